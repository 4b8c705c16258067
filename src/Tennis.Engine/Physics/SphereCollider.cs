/*
 * Answers distance and swept-sphere queries against a sphere; the sweep first uses the distance
 * query to settle a start already in contact, then solves for a later hit.
 */
using System.Numerics;

namespace Tennis.Engine;

/// <summary>A sphere; its centre and radius may be changed at any time (a moved marker, a resized ball).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius;

    public SphereCollider(Vector3 centre, float radius)
    {
        Centre = centre;
        Radius = radius;
    }

    public Vector3 Centre { get; set; }

    public float Radius
    {
        get => _radius;
        // NaN, infinite, zero and negative values all become 0, which leaves a point that can
        // still be hit.
        set => _radius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        var d = point - Centre;
        float len = PhysicsMath.Length(d);
        // At the centre no direction points outward, so up is used instead of dividing by nearly
        // zero.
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
        // Contact begins when the centres are both radii apart, so the moving sphere shrinks to a
        // ray against a grown one: radii 1 and 0.5 met head-on from 5 away give t = 3.5 for a unit
        // direction.
        float reach = _radius + radius;
        float t = PhysicsMath.RaySphere(origin, direction, Centre, reach);
        if (t < 0f || t > maxDistance)
        {
            hit = default;
            return false;
        }
        var offset = origin + direction * t - Centre;
        float len = PhysicsMath.Length(offset);
        var normal = len > 1e-6f ? offset / len : -direction;
        hit = new SphereCastHit(this, t, Centre + normal * _radius, normal);
        return true;
    }
}
