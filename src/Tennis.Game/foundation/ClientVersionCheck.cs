using System.Globalization;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>What the version reply means for this client.</summary>
public enum ClientVersionVerdict
{
    /// <summary>At or above the newest version: start-up goes on without a prompt.</summary>
    Current,

    /// <summary>Between the minimum and the newest: the update is offered.</summary>
    UpdateAvailable,

    /// <summary>Below the minimum: the client must be updated.</summary>
    BelowMinimum,
}

/// <summary>
/// Compares dotted decimal versions as whole versions: field by field from the left, a shorter version
/// padded with zero fields ("1.2" equals "1.2.0.0"). A version with a field that is not a decimal
/// number is malformed and compares with nothing.
/// </summary>
public static class ClientVersionCheck
{
    /// <summary>The fields of a version, or null when it is empty or a field is not decimal digits.</summary>
    public static int[]? Parse(string? version)
    {
        if (string.IsNullOrWhiteSpace(version)) return null;
        var parts = version.Trim().Split('.');
        var fields = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out fields[i])) return null;
        return fields;
    }

    /// <summary>Negative, zero or positive as <paramref name="a"/> is below, equal to or above <paramref name="b"/>.</summary>
    public static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    /// <summary>
    /// The minimum is checked first, so a client below it always gets the forced update; then the newest.
    /// A malformed minimum or newest version is logged and that bound is not applied; a malformed client
    /// version cannot be compared and counts as current.
    /// </summary>
    public static ClientVersionVerdict Evaluate(string client, string? minVersion, string? newVersion)
    {
        var c = Parse(client);
        if (c == null)
        {
            Log.Error($"the client version '{client}' is not a dotted decimal version; no version check");
            return ClientVersionVerdict.Current;
        }
        var min = Parse(minVersion);
        if (min == null) Log.Warn($"minimum version '{minVersion}' of the reply is malformed; not applied");
        else if (Compare(c, min) < 0) return ClientVersionVerdict.BelowMinimum;

        var newest = Parse(newVersion);
        if (newest == null)
        {
            Log.Warn($"newest version '{newVersion}' of the reply is malformed; not applied");
            return ClientVersionVerdict.Current;
        }
        return Compare(c, newest) < 0 ? ClientVersionVerdict.UpdateAvailable : ClientVersionVerdict.Current;
    }
}
