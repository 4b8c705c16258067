namespace Tennis.Engine;

/// <summary>How a shown advertisement ended.</summary>
public enum AdShowResult
{
    /// <summary>Watched to the end.</summary>
    Completed,

    /// <summary>The viewer skipped it.</summary>
    Skipped,

    /// <summary>It could not be shown.</summary>
    Failed,
}

/// <summary>
/// An advertisement network: started once, then asked to load a video for a placement and to show a
/// loaded one. A video is shown once per load. Every callback runs on the main loop.
/// </summary>
public interface IRewardedAdNetwork
{
    string Name { get; }

    /// <summary>Whether this network can serve videos here at all.</summary>
    bool IsAvailable { get; }

    void Initialize(string appId, Action<bool, string> onDone);

    void Load(string placementId, Action<bool, string> onDone);

    bool IsLoaded(string placementId);

    void Show(string placementId, Action<AdShowResult, string> onDone);
}

/// <summary>
/// The advertisement stand-in. There is no advertisement network on this platform: a show covers the
/// screen with a plain panel saying what it is and counting down a few seconds of unscaled time, then
/// reports the video as watched. The game uses it in every build; made not available, the network
/// reports so and every load and show fails.
/// </summary>
public sealed class StandInAdNetwork : IRewardedAdNetwork
{
    public const string NotAvailableText = "advertisements are not available on this platform";

    /// <summary>Seconds the stand-in video lasts.</summary>
    public const float DefaultSeconds = 3f;

    private readonly World _world;
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);

    public StandInAdNetwork(World world, string name, bool isAvailable, float seconds = DefaultSeconds)
    {
        _world = world;
        Name = name;
        IsAvailable = isAvailable;
        Seconds = seconds;
    }

    /// <summary>
    /// The network for an adapter: the one a registered <see cref="AdNetworkFactory"/> makes, else a
    /// stand-in that shows videos only when <paramref name="isAvailable"/>.
    /// </summary>
    public static IRewardedAdNetwork For(World world, string name, bool isAvailable) =>
        world.GetService<AdNetworkFactory>()?.Create(name) ?? new StandInAdNetwork(world, name, isAvailable);

    public string Name { get; }
    public bool IsAvailable { get; }
    public float Seconds { get; }

    /// <summary>The video on screen now, if any.</summary>
    public StandInAdOverlay? Showing { get; private set; }

    public void Initialize(string appId, Action<bool, string> onDone) =>
        onDone(IsAvailable, IsAvailable ? $"{Name}: stand-in network started" : NotAvailableText);

    public void Load(string placementId, Action<bool, string> onDone)
    {
        if (!IsAvailable)
        {
            onDone(false, NotAvailableText);
            return;
        }
        _loaded.Add(placementId);
        onDone(true, $"{Name}: stand-in video ready for {placementId}");
    }

    public bool IsLoaded(string placementId) => _loaded.Contains(placementId);

    public void Show(string placementId, Action<AdShowResult, string> onDone)
    {
        if (!IsAvailable || Showing != null || !_loaded.Remove(placementId))
        {
            onDone(AdShowResult.Failed, !IsAvailable ? NotAvailableText : Showing != null ? "another video is on screen" : $"no video loaded for {placementId}");
            return;
        }
        var o = _world.CreateObject<StandInAdOverlay>("AdStandIn");
        _world.DontDestroyOnLoad(o.SceneObject);
        Showing = o;
        o.Begin(Name, Seconds, result =>
        {
            Showing = null;
            onDone(result, result == AdShowResult.Completed ? "stand-in video watched" : "stand-in video closed early");
        });
    }
}

/// <summary>Makes the advertisement network of an adapter by name (tests and platforms register one).</summary>
public sealed class AdNetworkFactory(Func<string, IRewardedAdNetwork?> create)
{
    public IRewardedAdNetwork? Create(string name) => create(name);
}

/// <summary>The full-screen panel of a stand-in video with its countdown in real time.</summary>
public sealed class StandInAdOverlay : Component
{
    private Action<AdShowResult>? _done;
    private Label? _countdown;

    public float Remaining { get; private set; }

    public string CountdownText => _countdown?.Text ?? "";

    internal void Begin(string networkName, float seconds, Action<AdShowResult> done)
    {
        _done = done;
        Remaining = seconds;
        var canvas = UiFactory.Canvas(World, "AdStandInCanvas", layer: 0, sortOrder: 30000, parent: SceneObject);
        var root = canvas.Rect;
        UiFactory.Panel(root, "Cover", new Color(0.05f, 0.05f, 0.08f, 1f));
        UiFactory.Label(root, "Title", "Advertisement stand-in (" + networkName + ")", 36f).Place(Anchors.Center, 0, 60, 1000, 60);
        UiFactory.Label(root, "Note", "No advertisement network exists on this platform.", 24f).Place(Anchors.Center, 0, 0, 1000, 40);
        _countdown = UiFactory.Label(root, "Countdown", CountdownLabel(), 48f).Place(Anchors.Center, 0, -70, 400, 70);
    }

    private string CountdownLabel() => ((int)MathF.Ceiling(Remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected internal override void Update()
    {
        if (_done == null) return;
        Remaining -= World.Time.UnscaledDeltaTime;
        if (_countdown != null) _countdown.Text = CountdownLabel();
        if (Remaining > 0f) return;
        Finish(AdShowResult.Completed);
        World.Destroy(SceneObject);
    }

    protected internal override void OnDestroy() => Finish(AdShowResult.Failed);

    private void Finish(AdShowResult result)
    {
        var done = _done;
        _done = null;
        done?.Invoke(result);
    }
}
