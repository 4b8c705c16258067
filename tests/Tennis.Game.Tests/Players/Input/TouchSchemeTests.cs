/*
 * Tests touch control by moving the mouse over the touch screen window. The constructor builds a
 * local red player, opens the window by message, then ties the pad and the player's HUD to that
 * player. Swipe presses, drags and releases over several frames. When the pad accepts the stroke,
 * it calls the end callback with the swipe vector and its duration, and tests turn these into
 * power, aim and a marker. Other tests cover the move target set by taps and the stroke choice.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;
using Xunit;

namespace Tennis.Game.Tests.Players.Input;

/// <summary>The touch scheme: swipes and taps with the mouse standing in for the finger, the aim they give, and the aim marker.</summary>
public sealed class TouchSchemeTests : IDisposable
{
    private readonly WindowsScope _scope = new();
    private readonly MatchPlayerController _red;
    private readonly TouchScreenPad _pad;

    public TouchSchemeTests()
    {
        ControlWindowTemplates.Register(_scope.World);
        // A static setting that outlives a single test, so it is set here and not taken as found.
        GameSettings.IsJoyStickControl = false;
        var m = _scope.World.CreateObject("Controllers").AddComponent<PlayerControllderManagers>();
        m.IsReplay = () => false;
        _red = _scope.World.CreateObject("red").AddComponent<MatchPlayerController>();
        _red.controlType = enum_controlType.localByPlayer;
        _red.SceneObject.Position = new Vector3(2f, 0f, -10f);
        _red.vec3_shotFaceDirection = Vector3.UnitZ;
        _scope.Step();
        // The window has to be shown before the next line, which expects the pad to be available
        // as Instance.
        UIManager.SendMessageToWindow(ControlWindowKeys.TouchScreen, WndMessaeID.UIMatch_ShowInterface, true);
        _pad = Assert.IsType<TouchScreenPad>(TouchScreenPad.Instance);
        _pad.SetPlayer(_red);
        LocalHumanHuds.Of(_scope.World).InitHUD(_red);
    }

    public void Dispose() => _scope.Dispose();

    private InputState Input => _scope.Input;

    /// <summary>A swipe between two points given in pixels from the lower left, lasting about the given seconds.</summary>
    private void Swipe(Vector2 from, Vector2 to, float seconds)
    {
        Input.SetMousePosition(WindowsScope.Screen(from.X, from.Y));
        Input.PressMouse(MouseButton.Left);
        _scope.Step();
        // Turns seconds into moves at 60 frames a second: 0.3 gives 18. At least one move is made,
        // so the division below never has a zero divisor.
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (int i = 1; i <= frames; i++)
        {
            // The index starts at 1 and ends at the frame count, so the last move lands exactly on
            // the end point before the release.
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Input.SetMousePosition(WindowsScope.Screen(p.X, p.Y));
            _scope.Step();
        }
        Input.ReleaseMouse(MouseButton.Left);
        _scope.Step();
    }

    [Fact]
    public void A_swipe_up_is_a_stroke_with_power_from_its_speed_and_aim_from_its_direction()
    {
        (Vector2 Swipe, float Time)? ended = null;
        _pad.SetTouchEventEnd((v, t) => ended = (v, t));
        Swipe(new Vector2(500, 300), new Vector2(540, 460), 0.3f);
        Assert.NotNull(ended);
        // End minus start in pixels with y upwards: (540 - 500, 460 - 300).
        Assert.Equal(new Vector2(40, 160), ended!.Value.Swipe);
        Assert.InRange(ended.Value.Time, 0.29f, 0.32f); // the release lands on the frame after the last move
        // Power is 1 at 0.15 s and falls in a line to 0 at 0.7 s, a span of 0.55. A swipe of 0.3 s
        // gives 1 - 0.15 / 0.55, about 0.73.
        Assert.Equal(1f - (ended.Value.Time - 0.15f) / 0.55f, _pad.GetShotPower(), 4);
        var aim = _pad.GetShotTargetByTouchMove(ended.Value.Swipe);
        Assert.Equal(2.5f, aim.X, 4);
        // 20 / 11.6 is about 1.724, so the aim lies near z = 1.476.
        Assert.Equal(3.2f - 20f / 11.6f, aim.Z, 3);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.9f, false)]
    [InlineData(-300f, false)]
    public void Only_a_swipe_at_least_100_pixels_up_makes_a_shot(float up, bool shot)
    {
        bool ended = false;
        _pad.SetTouchEventEnd((_, _) => ended = true);
        Swipe(new Vector2(400, 350), new Vector2(420, 350 + up), 0.2f);
        Assert.Equal(shot, ended);
    }

    [Fact]
    public void A_press_outside_the_pad_neither_draws_nor_shoots_even_when_released_inside()
    {
        bool ended = false;
        _pad.SetTouchEventEnd((_, _) => ended = true);
        // Starts outside the pad and ends inside it. The place of the press decides, so neither
        // the drag nor the release inside may begin a stroke.
        Swipe(new Vector2(1200, 100), new Vector2(500, 500), 0.2f);
        Assert.False(ended);
        Assert.False(_pad.isStartDraw);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.05f, 1f)]
    [InlineData(0.15f, 1f)]
    [InlineData(0.7f, 0f)]
    public void Power_runs_from_one_at_fast_swipes_to_zero_at_slow_ones(float seconds, float power)
    {
        // Both times are set directly, with a start other than zero, so only their difference can
        // give the result. The rows for 0.05 s and 1 s would come to about 1.18 and -0.55 without
        // the clamp to the range 0 to 1.
        _pad.m_startTime = 3f;
        _pad.m_endTime = 3f + seconds;
        Assert.Equal(power, _pad.GetShotPower(), 4);
    }

    [Fact]
    public void A_swipe_stroke_places_the_aim_marker_for_the_local_human()
    {
        _pad.SetCurrentChoiceButtonID(0);
        // The duration argument is ignored because GetShotPower works from the start and end times
        // the pad keeps itself.
        _pad.SetTouchEventEnd((swipe, _) =>
        {
            var p = _pad.GetShotTargetByTouchMove(swipe);
            TouchScreenAim.GetTouchScreenLandingInfo(_red, p.X, p.Y, p.Z, _pad.GetShotPower(), false, 3, _pad.skillType, _pad.swingType, 4.25f);
        });
        Swipe(new Vector2(500, 200), new Vector2(580, 600), 0.2f);
        var marker = LocalHumanHuds.Of(_scope.World).ShotTargetOf(_red)!;
        Assert.True(marker.IsShown);
        // The same vector the swipe below-left to above-right produced: (580 - 500, 600 - 200).
        var aim = _pad.GetShotTargetByTouchMove(new Vector2(80, 400));
        Assert.Equal(aim.X, marker.GetTargetPos().X, 3);
        Assert.Equal(aim.Z, marker.GetTargetPos().Z, 3);
        var a = _red.m_ability;
        // Half the mean of the smallest and largest radius. With radii of 0.75 and 1.65 this would
        // be 0.6.
        Assert.Equal((a.f_minRadiusShotTargetForhandByTouchScreen + a.f_maxRadiusShotTargetForhandByTouchScreen) / 4f, marker.GetRadiumShotTarget(), 4);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(4, true)]
    public void A_swipe_serve_shows_the_serve_target_sized_by_the_timing_level(int level, bool largest)
    {
        // Two clearly different radii, so the marker's scale tells which one was used: level 2
        // takes the smallest, levels 0 and 4 the largest.
        _red.m_ability.f_minRadiusShotTargetForhandByTouchScreen = 0.75f;
        _red.m_ability.f_maxRadiusShotTargetForhandByTouchScreen = 1.65f;
        var marker = LocalHumanHuds.Of(_scope.World).ShotTargetOf(_red)!;
        _pad.SetTouchEventEnd((swipe, _) => marker.ShowTouchScreenServiceTarget(_pad.GetShotTargetByTouchMove(swipe), level));
        Swipe(new Vector2(600, 200), new Vector2(600, 500), 0.2f);
        Assert.True(marker.IsShown);
        Assert.Equal(largest ? 1.65f : 0.75f, marker.ts_target.LocalScale.X, 4);
    }

    [Fact]
    public void Before_any_tap_the_move_target_follows_the_character_so_it_does_not_walk_to_the_courts_origin()
    {
        Assert.Equal(_red.SceneObject.Position, _pad.vec3MoveTarget);
        // Placed on another spot (a new serve's set-up): the target goes with it.
        _red.SceneObject.Position = new Vector3(-1f, 0f, -11.5f);
        Assert.Equal(_red.SceneObject.Position, _pad.vec3MoveTarget);
        // A set target stays where it was set, and a reset puts it where the character stands.
        _pad.vec3MoveTarget = new Vector3(3f, 0f, -6f);
        _red.SceneObject.Position = new Vector3(0f, 0f, -11f);
        Assert.Equal(new Vector3(3f, 0f, -6f), _pad.vec3MoveTarget);
        _pad.ResetMoveTarget();
        Assert.Equal(new Vector3(0f, 0f, -11f), _pad.vec3MoveTarget);
    }

    [Fact]
    public void A_tap_on_the_court_sets_the_move_target_and_shows_it_but_not_while_time_stands_still()
    {
        var cam = _scope.World.CreateObject("Camera");
        cam.AddComponent<Camera>();
        // The camera stands above and behind the court and looks down at it, so a click on the
        // screen meets the ground at height 0, somewhere ahead of the camera.
        cam.Position = new Vector3(0f, 8f, -22f);
        cam.LookAt(new Vector3(0f, 0f, -4f));
        _pad.SetIsCanMove(true);
        _scope.Click(WindowsScope.Screen(640, 200));
        var target = _pad.vec3MoveTarget;
        Assert.Equal(0f, target.Y, 3);
        Assert.InRange(target.Z, -22f, 0f);
        Assert.True(LocalHumanHuds.Of(_scope.World).MovePathOf(_red)!.go_moveTargetByTouchScreen.ActiveSelf);

        // A known value that differs from what the tap would set, so a tap that still worked at
        // time scale 0 would show.
        _pad.vec3MoveTarget = Vector3.Zero;
        _scope.World.Time.TimeScale = 0f;
        _scope.Click(WindowsScope.Screen(640, 200));
        Assert.Equal(Vector3.Zero, _pad.vec3MoveTarget);
    }

    [Fact]
    public void Choosing_strokes_sets_swing_and_skill_and_a_skill_choice_without_its_row_changes_nothing()
    {
        _pad.SetCurrentChoiceButtonID(3);
        Assert.Equal(Enum_SwingType.Lob, _pad.swingType);
        Assert.Equal(0, _pad.skillType);
        _pad.SetCurrentChoiceButtonID(5);
        // The ID is stored even though swing and skill keep the values of the earlier choice, Lob
        // and 0.
        Assert.Equal(5, _pad.currentChoiceID);
        Assert.Equal(Enum_SwingType.Lob, _pad.swingType);
        _pad.SetCurrentChoiceButtonID(4);
        _pad.SetCurrentChoiceButtonID(6);
        Assert.Equal(Enum_SwingType.Lob, _pad.swingType);
        Assert.Equal(0, _pad.skillType);
    }
}
