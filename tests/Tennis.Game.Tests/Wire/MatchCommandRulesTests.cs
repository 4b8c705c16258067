/*
 * Pins down who may send which match command and what the payload builders put on the wire. Each
 * command case goes through the same path: the payload is packed into an envelope, decoded again,
 * and judged by MatchEnvelopeCheck against a context holding the relay's sender, the local user,
 * the master and the seat rule. The remaining tests call MatchPayloads directly, with small
 * numbers for stroke types, stamina, serve times, stances and path indexes. Nothing is shared
 * between tests beyond constants and pure helpers, so they can run in any order.
 */
using System.Numerics;
using Google.Protobuf;
using Protobuf;

namespace Tennis.Game.Tests.Wire;

public class MatchCommandRulesTests
{
    /// <summary>
    /// Three different users, so that a verdict can depend on being the local user, the master or a
    /// plain member without two roles falling together.
    /// </summary>
    private const ulong Me = 10, Master = 20, Other = 30;

    // Seats: the master drives "1", the other member "3"; Me drives "2" and "4" in this doubles room.
    private static bool Controls(ulong user, string player) => (user, player) switch
    {
        (Master, "1") or (Other, "3") or (Me, "2") or (Me, "4") => true,
        _ => false,
    };

    /// <summary>
    /// Only the sender varies: the local user stays Me, who is not the master, so a command from Me
    /// is an echo but carries no master rights.
    /// </summary>
    private static EnvelopeContext From(ulong sender) => new(sender, Me, Master, Controls);

    /// <summary>
    /// Columns are name, command, payload, sender and verdict. An echo is not judged the same for
    /// each command: Me's own move gives OwnEcho, while Me's own lag request is accepted and so
    /// applied on return. Character "7" has no seat in Controls, so nobody may swing for it, and a
    /// swing without ShotOut names no character at all. A score passes from a plain member, whereas
    /// serve start, rest and ball machine start do not.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new (string, MessageIDForMatch, IMessage, ulong, EnvelopeVerdict)[]
    {
        ("own move echo", MessageIDForMatch.Move, MatchPayloads.Move("2", Vector3.Zero, Vector3.UnitZ, 0), Me, EnvelopeVerdict.OwnEcho),
        ("move of the sender's character", MessageIDForMatch.Move, MatchPayloads.Move("3", Vector3.Zero, Vector3.UnitZ, 0), Other, EnvelopeVerdict.Accept),
        ("move of someone else's character", MessageIDForMatch.Move, MatchPayloads.Move("1", Vector3.Zero, Vector3.UnitZ, 0), Other, EnvelopeVerdict.Refuse),
        ("swing naming an unknown character", MessageIDForMatch.Swing, new NetMessage_Swing { ShotOut = new NetMessage_ShotOutTennis { PlayerID = "7" } }, Other, EnvelopeVerdict.Refuse),
        ("swing without a strike", MessageIDForMatch.Swing, new NetMessage_Swing(), Other, EnvelopeVerdict.Refuse),
        ("serve start from the master", MessageIDForMatch.ReadyServe, MatchPayloads.ServeStart("1", "3", false, true, false), Master, EnvelopeVerdict.Accept),
        ("serve start from a member", MessageIDForMatch.ReadyServe, MatchPayloads.ServeStart("3", "1", false, true, false), Other, EnvelopeVerdict.Refuse),
        ("own serve start echo applies", MessageIDForMatch.ReadyServe, MatchPayloads.ServeStart("1", "3", false, true, false), Me, EnvelopeVerdict.Refuse),
        ("rest from a member", MessageIDForMatch.HaveRest, MatchPayloads.HaveRest(new[] { ("1", 50f) }), Other, EnvelopeVerdict.Refuse),
        ("rest from the master", MessageIDForMatch.HaveRest, MatchPayloads.HaveRest(new[] { ("1", 50f) }), Master, EnvelopeVerdict.Accept),
        ("lag request for oneself", MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(Other, 900), Other, EnvelopeVerdict.Accept),
        ("lag request in the master's name", MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(Master, 900), Other, EnvelopeVerdict.Refuse),
        ("own lag request echo applies", MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(Me, 900), Me, EnvelopeVerdict.Accept),
        ("resources loaded for another user", MessageIDForMatch.FinishedLoad, MatchPayloads.FinishedLoad(Master, true), Other, EnvelopeVerdict.Refuse),
        ("drink for the sender's character", MessageIDForMatch.Drink, MatchPayloads.Drink("3", 1, 70f), Other, EnvelopeVerdict.Accept),
        ("ready after rest for another's character", MessageIDForMatch.ReadyForHaveRest, MatchPayloads.ReadyAfterRest("1"), Other, EnvelopeVerdict.Refuse),
        ("score from any member", MessageIDForMatch.Score, MatchPayloads.Score("3", "1", Enum_SwingType.Flat, Enum_SwingType.Lob, Enum_scoreType.SwingScore, 4), Other, EnvelopeVerdict.Accept),
        ("ball machine start from a member", MessageIDForMatch.StartPracticeMachine, MatchPayloads.PracticeMachineStart("1"), Other, EnvelopeVerdict.Refuse),
    }.Select(c => new object[] { c.Item1, c.Item2, c.Item3, c.Item4, c.Item5 });

