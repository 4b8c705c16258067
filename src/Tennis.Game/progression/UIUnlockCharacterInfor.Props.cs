/*
 * Fills the props tab of the character window, the window that equips or buys one prop, and a
 * separate full list of props. Data starts in the prop tables, which GameTool.PropRows reads by
 * type, and is matched by mark against what the character can have, has unlocked and wears. A tap
 * on a tile leads to the list of its type; a tap on a list entry either broadcasts a try-on or
 * opens UIMessageEquip. That window sends the request, writes the checked reply into the player
 * record and then broadcasts UIUnlockProps_RefreshPropState, from which lists, tiles and preview
 * redraw. The record must therefore be written before the broadcast goes out.
 */
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

public static partial class GameTool
{
    /// <summary>The rows of a prop type in table order (none for an unknown type).</summary>
    public static IReadOnlyList<PropInformationRow> PropRows(PropType type) => (type switch
    {
        PropType.Cloth => ExcelAssetsManager.GetListClothInformation(),
        PropType.Racket => ExcelAssetsManager.GetListRacektsInformation(),
        PropType.Shoes => ExcelAssetsManager.GetListShoesInformation(),
        PropType.Wrister => ExcelAssetsManager.GetListWristInformation(),
        PropType.RacketLine => ExcelAssetsManager.GetListRacektLineInformation(),
        _ => (IEnumerable<PropInformationRow>?)null,
    })?.ToList() ?? [];
}

// The props tab: five tiles of what the character wears and the list of one type's props.
public sealed partial class UIUnlockCharacterInfor
{
    /// <summary>
    /// Analytics event logged by UIMessageEquip.Unlock once a purchase reply has passed its checks,
    /// with the prop type and mark as its value.
    /// </summary>
    public const string BuyItemEvent = "buyitem";

    /// <summary>
    /// The index of a tile is cast to PropType in InitProps, so the order of this array must follow
    /// the enum's numbers.
    /// </summary>
    public ElementProp[] arrayElementProps { get; set; } = [];
    /// <summary>
    /// Set by OpenPropList and read by InitCanUnlockElements. It keeps its value after the list is
    /// left, so a later rebuild uses the last opened tile.
    /// </summary>
    public ElementProp? currentElementProp { get; private set; }
    /// <summary>
    /// Owns the scene objects of the entries: a rebuild destroys them and clears the list. Its
    /// count also gives the height of the scroll content.
    /// </summary>
    public List<ElementUnlockProp> listProps { get; } = new();
    public RectTransform? rt_propList { get; set; }
    public GridLayoutGroup? propGrid { get; set; }
    public Label? text_propListType;

    /// <summary>
    /// Refills the tiles from the current card. Tile 0 gets PropType 0, tile 1 gets PropType 1 and
    /// so on up to 4; a shorter array fills fewer tiles, and without a card the tiles keep what
    /// they showed.
    /// </summary>
    public void InitProps()
    {
        var card = elementUnlockCharacter;
        if (card == null) return;
        for (int i = 0; i < arrayElementProps.Length && i < 5; i++) arrayElementProps[i].SetPropsInfo(card, (PropType)i);
    }

    /// <summary>
    /// Switches the window from the tab to the list of one type. The tile must be stored before
    /// InitCanUnlockElements runs, because that method takes the type from currentElementProp.
    /// While the list is open the back button returns to the tab instead of closing the window.
    /// </summary>
    private void OpenPropList(ElementProp tile)
    {
        SetShowTapGroup(false);
        currentElementProp = tile;
        if (text_propListType != null && tile.text_type != null) text_propListType.Text = tile.text_type.Text;
        InitCanUnlockElements();
        RosterUi.OnClick(button_back, () =>
        {
            SoundsManager.PlayButtonSound();
            // Redraws the character from the stored record, which drops a prop that was just tried
            // on: a try-on lives in the copy made by OnPropStateChanged and is not in the record.
            if (Row is { } r) MenuCharacterScene.Instance?.InitCharactor(r, Record);
            SetShowTapGroup(true);
            // Back on the tab, the button gets its closing action again; without this the next tap
            // would repeat the return from the list.
            RosterUi.OnClick(button_back, Close);
        });
    }

