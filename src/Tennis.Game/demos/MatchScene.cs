using System.Collections;
using System.Globalization;
using System.Numerics;
using ProtHttpHead;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Devtest;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Ai;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>What the command line chose for the match scene.</summary>
public sealed class MatchSceneOptions
{
    public CourtType CourtType { get; init; } = CourtType.CourtHard;
    public bool Doubles { get; init; }
    public bool RedHuman { get; init; } = true;
    public bool BlueHuman { get; init; }

    /// <summary>Play the whole match as fast as the host steps and quit with the final score (headless runs).</summary>
    public bool QuitWhenFinished { get; init; }

    /// <summary>
    /// The seed given on the command line: the random source starts from it again when the match loads, so a
    /// seeded match plays the same however many frames its sign-in took.
    /// </summary>
    public ulong? Seed { get; init; }

    /// <summary>
    /// Super shots: true, every stroke that may be a skill shot is one (the gauge stays full); false, none
    /// (the game's own switch that closes skill strokes); null, as the gauge allows.
    /// </summary>
    public bool? SuperShots { get; init; }
}

/// <summary>
/// A match without the menus (<c>--scene match [--doubles] [--court ...] [--red ai|human] [--blue ai|human]
/// [--seed N]</c>): the descriptor and the player lists are built from the character table as the
/// exhibition set-up builds them, the match runs against the configured backend (a guest account is made
/// there for the settlement), and each point is played by <see cref="ScriptedPoints"/> through the match
/// commands. The last line of a finished run is <c>score: red G-G blue, points N</c>.
/// </summary>
public static class MatchScene
{
    public const string Name = "match";

    /// <summary>
    /// Registers the scene. <paramref name="windowManager"/>, when given, sets up the run's window manager and
    /// the match windows; the match window is then shown over the court as a match from the menus shows it.
    /// </summary>
    public static void Register(World world, Action<World>? windowManager = null) => world.Scenes.Register(Name, _ => Build(world, windowManager));

    public static void Build(World world, Action<World>? windowManager = null)
    {
        var options = world.GetService<MatchSceneOptions>() ?? new MatchSceneOptions();
        // Only a run in a window shows the match window; headless runs keep the stand-in.
        if (world.GetService<IHost>() is not { IsHeadless: false }) windowManager = null;
        windowManager?.Invoke(world);
        if (options.SuperShots is bool superShots)
        {
            var prefs = GamePreferences.Instance;
            prefs.isOpenMaxSkill = prefs.isForceSkillShoot = superShots;
            prefs.isForceCloseSKillStroke = !superShots;
        }
        if (world.FindComponent<ExcelAssetsManager>() == null) world.CreateObject("Tables").AddComponent<ExcelAssetsManager>();
        CharacterPartTemplates.Register(world);
        CourtBuilder.Build(world, options.CourtType, options.Doubles);
        // The brains play the points; the scripted points only stand in for sides without brains.
        AISideFactory.Register(world, settle => OfflineDifficulty.GetOfflineDiffcultyItemIndex(GlobalUserInfo.Instance.userInfo,
            settle?.MatchTypeOffline ?? MatchTypeOffline.QuickMatch, world.Random));
        var driver = world.CreateObject<ScriptedPoints>("ScriptedPoints");
        driver.QuitWhenFinished = options.QuitWhenFinished;
        // A run that plays the match to settle it fails when its frames run out first.
        if (options.QuitWhenFinished) RunOutcome.Expect(world, "the match was played to its end");
        driver.StartRoutine(SignInThenStart(world, options, driver, matchWindow: windowManager != null));
        // A window run plays the portraits and the serve-intro quickly, then the match at its own pace.
        if (windowManager != null && !options.QuitWhenFinished) world.CreateObject<MatchPresentationPace>(nameof(MatchPresentationPace)).Driver = driver;
    }

