using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Animation;

/// <summary>Small graphs for the animator tests.</summary>
internal static class AnimTestKit
{
    public const float Dt = 1f / 60f;

    /// <summary>A clip whose hips yaw shows its phase (0..90 degrees over the clip) plus a fixed tilt that names it.</summary>
    public static ProceduralClip Clip(string name, float length, bool loop = true, float mark = 0f, Vector3 rootVelocity = default) =>
        new(name, length, loop, (phase, b) => b.Hips(Vector3.Zero, yaw: phase * 90f, roll: mark), rootVelocity);

    /// <summary>Hips roll of a pose: tells which clip (by its mark) dominates.</summary>
    public static float Mark(Pose p) => MathUtil.ToEuler(p[HumanJoint.Hips]).Z is var z && z > 180f ? z - 360f : MathUtil.ToEuler(p[HumanJoint.Hips]).Z;

    public static (World World, Animator Animator) Make(AnimatorController controller)
    {
        var world = new World();
        var o = world.CreateObject("Character");
        var a = o.AddComponent<Animator>();
        a.Controller = controller;
        return (world, a);
    }

    public static void Run(Animator a, int frames, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) a.Evaluate(dt);
    }
}

/// <summary>Writes every callback it gets into a shared log.</summary>
internal sealed class LoggingBehaviour : StateBehaviour
{
    private readonly string _name;
    private readonly List<string> _log;

    public LoggingBehaviour(string name, List<string> log)
    {
        _name = name;
        _log = log;
    }

    public Action<Animator>? OnUpdateDo { get; set; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _log.Add($"enter {_name}");
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _log.Add($"update {_name}");
        OnUpdateDo?.Invoke(animator);
    }
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _log.Add($"exit {_name}");
    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _log.Add($"ik {_name}");
}

/// <summary>Takes over root motion and counts how far the animation wanted to move.</summary>
internal sealed class MovingBehaviour : StateBehaviour
{
    public Vector3 Travel { get; private set; }
    public int Calls { get; private set; }

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Calls++;
        Travel += animator.DeltaPosition;
    }
}
