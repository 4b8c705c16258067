namespace Tennis.Game.Players.Animation;

/// <summary>
/// The kind of action an animation state stands for. Each state of the match character's graph
/// carries one; the character takes it over when the state is entered, and commands, the side AI and
/// the overhead display test it.
/// </summary>
public enum ActionName
{
    /// <summary>States without a gameplay meaning.</summary>
    None = 0,
    /// <summary>Walking along the baseline before the toss.</summary>
    ServiceMove = 1,
    /// <summary>The serve states.</summary>
    Service = 2,
    /// <summary>Rally movement and the start-move states.</summary>
    Move = 3,
    /// <summary>Moving to the hit point with the racket prepared (the ready and chase states).</summary>
    MoveReadySwing = 4,
    /// <summary>The stroke states.</summary>
    Swing = 5,
    /// <summary>The racket knocked out of the hand.</summary>
    SwingBreak = 6,
    /// <summary>The dead-ball states.</summary>
    DeathBall = 7,
    /// <summary>The stiff recovery after a stroke.</summary>
    HitRecovery = 8,
}
