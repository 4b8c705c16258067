/*
 * Drives three windows against a running backend, each from a freshly registered guest. Build sets
 * up the tables, the window manager, the HTTP target and the scene switcher, then creates
 * LadderDemoSequence, whose Run signs the guest in and picks one of the Show routines. Requests
 * answer through callbacks, so each step stores its reply in a local and polls it with WaitUntil
 * before the next one starts. The expectation set in Start is met only when a Show routine gets to
 * its end and calls RunOutcome.Reach.
 */
using System.Collections;
using System.Text;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Progression;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// Scenes that open the cup, the career or the trophy ranking for a fresh guest of the local backend
/// (options --scene ladder-cup, ladder-career, ladder-ranks): the guest signs in and takes a first
/// character, then the window is brought to a telling moment, which the console reports.
/// </summary>
public static class LadderDemoScene
{
    public const string Cup = "ladder-cup";
    public const string Career = "ladder-career";
    public const string Ranks = "ladder-ranks";

    /// <summary>
    /// Registration and NeedsBackend both read this list, so a name added here gets both. Run needs
    /// its own case for it too, or the name falls through to the ranking.
    /// </summary>
    public static IEnumerable<string> Names => [Cup, Career, Ranks];

    /// <summary>These scenes talk to the game's backend, so the app starts its local one for them.</summary>
    public static bool NeedsBackend(string scene) => Names.Contains(scene);

    public static void Register(World world)
    {
        // The loop variable is new on each pass, so every registered builder keeps its own name.
        foreach (var name in Names) world.Scenes.Register(name, _ => Build(world, name));
    }

    private static void Build(World world, string which)
    {
        world.CreateObject<ExcelAssetsManager>("Tables");
        UIManager.Create(world);
        var http = HttpManager.Ensure(world);
        // Without bootstrap settings the HTTP manager keeps whatever server it already has.
        if (world.GetService<BootstrapSettings>() is { } bootstrap)
        {
            bootstrap.ApplyTo(http);
            // The first configured domain is used, or the loopback address when the list is empty.
            http.currentServeIpInfo = new ServeDomainInformation { ServeName = "Local", Ip = bootstrap.str_versionRequestDomain.FirstOrDefault() ?? "127.0.0.1", Httpport = bootstrap.strHttpPort, ServeID = 1 };
        }
        SceneSwitchManager.Ensure(world);
        // The field defaults to the cup, so it has to be set here before Start reads it.
        world.CreateObject<LadderDemoSequence>("LadderDemo").which = which;
    }
}

/// <summary>Signs guests in, then opens and drives the scene's window.</summary>
public sealed class LadderDemoSequence : Component
{
    public string which = LadderDemoScene.Cup;

    protected override void Start()
    {
        RunOutcome.Expect(World, "the " + which + " window was ready");
        StartRoutine(Run());
    }

    /// <summary>
    /// Registers a guest, logs in and unlocks the given character, one request after the other. An
    /// iterator cannot return the user or take an out parameter, so the result is handed over
    /// through signedIn, which runs before the caller's yield resumes.
    /// </summary>
    private IEnumerator Guest(int character, Action<UserInformation> signedIn)
    {
        string? account = null;
        new HttpRequest_NativeGuestRegist().DoRequest(b => account = Encoding.UTF8.GetString(b), e => RunOutcome.Fail(World, "ladder demo: no guest could sign in: " + e));
        yield return new WaitUntil(() => account != null);
        UserInformation? user = null;
        // The text returned by the registration serves as both account name and password.
        new HttpRequest_NativeLogin(account!, account!).DoRequest(b => user = CommonTool.DeserializeProto<UserInformation>(b));
        yield return new WaitUntil(() => user != null);
        GlobalUserInfo.Instance.SetUserInfo(user!);
        UserInformation? owner = null;
        new HttpRequest_UnlockPlayer(character, true, 0).DoRequest(b => owner = CommonTool.DeserializeProto<UserInformation>(b));
        yield return new WaitUntil(() => owner != null);
        // The unlock reply replaces the login's user, so that callers get the list with the new
        // character; WinOnline plays with the first entry of that list.
        GlobalUserInfo.Instance.SetUserInfo(owner!);
        signedIn(owner!);
    }

    /// <summary>Online wins against robots (each worth the level's trophies), settled at the backend.</summary>
    private static IEnumerator WinOnline(UserInformation user, int wins)
    {
        var level = ExcelAssetsManager.GetOnlineMatchInfomation((int)MatchsTypeOnline.Quick1On1Level1);
        var mine = user.ListPlayersInfoOnServe.FirstOrDefault();
        // Without the level's row or a character there is nothing to play, so the user keeps its
        // trophies as they are.
        if (level == null || mine == null) yield break;
        for (int i = 0; i < wins; i++)
        {
            NetMessage_RequestOnlineRobot? robot = null;
            new HttpRequest_RequestOnlineRobot(level, mine).DoRequest(b => robot = CommonTool.DeserializeProto<NetMessage_RequestOnlineRobot>(b));
            yield return new WaitUntil(() => robot != null);
            MatchSettleResult? match = null;
            new HttpRequest_OnlineMatchCreateNew(MatchsTypeOnline.Quick1On1Level1, mine.PlayerID, user.UserID, mine.PlayerID, robot!.OppPlayerInfo.PlayerID, 0, 0, true)
                .DoRequest(b => match = CommonTool.DeserializeProto<MatchSettleResult>(b));
            yield return new WaitUntil(() => match != null);
            // The user wins on the side the backend's seats give it.
            bool red = match!.IsMeRedTeam;
            // The result is written from the red side, so the 2:1 win is mirrored when the user
            // sits on blue.
            var result = new MatchSettleResult { MatchID = match.MatchID, MyplayerID = mine.PlayerID, SceneID = 1, ScoreRed = red ? 2 : 1, ScoreBlue = red ? 1 : 2, IsMeRedTeam = red };
            // The small scores must agree with the games above: as red the user wins 4-1, loses
            // 2-4 and wins 4-2, which makes 2:1.
            result.RedScoreLittle.AddRange(red ? [4, 2, 4] : [1, 4, 2]);
            result.BlueScoreLittle.AddRange(red ? [1, 4, 2] : [4, 2, 4]);
            MatchResultResponse? settled = null;
            new HttpRequest_OnlineMatchGetResult(result).DoRequest(b => settled = CommonTool.DeserializeProto<MatchResultResponse>(b));
            yield return new WaitUntil(() => settled != null);
        }
    }

