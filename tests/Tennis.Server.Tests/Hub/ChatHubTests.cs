/*
 * Checks the chat side of the hub with real clients and, where a frame must carry a false claim,
 * with a bare socket. SignIn attaches an Inbox to a connected client, sends its friends, status
 * and subscription, and returns once the subscription is confirmed. The Inbox collects events as
 * the kit's loop runs them on the test thread, and the tests compare its lists. Since Loop.Until
 * returns as soon as its condition holds, tests that must rule out extra events run the loop a
 * little longer before they compare.
 */
using Tennis.Engine;
using Tennis.Hub;

namespace Tennis.Server.Tests;

public class ChatHubTests
{
    private sealed class Inbox
    {
        public readonly List<(ulong User, int Status)> Statuses = new();
        /// <summary>
        /// Takes messages of whatever channel arrives, not just "world", so a message on a channel
        /// nobody joined would be seen here.
        /// </summary>
        public readonly List<(string Channel, ulong Sender, string Text)> World = new();
        public readonly List<(ulong Sender, string Text, string Channel)> Private = new();

        public Inbox(IChatClient c)
        {
            c.StatusUpdated += (u, s, _, _) => Statuses.Add((u, s));
            c.GotChannelMessages += (ch, senders, texts) =>
            {
                // Senders and texts are parallel lists: index i of both describes one message, and
                // a batch becomes one entry per message.
                for (int i = 0; i < texts.Count; i++) World.Add((ch, senders[i], texts[i]));
            };
            c.GotPrivateMessage += (s, t, ch) => Private.Add((s, t, ch));
        }
    }

    /// <summary>Signs in as the chat client does once connected: friends added, status online, "world" subscribed.</summary>
    private static Inbox SignIn(HubKit kit, WebSocketChatClient c, params ulong[] friends)
    {
        // The inbox has to listen before the friends are added, because their current status comes
        // back as events during this sign-in.
        var inbox = new Inbox(c);
        bool subscribed = false;
        c.Subscribed += _ => subscribed = true;
        c.AddFriends(friends);
        c.SetOnlineStatus(ChatUserStatus.Online);
        // Sent last on purpose: callers read the friends' statuses as soon as this method returns,
        // so the confirmation has to come after them.
        c.Subscribe(new[] { "world" });
        Assert.True(kit.Loop.Until(() => subscribed));
        return inbox;
    }

    [Fact]
    public async Task Two_users_see_each_other_come_online_exchange_private_messages_and_see_world_once_each()
    {
        await using var kit = await HubKit.StartAsync();
        var a = kit.ConnectedChatClient(10);
        var atA = SignIn(kit, a, 20);
        Assert.Equal(new[] { (20UL, ChatUserStatus.Offline) }, atA.Statuses);

        var b = kit.ConnectedChatClient(20);
        var atB = SignIn(kit, b, 10);
        Assert.True(kit.Loop.Until(() => atA.Statuses.Contains((20UL, ChatUserStatus.Online))));
        Assert.Contains((10UL, ChatUserStatus.Online), atB.Statuses);

        a.PublishMessage("world", "hello all");
        b.SendPrivateMessage(10, "hi a");
        a.SendPrivateMessage(20, "hi b");
        // Both ends expect two private messages, because a sender also receives its own: one sent
        // and one received.
        Assert.True(kit.Loop.Until(() => atA.World.Count == 1 && atB.World.Count == 1 && atA.Private.Count == 2 && atB.Private.Count == 2));
        kit.Loop.RunFor(0.2);

        Assert.Equal(("world", 10UL, "hello all"), atA.World.Single()); // the sender's own echo
        Assert.Equal(("world", 10UL, "hello all"), atB.World.Single());
        const string conversation = "10:20";
        // Sorted by text because the two messages come from different connections and may arrive
        // in either order. Both directions carry the same conversation name.
        Assert.Equal(new[] { (20UL, "hi a", conversation), (10UL, "hi b", conversation) }, atA.Private.OrderBy(p => p.Text));
        Assert.Equal(new[] { (20UL, "hi a", conversation), (10UL, "hi b", conversation) }, atB.Private.OrderBy(p => p.Text));

        b.Disconnect();
        // Looks at the newest entry: the list already starts with Offline for user 20 from before
        // b connected, so a search of the whole list would succeed at once.
        Assert.True(kit.Loop.Until(() => atA.Statuses[^1] == (20UL, ChatUserStatus.Offline)), "a friend's disconnection must read as offline");
    }

