using System.Collections;
using System.Numerics;
using Protobuf;
using Tennis.Engine.Effects;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The menu's loot-box widget: hidden without a box; with one, a countdown to its opening time and a
/// button that shortens the wait after a rewarded video; once the time has passed, a glow and the open
/// button, which asks the backend for the box's rewards and opens the loot-box window.
/// </summary>
public sealed class ElementPreOpenLootBox : UiBehaviour, IMenuLootBoxWidget
{
    public Label? textRemain { get; set; }
    public Button? buttonOpenLootBox { get; set; }
    public Button? buttonReduce { get; set; }
    public SceneObject? go_rootClock { get; set; }
    public SceneObject? goRing { get; set; }

    /// <summary>UTC second from which the box can be opened.</summary>
    public long nextCanOpenTime { get; private set; }

    public long currentLootAmmount { get; private set; }
    public bool isCanOpenNow { get; private set; }

    private bool _wired;

    protected override void Awake()
    {
        Wire();
        Rect.SceneObject.LocalScale = Vector3.Zero;
    }

    private void Wire()
    {
        if (_wired || buttonOpenLootBox == null || buttonReduce == null) return;
        _wired = true;
        buttonReduce.OnClick.AddListener(OnReduce);
        buttonOpenLootBox.OnClick.AddListener(OnOpen);
    }

    protected override void OnEnable() => CheckCanOpenNow();

    /// <summary>The box count and opening time from the user record; the state checked at once.</summary>
    public void SetInfo(long lootBoxAmount, long canOpenLootBoxUTCTime)
    {
        Log.Info($"loot box: {lootBoxAmount} held, opens at {canOpenLootBoxUTCTime}");
        Wire();
        buttonOpenLootBox?.SceneObject.SetActive(false);
        isCanOpenNow = false;
        currentLootAmmount = lootBoxAmount;
        nextCanOpenTime = canOpenLootBoxUTCTime;
        CheckCanOpenNow();
    }

    /// <summary>The entrance: from no size; with a box, shown after the delay and grown to full size in 1 s with a bounce.</summary>
    public void PlayShowAnim(float delay)
    {
        SceneObject.LocalScale = Vector3.Zero;
        if (currentLootAmmount <= 0) return;
        SceneObject.SetActive(true);
        SceneObject.TweenScale(1f, 1f).SetDelay(delay).SetEase(Ease.OutBounce);
    }

    /// <summary>Seconds until the box opens; 0 without a box or once it can be opened (the open button then shows).</summary>
    public long CheckCanOpenNow()
    {
        if (currentLootAmmount <= 0 || isCanOpenNow) return 0;
        long remaining = nextCanOpenTime - CommonTool.ConvertUTCDateTimeToInt(CommonTool.Clock.GetUtcNow().UtcDateTime);
        goRing?.SetActive(false);
        if (remaining >= 0) return remaining;
        goRing?.SetActive(true);
        isCanOpenNow = true;
        go_rootClock?.SetActive(false);
        buttonOpenLootBox?.SceneObject.SetActive(true);
        buttonReduce?.SceneObject.SetActive(false);
        return 0;
    }

    protected override void Update()
    {
        if (Time.FrameCount % 30 != 0 || GamePreferences.Instance.isFoceCloseLootBox || currentLootAmmount <= 0) return;
        long remaining = CheckCanOpenNow();
        if (remaining > 0 && textRemain != null) textRemain.Text = CommonTool.GetCountDownText(remaining);
    }

