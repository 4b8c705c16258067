using System.Collections;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Court;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Input;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// Serve training: serve into a target on the court, three levels of growing difficulty with a limited
/// number of balls each. A miss uses a ball, a hit gives it back; a level is won at its number of hits
/// and lost when its balls run out. Nothing in the menus starts it; the developer scene and tests do.
/// </summary>
public sealed class TrainningServiceManager : Component
{
    public const string HitTargetSound = "ToBundle/Sounds/HitTarget.wav";
    public const string FailedKey = "YOU FAILED";
    public const string SucceededKey = "YOU SUCCEEEDED";
    public const float TargetDepth = 8.5f;

    /// <summary>Size, balls and hits needed of each level; level 2's target slides.</summary>
    public static readonly IReadOnlyList<(float Size, int Balls, int Hits, bool Slides)> Levels =
    [
        (1.2f, 4, 3, false), (1.0f, 7, 5, false), (0.8f, 9, 5, true),
    ];

    public static TrainningServiceManager? Instance => World.Current?.GetService<TrainningServiceManager>();

    public PracticeCourt? Court { get; private set; }
    public MatchPlayerController? m_player { get; private set; }
    public TargetPractice? currentTargetPractice { get; private set; }
    public int currentLevel { get; private set; }
    public int allNotLaunchCount { get; private set; }
    public int currentNotLaunchCount { get; private set; }
    public int currentHitTarget { get; private set; }
    public int targetToHitTarget { get; private set; }
    public float f_scale { get; private set; }
    public ServiceMachineState serviceMachineState { get; private set; } = ServiceMachineState.None;
    public bool isLeftService { get; private set; }

    /// <summary>Levels won and lost so far, in order ("won 0", "lost 1"...).</summary>
    public List<string> Results { get; } = new();

    /// <summary>Serves struck so far.</summary>
    public int Serves { get; private set; }

    /// <summary>How often the next serve has been asked for (once per ball).</summary>
    public int ServeRequests { get; private set; }

    /// <summary>Where a serve asked for by a press is aimed (the user's aim); near the target, scattered, when null.</summary>
    public Func<Vector3?>? Aim { get; set; }

    /// <summary>Where the current target stands.</summary>
    public Vector3 TargetPosition => currentTargetPractice?.SceneObject.Position ?? _targetPos;

    private Vector3 _targetPos;
    private bool _ballHitTarget;
    private bool _ballInPlay;
    private bool _hasBall;

    private IWindowService Windows => StartupWindows.Windows(World);
    private void ToPractice(WndMessaeID id, params object?[] data) => Windows.SendMessageToWindow(UIPractice.WindowKey, id, data);

    /// <summary>Serve training on the court of this world: its controller, the practice window and the serving character.</summary>
    public static TrainningServiceManager Start(World world)
    {
        if (world.GetService<PlayerControllderManagers>() is not { IsDestroyed: false })
            world.CreateObject("PlayerControllderManagers").AddComponent<PlayerControllderManagers>();
        var m = world.CreateObject<TrainningServiceManager>(nameof(TrainningServiceManager));
        world.SetService(m);
        return m;
    }

    protected override void Start()
    {
        var pitch = World.GetService<Pitch>();
        if (pitch == null)
        {
            Log.Error("serve training without a court");
            return;
        }
        Court = new PracticeCourt(World, pitch);
        var user = Backend.GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        var record = World.GetService<IMatchRoster>()?.OwnPlayer(user, user.CurrentChoicePlayerIndex) ?? new PlayerInfoScriptable();
        record.gamePadID = 0;
        m_player = Court.AddPlayer(record, new Vector3(1f, 0f, -CourtLayout.BaselineZ - 0.3f), false);
        var target = World.CreateObject("TargetPractice");
        currentTargetPractice = target.AddComponent<TargetPractice>();
        currentTargetPractice.Show(false);
        Windows.ShowWindow(UIPractice.WindowKey, false, StartupWindowLayer.Normal);
        Windows.SendMessageToAllWindow(WndMessaeID.UIMatch_ShowInterface, true);
        MusicSoundManager.StopMusic();
        StartRoutine(InitTrainning(World.Random.Range(0, 2) == 0, 0, 0f));
    }

