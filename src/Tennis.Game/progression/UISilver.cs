/*
 * Trades gold for silver in one window and asks for a store rating in another; the two share no
 * state. In UISilver, InitWindow wires the controls once, then calls SetupSlider and UpdateTexts.
 * Slider moves and the plus and minus buttons end in OnSlider, which keeps goldAmmount and the
 * labels in step. OnConfirm sends goldAmmount, writes the replied totals to the session store,
 * broadcasts the refresh and sets the slider up again. In UIRateBox each button goes through
 * Choose, which logs, acts and closes the window.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Progression;

/// <summary>
/// The exchange window: a slider chooses how much gold (at most the user's gold and at most 1000 in one
/// go) becomes silver at the user's rate; the backend's new totals go into the session and every
/// currency bar animates to them.
/// </summary>
public sealed class UISilver : WndBase
{
    public const string WindowKey = "ToBundle/UI/UISilver.prefab";
    public const string TitleKey = "Exchange_Title";
    public const string ConfirmKey = "Exchange_Confirm";

    /// <summary>One exchange never takes more gold than this.</summary>
    public const long MaxGoldPerExchange = 1000;

    public UICoinGroup? coinGroup { get; set; }
    public Button? button_cancel { get; set; }
    public Button? buttonConfirm { get; set; }
    public Slider? sliderCoin { get; set; }
    public Label? textSilver { get; set; }
    public Label? textGold { get; set; }
    public Button? buttonAdd { get; set; }
    public Button? buttonReduce { get; set; }

    /// <summary>The gold chosen.</summary>
    public long goldAmmount { get; private set; }

    /// <summary>The slider's lower bound.</summary>
    public long minAmmount { get; private set; }

    /// <summary>
    /// InitWindow can run again on the same window. Without this flag the listeners would be added
    /// twice, and one press of plus would step by 2.
    /// </summary>
    private bool _wired;

    /// <summary>
    /// Read from the store at each use, so the amounts follow the latest totals. With no user,
    /// callers count the gold and the rate as 0.
    /// </summary>
    private static UserInformation? User => GlobalUserInfo.Instance.userInfo;

    public override void InitWindow(object?[] message)
    {
        if (!_wired)
        {
            _wired = true;
            sliderCoin?.OnValueChanged.AddListener(OnSlider);
            buttonAdd?.OnClick.AddListener(() => Step(+1));
            buttonReduce?.OnClick.AddListener(() => Step(-1));
            buttonConfirm?.OnClick.AddListener(OnConfirm);
            EconomyArt.CloseOnClick(button_cancel, this);
        }
        // Runs on each InitWindow, so the range follows the current gold. SetupSlider sets the
        // value without raising the slider's event, so UpdateTexts has to follow it.
        SetupSlider();
        UpdateTexts();
        PlayAnimPopOut();
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        // The broadcast in OnConfirm goes to all windows, and this is how the coin bar of this one
        // learns of the new totals.
        if (messageID == WndMessaeID.UIGlobal_RefreshUserInfo) coinGroup?.UpdateAll(true);
        return null;
    }

    public override void OnSelect() { }

    /// <summary>No gold: 0 to 0; otherwise 1 to the user's gold, at most 1000; the chosen amount starts at the bottom.</summary>
    public void SetupSlider()
    {
        // 2500 gold gives a range of 1 to 1000, 300 gives 1 to 300, and 0 gives 0 to 0, an amount
        // OnConfirm refuses to send.
        long gold = User?.GoldAmount ?? 0;
        goldAmmount = minAmmount = gold <= 0 ? 0 : 1;
        if (sliderCoin == null) return;
        sliderCoin.WholeNumbers = true;
        sliderCoin.MinValue = minAmmount;
        // The outer Max keeps the upper bound from falling below the lower one if the gold is
        // negative.
        sliderCoin.MaxValue = Math.Max(minAmmount, Math.Min(gold, MaxGoldPerExchange));
        sliderCoin.SetValueWithoutNotify(goldAmmount);
        sliderCoin.UpdateVisuals();
    }

    private void OnSlider(float value)
    {
        goldAmmount = (long)value;
        UpdateTexts();
    }

    private void Step(int direction)
    {
        SoundsManager.PlayButtonSound();
        if (sliderCoin == null) return;
        // The clamp holds the ends: at 1000 a plus stays at 1000, and at 1 a minus stays at 1.
        float next = Math.Clamp(MathF.Round(sliderCoin.Value) + direction, sliderCoin.MinValue, sliderCoin.MaxValue);
        // The value is set silently and OnSlider is called by hand below, so one press updates the
        // amount and the labels once.
        sliderCoin.SetValueWithoutNotify(next);
        sliderCoin.UpdateVisuals();
        OnSlider(next);
    }

    /// <summary>The chosen gold and the silver it becomes at the user's rate.</summary>
    public void UpdateTexts()
    {
        if (textGold != null) textGold.Text = EconomyArt.Number(goldAmmount);
        // With a rate of 100, 25 gold reads as 2500 silver; without a user the silver reads 0.
        long rate = User?.GoldSilvelRate ?? 0;
        if (textSilver != null) textSilver.Text = EconomyArt.Number(goldAmmount * rate);
    }

    private void OnConfirm()
    {
        SoundsManager.PlayButtonSound();
        // Reads the gold again because it may have changed since the slider was set up. Nothing is
        // sent for a zero amount or for more than the user has now.
        long gold = User?.GoldAmount ?? 0;
        if (goldAmmount <= 0 || goldAmmount > gold) return;
        new HttpRequest_GoldToSilver(goldAmmount).DoRequest(bytes =>
        {
            var reply = CommonTool.DeserializeProto<GoldAndSilverInfo>(bytes);
            // Without a decoded reply the totals, the slider and the labels stay as they were.
            if (reply == null) return;
            var store = GlobalUserInfo.Instance;
            // The flag picks the currency, true for gold and false for silver. Both totals go in
            // before the broadcast, so that windows reacting to it find the new values in the
            // store.
            store.UpdateSilverOrGold(true, reply.GoldAmount);
            store.UpdateSilverOrGold(false, reply.SilverAmount);
            UIManager.SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
            // The session has to take the new totals even if this window was closed meanwhile;
            // only the work on its own controls is skipped.
            if (IsDestroyed) return;
            // The gold has changed, so the range is worked out again and the choice returns to its
            // lowest value.
            SetupSlider();
            UpdateTexts();
        });
    }

    // ---- template ----

    public static void RegisterTemplate(World world) =>
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UISilver>(w, parent, "UISilver", Fill));

    private static void Fill(UISilver wnd, RectTransform content)
    {
        EconomyArt.Shade(content);
        wnd.coinGroup = UICoinGroup.Create(content, coverUnder: true);
        var panel = EconomyArt.CentrePanel(content, "Panel", 640f, 380f, -20f);
        EconomyArt.Title(panel.Rect, TitleKey);
        var goldIcon = UiFactory.Image(panel.Rect, "IconGold", Color.White).Place(Anchors.Center, -200f, 70f, 56f, 56f);
        EconomyArt.SetItemIcon(goldIcon, ExcelAssetsManager.GetLootBoxInfo("0"));
        wnd.textGold = UiFactory.Label(panel.Rect, "TextGold", "0", 34f, EconomyArt.Gold).Place(Anchors.Center, -110f, 70f, 140f, 50f);
        UiFactory.Label(panel.Rect, "Arrow", "\u2192", 40f).Place(Anchors.Center, 0f, 70f, 60f, 50f);
        var silverIcon = UiFactory.Image(panel.Rect, "IconSilver", Color.White).Place(Anchors.Center, 90f, 70f, 56f, 56f);
        EconomyArt.SetItemIcon(silverIcon, ExcelAssetsManager.GetLootBoxInfo("1"));
        wnd.textSilver = UiFactory.Label(panel.Rect, "TextSilver", "0", 34f, new Color(0.85f, 0.88f, 0.95f)).Place(Anchors.Center, 200f, 70f, 160f, 50f);
        // The range 0 to 1 is only a start; SetupSlider replaces it when the window is
        // initialised.
        wnd.sliderCoin = UiFactory.Slider(panel.Rect, "SliderCoin", 0f, 1f, 0f).Place(Anchors.Center, 0f, -10f, 380f, 28f);
        wnd.buttonReduce = UiFactory.Button(panel.Rect, "ButtonReduce", "-", 32f).Place(Anchors.Center, -240f, -10f, 56f, 56f);
        wnd.buttonAdd = UiFactory.Button(panel.Rect, "ButtonAdd", "+", 32f).Place(Anchors.Center, 240f, -10f, 56f, 56f);
        wnd.buttonConfirm = EconomyArt.Button(panel.Rect, "ButtonConfirm", ConfirmKey, Anchors.Bottom, new Vector2(120f, 30f), new Vector2(200f, 60f), EconomyArt.Green);
        wnd.button_cancel = EconomyArt.Button(panel.Rect, "ButtonCancel", "CANCEL", Anchors.Bottom, new Vector2(-120f, 30f), new Vector2(200f, 60f), EconomyArt.Grey);
    }
}

/// <summary>The prompt after a match that asks the player to rate the game in the store.</summary>
public sealed class UIRateBox : WndBase
{
    public const string WindowKey = "ToBundle/UI/UIRateBox.prefab";
    public const string QuestionKey = "Rate_Question";
    public const string RateKey = "Rate_Now";
    public const string NotNowKey = "Rate_NotNow";
    public const string NeverKey = "Rate_Never";

    public Button? buttonRate { get; set; }
    public Button? buttonNotNow { get; set; }
    public Button? buttonNever { get; set; }

    /// <summary>
    /// Keeps a second InitWindow from adding the listeners again, which would log and act twice for
    /// one press.
    /// </summary>
    private bool _wired;

    public override void InitWindow(object?[] message)
    {
        if (_wired) return;
        _wired = true;
        buttonRate?.OnClick.AddListener(() => Choose("rateNow", () =>
        {
            StorePage.Open(World);
            // Set as soon as the store page has been opened; whether the player then leaves a
            // rating is not known here.
            GameSettings.SetHasRateThisAPP();
        }));
        // With no action passed, this choice changes no setting and only logs, plays the sound and
        // closes.
        buttonNotNow?.OnClick.AddListener(() => Choose("notNow", null));
        buttonNever?.OnClick.AddListener(() => Choose("neverRate", GameSettings.NeverRateThisVersion));
    }

    private void Choose(string analyticsEvent, Action? then)
    {
        GameAnalytics.LogEvent(analyticsEvent);
        SoundsManager.PlayButtonSound();
        then?.Invoke();
        // Comes last, so the chosen action has run before the window is destroyed.
        DestoryItSelfNow();
    }

    public override void OnAnimOnStart()
    {
        PlayAnimPopOut();
        GameAnalytics.LogEvent("ShowRateBox");
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void OnSelect() { }

    public static void RegisterTemplate(World world) =>
        WindowTemplates.Register(world, WindowKey, (w, parent) => WindowTemplates.Build<UIRateBox>(w, parent, "UIRateBox", (wnd, content) =>
        {
            EconomyArt.Shade(content);
            var panel = EconomyArt.CentrePanel(content, "Panel", 620f, 320f);
            var q = UiFactory.Label(panel.Rect, "Question", QuestionKey, 28f).Place(Anchors.Top, 0f, -40f, 560f, 120f);
            LocalizationText.Attach(q.SceneObject, QuestionKey);
            wnd.buttonRate = EconomyArt.Button(panel.Rect, "ButtonRate", RateKey, Anchors.Bottom, new Vector2(0f, 110f), new Vector2(300f, 56f), EconomyArt.Green);
            wnd.buttonNotNow = EconomyArt.Button(panel.Rect, "ButtonNotNow", NotNowKey, Anchors.Bottom, new Vector2(-150f, 30f), new Vector2(260f, 56f), EconomyArt.Grey);
            wnd.buttonNever = EconomyArt.Button(panel.Rect, "ButtonNever", NeverKey, Anchors.Bottom, new Vector2(150f, 30f), new Vector2(260f, 56f), EconomyArt.Grey);
        }));
}
