using System.Numerics;

namespace Tennis.Engine;

public enum UiDrawKind { Fill, Sprite, Text, Triangle }

/// <summary>
/// One thing to draw: a rectangle in a UI object's own space (y up) with the matrix that takes it to
/// screen pixels, and the screen rectangle it is clipped to, if any.
/// </summary>
public sealed class UiDrawCommand
{
    public UiDrawKind Kind { get; internal set; }
    public RectTransform Source { get; internal set; } = null!;
    public Matrix3x2 Transform { get; internal set; }
    public Rect Local { get; internal set; }
    public Color Color { get; internal set; }
    public Rect? Clip { get; internal set; }

    /// <summary>For sprites: the image, how it is drawn, and which part of it (0..1, y up) fills <see cref="Local"/>.</summary>
    public UiSprite? Sprite { get; internal set; }
    public ImageType ImageType { get; internal set; }
    public Rect Uv { get; internal set; } = FullUv;

    internal static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>For text: the laid-out glyphs, relative to the top left of <see cref="Local"/>, y down.</summary>
    public TextLayout? Text { get; internal set; }

    /// <summary>For triangles: the three corners in the object's own space (y up).</summary>
    public Vector2 P0 { get; internal set; }
    public Vector2 P1 { get; internal set; }
    public Vector2 P2 { get; internal set; }
}

/// <summary>
/// Everything the canvases draw in one frame, back to front: canvases in sorting order, and within one,
/// each object before its children and children in sibling order. Rectangle masks clip what is below them.
/// Built without a window, so tests can see what would be drawn.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();
    // Commands of earlier fills, taken again by the next (a list refilled every frame allocates nothing).
    private readonly List<UiDrawCommand> _spare = new();
    private Rect? _clip;
    private RectTransform _current = null!;

    /// <summary>An empty list, to be refilled frame after frame by <see cref="UiSystem.BuildDrawList(UiDrawList)"/>.</summary>
    public UiDrawList(UiSystem ui) => Ui = ui;

    public UiSystem Ui { get; }
    public ListView<UiDrawCommand> Commands => new(_commands);

    /// <summary>Empties the list, keeping its commands for the next fill.</summary>
    internal void Reset()
    {
        int drawn = _commands.Count;
        _spare.AddRange(_commands);
        _commands.Clear();
        // Commands kept by the rule of Rooms: a panel shown later (the rest break's) finds them made.
        if (!Rooms.Short(_spare.Count, drawn)) return;
        int room = 2 * drawn;
        _spare.Capacity = Math.Max(_spare.Capacity, room);
        _commands.Capacity = Math.Max(_commands.Capacity, room);
        while (_spare.Count < room) _spare.Add(new UiDrawCommand());
    }

    private UiDrawCommand Next(UiDrawKind kind, RectTransform space, Rect local, Color color)
    {
        UiDrawCommand cmd;
        if (_spare.Count > 0)
        {
            cmd = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else cmd = new UiDrawCommand();
        cmd.Kind = kind;
        cmd.Source = space;
        cmd.Transform = ReferenceEquals(space, _current) ? _currentToScreen : space.LocalToScreen;
        cmd.Local = local;
        cmd.Color = color;
        cmd.Clip = _clip;
        cmd.Sprite = null;
        cmd.ImageType = default;
        cmd.Uv = UiDrawCommand.FullUv;
        cmd.Text = null;
        _commands.Add(cmd);
        return cmd;
    }

    internal void AddCanvas(Canvas root)
    {
        _clip = null;
        Visit(root.Rect, root.Rect.LocalToScreen, null);
    }

    // The matrix to screen of the object being visited, taken from its parent's on the way down.
    private Matrix3x2 _currentToScreen;

    // parentLocal: the parent's local rectangle as its children are placed in it (null for a canvas, which is
    // placed on its own), so each level is resolved from the one above instead of climbing to the root.
    private void Visit(RectTransform rt, Matrix3x2 toScreen, Rect? parentLocal)
    {
        var so = rt.SceneObject;
        if (!so.ActiveInHierarchy) return;
        foreach (var g in so.GetComponents<CanvasGroup>())
            if (g.IsActiveAndEnabled && g.Alpha <= 0f) return;
        _current = rt;
        _currentToScreen = toScreen;
        var trace = Ui.World.AllocationTrace;
        foreach (var c in so.Components)
        {
            if (c is IUiDrawable d && c.IsActiveAndEnabled)
            {
                try
                {
                    long a = AllocationTrace.Begin(trace);
                    d.Draw(this);
                    trace?.End("ui draw", c, a);
                }
                catch (Exception ex)
                {
                    Log.Error($"drawing {c.GetType().Name} on '{so.Name}' failed: {ex.Message}");
                }
            }
        }
        var outer = _clip;
        if (so.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var r = rt.ScreenRect;
            _clip = outer is { } o ? o.Intersect(r) : r;
        }
        // By index, in case a drawable adds or removes a child while it draws.
        var children = so.Children;
        Rect local = default;
        bool placed = false;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].IsDestroyed || !children[i].ActiveInHierarchy || children[i].GetComponent<RectTransform>() is not { } child) continue;
            if (UiSystem.IsSubSortingRoot(child)) continue;
            // Resolved after the drawables ran, which may have resized this rectangle.
            if (!placed)
            {
                local = parentLocal is { } p ? rt.LocalRectIn(p) : rt.LocalRect;
                placed = true;
            }
            Visit(child, child.PlaceUnder(local, toScreen).ToScreen, local);
        }
        _clip = outer;
    }

    /// <summary>A solid rectangle in the current object's space.</summary>
    public void Fill(Rect local, Color color)
    {
        if (color.A <= 0f || local.Width <= 0f || local.Height <= 0f) return;
        Next(UiDrawKind.Fill, _current, local, color);
    }

    /// <summary>A solid rectangle in another object's space (carets and selections in a field's text).</summary>
    public void FillIn(RectTransform space, Rect local, Color color)
    {
        if (color.A <= 0f || local.Width <= 0f || local.Height <= 0f) return;
        Next(UiDrawKind.Fill, space, local, color);
    }

    public void Sprite(Rect local, UiSprite sprite, Color color, ImageType type, Rect uv)
    {
        if (color.A <= 0f || local.Width <= 0f || local.Height <= 0f) return;
        var cmd = Next(UiDrawKind.Sprite, _current, local, color);
        cmd.Sprite = sprite;
        cmd.ImageType = type;
        cmd.Uv = uv;
    }

    /// <summary>A solid triangle in the current object's space; <see cref="UiDrawCommand.Local"/> is its bounding box.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A <= 0f) return;
        float x = MathF.Min(a.X, MathF.Min(b.X, c.X)), y = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        var bounds = new Rect(x, y, MathF.Max(a.X, MathF.Max(b.X, c.X)) - x, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - y);
        var cmd = Next(UiDrawKind.Triangle, _current, bounds, color);
        (cmd.P0, cmd.P1, cmd.P2) = (a, b, c);
    }

    /// <summary>Laid-out text in a box of the current object; <paramref name="tint"/> multiplies every glyph's colour.</summary>
    public void Text(Rect box, TextLayout layout, Color tint)
    {
        if (tint.A <= 0f || layout.Glyphs.Count == 0) return;
        Next(UiDrawKind.Text, _current, box, tint).Text = layout;
    }
}
