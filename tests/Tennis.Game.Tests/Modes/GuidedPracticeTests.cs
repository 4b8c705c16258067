using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// Guided practice matches driven through every shipped step row with injected input: the stick scheme's
/// full guide (rows 75 to 41) and the touch scheme's (rows 105 to 118), each with a failed try that goes
/// back to its step, the single-lesson finish shortcut, the start rows and the bounded wait.
/// </summary>
public sealed class GuidedPracticeTests
{
    private static readonly Vector3 ServeIn = new(-2.0f, 0f, 4.5f);
    private static readonly Vector3 ServeOut = new(-2.0f, 0f, 13.5f);
    private static readonly Vector3 DeepBlue = new(2.5f, 0f, 9f);

    private static TouristMatchManager Guide => TouristMatchManager.Instance!;

    private static int Row(TutorialMatch t) => Guide.currentTouristInfo?.Index ?? int.MinValue;

    private static void At(TutorialMatch t, int row)
    {
        Assert.True(t.StepUntil(() => Guide.ShownRows.LastOrDefault() == row && Row(t) == row, 300),
            $"row {row} not shown; rows so far {string.Join(",", Guide.ShownRows)}");
    }

    private static void Tap(TutorialMatch t, int from, int to)
    {
        At(t, from);
        Assert.True(t.Window.rootTourist!.IsNextShown, $"row {from} has no next button");
        t.Window.rootTourist.button_toursitNext!.OnClick.Invoke();
        if (to >= 0) At(t, to);
    }

    // With the stick the serve target starts at its spot once the serve action runs (the stick then moves it);
    // the test puts it where the serve is meant to go.
    internal static void AimMyServe(TutorialMatch t, Vector3 to)
    {
        Assert.True(t.StepUntil(() => t.Me.m_animator!.GetCurrentStateInfo(0).Name.StartsWith("ServiceFlat", StringComparison.Ordinal), 120), "the serve action did not start");
        t.Me.SetPreTennisOnGroundPos(to);
    }

