using DataSheets;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>The lookup of the localization table; <c>LocalizationText</c> (ui) is its front for the windows.</summary>
public static class LocalizationTable
{
    /// <summary>
    /// The key's text in the current language. An empty key gives an empty text; a key without a row
    /// comes back as itself (with a warning), so finished texts can pass through the same calls. Every
    /// two-character sequence backslash, n becomes a line break.
    /// </summary>
    public static string GetText(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        string text;
        var row = ExcelAssetsManager.GetLocalization(key);
        if (row != null)
        {
            text = TextOf(row, GameSettings.CurrentLanguageCountry);
        }
        else
        {
            Log.Warn("找不到找个key:" + key);
            text = key;
        }
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>The column of a language: EN, ZHT, ZHS or JP (English for a number no language has).</summary>
    public static string TextOf(Localization row, LanguageCountry language) => language switch
    {
        LanguageCountry.Zht => row.ZHT,
        LanguageCountry.Zhs => row.ZHS,
        LanguageCountry.Jp => row.JP,
        _ => row.EN,
    };
}
