/*
 * Checks the cup bracket in GameTool: ability levels, simulated pairings, who goes through, and
 * how a cup is created, sent and advanced. Pairing i joins entries 2i and 2i+1 of a round's player
 * list, and its winner becomes entry i of the next round. Seats gives players whose id equals
 * their seat, so an expected id list can be read as seat numbers. CurrentCupStep tells which
 * rounds are done and must agree with the score lists filled so far. Random draws come from a
 * SeededRandom with a fixed seed, so runs repeat.
 */
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;

using GameTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Messages;

public class CupTests
{
    /// <summary>A record whose six abilities sum to <paramref name="sum"/> (ability level from the ladder).</summary>
    private static CurrentPlayerInfoOnServe Seat(ulong id, int sum = 300) => new()
    {
        PlayerID = id,
        CharacterIndex = (int)id,
        CurrentAbilityValues = new AllAbilityValues { Speed = sum - 250, Power = 50, Stamina = 50, ForeHand = 50, BackHand = 50, Serve = 50 },
    };

    private static List<CurrentPlayerInfoOnServe> Seats(int n) => Enumerable.Range(0, n).Select(i => Seat((ulong)i)).ToList();

    /// <summary>
    /// ScoreUp belongs to the upper, even-numbered entry of a pairing and ScoreDown to the odd one
    /// below it.
    /// </summary>
    private static CupMatchScore S(int up, int down) => new() { ScoreUp = up, ScoreDown = down };

    /// <summary>
    /// The pairs 453/454 and 1104/1105 pin both sides of a threshold; 0 and 5000 show that the
    /// level stays within 1 to 9.
    /// </summary>
    [Theory]
    [InlineData(453, 1)]
    [InlineData(454, 2)]
    [InlineData(1104, 8)]
    [InlineData(1105, 9)]
    [InlineData(5000, 9)]
    [InlineData(0, 1)]
    public void Ability_level_ladder(int sum, int level) => Assert.Equal(level, GameTool.GetPlayerAbilityLevel(sum));

    [Fact]
    public void Winners_take_the_upper_entry_only_with_more_games()
    {
        var players = Seats(8);
        // Pairing (0,1) at 2:0 sends 0 through, (2,3) at 1:2 sends 3, (6,7) at 2:1 sends 6. The
        // level score 1:1 in (4,5) goes to the lower entry, 5.
        var winners = GameTool.GetCupPlayer(players, [S(2, 0), S(1, 2), S(1, 1), S(2, 1)]);
        Assert.Equal([0UL, 3UL, 5UL, 6UL], winners.Select(p => p.PlayerID));
        // fewer scores than pairings: only the scored pairings give winners
        Assert.Equal([0UL], GameTool.GetCupPlayer(players, [S(2, 0)]).Select(p => p.PlayerID));
    }

    /// <summary>
    /// Seats 4 and 5 share pairing 2, so both rows look at scores[2]. For user 5 the 2:0 win has to
    /// be stored as 0 up and 2 down.
    /// </summary>
    [Theory]
    [InlineData(4UL, 2, 1, 2, 1)]
    [InlineData(5UL, 2, 0, 0, 2)] // the user in the lower place finds its games in scoreDown
    public void The_users_pairing_gets_the_real_games(ulong me, int myGames, int oppGames, int up, int down)
    {
        var scores = GameTool.GetCupScores(myGames, oppGames, me, Seats(8), new SeededRandom(1));
        Assert.Equal(4, scores.Count);
        Assert.Equal((up, down), (scores[2].ScoreUp, scores[2].ScoreDown));
        // The pairings without the user are simulated and must look like a finished best of three:
        // one side has 2, the other 0 or 1. The "or" is part of the pattern, so it binds before
        // the &&.
        foreach (var s in scores.Where((_, i) => i != 2))
            Assert.True((s.ScoreUp == 2 && s.ScoreDown is 0 or 1) || (s.ScoreDown == 2 && s.ScoreUp is 0 or 1));
    }

    /// <summary>
    /// A lone player has no partner, so the result is an empty list and not an error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_players_give_no_pairing(int n) => Assert.Empty(GameTool.GetCupScores(2, 0, 0, Seats(n), new SeededRandom(1)));

    [Fact]
    public void Simulated_odds_follow_the_level_powers()
    {
        // The fixed seed makes the sampled shares repeatable, so the bounds below cannot fail by
        // chance from run to run.
        var random = new SeededRandom(42);
        const int runs = 20_000;
        int strongUpper = 0, equal = 0;
        for (int i = 0; i < runs; i++)
        {
            if (GameTool.SimulateCupPairing(9, 1, random).ScoreUp == 2) strongUpper++;
            if (GameTool.SimulateCupPairing(5, 5, random).ScoreUp == 2) equal++;
        }
        // Level 9 against level 1 must win more than 19,700 of the 20,000 pairings.
        Assert.True(strongUpper > runs * 0.985, $"strong upper won {strongUpper}");
        // Equal levels must land between 9,400 and 10,600, which shows that the upper place brings
        // no advantage.
        Assert.InRange(equal, runs * 0.47, runs * 0.53);
    }

