namespace Tennis.Engine;

/// <summary>
/// Frame timing of one world. Scaled time follows <see cref="TimeScale"/> (0 freezes it);
/// unscaled time always advances. Inside a fixed step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest scaled frame the fixed-step accumulator takes in one frame.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside a fixed update).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started (fixed time inside a fixed update).</summary>
    public double Time => InFixedStep ? FixedTime : ScaledTime;

    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run since the world started.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _frameDelta = Math.Min(unscaledDelta * _timeScale, MaximumDeltaTime);
        ScaledTime += _frameDelta;
        Accumulator += _frameDelta;
    }

    /// <summary>
    /// Drops the scaled time gathered toward the next fixed step (less than one step), so that from here on
    /// the fixed steps fall on the same frames whenever this is called: a match started after any number
    /// of frames then steps its physics in the same order against its frames, for the same frame times.
    /// </summary>
    public void RestartFixedStepPhase() => Accumulator = 0;

    internal bool TryBeginFixedStep()
    {
        // A tiny tolerance keeps float frame times (1/60, 0.1) from losing a step to rounding.
        if (Accumulator + 1e-7 < FixedDeltaTime) return false;
        Accumulator -= FixedDeltaTime;
        if (Accumulator < 0) Accumulator = 0;
        FixedStepCount++;
        FixedTime += FixedDeltaTime;
        InFixedStep = true;
        return true;
    }
}
