using Tennis.Engine;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// Which playing state moves the character by the animation's root travel while layer 0 cross-fades
/// (the state frame's <c>CheckIsCurrentStateInfo</c> rule): a state with "move on start" set moves it
/// while it is the current state, also while it fades out; else a state with "move on end" set moves
/// it while any cross-fade runs; else only the current state moves it, and only when no cross-fade runs.
/// </summary>
public static class MoveOwnership
{
    public static bool Owns(Animator animator, AnimatorStateInfo state, bool isMoveAnimOnStart, bool isMoveAnimOnEnd)
    {
        bool isCurrent = animator.GetCurrentStateInfo(0).Name == state.Name && state.LayerIndex == 0;
        bool fading = animator.IsInTransition(0);
        if (isMoveAnimOnStart && isCurrent) return true;
        if (isMoveAnimOnEnd && fading) return true;
        return isCurrent && !fading;
    }
}
