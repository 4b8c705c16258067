using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// The action layer of one world: its devices (keyboard, mouse, gamepads in the world's input, virtual
/// gamepads the on-screen controls write, touchscreens fed by hand), device notices, and the action assets
/// it updates at the start of every frame, before any component runs.
/// </summary>
public sealed class InputSystem
{
    private readonly World _world;
    private readonly List<InputDevice> _devices = new();
    // Refilled at each update (the connected devices, the assets to update), so a frame allocates nothing.
    private readonly List<InputDevice> _connected = new();
    private readonly List<InputActionAsset> _assetsNow = new();
    private readonly List<InputActionAsset> _assets = new();
    private readonly Dictionary<int, GamepadDevice> _pads = new();
    private int _nextId = 1;

    private InputSystem(World world)
    {
        _world = world;
        Keyboard = new KeyboardDevice();
        Mouse = new MouseDevice();
        AddDevice(Keyboard);
        AddDevice(Mouse);
        world.FrameStarting += Update;
    }

    /// <summary>The world's input system, made on first use.</summary>
    public static InputSystem Of(World world) => world.GetOrAddService(() => new InputSystem(world));

    /// <summary>The input system of <see cref="World.Current"/>, or null when no world runs.</summary>
    public static InputSystem? Current => World.Current is { } w ? Of(w) : null;

    public KeyboardDevice Keyboard { get; }
    public MouseDevice Mouse { get; }

    /// <summary>Connected devices, in the order they appeared.</summary>
    public IReadOnlyList<InputDevice> devices => _devices.Where(d => d.Connected).ToList();

    /// <summary>A device was added, removed, disconnected or reconnected.</summary>
    public event Action<InputDevice, InputDeviceChange>? onDeviceChange;

    /// <summary>Unscaled seconds of the current input update.</summary>
    public double Now => _world.Time.UnscaledTime;

    /// <summary>The primary touch read directly: the left mouse button and the pointer (pixels, origin top left).</summary>
    public PointerTouch PrimaryTouch
    {
        get
        {
            var input = _world.Input;
            return new PointerTouch(input.GetMouseButton(MouseButton.Left), input.GetMouseButtonDown(MouseButton.Left),
                input.GetMouseButtonUp(MouseButton.Left), input.MousePosition);
        }
    }

    public void AddDevice(InputDevice device)
    {
        if (_devices.Contains(device)) return;
        if (_devices.Any(d => d.Name == device.Name)) throw new ArgumentException($"a device named '{device.Name}' exists already");
        device.DeviceId = _nextId++;
        device.Connected = true;
        device.Poll(_world.Input, Now);
        _devices.Add(device);
        Raise(device, InputDeviceChange.Added);
    }

    public void RemoveDevice(InputDevice device)
    {
        if (!_devices.Remove(device)) return;
        device.Connected = false;
        Raise(device, InputDeviceChange.Removed);
    }

    /// <summary>A virtual gamepad for on-screen controls (made and added on first use under the name).</summary>
    public VirtualGamepad GetOrAddVirtualGamepad(string name = "OnScreenGamepad")
    {
        if (_devices.FirstOrDefault(d => d.Name == name) is VirtualGamepad v) return v;
        var pad = new VirtualGamepad(name);
        AddDevice(pad);
        return pad;
    }

    public InputDevice? GetDevice(string name) => _devices.FirstOrDefault(d => d.Name == name);

    private void Raise(InputDevice device, InputDeviceChange change)
    {
        if (change is InputDeviceChange.Disconnected or InputDeviceChange.Removed) DeviceLost?.Invoke(device);
        if (change == InputDeviceChange.Reconnected) DeviceRegained?.Invoke(device);
        var h = onDeviceChange;
        if (h == null) return;
        foreach (Action<InputDevice, InputDeviceChange> l in h.GetInvocationList())
        {
            try { l(device, change); }
            catch (Exception ex) { Log.Error($"device notice listener failed ({device.Name} {change}): {ex}"); }
        }
    }

    /// <summary>A device went away (players holding it learn it first).</summary>
    internal event Action<InputDevice>? DeviceLost;
    internal event Action<InputDevice>? DeviceRegained;

    internal void Register(InputActionAsset asset)
    {
        if (!_assets.Contains(asset)) _assets.Add(asset);
    }

    internal void Unregister(InputActionAsset asset) => _assets.Remove(asset);

    /// <summary>Reads the pads, raises device notices and updates every enabled asset. Runs at each frame's start.</summary>
    public void Update()
    {
        var input = _world.Input;
        ScanGamepads(input);
        double now = Now;
        foreach (var d in _devices) d.Poll(input, now);
        _connected.Clear();
        foreach (var d in _devices)
            if (d.Connected) _connected.Add(d);
        _assetsNow.Clear();
        _assetsNow.AddRange(_assets);
        foreach (var asset in _assetsNow)
            if (!asset.IsDisposed) asset.Update(_connected, now);
    }

