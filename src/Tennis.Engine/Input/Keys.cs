namespace Tennis.Engine;

/// <summary>Keyboard keys (numbered as the window system numbers them).</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
}

/// <summary>Which of the window system's key codes are keys of <see cref="Key"/>, told apart without boxing the code.</summary>
internal static class KeyCodes
{
    private static readonly bool[] Known = Table();

    private static bool[] Table()
    {
        var keys = Enum.GetValues<Key>();
        var known = new bool[(int)keys.Max() + 1];
        foreach (var k in keys) known[(int)k] = true;
        return known;
    }

    /// <summary>True when <paramref name="code"/> is the number of a <see cref="Key"/> (<see cref="Key.None"/> included).</summary>
    public static bool IsKey(int code) => (uint)code < (uint)Known.Length && Known[code];
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons in a common layout (south is A on most pads).</summary>
public enum GamepadButton
{
    Unknown = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    North = 5, East = 6, South = 7, West = 8,
    LeftShoulder = 9, LeftTrigger = 10, RightShoulder = 11, RightTrigger = 12,
    Select = 13, Home = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }
