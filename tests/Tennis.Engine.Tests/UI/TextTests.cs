/*
 * Checks text layout, rich text markup, label sizes and the choice of font faces. The layout tests
 * use approximate fonts with fixed character widths, so expected breaks and positions can be
 * worked out by hand and need no installed fonts. Lay builds one plain run in a box 100 high; the
 * markup tests go through RichText alone. Only the last test reads real font files, and it ends at
 * once when they are absent.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

public class TextTests
{
    private static readonly UiFonts Approx = UiFonts.Approximate();
    private static readonly TextStyle Style = new(Color.White, 20f, false);

    private static TextLayout Lay(string text, float width, bool wrap = true, Align align = Align.UpperLeft) =>
        TextLayout.Build(new[] { new TextRun(text, Style) }, Approx, new Vector2(width, 100f), wrap, align);

    /// <summary>
    /// At width 100, "serve and " takes 55 + 6 + 33 + 6 = 100 and just fits, so "volley" moves down
    /// and the space stays on the first line. At 60, five letters take 55 and a sixth would make
    /// 66, so the long word splits after each fifth. At 70, three wide characters take 60 and a
    /// fourth would make 80.
    /// </summary>
    [Theory]
    // 20 px: letters 11, spaces 6, wide characters 20.
    [InlineData("serve and volley", 100f, "serve and \nvolley")]
    [InlineData("serve and volley", 1000f, "serve and volley")]
    [InlineData("backhandslice", 60f, "backh\nandsl\nice")]
    [InlineData("网球比赛今天开始", 70f, "网球比\n赛今天\n开始")]
    [InlineData("テニス match", 70f, "テニス \nmatch")]
    [InlineData("one\ntwo", 1000f, "one\ntwo")]
    public void Lines_break_at_spaces_around_wide_characters_and_inside_long_words(string text, float width, string expected)
    {
        Assert.Equal(expected, Lay(text, width).VisibleText);
    }

    [Fact]
    public void Alignment_places_lines_in_the_box_and_the_size_ignores_trailing_spaces()
    {
        var l = Lay("ab  ", 200f, wrap: false, align: Align.MiddleRight);
        // Two letters of 11; counting the two trailing spaces would give 34 and shift the
        // right-aligned text left by 12.
        Assert.Equal(22f, l.Width, 3);
        Assert.Equal(200f - 22f, l.Lines[0].Glyphs[0].X, 3);
        Assert.Equal((100f - 20f) / 2f, l.Lines[0].Top, 3);
        // Without wrapping, even a box 10 wide keeps the text on one line.
        Assert.Equal("a very long line", Lay("a very long line", 10f, wrap: false).VisibleText);
    }

    [Fact]
    public void Rich_text_tags_style_runs_and_nest()
    {
        var runs = RichText.Parse("Win <color=#00FF00>+<b>30</b></color> <size=40>now</size>", Style);
        Assert.Equal(new[] { "Win ", "+", "30", " ", "now" }, runs.Select(r => r.Text));
        Assert.Equal(Color.FromBytes(0, 255, 0), runs[1].Style.Color);
        // The inner tag adds to the outer one: "30" is bold and still green. Once both close, the
        // space is back to the base style.
        Assert.True(runs[2].Style.Bold);
        Assert.Equal(Color.FromBytes(0, 255, 0), runs[2].Style.Color);
        Assert.Equal(Style.Color, runs[3].Style.Color);
        Assert.Equal(40f, runs[4].Style.Size);
        Assert.Equal(Color.FromBytes(255, 0, 0), RichText.Parse("<color=red>5</color>", Style)[0].Style.Color);
        // A tag that is never closed holds to the end of the text.
        Assert.Equal(Color.FromBytes(0x96, 0xF3, 0x2A), RichText.Parse("<color=#96F32A>+2", Style)[0].Style.Color);
    }

    /// <summary>
    /// A tag that is not accepted stays in the text, and so does a closing tag with no accepted
    /// opening one, as the pair with the unknown colour shows. Entities are decoded, but a bare
    /// ampersand is kept.
    /// </summary>
    [Theory]
    [InlineData("a <3 b", "a <3 b")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("5 &lt; 6 &amp;&amp; 7 &gt; 2", "5 < 6 && 7 > 2")]
    [InlineData("Tom & Jerry", "Tom & Jerry")]
    public void Unknown_or_broken_markup_shows_as_written(string text, string shown)
    {
        Assert.Equal(shown, RichText.Strip(text));
    }

    [Fact]
    public void Escaped_outside_text_cannot_open_tags()
    {
        // The name holds an entity of its own, so Escape has to cover the ampersand as well as the
        // angle bracket; otherwise Parse would turn the final "&lt;" into "<".
        string name = "<color=red>Boss</color> &lt;";
        var runs = RichText.Parse("Hi " + RichText.Escape(name) + "!", Style);
        Assert.Single(runs);
        Assert.Equal("Hi <color=red>Boss</color> &lt;!", runs[0].Text);
        Assert.Equal(Style.Color, runs[0].Style.Color);
    }

    [Fact]
    public void Labels_measure_their_text_and_a_rich_label_shows_it_without_tags()
    {
        var f = new UiFixture();
        var label = UiFactory.Label(f.Root, "L", "Game set", 20f);
        // Seven letters of 11 and one space of 6 make 83, written as eight letters less the 5 by
        // which the space is narrower.
        Assert.Equal(new Vector2(8 * 11f - 5f, 20f), label.PreferredSize);
        var rich = UiFactory.RichLabel(f.Root, "R", "<b>12</b>/<color=red>20</color>", 20f);
        Assert.Equal("12/20", rich.PlainText);
        Assert.Equal("12/20", rich.Layout().VisibleText);
        label.Color = label.Color with { A = 0.5f };
        rich.Color = rich.Color with { A = 0.5f };
        Assert.Equal(0.5f, rich.Layout().Glyphs.Last().Style.Color.A, 4); // a tag's colour keeps the label's alpha
    }

    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Font_files_tell_which_characters_they_have_and_the_faces_combine()
    {
        if (!File.Exists(Droid) || !File.Exists(DejaVu)) return; // the CJK and Latin font packages are not installed
        var cjk = TrueTypeFont.Load(Droid)!;
        var latin = TrueTypeFont.Load(DejaVu)!;
        Assert.True(cjk.HasGlyph('网') && cjk.HasGlyph('網') && cjk.HasGlyph('の'));
        Assert.False(cjk.HasGlyph('A'));
        Assert.True(latin.HasGlyph('A'));
        Assert.False(latin.HasGlyph('网'));
        Assert.True(cjk.Advance('网', 30f) > latin.Advance('i', 30f));

        var fonts = UiFonts.FromFiles(new[] { Droid, DejaVu });
        // Same compares references, so both fonts must hand out the very same path string. Droid
        // is listed first, but it lacks 'A', so that character falls through to DejaVu.
        Assert.Same(cjk.Path, fonts.Resolve('网', false).Face!.Path);
        Assert.Same(latin.Path, fonts.Resolve('A', false).Face!.Path);
        // U+FDD0 is a Unicode noncharacter, so no face is expected to have it and the result is
        // marked missing.
        Assert.True(fonts.Resolve(0xFDD0, false).Missing);
        Assert.True(fonts.Resolve('A', true).SyntheticBold);

        var system = UiFonts.FromSettings(FontSettings.Default);
        Assert.True(system.Resolve('日', false).Face != null && system.Resolve('e', false).Face != null);
        // Capture starts before the failing loads so that their warning is caught. Load reports a
        // missing or unreadable file by returning null, not by throwing.
        using var log = Log.Capture();
        Assert.Null(TrueTypeFont.Load("/nonexistent/font.ttf"));
        var junk = Path.GetTempFileName();
        File.WriteAllBytes(junk, new byte[] { 0, 1, 0, 0, 0, 9 });
        Assert.Null(TrueTypeFont.Load(junk));
        File.Delete(junk);
        Assert.True(log.Contains("not a usable font", LogLevel.Warning));
    }
}
