using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Counts frames in windows of about one second of scene time. A frame whose time since the window
/// began is in (0, 1] s counts; any other frame (the window is over, or a scene change moved the scene
/// clock back) shows the count so far plus one and starts a new window.
/// </summary>
public sealed class FrameRateCounter
{
    /// <summary>Start of the counting window, in seconds since the scene was loaded.</summary>
    public float timeA;

    /// <summary>Frames counted in the current window.</summary>
    public int fps;

    /// <summary>The value shown.</summary>
    public int lastFPS;

    public void Begin(float now) => timeA = now;

    public void Tick(float now)
    {
        float elapsed = now - timeA;
        if (elapsed > 0f && elapsed <= 1f)
        {
            fps++;
            return;
        }
        lastFPS = fps + 1;
        timeA = now;
        fps = 0;
    }
}

/// <summary>
/// Seconds of scaled time since the active scene was loaded, for components that live across scene
/// loads. Before the first load it counts from the start of the world.
/// </summary>
internal sealed class SceneClock : IDisposable
{
    private readonly World _world;
    private double _loadedAt;

    public SceneClock(World world)
    {
        _world = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public float Now => (float)(_world.Time.ScaledTime - _loadedAt);

    private void OnSceneLoaded(Scene scene) => _loadedAt = _world.Time.ScaledTime;

    public void Dispose() => _world.Scenes.SceneLoaded -= OnSceneLoaded;
}

/// <summary>Base of the frame-rate displays: kept across scene loads, counting every frame.</summary>
public abstract class FrameRateDisplayBase : Component
{
    private SceneClock? _clock;

    public FrameRateCounter Counter { get; } = new();

    protected override void Awake()
    {
        _clock = new SceneClock(World);
        if (!KeepDisplay()) return;
        World.DontDestroyOnLoad(SceneObject);
        Counter.Begin(_clock.Now);
    }

    /// <summary>Whether the display stays once created; a display that does not stay removes itself here.</summary>
    protected virtual bool KeepDisplay() => true;

    protected override void Update()
    {
        if (_clock == null) return;
        Counter.Tick(_clock.Now);
        OnCounted();
    }

    protected virtual void OnCounted() { }

    protected override void OnDestroy()
    {
        _clock?.Dispose();
        _clock = null;
    }
}

/// <summary>The frame-rate label, shown only in builds with the switch <c>isShowFPS</c>; otherwise it clears its text and removes itself.</summary>
public sealed class FPSDisplayScriptEX : FrameRateDisplayBase
{
    /// <summary>Not read.</summary>
    public bool isShowFPSChoise;

    /// <summary>The label the count is written to.</summary>
    public Label? textFPS;

    /// <summary>The text of the label: the last frame count as decimal text.</summary>
    public string LabelText { get; private set; } = "";

    protected override bool KeepDisplay()
    {
        if (GamePreferences.Instance.isShowFPS) return true;
        SetText("");
        World.Destroy(this);
        return false;
    }

    protected override void OnCounted() =>
        SetText(Counter.lastFPS.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void SetText(string text)
    {
        LabelText = text;
        if (textFPS != null && !textFPS.IsDestroyed) textFPS.Text = text;
    }
}

/// <summary>The frame count drawn as a label of the debug interface.</summary>
public sealed class FPSGUI : FrameRateDisplayBase
{
    /// <summary>Where the debug label goes (screen pixels from the top left): x 400, y 400, 200 × 200.</summary>
    public static readonly Rect LabelRect = new(400, 400, 200, 200);

    private Label? _label;

    public string LabelText => Counter.lastFPS.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnCounted()
    {
        _label ??= DebugPanel.For(World).Label(LabelRect, "FPSGUI");
        _label.Text = LabelText;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_label != null) World.Destroy(_label.SceneObject);
    }
}
