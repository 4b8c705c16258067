using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.States;

/// <summary>
/// Registers the serve and stroke behaviours of the character graph in a world; they play through the
/// world's <see cref="StrokePlayContext"/> (no context: they leave the character alone).
/// </summary>
public static class StrokeStateBehaviours
{
    public static void Register(World world)
    {
        var r = MatchAnimatorBehaviours.Of(world);
        r.Register(MatchBehaviourNames.MoveServiceReady, d => Configured(new StateAnimMoveServiceReady(), d));
        r.Register(MatchBehaviourNames.MoveService, d => Configured(new StateAnimMoveService(), d));
        r.Register(MatchBehaviourNames.Service, d => Configured(new StateAnimService(), d));
        r.Register(MatchBehaviourNames.Swing, d => Configured(new StateAnimSwing(), d));
        r.Register(MatchBehaviourNames.SwingBreak, d => Configured(new StateAnimSwingBreak(), d));
    }

    private static StateBehaviour Configured(StateAnimUpdateBase b, MatchStateData d)
    {
        b.Configure(d);
        return b;
    }

    internal static StrokePlayContext? ContextOf(Animator animator) => animator.World.GetService<StrokePlayContext>();
}

/// <summary>
/// Standing ready before the serve walk: the upper-body ready layer and the sweat stop, and the camera
/// takes its far view when it stands behind the server. Leaving it shows the control window.
/// </summary>
public sealed class StateAnimMoveServiceReady : StateAnimUpdateBase
{
    // The controls shown at every serve: a window reads a payload while it handles the message and keeps
    // nothing of it, so this one is made once.
    private readonly object?[] _controlsShown = [true];

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (m_player == null) return;
        m_player.StopUpBodyReadySwing(0.05f);
        m_player.sweatEffect?.Stop();
        var ctx = StrokeStateBehaviours.ContextOf(animator);
        if (ctx?.Host.IsTourist != true && Match.Court.MatchCamera.Instance is { } camera
            && camera.SceneObject.Position.Z * m_player.SceneObject.Position.Z > 0f)
            camera.SetFarViewField();
        if (m_player.controlType == Match.enum_controlType.ai && ctx != null && !ctx.Host.IsJoyStickControl)
            ctx.Host.Windows?.SendMessageToWindow(MatchCommandWindows.TouchScreen, Ui.WndMessaeID.UITouchScreen_HideSwipeFinger);
    }

    /// <summary>Leaving the serve set-up: the control window shows; the first tutorial match's serve lessons start.</summary>
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        if (m_player == null) return;
        var ctx = StrokeStateBehaviours.ContextOf(animator);
        bool local = m_player.controlType == Match.enum_controlType.localByPlayer;
        if (ctx != null)
        {
            bool stick = ctx.Host.IsJoyStickControl;
            string window = stick ? MatchCommandWindows.Joystick : MatchCommandWindows.TouchScreen;
            // Every serve: the message's payload is made only when the window is there to read it.
            if (ctx.Host.Windows is { } windows && windows.Reaches(window)) windows.SendMessageToWindow(window, Ui.WndMessaeID.UIMatch_ShowInterface, _controlsShown);
            var at = m_player.SceneObject.Position;
            if (!stick && local)
                ctx.Host.Windows?.SendMessageToWindow(MatchCommandWindows.TouchScreen, Ui.WndMessaeID.UITouchScreen_ShowSwipeFinger, at.X * at.Z < 0f, false);
        }
        // The serve walk starts and the serve buttons answer: the first tutorial match's serve lessons start here.
        if (local && !IsReplayPlaying) animator.World.GetService<Match.Flow.MatchManager>()?.CheckFistMatchTutorialForService();
    }
}

/// <summary>
/// Walking along the baseline before the toss: moves by the root travel along x only and turns to the
/// shot facing. A local human walks with the stick and chooses the serve with the serve buttons (flat,
/// slice, kick, the serve skill) or, on touch, with a swipe; online a countdown serves for it after 6 s.
/// </summary>
public sealed class StateAnimMoveService : StateAnimUpdateBase
{
    // The super-shot button hidden at every serve, made once (see StateAnimMoveServiceReady).
    private readonly object?[] _superShotButtonHidden = [2, false];

