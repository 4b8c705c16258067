using System.Numerics;

namespace Tennis.Engine;

public enum ScrollMovement
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back when let go.</summary>
    Elastic,

    /// <summary>The content never leaves its bounds.</summary>
    Clamped,
}

/// <summary>
/// A view onto a larger content rectangle (the viewport's child) that the pointer drags, with inertia
/// after a release and the mouse wheel. The content is kept within the viewport: when it is smaller
/// than the viewport it rests at its pivot side. Positions are the content's anchored position.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _dragging;
    private Vector2 _lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back into its bounds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Coasting speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Runs with the normalized position whenever it changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform View => Viewport is { IsDestroyed: false } v ? v : Rect;

    /// <summary>The content's and the viewport's rectangles, both in the viewport's space.</summary>
    private (Rect Content, Rect View) Bounds()
    {
        var view = View;
        var vr = view.LocalRect;
        if (Content == null) return (vr, vr);
        var cr = Content.LocalRect;
        var m = Content.LocalToScreen;
        Matrix3x2.Invert(view.LocalToScreen, out var inv);
        var toView = m * inv;
        var a = Vector2.Transform(cr.Min, toView);
        var b = Vector2.Transform(cr.Max, toView);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // A content smaller than the view counts as the view's size, grown around its pivot.
        var excess = vr.Size - (max - min);
        var pivot = Content.Pivot;
        if (excess.X > 0f) { min.X -= excess.X * pivot.X; max.X += excess.X * (1f - pivot.X); }
        if (excess.Y > 0f) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1f - pivot.Y); }
        return (Tennis.Engine.Rect.FromMinMax(min, max), vr);
    }

    /// <summary>How far the content must move to be back in bounds after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || Content == null) return Vector2.Zero;
        var (c, v) = Bounds();
        var min = c.Min + delta;
        var max = c.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > v.XMin) offset.X = v.XMin - min.X;
            else if (max.X < v.XMax) offset.X = v.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < v.YMax) offset.Y = v.YMax - max.Y;
            else if (min.Y > v.YMin) offset.Y = v.YMin - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        Content.AnchoredPosition = new Vector2(Horizontal ? position.X : Content.AnchoredPosition.X,
            Vertical ? position.Y : Content.AnchoredPosition.Y);
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    public void OnPointerDown(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || Content == null) return;
        // From where the pointer went down, so the content follows it exactly.
        _pointerStart = View.ScreenToLocal(e.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _prevPosition = _contentStart;
        Velocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var local = View.ScreenToLocal(e.Position);
        var position = _contentStart + Mask(local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = View.Size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        // Wheel up shows what is above: the content moves down.
        var delta = Vertical ? new Vector2(0f, -e.ScrollDelta) : new Vector2(e.ScrollDelta, 0f);
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType != ScrollMovement.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        Velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float vel = axis == 0 ? v.X : v.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0f)
                {
                    float target = pos + off;
                    pos = SmoothDamp(pos, target, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1f) { pos = target; vel = 0f; }
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    pos += vel * dt;
                }
                else vel = 0f;
                if (axis == 0) { position.X = pos; v.X = vel; }
                else { position.Y = pos; v.Y = vel; }
            }
            Velocity = Mask(v);
            if (MovementType == ScrollMovement.Clamped)
            {
                var clampOff = CalculateOffset(position - Content.AnchoredPosition);
                position += clampOff;
                if (clampOff.X != 0f) Velocity = Velocity with { X = 0f };
                if (clampOff.Y != 0f) Velocity = Velocity with { Y = 0f };
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Mask(Vector2.Lerp(Velocity, newVelocity, Math.Min(1f, dt * 10f)));
        }
        _prevPosition = Content.AnchoredPosition;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>0..1 per axis: x 0 at the left edge, y 0 at the bottom and 1 at the top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (c, v) = Bounds();
            float nx = c.Width > v.Width ? (v.XMin - c.XMin) / (c.Width - v.Width) : 0f;
            float ny = c.Height > v.Height ? (v.YMin - c.YMin) / (c.Height - v.Height) : 0f;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            var (c, v) = Bounds();
            var pos = Content.AnchoredPosition;
            if (c.Width > v.Width) pos.X += (v.XMin - c.XMin) - Math.Clamp(value.X, 0f, 1f) * (c.Width - v.Width);
            if (c.Height > v.Height) pos.Y += (v.YMin - c.YMin) - Math.Clamp(value.Y, 0f, 1f) * (c.Height - v.Height);
            Velocity = Vector2.Zero;
            SetContentPosition(pos);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;
}
