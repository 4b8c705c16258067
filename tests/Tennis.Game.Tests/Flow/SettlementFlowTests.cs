/*
 * Follows a finished match to its settlement: the match makes a copy of its figures, posts it and
 * keeps the reply for the match-end window. BackendHarness answers the requests, or leaves them
 * without a server, and its pump has to run for a reply to arrive. A guest with a character is
 * signed up first where the backend has to know the player. The cup test needs no backend and
 * reads the figures from the settled copy.
 */
using ProtHttpHead;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Backend;

namespace Tennis.Game.Tests.Flow;

/// <summary>A game request built like every request type of the game.</summary>
internal sealed class GameRouteRequest : HttpBase
{
    public GameRouteRequest(MainHead main, int second, params (string Key, string Value)[] fields)
    {
        InitUrlSuffix(main, second);
        foreach (var (k, v) in fields) AddForm(k, v);
    }
}

public class SettlementFlowTests
{
    /// <summary>A new guest with its first character, signed in through the request layer; the character record.</summary>
    internal static CurrentPlayerInfoOnServe SignUpWithCharacter(BackendHarness h)
    {
        // Makes a request look synchronous: it pumps the harness until the callback has delivered
        // bytes, so the steps below can each rely on the one before. No reply fails the test with
        // the route in the message.
        byte[]? Call(MainHead main, int second, params (string, string)[] fields)
        {
            byte[]? got = null;
            new GameRouteRequest(main, second, fields).DoRequest(b => got = b);
            Assert.True(h.PumpUntil(() => got != null), $"no reply from {main}/{second}");
            return got;
        }
        // The registration reply is the account name as plain text, and the login below sends it
        // as both name and password.
        var account = System.Text.Encoding.UTF8.GetString(Call(MainHead.Account, (int)SecondHead_account.GuestRegist,
            ("packageName", AppIdentity.ApplicationIdentifier))!);
        Call(MainHead.Account, (int)SecondHead_account.NativeLogin, ("accountName", account), ("pwd", account),
            ("packageName", AppIdentity.ApplicationIdentifier), ("deviceToken", ""));
        var user = UserInformation.Parser.ParseFrom(Call(MainHead.Account, (int)SecondHead_account.UnlockDefaultPlayer, ("playerindex", "0"), ("unlocktype", "0")));
        // The session is filled by hand, because this sign-up does not go through the game's own
        // login flow; the settlement test later reads its totals from here.
        GlobalUserInfo.Instance.userInfo = user;
        return user.ListPlayersInfoOnServe[0];
    }

    private static void WinMatchAsRed(MatchFixture f)
    {
        // Eight points without reply are two games of four, which finishes the match.
        f.RedWins(8);
        Assert.True(f.Manager.Score.CheckIsMatchFinished());
    }

    [Fact]
    public void A_finished_match_is_settled_with_the_copys_figures_at_the_local_backend_and_opens_the_match_end_window()
    {
        using var h = BackendHarness.Start();
        // The sign-up comes before the fixture, since the fixture needs the id of a character the
        // backend knows. The harness is declared first, so it is also disposed after the fixture.
        var mine = SignUpWithCharacter(h);
        using var f = new MatchFixture(backend: h, myCharacterId: mine.PlayerID);
        var m = f.Start();
        // Taken before the win, as the base for two checks: the reply must hold more silver, and
        // the stored session still exactly this much.
        long silver = GlobalUserInfo.Instance.userInfo!.SilverAmount;
        WinMatchAsRed(f);

        // The reply comes through the harness, so the wait pumps the harness instead of only
        // stepping the match.
        Assert.True(h.PumpUntil(() => m.settlementReply != null, 20), "the settlement was not answered");
        var copy = m.settledResult!;
        Assert.Equal((2, 0), (copy.ScoreRed, copy.ScoreBlue));
        // Little scores are listed per game: red won both games with 4 points to 0, which gives
        // the 2-0 in games above.
        Assert.Equal(new[] { 4, 4 }, copy.RedScoreLittle);
        Assert.Equal(new[] { 0, 0 }, copy.BlueScoreLittle);
        Assert.Equal((60, m.blueTeamAI!.difficultyItemIndex, mine.PlayerID), (copy.Fps, copy.DifficultyItemIndex, copy.MyplayerID));
        var reply = m.settlementReply!;
        Assert.Equal(1UL, reply.UserInformation.TotalOfflineMatches);
        Assert.Equal(1UL, reply.UserInformation.OfflineMatchesWon);
        Assert.True(reply.UserInformation.SilverAmount > silver, "a won exhibition pays");
        // The session still holds the totals before the match: the match-end window shows them first and applies the reply itself.
        var stored = GlobalUserInfo.Instance.userInfo!;
        Assert.Equal((silver, 0UL), (stored.SilverAmount, stored.TotalOfflineMatches));
        Assert.Contains(stored.ListPlayersInfoOnServe, p => p.PlayerID == mine.PlayerID);
        var end = Assert.Single(f.Windows.OpenWindows, w => w.Key == MatchManager.MatchEndWindowKey);
        Assert.Same(reply, end.Parameter);
        Assert.Empty(f.Windows.OpenBoxes);

        // A second continuation (another dead-ball wait) posts nothing again.
        m.OnEventEndPlayBack();
        // Gives a second post half a second to be answered. One match-end window and the same
        // reply object then show that none was made.
        h.PumpFor(0.5);
        Assert.Single(f.Windows.OpenWindows, w => w.Key == MatchManager.MatchEndWindowKey);
        Assert.Same(reply, m.settlementReply);
    }

