using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.ExceptionServices;
using Tennis.Hub;

namespace Tennis.Server;

/// <summary>
/// One client's WebSocket on the hub: frames are read one at a time on the connection's own task and
/// written from a bounded queue by a writer on the thread pool, so a fan-out never waits for a slow
/// reader. A member whose queue overflows is disconnected instead of holding the others up. The writer
/// runs only while frames wait: an idle connection holds no writer task and no queue machinery.
/// </summary>
internal sealed class HubConnection : IThreadPoolWorkItem
{
    private static int _lastId;
    private readonly WebSocket _socket;
    private readonly Action _abortTransport;
    private readonly TimeSpan _maxSendDelay;
    private readonly TimeProvider _time;
    private long _lastProgress;
    private int _queued;
    private readonly int _capacity;
    private readonly Lock _outboxGate = new();
    // What follows is guarded by _outboxGate.
    private readonly Queue<byte[]> _outbox = new();
    private bool _writing;
    private bool _outboxCompleted;
    private TaskCompletionSource? _written;
    private ExceptionDispatchInfo? _writeFault;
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
        _capacity = Math.Max(16, maxQueued);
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
        bool queued = false, start = false;
        lock (_outboxGate)
        {
            if (!_outboxCompleted && _outbox.Count < _capacity)
            {
                _outbox.Enqueue(encoded);
                queued = true;
                start = !_writing;
                _writing = true;
            }
        }
        if (!queued) Drop("too slow: its send queue is full");
        // The writer never runs on the caller's thread: a service may call this under its lock.
        else if (start) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Takes no more frames; those queued are still written.</summary>
    private void CompleteOutbox()
    {
        lock (_outboxGate) _outboxCompleted = true;
    }

    /// <summary>True once the queue takes no more frames and all it held went out (or the writer failed).</summary>
    private bool OutboxDone
    {
        get
        {
            lock (_outboxGate) return _outboxCompleted && !_writing;
        }
    }

    /// <summary>Ends the connection at once; never blocks (it may be called under a service's lock).</summary>
    public void Drop(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        DropReason = reason;
        CompleteOutbox();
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
        CompleteOutbox();
    }

    /// <summary>
    /// Completes once the writer is idle: after <see cref="MarkEnded"/>, once it has written what the
    /// queue held or stopped on a failed send. Faults as the writer did on a fault of another kind.
    /// </summary>
    public Task WrittenAsync()
    {
        lock (_outboxGate)
        {
            if (_writing) return (_written ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            return _writeFault is { } fault ? Task.FromException(fault.SourceException) : Task.CompletedTask;
        }
    }

    void IThreadPoolWorkItem.Execute() => _ = WriteQueuedAsync();

    /// <summary>Writes the queued frames one after another until the queue is empty.</summary>
    private async Task WriteQueuedAsync()
    {
        try
        {
            while (true)
            {
                byte[]? frame;
                TaskCompletionSource? idle;
                lock (_outboxGate)
                {
                    if (!_outbox.TryDequeue(out frame))
                    {
                        _writing = false;
                        idle = _written;
                        _written = null;
                    }
                    else idle = null;
                }
                if (frame == null)
                {
                    idle?.TrySetResult();
                    return;
                }
                await _socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                Volatile.Write(ref _lastProgress, _time.GetTimestamp());
                Interlocked.Decrement(ref _queued);
            }
        }
        catch (Exception ex)
        {
            ExceptionDispatchInfo? fault = null;
            if (ex is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException) Drop("send failed");
            else fault = ExceptionDispatchInfo.Capture(ex);
            TaskCompletionSource? idle;
            lock (_outboxGate)
            {
                // A writer that stopped on a failure writes no more: the queue takes no more frames.
                _writing = false;
                _outboxCompleted = true;
                _writeFault ??= fault;
                idle = _written;
                _written = null;
            }
            if (fault != null) idle?.TrySetException(fault.SourceException);
            else idle?.TrySetResult();
        }
    }

    /// <summary>Sends the queued frames, then closes the socket politely with <paramref name="reason"/>.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        CompleteOutbox();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            while (!OutboxDone && !timeout.IsCancellationRequested)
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
