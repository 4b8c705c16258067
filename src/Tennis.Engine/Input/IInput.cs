using System.Numerics;

namespace Tennis.Engine;

/// <summary>Keyboard, mouse (standing in for touch) and gamepad state of the current frame.</summary>
public interface IInput
{
    bool GetKey(Key key);
    bool GetKeyDown(Key key);
    bool GetKeyUp(Key key);

    /// <summary>Characters typed this frame, in order.</summary>
    string TypedText { get; }

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    float MouseWheel { get; }
    bool GetMouseButton(MouseButton button);
    bool GetMouseButtonDown(MouseButton button);
    bool GetMouseButtonUp(MouseButton button);

    bool IsGamepadConnected(int pad);
    bool GetGamepadButton(int pad, GamepadButton button);
    bool GetGamepadButtonDown(int pad, GamepadButton button);
    bool GetGamepadButtonUp(int pad, GamepadButton button);
    float GetGamepadAxis(int pad, GamepadAxis axis);

    /// <summary>Gamepads that appeared or went away since the last frame.</summary>
    event Action<int, bool>? GamepadConnectionChanged;
}
