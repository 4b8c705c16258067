/*
 * Gives the animation states one view of a local player's input, whichever scheme is in use.
 * Direction and buttons come from the gamepad adapter of this controller's index, while move
 * target, swipe, swing, skill and shot power come from the touch pad. Both sources are looked up
 * in the world again on each access and never cached, so a replaced adapter is picked up by
 * itself. When a source is absent, reads return neutral defaults and setters do nothing, so
 * callers need no null checks.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.States;

namespace Tennis.Game.Players.Input;

/// <summary>
/// A local human's controller as the animation states read it: in the stick scheme the adapter of its
/// controller index (fetched again after a rebuild), in the touch scheme the touch pad.
/// </summary>
public sealed class StateControllerInput : IStateControllerInput
{
    private readonly World _world;
    /// <summary>
    /// Controller index passed to GetGamePadByIndex, not a reference to a device, which is what
    /// lets the lookup survive a rebuild of the adapters.
    /// </summary>
    private readonly int _gamePadID;

    public StateControllerInput(World world, int gamePadID, Func<bool>? isRevertCamera = null)
    {
        _world = world;
        _gamePadID = gamePadID;
        // Without a delegate the camera counts as not reverted.
        _revert = isRevertCamera ?? (() => false);
    }

    /// <summary>
    /// Called on every read of isRevertCamera, so the answer may change during a match.
    /// </summary>
    private readonly Func<bool> _revert;

    /// <summary>The adapter now bound to the index, or null (touch scheme, or not joined yet).</summary>
    public PlayerGamePad? GamePad => _world.GetService<PlayerControllderManagers>()?.GetGamePadByIndex(_gamePadID);

    private TouchScreenPad? Touch => _world.GetService<TouchScreenPad>();

    /// <summary>
    /// A global setting, the same for every instance. It is only reported here: the members below
    /// choose their source by which service exists, not by this flag.
    /// </summary>
    public bool IsJoyStickControl => GameSettings.IsJoyStickControl;

    public Vector2 vec2Direction => GamePad?.vec2Direction ?? Vector2.Zero;

    /// <summary>
    /// Valid buttons are 0 to 6; 7, -1 or a missing adapter give false instead of an exception.
    /// Only the phase Started counts as pressed, so a button in any other phase, Performed
    /// included, reads as not pressed.
    /// </summary>
    public bool IsPressed(int button) => GamePad is { } pad && button >= 0 && button < 7 && pad.GetButtonPhase(button) == InputActionPhase.Started;

    /// <summary>
    /// Sets the button's single release handler, replacing an earlier one; null clears it. The
    /// handler is stored in the adapter bound at this moment and not remembered here, so after a
    /// rebuild, or when no adapter had joined yet and the call did nothing, it has to be set again.
    /// </summary>
    public void SetReleaseHandler(int button, Action? onRelease)
    {
        if (GamePad is not { } pad || button < 0 || button >= 7) return;
        pad.buttonInfos[button].onEventEnd = onRelease;
    }

    public Vector3 vec3MoveTarget => Touch?.vec3MoveTarget ?? Vector3.Zero;

    public bool isRevertCamera => _revert();

    public void SetIsCanMove(bool canMove) => Touch?.SetIsCanMove(canMove);

    /// <summary>
    /// Forwards to the touch pad alone and is dropped without a trace when there is none; null is
    /// passed on as it is.
    /// </summary>
    public void SetSwipeEndHandler(Action<Vector2, float>? onSwipeEnd) => Touch?.SetTouchEventEnd(onSwipeEnd);

    public Enum_SwingType swingType => Touch?.swingType ?? Enum_SwingType.Flat;

    /// <summary>
    /// The touch pad's value is cast to the enum without a range check; without a touch pad it is
    /// the member whose value is 0.
    /// </summary>
    public Enum_SkillType skillType => (Enum_SkillType)(Touch?.skillType ?? 0);

    public int currentChoiceID => Touch?.currentChoiceID ?? 0;

    /// <summary>
    /// Falls back to 1 rather than 0 when there is no touch pad.
    /// </summary>
    public float GetShotPower() => Touch?.GetShotPower() ?? 1f;

    public Vector3 GetShotTargetByTouchMove(Vector2 swipe) => Touch?.GetShotTargetByTouchMove(swipe) ?? Vector3.Zero;

    /// <summary>
    /// Recomputes the target from the swipe and passes it on with the current shot power. Without a
    /// touch pad that means the target (0, 0, 0) and power 1.
    /// </summary>
    public void ShowTouchShotAim(MatchPlayerController player, Vector2 swipe, int timingLevel, Enum_SwingType swing, Enum_SkillType skill)
    {
        var raw = GetShotTargetByTouchMove(swipe);
        // Takes the half width from the current pitch and, while no pitch exists, from the
        // configured 1-on-1 value.
        float halfWidth = Match.Court.Pitch.Instance?.f_inSideMaxX ?? ConstValue.Instance.f_1On1SideX;
        TouchScreenAim.GetTouchScreenLandingInfo(player, raw.X, raw.Y, raw.Z, GetShotPower(), false, timingLevel, (int)skill, swing, halfWidth);
    }
}
