/*
 * Relays frames between hub connections that share a room. Received picks an operation by the
 * frame's Op: joins, creates and leaves run under _gate and then the room's lock, while
 * properties, events and nicknames take the room's lock alone. ConnectionState, kept in the
 * connection's State, links a connection to its Room and Member; those two links change only with
 * both locks held. Opened must have run before Received or Closed, since both cast that state.
 * Refusals go back to the sender through RelayHub.Fail, and what the members should see goes out
 * through Fan.
 */
using Microsoft.Extensions.Logging;
using Tennis.Hub;

namespace Tennis.Server;

/// <summary>
/// Relay rooms: random join by expected properties (only those the room shows to matchmaking) and player limit, named join-or-create, member
/// properties, custom events fanned out in one order to every member (the sender's echo included), and
/// a master the hub picks (the first member) and promotes (the longest-staying member) when it leaves.
/// Each room has its own lock, which orders its frames, so every member sees them in the same order
/// and rooms never wait for one another; the list of rooms has one more, taken first by whatever
/// makes, finds or ends a room (joins and leaves), never by the frames that flow inside a room.
/// </summary>
internal sealed class RoomService : IHubService
{
    private readonly RelayHub _hub;
    /// <summary>
    /// Guards _rooms, _order and _lastRoom. Where both locks are needed this one is taken first and
    /// the room's second; code that holds a room's lock must not ask for this one, or two threads
    /// could wait on each other for good.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The same rooms as _rooms, in order of creation, so that random joins fill the oldest
    /// matching room first. A room must be added to and removed from both together.
    /// </summary>
    private readonly List<Room> _order = new();
    private int _lastRoom;

    public RoomService(RelayHub hub) => _hub = hub;

    /// <summary>
    /// A room's name for the log: a friend room is named room name + "_" + password, so only the part
    /// before the first "_" is written (the password is never logged).
    /// </summary>
    internal static string LoggedName(string name) => name.IndexOf('_') is var cut and >= 0 ? name[..cut] + "_…" : name;

    /// <summary>
    /// The init-only values are fixed once the room is made; Members, LastActor and MasterActor
    /// change under a lock on the Room object itself.
    /// </summary>
    private sealed class Room
    {
        public required string Name { get; init; }
        public int MaxPlayers { get; init; }
        public Dictionary<string, string> Props { get; init; } = new();

        /// <summary>Names of the properties random matchmaking may compare; the others never match.</summary>
        public HashSet<string> Lobby { get; init; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Only random matchmaking looks at this: a hidden room can still be joined by name.
        /// </summary>
        public bool Visible { get; init; } = true;
        /// <summary>
        /// Checked by random and named joins, but not for the creator, who enters directly. A room
        /// created with false therefore admits its creator and nobody after.
        /// </summary>
        public bool Open { get; init; } = true;
        public List<Member> Members { get; } = new();
        /// <summary>
        /// Last actor number given out. It only grows, so a number is not reused within the room:
        /// after 1 and 2 joined and 2 left, the next member is 3.
        /// </summary>
        public int LastActor { get; set; }
        /// <summary>
        /// Actor number of the master; 0 means none yet, which works because actor numbers start at
        /// 1.
        /// </summary>
        public int MasterActor { get; set; }
        /// <summary>
        /// A MaxPlayers of 0 or less means no limit. Members changes only under _gate as well as
        /// the room's lock, so the join paths may read this holding _gate alone.
        /// </summary>
        public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;
    }

    private sealed class Member
    {
        public required HubConnection Connection { get; init; }
        public int Actor { get; init; }
        public string Nick { get; set; } = "";
        public Dictionary<string, string> Props { get; } = new(StringComparer.Ordinal);
        public HubMember Describe(bool withProps = true) => new()
        {
            Actor = Actor,
            User = Connection.User,
            Nick = Nick,
            Props = withProps ? new Dictionary<string, string>(Props) : null,
        };
    }

    private sealed class ConnectionState
    {
        public string Nick = "";
        public Room? Room;
        public Member? Member;
    }

    /// <summary>Rooms open now (for tests and logs).</summary>
    public int RoomCount
    {
        get
        {
            lock (_gate) return _rooms.Count;
        }
    }

