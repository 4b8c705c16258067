using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Ball;

/// <summary>The court and tuning constants a flight reads, with their built-in defaults.</summary>
public sealed record FlightConstants
{
    public static readonly FlightConstants Default = new();

    /// <summary>The values of the loaded tuning settings.</summary>
    public static FlightConstants From(ConstValue values) => new()
    {
        CheckUngroundBallY = values.f_checkUngroundBallY,
        RadiusBall = values.f_radiusBall,
        HitNetCanCross = values.f_hitNetCanCross,
        LowBestHitY = values.f_lowBestHitY,
        MaxPosYNormalHit = values.f_maxPosYNormalHit,
        MaxPosYSmash = values.f_maxPosYSmash,
        MaxPosYSuperSmash = values.f_maxPosYSuperSmash,
        OneOnOneSideX = values.f_1On1SideX,
        ServiceMaxZ = values.f_serviceMaxZ,
        InSideMaxZ = values.f_inSideMaxZ,
    };

    /// <summary>Height of the ball's centre below which it counts as touching the ground.</summary>
    public float CheckUngroundBallY { get; init; } = 0.12f;

    public float RadiusBall { get; init; } = 0.07f;

    /// <summary>A ball whose centre meets the net above this height clips the tape and goes over.</summary>
    public float HitNetCanCross { get; init; } = 0.88f;

    public float LowBestHitY { get; init; } = 0.9f;
    public float MaxPosYNormalHit { get; init; } = 2f;
    public float MaxPosYSmash { get; init; } = 2.4f;
    public float MaxPosYSuperSmash { get; init; } = 2.9f;

    /// <summary>Half width of the singles court (the service boxes use it in doubles too).</summary>
    public float OneOnOneSideX { get; init; } = 4.25f;

    /// <summary>Service line distance from the net.</summary>
    public float ServiceMaxZ { get; init; } = 6.55f;

    /// <summary>Baseline distance from the net.</summary>
    public float InSideMaxZ { get; init; } = 11.6f;
}
