namespace Tennis.Engine;

/// <summary>
/// Assets of one kind made in code and looked up by asset path (compared without the file extension).
/// Each is built on first use and kept; a missing path or a failing build logs and gives null.
/// </summary>
public class AssetLibrary<T> where T : class
{
    private readonly Dictionary<string, Func<T>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, T> _built = new(StringComparer.Ordinal);
    private readonly string _kind;

    /// <param name="kind">What the assets are, for log lines ("audio clip", "animation graph").</param>
    protected AssetLibrary(string kind) => _kind = kind;

    public void Register(string assetPath, Func<T> make)
    {
        var key = TemplateRegistry.Normalize(assetPath);
        _makers[key] = make;
        _built.Remove(key);
        Version++;
    }

    /// <summary>Counts the registrations: a caller that remembers a miss looks again once it has moved.</summary>
    public int Version { get; private set; }

    public void Register(string assetPath, T asset) => Register(assetPath, () => asset);

    public bool Has(string assetPath) => _makers.ContainsKey(TemplateRegistry.Normalize(assetPath));

    public IEnumerable<string> Paths => _makers.Keys;

    /// <summary>The asset at the path, built on first use.</summary>
    public T? Get(string assetPath)
    {
        var key = TemplateRegistry.Normalize(assetPath);
        if (_built.TryGetValue(key, out var asset)) return asset;
        if (!_makers.TryGetValue(key, out var make))
        {
            Log.Error($"no {_kind} at '{assetPath}'");
            return null;
        }
        try
        {
            asset = make();
        }
        catch (Exception ex)
        {
            Log.Error($"{_kind} '{assetPath}' failed to build: {ex}");
            return null;
        }
        _built[key] = asset;
        return asset;
    }
}
