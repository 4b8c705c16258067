/*
 * Drives the command bus of one or more simulated match devices and checks which commands they
 * send, accept, apply, record and replay. A TestMatch is one device; online, it exchanges text
 * envelopes through a RoomRelay and an InMemoryRoomHub, whose clock the tests move by hand.
 * Offline the bus applies a command at once; online, arrived envelopes are applied when the device
 * runs a frame, and some commands wait for their own copy to come back. Many checks read the
 * Journal, the ordered list of effects on a device, so the order of sends and frames matters.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Support;

namespace Tennis.Game.Tests.Commands;

public class MatchBusTests
{
    private const ulong Me = 10, Master = 20, Third = 30, Fourth = 40;

    /// <summary>Our device (driving blue "3") in a room with the master, whose relay member has no device.</summary>
    private static (InMemoryRoomHub room, TestMatch me, RoomRelay master) OnlineSingles(World? world = null)
    {
        var room = new InMemoryRoomHub { ServerTimestamp = 5_000 };
        var seats = new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Me] = new[] { "3" } };
        var relay = new RoomRelay(room.JoinNow(Me));
        var master = new RoomRelay(room.JoinNow(Master));
        return (room, new TestMatch(Me, Master, online: true, relay, seats, world: world), master);
    }

    private static RoomRelay Join(InMemoryRoomHub room, ulong user) => new(room.JoinNow(user));

    /// <summary>
    /// Builds the text a member would send, with the actor read from the payload. The user written
    /// inside is free to differ from the member who sends it, which the spoofing test uses.
    /// </summary>
    private static string Envelope(MessageIDForMatch id, Google.Protobuf.IMessage payload, ulong user, int clock = 0) =>
        MatchEnvelope.ToText(MatchEnvelope.Build(id, payload, user, MatchCommandTable.ActorOf(payload), clock, 0f, new SeededRandom(1)));

    [Fact]
    public void Offline_commands_apply_at_once_and_nothing_is_relayed()
    {
        // The relay is null and Me is its own master, so the bus must apply the command within the
        // call itself, with no Frame in between.
        var m = new TestMatch(Me, Me, online: false, relay: null);
        m.Bus.SendSystemMessage_Service(true, m["1"], m["3"], false, false, 0f);
        Assert.Same(m["1"], m.currentServiceInfo!.servicePlayer);
        Assert.Contains("side blue 2", m.Journal);
        Assert.Contains("side red 3", m.Journal);
        Assert.True(m.HasScoreHook);
        Assert.Same(m["1"], m.Score.servicePlayer);

        // The point is credited through CurrentHitInfo, so it has to be set before BallScores: the
        // server "1" is red, and red gets the point.
        m.CurrentHitInfo = new HitTennisInfo(m["1"], null, Enum_SwingType.ServiceFlat, Enum_SwingType.NoneSwing, 1);
        m.BallScores(Enum_scoreType.ServiceScore);
        Assert.Equal(1, m.Score.i_redTurnScore);
        Assert.False(m.HasScoreHook); // scored once per serve
        Assert.Contains("focus 1", m.Journal);
    }

    [Fact]
    public void A_relayed_serve_start_applies_only_when_its_copy_arrives_and_restarts_the_online_clock()
    {
        // The start value is 100 ms short of the largest int, so advancing 150 ms overflows the
        // counter. The elapsed time must still come out as 150 ms, or 0.15 s.
        var room = new InMemoryRoomHub { ServerTimestamp = int.MaxValue - 100 };
        var seats = new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Me] = new[] { "3" } };
        var master = new TestMatch(Master, Master, true, Join(room, Master), seats);
        var other = new TestMatch(Me, Master, true, Join(room, Me), seats);

        master.Bus.SendSystemMessage_Service(true, master["1"], master["3"], false, false, 0f);
        // Even the sender has not applied its own serve yet; both devices wait for the relayed
        // copy and then count from the same server timestamp.
        Assert.DoesNotContain("side red 3", master.Journal);
        room.Advance(150); // the counter wraps past 2^31 while the copy travels
        master.Frame();
        other.Frame();
        foreach (var m in new[] { master, other })
        {
            Assert.Contains("side red 3", m.Journal);
            Assert.Equal(int.MaxValue - 100, m.Clock.l_serveTimeForMatchStartOnline);
            Assert.Equal(0.15f, m.Clock.f_realTimeElapseForMatch, 3);
        }
    }

    [Fact]
    public void A_frame_applies_envelopes_in_arrival_order_and_an_own_echo_ends_the_drain()
    {
        var (_, m, masterRelay) = OnlineSingles();
        masterRelay.SendToClient(new RelaySendPara(Envelope(MessageIDForMatch.HaveRest, MatchPayloads.HaveRest(Array.Empty<(string, float)>()), Master), RelayRecvType.All));
        m.Frame(); // the drinks below fall in a rest break
        masterRelay.SendToClient(new RelaySendPara(Envelope(MessageIDForMatch.ReadyForHaveRest, MatchPayloads.ReadyAfterRest("1"), Master), RelayRecvType.All)); // A
        m.Bus.SendSystemMessage_Drink(m["3"], 1); // B: applied now, its echo comes back
        masterRelay.SendToClient(new RelaySendPara(Envelope(MessageIDForMatch.Drink, MatchPayloads.Drink("1", 2, 900f), Master), RelayRecvType.All)); // C

        Assert.Contains("drink anim 3 True", m.Journal);
        m.Journal.Clear();
        // This frame applies A, then reaches the echo of B, which refreshes the lag without
        // repeating the drink and stops the drain, so C stays queued for the next frame. The lag
        // is 0 because the hub's clock was not moved.
        m.Frame();
        Assert.Equal(new[] { "UImatch UIMatch_RestReady 1", "UImatch UIOnlineMatch_RefreshNetworkLag 0" }, m.Journal);
        m.Journal.Clear();
        m.Frame();
        // The drink table's stamina (700 + 300), not the 900 the envelope names.
        Assert.Equal(new[] { "drink anim 1 True", "UImatch UIMatch_DrinkForStamina 1,1000" }, m.Journal);
        Assert.Equal(1000f, m["1"].Stamina);
    }

    [Fact]
    public void A_steady_900_ms_lag_asks_for_the_takeover_after_the_tenth_echo_and_the_master_answers()
    {
        var (room, m, masterRelay) = OnlineSingles();
        var masterMatch = new TestMatch(Master, Master, true, masterRelay,
            new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Me] = new[] { "3" } });
        int requestsBefore = 0;
        for (int echo = 1; echo <= 10; echo++)
        {
            // The ready command serves as a probe whose echo measures the lag. The flag is cleared
            // afterwards because a repeated ready for a character already marked does nothing
            // more, and no echo would follow.
            m.Bus.SendSystemMessage_ReadyForRest(m["3"]);
            m["3"].SetReadyForRest(false);
            room.Advance(900);
            // The relay is serviced apart from the step, and the sent count is taken in between,
            // so Skip(sentBefore) sees what this one step sent.
            m.Relay!.Service();
            int sentBefore = m.Relay.Sent.Count;
            m.Host.Step();
            bool asked = m.Relay.Sent.Skip(sentBefore).Any(s => IdOf(s.Msg) == MessageIDForMatch.RequestAicontrolForLag);
            Assert.True(asked == (echo == 10), $"echo {echo}: asked {asked}, average {m.Clock.GetAverageLag()}");
            if (asked) requestsBefore++;
            masterMatch.Frame(); // the master drains our drinks and readies as they come
        }
        Assert.Equal(1, requestsBefore);
        // Ten echoes of 900 ms leave the average at 810, as nine samples spread over ten slots
        // would: 8100 / 10.
        Assert.Equal(810, m.Clock.GetAverageLag());

        // Our request is in our own name, so it switches nobody: only the master answers, in its name,
        // and its answer switches both devices when it arrives.
        Assert.False(m.IsOnlineControlByAI);
        var answer = masterMatch.Relay!.Sent.Single(s => IdOf(s.Msg) == MessageIDForMatch.RequestAicontrolForLag);
        Assert.True(MatchEnvelope.TryFromText(answer.Msg, out var env));
        Assert.True(MatchEnvelope.TryDecodePayload<NetMessage_RequestAIControlForLag>(env, out var request));
        Assert.Equal(Master, request.UserID);
        m.Frame(3);
        masterMatch.Frame(3);
        Assert.True(m.IsOnlineControlByAI && masterMatch.IsOnlineControlByAI);
        // After the switch we run the match alone: our device is a main client, the master's
        // character is under ai here as ours is there, and our bus no longer sends.
        Assert.True(m.IsMainClient);
        Assert.Equal(enum_controlType.ai, m["1"].controlType);
        Assert.Equal(enum_controlType.ai, masterMatch["3"].controlType);
        Assert.False(m.Bus.IsOnlineSend);
    }

    [Fact]
    public void A_friend_match_never_asks_for_a_takeover()
    {
        var (room, m, _) = OnlineSingles();
        m.IsFriendMatch = true;
        for (int i = 0; i < 15; i++)
        {
            m.Bus.SendSystemMessage_FinishedReplay(Me);
            room.Advance(2000);
            m.Frame();
        }
        // The measured lag shows that echoes did come back during the 15 rounds, so the missing
        // request is due to IsFriendMatch and not to a lack of samples.
        Assert.Equal(2000, m.Clock.l_lastLag);
        Assert.DoesNotContain(m.Relay!.Sent, s => IdOf(s.Msg) == MessageIDForMatch.RequestAicontrolForLag);
    }

    /// <summary>
    /// Text that does not decode gives -1, which equals none of the IDs searched for, so it counts
    /// as no match.
    /// </summary>
    private static MessageIDForMatch IdOf(string text) =>
        MatchEnvelope.TryFromText(text, out var e) ? e.MessageID : (MessageIDForMatch)(-1);

    [Fact]
    public void Spoofed_and_malformed_envelopes_are_dropped_and_the_drain_goes_on()
    {
        var (_, m, _) = OnlineSingles();
        using var log = Log.Capture();
        // Deliver puts text straight into our relay under a sender chosen here, bypassing the hub.
        // All six go in before one frame, so the last being applied proves that the drain went
        // past the five refused ones.
        m.Relay!.Deliver(Envelope(MessageIDForMatch.Drink, MatchPayloads.Drink("3", 2, 999f), Master), Master);                  // our character, from the master
        m.Relay.Deliver(Envelope(MessageIDForMatch.ReadyServe, MatchPayloads.ServeStart("3", "1", false, true, false), Me + 99), Me + 99); // serve from a non-master
        m.Relay.Deliver("%%% not base64", Master);
        m.Relay.Deliver(Envelope(MessageIDForMatch.Drink, MatchPayloads.Drink("9", 0, 1f), Master), Master);                     // no such character
        m.Relay.Deliver(Envelope(MessageIDForMatch.Drink, MatchPayloads.Drink("1", 7, 1f), Master), Master);                     // no such drink
        // The sender reported by the relay decides who is speaking, not the user written inside:
        // this comes from the master and concerns the master's character, so it counts.
        m.Relay.Deliver(Envelope(MessageIDForMatch.ReadyForHaveRest, MatchPayloads.ReadyAfterRest("1"), Me), Master);            // claims to be from us
        m.Frame();
        Assert.Equal(700f, m["3"].Stamina);
        Assert.Null(m.currentServiceInfo);
        Assert.True(m["1"].isReadyedForRest); // the last one is the master's own character: accepted
        Assert.True(log.Contains("refused", LogLevel.Warning));
        Assert.Equal(0, m.Bus.QueuedCount);
    }

    // Recorded, the rest's steps are commands with envelopes; not recorded, they apply without command objects.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_rest_the_main_client_serves_once_two_seconds_after_everyone_is_ready(bool recording)
    {
        // With 0.1 s per frame, 2 s are 20 frames: after 19 the old server still stands, and 2
        // more bring the wait to 2.1 s and the new serve.
        var m = new TestMatch(Me, Me, online: false, relay: null, frame: 0.1f);
        m.Bus.isRecording = recording;
        m.Bus.SendSystemMessage_Service(true, m["1"], m["3"], false, false, 0f);
        m.SetNextServiceInfo(new ServiceInfo(m["3"], m["1"], true, false, true));
        m.Bus.SendSystemMessage_HaveRest();
        Assert.Equal(850f, m["1"].Stamina); // 700 + 150, under the 1000 maximum
        m.Bus.SendSystemMessage_ReadyForRest(m["1"]);
        m.Bus.SendSystemMessage_ReadyForRest(m["1"]); // a duplicate: nothing more
        m.Bus.SendSystemMessage_ReadyForRest(m["3"]);
        m.Bus.SendSystemMessage_ReadyForRest(m["3"]);
        m.Frame(19);
        Assert.Same(m["1"], m.currentServiceInfo!.servicePlayer);
        m.Frame(2);
        Assert.Same(m["3"], m.currentServiceInfo!.servicePlayer);
        Assert.True(m.currentServiceInfo.isHaveRest);
        // The count is taken once the serve has happened, and 40 further frames, or 4 s, must not
        // add another. The opening serve wrote "side blue 2", so it is not in this count.
        int serves = m.Journal.Count(j => j == "side blue 3");
        m.Frame(40);
        Assert.Equal(serves, m.Journal.Count(j => j == "side blue 3"));
        Assert.Equal(1, serves);
    }

    [Fact]
    public void The_master_starts_the_first_serve_exactly_once_when_the_last_member_has_loaded()
    {
        var room = new InMemoryRoomHub();
        var seats = new Dictionary<ulong, string[]> { [Master] = new[] { "1" }, [Me] = new[] { "3" } };
        var master = new TestMatch(Master, Master, true, Join(room, Master), seats);
        var other = new TestMatch(Me, Master, true, Join(room, Me), seats);
        foreach (var member in new[] { master, other })
        {
            // dicAllUsersID belongs to the world that is entered, so each device's member list
            // must be filled inside its own world. The using leaves that world again at the end of
            // the loop pass.
            using var _ = member.Host.World.Enter();
            MatchNetWorkManager.dicAllUsersID[Master] = new UserProfileForVS();
            MatchNetWorkManager.dicAllUsersID[Me] = new UserProfileForVS();
        }
        master.Bus.SendSystemMessage_FinishedLoadResources(true, Master);
        master.Bus.SendSystemMessage_FinishedLoadResources(true, Master); // the same user twice counts once
        // One loaded member out of two is not enough, even though it reported twice, so three
        // rounds of frames pass without a serve.
        for (int i = 0; i < 3; i++) { master.Frame(); other.Frame(); }
        Assert.Null(master.currentServiceInfo);
        other.Bus.SendSystemMessage_FinishedLoadResources(true, Me);
        for (int i = 0; i < 4; i++) { master.Frame(); other.Frame(); }
        Assert.Equal(1, master.Relay!.Sent.Count(s => IdOf(s.Msg) == MessageIDForMatch.ReadyServe));
        Assert.DoesNotContain(other.Relay!.Sent, s => IdOf(s.Msg) == MessageIDForMatch.ReadyServe);
        Assert.Same(other["1"], other.currentServiceInfo!.servicePlayer);
        Assert.Contains("music", master.Journal);
    }

    [Fact]
    public void Four_members_fan_out_in_order_and_each_commands_only_its_own_character()
    {
        var room = new InMemoryRoomHub();
        var seats = new Dictionary<ulong, string[]>
        {
            [Master] = new[] { "1" }, [Third] = new[] { "2" }, [Me] = new[] { "3" }, [Fourth] = new[] { "4" },
        };
        var matches = new[] { Master, Third, Me, Fourth }
            .Select(u => new TestMatch(u, Master, true, Join(room, u), seats, doubles: true)).ToArray();
        matches[0].Bus.SendSystemMessage_HaveRest(); // drinks are taken in a rest break
        foreach (var m in matches) m.Frame(2);
        matches[1].Bus.SendSystemMessage_Drink(matches[1]["2"], 0);
        matches[3].Bus.SendSystemMessage_Drink(matches[3]["4"], 1);
        // A member trying to drink for someone else's character is refused everywhere.
        matches[3].Relay!.SendToClient(new RelaySendPara(Envelope(MessageIDForMatch.Drink, MatchPayloads.Drink("1", 2, 1f), Fourth), RelayRecvType.All));
        foreach (var m in matches) m.Frame(3);
        foreach (var m in matches)
        {
            Assert.True(m["2"].isDrinked && m["4"].isDrinked, $"device {m.MyUserId}");
            Assert.False(m["1"].isDrinked);
        }
        // The order is checked on a device that drives neither drinker. A sender applies its own
        // drink at once, so on the device of "4" that drink can come before the one of "2".
        var me = matches[2];
        Assert.True(me.Journal.IndexOf("drink anim 2 False") < me.Journal.IndexOf("drink anim 4 True"));
    }

    [Fact]
    public void Recording_then_playback_reproduces_the_same_applied_sequence()
    {
        var live = new TestMatch(Me, Me, online: false, relay: null);
        live.Bus.isRecording = true;
        live.Frame(5);
        live.Bus.SendSystemMessage_Service(true, live["1"], live["3"], false, false, 0f);
        live.Frame(10);
        live.CurrentHitInfo = new HitTennisInfo(live["1"], null, Enum_SwingType.ServiceFlat, Enum_SwingType.NoneSwing, 1);
        live.BallScores(Enum_scoreType.ServiceFault);
        live.Frame(10);
        live.Bus.SendSystemMessage_Service(false, live["1"], live["3"], false, false, 0f);
        live.Frame(10);
        live.CurrentHitInfo = new HitTennisInfo(live["3"], live["1"], Enum_SwingType.Spin, Enum_SwingType.ServiceFlat, 2);
        live.BallScores(Enum_scoreType.SwingScore);
        live.Frame(10);
        live.Bus.SendSystemMessage_HaveRest();
        live.Bus.SendSystemMessage_Drink(live["1"], 2);
        var record = live.Bus.recordInfoForMatch.Clone();
        // Six commands: two serves, two scores, one rest and one drink. The idle frames add no
        // messages; they move the stamps apart.
        Assert.Equal(6, record.ListMatchMessage.Count);

        var replay = new TestMatch(Me, Me, online: false, relay: null);
        // Playback takes entries off its list as it applies them, down to empty, so it is given a
        // list of its own.
        replay.Bus.SetRecordMatch(record.ListMatchMessage.ToList());
        replay.Frame(100);
        Assert.Empty(replay.Bus.listReplayMessage);
        Assert.Equal(live.Journal, replay.Journal);
        Assert.Equal((live.Score.i_redTurnScore, live.Score.i_blueTurnScore), (replay.Score.i_redTurnScore, replay.Score.i_blueTurnScore));
        Assert.False(replay.HasScoreHook); // points come only from the recorded score commands

        // The local flow of the replayed match issues no serves of its own.
        replay.Bus.SendSystemMessage_Service(true, replay["3"], replay["1"], false, false, 0f);
        Assert.NotSame(replay["3"], replay.currentServiceInfo?.servicePlayer);
    }

    [Fact]
    public void Playback_applies_each_envelope_in_the_first_step_past_its_stamp()
    {
        var m = new TestMatch(Me, Me, online: false, relay: null);
        RoomMatchMessage At(float t, string player) => new()
        {
            MessageID = MessageIDForMatch.ReadyForHaveRest, RealTime = t,
            MsgBase64 = CommonTool.GetBase64FromProto(MatchPayloads.ReadyAfterRest(player)),
        };
        m.Clock.SetMatchElapseTime(12.28f);
        m.Bus.SetRecordMatch(new List<RoomMatchMessage> { At(12.30f, "1"), At(12.31f, "3"), At(12.32f, "1") });
        m.Bus.PlaybackStep();
        Assert.False(m["1"].isReadyedForRest);
        // The clock now stands at exactly 12.32, and an entry is due when its stamp is strictly
        // less: 12.30 and 12.31 apply, 12.32 does not.
        m.Clock.SetMatchElapseTime(12.32f);
        m.Bus.PlaybackStep();
        Assert.True(m["1"].isReadyedForRest && m["3"].isReadyedForRest);
        Assert.Single(m.Bus.listReplayMessage); // stamped exactly now: waits for the next step
    }

    [Fact]
    public void Envelopes_that_arrive_before_the_bus_exists_are_handed_to_it()
    {
        // The envelope arrives while no bus exists, so the world has to hold it. Handing the same
        // world to OnlineSingles is what lets the new bus find it.
        var world = new World(new SeededRandom(Me));
        var early = Envelope(MessageIDForMatch.ReadyForHaveRest, MatchPayloads.ReadyAfterRest("1"), Master);
        MatchNetWorkManager.Deliver(early, Master);
        var (_, m, _) = OnlineSingles(world);
        m.Frame();
        Assert.True(m["1"].isReadyedForRest);
    }
}