    public void Opened(HubConnection c, HubFrame hello, HubFrame welcome)
    {
        c.State = new ConnectionState { Nick = Clip(hello.Nick) };
        c.Send(welcome);
    }

    public void Closed(HubConnection c)
    {
        // Does nothing more if the connection already left its room. The leaver gets no Left frame
        // here, as its connection is over.
        lock (_gate) LeaveLocked(c, (ConnectionState)c.State!, notifyLeaver: false);
    }

    public void Received(HubConnection c, HubFrame f)
    {
        // A connection's frames are handled one after another, so its own state needs no lock.
        var s = (ConnectionState)c.State!;
        switch (f.Op)
        {
            case HubProtocol.JoinRandom:
                lock (_gate) JoinRandom(c, s, f);
                break;
            case HubProtocol.Create:
                lock (_gate) CreateOrJoin(c, s, f, create: true, join: false);
                break;
            case HubProtocol.Join:
                lock (_gate) CreateOrJoin(c, s, f, create: false, join: true);
                break;
            case HubProtocol.JoinOrCreate:
                lock (_gate) CreateOrJoin(c, s, f, create: true, join: true);
                break;
            case HubProtocol.Leave:
                if (s.Room == null) RelayHub.Fail(c, f.Op, "not in a room");
                else lock (_gate) LeaveLocked(c, s, notifyLeaver: true);
                break;
            case HubProtocol.SetProps:
                InRoom(c, s, f, SetProps);
                break;
            case HubProtocol.Raise:
                InRoom(c, s, f, Raise);
                break;
            // A frame without a nickname fails this guard and falls to the default case, so it is
            // answered as an unknown operation.
            case HubProtocol.SetNick when f.Nick != null:
                if (s.Room is { } room)
                {
                    // Another connection's join may be reading this member's Nick through Describe
                    // under the same lock. Nothing is fanned out: the others see the new name in
                    // the next frame that describes the member.
                    lock (room)
                    {
                        s.Nick = Clip(f.Nick);
                        if (s.Member != null) s.Member.Nick = s.Nick;
                    }
                }
                else s.Nick = Clip(f.Nick);
                break;
            default:
                c.Send(new HubFrame { Op = HubProtocol.Error, Reason = "unknown operation" });
                break;
        }
    }

    /// <summary>Runs an operation inside the sender's room under that room's lock alone.</summary>
    private static void InRoom(HubConnection c, ConnectionState s, HubFrame f, Action<HubConnection, ConnectionState, HubFrame> op)
    {
        var room = s.Room;
        if (room == null)
        {
            RelayHub.Fail(c, f.Op, "not in a room");
            return;
        }
        lock (room) op(c, s, f);
    }

    private void JoinRandom(HubConnection c, ConnectionState s, HubFrame f)
    {
        if (s.Room != null)
        {
            RelayHub.Fail(c, f.Op, "already in a room");
            return;
        }
        var expected = f.Props ?? new Dictionary<string, string>();
        int max = f.MaxPlayers ?? 0;
        // Takes the first fit in creation order. A max of 0 accepts a room of any size, otherwise
        // the size must be equal, not just large enough; with no expected properties any visible,
        // open room with space will do. A property the room holds but does not list in Lobby
        // counts as a mismatch.
        var room = _order.FirstOrDefault(r => r.Visible && r.Open && !r.IsFull
            && (max == 0 || r.MaxPlayers == max)
            && expected.All(kv => r.Lobby.Contains(kv.Key) && r.Props.TryGetValue(kv.Key, out var v) && v == kv.Value));
        if (room == null)
        {
            RelayHub.Fail(c, f.Op, "no match found");
            return;
        }
        Enter(c, s, room);
    }

