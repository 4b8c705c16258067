using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Backend;

// The sign-in data saved on the device. Every game server keeps its own accounts: the keys end in
// the store platform's name and the chosen server's address. The guest account (which is also the
// guest's password) and the remembered e-mail password live only in the credential store, never in
// the preferences or a log line; a value an earlier installation left in the preferences is moved
// over once.
public sealed partial class GlobalUserInfo
{
    public const string GuestAccountKey = "GuestAccount_";
    public const string NativeAccountKey = "NativeAccount_";
    public const string NativePwdKey = "NativePwd_";
    public const string SaveNativePasswordKey = "isSaveNativePassword";
    public const string LastLoginSDKKey = "LastLoginSDK";
    public const string DeviceTokenKey = "deviceToken";

    /// <summary>The guest account last loaded or saved.</summary>
    public string strGuestAccount = "";

    /// <summary>The e-mail account last loaded or saved.</summary>
    public string strNativeAccount = "";

    /// <summary>The remembered password last loaded or saved.</summary>
    public string strPwd = "";

    /// <summary>
    /// The key suffix of the chosen game server: the store platform's name, "_" and the server's
    /// address ("Gg_127.0.0.1"); null while no server is chosen, when no saved account can be found.
    /// </summary>
    public static string? GetServerKeySuffix()
    {
        var manager = HttpManager.Instance;
        var ip = manager?.GetCurrentServeIP() ?? "";
        if (ip.Length == 0) return null;
        return manager!.currentIAPPlatform + "_" + ip;
    }

    public void SetGuestAccount(string account) => strGuestAccount = SaveSecret(GuestAccountKey, account, "guest account");

    public string LoadGuestAccount() => strGuestAccount = LoadSecret(GuestAccountKey, "guest account");

    public void SetNativeAccount(string account)
    {
        account ??= "";
        strNativeAccount = account;
        if (ServerKey(NativeAccountKey, "e-mail account") is { } key) GameSettings.Preferences.SetString(key, account);
    }

    public string LoadNativeAccount()
    {
        var key = ServerKey(NativeAccountKey, "e-mail account");
        return strNativeAccount = key == null ? "" : GameSettings.Preferences.GetString(key);
    }

    public void SetNativePassword(string password) => strPwd = SaveSecret(NativePwdKey, password, "remembered password");

    public string LoadNativePassword() => strPwd = LoadSecret(NativePwdKey, "remembered password");

    /// <summary>Whether the e-mail window remembers the password; absent reads as true and is written.</summary>
    public bool IsSaveNativePassWord
    {
        get => ReadIntWithDefault(SaveNativePasswordKey, 1) == 1;
        set => GameSettings.Preferences.SetInt(SaveNativePasswordKey, value ? 1 : 0);
    }

    /// <summary>The kind of the last successful sign-in; absent reads as a guest sign-in and is written.</summary>
    public LoginSKD LastLoginSDK
    {
        get => (LoginSKD)ReadIntWithDefault(LastLoginSDKKey, (int)LoginSKD.NormalGuest);
        set => GameSettings.Preferences.SetInt(LastLoginSDKKey, (int)value);
    }

    /// <summary>The push token sent with sign-ins; empty while none is saved. An empty value is not written.</summary>
    public string DeviceTokenForNotification
    {
        get => GameSettings.Preferences.GetString(DeviceTokenKey);
        set
        {
            if (!string.IsNullOrEmpty(value)) GameSettings.Preferences.SetString(DeviceTokenKey, value);
        }
    }

    private static int ReadIntWithDefault(string key, int defaultValue)
    {
        var prefs = GameSettings.Preferences;
        if (prefs.HasKey(key)) return prefs.GetInt(key, defaultValue);
        prefs.SetInt(key, defaultValue);
        return defaultValue;
    }

    private static string? ServerKey(string prefix, string what)
    {
        var suffix = GetServerKeySuffix();
        if (suffix != null) return prefix + suffix;
        Log.Warn($"no game server is chosen: the {what} has no key and is neither saved nor loaded");
        return null;
    }

    private static string SaveSecret(string prefix, string value, string what)
    {
        value ??= "";
        if (ServerKey(prefix, what) is { } key)
        {
            GameSettings.Credentials.Set(key, value);
            // Never leave a copy in the preferences file.
            if (GameSettings.Preferences.HasKey(key)) GameSettings.Preferences.DeleteKey(key);
            Log.Info($"{what} saved ({(value.Length == 0 ? "empty" : "set")})");
        }
        return value;
    }

    private static string LoadSecret(string prefix, string what)
    {
        var key = ServerKey(prefix, what);
        if (key == null) return "";
        var prefs = GameSettings.Preferences;
        if (prefs.HasKey(key))
        {
            // An earlier installation kept it in the preferences: move it into the credential store.
            var old = prefs.GetString(key);
            if (GameSettings.Credentials.Get(key) == null) GameSettings.Credentials.Set(key, old);
            prefs.DeleteKey(key);
            Log.Info($"the {what} was moved from the preferences into the credential store");
        }
        return GameSettings.Credentials.Get(key) ?? "";
    }
}
