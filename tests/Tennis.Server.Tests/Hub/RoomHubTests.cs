/*
 * Tests the hub's rooms end to end: matchmaking, event order, promotion of a new master, member
 * properties, tickets, limits on slow or oversized senders, and the shared server clock. Most
 * tests connect room clients through HubKit, bring them together with Meet, and pump the kit's
 * loop, which runs the handlers on the test thread. Bare sockets replace the clients where a frame
 * must lie, be too large or go unread. Tests that depend on time give the hub a stepped clock and
 * move it by hand, so real delays do not change what they expect.
 */
using System.Globalization;
using System.Net.WebSockets;
using Tennis.Engine;
using Tennis.Hub;

namespace Tennis.Server.Tests;

public class RoomHubTests
{
    /// <summary>
    /// The property is both set and listed for the lobby. Matchmaking compares only listed
    /// properties, so leaving out the list would make this room impossible to find by "lv".
    /// </summary>
    private static readonly RoomOptions TwoPlayers = new() { MaxPlayers = 2, CustomRoomProperties = new Dictionary<string, string> { ["lv"] = "0" }, CustomRoomPropertiesForLobby = new[] { "lv" } };
    private static readonly Dictionary<string, string> Level0 = new() { ["lv"] = "0" };

    /// <summary>Brings every client into one room: the first creates it (random or named), the others join the same way.</summary>
    private static void Meet(HubKit kit, IReadOnlyList<WebSocketRoomClient> clients, bool named, byte max)
    {
        var options = new RoomOptions { MaxPlayers = max, CustomRoomProperties = Level0, CustomRoomPropertiesForLobby = new[] { "lv" } };
        foreach (var c in clients)
        {
            // The same call serves all clients: the first finds no such room and creates it, the
            // later ones join it.
            if (named) Assert.True(c.JoinOrCreateRoom("friends_1234", options));
            else
            {
                // Random matchmaking as the lobby does it: join a random room, create one when none matches.
                c.JoinRandomFailed += _ => c.CreateRoom(null, options);
                // The first client finds no room, so its failure handler creates one; later
                // clients match that room by "lv" and the player limit.
                Assert.True(c.JoinRandomRoom(Level0, max));
            }
            // Waiting inside the loop keeps the joins in list order, which makes clients[0] the
            // creator and master. Without it, two clients could both fail to find a room and
            // create one each.
            Assert.True(kit.Loop.Until(() => c.InRoom), "a client did not get into a room");
        }
        Assert.True(kit.Loop.Until(() => clients.All(c => c.Members.Count == clients.Count)), "the members do not all see each other");
        Assert.Single(clients.Select(c => c.RoomName).Distinct());
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(2, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public async Task Members_meet_and_every_event_reaches_every_member_in_order_with_the_senders_echo(int players, bool named)
    {
        await using var kit = await HubKit.StartAsync();
        var clients = Enumerable.Range(1, players).Select(i => kit.ConnectedRoomClient((ulong)(100 + i))).ToList();
        Meet(kit, clients, named, (byte)players);

        Assert.Single(clients, c => c.IsMasterClient);
        Assert.True(clients[0].IsMasterClient);
        // Both sides are sorted, so this compares who is in the room and not the order in which a
        // client lists them.
        Assert.All(clients, c => Assert.Equal(clients.Select(x => x.UserId).Order(), c.Members.Select(m => m.UserId).Order()));

        const int perMember = 300;
        var got = clients.ToDictionary(c => c, _ => new List<(ulong Sender, int N)>());
        foreach (var c in clients)
            c.EventReceived += e =>
            {
                // Handlers run inside the test's own Until call, so a failed assertion here
                // surfaces in the test.
                Assert.True(kit.Loop.OnLoop);
                got[c].Add((e.SenderUserId, int.Parse(e.Content["n"], CultureInfo.InvariantCulture)));
            };
        // The senders take turns and number their events, so a lost, repeated or swapped event
        // shows up as a break in one sender's numbers.
        for (int n = 0; n < perMember; n++)
            foreach (var c in clients)
                c.RaiseEvent(1, new Dictionary<RoomKey, string> { ["n"] = n.ToString(CultureInfo.InvariantCulture), [(byte)4] = "False" }, EventReceivers.All);

        // Receivers.All includes the sender, so with 4 players each client gets 4 × 300 = 1200
        // events, its own 300 among them.
        Assert.True(kit.Loop.Until(() => got.Values.All(l => l.Count == perMember * players)), "events were lost");
        // Picks out one sender at a time at each receiver; its numbers must run from 0 to 299
        // without a gap.
        foreach (var c in clients)
            foreach (var sender in clients)
                Assert.Equal(Enumerable.Range(0, perMember), got[c].Where(x => x.Sender == sender.UserId).Select(x => x.N));

        // Every member saw the room's events in one and the same order.
        Assert.All(clients, c => Assert.Equal(got[clients[0]], got[c]));
        foreach (var c in clients) c.Disconnect();
        // The hub ends a connection some time after the client asks, so its count is awaited and
        // not read once.
        Assert.True(kit.Loop.Until(() => kit.Hub.OpenConnections == 0));
    }

    [Fact]
    public async Task An_event_to_the_others_skips_the_sender_and_carries_number_keys()
    {
        await using var kit = await HubKit.StartAsync();
        var a = kit.ConnectedRoomClient(1);
        var b = kit.ConnectedRoomClient(2);
        Meet(kit, new[] { a, b }, named: true, max: 2);
        var atA = new List<RoomEvent>();
        var atB = new List<RoomEvent>();
        a.EventReceived += atA.Add;
        b.EventReceived += atB.Add;

        // The two keys differ only in type, text "4" and byte 4. If the type were lost on the way,
        // one value would overwrite the other.
        a.RaiseEvent(2, new Dictionary<RoomKey, string> { ["4"] = "text key", [(byte)4] = "number key" }, EventReceivers.Others);
        Assert.True(kit.Loop.Until(() => atB.Count == 1));
        // Until returned on b's event; the extra time lets an echo wrongly sent to a arrive before
        // its list is checked.
        kit.Loop.RunFor(0.2);

        Assert.Empty(atA);
        var e = atB[0];
        Assert.Equal(2, e.Code);
        Assert.Equal("text key", e.Content["4"]);
        Assert.Equal("number key", e.Content[(byte)4]);
        Assert.Equal(1UL, e.SenderUserId);
        // The event must refer to the very member object in b's list, not to an equal copy, so
        // that both show the same state.
        Assert.Same(b.Members.Single(m => m.UserId == 1), e.Sender);
    }

    [Fact]
    public async Task Random_rooms_match_by_expected_properties_and_player_limit()
    {
        await using var kit = await HubKit.StartAsync();
        var first = kit.ConnectedRoomClient(1);
        Assert.True(first.CreateRoom(null, TwoPlayers));
        Assert.True(kit.Loop.Until(() => first.InRoom));
        // The room was created with a null name, so the client must have been told a name made up
        // for it.
        Assert.False(string.IsNullOrEmpty(first.RoomName));

        string? failed = null;
        var four = kit.ConnectedRoomClient(2);
        four.JoinRandomFailed += r => failed = r;
        // The properties match the open room, so the limit of 4 against 2 is the sole reason to
        // fail.
        four.JoinRandomRoom(Level0, 4);
        Assert.True(kit.Loop.Until(() => failed != null), "a room for two must not match a request for four");
        Assert.Equal(RoomClientState.ConnectedToMaster, four.State);

        failed = null;
        var otherLevel = kit.ConnectedRoomClient(3);
        otherLevel.JoinRandomFailed += r => failed = r;
        // Here the limit matches and only the property differs, "1" against "0".
        otherLevel.JoinRandomRoom(new Dictionary<string, string> { ["lv"] = "1" }, 2);
        Assert.True(kit.Loop.Until(() => failed != null), "different expected properties must not match");

        // A property the room does not show to matchmaking never matches.
        failed = null;
        var hidden = kit.ConnectedRoomClient(6);
        // Limit and value are the same as in the seeker's request. The property is left out of
        // CustomRoomPropertiesForLobby, and that alone must prevent the match.
        hidden.CreateRoom(null, new RoomOptions { MaxPlayers = 3, CustomRoomProperties = new Dictionary<string, string> { ["pw"] = "1" } });
        Assert.True(kit.Loop.Until(() => hidden.InRoom));
        var seeker = kit.ConnectedRoomClient(7);
        seeker.JoinRandomFailed += r => failed = r;
        seeker.JoinRandomRoom(new Dictionary<string, string> { ["pw"] = "1" }, 3);
        Assert.True(kit.Loop.Until(() => failed != null));

        var two = kit.ConnectedRoomClient(4);
        // The counterpart to the failures above: limit and property both fit, and the first room
        // still has one of its two places free.
        two.JoinRandomRoom(Level0, 2);
        Assert.True(kit.Loop.Until(() => two.InRoom));
        Assert.Equal(first.RoomName, two.RoomName);
        Assert.Equal(2, two.MaxPlayers);

        failed = null;
        var late = kit.ConnectedRoomClient(5);
        late.JoinRandomFailed += r => failed = r;
        // The same request that just succeeded now fails, because the room already has its two
        // members.
        late.JoinRandomRoom(Level0, 2);
        Assert.True(kit.Loop.Until(() => failed != null), "a full room must not take a third member");
    }

    [Fact]
    public async Task Named_rooms_join_or_create_and_a_full_or_missing_room_fails()
    {
        await using var kit = await HubKit.StartAsync();
        var a = kit.ConnectedRoomClient(1);
        var b = kit.ConnectedRoomClient(2);
        var c = kit.ConnectedRoomClient(3);
        var failures = new List<string>();
        c.JoinRoomFailed += failures.Add;

        // Unlike JoinOrCreateRoom, this call never creates, so an unknown name has to end in
        // JoinRoomFailed.
        c.JoinRoom("nobody_here");
        Assert.True(kit.Loop.Until(() => failures.Count == 1));
        Meet(kit, new[] { a, b }, named: true, max: 2);
        // The name exists but both places are taken by a and b. The call must fail through
        // JoinRoomFailed and not fall back to creating a second room.
        c.JoinOrCreateRoom("friends_1234", new RoomOptions { MaxPlayers = 2 });
        Assert.True(kit.Loop.Until(() => failures.Count == 2));
        Assert.False(c.InRoom);

        string? created = null;
        // A failed create is reported through its own event, so it is caught apart from the join
        // failures collected above.
        c.CreateRoomFailed += r => created = r;
        c.CreateRoom("friends_1234", new RoomOptions { MaxPlayers = 2 });
        Assert.True(kit.Loop.Until(() => created != null), "creating a room under a taken name must fail");
    }

    [Fact]
    public async Task When_the_master_leaves_the_longest_staying_member_is_promoted()
    {
        await using var kit = await HubKit.StartAsync();
        var clients = Enumerable.Range(1, 4).Select(i => kit.ConnectedRoomClient((ulong)i)).ToList();
        // Meet lets the clients in one by one, so user 1 is master and user 2 has stayed longest
        // after it.
        Meet(kit, clients, named: false, max: 4);
        var promoted = new List<(WebSocketRoomClient At, ulong User)>();
        var left = new List<(WebSocketRoomClient At, ulong User)>();
        foreach (var c in clients)
        {
            c.MasterChanged += m => promoted.Add((c, m.UserId));
            c.MemberLeft += m => left.Add((c, m.UserId));
        }

        Assert.True(clients[0].LeaveRoom());
        bool leftRoom = false;
        // Attaching the handler after the call works because the event is posted to the loop,
        // which runs nothing before the Until below.
        clients[0].LeftRoom += () => leftRoom = true;
        // Handlers sit on all four clients, yet three promotions are expected: the three that stay
        // hear of it, the leaver does not.
        Assert.True(kit.Loop.Until(() => leftRoom && promoted.Count == 3));
        Assert.Equal(RoomClientState.ConnectedToMaster, clients[0].State);
        Assert.All(left, x => Assert.Equal(1UL, x.User));
        Assert.All(promoted, x => Assert.Equal(2UL, x.User));
        Assert.True(clients[1].IsMasterClient);
        Assert.All(clients.Skip(2), c => Assert.False(c.IsMasterClient));
        Assert.All(clients.Skip(1), c => Assert.Equal(3, c.Members.Count));

        // A leave that is not the master's promotes nobody.
        promoted.Clear();
        clients[3].LeaveRoom();
        Assert.True(kit.Loop.Until(() => clients[1].Members.Count == 2 && clients[2].Members.Count == 2));
        // Gives a mistaken promotion time to arrive; an empty list read straight away would prove
        // little.
        kit.Loop.RunFor(0.1);
        Assert.Empty(promoted);
    }

    [Fact]
    public async Task A_member_whose_connection_is_killed_leaves_and_its_client_hears_it_is_disconnected()
    {
        await using var kit = await HubKit.StartAsync();
        var clients = Enumerable.Range(1, 3).Select(i => kit.ConnectedRoomClient((ulong)i)).ToList();
        Meet(kit, clients, named: true, max: 3);
        var seen = new List<ulong>();
        clients[1].MemberLeft += m => seen.Add(m.UserId);
        clients[2].MemberLeft += m => seen.Add(m.UserId);
        string? reason = null;
        clients[0].Disconnected += r => reason = r;

        // Drops the connection without a leave or a disconnect request, so the hub has to notice
        // the loss and the client has to report it by itself.
        clients[0].AbortConnection();

        Assert.True(kit.Loop.Until(() => seen.Count == 2 && reason != null));
        // One entry from each remaining client, both naming user 1.
        Assert.Equal(new[] { 1UL, 1UL }, seen);
        Assert.True(clients[1].IsMasterClient);
        Assert.Equal(RoomClientState.Disconnected, clients[0].State);
        Assert.Empty(clients[0].Members);
    }

    [Fact]
    public async Task Member_properties_reach_every_member_including_the_setter_and_newcomers_see_them()
    {
        await using var kit = await HubKit.StartAsync();
        var a = kit.ConnectedRoomClient(1);
        var b = kit.ConnectedRoomClient(2);
        // A limit of 3 keeps a place free for the newcomer further down.
        Meet(kit, new[] { a, b }, named: true, max: 3);
        var changes = new List<(ulong At, ulong Who, string Value)>();
        // The first number records which client saw the change and the second whose properties
        // changed, so the setter's own echo can be told from the other's event.
        a.MemberPropertiesChanged += (m, p) => changes.Add((1, m.UserId, p["1"]));
        b.MemberPropertiesChanged += (m, p) => changes.Add((2, m.UserId, p["1"]));

        a.SetLocalProperties(new Dictionary<string, string> { ["4"] = "True", ["1"] = "{\"Name\":\"1\"}" });
        Assert.True(kit.Loop.Until(() => changes.Count == 2));
        Assert.Contains((1UL, 1UL, "{\"Name\":\"1\"}"), changes);
        Assert.Contains((2UL, 1UL, "{\"Name\":\"1\"}"), changes);
        Assert.Equal("True", b.Members.Single(m => m.UserId == 1).Properties["4"]);

        var joined = new List<ulong>();
        var c = kit.ConnectedRoomClient(3);
        c.MemberJoined += m => joined.Add(m.UserId);
        c.JoinRoom("friends_1234");
        Assert.True(kit.Loop.Until(() => c.InRoom && joined.Count == 1));
        Assert.Equal(3UL, joined[0]); // the newcomer hears of its own arrival
        // This property was set before c joined, so c can have it only from the member data it was
        // given on joining.
        Assert.Equal("True", c.Members.Single(m => m.UserId == 1).Properties["4"]);
        Assert.True(c.LocalMember!.IsLocal);
        Assert.False(c.IsMasterClient);
    }

    [Theory]
    [InlineData(false, false)] // the ticket is another user's
    [InlineData(true, false)]  // a forged ticket
    [InlineData(false, true)]  // no ticket
    public async Task A_client_that_claims_another_users_id_is_refused(bool forged, bool none)
    {
        await using var kit = await HubKit.StartAsync();
        string ticket = none ? "" : kit.Hub.Tickets.Issue(7);
        // Rewrites the user id in the ticket to the claimed 8 and leaves the rest as issued. The
        // ids then agree, so the refusal must come from the check of the ticket itself.
        if (forged) ticket = ticket.Replace("7.", "8.", StringComparison.Ordinal);
        var c = new WebSocketRoomClient(kit.Loop.Post) { Credentials = new HubCredentials(8, ticket) };
        string? reason = null;
        bool ready = false;
        // Both handlers are in place before Connect, so neither a refusal nor a wrongly accepted
        // sign-in can be missed.
        c.Disconnected += r => reason = r;
        c.ConnectedToMaster += () => ready = true;

        c.Connect(new RoomConnectSettings { Server = kit.Server });

        Assert.True(kit.Loop.Until(() => reason != null));
        Assert.False(ready);
        Assert.StartsWith("refused", reason);
        Assert.Equal(RoomClientState.Disconnected, c.State);
    }

    [Fact]
    public async Task An_expired_ticket_is_refused()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var tickets = new HubTickets(new HubSettings { TicketLifetimeSeconds = 60 }, time);
        var ticket = tickets.Issue(5);
        Assert.True(tickets.TryValidate(ticket, out var user));
        Assert.Equal(5UL, user);
        // One second past the lifetime of 60 set above.
        time.Now = time.Now.AddSeconds(61);
        Assert.False(tickets.TryValidate(ticket, out _));
        await Task.CompletedTask;
    }

    [Fact]
    public async Task The_sender_of_an_event_is_the_hub_bound_user_whatever_the_frame_claims()
    {
        await using var kit = await HubKit.StartAsync();
        var honest = kit.ConnectedRoomClient(1);
        Assert.True(honest.JoinOrCreateRoom("r", new RoomOptions { MaxPlayers = 2 }));
        Assert.True(kit.Loop.Until(() => honest.InRoom));
        var got = new List<RoomEvent>();
        honest.EventReceived += got.Add;

        using var raw = await kit.RawAsync(HubProtocol.RoomPath, 66);
        Assert.Equal(HubProtocol.Welcome, (await raw.ReceiveAsync())!.Op);
        // The honest client is already in the room, so this socket joins second and becomes actor
        // 2.
        await raw.SendAsync(new HubFrame { Op = HubProtocol.Join, Name = "r" });
        Assert.NotNull(await raw.ReceiveOpAsync(HubProtocol.Joined));
        // The frame claims to come from actor 1, user 1, which is the honest member. The receiver
        // must instead see 66 and 2, the values tied to this connection.
        await raw.SendAsync(new HubFrame
        {
            Op = HubProtocol.Raise, Code = 1, To = HubProtocol.ToAll,
            Content = new List<HubPair> { new() { Key = "1", Value = "x" } },
            Sender = new HubMember { Actor = 1, User = 1 },
            User = 1,
        });

        Assert.True(kit.Loop.Until(() => got.Count == 1));
        Assert.Equal(66UL, got[0].SenderUserId);
        Assert.Equal(2, got[0].SenderActor);
    }

    [Fact]
    public async Task Oversized_frames_end_the_connection_and_oversized_names_or_properties_are_refused()
    {
        await using var kit = await HubKit.StartAsync();
        var failures = new List<string>();
        var c = kit.ConnectedRoomClient(1);
        c.JoinRoomFailed += failures.Add;
        // One character over the limit, the shortest name that must be refused.
        c.JoinOrCreateRoom(new string('n', HubProtocol.MaxNameLength + 1), new RoomOptions());
        Assert.True(kit.Loop.Until(() => failures.Count == 1));
        // Succeeds on the same connection, which shows that a refused name does not end it.
        c.JoinOrCreateRoom("ok", new RoomOptions());
        Assert.True(kit.Loop.Until(() => c.InRoom));
        var tooMany = Enumerable.Range(0, HubProtocol.MaxProperties + 1).ToDictionary(i => "k" + i, i => "v");
        c.SetLocalProperties(tooMany);
        // No failure event is awaited for refused properties, so the test gives them time to
        // arrive and then checks that none did.
        kit.Loop.RunFor(0.2);
        Assert.Empty(c.LocalMember!.Properties);

        using var raw = await kit.RawAsync(HubProtocol.RoomPath, 2);
        Assert.Equal(HubProtocol.Welcome, (await raw.ReceiveAsync())!.Op);
        // The value alone is as long as the largest frame allowed, so the JSON around it pushes
        // the frame over the limit.
        await raw.SendTextAsync("{\"op\":\"raise\",\"code\":1,\"content\":[{\"k\":\"1\",\"v\":\"" + new string('x', HubProtocol.MaxFrameBytes) + "\"}]}");
        Assert.Null(await raw.ReceiveAsync());
        // ReceiveAsync also returns null on a timeout; the close status shows that the hub ended
        // the connection, and for its size.
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, raw.Socket.CloseStatus);
        Assert.True(c.IsConnectedAndReady);
    }

