using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Players;
using Tennis.Game.Schema;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Commands;

/// <summary>End of a point or a serve: unhooks the ball, scores it and focuses the replay.</summary>
public sealed class GameNetMessage_Score : GameNetMessage_Base
{
    /// <summary>
    /// The end of a point or a serve; built with <paramref name="apply"/> false it is only the report a
    /// device relays, applied when its relayed copy arrives.
    /// </summary>
    public GameNetMessage_Score(IMatchCommandHost host, Enum_scoreType scoreType, HitTennisInfo hit, bool apply = true) : base(host)
    {
        this.scoreType = scoreType;
        currentHitPlayer = hit.currentHitPlayer;
        lastHitPlayer = hit.lastHitPlayer;
        currentSwingType = hit.currentSwingType;
        lastSwingType = hit.lastSwingType;
        i_hitCount = hit.i_hitCount;
        if (!apply) return;
        Apply(host, scoreType, currentHitPlayer, lastHitPlayer);
    }

    /// <summary>What a score command does, for a score that needs no command object (no envelope is built).</summary>
    internal static void Apply(IMatchCommandHost host, Enum_scoreType scoreType, ICommandCharacter? currentHitPlayer, ICommandCharacter? lastHitPlayer)
    {
        host.SetBallScoreHook(null);
        var server = host.currentServiceInfo?.servicePlayer;
        IMatchCharacter? focus = scoreType switch
        {
            Enum_scoreType.ServiceFault => currentHitPlayer,
            Enum_scoreType.ServiceScore => server,
            Enum_scoreType.SwingOut or Enum_scoreType.SwingDontCrossNets => FirstPlayerOpposing(host, currentHitPlayer),
            Enum_scoreType.SwingScore => currentHitPlayer,
            _ => null,
        };
        if (scoreType is Enum_scoreType.ServiceLet or Enum_scoreType.ServiceFault or Enum_scoreType.ServiceScore
            or Enum_scoreType.SwingOut or Enum_scoreType.SwingDontCrossNets or Enum_scoreType.SwingScore)
        {
            host.Score.ApplyScore(scoreType, currentHitPlayer, lastHitPlayer);
            if (focus != null) host.SetReplayPlayer(focus);
        }
        else Log.Warn($"score command of type {scoreType} scores nothing");
    }

    public Enum_scoreType scoreType { get; }
    public ICommandCharacter? currentHitPlayer { get; }
    public ICommandCharacter? lastHitPlayer { get; }
    public Enum_SwingType currentSwingType { get; }
    public Enum_SwingType lastSwingType { get; }
    public int i_hitCount { get; }

    /// <summary>The stamp of the serve start whose point this ends (0 when the serve was started here alone).</summary>
    public long serveStamp { get; init; }

    public override MessageIDForMatch MessageId => MessageIDForMatch.Score;

    public override IMessage GetForNetWork() =>
        MatchPayloads.Score(currentHitPlayer?.PlayerID ?? "", lastHitPlayer?.PlayerID, currentSwingType, lastSwingType, scoreType, i_hitCount, serveStamp);

    /// <summary>The first player of the side that does not include <paramref name="hitter"/>.</summary>
    internal static ICommandCharacter? FirstPlayerOpposing(IMatchCommandHost host, ICommandCharacter? hitter)
    {
        if (hitter == null) return null;
        return host.Players.GetValueOrDefault(hitter.isRedTeam ? "3" : "1");
    }
}

/// <summary>
/// A device reports its match loaded; the main client starts the first serve when all have. Each member
/// counts once: a repeated report changes nothing.
/// </summary>
public sealed class GameNetMessage_FinishedLoadedResources : GameNetMessage_Base
{
    public GameNetMessage_FinishedLoadedResources(IMatchCommandHost host, MatchNetWorkManager bus, bool isRedTeamServe, ulong userID) : base(host)
    {
        this.isRedTeamServe = isRedTeamServe;
        l_userID = userID;
        if (!bus.dicusersIDFinishedLoad.TryAdd(userID, userID))
        {
            Log.Debug($"user {userID} reported its match loaded again: ignored");
            return;
        }
        bus.NoteFirstServeSide(isRedTeamServe);
        // Once the match is played locally (a lag takeover before the start) nobody else's report is awaited.
        if (!host.IsOnlineControlByAI && MatchNetWorkManager.dicAllUsersID.Count != bus.dicusersIDFinishedLoad.Count) return;
        if (!host.IsMainClient) return;
        ServeFirst(host, bus, isRedTeamServe);
    }

