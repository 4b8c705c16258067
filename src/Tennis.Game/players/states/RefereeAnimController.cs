using Tennis.Engine;
using Tennis.Game.Players.Animation;

namespace Tennis.Game.Players.States;

/// <summary>
/// The chair umpire's small graph "RefereeAnim": one seated idle that watches the ball
/// (<see cref="StateAnimRefereeIdle"/>), and the losing face for the end of a match.
/// </summary>
public static class RefereeAnimController
{
    public const string AssetPath = "ToBundle/Animators/RefereeAnim.controller";
    public const string IdleState = "RefereeIdle";

    public static void Register(World world) => AnimatorControllerLibrary.Of(world).Register(AssetPath, Build);

    public static AnimatorController Build()
    {
        var c = new AnimatorController("RefereeAnim");
        var layer = c.AddLayer("Base");
        layer.AddState(IdleState, PoseClips.DrinkIdle(IdleState)).AddBehaviour(_ => new StateAnimRefereeIdle());
        return c;
    }

    /// <summary>Gives the umpire figure its animator playing the graph (registered in its world when missing).</summary>
    public static Animator AttachTo(SceneObject referee)
    {
        var library = AnimatorControllerLibrary.Of(referee.World);
        if (!library.Has(AssetPath)) Register(referee.World);
        var a = referee.GetComponent<Animator>() ?? referee.AddComponent<Animator>();
        a.ApplyRootMotion = false;
        a.Controller = library.Load(AssetPath);
        return a;
    }
}
