using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Backend;

namespace Tennis.Game.Tests.Menu;

/// <summary>
/// The real window manager and the sign-in, account, menu and settings windows over a real local
/// backend, with the shipped tables, English texts and a mouse driven by hand. Frames are stepped
/// while replies arrive in real time.
/// </summary>
public sealed class MenuHarness : IDisposable
{
    public MenuHarness(bool consent = true, Action<Tennis.Server.BackendSettings>? backend = null)
    {
        B = BackendHarness.Start(backend);
        Entered = World.Enter();
        World.ScreenSize = (1280, 720);
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(World)));
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
        if (consent) GameSettings.IsAgreePrivacy = true;
        Analytics = new LocalAnalytics(null, () => GameSettings.IsAgreePrivacy, startedAtOnce: false);
        World.SetService<IAnalytics>(Analytics);
        Ui = UIManager.Create(World);
        World.SetService<IWindowService>(Ui);
        World.SetService<IMessageBoxService>(Ui);
        MenuWindows.RegisterAll(World);
        LaunchObject.domainAndNotice = new ResponseDomainAndContent { IPInfo = { B.Manager.currentServeIpInfo!.Clone() } };
        B.Host.Step();
    }

    public BackendHarness B { get; }
    public World World => B.World;
    public UIManager Ui { get; }
    public LocalAnalytics Analytics { get; }
    private World.CurrentScope Entered { get; }
    public InputState Input => B.Host.Input;
    public GlobalUserInfo Store => GlobalUserInfo.Instance;

    public T Window<T>(string key) where T : WndBase
    {
        Assert.True(Ui.TryGetLive(key, out var w), "no window " + key);
        return Assert.IsType<T>(w);
    }

    public bool IsOpen(string key) => Ui.TryGetLive(key, out _);

    public UILogin OpenSignIn()
    {
        UIManager.ShowWindow(UILogin.WindowKey);
        Step();
        return Window<UILogin>(UILogin.WindowKey);
    }

    public void Step(int frames = 1) => B.Host.Step(frames);

    public void StepSeconds(float seconds) => B.Host.StepSeconds(seconds);

    public bool PumpUntil(Func<bool> condition, double seconds = 15) => B.PumpUntil(condition, seconds);

    /// <summary>A click at the centre of a widget, as the player makes it.</summary>
    public void Click(Component c)
    {
        var rt = c.SceneObject.GetComponent<RectTransform>()!;
        Assert.True(c.SceneObject.ActiveInHierarchy, c.SceneObject.Name + " is hidden");
        Input.SetMousePosition(rt.ScreenRect.Center);
        Input.PressMouse(MouseButton.Left);
        Step();
        Input.ReleaseMouse(MouseButton.Left);
        Step();
    }

    /// <summary>Types into a field as a player would: a click, the text, and the end of the edit.</summary>
    public void Type(InputField field, string text)
    {
        Click(field);
        field.Text = text;
        field.DeactivateInputField();
        Step();
    }

    /// <summary>The open message boxes, oldest first.</summary>
    public IReadOnlyList<IMessageBox> Boxes => ((IMessageBoxService)Ui).OpenBoxes;

    /// <summary>Clicks a button of the front box and lets it close.</summary>
    public void Press(int button)
    {
        var box = Assert.IsType<MessageBox>(Boxes[^1]);
        StepSeconds(0.3f);
        Click(button == 0 ? box.button1! : box.button2!);
        StepSeconds(0.4f);
    }

    /// <summary>The latest code the backend wrote for an address.</summary>
    public string CodeFor(string email)
    {
        var file = Path.Combine(B.Folder, "verify-codes.txt");
        Assert.True(PumpUntil(() => File.Exists(file) && File.ReadAllText(file).Contains(email, StringComparison.Ordinal)));
        return File.ReadAllLines(file).Last(l => l.Contains(" " + email + " ", StringComparison.Ordinal)).Split(' ')[^1];
    }

    /// <summary>Waits until the menu is open over its loaded scene and its buttons have come in.</summary>
    public UIMenu WaitForMenu()
    {
        Assert.True(PumpUntil(() => IsOpen(UIMenu.WindowKey) && Window<UIMenu>(UIMenu.WindowKey).IsEntranceDone), "the menu did not open");
        StepSeconds(1.5f);
        return Window<UIMenu>(UIMenu.WindowKey);
    }

    /// <summary>Guest sign-in from a fresh device through the first-character choice to the menu.</summary>
    public UIMenu GuestToMenu()
    {
        var login = OpenSignIn();
        Click(login.button_loginGuest!);
        Assert.True(PumpUntil(() => IsOpen(SignInRoutes.ChoiceFirstPlayerWindowKey)), "no first-character choice");
        var choice = Window<FirstCharacterChoiceStandIn>(SignInRoutes.ChoiceFirstPlayerWindowKey);
        Click(choice.buttons[0]);
        return WaitForMenu();
    }

    /// <summary>Cookies a request would still send.</summary>
    public int CookieCount => HttpService.For(World) is HttpService real ? real.Cookies.GetAllCookies().Count(c => !c.Expired) : -1;

    public void Dispose()
    {
        Entered.Dispose();
        B.Dispose();
    }
}

/// <summary>A screen opened from a menu group, with the window base's back button.</summary>
public sealed class BackScreen : WndBase
{
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;
    public override void InitWindow(object?[] message) { }
    public override void OnSelect() { }

    public static void Register(World world, string key) => world.Templates.Register(key, (w, parent) =>
        WindowTemplates.Build<BackScreen>(w, parent, "BackScreen", (wnd, content) =>
        {
            wnd.button_back = UiFactory.Button(content, "Back", "Back").Place(Anchors.TopLeft, 20f, -20f, 180f, 64f);
        }));
}
