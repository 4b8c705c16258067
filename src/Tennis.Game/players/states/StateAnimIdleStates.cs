using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.States;

/// <summary>A state in which the character is left alone: it records its action on entry and neither moves nor steers.</summary>
public sealed class StateAnimNoAnim : StateAnimUpdateBase
{
}

/// <summary>An idle that changes pose every 6 to 10 s of real time (it runs on while the match clock stops).</summary>
public sealed class StateAnimPosIdleChoice : StateBehaviour
{
    /// <summary>Unscaled world time of the next pose change (a double: a float of a long-running world rounds it to whole frames).</summary>
    public double f_lastChangePosTime;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => NextPose(animator);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.World.Time.UnscaledTime <= f_lastChangePosTime) return;
        animator.SetTrigger(AnimParamKey.str_action);
        NextPose(animator);
    }

    private void NextPose(Animator animator)
    {
        var r = animator.World.Random;
        f_lastChangePosTime = animator.World.Time.UnscaledTime + r.Range(6f, 10f);
        animator.SetInteger(MatchAnimatorController.ActionIdParameter, r.Range(0, 4));
    }
}

/// <summary>The losing character's face at the end of a match: the eyes stop blinking and the state's face shapes play.</summary>
public sealed class StateAnimMatchEndLoss : StateBehaviour
{
    /// <summary>Face shapes the state plays on entry, in order (the drooping mouth and the half-closed eyes).</summary>
    public MorphInfor[] morphAnimArray = MorphAnimController.DefeatFace();

    public MorphAnimController? morphAnimController;
    public EyesAnimController? eyesAnimController;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var o = animator.SceneObject;
        eyesAnimController = o.GetComponent<EyesAnimController>();
        eyesAnimController?.SetEnable(false);
        if (morphAnimController == null)
        {
            morphAnimController = o.GetComponent<MorphAnimController>() ?? o.AddComponent<MorphAnimController>();
            animator.ApplyRootMotion = false;
        }
        foreach (var m in morphAnimArray) morphAnimController.PlayMorphAnim(m);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => eyesAnimController?.SetEnable(true);

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>The chair umpire's idle: the head follows the ball along the court's length.</summary>
public sealed class StateAnimRefereeIdle : StateBehaviour
{
    /// <summary>How fast the look target follows the ball (m/s).</summary>
    public const float FollowSpeed = 30f;

    public MatchBall? tennis;
    public Vector3 vec3Target;
    public Vector3 vec3CurrentTarget;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        tennis ??= Pitch.Instance?.currentTennis;
        if (animator.SceneObject.GetComponent<RefereePlayer>() is { isLookTennis: false }) tennis = null;
    }

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (tennis == null || tennis.IsDestroyed) return;
        float z = tennis.SceneObject.Position.Z;
        vec3Target = new Vector3(0f, 0f, float.IsFinite(z) ? Math.Clamp(z, -5f, 5f) : 0f);
        vec3CurrentTarget = MathUtil.MoveTowards(vec3CurrentTarget, vec3Target, FollowSpeed * animator.World.Time.DeltaTime);
        animator.SetLookAtPosition(vec3CurrentTarget);
        animator.SetLookAtWeight(1f);
    }
}