    private IEnumerator Run()
    {
        // The ranking needs other players, so four guests with 3, 2, 2 and 0 wins come first; the
        // two equal ones give a tie in wins.
        if (which == LadderDemoScene.Ranks)
            foreach (int wins in new[] { 3, 2, 2, 0 })
            {
                UserInformation? other = null;
                // The remainder keeps the character index in 0 to 2: 3 wins give character 0, 2
                // give 2 and 0 give 0.
                yield return Guest(wins % 3, u => other = u);
                yield return WinOnline(other!, wins);
            }
        UserInformation? me = null;
        // The scene's own guest signs in last, because each Guest call overwrites the global user
        // that the windows show.
        yield return Guest(1, u => me = u);
        if (which == LadderDemoScene.Ranks) yield return WinOnline(me!, 1);
        Console.WriteLine("ladder demo: guest " + me!.UserID + " signed in");
        switch (which)
        {
            case LadderDemoScene.Cup:
                yield return ShowCup(me);
                break;
            case LadderDemoScene.Career:
                yield return ShowCareer(me);
                break;
            default:
                yield return ShowRanks();
                break;
        }
    }

    private IEnumerator ShowCup(UserInformation me)
    {
        var cup = UIManager.ShowWindow(UI_Cup.WindowKey) as UI_Cup;
        if (cup == null) yield break;
        yield return new WaitUntil(() => cup.IsChoosingCourt);
        yield return new WaitForSeconds(0.8f);
        // Invoking the click event takes the same path as a press on the third cup type; the wait
        // below ends once a draw exists.
        cup.buttons_cupType[2].OnClick.Invoke();
        yield return new WaitUntil(() => GlobalUserInfo.Instance.currentCupMatchInfo != null);
        yield return new WaitForSeconds(1.2f);
        // The round of 16 as the match end settles it: the user's pairing 2:1, the others simulated.
        var drawn = GlobalUserInfo.Instance.currentCupMatchInfo!;
        var mine = drawn.CupPlayersInfo.ListPlayersInfoOnServe[drawn.MySeatIn16];
        // Neighbouring seats form a pair, the even one on top: seat 6 is upper, seat 7 lower. This
        // only feeds the console line.
        bool upper = drawn.MySeatIn16 % 2 == 0;
        var param = new MatchParamForCup { CurrentCupStep = CupMatchStep.Start };
        param.Scores.AddRange(GameTool.GetCupScores(2, 1, mine.PlayerID, me.UserID, GameTool.GetCupRoundPlayers(drawn), World.Random));
        // AdvanceCup takes the scores as Base64 text of the message. It has to run before the
        // animation call, which is given no results of its own.
        GameTool.AdvanceCup(drawn, CommonTool.GetBase64FromProto(param));
        cup.PlayAnimShowCurrentMatchs();
        yield return new WaitForSeconds(3.6f);
        Console.WriteLine($"ladder demo: cup bracket ready, seat {drawn.MySeatIn16} ({(upper ? "upper" : "lower")}), {cup.dicWinHead.Count} winners");
        RunOutcome.Reach(World);
    }

    private IEnumerator ShowCareer(UserInformation me)
    {
        var folder = ModeResults.Folder(World);
        var career = UIManager.ShowWindow(UICareer.WindowKey) as UICareer;
        if (career == null) yield break;
        yield return null;
        // Three fights won with three, two and one star.
        var ladder = GameTool.ReadCareerInfo(folder, me.UserID)!;
        // Fight indexes start at 0, so the stars 3 - fight come out as 3, 2 and 1.
        for (int fight = 0; fight < 3; fight++) GameTool.ApplyCareerResult(ladder, new MatchParamForCareer { MatchIndex = fight, StarAmmount = 3 - fight });
        // Until this write the results exist only in the local ladder, so it comes before the
        // window is initialised again.
        GameTool.WriteNewCareerInfo(folder, me.UserID, ladder);
        career.InitCareerInfo(false);
        career.OnAnimOnStart();
        yield return new WaitForSeconds(2.8f);
        Console.WriteLine($"ladder demo: career ready, {career.headChoiceArray.Length} fights, next {career.maxUnlock}");
        RunOutcome.Reach(World);
    }

    private IEnumerator ShowRanks()
    {
        var ranks = UIManager.ShowWindow(UI_trophyRanks.WindowKey) as UI_trophyRanks;
        if (ranks == null) yield break;
        // The rows arrive some time after the window opens, so an empty list means waiting on.
        yield return new WaitUntil(() => ranks.listCurrentRank.Count > 0);
        yield return new WaitForSeconds(0.5f);
        // A zero-based row index, or -1 when no row is the user's; it is not the place, which is
        // printed separately.
        int own = ranks.listCurrentRank.FindIndex(r => r.IsMine);
        Console.WriteLine($"ladder demo: trophy ranks ready, {ranks.listCurrentRank.Count} rows, own row {own}, places {string.Join(",", ranks.listCurrentRank.Select(r => r.Place))}");
        RunOutcome.Reach(World);
    }
}
