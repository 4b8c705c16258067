using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// The launch velocity that brings the ball from a start point to a target in a given time under the
/// flight's own step model (v ← b·(v + g·Δt), p ← p + v·Δt with b = max(0, 1 − drag·Δt)). The time counts
/// in whole steps: times that differ by less than one step give the same velocity.
/// </summary>
public static class LaunchVelocity
{
    /// <summary>Longest flight the sums are taken over (20000 s at the usual step).</summary>
    public const int MaxSteps = 1_000_000;

    /// <summary>
    /// With n = t / Δt whole steps, S1 = Σ b^p and S2 = Σ Σ b^q, each axis gets
    /// v = (Δ − g·Δt²·S2 − ½·g·Δt³·n) / (Δt·S1). A time shorter than one step is flown in one step; a time
    /// that is not positive, or a drag that stops the ball every step, gives no velocity (zero, logged).
    /// </summary>
    public static Vector3 GetVelocity(Vector3 start, Vector3 target, Vector3 gravity, float time, float stepTime, float drag)
    {
        if (!(stepTime > 0f) || !float.IsFinite(stepTime) || !(time > 0f) || !float.IsFinite(time))
        {
            Log.Warn($"LaunchVelocity: no velocity for flight time {time} s at step {stepTime} s");
            return Vector3.Zero;
        }
        float b = MathF.Max(0f, 1f - drag * stepTime);
        if (!(b > 0f))
        {
            Log.Warn($"LaunchVelocity: drag {drag} stops the ball every step; no velocity");
            return Vector3.Zero;
        }
        float quotient = time / stepTime;
        int n = quotient >= MaxSteps ? MaxSteps : (int)quotient;
        if (n < 1)
        {
            Log.Warn($"LaunchVelocity: flight time {time} s is shorter than one step; flown in one step");
            n = 1;
        }

        double power = 1.0, s1 = 0.0, s2 = 0.0;
        for (int p = 1; p <= n; p++)
        {
            power *= b;
            s1 += power;
            s2 += s1;
        }
        double dt = stepTime;
        double divisor = dt * s1;
        double Axis(float delta, float g) => (delta - g * dt * dt * s2 - 0.5 * g * dt * dt * dt * n) / divisor;
        var d = target - start;
        return new Vector3((float)Axis(d.X, gravity.X), (float)Axis(d.Y, gravity.Y), (float)Axis(d.Z, gravity.Z));
    }

    /// <summary>The velocity to the target with the court's step and the shadow ball's drag.</summary>
    public static Vector3 GetLaunchVelocity(FlightCourt court, Vector3 start, Vector3 target, Vector3 gravity, float time) =>
        GetVelocity(start, target, gravity, time, court.StepTime, court.BallDrag);

    /// <summary>As <see cref="GetLaunchVelocity"/> with the ball's centre touching down at the target (height = the ball radius).</summary>
    public static Vector3 GetLaunchVelocityOnGround(FlightCourt court, Vector3 start, Vector3 target, Vector3 gravity, float time) =>
        GetLaunchVelocity(court, start, target with { Y = court.Constants.RadiusBall }, gravity, time);
}
