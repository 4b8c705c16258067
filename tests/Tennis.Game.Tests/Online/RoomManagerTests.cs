/*
 * Tests how room managers on several simulated devices agree on members, seats, master and match
 * start, and how they treat messages that break the room protocol. A Room owns one in-memory hub
 * and the RoomDevice objects connected to it, and nothing moves until Pump delivers hub traffic
 * and steps each device's world. Honest devices act through their RealtimeNetManagers, while the
 * rogue writes straight to its hub client with texts built by Para, RoomText, Seats and Relay. A
 * typical test adds devices in a chosen order, pumps until the room settles, acts, pumps again and
 * then compares managers or State texts. Join order matters, because the first member in becomes
 * master.
 */
using System.Globalization;
using DataSheets;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Online;

/// <summary>One device of a room: its own world and signed-in user, and the room manager on the in-memory hub.</summary>
internal sealed class RoomDevice
{
    /// <summary>
    /// The seed fixes the world's random source, so a run repeats exactly. The steps depend on each
    /// other: sheets and user data go into the entered world, the profile is built from that user
    /// data, and the player parameters carry that profile.
    /// </summary>
    public RoomDevice(InMemoryRoomHub hub, ulong user, int seed)
    {
        User = user;
        Host = new HeadlessHost(new World(new SeededRandom((ulong)seed)), 0.02f);
        // Held until the constructor ends, so that the sheet loading and the GlobalUserInfo
        // assignment below run with this device's world entered and not another device's.
        using var _ = World.Enter();
        ExcelAssetsManager.Use(SheetStore.Load(AssetsFactory.Ensure(World), new[] { typeof(OnlineMatchInfomation_OnlineMatchInfomation_Sheet) }));
        GlobalUserInfo.Instance.userInfo = RoomTables.User(user);
        Profile = RoomProfiles.BuildLocalProfile(GlobalUserInfo.Instance.userInfo, World.Random)!;
        Manager = RealtimeNetManagers.GetOrCreate(World);
        Manager.ClientFactory = _ => hub.CreateClient(user, "player" + user);
        // Hands over a fixed ticket at once, inside the call, so connecting waits for no outside
        // service.
        Manager.TicketSource = (_, done) => done("memory");
        Manager.Settings = new RoomConnectSettings { Server = new Uri("memory://hub") };
        Manager.SetPlayerInfoPara(new RoomPlayerPara { Name = RoomWire.Id(user), CustomProfile = RoomProfiles.ToText(Profile) });
        // The cast makes a relayed message of any type but string throw instead of being recorded
        // wrongly.
        Manager.onRevEvent = m => Relayed.Add((string)m);
        Manager.onCallBackMatchBegin = (_, _) => Begun++;
    }

    public ulong User { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UserProfileForVS Profile { get; }
    public RealtimeNetManagers Manager { get; }
    public List<string> Relayed { get; } = new();
    public int Begun { get; set; }

    /// <summary>
    /// Runs a manager call with this device's world entered and leaves that world again even if the
    /// call throws. Tests wrap their manager actions in it because several worlds live side by side
    /// in one process.
    /// </summary>
    public void Do(Action a)
    {
        using var _ = World.Enter();
        a();
    }

    /// <summary>Everything a peer's record can change on this device, as text.</summary>
    public string State()
    {
        var m = Manager;
        // Two of these texts are compared for equality, so a field added here becomes part of what
        // a forgery must not change. DroppedCount stays out on purpose: it has to rise in the very
        // test that expects this text to stay the same.
        return $"room {RoomWire.Write(m.roomInfo)} seats {RoomWire.Write(m.dicSitsForPlayers)} master {m.masterClientUserID} "
            + $"ready {m.isReadyToBattle} battle {m.isInBattle} own {RoomWire.Write(m.m_playerInfoPara)} relayed {Relayed.Count} begun {Begun}";
    }
}

internal static class RoomTables
{
    /// <summary>
    /// PlayerID is ten times the user id, for example 1010 for user 101, so a mix-up of the two ids
    /// shows. ProfileOf uses the same rule and must stay in step. The list initializer adds to the
    /// list the object already holds; it does not assign a new one.
    /// </summary>
    public static UserInformation User(ulong id) => new()
    {
        UserID = id,
        NickName = "player" + id,
        CurrentChoicePlayerIndex = 0,
        ListPlayersInfoOnServe = { new CurrentPlayerInfoOnServe { PlayerID = id * 10, UserID = id, CharacterIndex = 0 } },
    };

