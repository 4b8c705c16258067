using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Input;
using Tennis.Game.Players.States;
using Tennis.Game.Players;
using Tennis.Game.Ui;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Modes;

/// <summary>Builds a practising character's dressed model from its record (the roster layer implements it).</summary>
public interface IPracticeModels
{
    SceneObject? BuildModel(PlayerInfoScriptable record);
}

/// <summary>A practice court's character as the commands see it: always red, never resting.</summary>
public sealed class PracticeCharacter(MatchPlayerController controller) : ICommandCharacter
{
    public MatchPlayerController Controller { get; } = controller;
    public string PlayerID => Controller.playerID;
    public IMatchSide? Side => null;
    public IMatchCharacter? Teammate => null;
    public ServiceInfo? ReadyService { get; private set; }
    public Enum_SkillType? LastHitSkillType => null;
    public bool isRedTeam => true;

    public enum_controlType controlType
    {
        get => Controller.controlType;
        set => Controller.controlType = value;
    }

    public float f_CurrentStaminaFull => Controller.m_ability.f_CurrentStaminaFull;
    public float f_maxStaminaFull => Controller.m_ability.f_maxStaminaFull;
    public void SetStaminaForRest(float target) => Controller.m_ability.SetStaminaForRest(target);
    public bool isDrinked { get; private set; }
    public void SetDrinked(bool drinked) => isDrinked = drinked;
    public bool isReadyedForRest { get; private set; }
    public void SetReadyForRest(bool ready) => isReadyedForRest = ready;
    public void SetReadyService(ServiceInfo serve) => ReadyService = serve;
}

/// <summary>Advances a practice court's clock once per frame (offline: the frame time).</summary>
public sealed class PracticeClock : Component
{
    public TimeManager? Clock { get; set; }

    protected override void Update() => Clock?.UpdateForRealElapseTimeForMatch();
}

/// <summary>
/// A brain for a practising character that plays by itself (a demo, or a test standing in for the
/// user): it stays on the receiving side and arms its stroke as soon as its character is ready to swing.
/// </summary>
public sealed class PracticeReturnBrain : PlayerBrainBase
{
    /// <summary>The stroke armed in each ready state; none: the character never swings by itself.</summary>
    public Enum_SwingType? autoStroke = Enum_SwingType.Flat;

    protected override void Update()
    {
        if (autoStroke is not { } stroke || m_player?.currentActionName != ActionName.MoveReadySwing || isReadyForSendSwing) return;
        if (m_player.m_networkInfo.swingInfo == null) SetReadyForSendSwing(true, stroke, Enum_SkillType.SkillNormal);
    }

    /// <summary>A practising character keeps receiving: the ready state's approach key is read as receiving.</summary>
    public override void EnterState(AIStateKey key) =>
        currentStateKey = key == AIStateKey.Player_ReadySwingMove ? AIStateKey.Player_ReceiveMove : key;
}

/// <summary>
/// What every practice mode stands on: the court with its ball, the practice clock, the command bus and
/// the characters' action applier, with this device as the only client. It is the practice's match as
/// the commands see it: no score is kept, no serve or rest is started by the match flow.
/// </summary>
public sealed class PracticeCourt : IMatchCommandHost, IScoreMatchHost
{
    private readonly Dictionary<string, ICommandCharacter> _players = new(StringComparer.Ordinal);

    public PracticeCourt(World world, Pitch pitch)
    {
        World = world;
        if (!AnimatorControllerLibrary.Of(world).Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(world);
        MatchStateBehaviours.Register(world);
        Pitch = pitch;
        Balls = PitchBall.Create(world, pitch, false);
        Clock = new TimeManager(world) { isReleaseVersion = true };
        Score = new ScoreManager(this);
        Ball.SetTimeManager(Clock);
        Root = world.CreateObject("PracticeCourt");
        Root.AddComponent<PracticeClock>().Clock = Clock;
        Bus = Root.AddComponent<MatchNetWorkManager>();
        Bus.Init(this, null, new SeededRandom(world.Random.NextULong()));
        Bus.isReleaseVersion = true;
        Bus.Court = new ShotCourt(pitch.FlightCourt, pitch.Gravity, pitch.f_ballTimeRate, pitch.f_inSideMaxX, ConstValue.Instance);
        Actions = new CharacterActionApplier(this, () => Ball, new SeededRandom(world.Random.NextULong()));
        Bus.SetCharacterActions(Actions);
    }

    public World World { get; }
    public Pitch Pitch { get; }
    public SceneObject Root { get; }
    public PitchBallSet Balls { get; }
    public MatchNetWorkManager Bus { get; }
    public CharacterActionApplier Actions { get; }
    public MatchBall Ball => Balls.Ball;
    public float Now => Clock.f_realTimeElapseForMatch;

    /// <summary>
    /// The practising character from a player record on the red side at <paramref name="at"/>: the local
    /// user's (its pad read through the input layer) or, with <paramref name="autoPlay"/>, one whose brain
    /// returns every ball by itself.
    /// </summary>
    public MatchPlayerController AddPlayer(PlayerInfoScriptable record, Vector3 at, bool autoPlay)
    {
        var model = World.GetService<IPracticeModels>()?.BuildModel(record) ?? World.CreateObject("Character");
        var brain = model.AddComponent<PracticeReturnBrain>();
        brain.autoStroke = autoPlay ? Enum_SwingType.Flat : null;
        brain.isRedTeam = true;
        var c = model.AddComponent<MatchPlayerController>();
        c.SetPlayerID(true, "1");
        c.InitAbility(record, false);
        c.SetShotFaceDirection(Vector3.UnitZ);
        c.controlType = autoPlay ? enum_controlType.ai : enum_controlType.localByPlayer;
        c.SetPosition(at);
        c.SceneObject.Rotation = MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        if (!autoPlay) brain.controllerInput = new StateControllerInput(World, record.gamePadID < 0 ? 0 : record.gamePadID);
        StateMoves.BindTo(c, Bus);
        AddCharacter(c);
        c.m_animator?.Play(AnimatorStateName.str_move, 0, 0f);
        PracticePlayer = new PracticeCharacter(c);
        _players["1"] = PracticePlayer;
        return c;
    }

    /// <summary>Lets the applier act on a character of this court (the machine and the player).</summary>
    public void AddCharacter(MatchPlayerController c) => Actions.Add(c, null);

    // ---- the practice as the commands see it: an offline court of this device ----
    public ulong MyUserId => 1;
    public ulong MasterUserId => 1;
    public bool IsOnlineGame => false;
    public bool IsOnlineControlByAI { get; set; }
    public bool IsMainClient { get; set; } = true;
    public bool IsFriendMatch => false;
    public bool IsTourist => false;
    public bool IsJoyStickControl => GameSettings.IsJoyStickControl;
    public TimeManager Clock { get; }
    public ScoreManager Score { get; }
    public IWindowMessages? Windows => StartupWindows.Windows(World) as IWindowMessages;
    public IMatchCommentary? Commentary => null;
    public IReadOnlyDictionary<string, ICommandCharacter> Players => _players;
    public ICommandCharacter? PracticePlayer { get; private set; }
    public GameNetMessage_ReadyServe? currentServiceInfo { get; set; }
    public ServiceInfo? nextServiceInfo => null;
    public float RestDefaultStamina => ConstValue.Instance.f_restDefaultADStamina;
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

    public IMatchSide? RedTeam => null;
    public IMatchSide? BlueTeam => null;
    public bool Is2V2 => false;
    public void OnTouristPoint(bool scorerIsRed) { }
    public void SetNextServiceInfo(ServiceInfo next) { }
}