    /// <summary>
    /// The case name is passed to the asserts as their message, because the payload alone would not
    /// tell which rule broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_are_checked_against_the_sender_the_relay_reports(string name, MessageIDForMatch id, IMessage payload, ulong sender, EnvelopeVerdict expected)
    {
        // The envelope claims to come from the master every time: the claim must not matter. Its actor is
        // the payload's, as a sender fills it.
        var env = new RoomMatchMessage
        {
            MessageID = id, UserID = Master, MsgBase64 = CommonTool.GetBase64FromProto(payload),
            PlayerID = MatchCommandTable.ActorOf(payload) ?? MatchCommandTable.MatchWidePlayerId,
        };
        // The check works on the decoded payload, so a case that failed to decode would say
        // nothing about the sender rules.
        Assert.True(MatchEnvelope.TryDecodePayload(env, out var decoded), name);
        // From(sender) is the only place the real sender enters. With env.UserID fixed to Master,
        // a check that believed the envelope would accept the member's rest and serve start.
        var (verdict, reason) = MatchEnvelopeCheck.Check(env, decoded, From(sender));
        if (name == "own serve start echo applies")
        {
            // The serve start is applied when its relayed copy arrives, but only the master may send it.
            Assert.Equal(EnvelopeVerdict.Refuse, verdict);
            // The same envelope, now with sender, local user and master all the same: the verdict
            // is Accept and not OwnEcho, so the master applies its own serve start when it comes
            // back.
            Assert.Equal(EnvelopeVerdict.Accept, MatchEnvelopeCheck.Check(env, decoded, new EnvelopeContext(Master, Master, Master, Controls)).Verdict);
            return;
        }
        Assert.True(expected == verdict, $"{name}: {verdict} ({reason})");
    }

    /// <summary>
    /// In these rows Spin, Slide and ServiceKick travel unchanged, while Lob, Smash and Volley
    /// travel as Flat. Slide keeps its type even for a blocked ball that hits the net.
    /// </summary>
    [Theory]
    [InlineData(Enum_SwingType.Spin, ContactBallType.Shoot, Enum_StrokeType.InNormal, Enum_SwingType.Spin)]
    [InlineData(Enum_SwingType.Spin, ContactBallType.Shoot, Enum_StrokeType.InLittleHight, Enum_SwingType.Spin)]
    [InlineData(Enum_SwingType.Lob, ContactBallType.Block, Enum_StrokeType.InNormal, Enum_SwingType.Flat)]
    [InlineData(Enum_SwingType.Smash, ContactBallType.Shoot, Enum_StrokeType.OutNormal, Enum_SwingType.Flat)]
    [InlineData(Enum_SwingType.Volley, ContactBallType.Shoot, Enum_StrokeType.InHigh, Enum_SwingType.Flat)]
    [InlineData(Enum_SwingType.Slide, ContactBallType.Block, Enum_StrokeType.HitNet, Enum_SwingType.Slide)]
    [InlineData(Enum_SwingType.ServiceKick, ContactBallType.Block, Enum_StrokeType.OutNormal, Enum_SwingType.ServiceKick)]
    public void The_stroke_a_strike_travels_as(Enum_SwingType chosen, ContactBallType contact, Enum_StrokeType landing, Enum_SwingType sent) =>
        Assert.Equal(sent, MatchPayloads.SentSwingType(chosen, contact, landing));