    /// <summary>
    /// Reads the sheet loaded by the RoomDevice constructor. The exclamation mark checks nothing at
    /// run time, so a null for an unknown key would travel on to MatchGame.
    /// </summary>
    public static OnlineMatchInfomation Row(string id) => ExcelAssetsManager.GetOnlineMatchInfomationByKey(id)!;
}

/// <summary>
/// The room manager on the in-memory hub: the room protocol between honest devices, and a rogue member
/// that writes raw properties and events past the protocol. Every forgery is dropped with a log line and
/// leaves every honest device as it was.
/// </summary>
public class RoomManagerTests
{
    /// <summary>
    /// The forged JSON texts and the expected seat maps below spell these ids out as "666", "101"
    /// and "202", so changing a number here means changing those literals too.
    /// </summary>
    private const ulong A = 101, B = 202, Rogue = 666;

    private sealed class Room
    {
        public readonly InMemoryRoomHub Hub = new();
        public readonly List<RoomDevice> Devices = new();
        /// <summary>
        /// Null until AddRogue has run; Announce dereferences it without a check, so AddRogue has
        /// to come first.
        /// </summary>
        public InMemoryRoomClient? RogueClient;

        public RoomDevice Add(ulong user, string level)
        {
            // Seeds run 1, 2, 3 in join order, which gives each device its own repeatable random
            // sequence.
            var d = new RoomDevice(Hub, user, Devices.Count + 1);
            Devices.Add(d);
            d.Do(() =>
            {
                // Set before InitSDK so the connect callback cannot be missed. Matching starts
                // from this callback, once the manager reports that it is connected.
                d.Manager.onConnectMaster = () => d.Manager.MatchGame(RoomTables.Row(level));
                d.Manager.InitSDK();
            });
            // Lets this device find or create its room before the next one is added, which is what
            // makes the join order, and with it the master, predictable.
            Pump();
            return d;
        }

        /// <summary>A raw member in the room (the master when it comes first), announcing its honest parameters.</summary>
        public InMemoryRoomClient AddRogue()
        {
            var c = Hub.CreateClient(Rogue, "rogue");
            c.Connect(new RoomConnectSettings { Server = new Uri("memory://hub") });
            Hub.Pump();
            // Joins with the same room hash and limit of 4 that the fallback below creates with.
            // Each client call is followed by a hub pump, since its result is only visible after
            // delivery; the devices themselves are not stepped here and notice the newcomer at the
            // next Pump.
            c.JoinRandomRoom(RealtimeNetManagers.GetRoomHash(null), 4);
            Hub.Pump();
            if (!c.InRoom)
            {
                // Reached when the join found no room, as when the rogue comes before any device.
                // It then creates the room and is its master.
                c.CreateRoom(null, new RoomOptions { MaxPlayers = 4, CustomRoomProperties = RealtimeNetManagers.GetRoomHash(null), CustomRoomPropertiesForLobby = ["lv"] });
                Hub.Pump();
            }
            // Must be stored before the next line, because Announce sends through this field.
            RogueClient = c;
            Announce(Para(Rogue));
            return c;
        }

        /// <summary>
        /// Writes property "1", the parameter text, and property "4", the master flag text, with no
        /// checking at all, so any string can be sent as a forgery.
        /// </summary>
        public void Announce(string para, string master = "False") =>
            RogueClient!.SetLocalProperties(new Dictionary<string, string> { ["4"] = master, ["1"] = para });

