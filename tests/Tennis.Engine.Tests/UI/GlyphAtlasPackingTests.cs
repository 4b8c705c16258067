/*
 * Checks the packing of glyph bitmaps into one atlas by geometry alone, with no pixels or window.
 * Each set of sizes is packed, then every rectangle is tested for its size, its bounds and overlap
 * with those before it.
 */
using Raylib_cs;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class GlyphAtlasPackingTests
{
    /// <summary>
    /// Just the dimensions are filled in; there is no pixel data behind the image.
    /// </summary>
    private static GlyphInfo Glyph(int w, int h) => new() { Image = new Raylib_cs.Image { Width = w, Height = h } };

    /// <summary>
    /// Each inner array wraps one argument, a list of (width, height) pairs in glyph order.
    /// </summary>
    public static IEnumerable<object[]> Sets() => new[]
    {
        // Few, very different glyphs at the largest raster size: the mix that overflowed before.
        new object[] { new[] { (120, 128), (30, 20), (128, 130), (60, 128), (8, 8), (128, 128), (100, 40), (128, 128), (64, 128), (20, 128) } },
        new object[] { Enumerable.Range(0, 300).Select(i => (10 + i % 23, 28 + i % 7)).ToArray() },
        new object[] { new[] { (1, 1) } },
        new object[] { new[] { (0, 0), (40, 60) } }, // a space has no bitmap
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_gets_its_own_place_inside_the_atlas((int W, int H)[] sizes)
    {
        var glyphs = sizes.Select(s => Glyph(s.W, s.H)).ToArray();
        var rects = RaylibGlyphAtlas.Pack(glyphs, 2, out int width, out int height);
        // A power of two has a single bit set, so n & (n - 1) is 0: 128 & 127 = 0, but 96 & 95 =
        // 64.
        Assert.True(width > 0 && (width & (width - 1)) == 0 && height > 0 && (height & (height - 1)) == 0);
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            // Results keep the order of the input, and sizes come back without any padding added.
            Assert.Equal(sizes[i], ((int)r.Width, (int)r.Height));
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"glyph {i} at {r.X},{r.Y} outside {width}x{height}");
            for (int j = 0; j < i; j++)
            {
                var q = rects[j];
                // Strict comparisons let rectangles share an edge, and those without width are
                // left out because they cover nothing.
                bool overlap = r.Width > 0 && q.Width > 0 && r.X < q.X + q.Width && q.X < r.X + r.Width && r.Y < q.Y + q.Height && q.Y < r.Y + r.Height;
                Assert.False(overlap, $"glyphs {i} and {j} overlap");
            }
        }
    }
}
