/*
 * Tracks who is signed in, who follows whom and who listens to which channel, and fans status
 * changes and messages out accordingly. Opened registers the connection, Received handles its
 * frames and Closed undoes whatever it had registered. Each connection's ChatUser lists its own
 * friends and channels, while the shared dictionaries hold the reverse direction for quick
 * delivery, so both sides must change together under the one lock. Status changes travel through
 * Announce to the followers' connections, and StatusOf supplies the starting value when someone
 * begins to follow.
 */
using Tennis.Hub;

namespace Tennis.Server;

/// <summary>
/// Chat: each connection is one signed-in user with a status; users follow friends and hear their
/// status changes; public channels deliver to every subscriber, the sender included; a private message
/// goes to the receiver and back to the sender. The sender of every message is the connection's bound user.
/// </summary>
internal sealed class ChatService : IHubService
{
    /// <summary>Status the hub reports for a user with no chat connection.</summary>
    public const int Offline = 0;

    private readonly RelayHub _hub;
    /// <summary>
    /// Guards the three dictionaries and every ChatUser, since StatusOf reads the state of other
    /// users' connections.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// The latest connection of each user; an older one that has been replaced may still be
    /// shutting down but is no longer found here.
    /// </summary>
    private readonly Dictionary<ulong, HubConnection> _users = new();
    /// <summary>
    /// Keyed by the followed user, who need not be connected; the values are the followers'
    /// connections. Empty sets are removed, here and in the channel table, so neither grows with
    /// names nobody uses.
    /// </summary>
    private readonly Dictionary<ulong, HashSet<HubConnection>> _watchers = new();
    private readonly Dictionary<string, HashSet<HubConnection>> _channels = new(StringComparer.Ordinal);

    public ChatService(RelayHub hub) => _hub = hub;

    /// <summary>
    /// Belongs to one connection, not to the user: after signing in again the client starts
    /// offline, with no friends and no channels.
    /// </summary>
    private sealed class ChatUser
    {
        public long Status = Offline;
        public string? StatusMessage;
        public readonly HashSet<ulong> Friends = new();
        public readonly HashSet<string> Channels = new(StringComparer.Ordinal);
    }

    public void Opened(HubConnection c, HubFrame hello, HubFrame welcome)
    {
        // Set before the connection enters the user table, because StatusOf reads the State of any
        // connection it finds there.
        c.State = new ChatUser();
        HubConnection? replaced;
        lock (_gate)
        {
            _users.TryGetValue(c.User, out replaced);
            _users[c.User] = c;
            // Queued under the lock so that the welcome precedes any private message another user
            // sends to this connection.
            c.Send(welcome);
        }
        // The replaced connection's own Closed runs later and finds a newer entry, so it neither
        // removes that entry nor announces the user as offline.
        replaced?.Drop("signed in again elsewhere");
    }

    public void Closed(HubConnection c)
    {
        var u = (ChatUser)c.State!;
        lock (_gate)
        {
            foreach (var ch in u.Channels)
                if (_channels.TryGetValue(ch, out var set) && set.Remove(c) && set.Count == 0) _channels.Remove(ch);
            foreach (var f in u.Friends) Unwatch(c, f);
            // Only the user's current connection may sign the user out. Followers are told just
            // when the last status was something other than offline, so they hear no change that
            // did not happen.
            if (_users.TryGetValue(c.User, out var current) && current == c)
            {
                _users.Remove(c.User);
                if (u.Status != Offline) Announce(c.User, Offline, null);
            }
        }
    }

