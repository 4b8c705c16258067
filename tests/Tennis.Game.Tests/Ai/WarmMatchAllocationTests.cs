using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Ai;

/// <summary>
/// A whole brains-only match of the dev match scene, the second of its kind in the process (the first
/// warms the code and the shared pools), allocates next to nothing a frame once the scene has loaded.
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

    private static Figures Play(ulong seed, bool doubles, SharedAssets shared, string folder)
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warmed_match_allocates_at_most_two_bytes_a_frame(bool doubles)
    {
        using var folder = new TempFolder();
        var shared = new SharedAssets();
        Play(100, doubles, shared, folder.Path);
        var timed = Play(1, doubles, shared, folder.Path);
        Assert.True(timed.Finished, "the match did not finish");
        Console.WriteLine($"warm {(doubles ? "doubles" : "singles")} match: {timed}");
        // Shots, swings, tosses, moves, landing choices, hit points, hit records, serve starts, the text of a
        // curve serve and the after-point wait make nothing but the text itself. What a frame still makes comes
        // with a point or a rare stroke: the score's hit-record snapshot, the delayed serve's and the skill
        // effects' routines, the drink lists of a rest, the curve serve's text and the animators' few frames
        // of growth in a match's first long points. From 1.0 to 1.1 B a frame in singles and 1.4 to 1.5 B
        // in doubles, on some 150 to 215 of 21,000 and 16,000 frames: what ran before in the process moves it.
        Assert.True(timed.PerFrame <= 2, timed.ToString());
    }
}