    /// <summary>The main client starts the match's first serve, once.</summary>
    internal static void ServeFirst(IMatchCommandHost host, MatchNetWorkManager bus, bool isRedTeamServe)
    {
        if (!bus.TakeFirstServe()) return;
        var serving = host.Players.GetValueOrDefault(isRedTeamServe ? "1" : "3");
        var receiving = host.Players.GetValueOrDefault(isRedTeamServe ? "3" : "1");
        if (serving == null || receiving == null)
        {
            Log.Error("all members loaded but the match has no first players to serve");
            return;
        }
        host.PlayMatchMusic();
        bus.SendSystemMessage_Service(true, serving, receiving, false, false, 0f);
    }

    public bool isRedTeamServe { get; }
    public ulong l_userID { get; }
    public override MessageIDForMatch MessageId => MessageIDForMatch.FinishedLoad;
    public override IMessage GetForNetWork() => MatchPayloads.FinishedLoad(l_userID, isRedTeamServe);
}

/// <summary>The point replay is over: closes the replay window on every device.</summary>
public sealed class GameNetMessage_FinishedReplay : GameNetMessage_Base
{
    public GameNetMessage_FinishedReplay(IMatchCommandHost host, ulong userID) : base(host)
    {
        l_userID = userID;
        host.Windows?.SendMessageToWindow(MatchCommandWindows.Replay, WndMessaeID.UIReplay_Close);
    }

    public ulong l_userID { get; }
    public override MessageIDForMatch MessageId => MessageIDForMatch.FinishedReplay;
    public override IMessage GetForNetWork() => MatchPayloads.FinishedReplay(l_userID);
}

/// <summary>A rest break: every listed character gets its rest stamina and the rest view opens.</summary>
public sealed class GameNetMessage_HaveRest : GameNetMessage_Base
{
    public GameNetMessage_HaveRest(IMatchCommandHost host, MatchNetWorkManager? bus, IEnumerable<NetMessage_Drink> list) : base(host)
    {
        listPlayers = list.ToList();
        foreach (var entry in listPlayers) SetRestStamina(host, entry.PlayerID, entry.TargetStamina);
        Open(host, bus);
    }

    /// <summary>One listed character's rest stamina; an unknown character or a stamina off the scale is ignored with a log line.</summary>
    internal static void SetRestStamina(IMatchCommandHost host, string playerId, float stamina)
    {
        if (!host.Players.TryGetValue(playerId, out var p)) Log.Warn($"rest entry for unknown character '{playerId}' ignored");
        else if (MatchPayloads.StaminaOnScale(stamina, p.f_maxStaminaFull) is { } target) p.SetStaminaForRest(target);
        else Log.Warn($"rest entry for character {playerId} with stamina {stamina} ignored");
    }

    /// <summary>The rest begins and its view opens, once every listed stamina is set.</summary>
    internal static void Open(IMatchCommandHost host, MatchNetWorkManager? bus)
    {
        bus?.BeginRest();
        host.Windows?.SendMessageToWindow(MatchCommandWindows.Match, WndMessaeID.UIMatch_ShowDrinkPanel);
    }

    public IReadOnlyList<NetMessage_Drink> listPlayers { get; }
    public override MessageIDForMatch MessageId => MessageIDForMatch.HaveRest;
    public override IMessage GetForNetWork()
    {
        var m = new NetMessage_HaveRest();
        m.ListPlayers.Add(listPlayers.Select(d => d.Clone()));
        return m;
    }
}

