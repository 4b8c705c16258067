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

    // The live drawn components of each kind, shown or not: each kind's list has room for all of them from
    // the time they are made (as a scene is built), not from the time the most are first shown at once in play.
    private readonly int[] _alive = new int[7];

    /// <summary>A component joined the world (shown or not).</summary>
    public void Added(Component c)
    {
        int kind = KindOf(c);
        if (kind < 0) return;
        int n = ++_alive[kind];
        switch (kind)
        {
            case 0:
                Meshes.EnsureCapacity(n);
                Changed.EnsureCapacity(n);
                break;
            case 1: Lines.EnsureCapacity(n); break;
            case 2: Cameras.EnsureCapacity(n); break;
            case 3: Billboards.EnsureCapacity(n); break;
            case 4: Trails.EnsureCapacity(n); break;
            case 5: Emitters.EnsureCapacity(n); break;
            default: Lights.EnsureCapacity(n); break;
        }
    }

    /// <summary>A component left the world.</summary>
    public void Removed(Component c)
    {
        int kind = KindOf(c);
        // One made before the registry came and not taken in (outside the loaded scenes) was never counted.
        if (kind >= 0 && _alive[kind] > 0) _alive[kind]--;
    }

    private static int KindOf(Component c) => c switch
    {
        MeshRenderer => 0,
        LineRenderer => 1,
        Camera => 2,
        Billboard => 3,
        TrailRenderer => 4,
        ParticleEmitter => 5,
        DirectionalLight => 6,
        _ => -1,
    };

    public void Enabled(Component c)
    {
        if (!Track(c, listed: true)) return;
        if (c is MeshRenderer m) Touch(m);
        else if (c is LineRenderer l) l.Moved = true;
    }

    public void Disabled(Component c)
    {
        if (!Track(c, listed: false)) return;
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

    // Adds a drawn component to its kind's list or takes it out; false for a kind not drawn.
    private bool Track(Component c, bool listed) => c switch
    {
        MeshRenderer => Track(Meshes, c, listed),
        LineRenderer => Track(Lines, c, listed),
        Camera => Track(Cameras, c, listed),
        Billboard => Track(Billboards, c, listed),
        TrailRenderer => Track(Trails, c, listed),
        ParticleEmitter => Track(Emitters, c, listed),
        DirectionalLight => Track(Lights, c, listed),
        _ => false,
    };

    private static bool Track<T>(List<T> list, Component c, bool listed) where T : Component
    {
        if (listed)
        {
            list.Add((T)c);
            return true;
        }
        // Found by reference: a list's own Remove makes the kind's equality comparer the first time one of
        // that kind goes (the first particle effect, billboard or light switched off in play).
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], c)) continue;
            list.RemoveAt(i);
            break;
        }
        return true;
    }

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
