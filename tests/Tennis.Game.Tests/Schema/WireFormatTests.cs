/*
 * Pins the protobuf encoding of the game messages down to single bytes. Two tables drive most of
 * it: Canonical pairs a message with its exact bytes and is checked in both directions, while
 * Accepted pairs foreign input with the bytes written after decoding it. The theories receive only
 * a row's name and look the row up, so a new case needs just a new table entry. The remaining
 * tests cover behaviour that a byte table does not show, such as presence of sub-messages, deep
 * copies, null text and malformed input.
 */
using Google.Protobuf;
using Protobuf;

namespace Tennis.Game.Tests.Schema;

/// <summary>
/// Round trips of real protocol bytes: what the game writes, byte for byte, and what it
/// accepts from peers that write the same values differently.
/// </summary>
public class WireFormatTests
{
    /// <summary>
    /// The spaces in the tables only set tags and values apart for the reader; they must go because
    /// FromHexString rejects them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Writes upper-case digits without spaces. Hex(Hex(text)) therefore brings a table entry into
    /// the same form as encoded output.
    /// </summary>
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Takes only the message type from its first argument, through the descriptor's parser; the
    /// values in that message play no part in the result.
    /// </summary>
    private static IMessage Parse(IMessage like, byte[] bytes) => like.Descriptor.Parser.ParseFrom(bytes);

    /// <summary>Messages and their exact encoding; decoding the bytes gives the message back.</summary>
    private static readonly Dictionary<string, (IMessage Message, string Hex)> Canonical = new()
    {
        ["empty user record"] = (new UserInformation(), ""),
        ["all-zero user record"] = (new UserInformation { UserID = 0, NickName = "", LoginSDK = LoginSKD.Normal, IsOpenRecordReplay = false }, ""),
        ["cup players without players"] = (new CupPlayersInfo(), ""),
        ["rookie counters at zero"] = (new EventCountRookie { DirectionCount = 0, LowPowerCount = 0, HitTimeCount = 0 }, ""),
        ["cup score 0:0"] = (new CupMatchScore { ScoreUp = 0, ScoreDown = 0 }, ""),
        ["message without fields"] = (new DailyGetReward(), ""),
        ["present empty ability values"] = (new CurrentPlayerInfoOnServe { CurrentAbilityValues = new AllAbilityValues() }, "9201 00"),
        ["cup with emptied player list"] = (new CupMatchInfo { CupPlayersInfo = new CupPlayersInfo() }, "0A 00"),
        ["zero vector still present"] = (new NetMessage_Move { Vec3Pos = new VECTOR3EX() }, "12 00"),
        ["profile with empty game player"] = (new UserProfileForVS { Gameplayer = new GamePlayer() }, "2A 00"),
        ["court number the enumeration does not name"] = (new CupMatchInfo { CourtType = (CourtType)7 }, "10 07"),
        ["negative enumeration number"] = (new RoomMatchMessage { MessageID = (MessageIDForMatch)(-1) }, "18 FFFFFFFFFFFFFFFFFF01"),
        ["largest user id"] = (new UserInformation { UserID = ulong.MaxValue }, "08 FFFFFFFFFFFFFFFFFF01"),
        ["most negative int64"] = (new UserInformation { GoldAmount = long.MinValue }, "10 80808080808080808001"),
        ["negative int32 takes ten bytes"] = (new UserInformation { Level = -1 }, "A001 FFFFFFFFFFFFFFFFFF01"),
        ["largest int32"] = (new UserInformation { Exp = int.MaxValue }, "A801 FFFFFFFF07"),
        ["bit 63 skill mark"] = (new CurrentPlayerInfoOnServe { UnlockSkillMark = 1UL << 63 }, "20 80808080808080808001"),
        ["spin result packed"] = (new SpinRewardInfo { ListRewardIndex = { 3, 0, 7, 7, 1 } }, "0A05 0300070701"),
        ["per-game points packed under a two-byte tag"] = (new MatchSettleResult { RedScoreLittle = { 4, 2, 5 } }, "F20303 040205"),
        ["negative reward amounts packed"] = (new RankTrophesInfo { ListRewards = { -1, 300 } }, "2A0C FFFFFFFFFFFFFFFFFF01 AC02"),
        ["envelope random number under tag C0 03"] = (new RoomMatchMessage { RandNum = 1 }, "C003 01"),
        ["serve start without user id"] = (new RoomMatchMessage { UserID = 0, PlayerID = "-1", MessageID = MessageIDForMatch.ReadyServe }, "12022D31 1806"),
        ["resources loaded carries no command id"] = (new RoomMatchMessage { UserID = 5, MessageID = MessageIDForMatch.FinishedLoad }, "0805"),
        ["flight area and points under two-byte tags"] = (new BallPhysiscSimInfoToJson { TennisAreaType = Enum_TennisAreaType.UnKnow, ListSimPoint = { new SimplePhysicSimPointToJson() } }, "800105 8A0100"),
        ["empty actor data not written"] = (new ActorBehaviourCommond { Data = ByteString.Empty, MessageID = ulong.MaxValue }, "48 FFFFFFFFFFFFFFFFFF01"),
        ["ground-plane vector has no y"] = (new NetMessage_Swing { Vec3PosForPlayerSwing = new VECTOR3EX { X = 1, Y = 0, Z = -2 } }, "320A 0D0000803F 1D000000C0"),
        ["fields written in ascending order"] = (new ChatNetUserInfo { State = 1, PlayerIndex = 2, NickName = "a", UserID = 3 }, "0803 120161 1802 2001"),
        ["Chinese nick name as UTF-8"] = (new ChatNetUserInfo { NickName = "网球手" }, "1209 E7BD91E79083E6898B"),
    };