    [Fact]
    public async Task A_member_that_does_not_read_is_dropped_when_its_queue_is_full_and_cannot_stall_the_others()
    {
        // The sender floods on purpose to fill the stalled member's queue: the per-second limits are off here,
        // and so is the send delay, so only the full queue drops a member, however slow the machine.
        var log = new CapturedLog();
        await using var kit = await HubKit.StartAsync(h =>
        {
            h.MaxQueuedFrames = 64;
            h.MaxSendDelaySeconds = 3600;
            h.MaxFramesPerSecond = 0;
            h.MaxBytesPerSecond = 0;
        }, log: log);
        var a = kit.ConnectedRoomClient(1);
        var b = kit.ConnectedRoomClient(2);
        // Two members join with a limit of 3, which leaves a place for the stalled one.
        Meet(kit, new[] { a, b }, named: true, max: 3);
        using var stalled = await kit.RawAsync(HubProtocol.RoomPath, 3);
        Assert.Equal(HubProtocol.Welcome, (await stalled.ReceiveAsync())!.Op);
        await stalled.SendAsync(new HubFrame { Op = HubProtocol.Join, Name = "friends_1234" });
        Assert.True(kit.Loop.Until(() => a.Members.Count == 3));
        var left = new List<ulong>();
        a.MemberLeft += m => left.Add(m.UserId);
        int received = 0, sent = 0;
        b.EventReceived += _ => received++;

        // The stalled member reads nothing from here on. Each batch waits for the member that reads, so that
        // one is never more than a batch behind while the stalled one falls further behind with every batch.
        var big = new string('x', 8000);
        // Stops as soon as a hears that user 3 has left. The cap of 500 batches, about 80 million
        // characters per receiver, ends the test if that never happens.
        for (int batch = 0; batch < 500 && !left.Contains(3UL); batch++)
        {
            // Goes to b and the stalled member but not back to a, so b's count has to equal the
            // number sent.
            for (int i = 0; i < 20; i++, sent++) a.RaiseEvent(1, new Dictionary<RoomKey, string> { ["1"] = big }, EventReceivers.Others);
            Assert.True(kit.Loop.Until(() => received == sent, 60), $"received {received} of {sent}");
        }
        Assert.Contains(3UL, left);
        Assert.DoesNotContain(2UL, left);
        // The logged reason tells a full queue from the other cause of a drop, a send delay that
        // is too long.
        Assert.Contains("user 3 dropped: too slow: its send queue is full", log.All);
        Assert.True(b.InRoom);
    }

