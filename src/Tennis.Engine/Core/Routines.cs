using System.Collections;

namespace Tennis.Engine;

/// <summary>Something a routine can yield to wait on; <c>null</c> waits one frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(World world);
    internal abstract bool IsDone(World world);
}

/// <summary>Waits until this many scaled seconds have passed (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : WaitInstruction
{
    private double _until;
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>The wait's length; a kept wait takes a new one before it is yielded again.</summary>
    public float Seconds { get; set; }
    internal override void Begin(World world) => _until = world.Time.ScaledTime + Seconds;
    internal override bool IsDone(World world) => world.Time.ScaledTime + 1e-6 >= _until;
}

/// <summary>Waits until this many unscaled seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : WaitInstruction
{
    private double _until;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>The wait's length; a kept wait takes a new one before it is yielded again.</summary>
    public float Seconds { get; set; }
    internal override void Begin(World world) => _until = world.Time.UnscaledTime + Seconds;
    internal override bool IsDone(World world) => world.Time.UnscaledTime + 1e-6 >= _until;
}

/// <summary>Waits this many frames: the routine resumes on the frame <c>Frames</c> after the one that yielded.</summary>
public sealed class WaitForFrames : WaitInstruction
{
    private long _until;
    public WaitForFrames(int frames) => Frames = Math.Max(1, frames);
    public int Frames { get; }
    internal override void Begin(World world) => _until = world.Time.FrameCount + Frames;
    internal override bool IsDone(World world) => world.Time.FrameCount >= _until;
}

public sealed class WaitUntil : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override void Begin(World world) { }
    internal override bool IsDone(World world) => _condition();
}

public sealed class WaitWhile : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override void Begin(World world) { }
    internal override bool IsDone(World world) => !_condition();
}

/// <summary>A running frame-driven routine.</summary>
public sealed class Routine
{
    // The running body, and the bodies that started nested ones (made only when a routine nests).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private WaitInstruction? _wait;
    private Routine? _waitRoutine;
    private long _resumeFrame;

    internal Routine(IEnumerator body, Component? owner)
    {
        _top = body;
        Owner = owner;
    }

    /// <summary>The type of the body the routine was started with (an allocation trace names routines by it).</summary>
    internal object? Body => _top;

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>The runner's tick in which this routine was last started again (see <see cref="RoutineRunner.Restart"/>).</summary>
    internal long RestartedInTick = -1;

    /// <summary>Readies a finished or stopped routine to run <paramref name="body"/> from its start.</summary>
    internal void Reuse(IEnumerator body)
    {
        _top = body;
        _outer?.Clear();
        _wait = null;
        _waitRoutine = null;
        _resumeFrame = 0;
        IsRunning = true;
    }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        IsRunning = false;
        _top = null;
        _outer?.Clear();
    }

    /// <summary>Runs the routine until it yields something not yet finished. Returns false when it has ended.</summary>
    internal bool Advance(World world)
    {
        if (!IsRunning) return false;
        if (_waitRoutine != null)
        {
            if (_waitRoutine.IsRunning) return true;
            _waitRoutine = null;
        }
        else if (_wait != null)
        {
            if (!_wait.IsDone(world)) return true;
            _wait = null;
        }
        else if (world.Time.FrameCount < _resumeFrame) return true;

        while (_top != null && IsRunning)
        {
            var top = _top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"routine of {Owner?.GetType().Name ?? "world"} failed: {ex}");
                Stop();
                return false;
            }
            if (!moved)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = world.Time.FrameCount + 1;
                    return true;
                case WaitInstruction w:
                    w.Begin(world);
                    if (w.IsDone(world)) { _resumeFrame = world.Time.FrameCount + 1; return true; }
                    _wait = w;
                    return true;
                case Routine r:
                    if (!r.IsRunning) { _resumeFrame = world.Time.FrameCount + 1; return true; }
                    _waitRoutine = r;
                    return true;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    _resumeFrame = world.Time.FrameCount + 1;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>The routines of one world, resumed once per frame after the updates.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    // Room for the routines a match runs at once (a rest break's drink sounds wait together), so neither list grows mid-match.
    private readonly List<Routine> _routines = new(32);
    private readonly List<Routine> _snapshot = new(32);
    private long _ticks;

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var r = new Routine(body, owner);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warn($"routine not started: {owner.GetType().Name} on '{owner.SceneObject.Name}' is inactive");
            r.Stop();
            return r;
        }
        _routines.Add(r);
        r.Advance(_world);
        return r;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> (stopped or ended) again on <paramref name="body"/>, as a routine
    /// started now would run: last in the order, at once up to its first yield, not resumed again in a
    /// frame's walk that began before this start.
    /// </summary>
    internal void Restart(Routine routine, IEnumerator body)
    {
        routine.Stop();
        if (routine.Owner is { IsActiveAndEnabled: false } owner)
        {
            Log.Warn($"routine not started: {owner.GetType().Name} on '{owner.SceneObject.Name}' is inactive");
            return;
        }
        // Found by reference: the list's own search would make the runtime's default comparer of routines at the first restart.
        int at = _routines.Count - 1;
        while (at >= 0 && !ReferenceEquals(_routines[at], routine)) at--;
        if (at >= 0) _routines.RemoveAt(at);
        routine.Reuse(body);
        routine.RestartedInTick = _ticks;
        _routines.Add(routine);
        routine.Advance(_world);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void Tick(AllocationTrace? trace = null)
    {
        _ticks++;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning || r.RestartedInTick == _ticks) continue;
            if (r.Owner != null && !r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            var body = trace == null ? null : r.Body;
            long a = AllocationTrace.Begin(trace);
            r.Advance(_world);
            trace?.End("routine", body, a);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}

/// <summary>
/// A wait of some scaled seconds (or real seconds), then one call: a routine of its owner that is started
/// again and again without allocating, for steps that run every shot (a display hidden a moment after the
/// stroke). It runs where a routine started at the same moment would, and stops like one (its owner
/// disabled or destroyed, or its routines stopped).
/// </summary>
public sealed class DelayedCall
{
    private readonly Component _owner;
    private readonly Body _body;
    private readonly Routine _routine;

    /// <param name="realTime">The wait runs on unscaled time, whatever the time scale.</param>
    public DelayedCall(Component owner, Action call, bool realTime = false)
    {
        _owner = owner;
        _body = new Body(owner, call, realTime);
        // Its routine is made with it, stopped: the first start makes nothing either.
        _routine = new Routine(_body, owner);
        _routine.Stop();
    }

    /// <summary>Started, and neither stopped nor called yet.</summary>
    public bool IsPending => _routine.IsRunning && !_body.Called;

    /// <summary>Calls after <paramref name="seconds"/> of scaled (or real) time; a pending call is dropped first.</summary>
    public void Start(float seconds)
    {
        _body.Reset(seconds);
        _owner.World.Routines.Restart(_routine, _body);
    }

    public void Stop() => _routine.Stop();

    private sealed class Body : IEnumerator
    {
        private readonly Component _owner;
        private readonly Action _call;
        private readonly WaitForSeconds? _scaled;
        private readonly WaitForSecondsRealtime? _real;
        private readonly WaitInstruction _wait;
        private int _step;

        public Body(Component owner, Action call, bool realTime)
        {
            _owner = owner;
            _call = call;
            _wait = realTime ? _real = new(0f) : _scaled = new(0f);
        }

        public bool Called { get; private set; }
        public object? Current { get; private set; }

        private float Seconds => _real?.Seconds ?? _scaled!.Seconds;

        public void Reset(float seconds)
        {
            if (_real != null) _real.Seconds = seconds;
            else _scaled!.Seconds = seconds;
            _step = 0;
            Called = false;
            Current = null;
        }

        void IEnumerator.Reset() => Reset(Seconds);

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = _wait;
                    return true;
                case 1:
                    _step = 2;
                    Current = null;
                    Called = true;
                    // Traced, the call is charged to where it was made, not to every kept call alike.
                    var trace = _owner.World.AllocationTrace;
                    long a = AllocationTrace.Begin(trace);
                    _call();
                    trace?.End("delayed call", _call, a);
                    return false;
                default:
                    return false;
            }
        }
    }
}

