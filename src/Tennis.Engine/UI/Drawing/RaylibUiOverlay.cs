/*
 * Turns the UI's draw commands into Raylib calls each time DrawOverlay runs. It goes through the
 * command list twice: first to gather the glyphs its texts need, so the atlas can be rebuilt
 * before anything is drawn, then to draw the commands in list order. Place and PixelScale take
 * position, size and angle out of a command's transform, since Raylib wants screen values. The
 * clip and the shapes texture are Raylib state carried from one command to the next, so both are
 * put back at the end. The atlas, vertex batch and sprite textures are kept between draws until
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tennis.Engine;

/// <summary>Draws the UI's draw list over the 3D view with Raylib.</summary>
internal sealed class RaylibUiOverlay : IScreenOverlay, IDisposable
{
    private readonly UiSystem _ui;
    private readonly RaylibGlyphAtlas _atlas = new();
    /// <summary>
    /// Keyed by the path as the sprite gives it. A null value marks an image that failed to load,
    /// which differs from a path not tried yet.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly UiDrawList _list;

    public RaylibUiOverlay(UiSystem ui)
    {
        _ui = ui;
        _list = new UiDrawList(ui);
        // Frees the textures and buffers with the world. DrawOverlay returns early once the world
        // is shut down, so it doesn't make the batch again afterwards.
        ui.World.ShuttingDown += Dispose;
    }

    private const int UiBatchBuffers = 8;
    private VertexBatch? _batch;

    public int OverlayOrder => 1000;

    public void DrawOverlay()
    {
        if (_ui.World.IsShutDown) return;
        var trace = _ui.World.AllocationTrace;
        long a = AllocationTrace.Begin(trace);
        var list = _ui.BuildDrawList(_list);
        trace?.End("ui draw list", a);
        a = AllocationTrace.Begin(trace);
        // This must come before Build, and Build before any drawing: a rebuild unloads the old
        // atlas texture, and the loop below draws text only from glyphs already in the atlas.
        RequireGlyphs(list);
        _atlas.Build();
        trace?.End("ui glyph atlas", a);
        // The UI's own buffers: one for each clip change (each flushes), so none is written twice a frame.
        _batch ??= new VertexBatch(UiBatchBuffers, 2048);
        _batch.Begin();

        Rect? clip = null;
        foreach (var cmd in list.Commands)
        {
            // The scissor is touched only when the clip differs from the previous command's, so a
            // run of commands with one clip shares one region. The old region is ended before the
            // next begins, and a null clip leaves none active.
            if (cmd.Clip != clip)
            {
                if (clip != null) Raylib.EndScissorMode();
                clip = cmd.Clip;
                if (clip is { } c)
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            switch (cmd.Kind)
            {
                case UiDrawKind.Fill: DrawFill(cmd); break;
                case UiDrawKind.Sprite: DrawSprite(cmd); break;
                case UiDrawKind.Text: DrawText(cmd); break;
                case UiDrawKind.Triangle: DrawTriangle(cmd); break;
            }
        }
        if (clip != null) Raylib.EndScissorMode();
        // Undoes the atlas texture that DrawText sets for shapes. Otherwise shapes drawn after the
        // UI would still sample an atlas that a later rebuild may unload.
        Raylib.SetShapesTexture(default, default);
        VertexBatch.End();
    }

    /// <summary>Where a local rectangle lands on screen: its top left corner, size and rotation in degrees.</summary>
    private static (Vector2 TopLeft, float Width, float Height, float Angle) Place(Matrix3x2 m, Rect r)
    {
        // Local y points up, so the top edge is at YMax. The sizes are lengths of transformed
        // edges and so include the scale: a 100 by 40 rectangle under a scale of 2 with y flipped
        // gives 200 by 80 at angle 0.
        var tl = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var tr = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var bl = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var wv = tr - tl;
        return (tl, wv.Length(), (bl - tl).Length(), MathF.Atan2(wv.Y, wv.X) * MathUtil.Rad2Deg);
    }

    private static void DrawFill(UiDrawCommand cmd)
    {
        var (tl, w, h, angle) = Place(cmd.Transform, cmd.Local);
        // With a zero origin Raylib turns the rectangle about its top left corner, which is the
        // point Place returns.
        Raylib.DrawRectanglePro(new Rectangle(tl.X, tl.Y, w, h), Vector2.Zero, angle, ToRl(cmd.Color));
    }

    private static void DrawTriangle(UiDrawCommand cmd)
    {
        var m = cmd.Transform;
        // The cross product below is positive for a clockwise turn on screen. Corners (0,0),
        // (10,0), (0,10) give 100, so the last two are swapped; the area covered stays the same.
        Vector2 a = Vector2.Transform(cmd.P0, m), b = Vector2.Transform(cmd.P1, m), c = Vector2.Transform(cmd.P2, m);
        // Raylib draws only corners that turn counter-clockwise on screen (y down).
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, ToRl(cmd.Color));
    }

    private void DrawSprite(UiDrawCommand cmd)
    {
        var sprite = cmd.Sprite!;
        Texture2D tex;
        bool flipped = false;
        if (sprite.Texture != null)
        {
            // A texture with no render texture behind it draws nothing, unlike an image file that
            // can't be loaded, which falls back to a plain fill in the command's colour.
            if (sprite.Texture.Native is not RenderTexture2D rt) return;
            tex = rt.Texture;
            flipped = true;
        }
        else if (LoadTexture(sprite.Path) is { } t) tex = t;
        else
        {
            DrawFill(cmd);
            return;
        }
        var (tl, w, h, angle) = Place(cmd.Transform, cmd.Local);
        var dest = new Rectangle(tl.X, tl.Y, w, h);
        var color = ToRl(cmd.Color);
        if (cmd.ImageType == ImageType.Sliced && !flipped)
        {
            // The border holds left, bottom, right and top in X, Y, Z and W, in pixels of the
            // texture.
            var b = sprite.Border;
            var info = new NPatchInfo
            {
                Source = new Rectangle(0, 0, tex.Width, tex.Height),
                Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, angle, color);
            return;
        }
        var uv = cmd.Uv;
        // Uv is measured from the bottom of the image but Raylib's source from the top. For a
        // texture 100 high, a uv y of 0.25 and height of 0.5 give a source y of (1 - 0.25 - 0.5) *
        // 100 = 25 and a height of 50.
        var src = new Rectangle(uv.X * tex.Width, (1f - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        if (flipped) src = new Rectangle(src.X, uv.Y * tex.Height + src.Height, src.Width, -src.Height);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, angle, color);
    }

    private Texture2D? LoadTexture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var cached)) return cached;
        // Relative paths start at the program's own folder, so the working directory doesn't
        // matter.
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        Texture2D? tex = null;
        if (File.Exists(full))
        {
            var t = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                tex = t;
            }
        }
        if (tex == null) Log.Error($"UI image '{path}' could not be loaded");
        // Failures are stored as well, so a missing file is searched for and logged once instead
        // of at every draw.
        _textures[path] = tex;
        return tex;
    }

    /// <summary>
    /// The length of the transformed x axis, in pixels per local unit. Rotation doesn't alter it:
    /// M11 = 0 and M12 = 2 still give 2.
    /// </summary>
    private static float PixelScale(Matrix3x2 m) => new Vector2(m.M11, m.M12).Length();

    private void RequireGlyphs(UiDrawList list)
    {
        var fonts = _ui.Fonts;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind != UiDrawKind.Text) continue;
            float k = PixelScale(cmd.Transform);
            foreach (var g in cmd.Text!.Glyphs)
            {
                if (g.Codepoint == ' ') continue;
                // The face and the size must be worked out just as DrawText does it, because the
                // size picks the atlas: 35 pixels uses the 32 one (35 * 0.9 = 31.5), 45 pixels the
                // 64 one.
                var src = fonts.Resolve(g.Codepoint, g.Style.Bold);
                if (src.Face != null) _atlas.Require(src.Face, g.Codepoint, g.Style.Size * k);
            }
        }
    }

    private void DrawText(UiDrawCommand cmd)
    {
        var fonts = _ui.Fonts;
        var m = cmd.Transform;
        float k = PixelScale(m);
        var axisX = Vector2.Normalize(new Vector2(m.M11, m.M12));
        // The x axis turned a quarter, pointing down the screen for upright text: (1,0) gives
        // (0,1). Glyph offsets are applied along these two axes so that they follow rotated text.
        var axisY = new Vector2(-axisX.Y, axisX.X);
        float angle = MathF.Atan2(axisX.Y, axisX.X) * MathUtil.Rad2Deg;
        var box = cmd.Local;
        // Stays 0 when no glyph came from the atlas, and the shapes texture is then left as it
        // was.
        float drawnSize = 0f;
        foreach (var g in cmd.Text!.Glyphs)
        {
            int cp = g.Codepoint;
            if (cp is ' ' or '\t') continue;
            var color = ToRl(g.Style.Color * cmd.Color);
            float size = g.Style.Size * k;
            var pen = Vector2.Transform(new Vector2(box.XMin + g.X, box.YMax - g.Y), m);
            var src = fonts.Resolve(cp, g.Style.Bold);
            if (src.Face != null && _atlas.TryGet(src.Face, cp, size, out var tex, out var e, out int baseSize))
            {
                drawnSize = size;
                // Scales atlas pixels to the drawn size: a 48 pixel glyph comes from the 64 atlas
                // at 0.75.
                float f = size / baseSize;
                int passes = src.SyntheticBold ? 2 : 1;
                for (int pass = 0; pass < passes; pass++)
                {
                    // The glyph's own offset is in atlas pixels, hence f; the bold shift is in
                    // local units, hence k. The second pass draws the same glyph again beside the
                    // first to thicken it.
                    float dx = e.OffsetX * f + pass * UiFonts.SyntheticBoldOffset(g.Style.Size) * k;
                    var at = pen + axisX * dx + axisY * (e.OffsetY * f);
                    var dest = new Rectangle(at.X, at.Y, e.Source.Width * f, e.Source.Height * f);
                    Raylib.DrawTexturePro(tex, e.Source, dest, Vector2.Zero, angle, color);
                }
            }
            else if (src.Missing && cp is > 32 and < 127)
            {
                // No Latin font file: the built-in font draws plain ASCII.
                Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), cp, pen + axisY * (size * 0.1f), size * 0.8f, color);
            }
            else if (src.Missing)
            {
                // A character no font has: an empty box.
                float w = g.Advance * k;
                // At 32 pixels the box starts 4.8 below the pen, is 22.4 high and has a 2 pixel
                // line; the line never gets thinner than 1.
                var r = new Rectangle(pen.X + w * 0.12f, pen.Y + size * 0.15f, w * 0.76f, size * 0.7f);
                Raylib.DrawRectangleLinesEx(r, Math.Max(1f, size / 16f), color);
            }
        }
        // The fills after this text are drawn from its atlas too, so they join its draw call.
        if (drawnSize > 0f && _atlas.TryGetWhite(drawnSize, out var atlas, out var white)) Raylib.SetShapesTexture(atlas, white);
    }

    private static RlColor ToRl(Color c) => RaylibRenderer.ToRl(c);

    public void Dispose()
    {
        // Each resource is forgotten once freed, so a second call finds nothing left to release.
        _batch?.Dispose();
        _batch = null;
        _atlas.Dispose();
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
