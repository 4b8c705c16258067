using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game;

/// <summary>The records of the curved and the three-step skill flights, built by the sender of the shot.</summary>
public static class SkillFlightPaths
{
    /// <summary>
    /// The arc of radius R through the launch point and the target, flown in <paramref name="time"/>: the
    /// centre, the angular speed and the tangent launch velocity (its height from
    /// <paramref name="launchVelocity"/>). Clockwise turns by positive angles (+z toward +x). A target farther
    /// than 2R takes the half circle through it (R = half the distance); a time that is not positive counts
    /// as one physics step.
    /// </summary>
    public static SkillParamCurve1 GetCurveVelocity(bool clockwise, Vector3 launch, Vector3 target, float radius, Vector3 launchVelocity, float time)
    {
        float dx = target.X - launch.X, dz = target.Z - launch.Z;
        float b = MathF.Sqrt(dx * dx + dz * dz);
        if (!(time > 0f) || !float.IsFinite(time))
        {
            Log.Warn($"GetCurveVelocity: flight time {time} s; one step used");
            time = GameTime.DefaultFixedDeltaTime;
        }
        if (!(radius > 0f) || !float.IsFinite(radius) || b > 2f * radius)
        {
            float widened = b / 2f;
            Log.Warn($"GetCurveVelocity: radius {radius} m cannot reach a target {b} m away; {widened} m used");
            radius = widened;
        }
        float ratio = radius > 0f ? Math.Clamp(b / (2f * radius), 0f, 1f) : 0f;
        float alpha = 2f * MathF.Asin(ratio) * MathUtil.Rad2Deg;

        float ux = 0f, uz = 0f;
        if (b > 1e-5f)
        {
            ux = dx / b;
            uz = dz / b;
        }
        var (ix, iz) = Turn(ux, uz, clockwise ? -alpha / 2f : alpha / 2f);
        var (cx, cz) = Turn(ix, iz, clockwise ? 90f : -90f);
        float arcSpeed = radius * MathF.PI * alpha / 180f / time;
        return new SkillParamCurve1
        {
            FCurveAngleSpeed = alpha / time,
            Vec3CurveRadium = FlightExport.ToVector3EX(new Vector3(launch.X + radius * cx, 0f, launch.Z + radius * cz)),
            Vec3Velocity = FlightExport.ToVector3EX(new Vector3(arcSpeed * ix, launchVelocity.Y, arcSpeed * iz)),
            FCurveRadim = radius,
            IsRevertHand = clockwise,
        };
    }

    /// <summary>
    /// The three-step path from <paramref name="start"/> toward <paramref name="landing"/>: 40 m/s
    /// horizontally, straight to the net plane at height 1.3; rising at 55 m/s² to 4 m beyond the landing
    /// depth; then falling onto the landing point in 0.3 s under <paramref name="gravityY"/>. Gives nothing
    /// (false, logged) when the path cannot be built: no way toward the net (no horizontal direction or
    /// no depth speed) or a start on the net plane.
    /// </summary>
    public static bool TryGetBelugaBackPath(Vector3 start, Vector3 landing, float gravityY, out SkillParamBelugaBack record, out Vector3 velocity)
    {
        record = new SkillParamBelugaBack();
        velocity = Vector3.Zero;
        float hx = landing.X - start.X, hz = landing.Z - start.Z;
        float len = MathF.Sqrt(hx * hx + hz * hz);
        float dx = 0f, dz = 0f;
        if (len > 0.00001f)
        {
            dx = hx / len;
            dz = hz / len;
        }
        float vx = 40f * dx, vz = 40f * dz;
        float t1 = MathF.Abs((0f - start.Z) / vz);
        if (!(MathF.Abs(vz) > 1e-4f) || !(t1 > 1e-5f) || !float.IsFinite(t1))
        {
            Log.Warn($"Three-step path: no path from {start} to {landing}");
            return false;
        }
        float vy = (1.3f - start.Y) / t1;
        var p1 = start + new Vector3(vx, vy, vz) * t1;
        float t2 = MathF.Abs((4f * dz + landing.Z - start.Z) / vz);
        float span = t2 - t1;
        var p2 = new Vector3(p1.X + vx * span, p1.Y + vy * span + 27.5f * span * span, p1.Z + vz * span);
        const float fall = 0.3f;
        var vf = new Vector3(
            (landing.X - p2.X) / fall,
            (landing.Y - p2.Y - 0.5f * gravityY * fall * fall) / fall,
            (landing.Z - p2.Z) / fall);
        record.FMoveTimeStep1 = t1;
        record.FMoveTimeStep2 = t2;
        record.Vec3TargetStep1 = FlightExport.ToVector3EX(p1);
        record.Vec3TargetStep2 = FlightExport.ToVector3EX(p2);
        record.Vec3VelocityStep3 = FlightExport.ToVector3EX(vf);
        velocity = new Vector3(vx, vy, vz);
        return true;
    }

    /// <summary>A horizontal direction turned about the vertical by degrees (positive: +z toward +x).</summary>
    private static (float X, float Z) Turn(float x, float z, float degrees)
    {
        PhysicsMath.SinCosDegrees(degrees, out double sin, out double cos);
        float s = (float)sin, c = (float)cos;
        return (x * c + z * s, -x * s + z * c);
    }
}
