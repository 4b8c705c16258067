using System.Text;
using Tennis.Engine;

namespace Tennis.Smoke.Probe;

/// <summary>
/// A doubles match, both sides played by the AI, in a window: after its first frames (loading, the portrait
/// pose, the serve intro) its main thread allocates nothing a frame, through rallies, points, the first rest
/// break and the play after it.
/// </summary>
public static class MatchAllocationCheck
{
    /// <summary>Frames left out first, as the window bench leaves them out: the match's first 5 s of game time.</summary>
    public const int WarmUpFrames = 300;

    /// <summary>Frames played on after the rest break ends: the serve after it and the next points.</summary>
    public const int FramesAfterRest = 600;

    /// <summary>The most frames played (200 s of game time) before the check gives up on the rest break.</summary>
    public const int MostFrames = 12_000;

    public static void A_doubles_match_allocates_nothing_a_frame_after_its_first_frames()
    {
        var world = new World(new SeededRandom(1));
        var folder = Directory.CreateTempSubdirectory("tennis-match-allocations-").FullName;
        var data = new DataFolder(folder);
        world.SetService(data);
        using var enter = world.Enter();
        GameSettings.Open(data);
        GameScenes.RegisterAll(world);
        GameScenes.SetCourtSceneOptions(world, null, true);
        GameScenes.SetMatchSceneOptions(world, null, true, false, false, false);
        // A player past the beginner matches, as the window bench plays it.
        GlobalUserInfo.Instance.userInfo = new Protobuf.UserInformation { TotalOfflineMatches = (ulong)MatchCharacterContext.BeginnerOfflineMatches + 1 };
        var trace = new AllocationTrace { WarmUpFrames = WarmUpFrames };
        world.AllocationTrace = trace;

        long bytes = 0;
        int counted = 0, paused = 0, points = 0, restStarts = 0, restEnds = 0, afterRest = -1;
        var frames = new StringBuilder();
        var console = Console.Out;
        using (var host = new WindowHost(world) { Paced = false })
        {
            host.Open();
            // Each drawn frame is one frame of game time, however long it takes to draw.
            host.FixedFrameTime = 1f / host.AppliedTargetFps;
            Console.SetOut(TextWriter.Null);
            try
            {
                world.Scenes.LoadNow("match");
                host.Run(WarmUpFrames);
                var m = MatchManager.Instance ?? throw new InvalidOperationException("the match scene made no match");
                int lastPoints = Points(m);
                bool resting = m.Bus.isInRestBreak;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                for (int frame = WarmUpFrames; frame < MostFrames && afterRest != 0; frame++)
                {
                    var pause = GC.GetTotalPauseDuration();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    host.Run(1);
                    long made = GC.GetAllocatedBytesForCurrentThread() - before;
                    // A collector pause moves this thread's byte counter though nothing was allocated.
                    if (GC.GetTotalPauseDuration() != pause) paused++;
                    else
                    {
                        counted++;
                        bytes += made;
                        if (made != 0 && frames.Length < 2000) frames.Append($" frame {frame}: {made} B;");
                    }
                    int p = Points(m);
                    if (p != lastPoints) points++;
                    lastPoints = p;
                    if (m.Bus.isInRestBreak != resting)
                    {
                        resting = !resting;
                        if (resting) restStarts++;
                        else if (++restEnds == 1) afterRest = FramesAfterRest;
                    }
                    if (afterRest > 0) afterRest--;
                }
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

        Assert.True(restEnds >= 1, $"no rest break ended within {MostFrames} frames ({points} points, {restStarts} rest breaks started)");
        Assert.True(points >= 4, $"only {points} points were played");
        Assert.True(paused < counted / 10, $"{paused} of {counted + paused} frames held a collector pause");
        Assert.True(bytes == 0,
            $"{bytes} B allocated over {counted} frames after the first {WarmUpFrames} ({points} points, the first rest break; "
            + $"{paused} frames with a collector pause left out):{frames}\n{trace.Report(counted + paused)}");
    }

    private static int Points(MatchManager m)
    {
        var s = m.Score;
        int points = s.i_redTurnScore + s.i_blueTurnScore + s.i_redBigScore + s.i_blueBigScore;
        foreach (var n in s.listRedScoreLittle) points += n;
        foreach (var n in s.listBlueScoreLittle) points += n;
        return points;
    }
}