    private void OnReduce()
    {
        SoundsManager.PlayButtonSound();
        var ads = AdvertiseManager.Instance;
        if (ads == null)
        {
            Log.Warn("no advertisement manager: the wait stays");
            return;
        }
        ads.ShowAD(false, () => new HttpRequest_ReduceLootBoxCDTime().DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<ReduceLootBoxCDTime>(bytes);
            if (reply == null) return;
            GlobalUserInfo.Instance.SetCanOpenLootBoxTime(reply.CanOpenLootBoxUTCTime);
            nextCanOpenTime = reply.CanOpenLootBoxUTCTime;
        }));
    }

    private void OnOpen()
    {
        SoundsManager.PlayButtonSound();
        new HttpRequest_GetLootBoxReward().DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<LootBoxRewardInfo>(bytes);
            if (reply == null) return;
            UIManager.ShowWindow(UILootBox.WindowKey, reply);
            // The box is opened: the widget no longer offers it (a second press would find no box).
            var user = GlobalUserInfo.Instance.userInfo;
            SetInfo(user?.LootBoxAmmount ?? 0, user?.CanOpenLootBoxUTCTime ?? 0);
            if (currentLootAmmount <= 0) SceneObject.SetActive(false);
        });
    }

    /// <summary>A widget laid out in code: the box, its glow, the countdown with the shorten button, and the open button.</summary>
    public static ElementPreOpenLootBox Create(RectTransform parent, string name = "ElementPreOpenLootBox")
    {
        var rt = UiFactory.Create(parent, name);
        rt.SizeDelta = new Vector2(200f, 200f);
        rt.SceneObject.SetActive(false);
        var ring = UiFactory.Image(rt, "Ring", new Color(1f, 0.85f, 0.3f, 0.45f)).Place(Anchors.Center, 0f, 20f, 170f, 170f);
        ring.RaycastTarget = false;
        LootBoxAnim.BoxArt(rt, "Box", 120f, new Vector2(0f, 20f));
        var clock = UiFactory.Image(rt, "RootClock", new Color(0f, 0f, 0f, 0.6f)).Place(Anchors.Bottom, 0f, 0f, 200f, 72f);
        var remain = UiFactory.Label(clock.Rect, "TextRemain", "", 20f, Color.White).Place(Anchors.Top, 0f, -2f, 196f, 30f);
        var reduce = EconomyArt.Button(clock.Rect, "ButtonReduce", "LootBox_Reduce", Anchors.Bottom, new Vector2(0f, 2f), new Vector2(180f, 36f), EconomyArt.Gold, 18f);
        var open = EconomyArt.Button(rt, "ButtonOpenLootBox", "LootBox_Open", Anchors.Bottom, new Vector2(0f, 6f), new Vector2(180f, 48f), EconomyArt.Green);
        var widget = rt.SceneObject.AddComponent<ElementPreOpenLootBox>();
        widget.goRing = ring.SceneObject;
        widget.go_rootClock = clock.SceneObject;
        widget.textRemain = remain;
        widget.buttonReduce = reduce;
        widget.buttonOpenLootBox = open;
        open.SceneObject.SetActive(false);
        ring.SceneObject.SetActive(false);
        widget.Wire();
        return widget;
    }
}

/// <summary>A reward tile: the item's picture and amount, a ring and a sparkle for the moment it is revealed.</summary>
public sealed class ElementLootItem : UiBehaviour
{
    public const string TemplateKey = "ToBundle/UI/ElementLootItem.prefab";

    public Image? imgIcon { get; set; }
    public Label? text_ammount { get; set; }
    public Label? text_itemName { get; set; }
    public SceneObject? go_ring { get; set; }
    public ParticleEmitter? rootPaiticle { get; set; }

    /// <summary>The reward key shown.</summary>
    public string itemKey { get; private set; } = "";

    public long amount { get; private set; }

    public void SetDatas(string key, long itemAmount)
    {
        itemKey = key;
        amount = itemAmount;
        var row = ExcelAssetsManager.GetLootBoxInfo(key);
        EconomyArt.SetItemIcon(imgIcon, row);
        if (text_itemName != null) text_itemName.Text = row == null ? "" : LocalizationText.GetText(row.propName);
        if (text_ammount != null) text_ammount.Text = EconomyArt.Number(itemAmount);
    }

    public void SetShowRing(bool show)
    {
        go_ring?.SetActive(show);
        if (show) rootPaiticle?.Emit(24);
    }

    public void HideRing() => go_ring?.SetActive(false);

    public void ShowParticle(bool show)
    {
        if (!show) return;
        rootPaiticle?.Emit(24);
        SceneObject.LocalScale = Vector3.Zero;
        SceneObject.TweenScale(1f, 0.3f).SetEase(Ease.InOutBack);
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, TemplateKey, (w, parent) => Build(w, parent, "ElementLootItem"));

