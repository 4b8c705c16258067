using ProtHttpHead;
using Protobuf;
using Tennis.Game.Foundation;

namespace Tennis.Game.Backend;

// Account routes (main head 1). Each request fixes its route and its form in the constructor; the
// layer appends "ver" last. A request that lists "ver" itself sends it twice with the same value.

/// <summary>E-mail registration (1/0); the reply is not read.</summary>
public sealed class HttpRequest_NativeRegist : HttpBase
{
    public HttpRequest_NativeRegist(string account, string pwdMD5, string verifyCode)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.NativeRegist);
        AccountRequestForms.AddAccountForm(this, account, pwdMD5, verifyCode);
    }
}

/// <summary>
/// Sign-in with an e-mail account, or as a guest with the guest account text in both fields (1/1).
/// Replies with the signed-in <see cref="UserInformation"/>; becomes the run's sign-in request.
/// </summary>
public sealed class HttpRequest_NativeLogin : HttpBase
{
    public HttpRequest_NativeLogin(string account, string pwdMD5)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.NativeLogin);
        AddForm("accountName", account);
        AddForm("pwd", pwdMD5);
        AddForm("packageName", AppIdentity.ApplicationIdentifier);
        AddForm("deviceToken", AccountRequestForms.DeviceToken);
        KeepAsSignInRequest();
    }
}

/// <summary>Sign-in with an Apple identity token (1/2); replies with <see cref="UserInformation"/>; becomes the run's sign-in request.</summary>
public sealed class HttpRequest_AppleIDLogin : HttpBase
{
    public HttpRequest_AppleIDLogin(string uid, string idtoken, string displayName, string email)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.ThirdPartLogin);
        AddForm("packageName", AppIdentity.ApplicationIdentifier);
        AddForm("uid", uid);
        AddForm("idtoken", idtoken);
        AddForm("email", email);
        AddForm("nickname", displayName);
        AddForm("loginplatform", FormText.Of((int)LoginSKD.Apple));
        AddForm("deviceToken", AccountRequestForms.DeviceToken);
        KeepAsSignInRequest();
    }
}

/// <summary>Sign-in with a Google Play Games server authorisation code (1/2); replies with <see cref="UserInformation"/>; becomes the run's sign-in request.</summary>
public sealed class HttpRequest_GPGameLogin : HttpBase
{
    public HttpRequest_GPGameLogin(string uid, string nickName, string email, string idtoken)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.ThirdPartLogin);
        AddForm("packageName", AppIdentity.ApplicationIdentifier);
        AddForm("uid", uid);
        AddForm("nickname", nickName);
        AddForm("email", email);
        AddForm("loginplatform", FormText.Of((int)LoginSKD.Gpgame));
        AddForm("idtoken", idtoken);
        KeepAsSignInRequest();
    }
}

/// <summary>A new guest account (1/3); the reply payload is the account as UTF-8 text.</summary>
public sealed class HttpRequest_NativeGuestRegist : HttpBase
{
    public HttpRequest_NativeGuestRegist()
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.GuestRegist);
        AddForm("ver", GamePreferences.Instance.ClientVersion);
        AddForm("packageName", AppIdentity.ApplicationIdentifier);
    }
}

/// <summary>Gold exchanged for silver (1/6); replies with <see cref="GoldAndSilverInfo"/>.</summary>
public sealed class HttpRequest_GoldToSilver : HttpBase
{
    public HttpRequest_GoldToSilver(long requestGoldCount)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.GoldToSilver);
        AddForm("gold", FormText.Of(requestGoldCount));
    }
}

/// <summary>
/// A character unlocked (1/7), or the free first character (1/14) when <paramref name="isDefaultUnlock"/>;
/// "unlocktype" 0 silver, 1 gold, 2 player cards. Replies with <see cref="UserInformation"/>.
/// </summary>
public sealed class HttpRequest_UnlockPlayer : HttpBase
{
    public HttpRequest_UnlockPlayer(int playerIndex, bool isDefaultUnlock, int unlockType)
    {
        InitUrlSuffix(MainHead.Account, (int)(isDefaultUnlock ? SecondHead_account.UnlockDefaultPlayer : SecondHead_account.UnlockPlayers));
        AddForm("playerindex", FormText.Of(playerIndex));
        AddForm("unlocktype", FormText.Of(unlockType));
    }
}