    /// <summary>The list of the open tile's type: silver props first, cheapest first; only those the character can have.</summary>
    public void InitCanUnlockElements()
    {
        // Old entries go before the null checks below, so a missing tile or card leaves an empty
        // list and not one of an earlier type. Entries already destroyed elsewhere are skipped.
        foreach (var e in listProps) if (!e.IsDestroyed) World.Destroy(e.SceneObject);
        listProps.Clear();
        var tile = currentElementProp;
        var card = elementUnlockCharacter;
        if (tile == null || card == null || rt_propList == null) return;
        var type = tile.currentPropType;
        // coinType 0 is silver and so sorts before gold; the sort is stable, so rows with equal
        // coin and cost keep table order. For example gold 50, silver 300, silver 100 becomes
        // silver 100, silver 300, gold 50.
        var rows = GameTool.PropRows(type).OrderBy(r => r.coinType).ThenBy(r => r.unlockCost).ToList();
        foreach (var row in rows)
        {
            if (row.Enable == 0) continue;
            ulong key = KeyText.ParseMark(row.PropKey);
            // A mark of 0 names no prop and is refused before the set tests. A row must then be in
            // the can-unlock set of this type, whether or not it is unlocked yet.
            if (key == 0 || !GameTool.IsMarkInSet(key, card.GetPlayerCanUnlockPropMark(type))) continue;
            bool unlocked = GameTool.IsMarkInSet(key, card.GetPlayerUnlockedPropMark(type));
            ulong current = card.GetPlayerCurrentPropMark(type);
            // A current mark of 0 means no choice is recorded, and then the prop with mark 1
            // counts as worn. With current 0, key 1 is worn and key 2 is not; with current 2 it is
            // the reverse. SetPropsInfo falls back to mark 1 in the same way, so tile and list
            // agree.
            bool worn = current == key || (current == 0 && key == 1);
            var entry = WindowTemplates.Instantiate(World, ElementUnlockProp.TemplateKey, rt_propList.SceneObject)?.GetComponent<ElementUnlockProp>();
            // A row whose entry can't be made is left out of listProps, so it takes no space in
            // the height below.
            if (entry == null) continue;
            listProps.Add(entry);
            entry.SetDatas(card, row, type, unlocked, worn);
        }
        if (propGrid != null)
        {
            // Rounds up to rows of two: 4 entries give 3 / 2 + 1 = 2 rows, 5 give 4 / 2 + 1 = 3.
            // With none, -1 / 2 is 0 in integer division, so one row of height remains. The
            // divisor must match the number of columns of propGrid.
            int rowsCount = (listProps.Count - 1) / 2 + 1;
            rt_propList.SizeDelta = new Vector2(rt_propList.SizeDelta.X, (propGrid.Spacing.Y + propGrid.CellSize.Y) * rowsCount);
        }
        // Puts the content back at its starting offset, since the previous list may have been
        // scrolled.
        rt_propList.AnchoredY = 0f;
    }

    /// <summary>Message 148: tiles again; the list's entries unlocked, worn or tried on; the preview shows the result.</summary>
    private void OnPropStateChanged(bool isUnlock, ulong key, bool isPreview)
    {
        // The tiles are refreshed even when the steps below stop early, so a newly equipped prop
        // shows on its tile.
        InitProps();
        var row = Row;
        if (row == null) return;
        // The preview works on a clone, so a tried-on mark doesn't reach the stored record. Each
        // message starts from a fresh copy, so an earlier try-on doesn't carry over. A character
        // without a record uses the default info of its row.
        var copy = Record?.Clone() ?? GameTool.GetDefaultInfoOnServe(row.Index);
        if (copy == null) return;
        foreach (var e in listProps)
        {
            // An unlock changes the matching entry and leaves the worn marks alone. A try-on
            // writes the key into the copy, with the type taken from the matching entry because
            // the message carries no type. Otherwise every entry is visited, so the old worn mark
            // is cleared as the new one is set.
            if (isUnlock)
            {
                if (e.currentPropMark == key) e.SetIsUnlock(true);
            }
            else if (isPreview)
            {
                if (e.currentPropMark == key) GameTool.SetPropMark(copy, e.currentPropType, PropMarkKind.Current, key);
            }
            else e.SetIsCurrentChoice(e.currentPropMark == key);
        }
        // Runs for all three cases; after an unlock or an equip the copy holds just what the
        // record says.
        MenuCharacterScene.Instance?.InitCharactor(row, copy);
    }
}

/// <summary>A tile of the props tab: the prop of one type the character wears, with its boosts.</summary>
public sealed class ElementProp : Component
{
    /// <summary>
    /// UIUnlockProps takes the character from here when it is opened with this tile.
    /// </summary>
    public ElementUnlockCharacter? currentCharactor { get; private set; }
    public PropType currentPropType { get; private set; }
    public List<PropInformationRow.boostArrayClass> boostArrays { get; } = new();
    public PropInformationRow? Row { get; private set; }
    public Image? image_icon;
    public Label? text_name, text_type;
    public SceneObject? go_boostRoot;
    public ElementPropAddLevel[] boostLines { get; set; } = [];
    public Button? button;
    /// <summary>
    /// OnEnable can run many times in the life of a tile; this flag keeps one tap from firing
    /// several handlers.
    /// </summary>
    private bool _wired;

