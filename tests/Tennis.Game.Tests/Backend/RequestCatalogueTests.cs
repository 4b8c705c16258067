/*
 * Checks what each request type sends, from a table that pairs a builder with the expected route
 * suffix and the expected form text. One test runs the table row by row, and another compares it
 * with the request classes found by reflection and with the route table, so a new request or route
 * without a row fails. The remaining tests cover the side effects and computed values of single
 * requests. Builders read the signed-in user, the language and the loaded tables, so a session
 * must be open before a row is built, which is why the rows hold functions and not finished
 * requests.
 */
using DataSheets;
using Protobuf;
using Tennis.Game.Tests.Messages;
using Tennis.Game.Tests.Tables;

namespace Tennis.Game.Tests.Backend;

/// <summary>Every request type: its route, and the fields it posts in order with their value text ("ver" last).</summary>
public class RequestCatalogueTests
{
    /// <summary>
    /// Taken from the application's own identifier, so the expected forms follow it if it changes.
    /// </summary>
    private const string Pkg = "packageName=" + AppIdentity.ApplicationIdentifier;

    /// <summary>
    /// Builds a new result on each call, because Online changes the one it is given. The offline
    /// and online match types are both set and differ: the cup match is posted as matchType=1,
    /// Quick1On1Level3 as 2, so a request that reads the wrong one is caught.
    /// </summary>
    private static MatchSettleResult Settled() => new()
    {
        MatchID = 88, MyplayerID = 501, SceneID = 2, PlayerID1 = 501, PlayerID2 = 900, ScoreRed = 2, ScoreBlue = 1,
        MatchTypeOffline = MatchTypeOffline.CupMatch, DifficultyItemIndex = 3, Fps = 60, IsMeRedTeam = true, MyNetLag = 120,
        RedScoreLittle = { 4, 2, 4 }, BlueScoreLittle = { 2, 4, 1 }, DrinkingCount = 1, ParamBase64ForMatch = "CAE=",
        MatchOnlineType = MatchsTypeOnline.Quick1On1Level3, AceAmmountRed = 5,
    };

    /// <summary>
    /// The statistics block shared by the online and offline settlement forms. Only aceRed differs
    /// from zero, from AceAmmountRed = 5 in Settled; the others show that unset counters are still
    /// posted. The key spellings are part of what is sent and must match letter for letter. There
    /// is no line break at the end, so the forms add their own.
    /// </summary>
    private const string Stats = "breakPointRed=0\nbreakPointBlue=0\naceRed=5\naceBlue=0\npefectStrokesRed=0\npefectStrokesBlue=0\n" +
        "maxStrokesRed=0\nmaxStrokesBlue=0\nskillScoreRed=0\nskillScoreBlue=0\nskillStrokeRed=0\nskillStrokeBlue=0";

    /// <summary>
    /// One instance serves every build of the cup row as well as the expected text below, so a
    /// request that changed it would spoil later comparisons.
    /// </summary>
    private static readonly CupMatchInfo Cup = new()
    {
        CourtType = CourtType.CourtClay,
        CupPlayersInfo = new CupPlayersInfo { ListPlayersInfoOnServe = { Fixtures.Player(7, 1) } },
    };

    /// <summary>
    /// The cup is posted in two fields, and this is the first: the player list on its own, as
    /// Base64 of its serialised message.
    /// </summary>
    private static string CupPlayers => CommonTool.GetBase64FromProto(Cup.CupPlayersInfo);
    /// <summary>
    /// The second field: the cup without its players. The player message is present but empty here,
    /// not left out, since an absent one would serialise to different bytes.
    /// </summary>
    private static string CupRest => CommonTool.GetBase64FromProto(new CupMatchInfo { CourtType = CourtType.CourtClay, CupPlayersInfo = new CupPlayersInfo() });

