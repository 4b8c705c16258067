/*
 * Checks the rules behind the ranking window: turning score texts into places, deciding when
 * fetched data may be reused, the season countdown, reward labels and the profile shown for a
 * tapped row. The rules take the current time as an argument, so the tests fix it and need no
 * clock. Only the profile cache keeps state between calls.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Messages;

public class RankingTests
{
    /// <summary>
    /// User ids are the one-based positions of the values, so an expected id names its input row.
    /// </summary>
    private static RankList List(params string[] values) => new()
    {
        ListRank = { values.Select((v, i) => new RankInfo { UserID = (ulong)(i + 1), StrRankData = v, NickName = "n" + i }) },
    };

    /// <summary>
    /// Equal scores share a place and the next lower score takes the following number: 120, 120,
    /// 95, 80 gives 1, 1, 2, 3 and not 1, 1, 3, 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { "120", "120", "95", "80" }, new[] { 1, 1, 2, 3 })]
    [InlineData(new[] { "0" }, new[] { 1 })]
    [InlineData(new[] { "5", "5", "5" }, new[] { 1, 1, 1 })]
    [InlineData(new[] { "-3", "-3", "-4" }, new[] { 1, 1, 2 })]
    [InlineData(new string[0], new int[0])]
    public void Places_are_dense(string[] values, int[] places) =>
        Assert.Equal(places, RankingRules.GetPlaces(List(values)).Select(p => p.Place));

    [Fact]
    public void Rows_without_a_whole_number_are_left_out()
    {
        using var log = Log.Capture();
        // The word, the empty text and 99999999999, which is beyond the 32-bit range, drop out.
        // Row 3 still ties with row 1 across the gap, and row 6 gets place 2.
        var places = RankingRules.GetPlaces(List("120", "lots", "120", "", "99999999999", "95"));
        Assert.Equal([(1UL, 1), (3UL, 1), (6UL, 2)], places.Select(p => (p.Row.UserID, p.Place)));
        Assert.True(log.Contains("'lots' is not a whole number", LogLevel.Warning));
        Assert.Empty(RankingRules.GetPlaces(null));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Medals_for_the_first_three_places(int place, bool medal) => Assert.Equal(medal, new RankPlace(new RankInfo(), place).HasMedal);

    /// <summary>
    /// The limit of 300,000 ms is exclusive. A negative age means the server stamp lies ahead of
    /// the local clock, and the data still counts as fresh.
    /// </summary>
    [Theory]
    [InlineData(299_999, true)]
    [InlineData(300_000, false)]
    [InlineData(-50_000, true)]
    public void Kept_ranking_is_reused_for_five_minutes(long age, bool reused)
    {
        const long now = 1_700_000_000_000;
        Assert.Equal(reused, RankingRules.CanReuse(new RankTrophesInfo { RankUTCTimeFromServer = now - age }, now));
        Assert.False(RankingRules.CanReuse(null, now));
    }

    /// <summary>
    /// Milliseconds are cut down to whole seconds, 90,999 to 90. With less than one full second
    /// left, or the end already past, the result is null.
    /// </summary>
    [Theory]
    [InlineData(90_999, 90L)]
    [InlineData(999, null)]
    [InlineData(-5_000, null)]
    public void Season_countdown(long aheadMs, long? seconds)
    {
        const long now = 1_700_000_000_000;
        Assert.Equal(seconds, RankingRules.GetSeasonSecondsLeft(new RankTrophesInfo { CurrentSeasonFinishTime = now + aheadMs }, now));
    }

    [Fact]
    public void Previous_season_is_shown_only_with_rows()
    {
        Assert.False(RankingRules.ShowsLastSeason(new RankTrophesInfo()));
        Assert.False(RankingRules.ShowsLastSeason(new RankTrophesInfo { LastSeasonInfo = new LastSeasonRankTrophesInfo() }));
        Assert.False(RankingRules.ShowsLastSeason(new RankTrophesInfo { LastSeasonInfo = new LastSeasonRankTrophesInfo { Top3RankList = new RankList() } }));
        Assert.True(RankingRules.ShowsLastSeason(new RankTrophesInfo { LastSeasonInfo = new LastSeasonRankTrophesInfo { Top3RankList = List("3") } }));
    }

    [Fact]
    public void Reward_labels_take_the_entries_in_order()
    {
        var info = new RankTrophesInfo { ListRewards = { 1000, 500, 250 } };
        Assert.Equal(["1000", "500"], RankingRules.GetRewardLabelTexts(info, 2));
        // The second argument fixes how many labels come back: surplus rewards are cut off and
        // missing ones become empty texts.
        Assert.Equal(["1000", "500", "250", ""], RankingRules.GetRewardLabelTexts(info, 4));
    }

    [Fact]
    public void Tapped_rows_show_the_own_record_a_fetched_profile_or_ask()
    {
        var me = Fixtures.User();
        var cache = new RankingCache();
        Assert.Same(me, cache.GetProfile(new RankInfo { UserID = 1024 }, me));
        // Null tells the caller that the profile is neither the user's own nor kept yet, so it has
        // to be requested.
        Assert.Null(cache.GetProfile(new RankInfo { UserID = 5 }, me));
        var five = new UserInformation { UserID = 5, NickName = "five" };
        cache.KeepProfile(five);
        Assert.Same(five, cache.GetProfile(new RankInfo { UserID = 5 }, me));
        Assert.True(RankingRules.IsOwnRow(new RankInfo { UserID = 1024 }, me.UserID));
        Assert.Equal(new KeyValuePair<string, string>("userID", "5"), RankingRules.GetProfileRequestForm(5));
    }
}
