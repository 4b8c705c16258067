/*
 * Load reads the file and Parse finds the tables, keeping only their offsets into the raw bytes
 * together with a few metrics. Later lookups decode straight from those bytes: GlyphIndex searches
 * the chosen character map in format 4 or 12 and remembers the answer, and Advance uses that glyph
 * to read the width table. Numbers in the file are big-endian and go through the small readers at
 * the end.
 */
using System.Buffers.Binary;

namespace Tennis.Engine;

/// <summary>
/// The parts of a TrueType/OpenType font file the UI needs without a window: which characters it has
/// (cmap) and how far each advances (hhea, hmtx). Sizes are pixel heights as the glyph rasterizer uses
/// them: the scale is height / (ascender - descender). Collections (.ttc) use their first font.
/// </summary>
public sealed class TrueTypeFont
{
    private readonly byte[] _data;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly int _hmtx;
    private readonly int _numHMetrics;
    /// <summary>
    /// Character to glyph, including 0 for characters the font lacks, so a missing one is searched
    /// for only once.
    /// </summary>
    private readonly Dictionary<int, int> _glyphCache = new();

    private TrueTypeFont(string path, byte[] data, int cmap, int cmapFormat, int hmtx, int numHMetrics, short ascender, short descender)
    {
        Path = path;
        _data = data;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
        _hmtx = hmtx;
        _numHMetrics = numHMetrics;
        Ascender = ascender;
        Descender = descender;
    }

    public string Path { get; }

    /// <summary>The whole file, as the rasterizer takes it.</summary>
    public ReadOnlySpan<byte> Data => _data;

    public short Ascender { get; }
    public short Descender { get; }

    /// <summary>Baseline below the line top, as a fraction of the pixel height.</summary>
    public float AscentRatio => Ascender / (float)Math.Max(1, Ascender - Descender);

    /// <summary>Reads a font file; logs and returns null when it is missing or not a usable font.</summary>
    public static TrueTypeFont? Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex)
        {
            Log.Warn($"font '{path}' could not be read: {ex.Message}");
            return null;
        }
        try
        {
            // The readers throw when an offset points outside the file, so a truncated or damaged
            // font ends in the catch below and yields null.
            return Parse(path, data);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            Log.Warn($"font '{path}' is not a usable font: {ex.Message}");
            return null;
        }
    }

    private static TrueTypeFont? Parse(string path, byte[] data)
    {
        int font = 0;
        // A collection starts with its own header, and the offset of its first font is at byte 12.
        // Table offsets count from the start of the file in either case, so font is added only to
        // reach the directory.
        if (Tag(data, 0) == "ttcf") font = (int)U32(data, 12);
        int numTables = U16(data, font + 4);
        int cmap = -1, hhea = -1, hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header: the tag comes first, the
            // table's offset at byte 8.
            int rec = font + 12 + i * 16;
            int off = (int)U32(data, rec + 8);
            switch (Tag(data, rec))
            {
                case "cmap": cmap = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
            }
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0) throw new InvalidDataException("cmap, hhea or hmtx table missing");

        int best = -1, bestFormat = 0, bestRank = 0;
        int n = U16(data, cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + (int)U32(data, rec + 4);
            int format = U16(data, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 is preferred because it reaches characters above 0xFFFF, which format 4
            // cannot. Other formats rank 0 and never beat the starting rank, so GlyphIndex has
            // just these two to tell apart; on a tie the first map stays.
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        return new TrueTypeFont(path, data, best, bestFormat, hmtx, U16(data, hhea + 34), S16(data, hhea + 4), S16(data, hhea + 6));
    }

    /// <summary>The glyph of a character, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out int g)) return g;
        g = _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a character at a pixel height.</summary>
    public float Advance(int codepoint, float pixelHeight)
    {
        int g = GlyphIndex(codepoint);
        // Each width record is 4 bytes, the advance first. Glyphs past the last record share its
        // advance, as fixed-width fonts use to store a single width.
        int i = Math.Min(g, _numHMetrics - 1);
        int units = U16(_data, _hmtx + 4 * i);
        // With ascender 800 and descender -200, 500 units at a height of 20 pixels give 500 * 20 /
        // 1000 = 10. The lower limit of 1 avoids dividing by zero.
        return units * pixelHeight / Math.Max(1, Ascender - Descender);
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        // The segment count is stored doubled, which is also the byte length of each of the four
        // parallel arrays. The extra 2 below skips a padding word between the ends and the starts.
        int segX2 = U16(_data, _cmap + 6);
        int ends = _cmap + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        // Segments are sorted and do not overlap, so a binary search finds the one with start <=
        // cp <= end; a character in a gap between segments gives 0.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(_data, ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(_data, starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = S16(_data, deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(_data, rangeAt);
            // Deltas work modulo 65536: character 65 with delta -36 gives glyph 29, and the mask
            // wraps a negative sum.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // A non-zero range is a byte distance counted from its own entry, not from the start
            // of the table. A glyph of 0 found there means missing and must not have the delta
            // added.
            int glyph = U16(_data, rangeAt + range + (cp - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        long groups = U32(_data, _cmap + 12);
        // Held as long, so an unsigned count fits, and zero groups give hi = -1 and skip the loop.
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int rec = _cmap + 16 + (int)mid * 12;
            long start = U32(_data, rec), end = U32(_data, rec + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(_data, rec + 8) + (cp - start));
        }
        return 0;
    }

    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);
    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
