namespace Tennis.Engine;

/// <summary>
/// Runs every animator of a world once per frame, in the late-update phase (after the components'
/// updates, routines and timers), in the order the animators were enabled, then raises
/// <see cref="Animated"/> so that work that must follow the animation (character brains, overhead
/// displays) can run.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _snapshot = new();
    private long _lastFrame = -1;

    private AnimationSystem(World world) => _world = world;

    public static AnimationSystem Of(World world) => world.GetOrAddService(static w => new AnimationSystem(w));

    /// <summary>Raised once per frame after every animator has been updated.</summary>
    public event Action? Animated;

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    /// <summary>Called from each animator's late update; the first call of a frame runs them all.</summary>
    internal void RunFrame()
    {
        long frame = _world.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        float dt = _world.Time.DeltaTime;
        _snapshot.Clear();
        _snapshot.AddRange(_animators);
        var trace = _world.AllocationTrace;
        foreach (var a in _snapshot)
        {
            if (!a.IsActiveAndEnabled) continue;
            long start = AllocationTrace.Begin(trace);
            try
            {
                a.Evaluate(dt);
            }
            catch (Exception ex)
            {
                Log.Error($"animator on '{a.SceneObject.Name}' failed: {ex}");
            }
            trace?.End("animator evaluate", start);
        }
        try
        {
            if (trace == null) Animated?.Invoke();
            else trace.InvokeEach(Animated, "after animation");
        }
        catch (Exception ex)
        {
            Log.Error($"after-animation step failed: {ex}");
        }
    }
}
