using System.Globalization;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// The loading window: at start-up it covers the bundle extraction with a progress bar; while a court
/// scene loads it shows a loading tip with its art. Without a tip its text is the localized "LOADING"
/// with one, two, three and no dots in turn. It closes on a window message and then releases the
/// loaded asset bundles.
/// </summary>
public sealed class UILoading : WndBase
{
    public const string WindowKey = "NoBundle/UI/UILoading";
    public const string FirstTipArtKey = "NoBundle/UI/RootLoadingTip0";
    public const string TipArtKeyPrefix = "ToBundle/UI/RootLoadingTip";
    public const string LoadingKey = "LOADING";

    /// <summary>Tip art templates made here: 0 (packaged) and 1 to this number less one.</summary>
    public const int TipArtCount = 5;

    /// <summary>Tips for touch control are numbered this much above the tip they go with, and share its art.</summary>
    public const int TouchTipOffset = 100;

    /// <summary>Parent of the tip art.</summary>
    public SceneObject? go_rootContent { get; set; }

    /// <summary>Extraction progress, 0 to 1.</summary>
    public Slider? slider_progressUnpackResources { get; set; }

    public Label? text_progress { get; set; }

    /// <summary>The animated "LOADING" text, or the tip.</summary>
    public Label? textLoading { get; set; }

    /// <summary>Spinner, shown whenever the progress bar is hidden.</summary>
    public SceneObject? go_indicator { get; set; }

    /// <summary>The localized tip; empty when no tip was given.</summary>
    public string tips { get; private set; } = "";

    /// <summary>Step counter of the dots.</summary>
    public int count { get; private set; }

    public int tipID { get; private set; }

    public static string TipArtKey(int tip) => tip == 0 ? FirstTipArtKey : TipArtKeyPrefix + tip.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        base.Awake();
        Log.Info("当前语言：" + LocalizationText.CurrentLanguage);
    }

    public override void InitWindow(object?[] message)
    {
        if (message is { Length: > 0 } && message[0] != null)
        {
            tipID = Arg(message, 0, 0);
            tips = LocalizationText.GetText("tip_" + tipID.ToString(CultureInfo.InvariantCulture));
            if (textLoading != null) LocalizationText.SetText(textLoading, tips);
        }
        else if (tips.Length == 0 && textLoading != null && textLoading.Text.Length == 0)
        {
            // Shown until the dots start.
            LocalizationText.SetText(textLoading, LocalizationText.GetText(LoadingKey));
        }
        if (go_rootContent == null) return;
        var art = WindowTemplates.Instantiate(World, TipArtKey(tipID), go_rootContent);
        if (art == null) return;
        CommonTool.AddGameObjectAtParent(go_rootContent, art);
        art.GetComponent<RectTransform>()?.Stretch(0f, 0f, 0f, 0f);
    }

    public override void OnSelect() { }

    protected override void Start()
    {
        OnWindowMessage(WndMessaeID.UILoading_ShowLoadingText, new object?[] { true });
        OnWindowMessage(WndMessaeID.UILoading_ShowProgressBar, new object?[] { false });
    }

    protected override void Update()
    {
        if (tips.Length > 0 || textLoading == null || Time.FrameCount % 10 != 0 || !textLoading.SceneObject.ActiveInHierarchy) return;
        count++;
        LocalizationText.SetText(textLoading, LocalizationText.GetText(LoadingKey) + new string('.', count % 4));
    }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        switch (messageID)
        {
            case WndMessaeID.UILoading_DestroyItSelf:
                Close();
                break;
            case WndMessaeID.UIMatch_ShowInterface:
                if (Arg(message, 0, false)) Close();
                break;
            case WndMessaeID.UILoading_ShowLoadingText:
                textLoading?.SceneObject.SetActive(Arg(message, 0, true));
                break;
            case WndMessaeID.UILoading_ShowProgressBar:
                bool bar = Arg(message, 0, false);
                slider_progressUnpackResources?.SceneObject.SetActive(bar);
                text_progress?.SceneObject.SetActive(bar);
                go_indicator?.SetActive(!bar);
                break;
            case WndMessaeID.UILoading_BringToFront:
                UIManager.Instance?.SetAsLastSibling(this);
                break;
            case WndMessaeID.UILoading_RefreshProgressValue:
                UpdateProgressValue(Arg(message, 0, 0f));
                break;
            case WndMessaeID.UILoading_RefreshProgressText:
                UpdateProgressText(Arg(message, 0, ""));
                break;
        }
        return null;
    }

    public void UpdateProgressValue(float value)
    {
        if (slider_progressUnpackResources != null) slider_progressUnpackResources.Value = value;
    }

    public void UpdateProgressText(string text)
    {
        if (text_progress != null) LocalizationText.SetText(text_progress, text ?? "");
    }

    /// <summary>Destroys the window, then releases the loaded asset bundles (assets loaded from them stay) and cleans up memory.</summary>
    private void Close()
    {
        DestoryItSelfNow();
        AssetsFactory.UnLoadAllAssetBundle(false);
        GC.Collect();
    }

    // ---- templates ----

    public static readonly Color BackgroundColor = new(0.07f, 0.09f, 0.13f);
    public static readonly Color BarColor = new(0.3f, 0.75f, 0.4f);

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, WindowKey, BuildWindow);
        for (int tip = 0; tip < TipArtCount; tip++)
        {
            int t = tip;
            WindowTemplates.Register(world, TipArtKey(t), (w, parent) => TipArt.Build(w, parent, t));
            if (t > 0) WindowTemplates.Register(world, TipArtKey(t + TouchTipOffset), (w, parent) => TipArt.Build(w, parent, t + TouchTipOffset));
        }
    }

    private static SceneObject BuildWindow(World world, SceneObject? parent) =>
        WindowTemplates.Build<UILoading>(world, parent, "UILoading", (wnd, content) =>
        {
            UiFactory.Panel(content, "Background", BackgroundColor);
            var art = UiFactory.Create(content, "RootContent");
            art.Stretch(0f, 0f, 0f, 200f);
            var text = UiFactory.Label(content, "LoadingText", "", 30f, UiTheme.Text, Align.MiddleCenter)
                .Place(Anchors.Bottom, new Vector2(0f, 120f), new Vector2(1100f, 60f));
            var slider = UiFactory.Slider(content, "ProgressBar", 0f, 1f, 0f).Place(Anchors.Bottom, new Vector2(0f, 70f), new Vector2(900f, 22f));
            slider.Interactable = false;
            slider.HandleRect?.SceneObject.SetActive(false);
            if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = BarColor;
            var progress = UiFactory.Label(content, "ProgressText", "", 22f, UiTheme.Text, Align.MiddleCenter)
                .Place(Anchors.Bottom, new Vector2(0f, 28f), new Vector2(400f, 36f));
            var spinner = WindowTemplates.Spinner(content, "Indicator", 56f, Color.White);
            spinner.AnchorMin = spinner.AnchorMax = Anchors.BottomRight;
            spinner.AnchoredPosition = new Vector2(-76f, 68f);
            wnd.go_rootContent = art.SceneObject;
            wnd.textLoading = text;
            wnd.slider_progressUnpackResources = slider;
            wnd.text_progress = progress;
            wnd.go_indicator = spinner.SceneObject;
        });
}
