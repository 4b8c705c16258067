using System.Globalization;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>Counters kept in the preferences: start-ups that reached sign-in, the career unlock, the advertisement time.</summary>
public static class OfflineDataManager
{
    /// <summary>Successful version replies (start-ups that reached the sign-in window).</summary>
    public static int launchCount { get => GameSettings.ReadInt("launchCount", 0); set => GameSettings.Preferences.SetInt("launchCount", value); }

    public static int CareerUnlock { get => GameSettings.ReadInt("CareerUnlock", 0); set => GameSettings.Preferences.SetInt("CareerUnlock", value); }

    /// <summary>A tick count kept as decimal text; a stored text that is no 64-bit number reads as 0 with a warning.</summary>
    public static long adShowTimeTicks
    {
        get
        {
            const string key = "adShowTimeTicks";
            var prefs = GameSettings.Preferences;
            if (!prefs.HasKey(key))
            {
                prefs.SetString(key, "0");
                return 0;
            }
            var text = prefs.GetString(key, "");
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)) return ticks;
            Log.Warn($"stored adShowTimeTicks '{text}' is not a number; reading 0");
            return 0;
        }
        set => GameSettings.Preferences.SetString("adShowTimeTicks", value.ToString(CultureInfo.InvariantCulture));
    }
}
