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
/// robot and the lag takeover switched off, so the two meet in one room and play one match; once the
/// match is loaded each lets its own character play by itself (the developer auto-AI), prints each
/// score change and, after the settlement, prints the score and quits. It gives up only when its run
/// stands still (<see cref="OnlineMatchDriver.StepWithin"/>), so a busy machine makes it slower, not failed.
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
        // A lag takeover hands each device's opponent to its own AI, so the two would play on two matches
        // of their own: this check is about one match the two play over the hub, on a busy machine too.
        switches.isFoceCloseAIOpponentByNetLag = true;
        var driver = world.CreateObject<OnlineMatchDriver>(nameof(OnlineMatchDriver));
        world.DontDestroyOnLoad(driver.SceneObject);
    }

    private sealed class OnlineMatchDriver : Component
    {
        /// <summary>
        /// Game seconds this instance waits for the next step of its run (a room, a member, the match loaded,
        /// a serve, a point, the settlement) before it gives up. Every step starts the wait again, so a busy
        /// machine that plays slowly plays on: only a run that stands still ends.
        /// </summary>
        public const double StepWithin = 300;

        private long _startedAt;
        private double _startedGameTime;
        private double _lastStepAt;
        private (int, int, int, int, bool, bool, bool) _lastState;

        /// <summary>True once <see cref="StepWithin"/> game seconds went by since the last step.</summary>
        private bool StoodStill => World.Time.ScaledTime - _lastStepAt > StepWithin;

        private void Stepped() => _lastStepAt = World.Time.ScaledTime;

        protected override void Start()
        {
            _startedAt = CommonTool.Clock.GetTimestamp();
            _startedGameTime = World.Time.UnscaledTime;
            Stepped();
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
            Stepped();
            // A second instance that searches once this line is out finds this room open.
            while (RealtimeNetManagers.Instance?.Client is not { InRoom: true } && MatchManager.Instance == null && !StoodStill) yield return null;
            if (RealtimeNetManagers.Instance?.Client is { InRoom: true } room)
            {
                Console.WriteLine($"online match: in room {room.RoomName}{(room.IsMasterClient ? " as master" : "")}");
                Stepped();
            }
            while (MatchManager.Instance == null && !StoodStill) yield return null;
            var m = MatchManager.Instance;
            if (m == null)
            {
                Fail("online match: nobody was met");
                yield break;
            }
            var settle = m.scoreManager.currentMatchSettleInfo!;
            Console.WriteLine($"online match: match {settle.MatchID.ToString(CultureInfo.InvariantCulture)} loaded, master {settle.MasterUserID.ToString(CultureInfo.InvariantCulture)}");
            Stepped();
            while (m.dicPlayers.Count < 2 && !StoodStill && !m.IsDestroyed) yield return null;
            foreach (var c in m.dicPlayers.Values)
                if (c.controlType == enum_controlType.localByPlayer) c.controlType = enum_controlType.ai;
            Stepped();
            bool handedToAi = false;
            while (m.settlementReply == null && !m.IsDestroyed && !StoodStill && StartupWindows.MessageBoxes(World).OpenBoxes.Count == 0)
            {
                Watch(m);
                if (m.IsOnlineControlByAI && !handedToAi)
                {
                    handedToAi = true;
                    Console.WriteLine($"online match: handed to the AI for lag ({m.timeManager.GetAverageLag().ToString(CultureInfo.InvariantCulture)} ms)");
                }
                yield return null;
            }
            string score = $"red {m.Score.i_redBigScore}-{m.Score.i_blueBigScore} blue";
            if (m.settlementReply == null)
            {
                var boxes = StartupWindows.MessageBoxes(World).OpenBoxes;
                string why = boxes.Count > 0 ? "a box says: " + LocalizationText.GetText(boxes[0].Content)
                    : m.IsDestroyed ? "the match was left"
                    : $"nothing happened for {StepWithin.ToString(CultureInfo.InvariantCulture)} game seconds";
                if (!m.IsDestroyed) Console.WriteLine("online match: where it stood: " + WhereItStands(m));
                Fail($"online match: not settled, {why} ({score})");
                yield break;
            }
            Console.WriteLine($"online match: mean lag {m.timeManager.GetAverageLag().ToString(CultureInfo.InvariantCulture)} ms");
            Finish($"online match: settled match {settle.MatchID.ToString(CultureInfo.InvariantCulture)}, {score}");
        }

        /// <summary>The match's flow state in one line: what a run that stood still was waiting for.</summary>
        private string WhereItStands(MatchManager m)
        {
            var players = string.Join(", ", m.dicPlayers.Values.Select(c =>
                $"{c.PlayerID} {c.controlType}{(c.isReadyedForRest ? " ready" : "")}{(c.isDrinked ? " drunk" : "")}"));
            return $"rest {m.Bus.isInRestBreak}, point in play {m.Bus.isPointInPlay}, brains {m.redTeamAI?.CurrentState}/{m.blueTeamAI?.CurrentState}, "
                + $"serve {m.currentServiceInfo?.servicePlayer.PlayerID ?? "-"}, time scale {World.Time.TimeScale.ToString(CultureInfo.InvariantCulture)}, {players}";
        }

        /// <summary>A point, a serve or the ball put in play is a step; each score change is printed.</summary>
        private void Watch(MatchManager m)
        {
            var s = m.Score;
            var now = (s.i_redBigScore, s.i_blueBigScore, s.i_redTurnScore, s.i_blueTurnScore, s.isFirstTimeService, m.Bus.isPointInPlay, s.CheckIsMatchFinished());
            if (now == _lastState) return;
            if ((now.Item1, now.Item2, now.Item3, now.Item4) != (_lastState.Item1, _lastState.Item2, _lastState.Item3, _lastState.Item4))
                Console.WriteLine($"online match: red {s.i_redBigScore}-{s.i_blueBigScore} blue, points {s.i_redTurnScore}-{s.i_blueTurnScore}");
            _lastState = now;
            Stepped();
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