    [Fact]
    public async Task Removed_friends_are_no_longer_followed_and_nobody_publishes_to_a_channel_it_did_not_join()
    {
        await using var kit = await HubKit.StartAsync();
        var a = kit.ConnectedChatClient(1);
        var atA = SignIn(kit, a, 2);
        var b = kit.ConnectedChatClient(2);
        var atB = SignIn(kit, b);
        // Two entries are Offline from a's sign-in and Online from b's. The count must still be 2
        // at the end, after b has changed its status again.
        Assert.True(kit.Loop.Until(() => atA.Statuses.Count == 2));

        a.RemoveFriends(new[] { 2UL });
        // A reply on a's own connection shows the hub has handled the removal before b changes its status.
        bool synced = false;
        a.Subscribed += _ => synced = true;
        a.Subscribe(new[] { "sync" });
        Assert.True(kit.Loop.Until(() => synced));
        b.SetOnlineStatus(3, "busy");
        b.PublishMessage("elsewhere", "not joined");
        // Sent last on b's connection, so its arrival at a shows the hub has already dealt with
        // the status change and the publish to "elsewhere".
        b.PublishMessage("world", "joined");
        Assert.True(kit.Loop.Until(() => atA.World.Count == 1));
        kit.Loop.RunFor(0.2);
        Assert.Equal(2, atA.Statuses.Count);
        Assert.Equal("joined", atA.World.Single().Text);
        Assert.Single(atB.World);
    }

    [Fact]
    public async Task The_sender_of_a_chat_message_is_the_hub_bound_user_and_claimed_ids_are_refused()
    {
        await using var kit = await HubKit.StartAsync();
        var a = kit.ConnectedChatClient(1);
        var atA = SignIn(kit, a);

        using var raw = await kit.RawAsync(HubProtocol.ChatPath, 2);
        Assert.Equal(HubProtocol.Welcome, (await raw.ReceiveAsync())!.Op);
        // User 1 is the addressee, while the Sender block claims user 99. The message must arrive
        // as from 2, the user this socket was greeted as.
        await raw.SendAsync(new HubFrame { Op = HubProtocol.Private, User = 1, Text = "from 2", Sender = new HubMember { User = 99 } });
        Assert.True(kit.Loop.Until(() => atA.Private.Count == 1));
        Assert.Equal(2UL, atA.Private[0].Sender);

        // The ticket was issued for user 2 but is presented by a client that says it is user 1.
        var liar = new WebSocketChatClient(kit.Loop.Post) { Credentials = new HubCredentials(1, kit.Hub.Tickets.Issue(2)) };
        string? reason = null;
        liar.Disconnected += r => reason = r;
        liar.Connect(new ChatConnectSettings { Server = kit.Server });
        Assert.True(kit.Loop.Until(() => reason != null));
        Assert.StartsWith("refused", reason);
        Assert.False(liar.CanChat);
    }

    [Fact]
    public async Task An_overlong_chat_message_is_refused_and_the_connection_stays()
    {
        await using var kit = await HubKit.StartAsync(h => h.MaxTextLength = 100);
        var a = kit.ConnectedChatClient(1);
        var atA = SignIn(kit, a);
        a.PublishMessage("world", new string('x', 101));
        // With a limit of 100, 101 characters are refused and exactly 100 pass. This one is sent
        // second, so its arrival as the first entry shows the longer one was dropped.
        a.PublishMessage("world", new string('y', 100));
        Assert.True(kit.Loop.Until(() => atA.World.Count == 1));
        Assert.StartsWith("y", atA.World[0].Text);
        Assert.True(a.CanChat);
    }
}
