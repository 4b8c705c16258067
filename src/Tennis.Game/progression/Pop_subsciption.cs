/*
 * Builds and drives three purchase pop-ups: a monthly subscription, a first-purchase offer, and a
 * notice about the character that the offer brings. Each window's RegisterTemplate hands
 * WindowTemplates a builder that lays out the controls and stores them in the window's properties,
 * which InitWindow uses to show data and attach handlers. The subscription window buys through
 * PurchaseFlow and closes from the store's completion. The offer window only leads to the shop,
 * and its equipment previews fill themselves in Start. The offer and the notice share
 * OfferCharacterIndex, so both speak of the same character.
 */
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>The subscription pop-up: the monthly offer's price and daily rewards, and its buy button while no subscription runs.</summary>
public sealed class Pop_subsciption : WndBase
{
    public const string WindowKey = "ToBundle/UI/Pop_subsciption.prefab";
    public const string PerMonthKey = "per mouth";
    public const string GuestWarningKey = "purchaseWarnning";
    public const string SubscribeKey = "SUBSCRIBE";
    public const string TitleKey = "Shop_TabVip";
    public const string DescriptionKey = "Shop_MonthlyDescription";

    public Label? textPriceDescription { get; set; }
    public Button? buttonPurchase { get; set; }
    public Label[] tex_vipGetRewards { get; set; } = [];

    /// <summary>Index of the offer in the store's product list; -1 when the list has no subscription.</summary>
    public int offerIndex { get; private set; } = -1;

    /// <summary>
    /// Null until Subscribe first gets past its offer check; from then on the same delegate serves
    /// each purchase attempt of this window.
    /// </summary>
    private Action<UserInformation, string>? _completion;
    /// <summary>
    /// Set by the first InitWindow, so a repeated call refreshes the offer and the button but adds
    /// no second click handler, which would start two purchases per click.
    /// </summary>
    private bool _wired;

    public override void InitWindow(object?[] message)
    {
        // Without a store the list is empty, so FindIndex gives -1 and the price and reward labels
        // are left as they were.
        var products = PurchaseFlow.Store()?.currentIAPBundles.bundleInfos ?? [];
        offerIndex = products.FindIndex(p => p.productType == UIPurchase.VipKind);
        if (offerIndex >= 0)
        {
            var offer = products[offerIndex];
            if (textPriceDescription != null) textPriceDescription.Text = offer.str_currency + " " + LocalizationText.GetText(PerMonthKey);
            // Passes no more labels than the offer has rewards: with 3 labels and 2 rewards only
            // the first 2 are handed over, and the third keeps its text.
            PurchaseFlow.FillVipRewards(tex_vipGetRewards.Take(Math.Min(tex_vipGetRewards.Length, offer.vipRewards.Count)).ToList(), offer.vipRewards);
        }
        // Stands before the wired check so that each InitWindow re-reads the subscription state.
        // It does not look at offerIndex, so the button can be visible with no offer to buy.
        buttonPurchase?.SceneObject.SetActive(!GlobalUserInfo.Instance.CheckIsVIPEnableNow());
        if (_wired) return;
        _wired = true;
        buttonPurchase?.OnClick.AddListener(OnPurchase);
        EconomyArt.BackOnlyCloses(this);
    }

    public override void OnAnimOnStart() => PlayAnimPopOut();

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    private void OnPurchase()
    {
        SoundsManager.PlayButtonSound();
        // A guest account has to confirm first: button 0 of the box runs Subscribe and button 1
        // has no handler, so cancelling buys nothing. If no box is returned, the whole call chain
        // after it is skipped.
        if (!GlobalUserInfo.Instance.CheckIsGuestAccount())
        {
            Subscribe();
            return;
        }
        MessageBox.ShowMessageBox(GuestWarningKey, 2)?
            .SetButtonName(0, SubscribeKey).SetButtonEvent(0, Subscribe, true)
            .SetButtonName(1, "CANCEL").SetButtonEvent(1, null, true);
    }

