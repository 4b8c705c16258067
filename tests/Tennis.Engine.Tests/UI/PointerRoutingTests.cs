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
        f.Up(f.Screen(450, 150));
        Assert.Empty(log);
        Assert.Equal(SelectionState.Normal, a.State);
        Assert.Equal(UiTheme.Button * a.Colors.Normal, ((Graphic)a.TargetGraphic!).Color * a.TargetGraphic.Tint);
    }

    [Fact]
    public void Drag_events_reach_the_handler_above_the_hit_once_past_the_threshold()
    {
        var f = new UiFixture();
        var area = UiFactory.Image(f.Root, "Area", Color.Grey).Place(Anchors.BottomLeft, new Vector2(0, 0), new Vector2(600, 600));
        var rec = area.SceneObject.AddComponent<Recorder>();
        var child = UiFactory.Image(area.Rect, "Child", Color.Red).Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(100, 100));

        f.Drag(f.Screen(150, 150), f.Screen(155, 150), steps: 2);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);

        rec.Events.Clear();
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
            int n = i;
            b.OnClick.AddListener(() => log.Add("item" + n));
        }
        f.Step();
        f.Click(f.Screen(200, 280));
        Assert.Equal(new[] { "item0" }, log);

        float before = scroll.Content!.AnchoredY;
        f.Drag(f.Screen(200, 150), f.Screen(200, 250), steps: 5);
        Assert.Equal(new[] { "item0" }, log);
        Assert.Equal(before + 100f, scroll.Content.AnchoredY, 1);
    }
}
