using Raylib_cs;

namespace Tennis.Engine;

/// <summary>
/// Glyph bitmaps for the UI in one texture per raster size: the glyphs of every face (Latin from one
/// font, the rest from another) packed into one atlas. Only glyphs some text used are rasterized; a text
/// with new glyphs marks its atlas for a rebuild, done once before the frame's text is drawn.
/// </summary>
internal sealed unsafe class RaylibGlyphAtlas : IDisposable
{
    public readonly record struct Entry(Rectangle Source, float OffsetX, float OffsetY);

    private sealed class Bucket
    {
        public Bucket(int size) => Size = size;
        public int Size { get; }
        public Texture2D Texture;
        public Rectangle White;
        public bool HasTexture;
        public bool Dirty;
        public readonly Dictionary<(TrueTypeFont Face, int Codepoint), Entry> Entries = new();
        public readonly HashSet<(TrueTypeFont Face, int Codepoint)> Wanted = new();
        public readonly List<TrueTypeFont> WithAscii = new();
    }

    private static readonly int[] Sizes = { 32, 64, 128 };
    private readonly Bucket[] _buckets = Sizes.Select(s => new Bucket(s)).ToArray();

    /// <summary>Rasterizations done so far (for tests and logs).</summary>
    public int Rebuilds { get; private set; }

    private Bucket For(float pixelSize)
    {
        foreach (var b in _buckets)
            if (b.Size >= pixelSize * 0.9f) return b;
        return _buckets[^1];
    }

    /// <summary>Asks for a glyph to be available at a drawn pixel size.</summary>
    public void Require(TrueTypeFont face, int codepoint, float pixelSize)
    {
        var b = For(pixelSize);
        var key = (face, codepoint);
        if (b.Entries.ContainsKey(key) || !b.Wanted.Add(key)) return;
        b.Dirty = true;
        // The first plain-Latin glyph of a face brings the face's whole printable ASCII along: the digits
        // and letters a changing text (a score, a timer) shows later are then there already, where each
        // new one would rasterize the atlas again in the middle of play.
        if (codepoint is < 33 or > 126 || b.WithAscii.Contains(face)) return;
        b.WithAscii.Add(face);
        for (int c = 33; c <= 126; c++)
            if (!b.Entries.ContainsKey((face, c))) b.Wanted.Add((face, c));
    }

    /// <summary>Rebuilds the atlases that gained glyphs.</summary>
    public void Build()
    {
        foreach (var b in _buckets)
            if (b.Dirty) Rebuild(b);
    }

    public bool TryGet(TrueTypeFont face, int codepoint, float pixelSize, out Texture2D texture, out Entry entry, out int baseSize)
    {
        var b = For(pixelSize);
        texture = b.Texture;
        baseSize = b.Size;
        return b.HasTexture & b.Entries.TryGetValue((face, codepoint), out entry);
    }

    private void Rebuild(Bucket b)
    {
        b.Dirty = false;
        var keys = b.Entries.Keys.Concat(b.Wanted).Distinct().ToList();
        b.Wanted.Clear();
        var byFace = keys.GroupBy(k => k.Face).ToList();
        var glyphs = new List<GlyphInfo>(keys.Count);
        var owners = new List<(TrueTypeFont Face, int Codepoint)>(keys.Count);
        var loaded = new List<(IntPtr Ptr, int Count)>();
        try
        {
            foreach (var group in byFace)
            {
                var face = group.Key;
                var cps = group.Select(k => k.Codepoint).ToArray();
                GlyphInfo* data;
                fixed (byte* file = face.Data)
                fixed (int* cp = cps)
                {
                    data = Raylib.LoadFontData(file, face.Data.Length, b.Size, cp, cps.Length, FontType.Default);
                }
                if (data == null)
                {
                    Log.Warn($"glyphs of '{face.Path}' could not be rasterized");
                    continue;
                }
                loaded.Add(((IntPtr)data, cps.Length));
                for (int i = 0; i < cps.Length; i++)
                {
                    glyphs.Add(data[i]);
                    owners.Add((face, cps[i]));
                }
            }
            if (b.HasTexture) Raylib.UnloadTexture(b.Texture);
            b.HasTexture = false;
            b.Entries.Clear();
            if (glyphs.Count == 0) return;

            // A small white block goes in too, for filled shapes to be drawn from the same texture as the
            // text beside them (one draw call for both, where another texture would start a new one).
            glyphs.Add(new GlyphInfo { Image = new Raylib_cs.Image { Width = WhiteBlock, Height = WhiteBlock } });
            var array = glyphs.ToArray();
            var rects = Pack(array, Padding, out int width, out int height);
            var white = rects[^1];
            b.Texture = UploadAtlas(array, rects, width, height, white);
            // Its middle only, clear of the edges that filtering blends with the neighbours.
            b.White = new Rectangle(white.X + 1, white.Y + 1, WhiteBlock - 2, WhiteBlock - 2);
            Raylib.GenTextureMipmaps(ref b.Texture);
            Raylib.SetTextureFilter(b.Texture, TextureFilter.Trilinear);
            b.HasTexture = true;
            for (int i = 0; i < owners.Count; i++)
                b.Entries[owners[i]] = new Entry(rects[i], array[i].OffsetX, array[i].OffsetY);
            Rebuilds++;
        }
        finally
        {
            foreach (var (ptr, count) in loaded) Raylib.UnloadFontData((GlyphInfo*)ptr, count);
        }
    }

