namespace Tennis.Game.Players.Animation;

/// <summary>
/// The per-state values of the match character's graph that the state behaviours read: the action
/// the state stands for, the behaviour class it carries, who moves the character during a cross-fade,
/// whether the head follows the ball, and the values some behaviours take from the graph.
/// </summary>
public sealed record MatchStateData(
    string StateName,
    int Layer,
    ActionName ActionName,
    string? Behaviour,
    bool IsMoveAnimOnStart = true,
    bool IsMoveAnimOnEnd = false,
    bool IsOpenLookAtIK = false,
    bool IsQuickMove = false,
    bool IsAddStamina = false,
    int MoveFrame = 35);

/// <summary>The behaviour class names the states of the match character's graph carry.</summary>
public static class MatchBehaviourNames
{
    public const string Move = "StateAnimMove";
    public const string StartMove = "StateAnimStartMove";
    public const string MoveReadySwing = "StateAnimMoveReadySwing";
    public const string MoveReadySwingEX = "StateAnimMoveReadySwingEX";
    public const string MoveReadySwingSmash = "StateAnimMoveReadySwingSmash";
    public const string ChaseBackReadySwing = "StateAnimChaseBackReadySwing";
    public const string ChaseForewardReadySwing = "StateAnimChaseForewardReadySwing";
    public const string MoveServiceReady = "StateAnimMoveServiceReady";
    public const string MoveService = "StateAnimMoveService";
    public const string Service = "StateAnimService";
    public const string Swing = "StateAnimSwing";
    public const string SwingBreak = "StateAnimSwingBreak";
    public const string NoAnim = "StateAnimNoAnim";
    public const string PosIdleChoice = "StateAnimPosIdleChoice";
    public const string MatchEndLoss = "StateAnimMatchEndLoss";
}
