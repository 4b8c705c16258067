namespace Tennis.Server;

/// <summary>
/// Settings of the relay-room, chat and battle-room hub that runs beside the backend (section
/// "Backend:Hub" of a standalone run). Keys are settings, never part of the code, and never logged.
/// </summary>
public sealed class HubSettings
{
    /// <summary>
    /// Key (Base64, at least 32 bytes) that signs the connection tickets the backend hands to signed-in
    /// users. Empty: a random key is made at start, so tickets are good for this run of the server only.
    /// </summary>
    public string TicketKey { get; set; } = "";

    /// <summary>How long a ticket may be used to open a connection, in seconds.</summary>
    public int TicketLifetimeSeconds { get; set; } = 300;

    /// <summary>Value of the server clock when the hub starts (the clock is a signed 32-bit millisecond counter that wraps).</summary>
    public int ClockStart { get; set; }

    /// <summary>Frames a member may have waiting to be sent; a member that falls further behind is disconnected so it cannot stall the others.</summary>
    public int MaxQueuedFrames { get; set; } = 8192;

    /// <summary>Longest a member may go with frames waiting and none sent, in seconds; a member that stops reading is disconnected.</summary>
    public double MaxSendDelaySeconds { get; set; } = 10;

    /// <summary>Most frames one connection may send in a second; a connection that sends more is closed.</summary>
    public int MaxFramesPerSecond { get; set; } = 1000;

    /// <summary>Most bytes one connection may send in a second; a connection that sends more is closed.</summary>
    public int MaxBytesPerSecond { get; set; } = 2 * 1024 * 1024;

    /// <summary>Most members a relay room may be created for.</summary>
    public int MaxRoomPlayers { get; set; } = 16;

    /// <summary>Most users one chat user may follow.</summary>
    public int MaxFriends { get; set; } = 1000;

    /// <summary>Longest chat message or event value, in characters.</summary>
    public int MaxTextLength { get; set; } = 16 * 1024;

    /// <summary>Game id the battle-room service expects at initialisation; empty turns that service off.</summary>
    public string BattleGameId { get; set; } = "";

    /// <summary>Secret key the battle-room service expects at initialisation; empty turns that service off.</summary>
    public string BattleSecretKey { get; set; } = "";

    public HubSettings Copy() => (HubSettings)MemberwiseClone();
}
