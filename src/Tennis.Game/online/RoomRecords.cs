using System.Globalization;
using System.Text.Json;
using Tennis.Engine;
using Tennis.Game.Match.Commands;

namespace Tennis.Game.Online;

/// <summary>The byte codes and text keys of the realtime room protocol.</summary>
public static class RealtimeEventCode
{
    public const byte sendUserInfo = 1;
    public const byte sendRoomInfo = 2;
    public const byte sendSitsInfo = 3;
    public const byte sendIsMaster = 4;

    /// <summary>Property and content keys: the constants as decimal text.</summary>
    public const string KeyUserInfo = "1", KeyRoomInfo = "2", KeySitsInfo = "3", KeyIsMaster = "4";
}

/// <summary>A member's announced parameters: its user id as Name, 0 or its backend match id, its Base64 profile.</summary>
public sealed class RoomPlayerPara
{
    public string Name { get; set; } = "";
    public ulong CustomPlayerStatus { get; set; }
    public string CustomProfile { get; set; } = "";

    public RoomPlayerPara Copy() => new() { Name = Name, CustomPlayerStatus = CustomPlayerStatus, CustomProfile = CustomProfile };
}

/// <summary>One member in the room record.</summary>
public sealed class RoomPlayerEntry
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string TeamId { get; set; } = "";
    public ulong CustomPlayerStatus { get; set; }
    public string CustomProfile { get; set; } = "";
    public int CommonNetworkState { get; set; }
    public int RelayNetworkState { get; set; }
    public bool IsRobot { get; set; }
    public JsonElement[] MatchAttributes { get; set; } = [];

    public RoomPlayerEntry Copy() => new()
    {
        Id = Id, Name = Name, TeamId = TeamId, CustomPlayerStatus = CustomPlayerStatus, CustomProfile = CustomProfile,
        CommonNetworkState = CommonNetworkState, RelayNetworkState = RelayNetworkState, IsRobot = IsRobot,
    };
}

/// <summary>The room record the master repeats to every member: the player limit and the members.</summary>
public sealed class RoomSnapshot
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public int CreateType { get; set; }
    public uint MaxPlayers { get; set; }
    public string Owner { get; set; } = "";
    public bool IsPrivate { get; set; }
    public string CustomProperties { get; set; } = "";
    public List<RoomPlayerEntry> PlayerList { get; set; } = new();
    public JsonElement[] TeamList { get; set; } = [];
    public int FrameSyncState { get; set; }
    public int FrameRate { get; set; }
    public string RouteId { get; set; } = "";
    public long CreateTime { get; set; }
    public long StartGameTime { get; set; }
    public bool IsForbidJoin { get; set; }

    public RoomSnapshot Copy() => new() { MaxPlayers = MaxPlayers, PlayerList = PlayerList.Select(e => e.Copy()).ToList() };
}

/// <summary>A member has left: its id and the room record after the leave. Never leaves the device.</summary>
public sealed record PlayerLeftNotice(string LeavePlayerId, RoomSnapshot RoomInfo);

/// <summary>
/// The JSON texts of the room protocol, written with the member names in the order peers expect and read
/// strictly: a text that is not the record it should be gives null (the caller drops it with a log line).
/// </summary>
public static class RoomWire
{
    /// <summary>Longest profile text a member may announce (a profile is well under 1 KiB).</summary>
    public const int MaxProfileText = 4096;

    /// <summary>Longest relayed envelope text.</summary>
    public const int MaxRelayText = 48 * 1024;

    private static readonly JsonSerializerOptions Options = new() { MaxDepth = 8 };

    private sealed class RelayJson
    {
        public List<string> RecvPlayerList { get; set; } = new();
        public string Msg { get; set; } = "";
        public int RecvType { get; set; }
    }

    public static string Write(RoomPlayerPara para) => JsonSerializer.Serialize(para, Options);
    public static string Write(RoomSnapshot room) => JsonSerializer.Serialize(room, Options);

    /// <summary>The seat map as an object of seat numbers ("0" to "3") to user id texts, in seat order.</summary>
    public static string Write(IReadOnlyDictionary<int, string> seats) =>
        JsonSerializer.Serialize(seats.OrderBy(kv => kv.Key).ToDictionary(kv => kv.Key.ToString(CultureInfo.InvariantCulture), kv => kv.Value), Options);

    public static string Write(RelaySendPara para) => JsonSerializer.Serialize(new RelayJson
    {
        RecvPlayerList = para.RecvPlayerList.Select(u => u.ToString(CultureInfo.InvariantCulture)).ToList(),
        Msg = para.Msg,
        RecvType = (int)para.RecvType,
    }, Options);

    public static RoomPlayerPara? ReadPara(string? text) => Read<RoomPlayerPara>(text);
    public static RoomSnapshot? ReadRoom(string? text) => Read<RoomSnapshot>(text);

    /// <summary>The seat map of a text; null when it is not an object of texts.</summary>
    public static Dictionary<string, string>? ReadSeats(string? text) => Read<Dictionary<string, string>>(text);

    /// <summary>The relay request of a text: its envelope text and receiver type; null when unreadable.</summary>
    public static (string Msg, int RecvType)? ReadRelay(string? text) => Read<RelayJson>(text) is { } r ? (r.Msg ?? "", r.RecvType) : null;

    private static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A user id as the room writes it: decimal text.</summary>
    public static string Id(ulong userId) => userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>A decimal user id text; null for anything else (signs, spaces, leading zeros, overflow).</summary>
    public static ulong? ParseId(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 20 || (text.Length > 1 && text[0] == '0')) return null;
        return ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong id) ? id : null;
    }

    /// <summary>Whether a text is standard Base64 (what every envelope and profile is sent as).</summary>
    public static bool IsBase64(string text)
    {
        if (text.Length == 0 || text.Length % 4 != 0) return false;
        Span<byte> buffer = text.Length <= 1024 ? stackalloc byte[text.Length] : new byte[text.Length];
        return Convert.TryFromBase64String(text, buffer, out _);
    }

    internal static void Drop(string what, string why) => Log.Warn($"room: {what} dropped: {why}");
}
