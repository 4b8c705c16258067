using System.Globalization;

namespace Tennis.Game.Foundation;

/// <summary>
/// How numbers become table keys. Keys are compared as whole texts, ordinal and case-sensitive, so a
/// key cell must hold exactly these texts (no sign, leading zeros or spaces).
/// </summary>
public static class KeyText
{
    /// <summary>A 32-bit integer as plain decimal text ("0", "100", "-1").</summary>
    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A 64-bit one-bit mark as unsigned decimal text ("1", "512", "1099511627776").</summary>
    public static string OfMark(ulong mark) => mark.ToString(CultureInfo.InvariantCulture);

    /// <summary>The mark of bit <paramref name="bit"/> (0 to 63) as key text.</summary>
    public static string OfBit(int bit) => OfMark(1UL << bit);

    /// <summary>
    /// The key of character index <paramref name="index"/>: 2 to the power index as a plain integer
    /// ("1", "2", "4", ... "8388608" for 23). Null outside 0 to 62, where no character can exist.
    /// </summary>
    public static string? OfCharacterIndex(int index) =>
        index is < 0 or > 62 ? null : (1L << index).ToString(CultureInfo.InvariantCulture);

    /// <summary>A mark from its decimal text (a table's mark cell); 0, logged, for text that is no unsigned number.</summary>
    public static ulong ParseMark(string? text)
    {
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong mark)) return mark;
        if (!string.IsNullOrEmpty(text)) Tennis.Engine.Log.Warn($"mark text '{text}' is no unsigned number; 0 is used");
        return 0;
    }
}
