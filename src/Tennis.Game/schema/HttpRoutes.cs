/*
 * Builds a fixed, in-memory catalogue of backend routes, each keyed by a main head and a second
 * head, and answers lookups against it. The table is filled once, during static initialization of
 * HttpRoutes, and a dictionary keyed by the head pair is then derived from that list. Find reads
 * the dictionary, while a route's Path is formatted from its two heads on each read and needs no
 * lookup. Request types are held as plain strings and reply types as Type objects, so a row
 * describes a call without performing it. GetErrorKey stands apart from the table and only turns a
 * result id into text.
 */
using Protobuf;
using ProtHttpHead;

namespace Tennis.Game.Schema;

/// <summary>How the success handler of a route treats the reply payload.</summary>
public enum HttpReplyKind
{
    /// <summary>The payload is the route's reply message.</summary>
    Message,

    /// <summary>The success handler does not read the payload.</summary>
    Ignored,

    /// <summary>The payload is UTF-8 text, never decoded as a message.</summary>
    Text,

    /// <summary>The client never sends this route.</summary>
    NotSent,
}

/// <summary>
/// One backend route: the main head, the second head, the request types that use it and the
/// reply that its success handler receives.
/// </summary>
public sealed record HttpRoute(MainHead Main, int Second, IReadOnlyList<string> RequestTypes, HttpReplyKind ReplyKind, Type? ReplyType)
{
    /// <summary>The request path of the route.</summary>
    public string Path => HttpRoutes.GetPath(Main, Second);
}

/// <summary>The backend's routes and the message-box keys of its result ids.</summary>
public static class HttpRoutes
{
    /// <summary>Main head of the test route that only the test match-end window sends.</summary>
    public const MainHead TestMainHead = (MainHead)1000;

    /// <summary>Second head of the test route.</summary>
    public const int TestSecondHead = 1001;

    /// <summary>Every route, grouped by main head in number order.</summary>
    public static IReadOnlyList<HttpRoute> All { get; } = BuildTable();

    /// <summary>
    /// Must stay below All: static initializers run in textual order, and this one reads the
    /// finished list. Moved above it, All would still be null and the type would fail to
    /// initialize. ToDictionary also throws on a repeated key, so a head pair may occur in one row
    /// only; a duplicate breaks every use of this class that needs initialization, not just that
    /// route.
    /// </summary>
    private static readonly Dictionary<(MainHead, int), HttpRoute> ByHeads = All.ToDictionary(r => (r.Main, r.Second));

    /// <summary>
    /// The request path "/m=" + main head + "s=" + second head, both in decimal; main head 0
    /// (no route) gives the empty path.
    /// </summary>
    public static string GetPath(MainHead main, int second) =>
        main == MainHead.NoneMainHead ? "" : $"/m={(int)main}s={second}";

    /// <summary>The route of a head pair, or null when the pair names no route.</summary>
    public static HttpRoute? Find(MainHead main, int second) => ByHeads.GetValueOrDefault((main, second));

    /// <summary>
    /// The message-box localization key of a reply's result id: the text form of the
    /// <see cref="HttpError"/> value, or the id's decimal digits when it names none.
    /// </summary>
    public static string GetErrorKey(int errorId) => ((HttpError)errorId).ToString();

