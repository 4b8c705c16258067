/*
 * Walks the sign-in paths from the first click to their end: guest, e-mail registration, binding,
 * sign-out, deletion, password reset and the choice of what follows a sign-in. Tests click the
 * harness's windows, then pump until a window or box appears, because backend replies arrive in
 * real time while frames are stepped by hand. Verification codes are read back from the backend's
 * own file through CodeFor. To show that nothing was sent, a test pumps for a short fixed time and
 * then checks the state. SignInEndTests hands a user record straight to the sign-in window, and
 * the countdown test replaces the clock.
 */
using ProtHttpHead;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Menu;

/// <summary>Sign-in, registration, binding, sign-out and deletion through the real windows and the real local backend.</summary>
public sealed class SignInFlowTests
{
    [Fact]
    public void On_a_fresh_device_consent_comes_first_then_a_guest_reaches_the_menu_with_its_character_behind_it()
    {
        using var h = new MenuHarness(consent: false);
        var login = h.OpenSignIn();
        // No consent stored: the toggle is off, the terms are open and analytics have not started.
        Assert.False(login.togglePrivacy!.IsOn);
        var terms = Assert.Single(h.Boxes);
        Assert.Equal((TermsText.GetPrivacy(), true, "Agree", "Don't Agree"), (terms.Content, terms.IsNotice, terms.GetButtonName(0), terms.GetButtonName(1)));
        Assert.False(h.Analytics.IsStarted);
        // The platform providers are unavailable here, so their buttons are hidden; one server hides the list.
        Assert.False(login.button_loginWithGPGame!.SceneObject.ActiveSelf);
        Assert.False(login.button_loginWithApple!.SceneObject.ActiveSelf);
        Assert.False(login.go_serverRow!.ActiveSelf);
        Assert.Equal("ver:0.9.1", login.textVersion!.Text);

        h.Press(0);
        // Agreeing in the box has to do three things together: store the consent, turn the toggle
        // on and start the analytics, which the harness creates unstarted.
        Assert.True(GameSettings.IsAgreePrivacy);
        Assert.True(login.togglePrivacy.IsOn);
        Assert.True(h.Analytics.IsStarted);

        h.Click(login.button_loginGuest!);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)));
        // A new guest owns no character: the first-character choice, and the guest account is saved.
        Assert.Empty(h.Store.userInfo!.ListPlayersInfoOnServe);
        Assert.NotEmpty(h.Store.LoadGuestAccount());
        // The event could be recorded only because consent had started the analytics above.
        Assert.Contains(h.Analytics.Recent, e => e.Name == "registAccount" && e.Label == "NormalGuest");
        var choice = h.Window<FirstCharacterChoiceStandIn>(SignInRoutes.ChoiceFirstPlayerWindowKey);
        // The second button is used so that index 1 can be followed through the stored record to
        // the model's name in the scene.
        h.Click(choice.buttons[1]);

        var menu = h.WaitForMenu();
        Assert.False(h.IsOpen(UILogin.WindowKey));
        var user = h.Store.userInfo!;
        Assert.Equal(1, Assert.Single(user.ListPlayersInfoOnServe).CharacterIndex);
        Assert.Equal(user.NickName, menu.textNickName!.Text);
        Assert.False(menu.go_rootLoading!.ActiveSelf);
        var scene = MainMenuBG.Instance!;
        Assert.NotNull(scene.go_player);
        // The model has to hang under the node that drags turn, or it would stand still when the
        // player rotates it.
        Assert.Same(scene.goRootPlayer, scene.go_player!.Parent);
        Assert.Equal("Player_1", scene.go_player.Name);
        Assert.Equal(GameLayers.Player, GameLayers.LayerToName(scene.go_player.Layer));
    }

    [Fact]
    public void Sign_in_with_the_toggle_off_opens_the_terms_and_sends_nothing()
    {
        using var h = new MenuHarness(consent: false);
        var login = h.OpenSignIn();
        // Declining closes the box and stores nothing, which leaves sign-in possible only through
        // the terms.
        h.Press(1);
        Assert.False(GameSettings.IsAgreePrivacy);
        Assert.Empty(h.Boxes);
        h.Click(login.button_loginGuest!);
        Assert.Single(h.Boxes);
        // A request sent by mistake would have 0.3 s to come back; it would then show as a user in
        // the store or a saved guest account.
        h.B.PumpFor(0.3);
        Assert.Null(h.Store.userInfo);
        Assert.Equal("", h.Store.LoadGuestAccount());
    }

    [Fact]
    public void A_saved_guest_the_backend_no_longer_knows_is_registered_anew_after_the_error_box()
    {
        using var h = new MenuHarness();
        // No registration in this test produced this id, so the backend answers that the account
        // does not exist.
        h.Store.SetGuestAccount("0123456789abcdef0123456789abcdef");
        var login = h.OpenSignIn();
        h.Click(login.button_loginGuest!);
        Assert.True(h.PumpUntil(() => h.Boxes.Count == 1));
        Assert.Equal(nameof(HttpError.LoginErrorAccountNotExit), h.Boxes[0].Content);
        // The new registration waits for this press: the first-character choice is expected only
        // after the player has closed the error.
        h.Press(0);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)));
        // The old id has to be replaced in the store, or the next guest sign-in would run into the
        // same error.
        Assert.NotEqual("0123456789abcdef0123456789abcdef", h.Store.LoadGuestAccount());
    }

    /// <summary>
    /// Fills in the registration page and stops before the final button, so that a caller can go on
    /// to register or to bind; both windows are of the same type. It leaves the window with a code
    /// requested and all four fields filled.
    /// </summary>
    private static void Register(MenuHarness h, UISignInAccount account, string email, string password)
    {
        h.Click(account.taps[1]);
        Assert.Equal(1, account.currentTapID);
        h.Type(account.inputField_emailForRegist!, email);
        h.Click(account.button_sendToEmailVerify!);
        // The reply to the code request sets this field. Waiting for it comes before reading the
        // code and before checking the countdown.
        Assert.True(h.PumpUntil(() => account.requestVerifyCode != null));
        // While a code is valid, another can't be requested.
        Assert.False(account.button_sendToEmailVerify!.Interactable);
        // The label may be in Chinese or English, so either beginning is accepted.
        Assert.Matches(@"^有效期:|^Valid", account.text_tip_verifyCodeButton!.Text);
        Assert.Contains("<color=red>", account.text_tip_verifyCodeButton.Text);
        h.Type(account.inputField_verifyCodeForRegist!, h.CodeFor(email));
        h.Type(account.inputField_passwordForRegist!, password);
        h.Type(account.inputField_confirmPasswordForRegist!, password);
    }

    [Fact]
    public void E_mail_registration_with_the_code_then_sign_out_and_sign_in_again_with_the_remembered_account()
    {
        using var h = new MenuHarness();
        var login = h.OpenSignIn();
        h.Click(login.button_showLoginAccount!);
        var account = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        Register(h, account, "ann@example.org", "secret77");
        h.Click(account.button_callRegist!);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)));
        Assert.False(h.IsOpen(SignInRoutes.AccountWindowKey));
        // A finished registration remembers the account by itself; the sign-out part below relies
        // on it.
        Assert.Equal((LoginSKD.Normal, "ann@example.org", "secret77"), (h.Store.LastLoginSDK, h.Store.LoadNativeAccount(), h.Store.LoadNativePassword()));
        h.Click(h.Window<FirstCharacterChoiceStandIn>(SignInRoutes.ChoiceFirstPlayerWindowKey).buttons[0]);
        var menu = h.WaitForMenu();
        // Kept to prove that the later sign-in reaches the same account and not a new one.
        ulong id = h.Store.UserId;

        // Sign-out from the profile: the session's cookies go and the sign-in window returns, which
        // opens the account window with the remembered account by itself.
        Assert.True(h.CookieCount > 0);
        h.Click(menu.buttonMyInfo!);
        var profile = h.Window<UIMyProfileModify>(SignInRoutes.ProfileWindowKey);
        Assert.Equal("id:" + id, profile.textID!.Text);
        h.Click(profile.buttonLogout!);
        Assert.True(h.PumpUntil(() => h.IsOpen(UILogin.WindowKey) && h.IsOpen(SignInRoutes.AccountWindowKey)));
        Assert.Equal(0, h.CookieCount);
        // Clearing the cookies alone would not end the session, since a kept sign-in request could
        // be used to renew it.
        Assert.Null(HttpBase.currentSignInRequest);
        Assert.False(h.IsOpen(UIMenu.WindowKey));

        var again = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        // Both fields are filled from the store, so the test signs in without typing anything.
        Assert.Equal("ann@example.org", again.inputField_emailForSignIn!.Text);
        Assert.Equal("secret77", again.inputField_passwordForSignIn!.Text);
        h.Click(again.button_callLogin!);
        // The account already owns a character, so this sign-in goes to the menu without the
        // first-character choice.
        h.WaitForMenu();
        Assert.Equal(id, h.Store.UserId);
    }

    [Fact]
    public void A_request_after_sign_out_carries_no_session()
    {
        using var h = new MenuHarness();
        h.GuestToMenu();
        SignInRoutes.CloseSession(h.World);
        bool answered = false;
        new HttpRequest_RefrushUserInfo().DoRequest(_ => answered = true);
        // No cookie, and no sign-in kept to renew it with: the expiry box, whose button leads to sign-in.
        Assert.True(h.PumpUntil(() => h.Boxes.Count == 1));
        Assert.Equal(nameof(HttpError.SessionExpired), h.Boxes[0].Content);
        // The caller's callback is not run for an expired session; the box takes over and leads
        // the player back.
        Assert.False(answered);
        h.Press(0);
        Assert.True(h.PumpUntil(() => h.IsOpen(UILogin.WindowKey)));
    }

    [Fact]
    public void Binding_a_guest_to_an_e_mail_account_keeps_its_characters()
    {
        using var h = new MenuHarness();
        h.GuestToMenu();
        // A copy is taken because the store's record changes with the next sign-in, and the
        // comparison at the end needs the guest as it was.
        var guest = h.Store.userInfo!.Clone();
        Assert.Single(guest.ListPlayersInfoOnServe);

        UIManager.ShowWindow(SignInRoutes.BindOrResetWindowKey);
        // Message 103 puts the shared bind-or-reset window into binding, which hides the reset
        // button. It needs the window to be open already.
        UIManager.SendMessageToWindow(SignInRoutes.BindOrResetWindowKey, (WndMessaeID)103);
        h.Step();
        var bind = h.Window<UISignInAccount>(SignInRoutes.BindOrResetWindowKey);
        Assert.False(bind.button_callResetPassword!.SceneObject.ActiveSelf);
        Register(h, bind, "bo@example.org", "hunter22");
        h.Click(bind.button_callBindAccount!);
        // Binding does not carry on in the menu: it ends the guest's session and returns to
        // sign-in.
        Assert.True(h.PumpUntil(() => h.IsOpen(UILogin.WindowKey) && !h.IsOpen(UIMenu.WindowKey)));
        Assert.Equal(LoginSKD.Normal, h.Store.LastLoginSDK);

        // Two frames give the account window the chance to open by itself, which it must not do
        // after a binding.
        h.Step(2);
        var login = h.Window<UILogin>(UILogin.WindowKey);
        Assert.False(h.IsOpen(SignInRoutes.AccountWindowKey));
        if (!h.IsOpen(SignInRoutes.AccountWindowKey)) h.Click(login.button_showLoginAccount!);
        var account = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        h.Type(account.inputField_emailForSignIn!, "bo@example.org");
        h.Type(account.inputField_passwordForSignIn!, "hunter22");
        h.Click(account.button_callLogin!);
        h.WaitForMenu();
        var bound = h.Store.userInfo!;
        // The same user id with another sign-in kind shows that the guest record was converted and
        // not replaced by a new user.
        Assert.Equal((guest.UserID, LoginSKD.Normal), (bound.UserID, bound.LoginSDK));
        Assert.Equal(guest.ListPlayersInfoOnServe.Select(p => p.CharacterIndex), bound.ListPlayersInfoOnServe.Select(p => p.CharacterIndex));
    }

    [Fact]
    public void Account_deletion_returns_to_sign_in_and_the_account_can_no_longer_sign_in()
    {
        using var h = new MenuHarness();
        var login = h.OpenSignIn();
        h.Click(login.button_showLoginAccount!);
        var account = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        Register(h, account, "cy@example.org", "qwerty12");
        h.Click(account.button_callRegist!);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)));
        h.Click(h.Window<FirstCharacterChoiceStandIn>(SignInRoutes.ChoiceFirstPlayerWindowKey).buttons[2]);
        var menu = h.WaitForMenu();

        h.Click(menu.buttonMyInfo!);
        h.Click(h.Window<UIMyProfileModify>(SignInRoutes.ProfileWindowKey).buttonDeleteAccount!);
        var delete = h.Window<UIDeleteAccount>(SignInRoutes.DeleteAccountWindowKey);
        // The profile stays beneath; the confirm button waits for the switch.
        Assert.True(h.IsOpen(SignInRoutes.ProfileWindowKey));
        Assert.False(delete.toggle_confirm!.IsOn);
        // Clicked with the switch still off, this must do nothing. The 0.3 s of pumping would let
        // a deletion sent by mistake close the menu.
        h.Click(delete.buttonConfirm!);
        h.B.PumpFor(0.3);
        Assert.True(h.IsOpen(UIMenu.WindowKey));
        h.Click(delete.toggle_confirm);
        Assert.True(delete.buttonConfirm!.Interactable);
        h.Click(delete.buttonConfirm);
        Assert.True(h.PumpUntil(() => h.IsOpen(UILogin.WindowKey)));
        Assert.False(h.IsOpen(UIMenu.WindowKey));
        // The remembered e-mail account is forgotten, so the account window does not open by itself.
        Assert.Equal(("", ""), (h.Store.LoadNativeAccount(), h.Store.LoadNativePassword()));
        Assert.False(h.Store.IsSaveNativePassWord);
        // Three frames give a remembered account time to open its window, so the check after them
        // means something.
        h.Step(3);
        Assert.False(h.IsOpen(SignInRoutes.AccountWindowKey));

        h.Click(h.Window<UILogin>(UILogin.WindowKey).button_showLoginAccount!);
        var again = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        // The deleted account's details are typed in again by hand, as nothing is remembered now.
        // The answer has to be that the account does not exist, and no user may be left in the
        // store.
        h.Type(again.inputField_emailForSignIn!, "cy@example.org");
        h.Type(again.inputField_passwordForSignIn!, "qwerty12");
        h.Click(again.button_callLogin!);
        Assert.True(h.PumpUntil(() => h.Boxes.Count == 1));
        Assert.Equal(nameof(HttpError.LoginErrorAccountNotExit), h.Boxes[0].Content);
        Assert.Null(h.Store.userInfo);
    }
}

