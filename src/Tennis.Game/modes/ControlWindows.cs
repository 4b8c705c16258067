/*
 * Runs the on-screen controls of a match: a shared base sets the visibility, labels and skill
 * faces of the buttons, and two windows add the stick or the touch pad. Control comes in mostly as
 * window messages, whose payload is read by position and passed to a method of the base or the
 * window. What a situation allows comes from ControlWindowRules, while the button lists and slots
 * are filled by the window's template and must be in place before messages arrive. The stick
 * window can also pause the game itself, and the touch window tracks the chosen stroke.
 */
using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Input;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// What both control windows share: the stroke buttons with the labels of the situation, the skill and
/// super-shot buttons, and the panel that slides in and out between points.
/// </summary>
public abstract class ControlWindowBase : WndBase
{
    /// <summary>
    /// Slot 0 holds the swing and serve skill and slot 2 the super shot. In the stick window these
    /// are also entries of the button list.
    /// </summary>
    public JoyButtonEX[] skillButton = new JoyButtonEX[3];
    /// <summary>
    /// Index 0 is the flat stroke, 1 slice, 2 top spin or kick serve, 3 lob. Tutorial rows count
    /// from 1 instead, so their number n means index n - 1.
    /// </summary>
    public List<JoyButtonEX> buttons = new();

    protected ControlWindowRules Rules => ControlWindowRules.Of(World);

    public override void OnSelect() { }

    /// <summary>Message 28: the panel at (0, 0) when shown, one panel height below the bottom edge when hidden.</summary>
    protected virtual void ShowPanel(bool show)
    {
        // Without an animation root there is nothing to slide, and PanelShown then reports true.
        if (rt_AnimRoot == null) return;
        // A panel 600 high is moved to (0, -600) when hidden.
        rt_AnimRoot.AnchoredPosition = show ? Vector2.Zero : new Vector2(0f, -rt_AnimRoot.Height);
        if (show) SceneObject.SetAsFirstSibling();
    }

    /// <summary>
    /// An exact comparison is enough, because showing writes Vector2.Zero itself. The
    /// UIJoystick_Show message moves the same rect, so it changes this answer too.
    /// </summary>
    public bool PanelShown => rt_AnimRoot == null || rt_AnimRoot.AnchoredPosition == Vector2.Zero;

    public void CloseAllSkillButton()
    {
        foreach (var b in skillButton) b?.SceneObject.SetActive(false);
    }

    /// <summary>Message 67: the skill faces from the character's skill rows.</summary>
    protected void InitSkillFaces(MatchPlayerController character)
    {
        // Slot 0 has two faces: the swing skill fills the first and the serve skill the second. A
        // character without one of them leaves that face as it was.
        var c = Rules.ControlsOf(character);
        if (c.skillForSwing1 is { } swing)
        {
            skillButton[0].SetButtonText1("");
            skillButton[0].SetImage1(swing.Icon);
        }
        if (c.skillForServe is { } serve)
        {
            skillButton[0].SetButtonText2("");
            skillButton[0].SetImage2(serve.Icon);
        }
        skillButton[2].SetButtonText1("");
        // Without a super shot the icon name is set to empty, so the previous character's name is
        // not kept.
        skillButton[2].SetImage1(c.skillForSupperShoot?.Icon ?? "");
    }

    /// <summary>Message 68: one skill button shown (serve face or rally face) or hidden.</summary>
    protected void ShowSkillButton(object?[] m, bool skipTestsForPractice)
    {
        // Ball-machine practice passes at once if the caller allows the skip. Otherwise a match
        // must exist and must not be a tourist one, or the message is dropped.
        if (!(skipTestsForPractice && Rules.IsBallMachinePractice()) && (!Rules.HasMatch() || Rules.IsTourist())) return;
        int slot = WindowPayload.Read(m, 0, 0);
        bool show = WindowPayload.Read(m, 1, false);
        // A slot outside 0 to 2, or one the template left empty, is ignored.
        if (slot < 0 || slot >= skillButton.Length || skillButton[slot] == null) return;
        skillButton[slot].SceneObject.SetActive(show);
        if (!show) return;
        bool serve = WindowPayload.Read(m, 2, false);
        // Exactly one face is on: the second for a serve, the first for a rally.
        skillButton[slot].ShowButtonInfo2(serve);
        skillButton[slot].ShowButtonInfo1(!serve);
    }

