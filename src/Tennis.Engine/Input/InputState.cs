using System.Numerics;
using System.Text;

namespace Tennis.Engine;

/// <summary>
/// Input state held per frame with press/release edges. The headless host drives it from tests; the
/// window host copies the device state into it at the start of every frame.
/// </summary>
public class InputState : IInput
{
    public const int MaxGamepads = 4;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly bool[] _padConnected = new bool[MaxGamepads];
    private readonly HashSet<(int, GamepadButton)> _padHeld = new();
    private readonly HashSet<(int, GamepadButton)> _padDown = new();
    private readonly HashSet<(int, GamepadButton)> _padUp = new();
    private readonly float[,] _axes = new float[MaxGamepads, 6];
    private readonly StringBuilder _typed = new();
    private string _typedThisFrame = "";
    private Vector2 _mouse;
    private Vector2 _mouseLast;
    private readonly Queue<Event> _events = new();
    private readonly HashSet<int> _changedThisFrame = new();

    /// <summary>A key or mouse change that arrived between two frames, kept in arrival order.</summary>
    private readonly record struct Event(Key Key, int Mouse, bool Down, Vector2? Position)
    {
        /// <summary>The control the event changes: a key, or a mouse button (negative), or only the pointer (int.MinValue).</summary>
        public int Control => Key != Key.None ? (int)Key : Mouse >= 0 ? -1 - Mouse : int.MinValue;
    }

    public string TypedText => _typedThisFrame;
    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    private float _wheelPending;

    public event Action<int, bool>? GamepadConnectionChanged;

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp[(int)b];
    public bool IsGamepadConnected(int pad) => pad >= 0 && pad < MaxGamepads && _padConnected[pad];
    public bool GetGamepadButton(int pad, GamepadButton b) => _padHeld.Contains((pad, b));
    public bool GetGamepadButtonDown(int pad, GamepadButton b) => _padDown.Contains((pad, b));
    public bool GetGamepadButtonUp(int pad, GamepadButton b) => _padUp.Contains((pad, b));
    public float GetGamepadAxis(int pad, GamepadAxis axis) =>
        pad >= 0 && pad < MaxGamepads ? _axes[pad, (int)axis] : 0f;

    // ---- feeding state (tests and the window host) -----------------------------------------------

    public void PressKey(Key key)
    {
        if (_held.Add(key)) _down.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (_held.Remove(key)) _up.Add(key);
    }

    /// <summary>Holds or lets go a key from outside the devices (a script); a window host keeps it held over the device state.</summary>
    public virtual void InjectKey(Key key, bool down)
    {
        if (down) PressKey(key); else ReleaseKey(key);
    }

    public void Type(string text) => _typed.Append(text);

    /// <summary>Types one character given by its code point (one that is not a character is dropped).</summary>
    public void Type(int codePoint)
    {
        if (!Rune.IsValid(codePoint)) return;
        var rune = new Rune(codePoint);
        Span<char> chars = stackalloc char[2];
        _typed.Append(chars[..rune.EncodeToUtf16(chars)]);
    }

    // The text of a frame that typed one plain character, made once per character: a key press in a
    // match (most keys type one) then makes no string.
    private static readonly string[] OneCharacter = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    private string TakeTyped()
    {
        if (_typed.Length == 0) return "";
        string text = _typed.Length == 1 && _typed[0] < OneCharacter.Length ? OneCharacter[_typed[0]] : _typed.ToString();
        _typed.Clear();
        return text;
    }

    // ---- events between frames -------------------------------------------------------------------

    /// <summary>
    /// Keeps a key press or release that happened between two frames. At the next frame start the
    /// events apply in order; a press and its release inside one frame do not cancel out: the press is
    /// seen in the next frame and the release in the one after.
    /// </summary>
    public void QueueKey(Key key, bool down)
    {
        if (key != Key.None) _events.Enqueue(new Event(key, -1, down, null));
    }

    /// <summary>Keeps a mouse button change between frames, at <paramref name="position"/> when given (the pointer moves there first).</summary>
    public void QueueMouse(MouseButton button, bool down, Vector2? position = null) =>
        _events.Enqueue(new Event(Key.None, (int)button, down, position));

