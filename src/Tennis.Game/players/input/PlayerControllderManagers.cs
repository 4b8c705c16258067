using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Ui;

namespace Tennis.Game.Players.Input;

/// <summary>Keys of the two control windows.</summary>
public static class ControlWindowKeys
{
    public const string Joystick = "ToBundle/UI/PlayerInputJoystick.prefab";
    public const string TouchScreen = "ToBundle/UI/PlayerInputTouchScreen.prefab";
}

/// <summary>
/// The court scene's controller manager: opens the control window of the chosen scheme and, in the stick
/// scheme, joins one input player owning every device but mouse and pen, then follows device notices
/// (a reconnected unknown device joins its own player; an added device rebuilds player 0 with every device).
/// </summary>
public sealed class PlayerControllderManagers : Component
{
    public static PlayerControllderManagers? Instance => World.Current?.GetService<PlayerControllderManagers>();

    public InputPlayerManager mplayerInputManager = null!;
    public readonly Dictionary<string, InputDevice> dicInputDevice = new();
    public readonly Dictionary<int, InputPlayer> dicPlayerInputs = new();

    /// <summary>Answers whether a recorded match is being replayed (no control window then). Defaults to the match bus.</summary>
    public Func<bool> IsReplay { get; set; } = () => MatchNetWorkManager.Instance?.isRepaly == true;

    private InputSystem? _system;
    private bool _subscribed;

    protected override void Awake()
    {
        World.SetService(this);
        _system = InputSystem.Of(World);
        mplayerInputManager = World.GetOrAddService(() => new InputPlayerManager(_system));
        mplayerInputManager.onPlayerJoined += OnPlayerJoined;
        mplayerInputManager.onPlayerLeft += OnPlayerLeft;
    }

    protected override void Start()
    {
        if (IsReplay()) return;
        if (!GameSettings.IsJoyStickControl)
        {
            UIManager.ShowWindow(ControlWindowKeys.TouchScreen);
            UIManager.SendMessageToWindow(ControlWindowKeys.TouchScreen, WndMessaeID.UIMatch_ShowInterface, false);
            return;
        }
        UIManager.ShowWindow(ControlWindowKeys.Joystick);
        UIManager.SendMessageToWindow(ControlWindowKeys.Joystick, WndMessaeID.UIMatch_ShowInterface, false);

        var list = new List<InputDevice>();
        foreach (var d in _system!.devices)
        {
            if (d.Name is "Mouse" or "Pen") continue;
            dicInputDevice[d.Name] = d;
            list.Add(d);
        }
        var player = AddPlayerInput(list);
        if (player != null)
            UIManager.SendMessageToWindow(ControlWindowKeys.Joystick, WndMessaeID.UIJoystick_AddOwnGamePad, GetGamePadByIndex(player.playerIndex));
        _system.onDeviceChange += OnDeviceEvent;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _system != null) _system.onDeviceChange -= OnDeviceEvent;
        mplayerInputManager.onPlayerJoined -= OnPlayerJoined;
        mplayerInputManager.onPlayerLeft -= OnPlayerLeft;
        foreach (var p in dicPlayerInputs.Values.ToArray()) mplayerInputManager.RemovePlayer(p);
        dicPlayerInputs.Clear();
        if (World.GetService<PlayerControllderManagers>() == this) World.SetService<PlayerControllderManagers>(null!);
    }

    public PlayerGamePad? GetGamePadByIndex(int index) =>
        dicPlayerInputs.TryGetValue(index, out var p) && !p.IsRemoved ? p.SceneObject?.GetComponent<PlayerGamePad>() : null;

    public void OnPlayerJoined(InputPlayer player) =>
        Log.Info("OnPlayerJoined: " + player.playerIndex + "  " + (player.devices.FirstOrDefault()?.Name ?? ""));

    public void OnPlayerLeft(InputPlayer player) =>
        Log.Info("OnPlayerLeft: " + player.playerIndex + "  " + (player.SceneObject?.Name ?? ""));

    // ---- joining ------------------------------------------------------------------------------------

    /// <summary>Joins one player with the devices (the lowest free index), its object carrying the adapter.</summary>
    public InputPlayer? AddPlayerInput(IEnumerable<InputDevice> devices) => Join(devices, -1);

    /// <summary>The reconnect path: a player of its own for one device.</summary>
    public InputPlayer? AddPlayerInput(InputDevice device) => Join(new[] { device }, -1);

    private InputPlayer? Join(IEnumerable<InputDevice> devices, int index)
    {
        var player = mplayerInputManager.JoinPlayer(() => new QRVInputAction(_system).asset, devices, index);
        if (player == null) return null;
        var o = World.CreateObject("PlayerInput" + player.playerIndex, SceneObject);
        var pad = o.AddComponent<PlayerGamePad>();
        pad.SetPlayerInput(player);
        AddPlayerInputToDic(player.playerIndex, player);
        return player;
    }

    public void AddPlayerInputToDic(int index, InputPlayer player) => dicPlayerInputs[index] = player;

    // ---- device notices -------------------------------------------------------------------------------

    public void OnDeviceEvent(InputDevice device, InputDeviceChange change)
    {
        switch (change)
        {
            case InputDeviceChange.Reconnected:
                foreach (var name in dicInputDevice.Keys) Log.Info(name);
                if (dicInputDevice.ContainsKey(device.Name)) return;
                dicInputDevice[device.Name] = device;
                AddPlayerInput(device);
                break;
            case InputDeviceChange.Added:
                if (device.Name is "Mouse" or "Pen") return;
                AddNewDeviceToOldPlayerInput(0, device);
                break;
        }
    }

    /// <summary>
    /// Rebuilds player <paramref name="index"/> with every known device and the new one. Its slot callbacks and
    /// pause callback move to the new adapter; its button records start fresh. With no such player (the
    /// start-up join failed) a fresh one is joined with every device.
    /// </summary>
    public void AddNewDeviceToOldPlayerInput(int index, InputDevice device)
    {
        foreach (var k in dicPlayerInputs.Keys) Log.Info("player index " + k);
        Action?[]? down = null, up = null;
        Action? pause = null;
        if (dicPlayerInputs.TryGetValue(index, out var old))
        {
            var oldPad = GetGamePadByIndex(index);
            if (oldPad != null)
            {
                down = (Action?[])oldPad.onEventButtonDown.Clone();
                up = (Action?[])oldPad.onEventButtonUp.Clone();
                pause = oldPad.onEventPause;
            }
            dicPlayerInputs.Remove(index);
            var oldObject = old.SceneObject;
            mplayerInputManager.RemovePlayer(old);
            if (oldObject != null) World.DestroyImmediate(oldObject);
        }
        dicInputDevice.TryAdd(device.Name, device);
        var player = Join(dicInputDevice.Values.ToList(), index);
        var pad = player != null ? GetGamePadByIndex(index) : null;
        if (pad != null)
        {
            for (int i = 0; i < PlayerGamePad.ButtonCount; i++)
            {
                if (down != null) pad.SetCallBackEvent(i, down[i], true);
            }
            for (int i = 0; i < PlayerGamePad.ButtonCount; i++)
            {
                if (up != null) pad.SetCallBackEvent(i, up[i], false);
            }
            pad.onEventPause = pause;
        }
        UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_ControllerRefresh, index);
    }
}
