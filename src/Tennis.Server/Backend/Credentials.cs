using System.Security.Cryptography;
using System.Text;

namespace Tennis.Server.Backend;

/// <summary>
/// Password, account and session secrets. A password arrives as the client's digest and is stored
/// only as salted PBKDF2-SHA256 of it; account texts and session tokens are looked up by their
/// SHA-256, so the database holds neither a guest's account text (which is also its password) nor
/// a usable session token.
/// </summary>
public static class Credentials
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    public static PasswordRecord HashPassword(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordRecord(salt, Derive(password, salt, iterations), iterations);
    }

    /// <summary>Compares in constant time.</summary>
    public static bool Verify(string password, PasswordRecord stored) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, stored.Salt, stored.Iterations), stored.Hash);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Math.Max(1, iterations), HashAlgorithmName.SHA256, HashBytes);

    /// <summary>The lookup key of an account text: SHA-256 of its trimmed lower-case form.</summary>
    public static string AccountKey(string account) => Sha256Hex(account.Trim().ToLowerInvariant());

    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>A fresh guest account: 128 random bits as 32 lower-case hexadecimal digits.</summary>
    public static string NewGuestAccount() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A fresh session token (256 random bits).</summary>
    public static string NewSessionToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A six-digit verification code.</summary>
    public static string NewVerifyCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A password digest as the client sends it: 32 lower-case hexadecimal digits.</summary>
    public static bool IsDigest(string text) => text.Length == 32 && text.All(ch => ch is >= '0' and <= '9' or >= 'a' and <= 'f');
}
