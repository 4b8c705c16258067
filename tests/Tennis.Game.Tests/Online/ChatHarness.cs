using System.Globalization;
using System.Text;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;
using Tennis.Server;

namespace Tennis.Game.Tests.Online;

/// <summary>
/// One real local backend with its hub (in process, free loopback port) and several players, each a
/// headless world of its own with the real window manager, its own cookies, a guest account signed in
/// through the game's requests, the friends panel and the chat client.
/// </summary>
public sealed class ChatHarness : IDisposable
{
    private readonly string _folder;
    private readonly List<ChatPlayer> _players = new();

    public ChatHarness()
    {
        _folder = Directory.CreateTempSubdirectory("tennis-chat-").FullName;
        Server = BackendServer.Start(new BackendSettings { Port = 0, DataFolder = _folder, LogLevel = "Warning", EnableTestRoutes = true });
    }

    public BackendServer Server { get; }
    public IReadOnlyList<ChatPlayer> Players => _players;

    /// <summary>A new player with a fresh guest account and the nickname given, signed in, panel open and hidden.</summary>
    public ChatPlayer Join(string nickName, bool connectChat = true)
    {
        var p = new ChatPlayer(this, Server.Port, nickName, _players.Count);
        _players.Add(p);
        p.SignIn();
        p.OpenPanel();
        if (connectChat) p.ConnectChat();
        return p;
    }

    /// <summary>Steps every player's frame in turn until the condition holds; false after the time limit.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            foreach (var p in _players) p.Host.Step();
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps every player for a while, so late or repeated deliveries would show.</summary>
    public void PumpFor(double seconds) => PumpUntil(() => false, seconds);

    public void Wait(Func<bool> condition, string what, double seconds = 10) => Assert.True(PumpUntil(condition, seconds), "timed out: " + what);

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
        Server.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Stand-in of the friend room window: it records the room texts it is given (message 2).</summary>
public sealed class FriendRoomStandIn : WndBase
{
    public List<string> RoomTexts { get; } = new();
    public override void InitWindow(object?[] message) { }
    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID == WndMessaeID.UICommon_InvitePlayerToOnlineMatch) RoomTexts.Add(Arg(message, 0, ""));
        return null;
    }
}

public sealed class ChatPlayer : IDisposable
{
    private readonly ChatHarness _h;
    private readonly SettingsScope _settings;

    internal ChatPlayer(ChatHarness h, int port, string nickName, int index)
    {
        _h = h;
        NickName = nickName;
        Host = new HeadlessHost(new World(new SeededRandom(100UL + (ulong)index)), 1f / 60f);
        _settings = new SettingsScope(new GamePreferences { ClientVersion = "0.9.1" }, Host.World);
        using var _ = World.Enter();
        World.ScreenSize = (1280, 720);
        var assets = AssetsFactory.Ensure(World);
        ExcelAssetsManager.Use(SheetStore.Load(assets, new[] { typeof(Localization_Localization_Sheet) }));
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
        UIManager.Create(World);
        var m = HttpManager.Ensure(World);
        m.SetDomain(new ServeDomainInformation { ServeName = "Local", Ip = BackendServer.LoopbackHost, Httpport = port.ToString(CultureInfo.InvariantCulture), ServeID = 1 });
        UI_FriendsManager.RegisterTemplates(World);
        World.Templates.Register(UI_FriendsManager.OnlineFriendWindowKey, (w, parent) =>
            WindowTemplates.Build<FriendRoomStandIn>(w, parent, "UI_OnlineFriend", (_, _) => { }));
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string NickName { get; }
    public UserInformation User => In(() => GlobalUserInfo.Instance.userInfo!);
    public ulong Id => User.UserID;
    public string IdText => Id.ToString(CultureInfo.InvariantCulture);
    public UI_FriendsManager Panel { get; private set; } = null!;
    public ChatNetManagers Chat => ChatNetManagers.GetOrCreate(World);

    public T In<T>(Func<T> f)
    {
        using var _ = World.Enter();
        return f();
    }

    public void Do(Action a)
    {
        using var _ = World.Enter();
        a();
    }

    internal void SignIn()
    {
        string? account = null;
        Do(() => new HttpRequest_NativeGuestRegist().DoRequest(b => account = Encoding.UTF8.GetString(b), e => Assert.Fail(e)));
        _h.Wait(() => account != null, "guest account of " + NickName);
        UserInformation? user = null;
        Do(() => new HttpRequest_NativeLogin(account!, account!).DoRequest(b => user = CommonTool.DeserializeProto<UserInformation>(b), e => Assert.Fail(e)));
        _h.Wait(() => user != null, "sign-in of " + NickName);
        Do(() => GlobalUserInfo.Instance.SetUserInfo(user!));
        bool named = false;
        Do(() => new HttpRequest_UpdateNickName(NickName).DoRequest(_ => named = true, e => Assert.Fail(e)));
        _h.Wait(() => named, "nickname of " + NickName);
        Do(() => GlobalUserInfo.Instance.UpdateNickName(NickName));
    }

    /// <summary>Creates the panel hidden, as the main menu does when it is created: it listens.</summary>
    internal void OpenPanel()
    {
        Panel = In(() => Assert.IsType<UI_FriendsManager>(UI_FriendsManager.Ensure()));
        Host.Step(2);
        Assert.False(Panel.IsPanelShown);
    }

    public void ShowPanel()
    {
        Do(() => UIManager.ShowWindow(UI_FriendsManager.WindowKey));
        Host.StepSeconds(0.5f);
    }

    public void ConnectChat()
    {
        Do(() => Chat.Connect());
        _h.Wait(() => Chat.isConneced && Chat.Client?.CanChat == true, "chat of " + NickName);
    }

    public void Click(Button? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.Interactable, b.SceneObject.Name + " is disabled");
        Do(() => b.OnClick.Invoke());
    }

    public void Type(InputField? field, string text) => Do(() => field!.Text = text);

    public T? Window<T>(string key) where T : WndBase =>
        In(() => UIManager.Instance!.dic_Windows.TryGetValue(key, out var w) && !w.IsDestroyed ? w as T : null);

    /// <summary>Labels' texts under a list, in order (rows and bubbles).</summary>
    public static List<T> Items<T>(ScrollRect? list) where T : Component =>
        list!.Content!.SceneObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<T>()).OfType<T>().Where(x => !x.IsDestroyed).ToList();

    public void Dispose()
    {
        using (World.Enter()) ChatNetManagers.InstanceIn(World)?.Disconnect();
        World.Shutdown();
        _settings.Dispose();
    }
}
