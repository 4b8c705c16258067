/*
 * Takes the player from start-up to a signed-in user. RegisterTemplate builds the widgets, and
 * InitWindow then fills them, checks consent, picks the game server and wires the buttons. Guest
 * and platform sign-ins send a request and turn the reply into a user record, which can also
 * arrive through OnWindowMessage; OnCallBackSignInSuccessByGameServer stores it and opens what
 * comes next. GameSettings keeps the consent and server id, GlobalUserInfo the accounts, and
 * HttpManager the server that requests go to, so the server must be set before a sign-in starts.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using ProtHttpHead;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>The kinds of sign-in, as the record and the preferences keep them.</summary>
public static class TermsText
{
    public const string PrivacyTextKey = "PrivacyTermsText";
    public const string TermsOfUseTextKey = "TermsOfUseText";

    /// <summary>The privacy terms in the current language.</summary>
    public static string GetPrivacy() => LocalizationText.GetText(PrivacyTextKey);

    /// <summary>The terms of use in the current language (the English text for Japanese).</summary>
    public static string GetEULA() => LocalizationText.GetText(TermsOfUseTextKey);
}

/// <summary>
/// The sign-in window, the first window after start-up: client version, privacy consent (analytics
/// start only after it), the game-server list when there is more than one server, and the ways to
/// sign in (guest, e-mail account, and the platform providers where they exist). Every sign-in ends in
/// <see cref="OnCallBackSignInSuccessByGameServer"/>.
/// </summary>
public sealed class UILogin : UIOfflineBase, IStartupWindowContent
{
    public const string WindowKey = SignInRoutes.LoginWindowKey;
    public const string AgreeKey = "Agree";
    public const string DontAgreeKey = "Don't Agree";
    public const string TitleKey = "GameTitle";
    public const string GuestKey = "GuestSignIn";
    public const string AccountKey = "EmailSignIn";
    public const string GooglePlayKey = "GooglePlaySignIn";
    public const string AppleKey = "AppleSignIn";
    public const string PrivacyButtonKey = "PrivacyTerms";
    public const string PrivacyToggleKey = "PrivacyConsent";
    public const string AnimTestKey = "AnimTest";
    public const string SessionTestKey = "SessionTest";
    public const string ServerCaptionKey = "ServerChoice";
    public const string AnimTestSceneName = "TestAnim";
    public const string AnimTestWindowKey = "ToBundle/UI/UI_PlayerAnimTest";

    /// <summary>
    /// The widget properties stay null until RegisterTemplate's build callback assigns them, which
    /// is why the methods here reach them through null checks.
    /// </summary>
    public Label? textVersion { get; set; }
    public Toggle? togglePrivacy { get; set; }
    public Button? button_privacy { get; set; }
    public Dropdown? dropDownSever { get; set; }
    /// <summary>
    /// Position i here is option i of the dropdown: InitServeDropDown fills both in the same order,
    /// and UpdateServeDropDown uses the option index to look up the server. Sorting or filtering
    /// one alone would select the wrong server.
    /// </summary>
    public List<ServeDomainInformation> listServeInfo { get; } = new();
    public Button? button_loginGuest { get; set; }
    public Button? button_showLoginAccount { get; set; }
    public Button? button_loginWithGPGame { get; set; }
    public Button? button_loginWithApple { get; set; }
    public Button? buttonTest { get; set; }
    public Button? button_quickTest2v2 { get; set; }
    public SceneObject? go_rootLoginButtons { get; set; }

    /// <summary>The row holding the server list (hidden with a single server).</summary>
    public SceneObject? go_serverRow { get; set; }

    /// <summary>
    /// Set at the end of the first InitWindow. A later InitWindow on the same window refreshes
    /// texts, servers and visibility but skips the button listeners, which would otherwise run
    /// twice per click.
    /// </summary>
    private bool _wired;

    private IMessageBoxService Boxes => StartupWindows.MessageBoxes(World);
    private IWindowService Windows => StartupWindows.Windows(World);

    void IStartupWindowContent.InitWindow(object? parameter) => InitWindow(new[] { parameter });

    public override void InitWindow(object?[] message)
    {
        if (textVersion != null) textVersion.Text = "ver:" + GamePreferences.Instance.ClientVersion;
        // The first window after start-up starts the menu music, as the main menu does when it opens: a
        // frame later, so that making the track does not hold back the window's first frame.
        if (!MusicSoundManager.IsPlaying()) StartRoutine(StartMenuMusic());
        if (!_wired) button_privacy?.OnClick.AddListener(OnPrivacyClicked);
        // Opens the terms box at once when no consent is stored, so a new player sees the terms
        // before pressing a sign-in button.
        CheckInitAnalytics();
        InitServeDropDown();
        bool release = GamePreferences.Instance.isReleaseVersion;
        if (!_wired)
        {
            buttonTest?.OnClick.AddListener(OnAnimTest);
            if (!release) button_quickTest2v2?.OnClick.AddListener(OnSessionTest);
            button_loginGuest?.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                CheckAgreePrivacyBeforeLogin(GuestLogin);
            });
            button_showLoginAccount?.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                Windows.ShowWindow(SignInRoutes.AccountWindowKey, null, StartupWindowLayer.Normal);
            });
            button_loginWithGPGame?.OnClick.AddListener(() => CheckAgreePrivacyBeforeLogin(GPGameLogin));
            button_loginWithApple?.OnClick.AddListener(AppleLogin);
        }
        buttonTest?.SceneObject.SetActive(!release);
        button_quickTest2v2?.SceneObject.SetActive(!release);
        // The platform sign-ins show only where the platform has the provider.
        button_loginWithGPGame?.SceneObject.SetActive(Provider(PlatformSignInProvider.GooglePlayGames).IsAvailable);
        button_loginWithApple?.SceneObject.SetActive(Provider(PlatformSignInProvider.Apple).IsAvailable);
        _wired = true;
    }

    private static IEnumerator StartMenuMusic()
    {
        yield return null;
        // Checked again because something else may have started music during the frame that was
        // waited.
        if (!MusicSoundManager.IsPlaying()) MusicSoundManager.PlayMusic(false);
    }

    private IPlatformSignIn Provider(PlatformSignInProvider p) => UnavailablePlatformSignIn.For(World, p);

    protected override void Start()
    {
        // Saves a returning player a click: if the last sign-in was Normal and a native account is
        // stored, the account window opens as well. After another kind of sign-in, or with no
        // stored account, this window stays alone.
        if (GlobalUserInfo.Instance.LastLoginSDK == LoginSKD.Normal && GlobalUserInfo.Instance.LoadNativeAccount().Length > 0)
            Windows.ShowWindow(SignInRoutes.AccountWindowKey, null, StartupWindowLayer.Normal);
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // Matched by number. 5 carries the user record as its first item and finishes the sign-in
        // with it; a null record is ignored. 4 opens the controller choice and closes this window.
        // Other messages do nothing.
        switch ((int)messageID)
        {
            case 5:
                if (Arg<UserInformation?>(message, 0, null) is { } user) OnCallBackSignInSuccessByGameServer(user);
                break;
            case 4:
                Windows.ShowWindow(SignInRoutes.ChoiceControllerTypeWindowKey, null, StartupWindowLayer.Normal);
                DestoryItSelfNow();
                break;
        }
        return null;
    }

    // ---- consent ----

    private void OnPrivacyClicked()
    {
        SoundsManager.PlayButtonSound();
        ShowPrivacyBox();
    }

    /// <summary>The terms with "Agree" and "Don't Agree"; both close the box.</summary>
    public IMessageBox ShowPrivacyBox() => Boxes.ShowNoticeBox(TermsText.GetPrivacy(), 2)
        .SetButtonName(0, AgreeKey)
        .SetButtonName(1, DontAgreeKey)
        .SetButtonEvent(0, () =>
        {
            // The order matters: CheckInitAnalytics reads the stored consent, so with the value
            // still false it would open the terms again instead of turning the toggle on and
            // starting analytics.
            GameSettings.IsAgreePrivacy = true;
            CheckInitAnalytics();
        }, true)
        .SetButtonEvent(1, () =>
        {
            SoundsManager.PlayButtonSound();
            GameSettings.IsAgreePrivacy = false;
            togglePrivacy?.SetIsOnWithoutNotify(GameSettings.IsAgreePrivacy);
        }, true);

    /// <summary>The toggle shows the stored consent; with consent the analytics service starts, without it the terms open.</summary>
    public void CheckInitAnalytics()
    {
        togglePrivacy?.SetIsOnWithoutNotify(GameSettings.IsAgreePrivacy);
        Log.Info("togglePrivacy: " + (togglePrivacy?.IsOn ?? false));
        if (GameSettings.IsAgreePrivacy)
        {
            var channel = (HttpManager.Instance?.currentIAPPlatform ?? IAPPlatform.Gg).ToString();
            GameAnalytics.Start(World, GamePreferences.Instance.analyticsApplicationKey, channel, !GamePreferences.Instance.isReleaseVersion);
        }
        else ShowPrivacyBox();
    }

    /// <summary>Runs the sign-in only while the consent toggle is on; otherwise the terms open.</summary>
    public void CheckAgreePrivacyBeforeLogin(Action action)
    {
        // The toggle's present state decides, not the stored setting, and a missing toggle counts
        // as no consent. The action is not kept for later: after agreeing in the box the player
        // has to press the sign-in button again.
        if (togglePrivacy is { IsOn: true }) action();
        else ShowPrivacyBox();
    }

    // ---- servers ----

    public void InitServeDropDown()
    {
        listServeInfo.Clear();
        var servers = LaunchObject.domainAndNotice?.IPInfo;
        if (servers != null) listServeInfo.AddRange(servers);
        Log.Info("serve list: " + string.Join(", ", listServeInfo.Select(s => s.ServeName + "#" + s.ServeID)));
        // A lone server leaves nothing to choose: it becomes the request target directly, and
        // neither the dropdown nor the stored server id is touched.
        if (listServeInfo.Count == 1)
        {
            HttpManager.Instance?.SetDomain(listServeInfo[0]);
            go_serverRow?.SetActive(false);
            return;
        }
        go_serverRow?.SetActive(listServeInfo.Count > 1);
        if (dropDownSever == null || listServeInfo.Count == 0) return;
        // The old listener goes before the options change, so refilling cannot trigger a
        // selection, and a second call does not leave two listeners.
        dropDownSever.OnValueChanged.RemoveAllListeners();
        dropDownSever.ClearOptions();
        dropDownSever.AddOptions(listServeInfo.Select(s => LocalizationText.GetText(s.ServeName)));
        dropDownSever.OnValueChanged.AddListener(UpdateServeDropDown);
        int saved = GameSettings.ServeID;
        // Only a server with ServeState 0 is picked here. With ids 1 (state 0), 2 (state 1) and 3
        // (state 0), a saved 3 stays 3, a saved 2 falls back to 1, the first with state 0, and if
        // none has state 0 the id becomes -1.
        int id = listServeInfo.Any(s => s.ServeID == saved && s.ServeState == 0) ? saved
            : listServeInfo.FirstOrDefault(s => s.ServeState == 0)?.ServeID ?? -1;
        // This call also applies the server it finds: it stores the id and sets the domain. The
        // assignment below therefore only has to move the dropdown to the same entry.
        int index = GetServeIndexByServeID(id);
        dropDownSever.Value = index;
    }

    /// <summary>The index of the first server with the id (selecting it), else 0 with nothing selected.</summary>
    public int GetServeIndexByServeID(int id)
    {
        int index = listServeInfo.FindIndex(s => s.ServeID == id);
        if (index < 0) return 0;
        UpdateServeDropDown(index);
        return index;
    }

    /// <summary>
    /// Runs as the dropdown's listener and from GetServeIndexByServeID. An index outside the list
    /// is ignored; a valid one updates the caption, stores the server's id as the saved choice, and
    /// points later requests at that server.
    /// </summary>
    public void UpdateServeDropDown(int index)
    {
        if (index < 0 || index >= listServeInfo.Count) return;
        var server = listServeInfo[index];
        Log.Info($"index:{index} {server.ServeName} {server.ServeID}");
        if (dropDownSever?.CaptionText is { } caption) LocalizationText.SetText(caption, LocalizationText.GetText(server.ServeName));
        GameSettings.ServeID = server.ServeID;
        HttpManager.Instance?.SetDomain(server);
    }

    // ---- guest ----

    public void GuestLogin()
    {
        // A stored guest account goes straight to sign-in; an empty one means there is none yet,
        // so one is registered first.
        var account = GlobalUserInfo.Instance.LoadGuestAccount();
        if (account.Length == 0) GuestRegistRequest();
        else GuestLoginRequest();
    }

    private void GuestRegistRequest()
    {
        new HttpRequest_NativeGuestRegist().DoRequest(bytes =>
        {
            // The reply body is the account itself as UTF-8 text, not a protobuf record. It is
            // stored before GuestLoginRequest runs, because that method reads the account back
            // from GlobalUserInfo.
            var account = Encoding.UTF8.GetString(bytes);
            GameAnalytics.LogEvent("guestRegist");
            GlobalUserInfo.Instance.SetGuestAccount(account);
            GuestLoginRequest();
        });
    }

    private void GuestLoginRequest()
    {
        var account = GlobalUserInfo.Instance.LoadGuestAccount();
        var request = new HttpRequest_NativeLogin(account, account);
        request.SetHttpErroEvent(code =>
        {
            // The server does not accept the stored account, so it is cleared and a new one
            // registered, whose reply leads back to GuestLoginRequest. Clearing first means that
            // if registration fails, the next press of the guest button registers again instead of
            // retrying the rejected account. Other error codes get no handling here.
            if (code is HttpError.LoginErrorAccountNotExit or HttpError.LoginErrorAccountOrPasswordWrong)
            {
                GlobalUserInfo.Instance.SetGuestAccount("");
                GuestRegistRequest();
            }
        }, true);
        request.DoRequest(bytes =>
        {
            var user = CommonTool.DeserializeProto<UserInformation>(bytes);
            if (user == null) Log.Error("the guest sign-in reply is no user record");
            else OnCallBackSignInSuccessByGameServer(user);
        });
    }

    // ---- platform providers ----

    public void GPGameLogin()
    {
        (UIManager.Instance)?.ShowIndicate(5);
        Provider(PlatformSignInProvider.GooglePlayGames).SignIn(result =>
        {
            // On failure the busy indicator is taken down, the error is shown in a box (empty if
            // the provider gave none), and no request is sent.
            if (!result.Succeeded)
            {
                Log.Info("StatusCode:" + (result.Error ?? ""));
                Log.Error("Authenticate  error " + result.Error);
                UIManager.Instance?.HideIndicate();
                Boxes.ShowMessageBox(result.Error ?? "", 1);
                return;
            }
            // The provider's answer alone signs nobody in: its id and proof go to the game server,
            // whose reply carries the user record.
            new HttpRequest_GPGameLogin(result.UserId, result.DisplayName, result.Email, result.Proof).DoRequest(SignedInWith);
        });
    }

    public void AppleLogin() => Provider(PlatformSignInProvider.Apple).SignIn(result =>
    {
        if (!result.Succeeded)
        {
            Log.Info("Errors occurred: " + result.Error);
            return;
        }
        new HttpRequest_AppleIDLogin(result.UserId, result.Proof, result.DisplayName ?? "", result.Email ?? "").DoRequest(SignedInWith);
    });

    private void SignedInWith(byte[] bytes)
    {
        var user = CommonTool.DeserializeProto<UserInformation>(bytes);
        if (user != null) OnCallBackSignInSuccessByGameServer(user);
    }

    // ---- the ends of sign-in ----

    /// <summary>Stores the user, then the first tutorial match (or first-character choice) for a user without characters, else the menu.</summary>
    public void OnCallBackSignInSuccessByGameServer(UserInformation user)
    {
        // SetUserInfo comes first because the character check below and the tutorial start both
        // read the record back from GlobalUserInfo.
        var store = GlobalUserInfo.Instance;
        store.SetUserInfo(user);
        Log.Info("登录成功 " + user.UserID);
        GameSettings.SetLastLoginTime((float)World.Time.UnscaledTime);
        GameAnalytics.LogEvent("signInAccount", user.LoginSDK.ToString());
        // Read by Start at a later opening to decide whether the account window opens by itself.
        store.LastLoginSDK = user.LoginSDK;
        var prefs = GamePreferences.Instance;
        // A user without characters, or any user when isForceOpenTutorialMatch is set, takes the
        // newcomer's path. There the character choice opens if
        // isForceCloseChoicePlayerAfterFirstMatch is set or no IFirstTutorialMatch service is
        // registered; otherwise the tutorial match starts. For example, a user with 2 characters
        // and no forcing goes to the menu.
        if (store.userInfo!.ListPlayersInfoOnServe.Count == 0 || prefs.isForceOpenTutorialMatch)
        {
            GameAnalytics.LogEvent("registAccount", user.LoginSDK.ToString());
            var match = World.GetService<IFirstTutorialMatch>();
            if (prefs.isForceCloseChoicePlayerAfterFirstMatch || match == null)
                Windows.ShowWindow(SignInRoutes.ChoiceFirstPlayerWindowKey, null, StartupWindowLayer.Normal);
            else OnGotoFirstTutorialMatch(match);
        }
        else OnGotoMenu();
    }

    public void OnGotoMenu() => SignInRoutes.GoToMenu(World);

    public void OnGotoFirstTutorialMatch(IFirstTutorialMatch match) => match.StartFirstTutorialMatch(GlobalUserInfo.Instance.userInfo!, currentMatchType);

    // ---- developer buttons ----

    private void OnAnimTest()
    {
        // World is kept in a local because it is still needed after the window has destroyed
        // itself.
        var world = World;
        world.Scenes.LoadNow(AnimTestSceneName);
        DestoryItSelfNow();
        StartupWindows.Windows(world).ShowWindow(AnimTestWindowKey, null, StartupWindowLayer.Normal);
    }

    private void OnSessionTest()
    {
        SoundsManager.PlayButtonSound();
        new HttpRequest_SessionTestGet().DoRequest(_ => Log.Info("发送成功: "));
    }

    // ---- template ----

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UILogin>(w, parent, "UILogin", (wnd, content) =>
        {
            var bg = UiFactory.Panel(content, "Background", MenuLook.Backdrop);
            bg.RaycastTarget = true;
            // The sections share the card's 600 units of height: the title ends 104 from the top,
            // the server row at 168, the buttons at 484, and the consent row takes the lowest 76,
            // which leaves 40 free.
            var card = MenuLook.CardPanel(content, "Card", new Vector2(620f, 600f));
            MenuLook.KeyLabel(card, "Title", TitleKey, 54f, MenuLook.Accent).Place(Anchors.Top, 0f, -24f, 580f, 80f);

            var serverRow = UiFactory.Create(card, "ServerRow").Place(Anchors.Top, new Vector2(0f, -116f), new Vector2(540f, 52f));
            MenuLook.KeyLabel(serverRow, "Caption", ServerCaptionKey, 22f, MenuLook.Muted, Align.MiddleLeft).Place(Anchors.Left, 0f, 0f, 200f, 48f);
            var servers = UiFactory.Dropdown(serverRow, "Servers", Array.Empty<string>()).Place(Anchors.Right, 0f, 0f, 320f, 48f);

            var buttons = UiFactory.Create(card, "LoginButtons").Place(Anchors.Top, new Vector2(0f, -184f), new Vector2(460f, 300f));
            var layout = buttons.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 14f;
            // Rows stack in the order of these calls, since the layout group places them. Four
            // rows of 62 with three gaps of 14 need 290 of the 300 units, so a fifth needs a
            // taller root.
            Button Row(string name, string key, Color color)
            {
                var b = MenuLook.KeyButton(buttons, name, key, color, 26f);
                b.Preferred(460f, 62f);
                return b;
            }
            wnd.button_loginGuest = Row("ButtonGuest", GuestKey, new Color(0.2f, 0.6f, 0.32f));
            wnd.button_showLoginAccount = Row("ButtonAccount", AccountKey, UiTheme.Button);
            wnd.button_loginWithGPGame = Row("ButtonGooglePlay", GooglePlayKey, new Color(0.25f, 0.3f, 0.4f));
            wnd.button_loginWithApple = Row("ButtonApple", AppleKey, new Color(0.2f, 0.2f, 0.22f));

            var privacy = UiFactory.Create(card, "PrivacyRow").Place(Anchors.Bottom, new Vector2(0f, 28f), new Vector2(560f, 48f));
            var toggle = UiFactory.Toggle(privacy, "TogglePrivacy", "");
            toggle.Place(Anchors.Left, 0f, 0f, 300f, 44f);
            if (toggle.SceneObject.Find("Label")?.GetComponent<Label>() is { } caption)
            {
                caption.FontSize = 20f;
                LocalizationText.Attach(caption.SceneObject, PrivacyToggleKey);
            }
            var terms = MenuLook.KeyButton(privacy, "ButtonPrivacy", PrivacyButtonKey, MenuLook.CardLight, 20f);
            terms.Place(Anchors.Right, 0f, 0f, 230f, 44f);

            var version = MenuLook.PlainLabel(content, "Version", 20f, MenuLook.Muted, Align.MiddleLeft);
            version.Rect.Place(Anchors.BottomLeft, new Vector2(20f, 14f), new Vector2(300f, 30f));
            var test = MenuLook.KeyButton(content, "ButtonTest", AnimTestKey, MenuLook.CardLight, 18f);
            test.Place(Anchors.BottomRight, -20f, 14f, 170f, 40f);
            var probe = MenuLook.KeyButton(content, "ButtonQuickTest2v2", SessionTestKey, MenuLook.CardLight, 18f);
            probe.Place(Anchors.BottomRight, -200f, 14f, 170f, 40f);

            // Hands the widgets to the window; one left out stays null, and the null checks in
            // InitWindow would skip it silently.
            wnd.textVersion = version;
            wnd.togglePrivacy = toggle;
            wnd.button_privacy = terms;
            wnd.dropDownSever = servers;
            wnd.go_serverRow = serverRow.SceneObject;
            wnd.buttonTest = test;
            wnd.button_quickTest2v2 = probe;
            wnd.go_rootLoginButtons = buttons.SceneObject;
        }));
}
