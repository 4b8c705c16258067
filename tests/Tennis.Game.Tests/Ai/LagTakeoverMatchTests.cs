using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Commands;
using Tennis.Game.Tests.Flow;
using Tennis.Game.Tests.Support;

namespace Tennis.Game.Tests.Ai;

/// <summary>
/// An online singles match of two devices on the in-memory relay: the master's device runs the real match
/// (red "1" played by its brain, blue "3" a network character), the member's device drives blue "3". The
/// member's lag grows past the limit in the middle of a rally; the master answers, and the master's device
/// hands "3" to its own brain, which plays the rest of the match. A takeover that reaches a member between
/// two points, after the member left the next serve to the master, has the member serve it.
/// </summary>
public class LagTakeoverMatchTests
{
    private const ulong Master = 20, Member = 40;

    /// <summary>
    /// The two devices of one online singles match; the relay's clock runs with the frames. The real match
    /// runs on the master's device (red "1" played by its brain, blue "3" the member's network character)
    /// or, with <c>realOnMaster</c> false, on the member's (blue "3" its own, played by its brain; red "1"
    /// the master's network character); the other device is the small stand-in match.
    /// </summary>
    private sealed class TwoDevices : IDisposable
    {
        public readonly InMemoryRoomHub Room = new() { ServerTimestamp = 5_000 };
        public readonly MatchFixture F = new(redHuman: false);
        public readonly RoomRelay RealRelay;
        public readonly TestMatch Other;
        public readonly MatchManager M;

        public TwoDevices(bool realOnMaster = true)
        {
            var (me, other) = realOnMaster ? (Master, Member) : (Member, Master);
            AISideFactory.Register(F.World, _ => 2);
            var remote = realOnMaster ? F.Blue[0] : F.Red[0];
            remote.controlType = enum_controlType.netWork;
            remote.gamePadID = -1;
            F.Descriptor.IsOnlineGame = true;
            F.Descriptor.MasterUserID = Master;
            RealRelay = new RoomRelay(Room.JoinNow(me));
            F.World.SetService<IMatchRelay>(RealRelay);
            using (F.World.Enter())
                foreach (var u in new[] { Master, Member }) MatchNetWorkManager.dicAllUsersID[u] = new UserProfileForVS();

            Other = new TestMatch(other, Master, online: true, new RoomRelay(Room.JoinNow(other)),
                new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Member] = new[] { "3" } });
            Other.Bus.CharacterCommands = new RecordingCharacterCommands();
            using (Other.Host.World.Enter())
                foreach (var u in new[] { Master, Member }) MatchNetWorkManager.dicAllUsersID[u] = new UserProfileForVS();

