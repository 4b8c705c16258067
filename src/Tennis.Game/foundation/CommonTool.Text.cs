using Tennis.Engine;

namespace Tennis.Game.Foundation;

public static partial class CommonTool
{
    /// <summary>Characters a nickname may not hold.</summary>
    private static readonly char[] SpecialCharacters =
    [
        '~', '!', '#', '%', '^', '*', '=', '+', '{', '}', '\'', ';', ':', '/', '?', '.', ',', '>', '<', '|', '&',
        '`', '@', '"',
        '\uFF04', // fullwidth dollar sign
        '\u00A5', // yen sign
        '\u300B', '\u300A', '\u3011', // 》 《 】
        '\uFF1B', '\uFF1A', '\u3002', '\uFF0C', // ； ： 。 ，
    ];

    /// <summary>True when the nickname holds none of the special characters (the ASCII "$", "\", brackets, "-" and "_" are allowed).</summary>
    public static bool IsLegal(string? value) => value != null && value.IndexOfAny(SpecialCharacters) < 0;

    /// <summary>
    /// True for a plausible e-mail address: exactly one "@" with text before it, and after it a domain
    /// of at least two dot-separated labels of letters, digits and inner hyphens, the last one at least
    /// two characters long. No spaces or control characters anywhere; the part before "@" neither starts
    /// nor ends with "." and holds no "..".
    /// </summary>
    public static bool IsEmail(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@')) return false;
        var local = email[..at];
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..", StringComparison.Ordinal)) return false;
        var labels = email[(at + 1)..].Split('.');
        if (labels.Length < 2 || labels[^1].Length < 2) return false;
        return labels.All(l => l.Length > 0 && !l.StartsWith('-') && !l.EndsWith('-') && l.All(c => char.IsLetterOrDigit(c) || c == '-'));
    }

    /// <summary>The text before its last "."; a text without "." is returned unchanged.</summary>
    public static string RemoveFileSuffix(string filename)
    {
        int dot = filename.LastIndexOf('.');
        return dot < 0 ? filename : filename[..dot];
    }

    /// <summary>
    /// Opens the store page of a package, the address of its store-link table row, with the system's
    /// opener of the world being run. A package without a row opens nothing and answers null.
    /// </summary>
    public static StorePageJump? OpenDownLoadURL(string packageName)
    {
        var row = ExcelAssetsManager.GetPlatformURLInfo(packageName);
        if (row == null) return null;
        Log.Info("OpenDownLoadURL: " + row.downLoadURL);
        var world = World.Current;
        bool opened = world != null && SystemOpener.For(world).Open(row.downLoadURL);
        return new StorePageJump(row.downLoadURL, opened);
    }
}

/// <summary>The store page asked for: its address and whether the system's opener took it.</summary>
public sealed record StorePageJump(string Address, bool Opened);
