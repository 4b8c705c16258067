/*
 * Watches the local player's shots in a match and, when one shows a typical mistake, stops play
 * behind a tip window. The manager subscribes to the world's tutorial hooks for shots, missed
 * serves and good bounces, and fills nullable callbacks for the control scheme in use. A raised
 * callback looks up its tip row and messages the window, which prepares its content, waits out the
 * delay, sets the time scale to 0 and counts down on unscaled time. The tap that follows sets the
 * scale back to 1 and may null the callback, so a null callback means that its tip is switched
 * off.
 */
using System.Collections;
using System.Globalization;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Flow;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The coach-notice manager of an ordinary offline match: one hook per typical mistake; each hook sends
/// its tip row to the coach-notice window. The match's shots and bounces are judged here for the locally
/// controlled character. Nothing in the game creates it: it is started from the developer's side or a test.
/// </summary>
public sealed class TutorialInMatchMananger : Component
{
    public const string WindowKey = "ToBundle/UI/UI_coachNotice.prefab";
    /// <summary>
    /// Seconds between the mistake and the pause. CallShowNotice passes it on as the second payload
    /// element, and OpenAfter waits for it before time is stopped.
    /// </summary>
    public const float NoticeDelay = 0.5f;

    /// <summary>
    /// Looked up through the current world on each read, so it is null when no world runs or after
    /// the registered manager has been destroyed.
    /// </summary>
    public static TutorialInMatchMananger? Instance => World.Current?.GetService<TutorialInMatchMananger>();

    /// <summary>
    /// The stick scheme's hooks, tip ids 0 to 7. InitCallBack leaves them null under touch control,
    /// which is why the judging code can raise hooks of both schemes side by side and have just one
    /// respond.
    /// </summary>
    public Action? onCallBackServeTooEarly, onCallBackServeTooLater, onCallBackServeControllDirection, onCallBackShotTooEarly,
        onCallBackShotTooLater, onCallBackShotPowerTooLow, onCallBackControllDirection, onCallBackBlockSuperShotFailed;

    /// <summary>
    /// The touch scheme's hooks, tip ids 101 to 105, null under stick control. Early and late
    /// strokes share one hook here, while the stick scheme has separate ones.
    /// </summary>
    public Action? onCallBackTouchScreenServiceOutOrNet, onCallBackTouchScreenMovePlayer, onCallBackTouchScreenTooEarlyOrTooLater,
        onCallBackTouchScreenSlideTooSlow, onCallBackTouchScreenSwitchSwingType;

    public List<TutoristInMatchInfomation> listTips { get; private set; } = new();

    /// <summary>
    /// Set in Awake and kept so that OnDestroy unsubscribes from the same object it subscribed to.
    /// </summary>
    private MatchTutorialHooks _hooks = null!;

    /// <summary>Lets the match create the in-match coach (its check at the first serve of an offline match).</summary>
    public static void Register(World world) => MatchTutorialHooks.Of(world).StartCoachNotices = () => CreateNewTutorialInMatch();

    /// <summary>Creates the manager in the world being run, sets its hooks and opens the coach-notice window.</summary>
    public static TutorialInMatchMananger? CreateNewTutorialInMatch()
    {
        if (World.Current is not { } world) return null;
        // An earlier manager is destroyed first; two living ones would both listen to the match
        // and send each tip twice.
        if (world.GetService<TutorialInMatchMananger>() is { } old) world.Destroy(old.SceneObject);
        var manager = world.CreateObject("TutorialInMatchMananger").AddComponent<TutorialInMatchMananger>();
        // Until this call the hooks are null, so a manager that was merely added as a component
        // would judge shots without showing a tip.
        manager.InitCallBack();
        StartupWindows.Windows(world).ShowWindow(WindowKey, null, StartupWindowLayer.Normal);
        return manager;
    }

    protected override void Awake()
    {
        World.SetService(this);
        _hooks = MatchTutorialHooks.Of(World);
        _hooks.ShotLaunched += OnShot;
        _hooks.ServeOutOrNet += OnServeOut;
        _hooks.FirstBounceIn += OnBounceIn;
    }