    /// <summary>
    /// Shows the prop of the given type that the card wears. The row is found by comparing parsed
    /// marks, then icon, name and boosts are taken from it. It may be called again on the same
    /// tile, as InitProps does after a state change.
    /// </summary>
    public void SetPropsInfo(ElementUnlockCharacter card, PropType type)
    {
        currentCharactor = card;
        currentPropType = type;
        // The new prop may have fewer boosts than the last one, so lines are hidden before the
        // loop fills those it needs.
        foreach (var line in boostLines) line.SceneObject.SetActive(false);
        ulong current = card.GetPlayerCurrentPropMark(type);
        var rows = GameTool.PropRows(type);
        // Looks for the worn mark first and for mark 1 when no row has it. If neither exists, Row
        // becomes null, boostArrays is emptied and the old icon and name stay.
        var row = rows.FirstOrDefault(r => KeyText.ParseMark(r.PropKey) == current) ?? rows.FirstOrDefault(r => KeyText.ParseMark(r.PropKey) == 1);
        Row = row;
        boostArrays.Clear();
        if (row == null) return;
        if (image_icon != null) image_icon.Sprite = RosterUi.Sprite(row.iconAtlas, row.Icon);
        if (text_name != null) text_name.Text = row.propName;
        // New boost objects are made, so a change to this list's items doesn't alter the shared
        // table rows.
        boostArrays.AddRange(row.boostArray.Select(b => new PropInformationRow.boostArrayClass { boostType = b.boostType, boostValue = b.boostValue }));
        for (int k = 0; k < boostArrays.Count; k++)
        {
            if (boostArrays[k].boostValue == 0)
            {
                RosterUi.Show(go_boostRoot, false);
                break;
            }
            RosterUi.Show(go_boostRoot, true);
            // Boosts beyond the number of lines stay in boostArrays but aren't drawn.
            if (k < boostLines.Length) boostLines[k].SetData(boostArrays[k].boostType, boostArrays[k].boostValue);
        }
    }

    protected override void OnEnable()
    {
        // Without a button the flag stays false, so a later enable can still attach the handler.
        // This matters in Create, which adds the component before it assigns the button.
        if (_wired || button == null) return;
        _wired = true;
        button.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // The tile itself is the argument, so the receiver can read its type, character and
            // type label.
            UIManager.SendMessageToWindow(UIUnlockCharacterInfor.WindowKey, WndMessaeID.UIUnlockCharacterInfo_ShowPropDetails, this);
        });
    }

    /// <summary>
    /// Builds a tile of 130 by 190 in code. typeKey is a text key for the type label, which
    /// OpenPropList later copies to the heading of the list.
    /// </summary>
    public static ElementProp Create(RectTransform parent, string name, string typeKey, float x, float y)
    {
        var bg = UiFactory.Image(parent, name, RosterUi.CardColor).At(Anchors.TopLeft, x, y, 130, 190);
        var tile = bg.SceneObject.AddComponent<ElementProp>();
        var b = bg.SceneObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        tile.button = b;
        tile.text_type = RosterUi.KeyText(bg.Rect, "Type", typeKey, 16f, Anchors.Top, 0, -14, 124, 22);
        tile.image_icon = RosterUi.Img(bg.Rect, "Icon", new Color(0.7f, 0.75f, 0.85f), Anchors.Top, 0, -64, 70, 70);
        tile.text_name = RosterUi.Text(bg.Rect, "Name", "", 15f, Anchors.Top, 0, -112, 124, 22);
        var boosts = UiFactory.Create(bg.Rect, "BoostRoot").Place(Anchors.Bottom, new Vector2(0, 34), new Vector2(124, 56));
        tile.go_boostRoot = boosts.SceneObject;
        tile.boostLines = [ElementPropAddLevel.Create(boosts, "Boost0"), ElementPropAddLevel.Create(boosts, "Boost1")];
        tile.boostLines[0].GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -14), new Vector2(120, 26));
        tile.boostLines[1].GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -42), new Vector2(120, 26));
        return tile;
    }
}

/// <summary>An entry of the prop list: price (and subscriber price), lock, worn mark and boosts; a tap tries it on or opens the equipment window.</summary>
public sealed class ElementUnlockProp : Component
{
    public const string TemplateKey = "ToBundle/UI/ElementUnlockProp.prefab";

