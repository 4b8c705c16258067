/*
 * Drives the tutorial windows and hints from outside, by clicks, messages and launched shots, and
 * checks what the player would see. The menu pop-up, sign-in and guide choice run in a
 * MenuHarness, the coach notices in a TutorialMatch, and the finger widget and placeholder button
 * in a WindowsScope. The pop-up is steered by finished flags in GameSettings, which decide whether
 * a tutorial is offered and are set only when its last step is done. Coach notices hang on
 * callbacks of the in-match tutorial manager; a callback set to null means its tip will not come
 * again. A notice stops scaled time, so those tests step in real seconds.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Modes;

/// <summary>The menu tutorial pop-up, the coach notices, the guide choice and the sign-in's road into the first tutorial match.</summary>
public sealed class TutorialWindowsTests
{
    /// <summary>
    /// Gives the world a scene for each listed court type, to be called before anything starts a
    /// match. Names already registered keep their builder, and a court is built only when its
    /// scene's factory runs, not here.
    /// </summary>
    private static void RegisterCourts(World world)
    {
        foreach (var type in new[] { CourtType.CourtHard, CourtType.CourtClay, CourtType.CourtGrass, CourtType.CourtHard2 })
            if (!world.Scenes.Exists(CourtLayout.SceneName(type))) world.Scenes.Register(CourtLayout.SceneName(type), _ => CourtBuilder.Build(world, type));
    }

    [Fact]
    public void A_menu_tutorial_walks_its_buttons_clicks_the_real_ones_and_its_flag_keeps_it_from_showing_again()
    {
        using var h = new MenuHarness();
        ModesWindows.RegisterAll(h.World);
        var menu = h.GuestToMenu();
        // Reaching the menu may already have opened a tutorial; it is closed so that the check
        // below starts one from its first step.
        if (h.IsOpen(UI_popTutorialMenu.WindowKey)) h.Window<UI_popTutorialMenu>(UI_popTutorialMenu.WindowKey).DestoryItSelfNow();
        // With these three marked as finished, the daily-task tutorial is the one left for the
        // menu to offer.
        GameSettings.IsFinishedTutorialQuickMatch = GameSettings.IsFinishedTutorialUnlockSkill = GameSettings.IsFinishedTutorialUpgradePlayer = true;
        // The row's two buttons, on a canvas of their own below the pop-up.
        var canvas = UiFactory.Canvas(h.World, "MenuButtons", sortOrder: -5);
        var root = canvas.SceneObject.GetComponent<RectTransform>()!;
        int daily = 0, claim = 0;
        // The pop-up looks its targets up by object name, so these names are part of the test. The
        // two buttons stand at different places, which forces the copy to move between steps.
        var dailyButton = UiFactory.Button(root, "button_dailyTask", "Tasks").Place(Anchors.Center, -300f, 0f, 200f, 80f);
        dailyButton.OnClick.AddListener(() => daily++);
        UiFactory.Button(root, "button_claimDailyTask", "Claim").Place(Anchors.Center, 300f, -100f, 200f, 80f).OnClick.AddListener(() => claim++);

        Assert.Equal("1", menu.CheckShowMenuTutorial());
        var pop = h.Window<UI_popTutorialMenu>(UI_popTutorialMenu.WindowKey);
        // The copy is made after a delay: there is none at 0.2 s, and it is there by 0.6 s in all.
        h.StepSeconds(0.2f);
        Assert.Null(pop.buttonCopy);
        h.StepSeconds(0.4f);
        Assert.NotNull(pop.buttonCopy);
        Assert.Same(dailyButton, pop.oldButton);
        Assert.Equal(LocalizationText.GetText("TutorialMenu_DailyTask"), pop.text_contents[0].Text);
        Assert.True(pop.go_contents[0].ActiveSelf && !pop.go_contents[1].ActiveSelf);
        Assert.Equal(dailyButton.Rect.ScreenRect.Center, pop.buttonCopy!.Rect.ScreenRect.Center);
        Assert.True(pop.rt_finger!.SceneObject.ActiveSelf, "no finger at the button");
        // A click where the button is lands on the copy (the dim layer covers the rest), which clicks the real one.
        h.Click(pop.buttonCopy);
        // The counters hang on the real buttons, so (1, 0) shows that the click on the copy was
        // passed on once, and to the right one.
        Assert.Equal((1, 0), (daily, claim));
        // One step of two is done, so the flag must still be down; a tutorial broken off here does
        // not count as finished.
        Assert.False(GameSettings.IsFinishedTutorialGotDailyTask);
        h.StepSeconds(0.5f);
        Assert.Equal("button_claimDailyTask", pop.oldButton!.SceneObject.Name);
        Assert.True(pop.go_contents[1].ActiveSelf);
        h.Click(pop.buttonCopy!);
        Assert.Equal((1, 1), (daily, claim));
        h.Step(2);
        Assert.True(GameSettings.IsFinishedTutorialGotDailyTask);
        // Read from the preferences too, so the flag is known to be stored and not only held in
        // the property.
        Assert.Equal(1, GameSettings.Preferences.GetInt("IsFinishedTutorialGotDailyTask", 0));
        Assert.False(h.IsOpen(UI_popTutorialMenu.WindowKey));
        // Once finished, the menu does not open it again.
        Assert.NotEqual("1", menu.CheckShowMenuTutorial());
        Assert.False(h.IsOpen(UI_popTutorialMenu.WindowKey));
    }

    [Fact]
    public void A_menu_tutorial_whose_button_is_not_on_screen_closes_without_its_flag()
    {
        using var h = new MenuHarness();
        ModesWindows.RegisterAll(h.World);
        h.GuestToMenu();
        if (h.IsOpen(UI_popTutorialMenu.WindowKey)) h.Window<UI_popTutorialMenu>(UI_popTutorialMenu.WindowKey).DestoryItSelfNow();
        h.Step();
        // Opened directly with the tutorial's key, past the menu's check, on a menu where its
        // first button cannot be found. The 0.7 s that follow outlast the delay before a copy
        // would be made.
        UIManager.ShowWindow(UI_popTutorialMenu.WindowKey, "1", Enum_WindowType.PopWindow);
        h.StepSeconds(0.7f);
        Assert.False(h.IsOpen(UI_popTutorialMenu.WindowKey));
        // Closing for want of a button leaves the flag down, so this tutorial is not counted as
        // finished.
        Assert.False(GameSettings.IsFinishedTutorialGotDailyTask);
    }

    [Fact]
    public void A_user_without_characters_signs_in_to_the_first_tutorial_match_at_one_game_to_nothing()
    {
        using var h = new MenuHarness();
        // Must come before the sign-in, because the sign-in leads straight into a match that loads
        // a court.
        RegisterCourts(h.World);
        MatchWiring.Wire(h.World);
        h.OpenSignIn();
        // The user carries no characters, and that is what sends the sign-in to the tutorial match
        // instead of the menu.
        var user = new UserInformation { UserID = 42, NickName = "Ed", Level = 1, LoginSDK = LoginSKD.NormalGuest };
        UIManager.SendMessageToWindow(UILogin.WindowKey, (WndMessaeID)5, user);
        // While there is no match manager the comparison is null == 2, which is false, so the pump
        // simply goes on until both players are in.
        Assert.True(h.PumpUntil(() => MatchManager.Instance?.dicPlayers.Count == 2), "the first tutorial match did not start");
        var m = MatchManager.Instance!;
        var settle = m.scoreManager.currentMatchSettleInfo!;
        Assert.Equal(MatchTypeOffline.TutorialFirstMatch, settle.MatchTypeOffline);
        Assert.Equal((0, true), (settle.SceneID, settle.IsRedService));
        // Red starts one game up. The lead is checked here in the score manager and again at the
        // end in the window's texts, so both must agree.
        Assert.Equal((1, 0), (m.scoreManager.i_redBigScore, m.scoreManager.i_blueBigScore));
        Assert.NotNull(m.tutorialInMatchStep);
        var red = (IPlayerInfoRecord)m.list_redTeamInfo[0];
        var blue = (IPlayerInfoRecord)m.list_blueTeamInfo[0];
        Assert.Equal(("Ed", enum_controlType.localByPlayer, 0), (red.Info.playerName, red.Info.controlType, red.Info.gamePadID));
        // The player's values are fixed for this match and do not come from the signed-in user,
        // who has none.
        Assert.Equal((180, 195, 175, 183, 190), (red.Info.currentSpeed, red.Info.currentPower, red.Info.currentStamina, red.Info.currentForhand, red.Info.currentBackHand));
        Assert.Equal(("COM1", enum_controlType.ai, 1), (blue.Info.playerName, blue.Info.controlType, blue.Info.playerIndex));
        Assert.Equal(blue.Info.currentSkillMark, red.Info.currentSkillMark);
        var window = h.Window<UIMatch>(UIMatch.WindowKey);
        Assert.Equal("1", window.redTeamMatch!.text_turnScore!.Text);
        Assert.Equal("0", window.blueTeamMatch!.text_turnScore!.Text);
    }

    [Fact]
    public void The_guide_choice_slides_in_and_its_buttons_start_the_guided_matches()
    {
        using var h = new MenuHarness();
        RegisterCourts(h.World);
        h.GuestToMenu();
        MatchWiring.Wire(h.World);
        UIManager.ShowWindow(UI_TutorialsChoice.WindowKey);
        var choice = h.Window<UI_TutorialsChoice>(UI_TutorialsChoice.WindowKey);
        h.Step();
        // The buttons start hidden and appear with the slide; after 1.5 s each must rest exactly
        // on the target with the same index.
        Assert.All(choice.buttons_Tutorials, b => Assert.False(b.SceneObject.ActiveSelf));
        h.StepSeconds(1.5f);
        for (int i = 0; i < choice.buttons_Tutorials.Length; i++)
            Assert.Equal(choice.rt_animPosTargets[i].AnchoredPosition, choice.buttons_Tutorials[i].Rect.AnchoredPosition);
        choice.buttons_Tutorials[2].OnClick.Invoke();
        // The click only sets the start going: nothing is recorded yet in the same call, and the
        // match manager appears some frames later, hence the pump.
        Assert.Null(choice.Started);
        Assert.True(h.PumpUntil(() => TouristMatchManager.Instance != null, 30), "the serving guide did not start");
        Assert.Equal(MatchTypeOffline.TouristMatchServe, TouristMatchManager.Instance!.currentMatchType);
        var red = (IPlayerInfoRecord)MatchManager.Instance!.list_redTeamInfo[0];
        var blue = (IPlayerInfoRecord)MatchManager.Instance.list_blueTeamInfo[0];
        Assert.Equal(("1P", "COM", 2), (red.Info.playerName, blue.Info.playerName, blue.Info.playerIndex));
        // Red plays the user's currently chosen character, while blue's index is fixed at 2 for
        // the serving guide.
        Assert.Equal(h.Store.userInfo!.CurrentChoicePlayerIndex, red.Info.playerIndex);
    }
}

/// <summary>Coach notices in an ordinary offline match, started by hand (nothing in the game creates them).</summary>
public sealed class CoachNoticeTests
{
    [Fact]
    public void A_too_early_stroke_pauses_with_its_tip_the_continue_waits_six_seconds_and_the_toggle_drops_the_tip()
    {
        using var t = new TutorialMatch(MatchTypeOffline.QuickMatch);
        var manager = TutorialInMatchMananger.CreateNewTutorialInMatch()!;
        var notice = (UI_coachNotice)t.Live(UI_coachNotice.WindowKey)!;
        Assert.False(notice.IsNoticeShown);
        // The opponent's ball goes first, so the player's stroke counts as a return. Level 0 on
        // that stroke is the too-early timing; the opponent's level 2 draws no tip.
        t.Launch("3", new Vector3(1f, 0f, -9f), Enum_SwingType.Flat, 2, 0.8f);
        t.Launch("1", new Vector3(2.5f, 0f, 9f), Enum_SwingType.Flat, 0, 0.8f);
        // The notice opens some frames after the stroke, not within the launch call, so it must
        // still be closed here.
        Assert.False(notice.IsNoticeShown);
        t.Step(30);
        Assert.True(notice.IsNoticeShown, "the notice did not open after its delay");
        Assert.Equal(0f, t.World.Time.TimeScale);
        Assert.Equal(LocalizationText.GetText("Coach_3"), notice.textContent!.Text);
        Assert.True(notice.IsToggleShown);
        // Before the six seconds the tap does nothing.
        notice.buttonTapToContinue!.OnClick.Invoke();
        Assert.True(notice.IsNoticeShown);
        // Scaled time stands still while the notice is open, so the countdown has to run on real
        // time. After 3 of its 6 seconds the text reads 3, or 2 when the frames round past the
        // mark.
        t.StepReal(3f);
        Assert.InRange(int.Parse(notice.textCountDown!.Text, System.Globalization.CultureInfo.InvariantCulture), 2, 3);
        // 3 + 3.2 = 6.2 s, just beyond the six-second wait, so the tap is now accepted.
        t.StepReal(3.2f);
        Assert.True(notice.CanContinue);
        notice.toggleCloseThisContent!.IsOn = true;
        notice.buttonTapToContinue.OnClick.Invoke();
        Assert.False(notice.IsNoticeShown);
        Assert.Equal(1f, t.World.Time.TimeScale);
        // Closing with the toggle on clears the callback of this tip alone; the one for late
        // strokes stays in place.
        Assert.Null(manager.onCallBackShotTooEarly);
        Assert.NotNull(manager.onCallBackShotTooLater);
        // The same mistake again: no notice.
        t.Launch("1", new Vector3(2.5f, 0f, 9f), Enum_SwingType.Flat, 0, 0.8f);
        // Forty frames are more than the thirty in which the first notice opened, so a notice that
        // was merely late would still be caught.
        t.Step(40);
        Assert.False(notice.IsNoticeShown);
    }

    [Fact]
    public void Under_touch_control_a_tip_shown_once_has_no_toggle_and_is_gone_after_it_closes()
    {
        using var t = new TutorialMatch(MatchTypeOffline.QuickMatch, joystick: false);
        var manager = TutorialInMatchMananger.CreateNewTutorialInMatch()!;
        var notice = (UI_coachNotice)t.Live(UI_coachNotice.WindowKey)!;
        // Under touch control the too-early tip is not hooked up at all, unlike in the joystick
        // match above.
        Assert.Null(manager.onCallBackShotTooEarly);
        // The ball waits in the server's hand until the toss: the point starts with the serve, struck by the serve state.
        var server = t.Manager.currentServiceInfo!.servicePlayer!.PlayerID;
        t.Manager.Bus.SendMessage_ServiceTossTennis(server, 1, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
        Assert.True(t.StepUntil(() => t.Ball.currentShotOutTennisInfo is { } serve && serve.PlayerID == server, 300), "the serve did not leave the racket");
        t.Launch("3", new Vector3(1f, 0f, -9f), Enum_SwingType.Flat, 2, 0.8f);
        t.Step(10);
        int bounces = 0;
        // The count serves only the failure message: it tells a stroke that never bounced in from
        // a notice that did not react to the bounce.
        MatchTutorialHooks.Of(t.World).FirstBounceIn += h => bounces++;
        t.Launch("1", new Vector3(2.5f, 0f, 9f), Enum_SwingType.Flat, 2, 0.8f);
        Assert.True(t.StepUntil(() => notice.IsNoticeShown, 200), "no notice after the stroke bounced in: bounces " + bounces);
        Assert.Equal(LocalizationText.GetText("Coach_102"), notice.textContent!.Text);
        // Without a toggle the player cannot choose: closing the notice is enough to clear its
        // callback, as the null check below shows.
        Assert.False(notice.IsToggleShown);
        t.StepReal(6.2f);
        notice.buttonTapToContinue!.OnClick.Invoke();
        Assert.Null(manager.onCallBackTouchScreenMovePlayer);
        // The next stroke bouncing in tells about switching the stroke type instead.
        t.Launch("1", new Vector3(2.5f, 0f, 9f), Enum_SwingType.Flat, 2, 0.8f);
        // The same stroke as before now brings Coach_105, since the first tip's callback is gone
        // and the next one gets its turn.
        Assert.True(t.StepUntil(() => notice.IsNoticeShown, 200));
        Assert.Equal(LocalizationText.GetText("Coach_105"), notice.textContent.Text);
    }
}

/// <summary>The finger hint widget and a menu tutorial's character-specific button.</summary>
public sealed class TutorialFingerTests
{
    [Fact]
    public void A_stick_hint_is_not_replayed_until_hidden_and_a_second_release_is_ignored()
    {
        using var s = new Tennis.Game.Tests.Windows.WindowsScope();
        var canvas = UiFactory.Canvas(s.World, "Hints");
        var root = canvas.SceneObject.GetComponent<RectTransform>()!;
        var host = UiFactory.Empty(root, "Finger");
        var finger = host.SceneObject.AddComponent<ToturialFinger>();
        finger.rt_finger = UiFactory.Image(host, "Hand", Color.White).Rect;
        finger.rt_ring = UiFactory.Image(host, "Ring", Color.White).Rect;
        // The host starts inactive, so a hint has to switch the widget on by itself.
        host.SceneObject.SetActive(false);
        finger.PlayAnimPressLeft();
        Assert.Equal("left", finger.Playing);
        // While a hint is up a second one is ignored, so the name stays "left"; only the stop call
        // further down makes room for "right".
        finger.PlayAnimPressRight();
        Assert.Equal("left", finger.Playing);
        s.StepSeconds(0.5f);
        Assert.True(finger.IsShown, "the widget stays until it is hidden from outside");
        // After half a second the hand has gone but the widget still counts as shown, which is why
        // a new hint would still be refused.
        Assert.False(finger.rt_finger.SceneObject.ActiveSelf);
        finger.StopAnimFingerTouchGround();
        finger.PlayAnimPressRight();
        Assert.Equal("right", finger.Playing);
        finger.PlayAnimUp();
        // The second call comes while the release is already playing; it must neither restart it
        // nor keep the widget from hiding 0.6 s later.
        finger.PlayAnimUp();
        Assert.True(finger.isPlayAnimUp);
        s.StepSeconds(0.6f);
        Assert.False(finger.IsShown);
        Assert.False(finger.isPlayAnimUp);
        int done = 0;
        finger.PlayAnimPressHold(() => done++);
        s.StepSeconds(0.6f);
        // Exactly 1: the hold's callback must run, and must not repeat.
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_button_name_with_the_character_placeholder_finds_the_current_characters_button()
    {
        // The scope's own localization is left out because the test loads the sheets itself: the
        // texts and the table of tutorial steps.
        using var s = new Tennis.Game.Tests.Windows.WindowsScope(localization: false);
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(s.World),
            new[] { typeof(DataSheets.Localization_Localization_Sheet), typeof(DataSheets.TutoristInMenu_TutoristInMenu_Sheet) }));
        ModesWindows.RegisterAll(s.World);
        // Index 3 fills the placeholder in the step's button name, giving button_upgradePlayer3.
        // The button ending in 1 is a decoy that a wrong index would find.
        GlobalUserInfo.Instance.SetUserInfo(new UserInformation { UserID = 5, CurrentChoicePlayerIndex = 3 });
        var canvas = UiFactory.Canvas(s.World, "Menu", sortOrder: -5);
        var root = canvas.SceneObject.GetComponent<RectTransform>()!;
        UiFactory.Button(root, "button_characters", "Roster").Place(Anchors.Center, 0f, 0f, 200f, 80f);
        var three = UiFactory.Button(root, "button_upgradePlayer3", "Upgrade").Place(Anchors.Center, 200f, 200f, 200f, 80f);
        UiFactory.Button(root, "button_upgradePlayer1", "Other").Place(Anchors.Center, -200f, 200f, 200f, 80f);
        var pop = s.Show<UI_popTutorialMenu>(UI_popTutorialMenu.WindowKey, "0", Enum_WindowType.PopWindow);
        s.StepSeconds(0.6f);
        // The first step's target is button_characters; clicking its copy moves the pop-up on to
        // the character's own button.
        s.Click(pop.buttonCopy!);
        s.StepSeconds(0.4f);
        Assert.Same(three, pop.oldButton);
        // The third step's button is not there: the pop-up closes without the finished flag.
        s.Click(pop.buttonCopy!);
        s.StepSeconds(0.4f);
        Assert.False(UIManager.Instance!.TryGetLive(UI_popTutorialMenu.WindowKey, out _), $"step {pop.currentStep}, copy {pop.buttonCopy?.SceneObject.Name}, old {pop.oldButton?.SceneObject.Name}");
        // Two steps were done but not the last, so the upgrade tutorial stays unfinished.
        Assert.False(GameSettings.IsFinishedTutorialUpgradePlayer);
    }
}
