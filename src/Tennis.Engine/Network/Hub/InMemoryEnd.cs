using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>
/// A client's end of an in-memory hub: hands its frames to the hub while open, and keeps what the hub
/// delivered until the client is serviced.
/// </summary>
internal sealed class InMemoryEnd
{
    private readonly Queue<(HubFrame? Frame, string? Closed)> _queue = new();
    private readonly Action<HubFrame> _opened;
    private readonly Action<HubFrame> _handle;
    private readonly Action _closed;

    /// <param name="opened">The hub greets the client (the greeting frame).</param>
    /// <param name="handle">The hub handles one frame of the client.</param>
    /// <param name="closed">The hub lets the client go (its connection ended).</param>
    public InMemoryEnd(Action<HubFrame> opened, Action<HubFrame> handle, Action closed)
    {
        _opened = opened;
        _handle = handle;
        _closed = closed;
    }

    public bool IsOpen { get; private set; }

    public int Count => _queue.Count;

    public void Open(HubFrame hello)
    {
        IsOpen = true;
        _opened(hello);
    }

    public void Send(HubFrame frame)
    {
        if (IsOpen) _handle(frame);
    }

    /// <summary>Cuts the connection as a network failure would: the hub lets the client go at once.</summary>
    public void Drop()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _closed();
    }

    /// <summary>The hub delivers a frame.</summary>
    public void Add(HubFrame frame) => _queue.Enqueue((frame, null));

    /// <summary>The hub ends the connection.</summary>
    public void AddClosed(string reason)
    {
        IsOpen = false;
        _queue.Enqueue((null, reason));
    }

    /// <summary>Hands over everything waiting, in arrival order; returns how much.</summary>
    public int Drain(Action<HubFrame> apply, Action<string> closed)
    {
        int n = 0;
        while (_queue.Count > 0)
        {
            var (frame, reason) = _queue.Dequeue();
            n++;
            if (frame != null) apply(frame);
            else closed(reason!);
        }
        return n;
    }

    /// <summary>Services every client, again and again, until nothing is waiting for any of them.</summary>
    public static void PumpAll<T>(List<T> clients, Func<T, int> service)
    {
        bool any = true;
        while (any)
        {
            any = false;
            foreach (var c in clients.ToArray())
                if (service(c) > 0) any = true;
        }
    }
}
