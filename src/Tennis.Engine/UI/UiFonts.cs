using System.Diagnostics;

namespace Tennis.Engine;

/// <summary>
/// The UI's one font setting: a font file for all text. Empty means automatic: a system font that covers
/// English, simplified and traditional Chinese and Japanese (asked of fontconfig, else known paths).
/// Characters that file lacks (Latin, in a pure CJK font) come from a Latin system font, and, when none
/// is installed, from the renderer's built-in font.
/// </summary>
public sealed record FontSettings(string? FontFile = null)
{
    public static FontSettings Default { get; } = new();
}

/// <summary>Where one character's glyph comes from.</summary>
public readonly record struct GlyphSource(TrueTypeFont? Face, bool SyntheticBold)
{
    /// <summary>True when no font file has the character (it is drawn as an empty box, or by the built-in font).</summary>
    public bool Missing => Face == null;
}

/// <summary>
/// The font faces of the UI and the text metric. With faces, characters advance as in the font files;
/// without (headless), every character advances by a fixed fraction of the size, so layouts are the same
/// on every machine.
/// </summary>
public sealed class UiFonts
{
    public static readonly string[] KnownCjkFonts =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    };

    public static readonly string[] KnownLatinFonts = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };
    public static readonly string[] KnownLatinBoldFonts = { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" };

    private readonly List<TrueTypeFont> _regular = new();
    private readonly List<TrueTypeFont> _bold = new();
    private readonly Dictionary<(int, bool), GlyphSource> _sources = new();

    private UiFonts() { }

    /// <summary>Regular faces in the order they are asked for a character.</summary>
    public IReadOnlyList<TrueTypeFont> Faces => _regular;

    /// <summary>Bold faces, asked first for bold text; others are made bold by drawing twice.</summary>
    public IReadOnlyList<TrueTypeFont> BoldFaces => _bold;

    public bool IsApproximate => _regular.Count == 0 && _bold.Count == 0;

    /// <summary>No faces: the fixed headless metric.</summary>
    public static UiFonts Approximate() => new();

    /// <summary>Faces from given files (missing ones are logged and skipped).</summary>
    public static UiFonts FromFiles(IEnumerable<string> regular, IEnumerable<string>? bold = null)
    {
        var fonts = new UiFonts();
        foreach (var p in regular)
            if (TrueTypeFont.Load(p) is { } f) fonts._regular.Add(f);
        foreach (var p in bold ?? Array.Empty<string>())
            if (TrueTypeFont.Load(p) is { } f) fonts._bold.Add(f);
        // Printable ASCII is looked up at once, in both weights: a score or a timer showing a digit
        // for the first time in the middle of play then finds it already there.
        for (int c = ' '; c <= '~'; c++)
        {
            fonts.Resolve(c, false);
            fonts.Resolve(c, true);
        }
        return fonts;
    }

    /// <summary>The faces the setting names: its file (or the system CJK font) first, then the Latin system font.</summary>
    public static UiFonts FromSettings(FontSettings settings)
    {
        var regular = new List<string>();
        if (!string.IsNullOrWhiteSpace(settings.FontFile))
        {
            if (File.Exists(settings.FontFile)) regular.Add(settings.FontFile);
            else Log.Warn($"font file '{settings.FontFile}' not found; using the system font");
        }
        if (regular.Count == 0 && FindCjkFont() is { } cjk) regular.Add(cjk);
        if (FindFont("sans:lang=en", KnownLatinFonts) is { } latin && !regular.Contains(latin)) regular.Add(latin);
        var bold = new List<string>();
        if (FindFont("sans:lang=en:weight=bold", KnownLatinBoldFonts) is { } b && !regular.Contains(b)) bold.Add(b);
        if (regular.Count == 0) Log.Warn("no font file found: text uses the built-in Latin font");
        var fonts = FromFiles(regular, bold);
        Log.Debug($"UI fonts: {string.Join(", ", fonts.Faces.Select(f => f.Path))}; bold: {string.Join(", ", fonts.BoldFaces.Select(f => f.Path))}");
        return fonts;
    }

    /// <summary>A system font that has Japanese and both Chinese scripts, or null.</summary>
    public static string? FindCjkFont()
    {
        var asked = FontConfigMatch(":lang=ja");
        if (asked != null && Covers(asked, '日', '网', '網', 'の')) return asked;
        return KnownCjkFonts.FirstOrDefault(File.Exists);
    }

    private static string? FindFont(string pattern, string[] known)
    {
        var asked = FontConfigMatch(pattern);
        if (asked != null && Covers(asked, 'A', 'a')) return asked;
        return known.FirstOrDefault(File.Exists);
    }

    private static bool Covers(string path, params char[] chars)
    {
        var f = TrueTypeFont.Load(path);
        return f != null && chars.All(c => f.HasGlyph(c));
    }

    /// <summary>Asks fontconfig for the file of the best match of a pattern; null when it is not installed.</summary>
    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // ---- glyphs and metrics ----------------------------------------------------------------------

    /// <summary>The face that draws a character: a bold face first for bold text, else the first face that has it.</summary>
    public GlyphSource Resolve(int codepoint, bool bold)
    {
        if (_sources.TryGetValue((codepoint, bold), out var s)) return s;
        s = new GlyphSource(null, bold);
        if (bold)
        {
            foreach (var f in _bold)
                if (f.HasGlyph(codepoint)) { s = new GlyphSource(f, false); goto done; }
        }
        foreach (var f in _regular)
            if (f.HasGlyph(codepoint)) { s = new GlyphSource(f, bold); break; }
        done:
        _sources[(codepoint, bold)] = s;
        return s;
    }

    /// <summary>Extra width of a glyph made bold by drawing it twice.</summary>
    public static float SyntheticBoldOffset(float size) => Math.Max(1f, size / 24f);

    /// <summary>How far the pen moves after a character at a font size (pixel height of a line).</summary>
    public float Advance(int codepoint, float size, bool bold)
    {
        if (codepoint == '\t') return Advance(' ', size, bold) * 4f;
        if (IsApproximate) return ApproximateAdvance(codepoint, size, bold);
        var s = Resolve(codepoint, bold);
        if (s.Face == null) return ApproximateAdvance(codepoint, size, bold);
        float adv = s.Face.Advance(codepoint, size);
        return s.SyntheticBold ? adv + SyntheticBoldOffset(size) : adv;
    }

    /// <summary>Height of one line at a font size.</summary>
    public float LineHeight(float size) => size;

    /// <summary>Baseline below the top of a line for a character's face.</summary>
    public float Ascent(int codepoint, float size, bool bold)
    {
        if (IsApproximate) return size * 0.8f;
        var s = Resolve(codepoint, bold);
        return (s.Face?.AscentRatio ?? 0.8f) * size;
    }

    /// <summary>The fixed metric: spaces 0.3, wide (CJK, kana, full-width) characters 1, others 0.55 of the size.</summary>
    public static float ApproximateAdvance(int codepoint, float size, bool bold)
    {
        if (codepoint == ' ') return size * 0.3f;
        if (IsWide(codepoint)) return size;
        return size * (bold ? 0.6f : 0.55f);
    }

    /// <summary>East Asian wide characters: a line may break before or after each of them.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);
}
