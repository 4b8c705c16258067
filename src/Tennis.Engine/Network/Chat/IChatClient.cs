namespace Tennis.Engine;

/// <summary>State of a chat client's connection.</summary>
public enum ChatState
{
    Disconnected,
    Connecting,
    Connected,
}

/// <summary>Where and as what a chat client connects.</summary>
public sealed record ChatConnectSettings
{
    /// <summary>Address of the hub, e.g. "ws://127.0.0.1:8080".</summary>
    public required Uri Server { get; init; }

    public string AppId { get; init; } = "";
    public string AppVersion { get; init; } = "";
    public string Region { get; init; } = "";
}

/// <summary>Chat status codes the hub reports.</summary>
public static class ChatUserStatus
{
    /// <summary>Not connected to chat.</summary>
    public const int Offline = 0;

    public const int Online = 2;
}

/// <summary>
/// Client of the chat service: sign-in by user id, a friend list whose online status is followed,
/// public channels and private messages. The sender of every message is the user the hub bound to the
/// sender's connection. Every event is raised on the main loop, in the frame's service step, in order.
/// </summary>
public interface IChatClient
{
    ChatState State { get; }

    /// <summary>Connected: messages can be sent.</summary>
    bool CanChat { get; }

    /// <summary>Who this client signs in as; set before <see cref="Connect"/>.</summary>
    HubCredentials? Credentials { get; set; }

    /// <summary>The user id the hub bound this connection to (0 before the hub greets it).</summary>
    ulong UserId { get; }

    bool Connect(ChatConnectSettings settings);

    void Disconnect();

    /// <summary>Follows these users: their current status is reported now, and each change later.</summary>
    bool AddFriends(IEnumerable<ulong> userIds);

    bool RemoveFriends(IEnumerable<ulong> userIds);

    /// <summary>Sets this user's status (and optional message) as the friends following it see it.</summary>
    bool SetOnlineStatus(int status, string? message = null);

    bool Subscribe(IEnumerable<string> channels);

    bool Unsubscribe(IEnumerable<string> channels);

    /// <summary>Sends a message to a subscribed public channel; every subscriber, this one included, receives it.</summary>
    bool PublishMessage(string channel, string message);

    /// <summary>Sends a private message; the receiver gets it, and this client gets it back as its echo.</summary>
    bool SendPrivateMessage(ulong userId, string message);

    event Action? Connected;

    /// <summary>The connection ended, whatever the cause (the text says why).</summary>
    event Action<string>? Disconnected;

    event Action<ChatState>? StateChanged;

    /// <summary>Messages of a public channel: (channel, sender user ids, messages), one sender per message.</summary>
    event Action<string, IReadOnlyList<ulong>, IReadOnlyList<string>>? GotChannelMessages;

    /// <summary>A private message: (sender user id, message, name of the two users' conversation).</summary>
    event Action<ulong, string, string>? GotPrivateMessage;

    /// <summary>A followed user's status: (user id, status, whether a status message came, the message).</summary>
    event Action<ulong, int, bool, string?>? StatusUpdated;

    event Action<IReadOnlyList<string>>? Subscribed;
}
