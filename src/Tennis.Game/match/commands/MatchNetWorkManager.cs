using System.Collections;
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Online;
using Tennis.Game.Players;
using Tennis.Game.Schema;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Commands;

/// <summary>
/// The match command bus: one road for every change of a match. Commands apply themselves when built;
/// the bus records their envelopes and, online, relays them to every room member, the sender included.
/// Relayed texts are queued and applied in the next frame in arrival order; the device's own echo only
/// measures the lag and ends that frame's drain. A recorded match plays back through the same apply path.
/// </summary>
public sealed partial class MatchNetWorkManager : Component
{
    /// <summary>An average lag above this many milliseconds hands the opponents to the AI.</summary>
    public const long LagTakeoverMs = 800;

    /// <summary>How many texts that arrive before any bus exists are kept for the next one.</summary>
    public const int MaxEarlyMessages = 512;

    /// <summary>What the world keeps for its buses: the texts that came before any bus, the room's members.</summary>
    private sealed class WorldInbox
    {
        public readonly Queue<(string Text, ulong Sender)> Early = new();
        public readonly Dictionary<ulong, UserProfileForVS> Users = new();
    }

    private static Queue<(string Text, ulong Sender)> EarlyMessages => GameContext.PerWorld<WorldInbox>().Early;

    private readonly Queue<(string Text, ulong Sender)> _queMessage = new();
    private IMatchCommandHost _host = null!;
    private IMatchRelay? _relay;
    private IRandomSource _random = null!;
    private bool _restServeIssued;
    private bool _pointInPlay;
    private bool _lagTakeoverAnswered;
    private const int MemberLagHistory = 10;
    private readonly Dictionary<ulong, Queue<long>> _memberLags = new();
    private bool _firstServeIssued;
    private bool? _firstServeRed;
    private Action? _stepLeftToMaster;
    // The stamp of the serve start being applied from its envelope, and of the serve in play (0 for a serve
    // started on this device alone): a relayed score report names the serve whose point it ends.
    private long _nextServeStamp, _runningServeStamp;
    // This device relayed its report of the serve in play and awaits the report's copy.
    private bool _ownReportAwaited;

    public static MatchNetWorkManager? Instance => WorldSlot<MatchNetWorkManager>.Current;

    /// <summary>The members of the current room by user id; filled by the room manager when a battle begins.</summary>
    public static Dictionary<ulong, UserProfileForVS> dicAllUsersID => GameContext.PerWorld<WorldInbox>().Users;

    public Dictionary<ulong, ulong> dicusersIDFinishedLoad { get; } = new();
    public RecordInfoForMatch recordInfoForMatch { get; private set; } = new();
    public List<RoomMatchMessage> listReplayMessage { get; private set; } = new();
    public bool isRepaly { get; private set; }

    /// <summary>A rest break is on: from the rest command to the next serve start. Drinks count only then.</summary>
    public bool isInRestBreak { get; private set; }

    /// <summary>A serve start has been applied and no score has ended its point yet.</summary>
    public bool isPointInPlay => _pointInPlay;

    /// <summary>Build switches: release build, own echoes shown to the handlers, lag takeover switched off.</summary>
    public bool isReleaseVersion { get; set; }
    public bool isShowOnlineMyMessage { get; set; }
    public bool isFoceCloseAIOpponentByNetLag { get; set; }

    /// <summary>Match recording is on (the build switch and the user's flag).</summary>
    public bool isRecording { get; set; }

    /// <summary>Applies the character-action commands; set by the characters' side of the match.</summary>
    public ICharacterCommandReceiver? CharacterCommands { get; set; }

    public int QueuedCount => _queMessage.Count;

    /// <summary>
    /// Binds the bus to its match and relay and takes the build switches; texts that arrived before it
    /// existed are queued now.
    /// </summary>
    public void Init(IMatchCommandHost host, IMatchRelay? relay, IRandomSource random, GamePreferences? preferences = null)
    {
        preferences ??= GamePreferences.Instance;
        isReleaseVersion = preferences.isReleaseVersion;
        isShowOnlineMyMessage = preferences.isShowOnlineMyMessage;
        isFoceCloseAIOpponentByNetLag = preferences.isFoceCloseAIOpponentByNetLag;
        _host = host;
        _random = random;
        // The serve row keys are made as the match loads, not at its first toss.
        _ = SingleDigitServeRowKeys.Count;
        ResetKeptCommands();
        if (_relay != null) _relay.Received -= OnRevMessage;
        _relay = relay;
        if (_relay != null) _relay.Received += OnRevMessage;
        var early = World.GetOrAddService(static () => new WorldInbox()).Early;
        lock (early)
        {
            while (early.Count > 0) _queMessage.Enqueue(early.Dequeue());
        }
    }

