namespace Tennis.Engine;

/// <summary>
/// A manager reached through a static <see cref="Instance"/>: the one of the world being run
/// (<see cref="World.Current"/>), so two worlds in one process each have their own. When a second one
/// wakes in the same world while the first is alive, the first stays and the later one's object is destroyed.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>The world's holder of its one manager of this kind.</summary>
    private sealed class Slot
    {
        public T? Value;
    }

    /// <summary>The manager of the world being run; null when it has none.</summary>
    public static T? Instance => Tennis.Engine.World.Current is { } world ? InstanceIn(world) : null;

    /// <summary>The manager of <paramref name="world"/>; null when it has none.</summary>
    public static T? InstanceIn(World world) => world.GetService<Slot>()?.Value;

    /// <summary>True on a duplicate that is being destroyed.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal sealed override void Awake()
    {
        var slot = World.GetOrAddService(static () => new Slot());
        if (slot.Value != null && slot.Value != this && !slot.Value.IsDestroyed)
        {
            IsDuplicate = true;
            World.Destroy(SceneObject);
            return;
        }
        slot.Value = (T)this;
        OnAwake();
    }

    protected internal sealed override void OnDestroy()
    {
        var slot = World.GetService<Slot>();
        if (slot != null && slot.Value == this) slot.Value = null;
        if (!IsDuplicate) OnDestroyed();
    }

    protected virtual void OnAwake() { }
    protected virtual void OnDestroyed() { }
}
