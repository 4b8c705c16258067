using DataSheets;
using ProtHttpHead;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Replay;

namespace Tennis.Game.Backend;

// Match routes (main head 4).

/// <summary>The room master's new online match (4/0); replies with the new <see cref="MatchSettleResult"/>.</summary>
public sealed class HttpRequest_OnlineMatchCreateNew : HttpBase
{
    public HttpRequest_OnlineMatchCreateNew(MatchsTypeOnline matchType, ulong myplayerID, ulong masterID, ulong playerID1, ulong playerID2, ulong playerID3, ulong playerID4, bool isRobat)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.MatchOnlineCreateNewMatch);
        AddForm(MatchResultForms.GetCreateOnlineMatchForm(myplayerID, masterID, [playerID1, playerID2, playerID3, playerID4], matchType, isRobat));
    }
}

/// <summary>The online result (4/1); replies with <see cref="MatchResultResponse"/>.</summary>
public sealed class HttpRequest_OnlineMatchGetResult : HttpBase
{
    public HttpRequest_OnlineMatchGetResult(MatchSettleResult info)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.MatchOnlineGetMatchResult);
        AddForm(MatchResultForms.GetOnlineResultForm(info));
    }
}

/// <summary>A member joining the master's match (4/2); replies with <see cref="MatchSettleResult"/>.</summary>
public sealed class HttpRequest_OnlineMatchJoin : HttpBase
{
    public HttpRequest_OnlineMatchJoin(MatchsTypeOnline matchType, ulong myPlayerID, ulong matchID)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.MatchOnlineJoinMatch);
        AddForm(MatchResultForms.GetJoinOnlineMatchForm(matchType, matchID, myPlayerID));
    }
}

/// <summary>
/// The offline result (4/3); replies with <see cref="MatchResultResponse"/>. While recording is on,
/// building it also keeps the match's record file and sends its upload.
/// </summary>
public sealed class HttpRequest_OfflineMatchGetResult : HttpBase
{
    public HttpRequest_OfflineMatchGetResult(MatchSettleResult info)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.MatchOfflineGetMatchResult);
        AddForm(MatchResultForms.GetOfflineResultForm(info));
        CheckRecordReplay(info);
    }

    /// <summary>The upload sent for the record of this match; null when none was made.</summary>
    public HttpRequest_UploadFile? RecordUpload { get; private set; }

    /// <summary>
    /// While recording is on: completes the bus's record with the result and both sides' characters,
    /// keeps it compressed in the user's record folder and uploads the same bytes; the upload's reply
    /// is only logged, and a failed upload is not retried.
    /// </summary>
    public void CheckRecordReplay(MatchSettleResult info)
    {
        var user = GlobalUserInfo.Instance.userInfo;
        if (!MatchRecordFile.CheckOpenRecordReplay(user)) return;
        var world = World.Current;
        var bus = MatchNetWorkManager.Instance;
        var folder = world?.GetService<DataFolder>();
        if (bus == null || folder == null)
        {
            Log.Warn("recording is on but there is no match bus or data folder: the match is not recorded");
            return;
        }
        var players = world!.GetService<IRecordedMatchPlayers>();
        if (players == null) Log.Warn("the match names no players for its record");
        bus.InitRecordMatch(info, players?.GetRecordPlayers(true) ?? [], players?.GetRecordPlayers(false) ?? []);
        var record = MatchRecordFile.Save(bus.recordInfoForMatch, folder, user!.UserID, CommonTool.Clock.GetUtcNow().UtcDateTime);
        RecordUpload = new HttpRequest_UploadFile(record.FileName, record.Bytes);
        RecordUpload.DoRequestUpload(str => Log.Info("str:" + str));
    }
}

/// <summary>The career kept on the backend (4/4); nothing sends it.</summary>
public sealed class HttpRequest_GetCareerInfo : HttpBase
{
    public HttpRequest_GetCareerInfo() => InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.MatchGetCareerInfo);
}

/// <summary>A drink during the rest break (4/5); "myPlayerID" is the drinking character's id text. Replies with <see cref="DrinkIncreasingStaminaInfo"/>.</summary>
public sealed class HttpRequest_DrinkIncreasingStamina : HttpBase
{
    public HttpRequest_DrinkIncreasingStamina(string playerID, int drinkID)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.MatchRestDrink);
        AddForm("myPlayerID", playerID);
        AddForm("drinkID", FormText.Of(drinkID));
    }
}