    protected override void Awake()
    {
        WorldSlot<MatchNetWorkManager>.Take(World, this);
        // The serve after each rest waits on this one, made with the match.
        _delayedServes.Add(NewDelayedServe());
    }

    protected override void OnDestroy()
    {
        if (_relay != null) _relay.Received -= OnRevMessage;
        WorldSlot<MatchNetWorkManager>.Leave(World, this);
    }

    /// <summary>
    /// Entry point for relayed texts: to the live bus, or kept until the next bus is created.
    /// </summary>
    public static void Deliver(string text, ulong sender)
    {
        var bus = Instance;
        if (bus != null && !bus.IsDestroyed)
        {
            bus.OnRevMessage(text, sender);
            return;
        }
        var early = EarlyMessages;
        lock (early)
        {
            if (early.Count >= MaxEarlyMessages) early.Dequeue();
            early.Enqueue((text, sender));
        }
    }

    /// <summary>Drops texts kept for a bus that will not come (the room was left).</summary>
    public static void ClearEarlyMessages()
    {
        var early = EarlyMessages;
        lock (early) early.Clear();
    }

    public bool IsOnlineSend => _host is { IsOnlineGame: true, IsOnlineControlByAI: false } && _relay != null;

    // ---- sending ---------------------------------------------------------------------------------

    /// <summary>Records the envelope when recording is on and, while relayed online, hands it to the room.</summary>
    public void SendMessageToServer(RoomMatchMessage envelope, bool isSendToAll)
    {
        if (isRecording) recordInfoForMatch.ListMatchMessage.Add(envelope);
        if (!IsOnlineSend) return;
        _relay!.SendToClient(new RelaySendPara(MatchEnvelope.ToText(envelope), isSendToAll ? RelayRecvType.All : RelayRecvType.Others));
    }

    /// <summary>Envelopes are read only when the match records its commands or sends them online.</summary>
    private bool SendsEnvelopes => isRecording || IsOnlineSend;

    private Action<Enum_scoreType>? _scoreHook;
    private IMatchCommandHost? _scoreHookHost;

    /// <summary>The ball's score hook a serve start sets: the point is scored with the match's hit record then (one hook kept per match).</summary>
    internal Action<Enum_scoreType> ScoreHookFor(IMatchCommandHost host)
    {
        if (_scoreHook == null || !ReferenceEquals(_scoreHookHost, host))
        {
            _scoreHook = MakeScoreHook(host);
            _scoreHookHost = host;
        }
        return _scoreHook;
    }

    // Apart from the asking method, whose every call would otherwise make the closure's object.
    private Action<Enum_scoreType> MakeScoreHook(IMatchCommandHost host) => type => SendMessage_Score(type, host.CurrentHitInfo);

    private void Send(GameNetMessage_Base command)
    {
        // Offline and not recording, no one reads the envelope: only its random draw is made, so the
        // match's random sequence is the one it has when the envelope is built.
        if (!SendsEnvelopes)
        {
            MatchEnvelope.DrawRandNum(_random);
            return;
        }
        SendMessageToServer(command.GetNetWorkMessage(_random), true);
    }

