/*
 * Checks chat messages in both directions: ChatPayloads packs a sender and a text into Base64
 * protobuf, and ChatReceiveFilter.Classify turns such a text, with the sender id reported beside
 * it, into an action. Two table tests look up a message by row name, Outgoing through Build and
 * Incoming through Scenario, so a row and its switch arm have to change together. The remaining
 * tests feed Classify malformed senders, kinds and texts, which must end in Ignore, and read a
 * user search reply.
 */
using Google.Protobuf;
using Protobuf;

namespace Tennis.Game.Tests.Messages;

public class ChatTests
{
    /// <summary>
    /// Does not end in round thousands, so a payload that dropped the last three digits would fail
    /// the UtcTime comparison.
    /// </summary>
    private const long Now = 1_700_000_000_123;
    /// <summary>
    /// Id 1024 is also the receiving user in the Incoming rows except "request to another", so
    /// there Ann is the local user and Bo the other party. The third argument comes back as
    /// PlayerIndex.
    /// </summary>
    private static readonly ChatSender Ann = new(1024, "Ann", 2);
    private static readonly ChatSender Bo = new(77, "Bo", 5);

    /// <summary>
    /// Columns: row name, kind, expected UInfo.UserID, message text, PrivateTo. UserID is the
    /// sender's own id only for the public text; the other rows carry the recipient, 77. The
    /// invitation text is the room, sender_recipient, here 1024_77.
    /// </summary>
    public static TheoryData<string, ChatMessageType, ulong, string, string?> Outgoing => new()
    {
        { "public", ChatMessageType.NormalMessage, 1024, "hi all", null },
        { "private", ChatMessageType.NormalMessage, 77, "hi Bo", "77" },
        { "request", ChatMessageType.AddFriendRequest, 77, "77", "77" },
        { "accepted", ChatMessageType.AgreeFriendRequest, 77, "77", "77" },
        { "removed", ChatMessageType.NoticeFriendDeleteByMe, 77, "77", "77" },
        { "invite", ChatMessageType.InviteOnlineMatchRequest, 77, "1024_77", "77" },
    };

    /// <summary>
    /// The last arm serves "invite", so a new row needs an arm of its own above it or it is built
    /// as an invitation.
    /// </summary>
    private static ChatOutgoing Build(string what) => what switch
    {
        "public" => ChatPayloads.PublicText(Ann, "hi all", Now),
        "private" => ChatPayloads.PrivateText(Ann, 77, "hi Bo", Now),
        "request" => ChatPayloads.FriendRequest(Ann, 77, Now),
        "accepted" => ChatPayloads.FriendAccepted(Ann, 77, Now),
        "removed" => ChatPayloads.FriendRemoved(Ann, 77, Now),
        _ => ChatPayloads.Invitation(Ann, 77, Now),
    };

    [Theory]
    [MemberData(nameof(Outgoing))]
    public void Payloads_carry_all_four_fields_and_go_where_they_concern(string what, ChatMessageType kind, ulong infoId, string message, string? privateTo)
    {
        var sent = Build(what);
        // Decoding the outgoing text, instead of reading sent.Payload, covers the Base64 and
        // protobuf steps as well.
        var decoded = ChatNetMessage.Parser.ParseFrom(Convert.FromBase64String(sent.Text));
        Assert.Equal(sent.Payload, decoded);
        // NickName and PlayerIndex stay Ann's even where UserID holds the recipient.
        Assert.Equal((kind, infoId, "Ann", 2, message, Now), (decoded.MessageType, decoded.UInfo.UserID, decoded.UInfo.NickName, decoded.UInfo.PlayerIndex, decoded.Message, decoded.UtcTime));
        Assert.Equal(privateTo, sent.PrivateTo);
        Assert.Equal(privateTo == null, sent.IsPublic);
    }

    [Fact]
    public void Chinese_and_emoji_survive_the_round_trip()
    {
        // The emoji take two UTF-16 chars each, so encoding char by char would damage them.
        const string text = "你好，网球！🎾👍 テニス";
        var sent = ChatPayloads.PublicText(Ann, text, Now);
        var got = ChatReceiveFilter.Classify("1024", false, sent.Text, 77, _ => true);
        Assert.Equal(text, got.Payload!.Message);
    }

