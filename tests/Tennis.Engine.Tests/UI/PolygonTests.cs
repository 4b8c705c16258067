/*
 * Checks the triangles that polygon graphics put into the draw list. Each test sets the corners,
 * builds the list without running a frame and inspects the commands of kind Triangle. A polygon
 * made without a line width is filled as a fan around its centre; one with a width is drawn as an
 * outline.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class PolygonTests
{
    private static Vector2 OnScreen(UiDrawCommand c, Vector2 p) => Vector2.Transform(p, c.Transform);

    [Fact]
    public void A_filled_radial_polygon_is_a_fan_whose_corners_land_where_the_radii_say()
    {
        var f = new UiFixture();
        // A 200 x 200 box whose centre is at canvas (200, 200).
        var poly = UiFactory.Polygon(f.Root, "Radar", Color.Green).Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(200, 200));
        // Radii are fractions of half the box, 100 here. Six corners lie 60 degrees apart,
        // clockwise from the top, so corner 1 at 0.5 is 50 from the centre, near canvas (243,
        // 225).
        poly.SetRadial([1f, 0.5f, 0.5f, 1f, 0.5f, 0.5f]);
        var tris = f.Ui.BuildDrawList().Commands.Where(c => c.Kind == UiDrawKind.Triangle).ToList();
        Assert.Equal(6, tris.Count);
        var centre = f.Screen(200, 200);
        Assert.All(tris, t => Assert.True(Vector2.Distance(centre, OnScreen(t, t.P0)) < 0.01f));
        // Corner 0 straight up at full radius, corner 3 straight down at full radius, corner 1 clockwise at half.
        Assert.True(Vector2.Distance(f.Screen(200, 300), OnScreen(tris[0], tris[0].P1)) < 0.01f);
        Assert.True(Vector2.Distance(f.Screen(200, 100), OnScreen(tris[3], tris[3].P1)) < 0.01f);
        var c1 = OnScreen(tris[1], tris[1].P1);
        Assert.True(c1.X > centre.X && Vector2.Distance(centre, c1) is > 49.9f and < 50.1f);
    }

    [Fact]
    public void An_outline_draws_two_triangles_a_side_and_an_open_one_leaves_the_closing_side_out()
    {
        var f = new UiFixture();
        var ring = UiFactory.Polygon(f.Root, "Ring", Color.White, lineWidth: 2f).Place(Anchors.Center, Vector2.Zero, new Vector2(100, 100));
        ring.SetRadial([1f, 1f, 1f, 1f, 1f, 1f]);
        var axis = UiFactory.Polygon(f.Root, "Axis", Color.White, lineWidth: 2f).Place(Anchors.Center, Vector2.Zero, new Vector2(100, 100));
        axis.Closed = false;
        // Two points left open make one side, hence 2 triangles, while the closed ring has 6 sides
        // and 12.
        axis.SetPoints([Vector2.Zero, new Vector2(0, 1)]);
        var hidden = UiFactory.Polygon(f.Root, "Hidden", Color.Clear).Place(Anchors.Center, Vector2.Zero, new Vector2(100, 100));
        hidden.SetRadial([1f, 1f, 1f]);
        var byName = f.Ui.BuildDrawList().Commands.Where(c => c.Kind == UiDrawKind.Triangle).GroupBy(c => c.Source.SceneObject.Name)
            .ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(12, byName["Ring"]);
        Assert.Equal(2, byName["Axis"]);
        // A fully clear polygon emits no triangles, so its name forms no group and the key is
        // absent rather than 0.
        Assert.False(byName.ContainsKey("Hidden"));
    }
}