    /// <summary>
    /// Starts a serve, after <paramref name="delayTime"/> seconds of game time when it is not 0. Offline (or
    /// AI-controlled) it applies at once; relayed online it applies everywhere when its copy arrives.
    /// </summary>
    public void SendSystemMessage_Service(bool isFirstTimeService, ICommandCharacter servicePlayer, ICommandCharacter receivePlayer,
        bool isLeftSide, bool isAfterRest, float delayTime)
    {
        if (isRepaly)
        {
            Log.Debug("record playback: only recorded serves start");
            return;
        }
        if (delayTime != 0f)
        {
            DelayServe(isFirstTimeService, servicePlayer, receivePlayer, isLeftSide, isAfterRest, delayTime);
            return;
        }
        bool apply = !_host.IsOnlineGame || _host.IsOnlineControlByAI;
        // The serve's envelope is built in Send from the fields as they are now, so starting the kept command again later changes no queued message.
        if (_serve == null || !_serve.IsFor(_host)) _serve = new GameNetMessage_ReadyServe(_host, this);
        _serve.Start(isFirstTimeService, servicePlayer, receivePlayer, isLeftSide, apply, isAfterRest);
        Send(_serve);
    }

    private GameNetMessage_ReadyServe? _serve;
    private long _serveSerial;

    /// <summary>The serial of the next serve start of this match.</summary>
    internal long NextServeSerial() => ++_serveSerial;

    /// <summary>A serve started after a wait: its own start's fields and a kept delayed call, used again once it has run.</summary>
    private sealed class DelayedServe
    {
        public bool First, Left, AfterRest;
        public ICommandCharacter Server = null!, Receiver = null!;
        public DelayedCall Call = null!;
    }

    // Each pending wait keeps its own serve, as a routine started for each would.
    private readonly List<DelayedServe> _delayedServes = new(1);

    private void DelayServe(bool first, ICommandCharacter server, ICommandCharacter receiver, bool left, bool afterRest, float delay)
    {
        DelayedServe? serve = null;
        foreach (var s in _delayedServes)
            if (!s.Call.IsPending) { serve = s; break; }
        if (serve == null) _delayedServes.Add(serve = NewDelayedServe());
        (serve.First, serve.Server, serve.Receiver, serve.Left, serve.AfterRest) = (first, server, receiver, left, afterRest);
        serve.Call.Start(delay);
    }

    private DelayedServe NewDelayedServe()
    {
        var serve = new DelayedServe();
        serve.Call = new DelayedCall(this, () => SendSystemMessage_Service(serve.First, serve.Server, serve.Receiver, serve.Left, serve.AfterRest, 0f));
        return serve;
    }

    /// <summary>The serve after a rest, issued once per rest however often "ready" arrives.</summary>
    internal void ServeAfterRest(bool first, ICommandCharacter server, ICommandCharacter receiver, bool left, float delay)
    {
        if (_restServeIssued) return;
        _restServeIssued = true;
        SendSystemMessage_Service(first, server, receiver, left, true, delay);
    }

    internal void BeginRest()
    {
        _stepLeftToMaster = null;
        _restServeIssued = false;
        _pointInPlay = false;
        isInRestBreak = true;
    }

    /// <summary>A serve start was applied: its point is open for one score, and any rest is over.</summary>
    internal void OnServeApplied()
    {
        _runningServeStamp = _nextServeStamp;
        _nextServeStamp = 0;
        _ownReportAwaited = false;
        _stepLeftToMaster = null;
        _firstServeIssued = true;
        _pointInPlay = true;
        isInRestBreak = false;
        MakeKeptCommands();
    }

    /// <summary>True the first time the first serve is started on this device; false ever after.</summary>
    internal bool TakeFirstServe()
    {
        if (_firstServeIssued) return false;
        _firstServeIssued = true;
        return true;
    }

    /// <summary>
    /// A member leaves the step that opens the next point (its serve, or the rest before it) to the main
    /// client and keeps it here until a serve or a rest is applied: a lag takeover that makes this device
    /// the main client in between takes it, since the main client's own step will not reach it any more.
    /// </summary>
    internal void LeaveToMaster(Action step) => _stepLeftToMaster = step;

    /// <summary>The step this device left to the main client and still awaits, once; null when none.</summary>
    internal Action? TakeStepLeftToMaster()
    {
        var step = _stepLeftToMaster;
        _stepLeftToMaster = null;
        return step;
    }

    /// <summary>Remembers the drawn first server of a loaded report, for a start that no longer waits on the others.</summary>
    internal void NoteFirstServeSide(bool isRedTeamServe) => _firstServeRed ??= isRedTeamServe;

