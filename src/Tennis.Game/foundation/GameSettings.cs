using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The user's persisted settings, tutorial progress, last choices and counters: each a static
/// property or pair of operations bound to one fixed preference key. Nothing is cached: every read
/// goes to the store, every write is kept at once. Booleans are stored as the integers 1 and 0 and
/// only 1 reads as true. Reading an absent setting stores and returns its default, except where a
/// member says it writes nothing.
/// </summary>
public static class GameSettings
{
    /// <summary>The preference store the settings live in (an in-memory one, with an error line, until <see cref="Bind"/> or <see cref="Open"/>).</summary>
    public static IPreferenceStore Preferences => GameContext.Current.PreferenceStore ??= Unbound(FilePreferenceStore.InMemory());

    /// <summary>The secure credential store for saved passwords and sign-in secrets.</summary>
    public static ICredentialStore Credentials => GameContext.Current.CredentialStore ??= Unbound(FileCredentialStore.InMemory());

    /// <summary>The platform's language tag ("zh_CN.UTF-8", "en-US"); replaceable for tests.</summary>
    public static Func<string?> SystemLanguage
    {
        get => GameContext.Current.SystemLanguage ?? ReadSystemLanguage;
        set => GameContext.Current.SystemLanguage = value;
    }

    /// <summary>Uses the preference and credential files of the data folder.</summary>
    /// <summary>A damaged file either store set aside is told to the player at start (<see cref="StartupNotices"/>).</summary>
    public static void Open(DataFolder folder, World? world = null)
    {
        var preferences = FilePreferenceStore.Open(folder);
        var credentials = FileCredentialStore.Open(folder);
        Bind(preferences, credentials);
        if (world == null) return;
        if (preferences.MovedAside != null)
            StartupNotices.Of(world).Add(StartupNotices.SetAside("settings", preferences.FilePath!, preferences.MovedAside, "the game starts with the default settings."));
        if (credentials.MovedAside != null)
            StartupNotices.Of(world).Add(StartupNotices.SetAside("sign-in", credentials.FilePath!, credentials.MovedAside, "the game no longer remembers your sign-in on this machine."));
    }

    public static void Bind(IPreferenceStore preferences, ICredentialStore credentials)
    {
        var context = GameContext.Current;
        context.PreferenceStore = preferences;
        context.CredentialStore = credentials;
    }

    private static T Unbound<T>(T store)
    {
        Log.Error("settings used before a preference store was opened; nothing is kept beyond this run");
        return store;
    }

    // ---- sound and music ----

    /// <summary>Menu music on; reads as off while the build forces music off.</summary>
    public static bool IsOpenMusic
    {
        get => !GamePreferences.Instance.isForceCloseMusic && ReadBool("IsOpenMusic", true);
        set => WriteBool("IsOpenMusic", value);
    }

    /// <summary>Match music on; reads as off while the build forces music off.</summary>
    public static bool IsOpenMatchMusic
    {
        get => !GamePreferences.Instance.isForceCloseMusic && ReadBool("IsOpenMatchMusic", true);
        set => WriteBool("IsOpenMatchMusic", value);
    }

    public static bool IsOpenCommentary { get => ReadBool("IsOpenCommentary", true); set => WriteBool("IsOpenCommentary", value); }
    public static bool IsOpenSounds { get => ReadBool("IsOpenSounds", true); set => WriteBool("IsOpenSounds", value); }

    // ---- controls, camera, display ----

    /// <summary>True: on-screen joystick and buttons; false: touch-screen swipes.</summary>
    public static bool IsJoyStickControl { get => ReadBool("IsJoyStickControl", true); set => WriteBool("IsJoyStickControl", value); }
    public static bool IsJoyStickType2 { get => ReadBool("IsJoyStickType2", true); set => WriteBool("IsJoyStickType2", value); }
    public static bool IsShowMovePath { get => ReadBool("IsShowMovePath", true); set => WriteBool("IsShowMovePath", value); }
    public static bool IsAutoChasing { get => ReadBool("IsAutoChasing", true); set => WriteBool("IsAutoChasing", value); }
    public static bool IsCameraNear { get => ReadBool("IsCameraNear", false); set => WriteBool("IsCameraNear", value); }
    public static bool IsOpenAR { get => ReadBool("IsOpenAR", true); set => WriteBool("IsOpenAR", value); }

