/*
 * Checks that an animator's recording replays the same poses, and that leaving a state by a play
 * request drops its pending triggers. Both tests take a host, an animator and a rig from
 * MatchGraph.Character, set parameters or request states, and step the host to make them act. The
 * replay test stops recording before it starts playback, then moves through the span by setting
 * PlaybackTime.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Game.Players.Animation.AnimParamKey;

namespace Tennis.Game.Tests.Players;

public class MatchRecordingTests
{
    [Fact]
    public void A_recorded_rally_span_plays_back_with_the_same_racket_and_body_positions()
    {
        var (host, a, rig) = MatchGraph.Character();
        a.Play("Move", 0, 0f);
        a.StartRecording();
        var seen = new List<(Vector3 Racket, Vector3 Head, Vector3 Root)>();
        // Requests are made before the step, so seen[i] holds the pose that already includes the
        // request of frame i. The span covers a parameter change, two direct plays and a
        // cross-fade.
        for (int i = 0; i < 150; i++)
        {
            if (i == 10) { a.SetFloat(str_directionX, 2f); }
            if (i == 40) a.Play("ForeReady", 0, 0f);
            if (i == 55) a.Play("SwingRight2_1", 0, 0f);
            if (i == 100) a.CrossFade("Move", 0.15f);
            host.Step();
            seen.Add((rig.RacketHeadPosition, rig.GetPoint(RigPoint.Head).Position, rig.SceneObject.Position));
        }
        a.StopRecording();
        a.StartPlayback();
        // Frame i sits at RecorderStartTime + i * Dt, so frame 0 is the start time itself. The
        // last frame shown is 145, which the held-pose check below relies on.
        for (int i = 0; i < seen.Count; i += 5)
        {
            a.PlaybackTime = a.RecorderStartTime + i * MatchGraph.Dt;
            Assert.True(Vector3.Distance(seen[i].Racket, rig.RacketHeadPosition) < 1e-3f, $"racket at {i}");
            Assert.True(Vector3.Distance(seen[i].Head, rig.GetPoint(RigPoint.Head).Position) < 1e-3f, $"head at {i}");
            Assert.True(Vector3.Distance(seen[i].Root, rig.SceneObject.Position) < 1e-3f, $"root at {i}");
        }
        host.Step(5); // the live graph is held: the last shown frame stays
        Assert.True(Vector3.Distance(seen[145].Racket, rig.RacketHeadPosition) < 1e-3f);
        a.StopPlayback();
        // Ending playback returns the rig to the last live pose, frame 149, not to the shown frame
        // 145.
        Assert.True(Vector3.Distance(seen[^1].Racket, rig.RacketHeadPosition) < 1e-3f);
    }

    [Fact]
    public void Triggers_of_a_state_left_by_a_play_request_are_cleared()
    {
        var (host, a, _) = MatchGraph.Character();
        a.Play("Move", 0, 0f);
        host.Step();
        a.SetInteger(str_startMoveAction, 5);   // no start-move variant takes it
        a.SetTrigger(str_startMove);
        host.Step();
        // Proves the trigger is still pending, so the later False can only come from leaving the
        // state.
        Assert.True(a.IsTriggerSet(str_startMove));
        a.Play("ForeReady", 0, 0f);
        host.Step();
        Assert.False(a.IsTriggerSet(str_startMove));

        a.SetTrigger(str_cancelSwing);
        a.Play("SwingRight2_1", 0, 0f);         // the stroke starts before the cancel is used
        host.Step();
        Assert.False(a.IsTriggerSet(str_cancelSwing));
        Assert.True(a.GetCurrentStateInfo(0).IsName("SwingRight2_1"));
    }
}