    private void CreateOrJoin(HubConnection c, ConnectionState s, HubFrame f, bool create, bool join)
    {
        if (s.Room != null)
        {
            RelayHub.Fail(c, f.Op, "already in a room");
            return;
        }
        string? name = f.Name;
        if (string.IsNullOrEmpty(name))
        {
            // Only a plain create may leave the name out; join-or-create needs one, because its
            // join flag is set.
            if (join)
            {
                RelayHub.Fail(c, f.Op, "a room name is needed");
                return;
            }
            // Clients may pick names of this form themselves, so taken ones are skipped: after 4,
            // if "room-5" exists, the new room is "room-6".
            do name = "room-" + (++_lastRoom).ToString(System.Globalization.CultureInfo.InvariantCulture);
            while (_rooms.ContainsKey(name));
        }
        else if (!RelayHub.IsName(name))
        {
            RelayHub.Fail(c, f.Op, "room name too long");
            return;
        }

        if (_rooms.TryGetValue(name, out var existing))
        {
            if (!join) RelayHub.Fail(c, f.Op, "a room of that name exists");
            else if (!existing.Open || existing.IsFull) RelayHub.Fail(c, f.Op, "the room is full or closed");
            else Enter(c, s, existing);
            return;
        }
        if (!create)
        {
            RelayHub.Fail(c, f.Op, "no room of that name");
            return;
        }
        int max = f.MaxPlayers ?? 0;
        // Out-of-range sizes are replaced rather than refused. With a setting of 16, a request for
        // 4 gives 4, while 0, none, -1 and 40 give 16.
        if (max < 0 || max > _hub.Settings.MaxRoomPlayers) max = _hub.Settings.MaxRoomPlayers;
        if (!ValidProps(f.Props, out var props) || f.LobbyProps is { Count: > HubProtocol.MaxProperties } || f.LobbyProps?.Any(n => !RelayHub.IsName(n)) == true)
        {
            RelayHub.Fail(c, f.Op, "bad room properties");
            return;
        }
        var room = new Room
        {
            Name = name,
            MaxPlayers = max == 0 ? _hub.Settings.MaxRoomPlayers : max,
            Props = props,
            Lobby = new HashSet<string>(f.LobbyProps ?? new List<string>(), StringComparer.Ordinal),
            Visible = f.Visible ?? true,
            Open = f.Open ?? true,
        };
        // Registered only after the checks above, so a refused create leaves no room behind. The
        // room is empty until Enter below, but _gate is held throughout, so no other join or count
        // sees it that way.
        _rooms[name] = room;
        _order.Add(room);
        _hub.Log.LogInformation("room {Room} created by user {User} for {Max} players", LoggedName(name), c.User, room.MaxPlayers);
        Enter(c, s, room);
    }

    private static void Enter(HubConnection c, ConnectionState s, Room room)
    {
        lock (room) EnterLocked(c, s, room);
    }

    private static void EnterLocked(HubConnection c, ConnectionState s, Room room)
    {
        var m = new Member { Connection = c, Actor = ++room.LastActor, Nick = s.Nick };
        room.Members.Add(m);
        if (room.MasterActor == 0) room.MasterActor = m.Actor;
        s.Room = room;
        s.Member = m;
        // Sent before the fan-out so that the newcomer learns its own actor number and the member
        // list first. The list already includes it, and it then also receives its own
        // MemberJoined.
        c.Send(new HubFrame
        {
            Op = HubProtocol.Joined,
            Name = room.Name,
            MaxPlayers = room.MaxPlayers,
            Props = new Dictionary<string, string>(room.Props),
            Actor = m.Actor,
            Master = room.MasterActor,
            Members = room.Members.Select(x => x.Describe()).ToList(),
        });
        Fan(room, new HubFrame { Op = HubProtocol.MemberJoined, Sender = m.Describe(), Master = room.MasterActor }, except: null);
    }

    private void LeaveLocked(HubConnection c, ConnectionState s, bool notifyLeaver)
    {
        var room = s.Room;
        var m = s.Member;
        if (room == null || m == null) return;
        lock (room) LeaveRoomLocked(c, s, room, m, notifyLeaver);
    }