    /// <summary>The red and blue lists: different characters of the table, the human sides with a controller.</summary>
    public static (List<PlayerInfoScriptable> Red, List<PlayerInfoScriptable> Blue) BuildPlayers(MatchSceneOptions options, IRandomSource random)
    {
        int rows = ExcelAssetsManager.GetListDefaultPlayerInfomation()?.Count ?? 0;
        int count = options.Doubles ? 2 : 1;
        var picks = Enumerable.Range(0, rows).OrderBy(_ => random.Range(0, 1 << 20)).Take(2 * count).ToList();
        PlayerInfoScriptable Make(int k, bool human)
        {
            var p = Progression.GameTool.GetDefaultPlayer(picks[k % Math.Max(1, picks.Count)]) ?? new PlayerInfoScriptable();
            p.controlType = human ? enum_controlType.localByPlayer : enum_controlType.ai;
            p.gamePadID = human ? 0 : -1;
            return p;
        }
        var red = new List<PlayerInfoScriptable>();
        var blue = new List<PlayerInfoScriptable>();
        for (int i = 0; i < count; i++)
        {
            // Only one human per side: the first player.
            red.Add(Make(2 * i, options.RedHuman && i == 0));
            blue.Add(Make(2 * i + 1, options.BlueHuman && i == 0 && !options.RedHuman));
        }
        return (red, blue);
    }

    /// <summary>The frame a seeded run's match loads on (later only if its sign-in took longer).</summary>
    public const int SeededLoadFrame = 60;

    private static IEnumerator SignInThenStart(World world, MatchSceneOptions options, ScriptedPoints driver, bool matchWindow)
    {
        var signIn = new DevGuestSignIn(world);
        signIn.Start();
        // The request layer always ends a request, by its reply, its failure or its own time-out.
        while (!signIn.IsDone) yield return null;
        // A seeded run loads its match on a set frame, so the game's clock reads the same at every step of the
        // match however many frames the sign-in's reply took: swings and timers that read the clock would
        // otherwise meet a script's keys elsewhere, and the same seed would play another match.
        if (options.Seed is ulong seed)
        {
            while (world.Time.FrameCount < SeededLoadFrame) yield return null;
            world.Random = new SeededRandom(seed);
        }
        var (red, blue) = BuildPlayers(options, world.Random);
        // The signed-in user's character plays the human seat, so the backend can settle the match.
        if (signIn.Character is { } mine)
        {
            var seat = red.Concat(blue).FirstOrDefault(p => p.controlType == enum_controlType.localByPlayer) ?? red[0];
            seat.playerID = mine.PlayerID.ToString(CultureInfo.InvariantCulture);
        }
        var records = (IReadOnlyList<IMatchResultPlayer>)red.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList();
        var descriptor = Progression.GameTool.InitResultPlayerInfo(records, blue.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList(),
            MatchTypeOffline.QuickMatch, GlobalUserInfo.Instance.UserId, world.Random);
        if (signIn.Character is { } c && !descriptor.IsMeRedTeam && descriptor.MyplayerID == 0) descriptor.MyplayerID = c.PlayerID;
        MatchDescriptors.SetQuickMatch(descriptor, (int)options.CourtType, world.Random);
        // As the scene switcher does for a match court: the match window first, then the match.
        if (matchWindow) StartupWindows.Windows(world).ShowWindow(MatchWindows.MatchWindowKey, null, StartupWindowLayer.Normal);
        driver.Manager = MatchEntry.Load(world, descriptor, red, blue);
        if (driver.Manager != null)
            world.CreateObject<ZTestManager>("ZTestManager").UserCharacters =
                () => GlobalUserInfo.Instance.userInfo?.ListPlayersInfoOnServe ?? Enumerable.Empty<CurrentPlayerInfoOnServe>();
    }
}

/// <summary>
/// Runs the game at <see cref="FastTimeScale"/> from the match's load until its first serve is set up (the
/// portraits and the serve-intro), then at normal speed.
/// </summary>
public sealed class MatchPresentationPace : Component
{
    public const float FastTimeScale = 6f;

    public ScriptedPoints? Driver { get; set; }

    private bool _fast;

    protected override void Update()
    {
        var m = Driver?.Manager;
        if (m == null || m.IsDestroyed) return;
        if (m.currentServiceInfo == null)
        {
            if (_fast) return;
            _fast = true;
            CommonTool.SetTimeScale(World, FastTimeScale);
            return;
        }
        if (_fast) CommonTool.SetTimeScale(World, 1f);
        World.Destroy(SceneObject);
    }
}

/// <summary>
/// Signs a new guest in on the configured backend and unlocks its first character, through the request
/// layer; the dev match needs a session to settle. Nothing happens without a backend.
/// </summary>
internal sealed class DevGuestSignIn(World world)
{
    public bool IsDone { get; private set; }
    public CurrentPlayerInfoOnServe? Character { get; private set; }

