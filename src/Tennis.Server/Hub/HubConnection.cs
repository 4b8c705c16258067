using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Tennis.Hub;

namespace Tennis.Server;

/// <summary>
/// One client's WebSocket on the hub: frames are read one at a time on the connection's own task and
/// written by a second task from a bounded queue, so a fan-out never waits for a slow reader. A member
/// whose queue overflows is disconnected instead of holding the others up.
/// </summary>
internal sealed class HubConnection
{
    private static int _lastId;
    private readonly WebSocket _socket;
    private readonly Action _abortTransport;
    private readonly TimeSpan _maxSendDelay;
    private readonly TimeProvider _time;
    private long _lastProgress;
    private int _queued;
    private readonly Channel<byte[]> _outbox;
    private int _closed;

    /// <param name="abortTransport">Cuts the underlying connection (a socket blocked in a send does not abort by itself).</param>
    /// <param name="time">The hub's clock, on which the send delay is measured.</param>
    public HubConnection(WebSocket socket, int maxQueued, TimeSpan maxSendDelay, Action abortTransport, TimeProvider time)
    {
        _socket = socket;
        _abortTransport = abortTransport;
        _maxSendDelay = maxSendDelay;
        _time = time;
        _lastProgress = time.GetTimestamp();
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(16, maxQueued))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Id = Interlocked.Increment(ref _lastId);
    }

    /// <summary>Number of this connection, for log lines.</summary>
    public int Id { get; }

    /// <summary>The user the hub bound this connection to at its greeting.</summary>
    public ulong User { get; set; }

    /// <summary>The service's own state for this connection.</summary>
    public object? State { get; set; }

    /// <summary>Why the hub ended the connection, if it did.</summary>
    public string? DropReason { get; private set; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public void Send(HubFrame frame) => Send(HubWire.Encode(frame));

    /// <summary>
    /// Queues an encoded frame. A member too far behind is dropped: one whose queue is full, or one that
    /// has frames waiting while none has gone out for longer than the send delay allows.
    /// </summary>
    public void Send(byte[] encoded)
    {
        if (IsClosed) return;
        long now = _time.GetTimestamp();
        if (Interlocked.Increment(ref _queued) == 1) Volatile.Write(ref _lastProgress, now);
        else if (_time.GetElapsedTime(Volatile.Read(ref _lastProgress), now) > _maxSendDelay)
        {
            Drop("too slow: nothing could be sent to it for too long");
            return;
        }
        if (!_outbox.Writer.TryWrite(encoded)) Drop("too slow: its send queue is full");
    }

    /// <summary>Ends the connection at once; never blocks (it may be called under a service's lock).</summary>
    public void Drop(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        DropReason = reason;
        _outbox.Writer.TryComplete();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                _abortTransport();
                _socket.Abort();
            }
            catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException or WebSocketException)
            {
                // The request already ended: nothing is left to cut.
            }
        });
    }

    /// <summary>Marks the connection ended after its request finished on its own (nothing to cut).</summary>
    public void MarkEnded()
    {
        Interlocked.Exchange(ref _closed, 1);
        _outbox.Writer.TryComplete();
    }

    /// <summary>Sends what is queued (and then a close) until the connection ends.</summary>
    public async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var frame in _outbox.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await _socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                Volatile.Write(ref _lastProgress, _time.GetTimestamp());
                Interlocked.Decrement(ref _queued);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            Drop("send failed");
        }
    }

    /// <summary>Sends the queued frames, then closes the socket politely with <paramref name="reason"/>.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        _outbox.Writer.TryComplete();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            while (!_outbox.Reader.Completion.IsCompleted && !timeout.IsCancellationRequested)
                await Task.Delay(5, timeout.Token).ConfigureAwait(false);
            await _socket.CloseOutputAsync(status, reason, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
        }
        Interlocked.Exchange(ref _closed, 1);
    }

    /// <summary>
    /// The next text frame, or null when the connection ended. A frame larger than
    /// <paramref name="maxBytes"/> or a binary frame closes the connection. The wait for a frame holds
    /// no buffer (an idle connection costs none); one is taken from the shared pool while it is read.
    /// </summary>
    public async Task<byte[]?> ReceiveAsync(int maxBytes, CancellationToken cancel)
    {
        byte[]? buffer = null;
        int used = 0;
        try
        {
            var waited = await _socket.ReceiveAsync(Memory<byte>.Empty, cancel).ConfigureAwait(false);
            if (waited.MessageType == WebSocketMessageType.Close) return null;
            buffer = ArrayPool<byte>.Shared.Rent(maxBytes);
            var got = waited;
            while (true)
            {
                if (got.MessageType != WebSocketMessageType.Text)
                {
                    await CloseAsync(WebSocketCloseStatus.InvalidMessageType, "text frames only").ConfigureAwait(false);
                    return null;
                }
                used += got.Count;
                if (got.EndOfMessage) return buffer.AsSpan(0, used).ToArray();
                if (used >= maxBytes)
                {
                    await CloseAsync(WebSocketCloseStatus.MessageTooBig, "frame too large").ConfigureAwait(false);
                    return null;
                }
                got = await _socket.ReceiveAsync(buffer.AsMemory(used, maxBytes - used), cancel).ConfigureAwait(false);
                if (got.MessageType == WebSocketMessageType.Close) return null;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            return null;
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
