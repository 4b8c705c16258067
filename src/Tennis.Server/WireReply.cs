using System.Buffers.Binary;
using Google.Protobuf;
using ProtHttpHead;

namespace Tennis.Server;

/// <summary>
/// The reply body of every route: the 4-byte little-endian <see cref="HttpError"/> code, then the
/// route's protocol-buffer message (nothing after an error code).
/// </summary>
public static class WireReply
{
    public static byte[] Error(HttpError code) => Head((int)code);

    public static byte[] Ok(IMessage message)
    {
        var payload = message.ToByteArray();
        var body = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(body, (int)HttpError.NotError);
        payload.CopyTo(body, 4);
        return body;
    }

    public static byte[] Ok(ReadOnlySpan<byte> payload)
    {
        var body = new byte[4 + payload.Length];
        payload.CopyTo(body.AsSpan(4));
        return body;
    }

    private static byte[] Head(int code)
    {
        var body = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(body, code);
        return body;
    }
}

/// <summary>Route paths: "/m=" + main head + "s=" + second head, both in decimal.</summary>
public static class RoutePath
{
    public static string For(int main, int second) => $"/m={main}s={second}";

    /// <summary>Reads the head pair of a path; false for anything not of the exact form.</summary>
    public static bool TryParse(string? path, out int main, out int second)
    {
        main = second = 0;
        if (path == null || !path.StartsWith("/m=", StringComparison.Ordinal)) return false;
        int s = path.IndexOf("s=", 3, StringComparison.Ordinal);
        if (s < 0) return false;
        return TryDigits(path.AsSpan(3, s - 3), out main) && TryDigits(path.AsSpan(s + 2), out second);
    }

    private static bool TryDigits(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        if (text.Length is 0 or > 9) return false;
        foreach (char ch in text)
        {
            if (ch is < '0' or > '9') return false;
            value = value * 10 + (ch - '0');
        }
        return true;
    }
}

/// <summary>Routes served only while <see cref="BackendSettings.EnableTestRoutes"/> is on.</summary>
public static class TestRoutes
{
    public const int MainHead = 9000;

    /// <summary>Never answers; the transfer ends when the client gives up or the server stops.</summary>
    public const int Hang = 0;

    /// <summary>Answers code 0 and the received form fields as UTF-8 lines "key=value", in the order received.</summary>
    public const int EchoForm = 1;

    /// <summary>Answers the bytes given in hexadecimal by the form field "hex", verbatim (no head added).</summary>
    public const int RawReply = 2;

    /// <summary>
    /// Takes a multipart form and answers plain text (no head): one line per file part
    /// "file|key|file name|length|SHA-256 hex", then one line per text field "field|key|value".
    /// </summary>
    public const int EchoUpload = 3;

    /// <summary>Sets the session cookie <see cref="SessionCookie"/> and answers code 0 and a user record (user 42, "tester").</summary>
    public const int SignIn = 4;

    /// <summary>
    /// Answers code 0 and the UTF-8 text "ok" while the request carries the session cookie of
    /// <see cref="SignIn"/>, else <c>SessionExpired</c>; the form field "alwaysExpire" = "1" always expires.
    /// </summary>
    public const int NeedsSession = 5;

    public const string SessionCookie = "tennis_test_session";
}
