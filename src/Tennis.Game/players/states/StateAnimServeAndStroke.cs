using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Match.Commands;
using Tennis.Game.Players.Animation;

namespace Tennis.Game.Players.States;

/// <summary>
/// Registers the serve and stroke behaviours of the character graph in a world; they play through the
/// world's <see cref="StrokePlayContext"/> (no context: they leave the character alone).
/// </summary>
public static class StrokeStateBehaviours
{
    public static void Register(World world)
    {
        var r = MatchAnimatorBehaviours.Of(world);
        r.Register(MatchBehaviourNames.MoveServiceReady, d => Configured(new StateAnimMoveServiceReady(), d));
        r.Register(MatchBehaviourNames.MoveService, d => Configured(new StateAnimMoveService(), d));
        r.Register(MatchBehaviourNames.Service, d => Configured(new StateAnimService(), d));
        r.Register(MatchBehaviourNames.Swing, d => Configured(new StateAnimSwing(), d));
        r.Register(MatchBehaviourNames.SwingBreak, d => Configured(new StateAnimSwingBreak(), d));
    }

    private static StateBehaviour Configured(StateAnimUpdateBase b, MatchStateData d)
    {
        b.Configure(d);
        return b;
    }

    internal static StrokePlayContext? ContextOf(Animator animator) => animator.World.GetService<StrokePlayContext>();
}

/// <summary>Standing ready before the serve walk: the upper-body ready layer and the sweat stop.</summary>
public sealed class StateAnimMoveServiceReady : StateAnimUpdateBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        m_player?.StopUpBodyReadySwing(0.05f);
        m_player?.sweatEffect?.Stop();
    }
}

/// <summary>Walking along the baseline before the toss: moves by the root travel along x only and turns to the shot facing.</summary>
public sealed class StateAnimMoveService : StateAnimUpdateBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        m_player?.sweatEffect?.Stop();
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        float x = m_player.vec3_lastInputMoveDirection.X;
        if (x != 0f)
        {
            float target = x * m_player.vec3_shotFaceDirection.Z > 0f ? 1f : -1f;
            float now = animator.GetFloat(AnimParamKey.str_directionX);
            m_player.SetAnimDirectionX(MathUtil.MoveTowards(now, target, 5f * Time(animator)));
            var d = animator.DeltaPosition;
            if (float.IsFinite(d.X)) m_player.SetPosition(m_player.SceneObject.Position + new Vector3(d.X, 0f, 0f));
        }
        else m_player.SetAnimDirectionX(0f);
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(m_player.vec3_shotFaceDirection.X, m_player.vec3_shotFaceDirection.Z));
        m_player.SceneObject.Rotation = Quaternion.Slerp(m_player.SceneObject.Rotation, want, Math.Min(1f, Time(animator) * 2000f / 180f));
    }
}

/// <summary>The serve action: toss, hit command 0.4 s before contact on the server's device, launch at contact.</summary>
public sealed class StateAnimService : StateAnimUpdateBase
{
    public ServeActionSteps? steps;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        steps = null;
        if (m_player == null || StrokeStateBehaviours.ContextOf(animator) is not { } ctx) return;
        steps = new ServeActionSteps(ctx, m_player);
        if (!steps.Enter()) steps = null;
    }

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => steps?.Update();

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnMoveByAnim(animator);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        m_player.m_ringHitUnground?.Show(false);
        if (StrokeStateBehaviours.ContextOf(animator)?.Applier.HudOf(m_player.playerID) is { } hud) hud.SetShowDescripSwingTime(false);
    }
}

/// <summary>A stroke: timed so its contact frame meets the ball; the hit command on the hitter's device; the launch at contact everywhere.</summary>
public sealed class StateAnimSwing : StateAnimUpdateBase
{
    public StrokeActionSteps? steps;

    /// <summary>Leave the stroke for "Move" as soon as its end frame has passed (volleys).</summary>
    public bool isQuickMove;

    /// <summary>When the stroke may leave for "Move": the hit time plus the frames from contact to the end frame.</summary>
    public float f_quickMoveTime = float.MaxValue;

    public override void Configure(MatchStateData data)
    {
        base.Configure(data);
        isQuickMove = data.IsQuickMove;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        steps = null;
        if (m_player == null || StrokeStateBehaviours.ContextOf(animator) is not { } ctx) return;
        steps = new StrokeActionSteps(ctx, m_player);
        steps.Enter();
        f_weight = 0f;
        var row = (m_player.m_networkInfo.swingInfo as GameNetMessage_Swing)?.currentSwingInfo;
        f_quickMoveTime = row == null ? float.MaxValue : steps.f_shotOutTime + (row.EndFrame - row.HitBallFrame) / 60f;
    }

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        var face = m_player.vec3_shotFaceDirection;
        m_player.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z));
        steps?.Update();
        if (isQuickMove && steps != null && StrokeStateBehaviours.ContextOf(animator)?.Now >= f_quickMoveTime)
        {
            f_quickMoveTime = float.MaxValue;
            animator.Play(AnimatorStateName.str_move, 0, 0f);
        }
    }

    /// <summary>Head look-at of the stroke: the contact point 1 m toward the net, faded in before the launch and out after it.</summary>
    public Vector3 vec3LookAtPos;
    public float f_weight;

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (IsReplayPlaying || m_player == null || steps == null || steps.isMiss) return;
        if (m_player.m_networkInfo.swingInfo is GameNetMessage_Swing swing)
        {
            var hit = swing.vec3_HitPos;
            vec3LookAtPos = hit with { Z = hit.Z > 0f ? hit.Z - 1f : hit.Z + 1f };
        }
        f_weight = MathUtil.MoveTowards(f_weight, steps.isShootOut ? 0f : 1f, 5f * Time(animator));
        animator.SetLookAtPosition(vec3LookAtPos);
        animator.SetLookAtWeight(f_weight);
    }

    /// <summary>The brain lets go of the swing button at its planned release time.</summary>
    public override void OnAIUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => actorAI?.CheckAIReleasSwingButton();

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnMoveByAnim(animator);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        var ctx = StrokeStateBehaviours.ContextOf(animator);
        m_player.m_networkInfo.SetSwingInfo(null, ctx?.Now ?? 0f);
        m_player.SetPreHitTennisPointID(0);
        m_player.StopFootEffect();
        if (steps is { isMiss: true } && ctx?.Host.Players.GetValueOrDefault(m_player.playerID) is { } me) ctx.Ball()?.OnEventMissShot?.Invoke(me);
    }
}

/// <summary>The racket knocked out of the hand: faces the shot facing and moves by the root travel on the ground.</summary>
public sealed class StateAnimSwingBreak : StateAnimUpdateBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        m_player?.sweatEffect?.Stop();
    }

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        var face = m_player.vec3_shotFaceDirection;
        m_player.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z));
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        var d = animator.DeltaPosition;
        if (!IsFinite(d)) return;
        var p = m_player.SceneObject.Position + d;
        m_player.SetPosition(p with { Y = 0f });
    }
}
