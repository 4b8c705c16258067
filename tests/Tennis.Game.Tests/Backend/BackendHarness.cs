using Protobuf;
using ProtHttpHead;
using Tennis.Engine;
using Tennis.Server;

namespace Tennis.Game.Tests.Backend;

/// <summary>
/// A headless world with the HTTP component pointed at a real local backend (test routes on) on a
/// free loopback port; message boxes and windows are the headless stand-ins, pressed in code.
/// </summary>
public sealed class BackendHarness : IDisposable
{
    private BackendHarness(BackendServer? server, string folder)
    {
        Server = server;
        Folder = folder;
        Host = new HeadlessHost(new World(new SeededRandom(7)));
        Windows = new HeadlessWindows(Host.World);
        World.SetService<IWindowService>(Windows);
        World.SetService<IMessageBoxService>(Windows);
        EmptyGO.Register(World);
        GamePreferences.UseInstance(new GamePreferences { ClientVersion = "0.9.1" });
        GameSettings.Bind(FilePreferenceStore.InMemory(), FileCredentialStore.InMemory());
        Manager = HttpManager.Ensure(World);
        SceneSwitchManager.Ensure(World);
        if (server != null) PointAt(server.Port);
    }

    public BackendServer? Server { get; }
    public string Folder { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public HeadlessWindows Windows { get; }
    public HttpManager Manager { get; }
    public LogCapture Log { get; } = Tennis.Engine.Log.Capture();

    public static BackendHarness Start(Action<BackendSettings>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("tennis-backend-").FullName;
        var settings = new BackendSettings { Port = 0, DataFolder = folder, LogLevel = "Warning", EnableTestRoutes = true };
        configure?.Invoke(settings);
        return new BackendHarness(BackendServer.Start(settings), folder);
    }

    /// <summary>A world whose game server and bootstrap port point at a port where nothing listens.</summary>
    public static BackendHarness WithoutServer(out int port)
    {
        var h = new BackendHarness(null, Directory.CreateTempSubdirectory("tennis-backend-").FullName);
        port = Loopback.FreePort();
        h.PointAt(port);
        return h;
    }

    public void PointAt(int port)
    {
        var p = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Manager.currentServeIpInfo = new ServeDomainInformation { ServeName = "Local", Ip = BackendServer.LoopbackHost, Httpport = p, ServeID = 1 };
        Manager.strHttpPort = p;
        Manager.str_versionRequestDomain = new List<string> { BackendServer.LoopbackHost };
    }

    /// <summary>Steps frames (replies arrive in real time) until the condition holds; false after the time limit.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10) => Pump.Until(Host, condition, seconds);

    /// <summary>Steps frames for a while of real time, so late deliveries would show.</summary>
    public void PumpFor(double seconds) => PumpUntil(() => false, seconds);

    public IMessageBox SingleBox() => Assert.Single(Windows.OpenBoxes);

    public void Dispose()
    {
        Log.Dispose();
        World.Shutdown();
        Server?.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Requests to the backend's test routes, built like every request type.</summary>
internal sealed class TestRouteRequest : HttpBase
{
    public TestRouteRequest(int second, params (string Key, string Value)[] fields)
    {
        InitUrlSuffix((MainHead)TestRoutes.MainHead, second);
        foreach (var (k, v) in fields) AddForm(k, v);
    }

    public static TestRouteRequest Raw(string hex) => new(TestRoutes.RawReply, ("hex", hex));
}

/// <summary>A sign-in request against the test sign-in route; it keeps itself as the run's sign-in request.</summary>
internal sealed class TestSignInRequest : HttpBase
{
    public TestSignInRequest()
    {
        InitUrlSuffix((MainHead)TestRoutes.MainHead, TestRoutes.SignIn);
        AddForm("accountName", "tester");
        KeepAsSignInRequest();
    }

    public int Sends { get; private set; }

    public override void DoRequest(Action<byte[]> onSuccess, Action<string>? onFaild = null)
    {
        Sends++;
        base.DoRequest(onSuccess, onFaild);
    }
}
