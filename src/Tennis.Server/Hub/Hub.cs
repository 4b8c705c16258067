using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tennis.Hub;

namespace Tennis.Server;

/// <summary>A service of the hub: what it does with the connections and frames of its path.</summary>
internal interface IHubService
{
    /// <summary>Checks a greeting whose ticket was valid; null accepts it, else the refusal (code and reason).</summary>
    (int Code, string Reason)? Check(HubFrame hello) => null;

    /// <summary>The connection was accepted and greeted; it is bound to <see cref="HubConnection.User"/>.</summary>
    void Opened(HubConnection c, HubFrame hello, HubFrame welcome);

    void Received(HubConnection c, HubFrame frame);

    /// <summary>The connection ended, whatever the cause.</summary>
    void Closed(HubConnection c);
}

/// <summary>
/// The hub: relay rooms, chat and battle rooms over WebSocket, on the backend's Kestrel host. Every
/// connection starts with a greeting that carries a ticket the backend issued; the hub binds the
/// connection to that ticket's user and reports that id as the sender of everything it relays.
/// </summary>
public sealed class RelayHub
{
    private readonly ConcurrentDictionary<HubConnection, byte> _open = new();
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly long _started;
    private int _stopping;

    /// <param name="time">The clock the server clock counts on; the system clock when null.</param>
    public RelayHub(HubSettings settings, ILogger log, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _started = _time.GetTimestamp();
        Settings = settings.Copy();
        _log = log;
        Tickets = new HubTickets(Settings);
        Rooms = new RoomService(this);
        Chat = new ChatService(this);
        Battle = new BattleService(this);
    }

    public HubSettings Settings { get; }

    /// <summary>Issues and checks connection tickets; the backend's sign-in hands them out.</summary>
    public HubTickets Tickets { get; }

    internal RoomService Rooms { get; }
    internal ChatService Chat { get; }
    internal BattleService Battle { get; }
    internal ILogger Log => _log;

    /// <summary>The server clock: milliseconds since the hub started plus the configured start, wrapping as a signed 32-bit value.</summary>
    public int ServerClock => unchecked(Settings.ClockStart + (int)(long)_time.GetElapsedTime(_started).TotalMilliseconds);

    /// <summary>Connections open now.</summary>
    public int OpenConnections => _open.Count;

    /// <summary>Ends every connection (the server is stopping).</summary>
    public void Stop()
    {
        Interlocked.Exchange(ref _stopping, 1);
        foreach (var c in _open.Keys) c.Drop("server stopping");
    }

    internal async Task AcceptAsync(HttpContext ctx, IHubService service)
    {
        if (!ctx.WebSockets.IsWebSocketRequest || Volatile.Read(ref _stopping) != 0)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var c = new HubConnection(socket, Settings.MaxQueuedFrames, TimeSpan.FromSeconds(Settings.MaxSendDelaySeconds), ctx.Abort, _time);
        _open[c] = 0;
        bool opened = false;
        try
        {
            byte[]? first;
            // The greeting's timer is let go once the greeting came: an open connection keeps none.
            using (var greetingTimeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted))
            {
                greetingTimeout.CancelAfter(TimeSpan.FromSeconds(10));
                first = await c.ReceiveAsync(HubProtocol.MaxFrameBytes, greetingTimeout.Token).ConfigureAwait(false);
            }
            var hello = first == null ? null : HubWire.Decode(first);
            if (hello == null || hello.Op != HubProtocol.Hello) return;
            if (!Tickets.TryValidate(hello.Ticket, out var user) || hello.User != user)
            {
                _log.LogWarning("hub connection {Id} refused: its ticket does not name user {User}", c.Id, hello.User);
                await Refuse(c, 401, "the ticket does not name this user").ConfigureAwait(false);
                return;
            }
            c.User = user;
            if (service.Check(hello) is { } refusal)
            {
                _log.LogWarning("hub connection {Id} of user {User} refused: {Reason}", c.Id, user, refusal.Reason);
                await Refuse(c, refusal.Code, refusal.Reason).ConfigureAwait(false);
                return;
            }
            // The ticket is spent by the connection it opens (a greeting refused above leaves it good).
            if (!Tickets.TryRedeem(hello.Ticket, out _))
            {
                _log.LogWarning("hub connection {Id} of user {User} refused: its ticket was used before", c.Id, user);
                await Refuse(c, 401, "the ticket was used before").ConfigureAwait(false);
                return;
            }
            var welcome = new HubFrame { Op = HubProtocol.Welcome, User = user, Clock = ServerClock, Code = 0 };
            service.Opened(c, hello, welcome);
            opened = true;
            var rate = new HubRateLimit(Settings.MaxFramesPerSecond, Settings.MaxBytesPerSecond);
            while (!c.IsClosed)
            {
                var data = await c.ReceiveAsync(HubProtocol.MaxFrameBytes, ctx.RequestAborted).ConfigureAwait(false);
                if (data == null) break;
                if (!rate.Take(data.Length, (long)_time.GetElapsedTime(_started).TotalMilliseconds))
                {
                    _log.LogWarning("hub connection {Id} of user {User} closed: {Reason}", c.Id, user, rate.Reason);
                    await c.CloseAsync(WebSocketCloseStatus.PolicyViolation, rate.Reason).ConfigureAwait(false);
                    break;
                }
                var frame = HubWire.Decode(data);
                if (frame == null)
                {
                    c.Send(new HubFrame { Op = HubProtocol.Error, Reason = "unreadable frame" });
                    continue;
                }
                if (frame.Op == HubProtocol.Ping)
                {
                    c.Send(new HubFrame { Op = HubProtocol.Pong, ClientTime = frame.ClientTime, Clock = ServerClock });
                    continue;
                }
                service.Received(c, frame);
            }
        }
        finally
        {
            // The drop is logged before the room is told the member left: whoever sees the leave can read why.
            if (c.DropReason != null && c.DropReason != "server stopping")
                _log.LogInformation("hub connection {Id} of user {User} dropped: {Reason}", c.Id, c.User, c.DropReason);
            if (opened) service.Closed(c);
            if (!c.IsClosed) await c.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye").ConfigureAwait(false);
            c.MarkEnded();
            var writer = c.WrittenAsync();
            // A writer still stuck on a member that stopped reading is cut while the request is still ours.
            if (await Task.WhenAny(writer, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false) != writer) socket.Abort();
            await writer.ConfigureAwait(false);
            _open.TryRemove(c, out _);
        }
    }

    private static async Task Refuse(HubConnection c, int code, string reason)
    {
        c.Send(new HubFrame { Op = HubProtocol.Refused, Code = code, Reason = reason });
        await c.CloseAsync(WebSocketCloseStatus.PolicyViolation, "refused").ConfigureAwait(false);
    }

    /// <summary>A text from a client fit for a name: not empty, not too long.</summary>
    internal static bool IsName(string? text) => !string.IsNullOrEmpty(text) && text.Length <= HubProtocol.MaxNameLength;

    internal bool IsText(string? text) => text != null && text.Length <= Settings.MaxTextLength;

    internal static void Fail(HubConnection c, string op, string reason, int? request = null) =>
        c.Send(new HubFrame { Op = HubProtocol.Failed, Name = op, Reason = reason, Request = request });
}
