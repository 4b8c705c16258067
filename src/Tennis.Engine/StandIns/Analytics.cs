using System.Text.Json;

namespace Tennis.Engine;

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Name, string? Label);

/// <summary>Analytics events under fixed names, with an optional label.</summary>
public interface IAnalytics
{
    /// <summary>Whether events are being recorded now (the service was started and the user has agreed).</summary>
    bool IsRecording { get; }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    bool IsStarted { get; }

    /// <summary>Starts the service with the application key and channel; its own logging only when asked.</summary>
    void Start(string applicationKey, string channel, bool isLogEnabled);

    void LogEvent(string name, string? label = null);
}

/// <summary>
/// The analytics stand-in: events are recorded on this machine only, one JSON line each in a file
/// of the data folder (or in memory), and only while the user's consent holds. Nothing is ever
/// sent anywhere. Without consent an event is dropped, not kept for later.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    /// <summary>How many recent events stay readable in memory.</summary>
    public const int KeptInMemory = 256;

    private readonly Func<bool> _hasConsent;
    private readonly TimeProvider _clock;
    private readonly Queue<AnalyticsEvent> _recent = new();

    /// <param name="startedAtOnce">False: nothing is recorded until <see cref="Start"/> runs (the game starts it after consent).</param>
    public LocalAnalytics(string? filePath, Func<bool> hasConsent, TimeProvider? clock = null, bool startedAtOnce = true)
    {
        FilePath = filePath;
        _hasConsent = hasConsent;
        _clock = clock ?? TimeProvider.System;
        IsStarted = startedAtOnce;
    }

    public bool IsStarted { get; private set; }

    /// <summary>The channel given at start ("" before).</summary>
    public string Channel { get; private set; } = "";

    public bool IsLogEnabled { get; private set; }

    public void Start(string applicationKey, string channel, bool isLogEnabled)
    {
        IsStarted = true;
        Channel = channel ?? "";
        IsLogEnabled = isLogEnabled;
        if (isLogEnabled) Log.Info($"analytics started on channel {Channel}");
    }

    /// <summary>The analytics of a world: the registered one, else none (events are dropped).</summary>
    public static IAnalytics? For(World? world) => world?.GetService<IAnalytics>();

    /// <summary>The file events are appended to; null keeps them in memory only.</summary>
    public string? FilePath { get; }

    public bool IsRecording => IsStarted && _hasConsent();

    /// <summary>The most recent recorded events, oldest first.</summary>
    public IReadOnlyCollection<AnalyticsEvent> Recent => _recent;

    public void LogEvent(string name, string? label = null)
    {
        if (!IsRecording) return;
        var e = new AnalyticsEvent(_clock.GetUtcNow(), name, label);
        _recent.Enqueue(e);
        while (_recent.Count > KeptInMemory) _recent.Dequeue();
        if (FilePath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var line = JsonSerializer.Serialize(new { time = e.Time.ToUnixTimeMilliseconds(), name, label });
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"analytics event '{name}' not written: {ex.GetType().Name}");
        }
    }
}
