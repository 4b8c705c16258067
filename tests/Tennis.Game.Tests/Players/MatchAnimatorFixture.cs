using Tennis.Engine;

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

    /// <summary>Plays every base-layer state of a graph for a second and a half and checks the racket and the ankles.</summary>
    public static void CheckSoundness(AnimatorController graph)
    {
        var (_, a, rig) = MatchGraph.Character(graph);
        a.ApplyRootMotion = false;
        using var log = Tennis.Engine.Log.Capture();
        var bad = new List<string>();
        foreach (var state in graph.Layers[0].States)
        {
            a.Play(state.Name, 0, 0f);
            a.SetFloat(AnimParamKey.str_directionX, 0.7f);
            a.SetFloat(AnimParamKey.str_directionZ, -0.4f);
            for (int i = 0; i < 90; i += 3)
            {
                a.Evaluate(MatchGraph.Dt * 3f);
                var racket = rig.RacketHeadPosition;
                Assert.True(float.IsFinite(racket.X) && float.IsFinite(racket.Y) && float.IsFinite(racket.Z), state.Name);
                float foot = MathF.Min(rig.GetJoint(HumanJoint.FootL).Position.Y, rig.GetJoint(HumanJoint.FootR).Position.Y);
                if (!(foot > -0.05f && foot < 0.6f)) bad.Add($"{state.Name} at {i}: lowest ankle {foot:F2}");
            }
        }
        Assert.Empty(bad);
        Assert.DoesNotContain(log.Lines, l => l.Level >= Tennis.Engine.LogLevel.Warning);
    }
}