    /// <summary>The drawn first server once a loaded report was seen and the first serve is not started yet; null otherwise.</summary>
    internal bool? PendingFirstServeSide => _firstServeIssued ? null : _firstServeRed;

    /// <summary>
    /// This device's own measure of a member's lag, in milliseconds: the mean over the member's last
    /// envelopes of how long each took from the stamp it was sent with to its arrival here; 0 before any.
    /// </summary>
    public long MeasuredLagOf(ulong user)
    {
        if (!_memberLags.TryGetValue(user, out var lags) || lags.Count == 0) return 0;
        long sum = 0;
        foreach (long l in lags) sum += l;
        return sum / lags.Count;
    }

    private void MeasureMemberLag(ulong sender, RoomMatchMessage env)
    {
        if (!IsOnlineSend || sender == 0 || sender == _host.MyUserId) return;
        long lag = Math.Max(0, RelayClock.Difference(_host.Clock.GetServeTimeMillSecond(), env.LocalServeMillTime));
        if (!_memberLags.TryGetValue(sender, out var lags)) _memberLags[sender] = lags = new Queue<long>();
        lags.Enqueue(lag);
        if (lags.Count > MemberLagHistory) lags.Dequeue();
    }

    /// <summary>True the first time the main client answers a member's lag request; false ever after.</summary>
    internal bool TakeLagTakeoverAnswer()
    {
        if (_lagTakeoverAnswered) return false;
        _lagTakeoverAnswered = true;
        return true;
    }

    public void SendSystemMessage_FinishedLoadResources(bool isRedTeamServe, ulong userID) =>
        Send(new GameNetMessage_FinishedLoadedResources(_host, this, isRedTeamServe, userID));

    public void SendSystemMessage_FinishedReplay(ulong userID) => Send(new GameNetMessage_FinishedReplay(_host, userID));

    /// <summary>Asks every device to hand the remote characters to the AI; nothing once that happened.</summary>
    public void SendSystemMessage_RequestAIContorlForLag(ulong userID, long lag)
    {
        if (_host.IsOnlineControlByAI) return;
        Send(new GameNetMessage_RequestAIControlForLag(_host, this, userID, lag, isMessage: false));
    }

    public void SendSystemMessage_StartPracticeMachine(ICommandCharacter player) =>
        Send(new GameNetMessage_ReadyStartPracticeTennisMachine(_host, player));

    /// <summary>A rest break: every character's stamina after the default rest, in table order.</summary>
    public void SendSystemMessage_HaveRest()
    {
        if (isRepaly)
        {
            Log.Debug("record playback: only recorded rests start");
            return;
        }
        if (!SendsEnvelopes)
        {
            // No one keeps a rest, a drink or a ready report: with no envelope to build, they apply without a command object.
            // The match's own table is walked without an enumerator object.
            if (_host.Players is Dictionary<string, ICommandCharacter> table)
                foreach (var p in table.Values) SetRestStamina(p);
            else
                foreach (var p in _host.Players.Values) SetRestStamina(p);
            GameNetMessage_HaveRest.Open(_host, this);
            MatchEnvelope.DrawRandNum(_random);
            return;
        }
        var list = _host.Players.Values.Select(p => new NetMessage_Drink
        {
            PlayerID = p.PlayerID,
            TargetStamina = MatchPayloads.RestTargetStamina(p.f_CurrentStaminaFull, _host.RestDefaultStamina, p.f_maxStaminaFull),
        });
        Send(new GameNetMessage_HaveRest(_host, this, list));
    }

    // The rest's window payloads, kept and written again for each drink and ready report.
    private readonly object?[] _drinkPayload = [null, 0f];
    internal readonly object?[] RestReadyPayload = [null];

    private void SetRestStamina(ICommandCharacter p) =>
        GameNetMessage_HaveRest.SetRestStamina(_host, p.PlayerID, MatchPayloads.RestTargetStamina(p.f_CurrentStaminaFull, _host.RestDefaultStamina, p.f_maxStaminaFull));