/// <summary>A character drinks during the rest.</summary>
public sealed class GameNetMessage_Drink : GameNetMessage_Base
{
    public GameNetMessage_Drink(IMatchCommandHost host, ICommandCharacter player, int drinkID, float targetStamina) : base(host)
    {
        drinkPlayer = player;
        this.drinkID = drinkID;
        f_targetStamina = targetStamina;
        Apply(host, player, drinkID, targetStamina);
    }

    /// <summary>Applies the drink; <paramref name="kept"/>, when given, is the window payload (id, boxed stamina) written again for it.</summary>
    internal static void Apply(IMatchCommandHost host, ICommandCharacter player, int drinkID, float targetStamina, object?[]? kept = null)
    {
        player.SetDrinked(true);
        player.SetStaminaForRest(targetStamina);
        host.PlayDrinkAnim(player.PlayerID, drinkID != 0);
        if (kept == null)
        {
            host.Windows.SendIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_DrinkForStamina, player.PlayerID, targetStamina);
            return;
        }
        kept[0] = player.PlayerID;
        System.Runtime.CompilerServices.Unsafe.Unbox<float>(kept[1]!) = targetStamina;
        host.Windows.SendKeptIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_DrinkForStamina, kept);
    }

    public ICommandCharacter drinkPlayer { get; }
    public int drinkID { get; }
    public float f_targetStamina { get; }
    protected override string? ActorId => drinkPlayer.PlayerID;
    public override MessageIDForMatch MessageId => MessageIDForMatch.Drink;
    public override IMessage GetForNetWork() => MatchPayloads.Drink(drinkPlayer.PlayerID, drinkID, f_targetStamina);
}

/// <summary>
/// A character is ready to play on after the rest. When all are, the main client starts the next serve
/// 2 s later, once per rest: a repeated report changes nothing.
/// </summary>
public sealed class GameNetMessage_ReadyForRest : GameNetMessage_Base
{
    public const float ServeDelayAfterRest = 2f;

    public GameNetMessage_ReadyForRest(IMatchCommandHost host, MatchNetWorkManager? bus, ICommandCharacter player) : base(host)
    {
        matchPlayer = player;
        Apply(host, bus, player);
    }

    internal static void Apply(IMatchCommandHost host, MatchNetWorkManager? bus, ICommandCharacter player)
    {
        if (player.isReadyedForRest)
        {
            Log.Debug($"character {player.PlayerID} was already ready after the rest");
            return;
        }
        player.SetReadyForRest(true);
        if (bus == null) host.Windows.SendIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_RestReady, player.PlayerID);
        else
        {
            bus.RestReadyPayload[0] = player.PlayerID;
            host.Windows.SendKeptIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_RestReady, bus.RestReadyPayload);
        }
        if (bus == null || !AllReady(host.Players)) return;
        if (host.nextServiceInfo is not { } next)
        {
            Log.Error("every character is ready after the rest but no next serve is known");
            return;
        }
        if (next.servicePlayer is not ICommandCharacter server || next.receivePlayer is not ICommandCharacter receiver) return;
        if (host.IsMainClient) bus.ServeAfterRest(next.isFirstTimeService, server, receiver, next.isLeftSide, ServeDelayAfterRest);
        else LeaveServeToMaster(bus, next.isFirstTimeService, server, receiver, next.isLeftSide);
    }

    // A step of its own: its closure is made only when the serve is left to the main client.
    private static void LeaveServeToMaster(MatchNetWorkManager bus, bool first, ICommandCharacter server, ICommandCharacter receiver, bool left) =>
        bus.LeaveToMaster(() => bus.ServeAfterRest(first, server, receiver, left, ServeDelayAfterRest));

    private static bool AllReady(IReadOnlyDictionary<string, ICommandCharacter> players)
    {
        // The match's own table is walked without an enumerator object.
        if (players is Dictionary<string, ICommandCharacter> table)
        {
            foreach (var p in table.Values)
                if (!p.isReadyedForRest) return false;
            return true;
        }
        foreach (var p in players.Values)
            if (!p.isReadyedForRest) return false;
        return true;
    }

    public ICommandCharacter matchPlayer { get; }
    protected override string? ActorId => matchPlayer.PlayerID;
    public override MessageIDForMatch MessageId => MessageIDForMatch.ReadyForHaveRest;
    public override IMessage GetForNetWork() => MatchPayloads.ReadyAfterRest(matchPlayer.PlayerID);
}

