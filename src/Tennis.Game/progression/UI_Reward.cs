using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine.Effects;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>One line of a reward list: the reward row and the amount.</summary>
public sealed class RewardsItemsInfo
{
    public LootBoxInformation? information;
    public long ammount;
}

/// <summary>A reward icon: the item's picture, its amount and, when the layout has one, its name.</summary>
public sealed class ElementRewardItemCommon : Component
{
    public const string PopUpIconKey = "ToBundle/UI/ElementRewardItemCommon.prefab";
    public const string DailyIconKey = "ToBundle/UI/ElementDailyRewardItem.prefab";

    public Image? imgIcon { get; set; }
    public Label? textCount { get; set; }
    public Label? textName { get; set; }

    public void Init(LootBoxInformation? row, long amount)
    {
        if (textCount != null) textCount.Text = EconomyArt.Number(amount);
        EconomyArt.SetItemIcon(imgIcon, row);
        if (textName != null) textName.Text = row == null ? "" : LocalizationText.GetText(row.propName);
    }

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, PopUpIconKey, (w, parent) => Build(w, parent, "ElementRewardItemCommon", 84f, withName: true));
        WindowTemplates.Register(world, DailyIconKey, (w, parent) => Build(w, parent, "ElementDailyRewardItem", 44f, withName: false));
    }

    private static SceneObject Build(World world, SceneObject? parent, string name, float iconSize, bool withName)
    {
        var o = world.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(iconSize + 40f, iconSize + (withName ? 56f : 30f));
        var item = o.AddComponent<ElementRewardItemCommon>();
        var (icon, count, label) = EconomyArt.IconWithCount(rt, iconSize, withName);
        item.imgIcon = icon;
        item.textCount = count;
        item.textName = withName ? label : null;
        return o;
    }
}

/// <summary>
/// The reward pop-up: what a claim brought, one icon per currency that changed; closing it (its button,
/// or in tap-anywhere mode a tap on the background once the panel has opened) refreshes every currency bar.
/// </summary>
public sealed class UI_Reward : WndBase
{
    public const string WindowKey = "ToBundle/UI/UI_Reward.prefab";
    public const string TitleKey = "Reward_Title";
    public const string ClaimKey = "Reward_Claim";
    public const string DoubleKey = "Reward_Double";
    public const string TapKey = "Reward_TapToClose";

    public RectTransform? rt_bg { get; set; }
    public float f_origBGHeight { get; private set; }
    public RectTransform? go_rootRewardContent { get; set; }
    public Button? button_claim { get; set; }
    public Button? button_clainDouble { get; set; }
    public Button? buttonBG { get; set; }
    public SceneObject? go_touchScreen { get; set; }
    public ParticleEmitter? ps_effect { get; set; }
    public RewardInfo? allRewards { get; private set; }
    public List<RewardsItemsInfo> listRewardsInfo { get; private set; } = new();
    public List<SceneObject> listItemGO { get; } = new();

    /// <summary>1 when built; 0 is tap-anywhere mode.</summary>
    public int buttonState { get; private set; } = 1;

    /// <summary>True once the panel has opened and the icons show.</summary>
    public bool IsOpened { get; private set; }

    private bool _started;

    /// <summary>The non-zero currencies of a reward, in the order gold, silver, drinks, skill cards, trophies, player cards.</summary>
    public static List<RewardsItemsInfo> GetRewardsList(RewardInfo? rewardInfo)
    {
        if (rewardInfo == null) return [];
        return RewardRules.GetPopUpItems(rewardInfo)
            .Select(i => new RewardsItemsInfo { information = ExcelAssetsManager.GetLootBoxInfo(EconomyArt.Number(i.ItemID)), ammount = i.ItemAmmount })
            .ToList();
    }

    public override void InitWindow(object?[] message)
    {
        allRewards = message.Length > 0 ? message[0] as RewardInfo : null;
        listRewardsInfo = GetRewardsList(allRewards);
        foreach (var old in listItemGO) World.Destroy(old);
        listItemGO.Clear();
        if (go_rootRewardContent != null)
        {
            foreach (var record in listRewardsInfo)
            {
                var o = WindowTemplates.Instantiate(World, ElementRewardItemCommon.PopUpIconKey, go_rootRewardContent.SceneObject);
                if (o == null) continue;
                o.GetComponent<ElementRewardItemCommon>()?.Init(record.information, record.ammount);
                o.SetActive(false);
                listItemGO.Add(o);
            }
        }
        ps_effect?.Emit(30);
        button_claim?.OnClick.RemoveAllListeners();
        button_claim?.OnClick.AddListener(Claim);
    }

