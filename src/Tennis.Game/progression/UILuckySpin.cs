/*
 * Runs a prize wheel window: it asks the backend for a spin, turns the wheel to the sectors won
 * and shows the items. Start fills the wheel from the session's SpinItemsInfo; a spin button sends
 * a request, and the reply goes to Spin, which locks the buttons, updates the session and fills
 * WonSectors. StartRotate then sets up a cycle that Update drives through RotateState until
 * OnGotoTarget takes over with a tween. The tween's end starts the next cycle of a five-spin or
 * PlayAnimReward, and closing the reward panel unlocks the buttons.
 */
using System.Collections;
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>How the wheel turns: still, speeding up, at top speed, slowing down.</summary>
public enum RotateState
{
    Still = 0,
    Accelerating = 1,
    Steady = 2,
    /// <summary>
    /// Covers both the fall in speed and the turn at constant low speed that follows, until the
    /// stop sector comes under the pointer.
    /// </summary>
    Slowing = 3,
}

/// <summary>Marks a wheel sector's tile; it has no behaviour of its own.</summary>
public sealed class ElementSpinItem : Component
{
}

/// <summary>
/// The lucky spin: a wheel of the backend's reward sectors. Once a UTC day a spin is free after a
/// rewarded video; otherwise one or five spins cost silver. The backend picks the sectors; the wheel
/// speeds up, holds, slows down and settles on each sector won, then the won items show.
/// </summary>
public sealed class UILuckySpin : WndBase
{
    public const string WindowKey = "ToBundle/UI/UILuckySpin.prefab";
    public const string SectorKey = "ToBundle/UI/ElementSpinItem.prefab";
    public const string TickSound = "ToBundle/Sounds/luckySpin.ogg";
    public const string StopSound = "ToBundle/Sounds/luckySpinStop.ogg";
    public const string RewardSound = "ToBundle/Sounds/getReward.ogg";
    public const string TitleKey = "LuckySpin_Title";
    public const string FreeKey = "LuckySpin_Free";
    public const string OneKey = "LuckySpin_One";
    public const string FiveKey = "LuckySpin_Five";
    public const string GetRewardKey = "LuckySpin_GetReward";

    /// <summary>Top speed, degrees per second.</summary>
    public const float TopSpeed = 600f;

    /// <summary>The wheel stops turning freely this many sectors before the one won, then glides onto it.</summary>
    public const int SettleSectors = 3;

    public SceneObject? go_rootItem { get; set; }
    public RectTransform? rt_rootSpin { get; set; }
    public Button? button_freeSpin1Time { get; set; }
    public Button? button_spin1time { get; set; }
    public Button? button_spin5Time { get; set; }
    public Button? button_getReward { get; set; }
    public Label? textOneSpinSilver { get; set; }
    public Label? textFiveSpinSilver { get; set; }
    public UICoinGroup? coinGroup { get; set; }
    public int itemCount { get; private set; }
    /// <summary>
    /// Degrees per sector, 360 / itemCount (45 for eight sectors), or 0 for an empty wheel;
    /// GetCurrentIndexByEnler tests for 0 before dividing by it.
    /// </summary>
    public float f_deltaAngle { get; private set; }
    /// <summary>
    /// True only while Update itself turns the wheel. It is already false during the glide, when
    /// the tween moves WheelAngle, so it does not tell whether a cycle is over.
    /// </summary>
    public bool isRotate { get; private set; }
    public RotateState currentRotateState { get; private set; }
    public int targetIndex { get; private set; }
    public float rotateSpeed { get; private set; }
    public float addSpeed { get; private set; }
    public float targetSpeed { get; private set; }
    /// <summary>
    /// Earliest game time at which slowing may begin. It is looked at only in Steady, so a wheel
    /// still accelerating at that moment reaches top speed first.
    /// </summary>
    public double startReduceSpeedTime { get; private set; }
    public SpinItemsInfo? currentSpinItemsInfo { get; private set; }
    public SpinRewardInfo? currentRewardInfo { get; private set; }
    /// <summary>
    /// The lock on spinning: the click handlers read it and return early, while the buttons
    /// themselves stay as they are. Spin clears it, and closing the reward panel sets it again.
    /// </summary>
    public bool isButtonEnable { get; private set; } = true;
    /// <summary>
    /// Chooses the faster set of speeds and times in StartRotate, Update and OnGotoTarget, so it
    /// must be set before Spin and keep its value through the whole run of cycles.
    /// </summary>
    public bool isSpinFiveTime { get; private set; }
    /// <summary>
    /// Position in WonSectors of the cycle being played, not a sector number.
    /// </summary>
    public int currentIndexInList { get; private set; }
    public SceneObject? go_rootReward { get; set; }
    public RectTransform? rt_rootContent { get; set; }
    /// <summary>
    /// Sector under the pointer when last checked. It starts at -1, which no sector has, so the
    /// first check always records a real one.
    /// </summary>
    public int currentSpinIndex { get; private set; } = -1;

