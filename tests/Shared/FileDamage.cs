namespace Tennis.Tests.Shared;

/// <summary>The ways a file is damaged in tests: cut short, emptied, overwritten with noise or zeros, one byte flipped, grown huge.</summary>
public static class FileDamage
{
    public static readonly string[] Kinds = { "truncated", "empty", "random", "nul", "flipped", "large" };

    /// <summary>Length of a "large" damaged file. Sparse: the disk holds almost none of it.</summary>
    public const long LargeBytes = 300L * 1024 * 1024;

    /// <summary>
    /// Damages a file in place. A flipped byte lands at <paramref name="flipAt"/>, where its reader must notice
    /// it (the first byte of a text, a database's first tree-page header).
    /// </summary>
    public static void Apply(string path, string how, int flipAt = 0)
    {
        var original = File.ReadAllBytes(path);
        switch (how)
        {
            case "truncated":
                File.WriteAllBytes(path, original[..(original.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "random":
                var noise = new byte[Math.Max(original.Length, 512)];
                new Random(50).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "nul":
                File.WriteAllBytes(path, new byte[original.Length]);
                break;
            case "flipped":
                original[flipAt] ^= 0xFF;
                File.WriteAllBytes(path, original);
                break;
            case "large":
                using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write)) stream.SetLength(LargeBytes);
                break;
            default:
                throw new ArgumentException($"no damage called '{how}'", nameof(how));
        }
    }

    /// <summary>Where a byte flip breaks an SQLite file: the page-type byte of its first tree page.</summary>
    public const int DatabaseFlipOffset = 100;
}
