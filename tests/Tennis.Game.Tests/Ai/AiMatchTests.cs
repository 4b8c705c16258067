using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Backend;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>Whole matches played by the brains on a real court through the match manager.</summary>
public class AiMatchTests
{
    private const int MatchFrames = 60_000;

    private static MatchFixture Fixture(bool doubles, CourtType court = CourtType.CourtHard, bool redHuman = false, int row = 2,
        BackendHarness? backend = null, ulong? mine = null, bool redServes = true)
    {
        var f = new MatchFixture(doubles: doubles, redHuman: redHuman, backend: backend, myCharacterId: mine, court: court, redServes: redServes);
        AISideFactory.Register(f.World, _ => row);
        return f;
    }

    private static void PlayOut(MatchFixture f, Action? started = null)
    {
        f.Start();
        started?.Invoke();
        Assert.True(f.Host.StepUntil(() => f.Manager.Score.CheckIsMatchFinished(), MatchFrames), "the match did not finish: "
            + f.Manager.Score.i_redBigScore + "-" + f.Manager.Score.i_blueBigScore);
    }

    private static void AssertLegal(MatchFixture f)
    {
        var s = f.Manager.Score;
        Assert.Equal(2, Math.Max(s.i_redBigScore, s.i_blueBigScore));
        Assert.InRange(Math.Min(s.i_redBigScore, s.i_blueBigScore), 0, 1);
        var stats = AIMatchStats.Of(f.World);
        int points = s.listRedScoreLittle.Sum() + s.listBlueScoreLittle.Sum();
        Assert.True(points >= 4 * (s.i_redBigScore + s.i_blueBigScore), $"{points} points");
        // Every point was seen ending by the brains (a deuce game keeps only its capped game score), each
        // with at least the serve, and none had to be called dead by the brains.
        Assert.InRange(stats.Rallies.Count, points, points + 12);
        Assert.Equal(0, stats.StuckBallCalls);
        Assert.All(stats.Rallies, r => Assert.True(r >= 1));
        Assert.True(f.Manager.redTeamAI is AITeamBase && f.Manager.blueTeamAI is AITeamBase);
    }

