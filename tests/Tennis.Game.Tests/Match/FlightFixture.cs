/*
 * Builds the court, launches and records that the flight tests share. Stroke solves the launch
 * velocity that brings the ball down on a ground target after a given time, Run flies a launch
 * into a new record, and Fingerprint turns a record into text that two runs can be compared by. A
 * test with its own court must pass it to both Stroke and Run, because each falls back to the
 * shared Court by itself.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

/// <summary>A standard court and helpers to launch strokes at targets.</summary>
internal static class FlightFixture
{
    public static readonly FlightCourt Court = new(CourtPhysicsGroup.Build());

    public static FlightCourt CourtOf(CourtType type) => new(CourtPhysicsGroup.Build()) { CourtType = type };

    /// <summary>The same court without its net.</summary>
    public static FlightCourt CourtWithoutNet()
    {
        var scene = CourtPhysicsGroup.Build();
        // Single throws unless exactly one collider carries the tag, so a changed scene fails here
        // instead of quietly keeping a net.
        scene.Remove(scene.Colliders.Single(c => c.Tag == "Nets"));
        return new FlightCourt(scene);
    }

    public static FlightLaunch Stroke(Vector3 start, Vector3 target, float time, Enum_SwingType swing = Enum_SwingType.Flat,
        Enum_SkillType skill = Enum_SkillType.SkillNormal, Vector3? gravity = null, FlightCourt? court = null)
    {
        court ??= Court;
        // The same gravity goes into the solver and into the launch, otherwise the ball would miss
        // its target.
        var g = gravity ?? court.Gravity;
        return new FlightLaunch
        {
            SwingType = swing,
            SkillType = skill,
            SkillParam = "",
            Position = start,
            Velocity = LaunchVelocity.GetLaunchVelocityOnGround(court, start, target, g, time),
            Gravity = g,
            LaunchTime = 30f,
            LaunchTimeOnline = 30.2f,
            ShotPower = 0.8f,
            MinSlideBounceRate = 0.3f,
            MaxSlideBounceRate = 0.4f,
            NetCordSeed = 7,
        };
    }

    public static BallPhysiscSimInfo Run(in FlightLaunch launch, FlightCourt? court = null) =>
        Run(launch, out _, court);

    public static BallPhysiscSimInfo Run(in FlightLaunch launch, out FlightOutcome outcome, FlightCourt? court = null)
    {
        var record = new BallPhysiscSimInfo();
        outcome = FlightPrecomputation.Run(launch, court ?? Court, record);
        return record;
    }

    public static float Horizontal(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>Every field of every point, for bit-for-bit comparisons.</summary>
    public static string Fingerprint(BallPhysiscSimInfo r) => string.Join("|", r.listSimPoint.Select(p =>
        $"{p.index};{BitConverter.SingleToInt32Bits(p.f_timeToPoint)};{p.hitGroundCount};{p.isHitGround};{p.isHitNets};" +
        $"{Bits(p.vec3_pos)};{Bits(p.vec3_velocity)};{Bits(p.vec3_euler)};{Bits(p.vec3_angularVelocity)}"))
        + $"#{r.indexHitGround1},{r.indexHitGround2},{r.tennisAreaType},{r.isHitNet}";

    /// <summary>
    /// Raw bits also show differences that rounded text could hide, such as 0 against -0.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)},{BitConverter.SingleToInt32Bits(v.Z)}";
}
