using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>
/// The room client over a WebSocket to the hub's room path. Frames are read on a worker and posted to
/// the main loop, where they change the room and raise the events; the server clock is kept from the
/// hub's pings on the worker, so reading it never waits for a frame.
/// </summary>
public sealed class WebSocketRoomClient : RoomClientBase
{
    private const int PingIntervalMs = 1000;

    /// <summary>With pings going out every second, this long without any frame from the hub means the hub is gone.</summary>
    public const int SilenceLimitMs = 8000;
    private readonly HubLink _link;
    private readonly object _clockGate = new();
    private readonly TimeProvider _time;
    private Timer? _pinger;
    private int _clockBase;
    private long _clockAt;
    private long _bestRoundTrip = long.MaxValue;

    /// <summary>When the hub was last heard from, in the machine's own milliseconds (a socket's silence is real time).</summary>
    private long _lastHeard;

    /// <summary>A client whose events run when <paramref name="post"/> runs the actions it was given (on the main loop).</summary>
    /// <param name="time">The local clock of round trips and the server-clock estimate; the system clock when null.</param>
    public WebSocketRoomClient(Action<Action> post, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _link = new HubLink(post, HubProtocol.RoomPath, Apply, Closed, OnWorker);
    }

    /// <summary>A client whose events run in <paramref name="world"/>'s frame, through its main-loop queue, measuring on the world's network clock.</summary>
    public WebSocketRoomClient(World world) : this(MainLoopQueue.For(world).Post, NetworkClock.For(world))
    {
    }

    private long LocalMilliseconds => NetworkClock.Milliseconds(_time);

    /// <summary>Last measured round trip to the hub, in milliseconds (-1 before the first).</summary>
    public int RoundTripMs { get; private set; } = -1;

    public override int ServerTimestamp
    {
        get
        {
            lock (_clockGate) return unchecked(_clockBase + (int)(LocalMilliseconds - _clockAt));
        }
    }

    protected override void Open(RoomConnectSettings settings, HubFrame hello)
    {
        _bestRoundTrip = long.MaxValue;
        _link.Open(settings.Server, hello);
    }

    protected override void Close() => _link.Close();

    protected override void Transmit(HubFrame frame) => _link.Send(frame);

    /// <summary>Cuts the connection as a network failure would (for tests of dropped members).</summary>
    internal void AbortConnection() => _link.Abort();

    /// <summary>Pongs stay on the worker so the round trip is measured when they arrive, not at the next frame.</summary>
    private bool OnWorker(HubSocket socket, HubFrame f)
    {
        Volatile.Write(ref _lastHeard, Environment.TickCount64);
        if (f.Op == HubProtocol.Pong)
        {
            if (f.ClientTime is { } sent && f.Clock is { } clock) TakeClock(clock, LocalMilliseconds - sent);
            return true;
        }
        if (f.Op == HubProtocol.Welcome)
        {
            if (f.Clock is { } clock) TakeClock(clock, -1);
            StartPinging(socket);
        }
        return false;
    }

    /// <summary>Sets the clock from a hub reading; a reading with a shorter round trip is the better estimate.</summary>
    private void TakeClock(int clock, long roundTrip)
    {
        long now = LocalMilliseconds;
        lock (_clockGate)
        {
            if (roundTrip >= 0)
            {
                RoundTripMs = (int)Math.Min(int.MaxValue, roundTrip);
                // Keep the estimate of the fastest recent round trip; let it age so a changed route is followed.
                if (roundTrip > _bestRoundTrip + 50) return;
                _bestRoundTrip = Math.Min(_bestRoundTrip + 5, roundTrip);
            }
            _clockBase = unchecked(clock + (int)Math.Max(0, roundTrip / 2));
            _clockAt = now;
        }
    }

    private void StartPinging(HubSocket socket)
    {
        lock (_clockGate)
        {
            _pinger?.Dispose();
            Volatile.Write(ref _lastHeard, Environment.TickCount64);
            _pinger = new Timer(_ =>
            {
                if (!_link.IsCurrent(socket)) return;
                if (Environment.TickCount64 - Volatile.Read(ref _lastHeard) > SilenceLimitMs)
                {
                    socket.Abort("the hub stopped answering");
                    return;
                }
                socket.Send(new HubFrame { Op = HubProtocol.Ping, ClientTime = LocalMilliseconds });
            }, null, 0, PingIntervalMs);
        }
    }

    private void Closed(string reason)
    {
        lock (_clockGate)
        {
            _pinger?.Dispose();
            _pinger = null;
        }
        ApplyClosed(reason);
    }
}
