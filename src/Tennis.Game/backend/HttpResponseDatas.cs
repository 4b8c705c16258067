using ProtHttpHead;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Backend;

/// <summary>One parsed backend reply: the result code of its 4-byte head and the payload after it.</summary>
public sealed class HttpResponseDatas
{
    public HttpError errorID;

    /// <summary>The payload (empty when the reply is exactly the head).</summary>
    public byte[] dataBytes = Array.Empty<byte>();

    /// <summary>
    /// Splits a reply into its little-endian signed 32-bit result code (bytes 0 to 3) and its payload;
    /// null, with the line "数据长度错误: " and the reply text, when fewer than 4 bytes came.
    /// </summary>
    public static HttpResponseDatas? GetResponseDatas(byte[]? bytes, string? replyText = null)
    {
        if (bytes == null || bytes.Length < 4)
        {
            Log.Error("数据长度错误: " + (replyText ?? (bytes == null ? "" : System.Text.Encoding.UTF8.GetString(bytes))));
            return null;
        }
        return new HttpResponseDatas
        {
            errorID = (HttpError)CommonTool.ByteToIntConverter(bytes)!.Value,
            dataBytes = bytes.Length == 4 ? Array.Empty<byte>() : bytes[4..],
        };
    }
}
