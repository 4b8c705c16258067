/*
 * Exercises the in-memory room hub: random and named matching, event fan-out, master promotion,
 * member properties, the shared clock and directly joined members. Clients queue requests, and
 * hub.Pump carries them out and raises the callbacks, so handlers are attached first and results
 * are read after the pump. Connected and Meet bring clients to a known state for the tests that
 * need one, with user ids counting up from 1 in join order.
 */
using Tennis.Engine;

namespace Tennis.Engine.Tests;

public class InMemoryRoomTests
{
    private static readonly Dictionary<string, string> Level0 = new() { ["lv"] = "0" };

    /// <summary>
    /// Connect returning true means only that the request was taken. The client reaches
    /// ConnectedToMaster during the pump, so the state is checked after it.
    /// </summary>
    private static InMemoryRoomClient Connected(InMemoryRoomHub hub, ulong user)
    {
        var c = hub.CreateClient(user, "n" + user);
        Assert.True(c.Connect(new RoomConnectSettings { Server = new Uri("memory://hub") }));
        hub.Pump();
        Assert.Equal(RoomClientState.ConnectedToMaster, c.State);
        Assert.Equal(user, c.UserId);
        return c;
    }

    /// <summary>
    /// Brings users 1 to players into one full room and returns them in join order, so clients[0]
    /// is the member that created the room.
    /// </summary>
    private static List<InMemoryRoomClient> Meet(InMemoryRoomHub hub, int players)
    {
        var clients = Enumerable.Range(1, players).Select(i => Connected(hub, (ulong)i)).ToList();
        foreach (var c in clients)
        {
            // The first client finds no room, so its failure handler creates one within the same
            // pump. The lv property is also listed for the lobby, which lets the following
            // clients' random joins match on it. Pumping per client matters: the room must exist
            // before the next one searches.
            c.JoinRandomFailed += _ => c.CreateRoom(null, new RoomOptions { MaxPlayers = (byte)players, CustomRoomProperties = Level0, CustomRoomPropertiesForLobby = new[] { "lv" } });
            c.JoinRandomRoom(Level0, (byte)players);
            hub.Pump();
        }
        // Checked after the loop, because the early members see the full count only once the last
        // one has joined.
        Assert.All(clients, c => Assert.Equal(players, c.Members.Count));
        return clients;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Members_meet_in_a_random_room_and_events_fan_out_in_one_order_with_the_echo(int players)
    {
        var hub = new InMemoryRoomHub();
        var clients = Meet(hub, players);
        Assert.Single(hub.RoomNames);
        var got = clients.ToDictionary(c => c, _ => new List<string>());
        foreach (var c in clients) c.EventReceived += e => got[c].Add(e.SenderUserId + ":" + e.Content["n"]);

        for (int n = 0; n < 3; n++)
            foreach (var c in clients)
                c.RaiseEvent(1, new Dictionary<RoomKey, string> { ["n"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) }, EventReceivers.All);
        Assert.All(got.Values, Assert.Empty); // nothing arrives before the service step
        hub.Pump();

        // The expected order is the raising order, round by round: with two players it runs 1:0,
        // 2:0, 1:1, 2:1, 1:2, 2:2. Each client must see that same list, its own events included.
        var expected = Enumerable.Range(0, 3).SelectMany(n => clients.Select(c => c.UserId + ":" + n)).ToList();
        Assert.All(clients, c => Assert.Equal(expected, got[c]));
    }

    [Fact]
    public void Named_rooms_join_or_create_and_an_event_to_the_others_skips_the_sender()
    {
        var hub = new InMemoryRoomHub();
        var a = Connected(hub, 1);
        var b = Connected(hub, 2);
        a.JoinOrCreateRoom("friend_pw", new RoomOptions { MaxPlayers = 2 });
        b.JoinOrCreateRoom("friend_pw", new RoomOptions { MaxPlayers = 2 });
        hub.Pump();
        Assert.Equal("friend_pw", b.RoomName);
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);

        var third = Connected(hub, 3);
        string? failed = null;
        third.JoinRoomFailed += r => failed = r;
        third.JoinRoom("friend_pw");
        hub.Pump();
        // The room was created for two members and already holds a and b, so a third join by name
        // must fail.
        Assert.NotNull(failed);

        int atA = 0, atB = 0;
        a.EventReceived += _ => atA++;
        b.EventReceived += _ => atB++;
        a.RaiseEvent(1, new Dictionary<RoomKey, string> { [(byte)4] = "False" }, EventReceivers.Others);
        hub.Pump();
        Assert.Equal((0, 1), (atA, atB));
        Assert.Equal(EventReceivers.Others, a.SentEvents.Single().Receivers);
    }