    private void Subscribe()
    {
        // Needed because the button's visibility depends on the subscription state alone; an index
        // of -1 must not reach the store.
        if (offerIndex < 0)
        {
            Log.Warn("the shop has no subscription product; nothing is bought");
            return;
        }
        // Created once and kept in the field, so that OnDestroy can hand PurchaseFlow.Release the
        // very delegate that Buy received.
        _completion ??= (_, productId) =>
        {
            PurchaseFlow.Broadcast(productId);
            SoundsManager.PlayOnShot(null, BaseIAP.CoinSound);
            // The broadcast and the sound do not depend on the window, but closing does, so it is
            // skipped when the window was destroyed before the completion ran.
            if (!IsDestroyed) DestoryItSelfNow();
        };
        PurchaseFlow.Buy(offerIndex, _completion);
    }

    /// <summary>The completion this pop-up gave the store (null before a purchase was started).</summary>
    public Action<UserInformation, string>? PurchaseCompletion => _completion;

    protected override void OnDestroy()
    {
        // Passes null when no purchase was started, as the field is filled only in Subscribe.
        PurchaseFlow.Release(_completion);
        base.OnDestroy();
    }

    public static void RegisterTemplate(World world) =>
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<Pop_subsciption>(w, parent, "Pop_subsciption", (wnd, content) =>
        {
            EconomyArt.Shade(content);
            var panel = EconomyArt.CentrePanel(content, "Panel", 620f, 420f);
            EconomyArt.Title(panel.Rect, TitleKey);
            var desc = UiFactory.Label(panel.Rect, "Description", DescriptionKey, 22f).Place(Anchors.Top, 0f, -90f, 560f, 70f);
            LocalizationText.Attach(desc.SceneObject, DescriptionKey);
            var rewards = new List<Label>();
            // One slot per reward key, so the number of labels InitWindow can fill follows
            // VipRewardKeys. Both the icon and the label of slot i belong to key i.
            for (int i = 0; i < PurchaseFlow.VipRewardKeys.Count; i++)
            {
                // Slot centres are 160 apart starting at -160: i = 0, 1, 2 give -160, 0 and 160,
                // which is centred for three keys. A different number of keys needs another start
                // value.
                var slot = UiFactory.Create(panel.Rect, "Reward" + i).Place(Anchors.Center, new Vector2(-160f + i * 160f, 10f), new Vector2(140f, 50f));
                var icon = UiFactory.Image(slot, "Icon", Color.White).Place(Anchors.Left, 0f, 0f, 44f, 44f);
                EconomyArt.SetItemIcon(icon, ExcelAssetsManager.GetLootBoxInfo(PurchaseFlow.VipRewardKeys[i]));
                var text = UiFactory.Label(slot, "Text", "", 26f, Color.White, Align.MiddleLeft);
                // The left inset of 52 clears the 44 wide icon and leaves a gap of 8.
                text.Rect.Stretch(52f, 0f, 0f, 0f);
                rewards.Add(text);
            }
            // The price and reward labels are built with empty text; InitWindow writes them once
            // it has found the offer.
            wnd.tex_vipGetRewards = rewards.ToArray();
            wnd.textPriceDescription = UiFactory.Label(panel.Rect, "TextPriceDescription", "", 28f, EconomyArt.Gold).Place(Anchors.Bottom, 0f, 100f, 560f, 44f);
            wnd.buttonPurchase = EconomyArt.Button(panel.Rect, "ButtonPurchase", SubscribeKey, Anchors.Bottom, new Vector2(0f, 30f), new Vector2(260f, 60f), EconomyArt.Green);
            wnd.button_back = EconomyArt.CloseButton(panel.Rect, "ButtonBack");
        }));
}

