namespace Tennis.Engine;

/// <summary>
/// A manager reached through a static <see cref="Instance"/>. When a second one wakes while the first is
/// alive, the first stays and the later one's object is destroyed.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    public static T? Instance { get; private set; }

    /// <summary>True on a duplicate that is being destroyed.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal sealed override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            IsDuplicate = true;
            World.Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
        OnAwake();
    }

    protected internal sealed override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (!IsDuplicate) OnDestroyed();
    }

    protected virtual void OnAwake() { }
    protected virtual void OnDestroyed() { }
}
