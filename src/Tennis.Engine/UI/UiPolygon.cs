using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A polygon drawn in code: corners given in the rectangle's own units, (-1, -1) its bottom left and
/// (1, 1) its top right. Filled as a fan from the centre (so any shape the centre sees whole: stars,
/// radar charts), or, with a line width, as its outline (closed or open).
/// </summary>
public sealed class UiPolygon : Graphic
{
    private readonly List<Vector2> _points = new();

    /// <summary>The corners in the rectangle's units.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>0 fills the polygon; more draws its outline this many units wide.</summary>
    public float LineWidth { get; set; }

    /// <summary>For outlines: whether the last corner joins the first.</summary>
    public bool Closed { get; set; } = true;

    public UiPolygon() => RaycastTarget = false;

    public void SetPoints(IEnumerable<Vector2> points)
    {
        _points.Clear();
        _points.AddRange(points);
    }

    /// <summary>A regular shape of <paramref name="radii"/>.Count corners, the first straight up, going clockwise; each radius 0..1 of the half size.</summary>
    public void SetRadial(IReadOnlyList<float> radii)
    {
        _points.Clear();
        for (int i = 0; i < radii.Count; i++) _points.Add(RadialCorner(i, radii.Count, radii[i]));
    }

    /// <summary>Corner <paramref name="i"/> of <paramref name="count"/> at radius <paramref name="r"/>, the first straight up, clockwise.</summary>
    public static Vector2 RadialCorner(int i, int count, float r)
    {
        float a = MathF.PI / 2f - i * 2f * MathF.PI / Math.Max(1, count);
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    /// <summary>A corner in the object's own space.</summary>
    public Vector2 ToLocal(Vector2 unit)
    {
        var r = Rect.LocalRect;
        return new Vector2(r.X + (unit.X + 1f) * 0.5f * r.Width, r.Y + (unit.Y + 1f) * 0.5f * r.Height);
    }

    public override void Draw(UiDrawList list)
    {
        if (_points.Count < 2) return;
        var color = DrawColor;
        if (LineWidth > 0f)
        {
            int n = Closed ? _points.Count : _points.Count - 1;
            for (int i = 0; i < n; i++) Segment(list, ToLocal(_points[i]), ToLocal(_points[(i + 1) % _points.Count]), color);
            return;
        }
        if (_points.Count < 3) return;
        var centre = ToLocal(Vector2.Zero);
        for (int i = 0; i < _points.Count; i++)
            list.Triangle(centre, ToLocal(_points[i]), ToLocal(_points[(i + 1) % _points.Count]), color);
    }

    private void Segment(UiDrawList list, Vector2 a, Vector2 b, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-8f) return;
        var side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (LineWidth / 2f);
        list.Triangle(a - side, b - side, b + side, color);
        list.Triangle(a - side, b + side, a + side, color);
    }
}
