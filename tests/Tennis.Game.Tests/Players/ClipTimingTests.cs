/*
 * Checks when animation events fire, where the racket is at those moments and how far the run
 * states carry the character. EventsOf plays a state on a stepped host and times its events, while
 * PoseAtEvent samples the clip directly at the event time, with no animator running. Both use the
 * shared controller unless a test builds its own graph from changed timings. Clip timings are
 * counted in frames at 60 per second, so frame 36 means 0.6 seconds.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Game.Players.Animation.AnimParamKey;

namespace Tennis.Game.Tests.Players;

public class ClipTimingTests
{
    /// <summary>Plays a state and returns the seconds from the request to each of its events.</summary>
    private static Dictionary<string, float> EventsOf(string state, float speedAnim = 1f, AnimatorController? graph = null)
    {
        // The handler reads the captured frame counter, which the loop sets before each step, so
        // an event raised in step n is stored as n * Dt. TryAdd keeps the first time when a state
        // loops or raises the event again.
        var (host, a, _) = MatchGraph.Character(graph);
        var seen = new Dictionary<string, float>();
        int frame = 0;
        a.EventRaised += (_, e, info) =>
        {
            if (info.IsName(state)) seen.TryAdd(e.Name, frame * MatchGraph.Dt);
        };
        a.SetFloat(str_speedAnim, speedAnim);
        a.Play(state, 0, 0f);
        // Stops once two different events are seen, enough for the toss and contact of a serve; a
        // state with a single event runs the full 400 steps. An event that never came is missing
        // from the result, and the caller's indexer throws.
        for (frame = 1; frame <= 400 && seen.Count < 2; frame++) host.Step();
        return seen;
    }

    [Theory]
    [InlineData("SwingRight2_1", 1f)]
    [InlineData("SwingLeft3_2", 1f)]
    [InlineData("SlideSwingRight0_1", 1f)]
    [InlineData("VolleyLeft1_1", 1f)]
    [InlineData("SmashRight0_1", 1f)]
    [InlineData("SaveForwardLeft2_4_1", 1f)]
    [InlineData("SwingRight2_1", 2f)]
    [InlineData("SwingRight2_1", 0.5f)]
    [InlineData("RunBackSwingForward1_1", 1.5f)]
    public void Contact_comes_at_the_hit_frame_over_sixty_divided_by_the_stroke_speed(string state, float speedAnim)
    {
        var timing = MatchClipTimings.BuiltIn().Stroke(state);
        var contact = EventsOf(state, speedAnim)[StrokeClips.ContactEvent];
        // The stroke speed shortens the wait: a hit at frame 36 comes after 0.6 s at speed 1 and
        // 0.3 s at speed 2. Events are noticed on whole steps, hence the tolerance of just over a
        // sixtieth of a second.
        Assert.Equal(timing.HitBallFrame / 60f / speedAnim, contact, 1.01f / 60f);
    }

    /// <summary>The racket head and free hand (character frame) in a state's clip exactly at its event.</summary>
    private static (Vector3 Racket, Vector3 FreeHand) PoseAtEvent(string state, string evt, AnimatorController? graph = null)
    {
        // The cast needs a state that holds a single clip; a state with a blend as its motion
        // would throw. The rig stands unmoved in a fresh world, so its world positions can be read
        // as character-frame positions.
        var clip = (AnimationClip)(graph ?? MatchGraph.Controller).Layers[0].FindState(state)!.Motion!;
        var rig = StandInRig.Create(new World(), "P", Color.Red);
        var pose = new Pose();
        clip.SampleAt(clip.EventTime(evt)!.Value, pose);
        rig.ApplyPose(pose);
        return (rig.RacketHeadPosition, rig.GetPoint(RigPoint.FreeHand).Position);
    }

    [Fact]
    public void A_table_row_times_the_clip_it_names()
    {
        var timings = MatchClipTimings.BuiltIn();
        // 72 frames give a length of 72 / 60 = 1.2 s and contact at 36 / 60 = 0.6 s. The row must
        // be set before Build, because the clip gets its length and event from the table at that
        // point.
        Assert.True(timings.SetStroke("SwingRight2_1", new StrokeClipTiming(72, 36, 50)));
        var graph = MatchAnimatorController.Build(timings);
        var clip = (AnimationClip)graph.Layers[0].FindState("SwingRight2_1")!.Motion!;
        Assert.Equal(1.2f, clip.Length, 4);
        Assert.Equal(0.6f, clip.EventTime(StrokeClips.ContactEvent)!.Value, 4);
        Assert.Equal(0.6f, EventsOf("SwingRight2_1", 1f, graph)[StrokeClips.ContactEvent], 1.01f / 60f);
    }

    [Theory]
    [InlineData(0, 60, 24, 40)]    // no contact frame
    [InlineData(60, 70, 65, 60)]   // contact after the last frame
    [InlineData(60, 24, 20, 0)]    // end before contact
    public void Rows_whose_frames_do_not_fit_together_are_dropped(int frameCount, int hit, int end, int unused)
    {
        _ = unused;
        var timings = MatchClipTimings.BuiltIn();
        var before = timings.Stroke("SwingRight2_1");
        // The capture has to be open before SetStroke, or the warning would not be recorded. A
        // refused row must return false, leave the earlier timing in place and log the drop.
        using var log = Log.Capture();
        Assert.False(timings.SetStroke("SwingRight2_1", new StrokeClipTiming(frameCount, hit, end)));
        Assert.Equal(before, timings.Stroke("SwingRight2_1"));
        Assert.True(log.Contains("dropped", LogLevel.Warning));
    }

    [Theory]
    [InlineData("SwingRight2_1", 1f, 1f)]
    [InlineData("SwingRight4_0", 1f, 0.42f)]
    [InlineData("SwingRight0_2", 1f, 1.6f)]
    [InlineData("SwingLeft2_1", -1f, 1f)]
    [InlineData("SwingLeft3_0", -1f, 0.7f)]
    [InlineData("VolleyRight1_1", 1f, 1.3f)]
    [InlineData("VolleyLeft2_1", -1f, 1f)]
    public void At_contact_the_racket_head_is_in_front_on_the_stroke_side_at_the_ball_height(string state, float side, float height)
    {
        var racket = PoseAtEvent(state, StrokeClips.ContactEvent).Racket;
        // Multiplying by side lets one check serve both hands: with -1 the racket must be at X
        // below -0.4, with 1 above 0.4.
        Assert.True(racket.X * side > 0.4f, $"side {racket}");
        Assert.True(racket.Z > 0.2f, $"in front {racket}");
        Assert.InRange(racket.Y, height - 0.2f, height + 0.2f);
    }

    [Fact]
    public void The_smash_meets_the_ball_overhead_and_the_super_smash_higher_still()
    {
        float smash = PoseAtEvent("SmashRight0_1", StrokeClips.ContactEvent).Racket.Y;
        float super = PoseAtEvent("SupperSmashCenter", StrokeClips.ContactEvent).Racket.Y;
        Assert.True(smash > 2.1f, $"{smash}");
        // With the plain smash above 2.1, this puts the super smash above 2.35.
        Assert.True(super > smash + 0.25f, $"{super}");
    }

    [Fact]
    public void A_serve_tosses_at_its_toss_frame_and_meets_the_ball_high_at_its_hit_frame()
    {
        var timings = MatchClipTimings.BuiltIn();
        // The toss at frame 30 gives 0.5 s and the hit at frame 75 gives 1.25 s, or 0.625 s at
        // double speed. The vector is the contact point that the racket head must reach within
        // 0.15.
        timings.SetServe("ServiceFlat1", new ServeClipTiming(110, 30, 75, new Vector3(0.2f, 2.45f, 0.35f)));
        var graph = MatchAnimatorController.Build(timings);
        var e = EventsOf("ServiceFlat1", 1f, graph);
        Assert.Equal(0.5f, e[ServeClips.TossEvent], 1.01f / 60f);
        Assert.Equal(1.25f, e[StrokeClips.ContactEvent], 1.01f / 60f);
        Assert.True(PoseAtEvent("ServiceFlat1", ServeClips.TossEvent, graph).FreeHand.Y > 1.9f, "the ball hand is up at the toss");
        var racket = PoseAtEvent("ServiceFlat1", StrokeClips.ContactEvent, graph).Racket;
        Assert.True(Vector3.Distance(racket, new Vector3(0.2f, 2.45f, 0.35f)) < 0.15f, $"{racket}");

        var fast = EventsOf("ServiceFlat1", 2f, graph);
        Assert.Equal(0.625f, fast[StrokeClips.ContactEvent], 1.01f / 60f);
    }

    [Theory]
    [InlineData("Move", 0f, 2f, 1f, 7f)]
    [InlineData("Move", 0f, 2f, 1.1f, 7.7f)]
    [InlineData("Move", 0f, 2f, 0.6f, 4.2f)]
    [InlineData("Move", -2f, 0f, 1f, 7f)]
    [InlineData("Move", 1.414f, -1.414f, 1f, 7f)]
    [InlineData("Move", 0f, 1f, 1f, 3.5f)]
    [InlineData("Move", 0f, 0f, 1f, 0f)]
    [InlineData("ForeReady", 0f, 1f, 1f, 7f)]
    [InlineData("RevertReady", 0.5f, 0f, 1f, 3.5f)]
    [InlineData("RunFrontChase", 0f, 1f, 1f, 7f)]
    public void The_run_blend_travels_at_its_input_times_the_speed_parameter(string state, float x, float z, float speed, float metresPerSecond)
    {
        var (host, a, rig) = MatchGraph.Character();
        a.Play(state, 0, 0f);
        a.SetFloat(str_directionX, x);
        a.SetFloat(str_directionZ, z);
        a.SetFloat(str_speed, speed);
        // Lets the blend settle for 30 steps first; the next 60 count as one second, so the
        // distance can be compared with metres per second. In Move, an input of length 2 gives 7
        // m/s at speed 1, and the diagonal of 1.414 and -1.414 also has length 2. ForeReady
        // reaches 7 at length 1.
        host.Step(30);
        var start = rig.SceneObject.Position;
        host.Step(60);
        var travel = rig.SceneObject.Position - start;
        Assert.Equal(metresPerSecond, travel.Length(), 2);
        // A standing character has zero travel, and normalizing a zero vector gives not-a-number,
        // which would fail the direction check.
        if (metresPerSecond > 0f)
        {
            var wanted = Vector3.Normalize(new Vector3(x, 0, z));
            Assert.True(Vector3.Dot(Vector3.Normalize(travel), wanted) > 0.999f);
        }
    }

    [Fact]
    public void The_run_travel_follows_the_character_s_facing()
    {
        var (host, a, rig) = MatchGraph.Character();
        rig.SceneObject.Rotation = MathUtil.Euler(0, 180, 0); // a blue player facing -z
        a.Play("Move", 0, 0f);
        a.SetFloat(str_directionZ, 2f);
        host.Step(60);
        // Forward input of 2 becomes travel along -z once the character is turned by 180 degrees.
        // The comparison is looser than in the run blend test because no settling steps come
        // first. str_speed is not set here, so the 7 m/s also depends on the value it starts with.
        Assert.Equal(-7f, rig.SceneObject.Position.Z, 1);
        Assert.Equal(-7f * MatchGraph.Dt, a.DeltaPosition.Z, 3);
    }
}
