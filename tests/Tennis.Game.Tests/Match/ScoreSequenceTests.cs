/*
 * Plays whole matches and checks what builds up over them: the order of serves, the games, the
 * per-game point entries, the statistics and the career stars. ScriptedMatch turns letters or
 * single calls into points and records the serves, which Describe renders as short strings for
 * comparison. A point only prepares the next serve; ServeNext has to put it into play before the
 * next point, and PlayPoints does this for a whole string. The last test sets scores directly and
 * asks which banner and commentary go with a serve.
 */
using Protobuf;

namespace Tennis.Game.Tests.Match;

public class ScoreSequenceTests
{
    /// <summary>
    /// Example: "3&gt;1R rest" is player 3 serving to player 1 from the right half, first serve,
    /// after a rest; "1&gt;3L2" is a second serve from the left half.
    /// </summary>
    private static string Describe(ServiceInfo s) =>
        $"{s.servicePlayer.PlayerID}>{s.receivePlayer.PlayerID}{(s.isLeftSide ? "L" : "R")}{(s.isFirstTimeService ? "" : "2")}{(s.isHaveRest ? " rest" : "")}";

    [Fact]
    public void Singles_full_match_serves_alternate_halves_and_pass_to_the_other_side_after_each_game()
    {
        var m = new ScriptedMatch(doubles: false);
        // game 1: red holds to 15; game 2: blue serves, red breaks through deuce and advantage.
        m.PlayPoints("rrbrr");
        // Passes 3-3 on the sixth point, then advantage and game, so red's entry is 5 against
        // blue's 3.
        m.PlayPoints("rbrbrbrr");

        Assert.True(m.Score.CheckIsMatchFinished());
        // The half follows the points played in the game: even is right, odd is left, starting
        // again from the right in a new game. Five and eight points give thirteen serves, with
        // none after the last point.
        Assert.Equal(new[]
        {
            "1>3R", "1>3L", "1>3R", "1>3L", "1>3R",
            "3>1R rest", "3>1L", "3>1R", "3>1L", "3>1R", "3>1L", "3>1R", "3>1L",
        }, m.Serves.Select(Describe));
        Assert.Equal((2, 0), (m.Score.i_redBigScore, m.Score.i_blueBigScore));
        Assert.Equal(new[] { 4, 5 }, m.Score.listRedScoreLittle);
        Assert.Equal(new[] { 1, 3 }, m.Score.listBlueScoreLittle);
        // Red won the game that blue served, which is the one break.
        Assert.Equal((1, 0), (m.Score.i_redBreakPoint, m.Score.i_blueBreakPoint));
    }

    [Fact]
    public void Doubles_receivers_alternate_and_the_serve_passes_to_the_partner_of_the_last_receiver()
    {
        var m = new ScriptedMatch(doubles: true);
        m.PlayPoints("rrrr");    // game 1: red 1 serves, last point received by 4
        m.PlayPoints("bbbb");    // game 2: blue 3 serves to 2, 1, 2, 1
        m.PlayPoints("rbrbrr");  // game 3: red 2 serves to 4, 3, ...

        // Player 4 receives last in game 1, so partner 3 serves game 2; player 1 receives last
        // there, so partner 2 serves game 3.
        Assert.Equal(new[]
        {
            "1>3R", "1>4L", "1>3R", "1>4L",
            "3>2R rest", "3>1L", "3>2R", "3>1L",
            "2>4R rest", "2>3L", "2>4R", "2>3L", "2>4R", "2>3L",
        }, m.Serves.Select(Describe));
        Assert.Equal((2, 1), (m.Score.i_redBigScore, m.Score.i_blueBigScore));
        Assert.True(m.Score.CheckIsMatchFinished());
    }

