using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// The game's dialog: a window on the message-box layer with a content text and up to two buttons,
/// set up by chained calls right after it is opened, closing itself with a short animation. Boxes are
/// never registered: every call opens a new box in front of the others, and each closes only itself.
/// Its text is plain: markup in it shows as written.
/// </summary>
public sealed class MessageBox : WndBase, IMessageBox
{
    /// <summary>The box whose content is a localization key.</summary>
    public const string MessageBoxKey = "ToBundle/UI/UIMessageBox";

    /// <summary>The box whose content is a finished text (the server notice, the terms).</summary>
    public const string NoticeBoxKey = "ToBundle/UI/UINoticeBox";

    public const string TimeOutKey = "请求超时";

    private bool _closing;
    private readonly string[] _captionKeys = { "", "" };

    public Button? button1 { get; set; }
    public Button? button2 { get; set; }
    public Label? label_Button1 { get; set; }
    public Label? label_Button2 { get; set; }

    /// <summary>A click on button 0 also closes the box.</summary>
    public bool isCloseWhenClickButton1 { get; private set; } = true;

    /// <summary>A click on button 1 also closes the box.</summary>
    public bool isCloseWhenClickButton2 { get; private set; } = true;

    public Label? label_Content { get; set; }

    /// <summary>Run by the time-out routine before it opens its retry box.</summary>
    public Action? timeoutCallBack { get; set; }

    /// <summary>The retry action of the time-out box.</summary>
    public Action? timeoutRetry { get; set; }

    /// <summary>True once the close animation has started.</summary>
    public bool IsClosing => _closing;

    /// <summary>The content as given: a localization key, or a notice's finished text.</summary>
    public string Content { get; private set; } = "";

    /// <summary>True for a notice box (finished text).</summary>
    public bool IsNotice { get; private set; }

    /// <summary>The buttons shown: 0, 1 or 2.</summary>
    public int ButtonCount { get; private set; }

    /// <summary>Open until its close starts.</summary>
    public bool IsOpen => !_closing && !IsDestroyed;

    // ---- opening ----

    /// <summary>Opens a new box showing the localized text of <paramref name="contentKey"/>; null when the template is missing.</summary>
    public static MessageBox? ShowMessageBox(string contentKey, int buttonCount)
    {
        var box = Open(MessageBoxKey);
        if (box == null) return null;
        var text = LocalizationText.GetText(contentKey).Replace("\\n", "\n", StringComparison.Ordinal);
        box.Content = contentKey ?? "";
        return box.InitShowNotice(text, buttonCount, null, null, "", "");
    }

    /// <summary>Opens a new notice box showing <paramref name="content"/> exactly as given; null when the template is missing.</summary>
    public static MessageBox? ShowNoticeBox(string content, int buttonCount)
    {
        var box = Open(NoticeBoxKey);
        if (box == null) return null;
        box.Content = content ?? "";
        box.IsNotice = true;
        return box.InitShowNotice(content ?? "", buttonCount, null, null, "", "");
    }

    private static MessageBox? Open(string key)
    {
        var wnd = UIManager.ShowWindow(key, null, Enum_WindowType.MessageBoxWindow);
        if (wnd is MessageBox box) return box;
        if (wnd != null)
        {
            Log.Error("the window at " + key + " is no message box");
            wnd.World.Destroy(wnd.SceneObject);
        }
        return null;
    }

    // ---- set-up (each returns the box, so calls chain) ----

    /// <summary>Captions a button (0 or 1) with the localized text of a key; other ids are ignored.</summary>
    public MessageBox SetButtonName(int buttonID, string key)
    {
        var label = buttonID switch { 0 => label_Button1, 1 => label_Button2, _ => null };
        if (label == null) return this;
        _captionKeys[buttonID] = key ?? "";
        LocalizationText.SetText(label, LocalizationText.GetText(key));
        return this;
    }

