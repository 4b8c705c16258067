using System.Numerics;
using Protobuf;
using Tennis.Engine;
using RosterTool = Tennis.Game.Progression.GameTool;

using Tennis.Game.Tests.Commands;

namespace Tennis.Game.Tests.States;

/// <summary>
/// A brain that only carries the virtual input the states read: it stays in the rally's receive state
/// and, when asked, arms a swing as soon as its character is in a ready state.
/// </summary>
internal sealed class ScriptedBrain : PlayerBrainBase
{
    public Enum_SwingType? armOnReady;

    protected override void Update()
    {
        if (armOnReady is { } type && m_player?.currentActionName == ActionName.MoveReadySwing && !isReadyForSendSwing
            && m_player.m_networkInfo.swingInfo == null)
            SetReadyForSendSwing(true, type, Enum_SkillType.SkillNormal);
    }

    /// <summary>The ready state switched the brain to its approach state: a scripted brain stays receiving.</summary>
    public override void EnterState(AIStateKey key) => currentStateKey = key == AIStateKey.Player_ReadySwingMove ? AIStateKey.Player_ReceiveMove : key;
}

/// <summary>
/// A hard court with its ball, markers and command bus in a headless world stepped one physics step per
/// frame, with the shipped tables, the real match graph and its behaviours; characters are added with a
/// scripted brain.
/// </summary>
internal sealed class ApproachCourt : IDisposable, IMatchCommandHost, IScoreMatchHost
{
    public const float Dt = GameTime.DefaultFixedDeltaTime;

    private readonly World.CurrentScope _scope;
    private readonly Dictionary<string, MatchPlayerController> _characters = new();

