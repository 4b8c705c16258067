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
    public float Seconds { get; }
    internal override void Begin(World world) => _until = world.Time.ScaledTime + Seconds;
    internal override bool IsDone(World world) => world.Time.ScaledTime + 1e-6 >= _until;
}

/// <summary>Waits until this many unscaled seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : WaitInstruction
{
    private double _until;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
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
    internal Type? BodyType => _top?.GetType();

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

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
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();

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

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void Tick(AllocationTrace? trace = null)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            if (r.Owner != null && !r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            var body = trace == null ? null : r.BodyType;
            long a = AllocationTrace.Begin(trace);
            r.Advance(_world);
            trace?.End("routine", body, a);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