    [Fact]
    public void Stamina_targets_are_capped_and_a_drink_outside_the_list_is_refused()
    {
        // 70 + 20 stays under the maximum of 100 and gives 90; below, 95 + 20 would be 115 and is
        // cut to 100.
        Assert.Equal(90f, MatchPayloads.RestTargetStamina(70f, 20f, 100f));
        Assert.Equal(100f, MatchPayloads.RestTargetStamina(95f, 20f, 100f));
        float[] drinks = { 10f, 25f, 40f };
        // The third argument is an index into the list: 1 picks 25, so 70 + 25 = 95. Index 2 picks
        // 40, and 110 is cut to 100.
        Assert.Equal(95f, MatchPayloads.DrinkTargetStamina(70f, drinks, 1, 100f));
        Assert.Equal(100f, MatchPayloads.DrinkTargetStamina(70f, drinks, 2, 100f));
        // Index 3 is one past the end of three drinks. The answer is null and not an exception, so
        // callers must handle null before using the stamina.
        Assert.Null(MatchPayloads.DrinkTargetStamina(70f, drinks, 3, 100f));
        Assert.Null(MatchPayloads.DrinkTargetStamina(70f, drinks, -1, 100f));
        // 3 - 5 would be -2; stamina stops at zero.
        Assert.Equal(0f, MatchPayloads.StaminaAfterRallyShot(3f, 5f));
    }

    [Fact]
    public void Payload_builders_follow_the_wire_rules()
    {
        // The ground spot of a swing never carries y; a zero vector is still present.
        var swing = MatchPayloads.Swing(new PlannedContact("1", Vector3.Zero, Vector3.Zero, Enum_SwingType.Flat, 1f, 0, 0, Enum_SkillType.SkillNormal, 0),
            Enum_readyGetTennis.Miss, 9, 1f, false, new Vector3(1f, 3f, 2f), 0);
        // The spot was passed in with y = 3, so a zero here means the builder dropped it.
        Assert.Equal(0f, swing.Vec3PosForPlayerSwing.Y);
        Assert.NotNull(swing.ShotOut.Vec3HitPos);
        // 0A 01 31 is field 1 with the one-byte text "1"; 12 00 is field 2 with length zero. A
        // null vector would leave out the last two bytes.
        Assert.Equal("0A01311200", Convert.ToHexString(swing.ShotOut.ToByteArray(), 0, 5)); // playerID, then an empty vector
        // 0x15 is the tag of field 2 as a 32-bit float, which is y. The scan covers value bytes
        // too; it works because the floats 1 and 2 contain no such byte.
        Assert.DoesNotContain(swing.Vec3PosForPlayerSwing.ToByteArray(), b => b == 0x15);

        // A skill serve travels as a flat serve; toss and contact come from the row's frames at 60 fps.
        var toss = MatchPayloads.ServeToss("3", Enum_SwingType.ServiceSlice, Enum_SkillType.SkillServeCurve1, 10f, 24, 84);
        // ServiceSlice was passed in, but the curve skill makes it travel as ServiceFlat.
        Assert.Equal(Enum_SwingType.ServiceFlat, toss.SwingType);
        // 10 + 24/60 = 10.4 for the toss and 10 + 84/60 = 11.4 for the contact, compared to four
        // decimals.
        Assert.Equal(10.4f, toss.TossTime, 4);
        Assert.Equal(11.4f, toss.HitTime, 4);

        // An ace: no earlier hitter, no earlier stroke, one hit.
        var ace = MatchPayloads.Score("1", "", Enum_SwingType.ServiceFlat, Enum_SwingType.Flat, Enum_scoreType.ServiceScore, 1);
        // The call passes Flat as the earlier stroke, yet with an empty earlier hitter it is sent
        // as NoneSwing.
        Assert.Equal(("", Enum_SwingType.NoneSwing, 1), (ace.LastHitPlayerID, ace.LastSwingType, ace.IHitCount));

        // Every rest entry has drink 0.
        Assert.All(MatchPayloads.HaveRest(new[] { ("1", 1f), ("3", 2f) }).ListPlayers, d => Assert.Equal(0, d.DrinkID));
    }

    /// <summary>
    /// Id 7 gives the same stance as id 0, so a stance name does not lead back to a single id.
    /// </summary>
    [Theory]
    [InlineData(0, "ForeReady")]
    [InlineData(1, "RevertReady")]
    [InlineData(21, "RunLeftReadyForSwingLong")]
    [InlineData(50, "RunFrontChase")]
    [InlineData(7, "ForeReady")]
    public void Ready_actions_name_their_stance(int id, string stance) => Assert.Equal(stance, MatchPayloads.ReadyActionStance(id));

    /// <summary>
    /// Valid indexes run from 0 to count - 1: with 10 points 9 passes, while 10 and -1 do not.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true)]
    [InlineData(9, 10, true)]
    [InlineData(10, 10, false)]
    [InlineData(-1, 10, false)]
    public void Path_indexes_from_the_network_are_range_checked(int index, int count, bool ok) =>
        Assert.Equal(ok, MatchPayloads.IsValidPathIndex(index, count));
}
