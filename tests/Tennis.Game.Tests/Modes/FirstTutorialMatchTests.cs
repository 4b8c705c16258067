using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// The first tutorial match driven through every lesson with injected input: the meter's timed releases
/// (J), the super-shot button (H), the stick (arrow keys) for aiming; a weak stroke repeats its lesson.
/// </summary>
public sealed class FirstTutorialMatchTests
{
    private static readonly Vector3 ServeIn = new(-2.0f, 0f, 4.5f);
    private static readonly Vector3 Middle = new(0.2f, 0f, 9f);
    private static readonly Vector3 Wide = new(3.0f, 0f, 9f);

    private static RootTutorialInMatch G(TutorialMatch t) => t.Window.tutorialGuide!;

    private static void Continue(TutorialMatch t, string to)
    {
        Assert.True(G(t).PressContinue(), $"step {G(t).CurrentStep} has no continue button");
        Assert.True(t.StepUntil(() => G(t).CurrentStep == to, 60), $"continue from {G(t).CurrentStep} did not reach {to}");
    }

    private static void Expect(TutorialMatch t, string step, string? content, bool paused)
    {
        Assert.True(t.StepUntil(() => G(t).CurrentStep == step, 120), $"step {step} not reached: at {G(t).CurrentStep}");
        if (content != null) Assert.Equal(RootTutorialInMatch.ContentPath(content), G(t).ShownContent);
        Assert.Equal(paused, t.World.Time.TimeScale == 0f);
    }

    private static void ShowMeter(TutorialMatch t)
    {
        t.MyHud.SetTimeToHit(t.Now + 1.2f, 1f);
        t.MyHud.ShowHitTime(true, false);
    }

    /// <summary>Holds the arrow keys that bring the aim marker onto the score target, until the guide lets the stick go.</summary>
    private static void SteerToTarget(TutorialMatch t, string done)
    {
        var marker = LocalHumanHuds.Of(t.World).ShotTargetOf(t.Me)!;
        var target = t.F.Pitch.shotScoreTarget!;
        var held = new HashSet<Key>();
        for (int i = 0; i < 1200 && G(t).CurrentStep != done; i++)
        {
            var d = target.SceneObject.Position - marker.GetTargetPos();
            var want = new HashSet<Key>();
            if (d.X > 0.2f) want.Add(Key.Right);
            if (d.X < -0.2f) want.Add(Key.Left);
            if (d.Z > 0.2f) want.Add(Key.Up);
            if (d.Z < -0.2f) want.Add(Key.Down);
            foreach (var k in held.Except(want).ToList()) { t.Input.ReleaseKey(k); held.Remove(k); }
            foreach (var k in want.Except(held).ToList()) { t.Input.PressKey(k); held.Add(k); }
            t.Step();
        }
        foreach (var k in held) t.Input.ReleaseKey(k);
        t.Step();
        Assert.Equal(done, G(t).CurrentStep);
    }

    [Fact]
    public void The_first_tutorial_match_runs_every_lesson_with_injected_input_and_a_weak_stroke_repeats_the_shot_lesson()
    {
        using var t = new TutorialMatch(MatchTypeOffline.TutorialFirstMatch, secondLayout: false);
        Assert.NotNull(t.Manager.tutorialInMatchStep);

        // A: serve power, from the first serve-ready exit (the server bounces the ball, then walks).
        Expect(t, "A1", "1_0", paused: true);
        Assert.True(G(t).IsShown && G(t).IsMaskShown && G(t).IsHudLifted);
        Assert.Equal(0.9f, t.Me.m_ability.f_skillValue, 3);
        Continue(t, "A2");
        Assert.Equal(RootTutorialInMatch.VideoPath("Tutorial1"), G(t).VideoShown);
        Continue(t, "A3");
        Assert.False(G(t).IsContinueShown);
        Assert.Equal("", G(t).VideoShown);
        t.PlaysMyServeItself();
        t.Press(Key.J);
        Expect(t, "A4", null, paused: false);
        Assert.False(G(t).IsShown);
        t.Launch("1", ServeIn, Enum_SwingType.ServiceFlat, 2, 0.3f);
        Expect(t, "A5", null, paused: true);
        Assert.Contains(G(t).ShownContent, new[] { RootTutorialInMatch.ContentPath("1_1"), RootTutorialInMatch.ContentPath("1_2") });
        Continue(t, "B1");
        Assert.True(t.Manager.tutorialInMatchStep!.ShotPower);

        // B: shot power; a weak stroke first.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            ShowMeter(t);
            Expect(t, "B2", "2_0", paused: true);
            Continue(t, "B3");
            Assert.Equal(RootTutorialInMatch.VideoPath("Tutorial6"), G(t).VideoShown);
            Continue(t, "B4");
            var (_, power) = t.MeterStroke(Wide, hold: attempt == 0 ? 0.2f : 0.7f, showMeter: false);
            if (attempt == 0)
            {
                Assert.True(power < 0.5f, "the first stroke was meant to be weak: " + power);
                Expect(t, "B6", "2_1", paused: true);
                Continue(t, "B1");
            }
            else
            {
                Assert.True(power >= 0.5f, "the second stroke was meant to be strong: " + power);
                Expect(t, "B-end", null, paused: false);
            }
        }

