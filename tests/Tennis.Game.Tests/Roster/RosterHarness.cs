/*
 * Builds a complete headless game session for the roster tests: settings, a backend started on a
 * temporary folder, a simulated world, the windows and a signed-in guest. Construction order
 * matters, because the server must be running before its port can be handed to the HTTP manager,
 * and the world must be populated before the guest signs in. Tests then open windows, press
 * buttons and pump frames through the host until a reply changes the shared user store. Disposal
 * takes the session down and finally deletes the folder.
 */
using System.Text;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;
using Tennis.Server.Backend;
using Tennis.Server;

namespace Tennis.Game.Tests.Roster;

/// <summary>
/// A headless world with the real window manager, the shipped tables, the roster windows, the
/// character stage and a real local backend on a free loopback port, with a guest signed in who owns
/// the free first character. Balances start high enough for every purchase the tests make.
/// </summary>
public sealed class RosterHarness : IDisposable
{
    /// <summary>
    /// Both scopes are held as fields because they must outlive the constructor; Dispose ends them
    /// after the world has shut down.
    /// </summary>
    private readonly SettingsScope _settings;
    private readonly IDisposable _entered;

    /// <summary>
    /// The rules callback adjusts the backend rules before the server starts, release feeds the
    /// client preferences, and cheatRoutes switches on the backend routes that the ability editor
    /// test saves through.
    /// </summary>
    public RosterHarness(Action<BackendRules>? rules = null, bool release = false, bool cheatRoutes = false)
    {
        Folder = Directory.CreateTempSubdirectory("tennis-roster-").FullName;
        // Port 0 asks the system for a free port, so harnesses can run side by side. The real
        // number is read back from Server.Port after the start.
        var settings = new BackendSettings { Port = 0, DataFolder = Folder, LogLevel = "Warning", EnableCheatRoutes = cheatRoutes };
        settings.Rules.StartGold = 5000;
        settings.Rules.StartSilver = 50000;
        settings.Rules.StartDrinks = 100;
        settings.Rules.StartSkillCards = 200;
        settings.Rules.StartPlayerCards = 100;
        // Runs after the defaults above so a test's value wins: r => r.StartGold = 10 replaces
        // 5000.
        rules?.Invoke(settings.Rules);
        Server = BackendServer.Start(settings);
        // The fixed seed 7 makes the world's random numbers repeat from run to run, and 1f / 60f
        // is the simulated length of one frame.
        Host = new HeadlessHost(new World(new SeededRandom(7)), 1f / 60f);
        _entered = World.Enter();
        _settings = new SettingsScope(new GamePreferences { ClientVersion = "0.9.1", isReleaseVersion = release }, Host.World);
        World.ScreenSize = (1280, 720);
        var assets = AssetsFactory.Ensure(World);
        ExcelAssetsManager.Use(SheetStore.Load(assets));
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
        UIManager.Create(World);
        var http = HttpManager.Ensure(World);
        SceneSwitchManager.Ensure(World);
        var port = Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        http.currentServeIpInfo = new ServeDomainInformation { ServeName = "Local", Ip = BackendServer.LoopbackHost, Httpport = port, ServeID = 1 };
        http.strHttpPort = port;
        http.str_versionRequestDomain = new List<string> { BackendServer.LoopbackHost };
        RosterWindows.RegisterAll(World);
        CharacterPartTemplates.Register(World);
        Stage = RosterPreviewStage.Build(World);
        World.SetService(new AdNetworkFactory(name => new StandInAdNetwork(World, name, isAvailable: true, seconds: 0.2f)));
        // The main menu preloads the advertisements.
        AdvertiseManager.Init()!.LoadAD(false);
        // One frame runs before the sign-in so that the objects created above have been stepped
        // once when the first request goes out.
        Host.Step();
        SignInGuest();
    }

