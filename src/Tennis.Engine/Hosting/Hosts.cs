namespace Tennis.Engine;

/// <summary>Runs a world frame after frame.</summary>
public interface IHost
{
    World World { get; }
    bool IsHeadless { get; }

    /// <summary>Runs frames until the world asks to quit, the window closes or <paramref name="maxFrames"/> have run.</summary>
    void Run(int? maxFrames = null);

    /// <summary>Ends the run after the current frame.</summary>
    void Quit();
}

/// <summary>
/// Steps a world by hand with a fixed frame time and no window: deterministic, for tests, tools and
/// the <c>--headless</c> option.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private bool _quit;

    public HeadlessHost(World? world = null, float frameTime = 1f / 60f)
    {
        World = world ?? new World();
        FrameTime = frameTime;
        World.SetService<IHost>(this);
    }

    public World World { get; }
    public bool IsHeadless => true;
    public float FrameTime { get; set; }
    public InputState Input => (InputState)World.Input;

    /// <summary>Timed key steps fed into the input, by unscaled time since the first step.</summary>
    public InputScript? Script { get; set; }

    /// <summary>When set, every frame's cost (update and physics steps; nothing is drawn) is recorded here.</summary>
    public FrameStats? Stats { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !World.IsShutDown; i++)
        {
            long start = Stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            long allocated = Stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var input = World.Input as InputState;
            if (input != null) Script?.Apply(World.Time.UnscaledTime + FrameTime, input);
            input?.BeginFrame();
            World.Tick(FrameTime);
            World.Audio.Update(FrameTime);
            input?.EndFrame();
            if (Stats == null) continue;
            double fixedSteps = World.LastFixedStepsSeconds;
            Stats.Add(Math.Max(0, FrameStats.Since(start) - fixedSteps), fixedSteps, 0, 0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time have run.</summary>
    public void StepSeconds(float seconds)
    {
        double until = World.Time.UnscaledTime + seconds - 1e-6;
        while (World.Time.UnscaledTime < until && !World.IsShutDown) Step();
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Run(int? maxFrames = null)
    {
        _quit = false;
        int n = 0;
        while (!_quit && !World.IsShutDown && (maxFrames == null || n < maxFrames))
        {
            Step();
            n++;
        }
    }

    public void Quit() => _quit = true;
}
