/*
 * Drives a guided practice match from a table of step rows. RegistEvent empties the callback
 * slots, looks up a row and starts DelayRegistEvent, which hands the row to the guide panel or,
 * with no match window open, to ShowRow; ShowRow wires the row's ids through WireAwait and
 * SetCallBack. The handlers subscribed in Awake turn match events into slot calls, and a slot that
 * advances the guide goes through NextRow back to RegistEvent. currentTouristInfo is the shared
 * marker of the current row: callbacks compare their own row with it before moving on. Update
 * retries an exchange whose events never came.
 */
using System.Collections;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Ai;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;
using Tennis.Game.Players.Input;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The controller of a guided practice match: it walks the guided step table from the start row of the
/// match type and the control scheme, shows each row on the match window's guide panel and wires the
/// row's callback ids to game events; when an awaited event happens it moves to the row the table names
/// for it. Every hook is a single slot emptied before the next row is registered, so only the current
/// row's hooks can fire. A row that waits for game events and sees none within <see cref="StepTimeout"/>
/// seconds of real time is tried again from the row that started its exchange.
/// </summary>
public sealed class TouristMatchManager : Component, ITouchScreenHooks
{
    public const string SceneObjectName = "TouristMatchManager";
    public const string PowerShotSound = "ToBundle/Sounds/tutorialPowerShot.ogg";
    public const string MatchWindowKey = UIMatch.WindowKey;

    public static TouristMatchManager? Instance => World.Current?.GetService<TouristMatchManager>();

    /// <summary>
    /// Set by RegistEvent before the row's delay starts, so it can name a row that is not on screen
    /// yet. It is null once the guide has stopped or ended, and Update then does nothing.
    /// </summary>
    public TouristMatchInfomation? currentTouristInfo;

    /// <summary>
    /// One slot per event: assigning replaces the earlier handler, so two ids of a row that use the
    /// same slot, such as 33 and 40, leave just the later one wired.
    /// </summary>
    public Action? onCallBackMyTossForService, onCallBackOppStartService, onCallBackMeStartService, onCallBackOppScore, onCallBackMeScore,
        onCallBackMeReadySwing, onCallBackExitReadySwing, onCallBackMeReadySwingPowerShot, onCallBackExitReadySwingPowerShot,
        onCallBackMeJoystickLeft, onCallBackMeJoystickRight, onCallBackMeJoystickDontMove, onCallBackStrokeTooEarly, onCallBackStrokeGood,
        onCallBackStrokePerfect, onCallBackStrokeLate, onCallBackStrokeTooLate, onCallBackMeSuperShot, onCallBackMePowerShot,
        onCallBackHitTarget, onCallBackMissHitTarget, onCallBackMeServerInSide, onCallBackHitBallButonDown,
        onCallBackShowTouchScreenMovePlayerFinger, onCallBackTouchScreenMovePlayer, onCallBackMePerfectTime, onCallBackShowSwapFinger,
        onCallBackSwapScreenHitBall, onCallBackSwitchButtonSuperShot;

    /// <summary>
    /// The arguments are the stroke kind, the shot's original power and its timing level, as OnShot
    /// reads them from the shot message.
    /// </summary>
    public Action<Enum_SwingType, float, int>? onCallBackHitByOpp, onCallBackHitbyMe;

    public bool isStopAI;
    public MatchTypeOffline currentMatchType;
    /// <summary>
    /// Changes only on rows whose progressForStats is above 0; on other rows it keeps the last
    /// value.
    /// </summary>
    public int tutorialStepIndex;

    /// <summary>Seconds of real time a row waits for its game events before its exchange is tried again.</summary>
    public float StepTimeout { get; set; } = 40f;

    /// <summary>Rows tried again because their events never came.</summary>
    public int RepeatedSteps { get; private set; }

    /// <summary>The rows shown so far, in order (the rows sent to the guide panel).</summary>
    public List<int> ShownRows { get; } = new();

    /// <summary>The action a tap on the guide panel runs now (null: a tap does nothing).</summary>
    public Action? TapAction { get; private set; }

    /// <summary>
    /// The routine of a row that is registered but not yet shown; null when none is pending.
    /// </summary>
    private Routine? _delay;
    /// <summary>
    /// Unscaled time at which the wait for game events began. NaN means no wait is running, which
    /// Update tests before anything else.
    /// </summary>
    private float _waitSince = float.NaN;
    /// <summary>
    /// Index of the latest registered row of callback type 2, the kind that starts an exchange; -1
    /// until there has been one.
    /// </summary>
    private int _exchangeRow = -1;
    private MatchTutorialHooks _hooks = null!;

