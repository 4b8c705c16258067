using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.States;

/// <summary>The end of a match for the characters of the side that lost it.</summary>
public static class MatchEndPoses
{
    /// <summary>Puts a character of the losing side in the match-end state (the dejected pose with the losing face).</summary>
    public static void PlayLoss(MatchPlayerController player) => player.m_animator?.Play(MatchAnimatorController.MatchEndLoss, 0, 0f);

    public static void PlayLoss(IEnumerable<MatchPlayerController> losers)
    {
        foreach (var p in losers) PlayLoss(p);
    }
}
