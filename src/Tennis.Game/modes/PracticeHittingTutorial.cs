/*
 * Drives the lesson as a chain of step methods linked by three hook fields: one for a ball leaving
 * the machine, one for the player's shot, one for a landing in the shown circle. Begin connects
 * the hooks to the practice and enters the first step; each step fills the hooks it needs, sends
 * messages to the practice and joystick windows, and leaves the next step to a hook or a continue
 * button. Panels are read with the time scale at 0, so the path out of a panel has to set it back
 * to 1. Update must run each frame, because landings are counted there and not when the shot is
 * struck.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Input;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>
/// The five-step hitting tutorial of ball-machine practice: paused content panels with the stick, a
/// button and the gauge highlighted; a shot of enough power; a shot into a court target; then three tasks
/// counted on the practice window; at the end the finished tutorial is reported to the backend.
/// </summary>
public sealed class PracticeHittingTutorial
{
    public const string SuccessSound = "ToBundle/Sounds/BuySuccess.mp3";
    /// <summary>
    /// Message key given to the closing message box, not a sound or a template path.
    /// </summary>
    public const string FinishedKey = "tutorialPractice5";
    /// <summary>
    /// Used both for the hit test in Update and for the size of the drawn disc, so what the player
    /// sees and what counts stay equal.
    /// </summary>
    public const float TargetRadius = 1.6f;

    /// <summary>The tutorial's court targets on the machine's half (centre of each circle on the ground).</summary>
    public static readonly IReadOnlyList<Vector3> ShotTargets =
    [
        new(0f, 0f, 8f), new(-2.5f, 0f, 9f), new(2.5f, 0f, 6f), new(-2f, 0f, 5.5f), new(2.5f, 0f, 9.5f), new(0f, 0f, 7f),
    ];

    /// <summary>
    /// Template paths sent to the practice window with UIPractice_TutorialContent. All is written
    /// by hand, so a path added here has to be added there too.
    /// </summary>
    public static class Content
    {
        public const string Step1 = "ToBundle/UI/ElementPracticeTutorial1.prefab";
        public const string Step1Full = "ToBundle/UI/ElementPracticeTutorial1_1.prefab";
        public const string Step1Good = "ToBundle/UI/ElementPracticeTutorial1_2.prefab";
        public const string Step1Weak = "ToBundle/UI/ElementPracticeTutorial1_3.prefab";
        public const string Step2 = "ToBundle/UI/ElementPracticeTutorial2.prefab";
        public const string Step3 = "ToBundle/UI/ElementPracticeTutorial3.prefab";
        public const string Step3Again = "ToBundle/UI/ElementPracticeTutorial3_1.prefab";
        public const string Step4 = "ToBundle/UI/ElementPracticeTutorial4.prefab";
        public static readonly IReadOnlyList<string> All = [Step1, Step1Full, Step1Good, Step1Weak, Step2, Step3, Step3Again, Step4];
    }

    private readonly TennisHitPracticeManager _practice;
    /// <summary>
    /// Runs at the next launch of the machine and is emptied first, so a step that wants it again
    /// must set it again.
    /// </summary>
    private Action? _onMeter;
    /// <summary>
    /// Unlike the meter hook, this one and the target hook stay set after they run, until a later
    /// step replaces or clears them.
    /// </summary>
    private Action<NetMessage_ShotOutTennis>? _onShot;
    private Action? _onTarget;
    /// <summary>
    /// First-bounce point read from the simulated path when the shot is struck, held until the ball
    /// has really bounced.
    /// </summary>
    private Vector3? _pendingLanding;

    /// <summary>
    /// Only stores the practice; nothing is subscribed or shown until Begin.
    /// </summary>
    public PracticeHittingTutorial(TennisHitPracticeManager practice) => _practice = practice;

    /// <summary>1 to 5 while the tutorial runs; 6 once finished; 0 after "CONTINUE" (free practice).</summary>
    public int Step { get; private set; }

    /// <summary>The court target shown now; null when none is.</summary>
    public int? ShownTarget { get; private set; }

    /// <summary>Targets hit in step 5 (the next target is this count + 1, modulo 5).</summary>
    public int shotTargetIndex { get; private set; }

    /// <summary>
    /// Stays true after Continue, although Step then goes back to 0.
    /// </summary>
    public bool IsFinished { get; private set; }

    private World World => _practice.World;
    private IWindowService Windows => StartupWindows.Windows(World);
    private void ToPractice(WndMessaeID id, params object?[] data) => Windows.SendMessageToWindow(UIPractice.WindowKey, id, data);
    private void ToJoystick(WndMessaeID id, params object?[] data) => Windows.SendMessageToWindow(ControlWindowKeys.Joystick, id, data);
    private void SetTimeScale(float v) => CommonTool.SetTimeScale(World, v);
    private static void Success() => SoundsManager.PlayOnShot(null, SuccessSound, 1f);
    private void ShowContent(string template, bool showContinue, Action? onContinue) => ToPractice(WndMessaeID.UIPractice_TutorialContent, template, showContinue, onContinue);

    /// <summary>
    /// Call it once: a second call would subscribe OnPlayerShot again and wrap the machine's launch
    /// handler another time.
    /// </summary>
    public void Begin()
    {
        _practice.PlayerShot += OnPlayerShot;
        if (_practice.tennisShootMachine is { } machine)
        {
            // The handler already on the machine is kept and called first, so the tutorial listens
            // without replacing it.
            var launched = machine.OnLaunched;
            machine.OnLaunched = shot =>
            {
                launched?.Invoke(shot);
                Take(ref _onMeter)?.Invoke();
            };
        }
        Step1();
    }

    /// <summary>
    /// Empties the slot before the caller invokes the action. Clearing it afterwards would wipe the
    /// hook that Step3's timing action puts back while it runs.
    /// </summary>
    private static T? Take<T>(ref T? slot) where T : class
    {
        var v = slot;
        slot = null;
        return v;
    }

    /// <summary>The pad's next press of action button 0 runs <paramref name="then"/> once.</summary>
    private void OnNextPress(Action then)
    {
        if (World.GetService<PlayerControllderManagers>()?.GetGamePadByIndex(0) is { } pad) pad.AddEventButtonStart(0, then);
        else Log.Warn("hitting tutorial: no pad to press; the step waits");
    }

    /// <summary>
    /// Also the way back after a weak shot, through that panel's continue button, so it sets the
    /// time scale and the meter hook afresh.
    /// </summary>
    private void Step1()
    {
        Step = 1;
        if (_practice.tennisShootMachine is { } m) m.isRotate = false;
        SetTimeScale(1f);
        _onMeter = () =>
        {
            ShowContent(Content.Step1, false, null);
            SetTimeScale(0f);
            ToPractice(WndMessaeID.UIPractice_ShowHighlightHUD);
            ToJoystick(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
            ToJoystick(WndMessaeID.UIJoystick_TutorialButtonHighlight, 1);
            OnNextPress(() =>
            {
                ToJoystick(WndMessaeID.UIJoystick_PlayButtonReleaseAnim, 1);
                SetTimeScale(1f);
                // Set inside the press handler, so that judging starts with the stroke the player
                // was told to make.
                _onShot = shot =>
                {
                    ToJoystick(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 1);
                    ToPractice(WndMessaeID.UIPractice_ShowEnergyBarHighlight);
                    float p = shot.FOrigPower;
                    // With 1.0 or more the full panel appears, from 0.5 up to 1.0 the good one,
                    // and both lead to Step2. A power of 0.49 shows the weak panel, whose continue
                    // button starts Step1 again.
                    if (p >= 1f || p >= 0.5f)
                    {
                        Success();
                        ShowContent(p >= 1f ? Content.Step1Full : Content.Step1Good, true, Step2);
                    }
                    else ShowContent(Content.Step1Weak, true, Step1);
                    SetTimeScale(0f);
                };
            });
        };
    }

    /// <summary>
    /// The panel opens at the next launch only, because the meter hook is used up by then. A shot
    /// that misses changes nothing: target 2 stays shown and a later ball landing in it moves the
    /// lesson on.
    /// </summary>
    private void Step2()
    {
        Step = 2;
        GameAnalytics.LogEvent("tutoria2");
        ToPractice(WndMessaeID.UIPractice_HideEnergyBarHighlight);
        ToPractice(WndMessaeID.UIPractice_HideHighlightGuide);
        SetTimeScale(1f);
        _onShot = null;
        _onMeter = () =>
        {
            ShowContent(Content.Step2, false, null);
            ToJoystick(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
            ToJoystick(WndMessaeID.UIJoystick_TutorialButtonHighlight, 1);
            ToJoystick(WndMessaeID.UIJoystick_GuideDirectionRight);
            ShowTarget(2);
            SetTimeScale(0f);
            OnNextPress(() =>
            {
                ToJoystick(WndMessaeID.UIJoystick_PlayButtonReleaseAnim, 1);
                SetTimeScale(1f);
            });
        };
        // Not cleared when it runs; Step3 hides the target instead, and Update calls no target
        // hook while none is shown.
        _onTarget = () =>
        {
            Success();
            ToJoystick(WndMessaeID.UIJoystick_HideTutorialDirectionHighlight);
            GameAnalytics.LogEvent("tutoria3");
            Step3();
        };
    }

    /// <summary>
    /// Pressing the pad button lets the ball play on but stays in this step; the way to Step4 is
    /// the continue button of the timing panel.
    /// </summary>
    private void Step3()
    {
        Step = 3;
        ToPractice(WndMessaeID.UIPractice_HideHighlightGuide);
        ToJoystick(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 1);
        HideTarget();
        SetTimeScale(1f);
        // This hook stays set through step 4: every new meter shows the timing panel again.
        Action timing = null!;
        timing = () =>
        {
            ToPractice(WndMessaeID.UIPractice_HideHighlightHUD);
            ShowContent(Content.Step3, true, Step4);
            ToJoystick(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
            SetTimeScale(0f);
            OnNextPress(() =>
            {
                ToJoystick(WndMessaeID.UIJoystick_PlayButtonReleaseAnim, 1);
                SetTimeScale(1f);
            });
            // The slot was emptied before this action ran, so it has to put itself back to see the
            // next launch. Step5 ends the cycle by setting the hook to null.
            if (Step is 3 or 4) _onMeter = timing;
        };
        _onMeter = timing;
    }

    /// <summary>
    /// Can be entered more than once, since the timing panel may open again during this step and
    /// its continue button leads here. Everything it sets is therefore set from scratch.
    /// </summary>
    private void Step4()
    {
        Step = 4;
        GameAnalytics.LogEvent("tutoria4");
        SetTimeScale(1f);
        ShowContent(Content.Step3Again, false, null);
        ToPractice(WndMessaeID.UIPractice_ShowHighlightHUD);
        ToJoystick(WndMessaeID.UIJoystick_TutorialDirectionHighlight);
        ToJoystick(WndMessaeID.UIJoystick_TutorialButtonHighlight, 1);
        ToJoystick(WndMessaeID.UIJoystick_GuideDirectionRight);
        ShowTarget(5);
        _onTarget = () =>
        {
            Success();
            ToJoystick(WndMessaeID.UIJoystick_HideTutorialDirectionHighlight);
            GameAnalytics.LogEvent("tutoria5");
            Step5();
        };
    }

    /// <summary>
    /// The time scale stays 0 until the panel's continue button runs StartTasks. Both hooks are
    /// dropped so that no launch or landing reopens an earlier step.
    /// </summary>
    private void Step5()
    {
        Step = 5;
        SetTimeScale(0f);
        _onMeter = null;
        _onTarget = null;
        ShowContent(Content.Step4, true, StartTasks);
        ToPractice(WndMessaeID.UIPractice_HideHighlightHUD);
        ToJoystick(WndMessaeID.UIJoystick_HideTutorialButtonHighlight, 1);
        HideTarget();
        ToPractice(WndMessaeID.UIPractice_ShowPracticeTasks);
    }

    private void StartTasks()
    {
        ToPractice(WndMessaeID.UIPractice_HideHighlightGuide);
        SetTimeScale(1f);
        shotTargetIndex = 0;
        ShowTarget(0);
        // The two tests are independent: a shot with power 0.6 and time level 2 reports progress
        // for task 0 and for task 1.
        _onShot = shot =>
        {
            if (shot.FOrigPower >= 0.5f)
            {
                Success();
                ToPractice(WndMessaeID.UIPractice_TutorialTaskProgress, 0);
            }
            if (shot.IHitBallTimeLevel == 2)
            {
                Success();
                ToPractice(WndMessaeID.UIPractice_TutorialTaskProgress, 1);
            }
        };
        _onTarget = () =>
        {
            Success();
            shotTargetIndex++;
            // The first target is 0. The first hit makes the count 1 and shows target 2, then 3
            // and 4 follow; the fourth hit gives 5 % 5 = 0 and the fifth gives 1.
            ShowTarget((shotTargetIndex + 1) % 5);
            ToPractice(WndMessaeID.UIPractice_TutorialTaskProgress, 2);
        };
        // The practice window receives Finish as a delegate, so the end of the lesson is decided
        // there and not by a count kept here.
        ToPractice(WndMessaeID.UIPractice_SetTaskFinishedEvent, (Action)Finish);
    }

    /// <summary>
    /// Play stays stopped from here until the request's callback shows the box and the player picks
    /// a button; CONTINUE restores the time scale.
    /// </summary>
    private void Finish()
    {
        Step = 6;
        IsFinished = true;
        GameAnalytics.LogEvent("tutoria6");
        _onShot = null;
        _onTarget = null;
        HideTarget();
        SetTimeScale(0f);
        // Read before the request, because the EXIT button uses it much later from inside the
        // callback.
        var world = World;
        new HttpRequest_FinishedTutorial().DoRequestWithoutIndicate(_ =>
        {
            MessageBox.ShowMessageBox(FinishedKey, 2)?
                .SetButtonName(0, "CONTINUE").SetButtonEvent(0, Continue, true)
                .SetButtonName(1, "EXIT").SetButtonEvent(1, () => TennisHitPracticeManager.QuitToMenu(world), true);
        });
    }

    /// <summary>After the tutorial: free practice with the stroke drop-down, the machine keeping its centred targets.</summary>
    public void Continue()
    {
        Step = 0;
        _onMeter = null;
        _onShot = null;
        _onTarget = null;
        ToPractice(WndMessaeID.UIPractice_TutorialEnd);
        SetTimeScale(1f);
    }

    /// <summary>
    /// One disc, made at the first use and then moved, shown and hidden; it is made again if it was
    /// destroyed.
    /// </summary>
    private SceneObject? _marker;

    private void ShowTarget(int index)
    {
        ShownTarget = index;
        if (_marker == null || _marker.IsDestroyed)
        {
            _marker = World.CreateObject("TutorialShotTarget");
            var mr = _marker.AddComponent<MeshRenderer>();
            mr.Shape = PrimitiveShape.Cylinder;
            mr.Color = new Color(0.2f, 0.9f, 0.3f, 0.75f);
            mr.Lit = false;
            // Width and depth are twice the radius, 3.2, with a very small height so that it lies
            // like a painted circle.
            _marker.LocalScale = new Vector3(TargetRadius * 2f, 0.01f, TargetRadius * 2f);
        }
        // The index must be 0 to 5. The targets have height 0, so the disc is raised by 0.03 to
        // sit just above the ground.
        _marker.Position = ShotTargets[index] with { Y = 0.03f };
        _marker.SetActive(true);
    }

    /// <summary>
    /// Clearing ShownTarget also stops Update from counting landings, so hiding the disc and ending
    /// the task go together.
    /// </summary>
    private void HideTarget()
    {
        ShownTarget = null;
        _marker?.SetActive(false);
    }

    private void OnPlayerShot(NetMessage_ShotOutTennis shot)
    {
        _onShot?.Invoke(shot);
        var path = _practice.Court?.Ball.tennisPhysicsSim?.ballPhysiscSimInfo;
        // An index of 0, or one past the end of the path, is taken as no first bounce. The result
        // is then null, which also discards a landing left from an earlier shot.
        _pendingLanding = path is { indexHitGround1: > 0 } p && p.indexHitGround1 < p.listSimPoint.Count ? p.listSimPoint[p.indexHitGround1].vec3_pos : null;
    }

    /// <summary>Called every frame by the practice: a player's ball landing in the shown target counts once it has bounced.</summary>
    public void Update()
    {
        if (_pendingLanding is not { } at || _practice.Court?.Ball is not { } ball || ball.i_hitGroundCount < 1) return;
        // Cleared before the test, so one shot is judged at most once, whether it hits or misses.
        _pendingLanding = null;
        // Height is ignored. For target 0 at X 0, Z 8, a landing at X 1, Z 9 is about 1.41 away
        // and counts; X 1.2, Z 9.2 is about 1.70 away and does not.
        if (ShownTarget is { } i && Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(ShotTargets[i].X, ShotTargets[i].Z)) <= TargetRadius)
            _onTarget?.Invoke();
    }
}
