using System.Globalization;
using System.Text;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Hub;

namespace Tennis.Game.Online;

/// <summary>
/// Asks the backend for a hub ticket of the signed-in session (the route of the hub ticket on the game
/// server, authenticated by the session cookie); the reply payload is the ticket text. An expired session
/// is renewed by the request layer like every other request.
/// </summary>
public sealed class HubTicketRequest : HttpBase
{
    public HubTicketRequest() => urlSuffix = HubProtocol.TicketPath;

    /// <summary>Runs when the reply is too short to read.</summary>
    public Action? onNoReply { get; set; }

    protected override void OnReplyTooShort(string replyText) => onNoReply?.Invoke();
}

/// <summary>
/// The world's client of the chat service. It signs in with the hub ticket the backend gives the
/// signed-in session (so the chat service knows the user as the backend does), follows the online
/// status of the user's friends, joins the public channel "world", and sends and receives the game's
/// chat payloads as Base64 text, on the public channel and privately. One lives per world on an
/// object named after it that survives scene loads; the main menu connects it, the friends panel
/// registers the handlers and sends through it. Every notification arrives on the main loop.
/// </summary>
public sealed class ChatNetManagers : SingletonComponent<ChatNetManagers>, ISignedInConnection
{
    /// <summary>Longest chat text a user may send (and that is shown when received), in characters.</summary>
    public const int MaxTextLength = 128;

    /// <summary>The status the user shows once connected.</summary>
    public const int StatusOnline = ChatUserStatus.Online;

    private IChatClient? _client;
    private bool _connecting;
    private double _connectStartedAt;

    /// <summary>
    /// A connection attempt older than this no longer holds off a new one (a ticket request that ended
    /// in the sign-in window, for example, never reports back).
    /// </summary>
    public const double ConnectAttemptSeconds = 60;

    private bool IsConnecting => _connecting && World.Time.UnscaledTime - _connectStartedAt < ConnectAttemptSeconds;
    private Action<ChatState>? _onStateChange;
    private Action<string, int, bool, string?>? _onStatusUpdate;
    private Action<string, string[], object[]>? _onWorldMessage;
    private Action<string, object, string>? _onPrivateMessage;

    /// <summary>The client, creating the object "ChatNetManagers" in the world being run when there is none.</summary>
    public static new ChatNetManagers? Instance => World.Current is { } w ? GetOrCreate(w) : null;

    public static ChatNetManagers GetOrCreate(World world)
    {
        if (InstanceIn(world) is { IsDestroyed: false } existing) return existing;
        var made = world.CreateObject<ChatNetManagers>(nameof(ChatNetManagers));
        world.SetService<ISignedInConnection>(made);
        return made;
    }

    /// <summary>Makes the service client; a WebSocket client on this world's main loop unless a test gives another.</summary>
    public Func<World, IChatClient> ClientFactory { get; set; } = w => new WebSocketChatClient(w);

    /// <summary>The chat settings; the server address is the hub on the chosen game server's host when not given.</summary>
    public ChatConnectSettings? Settings { get; set; }

    public bool isConneced { get; private set; }

    /// <summary>The service client of the current connection (none before the first connection).</summary>
    public IChatClient? Client => _client;

