using Tennis.Engine;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// The result cards' small graph: two ways to celebrate a win and two to take a loss, each played
/// over and over. State names are "MatchEndWin" or "MatchEndLoss" followed by the variant + 1.
/// </summary>
public static class MatchEndPoseController
{
    public const string AssetPath = "ToBundle/Animators/MatchEndPose.controller";
    public const string Win = "MatchEndWin";
    public const string Loss = "MatchEndLoss";

    public static string StateName(bool win, int variant) => (win ? Win : Loss) + (variant % 2 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static AnimatorController Build()
    {
        var c = new AnimatorController("MatchEndPose");
        var layer = c.AddLayer("Base");
        foreach (var (name, clip) in new (string, AnimationClip)[]
        {
            (StateName(true, 0), PoseClips.Celebrate(StateName(true, 0))),
            (StateName(true, 1), PoseClips.Portrait(StateName(true, 1), 4)),
            (StateName(false, 0), PoseClips.Dejected(StateName(false, 0))),
            (StateName(false, 1), PoseClips.Neutral(StateName(false, 1))),
        })
        {
            // Each pose runs again from its start once it ends.
            layer.AddState(name, clip).AddTransition(name).AtExitTime(1f).Over(0.25f);
        }
        layer.DefaultState = layer.FindState(StateName(true, 0));
        return c;
    }

    /// <summary>Gives a card's model its animator on the graph, playing the pose of a win or a loss.</summary>
    public static Animator Play(SceneObject model, bool win, int variant)
    {
        var library = AnimatorControllerLibrary.Of(model.World);
        if (!library.Has(AssetPath)) library.Register(AssetPath, Build);
        var a = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        a.ApplyRootMotion = false;
        a.Controller = library.Load(AssetPath);
        a.Play(StateName(win, variant), 0, 0f);
        return a;
    }
}