    protected override void OnDestroy()
    {
        // Mirrors the subscriptions in Awake. A handler left behind would let the hooks go on
        // calling a destroyed manager, so a subscription added there needs its removal here.
        _hooks.ShotLaunched -= OnShot;
        _hooks.ServeOutOrNet -= OnServeOut;
        _hooks.FirstBounceIn -= OnBounceIn;
        // Clears the service if it still points here. When a replacement has already registered
        // itself, its entry must survive the old manager's destruction.
        if (World.GetService<TutorialInMatchMananger>() == this) World.SetService<TutorialInMatchMananger>(null!);
    }

    /// <summary>
    /// Reads the control scheme once and assigns that scheme's hooks; a later change of scheme has
    /// no effect until this runs again. Running it again also brings back hooks that
    /// UnRegistCallBack had dropped.
    /// </summary>
    public void InitCallBack()
    {
        listTips = ExcelAssetsManager.GetTutorialInMatchList() ?? new List<TutoristInMatchInfomation>();
        // Builds a delegate that holds its own id. The tip row is looked up when the hook is
        // raised, not here, so a missing row shows up as a warning during play.
        Action Show(int id) => () => CallShowNotice(id, NoticeDelay);
        if (GameSettings.IsJoyStickControl)
        {
            onCallBackServeTooEarly = Show(0);
            onCallBackServeTooLater = Show(1);
            onCallBackServeControllDirection = Show(2);
            onCallBackShotTooEarly = Show(3);
            onCallBackShotTooLater = Show(4);
            onCallBackShotPowerTooLow = Show(5);
            onCallBackControllDirection = Show(6);
            onCallBackBlockSuperShotFailed = Show(7);
        }
        else
        {
            onCallBackTouchScreenServiceOutOrNet = Show(101);
            onCallBackTouchScreenMovePlayer = Show(102);
            onCallBackTouchScreenTooEarlyOrTooLater = Show(103);
            onCallBackTouchScreenSlideTooSlow = Show(104);
            onCallBackTouchScreenSwitchSwingType = Show(105);
        }
    }

    public void CallShowNotice(int id, float delay)
    {
        var row = ExcelAssetsManager.GetTutoristInMatch(id);
        if (row == null)
        {
            Log.Warn("coach notice: no tip row " + id);
            return;
        }
        // Payload order matters: UI_coachNotice.OnWindowMessage reads the row at index 0 and the
        // delay at index 1.
        StartupWindows.Windows(World).SendMessageToWindow(WindowKey, WndMessaeID.UICoachNotice_ShowMatchTutorialHint, row, delay);
    }

    /// <summary>
    /// Switches a tip off by nulling its hook. The numbers repeat the ids given to Show in
    /// InitCallBack, so a row's eventType has to equal its id for the right hook to be dropped.
    /// Unlisted numbers do nothing.
    /// </summary>
    public void UnRegistCallBack(int eventType)
    {
        switch (eventType)
        {
            case 0: onCallBackServeTooEarly = null; break;
            case 1: onCallBackServeTooLater = null; break;
            case 2: onCallBackServeControllDirection = null; break;
            case 3: onCallBackShotTooEarly = null; break;
            case 4: onCallBackShotTooLater = null; break;
            case 5: onCallBackShotPowerTooLow = null; break;
            case 6: onCallBackControllDirection = null; break;
            case 7: onCallBackBlockSuperShotFailed = null; break;
            case 101: onCallBackTouchScreenServiceOutOrNet = null; break;
            case 102: onCallBackTouchScreenMovePlayer = null; break;
            case 103: onCallBackTouchScreenTooEarlyOrTooLater = null; break;
            case 104: onCallBackTouchScreenSlideTooSlow = null; break;
            case 105: onCallBackTouchScreenSwitchSwingType = null; break;
        }
    }

    // ---- judging the local player's shots ----

    private bool IsLocal(string? playerId) =>
        playerId != null && World.GetService<MatchManager>()?.dicPlayers.GetValueOrDefault(playerId)?.controlType == enum_controlType.localByPlayer;

