/*
 * Checks how server replies are written into the signed-in user's session. Each applier has its
 * own rule: some copy chosen fields, some replace lists, and others swap the whole user record and
 * carry over characters the reply lacks. The tests therefore check what must stay untouched as
 * well as what changes. The second class covers the shared store that holds this record, from a
 * renewed sign-in to the sign-out that clears it.
 */
using Protobuf;
using ProtHttpHead;

namespace Tennis.Game.Tests.Messages;

public class SessionRepliesTests
{
    [Fact]
    public void Subscription_refresh_copies_balances_and_adds_a_new_first_character()
    {
        var user = Fixtures.User();
        var reply = new UserInformation
        {
            GoldAmount = 1, SilverAmount = 2, DrinksAmount = 3, SkillCardAmount = 4, CupAmount = 5,
            VipExpireDateUTCTimeStepMS = 99, AutoRenewing = 1, NickName = "ignored", PlayerCardAmount = 77,
            ListPlayersInfoOnServe = { Fixtures.Player(900, 5) },
        };
        // True reports that a character was added: index 5 is not owned, so the record goes to the
        // end of the list.
        Assert.True(SessionReplies.ApplySubscriptionRefresh(user, reply));
        Assert.Equal((1L, 2L, 3L, 4L, 5L), (user.GoldAmount, user.SilverAmount, user.DrinksAmount, user.SkillCardAmount, user.CupAmount));
        Assert.Equal((99L, 1), (user.VipExpireDateUTCTimeStepMS, user.AutoRenewing));
        Assert.Equal("Ann", user.NickName);
        Assert.Equal(1, user.PlayerCardAmount);
        Assert.Equal([501UL, 502UL, 900UL], user.ListPlayersInfoOnServe.Select(p => p.PlayerID));
    }

    [Fact]
    public void Subscription_refresh_of_an_owned_character_copies_only_its_cloth_racket_and_shoes()
    {
        var user = Fixtures.User();
        var owned = user.ListPlayersInfoOnServe[1];
        owned.UnlockedWristerMark = 1;
        // Ownership is decided by character index 2, so the different player id 999 does not make
        // this a new character.
        var sent = Fixtures.Player(999, 2);
        sent.UnlockedClothMark = 3; sent.UnlockedRacketMark = 5; sent.UnlockedShoesMark = 9; sent.UnlockedWristerMark = 17; sent.CurrentLevel = 8;
        Assert.False(SessionReplies.ApplySubscriptionRefresh(user, new UserInformation { ListPlayersInfoOnServe = { sent } }));
        Assert.Same(owned, user.ListPlayersInfoOnServe[1]);
        // The wrister mark stays 1 although 17 was sent, and the level stays 0 although 8 was
        // sent.
        Assert.Equal((3UL, 5UL, 9UL, 1UL, 0), (owned.UnlockedClothMark, owned.UnlockedRacketMark, owned.UnlockedShoesMark, owned.UnlockedWristerMark, owned.CurrentLevel));
        Assert.Equal(2, user.ListPlayersInfoOnServe.Count);
    }

    [Fact]
    public void Friend_replies_replace_their_lists()
    {
        var user = Fixtures.User();
        user.ListAgreeFriendslist.Add(new ChatNetUserInfo { UserID = 5 });
        var reply = new UserInformation
        {
            ListFriendslist = { new ChatNetUserInfo { UserID = 8 }, new ChatNetUserInfo { UserID = 9 } },
            ListAgreeFriendslist = { new ChatNetUserInfo { UserID = 6 } },
        };

        // Works on a clone so that the next applier again starts with friend 77 and request 5.
        var removed = user.Clone();
        SessionReplies.ApplyFriendList(removed, reply);
        Assert.Equal([8UL, 9UL], removed.ListFriendslist.Select(f => f.UserID));
        Assert.Equal([5UL], removed.ListAgreeFriendslist.Select(f => f.UserID));

        var refused = user.Clone();
        SessionReplies.ApplyFriendRequests(refused, reply);
        Assert.Equal([77UL], refused.ListFriendslist.Select(f => f.UserID));
        Assert.Equal([6UL], refused.ListAgreeFriendslist.Select(f => f.UserID));

        // Lists are replaced and not merged, so an empty reply empties both.
        SessionReplies.ApplyFriendLists(user, new UserInformation());
        Assert.Empty(user.ListFriendslist);
        Assert.Empty(user.ListAgreeFriendslist);
    }

    [Fact]
    public void Match_end_user_replaces_the_record_and_appends_the_session_characters_it_lacks()
    {
        var store = new GlobalUserInfo { userInfo = Fixtures.User() };
        // Taken before the call, because the applier replaces the user record these characters
        // belong to.
        var characters = store.userInfo.ListPlayersInfoOnServe.ToList();
        var carried = Fixtures.Player(503, 3);
        // Has the same player id 501 as a session character but another level, which shows whose
        // copy wins.
        var again = characters[0].Clone();
        again.CurrentLevel = 9;
        var reply = new UserInformation { UserID = 1024, CupAmount = 0, GoldAmount = 0, SilverAmount = 7, ListPlayersInfoOnServe = { carried, again } };

        SessionReplies.ApplyMatchEndUser(store, reply);

        // Zeros in the reply are real values: the 40 trophies become 0 and are not kept.
        Assert.Equal((0, 0L, 7L), (store.userInfo!.CupAmount, store.userInfo.GoldAmount, store.userInfo.SilverAmount));
        // The reply's characters stay in front; a character it already carries is not appended again.
        Assert.Equal([503UL, characters[0].PlayerID, characters[1].PlayerID], store.userInfo.ListPlayersInfoOnServe.Select(p => p.PlayerID));
        // Level 9 shows that the reply's copy of 501 won over the session's. Character 502 was
        // missing from the reply, so the session's own object is appended.
        Assert.Equal(9, store.userInfo.ListPlayersInfoOnServe[1].CurrentLevel);
        Assert.Same(characters[1], store.userInfo.ListPlayersInfoOnServe[2]);
        Assert.Equal(2, reply.ListPlayersInfoOnServe.Count); // the reply itself is not changed

        // Without a user in the reply, the current record stays as it is.
        SessionReplies.ApplyMatchEndUser(store, null);
        Assert.Equal(7, store.userInfo.SilverAmount);
    }