    /// <summary>A drink of a local character during a rest break; nothing outside one.</summary>
    public void SendSystemMessage_Drink(ICommandCharacter player, int drinkID)
    {
        if (IsPlaybackRefusal("drink", player.PlayerID)) return;
        if (!isInRestBreak)
        {
            Log.Warn($"drink {drinkID} of character {player.PlayerID} outside a rest break: not taken");
            return;
        }
        var target = MatchPayloads.DrinkTargetStamina(player.f_CurrentStaminaFull, _host.DrinkStaminas, drinkID, player.f_maxStaminaFull);
        if (target == null)
        {
            Log.Warn($"drink {drinkID} is not on the drink list");
            return;
        }
        if (!SendsEnvelopes)
        {
            GameNetMessage_Drink.Apply(_host, player, drinkID, target.Value, _drinkPayload);
            MatchEnvelope.DrawRandNum(_random);
            return;
        }
        Send(new GameNetMessage_Drink(_host, player, drinkID, target.Value));
    }

    /// <summary>
    /// The stamina a drink from another device (or the record) leaves: only during a rest, for a drink on
    /// the list that the character has not taken yet in this rest, clamped to the stamina scale; null
    /// (logged) otherwise.
    /// </summary>
    private float? ReceivedDrinkTarget(ICommandCharacter drinker, NetMessage_Drink d)
    {
        string? refusal =
            !isInRestBreak ? "outside a rest break"
            : d.DrinkID < 0 || d.DrinkID >= _host.DrinkStaminas.Count ? $"drink id {d.DrinkID} is not on the list"
            : drinker.isDrinked ? "the character has drunk in this rest already"
            : !float.IsFinite(d.TargetStamina) ? $"target stamina {d.TargetStamina} is not a number"
            : null;
        if (refusal != null)
        {
            Log.Warn($"drink {d.DrinkID} of character {drinker.PlayerID} ignored: {refusal}");
            return null;
        }
        // The stamina a drink gives is the drink table's, worked out here as the sender did; the target
        // the payload names is not taken (another device could name any figure).
        var target = MatchPayloads.DrinkTargetStamina(drinker.f_CurrentStaminaFull, _host.DrinkStaminas, d.DrinkID, drinker.f_maxStaminaFull);
        if (target is { } t && Math.Abs(t - d.TargetStamina) > 0.5f)
            Log.Warn($"drink {d.DrinkID} of character {drinker.PlayerID} named the stamina {d.TargetStamina}; the drink table gives {t}");
        return target;
    }

    public void SendSystemMessage_ReadyForRest(ICommandCharacter player)
    {
        if (IsPlaybackRefusal("ready after the rest", player.PlayerID)) return;
        if (!SendsEnvelopes)
        {
            GameNetMessage_ReadyForRest.Apply(_host, this, player);
            MatchEnvelope.DrawRandNum(_random);
            return;
        }
        Send(new GameNetMessage_ReadyForRest(_host, this, player));
    }

    /// <summary>
    /// Reports a point this device saw, unless another device controls the player concerned: a serve,
    /// fault or out by a network-driven hitter is theirs to report, and so is a winner against a side
    /// whose every player is network-driven.
    /// </summary>
    public void SendMessage_Score(Enum_scoreType scoreType, HitTennisInfo? record)
    {
        if (record is not { } hit)
        {
            Log.Warn($"score {scoreType} without a hit record");
            return;
        }
        if (LeftToAnotherDevice(scoreType, hit.currentHitPlayer)) return;
        Report(scoreType, hit);
    }

    /// <summary>
    /// Reports a point the match called itself: the ball was still in play a while after its flight ended,
    /// so no ball event will end the point. Under lag the devices' views of a rally can part (each sees its
    /// own character hit last, so each leaves the winner it sees to the other device): online the room's
    /// master therefore reports such a point whoever it falls to, and the other devices report it only as
    /// <see cref="SendMessage_Score"/> would.
    /// </summary>
    public void SendMessage_CalledScore(Enum_scoreType scoreType, HitTennisInfo? record)
    {
        if (record is not { } hit || !IsOnlineSend || _host.MyUserId != _host.MasterUserId)
        {
            if (record is { } seen && IsOnlineSend && LeftToAnotherDevice(scoreType, seen.currentHitPlayer))
                Log.Info($"called {scoreType} here; the room's master reports the point");
            SendMessage_Score(scoreType, record);
            return;
        }
        Report(scoreType, hit);
    }

