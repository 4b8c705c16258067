using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Court;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;

namespace Tennis.Game.Players.States;

/// <summary>
/// How a local human aims with the aim marker: in the stick scheme of type 1 the marker jumps to a side as
/// the stick crosses over (and the stick becomes the brain's aim direction); in type 2 the stick drags the
/// marker; in the touch scheme a stroke swipe freezes the timing arrow and places the marker.
/// </summary>
public static class StrokeAim
{
    /// <summary>Marker size in the ready state: the type-2 marker is the aim itself, the type-1 one a wide zone.</summary>
    public const float ReadyScaleType2 = 1f, ReadyScaleType1 = 4f;

    public static HUDShotTarget? MarkerOf(MatchPlayerController p) => LocalHumanHuds.Of(p.World).ShotTargetOf(p);

    public static HUDPlayerEX? HudOf(MatchPlayerController p) => p.World.GetService<StrokePlayContext>()?.Applier.HudOf(p.playerID);

    public static HUDMovePath? MovePathOf(MatchPlayerController p) => LocalHumanHuds.Of(p.World).MovePathOf(p);

    /// <summary>The aim marker decides where a local human's stroke lands (touch scheme, or the stick scheme of type 2).</summary>
    public static bool AimsByMarker(MatchPlayerController p, IStateControllerInput? input) =>
        p.controlType == enum_controlType.localByPlayer && input != null && (!input.IsJoyStickControl || GameSettings.IsJoyStickType2)
        && MarkerOf(p) != null;

    /// <summary>Entering a ready state: the suggested move target hides; with the stick the marker stands at x 0 of the stick depth.</summary>
    public static void OnReadyEnter(MatchPlayerController p, IStateControllerInput? input)
    {
        if (MarkerOf(p) is not { } marker) return;
        MovePathOf(p)?.HideMoveTarget();
        if (input is { IsJoyStickControl: true })
            marker.ShowShotTarget(0f, false, GameSettings.IsJoyStickType2 ? ReadyScaleType2 : ReadyScaleType1);
    }

    /// <summary>
    /// One frame of stick aiming: type 2 drags the marker at 5 m/s; type 1 sends it to the left or right half
    /// of the court (half the in-play half-width) when the stick crosses to the other side, and the stick
    /// then becomes the brain's aim direction.
    /// </summary>
    public static void StickAim(MatchPlayerController p, PlayerBrainBase brain, Vector2 stick)
    {
        if (MarkerOf(p) is not { } marker) return;
        if (GameSettings.IsJoyStickType2)
        {
            marker.MoveShotTargetDelta(stick.X, stick.Y, false);
            return;
        }
        float f = p.vec3_shotFaceDirection.Z < 0f ? -1f : 1f;
        float half = Pitch.Instance?.f_inSideMaxX ?? ConstValue.Instance.f_1On1SideX;
        float preX = stick.X == 0f ? 0f : half * 0.5f * f * MathF.Sign(stick.X);
        float at = marker.vec3_target.X;
        if (at != 0f && at * preX >= 0f) return;
        marker.ShowShotTarget(preX, true, 1f);
        brain.SetJoyDirection(new Vector3(stick.X, 0f, stick.Y));
    }

    /// <summary>A stroke swipe of the touch scheme ended: the timing arrow freezes where it is.</summary>
    public static void FreezeArrow(MatchPlayerController p, PlayerBrainBase brain)
    {
        brain.SetReleaseSwingButton();
        HudOf(p)?.SetIsStopHitTime(true);
    }

    /// <summary>The marker shows where a stroke swipe aims, corrected for the stroke and sized by the meter's timing level.</summary>
    public static void PlaceTouchAim(MatchPlayerController p, IStateControllerInput input, Vector2 swipe) =>
        input.ShowTouchShotAim(p, swipe, HudOf(p)?.GetHitLevelFromHud() ?? 2, input.swingType, input.skillType);
}