    /// <summary>
    /// Names stand in for the rows because a theory over strings can list and run each case
    /// separately under a readable title.
    /// </summary>
    public static TheoryData<string> CanonicalCases => new(Canonical.Keys);

    [Theory]
    [MemberData(nameof(CanonicalCases))]
    public void Encodes_exactly_and_decodes_back(string name)
    {
        var (message, hex) = Canonical[name];
        byte[] bytes = message.ToByteArray();
        // To check an entry by hand, a tag is field number * 8 + wire type, written as a varint.
        // Field 18 holding a sub-message gives 18 * 8 + 2 = 146, which is 92 01, and a length of
        // 00 marks it present but empty.
        Assert.Equal(Hex(Hex(hex)), Hex(bytes));
        var decoded = Parse(message, bytes);
        Assert.Equal(message, decoded);
        // Encoding the decoded message again catches a value that compares equal yet would be
        // written differently.
        Assert.Equal(Hex(bytes), Hex(decoded.ToByteArray()));
    }

    /// <summary>Input a peer may send, and the encoding the game writes after decoding it.</summary>
    private static readonly Dictionary<string, (IMessage Type, string Input, string Output)> Accepted = new()
    {
        ["unpacked spin result reads like packed"] = (new SpinRewardInfo(), "0803 0800 0807 0807 0801", "0A05 0300070701"),
        ["unpacked per-game points read like packed"] = (new MatchSettleResult(), "F00304 F00302 F00305", "F20303 040205"),
        ["packed and unpacked parts of one list join"] = (new ScoreLittle(), "0A02 0102 0803", "0A03 010203"),
        ["fields in any order"] = (new ChatNetUserInfo(), "2001 1802 120161 0803", "0803 120161 1802 2001"),
        ["a later singular value replaces an earlier one"] = (new VECTOR3EX(), "0D0000803F 0D00000040", "0D00000040"),
        ["unknown field kept and written after the known ones"] = (new VECTOR3EX(), "980605 0D0000803F", "0D0000803F 980605"),
        ["unknown length-delimited field kept"] = (new CupMatchScore(), "AA0603 616263 0802", "0802 AA0603616263"),
        ["unknown fields inside a sub-message kept"] = (new NetMessage_Move(), "1205 0D0000803F 1802", "1205 0D0000803F 1802"),
        ["zero written explicitly reads as absent"] = (new UserInformation(), "0800 1000 2A00", ""),
    };

    /// <summary>
    /// Each name leads to a row whose message is an empty instance that only selects the parser.
    /// </summary>
    public static TheoryData<string> AcceptedCases => new(Accepted.Keys);

    [Theory]
    [MemberData(nameof(AcceptedCases))]
    public void Accepts_other_writings_of_the_same_values(string name)
    {
        var (type, input, output) = Accepted[name];
        var decoded = Parse(type, Hex(input));
        // Compares the output and not the input, since the writer uses one form: five separate 08
        // entries become a single packed 0A 05 list. Unknown fields follow the known ones, so
        // field 99 (tag 98 06) moves behind x.
        Assert.Equal(Hex(Hex(output)), Hex(decoded.ToByteArray()));
    }