    private bool LeftToAnotherDevice(Enum_scoreType scoreType, ICommandCharacter? hitter) => scoreType switch
    {
        Enum_scoreType.ServiceLet or Enum_scoreType.ServiceFault or Enum_scoreType.ServiceScore
            or Enum_scoreType.SwingOut or Enum_scoreType.SwingDontCrossNets => hitter?.controlType == enum_controlType.netWork,
        Enum_scoreType.SwingScore => hitter != null && OpponentsAllRelayed(_host.Players, hitter.isRedTeam),
        _ => false,
    };

    /// <summary>
    /// Offline (or played locally after a lag takeover) the point ends here at once. Relayed online it ends
    /// when the report comes back through the room, on this device as on every other: the room relays to
    /// every member in one order, so two devices whose views of the rally parted both count the first
    /// report of the serve that the relay carried, and drop the rest. The device reports the point once.
    /// </summary>
    private void Report(Enum_scoreType scoreType, HitTennisInfo hit)
    {
        if (!IsOnlineSend)
        {
            _pointInPlay = false;
            if (!SendsEnvelopes)
            {
                // No one keeps a score command: with no envelope to build, the score applies without one.
                GameNetMessage_Score.Apply(_host, scoreType, hit.currentHitPlayer, hit.lastHitPlayer);
                MatchEnvelope.DrawRandNum(_random);
                return;
            }
            Send(new GameNetMessage_Score(_host, scoreType, hit));
            return;
        }
        var report = new GameNetMessage_Score(_host, scoreType, hit, apply: false) { serveStamp = _runningServeStamp };
        // Every device takes or refuses a report by the same rule, so a report the others would refuse is not
        // made (and this device's hook stays on).
        if (ScoreReportRule.Refusal(_host, _host.MyUserId, (NetMessage_Score)report.GetForNetWork()) is { } why)
        {
            Log.Warn($"score {scoreType} not reported: {why}");
            return;
        }
        _host.SetBallScoreHook(null);
        _ownReportAwaited = true;
        Send(report);
    }

    /// <summary>The side opposite <paramref name="redTeam"/> has characters and all are played on the peer's device.</summary>
    private static bool OpponentsAllRelayed(IReadOnlyDictionary<string, ICommandCharacter> players, bool redTeam)
    {
        bool any = false;
        // The match's own dictionary is walked without an enumerator object (a score asks at every point).
        if (players is Dictionary<string, ICommandCharacter> own)
        {
            foreach (var p in own.Values)
                if (!Relayed(p, redTeam, ref any)) return false;
            return any;
        }
        foreach (var p in players.Values)
            if (!Relayed(p, redTeam, ref any)) return false;
        return any;
    }

    // False for an opponent of redTeam's side played on this device; an opponent played elsewhere sets any.
    private static bool Relayed(ICommandCharacter p, bool redTeam, ref bool any)
    {
        if (p.isRedTeam == redTeam) return true;
        if (p.controlType != enum_controlType.netWork) return false;
        any = true;
        return true;
    }

    // ---- receiving -------------------------------------------------------------------------------

    /// <summary>Queues a relayed text; <paramref name="sender"/> is the member the relay reports.</summary>
    public void OnRevMessage(string text, ulong sender)
    {
        if (!isReleaseVersion && MatchEnvelope.TryFromText(text, out var env))
        {
            if (isRecording) recordInfoForMatch.ListMatchMessage.Add(env);
            if (env.MessageID != MessageIDForMatch.Move)
                Log.Debug($"OnRevMessage: {env.MessageID} time:{_host?.Clock.f_realTimeElapseForMatch ?? 0f}");
        }
        _queMessage.Enqueue((text, sender));
    }

    protected override void Update()
    {
        if (_host == null) return;
        Drain();
    }

