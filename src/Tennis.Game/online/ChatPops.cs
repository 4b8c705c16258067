/*
 * Builds four pop-ups that the friends panel opens by window key, and carries out the choices made
 * in them. RegisterTemplates ties a key to a builder; the builder's Fill creates the widgets and
 * stores them in the window's properties, Awake hooks the buttons where there are listeners to
 * add, and InitWindow receives the data as the first message argument. The windows keep little
 * state of their own: the friend and request pop-ups hold the list row they were opened from and
 * act through it or its Info, while the profile is filled from a fetched user record. Results
 * travel back through window messages to the friends window, through the shared GlobalUserInfo
 * and, after a deletion, through a chat notice to the former friend.
 */
using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Online;

/// <summary>The pop-ups of the friends panel: friend actions, an incoming request, an incoming invitation and another user's profile.</summary>
public static class ChatPops
{
    /// <summary>
    /// Shared background of the pop-up panels; the friend pop-up uses it directly because it builds
    /// its panel without the Panel helper.
    /// </summary>
    public static readonly Color PopColor = new(0.16f, 0.2f, 0.28f, 0.98f);

    /// <summary>
    /// Has to run for a world before these keys are shown there, since it supplies the builders for
    /// them. A new pop-up needs its key here and a Fill that assigns the widgets its other methods
    /// read.
    /// </summary>
    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, UI_FriendsManager.PopChatFriendInfoKey, (w, parent) => WindowTemplates.Build<PopChatFriendInfo>(w, parent, "PopChatFriendInfo", PopChatFriendInfo.Fill));
        WindowTemplates.Register(world, UI_FriendsManager.PopInviteAddFriendKey, (w, parent) => WindowTemplates.Build<Pop_InviteAddFriend>(w, parent, "Pop_InviteAddFriend", Pop_InviteAddFriend.Fill));
        WindowTemplates.Register(world, UI_FriendsManager.PopInviteToMatchKey, (w, parent) => WindowTemplates.Build<PopInviteToMatch>(w, parent, "Pop_InviteToMatch", PopInviteToMatch.Fill));
        WindowTemplates.Register(world, UI_FriendsManager.PopUserProfileKey, (w, parent) => WindowTemplates.Build<Pop_UserProfile>(w, parent, "Pop_UserProfile", Pop_UserProfile.Fill));
    }

    /// <summary>Asks the backend for a user's public record (1/18) and opens the profile window with it.</summary>
    public static void OpenProfile(ulong userId, Action? then = null) =>
        new HttpRequest_RequestUserProfile(userId).DoRequest(bytes =>
        {
            // A reply that does not decode to a user opens no window, yet the continuation below
            // still runs, so a caller that closes itself through it is closed either way.
            if (CommonTool.DeserializeProto<UserInformation>(bytes) is { } user) UIManager.ShowWindow(UI_FriendsManager.PopUserProfileKey, user);
            then?.Invoke();
        });

    /// <summary>
    /// Adds the input blocker before the panel, so the panel comes later and its buttons stay
    /// usable while the screen behind is covered. Callers hang their widgets on the returned
    /// image's Rect.
    /// </summary>
    internal static Image Panel(RectTransform root, float width, float height)
    {
        UiFactory.InputBlocker(root);
        return UiFactory.Image(root, "Panel", PopColor).Place(Anchors.Center, Vector2.Zero, new Vector2(width, height));
    }
}

/// <summary>The friend pop-up, given the friend row: delete, profile, chat, and invite to a match while the friend is online.</summary>
public sealed class PopChatFriendInfo : WndBase
{
    /// <summary>
    /// Combined with the friend's nick name by ChatLook.WithNick for the confirmation box; the
    /// Chinese text asks whether to delete the friend.
    /// </summary>
    public const string DeleteConfirmKey = "是否删除好友";
    /// <summary>
    /// Names the confirming button of the box. Fill uses the same text as a literal for the
    /// pop-up's own delete button, so a changed key has to be changed in both places.
    /// </summary>
    public const string DeleteKey = "删除";

    public RectTransform? rt_root { get; set; }
    public Label? text_nickName { get; set; }
    public Button? button_delete { get; set; }
    public Button? button_profile { get; set; }
    public Button? button_chat { get; set; }
    public Button? button_invite { get; set; }
    public Button? button_close { get; set; }

