/*
 * Wraps a room client and delays its custom events in both directions. Incoming events and
 * outgoing raises are stamped with a due time on the world's network clock and wait in two queues.
 * A real-time timer polls those queues and hands whatever is due to the world's main loop. With a
 * delay of zero both directions skip the queues, and the rest of the interface forwards directly
 * to the wrapped client. An event that the hub echoes to its sender waits twice, so a delay of
 * 1500 ms adds about 3000 ms to the round trip.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Online;

/// <summary>
/// A room client on a slow network, both ways: each custom event received from the hub is held back for
/// <see cref="DelayMs"/> milliseconds of the world's network clock and then delivered on the world's main
/// loop, in order, and each event it raises leaves that much later. Everything else passes straight
/// through. It stands in for a slow network of one member.
/// </summary>
public sealed class LaggyRoomClient : IRoomClient
{
    private readonly IRoomClient _inner;
    private readonly Action<Action> _post;
    private readonly Queue<(long Due, RoomEvent Event)> _held = new();
    private readonly Queue<(long Due, Action Raise)> _outgoing = new();
    /// <summary>
    /// Guards both queues, because the timer callback runs on a pool thread while events are queued
    /// from other threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly Timer _timer;
    private readonly TimeProvider _time;

    public LaggyRoomClient(IRoomClient inner, World world)
    {
        _inner = inner;
        _post = MainLoopQueue.For(world).Post;
        _time = NetworkClock.For(world);
        _inner.EventReceived += e =>
        {
            // The delay is read as the event arrives, so a later change of DelayMs does not move
            // the due time of events already held.
            if (DelayMs <= 0)
            {
                EventReceived?.Invoke(e);
                return;
            }
            lock (_gate) _held.Enqueue((NetworkClock.Milliseconds(_time) + DelayMs, e));
        };
        // The 10 ms period is real time and only sets how often the queues are checked. Whether an
        // entry is due depends on the network clock, so nothing is released while that clock
        // stands still.
        _timer = new Timer(_ => Release(), null, 10, 10);
    }

    /// <summary>How late every event arrives (0: on time).</summary>
    public int DelayMs { get; set; }

    private void Release()
    {
        var due = new List<RoomEvent>();
        var raise = new List<Action>();
        lock (_gate)
        {
            // One clock reading serves both queues. Only the head of each is tested, which keeps
            // the order: an entry with an earlier due time still waits behind the one ahead of it.
            long now = NetworkClock.Milliseconds(_time);
            while (_held.Count > 0 && _held.Peek().Due <= now) due.Add(_held.Dequeue().Event);
            while (_outgoing.Count > 0 && _outgoing.Peek().Due <= now) raise.Add(_outgoing.Dequeue().Raise);
        }
        // Handlers and sends run on the main loop, outside the lock, with due raises going before
        // due deliveries.
        if (due.Count > 0 || raise.Count > 0) _post(() =>
        {
            foreach (var r in raise) r();
            foreach (var e in due) EventReceived?.Invoke(e);
        });
    }

    public RoomClientState State => _inner.State;
    public bool IsConnectedAndReady => _inner.IsConnectedAndReady;
    public HubCredentials? Credentials { get => _inner.Credentials; set => _inner.Credentials = value; }
    public ulong UserId => _inner.UserId;
    public string NickName { get => _inner.NickName; set => _inner.NickName = value; }
    public bool Connect(RoomConnectSettings settings) => _inner.Connect(settings);

    public void Disconnect()
    {
        // No further release starts after this, so entries still queued are neither delivered nor
        // sent.
        _timer.Dispose();
        _inner.Disconnect();
    }

    public bool JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties, byte maxPlayers) => _inner.JoinRandomRoom(expectedProperties, maxPlayers);
    public bool CreateRoom(string? name, RoomOptions options) => _inner.CreateRoom(name, options);
    public bool JoinRoom(string name) => _inner.JoinRoom(name);
    public bool JoinOrCreateRoom(string name, RoomOptions options) => _inner.JoinOrCreateRoom(name, options);
    public bool LeaveRoom() => _inner.LeaveRoom();
    public bool SetLocalProperties(IReadOnlyDictionary<string, string> properties) => _inner.SetLocalProperties(properties);
    public bool RaiseEvent(byte code, IReadOnlyDictionary<RoomKey, string> content, EventReceivers receivers)
    {
        if (DelayMs <= 0) return _inner.RaiseEvent(code, content, receivers);
        // With the clock at 10000 and a delay of 1500, the event is due at 11500 and leaves after
        // the first check from then on. The content is kept by reference until it is sent, so the
        // caller must not change it meanwhile.
        lock (_gate) _outgoing.Enqueue((NetworkClock.Milliseconds(_time) + DelayMs, () => _inner.RaiseEvent(code, content, receivers)));
        // The real result is not known until the delayed send, whose return value is dropped, so
        // being in a room now is the answer.
        return _inner.InRoom;
    }
    public bool InRoom => _inner.InRoom;
    public string? RoomName => _inner.RoomName;
    public byte MaxPlayers => _inner.MaxPlayers;
    public bool IsMasterClient => _inner.IsMasterClient;
    public RoomMember? LocalMember => _inner.LocalMember;
    public RoomMember? MasterMember => _inner.MasterMember;
    public IReadOnlyList<RoomMember> Members => _inner.Members;
    public int ServerTimestamp => _inner.ServerTimestamp;

    public event Action? ConnectedToMaster { add => _inner.ConnectedToMaster += value; remove => _inner.ConnectedToMaster -= value; }
    public event Action<string>? Disconnected { add => _inner.Disconnected += value; remove => _inner.Disconnected -= value; }
    public event Action? JoinedRoom { add => _inner.JoinedRoom += value; remove => _inner.JoinedRoom -= value; }
    public event Action? LeftRoom { add => _inner.LeftRoom += value; remove => _inner.LeftRoom -= value; }
    public event Action<string>? JoinRandomFailed { add => _inner.JoinRandomFailed += value; remove => _inner.JoinRandomFailed -= value; }
    public event Action<string>? CreateRoomFailed { add => _inner.CreateRoomFailed += value; remove => _inner.CreateRoomFailed -= value; }
    public event Action<string>? JoinRoomFailed { add => _inner.JoinRoomFailed += value; remove => _inner.JoinRoomFailed -= value; }
    public event Action<RoomMember>? MemberJoined { add => _inner.MemberJoined += value; remove => _inner.MemberJoined -= value; }
    public event Action<RoomMember>? MemberLeft { add => _inner.MemberLeft += value; remove => _inner.MemberLeft -= value; }
    public event Action<RoomMember, IReadOnlyDictionary<string, string>>? MemberPropertiesChanged { add => _inner.MemberPropertiesChanged += value; remove => _inner.MemberPropertiesChanged -= value; }
    public event Action<RoomMember>? MasterChanged { add => _inner.MasterChanged += value; remove => _inner.MasterChanged -= value; }
    /// <summary>
    /// Held by the wrapper rather than forwarded, so subscribers receive events only through the
    /// delay path.
    /// </summary>
    public event Action<RoomEvent>? EventReceived;
}
