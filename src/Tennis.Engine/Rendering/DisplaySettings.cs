namespace Tennis.Engine;

/// <summary>
/// One rendering quality level: how finely the 3D view is drawn and whether the effects are.
/// <see cref="RenderScale"/> is the fraction of the window's width and height the 3D view is drawn at
/// (then stretched over the window, with the UI drawn at full size on top); <see cref="Effects"/> says
/// whether ball trails and particles are drawn.
/// </summary>
public sealed record QualityLevel(int Level, float RenderScale, bool Effects);

/// <summary>
/// The quality levels of this renderer, 0 the cheapest to 4 the finest. A software rasterizer pays for
/// every pixel, so the levels trade the 3D view's resolution and the effects for frame time.
/// </summary>
public static class QualityLevels
{
    public const int Lowest = 0;
    public const int Highest = 4;

    public static readonly IReadOnlyList<QualityLevel> All =
    [
        new(0, 0.5f, false),
        new(1, 0.625f, false),
        new(2, 0.75f, true),
        new(3, 0.875f, true),
        new(4, 1f, true),
    ];

    /// <summary>The level of that number; a number outside the range is the nearest level.</summary>
    public static QualityLevel Of(int level) => All[Math.Clamp(level, Lowest, Highest)];
}

/// <summary>
/// What the running scene asks of the display: the quality level the renderer draws at and the frame
/// rate the window host paces its frames to. The headless host runs unpaced and draws nothing.
/// </summary>
public sealed class DisplaySettings
{
    public const int DefaultFrameRate = 60;

    private int _qualityLevel = QualityLevels.Highest;
    private int _targetFrameRate = DefaultFrameRate;

    /// <summary>The quality level (<see cref="QualityLevels"/>); kept within the defined levels.</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set => _qualityLevel = Math.Clamp(value, QualityLevels.Lowest, QualityLevels.Highest);
    }

    public QualityLevel Quality => QualityLevels.Of(_qualityLevel);

    /// <summary>Frames per second the window host aims at; at least 1.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Max(1, value);
    }

    /// <summary>The settings of a world (made with the defaults on first use).</summary>
    public static DisplaySettings Of(World world) => world.GetOrAddService(() => new DisplaySettings());
}
