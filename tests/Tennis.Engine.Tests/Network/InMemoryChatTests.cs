/*
 * Connects two chat clients that befriend each other on one in-memory hub, then checks presence, a
 * channel message, a private message and a disconnect. Handlers append to shared lists tagged with
 * the receiving user's id, and nothing is asserted until the hub has been pumped.
 */
using Tennis.Engine;

namespace Tennis.Engine.Tests;

public class InMemoryChatTests
{
    [Fact]
    public void Friends_see_each_other_online_and_world_and_private_messages_arrive_once_each()
    {
        var hub = new InMemoryChatHub();
        var a = hub.CreateClient(1);
        var b = hub.CreateClient(2);
        var status = new List<(ulong At, ulong User, int Status)>();
        var world = new List<(ulong At, ulong Sender, string Text)>();
        var priv = new List<(ulong At, ulong Sender, string Text, string Channel)>();
        foreach (var (c, id) in new[] { (a, 1UL), (b, 2UL) })
        {
            c.StatusUpdated += (u, s, _, _) => status.Add((id, u, s));
            c.GotChannelMessages += (_, senders, texts) => world.Add((id, senders[0], texts[0]));
            c.GotPrivateMessage += (s, t, ch) => priv.Add((id, s, t, ch));
            c.Connected += () =>
            {
                c.AddFriends(new[] { id == 1 ? 2UL : 1UL });
                c.SetOnlineStatus(ChatUserStatus.Online);
                c.Subscribe(new[] { "world" });
            };
            c.Connect(new ChatConnectSettings { Server = new Uri("memory://chat") });
            // Pumping inside the loop brings user 1 online before user 2 connects. One friend is
            // therefore added before it is online and the other after, and the two presence checks
            // cover both orders.
            hub.Pump();
        }
        Assert.Contains((1UL, 2UL, ChatUserStatus.Online), status);
        Assert.Contains((2UL, 1UL, ChatUserStatus.Online), status);

        a.PublishMessage("world", "hi");
        b.SendPrivateMessage(1, "psst");
        hub.Pump();
        Assert.Equal(new[] { (1UL, 1UL, "hi"), (2UL, 1UL, "hi") }, world.OrderBy(w => w.At));
        // Both ends get the message once, the sender included, under the same channel name.
        Assert.Equal(new[] { (1UL, 2UL, "psst", "1:2"), (2UL, 2UL, "psst", "1:2") }, priv.OrderBy(p => p.At));

        b.Disconnect();
        hub.Pump();
        Assert.Equal((1UL, 2UL, ChatUserStatus.Offline), status[^1]);
        Assert.False(b.CanChat);
    }
}