    [Fact]
    public void Escape_refund_applies_the_whole_record_and_appends_only_missing_characters()
    {
        var store = new GlobalUserInfo { userInfo = Fixtures.User() };
        var reply = new UserInformation { UserID = 1024, SilverAmount = 300, ListPlayersInfoOnServe = { Fixtures.Player(502, 2) } };
        SessionReplies.ApplyEscapeRefundUser(store, reply);
        // Here the reply object itself becomes the session record, unlike at match end, so the
        // missing character 501 is appended to the reply's own list.
        Assert.Same(reply, store.userInfo);
        Assert.Equal([502UL, 501UL], store.userInfo.ListPlayersInfoOnServe.Select(p => p.PlayerID));
    }

    /// <summary>
    /// The amounts are new totals: gold goes from 10 to 1, not to 11. Without trophies, the user's
    /// 40 trophies and 1 player card are left alone.
    /// </summary>
    [Theory]
    [InlineData(true, 5L, 6L)]
    [InlineData(false, 40L, 1L)]
    public void Reward_totals_are_assigned_not_added(bool withTrophies, long cups, long playerCards)
    {
        var user = Fixtures.User();
        SessionReplies.ApplyRewardTotals(user, Fixtures.Totals(1, 2, 3, 4, 5, 6), withTrophies);
        Assert.Equal((1L, 2L, 3L, 4L), (user.GoldAmount, user.SilverAmount, user.DrinksAmount, user.SkillCardAmount));
        Assert.Equal((cups, playerCards), (user.CupAmount, user.PlayerCardAmount));
    }

    [Fact]
    public void Online_entry_sets_silver_count_and_streak_and_tells_the_bars()
    {
        var user = Fixtures.User();
        var windows = new BroadcastLog();
        SessionReplies.ApplyOnlineMatchEntry(user, new MatchSettleResult { MySilverAfterFee = 80, TotalMatches = 5, WinStreak = 2 }, windows);
        Assert.Equal((80L, 5UL, 2UL), (user.SilverAmount, user.TotalMatches, user.WinStreak));
        // Exactly one message goes out, and it carries the new balance of 80 so the bars need not
        // read the user record.
        var sent = Assert.Single(windows.Sent);
        Assert.Equal(WndMessaeID.UIMenu_UpdateSilver, sent.Id);
        Assert.Equal(80L, sent.Data[0]);
    }

    [Fact]
    public void Cup_fetch_keeps_the_cup_and_the_no_cup_error_clears_it()
    {
        var store = new GlobalUserInfo();
        var cup = new CupMatchInfo { CourtType = CourtType.CourtClay, MySeatIn16 = 3 };
        SessionReplies.ApplyCupFetch(store, Google.Protobuf.MessageExtensions.ToByteArray(cup));
        Assert.Equal(cup, store.currentCupMatchInfo);

        // Only the error that asks for a new cup season proves there is no cup. Any other error
        // returns false and keeps the one already held.
        Assert.False(SessionReplies.ApplyCupFetchError(store, HttpError.UnknowError));
        Assert.NotNull(store.currentCupMatchInfo);
        Assert.True(SessionReplies.ApplyCupFetchError(store, HttpError.MatchErrorNeedCreateNewCupsSeason));
        Assert.Null(store.currentCupMatchInfo);

        store.currentCupMatchInfo = cup;
        // A reply without a body means there is no cup, so the held one is dropped.
        SessionReplies.ApplyCupFetch(store, null); // the 4-byte head alone
        Assert.Null(store.currentCupMatchInfo);
    }
}

public class SessionStoreTests
{
    [Fact]
    public void The_store_of_the_run_takes_the_user_of_a_silent_re_sign_in_and_forgets_everything_on_sign_out()
    {
        // Must come before Instance is read, or a store left by an earlier test could be picked
        // up.
        _ = new Tennis.Engine.World(); // a fresh run: no store yet
        var store = GlobalUserInfo.Instance;
        Assert.Same(store, GlobalUserInfo.Instance);
        var renewed = Fixtures.User();
        // The callback is called only after Instance has been read, and hands over the user object
        // itself, not a copy.
        HttpBase.onSessionUserRenewed!(renewed);
        Assert.Same(renewed, store.userInfo);
        Assert.Equal(1024UL, store.UserId);

        store.currentCupMatchInfo = new CupMatchInfo();
        store.spinItemsInfo = new SpinItemsInfo();
        store.Clear();
        // The user id is 0 when no user is held.
        Assert.Equal((null, null, null, 0UL), (store.userInfo, store.currentCupMatchInfo, store.spinItemsInfo, store.UserId));
    }
}
