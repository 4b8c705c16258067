/*
 * Plays whole brain-only matches to the end and then examines what they left behind: the recorded
 * command stream, the match statistics and the animator states. Played does the shared work of
 * building, starting, recording and stepping, and hands back a finished match that the caller
 * disposes. The tests then compare independent accounts of the same match, stream against
 * statistics or one run against another.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Ai;

/// <summary>A real match's characters play through their graph behaviours and the character-action commands.</summary>
public class MatchThroughStatesTests
{
    private const int MatchFrames = 60_000;

    private static MatchFixture Played(bool doubles = false, int row = 2)
    {
        var f = new MatchFixture(doubles: doubles, redHuman: false);
        AISideFactory.Register(f.World, _ => row);
        f.Start();
        // Recording is switched on before the first step made here, so the commands of the stepped
        // frames reach the stream.
        f.Bus.isRecording = true;
        Assert.True(f.Host.StepUntil(() => f.Manager.Score.CheckIsMatchFinished(), MatchFrames), "the match did not finish: "
            + f.Manager.Score.i_redBigScore + "-" + f.Manager.Score.i_blueBigScore);
        return f;
    }

    private static List<RoomMatchMessage> Stream(MatchFixture f) => f.Bus.recordInfoForMatch.ListMatchMessage.ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_serve_and_stroke_of_an_ai_match_goes_through_the_character_action_commands(bool doubles)
    {
        using var f = Played(doubles);
        var stream = Stream(f);
        var stats = AIMatchStats.Of(f.World);
        int tosses = stream.Count(m => m.MessageID == MessageIDForMatch.ServeToss);
        int shots = stream.Count(m => m.MessageID == MessageIDForMatch.ShotBallOut);
        int swings = stream.Count(m => m.MessageID == MessageIDForMatch.Swing);
        int approaches = stream.Count(m => m.MessageID == MessageIDForMatch.ToReadySwingMove);
        Assert.Equal(stats.Red.serves + stats.Blue.serves, tosses);
        // Every serve was hit through its serve-hit command, every rally stroke through a swing and its shot.
        Assert.True(shots >= tosses + stats.Rallies.Sum(r => r - 1), $"{shots} shots for {tosses} serves and rallies {string.Join(",", stats.Rallies)}");
        // A rally of n shots holds one serve and n - 1 strokes, so rallies of 1, 4 and 2 need at
        // least 4 swings. It is a lower bound because a swing that misses is a command too.
        Assert.True(swings >= stats.Rallies.Sum(r => r - 1), $"{swings} swings");
        Assert.True(approaches > 0 && stream.Any(m => m.MessageID == MessageIDForMatch.Move));
        Assert.True(stats.Rallies.Any(r => r >= 3), "no rally got past the return");
    }

    [Fact]
    public void The_losing_side_ends_in_the_match_end_pose_and_the_umpire_runs_its_graph()
    {
        using var f = Played();
        bool? redWonRaised = null;
        f.Manager.MatchFinished += red => redWonRaised = red;
        // The score is final before the event is raised, which is why subscribing after Played
        // returns is still in time.
        Assert.True(f.Host.StepUntil(() => redWonRaised != null, 2000), "the match end was not raised");
        // Gives the animators two frames to enter the end pose before their state is read.
        f.Host.Step(2);
        var s = f.Manager.Score;
        bool redWon = s.i_redBigScore > s.i_blueBigScore;
        Assert.Equal(redWon, redWonRaised);
        foreach (var c in f.Manager.dicPlayers.Values)
        {
            string state = c.Animator!.GetCurrentStateInfo(0).Name;
            // Equal flags mean the character is on the winning side, whichever colour won.
            if (c.isRedTeam == redWon) Assert.NotEqual("MatchEndLoss", state);
            else Assert.Equal("MatchEndLoss", state);
        }
        var referee = f.World.FindComponent<RefereePlayer>()!;
        Assert.Equal(RefereeAnimController.IdleState, referee.SceneObject.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void The_same_seed_records_the_same_command_stream()
    {
        static List<string> Play()
        {
            using var f = Played();
            // The R format keeps the full precision of the time, so even a tiny drift between the
            // runs shows as a different line.
            return Stream(f).Select(m => $"{m.MessageID} {m.PlayerID} {m.RealTime:R} {m.RandNum} {m.MsgBase64}").ToList();
        }
        var a = Play();
        var b = Play();
        // Guards the comparison below, which two empty streams would also pass.
        Assert.True(a.Count > 100, $"{a.Count} commands");
        Assert.Equal(a, b);
    }
}