    [Fact]
    public void Lets_and_faults_keep_the_server_and_a_rest_precedes_every_game_including_the_decider()
    {
        var m = new ScriptedMatch(doubles: false);
        void Step(Func<bool> point)
        {
            point();
            // The point's own result is ignored. The finished check matters because a serve is
            // prepared even after the deciding point.
            if (!m.Score.CheckIsMatchFinished()) m.ServeNext();
        }

        Step(m.Let);             // same first serve again
        Step(m.Fault);           // second serve
        Step(m.Let);             // let on the second serve: still the second serve
        Step(() => m.RallyWonBy(true));
        Step(m.Fault);
        Step(m.Fault);           // double fault: 15-15
        m.PlayPoints("rr");      // 40-15
        m.PlayPoints("r");       // game red
        m.PlayPoints("rbbbb");   // game blue (blue serves)
        m.PlayPoints("bbbb");    // decider: red serves again after a rest

        // Game 1 takes nine serves for five points: two lets and two faults add four. A let
        // repeats the serve unchanged, including its "2" mark.
        Assert.Equal(new[]
        {
            "1>3R", "1>3R", "1>3R2", "1>3R2", "1>3L", "1>3L2", "1>3R", "1>3L", "1>3R",
            "3>1R rest", "3>1L", "3>1R", "3>1L", "3>1R",
            "1>3R rest", "1>3L", "1>3R", "1>3L",
        }, m.Serves.Select(Describe));
        Assert.Equal((1, 2), (m.Score.i_redBigScore, m.Score.i_blueBigScore));
        Assert.Equal(1, m.Score.i_redDoubleFault);
        // Blue won two games but only the decider was on red's serve, so one break counts.
        Assert.Equal(1, m.Score.i_blueBreakPoint);
    }

    [Fact]
    public void Statistics_after_a_scripted_match()
    {
        var m = new ScriptedMatch(doubles: false);
        var red = m.Players["1"];
        var blue = m.Players["3"];

        // Game 1, red serving: ace, double fault, two winners, ace.
        m.Ace(); m.ServeNext();
        // Both faults are needed, with a serve between them, to make one double fault and give
        // blue the point.
        m.Fault(); m.ServeNext(); m.Fault(); m.ServeNext();
        m.RallyWonBy(true); m.ServeNext();
        m.RallyWonBy(true); m.ServeNext();
        m.Ace(); m.ServeNext();
        // Game 2, blue serving: blue aces once, red wins with a skill shot, then breaks.
        m.Ace(); m.ServeNext();
        // The skill type stays on the character until it is changed, so it is cleared after one
        // rally to keep the later points from counting as skill scores.
        red.LastHitSkillType = Enum_SkillType.SkillPower1;
        m.RallyWonBy(true); m.ServeNext();
        red.LastHitSkillType = null;
        m.PlayPoints("rr");
        m.PlayPoints("r");
        // Strokes reported by shot commands along the way.
        m.Score.AddPefectStrokes(red);
        // The match is already decided here, yet stroke and drink reports are still added to the
        // totals.
        m.Score.AddPefectStrokes(red);
        m.Score.AddPefectStrokes(blue);
        m.Score.AddMaxPowerStrokes(blue);
        m.Score.AddSkillStrokesAmmount(red);
        m.Score.AddDrinkCount(2);
        m.Score.AddDrinkCount(1);

        var s = m.Score;
        Assert.True(s.CheckIsMatchFinished());
        Assert.Equal((2, 0), (s.i_redBigScore, s.i_blueBigScore));
        Assert.Equal((2, 1), (s.i_redACEAmmount, s.i_blueACEAmmount));
        Assert.Equal((1, 0), (s.i_redDoubleFault, s.i_blueDoubleFault));
        Assert.Equal((1, 0), (s.i_redBreakPoint, s.i_blueBreakPoint));
        Assert.Equal((1, 0), (s.i_redSkillScore, s.i_blueSkillScore));
        Assert.Equal((2, 1), (s.i_redPefectStrokes, s.i_bluePefectStrokes));
        Assert.Equal((0, 1), (s.i_redMaxPowerStrokes, s.i_blueMaxPowerStrokes));
        Assert.Equal((1, 0), (s.i_redSkillStroke1, s.i_blueSkillStroke2));
        Assert.Equal(new[] { 4, 4 }, s.listRedScoreLittle);
        Assert.Equal(new[] { 1, 1 }, s.listBlueScoreLittle);
        Assert.Equal(3, s.m_drinkCount);
    }

