/*
 * Runs the shop: a two-tab window with one card per product, the static purchase steps it shares
 * with the subscription pop-up, and a small subscriber badge that opens that pop-up. InitWindow
 * starts the store if needed, builds the cards and opens the first tab; a tapped card runs the
 * action given to it, which leads through UIPurchase.Buy to PurchaseFlow.Buy. When the store later
 * calls the completion, Broadcast informs the other windows and the shop rebuilds its cards. The
 * state they share is the one success callback on BaseIAP.Instance, so a window that set it has to
 * release it when it is destroyed.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// What the shop and the subscription pop-up share: buying a product through the store component, the
/// failure box when the store has not started, and the completion the store runs once a purchase is
/// credited. The completion is the store's only while the window that started the purchase is open.
/// </summary>
public static class PurchaseFlow
{
    public const string PayFailedKey = "无法完成支付";
    public const string MenuWindowKey = "ToBundle/UI/UIMenu.prefab";

    /// <summary>
    /// Buys product <paramref name="index"/>: behind the busy indicator when the store has started,
    /// otherwise the store is started again and the failure box opens. Either way the store's success
    /// callback becomes <paramref name="completion"/>.
    /// </summary>
    public static void Buy(int index, Action<UserInformation, string> completion)
    {
        var iap = BaseIAP.Instance;
        // A missing store component and one that has not finished starting both take the failure
        // branch; with no component the box still opens, but nothing is started and no completion
        // is stored.
        if (iap != null && iap.currentIAPBundles.isInit)
        {
            // The indicator goes up before the request is made and stays until Broadcast hides it
            // on the credited purchase.
            UIManager.Instance?.ShowIndicate(-1f);
            iap.PurchaseByIndex(index);
        }
        else
        {
            // This only prepares a later attempt: the purchase asked for now is not resumed once
            // the store is up, so the user has to tap again.
            iap?.InitSDK();
            MessageBox.ShowMessageBox(PayFailedKey, 1);
        }
        // The store holds one completion at a time, so this replaces whatever another window had
        // set, and Release compares before it clears.
        iap?.SetEventOnSuccessPayment(completion);
    }

    /// <summary>What every completed purchase tells the windows: balances, the menu's subscription label, subscriber prices.</summary>
    public static void Broadcast(string productId)
    {
        // Comes first so that the indicator raised by Buy is gone before the windows redraw
        // themselves.
        UIManager.Instance?.HideIndicate();
        UIManager.SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
        // The menu is addressed by its key, so the message is sent only while that window is live;
        // without a UIManager the test yields null, which is not true, and the message is skipped.
        if (UIManager.Instance?.TryGetLive(MenuWindowKey, out _) == true) UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_RefreshVIP);
        UIManager.SendMessageToAllWindow(WndMessaeID.UIAll_RefreshVIPPrice);
        // Logs only the part after the last dot: "a.b.gold1" gives "gold1". An id without a dot
        // gives -1 + 1 = 0, so the whole id is logged.
        GameAnalytics.LogEvent("pay", productId[(productId.LastIndexOf('.') + 1)..]);
    }

    /// <summary>A closing window takes its completion back from the store, so a late credit reaches no closed window.</summary>
    public static void Release(Action<UserInformation, string>? completion)
    {
        var iap = BaseIAP.Instance;
        // The comparison keeps a closing window from clearing a completion that another window has
        // set since. It matches only if the caller passes the same delegate it gave to Buy, which
        // is why UIPurchase keeps its own in a field.
        if (iap != null && completion != null && iap.OnSuccessPayment == completion) iap.SetEventOnSuccessPayment(null);
    }

    /// <summary>The store component, started when sign-in has not started it yet.</summary>
    public static BaseIAP? Store()
    {
        // Instance is read again after the start, so the caller gets the new component, or null if
        // none came up.
        if (BaseIAP.Instance == null) BaseIAP.InitIAP();
        return BaseIAP.Instance;
    }

    /// <summary>The subscription reward texts: text i shows "x" and reward i, hidden when that reward is 0 or less.</summary>
    public static void FillVipRewards(IReadOnlyList<Label> texts, IReadOnlyList<int> rewards)
    {
        // The loop runs over the labels, so surplus rewards are ignored and surplus labels are
        // hidden. With three labels and rewards 5 and 0, label 0 shows "x" and 5, label 1 is
        // hidden for its zero and label 2 because it has no reward.
        for (int i = 0; i < texts.Count; i++)
        {
            bool shown = i < rewards.Count && rewards[i] > 0;
            texts[i].SceneObject.SetActive(shown);
            // A hidden label keeps its old text, which does no harm because it is written again
            // before it can be shown with a new reward.
            if (shown) texts[i].Text = "x" + EconomyArt.Number(rewards[i]);
        }
    }

    /// <summary>The reward keys of the subscription's daily rewards, in the order of the product's reward list.</summary>
    public static IReadOnlyList<string> VipRewardKeys => ["0", "1", "2"];
}

/// <summary>
/// The shop: a tab of gold packs and a tab of the monthly subscription, one card per product of the
/// purchase table. Prices are the store's once it has started, else the table's price text.
/// </summary>
public sealed class UIPurchase : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_purchase.prefab";
    public const string AtlasKey = "ToBundle/AtlasCommon/PurchaseItemAtlas.spriteatlas";
    public const string PackCardKey = "ToBundle/prefab/PurchaseItem.prefab";
    public const string VipCardKey = "ToBundle/prefab/PurchaseItemVip.prefab";
    public const string BindWindowKey = "ToBundle/UI/UIBindAccountOrResetPassword.prefab";
    public const string TitleKey = "Shop_Title";
    public const string TabGoldKey = "Shop_TabGold";
    public const string TabVipKey = "Shop_TabVip";
    public const string GuestNoteKey = "Shop_GuestNote";
    public const string BindKey = "Shop_BindAccount";
    public const string RestoreKey = "Shop_Restore";

    /// <summary>Product kinds of the purchase table.</summary>
    public const int PackKind = 0, VipKind = 2;

    public SpriteAtlas? spritesAtlas { get; private set; }
    /// <summary>
    /// Holds the cards of both tabs, gold packs first, and is refilled by each BuildTabs; the cards
    /// themselves belong to the content roots and are destroyed with their children.
    /// </summary>
    public List<ElementPurchaseItem> list_purchaseItems { get; } = new();
    public IAPBundle? iAPBundle { get; private set; }
    public BaseIAP? iapManager { get; private set; }
    public Button? buttonClose { get; set; }
    public Label? textGuest { get; set; }
    public Button? buttonGuestConvertToRegist { get; set; }
    public Button? buttonText { get; set; }
    public Button? buttonRestore { get; set; }
    public UICoinGroup? coinGroup { get; set; }
    public RectTransform? rtContentRoot1 { get; set; }
    public RectTransform? rtContentRoot2 { get; set; }
    public SceneObject? go_rotateIndicate { get; set; }
    public ElementButtonTap[] taps { get; set; } = [];
    public SceneObject[] go_tapRoots { get; set; } = [];
    public int currentTapID { get; private set; }

    /// <summary>
    /// Created on the first purchase and then reused, so that Release can recognise it in
    /// OnDestroy; it stays null if nothing was bought here.
    /// </summary>
    private Action<UserInformation, string>? _completion;
    /// <summary>
    /// Set once the button listeners are added, because a second InitWindow would otherwise add
    /// them again and one click would act twice.
    /// </summary>
    private bool _wired;

    public override void InitWindow(object?[] message)
    {
        // Without an atlas manager the atlas stays null and the cards keep the default art they
        // were built with.
        if (AtlasManager.Instance != null) spritesAtlas = AtlasManager.GetAtlas(AtlasKey);
        bool guest = GlobalUserInfo.Instance.CheckIsGuestAccount();
        textGuest?.SceneObject.SetActive(guest);
        buttonGuestConvertToRegist?.SceneObject.SetActive(guest);
        // Has to precede BuildTabs, which reads BaseIAP.Instance for the product list and makes no
        // attempt to start the store itself.
        PurchaseFlow.Store();
        BuildTabs();
        for (int i = 0; i < taps.Length; i++)
        {
            // The copy gives each handler its own number. A for variable is shared by the closures
            // made in the loop, so capturing i would make every header ask for tab taps.Length.
            int tab = i;
            taps[i].SetTapEvent(() => OpenTab(tab));
        }
        OpenTab(0);
        buttonRestore?.SceneObject.SetActive(false);
        // Everything above is refreshed on each InitWindow; everything below adds listeners and
        // must happen once per window.
        if (_wired) return;
        _wired = true;
        buttonGuestConvertToRegist?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            // The window is shown first because the message that follows is addressed to it by its
            // key.
            UIManager.ShowWindow(BindWindowKey);
            UIManager.SendMessageToWindow(BindWindowKey, WndMessaeID.UISignIn_ShowBindGuestAccount);
        });
        EconomyArt.CloseOnClick(buttonClose, this);
        buttonRestore?.OnClick.AddListener(() => iapManager?.Restore());
    }

    public override void OnAnimOnStart()
    {
        GameAnalytics.LogEvent("enterpurchase");
        PlayAnimPopOut();
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        switch (messageID)
        {
            case WndMessaeID.UICommon_DestroyItSelf:
                DestoryItSelfNow();
                break;
            case WndMessaeID.UIMenu_UpdateGold:
                // Without a signed-in user's data the coin display falls back to 0.
                coinGroup?.UpdateGoldCoin(GlobalUserInfo.Instance.userInfo?.GoldAmount ?? 0, true);
                break;
            case WndMessaeID.UIPurchase_RefreshPurchaseItems:
                // Only the cards are replaced; the open tab stays as it is, since BuildTabs does
                // not touch currentTapID or the tab roots.
                BuildTabs();
                break;
            case WndMessaeID.UIGlobal_RefreshUserInfo:
                coinGroup?.UpdateAll(true);
                break;
        }
        return null;
    }

    public override void OnSelect() { }

    /// <summary>Tab i open, every other closed.</summary>
    /// <summary>Q / E step through the tabs.</summary>
    public override void OnClickQE()
    {
        // A negative result from SteppedTab means there is no tab to go to, and the current one
        // stays open.
        if (SteppedTab(currentTapID, taps.Length) is var tab and >= 0) OpenTab(tab);
    }

    /// <summary>
    /// Sets headers and roots by the same index, so both arrays must be in the same order.
    /// OpenTab(1) lights header 1, shows root 1 and switches the others off; opening the tab that
    /// is already open changes nothing.
    /// </summary>
    public void OpenTab(int tab)
    {
        currentTapID = tab;
        for (int i = 0; i < taps.Length; i++) taps[i].SetIsOpen(i == tab);
        for (int i = 0; i < go_tapRoots.Length; i++) go_tapRoots[i].SetActive(i == tab);
    }

    /// <summary>Both tabs built again from the store component's product list.</summary>
    public void BuildTabs()
    {
        // BuildTab only appends to this list, so the clear belongs here, once before both tabs,
        // and not in BuildTab, where the second call would drop the first tab's cards.
        list_purchaseItems.Clear();
        BuildTab(rtContentRoot1, isSubscription: false);
        BuildTab(rtContentRoot2, isSubscription: true);
    }

    /// <summary>
    /// Empties one tab and fills it with the products of its kind. It runs once per tab and reads
    /// the store anew each time, so a store that started after the window opened is picked up at
    /// the next rebuild.
    /// </summary>
    private void BuildTab(RectTransform? root, bool isSubscription)
    {
        if (root == null) return;
        CommonTool.DestroyAllChildGameObjects(root.SceneObject);
        iapManager = BaseIAP.Instance;
        iAPBundle = iapManager?.currentIAPBundles;
        go_rotateIndicate?.SetActive(false);
        var cards = new List<ElementPurchaseItem>();
        // A store that is missing or has no list gives an empty tab rather than an error.
        var products = iAPBundle?.bundleInfos ?? [];
        for (int i = 0; i < products.Count; i++)
        {
            // A product whose kind is neither PackKind nor VipKind passes neither tab's test and
            // gets no card.
            if (products[i].productType != (isSubscription ? VipKind : PackKind)) continue;
            var o = WindowTemplates.Instantiate(World, isSubscription ? VipCardKey : PackCardKey, root.SceneObject);
            var card = o?.GetComponent<ElementPurchaseItem>();
            // A template that yields no card is skipped, so one bad product does not stop the rest
            // of the tab.
            if (card == null) continue;
            // The number handed to Buy is the position in the full product list, not in the tab.
            // With kinds 0, 2, 0 the gold cards carry 0 and 2 and the subscription card 1. It is
            // copied from i for the same closure reason as in InitWindow.
            int index = i;
            card.InitItem(products[i], spritesAtlas, () => Buy(index));
            cards.Add(card);
            list_purchaseItems.Add(card);
        }
        var layout = root.SceneObject.GetComponent<HorizontalLayoutGroup>();
        // The cards of a tab come from one template, so the first one's width stands for them all;
        // an empty tab counts as 0.
        float cardWidth = cards.Count > 0 ? cards[0].SceneObject.GetComponent<RectTransform>()!.SizeDelta.X : 0f;
        float spacing = layout?.Spacing ?? 0f;
        var padding = layout?.Padding ?? default;
        // Fits the root to its cards. Three gold cards of 170 with spacing 16 and padding 16 on
        // each side give 510 + 16 * 4 + 32 = 606. The count of spacings is one more than the
        // cards, which leaves some room beyond the gaps between them; no cards give 16 + 32 = 48.
        root.SetSizeWithCurrentAnchors(0, cardWidth * cards.Count + spacing * (cards.Count + 1) + padding.Left + padding.Right);
    }

    private void Buy(int index)
    {
        // The user record in the first argument is not needed here, since the refresh messages
        // make the windows read the shared user data.
        _completion ??= (_, productId) =>
        {
            PurchaseFlow.Broadcast(productId);
            // The completion may run after the window is gone, when there are no content roots
            // left to fill; the broadcast to the other windows is still made.
            if (!IsDestroyed) BuildTabs();
        };
        PurchaseFlow.Buy(index, _completion);
    }

    /// <summary>The completion this shop gave the store (null before a purchase was started).</summary>
    public Action<UserInformation, string>? PurchaseCompletion => _completion;

    protected override void OnDestroy()
    {
        // Runs while the window still has its completion; a null one, when nothing was bought, is
        // ignored by Release.
        PurchaseFlow.Release(_completion);
        base.OnDestroy();
    }

    // ---- templates ----

    public static void RegisterTemplates(World world)
    {
        // The keys registered here are the ones BuildTab instantiates from, and the two card
        // templates differ only in the isSubscription flag.
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UIPurchase>(w, parent, "UI_purchase", Fill));
        WindowTemplates.Register(world, PackCardKey, (w, parent) => ElementPurchaseItem.Build(w, parent, isSubscription: false));
        WindowTemplates.Register(world, VipCardKey, (w, parent) => ElementPurchaseItem.Build(w, parent, isSubscription: true));
    }

    /// <summary>
    /// Lays out the window and hands each piece to the property that InitWindow, BuildTab and
    /// OpenTab read; it adds no listeners, which is left to InitWindow.
    /// </summary>
    private static void Fill(UIPurchase wnd, RectTransform content)
    {
        EconomyArt.Shade(content);
        wnd.coinGroup = UICoinGroup.Create(content);
        var panel = EconomyArt.CentrePanel(content, "Panel", 1180f, 560f, -30f);
        EconomyArt.Title(panel.Rect, TitleKey);
        wnd.buttonClose = EconomyArt.CloseButton(panel.Rect);
        var tabs = new List<ElementButtonTap>();
        var roots = new List<SceneObject>();
        var contents = new List<RectTransform>();
        // The order fixes the tab numbers: 0 is gold packs, 1 the subscription. It must agree with
        // rtContentRoot1 and rtContentRoot2 below, which BuildTabs fills in that order.
        string[] names = [TabGoldKey, TabVipKey];
        for (int i = 0; i < 2; i++)
        {
            // Headers are 220 wide and step by 230, so they start at 30 and 260 with a gap of 10.
            var header = EconomyArt.Button(panel.Rect, "Tap" + i, names[i], Anchors.TopLeft, new Vector2(30f + i * 230f, -74f), new Vector2(220f, 52f), EconomyArt.PanelLight);
            var open = UiFactory.Image(header.Rect, "Open", EconomyArt.Gold).Place(Anchors.Bottom, 0f, 0f, 220f, 6f);
            // The strip lies over the header button and must not catch the clicks meant for it.
            open.RaycastTarget = false;
            var tap = header.SceneObject.AddComponent<ElementButtonTap>();
            tap.go_openTap = open.SceneObject;
            tabs.Add(tap);
            var tabRoot = UiFactory.Create(panel.Rect, "TapRoot" + i);
            tabRoot.Stretch(20f, 20f, 140f, 90f);
            roots.Add(tabRoot.SceneObject);
            var contentRoot = UiFactory.Create(tabRoot, "ContentRoot" + (i + 1));
            // Anchored to the middle across and stretched in height. The offsets of -500 and 500
            // give a starting width of 1000, which BuildTab replaces; with the pivot at the centre
            // the row then grows and shrinks evenly to both sides.
            contentRoot.AnchorMin = new Vector2(0.5f, 0f);
            contentRoot.AnchorMax = new Vector2(0.5f, 1f);
            contentRoot.Pivot = new Vector2(0.5f, 0.5f);
            contentRoot.OffsetMin = new Vector2(-500f, 0f);
            contentRoot.OffsetMax = new Vector2(500f, 0f);
            var layout = contentRoot.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 16f;
            layout.Padding = new Padding(16f, 16f, 10f, 10f);
            layout.ChildAlignment = Align.MiddleCenter;
            layout.ControlChildCrossSize = false;
            contents.Add(contentRoot);
        }
        wnd.taps = tabs.ToArray();
        wnd.go_tapRoots = roots.ToArray();
        wnd.rtContentRoot1 = contents[0];
        wnd.rtContentRoot2 = contents[1];
        wnd.go_rotateIndicate = WindowTemplates.Spinner(panel.Rect, "RotateIndicate", 60f, Color.White).SceneObject;
        wnd.go_rotateIndicate.SetActive(false);
        wnd.textGuest = UiFactory.Label(panel.Rect, "TextGuest", GuestNoteKey, 20f, new Color(1f, 0.85f, 0.5f), Align.MiddleLeft).Place(Anchors.BottomLeft, 30f, 26f, 700f, 44f);
        LocalizationText.Attach(wnd.textGuest.SceneObject, GuestNoteKey);
        wnd.buttonGuestConvertToRegist = EconomyArt.Button(panel.Rect, "ButtonGuestConvertToRegist", BindKey, Anchors.BottomRight, new Vector2(-30f, 22f), new Vector2(260f, 52f), EconomyArt.Green);
        wnd.buttonRestore = EconomyArt.Button(panel.Rect, "ButtonRestore", RestoreKey, Anchors.BottomRight, new Vector2(-310f, 22f), new Vector2(200f, 52f), EconomyArt.Grey);
    }
}

/// <summary>One product card of the shop: price, amount and bonus of a gold pack, or the subscription's rewards and state.</summary>
public sealed class ElementPurchaseItem : Component
{
    public const string SubscribedKey = "Shop_Subscribed";

    public Button? buttonPurchase { get; set; }
    public Label? text_currency { get; set; }
    public Label? text_count { get; set; }
    public SceneObject? go_donateBG { get; set; }
    public Label? text_donateAmmount { get; set; }
    public Image? img_icon { get; set; }
    public Label[] tex_vipGetRewards { get; set; } = [];
    public SceneObject? go_haveSubscripted { get; set; }
    /// <summary>
    /// Set by Build before InitItem runs, where it chooses the branch; it also tells which of the
    /// optional parts the card has.
    /// </summary>
    public bool isSubscription { get; set; }

    /// <summary>
    /// Read at click time, so a further InitItem swaps the action without touching the listener.
    /// </summary>
    private Action? _onClick;
    private bool _wired;

    /// <summary>
    /// Fills the card from a product and can be called again on the same card. Parts that are null
    /// are skipped, as each kind of card has only some of them.
    /// </summary>
    public void InitItem(BundleInfo binfo, SpriteAtlas? spritesAtlas, Action? onClick)
    {
        _onClick = onClick;
        if (!_wired && buttonPurchase != null)
        {
            _wired = true;
            buttonPurchase.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                _onClick?.Invoke();
            });
        }
        if (text_currency != null) text_currency.Text = binfo.str_currency;
        if (isSubscription)
        {
            bool vip = GlobalUserInfo.Instance.CheckIsVIPEnableNow();
            // The buy button and the subscribed label occupy the same place at the foot of the
            // card, so exactly one of them is shown.
            buttonPurchase?.SceneObject.SetActive(!vip);
            go_haveSubscripted?.SetActive(vip);
            if (text_count != null) text_count.Text = LocalizationText.GetText(binfo.strDescripKey);
            // Passes only the labels that have a reward: with three labels and two rewards, labels
            // 0 and 1 are set and label 2 is left as it was.
            PurchaseFlow.FillVipRewards(tex_vipGetRewards.Take(Math.Min(tex_vipGetRewards.Length, binfo.vipRewards.Count)).ToList(), binfo.vipRewards);
        }
        else
        {
            if (text_donateAmmount != null) text_donateAmmount.Text = "+" + EconomyArt.Number(binfo.donateAmmount);
            if (text_count != null) text_count.Text = EconomyArt.Number(binfo.ammount);
            // A pack without a bonus hides the whole badge, and with it the "+0" written above.
            go_donateBG?.SetActive(binfo.donateAmmount != 0);
        }
        // The default art is replaced only when the product names an icon and the atlas has it.
        // The colour then goes to white, since the default tint would otherwise stain the sprite.
        if (!string.IsNullOrEmpty(binfo.str_iconName) && spritesAtlas?.GetSprite(binfo.str_iconName) is { } sprite && img_icon != null)
        {
            img_icon.Sprite = sprite;
            img_icon.Color = Color.White;
        }
    }

    internal static SceneObject Build(World world, SceneObject? parent, bool isSubscription)
    {
        var o = world.CreateObject(isSubscription ? "PurchaseItemVip" : "PurchaseItem", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = isSubscription ? new Vector2(420f, 300f) : new Vector2(170f, 300f);
        o.AddComponent<Image>().Color = EconomyArt.PanelLight;
        var card = o.AddComponent<ElementPurchaseItem>();
        card.isSubscription = isSubscription;
        // The card's default art: a stack of gold coins, or the subscription's badge.
        card.img_icon = UiFactory.Image(rt, "Icon", isSubscription ? new Color(0.62f, 0.4f, 0.95f) : EconomyArt.Gold).Place(Anchors.Top, 0f, -20f, 96f, 96f);
        UiFactory.Label(card.img_icon.Rect, "Glyph", isSubscription ? "VIP" : "G", isSubscription ? 34f : 52f, new Color(0.12f, 0.1f, 0.16f)).Stretch().Bold = true;
        card.text_count = UiFactory.Label(rt, "TextCount", "", isSubscription ? 20f : 30f, Color.White).Place(Anchors.Top, 0f, -124f, rt.SizeDelta.X - 20f, isSubscription ? 60f : 40f);
        card.buttonPurchase = UiFactory.Button(rt, "ButtonPurchase", "", 24f).Place(Anchors.Bottom, 0f, 14f, rt.SizeDelta.X - 30f, 54f);
        if (card.buttonPurchase.TargetGraphic is Image buy) buy.Color = EconomyArt.Green;
        card.text_currency = card.buttonPurchase.Caption();
        if (isSubscription)
        {
            var rewards = new List<Label>();
            for (int i = 0; i < PurchaseFlow.VipRewardKeys.Count; i++)
            {
                // Slots sit at -130, 0 and 130 from the middle, each 120 wide, so three of them
                // span 380 of the card's 420.
                var slot = UiFactory.Create(rt, "Reward" + i).Place(Anchors.Top, new Vector2(-130f + i * 130f, -196f), new Vector2(120f, 40f));
                var icon = UiFactory.Image(slot, "Icon", Color.White).Place(Anchors.Left, 0f, 0f, 34f, 34f);
                // Icon i belongs to reward text i, so the order of VipRewardKeys has to match that
                // of the product's vipRewards.
                EconomyArt.SetItemIcon(icon, ExcelAssetsManager.GetLootBoxInfo(PurchaseFlow.VipRewardKeys[i]));
                var text = UiFactory.Label(slot, "Text", "", 22f, Color.White, Align.MiddleLeft);
                text.Rect.Stretch(40f, 0f, 0f, 0f);
                rewards.Add(text);
            }
            card.tex_vipGetRewards = rewards.ToArray();
            var done = UiFactory.Label(rt, "HaveSubscripted", SubscribedKey, 26f, EconomyArt.Gold).Place(Anchors.Bottom, 0f, 14f, rt.SizeDelta.X - 30f, 54f);
            LocalizationText.Attach(done.SceneObject, SubscribedKey);
            card.go_haveSubscripted = done.SceneObject;
            // Hidden until InitItem has checked the subscription.
            done.SceneObject.SetActive(false);
        }
        else
        {
            var bonus = UiFactory.Image(rt, "DonateBG", EconomyArt.Red).Place(Anchors.TopRight, -6f, -6f, 70f, 34f);
            card.go_donateBG = bonus.SceneObject;
            card.text_donateAmmount = UiFactory.Label(bonus.Rect, "TextDonate", "", 20f, Color.White);
            card.text_donateAmmount.Stretch();
        }
        return o;
    }
}

/// <summary>
/// The subscriber marker on character and prop cards and the unlock pop-up: the badge shows whether
/// subscriber prices apply, and its button opens the subscription pop-up.
/// </summary>
public sealed class ButtonVIPGroup : Component
{
    public Image? img_vip { get; set; }
    public Image? img_vipDisable { get; set; }
    public Label? text_vipDay { get; set; }
    public Button? buttonSubscripVIP { get; set; }

    /// <summary>
    /// The button is read when Start runs, so it must be assigned by then; a null button simply
    /// gets no listener.
    /// </summary>
    protected override void Start() => buttonSubscripVIP?.OnClick.AddListener(() =>
    {
        SoundsManager.PlayButtonSound();
        UIManager.ShowWindow(Pop_subsciption.WindowKey);
    });

    /// <summary>
    /// Shows one badge and hides the other, so the two are never lit together when both are set.
    /// </summary>
    public void SetEnableVIP(bool isEnableVIP)
    {
        img_vip?.SceneObject.SetActive(isEnableVIP);
        img_vipDisable?.SceneObject.SetActive(!isEnableVIP);
    }

    /// <summary>A marker laid out in code: the badge (lit or grey) as its own button.</summary>
    public static ButtonVIPGroup Create(RectTransform parent, string name = "ButtonVIPGroup")
    {
        var rt = UiFactory.Create(parent, name);
        rt.SizeDelta = new Vector2(72f, 36f);
        var group = rt.SceneObject.AddComponent<ButtonVIPGroup>();
        group.img_vip = UiFactory.Image(rt, "ImgVip", EconomyArt.Gold).Stretch();
        UiFactory.Label(group.img_vip.Rect, "Text", "VIP", 20f, new Color(0.15f, 0.1f, 0.05f)).Stretch().Bold = true;
        group.img_vipDisable = UiFactory.Image(rt, "ImgVipDisable", EconomyArt.Grey).Stretch();
        UiFactory.Label(group.img_vipDisable.Rect, "Text", "VIP", 20f, new Color(0.8f, 0.8f, 0.8f)).Stretch();
        group.text_vipDay = UiFactory.Label(rt, "TextVipDay", "", 16f).Place(Anchors.Bottom, 0f, -20f, 120f, 20f);
        // The button sits on the root and not on a badge, so it stays active whichever of the two
        // is shown.
        group.buttonSubscripVIP = rt.SceneObject.AddComponent<Button>();
        group.SetEnableVIP(false);
        return group;
    }
}
