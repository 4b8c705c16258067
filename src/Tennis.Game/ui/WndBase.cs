using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Ui;

/// <summary>
/// Base of every window: screens, pop-ups, message boxes and the loading window. A window is opened
/// by the window manager under its key, addressed afterwards only through numbered window messages,
/// and closed by hiding (it stays registered) or destroying itself. Its visible content sits under a
/// direct child named "AnimRoot", which stays hidden from creation until the manager shows the window.
/// </summary>
public abstract class WndBase : UiBehaviour
{
    public const string AnimRootName = "AnimRoot";
    public const string MenuWindowKey = "ToBundle/UI/UIMenu";
    public const string PopUpSound = "ToBundle/Sounds/SwitchScreen.wav";

    /// <summary>The key the window was opened with.</summary>
    public string wndKey { get; set; } = "";

    /// <summary>The layer the window was opened on.</summary>
    public Enum_WindowType wndType { get; set; }

    /// <summary>The direct child "AnimRoot" holding the visible content; null when there is none.</summary>
    public SceneObject? go_AnimRoot { get; private set; }

    public RectTransform? rt_AnimRoot { get; private set; }

    /// <summary>The control to highlight for controller navigation.</summary>
    public Selectable? currentHightLightChoice { get; set; }

    /// <summary>When set, <see cref="DestroyWindow"/> destroys the window instead of hiding it.</summary>
    public bool isDestoryImmediate { get; set; }

    public bool showBottomBanner { get; private set; }

    /// <summary>Closes the window (set with the template; optional).</summary>
    public Button? button_exit { get; set; }

    /// <summary>Closes the window and brings back the main menu's previous button group (optional).</summary>
    public Button? button_back { get; set; }

    /// <summary>A window's own close button that Escape presses when it has neither a back nor an exit button.</summary>
    public Button? button_escape { get; set; }

    /// <summary>Runs first when the back button is clicked.</summary>
    public Action? onCallBackButtonBackInvoke { get; private set; }

    // ---- virtual operations ----

    /// <summary>Remembers the control to highlight.</summary>
    public virtual void SetHightLight(Selectable? selectable) => currentHightLightChoice = selectable;

    /// <summary>Handles one window message with its payload; returns the answer or null.</summary>
    public abstract object? OnWindowMessage(WndMessaeID messageID, object?[] message);

    /// <summary>Receives the one-element array holding the parameter given to the show; runs on every show.</summary>
    public abstract void InitWindow(object?[] message);

    /// <summary>Controller-navigation hook.</summary>
    public abstract void OnSelect();

    /// <summary>Runs on every show after <see cref="InitWindow"/>, once the content root is active.</summary>
    public virtual void OnAnimOnStart() { }

    /// <summary>
    /// The back key (Escape, the pad's east button): presses the window's back button, else its exit button,
    /// when it is shown and usable. Windows with another way back override this.
    /// </summary>
    public virtual void OnEscape()
    {
        foreach (var b in new[] { button_back, button_exit, button_escape })
        {
            if (b is not { IsDestroyed: false } || !b.SceneObject.ActiveInHierarchy || !b.IsInteractable()) continue;
            b.OnClick.Invoke();
            return;
        }
    }

    /// <summary>
    /// The part of the window whose buttons the keys and the pad move through (the whole window); null while
    /// the window uses those keys for something else, such as a match in play.
    /// </summary>
    public virtual SceneObject? KeyNavigationRoot => SceneObject;

    public virtual void OnClickQE() { }

    /// <summary>
    /// The tab Q / E (or the shoulders) lead to from <paramref name="current"/> among <paramref name="count"/>
    /// tabs, wrapping round; -1 while no such key is being answered.
    /// </summary>
    protected int SteppedTab(int current, int count)
    {
        int step = UiKeyNavigation.Of(World)?.ShoulderStep ?? 0;
        if (step == 0 || count <= 0) return -1;
        return ((Math.Max(current, 0) + step) % count + count) % count;
    }

    /// <summary>
    /// The creation step: finds the content root, wires the back and exit buttons and hides the content
    /// root until the first show. Overrides run this first.
    /// </summary>
    protected override void Awake()
    {
        if (SceneObject.Children.Count > 0)
        {
            var root = SceneObject.Children.FirstOrDefault(c => c.Name == AnimRootName && !c.IsDestroyed);
            if (root != null)
            {
                go_AnimRoot = root;
                rt_AnimRoot = root.GetComponent<RectTransform>();
            }
        }
        button_back?.OnClick.AddListener(OnBackClicked);
        button_exit?.OnClick.AddListener(() =>
        {
            SoundsManager.PlayButtonSound();
            DestoryItSelfNow();
        });
        UnActiveAnimRoot();
    }

