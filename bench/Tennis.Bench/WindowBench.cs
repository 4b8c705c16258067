using System.Globalization;
using Tennis.Engine;

namespace Tennis.Bench;

/// <summary>
/// <c>window --scene NAME [--doubles] [--court C] [--seed S] --frames N [--alloc-trace]</c>: runs a scene in a window
/// (under Xvfb on a machine without a display) with both sides played by the AI, frames uncapped
/// (each advancing the game by one frame of the scene's rate), and
/// prints the median and 95th percentile of the frame time and of its parts, the frame less the buffer
/// swap, and the bytes a frame allocated, the first frames left out; with --alloc-trace, also where they were allocated.
/// </summary>
public static class WindowBench
{
    /// <summary>Frames left out of the figures: loading, the first shader compiles, the still parts settling.</summary>
    public const int WarmUpFrames = 300;

    public static int Run(string[] args)
    {
        string scene = "match";
        string? court = null;
        bool doubles = false;
        ulong seed = 1;
        int frames = 1800;
        bool traceAllocations = false;
        const string usage = "usage: window --scene NAME [--doubles] [--court hard|clay|grass|hard2] [--seed S] --frames N [--alloc-trace]";
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--scene" when Next() is { } s: scene = s; break;
                case "--court" when Next() is { } c: court = c; break;
                case "--doubles": doubles = true; break;
                case "--alloc-trace": traceAllocations = true; break;
                case "--seed" when ulong.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var s): seed = s; break;
                case "--frames" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > WarmUpFrames: frames = n; break;
                default:
                    Console.Error.WriteLine($"window: bad argument '{args[i]}' (--frames must exceed {WarmUpFrames}); {usage}");
                    return 2;
            }
        }

        var world = new World(new SeededRandom(seed));
        var folder = Path.Combine(Path.GetTempPath(), "tennis-bench-window-" + Environment.ProcessId);
        var data = new DataFolder(folder);
        world.SetService(data);
        using var enter = world.Enter();
        MatchBench.SetUp(world, data, doubles, court);
        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"window: unknown scene '{scene}'");
            return 2;
        }

        var stats = new FrameStats(frames) { WarmUpFrames = WarmUpFrames };
        if (traceAllocations) world.AllocationTrace = new AllocationTrace { WarmUpFrames = WarmUpFrames };
        var console = Console.Out;
        using (var window = new WindowHost(world) { Stats = stats })
        {
            window.Open();
            // Frames are drawn as fast as the machine draws them, but each one advances the game by one
            // frame of the scene's rate, as a paced window does: frame N is the same moment of the match
            // on a quick machine and a slow one, so the warm-up frames always hold the loading and the
            // serve intro, and a run of N frames always plays the same stretch of the match.
            window.FixedFrameTime = 1f / window.AppliedTargetFps;
            window.Paced = false;
            // The scene's own lines would get between the figures.
            Console.SetOut(TextWriter.Null);
            try
            {
                world.Scenes.LoadNow(scene);
                window.Run(frames);
            }
            finally
            {
                Console.SetOut(console);
            }
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }

        Console.Write(stats.Report());
        if (world.AllocationTrace is { } trace) Console.Write(trace.Report(stats.Count));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window {scene}{(doubles ? " doubles" : "")}: frame median {stats.PercentileMs(FrameStats.Frame, 0.5):0.00} ms, p95 {stats.PercentileMs(FrameStats.Frame, 0.95):0.00} ms; "
            + $"cpu (frame less present) median {stats.PercentileMs(FrameStats.Cpu, 0.5):0.00} ms; present (buffer swap) median {stats.PercentileMs(FrameStats.Present, 0.5):0.00} ms; "
            + $"{stats.AllocatedBytes / (double)Math.Max(1, stats.Count):0} B allocated a frame after the first {WarmUpFrames} ({stats.Count} frames)"));
        return stats.Count == 0 ? 1 : 0;
    }
}