    /// <summary>
    /// The live row of the friends list, not a copy; null until InitWindow has run with a row,
    /// which is why the click handlers test it.
    /// </summary>
    public ElementChatFriend? Row { get; private set; }

    public override void OnSelect() { }

    /// <summary>
    /// Messages are ignored here: the data comes in through InitWindow alone.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    /// <summary>
    /// Relies on Fill having assigned the buttons already. The listeners are added with "?.", so a
    /// button still null at this point gets none and raises no error.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        // Forwards a click beside the panel to the exit button, so both ways of closing run the
        // same listeners.
        button_close?.OnClick.AddListener(() => button_exit?.OnClick.Invoke());
        button_delete?.OnClick.AddListener(OnClickDelete);
        button_profile?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // Closing is passed on as the continuation, so the pop-up stays open until the profile
            // reply has been handled instead of vanishing at the click.
            if (Row != null) ChatPops.OpenProfile(Row.Info.UserID, DestoryItSelfNow);
        });
        button_chat?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // Hands the friend's record to the friends window, which does the switching. Unlike
            // the profile button, this one closes the pop-up at once, even without a row.
            if (Row != null) UIManager.SendMessageToWindow(UI_FriendsManager.WindowKey, WndMessaeID.UIMenu_SwitchChatUser, Row.Info);
            DestoryItSelfNow();
        });
        button_invite?.OnClick.AddListener(OnClickInvite);
    }

    public override void InitWindow(object?[] message)
    {
        Row = Arg<ElementChatFriend?>(message, 0, null);
        if (Row == null) return;
        if (text_nickName != null) text_nickName.Text = ChatLook.Nick(Row.Info.NickName);
        // The online state is read once, when the pop-up opens; a friend who goes offline
        // afterwards does not hide the button.
        button_invite?.SceneObject.SetActive(Row.isOnline);
        // Beside the friend's row, kept on screen.
        if (rt_root != null && Row.GetComponent<RectTransform>() is { } rowRect && rt_root.SceneObject.Parent?.GetComponent<RectTransform>() is { } parent)
        {
            var r = rowRect.ScreenRect;
            var area = parent.ScreenRect;
            float w = rt_root.Width, h = rt_root.Height;
            // Puts the centre 12 units right of the row, then limits it so the whole width stays
            // inside the parent. With a row ending at 300, a width of 260 and an area from 0 to
            // 1280, x is 300 + 130 + 12 = 442, within 130 to 1150. The inner Math.Max keeps the
            // upper limit from falling below the lower one when the area is narrower than the
            // pop-up, because Math.Clamp throws in that case.
            float x = Math.Clamp(r.XMax + w * 0.5f + 12f, area.X + w * 0.5f, Math.Max(area.X + w * 0.5f, area.XMax - w * 0.5f));
            float y = Math.Clamp(r.Y + r.Height * 0.5f, area.Y + h * 0.5f, Math.Max(area.Y + h * 0.5f, area.YMax - h * 0.5f));
            // Moves by the difference of two points in the parent's local space, from the present
            // centre to the wanted one, so the result does not depend on how the root is anchored.
            rt_root.AnchoredPosition += parent.ScreenToLocal(new Vector2(x, y)) - parent.ScreenToLocal(rt_root.ScreenRect.Center);
        }
    }

    private void OnClickDelete()
    {
        SoundsManager.PlayButtonSound();
        if (Row == null) return;
        // Friend and world are taken into locals because the callbacks below run later, when this
        // pop-up and its row may be gone.
        var friend = Row.Info;
        var world = World;
        StartupWindows.MessageBoxes(World).ShowNoticeBox(ChatLook.WithNick(DeleteConfirmKey, friend.NickName), 2)
            .SetButtonName(0, DeleteKey)
            .SetButtonEvent(0, () => new HttpRequest_ChatDeleteFriend(friend.UserID).DoRequest(bytes =>
            {
                // The shared friends list is replaced from the reply first, so the friends window
                // already finds the new list when the next message tells it of the deletion.
                GlobalUserInfo.Instance.UpdateFriendsList(CommonTool.DeserializeProto<UserInformation>(bytes));
                UIManager.SendMessageToWindow(UI_FriendsManager.WindowKey, WndMessaeID.UIFriend_DeleteFriend, friend.UserID);
                // Uses the captured world rather than the one current when the reply arrives. The
                // returned success flag is dropped: without a chat client the notice is logged as
                // unsent and the deletion still stands.
                ChatNetManagers.GetOrCreate(world).SendNoticeDeleteFriendMessage(friend.UserID);
                // The user may have closed the pop-up while the request was under way.
                if (!IsDestroyed) DestoryItSelfNow();
            }), true);
    }

    /// <summary>Opens the friend room "my id_friend id" and has the invitation sent to the friend.</summary>
    private void OnClickInvite()
    {
        SoundsManager.PlayButtonSound();
        if (Row == null) return;
        var friend = Row.Info;
        // The inviter's id comes first, so user 12 inviting user 34 gives "12_34".
        // SendInviteOnlineMatchMessage expects this same order and replaces a text that differs.
        string room = ChatPayloads.GetInviteRoomText(GlobalUserInfo.Instance.UserId, friend.UserID);
        // Shown before the message that follows, so that the window is there to receive the room
        // text.
        UIManager.ShowWindow(UI_FriendsManager.OnlineFriendWindowKey);
        UIManager.SendMessageToWindow(UI_FriendsManager.OnlineFriendWindowKey, WndMessaeID.UICommon_InvitePlayerToOnlineMatch, room);
        // The same message id goes to two windows with different arguments: the match window gets
        // the room alone, the friends window gets the friend and the room.
        UIManager.SendMessageToWindow(UI_FriendsManager.WindowKey, WndMessaeID.UICommon_InvitePlayerToOnlineMatch, friend, room);
        DestoryItSelfNow();
    }

    internal static void Fill(PopChatFriendInfo wnd, RectTransform root)
    {
        UiFactory.InputBlocker(root);
        var panel = UiFactory.Image(root, "Root", ChatPops.PopColor).Place(Anchors.Center, Vector2.Zero, new Vector2(260f, 330f));
        wnd.rt_root = panel.Rect;
        var p = panel.Rect;
        wnd.text_nickName = ChatLook.PlainLabel(p, "NickName", 22f, Align.MiddleCenter).Place(Anchors.Top, 0f, -30f, 240f, 36f);
        // The four buttons sit at fixed offsets 55 apart with a height of 48, leaving gaps of 7.
        // Hiding the invite button therefore leaves an empty place rather than moving the delete
        // button up.
        wnd.button_chat = WindowTemplates.KeyButton(p, "ButtonChat", "Chat_Chat", 20f).Place(Anchors.Top, 0f, -85f, 220f, 48f);
        wnd.button_profile = WindowTemplates.KeyButton(p, "ButtonProfile", "Chat_Profile", 20f).Place(Anchors.Top, 0f, -140f, 220f, 48f);
        wnd.button_invite = WindowTemplates.KeyButton(p, "ButtonInvite", "Chat_Invite", 20f).Place(Anchors.Top, 0f, -195f, 220f, 48f);
        wnd.button_delete = WindowTemplates.KeyButton(p, "ButtonDelete", "删除", 20f).Place(Anchors.Top, 0f, -250f, 220f, 48f);
        wnd.button_exit = UiFactory.Button(p, "ButtonExit", "X", 20f).Place(Anchors.TopRight, -22f, -22f, 36f, 36f);
        wnd.button_close = UiFactory.Button(root, "ButtonClose", "", 1f).Stretch();
        // The stretched close button is created last and would cover the panel; as first sibling
        // it lies beneath, so it gets the clicks that miss the panel.
        wnd.button_close.SceneObject.SetAsFirstSibling();
    }
}