    internal static SceneObject Build(World world, SceneObject? parent, string name)
    {
        var o = world.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(150f, 170f);
        var tile = o.AddComponent<ElementLootItem>();
        var ring = UiFactory.Image(rt, "Ring", new Color(1f, 0.85f, 0.3f, 0.4f)).Place(Anchors.Top, 0f, 14f, 150f, 150f);
        ring.RaycastTarget = false;
        tile.go_ring = ring.SceneObject;
        UiFactory.Image(rt, "Frame", EconomyArt.PanelLight).Place(Anchors.Top, 0f, 0f, 120f, 120f).RaycastTarget = false;
        tile.imgIcon = UiFactory.Image(rt, "Icon", Color.White).Place(Anchors.Top, 0f, -14f, 92f, 92f);
        tile.imgIcon.RaycastTarget = false;
        tile.text_ammount = UiFactory.Label(rt, "TextAmmount", "", 28f, Color.White).Place(Anchors.Bottom, 0f, 20f, 150f, 36f);
        tile.text_itemName = UiFactory.Label(rt, "TextItemName", "", 18f, new Color(0.85f, 0.88f, 0.95f)).Place(Anchors.Bottom, 0f, -6f, 170f, 28f);
        tile.rootPaiticle = UiFactory.Create(rt, "RootParticle").SceneObject.AddComponent<ParticleEmitter>();
        return o;
    }
}

/// <summary>The box's drop-and-open animation: the closed box falls in, shakes ready, opens with sparkles and fades.</summary>
public sealed class LootBoxAnim : UiBehaviour
{
    public Image? img1 { get; set; }
    public Image? img2 { get; set; }

    /// <summary>The box's animation graph, when its layout has one (its trigger "ReadyOpen" starts the shake).</summary>
    public Animator? m_anim { get; set; }

    public SceneObject? goRootPartical { get; set; }
    public List<ParticleEmitter> pss { get; } = new();
    public RectTransform? rt { get; set; }
    public Action? onCallBackAnimEnd { get; set; }

    /// <summary>Height the box falls to.</summary>
    public const float RestY = -100f;

    /// <summary>True from the moment the box opened until its pictures hide.</summary>
    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        rt ??= Rect;
        if (goRootPartical != null) pss.AddRange(goRootPartical.GetComponentsInChildren<ParticleEmitter>());
    }

    private float AboveScreen => (World.ScreenSize.Height > 0 ? World.ScreenSize.Height : 720) + 200f;

    /// <summary>Drops the box in 0.8 s, then opens it a second later; <paramref name="opened"/> runs as it opens.</summary>
    public void ShowLootBoxAnim1(Action? opened)
    {
        img1?.SceneObject.SetActive(true);
        img2?.SceneObject.SetActive(false);
        if (rt == null) return;
        rt.SceneObject.KillTweens();
        World.Tweens().Kill(this);
        rt.AnchoredY = AboveScreen;
        rt.TweenAnchorPosY(RestY, 0.8f).SetEase(Ease.InOutBounce).SetTarget(this).OnComplete(() =>
        {
            m_anim?.SetTrigger("ReadyOpen");
            rt.SceneObject.TweenScale(new Vector3(1.08f, 0.92f, 1f), 0.12f).SetLoops(6, LoopType.Yoyo);
            StartRoutine(LootBoxAnimOpen2(1f, opened));
        });
    }

    private IEnumerator LootBoxAnimOpen2(float delay, Action? opened)
    {
        yield return new WaitForSeconds(delay);
        img1?.SceneObject.SetActive(false);
        img2?.SceneObject.SetActive(true);
        goRootPartical?.SetActive(true);
        PlayParticalAnim(true);
        IsOpen = true;
        opened?.Invoke();
        StartRoutine(HideLootBox(0.5f));
    }

    private IEnumerator HideLootBox(float delay)
    {
        yield return new WaitForSeconds(delay);
        img1?.SceneObject.SetActive(false);
        img2?.SceneObject.SetActive(false);
        PlayParticalAnim(false);
        IsOpen = false;
        onCallBackAnimEnd?.Invoke();
    }

    public void ResetLootBoxAnim()
    {
        PlayParticalAnim(false);
        img1?.SceneObject.SetActive(true);
        img2?.SceneObject.SetActive(false);
        if (rt != null) rt.AnchoredY = AboveScreen;
    }

    public void PlayParticalAnim(bool play)
    {
        foreach (var ps in pss)
        {
            if (play) ps.Emit(40);
            else ps.Clear();
        }
    }

    /// <summary>A box drawn from rectangles: body, lid and a band; <paramref name="open"/> draws the lid lifted and a glow inside.</summary>
    public static Image BoxArt(RectTransform parent, string name, float size, Vector2 position, bool open = false)
    {
        var root = UiFactory.Image(parent, name, Color.Clear).Place(Anchors.Center, position, new Vector2(size, size));
        root.RaycastTarget = false;
        var body = UiFactory.Image(root.Rect, "Body", new Color(0.55f, 0.32f, 0.16f)).Place(Anchors.Bottom, 0f, 0f, size, size * 0.62f);
        body.RaycastTarget = false;
        UiFactory.Image(body.Rect, "Band", EconomyArt.Gold).Place(Anchors.Center, 0f, 0f, size * 0.16f, size * 0.62f).RaycastTarget = false;
        if (open) UiFactory.Image(root.Rect, "Glow", new Color(1f, 0.95f, 0.6f, 0.85f)).Place(Anchors.Bottom, 0f, size * 0.58f, size * 0.8f, size * 0.16f).RaycastTarget = false;
        var lid = UiFactory.Image(root.Rect, "Lid", new Color(0.66f, 0.4f, 0.2f)).Place(Anchors.Bottom, 0f, open ? size * 0.78f : size * 0.6f, size * 1.08f, size * 0.24f);
        lid.RaycastTarget = false;
        if (open) lid.Rect.RotationZ = 14f;
        UiFactory.Image(lid.Rect, "Band", EconomyArt.Gold).Place(Anchors.Center, 0f, 0f, size * 0.16f, size * 0.24f).RaycastTarget = false;
        return root;
    }
}