    [Fact]
    public async Task A_member_nothing_could_be_sent_to_for_the_send_delay_of_the_hubs_clock_is_dropped()
    {
        var clock = new SteppedClock();
        var log = new CapturedLog();
        await using var kit = await HubKit.StartAsync(h =>
        {
            h.MaxSendDelaySeconds = 1;
            h.MaxFramesPerSecond = 0;
            h.MaxBytesPerSecond = 0;
        }, clock, log);
        // The sender is a bare socket as well, so the test decides when it reads and keeps its
        // pings in step with the checks.
        using var sender = await kit.RawAsync(HubProtocol.RoomPath, 1);
        Assert.Equal(HubProtocol.Welcome, (await sender.ReceiveAsync())!.Op);
        await sender.SendAsync(new HubFrame { Op = HubProtocol.JoinOrCreate, Name = "friends_1234", MaxPlayers = 2 });
        Assert.NotNull(await sender.ReceiveOpAsync(HubProtocol.Joined));
        using var stalled = await kit.RawAsync(HubProtocol.RoomPath, 3);
        Assert.Equal(HubProtocol.Welcome, (await stalled.ReceiveAsync())!.Op);
        await stalled.SendAsync(new HubFrame { Op = HubProtocol.Join, Name = "friends_1234" });
        // The flood must not start before the hub has put the stalled socket in the room, or the
        // frames would have no receiver.
        Assert.NotNull(await sender.ReceiveOpAsync(HubProtocol.MemberJoined));

        // The stalled member's socket fills and frames wait for it. While the hub's clock stands still that
        // is no delay, however much real time goes by.
        var raise = new HubFrame { Op = HubProtocol.Raise, Code = 1, Content = new() { new HubPair { Key = "1", Value = new string('x', 8000) } } };
        // The log is polled because the sender's own notice of the departure is not read until the
        // end.
        bool Dropped() => log.All.Contains("dropped");
        for (int i = 0; i < 1500; i++) await sender.SendAsync(raise);
        // The wait of 1.5 real seconds exceeds the limit of 1 second, so a hub measuring by real
        // time would drop the member at the next frame.
        Thread.Sleep(1500);
        await sender.SendAsync(raise);
        // Waits half a second for a drop that must not come; the log is shown if it does.
        Assert.False(SpinWait.SpinUntil(Dropped, 500), log.All);

        // The first frame queued after the clock moved on past the delay drops it. The sender is sent
        // nothing, so it has no backlog to be dropped for.
        for (int round = 0; round < 200 && !Dropped(); round++)
        {
            // Two seconds on the hub's clock are twice the allowed delay, so one step is enough
            // once frames are waiting.
            clock.Advance(TimeSpan.FromSeconds(2));
            await sender.SendAsync(raise);
            // Not yet (a machine too slow to tell in this time, or a socket that takes more): flood on.
            if (SpinWait.SpinUntil(Dropped, 200)) break;
            for (int i = 0; i < 50; i++) await sender.SendAsync(raise);
        }
        var gone = await sender.ReceiveOpAsync(HubProtocol.MemberLeft);
        // If no such frame came, gone is null and the comparison fails like a wrong user would.
        Assert.Equal(3UL, gone?.Sender?.User);
        Assert.Contains("user 3 dropped: too slow: nothing could be sent to it for too long", log.All);
        Assert.Equal(HubProtocol.Pong, (await Ping(sender)).Op);
    }