    /// <summary>
    /// Runs once, from the initializer of All, and the order of the statements is the order of the
    /// rows there. A duplicate head pair passes unnoticed here and fails only when ByHeads is
    /// built.
    /// </summary>
    private static List<HttpRoute> BuildTable()
    {
        var t = new List<HttpRoute>();

        // Adds a row whose payload is decoded as TReply; this is the only helper that sets a reply
        // type. The second head arrives as a bare int, so the compiler cannot tell when a number
        // comes from an enum that belongs to another main head.
        void Msg<TReply>(MainHead main, int second, params string[] requests) =>
            t.Add(new HttpRoute(main, second, requests, HttpReplyKind.Message, typeof(TReply)));
        // Adds a row with a null reply type, so readers of ReplyType must allow for null. Leaving
        // out the request names gives an empty list, not null.
        void Kind(HttpReplyKind kind, MainHead main, int second, params string[] requests) =>
            t.Add(new HttpRoute(main, second, requests, kind, null));

        const HttpReplyKind Ignored = HttpReplyKind.Ignored;
        const HttpReplyKind NotSent = HttpReplyKind.NotSent;

        var a = MainHead.Account;
        Kind(Ignored, a, (int)SecondHead_account.NativeRegist, "HttpRequest_NativeRegist");
        Msg<UserInformation>(a, (int)SecondHead_account.NativeLogin, "HttpRequest_NativeLogin");
        // Two request types share this head pair. They have to be listed in one row, because a
        // second row with the same pair would be a duplicate key.
        Msg<UserInformation>(a, (int)SecondHead_account.ThirdPartLogin, "HttpRequest_AppleIDLogin", "HttpRequest_GPGameLogin");
        Kind(HttpReplyKind.Text, a, (int)SecondHead_account.GuestRegist, "HttpRequest_NativeGuestRegist");
        // No request type is named, so RequestTypes is empty. That is not how to recognise a
        // NotSent route, though: RefrushUserInfo below is NotSent and still names one, so test
        // ReplyKind instead.
        Kind(NotSent, a, (int)SecondHead_account.GuestLogin);
        Msg<GoldAndSilverInfo>(a, (int)SecondHead_account.GoldToSilver, "HttpRequest_GoldToSilver");
        Msg<UserInformation>(a, (int)SecondHead_account.UnlockPlayers, "HttpRequest_UnlockPlayer");
        Msg<ChoiceNewPlayer>(a, (int)SecondHead_account.ChoicePlayers, "HttpRequest_SwitchPlayer");
        Kind(Ignored, a, (int)SecondHead_account.UpdateNickName, "HttpRequest_UpdateNickName");
        // The ranking numbers are sent under GetRank, never under Account.
        Kind(NotSent, a, (int)SecondHead_account.GetRankOnlineTrophes);
        Kind(NotSent, a, (int)SecondHead_account.GetRankOnlineWinCount);
        Kind(NotSent, a, (int)SecondHead_account.GetRankOnlineWinStreak);
        Msg<UpgradeAbility>(a, (int)SecondHead_account.UpgradePlayer, "HttpRequest_UpgradePlayer");
        // The same request type also serves UnlockPlayers above, with a different second head. A
        // request type name therefore does not identify a single route; only the head pair does.
        Msg<UserInformation>(a, (int)SecondHead_account.UnlockDefaultPlayer, "HttpRequest_UnlockPlayer");
        Msg<CurrentPlayerInfoOnServe>(a, (int)SecondHead_account.ChangePlayerAbilityByEditor, "HttpRequest_ChangeAbilityByEditor");
        Kind(NotSent, a, (int)SecondHead_account.RefrushUserInfo, "HttpRequest_RefrushUserInfo");
        Msg<UserInformation>(a, (int)SecondHead_account.RefrushExpiredState, "HttpRequest_RefrushUserVIPExpired");
        Msg<UserInformation>(a, (int)SecondHead_account.RequestUserProfile, "HttpRequest_RequestUserProfile");
        Msg<UpgradeAbility>(a, (int)SecondHead_account.ReduceUpgradeCdtime, "HttpRequest_ReduceCDTimeUpgradePlayer");
        Msg<SpinItemsInfo>(a, (int)SecondHead_account.GetSpinItemsInfo, "HttpRequest_GetSpinItemsInfo");
        // One request type covers both spin routes, and the second head alone separates one spin
        // from five.
        Msg<SpinRewardInfo>(a, (int)SecondHead_account.GetSpinRewardOneTime, "HttpRequest_GetSpinReward");
        Msg<SpinRewardInfo>(a, (int)SecondHead_account.GetSpinRewardFiveTime, "HttpRequest_GetSpinReward");
        Msg<RequestVerifyCode>(a, (int)SecondHead_account.GetRegistVerifyCode, "HttpRequest_GetRegistVerifyCode");
        Kind(Ignored, a, (int)SecondHead_account.ResetPassword, "HttpRequest_NativeResetPassword");
        Kind(Ignored, a, (int)SecondHead_account.BindAccount, "HttpRequest_GuestToNativeAccount");
        Kind(Ignored, a, (int)SecondHead_account.DeleteAccount, "HttpRequest_AccountDelete");
        Kind(Ignored, a, (int)SecondHead_account.SendSuggestion, "HttpRequest_SendSuggestion");
        Kind(NotSent, a, (int)SecondHead_account.SessionTestSet, "HttpRequest_SessionTestSet");
        Kind(Ignored, a, (int)SecondHead_account.SessionTestGet, "HttpRequest_SessionTestGet");

        var s = MainHead.PlayerSkill;
        Msg<UnlockOrEquipSkill>(s, (int)SecondHead_PlayerSkill.UnlockSkill, "HttpRequest_UnlockSkill");
        Msg<UnlockOrEquipSkill>(s, (int)SecondHead_PlayerSkill.EquipSkill, "HttpRequest_EquipSkill");
        Msg<UnlockOrEquipSkill>(s, (int)SecondHead_PlayerSkill.UnEquipSkill, "HttpRequest_UnEquipSkill");
        Msg<UnlockSkillItemCountResult>(s, (int)SecondHead_PlayerSkill.UnlockSkillItemCount, "HttpRequest_UnlockSkillItemCount");
        Msg<UnlockOrEquipSkill>(s, (int)SecondHead_PlayerSkill.UpgradeSupperShootCount, "HttpRequest_UpgradeSupperShootCount");

        var p = MainHead.Prop;
        Msg<UnlockOrChoiceProp>(p, (int)SecondHead_Prop.UnlockProp, "HttpRequest_PropChoiceOrUnlock");
        // Shares both its request type and its reply type with UnlockProp, so the second head is
        // the only difference between the two rows.
        Msg<UnlockOrChoiceProp>(p, (int)SecondHead_Prop.ChoiceProp, "HttpRequest_PropChoiceOrUnlock");

        var m = MainHead.Match;
        Msg<MatchSettleResult>(m, (int)SecondHead_Match.MatchOnlineCreateNewMatch, "HttpRequest_OnlineMatchCreateNew");
        Msg<MatchResultResponse>(m, (int)SecondHead_Match.MatchOnlineGetMatchResult, "HttpRequest_OnlineMatchGetResult");
        Msg<MatchSettleResult>(m, (int)SecondHead_Match.MatchOnlineJoinMatch, "HttpRequest_OnlineMatchJoin");
        Msg<MatchResultResponse>(m, (int)SecondHead_Match.MatchOfflineGetMatchResult, "HttpRequest_OfflineMatchGetResult");
        Kind(NotSent, m, (int)SecondHead_Match.MatchGetCareerInfo, "HttpRequest_GetCareerInfo");
        Msg<DrinkIncreasingStaminaInfo>(m, (int)SecondHead_Match.MatchRestDrink, "HttpRequest_DrinkIncreasingStamina");
        Msg<MatchResultResponse>(m, (int)SecondHead_Match.MatchOnlineGetCoinBackForOtherEscape, "HttpRequest_OnlineMatchGetCoinForOtherEscape");
        Msg<NetMessage_RequestOnlineRobot>(m, (int)SecondHead_Match.RequestOnlineRobot, "HttpRequest_RequestOnlineRobot");
        Msg<MatchResultResponse>(m, (int)SecondHead_Match.RequestPlayAddoubleReward, "HttpRequest_PlayADRequestDoubleReward");
        Msg<CupMatchInfo>(m, (int)SecondHead_Match.RequestOfflineCupDatas, "HttpRequest_GetOfflineCupInfo");
        Kind(Ignored, m, (int)SecondHead_Match.CreateNewOfflineCup, "HttpRequest_CreateNewOfflineCupInfo");
        Kind(Ignored, m, (int)SecondHead_Match.DeleteOldOfflineCup, "HttpRequest_DeleteOldOfflineCup");
        // The reply is plain text, so the row carries no message type to decode it with.
        Kind(HttpReplyKind.Text, m, (int)SecondHead_Match.UploadReplay, "HttpRequest_UploadFile");
        Kind(Ignored, m, (int)SecondHead_Match.FinishTutorial, "HttpRequest_FinishedTutorial");

        var l = MainHead.LootBox;
        Msg<ReduceLootBoxCDTime>(l, (int)SecondHead_LootBox.ReduceCdtime, "HttpRequest_ReduceLootBoxCDTime");
        Msg<LootBoxRewardInfo>(l, (int)SecondHead_LootBox.GetLootBoxReward, "HttpRequest_GetLootBoxReward");

        Msg<ResponseDomainAndContent>(MainHead.VersionRequest, (int)SecondHeadVersionRequest.GetIpandDescription, "HttpRequest_VersionRequest");

        Kind(NotSent, MainHead.GpserveInfo, (int)SecondHead_GP.Notify, "HttpRequest_GPNotifyTest");

        var r = MainHead.GetRank;
        // These three rows take their second heads from SecondHead_account although the main head
        // is GetRank. The same numbers also appear under Account as NotSent rows; the keys do not
        // clash because the main head is part of the pair.
        Msg<RankTrophesInfo>(r, (int)SecondHead_account.GetRankOnlineTrophes, "HttpRequest_RankOnlineTrophes");
        Msg<RankList>(r, (int)SecondHead_account.GetRankOnlineWinCount, "HttpRequest_RankOnlineWinCount");
        Msg<RankList>(r, (int)SecondHead_account.GetRankOnlineWinStreak, "HttpRequest_RankOnlineWinStreak");

        var d = MainHead.DailyTask;
        Msg<DailyTaskDatas>(d, (int)SecondHead_DailyTask.GetTodayDailyTaskData, "HttpRequest_GetTodayDailyTask");
        Msg<DailyGerRewardInfo>(d, (int)SecondHead_DailyTask.GetDailyReward, "HttpRequest_GetTodayDailyTaskReward");
        Msg<DailyGerRewardInfo>(d, (int)SecondHead_DailyTask.GetAllDailyReward, "HttpRequest_GetTodayDailyTaskRewardAll");
        Msg<DailyTaskDatas>(d, (int)SecondHead_DailyTask.RestDaliyTask, "HttpRequest_GetTodayDailyTaskReset");

        var f = MainHead.SocialFriend;
        Kind(Ignored, f, (int)SecondHead_SocialFriend.AddFriend, "HttpRequest_ChatRequestAddFriend");
        Msg<UserInformation>(f, (int)SecondHead_SocialFriend.AgreeAddFriend, "HttpRequest_ChatAgreeAddFriend");
        Msg<UserInformation>(f, (int)SecondHead_SocialFriend.DeleteFriend, "HttpRequest_ChatDeleteFriend");
        // Kept in the table without a request type, so Find returns a route for this pair instead
        // of null.
        Kind(NotSent, f, (int)SecondHead_SocialFriend.InviteToGame);
        Msg<UserInformation>(f, (int)SecondHead_SocialFriend.FlushFriendsList, "HttpRequest_ChatRequestFlushFriendsList");
        Msg<UserInformation>(f, (int)SecondHead_SocialFriend.RejectFriendRquest, "HttpRequest_ChatRequestRejectFriend");
        Msg<ChatUserList>(f, (int)SecondHead_SocialFriend.SearchUserInfo, "HttpRequest_ChattSearchUser");

        // Uses the two constants instead of enum members, which gives the path "/m=1000s=1001".
        Msg<UserInformation>(TestMainHead, TestSecondHead, "HttpRequest_AddGoldTest");
        return t;
    }
}
