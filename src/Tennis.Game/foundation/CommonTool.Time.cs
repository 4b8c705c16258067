using System.Globalization;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

public static partial class CommonTool
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The wall clock and local time zone the time helpers use; tests put a fixed one here.</summary>
    public static TimeProvider Clock { get => GameContext.Current.Clock; set => GameContext.Current.Clock = value; }

    /// <summary>Milliseconds from 1970-01-01 UTC to now, rounded to the nearest millisecond (halves to even).</summary>
    public static long GetUTCMillSecondTime() => GetUTCMillSecondTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>Milliseconds from 1970-01-01 to <paramref name="dateTime"/> taken as it stands (no zone conversion), rounded halves to even.</summary>
    public static long GetUTCMillSecondTime(DateTime dateTime) => TicksToMilliseconds(dateTime.Ticks - Epoch.Ticks);

    /// <summary>00:00:00 UTC of the day after today.</summary>
    public static DateTime GetNextDayUtcDataTime() => Clock.GetUtcNow().UtcDateTime.Date.AddDays(1);

    /// <summary>Milliseconds from now to the next UTC midnight, rounded halves to even.</summary>
    public static long GetUTCToNextdayDeltaMillSecend()
    {
        var now = Clock.GetUtcNow().UtcDateTime;
        return TicksToMilliseconds((now.Date.AddDays(1) - now).Ticks);
    }

    /// <summary>
    /// The local date-time of a timestamp given as decimal text of whole seconds since 1970-01-01 UTC,
    /// converted with the zone offset in force at that instant. Null (with an error line) for text that
    /// is no whole number or lies outside the calendar.
    /// </summary>
    public static DateTime? ConvertIntToDateTime(string? timeStamp)
    {
        if (!long.TryParse(timeStamp, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            || FromEpochSeconds(seconds) is not { } utc)
        {
            Log.Error($"'{timeStamp}' is not a timestamp in seconds");
            return null;
        }
        return TimeZoneInfo.ConvertTimeFromUtc(utc, Clock.LocalTimeZone);
    }

    /// <summary>Whole seconds from 1970-01-01 to <paramref name="time"/>, truncated toward zero.</summary>
    public static long ConvertUTCDateTimeToInt(DateTime time) => (time.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>1970-01-01 UTC plus <paramref name="curSeconds"/>; null (with an error line) outside the calendar.</summary>
    public static DateTime? GetUTCDateTimeFromTimeStamp(long curSeconds)
    {
        var result = FromEpochSeconds(curSeconds);
        if (result == null) Log.Error($"timestamp {curSeconds} s is outside the calendar");
        return result;
    }

    /// <summary>The duration of <paramref name="frameCount"/> frames at 60 frames a second.</summary>
    public static float GetTimeLenghtFromFrameCount(int frameCount) => frameCount / 60f;

    /// <summary>A countdown of whole seconds as text with the unit words in the current language (see the overload).</summary>
    public static string GetCountDownText(long deltaTime) => GetCountDownText(deltaTime, LocalizationTable.GetText);

    /// <summary>
    /// A countdown of whole seconds as text, with the unit words looked up by <paramref name="text"/>:
    /// "d天 hh时 mm分 " from 90000 s on, "h时 mm分 ss秒" from one hour, "mm分 ss秒" from one minute,
    /// else "ss秒" (negative values too).
    /// </summary>
    public static string GetCountDownText(long deltaTime, Func<string, string> text)
    {
        long h = deltaTime / 3600;
        long m = deltaTime % 3600 / 60;
        long s = deltaTime % 60;
        string Two(long v) => v.ToString("00", CultureInfo.InvariantCulture);
        if (deltaTime >= 90000)
            return (h / 24).ToString(CultureInfo.InvariantCulture) + text("天") + " " + Two(h % 24) + text("时") + " " + Two(m) + text("分") + " ";
        if (deltaTime >= 3600)
            return h.ToString(CultureInfo.InvariantCulture) + text("时") + " " + Two(m) + text("分") + " " + Two(s) + text("秒");
        if (deltaTime >= 60)
            return Two(m) + text("分") + " " + Two(s) + text("秒");
        return Two(s) + text("秒");
    }

    private static long TicksToMilliseconds(long ticks) =>
        (long)Math.Round((decimal)ticks / TimeSpan.TicksPerMillisecond, MidpointRounding.ToEven);

    private static DateTime? FromEpochSeconds(long seconds)
    {
        const long maxSeconds = long.MaxValue / TimeSpan.TicksPerSecond;
        if (seconds > maxSeconds || seconds < -maxSeconds) return null;
        long ticks = Epoch.Ticks + seconds * TimeSpan.TicksPerSecond;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        return new DateTime(ticks, DateTimeKind.Utc);
    }
}
