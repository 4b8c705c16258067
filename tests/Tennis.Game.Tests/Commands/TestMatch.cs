/*
 * Provides a small match that tests can run without a court or windows, around the real command
 * bus, clock and score keeper. The constructor creates characters and sides first, then the
 * headless host, clock and score keeper, and hands the match to the bus last, since the bus works
 * through it. Frame then drives everything: it delivers what the relay holds and steps the host,
 * whose components advance the clock. Effects meant for windows and animations end up as text in
 * Journal, where tests can look for them.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Support;

namespace Tennis.Game.Tests.Commands;

/// <summary>A match character with the fields the commands and the score keeper read.</summary>
internal sealed class TestCharacter : ICommandCharacter
{
    public TestCharacter(string id, bool red, enum_controlType control)
    {
        PlayerID = id;
        isRedTeam = red;
        controlType = control;
    }

    public string PlayerID { get; }
    public bool isRedTeam { get; }
    /// <summary>
    /// Settable because a takeover changes it during a match, from netWork to control on the device
    /// itself.
    /// </summary>
    public enum_controlType controlType { get; set; }
    public IMatchSide? Side { get; set; }
    public IMatchCharacter? Teammate { get; set; }
    public ServiceInfo? ReadyService { get; private set; }
    public Enum_SkillType? LastHitSkillType => null;
    /// <summary>
    /// The starting 700 and the ceiling of 1000 below are what the tests' sums rest on: 700 + 150
    /// for a rest + 100 for a drink = 950.
    /// </summary>
    public float f_CurrentStaminaFull { get; set; } = 700f;
    public float f_maxStaminaFull { get; set; } = 1000f;
    public float Stamina { get; private set; } = 700f;
    public bool isDrinked { get; private set; }
    public bool isReadyedForRest { get; private set; }

    /// <summary>
    /// Stores the target as given, in both fields and without a cap, so a limit of 1000 seen in a
    /// test was applied by the caller.
    /// </summary>
    public void SetStaminaForRest(float target)
    {
        Stamina = target;
        f_CurrentStaminaFull = target;
    }

    public void SetDrinked(bool drinked) => isDrinked = drinked;
    public void SetReadyForRest(bool ready) => isReadyedForRest = ready;
    public void SetReadyService(ServiceInfo serve) => ReadyService = serve;
    public override string ToString() => $"P{PlayerID}";
}

internal sealed class TestSide(bool red) : IMatchSide
{
    public bool isRedTeam { get; } = red;
    public IMatchCharacter? aiBaseLinePlayer { get; set; }
    public List<string> States { get; } = new();
    /// <summary>
    /// Keeps only the state's name; the flag is dropped.
    /// </summary>
    public void EnterDeadBallState(AIStateKey state, bool datum) => States.Add(state.ToString());
}

/// <summary>Advances the match clock once per frame, as the match manager does.</summary>
internal sealed class ClockDriver : Component
{
    public TimeManager? Clock { get; set; }
    /// <summary>
    /// Does nothing until a clock has been set, which happens just after the component is added.
    /// </summary>
    protected override void Update() => Clock?.UpdateForRealElapseTimeForMatch();
}

/// <summary>
/// A small match around the real bus, clock and score keeper: characters "1" (red) and "3" (blue), plus
/// "2" and "4" in doubles. Everything the commands send to windows, brains and the court is journaled.
/// </summary>
internal sealed class TestMatch : IMatchCommandHost, IScoreMatchHost, IMatchClockHost, IWindowMessages, IRelayClock
{
    private readonly Dictionary<string, TestCharacter> _players = new();
    /// <summary>
    /// Maps a user id to the characters that user controls. It may name characters that the match
    /// lacks, such as "2" in singles.
    /// </summary>
    private readonly Dictionary<ulong, string[]> _seats;
    /// <summary>
    /// Set while a ball can still score and null otherwise; the bus installs and removes it through
    /// SetBallScoreHook.
    /// </summary>
    private Action<Enum_scoreType>? _scoreHook;

    public TestMatch(ulong me, ulong master, bool online, RoomRelay? relay,
        Dictionary<ulong, string[]>? seats = null, bool doubles = false, float frame = 0.02f, World? world = null)
    {
        MyUserId = me;
        MasterUserId = master;
        IsOnlineGame = online;
        // An offline match has no master to wait for, so it is always its own main client; online
        // only the master starts as one.
        IsMainClient = !online || me == master;
        Relay = relay;
        // Without seats the local user holds all four ids, which suits both singles and doubles.
        _seats = seats ?? new() { [me] = new[] { "1", "2", "3", "4" } };
        foreach (var id in doubles ? new[] { "1", "2", "3", "4" } : new[] { "1", "3" })
        {
            bool red = id is "1" or "2";
            bool mine = _seats.TryGetValue(me, out var s) && s.Contains(id);
            // Offline, red is played locally and blue by the AI, whatever the seats say. Online
            // the seat decides: with "3" seated here, "3" is local and "1" comes from the network.
            var c = new TestCharacter(id, red, !online ? (red ? enum_controlType.localByPlayer : enum_controlType.ai)
                : mine ? enum_controlType.localByPlayer : enum_controlType.netWork);
            _players[id] = c;
        }
        RedTeam = new TestSide(true) { aiBaseLinePlayer = _players["1"] };
        BlueTeam = new TestSide(false) { aiBaseLinePlayer = _players["3"] };
        // Sides are linked after the loop because a side needs its base line player, and that
        // character must exist first.
        foreach (var c in _players.Values) c.Side = c.isRedTeam ? RedTeam : BlueTeam;
        if (doubles)
        {
            _players["1"].Teammate = _players["2"];
            _players["2"].Teammate = _players["1"];
            _players["3"].Teammate = _players["4"];
            _players["4"].Teammate = _players["3"];
        }

        // Seeding with the user id gives each device a random sequence of its own that repeats
        // from run to run; the bus gets the next seed, so it does not mirror the world's.
        Host = new HeadlessHost(world ?? new World(new SeededRandom(me)), frame);
        Clock = new TimeManager(Host.World, this) { isReleaseVersion = true };
        Score = new ScoreManager(this, this);
        var root = Host.World.CreateObject("MatchManager");
        root.AddComponent<ClockDriver>().Clock = Clock;
        Bus = root.AddComponent<MatchNetWorkManager>();
        // By now players, sides, clock and score keeper are in place, so the bus can use the match
        // from the start.
        Bus.Init(this, relay, new SeededRandom(me + 1));
        Bus.isReleaseVersion = true;
    }

    public HeadlessHost Host { get; }
    public MatchNetWorkManager Bus { get; }
    public RoomRelay? Relay { get; }
    /// <summary>
    /// Throws for an id that is not in the match, for instance "2" in singles.
    /// </summary>
    public TestCharacter this[string id] => _players[id];

    public List<string> Journal { get; } = new();

    // ---- IMatchCommandHost ----
    public ulong MyUserId { get; }
    public ulong MasterUserId { get; }
    public bool IsOnlineGame { get; }
    public bool IsOnlineControlByAI { get; set; }
    public bool IsMainClient { get; set; }
    public bool IsFriendMatch { get; set; }
    public bool IsTourist => false;
    public bool IsJoyStickControl => true;
    public TimeManager Clock { get; }
    public ScoreManager Score { get; }
    public IWindowMessages? Windows => this;
    public IMatchCommentary? Commentary => null;
    /// <summary>
    /// Builds a new dictionary on each read, but with the same character objects, so changes to a
    /// character are seen everywhere.
    /// </summary>
    public IReadOnlyDictionary<string, ICommandCharacter> Players =>
        _players.ToDictionary(kv => kv.Key, kv => (ICommandCharacter)kv.Value);
    public ICommandCharacter? PracticePlayer => null;
    public GameNetMessage_ReadyServe? currentServiceInfo { get; set; }
    public ServiceInfo? nextServiceInfo { get; private set; }
    public float RestDefaultStamina => 150f;
    /// <summary>
    /// The drink's id is the index: 0 gives 100, 1 gives 200 and 2 gives 300.
    /// </summary>
    public IReadOnlyList<float> DrinkStaminas { get; } = new[] { 100f, 200f, 300f };
    public HitTennisInfo? CurrentHitInfo { get; set; }
    public bool HasScoreHook => _scoreHook != null;

    public void EnterSideState(bool isRedSide, AIStateKey state, object? datum) => Journal.Add($"side {(isRedSide ? "red" : "blue")} {(int)state}");
    public void AllowAIStateChanges() { }
    public void RestartPointRecording() { }
    public void SetBallScoreHook(Action<Enum_scoreType>? onScore) => _scoreHook = onScore;
    public void SetReplayPlayer(IMatchCharacter? player) => Journal.Add($"focus {player?.PlayerID}");
    public void PlayDrinkAnim(string playerId, bool isBigDrink) => Journal.Add($"drink anim {playerId} {isBigDrink}");
    public void PlayMatchMusic() => Journal.Add("music");
    public void DisableAllTennisSign() { }
    public void OnTouristMeReadySwing() { }
    /// <summary>
    /// An unknown user controls nothing, so the answer is false instead of an exception.
    /// </summary>
    public bool Controls(ulong userId, string playerId) => _seats.TryGetValue(userId, out var s) && s.Contains(playerId);

    /// <summary>The ball reports a point (as its score event would).</summary>
    public void BallScores(Enum_scoreType type) => _scoreHook?.Invoke(type);

    /// <summary>The match calls the point itself, as it does for a ball left in play after its flight ended.</summary>
    public void CallsPoint(Enum_scoreType type)
    {
        // Without a hook the point has already been decided, so calling it again is skipped.
        if (_scoreHook != null) Bus.SendMessage_CalledScore(type, CurrentHitInfo);
    }

    /// <summary>While true, the frames leave what the relay holds for this device undelivered (a slow downlink).</summary>
    public bool HoldsDeliveries { get; set; }

    // ---- IScoreMatchHost ----
    public IMatchSide? RedTeam { get; }
    public IMatchSide? BlueTeam { get; }
    public bool Is2V2 => _players.Count == 4;
    public void OnTouristPoint(bool scorerIsRed) { }
    public void SetNextServiceInfo(ServiceInfo next) => nextServiceInfo = next;

    // ---- IMatchClockHost ----
    public IRelayClock? RelayServerClock => Relay == null ? null : this;
    public string BallDebugText => "";
    /// <summary>
    /// Runs behind the relay's clock by the lag: at 5000 with a lag of 900 this device reads 4100.
    /// Unchecked lets the integer wrap around instead of throwing.
    /// </summary>
    public int ServerTimestamp => unchecked((Relay?.ServerTimestamp ?? 0) - LagMs);

    /// <summary>A slow network: this device's envelopes reach the others this many milliseconds after they leave.</summary>
    public int LagMs { get; set; }

    // ---- IWindowMessages ----
    public object? SendMessageToWindow(string windowKey, WndMessaeID id, params object?[] data)
    {
        // Drops the folder and extension of the window's key and adds the arguments, joined by
        // commas, only if there are some.
        Journal.Add($"{Path.GetFileNameWithoutExtension(windowKey)} {id}{(data.Length > 0 ? " " + string.Join(",", data) : "")}");
        return null;
    }

    public void SendMessageToAllWindow(WndMessaeID id, params object?[] data) => Journal.Add($"all {id}");

    /// <summary>Runs frames; first delivers what the relay holds (the room client's per-frame service).</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // Delivery comes before the step, so what has arrived is there when the components
            // update. While deliveries are held the step still runs, so the match goes on and the
            // envelopes pile up.
            if (!HoldsDeliveries) Relay?.Service();
            Host.Step();
        }
    }
}
