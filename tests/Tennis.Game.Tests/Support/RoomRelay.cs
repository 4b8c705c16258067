using Tennis.Engine;

namespace Tennis.Game.Tests.Support;

/// <summary>
/// The match bus's relay over a member of the engine's in-memory relay-room hub: a relayed text is the
/// custom event 1 with the text under the key "1", and the sender is the user the hub reports. The hub
/// has no receiver lists (the bus always sends an empty one), so <see cref="RelaySendPara.RecvPlayerList"/>
/// is not read. Nothing arrives before <see cref="Service"/>, as in the room client's per-frame service.
/// </summary>
public sealed class RoomRelay : IMatchRelay
{
    private const byte RelayedText = 1;
    private const string TextKey = "1";

    public RoomRelay(InMemoryRoomClient client)
    {
        Client = client;
        client.EventReceived += e =>
        {
            if (e.Code == RelayedText && e.Content.TryGetValue(TextKey, out var text)) Received?.Invoke(text, e.SenderUserId);
        };
    }

    public InMemoryRoomClient Client { get; }
    public ulong UserId => Client.UserId;

    /// <summary>Everything this member's bus relayed, in order.</summary>
    public List<RelaySendPara> Sent { get; } = new();

    public int ServerTimestamp => Client.ServerTimestamp;
    public event Action<string, ulong>? Received;

    public void SendToClient(RelaySendPara para)
    {
        Sent.Add(para);
        Client.RaiseEvent(RelayedText, new Dictionary<RoomKey, string> { [TextKey] = para.Msg },
            para.RecvType == RelayRecvType.All ? EventReceivers.All : EventReceivers.Others);
    }

    /// <summary>Delivers everything that arrived for this member, in arrival order.</summary>
    public void Service() => Client.Service();

    /// <summary>Queues a text as if the hub had relayed it from <paramref name="sender"/>.</summary>
    public void Deliver(string text, ulong sender) =>
        Client.Inject(RelayedText, new Dictionary<RoomKey, string> { [TextKey] = text }, sender);
}
