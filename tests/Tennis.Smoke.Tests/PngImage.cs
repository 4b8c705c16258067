/*
 * Decodes a PNG file into a flat RGBA byte array so that tests can judge a screenshot by its
 * pixels. Load walks the file's chunks, joins the IDAT bodies, inflates them as one stream, undoes
 * each row's filter with the help of Paeth and widens each pixel to four bytes. The constructor is
 * private, so an image comes from Load with its size and pixels already matched. DistinctColours
 * reads through the indexer, which turns a position into an offset in the array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tennis.Smoke.Tests;

/// <summary>Reads 8-bit RGB/RGBA/grey PNG files (what the app's screenshots are) into RGBA pixels.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows lie top to bottom with no padding, so x must stay below Width: x = Width would
            // give the first pixel of the next row.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>How many distinct colours appear, counting each channel in steps of 8.</summary>
    public int DistinctColours(int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        // A negative size means up to the right or bottom edge, so a call without arguments covers
        // the whole picture.
        if (w < 0) w = Width - x0;
        if (h < 0) h = Height - y0;
        var seen = new HashSet<int>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b, _) = this[x, y];
                // Keeps the top five bits of each channel in a 15-bit key and ignores alpha: (51,
                // 64, 87) becomes 6, 8, 10 and the key 6410, the same as for (55, 71, 80).
                seen.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        return seen.Count;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException("only 8-bit PNGs");
                colourType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which is
            // skipped unread.
            pos += 12 + len;
        }
        int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colourType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // The two row buffers swap after each row. prev starts as zeros, which is what the filters
        // expect above the first row.
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte followed by stride data bytes, hence the step of stride
            // + 1.
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes, already unfiltered because i rises and cur is
                // decoded in place; left of the first pixel they count as 0.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // The byte casts wrap modulo 256, as PNG filtering requires: 250 + 10 gives 4.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad filter"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 3: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    default: Array.Copy(cur, s, rgba, o, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
