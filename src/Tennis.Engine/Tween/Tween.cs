namespace Tennis.Engine;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Loops alternate direction: start to end, then end back to start.</summary>
    Yoyo,
}

/// <summary>
/// One running animation of a value over time. Made by the helpers of <see cref="TweenRunner"/> and the
/// Tween extension methods; configured by chained calls right after it is made. The start value is taken
/// when the tween begins, after its delay. A tween advances from the frame after the one it was made in.
/// </summary>
public abstract class Tween
{
    public const Ease DefaultEase = Ease.OutQuad;

    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    private float _delayLeft;
    private double _elapsed;

    protected Tween(float duration)
    {
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    /// <summary>What the tween animates; <see cref="TweenRunner.Kill"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>The scene object the tween writes to; the tween dies quietly when it is destroyed.</summary>
    public SceneObject? Owner { get; private set; }

    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>True when the tween runs on unscaled time (it then runs while the game is paused or slowed).</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>True once the delay is over and the start value was taken.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public double Elapsed => _elapsed;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    internal long FirstFrame { get; set; }
    internal TweenRunner? Runner { get; set; }

    /// <summary>In its runner's list (an ended tween stays there until the runner's next step).</summary>
    internal bool IsListed { get; set; }

    /// <summary>Makes an ended tween new again: no delay, loops, target, callbacks or progress kept.</summary>
    private protected void Rewind(float duration)
    {
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        _delayLeft = 0f;
        _elapsed = 0;
        Target = null;
        Owner = null;
        Delay = 0f;
        Ease = DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        IsUnscaled = false;
        IsActive = true;
        IsComplete = false;
        IsPaused = false;
        HasStarted = false;
        CompletedLoops = 0;
    }

    // ---- configuration (chained) ----------------------------------------------------------------

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        if (!HasStarted) _delayLeft = Delay;
        return this;
    }

    /// <summary>Loops the tween; -1 for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Runs the tween on unscaled (real) time when true, on scaled game time when false.</summary>
    public Tween SetUpdate(bool unscaled) { IsUnscaled = unscaled; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    internal Tween SetOwner(object? target, SceneObject? owner)
    {
        Target = target;
        Owner = owner;
        return this;
    }

    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }

    /// <summary>Runs at the end of every loop.</summary>
    public Tween OnStepComplete(Action action) { _onStepComplete += action; return this; }

    /// <summary>Runs once when the last loop ends (or <see cref="Complete"/> is called); not on a kill.</summary>
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Runs once when the tween ends in any way: completed or killed.</summary>
    public Tween OnKill(Action action) { _onKill += action; return this; }

    // ---- control ---------------------------------------------------------------------------------

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        End(false);
    }

    /// <summary>Jumps to the end value of the last loop and completes (an endless tween ends after this loop).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!Begin()) return;
        bool backwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        if (!Apply(backwards ? 0f : 1f)) return;
        End(true);
    }

    // ---- stepping --------------------------------------------------------------------------------

    /// <summary>Advances the tween by <paramref name="dt"/> seconds of its own time.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || IsPaused) return;
        if (Owner != null && Owner.IsDestroyed) { End(false); return; }
        if (!(dt >= 0f)) dt = 0f;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!Begin()) return;
        _elapsed += dt;

        if (Duration <= 0f)
        {
            Complete();
            return;
        }

        int loopIndex = (int)Math.Min(int.MaxValue, Math.Floor(_elapsed / Duration));
        bool finished = Loops > 0 && loopIndex >= Loops;
        int crossed = Math.Min(finished ? Loops : loopIndex, int.MaxValue) - CompletedLoops;
        float raw;
        if (finished)
        {
            raw = LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f;
        }
        else
        {
            float t = (float)((_elapsed - loopIndex * (double)Duration) / Duration);
            raw = LoopType == LoopType.Yoyo && loopIndex % 2 == 1 ? 1f - t : t;
        }
        if (!Apply(raw)) return;
        for (int i = 0; i < crossed && IsActive; i++)
        {
            CompletedLoops++;
            Invoke(_onStepComplete, "step-complete");
        }
        if (finished && IsActive) End(true);
    }

    /// <summary>Writes the value at <paramref name="raw"/> (0..1 in time) after easing.</summary>
    private bool Apply(float raw)
    {
        // The steps that touch the target are guarded in place: a closure here would be garbage every frame.
        try
        {
            Write(Easing.Evaluate(Ease, raw));
        }
        catch (Exception ex)
        {
            return Failed(ex, "failed");
        }
        Invoke(_onUpdate, "update");
        return IsActive;
    }

    private bool Begin()
    {
        if (HasStarted) return true;
        HasStarted = true;
        try
        {
            Capture();
        }
        catch (Exception ex)
        {
            return Failed(ex, "could not start");
        }
        Invoke(_onStart, "start");
        return IsActive;
    }

    /// <summary>A step that touches the target failed: logged, and the tween is killed.</summary>
    private bool Failed(Exception ex, string failure)
    {
        Log.Error($"tween of {Target?.GetType().Name ?? "value"} {failure}: {ex.Message}");
        End(false);
        return false;
    }

    private void End(bool completed)
    {
        if (!IsActive) return;
        IsActive = false;
        IsComplete = completed;
        if (completed) Invoke(_onComplete, "complete");
        Invoke(_onKill, "kill");
    }

    private void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"tween {what} callback failed: {ex}");
        }
    }

    /// <summary>Takes the start value (called once, when the delay is over).</summary>
    protected abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (overshooting curves go past 0..1).</summary>
    protected abstract void Write(float eased);
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _end;
    private T? _fixedStart;
    private readonly bool _hasFixedStart;
    private T _start = default!;

    private readonly Func<T>? _getter;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
    }

    internal ValueTween(T start, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _setter = setter;
        _end = end;
        _lerp = lerp;
        _fixedStart = start;
        _hasFixedStart = true;
    }

    /// <summary>
    /// Ends this tween at once, writing nothing, and gives it back: a tween made ahead (as a screen loads) to be run
    /// again and again, whose first run then makes nothing.
    /// </summary>
    public ValueTween<T> Ended()
    {
        Kill();
        return this;
    }

    /// <summary>Whether <see cref="Rewind(T, T, float)"/> may run this tween again: it has ended, goes from a fixed start and writes through <paramref name="setter"/>.</summary>
    internal bool CanRewind(Action<T> setter) => !IsActive && _hasFixedStart && _setter == setter;

    /// <summary>The ended tween from a new fixed start to a new end, as new.</summary>
    internal void Rewind(T start, T end, float duration)
    {
        _fixedStart = start;
        _end = end;
        _start = default!;
        Rewind(duration);
    }

    public T StartValue => _start;
    public T EndValue => _end;

    protected override void Capture() => _start = _hasFixedStart ? _fixedStart! : _getter!();

    protected override void Write(float eased) => _setter(_lerp(_start, _end, eased));
}
