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
            _padHeld.RemoveWhere(k => k.Item1 == pad);
            for (int a = 0; a < 6; a++) _axes[pad, a] = 0f;
        }
        GamepadConnectionChanged?.Invoke(pad, connected);
    }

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
        _typedThisFrame = _typed.ToString();
        _typed.Clear();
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
