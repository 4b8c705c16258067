using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using DataSheets;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Reads a sheet from its JSON form: <c>{ "elements": [ { "Column": value, ... }, ... ] }</c>.
/// A column maps to the row's private field "_" + column (declared on the row type or a base).
/// Cell rules: a whole number for an int column, a number for a float column, a string for a text
/// column, an object for an embedded record and an array of objects for a record list; a missing or
/// null cell reads as 0, the empty text or an empty list. A row with a cell of the wrong kind is
/// dropped with an error line, as is a row whose names or texts escape a lone surrogate; an unknown column
/// is ignored with a warning.
/// </summary>
public static class SheetReader
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> ColumnCache = new();

    /// <summary>Reads the sheet, or returns null (with an error line) when the text is not a sheet.</summary>
    public static DataSheetCollection? Read(Type sheetType, string json, string source)
    {
        if (!typeof(DataSheetCollection).IsAssignableFrom(sheetType) || sheetType.IsAbstract)
        {
            Log.Error($"{sheetType.Name} is not a sheet type");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            Log.Error($"sheet '{source}' is not valid JSON: {ex.Message}");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("elements", out var elements) || elements.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"sheet '{source}' has no \"elements\" list");
                return null;
            }
            var sheet = (DataSheetCollection)Activator.CreateInstance(sheetType)!;
            var columns = ColumnsOf(sheet.RowType);
            var unknown = new HashSet<string>(StringComparer.Ordinal);
            int position = 0;
            foreach (var cell in elements.EnumerateArray())
            {
                var row = ReadRow(sheet.RowType, columns, cell, source, position, unknown);
                if (row != null) sheet.AddData(row);
                position++;
            }
            foreach (var name in unknown) Log.Warn($"sheet '{source}': unknown column '{name}' ignored");
            return sheet;
        }
    }

    /// <summary>The columns of a row type: column name to its backing field.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> ColumnsOf(Type rowType) => ColumnCache.GetOrAdd(rowType, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.Name.Length > 1 && field.Name[0] == '_') map.TryAdd(field.Name[1..], field);
            }
        }
        return map;
    });

    private static DataSheetRow? ReadRow(Type rowType, IReadOnlyDictionary<string, FieldInfo> columns, JsonElement cell,
        string source, int position, HashSet<string> unknown)
    {
        if (cell.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"sheet '{source}': row {position} is not an object; dropped");
            return null;
        }
        try
        {
            return FillRow(rowType, columns, cell, source, position, unknown);
        }
        catch (InvalidOperationException ex)
        {
            // A column name or text that escapes a lone surrogate cannot be turned into text.
            Log.Error($"sheet '{source}': row {position} holds a text that is not valid ({ex.Message}); row dropped");
            return null;
        }
    }

    private static DataSheetRow? FillRow(Type rowType, IReadOnlyDictionary<string, FieldInfo> columns, JsonElement cell,
        string source, int position, HashSet<string> unknown)
    {
        var row = (DataSheetRow)Activator.CreateInstance(rowType, nonPublic: true)!;
        foreach (var prop in cell.EnumerateObject())
        {
            if (!columns.TryGetValue(prop.Name, out var field))
            {
                unknown.Add(prop.Name);
                continue;
            }
            if (prop.Value.ValueKind == JsonValueKind.Null) continue;
            if (!TryConvert(prop.Value, field.FieldType, out var value, out var why))
            {
                Log.Error($"sheet '{source}': row {position} column '{prop.Name}' {why}; row dropped");
                return null;
            }
            field.SetValue(row, value);
        }
        return row;
    }

    private static bool TryConvert(JsonElement value, Type type, out object? result, out string why)
    {
        result = null;
        why = "";
        if (type == typeof(int))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)) { result = i; return true; }
            why = $"needs a whole number, got {Describe(value)}";
            return false;
        }
        if (type == typeof(float))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && float.IsFinite((float)d))
            {
                result = (float)d;
                return true;
            }
            why = $"needs a number, got {Describe(value)}";
            return false;
        }
        if (type == typeof(string))
        {
            if (value.ValueKind == JsonValueKind.String) { result = value.GetString() ?? ""; return true; }
            why = $"needs a text, got {Describe(value)}";
            return false;
        }
        if (type.IsArray)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                why = $"needs a list, got {Describe(value)}";
                return false;
            }
            var itemType = type.GetElementType()!;
            var array = Array.CreateInstance(itemType, value.GetArrayLength());
            int n = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (!TryConvert(item, itemType, out var converted, out why))
                {
                    why = $"entry {n} {why}";
                    return false;
                }
                array.SetValue(converted, n++);
            }
            result = array;
            return true;
        }
        if (type.IsClass)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                why = $"needs a record, got {Describe(value)}";
                return false;
            }
            var record = Activator.CreateInstance(type)!;
            foreach (var member in value.EnumerateObject())
            {
                var property = type.GetProperty(member.Name, BindingFlags.Instance | BindingFlags.Public);
                if (property == null || !property.CanWrite)
                {
                    why = $"has no member '{member.Name}'";
                    return false;
                }
                if (member.Value.ValueKind == JsonValueKind.Null) continue;
                if (!TryConvert(member.Value, property.PropertyType, out var converted, out why))
                {
                    why = $"member '{member.Name}' {why}";
                    return false;
                }
                property.SetValue(record, converted);
            }
            result = record;
            return true;
        }
        why = $"has an unsupported type {type.Name}";
        return false;
    }

    /// <summary>A cell as it stands in the sheet (texts quoted and escaped as written, so any text can be shown).</summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.String => value.GetRawText(),
        _ => value.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };
}
