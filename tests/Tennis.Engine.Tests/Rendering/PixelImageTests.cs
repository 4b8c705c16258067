/*
 * Paints small images whose colours depend on position and compares them with what PixelImage
 * gives back after a PNG round trip or a crop, so that a shifted row or column shows as a wrong
 * value.
 */
namespace Tennis.Engine.Tests.Rendering;

public class PixelImageTests
{
    private static PixelImage Gradient(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                img.Rgba[i] = (byte)(x * 20);
                img.Rgba[i + 1] = (byte)(y * 20);
                img.Rgba[i + 2] = 7;
                // Column 0 is fully transparent yet keeps its colour, so a save that drops the
                // colour of invisible pixels fails the round trip.
                img.Rgba[i + 3] = (byte)(x == 0 ? 0 : 255);
            }
        return img;
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixelIncludingTransparency()
    {
        var dir = Directory.CreateTempSubdirectory("tennis-img-");
        try
        {
            var img = Gradient(5, 4);
            var path = Path.Combine(dir.FullName, "sub", "a.png");

            Assert.True(img.SavePng(path));
            var back = PixelImage.Load(path)!;

            Assert.Equal((5, 4), (back.Width, back.Height));
            Assert.Equal(img.Rgba, back.Rgba);
            Assert.False(File.Exists(path + ".tmp.png"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Asking for 4 columns from x = -2 covers -2 to 1, of which only 0 and 1 exist, hence width 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, 2, 1, 1, 2, 2)]
    [InlineData(-2, 0, 4, 1, 0, 0, 2, 1)]
    [InlineData(3, 2, 10, 10, 3, 2, 2, 2)]
    public void CropIsClippedToTheImage(int x, int y, int w, int h, int ox, int oy, int ew, int eh)
    {
        var img = Gradient(5, 4);
        var part = img.Crop(x, y, w, h)!;
        Assert.Equal((ew, eh), (part.Width, part.Height));
        Assert.Equal(img.GetPixel(ox, oy), part.GetPixel(0, 0));
        Assert.Equal(img.GetPixel(ox + ew - 1, oy + eh - 1), part.GetPixel(ew - 1, eh - 1));
    }

    [Fact]
    public void CropOutsideTheImageIsNothing()
    {
        // Column 5 is the first past the right edge, and rows -3 to -1 end just above row 0.
        Assert.Null(Gradient(5, 4).Crop(5, 0, 3, 3));
        Assert.Null(Gradient(5, 4).Crop(0, -3, 3, 3));
    }
}