    /// <summary>Adds a click action to a button (0 or 1) and sets whether its click also closes the box; other ids are ignored.</summary>
    public MessageBox SetButtonEvent(int buttonID, Action? action, bool isCloseWhenClick)
    {
        switch (buttonID)
        {
            case 0:
                isCloseWhenClickButton1 = isCloseWhenClick;
                AddClick(button1, action);
                break;
            case 1:
                isCloseWhenClickButton2 = isCloseWhenClick;
                AddClick(button2, action);
                break;
        }
        return this;
    }

    /// <summary>Fills the box from a localization key (see <see cref="InitShowNotice"/>).</summary>
    public MessageBox InitMessageBox(string contentKey, int buttonCount, Action? button1Event, Action? button2Event, string buttonNameKey1, string buttonNameKey2)
    {
        InitShowNotice(LocalizationText.GetText(contentKey), buttonCount, button1Event, button2Event, buttonNameKey1, buttonNameKey2);
        Content = contentKey ?? "";
        return this;
    }

    /// <summary>
    /// Fills the box: the content text, the buttons shown (2: both; 1: button 0 over the whole button
    /// area; any other count: none), their actions and, for non-empty keys, their captions.
    /// </summary>
    public MessageBox InitShowNotice(string content, int buttonCount, Action? button1Event, Action? button2Event, string buttonNameKey1, string buttonNameKey2)
    {
        if (label_Content != null) LocalizationText.SetText(label_Content, content ?? "");
        ButtonCount = buttonCount is 1 or 2 ? buttonCount : 0;
        switch (buttonCount)
        {
            case 2:
                button1?.SceneObject.SetActive(true);
                button2?.SceneObject.SetActive(true);
                break;
            case 1:
                if (button1 != null)
                {
                    button1.Rect.AnchorMin = Vector2.Zero;
                    button1.Rect.AnchorMax = Vector2.One;
                    button1.Rect.OffsetMin = Vector2.Zero;
                    button1.Rect.OffsetMax = Vector2.Zero;
                }
                button2?.SceneObject.SetActive(false);
                break;
            default:
                button1?.SceneObject.SetActive(false);
                button2?.SceneObject.SetActive(false);
                break;
        }
        if (button1Event != null) AddClick(button1, button1Event);
        if (button2Event != null) AddClick(button2, button2Event);
        if (!string.IsNullOrEmpty(buttonNameKey1)) SetButtonName(0, buttonNameKey1);
        if (!string.IsNullOrEmpty(buttonNameKey2)) SetButtonName(1, buttonNameKey2);
        return this;
    }

    public MessageBox SetFontSize(int size)
    {
        if (label_Content != null) label_Content.FontSize = size;
        return this;
    }

    /// <summary>After <paramref name="delay"/> seconds of game time, when a time-out action is set: runs it and opens a retry box.</summary>
    public MessageBox DelayShowTimeOutTip(float delay)
    {
        if (IsActiveAndEnabled) StartRoutine(TimeOut(delay));
        return this;
    }

    private IEnumerator TimeOut(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (timeoutCallBack == null) yield break;
        timeoutCallBack();
        ShowMessageBox(TimeOutKey, 2)?
            .SetButtonName(0, "RETRY")
            .SetButtonName(1, "CANCEL")
            .SetButtonEvent(0, timeoutRetry, true);
    }

    /// <summary>The back key answers the box with its second button, or with its only one.</summary>
    public override void OnEscape()
    {
        var b = ButtonCount switch { 2 => button2, 1 => button1, _ => null };
        if (b is { IsDestroyed: false } && b.SceneObject.ActiveInHierarchy && b.IsInteractable()) b.OnClick.Invoke();
    }

    /// <summary>A click action that plays the click sound and runs the action; clicks on a closing box do nothing.</summary>
    private void AddClick(Button? button, Action? action) => button?.OnClick.AddListener(() =>
    {
        if (_closing) return;
        SoundsManager.PlayButtonSound();
        action?.Invoke();
    });

    // ---- as the start-up and backend layers see it ----

    IMessageBox IMessageBox.SetButtonEvent(int button, Action? action, bool closeOnClick) => SetButtonEvent(button, action, closeOnClick);

    IMessageBox IMessageBox.SetButtonName(int button, string key) => SetButtonName(button, key);

