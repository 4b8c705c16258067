using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>Layer a window opens on.</summary>
public enum StartupWindowLayer
{
    Normal = 0,
    Pop = 1,
}

/// <summary>
/// What start-up, scene switching and the backend layer need of the window manager: opening and
/// destroying windows by key, window messages and the busy indicator. The window manager is this
/// service (<see cref="UIManager"/>); <see cref="HeadlessWindows"/> stands in until one is registered.
/// </summary>
public interface IWindowService : IWindowMessages
{
    /// <summary>Opens (or shows again) the window registered under <paramref name="key"/> with one parameter.</summary>
    void ShowWindow(string key, object? parameter, StartupWindowLayer layer);

    void DestroyAllNormalWindows();

    void DestroyAllWindows();

    /// <summary>Whether a window is open under the key.</summary>
    bool IsOpen(string key);

    /// <summary>Shows the busy indicator; -1 keeps it until <see cref="HideIndicate"/>.</summary>
    void ShowIndicate(float hideTime);

    void HideIndicate();

    bool IsIndicatorShown { get; }
}

/// <summary>One open message box. Button 0 is the one kept when the box has a single button.</summary>
public interface IMessageBox
{
    /// <summary>The content: a localization key, or the finished text of a notice box.</summary>
    string Content { get; }

    bool IsNotice { get; }
    int ButtonCount { get; }
    bool IsOpen { get; }

    /// <summary>Adds a click action to button 0 or 1 and says whether the click also closes the box.</summary>
    IMessageBox SetButtonEvent(int button, Action? action, bool closeOnClick);

    /// <summary>Sets a button's caption from a localization key.</summary>
    IMessageBox SetButtonName(int button, string key);

    /// <summary>The caption key of a button ("" when it keeps its template caption).</summary>
    string GetButtonName(int button);

    void Close();
}

/// <summary>Stacking message boxes: each call opens a new box in front of the others.</summary>
public interface IMessageBoxService
{
    /// <summary>A box whose text is the localized text of <paramref name="key"/>.</summary>
    IMessageBox ShowMessageBox(string key, int buttonCount);

    /// <summary>A box showing <paramref name="text"/> as it stands.</summary>
    IMessageBox ShowNoticeBox(string text, int buttonCount);

    /// <summary>The open boxes, oldest first.</summary>
    IReadOnlyList<IMessageBox> OpenBoxes { get; }

    /// <summary>Whether any box is open (asked every frame by a waiting run, so it makes no list where it can).</summary>
    bool AnyOpen => OpenBoxes.Count > 0;
}

/// <summary>
/// The start-up windows of a world: the registered window manager and message boxes, or, until one is
/// registered, <see cref="HeadlessWindows"/>, which keeps windows and boxes as plain state and logs them.
/// </summary>
public static class StartupWindows
{
    public static IWindowService Windows(World world) =>
        world.GetService<IWindowService>() ?? Headless(world);

    public static IMessageBoxService MessageBoxes(World world) =>
        world.GetService<IMessageBoxService>() ?? Headless(world);

    private static HeadlessWindows Headless(World world)
    {
        var h = world.GetOrAddService(() => new HeadlessWindows(world));
        if (world.GetService<IWindowService>() == null) world.SetService<IWindowService>(h);
        if (world.GetService<IMessageBoxService>() == null) world.SetService<IMessageBoxService>(h);
        if (world.GetService<IWindowMessages>() == null) world.SetService<IWindowMessages>(h);
        return h;
    }
}

/// <summary>A window's content built from a template: told its parameter when opened and its messages.</summary>
public interface IStartupWindowContent
{
    void InitWindow(object? parameter);

    object? OnWindowMessage(WndMessaeID id, object?[] payload);
}

/// <summary>
/// Windows and message boxes kept as plain state (open keys with their parameters, the box stack with
/// captions and actions); every change is logged and a box's button can be pressed in code. A window
/// whose key has a template registered in the world is also built from it, and destroyed with it.
/// Stands in while no window manager is registered, and serves headless runs.
/// </summary>
public sealed class HeadlessWindows : IWindowService, IMessageBoxService
{
    private readonly List<(string Key, object? Parameter, StartupWindowLayer Layer)> _windows = new();
    private readonly Dictionary<string, SceneObject> _built = new(StringComparer.Ordinal);
    private readonly List<Box> _boxes = new();
    private readonly World? _world;

    public HeadlessWindows(World? world = null) => _world = world;

    /// <summary>The object built for an open window, or null when its key has no template.</summary>
    public SceneObject? GetBuilt(string key) => _built.TryGetValue(key, out var o) && !o.IsDestroyed ? o : null;

    /// <summary>Window messages sent, in order (key, id, payload).</summary>
    public List<(string Key, WndMessaeID Id, object?[] Payload)> SentMessages { get; } = new();

    /// <summary>Open windows, oldest first.</summary>
    public IReadOnlyList<(string Key, object? Parameter, StartupWindowLayer Layer)> OpenWindows => _windows;