    /// <summary>The wheel's turn in degrees, 0 to 360.</summary>
    public float WheelAngle { get; private set; }

    /// <summary>The sectors won by the last reply that lie on the wheel, in spin order.</summary>
    public List<int> WonSectors { get; } = new();

    /// <summary>Wheel cycles finished since the window opened.</summary>
    public int SettledCycles { get; private set; }

    /// <summary>True while the won-items panel is up and can be closed.</summary>
    public bool IsRewardClosable { get; private set; }

    private Tween? _settle;
    /// <summary>
    /// Set once the click handlers are attached, since InitButtons runs again after each reply.
    /// </summary>
    private bool _wired;

    private static UserInformation? User => GlobalUserInfo.Instance.userInfo;

    public override void InitWindow(object?[] message) { }

    protected override void Start()
    {
        GameAnalytics.LogEvent("enterluckyspin");
        InitItems();
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        switch (messageID)
        {
            case WndMessaeID.UIGlobal_RefreshUserInfo:
                coinGroup?.UpdateAll(true);
                break;
            case WndMessaeID.UIMenu_UpdateSilver:
                coinGroup?.item_silver?.ShowTextAnim(Arg(message, 0, User?.SilverAmount ?? 0L));
                break;
        }
        return null;
    }

    public override void OnSelect() { }

    /// <summary>The wheel from the session's sectors, each tile turned to its place; then the buttons.</summary>
    public void InitItems()
    {
        SetIsButtonEnable(true);
        // Without wheel data the window still opens: prices show 0, itemCount is 0 and Update
        // returns at once.
        currentSpinItemsInfo = GlobalUserInfo.Instance.spinItemsInfo;
        var wheel = currentSpinItemsInfo;
        if (textOneSpinSilver != null) textOneSpinSilver.Text = EconomyArt.Number(wheel?.SpinOneTimeSilver ?? 0);
        if (textFiveSpinSilver != null) textFiveSpinSilver.Text = EconomyArt.Number(wheel?.SpinFiveTimeSilver ?? 0);
        itemCount = wheel?.ListBoxItem.Count ?? 0;
        f_deltaAngle = itemCount > 0 ? 360f / itemCount : 0f;
        if (go_rootItem != null)
        {
            // Clears the tiles of an earlier call, so that filling the wheel again does not stack
            // a second set on the first.
            CommonTool.DestroyAllChildGameObjects(go_rootItem);
            for (int i = 0; i < itemCount; i++)
            {
                var o = WindowTemplates.Instantiate(World, SectorKey, go_rootItem);
                if (o == null) continue;
                var item = wheel!.ListBoxItem[i];
                o.GetComponent<ElementLootItem>()?.SetDatas(EconomyArt.Number(item.ItemID), item.ItemAmmount);
                // The angle has to agree with the rest of the class, which takes sector i to be
                // under the pointer when the wheel stands at i * f_deltaAngle. The angle comes
                // from i and not from the number of tiles built, so a tile skipped above leaves a
                // gap without shifting the others.
                o.GetComponent<RectTransform>()!.RotationZ = RewardRules.GetSlotAngle(i, itemCount);
            }
        }
        InitButtons();
    }