    /// <summary>
    /// A completed round trip shows the hub still serves this connection. Without a pong the result
    /// is null at run time, and the caller's read of Op fails the test.
    /// </summary>
    private static async Task<HubFrame> Ping(RawHubSocket socket)
    {
        await socket.SendAsync(new HubFrame { Op = HubProtocol.Ping, ClientTime = 1 });
        return (await socket.ReceiveOpAsync(HubProtocol.Pong))!;
    }

    [Fact]
    public async Task The_server_clock_is_shared_and_wraps_as_a_signed_32_bit_value()
    {
        // On one stepped clock a round trip takes no time, so every reading is exact.
        var clock = new SteppedClock();
        // Starts 3000 ms below the largest int, so a few simulated seconds carry the clock over
        // the wrap.
        await using var kit = await HubKit.StartAsync(h => h.ClockStart = int.MaxValue - 3000, clock);
        var a = kit.ConnectedRoomClient(1, clock);
        var b = kit.ConnectedRoomClient(2, clock);
        // A round trip of zero or more is the sign that a client has taken its first measurement;
        // its timestamp is not compared before that.
        Assert.True(kit.Loop.Until(() => a.RoundTripMs >= 0 && b.RoundTripMs >= 0));
        int startA = a.ServerTimestamp;
        Assert.Equal((int.MaxValue - 3000, int.MaxValue - 3000), (startA, b.ServerTimestamp));

        clock.Advance(TimeSpan.FromMilliseconds(2999));
        Assert.Equal((int.MaxValue - 1, int.MaxValue - 1, int.MaxValue - 1), (kit.Hub.ServerClock, a.ServerTimestamp, b.ServerTimestamp));
        // From int.MaxValue - 1, one step reaches int.MaxValue, the next wraps to int.MinValue,
        // and the remaining 999 give int.MinValue + 999.
        clock.Advance(TimeSpan.FromMilliseconds(1001));
        Assert.Equal((int.MinValue + 999, int.MinValue + 999, int.MinValue + 999), (kit.Hub.ServerClock, a.ServerTimestamp, b.ServerTimestamp));
        // Unchecked subtraction wraps back the same way, so the elapsed 2999 + 1001 = 4000 ms
        // comes out right across the overflow.
        Assert.Equal(4000, unchecked(a.ServerTimestamp - startA));
    }

