using System.Net.WebSockets;
using Tennis.Engine;
using Tennis.Hub;

namespace Tennis.Server.Tests;

/// <summary>What the hub refuses of a connection: a ticket used a second time, and a member sending more than its limit a second.</summary>
public class HubLimitTests
{
    [Fact]
    public async Task A_ticket_opens_one_connection_and_is_refused_when_used_again()
    {
        await using var kit = await HubKit.StartAsync();
        var ticket = kit.CredentialsFor(7);
        string? firstEnd = null, secondEnd = null;
        var first = new WebSocketRoomClient(kit.Loop.Post) { Credentials = ticket };
        first.Disconnected += r => firstEnd = r;
        Assert.True(first.Connect(new RoomConnectSettings { Server = kit.Server }));
        Assert.True(kit.Loop.Until(() => first.State == RoomClientState.ConnectedToMaster), "the fresh ticket was refused");

        // The same ticket again, while the first connection is open and after it has ended.
        foreach (bool firstOpen in new[] { true, false })
        {
            if (!firstOpen)
            {
                first.Disconnect();
                Assert.True(kit.Loop.Until(() => firstEnd != null));
            }
            secondEnd = null;
            var again = new WebSocketRoomClient(kit.Loop.Post) { Credentials = ticket };
            again.Disconnected += r => secondEnd = r;
            Assert.True(again.Connect(new RoomConnectSettings { Server = kit.Server }));
            Assert.True(kit.Loop.Until(() => secondEnd != null), "a used ticket opened a connection");
            Assert.NotEqual(RoomClientState.ConnectedToMaster, again.State);
            Assert.Contains("used before", secondEnd);
        }

        // A new ticket for the same user still works.
        var fresh = kit.ConnectedRoomClient(7);
        Assert.Equal(7UL, fresh.UserId);
        fresh.Disconnect();
    }

    [Theory]
    [InlineData(20, 0, 100, 10, "frames a second")] // many small frames
    [InlineData(0, 40_000, 10, 8_000, "bytes a second")] // a few large ones
    public async Task A_connection_sending_more_than_its_limit_in_a_second_is_closed_with_the_reason(int maxFrames, int maxBytes, int frames, int padding, string reason)
    {
        var clock = new SteppedClock();
        await using var kit = await HubKit.StartAsync(h =>
        {
            h.MaxFramesPerSecond = maxFrames;
            h.MaxBytesPerSecond = maxBytes;
        }, clock);
        var fill = new string('x', padding);

        // Within the limit while the seconds go by: the connection stays.
        using var calm = await kit.RawAsync(HubProtocol.RoomPath, 11);
        Assert.NotNull(await calm.ReceiveOpAsync(HubProtocol.Welcome));
        for (int second = 0; second < 3; second++)
        {
            for (int i = 0; i < 3; i++) await calm.SendAsync(new HubFrame { Op = HubProtocol.SetNick, Nick = "calm", Reason = fill });
            await calm.SendAsync(new HubFrame { Op = HubProtocol.Ping, ClientTime = second });
            Assert.True(await calm.ReceiveOpAsync(HubProtocol.Pong) != null, "the calm connection ended: " + calm.Socket.CloseStatusDescription);
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        // All in one second of the hub's clock: closed, and the close says why.
        using var flood = await kit.RawAsync(HubProtocol.RoomPath, 12);
        Assert.NotNull(await flood.ReceiveOpAsync(HubProtocol.Welcome));
        try
        {
            for (int i = 0; i < frames; i++) await flood.SendAsync(new HubFrame { Op = HubProtocol.SetNick, Nick = "flood", Reason = fill });
        }
        catch (WebSocketException)
        {
            // The hub may already have closed it.
        }
        while (await flood.ReceiveAsync() is not null) { }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, flood.Socket.CloseStatus);
        Assert.Contains(reason, flood.Socket.CloseStatusDescription);

        await calm.SendAsync(new HubFrame { Op = HubProtocol.Ping, ClientTime = 9 });
        Assert.NotNull(await calm.ReceiveOpAsync(HubProtocol.Pong));
    }

    [Fact]
    public async Task A_friend_rooms_password_never_reaches_the_log()
    {
        var log = new CapturedLog();
        await using var kit = await HubKit.StartAsync(log: log);
        var master = kit.ConnectedRoomClient(21);
        Assert.True(master.JoinOrCreateRoom("court_Secret42", new RoomOptions { MaxPlayers = 2 }));
        Assert.True(kit.Loop.Until(() => master.InRoom));
        var other = kit.ConnectedRoomClient(22);
        Assert.True(other.JoinOrCreateRoom("court_Secret42", new RoomOptions { MaxPlayers = 2 }));
        Assert.True(kit.Loop.Until(() => master.Members.Count == 2));
        // The master leaves: the promotion is logged with the room too.
        master.Disconnect();
        Assert.True(kit.Loop.Until(() => other.Members.Count == 1));
        Assert.True(kit.Loop.Until(() => log.All.Contains("promoted", StringComparison.Ordinal)), log.All);

        Assert.Contains("room court_", log.All);
        Assert.DoesNotContain("Secret42", log.All);
        // The room keeps its full name for its members.
        Assert.Equal("court_Secret42", other.RoomName);
    }
}
