using System.Text.Json;

namespace Tennis.Engine;

/// <summary>
/// Secret texts in one JSON file of the data folder that only its owner can read or write (mode 0600;
/// a looser mode found on an existing file is tightened). Writes are atomic, the temp file is created
/// with the same mode, and no value ever reaches the log. An unreadable file is set aside as
/// "&lt;file&gt;.corrupt" and the store starts empty. Without a file (<see cref="InMemory"/>) values live
/// only for the run.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string DefaultFileName = "credentials.json";

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public FileCredentialStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    private FileCredentialStore() { }

    /// <summary>A store that keeps nothing beyond the run.</summary>
    public static FileCredentialStore InMemory() => new();

    /// <summary>The store of a data folder, in its "credentials.json".</summary>
    public static FileCredentialStore Open(DataFolder folder, string fileName = DefaultFileName) =>
        new(folder.PathFor(fileName) ?? throw new ArgumentException($"'{fileName}' is not a file of the data folder", nameof(fileName)));

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Where a damaged file found when the store opened was moved; null when none was.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Largest file read; ours are a few hundred bytes, so a larger one was not written by us.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public bool Delete(string key)
    {
        if (!_values.Remove(key)) return false;
        Save();
        return true;
    }

    private void Save()
    {
        if (FilePath == null) return;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"saving the credential store failed: {e.GetType().Name}");
        }
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        TightenMode();
        Dictionary<string, string>? read;
        try
        {
            read = new FileInfo(FilePath).Length > MaxFileBytes ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
        }
        catch (JsonException)
        {
            read = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"reading the credential store failed: {e.GetType().Name}; nothing is remembered this run");
            return;
        }
        if (read == null)
        {
            var aside = AtomicFile.SetAside(FilePath);
            MovedAside = aside;
            Log.Warn("the credential store file is unreadable; " + (aside != null ? $"moved to '{aside}', " : "") + "starting empty");
            return;
        }
        foreach (var (k, v) in read)
            if (v != null) _values[k] = v;
    }

    private void TightenMode()
    {
        if (FilePath == null || OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(FilePath) & ~OwnerOnly) == 0) return;
            File.SetUnixFileMode(FilePath, OwnerOnly);
            Log.Warn("the credential store file was readable by others; its mode is now 0600");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not restrict the credential store file: {e.GetType().Name}");
        }
    }
}
