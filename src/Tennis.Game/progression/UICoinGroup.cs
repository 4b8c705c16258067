using System.Numerics;
using Protobuf;
using Tennis.Engine.Effects;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// One counter of the currency bar: the amount it shows and, on an animated change, a floating "+N"
/// rising from below or "-N" falling from above, with the coin sound and a short sparkle.
/// </summary>
public sealed class ElementCoin : Component
{
    public const string CoinSound = "ToBundle/Sounds/coinChange.ogg";

    /// <summary>Height the increase text starts from (it rises to the value's height and as far again).</summary>
    public const float AddStartY = -30f;

    /// <summary>Height the decrease text starts from.</summary>
    public const float ReduceStartY = 30f;

    public ParticleEmitter? psEffect { get; set; }
    public Label? text_value { get; set; }
    public Label? text_add { get; set; }
    public Label? text_reduce { get; set; }
    public Image? img_icon { get; set; }

    /// <summary>The amount shown.</summary>
    public long currentValue { get; private set; }

    public void SetTextValue(long v)
    {
        currentValue = v;
        if (text_value != null) text_value.Text = EconomyArt.Number(v);
    }

    /// <summary>Shows a text as it is (the match-end window's counters).</summary>
    public void SetTextString(string text)
    {
        if (text_value != null) text_value.Text = text ?? "";
    }

    /// <summary>The new amount at once, and the change since the last amount shown floating away.</summary>
    public void ShowTextAnim(long v)
    {
        Int128 d = (Int128)v - currentValue;
        currentValue = v;
        if (text_value != null) text_value.Text = EconomyArt.Number(v);
        if (d == 0) return;
        bool up = d > 0;
        var floating = up ? text_add : text_reduce;
        if (floating != null)
        {
            // The magnitude as an unsigned whole number, so even the largest change keeps every digit.
            floating.Text = (up ? "+" : "-") + (up ? d : -d).ToString(System.Globalization.CultureInfo.InvariantCulture);
            float startY = up ? AddStartY : ReduceStartY;
            float valueY = text_value?.Rect.AnchoredY ?? 0f;
            var o = floating.SceneObject;
            o.KillTweens();
            floating.Rect.SceneObject.KillTweens();
            World.Tweens().Kill(floating);
            floating.Rect.AnchoredY = startY;
            floating.Alpha = 1f;
            o.SetActive(true);
            floating.Rect.TweenAnchorPosY(valueY - startY, 1f).SetTarget(floating).OnComplete(() => o.SetActive(false));
            floating.TweenFade(0f, 0.3f).SetDelay(0.7f).SetTarget(floating);
        }
        SoundsManager.PlayOnShot(SceneObject, CoinSound);
    }

    /// <summary>The counter's sparkle.</summary>
    public void PlayEffect() => psEffect?.Emit(16);

    /// <summary>A counter laid out in code: coin art, amount, and the two floating texts.</summary>
    public static ElementCoin Create(RectTransform parent, string name, string rewardKey, float width)
    {
        var rt = UiFactory.Create(parent, name);
        rt.SizeDelta = new Vector2(width, 44f);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.75f);
        var coin = rt.SceneObject.AddComponent<ElementCoin>();
        coin.img_icon = UiFactory.Image(rt, "Icon", Color.White).Place(Anchors.Left, 4f, 0f, 36f, 36f);
        coin.img_icon.RaycastTarget = false;
        EconomyArt.SetItemIcon(coin.img_icon, ExcelAssetsManager.GetLootBoxInfo(rewardKey));
        coin.text_value = UiFactory.Label(rt, "Value", "0", 22f, Color.White, Align.MiddleLeft);
        coin.text_value.Rect.Stretch(46f, 6f, 0f, 0f);
        coin.text_value.Wrap = false;
        coin.text_value.RaycastTarget = false;
        coin.text_add = Floating(rt, "TextAdd", new Color(0.45f, 0.95f, 0.4f));
        coin.text_reduce = Floating(rt, "TextReduce", new Color(1f, 0.42f, 0.36f));
        coin.psEffect = UiFactory.Create(rt, "Effect").SceneObject.AddComponent<ParticleEmitter>();
        return coin;
    }

    private static Label Floating(RectTransform parent, string name, Color colour)
    {
        var l = UiFactory.Label(parent, name, "", 22f, colour, Align.MiddleLeft);
        l.Rect.AnchorMin = new Vector2(0f, 0.5f);
        l.Rect.AnchorMax = new Vector2(1f, 0.5f);
        l.Rect.Pivot = new Vector2(0.5f, 0.5f);
        l.Rect.OffsetMin = new Vector2(46f, -20f);
        l.Rect.OffsetMax = new Vector2(0f, 20f);
        l.Wrap = false;
        l.RaycastTarget = false;
        l.Bold = true;
        l.SceneObject.SetActive(false);
        return l;
    }
}

