/*
 * Shows ranking lists from the backend, one tab at a time, as rows in a scroll list. Start gives
 * each tab a handler and opens the first; the handlers call the Request methods, which all go
 * through Show. Show draws the tab's stored RankList when there is one, and otherwise sends the
 * request, stores the reply and draws that. UpdateRankData turns a list into places and builds an
 * ElementRank for each. RegisterTemplates has to run for a world before the window or its rows can
 * be instantiated there.
 */
using System.Globalization;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The older ranking window with three tabs (online wins, win streak, trophies), each fetched once per
/// window and shown with competition places (1, 1, 3). Nothing in the game opens it.
/// </summary>
public sealed class UIRank : WndBase
{
    public const string WindowKey = "ToBundle/UI/UIRank.prefab";
    public const string RowKey = "ToBundle/UI/ElementRank.prefab";

    public RectTransform? rtContent { get; set; }
    public ScrollRect? scroll { get; set; }
    public Button? buttonQuit { get; set; }
    public ElementButtonTap? tapOnlineWinCount { get; set; }
    public ElementButtonTap? tapOnlineWinStreak { get; set; }
    public ElementButtonTap? tapOnlineCupCount { get; set; }
    /// <summary>
    /// Null until this tab's reply has arrived; Show takes a non-null list as final and sends no
    /// further request.
    /// </summary>
    public RankList? rank_winCount { get; private set; }
    public RankList? rank_winStreak { get; private set; }
    public RankList? rank_cupCount { get; private set; }
    /// <summary>
    /// Used to size the scroll content. It has to agree with the height of 110 that
    /// ElementRank.Build gives a row, or the scroll range no longer fits the rows.
    /// </summary>
    public float heightCel { get; set; } = 110f;
    public float spacing { get; set; }
    public List<ElementRank> Rows { get; } = new();
    public int Requests { get; private set; }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public override void InitWindow(object?[] message) { }

    protected override void Start()
    {
        // Tab i runs shows[i], so both arrays must keep the same order.
        var taps = new[] { tapOnlineWinCount, tapOnlineWinStreak, tapOnlineCupCount };
        Action[] shows = [RequestWinCount, RequestWinStreak, RequestCupCount];
        for (int i = 0; i < taps.Length; i++)
        {
            // Copies the index because the lambdas would all share the for variable. Without the
            // copy each handler would see 3 and index past the end of shows.
            int at = i;
            taps[i]?.SetTapEvent(() =>
            {
                for (int j = 0; j < taps.Length; j++) if (j != at) taps[j]?.SetIsOpen(false);
                shows[at]();
            });
        }
        buttonQuit?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            DestoryItSelfNow();
        });
        // No tap has happened yet, so the first tab is marked open and its handler is run by hand,
        // which loads the online wins.
        tapOnlineWinCount?.SetIsOpen(true);
        tapOnlineWinCount?.onCalback?.Invoke();
    }

    public void RequestWinCount() => Show(0, rank_winCount, new HttpRequest_RankOnlineWinCount(), r => rank_winCount = r);

    public void RequestWinStreak() => Show(1, rank_winStreak, new HttpRequest_RankOnlineWinStreak(), r => rank_winStreak = r);

    public void RequestCupCount() => Show(2, rank_cupCount, new HttpRequest_RankOnlineTrophes(), r => rank_cupCount = r);

    /// <summary>
    /// The caller passes the list stored so far, and keep writes a new reply back to the matching
    /// property, since a property cannot be passed by reference.
    /// </summary>
    private void Show(int rankType, RankList? cached, HttpBase request, Action<RankList> keep)
    {
        ClearRows();
        if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
        if (cached != null)
        {
            UpdateRankData(cached, rankType);
            return;
        }
        Requests++;
        request.DoRequest(bytes =>
        {
            // A null result becomes an empty list and is stored like any other, so the tab shows
            // no rows and is not requested again.
            var list = CommonTool.DeserializeProto<RankList>(bytes) ?? new RankList();
            keep(list);
            // The reply may arrive after the window was closed. The list is still stored, but no
            // rows are built for a destroyed window.
            if (!IsDestroyed) UpdateRankData(list, rankType);
        });
    }

    private void ClearRows()
    {
        // A row may already have been destroyed elsewhere, so only live ones are destroyed here;
        // the list is emptied either way.
        foreach (var r in Rows) if (!r.IsDestroyed) World.Destroy(r.SceneObject);
        Rows.Clear();
    }

    public void UpdateRankData(RankList rankList, int rankType)
    {
        // Clears here as well as in Show, because this also runs later from a reply and can be
        // called directly; otherwise rows would pile up.
        ClearRows();
        var places = RankingRules.GetCompetitionPlaces(rankList);
        if (rtContent == null) return;
        // Changes the height and keeps the width. With height 110 and spacing 0, 5 places give
        // 550.
        rtContent.SizeDelta = rtContent.SizeDelta with { Y = (spacing + heightCel) * places.Count };
        foreach (var place in places)
        {
            var row = WindowTemplates.Instantiate(World, RowKey, rtContent.SceneObject)?.GetComponent<ElementRank>();
            if (row == null) continue;
            row.SetRankInfo(place.Place, place.Row, rankType);
            Rows.Add(row);
        }
    }

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UIRank>(w, parent, "UIRank", (wnd, content) =>
        {
            EconomyArt.Shade(content).RaycastTarget = true;
            var panel = EconomyArt.CentrePanel(content, "Panel", 760f, 640f);
            var (taps, roots) = MenuLook.Tabs(panel.Rect, 20f, 20f, "RankOnlineWins", "RankWinStreak", "RankTrophies");
            // The three tabs share one list under the first root, so the other roots are dropped.
            foreach (var root in roots.Skip(1)) world.Destroy(root);
            wnd.tapOnlineWinCount = taps[0];
            wnd.tapOnlineWinStreak = taps[1];
            wnd.tapOnlineCupCount = taps[2];
            var list = UiFactory.ScrollList(roots[0].GetComponent<RectTransform>()!, "List", new Color(0f, 0f, 0f, 0.2f), 0f);
            list.Rect.Stretch(0f, 0f, 0f, 0f);
            wnd.scroll = list;
            wnd.rtContent = list.Content;
            wnd.buttonQuit = EconomyArt.CloseButton(panel.Rect, "ButtonQuit");
        }));
        WindowTemplates.Register(world, RowKey, (w, parent) => ElementRank.Build(w, parent));
    }
}

