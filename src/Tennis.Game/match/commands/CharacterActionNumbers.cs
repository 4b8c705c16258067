using Google.Protobuf;
using Protobuf;
using Tennis.Game.Match.Ball;

namespace Tennis.Game.Match.Commands;

/// <summary>
/// The numbers of a character action from another device, checked before anything acts on them: every
/// time, power, velocity, direction and stamina must be a finite number, and every position must lie in
/// the walled court area or a few metres beyond it.
/// </summary>
public static class CharacterActionNumbers
{
    /// <summary>How far past the court's walls a position may lie.</summary>
    public const float WallMargin = 3f;

    public const float MaxAbsX = CourtPhysicsGroup.SideWallX + WallMargin;
    public const float MaxAbsZ = CourtPhysicsGroup.EndWallZ + WallMargin;
    public const float MinY = -1f;
    public const float MaxY = 20f;

    /// <summary>What is wrong with the numbers of <paramref name="payload"/>; null when they are fine.</summary>
    public static string? Refusal(IMessage payload) => payload switch
    {
        NetMessage_Move m => Position(m.Vec3Pos, "position") ?? Finite(m.Vec3Direction, "direction"),
        NetMessage_ToReadySwingMove r => Position(r.Vec3Movetarget, "move target"),
        NetMessage_ServeTossTennis t => Finite(t.TossTime, "toss time") ?? Finite(t.HitTime, "hit time"),
        NetMessage_ShotOutTennis s => Strike(s),
        NetMessage_Swing s => (s.ShotOut == null ? null : Strike(s.ShotOut))
            ?? Finite(s.StartAnimSwingTime, "swing start time") ?? Position(s.Vec3PosForPlayerSwing, "swing spot"),
        NetMessage_MagicBulletTimeMove b => Finite(b.FMatchTime, "match time"),
        _ => null,
    };

    private static string? Strike(NetMessage_ShotOutTennis s) =>
        Position(s.Vec3HitPos, "hit position")
        ?? Finite(s.Vec3Velocity, "velocity")
        ?? Finite(s.FHitTime, "hit time")
        ?? Finite(s.FSkillValue, "skill value")
        ?? Finite(s.Vec3Gravity, "gravity")
        ?? Finite(s.FOrigPower, "power")
        ?? Finite(s.FAddShootPowerDelta, "power delta")
        ?? Position(s.Vec3PreFirstOnGround, "first bounce")
        ?? Finite(s.FStaminaAfterShot, "stamina")
        ?? Finite(s.FStaminaFullAfterShot, "stamina ceiling");

    private static string? Finite(float value, string what) => float.IsFinite(value) ? null : $"{what} {value} is not a finite number";

    private static string? Finite(VECTOR3EX? v, string what) =>
        v == null ? null : Finite(v.X, what + " x") ?? Finite(v.Y, what + " y") ?? Finite(v.Z, what + " z");

    private static string? Position(VECTOR3EX? v, string what)
    {
        if (v == null) return null;
        if (Finite(v, what) is { } notFinite) return notFinite;
        return MathF.Abs(v.X) <= MaxAbsX && MathF.Abs(v.Z) <= MaxAbsZ && v.Y >= MinY && v.Y <= MaxY
            ? null
            : $"{what} ({v.X}, {v.Y}, {v.Z}) lies far outside the court";
    }
}
