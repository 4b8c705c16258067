using System.Collections;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>One scene-load request of the switcher; done once its finish action has run (or it failed).</summary>
public sealed class SceneSwitchRequest
{
    internal SceneSwitchRequest(string sceneName, Action? onFinish)
    {
        SceneName = sceneName;
        OnFinish = onFinish;
    }

    public string SceneName { get; }
    internal Action? OnFinish { get; }
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene could not be loaded; its finish action did not run.</summary>
    public bool Failed { get; internal set; }
}

/// <summary>
/// Loads scenes one at a time and runs each load's finish action once the new scene is active, from
/// its per-frame check (after the scene's own objects have started). A request made while a load runs
/// waits its turn and runs after it, finish action included. Also the prepared switches to the empty
/// scene, a practice court and a match court. Lives for the whole run.
/// </summary>
public sealed class SceneSwitchManager : SingletonComponent<SceneSwitchManager>
{
    public const string PracticeWindowKey = "ToBundle/UI/UIPractice";
    public const string MatchWindowKey = "ToBundle/UI/UImatch";
    public const string LoadingWindowKey = "NoBundle/UI/UILoading";

    /// <summary>Progress at which the engine holds a load whose activation is not yet allowed.</summary>
    private const float HeldProgress = 0.9f;

    /// <summary>Finish action of the load in progress.</summary>
    public Action? onCallBackFinished;

    /// <summary>The load in progress; null when idle.</summary>
    public SceneLoadOperation? operation;

    private readonly Queue<SceneSwitchRequest> _waiting = new();
    private SceneSwitchRequest? _current;

    /// <summary>The instance, creating an object "SceneSwitchManager" that carries it when there is none.</summary>
    public static SceneSwitchManager Ensure(World world)
    {
        if (InstanceIn(world) is { IsDestroyed: false } existing) return existing;
        return world.CreateObject<SceneSwitchManager>(nameof(SceneSwitchManager));
    }