    /// <summary>
    /// Judges one shot and settles on at most one kind of mistake: timing first, then power, then
    /// direction. Level 0 counts as too early and level 4 as too late.
    /// </summary>
    private void OnShot(NetMessage_ShotOutTennis shot)
    {
        if (!IsLocal(shot.PlayerID)) return;
        bool serve = global::Tennis.Game.Match.GameTool.CheckSwingTypeIsService(shot.SwingType);
        int level = shot.IHitBallTimeLevel;
        // True from a count of 3 on. A level 4 shot with count 2 is therefore not reported as
        // late; it also skips the power test and can still reach the direction test.
        bool afterSecondHit = shot.IHitByPlayerCount > 2;
        bool timing = false;
        if (level == 0)
        {
            timing = true;
            if (serve) onCallBackServeTooEarly?.Invoke();
            else
            {
                onCallBackShotTooEarly?.Invoke();
                onCallBackTouchScreenTooEarlyOrTooLater?.Invoke();
            }
        }
        else if (level == 4 && afterSecondHit)
        {
            timing = true;
            if (serve) onCallBackServeTooLater?.Invoke();
            else
            {
                onCallBackShotTooLater?.Invoke();
                onCallBackTouchScreenTooEarlyOrTooLater?.Invoke();
            }
        }
        // A mistimed shot ends here, so its power and direction do not raise a second notice over
        // the first.
        if (timing) return;
        // A power of 0.35 raises the low-power hooks, for serves too, while exactly 0.4 passes on
        // to the direction test. That test takes rally shots whose landing X lies strictly between
        // -0.9 and 0.9, meaning close to the centre line. SkillPower1 shots are exempt from the
        // power test but not from the direction test.
        if (shot.SkillType != Enum_SkillType.SkillPower1 && shot.FOrigPower < 0.4f && afterSecondHit)
        {
            onCallBackShotPowerTooLow?.Invoke();
            onCallBackTouchScreenSlideTooSlow?.Invoke();
        }
        else if (!serve && MathF.Abs(Players.Hud.TutorialHookRelay.LandingOf(shot).X) < 0.9f) onCallBackControllDirection?.Invoke();
    }

    private void OnServeOut(TennisHitRecord hit)
    {
        // A record without a hitting player yields a null id, which IsLocal rejects. Under stick
        // control the hook is null and nothing is shown.
        if (IsLocal(hit.currentHitPlayer?.PlayerID)) onCallBackTouchScreenServiceOutOrNet?.Invoke();
    }

    private void OnBounceIn(TennisHitRecord hit)
    {
        // Serves are left out, so a good bounce counts here when it comes from the local player's
        // rally stroke.
        if (!IsLocal(hit.currentHitPlayer?.PlayerID) || TennisHitRecord.IsServe(hit.currentSwingType)) return;
        // The two tips are shown in sequence: the movement tip keeps coming until its hook is
        // unregistered, and from then on the same event raises the swing-type tip.
        if (onCallBackTouchScreenMovePlayer != null) onCallBackTouchScreenMovePlayer();
        else onCallBackTouchScreenSwitchSwingType?.Invoke();
    }
}

/// <summary>
/// The coach-notice window: it pauses the match, shows a tip's text and video with a six-second
/// countdown ring, then lets the player tap to continue, optionally never to see that tip again.
/// </summary>
public sealed class UI_coachNotice : WndBase
{
    public const string WindowKey = TutorialInMatchMananger.WindowKey;
    public const float CountDownSeconds = 6f;

    public SceneObject? go_root;
    public Image? imgTutorialVideo;
    public VideoPlayer? videoTutorial;
    public SceneObject? go_rootCountDown, go_rootVideo, go_rootToggle;
    public Label? textCountDown;
    public Image? imgProgress;
    public Label? textContent;
    public Button? buttonTapToContinue;
    public SceneObject? go_tapToContinueText;
    public Toggle? toggleCloseThisContent;
    public TutoristInMatchInfomation? currentInfo;
    /// <summary>
    /// True from the opening until the ring runs out; Update drives the countdown while it is set.
    /// </summary>
    public bool isInCountDownTime;
    /// <summary>
    /// The moment, in unscaled time, at which the countdown reaches zero.
    /// </summary>
    public float f_showContinuButtonTime;
    /// <summary>
    /// Path last handed to the video player, compared with the next row's so that an unchanged path
    /// is not assigned again.
    /// </summary>
    public string currentVideoPathName = "";
    public bool isPlayVideo;

