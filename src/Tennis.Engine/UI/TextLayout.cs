using System.Numerics;
using System.Text;

namespace Tennis.Engine;

/// <summary>The look of a piece of text.</summary>
public readonly record struct TextStyle(Color Color, float Size, bool Bold);

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextRun(string Text, TextStyle Style);

/// <summary>One placed character: position of its line-box top left, relative to the text box's top left, y down.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Advance, TextStyle Style, int SourceIndex);

/// <summary>
/// Text broken into lines and placed in a box. Lines break at '\n', and, when wrapping, at spaces and
/// around East Asian wide characters; a word longer than the box breaks between characters. Glyph
/// positions are relative to the box's top left corner with y growing downwards.
/// </summary>
public sealed class TextLayout
{
    public sealed class Line
    {
        public List<PlacedGlyph> Glyphs { get; } = new();
        public float Width { get; internal set; }
        public float Height { get; internal set; }
        public float Top { get; internal set; }
        public float Ascent { get; internal set; }
    }

    private readonly List<Line> _lines = new();

    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>Width of the widest line (trailing spaces not counted).</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    public Vector2 Size => new(Width, Height);

    private List<PlacedGlyph>? _glyphs;

    /// <summary>Every placed glyph, line after line (gathered once: the layout does not change once built).</summary>
    public ListView<PlacedGlyph> Glyphs => new(_glyphs ??= _lines.SelectMany(l => l.Glyphs).ToList());

    /// <summary>Lays out runs in a box of the given size (width 0 or no wrap: one line per '\n').</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, UiFonts fonts, Vector2 box, bool wrap, Align align, float lineSpacing = 1f)
    {
        var layout = new TextLayout();
        var line = new Line();
        float x = 0f;
        int breakAt = -1;
        int source = 0;
        float width = box.X;

        void EndLine()
        {
            layout._lines.Add(line);
            line = new Line();
            x = 0f;
            breakAt = -1;
        }

        foreach (var run in runs)
        {
            var style = run.Style;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                int index = source;
                source += rune.Utf16SequenceLength;
                if (cp == '\n') { EndLine(); continue; }
                if (cp == '\r') continue;
                float adv = fonts.Advance(cp, style.Size, style.Bold);
                bool wide = UiFonts.IsWide(cp);
                if (wide && line.Glyphs.Count > 0) breakAt = line.Glyphs.Count;
                if (wrap && width > 0f && cp != ' ' && x + adv > width + 0.01f && line.Glyphs.Count > 0)
                {
                    if (breakAt > 0 && breakAt < line.Glyphs.Count + 1)
                    {
                        var carry = line.Glyphs.GetRange(breakAt, line.Glyphs.Count - breakAt);
                        line.Glyphs.RemoveRange(breakAt, carry.Count);
                        EndLine();
                        foreach (var g in carry)
                        {
                            line.Glyphs.Add(g with { X = x });
                            x += g.Advance;
                        }
                    }
                    else EndLine();
                    if (x + adv > width + 0.01f && line.Glyphs.Count > 0) EndLine();
                }
                line.Glyphs.Add(new PlacedGlyph(cp, x, 0f, adv, style, index));
                x += adv;
                if (cp == ' ' || wide) breakAt = line.Glyphs.Count;
            }
        }
        layout._lines.Add(line);
        layout.Place(fonts, box, align, lineSpacing, runs.Count > 0 ? runs[0].Style.Size : 0f);
        return layout;
    }

    private void Place(UiFonts fonts, Vector2 box, Align align, float lineSpacing, float baseSize)
    {
        float y = 0f;
        foreach (var line in _lines)
        {
            float size = baseSize, ascent = fonts.Ascent('A', baseSize, false);
            float w = 0f;
            foreach (var g in line.Glyphs)
            {
                size = Math.Max(size, g.Style.Size);
                ascent = Math.Max(ascent, fonts.Ascent(g.Codepoint, g.Style.Size, g.Style.Bold));
                if (g.Codepoint != ' ') w = g.X + g.Advance;
            }
            line.Width = w;
            line.Height = fonts.LineHeight(size) * lineSpacing;
            line.Ascent = ascent;
            line.Top = y;
            y += line.Height;
            Width = Math.Max(Width, w);
        }
        Height = y;

        float offsetY = (box.Y - Height) * align.Vertical();
        foreach (var line in _lines)
        {
            float offsetX = (box.X - line.Width) * align.Horizontal();
            line.Top += offsetY;
            for (int i = 0; i < line.Glyphs.Count; i++)
            {
                var g = line.Glyphs[i];
                float glyphAscent = fonts.Ascent(g.Codepoint, g.Style.Size, g.Style.Bold);
                line.Glyphs[i] = g with { X = g.X + offsetX, Y = line.Top + line.Ascent - glyphAscent };
            }
        }
    }

    /// <summary>The text of the layout's glyphs, line breaks made by wrapping shown as '\n'.</summary>
    public string VisibleText
    {
        get
        {
            var sb = new StringBuilder();
            for (int i = 0; i < _lines.Count; i++)
            {
                if (i > 0) sb.Append('\n');
                foreach (var g in _lines[i].Glyphs) sb.Append(char.ConvertFromUtf32(g.Codepoint));
            }
            return sb.ToString();
        }
    }
}
