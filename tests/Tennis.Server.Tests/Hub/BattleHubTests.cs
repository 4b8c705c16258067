/*
 * Runs battle room clients against a hub that knows one game id and one secret key. StartAsync
 * configures that hub, Init signs a client in for a given user, and Wait turns a request with a
 * callback into a blocking call by pumping the kit's loop until the answer is there. Event
 * handlers run on the test thread during that pumping, so the lists they fill need no lock. The
 * longer test is one continuous story in which rooms, members and handlers carry over from step to
 * step, so its steps cannot be reordered freely.
 */
using Tennis.Hub;
using Tennis.Engine;

namespace Tennis.Server.Tests;

public class BattleHubTests
{
    private const string GameId = "tg12345678";
    private const string Key = "0123456789abcdef0123456789abcdef01234567";

    private static Task<HubKit> StartAsync() => HubKit.StartAsync(h =>
    {
        h.BattleGameId = GameId;
        h.BattleSecretKey = Key;
    });

    private static BattleResult Wait(HubKit kit, Action<Action<BattleResult>> request)
    {
        // Null means "not answered yet". A refusal is an answer too, so callers still have to
        // check Ok or Code.
        BattleResult? result = null;
        request(r => result = r);
        Assert.True(kit.Loop.Until(() => result != null), "no answer");
        return result!;
    }

    private static WebSocketBattleRoomClient Init(HubKit kit, ulong user, string key = Key)
    {
        var c = new WebSocketBattleRoomClient(kit.Loop.Post) { Credentials = kit.CredentialsFor(user) };
        var r = Wait(kit, done => c.Init(new BattleGameInfo(GameId, "game" + user, key), new BattleConfig { Server = kit.Server }, done));
        // Sign-in must succeed exactly when the right key is given, so a caller can pass a wrong
        // key and still get the client back to inspect.
        Assert.Equal(key == Key, r.Ok);
        return c;
    }

    [Fact]
    public async Task A_wrong_secret_key_is_refused_with_a_code()
    {
        await using var kit = await StartAsync();
        var c = Init(kit, 1, key: new string('f', 40));
        Assert.False(c.IsInitialised);
        Assert.Equal(BattleCodes.BadGameOrKey, Wait(kit, done => c.Init(new BattleGameInfo(GameId, "g", "nope"), new BattleConfig { Server = kit.Server }, done)).Code);
    }

    [Fact]
    public async Task Members_match_by_room_type_list_rooms_change_status_and_message_listed_members()
    {
        await using var kit = await StartAsync();
        var a = Init(kit, 1);
        var b = Init(kit, 2);
        var c = Init(kit, 3);
        var para = new BattleMemberParams("1", 0, "cHJvZmlsZQ==");

        var ra = Wait(kit, done => a.MatchRoom("7_2", 2, para, done));
        Assert.True(ra.Ok);
        Assert.Single(ra.Room!.Members);
        var joined = new List<string>();
        // Attached after a's own join was answered, so the single entry awaited below is b's
        // arrival.
        a.MemberJoined += (_, id) => joined.Add(id);
        var rb = Wait(kit, done => b.MatchRoom("7_2", 2, para with { Name = "2" }, done));
        Assert.Equal(ra.Room.Id, rb.Room!.Id);
        Assert.True(kit.Loop.Until(() => joined.Count == 1));
        Assert.Equal(b.MyMemberId, joined[0]);
        // Another room type puts c in a room of its own, which the NotInRoom check further down
        // relies on.
        var rc = Wait(kit, done => c.MatchRoom("7_4", 4, para with { Name = "3" }, done));
        Assert.NotEqual(ra.Room.Id, rc.Room!.Id);

        var list = Wait(kit, done => c.GetRoomList("7_2", 1, 20, done));
        Assert.Equal(ra.Room.Id, list.Rooms!.Single().Id);
        Assert.Equal(new ulong[] { 1, 2 }, list.Rooms![0].Members.Select(m => m.UserId));

        var statuses = new List<(ulong User, ulong Status)>();
        a.CustomStatusChanged += (m, s, _) => statuses.Add((m.UserId, s));
        Assert.True(Wait(kit, done => b.ChangeCustomPlayerStatus(987654321, done)).Ok);
        Assert.True(kit.Loop.Until(() => statuses.Count == 1));
        Assert.Equal((2UL, 987654321UL), statuses[0]);

        var messages = new List<(string Sender, string Text)>();
        a.MessageFromMember += (_, s, t) => messages.Add((s, t));
        // The tag makes a message that wrongly reaches b, which is not on the recipient list,
        // stand out in the shared list.
        b.MessageFromMember += (_, s, t) => messages.Add(("at b " + s, t));
        Assert.True(Wait(kit, done => b.SendToMembers(new[] { a.MyMemberId }, "seats", ra.Room.Id, done)).Ok);
        Assert.True(kit.Loop.Until(() => messages.Count == 1));
        Assert.Equal((b.MyMemberId, "seats"), messages[0]);
        Assert.Equal(BattleCodes.NotInRoom, Wait(kit, done => c.SendToMembers(new[] { a.MyMemberId }, "x", ra.Room.Id, done)).Code);
        Assert.Equal(BattleCodes.NoGameServer, Wait(kit, done => a.SendToGameServer("x", done)).Code);

        var left = new List<string>();
        a.MemberLeft += (id, _) => left.Add(id);
        // Read before the shutdown, so the comparison does not depend on what the client keeps
        // afterwards.
        string leaver = b.MyMemberId;
        b.Shutdown();
        Assert.True(kit.Loop.Until(() => left.Count == 1));
        Assert.Equal(leaver, left[0]);
        Assert.Single(a.CurrentRoom!.Members);
    }
}
