using System.Numerics;

namespace Tennis.Engine;

public enum UiDrawKind { Fill, Sprite, Text }

/// <summary>
/// One thing to draw: a rectangle in a UI object's own space (y up) with the matrix that takes it to
/// screen pixels, and the screen rectangle it is clipped to, if any.
/// </summary>
public sealed class UiDrawCommand
{
    public UiDrawKind Kind { get; init; }
    public RectTransform Source { get; init; } = null!;
    public Matrix3x2 Transform { get; init; }
    public Rect Local { get; init; }
    public Color Color { get; init; }
    public Rect? Clip { get; init; }

    /// <summary>For sprites: the image, how it is drawn, and which part of it (0..1, y up) fills <see cref="Local"/>.</summary>
    public UiSprite? Sprite { get; init; }
    public ImageType ImageType { get; init; }
    public Rect Uv { get; init; } = new(0, 0, 1, 1);

    /// <summary>For text: the laid-out glyphs, relative to the top left of <see cref="Local"/>, y down.</summary>
    public TextLayout? Text { get; init; }
}

/// <summary>
/// Everything the canvases draw in one frame, back to front: canvases in sorting order, and within one,
/// each object before its children and children in sibling order. Rectangle masks clip what is below them.
/// Built without a window, so tests can see what would be drawn.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();
    private Rect? _clip;
    private RectTransform _current = null!;

    internal UiDrawList(UiSystem ui) => Ui = ui;

    public UiSystem Ui { get; }
    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    internal void AddCanvas(Canvas root)
    {
        _clip = null;
        Visit(root.Rect);
    }

    private void Visit(RectTransform rt)
    {
        var so = rt.SceneObject;
        if (!so.ActiveInHierarchy) return;
        foreach (var g in so.GetComponents<CanvasGroup>())
            if (g.IsActiveAndEnabled && g.Alpha <= 0f) return;
        _current = rt;
        foreach (var c in so.Components)
        {
            if (c is IUiDrawable d && c.IsActiveAndEnabled)
            {
                try
                {
                    d.Draw(this);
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
        foreach (var child in rt.ChildRects().ToArray())
        {
            if (UiSystem.IsSubSortingRoot(child)) continue;
            Visit(child);
        }
        _clip = outer;
    }

    /// <summary>A solid rectangle in the current object's space.</summary>
    public void Fill(Rect local, Color color)
    {
        if (color.A <= 0f || local.Width <= 0f || local.Height <= 0f) return;
        _commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Fill, Source = _current, Transform = _current.LocalToScreen, Local = local, Color = color, Clip = _clip,
        });
    }

    /// <summary>A solid rectangle in another object's space (carets and selections in a field's text).</summary>
    public void FillIn(RectTransform space, Rect local, Color color)
    {
        if (color.A <= 0f || local.Width <= 0f || local.Height <= 0f) return;
        _commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Fill, Source = space, Transform = space.LocalToScreen, Local = local, Color = color, Clip = _clip,
        });
    }

    public void Sprite(Rect local, UiSprite sprite, Color color, ImageType type, Rect uv)
    {
        if (color.A <= 0f || local.Width <= 0f || local.Height <= 0f) return;
        _commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Sprite, Source = _current, Transform = _current.LocalToScreen, Local = local, Color = color,
            Clip = _clip, Sprite = sprite, ImageType = type, Uv = uv,
        });
    }

    /// <summary>Laid-out text in a box of the current object; <paramref name="tint"/> multiplies every glyph's colour.</summary>
    public void Text(Rect box, TextLayout layout, Color tint)
    {
        if (tint.A <= 0f || !layout.Glyphs.Any()) return;
        _commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Source = _current, Transform = _current.LocalToScreen, Local = box, Color = tint, Clip = _clip, Text = layout,
        });
    }
}