    /// <summary>Message 70: the stroke buttons of a serve or a rally.</summary>
    protected void RefreshStrokeButtons(MatchPlayerController character, bool serve, bool alsoForPractice)
    {
        var c = Rules.ControlsOf(character);
        // Decides whether buttons may be shown or hidden here; the labels below change in either
        // case. Button 0 is not touched, so the flat stroke keeps its visibility.
        bool visibility = (Rules.HasMatch() && Rules.StrokeVisibilityApplies()) || (alsoForPractice && Rules.IsBallMachinePractice());
        if (serve)
        {
            if (visibility)
            {
                Visible(1, c.isOpenSliceServe);
                Visible(2, c.isOpenKickServe);
                Visible(3, false);
            }
            // Three keys for the serve, so button 3 keeps its old text; it is hidden above when
            // visibility applies.
            Labels("FlatServe", "SliceServe", "KickServe");
        }
        else
        {
            if (visibility)
            {
                Visible(1, true);
                Visible(2, c.isOpenTopSpin);
                Visible(3, c.isOpenLob);
            }
            Labels("Flat", "Slice", "TopSpin", "Lob");
        }
    }

    /// <summary>Messages 71 and 72: volley or smash labels.</summary>
    protected void VolleyOrSmashLabels(MatchPlayerController character, bool smash)
    {
        var keys = smash ? new[] { "Smash", "Smash", "Smash", "Smash" } : new[] { "Volley", "Volley", "Volley", "Lob" };
        // With the drop volley open, the volley labels read Volley, Drop Volley, Volley, Lob.
        if (Rules.ControlsOf(character).isOpenDropVoley) keys[1] = "Drop Volley";
        Labels(keys);
    }

    protected void Visible(int i, bool show)
    {
        if (i < buttons.Count) buttons[i].SceneObject.SetActive(show);
    }

    private void Labels(params string[] keys)
    {
        // Stops at the shorter of keys and buttons, so a window with more buttons keeps the text
        // of the rest.
        for (int i = 0; i < keys.Length && i < buttons.Count; i++) buttons[i].SetButtonText1(keys[i]);
    }

    /// <summary>Element <paramref name="i"/> of a payload when it is a <typeparamref name="T"/>, else null.</summary>
    protected static T? Obj<T>(object?[] m, int i) where T : class => i < m.Length ? m[i] as T : null;

    /// <summary>
    /// Missing rows give an empty list, which SetShowButtons takes as "show nothing".
    /// </summary>
    protected static List<int> Numbers<T>(IReadOnlyList<T>? rows, Func<T, int> pick) => rows?.Select(pick).ToList() ?? new List<int>();
}

/// <summary>The stick scheme's window: the on-screen stick and the seven action buttons.</summary>
public sealed class PlayerInputJoystick : ControlWindowBase
{
    public List<Image> img_highlight = new();
    public QRVJoyStick leftStick = null!;
    public PlayerGamePad? m_playerGamePad;
    public readonly Dictionary<string, string> dicButtonText = new();

    /// <summary>
    /// Localisation keys separated by bars; Start splits them and stores each translation under its
    /// key.
    /// </summary>
    public const string ButtonTextKeys = "FlatServe|SliceServe|KickServe|Flat|Slice|TopSpin|Lob|Volley|Drop Volley|Smash";

    public override void InitWindow(object?[] message) => CloseAllSkillButton();

    protected override void Start()
    {
        base.Start();
        foreach (var k in ButtonTextKeys.Split('|')) dicButtonText[k] = LocalizationText.GetText(k);
    }

    /// <summary>Shown while the window's own pause holds the game.</summary>
    public SceneObject? go_pauseMark;

    /// <summary>
    /// The time scale to go back to, or null while this window is not pausing. Keeping the value
    /// means that a pause begun at 0.5 ends at 0.5, not at 1.
    /// </summary>
    private float? _scaleBeforePause;

    public bool IsPaused => _scaleBeforePause != null;

    /// <summary>
    /// Holds the adapter; when nothing registered a pause callback yet (message 76), Esc or the start button
    /// pause and resume the game from here.
    /// </summary>
    public void SetGamePad(PlayerGamePad? adapter)
    {
        m_playerGamePad = adapter;
        // A callback that is already registered wins; TogglePause just fills the gap.
        if (adapter != null && adapter.onEventPause == null) adapter.onEventPause = TogglePause;
    }

