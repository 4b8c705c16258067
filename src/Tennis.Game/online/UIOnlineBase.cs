using System.Globalization;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Online;

/// <summary>What the lobby needs of the roster: a room member's character record as a match player, and a made-up opponent.</summary>
public interface IOnlineRoster
{
    /// <summary>The table's default of the record's character overlaid with the record; null for an unknown character.</summary>
    PlayerInfoScriptable? MatchPlayer(CurrentPlayerInfoOnServe record);

    /// <summary>A random computer opponent near <paramref name="mine"/>; null when the table has no character.</summary>
    CurrentPlayerInfoOnServe? MakeUpOpponent(CurrentPlayerInfoOnServe mine, IRandomSource random);

    /// <summary>The overall-ability badge of a record: "level_" and the letter of its ability level.</summary>
    string AbilityBadge(CurrentPlayerInfoOnServe? record);
}

/// <summary>
/// Base of the two online lobby windows (quick match, friend room). It starts the room manager with the
/// local player's room profile, shows the seat cards and the player count while the room fills, lets the
/// room's master create the match on the backend and the others join it, announces readiness with the
/// match id, turns the members into the red and blue match players when all are ready and loads the match.
/// </summary>
public abstract class UIOnlineBase : WndBase
{
    public const string QuickWindowKey = "ToBundle/UI/UI_OnlineQuick.prefab";
    public const string ConnectionLostKey = "OnlineConnectionLost";

    public RealtimeNetManagers? OnlineNetManagers { get; protected set; }
    public Button? button_cancel { get; set; }
    public Label? textSearching { get; set; }

    /// <summary>Seat cards by seat: after the seat exchange the card at index i shows seat i.</summary>
    public ElementSeachingPlayerInfo[] seachingPlayerInfo { get; set; } = Array.Empty<ElementSeachingPlayerInfo>();

    /// <summary>The same cards by their place on screen (slot 0 is the local player's place).</summary>
    public ElementSeachingPlayerInfo[] screenCards { get; set; } = Array.Empty<ElementSeachingPlayerInfo>();

    public UserProfileForVS? m_Profile { get; protected set; }
    public int mySitIndex { get; protected set; }
    public MatchSettleResult? currentSettlResult { get; protected set; }
    public Queue<object> queMessage { get; } = new();
    public bool is4UserGame { get; protected set; }
    public Dictionary<string, ElementSeachingPlayerInfo> dicPlayerInfo { get; } = new();
    public OnlineMatchInfomation? currentChoiceMatchInfo { get; set; }

    /// <summary>The create or join request is on its way or answered; cleared when it fails or the search is cancelled.</summary>
    public bool isSendRequestMatchBegin { get; protected set; }

    public SceneObject? go_rootVS { get; set; }
    public SceneObject? go_rootPopVS { get; set; }

    /// <summary>Set when the match of this lobby has been handed to the scene switcher.</summary>
    public bool isMatchLoading { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        BuildProfile();
    }

    protected void BuildProfile()
    {
        if (m_Profile != null) return;
        var user = GlobalUserInfo.Instance.userInfo;
        m_Profile = user == null ? null : RoomProfiles.BuildLocalProfile(user, World.Random);
    }

    public override void InitWindow(object?[] message) { }
    public override void OnSelect() { }

