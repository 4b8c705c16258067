/*
 * Drives the game's action map with injected device input on a headless world and checks what it
 * reports. The constructor subscribes to started, performed and canceled on each action and writes
 * one line per callback, such as "Player/Move started", to a shared list. Tests inject input, step
 * the host so that it is processed, then compare the list or read an action's current value. xUnit
 * makes a new instance per test case, so the world, the actions and the list start fresh. The
 * later tests cover enabling with keys held, swapping callback receivers and the default bindings.
 */
using System.Numerics;
using Tennis.Engine;
using Xunit;

namespace Tennis.Game.Tests.Players.Input;

/// <summary>The game's action map read through injected keyboard, gamepad, mouse and touch input on the headless host.</summary>
public sealed class InputActionMapTests : IDisposable
{
    private readonly HeadlessHost _host = new(new World());
    private readonly QRVInputAction _actions;
    /// <summary>
    /// Lines stand in the order the callbacks ran, so comparing with an array checks which phases
    /// came, how often and in what order.
    /// </summary>
    private readonly List<string> _reports = new();

    public InputActionMapTests()
    {
        _actions = new QRVInputAction(InputSystem.Of(_host.World));
        foreach (var a in _actions)
        {
            // The map name is part of the key because both maps have an action called Confirm. It
            // is built once per action, and the three handlers capture it.
            var name = a.Map.Name + "/" + a.Name;
            a.started += c => _reports.Add(name + " started");
            a.performed += c => _reports.Add(name + " performed");
            a.canceled += c => _reports.Add(name + " canceled");
        }
        _actions.Enable();
        // One frame passes with nothing pressed, so a test's first press is a change made after
        // enabling and not a key already held at that moment, which buttons ignore.
        _host.Step();
    }

    public void Dispose() => _actions.Dispose();

    private InputState Input => _host.Input;

    /// <summary>
    /// The space after the name ends the match there: "Player/Move " takes "Player/Move started"
    /// but not "Player/MoveByGamePad started".
    /// </summary>
    private List<string> ReportsOf(string action) => _reports.Where(r => r.StartsWith(action + " ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The keyboard and the gamepad theory share these rows and each discards the column it doesn't
    /// need, so both devices are held to the same seven actions.
    /// </summary>
    public static TheoryData<string, Key, GamepadButton> Buttons => new()
    {
        { "GameAction1", Key.J, GamepadButton.South },
        { "GameAction2", Key.K, GamepadButton.East },
        { "GameAction3", Key.L, GamepadButton.West },
        { "GameAction4", Key.I, GamepadButton.North },
        { "GameAction5", Key.N, GamepadButton.RightShoulder },
        { "GameAction6", Key.M, GamepadButton.LeftTrigger },
        { "GameAction7", Key.H, GamepadButton.RightTrigger },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_held_key_reports_started_once_and_its_release_performed_then_canceled(string action, Key key, GamepadButton _)
    {
        Input.PressKey(key);
        // These actions carry the interaction Press(behavior=1), which performs on release. Ten
        // held frames must therefore leave just the one started line, with no repeats.
        _host.Step(10);
        Assert.Equal(new[] { "Player/" + action + " started" }, ReportsOf("Player/" + action));
        Input.ReleaseKey(key);
        _host.Step(3);
        Assert.Equal(new[] { "Player/" + action + " started", "Player/" + action + " performed", "Player/" + action + " canceled" },
            ReportsOf("Player/" + action));
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_gamepad_button_reports_the_same_phases_as_its_key(string action, Key _, GamepadButton button)
    {
        Input.SetGamepadConnected(0, true);
        _host.Step();
        Input.PressGamepad(0, button);
        // The rows for GameAction6 and GameAction7 are triggers. Pressed as buttons, they must
        // give the same three phases as the face buttons.
        _host.Step(4);
        Input.ReleaseGamepad(0, button);
        _host.Step();
        Assert.Equal(new[] { "Player/" + action + " started", "Player/" + action + " performed", "Player/" + action + " canceled" },
            ReportsOf("Player/" + action));
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.Down, 0f, -1f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.Right, 1f, 0f)]
    public void Each_movement_key_gives_its_unit_direction_and_release_gives_zero(Key key, float x, float y)
    {
        // Null until a callback runs, so a callback that never came can't pass for a direction or
        // for zero.
        Vector2? last = null;
        _actions.Player.Move.performed += c => last = c.ReadValue<Vector2>();
        _actions.Player.Move.canceled += c => last = c.ReadValue<Vector2>();
        Input.PressKey(key);
        _host.Step();
        Assert.Equal(new Vector2(x, y), last);
        Input.ReleaseKey(key);
        _host.Step();
        Assert.Equal(Vector2.Zero, last);
        // A single press frame gives both started and performed for movement, unlike the
        // GameAction buttons, whose performed waits for the release.
        Assert.Equal(new[] { "Player/Move started", "Player/Move performed", "Player/Move canceled" }, ReportsOf("Player/Move"));
    }

    [Fact]
    public void Two_keys_of_a_composite_make_a_unit_diagonal()
    {
        Input.PressKey(Key.W);
        Input.PressKey(Key.D);
        _host.Step();
        var v = _actions.Player.Move.ReadValue<Vector2>();
        // W and D together would add up to (1, 1) with length 1.414. The expected value is scaled
        // to length 1, about 0.7071 on each axis, so a diagonal is no stronger than a straight
        // direction.
        Assert.Equal(MathF.Sqrt(0.5f), v.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), v.Y, 4);
    }

    [Fact]
    public void The_gamepad_stick_reaches_its_action_with_up_as_positive_y()
    {
        Input.SetGamepadConnected(0, true);
        Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.5f);
        // The device axis is negative when pushed up, and the action turns the sign: -0.8 in, 0.8
        // out. The vector (0.5, 0.8) has length 0.943, and both parts must come through without
        // rescaling.
        Input.SetGamepadAxis(0, GamepadAxis.LeftY, -0.8f);
        _host.Step();
        var v = _actions.Player.MoveByGamePad.ReadValue<Vector2>();
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.8f, v.Y, 4);
    }