    /// <summary>
    /// Turns the listed ids into the friend test that Classify asks. With no ids given the array is
    /// empty and nobody counts as a friend.
    /// </summary>
    private static ChatReceived Receive(string sender, bool isPrivate, ChatOutgoing sent, ulong me, params ulong[] friends) =>
        ChatReceiveFilter.Classify(sender, isPrivate, sent.Text, me, friends.Contains);

    /// <summary>
    /// Columns: scenario, reported sender, private flag, own id, friends, then the expected action,
    /// IsMine and Partner. Partner is the other end of the talk: for Ann's own private echo it is
    /// the recipient 77, not the sender 1024. In Ignore rows the last two values are only fillers.
    /// </summary>
    public static TheoryData<string, string, bool, ulong, ulong[], ChatAction, bool, ulong> Incoming => new()
    {
        // public text from Bo and the own echo of a public text
        { "Bo public", "77", false, 1024, [], ChatAction.ShowPublic, false, 77 },
        { "own public echo", "1024", false, 1024, [], ChatAction.ShowPublic, true, 1024 },
        // private text from Bo; the own echo lands in Bo's history, not in one of the own id
        { "Bo private", "77", true, 1024, [], ChatAction.AddPrivate, false, 77 },
        { "own private echo", "1024", true, 1024, [], ChatAction.AddPrivate, true, 77 },
        // a friend request names its target: only that client acts, never the sender's own
        { "request to me", "77", true, 1024, [], ChatAction.FriendRequest, false, 77 },
        { "request to another", "77", false, 555, [], ChatAction.Ignore, false, 0 },
        { "own request echo", "1024", false, 1024, [], ChatAction.Ignore, false, 0 },
        { "accepted", "77", true, 1024, [], ChatAction.FriendAccepted, false, 77 },
        { "removed", "77", true, 1024, [], ChatAction.FriendRemoved, false, 77 },
        // invitations: only from a friend and only with the room text sender_me
        { "invite from friend", "77", true, 1024, [77], ChatAction.Invitation, false, 77 },
        { "invite from stranger", "77", true, 1024, [], ChatAction.Ignore, false, 0 },
        { "invite with foreign room", "88", true, 1024, [88], ChatAction.Ignore, false, 0 },
        { "own invite echo", "1024", true, 1024, [], ChatAction.Invitation, true, 77 },
    };

    /// <summary>
    /// Some arms build the same message on purpose. Both "request" rows from Bo differ only in the
    /// receiving id (1024 or 555), and the friend and stranger invitations only in the friend list.
    /// The last arm serves "own invite echo".
    /// </summary>
    private static ChatOutgoing Scenario(string name) => name switch
    {
        "Bo public" => ChatPayloads.PublicText(Bo, "hey", Now),
        "own public echo" => ChatPayloads.PublicText(Ann, "hey", Now),
        "Bo private" => ChatPayloads.PrivateText(Bo, 1024, "hey", Now),
        "own private echo" => ChatPayloads.PrivateText(Ann, 77, "hey", Now),
        "request to me" => ChatPayloads.FriendRequest(Bo, 1024, Now),
        "request to another" => ChatPayloads.FriendRequest(Bo, 1024, Now),
        "own request echo" => ChatPayloads.FriendRequest(Ann, 77, Now),
        "accepted" => ChatPayloads.FriendAccepted(Bo, 1024, Now),
        "removed" => ChatPayloads.FriendRemoved(Bo, 1024, Now),
        "invite from friend" => ChatPayloads.Invitation(Bo, 1024, Now),
        "invite from stranger" => ChatPayloads.Invitation(Bo, 1024, Now),
        // user 88 forwards the invitation Bo made: the room is Bo's, not 88's
        "invite with foreign room" => ChatPayloads.Invitation(Bo, 1024, Now),
        _ => ChatPayloads.Invitation(Ann, 77, Now),
    };

    [Theory]
    [MemberData(nameof(Incoming))]
    public void Receive_filter_keys_on_the_reported_sender(string name, string sender, bool isPrivate, ulong me, ulong[] friends, ChatAction action, bool mine, ulong partner)
    {
        var got = Receive(sender, isPrivate, Scenario(name), me, friends);
        Assert.Equal(action, got.Action);
        // An ignored message has no partner or owner to compare, so the row's false and 0 are not
        // checked.
        if (action == ChatAction.Ignore) return;
        Assert.Equal((mine, partner), (got.IsMine, got.Partner));
        Assert.Equal(ulong.Parse(sender), got.SenderId);
    }

