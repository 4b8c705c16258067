using System.Numerics;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// One point of a precomputed flight: where the ball is after one physics step, when, and how many
/// bounces it has made by then. Points are shared by reference with the ball, the path markers and the
/// characters' chosen hit points.
/// </summary>
public sealed class SimplePhysicSimPoint
{
    /// <summary>Position in its record's list (0 = the launch point).</summary>
    public int index;

    /// <summary>Match time at which the ball is here.</summary>
    public float f_timeToPoint;

    /// <summary>The same instant on the hit-time base (launch time shifted to the scheduled hit time).</summary>
    public float f_timeOnlineToPoint;

    /// <summary>Bounces counted up to and including this point (0, 1 or 2).</summary>
    public int hitGroundCount;

    /// <summary>This point is a counted ground bounce.</summary>
    public bool isHitGround;

    /// <summary>The ball touched the net in this step; the stored z is then 0.</summary>
    public bool isHitNets;

    public Vector3 vec3_pos;

    /// <summary>Orientation of the ball as Euler angles in degrees.</summary>
    public Vector3 vec3_euler;

    /// <summary>Velocity after the step that produced the point.</summary>
    public Vector3 vec3_velocity;

    /// <summary>Angular velocity after that step, radians per second.</summary>
    public Vector3 vec3_angularVelocity;

    internal void Reset()
    {
        index = 0;
        f_timeToPoint = 0f;
        f_timeOnlineToPoint = 0f;
        hitGroundCount = 0;
        isHitGround = false;
        isHitNets = false;
        vec3_pos = Vector3.Zero;
        vec3_euler = Vector3.Zero;
        vec3_velocity = Vector3.Zero;
        vec3_angularVelocity = Vector3.Zero;
    }

    internal void CopyFrom(SimplePhysicSimPoint other)
    {
        index = other.index;
        f_timeToPoint = other.f_timeToPoint;
        f_timeOnlineToPoint = other.f_timeOnlineToPoint;
        hitGroundCount = other.hitGroundCount;
        isHitGround = other.isHitGround;
        isHitNets = other.isHitNets;
        vec3_pos = other.vec3_pos;
        vec3_euler = other.vec3_euler;
        vec3_velocity = other.vec3_velocity;
        vec3_angularVelocity = other.vec3_angularVelocity;
    }
}
