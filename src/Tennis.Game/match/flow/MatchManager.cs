using System.Collections;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Replay;
using Tennis.Game.Match;
using Tennis.Game.Online;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Flow;

/// <summary>
/// The owner of one match while a court scene is loaded: it builds the clock, the score keeper, the
/// command bus, the instant replay, the side brains, the characters and the ball, walks from the loaded
/// scene to the first serve, and after every dead ball shows the replay and then settles, rests or serves
/// again. Every match starts through <see cref="LoadMatchResource(World, MatchSettleResult, IReadOnlyList{IMatchPlayerRecord}, IReadOnlyList{IMatchPlayerRecord})"/>.
/// </summary>
public partial class MatchManager : Component, IMatchCommandHost, IScoreMatchHost, IMatchClockHost, ITennisMatchLinks, IReplayHost
{
    public const string SceneObjectName = "MatchManager";
    public const string MatchWindowKey = MatchWindows.MatchWindowKey;
    public const string ServeIntroWindowKey = "ToBundle/UI/UI_ChoiceSeverPlayerPro.prefab";
    public const string ReplayWindowKey = "ToBundle/UI/UIReplay.prefab";
    public const string MatchEndWindowKey = "ToBundle/UI/UI_MatchEndOnline.prefab";
    public const string MenuWindowKey = "ToBundle/UI/UIMenu.prefab";
    public const string RecordListWindowKey = "ToBundle/UI/UI_LoadMatchRecord.prefab";

    /// <summary>Seconds the side brains wait after a dead ball before the replay and the next step.</summary>
    public const float DeadBallWait = 3.5f;

    /// <summary>Seconds of the looping replay.</summary>
    public const float ReplaySeconds = 7f;

    /// <summary>Difficulty row of the local human's side.</summary>
    public const int LocalSideDifficultyRow = 4;

    public IMatchSideBrain? redTeamAI;
    public IMatchSideBrain? blueTeamAI;
    public bool is2V2;
    public TimeManager timeManager = null!;
    public IMatchRelay? netWorkBase;
    public ScoreManager scoreManager = null!;
    public PlayBackMananger playBackManager = null!;
    public FlightCourt? mPhysicsScene;
    public GameNetMessage_ReadyServe? currentServiceInfo { get; set; }
    public ServiceInfo? nextServiceInfo { get; private set; }
    public List<IMatchPlayerRecord> list_redTeamInfo = new();
    public List<IMatchPlayerRecord> list_blueTeamInfo = new();
    public readonly Dictionary<string, IMatchCharacterHandle> dicPlayers = new(StringComparer.Ordinal);
    public bool isRedTeamfirstService;
    public bool isMeRedTeam;
    public TutorialInMatchStep? tutorialInMatchStep;

    private MatchNetWorkManager _bus = null!;
    private Action<Enum_scoreType>? _scoreHook;
    private global::Tennis.Game.Match.Ball.Tennis? _ball;
    private ReplayCamera? _replayCamera;
    private Label? _timeScaleLabel;
    private bool _settlementPosted;

    public static MatchManager? Instance => World.Current?.GetService<MatchManager>();

    public bool IsMainClient { get; set; } = true;
    public bool IsOnlineControlByAI { get; set; }

    /// <summary>The brains may not change state (set for the replay, cleared by the next serve or rest).</summary>
    public bool isStopTranslate { get; private set; }

    /// <summary>The settlement copy once built; its reply once the backend answered.</summary>
    public MatchSettleResult? settledResult { get; private set; }
    public MatchResultResponse? settlementReply { get; private set; }

    /// <summary>A serve of this match has been applied.</summary>
    public bool IsStarted { get; private set; }

    public MatchNetWorkManager Bus => _bus;
    public global::Tennis.Game.Match.Ball.Tennis? CurrentBall => _ball;

    /// <summary>The build switches of this match (taken from the preferences when the manager is made).</summary>
    public GamePreferences Preferences { get; set; } = GamePreferences.Instance;

    /// <summary>Seconds of game time from the end of the set-up to the first serve (offline) or the loaded report (online).</summary>
    public float FirstServeDelay { get; set; } = 1f;

    /// <summary>The signed-in user's id (the session's; 0 without one).</summary>
    public ulong SignedInUserId { get; set; }

