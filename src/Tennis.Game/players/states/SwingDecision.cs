using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.States;

/// <summary>Where and when a swing from the ready state happens, and whether it still reaches the ball.</summary>
public readonly record struct SwingDecision(Vector3 SwingPosition, float SwingStart, float RunTime, bool IsMiss, SimplePhysicSimPoint HitPoint)
{
    /// <summary>
    /// The swing step of the ready state for <paramref name="point"/>: the run-ready, chase and smash
    /// approaches swing from the approach's move target and never miss here; the forehand and backhand
    /// ready states swing beside the ball at the best distance, 0.4 m behind it, as far as half the run
    /// speed takes the character before the stroke starts, and miss when the ball is then beyond reach
    /// or too close in time. Against the zero-slice skills the swing re-aims at the first later point
    /// below smash height; when there is none it stays a miss at the first point.
    /// </summary>
    public static SwingDecision Decide(MatchPlayerController p, PlayerBrainBase brain, SimplePhysicSimPoint point, int readyActionId,
        float now, Enum_SkillType incomingSkill, BallPhysiscSimInfo? flight, float timeScale, float animatorSpeed, ConstValue? values = null)
    {
        values ??= ConstValue.Instance;
        float reach = values.f_maxCanHitX + (brain.isOpenDivingSave ? 0.5f : 0f);
        float t = point.f_timeToPoint - now;
        var me = p.SceneObject.Position;
        float swingStart = point.f_timeToPoint - StateAnimMoveReadySwing.SwingLead;
        if (readyActionId > 9)
            return new SwingDecision(brain.vec3RspMoveTarget, swingStart, t - StateAnimMoveReadySwing.SwingLead, false, point);

        float f = p.vec3_shotFaceDirection.Z < 0f ? -1f : 1f;
        float e = (readyActionId == 1 && f < 0f) || (readyActionId == 0 && f > 0f) ? -1f : 1f;
        var wanted = new Vector3(point.vec3_pos.X + e * values.f_bestDistanceXPlayerFromBall, 0f, point.vec3_pos.Z - 0.4f * f);
        float c = MathF.Max(t - StateAnimMoveReadySwing.SwingLead, 0f);
        float speed = p.m_ability.GetCurrentSpeedRun();
        float r = float.IsFinite(speed) && speed > 0f ? speed * 0.5f * c : 0f;
        var flatMe = me with { Y = 0f };
        var toWanted = wanted - flatMe;
        float h = toWanted.Length();
        Vector3 swingAt;
        if (h > r) swingAt = h > 0f ? flatMe + toWanted / h * r : flatMe;
        else swingAt = h < 0.2f ? flatMe : wanted;
        swingAt.Y = me.Y;

        float d = Flat(point.vec3_pos - swingAt);
        bool miss = d > reach || t < 0.15f;
        var hit = point;
        if (miss && incomingSkill is Enum_SkillType.SkillSliceZero1 or Enum_SkillType.SkillServeSliceZero1)
        {
            var later = flight == null ? null : Tennis.Game.Match.GameTool.GetClostPointByTime(flight, now + 0.2f);
            if (later == null)
            {
                Log.Info($"{p.playerID}: no later point below smash height; the swing misses at point {point.index}");
            }
            else
            {
                hit = later;
                t = later.f_timeToPoint - now;
                d = Flat(later.vec3_pos - swingAt);
                miss = t < 0.15f || later.hitGroundCount > 1 || d > reach;
            }
        }
        if (miss && d < 3f && timeScale < 1f && animatorSpeed != 1f && t > 0.01f) miss = false;
        Log.Info($"{p.playerID} swing miss:{miss} distance:{d} reach:{reach} left:{t} point:{hit.vec3_pos} at:{swingAt} now:{now}");
        return new SwingDecision(swingAt, swingStart, c, miss, hit);
    }

    private static float Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.Length();
    }
}

/// <summary>
/// Starts a stroke animation so that its contact frame meets the hit time: the clip restarts from its
/// first frame (also when it already plays) at the playback rate that brings the row's contact frame to
/// the hit time (kept to 0.2..5; outside that the stroke state decides).
/// </summary>
public static class StrokeStart
{
    public const float MinSpeed = 0.2f, MaxSpeed = 5f;

    /// <summary>The rate that brings contact frame <paramref name="hitBallFrame"/> to <paramref name="hitTime"/>; null when it is out of range.</summary>
    public static float? SpeedFor(int hitBallFrame, float hitTime, float now)
    {
        float left = hitTime - now;
        if (!(left > 0f) || hitBallFrame <= 0) return null;
        float s = hitBallFrame / MatchClipTimings.FramesPerSecond / left;
        return s >= MinSpeed && s <= MaxSpeed ? s : null;
    }

    public static void Play(MatchPlayerController p, SwingInfomation row, float hitTime, float now)
    {
        if (p.m_animator == null || string.IsNullOrEmpty(row.ActionName)) return;
        if (SpeedFor(row.HitBallFrame, hitTime, now) is { } s) p.m_animator.SetFloat(AnimParamKey.str_speedAnim, s);
        p.PlaySwingAnim(row.ActionName, now);
    }
}
