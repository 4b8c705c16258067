/*
 * Shows the trophy ranking from RankingCache.KeptTrophyRanking, a static copy that outlives the
 * window. InitWindow leads to InitRankInfo, which draws that copy if it may still be reused and
 * otherwise requests a new one; the reply overwrites the copy and goes through the same
 * InitRankUI. There RankingRules supplies places and texts, and Rows turns each place into an
 * ElementTrophyRanks that is given the window, so that a tap comes back to OpenProfile. Update
 * keeps the countdown going from the finish time InitRankUI stored. Replies may arrive after the
 * window is destroyed, so both callbacks check IsDestroyed before they touch the UI.
 */
using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Online;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The season's trophy ranking: the list with places and the user's own row tinted, the countdown to
/// the season's end, the time the ranking was made, the rewards per place and the last season's best
/// three. A ranking fetched less than five minutes ago is shown again without a request; a tapped row
/// opens that player's profile.
/// </summary>
public sealed class UI_trophyRanks : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_trophyRanks.prefab";
    public const string RowKey = "ToBundle/prefab/ElementTrophyRanks.prefab";
    public const string LastRowKey = "ToBundle/prefab/ElementTrophyLastRanks.prefab";

    public SceneObject? go_indicate { get; set; }
    public RectTransform? tr_rootRankContent { get; set; }
    public RectTransform? tr_rootLastRankContent { get; set; }
    public SceneObject? go_lastSeason { get; set; }
    public Label? text_currentSeasonCountDownTimes { get; set; }
    public Label? text_currentRankSortTime { get; set; }
    public Label[] textRankRewards { get; set; } = [];
    /// <summary>
    /// The rows now under the content root; ClearRows destroys the objects and empties the list
    /// together, so the two stay in step.
    /// </summary>
    public List<ElementTrophyRanks> listCurrentRank { get; } = new();
    public List<ElementTrophyRanks> list_lastWeekRank { get; } = new();
    public RankingCache dicUserInfomation { get; } = new();
    /// <summary>
    /// Copied from the ranking by InitRankUI and read by the countdown, so it is 0 until a ranking
    /// has been drawn.
    /// </summary>
    public long currentSeasonFinishTime { get; private set; }

    /// <summary>The requests this window sent for the ranking (a reused ranking sends none).</summary>
    public int RankRequests { get; private set; }

    /// <summary>The requests this window sent for profiles.</summary>
    public int ProfileRequests { get; private set; }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public override void InitWindow(object?[] message)
    {
        // Blanked so that no countdown stands there while the ranking is still being fetched.
        if (text_currentSeasonCountDownTimes != null) text_currentSeasonCountDownTimes.Text = "";
        InitRankInfo();
    }

    public void InitRankInfo()
    {
        // Old rows go before the choice, so a pending request shows an empty list instead of
        // outdated places.
        ClearRows(listCurrentRank);
        if (RankingRules.CanReuse(RankingCache.KeptTrophyRanking, CommonTool.GetUTCMillSecondTime())) InitRankUI();
        else RefrshRankDatasAndUI();
        SetButtonBackEvent(null);
        if (button_back != null)
        {
            // InitRankInfo can run more than once, so the listeners are removed before the one
            // handler is added; a click then closes the window once.
            button_back.OnClick.RemoveAllListeners();
            button_back.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                DestoryItSelfNow();
            });
        }
    }

    /// <summary>Fetches the ranking (8/10), keeps it for the run and shows it; a failure leaves the indicator and empty lists.</summary>
    public void RefrshRankDatasAndUI()
    {
        go_indicate?.SetActive(true);
        RankRequests++;
        new HttpRequest_RankOnlineTrophes().DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<RankTrophesInfo>(bytes);
            // An unreadable reply leaves the kept ranking untouched.
            if (reply == null) return;
            // Stored before the window is checked: a reply that comes after closing is still of
            // use to the next opening.
            RankingCache.KeptTrophyRanking = reply;
            if (!IsDestroyed) InitRankUI();
        });
    }

    /// <summary>
    /// Draws everything from the kept ranking and sends nothing. It returns early when none is
    /// kept, which leaves the indicator as it was.
    /// </summary>
    public void InitRankUI()
    {
        var info = RankingCache.KeptTrophyRanking;
        if (info == null) return;
        go_indicate?.SetActive(false);
        currentSeasonFinishTime = info.CurrentSeasonFinishTime;
        // The server time is in milliseconds, so it is divided by 1000 before the conversion and
        // shown as a short local time. For example 90061000 becomes 90061 seconds, which is 01:01
        // in UTC before the shift to local time.
        if (text_currentRankSortTime != null)
            text_currentRankSortTime.Text = DateTimeOffset.FromUnixTimeSeconds(info.RankUTCTimeFromServer / 1000).ToLocalTime().ToString("t", CultureInfo.CurrentCulture);
        // Has to follow the assignment of currentSeasonFinishTime, from which it counts.
        UpdateCountDownTime();
        // The label count is passed along so that the loop can take one text per label by index.
        var rewards = RankingRules.GetRewardLabelTexts(info, textRankRewards.Length);
        for (int i = 0; i < textRankRewards.Length; i++) textRankRewards[i].Text = rewards[i];
        // Cleared here as well, because this method is also reached from the reply and would
        // otherwise add a second set of rows.
        ClearRows(listCurrentRank);
        Rows(info.CurrentTrophesRankList, RowKey, tr_rootRankContent, listCurrentRank);
        if (tr_rootRankContent != null && listCurrentRank.Count > 0)
        {
            int n = listCurrentRank.Count;
            float row = listCurrentRank[0].Rect.SizeDelta.Y;
            var layout = tr_rootRankContent.SceneObject.GetComponent<VerticalLayoutGroup>();
            float spacing = layout?.Spacing ?? 0f;
            var pad = layout?.Padding ?? default;
            // Fits the content's height to its rows, with one gap fewer than rows. Ten rows of 64
            // with a spacing of 6 and padding 6 at top and bottom give 640 + 54 + 12 = 706. An
            // empty list keeps the former height.
            tr_rootRankContent.SizeDelta = tr_rootRankContent.SizeDelta with { Y = row * n + spacing * (n - 1) + pad.Top + pad.Bottom };
        }
        // LastSeasonInfo is read only when this rule allows it; otherwise the panel is hidden, so
        // its old rows need no clearing.
        bool last = RankingRules.ShowsLastSeason(info);
        go_lastSeason?.SetActive(last);
        if (last)
        {
            ClearRows(list_lastWeekRank);
            Rows(info.LastSeasonInfo.Top3RankList, LastRowKey, tr_rootLastRankContent, list_lastWeekRank);
        }
    }

    /// <summary>
    /// Makes one row per place and adds it to the given list, whose owner clears it beforehand.
    /// Without a parent nothing is made, and a template that yields no row is skipped while the
    /// others go on.
    /// </summary>
    private void Rows(RankList? list, string key, RectTransform? under, List<ElementTrophyRanks> made)
    {
        if (under == null) return;
        foreach (var place in RankingRules.GetPlaces(list))
        {
            var row = WindowTemplates.Instantiate(World, key, under.SceneObject)?.GetComponent<ElementTrophyRanks>();
            if (row == null) continue;
            row.SetInfo(place.Place, place.Row, this);
            made.Add(row);
        }
    }

    private void ClearRows(List<ElementTrophyRanks> rows)
    {
        // A row may already have been destroyed with its parent, so that is checked first. The
        // list is emptied after the loop, as changing it during the foreach would throw.
        foreach (var r in rows) if (!r.IsDestroyed) World.Destroy(r.SceneObject);
        rows.Clear();
    }

    /// <summary>The season's countdown; empty once the season is over.</summary>
    public void UpdateCountDownTime()
    {
        if (text_currentSeasonCountDownTimes == null) return;
        // The rule takes a ranking, so a temporary one carrying only the finish time is passed. No
        // kept ranking, or a null from the rule, ends in an empty text.
        long? left = RankingCache.KeptTrophyRanking == null ? null : RankingRules.GetSeasonSecondsLeft(new RankTrophesInfo { CurrentSeasonFinishTime = currentSeasonFinishTime }, CommonTool.GetUTCMillSecondTime());
        text_currentSeasonCountDownTimes.Text = left is { } s ? CommonTool.GetCountDownText(s) : "";
    }

    protected override void Update()
    {
        // Every 30th frame is enough for a text that changes by the second: at 60 frames a second
        // that is twice per second.
        if (Time.FrameCount % 30 == 0) UpdateCountDownTime();
    }

    /// <summary>Opens a ranked player's profile: the user's own record, one fetched before, or one fetched now (1/18).</summary>
    public void OpenProfile(RankInfo row)
    {
        // An empty record stands in when no user data is loaded, so that GetProfile has something
        // to compare the row with.
        var me = GlobalUserInfo.Instance.userInfo ?? new UserInformation();
        // A known profile opens at once and returns, so ProfileRequests counts only what is really
        // sent.
        if (dicUserInfomation.GetProfile(row, me) is { } known)
        {
            UIManager.ShowWindow(UI_FriendsManager.PopUserProfileKey, known);
            return;
        }
        ProfileRequests++;
        new HttpRequest_RequestUserProfile(row.UserID).DoRequest(bytes =>
        {
            var profile = CommonTool.DeserializeProto<UserInformation>(bytes);
            // With the ranking closed in the meantime, no profile pops up over whatever the user
            // is looking at now.
            if (profile == null || IsDestroyed) return;
            // Kept before it is shown, so that a later tap on the same player can be answered by
            // GetProfile above.
            dicUserInfomation.KeepProfile(profile);
            UIManager.ShowWindow(UI_FriendsManager.PopUserProfileKey, profile);
        });
    }

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UI_trophyRanks>(w, parent, "UI_trophyRanks", (wnd, content) =>
        {
            // The shade takes pointer hits, so clicks beside the panel do not reach what lies
            // behind it.
            EconomyArt.Shade(content).RaycastTarget = true;
            var panel = EconomyArt.CentrePanel(content, "Panel", 1160f, 660f);
            EconomyArt.Title(panel.Rect, "TrophyRanks");
            wnd.button_back = MenuLook.KeyButton(panel.Rect, "ButtonBack", "Profile_Back", MenuLook.CardLight, 22f).Place(Anchors.TopLeft, 16f, -16f, 150f, 54f);
            MenuLook.KeyLabel(panel.Rect, "SeasonEnds", "TrophyRanksSeasonEnds", 20f, MenuLook.Muted, Align.MiddleRight).Place(Anchors.TopRight, -250f, -24f, 260f, 30f);
            // The value fills 20 to 240 from the right edge and its caption starts at 250, which
            // leaves a gap of 10 between the two.
            wnd.text_currentSeasonCountDownTimes = MenuLook.PlainLabel(panel.Rect, "CountDown", 22f, EconomyArt.Gold, Align.MiddleLeft).Place(Anchors.TopRight, -20f, -24f, 220f, 30f);
            MenuLook.KeyLabel(panel.Rect, "SortTimeCaption", "TrophyRanksUpdated", 18f, MenuLook.Muted, Align.MiddleRight).Place(Anchors.TopRight, -250f, -56f, 260f, 26f);
            wnd.text_currentRankSortTime = MenuLook.PlainLabel(panel.Rect, "SortTime", 18f, Color.White, Align.MiddleLeft).Place(Anchors.TopRight, -20f, -56f, 220f, 26f);

            var scroll = UiFactory.ScrollList(panel.Rect, "CurrentRanks", new Color(0f, 0f, 0f, 0.2f), 6f);
            scroll.Rect.Place(Anchors.TopLeft, new Vector2(20f, -96f), new Vector2(720f, 544f));
            var layout = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
            layout.Padding = Padding.All(6f);
            wnd.tr_rootRankContent = scroll.Content;
            // Placed under the scroll view and not its content, so it neither takes part in the
            // row layout nor moves with the list.
            wnd.go_indicate = WindowTemplates.Spinner(scroll.Rect, "Indicate", 60f, Color.White).SceneObject;

            var side = UiFactory.Image(panel.Rect, "Rewards", EconomyArt.PanelLight).Place(Anchors.TopRight, -20f, -96f, 380f, 230f);
            MenuLook.KeyLabel(side.Rect, "RewardsTitle", "TrophyRanksRewards", 24f, EconomyArt.Gold).Place(Anchors.Top, 0f, -8f, 360f, 34f);
            var labels = new List<Label>();
            // Three labels are made here, and their number is what InitRankUI asks reward texts
            // for. The lines start at -56, -112 and -168.
            for (int i = 0; i < 3; i++)
            {
                var medal = UiFactory.Image(side.Rect, "Medal" + i, ElementTrophyRanks.MedalColours[i]).Place(Anchors.TopLeft, 30f, -56f - i * 56f, 40f, 40f);
                MenuLook.PlainLabel(medal.Rect, "Place", 20f, new Color(0.1f, 0.1f, 0.12f)).Fill().Text = (i + 1).ToString(CultureInfo.InvariantCulture);
                labels.Add(MenuLook.PlainLabel(side.Rect, "Reward" + i, 26f, Color.White, Align.MiddleLeft).Place(Anchors.TopLeft, 100f, -56f - i * 56f, 240f, 40f));
            }
            wnd.textRankRewards = labels.ToArray();

            var lastSeason = UiFactory.Image(panel.Rect, "LastSeason", EconomyArt.PanelLight).Place(Anchors.BottomRight, -20f, 20f, 380f, 300f);
            MenuLook.KeyLabel(lastSeason.Rect, "LastTitle", "TrophyRanksLastSeason", 22f, EconomyArt.Gold).Place(Anchors.Top, 0f, -8f, 360f, 32f);
            var lastList = UiFactory.VerticalGroup(lastSeason.Rect, "LastRanks", 6f);
            lastList.Rect.Stretch(10f, 10f, 48f, 10f);
            wnd.tr_rootLastRankContent = lastList.Rect;
            wnd.go_lastSeason = lastSeason.SceneObject;
            lastSeason.SceneObject.SetActive(false);
        }));
        // The width of 708 is the list's 720 less the padding of 6 on each side.
        WindowTemplates.Register(world, RowKey, (w, parent) => ElementTrophyRanks.Build(w, parent, 708f, 64f));
        WindowTemplates.Register(world, LastRowKey, (w, parent) => ElementTrophyRanks.Build(w, parent, 356f, 64f));
    }
}

