using System.Net.WebSockets;
using System.Threading.Channels;
using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>Who the client is to the hub: the signed-in user's id and the ticket the backend gave it.</summary>
public sealed record HubCredentials(ulong UserId, string Ticket);

/// <summary>
/// A WebSocket to one path of the hub. It greets with the credentials, then reads frames on a worker
/// and hands each one, in order, to <c>received</c>; sends are queued and written by a second worker so
/// the caller never blocks. <c>closed</c> runs once when the connection ends, whatever the cause.
/// Both callbacks run on workers: the owner posts them to the main loop.
/// </summary>
internal sealed class HubSocket
{
    private readonly ClientWebSocket _socket = new();
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<HubFrame> _received;
    private readonly Action<string> _closed;
    private readonly CancellationTokenSource _stop = new();
    private int _ended;
    private volatile string _abortReason = "aborted";

    public HubSocket(Action<HubFrame> received, Action<string> closed)
    {
        _received = received;
        _closed = closed;
    }

    /// <summary>Opens the socket at <paramref name="uri"/>, sends <paramref name="hello"/> first, then serves until closed.</summary>
    public void Start(Uri uri, HubFrame hello)
    {
        Send(hello);
        _ = Task.Run(() => RunAsync(uri));
    }

    public void Send(HubFrame frame)
    {
        if (Volatile.Read(ref _ended) == 0) _outbox.Writer.TryWrite(HubWire.Encode(frame));
    }

    /// <summary>Closes politely after what is queued has been sent.</summary>
    public void Close() => _outbox.Writer.TryComplete();

    /// <summary>Ends the connection at once, as a network failure would.</summary>
    public void Abort() => Abort("aborted");

    /// <summary>Ends the connection at once; <paramref name="reason"/> is what the close reports.</summary>
    public void Abort(string reason)
    {
        _abortReason = reason;
        _stop.Cancel();
        _socket.Abort();
    }

    private async Task RunAsync(Uri uri)
    {
        string reason = "closed";
        try
        {
            using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                connectTimeout.CancelAfter(TimeSpan.FromSeconds(15));
                await _socket.ConnectAsync(uri, connectTimeout.Token).ConfigureAwait(false);
            }
            var writer = WriteAsync();
            reason = await ReadAsync().ConfigureAwait(false);
            _outbox.Writer.TryComplete();
            await writer.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            reason = _stop.IsCancellationRequested ? _abortReason : "connection failed: " + ex.Message;
        }
        finally
        {
            Interlocked.Exchange(ref _ended, 1);
            _outbox.Writer.TryComplete();
            _socket.Dispose();
            _closed(reason);
        }
    }

    private async Task WriteAsync()
    {
        try
        {
            await foreach (var bytes in _outbox.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            _socket.Abort();
        }
    }

    private async Task<string> ReadAsync()
    {
        var buffer = new byte[HubProtocol.MaxFrameBytes];
        while (true)
        {
            int used = 0;
            while (true)
            {
                if (used >= buffer.Length)
                {
                    _socket.Abort();
                    return "the hub sent a frame that is too large";
                }
                var got = await _socket.ReceiveAsync(buffer.AsMemory(used), _stop.Token).ConfigureAwait(false);
                if (got.MessageType == WebSocketMessageType.Close)
                    return _socket.CloseStatusDescription is { Length: > 0 } d ? d : "closed by the hub";
                used += got.Count;
                if (got.EndOfMessage) break;
            }
            var frame = HubWire.Decode(buffer.AsSpan(0, used));
            if (frame == null) Log.Warn("hub: an unreadable frame was dropped");
            else _received(frame);
        }
    }
}
