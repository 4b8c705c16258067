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
        // Room for a short text from the start: a label laid out while empty (a score before the first
        // point) then shows its first digits without growing the list.
        public List<PlacedGlyph> Glyphs { get; } = new(4);
        public float Width { get; internal set; }
        public float Height { get; internal set; }
        public float Top { get; internal set; }
        public float Ascent { get; internal set; }
    }

    // Room for one line from the start: most texts are a line, laid out again when they change.
    private readonly List<Line> _lines = new(1);
    // Lines of an earlier fill, and the glyphs a wrap carries to the next line: a label whose text changes
    // lays it out again in the same layout, allocating nothing once its lists have grown to fit.
    private readonly List<Line> _spareLines = new(1);
    private readonly List<PlacedGlyph> _carry = new();
    private readonly List<PlacedGlyph> _glyphs = new();
    private bool _glyphsGathered;
    private Line _line = null!;
    private float _x;
    private int _breakAt;

    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>Width of the widest line (trailing spaces not counted).</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    public Vector2 Size => new(Width, Height);

    /// <summary>Every placed glyph, line after line (a single line's own list; more gathered on first use after each fill).</summary>
    public ListView<PlacedGlyph> Glyphs
    {
        get
        {
            if (_lines.Count == 1) return new(_lines[0].Glyphs);
            if (!_glyphsGathered)
            {
                _glyphsGathered = true;
                foreach (var l in _lines) _glyphs.AddRange(l.Glyphs);
            }
            return new(_glyphs);
        }
    }

    /// <summary>Lays out runs in a box of the given size (width 0 or no wrap: one line per '\n').</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, UiFonts fonts, Vector2 box, bool wrap, Align align, float lineSpacing = 1f) =>
        new TextLayout().Fill(runs, fonts, box, wrap, align, lineSpacing);

    /// <summary>Lays out runs again in this layout, in place of what it held (see <see cref="Build"/>).</summary>
    internal TextLayout Fill(IReadOnlyList<TextRun> runs, UiFonts fonts, Vector2 box, bool wrap, Align align, float lineSpacing = 1f)
    {
        foreach (var l in _lines)
        {
            l.Glyphs.Clear();
            _spareLines.Add(l);
        }
        _lines.Clear();
        _glyphs.Clear();
        _glyphsGathered = false;
        Width = Height = 0f;
        _line = TakeLine();
        _x = 0f;
        _breakAt = -1;
        int source = 0;
        float width = box.X;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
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
                var glyphs = _line.Glyphs;
                if (wide && glyphs.Count > 0) _breakAt = glyphs.Count;
                if (wrap && width > 0f && cp != ' ' && _x + adv > width + 0.01f && glyphs.Count > 0)
                {
                    if (_breakAt > 0 && _breakAt < glyphs.Count + 1)
                    {
                        _carry.Clear();
                        for (int i = _breakAt; i < glyphs.Count; i++) _carry.Add(glyphs[i]);
                        glyphs.RemoveRange(_breakAt, _carry.Count);
                        EndLine();
                        foreach (var g in _carry)
                        {
                            _line.Glyphs.Add(g with { X = _x });
                            _x += g.Advance;
                        }
                    }
                    else EndLine();
                    if (_x + adv > width + 0.01f && _line.Glyphs.Count > 0) EndLine();
                }
                _line.Glyphs.Add(new PlacedGlyph(cp, _x, 0f, adv, style, index));
                _x += adv;
                if (cp == ' ' || wide) _breakAt = _line.Glyphs.Count;
            }
        }
        _lines.Add(_line);
        Place(fonts, box, align, lineSpacing, runs.Count > 0 ? runs[0].Style.Size : 0f);
        return this;
    }

    /// <summary>Gives the first line room for <paramref name="glyphs"/> glyphs: a text of up to as many on one line is laid out here without growing it.</summary>
    internal void KeepRoom(int glyphs)
    {
        var glyphsOf = (_lines.Count > 0 ? _lines[0] : _line).Glyphs;
        if (glyphsOf.Capacity < glyphs) glyphsOf.Capacity = glyphs;
    }

    private Line TakeLine()
    {
        if (_spareLines.Count == 0) return new Line();
        var l = _spareLines[^1];
        _spareLines.RemoveAt(_spareLines.Count - 1);
        return l;
    }

    private void EndLine()
    {
        _lines.Add(_line);
        _line = TakeLine();
        _x = 0f;
        _breakAt = -1;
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
