/*
 * Runs the lessons of the first match as a chain of callbacks. Messages 54, 55 and 56 start
 * lessons A, D and B; B registers C on the ability, D arms E on the opponent's display, and E
 * leads on to F and G. A lesson typically shows a panel, waits for a button through OnButton, lets
 * the match run, and is judged by a callback on the player's overhead display. Those callback
 * slots are shared by the lessons, so each one must clear or replace what the last one set.
 * WaitFor and StopWait bracket the time in which a match event is due.
 */
using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;
using Tennis.Game.Players.Input;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The guide of the first tutorial match, a panel of the match window. At fixed moments it pauses the
/// match, dims the screen, shows a content panel (and sometimes a video), lifts one control or the
/// overhead display above the dim layer and waits for the player to use it, then resumes and judges the
/// result: serve power (A), shot power (B), the super-shot gauge (C), serve direction (D), returning a
/// super shot (E), aiming (F) and, for the rest of the match, a hint after every stroke (G).
/// Each wait on a match event is bounded (<see cref="WaitTimeout"/> seconds of real time): when the
/// event never comes the step is shown again.
/// </summary>
public sealed class RootTutorialInMatch : Component
{
    public const string ContentPrefix = "ToBundle/UI/ElementInMatchTutorial";
    public const string VideoPrefix = "ToBundle/Video/";

    /// <summary>The content panels the guide shows (the part after the prefix).</summary>
    public static readonly IReadOnlyList<string> ContentNames =
        ["1_0", "1", "1_1", "1_2", "1_3", "2_0", "2", "2_1", "2_2", "2_3", "2_4", "2_5", "2_6", "3_1", "3_2", "3_3", "3_4", "3_5"];

    public static string ContentPath(string x) => ContentPrefix + x + ".prefab";
    public static string VideoPath(string name) => VideoPrefix + name + ".m4v";

    public Camera? cameraHUD;
    public RectTransform? rt_rootTutorialBG;
    public RectTransform? rt_rootContent;
    public SceneObject? go_rootTutorialVideo;
    public Image? imgTutorialVideo;
    public VideoPlayer? videoTutorial;
    public bool isPlayVideo;
    public Button? buttonContinue;
    public Vector3 origPos;
    public MatchPlayerController? m_player;
    /// <summary>
    /// Strokes that landed near the centre line since the last reset; the fourth one restarts the
    /// aiming lesson.
    /// </summary>
    public int ammountDontControlDirection;
    /// <summary>
    /// Strokes that were too weak since the last reset; the fifth one stops the match for a full
    /// explanation.
    /// </summary>
    public int ammountDontChargePower;
    /// <summary>
    /// Path of the panel asked for last. ReplaceContent compares it to avoid building the same
    /// panel twice.
    /// </summary>
    public string str_lastContentName = "";

    /// <summary>Seconds of real time a step waits for a match event before it is shown again.</summary>
    public float WaitTimeout { get; set; } = 30f;

    /// <summary>The step shown last ("A1", "B6", "G-hint", ...), for the developer and the tests.</summary>
    public string CurrentStep { get; private set; } = "";

    /// <summary>Steps shown again because their event never came.</summary>
    public int RepeatedSteps { get; private set; }

    private SceneObject? _content;
    /// <summary>
    /// What to run if the awaited event does not come; null means that no wait is open.
    /// </summary>
    private Action? _repeat;
    /// <summary>
    /// Changes whenever a wait starts or stops. Timers are not cancelled, so an old one is
    /// recognised by its outdated number.
    /// </summary>
    private int _waitToken;
    private int _aimTarget = -1;
    /// <summary>
    /// Set when lesson A first ends, because lesson B comes through the same ending again after a
    /// weak stroke.
    /// </summary>
    private bool _shotLessonAsked;
    private HUDPlayerEX? _hud, _oppHud;
    private MatchPlayerController? _opponent;

    private IWindowService Windows => StartupWindows.Windows(World);
    private static string Controls => UIMatch.JoystickWindowKey;
    private static bool SecondLayout => GameSettings.IsJoyStickType2;
    private PlayerGamePad? Pad => PlayerControllderManagers.Instance?.GetGamePadByIndex(0);
    private Pitch? Court => World.GetService<Pitch>();

    public bool IsShown => SceneObject.ActiveSelf;
    public string? ShownContent => _content == null ? null : str_lastContentName;
    public bool IsContinueShown => buttonContinue?.SceneObject.ActiveSelf == true;
    public bool IsMaskShown => rt_rootTutorialBG?.SceneObject.ActiveSelf == true;

    // ---- window messages ----