    [Fact]
    public void A_payload_claiming_another_sender_is_taken_as_from_the_reported_one()
    {
        // Eve (66) builds a notice whose payload names Bo as the sender; the service reports Eve.
        var forged = ChatPayloads.FriendAccepted(new ChatSender(77, "Bo", 5), 1024, Now);
        // No friends are passed, so the notice must act for a sender on no friend list, and
        // Partner must come from the reported 66 instead of 77.
        var got = Receive("66", true, forged, 1024);
        Assert.Equal((ChatAction.FriendAccepted, 66UL), (got.Action, got.Partner));
    }

    /// <summary>
    /// "-5" is a number but does not fit an unsigned id; null and the empty string must give Ignore
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("not-an-id")]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData(null)]
    public void A_sender_that_is_no_user_id_is_dropped(string? sender)
    {
        // The payload is valid and the friend test accepts everyone, which leaves the sender as
        // the only reason to ignore.
        var got = ChatReceiveFilter.Classify(sender, false, ChatPayloads.PublicText(Bo, "x", Now).Text, 1024, _ => true);
        Assert.Equal(ChatAction.Ignore, got.Action);
    }

    [Theory]
    [InlineData(ChatMessageType.AcceptInviteOnlineMatchRequest)]
    [InlineData((ChatMessageType)42)]
    public void Kind_5_and_unknown_kinds_change_nothing(ChatMessageType kind)
    {
        // Addressed to the receiver, private and from an accepted friend, so only the kind can
        // cause the Ignore. Protobuf keeps an unknown enum number such as 42 when parsing, so it
        // does reach the filter.
        var payload = new ChatNetMessage { MessageType = kind, Message = "1024", UInfo = new ChatNetUserInfo { UserID = 1024 } };
        var got = ChatReceiveFilter.Classify("77", true, Convert.ToBase64String(payload.ToByteArray()), 1024, _ => true);
        Assert.Equal(ChatAction.Ignore, got.Action);
    }

    /// <summary>
    /// The first text already fails as Base64; the second is well-formed Base64 whose bytes are no
    /// chat message, so both decoding steps are covered.
    /// </summary>
    [Theory]
    [InlineData("%%%")]
    [InlineData("AAEC")]
    public void Text_that_is_no_payload_is_dropped(string text) =>
        Assert.Equal(ChatAction.Ignore, ChatReceiveFilter.Classify("77", true, text, 1024, _ => true).Action);

    [Fact]
    public void Classify_for_a_user_record_uses_its_friend_list()
    {
        // Relies on the fixture user having 77 as a friend and not 78. Both invitations carry the
        // room of their reported sender, so the friend list alone decides.
        var me = Fixtures.User();
        Assert.Equal(ChatAction.Invitation, ChatReceiveFilter.Classify("77", true, ChatPayloads.Invitation(Bo, 1024, Now).Text, me).Action);
        Assert.Equal(ChatAction.Ignore, ChatReceiveFilter.Classify("78", true, ChatPayloads.Invitation(new ChatSender(78, "C", 0), 1024, Now).Text, me).Action);
    }

    [Fact]
    public void User_search_lists_the_users_or_nothing()
    {
        // The second user has only an id, which must still be listed, in reply order.
        var reply = new ChatUserList { ListUserInfo = { new ChatNetUserInfo { UserID = 9, NickName = "Zed", PlayerIndex = 1 }, new ChatNetUserInfo { UserID = 3 } } };
        var users = ChatReceiveFilter.GetSearchResult(reply.ToByteArray());
        Assert.Equal([9UL, 3UL], users!.Select(u => u.UserID));
        Assert.Equal("ID:9", ChatReceiveFilter.GetSearchIdText(users![0]));
        Assert.Null(ChatReceiveFilter.GetSearchResult(null));
        // Protobuf would parse zero bytes as a valid empty list, so null here has to be chosen
        // explicitly and does not follow from a parse error.
        Assert.Null(ChatReceiveFilter.GetSearchResult([]));
        Assert.Equal("SocialFriendUserNotExist", ChatReceiveFilter.UserNotFoundKey);
    }
}
