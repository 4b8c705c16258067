using Tennis.Engine;
using Tennis.Game.Players.Animation;

namespace Tennis.Game.Players.States;

/// <summary>
/// Registers the behaviours of the match character's states in a world: rally movement, start-move,
/// the ready approaches, the idle choice and the states that leave the character alone. Graphs bound
/// before the registration get their behaviours at once.
/// </summary>
public static class MatchStateBehaviours
{
    public static void Register(World world)
    {
        var r = MatchAnimatorBehaviours.Of(world);
        r.Register(MatchBehaviourNames.Move, d => Configured(new StateAnimMove(), d));
        r.Register(MatchBehaviourNames.StartMove, d => Configured(new StateAnimStartMove(), d));
        r.Register(MatchBehaviourNames.MoveReadySwing, d => Configured(new StateAnimMoveReadySwing(), d));
        r.Register(MatchBehaviourNames.MoveReadySwingEX, d => Configured(new StateAnimMoveReadySwingEX(), d));
        r.Register(MatchBehaviourNames.MoveReadySwingSmash, d => Configured(new StateAnimMoveReadySwingSmash(), d));
        r.Register(MatchBehaviourNames.ChaseBackReadySwing, d => Configured(new StateAnimChaseBackReadySwing(), d));
        r.Register(MatchBehaviourNames.ChaseForewardReadySwing, d => Configured(new StateAnimChaseForewardReadySwing(), d));
        r.Register(MatchBehaviourNames.NoAnim, d => Configured(new StateAnimNoAnim(), d));
        r.Register(MatchBehaviourNames.PosIdleChoice, _ => new StateAnimPosIdleChoice());
        r.Register(MatchBehaviourNames.MatchEndLoss, _ => new StateAnimMatchEndLoss());
    }

    private static StateBehaviour Configured(StateAnimUpdateBase b, MatchStateData d)
    {
        b.Configure(d);
        return b;
    }
}