    public IEnumerator InitTrainning(bool isLeft, int level, float delay)
    {
        isLeftService = isLeft;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        currentHitTarget = 0;
        currentLevel = level;
        serviceMachineState = ServiceMachineState.None;
        ToPractice(WndMessaeID.UIMatch_ShowMessage1, "Level" + (level + 1));
        var row = Levels[level];
        f_scale = row.Size;
        targetToHitTarget = row.Hits;
        allNotLaunchCount = currentNotLaunchCount = row.Balls;
        float half = ConstValue.Instance.f_1On1SideX;
        currentTargetPractice!.SetSize(f_scale);
        currentTargetPractice.SetIsCaMove(row.Slides);
        if (row.Slides)
        {
            if (isLeftService) currentTargetPractice.SetMoveArea(1f, half, 0.5f);
            else currentTargetPractice.SetMoveArea(-half, -1f, 0.5f);
        }
        SetCurrentCount(currentNotLaunchCount);
        ToPractice(WndMessaeID.UIPractice_RefreshHits, 0, targetToHitTarget);
        _hasBall = false;
        GetNextTarget(true);
    }

    public void SetCurrentCount(int left)
    {
        currentNotLaunchCount = left;
        ToPractice(WndMessaeID.UIPractice_RefreshRemaining, currentNotLaunchCount, allNotLaunchCount);
    }

    /// <summary>The next serve: a new target spot when forced, on the first ball or after a hit; the serve is asked for on the next press.</summary>
    public void GetNextTarget(bool force)
    {
        if (force || !_hasBall || _ballHitTarget)
        {
            float half = ConstValue.Instance.f_1On1SideX;
            float x = (isLeftService ? 1f : -1f) * (World.Random.Range(0f, half - 1f) + 1f);
            _targetPos = new Vector3(x, f_scale, TargetDepth);
        }
        ServeRequests++;
        _hasBall = true;
        _ballHitTarget = false;
        _ballInPlay = false;
        var pos = m_player!.SceneObject.Position;
        m_player.SetPosition(pos with { X = isLeftService ? -1f : 1f });
        currentTargetPractice!.SetForService(_targetPos.X, _targetPos.Y, _targetPos.Z, f_scale);
        currentTargetPractice.SetTriggerEnter(OnBallEnterTarget);
        if (World.GetService<PlayerControllderManagers>()?.GetGamePadByIndex(0) is { } pad) pad.AddEventButtonStart(0, () => Serve(Aim?.Invoke()));
        else Log.Warn("serve training: no pad to serve with");
    }

    /// <summary>
    /// The serve the press asks for: a flat serve from the serving character at the target, scattered by the
    /// character's serve; its shot goes on the practice bus and the ball flies.
    /// </summary>
    public NetMessage_ShotOutTennis? Serve(Vector3? aim = null)
    {
        if (Court == null || m_player == null || _ballInPlay || serviceMachineState == ServiceMachineState.Finish) return null;
        _ballInPlay = true;
        var from = m_player.SceneObject.Position + new Vector3(0.2f, 2.7f, 0.3f);
        var r = World.Random;
        var to = aim ?? new Vector3(_targetPos.X + r.Range(-1.2f, 1.2f), 0f, _targetPos.Z + r.Range(-1.2f, 1.2f));
        var shot = TennisShots.To(Court.Pitch.FlightCourt, m_player.playerID, from, to, 0.6f, Enum_SwingType.ServiceFlat, 1, Court.Now, 0.9f);
        Court.Pitch.AddServiceCount();
        shot = Court.Bus.SendMessage_ShotOut(shot);
        var ball = Court.Ball;
        ball.ShootOutNormal(shot);
        Serves++;
        SetCurrentCount(currentNotLaunchCount - 1);
        currentTargetPractice!.Watch(ball);
        ball.onEventSecondHitOnGround = _ => OnEventHitUnground2();
        StartRoutine(BallAtRest(ball, Serves));
        return shot;
    }

