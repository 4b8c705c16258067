/*
 * Checks where UI rectangles end up on screen for given anchors, offsets, scales and layout
 * groups. Positions are set in canvas units with y pointing up, while screen rectangles are in
 * pixels with y running down from the top, so most expected values flip the vertical axis.
 * Anchored rectangles can be read straight away, but groups place their children in UpdateLayout,
 * which has to run before their results are read.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares to two decimals, as scaling leaves small float errors.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    // A 1280x720 reference canvas seen at its own size and at 1.5 times it: everything scales by 1.5.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void Anchored_rectangles_follow_the_screen_size(int width, int height, float s)
    {
        var f = new UiFixture(width, height);
        var corner = UiFactory.Create(f.Root, "Corner").Place(Anchors.TopRight, new Vector2(-20, -20), new Vector2(200, 60));
        var panel = UiFactory.Empty(f.Root, "Panel").Stretch(10, 10, 10, 10);
        var inPanel = UiFactory.Create(panel, "BottomLeftOfPanel").Place(Anchors.BottomLeft, new Vector2(5, 5), new Vector2(100, 40));
        var centred = UiFactory.Create(f.Root, "Centred");
        centred.SizeDelta = new Vector2(300, 100);
        centred.AnchoredPosition = new Vector2(0, 100); // y up: above the centre

        Assert.Equal(s, f.Canvas.ScaleFactor, 4);
        // At 1280 wide the left edge is 1280 - 220 = 1060; at 1920 it is 1920 - 330 = 1590.
        AssertRect(new Rect(width - (20 + 200) * s, 20 * s, 200 * s, 60 * s), corner.ScreenRect);
        AssertRect(new Rect(10 * s, 10 * s, width - 20 * s, height - 20 * s), panel.ScreenRect);
        // The panel's margin of 10 and the child's own 5 add up to 15 from the screen's corner.
        AssertRect(new Rect(15 * s, height - (15 + 40) * s, 100 * s, 40 * s), inPanel.ScreenRect);
        // The box's centre is 100 above the middle and its top another 50, so at 720 high its top
        // edge is at 360 - 150 = 210.
        AssertRect(new Rect(width / 2f - 150 * s, height / 2f - (100 + 50) * s, 300 * s, 100 * s), centred.ScreenRect);
    }

    [Fact]
    public void A_different_aspect_blends_width_and_height_ratios()
    {
        var f = new UiFixture(1024, 768);
        // log2(1024/1280) and log2(768/720) averaged: 2^-0.1144 = 0.9237.
        Assert.Equal(0.9237f, f.Canvas.ScaleFactor, 3);
        var panel = UiFactory.Empty(f.Root, "Full");
        // A stretched rectangle fills the screen whatever the scale factor is.
        AssertRect(new Rect(0, 0, 1024, 768), panel.ScreenRect);
        // At 0 the width alone decides: 1024 / 1280 = 0.8.
        f.Canvas.MatchWidthOrHeight = 0f;
        Assert.Equal(0.8f, f.Canvas.ScaleFactor, 4);
        f.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Assert.Equal(1f, f.Canvas.ScaleFactor);
    }

    [Fact]
    public void Scale_and_rotation_apply_around_the_pivot_and_hit_tests_follow()
    {
        var f = new UiFixture();
        var box = UiFactory.Create(f.Root, "Box").Place(Anchors.Center, Vector2.Zero, new Vector2(100, 20));
        box.SceneObject.LocalScale = new Vector3(2f, 2f, 1f);
        // Doubled to 200 by 40 around the centre (640, 360), the box starts at (540, 340).
        AssertRect(new Rect(540, 340, 200, 40), box.ScreenRect);
        box.RotationZ = 90f;
        // A quarter turn swaps the sides to 40 by 200 around the same centre.
        AssertRect(new Rect(620, 260, 40, 200), box.ScreenRect);
        // This point lies in the turned box but above the unturned one; the next lies in the
        // unturned box only. Together they show that the hit test follows the rotation.
        Assert.True(box.ContainsScreenPoint(new Vector2(640, 270)));
        Assert.False(box.ContainsScreenPoint(new Vector2(700, 360)));
    }

    [Fact]
    public void Offsets_and_size_setters_keep_the_anchors()
    {
        var f = new UiFixture();
        var r = UiFactory.Create(f.Root, "R");
        // The anchors span the bottom edge, so the offsets measure from its left and right ends.
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.OffsetMin = new Vector2(20, 10);
        r.OffsetMax = new Vector2(-20, 60);
        // The width is 1280 - 20 - 20 = 1240, the height 60 - 10 = 50, and the top lies 60 above
        // the bottom.
        AssertRect(new Rect(20, 720 - 60, 1240, 50), r.ScreenRect);
        // Axis 0 is the width; the height must stay as it was.
        r.SetSizeWithCurrentAnchors(0, 600);
        Assert.Equal(600f, r.Width, 3);
        Assert.Equal(50f, r.Height, 3);
    }

    [Fact]
    public void Layout_groups_stack_children_and_fit_their_content()
    {
        var f = new UiFixture();
        var col = UiFactory.VerticalGroup(f.Root, "Column", spacing: 10);
        col.Place(Anchors.TopLeft, new Vector2(100, -100), new Vector2(300, 10));
        // The order is left, right, top, bottom, as the positions expected below show.
        col.Padding = new Padding(5, 5, 20, 20);
        col.FitToContent = true;
        var a = UiFactory.Create(col.Rect, "A");
        a.SizeDelta = new Vector2(50, 40);
        var hidden = UiFactory.Create(col.Rect, "Hidden");
        // An inactive child takes no space, and no gap is added for it either.
        hidden.SceneObject.SetActive(false);
        var b = UiFactory.Create(col.Rect, "B");
        b.SizeDelta = new Vector2(50, 60);
        var ignored = UiFactory.Create(col.Rect, "Ignored").SceneObject.AddComponent<LayoutElement>();
        ignored.IgnoreLayout = true;
        f.Ui.UpdateLayout();

        // Two paddings of 20, children of 40 and 60 and one gap of 10 make 150, replacing the
        // height of 10 given above.
        Assert.Equal(20 + 40 + 10 + 60 + 20, col.Rect.Height, 3);
        // Children are widened from 50 to the column's inner width, 300 - 5 - 5 = 290.
        AssertRect(new Rect(105, 120, 290, 40), a.ScreenRect);
        AssertRect(new Rect(105, 170, 290, 60), b.ScreenRect);

        var grid = UiFactory.Grid(f.Root, "Grid", new Vector2(100, 50), new Vector2(10, 5), columns: 3);
        grid.Place(Anchors.TopLeft, new Vector2(500, -100), new Vector2(400, 10));
        grid.FitToContent = true;
        var cells = Enumerable.Range(0, 7).Select(i => UiFactory.Create(grid.Rect, "Cell" + i)).ToList();
        f.Ui.UpdateLayout();
        // Seven cells in three columns need three rows, with two gaps between them: 160.
        Assert.Equal(3 * 50 + 2 * 5, grid.Rect.Height, 3);
        AssertRect(new Rect(500 + 2 * 110, 100, 100, 50), cells[2].ScreenRect);
        // Index 6 opens the third row, two steps of 50 + 5 below the first.
        AssertRect(new Rect(500, 100 + 2 * 55, 100, 50), cells[6].ScreenRect);
    }
}