    public void TogglePause()
    {
        if (_scaleBeforePause is { } before)
        {
            _scaleBeforePause = null;
            CommonTool.SetTimeScale(World, before);
        }
        else
        {
            _scaleBeforePause = World.Time.TimeScale;
            CommonTool.SetTimeScale(World, 0f);
        }
        go_pauseMark?.SetActive(IsPaused);
    }

    protected override void OnDestroy()
    {
        // A window destroyed during its own pause gives the time scale back, as otherwise the game
        // would stay at 0 with nothing left here to resume it.
        if (_scaleBeforePause is { } before) CommonTool.SetTimeScale(World, before);
        base.OnDestroy();
    }

    public void OnGameAction() { }

    public void InitButtonTextDirection() { }

    public override object? OnWindowMessage(WndMessaeID id, object?[] m)
    {
        switch (id)
        {
            case WndMessaeID.UIMatch_ShowInterface: ShowPanel(WindowPayload.Read(m, 0, false)); break;
            case WndMessaeID.UIMatch_HideInterfaceCompletely: SceneObject.SetActive(false); break;
            case WndMessaeID.UIJoystick_AddOwnGamePad: SetGamePad(Obj<PlayerGamePad>(m, 0)); break;
            case WndMessaeID.UIJoystick_ShowDirectionResponse:
                var v = WindowPayload.Read(m, 0, Vector2.Zero);
                leftStick.SetLeftPosByKeyBoard(v.X, v.Y);
                break;
            case WndMessaeID.UIJoystick_InitSkillButtonImageAndText:
                if (Obj<MatchPlayerController>(m, 0) is { } who) InitSkillFaces(who);
                break;
            case WndMessaeID.UIJoystick_ShowSkillButton: ShowSkillButton(m, skipTestsForPractice: true); break;
            case WndMessaeID.UIJoystick_CloseSkillButton: CloseAllSkillButton(); break;
            case WndMessaeID.UIJoystick_RefreshShotButton:
                if (Obj<MatchPlayerController>(m, 0) is { } c)
                {
                    RefreshStrokeButtons(c, WindowPayload.Read(m, 1, false), alsoForPractice: true);
                    // Copies the visibility of slice, top spin and lob to the adapter, so a hidden
                    // stroke is disabled on the pad as well. It has to follow the refresh above,
                    // and needs at least four buttons.
                    for (int i = 1; i <= 3; i++) m_playerGamePad?.SetButtonInfoIsDisable(i, !buttons[i].SceneObject.ActiveSelf);
                }
                break;
            case WndMessaeID.UIJoystick_RefreshVolleyButton:
            case WndMessaeID.UIJoystick_RefreshSmashButton:
                if (Obj<MatchPlayerController>(m, 0) is { } vc) VolleyOrSmashLabels(vc, id == WndMessaeID.UIJoystick_RefreshSmashButton);
                break;
            case WndMessaeID.UIJoystick_TutorialHighlightButtons:
                if (Obj<TouristMatchInfomation>(m, 0) is { } row)
                {
                    SetButtonHightlight(Numbers(row.highlightButtonArray, r => r.highlightButton));
                    SetShowButtons(Numbers(row.showButtonArray, r => r.showButton));
                }
                break;
            case WndMessaeID.UIJoystick_TutorialRegisterButtonEvent:
                m_playerGamePad?.SetCallBackEvent(WindowPayload.Read(m, 0, 0), Obj<Action>(m, 1), WindowPayload.Read(m, 2, false));
                break;
            case WndMessaeID.UIJoystick_RemoveAllButtonEvents: m_playerGamePad?.RemoveAllEvent(); break;
            case WndMessaeID.UIJoystick_RegisterPauseButton:
                // Replaces whatever was set, TogglePause included; a payload without an Action
                // clears the callback.
                if (m_playerGamePad != null) m_playerGamePad.onEventPause = Obj<Action>(m, 0);
                break;
            case WndMessaeID.UIJoystick_TutorialButtonHighlight:
                int n = WindowPayload.Read(m, 0, 0);
                // The payload counts from 1: 1 means buttons[0], and 0 or a number past the list
                // is ignored.
                if (n > 0 && n <= buttons.Count) ToLiftingWindows(WndMessaeID.UIJoystick_TutorialButtonHighlight, buttons[n - 1]);
                break;
            case WndMessaeID.UIJoystick_TutorialDirectionHighlight: ToLiftingWindows(id, leftStick); break;
            case WndMessaeID.UIJoystick_HideTutorialDirectionHighlight: ToLiftingWindows(id, leftStick); break;
            case WndMessaeID.UIJoystick_HideTutorialButtonHighlight:
                // Undoes a lift: if the button now hangs under another parent, it goes back to the
                // animation root before its highlight is cleared.
                if (Button(WindowPayload.Read(m, 0, 0) - 1) is { } back)
                {
                    if (go_AnimRoot != null && back.SceneObject.Parent != go_AnimRoot) back.SceneObject.SetParent(go_AnimRoot);
                    back.ShowButtonHighlight(false);
                }
                break;
            case WndMessaeID.UIJoystick_PlayButtonReleaseAnim: Button(WindowPayload.Read(m, 0, 0) - 1)?.ShowButtonUp(); break;
            // Here the payload is the list index itself, unlike the numbers of the highlight and
            // release messages, which count from 1.
            case WndMessaeID.UIJoystick_GuideShotButtonDown: Button(WindowPayload.Read(m, 0, 0))?.ShowButtonDown(); break;
            case WndMessaeID.UIJoystick_GuideShotButtonUp: Button(0)?.ShowButtonUp(); break;
            case WndMessaeID.UIJoystick_GuideDirectionLeft: StickFinger("left"); break;
            case WndMessaeID.UIJoystick_GuideDirectionRight: StickFinger("right"); break;
            case WndMessaeID.UIJoystick_GuideDirectionEnd: StickFinger(null); break;
            case WndMessaeID.UIJoystick_Show:
                // Uses a fixed offset of -1000 and leaves the sibling order alone, unlike
                // ShowPanel. The coach notice hides and restores the stick panel this way.
                if (rt_AnimRoot != null) rt_AnimRoot.AnchoredPosition = WindowPayload.Read(m, 0, false) ? Vector2.Zero : new Vector2(0f, -1000f);
                break;
            // When no adapter is found for the index the current one is kept. Going through
            // SetGamePad also gives a new adapter the default pause callback if it has none.
            case WndMessaeID.UIAll_ControllerRefresh:
                // Player 0 was rebuilt: hold its new adapter, not the destroyed one.
                SetGamePad(PlayerControllderManagers.Instance?.GetGamePadByIndex(WindowPayload.Read(m, 0, 0)) ?? m_playerGamePad);
                break;
        }
        return null;
    }

