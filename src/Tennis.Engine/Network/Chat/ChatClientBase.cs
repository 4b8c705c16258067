/*
 * Turns chat calls into hub frames and the hub's frames back into events, while a derived client
 * supplies the transport through Open, Close and Transmit. Connect moves the state to Connecting;
 * the hub's Welcome frame, handed to Apply, makes it Connected, and chat requests are refused
 * until then. The state returns to Disconnected in ApplyClosed, which the transport calls once the
 * connection has ended.
 */
using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>The chat client's requests and its handling of the hub's frames, shared by the WebSocket and the in-memory client.</summary>
public abstract class ChatClientBase : IChatClient
{
    /// <summary>
    /// Reason from the hub's Refused frame, held until the close that follows so that ApplyClosed
    /// can report it. Connect clears it, or an old refusal would label a later, unrelated close.
    /// </summary>
    private string? _refusal;

    public ChatState State { get; private set; }
    public bool CanChat => State == ChatState.Connected;
    public HubCredentials? Credentials { get; set; }
    public ulong UserId { get; private set; }

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<ChatState>? StateChanged;
    public event Action<string, IReadOnlyList<ulong>, IReadOnlyList<string>>? GotChannelMessages;
    public event Action<ulong, string, string>? GotPrivateMessage;
    public event Action<ulong, int, bool, string?>? StatusUpdated;
    public event Action<IReadOnlyList<string>>? Subscribed;

    protected abstract void Open(ChatConnectSettings settings, HubFrame hello);
    protected abstract void Close();
    protected abstract void Transmit(HubFrame frame);

    public bool Connect(ChatConnectSettings settings)
    {
        if (State != ChatState.Disconnected) return Refuse("connect", "already connected or connecting");
        if (Credentials == null) return Refuse("connect", "no credentials set");
        _refusal = null;
        // Set before Open, so a second Connect is refused from here on, even one made by a
        // StateChanged handler.
        SetState(ChatState.Connecting);
        Open(settings, new HubFrame
        {
            Op = HubProtocol.Hello,
            User = Credentials.UserId,
            Ticket = Credentials.Ticket,
            App = settings.AppId,
            Version = settings.AppVersion,
        });
        return true;
    }

    /// <summary>
    /// Asks the transport to close and leaves State as it is; the change and the Disconnected event
    /// follow when the transport reports the end to ApplyClosed.
    /// </summary>
    public void Disconnect()
    {
        if (State != ChatState.Disconnected) Close();
    }

    /// <summary>
    /// ToList runs before Send checks the state, so the sequence is enumerated even when the
    /// request is refused.
    /// </summary>
    public bool AddFriends(IEnumerable<ulong> userIds) =>
        Send("add friends", new HubFrame { Op = HubProtocol.AddFriends, Users = userIds.ToList() });

    public bool RemoveFriends(IEnumerable<ulong> userIds) =>
        Send("remove friends", new HubFrame { Op = HubProtocol.RemoveFriends, Users = userIds.ToList() });

    public bool SetOnlineStatus(int status, string? message = null) =>
        Send("set the status", new HubFrame { Op = HubProtocol.SetStatus, Status = status, StatusMessage = message });

    public bool Subscribe(IEnumerable<string> channels) =>
        Send("subscribe", new HubFrame { Op = HubProtocol.Subscribe, Ids = channels.ToList() });

    public bool Unsubscribe(IEnumerable<string> channels) =>
        Send("unsubscribe", new HubFrame { Op = HubProtocol.Unsubscribe, Ids = channels.ToList() });

    public bool PublishMessage(string channel, string message) =>
        Send("publish", new HubFrame { Op = HubProtocol.Publish, Channel = channel, Text = message });

    public bool SendPrivateMessage(ulong userId, string message) =>
        Send("send a private message", new HubFrame { Op = HubProtocol.Private, User = userId, Text = message });

    /// <summary>
    /// True means the frame went to Transmit, not that the hub accepted it: a Failed or Error
    /// answer comes later and ends as a log line in Apply.
    /// </summary>
    private bool Send(string what, HubFrame frame)
    {
        if (State != ChatState.Connected) return Refuse(what, "not connected");
        Transmit(frame);
        return true;
    }

    private static bool Refuse(string what, string why)
    {
        Log.Warn($"chat client: cannot {what}: {why}");
        return false;
    }

    private void SetState(ChatState state)
    {
        if (State == state) return;
        State = state;
        StateChanged?.Invoke(state);
    }

    /// <summary>Applies one frame from the hub; main loop only.</summary>
    protected void Apply(HubFrame f)
    {
        switch (f.Op)
        {
            case HubProtocol.Welcome:
                // Set ahead of both events so that their handlers can read the bound id.
                UserId = f.User ?? 0;
                SetState(ChatState.Connected);
                Connected?.Invoke();
                break;
            case HubProtocol.Refused:
                _refusal = f.Reason ?? "refused";
                Log.Warn($"chat client: the hub refused the connection ({_refusal})");
                break;
            // A frame lacking its sender, channel or text matches no case and is dropped without a
            // log line.
            case HubProtocol.Message when f.Sender is { } s && f.Channel != null && f.Text != null:
                GotChannelMessages?.Invoke(f.Channel, new[] { s.User }, new[] { f.Text });
                break;
            case HubProtocol.Private when f.Sender is { } s && f.Text != null:
                GotPrivateMessage?.Invoke(s.User, f.Text, f.Channel ?? "");
                break;
            case HubProtocol.StatusUpdate when f.User is { } user:
                // A missing status counts as Offline. The flag is true for an empty message too,
                // as the test is for null.
                StatusUpdated?.Invoke(user, (int)(f.Status ?? ChatUserStatus.Offline), f.StatusMessage != null, f.StatusMessage);
                break;
            case HubProtocol.Subscribed:
                Subscribed?.Invoke(f.Ids ?? new List<string>());
                break;
            case HubProtocol.Failed or HubProtocol.Error:
                Log.Warn($"chat client: {f.Name ?? "request"} failed: {f.Reason}");
                break;
        }
    }

    /// <summary>The connection ended; main loop only.</summary>
    protected void ApplyClosed(string reason)
    {
        // A repeated close stops here, so Disconnected is not raised twice for one connection.
        if (State == ChatState.Disconnected) return;
        UserId = 0;
        SetState(ChatState.Disconnected);
        // After a refusal with the reason "no such user", handlers get "refused: no such user" in
        // place of the transport's text. State is already Disconnected, so a handler can call
        // Connect again.
        Disconnected?.Invoke(_refusal != null ? "refused: " + _refusal : reason);
    }
}