    /// <summary>
    /// The pending opening, non-null just while its delay runs; a newer tip uses it to cancel the
    /// older one.
    /// </summary>
    private Routine? _open;

    public bool IsNoticeShown => go_root?.ActiveSelf == true;
    public bool IsToggleShown => go_rootToggle?.ActiveSelf == true;
    public bool CanContinue => go_tapToContinueText?.ActiveSelf == true;

    public override void OnSelect() { }

    public override void InitWindow(object?[] message) => go_root?.SetActive(false);

    /// <summary>
    /// Fills the window while its root may still be hidden, then schedules the opening. Other
    /// messages, and a payload without a tip row, are ignored.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message)
    {
        if (messageID != WndMessaeID.UICoachNotice_ShowMatchTutorialHint) return null;
        if (Arg<TutoristInMatchInfomation?>(message, 0, null) is not { } row) return null;
        currentInfo = row;
        // A row marked onlyShowOnce = 1 gets no toggle, because OnContinue unregisters it without
        // asking.
        go_rootToggle?.SetActive(row.onlyShowOnce != 1);
        if (textContent != null) textContent.Text = LocalizationText.GetText(row.keyLocalization);
        if (toggleCloseThisContent != null) toggleCloseThisContent.IsOn = false;
        // Drops the continue handler of an earlier tip. Update adds it again once the countdown
        // ends, so a tap before that does nothing.
        buttonTapToContinue?.OnClick.RemoveAllListeners();
        if (imgProgress != null) imgProgress.FillAmount = 0f;
        go_tapToContinueText?.SetActive(false);
        isPlayVideo = true;
        if (videoTutorial != null && row.videoTutorial != currentVideoPathName)
        {
            currentVideoPathName = row.videoTutorial;
            videoTutorial.url = row.videoTutorial;
        }
        go_rootVideo?.SetActive(!string.IsNullOrEmpty(row.videoTutorial));
        if (!string.IsNullOrEmpty(row.videoTutorial)) videoTutorial?.Play();
        // The stick panel goes away at once, before the delay; touch input stays on until the
        // window opens.
        StartupWindows.Windows(World).SendMessageToWindow(UIMatch.JoystickWindowKey, WndMessaeID.UIJoystick_Show, false);
        if (_open != null) StopRoutine(_open);
        _open = StartRoutine(OpenAfter(Arg(message, 1, 0f)));
        return null;
    }

    private IEnumerator OpenAfter(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        _open = null;
        StartupWindows.Windows(World).SendMessageToWindow(UIMatch.TouchWindowKey, WndMessaeID.UITouchScreen_TouchEnabled, false);
        go_root?.SetActive(true);
        go_rootCountDown?.SetActive(true);
        isInCountDownTime = true;
        // The deadline is taken from unscaled time because the next call sets the time scale to 0,
        // and a scaled clock would never reach it.
        f_showContinuButtonTime = (float)World.Time.UnscaledTime + CountDownSeconds;
        CommonTool.SetTimeScale(World, 0f);
    }

    protected override void Update()
    {
        if (isInCountDownTime)
        {
            float remaining = MathF.Max(f_showContinuButtonTime - (float)World.Time.UnscaledTime, 0f);
            // The cast cuts off the fraction: 5.9 seconds left shows "5", and the last second
            // shows "0". The ring uses the exact value, so 3 seconds left fills half of it.
            if (textCountDown != null) textCountDown.Text = ((int)remaining).ToString(CultureInfo.InvariantCulture);
            if (imgProgress != null) imgProgress.FillAmount = remaining / CountDownSeconds;
            if (remaining <= 0f)
            {
                go_rootCountDown?.SetActive(false);
                isInCountDownTime = false;
                go_tapToContinueText?.SetActive(true);
                // Added once per countdown, since the flag cleared above keeps this branch from
                // running again.
                buttonTapToContinue?.OnClick.AddListener(OnContinue);
            }
        }
        if (imgTutorialVideo != null)
        {
            var picture = videoTutorial?.texture;
            // Before the first frame arrives the picture is kept active as long as a video is
            // meant to play. A new sprite is made just when the texture changes, not on each
            // update.
            imgTutorialVideo.SceneObject.SetActive(picture != null || isPlayVideo && !string.IsNullOrEmpty(currentVideoPathName));
            if (picture != null && imgTutorialVideo.Sprite?.Texture != picture) imgTutorialVideo.Sprite = UiSprite.FromTexture(picture);
        }
    }

