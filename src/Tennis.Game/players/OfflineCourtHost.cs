using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Flow;
using Tennis.Game.Ui;

namespace Tennis.Game.Players;

/// <summary>
/// A court that is not a whole match, as the commands, the score keeper and the clock see it: an offline
/// match of this device (user 1, its own master and main client) with a frame-time clock, a score keeper,
/// no teams, no rests, no windows and no commentary. Demo scenes and the practice modes build on it and
/// give only what they do differently.
/// </summary>
public abstract class OfflineCourtHost : IMatchCommandHost, IScoreMatchHost, IMatchClockHost
{
    private readonly Dictionary<string, ICommandCharacter> _players = new(StringComparer.Ordinal);

    protected OfflineCourtHost(World world)
    {
        World = world;
        Clock = new TimeManager(world, this) { isReleaseVersion = true };
        Score = new ScoreManager(this);
    }

    public World World { get; }

    /// <summary>Lets the commands find <paramref name="character"/> under its in-match id.</summary>
    protected void AddPlayer(ICommandCharacter character) => _players[character.PlayerID] = character;

    // ---- the commands' host ----
    public ulong MyUserId => 1;
    public ulong MasterUserId => 1;
    public bool IsOnlineGame => false;
    public bool IsOnlineControlByAI { get; set; }
    public bool IsMainClient { get; set; } = true;
    public bool IsFriendMatch => false;
    public bool IsTourist => false;
    public virtual bool IsJoyStickControl => true;
    public TimeManager Clock { get; }
    public ScoreManager Score { get; }
    public virtual IWindowMessages? Windows => null;
    public IMatchCommentary? Commentary => null;
    public IReadOnlyDictionary<string, ICommandCharacter> Players => _players;
    public virtual ICommandCharacter? PracticePlayer => null;
    public GameNetMessage_ReadyServe? currentServiceInfo { get; set; }
    public ServiceInfo? nextServiceInfo { get; private set; }
    public virtual float RestDefaultStamina => ConstValue.Instance.f_restDefaultADStamina;
    public IReadOnlyList<float> DrinkStaminas { get; } = Array.Empty<float>();
    public HitTennisInfo? CurrentHitInfo => null;
    public void EnterSideState(bool isRedSide, AIStateKey state, object? datum) { }
    public void AllowAIStateChanges() { }
    public void RestartPointRecording() { }
    public void SetBallScoreHook(Action<Enum_scoreType>? onScore) { }
    public void SetReplayPlayer(IMatchCharacter? player) { }
    public void PlayDrinkAnim(string playerId, bool isBigDrink) { }
    public void PlayMatchMusic() { }
    public void DisableAllTennisSign() { }
    public void OnTouristMeReadySwing() { }
    public bool Controls(ulong userId, string playerId) => true;

    // ---- the score keeper's host ----
    public IMatchSide? RedTeam => null;
    public IMatchSide? BlueTeam => null;
    public bool Is2V2 => false;
    public void OnTouristPoint(bool scorerIsRed) { }
    public void SetNextServiceInfo(ServiceInfo next) => nextServiceInfo = next;

    // ---- the clock's host ----
    public IRelayClock? RelayServerClock => null;
    public string BallDebugText => "";
}
