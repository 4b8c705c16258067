using System.Numerics;

namespace Tennis.Engine;

/// <summary>What happened to a device, as the input system reports it.</summary>
public enum InputDeviceChange
{
    Added,
    Removed,
    Disconnected,
    Reconnected,
    Enabled,
    Disabled,
    UsageChanged,
    ConfigurationChanged,
}

/// <summary>
/// One input device the action layer reads: it answers for its named controls ("j", "buttonSouth",
/// "leftStick", ...). Binding paths name a device layout and a control: "&lt;Keyboard&gt;/j".
/// </summary>
public abstract class InputDevice
{
    protected InputDevice(string name, string layout)
    {
        Name = name;
        Layout = layout;
    }

    public string Name { get; }

    /// <summary>The layout binding paths name: "Keyboard", "Mouse", "Gamepad", "Touchscreen", "Pen".</summary>
    public string Layout { get; }

    /// <summary>Unique within its input system.</summary>
    public int DeviceId { get; internal set; }

    public bool Connected { get; internal set; } = true;

    /// <summary>Whether a binding path's layout names this device ("Gamepad" names every pad, the virtual one too).</summary>
    public virtual bool IsOfLayout(string layout) => string.Equals(layout, Layout, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads a control as an amount 0..1 (buttons) or a vector (sticks). False when the device has no such control.</summary>
    public abstract bool TryRead(string control, out Vector2 value);

    /// <summary>Called once at the start of each input update.</summary>
    internal virtual void Poll(IInput input, double now) { }

    public override string ToString() => Name;
}

/// <summary>The keyboard of the world's input.</summary>
public sealed class KeyboardDevice : InputDevice
{
    private static readonly Dictionary<string, Key> Named = BuildNames();
    private IInput? _input;

    public KeyboardDevice(string name = "Keyboard") : base(name, "Keyboard") { }

    private static Dictionary<string, Key> BuildNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["upArrow"] = Key.Up, ["downArrow"] = Key.Down, ["leftArrow"] = Key.Left, ["rightArrow"] = Key.Right,
            ["escape"] = Key.Escape, ["enter"] = Key.Enter, ["space"] = Key.Space, ["tab"] = Key.Tab,
            ["backspace"] = Key.Backspace, ["leftShift"] = Key.LeftShift, ["rightShift"] = Key.RightShift,
            ["leftCtrl"] = Key.LeftControl, ["rightCtrl"] = Key.RightControl,
        };
        for (var k = Key.A; k <= Key.Z; k++) d[((char)('a' + (k - Key.A))).ToString()] = k;
        for (var k = Key.D0; k <= Key.D9; k++) d[((char)('0' + (k - Key.D0))).ToString()] = k;
        return d;
    }

    /// <summary>The key a control name stands for, or <see cref="Key.None"/>.</summary>
    public static Key KeyOf(string control) => Named.TryGetValue(control, out var k) ? k : Key.None;

    internal override void Poll(IInput input, double now) => _input = input;

    public override bool TryRead(string control, out Vector2 value) =>
        TryRead(KeyOf(control), control.Equals("anyKey", StringComparison.OrdinalIgnoreCase), out value);

    /// <summary>Reads a binding's control with the key its path resolved when it was parsed.</summary>
    internal bool TryRead(in InputBindingPath path, out Vector2 value) => TryRead(path.Key, path.IsAnyKey, out value);

    private bool TryRead(Key key, bool anyKey, out Vector2 value)
    {
        value = Vector2.Zero;
        if (_input == null) return key != Key.None || anyKey;
        if (anyKey)
        {
            foreach (var k in Named.Values)
                if (_input.GetKey(k)) { value = Vector2.UnitX; break; }
            return true;
        }
        if (key == Key.None) return false;
        if (_input.GetKey(key)) value = Vector2.UnitX;
        return true;
    }
}

/// <summary>The mouse of the world's input: buttons and pointer.</summary>
public sealed class MouseDevice : InputDevice
{
    private IInput? _input;

    public MouseDevice(string name = "Mouse") : base(name, "Mouse") { }

    public Vector2 Position => _input?.MousePosition ?? Vector2.Zero;

    public bool LeftButton => _input?.GetMouseButton(MouseButton.Left) ?? false;
    public bool LeftButtonDown => _input?.GetMouseButtonDown(MouseButton.Left) ?? false;
    public bool LeftButtonUp => _input?.GetMouseButtonUp(MouseButton.Left) ?? false;

    internal override void Poll(IInput input, double now) => _input = input;

    public override bool TryRead(string control, out Vector2 value)
    {
        value = Vector2.Zero;
        MouseButton? b = control switch
        {
            "leftButton" or "press" => MouseButton.Left,
            "rightButton" => MouseButton.Right,
            "middleButton" => MouseButton.Middle,
            _ => null,
        };
        if (b == null)
        {
            if (control != "position") return false;
            value = Position;
            return true;
        }
        if (_input?.GetMouseButton(b.Value) == true) value = Vector2.UnitX;
        return true;
    }
}

/// <summary>Shared control names of the gamepad layout.</summary>
public abstract class GamepadLayoutDevice : InputDevice
{
    protected GamepadLayoutDevice(string name) : base(name, "Gamepad") { }