    /// <summary>The free button while today's free spin waits, else the single-spin button; every button with one handler.</summary>
    public void InitButtons()
    {
        Log.Info("last spin time: " + (currentSpinItemsInfo?.LastSpinUtcTime ?? 0));
        bool free = CheckCanFreeSpin();
        button_freeSpin1Time?.SceneObject.SetActive(free);
        button_spin1time?.SceneObject.SetActive(!free);
        // Only the visibility above has to follow each spin. Attaching the handlers again would
        // make one click send several requests.
        if (_wired) return;
        _wired = true;
        button_freeSpin1Time?.OnClick.AddListener(OnFree);
        button_spin1time?.OnClick.AddListener(OnSingle);
        button_spin5Time?.OnClick.AddListener(OnFive);
        EconomyArt.BackOnlyCloses(this);
    }

    /// <summary>A free spin waits when the last spin fell on another UTC date.</summary>
    public bool CheckCanFreeSpin() =>
        currentSpinItemsInfo != null && RewardRules.IsFreeSpinOffered(currentSpinItemsInfo.LastSpinUtcTime, CommonTool.GetUTCMillSecondTime());

    private void OnFree()
    {
        if (!isButtonEnable) return;
        var ads = AdvertiseManager.Instance;
        if (ads == null)
        {
            Log.Warn("no advertisement manager: no free spin");
            return;
        }
        // The spin is requested from the callback and not on the click, so it waits until the
        // advertisement manager reports back.
        ads.ShowAD(false, () =>
        {
            GameAnalytics.LogEvent("feeSpinByAD");
            CallSpinOnTime(true);
        });
    }

    private void OnSingle()
    {
        if (!isButtonEnable) return;
        SoundsManager.PlayButtonSound();
        var wheel = currentSpinItemsInfo;
        var user = User;
        if (wheel == null || user == null) return;
        if (RewardRules.CanPaySpin(user, wheel.SpinOneTimeSilver)) CallSpinOnTime(false);
        else MessageBox.ShowMessageBox(RewardRules.NotEnoughSilverKey, 1);
    }

