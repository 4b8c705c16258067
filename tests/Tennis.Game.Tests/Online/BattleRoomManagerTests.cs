/*
 * Checks the room manager end to end by pairing the hub's battle settings with those each client
 * presents. Harness puts one game id and key on the hub, and Manager gives a player's client the
 * same id with whatever key the test passes, so a single argument decides between acceptance and
 * refusal. Each step then sets its callback, issues the request in that player's world and waits
 * on the harness until the captured result appears.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Hub;

namespace Tennis.Game.Tests.Online;

/// <summary>
/// The second room manager on the hub's room-and-battle service, with two signed-in game worlds on the
/// real hub and backend: initialisation with the configured game id and secret key, matchmaking, the
/// owner's seating by hub-bound ids, the seat announcement, and the start once both carry the match id.
/// </summary>
[Collection("online lobby")]
public sealed class BattleRoomManagerTests
{
    private const string GameId = "tg00000001";
    private const string Key = "5f4dcc3b5aa765d61d8327deb882cf99aabbccdd";

    private static OnlineHarness Harness() => new(s =>
    {
        s.Hub.BattleGameId = GameId;
        s.Hub.BattleSecretKey = Key;
    });

    /// <summary>
    /// Runs inside the player's world because GlobalUserInfo.Instance is read there. It only
    /// configures the manager; the caller still has to set onCallBackInit and call InitSDK.
    /// </summary>
    private static BattleRoomNetManagers Manager(OnlineHarness h, OnlinePlayer p, string key, UserProfileForVS? profile = null) => p.In(() =>
    {
        var m = BattleRoomNetManagers.GetOrCreate(p.World);
        m.Settings = new OnlineServiceSettings { BattleGameId = GameId, BattleSecretKey = key };
        m.Endpoint = new Uri(h.Server.HubUrl);
        var own = profile ?? RoomProfiles.BuildLocalProfile(GlobalUserInfo.Instance.userInfo!, p.World.Random)!;
        // Name always comes from the player's own id, even when another player's profile is
        // passed, so a forged announcement differs only in its profile.
        m.SetPlayerInfoPara(new RoomPlayerPara { Name = RoomWire.Id(p.Id), CustomProfile = RoomProfiles.ToText(own) });
        return m;
    });

    [Fact]
    public void Two_members_match_the_owner_seats_the_newcomer_and_both_start_on_the_same_match_id()
    {
        using var h = Harness();
        var a = h.Join("Alice");
        var b = h.Join("Bobby");
        // Bobby announces Alice's profile: the hub's binding, not the announcement, says who he is.
        var forged = a.In(() => RoomProfiles.BuildLocalProfile(GlobalUserInfo.Instance.userInfo!, a.World.Random)!);
        var ma = Manager(h, a, Key);
        var mb = Manager(h, b, Key, forged);
        var inits = new List<BattleResult>();
        foreach (var (p, m) in new[] { (a, ma), (b, mb) })
        {
            m.onCallBackInit = r => inits.Add((BattleResult)r);
            p.Do(m.InitSDK);
        }
        // Counts replies, not successes, so a refusal fails at the Ok check below instead of as a
        // timeout.
        h.Wait(() => inits.Count == 2, "both initialised");
        Assert.All(inits, r => Assert.True(r.Ok));
        var row = a.In(() => ExcelAssetsManager.GetOnlineMatchInfomationByKey("0")!);
        var matched = new List<object>();
        ma.onCallBackMatchRoom = (_, r) => matched.Add(r);
        mb.onCallBackMatchRoom = (_, r) => matched.Add(r);
        // Alice matches alone and her room is awaited before Bobby starts, which makes her the
        // owner in seat 0 and him the newcomer in seat 1.
        a.Do(() => ma.MatchGame(row));
        h.Wait(() => matched.Count == 1, "Alice's room");
        Assert.Equal(a.Id, ma.masterClientUserID);
        var heard = new List<string>();
        // Hooked up before Bobby matches, so an announcement sent as he joins is not missed.
        mb.onRevEvent = m => heard.Add((string)m);
        b.Do(() => mb.MatchGame(row));
        h.Wait(() => matched.Count == 2 && ma.dicSitsForPlayers.Count == 2 && heard.Count > 0, "Bobby seated and told");
        Assert.Equal(new Dictionary<int, string> { [0] = RoomWire.Id(a.Id), [1] = RoomWire.Id(b.Id) }, ma.dicSitsForPlayers);
        Assert.Equal(b.Id, ma.GetUserIDByRoomPlayerID(mb.Client!.MyMemberId));
        // Bobby's member resolves to his user id but to no profile, because the one he announced
        // is Alice's.
        Assert.Null(a.In(() => ma.GetMyPlayerProfileByRoomPlayerID(mb.Client!.MyMemberId)));
        // The seat announcement: a seats message in an envelope with id 1000 from the owner.
        Assert.True(MatchEnvelope.TryFromText(heard[^1], out var env));
        Assert.Equal(BattleRoomNetManagers.SeatAnnouncementId, (int)env.MessageID);
        var sits = SitsInfomation.Parser.ParseFrom(Convert.FromBase64String(env.MsgBase64));
        Assert.Equal(a.Id, sits.MasterClientID);

        int begun = 0;
        ma.onCallBackMatchBegin = (_, _) => begun++;
        mb.onCallBackMatchBegin = (_, _) => begun++;
        a.Do(() => ma.Ready(4242));
        // The condition never holds, so this just steps for half a second, giving a premature
        // start time to show while only Alice is ready.
        h.PumpUntil(() => false, 0.5);
        Assert.Equal(0, begun);
        b.Do(() => mb.Ready(4242));
        h.Wait(() => begun == 2, "both started");
        // The members' table holds the hub-bound users; Bobby's forged profile is not taken.
        a.Do(() => Assert.Equal(new[] { a.Id }, MatchNetWorkManager.dicAllUsersID.Keys.ToArray()));
        // The code is read as soon as SendToClient returns, so the refusal must be reported within
        // the call; a later callback would leave it at 0.
        Assert.Equal(BattleRoomNetManagers.InvalidReceiverType, a.In(() =>
        {
            int code = 0;
            ma.SendToClient(new RelaySendPara("AAAA", (RelayRecvType)7), r => code = r.Code);
            return code;
        }));
    }

    [Fact]
    public void A_wrong_secret_key_is_refused_and_no_key_is_ever_written_to_the_log()
    {
        using var h = Harness();
        var a = h.Join("Alice");
        // Has the same 40 characters in length as Key, so the refusal comes from the content and
        // not the length.
        string wrong = new string('e', 40);
        var m = Manager(h, a, wrong);
        BattleResult? init = null;
        m.onCallBackInit = r => init = (BattleResult)r;
        a.Do(m.InitSDK);
        h.Wait(() => init != null, "the refusal");
        Assert.Equal(HubProtocolCodes(), init!.Code);
        Assert.False(m.Client!.IsInitialised);
        // Looks for both the key the client sent and the one the hub holds, since either side
        // could log its own.
        Assert.DoesNotContain(h.Log.Lines, l => l.Message.Contains(wrong, StringComparison.Ordinal) || l.Message.Contains(Key, StringComparison.Ordinal));
        Assert.DoesNotContain(Key, new OnlineServiceSettings { BattleSecretKey = Key }.ToString(), StringComparison.Ordinal);
    }

    private static int HubProtocolCodes() => BattleCodes.BadGameOrKey;
}
