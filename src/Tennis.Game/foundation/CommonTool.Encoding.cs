using Tennis.Engine;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Protobuf;

namespace Tennis.Game.Foundation;

/// <summary>
/// Encoding helpers: protocol messages as bytes, Base64 and JSON text, JSON of plain objects,
/// GZip, digests, AES, little-endian integers and the rounded vectors of match commands.
/// Every decode of outside data reports failure by returning null (or false) and logging a
/// warning; none of them throws.
/// </summary>
public static partial class CommonTool
{
    /// <summary>Largest output <see cref="DecompressBytes"/> produces unless the caller allows more.</summary>
    public const int DefaultMaxDecompressedBytes = 64 * 1024 * 1024;

    /// <summary>Packaged text asset holding the key text of encrypted bundles.</summary>
    public const string EncryptKeyAsset = "NoBundle/Encryptkey.txt";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    // ---- protocol messages ----

    /// <summary>
    /// Parses <paramref name="data"/> as a <typeparamref name="T"/>. Null data gives null (no
    /// message); empty data gives a message with every field at its default; malformed data
    /// gives null and a warning.
    /// </summary>
    public static T? DeserializeProto<T>(byte[]? data) where T : class, IMessage<T>, new()
    {
        if (data == null)
            return null;
        return TryDeserializeProto<T>(data, out var message) ? message : null;
    }

    /// <summary>Parses all of <paramref name="data"/> as a <typeparamref name="T"/>; false when malformed.</summary>
    public static bool TryDeserializeProto<T>(ReadOnlySpan<byte> data, [NotNullWhen(true)] out T? message)
        where T : class, IMessage<T>, new()
    {
        try
        {
            var parsed = new T();
            parsed.MergeFrom(data);
            message = parsed;
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            Log.Warn($"cannot decode {typeof(T).Name} from {data.Length} bytes: {e.Message}");
            message = null;
            return false;
        }
    }

    /// <summary>Decodes Base64 text, then the message; null when either step fails.</summary>
    public static T? GetProtoFromBase64<T>(string? base64) where T : class, IMessage<T>, new()
    {
        var bytes = GetProtoByteFromBase64String(base64);
        return bytes == null ? null : DeserializeProto<T>(bytes);
    }

    /// <summary>Base64 text of the message's binary encoding.</summary>
    public static string GetBase64FromProto(IMessage message) => Convert.ToBase64String(message.ToByteArray());

    /// <summary>The message's binary encoding.</summary>
    public static byte[] SerializeProtoToByte(IMessage message) => message.ToByteArray();

    /// <summary>The message's binary encoding (same as <see cref="SerializeProtoToByte"/>).</summary>
    public static byte[] SerializeProto(IMessage message) => SerializeProtoToByte(message);

