using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Ui;

/// <summary>
/// Keyboard and gamepad control of the windows. The front window that has buttons a click could reach
/// takes the keys: arrows, the d-pad or the left stick move a highlight between its buttons and toggles,
/// Enter, Space or the south button (A) presses the highlighted one, Escape or the east button (B) runs the
/// window's <see cref="WndBase.OnEscape"/> (its back or exit button unless it has its own), and Q / E or the
/// shoulders run <see cref="WndBase.OnClickQE"/> with <see cref="ShoulderStep"/> set to -1 or +1.
/// A window whose <see cref="WndBase.KeyNavigationRoot"/> is null (a match in play) keeps the keys for its own
/// controls; of these only the pause key (Escape, the pad's start button) reaches its <see cref="WndBase.OnEscape"/>.
/// Nothing happens while a text field has the focus, and a window that came to the front this frame takes
/// keys from the next frame, so the key that opened it does not also answer it.
/// The highlight frame shows only after a key or pad press and hides again when the mouse moves; the first
/// arrow or press after the mouse only shows it.
/// One per world, on the window manager's object; read through the action layer.
/// </summary>
public sealed class UiKeyNavigation : Component
{
    public const string FrameName = "KeyFocusFrame";
    public const float FirstRepeat = 0.45f;
    public const float Repeat = 0.15f;
    private const float StickDeadZone = 0.5f;
    public static readonly Color FrameColor = new(1f, 0.84f, 0.2f);

    private InputActionAsset? _actions;
    private InputAction? _navigate, _submit, _cancel, _pause, _previous, _next;
    private bool _submitHeld, _cancelHeld, _pauseHeld, _previousHeld, _nextHeld;
    private Vector2 _heldDirection;
    private double _repeatAt;
    private WndBase? _front;
    private RectTransform? _frame;

    /// <summary>-1 while <see cref="WndBase.OnClickQE"/> runs for Q or the left shoulder, +1 for E or the right shoulder, else 0.</summary>
    public int ShoulderStep { get; private set; }

    /// <summary>True after a key or pad press, until the mouse moves: the highlight frame is shown.</summary>
    public bool KeysInUse { get; private set; }

    /// <summary>The window that took the keys in the last frame.</summary>
    public WndBase? FrontWindow => _front is { IsDestroyed: false } ? _front : null;

    /// <summary>The highlighted control, when it is still one the front window offers.</summary>
    public Selectable? Selected { get; private set; }

    public static UiKeyNavigation? Of(World world) => world.GetService<UiKeyNavigation>();

    protected override void Awake()
    {
        World.SetService(this);
        _actions = InputActionAsset.FromJson(UiNavigationActions.Json, InputSystem.Of(World));
        _navigate = _actions.FindAction("UI/Navigate", true);
        _submit = _actions.FindAction("UI/Submit", true);
        _cancel = _actions.FindAction("UI/Cancel", true);
        _pause = _actions.FindAction("UI/Pause", true);
        _previous = _actions.FindAction("UI/Previous", true);
        _next = _actions.FindAction("UI/Next", true);
        _actions.Enable();
    }

    protected override void OnDestroy() => _actions?.Dispose();

