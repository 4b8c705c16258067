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
        public bool HasTexture;
        public bool Dirty;
        public readonly Dictionary<(TrueTypeFont Face, int Codepoint), Entry> Entries = new();
        public readonly HashSet<(TrueTypeFont Face, int Codepoint)> Wanted = new();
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

            var array = glyphs.ToArray();
            Rectangle* recs = null;
            Raylib_cs.Image atlas;
            fixed (GlyphInfo* g = array)
            {
                atlas = Raylib.GenImageFontAtlas(g, &recs, array.Length, b.Size, 2, 0);
            }
            b.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.GenTextureMipmaps(ref b.Texture);
            Raylib.SetTextureFilter(b.Texture, TextureFilter.Trilinear);
            Raylib.UnloadImage(atlas);
            b.HasTexture = true;
            for (int i = 0; i < array.Length; i++)
                b.Entries[owners[i]] = new Entry(recs[i], array[i].OffsetX, array[i].OffsetY);
            if (recs != null) Raylib.MemFree(recs);
            Rebuilds++;
        }
        finally
        {
            foreach (var (ptr, count) in loaded) Raylib.UnloadFontData((GlyphInfo*)ptr, count);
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
