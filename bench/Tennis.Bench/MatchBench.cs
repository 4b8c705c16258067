using System.Diagnostics;
using System.Globalization;
using Tennis.Engine;

namespace Tennis.Bench;

/// <summary>
/// Whole AI-against-AI matches through the dev match scene on a headless host (no backend: the settlement
/// is not posted). <c>match</c> reports simulated match seconds per wall second; <c>matchstats</c> prints one
/// JSON line of figures per seeded match and a summary line.
/// </summary>
public static class MatchBench
{
    private const int MaxFrames = 400_000;

    /// <summary>Offline matches of the bench's user: one past the last beginner match.</summary>
    public const ulong SeasonedOfflineMatches = (ulong)MatchCharacterContext.BeginnerOfflineMatches + 1;

    public sealed record Result(ulong Seed, bool RedWon, int RedGames, int BlueGames, int Points, double MatchSeconds, double WallSeconds, AIMatchStats Stats,
        bool Finished = true);

    /// <summary>Frames at the start of a match left out of the frame figures (the scene loading, the intro's first builds).</summary>
    public const int WarmUpFrames = 300;

    /// <summary>Per-frame wall time (microseconds) and bytes allocated on the main thread, frames after the warm-up.</summary>
    public sealed class FrameSamples
    {
        public readonly List<double> Micros = new();
        public long Bytes;
        public int AllocatingFrames;
        public int Count => Micros.Count;
    }

    private static readonly SharedAssets Shared = new();

    public static Result Play(ulong seed, bool doubles, int? difficulty, string? court = null, FrameSamples? frames = null)
    {
        // The scene's own lines would break the one-JSON-line-per-match report.
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            return PlayQuietly(seed, doubles, difficulty, court, frames);
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    private static Result PlayQuietly(ulong seed, bool doubles, int? difficulty, string? court, FrameSamples? frames)
    {
        var world = new World(new SeededRandom(seed));
        var folder = Path.Combine(Path.GetTempPath(), "tennis-bench-" + Environment.ProcessId);
        var data = new DataFolder(folder);
        world.SetService(data);
        // The sounds made in code are the same for every match: made once for the run, as one game makes them once.
        world.SetService(Shared);
        using var enter = world.Enter();
        SetUp(world, data, doubles, court);
        var host = new HeadlessHost(world, 1f / 60f);
        var wall = Stopwatch.StartNew();
        world.Scenes.LoadNow(MatchScene.Name);
        MatchManager? m = null;
        bool rowsSet = difficulty == null;
        for (int i = 0; i < MaxFrames; i++)
        {
            if (frames != null && i >= WarmUpFrames)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double micros = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                // Read before the sample list grows: its own growth is not the frame's.
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                frames.Micros.Add(micros);
                frames.Bytes += bytes;
                if (bytes > 0) frames.AllocatingFrames++;
            }
            else host.Step();
            if (m == null && world.GetService<MatchManager>() is { } found)
            {
                m = found;
                m.ShotLaunched += AIMatchStats.Of(world).OnShotLaunched;
            }
            if (m == null) continue;
            if (!rowsSet && m.redTeamAI is AITeamBase red && m.blueTeamAI is AITeamBase blue)
            {
                red.SetDifficultyItem(difficulty!.Value);
                blue.SetDifficultyItem(difficulty.Value);
                rowsSet = true;
            }
            if (m.Score.CheckIsMatchFinished()) break;
        }
        wall.Stop();
        if (m == null) throw new InvalidOperationException($"match of seed {seed} never started");
        bool finished = m.Score.CheckIsMatchFinished();
        var s = m.Score;
        var stats = AIMatchStats.Of(world);
        // Points played: every point that ended (deuce and advantage points included), not the games' score.
        var result = new Result(seed, s.i_redBigScore > s.i_blueBigScore, s.i_redBigScore, s.i_blueBigScore,
            stats.Rallies.Count, m.Clock.f_realTimeElapseForMatch, wall.Elapsed.TotalSeconds, stats, finished);
        world.Shutdown();
        return result;
    }

    /// <summary>Readies the entered <paramref name="world"/> for an AI-against-AI match of the dev match scene.</summary>
    internal static void SetUp(World world, DataFolder data, bool doubles, string? court)
    {
        GameSettings.Open(data);
        GameScenes.RegisterAll(world);
        GameScenes.SetCourtSceneOptions(world, court, doubles);
        GameScenes.SetMatchSceneOptions(world, court, doubles, false, false, false);
        // A user past the beginner matches, with no wins: every character gets its own serve numbers (a
        // beginner's serves have no scatter), and the difficulty row stays the lowest.
        GlobalUserInfo.Instance.userInfo = new Protobuf.UserInformation { TotalOfflineMatches = SeasonedOfflineMatches };
    }