/// <summary>One row of the older ranking: place, head, nickname and the ranked value (a trophy icon on the trophy tab).</summary>
public sealed class ElementRank : Component
{
    public Label? textRank { get; set; }
    public Image? img_head { get; set; }
    public Label? text_nickName { get; set; }
    public Label? textCup { get; set; }
    public Image? imgCup { get; set; }
    public int Place { get; private set; }

    public void SetRankInfo(int rank, RankInfo info, int rankType)
    {
        Place = rank;
        // 2 is the number RequestCupCount passes, so the cup icon shows for trophies only.
        imgCup?.SceneObject.SetActive(rankType == 2);
        if (textRank != null) textRank.Text = rank.ToString(CultureInfo.InvariantCulture);
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(info.CurrentChoicePlayerIndex);
        if (img_head != null)
        {
            img_head.Sprite = row == null ? null : RosterUi.Sprite(row.headAtlas, row.IconSprite);
            // Has to follow the sprite assignment, which it tests. White leaves a picture
            // untinted; without a picture the image becomes a block in the character's colour.
            img_head.Color = img_head.Sprite == null ? RosterUi.HeadColour(info.CurrentChoicePlayerIndex) : Color.White;
        }
        if (text_nickName != null) text_nickName.Text = info.NickName;
        if (textCup != null) textCup.Text = info.StrRankData;
    }

    public static SceneObject Build(World world, SceneObject? parent)
    {
        var o = world.CreateObject("ElementRank", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(700f, 110f);
        o.AddComponent<LayoutElement>().PreferredHeight = 110f;
        var bg = o.AddComponent<Image>();
        bg.Color = new Color(0.18f, 0.22f, 0.3f);
        var e = o.AddComponent<ElementRank>();
        e.textRank = MenuLook.PlainLabel(rt, "Rank", 30f, Color.White).Place(Anchors.Left, 10f, 0f, 70f, 50f);
        e.img_head = UiFactory.Image(rt, "Head", Color.White).Place(Anchors.Left, 90f, 0f, 80f, 80f);
        e.img_head.RaycastTarget = false;
        e.text_nickName = MenuLook.PlainLabel(rt, "NickName", 26f, Color.White, Align.MiddleLeft).Place(Anchors.Left, 190f, 0f, 300f, 50f);
        e.imgCup = UiFactory.Image(rt, "Cup", EconomyArt.Gold).Place(Anchors.Right, -150f, 0f, 40f, 40f);
        e.imgCup.RaycastTarget = false;
        e.textCup = MenuLook.PlainLabel(rt, "Value", 28f, EconomyArt.Gold, Align.MiddleRight).Place(Anchors.Right, -20f, 0f, 120f, 50f);
        return o;
    }
}