/// <summary>The incoming request pop-up, given the request row: agree or reject through the row.</summary>
public sealed class Pop_InviteAddFriend : WndBase
{
    public const string TextKey = "添加好友请求";

    public Label? text_content { get; set; }
    public Button? button_agree { get; set; }
    public Button? button_reject { get; set; }
    public ElementChatAgreeFriend? Row { get; private set; }

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    protected override void Awake()
    {
        base.Awake();
        button_agree?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // The row carries out the answer, and the friends list may have dropped it while the
            // pop-up was open. In that case the click just closes the window.
            if (Row is { IsDestroyed: false }) Row.OnClickAgree();
            DestoryItSelfNow();
        });
        button_reject?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            if (Row is { IsDestroyed: false }) Row.OnClickReject();
            DestoryItSelfNow();
        });
    }

    public override void InitWindow(object?[] message)
    {
        Row = Arg<ElementChatAgreeFriend?>(message, 0, null);
        // Tolerates a missing row: the text is then built with a null nick name, and both buttons
        // do nothing but close.
        if (text_content != null) text_content.Text = ChatLook.WithNick(TextKey, Row?.Info.NickName);
    }

    internal static void Fill(Pop_InviteAddFriend wnd, RectTransform root)
    {
        var p = ChatPops.Panel(root, 480f, 260f).Rect;
        wnd.text_content = ChatLook.PlainLabel(p, "Content", 24f, Align.MiddleCenter).Place(Anchors.Top, 0f, -80f, 440f, 110f);
        wnd.button_agree = WindowTemplates.KeyButton(p, "ButtonAgree", "Agree", 22f).Place(Anchors.Bottom, -110f, 50f, 180f, 56f);
        wnd.button_reject = WindowTemplates.KeyButton(p, "ButtonReject", "Chat_Reject", 22f).Place(Anchors.Bottom, 110f, 50f, 180f, 56f);
    }
}

