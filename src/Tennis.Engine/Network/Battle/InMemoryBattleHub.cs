/*
 * Plays the hub's side of the battle-room protocol in memory, so that clients can be tested
 * without a network. A client's frames reach Opened, Handle and Closed through its InMemoryEnd,
 * and these change the shared room list and member data. Answers and broadcasts are queued at the
 * receiving client through Receive, and take effect there when Service or the hub's Pump runs. A
 * room exists only while it has members, and a client is in at most one room, which Match and Join
 * keep true by leaving the old room before entering another.
 */
using System.Globalization;
using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>
/// A battle-room service in memory for tests, with the hub's rules: initialisation checks the game id
/// and secret key it was made with; matchmaking puts a member into the first room of its type and
/// player limit with space, else a new one; broadcasts for joins, leaves and status changes go to the
/// room; messages go to the listed members. Nothing is delivered until a client is serviced.
/// </summary>
public sealed class InMemoryBattleHub
{
    private readonly string _gameId, _secretKey;
    /// <summary>
    /// In order of creation; clients stay listed after they close, so Pump still delivers their
    /// closing frames.
    /// </summary>
    private readonly List<InMemoryBattleRoomClient> _clients = new();
    private readonly List<Room> _rooms = new();
    /// <summary>
    /// Raised before use, so ids start at "b1" and "p1", and the ids of removed rooms are not given
    /// out again.
    /// </summary>
    private int _lastRoom, _lastMember;

    public InMemoryBattleHub(string gameId, string secretKey)
    {
        _gameId = gameId;
        _secretKey = secretKey;
    }

    private sealed class Room
    {
        public required string Id { get; init; }
        public required string Type { get; init; }
        public int MaxPlayers { get; init; }
        public List<InMemoryBattleRoomClient> Members { get; } = new();
    }

    public InMemoryBattleRoomClient CreateClient(ulong userId)
    {
        var c = new InMemoryBattleRoomClient(this, userId);
        _clients.Add(c);
        return c;
    }

    /// <summary>Services every client until nothing is waiting anywhere.</summary>
    public void Pump() => InMemoryEnd.PumpAll(_clients, c => c.Service());

    internal void Opened(InMemoryBattleRoomClient c, HubFrame hello)
    {
        // The user in the hello must be the one the client was created for, besides the game id
        // and key. A hub made with an empty secret key refuses everyone.
        if (hello.User != c.BoundUser || hello.Game != _gameId || hello.Key != _secretKey || _secretKey.Length == 0)
        {
            c.Receive(new HubFrame { Op = HubProtocol.Refused, Code = BattleCodes.BadGameOrKey, Reason = "unknown game id or wrong secret key" });
            // Queued after the Refused frame, so the client learns the refusal code before its
            // connection is reported closed.
            c.ReceiveClosed("refused");
            return;
        }
        // Assigned at each successful opening, so a client that connects again gets a new member
        // id.
        c.MemberId = "p" + (++_lastMember).ToString(CultureInfo.InvariantCulture);
        c.Receive(new HubFrame { Op = HubProtocol.Welcome, User = c.BoundUser, Code = 0, Name = c.MemberId });
    }

    internal void Closed(InMemoryBattleRoomClient c)
    {
        // Leaving comes first, so the remaining members are told and the room no longer lists a
        // closed client.
        Leave(c);
        c.ReceiveClosed("closed");
    }