    private void OnBackClicked()
    {
        onCallBackButtonBackInvoke?.Invoke();
        SoundsManager.PlayButtonSound();
        DestoryItSelfNow();
        UIManager.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_ShowPreviousButtonGroup);
    }

    /// <summary>The pop-in: the content root grows from 0.8 to 1 in 0.25 s with an overshoot, on real time.</summary>
    public virtual void PlayAnimPopOut(Action? onComplete = null)
    {
        if (go_AnimRoot == null || go_AnimRoot.IsDestroyed)
        {
            Log.Error(SceneObject.Name + "go_AnimRootnull");
            return;
        }
        go_AnimRoot.SetActive(true);
        go_AnimRoot.KillTweens();
        go_AnimRoot.LocalScale = new Vector3(0.8f);
        var tween = go_AnimRoot.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        if (onComplete != null) tween.OnComplete(onComplete);
    }

    /// <summary>Closes the window: destroys it when marked immediate, else hides it (it stays registered).</summary>
    public virtual void DestroyWindow()
    {
        if (isDestoryImmediate)
        {
            DestoryItSelfNow();
            return;
        }
        // Hidden first, so the recomputed active window is not this one.
        SceneObject.SetActive(false);
        UIManager.Instance?.RefrushCurrentActiveWindow();
    }

    /// <summary>Moves the content root one width to the left.</summary>
    public virtual void AlignToLeftOutScreen()
    {
        if (rt_AnimRoot != null) rt_AnimRoot.AnchoredX = -rt_AnimRoot.Width;
    }

    /// <summary>Moves the content root one width to the right.</summary>
    public virtual void AlignToRightOutScreen()
    {
        if (rt_AnimRoot != null) rt_AnimRoot.AnchoredX = rt_AnimRoot.Width;
    }

    // ---- other operations ----

    public void SetWndKey(string key) => wndKey = key ?? "";

    public void SetWndType(Enum_WindowType type) => wndType = type;

    public string GetWndKey() => wndKey;

    public void SetWhenDestroyIsImmediate(bool immediate) => isDestoryImmediate = immediate;

    public void SetButtonBackEvent(Action? action) => onCallBackButtonBackInvoke = action;

    public void SetNeedShowBottomBanner(bool show) => showBottomBanner = show;

    public void StartShowAnim() => OnAnimOnStart();

    public void ActiveAnimRoot()
    {
        if (go_AnimRoot is { IsDestroyed: false }) go_AnimRoot.SetActive(true);
    }

    public void UnActiveAnimRoot()
    {
        if (go_AnimRoot is { IsDestroyed: false }) go_AnimRoot.SetActive(false);
    }

    /// <summary>
    /// Destroys the window now: its key leaves the registry when this window is the one registered
    /// under it, and the object leaves its layer at once (destruction completes at the end of the frame).
    /// </summary>
    public void DestoryItSelfNow()
    {
        var manager = UIManager.Instance;
        manager?.Unregister(this);
        if (!IsDestroyed && !SceneObject.IsDestroyed)
        {
            CommonTool.AddGameObjectAtParent(UIRootDestroy.GetInstance(World).SceneObject, SceneObject);
            World.Destroy(SceneObject);
        }
        if (manager == null) return;
        var top = manager.GetNormalRootCurrentWnd();
        if (top != null) manager.SetCurrentWndKey(top.wndKey);
        manager.RefrushCurrentActiveWindow();
    }

    /// <summary>Shows every localized label of the window in the current language, inactive ones included.</summary>
    public void UpdateUIForLanguageChange() => LocalizationText.UpdateLanguageTextUnder(SceneObject);

    public void PlayPopUpSound() => SoundsManager.PlayOnShot(null, PopUpSound, 1f);

    /// <summary>Selects the remembered highlight when it is shown, else <paramref name="selectable"/>.</summary>
    public void DefaultSelect(Selectable? selectable)
    {
        var choice = currentHightLightChoice is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true } remembered ? remembered : selectable;
        if (choice != null) UIManager.Instance?.SetSelectedGameObject(choice.SceneObject);
    }

    /// <summary>Destroys the first hidden Normal window when more than 3 windows are registered.</summary>
    public void CheckDestroy()
    {
        var manager = UIManager.Instance;
        if (manager != null && manager.RegisteredCount > 3) manager.DestoryTempWindow();
    }

    /// <summary>Loads a scene and then runs the action (a routine on this window).</summary>
    public Routine LoadScene(string sceneName, Action? onFinished) => StartRoutine(LoadSceneRoutine(sceneName, onFinished));

    private IEnumerator LoadSceneRoutine(string sceneName, Action? onFinished)
    {
        var op = World.Scenes.LoadAsync(sceneName);
        yield return new WaitUntil(() => op.IsDone);
        onFinished?.Invoke();
    }

    protected override void OnDestroy() => UIManager.Instance?.Unregister(this);

    // ---- payload helpers ----

    /// <summary>
    /// Element <paramref name="index"/> of a message payload as <typeparamref name="T"/> (numbers of
    /// another numeric type are converted); the fallback, with a warning, when the payload is shorter or
    /// holds something else.
    /// </summary>
    protected static T Arg<T>(object?[]? message, int index, T fallback) => WindowPayload.Read(message, index, fallback);
}