    protected override void Update()
    {
        var input = World.Input;
        if (input.MouseDelta != Vector2.Zero || input.GetMouseButtonDown(MouseButton.Left)) KeysInUse = false;

        var manager = UIManager.Instance;
        bool submit = Edge(_submit, ref _submitHeld), cancel = Edge(_cancel, ref _cancelHeld), pause = Edge(_pause, ref _pauseHeld);
        bool previous = Edge(_previous, ref _previousHeld), next = Edge(_next, ref _nextHeld);
        var direction = NavigationStep();
        if (manager == null || manager.IsDestroyed || UiSystem.For(World).Focused != null)
        {
            ShowFrame(null);
            return;
        }

        // A window new at the front answers from the next frame on, so the key that opened it does not
        // also answer it.
        bool changed = LayersChanged(manager);
        if (changed) submit = cancel = pause = previous = next = false;
        if (changed) direction = Vector2.Zero;
        bool pressed = direction != Vector2.Zero || submit || cancel || pause || previous || next;
        // Nothing to look at: no key, no frame shown, the same windows as before.
        if (!pressed && !changed && !KeysInUse)
        {
            ShowFrame(null);
            return;
        }

        var (front, controls) = FrontWindowAndControls(manager);
        if (front != _front)
        {
            _front = front;
            Selected = null;
        }
        if (front == null || controls.Count == 0)
        {
            // A window that keeps its keys hears only the pause key (Escape, the pad's start button).
            Selected = null;
            ShowFrame(null);
            if (pause) front?.OnEscape();
            return;
        }

        if (Selected == null || !controls.Contains(Selected))
        {
            Selected = null;
            front.DefaultSelect(controls.Count > 0 ? controls[0] : null);
            if (manager.currentSelectedGameObject?.GetComponent<Selectable>() is { } chosen && controls.Contains(chosen)) Selected = chosen;
            else if (controls.Count > 0) Selected = controls[0];
        }

        // The first arrow or press after the mouse only shows where the highlight is.
        bool reveal = !KeysInUse;
        if (pressed) KeysInUse = true;
        if (!reveal && direction != Vector2.Zero && Selected != null && Neighbour(Selected, controls, direction) is { } to) Select(front, to, manager);

        if (submit && Selected != null) { if (!reveal) Press(Selected); }
        else if (cancel) front.OnEscape();
        else if (previous || next)
        {
            ShoulderStep = previous ? -1 : 1;
            try { front.OnClickQE(); }
            finally { ShoulderStep = 0; }
        }
        ShowFrame(KeysInUse && Selected is { IsDestroyed: false } s && s.SceneObject.ActiveInHierarchy ? s : null);
    }

    private readonly SceneObject?[] _layerFronts = new SceneObject?[4];

    /// <summary>Whether the front shown window of any layer differs from the last frame's (and remembers the new ones).</summary>
    private bool LayersChanged(UIManager manager)
    {
        bool changed = false;
        for (int l = 0; l < _layerFronts.Length; l++)
        {
            var layer = manager.RootOf(LayerAt(l));
            SceneObject? top = null;
            for (int i = layer.Children.Count - 1; i >= 0 && top == null; i--)
                if (layer.Children[i] is { IsDestroyed: false, ActiveSelf: true } c) top = c;
            if (top != _layerFronts[l]) changed = true;
            _layerFronts[l] = top;
        }
        return changed;
    }

    /// <summary>The layers from the front: message boxes, tips, pop-ups, screens.</summary>
    private static Enum_WindowType LayerAt(int fromFront) => fromFront switch
    {
        0 => Enum_WindowType.MessageBoxWindow,
        1 => Enum_WindowType.TipsWindow,
        2 => Enum_WindowType.PopWindow,
        _ => Enum_WindowType.NormalWindow,
    };

    private void Select(WndBase window, Selectable to, UIManager manager)
    {
        Selected = to;
        window.SetHightLight(to);
        manager.SetSelectedGameObject(to.SceneObject);
    }

    private static bool Edge(InputAction? action, ref bool held)
    {
        bool now = action?.IsPressed() == true;
        bool down = now && !held;
        held = now;
        return down;
    }