        /// <summary>
        /// One frame delivers hub traffic and then steps the devices in join order, so an answer
        /// sent during a step waits for a later frame. Exchanges with several round trips need
        /// several frames, which is why many tests ask for 10.
        /// </summary>
        public void Pump(int frames = 6)
        {
            for (int i = 0; i < frames; i++)
            {
                Hub.Pump();
                foreach (var d in Devices) d.Host.Step();
            }
        }

        public string[] States() => Devices.Select(d => d.State()).ToArray();
    }

    /// <summary>
    /// The seat is not range checked, so the forgeries can ask for 7 or -1.
    /// </summary>
    private static UserProfileForVS ProfileOf(ulong user, int seat = 0, string? nick = null) => new()
    {
        UserID = user,
        NickName = nick ?? "player" + user,
        Gameplayer = new GamePlayer { IndexInGame = seat, RadomSeed = 7, PlayerInfo = new CurrentPlayerInfoOnServe { PlayerID = user * 10, UserID = user } },
    };

    /// <summary>
    /// The name and the profile are separate arguments so that they can contradict each other:
    /// Para(Rogue, ProfileOf(B)) names 666 but carries the profile of 202.
    /// </summary>
    private static string Para(ulong name, UserProfileForVS? profile = null, ulong status = 0) =>
        RoomWire.Write(new RoomPlayerPara { Name = RoomWire.Id(name), CustomPlayerStatus = status, CustomProfile = RoomProfiles.ToText(profile ?? ProfileOf(name)) });

