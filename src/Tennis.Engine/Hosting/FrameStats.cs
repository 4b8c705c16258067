using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tennis.Engine;

/// <summary>
/// Wall-clock cost of each frame split into its parts (frame update without the physics steps, the
/// physics steps, building the draw, presenting it), and the bytes the frame allocated on the main
/// thread, kept for a report of the median and the 95th percentile at the end of a run.
/// </summary>
public sealed class FrameStats
{
    public const string Update = "update";
    public const string Fixed = "fixed steps";
    public const string Draw = "draw";
    public const string Present = "present";
    public const string Frame = "frame";

    /// <summary>The frame less presenting it: what the program itself spends (the swap is the GL driver's).</summary>
    public const string Cpu = "cpu";

    /// <summary>The share of <see cref="Draw"/> spent on what is drawn over the 3D view (the UI).</summary>
    public const string Overlays = "overlays";

    private static readonly string[] Parts = { Frame, Update, Fixed, Draw, Overlays, Present, Cpu };
    private readonly Dictionary<string, List<double>> _samples;

    /// <param name="expectedFrames">Room made at once, so recording a run of that length allocates nothing.</param>
    public FrameStats(int expectedFrames = 0) =>
        _samples = Parts.ToDictionary(p => p, _ => new List<double>(Math.Max(0, expectedFrames)));

    /// <summary>Bytes allocated on the main thread over the recorded frames, and how many of them allocated any.</summary>
    public long AllocatedBytes { get; private set; }

    public int AllocatingFrames { get; private set; }

    /// <summary>Frames at the start of a run left out of the figures (loading, first shader compiles).</summary>
    public int WarmUpFrames { get; init; } = 30;

    public int FramesSeen { get; private set; }

    public int Count => _samples[Frame].Count;

    /// <summary>Records one frame; every time in seconds (<paramref name="overlays"/> is part of <paramref name="draw"/>).</summary>
    public void Add(double update, double fixedSteps, double draw, double present, long allocatedBytes = 0, double overlays = 0)
    {
        FramesSeen++;
        if (FramesSeen <= WarmUpFrames) return;
        _samples[Update].Add(update);
        _samples[Fixed].Add(fixedSteps);
        _samples[Draw].Add(draw);
        _samples[Overlays].Add(overlays);
        _samples[Present].Add(present);
        _samples[Frame].Add(update + fixedSteps + draw + present);
        _samples[Cpu].Add(update + fixedSteps + draw);
        AllocatedBytes += allocatedBytes;
        if (allocatedBytes > 0) AllocatingFrames++;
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

    /// <summary>The bound of a frame at 60 frames a second, in milliseconds.</summary>
    public const double SixtyHzMs = 16.7;

    /// <summary>How many recorded frames spent more than <paramref name="ms"/> milliseconds in the part.</summary>
    public int CountOverMs(string part, double ms)
    {
        double bound = ms / 1000.0;
        int n = 0;
        foreach (double t in _samples[part])
            if (t > bound) n++;
        return n;
    }

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"frame stats over {Count} frames (first {WarmUpFrames} left out), milliseconds:").AppendLine();
        foreach (var p in Parts)
            sb.Append(inv, $"  {p,-12} median {PercentileMs(p, 0.5),8:0.000}   p95 {PercentileMs(p, 0.95),8:0.000}").AppendLine();
        sb.Append(inv, $"  frames over {SixtyHzMs:0.0} ms: {CountOverMs(Frame, SixtyHzMs)} of {Count}; cpu part (frame less present) over {SixtyHzMs:0.0} ms: {CountOverMs(Cpu, SixtyHzMs)}").AppendLine();
        sb.Append(inv, $"  allocated    {AllocatedBytes / (double)Math.Max(1, Count):0} B a frame on the main thread, {AllocatingFrames} of {Count} frames allocating").AppendLine();
        return sb.ToString();
    }

    /// <summary>Seconds elapsed since a <see cref="Stopwatch.GetTimestamp"/> value.</summary>
    public static double Since(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalSeconds;
}
