/*
 * Serves player profiles, rankings, friend changes and player search over the store transaction
 * that each handler receives. Register binds message heads to handlers; these read or change the
 * store through that transaction and return the reply as bytes, or throw RouteError to refuse. The
 * friend handlers first pass the target id through Other, which rejects the caller's own id and
 * unknown users. A friendship begins as a one-way request and becomes mutual through Accept, or
 * through AddFriend when the opposite request already waits. The class keeps no state between
 * calls except the shared context, from which it reads the rules.
 */
using System.Globalization;
using Protobuf;
using ProtHttpHead;
using static Tennis.Server.Backend.Economy;

namespace Tennis.Server.Backend;

/// <summary>
/// Other players: public profiles (1/18), the three rankings (8/10 to 8/12) and friends (10/x). A
/// friend request waits until the other user accepts or refuses it; another user's record shows
/// only its public fields.
/// </summary>
public sealed class SocialRoutes
{
    /// <summary>
    /// Caps the nickname query and, separately, the final reply, because an id match can add one
    /// more row.
    /// </summary>
    private const int SearchLimit = 20;
    private readonly BackendContext _c;

    public SocialRoutes(BackendContext context) => _c = context;

    public void Register(GameBackend b)
    {
        b.Add(MainHead.Account, (int)SecondHead_account.RequestUserProfile, RouteAccess.Session, RouteWork.Read, (r, tx) =>
        {
            var id = r.U64("userID");
            // An unknown id ends the request here, so the character query below runs only for an
            // existing user.
            var other = tx.GetUser(id) ?? throw new RouteError(HttpError.SocialFriendUserNotExist);
            return RouteRequest.Ok(PublicProfile(other, tx.GetCharacters(id)));
        });

        var g = MainHead.GetRank;
        b.Add(g, (int)SecondHead_account.GetRankOnlineTrophes, RouteAccess.Session, RouteWork.Read, TrophyRanking);
        b.Add(g, (int)SecondHead_account.GetRankOnlineWinCount, RouteAccess.Session, RouteWork.Read, (r, tx) =>
            RouteRequest.Ok(Ranking(tx, RankOrder.Wins, u => u.MatchesWon.ToString(CultureInfo.InvariantCulture))));
        b.Add(g, (int)SecondHead_account.GetRankOnlineWinStreak, RouteAccess.Session, RouteWork.Read, (r, tx) =>
            RouteRequest.Ok(Ranking(tx, RankOrder.WinStreak, u => u.MaxWinStreak.ToString(CultureInfo.InvariantCulture))));

        var f = MainHead.SocialFriend;
        b.Add(f, (int)SecondHead_SocialFriend.AddFriend, RouteAccess.Session, RouteWork.Write, AddFriend);
        b.Add(f, (int)SecondHead_SocialFriend.AgreeAddFriend, RouteAccess.Session, RouteWork.Write, Accept);
        b.Add(f, (int)SecondHead_SocialFriend.DeleteFriend, RouteAccess.Session, RouteWork.Write, (r, tx) => Remove(r, tx));
        b.Add(f, (int)SecondHead_SocialFriend.RejectFriendRquest, RouteAccess.Session, RouteWork.Write, (r, tx) => Remove(r, tx));
        b.Add(f, (int)SecondHead_SocialFriend.FlushFriendsList, RouteAccess.Session, RouteWork.Read, (r, tx) => RouteRequest.Ok(FriendLists(tx, r.UserId)));
        b.Add(f, (int)SecondHead_SocialFriend.SearchUserInfo, RouteAccess.Session, RouteWork.Read, Search);
        // Invitations travel over the chat service.
        b.Add(f, (int)SecondHead_SocialFriend.InviteToGame, RouteAccess.Session, RouteWork.Read, (_, _) => RouteRequest.Ok());
    }

    /// <summary>
    /// Keeps the order in which the store returns users, and sends no rank number. The order and
    /// value arguments must name the same statistic, or the shown numbers will not match the
    /// sorting.
    /// </summary>
    private RankList Ranking(IStoreTransaction tx, RankOrder order, Func<UserInformation, string> value)
    {
        var list = new RankList();
        // The floor of 1 matters because SQLite reads a negative LIMIT as no limit, and zero would
        // return an empty ranking.
        foreach (var u in tx.Rank(order, Math.Max(1, _c.Rules.RankListSize)))
            list.ListRank.Add(new RankInfo { UserID = u.UserID, NickName = u.NickName, StrRankData = value(u), CurrentChoicePlayerIndex = u.CurrentChoicePlayerIndex });
        return list;
    }

