namespace Tennis.Engine;

/// <summary>
/// One running game: its clock, scene graph, scenes, routines, timers and platform services.
/// A host feeds it frames through <see cref="Tick"/>. Per frame: scene-load progress, pending starts,
/// the fixed steps the accumulator holds, updates, routines and timers, late updates, then deferred destroys.
/// </summary>
public sealed class World
{
    private readonly List<Component> _components = new();
    // The components whose type has each per-frame callback, in the order they were added: most
    // components (meshes, the crowd) have none, so a frame never walks them.
    private readonly List<Component> _fixedPhase = new(), _updatePhase = new(), _latePhase = new();
    private readonly List<Component> _snapshot = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _phaseDepth;

    public World(IRandomSource? random = null)
    {
        Time = new GameTime();
        Random = random ?? new SeededRandom(0x5EED);
        Routines = new RoutineRunner(this);
        Timers = new Timers(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Input = new HeadlessInput();
        Audio = new SilentAudio();
        s_current.Value = this;
    }

    private static readonly AsyncLocal<World?> s_current = new();

    /// <summary>
    /// The world being run on this flow of control: the one whose frame ran last here, or the one
    /// made or entered here since. Game code reaches its per-world state through it; two worlds in one
    /// process (two game instances, parallel tests) each see their own.
    /// </summary>
    public static World? Current => s_current.Value;

    /// <summary>Makes this world <see cref="Current"/> until the returned scope is disposed.</summary>
    public CurrentScope Enter()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _previous;
        internal CurrentScope(World? previous) => _previous = previous;
        public void Dispose() => s_current.Value = _previous;
    }

    public GameTime Time { get; }
    public IRandomSource Random { get; set; }
    public RoutineRunner Routines { get; }
    public Timers Timers { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public IInput Input { get; set; }
    public IAudio Audio { get; set; }

    /// <summary>Audio clips by asset path (stand-ins made in code are registered here).</summary>
    public ClipLibrary Clips { get; } = new();

    /// <summary>Plays the clip registered at <paramref name="assetPath"/>; logs and returns null when there is none.</summary>
    public AudioVoice? PlaySound(string assetPath, float volume = 1f, bool loop = false) =>
        Audio.Play(Clips.Get(assetPath), volume, loop);

    /// <summary>Size of the screen in pixels (the window's, or a fixed size when headless).</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (1280, 720);

    /// <summary>Called after the late updates of each frame, for layers that keep their own per-frame state.</summary>
    public event Action? FrameEnded;

    /// <summary>When set, each part of a frame's work is charged with what it allocated (a developer's tool).</summary>
    public AllocationTrace? AllocationTrace { get; set; }

    /// <summary>Raised at the start of every frame, before any component runs: the input update reports here.</summary>
    public event Action? FrameStarting;

    /// <summary>Called once per physics step, after every component's fixed update.</summary>
    public event Action? FixedStepped;

    /// <summary>Called when the world is shut down, so layers can release what they hold.</summary>
    public event Action? ShuttingDown;

    public bool IsShutDown { get; private set; }

    /// <summary>Wall-clock seconds the physics steps of the last frame took (for frame statistics).</summary>
    public double LastFixedStepsSeconds { get; private set; }

    // ---- services --------------------------------------------------------------------------------

    /// <summary>Registers a platform or game service for this world (one per type).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Like <see cref="GetOrAddService{T}(Func{T})"/>; a static <paramref name="create"/> makes a call allocate nothing.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T GetOrAddService<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    // ---- objects ---------------------------------------------------------------------------------

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scenes.SceneForNewObjects;
        var o = new SceneObject(this, name, scene);
        if (parent != null)
        {
            o.SetParent(parent, worldPositionStays: false);
        }
        else scene.AddRoot(o);
        return o;
    }