    private IWindowService Windows => StartupWindows.Windows(World);
    private MatchManager? Match => World.GetService<MatchManager>();
    /// <summary>
    /// Looks the ball up again on every read, so code that needs the same ball throughout must keep
    /// the value in a local, as SetCallBack does.
    /// </summary>
    private MatchBallRef Ball => new(Match?.CurrentBall);
    private Pitch? Court => World.GetService<Pitch>();
    private static bool Joystick => GameSettings.IsJoyStickControl;

    /// <summary>Makes the controller of the guided match in the world being run and starts its guide.</summary>
    public static TouristMatchManager Create(World world, MatchTypeOffline type)
    {
        // Two controllers would both answer the same match hooks, so the one already registered is
        // destroyed before a new one is made.
        world.GetService<TouristMatchManager>()?.Dispose();
        var manager = world.CreateObject(SceneObjectName).AddComponent<TouristMatchManager>();
        manager.InitEvent(type);
        return manager;
    }

    /// <summary>Lets guided matches of this world create their controller with their first serve.</summary>
    public static void Register(World world) =>
        MatchTutorialHooks.Of(world).StartGuidedPractice = type => Create(world, type);

    private void Dispose() => World.Destroy(SceneObject);

    protected override void Awake()
    {
        World.SetService(this);
        _hooks = MatchTutorialHooks.Of(World);
        // Each of these four subscriptions is undone in OnDestroy. A new one needs its counterpart
        // there, or a destroyed controller would keep receiving match events.
        _hooks.ShotLaunched += OnShot;
        _hooks.GuidedPoint += OnGuidedPoint;
        _hooks.MeReadySwing += OnMeReadySwing;
        _hooks.ServeToss += OnServeToss;
        // Puts every object of every character present now on the Player layer, except those
        // carrying a HUDPlayerEX, which go to the HUD layer. Characters added later are not
        // covered.
        if (Match is { } m)
            foreach (var c in m.dicPlayers.Values)
                foreach (var o in c.Root.SelfAndDescendants())
                    o.Layer = o.GetComponent<HUDPlayerEX>() != null ? GameLayerNumbers.HUD : GameLayerNumbers.Player;
        if (Match?.CurrentBall is { } ball) ball.SceneObject.Layer = GameLayerNumbers.Tennis;
        if (TouchScreenPad.Instance is { } pad) pad.TouchHooks = this;
    }

    protected override void OnDestroy()
    {
        _hooks.ShotLaunched -= OnShot;
        _hooks.GuidedPoint -= OnGuidedPoint;
        _hooks.MeReadySwing -= OnMeReadySwing;
        _hooks.ServeToss -= OnServeToss;
        // Lifts the AI stop that the last row may have set, so that it does not outlive the guide.
        _hooks.StopAI = false;
        // The pad's hooks and the world's service are cleared only while they still point here, so
        // a newer controller that has taken them over keeps them.
        if (TouchScreenPad.Instance is { } pad && ReferenceEquals(pad.TouchHooks, this)) pad.TouchHooks = null;
        if (World.GetService<TouristMatchManager>() == this) World.SetService<TouristMatchManager>(null!);
    }

    /// <summary>The start row of a guided match type under the stick or the touch scheme.</summary>
    public static int StartRow(MatchTypeOffline type, bool joystick) => type switch
    {
        MatchTypeOffline.TouristMatchAll => joystick ? 75 : 105,
        MatchTypeOffline.TouristMatchShot => joystick ? 76 : 108,
        MatchTypeOffline.TouristMatchServe => joystick ? 95 : 105,
        MatchTypeOffline.TouristMatchSuperShot => joystick ? 38 : 114,
        _ => -2,
    };

