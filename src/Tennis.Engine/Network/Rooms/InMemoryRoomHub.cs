using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>
/// A relay-room service in memory for tests, with the hub's rules: random join by expected properties
/// (those the room shows to matchmaking) and player limit, named join-or-create, the first member as master and the longest-staying one
/// promoted when the master leaves, member properties, and every frame of a room fanned out in one
/// order (the sender's echo included). Nothing is delivered until a client is serviced: each client
/// keeps what arrived for it until its <see cref="InMemoryRoomClient.Service"/> (or <see cref="Pump"/>)
/// runs, as the real client delivers in the frame's service step. The clock is shared and settable, so
/// tests can cross its 32-bit wrap.
/// </summary>
public sealed class InMemoryRoomHub
{
    private const int DefaultMaxPlayers = 16;
    private readonly List<InMemoryRoomClient> _clients = new();
    private readonly List<Room> _rooms = new();
    private int _lastRoom;

    /// <summary>The hub's clock in milliseconds.</summary>
    public int ServerTimestamp { get; set; }

    public IReadOnlyList<InMemoryRoomClient> Clients => _clients;

    /// <summary>Names of the rooms open now, oldest first.</summary>
    public IEnumerable<string> RoomNames => _rooms.Select(r => r.Name);

    /// <summary>Advances the clock, wrapping like the real counter.</summary>
    public void Advance(int ms) => ServerTimestamp = unchecked(ServerTimestamp + ms);

    /// <summary>A client bound to <paramref name="userId"/> (as if the backend had signed that user in), not yet connected.</summary>
    public InMemoryRoomClient CreateClient(ulong userId, string nickName = "")
    {
        var c = new InMemoryRoomClient(this, userId) { NickName = nickName };
        _clients.Add(c);
        return c;
    }

    /// <summary>
    /// A client already connected and in the room <paramref name="roomName"/> (created when missing), with
    /// its own arrival delivered; what the other members hear of it waits for their service.
    /// </summary>
    public InMemoryRoomClient JoinNow(ulong userId, string roomName = "room")
    {
        var c = CreateClient(userId);
        c.Connect(new RoomConnectSettings { Server = new Uri("memory://hub") });
        c.Service();
        c.JoinOrCreateRoom(roomName, new RoomOptions());
        c.Service();
        return c;
    }

    /// <summary>Services every client until nothing is waiting anywhere.</summary>
    public void Pump() => InMemoryEnd.PumpAll(_clients, c => c.Service());

    private sealed class Room
    {
        public required string Name { get; init; }
        public int MaxPlayers { get; init; }
        public Dictionary<string, string> Props { get; init; } = new();
        public HashSet<string> Lobby { get; init; } = new();
        public bool Visible { get; init; }
        public bool Open { get; init; }
        public List<Member> Members { get; } = new();
        public int LastActor;
        public int Master;
    }

    private sealed class Member
    {
        public required InMemoryRoomClient Client { get; init; }
        public int Actor { get; init; }
        public string Nick = "";
        public readonly Dictionary<string, string> Props = new();

        public HubMember Describe(bool withProps = true) => new()
        {
            Actor = Actor, User = Client.BoundUser, Nick = Nick, Props = withProps ? new(Props) : null,
        };
    }

    private Member? MemberOf(InMemoryRoomClient c, out Room? room)
    {
        foreach (var r in _rooms)
            foreach (var m in r.Members)
                if (m.Client == c)
                {
                    room = r;
                    return m;
                }
        room = null;
        return null;
    }

    internal void Opened(InMemoryRoomClient c, HubFrame hello)
    {
        if (hello.User != c.BoundUser)
        {
            c.Receive(new HubFrame { Op = HubProtocol.Refused, Code = 401, Reason = "the ticket does not name this user" });
            c.ReceiveClosed("refused");
            return;
        }
        c.Receive(new HubFrame { Op = HubProtocol.Welcome, User = c.BoundUser, Clock = ServerTimestamp, Code = 0 });
    }

    internal void Closed(InMemoryRoomClient c)
    {
        Leave(c, notify: false);
        c.ReceiveClosed("closed");
    }

    internal void Handle(InMemoryRoomClient c, HubFrame f)
    {
        var member = MemberOf(c, out var room);
        switch (f.Op)
        {
            case HubProtocol.JoinRandom:
            {
                var expected = f.Props ?? new Dictionary<string, string>();
                int max = f.MaxPlayers ?? 0;
                var found = member != null ? null : _rooms.FirstOrDefault(r => r.Visible && r.Open && r.Members.Count < r.MaxPlayers
                    && (max == 0 || r.MaxPlayers == max) && expected.All(kv => r.Lobby.Contains(kv.Key) && r.Props.TryGetValue(kv.Key, out var v) && v == kv.Value));
                if (found == null) Fail(c, f.Op, member != null ? "already in a room" : "no match found");
                else Enter(c, found, f);
                break;
            }
            case HubProtocol.Create or HubProtocol.Join or HubProtocol.JoinOrCreate:
            {
                if (member != null)
                {
                    Fail(c, f.Op, "already in a room");
                    break;
                }
                bool create = f.Op != HubProtocol.Join, join = f.Op != HubProtocol.Create;
                var name = string.IsNullOrEmpty(f.Name) ? null : f.Name;
                var existing = name == null ? null : _rooms.FirstOrDefault(r => r.Name == name);
                if (existing != null)
                {
                    if (!join) Fail(c, f.Op, "a room of that name exists");
                    else if (!existing.Open || existing.Members.Count >= existing.MaxPlayers) Fail(c, f.Op, "the room is full or closed");
                    else Enter(c, existing, f);
                }
                else if (!create || (name == null && join)) Fail(c, f.Op, "no room of that name");
                else
                {
                    var r = new Room
                    {
                        Name = name ?? "room-" + ++_lastRoom,
                        MaxPlayers = f.MaxPlayers is > 0 ? f.MaxPlayers.Value : DefaultMaxPlayers,
                        Props = f.Props ?? new(),
                        Lobby = new HashSet<string>(f.LobbyProps ?? new List<string>()),
                        Visible = f.Visible ?? true,
                        Open = f.Open ?? true,
                    };
                    _rooms.Add(r);
                    Enter(c, r, f);
                }
                break;
            }
            case HubProtocol.Leave:
                if (member == null) Fail(c, f.Op, "not in a room");
                else Leave(c, notify: true);
                break;
            case HubProtocol.SetProps when member != null && room != null && f.Props != null:
                foreach (var kv in f.Props) member.Props[kv.Key] = kv.Value;
                Fan(room, new HubFrame { Op = HubProtocol.Props, Sender = new HubMember { Actor = member.Actor, User = c.BoundUser }, Props = new(f.Props) }, null);
                break;
            case HubProtocol.Raise when member != null && room != null:
                Fan(room, new HubFrame
                {
                    Op = HubProtocol.Event,
                    Code = f.Code,
                    Content = f.Content,
                    Sender = new HubMember { Actor = member.Actor, User = c.BoundUser },
                }, f.To == HubProtocol.ToAll ? null : c);
                break;
            case HubProtocol.SetNick when member != null:
                member.Nick = f.Nick ?? "";
                break;
            case HubProtocol.SetProps or HubProtocol.Raise:
                Fail(c, f.Op, "not in a room");
                break;
        }
    }