    /// <summary>The match window's messages for the guide; true when handled.</summary>
    public bool OnGuideMessage(WndMessaeID id, object?[] m)
    {
        // SendToMatchWindow calls this method directly and ignores the result, so an id without a
        // case here is dropped.
        switch ((int)id)
        {
            case 24: Init(); return true;
            case 54: TutorialForFistServerPower(); return true;
            case 55: TutorialForFistServerDirection(); return true;
            case 56: TutorialForFistShootPower(); return true;
            case 77: ShowTutorialButtonHighlight(Arg<JoyButtonEX>(m, 0)); return true;
            case 78: LiftStick(Arg<QRVJoyStick>(m, 0), true); return true;
            case 79: LiftStick(Arg<QRVJoyStick>(m, 0), false); return true;
            case 95: ShowTutorialContentWithoutMask(m.Length > 0 ? m[0] as string ?? "" : ""); return true;
            case 96: SceneObject.SetActive(false); return true;
            case 131: ShowHUD(); return true;
            case 132: HideHUD(); return true;
            case 135:
                ShowTutorialContent(m.Length > 0 ? m[0] as string ?? "" : "", m.Length > 1 && m[1] is true, m.Length > 2 ? m[2] as Action : null);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Gives null for a missing argument and for one of another type; the receiving methods then do
    /// nothing.
    /// </summary>
    private static T? Arg<T>(object?[] m, int i) where T : class => i < m.Length ? m[i] as T : null;

    /// <summary>Binds the guided character: the red side's first player.</summary>
    public void Init()
    {
        // Player "1" is the guided one and player "3" the opponent. Either may be absent, and its
        // display is then null too.
        m_player = TutorialHookRelay.CharacterOf(World, "1");
        _opponent = TutorialHookRelay.CharacterOf(World, "3");
        _hud = m_player == null ? null : TutorialHookRelay.HudOf(m_player);
        _oppHud = _opponent == null ? null : TutorialHookRelay.HudOf(_opponent);
        TutorialHookRelay.Attach(World);
    }

    /// <summary>
    /// Binds again when a character is missing or destroyed. Only the guided player and its display
    /// are required, which is why the lessons reach the opponent through null checks.
    /// </summary>
    private bool Ready()
    {
        if (m_player == null || m_player.IsDestroyed || _hud == null || _opponent == null) Init();
        return m_player != null && _hud != null;
    }

    // ---- display ----

    public void ShowTutorialContent(string path, bool withContinue, Action? onContinue)
    {
        SceneObject.SetActive(true);
        rt_rootContent?.SceneObject.SetActive(true);
        rt_rootTutorialBG?.SceneObject.SetActive(true);
        ReplaceContent(path);
        buttonContinue?.SceneObject.SetActive(withContinue);
        if (buttonContinue == null) return;
        // The same button serves each panel, so the former panel's action must go before the new
        // one is added; otherwise one press would run both.
        buttonContinue.OnClick.RemoveAllListeners();
        if (withContinue) buttonContinue.OnClick.AddListener(() => StartRoutine(ContinueLater(onContinue)));
    }

    /// <summary>
    /// For hints during play: no dim layer and no continue button, and the time scale is left
    /// alone.
    /// </summary>
    public void ShowTutorialContentWithoutMask(string path)
    {
        SceneObject.SetActive(true);
        rt_rootContent?.SceneObject.SetActive(true);
        rt_rootTutorialBG?.SceneObject.SetActive(false);
        buttonContinue?.SceneObject.SetActive(false);
        ReplaceContent(path);
    }

    private void ReplaceContent(string path)
    {
        // Steps often show the same panel twice, first with and then without the continue button,
        // as A2 and A3 do with panel 1. The panel is then kept and only the button changes.
        if (_content != null && !_content.IsDestroyed && str_lastContentName == path) return;
        if (_content != null && !_content.IsDestroyed) World.Destroy(_content);
        _content = null;
        str_lastContentName = path;
        if (rt_rootContent == null) return;
        _content = World.Templates.Has(path) ? World.Templates.Instantiate(path, rt_rootContent.SceneObject) : null;
        if (_content == null)
        {
            Log.Warn("tutorial content missing: " + path);
            return;
        }
        if (_content.GetComponent<RectTransform>() is { } rt) rt.Stretch(0f, 0f, 0f, 0f);
        // Panel 2_2 carries this component; its empty picture is handed to the match window to be
        // filled.
        if (_content.GetComponentInChildren<ElementInMatchTutorial2_2>(includeInactive: true) is { } head)
            Windows.SendMessageToWindow(UIMatch.WindowKey, WndMessaeID.UIMatch_CopyHead, head.img_head);
    }

    private IEnumerator ContinueLater(Action? onContinue)
    {
        // Real time is needed because panels are mostly shown with the time scale at 0, where a
        // scaled wait would not end.
        yield return new WaitForSecondsRealtime(0.3f);
        onContinue?.Invoke();
    }

    /// <summary>Presses the continue button of the shown panel (what a click does).</summary>
    public bool PressContinue()
    {
        // Does nothing and returns false unless the button is shown, so a caller cannot skip a
        // step that waits for a control.
        if (!IsContinueShown || buttonContinue == null) return false;
        buttonContinue.OnClick.Invoke();
        return true;
    }

    /// <summary>
    /// Destroys the panel and forgets its name. Steps that merely deactivate the object keep the
    /// panel, so a repeated step can show it again without building it.
    /// </summary>
    public void HideSelf()
    {
        if (_content != null && !_content.IsDestroyed) World.Destroy(_content);
        _content = null;
        str_lastContentName = "";
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// An empty path hides the picture and stops the player; steps pass one to end their video.
    /// </summary>
    public void SetShowVideo(string path)
    {
        bool on = !string.IsNullOrEmpty(path);
        go_rootTutorialVideo?.SetActive(on);
        isPlayVideo = on;
        if (videoTutorial == null) return;
        if (on)
        {
            videoTutorial.url = path;
            videoTutorial.Play();
        }
        else videoTutorial.Stop();
    }

    public string VideoShown => isPlayVideo ? videoTutorial?.url ?? "" : "";

    /// <summary>Lifts a control button above the dim layer, keeping where it is on screen.</summary>
    public void ShowTutorialButtonHighlight(JoyButtonEX? button)
    {
        if (button == null || rt_rootTutorialBG == null) return;
        rt_rootTutorialBG.SceneObject.SetActive(true);
        origPos = button.SceneObject.Position;
        // Moved under the dim layer's object so that it is drawn with the guide, keeping its world
        // position so that it does not jump under the player's finger.
        button.SceneObject.SetParent(rt_rootTutorialBG.SceneObject, worldPositionStays: true);
        button.ShowButtonHighlight(true);
    }

    /// <summary>
    /// Background and stick are moved together, up to this object or back to the stick's own
    /// parent. OfType drops a part that is null.
    /// </summary>
    private void LiftStick(QRVJoyStick? stick, bool up)
    {
        if (stick == null) return;
        if (up)
        {
            SceneObject.SetActive(true);
            foreach (var part in new[] { stick.rt_bg, stick.rt_stick }.OfType<RectTransform>())
                part.SceneObject.SetParent(SceneObject, worldPositionStays: true);
        }
        else if (stick.leftStickParent is { } home)
            foreach (var part in new[] { stick.rt_bg, stick.rt_stick }.OfType<RectTransform>())
                part.SceneObject.SetParent(home.SceneObject, worldPositionStays: true);
    }

    public void ShowHUD()
    {
        if (cameraHUD == null) return;
        cameraHUD.SceneObject.SetActive(true);
        if (Court?.currentCamera is { } cam)
        {
            // Placed at the court camera with the same field of view and clip planes, so that what
            // it draws lines up with the court picture.
            cameraHUD.SceneObject.SetParent(cam.SceneObject, worldPositionStays: false);
            cameraHUD.FieldOfView = cam.FieldOfView;
            cameraHUD.NearClip = cam.NearClip;
            cameraHUD.FarClip = cam.FarClip;
        }
    }

    public void HideHUD()
    {
        if (cameraHUD == null) return;
        // Taken back under this panel, so it no longer follows the court camera.
        cameraHUD.SceneObject.SetParent(SceneObject, worldPositionStays: false);
        cameraHUD.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (imgTutorialVideo != null)
        {
            var picture = videoTutorial?.texture;
            imgTutorialVideo.SceneObject.SetActive(picture != null || isPlayVideo);
            if (picture != null && imgTutorialVideo.Sprite?.Texture != picture) imgTutorialVideo.Sprite = UiSprite.FromTexture(picture);
        }
    }

    // The guide is often hidden while it waits, so the wait is timed by the world's timers, not by Update.
    private void CheckWait(int token)
    {
        // Three reasons to do nothing: the guide is gone, the wait was ended or replaced, or no
        // repeat action is set.
        if (IsDestroyed || token != _waitToken || _repeat is not { } again) return;
        RepeatedSteps++;
        Log.Warn($"first tutorial: step {CurrentStep} saw no match event in {WaitTimeout} s; shown again");
        // Must come before the repeat, which can open a new wait; stopping afterwards would cancel
        // that one.
        StopWait();
        again();
    }

    // ---- helpers ----

    private void Step(string name) => CurrentStep = name;

    /// <summary>
    /// Lowers the music as well. Steps that set the time scale directly leave the volume alone, so
    /// the music stays low until Resume runs.
    /// </summary>
    private void Pause()
    {
        CommonTool.SetTimeScale(World, 0f);
        MusicSoundManager.SetVolume(0.1f);
    }

    private void Resume()
    {
        CommonTool.SetTimeScale(World, 1f);
        MusicSoundManager.SetVolume(0.3f);
    }

    private void ToControls(WndMessaeID id, params object?[] payload) => Windows.SendMessageToWindow(Controls, id, payload);

    private void SendToMatchWindow(WndMessaeID id) => OnGuideMessage(id, Array.Empty<object?>());

    private void LiftHud(bool up)
    {
        if (_hud == null) return;
        // A layer belongs to a single object, so each descendant has to be switched for the
        // display to move as a whole.
        foreach (var o in _hud.SceneObject.SelfAndDescendants()) o.Layer = up ? GameLayerNumbers.HUDTutorial : GameLayerNumbers.HUD;
    }

    /// <summary>The overhead display is on the highlight layer (lifted above the dim layer).</summary>
    public bool IsHudLifted => _hud != null && _hud.SceneObject.Layer == GameLayerNumbers.HUDTutorial;

    /// <summary>
    /// Opens a wait and makes earlier ones outdated. If this wait has token 5, StopWait makes the
    /// current number 6 and the timer for 5 later does nothing. The timer is unscaled, so slow
    /// motion or a pause does not stretch it.
    /// </summary>
    private void WaitFor(string step, Action repeat)
    {
        Step(step);
        _repeat = repeat;
        int token = ++_waitToken;
        World.Timers.After(WaitTimeout, () => CheckWait(token), unscaled: true);
    }

    /// <summary>
    /// Called by each judging or finishing method first, so that a late timer cannot show a step
    /// that is already over.
    /// </summary>
    private void StopWait()
    {
        _repeat = null;
        _waitToken++;
    }

    /// <summary>The next press of action button <paramref name="n"/> (1-based).</summary>
    private void OnButton(int n, Action then)
    {
        Action once = () =>
        {
            // The old wait is closed before the action runs, because the action often opens its
            // own, as A3 does with A4.
            StopWait();
            then();
        };
        // The pad counts buttons from 0: button 1 is index 0 and button 7 is index 6. Messages to
        // the joystick window keep the number that starts at 1.
        if (Pad is { } pad) pad.AddEventButtonStart(n - 1, once);
        else Log.Warn("first tutorial: no controller adapter for button " + n);
    }

    // ---- A: serve power ----

    public void TutorialForFistServerPower()
    {
        if (!Ready()) return;
        m_player!.m_ability.SetSkillValue(0.9f);
        _opponent?.m_ability.SetSkillValue(0.8f);
        Pause();
        SceneObject.SetActive(true);
        _hud!.SetShowStaminaForTutorial(false);
        _hud.SetShowHitTimeForTutorial(false);
        _hud.SetIsShowSwingTimeDescrip(false);
        LiftHud(true);
        SendToMatchWindow(WndMessaeID.UIPractice_ShowHighlightHUD);
        Step("A1");
        // From here the continue buttons lead through A2 to ServePowerPress, where the player has
        // to act.
        ShowTutorialContent(ContentPath("1_0"), true, ServePowerVideo);
    }

    private void ServePowerVideo()
    {
        Pause();
        SetShowVideo(VideoPath("Tutorial1"));
        Step("A2");
        ShowTutorialContent(ContentPath("1"), true, ServePowerPress);
    }

    /// <summary>
    /// Also the action repeated when A4 times out, so it pauses and highlights the controls again
    /// instead of relying on the step before.
    /// </summary>
    private void ServePowerPress()
    {
        Pause();
        SetShowVideo("");
        ShowTutorialContent(ContentPath("1"), false, null);
        ToControls(WndMessaeID.UIJoystick_TutorialButtonHighlight, 1);
        ToControls(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
        Step("A3");
        OnButton(1, () =>
        {
            ToControls(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 1);
            ToControls(WndMessaeID.UIJoystick_HideTutorialDirectionHighlight);
            // Only hidden, not destroyed, so panel 1 is still there if the step is repeated.
            SceneObject.SetActive(false);
            Resume();
            ToControls(WndMessaeID.UIJoystick_GuideShotButtonUp);
            WaitFor("A4", ServePowerPress);
            // Attached after the press, so that the power judged belongs to the serve the player
            // was asked to make.
            _hud!.onCallBackShowShotPower = JudgeServePower;
        });
    }

    private void JudgeServePower(float power)
    {
        StopWait();
        _opponent?.m_ability.SetSkillValue(0f);
        // A power of 0.4 is enough and ends the lesson at once. Below that a panel explains the
        // result first, chosen by the hit level, and its continue button ends the lesson too; the
        // serve is not repeated.
        if (power >= 0.4f)
        {
            FinishFirstServerPower();
            return;
        }
        Pause();
        SceneObject.SetActive(true);
        Step("A5");
        ShowTutorialContent(ContentPath(_hud!.GetHitLevelFromHud() < 2 ? "1_1" : "1_2"), true, FinishFirstServerPower);
    }

    /// <summary>
    /// Undoes what lesson A changed: wait, time scale, highlight, callback, layer and panel. It is
    /// also run from lesson B after a weak stroke, so it must work when A is long over.
    /// </summary>
    public void FinishFirstServerPower()
    {
        StopWait();
        Resume();
        SendToMatchWindow(WndMessaeID.UIPractice_HideHighlightHUD);
        if (_hud != null) _hud.onCallBackShowShotPower = null;
        LiftHud(false);
        HideSelf();
        Step("A-end");
        // The match manager is asked for the shot lesson at the first ending only.
        if (_shotLessonAsked) return;
        _shotLessonAsked = true;
        World.GetService<MatchManager>()?.CheckFistMatchTutorialForShoot();
    }

    // ---- B: shot power ----

    public void TutorialForFistShootPower()
    {
        if (!Ready()) return;
        _hud!.SetShowStaminaForTutorial(true);
        _hud.SetIsShowSwingTimeDescrip(true);
        // Lesson C has no message of its own; the ability starts it through this event.
        m_player!.m_ability.SetAddSuperShootCountEvent(TutorialForSuperShot);
        // Registers itself as the repeat, so a time-out simply attaches the callbacks again.
        WaitFor("B1", TutorialForFistShootPower);
        // Stays attached after it has run, until JudgeShotPower clears it or lesson C puts its own
        // action there.
        _hud.onCallBackShowHitTime = () =>
        {
            StopWait();
            SceneObject.SetActive(true);
            Pause();
            Step("B2");
            ShowTutorialContent(ContentPath("2_0"), true, ShotPowerVideo);
        };
    }

    private void ShotPowerVideo()
    {
        SetShowVideo(VideoPath(SecondLayout ? "Tutorial6_3" : "Tutorial6"));
        Step("B3");
        ShowTutorialContent(ContentPath("2"), true, ShotPowerPress);
    }

    private void ShotPowerPress()
    {
        ShowTutorialContent(ContentPath("2"), false, null);
        SetShowVideo("");
        _hud!.SetShowStaminaForTutorial(false);
        _hud.SetShowHitTimeForTutorial(false);
        _hud.SetIsShowSwingTimeDescrip(false);
        LiftHud(true);
        SendToMatchWindow(WndMessaeID.UIPractice_ShowHighlightHUD);
        ToControls(WndMessaeID.UIJoystick_TutorialButtonHighlight, 1);
        Step("B4");
        OnButton(1, () =>
        {
            ToControls(WndMessaeID.UIJoystick_PlayButtonReleaseAnim, 1);
            // Only the time scale returns to normal; the music stays low until the stroke is
            // judged and Resume runs.
            CommonTool.SetTimeScale(World, 1f);
            WaitFor("B5", ShotPowerPress);
            _hud.onCallBackShowShotPower = JudgeShotPower;
        });
    }

    /// <summary>
    /// A power of 0.5 passes. With 0.49 panel 2_1 opens, and its continue button runs lesson A's
    /// ending and starts this lesson anew.
    /// </summary>
    private void JudgeShotPower(float power)
    {
        StopWait();
        ToControls(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 1);
        // Cleared here so that the next hit-time display does not open panel 2_0 after the lesson
        // is passed.
        _hud!.onCallBackShowHitTime = null;
        if (power >= 0.5f)
        {
            FinishFirstShotPower();
            return;
        }
        Pause();
        Step("B6");
        ShowTutorialContent(ContentPath("2_1"), true, () =>
        {
            // A weak stroke: lesson A's end again (the shot lesson is asked only once), then B again at the next stroke.
            FinishFirstServerPower();
            Step("B7");
            TutorialForFistShootPower();
        });
    }

    /// <summary>
    /// Also the continue action of lesson C's first panel, where it clears the panel and lets the
    /// match run on.
    /// </summary>
    public void FinishFirstShotPower()
    {
        StopWait();
        Resume();
        SendToMatchWindow(WndMessaeID.UIPractice_HideHighlightHUD);
        ToControls(WndMessaeID.UIJoystick_HideTutorialDirectionHighlight);
        ToControls(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 1);
        if (_hud != null) _hud.onCallBackShowShotPower = null;
        LiftHud(false);
        HideSelf();
        Step("B-end");
    }

    // ---- C: the super-shot gauge ----

    public void TutorialForSuperShot()
    {
        if (!Ready()) return;
        // Lesson B may still be waiting for a stroke; its judge and its wait are dropped so that
        // they do not cut into this lesson.
        _hud!.onCallBackShowShotPower = null;
        StopWait();
        World.Timers.After(0.5f, () =>
        {
            // The guide can be destroyed during the half second before this runs.
            if (IsDestroyed) return;
            Pause();
            Step("C2");
            ShowTutorialContent(ContentPath("2_2"), true, FinishFirstShotPower);
            // FinishFirstShotPower, which the continue button runs, leaves this slot alone, so the
            // action survives until the next hit-time display.
            _hud.onCallBackShowHitTime = SuperShotButton;
        });
    }

    /// <summary>
    /// Runs at the moment the hit time is shown and stops the match there, so the player can press
    /// button 7 for this very ball.
    /// </summary>
    private void SuperShotButton()
    {
        SceneObject.SetActive(true);
        ShowTutorialContent(ContentPath("2_3"), false, null);
        Pause();
        _hud!.SetShowStaminaForTutorial(false);
        _hud.SetShowHitTimeForTutorial(false);
        _hud.SetIsShowSwingTimeDescrip(false);
        LiftHud(false);
        if (m_player != null) LocalHumanHuds.Of(World).ShotTargetOf(m_player)?.HideShotTarget();
        SendToMatchWindow(WndMessaeID.UIPractice_ShowHighlightHUD);
        ToControls(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
        ToControls(WndMessaeID.UIJoystick_TutorialButtonHighlight, 7);
        Step("C3");
        OnButton(7, () =>
        {
            ToControls(WndMessaeID.UIJoystick_PlayButtonReleaseAnim, 7);
            Resume();
            ToControls(WndMessaeID.UIJoystick_HideTutorialDirectionHighlight);
            ToControls(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 7);
            // Cleared after the press, otherwise the next hit-time display would stop the match
            // again.
            _hud.onCallBackShowHitTime = null;
            HideSelf();
            Step("C-end");
        });
    }

    // ---- D: serve direction ----

    public void TutorialForFistServerDirection()
    {
        // The whole method is also the repeat of D2, so it sets pause, display and highlights from
        // the beginning.
        if (!Ready()) return;
        _opponent?.m_ability.SetSkillValue(1f);
        Pause();
        SceneObject.SetActive(true);
        _hud!.SetShowStaminaForTutorial(true);
        _hud.SetShowHitTimeForTutorial(true);
        _hud.SetIsShowSwingTimeDescrip(true);
        LiftHud(true);
        SendToMatchWindow(WndMessaeID.UIPractice_ShowHighlightHUD);
        ToControls(WndMessaeID.UIJoystick_TutorialButtonHighlight, 1);
        ToControls(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
        ShowTutorialContent(ContentPath("1_3"), false, null);
        m_player!.SetServiceTargetHighlightHUD(true);
        Step("D1");
        OnButton(1, () =>
        {
            ToControls(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 1);
            SceneObject.SetActive(false);
            // The serve is played slightly slowed, at 0.8; FinishServeDirection brings it back to
            // 1.
            CommonTool.SetTimeScale(World, 0.8f);
            ToControls(WndMessaeID.UIJoystick_GuideShotButtonUp);
            WaitFor("D2", TutorialForFistServerDirection);
            // The power is ignored: the first shot reported ends the lesson, whatever its
            // strength.
            _hud.onCallBackShowShotPower = _ => FinishServeDirection();
        });
    }

    private void FinishServeDirection()
    {
        StopWait();
        Resume();
        SendToMatchWindow(WndMessaeID.UIPractice_HideHighlightHUD);
        if (_hud != null) _hud.onCallBackShowShotPower = null;
        LiftHud(false);
        m_player?.SetServiceTargetHighlightHUD(false);
        HideSelf();
        Step("D-end");
        // Lesson E is armed here and starts when the opponent's display reports a super shot, not
        // by a window message.
        if (_oppHud != null) _oppHud.onCallBackSuperShoot = ReturnSuperShot;
    }

    // ---- E: returning a super shot ----

    private void ReturnSuperShot()
    {
        Pause();
        SceneObject.SetActive(true);
        _hud!.SetShowHitTimeForTutorial(true);
        _hud.SetIsShowSwingTimeDescrip(true);
        LiftHud(false);
        SendToMatchWindow(WndMessaeID.UIPractice_ShowHighlightHUD);
        Step("E1");
        ShowTutorialContent(ContentPath("2_4"), true, () =>
        {
            SetShowVideo(VideoPath("Tutorial6_4"));
            Step("E2");
            ShowTutorialContent(ContentPath("2_5"), true, ReturnSuperShotPress);
        });
    }

    /// <summary>
    /// Reached from the second panel's continue button and again if E4 times out.
    /// </summary>
    private void ReturnSuperShotPress()
    {
        SetShowVideo("");
        LiftHud(true);
        ShowTutorialContent(ContentPath("2_5"), false, null);
        ToControls(WndMessaeID.UIJoystick_TutorialButtonHighlight, 1);
        ToControls(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
        Step("E3");
        OnButton(1, () =>
        {
            // Slows the return to 0.75 until the player's shot power is reported;
            // FinishReturnSuperShot then restores full speed.
            CommonTool.SetTimeScale(World, 0.75f);
            ToControls(WndMessaeID.UIJoystick_GuideShotButtonUp);
            WaitFor("E4", ReturnSuperShotPress);
            _hud!.onCallBackShowShotPower = _ => FinishReturnSuperShot();
        });
    }

    private void FinishReturnSuperShot()
    {
        StopWait();
        Resume();
        ToControls(WndMessaeID.UIJoystick_HideTutorialDirectionHighlight);
        SendToMatchWindow(WndMessaeID.UIPractice_HideHighlightHUD);
        ToControls(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 1);
        if (_hud != null) _hud.onCallBackShowShotPower = null;
        LiftHud(false);
        m_player?.SetServiceTargetHighlightHUD(false);
        HideSelf();
        Step("E-end");
        StartShotDirection();
    }

    // ---- F: aiming ----

    private void StartShotDirection()
    {
        if (World.GetService<MatchManager>()?.CurrentBall is { } ball)
        {
            // Wherever the ball first lands, the message to hide the tutorial content is sent,
            // until the introduction to aiming is done.
            ball.onEventFirstHitOnGroundInside = (_, _) => SendToMatchWindow(WndMessaeID.UIMatch_HideTutorialContent);
            ball.onEventFirstHitOnGroundOut = (_, _) => SendToMatchWindow(WndMessaeID.UIMatch_HideTutorialContent);
        }
        Step("F0");
        _hud!.onCallBackShowHitTime = () =>
        {
            SceneObject.SetActive(true);
            SetShowVideo(VideoPath(SecondLayout ? "Tutorial6_2" : "Tutorial6"));
            CommonTool.SetTimeScale(World, 0f);
            Step("F1");
            ShowTutorialContent(ContentPath("3_1"), true, AimingIntroDone);
        };
    }

    private void AimingIntroDone()
    {
        _hud!.onCallBackShowHitTime = null;
        HideSelf();
        SetShowVideo("");
        CommonTool.SetTimeScale(World, 1f);
        if (World.GetService<MatchManager>()?.CurrentBall is { } ball)
        {
            // Empty actions take the place of the hiding ones, so a bounce can no longer send the
            // hide message during the aiming steps.
            ball.onEventFirstHitOnGroundInside = (_, _) => { };
            ball.onEventFirstHitOnGroundOut = (_, _) => { };
            ball.OnEventMissShot = OnMissedBall;
        }
        SetSwingEvent(0);
    }

    private void OnMissedBall(IMatchCharacter who)
    {
        // The event reports the character that missed; a miss by anyone but the guided player is
        // ignored.
        if (m_player == null || who.PlayerID != m_player.playerID) return;
        SceneObject.SetActive(true);
        SetShowVideo(VideoPath(SecondLayout ? "Tutorial6_3" : "Tutorial6"));
        LiftHud(false);
        CommonTool.SetTimeScale(World, 0f);
        Step("F3");
        ShowTutorialContent(ContentPath("2_6"), true, () =>
        {
            SetShowVideo("");
            CommonTool.SetTimeScale(World, 1f);
            ammountDontControlDirection = 0;
            HideSelf();
        });
    }

    /// <summary>At the moment the player's next stroke would hit, the match stops and the player aims at target <paramref name="target"/>.</summary>
    public void SetSwingEvent(int target)
    {
        _aimTarget = target;
        Step("F4-wait" + target);
        // Only prepares the stop. The match runs on until the display reports the swing, and Aim
        // then removes this action so it happens once.
        _hud!.onCallBackSwing = () => Aim(target);
    }

    private void Aim(int target)
    {
        _hud!.onCallBackSwing = null;
        SendToMatchWindow(WndMessaeID.UIPractice_ShowHighlightHUD);
        var score = Court?.shotScoreTarget;
        score?.SetPosition(target);
        score?.SetShowHUDTutorial(true);
        ShowTutorialContent(ContentPath("3_5"), false, null);
        LiftHud(false);
        ToControls(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
        var marker = m_player == null ? null : LocalHumanHuds.Of(World).ShotTargetOf(m_player);
        // The marker is lifted where the player can see it: beside the character when it was hidden.
        if (marker is { IsShown: false } && m_player != null) marker.ShowShotTarget(m_player.SceneObject.Position.X, false, 1f);
        marker?.SetShowHUDTutorial(true);
        // Removes the stroke judge while the player aims; a new one is attached when the target is
        // reached.
        _hud.onCallBackShotEventFirst = null;
        CommonTool.SetTimeScale(World, 0f);
        Step("F4-aim" + target);
        // The match stands still, so the stick moves the aim marker alone. This goes on until the
        // marker is close enough to the target, with no time limit.
        Pad?.SetCallBackMoveStickEvent(v =>
        {
            if (marker == null || score == null) return;
            marker.MoveShotTargetDelta(v.X, v.Y, true);
            var d = score.SceneObject.Position - marker.GetTargetPos();
            d.Y = 0f;
            // Compares the squared ground distance, so the marker must be within about 0.63.
            // Offsets of 0.5 and 0.3 give 0.34 and count; 0.5 and 0.5 give 0.5 and do not.
            if (d.LengthSquared() >= 0.4f) return;
            // Detached first, as further stick movement would otherwise score the same target
            // again.
            Pad?.SetCallBackMoveStickEvent(null);
            score.HitAndHide();
            // Leaves the hit target highlighted for a moment in real time, then checks that it
            // still exists.
            World.Timers.After(0.3f, () => { if (!score.IsDestroyed) score.SetShowHUDTutorial(false); }, unscaled: true);
            SetShowVideo("");
            CommonTool.SetTimeScale(World, 1f);
            HideSelf();
            ToControls(WndMessaeID.UIJoystick_HideTutorialDirectionHighlight);
            Step("F4-hit" + target);
            _hud.onCallBackShotEventFirst = (_, _, _) =>
            {
                // After the stroke at target 0 comes target 1; after that one the guide passes to
                // judging each stroke.
                if (target == 0) SetSwingEvent(1);
                else SetShotOutEvent();
            };
        });
    }

    // ---- G: judging every stroke ----

    public void SetShotOutEvent()
    {
        Step("G");
        // Stays attached, so each later stroke is judged until the aiming lesson takes the slot
        // again.
        _hud!.onCallBackShotEventFirst = JudgeStroke;
    }

    /// <summary>
    /// Gives at most one comment per stroke, in a fixed order: placement first, then timing level,
    /// then power. A weak shot down the middle is therefore told about its direction.
    /// </summary>
    private void JudgeStroke(int level, float power, StrokeBallLandingPointInfo landing)
    {
        LiftHud(false);
        if (MathF.Abs(landing.vec3LandingPoint.X) < 1.0f)
        {
            ammountDontControlDirection++;
            // The first three landings within 1 unit of the centre line get a hint and the fourth
            // restarts aiming. They need not follow each other, since a good stroke does not reset
            // the count.
            if (ammountDontControlDirection > 3)
            {
                ammountDontControlDirection = 0;
                Step("G-aim-again");
                SetSwingEvent(0);
                return;
            }
            Hint("3_1");
            return;
        }
        // Hints for levels 0 and 4 are given with the first control layout only; with the second,
        // such strokes go on to the power test.
        if (!SecondLayout && level == 0)
        {
            Hint("3_3");
            return;
        }
        if (!SecondLayout && level == 4)
        {
            Hint("3_4");
            return;
        }
        if (power >= 0.35f)
        {
            SendToMatchWindow(WndMessaeID.UIMatch_HideTutorialContent);
            Step("G-good");
            return;
        }
        ammountDontChargePower++;
        // Four weak strokes bring a hint that does not interrupt play. The fifth stops the match
        // with panel 3_2 and a video, and its continue button sets the count back to 0.
        if (ammountDontChargePower > 4)
        {
            SceneObject.SetActive(true);
            SetShowVideo(VideoPath(SecondLayout ? "Tutorial6_3" : "Tutorial3"));
            CommonTool.SetTimeScale(World, 0f);
            Step("G4");
            ShowTutorialContent(ContentPath("3_2"), true, () =>
            {
                HideSelf();
                SetShowVideo("");
                CommonTool.SetTimeScale(World, 1f);
                ammountDontChargePower = 0;
            });
            return;
        }
        Hint("3_2");
    }

    /// <summary>
    /// The match goes on while the hint is shown; it is taken away at the ball's second bounce.
    /// </summary>
    private void Hint(string x)
    {
        Step("G-hint" + x);
        ShowTutorialContentWithoutMask(ContentPath(x));
        if (World.GetService<MatchManager>()?.CurrentBall is { } ball)
            ball.onEventSecondHitOnGround = _ =>
            {
                SendToMatchWindow(WndMessaeID.UIMatch_HideTutorialContent);
                // Removes itself, so that a later second bounce does not hide a panel belonging to
                // another step.
                ball.onEventSecondHitOnGround = null;
            };
    }
}

/// <summary>The head picture of panel 2_2: the match window copies the red side's first head into it.</summary>
public sealed class ElementInMatchTutorial2_2 : Component
{
    /// <summary>
    /// Handed to the match window by ReplaceContent when the panel is built; null when the template
    /// sets no picture.
    /// </summary>
    public Image? img_head;
}
