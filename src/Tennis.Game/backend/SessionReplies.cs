using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// Writing backend replies into the session's user record. Every amount in a reply is the user's new
/// total: it is assigned, never added. Appliers that start from a whole <see cref="UserInformation"/>
/// put a record in place of the session's; the others change the session's record in place.
/// </summary>
public static class SessionReplies
{
    /// <summary>Sign-in (routes 1/1, 1/2, the silent re-sign-in) and character unlock or first character (1/7, 1/14): the reply becomes the session record.</summary>
    public static void SetSessionUser(GlobalUserInfo store, UserInformation reply) => store.SetUserInfo(reply);

    /// <summary>
    /// Subscription refresh (route 1/17): the five balances and the two subscription fields are
    /// copied. The first character of the reply is added when the user does not own its index, else
    /// its owned cloth, racket and shoes marks are copied. True when a character was added (the
    /// first-purchase window then opens).
    /// </summary>
    public static bool ApplySubscriptionRefresh(UserInformation user, UserInformation reply)
    {
        user.GoldAmount = reply.GoldAmount;
        user.SilverAmount = reply.SilverAmount;
        user.DrinksAmount = reply.DrinksAmount;
        user.SkillCardAmount = reply.SkillCardAmount;
        user.CupAmount = reply.CupAmount;
        user.VipExpireDateUTCTimeStepMS = reply.VipExpireDateUTCTimeStepMS;
        user.AutoRenewing = reply.AutoRenewing;
        if (reply.ListPlayersInfoOnServe.Count == 0) return false;
        var first = reply.ListPlayersInfoOnServe[0];
        var owned = UserAccountRules.GetPlayerByIndex(user, first.CharacterIndex);
        if (owned == null)
        {
            user.ListPlayersInfoOnServe.Add(first);
            return true;
        }
        owned.UnlockedClothMark = first.UnlockedClothMark;
        owned.UnlockedRacketMark = first.UnlockedRacketMark;
        owned.UnlockedShoesMark = first.UnlockedShoesMark;
        return false;
    }

    /// <summary>Friend accepted or friend list refreshed (routes 10/1, 10/4): both lists are replaced.</summary>
    public static void ApplyFriendLists(UserInformation user, UserInformation reply)
    {
        ApplyFriendList(user, reply);
        ApplyFriendRequests(user, reply);
    }

    /// <summary>Friend removed (route 10/2): the friend list is replaced.</summary>
    public static void ApplyFriendList(UserInformation user, UserInformation reply)
    {
        user.ListFriendslist.Clear();
        user.ListFriendslist.AddRange(reply.ListFriendslist);
    }

    /// <summary>Friend request refused (route 10/5): the list of waiting requests is replaced.</summary>
    public static void ApplyFriendRequests(UserInformation user, UserInformation reply)
    {
        user.ListAgreeFriendslist.Clear();
        user.ListAgreeFriendslist.AddRange(reply.ListAgreeFriendslist);
    }

    /// <summary>
    /// The user after a match (match-end and doubled-reward replies): the reply's record replaces the
    /// session record, its own characters first, then the session's characters it does not list (the
    /// same objects, which the roster views hold). The reply itself is not changed. Nothing changes
    /// without a reply record.
    /// </summary>
    public static void ApplyMatchEndUser(GlobalUserInfo store, UserInformation? reply)
    {
        if (reply == null)
        {
            Log.Warn("match result without a user record; the session record stays");
            return;
        }
        KeepSessionCharacters(store, reply.Clone());
    }

    /// <summary>
    /// The escape refund (route 4/6): the reply's record is applied whole, then the characters the
    /// session record held are appended. A character the reply already lists (same id) is not
    /// appended a second time.
    /// </summary>
    public static void ApplyEscapeRefundUser(GlobalUserInfo store, UserInformation? reply)
    {
        if (reply == null)
        {
            Log.Warn("escape refund without a user record; the session record stays");
            return;
        }
        KeepSessionCharacters(store, reply);
    }

    /// <summary>Stores <paramref name="fresh"/> and appends the session's characters it does not list.</summary>
    private static void KeepSessionCharacters(GlobalUserInfo store, UserInformation fresh)
    {
        var before = store.userInfo?.ListPlayersInfoOnServe.ToList() ?? [];
        store.userInfo = fresh;
        foreach (var record in before)
            if (UserAccountRules.GetPlayerByID(fresh, record.PlayerID) == null)
                fresh.ListPlayersInfoOnServe.Add(record);
    }

    /// <summary>
    /// The six totals of a reward reply written into the user record. A loot-box reply passes
    /// <paramref name="withTrophiesAndPlayerCards"/> false: only gold, silver, drinks and skill cards
    /// are applied from it.
    /// </summary>
    public static void ApplyRewardTotals(UserInformation user, RewardInfo? totals, bool withTrophiesAndPlayerCards = true)
    {
        if (totals == null)
        {
            Log.Warn("reward reply without totals; the balances stay");
            return;
        }
        user.GoldAmount = totals.GoldAmount;
        user.SilverAmount = totals.SilverAmount;
        user.DrinksAmount = totals.DrinksAmount;
        user.SkillCardAmount = totals.SkillCardsAmount;
        if (!withTrophiesAndPlayerCards) return;
        user.CupAmount = totals.CupAmount;
        user.PlayerCardAmount = totals.PlayerCardsAmount;
    }

    /// <summary>
    /// An online create or join reply (routes 4/0, 4/2): the user's silver after the entry fee, match
    /// count and win streak; the silver-changed message carries the new silver.
    /// </summary>
    public static void ApplyOnlineMatchEntry(UserInformation user, MatchSettleResult reply, IWindowMessages? windows = null)
    {
        user.SilverAmount = reply.MySilverAfterFee;
        user.TotalMatches = reply.TotalMatches;
        user.WinStreak = reply.WinStreak;
        windows?.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSilver, user.SilverAmount);
    }

    /// <summary>
    /// The cup fetch (route 4/9): the reply becomes the current cup. An empty reply body decodes to no
    /// cup and leaves none.
    /// </summary>
    public static void ApplyCupFetch(GlobalUserInfo store, byte[]? payload) =>
        store.currentCupMatchInfo = CommonTool.DeserializeProto<CupMatchInfo>(payload);

    /// <summary>
    /// An error of the cup fetch: "no cup" (41000) clears the current cup and the caller goes on as
    /// after a reply (true); any other error ends the attempt (false) and keeps the cup.
    /// </summary>
    public static bool ApplyCupFetchError(GlobalUserInfo store, ProtHttpHead.HttpError error)
    {
        if (error != ProtHttpHead.HttpError.MatchErrorNeedCreateNewCupsSeason) return false;
        store.currentCupMatchInfo = null;
        return true;
    }
}
