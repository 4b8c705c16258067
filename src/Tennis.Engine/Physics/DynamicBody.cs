using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A ball-shaped free body moved by <see cref="PhysicsScene.Step"/>: gravity and linear drag every step,
/// and bounces off the solid colliders on the layers of <see cref="ContactMask"/> with restitution and
/// friction. The owner keeps it by value and hands it to the scene by reference.
/// </summary>
public struct DynamicBody
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity;

    public Quaternion Rotation;

    public float Radius;

    /// <summary>Linear drag per second: each step scales the velocity by max(0, 1 − drag·Δt).</summary>
    public float Drag;

    /// <summary>Share of the approaching normal speed kept after a bounce (0 dead, 1 perfectly elastic).</summary>
    public float Restitution;

    /// <summary>Coulomb friction coefficient of a contact.</summary>
    public float Friction;

    /// <summary>Layers whose solid colliders the body bounces off; every layer by default.</summary>
    public int ContactMask;

    public DynamicBody(Vector3 position, float radius)
    {
        Position = position;
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        Rotation = Quaternion.Identity;
        Radius = radius;
        Drag = 0f;
        Restitution = 0.6f;
        Friction = 0.4f;
        ContactMask = ~0;
    }
}