    public ApproachCourt(ulong seed = 7, bool registerBehaviours = true, CourtType court = CourtType.CourtHard)
    {
        World = new World(new SeededRandom(seed));
        Host = new HeadlessHost(World, Dt);
        _scope = World.Enter();
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(World)));
        CharacterPartTemplates.Register(World);
        MatchAnimatorController.Register(World);
        if (registerBehaviours) MatchStateBehaviours.Register(World);
        Pitch = CourtBuilder.Build(World, court, false);
        Set = PitchBall.Create(World, Pitch);
        Clock = new TimeManager(World) { isReleaseVersion = true };
        Score = new ScoreManager(this);
        Ball.SetTimeManager(Clock);
        var root = World.CreateObject("MatchManager");
        root.AddComponent<ClockDriver>().Clock = Clock;
        Bus = root.AddComponent<MatchNetWorkManager>();
        Bus.Init(this, null, new SeededRandom(seed + 1));
        Bus.isReleaseVersion = true;
        Bus.isRecording = true;
        Actions = new CharacterActionApplier(this, () => Ball, new SeededRandom(seed + 2));
        Bus.SetCharacterActions(Actions);
        Host.Step();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Pitch Pitch { get; }
    public PitchBallSet Set { get; }
    public MatchNetWorkManager Bus { get; }
    public CharacterActionApplier Actions { get; }
    public global::Tennis.Game.Match.Ball.Tennis Ball => Set.Ball;
    public float Now => Ball.MatchTime;

    /// <summary>The payloads of every command the bus sent, in order.</summary>
    public List<Google.Protobuf.IMessage> Sent => Bus.recordInfoForMatch.ListMatchMessage
        .Select(e => MatchEnvelope.TryDecodePayload(e, out var p) ? p : null).Where(p => p != null).Select(p => p!).ToList();

    public List<T> SentOf<T>() where T : Google.Protobuf.IMessage => Sent.OfType<T>().ToList();

    public MatchPlayerController AddCharacter(bool red, Vector3 at, enum_controlType control = enum_controlType.ai, int index = 0, int ability = 125)
    {
        var record = RosterTool.GetDefaultPlayer(index)!;
        record.currentSpeed = record.currentPower = record.currentStamina = ability;
        record.currentForhand = record.currentBackHand = record.currentServe = ability;
        var model = RosterTool.InitCharactor(record, withRacket: false)!;
        var brain = model.AddComponent<ScriptedBrain>();
        brain.isRedTeam = red;
        var c = model.AddComponent<MatchPlayerController>();
        string id = red ? (_characters.ContainsKey("1") ? "2" : "1") : (_characters.ContainsKey("3") ? "4" : "3");
        c.SetPlayerID(red, id);
        c.InitAbility(record, false);
        c.SetShotFaceDirection(red ? Vector3.UnitZ : -Vector3.UnitZ);
        c.controlType = control;
        c.SetPosition(at);
        c.SceneObject.Rotation = MathUtil.LookRotation(c.vec3_shotFaceDirection, Vector3.UnitY);
        StateMoves.BindTo(c, Bus);
        _characters[id] = c;
        Actions.Add(c, null);
        c.m_animator!.Play(AnimatorStateName.str_move, 0, 0f);
        return c;
    }

    public static ScriptedBrain BrainOf(MatchPlayerController c) => c.GetComponent<ScriptedBrain>()!;

    /// <summary>Feeds a ball struck now from <paramref name="from"/> that lands at <paramref name="to"/> after <paramref name="time"/> s.</summary>
    public BallPhysiscSimInfo Feed(Vector3 from, Vector3 to, float time, Enum_SwingType swing = Enum_SwingType.Flat, int count = 2)
    {
        Ball.ShootOutNormal(TennisShots.To(Pitch.FlightCourt, "9", from, to, time, swing, count, Now));
        return Ball.tennisPhysicsSim!.ballPhysiscSimInfo;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="until"/> holds or <paramref name="maxFrames"/> have run; whether it held.</summary>
    public bool StepUntil(Func<bool> until, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Host.Step();
        }
        return until();
    }

    public void Dispose()
    {
        ExcelAssetsManager.Use(null);
        World.Shutdown();
        _scope.Dispose();
    }

    // ---- IMatchCommandHost: an offline match of this device ----
    public ulong MyUserId => 1;
    public ulong MasterUserId => 1;
    public bool IsOnlineGame => false;
    public bool IsOnlineControlByAI { get; set; }
    public bool IsMainClient { get; set; } = true;
    public bool IsFriendMatch => false;
    public bool IsTourist => false;
    public bool IsJoyStickControl => true;
    public TimeManager Clock { get; }
    public ScoreManager Score { get; }
    public IWindowMessages? Windows => null;
    public IMatchCommentary? Commentary => null;
    public IReadOnlyDictionary<string, ICommandCharacter> Players { get; } = new Dictionary<string, ICommandCharacter>();
    public ICommandCharacter? PracticePlayer => null;
    public GameNetMessage_ReadyServe? currentServiceInfo { get; set; }
    public ServiceInfo? nextServiceInfo => null;
    public float RestDefaultStamina => 150f;
    public IReadOnlyList<float> DrinkStaminas { get; } = Array.Empty<float>();
    public void EnterSideState(bool isRedSide, AIStateKey state, object? datum) { }
    public void AllowAIStateChanges() { }
    public void RestartPointRecording() { }
    public void SetBallScoreHook(Action<Enum_scoreType>? onScore) { }
    public HitTennisInfo? CurrentHitInfo => null;
    public void SetReplayPlayer(IMatchCharacter? player) { }
    public void PlayDrinkAnim(string playerId, bool isBigDrink) { }
    public void PlayMatchMusic() { }
    public void DisableAllTennisSign() { }
    public void OnTouristMeReadySwing() { }
    public bool Controls(ulong userId, string playerId) => true;

    // ---- IScoreMatchHost ----
    public IMatchSide? RedTeam => null;
    public IMatchSide? BlueTeam => null;
    public bool Is2V2 => false;
    public void OnTouristPoint(bool scorerIsRed) { }
    public void SetNextServiceInfo(ServiceInfo next) { }
}
