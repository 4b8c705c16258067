/*
 * Checks the life of sparks from a UiParticles component: emitted at the centre of its rectangle,
 * moved and faded frame by frame, then removed. A frame is 1/60 s, so step counts stand for ages
 * against Lifetime. Sparks are read both from the component, in its local coordinates, and from
 * the draw list, as one fill command for each spark.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class UiParticlesTests
{
    [Fact]
    public void A_burst_leaves_the_centre_all_around_falls_fades_and_is_gone_after_its_lifetime()
    {
        var f = new UiFixture();
        // A 100 x 100 box whose centre is at canvas (300, 300).
        var sparks = UiFactory.Create(f.Root, "Sparks").Place(Anchors.BottomLeft, new Vector2(250, 250), new Vector2(100, 100)).SceneObject.AddComponent<UiParticles>();
        sparks.Lifetime = 0.5f;
        sparks.Gravity = 400f;
        sparks.Emit(40);
        Assert.Equal(40, sparks.SparkCount);
        var fills = f.Ui.BuildDrawList().Commands.Where(c => c.Kind == UiDrawKind.Fill && c.Source == sparks.Rect).ToList();
        Assert.Equal(40, fills.Count);
        Assert.All(fills, c => Assert.True(Vector2.Distance(f.Screen(300, 300), Vector2.Transform(c.Local.Center, c.Transform)) < 0.01f));

        // 12 frames are 0.2 s, or 40% of the 0.5 s lifetime.
        f.Step(12);
        // Positions are local to the rectangle, whose origin is not its centre, so the centre is
        // subtracted to measure the spread.
        var centre = sparks.Rect.LocalRect.Center;
        var at = sparks.Sparks.Select(p => p with { Position = p.Position - centre }).ToList();
        Assert.Equal(40, at.Count);
        // Spread to every side of the centre, and all pulled down by gravity.
        Assert.Contains(at, s => s.Position.X > 10f);
        Assert.Contains(at, s => s.Position.X < -10f);
        Assert.Contains(at, s => s.Position.Y > 10f);
        Assert.Contains(at, s => s.Position.Y < -10f);
        // Gravity takes 400 x 0.2 = 80 off the upward speed; 0.19 leaves a margin of 4 for
        // rounding.
        Assert.All(at, s => Assert.True(s.Velocity.Y < sparks.Speed - 400f * 0.19f));
        // Older sparks are paler and smaller.
        var late = f.Ui.BuildDrawList().Commands.Where(c => c.Kind == UiDrawKind.Fill && c.Source == sparks.Rect).ToList();
        Assert.All(late, c => Assert.True(c.Color.A < 0.7f && c.Local.Width < sparks.Size * 0.85f));

        // 32 frames in all are about 0.53 s, just past the lifetime.
        f.Step(20);
        Assert.Equal(0, sparks.SparkCount);
        Assert.DoesNotContain(f.Ui.BuildDrawList().Commands, c => c.Source == sparks.Rect);
    }

    [Fact]
    public void Sparks_hold_still_while_the_game_is_paused_and_go_when_their_object_hides()
    {
        var f = new UiFixture();
        var sparks = UiFactory.Create(f.Root, "Sparks").Place(Anchors.Center, Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<UiParticles>();
        sparks.Emit(5);
        // Lets the sparks get under way first, so that the copy shows them in mid flight. It has
        // to be a copy, to compare with the later state.
        f.Step(3);
        var before = sparks.Sparks.ToList();
        f.World.Time.TimeScale = 0f;
        f.Step(30);
        Assert.Equal(before, sparks.Sparks.ToList());
        f.World.Time.TimeScale = 1f;
        // Hiding clears the sparks at once; no frame runs before the check.
        sparks.SceneObject.SetActive(false);
        Assert.Equal(0, sparks.SparkCount);
    }
}
