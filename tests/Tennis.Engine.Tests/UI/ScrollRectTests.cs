/*
 * Checks how far a vertical scroll list moves under drags, coasting, the wheel and direct setting.
 * NewList builds the list and runs one frame so that the content has its height; tests then act
 * through the fixture and read AnchoredY, which is 0 at the top and grows as the content moves up.
 * The normalized position runs the other way, from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class ScrollRectTests
{
    // A 200-high view on 10 items of 50: the content can move 300 up from the top.
    private static (UiFixture f, ScrollRect s) NewList(ScrollMovement movement, int items = 10)
    {
        var f = new UiFixture();
        var s = UiFactory.ScrollList(f.Root, "List", spacing: 0).Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(300, 200));
        s.MovementType = movement;
        for (int i = 0; i < items; i++) UiFactory.Image(s.Content!, "Item" + i, Color.Blue).Preferred(height: 50);
        f.Step();
        return (f, s);
    }

    [Fact]
    public void Clamped_content_stops_at_both_ends_and_coasts_inside_them()
    {
        var (f, s) = NewList(ScrollMovement.Clamped);
        Assert.Equal(500f, s.Content!.Height, 2);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);
        // One pull moves 170, less than the 300 of travel, so it is repeated: two already make 340
        // and the clamp takes the rest. This first one leaves the button held.
        f.Drag(f.Screen(200, 120), f.Screen(200, 290), steps: 2, release: false);
        f.Drag(f.Screen(200, 120), f.Screen(200, 290), steps: 2);
        f.Drag(f.Screen(200, 120), f.Screen(200, 290), steps: 2);
        f.Step(120);
        Assert.Equal(300f, s.Content.AnchoredY, 2);
        Assert.Equal(0f, s.VerticalNormalizedPosition, 3);

        // Two pulls of 190 down make 380, again more than the whole travel.
        f.Drag(f.Screen(200, 290), f.Screen(200, 100), steps: 1);
        f.Drag(f.Screen(200, 290), f.Screen(200, 100), steps: 1);
        f.Step(120);
        Assert.Equal(0f, s.Content.AnchoredY, 2);
        Assert.Equal(Vector2.Zero, s.Velocity);
    }

    [Fact]
    public void Elastic_content_stretches_past_the_end_and_springs_back()
    {
        var (f, s) = NewList(ScrollMovement.Elastic);
        // The button stays down, so the stretch is read before the content is let go to spring
        // back.
        f.Drag(f.Screen(200, 290), f.Screen(200, 150), steps: 4, release: false);
        float pulled = s.Content!.AnchoredY;
        Assert.InRange(pulled, -140f, -1f); // pulled down past the top, but less than the pointer moved
        f.Up(f.Screen(200, 150));
        f.Step(120);
        Assert.Equal(0f, s.Content.AnchoredY, 2);
    }

    [Fact]
    public void Inertia_coasts_after_a_fling_and_slows_down()
    {
        // 40 items are 2000 high and leave 1800 of travel, so the 80 drag ends far from the bottom
        // and there is room to coast.
        var (f, s) = NewList(ScrollMovement.Clamped, items: 40);
        f.Drag(f.Screen(200, 120), f.Screen(200, 200), steps: 4);
        float atRelease = s.Content!.AnchoredY;
        Assert.True(s.Velocity.Y > 0f);
        f.Step(10);
        float later = s.Content.AnchoredY;
        Assert.True(later > atRelease);
        f.Step(600);
        Assert.Equal(Vector2.Zero, s.Velocity);
    }

    [Fact]
    public void Wheel_and_normalized_position_stay_in_bounds_and_a_short_list_rests_at_the_top()
    {
        var (f, s) = NewList(ScrollMovement.Elastic);
        f.Input.SetMousePosition(f.Screen(200, 200));
        f.Input.ScrollWheel(-5f);
        f.Step();
        // Five wheel units move 200, or 40 each. Five more would make 400, but the wheel stops at
        // 300 even in an elastic list.
        Assert.Equal(200f, s.Content!.AnchoredY, 2);
        f.Input.ScrollWheel(-5f);
        f.Step();
        Assert.Equal(300f, s.Content.AnchoredY, 2);
        s.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(150f, s.Content.AnchoredY, 2);
        // Out of range values are clamped, here to 1, the top.
        s.VerticalNormalizedPosition = 7f;
        Assert.Equal(0f, s.Content.AnchoredY, 2);

        // Two items are 100 high in a 200 view, so there is no travel and the drag must leave them
        // at the top.
        var (g, shortList) = NewList(ScrollMovement.Clamped, items: 2);
        g.Drag(g.Screen(200, 120), g.Screen(200, 290), steps: 3);
        g.Step(30);
        Assert.Equal(0f, shortList.Content!.AnchoredY, 2);
    }
}