/// <summary>Where a sign-in ends, by the characters owned and the build switches.</summary>
public sealed class SignInEndTests
{
    /// <summary>
    /// Notes each start instead of running a match, so a test can check how often it was asked for
    /// and with which user and type.
    /// </summary>
    private sealed class RecordingFirstMatch : IFirstTutorialMatch
    {
        public List<(ulong User, MatchTypeOffline Type)> Starts { get; } = new();
        public void StartFirstTutorialMatch(UserInformation user, MatchTypeOffline currentMatchType) => Starts.Add((user.UserID, currentMatchType));
    }

    /// <summary>
    /// A user who owns a character goes to the menu unless the tutorial is forced. A user without
    /// one, or with the tutorial forced, goes to the first match, and the third switch turns that
    /// match into the character choice.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "match")]
    [InlineData(false, false, true, "choice")]
    [InlineData(true, false, false, "menu")]
    [InlineData(true, true, false, "match")]
    [InlineData(true, true, true, "choice")]
    public void Sign_in_ends_in_the_first_match_the_first_choice_or_the_menu(bool ownsCharacter, bool forceTutorial, bool forceChoice, string end)
    {
        using var h = new MenuHarness();
        // Preferences and the match service are both in place before the sign-in window opens, so
        // the switches are already set whenever it consults them.
        GamePreferences.UseInstance(new GamePreferences { ClientVersion = "0.9.1", isForceOpenTutorialMatch = forceTutorial, isForceCloseChoicePlayerAfterFirstMatch = forceChoice });
        var match = new RecordingFirstMatch();
        h.World.SetService<IFirstTutorialMatch>(match);
        var login = h.OpenSignIn();
        var user = new UserInformation { UserID = 42, NickName = "Ed", Level = 1, LoginSDK = LoginSKD.NormalGuest };
        if (ownsCharacter) user.ListPlayersInfoOnServe.Add(new CurrentPlayerInfoOnServe { CharacterIndex = 2 });
        // Message 5 with a user record takes the window straight to what follows a successful
        // sign-in, with no request to the backend. The id 42 can thus be made up.
        UIManager.SendMessageToWindow(UILogin.WindowKey, (WndMessaeID)5, user);
        h.B.PumpFor(0.3);
        Assert.Equal(42UL, h.Store.UserId);
        Assert.Equal(LoginSKD.NormalGuest, h.Store.LastLoginSDK);
        // The three checks together show that one end was reached and that the other two were not.
        Assert.Equal(end == "match" ? 1 : 0, match.Starts.Count);
        Assert.Equal(end == "choice", h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey));
        Assert.Equal(end == "menu", h.IsOpen(UIMenu.WindowKey));
        if (end == "match") Assert.Equal((42UL, login.currentMatchType), match.Starts[0]);
    }

    [Fact]
    public void Message_4_opens_the_control_type_choice_and_closes_the_sign_in_window()
    {
        using var h = new MenuHarness();
        h.OpenSignIn();
        UIManager.SendMessageToWindow(UILogin.WindowKey, (WndMessaeID)4);
        // No frame is stepped between the message and this check, so the window has to be gone by
        // the time the call returns.
        Assert.False(h.IsOpen(UILogin.WindowKey));
    }

    [Fact]
    public void The_animation_test_button_shows_a_character_held_still_in_the_test_scene()
    {
        using var h = new MenuHarness();
        var login = h.OpenSignIn();
        h.Click(login.buttonTest!);
        // Three frames let the test scene replace the sign-in window before its objects are looked
        // up.
        h.Step(3);
        Assert.False(h.IsOpen(UILogin.WindowKey));
        var test = h.World.FindComponent<UI_PlayerAnimTest>()!;
        var scene = h.World.FindComponent<MainMenuBG>()!;
        // Destroyed children are left out of both counts, so the difference of one means one more
        // live character.
        int before = scene.goRootPlayer!.Children.Count(c => !c.IsDestroyed);
        h.Click(test.buttonShowPlayer!);
        // Character 14 where the table has it, else the first row.
        var shown = scene.goRootPlayer.Children.Last(c => !c.IsDestroyed);
        Assert.Equal(before + 1, scene.goRootPlayer.Children.Count(c => !c.IsDestroyed));
        Assert.Equal(ExcelAssetsManager.GetPlayersDefaultInformationByIndex(14) == null ? "Player_0" : "Player_14", shown.Name);
        Assert.Equal(0f, shown.GetComponent<Animator>()!.Speed);
        // A character without a racket passes too: a missing child counts as not shown.
        Assert.False(shown.Find("Racket")?.ActiveSelf ?? false);
    }
}

