using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tennis.Engine;

/// <summary>
/// Wall-clock cost of each frame split into its parts (frame update without the physics steps, the
/// physics steps, building the draw, presenting it), kept for a report of the median and the 95th
/// percentile at the end of a run.
/// </summary>
public sealed class FrameStats
{
    public const string Update = "update";
    public const string Fixed = "fixed steps";
    public const string Draw = "draw";
    public const string Present = "present";
    public const string Frame = "frame";

    private static readonly string[] Parts = { Frame, Update, Fixed, Draw, Present };
    private readonly Dictionary<string, List<double>> _samples = Parts.ToDictionary(p => p, _ => new List<double>());

    /// <summary>Frames at the start of a run left out of the figures (loading, first shader compiles).</summary>
    public int WarmUpFrames { get; init; } = 30;

    public int FramesSeen { get; private set; }

    public int Count => _samples[Frame].Count;

    /// <summary>Records one frame; every time in seconds.</summary>
    public void Add(double update, double fixedSteps, double draw, double present)
    {
        FramesSeen++;
        if (FramesSeen <= WarmUpFrames) return;
        _samples[Update].Add(update);
        _samples[Fixed].Add(fixedSteps);
        _samples[Draw].Add(draw);
        _samples[Present].Add(present);
        _samples[Frame].Add(update + fixedSteps + draw + present);
    }

    /// <summary>The time below which the share <paramref name="q"/> of the frames' part lies (nearest rank), in milliseconds.</summary>
    public double PercentileMs(string part, double q)
    {
        var list = _samples[part];
        if (list.Count == 0) return 0;
        var sorted = list.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)] * 1000.0;
    }

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"frame stats over {Count} frames (first {WarmUpFrames} left out), milliseconds:").AppendLine();
        foreach (var p in Parts)
            sb.Append(inv, $"  {p,-12} median {PercentileMs(p, 0.5),7:0.00}   p95 {PercentileMs(p, 0.95),7:0.00}").AppendLine();
        return sb.ToString();
    }

    /// <summary>Seconds elapsed since a <see cref="Stopwatch.GetTimestamp"/> value.</summary>
    public static double Since(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalSeconds;
}