    /// <summary><c>match</c>: simulated match seconds per wall second, singles and doubles.</summary>
    public static void Run()
    {
        // Both kinds warm up before either is timed, so the first timed kind does not pay for the code
        // the other would have compiled (or tiered up) first.
        Play(100, false, null);
        Play(100, true, null);
        foreach (bool doubles in new[] { false, true })
        {
            double sim = 0, wall = 0;
            var frames = new FrameSamples();
            int gen0 = GC.CollectionCount(0);
            for (ulong seed = 1; seed <= 5; seed++)
            {
                var r = Play(seed, doubles, null, frames: frames);
                sim += r.MatchSeconds;
                wall += r.WallSeconds;
            }
            gen0 = GC.CollectionCount(0) - gen0;
            string kind = doubles ? "doubles" : "singles";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"match {kind}: {sim:F0} match s in {wall:F2} wall s, {sim / wall:F0}x real time (5 matches, one core)"));
            var sorted = frames.Micros.ToArray();
            Array.Sort(sorted);
            double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"match {kind} frame: median {P(0.5):F1} us, p95 {P(0.95):F1} us, {frames.Bytes / (double)Math.Max(1, frames.Count):F0} B allocated a frame, "
                + $"{frames.AllocatingFrames} of {frames.Count} frames allocating, {gen0} gen-0 collections (first {WarmUpFrames} frames of each match left out)"));
        }
    }

    /// <summary><c>matchstats --matches N --seed S [--doubles] [--difficulty ROW]</c>.</summary>
    public static int Stats(string[] args)
    {
        int matches = 10;
        ulong seed = 1;
        bool doubles = false;
        int? difficulty = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--matches" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0: matches = n; break;
                case "--seed" when ulong.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var s): seed = s; break;
                case "--doubles": doubles = true; break;
                case "--difficulty" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var d): difficulty = d; break;
                default:
                    Console.Error.WriteLine($"matchstats: bad argument '{args[i]}'; usage: matchstats --matches N --seed S [--doubles] [--difficulty ROW]");
                    return 2;
            }
        }
        var all = new List<Result>();
        for (int k = 0; k < matches; k++)
        {
            var r = Play(seed + (ulong)k, doubles, difficulty);
            all.Add(r);
            var st = r.Stats;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"seed\":{r.Seed},\"winner\":\"{(r.RedWon ? "red" : "blue")}\",\"games\":\"{r.RedGames}-{r.BlueGames}\",\"finished\":{(r.Finished ? "true" : "false")},\"points\":{r.Points},\"red\":{AIMatchStats.Json(st.Red)},\"blue\":{AIMatchStats.Json(st.Blue)},\"meanRally\":{st.MeanRally:F2},\"stuckBallCalls\":{st.StuckBallCalls},\"landingSpreadX\":{st.LandingSpread.X:F3},\"landingSpreadZ\":{st.LandingSpread.Z:F3}}}"));
        }
        var sides = all.SelectMany(r => new[] { r.Stats.Red, r.Stats.Blue }).ToList();
        double Per(Func<SideStats, int> num, Func<SideStats, int> den) { double d = sides.Sum(den); return d == 0 ? 0 : sides.Sum(num) / d; }
        var rallies = all.SelectMany(r => r.Stats.Rallies).ToList();
        var landings = all.SelectMany(r => r.Stats.RallyLandings).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"summary\":true,\"matches\":{all.Count},\"unfinished\":{all.Count(r => !r.Finished)},\"redWins\":{all.Count(r => r.RedWon)},\"points\":{rallies.Count},\"meanPoints\":{all.Average(r => r.Points):F1},"
            + $"\"firstServeInRate\":{Per(s => s.firstServesIn, s => s.firstServes):F3},\"acesPerServicePoint\":{Per(s => s.aces, s => s.servicePoints):F3},"
            + $"\"doubleFaultsPerServicePoint\":{Per(s => s.doubleFaults, s => s.servicePoints):F3},\"servicePointsWonRate\":{Per(s => s.servicePointsWon, s => s.servicePoints):F3},"
            + $"\"winners\":{sides.Sum(s => s.winners)},\"errors\":{sides.Sum(s => s.errors)},\"netErrors\":{sides.Sum(s => s.netErrors)},\"outErrors\":{sides.Sum(s => s.outErrors)},"
            + $"\"meanRally\":{(rallies.Count == 0 ? 0 : rallies.Average()):F2},\"maxRally\":{(rallies.Count == 0 ? 0 : rallies.Max())},\"stuckBallCalls\":{all.Sum(r => r.Stats.StuckBallCalls)},"
            + $"\"landingSpreadX\":{AIMatchStats.StdDev(landings.Select(v => (double)v.X)):F3},\"landingSpreadZ\":{AIMatchStats.StdDev(landings.Select(v => (double)v.Y)):F3}}}"));
        return 0;
    }
}
