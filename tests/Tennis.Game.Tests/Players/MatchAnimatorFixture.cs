using Tennis.Engine;
using Tennis.Game;

namespace Tennis.Game.Tests.Players;

/// <summary>The match graph is costly to build, so the tests share one (it holds no playback state).</summary>
public static class MatchGraph
{
    private static readonly Lazy<AnimatorController> Shared = new(() => MatchAnimatorController.Build(MatchClipTimings.BuiltIn()));

    public static AnimatorController Controller => Shared.Value;

    public const float Dt = 1f / 60f;

    /// <summary>A stand-in character playing the match graph in a headless world.</summary>
    public static (HeadlessHost Host, Animator Animator, StandInRig Rig) Character(AnimatorController? controller = null)
    {
        var host = new HeadlessHost(new World(), Dt);
        var rig = StandInRig.Create(host.World, "Player", Color.Red);
        var a = rig.SceneObject.AddComponent<Animator>();
        a.Controller = controller ?? Controller;
        return (host, a, rig);
    }
}
