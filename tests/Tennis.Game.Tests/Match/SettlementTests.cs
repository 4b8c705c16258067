/*
 * Tests how MatchSettlement turns a finished match into the result message, for quick, online,
 * career and cup matches. FinishedMatch plays a scripted match to a chosen score, then a test
 * calls the offline or online copy method with the ScoreManager and inspects the returned copy.
 * Career and cup data travel inside the copy as a Base64 protobuf string, so those tests decode it
 * before comparing. Cup tests add a sixteen-player bracket from Cup and a TestCupSteps that notes
 * which players were scored.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

/// <summary>
/// The bracket helpers as the cup needs them: winners by score, the user's pair with the real games
/// and every other pair 2-0 for its upper player. Records the players each step was given.
/// </summary>
public sealed class TestCupSteps : ICupSteps
{
    /// <summary>
    /// One entry per GetCupScores call, which shows both who was scored and how many times scoring
    /// happened.
    /// </summary>
    public List<IList<CurrentPlayerInfoOnServe>> ScoredPlayers { get; } = new();

    /// <summary>
    /// Pair k holds players 2k and 2k+1, and its winner moves on in the same order. For scores 1-2
    /// and 2-0, players 1, 2, 3, 4 become 2, 3. The upper player needs strictly more games, so a
    /// tie sends the lower one through.
    /// </summary>
    public IList<CurrentPlayerInfoOnServe> GetCupPlayer(IList<CurrentPlayerInfoOnServe> players, IList<CupMatchScore> scores) =>
        scores.Select((s, k) => s.ScoreDown < s.ScoreUp ? players[2 * k] : players[2 * k + 1]).ToList();

    public IList<CupMatchScore> GetCupScores(int myGames, int opponentGames, ulong myPlayerId, IList<CurrentPlayerInfoOnServe> players)
    {
        ScoredPlayers.Add(players);
        var scores = new List<CupMatchScore>();
        // The bound 2k+1 < Count looks at complete pairs only, so an unpaired last player gets no
        // score and an empty list gives an empty result.
        for (int k = 0; 2 * k + 1 < players.Count; k++)
        {
            bool mine = players[2 * k].PlayerID == myPlayerId || players[2 * k + 1].PlayerID == myPlayerId;
            // The user's games go into ScoreUp whichever seat of the pair the user holds. User 2
            // in pair (1, 2) with a 2-1 win therefore gives 2-1.
            scores.Add(mine ? new CupMatchScore { ScoreUp = myGames, ScoreDown = opponentGames } : new CupMatchScore { ScoreUp = 2, ScoreDown = 0 });
        }
        return scores;
    }
}

public class SettlementTests
{
    /// <summary>
    /// bluePoints holds blue's points game by game, so its length has to match the games played.
    /// The default 1, 4, 2 fits the default 2-1: blue takes the middle game with four points and
    /// loses the others.
    /// </summary>
    private static ScriptedMatch FinishedMatch(MatchSettleResult descriptor, int redGames = 2, int blueGames = 1, int[]? bluePoints = null)
    {
        var m = new ScriptedMatch(doubles: false);
        // Replaces the quick-match descriptor set by the ScriptedMatch constructor; this happens
        // before any game is played.
        m.Score.SetMatchSettleInfo(descriptor);
        ScoreSequenceTests.PlayGames(m, redGames, blueGames, bluePoints ?? new[] { 1, 4, 2 });
        return m;
    }

    [Fact]
    public void The_offline_copy_carries_the_scores_and_statistics_and_leaves_the_descriptor_alone()
    {
        // SceneID, MyplayerID and the match type must survive into the copy, while
        // DifficultyItemIndex 9 must be replaced there, so it differs from both candidate rows, 4
        // and 12.
        var descriptor = new MatchSettleResult { SceneID = 2, MyplayerID = 7, MatchTypeOffline = MatchTypeOffline.QuickMatch, DifficultyItemIndex = 9, IsMeRedTeam = true };
        var m = FinishedMatch(descriptor);
        var red = m.Players["1"];
        var blue = m.Players["3"];
        // The counters get uneven values for red and blue, so a copy that swapped the sides would
        // not pass the pairs compared below.
        m.Score.AddPefectStrokes(red);
        m.Score.AddMaxPowerStrokes(blue);
        m.Score.AddMaxPowerStrokes(blue);
        m.Score.AddSkillStrokesAmmount(blue);
        m.Score.AddSkillScoreAmmount(red);
        m.Score.AddACEAmmount(blue);
        m.Score.AddDrinkCount(2);
        // The text is taken after the statistics are added and before the copy is made, so the
        // later comparison isolates what the copying does to the descriptor.
        string before = descriptor.ToString();

        var copy = MatchSettlement.CreateOfflineSettleCopy(m.Score, new OfflineSettleInputs(isMeRedTeam: true, redDifficultyItemIndex: 4, blueDifficultyItemIndex: 12));

        Assert.Equal(before, descriptor.ToString());
        Assert.Equal((2, 7UL, MatchTypeOffline.QuickMatch), (copy.SceneID, copy.MyplayerID, copy.MatchTypeOffline));
        Assert.Equal((2, 1), (copy.ScoreRed, copy.ScoreBlue));
        Assert.Equal((m.Score.i_redBreakPoint, m.Score.i_blueBreakPoint), (copy.BreakPointRed, copy.BreakPointBlue));
        Assert.Equal((0, 1), (copy.AceAmmountRed, copy.AceAmmountBlue));
        Assert.Equal((1, 0), (copy.PefectStrokesRed, copy.PefectStrokesBlue));
        Assert.Equal((0, 2), (copy.MaxPowerStrokesRed, copy.MaxPowerStrokesBlue));
        Assert.Equal((1, 0), (copy.SkillScoreAmmountRed, copy.SkillScoreAmmountBlue));
        Assert.Equal((0, 1), (copy.SkillStrokeRed, copy.SkillStrokeBlue));
        Assert.Equal(m.Score.listRedScoreLittle, copy.RedScoreLittle);
        Assert.Equal(new[] { 1, 4, 2 }, copy.BlueScoreLittle);
        Assert.Equal(2, copy.DrinkingCount);
        Assert.Equal(12, copy.DifficultyItemIndex);   // the side opposing the local human
        Assert.Equal(60, copy.Fps);
        Assert.Equal(0, copy.MyNetLag);
        Assert.Equal("", copy.ParamBase64ForMatch);
    }

    [Fact]
    public void A_local_human_on_blue_reports_the_red_difficulty_row()
    {
        // Here the human is blue, so the opponent is red and its row, 4, is the one reported; 12
        // would mean the sides were mixed up.
        var m = FinishedMatch(new MatchSettleResult());
        var copy = MatchSettlement.CreateOfflineSettleCopy(m.Score, new OfflineSettleInputs(false, 4, 12));
        Assert.Equal(4, copy.DifficultyItemIndex);
    }

    [Fact]
    public void The_online_copy_reports_the_average_lag_and_keeps_difficulty_and_fps()
    {
        // DifficultyItemIndex 3 must come through as it stands, and Fps stays at its protobuf
        // default of 0, where the offline copy writes 60.
        var m = FinishedMatch(new MatchSettleResult { IsOnlineGame = true, MatchID = 55, DifficultyItemIndex = 3 });
        var copy = MatchSettlement.CreateOnlineSettleCopy(m.Score, 321);
        Assert.Equal((55UL, 321L, 3, 0), (copy.MatchID, copy.MyNetLag, copy.DifficultyItemIndex, copy.Fps));
        Assert.Equal((2, 1), (copy.ScoreRed, copy.ScoreBlue));
    }

    /// <summary>
    /// No row ends with fewer stars than it began: the clean 2-0 goes from 0 to 3, the 2-0 with
    /// three points conceded from 1 to 2, and the lost 1-2 stays at 1.
    /// </summary>
    [Theory]
    // red games, blue games, blue points per game, stars before -> stars
    [InlineData(2, 0, new[] { 0, 0 }, 0, 3)]
    [InlineData(2, 0, new[] { 3, 0 }, 1, 2)]
    [InlineData(2, 1, new[] { 1, 4, 2 }, 2, 2)]
    [InlineData(1, 2, new[] { 0, 4, 4 }, 1, 1)]
    public void Career_copy_writes_the_stars_back_into_the_match_parameters(int redGames, int blueGames, int[] bluePoints, int before, int expected)
    {
        // MatchIndex plays no part in the stars; it shows that the parameters are decoded, changed
        // and encoded again without losing other fields.
        var param = new MatchParamForCareer { MatchIndex = 6, StarAmmount = before };
        var descriptor = new MatchSettleResult { MatchTypeOffline = MatchTypeOffline.CareerMatch, ParamBase64ForMatch = CommonTool.GetBase64FromProto(param) };
        var m = FinishedMatch(descriptor, redGames, blueGames, bluePoints);

        var copy = MatchSettlement.CreateOfflineSettleCopy(m.Score, new OfflineSettleInputs(true, 4, 8));

        var back = CommonTool.GetProtoFromBase64<MatchParamForCareer>(copy.ParamBase64ForMatch)!;
        Assert.Equal((6, expected), (back.MatchIndex, back.StarAmmount));
        Assert.Equal(8, copy.DifficultyItemIndex);
    }

    [Fact]
    public void Career_parameters_that_cannot_be_read_are_sent_unchanged()
    {
        // The space and the exclamation mark cannot be decoded as Base64, so reading the career
        // parameters fails at the first step.
        var m = FinishedMatch(new MatchSettleResult { MatchTypeOffline = MatchTypeOffline.CareerMatch, ParamBase64ForMatch = "not base64!" }, 2, 0, new[] { 0, 0 });
        // Capture starts before the copy is made because the error is logged during that call.
        using var log = Log.Capture();
        var copy = MatchSettlement.CreateOfflineSettleCopy(m.Score, new OfflineSettleInputs(true, 4, 8));
        Assert.Equal("not base64!", copy.ParamBase64ForMatch);
        Assert.True(log.Contains("career settlement", LogLevel.Error));
        // The rest of the copy is still filled in, so unreadable parameters do not stop the
        // settlement.
        Assert.Equal(60, copy.Fps);
    }

    /// <summary>
    /// Builds a bracket with ids 1 to 16 in seat order and the results of three rounds already
    /// present. CurrentCupStep alone decides how many of those rounds are applied to find the
    /// players still in.
    /// </summary>
    private static CupMatchInfo Cup(CupMatchStep step)
    {
        var cup = new CupMatchInfo { CurrentCupStep = step, CupPlayersInfo = new CupPlayersInfo() };
        for (ulong id = 1; id <= 16; id++) cup.CupPlayersInfo.ListPlayersInfoOnServe.Add(new CurrentPlayerInfoOnServe { PlayerID = id });
        // The upper player of every pair wins, except in pair 0 of the first round.
        cup.Scores16In8.AddRange(Enumerable.Range(0, 8).Select(k => new CupMatchScore { ScoreUp = k == 0 ? 1 : 2, ScoreDown = k == 0 ? 2 : 0 }));
        // The first round leaves 2, 3, 5, 7, 9, 11, 13, 15, and upper wins in these four pairs
        // leave 2, 5, 9, 13.
        cup.Scores8In4.AddRange(Enumerable.Range(0, 4).Select(_ => new CupMatchScore { ScoreUp = 2, ScoreDown = 1 }));
        // Player 2 beats 5 by 2-0, while in the second pair the lower player wins 0-2, so 13 goes
        // through ahead of 9.
        cup.Scores4In2.AddRange(Enumerable.Range(0, 2).Select(k => new CupMatchScore { ScoreUp = k == 1 ? 0 : 2, ScoreDown = k == 1 ? 2 : 0 }));
        return cup;
    }

    [Theory]
    [InlineData(CupMatchStep.Start, new ulong[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData(CupMatchStep.Finish16In8, new ulong[] { 2, 3, 5, 7, 9, 11, 13, 15 })]
    [InlineData(CupMatchStep.Finish8In4, new ulong[] { 2, 5, 9, 13 })]
    [InlineData(CupMatchStep.Finish4In2, new ulong[] { 2, 13 })]   // the two finalists
    public void Cup_copy_scores_the_players_of_the_current_step(CupMatchStep step, ulong[] players)
    {
        var cup = Cup(step);
        var steps = new TestCupSteps();
        // Player 2 is the user because that id is still in at every tested step and always sits in
        // pair 0, which lets param.Scores[0] be checked in every row.
        var m = FinishedMatch(new MatchSettleResult { MatchTypeOffline = MatchTypeOffline.CupMatch, MyplayerID = 2 });

        var copy = MatchSettlement.CreateOfflineSettleCopy(m.Score, new OfflineSettleInputs(true, 4, 8, cup, steps));

        // Assert.Single requires exactly one scoring call, so the players of earlier rounds are
        // worked out from stored results, not scored again.
        Assert.Equal(players, Assert.Single(steps.ScoredPlayers).Select(p => p.PlayerID));
        var param = CommonTool.GetProtoFromBase64<MatchParamForCup>(copy.ParamBase64ForMatch)!;
        Assert.Equal(step, param.CurrentCupStep);
        // Each pair yields one score: sixteen players give 8 and the two finalists give 1.
        Assert.Equal(players.Length / 2, param.Scores.Count);
        Assert.Equal(new CupMatchScore { ScoreUp = 2, ScoreDown = 1 }, param.Scores[0]);   // the user's real games
        Assert.False(cup.IsLost);
    }

    [Fact]
    public void A_lost_cup_match_marks_the_cup_lost_with_the_user_on_blue()
    {
        // The match ends 2-1 for red, so with the user on blue the user's own games are 1. That is
        // why the expected score reads 1-2 and the cup is marked lost.
        var cup = Cup(CupMatchStep.Start);
        var m = FinishedMatch(new MatchSettleResult { MatchTypeOffline = MatchTypeOffline.CupMatch, MyplayerID = 1 });
        // The user plays blue and lost 1-2.
        var copy = MatchSettlement.CreateOfflineSettleCopy(m.Score, new OfflineSettleInputs(false, 4, 8, cup, new TestCupSteps()));

        Assert.True(cup.IsLost);
        var param = CommonTool.GetProtoFromBase64<MatchParamForCup>(copy.ParamBase64ForMatch)!;
        Assert.Equal(new CupMatchScore { ScoreUp = 1, ScoreDown = 2 }, param.Scores[0]);
    }

    [Fact]
    public void A_later_cup_step_has_no_scores()
    {
        // With the final already played no pair is left to score. The step is still written to the
        // parameters, with an empty score list, and the scoring helper is not called.
        var cup = Cup(CupMatchStep.Finish2In1);
        var steps = new TestCupSteps();
        var m = FinishedMatch(new MatchSettleResult { MatchTypeOffline = MatchTypeOffline.CupMatch });
        var copy = MatchSettlement.CreateOfflineSettleCopy(m.Score, new OfflineSettleInputs(true, 4, 8, cup, steps));

        var param = CommonTool.GetProtoFromBase64<MatchParamForCup>(copy.ParamBase64ForMatch)!;
        Assert.Equal(CupMatchStep.Finish2In1, param.CurrentCupStep);
        Assert.Empty(param.Scores);
        Assert.Empty(steps.ScoredPlayers);
    }

    [Fact]
    public void A_cup_match_without_a_current_cup_is_an_error_and_keeps_its_parameters()
    {
        var m = FinishedMatch(new MatchSettleResult { MatchTypeOffline = MatchTypeOffline.CupMatch, ParamBase64ForMatch = "AA==" });
        using var log = Log.Capture();
        // The cup and the helper are omitted from the inputs. The copy is still returned, with the
        // descriptor's parameter string untouched and an error in the log.
        var copy = MatchSettlement.CreateOfflineSettleCopy(m.Score, new OfflineSettleInputs(true, 4, 8));
        Assert.Equal("AA==", copy.ParamBase64ForMatch);
        Assert.True(log.Contains("without a current cup", LogLevel.Error));
    }
}
