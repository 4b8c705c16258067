/*
 * Checks the action layer from devices up to players, along with scripted input and the raw
 * gamepad state beneath it. Pad changes made on the headless input reach the input system when the
 * host steps, and from there raise device events, drive bound actions and tell players about lost
 * pads. Scripts take the other way in: the host plays them against its clock as it steps. A step
 * is therefore needed between a change and the check of its effect on events or actions.
 */
using System.Numerics;
using Tennis.Engine;
using Xunit;

namespace Tennis.Engine.Tests.Input;

public sealed class InputLayerTests
{
    /// <summary>
    /// Map A holds a button action and a stick action, each bound to one gamepad control by the
    /// action's name. Keep the spacing of the "action" fields: the test for unknown actions
    /// replaces that exact text.
    /// </summary>
    private const string TwoMaps = """
        {"name": "T", "maps": [
          {"name": "A", "id": "1", "actions": [
            {"name": "Fire", "type": "Button", "id": "2", "expectedControlType": "Button", "processors": "", "interactions": "Press(behavior=1)", "initialStateCheck": false},
            {"name": "Stick", "type": "Value", "id": "3", "expectedControlType": "Stick", "processors": "", "interactions": "", "initialStateCheck": true}],
           "bindings": [
            {"name": "", "id": "4", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "", "action": "Fire", "isComposite": false, "isPartOfComposite": false},
            {"name": "", "id": "5", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "", "action": "Stick", "isComposite": false, "isPartOfComposite": false}]}],
         "controlSchemes": []}
        """;

    [Fact]
    public void Pads_appearing_going_and_coming_back_are_told_as_added_disconnected_and_reconnected()
    {
        var host = new HeadlessHost(new World());
        var system = InputSystem.Of(host.World);
        var seen = new List<string>();
        system.onDeviceChange += (d, c) => seen.Add(d.Name + " " + c);
        host.Input.SetGamepadConnected(1, true);
        // Each change gets its own step, so that going and coming back are noticed as separate
        // events.
        host.Step();
        host.Input.SetGamepadConnected(1, false);
        host.Step();
        host.Input.SetGamepadConnected(1, true);
        host.Step();
        // The virtual pad is announced as soon as it is made; no step follows before the check.
        system.GetOrAddVirtualGamepad();
        Assert.Equal(new[] { "Gamepad1 Added", "Gamepad1 Disconnected", "Gamepad1 Reconnected", "OnScreenGamepad Added" }, seen);
    }

    [Fact]
    public void A_player_reads_only_its_devices_and_hears_when_one_is_lost_and_regained()
    {
        var host = new HeadlessHost(new World());
        var system = InputSystem.Of(host.World);
        host.Input.SetGamepadConnected(0, true);
        host.Input.SetGamepadConnected(1, true);
        host.Step();
        var players = new InputPlayerManager(system);
        // The player is given Gamepad1 alone, though pad 0 is connected too. Its actions come from
        // the factory, which builds a new asset when called.
        var p = players.JoinPlayer(() => InputActionAsset.FromJson(TwoMaps), new[] { system.GetDevice("Gamepad1")! })!;
        var log = new List<string>();
        p.onDeviceLost += _ => log.Add("lost");
        p.onDeviceRegained += _ => log.Add("regained");
        p.actions.FindAction("A/Fire")!.started += _ => log.Add("fire");
        // The same button on the pad the player does not own must leave its log empty.
        host.Input.PressGamepad(0, GamepadButton.South);
        host.Step();
        Assert.Empty(log);
        host.Input.SetGamepadConnected(1, false);
        host.Step();
        host.Input.SetGamepadConnected(1, true);
        host.Step();
        // Pressed after the pad has come back, this shows that the bindings work again and not
        // just that the event was raised.
        host.Input.PressGamepad(1, GamepadButton.South);
        host.Step();
        Assert.Equal(new[] { "lost", "regained", "fire" }, log);
        // The index is already held by the first player, so joining gives null and no second
        // player.
        Assert.Null(players.JoinPlayer(() => InputActionAsset.FromJson(TwoMaps), Array.Empty<InputDevice>(), p.playerIndex));
    }

