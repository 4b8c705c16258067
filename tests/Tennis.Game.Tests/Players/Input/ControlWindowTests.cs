/*
 * Drives the stick and touch control windows with mouse, keyboard and gamepad input and checks
 * what they show and what reaches the player's adapter. A test starts the manager, which opens the
 * window for the chosen scheme on its first step, then sends messages through Show and steps the
 * host. Stick movements are written to a virtual gamepad, which the action map reads like a real
 * one at the start of the next frame. Tests therefore read either the raw device through
 * StickValue or, a step later, the adapter.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;
using Xunit;

namespace Tennis.Game.Tests.Players.Input;

/// <summary>The stick and touch control windows with their on-screen controls, driven by the mouse on the headless host.</summary>
public sealed class ControlWindowTests : IDisposable
{
    private readonly WindowsScope _scope = new();

    public ControlWindowTests() => ControlWindowTemplates.Register(_scope.World);

    public void Dispose() => _scope.Dispose();

    private InputState Input => _scope.Input;

    private PlayerControllderManagers Manager(bool stick)
    {
        // The scheme must be chosen before the manager starts, because it decides which window
        // opens. IsReplay is replaced before the step for the same reason: a replay opens no
        // control window.
        GameSettings.IsJoyStickControl = stick;
        var m = _scope.World.CreateObject("Controllers").AddComponent<PlayerControllderManagers>();
        m.IsReplay = () => false;
        _scope.Step();
        return m;
    }

    /// <summary>
    /// IsType fails on null and on a derived type, so this also proves that the window was opened.
    /// </summary>
    private PlayerInputJoystick StickWindow() =>
        Assert.IsType<PlayerInputJoystick>(_scope.World.FindComponent<PlayerInputJoystick>());

    private PlayerInputTouchScreen TouchWindow() =>
        Assert.IsType<PlayerInputTouchScreen>(_scope.World.FindComponent<PlayerInputTouchScreen>());

    private Vector2 StickValue()
    {
        // Reads the virtual gamepad itself, ahead of the action map and the adapter.
        var pad = Assert.IsType<VirtualGamepad>(InputSystem.Of(_scope.World).GetDevice("OnScreenGamepad"));
        pad.TryRead("leftStick", out var v);
        return v;
    }

    /// <summary>
    /// Picks the window from the current setting, so the same message helper serves both schemes;
    /// Manager must have run first.
    /// </summary>
    private void Show(WndMessaeID id, params object?[] payload) =>
        UIManager.SendMessageToWindow(GameSettings.IsJoyStickControl ? ControlWindowKeys.Joystick : ControlWindowKeys.TouchScreen, id, payload);

    /// <summary>
    /// Takes panel coordinates and converts them to screen coordinates. The button stays down until
    /// Release, so a MoveTo in between is a drag.
    /// </summary>
    private void Press(float x, float y)
    {
        Input.SetMousePosition(WindowsScope.Screen(x, y));
        Input.PressMouse(MouseButton.Left);
        _scope.Step();
    }

    private void MoveTo(float x, float y)
    {
        Input.SetMousePosition(WindowsScope.Screen(x, y));
        _scope.Step();
    }

    private void Release()
    {
        Input.ReleaseMouse(MouseButton.Left);
        _scope.Step();
    }

    [Fact]
    public void A_follow_move_stick_drags_its_base_along_beyond_the_range_and_writes_the_offset()
    {
        Manager(stick: true);
        Show(WndMessaeID.UIMatch_ShowInterface, true);
        var stick = StickWindow().leftStick;
        // The stick's range is 80. Dragging from 100 to 300 pulls the base to 300 - 80 = 220 and
        // gives a full 1. Going back to 200 leaves the base at 220, so the value is (200 - 220) /
        // 80 = -0.25.
        Press(100, 100);
        Assert.Equal(new Vector2(100, 100), stick.rt_bg.AnchoredPosition);
        MoveTo(300, 100);
        Assert.Equal(new Vector2(300, 100), stick.rt_stick.AnchoredPosition);
        Assert.Equal(new Vector2(220, 100), stick.rt_bg.AnchoredPosition);
        Assert.Equal(new Vector2(1, 0), StickValue());
        MoveTo(200, 100);
        Assert.Equal(new Vector2(200, 100), stick.rt_stick.AnchoredPosition);
        Assert.Equal(new Vector2(220, 100), stick.rt_bg.AnchoredPosition);
        Assert.Equal(new Vector2(-0.25f, 0), StickValue());
        Release();
        Assert.Equal(Vector2.Zero, StickValue());
        Assert.Equal(stick.m_origPos, stick.rt_bg.AnchoredPosition);
        Assert.Equal(stick.m_origPos, stick.rt_stick.AnchoredPosition);
    }

    [Theory]
    [InlineData(190f, 0.5f)]
    [InlineData(400f, 1f)]
    public void A_fixed_stick_writes_at_the_press(float x, float expected)
    {
        Manager(stick: true);
        Show(WndMessaeID.UIMatch_ShowInterface, true);
        var stick = StickWindow().leftStick;
        // The type and the base position are changed after the window has opened, so the press is
        // measured from 150: at 190 the offset is 40 / 80 = 0.5, and at 400 it is held to 1.
        stick.joystickType = JoyStickType.FixedDontMove;
        stick.m_origPos = new Vector2(150, 150);
        stick.rt_bg.AnchoredPosition = stick.m_origPos;
        Press(x, 150);
        Assert.Equal(expected, StickValue().X, 4);
        Assert.Equal(0f, StickValue().Y, 4);
    }

    [Fact]
    public void A_value_shown_from_elsewhere_moves_only_the_knob()
    {
        Manager(stick: true);
        var stick = StickWindow().leftStick;
        var basePos = stick.rt_bg.AnchoredPosition;
        // A response of 0.1 shifts the knob by 30. The diagonal key input is held to the range of
        // 80, which gives 80 * 0.7071 = 56.57 on each axis. Neither may write to the virtual
        // gamepad, or shown input would feed back as new input.
        Show(WndMessaeID.UIJoystick_ShowDirectionResponse, new Vector2(0.1f, 0f));
        Assert.Equal(basePos + new Vector2(30f, 0f), stick.rt_stick.AnchoredPosition);
        stick.SetLeftPosByKeyBoard(1f, 1f);
        var offset = stick.rt_stick.AnchoredPosition - basePos;
        Assert.Equal(56.57f, offset.X, 2);
        Assert.Equal(56.57f, offset.Y, 2);
        Assert.Equal(Vector2.Zero, StickValue());
    }

    [Fact]
    public void The_on_screen_stick_and_buttons_reach_the_players_adapter_through_the_action_map()
    {
        var m = Manager(stick: true);
        Show(WndMessaeID.UIMatch_ShowInterface, true);
        var pad = m.GetGamePadByIndex(0)!;
        Assert.Same(pad, StickWindow().m_playerGamePad);
        Press(100, 100);
        MoveTo(100, 300);
        _scope.Step(); // the action update at the next frame's start reads what the drag wrote
        Assert.Equal(new Vector2(0, 1), pad.vec2Direction);
        Release();
        _scope.Step();
        Assert.Equal(Vector2.Zero, pad.vec2Direction);
        var flat = StickWindow().buttons[0];
        var centre = WindowsScope.CentreOf(flat.imgBg!.Rect);
        Input.SetMousePosition(centre);
        Input.PressMouse(MouseButton.Left);
        // Two steps are needed: the first lets the window write the press to the virtual gamepad,
        // the second lets the action map read it. The releases need the same extra step.
        _scope.Step(2);
        Assert.Equal(InputActionPhase.Started, pad.GetButtonPhase(0));
        Release();
        _scope.Step();
        Assert.Equal(InputActionPhase.Canceled, pad.GetButtonPhase(0));
    }

    [Fact]
    public void Rally_buttons_follow_the_open_strokes_and_hidden_strokes_are_ignored_from_keyboard_too()
    {
        var m = Manager(stick: true);
        var character = _scope.World.CreateObject("c").AddComponent<MatchPlayerController>();
        // The rule must be replaced before the refresh message, which is when the window asks
        // which strokes are open.
        ControlWindowRules.Of(_scope.World).ControlsOf = _ => CharacterControls.AllOpen with { isOpenTopSpin = false, isOpenLob = false };
        Show(WndMessaeID.UIJoystick_RefreshShotButton, character, false);
        var w = StickWindow();
        Assert.Equal(new[] { true, true, false, false }, w.buttons.Take(4).Select(b => b.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "Flat", "Slice", "TopSpin", "Lob" }, w.buttons.Take(4).Select(b => b.textButtonName1!.Text));
        var pad = m.GetGamePadByIndex(0)!;
        // Key L belongs to button 2 and reaches the adapter without going through the window, so
        // hiding the button is not enough; its record must be disabled too. Key K, for the open
        // slice, still works.
        Input.PressKey(Key.L);
        _scope.Step();
        Assert.Equal(InputActionPhase.Disabled, pad.GetButtonPhase(2));
        Input.PressKey(Key.K);
        _scope.Step();
        Assert.Equal(InputActionPhase.Started, pad.GetButtonPhase(1));

        // The last payload value switches to serving, which relabels the first three buttons and
        // hides and disables the fourth.
        Show(WndMessaeID.UIJoystick_RefreshShotButton, character, true);
        Assert.False(w.buttons[3].SceneObject.ActiveSelf);
        Assert.True(pad.buttonInfos[3].isDisable);
        Assert.Equal(new[] { "FlatServe", "SliceServe", "KickServe" }, w.buttons.Take(3).Select(b => b.textButtonName1!.Text));
    }

    [Fact]
    public void The_skill_button_shows_its_serve_face_when_serving_and_guided_practice_changes_nothing()
    {
        Manager(stick: true);
        var w = StickWindow();
        // The last payload value selects the serve face, which is the second label in place of the
        // first.
        Show(WndMessaeID.UIJoystick_ShowSkillButton, 0, true, true);
        Assert.True(w.skillButton[0].SceneObject.ActiveSelf);
        Assert.True(w.skillButton[0].textButtonName2!.SceneObject.ActiveSelf);
        Assert.False(w.skillButton[0].textButtonName1!.SceneObject.ActiveSelf);
        Show(WndMessaeID.UIJoystick_CloseSkillButton);
        // Closing the button first makes the last check meaningful: in guided practice the show
        // message must leave it hidden.
        ControlWindowRules.Of(_scope.World).IsTourist = () => true;
        Show(WndMessaeID.UIJoystick_ShowSkillButton, 0, true, false);
        Assert.False(w.skillButton[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_a_new_device_the_stick_window_holds_the_rebuilt_adapter()
    {
        var m = Manager(stick: true);
        var old = StickWindow().m_playerGamePad;
        // A gamepad not seen before makes the manager rebuild player 0 with a new adapter, and the
        // window must drop its reference to the old one. The pause is registered afterwards, and
        // Start on the new pad must reach it.
        Input.SetGamepadConnected(0, true);
        _scope.Step();
        Assert.NotSame(old, StickWindow().m_playerGamePad);
        Assert.Same(m.GetGamePadByIndex(0), StickWindow().m_playerGamePad);
        int pauses = 0;
        Show(WndMessaeID.UIJoystick_RegisterPauseButton, (Action)(() => pauses++));
        Input.PressGamepad(0, GamepadButton.Start);
        _scope.Step();
        Assert.Equal(1, pauses);
    }

    [Fact]
    public void Escape_or_start_pause_and_resume_the_game_until_the_match_registers_its_own_pause()
    {
        Manager(stick: true);
        var w = StickWindow();
        Input.PressKey(Key.Escape);
        _scope.Step();
        Assert.True(w.IsPaused);
        // Time stands still while paused, yet input must still be handled when the host steps, or
        // the second press could not resume the game.
        Assert.Equal(0f, _scope.World.Time.TimeScale);
        Assert.True(w.go_pauseMark!.ActiveSelf);
        Input.ReleaseKey(Key.Escape);
        _scope.Step();
        Input.SetGamepadConnected(0, true);
        _scope.Step(); // a new pad rebuilds player 0; the pause moves along
        Input.PressGamepad(0, GamepadButton.Start);
        _scope.Step();
        Assert.False(w.IsPaused);
        Assert.Equal(1f, _scope.World.Time.TimeScale);
        int own = 0;
        // Registering replaces the window's own pause instead of adding to it, so Start now runs
        // the callback once and IsPaused stays false. Start is released first because a held
        // button gives no new press.
        Show(WndMessaeID.UIJoystick_RegisterPauseButton, (Action)(() => own++));
        Input.ReleaseGamepad(0, GamepadButton.Start);
        _scope.Step();
        Input.PressGamepad(0, GamepadButton.Start);
        _scope.Step();
        Assert.Equal(1, own);
        Assert.False(w.IsPaused);
    }

    [Fact]
    public void The_panel_slides_below_the_bottom_edge_when_hidden()
    {
        Manager(stick: true);
        var w = StickWindow();
        Assert.False(w.PanelShown);
        // Hidden means moved down by the full height of the panel, not deactivated.
        Assert.Equal(-w.rt_AnimRoot!.Height, w.rt_AnimRoot.AnchoredPosition.Y);
        Show(WndMessaeID.UIMatch_ShowInterface, true);
        Assert.True(w.PanelShown);
    }

    [Fact]
    public void A_show_list_of_minus_two_keeps_the_buttons_and_zero_one_shows_the_stick_and_button_0_only()
    {
        Manager(stick: true);
        var w = StickWindow();
        var before = w.buttons.Select(b => b.SceneObject.ActiveSelf).ToList();
        // -2 leaves visibility as it is. In other lists 0 stands for the stick and 1 for button 0,
        // so { 0, 1 } keeps the stick and the first of the seven buttons.
        w.SetShowButtons(new[] { -2 });
        Assert.Equal(before, w.buttons.Select(b => b.SceneObject.ActiveSelf));
        w.SetShowButtons(new[] { 0, 1 });
        Assert.Equal(new[] { true, false, false, false, false, false, false }, w.buttons.Select(b => b.SceneObject.ActiveSelf));
        Assert.True(w.leftStick.rt_bg.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_the_touch_window_a_hidden_chosen_button_falls_back_to_flat()
    {
        Manager(stick: false);
        var w = TouchWindow();
        var character = _scope.World.CreateObject("c").AddComponent<MatchPlayerController>();
        Show(WndMessaeID.UIJoystick_RefreshShotButton, character, false);
        Assert.Equal(0, w.touchScreenPad.currentChoiceID);
        _scope.Click(w.buttons[2].imgBg!);
        Assert.Equal(2, w.touchScreenPad.currentChoiceID);
        Assert.Equal(Protobuf.Enum_SwingType.Spin, w.touchScreenPad.swingType);
        Assert.True(w.buttons[2].IsChosenLook);
        // Hiding the chosen stroke must move the choice, or the touch pad would go on playing a
        // stroke that is no longer offered. Both the choice and the highlight return to button 0.
        ControlWindowRules.Of(_scope.World).ControlsOf = _ => CharacterControls.AllOpen with { isOpenTopSpin = false };
        Show(WndMessaeID.UIJoystick_RefreshShotButton, character, false);
        Assert.Equal(0, w.touchScreenPad.currentChoiceID);
        Assert.True(w.buttons[0].IsChosenLook);
        Assert.False(w.buttons[2].IsChosenLook);
    }
}