    public string Folder { get; }
    public BackendServer Server { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public RosterPreviewStage Stage { get; }
    public LogCapture Log { get; } = Tennis.Engine.Log.Capture();
    public GlobalUserInfo Store => GlobalUserInfo.Instance;
    public UserInformation User => Store.userInfo!;

    /// <summary>
    /// Chains three requests: register a guest, log in, then unlock character 0. Each one needs the
    /// result of the one before, so the method pumps frames until the callback has filled its
    /// local. A failed request fails the test at once through Assert.Fail, while a silent one fails
    /// at the pump's time limit.
    /// </summary>
    private void SignInGuest()
    {
        string? account = null;
        new HttpRequest_NativeGuestRegist().DoRequest(b => account = Encoding.UTF8.GetString(b), e => Assert.Fail(e));
        Assert.True(PumpUntil(() => account != null), "no guest account");
        UserInformation? user = null;
        // The registered account text serves as both login arguments.
        new HttpRequest_NativeLogin(account!, account!).DoRequest(b => user = CommonTool.DeserializeProto<UserInformation>(b), e => Assert.Fail(e));
        Assert.True(PumpUntil(() => user != null), "no sign-in");
        Store.SetUserInfo(user!);
        UserInformation? withFirst = null;
        new HttpRequest_UnlockPlayer(0, true, 0).DoRequest(b => withFirst = CommonTool.DeserializeProto<UserInformation>(b), e => Assert.Fail(e));
        Assert.True(PumpUntil(() => withFirst != null), "no first character");
        // The unlock reply carries a whole user record, so it replaces the one stored after the
        // login. The check below confirms that the guest owns exactly one character.
        Store.SetUserInfo(withFirst!);
        Assert.Single(User.ListPlayersInfoOnServe);
    }

    /// <summary>
    /// Steps frames until the condition holds and returns false when the time runs out. It doesn't
    /// fail by itself, so callers that need the result wrap it in Assert.True.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10) => Pump.Until(Host, condition, seconds);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps frames for a while of real time, so late deliveries would show.</summary>
    public void PumpFor(double seconds) => PumpUntil(() => false, seconds);

    // ---- the windows ----

    public UIUnlockCharacter OpenRoster()
    {
        var roster = Assert.IsType<UIUnlockCharacter>(UIManager.ShowWindow(UIUnlockCharacter.WindowKey));
        Step(30);
        return roster;
    }

    /// <summary>Opens the roster and taps the card of a character; returns the detail window.</summary>
    public UIUnlockCharacterInfor OpenDetail(int index)
    {
        var roster = OpenRoster();
        roster.CardAt(index)!.button_enter!.OnClick.Invoke();
        Step(2);
        return Detail!;
    }

    /// <summary>
    /// Looked up again on every read, so it turns null once the window is closed; a reference kept
    /// by a test does not.
    /// </summary>
    public UIUnlockCharacterInfor? Detail => Window<UIUnlockCharacterInfor>(UIUnlockCharacterInfor.WindowKey);

    /// <summary>
    /// Gives null both when no live window has this key and when the live one is of another type.
    /// </summary>
    public T? Window<T>(string key) where T : WndBase =>
        UIManager.Instance!.TryGetLive(key, out var w) ? w as T : null;

    /// <summary>Message boxes open now, front last.</summary>
    public List<MessageBox> Boxes => UIManager.Instance!.go_depthRootMessageBox.GetComponentsInChildren<MessageBox>().Where(b => b.IsOpen).ToList();

    /// <summary>
    /// Clicks as a player could: a missing or hidden button fails the test. To click a hidden
    /// button on purpose, tests call OnClick.Invoke themselves.
    /// </summary>
    public static void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.SceneObject.ActiveInHierarchy, $"button {button.SceneObject.Name} is not shown");
        button.OnClick.Invoke();
    }

    /// <summary>
    /// Single throws if the character isn't owned or is listed twice, so calling this also checks
    /// ownership.
    /// </summary>
    public CurrentPlayerInfoOnServe Record(int index) => User.ListPlayersInfoOnServe.Single(p => p.CharacterIndex == index);

    /// <summary>The colours of every part of a model, by part name, in tree order.</summary>
    public static List<(string Part, Color Colour)> PartColours(SceneObject? model) =>
        model == null ? [] : model.GetComponentsInChildren<MeshRenderer>().Select(r => (r.SceneObject.Name, r.Color)).ToList();

    /// <summary>
    /// The world shuts down while its settings and entered scope are still in place. The server
    /// stops after its client, and the folder goes last because the server keeps its data there. A
    /// folder that can't be deleted is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        World.Shutdown();
        _settings.Dispose();
        _entered.Dispose();
        Server.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