    [Fact]
    public void The_virtual_gamepad_reaches_the_same_bindings_as_a_real_one()
    {
        var host = new HeadlessHost(new World());
        var system = InputSystem.Of(host.World);
        // Passing the system ties the asset to this host's devices without a player, and its
        // actions must be enabled before they respond.
        var asset = InputActionAsset.FromJson(TwoMaps, system);
        asset.Enable();
        var pad = system.GetOrAddVirtualGamepad();
        // The vector has length 5, and the action reads it cut to length 1: 3/5 and 4/5.
        pad.Write("<Gamepad>/leftStick", new Vector2(3f, 4f));
        pad.SetButton("buttonSouth", true);
        host.Step();
        Assert.Equal(new Vector2(0.6f, 0.8f), asset.FindAction("Stick")!.ReadValue<Vector2>());
        Assert.Equal(InputActionPhase.Started, asset.FindAction("Fire")!.Phase);
        // A path that names no control throws at the write, so a misspelt control does not pass
        // unnoticed.
        Assert.Throws<ArgumentException>(() => pad.Write("<Gamepad>/noSuchControl", Vector2.One));
    }

    [Fact]
    public void A_description_naming_an_unknown_action_is_refused()
    {
        // Changes only the binding, so it points to an action the map does not define, and reading
        // the description fails.
        var bad = TwoMaps.Replace("\"action\": \"Fire\"", "\"action\": \"Jump\"");
        Assert.Throws<FormatException>(() => InputActionAsset.FromJson(bad));
    }

    [Fact]
    public void A_script_holds_and_lets_go_keys_at_its_times()
    {
        // Each line holds a time in seconds, down or up, and a key; text after # and blank lines
        // are skipped.
        var script = InputScript.Parse("0.1 down J # serve\n\n0.5 up J\n");
        var host = new HeadlessHost(new World()) { Script = script };
        var held = new List<bool>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            held.Add(host.Input.GetKey(Key.J));
        }
        // The indexes rest on the host's default frame length: the first frame must end before 0.1
        // s, the eleventh between 0.1 and 0.5 s, and the thirty-sixth after 0.5 s.
        Assert.False(held[0]);
        Assert.True(held[10]);
        Assert.False(held[35]);
        Assert.True(script.Finished);
        // Parsing refuses a time that is not a number and a verb it does not know, before any step
        // is played.
        Assert.Throws<FormatException>(() => InputScript.Parse("soon down J"));
        Assert.Throws<FormatException>(() => InputScript.Parse("1 press J"));
    }

    [Fact]
    public void A_restarted_script_plays_again_from_its_first_step_counted_from_the_restart()
    {
        var script = InputScript.Parse("0.1 down J\n0.5 up J\n");
        var host = new HeadlessHost(new World()) { Script = script };
        host.StepSeconds(1f);
        Assert.True(script.Finished);
        // Script times are counted from the value given to Restart, so it must come from the same
        // unscaled clock the host runs on.
        double restart = host.World.Time.UnscaledTime;
        script.Restart(restart);
        Assert.False(script.Finished);
        // Game seconds after the restart, not since the run began.
        host.StepSeconds(0.05f);
        Assert.False(host.Input.GetKey(Key.J));
        host.StepSeconds(0.1f);
        Assert.True(host.Input.GetKey(Key.J));
        host.StepSeconds(0.5f);
        Assert.False(host.Input.GetKey(Key.J));
        Assert.True(script.Finished);
    }
    [Fact]
    public void A_frame_with_no_input_and_no_gamepad_change_allocates_nothing()
    {
        // The window polls every pad each frame; an unchanged pad must cost nothing.
        var input = new HeadlessInput();
        input.SetGamepadConnected(1, true);
        // Two frames run first so that one-time set-up is not measured.
        for (int warm = 0; warm < 2; warm++)
        {
            input.BeginFrame();
            input.EndFrame();
        }
        Assert.Equal(0L, AllocationCount.Of(() =>
        {
            for (int frame = 0; frame < 10; frame++)
            {
                input.BeginFrame();
                // Repeats the state already set, pad 1 connected and the others not, as a window
                // that polls would do.
                for (int pad = 0; pad < InputState.MaxGamepads; pad++) input.SetGamepadConnected(pad, pad == 1);
                input.EndFrame();
            }
        }));
        // A pad that goes lets go of what it held.
        input.PressGamepad(1, GamepadButton.DpadUp);
        input.SetGamepadConnected(1, false);
        Assert.False(input.GetGamepadButton(1, GamepadButton.DpadUp));
    }
}