    /// <summary>The trophy ranking of the week's season (seasons end Monday 00:00 UTC).</summary>
    private byte[] TrophyRanking(RouteRequest r, IStoreTransaction tx)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(r.NowMs).UtcDateTime;
        // Days until the next Monday, with Sunday as 0: Wednesday gives (1 - 3 + 7) % 7 = 5 and
        // Sunday gives 1. Monday gives 0, which the next line turns into 7, so a season that has
        // just begun ends a week later.
        int daysToMonday = ((int)DayOfWeek.Monday - (int)now.DayOfWeek + 7) % 7;
        var end = now.Date.AddDays(daysToMonday == 0 ? 7 : daysToMonday);
        var reply = new RankTrophesInfo
        {
            RankUTCTimeFromServer = r.NowMs,
            CurrentSeasonFinishTime = new DateTimeOffset(end, TimeSpan.Zero).ToUnixTimeMilliseconds(),
            CurrentTrophesRankList = Ranking(tx, RankOrder.Trophies, u => u.CupAmount.ToString(CultureInfo.InvariantCulture)),
            LastSeasonInfo = new LastSeasonRankTrophesInfo { Top3RankList = new RankList() },
        };
        reply.ListRewards.AddRange(_c.Rules.SeasonRewards);
        return RouteRequest.Ok(reply);
    }

    /// <summary>
    /// Copies only the id and the two friend lists out of the full record, so the reply carries
    /// none of the user's other fields.
    /// </summary>
    private UserInformation FriendLists(IStoreTransaction tx, ulong userId)
    {
        var full = FullUser(tx, userId, _c.Rules, withCharacters: false);
        var reply = new UserInformation { UserID = userId };
        reply.ListFriendslist.AddRange(full.ListFriendslist);
        reply.ListAgreeFriendslist.AddRange(full.ListAgreeFriendslist);
        return reply;
    }

    /// <summary>
    /// Reads the target of a friend action and returns it only if it is an existing user other than
    /// the caller.
    /// </summary>
    private ulong Other(RouteRequest r, IStoreTransaction tx)
    {
        ulong other = r.U64("otherUserID");
        if (other == r.UserId) throw new RouteError(HttpError.SocialFriendCantAddSelf);
        if (tx.GetUser(other) == null) throw new RouteError(HttpError.SocialFriendUserNotExist);
        return other;
    }

    private byte[] AddFriend(RouteRequest r, IStoreTransaction tx)
    {
        ulong other = Other(r, tx);
        // Repeating a request to a friend succeeds without a change; going on would try to add a
        // pending row to an accepted pair.
        if (tx.AreFriends(r.UserId, other)) return RouteRequest.Ok();
        // A request both ways is an agreement.
        if (tx.HasFriendRequest(other, r.UserId))
        {
            tx.MakeFriends(r.UserId, other);
            return RouteRequest.Ok();
        }
        // Counts the caller's accepted friends and the requests already waiting for the other
        // user. With MaxFriends at 50, a count of 49 passes and 50 is refused.
        if (tx.GetFriendIds(r.UserId).Count >= _c.Rules.MaxFriends || tx.GetRequestsTo(other).Count >= _c.Rules.MaxFriends)
            throw new RouteError(HttpError.UnknowError, "friend list full");
        tx.AddFriendRequest(r.UserId, other);
        return RouteRequest.Ok();
    }

    private byte[] Accept(RouteRequest r, IStoreTransaction tx)
    {
        ulong other = Other(r, tx);
        // Only a request the other user really sent to this one can be accepted.
        if (!tx.AreFriends(r.UserId, other))
        {
            // The argument order matters: the request must run from the other user to the caller,
            // so nobody can accept a request they sent themselves.
            if (!tx.HasFriendRequest(other, r.UserId)) throw new RouteError(HttpError.SocialFriendUserNotExist, "no such request");
            if (tx.GetFriendIds(r.UserId).Count >= _c.Rules.MaxFriends) throw new RouteError(HttpError.UnknowError, "friend list full");
            tx.MakeFriends(r.UserId, other);
        }
        return RouteRequest.Ok(FriendLists(tx, r.UserId));
    }

    /// <summary>
    /// Serves both deletion and refusal, since RemoveRelation drops the rows of the pair in both
    /// directions, pending or accepted. If there is no relation, nothing changes and the current
    /// lists are still returned.
    /// </summary>
    private byte[] Remove(RouteRequest r, IStoreTransaction tx)
    {
        ulong other = Other(r, tx);
        tx.RemoveRelation(r.UserId, other);
        return RouteRequest.Ok(FriendLists(tx, r.UserId));
    }

    private byte[] Search(RouteRequest r, IStoreTransaction tx)
    {
        var text = r.Text("searchInfo", 64).Trim();
        var reply = new ChatUserList();
        // An empty text would become a pattern that matches every nickname, so it gets an empty
        // reply instead.
        if (text.Length == 0) return RouteRequest.Ok(reply);
        var found = new List<UserInformation>();
        // NumberStyles.None takes digits only, so "+5" is not read as an id. A failed parse or
        // unknown id is no error; the nickname search below still runs.
        if (r.Flag("isNumber") && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong id) && tx.GetUser(id) is { } byId)
            found.Add(byId);
        // Drops the user already found by id, who stays first in the list.
        found.AddRange(tx.FindUsersByNick(text, SearchLimit).Where(u => found.All(f => f.UserID != u.UserID)));
        // The caller is removed before the cut, so they do not use up a place. One id match plus
        // 20 nickname matches makes 21, which Take reduces to 20.
        reply.ListUserInfo.AddRange(found.Where(u => u.UserID != r.UserId).Take(SearchLimit).Select(Chat));
        return RouteRequest.Ok(reply);
    }
}