    private void ScanGamepads(IInput input)
    {
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            bool on = input.IsGamepadConnected(pad);
            _pads.TryGetValue(pad, out var device);
            if (on && device == null)
            {
                device = new GamepadDevice(pad);
                _pads[pad] = device;
                AddDevice(device);
            }
            else if (on && !device!.Connected)
            {
                device.Connected = true;
                Raise(device, InputDeviceChange.Reconnected);
            }
            else if (!on && device is { Connected: true })
            {
                device.Connected = false;
                Raise(device, InputDeviceChange.Disconnected);
            }
        }
    }
}

/// <summary>
/// One joined player: its own copy of the actions, reading only its devices, and the notices of a device it
/// lost and got back.
/// </summary>
public sealed class InputPlayer
{
    private readonly List<InputDevice> _devices;
    private InputDevice? _lastUsed;

    internal InputPlayer(InputPlayerManager manager, int index, InputActionAsset actions, IEnumerable<InputDevice> devices)
    {
        Manager = manager;
        playerIndex = index;
        actions_ = actions;
        _devices = devices.ToList();
        actions.devices = _devices;
        actions.ActionTriggered += OnAction;
    }

    private readonly InputActionAsset actions_;

    public InputPlayerManager Manager { get; }
    public int playerIndex { get; }
    public InputActionAsset actions => actions_;
    public IReadOnlyList<InputDevice> devices => _devices;
    public bool hasMissingRequiredDevices => _devices.Count > 0 && _devices.All(d => !d.Connected);
    public bool IsRemoved { get; internal set; }

    /// <summary>The scene object that carries this player (set by whoever made it), for notices and names.</summary>
    public SceneObject? SceneObject { get; set; }

    public event Action<InputPlayer>? onDeviceLost;
    public event Action<InputPlayer>? onDeviceRegained;
    public event Action<InputPlayer>? onControlsChanged;

    /// <summary>Every action report of this player's actions.</summary>
    public event Action<InputActionContext>? onActionTriggered;

    internal bool Owns(InputDevice d) => _devices.Contains(d);

    internal void DeviceLost(InputDevice d)
    {
        if (!Owns(d)) return;
        // The asset reads connected devices only, so a lost one falls silent on its own.
        Safe(onDeviceLost, "device lost");
    }

    internal void DeviceRegained(InputDevice d)
    {
        if (!Owns(d)) return;
        Safe(onDeviceRegained, "device regained");
    }

    private void OnAction(InputActionContext ctx)
    {
        if (ctx.Device != null && ctx.Device != _lastUsed)
        {
            bool first = _lastUsed == null;
            _lastUsed = ctx.Device;
            if (!first) Safe(onControlsChanged, "controls changed");
        }
        var h = onActionTriggered;
        if (h == null) return;
        try { h(ctx); }
        catch (Exception ex) { Log.Error($"player {playerIndex} action listener failed: {ex}"); }
    }

    private void Safe(Action<InputPlayer>? h, string what)
    {
        if (h == null) return;
        try { h(this); }
        catch (Exception ex) { Log.Error($"player {playerIndex} {what} listener failed: {ex}"); }
    }

    internal void Release()
    {
        actions_.ActionTriggered -= OnAction;
        actions_.Dispose();
        IsRemoved = true;
    }
}

/// <summary>Joins input players with chosen devices and actions; tells of players joining and leaving.</summary>
public sealed class InputPlayerManager
{
    private readonly InputSystem _system;
    private readonly List<InputPlayer> _players = new();

    public InputPlayerManager(InputSystem system)
    {
        _system = system;
        system.DeviceLost += d => { foreach (var p in _players.ToArray()) p.DeviceLost(d); };
        system.DeviceRegained += d => { foreach (var p in _players.ToArray()) p.DeviceRegained(d); };
    }

    public InputSystem System => _system;
    public IReadOnlyList<InputPlayer> players => _players;

    public event Action<InputPlayer>? onPlayerJoined;
    public event Action<InputPlayer>? onPlayerLeft;

    /// <summary>
    /// Joins a player with the devices and its own copy of the actions (made by <paramref name="makeActions"/>,
    /// enabled here). A negative index takes the lowest free one. Null when the index is taken.
    /// </summary>
    public InputPlayer? JoinPlayer(Func<InputActionAsset> makeActions, IEnumerable<InputDevice> devices, int playerIndex = -1)
    {
        if (playerIndex < 0)
        {
            playerIndex = 0;
            while (_players.Any(p => p.playerIndex == playerIndex)) playerIndex++;
        }
        else if (_players.Any(p => p.playerIndex == playerIndex))
        {
            Log.Warn($"input player {playerIndex} exists already");
            return null;
        }
        var actions = makeActions();
        actions.UseSystem(_system);
        var player = new InputPlayer(this, playerIndex, actions, devices);
        _players.Add(player);
        actions.Enable();
        var h = onPlayerJoined;
        if (h != null)
        {
            try { h(player); }
            catch (Exception ex) { Log.Error($"player joined listener failed: {ex}"); }
        }
        return player;
    }

    public void RemovePlayer(InputPlayer player)
    {
        if (!_players.Remove(player)) return;
        player.Release();
        var h = onPlayerLeft;
        if (h == null) return;
        try { h(player); }
        catch (Exception ex) { Log.Error($"player left listener failed: {ex}"); }
    }

    public InputPlayer? GetPlayerByIndex(int index) => _players.FirstOrDefault(p => p.playerIndex == index);
}
