using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>An event's content to and from its wire form.</summary>
internal static class RoomContent
{
    public static List<HubPair> ToWire(IReadOnlyDictionary<RoomKey, string> content) =>
        content.Select(kv => kv.Key.IsNumber
            ? new HubPair { Number = kv.Key.Number, Value = kv.Value }
            : new HubPair { Key = kv.Key.Text, Value = kv.Value }).ToList();

    /// <summary>The content of wire pairs; a pair with neither a text key nor a one-byte number is dropped.</summary>
    public static Dictionary<RoomKey, string> FromWire(List<HubPair>? pairs)
    {
        var content = new Dictionary<RoomKey, string>();
        foreach (var p in pairs ?? new List<HubPair>())
        {
            if (p.Key != null) content[p.Key] = p.Value;
            else if (p.Number is >= 0 and <= 255) content[(byte)p.Number.Value] = p.Value;
        }
        return content;
    }
}
