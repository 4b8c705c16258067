/*
 * Sits between the input actions of one joined player and the game code that polls or registers
 * callbacks. SetPlayerInput hooks the actions; their reports then update the stick vector and the
 * ButtonInfo records and fire callbacks. Two kinds of one-shot callback exist side by side: those
 * on a button's own record and those in the numbered down and up slots. Slot 0 belongs to the
 * stick and slot i + 1 to button i, so the two index ranges differ by one.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Players.Input;

/// <summary>The state of one action button: the phase of its last report, press and release times, one-shot callbacks.</summary>
public sealed class ButtonInfo
{
    /// <summary>
    /// Disabled doubles as the mark for "no report yet", which NeverReported tests.
    /// </summary>
    public InputActionPhase currentPhase = InputActionPhase.Disabled;

    /// <summary>Scaled game seconds of the last press and release.</summary>
    public float f_startTime, f_endTime;

    /// <summary>
    /// Each is cleared when it fires, so it must be registered again for the next press or release.
    /// </summary>
    public Action? onEventStart, onEventEnd;

    /// <summary>While set, every report of the button is ignored.</summary>
    public bool isDisable;

    /// <summary>True while no report has reached the button yet (its phase reads none).</summary>
    public bool NeverReported => currentPhase == InputActionPhase.Disabled;

    /// <summary>Seconds since the last press at <paramref name="now"/>; 0 when not positive.</summary>
    public float GetPressDuaring(float now) => Math.Max(0f, now - f_startTime);
}

/// <summary>
/// The controller adapter of one joined input player: turns the action reports into what the character's
/// states poll every frame (a dead-zoned stick vector and seven button records) and into one-shot callbacks.
/// </summary>
public sealed class PlayerGamePad : Component
{
    /// <summary>
    /// Size of the records and of both slot arrays. SetPlayerInput binds seven buttons, which use
    /// records 0 to 6 and slots 1 to 7.
    /// </summary>
    public const int ButtonCount = 20;
    public const float DeadZone = 0.3f;
    public const string NamePrefix = "控制器";

    public InputPlayer? mPlayerInput;
    public bool isConnect;
    /// <summary>
    /// Last stick value after the dead zone; it holds between reports, so it can be polled every
    /// frame.
    /// </summary>
    public Vector2 vec2Direction;
    public ButtonInfo[] buttonInfos = NewButtons();
    /// <summary>
    /// Only its onEventStart is used, by the Confirm action; its phase and times are not updated.
    /// </summary>
    public ButtonInfo onEventEnter = new();
    public Action?[] onEventButtonDown = new Action?[ButtonCount];
    public Action?[] onEventButtonUp = new Action?[ButtonCount];
    public Action? onEventPause;
    public Action<Vector2>? onCallBackMoveJoystick;

    private static ButtonInfo[] NewButtons()
    {
        var a = new ButtonInfo[ButtonCount];
        // Array elements of a class type start as null, so each button needs a record of its own.
        for (int i = 0; i < a.Length; i++) a[i] = new ButtonInfo();
        return a;
    }

    private float Now => (float)World.Time.ScaledTime;

    protected override void Awake()
    {
        // Fresh arrays replace the old ones here, so callbacks registered before Awake are lost.
        onEventButtonDown = new Action?[ButtonCount];
        onEventButtonUp = new Action?[ButtonCount];
        buttonInfos = NewButtons();
    }

    protected override void Start()
    {
        // The index is raised by nothing, so player 0 is named with "0P"; without a bound player
        // the name uses 0 too.
        SceneObject.Name = NamePrefix + (mPlayerInput?.playerIndex ?? 0) + "P";
        isConnect = true;
    }

    protected override void Update()
    {
        // Runs every frame with the held vector, including zero, and not only when the stick
        // moves.
        onCallBackMoveJoystick?.Invoke(vec2Direction);
    }

    // ---- binding to a player -----------------------------------------------------------------------

    public void SetPlayerInput(InputPlayer player)
    {
        if (mPlayerInput != null) Unbind(mPlayerInput);
        mPlayerInput = player;
        player.SceneObject = SceneObject;
        var a = player.actions;
        // Both move actions feed the same vector, so the latest report of either one wins.
        Hook(a.FindAction("Player/Move", true)!, OnMove);
        Hook(a.FindAction("Player/MoveByGamePad", true)!, OnMove);
        for (int i = 0; i < 7; i++)
        {
            // The lambda needs its own copy: the loop shares one i, which would read 7 for every
            // button once the loop has ended.
            int button = i;
            Hook(a.FindAction("Player/GameAction" + (i + 1), true)!, ctx => OnGameAction(button, ctx));
        }
        Hook(a.FindAction("Player/Pause", true)!, OnPause);
        Hook(a.FindAction("Player/Confirm", true)!, OnUIEnter);
        player.onDeviceLost += OnDeviceLost;
        player.onDeviceRegained += OnDeviceRegained;
        player.onControlsChanged += OnDeviceChanged;
    }

    private void Unbind(InputPlayer player)
    {
        player.onDeviceLost -= OnDeviceLost;
        player.onDeviceRegained -= OnDeviceRegained;
        player.onControlsChanged -= OnDeviceChanged;
    }

    /// <summary>
    /// One handler receives all three phases and must tell them apart through its context.
    /// </summary>
    private static void Hook(InputAction a, Action<InputActionContext> h)
    {
        a.started += h;
        a.performed += h;
        a.canceled += h;
    }

    protected override void OnDestroy()
    {
        if (mPlayerInput != null) Unbind(mPlayerInput);
    }

    // ---- reads --------------------------------------------------------------------------------------

    public InputActionPhase GetButtonPhase(int i) => buttonInfos[i].currentPhase;

    /// <summary>
    /// Counts on after the release, because only the press time is used. A press at 12.0 read at
    /// 12.5 gives 0.5, whether or not the button is still held.
    /// </summary>
    public float GetButtonDuaring(int i) => buttonInfos[i].GetPressDuaring(Now);

    // ---- registrations ------------------------------------------------------------------------------

    public void AddEventButtonStart(int i, Action action)
    {
        // Replaces a callback that is still waiting; there is no queue.
        buttonInfos[i].onEventStart = action;
        Log.Info("AddEventButtonStart:" + i + "  " + Now);
    }

    public void AddEventButtonEnd(int i, Action action) => buttonInfos[i].onEventEnd = action;

    public void AddEventUIButtonStartEnter(Action action) => onEventEnter.onEventStart = action;

    public void SetCallBackEvent(int slot, Action? action, bool isButtonDown)
    {
        // Slots out of range are ignored here, whereas the methods that index buttonInfos throw on
        // a bad index. A null action empties the slot.
        if (slot < 0 || slot >= ButtonCount) return;
        if (isButtonDown) onEventButtonDown[slot] = action;
        else onEventButtonUp[slot] = action;
    }

    public void SetEventPause(Action? action) => onEventPause = action;

    public void SetCallBackMoveStickEvent(Action<Vector2>? callback) => onCallBackMoveJoystick = callback;

    public void SetButtonInfoIsDisable(int i, bool isDisable) => buttonInfos[i].isDisable = isDisable;

    /// <summary>
    /// Clears the button records and both slot arrays. The pause, confirm and stick callbacks stay
    /// registered, as do phases, times and disable flags.
    /// </summary>
    public void RemoveAllEvent()
    {
        foreach (var b in buttonInfos)
        {
            b.onEventStart = null;
            b.onEventEnd = null;
        }
        Array.Clear(onEventButtonDown);
        Array.Clear(onEventButtonUp);
    }

    // ---- reports ------------------------------------------------------------------------------------

    public void OnMove(InputActionContext context)
    {
        var v = context.ReadValue<Vector2>();
        // The dead zone works per axis and does not rescale: (0.25, 0.9) becomes (0, 0.9), and a
        // value of exactly 0.3 passes unchanged.
        vec2Direction = new Vector2(MathF.Abs(v.X) < DeadZone ? 0f : v.X, MathF.Abs(v.Y) < DeadZone ? 0f : v.Y);
        // Any move that survives the dead zone uses up the down callback of slot 0; the stick has
        // no matching up call.
        if (vec2Direction != Vector2.Zero) TakeAndRun(onEventButtonDown, 0);
    }

    /// <summary>
    /// These seven forwards map the one-based action names to zero-based button indices.
    /// </summary>
    public void OnGameAction1(InputActionContext c) => OnGameAction(0, c);
    public void OnGameAction2(InputActionContext c) => OnGameAction(1, c);
    public void OnGameAction3(InputActionContext c) => OnGameAction(2, c);
    public void OnGameAction4(InputActionContext c) => OnGameAction(3, c);
    public void OnGameAction5(InputActionContext c) => OnGameAction(4, c);
    public void OnGameAction6(InputActionContext c) => OnGameAction(5, c);
    public void OnGameAction7(InputActionContext c) => OnGameAction(6, c);

    /// <summary>
    /// One report of the action of button <paramref name="i"/>. A one-shot callback is cleared before it
    /// runs, so one that registers a follow-up on its own record or slot keeps it.
    /// </summary>
    public void OnGameAction(int i, InputActionContext context)
    {
        var info = buttonInfos[i];
        // Returns before the phase is stored, so a disabled button keeps the phase and times of
        // its last accepted report.
        if (info.isDisable) return;
        // Phase and time are stored before any callback runs, so a callback that polls this button
        // sees the new state.
        info.currentPhase = context.Phase;
        switch (context.Phase)
        {
            case InputActionPhase.Started:
                info.f_startTime = Now;
                TakeAndRun(ref info.onEventStart);
                // The record's own callback runs first, then the slot's, so the first can still
                // change or clear the second.
                TakeAndRun(onEventButtonDown, i + 1);
                break;
            // Performed is what counts as the release here. A canceled report only changes
            // currentPhase and leaves the end callbacks waiting.
            case InputActionPhase.Performed:
                info.f_endTime = Now;
                TakeAndRun(ref info.onEventEnd);
                TakeAndRun(onEventButtonUp, i + 1);
                break;
        }
    }

    public void OnPause(InputActionContext context)
    {
        // The handler is hooked to all three phases, so this test keeps one press from pausing
        // more than once. Unlike the button callbacks, this one stays registered.
        if (context.started) onEventPause?.Invoke();
    }

    public void OnUIEnter(InputActionContext context)
    {
        if (context.started) TakeAndRun(ref onEventEnter.onEventStart);
    }

    /// <summary>
    /// Takes the field by ref, because clearing a copy would leave the callback in place to run
    /// again on the next report.
    /// </summary>
    private static void TakeAndRun(ref Action? slot)
    {
        var a = slot;
        if (a == null) return;
        slot = null;
        a();
    }

    private static void TakeAndRun(Action?[] slots, int i)
    {
        var a = slots[i];
        if (a == null) return;
        slots[i] = null;
        a();
    }

    // ---- device notices -------------------------------------------------------------------------------

    public void OnDeviceLost(InputPlayer player) =>
        Log.Info("OnDeviceLostEvent: " + player.playerIndex + "  " + SceneObject.Name + "  " + (player.devices.FirstOrDefault()?.Name ?? ""));

    public void OnDeviceRegained(InputPlayer player) =>
        Log.Info("OnDeviceRegainedvent: " + player.playerIndex + "  " + SceneObject.Name);

    /// <summary>
    /// Subscribed in SetPlayerInput but empty, so a change of controls leaves the stick and button
    /// state as it is.
    /// </summary>
    public void OnDeviceChanged(InputPlayer player) { }
}