/// <summary>The chosen character changed (1/8); replies with <see cref="ChoiceNewPlayer"/>.</summary>
public sealed class HttpRequest_SwitchPlayer : HttpBase
{
    public HttpRequest_SwitchPlayer(int playerIndex)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.ChoicePlayers);
        AddForm("playerindex", FormText.Of(playerIndex));
    }
}

/// <summary>A new nickname (1/9); the reply is not read.</summary>
public sealed class HttpRequest_UpdateNickName : HttpBase
{
    public HttpRequest_UpdateNickName(string nickName)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.UpdateNickName);
        AddForm("nickName", nickName);
    }
}

/// <summary>
/// One or five ability levels bought (1/13); replies with <see cref="UpgradeAbility"/>. Records the
/// analytics event "updateLV1" for one level, "updateLV5" otherwise.
/// </summary>
public sealed class HttpRequest_UpgradePlayer : HttpBase
{
    public HttpRequest_UpgradePlayer(int playerIndex, ulong playerID, int upgradAmmout)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.UpgradePlayer);
        AddForm("playerindex", FormText.Of(playerIndex));
        AddForm("playerID", FormText.Of(playerID));
        AddForm("upgradAmmout", FormText.Of(upgradAmmout));
        GameAnalytics.LogEvent(upgradAmmout == 1 ? "updateLV1" : "updateLV5");
    }
}

/// <summary>The six ability values set by the developer ability editor (1/15); replies with <see cref="CurrentPlayerInfoOnServe"/>.</summary>
public sealed class HttpRequest_ChangeAbilityByEditor : HttpBase
{
    public HttpRequest_ChangeAbilityByEditor(ulong playerID, int speed, int power, int stamina, int forehand, int backhand, int service)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.ChangePlayerAbilityByEditor);
        AddForm("playerID", FormText.Of(playerID));
        AddForm("speed", FormText.Of(speed));
        AddForm("power", FormText.Of(power));
        AddForm("stamina", FormText.Of(stamina));
        AddForm("forehand", FormText.Of(forehand));
        AddForm("backhand", FormText.Of(backhand));
        AddForm("serve", FormText.Of(service));
    }
}

/// <summary>The user record again (1/16); nothing sends it.</summary>
public sealed class HttpRequest_RefrushUserInfo : HttpBase
{
    public HttpRequest_RefrushUserInfo() => InitUrlSuffix(MainHead.Account, (int)SecondHead_account.RefrushUserInfo);
}

/// <summary>The subscription state (1/17); replies with a <see cref="UserInformation"/> merged by <see cref="GlobalUserInfo.UpdateUserBaseInfo"/>.</summary>
public sealed class HttpRequest_RefrushUserVIPExpired : HttpBase
{
    public HttpRequest_RefrushUserVIPExpired() => InitUrlSuffix(MainHead.Account, (int)SecondHead_account.RefrushExpiredState);
}

/// <summary>Another user's public record (1/18).</summary>
public sealed class HttpRequest_RequestUserProfile : HttpBase
{
    public HttpRequest_RequestUserProfile(ulong userID)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.RequestUserProfile);
        AddForm("userID", FormText.Of(userID));
    }
}

/// <summary>The level-up cooldown ended after a rewarded advertisement (1/19); replies with <see cref="UpgradeAbility"/>.</summary>
public sealed class HttpRequest_ReduceCDTimeUpgradePlayer : HttpBase
{
    public HttpRequest_ReduceCDTimeUpgradePlayer(int playerIndex, ulong playerID)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.ReduceUpgradeCdtime);
        AddForm("playerindex", FormText.Of(playerIndex));
        AddForm("playerID", FormText.Of(playerID));
    }
}

