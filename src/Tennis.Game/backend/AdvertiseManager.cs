using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Backend;

/// <summary>
/// Rewarded advertisements through an ordered list of networks: a show tries the first network and
/// falls through to the next whenever one cannot show; the caller's action runs once a video has been
/// watched. When no network can show, nothing happens and the reward is simply not granted.
/// </summary>
public sealed class AdvertiseManager : Component
{
    /// <summary>The manager's template: the manager with its networks in order.</summary>
    public const string TemplateKey = "ToBundle/prefab/AdvertiseManager.prefab";

    /// <summary>The networks in the order they are tried.</summary>
    public List<AdvertisingBase> arrayAdvertising = new();

    /// <summary>The manager of the world being run.</summary>
    public static AdvertiseManager? Instance => World.Current?.GetService<AdvertiseManager>() is { IsDestroyed: false } m ? m : null;

    /// <summary>Creates the manager from its template (once, after the version reply).</summary>
    public static AdvertiseManager? Init()
    {
        var world = World.Current;
        if (world == null)
        {
            Log.Error("AdvertiseManager.Init: no world is being run");
            return null;
        }
        Register(world);
        return world.Templates.Instantiate(TemplateKey)?.GetComponent<AdvertiseManager>();
    }

    /// <summary>Registers the manager's template (the launcher creates it from there after the version reply).</summary>
    public static void Register(World world)
    {
        if (!world.Templates.Has(TemplateKey)) world.Templates.Register(TemplateKey, (w, parent) => Build(w, parent).SceneObject);
    }

    /// <summary>The manager with the rewarded-video network first and the placement network second.</summary>
    public static AdvertiseManager Build(World world, SceneObject? parent = null)
    {
        var o = world.CreateObject("AdvertiseManager", parent);
        var video = o.AddComponent<RewardedVideoAdvertising>();
        var placement = o.AddComponent<PlacementAdvertising>();
        var manager = o.AddComponent<AdvertiseManager>();
        manager.arrayAdvertising = new List<AdvertisingBase> { video, placement };
        return manager;
    }

    protected override void Awake() => World.SetService(this);

    protected override void Start()
    {
        foreach (var network in arrayAdvertising) network.InitSDK();
        if (SceneObject.Parent == null) World.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Every network, in order, loads a video of that kind.</summary>
    public void LoadAD(bool isCanSkip)
    {
        foreach (var network in arrayAdvertising) network.LoadAD(isCanSkip);
    }

    /// <summary>
    /// Shows one video: every network gets <paramref name="onFinish"/> as its completion and, as its
    /// failure, the show of the next network; the last one's failure is only logged. The callbacks stay
    /// until the next show replaces them.
    /// </summary>
    public void ShowAD(bool isCanSkip, Action? onFinish)
    {
        if (arrayAdvertising.Count == 0)
        {
            Log.Warn("no advertisement network is configured");
            return;
        }
        for (int i = 0; i < arrayAdvertising.Count; i++)
        {
            int index = i;
            arrayAdvertising[i].onCallbackCompleteAD = onFinish;
            arrayAdvertising[i].onCallbackFailedShowAD = index + 1 < arrayAdvertising.Count
                ? () => arrayAdvertising[index + 1].ShowAD(isCanSkip)
                : () => Log.Info(index + "dddddd");
        }
        arrayAdvertising[0].ShowAD(isCanSkip);
    }
}

/// <summary>One advertisement network as the manager sees it.</summary>
public abstract class AdvertisingBase : Component
{
    /// <summary>Name used in log lines.</summary>
    public string adName = "";

    /// <summary>Runs when this network cannot show.</summary>
    public Action? onCallbackFailedShowAD;

    /// <summary>Runs when a video of this network has been watched.</summary>
    public Action? onCallbackCompleteAD;

    /// <summary>A skippable video is loaded (placement network).</summary>
    public bool isCanSkipLoadedAD;

    /// <summary>A rewarded (not skippable) video is loaded (placement network).</summary>
    public bool isCanNotSkipLoadedAD;

    private IRewardedAdNetwork? _network;

    /// <summary>The network service: the stand-in takes the platform's place in every build, release included.</summary>
    public IRewardedAdNetwork Network => _network ??= StandInAdNetwork.For(World, adName, isAvailable: true);

    public abstract void InitSDK();
    public abstract void LoadAD(bool isCanSkip);
    public abstract void ShowAD(bool isCanSkip);

    public void SetEventShowFailed(Action? action) => onCallbackFailedShowAD = action;
    public void SetEventCompletedAD(Action? action) => onCallbackCompleteAD = action;
}

/// <summary>A rewarded-video network: one loaded video per load, which a show uses up.</summary>
public sealed class RewardedVideoAdvertising : AdvertisingBase
{
    /// <summary>The ad unit id, a setting of the manager's asset (none is built in).</summary>
    public string adUnitId = "";

    /// <summary>The video of the last load; null before the first load.</summary>
    public RewardedAd? rewardedAd;

    /// <summary>A loaded video of the network.</summary>
    public sealed class RewardedAd
    {
        public bool IsLoaded { get; internal set; }
    }