    private void Claim()
    {
        SoundsManager.PlayButtonSound();
        UIManager.SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
        DestoryItSelfNow();
    }

    public override void OnAnimOnStart()
    {
        if (_started) PlayAnim();
    }

    protected override void Start()
    {
        _started = true;
        PlayAnim();
    }

    /// <summary>The panel grows from no height to its own in 0.3 s; then the icons show and, in tap-anywhere mode, the background takes the tap.</summary>
    public void PlayAnim()
    {
        IsOpened = false;
        if (rt_bg == null)
        {
            Opened();
            return;
        }
        if (f_origBGHeight <= 0f) f_origBGHeight = rt_bg.SizeDelta.Y;
        rt_bg.SizeDelta = rt_bg.SizeDelta with { Y = 0f };
        rt_bg.TweenSizeDelta(rt_bg.SizeDelta with { Y = f_origBGHeight }, 0.3f).SetTarget(this).OnComplete(Opened);
    }

    private void Opened()
    {
        if (IsDestroyed) return;
        IsOpened = true;
        foreach (var o in listItemGO) o.SetActive(true);
        if (buttonState != 0) return;
        go_touchScreen?.SetActive(true);
        buttonBG?.OnClick.RemoveAllListeners();
        buttonBG?.OnClick.AddListener(Claim);
    }

    public void SetButtonState(int state)
    {
        buttonState = state;
        if (state != 0) return;
        button_claim?.SceneObject.SetActive(false);
        button_clainDouble?.SceneObject.SetActive(false);
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID == WndMessaeID.UIReward_ButtonType) SetButtonState(Arg(message, 0, 1));
        return null;
    }

    public override void OnSelect() { }

    public const float PanelHeight = 360f;

    public static void RegisterTemplate(World world) =>
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UI_Reward>(w, parent, "UI_Reward", (wnd, content) =>
        {
            var touch = UiFactory.Image(content, "TouchScreen", EconomyArt.Backdrop).Stretch();
            wnd.go_touchScreen = touch.SceneObject;
            wnd.buttonBG = touch.SceneObject.AddComponent<Button>();
            wnd.buttonBG.TargetGraphic = touch;
            // Just under the panel: clear of the buttons of the window the pop-up covers (the tasks' Claim all).
            var tap = UiFactory.Label(touch.Rect, "TapText", TapKey, 22f, new Color(0.85f, 0.88f, 0.95f)).Place(Anchors.Center, 0f, -(PanelHeight / 2f + 36f), 600f, 40f);
            LocalizationText.Attach(tap.SceneObject, TapKey);
            touch.SceneObject.SetActive(false);
            var bg = UiFactory.Image(content, "BG", EconomyArt.Panel).Place(Anchors.Center, Vector2.Zero, new Vector2(760f, PanelHeight));
            bg.RaycastTarget = false;
            wnd.rt_bg = bg.Rect;
            EconomyArt.Title(bg.Rect, TitleKey);
            var row = UiFactory.Create(bg.Rect, "RewardContent").Place(Anchors.Center, new Vector2(0f, 10f), new Vector2(720f, 150f));
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 20f;
            layout.ChildAlignment = Align.MiddleCenter;
            layout.ControlChildCrossSize = false;
            wnd.go_rootRewardContent = row;
            wnd.ps_effect = UiFactory.Create(bg.Rect, "Effect").SceneObject.AddComponent<ParticleEmitter>();
            wnd.button_claim = EconomyArt.Button(bg.Rect, "ButtonClaim", ClaimKey, Anchors.Bottom, new Vector2(0f, 26f), new Vector2(220f, 58f), EconomyArt.Green);
            // The doubled claim has no behaviour in this pop-up (a doubled reward is the match-end window's); it stays hidden.
            wnd.button_clainDouble = EconomyArt.Button(bg.Rect, "ButtonClaimDouble", DoubleKey, Anchors.Bottom, new Vector2(130f, 26f), new Vector2(220f, 58f), EconomyArt.Gold);
            wnd.button_clainDouble.SceneObject.SetActive(false);
        }));
}

