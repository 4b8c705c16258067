using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.States;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.Ai;

/// <summary>
/// The brain's two chase checks for a ball the ordinary approach cannot meet (singles only): a short ball
/// whose second bounce falls in front of the character is run at forwards; a ball that has flown over a
/// character already running back is run down after its bounce. Each sends its chase approach itself and
/// answers true, or answers false and leaves the ball to the ordinary approach.
/// </summary>
public static class ChaseChecks
{
    public const int FrontChase = 50, BackChase = 30;

    private static SimplePhysicSimPoint? At(BallPhysiscSimInfo info, int index) => SkillStrokes.At(info, index);

    /// <summary>The forward chase: the second bounce lies on the character's half, nearer the net than it.</summary>
    public static bool CheckChaseTennisForefowd(PlayerBrainBase brain, MatchPlayerController p, MatchBall? ball, MatchNetWorkManager? bus, bool doubles)
    {
        if (brain.isSendReadySwingMoveMessage || doubles || ball?.tennisPhysicsSim is not { } sim) return false;
        var info = sim.ballPhysiscSimInfo;
        if (At(info, info.indexHitGround2) is not { } b2) return false;
        var me = p.SceneObject.Position;
        if (MathF.Sign(b2.vec3_pos.Z) != MathF.Sign(me.Z) || MathF.Abs(b2.vec3_pos.Z) >= MathF.Abs(me.Z)) return false;
        if (At(info, info.indexHitGround2 - 2) is not { } q) return false;
        Send(brain, p, bus, FrontChase, q, q.vec3_pos with { Y = 0f });
        return true;
    }

    /// <summary>
    /// The backward chase: the ball is past the character on its half, the character runs back and is faster
    /// than the ball goes on, and a best-hit point at least 40 path points ahead can be reached running at
    /// one and a half times its speed.
    /// </summary>
    public static bool CheckChaseTennisBack(PlayerBrainBase brain, MatchPlayerController p, MatchBall? ball, MatchNetWorkManager? bus, bool doubles,
        Vector3 moveDirection, float now)
    {
        if (brain.isSendReadySwingMoveMessage || doubles || ball?.tennisPhysicsSim is not { } sim) return false;
        var info = sim.ballPhysiscSimInfo;
        var me = p.SceneObject.Position;
        float f = p.vec3_shotFaceDirection.Z >= 0f ? 1f : -1f;
        var b = ball.SceneObject.Position;
        if (info.indexNormalSmash1 + info.indexNormalSmash2 + info.indexNormalSmash3 == 0 || ball.i_hitGroundCount > 1
            || info.indexHitGround2 <= 0 || moveDirection.Z * f >= 0f) return false;
        if (At(info, info.indexHitGround2 - 1) is not { } beforeSecond) return false;
        if (MathF.Sign(b.Z) != MathF.Sign(me.Z) || MathF.Abs(b.Z) <= MathF.Abs(me.Z)) return false;
        float speed = p.m_ability.GetCurrentSpeedRun();
        if (!(speed > MathF.Abs(beforeSecond.vec3_velocity.Z)) || !float.IsFinite(speed)) return false;
        var q = At(info, info.indexBestHit1);
        if (q != null && q.f_timeToPoint - now < 0.5f) q = At(info, info.indexBestHit2);
        if (q != null && q.f_timeToPoint - now < 0.5f) q = At(info, info.indexBestHit3);
        if (q == null || ball.currentSimPoint is not { } current || q.index - current.index <= 40) return false;
        var target = new Vector3(q.vec3_pos.X < me.X ? q.vec3_pos.X + 0.8f : q.vec3_pos.X - 0.8f, 0f, f > 0f ? q.vec3_pos.Z + 1f : q.vec3_pos.Z - 1f);
        var gap = target - me;
        gap.Y = 0f;
        if (!(q.f_timeToPoint - now - (gap.Length() / (1.5f * speed) + 0.4f) > 0f)) return false;
        Send(brain, p, bus, BackChase, q, target);
        return true;
    }

    private static void Send(PlayerBrainBase brain, MatchPlayerController p, MatchNetWorkManager? bus, int ready, SimplePhysicSimPoint q, Vector3 target)
    {
        bus?.SendMessage_ToReadySwingMove(p.playerID, ready, q.index, target, false);
        brain.isSendReadySwingMoveMessage = true;
        GameTool.ShowTestPoint(p.World, "Chase", q.vec3_pos, new Color(0.3f, 0.3f, 1f, 1f), 2f, 0.3f);
    }
}
