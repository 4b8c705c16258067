using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Scalar vector helpers with a fixed order of operations, so sums come out bit-identical on every
/// processor (hardware dot products may add in a different order).
/// </summary>
public static class PhysicsMath
{
    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static float LengthSquared(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    public static float Length(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

    /// <summary>Smallest non-negative root of a·t² + 2·b·t + c = 0, or -1 when there is none.</summary>
    internal static float FirstRoot(float a, float b, float c)
    {
        if (a <= 1e-12f) return -1f;
        float disc = b * b - a * c;
        if (disc < 0f) return -1f;
        float t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0f ? t : -1f;
    }

    /// <summary>Entry distance of a ray into a sphere; -1 when it misses or starts inside.</summary>
    internal static float RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius)
    {
        var m = origin - centre;
        return FirstRoot(Dot(direction, direction), Dot(m, direction), Dot(m, m) - radius * radius);
    }
}