    // ---- entry ----

    /// <summary>The entry of every match, in the world being run.</summary>
    public static MatchManager? LoadMatchResource(MatchSettleResult settle, IReadOnlyList<IMatchPlayerRecord> red, IReadOnlyList<IMatchPlayerRecord> blue) =>
        World.Current is { } w ? LoadMatchResource(w, settle, red, blue) : null;

    /// <summary>
    /// The entry of every match, once its court scene is loaded: checks the descriptor and both lists,
    /// makes the match manager and hands it the match. A descriptor or list that cannot make a match is
    /// refused with a log line and a message box; null then.
    /// </summary>
    public static MatchManager? LoadMatchResource(World world, MatchSettleResult settle, IReadOnlyList<IMatchPlayerRecord> red, IReadOnlyList<IMatchPlayerRecord> blue)
    {
        var pitch = world.GetService<Pitch>();
        var refusal = CheckMatchInput(world, settle, red, blue, pitch);
        if (refusal != null)
        {
            Log.Error("match refused: " + refusal);
            StartupWindows.MessageBoxes(world).ShowNoticeBox("The match cannot start: " + refusal, 1);
            return null;
        }
        pitch!.SceneObject.SetActive(true);
        // A match plays the same for the same seed however many frames ran before it (a sign-in, a menu).
        world.Time.RestartFixedStepPhase();
        var manager = world.GetService<MatchManager>();
        if (manager == null || manager.IsDestroyed)
        {
            var o = world.CreateObject(SceneObjectName);
            manager = o.AddComponent<MatchManager>();
        }
        manager.netWorkBase = world.GetService<IMatchRelay>();
        manager.scoreManager.SetMatchSettleInfo(settle);
        if (settle.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch) manager.tutorialInMatchStep = new TutorialInMatchStep();
        bool redFirst = MatchDescriptors.GetIsRedServiceAtLoad(settle, manager.Preferences.isForceFirstServeByOpponent, manager.Preferences.isForceFirstServeByMe);
        manager.SetPlayerInfo(red, blue, redFirst);
        manager.Windows?.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_UpdatePlayerInfo, red, blue);
        return manager;
    }

    /// <summary>
    /// Why a descriptor and its lists cannot make a match: no descriptor, a list empty, longer than two or
    /// unlike the other, a record of an unknown character, or a scene id without a court; null when they can.
    /// </summary>
    public static string? CheckMatchInput(World world, MatchSettleResult? settle, IReadOnlyList<IMatchPlayerRecord>? red,
        IReadOnlyList<IMatchPlayerRecord>? blue, Pitch? pitch)
    {
        if (settle == null) return "no match descriptor";
        if (red == null || blue == null) return "a side has no player list";
        if (red.Count is < 1 or > 2 || blue.Count is < 1 or > 2) return $"a side must have one or two players (red {red.Count}, blue {blue.Count})";
        if (red.Count != blue.Count) return $"the sides differ in size (red {red.Count}, blue {blue.Count})";
        if (!Enum.IsDefined(typeof(CourtType), settle.SceneID) || !world.Scenes.Exists(CourtLayout.SceneName((CourtType)settle.SceneID)))
            return $"scene id {settle.SceneID} has no court";
        if (pitch == null || pitch.IsDestroyed) return "no court is loaded";
        var factory = world.GetService<IMatchCharacterFactory>();
        if (factory == null) return "no character builder is registered";
        foreach (var r in red.Concat(blue))
        {
            if (r == null) return "a player record is missing";
            if (factory.Refusal(r) is { } why) return why;
        }
        return null;
    }

    // ---- creation ----

    protected override void Awake()
    {
        World.SetService(this);
        _afterPointWaits = new DelayedCalls(this, AfterPointWait);
        MakeSkillShowRoutines();
        Preferences = GamePreferences.Instance;
        timeManager = new TimeManager(World, this, Windows);
        var pitch = World.GetService<Pitch>();
        scoreManager = new ScoreManager(this, Windows, CommentaryManager.Instance, pitch);
        _bus = AddComponent<MatchNetWorkManager>();
        _bus.Init(this, World.GetService<IMatchRelay>(), World.Random, Preferences);
        playBackManager = AddComponent<PlayBackMananger>();
        playBackManager.Init(this, Preferences);
        CommentaryManager.InitCommentary(SceneObject);
        InitPhysicsScene();
        pitch?.InitReferee();
        if (pitch?.replayCamera is { } rc) _replayCamera = rc.SceneObject.GetComponent<ReplayCamera>() ?? rc.SceneObject.AddComponent<ReplayCamera>();
        MusicSoundManager.StopMusic();
        if (!Preferences.isReleaseVersion)
            _timeScaleLabel = DebugPanel.For(World).Label(new Rect(100, 50, 200, 100), "TimeScale");
        if (_timeScaleLabel != null) _timeScaleLabel.Color = new Color(1f, 0.1f, 0.1f);
    }

    protected override void Start()
    {
        InitPlayers(list_redTeamInfo, list_blueTeamInfo, isRedTeamfirstService);
        InitTennis();
        PreloadSounds();
        GameSettings.StoreMatchDefaults();
        if (!IsTourist) World.GetService<Pitch>()?.crowdsGroup?.InitCrowds(highQuality: true, isTourist: false, World.Random);
    }

    /// <summary>
    /// Loads the sound effects now, and looks up once the numbered hit sounds that may have no file, so
    /// the first bounce or hit of the match loads nothing mid-rally (the characters do their steps). The
    /// waits of the rest break's drink sounds are made now too, for every chair drinking at once.
    /// </summary>
    private void PreloadSounds()
    {
        var sounds = SoundsManager.Ensure(World);
        sounds.Preload(StandInClips.EffectPaths);
        sounds.Preload(global::Tennis.Game.Match.Ball.Tennis.HitSounds.All);
        sounds.ReserveDelayed(ElementChair.DelayedDrinkSounds * (World.GetService<Pitch>()?.elementChairs.Length ?? 0));
    }

    protected override void OnDestroy()
    {
        MusicSoundManager.StopMusic();
        if (World.GetService<MatchManager>() == this) World.SetService<MatchManager>(null!);
        if (_timeScaleLabel != null && !_timeScaleLabel.IsDestroyed) World.Destroy(_timeScaleLabel.SceneObject);
    }

    /// <summary>The flights are computed on the court's copy of its colliders; the brains may change state again.</summary>
    public void InitPhysicsScene()
    {
        isStopTranslate = false;
        mPhysicsScene = World.GetService<Pitch>()?.FlightCourt;
    }

    protected override void Update()
    {
        timeManager.UpdateForRealElapseTimeForMatch();
        // The text is made only when the scale changes: a string a frame is garbage a frame.
        if (_timeScaleLabel != null && Time.TimeScale != _shownTimeScale)
        {
            _shownTimeScale = Time.TimeScale;
            _timeScaleLabel.Text = "  timescale" + _shownTimeScale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private float _shownTimeScale = float.NaN;

    // ---- set-up ----

    public void SetPlayerInfo(IReadOnlyList<IMatchPlayerRecord> red, IReadOnlyList<IMatchPlayerRecord> blue, bool redServesFirst)
    {
        list_redTeamInfo = red.ToList();
        list_blueTeamInfo = blue.ToList();
        isRedTeamfirstService = redServesFirst;
    }

    public void InitPlayers(IReadOnlyList<IMatchPlayerRecord> red, IReadOnlyList<IMatchPlayerRecord> blue, bool redServesFirst)
    {
        Log.Info("InitPlayers " + red.Count);
        is2V2 = red.Count == 2;
        var pitch = World.GetService<Pitch>();
        var values = ConstValue.Instance;
        pitch?.SetInSideMaxX(is2V2 ? values.f_2On2SideX : values.f_1On1SideX);

        var sides = World.GetService<IMatchSideFactory>() ?? new StandInSideFactory();
        var redObj = World.CreateObject("RedTeam");
        var blueObj = World.CreateObject("BlueTeam");
        redTeamAI = sides.Create(redObj, true, this);
        blueTeamAI = sides.Create(blueObj, false, this);
        redTeamAI.SetOpponent(blueTeamAI);
        blueTeamAI.SetOpponent(redTeamAI);

        isMeRedTeam = false;
        var factory = World.GetService<IMatchCharacterFactory>();
        dicPlayers.Clear();
        OnCharactersChanged();
        for (int i = 0; i < red.Count; i++)
        {
            CreateCharacter(factory, red[i], true, i, red.Count);
            if (i < blue.Count) CreateCharacter(factory, blue[i], false, i, red.Count);
        }
        foreach (var c in dicPlayers.Values)
        {
            var mate = dicPlayers.GetValueOrDefault(c.PlayerID switch { "1" => "2", "2" => "1", "3" => "4", _ => "3" });
            c.SetTeam(c.isRedTeam ? redTeamAI : blueTeamAI, ReferenceEquals(mate, c) ? null : mate);
        }

        var mine = isMeRedTeam ? redTeamAI : blueTeamAI;
        var other = isMeRedTeam ? blueTeamAI : redTeamAI;
        mine.difficultyItemIndex = LocalSideDifficultyRow;
        var settle = scoreManager.currentMatchSettleInfo;
        other.difficultyItemIndex = IsOnlineGame ? settle?.DifficultyItemIndex ?? 0 : OfflineDifficultyRow(settle);

        SetIsMainClient(CheckIsMainClient(SignedInUserId));
        PresentPlayers(redServesFirst);
    }

    /// <summary>The offline opponent's difficulty row; the difficulty helpers replace this rule when they exist.</summary>
    public Func<MatchSettleResult?, int> OfflineDifficultyRow { get; set; } = s => s?.DifficultyItemIndex ?? 0;

    private void CreateCharacter(IMatchCharacterFactory? factory, IMatchPlayerRecord record, bool isRed, int i, int count)
    {
        string id = (isRed ? i + 1 : i + 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var c = factory?.Create(World, record, isRed, id, count == 2);
        if (c == null)
        {
            Log.Error($"character {id} of record {record.playerID} could not be built");
            return;
        }
        (isRed ? redTeamAI : blueTeamAI)!.SetPlayer(i, c);
        Windows?.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_SetPlayerID, isRed, i, id);
        c.SetFaceDirection(isRed);
        c.PlaceAt(StartSpot(isRed, i, count == 2));
        c.controlType = record.controlType;
        if (record.controlType == enum_controlType.localByPlayer)
        {
            var camera = MatchCamera.Instance;
            if (isRed) isMeRedTeam = true;
            else
            {
                camera?.SetIsRevertCamera(true);
                World.GetService<Pitch>()?.crowdsGroup?.SetRevert();
                isMeRedTeam = false;
            }
            camera?.SetFocusPlayer(new CameraFocus(c));
        }
        if (record.gamePadID != -1)
        {
            string key = IsJoyStickControl ? MatchCommandWindows.Joystick : MatchCommandWindows.TouchScreen;
            c.ReflushController();
            Windows?.SendMessageToWindow(key, WndMessaeID.UIJoystick_RefreshShotButton, c, false);
            Windows?.SendMessageToWindow(key, WndMessaeID.UIJoystick_InitSkillButtonImageAndText, c);
        }
        dicPlayers[id] = c;
        OnCharactersChanged();
    }

    /// <summary>Where a character waits before the first serve: behind its baseline, partners at the net.</summary>
    public static Vector3 StartSpot(bool isRed, int index, bool doubles)
    {
        float side = isRed ? -1f : 1f;
        return index == 0
            ? new Vector3(doubles ? 1.5f * -side : 0.8f * -side, 0f, side * (CourtLayout.BaselineZ + 0.6f))
            : new Vector3(2.2f * side, 0f, side * 4.5f);
    }

    // ---- the player presentation ----

    private void PresentPlayers(bool redServesFirst)
    {
        var order = new List<(bool Red, bool First, string Id)> { (true, true, "1"), (false, true, "3") };
        if (is2V2) order.AddRange(new[] { (true, false, "2"), (false, false, "4") });
        PresentFrom(order, 0, redServesFirst);
    }

    // Each portrait's finish action presents the next; the last continues the load. Without the match
    // window nobody would call them, so the chain runs on at once.
    private void PresentFrom(List<(bool Red, bool First, string Id)> order, int k, bool redServesFirst)
    {
        if (k >= order.Count)
        {
            ContinueLoad(redServesFirst);
            return;
        }
        var (red, first, id) = order[k];
        var c = dicPlayers.GetValueOrDefault(id);
        Action next = () => PresentFrom(order, k + 1, redServesFirst);
        if (c == null || !WindowService.IsOpen(MatchWindowKey))
        {
            next();
            return;
        }
        Windows?.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_CapturePlayer, red, first, c, next);
    }

    public void ContinueLoad(bool isRedTeamService)
    {
        Log.Info("ContinueLoad:  " + isRedTeamService);
        foreach (var c in dicPlayers.Values)
        {
            c.InitHUD();
            c.InitEffect();
        }
        var settle = scoreManager.currentMatchSettleInfo;
        // A watched record has no serve intro: its recorded serve starts the match at its recorded time,
        // and the intro's stage (the characters on its stands, their graphs reset, sent back to the
        // court's origin at its end) would run on its own timers under the recorded point.
        if (settle?.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch || IsTourist || settle?.IsReplay == true)
        {
            InitPlayerLayerForMatch();
            SendStartMatchRequest(isRedTeamService);
            return;
        }
        var windows = WindowService;
        windows.ShowWindow(ServeIntroWindowKey, false, StartupWindowLayer.Pop);
        if (FindServeIntro() is { } intro)
        {
            intro.Init(isRedTeamService, () => SendStartMatchRequest(isRedTeamService));
            return;
        }
        // No serve-intro window: what it would do at its end.
        InitPlayerLayerForMatch();
        SendStartMatchRequest(isRedTeamService);
    }

    /// <summary>The open serve-intro window, from the window manager or the headless stand-in; null when none is built.</summary>
    private IServeIntroWindow? FindServeIntro()
    {
        if (WindowService is HeadlessWindows headless)
            return headless.GetBuilt(ServeIntroWindowKey)?.GetComponentInChildren<IServeIntroWindow>(includeInactive: true);
        return UIManager.Instance is { } ui && ui.TryGetLive(ServeIntroWindowKey, out var wnd)
            ? wnd.SceneObject.GetComponentInChildren<IServeIntroWindow>(includeInactive: true)
            : null;
    }

    public void InitPlayerLayerForMatch()
    {
        foreach (var c in dicPlayers.Values)
        {
            var o = c.Root;
            if (o.Parent != null)
            {
                // Back from a stage's holder in its own size: the character's height is its scale.
                var size = o.LocalScale;
                o.SetParent(null, worldPositionStays: true);
                o.Position = Vector3.Zero;
                o.Rotation = Quaternion.Identity;
                o.LocalScale = size;
            }
            foreach (var part in o.SelfAndDescendants()) part.Layer = GameLayerNumbers.Player;
        }
    }

    public void SendStartMatchRequest(bool isRedTeamService)
    {
        if (IsOnlineGame && !IsOnlineControlByAI) StartRoutine(DelaySendFinishedLoadResouces(FirstServeDelay));
        else StartRoutine(DelayStartMatchForOffline(isRedTeamService, FirstServeDelay));
    }

    public IEnumerator DelaySendFinishedLoadResouces(float delay)
    {
        yield return new WaitForSeconds(delay);
        _bus.SendSystemMessage_FinishedLoadResources(isRedTeamfirstService, MyUserId);
    }

    public IEnumerator DelayStartMatchForOffline(bool isRedTeamService, float delay)
    {
        yield return new WaitForSeconds(delay);
        MusicSoundManager.PlayMatchMusic(true);
        var server = dicPlayers.GetValueOrDefault(isRedTeamService ? "1" : "3");
        var receiver = dicPlayers.GetValueOrDefault(isRedTeamService ? "3" : "1");
        if (server == null || receiver == null)
        {
            Log.Error("the match has no first players to serve");
            yield break;
        }
        _bus.SendSystemMessage_Service(true, server, receiver, false, false, 0f);
        CheckInitTourist();
        // The coach notices come in when the build forces them; a first offline match alone does not start them.
        if (Preferences.isForceShowCoachNotice) CheckInitTutorialInMatch();
    }

    /// <summary>
    /// Outside online and guided practice, when the user has played no offline match yet or the build
    /// switch forces them, creates the in-match coach that shows the coach notices.
    /// </summary>
    public bool CheckInitTutorialInMatch()
    {
        if (IsOnlineGame || IsTourist) return false;
        var hooks = MatchTutorialHooks.Of(World);
        if (!Preferences.isForceShowCoachNotice && hooks.HasPlayedNoOfflineMatch?.Invoke() != true) return false;
        if (hooks.StartCoachNotices is not { } start)
        {
            Log.Info("coach notices: no in-match coach in this build");
            return false;
        }
        start();
        return true;
    }

    /// <summary>A guided match starts its practice controller with the first serve.</summary>
    public void CheckInitTourist()
    {
        if (!IsTourist || scoreManager.currentMatchSettleInfo is not { } s) return;
        if (MatchTutorialHooks.Of(World).StartGuidedPractice is { } start) start(s.MatchTypeOffline);
        else Log.Info("guided practice: no practice controller in this build");
    }

    public void InitTennis()
    {
        var pitch = World.GetService<Pitch>();
        if (pitch == null) return;
        var set = PitchBall.Create(World, pitch);
        _ball = set.Ball;
        _ball.Links = this;
        _ball.SetTimeManager(timeManager);
        set.Shadow.SetTimeManager(timeManager);
        _ball.AddEventScore((type, _) => _scoreHook?.Invoke(type));
    }

    // ---- queries and setters ----

    public bool IsTourist => scoreManager.currentMatchSettleInfo is { } s && MatchDescriptors.IsGuidedPractice(s);
    public bool IsOnlineGame => scoreManager?.currentMatchSettleInfo?.IsOnlineGame == true;
    public bool CheckIsMainClient(ulong userID) => userID == (scoreManager.currentMatchSettleInfo?.MasterUserID ?? 0);

    public void SetIsMainClient(bool main)
    {
        Log.Info("设置我是主机：" + main);
        IsMainClient = main;
    }

    public void SetIsOnlineControlByAI(bool on) => IsOnlineControlByAI = on;
    public void SetIs2V2(bool doubles) => is2V2 = doubles;
    public void SetCurrentServiceInfo(GameNetMessage_ReadyServe cmd) => currentServiceInfo = cmd;
    public void SetNextServiceInfo(ServiceInfo next) => nextServiceInfo = next;
    public bool isTouristStopAI => IsTourist && MatchTutorialHooks.Of(World).StopAI;

    public void ReflushAllPlayersController()
    {
        foreach (var c in dicPlayers.Values) c.ReflushController();
    }

    public void CheckFistMatchTutorialForService()
    {
        var step = tutorialInMatchStep;
        if (step == null) return;
        if (!step.ServicePower)
        {
            step.ServicePower = true;
            Windows?.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_FirstServePowerGuide);
        }
        else if (!step.ServiceDirection)
        {
            step.ServiceDirection = true;
            Windows?.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_SecondServeDirectionGuide);
        }
    }

    public void CheckFistMatchTutorialForShoot()
    {
        var step = tutorialInMatchStep;
        if (step == null || step.ShotPower) return;
        step.ShotPower = true;
        Windows?.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_FirstShotPowerGuide);
    }

    /// <summary>AR play is on in the settings and not forced off.</summary>
    public static bool CheckIsARMatch() => GameSettings.IsOpenAR && !GamePreferences.Instance.isForceNoAR;

    // ---- windows ----

    private IWindowService WindowService => StartupWindows.Windows(World);

    /// <summary>Window messages go through the window service of the world (the window manager in the game).</summary>
    public IWindowMessages? Windows => _windows ??= new WindowRoad(this);
    private WindowRoad? _windows;

    private sealed class WindowRoad(MatchManager m) : IWindowMessages
    {
        public object? SendMessageToWindow(string windowKey, WndMessaeID id, params object?[] data) =>
            m.WindowService.IsOpen(windowKey) ? m.WindowService.SendMessageToWindow(windowKey, id, data) : null;

        public bool Reaches(string windowKey) => m.WindowService.IsOpen(windowKey);

        public void SendMessageToAllWindow(WndMessaeID id, params object?[] data) => UIManager.SendMessageToAllWindow(id, data);
    }

    private sealed class CameraFocus(IMatchCharacterHandle c) : ICameraFocus
    {
        public Vector3 Position => c.Root.Position;
        public int BrainState => c.BrainState;
    }
}