    /// <summary>Seconds of the online automatic-serve countdown.</summary>
    public const int AutoServeSeconds = 6;

    public int countDown;
    public float f_nextCountDownTime;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (m_player == null) return;
        m_player.sweatEffect?.Stop();
        if (IsReplayPlaying) return;
        var ctx = StrokeStateBehaviours.ContextOf(animator);
        RegistButton(animator);
        if (ctx?.Host.Windows is { } windows)
        {
            string window = ctx.Host.IsJoyStickControl ? MatchCommandWindows.Joystick : MatchCommandWindows.TouchScreen;
            if (m_player.controlType == Match.enum_controlType.localByPlayer)
            {
                if (m_player.m_ability.CheckCanSkillServe()) windows.SendMessageToWindow(window, Ui.WndMessaeID.UIJoystick_ShowSkillButton, 0, true, true);
                else windows.SendMessageToWindow(window, Ui.WndMessaeID.UIJoystick_ShowSkillButton, 0, false);
            }
            if (windows.Reaches(window)) windows.SendMessageToWindow(window, Ui.WndMessaeID.UIJoystick_ShowSkillButton, _superShotButtonHidden);
        }
        StartCheckAutoSendService(animator);
    }

    /// <summary>Online, for a local human: the automatic serve counts down from 6 s.</summary>
    public void StartCheckAutoSendService(Animator animator)
    {
        var ctx = StrokeStateBehaviours.ContextOf(animator);
        if (ctx == null || !ctx.Host.IsOnlineGame || m_player?.controlType != Match.enum_controlType.localByPlayer || actorAI == null) return;
        actorAI.isOpenAutoService = true;
        countDown = AutoServeSeconds;
        f_nextCountDownTime = ctx.Now + 1f;
    }

    public override void OnAIUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player != null && actorAI != null) StateMoves.Move(m_player, actorAI.vec3AIPreMoveDirection);
    }

    public override void OnJoyStickUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null || actorAI?.controllerInput is not { } input) return;
        if (input.IsJoyStickControl)
        {
            float x = input.vec2Direction.X;
            var (min, max) = ServeWalkRange(m_player);
            float at = m_player.SceneObject.Position.X;
            if ((x > 0f && at >= max) || (x < 0f && at <= min)) x = 0f;
            StateMoves.Move(m_player, new Vector3(x, 0f, 0f) * (input.isRevertCamera ? -1f : 1f));
        }
        RegistButton(animator);
        CheckAutoService(animator);
    }

    /// <summary>The server walks along its baseline on its own half: from the centre mark 0.4 m out to the singles side line.</summary>
    public static (float Min, float Max) ServeWalkRange(MatchPlayerController p)
    {
        float side = ConstValue.Instance.f_1On1SideX;
        return p.SceneObject.Position.X < 0f ? (-side, -0.4f) : (0.4f, side);
    }

    /// <summary>
    /// The serve choice of a local human. Touch: the swipe's end shows the serve target and tosses the
    /// chosen serve. Stick: the first pressed of flat (0), slice (1), kick (2) or the serve skill (4) tosses.
    /// </summary>
    public void RegistButton(Animator animator)
    {
        if (m_player?.controlType != Match.enum_controlType.localByPlayer || actorAI?.controllerInput is not { } input) return;
        var p = m_player;
        if (!input.IsJoyStickControl)
        {
            RegistSwipe(animator, input);
            return;
        }
        var serve = Enum_SwingType.NoneSwing;
        var skill = Enum_SkillType.SkillNormal;
        int button = -1;
        for (int b = 0; b < 3 && button < 0; b++)
            if (input.IsPressed(b)) (button, serve) = (b, (Enum_SwingType)(b + 1));
        if (button < 0 && input.IsPressed(4) && p.m_ability.CheckCanSkillServe() && p.m_ability.skillForServe is { } row)
            (button, serve, skill) = (4, Enum_SwingType.ServiceFlat, (Enum_SkillType)row.ID);
        if (button < 0) return;
        if (SendSwingAction(animator, serve, skill))
        {
            // Letting go of the serve's button freezes the meter (a handler made once, for every serve).
            _meterHud = StrokeAim.HudOf(p);
            input.SetReleaseHandler(button, _stopMeter ??= () => _meterHud?.StopService());
        }
    }

    private Hud.HUDPlayerEX? _meterHud;
    private Action? _stopMeter;

    // The swipe handler's closure lives here: a serve walk of the computer, or of a human on the stick,
    // makes none (a closure over the method's parameters would be made at every call).
    private void RegistSwipe(Animator animator, IStateControllerInput input) =>
        input.SetSwipeEndHandler((swipe, _) => OnTouchServe(animator, input, swipe));

    /// <summary>The touch serve: the swipe sets the serve target (the aim marker) and the chosen serve button picks the serve.</summary>
    public void OnTouchServe(Animator animator, IStateControllerInput input, Vector2 swipe)
    {
        var p = m_player;
        if (p == null) return;
        var target = input.GetShotTargetByTouchMove(swipe);
        int level = StrokeAim.HudOf(p)?.GetHitLevelFromHud() ?? 2;
        var marker = StrokeAim.MarkerOf(p);
        switch (input.currentChoiceID)
        {
            case >= 0 and <= 2:
                ShowServeTarget(p, marker, target, level);
                SendSwingAction(animator, (Enum_SwingType)(input.currentChoiceID + 1), Enum_SkillType.SkillNormal);
                break;
            case 4 when p.m_ability.CheckCanSkillServe() && p.m_ability.skillForServe is { } row:
                ShowServeTarget(p, marker, target, level);
                SendSwingAction(animator, Enum_SwingType.ServiceFlat, (Enum_SkillType)row.ID);
                break;
        }
    }

    /// <summary>The touch serve's target: the marker shows it (sized by the timing level) and the serve aims at the marker.</summary>
    private static void ShowServeTarget(MatchPlayerController p, Hud.HUDShotTarget? marker, Vector3 target, int level)
    {
        if (p.m_networkInfo.throwTennisForServe != null) return;
        marker?.ShowTouchScreenServiceTarget(target, level);
        p.SetPreTennisOnGroundPos(marker?.GetTargetPos() ?? target);
    }

    /// <summary>
    /// Sends the serve toss once the point is ready for it and none was sent yet; the automatic serve
    /// stops. True when the toss went out.
    /// </summary>
    public bool SendSwingAction(Animator animator, Enum_SwingType swingType, Enum_SkillType skillType)
    {
        var ctx = StrokeStateBehaviours.ContextOf(animator);
        var p = m_player;
        if (ctx == null || p == null || ctx.Applier.HasSentToss(p.playerID)) return false;
        if (ctx.Host.currentServiceInfo?.servicePlayer?.PlayerID != p.playerID) return false;
        if (animator.World.GetService<Match.Flow.MatchManager>() is { } m && (!m.Bus.isPointInPlay || !m.HasBallScoreHook)) return false;
        if (actorAI != null) actorAI.isOpenAutoService = false;
        ctx.Bus.SendMessage_ServiceTossTennis(p.playerID, p.m_playerInfo.serviceStyle, swingType, skillType);
        return ctx.Applier.HasSentToss(p.playerID);
    }

    /// <summary>The online countdown: 5, 4, 3, 2, 1 in the match window, then a flat serve; a toss sent meanwhile clears it.</summary>
    public void CheckAutoService(Animator animator)
    {
        var ctx = StrokeStateBehaviours.ContextOf(animator);
        if (ctx == null || actorAI is not { isOpenAutoService: true } brain) return;
        // The match's own switches: a test or a scene may give the match other switches than the world's.
        var switches = animator.World.GetService<Match.Flow.MatchManager>()?.Preferences ?? GamePreferences.Instance;
        if (switches.isFoceCloseAutoServe) return;
        float now = ctx.Now;
        if (now <= f_nextCountDownTime) return;
        if (m_player != null && ctx.Applier.HasSentToss(m_player.playerID))
        {
            brain.isOpenAutoService = false;
            ctx.Host.Windows?.SendMessageToWindow(MatchCommandWindows.Match, Ui.WndMessaeID.UIMatch_RefreshServeCountdown, "");
            return;
        }
        if (countDown < 2)
        {
            SendSwingAction(animator, Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal);
            return;
        }
        countDown--;
        f_nextCountDownTime = now + 1f;
        ctx.Host.Windows?.SendMessageToWindow(MatchCommandWindows.Match, Ui.WndMessaeID.UIMatch_RefreshServeCountdown,
            countDown.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        float x = m_player.vec3_lastInputMoveDirection.X;
        if (x != 0f)
        {
            float target = x * m_player.vec3_shotFaceDirection.Z > 0f ? 1f : -1f;
            float now = animator.GetFloat(AnimParamKey.str_directionX);
            m_player.SetAnimDirectionX(MathUtil.MoveTowards(now, target, 5f * Time(animator)));
            var d = animator.DeltaPosition;
            if (float.IsFinite(d.X)) m_player.SetPosition(m_player.SceneObject.Position + new Vector3(d.X, 0f, 0f));
        }
        else m_player.SetAnimDirectionX(0f);
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(m_player.vec3_shotFaceDirection.X, m_player.vec3_shotFaceDirection.Z));
        m_player.SceneObject.Rotation = Quaternion.Slerp(m_player.SceneObject.Rotation, want, Math.Min(1f, Time(animator) * 2000f / 180f));
    }
}

