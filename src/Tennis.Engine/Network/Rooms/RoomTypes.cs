namespace Tennis.Engine;

/// <summary>Who receives a custom event.</summary>
public enum EventReceivers
{
    /// <summary>Every member of the room, the sender included.</summary>
    All = 1,

    /// <summary>Every member but the sender.</summary>
    Others = 2,
}

/// <summary>State of a room client's connection.</summary>
public enum RoomClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected and ready for matchmaking; not in a room.</summary>
    ConnectedToMaster,
    Joining,
    Joined,
    Leaving,
}

/// <summary>A key of an event's content: a text, or a one-byte number (a number key never equals a text key).</summary>
public readonly record struct RoomKey
{
    private RoomKey(string? text, byte number)
    {
        Text = text;
        Number = number;
    }

    /// <summary>The text of a text key; null for a number key.</summary>
    public string? Text { get; }

    /// <summary>The number of a number key (0 for a text key).</summary>
    public byte Number { get; }

    public bool IsNumber => Text == null;

    public static implicit operator RoomKey(string text) => new(text ?? throw new ArgumentNullException(nameof(text)), 0);

    public static implicit operator RoomKey(byte number) => new(null, number);

    public override string ToString() => Text ?? "#" + Number;
}

/// <summary>Where and as what a room client connects.</summary>
public sealed record RoomConnectSettings
{
    /// <summary>Address of the hub, e.g. "ws://127.0.0.1:8080" (the name server in name-server mode).</summary>
    public required Uri Server { get; init; }

    /// <summary>Whether <see cref="Server"/> is a name server; the local hub is its own, so this changes nothing here.</summary>
    public bool UseNameServer { get; init; }

    public string AppId { get; init; } = "";

    public string AppVersion { get; init; } = "";
}

/// <summary>Options of a new room.</summary>
public sealed record RoomOptions
{
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;

    /// <summary>Player limit; 0 leaves it to the hub.</summary>
    public byte MaxPlayers { get; init; }

    public IReadOnlyDictionary<string, string>? CustomRoomProperties { get; init; }

    /// <summary>Names of the room properties matchmaking may compare.</summary>
    public IReadOnlyList<string>? CustomRoomPropertiesForLobby { get; init; }
}

/// <summary>One member of the current room, as the hub reports it.</summary>
public sealed class RoomMember
{
    private readonly Dictionary<string, string> _properties;

    internal RoomMember(int actorNumber, ulong userId, string nickName, IReadOnlyDictionary<string, string>? properties, bool isLocal)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
        _properties = properties == null ? new() : new Dictionary<string, string>(properties);
    }

    /// <summary>The member's number in the room, given by the hub.</summary>
    public int ActorNumber { get; }

    /// <summary>The user id the hub bound to the member's connection.</summary>
    public ulong UserId { get; }

    public string NickName { get; }

    public bool IsLocal { get; }

    public bool IsMasterClient { get; internal set; }

    /// <summary>The member's current properties.</summary>
    public IReadOnlyDictionary<string, string> Properties => _properties;

    internal void Merge(IReadOnlyDictionary<string, string> changed)
    {
        foreach (var kv in changed) _properties[kv.Key] = kv.Value;
    }

    public override string ToString() => $"member {ActorNumber} (user {UserId})";
}

/// <summary>A custom event as it arrived: its code, content and the member the hub says sent it.</summary>
public sealed record RoomEvent(byte Code, IReadOnlyDictionary<RoomKey, string> Content, int SenderActor, ulong SenderUserId)
{
    /// <summary>The sender, when it is still in the room.</summary>
    public RoomMember? Sender { get; init; }
}
