using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;

namespace Tennis.Game.Ui;

/// <summary>The layer a window is opened on.</summary>
public enum Enum_WindowType
{
    NormalWindow = 0,
    PopWindow = 1,
    TipsWindow = 2,
    MessageBoxWindow = 3,
    NewbeeGuide = 4,
}

/// <summary>
/// The window manager: every screen, pop-up, message box and loading window is opened through
/// <see cref="ShowWindow"/> by its key (the asset path of its template) and addressed afterwards only
/// through numbered window messages. Normal, pop-up and guide windows are registered (one live window
/// per key, reused while it lives); tips and message boxes never are, so every call makes a new one.
/// It owns the four layer roots under the window canvas, a busy indicator, a full-screen input
/// blocker and a sprite-atlas cache. One per world, kept across scene loads.
/// </summary>
public sealed partial class UIManager : SingletonComponent<UIManager>
{
    // Keys are asset paths; callers write some with the template's file extension ("….prefab") and
    // some without, so the registry compares them without it.
    private readonly Dictionary<string, WndBase> _windows = new(WindowKeyComparer.Instance);

    // The windows as broadcasts walk them: the runtime makes a dictionary's value view at its first ask.
    private readonly Dictionary<string, WndBase>.ValueCollection _windowValues;

    public UIManager() => _windowValues = _windows.Values;

    /// <summary>The registry: key to the live window registered under it.</summary>
    public IReadOnlyDictionary<string, WndBase> dic_Windows => _windows;

    public int RegisteredCount => _windows.Count;

    /// <summary>A full-screen background image, hidden when the manager wakes.</summary>
    public Image? img_bg { get; internal set; }

    public SceneObject go_depthRootNormal { get; internal set; } = null!;
    public SceneObject go_depthRootPop { get; internal set; } = null!;
    public SceneObject go_depthRootTips { get; internal set; } = null!;
    public SceneObject go_depthRootMessageBox { get; internal set; } = null!;

    /// <summary>Full-screen input blocker: active means every click is swallowed.</summary>
    public SceneObject go_buttonBlock { get; internal set; } = null!;

    /// <summary>The busy indicator (a spinner).</summary>
    public SceneObject go_loadingIndicate { get; internal set; } = null!;

    /// <summary>Key of the most recently opened registered window, or of the top Normal window after a window is destroyed.</summary>
    public string CurrentWndKey { get; private set; } = "";

    public string LastWndKey { get; private set; } = "";

    /// <summary>The window treated as active (bookkeeping for controller navigation).</summary>
    public WndBase? currentActiveWindow { get; private set; }

    /// <summary>The canvas of the manager's object, taken in its first frame.</summary>
    public Canvas? mCanvas { get; private set; }

    /// <summary>The object selected for controller navigation.</summary>
    public SceneObject? currentSelectedGameObject { get; private set; }

    protected override void OnAwake()
    {
        if (SceneObject.Parent == null) World.DontDestroyOnLoad(SceneObject);
        img_bg?.SceneObject.SetActive(false);
        RegisterServices();
    }

    protected override void Start() => mCanvas = GetComponent<Canvas>();

    protected override void OnDestroyed()
    {
        _windows.Clear();
        dic_atlas.Clear();
    }

    private static UIManager? Live => Instance is { IsDestroyed: false } m && !m.World.IsShutDown ? m : null;

    // ---- opening ----

    /// <summary>
    /// Opens a window, or shows again the one registered under the key: the template is loaded and
    /// instantiated when needed, put on its layer, registered (Normal, Pop and guide windows), told its
    /// parameter through <see cref="WndBase.InitWindow"/>, its content shown and brought to the front.
    /// Returns the window, or null (logged) for an empty key, no manager or a missing template.
    /// </summary>
    public static WndBase? ShowWindow(string wndKey, object? param = null, Enum_WindowType wndType = Enum_WindowType.NormalWindow,
        bool needFreshCurrWindow = true, bool cache = true)
    {
        var m = Live;
        if (m == null || string.IsNullOrEmpty(wndKey))
        {
            Log.Error("wndKey为空");
            return null;
        }
        return m.Show(wndKey, param, wndType, needFreshCurrWindow, cache);
    }