/// <summary>
/// The currency bar: the signed-in user's silver, gold, drinks, skill cards, trophies and player cards,
/// each a counter that animates its changes; its buttons lead to where each currency comes from. The
/// window holding it calls the updates when its window messages report changed balances.
/// </summary>
public sealed class UICoinGroup : Component, IMenuCurrencyBar
{
    public const string ShopWindowKey = "ToBundle/UI/UI_purchase.prefab";
    public const string ExchangeWindowKey = "ToBundle/UI/UISilver.prefab";
    public const string TrophyRanksWindowKey = "ToBundle/UI/UI_trophyRanks.prefab";
    public const string ItemSourceWindowKey = "ToBundle/UI/UIGetItemFrom.prefab";

    /// <summary>The bar drops in from 100 units above when it starts.</summary>
    public bool isShowAnimOnStart { get; set; }

    public Button? buttonGold { get; set; }
    public Button? buttonSilver { get; set; }
    public Button? buttonDrinks { get; set; }
    public Button? buttonSkillCards { get; set; }
    public Button? buttonPlayerCards { get; set; }
    public Button? buttonTrophesRank { get; set; }

    public ElementCoin? item_gold { get; set; }
    public ElementCoin? item_silver { get; set; }
    public ElementCoin? item_drinks { get; set; }
    public ElementCoin? item_skillCard { get; set; }
    public ElementCoin? item_playerCards { get; set; }
    public ElementCoin? item_trophy { get; set; }

    /// <summary>Kept with the bar; nothing reads it.</summary>
    public long currentCupCount { get; set; }

    /// <summary>The bar's resting height.</summary>
    public float f_origGroupY { get; private set; }

    public RectTransform? rtransform { get; set; }

    private bool _started;

    private static UserInformation? User => GlobalUserInfo.Instance.userInfo;

    protected override void Start()
    {
        UpdateAll(false);
        PlayAnim();
        Wire(buttonGold, true, () => UIManager.ShowWindow(ShopWindowKey));
        Wire(buttonSilver, true, () => UIManager.ShowWindow(ExchangeWindowKey));
        Wire(buttonTrophesRank, true, () => UIManager.ShowWindow(TrophyRanksWindowKey));
        Wire(buttonDrinks, false, () => UIManager.ShowWindow(ItemSourceWindowKey, (int)RewardKey.Drinks));
        Wire(buttonSkillCards, true, () => UIManager.ShowWindow(ItemSourceWindowKey, (int)RewardKey.SkillCards));
        Wire(buttonPlayerCards, true, () => UIManager.ShowWindow(ItemSourceWindowKey, (int)RewardKey.PlayerCards));
        _started = true;
    }

    private static void Wire(Button? button, bool sound, Action open) => button?.OnClick.AddListener(() =>
    {
        if (sound) SoundsManager.PlayButtonSound();
        open();
    });

    /// <summary>True once the bar has shown its first amounts (before that an update only sets them).</summary>
    public bool IsStarted => _started;

    /// <summary>All six counters from the user record: silver, gold, drinks, skill cards, trophies, player cards.</summary>
    public void UpdateAll(bool isAnim)
    {
        var u = User;
        if (u == null) return;
        UpdateSilverCoin(u.SilverAmount, isAnim);
        UpdateGoldCoin(u.GoldAmount, isAnim);
        UpdateDrinks(u.DrinksAmount, isAnim);
        UpdateSKillCard(u.SkillCardAmount, isAnim);
        UpdateTrophy(u.CupAmount, isAnim);
        UpdatePlayerCards(u.PlayerCardAmount, isAnim);
    }

    public void UpdateGoldCoin(long amount, bool isAnim) => UpdateItemValues(item_gold, amount, isAnim);
    public void UpdateSilverCoin(long amount, bool isAnim) => UpdateItemValues(item_silver, amount, isAnim);
    public void UpdateDrinks(long amount, bool isAnim) => UpdateItemValues(item_drinks, amount, isAnim);
    public void UpdateSKillCard(long amount, bool isAnim) => UpdateItemValues(item_skillCard, amount, isAnim);
    public void UpdateTrophy(long amount, bool isAnim) => UpdateItemValues(item_trophy, amount, isAnim);
    public void UpdatePlayerCards(long amount, bool isAnim) => UpdateItemValues(item_playerCards, amount, isAnim);

    // The menu's currency calls: one counter animated to the session record's amount.
    public void UpdateGold() => UpdateGoldCoin(User?.GoldAmount ?? 0, true);
    public void UpdateSilver() => UpdateSilverCoin(User?.SilverAmount ?? 0, true);
    public void UpdateDrinks() => UpdateDrinks(User?.DrinksAmount ?? 0, true);
    public void UpdateSkillCards() => UpdateSKillCard(User?.SkillCardAmount ?? 0, true);
    public void UpdatePlayerCards() => UpdatePlayerCards(User?.PlayerCardAmount ?? 0, true);
    public void UpdateTrophies() => UpdateTrophy(User?.CupAmount ?? 0, true);
    public void UpdateAll() => UpdateAll(true);

