using System.Collections;
using System.Globalization;
using Protobuf;
using ProtHttpHead;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Devtest;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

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

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    public static void Build(World world)
    {
        var options = world.GetService<MatchSceneOptions>() ?? new MatchSceneOptions();
        if (world.FindComponent<ExcelAssetsManager>() == null) world.CreateObject("Tables").AddComponent<ExcelAssetsManager>();
        CharacterPartTemplates.Register(world);
        CourtBuilder.Build(world, options.CourtType, options.Doubles);
        var driver = world.CreateObject<ScriptedPoints>("ScriptedPoints");
        driver.QuitWhenFinished = options.QuitWhenFinished;
        driver.StartRoutine(SignInThenStart(world, options, driver));
    }

    /// <summary>The red and blue lists: different characters of the table, the human sides with a controller.</summary>
    public static (List<PlayerInfoScriptable> Red, List<PlayerInfoScriptable> Blue) BuildPlayers(MatchSceneOptions options, IRandomSource random)
    {
        int rows = ExcelAssetsManager.GetListDefaultPlayerInfomation()?.Count ?? 0;
        int count = options.Doubles ? 2 : 1;
        var picks = Enumerable.Range(0, rows).OrderBy(_ => random.Range(0, 1 << 20)).Take(2 * count).ToList();
        PlayerInfoScriptable Make(int k, bool human)
        {
            var p = GameTool.GetDefaultPlayer(picks[k % Math.Max(1, picks.Count)]) ?? new PlayerInfoScriptable();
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

    private static IEnumerator SignInThenStart(World world, MatchSceneOptions options, ScriptedPoints driver)
    {
        var signIn = new DevGuestSignIn(world);
        signIn.Start();
        float waited = 0f;
        while (!signIn.IsDone && waited < 10f)
        {
            waited += world.Time.UnscaledDeltaTime;
            yield return null;
        }
        var (red, blue) = BuildPlayers(options, world.Random);
        // The signed-in user's character plays the human seat, so the backend can settle the match.
        if (signIn.Character is { } mine)
        {
            var seat = red.Concat(blue).FirstOrDefault(p => p.controlType == enum_controlType.localByPlayer) ?? red[0];
            seat.playerID = mine.PlayerID.ToString(CultureInfo.InvariantCulture);
        }
        var records = (IReadOnlyList<IMatchResultPlayer>)red.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList();
        var descriptor = GameTool.InitResultPlayerInfo(records, blue.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList(),
            MatchTypeOffline.QuickMatch, GlobalUserInfo.Instance.UserId, world.Random);
        if (signIn.Character is { } c && !descriptor.IsMeRedTeam && descriptor.MyplayerID == 0) descriptor.MyplayerID = c.PlayerID;
        MatchDescriptors.SetQuickMatch(descriptor, (int)options.CourtType, world.Random);
        driver.Manager = MatchEntry.Load(world, descriptor, red, blue);
        if (driver.Manager != null)
            world.CreateObject<ZTestManager>("ZTestManager").UserCharacters =
                () => GlobalUserInfo.Instance.userInfo?.ListPlayersInfoOnServe ?? Enumerable.Empty<CurrentPlayerInfoOnServe>();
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
        var r = new HttpRequest_Dev(main, second, form);
        r.SetHttpErroEvent(_ => IsDone = true, isCallMessageBoxClose: false);
        r.DoRequestWithoutIndicate(then, error =>
        {
            Log.Warn("dev match sign-in: " + error);
            IsDone = true;
        });
    }

    private sealed class HttpRequest_Dev : HttpBase
    {
        public HttpRequest_Dev(MainHead main, int second, Dictionary<string, string> form)
        {
            InitUrlSuffix(main, second);
            foreach (var kv in form) AddForm(kv.Key, kv.Value);
        }
    }
}

/// <summary>
/// Plays each point of the dev match through the match commands while the characters have no serve,
/// stroke and brain behaviours of their own: 1.5 s after a serve starts the ball's score event fires for a
/// drawn winner (the score command then scores it), and after a rest break every character reports ready.
/// When the match is over (and the settlement answered or failed) it prints the final score and, when
/// asked, ends the run.
/// </summary>
public sealed class ScriptedPoints : Component
{
    public const float PointSeconds = 1.5f;

    private GameNetMessage_ReadyServe? _scripted;
    private bool _restHandled;
    private float _finishedFor;
    private bool _printed;

    public MatchManager? Manager { get; set; }
    public bool QuitWhenFinished { get; set; }

    /// <summary>Points the scripted winner took.</summary>
    public int PointsPlayed { get; private set; }

    protected override void Update()
    {
        var m = Manager;
        if (m == null || m.IsDestroyed) return;
        var bus = m.Bus;
        if (bus.isPointInPlay && m.currentServiceInfo is { } serve && !ReferenceEquals(serve, _scripted) && m.HasBallScoreHook)
        {
            if (_scripted == null)
                Console.WriteLine("match scene: first serve, characters " + string.Join(" ", m.dicPlayers.Keys.OrderBy(k => k, StringComparer.Ordinal))
                    + " on the court " + World.GetService<Pitch>()?.currentCourtType);
            _scripted = serve;
            StartRoutine(PlayPoint(m, serve));
        }
        if (bus.isInRestBreak && !_restHandled)
        {
            _restHandled = true;
            StartRoutine(ReadyAfterRest(m));
        }
        if (!bus.isInRestBreak) _restHandled = false;
        if (m.Score.CheckIsMatchFinished()) Finish(m);
    }

    private IEnumerator PlayPoint(MatchManager m, GameNetMessage_ReadyServe serve)
    {
        yield return new WaitForSeconds(PointSeconds);
        if (!ReferenceEquals(m.currentServiceInfo, serve) || !m.Bus.isPointInPlay) yield break;
        bool serverWins = World.Random.Range(0, 100) < 60;
        var winner = serverWins ? serve.servicePlayer : serve.receivePlayer;
        var loser = serverWins ? serve.receivePlayer : serve.servicePlayer;
        m.ScriptedHitInfo = new HitTennisInfo(winner, loser, Enum_SwingType.Flat, Enum_SwingType.Flat, 2);
        m.ReportBallScore(Enum_scoreType.SwingScore);
        m.ScriptedHitInfo = null;
        PointsPlayed++;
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
        bool answered = m.settlementReply != null || StartupWindows.MessageBoxes(World).OpenBoxes.Count > 0;
        if (!answered && _finishedFor < 30f) return;
        _printed = true;
        var s = m.Score;
        int points = s.listRedScoreLittle.Sum() + s.listBlueScoreLittle.Sum();
        Log.Info(m.settlementReply != null ? "the match is settled" : "the match could not be settled");
        Console.Out.Flush();
        Console.WriteLine(FormattableString.Invariant($"score: red {s.i_redBigScore}-{s.i_blueBigScore} blue, points {points}"));
        if (QuitWhenFinished) World.GetService<IHost>()?.Quit();
    }
}