    public ElementUnlockCharacter? currentElementCharactor { get; private set; }
    public PropInformationRow? objDatas { get; private set; }
    public PropType currentPropType { get; private set; }
    /// <summary>
    /// Parsed from the row's PropKey. The refresh message finds entries by this value; it
    /// identifies a prop within one type, not across types.
    /// </summary>
    public ulong currentPropMark { get; private set; }
    /// <summary>
    /// The price before any subscriber reduction; SetDatas and UIMessageEquip derive the reduced
    /// one with GetVIPPrice.
    /// </summary>
    public int i_unlockCost { get; private set; }
    /// <summary>
    /// True for coinType 0; any other value is treated as gold, both in the icons here and in the
    /// funds check of UIMessageEquip.
    /// </summary>
    public bool isUnlockBySilver { get; private set; }
    public bool isCurrentUnlock { get; private set; }
    public bool isCurrentChoice { get; private set; }
    public List<PropInformationRow.boostArrayClass> boostArrays { get; } = new();
    public Image? image_icon, image_iconGrey, image_silver, image_gold, image_vipSilver, image_vipGold, image_strikePrice, image_strikeVipPrice, image_mask, image_lock, image_choice;
    public Label? text_name, text_price, text_vipPrice;
    public SubscriberMarker? vipGroup;
    public ElementPropAddLevel[] boostLines { get; set; } = [];
    public Button? button;
    private bool _wired;

    /// <summary>
    /// Fills a fresh entry from its row. isUnlockBySilver has to be set before SetIsUnlock, which
    /// picks the coin icons by it, and currentPropMark before a refresh message can match the
    /// entry.
    /// </summary>
    public void SetDatas(ElementUnlockCharacter card, PropInformationRow row, PropType type, bool isUnlock, bool isChoice)
    {
        Wire();
        currentElementCharactor = card;
        objDatas = row;
        currentPropType = type;
        foreach (var line in boostLines) line.SceneObject.SetActive(false);
        i_unlockCost = row.unlockCost;
        isUnlockBySilver = row.coinType == 0;
        currentPropMark = KeyText.ParseMark(row.PropKey);
        var sprite = RosterUi.Sprite(row.iconAtlas, row.Icon);
        if (image_icon != null) image_icon.Sprite = sprite;
        if (image_iconGrey != null) image_iconGrey.Sprite = sprite;
        boostArrays.Clear();
        boostArrays.AddRange(row.boostArray.Select(b => new PropInformationRow.boostArrayClass { boostType = b.boostType, boostValue = b.boostValue }));
        // The layout's name label stays empty; the prop's name shows on the equipment window.
        if (text_name != null) text_name.Text = "";
        if (text_price != null) text_price.Text = RosterUi.N(i_unlockCost);
        if (text_vipPrice != null) text_vipPrice.Text = RosterUi.N(GameTool.GetVIPPrice(i_unlockCost));
        // Just silver prices are recoloured, since the template creates both labels in gold. This
        // relies on an entry being newly made, as both lists do: one refilled from silver to gold
        // would stay white.
        if (isUnlockBySilver)
        {
            if (text_price != null) text_price.Color = Color.White;
            if (text_vipPrice != null) text_vipPrice.Color = Color.White;
        }
        for (int k = 0; k < boostArrays.Count && k < boostLines.Length; k++)
        {
            // The first boost of 0 ends the list, so values 5, 0, 3 show one line; the lines after
            // it stay hidden from the reset above.
            if (boostArrays[k].boostValue == 0) break;
            boostLines[k].SetData(boostArrays[k].boostType, boostArrays[k].boostValue);
        }
        // A free prop counts as unlocked even when its mark isn't in the player's unlocked set.
        SetIsUnlock(row.unlockCost == 0 || isUnlock);
        SetIsCurrentChoice(isChoice);
    }

    /// <summary>
    /// Once unlocked, mask, lock, coins and prices all disappear. While locked, one coin of each
    /// gold and silver pair shows, by isUnlockBySilver.
    /// </summary>
    public void SetIsUnlock(bool unlocked)
    {
        isCurrentUnlock = unlocked;
        RosterUi.Show(image_mask, !unlocked);
        RosterUi.Show(image_lock, !unlocked);
        RosterUi.Show(image_gold, !isUnlockBySilver && !unlocked);
        RosterUi.Show(image_vipGold, !isUnlockBySilver && !unlocked);
        RosterUi.Show(image_silver, isUnlockBySilver && !unlocked);
        RosterUi.Show(image_vipSilver, isUnlockBySilver && !unlocked);
        RosterUi.Show(text_price, !unlocked);
        RosterUi.Show(text_vipPrice, !unlocked);
        // Comes last because the strike-through lines and the subscriber marker depend on
        // isCurrentUnlock, set at the top.
        UpdateForVipPrice();
    }

