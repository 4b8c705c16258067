/*
 * Plays a doubles match between computer players and writes a trace to standard error: each shot,
 * each change of a brain's state and finally the point log. The match is stepped frame by frame,
 * with the last seen state of each brain kept for comparison.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Flow;

namespace Tennis.Game.Tests.Scratch;

public class ProbeDoubles
{
    [Fact]
    public void Probe()
    {
        using var f = new MatchFixture(doubles: true, redHuman: false);
        AISideFactory.Register(f.World, _ => 2);
        f.Start();
        var brains = f.Manager.dicPlayers.Values.Select(c => c.Root.GetComponent<AIPlayerBase>()!).ToList();
        // Starting from the current states keeps the first frame from reporting a change for every
        // player.
        var last = brains.ToDictionary(b => b, b => b.Machine.currentStateKey);
        int frames = 0;
        f.Manager.ShotLaunched += shot =>
        {
            var ball = f.Manager.CurrentBall;
            Console.Error.WriteLine($"P SHOT by {shot.PlayerID} count {shot.IHitByPlayerCount} type {shot.SwingType} t={f.Manager.Clock.f_realTimeElapseForMatch:F2} area={ball?.tennisPhysicsSim?.ballPhysiscSimInfo.tennisAreaType}");
            foreach (var b in brains) Console.Error.WriteLine($"P    {b.PlayerID} red={b.isRedTeam} pos={b.Position} st={b.Machine.currentStateKey} act={b.ActionName}");
        };
        // The frame limit ends the run even if the match never finishes.
        while (!f.Manager.Score.CheckIsMatchFinished() && frames < 8000)
        {
            f.Host.Step();
            frames++;
            foreach (var b in brains)
            {
                if (b.Machine.currentStateKey != last[b])
                {
                    // Only a receiving player with a chosen hit point adds its position, time and
                    // bounce count.
                    string extra = b.Machine.currentStateMachine is AIPlayer_ReceiveMove rm && rm.hitPoint is { } hp ? $" hp={hp.vec3_pos} t={hp.f_timeToPoint:F2} g={hp.hitGroundCount}" : "";
                    Console.Error.WriteLine($"P  {f.Manager.Clock.f_realTimeElapseForMatch:F2} {b.PlayerID} {last[b]} -> {b.Machine.currentStateKey} pos={b.Position} act={b.ActionName}{extra} tgt={b.vec3MoveTarget}");
                    last[b] = b.Machine.currentStateKey;
                }
            }
        }
        foreach (var l in AIMatchStats.Of(f.World).PointLog) Console.Error.WriteLine("P LOG " + l);
    }
}
