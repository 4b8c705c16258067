using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Start-up work the app began before the first frame and lets run in the background (the local backend),
/// so the window opens and the launcher's waits pass meanwhile. Each piece has a step that runs on the
/// main loop once it has ended (its notices, the port it took). The launcher waits for all of it before it
/// shows the start-up notices and asks the backend; a scene without the launcher has it finished before it
/// loads.
/// </summary>
public sealed class StartupWork
{
    private readonly List<(Task Work, Action Finish)> _pending = new();

    public static StartupWork Of(World world) => world.GetOrAddService(() => new StartupWork());

    /// <summary>Adds work running in the background; <paramref name="finish"/> runs on the main loop once it has ended, whatever its outcome.</summary>
    public void Add(Task work, Action finish) => _pending.Add((work, finish));

    /// <summary>True when nothing is left to wait for.</summary>
    public bool IsDone => _pending.TrueForAll(p => p.Work.IsCompleted);

    /// <summary>Waits for what still runs, then runs each finishing step once, in the order the work was added.</summary>
    public void Finish()
    {
        while (_pending.Count > 0)
        {
            var (work, finish) = _pending[0];
            _pending.RemoveAt(0);
            if (!work.IsCompleted) ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
            finish();
        }
    }
}
