using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle. Canvas units, y up (as in the
/// reference resolution): anchors (0, 0) are the parent's lower left corner, (1, 1) its upper right.
/// <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference point; the size is
/// the anchors' span plus <see cref="SizeDelta"/>. The object's local scale (x, y) and its rotation about
/// z apply around the pivot; its local position is not used by the UI.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    public float AnchoredX
    {
        get => AnchoredPosition.X;
        set => AnchoredPosition = AnchoredPosition with { X = value };
    }

    public float AnchoredY
    {
        get => AnchoredPosition.Y;
        set => AnchoredPosition = AnchoredPosition with { Y = value };
    }

    // One setter each, so a kept tween of the x or y can be run again (see UiTweenExtensions).
    private Action<float>? _setX, _setY;
    internal Action<float> AnchoredXSetter => _setX ??= v => AnchoredX = v;
    internal Action<float> AnchoredYSetter => _setY ??= v => AnchoredY = v;

    /// <summary>The rectangle of the parent object, when the parent is a UI object.</summary>
    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    internal bool IsRootCanvas => ParentRect == null && GetComponent<Canvas>() != null;

    /// <summary>Actual size in canvas units.</summary>
    public Vector2 Size => Resolve().Size;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in its own space, where the pivot is the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary><see cref="LocalRect"/> of this child of a rectangle whose local rectangle is <paramref name="parentLocal"/>.</summary>
    internal Rect LocalRectIn(Rect parentLocal)
    {
        var s = ResolveIn(parentLocal).Size;
        return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
    }

    private (Vector2 Size, Vector2 PivotInParent) Resolve()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null) return (canvas.CanvasSize, Vector2.Zero);
            return (SizeDelta, AnchoredPosition);
        }
        return ResolveIn(parent.LocalRect);
    }

    // Size and pivot place in a parent rectangle already resolved.
    private (Vector2 Size, Vector2 PivotInParent) ResolveIn(Rect pr)
    {
        var aMin = pr.Min + AnchorMin * pr.Size;
        var aMax = pr.Min + AnchorMax * pr.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        return (size, pivotPos);
    }

    /// <summary>Rotation about z in degrees (counter-clockwise as seen on screen).</summary>
    public float RotationZ
    {
        get
        {
            var q = SceneObject.LocalRotation;
            return q == Quaternion.Identity ? 0f : MathUtil.ToEuler(q).Z;
        }
        set => SceneObject.LocalRotation = MathUtil.Euler(0f, 0f, value);
    }

    /// <summary>From this rectangle's space to its parent's.</summary>
    public Matrix3x2 LocalToParent => ToParent(Resolve().PivotInParent);

    private Matrix3x2 ToParent(Vector2 pivotPos)
    {
        var s = SceneObject.LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        float rot = RotationZ;
        if (rot != 0f) m *= Matrix3x2.CreateRotation(rot * MathUtil.Deg2Rad);
        return m * Matrix3x2.CreateTranslation(pivotPos);
    }

    /// <summary>
    /// <see cref="LocalRect"/> and <see cref="LocalToScreen"/> of this child of a rectangle whose own were
    /// worked out already: a walk down the tree takes each level from the one above instead of climbing
    /// to the root again for every object.
    /// </summary>
    internal (Rect Local, Matrix3x2 ToScreen) PlaceUnder(Rect parentLocal, Matrix3x2 parentToScreen)
    {
        var (size, pivotPos) = ResolveIn(parentLocal);
        return (new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y), ToParent(pivotPos) * parentToScreen);
    }

    /// <summary>From this rectangle's space to screen pixels (origin top left, y down).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            var parent = ParentRect;
            if (parent != null) return LocalToParent * parent.LocalToScreen;
            var canvas = GetComponent<Canvas>();
            if (canvas == null) return LocalToParent;
            var size = canvas.CanvasSize;
            float f = canvas.ScaleFactor;
            float screenH = World.ScreenSize.Height;
            return Matrix3x2.CreateTranslation(size * Pivot) * Matrix3x2.CreateScale(f, -f) * Matrix3x2.CreateTranslation(0f, screenH);
        }
    }

    public Vector2 ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(LocalToScreen, out var inv) ? Vector2.Transform(screen, inv) : new Vector2(float.NaN);

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    public bool ContainsScreenPoint(Vector2 screen) => LocalRect.Contains(ScreenToLocal(screen));

    /// <summary>The bounding box on screen in pixels (origin top left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = LocalRect;
            var m = LocalToScreen;
            Span<Vector2> c = stackalloc Vector2[4]
            {
                Vector2.Transform(r.Min, m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
                Vector2.Transform(r.Max, m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            };
            var min = c[0];
            var max = c[0];
            foreach (var p in c)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Sets the actual width (axis 0) or height (axis 1), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var span = (AnchorMax - AnchorMin) * parentSize;
        var sd = SizeDelta;
        if (axis == 0) sd.X = size - span.X;
        else sd.Y = size - span.Y;
        SizeDelta = sd;
    }

    public void SetAsLastSibling() => SceneObject.SetAsLastSibling();
    public void SetAsFirstSibling() => SceneObject.SetAsFirstSibling();

    /// <summary>Child UI rectangles in sibling order; a foreach over them allocates nothing.</summary>
    public ChildRectList ChildRects() => new(SceneObject.Children);
}

/// <summary>The child UI rectangles of an object, enumerated in place (no allocation in a foreach).</summary>
public readonly struct ChildRectList : IEnumerable<RectTransform>
{
    private readonly ListView<SceneObject> _children;

    internal ChildRectList(ListView<SceneObject> children) => _children = children;

    public Enumerator GetEnumerator() => new(_children);

    IEnumerator<RectTransform> IEnumerable<RectTransform>.GetEnumerator() => ToList().GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ToList().GetEnumerator();

    private List<RectTransform> ToList()
    {
        var all = new List<RectTransform>();
        foreach (var c in this) all.Add(c);
        return all;
    }

    public struct Enumerator
    {
        private readonly ListView<SceneObject> _children;
        private int _at;

        internal Enumerator(ListView<SceneObject> children)
        {
            _children = children;
            _at = -1;
            Current = null!;
        }

        public RectTransform Current { get; private set; }

        public bool MoveNext()
        {
            while (++_at < _children.Count)
            {
                var c = _children[_at];
                if (c.IsDestroyed) continue;
                var rt = c.GetComponent<RectTransform>();
                if (rt == null) continue;
                Current = rt;
                return true;
            }
            return false;
        }
    }
}
