using System.Diagnostics;
using System.Globalization;

namespace Tennis.Engine;

/// <summary>
/// The times of the steps of a start, in seconds since the process started, written to standard error as
/// "startup 0.412 s window created" when the environment variable <see cref="EnvironmentVariable"/> is set.
/// A step may be marked from any thread; a step marked "at the next frame" is written once the window has
/// presented the frame after the mark (what the player then sees).
/// </summary>
public sealed class StartupTimeline
{
    public const string EnvironmentVariable = "TENNIS_STARTUP_TIMES";

    /// <summary>The first word of every line this writes.</summary>
    public const string LinePrefix = "startup ";

    private readonly object _gate = new();
    private readonly long _origin;
    private readonly TextWriter _output;
    private readonly List<(string Step, double Seconds)> _marks = new();
    private readonly List<string> _atNextFrame = new();

    /// <summary>Starts counting from <paramref name="processStart"/> (a <see cref="Stopwatch"/> time stamp).</summary>
    public StartupTimeline(long processStart, TextWriter output)
    {
        _origin = processStart;
        _output = output;
    }

    /// <summary>A timeline counting from the start of this process when the environment asks for one, else null.</summary>
    public static StartupTimeline? FromEnvironment()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable))) return null;
        // The process's start time is known to the clock tick (10 ms); the stopwatch's origin is taken from it once.
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        long origin = Stopwatch.GetTimestamp() - (long)(Math.Max(0, sinceStart) * Stopwatch.Frequency);
        return new StartupTimeline(origin, Console.Error);
    }

    /// <summary>The steps marked so far, in the order they were marked.</summary>
    public IReadOnlyList<(string Step, double Seconds)> Marks
    {
        get
        {
            lock (_gate) return _marks.ToArray();
        }
    }

    /// <summary>Notes that <paramref name="step"/> is done now.</summary>
    public void Mark(string step)
    {
        double seconds = (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
        lock (_gate)
        {
            _marks.Add((step, seconds));
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}{seconds:0.000} s {step}"));
            _output.Flush();
        }
    }

    /// <summary>Notes <paramref name="step"/> once the next frame has been presented.</summary>
    public void MarkAtNextFrame(string step)
    {
        lock (_gate) _atNextFrame.Add(step);
    }

    /// <summary>Called by the window host after each presented frame.</summary>
    public void FramePresented()
    {
        string[] due;
        lock (_gate)
        {
            if (_atNextFrame.Count == 0) return;
            due = _atNextFrame.ToArray();
            _atNextFrame.Clear();
        }
        foreach (var step in due) Mark(step);
    }
}
