using System.Collections;
using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Online;

/// <summary>
/// The friends and chat panel: the friend list with online marks and pending requests (accept,
/// reject), a user search with an add-friend button, the public "world" chat, a private chat with one
/// chosen friend with a history per friend, and match invitations into a friend room. The backend
/// keeps the friend lists; the chat client carries texts, friend notices and invitations between the
/// two users' devices so the other side refreshes at once. It is a window of its own: the main menu
/// hosts it (and forwards the friend messages of its table to it); rows and pop-ups address it by its key.
/// Every received text, nickname and invitation is shown as plain text.
/// </summary>
public sealed class UI_FriendsManager : WndBase, IMenuFriendsPanel
{
    public const string WindowKey = "ToBundle/UI/UI_FriendsManager";
    public const string PopChatFriendInfoKey = "ToBundle/UI/PopChatFriendInfo";
    public const string PopInviteAddFriendKey = "ToBundle/UI/Pop_InviteAddFriend";
    public const string PopInviteToMatchKey = "ToBundle/UI/Pop_InviteToMatch";
    public const string PopUserProfileKey = "ToBundle/UI/Pop_UserProfile";

    /// <summary>The friend room window (the friend match lobby), which takes message 2 with the room text.</summary>
    public const string OnlineFriendWindowKey = "ToBundle/UI/UI_OnlineFriend";

    public const int TabFriends = 0, TabWorld = 1, TabSearch = 2;

    /// <summary>How far to the right the panel starts its slide in (and ends its slide out).</summary>
    public const float SlideDistance = 1200f;

    public const float SlideSeconds = 0.3f;

    /// <summary>The friends part's bottom offset while the private part is open.</summary>
    public const float PrivatePartOffset = 90.67f;

    public const string PrivatePlaceholderPrefix = "TO: ";
    public const string NotFriendLogPrefix = "不在好友列表:";

    // ---- template parts ----
    public RectTransform? rt_panel { get; set; }
    public ElementButtonTap[] taps { get; set; } = Array.Empty<ElementButtonTap>();
    public SceneObject[] go_tapRoots { get; set; } = Array.Empty<SceneObject>();
    public ScrollRect? content_friends { get; set; }
    public ScrollRect? content_private { get; set; }
    public ScrollRect? content_world { get; set; }
    public ScrollRect? content_search { get; set; }
    public InputField? input_private { get; set; }
    public InputField? input_world { get; set; }
    public InputField? input_search { get; set; }
    public Button? button_refresh { get; set; }
    public Button? button_close { get; set; }
    public Button? button_close2 { get; set; }
    public Button? button_sendPrivate { get; set; }
    public Button? button_sendWorld { get; set; }
    public Button? button_search { get; set; }
    public SceneObject? go_privatePart { get; set; }
    public RectTransform? rt_friendsPart1 { get; set; }
    public RectTransform? rt_friendsPart2 { get; set; }
    public Label? text_privatePlaceholder { get; set; }

    // ---- state ----
    public Dictionary<ulong, ElementChatFriend> dicChatFriend { get; } = new();
    public Dictionary<ulong, ElementChatAgreeFriend> dicChatAgreeFriend { get; } = new();

    /// <summary>Private history by partner id text: the received and echoed payload texts in arrival order.</summary>
    public Dictionary<string, List<string>> dicPrivateChatList { get; } = new(StringComparer.Ordinal);

    public ChatNetUserInfo? currentChoiceFriendInfo { get; private set; }
    public bool isGetChatFriendList { get; private set; }
    public Action? onCallBackUpdateFriendsList { get; private set; }
    public float f_origPosX { get; private set; }
    public int currentTapID { get; private set; } = -1;

    private bool _wired;

    private static UserInformation? Me => GlobalUserInfo.Instance.userInfo;
    private static ulong MyId => Me?.UserID ?? 0;

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsPanelShown => rt_panel != null && rt_panel.SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy && (go_AnimRoot?.ActiveSelf ?? true);

    public override void OnSelect() { }

