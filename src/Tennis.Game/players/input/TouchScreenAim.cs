using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;

namespace Tennis.Game.Players.Input;

/// <summary>
/// Where the aim marker goes after a touch stroke swipe: the raw swipe point corrected for the stroke's kind
/// and skill, kept inside the court, with a radius from the forehand ability and the timing level.
/// </summary>
public static class TouchScreenAim
{
    public const float SkillRadius = 0.8f;

    /// <summary>The court numbers one placement needs.</summary>
    public readonly record struct Court(float HalfWidth, float BaselineZ, float BallRadius);

    /// <summary>Places the local human's marker for a touch stroke (the incoming shot and hand do not matter).</summary>
    public static void GetTouchScreenLandingInfo(MatchPlayerController player, float x, float y, float z, float shootPower,
        bool isRevert, int hitBallTimeLevel, int skillType, Enum_SwingType swingType, float courtHalfWidth)
    {
        var court = new Court(courtHalfWidth, ConstValue.Instance.f_inSideMaxZ, ConstValue.Instance.f_radiusBall);
        float s = player.vec3_shotFaceDirection.Z > 0f ? 1f : -1f;
        var a = player.m_ability;
        var (point, radius) = Place(new Vector3(x, y, z), shootPower, hitBallTimeLevel, skillType, swingType, s,
            player.SceneObject.Position, court, a.f_minRadiusShotTargetForhandByTouchScreen, a.f_maxRadiusShotTargetForhandByTouchScreen);
        LocalHumanHuds.Of(player.World).ShotTargetOf(player)?.ShowTouchScreenShotTarget(point, radius);
    }

    /// <summary>The touch aim radius for a timing level: widest at 0 and 4, narrowest at 2 (perfect).</summary>
    public static float GetShootTargetScaleRateTouchScreen(int hitTimeLevel, float rMin, float rMax) => hitTimeLevel switch
    {
        0 or 4 => rMax,
        2 => rMin,
        _ => (rMin + rMax) / 2f,
    };

    /// <summary>
    /// The depth that keeps a point on its line through the court centre at a new x. A point on the centre
    /// line (x = 0) has no such line; it keeps its depth.
    /// </summary>
    public static float GetPosZFromRateX(float newX, Vector3 oldPoint, Vector3 hitPoint)
    {
        Log.Error($"GetPosZFromRateX newX:{newX} oldPoint:{oldPoint} hitPoint:{hitPoint}");
        return oldPoint.X == 0f ? oldPoint.Z : oldPoint.Z * newX / oldPoint.X;
    }

    /// <summary>
    /// Slides the point along its line through the court centre to depth <paramref name="depth"/>. A point at
    /// the net (z = 0) keeps its x.
    /// </summary>
    public static Vector3 RescaleToDepth(Vector3 p, float depth) =>
        p.Z == 0f ? p with { Z = depth } : new Vector3(p.X * depth / p.Z, p.Y, depth);

    /// <summary>The marker point and radius of one placement.</summary>
    public static (Vector3 Point, float Radius) Place(Vector3 p, float power, int timingLevel, int skill, Enum_SwingType swing,
        float s, Vector3 position, Court court, float rMin, float rMax)
    {
        float d = MathF.Abs(timingLevel - 2);
        float W = court.HalfWidth, D = court.BaselineZ, r = court.BallRadius;
        if (skill == 0)
        {
            switch (swing)
            {
                case Enum_SwingType.DropVolley:
                case Enum_SwingType.DropSmash:
                case Enum_SwingType.DropSuperSmash:
                    p.Z = s * 1.5f;
                    break;
                case Enum_SwingType.SaveLob:
                    p.Z = s * (2.5f + 1.5f * power);
                    break;
            }
            return (p, GetShootTargetScaleRateTouchScreen(timingLevel, rMin, rMax));
        }
        if (skill is >= 40 and <= 54)
        {
            switch (skill)
            {
                case 42:
                case 48:
                    p = RescaleToDepth(p, s * (D - (1.5f - 0.25f * d)));
                    break;
                case 52:
                    p = RescaleToDepth(p, s * (D - 1f));
                    break;
                case 54:
                    p = RescaleToDepth(p, s * (D - (2f - 0.5f * d)));
                    break;
                case 44:
                    p = RescaleToDepth(p, s * (6f + d));
                    break;
                case 46:
                {
                    float x2 = Math.Clamp(p.X, 1f - W, W - 1f);
                    p.Z = GetPosZFromRateX(x2, p, position);
                    p.X = x2;
                    break;
                }
                case 43:
                case 51:
                case 53:
                    break;
                default:
                    p = General(p, s, position, W, D, r);
                    break;
            }
        }
        p.X = Math.Clamp(p.X, -(W - r), W - r);
        if (MathF.Abs(p.Z) > D) p.Z = s * (D - r);
        return (p, SkillRadius);
    }

    private static Vector3 General(Vector3 p, float s, Vector3 position, float W, float D, float r)
    {
        if (MathF.Abs(p.X) > W)
        {
            float x2 = MathF.CopySign(W, p.X);
            p.Z = GetPosZFromRateX(x2, p, position);
            p.X = x2;
            if (MathF.Abs(p.Z) < 7f) p.Z = s * 7f;
        }
        else if (MathF.Abs(p.Z) < 7f) p = RescaleToDepth(p, s * 7f);
        else if (MathF.Abs(p.Z) > D) p = RescaleToDepth(p, (D - r) * (position.Z > 0f ? -1f : 1f));
        return p;
    }
}
