/*
 * Builds the rows of the friends panel (friends, pending requests, search results, text bubbles
 * and match invitations) and turns clicks on them into requests and window messages. For each
 * kind, a static Create lays out the widgets and returns the component unfilled; the caller then
 * passes a user record or chat message to InitItem, which fills the widgets and attaches any click
 * handlers. The shared layout and head pictures come from ChatLook. Accept, reject and add wait
 * for the server's answer before they tell the friends window, send a chat notice where there is
 * one, and destroy their row.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Online;

/// <summary>What every row and bubble of the friends panel shares: the head picture of a character and the plain labels.</summary>
internal static class ChatLook
{
    public static readonly Color RowColor = new(0.2f, 0.24f, 0.32f);
    /// <summary>
    /// This is the friend row's own background, seen only while the cover in RowColor is hidden.
    /// </summary>
    public static readonly Color ChosenColor = new(0.24f, 0.42f, 0.7f);
    public static readonly Color OnlineColor = new(0.3f, 0.85f, 0.4f);
    public static readonly Color OfflineColor = new(0.45f, 0.45f, 0.5f);
    public static readonly Color OwnBubble = new(0.2f, 0.45f, 0.3f);
    public static readonly Color OtherBubble = new(0.27f, 0.3f, 0.4f);
    public static readonly Color HeadBack = new(0.55f, 0.6f, 0.7f);

    /// <summary>Shows the head picture of character <paramref name="playerIndex"/>: the row's icon sprite from its head atlas.</summary>
    public static void SetHead(Image? image, int playerIndex)
    {
        if (image == null) return;
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(playerIndex);
        // When the character has no row or its sprite isn't found, the image is left as it was, so
        // a new head keeps its plain HeadBack square.
        if (row != null && UIManager.GetSprites(row.headAtlas, row.IconSprite) is { } sprite)
        {
            image.Sprite = sprite;
            // The HeadBack tint would otherwise colour the picture. This also resets the alpha to
            // full, so any dimming has to come after SetHead.
            image.Color = Color.White;
        }
    }

    /// <summary>A label showing outside text exactly as it stands (no markup, no lookup).</summary>
    public static Label PlainLabel(RectTransform parent, string name, float size, Align align) =>
        UiFactory.Label(parent, name, "", size, UiTheme.Text, align);

    public static RectTransform Row(World world, RectTransform parent, string name, float height, Color color)
    {
        var img = UiFactory.Image(parent, name, color);
        // The height is given twice, as the preferred height for a layout and as the rect's own
        // size. Code that resizes a row later has to change both, as
        // ElementChatMessageItem.InitItem does.
        img.Preferred(height: height);
        img.Rect.SizeDelta = new Vector2(0f, height);
        return img.Rect;
    }

    public static readonly Color InviteBubble = new(0.45f, 0.33f, 0.15f);

    /// <summary>The head, nickname and bubble of a chat line: on the right for the user's own lines, on the left for others.</summary>
    public static (Image Head, Label NickName, Image Bubble) Bubble(RectTransform row, bool own, Color color, float width)
    {
        // One set of offsets serves both sides: own lines hang from the right edge and need
        // negative x to move inward. The bubble's 80, for example, becomes -80 for an own line and
        // stays 80 for the others, which clears the 56-wide head at 10.
        float sign = own ? -1f : 1f;
        var head = UiFactory.Image(row, "Head", HeadBack).Place(own ? Anchors.Right : Anchors.Left, sign * 10f, 8f, 56f, 56f);
        var nick = PlainLabel(row, "NickName", 16f, own ? Align.MiddleRight : Align.MiddleLeft)
            .Place(own ? Anchors.TopRight : Anchors.TopLeft, sign * 80f, -2f, 300f, 22f);
        var bubble = UiFactory.Image(row, "Bubble", color).Place(own ? Anchors.BottomRight : Anchors.BottomLeft, sign * 80f, 4f, width, 58f);
        return (head, nick, bubble);
    }

    public static Image Head(RectTransform parent, string name, float x, float size) =>
        UiFactory.Image(parent, name, HeadBack).Place(Anchors.Left, x, 0f, size, size);

    /// <summary>A nickname for a label: outside text, shown plainly and cut to a sane length.</summary>
    public static string Nick(string? nickName) => (nickName ?? "").Length > 32 ? nickName![..32] : nickName ?? "";

    /// <summary>A localized text formatted with one nickname (the text's "{0}" when it has one, else after it on a new line).</summary>
    public static string WithNick(string key, string? nickName)
    {
        string text = LocalizationText.GetText(key);
        // Nick turns null into an empty string and keeps at most 32 characters, so a long name
        // can't swamp the notice.
        string nick = Nick(nickName);
        // A plain replace is used instead of string.Format, so other braces in the text or in the
        // nickname can't throw. With the nickname Ann, "Asked {0}" gives "Asked Ann", while
        // "Asked" gives "Asked", a line break and "Ann".
        return text.Contains("{0}", StringComparison.Ordinal) ? text.Replace("{0}", nick, StringComparison.Ordinal) : text + "\n" + nick;
    }
}

/// <summary>A friend row: head (online or offline), nickname, online mark, more-info and choose.</summary>
public sealed class ElementChatFriend : Component
{
    public Label? text_nickName { get; set; }
    public Image? img_headOnline { get; set; }
    public Image? img_headOffline { get; set; }
    public SceneObject? go_onlineMark { get; set; }
    public SceneObject? go_offlineMark { get; set; }
    public SceneObject? go_notChoiceBg { get; set; }
    public Button? button_moreInfo { get; set; }
    public Button? button_choice { get; set; }

    public ChatNetUserInfo Info { get; private set; } = new();
    public bool isOnline { get; private set; }
    /// <summary>
    /// The choice isn't stored separately: it is read from the cover, which is hidden while the row
    /// is chosen. A row without a cover reads as not chosen.
    /// </summary>
    public bool IsChosen => go_notChoiceBg != null && !go_notChoiceBg.ActiveSelf;

    /// <summary>
    /// Call this once per row: the listeners are added on each call and nothing here removes the
    /// earlier ones.
    /// </summary>
    public void InitItem(ChatNetUserInfo info)
    {
        Info = info;
        img_headOnline?.SceneObject.SetActive(false);
        go_notChoiceBg?.SetActive(true);
        if (text_nickName != null) text_nickName.Text = ChatLook.Nick(info.NickName);
        ChatLook.SetHead(img_headOnline, info.PlayerIndex);
        ChatLook.SetHead(img_headOffline, info.PlayerIndex);
        // This has to follow SetHead, which sets the colour to opaque white when it finds a
        // sprite. Only the alpha changes, so a head without a sprite keeps its tint and is dimmed
        // too.
        if (img_headOffline != null) img_headOffline.Color = img_headOffline.Color with { A = 0.45f };
        // The user record isn't asked for an online state; the row starts offline until someone
        // calls SetOnlineState.
        SetOnlineState(false);
        button_moreInfo?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // The pop-up is given this row component itself, not just the user record.
            UIManager.ShowWindow(UI_FriendsManager.PopChatFriendInfoKey, this, Enum_WindowType.PopWindow);
        });
        button_choice?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // Info is read at the moment of the click, and the row doesn't mark itself as chosen:
            // that happens through SetChoice.
            UIManager.SendMessageToWindow(UI_FriendsManager.WindowKey, WndMessaeID.UIMenu_SwitchChatUser, Info);
        });
    }

    /// <summary>
    /// Keeps the flag, the two marks and the two heads in step. The heads share one position, as do
    /// the marks, so exactly one of each pair may be active.
    /// </summary>
    public void SetOnlineState(bool on)
    {
        isOnline = on;
        go_onlineMark?.SetActive(on);
        img_headOnline?.SceneObject.SetActive(on);
        go_offlineMark?.SetActive(!on);
        img_headOffline?.SceneObject.SetActive(!on);
    }

    public void SetChoice(bool chosen) => go_notChoiceBg?.SetActive(!chosen);

    public static ElementChatFriend Create(World world, RectTransform parent)
    {
        var rt = ChatLook.Row(world, parent, "ElementChatFriend", 72f, ChatLook.ChosenColor);
        var e = rt.SceneObject.AddComponent<ElementChatFriend>();
        // The cover fills the whole row and is created before the other children, which have to
        // show on top of it. Hiding it reveals ChosenColor beneath.
        e.go_notChoiceBg = UiFactory.Image(rt, "NotChoice", ChatLook.RowColor).Stretch().SceneObject;
        e.button_choice = rt.SceneObject.AddComponent<Button>();
        e.img_headOffline = ChatLook.Head(rt, "HeadOffline", 10f, 56f);
        e.img_headOnline = ChatLook.Head(rt, "HeadOnline", 10f, 56f);
        e.go_onlineMark = UiFactory.Image(rt, "Online", ChatLook.OnlineColor).Place(Anchors.Left, 56f, -20f, 14f, 14f).SceneObject;
        e.go_offlineMark = UiFactory.Image(rt, "Offline", ChatLook.OfflineColor).Place(Anchors.Left, 56f, -20f, 14f, 14f).SceneObject;
        e.text_nickName = ChatLook.PlainLabel(rt, "NickName", 22f, Align.MiddleLeft).Place(Anchors.Left, 84f, 0f, 260f, 40f);
        e.button_moreInfo = UiFactory.Button(rt, "ButtonMore", "...", 22f).Place(Anchors.Right, -12f, 0f, 60f, 44f);
        return e;
    }
}

/// <summary>A pending request row: the requester's head and nickname with accept and reject.</summary>
public sealed class ElementChatAgreeFriend : Component
{
    public Label? text_nickName { get; set; }
    public Image? img_head { get; set; }
    public Button? button_agree { get; set; }
    public Button? button_reject { get; set; }

    public ChatNetUserInfo Info { get; private set; } = new();

    public void InitItem(ChatNetUserInfo info)
    {
        Info = info;
        if (text_nickName != null) text_nickName.Text = ChatLook.Nick(info.NickName);
        ChatLook.SetHead(img_head, info.PlayerIndex);
        button_agree?.OnClick.AddListener(OnClickAgree);
        button_reject?.OnClick.AddListener(OnClickReject);
    }

    /// <summary>
    /// Nothing changes on the click itself; the lists, the window and the row are updated only in
    /// the answer callback.
    /// </summary>
    public void OnClickAgree()
    {
        SoundsManager.PlayButtonSound();
        // The world and the user are copied to locals because the answer comes later, when this
        // row may already be destroyed.
        var world = World;
        var info = Info;
        new HttpRequest_ChatAgreeAddFriend(info.UserID).DoRequest(bytes =>
        {
            GameAnalytics.LogEvent("acceptAddFriend");
            // The user's stored lists are updated before the window is told, so that a handler
            // reading them finds the new friend.
            GlobalUserInfo.Instance.UpdateFriendsAndAddRequestList(CommonTool.DeserializeProto<UserInformation>(bytes));
            UIManager.SendMessageToWindow(UI_FriendsManager.WindowKey, WndMessaeID.UIFriend_RemoveFriendRequest, info.UserID);
            UIManager.SendMessageToWindow(UI_FriendsManager.WindowKey, WndMessaeID.UIFriend_AddNewFriend, info);
            // A friend row starts offline in InitItem, so this message has to come after the one
            // that adds the friend.
            UIManager.SendMessageToWindow(UI_FriendsManager.WindowKey, WndMessaeID.UIFriend_FriendOnline, info.UserID, true);
            var chat = ChatNetManagers.GetOrCreate(world);
            // The chat side takes the id in the form ChatPayloads.Id makes, while the notice on
            // the next line takes the plain user id.
            chat.AddNewFriend(ChatPayloads.Id(info.UserID));
            chat.SendNoticAgreeAddFriendMessage(info.UserID);
            DestroySelf();
        });
    }

    /// <summary>
    /// Follows the same path as accepting, but only the list of pending requests changes and no
    /// chat notice goes to the requester.
    /// </summary>
    public void OnClickReject()
    {
        SoundsManager.PlayButtonSound();
        var info = Info;
        new HttpRequest_ChatRequestRejectFriend(info.UserID).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UserInformation>(bytes);
            // A null reply or a null list counts as no pending requests.
            GlobalUserInfo.Instance.UpdateFriendAddRequestList(reply?.ListAgreeFriendslist ?? Enumerable.Empty<ChatNetUserInfo>());
            UIManager.SendMessageToWindow(UI_FriendsManager.WindowKey, WndMessaeID.UIFriend_RemoveFriendRequest, info.UserID);
            DestroySelf();
        });
    }

    /// <summary>
    /// The row may already be gone, because the window was closed while the request ran or because
    /// it removed the row on the message just sent. The check keeps it from being destroyed twice.
    /// </summary>
    private void DestroySelf()
    {
        if (!IsDestroyed && !SceneObject.IsDestroyed) World.Destroy(SceneObject);
    }

    public static ElementChatAgreeFriend Create(World world, RectTransform parent)
    {
        var rt = ChatLook.Row(world, parent, "ElementChatAgreeFriend", 72f, new Color(0.3f, 0.26f, 0.18f));
        var e = rt.SceneObject.AddComponent<ElementChatAgreeFriend>();
        e.img_head = ChatLook.Head(rt, "Head", 10f, 56f);
        e.text_nickName = ChatLook.PlainLabel(rt, "NickName", 22f, Align.MiddleLeft).Place(Anchors.Left, 84f, 0f, 160f, 40f);
        // Reject covers 12 to 108 from the right edge (12 + 96), so Agree at 112 leaves a gap of
        // 4.
        e.button_agree = WindowTemplates.KeyButton(rt, "ButtonAgree", "Agree", 18f).Place(Anchors.Right, -112f, 0f, 100f, 44f);
        e.button_reject = WindowTemplates.KeyButton(rt, "ButtonReject", "Chat_Reject", 18f).Place(Anchors.Right, -12f, 0f, 96f, 44f);
        return e;
    }
}

/// <summary>A search result row: nickname, "ID:" and the id, head, add-friend and profile.</summary>
public sealed class ElementChatSearch : Component
{
    /// <summary>
    /// This is a lookup key for the localized text, so it has to match the text table exactly and
    /// isn't itself meant for display.
    /// </summary>
    public const string RequestSentKey = "发出请求好友";

    public Label? text_nickName { get; set; }
    public Label? text_id { get; set; }
    public Image? img_head { get; set; }
    public Button? button_add { get; set; }
    public Button? button_profile { get; set; }

    public ChatNetUserInfo Info { get; private set; } = new();

    /// <summary>
    /// As with the friend row, the listeners are added on each call, so fill a row only once.
    /// </summary>
    public void InitItem(ChatNetUserInfo info)
    {
        Info = info;
        if (text_nickName != null) text_nickName.Text = ChatLook.Nick(info.NickName);
        if (text_id != null) text_id.Text = ChatReceiveFilter.GetSearchIdText(info);
        ChatLook.SetHead(img_head, info.PlayerIndex);
        button_add?.OnClick.AddListener(OnClickAdd);
        button_profile?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            ChatPops.OpenProfile(info.UserID);
        });
    }

    /// <summary>
    /// The answer's content isn't read; its arrival alone triggers the notice box, the chat notice
    /// to the other user and the removal of the row.
    /// </summary>
    public void OnClickAdd()
    {
        SoundsManager.PlayButtonSound();
        var world = World;
        var info = Info;
        new HttpRequest_ChatRequestAddFriend(info.UserID).DoRequest(_ =>
        {
            GameAnalytics.LogEvent("requestAddFriend");
            StartupWindows.MessageBoxes(world).ShowNoticeBox(ChatLook.WithNick(RequestSentKey, info.NickName), 1);
            ChatNetManagers.GetOrCreate(world).SendNoticeAddFriendMessage(info.UserID);
            // The notices above use the copied world and user, so they still go out when the panel
            // was closed in the meantime; only the row's removal depends on it still existing.
            if (!IsDestroyed && !SceneObject.IsDestroyed) World.Destroy(SceneObject);
        });
    }

    public static ElementChatSearch Create(World world, RectTransform parent)
    {
        var rt = ChatLook.Row(world, parent, "ElementChatSearch", 72f, ChatLook.RowColor);
        var e = rt.SceneObject.AddComponent<ElementChatSearch>();
        e.img_head = ChatLook.Head(rt, "Head", 10f, 56f);
        e.text_nickName = ChatLook.PlainLabel(rt, "NickName", 22f, Align.MiddleLeft).Place(Anchors.Left, 84f, 12f, 300f, 32f);
        e.text_id = ChatLook.PlainLabel(rt, "Id", 16f, Align.MiddleLeft).Place(Anchors.Left, 84f, -16f, 300f, 24f);
        // Add covers 12 to 122 from the right edge (12 + 110), so Profile at 134 leaves a gap of
        // 12.
        e.button_profile = WindowTemplates.KeyButton(rt, "ButtonProfile", "Chat_Profile", 18f).Place(Anchors.Right, -134f, 0f, 130f, 44f);
        e.button_add = WindowTemplates.KeyButton(rt, "ButtonAdd", "Chat_Add", 18f).Place(Anchors.Right, -12f, 0f, 110f, 44f);
        return e;
    }
}

/// <summary>A chat bubble: head, nickname and text, own on the right, others on the left.</summary>
public sealed class ElementChatMessageItem : Component
{
    public const string RightTemplateKey = "ToBundle/UI/ElementChatItemRight";
    public const string LeftTemplateKey = "ToBundle/UI/ElementChatItemLeft";

    public Image? img_head { get; set; }
    public Label? text_nickName { get; set; }
    public Label? text_message { get; set; }
    public RectTransform? rt_bubble { get; set; }
    public bool IsOwn { get; private set; }

    public void InitItem(ChatNetMessage payload)
    {
        // A message without sender details falls back to character index 0 and an empty nickname.
        ChatLook.SetHead(img_head, payload.UInfo?.PlayerIndex ?? 0);
        if (text_nickName != null) text_nickName.Text = ChatLook.Nick(payload.UInfo?.NickName);
        if (text_message == null) return;
        text_message.Text = payload.Message;
        // A longer text makes the bubble (and its row) taller.
        float need = text_message.PreferredSize.Y + 12f;
        // The bubble only grows. It starts 58 high, so a text 40 high needs 52 and changes
        // nothing, while one 70 high needs 82: the bubble grows by 24 to 82 and the row from 88 to
        // 112.
        if (rt_bubble != null && need > rt_bubble.SizeDelta.Y)
        {
            float grow = need - rt_bubble.SizeDelta.Y;
            rt_bubble.SizeDelta = rt_bubble.SizeDelta with { Y = need };
            var row = GetComponent<RectTransform>()!;
            row.SizeDelta = row.SizeDelta with { Y = row.SizeDelta.Y + grow };
            // A layout goes by the preferred height, so it must grow by the same amount or the
            // taller bubble would run into the next row.
            if (GetComponent<LayoutElement>() is { } le) le.PreferredHeight += grow;
        }
    }

    public static ElementChatMessageItem Create(World world, RectTransform parent, bool own)
    {
        // The row is fully transparent so that only the bubble, head and nickname show. Its height
        // of 88 holds the 58 of the bubble and the 22 of the nickname line, with 8 to spare.
        var rt = ChatLook.Row(world, parent, own ? "ElementChatItemRight" : "ElementChatItemLeft", 88f, new Color(0f, 0f, 0f, 0f));
        var e = rt.SceneObject.AddComponent<ElementChatMessageItem>();
        e.IsOwn = own;
        (e.img_head, e.text_nickName, var bubble) = ChatLook.Bubble(rt, own, own ? ChatLook.OwnBubble : ChatLook.OtherBubble, 440f);
        e.rt_bubble = bubble.Rect;
        e.text_message = ChatLook.PlainLabel(bubble.Rect, "Message", 18f, Align.MiddleLeft);
        // The 4 above and 4 below the text are covered by the 12 that InitItem adds to the text
        // height.
        e.text_message.Rect.Stretch(12f, 12f, 4f, 4f);
        return e;
    }
}

/// <summary>An invitation bubble: the inviter's head and nickname, and a button that opens the friend room.</summary>
public sealed class ElementChatInviteToMatch : Component
{
    public Image? img_head { get; set; }
    public Label? text_nickName { get; set; }
    public Button? button_join { get; set; }
    /// <summary>
    /// Stays null until InitItem; it is kept because the room text in it is needed only when the
    /// button is clicked.
    /// </summary>
    public ChatNetMessage? Payload { get; private set; }

    /// <summary>Runs after the friend room was opened (the invitation pop-up closes itself).</summary>
    public Action? onJoined { get; set; }

    public void InitItem(ChatNetMessage payload)
    {
        Payload = payload;
        ChatLook.SetHead(img_head, payload.UInfo?.PlayerIndex ?? 0);
        if (text_nickName != null) text_nickName.Text = ChatLook.Nick(payload.UInfo?.NickName);
        button_join?.OnClick.AddListener(OnClickJoin);
    }

    /// <summary>Opens the friend room window and gives it the invitation's room text.</summary>
    public void OnClickJoin()
    {
        SoundsManager.PlayButtonSound();
        if (Payload == null) return;
        // The window is shown first because the message is addressed to it by key and needs it
        // open to receive the room text.
        UIManager.ShowWindow(UI_FriendsManager.OnlineFriendWindowKey);
        UIManager.SendMessageToWindow(UI_FriendsManager.OnlineFriendWindowKey, WndMessaeID.UICommon_InvitePlayerToOnlineMatch, Payload.Message);
        GameAnalytics.LogEvent("acceptInviteMatch");
        // Runs last, so a pop-up that closes itself here does so after the room window has its
        // invitation.
        onJoined?.Invoke();
    }

    public static ElementChatInviteToMatch Create(World world, RectTransform parent, bool own)
    {
        var rt = ChatLook.Row(world, parent, own ? "ElementInviteOnlineMatchRight" : "ElementInviteOnlineMatchLeft", 88f, new Color(0f, 0f, 0f, 0f));
        var e = rt.SceneObject.AddComponent<ElementChatInviteToMatch>();
        (e.img_head, e.text_nickName, var bubble) = ChatLook.Bubble(rt, own, ChatLook.InviteBubble, 380f);
        var caption = UiFactory.Label(bubble.Rect, "Text", "", 18f, UiTheme.Text, Align.MiddleLeft);
        // The right inset of 130 keeps the caption clear of the join button, which takes 118 (8 +
        // 110) from that edge.
        caption.Rect.Stretch(12f, 130f, 4f, 4f);
        // The label was created empty; its wording comes from this key.
        LocalizationText.Attach(caption.SceneObject, "Chat_InviteText");
        e.button_join = WindowTemplates.KeyButton(bubble.Rect, "ButtonJoin", "Chat_Join", 18f).Place(Anchors.Right, -8f, 0f, 110f, 44f);
        return e;
    }
}