    /// <summary>The stick's slide hint now playing ("left", "right") or null.</summary>
    public string? StickHint { get; private set; }

    /// <summary>
    /// Records the hint and shows the finger for as long as it is not null.
    /// </summary>
    private void StickFinger(string? hint)
    {
        StickHint = hint;
        leftStick.toturialFinger?.SceneObject.SetActive(hint != null);
    }

    /// <summary>
    /// Gives null for an index outside the list, so a payload of 0 turned into -1 is harmless to
    /// the callers above.
    /// </summary>
    private JoyButtonEX? Button(int i) => i >= 0 && i < buttons.Count ? buttons[i] : null;

    /// <summary>
    /// Sends the control object itself to both the match and the practice window, so the sender
    /// need not know which of them is in use.
    /// </summary>
    private static void ToLiftingWindows(WndMessaeID id, object control)
    {
        UIManager.SendMessageToWindow(SceneSwitchManager.MatchWindowKey, id, control);
        UIManager.SendMessageToWindow(SceneSwitchManager.PracticeWindowKey, id, control);
    }

    public void SetButtonHightlight(IReadOnlyList<int> list)
    {
        foreach (var img in img_highlight) img.SceneObject.SetActive(false);
        // The number 0 stands for the stick. Other numbers light nothing in this method.
        if (list.Contains(0) && img_highlight.Count > 0) img_highlight[0].SceneObject.SetActive(true);
    }

    public void SetShowButtons(IReadOnlyList<int> list)
    {
        // A list holding just -2 means "leave the buttons as they are". Otherwise 0 stands for the
        // stick and k + 1 for buttons[k]: {0, 1, 3} shows the stick and buttons 0 and 2 and hides
        // the rest.
        if (list.Count == 1 && list[0] == -2) return;
        leftStick.SetIsShow(list.Contains(0));
        for (int k = 0; k < buttons.Count; k++) buttons[k].SceneObject.SetActive(list.Contains(k + 1));
    }
}

