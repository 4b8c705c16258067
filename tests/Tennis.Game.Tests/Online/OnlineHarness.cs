using System.Globalization;
using System.Text;
using Protobuf;
using ProtHttpHead;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;
using Tennis.Game.Tests.Foundation;
using Tennis.Server;

namespace Tennis.Game.Tests.Online;

/// <summary>
/// One real local backend with its hub (in process, free loopback port) and several players, each a
/// headless world of its own with the real window manager, the match courts, the brains and the online
/// lobby windows, signed in as a fresh guest owning its first character through the game's requests.
/// </summary>
public sealed class OnlineHarness : IDisposable
{
    private readonly string _folder;
    private readonly List<OnlinePlayer> _players = new();

    private readonly BackendSettings _settings;

    public OnlineHarness(Action<BackendSettings>? configure = null)
    {
        _folder = Directory.CreateTempSubdirectory("tennis-online-").FullName;
        _settings = new BackendSettings { Port = 0, DataFolder = _folder, LogLevel = "Warning", EnableTestRoutes = true };
        configure?.Invoke(_settings);
        Server = BackendServer.StartAsync(_settings, logging: ServerLog, hubClock: Clock).GetAwaiter().GetResult();
    }

    /// <summary>Stops the server as a crash would for its clients: every connection is cut, nothing answers.</summary>
    public void KillServer() => Server.Dispose();

    /// <summary>Starts the server again on the same port and data folder.</summary>
    public void RestartServer()
    {
        var again = _settings.Copy();
        again.Port = Server.Port;
        Server = BackendServer.StartAsync(again, logging: ServerLog, hubClock: Clock).GetAwaiter().GetResult();
    }

    /// <summary>What the backend stored for a user in a match.</summary>
    public Tennis.Server.Backend.MatchEntry? StoredEntry(ulong matchId, OnlinePlayer p) => Server.Store.Read(tx => tx.GetEntry(matchId, p.Id));

    /// <summary>The user's record as the backend stored it.</summary>
    public UserInformation StoredUser(OnlinePlayer p) => Server.Store.Read(tx => tx.GetUser(p.Id))!;

    /// <summary>
    /// Brings the players into one quick-match room of <paramref name="levelKey"/> (robots off) and waits
    /// until every device has its match loaded with all characters; the first player is the master.
    /// </summary>
    public MatchManager[] MeetInQuickMatch(IReadOnlyList<OnlinePlayer> players, string levelKey = "0")
    {
        var lobbies = players.Select(p => p.OpenQuick()).ToArray();
        var level = players[0].In(() => ExcelAssetsManager.GetOnlineMatchInfomationByKey(levelKey)!);
        for (int i = 0; i < players.Count; i++)
        {
            var (p, q) = (players[i], lobbies[i]);
            p.Do(() => q.SetCurrentChoiceMatchInfo(level));
            p.Click(q.button_continue);
            Wait(() => p.In(() => RealtimeNetManagers.Instance?.Client?.InRoom == true), p.NickName + " in the room");
        }
        Wait(() => players.All(p => p.Match is { } m && m.dicPlayers.Count == players.Count), "the match loaded on every device", 240);
        return players.Select(p => p.Match!).ToArray();
    }

    /// <summary>Game time of the shared clock, in seconds.</summary>
    public double Seconds => Clock.Milliseconds / 1000.0;

    /// <summary>
    /// The hub's clock and every player's network clock, stepped with the frames: the online match clock
    /// follows the hub's clock, and the frames here run faster than real time.
    /// </summary>
    public SteppedClock Clock { get; } = new();

    /// <summary>Frame time of every player's world, in seconds.</summary>
    public const float FrameSeconds = 0.02f;

    public BackendServer Server { get; private set; }
    public IReadOnlyList<OnlinePlayer> Players => _players;
    public LogCapture Log { get; } = Tennis.Engine.Log.Capture();

    /// <summary>The backend's own log lines (its warnings say why it refused a request).</summary>
    public CapturedLog ServerLog { get; } = new();

    public OnlinePlayer Join(string nickName, GamePreferences? switches = null)
    {
        var p = new OnlinePlayer(this, Server.Port, nickName, _players.Count, switches ?? new GamePreferences { ClientVersion = "0.9.1", isForceCloseReplay = true });
        _players.Add(p);
        p.SignIn();
        return p;
    }

    public bool PumpUntil(Func<bool> condition, double seconds = 20)
    {
        var budget = new WaitBudget(seconds);
        while (true)
        {
            foreach (var p in _players) p.Host.Step();
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            budget.Stepped(FrameSeconds);
            if (condition()) return true;
            if (budget.Spent) return false;
            Thread.Sleep(1);
        }
    }