/// <summary>The entry fee back after the opponent left (4/6); replies with <see cref="MatchResultResponse"/>.</summary>
public sealed class HttpRequest_OnlineMatchGetCoinForOtherEscape : HttpBase
{
    public HttpRequest_OnlineMatchGetCoinForOtherEscape(MatchSettleResult info)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.MatchOnlineGetCoinBackForOtherEscape);
        AddForm(MatchResultForms.GetEscapeRefundForm(info));
    }
}

/// <summary>
/// A robot opponent for a quick match (4/7): the online level's id, the signed-in user's online win
/// rate in percent and match count, and the given character's overall. Replies with
/// <see cref="NetMessage_RequestOnlineRobot"/>.
/// </summary>
public sealed class HttpRequest_RequestOnlineRobot : HttpBase
{
    public HttpRequest_RequestOnlineRobot(OnlineMatchInfomation matchInfo, CurrentPlayerInfoOnServe playerInfo)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.RequestOnlineRobot);
        var user = GlobalUserInfo.Instance.userInfo;
        ulong played = user?.TotalMatches ?? 0, won = user?.MatchesWon ?? 0;
        AddForm("level", matchInfo.ID);
        AddForm("winRate", GetWinRateText(won, played));
        AddForm("matchCount", FormText.Of(played));
        AddForm("overall", FormText.Of(playerInfo.Overall));
    }

    /// <summary>Won × 100 / played as a general-format real ("66.6666666666667", "50"); "0" without matches.</summary>
    public static string GetWinRateText(ulong won, ulong played) => played == 0 ? "0" : FormText.General(won * 100.0 / played);
}

/// <summary>The doubled reward after a watched advertisement (4/8); replies with <see cref="MatchResultResponse"/>.</summary>
public sealed class HttpRequest_PlayADRequestDoubleReward : HttpBase
{
    public HttpRequest_PlayADRequestDoubleReward(MatchSettleResult settleResult)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.RequestPlayAddoubleReward);
        AddForm(MatchResultForms.GetDoubleRewardForm(settleResult));
    }
}

/// <summary>The stored offline cup (4/9); replies with <see cref="CupMatchInfo"/>, or error 41000 when none is stored.</summary>
public sealed class HttpRequest_GetOfflineCupInfo : HttpBase
{
    public HttpRequest_GetOfflineCupInfo() => InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.RequestOfflineCupDatas);
}

/// <summary>A new offline cup stored (4/10): its players and the rest of the record as two Base64 fields. The reply is not read.</summary>
public sealed class HttpRequest_CreateNewOfflineCupInfo : HttpBase
{
    public HttpRequest_CreateNewOfflineCupInfo(CupMatchInfo info)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.CreateNewOfflineCup);
        AddForm(MatchResultForms.GetCreateCupForm(info));
    }
}

/// <summary>The stored offline cup deleted (4/11); the reply is not read.</summary>
public sealed class HttpRequest_DeleteOldOfflineCup : HttpBase
{
    public HttpRequest_DeleteOldOfflineCup() => InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.DeleteOldOfflineCup);
}

/// <summary>A recorded match uploaded (4/20) as the file part "replayFile"; sent with <see cref="HttpBase.DoRequestUpload"/>, the reply is text.</summary>
public sealed class HttpRequest_UploadFile : HttpBase
{
    /// <summary>Form key of the file part.</summary>
    public const string FileKey = "replayFile";

    public HttpRequest_UploadFile(string fileName, byte[] datas)
    {
        InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.UploadReplay);
        keyForBinary = FileKey;
        datasForBinary = datas;
        fileNameForBinary = fileName;
    }
}

/// <summary>The practice tutorial finished (4/21); sent without the busy indicator, the reply is not read.</summary>
public sealed class HttpRequest_FinishedTutorial : HttpBase
{
    public HttpRequest_FinishedTutorial() => InitUrlSuffix(MainHead.Match, (int)SecondHead_Match.FinishTutorial);
}
