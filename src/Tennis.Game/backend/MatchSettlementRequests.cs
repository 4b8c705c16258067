using Google.Protobuf;
using ProtHttpHead;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>
/// The settlement requests of a finished match through the request layer. A request that cannot reach
/// the backend shows a box with RETRY (the same settled copy is posted again) and CANCEL, which leaves
/// the court for the menu; a refusal by the backend shows its message and leaves for the menu too, so the
/// player is never stranded on the court. A reply that is not a result is treated as a refusal.
/// </summary>
public sealed class MatchSettlementRequests : IMatchSettlementRequests
{
    public const string MenuWindowKey = MatchManager.MenuWindowKey;

    public static void Wire(World world)
    {
        if (world.GetService<IMatchSettlementRequests>() == null) world.SetService<IMatchSettlementRequests>(new MatchSettlementRequests());
    }

    public void PostOffline(World world, MatchSettleResult copy, Action<MatchResultResponse> onSettled) =>
        Post(world, new HttpRequest_OfflineMatchGetResult(copy), SecondHead_Match.MatchOfflineGetMatchResult, onSettled, applyUser: false);

    public void PostOnline(World world, MatchSettleResult copy, Action<MatchResultResponse> onSettled) =>
        Post(world, new HttpRequest_OnlineMatchGetResult(copy), SecondHead_Match.MatchOnlineGetMatchResult, onSettled, applyUser: false);

    public void PostOtherEscape(World world, MatchSettleResult descriptor, Action<MatchResultResponse> onReply) =>
        Post(world, new HttpRequest_OnlineMatchGetCoinForOtherEscape(descriptor), SecondHead_Match.MatchOnlineGetCoinBackForOtherEscape, onReply);

    // A result reply goes to the match-end window as it came: the window takes the totals before the match
    // from the session first and applies the reply itself, so it can show what was there and what was added.
    private static void Post(World world, HttpBase request, SecondHead_Match route, Action<MatchResultResponse> onReply, bool applyUser = true)
    {
        request.SetHttpErroEvent(code =>
        {
            Log.Warn($"match request {route} refused: {code}");
            LeaveToMenu(world);
        }, isCallMessageBoxClose: true);
        Send(world, request, route, onReply, applyUser);
    }

    private static void Send(World world, HttpBase request, SecondHead_Match route, Action<MatchResultResponse> onReply, bool applyUser)
    {
        request.DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<MatchResultResponse>(bytes);
            if (reply == null)
            {
                Log.Error($"match request {route}: the reply is not a match result");
                StartupWindows.MessageBoxes(world).ShowNoticeBox("The match result could not be read.", 1)
                    .SetButtonEvent(0, () => LeaveToMenu(world), true);
                return;
            }
            if (applyUser && reply.UserInformation != null) GlobalUserInfo.Instance.SetUserInfoWithoutPlayerList(reply.UserInformation);
            onReply(reply);
        }, error =>
        {
            var boxes = StartupWindows.MessageBoxes(world);
            var box = error == HttpResult.CannotConnectText ? boxes.ShowMessageBox(HttpResult.CannotConnectText, 2) : boxes.ShowNoticeBox(error, 2);
            box.SetButtonName(0, RetryKey).SetButtonEvent(0, () => Send(world, request, route, onReply, applyUser), true)
               .SetButtonName(1, CancelKey).SetButtonEvent(1, () => LeaveToMenu(world), true);
        });
    }

    private const string RetryKey = HttpBase.RetryKey;
    private const string CancelKey = HttpBase.CancelKey;

    /// <summary>Leaves the court for the menu through the empty scene.</summary>
    public static void LeaveToMenu(World world)
    {
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            world.Time.TimeScale = 1f;
            var windows = StartupWindows.Windows(world);
            windows.DestroyAllWindows();
            windows.ShowWindow(MenuWindowKey, null, StartupWindowLayer.Normal);
        });
    }
}