    [Fact]
    public void When_the_master_leaves_the_next_member_is_promoted_and_a_dropped_member_leaves()
    {
        var hub = new InMemoryRoomHub();
        var clients = Meet(hub, 4);
        var promoted = new List<ulong>();
        foreach (var c in clients) c.MasterChanged += m => promoted.Add(m.UserId);

        clients[0].LeaveRoom();
        hub.Pump();
        // The three remaining members each hear one promotion, all naming user 2, who joined next
        // after the leaver. The leaver adds no entry.
        Assert.Equal(new ulong[] { 2, 2, 2 }, promoted);
        Assert.True(clients[1].IsMasterClient);
        Assert.Equal(RoomClientState.ConnectedToMaster, clients[0].State);

        var left = new List<ulong>();
        clients[1].MemberLeft += m => left.Add(m.UserId);
        clients[3].Drop();
        hub.Pump();
        // Dropping the connection looks like an ordinary departure to the others, while the
        // dropped client itself ends Disconnected rather than back at the master.
        Assert.Equal(new ulong[] { 4 }, left);
        Assert.Equal(RoomClientState.Disconnected, clients[3].State);
    }

    [Fact]
    public void Properties_reach_every_member_including_the_setter()
    {
        var hub = new InMemoryRoomHub();
        var clients = Meet(hub, 2);
        var seen = new List<(ulong At, ulong Who)>();
        foreach (var c in clients) c.MemberPropertiesChanged += (m, p) => seen.Add((c.UserId, m.UserId));
        clients[1].SetLocalProperties(new Dictionary<string, string> { ["4"] = "False" });
        hub.Pump();
        // Sorted by receiver, since only who was told matters here and not which client heard
        // first.
        Assert.Equal(new[] { (1UL, 2UL), (2UL, 2UL) }, seen.OrderBy(x => x.At));
        Assert.Equal("False", clients[0].Members.Single(m => m.UserId == 2).Properties["4"]);
    }

    [Fact]
    public void The_shared_clock_wraps_and_a_claimed_id_is_refused()
    {
        var hub = new InMemoryRoomHub { ServerTimestamp = int.MaxValue - 100 };
        var a = Connected(hub, 1);
        hub.Advance(150);
        // Adding 150 to int.MaxValue - 100 goes 50 past the top. The first of those steps lands on
        // int.MinValue, which leaves 49 more.
        Assert.Equal(int.MinValue + 49, a.ServerTimestamp);

        var liar = hub.CreateClient(5);
        // The client was created for user 5 but presents credentials for user 6, and the hub must
        // answer that mismatch with a disconnect reason.
        liar.Credentials = new HubCredentials(6, "x");
        string? reason = null;
        liar.Disconnected += r => reason = r;
        liar.Connect(new RoomConnectSettings { Server = new Uri("memory://hub") });
        hub.Pump();
        Assert.StartsWith("refused", reason);
    }

    [Fact]
    public void A_member_joined_now_serves_as_a_relay_whose_texts_wait_for_its_own_service()
    {
        var hub = new InMemoryRoomHub();
        // JoinNow returns a member that is already in the room, with no connect, join or pump
        // needed.
        var me = hub.JoinNow(1);
        var master = hub.JoinNow(2);
        Assert.True(me.InRoom && master.InRoom);
        var got = new List<(string Text, ulong Sender)>();
        me.EventReceived += e => got.Add((e.Content["1"], e.SenderUserId));

        master.RaiseEvent(1, new Dictionary<RoomKey, string> { ["1"] = "a" }, EventReceivers.All);
        // Inject places an event in this client's own queue under a chosen sender id. Both texts
        // then wait there and come out in arrival order when me.Service runs, without the hub
        // being pumped.
        me.Inject(1, new Dictionary<RoomKey, string> { ["1"] = "injected" }, senderUserId: 2);
        Assert.Empty(got);
        me.Service();
        Assert.Equal(new[] { ("a", 2UL), ("injected", 2UL) }, got);
    }
}
