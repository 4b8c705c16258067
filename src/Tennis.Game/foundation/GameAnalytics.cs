using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Analytics events under their fixed names: written to the debug log, raised to listeners and handed
/// to the world's analytics layer, which records them on this machine only while the user agrees.
/// </summary>
public static class GameAnalytics
{
    /// <summary>Raised for every event (name, label or null).</summary>
    public static event Action<string, string?>? EventLogged
    {
        add => GameContext.Current.AnalyticsLogged += value;
        remove => GameContext.Current.AnalyticsLogged -= value;
    }

    /// <summary>Starts the world's analytics service (after the user's consent); nothing is recorded before.</summary>
    public static void Start(World world, string applicationKey, string channel, bool isLogEnabled)
    {
        Log.Info("analytics start, channel " + channel);
        LocalAnalytics.For(world)?.Start(applicationKey, channel, isLogEnabled);
    }

    /// <summary>Whether the world's analytics service has been started.</summary>
    public static bool IsStarted(World world) => LocalAnalytics.For(world)?.IsStarted ?? false;

    public static void LogEvent(string name, string? label = null)
    {
        Log.Debug(label == null ? $"analytics: {name}" : $"analytics: {name} [{label}]");
        GameContext.Current.AnalyticsLogged?.Invoke(name, label);
        LocalAnalytics.For(World.Current)?.LogEvent(name, label);
    }
}
