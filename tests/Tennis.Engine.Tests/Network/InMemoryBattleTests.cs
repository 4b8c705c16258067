/*
 * Drives an in-memory battle hub through one long scenario: a refused login, two members matched
 * into one room, then status, message and leave events between them. Requests go out on clients
 * and are answered when the hub is pumped, so Wait wraps each call, pumps once and hands back the
 * result. The steps depend on each other, because later ones use the room and the member ids that
 * matching produced.
 */
using Tennis.Engine;
using Tennis.Hub;

namespace Tennis.Engine.Tests;

public class InMemoryBattleTests
{
    private const string Game = "tg00000001", Key = "0123456789abcdef0123456789abcdef01234567";
    private static readonly BattleConfig Config = new() { Server = new Uri("memory://battle") };

    /// <summary>
    /// The callback stores the answer in a captured local, so the null check before the pump proves
    /// that the request did not answer at once. The return relies on a single pump delivering the
    /// answer.
    /// </summary>
    private static BattleResult Wait(InMemoryBattleHub hub, Action<Action<BattleResult>> request)
    {
        BattleResult? result = null;
        request(r => result = r);
        Assert.Null(result); // answers wait for the service step
        hub.Pump();
        return result!;
    }

    [Fact]
    public void Members_match_by_type_hear_joins_status_and_messages_and_a_wrong_key_is_refused()
    {
        var hub = new InMemoryBattleHub(Game, Key);
        var liar = hub.CreateClient(9);
        Assert.Equal(BattleCodes.BadGameOrKey, Wait(hub, d => liar.Init(new BattleGameInfo(Game, "game9", "wrong"), Config, d)).Code);

        var a = hub.CreateClient(1);
        var b = hub.CreateClient(2);
        Assert.True(Wait(hub, d => a.Init(new BattleGameInfo(Game, "game1", Key), Config, d)).Ok);
        Assert.True(Wait(hub, d => b.Init(new BattleGameInfo(Game, "game2", Key), Config, d)).Ok);
        var para = new BattleMemberParams("1", 0, "cA==");
        var joined = new List<string>();
        a.MemberJoined += (_, id) => joined.Add(id);
        var room = Wait(hub, d => a.MatchRoom("3_2", 2, para, d)).Room!;
        Assert.Equal(room.Id, Wait(hub, d => b.MatchRoom("3_2", 2, para with { Name = "2" }, d)).Room!.Id);
        // The handler was attached before a matched its own room, yet the list holds b alone: a
        // member's own entry is not reported to itself.
        Assert.Equal(new[] { b.MyMemberId }, joined);
        Assert.Equal(new ulong[] { 1, 2 }, a.CurrentRoom!.Members.Select(m => m.UserId));

        var status = new List<ulong>();
        b.CustomStatusChanged += (m, s, _) => status.Add(s);
        Wait(hub, d => a.ChangeCustomPlayerStatus(77, d));
        Assert.Equal(new ulong[] { 77 }, status);

        var got = new List<(string Sender, string Text)>();
        b.MessageFromMember += (_, s, t) => got.Add((s, t));
        Assert.True(Wait(hub, d => a.SendToMembers(new[] { b.MyMemberId }, "seats", room.Id, d)).Ok);
        Assert.Equal(new[] { (a.MyMemberId, "seats") }, got);

        var left = new List<string>();
        b.MemberLeft += (id, _) => left.Add(id);
        Assert.True(Wait(hub, d => a.LeaveRoom(d)).Ok);
        Assert.Equal(new[] { a.MyMemberId }, left);
        Assert.Null(a.CurrentRoom);
        Assert.Equal(BattleCodes.NotInRoom, Wait(hub, d => a.ChangeCustomPlayerStatus(1, d)).Code);
    }
}
