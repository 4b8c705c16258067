using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// The packaged resources: the files of the "assets" folder shipped next to the program, the object
/// templates registered in code (<see cref="TemplateRegistry"/>) and other assets made in code, all by
/// asset path. Paths are looked up without their extension, as the loader cuts it before asking. A sound
/// that no file provides comes from the stand-in clips made in code (<see cref="ClipLibrary"/>), so a real
/// sound file placed under a clip's path replaces its stand-in.
/// </summary>
public sealed class PackagedResources
{
    private readonly Dictionary<string, Func<object>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _made = new(StringComparer.Ordinal);
    private readonly TemplateRegistry? _templates;
    private readonly ClipLibrary? _standInClips;

    public PackagedResources(string root, TemplateRegistry? templates, ClipLibrary? standInClips = null)
    {
        Root = Path.GetFullPath(root);
        _templates = templates;
        _standInClips = standInClips;
    }

    /// <summary>The folder the "assets" tree was copied to with the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public string Root { get; }

    /// <summary>Largest packaged file read (the largest shipped file is a fraction of this).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Registers an asset made in code under an asset path (made once, on first load).</summary>
    public void Register(string assetPath, Func<object> make)
    {
        var key = TemplateRegistry.Normalize(assetPath);
        _makers[key] = make;
        _made.Remove(key);
    }

    /// <summary>
    /// The asset at <paramref name="path"/> (no extension) as <paramref name="type"/>: a template handle,
    /// an asset made in code, or a file decoded as the type; null when there is none.
    /// </summary>
    public object? Load(string path, Type type)
    {
        var key = path.Replace('\\', '/').Trim();
        if (type == typeof(ObjectTemplate) || type == typeof(object))
        {
            if (_templates != null && _templates.Has(key)) return new ObjectTemplate(key, _templates);
        }
        if (_makers.TryGetValue(key, out var make))
        {
            if (!_made.TryGetValue(key, out var asset))
            {
                asset = make();
                _made[key] = asset;
            }
            if (type.IsInstanceOfType(asset)) return asset;
        }
        if (type == typeof(ObjectTemplate)) return null;
        var file = FindFile(key);
        if (file == null) return StandIn(key, type);
        byte[] bytes;
        try
        {
            if (new FileInfo(file).Length > MaxFileBytes)
            {
                Log.Error($"'{file}' is larger than {MaxFileBytes} bytes, so it is not one of the game's files; not read");
                return null;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"'{file}' could not be read: {ex.Message}");
            return null;
        }
        return AssetDecoders.Decode(new TextAsset(Path.GetFileName(file), bytes), type);
    }

    private object? StandIn(string key, Type type) =>
        type == typeof(AudioClip) && _standInClips != null && _standInClips.Has(key) ? _standInClips.Get(key) : null;

    /// <summary>The file whose path below the root, without extension, is <paramref name="stem"/>.</summary>
    public string? FindFile(string stem)
    {
        if (stem.Length == 0) return null;
        var full = Path.GetFullPath(Path.Combine(Root, stem));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        var dir = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (dir == null || name.Length == 0 || !Directory.Exists(dir)) return null;
        if (File.Exists(full)) return full;
        string? found = null;
        foreach (var candidate in Directory.EnumerateFiles(dir))
        {
            var file = Path.GetFileName(candidate);
            int dot = file.LastIndexOf('.');
            if (dot > 0 && string.Equals(file[..dot], name, StringComparison.Ordinal)
                && (found == null || string.CompareOrdinal(candidate, found) < 0))
            {
                found = candidate;
            }
        }
        return found;
    }
}