    [Fact]
    public async Task A_hub_and_clients_on_one_stepped_clock_read_that_clock_not_the_wall()
    {
        var clock = new SteppedClock();
        await using var kit = await HubKit.StartAsync(h => h.ClockStart = 1000, clock);
        var a = kit.ConnectedRoomClient(1, clock);
        Assert.True(kit.Loop.Until(() => a.RoundTripMs >= 0));
        Assert.Equal(1000, kit.Hub.ServerClock);
        // Real time passes here while the stepped clock stands still, so any reading other than
        // 1000 would come from the wall clock.
        kit.Loop.RunFor(0.3);
        Assert.Equal(1000, kit.Hub.ServerClock);
        Assert.Equal(1000, a.ServerTimestamp);

        clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(3500, kit.Hub.ServerClock);
        // The client carries its estimate forward on the same clock; round trips on it take no time.
        Assert.Equal(3500, a.ServerTimestamp);
        Assert.Equal(0, a.RoundTripMs);
    }

    [Fact]
    public async Task Events_are_raised_in_the_worlds_frame_on_the_main_loop()
    {
        await using var kit = await HubKit.StartAsync();
        var world = new World();
        var host = new HeadlessHost(world);
        int mainThread = Environment.CurrentManagedThreadId;
        bool inFrame = false;
        // Set when a frame ends and not reset, so the later check shows that at least one frame
        // had been stepped by then.
        world.FrameEnded += () => inFrame = true;
        // Built on the world and not on the kit's loop, so stepping the host is what runs this
        // client's events.
        var c = new WebSocketRoomClient(world) { Credentials = kit.CredentialsFor(9) };
        var threads = new List<int>();
        c.ConnectedToMaster += () => threads.Add(Environment.CurrentManagedThreadId);
        c.JoinedRoom += () => threads.Add(Environment.CurrentManagedThreadId);
        // Joins from inside an event handler, so the request is made in the same frame that
        // reports the connection.
        c.ConnectedToMaster += () => c.JoinOrCreateRoom("w", new RoomOptions());

        c.Connect(new RoomConnectSettings { Server = kit.Server });
        // Leaves the connection time to make progress in the background, so an empty list means
        // the events are held back and not merely late.
        Thread.Sleep(300);
        Assert.Empty(threads); // nothing runs until the world steps a frame
        Assert.True(Pump.Until(host, () => c.InRoom));
        Assert.True(inFrame);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        c.Disconnect();
        Assert.True(Pump.Until(host, () => c.State == RoomClientState.Disconnected));
    }
}

/// <summary>
/// A clock that stands still until Now is set. GetUtcNow is the sole override, so timers and
/// timestamps taken from it still follow the system clock.
/// </summary>
internal sealed class ManualTime : TimeProvider
{
    public ManualTime(DateTimeOffset now) => Now = now;
    public DateTimeOffset Now { get; set; }
    public override DateTimeOffset GetUtcNow() => Now;
}
