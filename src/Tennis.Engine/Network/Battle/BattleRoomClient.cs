/*
 * Turns battle-room requests into hub frames, and hub frames back into callbacks and events,
 * leaving the transport to subclasses. Init opens the connection with a Hello frame, and a Welcome
 * makes the client initialised; until then requests are answered with NotConnected through Later.
 * A sent request waits in _pending under its number until Apply takes the matching Reply, or until
 * Closed fails whatever is outstanding and resets the state. None of this state is locked, so
 * calls belong on the main loop. WebSocketBattleRoomClient carries the frames over a HubLink.
 */
using System.Globalization;
using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>
/// The battle-room client's requests and its handling of the hub's frames, shared by the WebSocket and
/// the in-memory client. Answers and broadcasts are applied on the main loop.
/// </summary>
public abstract class BattleRoomClientBase : IBattleRoomClient
{
    /// <summary>Code of answers to requests that could not be sent, or whose connection ended first.</summary>
    public const int NotConnected = -1;

    /// <summary>
    /// Callbacks of sent requests by request number. An entry is taken out before its callback
    /// runs, so no callback is answered twice.
    /// </summary>
    private readonly Dictionary<int, Action<BattleResult>> _pending = new();
    /// <summary>
    /// Set from Init until Welcome, Refused or Closed; while it is set, a second Init is turned
    /// away.
    /// </summary>
    private Action<BattleResult>? _initDone;
    /// <summary>
    /// Closed does not reset this, so numbers keep rising across connections and a new request does
    /// not reuse an earlier connection's number.
    /// </summary>
    private int _lastRequest;
    private int _refusal;

    public HubCredentials? Credentials { get; set; }
    public bool IsInitialised { get; private set; }
    public string MyMemberId { get; private set; } = "";
    public BattleRoom? CurrentRoom { get; private set; }

    public event Action<BattleMember, ulong, BattleRoom>? CustomStatusChanged;
    public event Action<string, BattleRoom>? MemberLeft;
    public event Action<BattleRoom, string>? MemberJoined;
    public event Action<string, string, string>? MessageFromMember;
    public event Action<string>? Disconnected;

    protected abstract void Open(BattleConfig config, HubFrame hello);
    protected abstract void Close();
    protected abstract void Transmit(HubFrame frame);

    /// <summary>Runs <paramref name="action"/> at the next service step (answers that need no hub).</summary>
    protected abstract void Later(Action action);

    public void Init(BattleGameInfo game, BattleConfig config, Action<BattleResult> done)
    {
        if (_initDone != null || IsInitialised || Credentials == null)
        {
            // Answered through Later, so that done runs in a service step as other answers do, not
            // inside the caller's Init.
            Later(() => done(new BattleResult(NotConnected, Credentials == null ? "no credentials set" : "already initialised")));
            return;
        }
        _initDone = done;
        _refusal = 0;
        Open(config, new HubFrame
        {
            Op = HubProtocol.Hello,
            User = Credentials.UserId,
            Ticket = Credentials.Ticket,
            Game = game.GameId,
            Identity = game.PlayerIdentity,
            Key = game.SecretKey,
        });
    }

    public void GetRoomDetail(Action<BattleResult> done) => Request(new HubFrame { Op = HubProtocol.Detail }, done);

    public void MatchRoom(string roomType, int maxPlayers, BattleMemberParams member, Action<BattleResult> done) =>
        Request(WithMember(new HubFrame { Op = HubProtocol.Match, RoomType = roomType, MaxPlayers = maxPlayers }, member), done);

    public void JoinRoom(string roomId, BattleMemberParams member, Action<BattleResult> done) =>
        Request(WithMember(new HubFrame { Op = HubProtocol.Join, Name = roomId }, member), done);

    /// <summary>
    /// The frame holds a signed number, so the 64 bits are carried over unchanged: ulong.MaxValue
    /// travels as -1 and Convert and Apply turn it back.
    /// </summary>
    public void ChangeCustomPlayerStatus(ulong status, Action<BattleResult> done) =>
        Request(new HubFrame { Op = HubProtocol.ChangeStatus, Status = unchecked((long)status) }, done);

    /// <summary>
    /// A successful leave has to clear CurrentRoom here, because Apply replaces it only when a
    /// reply carries a room. It is already null when done runs.
    /// </summary>
    public void LeaveRoom(Action<BattleResult> done) => Request(new HubFrame { Op = HubProtocol.Leave }, r =>
    {
        if (r.Ok) CurrentRoom = null;
        done(r);
    });

    public void GetRoomList(string roomType, int page, int pageSize, Action<BattleResult> done) =>
        Request(new HubFrame { Op = HubProtocol.RoomList, RoomType = roomType, Page = page, PageSize = pageSize }, done);

    /// <summary>
    /// The ids are copied, so the caller may change its list afterwards without altering the frame.
    /// The room id travels in Name.
    /// </summary>
    public void SendToMembers(IReadOnlyList<string> memberIds, string message, string roomId, Action<BattleResult> done) =>
        Request(new HubFrame { Op = HubProtocol.SendMembers, Ids = memberIds.ToList(), Text = message, Name = roomId }, done);

    public void SendToGameServer(string data, Action<BattleResult> done) =>
        Request(new HubFrame { Op = HubProtocol.SendGameServer, Text = data }, done);

    public void Shutdown() => Close();

    private static HubFrame WithMember(HubFrame f, BattleMemberParams m)
    {
        f.Nick = m.Name;
        f.Status = unchecked((long)m.CustomPlayerStatus);
        f.Props = new Dictionary<string, string> { ["profile"] = m.CustomProfile };
        return f;
    }

