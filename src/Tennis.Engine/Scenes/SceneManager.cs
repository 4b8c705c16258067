namespace Tennis.Engine;

/// <summary>Progress of one scene load; completes on the frame the new scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the load could not run (no such scene); <see cref="Completed"/> still fires.</summary>
    public bool Failed { get; internal set; }

    /// <summary>While false the load holds at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal int FramesLoaded { get; set; }

    internal void Finish()
    {
        IsDone = true;
        Progress = Failed ? Progress : 1f;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Named scenes built in code. One load runs at a time: requests made while one is running wait their
/// turn in order. A load spreads over <see cref="LoadFrames"/> frames, then the old scene's objects are
/// destroyed (those kept across loads stay) and the builder makes the new scene.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> _queue = new();
    private Scene? _building;

    internal SceneManager(World world)
    {
        _world = world;
        Active = new Scene("Init") { IsLoaded = true };
        Persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    /// <summary>Frames one load takes before activation.</summary>
    public int LoadFrames { get; set; } = 3;

    public Scene Active
    {
        get => _loaded[1];
        private set => _loaded[1] = value;
    }

    public Scene Persistent
    {
        get => _loaded[0];
        private init => _loaded[0] = value;
    }

    // The kept-across-loads scene, then the active one.
    private readonly List<Scene> _loaded = new() { null!, null! };
    public SceneLoadOperation? Current { get; private set; }
    public bool IsLoading => Current != null;
    public int Queued => _queue.Count;

    public ListView<Scene> LoadedScenes => new(_loaded);

    internal Scene SceneForNewObjects => _building ?? Active;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Queues a load of <paramref name="name"/> and returns its progress.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered");
            op.Failed = true;
            op.Finish();
            return op;
        }
        _queue.Enqueue(op);
        if (Current == null) Current = _queue.Dequeue();
        return op;
    }

    /// <summary>Replaces the active scene at once (outside the frame's load pacing).</summary>
    public bool LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Error($"scene '{name}' is not registered");
            return false;
        }
        Activate(name, build);
        return true;
    }

    internal void Advance()
    {
        var op = Current;
        if (op == null) return;
        if (op.FramesLoaded < LoadFrames)
        {
            op.FramesLoaded++;
            op.Progress = 0.9f * op.FramesLoaded / Math.Max(1, LoadFrames);
            return;
        }
        if (!op.AllowSceneActivation) return;
        Activate(op.SceneName, _builders[op.SceneName]);
        Current = _queue.Count > 0 ? _queue.Dequeue() : null;
        op.Finish();
    }

    private void Activate(string name, Action<Scene> build)
    {
        var old = Active;
        _world.DestroySceneRoots(old);
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);

        var scene = new Scene(name);
        _building = scene;
        Active = scene;
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"building scene '{name}' failed: {ex}");
        }
        finally
        {
            _building = null;
        }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
    }
}