    [Fact]
    public void Unset_message_field_stays_absent_and_set_empty_one_stays_present()
    {
        // Setting another field makes sure that the message has bytes to read while the
        // sub-message is still missing from them.
        var unset = CurrentPlayerInfoOnServe.Parser.ParseFrom(new CurrentPlayerInfoOnServe { CharacterIndex = 2 }.ToByteArray());
        Assert.Null(unset.CurrentAbilityValues);
        var set = CurrentPlayerInfoOnServe.Parser.ParseFrom(new CurrentPlayerInfoOnServe { CurrentAbilityValues = new() }.ToByteArray());
        // An empty sub-message is written as a tag with length zero, so it comes back as an object
        // and not as null, unlike a scalar at zero.
        Assert.NotNull(set.CurrentAbilityValues);
        Assert.Equal(new AllAbilityValues(), set.CurrentAbilityValues);
    }

    [Fact]
    public void Deep_copy_shares_no_list_or_sub_message()
    {
        var original = new UserInformation
        {
            NickName = "甲",
            ListPlayersInfoOnServe = { new CurrentPlayerInfoOnServe { CharacterIndex = 1, CurrentAbilityValues = new() { Speed = 60 } } },
            ListFriendslist = { new ChatNetUserInfo { UserID = 9 } },
        };
        // The bytes are taken before the copy is touched, giving a snapshot that later changes
        // cannot reach.
        var before = original.ToByteArray();
        var copy = original.Clone();
        // The changes reach two levels down, into a list and into plain text, because a shallow
        // copy would share the lists and their elements and alter the original's bytes.
        copy.ListPlayersInfoOnServe[0].CurrentAbilityValues.Speed = 200;
        copy.ListPlayersInfoOnServe.Add(new CurrentPlayerInfoOnServe());
        copy.ListFriendslist.Clear();
        copy.NickName = "乙";
        Assert.Equal(before, original.ToByteArray());

        // Repeats the check for a list of numbers, which has no elements to clone but must still
        // get storage of its own.
        var descriptor = new MatchSettleResult { RedScoreLittle = { 4 } };
        var settled = descriptor.Clone();
        settled.RedScoreLittle.Add(2);
        Assert.Equal([4], descriptor.RedScoreLittle);
    }

    [Fact]
    public void Unnamed_enumeration_number_survives_decode_and_encode()
    {
        // Field 2 holds 7 and field 3 holds 9. Proto3 enumerations are open, so unnamed numbers
        // stay in the typed property instead of being dropped or reset to zero.
        var decoded = CupMatchInfo.Parser.ParseFrom(Hex("10 07 18 09"));
        Assert.Equal(7, (int)decoded.CourtType);
        Assert.Equal(9, (int)decoded.CurrentCupStep);
        Assert.Equal("10071809", Hex(decoded.ToByteArray()));
    }

    [Fact]
    public void Text_fields_start_empty_and_refuse_a_missing_text()
    {
        var shot = new NetMessage_ShotOutTennis();
        Assert.Equal("", shot.StrSkillParam);
        // Proto3 text cannot be null; the generated setter throws at the assignment, so the
        // mistake surfaces there and not later during encoding. Clearing a text means assigning
        // "".
        var e = Assert.Throws<ArgumentNullException>(() => shot.StrSkillParam = null!);
        Assert.Equal("value", e.ParamName);
        Assert.Throws<ArgumentNullException>(() => new MatchSettleResult().ParamBase64ForMatch = null!);
    }

    [Fact]
    public void Chinese_and_emoji_text_survives_bytes_and_base64_unchanged()
    {
        var message = new ChatNetMessage
        {
            UInfo = new ChatNetUserInfo { UserID = 1024, NickName = "网球手テニス" },
            MessageType = ChatMessageType.NormalMessage,
            Message = "你好 🎾 world",
        };
        var bytes = message.ToByteArray();
        // Base64 carries the encoded bytes as text, so the UTF-8 of the message must come through
        // the detour bit for bit.
        var viaBase64 = ChatNetMessage.Parser.ParseFrom(Convert.FromBase64String(Convert.ToBase64String(bytes)));
        Assert.Equal(message, viaBase64);
        Assert.Equal(bytes, viaBase64.ToByteArray());
    }

    [Theory]
    [InlineData("0A05 0102")]        // length runs past the end
    [InlineData("0F")]               // wire type 7 does not exist
    [InlineData("08 FFFFFFFFFFFFFFFFFFFF01")] // varint longer than ten bytes
    [InlineData("00")]               // field number 0
    public void Malformed_bytes_fail_with_the_parse_error(string hex)
    {
        // In the first row, tag 0A is field 1 with a length, whereas this message keeps a varint
        // in field 1. The parser treats it as an unknown field and still has to read five bytes
        // where two remain.
        Assert.Throws<InvalidProtocolBufferException>(() => UserInformation.Parser.ParseFrom(Hex(hex)));
    }
}
