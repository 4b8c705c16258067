using System.Collections;

namespace Tennis.Engine;

/// <summary>
/// Routines of one owner run again and again on bodies that are kept, for steps that come with every shot
/// or point: a start takes a body whose routine has ended (a new body only when every kept one still
/// runs), readies it and runs it on its kept routine. It runs as a routine started at that moment would:
/// last in the order, at once up to its first yield, not again in a frame's walk that began before the
/// start; a start never drops a run still going. A body must start over when readied. One body and its
/// routine are made with the keeper, so even the first start makes nothing.
/// </summary>
public sealed class KeptRoutines<TBody> where TBody : class, IEnumerator
{
    private readonly Component _owner;
    private readonly Func<TBody> _make;
    private readonly List<TBody> _bodies = new(1);
    private readonly List<Routine> _routines = new(1);

    public KeptRoutines(Component owner, Func<TBody> make)
    {
        _owner = owner;
        _make = make;
        Add();
    }

    /// <summary>The bodies made so far (one per run that was going when another started).</summary>
    public int Count => _bodies.Count;

    /// <summary>
    /// Readies a free body with <paramref name="ready"/> and <paramref name="state"/> and runs it. Pass a
    /// static <paramref name="ready"/> so the start makes no closure.
    /// </summary>
    public Routine Start<TState>(TState state, Action<TBody, TState> ready)
    {
        int i = 0;
        while (i < _routines.Count && _routines[i].IsRunning) i++;
        if (i == _bodies.Count) Add();
        var body = _bodies[i];
        ready(body, state);
        var routine = _routines[i];
        _owner.World.Routines.Restart(routine, body);
        return routine;
    }

    /// <summary>Stops every run still going.</summary>
    public void Stop()
    {
        foreach (var r in _routines) r.Stop();
    }

    // A body and its routine, stopped until a start runs it.
    private void Add()
    {
        var body = _make();
        var routine = new Routine(body, _owner);
        routine.Stop();
        _bodies.Add(body);
        _routines.Add(routine);
    }
}