    /// <summary>
    /// Can be called alone to redraw the price marks without refilling the entry.
    /// </summary>
    public void UpdateForVipPrice() => RosterUi.UpdateVipPrice(isCurrentUnlock, image_strikePrice, image_strikeVipPrice, vipGroup);

    public void SetIsCurrentChoice(bool choice)
    {
        isCurrentChoice = choice;
        RosterUi.Show(image_choice, choice);
    }

    protected override void OnEnable() => Wire();

    // The tap handler is added once, when the entry is first shown or filled.
    private void Wire()
    {
        // The template adds this component before its button, so an enable at that moment finds
        // none. The flag then stays false and the call from SetDatas attaches the handler.
        if (_wired || button == null) return;
        _wired = true;
        button.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // The state is read at tap time, so an entry unlocked or equipped later acts on its
            // new state. An unworn prop of an owned character opens the equipment window. A worn
            // prop, or any prop of a character not owned, is tried on: the arguments mean no
            // unlock, this mark, preview.
            if (!isCurrentChoice && currentElementCharactor is { isPlayerUnlock: true }) UIManager.ShowWindow(UIMessageEquip.WindowKey, this, Enum_WindowType.PopWindow);
            else UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockProps_RefreshPropState, false, currentPropMark, true);
        });
    }

    /// <summary>
    /// Shared by the template, its mask and the grid cells of UIUnlockProps, so they change size
    /// together.
    /// </summary>
    public static readonly Vector2 Size = new(300f, 130f);

    /// <summary>
    /// Must run before a list is built, because both lists create their entries through
    /// TemplateKey.
    /// </summary>
    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, TemplateKey, (w, parent) =>
    {
        var o = w.CreateObject("ElementUnlockProp", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = Size;
        var e = o.AddComponent<ElementUnlockProp>();
        var bg = UiFactory.Image(rt, "Background", RosterUi.CardColor).Stretch();
        e.button = o.AddComponent<Button>();
        e.button.TargetGraphic = bg;
        e.image_iconGrey = RosterUi.Img(rt, "IconGrey", new Color(0.5f, 0.5f, 0.5f), Anchors.Left, 60, 0, 90, 90);
        e.image_icon = RosterUi.Img(rt, "Icon", new Color(0.75f, 0.8f, 0.9f), Anchors.Left, 60, 0, 84, 84);
        e.text_name = RosterUi.Text(rt, "Name", "", 16f, Anchors.TopLeft, 200, -18, 170, 24, Align.MiddleLeft);
        // The two coins share one spot, here and in the subscriber pair below, since SetIsUnlock
        // shows at most one of each pair.
        e.image_silver = RosterUi.Img(rt, "Silver", RosterUi.Silver, Anchors.TopLeft, 130, -22, 18, 18);
        e.image_gold = RosterUi.Img(rt, "Gold", RosterUi.Gold, Anchors.TopLeft, 130, -22, 18, 18);
        e.text_price = RosterUi.Text(rt, "Price", "", 18f, Anchors.TopLeft, 175, -22, 60, 26, Align.MiddleLeft, RosterUi.Gold);
        e.image_strikePrice = RosterUi.Strike(e.text_price);
        e.image_vipSilver = RosterUi.Img(rt, "VipSilver", RosterUi.Silver, Anchors.TopLeft, 215, -22, 18, 18);
        e.image_vipGold = RosterUi.Img(rt, "VipGold", RosterUi.Gold, Anchors.TopLeft, 215, -22, 18, 18);
        e.text_vipPrice = RosterUi.Text(rt, "VipPrice", "", 18f, Anchors.TopLeft, 260, -22, 60, 26, Align.MiddleLeft, RosterUi.Gold);
        e.image_strikeVipPrice = RosterUi.Strike(e.text_vipPrice);
        e.vipGroup = SubscriberMarker.Create(rt, Anchors.TopRight, -22, -50);
        var boosts = UiFactory.Create(rt, "Boosts").At(Anchors.BottomLeft, 230, 36, 120, 56);
        e.boostLines = [ElementPropAddLevel.Create(boosts, "Boost0"), ElementPropAddLevel.Create(boosts, "Boost1")];
        e.boostLines[0].GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -14), new Vector2(120, 26));
        e.boostLines[1].GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -42), new Vector2(120, 26));
        e.image_mask = RosterUi.Img(rt, "Mask", new Color(0f, 0f, 0f, 0.3f), Anchors.Center, 0, 0, Size.X, Size.Y);
        e.image_lock = RosterUi.Img(rt, "Lock", new Color(0.15f, 0.15f, 0.15f), Anchors.Left, 60, -30, 22, 20);
        e.image_choice = RosterUi.Img(rt, "Choice", RosterUi.Green, Anchors.TopLeft, 14, -14, 20, 20);
        return o;
    });
}