    /// <summary>Speeds in km/h (else mph).</summary>
    public static bool IsShowKMH { get => ReadBool("IsShowKMH", true); set => WriteBool("IsShowKMH", value); }
    public static bool IsQualityHigh { get => ReadBool("IsQualityHigh", true); set => WriteBool("IsQualityHigh", value); }
    public static bool IsFPS120 { get => ReadBool("IsFPS120", false); set => WriteBool("IsFPS120", value); }

    /// <summary>The user agreed to the privacy terms (analytics start only after that).</summary>
    public static bool IsAgreePrivacy { get => ReadBool("IsAgreePrivacy", false); set => WriteBool("IsAgreePrivacy", value); }

    /// <summary>
    /// Reads once the settings a match reads while it plays, so an absent one has its default stored now:
    /// storing it later writes the settings file in the middle of a rally.
    /// </summary>
    public static void StoreMatchDefaults()
    {
        _ = IsOpenMatchMusic;
        _ = IsOpenCommentary;
        _ = IsOpenSounds;
        _ = IsJoyStickControl;
        _ = IsJoyStickType2;
        _ = IsShowMovePath;
        _ = IsAutoChasing;
        _ = IsCameraNear;
        _ = IsOpenAR;
        _ = IsShowKMH;
    }

    // ---- tutorial progress ----

    public static bool IsFinishFirstTutorial { get => ReadBool("IsFinishFirstTutorial", false); set => WriteBool("IsFinishFirstTutorial", value); }

    // The menu tutorials write these keys themselves when done; an absent key reads false and stays absent.
    public static bool IsFinishedTutorialUpgradePlayer { get => ReadFlag("IsFinishedTutorialUpgradePlayer"); set => WriteBool("IsFinishedTutorialUpgradePlayer", value); }
    public static bool IsFinishedTutorialGotDailyTask { get => ReadFlag("IsFinishedTutorialGotDailyTask"); set => WriteBool("IsFinishedTutorialGotDailyTask", value); }
    public static bool IsFinishedTutorialQuickMatch { get => ReadFlag("IsFinishedTutorialQuickMatch"); set => WriteBool("IsFinishedTutorialQuickMatch", value); }
    public static bool IsFinishedTutorialUnlockSkill { get => ReadFlag("IsFinishedTutorialUnlockSkill"); set => WriteBool("IsFinishedTutorialUnlockSkill", value); }

    // ---- language, server, practice ----

    /// <summary>
    /// The interface language. When absent: traditional Chinese for any Chinese system language,
    /// else English (stored). Simplified Chinese and Japanese come only from the user's choice.
    /// </summary>
    public static LanguageCountry CurrentLanguageCountry
    {
        get
        {
            const string key = "CurrentLanguageCountry";
            if (Preferences.HasKey(key)) return (LanguageCountry)Preferences.GetInt(key);
            var language = IsChinese(SystemLanguage()) ? LanguageCountry.Zht : LanguageCountry.En;
            Preferences.SetInt(key, (int)language);
            return language;
        }
        set => Preferences.SetInt("CurrentLanguageCountry", (int)value);
    }

    /// <summary>Id of the chosen game server.</summary>
    public static int ServeID
    {
        get
        {
            const string key = "ServeID";
            if (Preferences.HasKey(key)) return Preferences.GetInt(key);
            Log.Info("设置serveID" + "0");
            Preferences.SetInt(key, 0);
            return 0;
        }
        set
        {
            Log.Info("设置serveID" + ServeID);
            Preferences.SetInt("ServeID", value);
        }
    }

    /// <summary>Ball kind of the practice ball machine (a <see cref="Protobuf.TennisMachineShootType"/> number).</summary>
    public static int TennisMachineShootType { get => ReadInt("TennisMachineShootType", 0); set => Preferences.SetInt("TennisMachineShootType", value); }

    // ---- private online room ----

    /// <summary>Name of the last private online room; empty when none (nothing is written).</summary>
    public static string StrOnlineRoomName
    {
        get => Preferences.GetString("StrOnlineRoomName", "");
        set => Preferences.SetString("StrOnlineRoomName", value ?? "");
    }

