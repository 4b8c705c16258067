using System.Numerics;

namespace Tennis.Engine;

public enum ImageType
{
    /// <summary>The sprite (or colour) stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn (bars, gauges).</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture for images: an image file, or an off-screen texture a camera draws into.</summary>
public sealed class UiSprite
{
    private UiSprite(string? path, RenderTexture? texture, Vector4 border)
    {
        Path = path;
        Texture = texture;
        Border = border;
    }

    /// <summary>Image file (PNG), relative to the application folder unless rooted.</summary>
    public string? Path { get; }

    public RenderTexture? Texture { get; }

    /// <summary>Nine-slice borders in the picture's pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public static UiSprite FromFile(string path, Vector4 border = default) => new(path, null, border);
    public static UiSprite FromTexture(RenderTexture texture) => new(null, texture, default);

    public override string ToString() => Path ?? $"texture {Texture?.Width}x{Texture?.Height}";
}

/// <summary>A coloured rectangle, optionally showing a sprite; the usual raycast target of a widget.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public UiSprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>For filled images: fill from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public override void Draw(UiDrawList list)
    {
        var r = Rect.LocalRect;
        var uv = new Rect(0, 0, 1, 1);
        if (Type == ImageType.Filled)
        {
            float f = _fill;
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * f;
                r = FillFromEnd ? r with { X = r.XMax - w, Width = w } : r with { Width = w };
                uv = FillFromEnd ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1);
            }
            else
            {
                float h = r.Height * f;
                r = FillFromEnd ? r with { Y = r.YMax - h, Height = h } : r with { Height = h };
                uv = FillFromEnd ? new Rect(0, 1 - f, 1, f) : new Rect(0, 0, 1, f);
            }
        }
        var color = DrawColor;
        if (Sprite == null) list.Fill(r, color);
        else list.Sprite(r, Sprite, color, Type, uv);
    }
}