/// <summary>One ranked player: head, nickname, place (a medal for the best three), trophies; the user's own row tinted.</summary>
public sealed class ElementTrophyRanks : Component
{
    /// <summary>
    /// Used for the medals in the rows and beside the rewards; both loops index 0 to 2, so it must
    /// keep at least three entries.
    /// </summary>
    public static IReadOnlyList<Color> MedalColours => [new(1f, 0.84f, 0.2f), new(0.8f, 0.83f, 0.88f), new(0.8f, 0.52f, 0.25f)];

    public Image? imgHead { get; set; }
    public Label? text_nickName { get; set; }
    public Label? text_rank { get; set; }
    public Label? text_trophesAmmoumt { get; set; }
    public Button? button_userInfo { get; set; }
    public Image? imgRankBG { get; set; }
    public Color colorRank1 { get; set; } = new(0.36f, 0.3f, 0.12f);
    public Color colorRank2 { get; set; } = new(0.28f, 0.3f, 0.34f);
    public Color colorRank3 { get; set; } = new(0.32f, 0.22f, 0.14f);
    public Color colorNormal { get; set; } = new(0.18f, 0.22f, 0.3f);
    public Color colorMeBG { get; set; } = new(0.2f, 0.5f, 0.3f);
    /// <summary>
    /// Entry 0 is the medal of place 1. The length of this array also decides how many places show
    /// a medal instead of a number.
    /// </summary>
    public SceneObject[] goRank1_3 { get; set; } = [];
    public UserInformation? currentChoiceUserInfomation { get; private set; }
    public RankInfo? Info { get; private set; }
    public int Place { get; private set; }
    public bool IsMine { get; private set; }
    public RectTransform Rect => SceneObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Fills the row for one place, counted from 1, and keeps the window only through the click
    /// handler.
    /// </summary>
    public void SetInfo(int rankIndex, RankInfo info, UI_trophyRanks window)
    {
        Info = info;
        Place = rankIndex;
        if (text_nickName != null) text_nickName.Text = info.NickName;
        if (text_trophesAmmoumt != null) text_trophesAmmoumt.Text = info.StrRankData;
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(info.CurrentChoicePlayerIndex);
        if (imgHead != null)
        {
            imgHead.Sprite = row == null ? null : RosterUi.Sprite(row.headAtlas, row.IconSprite);
            // Without a sprite, whether the player index has no table row or the row gives none,
            // the head is a plain patch in the roster's colour for that index. With a sprite the
            // colour is white, so the picture is not tinted.
            imgHead.Color = imgHead.Sprite == null ? RosterUi.HeadColour(info.CurrentChoicePlayerIndex) : Color.White;
        }
        // The user's own row takes its colour before the place is looked at, so it stands out even
        // among the best three.
        IsMine = RankingRules.IsOwnRow(info, GlobalUserInfo.Instance.UserId);
        if (imgRankBG != null)
            imgRankBG.Color = IsMine ? colorMeBG : rankIndex switch { 1 => colorRank1, 2 => colorRank2, 3 => colorRank3, _ => colorNormal };
        // With three medals, place 2 switches on entry 1 and leaves the number empty, while place
        // 4 switches all medals off and shows "4". The medals carry their own numbers on the same
        // spot, so both together would overlap.
        bool medal = rankIndex >= 1 && rankIndex <= goRank1_3.Length;
        for (int i = 0; i < goRank1_3.Length; i++) goRank1_3[i].SetActive(medal && i == rankIndex - 1);
        if (text_rank != null) text_rank.Text = medal ? "" : rankIndex.ToString(CultureInfo.InvariantCulture);
        RosterUi.OnClick(button_userInfo, () =>
        {
            SoundsManager.PlayButtonSound();
            window.OpenProfile(info);
        });
    }