    public void Wait(Func<bool> condition, string what, double seconds = 60)
    {
        if (PumpUntil(condition, seconds)) return;
        Assert.Fail("timed out: " + what + "\n" + string.Join("\n",
            Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).TakeLast(12))
            + "\nbackend: " + string.Join("\n", ServerLog.Lines.Where(l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning).Select(l => l.Text).TakeLast(6))
            + "\nplayers:\n" + string.Join("\n", _players.Select(p => p.Describe())));
    }

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
        Server.Dispose();
        Log.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class OnlinePlayer : IDisposable
{
    private readonly OnlineHarness _h;
    private readonly SettingsScope _settings;

    internal OnlinePlayer(OnlineHarness h, int port, string nickName, int index, GamePreferences switches)
    {
        _h = h;
        NickName = nickName;
        Host = new HeadlessHost(new World(new SeededRandom(300UL + (ulong)index)), OnlineHarness.FrameSeconds);
        Host.World.SetService(new NetworkClock(h.Clock));
        _settings = new SettingsScope(switches, Host.World);
        using var _ = World.Enter();
        World.ScreenSize = (1280, 720);
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(World)));
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
        Ui = UIManager.Create(World);
        World.SetService<IWindowService>(Ui);
        World.SetService<IMessageBoxService>(Ui);
        var m = HttpManager.Ensure(World);
        m.SetDomain(new ServeDomainInformation { ServeName = "Local", Ip = BackendServer.LoopbackHost, Httpport = port.ToString(CultureInfo.InvariantCulture), ServeID = 1 });
        EmptyGO.Register(World);
        GameScenes.RegisterAll(World);
        MatchWiring.Wire(World);
        OnlineWiring.Wire(World);
        AISideFactory.Register(World, _ => 2);
        SceneSwitchManager.Ensure(World);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UIManager Ui { get; }
    public string NickName { get; }
    public UserInformation User => In(() => GlobalUserInfo.Instance.userInfo!);
    public ulong Id => User.UserID;
    public MatchManager? Match => In(() => MatchManager.Instance);

    /// <summary>Where this player stands, for a failed wait: its room, seats and match.</summary>
    public string Describe() => In(() =>
    {
        var room = RealtimeNetManagers.Instance;
        var c = room?.Client;
        var m = MatchManager.Instance;
        string seats = room == null ? "" : string.Join(",", room.dicSitsForPlayers.Select(kv => kv.Key + ":" + kv.Value));
        return $"{NickName} ({GlobalUserInfo.Instance.userInfo?.UserID}): room {(c == null ? "none" : c.State + " " + c.RoomName + " members " + c.Members.Count + (c.IsMasterClient ? " master" : ""))}"
            + $", seats [{seats}], players {room?.roomInfo.PlayerList.Count ?? 0}"
            + $", match {(m == null ? "none" : m.scoreManager.currentMatchSettleInfo?.MatchID + " characters " + m.dicPlayers.Count + (m.IsStarted ? " started" : "") + " games " + m.Score.i_redBigScore + "-" + m.Score.i_blueBigScore + (m.settlementReply != null ? " settled" : ""))}"
            + $", frame {World.Time.FrameCount}";
    });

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

    private byte[] Call(MainHead main, int second, params (string, string)[] fields)
    {
        byte[]? got = null;
        Do(() => new GameRouteRequest(main, second, fields).DoRequest(b => got = b, e => Assert.Fail(e)));
        _h.Wait(() => got != null, $"{main}/{second} of {NickName}");
        return got!;
    }

    /// <summary>A fresh guest with its first character and no trophies.</summary>
    internal void SignIn()
    {
        var account = Encoding.UTF8.GetString(Call(MainHead.Account, (int)SecondHead_account.GuestRegist, ("packageName", AppIdentity.ApplicationIdentifier)));
        var user = UserInformation.Parser.ParseFrom(Call(MainHead.Account, (int)SecondHead_account.NativeLogin, ("accountName", account), ("pwd", account),
            ("packageName", AppIdentity.ApplicationIdentifier), ("deviceToken", "")));
        Do(() => GlobalUserInfo.Instance.SetUserInfo(user));
        bool named = false;
        Do(() => new HttpRequest_UpdateNickName(NickName).DoRequest(_ => named = true, e => Assert.Fail(e)));
        _h.Wait(() => named, "nickname of " + NickName);
        user = UserInformation.Parser.ParseFrom(Call(MainHead.Account, (int)SecondHead_account.UnlockDefaultPlayer, ("playerindex", "0"), ("unlocktype", "0")));
        user.NickName = NickName;
        Do(() => GlobalUserInfo.Instance.SetUserInfo(user));
    }

    public T Window<T>(string key) where T : WndBase => In(() =>
    {
        Assert.True(Ui.TryGetLive(key, out var w), "no window " + key);
        return Assert.IsType<T>(w);
    });

    public bool IsOpen(string key) => In(() => Ui.TryGetLive(key, out _));

    public UI_OnlineQuick OpenQuick()
    {
        Do(() => UIManager.ShowWindow(UI_OnlineQuick.WindowKey));
        Host.Step(2);
        return Window<UI_OnlineQuick>(UI_OnlineQuick.WindowKey);
    }

    public UIOnlineFriend OpenFriend()
    {
        Do(() => UIManager.ShowWindow(UIOnlineFriend.WindowKey));
        Host.Step(2);
        return Window<UIOnlineFriend>(UIOnlineFriend.WindowKey);
    }

    /// <summary>What the developer panel's auto-AI does: the user's own characters play by themselves.</summary>
    public void AutoPlay() => Do(() =>
    {
        foreach (var c in MatchManager.Instance!.dicPlayers.Values)
            if (c.controlType == enum_controlType.localByPlayer) c.controlType = enum_controlType.ai;
    });

    public void Click(Button? b)
    {
        Assert.NotNull(b);
        Do(() => b!.OnClick.Invoke());
    }

    public void Dispose()
    {
        using (World.Enter()) RealtimeNetManagers.Instance?.LeaveRoom();
        World.Shutdown();
        _settings.Dispose();
    }
}
