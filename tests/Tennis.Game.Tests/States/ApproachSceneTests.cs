/*
 * Steps the built approach scene through 900 headless frames of 1/60 s, fifteen seconds, and
 * judges the rally by totals only: feeds made, frames each character spends approaching, and swing
 * messages recorded on the match bus.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

public class ApproachSceneTests
{
    [Fact]
    public void The_approach_scene_plays_a_rally_of_approaches_and_swings_from_both_sides()
    {
        var world = new World(new SeededRandom(3));
        var host = new HeadlessHost(world, 1f / 60f);
        using var scope = world.Enter();
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(world)));
        try
        {
            ApproachScene.Build(world);
            var feeder = world.FindComponent<ApproachFeeder>()!;
            // The keys are the two characters' player IDs; a character with any other ID would
            // make the increment below throw.
            var ready = new Dictionary<string, int> { ["1"] = 0, ["3"] = 0 };
            int frames = 0;
            for (int i = 0; i < 900; i++)
            {
                host.Step();
                foreach (var c in new[] { feeder.Red!, feeder.Blue! })
                    if (c.currentActionName == ActionName.MoveReadySwing) ready[c.playerID]++;
                frames++;
            }
            Assert.True(feeder.Feeds >= 8, $"{feeder.Feeds} feeds in {frames} frames");
            // Both characters spend a good part of the rally running to their hit points.
            Assert.All(ready.Values, n => Assert.True(n > frames / 5, $"{n} of {frames} frames approaching"));
            var swings = feeder.Match!.Bus.recordInfoForMatch.ListMatchMessage.Count(e => e.MessageID == Protobuf.MessageIDForMatch.Swing);
            // Two feeds of slack: 8 feeds pass with 6 swings.
            Assert.True(swings >= feeder.Feeds - 2, $"{swings} swings for {feeder.Feeds} feeds");
        }
        finally
        {
            // Runs even after a failed assertion, and before the scope is disposed.
            ExcelAssetsManager.Use(null);
            world.Shutdown();
        }
    }
}