    /// <summary>A serve whose ball never bounces twice ends when its path has ended, or after a few seconds.</summary>
    private IEnumerator BallAtRest(global::Tennis.Game.Match.Ball.Tennis ball, int serve)
    {
        float start = Court!.Now;
        var path = ball.tennisPhysicsSim?.ballPhysiscSimInfo;
        float end = path == null ? start + 3f : MathF.Min(path.f_stopTime, start + 6f);
        while (Court.Now < end && ball.currentTennisState == Enum_TennisState.ShotNormal && serve == Serves) yield return null;
        if (!_ballInPlay || serve != Serves) yield break;
        OnEventHitUnground2();
    }

    /// <summary>The served ball is done (second bounce or at rest): the next serve, or the end of the level when its balls ran out.</summary>
    public void OnEventHitUnground2()
    {
        if (!_ballInPlay || serviceMachineState == ServiceMachineState.Finish) return;
        _ballInPlay = false;
        Court!.Ball.onEventSecondHitOnGround = null;
        if (currentNotLaunchCount <= 0 && currentHitTarget < targetToHitTarget)
        {
            StartRoutine(FninishPractice(0f));
            return;
        }
        if (currentHitTarget < targetToHitTarget && currentNotLaunchCount > 0) GetNextTarget(false);
    }

    private void OnBallEnterTarget()
    {
        if (_ballHitTarget || serviceMachineState == ServiceMachineState.Finish) return;
        SoundsManager.PlayOnShot(null, HitTargetSound, 1f);
        _ballHitTarget = true;
        SetCurrentCount(currentNotLaunchCount + 1);
        ToPractice(WndMessaeID.UIPractice_AddRemaining, 1);
        currentTargetPractice?.ShowHit(true);
        HitTargetUpdate();
    }

    public void HitTargetUpdate()
    {
        currentHitTarget++;
        ToPractice(WndMessaeID.UIPractice_RefreshHits, currentHitTarget, targetToHitTarget);
        ToPractice(WndMessaeID.UIPractice_RefreshRemaining, currentNotLaunchCount, allNotLaunchCount);
        if (currentHitTarget >= targetToHitTarget) StartRoutine(FninishPractice(0f));
    }

    public IEnumerator FninishPractice(float delay)
    {
        bool success = currentHitTarget >= targetToHitTarget;
        serviceMachineState = ServiceMachineState.Finish;
        _ballInPlay = false;
        Results.Add((success ? "won " : "lost ") + currentLevel);
        if (!success || currentLevel == 2) ToPractice(WndMessaeID.UIMatch_ShowMessage1, success ? SucceededKey : FailedKey);
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (success && currentLevel < 2)
        {
            StartRoutine(InitTrainning(!isLeftService, currentLevel + 1, 2f));
            yield break;
        }
        var world = World;
        MessageBox.ShowMessageBox(success ? SucceededKey : FailedKey, 2)?
            .SetButtonName(0, "QUIT").SetButtonEvent(0, () => TennisHitPracticeManager.QuitToMenu(world), true)
            .SetButtonName(1, "RETRY").SetButtonEvent(1, () => StartRoutine(InitTrainning(world.Random.Range(0, 2) == 0, 0, 0f)), true);
    }
}

/// <summary>The serve-training target: a disc on the court that turns green when a ball goes through it; at the last level it slides.</summary>
public sealed class TargetPractice : Component
{
    public SceneObject? go_red { get; private set; }
    public SceneObject? go_green { get; private set; }
    public float f_size { get; private set; } = 1f;
    public Action? onEventTriggerEnter { get; private set; }
    public bool isCanMove { get; private set; }
    public bool isMoveRight { get; private set; }
    public float f_moveSpeed { get; private set; } = 1f;
    public float f_minX { get; private set; }
    public float f_maxX { get; private set; }

    private global::Tennis.Game.Match.Ball.Tennis? _watched;