/// <summary>The lucky-spin wheel (1/21); replies with <see cref="SpinItemsInfo"/>.</summary>
public sealed class HttpRequest_GetSpinItemsInfo : HttpBase
{
    public HttpRequest_GetSpinItemsInfo() => InitUrlSuffix(MainHead.Account, (int)SecondHead_account.GetSpinItemsInfo);
}

/// <summary>One spin (1/22) or five (1/23); replies with <see cref="SpinRewardInfo"/>.</summary>
public sealed class HttpRequest_GetSpinReward : HttpBase
{
    public HttpRequest_GetSpinReward(bool isFiveTime) =>
        InitUrlSuffix(MainHead.Account, (int)(isFiveTime ? SecondHead_account.GetSpinRewardFiveTime : SecondHead_account.GetSpinRewardOneTime));
}

/// <summary>A verification code sent to an e-mail address (1/40); replies with <see cref="RequestVerifyCode"/>.</summary>
public sealed class HttpRequest_GetRegistVerifyCode : HttpBase
{
    public HttpRequest_GetRegistVerifyCode(string accountName)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.GetRegistVerifyCode);
        AddForm("accountname", accountName);
    }
}

/// <summary>A new password for an e-mail account (1/41); the reply is not read.</summary>
public sealed class HttpRequest_NativeResetPassword : HttpBase
{
    public HttpRequest_NativeResetPassword(string account, string pwdMD5, string verifyCode)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.ResetPassword);
        AccountRequestForms.AddAccountForm(this, account, pwdMD5, verifyCode);
    }
}

/// <summary>The signed-in guest account bound to an e-mail account (1/42); the reply is not read.</summary>
public sealed class HttpRequest_GuestToNativeAccount : HttpBase
{
    public HttpRequest_GuestToNativeAccount(string account, string pwdMD5, string verifyCode)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.BindAccount);
        AccountRequestForms.AddAccountForm(this, account, pwdMD5, verifyCode);
    }
}

/// <summary>The signed-in account deleted (1/43); the reply is not read.</summary>
public sealed class HttpRequest_AccountDelete : HttpBase
{
    public HttpRequest_AccountDelete() => InitUrlSuffix(MainHead.Account, (int)SecondHead_account.DeleteAccount);
}

/// <summary>Feedback text from the settings window (1/50); the reply is not read.</summary>
public sealed class HttpRequest_SendSuggestion : HttpBase
{
    public HttpRequest_SendSuggestion(string suggestion)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.SendSuggestion);
        AddForm("suggestion", suggestion);
    }
}

/// <summary>Session test (1/100); nothing sends it.</summary>
public sealed class HttpRequest_SessionTestSet : HttpBase
{
    public HttpRequest_SessionTestSet(string session)
    {
        InitUrlSuffix(MainHead.Account, (int)SecondHead_account.SessionTestSet);
        AddForm("session", session);
    }
}

/// <summary>Session test of the developer sign-in button (1/101); the reply is not read.</summary>
public sealed class HttpRequest_SessionTestGet : HttpBase
{
    public HttpRequest_SessionTestGet() => InitUrlSuffix(MainHead.Account, (int)SecondHead_account.SessionTestGet);
}

/// <summary>Form parts shared by the account requests.</summary>
internal static class AccountRequestForms
{
    /// <summary>Registration, password reset and binding: account, code, password digest, "ver", "packageName".</summary>
    public static void AddAccountForm(HttpBase request, string account, string pwdMD5, string verifyCode)
    {
        request.AddForm("accountName", account);
        request.AddForm("verifyCode", verifyCode);
        request.AddForm("pwd", pwdMD5);
        request.AddForm("ver", GamePreferences.Instance.ClientVersion);
        request.AddForm("packageName", AppIdentity.ApplicationIdentifier);
    }

    /// <summary>The push token sent with sign-ins; empty while none is saved.</summary>
    public static string DeviceToken => GlobalUserInfo.Instance.DeviceTokenForNotification;
}
