namespace Tennis.Engine;

/// <summary>A list of listeners run in the order they were added; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private ListenerRun<Action> _run;

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var run = _run.Begin(_listeners, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    run[i]();
                }
                catch (Exception ex)
                {
                    Log.Error($"UI listener failed: {ex}");
                }
            }
        }
        finally
        {
            _run.End(run, count);
        }
    }
}

/// <summary>A list of listeners taking one value (a new state, a new index).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private ListenerRun<Action<T>> _run;

    // Raised with no listener, a run is the kind's empty array, which the runtime makes at its first use: made
    // with the event, not when a gauge's slider first moves in play.
    public UiEvent() => _ = Array.Empty<Action<T>>();

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var run = _run.Begin(_listeners, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    run[i](value);
                }
                catch (Exception ex)
                {
                    Log.Error($"UI listener failed: {ex}");
                }
            }
        }
        finally
        {
            _run.End(run, count);
        }
    }
}

/// <summary>
/// The listeners an event runs: those there when it is raised (one may add or remove listeners meanwhile),
/// copied into a kept array, as a slider raises its event at every step of a tween. An event raised again
/// from one of its own listeners copies them into an array of its own.
/// </summary>
internal struct ListenerRun<TListener> where TListener : Delegate
{
    private TListener[]? _kept;
    private bool _running;

    public TListener[] Begin(List<TListener> listeners, out int count)
    {
        count = listeners.Count;
        if (count == 0) return [];
        if (_running) return listeners.ToArray();
        if (_kept == null || _kept.Length < count) _kept = new TListener[Math.Max(count, 4)];
        listeners.CopyTo(_kept);
        _running = true;
        return _kept;
    }

    public void End(TListener[] run, int count)
    {
        if (!ReferenceEquals(run, _kept)) return;
        // Lets go of the listeners, so a removed one is not kept alive by the copy.
        Array.Clear(run, 0, count);
        _running = false;
    }
}