    internal void Handle(InMemoryBattleRoomClient c, HubFrame f)
    {
        // The sender's room before the request, or null; the guards below decide by it whether the
        // request is allowed.
        var room = _rooms.FirstOrDefault(r => r.Members.Contains(c));
        switch (f.Op)
        {
            case HubProtocol.Match when f.RoomType != null && f.MaxPlayers is > 0:
            {
                // Leaves before searching, so the client's own place counts as free. Alone in
                // "b1", it causes that room to be removed and may get a new "b2"; in a full room
                // of two, it can re-enter the same room as its last member.
                Leave(c);
                Take(c, f);
                // Takes the oldest fitting room. The player limit must be equal, so a request for
                // 2 players never lands in a room for 4.
                var r = _rooms.FirstOrDefault(x => x.Type == f.RoomType && x.MaxPlayers == f.MaxPlayers && x.Members.Count < x.MaxPlayers);
                if (r == null) _rooms.Add(r = new Room { Id = "b" + (++_lastRoom).ToString(CultureInfo.InvariantCulture), Type = f.RoomType, MaxPlayers = f.MaxPlayers.Value });
                Enter(c, r);
                Reply(c, f, BattleCodes.Ok, r);
                break;
            }
            case HubProtocol.Join:
            {
                var r = _rooms.FirstOrDefault(x => x.Id == f.Name);
                // Checked before anything changes, so a failed join leaves the client in its old
                // room with its old data. Unknown and full rooms get the same code.
                if (r == null || r.Members.Count >= r.MaxPlayers)
                {
                    Reply(c, f, BattleCodes.NoSuchRoom);
                    break;
                }
                Take(c, f);
                // A client already in the room only has its data updated; entering again would
                // list it twice.
                if (room != r)
                {
                    Leave(c);
                    Enter(c, r);
                }
                Reply(c, f, BattleCodes.Ok, r);
                break;
            }
            case HubProtocol.RoomList:
            {
                // Pages count from 1, and out-of-range values are clamped: page 0 becomes 1 and
                // size 500 becomes 100. Page 3 of size 20 skips 40 rooms.
                int size = Math.Clamp(f.PageSize ?? 20, 1, 100), page = Math.Max(1, f.Page ?? 1);
                c.Receive(new HubFrame
                {
                    Op = HubProtocol.Reply, Request = f.Request, Code = BattleCodes.Ok,
                    Rooms = _rooms.Where(r => f.RoomType == null || r.Type == f.RoomType).Skip((page - 1) * size).Take(size).Select(Describe).ToList(),
                });
                break;
            }
            case HubProtocol.Detail:
                Reply(c, f, BattleCodes.Ok, room);
                break;
            case HubProtocol.ChangeStatus when room != null && f.Status is { } status:
                // Set before the room is described, so both frames carry the new status. The
                // sender gets its reply first and then the broadcast too.
                c.Status = status;
                Reply(c, f, BattleCodes.Ok, room);
                Broadcast(room, new HubFrame { Op = HubProtocol.ChangeStatus, Sender = Describe(c), Status = status, Room = Describe(room) }, null);
                break;
            case HubProtocol.Leave when room != null:
                Leave(c);
                Reply(c, f, BattleCodes.Ok);
                break;
            case HubProtocol.SendMembers when room != null && room.Id == f.Name && f.Ids != null:
            {
                var frame = new HubFrame { Op = HubProtocol.Message, Name = room.Id, Sender = Describe(c), Text = f.Text };
                // Filtering the members, not the ids, gives each one a single message even if its
                // id is listed twice; ids outside the room are skipped and the reply is still Ok.
                foreach (var to in room.Members.Where(m => f.Ids.Contains(m.MemberId)).ToList()) to.Receive(frame);
                Reply(c, f, BattleCodes.Ok);
                break;
            }
            case HubProtocol.SendGameServer:
                Reply(c, f, BattleCodes.NoGameServer);
                break;
            // Reached when the guards above failed, which includes a message naming a room other
            // than the sender's.
            case HubProtocol.ChangeStatus or HubProtocol.Leave or HubProtocol.SendMembers:
                Reply(c, f, BattleCodes.NotInRoom);
                break;
            default:
                Reply(c, f, BattleCodes.BadRequest);
                break;
        }
    }

    /// <summary>
    /// Fields absent from the frame keep their earlier values.
    /// </summary>
    private static void Take(InMemoryBattleRoomClient c, HubFrame f)
    {
        c.Name = f.Nick ?? c.Name;
        c.Status = f.Status ?? c.Status;
        if (f.Props != null) c.Props = new Dictionary<string, string>(f.Props);
    }