        // C: a full gauge becomes a stored super shot.
        t.Me.m_ability.SetSkillValue(1f);
        Assert.Equal(1, t.Me.m_ability.currentSupperShootCount);
        Expect(t, "C2", "2_2", paused: true);
        Continue(t, "B-end");
        ShowMeter(t);
        Expect(t, "C3", "2_3", paused: true);
        t.Press(Key.H);
        Expect(t, "C-end", null, paused: false);

        // D: serve direction, from the second serve-ready exit; the opponent gets a super shot.
        t.Manager.CheckFistMatchTutorialForService();
        Expect(t, "D1", "1_3", paused: true);
        Assert.Equal(1, t.Opponent.m_ability.currentSupperShootCount);
        t.PlaysMyServeItself();
        t.Press(Key.J);
        Expect(t, "D2", null, paused: false);
        Assert.Equal(0.8f, t.World.Time.TimeScale, 3);
        t.Launch("1", ServeIn, Enum_SwingType.ServiceFlat, 2, 0.8f);
        Expect(t, "D-end", null, paused: false);
        // A third serve-ready exit starts nothing.
        t.Manager.CheckFistMatchTutorialForService();
        t.Step(5);
        Assert.Equal("D-end", G(t).CurrentStep);

        // E: the opponent's super shot is returned.
        t.Launch("3", new Vector3(1f, 0f, -9f), Enum_SwingType.Flat, 2, 1f, Enum_SkillType.SkillPower1);
        Expect(t, "E1", "2_4", paused: true);
        Continue(t, "E2");
        Assert.Equal(RootTutorialInMatch.VideoPath("Tutorial6_4"), G(t).VideoShown);
        Continue(t, "E3");
        t.Press(Key.J);
        Expect(t, "E4", null, paused: false);
        Assert.Equal(0.75f, t.World.Time.TimeScale, 3);
        t.Launch("1", Wide, Enum_SwingType.Flat, 2, 0.8f);
        Expect(t, "F0", null, paused: false);

        // F: aiming at both score targets with the stick while the match stands still.
        ShowMeter(t);
        Expect(t, "F1", "3_1", paused: true);
        Continue(t, "F4-wait0");
        t.MyHud.onCallBackSwing!.Invoke();
        Expect(t, "F4-aim0", "3_5", paused: true);
        SteerToTarget(t, "F4-hit0");
        Assert.False(t.World.Time.TimeScale == 0f);
        t.Launch("1", Wide, Enum_SwingType.Flat, 2, 0.8f);
        Expect(t, "F4-wait1", null, paused: false);
        t.MyHud.onCallBackSwing!.Invoke();
        Expect(t, "F4-aim1", "3_5", paused: true);
        SteerToTarget(t, "F4-hit1");
        t.Launch("1", Wide, Enum_SwingType.Flat, 2, 0.8f);
        Expect(t, "G", null, paused: false);