/// <summary>The incoming invitation pop-up: one invitation bubble filled with the payload.</summary>
public sealed class PopInviteToMatch : WndBase
{
    public RectTransform? rt_item { get; set; }
    public ElementChatInviteToMatch? item { get; private set; }

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void InitWindow(object?[] message)
    {
        if (Arg<ChatNetMessage?>(message, 0, null) is not { } payload || rt_item == null) return;
        // Clears a bubble left by an earlier InitWindow; otherwise a second invitation would be
        // stacked under the first in the vertical group.
        CommonTool.DestroyAllChildGameObjects(rt_item.SceneObject);
        // Created with own set to false because the invitation came from somebody else.
        item = ElementChatInviteToMatch.Create(World, rt_item, own: false);
        item.InitItem(payload);
        // The bubble handles the joining itself and reports back here so the window around it can
        // go; the check covers a window that was closed in the meantime.
        item.onJoined = () =>
        {
            if (!IsDestroyed) DestoryItSelfNow();
        };
    }

    internal static void Fill(PopInviteToMatch wnd, RectTransform root)
    {
        var p = ChatPops.Panel(root, 600f, 200f).Rect;
        var list = UiFactory.VerticalGroup(p, "Item", 0f);
        list.Rect.Stretch(20f, 20f, 50f, 30f);
        wnd.rt_item = list.Rect;
        wnd.button_exit = UiFactory.Button(p, "ButtonExit", "X", 20f).Place(Anchors.TopRight, -24f, -24f, 40f, 40f);
    }
}

/// <summary>Another user's profile: head, id, match counts and ratios, trophies, streaks, nickname and balances.</summary>
public sealed class Pop_UserProfile : WndBase
{
    public Image? img_head { get; set; }
    public Label? text_id { get; set; }
    public Label? text_nickName { get; set; }
    public Label? text_totalMatches { get; set; }
    public Label? text_matchesWon { get; set; }
    public Label? text_winRatio { get; set; }
    public Label? text_bestTrophies { get; set; }
    public Label? text_trophies { get; set; }
    public Label? text_winStreak { get; set; }
    public Label? text_maxWinStreak { get; set; }
    public Label? text_totalOffline { get; set; }
    public Label? text_offlineWon { get; set; }
    public Label? text_offlineRatio { get; set; }
    public Label? text_skillCards { get; set; }
    public Label? text_drinks { get; set; }
    public Label? text_silver { get; set; }
    public Label? text_gold { get; set; }

