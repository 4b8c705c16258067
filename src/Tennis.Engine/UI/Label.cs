using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Base of the text components: text in one font size, colour and weight, aligned and optionally wrapped
/// in the object's rectangle. Text overflows the rectangle rather than being cut. Labels are not raycast
/// targets unless asked.
/// </summary>
public abstract class TextGraphic : Graphic
{
    private TextLayout? _cached;
    private (string, float, bool, Color, Vector2, bool, Align, float, UiFonts) _key;

    protected TextGraphic() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public bool Bold { get; set; }
    public Align Alignment { get; set; } = Align.UpperLeft;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The runs the text shows in.</summary>
    protected abstract List<TextRun> Runs(TextStyle style);

    /// <summary>The text laid out in the current rectangle.</summary>
    public TextLayout Layout() => LayoutIn(Rect.Size);

    internal TextLayout LayoutIn(Vector2 box)
    {
        var fonts = Ui.Fonts;
        var key = (Text ?? "", FontSize, Bold, Color, box, Wrap, Alignment, LineSpacing, fonts);
        if (_cached != null && key.Equals(_key)) return _cached;
        _key = key;
        // Laid out again in the same layout: what drew the old one (the frame's draw list) is done with it.
        _cached = (_cached ?? new TextLayout()).Fill(Runs(new TextStyle(Color, FontSize, Bold)), fonts, box, Wrap, Alignment, LineSpacing);
        return _cached;
    }

    /// <summary>
    /// Lays the text out now and keeps room for one line of up to <paramref name="characters"/> characters: a
    /// label built hidden then shows for the first time, and takes texts up to that length, without allocating.
    /// </summary>
    public void KeepRoomFor(int characters) => LayoutIn(Rect.Size).KeepRoom(characters);

    // The layout measurements are made in, apart from the one drawn.
    private TextLayout? _measure;

    /// <summary>Size the text needs without wrapping (width) and wrapped in the current width (height).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var runs = Runs(new TextStyle(Color, FontSize, Bold));
            var fonts = Ui.Fonts;
            var m = _measure ??= new TextLayout();
            float w = m.Fill(runs, fonts, Vector2.Zero, false, Align.UpperLeft, LineSpacing).Width;
            float h = m.Fill(runs, fonts, new Vector2(Rect.Width, 0f), Wrap, Align.UpperLeft, LineSpacing).Height;
            return new Vector2(w, h);
        }
    }

    public override void Draw(UiDrawList list)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var tint = Tint with { A = Tint.A * Ui.GroupAlpha(SceneObject) };
        list.Text(Rect.LocalRect, Layout(), tint);
    }
}

/// <summary>Plain text: shown exactly as written.</summary>
public sealed class Label : TextGraphic
{
    private readonly List<TextRun> _runs = new(1);

    // One list, filled again for each layout (used at once, never kept).
    protected override List<TextRun> Runs(TextStyle style)
    {
        _runs.Clear();
        if (!string.IsNullOrEmpty(Text)) _runs.Add(new(Text, style));
        return _runs;
    }
}

/// <summary>Text with colour, size and bold tags (see <see cref="RichText"/>); escape outside text with <see cref="RichText.Escape"/>.</summary>
public sealed class RichLabel : TextGraphic
{
    protected override List<TextRun> Runs(TextStyle style) => RichText.Parse(Text, style);

    /// <summary>The text as it shows, without tags.</summary>
    public string PlainText => RichText.Strip(Text);
}
