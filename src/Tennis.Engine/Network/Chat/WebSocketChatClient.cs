using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>The chat client over a WebSocket to the hub's chat path; frames are read on a worker and applied on the main loop.</summary>
public sealed class WebSocketChatClient : ChatClientBase
{
    private readonly HubLink _link;

    /// <summary>A client whose events run when <paramref name="post"/> runs the actions it was given (on the main loop).</summary>
    public WebSocketChatClient(Action<Action> post) => _link = new HubLink(post, HubProtocol.ChatPath, Apply, ApplyClosed);

    /// <summary>A client whose events run in <paramref name="world"/>'s frame, through its main-loop queue.</summary>
    public WebSocketChatClient(World world) : this(MainLoopQueue.For(world).Post)
    {
    }

    protected override void Open(ChatConnectSettings settings, HubFrame hello) => _link.Open(settings.Server, hello);

    protected override void Close() => _link.Close();

    protected override void Transmit(HubFrame frame) => _link.Send(frame);

    internal void AbortConnection() => _link.Abort();
}
