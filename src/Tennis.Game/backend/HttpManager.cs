using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// The HTTP component of a world: the bootstrap addresses of the version request, the scheme and
/// ports, the game server chosen at sign-in, and the transfers themselves. It survives scene loads.
/// Transfers go through the world's <see cref="IHttpService"/>; every callback runs on the main loop.
/// </summary>
public sealed class HttpManager : SingletonComponent<HttpManager>
{
    /// <summary>Time-out of every form post, in seconds.</summary>
    public const float DefaultTimeOutSeconds = 40f;

    public IAPPlatform currentIAPPlatform;

    /// <summary>The bootstrap addresses (host texts), tried in order by the version request.</summary>
    public List<string> str_versionRequestDomain = new();

    public bool isHttps;
    public string strHttpPort = "8080";
    public string strHttpsPort = "443";

    /// <summary>The game server chosen at sign-in; none until then.</summary>
    public ServeDomainInformation? currentServeIpInfo;

    /// <summary>Time-out of a form post in seconds (40 unless a test shortens it).</summary>
    public float f_timeOutSeconds = DefaultTimeOutSeconds;

    private readonly HashSet<HttpRequestHandle> _pending = new();

    /// <summary>Transfers sent and not answered yet (each ends by its reply or its time-out).</summary>
    public int PendingRequests => _pending.Count;

    /// <summary>The instance, creating an object "HttpManager" that carries it when there is none.</summary>
    public static HttpManager Ensure(World world)
    {
        if (InstanceIn(world) is { IsDestroyed: false } existing) return existing;
        return world.CreateObject<HttpManager>("HttpManager");
    }

    protected override void OnAwake()
    {
        currentIAPPlatform = IAPPlatform.Gg;
        if (SceneObject.Parent == null) World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroyed()
    {
        foreach (var h in _pending.ToArray()) h.Cancel();
        _pending.Clear();
    }

    /// <summary>"https://" or "http://" by <see cref="isHttps"/>.</summary>
    public string Scheme => isHttps ? "https://" : "http://";

    public IWindowService Windows => StartupWindows.Windows(World);
    public IMessageBoxService MessageBoxes => StartupWindows.MessageBoxes(World);

    private IHttpService Http => HttpService.For(World);

    /// <summary>Chooses the game server of every later request.</summary>
    public void SetDomain(ServeDomainInformation server)
    {
        currentServeIpInfo = server;
        if (Log.IsOn(LogLevel.Info)) Log.Info("SetDomain: " + CommonTool.GetJsonFromProto(server));
    }

    public string GetCurrentServeIP() => currentServeIpInfo?.Ip ?? "";

    /// <summary>The bootstrap port by scheme.</summary>
    public string GetPort() => isHttps ? strHttpsPort : strHttpPort;

    /// <summary>The chosen game server's port by scheme.</summary>
    public string GetCurrentServePort() => (isHttps ? currentServeIpInfo?.Httpsport : currentServeIpInfo?.Httpport) ?? "";

    public string GetCurrentServeDomain() => GetCurrentServeIP() + "_" + GetCurrentServePort();

    /// <summary>
    /// Posts a URL-encoded form (fields in order, repeats kept) with the 40 s time-out. A connection or
    /// protocol failure (an HTTP error status included) reaches <paramref name="onFaild"/> with the
    /// client's error text; otherwise <paramref name="onSuccess"/> gets the reply as text and bytes.
    /// </summary>
    public HttpRequestHandle Post(string url, IReadOnlyList<KeyValuePair<string, string>> form, Action<string, byte[]> onSuccess, Action<string> onFaild) =>
        Track(Http.PostForm(url, form, TimeSpan.FromSeconds(f_timeOutSeconds), r => Deliver(r, onSuccess, onFaild)));

    /// <summary>Posts a multipart form with one file part and text fields, with the same time-out.</summary>
    public HttpRequestHandle PostMultipart(string url, HttpFilePart file, IReadOnlyList<KeyValuePair<string, string>> fields, Action<string, byte[]> onSuccess, Action<string> onFaild) =>
        Track(Http.PostMultipart(url, new[] { file }, fields, TimeSpan.FromSeconds(f_timeOutSeconds), r => Deliver(r, onSuccess, onFaild)));

    /// <summary>A GET without time-out.</summary>
    public HttpRequestHandle Get(string url, Action<string, byte[]> onSuccess, Action<string> onFaild) =>
        Track(Http.Get(url, null, r => Deliver(r, onSuccess, onFaild)));

    private HttpRequestHandle Track(HttpRequestHandle handle)
    {
        if (!handle.IsDone) _pending.Add(handle);
        return handle;
    }

    private void Deliver(HttpResult r, Action<string, byte[]> onSuccess, Action<string> onFaild)
    {
        _pending.RemoveWhere(h => h.IsDone || h.IsCancelled);
        if (r.Succeeded) onSuccess(r.Text, r.Body);
        else onFaild(r.Error ?? "Unknown error");
    }
}
