using System.Numerics;
using System.Text;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;
using Tennis.Server;

namespace Tennis.Game.Tests.Economy;

/// <summary>A clock both the game world and the local backend read, moved by the test.</summary>
public sealed class MovableClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
    }

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A headless world with the real window manager, the economy windows, every shipped table and the
/// HTTP component pointed at a real local backend on a free loopback port; the game and the backend
/// share one movable clock. <see cref="SignInGuest"/> registers and signs in a fresh guest.
/// </summary>
public sealed class EconomyHarness : IDisposable
{
    public static readonly DateTimeOffset DefaultStart = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    private readonly SettingsScope _settings;
    private readonly IDisposable _entered;

    public EconomyHarness(DateTimeOffset? start = null, bool withServer = true)
    {
        Clock = new MovableClock(start ?? DefaultStart);
        Folder = Directory.CreateTempSubdirectory("tennis-economy-").FullName;
        if (withServer)
            Server = BackendServer.Start(new BackendSettings { Port = 0, DataFolder = Folder, LogLevel = "Warning", EnableTestRoutes = true }, Clock);
        Host = new HeadlessHost(new World(new SeededRandom(7)), 1f / 60f);
        Host.World.Audio = Audio;
        _entered = World.Enter();
        _settings = new SettingsScope(new GamePreferences { ClientVersion = "0.9.1" }, Host.World);
        World.ScreenSize = (1280, 720);
        CommonTool.Clock = Clock;
        var assets = AssetsFactory.Ensure(World);
        ExcelAssetsManager.Use(SheetStore.Load(assets));
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
        Ui = UIManager.Create(World);
        SoundsManager.Ensure(World);
        EconomyWindows.RegisterAll(World);
        EmptyGO.Register(World);
        // Rewarded videos finish almost at once here.
        World.SetService(new AdNetworkFactory(name => new StandInAdNetwork(World, name, true, 0.05f)));
        AdvertiseManager.Build(World);
        Http = HttpManager.Ensure(World);
        SceneSwitchManager.Ensure(World);
        if (Server != null)
        {
            var p = Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Http.currentServeIpInfo = new ServeDomainInformation { ServeName = "Local", Ip = BackendServer.LoopbackHost, Httpport = p, ServeID = 1 };
            Http.strHttpPort = p;
        }
        Host.Step();
    }

    public MovableClock Clock { get; }
    public Tennis.Game.Tests.Audio.RecordingAudio Audio { get; } = new();
    public string Folder { get; }
    public BackendServer? Server { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UIManager Ui { get; }
    public HttpManager Http { get; }
    public LogCapture Log { get; } = Tennis.Engine.Log.Capture();
    public GlobalUserInfo Store => GlobalUserInfo.Instance;
    public UserInformation User => Store.userInfo!;

    /// <summary>Registers a guest (1/3), signs it in (1/1) and keeps its record in the session.</summary>
    public UserInformation SignInGuest()
    {
        string? account = null;
        new HttpRequest_NativeGuestRegist().DoRequest(b => account = Encoding.UTF8.GetString(b), e => Assert.Fail(e));
        Assert.True(PumpUntil(() => account != null), "no guest account");
        UserInformation? user = null;
        new HttpRequest_NativeLogin(account!, account!).DoRequest(b => user = CommonTool.DeserializeProto<UserInformation>(b), e => Assert.Fail(e));
        Assert.True(PumpUntil(() => user != null), "no sign-in reply");
        Store.SetUserInfo(user!);
        return user!;
    }

    /// <summary>Sends a request and waits for its reply payload.</summary>
    public T Request<T>(HttpBase request) where T : class, Google.Protobuf.IMessage<T>, new()
    {
        T? reply = null;
        request.DoRequest(b => reply = CommonTool.DeserializeProto<T>(b) ?? new T());
        Assert.True(PumpUntil(() => reply != null), "no reply to " + request);
        return reply!;
    }

    public bool PumpUntil(Func<bool> condition, double seconds = 20) => Pump.Until(Host, condition, seconds);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public T Show<T>(string key, object? param = null) where T : WndBase
    {
        var w = Assert.IsAssignableFrom<T>(UIManager.ShowWindow(key, param));
        Step(2);
        return w;
    }

    public T? Window<T>(string key) where T : WndBase => Ui.TryGetLive(key, out var w) ? w as T : null;

    /// <summary>A real mouse click at the centre of the component's rectangle.</summary>
    public void Click(Component c)
    {
        Assert.True(c.SceneObject.ActiveInHierarchy, c.SceneObject.Name + " is not shown");
        var screen = c.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Host.Input.SetMousePosition(screen);
        Host.Input.PressMouse(MouseButton.Left);
        Step();
        Host.Input.ReleaseMouse(MouseButton.Left);
        Step();
    }

    /// <summary>The message boxes open now, front last.</summary>
    public List<MessageBox> Boxes => Ui.go_depthRootMessageBox.Children.Select(c => c.GetComponent<MessageBox>()).OfType<MessageBox>().Where(b => !b.IsDestroyed).ToList();

    public void Dispose()
    {
        Log.Dispose();
        World.Shutdown();
        _settings.Dispose();
        _entered.Dispose();
        Server?.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
