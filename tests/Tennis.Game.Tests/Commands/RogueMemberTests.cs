/*
 * Drives a simulated room of devices joined by a relay and checks what each match does with forged
 * envelopes and with honest ones. The forgery test picks a named table entry, brings a fresh room
 * to the phase the entry needs, snapshots the devices, sends the envelope, runs frames and
 * compares. That order matters: a snapshot taken before the phase is reached would differ for
 * honest reasons, and without the later frames nothing would have been delivered. The other tests
 * play the permitted counterparts, such as points, loading, lag takeover, drinks and character
 * actions, so a check that becomes too strict fails here too.
 */
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Commands;

/// <summary>
/// A room member that forges envelopes through the relay must not change the match on any device, while
/// what honest devices send keeps working, in singles (two members) and doubles (four).
/// </summary>
public class RogueMemberTests
{
    /// <summary>
    /// Shorthand for the room's user ids, so that the table and the tests name the same members as
    /// the room itself does.
    /// </summary>
    private const ulong Master = RelayedRoom.Master, Other = RelayedRoom.Other, Outsider = RelayedRoom.Outsider;

    /// <summary>
    /// The state a room is brought to before a forgery is sent. A forgery is only a meaningful case
    /// in the right phase: a drink with a NaN stamina sent outside a rest could be turned away for
    /// its timing, and its number would go untested.
    /// </summary>
    public enum Phase
    {
        /// <summary>A first serve of red "1" is in play.</summary>
        InPlay,

        /// <summary>The serve's point has been scored; the next serve has not started.</summary>
        AfterPoint,

        /// <summary>A rest break is on.</summary>
        InRest,

        /// <summary>A rest break is on and the rogue's character has had its drink.</summary>
        InRestAfterDrink,

        /// <summary>Every member has reported its match loaded and the first serve is on.</summary>
        Loaded,

        /// <summary>A serve is in play in a friend match.</summary>
        FriendInPlay,
    }

    /// <summary>
    /// Fixes both swing types to flat, so that a case differs from another only in the hitter, the
    /// earlier hitter and the kind of score. An empty earlier hitter stands for a ball nobody hit
    /// before.
    /// </summary>
    private static NetMessage_Score Score(string hitter, string last, Enum_scoreType type) =>
        MatchPayloads.Score(hitter, last, Enum_SwingType.Flat, Enum_SwingType.Flat, type, 2);

    private static VECTOR3EX V(float x, float y, float z) => new() { X = x, Y = y, Z = z };

    /// <summary>
    /// The direction defaults to the finite unit vector (0, 0, 1), so a case that passes only a
    /// position is judged on that position alone.
    /// </summary>
    private static NetMessage_Move Move(string player, VECTOR3EX pos, VECTOR3EX? direction = null) =>
        new() { PlayerID = player, Vec3Pos = pos, Vec3Direction = direction ?? V(0f, 0f, 1f) };

    /// <summary>
    /// A well-formed strike: its numbers are finite and its points lie near the court. The table
    /// spoils one field of it at a time, and the test of honest character actions sends it
    /// unchanged and expects it to be applied, which shows that the spoiled field is what gets a
    /// forged strike turned away.
    /// </summary>
    private static NetMessage_ShotOutTennis Strike(string player) => new()
    {
        PlayerID = player, Vec3HitPos = V(0.5f, 1.1f, 10f), Vec3Velocity = V(0f, 3f, -20f), FHitTime = 12.5f,
        FOrigPower = 0.8f, Vec3Gravity = V(0f, -9.8f, 0f), Vec3PreFirstOnGround = V(0.4f, 0.12f, -8f),
        FStaminaAfterShot = 600f, FStaminaFullAfterShot = 900f, SwingType = Enum_SwingType.Flat,
    };