/// <summary>
/// Hands the network-driven characters to the AI because of lag, once per match and never in a friend
/// match. A request in the master's name switches this device to local play; a member's request whose
/// measured lag is above the takeover limit is answered by the main client, once, with one of its own.
/// </summary>
public sealed class GameNetMessage_RequestAIControlForLag : GameNetMessage_Base
{
    public GameNetMessage_RequestAIControlForLag(IMatchCommandHost host, MatchNetWorkManager? bus, ulong userID, long lag, bool isMessage) : base(host)
    {
        l_userID = userID;
        l_lag = lag;
        Log.Info($"lag takeover request for user {userID}, lag {lag} ms");
        if (!isMessage) return;
        if (host.IsFriendMatch)
        {
            Log.Warn($"lag takeover request of user {userID} refused: a friend match is never handed to the AI");
            return;
        }
        if (host.IsOnlineControlByAI)
        {
            Log.Debug("lag takeover request ignored: the match is already played locally");
            return;
        }
        if (userID == host.MasterUserId)
        {
            host.IsOnlineControlByAI = true;
            host.IsMainClient = true;
            foreach (var p in host.Players.Values)
                if (p.controlType == enum_controlType.netWork) p.controlType = enum_controlType.ai;
            // A takeover before the first serve: the reports still awaited will not be applied any more,
            // so this device starts the match itself. Between two points likewise: a member whose point
            // was over before the takeover left the next serve (or the rest) to the master, which now
            // plays on by itself.
            if (bus?.PendingFirstServeSide is bool red) GameNetMessage_FinishedLoadedResources.ServeFirst(host, bus, red);
            else bus?.TakeStepLeftToMaster()?.Invoke();
        }
        else if (host.IsMainClient && bus != null)
        {
            // A claim alone takes nobody's character: the lag this device measures on the member's own
            // envelopes must be above the limit too.
            long measured = bus.MeasuredLagOf(userID);
            if (lag <= MatchNetWorkManager.LagTakeoverMs)
                Log.Warn($"lag takeover request of user {userID} refused: {lag} ms is within the limit");
            else if (measured <= MatchNetWorkManager.LagTakeoverMs)
                Log.Warn($"lag takeover request of user {userID} refused: it claims {lag} ms, its envelopes arrive here {measured} ms after they were sent");
            else if (bus.TakeLagTakeoverAnswer())
                bus.SendSystemMessage_RequestAIContorlForLag(host.MyUserId, host.Clock.l_lastLag);
            else
                Log.Debug($"lag takeover request of user {userID}: already answered");
        }
    }

    public ulong l_userID { get; }
    public long l_lag { get; }
    public override MessageIDForMatch MessageId => MessageIDForMatch.RequestAicontrolForLag;
    public override IMessage GetForNetWork() => MatchPayloads.LagTakeover(l_userID, l_lag);
}

/// <summary>Starts the ball machine of practice for the practising player.</summary>
public sealed class GameNetMessage_ReadyStartPracticeTennisMachine : GameNetMessage_Base
{
    public GameNetMessage_ReadyStartPracticeTennisMachine(IMatchCommandHost host, ICommandCharacter player) : base(host)
    {
        myPlayer = player;
        host.EnterSideState(player.isRedTeam, AIStateKey.Team_PracticeMachineReceive, this);
        host.Windows?.SendMessageToWindow(MatchCommandWindows.Loading, WndMessaeID.UILoading_DestroyItSelf);
    }

    public ICommandCharacter myPlayer { get; }
    public override MessageIDForMatch MessageId => MessageIDForMatch.StartPracticeMachine;
    public override IMessage GetForNetWork() => MatchPayloads.PracticeMachineStart(myPlayer.PlayerID);
}
