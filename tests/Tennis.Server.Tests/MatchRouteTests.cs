/*
 * Drives the backend's match, cup, replay and upgrade routes over HTTP and checks both the replies
 * and what they leave behind in silver, match entries, stored cups and files. Each test starts a
 * fresh LocalBackend, signs up one or more GameClients and then posts forms, so no state passes
 * between tests. Order matters within a test: an online match is created, joined and then settled
 * or refunded, and a cup must be stored before a result can move it on. The private helpers build
 * the forms for these steps, and tests alter single fields to provoke a refusal.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using Google.Protobuf;
using ProtHttpHead;
using Protobuf;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Tennis.Server.Backend;

namespace Tennis.Server.Tests;

/// <summary>
/// Two numbers select a route. With 4 first: 0 creates an online match, 2 joins it, 1 settles it, 6
/// refunds it and 8 doubles its reward; 3 settles an offline match, 7 asks for a robot, 9, 10 and
/// 11 fetch, store and delete the cup, and 20 takes a replay. With 1 first: 13 upgrades a
/// character, 14 unlocks one and 19 cuts the upgrade wait. Post hands back the reply with its
/// error, while Call parses the payload into a message.
/// </summary>
public class MatchRouteTests
{
    /// <summary>
    /// The two lists hold the points of each game, red and blue, paired by position. The row "4,1"
    /// against "1,4" gives one game to each side, which contradicts the claimed 2-0; "4,4" against
    /// "4,1" has a first game tied at 4-4. The last column is only the message shown when a row is
    /// wrongly accepted.
    /// </summary>
    [Theory]
    [InlineData(2, 2, "4,4,4", "1,1,1", "a draw is no finished match")]
    [InlineData(3, 0, "4,4,4", "1,1,1", "three games won")]
    [InlineData(1, 0, "4", "1", "one game is not a finished match")]
    [InlineData(2, 0, "4,4,4", "1,1,1", "more games listed than played")]
    [InlineData(2, 0, "4,1", "1,4", "the games do not give the score")]
    [InlineData(2, 0, "4,4", "4,1", "a game without a winner")]
    [InlineData(2, 0, "4,999", "1,1", "a game of 999 points")]
    [InlineData(2, 0, "4,-4", "1,1", "negative points")]
    public async Task Implausible_offline_results_are_refused_and_pay_nothing(int red, int blue, string redPoints, string bluePoints, string why)
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        var before = await c.SignUpWithCharacter();
        var reply = await c.Post(4, 3, c.OfflineResult(red, blue, redPoints, bluePoints));
        Assert.True(reply.Error == HttpError.UnknowError, why);
        // Refresh asks the server again, so this compares stored silver and not a figure the
        // client kept from sign-up.
        Assert.Equal(before.SilverAmount, (await c.Refresh()).SilverAmount);
    }

    [Fact]
    public async Task A_refused_result_is_logged_as_a_warning_with_its_reason()
    {
        // The log is handed to the backend at start, because the refusal reason is checked there;
        // the reply is only checked for the general UnknowError.
        var log = new CapturedLog();
        await using var b = await LocalBackend.StartAsync(log: log);
        using var c = new GameClient(b.Server.BaseUrl);
        await c.SignUpWithCharacter();
        Assert.Equal(HttpError.UnknowError, (await c.Post(4, 3, c.OfflineResult(2, 0, "4,4", "4,1"))).Error);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("implausible result: a game without a winner", StringComparison.Ordinal));
    }

    /// <summary>
    /// The score sent is a valid 2-0 with "4,4" against "1,1", so red won 8 points. Nine aces or
    /// nine skill points exceed that total, and each row leaves the other counts small so that a
    /// single count causes the refusal.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 0, "aces above the points won")]
    [InlineData(1, 9, 0, "skill points above the points won")]
    [InlineData(1, 1, 999, "a thousand drinks")]
    public async Task Counts_beyond_the_points_played_are_refused(int aces, int skillScore, int drinks, string why)
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        await c.SignUpWithCharacter();
        var reply = await c.Post(4, 3, c.OfflineResult(2, 0, "4,4", "1,1", aceRed: aces, skillScoreRed: skillScore, drinks: drinks));
        Assert.True(reply.Error == HttpError.UnknowError, why);
    }

    [Fact]
    public async Task A_loss_pays_the_loss_row_and_a_practice_kind_pays_and_counts_nothing()
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        var start = await c.SignUpWithCharacter();
        // The player sits on the blue side here. Red takes the first game 4-2 and the third 4-1,
        // blue the second 4-2, so the 2-1 score is a loss for the player: 50 silver, one match
        // counted and none won.
        var loss = await c.Call(MatchResultResponse.Parser, 4, 3, c.OfflineResult(2, 1, "4,2,4", "2,4,1", meRed: false));
        Assert.Equal(start.SilverAmount + 50, loss.UserInformation.SilverAmount);
        Assert.Equal((1UL, 0UL), (loss.UserInformation.TotalOfflineMatches, loss.UserInformation.OfflineMatchesWon));
        // Match type 21 is accepted with a 0-0 score and empty lists, which would not pass as a
        // finished match. Silver and the match count must stay where the loss left them.
        var practice = await c.Call(MatchResultResponse.Parser, 4, 3, c.OfflineResult(0, 0, "", "", matchType: 21));
        Assert.Equal((loss.UserInformation.SilverAmount, 1UL), (practice.UserInformation.SilverAmount, practice.UserInformation.TotalOfflineMatches));
        // The 2-0 score itself is consistent, so the refusal comes from match type 77.
        Assert.Equal(HttpError.UnknowError, (await c.Post(4, 3, c.OfflineResult(2, 0, "4,4", "0,0", matchType: 77))).Error);
    }

    [Fact]
    public async Task The_first_tutorial_match_settles_before_the_first_character_and_pays_once()
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        // SignUpGuest is used in place of SignUpWithCharacter, so the account owns no character
        // when the tutorial result arrives; the form carries player id 16 instead of one of its
        // own.
        var start = await c.SignUpGuest();
        // The match starts one game up for the player: that game has no entry in the lists.
        var form = c.OfflineResult(2, 0, "4", "1", matchType: 4, myPlayerId: 16);
        var first = await c.Call(MatchResultResponse.Parser, 4, 3, form);
        Assert.Equal(start.SilverAmount + 100, first.UserInformation.SilverAmount);
        // The lists give 1-4 and 4-2, one game each; with the game granted at the start, red
        // reaches 2-1. The result is valid and accepted, but the tutorial reward of 100 was
        // already paid, so silver does not move.
        var second = await c.Call(MatchResultResponse.Parser, 4, 3, c.OfflineResult(2, 1, "1,4", "4,2", matchType: 4, myPlayerId: 16));
        Assert.Equal(first.UserInformation.SilverAmount, second.UserInformation.SilverAmount);
        // Then a starter character; later rows are not free.
        Assert.Equal(HttpError.PlayerUnlockPlayerNotExist, (await c.Post(1, 14, ("playerindex", "5"), ("unlocktype", "0"))).Error);
        Assert.Equal(2, (await c.Call(UserInformation.Parser, 1, 14, ("playerindex", "2"), ("unlocktype", "0"))).CurrentChoicePlayerIndex);
    }

    /// <summary>
    /// Builds the form that opens an online match. The order of the seats argument is the seating
    /// order: the first id goes into playerID1, the next into playerID2, and seats not given are
    /// sent as 0. With two ids the form ends in two zeros. The robot flag is sent as False, so a
    /// robot match has to replace that field.
    /// </summary>
    private static (string, string)[] Create(GameClient master, string matchType, params ulong[] seats) =>
        new[] { ("myPlayerID", master.PlayerId.ToString()), ("masterUserID", master.User.UserID.ToString()) }
            .Concat(Enumerable.Range(0, 4).Select(i => ("playerID" + (i + 1), (i < seats.Length ? seats[i] : 0).ToString())))
            .Concat(new[] { ("matchType", matchType), ("isRobat", "False") }).ToArray();

    /// <summary>
    /// Builds the settle form for one player of an online match. The claimed side comes from the
    /// caller and is not worked out from the seats, which lets a test claim the wrong one. The
    /// score and the point lists are given from red's and blue's view, so both players send the
    /// same values and differ only in meRed and their player id.
    /// </summary>
    private static (string, string)[] OnlineResult(GameClient c, ulong match, int red, int blue, string redPoints, string bluePoints, bool meRed) => new[]
    {
        ("sceneID", "1"), ("matchID", match.ToString()), ("myPlayerID", c.PlayerId.ToString()), ("scoreRed", red.ToString()), ("scoreBlue", blue.ToString()),
        ("isMeRedTeam", meRed ? "1" : "0"), ("myNetLag", "40"), ("redScoreLittle", redPoints), ("blueScoreLittle", bluePoints), ("drinkCount", "0"),
    };

    [Fact]
    public async Task Two_players_create_join_and_settle_an_online_match_once_each()
    {
        await using var b = await LocalBackend.StartAsync();
        using var master = new GameClient(b.Server.BaseUrl);
        using var guest = new GameClient(b.Server.BaseUrl);
        var m0 = await master.SignUpWithCharacter();
        var g0 = await guest.SignUpWithCharacter(1);

        // The entry fee of 100 is taken at creation, not at settlement, and the match already
        // counts in TotalMatches before a point is played.
        var created = await master.Call(MatchSettleResult.Parser, 4, 0, Create(master, "0", master.PlayerId, guest.PlayerId));
        Assert.Equal((m0.SilverAmount - 100, 1UL, MatchsTypeOnline.Quick1On1Level1), (created.MySilverAfterFee, created.TotalMatches, created.MatchOnlineType));
        // The match id is right but the match was created as type 0, so asking for it as type 1
        // finds nothing. The guest's balance after the proper join shows that this attempt cost no
        // fee.
        Assert.Equal(HttpError.MatchIdnotExist, (await guest.Post(4, 2, ("matchType", "1"), ("matchID", created.MatchID.ToString()), ("myPlayerID", guest.PlayerId.ToString()))).Error);
        var joined = await guest.Call(MatchSettleResult.Parser, 4, 2, ("matchType", "0"), ("matchID", created.MatchID.ToString()), ("myPlayerID", guest.PlayerId.ToString()));
        Assert.Equal((created.MatchID, g0.SilverAmount - 100), (joined.MatchID, joined.MySilverAfterFee));
        // Joining twice charges once.
        var rejoined = await guest.Call(MatchSettleResult.Parser, 4, 2, ("matchType", "0"), ("matchID", created.MatchID.ToString()), ("myPlayerID", guest.PlayerId.ToString()));
        Assert.Equal(g0.SilverAmount - 100, rejoined.MySilverAfterFee);

        // The side comes from the match's seats (seat 0 blue, seat 1 red: the match's isFirstSitRed is off).
        Assert.Equal((false, true), (created.IsMeRedTeam, joined.IsMeRedTeam));
        // Blue (the master) wins 2-1.
        Assert.Equal(HttpError.MatchErrorCantFindPlayer, (await master.Post(4, 1, OnlineResult(master, created.MatchID, 1, 2, "1,4,2", "4,2,4", meRed: true))).Error);
        var won = await master.Call(MatchResultResponse.Parser, 4, 1, OnlineResult(master, created.MatchID, 1, 2, "1,4,2", "4,2,4", meRed: false));
        Assert.Equal((1UL, 1UL, 1UL, 10L), (won.UserInformation.MatchesWon, won.UserInformation.WinStreak, won.UserInformation.MaxWinStreak, won.UserInformation.CupAmount));
        // The win pays 190 on top of a balance already reduced by the 100 fee, a net gain of 90.
        Assert.Equal(m0.SilverAmount - 100 + 190, won.UserInformation.SilverAmount);
        Assert.Equal(created.MatchID, won.MatchInfo.MatchID);
        // An entry settles once: repeating the very same valid form is refused instead of paying
        // another 190.
        Assert.Equal(HttpError.MatchHadGetDoubleReward, (await master.Post(4, 1, OnlineResult(master, created.MatchID, 1, 2, "1,4,2", "4,2,4", meRed: false))).Error);

        // The loser claiming the winner's side is refused and paid nothing; its own side settles as the loss.
        Assert.Equal(HttpError.MatchErrorCantFindPlayer, (await guest.Post(4, 1, OnlineResult(guest, created.MatchID, 1, 2, "1,4,2", "4,2,4", meRed: false))).Error);
        var lost = await guest.Call(MatchResultResponse.Parser, 4, 1, OnlineResult(guest, created.MatchID, 1, 2, "1,4,2", "4,2,4", meRed: true));
        Assert.Equal((0UL, 0UL, 0L), (lost.UserInformation.MatchesWon, lost.UserInformation.WinStreak, lost.UserInformation.CupAmount));
        // Settled: no refund any more.
        Assert.Equal(HttpError.MatchHadGetDoubleReward, (await guest.Post(4, 6, ("matchID", created.MatchID.ToString()), ("myPlayerID", guest.PlayerId.ToString()))).Error);

        // Doubling works on an entry that is already settled and adds the 190 silver a second
        // time. Cups are not doubled and stay at 10.
        var doubled = await master.Call(MatchResultResponse.Parser, 4, 8, ("matchID", created.MatchID.ToString()), ("matchType", "0"), ("myPlayerID", master.PlayerId.ToString()), ("isOnlineGame", "True"));
        Assert.Equal(won.UserInformation.SilverAmount + 190, doubled.UserInformation.SilverAmount);
        Assert.Equal(10, doubled.UserInformation.CupAmount);
    }

    [Fact]
    public async Task An_online_entry_left_unsettled_is_closed_ten_minutes_after_its_match_started()
    {
        // The test moves this clock by hand, so ten minutes of match time pass at once. The sweep
        // interval is set to 0.05 seconds so that the backend closes overdue entries soon after
        // the clock is advanced.
        var clock = new SteppedClock();
        await using var b = await LocalBackend.StartAsync(s => s.Rules.UnsettledOnlineSweepSeconds = 0.05, clock: clock);
        var clients = Enumerable.Range(0, 4).Select(_ => new GameClient(b.Server.BaseUrl)).ToArray();
        try
        {
            foreach (var c in clients) await c.SignUpWithCharacter();
            var (a1, a2, b1, b2) = (clients[0], clients[1], clients[2], clients[3]);
            // Serves as the baseline for b1 as well, because the four accounts sign up in the same
            // way and start with equal silver.
            long silver = a1.User.SilverAmount;
            // Opens a type 0 match and joins the guest to it, so both players have paid the fee
            // and both entries are in the Playing state. Neither side settles here.
            async Task<ulong> Meet(GameClient master, GameClient guest)
            {
                var created = await master.Call(MatchSettleResult.Parser, 4, 0, Create(master, "0", master.PlayerId, guest.PlayerId));
                await guest.Call(MatchSettleResult.Parser, 4, 2, ("matchType", "0"), ("matchID", created.MatchID.ToString()), ("myPlayerID", guest.PlayerId.ToString()));
                return created.MatchID;
            }
            // Match one: a2 stayed and was refunded when a1 left; a1's entry is left open. Match two: both devices went away.
            ulong left = await Meet(a1, a2);
            await a2.Call(MatchResultResponse.Parser, 4, 6, ("matchID", left.ToString()), ("myPlayerID", a2.PlayerId.ToString()));
            ulong broken = await Meet(b1, b2);
            // Reads the entry straight from the store by match and user id, since the state of an
            // abandoned entry has to be seen without sending a request that could change it.
            MatchEntry? Entry(ulong match, GameClient c) => b.Server.Store.Read(tx => tx.GetEntry(match, c.User.UserID));

            // At 9.9 minutes the limit has not been reached, so a sweep run by hand must close
            // nothing. The next step brings the total to 10.1 minutes.
            clock.Advance(TimeSpan.FromMinutes(9.9));
            Assert.Equal(0, b.Server.CloseUnsettledEntries());
            Assert.Equal(EntryState.Playing, Entry(left, a1)!.State);

            clock.Advance(TimeSpan.FromMinutes(0.2));
            // From here the test only polls the store and leaves the closing to the backend's own
            // sweep. The deadline uses real time, so a sweep that does not run ends in a failed
            // assertion after 30 seconds and not in an endless loop.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (new[] { Entry(left, a1), Entry(broken, b1), Entry(broken, b2) }.Any(e => e!.State == EntryState.Playing) && DateTime.UtcNow < deadline)
                await Task.Delay(20);

            // The player who left: a lost match with its outcome recorded, the fee kept.
            var quitter = Entry(left, a1)!;
            Assert.Equal(EntryState.Settled, quitter.State);
            Assert.NotNull(quitter.Result);
            // IsFinished is false in the recorded result, which keeps an abandoned match apart
            // from one that was played to its end and lost.
            Assert.Equal((left, a1.PlayerId, false), (quitter.Result!.MatchID, quitter.Result.MyplayerID, quitter.Result.IsFinished));
            Assert.Equal(silver - 100, (await a1.Refresh()).SilverAmount);
            Assert.Equal(0UL, a1.User.WinStreak);
            // A late claim of victory arrives after the sweep has settled the entry, so it gets
            // the same refusal as a second settlement.
            Assert.Equal(HttpError.MatchHadGetDoubleReward, (await a1.Post(4, 1, OnlineResult(a1, left, 1, 2, "1,4,2", "4,2,4", meRed: false))).Error);
            // Nobody finished the other match: every fee comes back.
            Assert.All(new[] { b1, b2 }, c => Assert.Equal(EntryState.Refunded, Entry(broken, c)!.State));
            Assert.Equal(silver, (await b1.Refresh()).SilverAmount);
            Assert.Equal(EntryState.Refunded, Entry(left, a2)!.State);
        }
        finally
        {
            // The clients live in an array, which a using declaration cannot dispose item by item,
            // so the finally block does it even when an assertion fails.
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task An_escape_refund_returns_the_fee_once_and_a_poor_or_unranked_player_cannot_enter()
    {
        // A start balance of 150 covers the fee of 100 exactly once: after the first match 50 is
        // left, too little for a second.
        await using var b = await LocalBackend.StartAsync(s => s.Rules.StartSilver = 150);
        using var c = new GameClient(b.Server.BaseUrl);
        await c.SignUpWithCharacter();
        var created = await c.Call(MatchSettleResult.Parser, 4, 0, Create(c, "0", c.PlayerId));
        Assert.Equal(50, created.MySilverAfterFee);
        Assert.Equal(HttpError.MatchErrorNotEnoughSilver, (await c.Post(4, 0, Create(c, "0", c.PlayerId))).Error);
        // The balance is still 50 here, yet type 1 is answered with the missing trophies and not
        // with the missing silver.
        Assert.Equal(HttpError.MatchErrorNotEnoughTrophies, (await c.Post(4, 0, Create(c, "1", c.PlayerId))).Error);
        var refund = await c.Call(MatchResultResponse.Parser, 4, 6, ("matchID", created.MatchID.ToString()), ("myPlayerID", c.PlayerId.ToString()));
        Assert.Equal(150, refund.UserInformation.SilverAmount);
        // The refund reply carries the user's character list too, not just the new balance.
        Assert.Single(refund.UserInformation.ListPlayersInfoOnServe);
        Assert.Equal(HttpError.MatchHadGetDoubleReward, (await c.Post(4, 6, ("matchID", created.MatchID.ToString()), ("myPlayerID", c.PlayerId.ToString()))).Error);
    }

    [Fact]
    public async Task The_robot_request_gives_an_opponent_that_a_robot_match_can_seat()
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        await c.SignUpWithCharacter();
        // The request describes the player by level, win rate, match count and overall. The robot
        // that comes back has a user and a player record, and both must name the same user id for
        // a match to seat it.
        var robot = await c.Call(NetMessage_RequestOnlineRobot.Parser, 4, 7, ("level", "0"), ("winRate", "66.6666666666667"), ("matchCount", "3"), ("overall", "470"));
        Assert.Equal(2, robot.DifficultyItemIndex);
        Assert.Equal(robot.OppUserInfo.UserID, robot.OppPlayerInfo.UserID);
        Assert.InRange(robot.OppPlayerInfo.Overall, 1, 520);
        Assert.Equal(HttpError.UnknowError, (await c.Post(4, 7, ("level", "55"), ("winRate", "0"), ("matchCount", "0"), ("overall", "0"))).Error);

        // Create sends isRobat as False, so the field is swapped for True while the rest of the
        // form stays the same.
        var withRobot = Create(c, "0", c.PlayerId, robot.OppPlayerInfo.PlayerID).Select(f => f.Item1 == "isRobat" ? ("isRobat", "True") : f).ToArray();
        var match = await c.Call(MatchSettleResult.Parser, 4, 0, withRobot);
        Assert.True(match.IsRobat);
        // The same robot id without the flag is looked up as an ordinary player and not found, so
        // the flag is what allows a robot into a seat.
        var withoutFlag = Create(c, "0", c.PlayerId, robot.OppPlayerInfo.PlayerID);
        Assert.Equal(HttpError.MatchErrorCantFindPlayer, (await c.Post(4, 0, withoutFlag)).Error);
    }

    [Fact]
    public async Task The_offline_cup_is_stored_fetched_and_deleted()
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        await c.SignUpWithCharacter();
        // Before a cup is stored, fetching one answers that a new season is needed. The same error
        // after the delete at the end shows that nothing was left behind.
        Assert.Equal(HttpError.MatchErrorNeedCreateNewCupsSeason, (await c.Post(4, 9)).Error);

        var players = new CupPlayersInfo();
        for (int i = 0; i < 16; i++) players.ListPlayersInfoOnServe.Add(new CurrentPlayerInfoOnServe { CharacterIndex = i % 9, PlayerID = (ulong)i });
        var cup = new CupMatchInfo { CourtType = CourtType.CourtClay, MySeatIn16 = 3, CurrentCupStep = CupMatchStep.Start };
        // Players and cup travel as two separate protobuf messages in Base64. The cup is sent
        // without its players, and the fetch below returns them inside it, so the server joins the
        // two when storing.
        Assert.Equal(0, (await c.Post(4, 10, ("playersInfoBase64", Convert.ToBase64String(players.ToByteArray())), ("cupsDatasBase64", Convert.ToBase64String(cup.ToByteArray())))).Code);
        var stored = await c.Call(CupMatchInfo.Parser, 4, 9);
        Assert.Equal((CourtType.CourtClay, 3, 16), (stored.CourtType, stored.MySeatIn16, stored.CupPlayersInfo.ListPlayersInfoOnServe.Count));
        // "%%%" is not valid Base64; the server must answer with an error code and not break on
        // the decoding.
        Assert.Equal(HttpError.UnknowError, (await c.Post(4, 10, ("playersInfoBase64", "%%%"), ("cupsDatasBase64", ""))).Error);
        Assert.Equal(0, (await c.Post(4, 11)).Code);
        Assert.Equal(HttpError.MatchErrorNeedCreateNewCupsSeason, (await c.Post(4, 9)).Error);
    }

    /// <summary>
    /// Takes an offline result of match type 1 and replaces only its paramBase64ForMatch field with
    /// the encoded cup round. The replacement goes by field name: if OfflineResult stopped sending
    /// that name, the round would be dropped without an error here.
    /// </summary>
    private static (string, string)[] CupResult(GameClient c, int red, int blue, string redPoints, string bluePoints, MatchParamForCup param) =>
        c.OfflineResult(red, blue, redPoints, bluePoints, matchType: 1)
            .Select(f => f.Item1 == "paramBase64ForMatch" ? (f.Item1, Convert.ToBase64String(param.ToByteArray())) : f).ToArray();

    /// <summary>
    /// Builds the scores of a whole cup round, with the player's own pairing first. The pairing
    /// count halves with each step: 8 at Start, 4 at Finish16In8. The other pairings are filled in
    /// as 2-1 for odd positions and 2-0 for even ones, so each has a winner.
    /// </summary>
    private static MatchParamForCup Round(CupMatchStep step, int myUp, int myDown)
    {
        var p = new MatchParamForCup { CurrentCupStep = step };
        p.Scores.Add(new CupMatchScore { ScoreUp = myUp, ScoreDown = myDown });
        for (int i = 1; i < 8 >> (int)step; i++) p.Scores.Add(new CupMatchScore { ScoreUp = 2, ScoreDown = i % 2 });
        return p;
    }

    [Fact]
    public async Task A_settled_cup_match_moves_the_stored_cup_to_the_next_round_and_a_loss_ends_it()
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        await c.SignUpWithCharacter();
        var players = new CupPlayersInfo();
        for (int i = 0; i < 16; i++) players.ListPlayersInfoOnServe.Add(new CurrentPlayerInfoOnServe { CharacterIndex = i, PlayerID = (ulong)i });
        // Seat 0 belongs to the first pairing, which is where Round puts the player's own score.
        var cup = new CupMatchInfo { CourtType = CourtType.CourtGrass, MySeatIn16 = 0, CurrentCupStep = CupMatchStep.Start };
        Assert.Equal(0, (await c.Post(4, 10, ("playersInfoBase64", Convert.ToBase64String(players.ToByteArray())), ("cupsDatasBase64", Convert.ToBase64String(cup.ToByteArray())))).Code);

        var won = await c.Call(MatchResultResponse.Parser, 4, 3, CupResult(c, 2, 1, "4,1,4", "1,4,2", Round(CupMatchStep.Start, 2, 1)));
        Assert.False(string.IsNullOrEmpty(won.ParamBase64ForMatch));
        var after16 = await c.Call(CupMatchInfo.Parser, 4, 9);
        // Eight scores are now stored for the round of sixteen and the step has moved on by one,
        // while the list of 16 players is kept whole.
        Assert.Equal((CupMatchStep.Finish16In8, false, 8, 16), (after16.CurrentCupStep, after16.IsLost, after16.Scores16In8.Count, after16.CupPlayersInfo.ListPlayersInfoOnServe.Count));
        Assert.Equal((2, 1), (after16.Scores16In8[0].ScoreUp, after16.Scores16In8[0].ScoreDown));

        // A stale result (the round already played), a wrong pairing count and an unreadable one leave the cup as it is.
        await c.Call(MatchResultResponse.Parser, 4, 3, CupResult(c, 2, 0, "4,4", "1,2", Round(CupMatchStep.Start, 2, 0)));
        // The step matches the stored cup, but only one score is given where this round has four
        // pairings, so the count alone is wrong.
        var shortRound = new MatchParamForCup { CurrentCupStep = CupMatchStep.Finish16In8 };
        shortRound.Scores.Add(new CupMatchScore { ScoreUp = 2 });
        await c.Call(MatchResultResponse.Parser, 4, 3, CupResult(c, 2, 0, "4,4", "0,2", shortRound));
        var garbled = c.OfflineResult(2, 0, "4,4", "2,1", matchType: 1).Select(f => f.Item1 == "paramBase64ForMatch" ? (f.Item1, "%%") : f).ToArray();
        await c.Call(MatchResultResponse.Parser, 4, 3, garbled);
        // Generated protobuf messages compare by field values, so this one check covers the step,
        // the scores and the players after all three bad results.
        Assert.Equal(after16, await c.Call(CupMatchInfo.Parser, 4, 9));

        // The quarter-final lost: the cup is lost and stays so.
        await c.Call(MatchResultResponse.Parser, 4, 3, CupResult(c, 1, 2, "4,1,2", "2,4,4", Round(CupMatchStep.Finish16In8, 1, 2)));
        var lost = await c.Call(CupMatchInfo.Parser, 4, 9);
        Assert.Equal((CupMatchStep.Finish8In4, true, 4), (lost.CurrentCupStep, lost.IsLost, lost.Scores8In4.Count));
        // The step named here matches the stored one and the match is won 2-0, so only the lost
        // state keeps the cup from moving on.
        await c.Call(MatchResultResponse.Parser, 4, 3, CupResult(c, 2, 0, "4,4", "0,0", Round(CupMatchStep.Finish8In4, 2, 0)));
        Assert.Equal(lost, await c.Call(CupMatchInfo.Parser, 4, 9));
    }

    private static byte[] Gzip(byte[] raw)
    {
        using var m = new MemoryStream();
        // The inner using must end before the bytes are read, because GZipStream writes its last
        // block and trailer when disposed. That also closes the MemoryStream, but ToArray still
        // works on a closed one.
        using (var z = new GZipStream(m, CompressionLevel.Fastest)) z.Write(raw);
        return m.ToArray();
    }

    /// <summary>
    /// Posts the file as a multipart form next to the version field and returns the reply as text.
    /// This route answers in plain text such as "ok " and a name, whereas Send splits a reply into
    /// a code and a payload, so the text has to be put together again first.
    /// </summary>
    private static async Task<string> Upload(GameClient c, byte[] file, string fileName)
    {
        var content = new MultipartFormDataContent();
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        content.Add(part, "replayFile", fileName);
        content.Add(new StringContent("0.9.1"), "ver");
        var reply = await c.Send(4, 20, content);
        return System.Text.Encoding.UTF8.GetString(WholeBody(reply));
    }

    /// <summary>
    /// Undoes the split of a reply by writing the code back as four little-endian bytes in front of
    /// the payload. For a text starting with "ok 1", those four characters had been read as the
    /// number and would otherwise be missing.
    /// </summary>
    private static byte[] WholeBody(GameReply reply)
    {
        var all = new byte[4 + reply.Payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(all, reply.Code);
        reply.Payload.CopyTo(all, 4);
        return all;
    }

    [Fact]
    public async Task A_replay_upload_is_stored_under_a_server_made_name_within_its_caps()
    {
        await using var b = await LocalBackend.StartAsync(s =>
        {
            // The two caps are set apart so that each can be hit alone: 64 KiB for the file as
            // sent and 256 KiB for its unpacked content.
            s.Rules.MaxReplayBytes = 64 * 1024;
            s.Rules.MaxReplayUnpackedBytes = 256 * 1024;
        });
        using var c = new GameClient(b.Server.BaseUrl);
        var user = await c.SignUpWithCharacter();
        var record = new RecordInfoForMatch { MatchID = 5, SceneID = 2, Matchresult = new MatchSettleResult { ScoreRed = 2 } };

        // The client's file name tries to climb out of the folder. The checks below look for it
        // one level above the backend folder and everywhere inside it.
        var ok = await Upload(c, Gzip(record.ToByteArray()), "../../../escape.txt");
        Assert.StartsWith("ok ", ok);
        var stored = Directory.GetFiles(Path.Combine(b.Folder, "replays", user.UserID.ToString()));
        var file = Assert.Single(stored);
        Assert.Matches(@"^\d+-[0-9a-f]{16}\.replay\.gz$", Path.GetFileName(file));
        // Skipping the three characters of "ok " leaves the stored name, so the client learns
        // which name the server chose.
        Assert.Equal(ok[3..], Path.GetFileName(file));
        Assert.False(File.Exists(Path.Combine(b.Folder, "..", "escape.txt")));
        Assert.Empty(Directory.GetFiles(b.Folder, "escape*", SearchOption.AllDirectories));

        // 100 KiB breaks the cap on the file as sent. The next upload is 1 MiB of zeros, which
        // packs to far less than 64 KiB and can be caught only while unpacking; the third is small
        // but not gzip at all.
        Assert.StartsWith("rejected", await Upload(c, new byte[100 * 1024], "big.txt"));
        Assert.StartsWith("rejected", await Upload(c, Gzip(new byte[1024 * 1024]), "bomb.txt"));
        Assert.StartsWith("rejected", await Upload(c, System.Text.Encoding.ASCII.GetBytes("not gzip"), "x.txt"));
        Assert.Single(Directory.GetFiles(Path.Combine(b.Folder, "replays", user.UserID.ToString())));
        // Rejected uploads are expected answers and must not be counted as server failures.
        Assert.Equal(0, b.Server.FailureCount);
    }

    [Fact]
    public async Task Upgrades_cost_drinks_follow_the_ladder_and_cool_down()
    {
        await using var b = await LocalBackend.StartAsync(s => s.Rules.StartDrinks = 20);
        using var c = new GameClient(b.Server.BaseUrl);
        await c.SignUpWithCharacter();
        // Five levels cost 10 of the 20 starting drinks, which leaves enough for the later
        // attempts, so those are not refused for want of drinks.
        var up = await c.Call(UpgradeAbility.Parser, 1, 13, ("playerindex", "0"), ("playerID", c.PlayerId.ToString()), ("upgradAmmout", "5"));
        Assert.Equal((5, 10L), (up.CurrentLevel, up.DrinksAmount));
        // Character 0: speed 80 → 170 over 95 levels (the forehand gap); level 5 shows 80 + floor(90/95 × 5).
        Assert.Equal(80 + (int)MathF.Floor((float)90 / 95 * 5), up.CurrentAbilityValue.Speed);
        Assert.True(up.UnfreezeLvUpUTCTime > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal(HttpError.AbilityUpGradeOnCdtime, (await c.Post(1, 13, ("playerindex", "0"), ("playerID", c.PlayerId.ToString()), ("upgradAmmout", "1"))).Error);
        var cut = await c.Call(UpgradeAbility.Parser, 1, 19, ("playerindex", "0"), ("playerID", c.PlayerId.ToString()));
        // The wait is cut to the present moment; the extra second allows for both sides working in
        // whole seconds.
        Assert.True(cut.UnfreezeLvUpUTCTime <= DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        // The cooldown is gone by now, so the refusal comes from the mismatch: the player id
        // belongs to character 0 while the form names index 3.
        Assert.Equal(HttpError.MatchErrorCantFindPlayer, (await c.Post(1, 13, ("playerindex", "3"), ("playerID", c.PlayerId.ToString()), ("upgradAmmout", "1"))).Error);
    }
}
