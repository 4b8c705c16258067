using System.Numerics;
using Protobuf;

namespace Tennis.Game.Match.Ball;

/// <summary>Everything one flight depends on besides the court: the launch state and the stroke that made it.</summary>
public readonly record struct FlightLaunch
{
    /// <summary>The stroke; <see cref="Enum_SwingType.NoneSwing"/> for a serve toss.</summary>
    public Enum_SwingType SwingType { get; init; }

    public Enum_SkillType SkillType { get; init; }

    /// <summary>JSON text of the curved or three-step flight record, or empty.</summary>
    public string? SkillParam { get; init; }

    /// <summary>
    /// The curve itself, for a shot made here that carries no text of it (no one else reads the shot): read
    /// instead of <see cref="SkillParam"/>, with the numbers the text would have given.
    /// </summary>
    public CurveFlightParams? Curve { get; init; }

    /// <summary>Launch position: where the visible ball is.</summary>
    public Vector3 Position { get; init; }

    public Vector3 Velocity { get; init; }

    /// <summary>Gravity of the flight until its first contact (curve flip, net or bounce).</summary>
    public Vector3 Gravity { get; init; }

    public Vector3 AngularVelocity { get; init; }

    /// <summary>Match time of the launch.</summary>
    public float LaunchTime { get; init; }

    /// <summary>Scheduled hit time of the command (the launch time for a toss).</summary>
    public float LaunchTimeOnline { get; init; }

    /// <summary>The shot's power; with the hitter's slice bounce rates it shapes a slide's bounce.</summary>
    public float ShotPower { get; init; }

    /// <summary>The hitter's slice bounce factor at power 1.</summary>
    public float MinSlideBounceRate { get; init; }

    /// <summary>The hitter's slice bounce factor at power 0.6.</summary>
    public float MaxSlideBounceRate { get; init; }

    /// <summary>Seed of the net-cord factor, carried by the command so every device draws the same one.</summary>
    public ulong NetCordSeed { get; init; }

    /// <summary>
    /// True when every number of the launch is finite. Launches are built from values other devices send;
    /// a NaN or an infinity would give a path of NaN points whose bounce reads as out.
    /// </summary>
    public bool HasFiniteValues() =>
        IsFinite(Position) && IsFinite(Velocity) && IsFinite(Gravity) && IsFinite(AngularVelocity)
        && float.IsFinite(LaunchTime) && float.IsFinite(LaunchTimeOnline) && float.IsFinite(ShotPower)
        && float.IsFinite(MinSlideBounceRate) && float.IsFinite(MaxSlideBounceRate);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A serve toss: no stroke, no skill, launch and hit time both now.</summary>
    public static FlightLaunch Toss(Vector3 position, Vector3 velocity, Vector3 gravity, float now) => new()
    {
        SwingType = Enum_SwingType.NoneSwing,
        SkillType = Enum_SkillType.SkillNormal,
        SkillParam = "",
        Position = position,
        Velocity = velocity,
        Gravity = gravity,
        LaunchTime = now,
        LaunchTimeOnline = now,
    };
}