        // G: every later stroke is judged.
        t.Launch("1", Middle, Enum_SwingType.Flat, 2, 0.8f);
        Expect(t, "G-hint3_1", "3_1", paused: false);
        Assert.False(G(t).IsMaskShown);
        t.Launch("1", Wide, Enum_SwingType.Flat, 0, 0.8f);
        Expect(t, "G-hint3_3", "3_3", paused: false);
        t.Launch("1", Wide, Enum_SwingType.Flat, 4, 0.8f);
        Expect(t, "G-hint3_4", "3_4", paused: false);
        t.Launch("1", Wide, Enum_SwingType.Flat, 2, 0.35f);
        Expect(t, "G-good", null, paused: false);
        for (int weak = 1; weak <= 4; weak++)
        {
            t.Launch("1", Wide, Enum_SwingType.Flat, 2, 0.2f);
            Expect(t, "G-hint3_2", "3_2", paused: false);
            Assert.Equal(weak, G(t).ammountDontChargePower);
        }
        t.Launch("1", Wide, Enum_SwingType.Flat, 2, 0.2f);
        Expect(t, "G4", "3_2", paused: true);
        Assert.True(G(t).PressContinue());
        t.StepReal(0.4f);
        Assert.Equal(0, G(t).ammountDontChargePower);
        Assert.Equal(1f, t.World.Time.TimeScale);
        // The fourth stroke to the middle since the last reset (the first was the hint above) starts the
        // aiming lesson again, without a hint.
        for (int i = 0; i < 3; i++) t.Launch("1", Middle, Enum_SwingType.Flat, 2, 0.8f);
        Expect(t, "F4-wait0", null, paused: false);
        Assert.Equal(0, G(t).ammountDontControlDirection);
        Assert.Equal(0, G(t).RepeatedSteps);
    }
    [Fact]
    public void A_serve_that_never_leaves_the_racket_does_not_hold_the_lesson_its_press_step_is_shown_again()
    {
        using var t = new TutorialMatch(MatchTypeOffline.TutorialFirstMatch);
        G(t).WaitTimeout = 2f;
        // The player's character leaves its serve set-up state: the serve lesson starts.
        Expect(t, "A1", "1_0", paused: true);
        Continue(t, "A2");
        Continue(t, "A3");
        // In the match a press of J in the serve walk tosses the serve and the serve state strikes it. Here
        // the character is driven from another device that never sends its toss (and its brain is held), so
        // the press reaches the guide alone and no serve ever leaves the racket.
        var brain = t.Me.GetComponent<AIPlayerBase>()!;
        brain.isStopAILogic = true;
        t.Me.controlType = enum_controlType.netWork;
        t.Press(Key.J);
        Expect(t, "A4", null, paused: false);
        t.StepReal(2.2f);
        Assert.False(brain.isSendToss);
        Assert.Null(t.Ball.currentShotOutTennisInfo);
        Expect(t, "A3", "1", paused: true);
        Assert.Equal(1, G(t).RepeatedSteps);
        // The lesson goes on from there as before, the player's own again: a serve of exactly 0.4 counts as strong enough.
        t.Me.controlType = enum_controlType.localByPlayer;
        t.PlaysMyServeItself();
        t.Press(Key.J);
        Expect(t, "A4", null, paused: false);
        t.Launch("1", ServeIn, Enum_SwingType.ServiceFlat, 2, 0.4f);
        Expect(t, "B1", null, paused: false);
    }

    [Theory]
    [InlineData(1.0f, 2, 0.8f, true, "G-good")]
    [InlineData(0.99f, 2, 0.8f, true, "G-hint3_1")]
    [InlineData(3f, 0, 0.8f, true, "G-good")]
    [InlineData(3f, 0, 0.8f, false, "G-hint3_3")]
    [InlineData(3f, 4, 0.8f, true, "G-good")]
    [InlineData(3f, 2, 0.35f, true, "G-good")]
    [InlineData(3f, 2, 0.34f, true, "G-hint3_2")]
    public void Each_later_stroke_is_judged_by_its_landing_timing_and_power(float landingX, int level, float power, bool secondLayout, string step)
    {
        using var t = new TutorialMatch(MatchTypeOffline.TutorialFirstMatch, secondLayout: secondLayout);
        G(t).Init();
        G(t).SetShotOutEvent();
        t.Launch("1", new Vector3(landingX, 0f, 9f), Enum_SwingType.Flat, level, power);
        Assert.Equal(step, G(t).CurrentStep);
    }
}
