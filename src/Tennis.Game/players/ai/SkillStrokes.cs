using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.States;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.Ai;

/// <summary>
/// The two stroke skills that skip the ordinary approach: the gravity pull, which draws the ball to the
/// character standing where it is, and the teleport, which puts the character at a chosen point of the
/// ball's path. Each either sends the whole swing command itself and answers true, or answers false and
/// leaves the stroke to the ordinary path.
/// </summary>
public static class SkillStrokes
{
    /// <summary>The shortest wait from a gravity stroke's command to its hit.</summary>
    public const float GravityMinWait = 0.5f;

    /// <summary>Below this speed (m/s) a path point counts as standing still.</summary>
    public const float StillSpeed = 1e-3f;

    public const int GravityForehandAction = 110021, GravityBackhandAction = 111021, GravitySmashAction = 160001;

    /// <summary>A path point counts as set when its index is above 0.</summary>
    internal static SimplePhysicSimPoint? At(BallPhysiscSimInfo info, int index) =>
        index > 0 && index < info.listSimPoint.Count ? info.listSimPoint[index] : null;

    /// <summary>The ball passes on the character's left (facing <paramref name="f"/>) when it lies at <paramref name="x"/>.</summary>
    private static bool IsLeft(float x, float fromX, float f) => (x - fromX < 0f && f > 0f) || (x - fromX > 0f && f < 0f);

    /// <summary>
    /// How long the pull takes: the distance to the ball over its speed, at least <see cref="GravityMinWait"/>.
    /// A ball standing still (or a speed that is no number) waits the minimum rather than for ever.
    /// </summary>
    public static float GravityWait(float distance, float speed)
    {
        if (!(speed > StillSpeed) || !float.IsFinite(speed) || !float.IsFinite(distance))
        {
            Log.Warn($"gravity stroke: the ball's speed {speed} gives no travel time; the pull takes {GravityMinWait} s");
            return GravityMinWait;
        }
        return MathF.Max(distance / speed, GravityMinWait);
    }

    /// <summary>The gravity stroke; <paramref name="origReadyAction"/> is the ready state's ready action, −1 from the movement or chase states.</summary>
    public static bool CheckGravityToTennisSwing(PlayerBrainBase brain, MatchPlayerController p, MatchBall? ball, MatchNetWorkManager? bus,
        float now, Enum_SkillType skillType, int origReadyAction)
    {
        if (skillType != Enum_SkillType.SkillGravityToTennis || ball?.currentSimPoint is not { } c || ball.tennisPhysicsSim is not { } sim) return false;
        var info = sim.ballPhysiscSimInfo;
        var q = At(info, c.index + 2);
        if (q == null || q.hitGroundCount > 1) return false;
        var me = p.SceneObject.Position;
        if (MathF.Sign(q.vec3_pos.Z) == MathF.Sign(me.Z) && MathF.Abs(q.vec3_pos.Z) > MathF.Abs(me.Z)) return false;

        float f = p.vec3_shotFaceDirection.Z >= 0f ? 1f : -1f;
        bool left;
        int action, ready;
        if (origReadyAction == -1)
        {
            var r = At(info, info.indexHitGround1) ?? q;
            left = IsLeft(r.vec3_pos.X, me.X, f);
            action = left ? GravityBackhandAction : GravityForehandAction;
            ready = left ? 1 : 0;
        }
        else
        {
            left = brain.preHitPoint is { } hp && IsLeft(hp.vec3_pos.X, me.X, f);
            action = origReadyAction == 40 ? GravitySmashAction : left ? GravityBackhandAction : GravityForehandAction;
            ready = origReadyAction == 30 ? (left ? 1 : 0) : origReadyAction;
        }
        var k = ConstValue.Instance;
        Vector3 h;
        if (ready == 40) h = new Vector3(me.X + 0.5f * f, k.f_maxPosYSmash, me.Z + 0.7f * f);
        else
        {
            float e = (left && f > 0f) || (!left && f < 0f) ? -1f : 1f;
            h = new Vector3(me.X + e, 1f, me.Z + 0.7f * f);
        }
        GameTool.ShowTestPoint(p.World, "HitTennisPoint", h, new Color(1f, 0.3f, 0.3f, 1f), 4f, 0.3f);
        p.SetMovePointSimplePos(me);
        var swingAt = p.go_movePointSimple?.Position ?? me;
        float t = GravityWait(Vector3.Distance(h, q.vec3_pos), q.vec3_velocity.Length());
        bus?.SendMessage_SwingTennis(p.playerID, Enum_readyGetTennis.DontMove, Enum_SwingType.Flat, Enum_SkillType.SkillGravityToTennis, 0,
            ready, action, swingAt, h, Vector3.Zero, now + t, ball.i_hitByPlayerCount + 1, q.hitGroundCount, now + MathF.Max(t - 0.3f, 0.1f), false);
        Scheduled(brain);
        return true;
    }

