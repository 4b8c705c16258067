/*
 * Plays whole approaches for the blue player from fifteen starting places at each of three
 * abilities, and checks that a point judged reachable is within hitting distance when the swing
 * must begin. Each place gets its own court: a ball is fed, the ready-swing message gives the hit
 * point and move target, and the court steps until the swing lead. Failures are gathered so that
 * one run reports them all.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Xunit.Abstractions;

namespace Tennis.Game.Tests.States;

/// <summary>The approach against the clips: where the search promises a point, the run clips get the character there in time.</summary>
public class ReachTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(50)]
    [InlineData(125)]
    [InlineData(200)]
    public void Every_promised_approach_reaches_its_move_target_before_the_ball(int ability)
    {
        var misses = new List<string>();
        int promised = 0;
        foreach (float x in new[] { -2.4f, -1.2f, 0f, 1.2f, 2.4f })
            foreach (float z in new[] { 9.5f, 11f, 12.5f })
            {
                using var court = new ApproachCourt();
                var blue = court.AddCharacter(red: false, new Vector3(x, 0f, z), ability: ability);
                var brain = ApproachCourt.BrainOf(blue);
                court.Step(5);
                court.Feed(new Vector3(0.5f, 1f, -11f), new Vector3(-0.5f, 0f, 7f), 1.05f);
                // A start from which no ready-swing message comes within 60 steps promises nothing
                // and is left out.
                if (!court.StepUntil(() => court.SentOf<NetMessage_ToReadySwingMove>().Count > 0, 60)) continue;
                var approach = court.SentOf<NetMessage_ToReadySwingMove>()[0];
                var point = court.Ball.tennisPhysicsSim!.ballPhysiscSimInfo.listSimPoint[approach.PreHitTennisIndex];
                var target = CommonTool.ToVector3(approach.Vec3Movetarget);
                // The check is given the time one step back, before the step that produced the
                // message.
                if (!brain.CheckCanRunToTheTargetForStroke(target, point, court.Now - ApproachCourt.Dt)) continue;
                promised++;
                court.StepUntil(() => court.Now >= point.f_timeToPoint - StateAnimMoveReadySwing.SwingLead, 200);
                // Height is removed from both positions, so only the distance along the ground
                // counts.
                var at = blue.SceneObject.Position with { Y = 0f };
                float toBall = Vector3.Distance(at, point.vec3_pos with { Y = 0f });
                output.WriteLine($"{x} {z}: at {at}, target {target}, ball {point.vec3_pos}, {toBall:F2} m from the ball");
                if (toBall > ConstValue.Instance.f_maxCanHitX) misses.Add($"from ({x}, {z}) {toBall:F2} m");
            }
        // Without this floor the test would pass if every start were skipped.
        Assert.True(promised >= 5, $"{promised} promised approaches");
        Assert.Empty(misses);
    }
}
