using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Modes;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// Start-up followed by the clicks a new player makes, pressed in code on the real windows against the
/// backend: "tour-signin" agrees to the privacy terms and stays on the sign-in window, "tour-menu" goes
/// on as a guest through the first-character choice to the main menu, and "tour-settings" then opens
/// the settings window; "tour-account" opens the e-mail account window's registration tab from the
/// sign-in window and asks a code for a made-up address, and "tour-profile" the profile over the menu. For screenshots of those screens.
/// </summary>
public static class MenuTourScene
{
    public const string SignInName = "tour-signin";
    public const string MenuName = "tour-menu";
    public const string SettingsName = "tour-settings";
    public const string AccountName = "tour-account";
    public const string ProfileName = "tour-profile";
    public const string TasksName = "tour-tasks";
    public const string FirstChoiceName = "tour-firstchoice";

    public static readonly IReadOnlyList<string> Names = [SignInName, MenuName, SettingsName, AccountName, ProfileName, TasksName, FirstChoiceName];

    /// <summary>Registers the tours; each starts the game with <paramref name="buildLaunch"/>, the first scene's builder.</summary>
    public static void Register(World world, Action<World> buildLaunch)
    {
        for (int stage = 0; stage < Names.Count; stage++)
        {
            int s = stage;
            world.Scenes.Register(Names[stage], _ =>
            {
                buildLaunch(world);
                var driver = world.CreateObject<MenuTourDriver>(nameof(MenuTourDriver));
                driver.Stage = s;
                world.DontDestroyOnLoad(driver.SceneObject);
            });
        }
    }
}

/// <summary>Presses the next button of the tour once its window is up.</summary>
public sealed class MenuTourDriver : Component
{
    /// <summary>0: sign-in window; 1: main menu; 2: settings over the menu; 3: account window; 4: profile over the menu; 5: daily tasks over the menu; 6: the first character choice.</summary>
    public int Stage { get; set; }

    private bool _guest, _chose, _settings;
    private float _wait;

    protected override void Update()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        _wait -= World.Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = 0.3f;
        if (ui.go_depthRootMessageBox.GetComponentsInChildren<MessageBox>().FirstOrDefault(b => b.IsOpen) is { } box)
        {
            if (box.Content == TermsText.GetPrivacy() || box.IsNotice) box.button1?.OnClick.Invoke();
            return;
        }
        if (Stage == 0) return;
        if (Stage == 3)
        {
            if (!_guest && ui.TryGetLive(UILogin.WindowKey, out var l) && l is UILogin signIn && signIn.togglePrivacy is { IsOn: true })
            {
                _guest = true;
                signIn.button_showLoginAccount?.OnClick.Invoke();
            }
            else if (_guest && !_settings && ui.TryGetLive(SignInRoutes.AccountWindowKey, out var a) && a is UISignInAccount account)
            {
                _settings = true;
                account.ShowTap(1);
                // A code asked for a made-up address: the window shows where the code went.
                account.inputField_emailForRegist?.SetTextWithoutNotify("tour@example.org");
                account.SendVerifyCode();
            }
            return;
        }
        if (!_guest && ui.TryGetLive(UILogin.WindowKey, out var w) && w is UILogin login && login.togglePrivacy is { IsOn: true })
        {
            _guest = true;
            // The tour's new player skips the first tutorial match (the builds' switch for it) to reach the menu.
            GamePreferences.Instance.isForceCloseChoicePlayerAfterFirstMatch = true;
            login.button_loginGuest?.OnClick.Invoke();
            return;
        }
        if (!_chose && Stage != 6 && ui.TryGetLive(SignInRoutes.ChoiceFirstPlayerWindowKey, out var c))
        {
            if (c is FirstCharacterChoiceStandIn { buttons.Length: > 0 } standIn) { _chose = true; standIn.buttons[0].OnClick.Invoke(); }
            else if (c is UI_ChoiceFirstPlayer { buttonChoice: { } confirm }) { _chose = true; confirm.OnClick.Invoke(); }
            return;
        }
        if (Stage is 2 or 4 or 5 && !_settings && ui.TryGetLive(UIMenu.WindowKey, out var m) && m is UIMenu { IsEntranceDone: true } menu)
        {
            _settings = true;
            if (Stage == 2) menu.buttonGroup1[4].OnClick.Invoke();
            else if (Stage == 5) menu.button_dailyTask?.OnClick.Invoke();
            else menu.buttonMyInfo?.OnClick.Invoke();
        }
    }
}
