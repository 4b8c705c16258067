namespace Tennis.Game.Foundation;

/// <summary>Where the game's assets come from.</summary>
public enum EnumResourceFrom
{
    /// <summary>Everything from the packaged resources.</summary>
    LocalResourcesPath = 0,

    /// <summary>"ToBundle" assets from the bundles extracted at start-up.</summary>
    LocalAssetsBundle = 1,

    /// <summary>No start-up path: the launcher stops on the loading window.</summary>
    RemoteAssetsBundle = 2,
}

/// <summary>A fixed AI team difficulty for testing; any value but <see cref="Default"/> fixes it to value − 1.</summary>
public enum ForceDifficulty
{
    Default = 0,
    ForceEasy = 1,
    ForceNormal = 2,
    ForceHard = 3,
    ForceVeryHard = 4,
}

/// <summary>
/// The build switches: client version, where assets come from, release or debug build, and the force
/// switches that turn features off or on for testing. Loaded once from the packaged
/// "config/GamePreferences.json"; when that file is missing every field keeps the default below.
/// The values are fixed for the run.
/// </summary>
public sealed class GamePreferences
{
    public const string assetName = "GamePreferences";

    /// <summary>The packaged file the switches are read from.</summary>
    public const string AssetFile = "config/" + assetName + ".json";

    /// <summary>The switches of this build, loaded on first use.</summary>
    public static GamePreferences Instance => GameContext.Current.Switches ??= Load();

    /// <summary>Replaces the loaded switches (tests); null makes the next use load the file again.</summary>
    internal static void UseInstance(GamePreferences? value) => GameContext.Current.Switches = value;

    /// <summary>Reads the packaged switches file; missing or bad entries keep their defaults.</summary>
    public static GamePreferences Load() => SettingsAssetReader.Load<GamePreferences>(AssetFile);

    public string ClientVersion = "0.9.1";

    /// <summary>The analytics service's application key (24 lowercase hexadecimal digits).</summary>
    public string analyticsApplicationKey = "5d1f0a6c3b8e4f2a9c7d6e10";
    public EnumResourceFrom resourceFrom = EnumResourceFrom.LocalResourcesPath;
    public ForceDifficulty forceDifficulty = ForceDifficulty.Default;
    public bool isEncrptAssetsBundle;
    public bool isReleaseVersion;
    public bool isShowDebugConsole;
    public bool isShowOnlineMyMessage;
    public bool isShowFPS;
    public bool isCloseAIMove;
    public bool isShowTestPoint;
    public bool isShowTennisSimPath;
    public bool isVirtrulJoyStick;
    public bool isForceNoAR;
    public bool isAIalwaysLob;
    public bool isEnableBreakScale;
    public bool isRecordOffline;
    public bool isCloseReadyRun;
    public bool isCloseSuperSmash;
    public bool isForceCloseRevertCamera;
    public bool isForceCloseCommentary;
    public bool isForceCloseMusic;
    public bool isForceRealtimeConnectToCN;
    public bool isOpenMaxSkill;
    public bool isForceFirstServeByMe;
    public bool isForceFirstServeByOpponent;
    public bool isForceDisableBreakRacket;
    public bool isForceDisableOnlineRobot;
    public bool isForceShowServiceTarget;
    public bool isForceCloseSKillStroke;
    public bool isForceCloseReplay;
    public bool isForceShowOldScoreChange;
    public bool isForceShowCoachNotice;
    public bool isForceCloseSpecialEffect;
    public bool isForceSkillShoot;
    public bool isForceCloseClothSim;
    public bool isFoceCloseAutoServe;
    public bool isFoceCloseAIOpponentByNetLag;
    public bool isFoceCloseLootBox;
    public bool isFoceCloseBallHitGroundSign;
    public bool isForceCloseTouchScreenChoice;
    public bool isForceCloseChatService;
    public bool isForceOpenButtonDownFinger;
    public bool isForceOpenTutorialMatch;
    public bool isForceCloseLoadingTips;
    public bool isForceCloseChoicePlayerAfterFirstMatch;
}