/// <summary>The account window's password reset, remember switch and code countdown.</summary>
public sealed class AccountWindowTests
{
    /// <summary>
    /// Registers an account up to the first-character choice and stops there. The account is then
    /// remembered and signed in but owns no character, which is why a later sign-in leads to that
    /// choice again and not to the menu.
    /// </summary>
    private static void RegisterAccount(MenuHarness h, string email, string password)
    {
        var login = h.OpenSignIn();
        h.Click(login.button_showLoginAccount!);
        var account = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        h.Click(account.taps[1]);
        h.Type(account.inputField_emailForRegist!, email);
        h.Click(account.button_sendToEmailVerify!);
        Assert.True(h.PumpUntil(() => account.requestVerifyCode != null));
        h.Type(account.inputField_verifyCodeForRegist!, h.CodeFor(email));
        h.Type(account.inputField_passwordForRegist!, password);
        h.Type(account.inputField_confirmPasswordForRegist!, password);
        h.Click(account.button_callRegist!);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)));
    }

    [Fact]
    public void A_forgotten_password_is_reset_with_a_code_and_the_new_password_signs_in()
    {
        using var h = new MenuHarness();
        RegisterAccount(h, "di@example.org", "oldpass1");
        SignInRoutes.ReturnToSignIn(h.World);
        // Nothing is clicked here: the account window opens by itself because the registration
        // left a remembered account.
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.AccountWindowKey)));
        var account = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        h.Click(account.button_forgetPassword!);
        // The account window gives way to a second window of the same type under another key, so
        // it has to be fetched again before typing.
        Assert.False(h.IsOpen(SignInRoutes.AccountWindowKey));
        var reset = h.Window<UISignInAccount>(SignInRoutes.BindOrResetWindowKey);
        Assert.Equal(1, reset.currentTapID);
        // The mirror image of binding: the same form, with the reset button shown and the bind
        // button hidden.
        Assert.True(reset.button_callResetPassword!.SceneObject.ActiveSelf);
        Assert.False(reset.button_callBindAccount!.SceneObject.ActiveSelf);

        h.Type(reset.inputField_emailForRegist!, "di@example.org");
        h.Click(reset.button_sendToEmailVerify!);
        Assert.True(h.PumpUntil(() => reset.requestVerifyCode != null));
        h.Type(reset.inputField_verifyCodeForRegist!, h.CodeFor("di@example.org"));
        h.Type(reset.inputField_passwordForRegist!, "newpass2");
        h.Type(reset.inputField_confirmPasswordForRegist!, "newpass2");
        h.Click(reset.button_callResetPassword);
        // The reset signs in with the new password and hands the record to the sign-in window.
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)));
        // The remembered password has to follow the reset, or the next sign-in would be filled in
        // with the old one.
        Assert.Equal("newpass2", h.Store.LoadNativePassword());
        Assert.True(h.Store.IsSaveNativePassWord);
    }

    [Fact]
    public void Signing_in_with_remember_off_forgets_the_saved_account_and_password()
    {
        using var h = new MenuHarness();
        RegisterAccount(h, "el@example.org", "pass1234");
        // Makes sure something was saved, since the empty values at the end would otherwise prove
        // nothing.
        Assert.Equal("el@example.org", h.Store.LoadNativeAccount());
        SignInRoutes.ReturnToSignIn(h.World);
        Assert.True(h.PumpUntil(() => h.IsOpen(SignInRoutes.AccountWindowKey)));
        var account = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
        h.Click(account.toggle_isSaveNativePassword!);
        // The switch is stored at once, before any sign-in.
        Assert.False(h.Store.IsSaveNativePassWord);
        h.Click(account.button_callLogin!);
        // The window closing is the sign that the sign-in went through. Only then are the saved
        // values read, and the account name has to be gone along with the password.
        Assert.True(h.PumpUntil(() => !h.IsOpen(SignInRoutes.AccountWindowKey)));
        Assert.Equal(("", ""), (h.Store.LoadNativeAccount(), h.Store.LoadNativePassword()));
    }

    [Fact]
    public void The_code_countdown_shows_whole_seconds_in_red_and_frees_the_send_button_when_it_ends()
    {
        var clock = new StandingClock(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        {
            using var h = new MenuHarness();
            CommonTool.Clock = clock;
            UIManager.ShowWindow(SignInRoutes.AccountWindowKey);
            h.Step();
            var w = h.Window<UISignInAccount>(SignInRoutes.AccountWindowKey);
            h.Click(w.taps[1]);
            h.Type(w.inputField_emailForRegist!, "fi@example.org");
            h.Click(w.button_sendToEmailVerify!);
            Assert.True(h.PumpUntil(() => w.requestVerifyCode != null));
            // The backend's own clock set the end; count from 90.5 s before it.
            clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(w.requestVerifyCode!.ValidTime - 90_500);
            // Called directly so that the label reflects the new time now and not at the window's
            // next refresh. 90.5 seconds are shown as 90, rounded down.
            w.UpdateVerifyCodeInfo();
            Assert.Equal(LocalizationText.GetText(UISignInAccount.ValidUntilKey) + "<color=red>90</color>", w.text_tip_verifyCodeButton!.Text);
            // The shown text carries the colour tags; the plain text is what the player reads.
            Assert.Equal("Valid until:90", w.text_tip_verifyCodeButton.PlainText);
            Assert.False(w.button_sendToEmailVerify!.Interactable);
            // Set exactly to the end, which shows that zero time left already counts as expired.
            clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(w.requestVerifyCode.ValidTime);
            // Here the window has to notice the end by itself, and 31 frames are stepped to reach
            // its next refresh. It then drops the request, frees the button and hides the label.
            h.Step(31);
            Assert.Null(w.requestVerifyCode);
            Assert.True(w.button_sendToEmailVerify.Interactable);
            Assert.False(w.text_tip_verifyCodeButton.SceneObject.ActiveSelf);
        }
    }
}
