using Protobuf;
using Tennis.Engine;
using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Ladder;

/// <summary>
/// The offline cup from the menu: a court chosen, the draw stored at the backend, the user's matches
/// played by the brains through the real match flow while the other pairings are simulated, the
/// bracket after every round, the finished panel, the cup deleted and a new one drawn.
/// </summary>
public sealed class CupFlowTests
{
    private static UI_Cup OpenCup(LadderHarness l, UIMenu menu)
    {
        l.OpenOffline(menu, 2);
        Assert.True(l.H.PumpUntil(() => l.H.IsOpen(UI_Cup.WindowKey)), "no cup window");
        return l.H.Window<UI_Cup>(UI_Cup.WindowKey);
    }

    private static CupMatchInfo Stored(LadderHarness l)
    {
        CupMatchInfo? stored = null;
        new HttpRequest_GetOfflineCupInfo().DoRequest(b => stored = CommonTool.DeserializeProto<CupMatchInfo>(b) ?? new CupMatchInfo());
        Assert.True(l.H.PumpUntil(() => stored != null), "the stored cup was not fetched");
        return stored!;
    }

    private static void ChooseCourt(LadderHarness l, UI_Cup cup, int court)
    {
        Assert.True(l.H.PumpUntil(() => cup.IsChoosingCourt), "no court choice");
        l.H.StepSeconds(1.2f);
        l.H.Click(cup.buttons_cupType[court]);
        Assert.True(l.H.PumpUntil(() => l.Store.currentCupMatchInfo != null && cup.IsBracketShown), "the cup was not drawn");
        l.H.StepSeconds(1.5f);
    }

    private static void AssertBracket(LadderHarness l, UI_Cup cup)
    {
        var c = l.Store.currentCupMatchInfo!;
        var seats = c.CupPlayersInfo.ListPlayersInfoOnServe;
        Assert.Equal(16, seats.Count);
        Assert.Equal(l.Store.UserId, seats[c.MySeatIn16].UserID);
        Assert.Single(seats, s => s.UserID != 0);
        var cards = cup.elementCupPlayersLeft.Concat(cup.elementCupPlayersRight).ToList();
        Assert.Equal(Enumerable.Range(0, 16).Select(k => k == c.MySeatIn16), cards.Select(card => card.isMyPlayer));
        Assert.Equal(l.Store.userInfo!.NickName, cards[c.MySeatIn16].text_nickName!.Text);
        Assert.True(cards[c.MySeatIn16].img_myGlow!.SceneObject.ActiveSelf);
        Assert.Equal("Championship " + (int)c.CourtType, cup.text_title!.Text);
        Assert.NotNull(cup.Trophy);
        // One winner head per played round-of-16 pairing, the user's lines in yellow.
        int step = (int)c.CurrentCupStep;
        Assert.Equal(step == 0 ? 0 : 8, cup.dicWinHead.Count);
        if (step >= 1) Assert.Equal(cup.listWin16_8, Enumerable.Range(0, 8).Select(i => GameTool.IsCupUpperWinner(c.Scores16In8[i]) ? 2 * i : 2 * i + 1));
        if (step >= 2) Assert.Equal(4, cup.listWin8_4.Count);
        if (step >= 3) Assert.Equal(2, cup.listWin4_2.Count);
    }

    /// <summary>
    /// Draws a cup on <paramref name="court"/> and plays the user's rounds until it is lost or won, checking
    /// the session's, the backend's and the bracket's state after each; true when it reached its final.
    /// </summary>
    internal static bool PlayCup(LadderHarness l, ref UI_Cup cup, int court, Func<int, bool> favour)
    {
        ChooseCourt(l, cup, court);
        var drawn = l.Store.currentCupMatchInfo!;
        Assert.Equal(CupMatchStep.Start, drawn.CurrentCupStep);
        Assert.Equal(drawn, Stored(l));
        AssertBracket(l, cup);
        for (int round = 0; round < 4; round++)
        {
            var before = l.Store.currentCupMatchInfo!.Clone();
            int opponentSeat = UI_Cup.GetOppSeat(before.MySeatIn16, before);
            Assert.Equal(GameTool.GetCupOpponent(before)!.Value.Seat, opponentSeat);
            l.H.Click(cup.button_continue!);
            var reply = l.PlayMatch(favour: favour(round));
            var m = MatchManager.Instance!;
            Assert.Equal(MatchTypeOffline.CupMatch, reply.MatchInfo.MatchTypeOffline);
            Assert.Equal((int)before.CourtType, m.scoreManager.currentMatchSettleInfo!.SceneID);
            // The lower seat plays red.
            Assert.Equal(before.MySeatIn16 < opponentSeat, m.isMeRedTeam);
            int mine = m.isMeRedTeam ? reply.MatchInfo.ScoreRed : reply.MatchInfo.ScoreBlue;
            int theirs = m.isMeRedTeam ? reply.MatchInfo.ScoreBlue : reply.MatchInfo.ScoreRed;

            // The session's cup moved on with the real result in the user's pairing; the backend's too.
            var after = l.Store.currentCupMatchInfo!;
            Assert.Equal(before.CurrentCupStep + 1, after.CurrentCupStep);
            var scores = GameTool.GetCupStepScores(after, after.CurrentCupStep)!;
            Assert.Equal(8 >> round, scores.Count);
            var roundPlayers = GameTool.GetCupRoundPlayers(before);
            int at = roundPlayers.IndexOf(before.CupPlayersInfo.ListPlayersInfoOnServe[before.MySeatIn16]);
            var myPairing = scores[at / 2];
            Assert.Equal(at % 2 == 0 ? (mine, theirs) : (theirs, mine), (myPairing.ScoreUp, myPairing.ScoreDown));
            Assert.All(scores, s => Assert.True(Math.Max(s.ScoreUp, s.ScoreDown) == 2 && Math.Min(s.ScoreUp, s.ScoreDown) <= 1));
            Assert.Equal(mine < theirs, after.IsLost);
            Assert.Equal(after, Stored(l));

            l.QuitToScreen(UI_Cup.WindowKey);
            cup = l.H.Window<UI_Cup>(UI_Cup.WindowKey);
            l.H.StepSeconds(2.5f);
            AssertBracket(l, cup);
            if (after.IsLost)
            {
                Assert.True(cup.go_finishPanel!.ActiveSelf);
                Assert.Equal("Eliminated", cup.text_finish!.Text);
                Assert.False(cup.button_continue!.SceneObject.ActiveSelf);
                return false;
            }
            if (after.CurrentCupStep == CupMatchStep.Finish2In1)
            {
                Assert.True(cup.go_finishPanel!.ActiveSelf);
                Assert.Equal("Cup champion!", cup.text_finish!.Text);
                Assert.Equal(cup.tr_championTrophyRoot!.SceneObject, cup.Trophy!.Parent);
                Assert.Equal(RosterUi.N(after.Scores2In1[0].ScoreUp), cup.text_finalLeft!.Text);
                return true;
            }
            Assert.False(cup.go_finishPanel!.ActiveSelf);
        }
        return false;
    }

