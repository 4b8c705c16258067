using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A static shape in a <see cref="PhysicsScene"/>. It sits on one of the scene's named layers and carries a
/// tag that tells a touching body what it met ("Ground", "Nets", "Wall", ...). A trigger is found by queries
/// but never pushes a body.
/// </summary>
public abstract class Collider
{
    private int _layer;

    public string Name { get; set; } = "";
    public string Tag { get; set; } = "Untagged";
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>The scene object the collider stands for, when it stands for one (a character's volume, a racket).</summary>
    public SceneObject? Owner { get; set; }

    /// <summary>Layer index 0 to 31 of the owning scene (see <see cref="PhysicsScene.LayerIndex"/>).</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < PhysicsScene.MaxLayers ? value : 0;
    }

    public PhysicsScene? Scene { get; internal set; }

    internal int LayerBit => 1 << _layer;

    /// <summary>
    /// Distance from the surface to <paramref name="point"/>, negative inside the shape, with the outward
    /// surface normal at the nearest surface point.
    /// </summary>
    public abstract float SignedDistance(Vector3 point, out Vector3 normal);

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along the unit <paramref name="direction"/> for at most
    /// <paramref name="maxDistance"/>. A sphere that already overlaps the shape hits at distance 0.
    /// </summary>
    public abstract bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out SphereCastHit hit);

    /// <summary>Hit record of a start overlap: contact at the nearest surface point.</summary>
    protected SphereCastHit StartOverlapHit(Vector3 origin)
    {
        float d = SignedDistance(origin, out var n);
        return new SphereCastHit(this, 0f, origin - n * d, n);
    }
}

/// <summary>Where a swept sphere first touched a collider.</summary>
public readonly record struct SphereCastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal);
