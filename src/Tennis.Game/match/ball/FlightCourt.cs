using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// What a flight needs of the court it is played on: the court type, the court gravity of the physics row,
/// the half width used for line calls, the court's static colliders (the net on the layer "Nets"), the
/// physics step and the shadow ball's body values, and the tuning constants.
/// </summary>
public sealed class FlightCourt
{
    /// <summary>Gravity used when no physics row says otherwise (m/s², the value of row "0").</summary>
    public const float DefaultGravityY = 9.8f;

    public FlightCourt(PhysicsScene colliders)
    {
        Colliders = colliders ?? throw new ArgumentNullException(nameof(colliders));
        NetsMask = colliders.GetMask(GameLayers.Nets);
        // The net is handled by the flight's own net rule and the path markers are triggers: the body
        // bounces off everything else (ground, walls).
        BodyContactMask = ~(NetsMask | colliders.GetMask(GameLayers.TennisPoint));
    }

    /// <summary>
    /// The court of a match: its colliders, type and half width in play, the gravity of the physics row
    /// (row "0" in every match) and the loaded tuning settings. A missing or unusable row keeps the default
    /// gravity, with an error line.
    /// </summary>
    public static FlightCourt ForMatch(PhysicsScene colliders, CourtType courtType, float inSideMaxX,
        PhysicsInformation? physicsRow, ConstValue? values = null)
    {
        float gravityY = DefaultGravityY;
        if (physicsRow is not null && float.IsFinite(physicsRow.gravityY) && physicsRow.gravityY > 0f)
            gravityY = physicsRow.gravityY;
        else
            Log.Error($"FlightCourt: no usable physics row (gravityY {physicsRow?.gravityY}); gravity {DefaultGravityY} used");
        return new FlightCourt(colliders)
        {
            CourtType = courtType,
            Gravity = new Vector3(0f, -gravityY, 0f),
            InSideMaxX = inSideMaxX,
            Constants = FlightConstants.From(values ?? ConstValue.Instance),
        };
    }

    public PhysicsScene Colliders { get; }
    public int NetsMask { get; }
    public int BodyContactMask { get; }

    public CourtType CourtType { get; init; } = CourtType.CourtHard;

    /// <summary>The court gravity, (0, −gravityY, 0) of the physics row.</summary>
    public Vector3 Gravity { get; init; } = new(0f, -DefaultGravityY, 0f);

    /// <summary>Half width of the court in play, for line calls of rally strokes.</summary>
    public float InSideMaxX { get; init; } = FlightConstants.Default.OneOnOneSideX;

    /// <summary>The physics step: one path point per step.</summary>
    public float StepTime { get; init; } = GameTime.DefaultFixedDeltaTime;

    /// <summary>Linear drag of the shadow ball, per second.</summary>
    public float BallDrag { get; init; } = 0.3f;

    /// <summary>Radius of the shadow ball's collider (the net sweep and the body's contacts).</summary>
    public float BallColliderRadius { get; init; } = 0.068f;

    public float BallRestitution { get; init; } = 0.75f;
    public float BallFriction { get; init; } = 0.4f;

    public FlightConstants Constants { get; init; } = FlightConstants.Default;

    /// <summary>The lines first bounces are called against.</summary>
    public CourtLines Lines => new(Constants.RadiusBall, Constants.ServiceMaxZ, Constants.OneOnOneSideX, Constants.InSideMaxZ, InSideMaxX);
}