    [Fact]
    public void Round_players_and_the_next_opponent_follow_the_bracket()
    {
        // MySeatIn16 keeps the first-round seat for the whole cup. Before any round is played,
        // seat 5 meets the other half of pairing (4,5).
        var cup = new CupMatchInfo { CupPlayersInfo = new CupPlayersInfo { ListPlayersInfoOnServe = { Seats(16) } }, MySeatIn16 = 5 };
        Assert.Equal(4, GameTool.GetCupOpponent(cup)!.Value.Seat);

        cup.CurrentCupStep = CupMatchStep.Finish16In8;
        // Winners by pairing are 0, 3, 5, 6, then the upper seats 8, 10, 12, 14. Seat 5 is now
        // entry 2 of the round and meets entry 3, which is seat 6: Seat reports the place among
        // 16, not the index in the round.
        cup.Scores16In8.Add([S(2, 0), S(0, 2), S(1, 2), S(2, 1), S(2, 0), S(2, 0), S(2, 0), S(2, 0)]);
        Assert.Equal([0UL, 3UL, 5UL, 6UL, 8UL, 10UL, 12UL, 14UL], GameTool.GetCupRoundPlayers(cup).Select(p => p.PlayerID));
        Assert.Equal(6, GameTool.GetCupOpponent(cup)!.Value.Seat);

        cup.CurrentCupStep = CupMatchStep.Finish8In4;
        // The pairings are now (0,3), (5,6), (8,10) and (12,14). The 1:1 sends 3 through, and 0:2
        // puts the user's seat 5 out.
        cup.Scores8In4.Add([S(1, 1), S(0, 2), S(2, 0), S(2, 0)]);
        Assert.Equal([3UL, 6UL, 8UL, 12UL], GameTool.GetCupRoundPlayers(cup).Select(p => p.PlayerID));
        Assert.Null(GameTool.GetCupOpponent(cup)); // seat 5 lost in the quarter-final

        cup.CurrentCupStep = CupMatchStep.Finish2In1;
        Assert.Empty(GameTool.GetCupRoundPlayers(cup));
    }

    [Fact]
    public void A_new_cup_seats_the_user_once_among_computer_opponents_in_a_random_order()
    {
        var me = Seat(9000);
        // Index 4 reserves that character slot for the user, so the factory must not be asked for
        // it.
        me.CharacterIndex = 4;
        var made = new List<int>();
        var cup = GameTool.CreateNewCup(CourtType.CourtGrass, me, s => { made.Add(s); return Seat((ulong)s); }, new SeededRandom(7))!;

        var seats = cup.CupPlayersInfo.ListPlayersInfoOnServe;
        Assert.Equal(16, seats.Count);
        // The factory runs once per remaining slot in ascending order; the shuffle must not change
        // the order of these calls.
        Assert.Equal(Enumerable.Range(0, 16).Where(s => s != 4), made);
        // MySeatIn16 has to be the user's place after the shuffle, and the seat holds the same
        // object, not a copy.
        Assert.Same(me, seats[cup.MySeatIn16]);
        Assert.Equal(Enumerable.Range(0, 16), seats.Select(p => p.CharacterIndex).Order());
        // Depends on seed 7 giving an order other than the sorted one; recheck it if the seed or
        // the number of draws changes.
        Assert.NotEqual(Enumerable.Range(0, 16), seats.Select(p => p.CharacterIndex));
        Assert.Equal((CourtType.CourtGrass, CupMatchStep.Start, false), (cup.CourtType, cup.CurrentCupStep, cup.IsLost));
        Assert.Empty(cup.Scores16In8);
    }

    [Fact]
    public void A_user_character_without_a_cup_slot_makes_no_cup()
    {
        var me = Seat(9000);
        // Slots run from 0 to 15, so 16 is the first index without one.
        me.CharacterIndex = 16;
        Assert.Null(GameTool.CreateNewCup(CourtType.CourtHard, me, s => Seat((ulong)s), new SeededRandom(1)));
    }

