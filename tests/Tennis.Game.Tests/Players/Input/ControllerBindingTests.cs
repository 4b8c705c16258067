/*
 * Checks how the controller manager joins devices to player 0 and how that player's adapter turns
 * input into a direction, button records and callbacks. Input is injected into a headless host and
 * takes effect when the host steps. Probe windows stand in for both control windows and write the
 * messages they receive into one shared list, so tests can check order and payload. Connecting a
 * new gamepad replaces the adapter, so tests that go on using it must fetch it again with Pad.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Tests.Windows;
using Xunit;

namespace Tennis.Game.Tests.Players.Input;

/// <summary>The controller manager and adapter driven by injected devices on the headless host.</summary>
public sealed class ControllerBindingTests : IDisposable
{
    private readonly WindowsScope _scope = new();
    private readonly List<(WndMessaeID Id, object?[] Payload)> _messages = new();

    public ControllerBindingTests()
    {
        // The fill callback hands the shared list to the window, whichever scheme opens it;
        // without it the messages would land in the window's own list.
        _scope.Register<ProbeWindow>(ControlWindowKeys.Joystick, fill: (w, _) => w.Seen = _messages);
        _scope.Register<ProbeWindow>(ControlWindowKeys.TouchScreen, fill: (w, _) => w.Seen = _messages);
    }

    public void Dispose() => _scope.Dispose();

    private InputState Input => _scope.Input;

    private PlayerControllderManagers StartManager(bool stick = true, bool replay = false)
    {
        GameSettings.IsJoyStickControl = stick;
        var o = _scope.World.CreateObject("PlayerControllderManagers");
        var m = o.AddComponent<PlayerControllderManagers>();
        // Must be replaced before the step, since the manager decides on its first step whether to
        // open a window and join a player.
        m.IsReplay = () => replay;
        _scope.Step();
        return m;
    }

    private PlayerGamePad Pad(PlayerControllderManagers m) => Assert.IsType<PlayerGamePad>(m.GetGamePadByIndex(0));

    [Fact]
    public void The_one_player_owns_every_device_but_mouse_and_pen_and_the_stick_window_gets_its_adapter()
    {
        // The devices are added before the manager starts, so one join has to sort them out: the
        // mouse and the pen are left out and the rest keep the order asserted below.
        var system = InputSystem.Of(_scope.World);
        system.AddDevice(new TouchscreenDevice());
        system.AddDevice(new NamedDevice("Pen", "Pen"));
        system.GetOrAddVirtualGamepad();
        Input.SetGamepadConnected(0, true);
        _scope.Step();
        var m = StartManager();
        var player = Assert.Single(m.dicPlayerInputs.Values);
        Assert.Equal(0, player.playerIndex);
        Assert.Equal(new[] { "Keyboard", "Touchscreen", "OnScreenGamepad", "Gamepad" }, player.devices.Select(d => d.Name));
        // The window is told to stay hidden before it receives the adapter; the order is part of
        // the check.
        Assert.Equal(new[] { WndMessaeID.UIMatch_ShowInterface, WndMessaeID.UIJoystick_AddOwnGamePad }, _messages.Select(x => x.Id));
        Assert.Equal(false, _messages[0].Payload[0]);
        Assert.Same(Pad(m), _messages[1].Payload[0]);
        Assert.Equal("控制器0P", Pad(m).SceneObject.Name);
    }

    [Fact]
    public void The_stick_is_dead_zoned_per_axis_and_fires_the_stick_moved_slot_only_when_not_zero()
    {
        var m = StartManager();
        var pad = Pad(m);
        int moved = 0;
        pad.SetCallBackEvent(0, () => moved++, true);
        Input.SetGamepadConnected(1, true);
        _scope.Step();
        pad = Pad(m); // an added pad rebuilds player 0; its slot callbacks move along
        // Both axes at 0.29 have a combined length of about 0.41. Reading zero here shows that
        // each axis is cut off by itself rather than by the length of the vector.
        Input.SetGamepadAxis(1, GamepadAxis.LeftX, 0.29f);
        Input.SetGamepadAxis(1, GamepadAxis.LeftY, 0.29f);
        _scope.Step();
        Assert.Equal(Vector2.Zero, pad.vec2Direction);
        Assert.Equal(0, moved);
        Input.SetGamepadAxis(1, GamepadAxis.LeftX, 0.25f);
        // The raw Y axis is flipped: -0.9 on the device becomes 0.9 in the direction, while X at
        // 0.25 is dropped to 0.
        Input.SetGamepadAxis(1, GamepadAxis.LeftY, -0.9f);
        _scope.Step();
        Assert.Equal(0f, pad.vec2Direction.X);
        Assert.Equal(0.9f, pad.vec2Direction.Y, 4);
        Assert.Equal(1, moved);
    }

    [Fact]
    public void Button_records_follow_press_and_release_with_their_times_and_one_shot_callbacks()
    {
        var m = StartManager();
        var pad = Pad(m);
        var log = new List<string>();
        pad.AddEventButtonStart(0, () => log.Add("start"));
        pad.AddEventButtonEnd(0, () => log.Add("end"));
        // Slot 1 belongs to button 0, as slot 0 belongs to the stick. The last argument chooses
        // press (true) or release (false).
        pad.SetCallBackEvent(1, () => log.Add("down slot"), true);
        pad.SetCallBackEvent(1, () => log.Add("up slot"), false);
        // A button not yet pressed has phase Disabled but a duration above zero, so read the phase
        // before relying on the duration.
        Assert.Equal(InputActionPhase.Disabled, pad.GetButtonPhase(0));
        Assert.True(pad.GetButtonDuaring(0) > 0f);
        Input.PressKey(Key.J);
        _scope.Step();
        Assert.Equal(InputActionPhase.Started, pad.GetButtonPhase(0));
        Assert.Equal(0f, pad.GetButtonDuaring(0));
        Input.ReleaseKey(Key.J);
        _scope.Step();
        Assert.Equal(InputActionPhase.Canceled, pad.GetButtonPhase(0));
        Assert.True(pad.buttonInfos[0].f_endTime > pad.buttonInfos[0].f_startTime);
        // The second press and release add nothing to the log, which proves that both the record
        // callbacks and the slot callbacks are used up by their first call. On one event the
        // record callback runs before the slot.
        Input.PressKey(Key.J);
        _scope.Step();
        Input.ReleaseKey(Key.J);
        _scope.Step();
        Assert.Equal(new[] { "start", "down slot", "end", "up slot" }, log);
    }

    [Fact]
    public void A_callback_that_registers_a_follow_up_on_its_own_record_keeps_it()
    {
        var m = StartManager();
        var pad = Pad(m);
        int presses = 0;
        // Each callback registers itself again while it runs. The adapter must therefore clear the
        // stored callback before calling it; clearing afterwards would wipe the new one and leave
        // the count at 1 instead of 3.
        void Again() { presses++; pad.AddEventButtonStart(0, Again); }
        pad.AddEventButtonStart(0, Again);
        int slotPresses = 0;
        void SlotAgain() { slotPresses++; pad.SetCallBackEvent(1, SlotAgain, true); }
        pad.SetCallBackEvent(1, SlotAgain, true);
        for (int i = 0; i < 3; i++)
        {
            Input.PressKey(Key.J);
            _scope.Step();
            Input.ReleaseKey(Key.J);
            _scope.Step();
        }
        Assert.Equal(3, presses);
        Assert.Equal(3, slotPresses);
    }

    [Fact]
    public void A_disabled_button_ignores_reports_and_one_disabled_while_held_keeps_reading_started()
    {
        var m = StartManager();
        var pad = Pad(m);
        bool fired = false;
        pad.AddEventButtonStart(1, () => fired = true);
        pad.SetButtonInfoIsDisable(1, true);
        Input.PressKey(Key.K);
        _scope.Step();
        Assert.False(fired);
        Assert.Equal(InputActionPhase.Disabled, pad.GetButtonPhase(1));
        // An ignored press must not leave a start time behind either.
        Assert.Equal(0f, pad.buttonInfos[1].f_startTime);
        Input.ReleaseKey(Key.K);
        _scope.Step();

        Input.PressKey(Key.L);
        _scope.Step();
        // Disabling does not reset the record, and the release that follows is ignored, so the
        // phase stays at Started although the key is up.
        pad.SetButtonInfoIsDisable(2, true);
        Input.ReleaseKey(Key.L);
        _scope.Step();
        Assert.Equal(InputActionPhase.Started, pad.GetButtonPhase(2));
    }

    [Fact]
    public void Pause_runs_at_every_escape_or_start_press_and_stays_registered()
    {
        var m = StartManager();
        int pauses = 0;
        Pad(m).SetEventPause(() => pauses++);
        Input.PressKey(Key.Escape);
        _scope.Step();
        Input.ReleaseKey(Key.Escape);
        _scope.Step();
        // The new gamepad rebuilds the adapter between the two presses, so the second count also
        // shows that the pause callback was carried over.
        Input.SetGamepadConnected(0, true);
        _scope.Step();
        Input.PressGamepad(0, GamepadButton.Start);
        _scope.Step();
        Assert.Equal(2, pauses);
    }

    [Fact]
    public void Plugging_in_a_new_gamepad_rebuilds_player_0_keeping_slot_and_pause_callbacks_and_tells_every_window()
    {
        var m = StartManager();
        var old = Pad(m);
        var log = new List<string>();
        old.SetCallBackEvent(1, () => log.Add("slot"), true);
        old.SetEventPause(() => log.Add("pause"));
        old.AddEventButtonStart(0, () => log.Add("pending"));
        // Drops the messages from the start, so the refresh found below must come from the
        // rebuild.
        _messages.Clear();
        Input.SetGamepadConnected(0, true);
        _scope.Step();
        var pad = Pad(m);
        Assert.NotSame(old, pad);
        Assert.True(old.IsDestroyed);
        Assert.Contains("Gamepad", m.dicPlayerInputs[0].devices.Select(d => d.Name));
        Assert.Contains(_messages, x => x.Id == WndMessaeID.UIAll_ControllerRefresh && (int)x.Payload[0]! == 0);
        Input.PressGamepad(0, GamepadButton.South);
        Input.PressKey(Key.Escape);
        _scope.Step();
        // Slot and pause callbacks move to the new adapter, while the one-shot start callback
        // waiting on the button record is lost with the old one. South is button 0, so it fires
        // slot 1.
        Assert.Equal(new[] { "slot", "pause" }, log);
    }

    [Fact]
    public void A_gamepad_pulled_out_and_plugged_back_keeps_the_player_bound_and_its_buttons_working()
    {
        // The gamepad is present before the manager starts, so it is already one of the player's
        // devices. Its return counts as regained rather than new, and the adapter must be the same
        // object instead of a rebuilt one.
        Input.SetGamepadConnected(0, true);
        _scope.Step();
        var m = StartManager();
        var pad = Pad(m);
        var player = m.dicPlayerInputs[0];
        int lost = 0, regained = 0;
        player.onDeviceLost += _ => lost++;
        player.onDeviceRegained += _ => regained++;
        Input.SetGamepadConnected(0, false);
        _scope.Step();
        Assert.Equal(1, lost);
        Input.SetGamepadConnected(0, true);
        _scope.Step();
        Assert.Equal(1, regained);
        Assert.Same(pad, Pad(m));
        Assert.Single(m.dicPlayerInputs);
        Input.PressGamepad(0, GamepadButton.South);
        _scope.Step();
        Assert.Equal(InputActionPhase.Started, pad.GetButtonPhase(0));
    }

    [Fact]
    public void The_touch_scheme_opens_its_window_hidden_joins_nobody_and_ignores_device_changes()
    {
        var m = StartManager(stick: false);
        Assert.Empty(m.dicPlayerInputs);
        // The only message is the one that hides the window; there is no adapter to hand over
        // because no player joins in the touch scheme.
        Assert.Equal(new[] { WndMessaeID.UIMatch_ShowInterface }, _messages.Select(x => x.Id));
        Input.SetGamepadConnected(0, true);
        _scope.Step();
        Assert.Empty(m.dicPlayerInputs);
        Assert.Null(m.GetGamePadByIndex(0));
    }

    [Fact]
    public void A_replay_opens_no_control_window()
    {
        var m = StartManager(replay: true);
        Assert.Empty(_messages);
        Assert.Empty(m.dicPlayerInputs);
    }

    private sealed class NamedDevice : InputDevice
    {
        public NamedDevice(string name, string layout) : base(name, layout) { }
        /// <summary>
        /// Reports that it has no such control, so the device can be listed by name and layout but
        /// gives no input.
        /// </summary>
        public override bool TryRead(string control, out Vector2 value) { value = Vector2.Zero; return false; }
    }

    private sealed class ProbeWindow : WndBase
    {
        public List<(WndMessaeID, object?[])> Seen { get; set; } = new();
        /// <summary>
        /// Records the message and returns null, so the manager gets no answer from the window.
        /// </summary>
        public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) { Seen.Add((messageID, message)); return null; }
        public override void InitWindow(object?[] message) { }
        public override void OnSelect() { }
    }
}
