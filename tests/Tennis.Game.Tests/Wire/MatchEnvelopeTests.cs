/*
 * Checks the envelope that carries a match command, from payload to text and back.
 * MatchEnvelope.Build wraps a payload as Base64 inside a RoomMatchMessage, ToText turns the whole
 * envelope into Base64 again, and TryFromText and TryDecodePayload undo the two layers in reverse
 * order. Some tests round-trip commands, some compare exact bytes built with a fixed random
 * source, and others feed in text that must be refused at one layer or the other. The last one
 * covers the wrapping difference of relay time stamps.
 */
using System.Numerics;
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Wire;

public class MatchEnvelopeTests
{
    /// <summary>
    /// Shared by the rows of the round-trip test, so the number a row draws depends on the rows run
    /// before it; that test checks only its range.
    /// </summary>
    private static readonly IRandomSource Rng = new SeededRandom(3);

    private static PlannedContact Contact => new("3", new Vector3(1.5f, 0.9f, 10f), new Vector3(0.2f, -3f, 18f),
        Enum_SwingType.Spin, 12.25f, 1, 4, Enum_SkillType.SkillNormal, 37);

    /// <summary>
    /// The third column is the acting character passed to Build. It is null where the command is
    /// match-wide, and for the lag request, which names a user instead.
    /// </summary>
    public static IEnumerable<object[]> EveryHandledCommand() => new (MessageIDForMatch, IMessage, string?)[]
    {
        (MessageIDForMatch.FinishedLoad, MatchPayloads.FinishedLoad(77, true), null),
        (MessageIDForMatch.FinishedReplay, MatchPayloads.FinishedReplay(77), null),
        (MessageIDForMatch.Move, MatchPayloads.Move("1", new Vector3(1, 0, -11), new Vector3(0.6f, 0.3f, 0.8f), 12), "1"),
        (MessageIDForMatch.ShotBallOut, new NetMessage_ShotOutTennis { PlayerID = "2", Vec3HitPos = CommonTool.ToVector3EX(1, 1, 1), FHitTime = 3.5f, SwingType = Enum_SwingType.Lob }, "2"),
        (MessageIDForMatch.Swing, MatchPayloads.Swing(Contact, Enum_readyGetTennis.RunHit, 1101, 11.9f, false, new Vector3(1, 2, 9), 10), "3"),
        (MessageIDForMatch.ReadyServe, MatchPayloads.ServeStart("1", "3", false, true, false), null),
        (MessageIDForMatch.ServeToss, MatchPayloads.ServeToss("1", Enum_SwingType.ServiceKick, Enum_SkillType.SkillNormal, 2f, 24, 84), "1"),
        (MessageIDForMatch.Score, MatchPayloads.Score("1", null, Enum_SwingType.ServiceFlat, Enum_SwingType.Flat, Enum_scoreType.ServiceScore, 1), null),
        (MessageIDForMatch.ToReadySwingMove, MatchPayloads.ToReadySwingMove("4", 30, 40, new Vector3(2, 5, 8), true), "4"),
        (MessageIDForMatch.MagicBulletMove, MatchPayloads.MagicBulletMove("2", 9f), "2"),
        (MessageIDForMatch.CancelSwing, MatchPayloads.CancelSwing("3"), "3"),
        (MessageIDForMatch.HaveRest, MatchPayloads.HaveRest(new[] { ("1", 80f), ("3", 95.5f) }), null),
        (MessageIDForMatch.Drink, MatchPayloads.Drink("1", 2, 88f), "1"),
        (MessageIDForMatch.ReadyForHaveRest, MatchPayloads.ReadyAfterRest("3"), "3"),
        (MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(77, 950), null),
        (MessageIDForMatch.StartPracticeMachine, MatchPayloads.PracticeMachineStart("1"), null),
    }.Select(c => new object[] { c.Item1, c.Item2, c.Item3! });

