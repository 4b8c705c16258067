using System.Runtime.InteropServices;
using Tennis.Engine.Effects;

namespace Tennis.Engine;

/// <summary>
/// The drawn components of a world that a window draws, kept up to date as they are enabled and
/// disabled, so a frame never walks the scene to find them; and the mesh renderers changed since the
/// last drawing (moved, recoloured, reshaped, switched on or off), so only those are transformed again.
/// A headless world has none: then nothing is tracked.
/// </summary>
internal sealed class RenderRegistry
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<Billboard> Billboards = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<ParticleEmitter> Emitters = new();
    public readonly List<DirectionalLight> Lights = new();

    /// <summary>Mesh renderers changed since the last drawing, each once.</summary>
    public readonly List<MeshRenderer> Changed = new();

    /// <summary>Counts the drawings; an object marked moved in this one has had all below it marked too.</summary>
    public int Generation { get; private set; }

    /// <summary>Starts tracking <paramref name="world"/>'s drawn components, taking in those enabled already.</summary>
    public static RenderRegistry Attach(World world)
    {
        if (world.Render is { } existing) return existing;
        var r = new RenderRegistry();
        world.Render = r;
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                r.TakeIn(root);
        return r;
    }

    private void TakeIn(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            Added(c);
            if (c.EnabledCalled) Enabled(c);
        }
        foreach (var child in o.Children) TakeIn(child);
    }

    // Each drawn kind's list, with the count of its live components, shown or not: the list has room for all
    // of them from the time they are made (as a scene is built), not from the time the most are first shown
    // at once in play.
    private abstract class Kind
    {
        public int Alive;
        public abstract void Add(Component c);
        public abstract void Remove(Component c);
        public abstract void MakeRoom(int count);
    }

    private sealed class Kind<T>(List<T> list) : Kind where T : Component
    {
        public override void Add(Component c) => list.Add((T)c);

        // Found by reference: a list's own Remove makes the kind's equality comparer the first time one of
        // that kind goes (the first particle effect, billboard or light switched off in play).
        public override void Remove(Component c)
        {
            var span = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
            {
                if (!ReferenceEquals(span[i], c)) continue;
                list.RemoveAt(i);
                return;
            }
        }

        public override void MakeRoom(int count) => list.EnsureCapacity(count);
    }

    private readonly Kind _meshes, _lines, _cameras, _billboards, _trails, _emitters, _lights;

    private RenderRegistry()
    {
        _meshes = new Kind<MeshRenderer>(Meshes);
        _lines = new Kind<LineRenderer>(Lines);
        _cameras = new Kind<Camera>(Cameras);
        _billboards = new Kind<Billboard>(Billboards);
        _trails = new Kind<TrailRenderer>(Trails);
        _emitters = new Kind<ParticleEmitter>(Emitters);
        _lights = new Kind<DirectionalLight>(Lights);
    }

    // The kind a component is drawn as; null for one not drawn.
    private Kind? KindOf(Component c) => c switch
    {
        MeshRenderer => _meshes,
        LineRenderer => _lines,
        Camera => _cameras,
        Billboard => _billboards,
        TrailRenderer => _trails,
        ParticleEmitter => _emitters,
        DirectionalLight => _lights,
        _ => null,
    };

    /// <summary>A component joined the world (shown or not).</summary>
    public void Added(Component c)
    {
        if (KindOf(c) is not { } kind) return;
        kind.MakeRoom(++kind.Alive);
        if (c is MeshRenderer) Changed.EnsureCapacity(kind.Alive);
    }

    /// <summary>A component left the world.</summary>
    public void Removed(Component c)
    {
        // One made before the registry came and not taken in (outside the loaded scenes) was never counted.
        if (KindOf(c) is { Alive: > 0 } kind) kind.Alive--;
    }

    public void Enabled(Component c)
    {
        if (KindOf(c) is not { } kind) return;
        kind.Add(c);
        if (c is MeshRenderer m) Touch(m);
        else if (c is LineRenderer l) l.Moved = true;
    }

    public void Disabled(Component c)
    {
        if (KindOf(c) is not { } kind) return;
        kind.Remove(c);
        if (c is MeshRenderer m) Touch(m);
        else if (c is LineRenderer { InImage: true } l)
        {
            l.InImage = false;
            l.QuietDraws = 0;
            StillLinesGone++;
        }
    }

    /// <summary>Lines switched off that the still pictures held: those pictures are out of date.</summary>
    public int StillLinesGone;

    /// <summary>Notes a change of one mesh renderer.</summary>
    public void Touch(MeshRenderer m)
    {
        if (m.Queued) return;
        m.Queued = true;
        Changed.Add(m);
    }

    /// <summary>Notes that an object's transform changed: every renderer at or below it moved.</summary>
    public void Moved(SceneObject o)
    {
        if (o.RenderMark == Generation) return;
        o.RenderMark = Generation;
        foreach (var c in o.Components)
        {
            if (c is MeshRenderer m) Touch(m);
            else if (c is LineRenderer l) l.Moved = true;
        }
        foreach (var child in o.Children) Moved(child);
    }

    /// <summary>Notes that an object's layer changed (its own renderers only: a layer is not inherited).</summary>
    public void Relayered(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is MeshRenderer m) Touch(m);
    }

    /// <summary>The changes were taken: marks from now on belong to the next drawing.</summary>
    public void EndGeneration()
    {
        Changed.Clear();
        Generation++;
    }
}