    /// <summary>
    /// The panel is told to prepare before the first row is registered. A type that is not a guided
    /// one gives start row -2, so nothing is shown.
    /// </summary>
    public void InitEvent(MatchTypeOffline type)
    {
        currentMatchType = type;
        Windows.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_InitTutorialCoach);
        if (type == MatchTypeOffline.TouristMatchAll) GameAnalytics.LogEvent("starttutorial");
        RegistEvent(StartRow(type, Joystick));
    }

    // ---- rows ----

    public void RegistEvent(int row)
    {
        // Runs before any check of the row number, so the special rows -1 and -2 also leave no
        // hook or running wait behind.
        RemoveAllCallBack();
        // Row -2 stops the guide silently and leaves the match as it is; NextRow also returns it
        // when the table has no next row. A delay still pending is not cancelled here, but finds
        // currentTouristInfo null and quits.
        if (row == -2)
        {
            currentTouristInfo = null;
            return;
        }
        // Row -1 is the regular end of the guide: it is logged and the match window is asked to go
        // back to the main menu.
        if (row == -1)
        {
            currentTouristInfo = null;
            GameAnalytics.LogEvent("tutorialend");
            Windows.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_BackToMainMenu);
            return;
        }
        var info = ExcelAssetsManager.GetTouristMatchInfo(row);
        if (info == null)
        {
            Log.Error("guided practice: no step row " + row);
            return;
        }
        currentTouristInfo = info;
        // Remembers where the exchange began, so that a later row that times out can restart it
        // from here instead of waiting for a ball that is no longer in play.
        if (info.callBackType == 2) _exchangeRow = info.Index;
        // A newer row replaces one that is still waiting for its delay, so at most one row is
        // pending.
        if (_delay != null) StopRoutine(_delay);
        _delay = StartRoutine(DelayRegistEvent(info));
    }

    public IEnumerator DelayRegistEvent(TouristMatchInfomation info)
    {
        // Always at least one frame: a row whose callback goes on at once to itself is shown once a frame, not in a loop.
        yield return new WaitForSecondsRealtime(info.delayTime);
        // Cleared before the row is shown, because showing it can call RegistEvent at once (a
        // serve row does). With the old value still here, RegistEvent would stop the routine that
        // is running it.
        _delay = null;
        // The guide may have stopped or moved to another row during the delay; the outdated row is
        // then dropped without being shown.
        if (!ReferenceEquals(currentTouristInfo, info)) yield break;
        isStopAI = info.isStopAI == 1;
        _hooks.StopAI = isStopAI;
        // The shared flag and the opponent's own AI component are both set. The component is also
        // told to stand still, since stopping its decisions alone need not end a movement already
        // begun.
        if (Opponent?.GetComponent<AIPlayerBase>() is { } brain)
        {
            brain.isStopAILogic = isStopAI;
            if (isStopAI) brain.StandStill();
        }
        if (info.progressForStats > 0) tutorialStepIndex = info.progressForStats;
        ShownRows.Add(info.Index);
        // The guide panel shows the row and wires it; without a match window the row is wired here.
        if (Windows.IsOpen(MatchWindowKey) && Windows.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_NextTutorialStep, info) is true) { }
        else ShowRow(info);
    }

    /// <summary>Empties every hook slot, the ball's score and missed-ball events and the court target's trigger.</summary>
    public void RemoveAllCallBack()
    {
        onCallBackMyTossForService = onCallBackOppStartService = onCallBackMeStartService = onCallBackOppScore = onCallBackMeScore = null;
        onCallBackMeReadySwing = onCallBackExitReadySwing = onCallBackMeReadySwingPowerShot = onCallBackExitReadySwingPowerShot = null;
        onCallBackMeJoystickLeft = onCallBackMeJoystickRight = onCallBackMeJoystickDontMove = onCallBackStrokeTooEarly = onCallBackStrokeGood = null;
        onCallBackStrokePerfect = onCallBackStrokeLate = onCallBackStrokeTooLate = onCallBackMeSuperShot = onCallBackMePowerShot = null;
        onCallBackHitTarget = onCallBackMissHitTarget = onCallBackMeServerInSide = onCallBackHitBallButonDown = null;
        onCallBackShowTouchScreenMovePlayerFinger = onCallBackTouchScreenMovePlayer = onCallBackMePerfectTime = onCallBackShowSwapFinger = null;
        onCallBackSwapScreenHitBall = onCallBackSwitchButtonSuperShot = null;
        onCallBackHitByOpp = onCallBackHitbyMe = null;
        // Ends a tap the former row was waiting for, so a late tap cannot act for a row that has
        // passed.
        TapAction = null;
        _waitSince = float.NaN;
        // The score and missed-shot events sit on the ball itself, so emptying the slots above
        // would not remove them.
        Ball.Value?.RemoveEventScore();
        if (Ball.Value is { } b) b.OnEventMissShot = null;
        Court?.SetTargetTriggerTennisEvent(null);
    }

    /// <summary>The row at position <paramref name="i"/>'s next index, with the single-lesson finish shortcut.</summary>
    public int NextRow(TouristMatchInfomation row, int i)
    {
        // A position without an entry gives -2, which makes RegistEvent stop the guide instead of
        // failing on the index.
        if (i < 0 || i >= row.nextIndexArray.Count) return -2;
        int next = row.nextIndexArray[i].nextIndex;
        // Ends a single lesson early where the full tutorial would go on. If preFinishIndex is 80,
        // toFinishIndex is -1 and the next index is 80, a single lesson gets -1 and ends, while
        // TouristMatchAll gets 80. A preFinishIndex of -2 switches the shortcut off.
        if (currentMatchType != MatchTypeOffline.TouristMatchAll && row.preFinishIndex != -2 && next == row.preFinishIndex) return row.toFinishIndex;
        return next;
    }

    private void GoTo(TouristMatchInfomation row, int i) => RegistEvent(NextRow(row, i));

    /// <summary>
    /// Shows and wires a row (what the guide panel asks of the controller for message 42): time scale,
    /// the callback wiring of its type and the control windows' highlights.
    /// </summary>
    public void ShowRow(TouristMatchInfomation row)
    {
        // Each row sets its own time scale, so a slowdown from the previous row does not carry
        // over.
        CommonTool.SetTimeScale(World, row.timeScale);
        var ids = row.callBackIDArray.Select(c => c.callBackID).ToList();
        bool touch = !Joystick;
        switch (row.callBackType)
        {
            // Type 1 waits for any of its events. The event at position i leads to the next index
            // at position i, so the two lists of a row must keep the same order.
            case 1:
                for (int i = 0; i < ids.Count; i++) WireAwait(row, i, ids[i]);
                break;
            // Type 2 wires each id and fires it at once. Id 31 already fires inside SetCallBack,
            // and the RegistEvent that follows empties the slot, so the second call here finds
            // nothing and the player serves once.
            case 2:
                for (int i = 0; i < ids.Count; i++)
                {
                    SetCallBack(row, i);
                    OnCallBackEvent(ids[i]);
                }
                break;
            // Type 3 holds its ids back until the tap. If one of them has already moved the guide
            // on, as a serve does, the check at the end prevents a second move.
            case 3:
                BlockTouch(touch);
                TapAction = () =>
                {
                    for (int i = 0; i < ids.Count; i++)
                    {
                        SetCallBack(row, i);
                        OnCallBackEvent(ids[i]);
                    }
                    if (ReferenceEquals(currentTouristInfo, row)) GoTo(row, 0);
                };
                break;
            // Type 4 fires its first id now and lets the tap lead to the second next index
            // (position 1), since position 0 belongs to the fired id. A row with a single next
            // index would give -2 and stop the guide.
            case 4:
                if (ids.Count > 0)
                {
                    SetCallBack(row, 0);
                    OnCallBackEvent(ids[0]);
                }
                BlockTouch(touch);
                TapAction = () => GoTo(row, 1);
                break;
            // Type 5 fires its first id now and waits for the others, each keeping its own
            // position in the next-index list.
            case 5:
                if (ids.Count > 0)
                {
                    SetCallBack(row, 0);
                    OnCallBackEvent(ids[0]);
                }
                for (int i = 1; i < ids.Count; i++) WireAwait(row, i, ids[i]);
                break;
            // Type 6 leads to no other row and wires none of its ids: the tap hides the panel's
            // content and returns the game to normal speed.
            case 6:
                BlockTouch(touch);
                TapAction = () =>
                {
                    Windows.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_HideTutorialContent);
                    CommonTool.SetTimeScale(World, 1f);
                };
                break;
            default:
                BlockTouch(touch);
                TapAction = () => GoTo(row, 0);
                break;
        }
        // Starts the timeout when at least one id can move the guide on; a row made only of hints
        // starts none. Unscaled time is used so that a slowed game does not stretch the wait.
        if (row.callBackType is 1 or 2 or 4 or 5 && ids.Any(id => !IsHintOnly(id))) _waitSince = (float)World.Time.UnscaledTime;
        var controls = touch ? UIMatch.TouchWindowKey : UIMatch.JoystickWindowKey;
        Windows.SendMessageToWindow(controls, WndMessaeID.UIJoystick_TutorialHighlightButtons, row);
    }

    /// <summary>The player taps the guide panel (its next button or tap area).</summary>
    public void Tap()
    {
        var a = TapAction;
        if (a == null) return;
        // Taken out before it runs, so a quick second tap finds nothing to repeat.
        TapAction = null;
        // The tap ends the block of the row that waited for it.
        SetTouchBlocked(!Joystick, false);
        a();
    }

    private static void BlockTouch(bool touch) => SetTouchBlocked(touch, true);

    private static void SetTouchBlocked(bool touch, bool blocked)
    {
        // Blocking concerns the touch scheme alone; under the stick, or without a touch pad,
        // nothing changes.
        if (!touch || TouchScreenPad.Instance is not { } pad) return;
        pad.SetIsStopMoveByTutorial(blocked);
        pad.SetIsStopSwingByTutorial(blocked);
    }

    /// <summary>
    /// Lists the ids whose case in SetCallBack never advances the guide. Keep the two in step: a
    /// new hint id missing here would start the timeout on a row that has no event to wait for.
    /// </summary>
    private static bool IsHintOnly(int id) => id is >= 90 and <= 96 or 38 or 39 or 44 or 46 or >= 50 and <= 54 or >= 70 and <= 72;

    // An id below 7 waits for that on-screen button, on its press or its release by the row.
    private void WireAwait(TouristMatchInfomation row, int i, int id)
    {
        // Ids from 7 up are game events and go to SetCallBack; lower ids are on-screen buttons and
        // are registered below.
        if (id >= 7)
        {
            SetCallBack(row, i);
            return;
        }
        Action next = () =>
        {
            // RemoveAllCallBack does not undo button registrations, so this check is what keeps a
            // late press from moving the guide on behalf of a row that has passed.
            if (ReferenceEquals(currentTouristInfo, row)) GoTo(row, i);
        };
        Windows.SendMessageToWindow(UIMatch.JoystickWindowKey, WndMessaeID.UIJoystick_TutorialRegisterButtonEvent, id, next, row.isButtonDownCallBack == 1);
        // With the joystick window closed, the button is registered directly on the first gamepad
        // instead.
        if (!Windows.IsOpen(UIMatch.JoystickWindowKey) && PlayerControllderManagers.Instance?.GetGamePadByIndex(0) is { } pad)
            pad.SetCallBackEvent(id, next, row.isButtonDownCallBack == 1);
    }

    /// <summary>
    /// Fills the slot for one id of the row. Some ids also act at once, and those that call on()
    /// immediately register the next row within this call; RegistEvent's delay of at least a frame
    /// keeps such rows from nesting.
    /// </summary>
    public void SetCallBack(TouristMatchInfomation row, int i)
    {
        if (i < 0 || i >= row.callBackIDArray.Count) return;
        int id = row.callBackIDArray[i].callBackID;
        // The usual handler: it moves to the next index at the same position as the id, provided
        // this row is still the current one.
        Action on = () =>
        {
            if (ReferenceEquals(currentTouristInfo, row)) GoTo(row, i);
        };
        var court = Court;
        var ball = Ball.Value;
        switch (id)
        {
            case 20: onCallBackMeScore = on; break;
            case 21:
                onCallBackOppScore = on;
                ball?.AddEventScore((type, hit) =>
                {
                    // Works out the winning side from the last hitter. A service or swing score
                    // means the hitter won, any other type that the hitter lost. If player 3 hits
                    // out, hitterRed and hitterWon are both false, so the red side wins and the
                    // player's score slot is called.
                    bool hitterRed = hit?.currentHitPlayer?.PlayerID is "1" or "2";
                    bool hitterWon = type is Enum_scoreType.ServiceScore or Enum_scoreType.SwingScore;
                    OnGuidedPoint(hitterWon ? hitterRed : !hitterRed);
                });
                break;
            case 22: onCallBackHitbyMe = (_, _, _) => on(); break;
            case 23: onCallBackHitByOpp = (_, _, _) => on(); break;
            case 24: onCallBackMyTossForService = on; break;
            case >= 26 and <= 30:
                Action level = () =>
                {
                    // The marked plane is hidden before moving on, because on() registers the next
                    // row and that does not hide it.
                    court?.SetIsShowPlaneTouristForService(false);
                    on();
                };
                switch (id)
                {
                    case 26: onCallBackStrokeTooEarly = level; break;
                    case 27: onCallBackStrokeGood = level; break;
                    case 28: onCallBackStrokePerfect = level; break;
                    case 29: onCallBackStrokeLate = level; break;
                    default: onCallBackStrokeTooLate = level; break;
                }
                break;
            case 31:
                court?.HideTutorialShotTarget();
                onCallBackMeStartService = () => OnCallBalMeServe(NextRow(row, i));
                // The slot is fired as soon as it is filled, so the serve starts and the next row
                // is registered before this call returns.
                OnCallBackEvent(31);
                break;
            case 33:
                onCallBackMissHitTarget = () =>
                {
                    court?.SetIsShowPlaneTouristForService(false);
                    on();
                };
                // The ball's event calls whatever the slot holds at the moment of the bounce, so
                // while the slot is empty a bounce does nothing.
                if (ball != null) ball.onEventFirstHitOnGroundOut = (_, _) => onCallBackMissHitTarget?.Invoke();
                break;
            case 34:
                court?.ShowServeTargetTourist(0);
                on();
                break;
            case 35:
                onCallBackHitTarget = on;
                court?.SetTargetTriggerTennisEvent(() => onCallBackHitTarget?.Invoke());
                break;
            case 36:
                if (Me is { } me36) me36.m_ringHitUnground?.ShowTargetSign(true);
                court?.SetIsShowPlaneTouristForService(true);
                on();
                break;
            case 37:
                Me?.m_ringHitUnground?.ShowTargetSign(false);
                on();
                break;
            case 38: Opponent?.SceneObject.SetActive(false); break;
            case 39: Opponent?.SceneObject.SetActive(true); break;
            case 40:
                onCallBackMissHitTarget = on;
                // Shares the missed-target slot with id 33, but here the second bounce fills the
                // role of the miss.
                if (ball != null) ball.onEventSecondHitOnGround = _ => onCallBackMissHitTarget?.Invoke();
                break;
            case 41:
                court?.HideTutorialShotTarget();
                onCallBackOppStartService = () =>
                {
                    court?.HideServeTargetTourist();
                    OnCallBalOppServe(NextRow(row, i));
                };
                OnCallBackEvent(41);
                break;
            case 42:
                PlayerControllderManagers.Instance?.GetGamePadByIndex(0)?.AddEventButtonStart(0, on);
                break;
            case 43:
                if (ball != null)
                    ball.OnEventMissShot = who =>
                    {
                        // A miss by the opponent's side is ignored and the handler stays in place.
                        // On a miss by player 1 or 2 it removes itself first, so it counts once.
                        if (who.PlayerID is not ("1" or "2")) return;
                        ball.OnEventMissShot = null;
                        on();
                    };
                break;
            case 44: Me?.m_ability.SetSkillValue(1f); break;
            case 45: onCallBackMeSuperShot = on; break;
            case 46: Opponent?.m_ability.SetSkillValue(1f); break;
            case 47:
                onCallBackMePowerShot = () =>
                {
                    SoundsManager.PlayOnShot(null, PowerShotSound);
                    on();
                };
                break;
            case >= 50 and <= 54: court?.ShowTutorialShotTarget(id - 50); break;
            // An opponent serve combined with a shot target: id 62 serves and then shows target 2.
            // The target is shown after the serve has registered the next row, and stays visible
            // for that row because RegistEvent does not hide it.
            case >= 60 and <= 64:
                court?.HideTutorialShotTarget();
                onCallBackOppStartService = () =>
                {
                    court?.HideServeTargetTourist();
                    OnCallBalOppServe(NextRow(row, i));
                };
                OnCallBackEvent(41);
                court?.ShowTutorialShotTarget(id - 60);
                break;
            case >= 70 and <= 72: court?.ShowServeTargetTourist(id - 70); break;
            // The same pattern for the player's own serve with a serve target: id 81 starts the
            // serve and shows target 1.
            case >= 80 and <= 82:
                onCallBackMeStartService = () => OnCallBalMeServe(NextRow(row, i));
                OnCallBackEvent(31);
                court?.ShowServeTargetTourist(id - 80);
                break;
            // Ids 90 to 96 pass guide hints to the joystick window and never advance the row. Id
            // 95 sends its hint at once; the others send theirs when their slot is called.
            case 90: onCallBackMeReadySwing = () => ToJoystick(WndMessaeID.UIJoystick_GuideShotButtonDown, 0); break;
            case 91: onCallBackExitReadySwing = () => ToJoystick(WndMessaeID.UIJoystick_GuideShotButtonUp, 0); break;
            case 92: onCallBackMeJoystickLeft = () => ToJoystick(WndMessaeID.UIJoystick_GuideDirectionLeft); break;
            case 93: onCallBackMeJoystickRight = () => ToJoystick(WndMessaeID.UIJoystick_GuideDirectionRight); break;
            case 94: onCallBackMeJoystickDontMove = () => ToJoystick(WndMessaeID.UIJoystick_GuideDirectionEnd); break;
            case 95: ToJoystick(WndMessaeID.UIJoystick_GuideShotButtonDown, 6); break;
            case 96: onCallBackExitReadySwingPowerShot = () => ToJoystick(WndMessaeID.UIJoystick_GuideShotButtonUp, 6); break;
            case 97:
                onCallBackMeServerInSide = () =>
                {
                    court?.SetIsShowPlaneTouristForService(false);
                    on();
                };
                if (ball != null) ball.onEventFirstHitOnGroundInside = (_, _) => onCallBackMeServerInSide?.Invoke();
                break;
            case 98:
                if (Me is { } me98)
                    Windows.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_ShowTapToMoveFinger, me98.SceneObject.Position + new Vector3(1.5f, 0f, 0f));
                // An earlier row may have blocked movement until a tap, and this step asks the
                // player to move, so the block has to be lifted here.
                if (!Joystick) TouchScreenPad.Instance?.SetIsStopMoveByTutorial(false);
                onCallBackTouchScreenMovePlayer = () =>
                {
                    Windows.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_HideTapToMoveFinger);
                    on();
                };
                break;
            case 99:
                onCallBackMePerfectTime = () =>
                {
                    // Empties its own slot before moving on, so a repeated signal counts once.
                    onCallBackMePerfectTime = null;
                    on();
                };
                break;
            case 100:
                Windows.SendMessageToWindow(UIMatch.TouchWindowKey, WndMessaeID.UITouchScreen_ShowSwipeFinger, true, true);
                TouchScreenPad.Instance?.SetIsStopSwingByTutorial(false);
                on();
                break;
            case 101:
                TouchScreenPad.Instance?.SetIsStopSwingByTutorial(false);
                onCallBackSwapScreenHitBall = on;
                break;
            case 102:
                onCallBackSwitchButtonSuperShot = on;
                Action<int> switched = choice =>
                {
                    // Only a switch to choice 6 counts. The call goes through the slot, so a
                    // registration left in the window does nothing once the slot is empty.
                    if (choice == 6) onCallBackSwitchButtonSuperShot?.Invoke();
                };
                Windows.SendMessageToWindow(UIMatch.TouchWindowKey, WndMessaeID.UITouchScreen_RegisterShotSwitchEvent, switched);
                break;
            default:
                Log.Warn("guided practice: unknown callback id " + id);
                break;
        }
    }

    private void ToJoystick(WndMessaeID id, params object?[] payload) => Windows.SendMessageToWindow(UIMatch.JoystickWindowKey, id, payload);

    /// <summary>
    /// Fires the two serve slots and ignores every other id, which lets ShowRow pass in any id of a
    /// row without checking it.
    /// </summary>
    public void OnCallBackEvent(int id)
    {
        if (id is 25 or 31) onCallBackMeStartService?.Invoke();
        else if (id == 41) onCallBackOppStartService?.Invoke();
    }

    // ---- serving ----

    /// <summary>The opponent serves to the player; the opponent's side plays at normal difficulty; then the next row.</summary>
    public void OnCallBalOppServe(int next)
    {
        // If either player is missing no serve is sent, yet the guide still goes on to the next
        // row.
        if (Match is { } m && m.dicPlayers.GetValueOrDefault("3") is { } opp && m.dicPlayers.GetValueOrDefault("1") is { } me)
        {
            m.Bus.SendSystemMessage_Service(true, opp, me, false, false, 0f);
            if (m.blueTeamAI is AITeamBase side) side.SetDifficulty(MatchDifficulty.Normal);
        }
        RegistEvent(next);
    }

    /// <summary>The player serves; then the next row.</summary>
    public void OnCallBalMeServe(int next)
    {
        if (Match is { } m && m.dicPlayers.GetValueOrDefault("1") is { } me && m.dicPlayers.GetValueOrDefault("3") is { } opp)
            m.Bus.SendSystemMessage_Service(true, me, opp, false, false, 0f);
        RegistEvent(next);
    }

    /// <summary>Goes to a row (nothing calls it from the match).</summary>
    public void OnCallBackHitByMe(int next) => RegistEvent(next);

    public void OnCallBackHitByOpp(int next) => RegistEvent(next);

    // ---- the match's events ----

    private MatchPlayerController? Me => TutorialHookRelay.CharacterOf(World, "1");
    private MatchPlayerController? Opponent => TutorialHookRelay.CharacterOf(World, "3");

    /// <summary>
    /// Reached from the match's guided-point hook and from the ball's score event of id 21. If both
    /// report the same point, the first to advance the guide empties the slots and the second finds
    /// nothing.
    /// </summary>
    private void OnGuidedPoint(bool redWon)
    {
        if (redWon) onCallBackMeScore?.Invoke();
        else onCallBackOppScore?.Invoke();
    }

    private void OnMeReadySwing() => onCallBackMeReadySwing?.Invoke();

    private void OnServeToss(string playerId)
    {
        if (!IsLocal(playerId)) return;
        // The three slots are called in turn. If the toss slot moves the guide on, the other two
        // are already empty and their hints are not sent.
        onCallBackMyTossForService?.Invoke();
        onCallBackMeJoystickLeft?.Invoke();
        onCallBackMeJoystickRight?.Invoke();
    }

    /// <summary>
    /// False when there is no match or the id is unknown, so such events are treated as not the
    /// player's own.
    /// </summary>
    private bool IsLocal(string playerId) =>
        Match?.dicPlayers.GetValueOrDefault(playerId)?.controlType == enum_controlType.localByPlayer;

    private void OnShot(NetMessage_ShotOutTennis shot)
    {
        bool red = shot.PlayerID is "1" or "2";
        int level = shot.IHitBallTimeLevel;
        // The plain hit slot comes first and so has priority: on a row that waits for both id 22
        // and id 28, a perfect stroke follows 22, because moving on empties the slots read below.
        if (red) onCallBackHitbyMe?.Invoke(shot.SwingType, shot.FOrigPower, level);
        else onCallBackHitByOpp?.Invoke(shot.SwingType, shot.FOrigPower, level);
        if (!IsLocal(shot.PlayerID)) return;
        // A serve ends the swing and direction hints but is not graded by timing, so it cannot
        // trigger the stroke or power-shot slots.
        if (global::Tennis.Game.Match.GameTool.CheckSwingTypeIsService(shot.SwingType))
        {
            onCallBackExitReadySwing?.Invoke();
            onCallBackMeJoystickDontMove?.Invoke();
            return;
        }
        var byLevel = level switch
        {
            0 => onCallBackStrokeTooEarly,
            1 => onCallBackStrokeGood,
            2 => onCallBackStrokePerfect,
            3 => onCallBackStrokeLate,
            4 => onCallBackStrokeTooLate,
            _ => null,
        };
        byLevel?.Invoke();
        // The skill shot is tested first, so a SkillPower1 shot with power 0.9 counts as a super
        // shot and not as a power shot as well. Without the skill, power must exceed 0.4: 0.5
        // counts, 0.4 exactly does not.
        if (shot.SkillType == Enum_SkillType.SkillPower1) onCallBackMeSuperShot?.Invoke();
        else if (shot.FOrigPower > 0.4f) onCallBackMePowerShot?.Invoke();
    }

    void ITouchScreenHooks.OnSwipeHit() => onCallBackSwapScreenHitBall?.Invoke();

    void ITouchScreenHooks.OnTouchMove() => onCallBackTouchScreenMovePlayer?.Invoke();

    // ---- the bounded wait ----

    protected override void Update()
    {
        if (float.IsNaN(_waitSince) || currentTouristInfo is not { } row) return;
        if (World.Time.UnscaledTime - _waitSince < StepTimeout) return;
        // The awaited event never came (a ball that never lands, a serve that never starts): the
        // exchange is tried again from the row that started it, or the row itself.
        RepeatedSteps++;
        // If row 82 waits in an exchange that row 80 started, row 80 is run again. A type 2 row,
        // or one reached before any exchange, repeats itself.
        int again = _exchangeRow > 0 && row.callBackType != 2 ? _exchangeRow : row.Index;
        Log.Warn($"guided practice: row {row.Index} saw none of its events in {StepTimeout} s; row {again} again");
        // RegistEvent resets the wait to NaN, so one timeout causes one retry and not one on each
        // frame.
        RegistEvent(again);
    }

    /// <summary>A holder for the match ball that may be missing.</summary>
    private readonly record struct MatchBallRef(global::Tennis.Game.Match.Ball.Tennis? Value);
}
