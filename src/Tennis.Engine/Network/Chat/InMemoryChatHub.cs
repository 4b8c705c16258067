using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>
/// A chat service in memory for tests, with the hub's rules: a user's status is offline until set and
/// again when its connection ends; followers hear every change; a channel message reaches every
/// subscriber, the sender included; a private message reaches the receiver and comes back to the
/// sender. Nothing is delivered until a client is serviced (<see cref="InMemoryChatClient.Service"/>, <see cref="Pump"/>).
/// </summary>
public sealed class InMemoryChatHub
{
    private readonly List<InMemoryChatClient> _clients = new();

    /// <summary>A client bound to <paramref name="userId"/>, not yet connected.</summary>
    public InMemoryChatClient CreateClient(ulong userId)
    {
        var c = new InMemoryChatClient(this, userId);
        _clients.Add(c);
        return c;
    }

    /// <summary>Services every client until nothing is waiting anywhere.</summary>
    public void Pump() => InMemoryEnd.PumpAll(_clients, c => c.Service());

    private IEnumerable<InMemoryChatClient> Online => _clients.Where(c => c.IsOpen);

    internal void Opened(InMemoryChatClient c, HubFrame hello)
    {
        if (hello.User != c.BoundUser)
        {
            c.Receive(new HubFrame { Op = HubProtocol.Refused, Code = 401, Reason = "the ticket does not name this user" });
            c.ReceiveClosed("refused");
            return;
        }
        c.Receive(new HubFrame { Op = HubProtocol.Welcome, User = c.BoundUser, Code = 0 });
    }

    internal void Closed(InMemoryChatClient c)
    {
        bool wasShown = c.HubStatus != ChatUserStatus.Offline;
        c.HubStatus = ChatUserStatus.Offline;
        c.HubFriends.Clear();
        c.HubChannels.Clear();
        if (wasShown) Announce(c.BoundUser, ChatUserStatus.Offline, null);
        c.ReceiveClosed("closed");
    }

    internal void Handle(InMemoryChatClient c, HubFrame f)
    {
        switch (f.Op)
        {
            case HubProtocol.AddFriends:
                foreach (var id in f.Users ?? new List<ulong>())
                {
                    if (id == c.BoundUser || !c.HubFriends.Add(id)) continue;
                    var friend = Online.FirstOrDefault(x => x.BoundUser == id);
                    c.Receive(new HubFrame
                    {
                        Op = HubProtocol.StatusUpdate, User = id,
                        Status = friend?.HubStatus ?? ChatUserStatus.Offline, StatusMessage = friend?.HubStatusMessage,
                    });
                }
                break;
            case HubProtocol.RemoveFriends:
                foreach (var id in f.Users ?? new List<ulong>()) c.HubFriends.Remove(id);
                break;
            case HubProtocol.SetStatus:
                c.HubStatus = (int)(f.Status ?? 0);
                c.HubStatusMessage = f.StatusMessage;
                Announce(c.BoundUser, c.HubStatus, f.StatusMessage);
                break;
            case HubProtocol.Subscribe:
                foreach (var ch in f.Ids ?? new List<string>()) c.HubChannels.Add(ch);
                c.Receive(new HubFrame { Op = HubProtocol.Subscribed, Ids = f.Ids });
                break;
            case HubProtocol.Unsubscribe:
                foreach (var ch in f.Ids ?? new List<string>()) c.HubChannels.Remove(ch);
                break;
            case HubProtocol.Publish when f.Channel != null && c.HubChannels.Contains(f.Channel):
            {
                var frame = new HubFrame { Op = HubProtocol.Message, Channel = f.Channel, Text = f.Text, Sender = new HubMember { User = c.BoundUser } };
                foreach (var to in Online.Where(x => x.HubChannels.Contains(f.Channel)).ToList()) to.Receive(frame);
                break;
            }
            case HubProtocol.Publish:
                c.Receive(new HubFrame { Op = HubProtocol.Failed, Name = f.Op, Reason = "not subscribed to that channel" });
                break;
            case HubProtocol.Private when f.User is { } target:
            {
                var frame = new HubFrame
                {
                    Op = HubProtocol.Private, Channel = HubProtocol.PrivateChannel(c.BoundUser, target), User = target,
                    Text = f.Text, Sender = new HubMember { User = c.BoundUser },
                };
                if (target != c.BoundUser)
                    foreach (var to in Online.Where(x => x.BoundUser == target).ToList()) to.Receive(frame);
                c.Receive(frame);
                break;
            }
        }
    }

    private void Announce(ulong user, int status, string? message)
    {
        var frame = new HubFrame { Op = HubProtocol.StatusUpdate, User = user, Status = status, StatusMessage = message };
        foreach (var w in Online.Where(x => x.HubFriends.Contains(user)).ToList()) w.Receive(frame);
    }
}

/// <summary>A chat client of an <see cref="InMemoryChatHub"/>: what arrives for it waits until it is serviced.</summary>
public sealed class InMemoryChatClient : ChatClientBase
{
    private readonly InMemoryEnd _end;

    internal InMemoryChatClient(InMemoryChatHub hub, ulong boundUser)
    {
        _end = new InMemoryEnd(h => hub.Opened(this, h), f => hub.Handle(this, f), () => hub.Closed(this));
        BoundUser = boundUser;
        Credentials = new HubCredentials(boundUser, "memory");
    }

    public ulong BoundUser { get; }

    internal bool IsOpen => _end.IsOpen;
    internal int HubStatus { get; set; }
    internal string? HubStatusMessage { get; set; }
    internal HashSet<ulong> HubFriends { get; } = new();
    internal HashSet<string> HubChannels { get; } = new(StringComparer.Ordinal);

    /// <summary>Delivers everything that arrived for this client, in arrival order; returns how much.</summary>
    public int Service() => _end.Drain(Apply, ApplyClosed);

    /// <summary>Cuts the connection as a network failure would.</summary>
    public void Drop() => _end.Drop();

    internal void Receive(HubFrame frame) => _end.Add(frame);

    internal void ReceiveClosed(string reason) => _end.AddClosed(reason);

    protected override void Open(ChatConnectSettings settings, HubFrame hello) => _end.Open(hello);

    protected override void Close() => Drop();

    protected override void Transmit(HubFrame frame) => _end.Send(frame);
}
