namespace Tennis.Game.Match.Commands;

/// <summary>Who receives a relayed event: every member including the sender, or the others only.</summary>
public enum RelayRecvType
{
    All = 1,
    Others = 2,
}

/// <summary>One relayed custom event: the Base64 text of an envelope and who gets it.</summary>
public sealed record RelaySendPara(string Msg, RelayRecvType RecvType)
{
    /// <summary>Specific receivers; empty means the members <see cref="RecvType"/> names.</summary>
    public IReadOnlyList<ulong> RecvPlayerList { get; init; } = Array.Empty<ulong>();
}

/// <summary>
/// The realtime room as the match command bus uses it: relay a text to the room, read the service's
/// clock, and get each relayed text with the member that sent it, as the room service reports it.
/// Texts arrive during the room client's per-frame service, in order per sender.
/// </summary>
public interface IMatchRelay : IRelayClock
{
    void SendToClient(RelaySendPara para);

    /// <summary>A relayed text arrived: (text, user id of the member that sent it).</summary>
    event Action<string, ulong>? Received;
}

/// <summary>The online room of the running match, as the match window leaves it (quit, a member who left).</summary>
public interface IMatchRoomExit
{
    /// <summary>Leaves the room and ends the room connection.</summary>
    void LeaveRoom();
}
