namespace Tennis.Engine;

/// <summary>Where the battle-room client connects and how its transport retries.</summary>
public sealed record BattleConfig
{
    /// <summary>Address of the hub, e.g. "ws://127.0.0.1:8080".</summary>
    public required Uri Server { get; init; }

    public int MaxReconnects { get; init; } = 5;
    public int ReconnectIntervalMs { get; init; } = 1000;
    public int ResendIntervalMs { get; init; } = 1000;
    public int ResendTimeoutMs { get; init; } = 10000;
}

/// <summary>The game as the battle-room service knows it; the key is a setting of the build, never shown.</summary>
public sealed record BattleGameInfo(string GameId, string PlayerIdentity, string SecretKey)
{
    public override string ToString() => $"game {GameId}, player {PlayerIdentity}";
}

/// <summary>What a member announces when it enters a room.</summary>
public sealed record BattleMemberParams(string Name, ulong CustomPlayerStatus, string CustomProfile);

/// <summary>A member of a battle room: the service's member id and the user id the hub bound to it.</summary>
public sealed record BattleMember(string Id, ulong UserId, string Name, ulong CustomPlayerStatus, string CustomProfile, bool IsOnline);

public sealed record BattleRoom(string Id, string Name, string Type, int MaxPlayers, string Owner, IReadOnlyList<BattleMember> Members);

/// <summary>Answer of a battle-room request: code 0 is success.</summary>
public sealed record BattleResult(int Code, string Message, BattleRoom? Room = null, IReadOnlyList<BattleRoom>? Rooms = null)
{
    public bool Ok => Code == 0;
}

/// <summary>
/// Client of the battle-room service: initialisation with a game id, player identity and secret key;
/// matchmaking by room type; a room list; a custom status per member; messages to listed members.
/// Every answer and broadcast is delivered on the main loop, in the frame's service step.
/// </summary>
public interface IBattleRoomClient
{
    /// <summary>Who this client connects as; set before <see cref="Init"/>.</summary>
    HubCredentials? Credentials { get; set; }

    bool IsInitialised { get; }

    /// <summary>This member's id on the service (empty before initialisation).</summary>
    string MyMemberId { get; }

    /// <summary>The room this client is in, as last reported.</summary>
    BattleRoom? CurrentRoom { get; }

    void Init(BattleGameInfo game, BattleConfig config, Action<BattleResult> done);
    void GetRoomDetail(Action<BattleResult> done);
    void MatchRoom(string roomType, int maxPlayers, BattleMemberParams member, Action<BattleResult> done);
    void JoinRoom(string roomId, BattleMemberParams member, Action<BattleResult> done);
    void ChangeCustomPlayerStatus(ulong status, Action<BattleResult> done);
    void LeaveRoom(Action<BattleResult> done);
    void GetRoomList(string roomType, int page, int pageSize, Action<BattleResult> done);

    /// <summary>Sends a message to the listed members of the room (the sender too, when listed).</summary>
    void SendToMembers(IReadOnlyList<string> memberIds, string message, string roomId, Action<BattleResult> done);

    void SendToGameServer(string data, Action<BattleResult> done);

    /// <summary>Ends the connection.</summary>
    void Shutdown();

    /// <summary>(member, new status, room)</summary>
    event Action<BattleMember, ulong, BattleRoom>? CustomStatusChanged;

    /// <summary>(leaver's member id, room after the leave)</summary>
    event Action<string, BattleRoom>? MemberLeft;

    /// <summary>(room after the join, joiner's member id)</summary>
    event Action<BattleRoom, string>? MemberJoined;

    /// <summary>(room id, sender's member id, message)</summary>
    event Action<string, string, string>? MessageFromMember;

    event Action<string>? Disconnected;
}
