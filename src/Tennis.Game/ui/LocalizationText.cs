using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// Localized text: the static lookup every visible text goes through, and the label component that
/// shows its key in the current language. Four languages: English, traditional Chinese, simplified
/// Chinese and Japanese (<see cref="LanguageCountry"/>).
/// </summary>
public sealed partial class LocalizationText : Component
{
    /// <summary>Raised after the language has been switched, with the new language.</summary>
    public static event Action<LanguageCountry>? LanguageChanged
    {
        add => GameContext.Current.LanguageChanged += value;
        remove => GameContext.Current.LanguageChanged -= value;
    }

    /// <summary>The current language: the user setting <c>CurrentLanguageCountry</c>.</summary>
    public static LanguageCountry CurrentLanguage => GameSettings.CurrentLanguageCountry;

    /// <summary>Switches the language, stores it in the user settings and tells the listeners.</summary>
    public static void SetLanguage(LanguageCountry language)
    {
        GameSettings.CurrentLanguageCountry = language;
        GameContext.Current.LanguageChanged?.Invoke(language);
    }

    /// <summary>
    /// The key's text in the current language. An empty key gives an empty text; a key without a row
    /// comes back as itself (with a warning), so finished texts can pass through the same calls. Every
    /// two-character sequence backslash, n becomes a line break.
    /// </summary>
    public static string GetText(string? key) => LocalizationTable.GetText(key);

    /// <summary>The column of a language: EN, ZHT, ZHS or JP (English for a number no language has).</summary>
    public static string TextOf(Localization row, LanguageCountry language) => LocalizationTable.TextOf(row, language);
}