    /// <summary>The direction to move this frame (screen axes, y down): on the press, then repeating while held.</summary>
    private Vector2 NavigationStep()
    {
        var v = _navigate?.ReadValue<Vector2>() ?? Vector2.Zero;
        Vector2 d = Vector2.Zero;
        if (v.Length() >= StickDeadZone)
            d = MathF.Abs(v.X) >= MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0f) : new Vector2(0f, -MathF.Sign(v.Y));
        double now = World.Time.UnscaledTime;
        if (d == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return d;
        }
        if (d != _heldDirection)
        {
            _heldDirection = d;
            _repeatAt = now + FirstRepeat;
            return d;
        }
        if (now < _repeatAt) return Vector2.Zero;
        _repeatAt = now + Repeat;
        return d;
    }

    /// <summary>
    /// The front window that takes keys, and the controls of it a click could reach now, in reading order
    /// (top to bottom, then left to right). Layers are searched from the message boxes down to the screens;
    /// a window without reachable controls is passed over, a window that keeps its keys ends the search
    /// (it comes back with no controls). The list of no controls is kept and shared: read it, do not fill it.
    /// </summary>
    public (WndBase? Window, List<Selectable> Controls) FrontWindowAndControls(UIManager manager)
    {
        var ui = UiSystem.For(World);
        for (int l = 0; l < _layerFronts.Length; l++)
        {
            var layer = manager.RootOf(LayerAt(l));
            for (int i = layer.Children.Count - 1; i >= 0; i--)
            {
                var child = layer.Children[i];
                if (child.IsDestroyed || !child.ActiveInHierarchy || child.GetComponent<WndBase>() is not { IsActiveAndEnabled: true } window) continue;
                var root = window.KeyNavigationRoot;
                if (root == null) return (window, _noControls);
                var controls = ReachableControls(ui, root);
                if (controls.Count > 0) return (window, controls);
            }
        }
        return (null, _noControls);
    }

    // The controls of no window, one list for every answer without any (a match's windows coming and going make none).
    private readonly List<Selectable> _noControls = new(0);

    private static List<Selectable> ReachableControls(UiSystem ui, SceneObject root)
    {
        var list = new List<(Selectable S, Rect R)>();
        foreach (var s in root.GetComponentsInChildren<Selectable>())
        {
            if (s is not (Button or Toggle) || !s.IsActiveAndEnabled || !s.IsInteractable()) continue;
            var rt = s.SceneObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.ScreenRect;
            // Only what a click at its centre would reach: not covered, masked away or off screen.
            if (UiSystem.FindHandler<Selectable>(ui.Raycast(r.Center)) != s) continue;
            list.Add((s, r));
        }
        return list.OrderBy(e => MathF.Round(e.R.Center.Y / 8f)).ThenBy(e => e.R.Center.X).Select(e => e.S).ToList();
    }

    /// <summary>The nearest control in a direction: distance along it, with the sideways offset counting double.</summary>
    public static Selectable? Neighbour(Selectable from, IReadOnlyList<Selectable> controls, Vector2 direction)
    {
        var c = from.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in controls)
        {
            if (s == from) continue;
            var v = s.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center - c;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float side = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2f * side;
            if (score < bestScore) (best, bestScore) = (s, score);
        }
        return best;
    }

    /// <summary>Presses a control as a click would: a button's click, a toggle's switch.</summary>
    public static void Press(Selectable s)
    {
        if (!s.IsInteractable()) return;
        if (s is Button b) b.OnClick.Invoke();
        else if (s is Toggle t) t.IsOn = !t.IsOn;
    }

    // ---- the highlight frame: four bars around the control, drawn over it ----

    private void ShowFrame(Selectable? on)
    {
        if (on == null)
        {
            if (_frame is { IsDestroyed: false }) _frame.SceneObject.SetActive(false);
            return;
        }
        var rect = on.SceneObject.GetComponent<RectTransform>()!;
        if (_frame == null || _frame.IsDestroyed) _frame = BuildFrame(rect);
        if (_frame.SceneObject.Parent != on.SceneObject) _frame.SceneObject.SetParent(on.SceneObject, worldPositionStays: false);
        _frame.Stretch(-5f, -5f, -5f, -5f);
        _frame.SceneObject.SetAsLastSibling();
        _frame.SceneObject.SetActive(true);
    }

    private static RectTransform BuildFrame(RectTransform parent)
    {
        var frame = UiFactory.Create(parent, FrameName);
        const float t = 4f;
        void Bar(string name, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
        {
            var bar = UiFactory.Image(frame, name, FrameColor);
            bar.RaycastTarget = false;
            bar.Rect.AnchorMin = min;
            bar.Rect.AnchorMax = max;
            bar.Rect.OffsetMin = offsetMin;
            bar.Rect.OffsetMax = offsetMax;
        }
        Bar("Top", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -t), Vector2.Zero);
        Bar("Bottom", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, t));
        Bar("Left", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(t, 0f));
        Bar("Right", new Vector2(1f, 0f), Vector2.One, new Vector2(-t, 0f), Vector2.Zero);
        return frame;
    }
}
