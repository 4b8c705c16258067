using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// An infinite plane {p : n·p = offset}; everything behind it (n·p below the offset) is solid, as for a
/// floor or a wall.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private Vector3 _normal = Vector3.UnitY;

    public PlaneCollider(Vector3 normal, float offset)
    {
        Normal = normal;
        Offset = offset;
    }

    /// <summary>A plane through <paramref name="point"/> facing <paramref name="normal"/>.</summary>
    public static PlaneCollider Through(Vector3 point, Vector3 normal)
    {
        var plane = new PlaneCollider(normal, 0f);
        plane.Offset = PhysicsMath.Dot(plane.Normal, point);
        return plane;
    }

    /// <summary>Unit normal; a zero vector leaves it facing up.</summary>
    public Vector3 Normal
    {
        get => _normal;
        set
        {
            float len = PhysicsMath.Length(value);
            _normal = len > 1e-6f && float.IsFinite(len) ? value / len : Vector3.UnitY;
        }
    }

    public float Offset { get; set; }

    public override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        normal = _normal;
        return PhysicsMath.Dot(_normal, point) - Offset;
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out SphereCastHit hit)
    {
        float gap = PhysicsMath.Dot(_normal, origin) - Offset - radius;
        if (gap <= 0f)
        {
            hit = StartOverlapHit(origin);
            return true;
        }
        float approach = -PhysicsMath.Dot(_normal, direction);
        if (approach <= 0f || gap > approach * maxDistance)
        {
            hit = default;
            return false;
        }
        float t = gap / approach;
        var centre = origin + direction * t;
        hit = new SphereCastHit(this, t, centre - _normal * radius, _normal);
        return true;
    }
}
