using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// The UI of one world: its canvases, the layout pass, pointer routing to the topmost hit, keyboard
/// focus, text measurement and the list of what to draw. Works without a window; with a window host
/// it also registers the overlay that draws the canvases.
/// Per frame, after the late updates: layout, then pointer events, then the focused field's keyboard.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly PointerRouter _pointer;
    private long _sequence;
    private IFocusable? _focused;

    private UiSystem(World world)
    {
        World = world;
        _pointer = new PointerRouter(this);
        bool headless = world.GetService<IHost>()?.IsHeadless ?? true;
        // The app may have looked the fonts up already, while its window was being created.
        Fonts = headless ? UiFonts.Approximate() : world.GetService<UiFonts>() ?? UiFonts.FromSettings(FontSettings.Default);
        world.FrameEnded += OnFrameEnded;
        var window = world.GetService<WindowHost>();
        if (window != null) window.AddOverlay(new RaylibUiOverlay(this));
    }

    /// <summary>The UI of <paramref name="world"/>, made on first use.</summary>
    public static UiSystem For(World world) => world.GetOrAddService(static w => new UiSystem(w));

    public World World { get; }

    /// <summary>The font faces and text metrics. Headless worlds measure with a fixed approximate metric.</summary>
    public UiFonts Fonts { get; set; }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True when the pointer was over a raycast target of some canvas this frame.</summary>
    public bool IsPointerOverUi { get; internal set; }

    // ---- canvases --------------------------------------------------------------------------------

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_sequence;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>The canvases that sort on their own, back to front.</summary>
    public IReadOnlyList<Canvas> SortingRoots => FillSortingRoots(new List<Canvas>());

    private static readonly Comparison<Canvas> s_sortingOrder = static (a, b) =>
    {
        int d = a.Layer.CompareTo(b.Layer);
        if (d == 0) d = a.SortOrder.CompareTo(b.SortOrder);
        if (d == 0) d = Depth(a.SceneObject).CompareTo(Depth(b.SceneObject));
        if (d == 0) d = a.Sequence.CompareTo(b.Sequence);
        return d;
    };

    private List<Canvas> FillSortingRoots(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsSortingRoot) into.Add(c);
        // A stable insertion sort: the list is short and mostly in order already, and List.Sort is not stable.
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            for (; j >= 0 && s_sortingOrder(into[j], x) > 0; j--) into[j + 1] = into[j];
            into[j + 1] = x;
        }
        return into;
    }

    // Reused by each pass of the frame (layout, raycast, drawing), which never run inside one another.
    private readonly List<Canvas> _layoutRoots = new(), _raycastRoots = new(), _drawRoots = new();

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    internal static bool IsSubSortingRoot(RectTransform rt) =>
        rt.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true };

    // ---- layout ----------------------------------------------------------------------------------

    /// <summary>Runs the layout groups of every canvas: sizes that fit their children first, then placement.</summary>
    public void UpdateLayout()
    {
        foreach (var root in FillSortingRoots(_layoutRoots))
        {
            if (!root.IsRoot) continue;
            Fit(root.Rect);
            Arrange(root.Rect);
        }
    }

    private static void Fit(RectTransform rt)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        foreach (var c in rt.ChildRects()) Fit(c);
        foreach (var g in rt.SceneObject.GetComponents<LayoutGroup>())
            if (g.IsActiveAndEnabled) g.FitToChildren();
    }

    private static void Arrange(RectTransform rt)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        foreach (var g in rt.SceneObject.GetComponents<LayoutGroup>())
            if (g.IsActiveAndEnabled) g.ArrangeChildren();
        foreach (var c in rt.ChildRects()) Arrange(c);
    }

    // ---- raycasts --------------------------------------------------------------------------------

    /// <summary>The topmost rectangle under a screen point that carries a raycast-target graphic, or null.</summary>
    public RectTransform? Raycast(Vector2 screen)
    {
        var roots = FillSortingRoots(_raycastRoots);
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (!root.IsRoot && !AncestorsBlockRaycasts(root.SceneObject.Parent)) continue;
            var hit = HitTest(root.Rect, screen, root.Rect.LocalRect, root.Rect.LocalToScreen);
            if (hit != null) return hit;
        }
        return null;
    }

    private static bool AncestorsBlockRaycasts(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            foreach (var g in o.GetComponents<CanvasGroup>())
                if (g.IsActiveAndEnabled && !g.BlocksRaycasts) return false;
        return true;
    }

    // The rectangle's local rect and matrix to screen come from its parent's, worked out on the way down.
    private static RectTransform? HitTest(RectTransform rt, Vector2 p, Rect local, Matrix3x2 toScreen)
    {
        var so = rt.SceneObject;
        if (!so.ActiveInHierarchy) return null;
        foreach (var g in so.GetComponents<CanvasGroup>())
            if (g.IsActiveAndEnabled && !g.BlocksRaycasts) return null;
        var mask = so.GetComponent<RectMask>();
        bool inside = Matrix3x2.Invert(toScreen, out var toLocal) && local.Contains(Vector2.Transform(p, toLocal));
        if (mask is { IsActiveAndEnabled: true } && !inside) return null;
        var children = so.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.IsDestroyed || !c.ActiveInHierarchy) continue;
            var crt = c.GetComponent<RectTransform>();
            if (crt == null || IsSubSortingRoot(crt)) continue;
            var (childLocal, childToScreen) = crt.PlaceUnder(local, toScreen);
            var hit = HitTest(crt, p, childLocal, childToScreen);
            if (hit != null) return hit;
        }
        if (!inside) return null;
        foreach (var g in so.GetComponents<Graphic>())
            if (g.RaycastTarget && g.IsActiveAndEnabled) return rt;
        return null;
    }

    /// <summary>The first active component of type <typeparamref name="T"/> on the object or above it.</summary>
    public static T? FindHandler<T>(RectTransform? from) where T : class
    {
        for (var o = from?.SceneObject; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    // ---- groups ----------------------------------------------------------------------------------

    /// <summary>The product of the alphas of every canvas group at or above the object.</summary>
    public float GroupAlpha(SceneObject o)
    {
        float a = 1f;
        for (SceneObject? p = o; p != null; p = p.Parent)
            foreach (var g in p.GetComponents<CanvasGroup>())
                if (g.IsActiveAndEnabled) a *= Math.Clamp(g.Alpha, 0f, 1f);
        return a;
    }

    /// <summary>False when a canvas group at or above the object switches interaction off.</summary>
    public bool GroupsAllowInteraction(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            foreach (var g in p.GetComponents<CanvasGroup>())
                if (g.IsActiveAndEnabled && !g.Interactable) return false;
        return true;
    }

    // ---- focus -----------------------------------------------------------------------------------

    /// <summary>The control that receives typed text, or null.</summary>
    public IFocusable? Focused => _focused;

    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(target, _focused)) return;
        var old = _focused;
        _focused = target;
        if (old != null) Safe(old.OnBlur, "blur");
        if (target != null) Safe(target.OnFocus, "focus");
    }

    internal static void Safe(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Error($"UI {what} handler failed: {ex}");
        }
    }

    // ---- frame -----------------------------------------------------------------------------------

    private void OnFrameEnded()
    {
        if (World.IsShutDown) return;
        UpdateLayout();
        _pointer.Process(World.Input);
        if (_focused is Component { IsActiveAndEnabled: false }) SetFocus(null);
        if (_focused is { } f) Keyboard(f, World.Input);
    }

    // Apart from the frame's step, so the handler's closure is made only while a field has the focus.
    private static void Keyboard(IFocusable f, IInput input) => Safe(() => f.OnKeyboard(input), "keyboard");

    /// <summary>Lays out and lists everything the canvases draw this frame, back to front.</summary>
    public UiDrawList BuildDrawList() => BuildDrawList(new UiDrawList(this));

    /// <summary>Like <see cref="BuildDrawList()"/>, refilling <paramref name="list"/> (its commands are reused).</summary>
    public UiDrawList BuildDrawList(UiDrawList list)
    {
        UpdateLayout();
        list.Reset();
        foreach (var root in FillSortingRoots(_drawRoots)) list.AddCanvas(root);
        return list;
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle.</summary>
public sealed class RectMask : UiBehaviour
{
}
