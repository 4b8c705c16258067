namespace Tennis.Game.Match.Ball;

/// <summary>Process-wide switches.</summary>
public static class Config
{
    /// <summary>Guard of the open-ended search and step loops: turned off, they stop at once.</summary>
    public static readonly bool WHILE_SAFE_SWITCH = true;
}