    /// <summary>Applies the queued envelopes in arrival order until the queue is empty or an own echo ends the frame.</summary>
    public void Drain()
    {
        while (_queMessage.Count > 0)
        {
            var (text, sender) = _queMessage.Dequeue();
            if (!MatchEnvelope.TryFromText(text, out var env)) continue;
            var info = MatchCommandTable.Get(env.MessageID);
            if (info?.IsHandled != true)
            {
                Log.Debug($"envelope {env.MessageID} ignored");
                continue;
            }
            if (!MatchEnvelope.TryDecodePayload(env, out var payload)) continue;

            var ctx = new EnvelopeContext(sender, _host.MyUserId, _host.MasterUserId, _host.Controls);
            var (verdict, reason) = MatchEnvelopeCheck.Check(env, payload, ctx);
            if (verdict == EnvelopeVerdict.OwnEcho)
            {
                // Only the copy of the report this device made counts here, not whatever else comes back in its name.
                if (payload is NetMessage_Score own && _ownReportAwaited)
                {
                    _ownReportAwaited = false;
                    if (ScoreReportRule.Refusal(_host, sender, own) is { } why) Log.Warn($"score refused: {why}");
                    else TakeScore(env, own);
                }
                if (isShowOnlineMyMessage) continue; // the handlers skip own envelopes; no lag is measured
                ProbeLag(env);
                return;
            }
            if (verdict == EnvelopeVerdict.Refuse)
            {
                Log.Warn($"envelope refused: {reason}");
                continue;
            }
            MeasureMemberLag(sender, env);
            if (payload is NetMessage_Score score)
            {
                if (ScoreReportRule.Refusal(_host, sender, score) is { } why) Log.Warn($"score refused: {why}");
                else TakeScore(env, score);
                continue;
            }
            UpdateMessage(env, payload);
        }
    }

    /// <summary>A relayed report, this device's own included, ends the point of the serve it names when that serve is in play.</summary>
    private void TakeScore(RoomMatchMessage env, NetMessage_Score score)
    {
        if (score.ServeStamp != 0 && score.ServeStamp != _runningServeStamp)
        {
            Log.Warn($"score {score.ScoreType} dropped: it ends the point of an earlier serve");
            return;
        }
        UpdateMessage(env, score);
    }

    private void ProbeLag(RoomMatchMessage echo)
    {
        // Handed to the AI, the match no longer relays and its clock reads the device's UTC, while the
        // echoes still in flight carry relay stamps: the mean lag stays as it stood at the takeover.
        if (_host.IsOnlineGame && _host.IsOnlineControlByAI) return;
        var clock = _host.Clock;
        long now = clock.GetServeTimeMillSecond();
        long lag = IsOnlineSend ? RelayClock.Difference(now, echo.LocalServeMillTime) : now - echo.LocalServeMillTime;
        clock.UpdateLag(lag);
        _host.Windows?.SendMessageToWindow(MatchCommandWindows.Match, WndMessaeID.UIOnlineMatch_RefreshNetworkLag, clock.l_lastLag);
        long average = clock.GetAverageLag();
        if (_host.IsFriendMatch) return;
        if (average > LagTakeoverMs && !isFoceCloseAIOpponentByNetLag)
            SendSystemMessage_RequestAIContorlForLag(_host.MyUserId, average);
    }

