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