/// <summary>
/// One call after a wait, started as often as needed without a routine made each time: like starting a
/// routine that waits and calls, a start never drops an earlier wait still pending; that one runs on and a
/// kept call of its own takes the new wait.
/// </summary>
public sealed class DelayedCalls
{
    private readonly Component _owner;
    private readonly Action _call;
    private readonly bool _realTime;
    private readonly List<DelayedCall> _calls = new(2);

    /// <param name="realTime">The waits run on unscaled time, whatever the time scale.</param>
    public DelayedCalls(Component owner, Action call, bool realTime = false)
    {
        _owner = owner;
        _call = call;
        _realTime = realTime;
        _calls.Add(new DelayedCall(owner, call, realTime));
    }

    /// <summary>Calls after <paramref name="seconds"/> of scaled (or real) time.</summary>
    public void Start(float seconds)
    {
        foreach (var call in _calls)
        {
            if (call.IsPending) continue;
            call.Start(seconds);
            return;
        }
        var added = new DelayedCall(_owner, _call, _realTime);
        _calls.Add(added);
        added.Start(seconds);
    }

    /// <summary>Drops every pending call.</summary>
    public void Stop()
    {
        foreach (var call in _calls) call.Stop();
    }
}

/// <summary>
/// One call of a value after a wait, started as often as needed without a routine or a closure made each
/// time: as <see cref="DelayedCalls"/>, a start never drops an earlier wait still pending, and each start
/// passes its own value to the call (the value is let go of once called).
/// </summary>
public sealed class DelayedCalls<T>
{
    private sealed class Pending
    {
        public T Value = default!;
        public DelayedCall? Call;
    }

    private readonly Component _owner;
    private readonly Action<T> _call;
    private readonly List<Pending> _pending = new(2);

    public DelayedCalls(Component owner, Action<T> call)
    {
        _owner = owner;
        _call = call;
    }

    /// <summary>Calls with <paramref name="value"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Start(float seconds, T value)
    {
        var p = Free();
        p.Value = value;
        p.Call!.Start(seconds);
    }

    /// <summary>Drops every pending call.</summary>
    public void Stop()
    {
        foreach (var p in _pending)
        {
            p.Call!.Stop();
            p.Value = default!;
        }
    }

    private Pending Free()
    {
        foreach (var p in _pending)
            if (!p.Call!.IsPending) return p;
        return Added();
    }

    // Apart from the search: the closure over a new wait is made only when one is made.
    private Pending Added()
    {
        var made = new Pending();
        made.Call = new DelayedCall(_owner, () =>
        {
            var value = made.Value;
            made.Value = default!;
            _call(value);
        });
        _pending.Add(made);
        return made;
    }

    /// <summary>Makes the kept calls for <paramref name="count"/> waits pending at once, so starting that many makes nothing.</summary>
    public void MakeRoom(int count)
    {
        while (_pending.Count < count) Added();
    }
}