    private WndBase? Show(string wndKey, object? param, Enum_WindowType wndType, bool needFreshCurrWindow, bool cache)
    {
        WndBase? wnd = null;
        if (cache && _windows.TryGetValue(wndKey, out var known) && IsAlive(known))
        {
            known.SceneObject.SetActive(true);
            wnd = known;
        }
        if (wnd == null)
        {
            var o = WindowTemplates.Instantiate(World, wndKey, null);
            if (o == null)
            {
                Log.Error("Can't find the asset in path:" + wndKey);
                return null;
            }
            wnd = o.GetComponent<WndBase>() ?? StartupContentWindow.Adopt(o);
            if (wnd == null)
            {
                Log.Error("the template at " + wndKey + " carries no window");
                World.Destroy(o);
                return null;
            }
        }
        wnd.SceneObject.SetParent(RootOf(wndType), worldPositionStays: false);
        if (IsRegisteredType(wndType))
        {
            _windows[wndKey] = wnd;
            LastWndKey = CurrentWndKey;
            CurrentWndKey = wndKey;
        }
        wnd.SetWndKey(wndKey);
        wnd.SetWndType(wndType);
        Guard(wnd, () => wnd.InitWindow(new[] { param }), "InitWindow");
        if (wnd.go_AnimRoot != null) wnd.ActiveAnimRoot();
        Guard(wnd, wnd.StartShowAnim, "OnAnimOnStart");
        wnd.SceneObject.SetAsLastSibling();
        if (needFreshCurrWindow) currentActiveWindow = wnd;
        return wnd;
    }

    private static bool IsRegisteredType(Enum_WindowType type) =>
        type is Enum_WindowType.NormalWindow or Enum_WindowType.PopWindow or Enum_WindowType.NewbeeGuide;

    /// <summary>The root of a layer. Guide windows have no root of their own and go on the pop-up layer.</summary>
    public SceneObject RootOf(Enum_WindowType type) => type switch
    {
        Enum_WindowType.NormalWindow => go_depthRootNormal,
        Enum_WindowType.TipsWindow => go_depthRootTips,
        Enum_WindowType.MessageBoxWindow => go_depthRootMessageBox,
        _ => go_depthRootPop,
    };

    private static bool IsAlive(WndBase w) => !w.IsDestroyed && !w.SceneObject.IsDestroyed;

    private static object? Guard(WndBase w, Func<object?> call, string what)
    {
        try
        {
            return call();
        }
        catch (Exception ex)
        {
            Log.Error($"{w.GetType().Name}.{what} of '{w.wndKey}' failed: {ex}");
            return null;
        }
    }

    private static void Guard(WndBase w, Action call, string what) => Guard(w, () => { call(); return null; }, what);

    // ---- messages ----

    /// <summary>
    /// Delivers one message to the window registered under the key and returns its answer; a key with
    /// no live window gets a warning and null.
    /// </summary>
    public static object? SendMessageToWindow(string wndKey, WndMessaeID messageID, params object?[] message)
    {
        var m = Live;
        if (m != null && m.TryGetLive(wndKey, out var wnd))
        {
            // Guarded in place: a message sent every shot makes no closure, and no text unless it fails.
            try
            {
                return wnd.OnWindowMessage(messageID, message ?? Array.Empty<object?>());
            }
            catch (Exception ex)
            {
                Log.Error($"{wnd.GetType().Name}.OnWindowMessage({messageID}) of '{wnd.wndKey}' failed: {ex}");
                return null;
            }
        }
        if (Log.IsOn(LogLevel.Warning)) Log.Warn("wndKey:" + wndKey + " messageID:" + messageID + "  :找不到这个窗口，窗口接受消息失败.");
        return null;
    }

    /// <summary>
    /// Whether <see cref="SendMessageToWindow"/> to the key would reach a live window (or log that none is
    /// there); when false a sender may skip making its payload.
    /// </summary>
    public static bool Reaches(string wndKey) => (Live is { } m && m.TryGetLive(wndKey, out _)) || Log.IsOn(LogLevel.Warning);

