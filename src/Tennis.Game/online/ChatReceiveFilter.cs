using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Online;

/// <summary>What the chat client does with a received payload.</summary>
public enum ChatAction
{
    /// <summary>Nothing: not for this user, of an unknown kind, or refused.</summary>
    Ignore,

    /// <summary>A line of the public chat list.</summary>
    ShowPublic,

    /// <summary>A line of the private history with <see cref="ChatReceived.Partner"/>.</summary>
    AddPrivate,

    /// <summary>The sender asks for friendship: add them for online states and refresh the friends (route 10/4).</summary>
    FriendRequest,

    /// <summary>The sender accepted: add them for online states and refresh the friends.</summary>
    FriendAccepted,

    /// <summary>The sender ended the friendship: drop them and refresh the friends.</summary>
    FriendRemoved,

    /// <summary>An invitation entry whose button opens the friend-match lobby with the room text.</summary>
    Invitation,
}

/// <summary>
/// A received payload, sorted. <see cref="SenderId"/> is the id the chat service reported, never
/// one taken from the payload; <see cref="Partner"/> is the other user of a private line or
/// invitation (the friend an own echo went to), or the sender of a notice.
/// </summary>
public sealed record ChatReceived(ChatAction Action, ChatNetMessage? Payload, ulong SenderId, bool IsMine, ulong Partner)
{
    public static readonly ChatReceived Ignored = new(ChatAction.Ignore, null, 0, false, 0);

    /// <summary>The line is drawn on the right (own) side.</summary>
    public bool OnRightSide => IsMine;
}

/// <summary>
/// Sorting of received chat payloads. The sender is who the chat service says sent the message;
/// friend notices are acted on only when they name this user and do not come from this user; an
/// invitation from another user is taken only from a friend and only with the room text
/// "sender_me".
/// </summary>
public static class ChatReceiveFilter
{
    /// <summary>Longest payload text taken from the chat service, in characters (a full chat line with a long nickname fits well).</summary>
    public const int MaxPayloadTextLength = 4096;

    /// <summary>Longest <c>message</c> of a received payload that is acted on: the longest text a user may send.</summary>
    public const int MaxMessageLength = 128;

    /// <summary>Sorts a payload for the signed-in user <paramref name="me"/>, whose friends are its friend list.</summary>
    public static ChatReceived Classify(string? senderIdText, bool isPrivate, string? text, UserInformation me) =>
        Classify(senderIdText, isPrivate, text, me.UserID, id => me.ListFriendslist.Any(f => f.UserID == id));

    /// <summary>
    /// Sorts a payload received on the public channel (<paramref name="isPrivate"/> false) or
    /// privately, from the sender id text the chat service reported.
    /// </summary>
    public static ChatReceived Classify(string? senderIdText, bool isPrivate, string? text, ulong myUserId, Func<ulong, bool> isFriend)
    {
        if (!ulong.TryParse(senderIdText, NumberStyles.None, CultureInfo.InvariantCulture, out ulong sender))
        {
            Log.Warn($"chat message dropped: the sender id '{senderIdText}' is not a user id");
            return ChatReceived.Ignored;
        }
        if (text != null && text.Length > MaxPayloadTextLength)
        {
            Log.Warn($"chat message from {sender} dropped: {text.Length} characters of payload");
            return ChatReceived.Ignored;
        }
        var payload = CommonTool.GetProtoFromBase64<ChatNetMessage>(text);
        if (payload == null)
        {
            Log.Warn($"chat message from {sender} dropped: not a chat payload");
            return ChatReceived.Ignored;
        }
        if (payload.Message.Length > MaxMessageLength)
        {
            Log.Warn($"chat message from {sender} dropped: a text of {payload.Message.Length} characters");
            return ChatReceived.Ignored;
        }
        bool mine = sender == myUserId;
        ulong infoId = payload.UInfo?.UserID ?? 0;
        switch (payload.MessageType)
        {
            case ChatMessageType.NormalMessage:
                if (!isPrivate) return new ChatReceived(ChatAction.ShowPublic, payload, sender, mine, sender);
                return new ChatReceived(ChatAction.AddPrivate, payload, sender, mine, mine ? infoId : sender);
            case ChatMessageType.AddFriendRequest:
                return Notice(ChatAction.FriendRequest, payload, sender, mine, myUserId);
            case ChatMessageType.AgreeFriendRequest:
                return Notice(ChatAction.FriendAccepted, payload, sender, mine, myUserId);
            case ChatMessageType.NoticeFriendDeleteByMe:
                return Notice(ChatAction.FriendRemoved, payload, sender, mine, myUserId);
            case ChatMessageType.InviteOnlineMatchRequest:
                if (mine) return new ChatReceived(ChatAction.Invitation, payload, sender, true, infoId);
                if (payload.Message != ChatPayloads.GetInviteRoomText(sender, myUserId))
                {
                    Log.Warn($"invitation from {sender} refused: its room text '{payload.Message}' is not theirs with this user");
                    return ChatReceived.Ignored;
                }
                if (!isFriend(sender))
                {
                    Log.Warn($"invitation from {sender} refused: not a friend");
                    return ChatReceived.Ignored;
                }
                return new ChatReceived(ChatAction.Invitation, payload, sender, false, sender);
            default:
                return ChatReceived.Ignored;
        }
    }

    private static ChatReceived Notice(ChatAction action, ChatNetMessage payload, ulong sender, bool mine, ulong myUserId)
    {
        if (mine || payload.Message != ChatPayloads.Id(myUserId)) return ChatReceived.Ignored;
        return new ChatReceived(action, payload, sender, false, sender);
    }

    /// <summary>Localization key of the box shown when a user search finds nobody.</summary>
    public const string UserNotFoundKey = "SocialFriendUserNotExist";

    /// <summary>
    /// The users of a search reply (route 10/6), in the order shown; null when nobody was found (no
    /// payload, which is also how an empty list travels) or the payload does not decode. The caller
    /// then shows <see cref="UserNotFoundKey"/>.
    /// </summary>
    public static IReadOnlyList<ChatNetUserInfo>? GetSearchResult(byte[]? payload)
    {
        var list = CommonTool.DeserializeProto<ChatUserList>(payload);
        return list == null || list.ListUserInfo.Count == 0 ? null : list.ListUserInfo.ToList();
    }

    /// <summary>The id line of a search entry: "ID:" and the user id.</summary>
    public static string GetSearchIdText(ChatNetUserInfo user) => "ID:" + ChatPayloads.Id(user.UserID);
}