/// <summary>
/// The serve action: toss, hit command 0.4 s before contact on the server's device, launch at contact.
/// A local human on the stick steers the serve target from its starting spot (diagonally across, just
/// inside the service line) until the hit command goes out; with the serve-and-volley skill the server
/// runs on with the stick once the ball is away.
/// </summary>
public sealed class StateAnimService : StateAnimUpdateBase
{
    public ServeActionSteps? steps;

    /// <summary>Speed of the stick-driven serve target (m/s), growing while the stick is held.</summary>
    public float f_movePointSpeed = 1.5f;

    /// <summary>Half the singles side-line x: where the serve target starts across the court.</summary>
    public float f_serviceTargetX;

    public bool isServeVolledMove;

    /// <summary>Where a local human's serve target starts: diagonally across, 0.7 m inside the service line.</summary>
    public static Vector3 ServeTargetStart(Vector3 server, float facingZ)
    {
        var c = ConstValue.Instance;
        float x = c.f_1On1SideX * 0.5f;
        return new Vector3(server.X < 0f ? x : -x, 0f, (c.f_serviceMaxZ - 0.7f) * (facingZ > 0f ? 1f : -1f));
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        steps = null;
        isServeVolledMove = false;
        if (m_player == null || StrokeStateBehaviours.ContextOf(animator) is not { } ctx) return;
        f_serviceTargetX = ConstValue.Instance.f_1On1SideX * 0.5f;
        f_movePointSpeed = m_player.m_ability.f_serviceStartSpeed;
        var input = actorAI?.controllerInput;
        bool human = m_player.controlType == Match.enum_controlType.localByPlayer && input != null;
        steps = ctx.NextServeSteps(m_player);
        // Touch: the swipe placed the target (the marker), its speed is the power.
        if (human && !input!.IsJoyStickControl) steps.TouchPower = input.GetShotPower;
        if (!steps.Enter())
        {
            steps = null;
            return;
        }
        if (!ctx.Host.IsJoyStickControl) return;
        m_player.m_ringHitUnground?.Show(true);
        if (!human) return;
        // The computer has aimed already; a human's target starts from the fixed spot and follows the stick.
        m_player.SetPreTennisOnGroundPos(ServeTargetStart(m_player.SceneObject.Position, m_player.vec3_shotFaceDirection.Z));
        InitServeSpeeds(ctx);
    }

