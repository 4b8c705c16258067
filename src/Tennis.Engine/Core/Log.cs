using System.Runtime.CompilerServices;

namespace Tennis.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Off = 4 }

/// <summary>
/// Process-wide log with levels. Lines go to standard error at or above <see cref="Level"/>;
/// release builds start with logging off. A capture scope (see <see cref="Capture"/>) sees every
/// line written on its own logical flow regardless of the level, so tests can assert on them.
/// </summary>
public static class Log
{
#if DEBUG
    private static LogLevel _level = LogLevel.Info;
#else
    private static LogLevel _level = LogLevel.Off;
#endif
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static readonly object Gate = new();

    public static LogLevel Level
    {
        get => _level;
        set => _level = value;
    }

    /// <summary>Extra sinks, for example a file; called for lines at or above the level.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An interpolated line, put together only when a capture or the level could see it.</summary>
    public static void Debug(ref LogLine message)
    {
        if (message.Enabled) Write(LogLevel.Debug, message.ToStringAndClear());
    }

    /// <inheritdoc cref="Debug(ref LogLine)"/>
    public static void Info(ref LogLine message)
    {
        if (message.Enabled) Write(LogLevel.Info, message.ToStringAndClear());
    }

    /// <summary>True when a debug or info line could be seen: by a capture of this flow, or at the level.</summary>
    internal static bool TakesDetail => CurrentCapture.Value != null || _level <= LogLevel.Info;
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>True when a line at <paramref name="level"/> goes anywhere (the output, a sink, a capture): a costly text is made only then.</summary>
    public static bool IsOn(LogLevel level) => CurrentCapture.Value != null || (level >= _level && level != LogLevel.Off);

    public static void Write(LogLevel level, string message)
    {
        CurrentCapture.Value?.Add(level, message);
        if (level < _level || level == LogLevel.Off) return;
        lock (Gate)
        {
            Console.Error.WriteLine($"[{LevelTag(level)}] {message}");
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Collects every line written on this logical flow until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture) CurrentCapture.Value = capture.Outer;
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel atLeast = LogLevel.Debug)
    {
        lock (_lines) return _lines.Any(l => l.Level >= atLeast && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    internal void Add(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
        Outer?.Add(level, message);
    }

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>
/// An interpolated debug or info line that formats nothing (and evaluates none of its holes) when no one
/// could see it: a line written every frame or every shot allocates nothing while logging is off.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private DefaultInterpolatedStringHandler _inner;

    public LogLine(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Log.TakesDetail;
        _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public bool Enabled { get; }
    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);
    internal string ToStringAndClear() => Enabled ? _inner.ToStringAndClear() : "";
}
