/*
 * Checks the two ranking windows through the game's own controls, and the place rules alone on
 * plain lists. With a server, guests sign in, their trophies or wins are written straight into its
 * database, and a window is opened and pumped until its reply has come; then its rows are read
 * back. The long trophy test is one chain of steps on one harness clock: the ranking fetched by
 * the first opening is what the second one reuses, until the clock passes the limit. The last test
 * has no server and hands the window its ranking through RankingCache.KeptTrophyRanking, which
 * must be set before the window is shown.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Economy;
using Tennis.Server.Backend;

namespace Tennis.Game.Tests.Ladder;

/// <summary>
/// The trophy ranking opened from the currency bar's trophy counter for players of a real local backend:
/// the rows with dense places, medals and the user's own tinted row, the season's rewards and countdown,
/// the five-minute reuse of a fetched ranking, and the profiles behind the rows.
/// </summary>
public sealed class TrophyRanksTests
{
    /// <summary>
    /// Writes past the game, through another SqliteGameStore on the server's database, so no
    /// request is counted and an open window learns of the new value only by fetching again. It
    /// needs a harness with a server. The returned 0 is only there because the write takes a
    /// function with a result.
    /// </summary>
    private static void SetTrophies(EconomyHarness h, ulong userId, long trophies) =>
        new SqliteGameStore(h.Server!.Database).Write(tx =>
        {
            var u = tx.GetUser(userId)!;
            u.CupAmount = trophies;
            tx.SaveUser(u);
            return 0;
        });

    /// <summary>
    /// Works like SetTrophies but sets MatchesWon, the number the online wins tab ranks by.
    /// </summary>
    private static void SetWins(EconomyHarness h, ulong userId, ulong wins) =>
        new SqliteGameStore(h.Server!.Database).Write(tx =>
        {
            var u = tx.GetUser(userId)!;
            u.MatchesWon = wins;
            tx.SaveUser(u);
            return 0;
        });

    /// <summary>
    /// Wins of 5, 5 and 3 must give places 1, 1 and 3: the third player has two ahead, so place 2
    /// is left out.
    /// </summary>
    [Fact]
    public void The_older_ranking_window_shows_each_tab_with_competition_places_and_fetches_each_once()
    {
        using var h = new EconomyHarness();
        CupCareerWindows.RegisterAll(h.World);
        var users = Enumerable.Range(0, 3).Select(_ => h.SignInGuest()).ToList();
        SetWins(h, users[0].UserID, 5);
        SetWins(h, users[1].UserID, 5);
        SetWins(h, users[2].UserID, 3);
        var w = h.Show<UIRank>(UIRank.WindowKey);
        Assert.True(h.PumpUntil(() => w.Rows.Count == 3), "no rows of online wins");
        Assert.Equal(new[] { 1, 1, 3 }, w.Rows.Select(r => r.Place));
        Assert.Equal(new[] { "5", "5", "3" }, w.Rows.Select(r => r.textCup!.Text));
        Assert.All(w.Rows, r => Assert.False(r.imgCup!.SceneObject.ActiveSelf));
        Assert.Equal(330f, w.rtContent!.SizeDelta.Y, 1f);
        Assert.True(w.tapOnlineWinCount!.isOpen);

        h.Click(w.tapOnlineWinStreak!);
        // The wins tab already left three rows standing, so the row count alone would be true at
        // once; the request count and the filled rank_winStreak show that the new reply has
        // arrived.
        Assert.True(h.PumpUntil(() => w.Requests == 2 && w.rank_winStreak != null && w.Rows.Count == 3), "no win streak rows");
        Assert.False(w.tapOnlineWinCount.isOpen);
        // The trophy route answers with the season record, which read as a plain list holds no rows.
        h.Click(w.tapOnlineCupCount!);
        Assert.True(h.PumpUntil(() => w.rank_cupCount != null), "no trophy reply");
        Assert.Empty(w.Rows);
        // Going back to a tab is not pumped: its rows must be there right after the click, and the
        // count stays at 3, one request for each of the three tabs.
        h.Click(w.tapOnlineWinCount);
        Assert.Equal(3, w.Requests);
        Assert.Equal(new[] { 1, 1, 3 }, w.Rows.Select(r => r.Place));
        h.Click(w.buttonQuit!);
        Assert.Null(h.Window<UIRank>(UIRank.WindowKey));
    }

    /// <summary>
    /// Ties share a place in both rules, which differ in what follows a tie. For 500, 500, 480, 300
    /// the dense rule goes on with 2 and 3, while the competition rule counts the players ahead and
    /// goes on with 3 and 4.
    /// </summary>
    [Theory]
    [InlineData("500,500,480,300", "1,1,2,3", "1,1,3,4")]
    [InlineData("7", "1", "1")]
    [InlineData("9,9,9", "1,1,1", "1,1,1")]
    public void Dense_and_competition_places(string values, string dense, string competition)
    {
        var list = new RankList();
        foreach (var v in values.Split(',')) list.ListRank.Add(new RankInfo { StrRankData = v });
        Assert.Equal(dense, string.Join(",", RankingRules.GetPlaces(list).Select(p => p.Place)));
        Assert.Equal(competition, string.Join(",", RankingRules.GetCompetitionPlaces(list).Select(p => p.Place)));
    }

    /// <summary>
    /// Opens the ranking as a player does and returns it once go_indicate is hidden, which is the
    /// sign that rows are shown. Two more frames run before the caller reads rows and sizes.
    /// </summary>
    private static UI_trophyRanks Open(EconomyHarness h, UICoinGroup bar)
    {
        h.Click(bar.buttonTrophesRank!);
        var w = h.Window<UI_trophyRanks>(UI_trophyRanks.WindowKey);
        Assert.NotNull(w);
        Assert.True(h.PumpUntil(() => !w!.go_indicate!.ActiveSelf), "the ranking was not shown");
        h.Step(2);
        return w!;
    }

    [Fact]
    public void The_ranking_shows_places_rewards_countdown_and_the_users_own_row_and_is_reused_for_five_minutes()
    {
        using var h = new EconomyHarness();
        CupCareerWindows.RegisterAll(h.World);
        ChatPops.RegisterTemplates(h.World);
        var others = new List<UserInformation>();
        for (int i = 0; i < 3; i++) others.Add(h.SignInGuest());
        // The user signed in last is the one the game runs as, so this guest must come after the
        // others for its row to be the tinted one.
        var me = h.SignInGuest();
        SetTrophies(h, others[0].UserID, 500);
        SetTrophies(h, others[1].UserID, 500);
        SetTrophies(h, others[2].UserID, 480);
        SetTrophies(h, me.UserID, 300);
        var bar = UICoinGroup.Create(h.Ui.GetNormalRootRectTransform(), isShowAnimOnStart: false);
        h.Step();

        var w = Open(h, bar);
        Assert.Equal(1, w.RankRequests);
        Assert.Equal(new[] { 1, 1, 2, 3 }, w.listCurrentRank.Select(r => r.Place));
        Assert.Equal(new[] { "500", "500", "480", "300" }, w.listCurrentRank.Select(r => r.text_trophesAmmoumt!.Text));
        var mine = Assert.Single(w.listCurrentRank, r => r.IsMine);
        Assert.Equal(me.UserID, mine.Info!.UserID);
        Assert.Equal(mine.colorMeBG, mine.imgRankBG!.Color);
        Assert.NotEqual(mine.colorMeBG, w.listCurrentRank[0].imgRankBG!.Color);
        // Places 1 to 3 show their medal and no number.
        Assert.All(w.listCurrentRank, r =>
        {
            // Compares the three medals with the place as a row of flags: place 2 expects false,
            // true, false.
            Assert.Equal(Enumerable.Range(1, 3).Select(p => p == r.Place), r.goRank1_3.Select(m => m.ActiveSelf));
            Assert.Equal("", r.text_rank!.Text);
        });
        Assert.Equal(new[] { "500", "300", "200" }, w.textRankRewards.Select(l => l.Text));
        Assert.False(string.IsNullOrEmpty(w.text_currentSeasonCountDownTimes!.Text));
        Assert.False(string.IsNullOrEmpty(w.text_currentRankSortTime!.Text));
        Assert.False(w.go_lastSeason!.ActiveSelf);
        float rowHeight = w.listCurrentRank[0].Rect.SizeDelta.Y;
        // Four rows have three gaps of 6 between them, and 12 is added once for the whole list.
        Assert.Equal(rowHeight * 4 + 6f * 3 + 12f, w.tr_rootRankContent!.SizeDelta.Y, 1f);

        // The user's own row opens the user's own record; another player's is fetched once.
        h.Click(mine);
        var profile = h.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey)!;
        Assert.Equal("id:" + me.UserID, profile.text_id!.Text);
        // The profile was there without pumping and no request was made, so it came from the
        // record already held for the user.
        Assert.Equal(0, w.ProfileRequests);
        // The profile must be gone before the next click, or the wait below would find this old
        // window and end at once.
        profile.DestoryItSelfNow();
        h.Click(w.listCurrentRank[2]);
        Assert.True(h.PumpUntil(() => h.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey) != null), "no profile of another player");
        Assert.Equal("id:" + others[2].UserID, h.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey)!.text_id!.Text);
        h.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey)!.DestoryItSelfNow();
        // The second click on the same row is not pumped: the profile must open from the answer
        // kept by the first, so the count stays at 1.
        h.Click(w.listCurrentRank[2]);
        Assert.NotNull(h.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey));
        Assert.Equal(1, w.ProfileRequests);
        h.Window<Pop_UserProfile>(UI_FriendsManager.PopUserProfileKey)!.DestoryItSelfNow();

        // Closed and opened again within 299.999 s: no request; at 300 s: a new one.
        h.Click(w.button_back!);
        Assert.Null(h.Window<UI_trophyRanks>(UI_trophyRanks.WindowKey));
        h.Clock.Advance(TimeSpan.FromMilliseconds(299_999));
        // The stored trophies change while the ranking is still kept, so the 300 read below proves
        // that the old ranking is shown and not a new one.
        SetTrophies(h, me.UserID, 900);
        var again = Open(h, bar);
        Assert.Equal(0, again.RankRequests);
        Assert.Equal("300", again.listCurrentRank.Single(r => r.IsMine).text_trophesAmmoumt!.Text);
        h.Click(again.button_back!);
        // Brings the two advances to 300,000 ms in all, which is where reuse ends; the new ranking
        // then has the user first with 900.
        h.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var fresh = Open(h, bar);
        Assert.Equal(1, fresh.RankRequests);
        var first = fresh.listCurrentRank[0];
        Assert.True(first.IsMine);
        Assert.Equal(("900", 1), (first.text_trophesAmmoumt!.Text, first.Place));

        // Once the season is over the countdown is empty.
        h.Clock.Advance(TimeSpan.FromDays(8));
        // The window stays open across the jump, so the empty text has to come from its own
        // refresh during these frames.
        h.Step(31);
        Assert.Equal("", fresh.text_currentSeasonCountDownTimes!.Text);
    }

    /// <summary>
    /// Uses a ranking built by hand, with user 9 as the player, to reach two cases: a finished
    /// season with a top list, and a current season in which nobody has trophies yet.
    /// </summary>
    [Fact]
    public void A_last_season_top_three_is_listed_and_zero_trophies_at_the_top_share_the_first_place()
    {
        using var h = new EconomyHarness(withServer: false);
        CupCareerWindows.RegisterAll(h.World);
        h.Store.SetUserInfo(new UserInformation { UserID = 9, NickName = "me" });
        long now = CommonTool.GetUTCMillSecondTime();
        var info = new RankTrophesInfo
        {
            RankUTCTimeFromServer = now,
            CurrentSeasonFinishTime = now + 3_600_000,
            CurrentTrophesRankList = new RankList { ListRank = { new RankInfo { UserID = 1, StrRankData = "0" }, new RankInfo { UserID = 9, StrRankData = "0" } } },
            LastSeasonInfo = new LastSeasonRankTrophesInfo { Top3RankList = new RankList { ListRank = { new RankInfo { UserID = 3, StrRankData = "700" }, new RankInfo { UserID = 4, StrRankData = "650" } } } },
        };
        // The ranking is stamped with the present time, so the window takes it as fresh and makes
        // no request; there is no server to answer one.
        RankingCache.KeptTrophyRanking = info;
        var w = h.Show<UI_trophyRanks>(UI_trophyRanks.WindowKey);
        Assert.Equal(0, w.RankRequests);
        // Zero trophies at the top share the first place (the ranking rules never give place 0).
        Assert.Equal(new[] { 1, 1 }, w.listCurrentRank.Select(r => r.Place));
        Assert.All(w.listCurrentRank, r => Assert.True(r.goRank1_3[0].ActiveSelf));
        Assert.True(w.listCurrentRank[1].IsMine);
        Assert.True(w.go_lastSeason!.ActiveSelf);
        Assert.Equal(new[] { 1, 2 }, w.list_lastWeekRank.Select(r => r.Place));
        // The ranking above carries no rewards, so the label must be empty.
        Assert.Equal("", w.textRankRewards[0].Text);
    }
}