    protected override void OnAwake()
    {
        if (SceneObject.Parent == null) World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroyed() => Disconnect("the client ended the connection");

    /// <summary>Ends the connection because the application asked.</summary>
    public void Disconnect() => Disconnect("the client ended the connection");

    /// <summary>Connects with the session user unless connected or connecting.</summary>
    public void Connect()
    {
        if (isConneced || IsConnecting) return;
        var user = GlobalUserInfo.Instance.userInfo;
        if (user == null)
        {
            Log.Warn("chat: nobody is signed in; not connecting");
            return;
        }
        Connect(user.UserID);
    }

    /// <summary>
    /// Takes a hub ticket for the signed-in session and connects as <paramref name="userID"/>; the hub
    /// refuses the connection when the session belongs to another user.
    /// </summary>
    public void Connect(ulong userID)
    {
        if (isConneced || IsConnecting) return;
        _connecting = true;
        _connectStartedAt = World.Time.UnscaledTime;
        void GiveUp(string why)
        {
            _connecting = false;
            Log.Warn("chat: no hub ticket (" + why + "); chat stays off");
        }
        // Chat has no error path of its own: a refusal closes its box at once and leaves chat off
        // (an expired session is renewed by the request layer first).
        var request = new HubTicketRequest { onNoReply = () => GiveUp("no reply") };
        request.SetHttpErroEvent(code => GiveUp(code.ToString()), false);
        request.DoRequestWithoutIndicate(bytes => ConnectWithTicket(userID, Encoding.UTF8.GetString(bytes)), GiveUp);
    }

    private void ConnectWithTicket(ulong userID, string ticket)
    {
        if (IsDestroyed || isConneced) return;
        var settings = Settings ?? DefaultSettings();
        if (settings == null || ticket.Length == 0)
        {
            _connecting = false;
            Log.Warn("chat: no hub address or ticket; chat stays off");
            return;
        }
        _client?.Disconnect();
        var client = ClientFactory(World);
        client.Credentials = new HubCredentials(userID, ticket);
        client.Connected += () => OnConnected(client);
        client.Disconnected += reason => OnDisconnected(client, reason);
        client.StateChanged += state =>
        {
            Log.Info("chat state " + state);
            _onStateChange?.Invoke(state);
        };
        client.GotChannelMessages += (channel, senders, messages) =>
        {
            if (_onWorldMessage == null) return;
            _onWorldMessage(channel, senders.Select(ChatPayloads.Id).ToArray(), messages.Cast<object>().ToArray());
        };
        client.GotPrivateMessage += (sender, message, channel) => _onPrivateMessage?.Invoke(ChatPayloads.Id(sender), message, channel);
        client.StatusUpdated += (user, status, gotMessage, message) => _onStatusUpdate?.Invoke(ChatPayloads.Id(user), status, gotMessage, message);
        client.Subscribed += channels => Log.Info("chat subscribed: " + string.Join(",", channels));
        _client = client;
        if (!client.Connect(settings)) _connecting = false;
    }

    /// <summary>The hub on the chosen game server: "ws://" (or "wss://") with its host and port.</summary>
    private static ChatConnectSettings? DefaultSettings()
    {
        var m = HttpManager.Instance;
        var server = m?.currentServeIpInfo;
        if (m == null || server == null) return null;
        string port = m.GetCurrentServePort();
        var uri = new Uri((m.isHttps ? "wss://" : "ws://") + server.Ip + (port.Length > 0 ? ":" + port : ""));
        return new ChatConnectSettings { Server = uri, AppVersion = GamePreferences.Instance.ClientVersion };
    }

    private void OnConnected(IChatClient client)
    {
        if (client != _client) return;
        _connecting = false;
        isConneced = true;
        var friends = GlobalUserInfo.Instance.userInfo?.ListFriendslist.Select(f => f.UserID).ToList() ?? new List<ulong>();
        client.AddFriends(friends);
        client.SetOnlineStatus(StatusOnline);
        client.Subscribe(new[] { ChatPayloads.WorldChannel });
    }

    private void OnDisconnected(IChatClient client, string reason)
    {
        if (client != _client) return;
        _connecting = false;
        isConneced = false;
        Log.Info("chat disconnected: " + reason);
    }

    /// <summary>Ends the connection (when the carrier goes or the application quits).</summary>
    public void Disconnect(string reason)
    {
        if (_client == null) return;
        Log.Info("chat: disconnecting (" + reason + ")");
        _client.Disconnect();
        isConneced = false;
        _connecting = false;
    }

    // ---- handlers ----

    public void SetCallBackStateChange(Action<ChatState>? action) => _onStateChange = action;

    /// <summary>Friend status: (user id text, status, whether a status message came, the message).</summary>
    public void SetCallBackStatusUpdate(Action<string, int, bool, string?>? action) => _onStatusUpdate = action;

    /// <summary>Public channel messages: (channel, sender id texts, message texts).</summary>
    public void SetCallBackGetWorldMessage(Action<string, string[], object[]>? action) => _onWorldMessage = action;

    /// <summary>A private message: (sender id text, message text, conversation name).</summary>
    public void SetCallBackPrivaceMessage(Action<string, object, string>? action) => _onPrivateMessage = action;

    /// <summary>The friends panel whose handlers are set (one panel at a time).</summary>
    public object? PanelHandlersOwner { get; private set; }

    /// <summary>Sets the status, public-message and private-message handlers of a friends panel.</summary>
    public void SetPanelHandlers(object owner, Action<string, int, bool, string?> status, Action<string, string[], object[]> world, Action<string, object, string> privately)
    {
        PanelHandlersOwner = owner;
        SetCallBackStatusUpdate(status);
        SetCallBackGetWorldMessage(world);
        SetCallBackPrivaceMessage(privately);
    }

    public void ClearPanelHandlers()
    {
        PanelHandlersOwner = null;
        SetCallBackStatusUpdate(null);
        SetCallBackGetWorldMessage(null);
        SetCallBackPrivaceMessage(null);
    }

    // ---- sending ----

    private static ChatSender Me
    {
        get
        {
            var user = GlobalUserInfo.Instance.userInfo;
            return user == null ? new ChatSender(0, "", 0) : ChatSender.From(user);
        }
    }

    private static long Now => CommonTool.GetUTCMillSecondTime();

    /// <summary>A chat text for everybody on "world"; refused (false) when empty or longer than <see cref="MaxTextLength"/>.</summary>
    public bool SendPublicMessage(string text) =>
        IsSendable(text) && Send(ChatPayloads.PublicText(Me, text, Now));

    /// <summary>A chat text to one user; refused (false) when empty or longer than <see cref="MaxTextLength"/>.</summary>
    public bool SendPrivateMessage(ulong receiverID, string text) =>
        IsSendable(text) && Send(ChatPayloads.PrivateText(Me, receiverID, text, Now));

    public bool SendNoticeAddFriendMessage(ulong targetID) => Send(ChatPayloads.FriendRequest(Me, targetID, Now));

    public bool SendNoticAgreeAddFriendMessage(ulong targetID) => Send(ChatPayloads.FriendAccepted(Me, targetID, Now));

    public bool SendNoticeDeleteFriendMessage(ulong targetID) => Send(ChatPayloads.FriendRemoved(Me, targetID, Now));

    /// <summary>
    /// An invitation to a friend match. The room text is always "my id_friend id" (the only form the
    /// friend accepts); a different text given by the caller is logged and replaced.
    /// </summary>
    public bool SendInviteOnlineMatchMessage(ulong receiverID, string roomText)
    {
        var me = Me;
        string expected = ChatPayloads.GetInviteRoomText(me.UserId, receiverID);
        if (roomText != expected) Log.Warn($"chat: invitation room text '{roomText}' is not '{expected}'; the standard one is sent");
        GameAnalytics.LogEvent("inviteMatch");
        return Send(ChatPayloads.Invitation(me, receiverID, Now));
    }

    private static bool IsSendable(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength)
        {
            Log.Warn($"chat: a text of {text?.Length ?? 0} characters is not sent (1 to {MaxTextLength})");
            return false;
        }
        return true;
    }

    private bool Send(ChatOutgoing message)
    {
        if (_client == null)
        {
            Log.Warn("chat: not connected; the message is not sent");
            return false;
        }
        return message.PrivateTo == null
            ? _client.PublishMessage(ChatPayloads.WorldChannel, message.Text)
            : _client.SendPrivateMessage(ulong.Parse(message.PrivateTo, CultureInfo.InvariantCulture), message.Text);
    }

    /// <summary>Follows one more user's status (after a friendship begins).</summary>
    public void AddNewFriend(string userID)
    {
        Log.Info("chat: follow " + userID);
        if (ulong.TryParse(userID, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) _client?.AddFriends(new[] { id });
    }

    /// <summary>Stops following a user's status (after a friendship ends).</summary>
    public void DeleteFriend(string userID)
    {
        Log.Info("chat: unfollow " + userID);
        if (ulong.TryParse(userID, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) _client?.RemoveFriends(new[] { id });
    }
}
