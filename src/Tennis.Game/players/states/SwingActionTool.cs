using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.States;

/// <summary>The character's skill flags the swing-action id reads.</summary>
public readonly record struct SwingActionAbilities(bool isOpenDivingSave, bool isOpenDropVoley);

/// <summary>
/// Swing-action ids (the keys of the swing animation table) and the racket contact of a return. An id's
/// digits from the right: reach band, height band, the "far in front" digit, the side digit, then the
/// swing type (chases: 11 after a leading 8 for the front chase or 9 for the back chase).
/// </summary>
public static class SwingActionTool
{
    /// <summary>Height band: 0 above 1.45 m, 1 from 1.15 to 1.45, 2 from 0.85, 3 from 0.55, 4 below.</summary>
    public static int HeightBand(float y) => y > 1.45f ? 0 : y >= 1.15f ? 1 : y >= 0.85f ? 2 : y >= 0.55f ? 3 : 4;

    /// <summary>Reach band of the sideways distance; 4 (and a diving save) only past 2.55 m with the diving save open.</summary>
    public static int ReachBand(float d, bool isOpenDivingSave, out bool divingSave)
    {
        divingSave = false;
        if (d < 0.75f) return 0;
        if (d <= 1.35f) return 1;
        if (d <= 1.95f) return 2;
        if (d > 2.55f && isOpenDivingSave)
        {
            divingSave = true;
            return 4;
        }
        return 3;
    }

    /// <summary>The side digit of a ready action: 10, 20, 40 forehand; 11, 21 backhand; else the action itself.</summary>
    public static int SideDigit(int readyActionId) => readyActionId switch
    {
        10 or 20 or 40 => 0,
        11 or 21 => 1,
        _ => readyActionId,
    };

    /// <summary>
    /// The swing-action id of a stroke at <paramref name="point"/>, seen from the swing reference
    /// <paramref name="swingReference"/> (x sideways, z forward; the world height is the point's own).
    /// <paramref name="chaseTargetX"/> is the chase target's x (front and back chase only).
    /// </summary>
    public static int GetSwingAction(Vector3 pointPosition, int pointBounces, Matrix4x4 swingReference, Vector3 shotFacing,
        int readyActionId, Enum_SwingType swingType, SwingActionAbilities abilities, float chaseTargetX, out bool isDivingSave,
        ConstValue? values = null)
    {
        values ??= ConstValue.Instance;
        Matrix4x4.Invert(swingReference, out var toLocal);
        var local = Vector3.Transform(pointPosition, toLocal);
        float y = pointPosition.Y;
        int c = HeightBand(y);
        int e = ReachBand(MathF.Abs(local.X), abilities.isOpenDivingSave, out isDivingSave);

        if (pointBounces <= 0 && swingType != Enum_SwingType.Lob && MathF.Abs(pointPosition.Z) < values.f_serviceMaxZ)
            swingType = abilities.isOpenDropVoley && swingType == Enum_SwingType.Slide ? Enum_SwingType.DropVolley : Enum_SwingType.Volley;
        int r = SideDigit(readyActionId);

        if (e <= 3 && c >= 3 && local.Z > 1.5f)
        {
            int x = local.Z > 2.6f ? 4 : local.Z < 1.95f ? 2 : 3;
            return 220040 + 1000 * r + 100 * x + e;
        }
        if (readyActionId is 50 or 30)
        {
            int f = (shotFacing.Z > 0f && pointPosition.X < chaseTargetX) || (shotFacing.Z < 0f && pointPosition.X > chaseTargetX) ? 1 : 0;
            int l = e == 0 && (c >= 3 || f == 1) ? 0 : 1;
            return (readyActionId == 50 ? 8110000 : 9110000) + 1000 * f + 10 * c + l;
        }
        if (y > values.f_maxPosYNormalHit && y < values.f_maxPosYSmash)
            return (abilities.isOpenDropVoley && swingType == Enum_SwingType.Slide ? 200000 : 160000) + 1000 * r + (e != 0 ? 1 : 0);
        if (y > values.f_maxPosYSmash && y < values.f_maxPosYSuperSmash)
            return (abilities.isOpenDropVoley && swingType == Enum_SwingType.Slide ? 210000 : 170000) + 1000 * r + (e != 0 ? 1 : 0);
        return 10000 * (int)swingType + 1000 * r + 10 * c + e;
    }