    /// <summary>
    /// Delivers one message to every registered window, hidden ones included, in registry order; answers
    /// are dropped. The windows registered when the broadcast starts receive it, so a handler may open or
    /// close windows; one that was destroyed meanwhile is skipped.
    /// </summary>
    public static void SendMessageToAllWindow(WndMessaeID messageID, params object?[] message)
    {
        var m = Live;
        if (m == null) return;
        var payload = message ?? Array.Empty<object?>();
        // The windows registered now, in a list kept for each level of broadcasts (a handler may broadcast
        // too); guarded in place: a broadcast at every point makes no copy, closure or text unless one fails.
        if (m._broadcastDepth == m._broadcasts.Count) m._broadcasts.Add(new List<WndBase>());
        var registered = m._broadcasts[m._broadcastDepth++];
        try
        {
            foreach (var wnd in m._windowValues) registered.Add(wnd);
            foreach (var wnd in registered)
            {
                if (!IsAlive(wnd)) continue;
                try
                {
                    wnd.OnWindowMessage(messageID, payload);
                }
                catch (Exception ex)
                {
                    Log.Error($"{wnd.GetType().Name}.OnWindowMessage({messageID}) of '{wnd.wndKey}' failed: {ex}");
                }
            }
        }
        finally
        {
            registered.Clear();
            m._broadcastDepth--;
        }
    }

    // Two levels (a handler may broadcast too) with room for every window of a match, made with the manager:
    // the first broadcast of a match (its first point hides the controls) then makes no list.
    private const int BroadcastRoom = 32;
    private readonly List<List<WndBase>> _broadcasts = [new(BroadcastRoom), new(BroadcastRoom)];
    private int _broadcastDepth;

    object? IWindowMessages.SendMessageToWindow(string windowKey, WndMessaeID id, params object?[] data) => SendMessageToWindow(windowKey, id, data);

    void IWindowMessages.SendMessageToAllWindow(WndMessaeID id, params object?[] data) => SendMessageToAllWindow(id, data);

    /// <summary>The live window registered under the key; a registered window destroyed by other means counts as absent.</summary>
    public bool TryGetLive(string wndKey, out WndBase wnd)
    {
        if (_windows.TryGetValue(wndKey ?? "", out wnd!) && IsAlive(wnd)) return true;
        if (wnd != null) _windows.Remove(wndKey!);
        wnd = null!;
        return false;
    }

    /// <summary>Removes the key of <paramref name="wnd"/> from the registry when that window is the one registered under it.</summary>
    internal void Unregister(WndBase wnd)
    {
        if (_windows.TryGetValue(wnd.wndKey, out var registered) && ReferenceEquals(registered, wnd)) _windows.Remove(wnd.wndKey);
    }

    // ---- destroying ----

    /// <summary>Destroys at once every window of the Normal, Pop and MessageBox layers and empties the registry; the Tips layer stays.</summary>
    public static void DestroyAllWindows()
    {
        var m = Live;
        if (m == null) return;
        CommonTool.DestroyAllChildGameObjects(m.go_depthRootNormal);
        CommonTool.DestroyAllChildGameObjects(m.go_depthRootPop);
        CommonTool.DestroyAllChildGameObjects(m.go_depthRootMessageBox);
        m._windows.Clear();
        m.currentActiveWindow = null;
    }

    /// <summary>Destroys and unregisters every shown Normal window; hidden ones stay, registered.</summary>
    public static void DestroyAllNormalWindows() => Live?.DestroyNormalWindows(except: null);

    /// <summary>The same, sparing the main menu.</summary>
    public static void DestroyAllWindowsExceptMenu() => Live?.DestroyNormalWindows(except: WndBase.MenuWindowKey);

    private void DestroyNormalWindows(string? except)
    {
        foreach (var wnd in ActiveWindowsUnder(go_depthRootNormal).ToArray())
        {
            if (except != null && WindowKeyComparer.Instance.Equals(wnd.wndKey, except)) continue;
            Unregister(wnd);
            wnd.DestoryItSelfNow();
        }
    }

