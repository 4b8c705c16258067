namespace Tennis.Engine;

/// <summary>A pending timer; cancel it to keep its action from running.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(double due, bool unscaled, Action action, Component? owner, float interval)
    {
        Due = due;
        Unscaled = unscaled;
        Action = action;
        Owner = owner;
        Interval = interval;
    }

    internal double Due { get; set; }
    internal bool Unscaled { get; }
    internal Action Action { get; }
    internal Component? Owner { get; }
    internal float Interval { get; }
    public bool IsPending { get; internal set; } = true;

    // In its timers' list: a kept timer started again is not added twice.
    internal bool Listed { get; set; }

    public void Cancel() => IsPending = false;
}

/// <summary>Frame-driven timers on scaled or unscaled time; they fire after the frame's updates.</summary>
public sealed class Timers
{
    private readonly World _world;
    // Room for the timers a scene keeps pending at once (the rest break's four seats among them) from the start.
    private readonly List<TimerHandle> _timers = new(16);
    private readonly List<TimerHandle> _snapshot = new(16);

    internal Timers(World world) => _world = world;

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>.</summary>
    public TimerHandle After(float seconds, Action action, bool unscaled = false, Component? owner = null) =>
        Add(seconds, action, unscaled, owner, 0f);

    /// <summary>Runs <paramref name="action"/> every <paramref name="seconds"/> until cancelled.</summary>
    public TimerHandle Every(float seconds, Action action, bool unscaled = false, Component? owner = null) =>
        Add(seconds, action, unscaled, owner, Math.Max(seconds, 1e-4f));

    /// <summary>
    /// A one-off timer of <paramref name="action"/> made now and not yet started: <see cref="Start"/> runs it
    /// after a wait as <see cref="After"/> would, as often as needed, without a timer made each time.
    /// </summary>
    public TimerHandle Kept(Action action, bool unscaled = false, Component? owner = null) =>
        new(0d, unscaled, action, owner, 0f) { IsPending = false };

    /// <summary>Starts <paramref name="timer"/> (a one-off) again: it runs once after <paramref name="seconds"/> from now; a pending run is moved.</summary>
    public void Start(TimerHandle timer, float seconds)
    {
        timer.Due = (timer.Unscaled ? _world.Time.UnscaledTime : _world.Time.ScaledTime) + Math.Max(0f, seconds);
        timer.IsPending = true;
        if (timer.Listed) return;
        timer.Listed = true;
        _timers.Add(timer);
    }

    private TimerHandle Add(float seconds, Action action, bool unscaled, Component? owner, float interval)
    {
        double now = unscaled ? _world.Time.UnscaledTime : _world.Time.ScaledTime;
        var t = new TimerHandle(now + Math.Max(0f, seconds), unscaled, action, owner, interval) { Listed = true };
        _timers.Add(t);
        return t;
    }

    internal void Tick(AllocationTrace? trace = null)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_timers);
        foreach (var t in _snapshot)
        {
            if (!t.IsPending) continue;
            if (t.Owner != null && t.Owner.IsDestroyed) { t.IsPending = false; continue; }
            double now = t.Unscaled ? _world.Time.UnscaledTime : _world.Time.ScaledTime;
            if (now + 1e-6 < t.Due) continue;
            if (t.Interval > 0f) t.Due += t.Interval;
            else t.IsPending = false;
            try
            {
                long a = AllocationTrace.Begin(trace);
                t.Action();
                trace?.End("timer", t.Action, a);
            }
            catch (Exception ex)
            {
                Log.Error($"timer failed: {ex}");
                t.IsPending = false;
            }
        }
        _timers.RemoveAll(static t =>
        {
            if (t.IsPending) return false;
            t.Listed = false;
            return true;
        });
    }
}
