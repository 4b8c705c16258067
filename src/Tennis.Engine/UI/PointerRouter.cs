using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Turns the mouse of each frame into UI events: enter/exit along the hovered chain, down to the first
/// handler at or above the hit, up to the same handler, click when released over the object that took
/// the press, and begin-drag/drag/end-drag once the pointer moved past the threshold. A drag makes the
/// release no click; a drag taken by another object (a scroll view under a button) also ends the press.
/// </summary>
internal sealed class PointerRouter
{
    private readonly UiSystem _ui;
    private List<SceneObject> _hovered = new(), _hoveredNow = new();
    private PointerEventData? _press;
    private Vector2 _last;

    public PointerRouter(UiSystem ui) => _ui = ui;

    public void Process(IInput input)
    {
        var pos = input.MousePosition;
        var hit = _ui.Raycast(pos);
        _ui.IsPointerOverUi = hit != null;
        UpdateHover(hit, pos);

        if (input.GetMouseButtonDown(MouseButton.Left)) Press(hit, pos);
        if (_press != null)
        {
            if (pos != _last) Move(hit, pos);
            if (input.GetMouseButtonUp(MouseButton.Left) || !input.GetMouseButton(MouseButton.Left)) Release(hit, pos);
        }
        if (input.MouseWheel != 0f && hit != null)
        {
            var handler = UiSystem.FindHandler<IScrollHandler>(hit);
            if (handler != null)
            {
                var e = NewEvent(hit, pos);
                e.ScrollDelta = input.MouseWheel;
                UiSystem.Safe(() => handler.OnScroll(e), "scroll");
            }
        }
        _last = pos;
    }

    private PointerEventData NewEvent(RectTransform? hit, Vector2 pos) => new(_ui) { Hit = hit, Position = pos };

    private void UpdateHover(RectTransform? hit, Vector2 pos)
    {
        var now = _hoveredNow;
        now.Clear();
        for (var o = hit?.SceneObject; o != null; o = o.Parent) now.Add(o);
        // The event is made only when something enters or leaves: a still pointer costs nothing.
        PointerEventData? e = null;
        foreach (var o in _hovered)
        {
            if (now.Contains(o) || o.IsDestroyed) continue;
            Exit(o, e ??= NewEvent(hit, pos));
        }
        foreach (var o in now)
        {
            if (_hovered.Contains(o)) continue;
            Enter(o, e ??= NewEvent(hit, pos));
        }
        (_hovered, _hoveredNow) = (now, _hovered);
    }

    private static void Exit(SceneObject o, PointerEventData e)
    {
        foreach (var h in o.GetComponents<IPointerExitHandler>().ToArray()) UiSystem.Safe(() => h.OnPointerExit(e), "exit");
    }

    private static void Enter(SceneObject o, PointerEventData e)
    {
        foreach (var h in o.GetComponents<IPointerEnterHandler>().ToArray())
            if (h is Component { IsActiveAndEnabled: true }) UiSystem.Safe(() => h.OnPointerEnter(e), "enter");
    }

    private void Press(RectTransform? hit, Vector2 pos)
    {
        var e = NewEvent(hit, pos);
        e.PressPosition = pos;
        e.PressHit = hit;
        e.EligibleForClick = true;
        _press = e;

        var focus = UiSystem.FindHandler<IFocusable>(hit);
        _ui.SetFocus(focus);

        var down = UiSystem.FindHandler<IPointerDownHandler>(hit);
        e.PointerPress = down as Component;
        e.ClickHandler = UiSystem.FindHandler<IPointerClickHandler>(hit) as Component;
        e.PointerPress ??= e.ClickHandler;
        e.PointerDrag = UiSystem.FindHandler<IDragHandler>(hit) as Component;
        if (down != null) UiSystem.Safe(() => down.OnPointerDown(e), "down");
    }

    private void Move(RectTransform? hit, Vector2 pos)
    {
        var e = _press!;
        e.Delta = pos - e.Position;
        e.Position = pos;
        e.Hit = hit;
        var drag = e.PointerDrag;
        if (drag == null || !drag.IsActiveAndEnabled) return;
        if (!e.Dragging)
        {
            bool immediate = drag is IImmediateDragHandler;
            if (!immediate && Vector2.Distance(pos, e.PressPosition) < _ui.DragThreshold) return;
            e.Dragging = true;
            if (e.PointerPress != null && e.PointerPress.SceneObject != drag.SceneObject)
            {
                // Another object takes the drag: the press ends here and no click follows.
                if (e.PointerPress is IPointerUpHandler up) UiSystem.Safe(() => up.OnPointerUp(e), "up");
                e.PointerPress = null;
                e.EligibleForClick = false;
            }
            // A drag is never a click, also when the pressed object drags itself.
            e.EligibleForClick = false;
            if (drag is IBeginDragHandler begin) UiSystem.Safe(() => begin.OnBeginDrag(e), "begin-drag");
        }
        if (drag.IsActiveAndEnabled && drag is IDragHandler d) UiSystem.Safe(() => d.OnDrag(e), "drag");
    }

    private void Release(RectTransform? hit, Vector2 pos)
    {
        var e = _press!;
        _press = null;
        e.Delta = pos - e.Position;
        e.Position = pos;
        e.Hit = hit;
        if (e.PointerPress is IPointerUpHandler up && e.PointerPress.IsActiveAndEnabled) UiSystem.Safe(() => up.OnPointerUp(e), "up");
        var clickNow = UiSystem.FindHandler<IPointerClickHandler>(hit) as Component;
        if (e.EligibleForClick && e.ClickHandler != null && ReferenceEquals(clickNow, e.ClickHandler))
            UiSystem.Safe(() => ((IPointerClickHandler)e.ClickHandler).OnPointerClick(e), "click");
        if (e.Dragging && e.PointerDrag is IEndDragHandler end && e.PointerDrag.IsActiveAndEnabled)
            UiSystem.Safe(() => end.OnEndDrag(e), "end-drag");
    }
}