/// <summary>The equipment action window of one list entry: try it on, equip it, or buy it.</summary>
public sealed class UIMessageEquip : WndBase
{
    public const string WindowKey = "ToBundle/UI/UIMessageEquip.prefab";

    public ElementUnlockProp? elementUnlock { get; private set; }
    /// <summary>
    /// The price to pay after a subscriber reduction, fixed when the window opens. The label and
    /// the funds check in Unlock both use it, so the player is checked against the price shown.
    /// </summary>
    public long unlockCoins { get; private set; }
    public Label? text_price, text_name;
    public Image? image_prop, image_gold, image_silver;
    public Button? button_try, button_equip, button_unlock, button_close;
    public UICoinGroup? coinGroup { get; set; }

    /// <summary>
    /// Replies can arrive after the window has gone. The callbacks write the record first and test
    /// this before they touch the interface.
    /// </summary>
    public bool IsClosed => IsDestroyed || SceneObject.IsDestroyed;

    /// <summary>
    /// Expects the tapped ElementUnlockProp as the first argument. Price, name and icon come from
    /// that entry, and the button handlers capture it for the requests.
    /// </summary>
    public override void InitWindow(object?[] message)
    {
        var entry = Arg<ElementUnlockProp?>(message, 0, null);
        elementUnlock = entry;
        PlayAnimPopOut();
        coinGroup?.UpdateAll(false);
        if (entry?.objDatas == null) return;
        bool vip = GlobalUserInfo.Instance.CheckIsVIPEnableNow();
        unlockCoins = vip ? GameTool.GetVIPPrice(entry.i_unlockCost) : entry.i_unlockCost;
        if (text_price != null)
        {
            text_price.Text = RosterUi.N(unlockCoins);
            text_price.Color = entry.isUnlockBySilver ? Color.White : RosterUi.Gold;
        }
        if (text_name != null) text_name.Text = entry.objDatas.propName;
        if (image_prop != null) image_prop.Sprite = entry.image_icon?.Sprite;
        RosterUi.Show(image_gold, !entry.isUnlockBySilver);
        RosterUi.Show(image_silver, entry.isUnlockBySilver);
        ShowButtons();
        RosterUi.OnClick(button_try, () =>
        {
            SoundsManager.PlayButtonSound();
            // Sends the same try-on message as a tap on an entry, then the window closes so that
            // the preview behind it can be seen.
            UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockProps_RefreshPropState, false, entry.currentPropMark, true);
            DestoryItSelfNow();
        });
        RosterUi.OnClick(button_equip, () => { SoundsManager.PlayButtonSound(); Equip(entry); });
        RosterUi.OnClick(button_unlock, () => { SoundsManager.PlayButtonSound(); Unlock(entry); });
        RosterUi.OnClick(button_close, DestoryItSelfNow);
    }

    /// <summary>
    /// Shows one of equip and unlock. It reads the entry's live isCurrentUnlock, so calling it
    /// again after a purchase swaps the buttons; without an entry unlock shows.
    /// </summary>
    private void ShowButtons()
    {
        RosterUi.Show(button_equip, elementUnlock?.isCurrentUnlock == true);
        RosterUi.Show(button_unlock, elementUnlock?.isCurrentUnlock != true);
    }

    /// <summary>
    /// Without a player record nothing is sent. The false in the request asks to wear the prop;
    /// Unlock sends true to buy it.
    /// </summary>
    private void Equip(ElementUnlockProp entry)
    {
        var record = entry.currentElementCharactor?.playerInfoOnServe;
        if (record == null) return;
        new HttpRequest_PropChoiceOrUnlock(record.PlayerID, false, entry.currentPropType, entry.currentPropMark).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UnlockOrChoiceProp>(bytes);
            // Type and mark are checked against the tables before they are stored, because later
            // code uses them to look up rows.
            if (reply == null || !RosterReplyChecks.IsKnownProp(reply.PropType, reply.CurrentPropMark)) return;
            GameTool.SetPlayerCurrentPropMark(record, reply.PropType, reply.CurrentPropMark);
            if (IsClosed) return;
            // The last argument is false, so the open list moves its worn mark to this key instead
            // of trying it on.
            UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockProps_RefreshPropState, false, reply.CurrentPropMark, false);
            DestoryItSelfNow();
        });
    }

    private void Unlock(ElementUnlockProp entry)
    {
        var user = GlobalUserInfo.Instance.userInfo;
        var record = entry.currentElementCharactor?.playerInfoOnServe;
        if (user == null || record == null) return;
        // Compares with the reduced price: 99 silver against a price of 100 opens the message box
        // and sends nothing, while exactly 100 passes. Gold below follows the same rule.
        if (entry.isUnlockBySilver && user.SilverAmount < unlockCoins)
        {
            MessageBox.ShowMessageBox("BuyErrorNotEnoughSilver", 2)?.SetButtonEvent(0, () => UIManager.ShowWindow(PopUnlockPlayer.SilverWindowKey), true);
            return;
        }
        if (!entry.isUnlockBySilver && user.GoldAmount < unlockCoins)
        {
            MessageBox.ShowMessageBox("BuyErrorNotEnoughGold", 2)?.SetButtonEvent(0, () => UIManager.ShowWindow(PopUnlockPlayer.ShopWindowKey), true);
            return;
        }
        new HttpRequest_PropChoiceOrUnlock(record.PlayerID, true, entry.currentPropType, entry.currentPropMark).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<UnlockOrChoiceProp>(bytes);
            if (reply == null) return;
            // Balances are stored before the prop check, so they stay current even if the reply
            // names an unknown prop. The flag is true for gold and false for silver.
            GlobalUserInfo.Instance.UpdateSilverOrGold(true, reply.GoldAmount);
            GlobalUserInfo.Instance.UpdateSilverOrGold(false, reply.SilverAmount);
            if (!RosterReplyChecks.IsKnownProp(reply.PropType, reply.CurrentPropMark)) return;
            // Adds the prop to the unlocked ones without wearing it; the player still has to press
            // equip.
            GameTool.SetPlayerUnlockPropMark(record, reply.PropType, reply.CurrentPropMark);
            if (IsClosed) return;
            GameAnalytics.LogEvent(UIUnlockCharacterInfor.BuyItemEvent, reply.PropType + "_" + RosterUi.N((long)reply.CurrentPropMark));
            // Has to precede ShowButtons: the list answers by calling SetIsUnlock on the entry,
            // and ShowButtons reads the flag that sets.
            UIManager.SendMessageToAllWindow(WndMessaeID.UIUnlockProps_RefreshPropState, true, reply.CurrentPropMark, false);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateGold, reply.GoldAmount);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSilver, reply.SilverAmount);
            ShowButtons();
        });
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // Unlock broadcasts the gold and silver messages itself, so the coin bar of this window
        // follows its own purchases too.
        if (messageID is WndMessaeID.UIMenu_UpdateGold or WndMessaeID.UIMenu_UpdateSilver or WndMessaeID.UIMenu_UpdateSkillCards or WndMessaeID.UIGlobal_RefreshUserInfo)
            coinGroup?.UpdateAll(false);
        return null;
    }

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIMessageEquip>(w, parent, "UIMessageEquip", (wnd, content) =>
        {
            UiFactory.Image(content, "Shade", RosterUi.Dim).Stretch();
            var p = UiFactory.Image(content, "Panel", RosterUi.PanelColor).Place(Anchors.Center, Vector2.Zero, new Vector2(520, 360)).Rect;
            wnd.image_prop = RosterUi.Img(p, "Prop", new Color(0.75f, 0.8f, 0.9f), Anchors.Top, 0, -90, 110, 110);
            wnd.text_name = RosterUi.Text(p, "Name", "", 22f, Anchors.Top, 0, -170, 400, 30);
            wnd.image_gold = RosterUi.Img(p, "Gold", RosterUi.Gold, Anchors.Center, -40, -30, 22, 22);
            wnd.image_silver = RosterUi.Img(p, "Silver", RosterUi.Silver, Anchors.Center, -40, -30, 22, 22);
            wnd.text_price = RosterUi.Text(p, "Price", "", 24f, Anchors.Center, 20, -30, 90, 30);
            wnd.button_try = RosterUi.Btn(p, "Try", "Roster_TryOn", Anchors.Bottom, -130, 50, 160, 54, new Color(0.3f, 0.35f, 0.45f));
            // Equip and unlock lie on the same spot, which works because ShowButtons shows one at
            // a time.
            wnd.button_equip = RosterUi.Btn(p, "Equip", "Roster_Equip", Anchors.Bottom, 100, 50, 200, 54, RosterUi.Green);
            wnd.button_unlock = RosterUi.Btn(p, "Unlock", "Roster_Buy", Anchors.Bottom, 100, 50, 200, 54);
            wnd.button_close = RosterUi.Btn(p, "Exit", "Roster_Close", Anchors.TopRight, -40, -30, 60, 40);
            wnd.coinGroup = RosterUi.CoinBar(content);
        }));
}