    public void Start()
    {
        var http = HttpManager.Ensure(world);
        if (world.GetService<BootstrapSettings>() is { } boot)
        {
            boot.ApplyTo(http);
            http.currentServeIpInfo ??= new ServeDomainInformation
            {
                ServeName = "Local", Ip = boot.str_versionRequestDomain.FirstOrDefault() ?? "127.0.0.1", Httpport = boot.strHttpPort, ServeID = 1,
            };
        }
        if (http.currentServeIpInfo == null) { IsDone = true; return; }
        Request(MainHead.Account, (int)SecondHead_account.GuestRegist, new()
        {
            ["ver"] = GamePreferences.Instance.ClientVersion, ["packageName"] = AppIdentity.ApplicationIdentifier,
        }, bytes =>
        {
            string account = System.Text.Encoding.UTF8.GetString(bytes);
            Request(MainHead.Account, (int)SecondHead_account.NativeLogin, new()
            {
                ["accountName"] = account, ["pwd"] = account, ["packageName"] = AppIdentity.ApplicationIdentifier, ["deviceToken"] = "",
            }, signedIn =>
            {
                GlobalUserInfo.Instance.userInfo = CommonTool.DeserializeProto<UserInformation>(signedIn);
                Request(MainHead.Account, (int)SecondHead_account.UnlockDefaultPlayer, new() { ["playerindex"] = "0", ["unlocktype"] = "0" }, unlocked =>
                {
                    var user = CommonTool.DeserializeProto<UserInformation>(unlocked);
                    if (user != null) GlobalUserInfo.Instance.userInfo = user;
                    Character = user?.ListPlayersInfoOnServe.FirstOrDefault();
                    IsDone = true;
                });
            });
        });
    }

    private void Request(MainHead main, int second, Dictionary<string, string> form, Action<byte[]> then)
    {
        var r = new DevMatchRequest(main, second, form);
        r.SetHttpErroEvent(_ => IsDone = true, isCallMessageBoxClose: false);
        r.DoRequestWithoutIndicate(then, error =>
        {
            Log.Warn("dev match sign-in: " + error);
            IsDone = true;
        });
    }

    private sealed class DevMatchRequest : HttpBase
    {
        public DevMatchRequest(MainHead main, int second, Dictionary<string, string> form)
        {
            InitUrlSuffix(main, second);
            foreach (var kv in form) AddForm(kv.Key, kv.Value);
        }
    }
}

/// <summary>
/// Plays each point of the dev match through the match commands and the real ball while the characters
/// have no serve, stroke and brain behaviours of their own: a second after a serve starts the server's
/// serve flight is launched, the side the ball comes to returns it a drawn number of times (the nearest
/// character steps toward the ball), and the ball's own bounce events end the point through the score
/// command. Should a point not end by itself within <see cref="PointTimeout"/> seconds, the ball's score
/// event is raised for a drawn winner. After a rest break every character reports ready. When the match is
/// over (and the settlement answered or failed) it prints the final score and, when asked, ends the run.
/// </summary>
public sealed class ScriptedPoints : Component
{
    public const float ServeDelay = 1f;
    public const float PointTimeout = 12f;

    private long _scripted;
    private bool _restHandled;
    private bool _announced;
    private float _finishedFor;
    private long? _finishedAt;

    /// <summary>Seconds a finished match waits for the backend's settlement reply before it is printed as not settled.</summary>
    public const float SettlementWait = 30f;
    private bool _printed;
    private int _returnsLeft;
    private int _returnIndex;
    private int _hits;
    private IMatchCharacterHandle? _runner;
    private Vector3 _runTo;

    public MatchManager? Manager { get; set; }
    public bool QuitWhenFinished { get; set; }

    /// <summary>Points ended by the fallback instead of the ball.</summary>
    public int FallbackPoints { get; private set; }

    private MatchManager? _watched;
    private NetMessage_ShotOutTennis? _inFlight;
    private readonly LineText _line = new();
    private int _pointsSeen;
    private bool _inRest;