/// <summary>The first-purchase offer: what the first purchase brings, and the way to the shop.</summary>
public sealed class UI_firstPurchase : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_firstPurchase.prefab";
    public const string TitleKey = "FirstPurchase_Title";
    public const string DescriptionKey = "FirstPurchase_Description";
    public const string GoKey = "FirstPurchase_Go";

    /// <summary>The character the first purchase brings.</summary>
    public const int OfferCharacterIndex = 5;

    public Button? button_gotoPurchase { get; set; }

    private bool _wired;

    public override void InitWindow(object?[] message)
    {
        // All of the set-up here is needed only once, so a repeated InitWindow does nothing.
        if (_wired) return;
        _wired = true;
        button_gotoPurchase?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // This window asks to be closed before the shop is opened.
            DestoryItSelfNow();
            UIManager.ShowWindow(UIPurchase.WindowKey);
        });
        button_exit?.SceneObject.SetActive(true);
    }

    public override void OnAnimOnStart() => PlayAnimPopOut();

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) =>
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UI_firstPurchase>(w, parent, "UI_firstPurchase", (wnd, content) =>
        {
            EconomyArt.Shade(content);
            var panel = EconomyArt.CentrePanel(content, "Panel", 760f, 480f);
            EconomyArt.Title(panel.Rect, TitleKey);
            var desc = UiFactory.Label(panel.Rect, "Description", DescriptionKey, 22f).Place(Anchors.Top, 0f, -90f, 680f, 70f);
            LocalizationText.Attach(desc.SceneObject, DescriptionKey);
            // May be null; the three previews are then still created, each with mask 0.
            var character = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(OfferCharacterIndex);
            PropType[] kinds = [PropType.Cloth, PropType.Racket, PropType.Shoes];
            for (int i = 0; i < kinds.Length; i++)
            {
                // The last arm serves the shoes, the one remaining entry of kinds.
                ulong mask = character == null ? 0 : kinds[i] switch
                {
                    PropType.Cloth => KeyText.ParseMark(character.defaultClothMark),
                    PropType.Racket => KeyText.ParseMark(character.defaultRacketMark),
                    _ => KeyText.ParseMark(character.defaultShoesMark),
                };
                // The centres are -220, 0 and 220; at a width of 190 this leaves 30 between
                // neighbours.
                ElementfirstPurchaseProp.Create(panel.Rect, "Prop" + i, kinds[i], mask).Rect.Place(Anchors.Center, new Vector2(-220f + i * 220f, -20f), new Vector2(190f, 170f));
            }
            wnd.button_gotoPurchase = EconomyArt.Button(panel.Rect, "ButtonGotoPurchase", GoKey, Anchors.Bottom, new Vector2(0f, 30f), new Vector2(280f, 60f), EconomyArt.Green);
            wnd.button_exit = EconomyArt.CloseButton(panel.Rect, "ButtonExit");
        }));
}

/// <summary>An equipment preview of the first-purchase offer: the prop's icon and its first two ability boosts.</summary>
public sealed class ElementfirstPurchaseProp : UiBehaviour
{
    public Image? img_prop { get; set; }
    public PropType propType { get; set; }
    public ulong propMask { get; set; }
    public ElementPropAddLevel[] propAddLevelArray { get; set; } = [];

    /// <summary>
    /// Reads propType, propMask, img_prop and propAddLevelArray, so these must be assigned before
    /// it runs, as Create does.
    /// </summary>
    protected override void Start()
    {
        // Hides the lines before the lookup, so that none shows unfilled when there is no row or
        // the row has fewer boosts than lines.
        foreach (var line in propAddLevelArray) line.SceneObject.SetActive(false);
        PropInformationRow? row = propType switch
        {
            PropType.Shoes => ExcelAssetsManager.GetShoesInformation(propMask),
            PropType.Racket => ExcelAssetsManager.GetRacketInformation(propMask),
            PropType.Cloth => ExcelAssetsManager.GetClothInformation(propMask),
            _ => null,
        };
        // Without a row the image keeps the tint from Create and the boost lines stay hidden.
        if (row == null) return;
        // The tint is replaced by white only together with a found sprite; if the atlas manager,
        // atlas or sprite is missing, the coloured placeholder stays.
        if (img_prop != null && AtlasManager.Instance != null && AtlasManager.GetAtlas(row.iconAtlas)?.GetSprite(row.Icon) is { } sprite)
        {
            img_prop.Sprite = sprite;
            img_prop.Color = Color.White;
        }
        // Bounded by both lists as well as by 2: three boosts and two lines fill two, one boost
        // fills one, no boosts fill none.
        for (int i = 0; i < Math.Min(2, Math.Min(row.boostArray.Count, propAddLevelArray.Length)); i++)
            propAddLevelArray[i].SetData(row.boostArray[i].boostType, row.boostArray[i].boostValue);
    }