    /// <summary>
    /// Wraps a strike in a swing with a finite start time and a finite player spot. The strike is
    /// passed in so that a case can spoil either the inner strike or the swing around it.
    /// </summary>
    private static NetMessage_Swing Swing(NetMessage_ShotOutTennis strike) => new()
    {
        ShotOut = strike, StartAnimSwingTime = 12.1f, Vec3PosForPlayerSwing = V(0.5f, 0f, 10.3f), HitState = Enum_readyGetTennis.Miss,
    };

    /// <summary>
    /// Builds a new strike and lets the caller alter it in place. Nested vectors can be altered
    /// too, since Strike has already set them: s.Vec3Velocity.Y = NaN leaves X at 0 and Z at -20.
    /// </summary>
    private static NetMessage_ShotOutTennis StrikeWith(string player, Action<NetMessage_ShotOutTennis> change)
    {
        // A new message per call keeps one case's bad number from leaking into another.
        var s = Strike(player);
        change(s);
        return s;
    }

    /// <summary>
    /// Pairs the phase a forgery needs with the action that sends it. The action receives the room
    /// because the rogue's id and character are only known once a room exists.
    /// </summary>
    private sealed record Forgery(Phase Phase, Action<RelayedRoom> Send);

    /// <summary>
    /// The key serves as both the test case's name and its lookup, so it has to be unique; a
    /// renamed key needs no other change, as the cases are generated from the keys. Several entries
    /// sit just beside a permitted message: drink 7 has no entry in the test match's table, whose
    /// indexes run from 0 to 2, and a lag of 800 is turned down where the honest test gets its
    /// takeover with 900.
    /// </summary>
    private static readonly Dictionary<string, Forgery> Forgeries = new()
    {
        // Scores: only the device the reporting rule names may report, and only for the running point.
        ["fault of the server, from a receiver"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score("1", "", Enum_scoreType.ServiceFault))),
        ["ace of the server, from a receiver"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score("1", "", Enum_scoreType.ServiceScore))),
        ["let of the server, from a receiver"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score("1", "", Enum_scoreType.ServiceLet))),
        ["fault of the rogue's player, who is not serving"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score(r.RogueCharacter, "", Enum_scoreType.ServiceFault))),
        ["ace of the rogue's player, who is not serving"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score(r.RogueCharacter, "", Enum_scoreType.ServiceScore))),
        ["out of the red player, from a blue member"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score("1", r.RogueCharacter, Enum_scoreType.SwingOut))),
        ["net of the red player, from a blue member"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score("1", "", Enum_scoreType.SwingDontCrossNets))),
        ["out of the rogue's player after a hit of its own side"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score(r.RogueCharacter, "3", Enum_scoreType.SwingOut))),
        ["winner of the rogue's own player"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score(r.RogueCharacter, "1", Enum_scoreType.SwingScore))),
        ["winner of the rogue's player under the master's user id"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score(r.RogueCharacter, "1", Enum_scoreType.SwingScore), envelopeUser: Master)),
        ["score of a type that scores nothing"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score("1", r.RogueCharacter, (Enum_scoreType)3))),
        ["score naming a hitter the match lacks"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score("9", "1", Enum_scoreType.SwingScore))),
        ["winner naming an earlier hitter the match lacks"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Score, Score("1", "7", Enum_scoreType.SwingScore))),
        ["a rightful winner report with no serve in play"] = new(Phase.AfterPoint, r => r.Forge(MessageIDForMatch.Score, Score("1", r.RogueCharacter, Enum_scoreType.SwingScore))),

        // Resources loaded: each member once.
        ["resources loaded again after the first serve"] = new(Phase.Loaded, r => r.Forge(MessageIDForMatch.FinishedLoad, MatchPayloads.FinishedLoad(r.RogueId, false))),
        ["resources loaded in the master's name"] = new(Phase.Loaded, r => r.Forge(MessageIDForMatch.FinishedLoad, MatchPayloads.FinishedLoad(Master, false))),

        // Lag takeover.
        ["lag takeover in a friend match"] = new(Phase.FriendInPlay, r => r.Forge(MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(r.RogueId, 5000))),
        ["lag takeover in the master's name"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(Master, 5000))),
        ["lag takeover from a member without a character"] = new(Phase.InPlay, r => r.Forge(r.OutsiderRelay, MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(Outsider, 5000))),
        ["lag takeover with a lag within the limit"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(r.RogueId, 800))),
        ["lag takeover claimed while the member's envelopes arrive on time"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(r.RogueId, 5000))),
        ["lag takeover claimed twice, on time"] = new(Phase.InPlay, r =>
        {
            // Two claims in a row, the second far larger than the first, check that repeating a
            // claim does not help. Neither is preceded by advancing the relay's clock, unlike in
            // the honest takeover test, so the envelopes themselves show no such lag.
            r.Forge(MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(r.RogueId, 900));
            r.Forge(MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(r.RogueId, 120_000));
        }),

        // Drinks.
        ["drink outside a rest"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink(r.RogueCharacter, 0, 800f))),
        ["drink to a NaN stamina"] = new(Phase.InRest, r => r.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink(r.RogueCharacter, 0, float.NaN))),
        ["drink to an infinite stamina"] = new(Phase.InRest, r => r.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink(r.RogueCharacter, 0, float.PositiveInfinity))),
        ["drink to a stamina of minus infinity"] = new(Phase.InRest, r => r.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink(r.RogueCharacter, 0, float.NegativeInfinity))),
        ["drink off the list"] = new(Phase.InRest, r => r.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink(r.RogueCharacter, 7, 900f))),
        ["drink of a negative id"] = new(Phase.InRest, r => r.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink(r.RogueCharacter, -1, 900f))),
        ["second drink in one rest"] = new(Phase.InRestAfterDrink, r => r.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink(r.RogueCharacter, 2, 1000f))),
        ["drink for the master's player"] = new(Phase.InRest, r => r.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink("1", 0, 1000f))),

        // Replay finished.
        ["replay finished in the master's name"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.FinishedReplay, MatchPayloads.FinishedReplay(Master))),
        ["replay finished in no one's name"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.FinishedReplay, MatchPayloads.FinishedReplay(0))),

        // Envelope and payload must both name a character of the sender.
        ["own move in an envelope naming the master's player"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Move, Move(r.RogueCharacter, V(1f, 0f, 10f)), envelopeActor: "1")),
        ["move of the master's player in an envelope naming the rogue's"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Move, Move("1", V(1f, 0f, -10f)), envelopeActor: r.RogueCharacter)),
        ["swing in an envelope naming no one"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Swing, Swing(Strike(r.RogueCharacter)), envelopeActor: "")),
        ["cancel in a match-wide envelope"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.CancelSwing, MatchPayloads.CancelSwing(r.RogueCharacter), envelopeActor: "-1")),

        // Numbers of character actions.
        ["move to a NaN position"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Move, Move(r.RogueCharacter, V(float.NaN, 0f, 10f)))),
        ["move to a position far outside the court"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Move, Move(r.RogueCharacter, V(1000f, 0f, 10f)))),
        ["move in an infinite direction"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Move, Move(r.RogueCharacter, V(1f, 0f, 10f), V(0f, 0f, float.PositiveInfinity)))),
        ["ready move to a target far behind the court"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.ToReadySwingMove,
            MatchPayloads.ToReadySwingMove(r.RogueCharacter, 10, 5, new System.Numerics.Vector3(0f, 0f, 500f), false))),
        ["serve toss at a NaN time"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.ServeToss,
            new NetMessage_ServeTossTennis { PlayerServiceID = r.RogueCharacter, TossTime = float.NaN, HitTime = 3f })),
        ["strike with a NaN velocity"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.ShotBallOut, StrikeWith(r.RogueCharacter, s => s.Vec3Velocity.Y = float.NaN))),
        ["strike at an infinite time"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.ShotBallOut, StrikeWith(r.RogueCharacter, s => s.FHitTime = float.PositiveInfinity))),
        ["strike with a NaN power"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.ShotBallOut, StrikeWith(r.RogueCharacter, s => s.FOrigPower = float.NaN))),
        ["strike under an infinite gravity"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.ShotBallOut, StrikeWith(r.RogueCharacter, s => s.Vec3Gravity.Y = float.NegativeInfinity))),
        ["strike leaving a NaN stamina"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.ShotBallOut, StrikeWith(r.RogueCharacter, s => s.FStaminaAfterShot = float.NaN))),
        ["strike bouncing first far outside the court"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.ShotBallOut, StrikeWith(r.RogueCharacter, s => s.Vec3PreFirstOnGround.Z = -300f))),
        ["swing started at a NaN time"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Swing, new NetMessage_Swing(Swing(Strike(r.RogueCharacter))) { StartAnimSwingTime = float.NaN })),
        ["swing striking far above the court"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Swing, Swing(StrikeWith(r.RogueCharacter, s => s.Vec3HitPos.Y = 500f)))),
        ["swing from a NaN spot"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.Swing, new NetMessage_Swing(Swing(Strike(r.RogueCharacter))) { Vec3PosForPlayerSwing = V(0f, 0f, float.NaN) })),
        ["magic bullet at an infinite time"] = new(Phase.InPlay, r => r.Forge(MessageIDForMatch.MagicBulletMove, MatchPayloads.MagicBulletMove(r.RogueCharacter, float.PositiveInfinity))),
    };

    /// <summary>
    /// Hands the test a key instead of the forgery itself, so each case shows up under a readable
    /// name and the delegate is looked up inside the test.
    /// </summary>
    public static TheoryData<string, bool> ForgeryCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Forgeries.Keys)
        {
            // Each forgery runs in singles (false) and in doubles (true), because seats and the
            // devices entitled to report differ between the two. A new table entry therefore adds
            // two cases.
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>
    /// Plays honest messages until the room is in the wanted phase. The asserts inside confirm that
    /// the phase was really reached; otherwise a forgery could be turned away for an unrelated
    /// reason and its test would still pass.
    /// </summary>
    private static void Enter(RelayedRoom room, Phase phase)
    {
        switch (phase)
        {
            case Phase.InPlay:
            // Takes the same steps as InPlay. What sets a friend match apart is the flag given to
            // the room's constructor, so the caller must build the room to match the phase.
            case Phase.FriendInPlay:
                room.StartServe();
                break;
            case Phase.AfterPoint:
                room.StartServe();
                // Red's "1" wins the rally against "3", so red has one point and no serve is in
                // play. A later winner report that would have been rightful a moment ago now comes
                // too late.
                room.BallScores(Enum_scoreType.SwingScore, "1", "3");
                Assert.All(room.Devices, d => Assert.Equal(1, d.Score.i_redTurnScore));
                break;
            case Phase.InRest:
                room.StartRest();
                break;
            case Phase.InRestAfterDrink:
                room.StartRest();
                var rogue = room.Device(room.RogueId);
                // The drink goes through the rogue's own bus, as an honest device would send it,
                // so its single drink for this rest is properly used up.
                rogue.Bus.SendSystemMessage_Drink(rogue[room.RogueCharacter], 0);
                // Frames carry the drink to the other devices. Without them only the sender could
                // know of it, and the assert below would fail for the rest.
                room.Frame(3);
                Assert.All(room.Devices, d => Assert.True(d[room.RogueCharacter].isDrinked));
                break;
            case Phase.Loaded:
                // Each member reports under its own id, which completes the count that the first
                // serve waits for.
                foreach (var d in room.Devices) d.Bus.SendSystemMessage_FinishedLoadResources(true, d.MyUserId);
                room.Frame(6);
                // Exactly one ready-serve message from the master shows that the first serve has
                // been called, so a further loading report has something to disturb if it were
                // counted.
                Assert.Equal(1, room.SentBy(MessageIDForMatch.ReadyServe, room.MasterDevice));
                break;
        }
    }

    /// <summary>
    /// Looks up the forgery, sets the scene, sends it and requires two things: unchanged devices
    /// and a log line that tells of the refusal. The second guards against a false pass, since the
    /// state would also stay the same if the envelope had never arrived.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgeryCases))]
    public void A_forged_envelope_changes_nothing_on_any_device(string forgery, bool doubles)
    {
        var (phase, send) = Forgeries[forgery];
        // The friend flag is fixed when the room is built, so it has to be derived from the phase
        // before Enter runs.
        var room = new RelayedRoom(doubles, friendMatch: phase == Phase.FriendInPlay);
        room.SeatMembers();
        Enter(room, phase);
        // Taken after Enter, so that the honest steps of the setup are part of the baseline and
        // only the forgery can make a difference.
        var before = room.States();

        // Capturing starts after the setup, so a refusal logged while the phase was being reached
        // cannot satisfy the last assert.
        using var log = Log.Capture();
        send(room);
        // Gives the envelope time to be delivered and handled before the states are compared.
        room.Frame(4);

        Assert.Equal(before, room.States());
        Assert.Contains(log.Lines, l => l.Message.Contains("refused") || l.Message.Contains("ignored") || l.Message.Contains("dropped"));
    }

    /// <summary>
    /// Lists one rally ending per row, with the score it must give when red's "1" serves at 0:0.
    /// Players "1" and "3" are on opposite sides, so swapping them swaps the side that gains.
    /// </summary>
    public static TheoryData<Enum_scoreType, string, string?, int, int, bool, bool> Points()
    {
        // type, hitter, earlier hitter, red points, blue points, next serve is a first serve, doubles
        var data = new TheoryData<Enum_scoreType, string, string?, int, int, bool, bool>();
        foreach (bool doubles in new[] { false, true })
        {
            // A winner gives the point to the hitter's side: "1" is red, so the score becomes 1:0.
            data.Add(Enum_scoreType.SwingScore, "1", "3", 1, 0, true, doubles);
            data.Add(Enum_scoreType.SwingScore, "3", "1", 0, 1, true, doubles);
            // An error gives the point to the other side: "3" is blue and hits out, so red leads
            // 1:0.
            data.Add(Enum_scoreType.SwingOut, "3", "1", 1, 0, true, doubles);
            data.Add(Enum_scoreType.SwingDontCrossNets, "1", "3", 0, 1, true, doubles);
            // Without an earlier hitter the error still counts against the hitter, so blue gets
            // the point.
            data.Add(Enum_scoreType.SwingOut, "1", null, 0, 1, true, doubles);
            data.Add(Enum_scoreType.ServiceScore, "1", null, 1, 0, true, doubles);
            // A fault on the first serve scores nothing, but the next serve is no longer a first
            // serve.
            data.Add(Enum_scoreType.ServiceFault, "1", null, 0, 0, false, doubles);
            // A let scores nothing either, yet the first serve is repeated, which is the only
            // difference from the fault row.
            data.Add(Enum_scoreType.ServiceLet, "1", null, 0, 0, true, doubles);
        }
        return data;
    }

    /// <summary>
    /// Plays one rally end to end and checks the number of reports, the score, the closed point and
    /// the next serve. Comparing devices with each other as well as with the expected values
    /// catches a room whose members drift apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_reported_by_the_devices_the_rule_names_counts_once_on_every_device(
        Enum_scoreType type, string hitter, string? last, int red, int blue, bool nextIsFirst, bool doubles)
    {
        var room = new RelayedRoom(doubles);
        room.StartServe();
        room.BallScores(type, hitter, last);

        // A winner is reported by every device of the side that lost it: both of them in doubles.
        int reporters = room.Devices.Sum(d => room.SentBy(MessageIDForMatch.Score, d));
        // Adds up the score messages sent by the whole room. Only a winner in doubles yields two,
        // and the score below must still rise by one, so the second report may not count again.
        Assert.Equal(type == Enum_scoreType.SwingScore && doubles ? 2 : 1, reporters);
        foreach (var d in room.Devices)
        {
            Assert.Equal((red, blue), (d.Score.i_redTurnScore, d.Score.i_blueTurnScore));
            Assert.False(d.Bus.isPointInPlay);
            // The ball's score hook has to be gone, or a ball that goes on bouncing could report
            // the same point twice.
            Assert.False(d.HasScoreHook);
            Assert.Equal(nextIsFirst, d.nextServiceInfo!.Value.isFirstTimeService);
        }
        // Compares the next serve as text across the devices; one distinct value means they agree
        // on the whole of what the text shows, beyond the first-serve flag checked above.
        Assert.Single(room.Devices.Select(d => d.nextServiceInfo!.ToString()).Distinct());

        // The next serve opens the next point.
        room.StartServe();
        // A second rally proves that the first one left no device stuck. After a fault red goes
        // from 0 to 1, after a winner by "1" from 1 to 2.
        room.BallScores(Enum_scoreType.SwingScore, "1", "3");
        Assert.All(room.Devices, d => Assert.Equal(red + 1, d.Score.i_redTurnScore));
    }

    /// <summary>
    /// Covers reports repeated before the room is complete and again after the first serve. Both
    /// must leave the count of loaded members equal to the number of seats.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_member_counts_once_for_the_first_serve_however_often_it_reports(bool doubles)
    {
        var room = new RelayedRoom(doubles);
        room.SeatMembers();
        // One member is held back, so the room is one report short however many the others send.
        var last = room.Devices[^1];
        foreach (var d in room.Devices.Where(d => d != last))
        {
            d.Bus.SendSystemMessage_FinishedLoadResources(true, d.MyUserId);
            // The repeat is the point of the loop: in singles the first member's two reports equal
            // the number of members, and a plain tally would start the match without the second.
            d.Bus.SendSystemMessage_FinishedLoadResources(true, d.MyUserId);
        }
        room.Frame(4);
        // No serve may be set on any device while a member is still missing.
        Assert.All(room.Devices, d => Assert.Null(d.currentServiceInfo));

        last.Bus.SendSystemMessage_FinishedLoadResources(true, last.MyUserId);
        room.Frame(4);
        // Late repeats, this time with the flag false, must not call a second first serve.
        foreach (var d in room.Devices) d.Bus.SendSystemMessage_FinishedLoadResources(false, d.MyUserId);
        room.Frame(4);

        Assert.Equal(1, room.SentBy(MessageIDForMatch.ReadyServe, room.MasterDevice));
        // The collection is counted per user, so repeats leave it at one entry per seat.
        Assert.All(room.Devices, d => Assert.Equal(room.Seats.Count, d.Bus.dicusersIDFinishedLoad.Count));
        Assert.All(room.Devices, d => Assert.Equal("1", d.Score.servicePlayer?.PlayerID));
    }

    /// <summary>
    /// The honest counterpart of the forged takeovers: here the claimed lag is matched by envelopes
    /// that really arrive late, and the takeover must happen once for the whole room.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_member_with_a_high_lag_hands_every_device_to_the_ai_once(bool doubles)
    {
        var room = new RelayedRoom(doubles);
        room.StartServe();
        var member = room.Device(Other);
        member.Bus.SendSystemMessage_RequestAIContorlForLag(Other, 900);
        member.Bus.SendSystemMessage_RequestAIContorlForLag(Other, 950); // asked again before the answer came
        // The member really lags: its envelopes reach the others a second after they were sent.
        room.Relay.Advance(1000);
        // Enough frames for the request to reach the master and for its answer to reach the
        // others.
        room.Frame(6);

        // Two requests went out, yet the master answers once.
        Assert.Equal(1, room.SentBy(MessageIDForMatch.RequestAicontrolForLag, room.MasterDevice));
        foreach (var d in room.Devices)
        {
            // After the takeover each device plays on by itself: it becomes its own main client,
            // with the AI standing in for remote players.
            Assert.True(d.IsOnlineControlByAI && d.IsMainClient, $"device {d.MyUserId}");
            // No character may still wait for the network, since it would stand idle once the
            // devices have parted.
            Assert.DoesNotContain(room.CharacterIds, id => d[id].controlType == enum_controlType.netWork);
            // A member keeps control of the characters in its own seat; only the remote ones
            // change hands.
            foreach (var id in room.Seats[d.MyUserId]) Assert.Equal(enum_controlType.localByPlayer, d[id].controlType);
        }

        // Once taken over, further requests change nothing.
        var after = room.States();
        room.Forge(MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(room.RogueId, 3000));
        room.Frame(4);
        Assert.Equal(after, room.States());
    }

    /// <summary>
    /// Follows a rest from start to end: two members drink, the stamina must agree everywhere, and
    /// the next serve has to shut the window for drinks.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drink_in_a_rest_applies_on_every_device_and_the_next_serve_ends_the_rest(bool doubles)
    {
        var room = new RelayedRoom(doubles);
        room.StartRest();
        Assert.All(room.Devices, d => Assert.True(d.Bus.isInRestBreak));
        var rogue = room.Device(room.RogueId);
        rogue.Bus.SendSystemMessage_Drink(rogue[room.RogueCharacter], 0);
        room.MasterDevice.Bus.SendSystemMessage_Drink(room.MasterDevice["1"], 1);
        room.Frame(4);
        foreach (var d in room.Devices)
        {
            Assert.Equal(950f, d[room.RogueCharacter].Stamina); // 700 + 150 rest + 100
            Assert.Equal(1000f, d["1"].Stamina);                // 850 + 200, capped
        }

        room.StartServe();
        // Starting the serve ends the rest; nobody sends a separate message for it here.
        Assert.All(room.Devices, d => Assert.False(d.Bus.isInRestBreak));
        var before = room.States();
        room.MasterDevice.Bus.SendSystemMessage_Drink(room.MasterDevice["1"], 0); // the window is closed: no drink
        room.Frame(3);
        Assert.Equal(before, room.States());
    }

    /// <summary>
    /// The receivers must work out the stamina from the drink's id and their own table. The rows
    /// vary the named target from far too high to negative while the result stays tied to the
    /// drink.
    /// </summary>
    [Theory]
    [InlineData(false, 1e9f, 0, 950f)]     // 850 after the rest + the table's 100
    [InlineData(true, 1e9f, 0, 950f)]
    [InlineData(false, -500f, 0, 950f)]
    [InlineData(true, 1234.5f, 1, 1000f)]  // 850 + 200, capped at the ceiling
    [InlineData(true, 720f, 0, 950f)]
    [InlineData(false, 950f, 0, 950f)]     // the honest claim
    public void A_drink_gives_the_drink_tables_stamina_on_every_device_whatever_target_it_names(bool doubles, float target, int drink, float stamina)
    {
        var room = new RelayedRoom(doubles);
        room.StartRest();
        // Forged with a ready-made target, because the sender's own bus would work out an honest
        // one.
        room.Forge(MessageIDForMatch.Drink, MatchPayloads.Drink(room.RogueCharacter, drink, target));
        room.Frame(3);
        foreach (var d in room.Devices.Where(d => d.MyUserId != room.RogueId))
        {
            Assert.True(d[room.RogueCharacter].isDrinked);
            Assert.Equal(stamina, d[room.RogueCharacter].Stamina);
            // Current and full stamina have to move together, or the character's ceiling would lag
            // behind what it has.
            Assert.Equal(stamina, d[room.RogueCharacter].f_CurrentStaminaFull);
        }
    }

    /// <summary>
    /// A bad entry in the master's rest message must cost only that entry: the rest still starts
    /// and the other player still recovers.
    /// </summary>
    [Theory]
    [InlineData(false, float.NaN)]
    [InlineData(true, float.PositiveInfinity)]
    public void A_rest_entry_that_is_not_a_number_is_skipped(bool doubles, float bad)
    {
        var room = new RelayedRoom(doubles);
        room.Forge(room.MasterDevice.Relay!, MessageIDForMatch.HaveRest, MatchPayloads.HaveRest(new[] { ("1", bad), ("3", 2000f) }));
        room.Frame(3);
        foreach (var d in room.Devices.Where(d => d != room.MasterDevice))
        {
            // Player "1" keeps its starting 700, as its entry was skipped.
            Assert.Equal(700f, d["1"].Stamina);
            // The 2000 sent for "3" is a usable number but ends at the character's ceiling of
            // 1000.
            Assert.Equal(1000f, d["3"].Stamina);
            Assert.True(d.Bus.isInRestBreak);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Replay_finished_in_the_senders_own_name_closes_the_replay_everywhere(bool doubles)
    {
        var room = new RelayedRoom(doubles);
        var rogue = room.Device(room.RogueId);
        rogue.Bus.SendSystemMessage_FinishedReplay(room.RogueId);
        room.Frame(3);
        // The journal holds the window's name followed by the message id, so this text means that
        // the replay window was told to close.
        Assert.All(room.Devices, d => Assert.Contains("UIReplay UIReplay_Close", d.Journal));
    }

    /// <summary>
    /// Sends the message kinds that the table spoils, in valid form and under the rogue's own
    /// character, and expects them to pass.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_character_action_of_the_senders_own_character_in_the_court_reaches_every_device(bool doubles)
    {
        var room = new RelayedRoom(doubles);
        room.StartServe();
        room.Forge(MessageIDForMatch.Move, Move(room.RogueCharacter, V(1f, 0f, 10f)));
        room.Forge(MessageIDForMatch.Swing, Swing(Strike(room.RogueCharacter)));
        room.Forge(MessageIDForMatch.ShotBallOut, Strike(room.RogueCharacter));
        room.Forge(MessageIDForMatch.Move, Move(room.RogueCharacter, V(-13.5f, 0f, 24.5f))); // just past the walls
        room.Frame(3);
        foreach (var d in room.Devices.Where(d => d.MyUserId != room.RogueId))
        {
            var applied = RelayedRoom.Actions(d).Applied;
            // Two moves, one swing and one strike make four; a smaller number would mean that a
            // valid action was refused.
            Assert.Equal(4, applied.Count);
            // Envelope and payload must both name the sender's character, the agreement that the
            // mismatched table entries break.
            Assert.All(applied, a => Assert.Equal((room.RogueCharacter, room.RogueCharacter), (a.EnvelopeActor, a.PayloadActor)));
        }
    }

    /// <summary>
    /// Once a side has won, neither an ace nor an error may touch the score, even if another serve
    /// is started.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_match_is_won_a_reported_point_changes_no_score(bool doubles)
    {
        var room = new RelayedRoom(doubles);
        room.StartServe();
        // Two big points for red finish the match, set directly on each device so that no rally
        // has to be played for it.
        foreach (var d in room.Devices) d.Score.SetBigScore(true, 2);
        using var log = Log.Capture();
        room.BallScores(Enum_scoreType.ServiceScore, "1", null);
        room.StartServe();
        room.BallScores(Enum_scoreType.SwingOut, "1", "3");
        foreach (var d in room.Devices)
        {
            Assert.Equal((0, 0, 2, 0), (d.Score.i_redTurnScore, d.Score.i_blueTurnScore, d.Score.i_redBigScore, d.Score.i_blueBigScore));
            // The ace tally is checked on its own, as it could rise even while the points stay at
            // zero.
            Assert.Equal(0, d.Score.i_redACEAmmount);
            Assert.True(d.Score.CheckIsMatchFinished());
        }
        Assert.True(log.Contains("after the end of the match", LogLevel.Warning));
    }
}