    public override void OnSelect() { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    /// <summary>won × 100 / total with two decimals and "%", or "0%" without matches.</summary>
    public static string GetRatioText(ulong won, ulong total) =>
        total == 0 ? "0%" : (won * 100.0 / total).ToString("0.00", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The invariant culture keeps the digits and sign the same under every system language. Two
    /// overloads let signed and unsigned counters through without casts.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
    private static string N(ulong v) => v.ToString(CultureInfo.InvariantCulture);

    public override void InitWindow(object?[] message)
    {
        // Without a user record the labels keep what Fill gave them and the opening animation is
        // not played.
        if (Arg<UserInformation?>(message, 0, null) is not { } u) return;
        ChatLook.SetHead(img_head, u.CurrentChoicePlayerIndex);
        Set(text_id, "id:" + N(u.UserID));
        Set(text_totalMatches, N(u.TotalMatches));
        Set(text_matchesWon, N(u.MatchesWon));
        // For example, 2 wins in 3 matches give 66.666…, shown as "66.67%".
        Set(text_winRatio, GetRatioText(u.MatchesWon, u.TotalMatches));
        Set(text_bestTrophies, N(u.CupAmount));
        Set(text_trophies, N(u.CupAmount));
        Set(text_winStreak, N(u.WinStreak));
        Set(text_maxWinStreak, N(u.MaxWinStreak));
        Set(text_totalOffline, N(u.TotalOfflineMatches));
        Set(text_offlineWon, N(u.OfflineMatchesWon));
        Set(text_offlineRatio, GetRatioText(u.OfflineMatchesWon, u.TotalOfflineMatches));
        Set(text_nickName, ChatLook.Nick(u.NickName));
        Set(text_skillCards, N(u.SkillCardAmount));
        Set(text_drinks, N(u.DrinksAmount));
        Set(text_silver, N(u.SilverAmount));
        Set(text_gold, N(u.GoldAmount));
        PlayAnimPopOut();
    }

    /// <summary>
    /// Skips a label that was not bound, so a row can be left out of Fill without touching
    /// InitWindow.
    /// </summary>
    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    internal static void Fill(Pop_UserProfile wnd, RectTransform root)
    {
        var p = ChatPops.Panel(root, 640f, 560f).Rect;
        wnd.img_head = UiFactory.Image(p, "Head", ChatLook.HeadBack).Place(Anchors.TopLeft, 80f, -80f, 100f, 100f);
        wnd.text_nickName = ChatLook.PlainLabel(p, "NickName", 28f, Align.MiddleLeft).Place(Anchors.TopLeft, 340f, -60f, 300f, 40f);
        wnd.text_id = ChatLook.PlainLabel(p, "Id", 18f, Align.MiddleLeft).Place(Anchors.TopLeft, 340f, -100f, 300f, 30f);
        (string Key, Action<Label> Bind)[] rows =
        {
            ("Profile_Matches", l => wnd.text_totalMatches = l),
            ("Profile_Wins", l => wnd.text_matchesWon = l),
            ("Win Ratio", l => wnd.text_winRatio = l),
            ("Profile_BestTrophies", l => wnd.text_bestTrophies = l),
            ("Item_trophy", l => wnd.text_trophies = l),
            ("Profile_WinStreak", l => wnd.text_winStreak = l),
            ("Profile_BestWinStreak", l => wnd.text_maxWinStreak = l),
            ("Profile_OfflineMatches", l => wnd.text_totalOffline = l),
            ("Profile_OfflineWins", l => wnd.text_offlineWon = l),
            ("Profile_OfflineWinRatio", l => wnd.text_offlineRatio = l),
            ("Item_skillcard", l => wnd.text_skillCards = l),
            ("Item_drinks", l => wnd.text_drinks = l),
            ("Item_silver", l => wnd.text_silver = l),
            ("Item_gold", l => wnd.text_gold = l),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Entries 0 to 6 form the left column and 7 to 13 the right, 44 units apart downwards.
            // Entry 9, the offline win ratio, lands at x = 480 and y = -160 - 2 × 44 = -248. A
            // fifteenth entry would fall on top of entry 7, so a longer table needs another column
            // or a new split.
            float x = i < 7 ? 170f : 480f, y = -160f - (i % 7) * 44f;
            var caption = UiFactory.Label(p, "Caption" + i, "", 18f, UiTheme.Text, Align.MiddleLeft).Place(Anchors.TopLeft, x - 60f, y, 180f, 36f);
            // The caption is created empty and takes its text from the key through this component.
            LocalizationText.Attach(caption.SceneObject, rows[i].Key);
            // Bind stores the new value label in the window property named in the table, which is
            // where InitWindow looks for it; captions need no such link.
            rows[i].Bind(ChatLook.PlainLabel(p, "Value" + i, 18f, Align.MiddleRight).Place(Anchors.TopLeft, x + 80f, y, 100f, 36f));
        }
        wnd.button_exit = WindowTemplates.KeyButton(p, "ButtonBack", "Profile_Back", 20f).Place(Anchors.Bottom, 0f, 40f, 180f, 52f);
    }
}
