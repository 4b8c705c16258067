using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tennis.Engine;

/// <summary>
/// A picture in memory: 8-bit RGBA pixels, rows from the top. Camera captures come back as one, and
/// one can be written to or read from an image file (PNG) without a window.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "an image has at least one pixel");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The pixels of a rectangle (left, top, width, height) clipped to the image; null when nothing of it lies inside.</summary>
    public PixelImage? Crop(int x, int y, int width, int height)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        if (x1 <= x0 || y1 <= y0) return null;
        var result = new PixelImage(x1 - x0, y1 - y0);
        int rowBytes = result.Width * 4;
        for (int row = 0; row < result.Height; row++)
            Buffer.BlockCopy(Rgba, ((y0 + row) * Width + x0) * 4, result.Rgba, row * rowBytes, rowBytes);
        return result;
    }

    /// <summary>Writes the image as a PNG file; false (with an error line) when it cannot be written.</summary>
    public unsafe bool SavePng(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write image '{path}': {e.Message}");
            return false;
        }
        fixed (byte* data = Rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The file type follows the name, so the PNG goes to a ".png" temp name first.
            var tmp = path + ".tmp.png";
            if (!Raylib.ExportImage(image, tmp))
            {
                Log.Error($"cannot write image '{path}'");
                return false;
            }
        }
        try
        {
            File.Move(path + ".tmp.png", path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write image '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>The picture in an image file; null when the file is missing (no log) or not a readable image (error line).</summary>
    public static unsafe PixelImage? Load(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read image '{path}': {e.Message}");
            return null;
        }
        var ext = Path.GetExtension(path);
        var image = Raylib.LoadImageFromMemory(string.IsNullOrEmpty(ext) ? ".png" : ext, bytes);
        if (!Raylib.IsImageValid(image))
        {
            Log.Error($"'{path}' is not a readable image");
            return null;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var result = new PixelImage(image.Width, image.Height);
            Marshal.Copy((IntPtr)image.Data, result.Rgba, 0, result.Rgba.Length);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Renders a camera once into a picture; a window host offers it, a headless run does not.</summary>
public interface ICameraCapture
{
    /// <summary>What <paramref name="camera"/> sees, drawn into a fresh <paramref name="width"/> × <paramref name="height"/> picture.</summary>
    PixelImage? RenderOnce(Camera camera, int width, int height);
}
