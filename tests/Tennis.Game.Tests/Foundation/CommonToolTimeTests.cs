/*
 * Checks the time helpers of CommonTool against a wall clock that stands still, so rounding,
 * midnight and summer time can be tested at exact instants. A ClockScope enters a new world and
 * sets CommonTool.Clock to a FixedClock; tests that depend on the current time or the local zone
 * open one before calling a helper. The other tests pass in all the values that matter. Countdown
 * texts are tested once with a lookup function that only marks its key, and once with words from a
 * localization sheet.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public class CommonToolTimeTests
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>A wall clock standing still at a given instant, in a given zone.</summary>
    private sealed class FixedClock(DateTime utcNow, TimeZoneInfo? zone = null) : TimeProvider
    {
        /// <summary>
        /// The zero offset requires a utcNow of kind Utc or Unspecified; DateTimeOffset rejects a
        /// Local one whose zone is not at offset zero.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(utcNow, TimeSpan.Zero);
        public override TimeZoneInfo LocalTimeZone => zone ?? TimeZoneInfo.Utc;
    }

    /// <summary>
    /// The field initializer runs before the constructor body, so the new world is already current
    /// when the clock is set. Dispose leaves that world again.
    /// </summary>
    private sealed class ClockScope : IDisposable
    {
        private readonly World.CurrentScope _world = new World().Enter();
        public ClockScope(DateTime utcNow, TimeZoneInfo? zone = null) => CommonTool.Clock = new FixedClock(utcNow, zone);
        public void Dispose() => _world.Dispose();
    }

    /// <summary>UTC+1, with summer time (UTC+2) only from the year 2000 on: 1970 and July 2024 have different offsets.</summary>
    private static readonly TimeZoneInfo SummerTimeSince2000 = TimeZoneInfo.CreateCustomTimeZone(
        "Test/SummerSince2000", TimeSpan.FromHours(1), "Test", "Test standard", "Test summer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                new DateTime(2000, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);

    [Theory]
    [InlineData(12_345_000L, 1234L)]  // 1234.5 ms: the even neighbour
    [InlineData(12_355_000L, 1236L)]  // 1235.5 ms
    [InlineData(12_345_001L, 1235L)]
    [InlineData(-15_000L, -2L)]       // before the epoch, -1.5 ms
    public void NowInMillisecondsRoundsHalvesToEven(long ticksAfterEpoch, long expected)
    {
        // A tick is 100 ns, so 10,000 ticks make a millisecond: 12,345,000 ticks are 1234.5 ms and
        // round to the even 1234, while one tick more gives 1235.
        using var clock = new ClockScope(Epoch.AddTicks(ticksAfterEpoch));
        Assert.Equal(expected, CommonTool.GetUTCMillSecondTime());
    }

    [Fact]
    public void GivenDateTimeIsTakenWithoutZoneConversion()
    {
        // The Kind is ignored: one second past midnight counts as 1000 ms even when marked Local,
        // so the result does not depend on the machine's zone.
        Assert.Equal(1000L, CommonTool.GetUTCMillSecondTime(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Local)));
        Assert.Equal(1000L, CommonTool.GetUTCMillSecondTime(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Unspecified)));
        Assert.Equal(1_700_000_000_000L, CommonTool.GetUTCMillSecondTime(Epoch.AddSeconds(1_700_000_000)));
    }

    [Fact]
    public void NextUtcMidnightAndTheTimeLeftToIt()
    {
        // The clock stands at 23:59:59.9995 UTC in a leap year, so the next day is 29 February. In
        // the test zone it is already past midnight, which must not matter. The 0.5 ms left round
        // to the even 0.
        using (new ClockScope(new DateTime(2024, 2, 28, 23, 59, 59, DateTimeKind.Utc).AddTicks(9_995_000), SummerTimeSince2000))
        {
            var next = CommonTool.GetNextDayUtcDataTime();
            Assert.Equal(new DateTime(2024, 2, 29, 0, 0, 0, DateTimeKind.Utc), next);
            Assert.Equal(DateTimeKind.Utc, next.Kind);
            Assert.Equal(0L, CommonTool.GetUTCToNextdayDeltaMillSecend()); // 0.5 ms
        }
        // The added ticks are 998.5 ms, so 1001.5 ms remain before the new year and round to the
        // even 1002.
        using (new ClockScope(new DateTime(2024, 12, 31, 23, 59, 58, DateTimeKind.Utc).AddTicks(9_985_000)))
        {
            Assert.Equal(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc), CommonTool.GetNextDayUtcDataTime());
            Assert.Equal(1002L, CommonTool.GetUTCToNextdayDeltaMillSecend()); // 1001.5 ms
        }
    }

    [Theory]
    [InlineData(2024, 7, 1, 14)]  // summer: UTC+2
    [InlineData(2024, 1, 15, 13)] // winter: UTC+1
    [InlineData(1970, 7, 1, 13)]  // no summer time before 2000
    public void TimestampTextUsesTheOffsetAtTheTargetDate(int year, int month, int day, int localHour)
    {
        // The clock stands in 1970, when the zone is at UTC+1. The July 2024 case still expects
        // 14:00, so the offset must be taken at the converted date and not at the current time.
        using var clock = new ClockScope(Epoch, SummerTimeSince2000);
        var utcNoon = new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Utc);
        var seconds = ((utcNoon - Epoch).Ticks / TimeSpan.TicksPerSecond).ToString(System.Globalization.CultureInfo.InvariantCulture);

        var local = CommonTool.ConvertIntToDateTime(seconds);

        // DateTime equality compares ticks only, so the Kind of the result is not checked here.
        Assert.Equal(new DateTime(year, month, day, localHour, 0, 0), local!.Value);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("tomorrow")]
    [InlineData("99999999999999999999")]
    [InlineData("922337203685")]
    public void TimestampTextThatIsNoTimeGivesNothing(string? text)
    {
        using var log = Log.Capture();
        // The twenty-digit number overflows a long. 922337203685 fits, but as seconds it lies far
        // beyond the year 9999, the last that DateTime can hold. Both must give null and an error
        // in the log, not an exception.
        Assert.Null(CommonTool.ConvertIntToDateTime(text));
        Assert.True(log.Contains("timestamp", LogLevel.Error));
    }

    [Fact]
    public void SecondsConversionsTruncateAndStayInTheCalendar()
    {
        Assert.Equal(1L, CommonTool.ConvertUTCDateTimeToInt(Epoch.AddMilliseconds(1900)));
        // Truncation goes towards zero: -1.5 s becomes -1, where rounding down would give -2.
        Assert.Equal(-1L, CommonTool.ConvertUTCDateTimeToInt(Epoch.AddMilliseconds(-1500)));
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), CommonTool.GetUTCDateTimeFromTimeStamp(86400));
        using var log = Log.Capture();
        Assert.Null(CommonTool.GetUTCDateTimeFromTimeStamp(long.MaxValue));
        // Seventy billion seconds are over 2200 years, so this instant would lie before year 1,
        // where DateTime begins.
        Assert.Null(CommonTool.GetUTCDateTimeFromTimeStamp(-70_000_000_000));
        // The helper counts 60 frames to the second: 90 / 60 = 1.5.
        Assert.Equal(1.5f, CommonTool.GetTimeLenghtFromFrameCount(90));
    }

    [Theory]
    [InlineData(0L, "00<秒>")]
    [InlineData(59L, "59<秒>")]
    [InlineData(-5L, "-05<秒>")]
    [InlineData(60L, "01<分> 00<秒>")]
    [InlineData(3599L, "59<分> 59<秒>")]
    [InlineData(3600L, "1<时> 00<分> 00<秒>")]
    [InlineData(86399L, "23<时> 59<分> 59<秒>")]
    [InlineData(86400L, "24<时> 00<分> 00<秒>")]
    [InlineData(89999L, "24<时> 59<分> 59<秒>")]
    [InlineData(90000L, "1<天> 01<时> 00<分> ")]
    [InlineData(90061L, "1<天> 01<时> 01<分> ")]
    [InlineData(176461L, "2<天> 01<时> 01<分> ")]
    [InlineData(864000L, "10<天> 00<时> 00<分> ")]
    public void CountDownTextAcrossHourAndDayBoundaries(long seconds, string expected)
    {
        // Days appear only from 25 hours on: 89999 s is still 24 hours, 59 minutes and 59 seconds,
        // while 90000 s becomes 1 day and 1 hour. The day form drops the seconds and ends in a
        // space. A leading day or hour is not padded, but the other fields have two digits.
        Assert.Equal(expected, CommonTool.GetCountDownText(seconds, key => "<" + key + ">"));
    }

    [Theory]
    [InlineData(Protobuf.LanguageCountry.En, 90061L, "1d 01h 01m ")]
    [InlineData(Protobuf.LanguageCountry.En, 3601L, "1h 00m 01s")]
    [InlineData(Protobuf.LanguageCountry.Zht, 3601L, "1時 00分 01秒")]
    [InlineData(Protobuf.LanguageCountry.Zhs, 59L, "59秒")]
    public void CountDownTextUsesTheCurrentLanguage(Protobuf.LanguageCountry language, long seconds, string expected)
    {
        // The keys are the unit words the countdown looks up, and each language has its own
        // column. With Zht, 3601 s takes its hour word from "ZHT", which differs from the key.
        var json = """
            { "elements": [
              { "key": "天", "EN": "d", "ZHS": "天", "ZHT": "天", "JP": "日" },
              { "key": "时", "EN": "h", "ZHS": "时", "ZHT": "時", "JP": "時" },
              { "key": "分", "EN": "m", "ZHS": "分", "ZHT": "分", "JP": "分" },
              { "key": "秒", "EN": "s", "ZHS": "秒", "ZHT": "秒", "JP": "秒" }
            ] }
            """;
        using var settings = new SettingsScope();
        using var sheets = new SheetScope(typeof(DataSheets.Localization_Localization_Sheet), json);
        GameSettings.CurrentLanguageCountry = language;

        // Without a lookup function the words come from the sheet and the current language, so
        // both must be in place before this call.
        Assert.Equal(expected, CommonTool.GetCountDownText(seconds));
    }
}
