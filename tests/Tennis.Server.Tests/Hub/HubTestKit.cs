using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Tennis.Engine;
using Tennis.Hub;

namespace Tennis.Server.Tests;

/// <summary>
/// Stands in for a game's main loop: the clients post their events here and the test thread runs them
/// in <see cref="Until"/>, so every handler runs on the test thread, as on a game's main loop.
/// </summary>
public sealed class TestLoop
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Whether the code running now is on the loop's thread.</summary>
    public bool OnLoop => Environment.CurrentManagedThreadId == _thread;

    public void RunPending()
    {
        while (_queue.TryDequeue(out var a)) a();
    }

    /// <summary>Runs posted actions until <paramref name="condition"/> holds; false when the time ran out.</summary>
    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            RunPending();
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs posted actions for a while (to see that nothing more arrives).</summary>
    public void RunFor(double seconds) => Until(() => false, seconds);
}

/// <summary>A hub on an ephemeral loopback port and helpers to bring real clients into it.</summary>
public sealed class HubKit : IAsyncDisposable
{
    private HubKit(LocalBackend backend) => Backend = backend;

    public LocalBackend Backend { get; }
    public TestLoop Loop { get; } = new();
    public RelayHub Hub => Backend.Server.Hub;
    public Uri Server => new(Backend.Server.HubUrl);

    /// <param name="log">Takes every log line from the information level up, when given.</param>
    public static async Task<HubKit> StartAsync(Action<HubSettings>? configure = null, TimeProvider? clock = null, Microsoft.Extensions.Logging.ILoggerProvider? log = null) =>
        new(await LocalBackend.StartAsync(s =>
        {
            configure?.Invoke(s.Hub);
            if (log != null) s.LogLevel = "Information";
        }, log: log, hubClock: clock));

    public HubCredentials CredentialsFor(ulong user) => new(user, Hub.Tickets.Issue(user));

    /// <summary>A room client of <paramref name="user"/>, connected and ready for matchmaking.</summary>
    public WebSocketRoomClient ConnectedRoomClient(ulong user, TimeProvider? clock = null)
    {
        var c = new WebSocketRoomClient(Loop.Post, clock) { Credentials = CredentialsFor(user), NickName = "user" + user };
        Assert.True(c.Connect(new RoomConnectSettings { Server = Server, AppId = "test", AppVersion = "1" }));
        Assert.True(Loop.Until(() => c.State == RoomClientState.ConnectedToMaster), "the room client did not connect");
        return c;
    }

    public WebSocketChatClient ConnectedChatClient(ulong user)
    {
        var c = new WebSocketChatClient(Loop.Post) { Credentials = CredentialsFor(user) };
        Assert.True(c.Connect(new ChatConnectSettings { Server = Server }));
        Assert.True(Loop.Until(() => c.CanChat), "the chat client did not connect");
        return c;
    }

    /// <summary>A bare WebSocket on a hub path, greeted as <paramref name="user"/>, for frames no real client would send.</summary>
    public async Task<RawHubSocket> RawAsync(string path, ulong user, Action<HubFrame>? greet = null)
    {
        var raw = new RawHubSocket();
        await raw.Socket.ConnectAsync(new Uri(Server, path), CancellationToken.None);
        var hello = new HubFrame { Op = HubProtocol.Hello, User = user, Ticket = Hub.Tickets.Issue(user) };
        greet?.Invoke(hello);
        await raw.SendAsync(hello);
        return raw;
    }

    public async ValueTask DisposeAsync() => await Backend.DisposeAsync();
}

/// <summary>A plain client WebSocket speaking hub frames.</summary>
public sealed class RawHubSocket : IDisposable
{
    public ClientWebSocket Socket { get; } = new();

    public Task SendAsync(HubFrame frame) => SendTextAsync(Encoding.UTF8.GetString(HubWire.Encode(frame)));

    public Task SendTextAsync(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next frame, or null when the hub closed the connection (or nothing came in time).</summary>
    public async Task<HubFrame?> ReceiveAsync(double seconds = 10)
    {
        var buffer = new byte[HubProtocol.MaxFrameBytes];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            int used = 0;
            while (true)
            {
                var got = await Socket.ReceiveAsync(buffer.AsMemory(used), timeout.Token);
                if (got.MessageType == WebSocketMessageType.Close) return null;
                used += got.Count;
                if (got.EndOfMessage) return HubWire.Decode(buffer.AsSpan(0, used));
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Frames until one with <paramref name="op"/> (null when the connection ends first).</summary>
    public async Task<HubFrame?> ReceiveOpAsync(string op, double seconds = 10)
    {
        while (await ReceiveAsync(seconds) is { } f)
            if (f.Op == op) return f;
        return null;
    }

    public void Dispose() => Socket.Dispose();
}
