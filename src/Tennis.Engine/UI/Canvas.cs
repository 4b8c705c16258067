using System.Numerics;

namespace Tennis.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales so the reference resolution fits the screen (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A drawing surface for UI objects. A root canvas (no UI parent) covers the whole screen; canvases draw
/// and take the pointer in order of <see cref="Layer"/>, then <see cref="SortOrder"/> (higher in front).
/// A canvas inside another one draws with its parent unless <see cref="OverrideSorting"/> is set, in which
/// case it sorts on its own (pop-up lists use this to draw over everything).
/// </summary>
public sealed class Canvas : UiBehaviour
{
    internal long Sequence { get; set; }

    public int Layer { get; set; }
    public int SortOrder { get; set; }
    public bool OverrideSorting { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ConstantScale { get; set; } = 1f;

    public bool IsRoot => Rect.ParentRect == null;

    /// <summary>True when this canvas sorts on its own: a root canvas, or a nested one with <see cref="OverrideSorting"/>.</summary>
    public bool IsSortingRoot => IsRoot || OverrideSorting;

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
            {
                if (o.GetComponent<RectTransform>() == null) break;
                var c = o.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRoot) return RootCanvas.ScaleFactor;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0f ? ConstantScale : 1f;
            var (w, h) = World.ScreenSize;
            if (w <= 0 || h <= 0 || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f) return 1f;
            float logW = MathF.Log2(w / ReferenceResolution.X);
            float logH = MathF.Log2(h / ReferenceResolution.Y);
            return MathF.Pow(2f, MathUtil.Lerp(logW, logH, MatchWidthOrHeight));
        }
    }

    /// <summary>Size of a root canvas in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var (w, h) = World.ScreenSize;
            return new Vector2(w, h) / ScaleFactor;
        }
    }

    protected internal override void OnEnable() => Ui.Register(this);
    protected internal override void OnDisable() => Ui.Unregister(this);
    protected internal override void OnDestroy() => Ui.Unregister(this);
}

/// <summary>Fades and switches off input for a whole subtree.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