    /// <summary>Keeps a pointer move between frames, in order with the button changes.</summary>
    public void QueueMouseMove(Vector2 position) => _events.Enqueue(new Event(Key.None, -1, false, position));

    /// <summary>True while a kept event for the key waits for a later frame.</summary>
    protected bool HasPendingKey(Key key)
    {
        foreach (var e in _events)
            if (e.Key == key) return true;
        return false;
    }

    /// <summary>True while kept mouse events (buttons or moves) wait for a later frame.</summary>
    protected bool HasPendingMouse
    {
        get
        {
            foreach (var e in _events)
                if (e.Key == Key.None) return true;
            return false;
        }
    }

    /// <summary>
    /// Applies the kept events in order until one would change a control that already changed this
    /// frame; that one and all after it wait for the next frame, so no edge is lost and order holds.
    /// </summary>
    private void ApplyQueuedEvents()
    {
        _changedThisFrame.Clear();
        while (_events.Count > 0)
        {
            var e = _events.Peek();
            int control = e.Control;
            if (control != int.MinValue && _changedThisFrame.Contains(control)) break;
            // A move after a button change of this frame waits too: the change is seen where it happened.
            if (control == int.MinValue && e.Position is { } p0 && p0 != _mouse && _changedThisFrame.Any(c => c < 0)) break;
            _events.Dequeue();
            if (e.Position is { } p) _mouse = p;
            if (e.Key != Key.None)
            {
                if (e.Down) PressKey(e.Key); else ReleaseKey(e.Key);
            }
            else if (e.Mouse >= 0)
            {
                if (e.Down) PressMouse((MouseButton)e.Mouse); else ReleaseMouse((MouseButton)e.Mouse);
            }
            if (control != int.MinValue) _changedThisFrame.Add(control);
        }
    }

    public void SetMousePosition(Vector2 position) => _mouse = position;

    public void PressMouse(MouseButton b)
    {
        if (!_mouseHeld[(int)b]) { _mouseHeld[(int)b] = true; _mouseDown[(int)b] = true; }
    }

    public void ReleaseMouse(MouseButton b)
    {
        if (_mouseHeld[(int)b]) { _mouseHeld[(int)b] = false; _mouseUp[(int)b] = true; }
    }

    public void ScrollWheel(float amount) => _wheelPending += amount;

    public void SetGamepadConnected(int pad, bool connected)
    {
        if (pad < 0 || pad >= MaxGamepads || _padConnected[pad] == connected) return;
        _padConnected[pad] = connected;
        if (!connected)
        {
            ReleasePad(pad);
            for (int a = 0; a < 6; a++) _axes[pad, a] = 0f;
        }
        GamepadConnectionChanged?.Invoke(pad, connected);
    }

    // Apart from the caller, which runs every frame: a lambda capturing the pad there would be allocated at every call.
    private void ReleasePad(int pad) => _padHeld.RemoveWhere(k => k.Item1 == pad);

    public void PressGamepad(int pad, GamepadButton b)
    {
        if (_padHeld.Add((pad, b))) _padDown.Add((pad, b));
    }

    public void ReleaseGamepad(int pad, GamepadButton b)
    {
        if (_padHeld.Remove((pad, b))) _padUp.Add((pad, b));
    }

    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        if (pad >= 0 && pad < MaxGamepads) _axes[pad, (int)axis] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>
    /// Makes what was fed since the last call the state of the new frame: typed text and wheel become
    /// visible, and the previous frame's edges are cleared. Call once at the start of each frame.
    /// </summary>
    public virtual void BeginFrame()
    {
        ApplyQueuedEvents();
        _typedThisFrame = TakeTyped();
        MouseWheel = _wheelPending;
        _wheelPending = 0f;
        MouseDelta = _mouse - _mouseLast;
        _mouseLast = _mouse;
    }

    /// <summary>Clears this frame's press and release edges; call at the end of each frame.</summary>
    public void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        _padDown.Clear();
        _padUp.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
    }
}

/// <summary>Input for the headless host: state is set by hand.</summary>
public sealed class HeadlessInput : InputState
{
}
