namespace Tennis.Game;

/// <summary>Warning and error lines of the game code.</summary>
internal static class GameLog
{
    public static void Warn(string message) => Console.Error.WriteLine("[warn] " + message);

    public static void Error(string message) => Console.Error.WriteLine("[error] " + message);
}