    public virtual void SetCurrentChoiceMatchInfo(OnlineMatchInfomation row) { }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        switch (messageID)
        {
            case WndMessaeID.UICommon_DestroyItSelf:
                DestoryItSelfNow();
                break;
            case WndMessaeID.UIOnlineMatch_RefreshRoomPlayers when Arg<RoomSnapshot?>(message, 0, null) is { } room:
                UpdateRoomInfo(room);
                break;
            case WndMessaeID.UIOnlineMatch_RoomPlayerLeft when Arg<PlayerLeftNotice?>(message, 0, null) is { } notice:
                PlayerLeaveFromRoom(notice);
                break;
            case WndMessaeID.UIOnlineMatch_EnterSceneAndInit:
                LoadSceneAndInit(Arg<Dictionary<int, string>?>(message, 0, null) ?? new(), Arg<List<RoomPlayerEntry>?>(message, 1, null) ?? new());
                break;
            case WndMessaeID.UIOnlineMatch_SelfExited:
                foreach (var c in seachingPlayerInfo) c.SetPlayerExit();
                dicPlayerInfo.Clear();
                break;

        }
        return null;
    }

    // ---- start ----

    /// <summary>Starts (or reuses) the room manager with the local profile; connects unless a robot match is forced.</summary>
    public virtual void InitOnlinSDK(int maxPlayers, bool forceFightRebot)
    {
        BuildProfile();
        is4UserGame = maxPlayers == 4;
        var m = RealtimeNetManagers.GetOrCreate(World);
        OnlineNetManagers = m;
        m.onRevEvent = OnRelayed;
        m.onCallBackChangeRefrushRoom = room => UIManager.SendMessageToAllWindow(WndMessaeID.UIOnlineMatch_RefreshRoomPlayers, room);
        m.onCallBackPlayerLeaveRoom = (notice, user) => UIManager.SendMessageToAllWindow(WndMessaeID.UIOnlineMatch_RoomPlayerLeft, notice, user);
        m.onCallBackMyPlayerLeaveRoom = OnMyConnectionEnded;
        m.SetPlayerInfoPara(new RoomPlayerPara
        {
            Name = RoomWire.Id(GlobalUserInfo.Instance.UserId),
            CustomPlayerStatus = 0,
            CustomProfile = m_Profile == null ? "" : RoomProfiles.ToText(m_Profile),
        });
        if (!forceFightRebot) m.InitSDK();
        if (textSearching != null) textSearching.Text = LocalizationText.GetText("CONNECTION...");
    }

    /// <summary>A relayed payload before the match exists is kept in the lobby's queue (the match bus hears the room itself).</summary>
    private void OnRelayed(object payload)
    {
        if (MatchNetWorkManager.Instance == null) OnRevMessage(payload);
    }

    public virtual void OnRevMessage(object payload) => queMessage.Enqueue(payload);

    private void OnMyConnectionEnded()
    {
        if (OnlineNetManagers == null)
        {
            Log.Info("lobby: the room connection ended with no manager");
            return;
        }
        var m = OnlineNetManagers;
        OnlineNetManagers = null;
        m.SetConnected(false);
        if (!m.IsDestroyed) World.Destroy(m.SceneObject);
        if (!m.WasLost) return;
        // The hub went away: the match cannot go on (its window leaves for the menu and says why), nor can the search.
        if (isMatchLoading) UIManager.SendMessageToWindow(MatchManager.MatchWindowKey, WndMessaeID.UIMatch_BackToMainMenu, ConnectionLostKey);
        else if (!IsDestroyed) OnSearchConnectionLost();
    }

    // ---- seat area ----

    public void ShowVSToot(bool isShow)
    {
        go_rootVS?.SetActive(isShow);
        if (!isShow) return;
        for (int i = 0; i < screenCards.Length; i++) screenCards[i].SceneObject.SetActive(i < 2 || is4UserGame);
        if (go_rootPopVS is { } pop)
        {
            pop.LocalScale = Vector3.Zero;
            pop.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
        }
    }

    public void SetMyInfoFirstTimeIn()
    {
        mySitIndex = 0;
        PlaceCards();
        if (m_Profile == null) return;
        seachingPlayerInfo[0].SetInfoPlayerIn(m_Profile.Gameplayer, RoomWire.Id(m_Profile.Gameplayer.PlayerInfo.PlayerID), is4UserGame, currentChoiceMatchInfo, 0, m_Profile, false);
    }

    /// <summary>The cards by seat for the local seat: the local card keeps screen slot 0, its partner slot 2, the opponents 1 and 3.</summary>
    private void PlaceCards()
    {
        if (screenCards.Length != RoomProfiles.SeatCount) return;
        seachingPlayerInfo = Enumerable.Range(0, RoomProfiles.SeatCount).Select(seat => screenCards[seat ^ mySitIndex]).ToArray();
    }

    /// <summary>Player count, cancel button, and the master's match creation once the room is full.</summary>
    public void UpdateUserCount(RoomSnapshot room)
    {
        if (textSearching != null) textSearching.Text = room.PlayerList.Count.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        bool full = room.PlayerList.Count == room.MaxPlayers;
        button_cancel?.SceneObject.SetActive(!full);
        var m = OnlineNetManagers;
        if (isSendRequestMatchBegin || !full || m == null || currentChoiceMatchInfo == null || m_Profile == null) return;
        if (m.GetMyPlayerInfo() is not { CustomPlayerStatus: 0 } || !m.IsMeMasterClient()) return;
        StopTimers();
        var ids = GetPlayerIDFromSitsOnline(room);
        isSendRequestMatchBegin = true;
        var request = new HttpRequest_OnlineMatchCreateNew(LevelType(currentChoiceMatchInfo), m_Profile.Gameplayer.PlayerInfo.PlayerID, m.masterClientUserID, ids[0], ids[1], ids[2], ids[3], false);
        Send(request, reply =>
        {
            currentSettlResult = reply;
            TakeEntryReply(reply);
            OnlineNetManagers?.Ready(reply.MatchID);
        });
    }

    /// <summary>The match type the backend knows a level by: the level's key (its online match type number).</summary>
    public static MatchsTypeOnline LevelType(OnlineMatchInfomation row) =>
        int.TryParse(row.ID, NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? (MatchsTypeOnline)id : (MatchsTypeOnline)row.index;

    /// <summary>
    /// Sends a create or join request. A refusal shows the backend's message and keeps the request flag,
    /// so this room sends no second request; when the player closes the message the room is left (a full
    /// room has no cancel button). A failed transfer lets the player try again.
    /// </summary>
    protected void Send(HttpBase request, Action<MatchSettleResult> onReply)
    {
        request.SetHttpErroEvent(code =>
        {
            Log.Warn("lobby: the backend refused the match request (" + code + "); leaving the room");
            if (!IsDestroyed && !isMatchLoading) LeaveSearch();
        }, true);
        request.DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<MatchSettleResult>(bytes);
            if (reply == null)
            {
                RequestFailed("unreadable reply");
                return;
            }
            if (IsDestroyed) return;
            onReply(reply);
        }, RequestFailed);
    }

    private void RequestFailed(string why)
    {
        Log.Warn("lobby: the match request failed (" + why + "); the player may try again");
        isSendRequestMatchBegin = false;
    }

    /// <summary>The create or join reply's totals go into the session; every currency bar refreshes.</summary>
    protected static void TakeEntryReply(MatchSettleResult reply)
    {
        var store = GlobalUserInfo.Instance;
        store.UpdateSilverOrGold(false, reply.MySilverAfterFee);
        store.UpdateTotalMatches(reply.TotalMatches);
        store.UpdateWinStreak(reply.WinStreak);
        UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSilver, reply.MySilverAfterFee);
    }

    /// <summary>When the master seated the local player elsewhere, every card moves to its seat (the local card keeps its place on screen).</summary>
    public void CheckExchangeSit(RoomSnapshot room)
    {
        string me = RoomWire.Id(GlobalUserInfo.Instance.UserId);
        var mine = room.PlayerList.FirstOrDefault(e => e.Id == me);
        var profile = mine == null ? null : RoomProfiles.Read(mine.CustomProfile);
        if (profile == null || profile.Gameplayer.IndexInGame == mySitIndex) return;
        var local = seachingPlayerInfo.Length > mySitIndex ? seachingPlayerInfo[mySitIndex] : null;
        mySitIndex = profile.Gameplayer.IndexInGame;
        PlaceCards();
        // Members shown before the local seat was known sit on the cards of the old order: they are shown
        // again from the record, each on its seat's card.
        foreach (var card in screenCards)
        {
            if (card == local) continue;
            card.SetPlayerExit();
            foreach (var key in dicPlayerInfo.Where(kv => kv.Value == card).Select(kv => kv.Key).ToList()) dicPlayerInfo.Remove(key);
        }
    }

    public void AddPlayerInfoToDic(string key, int seat, ElementSeachingPlayerInfo card)
    {
        if (dicPlayerInfo.ContainsKey(key)) dicPlayerInfo[key] = card;
        else dicPlayerInfo[key] = seachingPlayerInfo[seat];
    }

    public void UpdateRoomInfo(RoomSnapshot room)
    {
        UpdateUserCount(room);
        CheckExchangeSit(room);
        var collected = new List<(RoomPlayerEntry Entry, UserProfileForVS Profile, string Key)>();
        foreach (var e in room.PlayerList)
        {
            var profile = RoomProfiles.Read(e.CustomProfile);
            if (profile == null) continue;
            string key = RoomProfiles.GetSeatCardKey(e.Id, profile);
            if (collected.All(c => c.Entry.Id != e.Id)) collected.Add((e, profile, key));
            bool master = OnlineNetManagers != null && profile.UserID == OnlineNetManagers.masterClientUserID;
            // The master's match exists: a robot would now take this member out of a real match.
            if (e.CustomPlayerStatus != 0 && master) OnMasterMatchCreated();
            if (!dicPlayerInfo.TryGetValue(key, out var known)) continue;
            known.UpdateInfoPlayer(profile, e.CustomPlayerStatus != 0);
            bool full = button_cancel != null && !button_cancel.SceneObject.ActiveSelf;
            if (e.CustomPlayerStatus != 0 && master && !isSendRequestMatchBegin && full && currentChoiceMatchInfo != null && m_Profile != null)
            {
                isSendRequestMatchBegin = true;
                Send(new HttpRequest_OnlineMatchJoin(LevelType(currentChoiceMatchInfo), m_Profile.Gameplayer.PlayerInfo.PlayerID, e.CustomPlayerStatus), reply =>
                {
                    currentSettlResult = reply;
                    TakeEntryReply(reply);
                    OnlineNetManagers?.Ready(reply.MatchID);
                });
            }
        }
        foreach (var (e, profile, key) in collected)
        {
            int seat = profile.Gameplayer.IndexInGame;
            if (seat is < 0 or >= RoomProfiles.SeatCount || seat >= seachingPlayerInfo.Length) continue;
            var card = seachingPlayerInfo[seat];
            if (card.isHavePlayer && dicPlayerInfo.ContainsKey(key)) continue;
            card.SetInfoPlayerIn(profile.Gameplayer, e.Id, is4UserGame, currentChoiceMatchInfo, seat, profile, e.CustomPlayerStatus != 0);
            AddPlayerInfoToDic(key, seat, card);
        }
    }

    /// <summary>The room connection ended while searching: the search stops and the player is told.</summary>
    private void OnSearchConnectionLost()
    {
        LeaveSearch();
        MessageBox.ShowMessageBox(ConnectionLostKey, 1);
    }

    /// <summary>What cancel does: timers stop, the seat area hides, the room is left, the menu's buttons come back.</summary>
    protected void LeaveSearch()
    {
        StopTimers();
        ShowVSToot(false);
        ExitDestoryNetManager();
        UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_ShowPreviousButtonGroup);
    }

    /// <summary>Called when the room record shows the master's match id; the quick lobby stops its robot timer.</summary>
    protected virtual void OnMasterMatchCreated() { }

    public void PlayerLeaveFromRoom(PlayerLeftNotice notice)
    {
        foreach (var card in seachingPlayerInfo)
        {
            if (!card.isHavePlayer || card.playerID != notice.LeavePlayerId) continue;
            string key = notice.LeavePlayerId + "_" + (card.gamePlayer?.RadomSeed ?? 0).ToString(CultureInfo.InvariantCulture);
            card.SetPlayerExit();
            dicPlayerInfo.Remove(key);
            break;
        }
    }

    /// <summary>Cancel: clears the cards, leaves the room; a new search may send its own create or join request.</summary>
    public void ExitDestoryNetManager()
    {
        UIManager.SendMessageToWindow(QuickWindowKey, WndMessaeID.UIOnlineMatch_SelfExited);
        foreach (var c in seachingPlayerInfo) c.SetPlayerExit();
        dicPlayerInfo.Clear();
        isSendRequestMatchBegin = false;
        OnlineNetManagers?.LeaveRoom();
    }

    /// <summary>Stops the window's timer routines (the robot fill-in among them).</summary>
    protected virtual void StopTimers() => StopAllRoutines();

    /// <summary>Four character ids for the backend in seat order; 0 past the members.</summary>
    public ulong[] GetPlayerIDFromSitsOnline(RoomSnapshot room)
    {
        var ids = new ulong[4];
        int i = 0;
        foreach (var (_, user) in (OnlineNetManagers?.dicSitsForPlayers ?? new()).OrderBy(kv => kv.Key))
        {
            if (i >= 4) break;
            var e = room.PlayerList.FirstOrDefault(x => x.Name == user);
            ids[i++] = RoomProfiles.Read(e?.CustomProfile)?.Gameplayer.PlayerInfo.PlayerID ?? 0;
        }
        return ids;
    }

    public void SetRequestMatchBegin(bool flag) => isSendRequestMatchBegin = flag;

    // ---- the match ----

    public void LoadSceneAndInit(Dictionary<int, string> seats, List<RoomPlayerEntry> entries)
    {
        if (isMatchLoading || currentSettlResult == null)
        {
            Log.Warn("lobby: the match start came " + (isMatchLoading ? "twice" : "without a backend match"));
            return;
        }
        var red = new List<PlayerInfoScriptable>();
        var blue = new List<PlayerInfoScriptable>();
        InitPlayersInfo(red, blue, seats, entries);
        if (red.Count == 0 || red.Count != blue.Count)
        {
            Log.Error($"lobby: the seats make no match (red {red.Count}, blue {blue.Count})");
            return;
        }
        // Each device draws the serving side by itself; the master's serve commands decide who serves.
        currentSettlResult.IsRedService = World.Random.Range(0, 2) == 0;
        StartMatch(currentSettlResult, red, blue, null);
    }

    /// <summary>Loads the court with the match and the two lists; when the scene is ready the room is left at the end of the match.</summary>
    protected void StartMatch(MatchSettleResult settle, List<PlayerInfoScriptable> red, List<PlayerInfoScriptable> blue, Action<MatchManager>? ready)
    {
        isMatchLoading = true;
        var world = World;
        var room = OnlineNetManagers;
        SceneSwitchManager.Ensure(world).LoadMatchScene(settle, red.Cast<object>().ToList(), blue.Cast<object>().ToList(), () =>
        {
            UIManager.SendMessageToWindow(QuickWindowKey, WndMessaeID.UICommon_DestroyItSelf);
            var m = world.GetService<MatchManager>();
            if (m == null) return;
            ready?.Invoke(m);
            if (room != null) m.Settled += _ => { if (!room.IsDestroyed) room.LeaveRoom(); };
        });
    }

    public void InitPlayersInfo(List<PlayerInfoScriptable> red, List<PlayerInfoScriptable> blue, Dictionary<int, string> seats, List<RoomPlayerEntry> entries)
    {
        var roster = World.GetService<IOnlineRoster>();
        if (roster == null)
        {
            Log.Error("lobby: no roster is registered");
            return;
        }
        ulong me = GlobalUserInfo.Instance.UserId;
        bool firstRed = currentSettlResult?.IsFirstSitRed == true;
        foreach (var (seat, user) in seats.OrderBy(kv => kv.Key))
        {
            foreach (var e in entries.Where(x => x.Name == user))
            {
                var profile = RoomProfiles.Read(e.CustomProfile);
                var player = profile == null ? null : roster.MatchPlayer(profile.Gameplayer.PlayerInfo);
                if (player == null) continue;
                player.playerName = profile!.NickName;
                bool local = profile.UserID == me;
                player.controlType = local ? enum_controlType.localByPlayer : enum_controlType.netWork;
                player.gamePadID = local ? 0 : -1;
                (RoomProfiles.IsSeatRed(seat, firstRed) ? red : blue).Add(player);
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (OnlineNetManagers is { } m && !isMatchLoading)
        {
            m.onCallBackChangeRefrushRoom = null;
            m.onCallBackPlayerLeaveRoom = null;
        }
    }

    // ---- layout ----

    /// <summary>The seat area: the status line, the cancel button and four seat cards (slots 0 and 2 the local side).</summary>
    protected void BuildSeatArea(RectTransform content)
    {
        var root = UiFactory.Create(content, "RootVS").Stretch(0f, 0f, 0f, 0f);
        go_rootVS = root.SceneObject;
        UiFactory.Panel(root, "Shade", new Color(0f, 0f, 0f, 0.55f)).RaycastTarget = true;
        var pop = UiFactory.Create(root, "RootPopVS").Place(Anchors.Center, Vector2.Zero, new Vector2(1100f, 560f));
        go_rootPopVS = pop.SceneObject;
        UiFactory.Panel(pop, "Fill", MenuLook.Card);
        textSearching = MenuLook.PlainLabel(pop, "TextSearching", 30f, MenuLook.Accent).Place(Anchors.Top, 0f, -20f, 600f, 50f);
        button_cancel = MenuLook.KeyButton(pop, "ButtonCancel", "CANCEL", MenuLook.Danger, 24f).Place(Anchors.Bottom, 0f, 24f, 220f, 56f);
        var cards = new ElementSeachingPlayerInfo[4];
        // Screen slots: 0 and 2 on the left (the local side), 1 and 3 on the right.
        var places = new[] { new Vector2(-400f, 60f), new Vector2(160f, 60f), new Vector2(-150f, 60f), new Vector2(410f, 60f) };
        for (int i = 0; i < 4; i++) cards[i] = ElementSeachingPlayerInfo.Build(pop, "Seat" + i.ToString(CultureInfo.InvariantCulture), places[i]);
        screenCards = cards;
        seachingPlayerInfo = cards.ToArray();
        go_rootVS.SetActive(false);
    }
}

/// <summary>One seat card of the lobby: the member's name, win ratio, fee, trophies, ready mark and level, or the waiting indicator.</summary>
public sealed class ElementSeachingPlayerInfo : Component
{
    public Image? imgHead { get; set; }
    public Label? textPlayerName { get; set; }
    public Label? textNickName { get; set; }
    public Label? textFee { get; set; }
    public Label? textTrophiesAmmount { get; set; }
    public SceneObject? go_ready { get; set; }
    public SceneObject? go_ImgCoin { get; set; }
    public Label? img_overall { get; set; }

    public const string BadgePrefix = "level_";

    /// <summary>The sprite name of the overall-ability badge the card shows ("level_" and a letter).</summary>
    public string OverallBadge { get; private set; } = "";

    public SceneObject? go_overallBadge { get; set; }
    public long i_matchCost { get; set; }
    public UserProfileForVS? gamePlayerInfo { get; private set; }
    public SceneObject? go_indicate { get; set; }
    public GamePlayer? gamePlayer { get; private set; }
    public bool isHavePlayer { get; private set; }
    public string playerID { get; private set; } = "";

    public void SetInfoPlayerIn(GamePlayer gp, string strID, bool isMax4User, OnlineMatchInfomation? row, int index, UserProfileForVS profile, bool isReady)
    {
        gamePlayer = gp;
        i_matchCost = row?.matchCost ?? 0;
        playerID = strID;
        gamePlayerInfo = profile;
        Show(textPlayerName, profile.NickName.Length > 32 ? profile.NickName[..32] : profile.NickName);
        if (textNickName != null) textNickName.Text = RoomProfiles.GetSeatWinRatioText(profile);
        if (textFee != null)
        {
            textFee.Text = i_matchCost.ToString(CultureInfo.InvariantCulture);
            textFee.SceneObject.SetActive(i_matchCost > 0);
        }
        var cups = RoomProfiles.GetSeatTrophyText(profile);
        if (textTrophiesAmmount != null)
        {
            textTrophiesAmmount.Text = cups ?? "";
            textTrophiesAmmount.SceneObject.SetActive(cups != null);
        }
        imgHead?.SceneObject.SetActive(true);
        go_indicate?.SetActive(false);
        go_ready?.SetActive(isReady);
        isHavePlayer = true;
        // The badge drawn in code: its sprite name kept, its letter shown.
        OverallBadge = World.GetService<IOnlineRoster>()?.AbilityBadge(gp.PlayerInfo) ?? "";
        Show(img_overall, OverallBadge.StartsWith(BadgePrefix, StringComparison.Ordinal) ? OverallBadge[BadgePrefix.Length..] : OverallBadge);
        go_overallBadge?.SetActive(true);
        _ = isMax4User;
        _ = index;
    }

    private static void Show(Label? label, string text)
    {
        if (label == null) return;
        label.Text = text;
        label.SceneObject.SetActive(true);
    }

    public void SetPlayerExit()
    {
        textPlayerName?.SceneObject.SetActive(false);
        imgHead?.SceneObject.SetActive(false);
        img_overall?.SceneObject.SetActive(false);
        go_overallBadge?.SetActive(false);
        go_indicate?.SetActive(true);
        go_ready?.SetActive(false);
        if (textNickName != null) textNickName.Text = "";
        if (textFee != null) textFee.Text = "0";
        isHavePlayer = false;
    }

    public const string CoinStartSound = "ToBundle/Sounds/coinCollectStart.ogg";
    public const string CoinEndSound = "ToBundle/Sounds/coinCollect.ogg";

    /// <summary>The fee counts down to 0 while ten coins jump up and fly to <paramref name="target"/>.</summary>
    public void PlayAniCoin(Vector3 target)
    {
        if (textFee is { } fee)
        {
            float shown = i_matchCost;
            World.Tweens().To(() => shown, v => { shown = v; fee.Text = ((long)v).ToString(CultureInfo.InvariantCulture); }, 0f, 0.5f);
        }
        if (go_ImgCoin?.Parent is not { } parent) return;
        var source = go_ImgCoin.GetComponent<RectTransform>()!;
        var random = World.Random;
        for (int i = 0; i < 10; i++)
        {
            var coin = UiFactory.Image(parent.GetComponent<RectTransform>()!, "CoinCopy", new Color(0.95f, 0.8f, 0.3f));
            var rt = coin.Rect;
            rt.AnchorMin = source.AnchorMin;
            rt.AnchorMax = source.AnchorMax;
            rt.SizeDelta = source.SizeDelta;
            rt.AnchoredPosition = source.AnchoredPosition;
            var from = rt.AnchoredPosition;
            var to = from + new Vector2(random.Range(-90, 90), random.Range(80, 170));
            var o = coin.SceneObject;
            World.Tweens().To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, 0.7f).SetEase(Ease.OutSine).SetDelay(i * 0.05f)
                .OnStart(() => SoundsManager.PlayOnShot(o, CoinStartSound))
                .OnComplete(() => o.TweenMove(target, 0.5f).SetEase(Ease.InCubic).OnComplete(() => SoundsManager.PlayOnShot(o, CoinEndSound)));
        }
    }

    public void UpdateInfoPlayer(UserProfileForVS profile, bool isReady)
    {
        gamePlayerInfo = profile;
        go_ready?.SetActive(isReady);
    }

    public static ElementSeachingPlayerInfo Build(RectTransform parent, string name, Vector2 at)
    {
        var card = UiFactory.Create(parent, name).Place(Anchors.Center, at, new Vector2(230f, 330f));
        UiFactory.Panel(card, "Fill", MenuLook.CardLight);
        var c = card.SceneObject.AddComponent<ElementSeachingPlayerInfo>();
        c.imgHead = UiFactory.Image(card, "Head", new Color(0.35f, 0.55f, 0.8f)).Place(Anchors.Top, 0f, -16f, 110f, 110f);
        c.textPlayerName = MenuLook.PlainLabel(card, "Name", 24f).Place(Anchors.Top, 0f, -134f, 220f, 34f);
        c.textNickName = MenuLook.PlainLabel(card, "WinRatio", 18f, MenuLook.Muted).Place(Anchors.Top, 0f, -170f, 220f, 28f);
        c.textTrophiesAmmount = MenuLook.PlainLabel(card, "Trophies", 18f, MenuLook.Accent).Place(Anchors.Top, 0f, -200f, 220f, 28f);
        var badge = UiFactory.Image(card, "OverallBadge", new Color(0.85f, 0.62f, 0.12f)).Place(Anchors.Top, 0f, -226f, 56f, 34f);
        c.img_overall = MenuLook.PlainLabel(badge.Rect, "Overall", 24f, Color.White).Place(Anchors.Center, 0f, 0f, 56f, 34f);
        c.img_overall.Bold = true;
        c.go_overallBadge = badge.SceneObject;
        c.textFee = MenuLook.PlainLabel(card, "Fee", 20f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 14f, 220f, 30f);
        c.go_ImgCoin = UiFactory.Image(card, "Coin", new Color(0.95f, 0.8f, 0.3f)).Place(Anchors.Bottom, -70f, 16f, 26f, 26f).SceneObject;
        c.go_ready = MenuLook.KeyLabel(card, "Ready", "READY", 22f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 50f, 200f, 30f).SceneObject;
        c.go_indicate = WindowTemplates.Spinner(card, "Waiting", 60f, MenuLook.Muted).SceneObject;
        c.SetPlayerExit();
        return c;
    }
}