/// <summary>A marker with no behaviour: its owners show and hide its object (the upgrade dots).</summary>
public sealed class ElementNotifyIcon : Component
{
    /// <summary>A red dot laid out in code at the upper right of <paramref name="parent"/>, hidden.</summary>
    public static ElementNotifyIcon Create(RectTransform parent, string name = "ElementNotifyIcon")
    {
        var dot = UiFactory.Image(parent, name, EconomyArt.Red).Place(Anchors.TopRight, -4f, -4f, 22f, 22f);
        dot.RaycastTarget = false;
        dot.SceneObject.SetActive(false);
        return dot.SceneObject.AddComponent<ElementNotifyIcon>();
    }
}

/// <summary>One source line of the item-source window: where the item is earned and a go-to button.</summary>
public sealed class ElementItemGetGOTO : Component
{
    public const string TemplateKey = "ToBundle/UI/ElementItemGetGOTO.prefab";
    public const string GoKey = "GOTO";

    public Label? text_description { get; set; }
    public Button? button_goto { get; set; }

    public void Init(string descriptionKey, WndBase owner, Action? action)
    {
        if (text_description != null) text_description.Text = LocalizationText.GetText(descriptionKey);
        button_goto?.OnClick.RemoveAllListeners();
        button_goto?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            action?.Invoke();
        });
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, TemplateKey, (w, parent) =>
    {
        var o = w.CreateObject("ElementItemGetGOTO", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(560f, 64f);
        o.AddComponent<Image>().Color = EconomyArt.PanelLight;
        var row = o.AddComponent<ElementItemGetGOTO>();
        row.text_description = UiFactory.Label(rt, "TextDescription", "", 24f, Color.White, Align.MiddleLeft);
        row.text_description.Rect.Stretch(20f, 190f, 0f, 0f);
        row.button_goto = EconomyArt.Button(rt, "ButtonGoto", GoKey, Anchors.Right, new Vector2(-10f, 0f), new Vector2(160f, 48f), EconomyArt.Green);
        return o;
    });
}

/// <summary>
/// Where a currency is earned: its name, description and the source rows (the lucky spin, and for
/// drinks and skill cards also offline and online matches), each with a go-to button.
/// </summary>
public sealed class UIGetItemFrom : WndBase
{
    public const string WindowKey = "ToBundle/UI/UIGetItemFrom.prefab";
    public const string LuckySpinWindowKey = "ToBundle/UI/UILuckySpin.prefab";
    public const string SpinSourceKey = "在幸运转盘获得";
    public const string OfflineSourceKey = "在离线比赛中获得";
    public const string OnlineSourceKey = "在在线比赛中获得";

    public Image? imgIcon { get; set; }
    public Label? text_itemName { get; set; }
    public Label? text_description { get; set; }
    public RectTransform? go_rootItemContent { get; set; }

    /// <summary>The source rows shown, in order.</summary>
    public List<ElementItemGetGOTO> rows { get; } = new();

    public override void InitWindow(object?[] message)
    {
        EconomyArt.BackOnlyCloses(this);
        PlayAnimPopOut();
        int key = Arg(message, 0, -1);
        Clear();
        if (key is (int)RewardKey.Drinks or (int)RewardKey.SkillCards)
        {
            InitItemSimple(key);
            InitInMatch();
        }
        else if (key == (int)RewardKey.PlayerCards) InitItemSimple(key);
    }

    private void Clear()
    {
        foreach (var row in rows) World.Destroy(row.SceneObject);
        rows.Clear();
    }

    public void InitDrinkUI(int key) => InitWindow([key]);
    public void InitSkillCardsUI(int key) => InitWindow([key]);

    public void InitPlayerCardsUI(int key)
    {
        Clear();
        InitItemSimple(key);
    }

    /// <summary>The header from the reward row, then the lucky-spin row.</summary>
    public void InitItemSimple(int key)
    {
        var row = ExcelAssetsManager.GetLootBoxInfo(EconomyArt.Number(key));
        if (text_itemName != null) text_itemName.Text = row == null ? "" : LocalizationText.GetText(row.propName);
        if (text_description != null) text_description.Text = row == null ? "" : LocalizationText.GetText(row.Description).Replace("\\n", "\n", StringComparison.Ordinal);
        EconomyArt.SetItemIcon(imgIcon, row);
        AddRow(SpinSourceKey, () =>
        {
            CallOnShowLuckSpin();
            DestoryItSelfNow();
        });
    }

