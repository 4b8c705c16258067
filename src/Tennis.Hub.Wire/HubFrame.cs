using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tennis.Hub;

/// <summary>
/// One message on a hub connection, in either direction: a JSON text frame whose "op" names what it
/// is; the other members are filled as that operation needs. Identity fields (<see cref="Sender"/>,
/// <see cref="Members"/>, the bound <see cref="User"/> of a welcome) are only ever set by the hub.
/// </summary>
public sealed class HubFrame
{
    [JsonPropertyName("op")] public string Op { get; set; } = "";

    /// <summary>Request number chosen by the client, echoed in the reply (battle-room requests).</summary>
    [JsonPropertyName("rq")] public int? Request { get; set; }

    [JsonPropertyName("user")] public ulong? User { get; set; }
    [JsonPropertyName("ticket")] public string? Ticket { get; set; }
    [JsonPropertyName("nick")] public string? Nick { get; set; }
    [JsonPropertyName("app")] public string? App { get; set; }
    [JsonPropertyName("ver")] public string? Version { get; set; }
    [JsonPropertyName("game")] public string? Game { get; set; }
    [JsonPropertyName("key")] public string? Key { get; set; }
    [JsonPropertyName("ident")] public string? Identity { get; set; }

    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("type")] public string? RoomType { get; set; }
    [JsonPropertyName("max")] public int? MaxPlayers { get; set; }
    [JsonPropertyName("props")] public Dictionary<string, string>? Props { get; set; }
    [JsonPropertyName("lobby")] public List<string>? LobbyProps { get; set; }
    [JsonPropertyName("visible")] public bool? Visible { get; set; }
    [JsonPropertyName("open")] public bool? Open { get; set; }

    [JsonPropertyName("code")] public int? Code { get; set; }
    [JsonPropertyName("to")] public int? To { get; set; }
    [JsonPropertyName("content")] public List<HubPair>? Content { get; set; }
    [JsonPropertyName("text")] public string? Text { get; set; }
    [JsonPropertyName("channel")] public string? Channel { get; set; }
    [JsonPropertyName("users")] public List<ulong>? Users { get; set; }
    [JsonPropertyName("ids")] public List<string>? Ids { get; set; }
    [JsonPropertyName("status")] public long? Status { get; set; }
    [JsonPropertyName("smsg")] public string? StatusMessage { get; set; }
    [JsonPropertyName("page")] public int? Page { get; set; }
    [JsonPropertyName("size")] public int? PageSize { get; set; }

    [JsonPropertyName("actor")] public int? Actor { get; set; }
    [JsonPropertyName("master")] public int? Master { get; set; }
    [JsonPropertyName("sender")] public HubMember? Sender { get; set; }
    [JsonPropertyName("members")] public List<HubMember>? Members { get; set; }
    [JsonPropertyName("room")] public HubRoom? Room { get; set; }
    [JsonPropertyName("rooms")] public List<HubRoom>? Rooms { get; set; }
    [JsonPropertyName("clock")] public int? Clock { get; set; }
    [JsonPropertyName("t")] public long? ClientTime { get; set; }
    [JsonPropertyName("reason")] public string? Reason { get; set; }
}

/// <summary>One member as the hub reports it: its number in the room, the user id the hub bound to its connection, and its properties.</summary>
public sealed class HubMember
{
    [JsonPropertyName("actor")] public int Actor { get; set; }
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("user")] public ulong User { get; set; }
    [JsonPropertyName("nick")] public string? Nick { get; set; }
    [JsonPropertyName("props")] public Dictionary<string, string>? Props { get; set; }
    [JsonPropertyName("status")] public long? Status { get; set; }
    [JsonPropertyName("online")] public bool? Online { get; set; }
}

/// <summary>A battle room as the hub reports it.</summary>
public sealed class HubRoom
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("max")] public int MaxPlayers { get; set; }
    [JsonPropertyName("owner")] public string Owner { get; set; } = "";
    [JsonPropertyName("members")] public List<HubMember> Members { get; set; } = new();
}

/// <summary>One entry of an event's content: a text key or a one-byte number key, and a text value.</summary>
public sealed class HubPair
{
    [JsonPropertyName("k")] public string? Key { get; set; }
    [JsonPropertyName("n")] public int? Number { get; set; }
    [JsonPropertyName("v")] public string Value { get; set; } = "";
}

/// <summary>Encoding of frames as UTF-8 JSON.</summary>
public static class HubWire
{
    private static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static byte[] Encode(HubFrame frame) => JsonSerializer.SerializeToUtf8Bytes(frame, Options);

    /// <summary>The frame in <paramref name="utf8"/>, or null when it is not one.</summary>
    public static HubFrame? Decode(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var f = JsonSerializer.Deserialize<HubFrame>(utf8, Options);
            return f == null || string.IsNullOrEmpty(f.Op) ? null : f;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