    /// <summary>Destroys the first hidden window under the Normal root, when there is one.</summary>
    public void DestoryTempWindow()
    {
        foreach (var child in go_depthRootNormal.Children.ToArray())
        {
            if (child.ActiveSelf || child.IsDestroyed) continue;
            child.GetComponent<WndBase>()?.DestoryItSelfNow();
            return;
        }
    }

    // ---- the front window ----

    private static IEnumerable<WndBase> ActiveWindowsUnder(SceneObject root) =>
        root.GetComponentsInChildren<WndBase>().Where(w => w.IsActiveAndEnabled);

    /// <summary>The front message box while any exists, else the front shown Normal window, else null.</summary>
    public WndBase? GetLastWnd()
    {
        if (go_depthRootMessageBox.Children.Count > 0) return ActiveWindowsUnder(go_depthRootMessageBox).LastOrDefault();
        if (go_depthRootNormal.Children.Count > 0) return ActiveWindowsUnder(go_depthRootNormal).LastOrDefault();
        return null;
    }

    /// <summary>The front shown window under the Normal root.</summary>
    public WndBase? GetNormalRootCurrentWnd() => ActiveWindowsUnder(go_depthRootNormal).LastOrDefault();

    public void RefrushCurrentActiveWindow() => currentActiveWindow = GetLastWnd();

    public void SetCurrentActiveWindow(WndBase? wnd) => currentActiveWindow = wnd;

    /// <summary>Brings the window to the front of its layer and makes it the active window.</summary>
    public void SetAsLastSibling(WndBase wnd)
    {
        wnd.SceneObject.SetAsLastSibling();
        currentActiveWindow = wnd;
    }

    public void SetAsFirstSibling(WndBase wnd) => wnd.SceneObject.SetAsFirstSibling();

    /// <summary>True when no message box is open.</summary>
    public bool CheckDepthMessageEmpty() => go_depthRootMessageBox.Children.Count == 0;

    public SceneObject GetNormalUIRoot() => go_depthRootNormal;

    public RectTransform GetNormalRootRectTransform() => go_depthRootNormal.GetComponent<RectTransform>()!;

    public void SetCurrentWndKey(string key) => CurrentWndKey = key ?? "";

    public void SetLastWndKey(string key) => LastWndKey = key ?? "";

    /// <summary>Selects an object for controller navigation (null clears the selection).</summary>
    public void SetSelectedGameObject(SceneObject? o) => currentSelectedGameObject = o;

    /// <summary>
    /// Switches the window canvas on or off. Screen points become canvas positions through each
    /// rectangle's <see cref="RectTransform.ScreenToLocal"/>, so no separate window camera exists.
    /// </summary>
    public static void SetCameraEnable(bool enable)
    {
        var m = Live;
        var canvas = m?.mCanvas ?? m?.GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = enable;
    }
}

/// <summary>
/// Compares window keys as asset paths, as <see cref="TemplateRegistry.Normalize"/> makes them: exact text
/// with either slash, ignoring surrounding spaces and a trailing file extension. Every window message looks
/// its key up, so this reads the keys where they stand and makes no normalized copy.
/// </summary>
internal sealed class WindowKeyComparer : IEqualityComparer<string>
{
    public static readonly WindowKeyComparer Instance = new();

    public bool Equals(string? x, string? y)
    {
        if (x == null || y == null) return x == y;
        var a = Stem(x);
        var b = Stem(y);
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (Slash(a[i]) != Slash(b[i])) return false;
        return true;
    }

    public int GetHashCode(string obj)
    {
        var hash = new HashCode();
        foreach (char c in Stem(obj)) hash.Add(Slash(c));
        return hash.ToHashCode();
    }

    private static char Slash(char c) => c == '\\' ? '/' : c;

    // The key without surrounding spaces and without an extension after its last path separator.
    private static ReadOnlySpan<char> Stem(string key)
    {
        var p = key.AsSpan().Trim();
        int slash = p.LastIndexOfAny('/', '\\');
        int dot = p.LastIndexOf('.');
        return dot > slash && dot > 0 ? p[..dot] : p;
    }
}