    [Fact]
    public void Escape_and_the_start_button_both_report_pause_started_and_performed_at_the_press()
    {
        Input.PressKey(Key.Escape);
        _host.Step();
        // Pause performs on the press itself, so both lines are there while the key is still down.
        Assert.Equal(new[] { "Player/Pause started", "Player/Pause performed" }, ReportsOf("Player/Pause"));
        Input.ReleaseKey(Key.Escape);
        _host.Step();
        // Drops what Escape left behind, its release included, so the next comparison sees only
        // the lines from the Start button.
        _reports.Clear();
        Input.SetGamepadConnected(0, true);
        Input.PressGamepad(0, GamepadButton.Start);
        _host.Step();
        Assert.Equal(new[] { "Player/Pause started", "Player/Pause performed" }, ReportsOf("Player/Pause"));
    }

    [Fact]
    public void Any_key_reports_the_player_confirm()
    {
        // Q is neither a movement key nor in the button table, so the report has to come from a
        // binding that isn't tied to one of those keys.
        Input.PressKey(Key.Q);
        _host.Step();
        Assert.Contains("Player/Confirm started", _reports);
    }

    [Fact]
    public void A_left_click_reports_the_ui_confirm_performed_once()
    {
        Input.PressMouse(MouseButton.Left);
        _host.Step(3);
        Input.ReleaseMouse(MouseButton.Left);
        _host.Step(3);
        // Counts performed lines only. The extra frames while held and after the release would
        // bring out a second one.
        Assert.Single(ReportsOf("UI/Confirm"), r => r.EndsWith("performed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_touch_tap_reports_the_ui_confirm_performed_once_and_a_long_press_does_not()
    {
        var touch = new TouchscreenDevice();
        // The screen joins after the actions were enabled, so this also requires the bindings to
        // pick up a device that arrives later.
        InputSystem.Of(_host.World).AddDevice(touch);
        touch.SetTouch(true, new Vector2(100, 100));
        _host.Step(3);
        // The finger lifts 2 pixels from where it landed after three frames, and this still has to
        // count as a tap.
        touch.SetTouch(false, new Vector2(102, 100));
        _host.Step(3);
        Assert.Single(ReportsOf("UI/Confirm"), r => r.EndsWith("performed", StringComparison.Ordinal));
        _reports.Clear();
        touch.SetTouch(true, new Vector2(100, 100));
        _host.Step(30);
        touch.SetTouch(false, new Vector2(100, 100));
        _host.Step(3);
        // A press of 30 frames leaves no line at all, not even started, because the binding is to
        // the tap and not to the contact.
        Assert.Empty(ReportsOf("UI/Confirm"));
    }

    [Fact]
    public void A_key_held_when_the_map_is_enabled_is_reported_at_once_for_movement_but_not_for_buttons()
    {
        // A second set of actions on the same input system, not yet enabled. The fixture's own set
        // also reacts to these keys but writes to the other list, so what is seen here comes from
        // this one alone.
        using var late = new QRVInputAction(InputSystem.Of(_host.World));
        var seen = new List<string>();
        late.Player.Move.performed += c => seen.Add("move " + c.ReadValue<Vector2>());
        late.Player.GameAction1.started += c => seen.Add("j");
        Input.PressKey(Key.W);
        Input.PressKey(Key.J);
        _host.Step();
        late.Enable();
        _host.Step(3);
        // W, held before Enable, gives one performed over three frames, while the held J gives
        // nothing. Both sides format the vector the same way, so the current culture doesn't
        // matter.
        Assert.Equal(new[] { "move " + new Vector2(0, 1) }, seen);
        Input.ReleaseKey(Key.J);
        _host.Step();
        // A button held at enabling counts only after it has been let go and pressed anew.
        Input.PressKey(Key.J);
        _host.Step();
        Assert.Contains("j", seen);
    }

    [Fact]
    public void Callbacks_registered_through_the_receiver_are_replaced_by_the_next_receiver()
    {
        var first = new Receiver();
        var second = new Receiver();
        _actions.Player.SetCallbacks(first);
        _actions.Player.SetCallbacks(second);
        Input.PressKey(Key.J);
        _host.Step();
        Assert.Empty(first.Seen);
        // Only Started is expected because J is still down and GameAction1 performs on release.
        // The empty first list shows that the earlier receiver was unsubscribed, not merely joined
        // by the second.
        Assert.Equal(new[] { "GameAction1 Started" }, second.Seen);
        Assert.Same(second, _actions.m_PlayerActionsCallbackInterface);
    }

    [Fact]
    public void The_description_holds_both_maps_with_every_default_binding()
    {
        Assert.Equal(new[] { "Player", "UI" }, _actions.asset.actionMaps.Select(m => m.Name));
        Assert.Equal(new[] { "Move", "MoveByGamePad", "GameAction1", "GameAction2", "GameAction3", "GameAction4", "GameAction5",
            "GameAction6", "GameAction7", "Confirm", "Pause" }, _actions.m_Player.Actions.Select(a => a.Name));
        string Paths(InputAction a) => string.Join(" ", a.Bindings.Select(b => b.Path));
        // Each 2DVector entry is a composite, followed by its parts in the order up, down, left,
        // right. A changed order would swap directions without changing the number of bindings.
        Assert.Equal("2DVector <Keyboard>/w <Keyboard>/s <Keyboard>/a <Keyboard>/d 2DVector <Keyboard>/upArrow <Keyboard>/downArrow <Keyboard>/leftArrow <Keyboard>/rightArrow",
            Paths(_actions.Player.Move));
        Assert.Equal("<Gamepad>/buttonWest <Keyboard>/l", Paths(_actions.Player.GameAction3));
        Assert.Equal("<Gamepad>/leftTrigger <Keyboard>/m", Paths(_actions.Player.GameAction6));
        Assert.Equal("<Keyboard>/escape <Gamepad>/start", Paths(_actions.Player.Pause));
        Assert.Equal("<Mouse>/leftButton <Touchscreen>/primaryTouch/tap", Paths(_actions.UI.Confirm));
        Assert.Equal("Press", _actions.UI.Confirm.Bindings[0].Interactions);
        Assert.All(_actions.asset.Where(a => a.Name.StartsWith("GameAction", StringComparison.Ordinal)),
            a => Assert.Equal("Press(behavior=1)", a.Interactions));
        // This flag goes with movement being reported for a key already held when the map is
        // enabled.
        Assert.True(_actions.Player.Move.InitialStateCheck && _actions.Player.MoveByGamePad.InitialStateCheck);
        Assert.Empty(_actions.controlSchemes);
        // Binding and action ids go into one list, so an id used by both a binding and an action
        // also fails.
        var ids = _actions.bindings.Select(b => b.Id).Concat(_actions.asset.Select(a => a.Id)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// Records the phase for the two movement actions and GameAction1. The other methods are there
    /// because the interface requires them, and input that reaches them leaves no trace in the
    /// list.
    /// </summary>
    private sealed class Receiver : IPlayerActions
    {
        public List<string> Seen { get; } = new();
        public void OnMove(InputActionContext c) => Seen.Add("Move " + c.Phase);
        public void OnMoveByGamePad(InputActionContext c) => Seen.Add("MoveByGamePad " + c.Phase);
        public void OnGameAction1(InputActionContext c) => Seen.Add("GameAction1 " + c.Phase);
        public void OnGameAction2(InputActionContext c) { }
        public void OnGameAction3(InputActionContext c) { }
        public void OnGameAction4(InputActionContext c) { }
        public void OnGameAction5(InputActionContext c) { }
        public void OnGameAction6(InputActionContext c) { }
        public void OnGameAction7(InputActionContext c) { }
        public void OnConfirm(InputActionContext c) { }
        public void OnPause(InputActionContext c) { }
    }
}
