using System.Globalization;

namespace Tennis.Game.Backend;

/// <summary>
/// How values are written into request forms: whole numbers in invariant decimal, most flags as
/// "True" or "False", a few as "1" or "0".
/// </summary>
public static class FormText
{
    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Of(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Of(ulong value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"True" or "False".</summary>
    public static string Of(bool value) => value ? "True" : "False";

    /// <summary>"1" or "0".</summary>
    public static string OneZero(bool value) => value ? "1" : "0";

    /// <summary>A real number in general format with at most 15 significant digits ("66.6666666666667", "50").</summary>
    public static string General(double value) => value.ToString("G15", CultureInfo.InvariantCulture);
}