            using (F.World.Enter()) M = F.Load();
            M.SignedInUserId = me;
        }

        private void Frame()
        {
            Room.Advance(20);
            RealRelay.Service();
            F.Host.Step();
            Other.Frame();
        }

        public bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (done()) return true;
                F.AnswerPortraits();
                Frame();
            }
            return done();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_lag_takeover_mid_rally_hands_the_network_character_to_the_ai_and_the_match_finishes()
    {
        using var d = new TwoDevices();
        var (f, m, member, masterRelay) = (d.F, d.M, d.Other, d.RealRelay);

        // Both devices report their match loaded; the master serves the first point.
        member.Bus.SendSystemMessage_FinishedLoadResources(true, Member);
        Assert.True(d.Until(() => f.Bus.isPointInPlay, 2000), "the online match did not start");
        Assert.True(m.IsMainClient && !m.IsOnlineControlByAI);
        Assert.Equal(enum_controlType.netWork, m.dicPlayers["3"].controlType);

        // Mid-rally: red's serve is in the air toward the network character.
        Assert.True(d.Until(() => m.CurrentBall?.currentShotOutTennisInfo is { IHitByPlayerCount: 1, PlayerID: "1" }, 2000), "red never served");
        var serve = m.CurrentBall!.currentShotOutTennisInfo;
        long serveSerial = m.CurrentBall.shotSerial;
        // From here the member's envelopes reach the master two seconds after they left.
        member.LagMs = 2000;
        member.Bus.SendSystemMessage_RequestAIContorlForLag(Member, MatchNetWorkManager.LagTakeoverMs + 400);
        Assert.True(d.Until(() => m.IsOnlineControlByAI, 50), "the master did not take the match over");
        Assert.True(ReferenceEquals(serve, m.CurrentBall!.currentShotOutTennisInfo) && m.CurrentBall.shotSerial == serveSerial && f.Bus.isPointInPlay,
            "the takeover came after the rally");
        Assert.Equal(enum_controlType.ai, m.dicPlayers["3"].controlType);
        Assert.True(member.IsOnlineControlByAI);
        Assert.False(f.Bus.IsOnlineSend);
        // The master's own echoes came back within a frame or two on the relay's clock. Copies of its last
        // commands, still in flight at the takeover, arrive now: stamped on the relay's clock, they measure
        // no lag against the clock the device keeps from here on.
        long lagAtTakeover = m.timeManager.GetAverageLag();
        Assert.InRange(lagAtTakeover, 0, MatchNetWorkManager.LagTakeoverMs);
        var ownEchoes = masterRelay.Sent.Where(p => MatchEnvelope.TryFromText(p.Msg, out var e)
            && e.MessageID is not (MessageIDForMatch.ReadyServe or MessageIDForMatch.RequestAicontrolForLag or MessageIDForMatch.Score)).TakeLast(3).ToList();
        Assert.Equal(3, ownEchoes.Count);
        foreach (var late in ownEchoes) masterRelay.Deliver(late.Msg, Master);
        _ = d.Until(() => false, 5);
        Assert.Equal(0, f.Bus.QueuedCount);
        Assert.Equal(lagAtTakeover, m.timeManager.GetAverageLag());

        // The member's device goes quiet; the master's brains play both sides to the end.
        int sentBefore = masterRelay.Sent.Count;
        Assert.True(f.Host.StepUntil(() => m.Score.CheckIsMatchFinished(), 60_000), "the match did not finish: "
            + m.Score.i_redBigScore + "-" + m.Score.i_blueBigScore);
        Assert.Equal(sentBefore, masterRelay.Sent.Count);
        var stats = AIMatchStats.Of(f.World);
        Assert.True(stats.Blue.serves > 0, "blue never served after the takeover");
        Assert.True(stats.Rallies.Any(r => r >= 2), "blue never returned a ball after the takeover");
        Assert.Equal(2, Math.Max(m.Score.i_redBigScore, m.Score.i_blueBigScore));
        // Played locally from the takeover on, the match reports the mean lag as it stood then.
        Assert.Equal(lagAtTakeover, m.timeManager.GetAverageLag());
    }

    [Fact]
    public void A_lag_takeover_before_the_first_serve_starts_the_match_on_the_master_and_it_finishes()
    {
        using var d = new TwoDevices();
        var (f, m, member) = (d.F, d.M, d.Other);

        // The master reports its match loaded; the member's report never comes, its lag is over the limit.
        Assert.True(d.Until(() => f.Bus.dicusersIDFinishedLoad.Count > 0, 300), "the master never reported its match loaded");
        Assert.Single(f.Bus.dicusersIDFinishedLoad);
        Assert.False(f.Bus.isPointInPlay);
        member.LagMs = 2000;
        member.Bus.SendSystemMessage_RequestAIContorlForLag(Member, MatchNetWorkManager.LagTakeoverMs + 400);
        Assert.True(d.Until(() => m.IsOnlineControlByAI, 50), "the master did not take the match over");

        // Nobody's report is awaited any more: the master's device serves and plays the match to its end.
        Assert.True(f.Host.StepUntil(() => m.IsStarted, 2_000), "the first serve never came after the takeover");
        Assert.True(f.Host.StepUntil(() => m.Score.CheckIsMatchFinished(), 60_000), "the match did not finish: "
            + m.Score.i_redBigScore + "-" + m.Score.i_blueBigScore);
        Assert.Equal(2, Math.Max(m.Score.i_redBigScore, m.Score.i_blueBigScore));
    }

    [Fact]
    public void A_takeover_that_reaches_a_member_after_its_point_ended_starts_the_next_serve_there_and_it_finishes()
    {
        using var d = new TwoDevices(realOnMaster: false);
        var (f, m, master) = (d.F, d.M, d.Other);

        master.Bus.SendSystemMessage_FinishedLoadResources(true, Master);
        Assert.True(d.Until(() => f.Bus.isPointInPlay, 2000), "the master's first serve never reached the member");
        Assert.False(m.IsMainClient);

        // The master's character wins the point (the member's device, whose character lost it, reports it);
        // the dead-ball wait passes and the member leaves the next serve to the master.
        using (f.World.Enter()) f.Point("1", "3");
        Assert.True(d.Until(() => m.Score.i_redTurnScore == 1, 200), "the point was not scored");
        Assert.True(d.Until(() => m.redTeamAI?.CurrentState == AIStateKey.Team_Replay, 1000), "the point never ended on the member");
        Assert.False(d.Until(() => f.Bus.isPointInPlay, 100), "the member served the next point itself");

        // Now the master hands the match over: its own next serve will never be sent.
        master.Bus.SendSystemMessage_RequestAIContorlForLag(Master, MatchNetWorkManager.LagTakeoverMs + 400);
        Assert.True(d.Until(() => m.IsOnlineControlByAI, 100), "the takeover never reached the member");
        Assert.True(m.IsMainClient);
        Assert.Equal(enum_controlType.ai, m.dicPlayers["1"].controlType);
        Assert.True(d.Until(() => f.Bus.isPointInPlay, 100), "nobody served the next point after the takeover");
        Assert.True(f.Host.StepUntil(() => m.Score.CheckIsMatchFinished(), 60_000), "the match did not finish: "
            + m.Score.i_redBigScore + "-" + m.Score.i_blueBigScore);
    }

    [Fact]
    public void A_takeover_that_reaches_a_member_in_a_rest_after_everyone_was_ready_serves_the_next_point_there()
    {
        var room = new RelayedRoom(doubles: false);
        var (master, member) = (room.MasterDevice, room.Device(RelayedRoom.Other));
        room.StartServe();
        foreach (var d in room.Devices) d.SetNextServiceInfo(new ServiceInfo(d["3"], d["1"], true, false, true));
        room.StartRest();
        member.Bus.SendSystemMessage_ReadyForRest(member["3"]);
        master.Bus.SendSystemMessage_ReadyForRest(master["1"]);
        room.Frame(3);
        Assert.True(member["1"].isReadyedForRest && member["3"].isReadyedForRest);

        // Within the master's two seconds before its serve, the master hands the match over: its serve
        // stays on its own device.
        master.Bus.SendSystemMessage_RequestAIContorlForLag(RelayedRoom.Master, MatchNetWorkManager.LagTakeoverMs + 400);
        room.Frame(3);
        Assert.True(master.IsOnlineControlByAI && member.IsOnlineControlByAI && member.IsMainClient);
        room.Frame(120);
        Assert.True(member.Bus.isPointInPlay, "nobody served on the member after the rest");
        Assert.Same(member["3"], member.currentServiceInfo!.servicePlayer);
        Assert.Equal(0, room.SentBy(MessageIDForMatch.ReadyServe, member));
    }
}
