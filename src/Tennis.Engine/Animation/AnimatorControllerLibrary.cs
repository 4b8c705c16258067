namespace Tennis.Engine;

/// <summary>
/// Animation graphs by asset path (compared like template paths: forward slashes, no extension).
/// A graph is built on first use and then shared by every animator that loads it.
/// </summary>
public sealed class AnimatorControllerLibrary
{
    private readonly Dictionary<string, Func<AnimatorController>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _built = new(StringComparer.Ordinal);

    /// <summary>The world's library, made when first asked for.</summary>
    public static AnimatorControllerLibrary Of(World world) => world.GetOrAddService(() => new AnimatorControllerLibrary());

    public void Register(string assetPath, Func<AnimatorController> build)
    {
        var key = TemplateRegistry.Normalize(assetPath);
        _makers[key] = build;
        _built.Remove(key);
    }

    public bool Has(string assetPath) => _makers.ContainsKey(TemplateRegistry.Normalize(assetPath));

    /// <summary>The graph at the path; logs and returns null when none is registered or it fails to build.</summary>
    public AnimatorController? Load(string assetPath)
    {
        var key = TemplateRegistry.Normalize(assetPath);
        if (_built.TryGetValue(key, out var graph)) return graph;
        if (!_makers.TryGetValue(key, out var build))
        {
            Log.Error($"no animation graph at '{assetPath}'");
            return null;
        }
        try
        {
            graph = build();
        }
        catch (Exception ex)
        {
            Log.Error($"animation graph '{assetPath}' failed to build: {ex}");
            return null;
        }
        _built[key] = graph;
        return graph;
    }
}