    private void OnFive()
    {
        if (!isButtonEnable) return;
        SoundsManager.PlayButtonSound();
        var wheel = currentSpinItemsInfo;
        var user = User;
        if (wheel == null || user == null) return;
        if (!RewardRules.CanPaySpin(user, wheel.SpinFiveTimeSilver))
        {
            MessageBox.ShowMessageBox(RewardRules.NotEnoughSilverKey, 1);
            return;
        }
        // Set only after the price check, so a refused click leaves the mode of the last spin
        // untouched.
        isSpinFiveTime = true;
        GameAnalytics.LogEvent("FiveTimeSpin");
        new HttpRequest_GetSpinReward(true).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<SpinRewardInfo>(bytes);
            // A reply that can't be read changes nothing: Spin is not reached, so neither the
            // session nor the lock is touched. The window may also have been destroyed while the
            // request was under way.
            if (reply == null || IsDestroyed) return;
            // Sent before Spin, which hands the user to ApplySpin: taking the price off a balance
            // the reply has already updated would count it twice. With 1000 silver and a price of
            // 200 the bar moves to 800.
            UIManager.SendMessageToWindow(WindowKey, WndMessaeID.UIMenu_UpdateSilver, (User?.SilverAmount ?? 0) - wheel.SpinFiveTimeSilver);
            Spin(reply);
        });
    }

    /// <summary>One spin, free or paid.</summary>
    public void CallSpinOnTime(bool isFree)
    {
        isSpinFiveTime = false;
        if (!isFree) GameAnalytics.LogEvent("oneTimeSpin");
        // Read when the spin is requested, so the amount shown as spent is the price the player
        // clicked on, even if the wheel data changes before the reply.
        var price = currentSpinItemsInfo?.SpinOneTimeSilver ?? 0;
        new HttpRequest_GetSpinReward(false).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<SpinRewardInfo>(bytes);
            if (reply == null || IsDestroyed) return;
            if (!isFree) UIManager.SendMessageToWindow(WindowKey, WndMessaeID.UIMenu_UpdateSilver, (User?.SilverAmount ?? 0) - price);
            Spin(reply);
        });
    }

    /// <summary>
    /// Common end of every successful request. SetUsereNewInfo must run before the count is tested,
    /// because it replaces the last spin's WonSectors with this one's.
    /// </summary>
    private void Spin(SpinRewardInfo reply)
    {
        SetIsButtonEnable(false);
        currentRewardInfo = reply;
        SetUsereNewInfo(reply);
        currentIndexInList = 0;
        if (WonSectors.Count == 0)
        {
            // Nothing the wheel can stop on: the balances are in, the buttons come back.
            SetIsButtonEnable(true);
            return;
        }
        StartRotate(WonSectors[0]);
    }

    /// <summary>The reply's totals and spin time into the session; the sectors it names that lie on the wheel are kept; the free and single buttons evaluated again.</summary>
    public void SetUsereNewInfo(SpinRewardInfo reply)
    {
        WonSectors.Clear();
        var user = User;
        var wheel = currentSpinItemsInfo;
        // Each Slot kept here is later used both as the wheel's target and as an index into
        // ListBoxItem. Without a user no sector is kept, so Spin unlocks the buttons without
        // turning; the spin time is still stored, because the free-spin check depends on it.
        if (user != null && wheel != null) WonSectors.AddRange(RewardRules.ApplySpin(user, wheel, reply).Select(w => w.Slot));
        else if (wheel != null) wheel.LastSpinUtcTime = reply.LastSpinUtcTime;
        InitButtons();
    }

    /// <summary>Starts one wheel cycle towards the sector.</summary>
    public void StartRotate(int sector)
    {
        SetIsRotate(true);
        SetRotateState(RotateState.Accelerating);
        targetIndex = sector;
        // A single spin climbs from 50 to 600 at 200 a second, which takes 2.75 s; a five-spin
        // climbs from 150 at 1000 a second, which takes 0.45 s.
        rotateSpeed = isSpinFiveTime ? 150f : 50f;
        addSpeed = isSpinFiveTime ? 1000f : 200f;
        targetSpeed = TopSpeed;
        // A single spin passes its 2 s mark while still accelerating, so it begins to slow on the
        // next Update after reaching top speed. A five-spin gets there after 0.45 s and holds
        // until 0.5 s.
        startReduceSpeedTime = Time.Time + (isSpinFiveTime ? 0.5f : 2f);
    }

    protected override void Update()
    {
        if (itemCount <= 0) return;
        float dt = Time.DeltaTime;
        if (isRotate)
        {
            switch (currentRotateState)
            {
                case RotateState.Accelerating:
                    rotateSpeed += addSpeed * dt;
                    if (rotateSpeed >= TopSpeed)
                    {
                        rotateSpeed = TopSpeed;
                        SetRotateState(RotateState.Steady);
                    }
                    break;
                case RotateState.Steady:
                    if (Time.Time >= startReduceSpeedTime)
                    {
                        SetRotateState(RotateState.Slowing);
                        // From 600, a single spin needs 2 s to fall to 200, a five-spin about 0.29
                        // s to fall to 400.
                        addSpeed = isSpinFiveTime ? -700f : -200f;
                        targetSpeed = isSpinFiveTime ? 400f : 200f;
                    }
                    break;
                case RotateState.Slowing:
                    // Max keeps a long frame from taking the speed below targetSpeed, so the wheel
                    // keeps moving until the stop sector arrives.
                    if (rotateSpeed > targetSpeed) rotateSpeed = MathF.Max(targetSpeed, rotateSpeed + addSpeed * dt);
                    else
                    {
                        int stopAt = targetIndex - SettleSectors;
                        // Wraps round the start of the wheel: with eight sectors and target 1, 1 -
                        // 3 = -2 becomes 6.
                        if (stopAt < 0) stopAt += itemCount;
                        // currentSpinIndex was stored at the end of the previous Update and still
                        // matches WheelAngle here. If a long frame jumps over the stop sector, the
                        // wheel simply goes on turning until it comes round again.
                        if (currentSpinIndex == stopAt)
                        {
                            SetIsRotate(false);
                            OnGotoTarget(targetIndex);
                        }
                    }
                    break;
            }
            // Tested again because the switch may just have started the glide, whose distance was
            // measured from the present angle; another step here would move the wheel away from
            // it.
            if (isRotate) SetWheelAngle(WheelAngle + rotateSpeed * dt);
        }
        // Runs outside the isRotate branch so that sectors passed during the glide tick as well.
        CheckPlaySound(GetCurrentIndexByEnler(WheelAngle));
    }

    /// <summary>The sector under the pointer at a wheel angle.</summary>
    public int GetCurrentIndexByEnler(float angle)
    {
        if (itemCount <= 0 || f_deltaAngle <= 0f) return 0;
        // Half a sector is added because a sector is centred on its angle. With eight sectors,
        // 22.4 degrees gives 0, 22.5 gives 1, and 340 gives 8, which the remainder brings back to
        // 0.
        return (int)((angle + f_deltaAngle / 2f) / f_deltaAngle) % itemCount;
    }

    /// <summary>A tick each time another sector comes under the pointer.</summary>
    public void CheckPlaySound(int sector)
    {
        if (sector == currentSpinIndex) return;
        currentSpinIndex = sector;
        SoundsManager.PlayOnShot(SceneObject, TickSound);
    }

    private void SetWheelAngle(float angle)
    {
        angle %= 360f;
        if (angle < 0f) angle += 360f;
        WheelAngle = angle;
        if (rt_rootSpin != null) rt_rootSpin.RotationZ = angle;
    }

    /// <summary>The glide onto the sector: the shorter way, with an out-cubic ease, 3 s for a single spin, 1 s in a five-spin.</summary>
    public void OnGotoTarget(int sector)
    {
        float from = WheelAngle;
        // With eight sectors, sector 1 and the wheel at 250: 45 - 250 = -205, which becomes +155,
        // so the wheel runs on to 405 and SetWheelAngle wraps that to 45. The glide covers at most
        // 3.5 sectors, here 157.5 degrees; it keeps the turning direction only while that stays
        // within 180, so SettleSectors can't be raised freely.
        float delta = (f_deltaAngle * sector - from) % 360f;
        if (delta > 180f) delta -= 360f;
        if (delta <= -180f) delta += 360f;
        float to = from + delta;
        _settle?.Kill();
        _settle = World.Tweens().To(() => WheelAngle, SetWheelAngle, to, isSpinFiveTime ? 1f : 3f).SetEase(Ease.OutCubic).SetTarget(this).OnComplete(() =>
        {
            SettledCycles++;
            SoundsManager.PlayOnShot(SceneObject, StopSound);
            // A five-spin plays one cycle for each sector kept, so three usable sectors give three
            // cycles. The reward panel waits for the last of them.
            if (isSpinFiveTime && currentIndexInList + 1 < WonSectors.Count)
            {
                currentIndexInList++;
                StartRotate(WonSectors[currentIndexInList]);
                return;
            }
            StartRoutine(PlayAnimReward(0.3f));
        });
    }

    /// <summary>The won items pop up after the delay; twice the delay later the panel can be closed and every bar refreshes.</summary>
    public IEnumerator PlayAnimReward(float delay)
    {
        yield return new WaitForSeconds(delay);
        IsRewardClosable = false;
        go_rootReward?.SetActive(true);
        if (rt_rootContent != null) CommonTool.DestroyAllChildGameObjects(rt_rootContent.SceneObject);
        SoundsManager.PlayOnShot(SceneObject, RewardSound);
        var wheel = currentSpinItemsInfo;
        if (wheel != null && rt_rootContent != null)
        {
            // One tile per entry in WonSectors, so a sector listed twice shows twice. The ring is
            // kept for a lone win.
            foreach (int sector in WonSectors)
            {
                var o = WindowTemplates.Instantiate(World, ElementLootItem.TemplateKey, rt_rootContent.SceneObject);
                var tile = o?.GetComponent<ElementLootItem>();
                if (tile == null) continue;
                var item = wheel.ListBoxItem[sector];
                tile.SetDatas(EconomyArt.Number(item.ItemID), item.ItemAmmount);
                tile.ShowParticle(true);
                if (WonSectors.Count == 1) tile.SetShowRing(true);
                else tile.HideRing();
            }
        }
        yield return new WaitForSeconds(delay * 2f);
        InitCloseRewardUIButton();
        UIManager.SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
    }

    public void InitCloseRewardUIButton()
    {
        IsRewardClosable = true;
        if (button_getReward == null) return;
        // This runs after every win, so the previous listener is removed first; otherwise they
        // would pile up and one click would run them all.
        button_getReward.OnClick.RemoveAllListeners();
        button_getReward.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            SetIsButtonEnable(true);
            IsRewardClosable = false;
            go_rootReward?.SetActive(false);
        });
    }

    public void SetIsButtonEnable(bool enable) => isButtonEnable = enable;

    public void SetIsRotate(bool rotate) => isRotate = rotate;

    public void SetRotateState(RotateState state) => currentRotateState = state;

    protected override void OnDestroy()
    {
        // Stops a glide still under way, whose completion would otherwise start another cycle or
        // the reward routine on a destroyed window.
        _settle?.Kill();
        base.OnDestroy();
    }

    // ---- templates ----

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UILuckySpin>(w, parent, "UILuckySpin", Fill));
        WindowTemplates.Register(world, SectorKey, (w, parent) =>
        {
            // A sector: a pivot at the wheel's centre turned to its angle, the tile out at the rim.
            var o = w.CreateObject("ElementSpinItem", parent);
            var rt = o.AddComponent<RectTransform>();
            rt.Place(Anchors.Center, Vector2.Zero, new Vector2(10f, 10f));
            o.AddComponent<ElementSpinItem>();
            var tile = ElementLootItem.Build(w, o, "Tile");
            var trt = tile.GetComponent<RectTransform>()!;
            trt.Place(Anchors.Center, new Vector2(0f, 170f), new Vector2(110f, 130f));
            tile.LocalScale = new Vector3(0.8f);
            // The tile component answers for the sector, so the window fills it through the sector's object.
            var loot = tile.GetComponent<ElementLootItem>()!;
            loot.go_ring?.SetActive(false);
            // InitItems looks for ElementLootItem on the object Instantiate returns, which is the
            // pivot and not the tile. This second component therefore points at the tile's own
            // icon, amount label, ring and particle root.
            var proxy = o.AddComponent<ElementLootItem>();
            proxy.imgIcon = loot.imgIcon;
            proxy.text_ammount = loot.text_ammount;
            proxy.text_itemName = null;
            loot.text_itemName?.SceneObject.SetActive(false);
            proxy.go_ring = loot.go_ring;
            proxy.rootPaiticle = loot.rootPaiticle;
            return o;
        });
    }

    private static void Fill(UILuckySpin wnd, RectTransform content)
    {
        EconomyArt.Shade(content);
        wnd.coinGroup = UICoinGroup.Create(content, coverUnder: true);
        var title = EconomyArt.Title(content, TitleKey, -66f, 36f);
        title.Rect.SizeDelta = new Vector2(600f, 50f);
        // The wheel: a disc of alternating sector colours that turns, and a fixed pointer at the top.
        var wheelRoot = UiFactory.Create(content, "Wheel").Place(Anchors.Center, new Vector2(-180f, -40f), new Vector2(480f, 480f));
        UiFactory.Image(wheelRoot, "Rim", new Color(0.95f, 0.75f, 0.25f)).Place(Anchors.Center, 0f, 0f, 490f, 490f).RaycastTarget = false;
        // SetWheelAngle turns only this object, so whatever must turn with the wheel hangs under
        // it, while the rim and the pointer belong to wheelRoot and stand still.
        var spin = UiFactory.Create(wheelRoot, "RootSpin").Place(Anchors.Center, Vector2.Zero, new Vector2(470f, 470f));
        wnd.rt_rootSpin = spin;
        var disc = UiFactory.Image(spin, "Disc", new Color(0.2f, 0.26f, 0.4f)).Stretch();
        disc.RaycastTarget = false;
        for (int i = 0; i < 8; i++)
        {
            var spoke = UiFactory.Image(spin, "Spoke" + i, new Color(0.95f, 0.8f, 0.35f, 0.6f)).Place(Anchors.Center, 0f, 0f, 6f, 470f);
            spoke.RaycastTarget = false;
            // Starts half of a 45-degree step off zero, at 22.5, 67.5, 112.5 and so on, so that on
            // a wheel of eight sectors the lines fall between the tiles.
            spoke.Rect.RotationZ = 22.5f + i * 22.5f * 2f;
        }
        UiFactory.Image(spin, "Hub", EconomyArt.Gold).Place(Anchors.Center, 0f, 0f, 70f, 70f).RaycastTarget = false;
        // A holder of its own for the tiles: InitItems destroys all its children, which would take
        // the disc, spokes and hub along if they shared it.
        wnd.go_rootItem = UiFactory.Create(spin, "RootItem").Place(Anchors.Center, Vector2.Zero, new Vector2(10f, 10f)).SceneObject;
        var pointer = UiFactory.Image(wheelRoot, "Pointer", EconomyArt.Red).Place(Anchors.Top, 0f, 26f, 30f, 56f);
        pointer.RaycastTarget = false;
        // The buttons with their prices.
        var side = UiFactory.Create(content, "Buttons").Place(Anchors.Center, new Vector2(330f, -40f), new Vector2(360f, 420f));
        // Has the same place and size as the single-spin button below; InitButtons shows exactly
        // one of the two.
        wnd.button_freeSpin1Time = EconomyArt.Button(side, "ButtonFreeSpin1Time", FreeKey, Anchors.Top, new Vector2(0f, -20f), new Vector2(320f, 84f), EconomyArt.Green, 28f);
        wnd.button_spin1time = EconomyArt.Button(side, "ButtonSpin1Time", OneKey, Anchors.Top, new Vector2(0f, -20f), new Vector2(320f, 84f), null, 28f);
        wnd.textOneSpinSilver = PriceLabel(wnd.button_spin1time.Rect);
        wnd.button_spin5Time = EconomyArt.Button(side, "ButtonSpin5Time", FiveKey, Anchors.Top, new Vector2(0f, -140f), new Vector2(320f, 84f), new Color(0.55f, 0.35f, 0.85f), 28f);
        wnd.textFiveSpinSilver = PriceLabel(wnd.button_spin5Time.Rect);
        foreach (var b in new[] { wnd.button_spin1time, wnd.button_spin5Time })
            if (b.Caption() is { } caption) caption.Rect.Stretch(4f, 4f, 4f, 34f);
        wnd.button_back = EconomyArt.CloseButton(content, "ButtonBack");
        wnd.button_back.Rect.AnchoredPosition = new Vector2(-20f, -70f);
        // The won-items panel.
        var reward = UiFactory.Image(content, "RootReward", new Color(0.02f, 0.03f, 0.08f, 0.85f)).Stretch();
        wnd.go_rootReward = reward.SceneObject;
        var row = UiFactory.Create(reward.Rect, "RootContent").Place(Anchors.Center, new Vector2(0f, 30f), new Vector2(1000f, 200f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20f;
        layout.ChildAlignment = Align.MiddleCenter;
        layout.ControlChildCrossSize = false;
        wnd.rt_rootContent = row;
        wnd.button_getReward = EconomyArt.Button(reward.Rect, "ButtonGetReward", GetRewardKey, Anchors.Center, new Vector2(0f, -150f), new Vector2(260f, 60f), EconomyArt.Green);
        // Hidden until PlayAnimReward shows it, and hidden again by the button's click handler.
        reward.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Adds a silver icon and an empty label at the button's lower edge; InitItems writes the price
    /// into the label once the wheel data is read.
    /// </summary>
    private static Label PriceLabel(RectTransform button)
    {
        var icon = UiFactory.Image(button, "IconSilver", Color.White).Place(Anchors.Bottom, -50f, 6f, 26f, 26f);
        EconomyArt.SetItemIcon(icon, ExcelAssetsManager.GetLootBoxInfo("1"));
        var l = UiFactory.Label(button, "Price", "", 22f, Color.White, Align.MiddleLeft).Place(Anchors.Bottom, 30f, 4f, 110f, 30f);
        return l;
    }
}
