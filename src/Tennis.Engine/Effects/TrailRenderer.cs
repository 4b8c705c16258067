using System.Numerics;

namespace Tennis.Engine.Effects;

/// <summary>One recorded position of a trail and the scaled time it was recorded at.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// A fading ribbon behind a moving object: while <see cref="Emitting"/>, each frame records the object's
/// world position; points older than <see cref="Time"/> seconds fall off. The ribbon is drawn
/// <see cref="Width"/> wide, coloured by <see cref="Gradient"/> from the newest point (0) to the oldest (1).
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>A new point is kept only this far from the last one (m).</summary>
    private const float MinVertexDistance = 0.01f;

    // Room for a fast ball's ribbon (a point a frame for its time) from the start.
    private readonly List<TrailPoint> _points = new(64);

    public new float Time { get; set; } = 0.3f;
    public float Width { get; set; } = 0.05f;
    public ColorGradient? Gradient { get; set; }
    public bool Emitting { get; set; } = true;

    /// <summary>The recorded points, oldest first.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    /// <summary>Forgets every recorded point.</summary>
    public void Clear() => _points.Clear();

    /// <summary>The colour at a point's age: the gradient at age / <see cref="Time"/> (white without a gradient).</summary>
    public Color ColorAt(double now, TrailPoint p)
    {
        float u = Time > 0f ? (float)((now - p.Time) / Time) : 1f;
        return Gradient?.Evaluate(Math.Clamp(u, 0f, 1f)) ?? Color.White;
    }

    protected internal override void OnDisable() => Clear();

    protected internal override void LateUpdate()
    {
        double now = base.Time.ScaledTime;
        int drop = 0;
        while (drop < _points.Count && now - _points[drop].Time > Time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (!Emitting) return;
        var pos = SceneObject.Position;
        if (_points.Count > 0 && Vector3.DistanceSquared(_points[^1].Position, pos) < MinVertexDistance * MinVertexDistance)
        {
            _points[^1] = new TrailPoint(_points[^1].Position, now);
            return;
        }
        _points.Add(new TrailPoint(pos, now));
    }
}