    /// <summary>The teleport stroke: the character is put beside a point of the path it can take in time on its own half.</summary>
    // The first of the three best-hit points after the index that exists (0 when none): a plain walk, so
    // the check, run at every stroke, makes no closure.
    private static int FirstBestHitAfter(BallPhysiscSimInfo info, int after)
    {
        foreach (int i in (ReadOnlySpan<int>)[info.indexBestHit1, info.indexBestHit2, info.indexBestHit3])
            if (i > after && At(info, i) != null) return i;
        return 0;
    }

    public static bool CheckPlayerTeleportSwing(PlayerBrainBase brain, MatchPlayerController p, MatchBall? ball, MatchNetWorkManager? bus,
        float now, Enum_SkillType skillType)
    {
        if (skillType != Enum_SkillType.SkillPlayerTeleport || ball?.tennisPhysicsSim is not { } sim) return false;
        var info = sim.ballPhysiscSimInfo;
        var me = p.SceneObject.Position;
        float f = p.vec3_shotFaceDirection.Z >= 0f ? 1f : -1f;
        var near = GameTool.GetClostPointByPosZ(info, me.Z + f);
        SimplePhysicSimPoint? q = null;
        foreach (int i in new[] { info.indexNormalSmash3, info.indexNormalSmash2, info.indexNormalSmash1 })
            if (At(info, i) is { } s && s.f_timeToPoint > now + 0.3f && near != null && s.index < near.index && MathF.Abs(s.vec3_pos.Z) > 2.5f)
            {
                q = s;
                break;
            }
        q ??= near;
        if (q == null || q.f_timeToPoint <= now + 0.3f)
        {
            q = GameTool.GetClostPointByTime(info, now + 0.3f);
            if (q == null || q.hitGroundCount > 1 || q.f_timeToPoint <= now + 0.3f || MathF.Abs(q.vec3_pos.Z) <= 2.5f)
            {
                Log.Error("Pitch.Instance.currentTennis.currentSimPoint == null");
                return false;
            }
        }
        var k = ConstValue.Instance;
        int index = q.index;
        bool superSmash = brain.isOpenSuperSmash || p.m_ability.isOpenSuperSmash;
        float ceiling = superSmash ? k.f_maxPosYSuperSmash : k.f_maxPosYSmash;
        if (q.vec3_pos.Z * me.Z < 0f || q.vec3_pos.Y > ceiling)
        {
            int best = FirstBestHitAfter(info, q.index);
            index = best > 0 ? best : info.indexHitGround1 - 2 > q.index ? info.indexHitGround1 - 2 : q.index;
        }
        var target = At(info, index) ?? q;
        brain.SetPreHitPoint(target);
        GameTool.ShowTestPoint(p.World, "HitTennisPoint", target.vec3_pos, new Color(1f, 0.3f, 0.3f, 1f), 4f, 0.3f);
        float w = target.vec3_pos.Y > k.f_maxPosYNormalHit ? 0.5f : 1f;
        var movePoint = new Vector3(target.vec3_pos.X + w * (me.X < target.vec3_pos.X ? -1f : 1f), 0f, target.vec3_pos.Z - 0.7f * f);
        p.SetMovePointSimplePos(movePoint);
        bool left = IsLeft(target.vec3_pos.X, movePoint.X, f);
        int ready = left ? 1 : 0;
        int action = SwingActionTool.GetSwingAction(p, p.go_movePointSimple, ready, Enum_SwingType.Flat, Enum_SkillType.SkillPlayerTeleport,
            target, brain, now, out _);
        // The command carries the chosen point's index: with 0 every device would time the meter and the
        // brain's hit point to the flight's launch point.
        bus?.SendMessage_SwingTennis(p.playerID, Enum_readyGetTennis.DontMove, Enum_SwingType.Flat, Enum_SkillType.SkillPlayerTeleport, target.index,
            ready, action, movePoint, target.vec3_pos, target.vec3_velocity, target.f_timeToPoint, ball.i_hitByPlayerCount + 1,
            target.hitGroundCount, target.f_timeToPoint - 0.2f, false);
        Scheduled(brain);
        return true;
    }

    private static void Scheduled(PlayerBrainBase brain)
    {
        brain.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
        brain.isSendReadySwingMoveMessage = true;
    }
}
