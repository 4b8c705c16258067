using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Ai;

/// <summary>
/// A whole brains-only match of the dev match scene, the second of its kind in the process (the first
/// warms the code and the shared pools), allocates nothing a frame once the scene has loaded; traced, its
/// flow outside the strokes is charged nothing.
/// </summary>
public class WarmMatchAllocationTests
{
    private const int LoadFrames = 300;

    private sealed record Figures(long Bytes, int Frames, int AllocatingFrames, int PausedFrames, bool Finished)
    {
        public double PerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;
        public override string ToString() =>
            $"{Bytes} B over {Frames} frames ({PerFrame:F2} B a frame, {AllocatingFrames} frames allocating; {PausedFrames} frames with a collector pause left out)";
    }

    private static Figures Play(ulong seed, bool doubles, SharedAssets shared, string folder, AllocationTrace? trace = null)
    {
        var world = new World(new SeededRandom(seed));
        var data = new DataFolder(folder);
        world.SetService(data);
        world.SetService(shared);
        using var enter = world.Enter();
        GameSettings.Open(data);
        GameScenes.RegisterAll(world);
        GameScenes.SetCourtSceneOptions(world, null, doubles);
        GameScenes.SetMatchSceneOptions(world, null, doubles, false, false, false);
        // Past the beginner matches, as the match bench plays.
        GlobalUserInfo.Instance.userInfo = new Protobuf.UserInformation { TotalOfflineMatches = (ulong)MatchCharacterContext.BeginnerOfflineMatches + 1 };
        var host = new HeadlessHost(world, 1f / 60f);
        world.AllocationTrace = trace;
        world.Scenes.LoadNow(MatchScene.Name);
        long bytes = 0;
        int frames = 0, allocating = 0, paused = 0;
        MatchManager? m = null;
        for (int i = 0; i < 400_000 && m?.Score.CheckIsMatchFinished() != true; i++)
        {
            // A collector pause inside the frame (a background collection another test's thread started)
            // makes this thread's byte counter jump by the unused rest of its allocation block, up to 8 KB,
            // though the frame allocated nothing: such a frame's count says nothing and is left out.
            var pause = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.GetTotalPauseDuration() != pause)
            {
                if (i >= LoadFrames) paused++;
            }
            else if (i >= LoadFrames)
            {
                bytes += made;
                frames++;
                if (made > 0) allocating++;
            }
            m ??= world.GetService<MatchManager>();
        }
        var played = new Figures(bytes, frames, allocating, paused, m?.Score.CheckIsMatchFinished() == true);
        world.Shutdown();
        return played;
    }

    /// <summary>
    /// The match of <paramref name="seed"/> after a warm-up match of the same kind (seed 100); with <paramref name="freshFolder"/>
    /// the timed match plays from a data folder of its own, as a player's first match after installing.
    /// </summary>
    private static Figures PlayWarmed(bool doubles, AllocationTrace? trace = null, bool freshFolder = false, ulong seed = 1)
    {
        using var folder = new TempFolder();
        using var fresh = new TempFolder();
        var shared = new SharedAssets();
        Play(100, doubles, shared, folder.Path);
        // A collection now, not in the timed match: the runtime trims its pools when one runs.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var timed = Play(seed, doubles, shared, freshFolder ? fresh.Path : folder.Path, trace);
        Assert.True(timed.Finished, "the match did not finish");
        return timed;
    }

    /// <summary>
    /// The match's flow outside the strokes: the brains, the scripted points' scene lines, the serve starts,
    /// the after-point waits and every other kept delayed call, the rest breaks and the serve after them.
    /// </summary>
    private static bool IsFlow(Type? t)
    {
        for (; t != null; t = t.DeclaringType)
            if (t == typeof(AIPlayerBase) || t == typeof(AITeamBase) || t == typeof(ScriptedPoints) || t == typeof(MatchManager)
                || t == typeof(MatchNetWorkManager) || t == typeof(DelayedCall))
                return true;
        return false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warmed_matchs_flow_outside_the_strokes_allocates_nothing(bool doubles)
    {
        var trace = new AllocationTrace { WarmUpFrames = LoadFrames };
        PlayWarmed(doubles, trace);
        var flow = trace.Entries.Where(e => IsFlow(e.Type)).Select(e => $"{e.Part} {e.Type!.FullName}: {e.Bytes} B in {e.Frames} frames").ToList();
        var rest = trace.Entries.Where(e => !IsFlow(e.Type)).Sum(e => e.Bytes);
        Console.WriteLine($"warm {(doubles ? "doubles" : "singles")} match, traced: flow {flow.Count} parts allocating, the rest {rest} B; "
            + $"{trace.PausedFrames} frames with a collector pause left out");
        Assert.True(flow.Count == 0, string.Join("; ", flow));
    }

    /// <summary>
    /// A match's own first uses, each made again by every match (each builds its world anew), are made as it
    /// loads: its first serve and strokes, first winner, first game end and rest break, a character's first
    /// step sound, a partner's first take-over of a ball the other misses (doubles) and a racket knocked out
    /// of the hand (doubles, seed 2). A frame after the loading makes nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 1UL)]
    [InlineData(true, 1UL)]
    [InlineData(true, 2UL)]
    public void A_warmed_match_allocates_nothing_a_frame(bool doubles, ulong seed)
    {
        var timed = PlayWarmed(doubles, seed: seed);
        Console.WriteLine($"warm {(doubles ? "doubles" : "singles")} match of seed {seed}: {timed}");
        Assert.True(timed.Bytes == 0, timed.ToString());
    }

    /// <summary>
    /// What a world makes once, on its first return, stroke, charge or racket drop (the settings' defaults
    /// written to the settings file, a kept shot's vectors, a sound's source, the scene's root list grown),
    /// is made as the match loads: a warm process's match from a fresh data folder allocates nothing a frame either.
    /// </summary>
    [Fact]
    public void A_first_match_from_a_fresh_data_folder_makes_its_first_uses_as_it_loads()
    {
        var timed = PlayWarmed(doubles: true, freshFolder: true);
        Console.WriteLine($"warm doubles match from a fresh data folder: {timed}");
        Assert.True(timed.Bytes == 0, timed.ToString());
    }
}
