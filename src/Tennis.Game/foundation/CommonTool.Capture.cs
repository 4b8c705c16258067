using Tennis.Engine;

namespace Tennis.Game.Foundation;

public static partial class CommonTool
{
    /// <summary>
    /// Makes <paramref name="camera"/> draw continuously into a new texture of the rectangle's size
    /// (whole pixels), cleared to its background colour with alpha 0, and returns the texture
    /// (live character pictures in windows). The camera's object is activated.
    /// </summary>
    public static RenderTexture? CaptureVedioCamera(Camera? camera, Rect rect) => CaptureVedioCamera(camera, rect, null);

    /// <summary>
    /// As <see cref="CaptureVedioCamera(Camera?, Rect)"/>, drawing into <paramref name="kept"/> when it is a picture
    /// of the rectangle's size (a close-up shown at every super shot then makes no picture). A kept picture
    /// released since is taken up again: its video memory is made anew, the object around it stays the same.
    /// </summary>
    public static RenderTexture? CaptureVedioCamera(Camera? camera, Rect rect, RenderTexture? kept)
    {
        if (!PrepareCapture(camera, rect, out int width, out int height)) return null;
        var texture = kept is { } k && k.Width == width && k.Height == height ? k : new RenderTexture(width, height);
        texture.Reopen();
        camera!.TargetTexture = texture;
        return texture;
    }

    /// <summary>
    /// Renders <paramref name="camera"/> once (cleared as in <see cref="CaptureVedioCamera"/>) into a
    /// temporary picture of the rectangle's size and returns the pixels of the rectangle (from the top
    /// left, clipped to the picture). The camera is left drawing to the screen. Needs a window: in a
    /// headless run nothing is returned and an error line is logged.
    /// </summary>
    public static PixelImage? CapturePhotoFromCamera(Camera? camera, Rect rect)
    {
        if (!PrepareCapture(camera, rect, out int width, out int height)) return null;
        var capture = camera!.World.GetService<ICameraCapture>();
        if (capture == null)
        {
            Log.Error("camera captures need a window, and this run has none");
            return null;
        }
        var picture = capture.RenderOnce(camera, width, height);
        camera.TargetTexture = null;
        return picture?.Crop((int)rect.X, (int)rect.Y, width, height);
    }

    /// <summary><see cref="CapturePhotoFromCamera"/> written as a PNG file to <paramref name="path"/>; false when nothing was written.</summary>
    public static bool CaptureScreenAsTexture(Camera? camera, string path, Rect rect)
    {
        var picture = CapturePhotoFromCamera(camera, rect);
        return picture != null && picture.SavePng(path);
    }

    /// <summary>The picture in the image file; none when the file is missing or unreadable.</summary>
    public static PixelImage? GetCaptureTexture(string imgPath) => PixelImage.Load(imgPath);

    /// <summary>Allows automatic rotation between the two landscape orientations; a desktop window does not rotate, so nothing changes.</summary>
    public static void SetScreenAutoRotation() => Log.Debug("screen rotation: the desktop window keeps its orientation");

    /// <summary>Whether the screen's width/height ratio lies strictly between 1.3 and 1.55 (4:3-like tablets).</summary>
    public static bool isLargeScreen(World world) => isLargeScreen(world.ScreenSize.Width, world.ScreenSize.Height);

    public static bool isLargeScreen(int width, int height)
    {
        if (height <= 0) return false;
        float ratio = width / (float)height;
        return ratio > 1.3f && ratio < 1.55f;
    }

    private static bool PrepareCapture(Camera? camera, Rect rect, out int width, out int height)
    {
        width = (int)rect.Width;
        height = (int)rect.Height;
        if (camera == null || camera.IsDestroyed)
        {
            Log.Error("camera capture: no camera");
            return false;
        }
        if (width < 1 || height < 1)
        {
            Log.Error($"camera capture: {rect.Width} x {rect.Height} is no picture size");
            return false;
        }
        camera.SceneObject.SetActive(true);
        camera.ClearFlags = CameraClear.SolidColor;
        camera.ClearColor = camera.ClearColor.WithAlpha(0f);
        return true;
    }
}