    [Theory]
    [MemberData(nameof(EveryHandledCommand))]
    public void Every_command_round_trips_through_its_envelope_text(MessageIDForMatch id, IMessage payload, string? actor)
    {
        var env = MatchEnvelope.Build(id, payload, 77, actor, 123456, 4.5f, Rng);
        var text = MatchEnvelope.ToText(env);

        Assert.True(MatchEnvelope.TryFromText(text, out var back));
        // Generated protobuf messages compare by field values, so this covers the whole envelope;
        // the asserts further down check that Build filled it as the command table says.
        Assert.Equal(env, back);
        Assert.True(MatchEnvelope.TryDecodePayload(back, out var decoded));
        Assert.Equal(payload, decoded);
        Assert.Equal(payload.GetType(), decoded.GetType());

        var info = MatchCommandTable.Get(id)!;
        // Build is given user 77 for every command, but the table decides whether it is written; a
        // dropped id reads back as 0.
        Assert.Equal(info.SendsUserId ? 77UL : 0UL, back.UserID);
        // Three outcomes: the lag request sends no player, a match-wide command sends "-1", and
        // any other sends its actor. The lag request is tested first so that it expects empty text
        // whatever its MatchWide flag says.
        string expectedPlayer = id == MessageIDForMatch.RequestAicontrolForLag ? "" : info.MatchWide ? "-1" : actor!;
        Assert.Equal(expectedPlayer, back.PlayerID);
        Assert.Equal(123456, back.LocalServeMillTime);
        Assert.Equal(4.5f, back.RealTime);
        // InRange includes both ends, so MaxRandNum itself is allowed.
        Assert.InRange(back.RandNum, 0, MatchEnvelope.MaxRandNum);
    }

    [Theory]
    [InlineData(MessageIDForMatch.ReadyGetTennis)]
    [InlineData(MessageIDForMatch.ModifyUserProfile)]
    [InlineData(MessageIDForMatch.RequestSeatsInfo)]
    [InlineData((MessageIDForMatch)77)]
    public void Ids_without_a_handler_decode_to_nothing(MessageIDForMatch id)
    {
        // The payload is a well-formed cancel swing, so the refusal can come only from the id.
        var env = new RoomMatchMessage { MessageID = id, MsgBase64 = CommonTool.GetBase64FromProto(MatchPayloads.CancelSwing("1")) };
        Assert.False(MatchEnvelope.TryDecodePayload(env, out _));
    }

    /// <summary>A fixed random source so envelope bytes are known.</summary>
    private sealed class FixedRandom(int value) : IRandomSource
    {
        public float NextFloat() => 0f;
        /// <summary>
        /// Ignores the bounds, so the envelope's random number is the one the test chose.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => value;
        public float Range(float min, float max) => min;
        public ulong NextULong() => 0;
    }

    [Fact]
    public void Known_bytes_of_a_cancel_swing_envelope()
    {
        var env = MatchEnvelope.Build(MessageIDForMatch.CancelSwing, MatchPayloads.CancelSwing("1"), 5, "1", 1000, 1.5f, new FixedRandom(7));
        // "CgEx" is Base64 of 0A 01 31: field 1 holding the one-character text "1".
        Assert.Equal("CgEx", env.MsgBase64);
        // One piece per field: user 5, player "1", command id 11, clock 1000 (E8 07 = 104 + 7 ×
        // 128), the four characters "CgEx" as text, 1.5 as a little-endian float, and random
        // number 7. The last tag takes two bytes because its field number is 56.
        Assert.Equal(
            "0805" + "120131" + "180B" + "20E807" + "2A0443674578" + "350000C03F" + "C00307",
            Convert.ToHexString(env.ToByteArray()));
        // The 24 bytes above become 32 characters without padding. The payload is thus Base64
        // inside Base64.
        Assert.Equal("CAUSATEYCyDoByoEQ2dFeDUAAMA/wAMH", MatchEnvelope.ToText(env));
    }

