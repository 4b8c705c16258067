namespace Tennis.Engine;

/// <summary>
/// Object templates (prefabs) registered under an asset path. Instantiating one runs its factory,
/// which builds a fresh object tree.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Func<World, SceneObject?, SceneObject>> _factories = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => _world = world;

    /// <summary>Registers a factory that builds the template's object under the given parent (or at the root).</summary>
    public void Register(string assetPath, Func<World, SceneObject?, SceneObject> factory) =>
        _factories[Normalize(assetPath)] = factory;

    public bool Has(string assetPath) => _factories.ContainsKey(Normalize(assetPath));

    public IEnumerable<string> Paths => _factories.Keys;

    /// <summary>Builds the template; logs and returns null when none is registered under the path.</summary>
    public SceneObject? Instantiate(string assetPath, SceneObject? parent = null)
    {
        if (!_factories.TryGetValue(Normalize(assetPath), out var factory))
        {
            Log.Error($"no template at '{assetPath}'");
            return null;
        }
        try
        {
            var o = factory(_world, parent);
            if (parent != null && o.Parent != parent) o.SetParent(parent, worldPositionStays: false);
            return o;
        }
        catch (Exception ex)
        {
            Log.Error($"template '{assetPath}' failed to build: {ex}");
            return null;
        }
    }

    /// <summary>Asset paths are compared without a file extension and with forward slashes.</summary>
    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        if (dot > slash && dot > 0) p = p[..dot];
        return p;
    }
}