    protected override void Awake()
    {
        go_red = Disc("Red", new Color(0.95f, 0.25f, 0.2f, 0.8f));
        go_green = Disc("Green", new Color(0.2f, 0.9f, 0.3f, 0.8f));
    }

    private SceneObject Disc(string name, Color color)
    {
        var o = World.CreateObject(name, SceneObject);
        o.LocalScale = new Vector3(1f, 0.05f, 1f);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Cylinder;
        mr.Color = color;
        mr.Lit = false;
        return o;
    }

    /// <summary>Stands the target for one serve at (x, y, z), its height equal to its size, not yet hit.</summary>
    public void SetForService(float x, float y, float z, float size)
    {
        SceneObject.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 270f * MathF.PI / 180f, 0f);
        SceneObject.Position = new Vector3(x, y, z);
        SetSize(size);
        Show(true);
        ShowHit(false);
    }

    public void SetMoveArea(float minX, float maxX, float speed)
    {
        f_minX = minX;
        f_maxX = maxX;
        f_moveSpeed = speed;
        isMoveRight = World.Random.Range(0, 2) == 0;
    }

    public void Show(bool on) => SceneObject.SetActive(on);

    public void ShowHit(bool hit)
    {
        go_green?.SetActive(hit);
        go_red?.SetActive(!hit);
    }

    public void SetSize(float size)
    {
        f_size = size;
        SceneObject.LocalScale = new Vector3(size);
    }

    public void SetTriggerEnter(Action action) => onEventTriggerEnter = action;

    public void SetIsCaMove(bool movable) => isCanMove = movable;

    /// <summary>The served ball whose passage through the disc counts as a hit: where and when its flight crosses the disc's plane.</summary>
    public void Watch(global::Tennis.Game.Match.Ball.Tennis ball)
    {
        _watched = ball;
        _crossing = null;
        var points = ball.tennisPhysicsSim?.ballPhysiscSimInfo.listSimPoint;
        float z = SceneObject.Position.Z;
        if (points == null) return;
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            if (!(a.vec3_pos.Z < z && b.vec3_pos.Z >= z)) continue;
            float k = (z - a.vec3_pos.Z) / MathF.Max(b.vec3_pos.Z - a.vec3_pos.Z, 1e-5f);
            _crossing = (a.f_timeToPoint + (b.f_timeToPoint - a.f_timeToPoint) * k, Vector3.Lerp(a.vec3_pos, b.vec3_pos, k));
            return;
        }
    }

    private (float Time, Vector3 At)? _crossing;

    /// <summary>Where the last watched ball was judged against the disc, and the verdict.</summary>
    public (Vector3 At, bool Hit)? LastJudged { get; private set; }

    protected override void Update()
    {
        if (isCanMove)
        {
            var p = SceneObject.Position;
            float x = p.X + (isMoveRight ? 1f : -1f) * f_moveSpeed * World.Time.DeltaTime;
            if (x > f_maxX) isMoveRight = false;
            else if (x < f_minX) isMoveRight = true;
            SceneObject.Position = p with { X = x };
        }
        if (_watched is not { } ball || _crossing is not { } cross || ball.MatchTime < cross.Time) return;
        // The disc stands upright, facing the server: a ball within its radius where it crosses the disc's plane goes through.
        _watched = null;
        _crossing = null;
        var c = SceneObject.Position;
        bool hit = Vector2.Distance(new Vector2(cross.At.X, cross.At.Y), new Vector2(c.X, c.Y)) <= f_size / 2f + 0.1f;
        LastJudged = (cross.At, hit);
        if (hit) onEventTriggerEnter?.Invoke();
    }
}

/// <summary>
/// The serve-training introduction: panels that slide in from the right; continue slides them out to the
/// left, fades to black and runs the end action; back returns to the menu. Nothing opens it but a developer hook.
/// </summary>
public sealed class UITrainningTutorial : WndBase
{
    public const string WindowKey = "ToBundle/UI/UITrainningTutorial.prefab";
    public static readonly IReadOnlyList<string> PanelKeys = ["TrainingIntro1", "TrainingIntro2"];