    [Fact]
    public void A_settlement_that_cannot_reach_the_backend_offers_retry_and_a_way_back_to_the_menu()
    {
        using var h = BackendHarness.WithoutServer(out _);
        using var f = new MatchFixture(backend: h);
        var m = f.Start();
        WinMatchAsRed(f);
        Assert.True(h.PumpUntil(() => f.Windows.OpenBoxes.Count > 0, 20), "no box for the failed settlement");
        var box = h.SingleBox();
        // The order matters to the presses below: button 0 is retry and button 1 cancel.
        Assert.Equal((HttpBase.RetryKey, HttpBase.CancelKey), (box.GetButtonName(0), box.GetButtonName(1)));
        var copy = m.settledResult;
        Assert.NotNull(copy);

        // RETRY posts the same copy again; it fails again and asks again.
        HeadlessWindows.Press(box, 0);
        // Counting boxes is not enough, as the old one would also count as 1; the box must be a
        // different object, which proves that the retry failed anew.
        Assert.True(h.PumpUntil(() => f.Windows.OpenBoxes.Count == 1 && f.Windows.OpenBoxes[0] != box, 20));
        Assert.Same(copy, m.settledResult);

        // CANCEL leaves the court for the menu.
        HeadlessWindows.Press(f.Windows.OpenBoxes[0], 1);
        Assert.True(h.PumpUntil(() => f.Windows.OpenWindows.Any(w => w.Key == MatchManager.MenuWindowKey), 20), "the menu did not open");
        Assert.DoesNotContain(f.Windows.OpenWindows, w => w.Key == MatchManager.MatchEndWindowKey);
    }
}

public class CupSettlementFlowTests
{
    [Fact]
    public void A_won_cup_match_settles_with_the_sessions_cup_record_and_the_rounds_scores()
    {
        // Sixteen players with ids 1 to 16; the fixture's own character is number 1, so it takes
        // part in the cup.
        var cup = new CupMatchInfo { CurrentCupStep = CupMatchStep.Start, CupPlayersInfo = new CupPlayersInfo() };
        for (ulong id = 1; id <= 16; id++) cup.CupPlayersInfo.ListPlayersInfoOnServe.Add(new CurrentPlayerInfoOnServe { PlayerID = id });
        // The session belongs to the match's world: set the cup there, before the match starts.
        using var f = new MatchFixture(matchWindowOpen: false, type: MatchTypeOffline.CupMatch, myCharacterId: 1);
        using (f.Host.World.Enter()) GlobalUserInfo.Instance.currentCupMatchInfo = cup;
        var m = f.Start();
        // The match must use the session's cup object itself and not a copy, since the test goes
        // on to read the state of that object.
        Assert.Same(cup, m.CurrentCupMatchInfo);
        f.RedWins(8);
        Assert.True(f.Host.StepUntil(() => m.settledResult != null, 400), "no settlement");
        // The cup figures travel inside the settlement as a Base64 string, so they are decoded
        // before they can be checked.
        var param = CommonTool.GetProtoFromBase64<MatchParamForCup>(m.settledResult!.ParamBase64ForMatch)!;
        Assert.Equal(CupMatchStep.Start, param.CurrentCupStep);
        Assert.Equal(8, param.Scores.Count);
        // A win must leave the player in the cup, on the same object that was put into the
        // session.
        Assert.False(cup.IsLost);
    }
}
