using System.IO.Compression;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// One loaded asset bundle: a zip archive of the files below one "ToBundle/&lt;Name&gt;" folder of the
/// assets. Its assets are named by their lower-cased project path, "assets/tobundle/&lt;name&gt;/&lt;file&gt;",
/// extension kept.
/// </summary>
public sealed class AssetBundleFile : IDisposable
{
    private readonly ZipArchive _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);

    private AssetBundleFile(string name, ZipArchive archive)
    {
        Name = name;
        _archive = archive;
        var prefix = AssetsFactory.ProjectResourcesFolder + "/tobundle/" + name + "/";
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            _entries[prefix + entry.FullName.Replace('\\', '/').ToLowerInvariant()] = entry;
        }
    }

    public string Name { get; }

    public bool IsDisposed { get; private set; }

    public IEnumerable<string> AssetNames => _entries.Keys;

    /// <summary>Opens the bundle file; logs and returns null when it is missing or not a bundle.</summary>
    public static AssetBundleFile? Open(string file, string bundleName)
    {
        FileStream? stream = null;
        try
        {
            stream = File.OpenRead(file);
            return new AssetBundleFile(bundleName.ToLowerInvariant(), new ZipArchive(stream, ZipArchiveMode.Read));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stream?.Dispose();
            Log.Error($"asset bundle '{file}' could not be opened: {ex.Message}");
            return null;
        }
    }

    public bool Contains(string assetName) => !IsDisposed && _entries.ContainsKey(assetName);

    /// <summary>The asset under its lower-cased project path, decoded as <paramref name="type"/>; null when absent or unreadable.</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        if (IsDisposed || !_entries.TryGetValue(assetName, out var entry)) return null;
        byte[] bytes;
        try
        {
            using var input = entry.Open();
            using var buffer = new MemoryStream();
            input.CopyTo(buffer);
            bytes = buffer.ToArray();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            Log.Error($"asset '{assetName}' of bundle '{Name}' could not be read: {ex.Message}");
            return null;
        }
        return AssetDecoders.Decode(new TextAsset(Path.GetFileName(entry.FullName), bytes), type);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _archive.Dispose();
    }
}