/// <summary>
/// The loot-box window: the box drops and opens, the tiles are revealed one at a time on each press of
/// next and then all together, and the close button ends it. The new balances are in the session as
/// soon as the window starts, before any tile is seen.
/// </summary>
public sealed class UILootBox : WndBase
{
    public const string WindowKey = "ToBundle/UI/UILootBox.prefab";
    public const string SlotKey = "ToBundle/UI/ElementLootPos.prefab";
    public const string TitleKey = "LootBox_Title";
    public const string NextKey = "LootBox_Next";
    public const string CloseKey = "LootBox_Close";
    public const string DescriptionKey = "LootBox_Description";

    public LootBoxAnim? lootBoxAnim { get; set; }
    public SceneObject? go_rootAmmount { get; set; }
    public Label? text_ammount { get; set; }
    public Button? button_close { get; set; }
    public Button? button_next { get; set; }
    public Button? buttonResetTest { get; set; }
    public Button? buttonPlayTest { get; set; }
    public RectTransform? rt_content { get; set; }
    public SceneObject? go_description { get; set; }
    public RectTransform? rt_contentAnim { get; set; }
    public List<ElementLootItem> listItems { get; } = new();
    public List<RectTransform> listTargetPos { get; } = new();
    public LootBoxRewardInfo? rewardInfo { get; private set; }

    /// <summary>True once every tile shows and the close button is there.</summary>
    public bool IsShowingAll { get; private set; }

    private bool _wired;

    public override void InitWindow(object?[] message)
    {
        if (!_wired)
        {
            _wired = true;
            button_close?.OnClick.AddListener(Close);
            buttonResetTest?.OnClick.AddListener(() => lootBoxAnim?.ResetLootBoxAnim());
            buttonPlayTest?.OnClick.AddListener(PlayAnim);
            bool dev = !ExcelAssetsManager.IsReleaseVersion;
            buttonResetTest?.SceneObject.SetActive(dev);
            buttonPlayTest?.SceneObject.SetActive(dev);
        }
        rewardInfo = message.Length > 0 ? message[0] as LootBoxRewardInfo : null;
        InitLootBox();
    }

