using DataSheets;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Turns the bytes of an asset file into an asset of the requested type. Text assets, raw bytes, text,
/// the table sheets, sound files and the tuning constants are built in; other kinds of file asset
/// register a reader for their type.
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<Type, Func<TextAsset, object?>> Readers = new();

    /// <summary>Registers how a file becomes an asset of type <typeparamref name="T"/> (null: not readable).</summary>
    public static void Register<T>(Func<TextAsset, T?> reader) where T : class
    {
        lock (Readers) Readers[typeof(T)] = reader;
    }

    /// <summary>The asset of <paramref name="type"/> made from the file's bytes, or null.</summary>
    public static object? Decode(TextAsset file, Type type)
    {
        if (type == typeof(TextAsset) || type == typeof(object)) return file;
        if (type == typeof(byte[])) return file.Bytes;
        if (type == typeof(string)) return file.Text;
        if (typeof(DataSheetCollection).IsAssignableFrom(type)) return SheetReader.Read(type, file.Text, file.Name);
        if (type == typeof(AudioClip)) return AudioFile.Decode(file.Name, file.Bytes);
        if (type == typeof(ConstValue)) return ConstValue.FromText(file.Text, file.Name);
        Func<TextAsset, object?>? reader;
        lock (Readers) Readers.TryGetValue(type, out reader);
        if (reader == null)
        {
            Log.Error($"no reader for assets of type {type.Name} ('{file.Name}')");
            return null;
        }
        try
        {
            return reader(file);
        }
        catch (Exception ex)
        {
            Log.Error($"asset '{file.Name}' could not be read as {type.Name}: {ex.Message}");
            return null;
        }
    }
}