    public static bool isOpenOnlineRoomPassword { get => ReadBool("isOpenOnlineRoomPassword", false); set => WriteBool("isOpenOnlineRoomPassword", value); }

    /// <summary>The remembered private-room password, kept in the credential store (never the preferences); an empty one is forgotten.</summary>
    public static string StrOnlineRoomPassword
    {
        get => Credentials.Get("StrOnlineRoomPassword") ?? "";
        set
        {
            if (string.IsNullOrEmpty(value)) Credentials.Delete("StrOnlineRoomPassword");
            else Credentials.Set("StrOnlineRoomPassword", value);
        }
    }

    // ---- sign-in time, rating, quick match ----

    /// <summary>Keeps the time of a successful sign-in, in seconds since the application started (the host's unscaled time).</summary>
    public static void SetLastLoginTime(float secondsSinceStart) => Preferences.SetFloat("loginTime", secondsSinceStart);

    /// <summary>The time kept by <see cref="SetLastLoginTime"/>; 0 when none.</summary>
    public static float GetLastLoginTime() => Preferences.GetFloat("loginTime", 0f);

    public static void SetHasRateThisAPP() => Preferences.SetInt("IsRateThisAPP", 1);

    /// <summary>Whether the user went to the store page to rate the game (the key's presence counts).</summary>
    public static bool IsRateThisAPP() => Preferences.HasKey("IsRateThisAPP");

    /// <summary>The user chose never to rate this client version.</summary>
    public static void NeverRateThisVersion() => Preferences.SetInt(NeverRateKey, 1);

    /// <summary>Whether the user chose never to rate this client version; a new version asks again.</summary>
    public static bool IsNeverRateThisVersion() => Preferences.HasKey(NeverRateKey);

    private static string NeverRateKey => GamePreferences.Instance.ClientVersion + "rated";

    /// <summary>Keeps the character index last chosen for a quick-match seat.</summary>
    public static void SetPlayerIndexForQuickMatch(bool isRed, int position, int index) =>
        Preferences.SetInt(QuickMatchSeatKey(isRed, position), index);

    /// <summary>The character index last chosen for a quick-match seat; -1 when none (nothing is written).</summary>
    public static int GetPlayerIndexForQuickMatch(bool isRed, int position) =>
        Preferences.GetInt(QuickMatchSeatKey(isRed, position), -1);

    /// <summary>The seat key: the side flag as "True" or "False", "_", the position in decimal.</summary>
    internal static string QuickMatchSeatKey(bool isRed, int position) =>
        (isRed ? "True" : "False") + "_" + position.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void SetPitchIdForQuickMatch(int id) => Preferences.SetInt("quickMatchPitch", id);

    /// <summary>The court id of the last quick match; 0 when none (nothing is written).</summary>
    public static int GetPitchIdForQuickMatch() => Preferences.GetInt("quickMatchPitch", 0);

    // ---- the value rules shared with the other settings gateways ----

    /// <summary>A stored boolean (1 is true, anything else false); an absent one stores and returns the default.</summary>
    internal static bool ReadBool(string key, bool defaultValue)
    {
        if (Preferences.HasKey(key)) return Preferences.GetInt(key) == 1;
        WriteBool(key, defaultValue);
        return defaultValue;
    }

    /// <summary>A stored boolean; an absent one reads false and stays absent.</summary>
    internal static bool ReadFlag(string key) => Preferences.HasKey(key) && Preferences.GetInt(key) == 1;

    internal static void WriteBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    /// <summary>A stored integer; an absent one stores and returns the default.</summary>
    internal static int ReadInt(string key, int defaultValue)
    {
        if (Preferences.HasKey(key)) return Preferences.GetInt(key);
        Preferences.SetInt(key, defaultValue);
        return defaultValue;
    }

    private static bool IsChinese(string? language) =>
        language != null && (language.Equals("zh", StringComparison.OrdinalIgnoreCase)
                             || language.StartsWith("zh_", StringComparison.OrdinalIgnoreCase)
                             || language.StartsWith("zh-", StringComparison.OrdinalIgnoreCase)
                             || language.StartsWith("zh.", StringComparison.OrdinalIgnoreCase));

    /// <summary>The first set of LC_ALL, LC_MESSAGES and LANG (the desktop's language settings).</summary>
    private static string? ReadSystemLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value)) return value;
        }
        return null;
    }
}