    public static SceneObject Build(World world, SceneObject? parent, float width, float height)
    {
        var o = world.CreateObject("ElementTrophyRanks", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(width, height);
        // The layout group can go by this preferred height, while InitRankUI reads SizeDelta.Y for
        // the content height, so both are set from the same value.
        o.AddComponent<LayoutElement>().PreferredHeight = height;
        var bg = o.AddComponent<Image>();
        var row = o.AddComponent<ElementTrophyRanks>();
        row.imgRankBG = bg;
        bg.Color = row.colorNormal;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = bg;
        row.button_userInfo = button;
        var medals = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var m = UiFactory.Image(rt, "Medal" + (i + 1), MedalColours[i]).Place(Anchors.Left, 12f, 0f, 40f, 40f);
            // The medal lies on top of the row's button and must let taps through to it.
            m.RaycastTarget = false;
            MenuLook.PlainLabel(m.Rect, "Number", 20f, new Color(0.1f, 0.1f, 0.12f)).Fill().Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            m.SceneObject.SetActive(false);
            medals.Add(m.SceneObject);
        }
        row.goRank1_3 = medals.ToArray();
        row.text_rank = MenuLook.PlainLabel(rt, "Rank", 24f, Color.White).Place(Anchors.Left, 8f, 0f, 48f, 40f);
        row.imgHead = UiFactory.Image(rt, "Head", Color.White).Place(Anchors.Left, 64f, 0f, 48f, 48f);
        row.imgHead.RaycastTarget = false;
        // The name starts at 124 and ends where the trophies begin: a row 708 wide gives 448 and
        // ends at 572, which is 708 - 16 - 120. The narrow row of 356 leaves 96.
        row.text_nickName = MenuLook.PlainLabel(rt, "NickName", 22f, Color.White, Align.MiddleLeft).Place(Anchors.Left, 124f, 0f, width - 260f, 40f);
        row.text_trophesAmmoumt = MenuLook.PlainLabel(rt, "Trophies", 24f, EconomyArt.Gold, Align.MiddleRight).Place(Anchors.Right, -16f, 0f, 120f, 40f);
        return o;
    }
}