    // The ball waits in the server's hand until a toss: the opponent's serve is its toss command, and its
    // serve state strikes the ball to the given spot.
    internal static void OpponentServes(TutorialMatch t)
    {
        var opp = t.Opponent;
        opp.SetPreTennisOnGroundPos(new Vector3(2.0f, 0f, -4.5f));
        t.Manager.Bus.SendMessage_ServiceTossTennis("3", opp.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        Assert.True(t.StepUntil(() => t.Ball.currentShotOutTennisInfo is { PlayerID: "3" }, 300), "the opponent's serve did not leave the racket");
    }

    [Fact]
    public void The_stick_schemes_full_guide_walks_every_row_to_the_menu_and_a_fault_repeats_the_serve()
    {
        using var t = new TutorialMatch(MatchTypeOffline.TouristMatchAll);
        var panel = t.Window.rootTourist!;
        Assert.NotNull(TouristMatchManager.Instance);
        Assert.True(panel.isShowReferee, "no coach");
        Assert.True(panel.IsShown, "the coach panel is not shown");
        At(t, 75);
        Assert.Equal(LocalizationText.GetText("Tourist_Welcome"), panel.Description);
        Assert.Equal(LocalizationText.GetText(RootTourist.ProgressKey) + "1/9", panel.Progress);
        Assert.True(Guide.isStopAI && t.Manager.isTouristStopAI);
        Tap(t, 75, 95);
        Tap(t, 95, -1);
        // 96 serves at once and goes on to the toss step.
        At(t, 97);
        Assert.False(Guide.isStopAI);
        Assert.Same(t.Manager.dicPlayers["1"], t.Manager.currentServiceInfo!.servicePlayer);
        // A fault: the toss is struck long by the serve state, and the first bounce out goes back to the
        // serve row, which serves again.
        t.Manager.Bus.SendMessage_ServiceTossTennis("1", t.Me.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        AimMyServe(t, ServeOut);
        At(t, 98);
        At(t, 97);
        Assert.Equal(new[] { 75, 95, 96, 97, 98, 96, 97 }, Guide.ShownRows);
        t.Manager.Bus.SendMessage_ServiceTossTennis("1", t.Me.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        AimMyServe(t, ServeIn);
        At(t, 98);
        At(t, 99);
        // The full guide ignores the finish shortcut of row 99.
        Tap(t, 99, 76);
        Tap(t, 76, -1);
        At(t, 78);
        Assert.Same(t.Manager.dicPlayers["3"], t.Manager.currentServiceInfo!.servicePlayer);
        OpponentServes(t);
        // A return released at the best moment by the meter is perfect.
        var stroke = t.ReturnAtBest();
        Assert.NotNull(stroke);
        Assert.InRange(stroke.IHitBallTimeLevel, 1, 3);
        At(t, 80);
        Tap(t, 80, 38);
        // 38 fills the gauge on the tap, then the opponent serves and the super-shot button is awaited.
        Tap(t, 38, -1);
        Assert.Equal(1, t.Me.m_ability.currentSupperShootCount);
        At(t, 40);
        OpponentServes(t);
        t.Step(20);
        t.Launch("1", DeepBlue, Enum_SwingType.Flat, 2, 1f, Enum_SkillType.SkillPower1);
        At(t, 41);
        var guide = Guide;
        Tap(t, 41, -1);
        Assert.Null(guide.currentTouristInfo);
        Assert.Equal(0, guide.RepeatedSteps);
        Assert.Equal(9, guide.tutorialStepIndex);
        Assert.Equal(new[] { 75, 95, 96, 97, 98, 96, 97, 98, 99, 76, 77, 78, 80, 38, 39, 40, 41 }, guide.ShownRows);
        Assert.True(t.StepUntil(() => t.Live(SignInRoutes.ChoiceFirstPlayerWindowKey) != null, 300), "the guide did not leave the match");
    }
}

/// <summary>The single-lesson guides, their start rows and the bounded wait.</summary>
public sealed class GuidedLessonTests
{
    private static TouristMatchManager Guide => TouristMatchManager.Instance!;

    private static void At(TutorialMatch t, int row) =>
        Assert.True(t.StepUntil(() => Guide.ShownRows.LastOrDefault() == row && Guide.currentTouristInfo?.Index == row, 300),
            $"row {row} not shown; rows so far {string.Join(",", Guide.ShownRows)}");

    private static void Tap(TutorialMatch t, int from)
    {
        At(t, from);
        t.Window.rootTourist!.button_toursitNext!.OnClick.Invoke();
    }

    [Theory]
    [InlineData(MatchTypeOffline.TouristMatchAll, true, 75)]
    [InlineData(MatchTypeOffline.TouristMatchShot, true, 76)]
    [InlineData(MatchTypeOffline.TouristMatchServe, true, 95)]
    [InlineData(MatchTypeOffline.TouristMatchSuperShot, true, 38)]
    [InlineData(MatchTypeOffline.TouristMatchAll, false, 105)]
    [InlineData(MatchTypeOffline.TouristMatchShot, false, 108)]
    [InlineData(MatchTypeOffline.TouristMatchServe, false, 105)]
    [InlineData(MatchTypeOffline.TouristMatchSuperShot, false, 114)]
    public void Each_guide_starts_at_its_row_for_the_scheme(MatchTypeOffline type, bool joystick, int row) =>
        Assert.Equal(row, TouristMatchManager.StartRow(type, joystick));

    [Fact]
    public void The_stroke_lesson_repeats_after_a_too_early_stroke_and_finishes_by_its_shortcut()
    {
        using var t = new TutorialMatch(MatchTypeOffline.TouristMatchShot);
        At(t, 76);
        Assert.Equal("", t.Window.rootTourist!.Progress);
        Tap(t, 76);
        At(t, 78);
        t.Launch("3", new Vector3(2.0f, 0f, -4.5f), Enum_SwingType.ServiceFlat, 2, 0.7f);
        t.Step(10);
        // Released at once: far too early by the meter.
        var (early, _) = t.MeterStroke(new Vector3(2.5f, 0f, 9f), hold: 0.02f, contactIn: 1.6f);
        Assert.Equal(0, early);
        Tap(t, 79);
        At(t, 78);
        t.Launch("3", new Vector3(2.0f, 0f, -4.5f), Enum_SwingType.ServiceFlat, 2, 0.7f);
        // Past the receiver's half-second receive stance of the repeated serve, as a real serve comes.
        t.Step(30);
        var (good, _) = t.MeterStroke(new Vector3(2.5f, 0f, 9f), hold: 0.5f);
        Assert.InRange(good, 1, 2);
        var guide = Guide;
        // Row 80 names 38 next, which is this lesson's finish: the shortcut ends the guide instead.
        Tap(t, 80);
        Assert.Null(guide.currentTouristInfo);
        Assert.Equal(new[] { 76, 77, 78, 79, 77, 78, 80 }, guide.ShownRows);
        Assert.True(t.StepUntil(() => t.Live(SignInRoutes.ChoiceFirstPlayerWindowKey) != null, 300));
    }

    [Fact]
    public void A_serve_that_never_lands_does_not_hold_the_step_the_serve_is_tried_again()
    {
        using var t = new TutorialMatch(MatchTypeOffline.TouristMatchServe);
        Tap(t, 95);
        At(t, 97);
        // Shorter than the toss's fall (about 2 s), so the wait ends while the ball is still in the air.
        Guide.StepTimeout = 1f;
        t.Manager.Bus.SendMessage_ServiceTossTennis("1", t.Me.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        At(t, 98);
        // The toss plays the serve, and the server's device sends its hit before contact. From here the
        // character is driven from another device that never sends it: no serve leaves the racket, so no
        // bounce ever comes.
        Assert.Null(t.Me.m_networkInfo.hitTennisInfo);
        t.Me.controlType = enum_controlType.netWork;
        int shown = Guide.ShownRows.Count;
        t.StepReal(0.7f);
        Assert.Equal(98, Guide.currentTouristInfo!.Index);
        t.StepReal(0.5f);
        Assert.Equal(1, Guide.RepeatedSteps);
        Assert.Equal(new[] { 96, 97 }, Guide.ShownRows.Skip(shown));
        Assert.Null(t.Ball.currentShotOutTennisInfo);
    }

    [Fact]
    public void A_step_that_holds_the_ai_stops_the_opponents_brain_until_a_step_lets_it_go()
    {
        using var t = new TutorialMatch(MatchTypeOffline.TouristMatchServe, beforeStart: m => AISideFactory.Register(m.World, _ => 2));
        var brain = t.Opponent.GetComponent<AIPlayerBase>()!;
        At(t, 95);
        Assert.True(brain.isStopAILogic);
        var spot = t.Opponent.SceneObject.Position;
        t.Step(30);
        Assert.Equal(spot, t.Opponent.SceneObject.Position);
        Tap(t, 95);
        At(t, 97);
        Assert.False(brain.isStopAILogic);
    }

    [Fact]
    public void Row_minus_two_clears_every_hook_and_leaves_the_panel()
    {
        using var t = new TutorialMatch(MatchTypeOffline.TouristMatchServe);
        Tap(t, 95);
        At(t, 97);
        string text = t.Window.rootTourist!.Description;
        Guide.RegistEvent(-2);
        Assert.Null(Guide.currentTouristInfo);
        Assert.Null(Guide.onCallBackMyTossForService);
        Assert.Null(Guide.onCallBackMeReadySwing);
        Assert.Equal(text, t.Window.rootTourist.Description);
        Assert.True(t.Window.rootTourist.IsShown);
    }
}

/// <summary>The touch scheme's full guide, with swipes and taps on the real touch pad.</summary>
public sealed class GuidedPracticeTouchTests
{
    private static TouristMatchManager Guide => TouristMatchManager.Instance!;

    private static void At(TutorialMatch t, int row) =>
        Assert.True(t.StepUntil(() => Guide.ShownRows.LastOrDefault() == row && Guide.currentTouristInfo?.Index == row, 300),
            $"row {row} not shown; rows so far {string.Join(",", Guide.ShownRows.Distinct())}");

    private static void Tap(TutorialMatch t, int from)
    {
        At(t, from);
        Assert.True(t.Window.rootTourist!.IsNextShown, $"row {from} has no next button");
        t.Window.rootTourist.button_toursitNext!.OnClick.Invoke();
    }

    /// <summary>A finger swipe between two points given in pixels from the lower left.</summary>
    private static void Swipe(TutorialMatch t, Vector2 from, Vector2 to, float seconds)
    {
        t.Input.SetMousePosition(new Vector2(from.X, 720f - from.Y));
        t.Input.PressMouse(MouseButton.Left);
        t.Step();
        int frames = Math.Max(1, (int)MathF.Round(seconds / t.Host.FrameTime));
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            t.Input.SetMousePosition(new Vector2(p.X, 720f - p.Y));
            t.Step();
        }
        t.Input.ReleaseMouse(MouseButton.Left);
        t.Step();
    }

    // The ball waits in the server's hand until a toss: the player's serve is its toss command, and the
    // serve state strikes the ball to the given spot.
    private static void MyServe(TutorialMatch t, Vector3 to)
    {
        t.Me.SetPreTennisOnGroundPos(to);
        t.Manager.Bus.SendMessage_ServiceTossTennis("1", t.Me.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
    }

    private static void TapScreen(TutorialMatch t, Vector2 pixelsFromLowerLeft)
    {
        t.Input.SetMousePosition(new Vector2(pixelsFromLowerLeft.X, 720f - pixelsFromLowerLeft.Y));
        t.Input.PressMouse(MouseButton.Left);
        t.Step();
        t.Input.ReleaseMouse(MouseButton.Left);
        t.Step();
    }

    [Fact]
    public void The_touch_schemes_full_guide_moves_serves_swipes_and_switches_to_the_super_shot_and_a_lost_point_repeats_its_step()
    {
        using var t = new TutorialMatch(MatchTypeOffline.TouristMatchAll, joystick: false);
        var pad = Assert.IsType<TouchScreenPad>(TouchScreenPad.Instance);
        Assert.Same(Guide, pad.TouchHooks);
        UIManager.SendMessageToWindow(UIMatch.TouchWindowKey, WndMessaeID.UIMatch_ShowInterface, true);
        At(t, 105);
        Assert.True(pad.isStopMoveByTutorial && pad.isStopSwingByTutorial, "a tap row blocks moving and swiping");
        Tap(t, 105);
        At(t, 106);
        Assert.False(pad.isStopMoveByTutorial);
        Assert.True(t.Window.rootTourist!.IsFingerShown, "no finger on the court");
        // The finger points 1.5 m to the player's right, where the court camera sees it.
        var expected = t.Window.rootTourist.WorldToScreen(t.Me.SceneObject.Position + new Vector3(1.5f, 0f, 0f))!.Value;
        Assert.True(Vector2.Distance(expected, t.Window.rootTourist.button_finger!.Rect.ScreenRect.Center) < 2f, "the finger is not at the tap spot");
        // The move state lets the player move; a tap on the court runs the character there.
        pad.SetIsCanMove(true);
        TapScreen(t, new Vector2(700f, 200f));
        At(t, 110);
        Assert.False(t.Window.rootTourist.IsFingerShown);
        Assert.Same(t.Manager.dicPlayers["1"], t.Manager.currentServiceInfo!.servicePlayer);
        // A serve into the net side goes back to the serve row (107), which serves again.
        int shown = Guide.ShownRows.Count;
        MyServe(t, new Vector3(-2f, 0f, 13.5f));
        Assert.True(t.StepUntil(() => Guide.ShownRows.Skip(shown).Contains(107), 300), "the fault did not repeat the serve");
        At(t, 110);
        // A serve at full power flies a fixed time give or take 0.05 s, so a short target passes the net
        // low: aimed 4.5 m past the net it may clip the cord (a let, which serves again). 5.5 m clears it.
        MyServe(t, new Vector3(-2f, 0f, 5.5f));
        At(t, 111);
        Tap(t, 111);
        At(t, 109);
        Assert.Same(t.Manager.dicPlayers["3"], t.Manager.currentServiceInfo!.servicePlayer);
        Assert.False(pad.isStopSwingByTutorial, "the swipe row lets the player swipe");
        GuidedPracticeTests.OpponentServes(t);
        Swipe(t, new Vector2(640f, 150f), new Vector2(700f, 420f), 0.25f);
        At(t, 112);
        Tap(t, 112);
        At(t, 114);
        Tap(t, 114);
        At(t, 116);
        Assert.Equal(1, t.Me.m_ability.currentSupperShootCount);
        // Choosing shot button 6 is the super-shot switch.
        var touch = (PlayerInputTouchScreen)t.Live(UIMatch.TouchWindowKey)!;
        touch.ChoiceActiveButton(6);
        At(t, 117);
        GuidedPracticeTests.OpponentServes(t);
        t.Launch("1", new Vector3(2.5f, 0f, 9f), Enum_SwingType.Flat, 2, 1f, Enum_SkillType.SkillPower1);
        At(t, 118);
        var guide = Guide;
        Tap(t, 118);
        Assert.True(t.StepUntil(() => t.Live(SignInRoutes.ChoiceFirstPlayerWindowKey) != null, 300), "the guide did not leave the match");
        Assert.Equal(new[] { 105, 106, 107, 110, 107, 110, 111, 108, 109, 112, 114, 115, 116, 117, 118 }, guide.ShownRows.Where((r, i) => i == 0 || guide.ShownRows[i - 1] != r));
    }
}
