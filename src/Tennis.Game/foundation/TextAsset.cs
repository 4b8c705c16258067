using System.Text;

namespace Tennis.Game.Foundation;

/// <summary>A text or binary file asset: its bytes and its text read as UTF-8.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => DecodeUtf8(Bytes);

    public static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
