/*
 * Checks account rules on literal inputs: which server is picked, how ratios, experience and code
 * expiry become display values, and when a subscription or beginner aid counts as active. The
 * theories hand their row to UserAccountRules and compare the result, sharing no state. Times are
 * passed in as milliseconds, so no test depends on the clock.
 */
using Protobuf;

namespace Tennis.Game.Tests.Messages;

public class AccountRulesTests
{
    private static ServeDomainInformation Server(int id, int state) => new() { ServeID = id, ServeState = state, ServeName = "s" + id };

    [Theory]
    // one entry: used as it stands, whatever its state
    [InlineData(new[] { 7 }, new[] { 1 }, 3, 7)]
    // the stored server is open
    [InlineData(new[] { 1, 2, 3 }, new[] { 0, 0, 0 }, 2, 2)]
    // the stored server is closed: the first open one
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 1, 0 }, 1, 3)]
    // the stored id is unknown
    [InlineData(new[] { 1, 2 }, new[] { 0, 0 }, 9, 1)]
    // nothing is open
    [InlineData(new[] { 1, 2 }, new[] { 1, 2 }, 1, -1)]
    [InlineData(new int[0], new int[0], 0, -1)]
    public void Server_choice(int[] ids, int[] states, int stored, int expected)
    {
        // ids and states are parallel arrays, so a row needs a state for each id.
        var servers = ids.Select((id, i) => Server(id, states[i])).ToList();
        var chosen = UserAccountRules.ChooseServer(servers, stored);
        // A null choice is folded into -1, so a row must not use -1 as a real id.
        Assert.Equal(expected, chosen?.ServeID ?? -1);
        Assert.Equal(ids.Length > 1, UserAccountRules.ShowsServerChoice(servers));
    }

    /// <summary>
    /// Nothing played gives a bare "0%" in both formats instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0UL, "0%", "0%")]
    [InlineData(3UL, 4UL, "75.00%", "75.0%")]
    [InlineData(2UL, 3UL, "66.67%", "66.7%")]
    [InlineData(1UL, 1UL, "100.00%", "100.0%")]
    public void Win_ratios(ulong won, ulong played, string twoDecimals, string oneDecimal)
    {
        Assert.Equal(twoDecimals, UserAccountRules.GetWinRatioText(won, played));
        Assert.Equal(oneDecimal, UserAccountRules.GetWinRatioTextOneDecimal(won, played));
    }

    /// <summary>
    /// The rows imply ten points per level: level 2 needs 20, so 15 fills 0.75. Level 0 needs 0 and
    /// must still give fill 0.
    /// </summary>
    [Theory]
    [InlineData(2, 15, "15/20", 0.75f)]
    [InlineData(1, 0, "0/10", 0f)]
    [InlineData(0, 3, "3/0", 0f)]
    public void Experience_bar(int level, int exp, string text, float fill)
    {
        var bar = UserAccountRules.GetExperienceBar(level, exp);
        Assert.Equal(text, bar.Text);
        Assert.Equal(fill, bar.Fill, 5);
    }

    /// <summary>
    /// Milliseconds are cut to whole seconds: 999 ahead shows 0, while the deadline itself gives
    /// null and no label.
    /// </summary>
    [Theory]
    [InlineData(90_500, 90L, "有效期:<color=red>90</color>")]
    [InlineData(999, 0L, "有效期:<color=red>0</color>")]
    [InlineData(0, null, "")]
    [InlineData(-5, null, "")]
    public void Verification_countdown(long aheadMs, long? seconds, string label)
    {
        const long now = 1_700_000_000_000;
        Assert.Equal(seconds, UserAccountRules.GetVerifyCodeSecondsLeft(now + aheadMs, now));
        Assert.Equal(label, UserAccountRules.GetVerifyCodeLabel(now + aheadMs, now, k => k));
    }

    /// <summary>
    /// An expiry of 0 is neither expired nor subscribed; an expiry equal to now already counts as
    /// expired.
    /// </summary>
    [Theory]
    [InlineData(0L, 5_000L, false, false)]
    [InlineData(4_000L, 5_000L, true, false)]
    [InlineData(5_000L, 5_000L, true, false)]
    [InlineData(6_000L, 5_000L, false, true)]
    public void Subscription_end(long expire, long now, bool expiredLabel, bool subscriber)
    {
        Assert.Equal(expiredLabel, UserAccountRules.ShowsExpiredLabel(expire, now));
        Assert.Equal(subscriber, UserAccountRules.IsSubscriber(new UserInformation { VipExpireDateUTCTimeStepMS = expire }, now));
    }

    [Theory]
    [InlineData(4UL, 10UL, true)]
    [InlineData(10UL, 4UL, true)]
    [InlineData(5UL, 5UL, false)]
    public void Beginner_aid(ulong online, ulong offline, bool on) =>
        Assert.Equal(on, UserAccountRules.IsBeginnerAidOn(new UserInformation { TotalMatches = online, TotalOfflineMatches = offline }));
}
