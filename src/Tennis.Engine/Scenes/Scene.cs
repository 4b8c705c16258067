namespace Tennis.Engine;

/// <summary>A loaded scene: the root objects that belong to it.</summary>
public sealed class Scene
{
    // Room for the roots a court holds and the objects a match takes out of their parents now and then
    // (a racket that flies, a character's swing spot), so a match frame does not grow the list.
    private readonly List<SceneObject> _roots = new(128);

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public ListView<SceneObject> Roots => new(_roots);
    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Finds an object by a path from a root ("Root/Child/Grandchild").</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r.Name != parts[0] || r.IsDestroyed) continue;
            if (parts.Length == 1) return r;
            var hit = r.Find(parts[1]);
            if (hit != null) return hit;
        }
        return null;
    }

    public override string ToString() => $"Scene({Name})";
}
