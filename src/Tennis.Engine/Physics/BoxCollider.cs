/*
 * Answers distance and sphere-sweep queries by moving them into the box's own frame, where the box
 * is centred on the origin with its faces square to the axes, and turning the results back into
 * world space. SphereCast first asks SignedDistance whether the start already overlaps, then
 * searches faces, edges and corners for the earliest contact. Both rely on the conversion helpers,
 * which skip the quaternion work while the rotation is exactly identity.
 */
using System.Numerics;

namespace Tennis.Engine;

/// <summary>A box with a centre, full size and rotation; axis-aligned boxes take a shorter path.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _half;
    private Quaternion _rotation = Quaternion.Identity;
    /// <summary>
    /// Must agree with _rotation, so change the rotation only through the Rotation setter, which
    /// updates both.
    /// </summary>
    private bool _aligned = true;

    public BoxCollider(Vector3 centre, Vector3 size)
    {
        Centre = centre;
        Size = size;
    }

    public BoxCollider(Vector3 centre, Vector3 size, Quaternion rotation) : this(centre, size) => Rotation = rotation;

    public Vector3 Centre { get; set; }

    /// <summary>Full edge lengths; negative values count as their size.</summary>
    public Vector3 Size
    {
        get => _half * 2f;
        set => _half = Vector3.Abs(value) * 0.5f;
    }

    public Vector3 HalfExtents => _half;

    public Quaternion Rotation
    {
        get => _rotation;
        set
        {
            // A quaternion of almost no length, such as default, has no direction to normalise and
            // would give NaN, so it counts as no rotation.
            _rotation = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
            _aligned = _rotation == Quaternion.Identity;
        }
    }

    public override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        var q = ToLocal(point);
        // Per axis, how far the point lies beyond the faces, negative between them. With half
        // extents (1, 1, 1), the point (3, 0, 0) gives 2, -1, -1 and so a distance of 2.
        float ax = MathF.Abs(q.X) - _half.X, ay = MathF.Abs(q.Y) - _half.Y, az = MathF.Abs(q.Z) - _half.Z;
        if (ax > 0f || ay > 0f || az > 0f)
        {
            var outside = new Vector3(
                MathF.Max(ax, 0f) * Sign(q.X),
                MathF.Max(ay, 0f) * Sign(q.Y),
                MathF.Max(az, 0f) * Sign(q.Z));
            float len = PhysicsMath.Length(outside);
            normal = ToWorldDirection(outside / len);
            return len;
        }
        // Inside: the nearest face is the one with the smallest depth.
        if (ax >= ay && ax >= az)
        {
            // The depths are zero or negative here, so the largest is the shallowest: -0.5, -2, -3
            // picks x. Ties go to x, then y.
            normal = ToWorldDirection(new Vector3(Sign(q.X), 0f, 0f));
            return ax;
        }
        if (ay >= az)
        {
            normal = ToWorldDirection(new Vector3(0f, Sign(q.Y), 0f));
            return ay;
        }
        normal = ToWorldDirection(new Vector3(0f, 0f, Sign(q.Z)));
        return az;
    }

    /// <summary>
    /// Exact sweep against the box grown by the sphere radius: its six faces pushed out, twelve edge
    /// cylinders and eight corner spheres; the nearest entry wins.
    /// </summary>
    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out SphereCastHit hit)
    {
        hit = default;
        // Has to come first, because the searches below only find entries from outside.
        if (SignedDistance(origin, out _) <= radius)
        {
            hit = StartOverlapHit(origin);
            return true;
        }
        // Rotation keeps lengths, so a distance found in local space also holds along the world
        // direction.
        var lo = ToLocal(origin);
        var ld = ToLocalDirection(direction);
        Span<float> o = stackalloc float[] { lo.X, lo.Y, lo.Z };
        Span<float> d = stackalloc float[] { ld.X, ld.Y, ld.Z };
        Span<float> h = stackalloc float[] { _half.X, _half.Y, _half.Z };
        float best = float.PositiveInfinity;

        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            // Faces perpendicular to axis i.
            if (d[i] != 0f)
            {
                for (int s = -1; s <= 1; s += 2)
                {
                    // Only a face the sphere moves against can be entered.
                    if (s * d[i] >= 0f) continue;
                    // With half extent 1, radius 0.5, start 4 and direction -1, the + face gives
                    // (1.5 - 4) / -1 = 2.5.
                    float t = (s * (h[i] + radius) - o[i]) / d[i];
                    if (t < 0f || t >= best) continue;
                    // The contact must lie within the original face, not the grown one; beyond its
                    // rim the edges and corners decide.
                    if (MathF.Abs(o[j] + t * d[j]) <= h[j] && MathF.Abs(o[k] + t * d[k]) <= h[k]) best = t;
                }
            }
            // Edges running along axis i.
            for (int sj = -1; sj <= 1; sj += 2)
            {
                for (int sk = -1; sk <= 1; sk += 2)
                {
                    float mj = o[j] - sj * h[j], mk = o[k] - sk * h[k];
                    // Dropping the component along axis i leaves a circle test around the edge.
                    // Motion parallel to the edge returns -1.
                    float t = PhysicsMath.FirstRoot(d[j] * d[j] + d[k] * d[k], mj * d[j] + mk * d[k], mj * mj + mk * mk - radius * radius);
                    if (t < 0f || t >= best) continue;
                    if (MathF.Abs(o[i] + t * d[i]) <= h[i]) best = t;
                }
            }
        }
        for (int corner = 0; corner < 8; corner++)
        {
            // Each bit picks the side on one axis: corner 5 (binary 101) is +x, -y, +z.
            var c = new Vector3(
                (corner & 1) == 0 ? -h[0] : h[0],
                (corner & 2) == 0 ? -h[1] : h[1],
                (corner & 4) == 0 ? -h[2] : h[2]);
            float t = PhysicsMath.RaySphere(lo, ld, c, radius);
            if (t >= 0f && t < best) best = t;
        }

        if (!(best <= maxDistance)) return false;
        var centre = origin + direction * best;
        var local = ToLocal(centre);
        var nearest = Vector3.Clamp(local, -_half, _half);
        var surface = ToWorldPoint(nearest);
        var n = centre - surface;
        float len = PhysicsMath.Length(n);
        // With a zero radius the centre lies on the surface and n has almost no length, so the
        // normal falls back to facing the sweep.
        hit = new SphereCastHit(this, best, surface, len > 1e-6f ? n / len : -direction);
        return true;
    }

    /// <summary>
    /// Zero counts as positive, so a point at the exact centre still gets a unit normal.
    /// </summary>
    private static float Sign(float v) => v < 0f ? -1f : 1f;

    /// <summary>
    /// The conjugate undoes the rotation only for a unit quaternion, which the Rotation setter
    /// provides.
    /// </summary>
    private Vector3 ToLocal(Vector3 p) =>
        _aligned ? p - Centre : Vector3.Transform(p - Centre, Quaternion.Conjugate(_rotation));

    private Vector3 ToLocalDirection(Vector3 v) =>
        _aligned ? v : Vector3.Transform(v, Quaternion.Conjugate(_rotation));

    private Vector3 ToWorldDirection(Vector3 v) => _aligned ? v : Vector3.Transform(v, _rotation);

    private Vector3 ToWorldPoint(Vector3 local) => Centre + ToWorldDirection(local);
}