    public void Received(HubConnection c, HubFrame f)
    {
        var u = (ChatUser)c.State!;
        lock (_gate)
        {
            switch (f.Op)
            {
                case HubProtocol.AddFriends:
                    foreach (var id in f.Users ?? new List<ulong>())
                    {
                        // Tested before each id, so a batch can succeed in part: with a limit of 3
                        // and 2 friends already, three new ids add the first, fail at the second
                        // and leave the third unread. At the limit even a friend already followed
                        // ends the batch.
                        if (u.Friends.Count >= _hub.Settings.MaxFriends)
                        {
                            RelayHub.Fail(c, f.Op, "too many friends");
                            break;
                        }
                        // The user's own id and ids already followed are skipped without a status
                        // update.
                        if (id == c.User || !u.Friends.Add(id)) continue;
                        if (!_watchers.TryGetValue(id, out var set)) _watchers[id] = set = new HashSet<HubConnection>();
                        set.Add(c);
                        // Sent at once because Announce reports only later changes; a user who is
                        // not connected is reported as offline.
                        var (status, message) = StatusOf(id);
                        c.Send(new HubFrame { Op = HubProtocol.StatusUpdate, User = id, Status = status, StatusMessage = message });
                    }
                    break;
                case HubProtocol.RemoveFriends:
                    foreach (var id in f.Users ?? new List<ulong>())
                        if (u.Friends.Remove(id)) Unwatch(c, id);
                    break;
                case HubProtocol.SetStatus:
                    // The status is required, the message optional; leaving the message out clears
                    // the earlier one.
                    if (f.Status is not { } st || (f.StatusMessage != null && !_hub.IsText(f.StatusMessage)))
                    {
                        RelayHub.Fail(c, f.Op, "bad status");
                        break;
                    }
                    u.Status = st;
                    u.StatusMessage = f.StatusMessage;
                    // A replaced connection may still have a frame in progress; its status is
                    // stored but not announced, so it cannot override the newer connection's.
                    if (_users.TryGetValue(c.User, out var cur) && cur == c) Announce(c.User, st, f.StatusMessage);
                    break;
                case HubProtocol.Subscribe:
                {
                    // Unfit names are left out silently and repeats merged. The reply lists the
                    // names accepted, including those subscribed before, and is sent even when the
                    // list is empty.
                    var names = (f.Ids ?? new List<string>()).Where(RelayHub.IsName).Distinct().ToList();
                    foreach (var ch in names)
                    {
                        u.Channels.Add(ch);
                        if (!_channels.TryGetValue(ch, out var set)) _channels[ch] = set = new HashSet<HubConnection>();
                        set.Add(c);
                    }
                    // Still under the lock that added the subscriptions, so for a newly joined
                    // channel this confirmation arrives before its first message.
                    c.Send(new HubFrame { Op = HubProtocol.Subscribed, Ids = names });
                    break;
                }
                case HubProtocol.Unsubscribe:
                    // Sends no reply; names not subscribed to are ignored, and a channel vanishes
                    // with its last subscriber.
                    foreach (var ch in f.Ids ?? new List<string>())
                        if (u.Channels.Remove(ch) && _channels.TryGetValue(ch, out var set) && set.Remove(c) && set.Count == 0) _channels.Remove(ch);
                    break;
                case HubProtocol.Publish:
                {
                    if (!RelayHub.IsName(f.Channel) || !_hub.IsText(f.Text))
                    {
                        RelayHub.Fail(c, f.Op, "bad message");
                        break;
                    }
                    // Only subscribers may publish. The second lookup fetches the receivers, a set
                    // that exists as long as the sender is in it.
                    if (!u.Channels.Contains(f.Channel!) || !_channels.TryGetValue(f.Channel!, out var set))
                    {
                        RelayHub.Fail(c, f.Op, "not subscribed to that channel");
                        break;
                    }
                    var bytes = HubWire.Encode(new HubFrame
                    {
                        Op = HubProtocol.Message,
                        Channel = f.Channel,
                        Text = f.Text,
                        Sender = new HubMember { User = c.User },
                    });
                    foreach (var member in set) member.Send(bytes);
                    break;
                }
                case HubProtocol.Private:
                {
                    if (f.User is not { } to || !_hub.IsText(f.Text))
                    {
                        RelayHub.Fail(c, f.Op, "bad message");
                        break;
                    }
                    var bytes = HubWire.Encode(new HubFrame
                    {
                        Op = HubProtocol.Private,
                        Channel = HubProtocol.PrivateChannel(c.User, to),
                        User = to,
                        Text = f.Text,
                        Sender = new HubMember { User = c.User },
                    });
                    // The test against the sender's own id avoids two copies of a note to oneself.
                    // If the receiver is not connected, the message is not kept and the sender
                    // still gets its copy, with no failure reported.
                    if (to != c.User && _users.TryGetValue(to, out var receiver)) receiver.Send(bytes);
                    c.Send(bytes);
                    break;
                }
                default:
                    c.Send(new HubFrame { Op = HubProtocol.Error, Reason = "unknown operation" });
                    break;
            }
        }
    }

    private (long Status, string? Message) StatusOf(ulong user) =>
        _users.TryGetValue(user, out var c) ? (((ChatUser)c.State!).Status, ((ChatUser)c.State!).StatusMessage) : (Offline, null);

    /// <summary>
    /// Call with the lock held. Followers get the update even when the new status equals the old;
    /// the user does not, since nobody can follow themselves.
    /// </summary>
    private void Announce(ulong user, long status, string? message)
    {
        if (!_watchers.TryGetValue(user, out var set)) return;
        var bytes = HubWire.Encode(new HubFrame { Op = HubProtocol.StatusUpdate, User = user, Status = status, StatusMessage = message });
        foreach (var w in set) w.Send(bytes);
    }

    /// <summary>
    /// Removes only the shared side; the caller takes the friend out of the ChatUser, or is
    /// discarding it as Closed does.
    /// </summary>
    private void Unwatch(HubConnection c, ulong friend)
    {
        if (_watchers.TryGetValue(friend, out var set) && set.Remove(c) && set.Count == 0) _watchers.Remove(friend);
    }
}