    public IReadOnlyList<IMessageBox> OpenBoxes => _boxes;

    public bool IsIndicatorShown { get; private set; }

    /// <summary>Raised after a window opens (key, parameter).</summary>
    public event Action<string, object?>? WindowShown;

    public void ShowWindow(string key, object? parameter, StartupWindowLayer layer)
    {
        _windows.RemoveAll(w => w.Key == key);
        _windows.Add((key, parameter, layer));
        Log.Info($"window {key} opened ({layer}{(parameter == null ? "" : ", " + parameter)})");
        var built = GetBuilt(key);
        if (built == null && _world != null && _world.Templates.Has(key))
        {
            built = _world.Templates.Instantiate(key);
            if (built != null)
            {
                if (built.Parent == null) _world.DontDestroyOnLoad(built);
                _built[key] = built;
            }
        }
        foreach (var content in Contents(key)) content.InitWindow(parameter);
        WindowShown?.Invoke(key, parameter);
    }

    private IEnumerable<IStartupWindowContent> Contents(string key) =>
        GetBuilt(key)?.Components.OfType<IStartupWindowContent>().ToArray() ?? Enumerable.Empty<IStartupWindowContent>();

    private void Remove(Predicate<(string Key, object? Parameter, StartupWindowLayer Layer)> which)
    {
        foreach (var w in _windows.Where(w => which(w)).ToArray())
        {
            if (_built.Remove(w.Key, out var o)) _world?.Destroy(o);
        }
        _windows.RemoveAll(which);
    }

    public object? SendMessageToWindow(string key, WndMessaeID id, params object?[] payload)
    {
        if (!IsOpen(key))
        {
            Log.Warn(key + "  :找不到这个窗口，窗口接受消息失败.");
            return null;
        }
        SentMessages.Add((key, id, payload));
        object? answer = null;
        foreach (var content in Contents(key)) answer = content.OnWindowMessage(id, payload) ?? answer;
        return answer;
    }

    public void SendMessageToAllWindow(WndMessaeID id, params object?[] payload)
    {
        foreach (var (key, _, _) in _windows.ToArray()) SendMessageToWindow(key, id, payload);
    }

    public bool IsOpen(string key)
    {
        // Asked at every window message: a plain walk, no closure.
        foreach (var w in _windows)
            if (w.Key == key) return true;
        return false;
    }

    public void DestroyAllNormalWindows() => Remove(w => w.Layer == StartupWindowLayer.Normal);

    public void DestroyAllWindows()
    {
        Remove(_ => true);
        foreach (var b in _boxes.ToArray()) b.Close();
    }

    public void ShowIndicate(float hideTime) => IsIndicatorShown = true;

    public void HideIndicate() => IsIndicatorShown = false;

    public IMessageBox ShowMessageBox(string key, int buttonCount) => Open(key, buttonCount, notice: false);

    public IMessageBox ShowNoticeBox(string text, int buttonCount) => Open(text, buttonCount, notice: true);

    private Box Open(string content, int buttonCount, bool notice)
    {
        var box = new Box(this, content, Math.Clamp(buttonCount, 1, 2), notice);
        _boxes.Add(box);
        Log.Info($"message box \"{content}\" ({box.ButtonCount} button{(box.ButtonCount == 1 ? "" : "s")})");
        return box;
    }

    /// <summary>Presses a button of an open box as a click would.</summary>
    public static void Press(IMessageBox box, int button) => ((Box)box).Press(button);

    private sealed class Box : IMessageBox
    {
        private readonly HeadlessWindows _owner;
        private readonly Action?[] _actions = new Action?[2];
        private readonly bool[] _closeOnClick = { true, true };
        private readonly string[] _names = { "", "" };

        public Box(HeadlessWindows owner, string content, int buttons, bool notice)
        {
            _owner = owner;
            Content = content;
            ButtonCount = buttons;
            IsNotice = notice;
        }

        public string Content { get; }
        public bool IsNotice { get; }
        public int ButtonCount { get; }
        public bool IsOpen { get; private set; } = true;

        public IMessageBox SetButtonEvent(int button, Action? action, bool closeOnClick)
        {
            if (button is 0 or 1)
            {
                _actions[button] += action;
                _closeOnClick[button] = closeOnClick;
            }
            return this;
        }

        public IMessageBox SetButtonName(int button, string key)
        {
            if (button is 0 or 1) _names[button] = key;
            return this;
        }

        public string GetButtonName(int button) => button is 0 or 1 ? _names[button] : "";

        public void Close()
        {
            if (!IsOpen) return;
            IsOpen = false;
            _owner._boxes.Remove(this);
        }

        public void Press(int button)
        {
            if (!IsOpen || button < 0 || button >= ButtonCount) throw new InvalidOperationException($"box \"{Content}\" has no button {button} to press");
            if (_closeOnClick[button]) Close();
            _actions[button]?.Invoke();
        }
    }
}
