/*
 * Tests LocalizationText as a component on scene objects: which text and font weight a label gets
 * when attached, after a language change, and when a translation or the label itself is missing.
 * The constructor loads a two-row table and sets English, and each test then changes the language
 * through GameSettings or SetLanguage. Setting GameSettings alone does not refresh a label here,
 * so those tests call UpdateLanguageText afterwards or attach a new label.
 */
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Tables;

public sealed class LocalizationLabelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the scopes are opened and closed around every
    /// one. The settings scope is opened first and closed last.
    /// </summary>
    private readonly SettingsScope _settings = new();
    /// <summary>
    /// The second row has only English text, which gives the empty-translation test its case.
    /// </summary>
    private readonly TablesScope _tables = new TablesScope().Sheet<Localization_Localization_Sheet>(
        new { key = "Play", EN = "Play", ZHS = "开始", ZHT = "開始", JP = "プレイ" },
        new { key = "Soon", EN = "Soon", ZHS = "", ZHT = "", JP = "" });

    public LocalizationLabelTests()
    {
        _tables.Load();
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
    }

    public void Dispose()
    {
        _tables.Dispose();
        _settings.Dispose();
    }

    private World World => _tables.World;

    /// <summary>
    /// The label must be on the object before Attach, which looks for it there; with none present
    /// it logs an error instead.
    /// </summary>
    private (Label Label, LocalizationText Text) NewLabel(string key, SceneObject? parent = null, bool upper = false, bool keepStyle = false)
    {
        var o = World.CreateObject("label", parent);
        var label = o.AddComponent<Label>();
        return (label, LocalizationText.Attach(o, key, upper, keepStyle));
    }

    [Fact]
    public void A_label_shows_its_key_in_the_current_language()
    {
        var (label, text) = NewLabel("Play");
        Assert.Equal("Play", label.Text);
        Assert.False(label.Bold);
        Assert.Same(label, text.text_content);
    }

    [Fact]
    public void After_a_language_change_a_label_in_a_hidden_panel_shows_the_new_language()
    {
        var window = World.CreateObject("window");
        var panel = World.CreateObject("panel", window);
        // The panel is hidden before its label is created, so that label is attached while
        // inactive.
        panel.SetActive(false);
        var (hidden, _) = NewLabel("Play", panel);
        var (shown, _) = NewLabel("Play", window);

        LocalizationText.SetLanguage(LanguageCountry.Zhs);
        LocalizationText.UpdateLanguageTextUnder(window);
        panel.SetActive(true);

        Assert.Equal("开始", shown.Text);
        // The hidden label is read after its panel is shown, so the test requires the right text
        // by then and does not say which step wrote it.
        Assert.Equal("开始", hidden.Text);
        Assert.True(hidden.Bold);
    }

    [Fact]
    public void Upper_case_and_kept_font_style_are_honoured()
    {
        GameSettings.CurrentLanguageCountry = LanguageCountry.Jp;
        var (upper, _) = NewLabel("Play", upper: true);
        // Japanese text has no upper case, so it passes through the conversion unchanged.
        Assert.Equal("プレイ", upper.Text);
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
        var (english, _) = NewLabel("Play", upper: true);
        Assert.Equal("PLAY", english.Text);

        var (kept, component) = NewLabel("Play", keepStyle: true);
        kept.Bold = true;
        GameSettings.CurrentLanguageCountry = LanguageCountry.Zht;
        component.UpdateLanguageText();
        Assert.Equal("開始", kept.Text);
        Assert.True(kept.Bold);
        GameSettings.CurrentLanguageCountry = LanguageCountry.En;
        component.UpdateLanguageText();
        // This is the telling check: English normally clears bold, as the theory below shows,
        // whereas Traditional Chinese would have set it anyway.
        Assert.True(kept.Bold);
    }

    [Theory]
    [InlineData(LanguageCountry.En, false)]
    [InlineData(LanguageCountry.Zhs, true)]
    [InlineData(LanguageCountry.Zht, true)]
    [InlineData(LanguageCountry.Jp, true)]
    public void Set_text_applies_the_font_style_of_the_language(LanguageCountry language, bool bold)
    {
        GameSettings.CurrentLanguageCountry = language;
        var label = World.CreateObject("l").AddComponent<Label>();
        // Starting from the opposite weight means the assertion holds only if SetText really
        // writes the style.
        label.Bold = !bold;
        LocalizationText.SetText(label, "1250");
        Assert.Equal("1250", label.Text);
        Assert.Equal(bold, label.Bold);
    }

    [Fact]
    public void An_empty_translation_leaves_the_label_as_it_is()
    {
        var (label, component) = NewLabel("Soon");
        Assert.Equal("Soon", label.Text);
        GameSettings.CurrentLanguageCountry = LanguageCountry.Zhs;
        component.UpdateLanguageText();
        // The old English text stays on screen, since an empty cell does not blank the label.
        Assert.Equal("Soon", label.Text);
    }

    [Fact]
    public void A_rich_text_label_is_used_without_a_plain_one_and_enabled_at_the_first_frame()
    {
        var o = World.CreateObject("rich");
        var rich = o.AddComponent<RichLabel>();
        rich.Enabled = false;
        LocalizationText.Attach(o, "Play");
        // The text is there straight after attaching, but the label is switched on only by the
        // first tick.
        Assert.Equal("Play", rich.Text);
        World.Tick(1 / 60f);
        Assert.True(rich.Enabled);
    }

    [Fact]
    public void A_component_without_a_label_logs_and_does_nothing()
    {
        using var log = Log.Capture();
        LocalizationText.Attach(World.CreateObject("bare"), "Play");
        Assert.True(log.Contains("text_content==null", LogLevel.Error));
    }
}