    [Theory]
    // red games, blue games, blue game entries, stars before -> stars
    [InlineData(2, 0, new[] { 0, 0 }, 0, 3)]
    [InlineData(2, 0, new[] { 2, 0 }, 0, 2)]
    [InlineData(2, 1, new[] { 1, 4, 2 }, 0, 1)]
    [InlineData(2, 1, new[] { 1, 4, 2 }, 2, 2)]
    [InlineData(2, 0, new[] { 0, 0 }, 5, 5)]
    [InlineData(1, 2, new[] { 4, 0, 4 }, 1, 1)]
    [InlineData(0, 2, new[] { 4, 4 }, 0, 0)]
    public void Career_stars(int redGames, int blueGames, int[] blueEntries, int before, int expected)
    {
        // A win earns 1 to 3 stars depending on the blue score, and the result is the better of
        // that and the stars held before: earning 1 with 2 in hand stays at 2. A lost match
        // returns the earlier number.
        var m = new ScriptedMatch(doubles: false);
        PlayGames(m, redGames, blueGames, blueEntries);
        Assert.Equal(expected, m.Score.GetCareerStarsAmmount(before));
    }

    /// <summary>Plays the games in order (red's first), blue taking the given points in each game.</summary>
    internal static void PlayGames(ScriptedMatch m, int redGames, int blueGames, int[] bluePointsPerGame)
    {
        int r = 0, b = 0;
        foreach (int bluePoints in bluePointsPerGame)
        {
            // Red takes a game while it still needs one and is not ahead, or once blue has its
            // share. For 2 and 1 games the order is red, blue, red. The array needs one entry per
            // game, or the final check fails.
            bool redWins = r < redGames && (b >= blueGames || r <= b);
            if (redWins)
            {
                // Blue's points are capped at 2 because three of them before red's four would lead
                // to deuce and leave the game open. In games that blue wins the entry is ignored
                // and blue wins to love.
                m.PlayPoints(new string('b', Math.Min(bluePoints, 2)) + "rrrr");
                r++;
            }
            else
            {
                m.PlayPoints("bbbb");
                b++;
            }
        }
        Assert.Equal((redGames, blueGames), (m.Score.i_redBigScore, m.Score.i_blueBigScore));
    }

    [Theory]
    // red games, blue games, red points, blue points, red serving, first serve -> banner, commentary
    [InlineData(1, 0, 3, 2, true, true, MatchBanner.MatchPoint, EnumCommentaryKey.match_point)]
    [InlineData(1, 0, 4, 3, false, true, MatchBanner.MatchPoint, EnumCommentaryKey.match_point)]
    [InlineData(1, 0, 3, 3, true, true, null, null)]
    [InlineData(0, 1, 2, 3, true, true, MatchBanner.MatchPoint, EnumCommentaryKey.match_point)]
    [InlineData(0, 0, 2, 3, true, true, MatchBanner.BreakPoint, EnumCommentaryKey.break_point)]
    [InlineData(0, 0, 3, 4, true, true, MatchBanner.BreakPoint, EnumCommentaryKey.break_point)]
    [InlineData(0, 0, 3, 2, false, true, MatchBanner.BreakPoint, EnumCommentaryKey.break_point)]
    [InlineData(0, 0, 3, 2, true, true, null, null)]
    [InlineData(0, 0, 3, 3, true, true, null, null)]
    [InlineData(1, 1, 3, 0, true, false, MatchBanner.SecondService, null)]
    public void Serve_start_banners(int redGames, int blueGames, int redPoints, int bluePoints, bool redServes, bool first,
        string? banner, EnumCommentaryKey? commentary)
    {
        var m = new ScriptedMatch(doubles: false);
        m.Score.SetBigScore(true, redGames);
        m.Score.SetBigScore(false, blueGames);
        m.Score.SetTurnScore(true, redPoints);
        m.Score.SetTurnScore(false, bluePoints);

        // The rows also fix precedence. At 0-1 in games and 30-40 on red's serve the point would
        // be both a break and a match point, and match point wins; at 1-1 and 40-0 a second serve
        // shows SecondService instead of match point.
        Assert.Equal(banner, m.Score.GetServeBanner(redServes, first, out var said));
        Assert.Equal(commentary, said);
    }
}