    private void Request(HubFrame frame, Action<BattleResult> done)
    {
        if (!IsInitialised)
        {
            Later(() => done(new BattleResult(NotConnected, "not initialised")));
            return;
        }
        frame.Request = ++_lastRequest;
        // Registered before sending, so the answer finds its callback however soon it arrives.
        _pending[frame.Request.Value] = done;
        Transmit(frame);
    }

    /// <summary>Applies one frame from the hub; main loop only.</summary>
    protected void Apply(HubFrame f)
    {
        switch (f.Op)
        {
            case HubProtocol.Welcome:
                // The state is set before Finish, so the Init callback can read MyMemberId and
                // send requests at once.
                IsInitialised = true;
                MyMemberId = f.Name ?? "";
                Finish(ref _initDone, new BattleResult(0, "initialised"));
                break;
            case HubProtocol.Refused:
                _refusal = f.Code ?? NotConnected;
                Log.Warn($"battle client: initialisation refused ({f.Reason})");
                Finish(ref _initDone, new BattleResult(_refusal, f.Reason ?? "refused"));
                break;
            // The guard itself removes the pending entry. A reply without a number, or with one
            // that is not pending, matches no case and is dropped.
            case HubProtocol.Reply when f.Request is { } rq && _pending.Remove(rq, out var done):
            {
                var room = Convert(f.Room);
                // A failed reply, or one without a room such as a room list, leaves CurrentRoom as
                // it was.
                if (f.Code == 0 && f.Room != null) CurrentRoom = room;
                done(new BattleResult(f.Code ?? NotConnected, f.Code == 0 ? "ok" : "failed", room, f.Rooms?.Select(r => Convert(r)!).ToList()));
                break;
            }
            case HubProtocol.ChangeStatus when f.Sender != null && f.Room != null:
                // As with joins and leaves below, CurrentRoom is replaced before the event is
                // raised, so handlers that read it see the same room they are passed.
                CurrentRoom = Convert(f.Room)!;
                CustomStatusChanged?.Invoke(Convert(f.Sender), unchecked((ulong)(f.Status ?? 0)), CurrentRoom);
                break;
            case HubProtocol.MemberLeft when f.Sender?.Id != null && f.Room != null:
                CurrentRoom = Convert(f.Room)!;
                MemberLeft?.Invoke(f.Sender.Id, CurrentRoom);
                break;
            case HubProtocol.MemberJoined when f.Sender?.Id != null && f.Room != null:
                CurrentRoom = Convert(f.Room)!;
                MemberJoined?.Invoke(CurrentRoom, f.Sender.Id);
                break;
            case HubProtocol.Message when f.Sender?.Id != null && f.Text != null:
                MessageFromMember?.Invoke(f.Name ?? "", f.Sender.Id, f.Text);
                break;
        }
    }

    private static void Finish(ref Action<BattleResult>? slot, BattleResult result)
    {
        // The slot is emptied before the call, so a callback that runs Init again after a refusal
        // or a close is not turned away, and its new callback is not wiped afterwards.
        var done = slot;
        slot = null;
        done?.Invoke(result);
    }

    /// <summary>The connection ended; main loop only.</summary>
    protected void Closed(string reason)
    {
        // Remembered before the reset, since Disconnected is raised only for a connection that had
        // been welcomed; a failed Init is reported through its callback alone.
        bool was = IsInitialised;
        IsInitialised = false;
        MyMemberId = "";
        CurrentRoom = null;
        Finish(ref _initDone, new BattleResult(_refusal != 0 ? _refusal : NotConnected, reason));
        // Copied and cleared first, because a callback may start new work that touches _pending.
        // Requests made from these callbacks see IsInitialised false and are answered through
        // Later.
        var pending = _pending.Values.ToList();
        _pending.Clear();
        foreach (var done in pending) done(new BattleResult(NotConnected, reason));
        if (was) Disconnected?.Invoke(reason);
    }

    /// <summary>
    /// Absent fields become empty text, status 0 or offline. "profile" must match the key
    /// WithMember writes, or the custom profile arrives empty.
    /// </summary>
    private static BattleMember Convert(HubMember m) => new(
        m.Id ?? "", m.User, m.Nick ?? "", unchecked((ulong)(m.Status ?? 0)),
        m.Props != null && m.Props.TryGetValue("profile", out var p) ? p : "", m.Online ?? false);

    private static BattleRoom? Convert(HubRoom? r) => r == null ? null : new BattleRoom(
        r.Id, r.Name, r.Type, r.MaxPlayers, r.Owner, r.Members.Select(Convert).ToList());

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"battle client {MyMemberId}");
}

/// <summary>The battle-room client over a WebSocket to the hub's battle path.</summary>
public sealed class WebSocketBattleRoomClient : BattleRoomClientBase
{
    private readonly Action<Action> _post;
    private readonly HubLink _link;

    public WebSocketBattleRoomClient(Action<Action> post)
    {
        _post = post;
        // Hands the base class's Apply and Closed to the link as its frame and close handlers,
        // along with the same post delegate that Later uses.
        _link = new HubLink(post, HubProtocol.BattlePath, Apply, Closed);
    }

    public WebSocketBattleRoomClient(World world) : this(MainLoopQueue.For(world).Post)
    {
    }

    protected override void Open(BattleConfig config, HubFrame hello) => _link.Open(config.Server, hello);

    protected override void Close() => _link.Close();

    protected override void Transmit(HubFrame frame) => _link.Send(frame);

    protected override void Later(Action action) => _post(action);

    internal void AbortConnection() => _link.Abort();
}
