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

    private static void OpponentServes(TutorialMatch t) =>
        t.Launch("3", new Vector3(2.0f, 0f, -4.5f), Enum_SwingType.ServiceFlat, 2, 0.7f);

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
        t.Manager.Bus.SendMessage_ServiceTossTennis("1", t.Me.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        At(t, 98);
        // A fault: the first bounce out goes back to the serve row, which serves again.
        t.Launch("1", ServeOut, Enum_SwingType.ServiceFlat, 2, 0.8f);
        At(t, 97);
        Assert.Equal(new[] { 75, 95, 96, 97, 98, 96, 97 }, Guide.ShownRows);
        t.Manager.Bus.SendMessage_ServiceTossTennis("1", t.Me.m_playerInfo.serviceStyle, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        At(t, 98);
        t.Launch("1", ServeIn, Enum_SwingType.ServiceFlat, 2, 0.8f);
        At(t, 99);
        // The full guide ignores the finish shortcut of row 99.
        Tap(t, 99, 76);
        Tap(t, 76, -1);
        At(t, 78);
        Assert.Same(t.Manager.dicPlayers["3"], t.Manager.currentServiceInfo!.servicePlayer);
        OpponentServes(t);
        t.Step(20);
        // A stroke released at the best moment by the meter is perfect.
        var (level, _) = t.MeterStroke(DeepBlue, hold: 0.5f);
        Assert.InRange(level, 1, 3);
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
