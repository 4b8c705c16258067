/*
 * Checks that the clips of the match animator graph last, toss and meet the ball at the frames
 * given in the swing and serve rows, counted at 60 frames a second. TableClipTimingTests builds
 * one graph from the shipped tables and reads its clips by state name. ClipTimingRowTests gives
 * MatchClipTimings a few hand-made rows, or no store at all, to check which row wins and when the
 * built-in timing steps in.
 */
using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Tests.Tables;

namespace Tennis.Game.Tests.Players;

/// <summary>The match graph built from the shipped swing and serve rows.</summary>
public sealed class TableClipTimingTests(ShippedTables tables) : IClassFixture<ShippedTables>
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test: the graph is built
    /// by whichever test asks first and then shared, so tests must leave it unchanged.
    /// </summary>
    private static AnimatorController? _graph;
    private AnimatorController Graph => _graph ??= MatchAnimatorController.Build(MatchClipTimings.FromStore(tables.Store));

    /// <summary>
    /// A state missing from the first layer, or one whose motion is not a single clip, throws here
    /// and fails the test.
    /// </summary>
    private AnimationClip Clip(string state) => (AnimationClip)Graph.Layers[0].FindState(state)!.Motion!;

    [Fact]
    public void Every_stroke_row_s_clip_lasts_its_frame_count_and_meets_the_ball_at_its_hit_frame()
    {
        var rows = tables.Store.All<SwingInfomation>()!;
        // Without this an empty table would let the loop pass with nothing checked.
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var clip = Clip(row.ActionName);
            Assert.Equal(row.FrameCount / 60f, clip.Length, 4);
            Assert.Equal(row.HitBallFrame / 60f, clip.EventTime(StrokeClips.ContactEvent)!.Value, 4);
        }
    }

    [Fact]
    public void Every_serve_clip_tosses_and_meets_the_ball_at_its_row_s_frames_near_its_contact_point()
    {
        var rig = StandInRig.Create(new World(), "P", Color.Red);
        var pose = new Pose();
        foreach (var name in new[] { AnimatorStateName.str_serviceFlat1, AnimatorStateName.str_serviceFlat2 })
        {
            var row = tables.Store.All<ServiceInfomation>()!.First(r => r.ActionName == name);
            var clip = Clip(name);
            Assert.Equal(row.StartTossFrame / 60f, clip.EventTime(ServeClips.TossEvent)!.Value, 4);
            Assert.Equal(row.HitBallFrame / 60f, clip.EventTime(StrokeClips.ContactEvent)!.Value, 4);
            // The order matters: the clip is sampled at the contact time, the pose is put on the
            // rig, and then the racket head can be read where the ball is met.
            clip.SampleAt(row.HitBallFrame / 60f, pose);
            rig.ApplyPose(pose);
            var point = new Vector3(row.LocalHitPoint.x, row.LocalHitPoint.y, row.LocalHitPoint.z);
            Assert.True(Vector3.Distance(point, rig.RacketHeadPosition) < 0.2f, $"{name}: {rig.RacketHeadPosition} for {point}");
        }
    }

    [Fact]
    public void Every_state_timed_by_the_tables_plays_soundly() => MatchGraph.CheckSoundness(Graph);

    [Fact]
    public void States_without_a_row_keep_their_built_in_timing()
    {
        var built = MatchClipTimings.BuiltIn().Stroke(AnimatorStateName.str_swingBreakHand0);
        Assert.Equal(built.Length, Clip(AnimatorStateName.str_swingBreakHand0).Length, 4);
    }
}

public class ClipTimingRowTests
{
    private static object Swing(string id, string name, int frames, int hit, int end) => new
    {
        ActionID = id, ActionType = 11, ActionName = name, HitBallFrame = hit, FrameCount = frames, EndFrame = end,
        IsRevert = 0, BreakActionName = "SwingBreakHand0", BoomActionName = "SwingBoomHand0",
    };

    [Fact]
    public void The_first_row_naming_a_clip_times_it_and_a_disagreeing_or_broken_row_is_reported()
    {
        // The first row times SwingRight2_1 with 72 frames, a hit at 36 and an end at 50; the
        // second disagrees and is reported by its id. The third puts its hit at frame 40 of a
        // 30-frame clip, so it is rejected and the built-in timing stays.
        using var scope = new TablesScope()
            .Sheet<SwingInfomation_SwingInfomation_Sheet>(
                Swing("110021", "SwingRight2_1", 72, 36, 50),
                Swing("150021", "SwingRight2_1", 60, 20, 40),
                Swing("110022", "SwingRight2_2", 30, 40, 30));
        scope.Load();
        // Capturing starts after the load, so the warnings found below come from building the
        // timings.
        using var log = Log.Capture();
        var t = MatchClipTimings.FromStore(ExcelAssetsManager.GetDataManager());
        Assert.Equal(new StrokeClipTiming(72, 36, 50), t.Stroke("SwingRight2_1"));
        Assert.Equal(MatchClipTimings.BuiltIn().Stroke("SwingRight2_2"), t.Stroke("SwingRight2_2"));
        Assert.True(log.Contains("150021", LogLevel.Warning));
        Assert.True(log.Contains("SwingRight2_2", LogLevel.Warning));
    }

    [Fact]
    public void Without_tables_the_built_in_timings_serve()
    {
        var t = MatchClipTimings.FromStore(null);
        Assert.Equal(MatchClipTimings.BuiltIn().Serve("ServiceFlat1"), t.Serve("ServiceFlat1"));
        // The literal numbers pin the built-in timing itself, which a comparison with BuiltIn
        // alone would let drift.
        Assert.Equal(new ServeClipTiming(110, 30, 75, MatchClipTimings.DefaultServeHitPoint), t.Serve("ServiceFlat1"));
    }
}