    public static ElementfirstPurchaseProp Create(RectTransform parent, string name, PropType kind, ulong mask)
    {
        var rt = UiFactory.Create(parent, name);
        rt.SceneObject.AddComponent<Image>().Color = EconomyArt.PanelLight;
        var prop = rt.SceneObject.AddComponent<ElementfirstPurchaseProp>();
        prop.propType = kind;
        prop.propMask = mask;
        prop.img_prop = UiFactory.Image(rt, "ImgProp", new Color(0.55f, 0.7f, 0.9f)).Place(Anchors.Top, 0f, -12f, 80f, 80f);
        UiFactory.Label(prop.img_prop.Rect, "Glyph", kind.ToString(), 16f, new Color(0.1f, 0.12f, 0.2f)).Stretch();
        var lines = new List<ElementPropAddLevel>();
        for (int i = 0; i < 2; i++)
        {
            var line = ElementPropAddLevel.Create(rt, "PropAddLevel" + i);
            line.SceneObject.GetComponent<RectTransform>()!.Place(Anchors.Bottom, new Vector2(0f, 42f - i * 34f), new Vector2(120f, 32f));
            lines.Add(line);
        }
        prop.propAddLevelArray = lines.ToArray();
        return prop;
    }
}

/// <summary>Shown when a purchase brought a new character: the way to that character's detail.</summary>
public sealed class UI_firstPurchaseUnlocked : WndBase
{
    /// <summary>
    /// Taken from GlobalUserInfo, so the key used there and the one registered here cannot drift
    /// apart.
    /// </summary>
    public const string WindowKey = GlobalUserInfo.FirstPurchaseWindowKey;
    public const string TitleKey = "FirstPurchaseUnlocked_Title";
    public const string ShowKey = "FirstPurchaseUnlocked_Show";

    public Button? buttonPlayerInfo { get; set; }

    private bool _wired;

    public override void InitWindow(object?[] message)
    {
        if (_wired) return;
        _wired = true;
        buttonPlayerInfo?.OnClick.AddListener(() =>
        {
            // The shop is told to close only if it is live. The comparison with true also covers a
            // missing UIManager instance, which yields null and skips the message.
            if (UIManager.Instance?.TryGetLive(UIPurchase.WindowKey, out _) == true)
                UIManager.SendMessageToWindow(UIPurchase.WindowKey, WndMessaeID.UICommon_DestroyItSelf);
            // Sent after the shop's close message; the index tells the menu which character's page
            // to enter.
            UIManager.SendMessageToWindow(PurchaseFlow.MenuWindowKey, WndMessaeID.UIMenu_EnterPlayerInfo, UI_firstPurchase.OfferCharacterIndex);
            DestoryItSelfNow();
        });
    }

    public override void OnAnimOnStart() => PlayAnimPopOut();

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) =>
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UI_firstPurchaseUnlocked>(w, parent, "UI_firstPurchaseUnlocked", (wnd, content) =>
        {
            EconomyArt.Shade(content);
            var panel = EconomyArt.CentrePanel(content, "Panel", 600f, 320f);
            EconomyArt.Title(panel.Rect, TitleKey);
            var character = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(UI_firstPurchase.OfferCharacterIndex);
            var name = UiFactory.Label(panel.Rect, "CharacterName", "", 30f).Place(Anchors.Center, 0f, 10f, 500f, 50f);
            // The name label starts empty and stays so when the character table has no entry for
            // the index.
            if (character != null) LocalizationText.Attach(name.SceneObject, character.playerName);
            wnd.buttonPlayerInfo = EconomyArt.Button(panel.Rect, "ButtonPlayerInfo", ShowKey, Anchors.Bottom, new Vector2(0f, 30f), new Vector2(280f, 60f), EconomyArt.Green);
        }));
}
