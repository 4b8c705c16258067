using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Court;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Input;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// Ball-machine practice: the user's current character alone on the red half against the ball machine,
/// which feeds balls of the chosen stroke kind for as long as the user likes. No score, no settlement, no
/// backend traffic (but the hitting tutorial's finish report). With the tutorial flag in stick mode the
/// five-step hitting tutorial runs on top of it.
/// </summary>
public sealed class TennisHitPracticeManager : Component
{
    public const string ObjectName = "TennisHitPracticeManager";
    public const string PracticeWindowKey = UIPractice.WindowKey;
    public static readonly Vector3 PlayerStart = new(0f, 0f, -11.5f);

    public static TennisHitPracticeManager? Instance => World.Current?.GetService<TennisHitPracticeManager>();

    public bool isCurrentTutorial { get; private set; }
    public PracticeCourt? Court { get; private set; }
    public MatchPlayerController? m_player { get; private set; }
    public PlayerInfoScriptable? m_playerInfo { get; private set; }
    public TennisShootMachine? tennisShootMachine { get; private set; }
    public PracticeHittingTutorial? Tutorial { get; private set; }

    /// <summary>The practising character plays every ball by itself (a demo, or a test standing in for the user).</summary>
    public bool AutoPlay { get; set; }

    /// <summary>The player record to practise with; the user's current character when null.</summary>
    public PlayerInfoScriptable? PlayerRecord { get; set; }

    /// <summary>Balls the practising character has struck back.</summary>
    public int Returns { get; private set; }

    /// <summary>Returns by the stroke kind of the machine ball they answered.</summary>
    public Dictionary<Enum_SwingType, int> ReturnsByKind { get; } = new();

    /// <summary>Every shot the practising character struck, in order.</summary>
    public List<NetMessage_ShotOutTennis> PlayerShots { get; } = new();

    /// <summary>Runs with each shot the practising character struck (the tutorial listens).</summary>
    public event Action<NetMessage_ShotOutTennis>? PlayerShot;

    private NetMessage_ShotOutTennis? _lastSeenShot;
    private long _lastSeenSerial;
    private Enum_SwingType _lastMachineKind = Enum_SwingType.Flat;
    private bool _started;

    /// <summary>
    /// Shows the court and makes the practice controller when there is none (once per court), keeping the
    /// tutorial flag; then the asset bundles loaded for the menu are released.
    /// </summary>
    public static TennisHitPracticeManager LoadPracticeResource(World world, bool isTutorial)
    {
        if (world.GetService<TennisHitPracticeManager>() is { IsDestroyed: false } existing) return existing;
        world.GetService<Pitch>()?.SceneObject.SetActive(true);
        // The practice court's controller manager binds the devices and opens the chosen control window.
        if (world.GetService<PlayerControllderManagers>() is not { IsDestroyed: false })
            world.CreateObject("PlayerControllderManagers").AddComponent<PlayerControllderManagers>();
        var m = world.CreateObject<TennisHitPracticeManager>(ObjectName);
        m.isCurrentTutorial = isTutorial;
        world.SetService(m);
        AssetsFactory.UnLoadAllAssetBundle(false);
        return m;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        var pitch = World.GetService<Pitch>();
        if (pitch == null)
        {
            Log.Error("practice without a court");
            return;
        }
        Court = new PracticeCourt(World, pitch);
        tennisShootMachine = TennisShootMachine.Create(World, Court);
        tennisShootMachine.BeforeLaunch = ReceiveNextBall;
        tennisShootMachine.OnLaunched = shot => _lastMachineKind = shot.SwingType;
        if (isCurrentTutorial) tennisShootMachine.NextKind = () => Enum_SwingType.Slide;
        InitPlayers();
        Court.Bus.SendSystemMessage_StartPracticeMachine(Court.PracticePlayer!);
        StartupWindows.Windows(World).HideIndicate();
    }

    private void InitPlayers()
    {
        var user = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        m_playerInfo = PlayerRecord ?? World.GetService<IMatchRoster>()?.OwnPlayer(user, user.CurrentChoicePlayerIndex) ?? new PlayerInfoScriptable();
        m_playerInfo.controlType = enum_controlType.localByPlayer;
        m_playerInfo.gamePadID = 0;
        m_player = Court!.AddPlayer(m_playerInfo, PlayerStart, AutoPlay);
        var windows = StartupWindows.Windows(World);
        if (GameSettings.IsJoyStickControl) windows.SendMessageToWindow(ControlWindowKeys.Joystick, WndMessaeID.UIJoystick_InitSkillButtonImageAndText, m_player);
        windows.SendMessageToAllWindow(WndMessaeID.UIMatch_ShowInterface, true);
        windows.SendMessageToWindow(PracticeWindowKey, WndMessaeID.UIPractice_RefreshHead, new List<PlayerInfoScriptable> { m_playerInfo });
        windows.SendMessageToWindow(PracticeWindowKey, WndMessaeID.UIMatch_SetPlayerID, m_player.playerID);
        windows.SendMessageToWindow(PracticeWindowKey, WndMessaeID.UIMatch_SetSkillMaxCount, true, m_player.playerID, 1);
        windows.SendMessageToWindow(PracticeWindowKey, WndMessaeID.UIMatch_SetSkillActiveCount, true, m_player.playerID, 0);
        if (isCurrentTutorial && GameSettings.IsJoyStickControl)
        {
            tennisShootMachine!.isRotate = false;
            Tutorial = new PracticeHittingTutorial(this);
            Tutorial.Begin();
        }
    }

    private void ReceiveNextBall()
    {
        if (m_player == null || Court == null) return;
        // Without a stroke of the player's last ball still open, the new one is received afresh.
        m_player.m_networkInfo.SetSwingInfo(null, Court.Now);
        if (m_player.GetComponent<Players.States.PlayerBrainBase>() is { } brain)
        {
            brain.EnterState(AIStateKey.Player_ReceiveMove);
            brain.isHaveCheckGetSmashPoint = false;
        }
    }

    protected override void Update()
    {
        Tutorial?.Update();
        var ball = Court?.Ball;
        if (ball?.currentShotOutTennisInfo is not { } shot || (ReferenceEquals(shot, _lastSeenShot) && ball.shotSerial == _lastSeenSerial)) return;
        _lastSeenShot = shot;
        _lastSeenSerial = ball.shotSerial;
        if (shot.PlayerID != m_player?.playerID) return;
        Returns++;
        ReturnsByKind[_lastMachineKind] = ReturnsByKind.GetValueOrDefault(_lastMachineKind) + 1;
        // Kept for the whole practice: a copy, as the bus issues its shot messages again for later shots.
        PlayerShots.Add(shot.Clone());
        PlayerShot?.Invoke(shot);
    }

    /// <summary>The practice's clock and time scale as the developer label shows them.</summary>
    public string DebugText => Court == null ? "" : Court.Now.ToString("0.00", CultureInfo.InvariantCulture) + "  " + World.Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Back to the menu through the empty scene.</summary>
    public static void QuitToMenu(World world)
    {
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            CommonTool.SetTimeScale(world, 1f);
            var windows = StartupWindows.Windows(world);
            windows.DestroyAllWindows();
            windows.ShowWindow(SignInRoutes.MenuWindowKey, null, StartupWindowLayer.Normal);
        });
    }
}
