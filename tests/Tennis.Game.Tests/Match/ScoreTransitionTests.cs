/*
 * Checks single scoring steps: what one point, fault, let or ace does to the score, and which
 * messages, sounds, commentary and team states follow, in which order. Most tests set the point
 * counts directly, trigger one event through ScriptedMatch or Score.ApplyScore, then read the
 * score, the Recorder and the serve prepared in Next. Point counts run 0, 1, 2, 3 for love to 40,
 * and 4 is advantage. Recorder.Clear is called after the setup where a test compares the complete
 * event list.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

public class ScoreTransitionTests
{
    // red points, blue points before; scorer red; red, blue after; game; red and blue game entries; what shows
    public static readonly TheoryData<int, int, bool, int, int, bool, int, int, string> Points = new()
    {
        { 0, 0, true, 1, 0, false, -1, -1, "30" },
        { 1, 2, false, 1, 3, false, -1, -1, "30" },
        { 2, 3, true, 3, 3, false, -1, -1, MatchBanner.Deuce },
        { 3, 3, false, 3, 4, false, -1, -1, "30" },     // advantage blue
        { 3, 4, true, 3, 3, false, -1, -1, MatchBanner.Deuce }, // back to deuce
        { 4, 3, true, 0, 0, true, 5, 3, "game" },      // game from advantage
        { 3, 4, false, 0, 0, true, 3, 5, "game" },
        { 3, 2, true, 0, 0, true, 4, 2, "game" },      // 40-30
        { 0, 3, false, 0, 0, true, 0, 4, "game" },     // 0-40
        { 3, 3, true, 4, 3, false, -1, -1, "30" },     // 40-40 is not a game
    };

    /// <summary>
    /// Runs each row once as singles and once as doubles by putting the flag in front: { 0, 0,
    /// true, ... } becomes { false, 0, 0, true, ... }. The flag must stay first to match the
    /// parameter order of the test.
    /// </summary>
    public static IEnumerable<object[]> PointsInBothFormats() =>
        Points.SelectMany(row => new[] { row.Prepend(false).ToArray(), row.Prepend(true).ToArray() });

    [Theory]
    [MemberData(nameof(PointsInBothFormats))]
    public void Point_rule_with_deuce_and_advantage(bool doubles, int red, int blue, bool redScores,
        int redAfter, int blueAfter, bool game, int redEntry, int blueEntry, string shows)
    {
        var m = new ScriptedMatch(doubles);
        m.Score.SetTurnScore(true, red);
        m.Score.SetTurnScore(false, blue);

        bool won = m.RallyWonBy(redScores);

        Assert.Equal(game, won);
        Assert.Equal((redAfter, blueAfter), (m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
        // Entries are added only when a game ends, so the -1 values in the table are never
        // compared.
        Assert.Equal(game ? new[] { redEntry } : Array.Empty<int>(), m.Score.listRedScoreLittle);
        Assert.Equal(game ? new[] { blueEntry } : Array.Empty<int>(), m.Score.listBlueScoreLittle);
        Assert.Equal(game ? (redScores ? 1 : 0) : 0, m.Score.i_redBigScore);
        Assert.Equal(game ? (redScores ? 0 : 1) : 0, m.Score.i_blueBigScore);

        // A point sends several messages; the last one tells the player what the point led to, so
        // it is the one checked here.
        var last = m.Recorder.Messages.Last();
        switch (shows)
        {
            case "game":
                Assert.Equal(WndMessaeID.UIMatch_VSShowGameScore, last.Id);
                Assert.Equal(redScores, last.Data[0]);
                break;
            // Stands for the ordinary point display, not for a score of thirty: the table uses it
            // for advantage at 3-4 too.
            case "30":
                Assert.Equal(WndMessaeID.UIMatch_VSShowPointScore, last.Id);
                Assert.Equal(Enum_scoreType.SwingScore, last.Data[0]);
                break;
            // Any other value is itself the banner text expected in the message, as with deuce.
            default:
                Assert.Equal(WndMessaeID.UIMatch_ShowMessage1, last.Id);
                Assert.Equal(shows, last.Data[0]);
                break;
        }
    }

    [Fact]
    public void A_point_hides_the_interface_and_sends_the_dead_ball_states_and_score()
    {
        var m = new ScriptedMatch(doubles: false);
        m.RallyWonBy(false);

        // Red lost the rally, so its team is dejected and blue's celebrates. Neither flag is set,
        // unlike after a let, where the serving side's is true.
        Assert.Equal(new[] { (AIStateKey.Team_DeathBallDejecte, false) }, m.Red.States);
        Assert.Equal(new[] { (AIStateKey.Team_DeathBallCelebrate, false) }, m.Blue.States);
        Assert.Equal(new[] { "applause", "all 28:False", "25:0,1", "30:SwingScore,3" }, m.Recorder.Events);
    }

    [Fact]
    public void A_won_game_sends_points_games_animation_and_game_commentary_in_order()
    {
        var m = new ScriptedMatch(doubles: false);
        m.Score.SetTurnScore(true, 3);
        m.Recorder.Clear();

        Assert.True(m.RallyWonBy(true));

        // Compares content and order together. The points are already back at 0-0 when they are
        // sent, and the games follow as 1-0 before the game animation and the spoken call.
        Assert.Equal(new[] { "applause", "all 28:False", "25:0,0", "25:0,0", "26:1,0", "31:True", "say game_server" }, m.Recorder.Events);
    }

    [Theory]
    // scorer red, red served the game, red games before -> commentary
    [InlineData(true, true, 0, EnumCommentaryKey.game_server)]
    [InlineData(true, false, 0, EnumCommentaryKey.game_receiver)]
    [InlineData(true, true, 1, EnumCommentaryKey.game_set_match_server)]
    [InlineData(false, true, 1, EnumCommentaryKey.game_set_match_receiver)]
    public void Game_commentary_depends_on_match_and_server(bool redScores, bool redServes, int gamesBefore, EnumCommentaryKey expected)
    {
        var m = new ScriptedMatch(doubles: false, redServesFirst: redServes);
        // The earlier games go to the scorer, so one game before makes this game the match.
        // Example: blue scores on red's serve with one game in hand, reaches two, and
        // game_set_match_receiver is said.
        m.Score.SetBigScore(redScores, gamesBefore);
        m.Score.SetTurnScore(redScores, 3);
        m.RallyWonBy(redScores);
        Assert.Equal(expected, m.Recorder.Commentary.Last());
    }

    [Fact]
    public void Ace_that_wins_the_game_counts_the_ace_and_shows_it_before_the_game()
    {
        var m = new ScriptedMatch(doubles: false);
        m.Score.SetTurnScore(true, 3);
        m.Recorder.Clear();

        Assert.True(m.Ace());

        Assert.Equal(1, m.Score.i_redACEAmmount);
        Assert.Equal(0, m.Score.i_blueACEAmmount);
        // The ace call and its banner come between the applause and the hiding of the interface;
        // the rest equals an ordinary won game.
        Assert.Equal(new[] { "applause", "say ace", "33:ACE", "all 28:False", "25:0,0", "25:0,0", "26:1,0", "31:True", "say game_server" },
            m.Recorder.Events);
    }

    [Fact]
    public void Out_shows_out_and_gives_the_point_to_the_previous_hitter()
    {
        var m = new ScriptedMatch(doubles: false);
        var red = m.Players["1"];
        var blue = m.Players["3"];

        // The first player made the error and the second hit before them, so red gets the point
        // from blue's ball.
        m.Score.ApplyScore(Enum_scoreType.SwingOut, blue, red);

        Assert.Equal((1, 0), (m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
        Assert.Contains("say Out", m.Recorder.Events);
        Assert.Equal(new[] { MatchBanner.Out }, m.Recorder.Banners);
    }

    [Theory]
    [InlineData(Enum_scoreType.SwingOut)]
    [InlineData(Enum_scoreType.SwingDontCrossNets)]
    public void An_error_without_previous_hitter_goes_to_the_opposing_baseline_player(Enum_scoreType type)
    {
        var m = new ScriptedMatch(doubles: true);
        // The receiver (blue 3) nets the serve return with no stroke before it but the serve's.
        m.Score.ApplyScore(type, m.Players["3"], null);
        // The point goes by the erring player's team, so red scores although no red hitter was
        // given.
        Assert.Equal((1, 0), (m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
    }

    [Fact]
    public void Let_repeats_the_serve_with_its_first_or_second_state()
    {
        var m = new ScriptedMatch(doubles: false);
        // Second serve and left half both differ from a new match's opening serve, so a let that
        // started afresh instead of repeating would be noticed.
        m.ApplyServe(m.Current with { isFirstTimeService = false, isLeftSide = true });
        m.Recorder.Clear();

        Assert.False(m.Let());

        Assert.Equal(new ServiceInfo(m.Players["1"], m.Players["3"], false, true, false), m.Next);
        // The flag is true for the team that serves again and false for the receivers.
        Assert.Equal(new[] { (AIStateKey.Team_DeathBallNormal, true) }, m.Red.States);
        Assert.Equal(new[] { (AIStateKey.Team_DeathBallNormal, false) }, m.Blue.States);
        Assert.Equal(new[] { "all 28:False", "say let", "33:LET" }, m.Recorder.Events);
        Assert.Equal((0, 0), (m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
    }

    [Fact]
    public void First_serve_fault_gives_a_second_serve_from_the_same_half()
    {
        var m = new ScriptedMatch(doubles: false);
        m.ApplyServe(m.Current with { isLeftSide = true });
        m.Recorder.Clear();

        Assert.False(m.Fault());

        // Only the first-serve flag changes: the server, the receiver and the left half carry
        // over, and no rest is added.
        Assert.Equal(new ServiceInfo(m.Players["1"], m.Players["3"], false, true, false), m.Next);
        Assert.Equal(new[] { "all 28:False", "say fault", "33:FAULT", "fault sound" }, m.Recorder.Events);
        Assert.Equal(0, m.Score.i_redDoubleFault);
    }

    [Fact]
    public void Second_serve_fault_at_30_40_is_a_game_double_fault_and_break_for_the_receivers()
    {
        var m = new ScriptedMatch(doubles: false);
        m.Score.SetTurnScore(true, 2);
        m.Score.SetTurnScore(false, 3);
        m.Fault();
        // The prepared second serve has to be put into play first; the next fault is judged by the
        // serve that is current.
        Assert.True(m.ServeNext());
        Assert.False(m.Score.isFirstTimeService);

        Assert.True(m.Fault());

        Assert.Equal(1, m.Score.i_blueBigScore);
        Assert.Equal(1, m.Score.i_blueBreakPoint);
        Assert.Equal(0, m.Score.i_redBreakPoint);
        Assert.Equal(1, m.Score.i_redDoubleFault);
        // Red keeps the 2 points it had, and blue's entry is its 3 plus the winning one. As red
        // was serving, the same fault also counts as blue's break.
        Assert.Equal(new[] { 2 }, m.Score.listRedScoreLittle);
        Assert.Equal(new[] { 4 }, m.Score.listBlueScoreLittle);
        Assert.Equal(EnumCommentaryKey.game_receiver, m.Recorder.Commentary.Last());
    }

    [Fact]
    public void Guided_practice_only_calls_the_practice_hook()
    {
        var m = new ScriptedMatch(doubles: false) { IsTourist = true };
        // Keeps the value from before the rallies, so the last assertion can show that no new
        // serve was prepared.
        var next = m.Next;

        Assert.False(m.RallyWonBy(true));
        Assert.False(m.RallyWonBy(false));

        Assert.Equal(new[] { true, false }, m.TouristPoints);
        Assert.Equal((0, 0), (m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
        Assert.Empty(m.Red.States);
        Assert.Empty(m.Blue.States);
        Assert.Empty(m.Recorder.Events);
        Assert.Equal(next, m.Next);
    }

    [Fact]
    public void A_point_won_after_a_skill_shot_counts_for_the_winner_side_also_through_an_opponent_error()
    {
        var m = new ScriptedMatch(doubles: false);
        var red = m.Players["1"];
        var blue = m.Players["3"];
        red.LastHitSkillType = Enum_SkillType.SkillCurve1;

        m.Score.ApplyScore(Enum_scoreType.SwingScore, red, blue);   // a winner
        m.ServeNext();
        // Red's skill type is still set from the point before, so blue's error counts as red's
        // second skill score.
        m.Score.ApplyScore(Enum_scoreType.SwingOut, blue, red);     // blue's reply goes out
        m.ServeNext();
        // SkillNormal is a set value but does not count as a skill, so blue's winner adds nothing.
        blue.LastHitSkillType = Enum_SkillType.SkillNormal;
        m.Score.ApplyScore(Enum_scoreType.SwingScore, blue, red);   // no skill

        Assert.Equal(2, m.Score.i_redSkillScore);
        Assert.Equal(0, m.Score.i_blueSkillScore);
    }

    [Fact]
    public void After_the_second_game_the_match_is_finished_although_a_rest_serve_is_prepared()
    {
        var m = new ScriptedMatch(doubles: false);
        m.PlayPoints("rrrr");
        Assert.False(m.Score.CheckIsMatchFinished());
        m.PlayPoints("rrrr");

        Assert.True(m.Score.CheckIsMatchFinished());
        // Scoring prepares the next serve without regard to the end of the match, so a caller has
        // to ask CheckIsMatchFinished before serving, not test Next for null.
        Assert.NotNull(m.Next);
        Assert.True(m.Next!.Value.isHaveRest);
    }

    [Fact]
    public void A_scorer_without_a_side_is_an_error_and_changes_nothing()
    {
        var m = new ScriptedMatch(doubles: false);
        // A character whose team is null, so no side can be credited. That case and a null scorer
        // each return false and log their own error.
        var lost = new TestCharacter("9", null);
        using var log = Log.Capture();

        Assert.False(m.Score.AddTurnScore(Enum_scoreType.SwingScore, lost));
        Assert.False(m.Score.AddTurnScore(Enum_scoreType.SwingScore, null));

        Assert.True(log.Contains("ourTeam==null", LogLevel.Error));
        Assert.True(log.Contains("scorePlayer==null", LogLevel.Error));
        Assert.Equal((0, 0), (m.Score.i_redTurnScore, m.Score.i_blueTurnScore));
        Assert.Empty(m.Recorder.Events);
    }

    [Fact]
    public void A_let_without_a_stored_serve_is_an_error_and_prepares_nothing()
    {
        var m = new ScriptedMatch(doubles: false);
        // A let takes the serve to repeat from the server's ReadyService, so with it removed there
        // is nothing to prepare and Next stays null.
        m.Players["1"].ReadyService = null;
        using var log = Log.Capture();

        m.Let();

        Assert.True(log.Contains("readyService==null", LogLevel.Error));
        Assert.Null(m.Next);
    }
}
