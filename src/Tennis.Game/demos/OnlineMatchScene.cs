using System.Collections;
using System.Globalization;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Flow;
using Tennis.Game.Online;
using Tennis.Game.Players.Ai;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// Check scene "online-match" for two instances against one standalone server ("--server HOST:PORT"):
/// each signs a new guest in, opens the quick-match lobby and continues on the first level with the
/// robot switched off, so the two meet in one room; once the match is loaded each lets its own character
/// play by itself (the developer auto-AI) and, after the settlement, prints the score and quits.
/// </summary>
public static class OnlineMatchScene
{
    public const string Name = "online-match";

    /// <summary>Registers the scene; <paramref name="wire"/> wires the match and online windows into the world.</summary>
    public static void Register(World world, Action<World> wire) => world.Scenes.Register(Name, _ => Build(world, wire));

    public static void Build(World world, Action<World> wire)
    {
        if (world.FindComponent<ExcelAssetsManager>() == null) world.CreateObject("Tables").AddComponent<ExcelAssetsManager>();
        AssetsFactory.Ensure(world);
        CharacterPartTemplates.Register(world);
        SceneSwitchManager.Ensure(world);
        if (UIManager.Instance == null) UIManager.Create(world);
        wire(world);
        AISideFactory.Register(world, _ => 2);
        var switches = GamePreferences.Instance;
        switches.isForceDisableOnlineRobot = true;
        switches.isForceCloseReplay = true;
        var driver = world.CreateObject<OnlineMatchDriver>(nameof(OnlineMatchDriver));
        world.DontDestroyOnLoad(driver.SceneObject);
    }

    private sealed class OnlineMatchDriver : Component
    {
        private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(420);
        private long _startedAt;
        private double _startedGameTime;

        private bool TimedOut => CommonTool.Clock.GetElapsedTime(_startedAt) > GiveUpAfter;

        protected override void Start()
        {
            _startedAt = CommonTool.Clock.GetTimestamp();
            _startedGameTime = World.Time.UnscaledTime;
            StartRoutine(Run());
        }

        protected override void Update()
        {
            // Headless frames are not paced by a display. The peer and the hub meet this match in real
            // time, so the game's clock is held to the wall clock rather than run as fast as frames go.
            if (World.GetService<IHost>()?.IsHeadless != true) return;
            double ahead = World.Time.UnscaledTime - _startedGameTime - CommonTool.Clock.GetElapsedTime(_startedAt).TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
        }

        private IEnumerator Run()
        {
            var signIn = new DevGuestSignIn(World);
            signIn.Start();
            while (!signIn.IsDone) yield return null;
            var user = GlobalUserInfo.Instance.userInfo;
            if (signIn.Character == null || user == null)
            {
                Fail("online match: no guest could sign in (is the server reachable?)");
                yield break;
            }
            Console.WriteLine("online match: signed in as user " + user.UserID.ToString(CultureInfo.InvariantCulture));
            UIManager.ShowWindow(UI_OnlineQuick.WindowKey);
            yield return null;
            if (UIManager.Instance?.TryGetLive(UI_OnlineQuick.WindowKey, out var w) != true || w is not UI_OnlineQuick lobby)
            {
                Fail("online match: no quick-match lobby");
                yield break;
            }
            lobby.Continue();
            // A second instance that searches once this line is out finds this room open.
            while (RealtimeNetManagers.Instance?.Client is not { InRoom: true } && MatchManager.Instance == null && !TimedOut) yield return null;
            if (RealtimeNetManagers.Instance?.Client is { InRoom: true } room)
                Console.WriteLine($"online match: in room {room.RoomName}{(room.IsMasterClient ? " as master" : "")}");
            while (MatchManager.Instance == null && !TimedOut) yield return null;
            var m = MatchManager.Instance;
            if (m == null)
            {
                Fail("online match: nobody was met");
                yield break;
            }
            var settle = m.scoreManager.currentMatchSettleInfo!;
            Console.WriteLine($"online match: match {settle.MatchID.ToString(CultureInfo.InvariantCulture)} loaded, master {settle.MasterUserID.ToString(CultureInfo.InvariantCulture)}");
            while (m.dicPlayers.Count < 2 && !TimedOut) yield return null;
            foreach (var c in m.dicPlayers.Values)
                if (c.controlType == enum_controlType.localByPlayer) c.controlType = enum_controlType.ai;
            while (m.settlementReply == null && !TimedOut) yield return null;
            if (m.settlementReply == null)
            {
                Fail($"online match: not settled in time (red {m.Score.i_redBigScore}-{m.Score.i_blueBigScore} blue)");
                yield break;
            }
            Finish($"online match: settled match {settle.MatchID.ToString(CultureInfo.InvariantCulture)}, red {m.Score.i_redBigScore}-{m.Score.i_blueBigScore} blue");
        }

        private void Finish(string line)
        {
            Console.WriteLine(line);
            World.GetService<IHost>()?.Quit();
        }

        private void Fail(string line)
        {
            Console.WriteLine(line);
            RunOutcome.Fail(World, line);
        }
    }
}