    // The skill names, made with the scene: a skill shot's line writes its name without formatting the skill
    // (which made 2 KB at some kinds' first shot). Its comparer is named: by default the dictionary makes the
    // runtime's comparer of skills only when a key is first found.
    private readonly Dictionary<Enum_SkillType, string> _skillNames =
        Enum.GetValues<Enum_SkillType>().Distinct().ToDictionary(k => k, k => k.ToString(), EqualityComparer<Enum_SkillType>.Default);

    /// <summary>Window runs tell each ball that crosses the net and each point as it is scored.</summary>
    private void Narrate(MatchManager m)
    {
        if (QuitWhenFinished) return;
        if (!ReferenceEquals(_watched, m))
        {
            _watched = m;
            m.ShotLaunched += shot => _inFlight = shot;
        }
        var s = m.Score;
        int points = s.i_redTurnScore + s.i_blueTurnScore + s.listRedScoreLittle.Sum() + s.listBlueScoreLittle.Sum();
        if (points != _pointsSeen)
        {
            _pointsSeen = points;
            var line = _line.Start();
            line.Add("match scene: score changed, games red ").Add(s.i_redBigScore).Add("-").Add(s.i_blueBigScore)
                .Add(" blue, game points red ").Add(s.i_redTurnScore).Add("-").Add(s.i_blueTurnScore).Add(" blue");
            line.WriteLine();
        }
        if (m.Bus.isInRestBreak != _inRest)
        {
            _inRest = m.Bus.isInRestBreak;
            var line = _line.Start();
            line.Add("match scene: rest break ").Add(_inRest ? "starts" : "ends").Add(" at frame ").Add(Time.FrameCount).Add(", ")
                .Add(World.Time.Time, "F1").Add(" s");
            line.WriteLine();
        }
        if (_inFlight is { } shot && m.CurrentBall is { } ball && ReferenceEquals(ball.currentShotOutTennisInfo, shot)
            && ball.SceneObject.Position.Z * shot.Vec3HitPos.Z < 0f)
        {
            _inFlight = null;
            var line = _line.Start();
            if (shot.IHitByPlayerCount == 1) line.Add("match scene: the serve by ").Add(shot.PlayerID).Add(" crossed the net");
            else line.Add("match scene: shot ").Add(shot.IHitByPlayerCount).Add(" by ").Add(shot.PlayerID).Add(" crossed the net");
            if (shot.SkillType != Enum_SkillType.SkillNormal)
                line.Add(", a skill shot (").Add(_skillNames.TryGetValue(shot.SkillType, out var name) ? name : shot.SkillType.ToString()).Add(")");
            line.WriteLine();
        }
    }

    /// <summary>
    /// A console line written into the scene's line buffer, so a line a point or a shot makes no string.
    /// Numbers are written by their own formatting: an interpolated hole boxes a number on this runtime
    /// (24 bytes for each float or long, and for ints once the handler is recompiled). A line too long
    /// for the buffer is made as a string.
    /// </summary>
    private sealed class LineText
    {
        private readonly char[] _buffer = new char[256];
        private int _length;
        private bool _fits = true;
        private string? _spill;

        public LineText Start()
        {
            _length = 0;
            _fits = true;
            _spill = null;
            return this;
        }

        public LineText Add(ReadOnlySpan<char> text)
        {
            if (_fits && text.TryCopyTo(_buffer.AsSpan(_length))) _length += text.Length;
            else Spill(text.ToString());
            return this;
        }

        public LineText Add(long value)
        {
            if (_fits && value.TryFormat(_buffer.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture)) _length += n;
            else Spill(value.ToString(CultureInfo.InvariantCulture));
            return this;
        }

        public LineText Add(double value, string format)
        {
            if (_fits && value.TryFormat(_buffer.AsSpan(_length), out int n, format, CultureInfo.InvariantCulture)) _length += n;
            else Spill(value.ToString(format, CultureInfo.InvariantCulture));
            return this;
        }

        private void Spill(string more)
        {
            _spill = (_fits ? new string(_buffer, 0, _length) : _spill) + more;
            _fits = false;
        }

        public void WriteLine()
        {
            if (_fits) Console.Out.WriteLine(_buffer.AsSpan(0, _length));
            else Console.WriteLine(_spill);
        }
    }

