using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

public static partial class CommonTool
{
    /// <summary>Distance from <paramref name="point"/> to the line through the two points (to linePoint1 when they coincide).</summary>
    public static float GetDistancePointVerticalLine(Vector3 point, Vector3 linePoint1, Vector3 linePoint2)
    {
        var d = point - linePoint1;
        var p = ProjectOnto(d, linePoint2 - linePoint1);
        // Rounding can take d·d − p·p a hair below zero for a point on the line.
        return MathF.Sqrt(MathF.Max(0f, Vector3.Dot(d, d) - Vector3.Dot(p, p)));
    }

    /// <summary>Foot of the perpendicular from <paramref name="point"/> on the line launch → target (launchPoint when the direction is zero).</summary>
    public static Vector3 GetCrossPointFromPointVerticalLine(Vector3 point, Vector3 launchPoint, Vector3 targetPoint) =>
        launchPoint + ProjectOnto(point - launchPoint, targetPoint - launchPoint);

    private static Vector3 ProjectOnto(Vector3 v, Vector3 direction)
    {
        float uu = Vector3.Dot(direction, direction);
        return uu < float.Epsilon ? Vector3.Zero : direction * (Vector3.Dot(v, direction) / uu);
    }

    /// <summary>
    /// Maps <paramref name="valueInPart1"/> linearly from [part1MinX, part1MaxX] to [part2MinX, part2MaxX],
    /// not clamped. An empty first range maps everything to part2MinX instead of dividing by zero.
    /// </summary>
    public static float GetValueInRate(float part1MinX, float part1MaxX, float part2MinX, float part2MaxX, float valueInPart1)
    {
        float span = part1MaxX - part1MinX;
        if (span == 0f) return part2MinX;
        return (part2MaxX - part2MinX) / span * (valueInPart1 - part1MinX) + part2MinX;
    }

    /// <summary>The forward unit vector turned about the vertical axis by <paramref name="euler"/> degrees: (sin, 0, cos).</summary>
    public static Vector3 GetDirectionByEuler(float euler)
    {
        float r = euler * 0.017453292f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>The yaw in degrees, 0 to below 360, of a rotation that looks along <paramref name="forward"/>.</summary>
    public static float GetEulerByForward(Vector3 forward) => MathUtil.Wrap360(MathF.Atan2(forward.X, forward.Z) * 57.29578f);

    public static float GetLaunchPassVelocityY(float ballStopTime) => ballStopTime * 1.2f;

    // ---- bit marks: bit i stands for index i ----

    /// <summary><paramref name="origLock"/> with bit (id mod 64) set.</summary>
    public static ulong GetUnlockPlayerValues(ulong origLock, int id) => origLock | (1UL << (id & 63));

    /// <summary>Whether the owned-character list holds a character of index <paramref name="id"/>.</summary>
    public static bool CheckIsUnlockPlayer(IEnumerable<CurrentPlayerInfoOnServe>? listPlayersInfoOnServe, int id) =>
        listPlayersInfoOnServe?.Any(p => p.CharacterIndex == id) ?? false;

    /// <summary>Whether every bit of <paramref name="currentMark"/> is set in <paramref name="allMark"/> (true for 0).</summary>
    public static bool CheckMarkOpen(ulong allMark, ulong currentMark) => (allMark & currentMark) == currentMark;
}
