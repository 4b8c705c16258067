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

    /// <summary>
    /// Sine and cosine of an angle in degrees from a fixed polynomial (not the platform's maths library),
    /// so every machine gets the same bits. A non-finite angle counts as 0.
    /// </summary>
    public static void SinCosDegrees(double degrees, out double sin, out double cos)
    {
        if (!double.IsFinite(degrees) || Math.Abs(degrees) > 1e12)
        {
            sin = 0.0;
            cos = 1.0;
            return;
        }
        double quarter = Math.Round(degrees / 90.0);
        double r = (degrees - quarter * 90.0) * (Math.PI / 180.0);
        double r2 = r * r;
        double s = r * (1 - r2 / 6 * (1 - r2 / 20 * (1 - r2 / 42 * (1 - r2 / 72 * (1 - r2 / 110 * (1 - r2 / 156))))));
        double c = 1 - r2 / 2 * (1 - r2 / 12 * (1 - r2 / 30 * (1 - r2 / 56 * (1 - r2 / 90 * (1 - r2 / 132 * (1 - r2 / 182))))));
        switch ((int)(((long)quarter % 4 + 4) % 4))
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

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