    protected override void Awake()
    {
        base.Awake();
        f_origPosX = rt_panel?.AnchoredX ?? 0f;
        InitFriendsList();
        SetChatServiceCallBack();
        ShowFriendsChat(false);
    }

    protected override void Start() => WireOnce();

    private void WireOnce()
    {
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < taps.Length; i++)
        {
            int tab = i;
            taps[i].SetTapEvent(() => ShowTap(tab));
        }
        button_refresh?.OnClick.AddListener(OnClickRefresh);
        button_close?.OnClick.AddListener(OnClickClose);
        button_close2?.OnClick.AddListener(OnClickClose);
        button_sendWorld?.OnClick.AddListener(OnClickSendWorld);
        button_sendPrivate?.OnClick.AddListener(OnClickSendPrivate);
        button_search?.OnClick.AddListener(OnClickSearch);
        input_world?.OnValueChanged.AddListener(t => SetInteractable(button_sendWorld, IsSendableText(t)));
        input_search?.OnValueChanged.AddListener(t => SetInteractable(button_search, IsSendableText(t)));
        SetInteractable(button_sendWorld, false);
        SetInteractable(button_search, false);
        SetInteractable(button_sendPrivate, go_privatePart?.ActiveSelf ?? false);
        ShowTap(dicChatFriend.Count + dicChatAgreeFriend.Count > 0 ? TabFriends : TabSearch);
    }

    /// <summary>A world or search text can go when it holds 1 to 128 characters.</summary>
    public static bool IsSendableText(string? text) => !string.IsNullOrEmpty(text) && text.Length <= ChatNetManagers.MaxTextLength;

    private static void SetInteractable(Button? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }

    protected override void OnDestroy()
    {
        // Only this panel's handlers are taken away; a newer panel may have set its own.
        if (ChatNetManagers.InstanceIn(World) is { } chat && chat.PanelHandlersOwner == this) chat.ClearPanelHandlers();
    }

    /// <summary>The show parameter that creates (or finds) the panel without sliding it in: it listens, hidden.</summary>
    public const string StartHidden = "UI_FriendsManager.StartHidden";

    /// <summary>The world's panel, created hidden when there is none (what the main menu does when it is created).</summary>
    public static UI_FriendsManager? Ensure() => UIManager.ShowWindow(WindowKey, StartHidden) as UI_FriendsManager;

    public override void InitWindow(object?[] message)
    {
        WireOnce();
        if (message.Length > 0 && message[0] is StartHidden)
        {
            rt_panel?.SceneObject.SetActive(false);
            return;
        }
        ShowAnim();
    }

    /// <summary>Has the chat client send an invitation to a friend match (message 2 of the menu's table).</summary>
    public void SendInviteOnlineMatchMessage(ulong userId, string roomText) =>
        ChatNetManagers.GetOrCreate(World).SendInviteOnlineMatchMessage(userId, roomText);

    /// <summary>Connects the chat client as the signed-in user; nothing while a connection stands.</summary>
    public void Connect(UserInformation user) => ChatNetManagers.GetOrCreate(World).Connect(user.UserID);

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        switch (messageID)
        {
            case WndMessaeID.UICommon_InvitePlayerToOnlineMatch:
                if (Arg<ChatNetUserInfo?>(message, 0, null) is { } friend) SendInviteOnlineMatchMessage(friend.UserID, Arg(message, 1, ""));
                break;
            case WndMessaeID.UIMenu_SwitchChatUser:
                if (Arg<ChatNetUserInfo?>(message, 0, null) is { } chatWith) SetNewChatFriend(chatWith);
                break;
            case WndMessaeID.UIFriend_RefreshFriendList: InitFriendsList(); break;
            case WndMessaeID.UIFriend_RemoveFriendRequest: RemoveFriendRequest(Arg(message, 0, 0UL)); break;
            case WndMessaeID.UIFriend_AddNewFriend:
                if (Arg<ChatNetUserInfo?>(message, 0, null) is { } added) AddNewFriend(added);
                break;
            case WndMessaeID.UIFriend_DeleteFriend: DeleteFriend(Arg(message, 0, 0UL)); break;
            case WndMessaeID.UIFriend_FriendOnline: SetFriendOnlineState(Arg(message, 0, 0UL), Arg(message, 1, false)); break;
        }
        return null;
    }

    // ---- showing ----

    /// <summary>Shows the panel 1200 px right of home and slides it in over 0.3 s.</summary>
    public void ShowAnim()
    {
        if (rt_panel == null) return;
        // Opened over another window (the menu made it first, hidden): in front, taking the clicks and keys.
        UIManager.Instance?.SetAsLastSibling(this);
        rt_panel.SceneObject.SetActive(true);
        rt_panel.SceneObject.KillTweens();
        rt_panel.AnchoredX = f_origPosX + SlideDistance;
        rt_panel.TweenAnchorPosX(f_origPosX, SlideSeconds);
    }

    /// <summary>Escape closes the panel while it is shown.</summary>
    public override void OnEscape()
    {
        if (rt_panel is { IsDestroyed: false } p && p.SceneObject.ActiveSelf) OnClickClose();
    }

    /// <summary>Q / E step through the tabs.</summary>
    public override void OnClickQE()
    {
        if (SteppedTab(currentTapID, taps.Length) is var tab and >= 0) ShowTap(tab);
    }

    private void OnClickClose()
    {
        SoundsManager.PlayButtonSound();
        if (rt_panel == null) return;
        rt_panel.SceneObject.KillTweens();
        var panel = rt_panel.SceneObject;
        rt_panel.TweenAnchorPosX(f_origPosX + SlideDistance, SlideSeconds).OnComplete(() =>
        {
            if (!panel.IsDestroyed) panel.SetActive(false);
        });
    }

    /// <summary>Opens tab button and content root <paramref name="i"/> and closes the others.</summary>
    public void ShowTap(int i)
    {
        currentTapID = i;
        for (int t = 0; t < taps.Length; t++) taps[t].SetIsOpen(t == i);
        for (int t = 0; t < go_tapRoots.Length; t++) go_tapRoots[t].SetActive(t == i);
    }

    // ---- lists ----

    /// <summary>Builds the request rows and friend rows from the session lists, dropping rows whose user left the list.</summary>
    public void InitFriendsList()
    {
        var me = Me;
        var requests = me?.ListAgreeFriendslist.ToList() ?? new List<ChatNetUserInfo>();
        foreach (var r in requests)
        {
            if (dicChatAgreeFriend.ContainsKey(r.UserID) || content_friends?.Content == null) continue;
            var row = ElementChatAgreeFriend.Create(World, content_friends.Content);
            row.InitItem(r);
            dicChatAgreeFriend[r.UserID] = row;
        }
        foreach (var id in dicChatAgreeFriend.Keys.Where(id => requests.All(r => r.UserID != id)).ToList())
        {
            DestroyRow(dicChatAgreeFriend[id]);
            dicChatAgreeFriend.Remove(id);
        }
        var friends = me?.ListFriendslist.ToList() ?? new List<ChatNetUserInfo>();
        foreach (var f in friends)
            if (!dicChatFriend.ContainsKey(f.UserID)) AddNewFriend(f);
        foreach (var id in dicChatFriend.Keys.Where(id => friends.All(f => f.UserID != id)).ToList()) DeleteFriend(id);
        isGetChatFriendList = true;
    }

    /// <summary>Adds a friend row (shown online at once when added after the first build).</summary>
    public void AddNewFriend(ChatNetUserInfo info)
    {
        if (dicChatFriend.ContainsKey(info.UserID) || content_friends?.Content == null) return;
        var row = ElementChatFriend.Create(World, content_friends.Content);
        row.InitItem(info);
        dicChatFriend[info.UserID] = row;
        if (isGetChatFriendList) row.SetOnlineState(true);
    }

    /// <summary>Destroys and forgets the friend row of that id; an unknown id is ignored.</summary>
    public void DeleteFriend(ulong userId)
    {
        if (!dicChatFriend.Remove(userId, out var row)) return;
        DestroyRow(row);
        if (currentChoiceFriendInfo?.UserID == userId)
        {
            currentChoiceFriendInfo = null;
            ShowFriendsChat(false);
            if (content_private?.Content != null) CommonTool.DestroyAllChildGameObjects(content_private.Content.SceneObject);
        }
    }

    /// <summary>Forgets the request row of that id (the row removes itself).</summary>
    public void RemoveFriendRequest(ulong userId) => dicChatAgreeFriend.Remove(userId);

    public void SetFriendOnlineState(ulong userId, bool online)
    {
        if (dicChatFriend.TryGetValue(userId, out var row)) row.SetOnlineState(online);
    }

    private void DestroyRow(Component row)
    {
        if (!row.IsDestroyed && !row.SceneObject.IsDestroyed) World.Destroy(row.SceneObject);
    }

    // ---- the chat partner ----

    public void SetNewChatFriend(ChatNetUserInfo info)
    {
        string oldId = currentChoiceFriendInfo == null ? "" : ChatPayloads.Id(currentChoiceFriendInfo.UserID);
        currentChoiceFriendInfo = info;
        ShowFriendsChat(true);
        foreach (var (id, row) in dicChatFriend) row.SetChoice(id == info.UserID);
        SwitchPrivateChatList(ChatPayloads.Id(info.UserID), oldId);
    }

    /// <summary>When the partner changed, refills the private view from the new partner's history and scrolls to the bottom.</summary>
    public void SwitchPrivateChatList(string newId, string oldId)
    {
        if (newId == oldId || content_private?.Content == null) return;
        CommonTool.DestroyAllChildGameObjects(content_private.Content.SceneObject);
        if (dicPrivateChatList.TryGetValue(newId, out var history))
        {
            foreach (var text in history)
            {
                var payload = CommonTool.GetProtoFromBase64<ChatNetMessage>(text);
                // Own lines name the receiver in uInfo; the other side's name this user.
                if (payload != null) AddANewChatInfoToUIItem(content_private, payload, payload.UInfo?.UserID != MyId, scroll: false);
            }
        }
        StartRoutine(ScrollToBottom(content_private, 0f));
    }

    /// <summary>Opens or closes the private part: its root, the friends part's bottom offset, the placeholder and the send button.</summary>
    public void ShowFriendsChat(bool show)
    {
        go_privatePart?.SetActive(show);
        if (rt_friendsPart1 != null) rt_friendsPart1.OffsetMin = rt_friendsPart1.OffsetMin with { Y = show ? PrivatePartOffset : 0f };
        if (text_privatePlaceholder != null)
            text_privatePlaceholder.Text = show && currentChoiceFriendInfo != null ? PrivatePlaceholderPrefix + currentChoiceFriendInfo.NickName : "";
        SetInteractable(button_sendPrivate, show);
    }

    // ---- buttons ----

    private void OnClickSendWorld()
    {
        if (input_world == null || !IsSendableText(input_world.Text)) return;
        SoundsManager.PlayButtonSound();
        ChatNetManagers.GetOrCreate(World).SendPublicMessage(input_world.Text);
        input_world.Text = "";
    }

    private void OnClickSendPrivate()
    {
        if (input_private == null || currentChoiceFriendInfo == null || !(go_privatePart?.ActiveSelf ?? false)) return;
        SoundsManager.PlayButtonSound();
        ChatNetManagers.GetOrCreate(World).SendPrivateMessage(currentChoiceFriendInfo.UserID, input_private.Text);
        input_private.Text = "";
    }

    private void OnClickSearch()
    {
        string text = input_search?.Text ?? "";
        if (text.Length == 0) return;
        SoundsManager.PlayButtonSound();
        new HttpRequest_ChattSearchUser(text).DoRequest(bytes =>
        {
            if (IsDestroyed) return;
            var users = ChatReceiveFilter.GetSearchResult(bytes);
            if (users == null)
            {
                StartupWindows.MessageBoxes(World).ShowMessageBox(ChatReceiveFilter.UserNotFoundKey, 1);
                return;
            }
            UpdateSearchList(users);
        });
    }

    /// <summary>Rebuilds the search list with one row per found user.</summary>
    public void UpdateSearchList(IEnumerable<ChatNetUserInfo> users)
    {
        if (content_search?.Content == null) return;
        CommonTool.DestroyAllChildGameObjects(content_search.Content.SceneObject);
        foreach (var u in users) ElementChatSearch.Create(World, content_search.Content).InitItem(u);
    }

    private void OnClickRefresh()
    {
        SoundsManager.PlayButtonSound();
        new HttpRequest_ChatRequestFlushFriendsList().DoRequestWithoutIndicate(bytes =>
        {
            if (IsDestroyed) return;
            GlobalUserInfo.Instance.UpdateFriendsAndAddRequestList(CommonTool.DeserializeProto<UserInformation>(bytes));
            InitFriendsList();
            var once = onCallBackUpdateFriendsList;
            onCallBackUpdateFriendsList = null;
            once?.Invoke();
        });
    }

    /// <summary>Presses refresh in code (a friend notice arrived).</summary>
    public void Refresh() => OnClickRefresh();

    public void SetCallBackUpdateFriendsList(Action? action) => onCallBackUpdateFriendsList = action;

    // ---- chat ----

    /// <summary>Registers the panel's handlers of status updates, public messages and private messages.</summary>
    public void SetChatServiceCallBack()
    {
        var chat = ChatNetManagers.GetOrCreate(World);
        chat.SetPanelHandlers(this,
            (id, status, _, _) => OnStatusUpdate(id, status),
            (_, senders, messages) =>
            {
                for (int i = 0; i < senders.Length && i < messages.Length; i++)
                    CallBackMessage(senders[i], messages[i] as string, content_world, false);
            },
            (sender, message, _) => CallBackMessage(sender, message as string, content_private, true));
    }

    private void OnStatusUpdate(string userIdText, int status)
    {
        if (!ulong.TryParse(userIdText, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !dicChatFriend.TryGetValue(id, out var row))
        {
            Log.Info(NotFriendLogPrefix + userIdText);
            return;
        }
        switch (status)
        {
            case ChatNetManagers.StatusOnline:
                row.SetOnlineState(true);
                if (currentChoiceFriendInfo == null) SetNewChatFriend(row.Info);
                break;
            case 1 or 3 or 4 or 5 or 6:
                break;
            default:
                row.SetOnlineState(false);
                break;
        }
    }

    /// <summary>Handles one received payload text from the sender the chat service reported.</summary>
    public void CallBackMessage(string senderId, string? text, ScrollRect? view, bool isPrivate)
    {
        var me = Me;
        if (me == null) return;
        var got = ChatReceiveFilter.Classify(senderId, isPrivate, text, me);
        var payload = got.Payload;
        var chat = ChatNetManagers.GetOrCreate(World);
        switch (got.Action)
        {
            case ChatAction.ShowPublic:
                AddANewChatInfoToUIItem(view, payload!, got.IsMine);
                break;
            case ChatAction.AddPrivate:
            {
                string key = ChatPayloads.Id(got.Partner);
                AddPrivateMessageToList(key, text!);
                if (currentChoiceFriendInfo != null && ChatPayloads.Id(currentChoiceFriendInfo.UserID) == key)
                    AddANewChatInfoToUIItem(view, payload!, got.IsMine);
                break;
            }
            case ChatAction.FriendRequest:
            {
                chat.AddNewFriend(senderId);
                ulong requester = got.SenderId;
                if (!IsPanelShown)
                    SetCallBackUpdateFriendsList(() =>
                    {
                        if (dicChatAgreeFriend.TryGetValue(requester, out var row))
                            UIManager.ShowWindow(PopInviteAddFriendKey, row, Enum_WindowType.PopWindow);
                    });
                Refresh();
                break;
            }
            case ChatAction.FriendAccepted:
                chat.AddNewFriend(senderId);
                Refresh();
                break;
            case ChatAction.FriendRemoved:
                chat.DeleteFriend(senderId);
                Refresh();
                break;
            case ChatAction.Invitation:
                AddANewInviteMatchToUIItem(view, payload!, got.IsMine);
                if (!got.IsMine && !IsPanelShown) UIManager.ShowWindow(PopInviteToMatchKey, payload, Enum_WindowType.PopWindow);
                break;
        }
    }

    /// <summary>Appends a private payload text to the history of <paramref name="partnerId"/>.</summary>
    public void AddPrivateMessageToList(string partnerId, string payloadText)
    {
        if (!dicPrivateChatList.TryGetValue(partnerId, out var list)) dicPrivateChatList[partnerId] = list = new List<string>();
        list.Add(payloadText);
    }

    /// <summary>Adds a chat bubble (own on the right, others on the left) and scrolls the view to the bottom after 0.2 s.</summary>
    public ElementChatMessageItem? AddANewChatInfoToUIItem(ScrollRect? view, ChatNetMessage payload, bool own, bool scroll = true)
    {
        if (view?.Content == null) return null;
        var item = ElementChatMessageItem.Create(World, view.Content, own);
        item.InitItem(payload);
        if (scroll) StartRoutine(ScrollToBottom(view, 0.2f));
        return item;
    }

    public ElementChatInviteToMatch? AddANewInviteMatchToUIItem(ScrollRect? view, ChatNetMessage payload, bool own)
    {
        if (view?.Content == null) return null;
        var item = ElementChatInviteToMatch.Create(World, view.Content, own);
        item.InitItem(payload);
        StartRoutine(ScrollToBottom(view, 0.2f));
        return item;
    }

    private static IEnumerator ScrollToBottom(ScrollRect view, float seconds)
    {
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
        else yield return null;
        if (!view.IsDestroyed) view.VerticalNormalizedPosition = 0f;
    }

    // ---- template ----

    public static readonly Color PanelColor = new(0.12f, 0.15f, 0.21f, 0.97f);
    public static readonly Color ListColor = new(0.08f, 0.1f, 0.14f, 1f);

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UI_FriendsManager>(w, parent, "UI_FriendsManager", Fill));
        ChatPops.RegisterTemplates(world);
    }

    private static void Fill(UI_FriendsManager wnd, RectTransform root)
    {
        var panel = UiFactory.Image(root, "Panel", PanelColor).Place(Anchors.Center, Vector2.Zero, new Vector2(1180f, 660f));
        var p = panel.Rect;
        wnd.rt_panel = p;
                wnd.button_refresh = WindowTemplates.KeyButton(p, "ButtonRefresh", "Chat_Refresh", 20f).Place(Anchors.TopRight, -96f, -24f, 160f, 52f);
        wnd.button_close = UiFactory.Button(p, "ButtonClose", "X", 24f).Place(Anchors.TopRight, -20f, -24f, 60f, 52f);
        wnd.button_close2 = UiFactory.Button(root, "ButtonClose2", "", 1f).Place(Anchors.Left, 40f, 0f, 60f, 120f);
        wnd.button_close2.SceneObject.SetActive(false);

        string[] tabKeys = { "Chat_Friends", "Chat_World", "Chat_Search" };
        var taps = new ElementButtonTap[3];
        var roots = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var b = WindowTemplates.KeyButton(p, "Tap" + i, tabKeys[i], 22f).Place(Anchors.TopLeft, 20f + i * 190f, -24f, 180f, 52f);
            var open = UiFactory.Image(b.Rect, "Open", new Color(1f, 0.8f, 0.2f)).Place(Anchors.Bottom, 0f, 3f, 170f, 5f);
            taps[i] = b.SceneObject.AddComponent<ElementButtonTap>();
            taps[i].go_openTap = open.SceneObject;
            var content = UiFactory.Create(p, "TapRoot" + i);
            content.Stretch(20f, 20f, 92f, 20f);
            roots[i] = content.SceneObject;
        }
        wnd.taps = taps;
        wnd.go_tapRoots = roots;

        // Tab 0: friends on the left, the private chat with the chosen friend on the right.
        var friends = UiFactory.Create(roots[0].GetComponent<RectTransform>()!, "FriendsPart1");
        friends.AnchorMin = new Vector2(0f, 0f);
        friends.AnchorMax = new Vector2(0.42f, 1f);
        friends.OffsetMin = Vector2.Zero;
        friends.OffsetMax = Vector2.Zero;
        wnd.rt_friendsPart1 = friends;
        wnd.content_friends = UiFactory.ScrollList(friends, "FriendsList", ListColor, 6f);
        wnd.content_friends.Rect.Stretch(0f, 0f, 0f, 0f);
        // The private part lies over the tab: the chat view on the right, the input across the bottom.
        var privatePart = UiFactory.Empty(roots[0].GetComponent<RectTransform>()!, "PrivatePart");
        wnd.go_privatePart = privatePart.SceneObject;
        var chatSide = UiFactory.Create(privatePart, "FriendsPart2");
        chatSide.AnchorMin = new Vector2(0.43f, 0f);
        chatSide.AnchorMax = new Vector2(1f, 1f);
        chatSide.OffsetMin = new Vector2(0f, PrivatePartOffset);
        chatSide.OffsetMax = Vector2.Zero;
        wnd.rt_friendsPart2 = chatSide;
        wnd.content_private = UiFactory.ScrollList(chatSide, "PrivateList", ListColor, 6f);
        wnd.content_private.Rect.Stretch(0f, 0f, 0f, 0f);
        wnd.input_private = InputRow(privatePart, "InputPrivate", "ButtonSendPrivate", "Chat_Send", false, 10f, 60f, 130f, out var sendPrivate);
        wnd.button_sendPrivate = sendPrivate;
        wnd.text_privatePlaceholder = wnd.input_private.Placeholder as Label;

        // Tab 1: the world chat.
        var worldRoot = roots[1].GetComponent<RectTransform>()!;
        wnd.content_world = UiFactory.ScrollList(worldRoot, "WorldList", ListColor, 6f);
        wnd.content_world.Rect.Stretch(0f, 0f, 0f, 64f);
        wnd.input_world = InputRow(worldRoot, "InputWorld", "ButtonSendWorld", "Chat_Send", false, 0f, 54f, 120f, out var sendWorld);
        wnd.button_sendWorld = sendWorld;

        // Tab 2: the user search.
        var searchRoot = roots[2].GetComponent<RectTransform>()!;
        wnd.input_search = InputRow(searchRoot, "InputSearch", "ButtonSearch", "Chat_Search", true, 0f, 54f, 120f, out var search);
        wnd.button_search = search;
        if (wnd.input_search.Placeholder is Label hint) LocalizationText.Attach(hint.SceneObject, "Chat_SearchHint");
        wnd.content_search = UiFactory.ScrollList(searchRoot, "SearchList", ListColor, 6f);
        wnd.content_search.Rect.Stretch(0f, 0f, 64f, 0f);
    }

    /// <summary>An input field along the top or bottom edge of <paramref name="parent"/>, with its button at the right end.</summary>
    private static InputField InputRow(RectTransform parent, string name, string buttonName, string buttonKey, bool atTop, float edge, float height, float buttonWidth, out Button button)
    {
        var field = UiFactory.InputField(parent, name, "");
        float y = atTop ? 1f : 0f;
        field.Rect.AnchorMin = new Vector2(0f, y);
        field.Rect.AnchorMax = new Vector2(1f, y);
        field.Rect.Pivot = new Vector2(0.5f, y);
        field.Rect.OffsetMin = new Vector2(0f, atTop ? -edge - height : edge);
        field.Rect.OffsetMax = new Vector2(-buttonWidth - 10f, atTop ? -edge : edge + height);
        button = WindowTemplates.KeyButton(parent, buttonName, buttonKey, 20f)
            .Place(atTop ? Anchors.TopRight : Anchors.BottomRight, 0f, atTop ? -edge : edge, buttonWidth, height);
        return field;
    }
}
