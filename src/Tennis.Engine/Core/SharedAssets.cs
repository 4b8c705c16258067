namespace Tennis.Engine;

/// <summary>
/// Assets that several worlds of one process may share because nothing changes them once made (the
/// sounds made in code). A host that runs world after world, such as a benchmark of match after match,
/// registers one instance as a service in each world; a world without one makes its own.
/// </summary>
public sealed class SharedAssets
{
    private readonly Dictionary<string, object> _made = new(StringComparer.Ordinal);

    /// <summary>The asset made under <paramref name="key"/>, made by <paramref name="make"/> the first time.</summary>
    public T GetOrMake<T>(string key, Func<T> make) where T : class
    {
        lock (_made)
        {
            if (_made.TryGetValue(key, out var found) && found is T made) return made;
        }
        var asset = make();
        lock (_made)
        {
            if (_made.TryGetValue(key, out var raced) && raced is T first) return first;
            _made[key] = asset;
        }
        return asset;
    }

    public int Count
    {
        get { lock (_made) return _made.Count; }
    }
}