    private void LeaveRoomLocked(HubConnection c, ConnectionState s, Room room, Member m, bool notifyLeaver)
    {
        // Clearing the links first makes a second leave, such as Closed after Leave, stop at the
        // null check in LeaveLocked.
        s.Room = null;
        s.Member = null;
        room.Members.Remove(m);
        if (notifyLeaver) c.Send(new HubFrame { Op = HubProtocol.Left, Name = room.Name });
        if (room.Members.Count == 0)
        {
            // Needs _gate, which the caller holds: no join can find the room between its last
            // member leaving and its removal, and the name is free again afterwards.
            _rooms.Remove(room.Name);
            _order.Remove(room);
            return;
        }
        if (room.MasterActor == m.Actor)
        {
            // Members keeps joining order, so the first entry is the longest-staying one: if 1
            // leaves from 1, 2, 3, then 2 becomes master.
            room.MasterActor = room.Members[0].Actor;
            _hub.Log.LogInformation("room {Room}: master left, member {Actor} promoted", LoggedName(room.Name), room.MasterActor);
        }
        Fan(room, new HubFrame { Op = HubProtocol.MemberLeft, Sender = m.Describe(withProps: false), Master = room.MasterActor }, except: null);
    }

    private static void SetProps(HubConnection c, ConnectionState s, HubFrame f)
    {
        if (s.Room == null || s.Member == null)
        {
            RelayHub.Fail(c, f.Op, "not in a room");
            return;
        }
        // Counts the distinct names the member would end up with, so overwriting costs nothing:
        // holding a and b and setting b and c counts as 3. Names are only added or overwritten,
        // not removed.
        if (!ValidProps(f.Props, out var changed) || s.Member.Props.Keys.Union(changed.Keys).Count() > HubProtocol.MaxProperties)
        {
            RelayHub.Fail(c, f.Op, "bad member properties");
            return;
        }
        foreach (var kv in changed) s.Member.Props[kv.Key] = kv.Value;
        Fan(s.Room, new HubFrame
        {
            Op = HubProtocol.Props,
            Sender = new HubMember { Actor = s.Member.Actor, User = c.User },
            Props = changed,
        }, except: null);
    }

    private void Raise(HubConnection c, ConnectionState s, HubFrame f)
    {
        if (s.Room == null || s.Member == null)
        {
            RelayHub.Fail(c, f.Op, "not in a room");
            return;
        }
        // The sender's echo and every member's copy go out in the room's order (its lock is held).
        if (f.Code is not (>= 0 and <= 255) || f.Content == null
            || f.Content.Any(p => !_hub.IsText(p.Value) || (p.Key == null) == (p.Number == null)
                || (p.Key != null && !RelayHub.IsName(p.Key)) || p.Number is < 0 or > 255))
        {
            RelayHub.Fail(c, f.Op, "bad event");
            return;
        }
        var frame = new HubFrame
        {
            Op = HubProtocol.Event,
            Code = f.Code,
            Content = f.Content,
            Sender = new HubMember { Actor = s.Member.Actor, User = c.User },
        };
        // Only ToAll echoes the event to its sender; any other value of To leaves the sender out.
        Fan(s.Room, frame, except: f.To == HubProtocol.ToAll ? null : c);
    }

    private static void Fan(Room room, HubFrame frame, HubConnection? except)
    {
        // Encoded once, and the same array is queued for each recipient, so it must not be changed
        // afterwards. The caller holds the room's lock, which gives the members one common order.
        // Send only queues, and a drop is cut off on the thread pool, so Members does not change
        // during the loop.
        var bytes = HubWire.Encode(frame);
        foreach (var m in room.Members)
            if (m.Connection != except) m.Connection.Send(bytes);
    }

    private static bool ValidProps(Dictionary<string, string>? given, out Dictionary<string, string> props)
    {
        // The result is a copy, so stored properties do not share the frame's dictionary. On false
        // it may be partly filled and must be discarded; null input gives an empty set and true.
        props = new Dictionary<string, string>(StringComparer.Ordinal);
        if (given == null) return true;
        if (given.Count > HubProtocol.MaxProperties) return false;
        foreach (var kv in given)
        {
            if (!RelayHub.IsName(kv.Key) || kv.Value == null || kv.Value.Length > HubProtocol.MaxFrameBytes) return false;
            props[kv.Key] = kv.Value;
        }
        return true;
    }

    /// <summary>
    /// Long nicknames are cut, not refused, and a missing one becomes empty.
    /// </summary>
    private static string Clip(string? nick) => nick == null ? "" : nick.Length > HubProtocol.MaxNameLength ? nick[..HubProtocol.MaxNameLength] : nick;
}
