namespace Tennis.Engine;

/// <summary>Something a UI object draws (images, labels, input carets).</summary>
public interface IUiDrawable
{
    void Draw(UiDrawList list);
}

/// <summary>
/// Base of the visible UI components: a colour, a tint set by button-like controls, and whether the
/// pointer can hit it (<see cref="RaycastTarget"/>). Only graphics that are raycast targets catch the
/// pointer; a catch also stops everything behind.
/// </summary>
public abstract class Graphic : UiBehaviour, IUiDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour; set by the state transitions of buttons and toggles.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour as drawn: colour times tint, alpha times every canvas group above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * Ui.GroupAlpha(SceneObject) };
        }
    }

    public abstract void Draw(UiDrawList list);

    /// <summary>Alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    // The alpha's setter, made once for the fades that run again (see UiTweenExtensions).
    internal Action<float> AlphaSetter => _setAlpha ??= v => Alpha = v;
    private Action<float>? _setAlpha;
}