    protected override void Awake()
    {
        if (adName.Length == 0) adName = "RewardedVideo";
    }

    public override void InitSDK()
    {
        Log.Info("InitSDK: " + adName);
        Network.Initialize(adUnitId, (_, _) => { });
    }

    public override void LoadAD(bool isCanSkip)
    {
        var ad = new RewardedAd();
        rewardedAd = ad;
        Network.Load(PlacementId, (ok, message) =>
        {
            ad.IsLoaded = ok;
            Log.Info($"{adName}: {(ok ? "loaded" : "failed to load")}: {message}");
        });
    }

    public override void ShowAD(bool isCanSkip)
    {
        GameAnalytics.LogEvent("startAD");
        if (isCanSkip) return;
        var ad = rewardedAd;
        if (ad is not { IsLoaded: true })
        {
            Log.Info($"{adName}: no video is loaded");
            onCallbackFailedShowAD?.Invoke();
            return;
        }
        ad.IsLoaded = false;
        Log.Info($"{adName}: opening");
        Network.Show(PlacementId, (result, message) =>
        {
            if (result == AdShowResult.Completed)
            {
                onCallbackCompleteAD?.Invoke();
                Log.Info($"{adName}: reward 1 video");
            }
            else Log.Info($"{adName}: failed to show: {message}");
            Log.Info($"{adName}: closed");
        });
    }

    private string PlacementId => adUnitId.Length > 0 ? adUnitId : adName;
}

/// <summary>A network of named placements: a skippable one and a rewarded one per platform.</summary>
public sealed class PlacementAdvertising : AdvertisingBase, IPlacementListener
{
    public const string SkippableIOS = "FinishGame_placement_IOS";
    public const string SkippableAndroid = "FinishGame_placement_Android";
    public const string RewardedIOS = "Rewarded_iOS";
    public const string RewardedAndroid = "Rewarded_Android";

    /// <summary>The game id in use, and the network's id of each platform (settings; none is built in).</summary>
    public string str_gameID = "";
    public string str_iosGameID = "";
    public string str_androidGameID = "";

    /// <summary>Not used: the network always starts with test mode off.</summary>
    public bool isTestMode;

    private static bool IsIOS => OperatingSystem.IsIOS();

    /// <summary>The placement of a kind on this platform.</summary>
    public static string GetPlacement(bool isCanSkip) => isCanSkip ? (IsIOS ? SkippableIOS : SkippableAndroid) : (IsIOS ? RewardedIOS : RewardedAndroid);

    protected override void Awake()
    {
        if (adName.Length == 0) adName = "Placement";
    }

    public override void InitSDK()
    {
        str_gameID = IsIOS ? str_iosGameID : str_androidGameID;
        Network.Initialize(str_gameID, (ok, message) => { if (ok) OnInitializationComplete(); else OnInitializationFailed(message); });
    }

    public override void LoadAD(bool isCanSkip)
    {
        var placement = GetPlacement(isCanSkip);
        Network.Load(placement, (ok, message) => { if (ok) OnAdLoaded(placement); else OnAdFailedToLoad(placement, message); });
    }

    public override void ShowAD(bool isCanSkip)
    {
        GameAnalytics.LogEvent("startAD");
        if (isCanSkip ? !isCanSkipLoadedAD : !isCanNotSkipLoadedAD)
        {
            onCallbackFailedShowAD?.Invoke();
            return;
        }
        var placement = GetPlacement(isCanSkip);
        Log.Info($"{adName}: showing {placement}");
        OnShowStart(placement);
        Network.Show(placement, (result, message) =>
        {
            if (result == AdShowResult.Failed) OnShowFailure(placement, message);
            else OnShowComplete(placement, result);
        });
    }

    public void OnInitializationComplete() => Log.Info($"{adName}: started");
    public void OnInitializationFailed(string message) => Log.Warn($"{adName}: start failed: {message}");

    public void OnAdLoaded(string placement)
    {
        if (placement == GetPlacement(true)) isCanSkipLoadedAD = true;
        else isCanNotSkipLoadedAD = true;
    }

    public void OnAdFailedToLoad(string placement, string message) => Log.Info($"{adName}: {placement} failed to load: {message}");

    public void OnShowFailure(string placement, string message)
    {
        Log.Info($"{adName}: {placement} failed to show: {message}");
        onCallbackFailedShowAD?.Invoke();
    }

    public void OnShowStart(string placement) => Log.Info($"{adName}: {placement} started");
    public void OnShowClick(string placement) => Log.Info($"{adName}: {placement} clicked");

    /// <summary>A finished show counts as watched whatever its state, a skipped one included.</summary>
    public void OnShowComplete(string placement, AdShowResult state)
    {
        Log.Info($"{adName}: {placement} complete ({state})");
        onCallbackCompleteAD?.Invoke();
    }
}

/// <summary>The callbacks of a placement network, in their order.</summary>
public interface IPlacementListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string message);
    void OnAdLoaded(string placement);
    void OnAdFailedToLoad(string placement, string message);
    void OnShowFailure(string placement, string message);
    void OnShowStart(string placement);
    void OnShowClick(string placement);
    void OnShowComplete(string placement, AdShowResult state);
}
