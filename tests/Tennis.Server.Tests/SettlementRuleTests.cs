/*
 * Feeds match results to Settlement.Implausible, which returns null for a plausible result and
 * otherwise something that says why not. Figures builds the results for two tables, one that must
 * pass and one that must be refused. The head start is an argument of the rule: the passing table
 * derives it from the match kind, while the forged table states it per row. A last test sends a
 * tutorial result through the running server.
 */
using Protobuf;
using Tennis.Server.Backend;

namespace Tennis.Server.Tests;

/// <summary>
/// The plausibility rule against results the game itself produced, one row per match kind, and against
/// forged ones. The tutorial and doubles rows are results the game sent and the rule used to refuse.
/// </summary>
public class SettlementRuleTests
{
    /// <summary>
    /// Points are comma-separated, one number per game and side, so entry i of both lists belongs
    /// to the same game. An empty string would make int.Parse throw, so each side needs at least
    /// one number. The default of 3 perfect strokes keeps that figure out of the way in rows about
    /// something else.
    /// </summary>
    private static MatchSettleResult Figures(MatchTypeOffline kind, int red, int blue, string redPoints, string bluePoints,
        int aceRed = 0, int aceBlue = 0, int skillRed = 0, int skillBlue = 0, int breakRed = 0, int breakBlue = 0, bool meRed = true, int perfectRed = 3)
    {
        var s = new MatchSettleResult
        {
            MatchTypeOffline = kind,
            ScoreRed = red,
            ScoreBlue = blue,
            AceAmmountRed = aceRed,
            AceAmmountBlue = aceBlue,
            SkillScoreAmmountRed = skillRed,
            SkillScoreAmmountBlue = skillBlue,
            BreakPointRed = breakRed,
            BreakPointBlue = breakBlue,
            PefectStrokesRed = perfectRed,
            IsMeRedTeam = meRed,
        };
        s.RedScoreLittle.AddRange(redPoints.Split(',').Select(int.Parse));
        s.BlueScoreLittle.AddRange(bluePoints.Split(',').Select(int.Parse));
        return s;
    }

    /// <summary>
    /// One game for the first tutorial match and none elsewhere. In the lost tutorial row the score
    /// 1:2 counts three games while the lists hold two, and the head start accounts for the third.
    /// </summary>
    private static int HeadStart(MatchSettleResult s) => s.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch ? 1 : 0;

    public static TheoryData<string, MatchSettleResult> GameResults => new()
    {
        // The first tutorial match starts one game up for the player; that game has no list entry.
        { "tutorial lost", Figures(MatchTypeOffline.TutorialFirstMatch, 1, 2, "1,0", "4,4", aceBlue: 3) },
        { "tutorial won", Figures(MatchTypeOffline.TutorialFirstMatch, 2, 0, "4", "2", aceRed: 1) },
        { "guided practice", Figures(MatchTypeOffline.TouristMatchAll, 2, 0, "4,4", "0,1") },
        { "exhibition singles with a deuce game", Figures(MatchTypeOffline.QuickMatch, 1, 2, "5,1,0", "3,4,4", aceRed: 6, aceBlue: 2, breakRed: 1, breakBlue: 1) },
        // AI doubles, seeds 2 and 7: a long deuce game, more aces than the lists' points.
        { "exhibition doubles, seed 2", Figures(MatchTypeOffline.QuickMatch, 2, 1, "5,0,4", "3,4,0", aceRed: 14, aceBlue: 4) },
        { "exhibition doubles, seed 7", Figures(MatchTypeOffline.QuickMatch, 2, 1, "5,0,4", "3,4,0", aceRed: 17, aceBlue: 4) },
        { "exhibition doubles, seed 4", Figures(MatchTypeOffline.QuickMatch, 2, 1, "5,0,5", "3,4,3", aceRed: 12, aceBlue: 5) },
        { "cup", Figures(MatchTypeOffline.CupMatch, 2, 1, "4,2,5", "1,4,3", aceRed: 4, skillRed: 1, breakRed: 1) },
        { "career", Figures(MatchTypeOffline.CareerMatch, 0, 2, "2,3", "4,5", aceBlue: 5, breakBlue: 1) },
        { "online with the robot, user on blue", Figures(MatchTypeOffline.QuickMatch, 1, 2, "4,0,3", "1,4,5", aceBlue: 4, skillBlue: 2, meRed: false) },
    };

    /// <summary>
    /// The rule is called a second time only to put its answer into the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameResults))]
    public void Every_result_the_game_produces_is_plausible(string kind, MatchSettleResult s) =>
        Assert.True(Settlement.Implausible(s, new BackendRules(), HeadStart(s)) == null, kind + ": " + Settlement.Implausible(s, new BackendRules(), HeadStart(s)));

    /// <summary>
    /// Most rows break one relation. With 4 + 4 = 8 red points and no deuce, 9 aces are too many,
    /// whereas the genuine seed 7 row has 17 aces on 9 listed points and passes because of its
    /// deuce game. In the second row the lists already show two red wins, so a head start game on
    /// top would make three, not the claimed two.
    /// </summary>
    public static TheoryData<string, MatchSettleResult, int> Forged => new()
    {
        { "a head start outside the tutorial", Figures(MatchTypeOffline.QuickMatch, 2, 0, "4", "2"), 0 },
        { "a tutorial won without any game played", Figures(MatchTypeOffline.TutorialFirstMatch, 2, 0, "4,4", "0,0"), 1 },
        { "the head start claimed by the other side", Figures(MatchTypeOffline.TutorialFirstMatch, 0, 2, "1", "4"), 1 },
        { "aces above the points without deuce", Figures(MatchTypeOffline.QuickMatch, 2, 0, "4,4", "1,1", aceRed: 9), 0 },
        { "a thousand aces in a deuce game", Figures(MatchTypeOffline.QuickMatch, 2, 0, "5,4", "3,1", aceRed: 1000), 0 },
        { "a thousand perfect strokes", Figures(MatchTypeOffline.QuickMatch, 2, 0, "4,4", "1,1", perfectRed: 1000), 0 },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void Forged_results_stay_refused(string what, MatchSettleResult s, int headStart) =>
        Assert.True(Settlement.Implausible(s, new BackendRules(), headStart) != null, what);

    /// <summary>
    /// The request names the match type but no head start, so this covers the server's own handling
    /// of the extra game, which the table tests bypass by passing the number in.
    /// </summary>
    [Fact]
    public async Task The_tutorial_result_with_its_head_start_game_is_accepted_by_the_offline_route()
    {
        await using var b = await LocalBackend.StartAsync();
        using var c = new GameClient(b.Server.BaseUrl);
        await c.SignUpGuest();
        var reply = await c.Post(4, 3, c.OfflineResult(1, 2, "1,0", "4,4", matchType: (int)MatchTypeOffline.TutorialFirstMatch, myPlayerId: 1, aceRed: 0, skillScoreRed: 0));
        Assert.Equal(ProtHttpHead.HttpError.NotError, reply.Error);
    }
}
