/*
 * Plays seeded, brain-only matches frame by frame on a headless host. One test runs batches of
 * whole singles and doubles matches in parallel and compares the share of serves that stay
 * unreturned. The other stops a single doubles match at chosen moments and reads the partner's
 * state and move target. Both get their world from Fixture and then call Start; the second also
 * depends on recording being on before it steps, because it finds the stroke in the recorded
 * stream and then sends a miss by hand while that ball is in flight.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;
using Xunit.Abstractions;

namespace Tennis.Game.Tests.Ai;

/// <summary>Doubles as the brains play it: who returns the serve, the partner's cover run and its take-over of a missed ball.</summary>
public class DoublesPlayTests(ITestOutputHelper output)
{
    private const int MatchFrames = 60_000;
    private const int Row = 2;

    private static MatchFixture Fixture(bool doubles, ulong seed)
    {
        var f = new MatchFixture(doubles: doubles, redHuman: false, seed: seed);
        // Registered before the caller runs Start; the lambda ignores its argument, so every side
        // plays at the same row.
        AISideFactory.Register(f.World, _ => Row);
        return f;
    }

    /// <summary>Serves that went in and came back unreturned, and serves that went in, over <paramref name="matches"/> seeded matches.</summary>
    private static (int Unreturned, int In) Serves(bool doubles, int matches)
    {
        int unreturned = 0, served = 0;
        var gate = new object();
        // The upper bound is exclusive, so 50 matches use seeds 1 to 50, the same seeds for
        // singles and doubles.
        Parallel.For(1, matches + 1, new ParallelOptions { MaxDegreeOfParallelism = 4 }, seed =>
        {
            using var f = Fixture(doubles, (ulong)seed);
            f.Start();
            Assert.True(f.Host.StepUntil(() => f.Manager.Score.CheckIsMatchFinished(), MatchFrames), $"match {seed} did not finish");
            var st = AIMatchStats.Of(f.World);
            // A point of one shot is a serve that was not returned (an ace) or a double fault; every longer one was returned.
            int aces = st.Red.aces + st.Blue.aces;
            int faults = st.Red.doubleFaults + st.Blue.doubleFaults;
            // Up to four bodies add to the shared totals; the sums come out the same in whatever
            // order the matches end.
            lock (gate)
            {
                unreturned += aces;
                // Each rally entry is one point, and a double fault is a point whose serve never
                // went in: 60 points with 3 double faults add 57.
                served += st.Rallies.Count - faults;
            }
        });
        return (unreturned, served);
    }

    [Fact]
    public void In_50_seeded_matches_doubles_leaves_about_as_many_serves_unreturned_as_singles()
    {
        var singles = Serves(false, 50);
        var doubles = Serves(true, 50);
        double s = singles.Unreturned * 100.0 / singles.In, d = doubles.Unreturned * 100.0 / doubles.In;
        output.WriteLine($"unreturned serves at row {Row}: singles {singles.Unreturned}/{singles.In} = {s:F1} %, doubles {doubles.Unreturned}/{doubles.In} = {d:F1} %");
        // The margin is in percentage points: 12 % against 21 % passes, 12 % against 23 % fails.
        Assert.True(Math.Abs(s - d) <= 10.0, $"singles {s:F1} %, doubles {d:F1} % unreturned");
    }

    [Fact]
    public void A_partner_covers_after_its_teammates_shot_and_takes_over_a_ball_the_teammate_misses()
    {
        using var f = Fixture(true, 7);
        f.Start();
        f.Bus.isRecording = true;
        var brains = f.Manager.dicPlayers.Values.Select(c => c.Root.GetComponent<AIPlayerBase>()!).ToList();
        var c = Tennis.Game.Foundation.ConstValue.Instance;

        // The cover run: a rally stroke (the second shot of the point or later) sends the hitter's partner to cover.
        int seen = 0;
        GameNetMessage_ShotOutTennis? shot = null;
        Assert.True(f.Host.StepUntil(() =>
        {
            var list = f.Bus.recordInfoForMatch.ListMatchMessage;
            // The index lives outside the lambda, so each frame looks only at messages added since
            // the last one.
            for (; seen < list.Count; seen++)
            {
                if (list[seen].MessageID != MessageIDForMatch.ShotBallOut) continue;
                var payload = NetMessage_ShotOutTennis.Parser.ParseFrom(Convert.FromBase64String(list[seen].MsgBase64));
                // The decoded record only identifies the stroke; the shot kept is the hitter's own
                // command object. Returning at once stops the match on the frame the command was
                // recorded, before the ball has taken the shot.
                if (payload.IHitByPlayerCount >= 2 && !payload.IsMiss) { shot = f.Manager.dicPlayers[payload.PlayerID].Root.GetComponent<MatchPlayerController>()!.m_networkInfo.hitTennisInfo as GameNetMessage_ShotOutTennis; return true; }
            }
            return false;
        }, MatchFrames), "no rally stroke");
        Assert.NotNull(shot);
        var hitter = brains.Single(b => b.PlayerID == shot!.PlayerId);
        var mate = hitter.Teammate!;
        Assert.Equal(AIStateKey.Player_2V2RunForTeamate, mate.Machine.currentStateKey);
        float hitX = CommonTool.ToVector3(shot!.Shot.Vec3HitPos).X;
        // The partner covers the side away from the hit, halfway out to the serving X: a hit at X
        // = 3 expects a negative target, a hit at exactly 0 a positive one.
        Assert.Equal(c.f_servicePlayerPosX * (hitX > 0f ? -0.5f : 0.5f), mate.vec3MoveTarget.X, 4);
        bool mateIsBase = hitter.ourTeam!.GetBaseLinePlayer() == mate;
        float depth = MathF.Abs(mate.vec3MoveTarget.Z);
        // A baseline partner covers 0.5 to 1 deeper than the serving depth, a net partner within
        // 0.5 of the short receiving depth; 1e-4 absorbs float rounding.
        if (mateIsBase) Assert.InRange(depth, c.f_servicePlayerPosZ + 0.5f - 1e-4f, c.f_servicePlayerPosZ + 1f + 1e-4f);
        else Assert.InRange(depth, c.f_ReceiveServicePosShortZ - 0.5f - 1e-4f, c.f_ReceiveServicePosShortZ + 0.5f + 1e-4f);
        // FacingZ points toward the net at Z = 0, so a spot on the partner's own half has the
        // opposite sign: -11 with a facing of 1 gives -11.
        Assert.True(mate.vec3MoveTarget.Z * mate.FacingZ < 0f, "the cover spot is not on the partner's own half");

        // The take-over: the net player of the side the ball flies to swings and misses; its baseline partner,
        // who meets the flight later, runs to return the ball.
        var ball = f.Manager.CurrentBall!;
        int count = shot.Shot.IHitByPlayerCount;
        Assert.True(f.Host.StepUntil(() => ball.currentShotOutTennisInfo?.IHitByPlayerCount == count, 200), "the stroke did not leave the racket");
        f.Host.Step();
        var side = brains.Where(b => b.isRedTeam != hitter.isRedTeam).ToList();
        // Roles are taken from where the two stand now, the smaller distance to the net being the
        // net player.
        var net = side.OrderBy(b => MathF.Abs(b.Position.Z)).First();
        var deep = net.Teammate!;
        var sim = ball.tennisPhysicsSim!;
        float now = f.Manager.Clock.f_realTimeElapseForMatch;
        int missAt = sim.GetBestPreHitPointByZ(net.Position.Z, now).index;
        var later = sim.GetBestPreHitPointByZ(deep.Position.Z, now);
        output.WriteLine($"net {net.PlayerID} at {net.Position} misses at point {missAt}; {deep.PlayerID} at {deep.Position} meets the flight at point {later.index}");
        // A precondition of the scenario: without a flight point both after the miss and still
        // ahead in time, the partner would have nothing to take over.
        Assert.True(later.index > missAt && later.f_timeToPoint > now, "the scripted flight gives the deep partner no later point");
        f.Bus.SendMessage_SwingTennis(net.PlayerID, Enum_readyGetTennis.Miss, Enum_SwingType.Flat, Enum_SkillType.SkillNormal, missAt, 0, 0,
            net.Position, Vector3.Zero, Vector3.Zero, now + 0.3f, ball.i_hitByPlayerCount + 1, 0, now, false);
        // No frame is stepped after the send, so the partner must change state within the send
        // itself.
        Assert.Equal(AIStateKey.Player_ReceiveMove, deep.Machine.currentStateKey);
        var taken = Assert.IsType<AIPlayer_ReceiveMove>(deep.Machine.currentStateMachine, exactMatch: false).hitPoint;
        // No hit point chosen yet is accepted; one that is chosen must lie after the missed point.
        Assert.True(taken == null || taken.index > missAt, "the partner runs to a point before the missed one");
    }
}
