using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A capsule: the points within <see cref="Radius"/> of the segment from <see cref="PointA"/> to
/// <see cref="PointB"/>. Both ends may be moved at any time (a volume that follows a character).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius;

    public CapsuleCollider(Vector3 pointA, Vector3 pointB, float radius)
    {
        PointA = pointA;
        PointB = pointB;
        Radius = radius;
    }

    /// <summary>
    /// A standing capsule as the usual component describes one: a centre, a radius and a total height
    /// (end cap to end cap) along the y axis of <paramref name="frame"/>.
    /// </summary>
    public static CapsuleCollider Standing(Matrix4x4 frame, Vector3 centre, float radius, float height)
    {
        var c = new CapsuleCollider(Vector3.Zero, Vector3.Zero, radius);
        c.Place(frame, centre, height);
        return c;
    }

    public Vector3 PointA { get; set; }
    public Vector3 PointB { get; set; }

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Puts the capsule's segment along the frame's y axis through <paramref name="centre"/> (frame space).</summary>
    public void Place(Matrix4x4 frame, Vector3 centre, float height)
    {
        float half = MathF.Max(0f, height * 0.5f - _radius);
        PointA = Vector3.Transform(centre - new Vector3(0, half, 0), frame);
        PointB = Vector3.Transform(centre + new Vector3(0, half, 0), frame);
    }

    /// <summary>The point of the segment nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestOnSegment(Vector3 point)
    {
        var ab = PointB - PointA;
        float len2 = PhysicsMath.LengthSquared(ab);
        if (len2 < 1e-12f) return PointA;
        float t = Math.Clamp(PhysicsMath.Dot(point - PointA, ab) / len2, 0f, 1f);
        return PointA + ab * t;
    }

    public override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        var d = point - ClosestOnSegment(point);
        float len = PhysicsMath.Length(d);
        normal = len > 1e-6f ? d / len : Vector3.UnitY;
        return len - _radius;
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out SphereCastHit hit)
    {
        if (SignedDistance(origin, out _) <= radius)
        {
            hit = StartOverlapHit(origin);
            return true;
        }
        // The distance to a capsule is exact, so marching by it never steps through the surface.
        float t = 0f;
        for (int i = 0; i < 64 && t <= maxDistance; i++)
        {
            var p = origin + direction * t;
            float gap = SignedDistance(p, out var n) - radius;
            if (gap <= 1e-4f)
            {
                hit = new SphereCastHit(this, t, p - n * radius, n);
                return true;
            }
            t += gap;
        }
        hit = default;
        return false;
    }
}