    private void OnContinue()
    {
        buttonTapToContinue?.OnClick.RemoveAllListeners();
        isPlayVideo = false;
        // Unregisters the hook when the player ticked the toggle or the row is a one-time tip. The
        // manager may be gone by now, hence the null check.
        if (currentInfo != null && (toggleCloseThisContent?.IsOn == true || currentInfo.onlyShowOnce == 1))
            TutorialInMatchMananger.Instance?.UnRegistCallBack(currentInfo.eventType);
        go_root?.SetActive(false);
        CommonTool.SetTimeScale(World, 1f);
        var windows = StartupWindows.Windows(World);
        windows.SendMessageToWindow(UIMatch.JoystickWindowKey, WndMessaeID.UIJoystick_Show, true);
        windows.SendMessageToWindow(UIMatch.TouchWindowKey, WndMessaeID.UITouchScreen_TouchEnabled, true);
    }

    public static void RegisterTemplate(World world) => WindowTemplates.Register(world, WindowKey, (w, parent) =>
        WindowTemplates.Build<UI_coachNotice>(w, parent, "UI_coachNotice", (wnd, content) =>
        {
            var root = UiFactory.Empty(content, "Root");
            var tap = UiFactory.Panel(root, "ButtonTapToContinue", TutorialTemplates.Dim);
            // The panel has to take raycasts, as its Button is what receives the tap to continue.
            tap.RaycastTarget = true;
            wnd.buttonTapToContinue = tap.SceneObject.AddComponent<Button>();
            var card = UiFactory.Image(root, "Notice", TutorialTemplates.Coach).Place(Anchors.Center, 0f, 0f, 860f, 460f);
            wnd.textContent = MenuLook.PlainLabel(card.Rect, "TextContent", 30f, Color.White).Place(Anchors.Top, 0f, -30f, 800f, 110f);
            var video = UiFactory.Image(card.Rect, "RootVideo", new Color(0f, 0f, 0f, 0.8f)).Place(Anchors.Center, 0f, -10f, 360f, 200f);
            wnd.go_rootVideo = video.SceneObject;
            wnd.imgTutorialVideo = UiFactory.Image(video.Rect, "ImgTutorialVideo", Color.White).Stretch(4f);
            wnd.videoTutorial = video.SceneObject.AddComponent<VideoPlayer>();
            var count = UiFactory.Image(card.Rect, "RootCountDown", new Color(0f, 0f, 0f, 0f)).Place(Anchors.BottomRight, -30f, 30f, 90f, 90f);
            wnd.go_rootCountDown = count.SceneObject;
            wnd.imgProgress = UiFactory.Image(count.Rect, "ImgProgress", MenuLook.Accent).Stretch(0f);
            // FillAmount, which Update writes, shapes the image just in the Filled type.
            wnd.imgProgress.Type = ImageType.Filled;
            wnd.textCountDown = MenuLook.PlainLabel(count.Rect, "TextCountDown", 36f, Color.Black).Stretch(0f);
            wnd.go_tapToContinueText = MenuLook.KeyLabel(card.Rect, "TapToContinue", "TapToContinue", 26f, MenuLook.Accent).Place(Anchors.Bottom, 0f, 30f, 400f, 40f).SceneObject;
            var toggleRow = UiFactory.Empty(card.Rect, "RootToggle").Place(Anchors.BottomLeft, new System.Numerics.Vector2(30f, 30f), new System.Numerics.Vector2(340f, 44f));
            wnd.go_rootToggle = toggleRow.SceneObject;
            wnd.toggleCloseThisContent = UiFactory.Toggle(toggleRow, "ToggleCloseThisContent", "");
            MenuLook.KeyLabel(toggleRow, "ToggleText", "DontShowAgain", 22f, Color.White, Align.MiddleLeft).Place(Anchors.Left, 50f, 0f, 290f, 40f);
            // InitWindow hides the window through this reference, so the template has to set it
            // before the window is initialised.
            wnd.go_root = root.SceneObject;
        }));
}