    public Image? imgMask { get; set; }
    public RectTransform? rootItem { get; set; }
    public RectTransform[] rtItems { get; set; } = Array.Empty<RectTransform>();
    public List<float> listItemsVec2 { get; } = new();
    public Action? OnEventEndPlayBack { get; private set; }
    public Button? buttonContinue { get; set; }
    public Button? buttonBack { get; set; }
    public float witdh { get; private set; }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;
    public override void OnSelect() { }

    public override void InitWindow(object?[] message)
    {
        OnEventEndPlayBack = Arg<Action?>(message, 0, null);
        witdh = rt_AnimRoot?.Width ?? 1280f;
        buttonContinue?.OnClick.RemoveAllListeners();
        buttonContinue?.OnClick.AddListener(OnClickContinue);
        buttonBack?.OnClick.RemoveAllListeners();
        buttonBack?.OnClick.AddListener(OnClickBack);
    }

    public override void OnAnimOnStart()
    {
        if (imgMask != null) imgMask.Color = imgMask.Color with { A = 1f };
        imgMask?.TweenFade(0.01f, 0.01f);
        listItemsVec2.Clear();
        for (int i = 0; i < rtItems.Length; i++)
        {
            var rt = rtItems[i];
            listItemsVec2.Add(rt.AnchoredX);
            rt.AnchoredX += witdh;
            rt.TweenAnchorPosX(listItemsVec2[i], 0.3f).SetDelay(i * 0.1f);
        }
    }

    public void OnClickContinue()
    {
        SoundsManager.PlayButtonSound();
        for (int i = 0; i < rtItems.Length; i++) rtItems[i].TweenAnchorPosX(rtItems[i].AnchoredX - witdh, 0.3f).SetDelay(i * 0.1f);
        if (imgMask == null)
        {
            End();
            return;
        }
        imgMask.Color = new Color(0f, 0f, 0f, imgMask.Color.A);
        imgMask.TweenFade(1f, 0.3f).OnComplete(End);
    }

    private void End()
    {
        if (OnEventEndPlayBack is not { } end) return;
        DestoryItSelfNow();
        end();
    }

    public void OnClickBack()
    {
        SoundsManager.PlayButtonSound();
        var windows = StartupWindows.Windows(World);
        windows.DestroyAllWindows();
        windows.ShowWindow(Backend.SignInRoutes.MenuWindowKey, null, StartupWindowLayer.Normal);
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UITrainningTutorial>(w, parent, "UITrainningTutorial", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", new Color(0.04f, 0.06f, 0.12f, 0.9f)).RaycastTarget = true;
            wnd.rootItem = UiFactory.Create(content, "RootItem").Place(Anchors.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1100f, 360f));
            wnd.rtItems = PanelKeys.Select((key, i) =>
            {
                var card = Backend.MenuLook.CardPanel(wnd.rootItem, "Item" + i, new System.Numerics.Vector2(520f, 320f), Backend.MenuLook.CardLight);
                card.AnchoredX = -270f + 540f * i;
                Backend.MenuLook.KeyLabel(card, "Text", key, 28f, Color.White).Place(Anchors.Center, 0f, 0f, 480f, 260f);
                return card;
            }).ToArray();
            wnd.buttonContinue = Backend.MenuLook.KeyButton(content, "ButtonContinue", "CONTINUE", Backend.MenuLook.GroupButton, 26f).Place(Anchors.Bottom, 160f, 40f, 260f, 70f);
            wnd.buttonBack = Backend.MenuLook.KeyButton(content, "ButtonBack", "BACK", Backend.MenuLook.CardLight, 26f).Place(Anchors.Bottom, -160f, 40f, 260f, 70f);
            wnd.imgMask = UiFactory.Image(content, "Mask", new Color(0f, 0f, 0f, 0f)).Stretch();
            wnd.imgMask.RaycastTarget = false;
            wnd.isDestoryImmediate = true;
        }));
}