/// <summary>The touch scheme's window: the touch pad, four shot buttons and the skill buttons.</summary>
public sealed class PlayerInputTouchScreen : ControlWindowBase
{
    /// <summary>
    /// Start of the swipe hint, measured from the pad's centre. From the right it runs from (100,
    /// -150) to (-100, 150); from the left X is mirrored.
    /// </summary>
    public const float f_animFingerX = 100f, f_animFingerY = -150f;

    public RectTransform? rt_finger;
    /// <summary>
    /// The shot button chosen last. Skill choices do not change it, since they match no entry of
    /// the button list.
    /// </summary>
    public JoyButtonEX? currentChoice;
    public TouchScreenPad touchScreenPad = null!;
    public bool isPlayFingerAnim;
    public Action<int>? onCallBackSwitchShotButton;
    private Tween? _finger;
    private bool _fingerFromRight, _fingerUnscaled;

    public override void InitWindow(object?[] message) { }

    protected override void Start()
    {
        base.Start();
        InitButtonEvents();
    }

    /// <summary>
    /// Adds a listener per call, so it belongs in Start alone; a second call would run OnShotButton
    /// twice per click.
    /// </summary>
    public void InitButtonEvents()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            // A copy per round: a lambda over i itself would see the loop's final value in each
            // handler.
            int id = i;
            buttons[i].button?.OnClick.AddListener(() => OnShotButton(id));
        }
    }

    public void OnShotButton(int i)
    {
        // The pad must know the id for the next swipe, and the call below updates the marks and
        // tells the listener. Both have to be given the same id.
        touchScreenPad.SetCurrentChoiceButtonID(i);
        ChoiceActiveButton(i);
        if (GamePreferences.Instance.isForceOpenButtonDownFinger) buttons[i].ShowButtoClick();
    }

    protected override void ShowPanel(bool show)
    {
        base.ShowPanel(show);
        // The pad takes touches just while the panel is shown, so a swipe between points is not
        // read as a stroke.
        touchScreenPad.SetIsCanTouch(show);
    }

    public override object? OnWindowMessage(WndMessaeID id, object?[] m)
    {
        switch (id)
        {
            case WndMessaeID.UIMatch_ShowInterface: ShowPanel(WindowPayload.Read(m, 0, false)); break;
            case WndMessaeID.UIJoystick_InitSkillButtonImageAndText:
                if (Obj<MatchPlayerController>(m, 0) is { } who) InitSkillFaces(who);
                break;
            case WndMessaeID.UIJoystick_ShowSkillButton:
                ShowSkillButton(m, skipTestsForPractice: false);
                // Visibility may just have changed, so the choice is checked after it. With the
                // lob chosen in a rally, a serve that hides button 3 sends the choice back to
                // flat.
                ChoiceCheck();
                break;
            case WndMessaeID.UIJoystick_CloseSkillButton: CloseAllSkillButton(); break;
            case WndMessaeID.UIJoystick_RefreshShotButton:
                if (Obj<MatchPlayerController>(m, 0) is { } c)
                {
                    RefreshStrokeButtons(c, WindowPayload.Read(m, 1, false), alsoForPractice: false);
                    ChoiceCheck();
                }
                break;
            case WndMessaeID.UIJoystick_RefreshVolleyButton:
            case WndMessaeID.UIJoystick_RefreshSmashButton:
                if (Obj<MatchPlayerController>(m, 0) is { } vc) VolleyOrSmashLabels(vc, id == WndMessaeID.UIJoystick_RefreshSmashButton);
                break;
            case WndMessaeID.UIJoystick_TutorialHighlightButtons:
                if (Obj<TouristMatchInfomation>(m, 0) is { } row)
                {
                    SetButtonHightlight(Numbers(row.highlightButtonArray, r => r.highlightButton));
                    SetShowButtons(Numbers(row.showButtonArray, r => r.showButton));
                }
                break;
            case WndMessaeID.UITouchScreen_HideSwipeFinger: StopFingerAnim(); break;
            case WndMessaeID.UITouchScreen_ShowSwipeFinger:
                touchScreenPad.SetIsStopSwingByTutorial(false);
                bool fromRight = WindowPayload.Read(m, 0, false);
                Log.Error("UITouchScreen_显示手指滑动击球isRight" + fromRight);
                if (fromRight) PlayAnimFingerFromRight(true, WindowPayload.Read(m, 1, false));
                else PlayAnimFingerFromLeft(true, WindowPayload.Read(m, 1, false));
                break;
            case WndMessaeID.UITouchScreen_TouchEnabled: touchScreenPad.SetIsCanTouch(WindowPayload.Read(m, 0, false)); break;
            case WndMessaeID.UITouchScreen_RegisterShotSwitchEvent:
                // A payload of the wrong type throws instead of silently clearing the callback;
                // null or an empty payload clears it.
                if (m.Length > 0 && m[0] != null && m[0] is not Action<int>)
                    throw new ArgumentException("message 91 takes a callback of the choice id or nothing");
                onCallBackSwitchShotButton = m.Length > 0 ? m[0] as Action<int> : null;
                break;
        }
        return null;
    }

    private void ChoiceCheck()
    {
        // No choice yet, or a chosen button that is now hidden, falls back to id 0.
        if (currentChoice == null || !currentChoice.SceneObject.ActiveSelf)
        {
            touchScreenPad.SetCurrentChoiceButtonID(0);
            ChoiceActiveButton(0);
        }
    }

    public void ChoiceActiveButton(int id)
    {
        // The listener runs before the marks and currentChoice are updated, so it should rely on
        // the id it is given.
        onCallBackSwitchShotButton?.Invoke(id);
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].SetIsBeChoiceByTouchScreenMode(i == id);
            if (i == id) currentChoice = buttons[i];
        }
    }

    public void SetButtonHightlight(IReadOnlyList<int> list)
    {
        if (list.Count > 0) Log.Error("UIJoystick_新手引导高亮按键" + list[0]);
        foreach (int n in list)
            if (n > 0 && n <= buttons.Count) buttons[n - 1].PlayAnimTutorialFingerTouch();
    }

    public void SetShowButtons(IReadOnlyList<int> list)
    {
        // Same rule as in the stick window: a lone -2 changes nothing. The number 0 has no effect
        // here, as there is no stick.
        if (list.Count == 1 && list[0] == -2) return;
        for (int k = 0; k < buttons.Count; k++) buttons[k].SceneObject.SetActive(list.Contains(k + 1));
    }

    public void PlayAnimFingerFromRight(bool isFirstAnim, bool isUnScaleTime) => PlayFinger(true, isFirstAnim, isUnScaleTime);

    public void PlayAnimFingerFromLeft(bool isFirstAnim, bool isUnScaleTime) => PlayFinger(false, isFirstAnim, isUnScaleTime);

    /// <summary>
    /// Plays one sweep and starts itself again on completion with first = false, so the hint loops
    /// until StopFingerAnim. A round takes 0.9 seconds, a 0.3 delay and 0.6 of movement; unscaled
    /// lets it run while game time is stopped.
    /// </summary>
    private void PlayFinger(bool fromRight, bool first, bool unscaled)
    {
        if (first)
        {
            isPlayFingerAnim = true;
            rt_finger?.SceneObject.SetActive(true);
        }
        _fingerFromRight = fromRight;
        _fingerUnscaled = unscaled;
        if (rt_finger == null) return;
        float sx = fromRight ? f_animFingerX : -f_animFingerX;
        rt_finger.AnchoredPosition = new Vector2(sx, f_animFingerY);
        // Ends the earlier sweep first, or two tweens would pull the same rect in different
        // directions.
        _finger?.Kill();
        _finger = rt_finger.TweenAnchorPos(new Vector2(-sx, -f_animFingerY), 0.6f)
            .SetDelay(0.3f).SetUpdate(unscaled).OnComplete(() =>
            {
                // Repeats with the remembered direction and time mode, unless the hint was stopped
                // in the meantime.
                if (isPlayFingerAnim) PlayFinger(_fingerFromRight, false, _fingerUnscaled);
            });
    }

    public void StopFingerAnim()
    {
        Log.Error("UITouchScreen_隐藏手指滑动击球");
        // Cleared before the tween is killed, so a completion callback that still arrives finds it
        // false and does not start another round.
        isPlayFingerAnim = false;
        _finger?.Kill();
        rt_finger?.SceneObject.SetActive(false);
    }
}
