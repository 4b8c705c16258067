using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// Stands in for the sign-in window under its real key until sign-in is built: it chooses the game
/// server from the version reply (the stored server when it is open, else the first open one), makes
/// it the server of every later request, and shows the server and the client version. It starts the menu music.
/// </summary>
public sealed class UILoginPlaceholder : Component, IStartupWindowContent
{
    public const string WindowKey = "ToBundle/UI/UILogin";

    private Label? _server;
    private Label? _version;

    /// <summary>The server chosen when the window opened; null when the reply offered none that is open.</summary>
    public ServeDomainInformation? ChosenServer { get; private set; }

    public string ServerText => _server?.Text ?? "";
    public string VersionText => _version?.Text ?? "";

    public static void Register(World world) => world.Templates.Register(WindowKey, (w, parent) =>
    {
        var canvas = UiFactory.Canvas(w, "UILogin", layer: 0, sortOrder: 10, parent: parent);
        var root = canvas.Rect;
        UiFactory.Panel(root, "Background", new Color(0.09f, 0.28f, 0.2f));
        var cardRect = UiFactory.Create(root, "Card").Place(Anchors.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(720, 400));
        UiFactory.Panel(cardRect, "CardFill", UiTheme.Panel);
        UiFactory.Label(cardRect, "Title", "Tennis", 30f, new Color(0.85f, 0.95f, 0.35f)).Place(Anchors.Top, 0, -40, 680, 90);
        var server = UiFactory.Label(cardRect, "Server", "", 30f).Place(Anchors.Center, 0, 10, 680, 50);
        var version = UiFactory.Label(cardRect, "Version", "", 26f, new Color(0.8f, 0.85f, 0.9f)).Place(Anchors.Center, 0, -45, 680, 44);
        var placeholder = canvas.SceneObject.AddComponent<UILoginPlaceholder>();
        placeholder._server = server;
        placeholder._version = version;
        return canvas.SceneObject;
    });

    public void InitWindow(object? parameter)
    {
        var servers = LaunchObject.domainAndNotice?.IPInfo;
        ChosenServer = ChooseServer(servers, GameSettings.ServeID);
        if (ChosenServer != null) HttpManager.Instance?.SetDomain(ChosenServer);
        if (_server != null) _server.Text = ChosenServer == null ? "No open server" : "Server: " + ChosenServer.ServeName;
        if (_version != null) _version.Text = "Version " + GamePreferences.Instance.ClientVersion;
        // The first window after start-up starts the menu music, as the main menu does when it opens.
        if (!MusicSoundManager.IsPlaying()) MusicSoundManager.PlayMusic(false);
    }

    public object? OnWindowMessage(WndMessaeID id, object?[] payload) => null;

    /// <summary>The stored server when it is open, else the first open server; null when none is open.</summary>
    public static ServeDomainInformation? ChooseServer(IEnumerable<ServeDomainInformation>? servers, int storedId)
    {
        if (servers == null) return null;
        var open = servers.Where(s => s.ServeState == 0).ToList();
        return open.FirstOrDefault(s => s.ServeID == storedId) ?? open.FirstOrDefault();
    }
}