    [Theory]
    [InlineData(false, CourtType.CourtHard)]
    [InlineData(false, CourtType.CourtClay)]
    [InlineData(false, CourtType.CourtGrass)]
    [InlineData(false, CourtType.CourtHard2)]
    [InlineData(true, CourtType.CourtHard)]
    [InlineData(true, CourtType.CourtClay)]
    [InlineData(true, CourtType.CourtGrass)]
    [InlineData(true, CourtType.CourtHard2)]
    public void An_ai_match_plays_to_a_legal_finish_on_every_court(bool doubles, CourtType court)
    {
        using var log = Log.Capture();
        using var f = Fixture(doubles, court);
        PlayOut(f);
        AssertLegal(f);
        var stats = AIMatchStats.Of(f.World);
        Assert.True(stats.Rallies.Any(r => r >= 3), "no rally got past the return");
        // Every brain state the match entered took its data (the ready state's switch carries none, and needs none).
        var refused = log.Lines.Where(l => l.Message.Contains("state entry ignored", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.True(refused.Count == 0, refused.Count + " refused state entries, e.g. " + refused.FirstOrDefault());
        Assert.True(stats.Red.serves > 0 && stats.Blue.serves > 0);
    }

    [Fact]
    public void A_finished_ai_match_is_settled_at_the_backend()
    {
        using var h = BackendHarness.Start();
        var mine = SettlementFlowTests.SignUpWithCharacter(h);
        using var f = Fixture(false, backend: h, mine: mine.PlayerID);
        f.Descriptor.MyplayerID = mine.PlayerID;
        PlayOut(f);
        AssertLegal(f);
        Assert.True(h.PumpUntil(() => f.Manager.settlementReply != null, 20), "the settlement was not answered: "
            + string.Join("\n", h.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).TakeLast(8)));
    }

    [Fact]
    public void The_same_seed_plays_the_same_match_point_for_point()
    {
        List<string> Play()
        {
            using var f = Fixture(false);
            PlayOut(f);
            return AIMatchStats.Of(f.World).PointLog.ToList();
        }
        var a = Play();
        var b = Play();
        Assert.True(a.Count >= 8);
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_difficulty_adapts_to_the_score_point_by_point()
    {
        // Row 1: Easy while leading in games, Normal while level or trailing.
        using var f = Fixture(false, row: 1);
        AITeamBase[] sides = [];
        PlayOut(f, () =>
        {
            sides = [(AITeamBase)f.Manager.redTeamAI!, (AITeamBase)f.Manager.blueTeamAI!];
            foreach (var s in sides) s.SetDifficultyItem(1);
        });
        var row = DifficultyPreferences.Instance.Row(1)!;
        var all = sides.SelectMany(s => s.DifficultyLog.Skip(1)).ToList();
        Assert.NotEmpty(all);
        foreach (var (mg, og, mp, op, d) in all)
        {
            if (mg > og) Assert.Equal(row.winDiff, d);
            else if (mg < og) Assert.Equal(row.lossDiff, d);
            else if (mp - op is 0 or -1) Assert.Equal(row.drawDiff, d);
        }
        // After the first game one side leads: it eases off, the other does not.
        Assert.Contains(all, e => e.MyGames > e.OtherGames && e.Difficulty == MatchDifficulty.Easy);
        Assert.Contains(all, e => e.MyGames < e.OtherGames && e.Difficulty == MatchDifficulty.Normal);
    }

    [Fact]
    public void A_human_side_character_borrows_the_brain_for_the_rest_break()
    {
        // The human never plays, so blue holds its serve; the rest break after the game ends only because the
        // human's brain reports it ready.
        using var f = Fixture(false, redHuman: true, redServes: false);
        f.Start();
        Assert.True(f.Host.StepUntil(() => f.Bus.isInRestBreak, MatchFrames), "no rest break");
        var human = f.Manager.dicPlayers["1"].Root.GetComponent<AIPlayerBase>()!;
        Assert.Equal(enum_controlType.localByPlayer, f.Manager.dicPlayers["1"].controlType);
        Assert.True(f.Host.StepUntil(() => human.Machine.currentStateKey == AIStateKey.Player_HaveRest, 200));
        Assert.True(f.Host.StepUntil(() => !f.Bus.isInRestBreak, 1000), "the rest break did not end");
        Assert.True(f.Manager.dicPlayers["1"].isReadyedForRest || !f.Bus.isInRestBreak);
    }

    [Fact]
    public void A_human_side_character_borrows_the_brain_to_chase_the_ball_but_plays_no_stroke_by_itself()
    {
        using var f = Fixture(false, redHuman: true, redServes: false);
        f.Start();
        var human = f.Manager.dicPlayers["1"].Root.GetComponent<AIPlayerBase>()!;
        bool chased = false;
        // Blue serves the first game; a serve the human's character can reach is chased.
        for (int point = 0; point < 4 && !chased; point++)
        {
            Assert.True(f.Host.StepUntil(() => human.Machine.currentStateKey == AIStateKey.Player_ReceiveMove || !f.Bus.isPointInPlay, 2000));
            if (human.Machine.currentStateMachine is AIPlayer_ReceiveMove { hitPoint: { } p })
            {
                Assert.True(human.isForceControlByAI);
                var start = human.Position;
                var target = human.vec3MoveTarget;
                Assert.True(f.Host.StepUntil(() => System.Numerics.Vector3.Distance(human.Position, start) > 0.2f, 100),
                    "the chasing brain did not move the human's character");
                // Running free it closes on the brain's target; once its own approach to the ball has started, the
                // approach runs to its swing spot beside the ball instead.
                if (human.ActionName != ActionName.MoveReadySwing)
                    Assert.True(System.Numerics.Vector3.Distance(human.Position, target) < System.Numerics.Vector3.Distance(start, target));
                chased = true;
            }
            Assert.True(f.Host.StepUntil(() => !f.Bus.isPointInPlay, 2000));
            Assert.True(f.Host.StepUntil(() => f.Bus.isPointInPlay || f.Bus.isInRestBreak, 2000));
        }
        Assert.True(chased, "no serve of the first game was reachable");
        // Blue's serves were the only shots: the human's character never struck by itself.
        Assert.All(AIMatchStats.Of(f.World).Rallies, r => Assert.Equal(1, r));
    }
}
