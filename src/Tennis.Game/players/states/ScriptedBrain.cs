using Protobuf;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;

namespace Tennis.Game.Players.States;

/// <summary>
/// A brain that only carries the virtual input the states read, for courts without the AI (demo scenes,
/// the practice modes, tests): it stays in the rally's receive state and, when asked, arms a stroke as
/// soon as its character is in a ready state.
/// </summary>
public sealed class ScriptedBrain : PlayerBrainBase
{
    /// <summary>The stroke armed in every ready state; none: the brain never swings.</summary>
    public Enum_SwingType? armOnReady;

    protected override void Update()
    {
        if (armOnReady is { } type && m_player?.currentActionName == ActionName.MoveReadySwing && !isReadyForSendSwing
            && m_player.m_networkInfo.swingInfo == null)
            SetReadyForSendSwing(true, type, Enum_SkillType.SkillNormal);
    }

    /// <summary>The ready state moves the brain into its approach state; a scripted brain stays receiving.</summary>
    public override void EnterState(AIStateKey key) =>
        currentStateKey = key == AIStateKey.Player_ReadySwingMove ? AIStateKey.Player_ReceiveMove : key;
}
