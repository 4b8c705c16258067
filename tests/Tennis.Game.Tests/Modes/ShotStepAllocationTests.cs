using Tennis.Engine;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.States;

namespace Tennis.Game.Tests.Modes;

/// <summary>
/// What a character's shots and serves send the match window and set up (the gauge filling, a stored
/// super shot spent, the serve walk's buttons) allocates nothing, run on the match scene without a
/// window as the window's match runs it.
/// </summary>
public sealed class ShotStepAllocationTests
{
    [Fact]
    public void The_gauge_a_shot_fills_the_super_shots_spent_and_the_serve_walk_set_up_allocate_nothing()
    {
        using var match = new WindowlessMatch(3);
        var world = match.World;
        var players = world.FindComponents<MatchPlayerController>().ToDictionary(p => p.playerID);
        var (red, blue) = (players["1"], players["4"]);
        var shown = Assert.IsType<UIMatch>(UIManager.InstanceIn(world)!.dic_Windows[MatchManager.MatchWindowKey]);
        float[] gauge = [0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f];
        // The gauge fills shot by shot; a stored super shot is spent (the count the window shows falls to 1:
        // a count that rises pops its charge, a window-side show of its own).
        void Shots(MatchPlayerController p)
        {
            foreach (float v in gauge) p.m_ability.SetSkillValue(v);
            for (int i = 0; i < 3; i++)
            {
                p.m_ability.currentSupperShootCount = 2;
                p.m_ability.ReduceSupperShootCount();
            }
        }
        var walks = new[] { red, blue }.Select(p => (p.m_animator!, p.m_animator!.GetBehaviours<StateAnimMoveService>().First())).ToArray();
        void ServeWalks()
        {
            foreach (var (animator, walk) in walks) walk.RegistButton(animator);
        }
        foreach (var p in new[] { red, blue })
        {
            p.m_ability.currentSupperShootCount = 4;
            p.m_ability.ReduceSupperShootCount();
            Shots(p);
        }
        ServeWalks();

        long shots = AllocationCount.Of(() =>
        {
            Shots(red);
            Shots(blue);
        });
        long serves = AllocationCount.Of(() =>
        {
            for (int i = 0; i < 10; i++) ServeWalks();
        });
        Assert.True((shots, serves) == (0, 0), $"shots {shots} B, serve walks {serves} B");
        // The window read each as it was sent: the gauges' last values, both sides' super shots left.
        Assert.Equal(0.9f, shown.skillValue);
        Assert.Equal(0.9f, shown.redTeamMatch!.slider_skillPowerTarget1!.Value);
        Assert.Equal(0.9f, shown.blueTeamMatch!.slider_skillPowerTarget2!.Value);
        Assert.Equal((1, 1), (shown.redTeamMatch.currentPowerCount1, shown.blueTeamMatch.currentPowerCount2));
        Assert.Equal((1, 1), (red.m_ability.currentSupperShootCount, blue.m_ability.currentSupperShootCount));
    }

    [Fact]
    public void A_new_serve_makes_every_characters_steps_so_the_serve_and_strokes_after_it_make_none()
    {
        using var f = new Flow.MatchFixture(doubles: true, redHuman: false);
        f.Load();
        var rig = MatchStatesRig.Of(f.World)!;
        Assert.True(f.Host.StepUntil(() => rig.Characters.Count == 4, 500), "the characters did not come");
        var ctx = f.World.GetService<StrokePlayContext>()!;
        rig.OnNewServe(rig.Characters[0]);
        var characters = rig.Characters.ToArray();
        long bytes = AllocationCount.Of(() =>
        {
            foreach (var c in characters)
            {
                ctx.NextServeSteps(c);
                ctx.NextSteps(c);
            }
        });
        Assert.Equal(0, bytes);
    }
}
