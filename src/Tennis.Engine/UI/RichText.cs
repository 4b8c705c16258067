/*
 * Turns marked-up label text into a list of styled runs, and makes outside text fit to embed in
 * such markup. Parse walks the string once, collecting visible characters in a buffer and keeping
 * the open colours, open sizes and bold depth as local state. ApplyTag recognises a tag and
 * changes that state, but first calls back into Flush, so the text gathered so far becomes a run
 * in the style it was written under. Whatever ApplyTag rejects stays in the text. Parsing shares
 * no mutable state between calls.
 */
using System.Globalization;
using System.Text;

namespace Tennis.Engine;

/// <summary>
/// The markup of rich-text labels: &lt;color=red&gt; or &lt;color=#RRGGBB[AA]&gt; ... &lt;/color&gt;,
/// &lt;size=N&gt; ... &lt;/size&gt; and &lt;b&gt; ... &lt;/b&gt;, nested. Anything else between angle brackets is
/// shown as written. The entities &amp;lt; &amp;gt; and &amp;amp; show as the characters; <see cref="Escape"/>
/// turns outside text (names, messages) into text that shows literally and cannot open a tag.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Keys match in any letter case. The indexer form lets a repeated key overwrite the earlier
    /// entry instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromBytes(0, 255, 255), ["cyan"] = Color.FromBytes(0, 255, 255),
        ["black"] = Color.FromBytes(0, 0, 0), ["blue"] = Color.FromBytes(0, 0, 255),
        ["brown"] = Color.FromBytes(165, 42, 42), ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["fuchsia"] = Color.FromBytes(255, 0, 255), ["magenta"] = Color.FromBytes(255, 0, 255),
        ["green"] = Color.FromBytes(0, 128, 0), ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128), ["lightblue"] = Color.FromBytes(173, 216, 230),
        ["lime"] = Color.FromBytes(0, 255, 0), ["maroon"] = Color.FromBytes(128, 0, 0),
        ["navy"] = Color.FromBytes(0, 0, 128), ["olive"] = Color.FromBytes(128, 128, 0),
        ["orange"] = Color.FromBytes(255, 165, 0), ["purple"] = Color.FromBytes(128, 0, 128),
        ["red"] = Color.FromBytes(255, 0, 0), ["silver"] = Color.FromBytes(192, 192, 192),
        ["teal"] = Color.FromBytes(0, 128, 128), ["white"] = Color.FromBytes(255, 255, 255),
        ["yellow"] = Color.FromBytes(255, 255, 0),
    };

    /// <summary>Makes outside text safe to put into rich text: it shows as written and opens no tag.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // The ampersand must be replaced first, or the ampersands added by the other two
        // replacements would be escaped again. "<b>" becomes "&lt;b&gt;".
        return text.Replace("&", "&amp;", StringComparison.Ordinal)
            .Replace("<", "&lt;", StringComparison.Ordinal)
            .Replace(">", "&gt;", StringComparison.Ordinal);
    }

    /// <summary>The text without its markup, as it shows.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text, new TextStyle(Color.White, 10f, false)).Select(r => r.Text));

    /// <summary>Splits marked-up text into runs; unclosed tags last to the end, stray closing tags show as text.</summary>
    public static List<TextRun> Parse(string? text, TextStyle baseStyle)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0;
        var sb = new StringBuilder();

        // A tag's colour keeps the label's own alpha, so fading a label fades its coloured parts too.
        TextStyle Current() => new(
            colors.Count > 0 ? colors.Peek() with { A = colors.Peek().A * baseStyle.Color.A } : baseStyle.Color,
            sizes.Count > 0 ? sizes.Peek() : baseStyle.Size,
            baseStyle.Bold || bold > 0);

        // Reads the style at the moment of the call, so it has to run before a stack or the bold
        // count changes. An empty buffer adds no run, so "<b></b>" yields nothing.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), Current()));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '&')
            {
                if (Entity(text, i, "&lt;", '<', sb) || Entity(text, i, "&gt;", '>', sb) || Entity(text, i, "&amp;", '&', sb))
                {
                    // Skips the whole entity, so its character is never read as markup: "&lt;b>"
                    // shows "<b>", and "&amp;lt;" shows "&lt;".
                    i = text.IndexOf(';', i) + 1;
                    continue;
                }
            }
            if (c == '<')
            {
                // Takes the nearest '>', even past another '<'. In "a < b <b>x" the first try
                // reads " b <b" and fails; only that '<' is kept as text, and the scan then
                // reaches the real tag.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (ApplyTag(tag, colors, sizes, ref bold, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        // Emits the text after the last tag, in whatever style is still open.
        Flush();
        return runs;
    }

    /// <summary>
    /// Case-sensitive match at one position; an entity cut off by the end of the text simply fails
    /// to match. The caller moves the index.
    /// </summary>
    private static bool Entity(string text, int at, string entity, char value, StringBuilder sb)
    {
        if (string.CompareOrdinal(text, at, entity, 0, entity.Length) != 0) return false;
        sb.Append(value);
        return true;
    }

    /// <summary>
    /// Returns false with nothing flushed or changed. Colour, size and bold are tracked apart, so
    /// tags may overlap: in "&lt;b&gt;&lt;color=red&gt;x&lt;/b&gt;y&lt;/color&gt;" the y is red but
    /// not bold.
    /// </summary>
    private static bool ApplyTag(string tag, Stack<Color> colors, Stack<float> sizes, ref int bold, Action flush)
    {
        string t = tag.Trim();
        switch (t.ToLowerInvariant())
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b":
                if (bold == 0) return false;
                flush();
                bold--;
                return true;
            case "/color":
                if (colors.Count == 0) return false;
                flush();
                colors.Pop();
                return true;
            case "/size":
                if (sizes.Count == 0) return false;
                flush();
                sizes.Pop();
                return true;
        }
        if (Value(t, "color") is { } cv && TryColor(cv, out var color))
        {
            flush();
            colors.Push(color);
            return true;
        }
        // The invariant culture keeps "12.5" valid under any locale. Zero, negative, NaN or above
        // 512 fails the range test, leaving the tag visible.
        if (Value(t, "size") is { } sv && float.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out float size)
            && size > 0f && size <= 512f)
        {
            flush();
            sizes.Push(size);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Gives "red" for "color = 'red'". For "colors=red" the rest starts with "s", not '=', so the
    /// result is null, as it is for an empty value.
    /// </summary>
    private static string? Value(string tag, string name)
    {
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = tag[name.Length..].TrimStart();
        if (!rest.StartsWith('=')) return null;
        var v = rest[1..].Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.Length > 0 ? v : null;
    }

    /// <summary>A colour name or "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA".</summary>
    public static bool TryColor(string value, out Color color)
    {
        if (Named.TryGetValue(value, out color)) return true;
        if (!value.StartsWith('#')) return false;
        var hex = value[1..];
        // Short forms double each digit: "f80" becomes "ff8800".
        if (hex.Length is 3 or 4)
        {
            var sb = new StringBuilder();
            foreach (char ch in hex) sb.Append(ch).Append(ch);
            hex = sb.ToString();
        }
        return Color.TryParseHex(hex, out color);
    }
}