    /// <summary>The offline and online match rows.</summary>
    public void InitInMatch()
    {
        AddRow(OfflineSourceKey, () =>
        {
            EconomyNavigation.ToOfflineMatch();
            DestoryItSelfNow();
        });
        AddRow(OnlineSourceKey, () =>
        {
            EconomyNavigation.ToOnlineQuickMatch();
            DestoryItSelfNow();
        });
    }

    private void AddRow(string key, Action action)
    {
        if (go_rootItemContent == null) return;
        var o = WindowTemplates.Instantiate(World, ElementItemGetGOTO.TemplateKey, go_rootItemContent.SceneObject);
        var row = o?.GetComponent<ElementItemGetGOTO>();
        if (row == null) return;
        row.Init(key, this, action);
        rows.Add(row);
    }

    /// <summary>
    /// The lucky-spin entry: the spin window opens at once when the session holds the wheel; otherwise
    /// the wheel is fetched first (once per session) and kept.
    /// </summary>
    public static void CallOnShowLuckSpin()
    {
        SoundsManager.PlayButtonSound();
        var store = GlobalUserInfo.Instance;
        if (store.spinItemsInfo != null)
        {
            UIManager.ShowWindow(LuckySpinWindowKey);
            return;
        }
        new HttpRequest_GetSpinItemsInfo().DoRequest(bytes =>
        {
            var items = CommonTool.DeserializeProto<SpinItemsInfo>(bytes);
            if (items == null) return;
            store.SetSpinItemsInfo(items);
            UIManager.ShowWindow(LuckySpinWindowKey);
        });
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) =>
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UIGetItemFrom>(w, parent, "UIGetItemFrom", (wnd, content) =>
        {
            EconomyArt.Shade(content);
            var panel = EconomyArt.CentrePanel(content, "Panel", 640f, 520f);
            wnd.imgIcon = UiFactory.Image(panel.Rect, "ImgIcon", Color.White).Place(Anchors.TopLeft, 30f, -30f, 80f, 80f);
            wnd.text_itemName = UiFactory.Label(panel.Rect, "TextItemName", "", 32f, EconomyArt.Gold, Align.MiddleLeft).Place(Anchors.TopLeft, 130f, -30f, 440f, 44f);
            wnd.text_description = UiFactory.Label(panel.Rect, "TextDescription", "", 20f, Color.White, Align.UpperLeft).Place(Anchors.TopLeft, 130f, -78f, 470f, 70f);
            var list = UiFactory.Create(panel.Rect, "RootItemContent").Place(Anchors.Top, new Vector2(0f, -170f), new Vector2(560f, 300f));
            var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 12f;
            layout.ControlChildCrossSize = true;
            wnd.go_rootItemContent = list;
            wnd.button_back = EconomyArt.CloseButton(panel.Rect, "ButtonBack");
        }));
}

/// <summary>
/// The go-to steps shared by the task rows and the item sources: back to the menu's top level, then the
/// screen where the currency is earned.
/// </summary>
public static class EconomyNavigation
{
    public const string MenuWindowKey = "ToBundle/UI/UIMenu.prefab";
    public const string ChoicePlayerWindowKey = "ToBundle/UI/UI_ChoicePlayer.prefab";
    public const string OnlineQuickWindowKey = "ToBundle/UI/UI_OnlineQuick.prefab";
    public const string LoginWindowKey = "ToBundle/UI/UILogin.prefab";

    /// <summary>Singles: the number of players of the offline set-up.</summary>
    public const int SinglesPlayers = 2;

    /// <summary>The menu back at its top level, its character in the menu pose.</summary>
    public static void ToMenuTop()
    {
        MainMenuBG.Instance?.ShowPlayerInfo(false);
        if (UIManager.Instance?.TryGetLive(MenuWindowKey, out _) == true) UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_ShowTopLevel);
    }

    public static void ToOfflineMatch()
    {
        ToMenuTop();
        UIManager.ShowWindow(ChoicePlayerWindowKey, SinglesPlayers);
    }

    public static void ToOnlineQuickMatch()
    {
        ToMenuTop();
        UIManager.ShowWindow(OnlineQuickWindowKey);
    }

    /// <summary>A new sign-in: the empty scene, every window closed, the sign-in window.</summary>
    public static void ToSignIn()
    {
        var world = World.Current;
        if (world == null) return;
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            UIManager.DestroyAllWindows();
            UIManager.ShowWindow(LoginWindowKey);
        });
    }
}