    /// <summary>A human's serve-speed range for this serve (the meter shows the speed the arrow would give).</summary>
    private void InitServeSpeeds(StrokePlayContext ctx)
    {
        if (m_player?.m_networkInfo.throwTennisForServe is not GameNetMessage_ServeThrowTennis toss) return;
        string param = "";
        var from = m_player.SceneObject.Position + new Vector3(0f, 3.08f, 0f);
        var gravity = Match.GameTool.GetServiceGravity(toss.skillType, toss.serveSwingType, ctx.Court.Gravity);
        // Its own draws: showing the range takes nothing from the match's random sequence.
        m_player.m_ability.InitServiceMinMaxSpeed(toss.skillType, toss.serveSwingType, ref param, from, m_player.vec3_preTennisOnGround, gravity,
            ShotComputation.ServeContext(ctx.Court, new SeededRandom(1)));
    }

    /// <summary>Before the hit command, a human on the stick sees the serve speed its arrow's position would give.</summary>
    public void CheckShowServiceSpeed(StrokePlayContext ctx)
    {
        if (m_player?.controlType != Match.enum_controlType.localByPlayer || !ctx.Host.IsJoyStickControl || steps is not { isSendHitOutMessage: false }) return;
        if (ctx.Applier.HudOf(m_player.playerID) is not { } hud) return;
        var a = m_player.m_ability;
        hud.ShowServiceServeSpeed(hud.GetHitTimeFromAngle(), a.f_currentMinServiceSpeed, a.f_currentMaxServiceSpeed, ctx.Pitch()?.IsShowKMH() ?? true, false);
    }

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (steps == null || m_player == null) return;
        bool tossed = steps.isToss, out_ = steps.isShootOut;
        steps.Update();
        // The ground ring's target sign marks a local human's serve target from the toss until the ball is away.
        if (!tossed && steps.isToss && m_player.controlType == Match.enum_controlType.localByPlayer && GameSettings.IsShowMovePath)
            m_player.m_ringHitUnground?.ShowTargetSign(true);
        if (!out_ && steps.isShootOut) m_player.m_ringHitUnground?.ShowTargetSign(false);
        CheckServeVolledMove(animator);
        if (StrokeStateBehaviours.ContextOf(animator) is { } ctx) CheckShowServiceSpeed(ctx);
    }

    /// <summary>The stick moves the serve target (faster the longer it is held) until the hit command goes out; then the serve-and-volley run.</summary>
    public override void OnJoyStickUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null || actorAI?.controllerInput is not { IsJoyStickControl: true } input) return;
        float dt = Time(animator);
        var stick = input.vec2Direction;
        float revert = input.isRevertCamera ? -1f : 1f;
        if (steps is { isSendHitOutMessage: false })
        {
            if (stick.LengthSquared() > 0f) f_movePointSpeed += dt * m_player.m_ability.f_serviceTargetMoveAccSpeed;
            var delta = new Vector3(stick.X, 0f, stick.Y) * f_movePointSpeed * dt * revert;
            m_player.AddDeltaPosTennisOnGround(delta, delta.Length());
        }
        if (m_player.m_ability.isOpenServeVolleyed && steps is { isShootOut: true })
            StateMoves.Move(m_player, new Vector3(stick.X, 0f, stick.Y) * revert);
    }

    /// <summary>With the serve-and-volley skill, once the ball is out and the character moves, it runs on toward the net.</summary>
    public void CheckServeVolledMove(Animator animator)
    {
        if (isServeVolledMove || m_player == null || steps is not { isShootOut: true } || !m_player.m_ability.isOpenServeVolleyed) return;
        var d = m_player.vec3_lastInputMoveDirection;
        if (d.LengthSquared() < 1e-10f || animator.GetCurrentStateInfo(0).NormalizedTime <= 0.75f) return;
        isServeVolledMove = true;
        var unit = FlatUnit(d) * 1.5f;
        m_player.SetAnimDirectionX(unit.X);
        m_player.SetAnimDirectionZ(unit.Z);
        animator.CrossFade(AnimatorStateName.str_move, 0.15f);
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnMoveByAnim(animator);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        m_player.m_ringHitUnground?.Show(false);
        if (StrokeStateBehaviours.ContextOf(animator)?.Applier.HudOf(m_player.playerID) is { } hud) hud.SetShowDescripSwingTime(false);
    }
}

