using System.Collections.Concurrent;

namespace Tennis.Engine;

/// <summary>
/// Hands work finished on other threads back to the main loop: anything may <see cref="Post"/> an
/// action from any thread, and the world runs the queued actions once per frame, after the late
/// updates, in the order they were posted. One queue serves one world.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly World _world;

    private MainLoopQueue(World world)
    {
        _world = world;
        world.FrameEnded += Drain;
    }

    /// <summary>The world's queue, created and hooked to its frame on first use.</summary>
    public static MainLoopQueue For(World world) => world.GetOrAddService(static w => new MainLoopQueue(w));

    /// <summary>Actions waiting for the next frame.</summary>
    public int Count => _pending.Count;

    /// <summary>Queues an action for the main loop; safe from any thread.</summary>
    public void Post(Action action)
    {
        if (_world.IsShutDown) return;
        _pending.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; actions posted while draining wait for the next frame.</summary>
    internal void Drain()
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"main-loop callback failed: {ex}");
            }
        }
    }
}