    /// <summary>Creates an object with one component already attached.</summary>
    public T CreateObject<T>(string name, SceneObject? parent = null) where T : Component, new() =>
        CreateObject(name, parent).AddComponent<T>();

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        if (o.Parent != null) o.SetParent(null);
        o.Scene.RemoveRoot(o);
        o.MoveToScene(Scenes.Persistent);
        Scenes.Persistent.AddRoot(o);
    }

    /// <summary>Destroys an object and its children at the end of the frame (at once outside a frame).</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        foreach (var d in o.SelfAndDescendants()) d.DestroyPending = true;
        if (_phaseDepth == 0) DestroyNow(o);
        else _pendingDestroy.Add(o);
    }

    /// <summary>Destroys one component at once.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        DestroyComponent(c);
        c.SceneObject.RemoveComponent(c);
    }

    public void DestroyImmediate(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        foreach (var d in o.SelfAndDescendants()) d.DestroyPending = true;
        DestroyNow(o);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all)
            foreach (var c in d.Components.ToArray())
                DestroyComponent(c);
        foreach (var d in all) d.IsDestroyed = true;
        o.DetachForDestroy();
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) Disable(c);
        Routines.StopAll(c);
        if (c.Awoken) Safe(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        Render?.Removed(c);
        _components.Remove(c);
        if ((c.Phases & FramePhases.Fixed) != 0) _fixedPhase.Remove(c);
        if ((c.Phases & FramePhases.Update) != 0) _updatePhase.Remove(c);
        if ((c.Phases & FramePhases.Late) != 0) _latePhase.Remove(c);
        _pendingStart.Remove(c);
    }

    /// <summary>All live objects of every loaded scene, roots first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var r in scene.Roots.ToArray())
                foreach (var o in r.SelfAndDescendants())
                    if (!o.IsDestroyed) yield return o;
    }

    /// <summary>Finds an active object by name or "/"-path from a root, in any loaded scene.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            foreach (var s in Scenes.LoadedScenes)
            {
                var hit = s.Find(nameOrPath);
                if (hit != null && hit.ActiveInHierarchy) return hit;
            }
            return null;
        }
        return AllObjects().FirstOrDefault(o => o.Name == nameOrPath && o.ActiveInHierarchy);
    }

    public T? FindComponent<T>() where T : class =>
        _components.OfType<T>().FirstOrDefault(c => c is Component k && k.IsActiveAndEnabled);

    public IEnumerable<T> FindComponents<T>() where T : class =>
        _components.OfType<T>().Where(c => c is Component k && k.IsActiveAndEnabled).ToList();

    // ---- lifecycle plumbing ----------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        if ((c.Phases & FramePhases.Fixed) != 0) _fixedPhase.Add(c);
        if ((c.Phases & FramePhases.Update) != 0) _updatePhase.Add(c);
        if ((c.Phases & FramePhases.Late) != 0) _latePhase.Add(c);
        Render?.Added(c);
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.Awake(), "Awake");
        }
        if (c.IsDestroyed || c.SceneObject.DestroyPending) return;
        if (c.Enabled && !c.EnabledCalled) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        Render?.Enabled(c);
        Safe(c, static x => x.OnEnable(), "OnEnable");
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        Render?.Disabled(c);
        Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>What a drawing host keeps of the world's drawn components; null when nothing draws (headless).</summary>
    internal RenderRegistry? Render { get; set; }

    /// <summary>
    /// Counts the changes of any object's local position, rotation, scale or parent: what was worked out
    /// from the world's transforms is still good while this has not changed.
    /// </summary>
    public long TransformChanges { get; internal set; }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        var list = o.ComponentList;
        int n = list.Count;
        if (n == 0) return;
        // A kept copy, as a callback may add or destroy components; showing an object allocates nothing.
        var copies = NestedCopies<Component>.ForThread;
        var copy = copies.Copy(list);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c.IsDestroyed) continue;
                if (active) Wake(c);
                else if (c.EnabledCalled) Disable(c);
            }
        }
        finally
        {
            copies.Return(copy, n);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else if (c.EnabledCalled) Disable(c);
    }

    private static void Safe(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name}.{what} on '{c.SceneObject.Name}' failed: {ex}");
        }
    }

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        if (IsShutDown) return;
        s_current.Value = this;
        Time.BeginFrame(unscaledDelta);
        _phaseDepth++;
        var trace = AllocationTrace;
        trace?.BeginFrame();
        try
        {
            long a = AllocationTrace.Begin(trace);
            FrameStarting?.Invoke();
            trace?.End("frame start", a);
            a = AllocationTrace.Begin(trace);
            Scenes.Advance();
            trace?.End("scene loads", a);
            RunStarts(trace);
            long fixedStart = System.Diagnostics.Stopwatch.GetTimestamp();
            while (Time.TryBeginFixedStep())
            {
                try
                {
                    RunPhase(_fixedPhase, static c => c.FixedUpdate(), "FixedUpdate", trace);
                    a = AllocationTrace.Begin(trace);
                    FixedStepped?.Invoke();
                    trace?.End("fixed stepped", a);
                }
                finally
                {
                    Time.InFixedStep = false;
                }
            }
            LastFixedStepsSeconds = FrameStats.Since(fixedStart);
            RunStarts(trace);
            RunPhase(_updatePhase, static c => c.Update(), "Update", trace);
            Routines.Tick(trace);
            Timers.Tick(trace);
            RunPhase(_latePhase, static c => c.LateUpdate(), "LateUpdate", trace);
            if (trace == null) FrameEnded?.Invoke();
            else trace.InvokeEach(FrameEnded, "frame end");
        }
        finally
        {
            _phaseDepth--;
        }
        long f = AllocationTrace.Begin(trace);
        FlushDestroys();
        trace?.End("destroys", f);
    }

    private void RunStarts(AllocationTrace? trace = null)
    {
        while (_pendingStart.Count > 0)
        {
            var batch = TakeBatch(_pendingStart, _startBatch);
            try
            {
                foreach (var c in batch)
                {
                    if (c.Started || c.IsDestroyed) continue;
                    if (!c.IsActiveAndEnabled || c.SceneObject.DestroyPending) { continue; }
                    c.Started = true;
                    long a = AllocationTrace.Begin(trace);
                    Safe(c, static x => x.Start(), "Start");
                    trace?.End("Start", c, a);
                }
            }
            finally
            {
                batch.Clear();
            }
        }
    }

    // The batch the pending starts are walked in, reused from frame to frame.
    private readonly List<Component> _startBatch = new();

    /// <summary>
    /// Moves what is pending into <paramref name="reused"/>, or into a new list when a walk of that list is
    /// still running further up (a start that ends up here again).
    /// </summary>
    private static List<T> TakeBatch<T>(List<T> pending, List<T> reused)
    {
        var batch = reused.Count == 0 ? reused : new List<T>(pending.Count);
        batch.AddRange(pending);
        pending.Clear();
        return batch;
    }

    private void RunPhase(List<Component> phase, Action<Component> call, string what, AllocationTrace? trace = null)
    {
        // A copy, so components added or destroyed by a callback do not upset the walk.
        _snapshot.Clear();
        _snapshot.AddRange(phase);
        foreach (var c in _snapshot)
        {
            if (!c.Started || !c.IsActiveAndEnabled || c.SceneObject.DestroyPending) continue;
            long a = AllocationTrace.Begin(trace);
            Safe(c, call, what);
            trace?.End(what, c, a);
        }
    }

    private void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroySceneRoots(Scene scene)
    {
        foreach (var r in scene.Roots.ToArray()) DestroyImmediate(r);
    }

    /// <summary>Destroys every object and tells the layers to release what they hold.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        foreach (var s in Scenes.LoadedScenes.ToArray()) DestroySceneRoots(s);
        ShuttingDown?.Invoke();
        IsShutDown = true;
    }
}
