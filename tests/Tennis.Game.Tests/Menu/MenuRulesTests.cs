/*
 * Checks the menu's rules at two levels: static helpers such as the form checks and the win ratio
 * are called directly with table rows, while the subscription label, the tutorial order, the
 * server choice and the menu scene run through real windows of a MenuHarness. Menu tests mostly go
 * through MenuFor, which stores a user and then opens the menu; server tests go through
 * SignInWith, which sets the saved id and the server list before sign-in opens. Settings, user
 * store and launch reply are reached through static members, some written by the harness
 * constructor, so a value a window reads on opening must be set after the harness exists and
 * before the window is shown.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Menu;

/// <summary>A clock standing at a set time.</summary>
internal sealed class StandingClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Time moves only when a test assigns this, so two readings with no assignment between them
    /// give the same instant.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The rules of the account form, the profile figures, the subscription label, the servers and the menu scene.</summary>
public sealed class MenuRulesTests
{
    /// <summary>
    /// The rows fail one step later each time: nothing typed, no @ at all, an @ with no dot in the
    /// domain, then a whole address. An empty key is the answer for "no problem".
    /// </summary>
    [Theory]
    [InlineData("", UISignInAccount.EmailEmptyKey)]
    [InlineData("annexampleorg", UISignInAccount.EmailInvalidKey)]
    [InlineData("ann@example", UISignInAccount.EmailInvalidKey)]
    [InlineData("ann@example.org", "")]
    public void E_mail_check(string text, string key) => Assert.Equal(key, UISignInAccount.EmailProblem(text));

    /// <summary>
    /// Five and seven characters both give the length key, so the length is exactly six and not a
    /// minimum. An empty field has a key of its own.
    /// </summary>
    [Theory]
    [InlineData("", UISignInAccount.CodeEmptyKey)]
    [InlineData("12345", UISignInAccount.CodeLengthKey)]
    [InlineData("1234567", UISignInAccount.CodeLengthKey)]
    [InlineData("123456", "")]
    public void Code_check(string text, string key) => Assert.Equal(key, UISignInAccount.CodeProblem(text));

    /// <summary>
    /// Five characters are too short and six are enough. The confirmation is judged apart from the
    /// password's length: "abcde" typed twice is a short password with a matching confirmation.
    /// "abcdeF" differs from "abcdef" only in case, so the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("", "", UISignInAccount.PasswordEmptyKey, UISignInAccount.ConfirmEmptyKey)]
    [InlineData("abcde", "abcde", UISignInAccount.PasswordShortKey, "")]
    [InlineData("abcdef", "abcdeF", "", UISignInAccount.ConfirmDiffersKey)]
    [InlineData("abcdef", "abcdef", "", "")]
    public void Password_and_confirmation_checks(string password, string confirm, string passwordKey, string confirmKey)
    {
        Assert.Equal(passwordKey, UISignInAccount.PasswordProblem(password));
        Assert.Equal(confirmKey, UISignInAccount.ConfirmProblem(password, confirm));
    }

    [Fact]
    public void The_registration_checks_stop_at_the_first_failure_and_send_nothing()
    {
        using var h = new MenuHarness();
        UIManager.ShowWindow(SignInRoutes.AccountWindowKey);
        h.Step();
        var w = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        // A marker that shows whether the password check ran. The e-mail is valid and the code
        // "123" fails on length, so the check must stop there and leave "old" in place, although
        // the password "x" is too short as well.
        w.text_tips_passwordForRegist!.Text = "old";
        w.inputField_emailForRegist!.Text = "ann@example.org";
        w.inputField_verifyCodeForRegist!.Text = "123";
        w.inputField_passwordForRegist!.Text = "x";
        Assert.False(w.CheckRegistForm());
        Assert.Equal("", w.text_tips_emailForRegist!.Text);
        Assert.Equal(LocalizationText.GetText(UISignInAccount.CodeLengthKey), w.text_tips_verifyCodeForRegist!.Text);
        Assert.Equal("old", w.text_tips_passwordForRegist.Text);
        // The form is still invalid, so this must stop at the same check. Pumping for 0.2 s gives
        // a request sent by mistake time to show itself as a code file or a message box.
        w.CallRegist();
        h.B.PumpFor(0.2);
        Assert.False(File.Exists(Path.Combine(h.B.Folder, "verify-codes.txt")));
        Assert.Empty(h.Boxes);
    }

    /// <summary>
    /// The share is shown with two decimals, so 2 of 3 gives 66.666… and reads 66.67%. A total of
    /// zero has no ratio and is answered with a plain "0%", without decimals.
    /// </summary>
    [Theory]
    [InlineData(2UL, 3UL, "66.67%")]
    [InlineData(0UL, 0UL, "0%")]
    [InlineData(5UL, 5UL, "100.00%")]
    [InlineData(1UL, 8UL, "12.50%")]
    public void Win_ratio(ulong won, ulong total, string shown) => Assert.Equal(shown, UIMyProfileModify.WinRatio(won, total));

    /// <summary>
    /// Stores the user and opens the menu for it. A user with an empty character list is changed in
    /// place: it gets a record for its current character index. A test about a user without
    /// characters therefore can't use this helper. One frame makes the window live, but the scene
    /// behind it may need more pumping.
    /// </summary>
    private static UIMenu MenuFor(MenuHarness h, UserInformation user)
    {
        // The menu serves users who own their current character.
        if (user.ListPlayersInfoOnServe.Count == 0) user.ListPlayersInfoOnServe.Add(new CurrentPlayerInfoOnServe { PlayerID = 1, CharacterIndex = user.CurrentChoicePlayerIndex });
        h.Store.SetUserInfo(user);
        UIManager.ShowWindow(UIMenu.WindowKey);
        h.Step();
        return h.Window<UIMenu>(UIMenu.WindowKey);
    }

    [Fact]
    public void A_user_without_a_character_gets_the_first_character_choice_instead_of_the_menu()
    {
        using var h = new MenuHarness();
        // Stored directly and not through MenuFor, which would add a character and so remove the
        // case under test.
        h.Store.SetUserInfo(new UserInformation { NickName = "Vi", Level = 1 });
        UIManager.ShowWindow(UIMenu.WindowKey);
        // Both halves are needed: the choice window has to be open and the menu has to be gone,
        // not merely covered.
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey) && !h.IsOpen(UIMenu.WindowKey)), "the menu opened for a user who owns no character");
    }

    /// <summary>
    /// Seconds and minutes are rounded down, days are rounded up: 90,500 ms reads 1Min, while
    /// 3,601,000 ms, one second over an hour, already reads 1Day, and 90,000,000 ms, 25 hours,
    /// reads 2Day. The last column is the wait in seconds until the label is next updated, which
    /// grows with the time left.
    /// </summary>
    [Theory]
    [InlineData(59_500L, "59Sec", 1.0)]
    [InlineData(90_500L, "1Min", 1.0)]
    [InlineData(1_800_500L, "30Min", 60.0)]
    [InlineData(3_601_000L, "1Day", 3600.0)]
    [InlineData(90_000_000L, "2Day", 3600.0)]
    public void The_subscription_label_counts_down_in_its_unit(long leftMs, string shown, double nextUpdate)
    {
        var clock = new StandingClock(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        {
            using var h = new MenuHarness();
            // Replaced before now is read, so the end date and the label count from the same
            // instant. With a running clock, opening the window could use up the half second of
            // margin in the first rows and change the number shown.
            CommonTool.Clock = clock;
            long now = CommonTool.GetUTCMillSecondTime();
            var m = MenuFor(h, new UserInformation { NickName = "Vi", Level = 1, VipExpireDateUTCTimeStepMS = now + leftMs });
            Assert.Equal(shown, m.textVipExpriedDay!.Text);
            Assert.False(m.imgVipExpried!.SceneObject.ActiveSelf);
            // The field holds a moment on the unscaled game clock, not a duration, so the current
            // time is added before comparing to one decimal.
            Assert.Equal(h.World.Time.UnscaledTime + nextUpdate, m.f_nextTimeUpdateVIP, 1);
        }
    }

    /// <summary>
    /// An end date of zero stands for a user who never subscribed: the badge is shown without text.
    /// A date five seconds in the past shows the badge together with "Expired".
    /// </summary>
    [Theory]
    [InlineData(true, "Expired")]
    [InlineData(false, "")]
    public void An_ended_or_absent_subscription_shows_the_badge(bool subscribedOnce, string shown)
    {
        using var h = new MenuHarness();
        long now = CommonTool.GetUTCMillSecondTime();
        var m = MenuFor(h, new UserInformation { NickName = "Vi", Level = 1, VipExpireDateUTCTimeStepMS = subscribedOnce ? now - 5000 : 0 });
        Assert.Equal(shown, m.textVipExpriedDay!.Text);
        Assert.True(m.imgVipExpried!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_renewing_subscription_is_refreshed_two_seconds_after_it_ends_and_a_language_switch_keeps_the_count()
    {
        using var h = new MenuHarness();
        long now = CommonTool.GetUTCMillSecondTime();
        var m = MenuFor(h, new UserInformation { NickName = "Vi", Level = 1, AutoRenewing = 1, VipExpireDateUTCTimeStepMS = now + 20_500 });
        // 20,500 ms left counts as 20 whole seconds, and the refresh is due 2 seconds after that,
        // as a moment on the unscaled game clock.
        Assert.Equal(h.World.Time.UnscaledTime + 20 + 2, m.f_nextTimeFrushVip, 1);
        GameSettings.CurrentLanguageCountry = LanguageCountry.Zhs;
        UIManager.SendMessageToAllWindow((WndMessaeID)147);
        // The clock runs in this test, and after half a second the label drops from 20 to 19. Both
        // readings are accepted; what matters is that the count survives with the Chinese unit.
        Assert.Equal("20秒", m.textVipExpriedDay!.Text.Replace("19", "20", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_tutorial_check_picks_the_quick_match_pop_up_first_and_the_first_purchase_offer_last()
    {
        using var h = new MenuHarness();
        var m = MenuFor(h, new UserInformation { NickName = "Vi", Level = 1 });
        Assert.Equal("3", m.CheckShowMenuTutorial());
        // These three are set together, so the test shows only that "3" comes before "1" and not
        // which of the flags releases it.
        GameSettings.IsFinishedTutorialQuickMatch = true;
        GameSettings.IsFinishedTutorialUnlockSkill = true;
        GameSettings.IsFinishedTutorialUpgradePlayer = true;
        Assert.Equal("1", m.CheckShowMenuTutorial());
        GameSettings.IsFinishedTutorialGotDailyTask = true;
        GameSettings.SetLastLoginTime((float)h.World.Time.UnscaledTime);
        Assert.Equal("firstPurchase", m.CheckShowMenuTutorial());
        // MenuFor already gave the user one character. With this second one the first-purchase
        // offer no longer applies, and the check has nothing left to pick and answers null.
        h.Store.userInfo!.ListPlayersInfoOnServe.Add(new CurrentPlayerInfoOnServe { CharacterIndex = 5 });
        Assert.Null(m.CheckShowMenuTutorial());
    }

    /// <summary>
    /// Opens sign-in with a given saved server id and server list. Each address ends in the
    /// server's id, so the address asserted later tells which server was taken. In these lists
    /// state 0 marks an open server. A test that calls this again destroys the earlier window
    /// first, so that the next one starts from the new list.
    /// </summary>
    private static UILogin SignInWith(MenuHarness h, int savedId, params (int Id, int State)[] servers)
    {
        GameSettings.ServeID = savedId;
        var reply = new ResponseDomainAndContent();
        foreach (var (id, state) in servers)
            reply.IPInfo.Add(new ServeDomainInformation { ServeID = id, ServeState = state, ServeName = "S" + id, Ip = "10.0.0." + id, Httpport = "1" });
        LaunchObject.domainAndNotice = reply;
        return h.OpenSignIn();
    }

    [Fact]
    public void The_saved_server_is_kept_only_while_it_is_open_and_a_single_server_hides_the_list()
    {
        using var h = new MenuHarness();
        // The saved server 7 has state 1, so the choice moves to 5, the one with state 0, at list
        // position 2. The saved id is overwritten with it.
        var login = SignInWith(h, 7, (3, 1), (7, 1), (5, 0));
        Assert.True(login.go_serverRow!.ActiveSelf);
        Assert.Equal(2, login.dropDownSever!.Value);
        Assert.Equal((5, "10.0.0.5"), (GameSettings.ServeID, h.B.Manager.GetCurrentServeIP()));
        Assert.Equal("S5", login.dropDownSever.CaptionText!.Text);
        login.DestoryItSelfNow();

        // Two servers are open and the saved one is among them, so it stays selected.
        login = SignInWith(h, 3, (3, 0), (5, 0));
        Assert.Equal((0, 3, "10.0.0.3"), (login.dropDownSever!.Value, GameSettings.ServeID, h.B.Manager.GetCurrentServeIP()));
        // A server the user picks is taken whatever its state.
        login.dropDownSever.Value = 1;
        Assert.Equal(5, GameSettings.ServeID);
        login.DestoryItSelfNow();

        // With one server the row is hidden and its address is used even in state 1, while the
        // saved id stays 9.
        login = SignInWith(h, 9, (4, 1));
        Assert.False(login.go_serverRow!.ActiveSelf);
        Assert.Equal((9, "10.0.0.4"), (GameSettings.ServeID, h.B.Manager.GetCurrentServeIP()));
    }

    [Fact]
    public void The_menu_scene_turns_the_character_by_drags_and_the_light_for_the_match_set_up()
    {
        using var h = new MenuHarness();
        var m = MenuFor(h, new UserInformation { NickName = "Vi", Level = 1, CurrentChoicePlayerIndex = 3 });
        Assert.True(h.PumpUntil(() => MainMenuBG.Instance != null));
        var bg = MainMenuBG.Instance!;
        // A character the user does not own is shown from its table row.
        Assert.Equal("Player_3", bg.go_player!.Name);

        h.Step();
        bg.RotatePlayer(100f, 0f);
        // A horizontal drag of 100 turns the character by −100 × 50 / 60, about −83.3 degrees. The
        // vertical drag below must add no yaw.
        Assert.Equal(-100f * 50f / 60f, Yaw(bg.goRootPlayer!), 1);
        bg.ResetRotate();
        bg.RotatePlayer(0f, 250f);
        Assert.Equal(0f, Yaw(bg.goRootPlayer!), 3);

        // A real drag across the area (once the loading cover has gone) turns it the other way round for a leftward move.
        h.StepSeconds(0.5f);
        bg.ResetRotate();
        var area = h.World.FindComponent<TouchSceenRotate>()!;
        var centre = area.Rect.ScreenRect.Center;
        h.Input.SetMousePosition(centre);
        h.Input.PressMouse(MouseButton.Left);
        h.Step();
        // The move is spread over five frames of 20 pixels each, so the area sees a held drag and
        // not a single jump.
        for (int i = 1; i <= 5; i++)
        {
            h.Input.SetMousePosition(centre - new Vector2(20f * i, 0f));
            h.Step();
        }
        h.Input.ReleaseMouse(MouseButton.Left);
        h.Step();
        // The bound is loose because the sign is what counts: a leftward drag has to give a
        // positive yaw, opposite to RotatePlayer(100, 0).
        Assert.True(Yaw(bg.goRootPlayer!) > 10f, "yaw " + Yaw(bg.goRootPlayer!));

        // Known starting angles make the change visible. The match set-up turns Y to −336, which
        // Normal reads as 24, and the menu turns it to −224, read as 136. X has to stay at 50.
        bg.tsLight!.LocalEulerAngles = new Vector3(50f, 10f, 5f);
        bg.SetLightDirectionForVS(true);
        Assert.Equal(Normal(-336f), Normal(bg.tsLight.LocalEulerAngles.Y), 1);
        Assert.Equal(50f, bg.tsLight.LocalEulerAngles.X, 1);
        bg.SetLightDirectionForVS(false);
        Assert.Equal(Normal(-224f), Normal(bg.tsLight.LocalEulerAngles.Y), 1);

        // Read before the camera moves, so that closing the player info can be checked to bring it
        // back to the same place.
        var menuPose = bg.tsCamera!.LocalPosition;
        bg.ShowPlayerInfo(true);
        Assert.Equal(bg.vec3CameraPos2, bg.tsCamera.LocalPosition);
        Assert.True(bg.go_PlaneChoicePlayer!.ActiveSelf);
        bg.ShowPlayerInfo(false);
        Assert.Equal(menuPose, bg.tsCamera.LocalPosition);
        _ = m;
    }

    private static float Yaw(SceneObject o) => Normal(o.LocalEulerAngles.Y);

    /// <summary>An angle brought into (−180, 180], so that −336 and 24 compare as the same turn.</summary>
    private static float Normal(float degrees)
    {
        // The remainder keeps the sign of the dividend in C#, so one full turn is added and the
        // remainder taken again: −336 gives 24, and 10 gives 370 and then 10 again. Results above
        // 180 drop by a turn, so 270 becomes −90.
        float a = ((degrees % 360f) + 360f) % 360f;
        return a > 180f ? a - 360f : a;
    }
}