    [Fact]
    public void Known_bytes_of_a_serve_start_envelope_without_user_id()
    {
        var env = MatchEnvelope.Build(MessageIDForMatch.ReadyServe, MatchPayloads.ServeStart("1", "3", false, true, false),
            99, null, -5, 0f, new FixedRandom(0));
        // The bytes are 0A 01 31, 12 01 33 and 20 01: the two players and the one flag that is
        // true. The false flags take no bytes, since proto3 leaves out default values.
        Assert.Equal("CgExEgEzIAE=", env.MsgBase64);
        // No UserID (0), playerID "-1", id 6, the clock as a negative varint, no realTime or randNum.
        Assert.Equal("12022D31" + "1806" + "20FBFFFFFFFFFFFFFFFF01" + "2A0C" + Convert.ToHexString("CgExEgEzIAE="u8.ToArray()),
            Convert.ToHexString(env.ToByteArray()));
    }

    [Fact]
    public void Command_zero_has_no_id_on_the_wire_and_the_lag_request_neither_user_nor_player()
    {
        var load = MatchEnvelope.Build(MessageIDForMatch.FinishedLoad, MatchPayloads.FinishedLoad(1, false), 1, null, 0, 0, new FixedRandom(0));
        // 0x18 is the tag of field 3, messageID. An enum value of zero is the default and is not
        // written, so a reader must take a missing id as command zero.
        Assert.DoesNotContain((byte)0x18, load.ToByteArray().Take(6));
        var lag = MatchEnvelope.Build(MessageIDForMatch.RequestAicontrolForLag, MatchPayloads.LagTakeover(9, 900), 9, "1", 0, 0, new FixedRandom(0));
        var bytes = lag.ToByteArray();
        // Fields are written in number order, with user as 1 and player as 2. Starting with field
        // 3 shows that both were left out, although 9 and "1" were passed in.
        Assert.Equal(0x18, bytes[0]); // first field written is messageID
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("////")] // Base64 of bytes that are not an envelope
    public void Malformed_envelope_text_is_refused_without_throwing(string? text)
    {
        using var log = Log.Capture();
        // Empty text is the one row that parses, so it is handled apart from the refused ones.
        if (text == "")
        {
            // Empty text is zero bytes: a default envelope, which carries nothing to apply.
            Assert.True(MatchEnvelope.TryFromText(text, out var empty));
            // Passes if the payload does not decode, or if it decodes but names no acting
            // character.
            Assert.False(MatchEnvelope.TryDecodePayload(empty, out var p) && MatchCommandTable.ActorOf(p) != null);
            return;
        }
        // Null and invalid characters fail before any parsing; "////" is valid Base64 for three FF
        // bytes, which end in the middle of a field tag.
        Assert.False(MatchEnvelope.TryFromText(text, out _));
    }

    [Theory]
    [InlineData("@@@")]
    [InlineData("//8=")]
    public void A_payload_that_does_not_parse_is_refused(string payloadText)
    {
        // "@@@" is not Base64, while "//8=" decodes to FF FF, a tag cut short. The two rows
        // therefore fail at different steps, and both must give false without throwing.
        var env = new RoomMatchMessage { MessageID = MessageIDForMatch.Swing, MsgBase64 = payloadText };
        Assert.False(MatchEnvelope.TryDecodePayload(env, out _));
    }

    /// <summary>
    /// In the second row the plain difference is 21 - 2^32; kept to 32 bits it is 21, the real
    /// distance across the wrap. The third row swaps the readings and gives -21, so the sign still
    /// tells which came first.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 50)]
    [InlineData(int.MinValue + 10L, int.MaxValue - 10L, 21)] // the counter wrapped between the readings
    [InlineData(int.MaxValue - 10L, int.MinValue + 10L, -21)]
    [InlineData(-5, 5, -10)]
    public void Relay_stamp_differences_wrap_at_32_bits(long later, long earlier, int expected)
    {
        Assert.Equal(expected, RelayClock.Difference(later, earlier));
    }
}
