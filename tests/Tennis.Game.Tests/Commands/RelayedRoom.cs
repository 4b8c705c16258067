using System.Runtime.CompilerServices;
using System.Text;
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Support;

namespace Tennis.Game.Tests.Commands;

/// <summary>The character actions the bus hands over, with the actor its envelope and its payload name.</summary>
internal sealed class RecordingCharacterCommands : ICharacterCommandReceiver
{
    public List<(string EnvelopeActor, string? PayloadActor, IMessage Payload)> Applied { get; } = new();

    public bool Apply(RoomMatchMessage envelope, IMessage payload)
    {
        Applied.Add((envelope.PlayerID, MatchCommandTable.ActorOf(payload), payload));
        return true;
    }
}

/// <summary>
/// A relayed online room of two members (the master drives red "1", the other member blue "3") or four
/// (adding red "2" and blue "4"), one device per member on the in-memory relay. The rogue is the member
/// that drives blue "3" in singles and blue "4" in doubles; forged envelopes go into the relay under its
/// name, past its own bus. A member without any character can be heard too.
/// </summary>
internal sealed class RelayedRoom
{
    public const ulong Master = 20, Third = 30, Other = 40, Fourth = 50, Outsider = 60;

    private readonly List<TestMatch> _devices = new();
    private readonly SeededRandom _stamps = new(3);

    public RelayedRoom(bool doubles, bool friendMatch = false, bool rogueHasDevice = true)
    {
        Doubles = doubles;
        Seats = doubles
            ? new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Third] = new[] { "2" }, [Other] = new[] { "3" }, [Fourth] = new[] { "4" } }
            : new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Other] = new[] { "3" } };
        foreach (var user in Seats.Keys)
        {
            var relay = new RoomRelay(Relay.JoinNow(user));
            if (user == RogueId) RogueRelay = relay;
            if (user == RogueId && !rogueHasDevice) continue;
            var device = new TestMatch(user, Master, online: true, relay, Seats, doubles) { IsFriendMatch = friendMatch };
            device.Bus.CharacterCommands = new RecordingCharacterCommands();
            _devices.Add(device);
        }
        OutsiderRelay = new RoomRelay(Relay.JoinNow(Outsider));
    }

    public InMemoryRoomHub Relay { get; } = new();
    public Dictionary<ulong, string[]> Seats { get; }
    public bool Doubles { get; }
    public IReadOnlyList<TestMatch> Devices => _devices;
    public TestMatch MasterDevice => _devices[0];
    public ulong RogueId => Doubles ? Fourth : Other;
    public string RogueCharacter => Doubles ? "4" : "3";
    public RoomRelay RogueRelay { get; } = null!;
    public RoomRelay OutsiderRelay { get; }
    public string[] CharacterIds => Doubles ? new[] { "1", "2", "3", "4" } : new[] { "1", "3" };

    public TestMatch Device(ulong user) => _devices.Single(d => d.MyUserId == user);

    public static RecordingCharacterCommands Actions(TestMatch device) => (RecordingCharacterCommands)device.Bus.CharacterCommands!;

    /// <summary>Runs frames on every device, each delivering what the relay holds for it first.</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
            foreach (var d in _devices) d.Frame();
    }

    /// <summary>Relays an envelope from <paramref name="from"/> with the user id and actor a forger writes into it.</summary>
    public void Forge(RoomRelay from, MessageIDForMatch id, IMessage payload, ulong? envelopeUser = null, string? envelopeActor = null)
    {
        var env = MatchEnvelope.Build(id, payload, envelopeUser ?? from.UserId, MatchCommandTable.ActorOf(payload), Relay.ServerTimestamp, 0f, _stamps);
        if (envelopeActor != null) env.PlayerID = envelopeActor;
        from.SendToClient(new RelaySendPara(MatchEnvelope.ToText(env), RelayRecvType.All));
    }

    public void Forge(MessageIDForMatch id, IMessage payload, ulong? envelopeUser = null, string? envelopeActor = null) =>
        Forge(RogueRelay, id, payload, envelopeUser, envelopeActor);

    /// <summary>The master starts a first serve of red "1" to blue "3"; every device applies it.</summary>
    public void StartServe()
    {
        MasterDevice.Bus.SendSystemMessage_Service(true, MasterDevice["1"], MasterDevice["3"], false, false, 0f);
        Frame(3);
    }

    /// <summary>The master starts a rest break; every device applies it.</summary>
    public void StartRest()
    {
        MasterDevice.Bus.SendSystemMessage_HaveRest();
        Frame(3);
    }

    /// <summary>The ball of the current serve ends the same way on every device; each device's hook reports it or not.</summary>
    public void BallScores(Enum_scoreType type, string hitter, string? lastHitter)
    {
        foreach (var d in _devices)
        {
            d.CurrentHitInfo = new HitTennisInfo(d[hitter], lastHitter == null ? null : d[lastHitter], Enum_SwingType.Flat, Enum_SwingType.Flat, 3);
            d.BallScores(type);
        }
        Frame(4);
    }

    /// <summary>Envelopes of <paramref name="id"/> the devices' buses have relayed.</summary>
    public int SentBy(MessageIDForMatch id, TestMatch device) =>
        device.Relay!.Sent.Count(s => MatchEnvelope.TryFromText(s.Msg, out var e) && e.MessageID == id);

    /// <summary>Everything a command can change on a device, as text.</summary>
    public string State(TestMatch d)
    {
        var s = d.Score;
        var b = new StringBuilder();
        b.Append($"points {s.i_redTurnScore}-{s.i_blueTurnScore} games {s.i_redBigScore}-{s.i_blueBigScore} ");
        b.Append($"aces {s.i_redACEAmmount}-{s.i_blueACEAmmount} double faults {s.i_redDoubleFault}-{s.i_blueDoubleFault} ");
        b.Append($"server {s.servicePlayer?.PlayerID} first {s.isFirstTimeService} current {Serve(d.currentServiceInfo)} next {d.nextServiceInfo} ");
        b.Append($"ai {d.IsOnlineControlByAI} main {d.IsMainClient} rest {d.Bus.isInRestBreak} in play {d.Bus.isPointInPlay} hook {d.HasScoreHook} ");
        b.Append($"loaded {d.Bus.dicusersIDFinishedLoad.Count} actions {Actions(d).Applied.Count} ");
        // The rogue's relay also carries what it forges.
        b.Append($"sent {(d.MyUserId == RogueId ? "-" : d.Relay!.Sent.Count.ToString())} ");
        foreach (var id in CharacterIds)
        {
            var c = d[id];
            b.Append($"[{id} {c.Stamina}/{c.f_CurrentStaminaFull} drank {c.isDrinked} ready {c.isReadyedForRest} {c.controlType}] ");
        }
        b.Append(string.Join(";", d.Journal.Where(j => !j.Contains(nameof(WndMessaeID.UIOnlineMatch_RefreshNetworkLag)))));
        return b.ToString();
    }

    public string[] States() => _devices.Select(State).ToArray();

    /// <summary>Fills the room members' list of every device's world with the seated users, as the room manager does.</summary>
    public void SeatMembers()
    {
        foreach (var d in _devices)
        {
            using var _ = d.Host.World.Enter();
            foreach (var u in Seats.Keys) MatchNetWorkManager.dicAllUsersID[u] = new UserProfileForVS();
        }
    }

    private static string Serve(GameNetMessage_ReadyServe? serve) => serve == null
        ? "none"
        : $"{serve.servicePlayer.PlayerID}>{serve.receivePlayer.PlayerID} first {serve.isFirstTimeService} #{RuntimeHelpers.GetHashCode(serve)}";
}