/// <summary>A stroke: timed so its contact frame meets the ball; the hit command on the hitter's device; the launch at contact everywhere.</summary>
public sealed class StateAnimSwing : StateAnimUpdateBase
{
    public StrokeActionSteps? steps;

    /// <summary>Leave the stroke for "Move" as soon as its end frame has passed (volleys).</summary>
    public bool isQuickMove;

    /// <summary>When the stroke may leave for "Move": the hit time plus the frames from contact to the end frame.</summary>
    public float f_quickMoveTime = float.MaxValue;

    public override void Configure(MatchStateData data)
    {
        base.Configure(data);
        isQuickMove = data.IsQuickMove;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        steps = null;
        if (m_player == null || StrokeStateBehaviours.ContextOf(animator) is not { } ctx) return;
        steps = ctx.NextSteps(m_player);
        steps.Enter();
        f_weight = 0f;
        var row = (m_player.m_networkInfo.swingInfo as GameNetMessage_Swing)?.currentSwingInfo;
        f_quickMoveTime = row == null ? float.MaxValue : steps.f_shotOutTime + (row.EndFrame - row.HitBallFrame) / 60f;
        RegistSwingButton();
    }

    private static ReadOnlySpan<int> ReleaseButtons => [0, 1, 2, 3, 6];

