using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>What an in-memory hub delivered to one client and the client has not been serviced for yet.</summary>
internal sealed class HubInbox
{
    private readonly Queue<(HubFrame? Frame, string? Closed)> _queue = new();

    public int Count => _queue.Count;

    public void Add(HubFrame frame) => _queue.Enqueue((frame, null));

    public void AddClosed(string reason) => _queue.Enqueue((null, reason));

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
}
