/*
 * Checks when a match counts as finished and that later dead balls leave its result alone.
 * ScriptedMatch plays points given as letters, r for red and b for blue, and the tests then call
 * its Score directly to apply late results or set scores by hand.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

public class MatchEndScoreTests
{
    [Theory]
    [InlineData(Enum_scoreType.SwingScore, true)]
    [InlineData(Enum_scoreType.SwingScore, false)]
    [InlineData(Enum_scoreType.ServiceScore, true)]
    [InlineData(Enum_scoreType.ServiceFault, false)]
    [InlineData(Enum_scoreType.ServiceLet, false)]
    [InlineData(Enum_scoreType.SwingOut, true)]
    [InlineData(Enum_scoreType.SwingDontCrossNets, false)]
    public void A_won_match_stays_won_whatever_dead_balls_follow(Enum_scoreType type, bool redHits)
    {
        var m = new ScriptedMatch(doubles: false);
        // Eight red points make two games of four, which ends the match.
        m.PlayPoints("rrrrrrrr");
        Assert.Equal((2, 0), (m.Score.i_redBigScore, m.Score.i_blueBigScore));
        m.ServeNext(); // a serve after the end (a forged or recorded one) changes nothing either
        var hitter = m.Players[redHits ? "1" : "3"];
        var other = m.Players[redHits ? "3" : "1"];
        int serves = m.Serves.Count;
        using var log = Log.Capture();

        for (int i = 0; i < 4; i++)
        {
            // Clearing the flag makes each ServiceFault arrive as a second-serve fault, the kind
            // that would otherwise add a double fault and a point.
            m.Score.SetIsFirstTimeService(false);
            Assert.False(m.Score.ApplyScore(type, hitter, other));
        }

        Assert.True(m.Score.CheckIsMatchFinished());
        Assert.Equal((2, 0, 0, 0), (m.Score.i_redBigScore, m.Score.i_blueBigScore, m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
        Assert.Equal(new[] { 4, 4 }, m.Score.listRedScoreLittle);
        Assert.Equal((0, 0), (m.Score.i_redDoubleFault, m.Score.i_blueDoubleFault));
        Assert.Equal(serves, m.Serves.Count);
        // Each of the four rejected calls must leave one warning.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("after the end of the match")));
    }

    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(3, 0, true)]
    [InlineData(1, 4, true)]
    [InlineData(1, 1, false)]
    public void A_match_is_finished_once_a_side_has_two_games_or_more(int red, int blue, bool finished)
    {
        var m = new ScriptedMatch(doubles: false);
        m.Score.SetBigScore(true, red);
        m.Score.SetBigScore(false, blue);
        Assert.Equal(finished, m.Score.CheckIsMatchFinished());
    }

    [Theory]
    [InlineData(-1, 2, 0)]
    [InlineData(5, 2, 0)]
    [InlineData(6, 2, 0)]
    [InlineData(int.MaxValue, 2, 0)]
    [InlineData(0, 2, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(4, 1, 1)]
    public void Set_turn_score_takes_only_the_point_counts_of_a_game(int set, int pointsAfterTwoRedPoints, int redGames)
    {
        var m = new ScriptedMatch(doubles: false);
        m.Score.SetTurnScore(true, set);
        m.Score.SetTurnScore(false, set == 4 ? 3 : 0); // advantage is against 40
        // Two red points show whether the set value was taken. A refused 5 leaves 0, so red
        // reaches 2; an accepted 2 goes to 3 and then wins the game; an accepted 3 wins on the
        // first point and has 1 in the next game.
        m.PlayPoints("rr");
        Assert.Equal((pointsAfterTwoRedPoints, redGames), (m.Score.i_redTurnScore, m.Score.i_redBigScore));
    }
}
