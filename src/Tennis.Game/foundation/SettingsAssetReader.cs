using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Fills a settings object (public fields with code defaults) from a JSON object whose names are the
/// field names. Every value is checked on its own: an unknown name, a null, a value of the wrong type
/// or an enumeration value outside its members is dropped with a log line and the field keeps its
/// default, so one bad entry never costs the others.
/// </summary>
internal static class SettingsAssetReader
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter(), new HexColorConverter() },
    };

    /// <summary>A fresh <typeparamref name="T"/> filled from the packaged file, or with its defaults when the file is missing or not a JSON object.</summary>
    public static T Load<T>(string relativePath) where T : new()
    {
        var settings = new T();
        var text = PackagedAssets.ReadText(relativePath);
        if (text == null)
        {
            Log.Warn($"settings asset '{relativePath}' not found; using the built-in defaults");
            return settings;
        }
        Apply(settings, text, relativePath);
        return settings;
    }

    /// <summary>Copies the values of <paramref name="json"/> into <paramref name="target"/>; false when the text is not a JSON object.</summary>
    public static bool Apply<T>(T target, string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"settings asset '{source}' is not valid JSON ({e.Message}); using the built-in defaults");
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"settings asset '{source}' is not a JSON object; using the built-in defaults");
                return false;
            }
            var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance)
                .ToDictionary(f => f.Name, StringComparer.Ordinal);
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (!fields.TryGetValue(prop.Name, out var field))
                {
                    Log.Warn($"settings asset '{source}': unknown entry '{prop.Name}' ignored");
                    continue;
                }
                if (TryRead(prop.Value, field.FieldType, out var value, out var why))
                    field.SetValue(target, value);
                else
                    Log.Warn($"settings asset '{source}': entry '{prop.Name}' {why}; the default is kept");
            }
        }
        return true;
    }

    /// <summary>
    /// Reads a value of a plain kind (a flag, a whole number, a number, a text, a list of texts, an enumeration
    /// member by name) straight from the element when it is a token of that kind: the serializer's first use
    /// costs more than a whole settings file, and start-up reads these files. False (nothing read) for
    /// anything else, which the serializer reads and judges as before.
    /// </summary>
    private static bool ReadPlain(JsonElement element, Type type, out object? value)
    {
        value = null;
        if (type == typeof(bool) && element.ValueKind is JsonValueKind.True or JsonValueKind.False) value = element.GetBoolean();
        else if (type == typeof(string) && element.ValueKind == JsonValueKind.String) value = element.GetString();
        else if (type == typeof(int) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out int i)) value = i;
        else if (type == typeof(float) && element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out float f)) value = f;
        else if (type == typeof(List<string>) && element.ValueKind == JsonValueKind.Array && element.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
            value = element.EnumerateArray().Select(e => e.GetString()!).ToList();
        else if (type.IsEnum && element.ValueKind == JsonValueKind.String && element.GetString() is { Length: > 0 } name
                 && char.IsLetter(name[0]) && Enum.TryParse(type, name, ignoreCase: true, out var member))
            value = member;
        return value != null;
    }

    private static bool TryRead(JsonElement element, Type type, out object? value, out string why)
    {
        value = null;
        why = "";
        if (element.ValueKind == JsonValueKind.Null)
        {
            why = "is null";
            return false;
        }
        if (!ReadPlain(element, type, out value))
        {
            try
            {
                value = element.Deserialize(type, Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                why = $"has a value of the wrong kind ({e.Message})";
                return false;
            }
        }
        if (value == null)
        {
            why = "is null";
            return false;
        }
        if (type.IsEnum && !Enum.IsDefined(type, value))
        {
            why = $"is not a {type.Name} value";
            return false;
        }
        if (value is float f && !float.IsFinite(f))
        {
            why = "is not a finite number";
            return false;
        }
        return true;
    }
}

/// <summary>Colours as "#RRGGBB" or "#RRGGBBAA" text.</summary>
internal sealed class HexColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        if (!Color.TryParseHex(text, out var color))
            throw new JsonException(string.Create(CultureInfo.InvariantCulture, $"'{text}' is not a #RRGGBB or #RRGGBBAA colour"));
        return color;
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToHex());
}