    protected override void Update()
    {
        var m = Manager;
        if (m == null || m.IsDestroyed) return;
        var bus = m.Bus;
        Narrate(m);
        if (m.Score.CheckIsMatchFinished()) Finish(m);
        if (!_announced && bus.isPointInPlay && m.currentServiceInfo != null)
        {
            _announced = true;
            // A scripted run's keys count from here: the sign-in before the match takes its own time.
            World.GetService<InputScript>()?.Restart(World.Time.UnscaledTime);
            Console.WriteLine("match scene: first serve, characters " + string.Join(" ", m.dicPlayers.Keys.OrderBy(k => k, StringComparer.Ordinal))
                + " on the court " + World.GetService<Pitch>()?.currentCourtType);
        }
        // Sides with brains play their own points and rest breaks.
        if (m.redTeamAI is not StandInSide) return;
        if (bus.isPointInPlay && m.currentServiceInfo is { } serve && serve.Serial != _scripted && m.HasBallScoreHook)
        {
            _scripted = serve.Serial;
            StartRoutine(PlayPoint(m, serve));
        }
        if (bus.isInRestBreak && !_restHandled)
        {
            _restHandled = true;
            StartRoutine(ReadyAfterRest(m));
        }
        if (!bus.isInRestBreak) _restHandled = false;
        if (_runner != null)
        {
            var at = _runner.Root.Position;
            _runner.Root.Position = Vector3.Lerp(at, _runTo, Math.Clamp(Time.DeltaTime * 3f, 0f, 1f));
        }
    }

    protected override void FixedUpdate()
    {
        var m = Manager;
        var ball = m?.CurrentBall;
        var sim = ball?.tennisPhysicsSim;
        if (m == null || ball == null || sim == null || !m.Bus.isPointInPlay || _returnIndex <= 0) return;
        if (sim.i_indexPath < _returnIndex) return;
        _returnIndex = 0;
        if (_returnsLeft-- <= 0) return;
        var at = ball.SceneObject.Position;
        var hitter = Nearest(m, at);
        if (hitter == null) return;
        float side = at.Z < 0f ? 1f : -1f;
        float halfX = (m.is2V2 ? CourtLayout.DoublesHalfWidth : CourtLayout.SinglesHalfWidth) - 1f;
        var to = new Vector3(World.Random.Range(-halfX, halfX), 0f, side * World.Random.Range(7.5f, CourtLayout.BaselineZ - 1f));
        Launch(m, hitter, at with { Y = MathF.Max(at.Y, 0.8f) }, to, Enum_SwingType.Flat, World.Random.Range(1.0f, 1.3f));
    }

    private static IMatchCharacterHandle? Nearest(MatchManager m, Vector3 p) =>
        m.dicPlayers.Values.Where(c => MathF.Sign(c.Root.Position.Z) == MathF.Sign(p.Z))
            .OrderBy(c => Vector3.DistanceSquared(c.Root.Position, p)).FirstOrDefault();

    private IEnumerator PlayPoint(MatchManager m, GameNetMessage_ReadyServe serve)
    {
        long serial = serve.Serial;
        _runner = null;
        _returnIndex = 0;
        _hits = 0;
        if (serve.servicePlayer is IMatchCharacterHandle server && serve.receivePlayer is IMatchCharacterHandle receiver)
        {
            // The serve spots: right half first, then the left; the receiver diagonally opposite.
            float half = serve.isLeftSide ? -1f : 1f;
            float s = server.isRedTeam ? -1f : 1f;
            server.PlaceAt(new Vector3(-s * half * 0.9f, 0f, s * (CourtLayout.BaselineZ + 0.3f)));
            receiver.PlaceAt(new Vector3(-s * half * 2.4f * -1f, 0f, -s * (CourtLayout.BaselineZ - 0.5f)));
            yield return new WaitForSeconds(ServeDelay);
            if (m.currentServiceInfo?.Serial != serial || !m.Bus.isPointInPlay) yield break;
            _returnsLeft = World.Random.Range(0, 5);
            var from = server.Root.Position + new Vector3(0f, 2.7f, 0f);
            var to = new Vector3(-server.Root.Position.X > 0 ? 1.6f : -1.6f, 0f, -s * (CourtLayout.ServiceLineZ - 1.2f));
            Launch(m, server, from, to, Enum_SwingType.ServiceFlat, 0.75f);
        }
        yield return new WaitForSeconds(PointTimeout);
        if (m.currentServiceInfo?.Serial != serial || !m.Bus.isPointInPlay) yield break;
        // The point did not end by itself: the server's side or the receiver's wins it by a draw.
        bool serverWins = World.Random.Range(0, 100) < 60;
        var winner = serverWins ? serve.servicePlayer : serve.receivePlayer;
        var loser = serverWins ? serve.receivePlayer : serve.servicePlayer;
        m.ScriptedHitInfo = new HitTennisInfo(winner, loser, Enum_SwingType.Flat, Enum_SwingType.Flat, 2);
        m.ReportBallScore(Enum_scoreType.SwingScore);
        m.ScriptedHitInfo = null;
        FallbackPoints++;
    }

