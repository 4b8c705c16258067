/*
 * Runs the e-mail account forms, from field checks to the requests and their replies. InitWindow
 * fills in remembered values and wires the controls once; message 102 or 103 then turns the second
 * tab into the reset or the bind form. Every action first passes the checks, which write their
 * result into the tip labels. Registering and resetting end in CallLogin, which passes the user
 * record to the sign-in window, while binding closes all windows and opens the sign-in window
 * anew. A verification code reply starts a countdown that Update refreshes until the code runs
 * out.
 */
using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// The e-mail account window: sign in, register with a verification code, reset a forgotten password
/// and bind the signed-in guest to an e-mail account. One class under two keys: the plain account
/// window and the bind-or-reset window (which has the bind button). Passwords leave the device only
/// as their MD5 digest.
/// </summary>
public sealed class UISignInAccount : WndBase
{
    public const string WindowKey = SignInRoutes.AccountWindowKey;
    public const string BindOrResetWindowKey = SignInRoutes.BindOrResetWindowKey;

    /// <summary>
    /// These literals are lookup keys as well as readable text: Report passes them to
    /// LocalizationText.GetText and may log them. Rewording one here without changing the text
    /// table breaks its lookup.
    /// </summary>
    public const string EmailEmptyKey = "邮件地址不能为空";
    public const string EmailInvalidKey = "邮件格式不合法";
    public const string CodeEmptyKey = "验证码不能为空";
    public const string CodeLengthKey = "验证码长度应该为6";
    public const string PasswordEmptyKey = "密码不能为空";
    public const string PasswordShortKey = "密码长度不能小于6";
    public const string ConfirmEmptyKey = "确认密码不能为空";
    public const string ConfirmDiffersKey = "确认密码与密码不一致";
    public const string ValidUntilKey = "有效期:";

    public const string SignInTabKey = "SignInTab";
    public const string RegisterTabKey = "RegisterTab";
    public const string EmailCaptionKey = "EmailCaption";
    public const string PasswordCaptionKey = "PasswordCaption";
    public const string ConfirmCaptionKey = "ConfirmPasswordCaption";
    public const string CodeCaptionKey = "VerifyCodeCaption";
    public const string RememberKey = "RememberPassword";
    public const string SignInButtonKey = "SignInButton";
    public const string RegisterButtonKey = "RegisterButton";
    public const string SendCodeKey = "SendVerifyCode";

    /// <summary>"Mail stand-in: ... {0} (the address) ... {1} (the file)".</summary>
    public const string MailNoticeKey = "MailStandInNotice";
    public const string ForgetPasswordKey = "ForgetPassword";
    public const string ResetButtonKey = "ResetPasswordButton";
    public const string BindButtonKey = "BindAccountButton";
    public const string CloseKey = "CLOSE";
    public const string AccountTitleKey = "AccountTitle";

    public ElementButtonTap[] taps { get; set; } = Array.Empty<ElementButtonTap>();
    public SceneObject[] go_tapRoots { get; set; } = Array.Empty<SceneObject>();
    public int currentTapID { get; private set; }
    /// <summary>
    /// In the template this is the root of tab 0 itself, whereas go_root_regist is only an empty
    /// object inside tab 1. Switching the latter off therefore does not hide the registration form.
    /// </summary>
    public SceneObject? go_root_login { get; set; }
    public SceneObject? go_root_regist { get; set; }

    public InputField? inputField_emailForRegist { get; set; }
    public Label? text_tips_emailForRegist { get; set; }
    public InputField? inputField_verifyCodeForRegist { get; set; }
    public Label? text_tips_verifyCodeForRegist { get; set; }
    public InputField? inputField_passwordForRegist { get; set; }
    public Label? text_tips_passwordForRegist { get; set; }
    public InputField? inputField_confirmPasswordForRegist { get; set; }
    public Label? text_tips_confirmPasswordForRegist { get; set; }

    public InputField? inputField_emailForSignIn { get; set; }
    public Label? text_tips_emailForSignIn { get; set; }
    public InputField? inputField_passwordForSignIn { get; set; }
    public Label? text_tips_passwordForSignIn { get; set; }
    public Toggle? toggle_isSaveNativePassword { get; set; }