    /// <summary>Rebuilds the command of a decoded envelope and applies it (relayed or recorded).</summary>
    public void UpdateMessage(RoomMatchMessage env, IMessage payload)
    {
        if (env.MessageID == MessageIDForMatch.ReadyServe) _host.Clock.SetServeTimeForMatchStartOnline(env.LocalServeMillTime);
        ICommandCharacter? P(string id)
        {
            if (_host.Players.TryGetValue(id, out var p)) return p;
            Log.Warn($"{env.MessageID} names character '{id}', which this match does not have");
            return null;
        }
        switch (payload)
        {
            case NetMessage_FinishedLoadResources f:
                _ = new GameNetMessage_FinishedLoadedResources(_host, this, f.IsRedTeamServe, f.UserID) { IsFromNetwork = true };
                break;
            case NetMessage_FinishedReplay r:
                _ = new GameNetMessage_FinishedReplay(_host, r.UserID) { IsFromNetwork = true };
                break;
            case NetMessage_ReadyService s when env.MessageID == MessageIDForMatch.StartPracticeMachine:
                if (_host.PracticePlayer is { } practising)
                    _ = new GameNetMessage_ReadyStartPracticeTennisMachine(_host, practising) { IsFromNetwork = true };
                else Log.Warn("ball-machine start outside ball-machine practice");
                break;
            case NetMessage_ReadyService s:
                if (P(s.PlayerServiceID) is { } server && P(s.PlayerReceiveID) is { } receiver)
                {
                    _nextServeStamp = env.LocalServeMillTime;
                    _ = new GameNetMessage_ReadyServe(_host, this, s.IsFirestServe, server, receiver, s.IsLeftSide, true, s.IsHaveRest) { IsFromNetwork = true };
                }
                break;
            case NetMessage_Score sc:
                // Every device that saw the point may report it (both players of the losing side report
                // a winner): the first report of a serve counts, any other is dropped.
                if (!_pointInPlay)
                {
                    Log.Warn($"score {sc.ScoreType} dropped: no serve is in play or its point was scored");
                    break;
                }
                _pointInPlay = false;
                var hitter = P(sc.HitPlayerID);
                var last = string.IsNullOrEmpty(sc.LastHitPlayerID) ? null : P(sc.LastHitPlayerID);
                _ = new GameNetMessage_Score(_host, sc.ScoreType, new HitTennisInfo(hitter, last, sc.CurrentSwingType, sc.LastSwingType, sc.IHitCount)) { IsFromNetwork = true };
                break;
            case NetMessage_HaveRest h:
                _ = new GameNetMessage_HaveRest(_host, this, h.ListPlayers) { IsFromNetwork = true };
                break;
            case NetMessage_Drink d:
                if (P(d.PlayerID) is { } drinker && ReceivedDrinkTarget(drinker, d) is { } target)
                    _ = new GameNetMessage_Drink(_host, drinker, d.DrinkID, target) { IsFromNetwork = true };
                break;
            case NetMessage_readyForRest rr:
                if (P(rr.PlayerID) is { } ready) _ = new GameNetMessage_ReadyForRest(_host, this, ready) { IsFromNetwork = true };
                break;
            case NetMessage_RequestAIControlForLag l:
                _ = new GameNetMessage_RequestAIControlForLag(_host, this, l.UserID, l.Lag, isMessage: true) { IsFromNetwork = true };
                break;
            default:
                if (CharacterActionNumbers.Refusal(payload) is { } bad) Log.Warn($"character action {env.MessageID} refused: {bad}");
                else if (CharacterCommands == null) Log.Warn($"no handler for character action {env.MessageID}");
                else CharacterCommands.Apply(env, payload);
                break;
        }
    }

    // ---- recording and playback ------------------------------------------------------------------

    /// <summary>Fills the record's header just before the record is written.</summary>
    public void InitRecordMatch(MatchSettleResult descriptor, IEnumerable<CurrentPlayerInfoOnServe> red, IEnumerable<CurrentPlayerInfoOnServe> blue)
    {
        recordInfoForMatch.SceneID = descriptor.SceneID;
        recordInfoForMatch.Matchresult = descriptor;
        recordInfoForMatch.IsRedPlayerService = descriptor.IsRedService;
        recordInfoForMatch.ListRedPlayers.Add(red);
        recordInfoForMatch.ListBluePlayers.Add(blue);
    }

    /// <summary>Starts playing back a recorded match's envelopes by their match time.</summary>
    public void SetRecordMatch(IEnumerable<RoomMatchMessage> envelopes)
    {
        listReplayMessage = envelopes as List<RoomMatchMessage> ?? envelopes.ToList();
        isRepaly = true;
    }

    protected override void FixedUpdate()
    {
        if (_host == null || !isRepaly) return;
        PlaybackStep();
    }

    /// <summary>Applies, in recorded order, every envelope whose stamp the match clock has passed.</summary>
    public void PlaybackStep()
    {
        float now = _host.Clock.f_realTimeElapseForMatch;
        while (listReplayMessage.Count > 0 && now > listReplayMessage[0].RealTime)
        {
            var env = listReplayMessage[0];
            listReplayMessage.RemoveAt(0);
            if (isShowOnlineMyMessage && env.UserID == _host.MyUserId
                && env.MessageID is not (MessageIDForMatch.ReadyServe or MessageIDForMatch.RequestAicontrolForLag)) continue;
            if (MatchCommandTable.Get(env.MessageID)?.IsHandled != true) continue;
            if (MatchEnvelope.TryDecodePayload(env, out var payload)) UpdateMessage(env, payload);
        }
    }
}
