using System.Collections;

namespace Tennis.Engine;

/// <summary>
/// Behaviour attached to a scene object. Callbacks, in order: Awake (once, when the object is first
/// active), OnEnable, Start (once, before the first update after it was enabled), FixedUpdate per physics
/// step, Update, LateUpdate per frame, OnDisable when disabled or deactivated, OnDestroy once at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public World World => SceneObject.World;
    public GameTime Time => SceneObject.World.Time;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || SceneObject is null) return;
            SceneObject.World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>The per-frame callbacks this component's type overrides (<see cref="FramePhases"/> bits).</summary>
    internal byte Phases { get; }

    protected Component() => Phases = FramePhases.Of(GetType());

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this component: it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
}

/// <summary>
/// Which of the per-frame callbacks a component type overrides; the frame skips the others (their base
/// bodies are empty). Computed once per type.
/// </summary>
internal static class FramePhases
{
    public const byte Fixed = 1, Update = 2, Late = 4;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> s_byType = new();

    public static byte Of(Type type) => s_byType.GetOrAdd(type, static t =>
        (byte)((Overrides(t, nameof(Component.FixedUpdate)) ? Fixed : 0)
            | (Overrides(t, nameof(Component.Update)) ? Update : 0)
            | (Overrides(t, nameof(Component.LateUpdate)) ? Late : 0)));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            null, Type.EmptyTypes, null);
        return m == null || m.DeclaringType != typeof(Component);
    }
}
