using ProtHttpHead;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Backend;

/// <summary>
/// The version check (route 6/0) sent to one bootstrap address: "packageName", "ver", "language" and
/// "isDebug" (plus the layer's own "ver" last). It goes to the given address on the manager's bootstrap
/// port, not to the chosen game server. The reply payload is a <c>ResponseDomainAndContent</c>.
/// </summary>
public sealed class HttpRequest_VersionRequest : HttpBase
{
    /// <summary>Failure text handed to the failure callback when the reply is shorter than its head.</summary>
    public const string ShortReplyText = "数据长度错误";

    public HttpRequest_VersionRequest(string domainIP)
    {
        DomainIP = domainIP;
        InitUrlSuffix(MainHead.VersionRequest, (int)SecondHeadVersionRequest.GetIpandDescription);
        var prefs = GamePreferences.Instance;
        AddForm("packageName", AppIdentity.ApplicationIdentifier);
        AddForm("ver", prefs.ClientVersion);
        AddForm("language", KeyText.Of((int)GameSettings.CurrentLanguageCountry));
        AddForm("isDebug", prefs.isReleaseVersion ? "0" : "1");
    }

    /// <summary>The bootstrap address this request goes to.</summary>
    public string DomainIP { get; }

    public override void DoRequest(Action<byte[]> onSuccess, Action<string>? onFaild = null) => SendToBootstrap(onSuccess, onFaild, true);

    public override void DoRequestWithoutIndicate(Action<byte[]> onSuccess, Action<string>? onFaild = null) => SendToBootstrap(onSuccess, onFaild, false);

    private void SendToBootstrap(Action<byte[]> onSuccess, Action<string>? onFaild, bool isShowIndicate)
    {
        var m = Manager;
        if (m == null) return;
        RequestGameBase(DomainIP, m.GetPort(), onSuccess, onFaild, isShowIndicate);
    }

    /// <summary>
    /// A broken reply must not leave start-up waiting for an answer that never comes: it is handed to
    /// the failure callback like a transfer that failed, so the next address (or the retry box) follows.
    /// </summary>
    protected override void OnReplyTooShort(string replyText)
    {
        if (onCallBackFaild == null) return;
        Log.Warn($"version reply from {DomainIP} is shorter than its head");
        onCallBackFaild(ShortReplyText);
    }
}