    /// <summary>Name of the case, how to build it, the route suffix and the posted form (one "key=value" per line).</summary>
    private static readonly (string Case, Func<HttpBase> Build, string Suffix, Func<string> Form)[] Cases =
    [
        ("NativeRegist", () => new HttpRequest_NativeRegist("a@b.c", "md5", "1234"), "/m=1s=0",
            () => $"accountName=a@b.c\nverifyCode=1234\npwd=md5\nver=0.9.1\n{Pkg}\nver=0.9.1"),
        ("NativeLogin", () => new HttpRequest_NativeLogin("a@b.c", "md5"), "/m=1s=1", () => $"accountName=a@b.c\npwd=md5\n{Pkg}\ndeviceToken=\nver=0.9.1"),
        ("AppleIDLogin", () => new HttpRequest_AppleIDLogin("u1", "tok", "Ann", "a@b.c"), "/m=1s=2",
            () => $"{Pkg}\nuid=u1\nidtoken=tok\nemail=a@b.c\nnickname=Ann\nloginplatform=2\ndeviceToken=\nver=0.9.1"),
        ("GPGameLogin", () => new HttpRequest_GPGameLogin("g1", "Ann", "a@b.c", "code"), "/m=1s=2",
            () => $"{Pkg}\nuid=g1\nnickname=Ann\nemail=a@b.c\nloginplatform=3\nidtoken=code\nver=0.9.1"),
        ("NativeGuestRegist", () => new HttpRequest_NativeGuestRegist(), "/m=1s=3", () => $"ver=0.9.1\n{Pkg}\nver=0.9.1"),
        ("GoldToSilver", () => new HttpRequest_GoldToSilver(25), "/m=1s=6", () => "gold=25\nver=0.9.1"),
        ("UnlockPlayer", () => new HttpRequest_UnlockPlayer(3, false, 2), "/m=1s=7", () => "playerindex=3\nunlocktype=2\nver=0.9.1"),
        ("UnlockPlayer default", () => new HttpRequest_UnlockPlayer(0, true, 0), "/m=1s=14", () => "playerindex=0\nunlocktype=0\nver=0.9.1"),
        ("SwitchPlayer", () => new HttpRequest_SwitchPlayer(4), "/m=1s=8", () => "playerindex=4\nver=0.9.1"),
        ("UpdateNickName", () => new HttpRequest_UpdateNickName("Zoë & co"), "/m=1s=9", () => "nickName=Zoë & co\nver=0.9.1"),
        ("UpgradePlayer", () => new HttpRequest_UpgradePlayer(2, 502, 5), "/m=1s=13", () => "playerindex=2\nplayerID=502\nupgradAmmout=5\nver=0.9.1"),
        ("ChangeAbilityByEditor", () => new HttpRequest_ChangeAbilityByEditor(502, 1, 2, 3, 4, 5, 6), "/m=1s=15",
            () => "playerID=502\nspeed=1\npower=2\nstamina=3\nforehand=4\nbackhand=5\nserve=6\nver=0.9.1"),
        ("RefrushUserInfo", () => new HttpRequest_RefrushUserInfo(), "/m=1s=16", () => "ver=0.9.1"),
        ("RefrushUserVIPExpired", () => new HttpRequest_RefrushUserVIPExpired(), "/m=1s=17", () => "ver=0.9.1"),
        ("RequestUserProfile", () => new HttpRequest_RequestUserProfile(18446744073709551615), "/m=1s=18", () => "userID=18446744073709551615\nver=0.9.1"),
        ("ReduceCDTimeUpgradePlayer", () => new HttpRequest_ReduceCDTimeUpgradePlayer(2, 502), "/m=1s=19", () => "playerindex=2\nplayerID=502\nver=0.9.1"),
        ("GetSpinItemsInfo", () => new HttpRequest_GetSpinItemsInfo(), "/m=1s=21", () => "ver=0.9.1"),
        ("GetSpinReward one", () => new HttpRequest_GetSpinReward(false), "/m=1s=22", () => "ver=0.9.1"),
        ("GetSpinReward five", () => new HttpRequest_GetSpinReward(true), "/m=1s=23", () => "ver=0.9.1"),
        ("GetRegistVerifyCode", () => new HttpRequest_GetRegistVerifyCode("a@b.c"), "/m=1s=40", () => "accountname=a@b.c\nver=0.9.1"),
        ("NativeResetPassword", () => new HttpRequest_NativeResetPassword("a@b.c", "md5", "99"), "/m=1s=41",
            () => $"accountName=a@b.c\nverifyCode=99\npwd=md5\nver=0.9.1\n{Pkg}\nver=0.9.1"),
        ("GuestToNativeAccount", () => new HttpRequest_GuestToNativeAccount("a@b.c", "md5", "99"), "/m=1s=42",
            () => $"accountName=a@b.c\nverifyCode=99\npwd=md5\nver=0.9.1\n{Pkg}\nver=0.9.1"),
        ("AccountDelete", () => new HttpRequest_AccountDelete(), "/m=1s=43", () => "ver=0.9.1"),
        ("SendSuggestion", () => new HttpRequest_SendSuggestion("more = better?"), "/m=1s=50", () => "suggestion=more = better?\nver=0.9.1"),
        ("SessionTestSet", () => new HttpRequest_SessionTestSet("s1"), "/m=1s=100", () => "session=s1\nver=0.9.1"),
        ("SessionTestGet", () => new HttpRequest_SessionTestGet(), "/m=1s=101", () => "ver=0.9.1"),
        ("UnlockSkill", () => new HttpRequest_UnlockSkill(502, 8), "/m=2s=0", () => "playerID=502\nskillMark=8\nver=0.9.1"),
        ("EquipSkill", () => new HttpRequest_EquipSkill(502, 9223372036854775808), "/m=2s=1", () => "playerID=502\nskillMark=9223372036854775808\nver=0.9.1"),
        ("UnEquipSkill", () => new HttpRequest_UnEquipSkill(502, 8), "/m=2s=2", () => "playerID=502\nskillMark=8\nver=0.9.1"),
        ("UnlockSkillItemCount", () => new HttpRequest_UnlockSkillItemCount(502), "/m=2s=3", () => "playerID=502\nver=0.9.1"),
        ("UpgradeSupperShootCount", () => new HttpRequest_UpgradeSupperShootCount(502), "/m=2s=4", () => "playerID=502\nver=0.9.1"),
        ("PropChoiceOrUnlock unlock", () => new HttpRequest_PropChoiceOrUnlock(502, true, PropType.Shoes, 16), "/m=3s=0", () => "playerID=502\npropType=2\npropMark=16\nver=0.9.1"),
        ("PropChoiceOrUnlock choose", () => new HttpRequest_PropChoiceOrUnlock(502, false, PropType.RacketLine, 1), "/m=3s=1", () => "playerID=502\npropType=4\npropMark=1\nver=0.9.1"),
        ("OnlineMatchCreateNew", () => new HttpRequest_OnlineMatchCreateNew(MatchsTypeOnline.Quick1On1Level2, 501, 1024, 501, 900, 0, 0, true), "/m=4s=0",
            () => "myPlayerID=501\nmasterUserID=1024\nplayerID1=501\nplayerID2=900\nplayerID3=0\nplayerID4=0\nmatchType=1\nisRobat=True\nver=0.9.1"),
        ("OnlineMatchGetResult", () => new HttpRequest_OnlineMatchGetResult(Settled()), "/m=4s=1",
            () => $"sceneID=2\nmatchID=88\nmyPlayerID=501\nscoreRed=2\nscoreBlue=1\n{Stats}\nisMeRedTeam=1\nmyNetLag=120\nredScoreLittle=4,2,4\nblueScoreLittle=2,4,1\ndrinkCount=1\nver=0.9.1"),
        ("OnlineMatchJoin", () => new HttpRequest_OnlineMatchJoin(MatchsTypeOnline.Quick2On2Level1, 501, 88), "/m=4s=2", () => "matchType=10\nmatchID=88\nmyPlayerID=501\nver=0.9.1"),
        ("OfflineMatchGetResult", () => new HttpRequest_OfflineMatchGetResult(Settled()), "/m=4s=3",
            () => $"sceneID=2\nmatchType=1\ndifficulty=3\nmyPlayerID=501\nplayerID1=501\nplayerID2=900\nplayerID3=0\nplayerID4=0\nscoreRed=2\nscoreBlue=1\n{Stats}\n" +
                  "paramBase64ForMatch=CAE=\nfps=60\nmatchToken=60\nisMeRedTeam=1\nredScoreLittle=4,2,4\nblueScoreLittle=2,4,1\ndrinkCount=1\nver=0.9.1"),
        ("GetCareerInfo", () => new HttpRequest_GetCareerInfo(), "/m=4s=4", () => "ver=0.9.1"),
        ("DrinkIncreasingStamina", () => new HttpRequest_DrinkIncreasingStamina("502", 2), "/m=4s=5", () => "myPlayerID=502\ndrinkID=2\nver=0.9.1"),
        ("OnlineMatchGetCoinForOtherEscape", () => new HttpRequest_OnlineMatchGetCoinForOtherEscape(Settled()), "/m=4s=6", () => "matchID=88\nmyPlayerID=501\nver=0.9.1"),
        ("RequestOnlineRobot", () => new HttpRequest_RequestOnlineRobot(OnlineLevel(), new CurrentPlayerInfoOnServe { Overall = 77 }), "/m=4s=7",
            () => "level=3\nwinRate=75\nmatchCount=4\noverall=77\nver=0.9.1"),
        ("PlayADRequestDoubleReward offline", () => new HttpRequest_PlayADRequestDoubleReward(Settled()), "/m=4s=8", () => "matchID=88\nmatchType=1\nmyPlayerID=501\nisOnlineGame=False\nver=0.9.1"),
        ("PlayADRequestDoubleReward online", () => new HttpRequest_PlayADRequestDoubleReward(Online(Settled())), "/m=4s=8", () => "matchID=88\nmatchType=2\nmyPlayerID=501\nisOnlineGame=True\nver=0.9.1"),
        ("GetOfflineCupInfo", () => new HttpRequest_GetOfflineCupInfo(), "/m=4s=9", () => "ver=0.9.1"),
        ("CreateNewOfflineCupInfo", () => new HttpRequest_CreateNewOfflineCupInfo(Cup), "/m=4s=10", () => $"playersInfoBase64={CupPlayers}\ncupsDatasBase64={CupRest}\nver=0.9.1"),
        ("DeleteOldOfflineCup", () => new HttpRequest_DeleteOldOfflineCup(), "/m=4s=11", () => "ver=0.9.1"),
        ("UploadFile", () => new HttpRequest_UploadFile("42_0214_03:07isWin:True0.9.1.txt", [1, 2, 3]), "/m=4s=20", () => "ver=0.9.1"),
        ("FinishedTutorial", () => new HttpRequest_FinishedTutorial(), "/m=4s=21", () => "ver=0.9.1"),
        ("ReduceLootBoxCDTime", () => new HttpRequest_ReduceLootBoxCDTime(), "/m=5s=0", () => "ver=0.9.1"),
        ("GetLootBoxReward", () => new HttpRequest_GetLootBoxReward(), "/m=5s=1", () => "ver=0.9.1"),
        ("VersionRequest", () => new HttpRequest_VersionRequest("10.0.0.1"), "/m=6s=0", () => $"{Pkg}\nver=0.9.1\nlanguage=0\nisDebug=1\nver=0.9.1"),
        ("GPNotifyTest", () => new HttpRequest_GPNotifyTest(), "/m=7s=0", () => "ver=0.9.1"),
        ("RankOnlineTrophes", () => new HttpRequest_RankOnlineTrophes(), "/m=8s=10", () => "ver=0.9.1"),
        ("RankOnlineWinCount", () => new HttpRequest_RankOnlineWinCount(), "/m=8s=11", () => "ver=0.9.1"),
        ("RankOnlineWinStreak", () => new HttpRequest_RankOnlineWinStreak(), "/m=8s=12", () => "ver=0.9.1"),
        ("GetTodayDailyTask", () => new HttpRequest_GetTodayDailyTask(), "/m=9s=0", () => "ver=0.9.1"),
        ("GetTodayDailyTaskReward", () => new HttpRequest_GetTodayDailyTaskReward(64), "/m=9s=1", () => "idMark=64\nver=0.9.1"),
        ("GetTodayDailyTaskRewardAll", () => new HttpRequest_GetTodayDailyTaskRewardAll(), "/m=9s=2", () => "ver=0.9.1"),
        ("GetTodayDailyTaskReset", () => new HttpRequest_GetTodayDailyTaskReset(), "/m=9s=3", () => "ver=0.9.1"),
        ("ChatRequestAddFriend", () => new HttpRequest_ChatRequestAddFriend(77), "/m=10s=0", () => "otherUserID=77\nnickName=Ann\nplayerIndex=2\nver=0.9.1"),
        ("ChatAgreeAddFriend", () => new HttpRequest_ChatAgreeAddFriend(78), "/m=10s=1", () => "otherUserID=78\nnickName=Ann\nplayerIndex=2\nver=0.9.1"),
        ("ChatDeleteFriend", () => new HttpRequest_ChatDeleteFriend(77), "/m=10s=2", () => "otherUserID=77\nver=0.9.1"),
        ("ChatRequestFlushFriendsList", () => new HttpRequest_ChatRequestFlushFriendsList(), "/m=10s=4", () => "ver=0.9.1"),
        ("ChatRequestRejectFriend", () => new HttpRequest_ChatRequestRejectFriend(79), "/m=10s=5", () => "otherUserID=79\nver=0.9.1"),
        ("ChattSearchUser id", () => new HttpRequest_ChattSearchUser("12345"), "/m=10s=6", () => "searchInfo=12345\nisNumber=True\nver=0.9.1"),
        ("ChattSearchUser name", () => new HttpRequest_ChattSearchUser("abc"), "/m=10s=6", () => "searchInfo=abc\nisNumber=False\nver=0.9.1"),
        ("ChattSearchUser negative", () => new HttpRequest_ChattSearchUser("-5"), "/m=10s=6", () => "searchInfo=-5\nisNumber=False\nver=0.9.1"),
        ("ChattSearchUser too big", () => new HttpRequest_ChattSearchUser("18446744073709551616"), "/m=10s=6", () => "searchInfo=18446744073709551616\nisNumber=False\nver=0.9.1"),
        ("ChattSearchUser spaced", () => new HttpRequest_ChattSearchUser(" 12"), "/m=10s=6", () => "searchInfo= 12\nisNumber=False\nver=0.9.1"),
        ("AddGoldTest", () => new HttpRequest_AddGoldTest(1000), "/m=1000s=1001", () => "gold=1000\nver=0.9.1"),
        ("Privacy", () => new HttpRequest_Privacy(), "", () => "ver=0.9.1"),
    ];

