using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Analytics events under their fixed names: written to the debug log, raised to listeners and handed
/// to the world's analytics layer, which records them on this machine only while the user agrees.
/// </summary>
public static class GameAnalytics
{
    /// <summary>Raised for every event (name, label or null).</summary>
    public static event Action<string, string?>? EventLogged;

    public static void LogEvent(string name, string? label = null)
    {
        Log.Debug(label == null ? $"analytics: {name}" : $"analytics: {name} [{label}]");
        EventLogged?.Invoke(name, label);
        LocalAnalytics.For(World.Current)?.LogEvent(name, label);
    }
}