    [Fact]
    public void Cup_creation_sends_the_players_alone_and_the_cup_with_an_empty_player_list()
    {
        var cup = new CupMatchInfo { CourtType = CourtType.CourtClay, MySeatIn16 = 3, CupPlayersInfo = new CupPlayersInfo { ListPlayersInfoOnServe = { Seats(16) } } };
        var form = GameTool.GetCreateCupForm(cup);
        // The order matters below, where the entries are read by position.
        Assert.Equal(["playersInfoBase64", "cupsDatasBase64"], form.Select(f => f.Key));

        var players = CupPlayersInfo.Parser.ParseFrom(Convert.FromBase64String(form[0].Value));
        Assert.Equal(16, players.ListPlayersInfoOnServe.Count);
        // The tag is (3 << 3) | 2 = 0x1A.
        Assert.Equal(0x1A, Convert.FromBase64String(form[0].Value)[0]); // field 3, length-delimited

        byte[] cupBytes = Convert.FromBase64String(form[1].Value);
        // A sub-message left unset would write no bytes. One that is set but empty writes its tag,
        // (1 << 3) | 2 = 0x0A, and the length 0.
        Assert.Equal([0x0A, 0x00], cupBytes[..2]); // field 1 present as an empty message
        Assert.Equal(16, cup.CupPlayersInfo.ListPlayersInfoOnServe.Count); // the cup itself keeps its players
    }

    /// <summary>
    /// Proto3 leaves out fields at their default value, so a 0:0 score takes zero bytes and empty
    /// input is a valid message.
    /// </summary>
    [Fact]
    public void Empty_cup_messages_encode_to_nothing()
    {
        Assert.Empty(new CupPlayersInfo().ToByteArray());
        Assert.Empty(new EventCountRookie().ToByteArray());
        Assert.Empty(S(0, 0).ToByteArray());
    }

    [Theory]
    [InlineData(CupMatchStep.Start, CupMatchStep.Finish16In8)]
    [InlineData(CupMatchStep.Finish16In8, CupMatchStep.Finish8In4)]
    [InlineData(CupMatchStep.Finish8In4, CupMatchStep.Finish4In2)]
    [InlineData(CupMatchStep.Finish4In2, CupMatchStep.Finish2In1)]
    public void Echoed_parameters_advance_the_cup_one_step(CupMatchStep echoed, CupMatchStep next)
    {
        // The cup stays at Start in each row, so the new step must come from the echoed step:
        // Finish8In4 gives Finish4In2 although the cup itself has not moved.
        var cup = new CupMatchInfo { CurrentCupStep = CupMatchStep.Start };
        var param = new MatchParamForCup { CurrentCupStep = echoed, Scores = { S(2, 1), S(0, 2) } };
        Assert.True(GameTool.AdvanceCup(cup, CommonTool.GetBase64FromProto(param)));
        Assert.Equal(next, cup.CurrentCupStep);
        // The echoed scores are stored under the step just reached, not under the echoed one.
        Assert.Equal(param.Scores, GameTool.GetCupStepScores(cup, next));
        Assert.Equal(next == CupMatchStep.Finish2In1, GameTool.IsCupFinished(cup));
    }

    [Theory]
    [InlineData(CupMatchStep.Finish2In1)]
    [InlineData(CupMatchStep.FinalMatch)]
    [InlineData((CupMatchStep)(-1))]
    public void An_echoed_step_outside_the_rounds_changes_nothing(CupMatchStep echoed)
    {
        var cup = new CupMatchInfo { CurrentCupStep = CupMatchStep.Finish4In2 };
        // Clone copies deeply and protobuf messages compare by value, so a change to a step, flag
        // or score would show up in the last assert.
        var before = cup.Clone();
        Assert.False(GameTool.AdvanceCup(cup, CommonTool.GetBase64FromProto(new MatchParamForCup { CurrentCupStep = echoed })));
        Assert.False(GameTool.AdvanceCup(cup, "not base64!"));
        Assert.Equal(before, cup);
    }

    [Fact]
    public void A_lost_cup_is_finished() => Assert.True(GameTool.IsCupFinished(new CupMatchInfo { IsLost = true }));

    [Fact]
    public void The_cup_settlement_scores_the_current_round_through_these_bracket_helpers()
    {
        var cup = new CupMatchInfo
        {
            CupPlayersInfo = new CupPlayersInfo { ListPlayersInfoOnServe = { Seats(16) } },
            CurrentCupStep = CupMatchStep.Finish16In8,
            Scores16In8 = { S(2, 0), S(0, 2), S(2, 0), S(2, 0), S(2, 0), S(2, 0), S(2, 0), S(2, 0) },
        };
        // The user has id 3, won 1 game and lost 2. The earlier 0:2 in pairing (2,3) sent seat 3
        // through, so the quarter-final pairing 0 is (0,3) and the user's result is stored as 2
        // up, 1 down.
        var param = MatchSettlement.GetCupParam(cup, 1, 2, 3, new CupSteps(new SeededRandom(3)))!;
        Assert.Equal(4, param.Scores.Count);
        Assert.Equal((2, 1), (param.Scores[0].ScoreUp, param.Scores[0].ScoreDown)); // user 3 is the lower entry of pairing 0
        // GetCupParam marks the defeat on the cup it was given, besides returning the parameters.
        Assert.True(cup.IsLost);
    }
}
