/*
 * Runs the gallery scene once and judges text drawing from its screenshot, without a stored
 * reference picture. The scene publishes named probe rectangles and its background colour; pixels
 * far enough from that colour count as ink. Ink totals show that a label drew something, and a
 * pixel-by-pixel comparison with the box label shows that it drew real glyphs.
 */
using Tennis.Engine;

namespace Tennis.Smoke.Tests;

public class UiGallerySmokeTests
{
    private static readonly (int R, int G, int B) Background = (
        Byte(UiGalleryScene.ProbeBackground.R), Byte(UiGalleryScene.ProbeBackground.G), Byte(UiGalleryScene.ProbeBackground.B));

    private static int Byte(float c) => (int)MathF.Round(c * 255f);

    /// <summary>
    /// Sums the three channel differences and ignores alpha. A shift of 30 in each channel gives 90
    /// and is still background; 31 in each gives 93 and is ink.
    /// </summary>
    private static bool IsInk((byte R, byte G, byte B, byte A) p) =>
        Math.Abs(p.R - Background.R) + Math.Abs(p.G - Background.G) + Math.Abs(p.B - Background.B) > 90;

    private static int Ink(PngImage png, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (IsInk(png[x, y])) n++;
        return n;
    }

    /// <summary>Pixels that are ink in one box and not at the same place in the other.</summary>
    private static int Difference(PngImage png, Rect a, Rect b)
    {
        int n = 0;
        // Only the size of a sets the range, so b must have room for that size from its own
        // corner, or pixels outside its label are compared.
        for (int dy = 0; dy < (int)a.Height; dy++)
            for (int dx = 0; dx < (int)a.Width; dx++)
                if (IsInk(png[(int)a.X + dx, (int)a.Y + dy]) != IsInk(png[(int)b.X + dx, (int)b.Y + dy])) n++;
        return n;
    }

    [Fact]
    public void The_gallery_draws_every_widget_and_latin_chinese_and_japanese_text()
    {
        var r = SmokeRunner.Run(new[] { "--scene", UiGalleryScene.Name, "--frames", "30" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Screenshot);
        var png = PngImage.Load(r.Screenshot!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 20, $"only {png.DistinctColours()} colours");

        var probes = UiGalleryScene.InkProbes.ToDictionary(p => p.Name, p => p.Screen);
        int empty = Ink(png, probes["Empty"]);
        int boxes = Ink(png, probes["Boxes"]);
        Assert.True(empty < 20, $"the empty label has {empty} ink pixels");
        Assert.True(boxes > 300, $"the box label has only {boxes} ink pixels");
        foreach (var name in new[] { "Latin", "Simplified", "Traditional", "Japanese" })
        {
            int ink = Ink(png, probes[name]);
            // Measured against the empty label, so stray ink common to both cannot pass as text:
            // with 15 there, a script needs at least 416.
            Assert.True(ink > empty + 400, $"{name}: {ink} ink pixels against {empty} for an empty label");
            // Text drawn as boxes would match the box label nearly pixel for pixel.
            int diff = Difference(png, probes[name], probes["Boxes"]);
            Assert.True(diff > ink / 2, $"{name} looks like empty boxes: {diff} differing pixels of {ink}");
        }
    }
}