    public Button? button_callLogin { get; set; }
    public Button? button_callRegist { get; set; }
    public Button? button_sendToEmailVerify { get; set; }

    /// <summary>The labelled stand-in mail notice: where the code is when the game's own backend sends no e-mail.</summary>
    public Label? text_mailNotice { get; set; }
    public RichLabel? text_tip_verifyCodeButton { get; set; }
    public Button? button_forgetPassword { get; set; }
    public Button? button_callResetPassword { get; set; }
    /// <summary>
    /// Created only for the bind-or-reset window and null in the plain one, so every use has to
    /// allow for null.
    /// </summary>
    public Button? button_callBindAccount { get; set; }

    /// <summary>The last code reply while its countdown runs; null otherwise.</summary>
    public RequestVerifyCode? requestVerifyCode { get; private set; }

    /// <summary>
    /// False only during the first InitWindow. Later calls refresh the shown values but add no
    /// listeners, since a doubled listener would send a request twice for one click.
    /// </summary>
    private bool _wired;
    private GlobalUserInfo Store => GlobalUserInfo.Instance;

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // Chooses the job of the bind-or-reset window: 102 is reset and 103 is bind. The template
        // creates both buttons hidden and in the same place, so neither shows until one of these
        // messages arrives, and exactly one may be visible afterwards.
        switch ((int)messageID)
        {
            case 102:
                ShowTap(1);
                button_callResetPassword?.SceneObject.SetActive(true);
                button_callBindAccount?.SceneObject.SetActive(false);
                break;
            case 103:
                ShowTap(1);
                button_callResetPassword?.SceneObject.SetActive(false);
                button_callBindAccount?.SceneObject.SetActive(true);
                break;
        }
        return null;
    }

    /// <summary>
    /// Returns the window to its first tab each time it runs. A 102 or 103 message therefore has to
    /// come after it, or the tab choice would be lost.
    /// </summary>
    public override void InitWindow(object?[] message)
    {
        go_root_login?.SetActive(true);
        go_root_regist?.SetActive(false);
        InitAutoSavePWDToggle();
        InitTapEvent();
        if (!_wired)
        {
            button_callLogin?.OnClick.AddListener(() => { SoundsManager.PlayButtonSound(); CallLogin(); });
            button_callRegist?.OnClick.AddListener(CallRegist);
            button_sendToEmailVerify?.OnClick.AddListener(SendVerifyCode);
            button_forgetPassword?.OnClick.AddListener(ForgetPassword);
            button_callResetPassword?.OnClick.AddListener(CallResetPassword);
            button_callBindAccount?.OnClick.AddListener(CallBindAccount);
            // The end-edit checks only update the tips while the player moves through the form.
            // The actions run the checks again, so a request does not depend on them.
            inputField_emailForRegist?.OnEndEdit.AddListener(t => CheckEmailValid(t, text_tips_emailForRegist));
            inputField_emailForSignIn?.OnEndEdit.AddListener(t => CheckEmailValid(t, text_tips_emailForSignIn));
            inputField_verifyCodeForRegist?.OnEndEdit.AddListener(t => CheckVerifyCodeValid(t, text_tips_verifyCodeForRegist));
            inputField_passwordForRegist?.OnEndEdit.AddListener(t => CheckPasswordValid(t, text_tips_passwordForRegist));
            inputField_passwordForSignIn?.OnEndEdit.AddListener(t => CheckPasswordValid(t, text_tips_passwordForSignIn));
            // The password is read when the confirmation is edited, so the comparison uses the
            // current text. Changing the password afterwards does not refresh this tip;
            // CheckRegistForm compares again before sending.
            inputField_confirmPasswordForRegist?.OnEndEdit.AddListener(t => CheckConfirmPasswordValid(inputField_passwordForRegist?.Text ?? "", t, text_tips_confirmPasswordForRegist));
        }
        // Set after InitAutoSavePWDToggle and InitTapEvent, because both test the flag to decide
        // whether to add their own listeners.
        _wired = true;
        PlayAnimPopOut();
    }

    private void InitAutoSavePWDToggle()
    {
        if (toggle_isSaveNativePassword == null) return;
        // Set without notifying, as showing the stored choice should neither play the button sound
        // nor write the value back.
        toggle_isSaveNativePassword.SetIsOnWithoutNotify(Store.IsSaveNativePassWord);
        if (!_wired)
            toggle_isSaveNativePassword.OnValueChanged.AddListener(on =>
            {
                SoundsManager.PlayButtonSound();
                // Only the choice is stored here. The kept account and password are written or
                // emptied after the next successful sign-in, in CallLogin.
                Store.IsSaveNativePassWord = on;
            });
        if (toggle_isSaveNativePassword.IsOn)
        {
            inputField_emailForSignIn?.SetTextWithoutNotify(Store.LoadNativeAccount());
            inputField_passwordForSignIn?.SetTextWithoutNotify(Store.LoadNativePassword());
        }
    }

    private void InitTapEvent()
    {
        if (!_wired)
            for (int i = 0; i < taps.Length; i++)
            {
                // Each lambda needs its own copy of the index; with two tabs the shared loop
                // variable would be 2 for both after the loop.
                int id = i;
                taps[i].SetTapEvent(() => ShowTap(id));
            }
        ShowTap(0);
    }

    public void ShowTap(int id)
    {
        currentTapID = id;
        MenuLook.ShowTap(taps, go_tapRoots, id);
    }

    // ---- checks ----

    private static bool Report(Label? tip, string key, bool log)
    {
        if (tip != null) LocalizationText.SetText(tip, key.Length == 0 ? "" : LocalizationText.GetText(key));
        if (log && key.Length > 0) Log.Error(key);
        return key.Length == 0;
    }

    /// <summary>
    /// The problem methods return a key, or an empty string for valid input, and touch no window
    /// state. Emptiness is tested first, so a null never reaches IsEmail.
    /// </summary>
    public static string EmailProblem(string? text) =>
        string.IsNullOrEmpty(text) ? EmailEmptyKey : !CommonTool.IsEmail(text) ? EmailInvalidKey : "";

    /// <summary>
    /// Tests the length only: "12345" gives the length message, while any six characters pass and
    /// the backend decides whether the code is right.
    /// </summary>
    public static string CodeProblem(string? text) =>
        string.IsNullOrEmpty(text) ? CodeEmptyKey : text.Length != 6 ? CodeLengthKey : "";

    /// <summary>
    /// Six characters is the lowest accepted length, so five fail and six pass; there is no upper
    /// limit here.
    /// </summary>
    public static string PasswordProblem(string? text) =>
        string.IsNullOrEmpty(text) ? PasswordEmptyKey : text.Length < 6 ? PasswordShortKey : "";

    /// <summary>
    /// The comparison is exact and case-sensitive, so "Secret1" does not confirm "secret1". An
    /// empty confirmation gets its own message before the two are compared.
    /// </summary>
    public static string ConfirmProblem(string password, string? confirm) =>
        string.IsNullOrEmpty(confirm) ? ConfirmEmptyKey : !string.Equals(confirm, password, StringComparison.Ordinal) ? ConfirmDiffersKey : "";

    /// <summary>
    /// The e-mail check does not log its failures, while the other three do.
    /// </summary>
    public bool CheckEmailValid(string text, Label? tip) => Report(tip, EmailProblem(text), false);
    public bool CheckVerifyCodeValid(string text, Label? tip) => Report(tip, CodeProblem(text), true);
    public bool CheckPasswordValid(string text, Label? tip) => Report(tip, PasswordProblem(text), true);
    public bool CheckConfirmPasswordValid(string password, string text, Label? tip) => Report(tip, ConfirmProblem(password, text), true);

    /// <summary>
    /// A missing field reads as empty text, which the checks then refuse as an empty entry.
    /// </summary>
    private string RegistEmail => inputField_emailForRegist?.Text ?? "";
    private string RegistPassword => inputField_passwordForRegist?.Text ?? "";

    /// <summary>The four registration checks in order, stopping at the first failure.</summary>
    public bool CheckRegistForm() =>
        CheckEmailValid(RegistEmail, text_tips_emailForRegist)
        && CheckVerifyCodeValid(inputField_verifyCodeForRegist?.Text ?? "", text_tips_verifyCodeForRegist)
        && CheckPasswordValid(RegistPassword, text_tips_passwordForRegist)
        && CheckConfirmPasswordValid(RegistPassword, inputField_confirmPasswordForRegist?.Text ?? "", text_tips_confirmPasswordForRegist);

    // ---- actions ----

    /// <summary>Signs in with the sign-in form; the record goes to the sign-in window, which completes the sign-in.</summary>
    public void CallLogin()
    {
        var email = inputField_emailForSignIn?.Text ?? "";
        var password = inputField_passwordForSignIn?.Text ?? "";
        // The password is checked only if the e-mail passes, so one click reports at most one new
        // problem.
        if (!CheckEmailValid(email, text_tips_emailForSignIn) || !CheckPasswordValid(password, text_tips_passwordForSignIn)) return;
        Log.Info("发送登录消息");
        var request = new HttpRequest_NativeLogin(email, CommonTool.MD5String(password));
        request.SetHttpErroEvent(_ => { }, true);
        // Taken before the request starts, because the reply can arrive after this window is
        // destroyed and still has to reach the sign-in window.
        var world = World;
        request.DoRequest(bytes =>
        {
            var user = CommonTool.DeserializeProto<UserInformation>(bytes);
            // A reply that cannot be read as a user record ends here: nothing is remembered and
            // the window stays open for another try.
            if (user == null)
            {
                Log.Error("the sign-in reply is no user record");
                return;
            }
            // Read when the reply arrives, so a switch changed during the request still counts.
            // Without the toggle, the stored choice decides.
            bool remember = toggle_isSaveNativePassword?.IsOn ?? Store.IsSaveNativePassWord;
            Store.SetNativeAccount(remember ? email : "");
            // The typed password is kept, not its digest, because it is put back into the field
            // and CallLogin digests that text again; a stored digest would be hashed twice.
            // Without remember, the empty strings replace what was kept before.
            Store.SetNativePassword(remember ? password : "");
            StartupWindows.Windows(world).SendMessageToWindow(SignInRoutes.LoginWindowKey, (WndMessaeID)5, user);
            // The player may have closed the window while the request ran, and it must not be
            // destroyed a second time. The message above is sent in either case.
            if (!IsDestroyed) DestoryItSelfNow();
        });
    }

    /// <summary>Puts the registration e-mail and password into the sign-in form, turns remember on and signs in.</summary>
    private void SignInWithRegistForm()
    {
        // CallLogin reads only the sign-in fields, so the values are copied there first. They are
        // set without notifying, since the player did not type them.
        inputField_emailForSignIn?.SetTextWithoutNotify(RegistEmail);
        inputField_passwordForSignIn?.SetTextWithoutNotify(RegistPassword);
        SetRemember(true);
        CallLogin();
    }

    /// <summary>
    /// Keeps the stored choice and the visible toggle equal; the toggle's own listener is bypassed,
    /// so no button sound is played.
    /// </summary>
    private void SetRemember(bool on)
    {
        Store.IsSaveNativePassWord = on;
        toggle_isSaveNativePassword?.SetIsOnWithoutNotify(on);
    }

    /// <summary>
    /// Registers first and signs in only from the reply, since the account must exist before
    /// CallLogin can use it. A form that fails its checks sends nothing.
    /// </summary>
    public void CallRegist()
    {
        SoundsManager.PlayButtonSound();
        if (!CheckRegistForm()) return;
        Log.Info("发送注册消息");
        new HttpRequest_NativeRegist(RegistEmail, CommonTool.MD5String(RegistPassword), inputField_verifyCodeForRegist?.Text ?? "")
            .DoRequest(_ =>
            {
                SetRemember(true);
                SignInWithRegistForm();
            });
    }

    public void SendVerifyCode()
    {
        SoundsManager.PlayButtonSound();
        // Only the e-mail is checked, because the player still needs the code to complete the rest
        // of the form. The reset and bind forms use this same request.
        if (!CheckEmailValid(RegistEmail, text_tips_emailForRegist)) return;
        new HttpRequest_GetRegistVerifyCode(RegistEmail).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<RequestVerifyCode>(bytes);
            // An unreadable reply starts no countdown and leaves the send button clickable; for a
            // destroyed window there is nothing left to update.
            if (reply == null || IsDestroyed) return;
            requestVerifyCode = reply;
            ShowMailNotice();
            text_tip_verifyCodeButton?.SceneObject.SetActive(true);
            // Stays disabled until UpdateVerifyCodeInfo finds the code expired, so no second code
            // can be requested with it while the first one is valid.
            if (button_sendToEmailVerify != null) button_sendToEmailVerify.Interactable = false;
            // Called directly so the seconds appear at once and not only at the next refresh in
            // Update.
            UpdateVerifyCodeInfo();
        });
    }

    /// <summary>With the game's own backend no mail goes out: the notice names the file the code was written to.</summary>
    public void ShowMailNotice()
    {
        if (text_mailNotice == null || StandInCodeMail.For(World) is not { } mail) return;
        text_mailNotice.Text = string.Format(CultureInfo.InvariantCulture, LocalizationText.GetText(MailNoticeKey), RegistEmail, mail.CodeFile);
        text_mailNotice.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        // Refreshes on every 30th frame, about twice a second at 60 frames per second, which is
        // enough for a display in whole seconds. Without a pending code there is no work.
        if (requestVerifyCode != null && World.Time.FrameCount % 30 == 0) UpdateVerifyCodeInfo();
    }

    /// <summary>The seconds left of the code in red, or, once it has run out, the send button clickable again.</summary>
    public void UpdateVerifyCodeInfo()
    {
        if (requestVerifyCode == null) return;
        long now = CommonTool.GetUTCMillSecondTime();
        // ValidTime is compared directly with the UTC clock in milliseconds, so it is a point in
        // time and not a duration.
        if (now < requestVerifyCode.ValidTime)
        {
            // Integer division drops the fraction: 59,999 ms left shows 59, and during the last
            // second the label shows 0 while the code still counts as valid.
            long left = (requestVerifyCode.ValidTime - now) / 1000;
            if (text_tip_verifyCodeButton != null)
                text_tip_verifyCodeButton.Text = LocalizationText.GetText(ValidUntilKey) + "<color=red>" + left.ToString(CultureInfo.InvariantCulture) + "</color>";
            return;
        }
        if (text_tip_verifyCodeButton != null)
        {
            text_tip_verifyCodeButton.Text = "";
            text_tip_verifyCodeButton.SceneObject.SetActive(false);
        }
        if (button_sendToEmailVerify != null) button_sendToEmailVerify.Interactable = true;
        // Clearing the reply ends the countdown, as Update and this method both do nothing while
        // it is null.
        requestVerifyCode = null;
    }

    public void ForgetPassword()
    {
        SoundsManager.PlayButtonSound();
        var world = World;
        var windows = StartupWindows.Windows(world);
        windows.ShowWindow(BindOrResetWindowKey, null, StartupWindowLayer.Normal);
        // Sent after ShowWindow, since the window must exist to receive it, and without the
        // message no reset button would be visible. This window closes last.
        windows.SendMessageToWindow(BindOrResetWindowKey, (WndMessaeID)102);
        DestoryItSelfNow();
    }

    /// <summary>
    /// Uses the registration form and its checks, as a reset needs the same e-mail, code and new
    /// password. The reply goes straight on to sign in with that new password.
    /// </summary>
    public void CallResetPassword()
    {
        if (!CheckRegistForm()) return;
        Log.Info("发送重置密码");
        new HttpRequest_NativeResetPassword(RegistEmail, CommonTool.MD5String(RegistPassword), inputField_verifyCodeForRegist?.Text ?? "")
            .DoRequest(_ => SignInWithRegistForm());
    }

    public void CallBindAccount()
    {
        SoundsManager.PlayButtonSound();
        if (!CheckRegistForm()) return;
        Log.Info("发送转换账号消息");
        // Kept in a local because the reply destroys all windows, this one among them, and the
        // world is still needed to open the next one.
        var world = World;
        new HttpRequest_GuestToNativeAccount(RegistEmail, CommonTool.MD5String(RegistPassword), inputField_verifyCodeForRegist?.Text ?? "")
            .DoRequest(_ =>
            {
                Log.Info("转换账号成功");
                Store.IsSaveNativePassWord = true;
                // Both store values are written before the sign-in window is shown, so they are in
                // place when it opens.
                Store.LastLoginSDK = LoginSKD.Normal;
                var windows = StartupWindows.Windows(world);
                windows.DestroyAllWindows();
                windows.ShowWindow(SignInRoutes.LoginWindowKey, null, StartupWindowLayer.Normal);
            });
    }

    // ---- templates ----

    public static void RegisterTemplates(World world)
    {
        // Both keys build the same class from the same layout; only the object name and the bind
        // button differ.
        WindowTemplates.Register(world, WindowKey, (w, parent) => Build(w, parent, "UISignInAccount", withBind: false));
        WindowTemplates.Register(world, BindOrResetWindowKey, (w, parent) => Build(w, parent, "UIBindAccountOrResetPassword", withBind: true));
    }

    private static SceneObject Build(World world, SceneObject? parent, string name, bool withBind) =>
        WindowTemplates.Build<UISignInAccount>(world, parent, name, (wnd, content) =>
        {
            var card = MenuLook.Dialog(content, new Vector2(760f, 640f), AccountTitleKey, MenuLook.Accent, out var close, CloseKey);
            wnd.button_exit = close;
            // The tab order matters beyond this method: OnWindowMessage opens tab 1 by number to
            // reach the shared form.
            var (taps, roots) = MenuLook.Tabs(card, 72f, 20f, SignInTabKey, RegisterTabKey);
            wnd.taps = taps;
            wnd.go_tapRoots = roots;

            // Tab 0: signing in.
            var login = roots[0].GetComponent<RectTransform>()!;
            wnd.go_root_login = login.SceneObject;
            var (emailIn, emailInTip) = MenuLook.FormRow(login, "EmailRow", EmailCaptionKey, 12f, 0f);
            wnd.inputField_emailForSignIn = MenuLook.Field(emailIn, "InputEmail", EmailCaptionKey, InputContentType.Standard).Fill();
            wnd.text_tips_emailForSignIn = emailInTip;
            var (pwdIn, pwdInTip) = MenuLook.FormRow(login, "PasswordRow", PasswordCaptionKey, 90f, 0f);
            wnd.inputField_passwordForSignIn = MenuLook.Field(pwdIn, "InputPassword", PasswordCaptionKey, InputContentType.Password).Fill();
            wnd.text_tips_passwordForSignIn = pwdInTip;
            var remember = UiFactory.Toggle(login, "ToggleRemember", "");
            remember.Place(Anchors.Top, 0f, -176f, 400f, 40f);
            if (remember.SceneObject.Find("Label")?.GetComponent<Label>() is { } rememberCaption) LocalizationText.Attach(rememberCaption.SceneObject, RememberKey);
            wnd.toggle_isSaveNativePassword = remember;
            wnd.button_callLogin = MenuLook.KeyButton(login, "ButtonLogin", SignInButtonKey, new Color(0.2f, 0.6f, 0.32f), 26f)
                .Place(Anchors.Top, 0f, -240f, 360f, 60f);
            wnd.button_forgetPassword = MenuLook.KeyButton(login, "ButtonForget", ForgetPasswordKey, MenuLook.CardLight, 20f)
                .Place(Anchors.Top, 0f, -316f, 300f, 44f);

            // Tab 1: registration, reset and binding share the form.
            var regist = roots[1].GetComponent<RectTransform>()!;
            wnd.go_root_regist = UiFactory.Empty(regist, "RegistExtra").SceneObject;
            var (emailReg, emailRegTip) = MenuLook.FormRow(regist, "EmailRow", EmailCaptionKey, 6f, 0f);
            var emailField = MenuLook.Field(emailReg, "InputEmail", EmailCaptionKey, InputContentType.Standard);
            // The inset of 170 units leaves room for the 160 unit wide send button and a gap of
            // 10. The code row below does the same for its countdown.
            emailField.Rect.Stretch(0f, 170f, 0f, 0f);
            wnd.inputField_emailForRegist = emailField;
            wnd.text_tips_emailForRegist = emailRegTip;
            wnd.button_sendToEmailVerify = MenuLook.KeyButton(emailReg, "ButtonSendCode", SendCodeKey, UiTheme.Button, 18f)
                .Place(Anchors.Right, 0f, 0f, 160f, 48f);
            var (codeReg, codeRegTip) = MenuLook.FormRow(regist, "CodeRow", CodeCaptionKey, 80f, 0f);
            // The final 6 matches the length that CodeProblem demands, so a change to the code
            // length has to be made in both places.
            var codeField = MenuLook.Field(codeReg, "InputCode", CodeCaptionKey, InputContentType.Standard, 6);
            codeField.Rect.Stretch(0f, 170f, 0f, 0f);
            wnd.inputField_verifyCodeForRegist = codeField;
            wnd.text_tips_verifyCodeForRegist = codeRegTip;
            // A rich label, because the countdown text carries a color tag for its seconds. It
            // takes no space from the field and stays hidden until a code has been requested.
            var countdown = UiFactory.RichLabel(codeReg, "CountDown", "", 18f, MenuLook.Muted, Align.MiddleLeft);
            countdown.Place(Anchors.Right, 0f, 0f, 160f, 48f);
            countdown.SceneObject.SetActive(false);
            wnd.text_tip_verifyCodeButton = countdown;
            var (pwdReg, pwdRegTip) = MenuLook.FormRow(regist, "PasswordRow", PasswordCaptionKey, 154f, 0f);
            wnd.inputField_passwordForRegist = MenuLook.Field(pwdReg, "InputPassword", PasswordCaptionKey, InputContentType.Password).Fill();
            wnd.text_tips_passwordForRegist = pwdRegTip;
            var (confirmReg, confirmRegTip) = MenuLook.FormRow(regist, "ConfirmRow", ConfirmCaptionKey, 228f, 0f);
            wnd.inputField_confirmPasswordForRegist = MenuLook.Field(confirmReg, "InputConfirm", ConfirmCaptionKey, InputContentType.Password).Fill();
            wnd.text_tips_confirmPasswordForRegist = confirmRegTip;
            // The register, reset and bind buttons all sit at this same spot, so only one of them
            // may be active at a time.
            var regButton = MenuLook.KeyButton(regist, "ButtonRegist", RegisterButtonKey, new Color(0.2f, 0.6f, 0.32f), 24f).Place(Anchors.Top, 0f, -318f, 320f, 58f);
            var mailNotice = MenuLook.PlainLabel(regist, "MailNotice", 17f, MenuLook.Accent, Align.MiddleLeft).Place(Anchors.Top, 0f, -384f, 700f, 78f);
            mailNotice.SceneObject.SetActive(false);
            wnd.text_mailNotice = mailNotice;
            var resetButton = MenuLook.KeyButton(regist, "ButtonReset", ResetButtonKey, UiTheme.Button, 24f).Place(Anchors.Top, 0f, -318f, 320f, 58f);
            resetButton.SceneObject.SetActive(false);
            wnd.button_callRegist = regButton;
            wnd.button_callResetPassword = resetButton;
            if (withBind)
            {
                // Registration is not offered in this window. Its button is hidden but still
                // assigned, and the bind button starts hidden until message 103 shows it.
                regButton.SceneObject.SetActive(false);
                var bind = MenuLook.KeyButton(regist, "ButtonBind", BindButtonKey, new Color(0.2f, 0.6f, 0.32f), 24f).Place(Anchors.Top, 0f, -318f, 320f, 58f);
                bind.SceneObject.SetActive(false);
                wnd.button_callBindAccount = bind;
            }
        });
}
