namespace Tennis.Engine;

/// <summary>Audio clips by asset path; clips made in code are registered here under the paths the game asks for.</summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, Func<AudioClip>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _made = new(StringComparer.Ordinal);

    public void Register(string assetPath, Func<AudioClip> make)
    {
        var key = TemplateRegistry.Normalize(assetPath);
        _makers[key] = make;
        _made.Remove(key);
    }

    public void Register(string assetPath, AudioClip clip) => Register(assetPath, () => clip);

    public bool Has(string assetPath) => _makers.ContainsKey(TemplateRegistry.Normalize(assetPath));

    public IEnumerable<string> Paths => _makers.Keys;

    /// <summary>The clip at the path, made on first use; logs and returns null when none is registered.</summary>
    public AudioClip? Get(string assetPath)
    {
        var key = TemplateRegistry.Normalize(assetPath);
        if (_made.TryGetValue(key, out var clip)) return clip;
        if (!_makers.TryGetValue(key, out var make))
        {
            Log.Error($"no audio clip at '{assetPath}'");
            return null;
        }
        clip = make();
        _made[key] = clip;
        return clip;
    }
}
