using System.Globalization;
using ProtHttpHead;
using Protobuf;

namespace Tennis.Game.Backend;

// Ranking (main head 8), daily tasks (main head 9) and friends (main head 10).

/// <summary>The season's trophy ranking (8/10); replies with <see cref="RankTrophesInfo"/>.</summary>
public sealed class HttpRequest_RankOnlineTrophes : HttpBase
{
    public HttpRequest_RankOnlineTrophes() => InitUrlSuffix(MainHead.GetRank, (int)SecondHead_account.GetRankOnlineTrophes);
}

/// <summary>The online win-count ranking (8/11); replies with <see cref="RankList"/>.</summary>
public sealed class HttpRequest_RankOnlineWinCount : HttpBase
{
    public HttpRequest_RankOnlineWinCount() => InitUrlSuffix(MainHead.GetRank, (int)SecondHead_account.GetRankOnlineWinCount);
}

/// <summary>The online win-streak ranking (8/12); replies with <see cref="RankList"/>.</summary>
public sealed class HttpRequest_RankOnlineWinStreak : HttpBase
{
    public HttpRequest_RankOnlineWinStreak() => InitUrlSuffix(MainHead.GetRank, (int)SecondHead_account.GetRankOnlineWinStreak);
}

/// <summary>Today's task counters (9/0); replies with <see cref="DailyTaskDatas"/>.</summary>
public sealed class HttpRequest_GetTodayDailyTask : HttpBase
{
    public HttpRequest_GetTodayDailyTask() => InitUrlSuffix(MainHead.DailyTask, (int)SecondHead_DailyTask.GetTodayDailyTaskData);
}

/// <summary>One task's reward (9/1) by the task's single-bit mark; replies with <see cref="DailyGerRewardInfo"/>.</summary>
public sealed class HttpRequest_GetTodayDailyTaskReward : HttpBase
{
    public HttpRequest_GetTodayDailyTaskReward(ulong idMark)
    {
        InitUrlSuffix(MainHead.DailyTask, (int)SecondHead_DailyTask.GetDailyReward);
        AddForm("idMark", FormText.Of(idMark));
    }
}

/// <summary>Every reached task's reward (9/2); replies with <see cref="DailyGerRewardInfo"/>.</summary>
public sealed class HttpRequest_GetTodayDailyTaskRewardAll : HttpBase
{
    public HttpRequest_GetTodayDailyTaskRewardAll() => InitUrlSuffix(MainHead.DailyTask, (int)SecondHead_DailyTask.GetAllDailyReward);
}

/// <summary>Today's tasks started over by the developer button (9/3); replies with <see cref="DailyTaskDatas"/>.</summary>
public sealed class HttpRequest_GetTodayDailyTaskReset : HttpBase
{
    public HttpRequest_GetTodayDailyTaskReset() => InitUrlSuffix(MainHead.DailyTask, (int)SecondHead_DailyTask.RestDaliyTask);
}

/// <summary>A friend request to another user (10/0), with the signed-in user's nickname and chosen character; the reply is not read.</summary>
public sealed class HttpRequest_ChatRequestAddFriend : HttpBase
{
    public HttpRequest_ChatRequestAddFriend(ulong otherUserID) =>
        SocialRequestForms.AddFriendForm(this, SecondHead_SocialFriend.AddFriend, otherUserID);
}

/// <summary>A friend request accepted (10/1); replies with the <see cref="UserInformation"/> friend lists.</summary>
public sealed class HttpRequest_ChatAgreeAddFriend : HttpBase
{
    public HttpRequest_ChatAgreeAddFriend(ulong otherUserID) =>
        SocialRequestForms.AddFriendForm(this, SecondHead_SocialFriend.AgreeAddFriend, otherUserID);
}

/// <summary>A friend removed (10/2); replies with <see cref="UserInformation"/>.</summary>
public sealed class HttpRequest_ChatDeleteFriend : HttpBase
{
    public HttpRequest_ChatDeleteFriend(ulong otherUserID)
    {
        InitUrlSuffix(MainHead.SocialFriend, (int)SecondHead_SocialFriend.DeleteFriend);
        AddForm("otherUserID", FormText.Of(otherUserID));
    }
}

/// <summary>The friend lists again (10/4); replies with <see cref="UserInformation"/>.</summary>
public sealed class HttpRequest_ChatRequestFlushFriendsList : HttpBase
{
    public HttpRequest_ChatRequestFlushFriendsList() => InitUrlSuffix(MainHead.SocialFriend, (int)SecondHead_SocialFriend.FlushFriendsList);
}

/// <summary>A friend request refused (10/5); replies with <see cref="UserInformation"/>.</summary>
public sealed class HttpRequest_ChatRequestRejectFriend : HttpBase
{
    public HttpRequest_ChatRequestRejectFriend(ulong otherUserID)
    {
        InitUrlSuffix(MainHead.SocialFriend, (int)SecondHead_SocialFriend.RejectFriendRquest);
        AddForm("otherUserID", FormText.Of(otherUserID));
    }
}

/// <summary>
/// A user search (10/6) by the typed text; "isNumber" is "True" when the whole text is an unsigned
/// 64-bit decimal number (a user id). Replies with <see cref="ChatUserList"/>.
/// </summary>
public sealed class HttpRequest_ChattSearchUser : HttpBase
{
    public HttpRequest_ChattSearchUser(string searchInfo)
    {
        InitUrlSuffix(MainHead.SocialFriend, (int)SecondHead_SocialFriend.SearchUserInfo);
        AddForm("searchInfo", searchInfo);
        AddForm("isNumber", FormText.Of(ulong.TryParse(searchInfo, NumberStyles.None, CultureInfo.InvariantCulture, out _)));
    }
}

internal static class SocialRequestForms
{
    /// <summary>The other user, then the signed-in user's nickname and chosen character index.</summary>
    public static void AddFriendForm(HttpBase request, SecondHead_SocialFriend route, ulong otherUserID)
    {
        var me = GlobalUserInfo.Instance.userInfo;
        request.InitUrlSuffix(MainHead.SocialFriend, (int)route);
        request.AddForm("otherUserID", FormText.Of(otherUserID));
        request.AddForm("nickName", me?.NickName ?? "");
        request.AddForm("playerIndex", FormText.Of(me?.CurrentChoicePlayerIndex ?? 0));
    }
}