    public override void OnAnimOnStart() => PlayAnim();

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    /// <summary>A tile and a slot per item of positive amount, in reply order; the session takes the reply's totals.</summary>
    public void InitLootBox()
    {
        IsShowingAll = false;
        button_close?.SceneObject.SetActive(false);
        button_next?.SceneObject.SetActive(false);
        if (rt_contentAnim != null) CommonTool.DestroyAllChildGameObjects(rt_contentAnim.SceneObject);
        if (rt_content != null) CommonTool.DestroyAllChildGameObjects(rt_content.SceneObject);
        listItems.Clear();
        listTargetPos.Clear();
        var reply = rewardInfo ?? new LootBoxRewardInfo();
        if (rt_contentAnim != null && rt_content != null)
        {
            foreach (var item in RewardRules.GetShownRewardItems(reply.ListBoxItem))
            {
                var tileObject = WindowTemplates.Instantiate(World, ElementLootItem.TemplateKey, rt_contentAnim.SceneObject);
                var slotObject = WindowTemplates.Instantiate(World, SlotKey, rt_content.SceneObject);
                var tile = tileObject?.GetComponent<ElementLootItem>();
                var slot = slotObject?.GetComponent<RectTransform>();
                if (tile == null || slot == null) continue;
                tile.SetDatas(EconomyArt.Number(item.ItemID), item.ItemAmmount);
                tileObject!.SetActive(false);
                listItems.Add(tile);
                listTargetPos.Add(slot);
            }
        }
        var store = GlobalUserInfo.Instance;
        if (reply.RewardInfo != null)
        {
            store.UpdateSilverOrGold(true, reply.RewardInfo.GoldAmount);
            store.UpdateSilverOrGold(false, reply.RewardInfo.SilverAmount);
            store.UpdateDrinks(reply.RewardInfo.DrinksAmount);
            store.UpdateSkillCards(reply.RewardInfo.SkillCardsAmount);
        }
        else Log.Warn("loot-box reply without totals; the balances stay");
        store.UpdateLootBoxAmmout(0);
        rt_contentAnim?.SceneObject.SetActive(false);
        go_rootAmmount?.SetActive(false);
        go_description?.SetActive(false);
    }

    /// <summary>The box animation; as the box opens, the first tile shows (or, with no tile at all, the final screen).</summary>
    public void PlayAnim()
    {
        if (lootBoxAnim == null)
        {
            ShowFirst();
            return;
        }
        lootBoxAnim.ShowLootBoxAnim1(ShowFirst);
    }

    private void ShowFirst()
    {
        if (IsDestroyed) return;
        // A reply with nothing to reveal goes straight to the final screen, so the close button is there.
        if (listItems.Count == 0) ShowItems();
        else ShowNextItem(0);
    }

    /// <summary>Tile i alone, growing and moving to the centre at its slot's height; next leads to tile i + 1 or, after the last, to all tiles.</summary>
    public void ShowNextItem(int i)
    {
        if (i < 0 || i >= listItems.Count) return;
        rt_contentAnim?.SceneObject.SetActive(true);
        go_rootAmmount?.SetActive(true);
        int n = listItems.Count;
        if (text_ammount != null) text_ammount.Text = EconomyArt.Number(n - 1 - i);
        if (button_next != null)
        {
            button_next.SceneObject.SetActive(true);
            button_next.OnClick.RemoveAllListeners();
            button_next.OnClick.AddListener(() =>
            {
                SoundsManager.PlayButtonSound();
                if (i + 1 >= n) ShowItems();
                else ShowNextItem(i + 1);
            });
        }
        for (int k = 0; k < n; k++)
        {
            var tile = listItems[k];
            if (k != i)
            {
                tile.SceneObject.SetActive(false);
                continue;
            }
            tile.SceneObject.SetActive(true);
            tile.SetShowRing(true);
            tile.SceneObject.KillTweens();
            tile.SceneObject.LocalScale = new Vector3(0.2f);
            tile.SceneObject.TweenScale(1f, 0.6f).SetEase(Ease.OutBack);
            var target = SlotPosition(k);
            tile.Rect.TweenAnchorPos(new Vector2(0f, target.Y), 0.5f);
        }
    }

    /// <summary>Every tile at its slot without its ring; the description and the close button show.</summary>
    public void ShowItems()
    {
        rt_contentAnim?.SceneObject.SetActive(true);
        go_rootAmmount?.SetActive(false);
        go_description?.SetActive(true);
        for (int k = 0; k < listItems.Count; k++)
        {
            var tile = listItems[k];
            tile.SceneObject.SetActive(true);
            tile.HideRing();
            tile.SceneObject.KillTweens();
            tile.SceneObject.LocalScale = new Vector3(0.2f);
            tile.SceneObject.TweenScale(1f, 0.3f).SetEase(Ease.OutBounce);
            tile.Rect.TweenAnchorPos(SlotPosition(k), 0.3f);
        }
        button_next?.SceneObject.SetActive(false);
        button_close?.SceneObject.SetActive(true);
        IsShowingAll = true;
    }

