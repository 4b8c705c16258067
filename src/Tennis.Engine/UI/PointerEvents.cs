using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// One pointer (the mouse, standing in for touch) as the UI sees it. Positions and deltas are screen
/// pixels with the origin at the top left; <see cref="RectTransform.ScreenToLocal"/> turns them into a
/// rectangle's own space.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(UiSystem ui) => Ui = ui;

    public UiSystem Ui { get; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The rectangle under the pointer now.</summary>
    public RectTransform? Hit { get; internal set; }

    /// <summary>The rectangle that was under the pointer when it went down.</summary>
    public RectTransform? PressHit { get; internal set; }

    /// <summary>The component that took the press (receives the release).</summary>
    public Component? PointerPress { get; internal set; }

    /// <summary>The component that takes the drag, once the pointer moved far enough.</summary>
    public Component? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once a drag took the press over: the release then makes no click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel movement, for scroll events.</summary>
    public float ScrollDelta { get; internal set; }

    internal Component? ClickHandler { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A drag handler that takes the drag on the first movement, without the drag threshold (sliders).</summary>
public interface IImmediateDragHandler : IDragHandler { }

/// <summary>Something that takes keyboard focus when pressed (input fields).</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();

    /// <summary>Called once per frame while focused, with the frame's input.</summary>
    void OnKeyboard(IInput input);
}