    /// <summary>
    /// Changes the given result in place and returns it, so it can be used inside an expression.
    /// Pass it a fresh Settled() and not a shared object, or the offline rows would turn into
    /// online ones.
    /// </summary>
    private static MatchSettleResult Online(MatchSettleResult s)
    {
        s.IsOnlineGame = true;
        return s;
    }

    /// <summary>
    /// Needs the tables that Session loads. Without them the lookup gives null, and the exception
    /// names the cause instead of letting a null reach the request's constructor.
    /// </summary>
    private static OnlineMatchInfomation OnlineLevel() =>
        ExcelAssetsManager.GetOnlineMatchInfomationByKey("3") ?? throw new InvalidOperationException("the online level table is not loaded");

    /// <summary>
    /// Only the names are handed to the test runner, and the row is looked up again by name, so
    /// each row is reported under a readable name. Names must be unique: a request with several
    /// rows adds a word, as in "UnlockPlayer default".
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Select(c => c.Case));

    /// <summary>User "Ann" (3 of 4 online matches won, character 2 chosen) and the online level "3".</summary>
    private sealed class Session : IDisposable
    {
        /// <summary>
        /// Created before the constructor body runs, since the tables are loaded into this
        /// session's world.
        /// </summary>
        private readonly SessionScope _session = new(Fixtures.User());
        private readonly TablesScope _tables;

        public Session()
        {
            // The sheet holds a single row, whose ID "3" is the key OnlineLevel asks for and the
            // level=3 that the robot request posts.
            _tables = new TablesScope(_session.World).Sheet<OnlineMatchInfomation_OnlineMatchInfomation_Sheet>(new { index = 3, ID = "3" });
            // The language is a static setting, so it is fixed here and not inherited from an
            // earlier test; the VersionRequest row expects language=0 with it.
            GameSettings.CurrentLanguageCountry = LanguageCountry.En;
            _tables.Load();
        }

        public void Dispose()
        {
            // Released in reverse order, because the tables belong to the session's world.
            _tables.Dispose();
            _session.Dispose();
        }
    }

    /// <summary>
    /// Several rows pin down edge values. A user ID of 18446744073709551615, the largest ulong,
    /// must survive unchanged. The search rows set isNumber to True only for plain digits that fit
    /// a ulong: "12345" passes, while "-5", " 12" and 18446744073709551616, one too many, are
    /// searched as names.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_request_posts_its_fields_in_order_to_its_route(string name)
    {
        // Opened before Build, because constructors already read the user: the friend requests
        // post nickName=Ann and playerIndex=2 from it.
        using var session = new Session();
        // Throws if two rows share a name, so a duplicate cannot hide behind the first.
        var c = Cases.Single(x => x.Case == name);
        var request = c.Build();
        Assert.Equal(c.Suffix, request.urlSuffix);
        // Compares the form as an ordered sequence and not as a dictionary, because order counts
        // and a key may occur twice: NativeRegist posts its own ver and then the common one at the
        // end. Values are compared before any URL encoding, so "Zoë & co" and "more = better?"
        // appear as typed.
        Assert.Equal(c.Form(), string.Join("\n", request.BuildPostForm().Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void The_cases_cover_every_request_type_and_every_route_of_the_route_table()
    {
        using var session = new Session();
        // ToList builds all the requests now, while the session is open; a lazy query would build
        // them again on each pass below.
        var built = Cases.Select(c => c.Build()).ToList();
        // Finds the request classes by base class and name prefix, so adding a class without a row
        // makes the next comparison fail.
        var allTypes = typeof(HttpBase).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(HttpBase)) && t.Name.StartsWith("HttpRequest_", StringComparison.Ordinal))
            .Select(t => t.Name).Order().ToList();
        // Distinct is needed because one class may have several rows, such as the two for
        // GetSpinReward.
        Assert.Equal(allTypes, built.Select(r => r.GetType().Name).Distinct().Order());

        // Type and route must match in the same request. UnlockPlayer therefore needs two rows,
        // for /m=1s=7 and /m=1s=14, while AppleIDLogin and GPGameLogin share /m=1s=2. The check
        // runs from the route table to the rows, so Privacy, with its empty suffix, needs no
        // route.
        foreach (var route in HttpRoutes.All)
            foreach (var typeName in route.RequestTypes)
                Assert.Contains(built, r => r.GetType().Name == typeName && r.urlSuffix == route.Path);
    }

    /// <summary>
    /// The text has at most 15 significant digits and no trailing zeros: 2 of 3 gives
    /// 66.6666666666667, 1 of 2 gives plain 50. No matches played gives 0, where a bare
    /// floating-point 0/0 would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0ul, 0ul, "0")]
    [InlineData(1ul, 2ul, "50")]
    [InlineData(2ul, 3ul, "66.6666666666667")]
    [InlineData(1ul, 3ul, "33.3333333333333")]
    [InlineData(3ul, 3ul, "100")]
    public void The_win_rate_is_a_general_format_percentage(ulong won, ulong played, string expected) =>
        Assert.Equal(expected, HttpRequest_RequestOnlineRobot.GetWinRateText(won, played));

    [Fact]
    public void A_user_without_matches_sends_win_rate_0()
    {
        var user = Fixtures.User();
        user.TotalMatches = 0;
        user.MatchesWon = 0;
        // Uses SessionScope directly, because Session always signs in the user who won 3 of 4
        // matches.
        using var session = new SessionScope(user);
        using var tables = new TablesScope(session.World).Sheet<OnlineMatchInfomation_OnlineMatchInfomation_Sheet>(new { index = 3, ID = "3" });
        tables.Load();
        // The form is read by position: level is entry 0, winRate 1 and matchCount 2, the same
        // order as in the RequestOnlineRobot row.
        var form = new HttpRequest_RequestOnlineRobot(ExcelAssetsManager.GetOnlineMatchInfomationByKey("3")!, new CurrentPlayerInfoOnServe()).requestForm;
        Assert.Equal(("winRate", "0"), (form[1].Key, form[1].Value));
        Assert.Equal(("matchCount", "0"), (form[2].Key, form[2].Value));
    }

    [Fact]
    public void Only_the_three_sign_in_requests_become_the_request_sent_again_after_an_expired_session()
    {
        using var session = new Session();
        foreach (var c in Cases)
        {
            // Read again for each row, since a sign-in request replaces it as soon as it is
            // constructed. After GPGameLogin, for example, the guest registration that follows
            // must leave that login in place.
            var before = HttpBase.currentSignInRequest;
            var request = c.Build();
            bool isSignIn = request is HttpRequest_NativeLogin or HttpRequest_AppleIDLogin or HttpRequest_GPGameLogin;
            // Compares references: an equal copy of the sign-in request would not pass.
            Assert.Same(isSignIn ? request : before, HttpBase.currentSignInRequest);
        }
    }

    [Theory]
    [InlineData(1, "updateLV1")]
    [InlineData(5, "updateLV5")]
    public void Buying_levels_records_its_analytics_event(int levels, string expected)
    {
        using var session = new SessionScope(Fixtures.User());
        var events = new List<string>();
        // A named local function, so that the same handler can be removed again afterwards.
        void OnEvent(string name, string? label) => events.Add(name);
        GameAnalytics.EventLogged += OnEvent;
        try
        {
            // Constructing the request is enough to record the event; nothing is sent, so the
            // object is discarded.
            _ = new HttpRequest_UpgradePlayer(2, 502, levels);
        }
        finally
        {
            // The event is static and outlives the test. Without the removal, even after a
            // failure, the handler would go on collecting events from later tests.
            GameAnalytics.EventLogged -= OnEvent;
        }
        // The whole list is compared, so a second event or one with another name fails. Buying
        // five levels records one updateLV5, not five single ones.
        Assert.Equal([expected], events);
    }

    [Fact]
    public void Sign_ins_send_the_saved_push_token()
    {
        using var session = new SessionScope(Fixtures.User());
        // With no token saved yet, storing an empty one reads back as empty, which matches the
        // blank deviceToken in the table's login rows.
        session.Store.DeviceTokenForNotification = "";
        Assert.Equal("", session.Store.DeviceTokenForNotification);
        session.Store.DeviceTokenForNotification = "push-1";
        // An empty token must not erase the saved one: after "push-1" and then "", both sign-ins
        // below still send "push-1".
        session.Store.DeviceTokenForNotification = "";
        Assert.Equal("push-1", new HttpRequest_NativeLogin("a", "b").requestForm.Single(f => f.Key == "deviceToken").Value);
        // GPGameLogin is not checked here because its form has no deviceToken field.
        Assert.Equal("push-1", new HttpRequest_AppleIDLogin("a", "b", "c", "d").requestForm.Single(f => f.Key == "deviceToken").Value);
    }
}