    /// <summary>The finished cup is deleted at the backend and the court choice comes back.</summary>
    private static void FinishAndDelete(LadderHarness l, UI_Cup cup)
    {
        l.H.Click(cup.button_finishContinue!);
        Assert.True(l.H.PumpUntil(() => cup.IsChoosingCourt), "no court choice after the finished cup");
        Assert.False(cup.IsBracketShown);
        CupMatchInfo? gone = null;
        ProtHttpHead.HttpError? error = null;
        var fetch = new HttpRequest_GetOfflineCupInfo();
        fetch.SetHttpErroEvent(code => error = code, false);
        fetch.DoRequest(b => gone = CommonTool.DeserializeProto<CupMatchInfo>(b) ?? new CupMatchInfo());
        Assert.True(l.H.PumpUntil(() => gone != null || error != null));
        Assert.Equal(ProtHttpHead.HttpError.MatchErrorNeedCreateNewCupsSeason, error);
    }

    [Fact]
    public void A_cup_lost_in_a_round_ends_eliminated_then_is_deleted_and_drawn_again()
    {
        using var l = new LadderHarness();
        var cup = OpenCup(l, l.ToMenu());
        // Meant to end in the quarter-final: the first round favours the user, the second the opponent.
        bool final = PlayCup(l, ref cup, 1, round => round == 0);
        Console.WriteLine($"cup flow: the losing cup {(final ? "reached its final" : "was lost")}");
        FinishAndDelete(l, cup);
        // A new cup after the deletion.
        ChooseCourt(l, cup, 3);
        Assert.Equal((CupMatchStep.Start, CourtType.CourtHard2, false), (l.Store.currentCupMatchInfo!.CurrentCupStep, l.Store.currentCupMatchInfo.CourtType, l.Store.currentCupMatchInfo.IsLost));
        Assert.Equal(l.Store.currentCupMatchInfo, Stored(l));
    }

    /// <summary>The favoured cup, on a test class of its own so that it plays alongside the losing one.</summary>
    public sealed class Champion
    {
        [Fact]
        public void A_cup_is_played_round_by_round_to_its_final_and_the_champion_panel()
        {
            using var l = new LadderHarness();
            var cup = OpenCup(l, l.ToMenu());
            bool reachedFinal = false;
            int played = 0;
            for (int attempt = 0; attempt < 3 && !reachedFinal; attempt++)
            {
                played++;
                reachedFinal = PlayCup(l, ref cup, 2, _ => true);
                if (!reachedFinal) FinishAndDelete(l, cup);
            }
            Assert.True(reachedFinal, "no favoured cup reached its final in three draws");
            Console.WriteLine($"cup flow: {played} favoured cups");
        }
    }

    [Theory]
    [InlineData(0, 5, 4)]
    [InlineData(1, 6, 5)]
    public void The_next_opponent_is_the_neighbour_in_the_first_round(int step, int mySeat, int expected)
    {
        var cup = new CupMatchInfo { CurrentCupStep = (CupMatchStep)step };
        if (step == 1)
            for (int i = 0; i < 8; i++) cup.Scores16In8.Add(new CupMatchScore { ScoreUp = i == 2 ? 1 : 2, ScoreDown = i == 2 ? 1 : 0 });
        // A stored tie advances the lower entry: pairing 2 (seats 4, 5) gives seat 5.
        Assert.Equal(expected, UI_Cup.GetOppSeat(mySeat, cup));
    }

    [Fact]
    public void Seats_seven_and_eight_meet_only_in_the_final()
    {
        var cup = new CupMatchInfo { CurrentCupStep = CupMatchStep.Finish4In2 };
        for (int i = 0; i < 8; i++) cup.Scores16In8.Add(new CupMatchScore { ScoreUp = 0, ScoreDown = 2 });
        for (int i = 0; i < 4; i++) cup.Scores8In4.Add(new CupMatchScore { ScoreUp = 0, ScoreDown = 2 });
        for (int i = 0; i < 2; i++) cup.Scores4In2.Add(new CupMatchScore { ScoreUp = 0, ScoreDown = 2 });
        Assert.Equal(15, UI_Cup.GetOppSeat(7, cup));
        Assert.Equal(7, UI_Cup.GetOppSeat(15, cup));
        Assert.Equal(0, UI_Cup.GetOppSeat(7, new CupMatchInfo { CurrentCupStep = CupMatchStep.Finish2In1 }));
    }
}
