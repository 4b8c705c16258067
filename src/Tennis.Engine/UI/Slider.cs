/*
 * Values set by code, by a new bound or by the pointer all end in Set, which clamps, optionally
 * rounds, stores, moves the graphics and then notifies. The pointer path first turns a screen
 * position into a fraction of the slider's own rectangle and goes through NormalizedValue. The
 * fill and the handle are placed only by their anchors, as fractions of their parent.
 */
using System.Numerics;

namespace Tennis.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle and a handle;
/// pressing or dragging on it sets the value from the pointer. Also used, not interactable, as a progress bar.
/// </summary>
public sealed class Slider : Selectable, IImmediateDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    // One setter, so a kept tween of the value can be run again (see UiTweenExtensions).
    private Action<float>? _setValue;
    internal Action<float> ValueSetter => _setValue ??= v => Value = v;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        // A new bound clamps the current value again, and listeners hear of it if that changes the
        // value.
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they count as 0. Swapped bounds still work: min
        // 10, max 0 and value 7.5 give 0.25.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) value = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, which happens while both
        // bounds are being moved. From 0..1, setting the minimum to 5 first clamps to 1..5 until
        // the maximum follows.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        // Runs last, so a listener that reads Value or sets it again finds the new value stored
        // and shown.
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25 a normal fill spans 0 to 0.25 of the axis, and a reversed one 0.75 to 1.
            if (Reversed) min = Set(min, axis, 1f - n);
            else max = Set(max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis and span the whole parent across it.
            HandleRect.AnchorMin = Set(Vector2.Zero, axis, at);
            HandleRect.AnchorMax = Set(Vector2.One, axis, at);
        }
    }

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        // Checked on each drag event, so a slider disabled during a drag stops following the
        // pointer.
        if (e.Button == MouseButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var r = Rect.LocalRect;
        var p = Rect.ScreenToLocal(screen);
        float t = Vertical ? (r.Height > 0 ? (p.Y - r.YMin) / r.Height : 0f) : (r.Width > 0 ? (p.X - r.XMin) / r.Width : 0f);
        // A NaN would pass through the clamps and make Set fall back to the minimum; leaving here
        // keeps the current value.
        if (!float.IsFinite(t)) return;
        t = Math.Clamp(t, 0f, 1f);
        // With a width of 200 from -100, a local x of 50 gives 0.75, or 0.25 from right to left.
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
