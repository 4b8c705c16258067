using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Commands;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.States;

/// <summary>
/// The one road by which the states change a character's move direction: a finite direction that differs
/// from the last applied one becomes a movement command (through the character's move hook, which the
/// command bus sets); a direction with a non-number component is dropped with a log line.
/// </summary>
public static class StateMoves
{
    public static void Move(MatchPlayerController player, Vector3 direction, int preHitPointIndex = 0)
    {
        if (!StateAnimUpdateBase.IsFinite(direction))
        {
            Log.Warn($"{player.playerID}: move direction {direction} is not a number; no command");
            return;
        }
        player.InputControl_MoveWithPreHitTennis(direction, preHitPointIndex);
    }

    /// <summary>Routes a character's move requests to the bus as movement commands (a direction that is no number never goes out).</summary>
    public static void BindTo(MatchPlayerController player, MatchNetWorkManager bus) =>
        player.sendMoveCommand = (p, direction, index) =>
        {
            if (!StateAnimUpdateBase.IsFinite(direction)) return;
            bus.SendMessage_Move(p.playerID, p.SceneObject.Position, direction, index);
        };

    /// <summary>The stroke of rally buttons 0 to 3: flat, slide, spin, lob.</summary>
    public static Enum_SwingType StrokeOfButton(int button) => button switch
    {
        0 => Enum_SwingType.Flat,
        1 => Enum_SwingType.Slide,
        2 => Enum_SwingType.Spin,
        _ => Enum_SwingType.Lob,
    };

    /// <summary>The first of the rally buttons 0 to 3 that is held, or -1.</summary>
    public static int FirstHeldStrokeButton(IStateControllerInput input)
    {
        for (int b = 0; b < 4; b++)
            if (input.IsPressed(b)) return b;
        return -1;
    }

    /// <summary>The command bus of the match, when one runs.</summary>
    public static MatchNetWorkManager? Bus => MatchNetWorkManager.Instance;
}