    private static void Fail(InMemoryRoomClient c, string op, string reason) =>
        c.Receive(new HubFrame { Op = HubProtocol.Failed, Name = op, Reason = reason });

    private static void Enter(InMemoryRoomClient c, Room room, HubFrame f)
    {
        var m = new Member { Client = c, Actor = ++room.LastActor, Nick = c.NickName };
        room.Members.Add(m);
        if (room.Master == 0) room.Master = m.Actor;
        c.Receive(new HubFrame
        {
            Op = HubProtocol.Joined,
            Name = room.Name,
            MaxPlayers = room.MaxPlayers,
            Props = new(room.Props),
            Actor = m.Actor,
            Master = room.Master,
            Members = room.Members.Select(x => x.Describe()).ToList(),
        });
        Fan(room, new HubFrame { Op = HubProtocol.MemberJoined, Sender = m.Describe(), Master = room.Master }, null);
    }

    private void Leave(InMemoryRoomClient c, bool notify)
    {
        var m = MemberOf(c, out var room);
        if (m == null || room == null) return;
        room.Members.Remove(m);
        if (notify) c.Receive(new HubFrame { Op = HubProtocol.Left, Name = room.Name });
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
            return;
        }
        if (room.Master == m.Actor) room.Master = room.Members[0].Actor;
        Fan(room, new HubFrame { Op = HubProtocol.MemberLeft, Sender = m.Describe(withProps: false), Master = room.Master }, null);
    }

    private static void Fan(Room room, HubFrame frame, InMemoryRoomClient? except)
    {
        foreach (var m in room.Members)
            if (m.Client != except) m.Client.Receive(frame);
    }
}

/// <summary>A room client of an <see cref="InMemoryRoomHub"/>: what arrives for it waits until it is serviced.</summary>
public sealed class InMemoryRoomClient : RoomClientBase
{
    private readonly InMemoryRoomHub _hub;
    private readonly InMemoryEnd _end;

    internal InMemoryRoomClient(InMemoryRoomHub hub, ulong boundUser)
    {
        _hub = hub;
        _end = new InMemoryEnd(h => hub.Opened(this, h), f => hub.Handle(this, f), () => hub.Closed(this));
        BoundUser = boundUser;
        Credentials = new HubCredentials(boundUser, "memory");
    }

    /// <summary>The user this client is bound to on the hub.</summary>
    public ulong BoundUser { get; }

    public override int ServerTimestamp => _hub.ServerTimestamp;

    /// <summary>Every custom event this client raised, in order.</summary>
    public List<(byte Code, IReadOnlyDictionary<RoomKey, string> Content, EventReceivers Receivers)> SentEvents { get; } = new();

    /// <summary>Frames waiting for the next service.</summary>
    public int Pending => _end.Count;

    /// <summary>Delivers everything that arrived for this client, in arrival order; returns how much.</summary>
    public int Service() => _end.Drain(Apply, ApplyClosed);

    /// <summary>Queues a custom event as if the hub had relayed it from <paramref name="senderUserId"/>.</summary>
    public void Inject(byte code, IReadOnlyDictionary<RoomKey, string> content, ulong senderUserId, int senderActor = 0) =>
        Receive(new HubFrame
        {
            Op = HubProtocol.Event,
            Code = code,
            Content = RoomContent.ToWire(content),
            Sender = new HubMember { Actor = senderActor, User = senderUserId },
        });

    /// <summary>Cuts the connection as a network failure would: the hub lets the member leave at once.</summary>
    public void Drop() => _end.Drop();

    internal void Receive(HubFrame frame) => _end.Add(frame);

    internal void ReceiveClosed(string reason) => _end.AddClosed(reason);

    protected override void Open(RoomConnectSettings settings, HubFrame hello) => _end.Open(hello);

    protected override void Close() => Drop();

    protected override void Transmit(HubFrame frame)
    {
        if (_end.IsOpen && frame.Op == HubProtocol.Raise && frame.Code is { } code)
            SentEvents.Add(((byte)code, RoomContent.FromWire(frame.Content), frame.To == HubProtocol.ToAll ? EventReceivers.All : EventReceivers.Others));
        _end.Send(frame);
    }
}
