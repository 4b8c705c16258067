/*
 * Tests the text lookup behind the labels: the current language selects a column, a written
 * backslash-n becomes a line break, and a text that is no key is returned as itself. The table and
 * settings scopes surround each test, because the language is shared static state. Only the last
 * test switches through SetLanguage, which also notifies listeners.
 */
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Tables;

public sealed class LocalizationTextTests : IDisposable
{
    private readonly SettingsScope _settings = new();
    /// <summary>
    /// The doubled backslash puts two characters, a backslash and an n, into the cell, not a line
    /// break.
    /// </summary>
    private readonly TablesScope _tables = new TablesScope().Sheet<Localization_Localization_Sheet>(
        new { key = "Hello", EN = "Hello", ZHS = "你好", ZHT = "妳好", JP = "こんにちは" },
        new { key = "TwoLines", EN = "one\\ntwo", ZHS = "一\\n二", ZHT = "", JP = "" });

    public LocalizationTextTests() => _tables.Load();

    public void Dispose()
    {
        _tables.Dispose();
        _settings.Dispose();
    }

    /// <summary>
    /// The value 9 belongs to none of the four columns and falls back to English.
    /// </summary>
    [Theory]
    [InlineData(LanguageCountry.En, "Hello")]
    [InlineData(LanguageCountry.Zht, "妳好")]
    [InlineData(LanguageCountry.Zhs, "你好")]
    [InlineData(LanguageCountry.Jp, "こんにちは")]
    [InlineData((LanguageCountry)9, "Hello")]
    public void The_current_language_picks_its_column(LanguageCountry language, string text)
    {
        GameSettings.CurrentLanguageCountry = language;
        Assert.Equal(text, LocalizationText.GetText("Hello"));
    }

    [Fact]
    public void Backslash_n_becomes_a_line_break_and_an_empty_cell_stays_empty()
    {
        GameSettings.CurrentLanguageCountry = LanguageCountry.Zhs;
        Assert.Equal("一\n二", LocalizationText.GetText("TwoLines"));
        GameSettings.CurrentLanguageCountry = LanguageCountry.Jp;
        Assert.Equal("", LocalizationText.GetText("TwoLines"));
    }

    /// <summary>
    /// The lookup is case-sensitive: "hello" does not find "Hello". Line breaks are converted even
    /// in a text that is no key, while the warning quotes it unconverted.
    /// </summary>
    [Theory]
    [InlineData("1250", "1250")]
    [InlineData("Alex\\nCarter", "Alex\nCarter")]
    [InlineData("hello", "hello")]
    public void A_text_that_is_no_key_comes_back_as_itself_with_a_warning(string key, string text)
    {
        using var log = Log.Capture();
        Assert.Equal(text, LocalizationText.GetText(key));
        Assert.True(log.Contains("找不到找个key:" + key, LogLevel.Warning));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_key_gives_an_empty_text(string? key) => Assert.Equal("", LocalizationText.GetText(key));

    [Fact]
    public void Switching_the_language_stores_it_and_tells_the_listeners()
    {
        var heard = new List<LanguageCountry>();
        void Listen(LanguageCountry l) => heard.Add(l);
        LocalizationText.LanguageChanged += Listen;
        try
        {
            LocalizationText.SetLanguage(LanguageCountry.Zhs);
        }
        finally
        {
            LocalizationText.LanguageChanged -= Listen;
        }
        // Comparing the whole list shows that the listener was called exactly once.
        Assert.Equal([LanguageCountry.Zhs], heard);
        Assert.Equal(LanguageCountry.Zhs, GameSettings.CurrentLanguageCountry);
        Assert.Equal("你好", LocalizationText.GetText("Hello"));
    }
}
