/*
 * Checks that an animator's recording plays back the poses and positions it went through, within
 * the recorded span and frame limit. Moving supplies an animator with two states that differ in
 * pose mark and travel direction, so a wrong frame shows in either. The tests start a recording,
 * evaluate a number of updates, switch to playback and move PlaybackTime, comparing with what was
 * noted live or worked out by hand.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Animation;

public class RecordingTests
{
    private static (World, Animator) Moving()
    {
        var c = new AnimatorController("r");
        var l = c.AddLayer("Base");
        l.AddState("Run", Clip("run", 0.6f, mark: 15, rootVelocity: new Vector3(0, 0, 5)));
        l.AddState("Turn", Clip("turn", 0.8f, mark: -25, rootVelocity: new Vector3(3, 0, 0)));
        return Make(c);
    }

    [Fact]
    public void Playing_back_a_recorded_span_shows_the_same_poses_and_places()
    {
        var (_, a) = Moving();
        a.StartRecording();
        var poses = new List<(Pose Pose, Vector3 Position)>();
        for (int i = 0; i < 90; i++)
        {
            // Puts a blend between the two states inside the recorded span, so playback is
            // compared across a fade as well.
            if (i == 30) a.CrossFade("Turn", 0.3f);
            a.Evaluate(Dt);
            poses.Add((a.CurrentPose.Clone(), a.SceneObject.Position));
        }
        a.StopRecording();
        // The first frame is recorded by the first update, so 90 frames span 89 steps and poses[0]
        // belongs to RecorderStartTime.
        Assert.Equal(89 * Dt, a.RecorderStopTime - a.RecorderStartTime, 4);

        var livePosition = a.SceneObject.Position;
        var livePose = a.CurrentPose.Clone();
        a.StartPlayback();
        Assert.Equal(RecorderMode.Playback, a.RecorderMode);
        for (int i = 0; i < poses.Count; i += 7)
        {
            a.PlaybackTime = a.RecorderStartTime + i * Dt;
            a.Evaluate(Dt); // the live graph does not move on
            Assert.True(poses[i].Pose.ApproximatelyEquals(a.CurrentPose, 1e-5f), $"frame {i}");
            Assert.Equal(poses[i].Position.X, a.SceneObject.Position.X, 4);
            Assert.Equal(poses[i].Position.Z, a.SceneObject.Position.Z, 4);
        }

        // Playback has moved both the pose and the object, so leaving it must bring back the live
        // ones noted before, with the graph still in the state it had reached.
        a.StopPlayback();
        Assert.Equal(livePosition, a.SceneObject.Position);
        Assert.True(livePose.ApproximatelyEquals(a.CurrentPose));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Turn"));
    }

    [Fact]
    public void Playback_between_frames_blends_them_and_keeps_within_the_span()
    {
        var (_, a) = Moving();
        a.StartRecording();
        Run(a, 10);
        a.StartPlayback();
        a.PlaybackTime = 2.5f * Dt;
        // No Evaluate comes between setting PlaybackTime and this read: setting the time must
        // place the object at once.
        float z = a.SceneObject.Position.Z;
        Assert.Equal(5f * 3.5f * Dt, z, 4); // frame 2 is at 3 updates of travel, frame 3 at 4
        a.PlaybackTime = 99f;
        Assert.Equal(a.RecorderStopTime, a.PlaybackTime);
        a.PlaybackTime = -1f;
        Assert.Equal(0f, a.PlaybackTime);
    }

    [Fact]
    public void The_recording_keeps_only_its_frame_limit()
    {
        var (_, a) = Moving();
        a.StartRecording(maxFrames: 20);
        Run(a, 100);
        float span = a.RecorderStopTime - a.RecorderStartTime;
        // Twenty frames span 19 steps. The upper bound leaves room for a few frames above the
        // limit.
        Assert.InRange(span, 19 * Dt - 1e-4f, 25 * Dt + 1e-4f);
        Assert.True(a.RecorderStartTime > 0f);
    }

    [Fact]
    public void A_new_recording_after_an_old_one_shows_only_its_own_poses()
    {
        // The frames of a recording reuse the poses of the frames before them: the old span must not show through.
        var (_, a) = Moving();
        a.StartRecording(maxFrames: 20);
        // Three times the limit, so old frames have been dropped and their poses are there to be
        // reused by the second recording. "Run" has mark 15 and "Turn" -25, so a leftover would
        // stand out.
        Run(a, 60);
        a.CrossFade("Turn", 0f);
        a.StartRecording(maxFrames: 20);
        var poses = new List<Pose>();
        for (int i = 0; i < 40; i++)
        {
            a.Evaluate(Dt);
            poses.Add(a.CurrentPose.Clone());
        }
        a.StartPlayback();
        // Times count from the start of the new recording, so a time divided by Dt is an index
        // into poses. Rounding matters, as a quotient just under a whole number would otherwise be
        // cut to the frame before. Forty updates against a limit of 20 must have dropped at least
        // one frame.
        int first = (int)MathF.Round(a.RecorderStartTime / Dt);
        Assert.InRange(first, 1, 20);
        for (int k = first; k < poses.Count; k++)
        {
            a.PlaybackTime = k * Dt;
            Assert.True(poses[k].ApproximatelyEquals(a.CurrentPose, 1e-5f), $"frame {k}");
        }
    }

    [Fact]
    public void Playback_without_a_recording_is_refused()
    {
        var (_, a) = Moving();
        using var log = Log.Capture();
        a.StartPlayback();
        Assert.Equal(RecorderMode.Offline, a.RecorderMode);
        Assert.True(log.Contains("nothing recorded", LogLevel.Warning));
    }
}