    /// <summary>Plain Base64 decoding (standard alphabet, "=" padding); null for missing or malformed text.</summary>
    public static byte[]? GetProtoByteFromBase64String(string? base64)
    {
        if (base64 == null)
        {
            Log.Warn("no Base64 text to decode");
            return null;
        }
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            Log.Warn($"malformed Base64 text of {base64.Length} characters");
            return null;
        }
    }

    /// <summary>The protocol JSON form of a message, on one line (for log lines).</summary>
    public static string GetJsonFromProto(IMessage message) => JsonFormatter.Default.Format(message);

    // ---- JSON of plain objects ----

    /// <summary>
    /// Compact JSON of the object's public fields and properties under their declared names;
    /// null (with a warning) when the object cannot be written, e.g. a NaN number.
    /// </summary>
    public static string? ToJson(object? value)
    {
        try
        {
            return JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Warn($"cannot write {value?.GetType().Name} as JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads JSON text written by <see cref="ToJson"/>; null (with a warning) for missing or malformed text.</summary>
    public static T? ToObject<T>(string? json)
    {
        if (json == null)
        {
            Log.Warn($"no JSON text for {typeof(T).Name}");
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(json, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Warn($"cannot read {typeof(T).Name} from JSON: {e.Message}");
            return default;
        }
    }

    // ---- GZip ----

    /// <summary>One GZip member of the bytes, default compression level.</summary>
    public static byte[] CompressBytes(byte[] data)
    {
        // The runtime writes nothing at all for empty input; an empty payload still needs a
        // member: header, an empty final deflate block, zero checksum and zero size.
        if (data.Length == 0)
            return [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// Inflates one GZip member as a stream. The output never exceeds
    /// <paramref name="maxOutputBytes"/>; the size trailer only confirms the result. A corrupt,
    /// truncated or oversized member gives null and a warning.
    /// </summary>
    public static byte[]? DecompressBytes(byte[]? data, int maxOutputBytes = DefaultMaxDecompressedBytes)
    {
        // 10-byte header, at least an empty deflate block, 8-byte trailer.
        if (data == null || data.Length < 18)
        {
            Log.Warn($"GZip data of {data?.Length ?? 0} bytes is too short");
            return null;
        }
        uint trailerSize = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
        if (trailerSize > (uint)maxOutputBytes)
        {
            Log.Warn($"GZip data claims {trailerSize} bytes, more than the allowed {maxOutputBytes}");
            return null;
        }
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            long total = 0;
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > maxOutputBytes)
                {
                    Log.Warn($"GZip data inflates beyond the allowed {maxOutputBytes} bytes");
                    return null;
                }
                output.Write(buffer, 0, read);
            }
            // The runtime accepts a member cut short without complaint; its size trailer must
            // match what was inflated.
            if ((uint)total != trailerSize)
            {
                Log.Warn($"GZip data is truncated or corrupt: inflated {total} bytes, trailer says {trailerSize}");
                return null;
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            Log.Warn($"corrupt GZip data: {e.Message}");
            return null;
        }
    }

    // ---- digests ----

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string MD5String(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>MD5 of a file's content as 32 lower-case hex digits; null when the file cannot be read.</summary>
    public static string? MD5file(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"cannot hash file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>SHA-256 of the text's UTF-8 bytes.</summary>
    public static byte[] GetHash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>SHA-256 of the text's UTF-8 bytes as 64 lower-case hex digits.</summary>
    public static string HashStringSHA256(string text) => Convert.ToHexStringLower(GetHash(text));

    // ---- AES ----

    /// <summary>
    /// Reads the bundle key from the packaged asset <see cref="EncryptKeyAsset"/> under
    /// <paramref name="assetsRoot"/>: the UTF-8 bytes of its text without a trailing line end.
    /// Null when the file is missing or the key is not 16, 24 or 32 bytes long.
    /// </summary>
    public static byte[]? LoadEncryptKey(string assetsRoot)
    {
        string path = Path.Combine(assetsRoot, EncryptKeyAsset);
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot read the bundle key {path}: {e.Message}");
            return null;
        }
        byte[] key = Encoding.UTF8.GetBytes(text.TrimEnd('\r', '\n'));
        if (!IsAesKeyLength(key.Length))
        {
            Log.Error($"the bundle key {path} is {key.Length} bytes long, not 16, 24 or 32");
            return null;
        }
        return key;
    }

    /// <summary>AES in ECB mode with PKCS7 padding; the key must be 16, 24 or 32 bytes. Null for a bad key.</summary>
    public static byte[]? Encrypt(byte[] data, byte[] key)
    {
        if (!IsAesKeyLength(key.Length))
        {
            Log.Warn($"AES key of {key.Length} bytes is not 16, 24 or 32");
            return null;
        }
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; null for a bad key, a wrong key or broken padding.</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        if (!IsAesKeyLength(key.Length))
        {
            Log.Warn($"AES key of {key.Length} bytes is not 16, 24 or 32");
            return null;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return aes.DecryptEcb(data, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            Log.Warn($"cannot decrypt {data.Length} bytes: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// AES-256 (ECB, PKCS7) of the text's UTF-8 bytes as Base64. The key is the first 32 bytes
    /// of the UTF-8 bytes of the key text right-padded with spaces to 32 characters.
    /// </summary>
    public static string AESEncrypt(string data, string keyText)
    {
        using var aes = Aes.Create();
        aes.Key = Aes256KeyFromText(keyText);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(data), PaddingMode.PKCS7));
    }

    /// <summary>The inverse of <see cref="AESEncrypt"/>; null for malformed Base64, a wrong key or broken padding.</summary>
    public static string? AESDecrypt(string base64, string keyText)
    {
        var cipher = GetProtoByteFromBase64String(base64);
        if (cipher == null)
            return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = Aes256KeyFromText(keyText);
            return Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
        }
        catch (CryptographicException e)
        {
            Log.Warn($"cannot decrypt {cipher.Length} bytes: {e.Message}");
            return null;
        }
    }

    private static bool IsAesKeyLength(int length) => length is 16 or 24 or 32;

    private static byte[] Aes256KeyFromText(string keyText) => Encoding.UTF8.GetBytes(keyText.PadRight(32))[..32];

    // ---- Base64 text ----

    /// <summary>Base64 of the text's UTF-8 bytes.</summary>
    public static string EncodeBase64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Base64 decoding, then UTF-8 decoding; the input itself when either step fails.</summary>
    public static string DecodeBase64(string base64)
    {
        var bytes = GetProtoByteFromBase64String(base64);
        if (bytes == null)
            return base64;
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Log.Warn("Base64 text does not hold UTF-8 text");
            return base64;
        }
    }

    // ---- little-endian integers ----

    /// <summary>The four little-endian bytes of a 32-bit integer.</summary>
    public static byte[] IntToBitConverter(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>The 32-bit integer in the first four bytes, little-endian; null when fewer than four bytes are given.</summary>
    public static int? ByteToIntConverter(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4)
        {
            Log.Warn($"need 4 bytes for an integer, got {bytes.Length}");
            return null;
        }
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    // ---- vectors of match commands ----

    /// <summary>
    /// A component rounded to 4 decimals: widened to double, scaled by 10^4, rounded with
    /// halves to even and scaled back; magnitudes of 10^16 and above stay as they are.
    /// </summary>
    public static float RoundTo4Decimals(float value)
    {
        double d = value;
        if (!(Math.Abs(d) < 1e16))
            return value;
        return (float)(Math.Round(d * 10000.0, MidpointRounding.ToEven) / 10000.0);
    }

    /// <summary>The vector as it reads back from the protocol: each component rounded to 4 decimals.</summary>
    public static Vector3 RoundTo4Decimals(Vector3 v) => new(RoundTo4Decimals(v.X), RoundTo4Decimals(v.Y), RoundTo4Decimals(v.Z));

    /// <summary>The protocol vector with each component rounded to 4 decimals.</summary>
    public static VECTOR3EX ToVector3EX(float x, float y, float z) =>
        new() { X = RoundTo4Decimals(x), Y = RoundTo4Decimals(y), Z = RoundTo4Decimals(z) };

    /// <inheritdoc cref="ToVector3EX(float, float, float)"/>
    public static VECTOR3EX ToVector3EX(Vector3 v) => ToVector3EX(v.X, v.Y, v.Z);

    /// <summary>The protocol vector on the ground plane: x and z rounded to 4 decimals, y 0.</summary>
    public static VECTOR3EX ToVector3EXWithoutY(Vector3 v) => ToVector3EX(v.X, 0f, v.Z);

    /// <inheritdoc cref="ToVector3EXWithoutY(Vector3)"/>
    public static VECTOR3EX ToVector3EXWithoutY(VECTOR3EX v) => ToVector3EX(v.X, 0f, v.Z);

    /// <summary>The components as they are; an absent vector reads as zero.</summary>
    public static Vector3 ToVector3(VECTOR3EX? v) => v == null ? Vector3.Zero : new Vector3(v.X, v.Y, v.Z);

    /// <summary>(x, 0, z) of the protocol vector; an absent vector reads as zero.</summary>
    public static Vector3 GetVector3WithoutY(VECTOR3EX? v) => v == null ? Vector3.Zero : new Vector3(v.X, 0f, v.Z);

    /// <summary>(x, 0, z) of the vector.</summary>
    public static Vector3 GetVector3WithoutY(Vector3 v) => new(v.X, 0f, v.Z);
}