    /// <summary>The button a control name stands for, or <see cref="GamepadButton.Unknown"/>.</summary>
    public static GamepadButton ButtonOf(string control) => control switch
    {
        "buttonSouth" or "a" or "cross" => GamepadButton.South,
        "buttonEast" or "b" or "circle" => GamepadButton.East,
        "buttonWest" or "x" or "square" => GamepadButton.West,
        "buttonNorth" or "y" or "triangle" => GamepadButton.North,
        "leftShoulder" => GamepadButton.LeftShoulder,
        "rightShoulder" => GamepadButton.RightShoulder,
        "leftTrigger" => GamepadButton.LeftTrigger,
        "rightTrigger" => GamepadButton.RightTrigger,
        "start" => GamepadButton.Start,
        "select" => GamepadButton.Select,
        "leftStickPress" => GamepadButton.LeftStick,
        "rightStickPress" => GamepadButton.RightStick,
        "dpad/up" => GamepadButton.DpadUp,
        "dpad/down" => GamepadButton.DpadDown,
        "dpad/left" => GamepadButton.DpadLeft,
        "dpad/right" => GamepadButton.DpadRight,
        _ => GamepadButton.Unknown,
    };

    protected abstract bool Button(GamepadButton b);
    protected abstract Vector2 Stick(bool left);

    public override bool TryRead(string control, out Vector2 value)
    {
        value = Vector2.Zero;
        if (control == "leftStick") { value = Stick(true); return true; }
        if (control == "rightStick") { value = Stick(false); return true; }
        var b = ButtonOf(control);
        if (b == GamepadButton.Unknown) return false;
        if (Button(b)) value = Vector2.UnitX;
        return true;
    }
}

/// <summary>A physical gamepad, read by its slot in the world's input (the window host polls the pads).</summary>
public sealed class GamepadDevice : GamepadLayoutDevice
{
    private IInput? _input;

    public GamepadDevice(int pad) : base(pad == 0 ? "Gamepad" : "Gamepad" + pad) => Pad = pad;

    public int Pad { get; }

    internal override void Poll(IInput input, double now) => _input = input;

    protected override bool Button(GamepadButton b) => Connected && _input?.GetGamepadButton(Pad, b) == true;

    // Pads report y down; actions read up as +y.
    protected override Vector2 Stick(bool left)
    {
        if (!Connected || _input == null) return Vector2.Zero;
        var v = left
            ? new Vector2(_input.GetGamepadAxis(Pad, GamepadAxis.LeftX), -_input.GetGamepadAxis(Pad, GamepadAxis.LeftY))
            : new Vector2(_input.GetGamepadAxis(Pad, GamepadAxis.RightX), -_input.GetGamepadAxis(Pad, GamepadAxis.RightY));
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }
}

/// <summary>
/// A gamepad with no hardware: on-screen controls write its stick and press its buttons, so they reach the
/// game through the same bindings as a real pad.
/// </summary>
public sealed class VirtualGamepad : GamepadLayoutDevice
{
    private readonly HashSet<GamepadButton> _held = new();
    private Vector2 _left, _right;

    public VirtualGamepad(string name = "OnScreenGamepad") : base(name) { }

    protected override bool Button(GamepadButton b) => _held.Contains(b);
    protected override Vector2 Stick(bool left) => left ? _left : _right;

    /// <summary>Writes a control by its name ("leftStick", "buttonSouth", ...) or path ("&lt;Gamepad&gt;/leftStick").</summary>
    public void Write(string control, Vector2 value)
    {
        string c = InputBindingPath.Parse(control).Control ?? control;
        if (c == "leftStick") { _left = ClampLength(value); return; }
        if (c == "rightStick") { _right = ClampLength(value); return; }
        var b = ButtonOf(c);
        if (b == GamepadButton.Unknown) throw new ArgumentException($"the gamepad has no control '{control}'", nameof(control));
        if (value.X >= 0.5f) _held.Add(b); else _held.Remove(b);
    }

    public void SetButton(string control, bool pressed) => Write(control, pressed ? Vector2.UnitX : Vector2.Zero);

    private static Vector2 ClampLength(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}

/// <summary>
/// A touchscreen fed by hand (tests, or a host with touch). Its "primaryTouch/tap" control is pressed for
/// one update after a touch that ended within the tap rules (0.2 s, 10 pixels).
/// </summary>
public sealed class TouchscreenDevice : InputDevice
{
    public const double TapTime = 0.2;
    public const float TapRadius = 10f;

    private bool _touching, _fedTouching;
    private Vector2 _position, _fedPosition, _start;
    private double _startTime;
    private bool _tap;

    public TouchscreenDevice(string name = "Touchscreen") : base(name, "Touchscreen") { }

    public bool Touching => _touching;
    public Vector2 Position => _position;

    public void SetTouch(bool touching, Vector2 position)
    {
        _fedTouching = touching;
        _fedPosition = position;
    }

    internal override void Poll(IInput input, double now)
    {
        _tap = false;
        if (_fedTouching && !_touching) { _start = _fedPosition; _startTime = now; }
        if (!_fedTouching && _touching)
            _tap = now - _startTime <= TapTime + 1e-6 && Vector2.Distance(_start, _fedPosition) <= TapRadius;
        _touching = _fedTouching;
        _position = _fedPosition;
    }

    public override bool TryRead(string control, out Vector2 value)
    {
        value = Vector2.Zero;
        switch (control)
        {
            case "primaryTouch/tap":
                if (_tap) value = Vector2.UnitX;
                return true;
            case "primaryTouch/press":
            case "press":
                if (_touching) value = Vector2.UnitX;
                return true;
            case "primaryTouch/position":
            case "position":
                value = _position;
                return true;
            default:
                return false;
        }
    }
}

/// <summary>The primary touch as the game reads it directly: the left mouse button and the pointer stand in for it.</summary>
public readonly record struct PointerTouch(bool Pressed, bool PressedThisFrame, bool ReleasedThisFrame, Vector2 Position);