    private void Enter(InMemoryBattleRoomClient c, Room r)
    {
        // Added first, so the broadcast room includes the joiner. The joiner is left out because
        // its own reply brings the room.
        r.Members.Add(c);
        Broadcast(r, new HubFrame { Op = HubProtocol.MemberJoined, Sender = Describe(c), Room = Describe(r) }, except: c);
    }

    private void Leave(InMemoryBattleRoomClient c)
    {
        var r = _rooms.FirstOrDefault(x => x.Members.Contains(c));
        if (r == null) return;
        r.Members.Remove(c);
        // An empty room is dropped, so later matches cannot find it; otherwise the others get the
        // room as it stands after the leave.
        if (r.Members.Count == 0) _rooms.Remove(r);
        else Broadcast(r, new HubFrame { Op = HubProtocol.MemberLeft, Sender = Describe(c), Room = Describe(r) }, null);
    }

    private static void Broadcast(Room r, HubFrame frame, InMemoryBattleRoomClient? except)
    {
        foreach (var m in r.Members.ToList())
            if (m != except) m.Receive(frame);
    }

    private static void Reply(InMemoryBattleRoomClient c, HubFrame f, int code, Room? room = null) =>
        c.Receive(new HubFrame { Op = HubProtocol.Reply, Request = f.Request, Code = code, Room = room == null ? null : Describe(room) });

    /// <summary>
    /// Copies the member's data, Props included, because the frame may wait in a queue while the
    /// member changes.
    /// </summary>
    private static HubMember Describe(InMemoryBattleRoomClient m) => new()
    {
        Id = m.MemberId, User = m.BoundUser, Nick = m.Name, Status = m.Status, Props = new(m.Props), Online = m.IsOpen,
    };

    /// <summary>
    /// The owner is the longest-standing member, so when "p1" leaves a room of "p1" and "p2", "p2"
    /// becomes owner.
    /// </summary>
    private static HubRoom Describe(Room r) => new()
    {
        Id = r.Id, Name = r.Id, Type = r.Type, MaxPlayers = r.MaxPlayers,
        Owner = r.Members.Count > 0 ? r.Members[0].MemberId : "",
        Members = r.Members.Select(Describe).ToList(),
    };
}

/// <summary>A battle-room client of an <see cref="InMemoryBattleHub"/>: what arrives for it waits until it is serviced.</summary>
public sealed class InMemoryBattleRoomClient : BattleRoomClientBase
{
    private readonly InMemoryEnd _end;
    /// <summary>
    /// Answers that need no hub, such as requests made before initialisation, kept until Service
    /// runs them.
    /// </summary>
    private readonly Queue<Action> _later = new();

    internal InMemoryBattleRoomClient(InMemoryBattleHub hub, ulong boundUser)
    {
        _end = new InMemoryEnd(h => hub.Opened(this, h), f => hub.Handle(this, f), () => hub.Closed(this));
        BoundUser = boundUser;
        // Preset so that Init works without setup and the hello names the user that Opened
        // compares with BoundUser.
        Credentials = new HubCredentials(boundUser, "memory");
    }

    public ulong BoundUser { get; }

    internal bool IsOpen => _end.IsOpen;
    internal string MemberId { get; set; } = "";
    internal string Name { get; set; } = "";
    internal long Status { get; set; }
    internal Dictionary<string, string> Props { get; set; } = new();

    /// <summary>Delivers everything that arrived for this client, in order; returns how much.</summary>
    public int Service()
    {
        int n = 0;
        // Runs until empty, so an action queued by a callback is delivered in the same step; the
        // hub's frames follow.
        while (_later.Count > 0)
        {
            _later.Dequeue()();
            n++;
        }
        return n + _end.Drain(Apply, Closed);
    }

    /// <summary>Cuts the connection as a network failure would.</summary>
    public void Drop() => _end.Drop();

    internal void Receive(HubFrame frame) => _end.Add(frame);

    internal void ReceiveClosed(string reason) => _end.AddClosed(reason);

    protected override void Open(BattleConfig config, HubFrame hello) => _end.Open(hello);

    protected override void Close() => Drop();

    protected override void Transmit(HubFrame frame) => _end.Send(frame);

    protected override void Later(Action action) => _later.Enqueue(action);
}