    private void Launch(MatchManager m, IMatchCharacterHandle hitter, Vector3 from, Vector3 to, Enum_SwingType swing, float time)
    {
        var ball = m.CurrentBall;
        var court = World.GetService<Pitch>()?.FlightCourt;
        if (ball == null || court == null) return;
        _hits++;
        var velocity = LaunchVelocity.GetLaunchVelocityOnGround(court, from, to, court.Gravity, time);
        ball.ShootOutNormal(new NetMessage_ShotOutTennis
        {
            PlayerID = hitter.PlayerID,
            Vec3HitPos = CommonTool.ToVector3EX(from),
            Vec3Velocity = CommonTool.ToVector3EX(velocity),
            Vec3Gravity = CommonTool.ToVector3EX(court.Gravity),
            SwingType = swing,
            OrigSwingType = swing,
            FHitTime = ball.MatchTime,
            IHitByPlayerCount = _hits,
            FOrigPower = 0.8f,
        });
        var record = ball.tennisPhysicsSim!.ballPhysiscSimInfo;
        _returnIndex = record.indexBestHit2 > 0 ? record.indexBestHit2 : record.indexBestHit3;
        if (_returnIndex > 0 && _returnIndex < record.listSimPoint.Count && _returnsLeft > 0)
        {
            var p = record.listSimPoint[_returnIndex].vec3_pos;
            _runner = Nearest(m, p);
            _runTo = new Vector3(p.X + (p.Z < 0 ? 0.5f : -0.5f), 0f, p.Z + (p.Z < 0 ? -0.4f : 0.4f));
        }
        else _runner = null;
    }

    private static IEnumerator ReadyAfterRest(MatchManager m)
    {
        yield return new WaitForSeconds(1f);
        foreach (var c in m.dicPlayers.Values.ToList()) m.Bus.SendSystemMessage_ReadyForRest(c);
    }

    private void Finish(MatchManager m)
    {
        if (_printed) return;
        _finishedFor += Time.UnscaledDeltaTime;
        _finishedAt ??= CommonTool.Clock.GetTimestamp();
        bool answered = m.settlementReply != null || StartupWindows.MessageBoxes(World).AnyOpen;
        // The backend answers in real time: headless frames run far faster, so the wait is on both clocks.
        if (!answered && (_finishedFor < SettlementWait || CommonTool.Clock.GetElapsedTime(_finishedAt.Value).TotalSeconds < SettlementWait))
        {
            if (World.GetService<IHost>()?.IsHeadless == true) Thread.Sleep(1);
            return;
        }
        _printed = true;
        var s = m.Score;
        int points = s.listRedScoreLittle.Sum() + s.listBlueScoreLittle.Sum();
        if (m.redTeamAI is AITeamBase) Console.WriteLine("match scene: " + AIMatchStats.Of(World).Rallies.Count + " points played by the brains, mean rally "
            + AIMatchStats.Of(World).MeanRally.ToString("F2", CultureInfo.InvariantCulture));
        Console.WriteLine(FormattableString.Invariant(
            $"match scene: {(m.settlementReply != null ? "settled" : "not settled")}, {FallbackPoints} points ended without the ball"));
        Console.WriteLine(FormattableString.Invariant($"score: red {s.i_redBigScore}-{s.i_blueBigScore} blue, points {points}"));
        if (!QuitWhenFinished) return;
        // A run that plays a match to settle it fails when the backend did not take the result.
        if (m.settlementReply == null) RunOutcome.Fail(World, "match scene: the backend did not settle the match");
        else
        {
            RunOutcome.Reach(World);
            World.GetService<IHost>()?.Quit();
        }
    }
}
