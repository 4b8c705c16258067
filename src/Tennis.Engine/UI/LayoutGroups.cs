using System.Numerics;

namespace Tennis.Engine;

/// <summary>Space inside a layout group's rectangle.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}

/// <summary>Tells layout groups how to treat this child.</summary>
public sealed class LayoutElement : UiBehaviour
{
    public bool IgnoreLayout { get; set; }

    /// <summary>Width the child asks for; negative uses its current width.</summary>
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>
/// Places the active children of its object (those not ignoring layout). Children are anchored at the
/// group's upper left and sized by the group; with <see cref="FitToContent"/> the group also resizes itself
/// along its main axis to hold them (a scroll view's content list uses this).
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    public Padding Padding { get; set; }
    public Align ChildAlignment { get; set; } = Align.UpperLeft;
    public bool FitToContent { get; set; }

    private readonly List<RectTransform> _layoutChildren = new();

    /// <summary>The children the group places, in order (one list refilled at each call: layout runs every frame).</summary>
    protected List<RectTransform> LayoutChildren()
    {
        _layoutChildren.Clear();
        foreach (var c in Rect.ChildRects())
            if (c.SceneObject.ActiveSelf && c.GetComponent<LayoutElement>() is not { IgnoreLayout: true }) _layoutChildren.Add(c);
        return _layoutChildren;
    }

    protected static Vector2 PreferredSize(RectTransform child)
    {
        var size = child.Size;
        if (child.GetComponent<LayoutElement>() is { } le)
        {
            if (le.PreferredWidth >= 0f) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0f) size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>Puts a child at (x, y) from the group's upper left (y down) with a size.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -(y + size.Y * (1f - child.Pivot.Y)));
    }

    internal abstract void FitToChildren();
    internal abstract void ArrangeChildren();
}

/// <summary>Children in a row or a column, with spacing between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the group's inner size across the main axis.</summary>
    public bool ControlChildCrossSize { get; set; } = true;

    protected abstract bool IsVertical { get; }

    private float ContentLength(List<RectTransform> children)
    {
        int axis = IsVertical ? 1 : 0;
        float sum = 0f;
        foreach (var c in children) sum += Axis(PreferredSize(c), axis);
        return sum + Spacing * Math.Max(0, children.Count - 1);
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal override void FitToChildren()
    {
        if (!FitToContent) return;
        var children = LayoutChildren();
        float len = ContentLength(children);
        if (IsVertical) Rect.SetSizeWithCurrentAnchors(1, len + Padding.Top + Padding.Bottom);
        else Rect.SetSizeWithCurrentAnchors(0, len + Padding.Left + Padding.Right);
    }

    internal override void ArrangeChildren()
    {
        var children = LayoutChildren();
        var size = Rect.Size;
        float innerW = size.X - Padding.Left - Padding.Right;
        float innerH = size.Y - Padding.Top - Padding.Bottom;
        float len = ContentLength(children);
        int main = IsVertical ? 1 : 0, cross = 1 - main;
        var inner = new Vector2(innerW, innerH);
        var pad = new Vector2(Padding.Left, Padding.Top);
        float alignMain = IsVertical ? ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        float alignCross = IsVertical ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        float along = Axis(pad, main) + (Axis(inner, main) - len) * alignMain;
        foreach (var c in children)
        {
            var s = PreferredSize(c);
            if (ControlChildCrossSize) s = cross == 0 ? s with { X = innerW } : s with { Y = innerH };
            float across = Axis(pad, cross) + (Axis(inner, cross) - Axis(s, cross)) * alignCross;
            if (main == 1) Place(c, across, along, s);
            else Place(c, along, across, s);
            along += Axis(s, main) + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    private (int Columns, int Rows) Grid(int count)
    {
        if (count == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
            {
                int rows = Math.Max(1, ConstraintCount);
                cols = (count + rows - 1) / rows;
                break;
            }
            default:
            {
                float inner = Rect.Width - Padding.Left - Padding.Right;
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
            }
        }
        cols = Math.Min(cols, count);
        return (cols, (count + cols - 1) / cols);
    }

    internal override void FitToChildren()
    {
        if (!FitToContent) return;
        var (cols, rows) = Grid(LayoutChildren().Count);
        if (Constraint == GridConstraint.FixedRowCount)
            Rect.SetSizeWithCurrentAnchors(0, Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X);
        else
            Rect.SetSizeWithCurrentAnchors(1, Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void ArrangeChildren()
    {
        var children = LayoutChildren();
        var (cols, rows) = Grid(children.Count);
        if (cols == 0) return;
        var size = Rect.Size;
        float w = cols * CellSize.X + (cols - 1) * Spacing.X;
        float h = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (size.X - Padding.Left - Padding.Right - w) * ChildAlignment.Horizontal();
        float y0 = Padding.Top + (size.Y - Padding.Top - Padding.Bottom - h) * ChildAlignment.Vertical();
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