    /// <summary>Where slot k sits, in the tiles' space: the slots are laid out in a row of equal steps centred on the window.</summary>
    private Vector2 SlotPosition(int k)
    {
        int n = listTargetPos.Count;
        const float step = 180f;
        return new Vector2((k - (n - 1) / 2f) * step, rt_content?.AnchoredY ?? 0f);
    }

    private void Close()
    {
        DestoryItSelfNow();
        UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_RefreshGoldAndSilver);
        UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateDrinks);
        UIManager.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateSkillCards);
    }

    // ---- templates ----

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UILootBox>(w, parent, "UILootBox", Fill));
        WindowTemplates.Register(world, SlotKey, (w, parent) =>
        {
            var o = w.CreateObject("ElementLootPos", parent);
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(150f, 170f);
            return o;
        });
        ElementLootItem.RegisterTemplate(world);
    }

    private static void Fill(UILootBox wnd, RectTransform content)
    {
        UiFactory.Image(content, "Shade", new Color(0.02f, 0.03f, 0.08f, 0.88f)).Stretch();
        EconomyArt.Title(content, TitleKey, -40f, 40f);
        var boxRoot = UiFactory.Create(content, "LootBoxAnim").Place(Anchors.Center, new Vector2(0f, -100f), new Vector2(260f, 260f));
        var anim = boxRoot.SceneObject.AddComponent<LootBoxAnim>();
        anim.rt = boxRoot;
        anim.img1 = LootBoxAnim.BoxArt(boxRoot, "Img1", 240f, Vector2.Zero);
        anim.img2 = LootBoxAnim.BoxArt(boxRoot, "Img2", 240f, Vector2.Zero, open: true);
        anim.img2.SceneObject.SetActive(false);
        var particles = UiFactory.Create(boxRoot, "RootPartical");
        for (int i = 0; i < 3; i++) UiFactory.Create(particles, "Particle" + i).SceneObject.AddComponent<ParticleEmitter>();
        anim.goRootPartical = particles.SceneObject;
        anim.pss.AddRange(particles.SceneObject.GetComponentsInChildren<ParticleEmitter>());
        wnd.lootBoxAnim = anim;
        var slots = UiFactory.Create(content, "Content").Place(Anchors.Center, new Vector2(0f, 60f), new Vector2(1100f, 180f));
        wnd.rt_content = slots;
        var tiles = UiFactory.Create(content, "ContentAnim").Place(Anchors.Center, new Vector2(0f, 60f), new Vector2(1100f, 180f));
        wnd.rt_contentAnim = tiles;
        var count = UiFactory.Image(content, "RootAmmount", new Color(0f, 0f, 0f, 0.5f)).Place(Anchors.Center, 0f, -110f, 120f, 56f);
        wnd.go_rootAmmount = count.SceneObject;
        wnd.text_ammount = UiFactory.Label(count.Rect, "TextAmmount", "", 30f, EconomyArt.Gold);
        wnd.text_ammount.Stretch();
        var desc = UiFactory.Label(content, "Description", DescriptionKey, 24f, new Color(0.85f, 0.88f, 0.95f)).Place(Anchors.Center, 0f, -90f, 800f, 40f);
        LocalizationText.Attach(desc.SceneObject, DescriptionKey);
        wnd.go_description = desc.SceneObject;
        wnd.button_next = EconomyArt.Button(content, "ButtonNext", NextKey, Anchors.Bottom, new Vector2(0f, 60f), new Vector2(240f, 60f), EconomyArt.Gold);
        wnd.button_close = EconomyArt.Button(content, "ButtonClose", CloseKey, Anchors.Bottom, new Vector2(0f, 60f), new Vector2(240f, 60f), EconomyArt.Green);
        wnd.buttonResetTest = UiFactory.Button(content, "ButtonResetTest", "Reset", 18f).Place(Anchors.BottomLeft, 20f, 20f, 110f, 44f);
        wnd.buttonPlayTest = UiFactory.Button(content, "ButtonPlayTest", "Play", 18f).Place(Anchors.BottomLeft, 140f, 20f, 110f, 44f);
    }
}
