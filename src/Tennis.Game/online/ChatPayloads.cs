using System.Globalization;
using Protobuf;
using Tennis.Game.Foundation;

namespace Tennis.Game.Online;

/// <summary>The sender's part of every chat payload: the signed-in user's nick name and character index.</summary>
public readonly record struct ChatSender(ulong UserId, string NickName, int PlayerIndex)
{
    public static ChatSender From(UserInformation user) => new(user.UserID, user.NickName, user.CurrentChoicePlayerIndex);
}

/// <summary>
/// One chat message ready to go: the payload, its Base64 text, and where it goes: published on the
/// public channel when <see cref="PrivateTo"/> is null, else sent privately to that user id text.
/// </summary>
public sealed record ChatOutgoing(ChatNetMessage Payload, string Text, string? PrivateTo)
{
    public bool IsPublic => PrivateTo == null;
}

/// <summary>
/// Building the chat payloads the game sends. The payload is encoded and turned into Base64 text,
/// which travels through the chat service. Friend notices (request, accepted, removed) and
/// invitations go privately to the user they concern; only chat texts for everybody use the public
/// channel.
/// </summary>
public static class ChatPayloads
{
    /// <summary>The public channel every client subscribes to.</summary>
    public const string WorldChannel = "world";

    /// <summary>A chat text for everybody, published on the public channel.</summary>
    public static ChatOutgoing PublicText(ChatSender me, string text, long nowUtcMs) =>
        Make(me, me.UserId, ChatMessageType.NormalMessage, text, nowUtcMs, privateTo: null);

    /// <summary>A chat text to a friend, sent privately; <c>uInfo.userID</c> names the friend so the echo lands in the right history.</summary>
    public static ChatOutgoing PrivateText(ChatSender me, ulong friendId, string text, long nowUtcMs) =>
        Make(me, friendId, ChatMessageType.NormalMessage, text, nowUtcMs, Id(friendId));

    /// <summary>The notice of a friend request, after the backend accepted it (route 10/0).</summary>
    public static ChatOutgoing FriendRequest(ChatSender me, ulong targetId, long nowUtcMs) =>
        Notice(me, targetId, ChatMessageType.AddFriendRequest, nowUtcMs);

    /// <summary>The notice that a friend request was accepted (after route 10/1).</summary>
    public static ChatOutgoing FriendAccepted(ChatSender me, ulong targetId, long nowUtcMs) =>
        Notice(me, targetId, ChatMessageType.AgreeFriendRequest, nowUtcMs);

    /// <summary>The notice that the friendship was ended (after route 10/2).</summary>
    public static ChatOutgoing FriendRemoved(ChatSender me, ulong targetId, long nowUtcMs) =>
        Notice(me, targetId, ChatMessageType.NoticeFriendDeleteByMe, nowUtcMs);

    /// <summary>An invitation to a friend match, carrying the room text "inviter_friend"; the inviter opens the same room.</summary>
    public static ChatOutgoing Invitation(ChatSender me, ulong friendId, long nowUtcMs) =>
        Make(me, friendId, ChatMessageType.InviteOnlineMatchRequest, GetInviteRoomText(me.UserId, friendId), nowUtcMs, Id(friendId));

    /// <summary>The room text of a friend match: the inviter's id, "_" and the friend's id.</summary>
    public static string GetInviteRoomText(ulong inviterId, ulong friendId) => Id(inviterId) + "_" + Id(friendId);

    private static ChatOutgoing Notice(ChatSender me, ulong targetId, ChatMessageType kind, long nowUtcMs) =>
        Make(me, targetId, kind, Id(targetId), nowUtcMs, Id(targetId));

    private static ChatOutgoing Make(ChatSender me, ulong infoUserId, ChatMessageType kind, string message, long nowUtcMs, string? privateTo)
    {
        var payload = new ChatNetMessage
        {
            UInfo = new ChatNetUserInfo { UserID = infoUserId, NickName = me.NickName, PlayerIndex = me.PlayerIndex },
            UtcTime = nowUtcMs,
            MessageType = kind,
            Message = message,
        };
        return new ChatOutgoing(payload, CommonTool.GetBase64FromProto(payload), privateTo);
    }

    internal static string Id(ulong userId) => userId.ToString(CultureInfo.InvariantCulture);
}
