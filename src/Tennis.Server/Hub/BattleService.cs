/*
 * Groups players' connections into small rooms and relays status changes and messages inside them.
 * The hub calls Check on a greeting, then Opened once it is accepted, Received for each later
 * frame and Closed at the end, so the Member that Opened stores in the connection's State is there
 * for the last two. Rooms, members and both counters are shared by all connections and are touched
 * only under one lock. Requests are answered with a Reply carrying the request's number, while
 * Enter and Leave tell the rest of the room who came or went.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Tennis.Hub;

namespace Tennis.Server;

/// <summary>
/// The battle-room service: initialisation with a game id and secret key (both settings), matchmaking
/// into rooms by room type, a paged room list, a custom status per member, and messages relayed to the
/// listed members of the sender's room. Member ids are given by the hub; each carries the bound user id.
/// </summary>
internal sealed class BattleService : IHubService
{
    private readonly RelayHub _hub;
    /// <summary>
    /// Guards the room list, the counters and the members' fields. Sending while holding it is fine
    /// because a connection only queues the frame and its writer runs on the thread pool.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// In order of creation, and holding no empty room once the lock is released: Match creates and
    /// enters a room in one step, and Leave removes a room with its last member.
    /// </summary>
    private readonly List<Room> _rooms = new();
    /// <summary>
    /// Incremented before use, so the first ids are "b1" and "p1"; a closed room's number is not
    /// handed out again.
    /// </summary>
    private int _lastRoom, _lastMember;

    public BattleService(RelayHub hub) => _hub = hub;

    private sealed class Room
    {
        public required string Id { get; init; }
        public required string Type { get; init; }
        public int MaxPlayers { get; init; }
        public List<Member> Members { get; } = new();
    }

    private sealed class Member
    {
        public required HubConnection Connection { get; init; }
        public required string Id { get; init; }
        public string Name = "";
        public long Status;
        public Dictionary<string, string> Props = new();
        /// <summary>
        /// Null outside a room. Enter and Leave change this together with the room's Members list,
        /// and the two must agree.
        /// </summary>
        public Room? Room;
    }

    /// <summary>
    /// Runs before the ticket is redeemed, so a refusal here leaves the ticket usable. It reads
    /// only settings and the greeting, hence no lock.
    /// </summary>
    public (int Code, string Reason)? Check(HubFrame hello)
    {
        var s = _hub.Settings;
        // With either setting empty, every greeting is refused. The key comparison takes a time
        // that does not depend on where the bytes differ; a missing key counts as empty and cannot
        // match a configured one.
        bool ok = !string.IsNullOrEmpty(s.BattleGameId) && !string.IsNullOrEmpty(s.BattleSecretKey)
            && hello.Game == s.BattleGameId
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(hello.Key ?? ""), Encoding.UTF8.GetBytes(s.BattleSecretKey));
        return ok ? null : (BattleCodes.BadGameOrKey, "unknown game id or wrong secret key");
    }

    public void Opened(HubConnection c, HubFrame hello, HubFrame welcome)
    {
        lock (_gate)
        {
            var m = new Member { Connection = c, Id = "p" + (++_lastMember).ToString(CultureInfo.InvariantCulture) };
            c.State = m;
            welcome.Name = m.Id;
            c.Send(welcome);
        }
    }

    public void Closed(HubConnection c)
    {
        // Leave does nothing for a member without a room, so a connection that never matched ends
        // quietly.
        lock (_gate) Leave((Member)c.State!);
    }

    public void Received(HubConnection c, HubFrame f)
    {
        var m = (Member)c.State!;
        lock (_gate)
        {
            switch (f.Op)
            {
                case HubProtocol.Match:
                {
                    // TakeParams must stay last: it writes to the member, and the short circuit
                    // keeps a request refused for its room type or size from changing anything. A
                    // missing MaxPlayers fails the range test too.
                    if (!RelayHub.IsName(f.RoomType) || f.MaxPlayers is not (> 0 and <= 16) || !TakeParams(m, f))
                    {
                        Reply(c, f, BattleCodes.BadRequest);
                        break;
                    }
                    // The old seat is given up before the search, so a lone player in "b1" who
                    // matches again deletes "b1" and gets a new room instead of finding its own.
                    Leave(m);
                    // Takes the oldest room of the same type and size with a free seat. With
                    // MaxPlayers 2, the first player opens "b1", the second fills it and the third
                    // opens "b2".
                    var room = _rooms.FirstOrDefault(r => r.Type == f.RoomType && r.MaxPlayers == f.MaxPlayers && r.Members.Count < r.MaxPlayers);
                    if (room == null)
                    {
                        room = new Room { Id = "b" + (++_lastRoom).ToString(CultureInfo.InvariantCulture), Type = f.RoomType!, MaxPlayers = f.MaxPlayers!.Value };
                        _rooms.Add(room);
                    }
                    Enter(m, room);
                    Reply(c, f, BattleCodes.Ok, Describe(room));
                    break;
                }
                case HubProtocol.Join:
                {
                    var room = _rooms.FirstOrDefault(r => r.Id == f.Name);
                    // One code answers an unknown room, a full room and rejected parameters.
                    // TakeParams again comes last, so a failed join leaves the member as it was.
                    if (room == null || room.Members.Count >= room.MaxPlayers || !TakeParams(m, f))
                    {
                        Reply(c, f, BattleCodes.NoSuchRoom);
                        break;
                    }
                    // Joining the room one is already in only refreshes the parameters; the others
                    // hear no leave or join.
                    if (m.Room != room)
                    {
                        Leave(m);
                        Enter(m, room);
                    }
                    Reply(c, f, BattleCodes.Ok, Describe(room));
                    break;
                }
                case HubProtocol.RoomList:
                {
                    // Pages count from 1, with 20 rooms by default and 100 at most: page 3 of size
                    // 20 skips 40 rooms. A page past the end gives an empty list, not an error.
                    int size = Math.Clamp(f.PageSize ?? 20, 1, 100), page = Math.Max(1, f.Page ?? 1);
                    var list = _rooms.Where(r => f.RoomType == null || r.Type == f.RoomType).Skip((page - 1) * size).Take(size).Select(Describe).ToList();
                    c.Send(new HubFrame { Op = HubProtocol.Reply, Request = f.Request, Code = BattleCodes.Ok, Rooms = list });
                    break;
                }
                case HubProtocol.Detail:
                    Reply(c, f, BattleCodes.Ok, m.Room == null ? null : Describe(m.Room));
                    break;
                case HubProtocol.ChangeStatus:
                    // Being outside a room is reported ahead of a missing status when both apply.
                    if (m.Room == null || f.Status is not { } status)
                    {
                        Reply(c, f, m.Room == null ? BattleCodes.NotInRoom : BattleCodes.BadRequest);
                        break;
                    }
                    m.Status = status;
                    Reply(c, f, BattleCodes.Ok, Describe(m.Room));
                    // The sender gets this as well, after its reply, because nobody is excepted.
                    Broadcast(m.Room, new HubFrame { Op = HubProtocol.ChangeStatus, Sender = Describe(m), Status = status, Room = Describe(m.Room) }, null);
                    break;
                case HubProtocol.Leave:
                    if (m.Room == null)
                    {
                        Reply(c, f, BattleCodes.NotInRoom);
                        break;
                    }
                    Leave(m);
                    Reply(c, f, BattleCodes.Ok);
                    break;
                case HubProtocol.SendMembers:
                {
                    // The frame must name the room the sender is in now, so a message meant for a
                    // room it has since left is not delivered to the new one.
                    if (m.Room == null || m.Room.Id != f.Name)
                    {
                        Reply(c, f, BattleCodes.NotInRoom);
                        break;
                    }
                    if (!_hub.IsText(f.Text) || f.Ids == null)
                    {
                        Reply(c, f, BattleCodes.BadRequest);
                        break;
                    }
                    var bytes = HubWire.Encode(new HubFrame { Op = HubProtocol.Message, Name = m.Room.Id, Sender = Describe(m), Text = f.Text });
                    // Walking the room rather than the id list means a repeated id gets one copy
                    // and an id outside the room is ignored; the reply is Ok even when nobody
                    // matched.
                    foreach (var to in m.Room.Members)
                        if (f.Ids.Contains(to.Id)) to.Connection.Send(bytes);
                    Reply(c, f, BattleCodes.Ok);
                    break;
                }
                case HubProtocol.SendGameServer:
                    Reply(c, f, BattleCodes.NoGameServer);
                    break;
                default:
                    Reply(c, f, BattleCodes.BadRequest);
                    break;
            }
        }
    }

    /// <summary>
    /// Checks everything before writing anything, so false means the member is unchanged. Absent
    /// fields keep their values, but Props replaces the whole set: sending only a status keeps the
    /// nick and properties, while sending one property discards the others.
    /// </summary>
    private static bool TakeParams(Member m, HubFrame f)
    {
        if (f.Nick != null && f.Nick.Length > HubProtocol.MaxNameLength) return false;
        if (f.Props is { } props && (props.Count > HubProtocol.MaxProperties || props.Keys.Any(k => !RelayHub.IsName(k)))) return false;
        m.Name = f.Nick ?? m.Name;
        m.Status = f.Status ?? m.Status;
        if (f.Props != null) m.Props = new Dictionary<string, string>(f.Props);
        return true;
    }

    /// <summary>
    /// Needs the lock, a member without a room and a free seat, which the callers ensure. The
    /// newcomer is left out of the broadcast because its reply describes the room.
    /// </summary>
    private void Enter(Member m, Room room)
    {
        room.Members.Add(m);
        m.Room = room;
        _hub.Log.LogDebug("battle room {Room}: member {Member} (user {User}) joined", room.Id, m.Id, m.Connection.User);
        Broadcast(room, new HubFrame { Op = HubProtocol.MemberJoined, Sender = Describe(m), Room = Describe(room) }, except: m);
    }

    private void Leave(Member m)
    {
        var room = m.Room;
        if (room == null) return;
        // Removal comes before the broadcast, so the leaver is not told and the room description
        // no longer lists it.
        room.Members.Remove(m);
        m.Room = null;
        if (room.Members.Count == 0) _rooms.Remove(room);
        else Broadcast(room, new HubFrame { Op = HubProtocol.MemberLeft, Sender = Describe(m), Room = Describe(room) }, null);
    }

    /// <summary>
    /// Encodes once for all receivers. A slow member may be dropped during the loop, but its Closed
    /// runs later on its own task and waits for the lock, so the list does not change underneath.
    /// </summary>
    private static void Broadcast(Room room, HubFrame frame, Member? except)
    {
        var bytes = HubWire.Encode(frame);
        foreach (var m in room.Members)
            if (m != except) m.Connection.Send(bytes);
    }

    private static void Reply(HubConnection c, HubFrame f, int code, HubRoom? room = null) =>
        c.Send(new HubFrame { Op = HubProtocol.Reply, Request = f.Request, Code = code, Room = room });

    private static HubMember Describe(Member m) => new()
    {
        Id = m.Id,
        User = m.Connection.User,
        Nick = m.Name,
        Status = m.Status,
        Props = new Dictionary<string, string>(m.Props),
        Online = !m.Connection.IsClosed,
    };

    /// <summary>
    /// The owner is the member who has been in the room longest, as Enter appends to the list; when
    /// that one leaves, the next in line takes over.
    /// </summary>
    private static HubRoom Describe(Room r) => new()
    {
        Id = r.Id,
        Name = r.Id,
        Type = r.Type,
        MaxPlayers = r.MaxPlayers,
        Owner = r.Members.Count > 0 ? r.Members[0].Id : "",
        Members = r.Members.Select(Describe).ToList(),
    };
}
