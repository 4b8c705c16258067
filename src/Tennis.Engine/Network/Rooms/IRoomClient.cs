namespace Tennis.Engine;

/// <summary>
/// Client of the realtime relay-room service. Operations answer false when they cannot be sent in the
/// current state (and log why); their outcomes arrive as events. Every event is raised on the main loop,
/// in the frame's service step, in the order the hub sent it; the room state (members, properties,
/// master) seen by a handler is the state right after that event.
/// </summary>
public interface IRoomClient
{
    RoomClientState State { get; }

    /// <summary>Connected and ready for matchmaking or in a room.</summary>
    bool IsConnectedAndReady { get; }

    /// <summary>Who this client connects as; set before <see cref="Connect"/>.</summary>
    HubCredentials? Credentials { get; set; }

    /// <summary>The user id the hub bound this connection to (0 before the hub greets it).</summary>
    ulong UserId { get; }

    /// <summary>The local member's nickname; sent at connection and when changed.</summary>
    string NickName { get; set; }

    bool Connect(RoomConnectSettings settings);

    /// <summary>Leaves any room and ends the connection; <see cref="Disconnected"/> follows.</summary>
    void Disconnect();

    bool JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties, byte maxPlayers);

    /// <summary>Creates a room; a null or empty name lets the hub name it.</summary>
    bool CreateRoom(string? name, RoomOptions options);

    bool JoinRoom(string name);

    bool JoinOrCreateRoom(string name, RoomOptions options);

    bool LeaveRoom();

    /// <summary>Sets (adds or replaces) properties of the local member; every member, this one included, hears of the change.</summary>
    bool SetLocalProperties(IReadOnlyDictionary<string, string> properties);

    /// <summary>Sends a custom event, reliably and in order, to the whole room or to the other members.</summary>
    bool RaiseEvent(byte code, IReadOnlyDictionary<RoomKey, string> content, EventReceivers receivers);

    bool InRoom { get; }
    string? RoomName { get; }
    byte MaxPlayers { get; }

    /// <summary>Whether the hub has made this client the room's master.</summary>
    bool IsMasterClient { get; }

    RoomMember? LocalMember { get; }
    RoomMember? MasterMember { get; }

    /// <summary>The room's members in the order they joined.</summary>
    IReadOnlyList<RoomMember> Members { get; }

    /// <summary>The hub's clock in milliseconds, a signed 32-bit value that wraps.</summary>
    int ServerTimestamp { get; }

    /// <summary>Connected and ready for matchmaking.</summary>
    event Action? ConnectedToMaster;

    /// <summary>The connection ended, whatever the cause (the text says why).</summary>
    event Action<string>? Disconnected;

    event Action? JoinedRoom;
    event Action? LeftRoom;
    event Action<string>? JoinRandomFailed;
    event Action<string>? CreateRoomFailed;
    event Action<string>? JoinRoomFailed;

    /// <summary>A member joined; also raised on the member that joined, for itself.</summary>
    event Action<RoomMember>? MemberJoined;

    event Action<RoomMember>? MemberLeft;

    /// <summary>A member's properties changed (the changed set); also raised on the member that set them.</summary>
    event Action<RoomMember, IReadOnlyDictionary<string, string>>? MemberPropertiesChanged;

    /// <summary>The hub made another member the master (after the master left).</summary>
    event Action<RoomMember>? MasterChanged;

    event Action<RoomEvent>? EventReceived;
}
