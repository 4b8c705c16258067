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
/// hands "3" to its own brain, which plays the rest of the match.
/// </summary>
public class LagTakeoverMatchTests
{
    private const ulong Master = 20, Member = 40;

    /// <summary>The two devices of one online singles match; the relay's clock runs with the frames.</summary>
    private sealed class TwoDevices : IDisposable
    {
        public readonly InMemoryRoomHub Room = new() { ServerTimestamp = 5_000 };
        public readonly MatchFixture F = new(redHuman: false);
        public readonly RoomRelay MasterRelay;
        public readonly TestMatch Member;
        public readonly MatchManager M;

        public TwoDevices()
        {
            AISideFactory.Register(F.World, _ => 2);
            F.Blue[0].controlType = enum_controlType.netWork;
            F.Blue[0].gamePadID = -1;
            F.Descriptor.IsOnlineGame = true;
            F.Descriptor.MasterUserID = Master;
            MasterRelay = new RoomRelay(Room.JoinNow(Master));
            F.World.SetService<IMatchRelay>(MasterRelay);
            using (F.World.Enter())
                foreach (var u in new[] { Master, LagTakeoverMatchTests.Member }) MatchNetWorkManager.dicAllUsersID[u] = new UserProfileForVS();

            Member = new TestMatch(LagTakeoverMatchTests.Member, Master, online: true, new RoomRelay(Room.JoinNow(LagTakeoverMatchTests.Member)),
                new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [LagTakeoverMatchTests.Member] = new[] { "3" } });
            Member.Bus.CharacterCommands = new RecordingCharacterCommands();
            using (Member.Host.World.Enter())
                foreach (var u in new[] { Master, LagTakeoverMatchTests.Member }) MatchNetWorkManager.dicAllUsersID[u] = new UserProfileForVS();

            using (F.World.Enter()) M = F.Load();
            M.SignedInUserId = Master;
        }

        private void Frame()
        {
            Room.Advance(20);
            MasterRelay.Service();
            F.Host.Step();
            Member.Frame();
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
        var (f, m, member, masterRelay) = (d.F, d.M, d.Member, d.MasterRelay);

        // Both devices report their match loaded; the master serves the first point.
        member.Bus.SendSystemMessage_FinishedLoadResources(true, Member);
        Assert.True(d.Until(() => f.Bus.isPointInPlay, 2000), "the online match did not start");
        Assert.True(m.IsMainClient && !m.IsOnlineControlByAI);
        Assert.Equal(enum_controlType.netWork, m.dicPlayers["3"].controlType);

        // Mid-rally: red's serve is in the air toward the network character.
        Assert.True(d.Until(() => m.CurrentBall?.currentShotOutTennisInfo is { IHitByPlayerCount: 1, PlayerID: "1" }, 2000), "red never served");
        var serve = m.CurrentBall!.currentShotOutTennisInfo;
        // From here the member's envelopes reach the master two seconds after they left.
        member.LagMs = 2000;
        member.Bus.SendSystemMessage_RequestAIContorlForLag(Member, MatchNetWorkManager.LagTakeoverMs + 400);
        Assert.True(d.Until(() => m.IsOnlineControlByAI, 50), "the master did not take the match over");
        Assert.True(ReferenceEquals(serve, m.CurrentBall!.currentShotOutTennisInfo) && f.Bus.isPointInPlay, "the takeover came after the rally");
        Assert.Equal(enum_controlType.ai, m.dicPlayers["3"].controlType);
        Assert.True(member.IsOnlineControlByAI);
        Assert.False(f.Bus.IsOnlineSend);

        // The member's device goes quiet; the master's brains play both sides to the end.
        int sentBefore = masterRelay.Sent.Count;
        Assert.True(f.Host.StepUntil(() => m.Score.CheckIsMatchFinished(), 60_000), "the match did not finish: "
            + m.Score.i_redBigScore + "-" + m.Score.i_blueBigScore);
        Assert.Equal(sentBefore, masterRelay.Sent.Count);
        var stats = AIMatchStats.Of(f.World);
        Assert.True(stats.Blue.serves > 0, "blue never served after the takeover");
        Assert.True(stats.Rallies.Any(r => r >= 2), "blue never returned a ball after the takeover");
        Assert.Equal(2, Math.Max(m.Score.i_redBigScore, m.Score.i_blueBigScore));
    }

    [Fact]
    public void A_lag_takeover_before_the_first_serve_starts_the_match_on_the_master_and_it_finishes()
    {
        using var d = new TwoDevices();
        var (f, m, member) = (d.F, d.M, d.Member);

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
}