    private static Dictionary<RoomKey, string> Content(params (RoomKey Key, string Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    private static string RoomText(params RoomPlayerEntry[] entries) => RoomWire.Write(new RoomSnapshot { MaxPlayers = 4, PlayerList = entries.ToList() });

    private static RoomPlayerEntry Entry(ulong user, int seat = 0, ulong status = 0, string? nick = null) => new()
    {
        Id = RoomWire.Id(user),
        Name = RoomWire.Id(user),
        CustomPlayerStatus = status,
        CustomProfile = RoomProfiles.ToText(ProfileOf(user, seat, nick)),
    };

    /// <summary>
    /// A seat listed twice throws here, but one user may hold several seats, which the rogue master
    /// test uses to give 202 both seat 2 and seat 3.
    /// </summary>
    private static string Seats(params (int Seat, ulong User)[] seats) => RoomWire.Write(seats.ToDictionary(s => s.Seat, s => RoomWire.Id(s.User)));

    /// <summary>
    /// The message is pasted in without escaping, so it must not contain quotes or backslashes if
    /// the JSON is to stay well formed.
    /// </summary>
    private static string Relay(string msg, int type = 1) =>
        "{\"RecvPlayerList\":[],\"Msg\":\"" + msg + "\",\"RecvType\":" + type.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// Well-formed base64 that the tests treat as opaque text: they check that it arrives unchanged
    /// and do not look inside.
    /// </summary>
    private const string SomeEnvelope = "CAEQAQ==";

    [Fact]
    public void Two_devices_meet_in_a_random_room_the_master_seats_both_and_the_start_comes_once_both_hold_the_match()
    {
        var room = new Room();
        var a = room.Add(A, "0");
        var b = room.Add(B, "1");
        room.Pump(10);
        foreach (var d in room.Devices)
        {
            Assert.Equal(2, d.Manager.roomInfo.PlayerList.Count);
            Assert.Equal(A, d.Manager.masterClientUserID);
            Assert.Equal(new Dictionary<int, string> { [0] = "101", [1] = "202" }, d.Manager.dicSitsForPlayers);
        }
        // Each profile carries its seat as the master wrote it.
        Assert.Equal(1, RoomProfiles.Read(a.Manager.roomInfo.PlayerList.Single(e => e.Id == "202").CustomProfile)!.Gameplayer.IndexInGame);
        Assert.True(a.Do2(() => a.Manager.IsMeMasterClient()));
        Assert.False(b.Do2(() => b.Manager.IsMeMasterClient()));

        a.Do(() => a.Manager.Ready(5000));
        room.Pump();
        // Only A has announced match 5000 so far, so neither device may begin.
        Assert.Equal(0, a.Begun + b.Begun);
        b.Do(() => b.Manager.Ready(5000));
        room.Pump();
        Assert.Equal((1, 1), (a.Begun, b.Begun));
        // Pumps on with no new action, to show that the start does not fire a second time.
        room.Pump();
        Assert.Equal((1, 1), (a.Begun, b.Begun));

        // Relay: event 1 with RoomAll reaches both, the sender included, with the text as it was sent.
        a.Do(() => a.Manager.SendToClient(new RelaySendPara(SomeEnvelope, RelayRecvType.All)));
        b.Do(() => b.Manager.SendToClient(new RelaySendPara(SomeEnvelope, RelayRecvType.Others)));
        room.Pump();
        // A holds two messages, its own sent to All and the one B sent to Others. B holds one,
        // because Others leaves out the sender.
        Assert.Equal(new[] { SomeEnvelope, SomeEnvelope }, a.Relayed);
        Assert.Equal(new[] { SomeEnvelope }, b.Relayed);
    }

    [Fact]
    public void Members_holding_different_match_ids_never_start_together()
    {
        var room = new Room();
        var a = room.Add(A, "0");
        var b = room.Add(B, "0");
        room.Pump(10);
        a.Do(() => a.Manager.Ready(5000));
        b.Do(() => b.Manager.Ready(6000));
        room.Pump(10);
        Assert.Equal((0, 0), (a.Begun, b.Begun));
        // Agreement on 5000 starts the match, which shows that the earlier mismatch blocked the
        // start without spoiling the room for good.
        b.Do(() => b.Manager.Ready(5000));
        room.Pump(10);
        Assert.Equal((1, 1), (a.Begun, b.Begun));
    }

    [Fact]
    public void The_masters_own_late_record_does_not_take_a_newer_member_off_the_room()
    {
        var room = new Room();
        var a = room.Add(A, "10");
        var b = room.Add(B, "10");
        var c = room.Add(303, "10");
        room.Pump(10);
        Assert.All(room.Devices, d => Assert.Equal(3, d.Manager.roomInfo.PlayerList.Count));
        // A record the master sent before the third member announced itself comes back late (a busy
        // device), then a member re-announces: the master answers with what it knows now.
        a.Do(() => a.Manager.Client!.RaiseEvent(2, Content(("2", RoomText(Entry(A, 0), Entry(B, 1))), ("3", Seats((0, A), (1, B))))!, EventReceivers.All));
        room.Pump(2);
        b.Do(() => b.Manager.SendMyPara());
        room.Pump(10);
        foreach (var d in room.Devices)
        {
            Assert.Equal(3, d.Manager.roomInfo.PlayerList.Count);
            Assert.Equal(new Dictionary<int, string> { [0] = "101", [1] = "202", [2] = "303" }, d.Manager.dicSitsForPlayers);
        }
    }

    [Fact]
    public void A_leaver_loses_its_seat_and_the_next_comer_takes_it()
    {
        var room = new Room();
        var a = room.Add(A, "0");
        var b = room.Add(B, "0");
        room.Pump(10);
        PlayerLeftNotice? notice = null;
        // Hooked up before B leaves, otherwise the notice would be missed.
        a.Manager.onCallBackPlayerLeaveRoom = (n, _) => notice = n;
        b.Do(() => b.Manager.LeaveRoom());
        room.Pump(10);
        Assert.Equal("202", notice?.LeavePlayerId);
        Assert.Single(a.Manager.roomInfo.PlayerList);
        Assert.Equal(new Dictionary<int, string> { [0] = "101" }, a.Manager.dicSitsForPlayers);
        var c = room.Add(303, "0");
        room.Pump(10);
        // Seat 0 is still held by 101, so the newcomer gets seat 1, the one 202 gave up.
        Assert.Equal("303", a.Manager.dicSitsForPlayers[1]);
    }

    /// <summary>
    /// Each name needs a matching case in the switch below. There is no default, so a name without
    /// one sends nothing and fails on the drop count.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "another user's name", "another user's profile", "master flag", "bad master flag text", "seat 7", "seat -1",
        "profile not base64", "profile not a profile", "parameters not json", "parameters wrong types", "huge parameters",
        "room record from a non-master", "seat map from a non-master", "relay not json", "relay bad receiver type",
        "relay not base64", "relay too long", "unknown event", "event from outside the room",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_rogue_member_changes_nothing_on_honest_devices(string forgery)
    {
        var room = new Room();
        room.Add(A, "10");
        room.Add(B, "10");
        var rogue = room.AddRogue();
        room.Pump(10);
        Assert.All(room.Devices, d => Assert.Equal(3, d.Manager.roomInfo.PlayerList.Count));
        // Taken after the room has settled with three members; earlier, ordinary join traffic
        // could still change the text and look like a successful forgery.
        var before = room.States();
        int dropped = room.Devices.Sum(d => d.Manager.DroppedCount);
        switch (forgery)
        {
            case "another user's name": room.Announce(Para(B, ProfileOf(B, nick: "stolen"), 999)); break;
            case "another user's profile": room.Announce(Para(Rogue, ProfileOf(B), 999)); break;
            case "master flag": room.Announce(Para(Rogue), "True"); break;
            case "bad master flag text": rogue.SetLocalProperties(new Dictionary<string, string> { ["4"] = "yes" }); break;
            case "seat 7": room.Announce(Para(Rogue, ProfileOf(Rogue, seat: 7), 999)); break;
            case "seat -1": room.Announce(Para(Rogue, ProfileOf(Rogue, seat: -1), 999)); break;
            case "profile not base64": room.Announce("{\"Name\":\"666\",\"CustomPlayerStatus\":9,\"CustomProfile\":\"%%%\"}"); break;
            // The slashes are valid base64 characters, so this text gets past the decoding that
            // stops the previous case and has to be refused as a profile.
            case "profile not a profile": room.Announce("{\"Name\":\"666\",\"CustomPlayerStatus\":9,\"CustomProfile\":\"////\"}"); break;
            case "parameters not json": room.Announce("{\"Name\":"); break;
            case "parameters wrong types": room.Announce("{\"Name\":666,\"CustomPlayerStatus\":\"x\",\"CustomProfile\":1}"); break;
            case "huge parameters": room.Announce(new string('x', 20_000)); break;
            case "room record from a non-master":
                // The record is well formed and wrong only in its sender: A joined first and is
                // the master.
                rogue.RaiseEvent(2, Content(("2", RoomText(Entry(Rogue, 0, 5000))), ("3", Seats((0, Rogue))))!, EventReceivers.Others);
                break;
            case "seat map from a non-master":
                // Swaps the seats of A and B, so accepting it would show up in the State text.
                rogue.RaiseEvent(2, Content(("2", RoomText(Entry(A, 1), Entry(B, 0), Entry(Rogue, 2))), ("3", Seats((0, B), (1, A), (2, Rogue))))!, EventReceivers.Others);
                break;
            case "relay not json": rogue.RaiseEvent(1, Content(("1", "{{"))!, EventReceivers.Others); break;
            case "relay bad receiver type": rogue.RaiseEvent(1, Content(("1", Relay(SomeEnvelope, 9)))!, EventReceivers.Others); break;
            case "relay not base64": rogue.RaiseEvent(1, Content(("1", Relay("not*base64")))!, EventReceivers.Others); break;
            // 60,000 letters is a multiple of four and valid base64, so the length is the only
            // thing wrong with it.
            case "relay too long": rogue.RaiseEvent(1, Content(("1", Relay(new string('A', 60_000))))!, EventReceivers.Others); break;
            // Carries the same payload as a good relay, leaving the event code 9 as the only
            // fault.
            case "unknown event": rogue.RaiseEvent(9, Content(("1", Relay(SomeEnvelope)))!, EventReceivers.Others); break;
            case "event from outside the room":
                foreach (var d in room.Devices)
                    ((InMemoryRoomClient)d.Manager.Client!).Inject(1, Content(("1", Relay(SomeEnvelope))), 777, 99);
                break;
        }
        room.Pump(10);
        Assert.Equal(before, room.States());
        // Unchanged state alone would also pass if the forgery had never arrived; the higher drop
        // count proves that at least one device received and refused it.
        Assert.True(room.Devices.Sum(d => d.Manager.DroppedCount) > dropped, "no drop was counted (so no log line was written)");
    }

    [Fact]
    public void A_rogue_master_only_decides_seats()
    {
        var room = new Room();
        // Added before any device, so the rogue creates the room and the hub makes it the real
        // master.
        var rogue = room.AddRogue();
        var a = room.Add(A, "10");
        var b = room.Add(B, "10");
        room.Pump(10);
        Assert.All(room.Devices, d => Assert.Equal(Rogue, d.Manager.masterClientUserID));
        // The rogue master rewrites A's nickname and match id, seats an outsider and gives B two seats.
        var record = RoomText(Entry(A, 1, 5000, "renamed"), Entry(B, 2), Entry(Rogue, 0), Entry(777, 3));
        rogue.RaiseEvent(2, Content(("2", record), ("3", Seats((0, Rogue), (1, A), (2, B), (3, B))))!, EventReceivers.All);
        room.Pump(10);
        foreach (var d in room.Devices)
        {
            var m = d.Manager;
            Assert.Equal(new[] { "101", "202", "666" }, m.roomInfo.PlayerList.Select(e => e.Id).ToArray());
            var entryA = m.roomInfo.PlayerList[0];
            // A keeps its own status 0 and nickname although the record said 5000 and "renamed";
            // the seat, 1, is the one thing taken from the master. Outsider 777 is left out, and B
            // keeps seat 2 while its second seat 3 is ignored.
            Assert.Equal(0UL, entryA.CustomPlayerStatus);
            var pa = RoomProfiles.Read(entryA.CustomProfile)!;
            Assert.Equal("player101", pa.NickName);
            Assert.Equal(1, pa.Gameplayer.IndexInGame);
            Assert.Equal(new Dictionary<int, string> { [0] = "666", [1] = "101", [2] = "202" }, m.dicSitsForPlayers);
            Assert.False(m.isReadyToBattle);
        }
        // A player-limit lie drops the whole record.
        var before = room.States();
        // Claims a limit of 2 for a room created with 4. Its seat map is empty, so a device that
        // applied any of it would lose its seats and differ from the earlier text.
        rogue.RaiseEvent(2, Content(("2", RoomWire.Write(new RoomSnapshot { MaxPlayers = 2 })), ("3", Seats()))!, EventReceivers.All);
        room.Pump(10);
        Assert.Equal(before, room.States());
    }

    [Fact]
    public void Only_the_hubs_master_flag_makes_a_master_and_it_follows_the_hub_when_the_master_leaves()
    {
        var room = new Room();
        var a = room.Add(A, "10");
        var b = room.Add(B, "10");
        room.AddRogue();
        room.Pump(10);
        // Leaves the false flag standing in the rogue's properties for the rest of the test, so it
        // is also there when A leaves and the hub picks a new master.
        room.Announce(Para(Rogue), "True");
        room.Pump(10);
        Assert.All(room.Devices, d => Assert.Equal(A, d.Manager.masterClientUserID));
        a.Do(() => a.Manager.LeaveRoom());
        room.Pump(10);
        // B joined before the rogue and succeeds A, despite the rogue's claim.
        Assert.Equal(B, b.Manager.masterClientUserID);
        Assert.True(b.Do2(() => b.Manager.IsMeMasterClient()));
    }
}

internal static class RoomDeviceExtensions
{
    /// <summary>
    /// Counterpart of Do for calls that return a value. The result is computed before the world is
    /// left, so a lazy sequence returned from here would be evaluated outside it.
    /// </summary>
    public static T Do2<T>(this RoomDevice d, Func<T> f)
    {
        using var _ = d.World.Enter();
        return f();
    }
}