    /// <summary>
    /// The swing-action id of a stroke of <paramref name="player"/> at <paramref name="point"/>: the character
    /// is turned to its shot facing first and the swing reference is its swing-position marker. Logged with its inputs.
    /// </summary>
    public static int GetSwingAction(MatchPlayerController player, SceneObject? swingReference, int readyActionId,
        Enum_SwingType swingType, Enum_SkillType skillType, SimplePhysicSimPoint point, PlayerBrainBase? brain,
        float now, out bool isDivingSave)
    {
        FaceShotDirection(player);
        var reference = swingReference ?? player.SceneObject;
        var abilities = new SwingActionAbilities(brain?.isOpenDivingSave == true, brain?.isOpenDropVoley == true);
        int id = GetSwingAction(point.vec3_pos, point.hitGroundCount, reference.LocalToWorld, player.vec3_shotFaceDirection,
            readyActionId, swingType, abilities, brain?.vec3RspMoveTarget.X ?? 0f, out isDivingSave);
        Matrix4x4.Invert(reference.LocalToWorld, out var toLocal);
        var local = Vector3.Transform(point.vec3_pos, toLocal);
        Log.Info($"{player.playerID} swingActionID:{id} readyActionID:{readyActionId} local:{local} ball:{point.vec3_pos} " +
                 $"player:{player.SceneObject.Position} index:{point.index} time:{point.f_timeToPoint} now:{now} x:{local.X} z:{local.Z} skill:{skillType}");
        return id;
    }

    /// <summary>The id of a stroke that cannot reach the ball: the swing type, the side digit, then "0", "4", "3".</summary>
    public static int GetSwingActionForMiss(int sideDigit, Enum_SwingType swingType) =>
        int.Parse(((int)swingType).ToString(CultureInfo.InvariantCulture) + sideDigit.ToString(CultureInfo.InvariantCulture) + "043",
            CultureInfo.InvariantCulture);

    public static int GetSwingActionForMiss(MatchPlayerController player, int sideDigit, Enum_SwingType swingType)
    {
        FaceShotDirection(player);
        return GetSwingActionForMiss(sideDigit, swingType);
    }

    /// <summary>
    /// The racket contact of a return: a plain shot without a match, for a miss or when racket breaks are
    /// switched off; the boom and thunder skills of the incoming shot when the stroke has no skill of its
    /// own; against a power shot a block with an own skill or perfect timing, else the racket drops.
    /// </summary>
    public static ContactBallType CheckIsBreakShot(bool hasMatch, Enum_SkillType ownSkill, int timingLevel, bool isMiss,
        NetMessage_ShotOutTennis? incoming, GamePreferences? preferences = null)
    {
        preferences ??= GamePreferences.Instance;
        if (!hasMatch || isMiss || preferences.isForceDisableBreakRacket || incoming == null) return ContactBallType.Shoot;
        var skill = incoming.SkillType;
        if (ownSkill == Enum_SkillType.SkillNormal)
        {
            if (skill == Enum_SkillType.SkillBoom1) return ContactBallType.Boom;
            if (skill == Enum_SkillType.SkillThunder1) return ContactBallType.Thunder;
        }
        if (skill is Enum_SkillType.SkillPower1 or Enum_SkillType.SkillServePower1)
        {
            Log.Info($"breakracket:   swingTimeLevel:{timingLevel}  {skill}  {CommonTool.ToVector3(incoming.Vec3Velocity).Length()}");
            return ownSkill != Enum_SkillType.SkillNormal || timingLevel == 2 ? ContactBallType.Block : ContactBallType.DropRacket;
        }
        return ContactBallType.Shoot;
    }

    /// <summary>Whether a running character starts sweating (not resting, stamina below 10, sweat not playing).</summary>
    public static bool CheckIsPlaySweat(MatchPlayerController player, PlayerBrainBase? brain) =>
        SweatEffect.CheckIsPlaySweat(player, brain?.currentStateKey == AIStateKey.Player_HaveRest);

    /// <summary>Turns the character to face its shot direction.</summary>
    public static void FaceShotDirection(MatchPlayerController player)
    {
        var f = player.vec3_shotFaceDirection;
        f.Y = 0f;
        if (f.LengthSquared() > 1e-8f && StateAnimUpdateBase.IsFinite(f)) player.SceneObject.Rotation = MathUtil.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
    }
}
