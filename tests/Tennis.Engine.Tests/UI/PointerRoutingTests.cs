/*
 * Drives a fake mouse through UiFixture and checks which UI object receives each press, release,
 * click and drag. Tests build buttons or images in canvas coordinates, act through the fixture,
 * then read a log filled by click listeners or the events kept by a Recorder. Fixture and log are
 * new in each test but carry over within it, so later assertions count earlier clicks too. The
 * last test uses no mouse: it compares raycasts and draw commands with the rectangles themselves.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>Records the events it receives, in order.</summary>
    private sealed class Recorder : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    private static Button Button(RectTransform parent, string name, float x, float y, List<string> log)
    {
        // Placed by its lower left corner: at (100, 100) it covers x 100 to 300 and y 100 to 200.
        // The name doubles as the log entry, so the log shows which buttons were clicked and in
        // what order.
        var b = UiFactory.Button(parent, name, name).Place(Anchors.BottomLeft, new Vector2(x, y), new Vector2(200, 100));
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void Click_goes_to_the_topmost_sibling_and_canvases_sort_by_layer_then_order()
    {
        var f = new UiFixture();
        var log = new List<string>();
        Button(f.Root, "Back", 100, 100, log);
        Button(f.Root, "Front", 150, 150, log);
        // Front covers (150, 150) to (350, 250), so both buttons hold this point and the later
        // sibling has to win. The point lies right on Back's top edge, so the last assertion also
        // needs that edge to count as inside.
        f.Click(f.Screen(200, 200));
        Assert.Equal(new[] { "Front" }, log);

        // A canvas made later but with a lower order sits behind; a higher layer beats any order.
        var low = UiFactory.Canvas(f.World, "Low", layer: 0, sortOrder: -5);
        Button(low.Rect, "Low", 150, 150, log);
        var high = UiFactory.Canvas(f.World, "High", layer: 0, sortOrder: 5);
        Button(high.Rect, "High", 150, 150, log);
        var top = UiFactory.Canvas(f.World, "TopLayer", layer: 1, sortOrder: -100);
        var topButton = Button(top.Rect, "TopLayer", 150, 150, log);
        f.Click(f.Screen(200, 200));
        // With the layer 1 button gone, the next click falls to High, whose order 5 puts it above
        // the first canvas and Low.
        topButton.SceneObject.SetActive(false);
        f.Click(f.Screen(200, 200));
        Assert.Equal(new[] { "Front", "TopLayer", "High" }, log);

        // Bringing a sibling to the front changes who is hit.
        high.SceneObject.SetActive(false);
        f.Root.SceneObject.Find("Back")!.SetAsLastSibling();
        f.Click(f.Screen(200, 200));
        Assert.Equal("Back", log[^1]);
    }

    [Fact]
    public void Input_blocker_and_canvas_groups_decide_what_the_pointer_reaches()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var button = Button(f.Root, "Button", 100, 100, log);
        var overlay = UiFactory.Canvas(f.World, "Overlay", sortOrder: 10);
        var blocker = UiFactory.InputBlocker(overlay.Rect);
        f.Click(f.Screen(150, 150));
        Assert.Empty(log);
        // The blocker itself counts as UI, so this is true although no button can be reached.
        Assert.True(f.Ui.IsPointerOverUi);

        blocker.RaycastTarget = false; // a graphic that is no raycast target lets the pointer through
        f.Click(f.Screen(150, 150));
        blocker.RaycastTarget = true;
        blocker.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Click(f.Screen(150, 150));
        Assert.Equal(new[] { "Button", "Button" }, log);

        var group = button.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        f.Click(f.Screen(150, 150));
        // The button's own flag is on, yet the group still disables it: a click needs both to
        // allow it. The flags are then swapped, and the count has to stay at 2 again.
        button.Interactable = true;
        Assert.Equal(2, log.Count);
        Assert.Equal(SelectionState.Disabled, button.State);
        group.Interactable = true;
        button.Interactable = false;
        f.Click(f.Screen(150, 150));
        Assert.Equal(2, log.Count);

        f.Click(f.Screen(900, 600)); // nothing there
        Assert.False(f.Ui.IsPointerOverUi);
    }

    [Fact]
    public void Release_over_another_object_is_no_click_and_states_follow_the_pointer()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var a = Button(f.Root, "A", 100, 100, log);
        Button(f.Root, "B", 400, 100, log);
        f.MoveTo(f.Screen(150, 150));
        Assert.Equal(SelectionState.Highlighted, a.State);
        f.Down(f.Screen(150, 150));
        Assert.Equal(SelectionState.Pressed, a.State);
        // The fixture moves and releases in one frame, so A, pressed at x 150, gets its release
        // over B, which starts at x 400. Neither is clicked.
        f.Up(f.Screen(450, 150));
        Assert.Empty(log);
        Assert.Equal(SelectionState.Normal, a.State);
        // Compares the product of colour and tint, so it holds whichever of the two carries the
        // state's colour.
        Assert.Equal(UiTheme.Button * a.Colors.Normal, ((Graphic)a.TargetGraphic!).Color * a.TargetGraphic.Tint);
    }

    [Fact]
    public void Drag_events_reach_the_handler_above_the_hit_once_past_the_threshold()
    {
        var f = new UiFixture();
        var area = UiFactory.Image(f.Root, "Area", Color.Grey).Place(Anchors.BottomLeft, new Vector2(0, 0), new Vector2(600, 600));
        var rec = area.SceneObject.AddComponent<Recorder>();
        var child = UiFactory.Image(area.Rect, "Child", Color.Red).Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(100, 100));

        // The press lands on Child, which has no handlers, so the events go up to the Recorder on
        // Area. The two steps reach only 2.5 and 5 pixels, too little to start a drag, so this
        // stays a click.
        f.Drag(f.Screen(150, 150), f.Screen(155, 150), steps: 2);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);

        rec.Events.Clear();
        // Steps are 25 pixels, so the first already passes the threshold and gives begin and drag
        // in one frame; the other three give one drag each. The release adds no drag, sends up
        // before end, and makes no click because a drag had begun.
        f.Drag(f.Screen(150, 150), f.Screen(250, 150), steps: 4);
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, rec.Events);
        _ = child;
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_scrolls_and_cancels_the_click()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var scroll = UiFactory.ScrollList(f.Root, "List").Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(300, 200));
        scroll.MovementType = ScrollMovement.Clamped;
        for (int i = 0; i < 10; i++)
        {
            var b = UiFactory.Button(scroll.Content!, "Item" + i, "Item " + i).Preferred(height: 50);
            // A for loop has one variable for all rounds, so without this copy each listener would
            // log item10.
            int n = i;
            b.OnClick.AddListener(() => log.Add("item" + n));
        }
        // Lets the layout place the items before the click. The view spans y 100 to 300, so 280 is
        // 20 below its top, inside Item0.
        f.Step();
        f.Click(f.Screen(200, 280));
        Assert.Equal(new[] { "item0" }, log);

        float before = scroll.Content!.AnchoredY;
        // The content moves as far as the pointer, so the release comes over the button that was
        // pressed, and only the drag stops it from being a click. The full 100 must arrive,
        // including the part spent before the drag began.
        f.Drag(f.Screen(200, 150), f.Screen(200, 250), steps: 5);
        Assert.Equal(new[] { "item0" }, log);
        Assert.Equal(before + 100f, scroll.Content.AnchoredY, 1);
    }

    [Fact]
    public void Hits_and_drawing_place_each_object_where_its_own_rectangle_lies_through_nested_scales_and_turns()
    {
        // The hit test and the draw list work each level's placement out from its parent's on the way
        // down; every object must still be hit and drawn exactly where its own rectangle lies on screen.
        var f = new UiFixture();
        var panel = UiFactory.Image(f.Root, "Panel", Color.Blue).Rect.Place(Anchors.BottomLeft, new Vector2(200, 150), new Vector2(700, 450));
        panel.SceneObject.LocalScale = new Vector3(1.2f, 0.9f, 1f);
        panel.RotationZ = 12f;
        // Row has no graphic, so it is neither hit nor drawn, but its stretched anchors,
        // off-centre pivot and turn all feed into where its cells and badges lie.
        var row = UiFactory.Create(panel, "Row");
        row.AnchorMin = new Vector2(0.1f, 0.2f);
        row.AnchorMax = new Vector2(0.9f, 0.6f);
        row.SizeDelta = new Vector2(-20f, 10f);
        row.Pivot = new Vector2(0.2f, 0.7f);
        row.AnchoredPosition = new Vector2(15f, -8f);
        row.RotationZ = -25f;
        // Filled in drawing order, parents before children: the panel, then a cell and its badge
        // three times, 7 in all. The search for the topmost target below relies on this order.
        var targets = new List<RectTransform> { panel };
        for (int i = 0; i < 3; i++)
        {
            var cell = UiFactory.Image(row, $"Cell{i}", Color.White).Rect.Place(Anchors.BottomLeft, new Vector2(40 + 150 * i, 30), new Vector2(120, 60));
            cell.SceneObject.LocalScale = new Vector3(1f + 0.3f * i, 1f, 1f);
            targets.Add(cell);
            var badge = UiFactory.Image(cell, "Badge", Color.Red).Rect.Place(Anchors.TopRight, new Vector2(-10, -10), new Vector2(30, 30));
            badge.RotationZ = 45f;
            targets.Add(badge);
        }
        f.Step();

        int hits = 0;
        for (float x = 0; x < 1280; x += 17)
            for (float y = 0; y < 720; y += 13)
            {
                var p = new Vector2(x, y);
                // Later siblings and children sit on top: the last target in the list holding the point.
                var expected = targets.LastOrDefault(t => t.ContainsScreenPoint(p));
                // Where no target holds the point, expected is null and the raycast must return
                // null too.
                Assert.Same(expected, f.Ui.Raycast(p));
                if (expected != null && expected != panel) hits++;
            }
        // Keeps the loop from passing on misses and panel hits alone, which would say little about
        // the nested levels.
        Assert.True(hits > 100, $"only {hits} points on the cells and badges");
        var drawn = f.Ui.BuildDrawList().Commands;
        Assert.Equal(targets.Count, drawn.Count);
        // Compared without a tolerance, so both ways of working out the matrix must agree exactly.
        Assert.All(drawn, c => Assert.Equal(c.Source.LocalToScreen, c.Transform));
    }
}