    /// <summary>The caption key set for a button; "" while it keeps its template caption.</summary>
    public string GetButtonName(int button) => button is 0 or 1 ? _captionKeys[button] : "";

    /// <summary>Closes the box with its animation.</summary>
    public void Close() => DestroyWindow();

    // ---- window ----

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void InitWindow(object?[] message) { }

    public override void OnSelect() { }

    /// <summary>First frame, after every set-up call of the frame it opened in: close actions, then the pop-in.</summary>
    protected override void Start()
    {
        if (_closing) return;
        if (isCloseWhenClickButton1) AddClick(button1, DestroyWindow);
        if (isCloseWhenClickButton2) AddClick(button2, DestroyWindow);
        PlayAnimPopOut();
    }

    /// <summary>Closes the box: the content moves up 65 units in 0.3 s, then the box is destroyed.</summary>
    public override void DestroyWindow()
    {
        if (_closing || IsDestroyed) return;
        _closing = true;
        if (rt_AnimRoot == null || go_AnimRoot is not { ActiveInHierarchy: true })
        {
            DestroyNow();
            return;
        }
        rt_AnimRoot.SceneObject.KillTweens();
        rt_AnimRoot.TweenAnchorPosY(rt_AnimRoot.AnchoredY + 65f, 0.3f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(DestroyNow);
    }

    private void DestroyNow()
    {
        var manager = UIManager.Instance;
        World.DestroyImmediate(SceneObject);
        manager?.RefrushCurrentActiveWindow();
    }

    // ---- templates ----

    public static readonly Color PanelColor = new(0.16f, 0.2f, 0.28f);
    public static readonly Color ShadeColor = new(0f, 0f, 0f, 0.5f);

    public static void RegisterTemplates(World world)
    {
        WindowTemplates.Register(world, MessageBoxKey, (w, parent) => BuildBox(w, parent, "UIMessageBox", new Vector2(640f, 340f), Align.MiddleCenter, 28f));
        WindowTemplates.Register(world, NoticeBoxKey, (w, parent) => BuildBox(w, parent, "UINoticeBox", new Vector2(900f, 560f), Align.UpperLeft, 22f));
    }

    private static SceneObject BuildBox(World world, SceneObject? parent, string name, Vector2 size, Align align, float fontSize) =>
        WindowTemplates.Build<MessageBox>(world, parent, name, (box, content) =>
        {
            // A shade behind the content takes every click, so the windows behind wait for the box.
            var shade = UiFactory.Image(box.Rect, "Shade", ShadeColor).Stretch();
            shade.SceneObject.SetAsFirstSibling();
            var panel = UiFactory.Image(content, "Panel", PanelColor).Place(Anchors.Center, Vector2.Zero, size);
            var text = UiFactory.Label(panel.Rect, "Content", "", fontSize, UiTheme.Text, align);
            text.Rect.Stretch(32f, 32f, 28f, 112f);
            var buttons = UiFactory.Create(panel.Rect, "Buttons").Place(Anchors.Bottom, new Vector2(0f, 28f), new Vector2(size.X - 64f, 64f));
            var b1 = WindowTemplates.KeyButton(buttons, "Button1", "CONFIRM");
            b1.Rect.AnchorMin = Vector2.Zero;
            b1.Rect.AnchorMax = new Vector2(0.5f, 1f);
            b1.Rect.OffsetMin = Vector2.Zero;
            b1.Rect.OffsetMax = new Vector2(-12f, 0f);
            var b2 = WindowTemplates.KeyButton(buttons, "Button2", "CANCEL");
            ((Image)b2.TargetGraphic!).Color = new Color(0.42f, 0.45f, 0.52f);
            b2.Rect.AnchorMin = new Vector2(0.5f, 0f);
            b2.Rect.AnchorMax = Vector2.One;
            b2.Rect.OffsetMin = new Vector2(12f, 0f);
            b2.Rect.OffsetMax = Vector2.Zero;
            box.button1 = b1;
            box.button2 = b2;
            box.label_Button1 = b1.Caption();
            box.label_Button2 = b2.Caption();
            box.label_Content = text;
        });
}