    protected override void OnAwake()
    {
        if (SceneObject.Parent == null) World.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Requests waiting behind the load in progress.</summary>
    public int QueuedCount => _waiting.Count;

    public bool IsLoading => _current != null;

    /// <summary>
    /// Routine that asks for <paramref name="sceneName"/> and waits until it is loaded and its finish
    /// action has run. Start it on any live component.
    /// </summary>
    public IEnumerator AsyncLoading(string sceneName, Action? onFinish)
    {
        var request = Request(sceneName, onFinish);
        while (!request.IsDone) yield return null;
    }

    /// <summary>Asks for a scene load: it starts at once when idle, else after the loads before it.</summary>
    public SceneSwitchRequest Request(string sceneName, Action? onFinish)
    {
        Log.Info("AsyncLoading:" + sceneName);
        var request = new SceneSwitchRequest(sceneName, onFinish);
        if (_current != null)
        {
            Log.Info($"AsyncLoading: '{sceneName}' waits for '{_current.SceneName}' ({_waiting.Count} before it)");
            _waiting.Enqueue(request);
        }
        else Begin(request);
        return request;
    }

    private void Begin(SceneSwitchRequest request)
    {
        _current = request;
        onCallBackFinished = request.OnFinish;
        if (GamePreferences.Instance.resourceFrom != EnumResourceFrom.LocalResourcesPath)
            AssetsFactory.Ensure(World).LoadAssetBundle(AssetBundleName.Scenes);
        operation = World.Scenes.LoadAsync(request.SceneName);
        if (!operation.IsDone) operation.AllowSceneActivation = request.OnFinish == null;
    }

    protected override void Update() => CheckLoad();

    private void CheckLoad()
    {
        var op = operation;
        if (op == null) return;
        if (!op.AllowSceneActivation && op.Progress >= HeldProgress - 1e-3f) op.AllowSceneActivation = true;
        if (!op.IsDone) return;

        var request = _current!;
        var finish = onCallBackFinished;
        operation = null;
        _current = null;
        request.Failed = op.Failed;
        if (op.Failed) Log.Error($"scene '{request.SceneName}' could not be loaded; its finish action does not run");
        else
        {
            try
            {
                finish?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Error($"finish action of scene '{request.SceneName}' failed: {ex}");
            }
        }
        request.IsDone = true;
        if (_current == null && _waiting.Count > 0) Begin(_waiting.Dequeue());
    }

    // ---- prepared switches -----------------------------------------------------------------------

    private IWindowService Windows => StartupWindows.Windows(World);

    public void LoadEmptyScene(Action? onFinish) => StartRoutine(AsyncLoading(EmptyGO.SceneName, onFinish));

    /// <summary>The practice court ("Pitch0" for the tutorial, else "Pitch1") with the practice window.</summary>
    public void LoadPracticeScene(bool isTutorial, Action? onFinish)
    {
        StartRoutine(AsyncLoading(isTutorial ? "Pitch0" : "Pitch1", () =>
        {
            Windows.DestroyAllNormalWindows();
            Windows.ShowWindow(PracticeWindowKey, isTutorial, StartupWindowLayer.Normal);
            var hooks = MatchSceneHooks.For(World);
            hooks.DeactivateCourt();
            hooks.LoadPracticeResource(isTutorial);
            onFinish?.Invoke();
        }));
    }

    /// <summary>The scene name of a match court.</summary>
    public static string MatchSceneName(MatchSettleResult settle) =>
        GamePreferences.Instance.isForceCloseClothSim ? "PitchWithoutCloth" : "Pitch" + KeyText.Of(settle.SceneID);

    /// <summary>
    /// The match court of the settle record, then the match loading window and the match window, and
    /// the set-up handed to the match manager (after the AR placement when the court is placed by AR).
    /// </summary>
    public void LoadMatchScene(MatchSettleResult currentSettlResult, IReadOnlyList<object> listRedInfo, IReadOnlyList<object> listBlueInfo, Action? onFinish)
    {
        Windows.ShowIndicate(-1);
        StartRoutine(AsyncLoading(MatchSceneName(currentSettlResult), () =>
        {
            var windows = Windows;
            windows.HideIndicate();
            LogMatchStart(currentSettlResult);
            TipArt.SetNextCourt(World, currentSettlResult.SceneID);
            windows.ShowWindow(LoadingWindowKey, LoadingWindowParameter(), StartupWindowLayer.Pop);
            windows.DestroyAllNormalWindows();
            windows.ShowWindow(MatchWindowKey, null, StartupWindowLayer.Normal);
            var hooks = MatchSceneHooks.For(World);
            hooks.DeactivateCourt();
            if (hooks.CheckIsARMatch())
            {
                hooks.PlaceCourtByAR(() =>
                {
                    windows.ShowWindow(LoadingWindowKey, LoadingWindowParameter(), StartupWindowLayer.Pop);
                    hooks.LoadMatchResource(currentSettlResult, listRedInfo, listBlueInfo);
                });
                windows.SendMessageToWindow(LoadingWindowKey, WndMessaeID.UIMatch_ShowInterface, false);
                windows.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_ShowInterface, false);
            }
            else hooks.LoadMatchResource(currentSettlResult, listRedInfo, listBlueInfo);
            onFinish?.Invoke();
        }));
    }

    private static void LogMatchStart(MatchSettleResult s)
    {
        if (s.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch) GameAnalytics.LogEvent("startfirstMatch");
        else if (s.IsOnlineGame) GameAnalytics.LogEvent("startmatchonline", s.MatchOnlineType.ToString());
        else GameAnalytics.LogEvent("startmatchoffline", s.MatchTypeOffline.ToString());
    }

    /// <summary>The loading-tip id (1 or 2, plus 100 under touch control), or none when tips are switched off.</summary>
    private object? LoadingWindowParameter()
    {
        if (GamePreferences.Instance.isForceCloseLoadingTips) return null;
        return World.Random.Range(1, 3) + (GameSettings.IsJoyStickControl ? 0 : 100);
    }
}
