/*
 * Gives code one shared spelling for each animation graph parameter, as compile-time strings with
 * no state or logic. The compiler can't check a value against the graph, so renaming a parameter
 * means changing the text here and in the graph together.
 */
namespace Tennis.Game.Players.Animation;

/// <summary>Parameter names of the match character's animation graph: "str_" and the name with its first letter in lower case.</summary>
public static class AnimParamKey
{
    public const string str_blend = "Blend";
    public const string str_readyAction = "ReadyAction";
    public const string str_action = "Action";
    public const string str_directionX = "DirectionX";
    public const string str_directionZ = "DirectionZ";
    /// <summary>
    /// "MoveAction", "ReadyMoveAction" and "StartMoveAction" are three separate parameters; mixing
    /// them up still compiles, since all are plain strings.
    /// </summary>
    public const string str_moveAction = "MoveAction";
    public const string str_readyMoveAction = "ReadyMoveAction";
    public const string str_swing = "Swing";
    public const string str_readySwing = "ReadySwing";
    public const string str_speedAnim = "SpeedAnim";
    public const string str_speed = "Speed";
    public const string str_cancelSwing = "CancelSwing";
    public const string str_startMove = "StartMove";
    public const string str_startMoveAction = "StartMoveAction";
    public const string str_break = "Break";
    public const string str_upBodyReadyRight = "UpBodyReadyRight";
    public const string str_upBodyReadyLeft = "UpBodyReadyLeft";
}