    private const int Padding = 2;
    private const int WhiteBlock = 4;

    // The atlas image as it is filled, kept for the next rebuild.
    private byte[] _pixels = Array.Empty<byte>();

    /// <summary>The atlas a text of this drawn size is drawn from, and a white region in it; false before it is built.</summary>
    public bool TryGetWhite(float pixelSize, out Texture2D texture, out Rectangle white)
    {
        var b = For(pixelSize);
        texture = b.Texture;
        white = b.White;
        return b.HasTexture;
    }

    /// <summary>
    /// Shelf-packs the glyph bitmaps into one power-of-two image, growing it until every glyph fits, so no
    /// glyph is ever left out of the atlas however the sizes mix.
    /// </summary>
    internal static Rectangle[] Pack(GlyphInfo[] glyphs, int pad, out int width, out int height)
    {
        long area = 0;
        int widest = 1;
        foreach (var g in glyphs)
        {
            area += (long)(g.Image.Width + 2 * pad) * (g.Image.Height + 2 * pad);
            widest = Math.Max(widest, g.Image.Width + 2 * pad);
        }
        width = 64;
        while ((long)width * width < area || width < widest) width *= 2;
        var order = Enumerable.Range(0, glyphs.Length).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        var rects = new Rectangle[glyphs.Length];
        int x = pad, y = pad, rowHeight = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + pad > width)
            {
                x = pad;
                y += rowHeight + 2 * pad;
                rowHeight = 0;
            }
            rects[i] = new Rectangle(x, y, w, h);
            x += w + 2 * pad;
            rowHeight = Math.Max(rowHeight, h);
        }
        int needed = y + rowHeight + pad;
        height = 1;
        while (height < needed) height *= 2;
        return rects;
    }

    /// <summary>Copies each glyph's coverage into a white, alpha-coded image, with the opaque white block, and uploads it.</summary>
    private Texture2D UploadAtlas(GlyphInfo[] glyphs, Rectangle[] rects, int width, int height, Rectangle white)
    {
        int size = width * height * 2;
        if (_pixels.Length < size) _pixels = new byte[size];
        else Array.Clear(_pixels, 0, size);
        var pixels = _pixels;
        for (int row = 0; row < (int)white.Height; row++)
            for (int col = 0; col < (int)white.Width; col++)
            {
                int o = (((int)white.Y + row) * width + (int)white.X + col) * 2;
                pixels[o] = 255;
                pixels[o + 1] = 255;
            }
        for (int i = 0; i < glyphs.Length; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) continue;
            int channels = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
            byte* src = (byte*)img.Data;
            int ox = (int)rects[i].X, oy = (int)rects[i].Y;
            for (int row = 0; row < img.Height; row++)
            {
                for (int col = 0; col < img.Width; col++)
                {
                    byte coverage = src[(row * img.Width + col) * channels + (channels - 1)];
                    int o = ((oy + row) * width + ox + col) * 2;
                    pixels[o] = 255;
                    pixels[o + 1] = coverage;
                }
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var b in _buckets)
        {
            if (b.HasTexture) Raylib.UnloadTexture(b.Texture);
            b.HasTexture = false;
        }
    }
}
