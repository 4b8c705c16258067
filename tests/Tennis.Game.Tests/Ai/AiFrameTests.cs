/*
 * Checks the brain's state machine, its difficulty tables and its serve and recovery choices by
 * calling them directly, with no match running. The state tests either drive a bare AIEntity with
 * counting states or take a whole character brain from Brain() and look at its registered states.
 * The table tests are pure input and output: a score, a user record or a roll goes in and a row, a
 * difficulty or a delay comes out. Randomness is pinned by a fixed seed or by FixedRandom, so the
 * expected values can be exact.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Ai;

public class AiFrameTests
{
    /// <summary>
    /// The component is created while the world is entered, and that scope is closed again before
    /// the return. A test that needs the world current must therefore enter it once more, as the
    /// datum test does.
    /// </summary>
    private static (World World, AIPlayerBase Brain) Brain()
    {
        var world = new World(new SeededRandom(5));
        AIPlayerBase brain;
        using (world.Enter()) brain = world.CreateObject("c").AddComponent<AIPlayerBase>();
        return (world, brain);
    }

    /// <summary>
    /// Counts entries and re-entries separately. Enter leaves the data to the base class, while
    /// ReEnter stores it in datas itself without calling the base, and that is where the 7 checked
    /// below comes from.
    /// </summary>
    private sealed class CountingState : AIMachineBase
    {
        public int Enters, ReEnters;
        public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data) { base.Enter(key, aiEntity, data); Enters++; }
        public override void ReEnter(AIEntity aiEntity, object?[]? data) { ReEnters++; datas = data; }
    }

    [Fact]
    public void Translating_enters_re_enters_ignores_unknown_keys_and_holds_still_while_stopped()
    {
        var world = new World();
        bool stop = false;
        var owner = world.CreateObject("team").AddComponent<AITeamBase>();
        // The lambda captures the local variable itself, so each later change of stop is seen by
        // the machine without building it again.
        var m = new AIEntity(owner, () => stop);
        var a = new CountingState();
        var b = new CountingState();
        m.AddStateMachine(AIStateKey.Team_Service, a);
        m.AddStateMachine(AIStateKey.Team_Service, b); // a second registration is ignored
        // The first translation to a key enters its state. The second one, to the key that is
        // already current, re-enters it with the new data instead, which gives one call of each
        // kind.
        m.TranslateState(AIStateKey.Team_Service, null);
        m.TranslateState(AIStateKey.Team_Service, new object?[] { 7 });
        Assert.Equal((1, 1), (a.Enters, a.ReEnters));
        Assert.Equal(7, a.datas![0]);
        Assert.Equal(0, b.Enters);
        m.TranslateState(AIStateKey.Team_Replay, null); // not registered
        Assert.Equal(AIStateKey.Team_Service, m.currentStateKey);
        stop = true;
        // Registering works while the machine is stopped; only the translation is held. The same
        // translation succeeds once stop is false, without registering b again.
        m.AddStateMachine(AIStateKey.Team_Replay, b);
        m.TranslateState(AIStateKey.Team_Replay, null);
        Assert.Equal(AIStateKey.Team_Service, m.currentStateKey);
        stop = false;
        m.TranslateState(AIStateKey.Team_Replay, null);
        Assert.Same(b, m.currentStateMachine);
    }

    [Fact]
    public void A_character_brain_holds_separate_state_objects_for_its_wait_and_dead_ball_keys_and_no_side_keys()
    {
        var (_, brain) = Brain();
        var s = brain.Machine.dicStateMachine;
        Assert.NotSame(s[AIStateKey.Player_ServiceReceive], s[AIStateKey.Player_DoublesWait]);
        Assert.IsType<AIPlayer_ServiceReceive>(s[AIStateKey.Player_DoublesWait]);
        // OfType drops a state of another class and Distinct merges a shared object, so the count
        // reaches 4 only when each of the four keys has its own AIPlayer_NoAI.
        Assert.Equal(4, new[] { AIStateKey.None, AIStateKey.Player_DeathBallNormal, AIStateKey.Player_DeathBallDejecte, AIStateKey.Player_DeathBallCelebrate }
            .Select(k => s[k]).OfType<AIPlayer_NoAI>().Distinct().Count());
        // This is a range test on the numeric order of the enum. A key inserted between these two
        // bounds is covered as well, and moving either bound changes what is checked.
        Assert.DoesNotContain(s.Keys, k => k is >= AIStateKey.Team_PracticeMachineReceive and <= AIStateKey.Team_Drinking);
        // Pins the whole set of keys, so adding or removing a state for the character brain means
        // changing this number too.
        Assert.Equal(12, s.Count);
    }

    [Fact]
    public void A_datum_of_the_wrong_kind_is_refused_with_a_log_line()
    {
        var (world, brain) = Brain();
        using var _ = world.Enter();
        using var log = Log.Capture();
        // Gives the target a known value, so that a refused state shows as a target still at zero.
        brain.SetMoveTarget(Vector3.Zero);
        brain.TranslateState(AIStateKey.Player_2V2RunForTeamate, new object?[] { "here" });
        // The first datum is right and the second is missing. The target must still stay at zero,
        // so a partly valid array may not be applied halfway.
        brain.TranslateState(AIStateKey.Player_RunAfterHitTennis, new object?[] { new Vector3(1, 0, 1) });
        Assert.Equal(Vector3.Zero, brain.vec3MoveTarget);
        Assert.True(log.Contains("AIPlayer_2V2RunForTeamate: datum 0 should be Vector3, got String"), "AIPlayer_2V2RunForTeamate: datum 0 should be Vector3, got String");
        Assert.True(log.Contains("AIPlayer_RunAfterHitTennis: datum 1 should be Single, got nothing"), "AIPlayer_RunAfterHitTennis: datum 1 should be Single, got nothing");
        // With both data present and of the right type (0f boxes as a Single), the same state now
        // takes its target.
        brain.TranslateState(AIStateKey.Player_RunAfterHitTennis, new object?[] { new Vector3(1, 0, 1), 0f });
        Assert.Equal(new Vector3(1, 0, 1), brain.vec3MoveTarget);
    }

    [Fact]
    public void The_shipped_difficulty_table_has_rows_0_to_6_and_a_missing_one_refuses_every_row()
    {
        var table = DifficultyPreferences.Load();
        Assert.True(table.difficultiesGroup.Length >= 7);
        Assert.All(Enumerable.Range(0, 7), i => Assert.NotNull(table.Row(i)));
        using var log = Log.Capture();
        // Null text stands for a file that was not found; the second argument is the name that
        // appears in the log line.
        var empty = DifficultyPreferences.Parse(null, "config/missing.json");
        Assert.Empty(empty.difficultiesGroup);
        // This lookup also writes the "row 0 does not exist" line checked below, so it has to run
        // while the log is being captured.
        Assert.Null(empty.Row(0));
        Assert.True(log.Contains("difficulty table 'config/missing.json' not found"), "difficulty table 'config/missing.json' not found");
        Assert.True(log.Contains("difficulty row 0 does not exist"), "difficulty row 0 does not exist");
        // Malformed text gives an empty table as well, not an exception.
        Assert.Empty(DifficultyPreferences.Parse("{ not json", "x").difficultiesGroup);
    }

    private sealed class FixedRandom(int r) : IRandomSource
    {
        public float NextFloat() => 0.5f;
        /// <summary>
        /// Clamps the fixed number into the asked range, whose upper end is exclusive: with r = 2,
        /// Range(0, 2) gives 1 and Range(0, 5) gives 2. The range must not be empty, because
        /// Math.Clamp throws when its minimum exceeds its maximum.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => Math.Clamp(r, minInclusive, maxExclusive - 1);
        public float Range(float min, float max) => (min + max) / 2f;
        public ulong NextULong() => 1;
    }

    /// <summary>
    /// Points are plain counts, so 3-1 is 40-15 and 3-4 is advantage to the other side. The last
    /// two rows share the score 0-30 and differ only in the draw: 0 picks the loss column and 1 the
    /// draw column.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, MatchDifficulty.Easy)]     // a game ahead: win
    [InlineData(0, 1, 3, 0, 1, MatchDifficulty.Hard)]     // a game behind: loss, whatever the points
    [InlineData(0, 0, 3, 1, 0, MatchDifficulty.Easy)]     // 40-15, draw 0: win
    [InlineData(0, 0, 3, 1, 2, MatchDifficulty.Normal)]   // 40-15, otherwise draw
    [InlineData(0, 0, 1, 2, 0, MatchDifficulty.Normal)]   // 15-30: always draw
    [InlineData(0, 0, 3, 4, 0, MatchDifficulty.Normal)]   // advantage the other side: draw
    [InlineData(0, 0, 0, 2, 0, MatchDifficulty.Hard)]     // 0-30, draw 0: loss
    [InlineData(0, 0, 0, 2, 1, MatchDifficulty.Normal)]
    public void The_point_difficulty_follows_the_score(int myGames, int otherGames, int myPoints, int otherPoints, int draw, MatchDifficulty expected)
    {
        // The three columns hold different values, so the result tells which one was picked.
        // VeryHard is in none of them and can only come from the fallback argument.
        var row = new DifficultyItem { winDiff = MatchDifficulty.Easy, drawDiff = MatchDifficulty.Normal, lossDiff = MatchDifficulty.Hard };
        Assert.Equal(expected, AITeamBase.DifficultyFor(row, myGames, otherGames, myPoints, otherPoints, new FixedRandom(draw), MatchDifficulty.VeryHard));
        // Without a row the fallback comes back whatever the score and the draw.
        Assert.Equal(MatchDifficulty.VeryHard, AITeamBase.DifficultyFor(null, myGames, otherGames, myPoints, otherPoints, new FixedRandom(draw), MatchDifficulty.VeryHard));
    }

    /// <summary>
    /// Both the number of matches and the share of wins matter. A perfect record gives row 0 after
    /// 4 quick matches, 1 after 9 and 6 after 20, while at 100 matches 72 wins give row 4 and 60
    /// give row 2. The match type counts too: 20 wins out of 20 give row 2 in a cup.
    /// </summary>
    [Theory]
    [InlineData(4ul, 4ul, MatchTypeOffline.QuickMatch, 0)]
    [InlineData(9ul, 9ul, MatchTypeOffline.QuickMatch, 1)]
    [InlineData(20ul, 20ul, MatchTypeOffline.CupMatch, 2)]
    [InlineData(20ul, 20ul, MatchTypeOffline.QuickMatch, 6)]
    [InlineData(20ul, 0ul, MatchTypeOffline.QuickMatch, 0)]
    [InlineData(100ul, 72ul, MatchTypeOffline.QuickMatch, 4)]
    [InlineData(100ul, 60ul, MatchTypeOffline.QuickMatch, 2)]
    public void The_offline_row_follows_the_user_record(ulong played, ulong won, MatchTypeOffline type, int row)
    {
        var user = new UserInformation { TotalOfflineMatches = played, OfflineMatchesWon = won };
        Assert.Equal(row, OfflineDifficulty.GetOfflineDiffcultyItemIndex(user, type, new FixedRandom(0)));
    }

    [Fact]
    public void Serve_kinds_and_recovery_delays_follow_their_tables()
    {
        // Feeding in each roll from 0 to 99 once turns the counts into exact percentages. They add
        // up to 100, so no roll is left for another kind of serve.
        Assert.Equal(50, Enumerable.Range(0, 100).Count(u => AIPlayer_Service.ChooseServe(u) == Enum_SwingType.ServiceFlat));
        Assert.Equal(30, Enumerable.Range(0, 100).Count(u => AIPlayer_Service.ChooseServe(u) == Enum_SwingType.ServiceSlice));
        Assert.Equal(20, Enumerable.Range(0, 100).Count(u => AIPlayer_Service.ChooseServe(u) == Enum_SwingType.ServiceKick));
        var r = new SeededRandom(9);
        // At VeryHard the delay is exactly zero. At Easy it lies in a band half a second wide,
        // which drops from 3-3.5 to 1.5-2 as the second argument goes from 0 to 9. Each case is
        // drawn 50 times because the delay is random within its band.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(0f, AITeam_RunAfterHitTennis.RecoveryDelay(MatchDifficulty.VeryHard, 3f, r)));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(AITeam_RunAfterHitTennis.RecoveryDelay(MatchDifficulty.Easy, 0f, r), 3f, 3.5f));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(AITeam_RunAfterHitTennis.RecoveryDelay(MatchDifficulty.Easy, 9f, r), 1.5f, 2f));
    }
}
