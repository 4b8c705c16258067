using System.Text.Json;

namespace Tennis.Engine;

/// <summary>
/// The preferences store kept in one JSON file of the data folder, each entry tagged with its type:
/// <c>{ "IsOpenMusic": { "int": 1 }, "loginTime": { "float": 12.5 }, "StrOnlineRoomName": { "string": "abc" } }</c>.
/// Every change rewrites the file atomically. A file that cannot be read as such an object is set aside
/// as "&lt;file&gt;.corrupt" and the store starts empty (so is one whose keys or texts are not valid UTF-8 or
/// hold a lone surrogate); a single malformed entry is dropped. Both are logged.
/// Without a file (<see cref="InMemory"/>) values live only for the run.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string DefaultFileName = "preferences.json";

    private const string IntTag = "int";
    private const string FloatTag = "float";
    private const string StringTag = "string";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public FilePreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    private FilePreferenceStore() { }

    /// <summary>The store of a data folder, in its "preferences.json".</summary>
    public static FilePreferenceStore Open(DataFolder folder, string fileName = DefaultFileName) =>
        new(folder.PathFor(fileName) ?? throw new ArgumentException($"'{fileName}' is not a file of the data folder", nameof(fileName)));

    /// <summary>A store that keeps nothing beyond the run.</summary>
    public static FilePreferenceStore InMemory() => new();

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Where a damaged file found when the store opened was moved; null when none was.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Largest file read; ours are a few kilobytes, so a larger one was not written by us.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Runs after the new content is on disk and before it replaces the file (lets tests stop a write there).</summary>
    internal Action? BeforeReplace { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);

    public void SetFloat(string key, float value) => Put(key, value);

    public void SetString(string key, string value) => Put(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Save();
    }

    private void Put(string key, object value)
    {
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Save();
    }

    private void Save()
    {
        if (FilePath == null) return;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize(), beforeReplace: BeforeReplace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"saving preferences to '{FilePath}' failed: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber(IntTag, i); break;
                    case float f: w.WriteNumber(FloatTag, f); break;
                    case string s: w.WriteString(StringTag, s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        JsonDocument doc;
        try
        {
            if (new FileInfo(FilePath).Length > MaxFileBytes)
            {
                SetCorruptFileAside($"larger than {MaxFileBytes} bytes");
                return;
            }
            doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        }
        catch (JsonException e)
        {
            SetCorruptFileAside(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"reading preferences from '{FilePath}' failed: {e.Message}; using defaults for this run");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetCorruptFileAside("not a JSON object");
                return;
            }
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            try
            {
                foreach (var entry in doc.RootElement.EnumerateObject())
                {
                    if (TryReadEntry(entry.Value, out var value)) read[entry.Name] = value;
                    else Log.Warn($"preferences entry '{entry.Name}' is malformed and was dropped");
                }
            }
            catch (InvalidOperationException e)
            {
                // A key or text that is not valid UTF-8, or escapes a lone surrogate, cannot be turned into
                // text: the file was damaged, not written by us.
                SetCorruptFileAside(e.Message);
                return;
            }
            foreach (var (key, value) in read) _values[key] = value;
        }
    }

    private static bool TryReadEntry(JsonElement e, out object value)
    {
        value = null!;
        if (e.ValueKind != JsonValueKind.Object) return false;
        using var props = e.EnumerateObject();
        if (!props.MoveNext()) return false;
        var p = props.Current;
        if (props.MoveNext()) return false;
        switch (p.Name)
        {
            case IntTag when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                value = i;
                return true;
            case FloatTag when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f):
                value = f;
                return true;
            case StringTag when p.Value.ValueKind == JsonValueKind.String:
                value = p.Value.GetString()!;
                return true;
            default:
                return false;
        }
    }

    private void SetCorruptFileAside(string why)
    {
        var aside = AtomicFile.SetAside(FilePath!);
        MovedAside = aside;
        Log.Warn($"preferences file '{FilePath}' is unreadable ({why}); " +
                 (aside != null ? $"moved to '{aside}', " : "") + "starting from defaults");
    }
}