    /// <summary>A local human on the stick: letting go of a stroke button (0 to 3) or the super shot (6) releases the swing.</summary>
    public void RegistSwingButton()
    {
        if (m_player?.controlType != Match.enum_controlType.localByPlayer || actorAI?.controllerInput is not { IsJoyStickControl: true } input) return;
        var brain = actorAI;
        foreach (int b in ReleaseButtons) input.SetReleaseHandler(b, brain.SetReleaseSwingButton);
    }

    /// <summary>The last stick-chosen aim x of the stick scheme.</summary>
    public float preX;

    /// <summary>A local human on the stick keeps aiming until the hit command goes out.</summary>
    public override void OnJoyStickUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null || actorAI?.controllerInput is not { IsJoyStickControl: true } input || m_player.isSendHitOutMessage) return;
        StrokeAim.StickAim(m_player, actorAI, input.vec2Direction);
        if (StrokeAim.MarkerOf(m_player) is { } marker) preX = marker.vec3_target.X;
    }

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        var face = m_player.vec3_shotFaceDirection;
        m_player.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z));
        steps?.Update();
        if (isQuickMove && steps != null && StrokeStateBehaviours.ContextOf(animator)?.Now >= f_quickMoveTime)
        {
            f_quickMoveTime = float.MaxValue;
            animator.Play(AnimatorStateName.str_move, 0, 0f);
        }
    }

    /// <summary>Head look-at of the stroke: the contact point 1 m toward the net, faded in before the launch and out after it.</summary>
    public Vector3 vec3LookAtPos;
    public float f_weight;

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (IsReplayPlaying || m_player == null || steps == null || steps.isMiss) return;
        if (m_player.m_networkInfo.swingInfo is GameNetMessage_Swing swing)
        {
            var hit = swing.vec3_HitPos;
            vec3LookAtPos = hit with { Z = hit.Z > 0f ? hit.Z - 1f : hit.Z + 1f };
        }
        f_weight = MathUtil.MoveTowards(f_weight, steps.isShootOut ? 0f : 1f, 5f * Time(animator));
        animator.SetLookAtPosition(vec3LookAtPos);
        animator.SetLookAtWeight(f_weight);
    }

    /// <summary>The brain lets go of the swing button at its planned release time.</summary>
    public override void OnAIUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => actorAI?.CheckAIReleasSwingButton();

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => OnMoveByAnim(animator);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        var ctx = StrokeStateBehaviours.ContextOf(animator);
        StrokeAim.MarkerOf(m_player)?.HideShotTarget();
        m_player.m_networkInfo.SetSwingInfo(null, ctx?.Now ?? 0f);
        m_player.SetPreHitTennisPointID(0);
        m_player.StopFootEffect();
        if (steps is { isMiss: true } && ctx?.Host.Players.GetValueOrDefault(m_player.playerID) is { } me) ctx.Ball()?.OnEventMissShot?.Invoke(me);
    }
}

/// <summary>The racket knocked out of the hand: faces the shot facing and moves by the root travel on the ground.</summary>
public sealed class StateAnimSwingBreak : StateAnimUpdateBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        m_player?.sweatEffect?.Stop();
    }

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        var face = m_player.vec3_shotFaceDirection;
        m_player.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z));
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null) return;
        var d = animator.DeltaPosition;
        if (!IsFinite(d)) return;
        var p = m_player.SceneObject.Position + d;
        m_player.SetPosition(p with { Y = 0f });
    }
}
