using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// The tweens of one world, advanced once per frame after the late updates: scaled tweens by the frame's
/// scaled time (frozen while the time scale is 0), unscaled ones by real time.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    // Room for the tweens a busy screen runs at once (panels sliding, gauges, counters), and the frame's
    // copy of the list as large as the list: a frame that runs more tweens than ever before grows neither.
    private const int Room = 128;
    private readonly List<Tween> _tweens = new(Room);
    private readonly List<Tween> _snapshot = new(Room);

    private TweenRunner(World world)
    {
        _world = world;
        world.FrameEnded += Tick;
        world.ShuttingDown += () => _tweens.Clear();
    }

    /// <summary>The runner of <paramref name="world"/>, made on first use.</summary>
    public static TweenRunner For(World world) => world.GetOrAddService(static w => new TweenRunner(w));

    /// <summary>Tweens still running.</summary>
    public int Count => _tweens.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        tween.FirstFrame = _world.Time.FrameCount + 1;
        tween.Runner = this;
        tween.IsListed = true;
        Listed(tween);
        return tween;
    }

    // A list that grows does so where a tween is added (most such adds make the tween too); the frame's
    // copy grows with it there, not in the frame's walk.
    private void Listed(Tween tween)
    {
        _tweens.Add(tween);
        if (_snapshot.Capacity < _tweens.Capacity) _snapshot.Capacity = _tweens.Capacity;
    }

    // ---- value tweens ----------------------------------------------------------------------------

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, MathUtil.LerpUnclamped));

    public ValueTween<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        Add(new ValueTween<double>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, duration, LerpColor));

    /// <summary>A float from a fixed start to an end, for counters and other values not held in a property.</summary>
    public ValueTween<float> Value(float start, float end, float duration, Action<float> setter) =>
        Add(new ValueTween<float>(start, setter, end, duration, MathUtil.LerpUnclamped));

    /// <summary>
    /// As <see cref="Value(float, float, float, Action{float})"/>, running <paramref name="ended"/> again when it
    /// is a value tween of this runner that has ended and writes through the same setter (a fade run after
    /// every stroke then makes no tween). It starts as a new one would: on the next frame, with nothing kept.
    /// </summary>
    public ValueTween<float> Value(ValueTween<float>? ended, float start, float end, float duration, Action<float> setter)
    {
        if (ended == null || ended.Runner != this || !ended.CanRewind(setter)) return Value(start, end, duration, setter);
        ended.Rewind(start, end, duration);
        ended.FirstFrame = _world.Time.FrameCount + 1;
        if (!ended.IsListed)
        {
            ended.IsListed = true;
            Listed(ended);
        }
        return ended;
    }

    /// <summary>
    /// A float tween through <paramref name="setter"/> that has ended already, for
    /// <see cref="Value(ValueTween{float}?, float, float, float, Action{float})"/> to run: a screen makes as it
    /// loads the tweens it runs again and again, and their first run makes nothing.
    /// </summary>
    public ValueTween<float> Ended(Action<float> setter) =>
        new ValueTween<float>(0f, setter, 0f, 0f, MathUtil.LerpUnclamped) { Runner = this }.Ended();

    internal static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // ---- killing ---------------------------------------------------------------------------------

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/>, or, for a scene object, every tween that
    /// writes to it; with <paramref name="complete"/> they jump to their end first. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        // By index over the tweens listed now, without a copy (a slide cut short every point kills some):
        // tweens a kill's callbacks add are left running, and a list emptied meanwhile ends the walk.
        int n = 0;
        for (int i = 0, listed = _tweens.Count; i < listed && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !Writes(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private static bool Writes(Tween t, object target) => ReferenceEquals(t.Target, target) || (target is SceneObject so && t.Owner == so);

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
        foreach (var t in _tweens) t.IsListed = false;
        _tweens.Clear();
    }

    /// <summary>
    /// Whether a tween that comes to an end (not one that loops for ever) writes to <paramref name="o"/> now,
    /// its delay included; a tween on scaled time stands while the game is paused.
    /// </summary>
    public bool IsMoving(SceneObject o)
    {
        bool paused = _world.Time.TimeScale == 0f;
        foreach (var t in _tweens)
            if (t.IsActive && t.Loops != -1 && t.Owner == o && (t.IsUnscaled || !paused)) return true;
        return false;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && Writes(t, target)) return true;
        return false;
    }

    private void Tick()
    {
        var time = _world.Time;
        _snapshot.Clear();
        _snapshot.AddRange(_tweens);
        foreach (var t in _snapshot)
        {
            if (!t.IsActive || time.FrameCount < t.FirstFrame) continue;
            var trace = _world.AllocationTrace;
            long a = AllocationTrace.Begin(trace);
            t.Advance(t.IsUnscaled ? time.UnscaledDeltaTime : time.DeltaTime);
            trace?.End("tween of", t.Target ?? t.Owner, a);
        }
        // The ended ones leave the list in place, the others keeping their order.
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) _tweens[kept++] = t;
            else t.IsListed = false;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
