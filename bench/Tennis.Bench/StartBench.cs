using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tennis.Engine;

namespace Tennis.Bench;

/// <summary>
/// <c>start [--runs N] [--fresh] [--app PATH]</c>: starts the built game N times (5 unless given) in a window
/// (under Xvfb on a machine without a display) and prints when each step of its start was done, in seconds
/// since its process started, up to the first frame that shows the sign-in window; then the median and the
/// best of each step over the runs, with the machine's load. The game is stopped once that frame is drawn.
/// The runs share one data folder, made by a first start that is not counted (a player's second start);
/// with <c>--fresh</c> every run starts over an empty one (a player's very first start).
/// </summary>
public static partial class StartBench
{
    public const string SignInDrawn = "sign-in drawn";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        int runs = 5;
        bool fresh = false;
        string? app = null;
        const string usage = "usage: start [--runs N] [--fresh] [--app PATH]";
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--runs" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0: runs = n; break;
                case "--fresh": fresh = true; break;
                case "--app" when Next() is { } a: app = a; break;
                default:
                    Console.Error.WriteLine($"start: bad argument '{args[i]}'; {usage}");
                    return 2;
            }
        }
        app ??= BuiltApp();
        if (app == null || !File.Exists(app))
        {
            Console.Error.WriteLine($"start: no built game at {app ?? "src/Tennis.App/bin/Release/net10.0/Tennis.App"}; build it first (dotnet build src/Tennis.App -c Release)");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("start: no display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }

        var folder = Path.Combine(Path.GetTempPath(), "tennis-bench-start-" + Environment.ProcessId);
        var timelines = new List<List<(string Step, double Seconds)>>();
        string loadBefore = Load();
        try
        {
            if (!fresh && StartOnce(app, folder) == null)
            {
                Console.Error.WriteLine("start: the first start (making the data folder) did not reach the sign-in window");
                return 1;
            }
            for (int r = 0; r < runs; r++)
            {
                string dataDir = fresh ? folder + "-" + r : folder;
                var timeline = StartOnce(app, dataDir);
                if (timeline == null)
                {
                    Console.Error.WriteLine($"start: run {r + 1} did not reach the sign-in window within {Limit.TotalSeconds:0} s");
                    return 1;
                }
                timelines.Add(timeline);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"start run {r + 1}: {string.Join(", ", timeline.Select(m => $"{m.Step} {m.Seconds:0.000}"))} s (load {Load()})"));
            }
        }
        finally
        {
            foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Path.GetFileName(folder) + "*"))
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        foreach (var step in timelines[0].Select(m => m.Step))
        {
            var times = timelines.Select(t => t.FirstOrDefault(m => m.Step == step)).Where(m => m.Step != null).Select(m => m.Seconds).Order().ToList();
            if (times.Count == 0) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {step,-22} median {times[times.Count / 2]:0.000} s, best {times[0]:0.000} s"));
        }
        var drawn = timelines.Select(t => t.Last().Seconds).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start{(fresh ? " fresh" : "")}: sign-in drawn median {drawn[drawn.Count / 2]:0.000} s, best {drawn[0]:0.000} s, worst {drawn[^1]:0.000} s over {drawn.Count} runs; "
            + $"load (1, 5, 15 min) {loadBefore} before, {Load()} after"));
        return 0;
    }

    /// <summary>The steps of one start up to the sign-in window's first frame, or null when it never came.</summary>
    private static List<(string Step, double Seconds)>? StartOnce(string app, string dataDir)
    {
        var info = new ProcessStartInfo(app)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        info.Environment[StartupTimeline.EnvironmentVariable] = "1";
        var marks = new List<(string, double)>();
        var done = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                done.Set();
                return;
            }
            var m = MarkLine().Match(e.Data);
            if (!m.Success) return;
            lock (marks) marks.Add((m.Groups[2].Value, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
            if (m.Groups[2].Value == SignInDrawn) done.Set();
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        done.Wait(Limit);
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had ended.
        }
        process.WaitForExit();
        lock (marks) return marks.Count > 0 && marks[^1].Item1 == SignInDrawn ? marks.ToList() : null;
    }

    [GeneratedRegex(@"^startup (\d+\.\d+) s (.+)$")]
    private static partial Regex MarkLine();

    private static string Load()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(" ", parts.Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The game built in Release in the repository this bench was built from.</summary>
    private static string? BuiltApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tennis.sln")))
                return Path.Combine(dir.FullName, "src", "Tennis.App", "bin", "Release", "net10.0", "Tennis.App");
        return null;
    }
}
