/*
 * Covers the camera capture helpers without a window, reading a stored picture back, and the
 * large-screen ratio test. Each camera test builds its own world and a deliberately inactive
 * camera, so changes made by the capture can be seen on the camera afterwards. Failures are
 * expected as null or false, and the captured log tells the silent ones from those reported as
 * errors.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public class CommonToolCaptureTests
{
    /// <summary>
    /// Starts with values that a live capture must change: inactive object, depth-only clearing and
    /// an opaque clear colour.
    /// </summary>
    private static Tennis.Engine.Camera InactiveCamera(World world)
    {
        var o = world.CreateObject("captureCam");
        var cam = o.AddComponent<Tennis.Engine.Camera>();
        cam.ClearFlags = CameraClear.DepthOnly;
        cam.ClearColor = new Tennis.Engine.Color(0.2f, 0.4f, 0.6f, 1f);
        o.SetActive(false);
        return cam;
    }

    [Fact]
    public void LiveCaptureDrawsIntoATextureOfTheWholePixelSize()
    {
        var world = new World();
        var cam = InactiveCamera(world);

        var texture = CommonTool.CaptureVedioCamera(cam, new Rect(10, 10, 320.9f, 200.2f));

        Assert.NotNull(texture);
        // Fractions are cut off, not rounded: 320.9 by 200.2 gives 320 by 200.
        Assert.Equal((320, 200), (texture!.Width, texture.Height));
        Assert.Same(texture, cam.TargetTexture);
        Assert.True(cam.SceneObject.ActiveSelf);
        Assert.Equal(CameraClear.SolidColor, cam.ClearFlags);
        // Only alpha changes, from 1 to 0; the colour channels keep the camera's own values.
        Assert.Equal(new Tennis.Engine.Color(0.2f, 0.4f, 0.6f, 0f), cam.ClearColor);
    }

    [Fact]
    public void CapturesWithoutCameraOrSizeOrWindowGiveNothing()
    {
        var world = new World();
        var cam = InactiveCamera(world);
        using var log = Log.Capture();

        Assert.Null(CommonTool.CaptureVedioCamera(null, new Rect(0, 0, 10, 10)));
        // A width of 0.5 cuts down to 0 pixels, so no texture is made and the camera's target
        // stays unset.
        Assert.Null(CommonTool.CaptureVedioCamera(cam, new Rect(0, 0, 0.5f, 10)));
        Assert.Null(cam.TargetTexture);
        Assert.Null(CommonTool.CapturePhotoFromCamera(cam, new Rect(0, 0, 64, 64)));
        Assert.True(log.Contains("need a window", LogLevel.Error));
        // The random name ensures that a file found here could only come from this call.
        var path = Path.Combine(Path.GetTempPath(), "tennis-none-" + Guid.NewGuid().ToString("N") + ".png");
        Assert.False(CommonTool.CaptureScreenAsTexture(cam, path, new Rect(0, 0, 64, 64)));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void StoredPictureIsReadBackAndMissingOrBrokenFilesGiveNothing()
    {
        using var dir = new TempFolder();
        var picture = new PixelImage(3, 2);
        // Four bytes per pixel, row by row: row 1 * width 3 + column 1 = pixel 4, so its red byte
        // is at 16 and its alpha at 19.
        picture.Rgba[4 * 4 + 0] = 200; // pixel (1, 1) red
        picture.Rgba[4 * 4 + 3] = 255;
        var path = Path.Combine(dir.Path, "photo.png");
        Assert.True(picture.SavePng(path));

        var back = CommonTool.GetCaptureTexture(path);
        Assert.Equal(picture.Rgba, back!.Rgba);

        using var log = Log.Capture();
        Assert.Null(CommonTool.GetCaptureTexture(Path.Combine(dir.Path, "missing.png")));
        // A missing file is a normal outcome and logs nothing, whereas an unreadable one logs an
        // error.
        Assert.Empty(log.Lines);
        Assert.Null(CommonTool.GetCaptureTexture(dir.Write("broken.png", "not an image")));
        Assert.True(log.Contains("not a readable image", LogLevel.Error));
    }

    /// <summary>
    /// Both bounds are exclusive, so exactly 1.3 and 1.55 are not large. Portrait sizes fall below
    /// the range, and a zero height gives false instead of failing. The world overload must agree
    /// with the one taking numbers.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, true)]   // 4:3, 1.333
    [InlineData(1366, 1024, true)]
    [InlineData(1920, 1080, false)] // 16:9, 1.778
    [InlineData(155, 100, false)]   // exactly 1.55
    [InlineData(130, 100, false)]   // exactly 1.3
    [InlineData(768, 1024, false)]
    [InlineData(100, 0, false)]
    public void LargeScreenIsARatioStrictlyBetween1_3And1_55(int width, int height, bool large)
    {
        Assert.Equal(large, CommonTool.isLargeScreen(width, height));
        var world = new World { ScreenSize = (width, height) };
        Assert.Equal(large, CommonTool.isLargeScreen(world));
    }
}
