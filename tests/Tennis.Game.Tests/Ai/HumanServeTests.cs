/*
 * Takes one human serve from key press to scored point, checking each stage through the recorded
 * commands, the timing meter and the ball. The stages run in a fixed order, each waiting for the
 * state the next one needs: serve state, toss, release, flight, end of point. The computer
 * opponent plays on the same host, so every wait is a bounded number of frames that fails the test
 * when it runs out.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>A local human serves in a real match through the keys: J held tosses, let go in the window it serves.</summary>
public class HumanServeTests
{
    [Fact]
    public void J_pressed_tosses_and_released_in_the_window_serves_over_the_net_and_the_point_is_scored()
    {
        using var f = new MatchFixture(redHuman: true, redServes: true);
        AISideFactory.Register(f.World, _ => 2);
        f.Start();
        f.Bus.isRecording = true;
        var input = (InputState)f.World.Input;
        var human = f.Manager.dicPlayers["1"].Root.GetComponent<AIPlayerBase>()!;
        Assert.NotNull(human.controllerInput);
        Assert.True(f.Host.StepUntil(() => human.Machine.currentStateMachine is AIPlayer_Service && f.Manager.HasBallScoreHook, 500), "no serve for the human");

        // Nothing is served while J stays up.
        f.Host.StepSeconds(2f);
        Assert.DoesNotContain(f.Bus.recordInfoForMatch.ListMatchMessage, m => m.MessageID == MessageIDForMatch.ServeToss);

        input.PressKey(Key.J);
        f.Host.Step(2);
        // The key is still down after two frames, yet holding it must give one toss, not one per
        // frame.
        Assert.Single(f.Bus.recordInfoForMatch.ListMatchMessage, m => m.MessageID == MessageIDForMatch.ServeToss);
        var hud = human.Hud!;
        // Let go at the meter's best release.
        Assert.True(f.Host.StepUntil(() => f.Manager.Clock.f_realTimeElapseForMatch >= hud.f_timeBestSwing, 200));
        input.ReleaseKey(Key.J);
        f.Host.Step(2);
        Assert.True(hud.isStopHitTime, "the release did not stop the meter");
        float arrow = hud.ArrowAngle;
        // The level read from the stopped arrow must be the one the launched serve carries, which
        // is checked below.
        Assert.Equal(2, HUDPlayerEX.LevelOfAngle(arrow));

        NetMessage_ShotOutTennis? serve = null;
        // The lambda reassigns the variable each frame, so it ends up holding the shot that
        // matched: the first hit of the point, by the human.
        Assert.True(f.Host.StepUntil(() => (serve = f.Manager.CurrentBall?.currentShotOutTennisInfo) is { IHitByPlayerCount: 1, PlayerID: "1" }, 200), "the serve did not leave");
        Assert.Equal(2, serve!.IHitBallTimeLevel);
        Assert.True(f.Host.StepUntil(() => f.Manager.CurrentBall!.SceneObject.Position.Z > 0.5f, 200), "the serve did not cross the net");
        var s = f.Manager.Score;
        Assert.True(f.Host.StepUntil(() => !f.Bus.isPointInPlay, 2000), "the point was not scored");
        // Any one trace is enough: a turn score, a little score already booked, or a first-serve
        // fault, which scores nothing but leaves a second serve.
        Assert.True(s.i_redTurnScore + s.i_blueTurnScore > 0 || s.listRedScoreLittle.Sum() + s.listBlueScoreLittle.Sum() > 0
            || f.Manager.currentServiceInfo is { isFirstTimeService: false }, "the score did not change");
    }
}