    /// <summary>
    /// The currency messages of the windows holding a bar: 7 gold, 8 silver, 9 drinks, 10 skill cards,
    /// 11 player cards, 12 trophies, 13 gold then silver, 22 every counter (each animated to the session
    /// record). False for any other message.
    /// </summary>
    public bool OnCurrencyMessage(WndMessaeID id)
    {
        switch (id)
        {
            case WndMessaeID.UIMenu_UpdateGold: UpdateGold(); return true;
            case WndMessaeID.UIMenu_UpdateSilver: UpdateSilver(); return true;
            case WndMessaeID.UIMenu_UpdateDrinks: UpdateDrinks(); return true;
            case WndMessaeID.UIMenu_UpdateSkillCards: UpdateSkillCards(); return true;
            case WndMessaeID.UIMenu_UpdatePlayerCards: UpdatePlayerCards(); return true;
            case WndMessaeID.UIMenu_UpdateTrophies: UpdateTrophies(); return true;
            case WndMessaeID.UIMenu_RefreshGoldAndSilver: UpdateGold(); UpdateSilver(); return true;
            case WndMessaeID.UIGlobal_RefreshUserInfo: UpdateAll(); return true;
            default: return false;
        }
    }

    public void UpdateItemValues(ElementCoin? item, long amount, bool isAnim)
    {
        if (item == null) return;
        if (isAnim) item.ShowTextAnim(amount);
        else item.SetTextValue(amount);
    }

    /// <summary>The entrance: remembered height, moved 100 up, back down in 0.3 s after 0.3 s (only with <see cref="isShowAnimOnStart"/>).</summary>
    public void PlayAnim()
    {
        if (!isShowAnimOnStart || rtransform == null) return;
        f_origGroupY = rtransform.AnchoredY;
        rtransform.AnchoredY = f_origGroupY + 100f;
        rtransform.TweenAnchorPosY(f_origGroupY, 0.3f).SetDelay(0.3f).SetTarget(this);
    }

    /// <summary>Kept for the bar's callers; shows nothing.</summary>
    public void ShowReduceCount(string text, long count) { }

    // ---- layout ----

    /// <summary>Width of one counter.</summary>
    public const float CounterWidth = 168f;

    /// <summary>
    /// A bar laid out in code along the top of <paramref name="parent"/>: six counters, each its own button,
    /// in the order silver, gold, drinks, skill cards, trophies, player cards.
    /// </summary>
    public static readonly Color CoverColour = new(0.05f, 0.07f, 0.11f, 1f);

    public static UICoinGroup Create(RectTransform parent, string name = "UICoinGroup", bool isShowAnimOnStart = false, float y = -10f, float counterWidth = CounterWidth,
        bool coverUnder = false)
    {
        const float gap = 8f;
        float width = counterWidth * 6 + gap * 5;
        // An economy window with its own totals covers what lies under it (the menu's top bar and profile block
        // among them): an opaque backdrop behind everything else of the window.
        if (coverUnder)
        {
            var cover = UiFactory.Image(parent, name + "Cover", CoverColour).Stretch();
            cover.RaycastTarget = true;
            cover.Rect.SetAsFirstSibling();
        }
        var rt = UiFactory.Create(parent, name).Place(Anchors.Top, new Vector2(0f, y), new Vector2(width, 44f));
        var bar = rt.SceneObject.AddComponent<UICoinGroup>();
        bar.rtransform = rt;
        bar.isShowAnimOnStart = isShowAnimOnStart;
        ElementCoin Counter(int slot, string key, string counterName, out Button button)
        {
            var coin = ElementCoin.Create(rt, counterName, key, counterWidth);
            coin.SceneObject.GetComponent<RectTransform>()!.Place(Anchors.Left, new Vector2(slot * (counterWidth + gap), 0f), new Vector2(counterWidth, 44f));
            button = coin.SceneObject.AddComponent<Button>();
            button.TargetGraphic = coin.SceneObject.GetComponent<Image>();
            return coin;
        }
        bar.item_silver = Counter(0, "1", "ItemSilver", out var silver);
        bar.item_gold = Counter(1, "0", "ItemGold", out var gold);
        bar.item_drinks = Counter(2, "2", "ItemDrinks", out var drinks);
        bar.item_skillCard = Counter(3, "3", "ItemSkillCard", out var cards);
        bar.item_trophy = Counter(4, "4", "ItemTrophy", out var trophies);
        bar.item_playerCards = Counter(5, "5", "ItemPlayerCards", out var playerCards);
        bar.buttonSilver = silver;
        bar.buttonGold = gold;
        bar.buttonDrinks = drinks;
        bar.buttonSkillCards = cards;
        bar.buttonTrophesRank = trophies;
        bar.buttonPlayerCards = playerCards;
        return bar;
    }
}
