/*
 * Opens two windows directly and follows each to its outcome. The control choice runs in a full
 * menu harness, because the clicked button must store the setting and load a real match. The
 * versus pop-up needs only a window scope, where a message fills in the players and fee and
 * stepping the clock closes it.
 */
using Protobuf;
using Tennis.Game.Tests.Menu;
using Tennis.Game.Tests.Windows;

namespace Tennis.Game.Tests.Modes;

/// <summary>The control-type choice and the online versus pop-up, which nothing in the game opens yet.</summary>
public sealed class FirstRunWindowsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_control_choice_is_kept_and_starts_a_first_singles_of_1P_against_COM(bool joyStick)
    {
        using var h = new MenuHarness();
        // The match starts on scene 0, so the hard court is the one that must be registered before
        // the click.
        foreach (var type in new[] { CourtType.CourtHard })
            h.World.Scenes.Register(CourtLayout.SceneName(type), _ => CourtBuilder.Build(h.World, type));
        h.GuestToMenu();
        // Wired only after the menu is reached, since with the modes wired a new user is sent into
        // the first tutorial match instead.
        MatchWiring.Wire(h.World);
        UIManager.ShowWindow(UI_ChoiceControllerType.WindowKey);
        h.Step();
        var w = h.Window<UI_ChoiceControllerType>(UI_ChoiceControllerType.WindowKey);
        float phase = w.videoJoyStick!.Phase;
        h.StepSeconds(0.5f);
        Assert.NotEqual(phase, w.videoJoyStick.Phase);
        h.Click(joyStick ? w.buttonJoyStick! : w.buttonTouchScreen!);
        Assert.Equal(joyStick, GameSettings.IsJoyStickControl);
        Assert.True(GameSettings.IsFinishFirstTutorial);
        var started = w.StartedMatch!;
        // The choice also decides the first serve: touch gives it to red, the joystick to blue.
        Assert.Equal((0, !joyStick), (started.SceneID, started.IsRedService));
        Assert.True(h.PumpUntil(() => MatchManager.Instance != null), "the match did not load");
        var m = MatchManager.Instance!;
        Assert.Equal(("1P", "COM"), (UIMatch.NameOf(m.list_redTeamInfo[0]), UIMatch.NameOf(m.list_blueTeamInfo[0])));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_versus_pop_up_shows_the_fee_and_closes_after_four_seconds(int perSide)
    {
        using var s = new WindowsScope();
        ModesWindows.RegisterAll(s.World);
        int ran = 0;
        var w = s.Show<UI_OnlineVSCoinShow>(UI_OnlineVSCoinShow.WindowKey, (Action)(() => ran++));
        var red = Enumerable.Range(0, perSide).Select(i => new PlayerInfoScriptable { playerIndex = i }).ToList();
        // Blue indices start at 2, so the head check below cannot pass with a red player.
        var blue = Enumerable.Range(0, perSide).Select(i => new PlayerInfoScriptable { playerIndex = i + 2 }).ToList();
        var row = ExcelAssetsManager.GetOnlineMatchList()?.FirstOrDefault();
        w.OnWindowMessage(WndMessaeID.UIOnlineVS_InitSilverCost, [null, red, blue, row]);
        // Without a fee row the pop-up must show 0.
        Assert.All(w.silverTexts, t => Assert.Equal((row?.matchCost ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), t.Text));
        Assert.Equal(perSide == 2, w.redHead[1].SceneObject.ActiveSelf);
        Assert.Equal(2, w.blueHead[0].choiceCharacterID);
        s.StepSeconds(UI_OnlineVSCoinShow.ShowSeconds - 0.5f);
        Assert.Equal(0, ran);
        // The clock goes from half a second before the end to half a second past it; the callback
        // must run exactly once.
        s.StepSeconds(1f);
        Assert.Equal(1, ran);
        Assert.True(w.IsDestroyed);
    }
}