/// <summary>
/// The stand-alone prop list of a tile: every row of the tile's type in table order, each with its own
/// type column, three a row. Nothing in the game opens it; its back button closes it.
/// </summary>
public sealed class UIUnlockProps : WndBase
{
    public const string WindowKey = "ToBundle/UI/UIUnlockProps.prefab";
    /// <summary>
    /// Used for both the grid and the height sum in InitWindow, so the two can't drift apart.
    /// </summary>
    public const int Columns = 3;

    public ElementProp? currentElementProp { get; private set; }
    public Label? text_type;
    public RectTransform? rt_container { get; set; }
    public GridLayoutGroup? grid { get; set; }
    public List<ElementUnlockProp> listProps { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        // Attached once here rather than in InitWindow, since closing doesn't depend on the tile
        // passed in.
        RosterUi.OnClick(button_back, () =>
        {
            SoundsManager.PlayButtonSound();
            DestoryItSelfNow();
        });
    }

    public override void InitWindow(object?[] message)
    {
        currentElementProp = Arg<ElementProp?>(message, 0, null);
        // The window can be initialised again, so entries of the previous tile are removed before
        // the new ones are added.
        foreach (var e in listProps) if (!e.IsDestroyed) World.Destroy(e.SceneObject);
        listProps.Clear();
        var tile = currentElementProp;
        var card = tile?.currentCharactor;
        if (tile == null || card == null || rt_container == null) return;
        if (text_type != null && tile.text_type != null) text_type.Text = tile.text_type.Text;
        foreach (var row in GameTool.PropRows(tile.currentPropType))
        {
            // The type is read from each row and passed on, so all marks are looked up under the
            // row's own type.
            var type = (PropType)row.PropType;
            ulong key = KeyText.ParseMark(row.PropKey);
            if (key == 0 || !GameTool.IsMarkInSet(key, card.GetPlayerCanUnlockPropMark(type))) continue;
            ulong current = card.GetPlayerCurrentPropMark(type);
            var entry = WindowTemplates.Instantiate(World, ElementUnlockProp.TemplateKey, rt_container.SceneObject)?.GetComponent<ElementUnlockProp>();
            if (entry == null) continue;
            listProps.Add(entry);
            // Uses the same worn rule as the tab: an unrecorded choice falls to the prop with mark
            // 1.
            entry.SetDatas(card, row, type, GameTool.IsMarkInSet(key, card.GetPlayerUnlockedPropMark(type)), current == key || (current == 0 && key == 1));
        }
        // Rounds up to rows of Columns: 7 entries give 6 / 3 + 1 = 3 rows, and none still gives
        // one row.
        if (grid != null)
            rt_container.SizeDelta = new Vector2(rt_container.SizeDelta.X, (grid.Spacing.Y + grid.CellSize.Y) * ((listProps.Count - 1) / Columns + 1));
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID != WndMessaeID.UIUnlockProps_RefreshPropState) return null;
        // Missing arguments read as false and 0.
        bool isUnlock = Arg(message, 0, false);
        ulong key = Arg(message, 1, 0UL);
        foreach (var e in listProps)
        {
            // An unlock touches the matching entry alone; otherwise each entry is set, so the
            // former worn mark is cleared.
            if (isUnlock) { if (e.currentPropMark == key) e.SetIsUnlock(true); }
            else e.SetIsCurrentChoice(e.currentPropMark == key);
        }
        return null;
    }

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UIUnlockProps>(w, parent, "UIUnlockProps", (wnd, content) =>
        {
            UiFactory.Image(content, "Shade", RosterUi.Dim).Stretch();
            var p = UiFactory.Image(content, "Panel", RosterUi.PanelColor).Place(Anchors.Center, Vector2.Zero, new Vector2(1000, 600)).Rect;
            wnd.text_type = RosterUi.Text(p, "Type", "", 26f, Anchors.Top, 0, -30, 400, 40);
            wnd.button_back = RosterUi.Btn(p, "Back", "Roster_Back", Anchors.TopLeft, 80, -30, 120, 44);
            // Cell size and column count come from the shared constants, which InitWindow relies
            // on for the height.
            var grid = RosterUi.GridList(p, "List", ElementUnlockProp.Size, new Vector2(16, 12), Columns, 0, 10, 10, 60, 10);
            wnd.rt_container = grid.Rect;
            wnd.grid = grid;
        }));
}
