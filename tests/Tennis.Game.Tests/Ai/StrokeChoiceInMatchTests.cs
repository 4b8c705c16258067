using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>The brain's stroke-choice entry inside a running AI match: what it reads of the match, and the stroke it arms.</summary>
public class StrokeChoiceInMatchTests
{
    [Fact]
    public void In_a_doubles_rally_the_brain_reads_its_side_the_opponents_and_the_ball_and_arms_one_aimed_stroke()
    {
        using var f = new MatchFixture(doubles: true, redHuman: false, court: CourtType.CourtHard);
        AISideFactory.Register(f.World, _ => 2);
        f.Start();
        AIPlayerBase? receiver = null;
        Assert.True(f.Host.StepUntil(() =>
        {
            receiver = f.Manager.dicPlayers.Values.Select(c => c.Root.GetComponent<AIPlayerBase>()!)
                .FirstOrDefault(b => b.Machine.currentStateMachine is AIPlayer_ReceiveMove { hitPoint: not null } r && !r.isSwung
                    && b.preHitPoint is { } p && p.f_timeToPoint - f.Manager.CurrentBall!.MatchTime > 0.5f);
            return receiver != null;
        }, 20_000), "no brain took a ball");

        var brain = receiver!;
        var s = brain.BuildStrokeSituation();
        var side = brain.ourTeam!;
        var opp = side.opponentTeam!;
        Assert.True(s.IsDoubles);
        Assert.Equal(side.currentDifficulty, s.Difficulty);
        Assert.Equal(brain.FacingZ, s.FacingZ);
        Assert.Same(brain.preHitPoint, s.Point);
        Assert.Same(f.Manager.CurrentBall!.currentShotOutTennisInfo, s.LastShot);
        Assert.Equal(side.GetBaseLinePlayer() == brain, s.IsBaseLinePlayer);
        Assert.Equal(side.GetUpLinePlayer() == brain, s.IsUpLinePlayer);
        Assert.Equal(opp.GetBaseLinePlayer()!.Position, s.OppBaseLine);
        Assert.Equal(opp.GetUpLinePlayer()!.Position, s.OppUpLine);
        Assert.True(s.IsAI);
        Assert.Equal(f.Pitch.f_inSideMaxX, s.InSideMaxX);
        // A fresh character has stored no super shot and, with no skill equipped, can play none.
        Assert.False(s.CanSuperShot);
        Assert.False(s.CanSkillSwing);

        // The brain runs the choice itself once its character's approach starts: the stroke is armed before the ball arrives.
        var point = brain.preHitPoint!;
        Assert.True(f.Host.StepUntil(() => brain.isReadyForSendSwing || brain.m_player?.m_networkInfo.swingInfo != null, 400), "no stroke was armed before the ball arrived");
        Assert.True(f.Manager.CurrentBall.MatchTime < point.f_timeToPoint, "the stroke was armed after the ball's arrival");
        Assert.Contains(brain.swingType, new[] { Enum_SwingType.Flat, Enum_SwingType.Slide, Enum_SwingType.Spin, Enum_SwingType.Lob });
        var stick = new Vector2(brain.vec3JoyDirection.X, brain.vec3JoyDirection.Z);
        Assert.InRange(stick.Length(), 0f, 1.0001f);
        Assert.Equal(brain.StrokeChooser.vec2BestShotJoyDirection, stick);
    }
}
