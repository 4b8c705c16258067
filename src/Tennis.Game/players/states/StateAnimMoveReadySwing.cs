using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using static Tennis.Game.Players.Animation.AnimParamKey;

namespace Tennis.Game.Players.States;

/// <summary>
/// Moving to the hit point with the racket prepared ("ForeReady", "RevertReady"): the character runs to
/// where it will meet the ball while facing its shot direction, may pick a better point while there is
/// time, sends the swing command once a swing is armed, starts the stroke at the swing start time, and
/// cancels the approach when the ball gets away.
/// </summary>
public class StateAnimMoveReadySwing : StateAnimUpdateBase
{
    /// <summary>The stroke animation starts this long before the ball reaches the hit point.</summary>
    public const float SwingLead = 0.35f;

    public bool isAddStamina;
    public float ftmp, f_distanceTmp;
    public Vector3 oldMoveTarget, moveTarget, vec3Tmp;
    public int readyActionID;
    public bool isAutoMove;
    public float f_targetReadyMoveAction;
    public SimplePhysicSimPoint? getNewPrePoint;
    public bool isFinishCheckChaseBackBall;
    public bool isPlayUpBodyReadySwing;
    public bool isFinishedSendSwingInfoInMove;

    // Room for the flight markers near a character from the start: a list grown mid-rally is garbage.
    // Room for every marker of the pool: a search never grows them in a match.
    private readonly List<TennisPoint> _found = new(TennisManager.PointPoolSize);
    private readonly List<SimplePhysicSimPoint> _kept = new(TennisManager.PointPoolSize);
    // The hit-point search runs every frame of an approach: its orders are made once.
    private static readonly Comparison<SimplePhysicSimPoint> s_laterFirst = static (x, y) => Math.Abs(y.index) > Math.Abs(x.index) ? 1 : -1;
    private static readonly Comparison<SimplePhysicSimPoint> s_earlierFirst = static (x, y) => Math.Abs(x.index) > Math.Abs(y.index) ? 1 : -1;

    // The runtime sets up its sorting of a kind of list the first time one is sorted: done here, as the
    // states are made, not in a match's first approach.
    static StateAnimMoveReadySwing() => new List<SimplePhysicSimPoint>(2) { new() { index = 1 }, new() }.Sort(s_laterFirst);

    public override void Configure(MatchStateData data)
    {
        base.Configure(data);
        isAddStamina = data.IsAddStamina;
    }

    protected GameNetMessage_Swing? SwingRecord => m_player?.m_networkInfo.swingInfo as GameNetMessage_Swing;

    protected bool IsTeleportSwing => SwingRecord?.skillType == Enum_SkillType.SkillPlayerTeleport;

    // ---- callbacks -------------------------------------------------------------------------------

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (IsReplayPlaying || m_player == null) return;
        Init(animator);
        isFinishCheckChaseBackBall = false;
        isPlayUpBodyReadySwing = false;
        if (m_player.controlType == enum_controlType.localByPlayer) StrokeAim.OnReadyEnter(m_player, actorAI?.controllerInput);
        actorAI?.SetJoyDirection(Vector3.Zero);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.ResetTrigger(str_cancelSwing);
        m_player?.StopUpBodyReadySwing(0.05f);
        animator.SetFloat(str_readyMoveAction, 0f);
    }

    public virtual void Init(Animator animator)
    {
        var p = m_player!;
        var brain = actorAI;
        animator.SetFloat(str_readyMoveAction, 0f);
        f_targetReadyMoveAction = 0f;
        if (brain != null)
        {
            brain.isSendReadySwingMoveMessage = false;
            brain.SetIsSendCancelSwing(false);
        }
        readyActionID = animator.GetInteger(str_readyAction);
        var record = SwingRecord;
        isFinishedSendSwingInfoInMove = record?.hitState is Enum_readyGetTennis.RunHit or Enum_readyGetTennis.DontMove;
        RegistReleases();
        if (record?.skillType == Enum_SkillType.SkillPlayerTeleport)
        {
            p.SetInputMoveDirection(Vector3.Zero);
            p.SetAnimDirectionX(0f);
            p.SetAnimDirectionZ(0f);
        }
        else if (isFinishedSendSwingInfoInMove && record != null)
        {
            isAutoMove = true;
            oldMoveTarget = moveTarget = record.vec3_posForPlayerSwing;
            p.SetInputMoveDirection(FlatUnit(moveTarget - p.SceneObject.Position));
            if (brain != null) brain.SetPreHitPoint(PointOf(record.i_preHitTennisPointID));
        }
        else
        {
            isAutoMove = false;
            brain?.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
            if (brain?.prePreHitPoint is { } pre)
            {
                brain.SetPreHitPoint(pre);
                p.SetPreHitTennisPointID(pre.index);
            }
            else Log.Error(p.playerID + "actorAI.prePreHitPoint == null");
            float f = Facing;
            p.SetPreTennisOnGroundPos(new Vector3(0f, 0f, f * ConstValue.Instance.f_targetUnGroundZ));
            p.m_ringHitUnground?.SetScale(0.5f);
            oldMoveTarget = moveTarget = p.SceneObject.Position;
            RegistPresses();
            brain?.SetJoyDirection(Vector3.Zero);
        }
        animator.SetFloat(str_directionX, animator.GetFloat(str_directionX) * 0.5f);
        animator.SetFloat(str_directionZ, animator.GetFloat(str_directionZ) * 0.5f);
        brain?.EnterState(AIStateKey.Player_ReadySwingMove);
    }

    /// <summary>A local human's stick-scheme releases go to the brain's release of the swing.</summary>
    private void RegistReleases()
    {
        if (m_player?.controlType != enum_controlType.localByPlayer || actorAI?.controllerInput is not { IsJoyStickControl: true } input) return;
        var brain = actorAI;
        for (int b = 0; b < 4; b++) input.SetReleaseHandler(b, brain.SetReleaseSwingButton);
    }

    // The swipe handler's closure lives here, so entering the state as the AI makes none.
    private static void RegistSwipe(MatchPlayerController p, PlayerBrainBase brain, IStateControllerInput input) =>
        input.SetSwipeEndHandler((swipe, _) =>
        {
            StrokeAim.FreezeArrow(p, brain);
            brain.SetReadyForSendSwing(true, input.swingType, input.skillType);
            StrokeAim.PlaceTouchAim(p, input, swipe);
        });

    /// <summary>A local human's presses arm the swing: the first stroke button, else the super shot, else the stroke skill.</summary>
    private void RegistPresses()
    {
        if (m_player?.controlType != enum_controlType.localByPlayer || actorAI?.controllerInput is not { } input) return;
        var brain = actorAI;
        if (!input.IsJoyStickControl)
        {
            RegistSwipe(m_player, brain, input);
            return;
        }
        if (brain.isReadyForSendSwing) return;
        if (StateMoves.FirstHeldStrokeButton(input) is var held and >= 0)
        {
            brain.SetReadyForSendSwing(true, StateMoves.StrokeOfButton(held), Enum_SkillType.SkillNormal);
            return;
        }
        if (input.IsPressed(6) && brain.CheckCurrentIsCanSuperShoot() && brain.SkillForSupperShoot is { } super)
            brain.SetReadyForSendSwing(true, super.Type, super.Skill);
        else if (input.IsPressed(4) && brain.CheckCanSkillSwing() && brain.SkillForSwing is { } skill)
            brain.SetReadyForSendSwing(true, skill.Type, skill.Skill);
    }

    public override void OnJoyStickUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (actorAI?.controllerInput is not { } input || !input.IsJoyStickControl) return;
        var stick = input.vec2Direction;
        actorAI.vec3AIPreMoveDirection = Facing * new Vector3(stick.X, 0f, stick.Y);
        if (m_player != null && !actorAI.isSendCancelSwing) StrokeAim.StickAim(m_player, actorAI, stick);
        RegistPresses();
    }

    public override void OnAIUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (IsTeleportSwing || m_player == null) return;
        vec3Tmp = moveTarget - m_player.SceneObject.Position;
        actorAI?.CheckAIReleasSwingButton();
    }

    // ---- update ----------------------------------------------------------------------------------

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        float now = Now(animator);
        if (isAddStamina) m_player!.m_ability.AddStaminaForReadySwing(Time(animator));

        StartStrokeWhenDue(now);
        if (IsTeleportSwing) return;

        UpdateApproach(animator, now);
    }

    /// <summary>
    /// The approach while the ball comes: a better point while there is time, the move target beside it,
    /// the movement toward it, the swing command step, then the backward-chase and cancel checks.
    /// </summary>
    protected void UpdateApproach(Animator animator, float now)
    {
        var p = m_player!;
        var brain = actorAI;
        var ball = Ball;
        bool local = p.controlType is enum_controlType.ai or enum_controlType.localByPlayer;
        if (!isFinishedSendSwingInfoInMove)
        {
            if (local && brain != null && !brain.CheckSendSwingeShortFromNow(now) && !brain.isSendCancelSwing)
            {
                getNewPrePoint = CheckGetHitTennisPoints(brain.prePreHitPoint, brain.vec3AIPreMoveDirection, now);
                if (getNewPrePoint != null && getNewPrePoint != brain.prePreHitPoint && getNewPrePoint.f_timeToPoint - now > 0.6f)
                    brain.SetPreHitPoint(getNewPrePoint);
                moveTarget = brain.prePreHitPoint is { } pre ? ApproachMoveTarget(pre, getNewPrePoint) : p.SceneObject.Position with { Y = 0f };
                brain.TransDatas(moveTarget);
            }
            if (local)
            {
                vec3Tmp = moveTarget - p.SceneObject.Position;
                vec3Tmp.Y = 0f;
                StateMoves.Move(p, vec3Tmp.LengthSquared() > 0.01f ? FlatUnit(vec3Tmp) : Vector3.Zero, brain?.preHitPoint?.index ?? 0);
            }
            CheckSendSwingMessage(animator, now);
        }
        else if (local)
        {
            vec3Tmp = moveTarget - p.SceneObject.Position;
            vec3Tmp.Y = 0f;
            StateMoves.Move(p, vec3Tmp.LengthSquared() > 0.01f ? FlatUnit(vec3Tmp) : Vector3.Zero);
        }

        if (!isFinishCheckChaseBackBall && brain?.preHitPoint is { } hp && hp.f_timeToPoint < now && ball != null
            && brain.CheckChaseTennisBack(ball, now))
        {
            isFinishCheckChaseBackBall = true;
            brain.SetIsSendCancelSwing(true);
        }
        CheckCancelSwing(now);
        f_distanceTmp = vec3Tmp.Length();
    }

    /// <summary>Where the character runs for the approach's point: beside it on the side of the ready action, a little behind a high one.</summary>
    protected virtual Vector3 ApproachMoveTarget(SimplePhysicSimPoint approachPoint, SimplePhysicSimPoint? repicked)
    {
        float f = Facing;
        var at = approachPoint.vec3_pos;
        float shift = at.Y > ConstValue.Instance.f_maxPosYNormalHit ? -0.3f * f
            : (f > 0f && readyActionID == 0) || (f < 0f && readyActionID == 1) ? -1f : 1f;
        return new Vector3(at.X + shift, 0f, at.Z);
    }

    /// <summary>
    /// With a swing record (sent here or received) the character runs to its swing position, taken up the
    /// first time; true while a record is present.
    /// </summary>
    protected bool TakeUpSwingRecord()
    {
        if (SwingRecord is not { } record) return false;
        if (!isAutoMove)
        {
            var p = m_player!;
            isAutoMove = true;
            isFinishedSendSwingInfoInMove = true;
            moveTarget = record.vec3_posForPlayerSwing;
            p.SetInputMoveDirection(FlatUnit(moveTarget - p.SceneObject.Position));
        }
        return true;
    }

    /// <summary>Starts the stroke at the swing record's start time; a record for a ball already played is cancelled instead.</summary>
    protected void StartStrokeWhenDue(float now)
    {
        var p = m_player!;
        var brain = actorAI;
        var ball = Ball;
        if (SwingRecord is not { } record || now < record.f_startSwingTime) return;
        if (ball != null && record.i_hitCount < ball.i_hitByPlayerCount)
        {
            if (brain?.isSendCancelSwing != true && p.controlType != enum_controlType.netWork)
            {
                brain?.SetIsSendCancelSwing(true);
                StateMoves.Bus?.SendMessage_CancelSwing(p.playerID);
            }
        }
        else if (record.currentSwingInfo is { } row) StrokeStart.Play(p, row, record.f_hitTime, now);
    }

    /// <summary>The point of the current flight with the given index, or none.</summary>
    protected static SimplePhysicSimPoint? PointOf(int index)
    {
        var list = Ball?.tennisPhysicsSim?.ballPhysiscSimInfo.listSimPoint;
        return list != null && index > 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>A better hit point along the flight while there is time; the command's point otherwise.</summary>
    public virtual SimplePhysicSimPoint? CheckGetHitTennisPoints(SimplePhysicSimPoint? oldPoint, Vector3 direction, float now)
    {
        var brain = actorAI!;
        var p = m_player!;
        var c = ConstValue.Instance;
        if (brain.isSendCancelSwing || brain.CheckSendSwingeShortFromNow(now))
            return brain.CheckSendSwingeShortFromNow(now) ? brain.preHitPoint : null;
        if (oldPoint != null && (direction.Z == 0f || oldPoint.vec3_pos.Y >= c.f_maxPosYNormalHit)) return oldPoint;
        _found.Clear();
        TennisManager.Instance?.OverlapTennisPoints(p.SceneObject.Position + new Vector3(0f, 1.5f, 0f), 3f, _found);
        if (_found.Count == 0) return brain.prePreHitPoint;
        var me = p.SceneObject.Position;
        var kept = _kept;
        kept.Clear();
        foreach (var tp in _found)
        {
            var sp = tp.simplePhysicSim!;
            var at = sp.vec3_pos;
            float a = MathF.Abs(at.Z - me.Z);
            if (a > 1f || sp.hitGroundCount > 1 || at.Y < 0.2f) continue;
            if (!(a <= 0.5f || MathF.Abs(at.Z) <= MathF.Abs(me.Z))) continue;
            bool height = at.Y < c.f_maxPosYNormalHit
                || (MathF.Abs(at.X - me.X) < 1f && MathF.Abs(at.Z) < c.f_maxCanSmashZ && at.Y < c.f_maxPosYSmash)
                || (at.Y < c.f_maxPosYSuperSmash && brain.isOpenSuperSmash);
            if (height) kept.Add(sp);
        }
        if (kept.Count == 0) return brain.prePreHitPoint;
        bool withBall = MathF.Sign(direction.Z) == MathF.Sign(kept[0].vec3_velocity.Z) && direction.Z != 0f;
        kept.Sort(withBall ? s_laterFirst : s_earlierFirst);
        var result = kept[0];
        kept.Clear();
        if (brain.preHitPoint != null && result.vec3_pos.Y < brain.preHitPoint.vec3_pos.Y && result.vec3_pos.Y < c.f_lowBestHitY)
            return oldPoint != null && oldPoint.vec3_pos.Y > c.f_lowBestHitY ? oldPoint : result;
        return result;
    }

    /// <summary>Cancels the approach when the ball has got away (0.7 s past the point without a swing), at once without a point.</summary>
    public void CheckCancelSwing(float now)
    {
        var p = m_player!;
        var brain = actorAI;
        if (brain == null || IsTeleportSwing || brain.skillType == Enum_SkillType.SkillGravityToTennis) return;
        if (p.controlType == enum_controlType.netWork || brain.isSendCancelSwing) return;
        bool atOnce = brain.currentStateKey is AIStateKey.Player_2V2RunForTeamate or AIStateKey.Player_RunAfterHitTennis || brain.preHitPoint == null;
        if (!atOnce && (brain.CheckSendSwingeShortFromNow(now) || !(now > brain.preHitPoint!.f_timeToPoint + 0.7f))) return;
        Log.Info($"{p.playerID} cancels the approach at {now}");
        brain.SetIsSendCancelSwing(true);
        StateMoves.Bus?.SendMessage_CancelSwing(p.playerID);
    }

    // ---- move step -------------------------------------------------------------------------------

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var p = m_player!;
        var brain = actorAI;
        float dt = Time(animator);
        var last = p.vec3_lastInputMoveDirection;
        if (!IsFinite(last) || last.LengthSquared() < 1e-10f)
        {
            p.SetAnimDirectionX(0f);
            p.SetAnimDirectionZ(0f);
            f_distanceTmp = 0f;
        }
        else
        {
            directTmp = FlatUnit(last);
            if (isFinishedSendSwingInfoInMove || p.i_preHitTennisPointID != 0)
            {
                if (brain != null && (brain.preHitPoint == null || brain.preHitPoint.index != p.i_preHitTennisPointID) && PointOf(p.i_preHitTennisPointID) is { } pt)
                    brain.SetPreHitPoint(pt);
                if (brain?.preHitPoint is { } hp)
                {
                    var g3 = hp.vec3_pos - p.SceneObject.Position;
                    g3.Y = 0f;
                    float g = g3.Length();
                    float m = g > 1.5f ? 1f : Math.Clamp(g * 0.5f, 0.5f, 1f);
                    float speed = p.m_ability.GetCurrentSpeedRun();
                    float left = hp.f_timeToPoint - Now(animator);
                    if (m == 1f || (speed > 0f && left <= g / speed + 0.4f)) directTmp *= m;
                }
            }
            else directTmp *= 0.5f;
            float f = Facing;
            p.SetAnimDirectionX(MathUtil.MoveTowards(animator.GetFloat(str_directionX), f * directTmp.X, 5f * dt));
            p.SetAnimDirectionZ(MathUtil.MoveTowards(animator.GetFloat(str_directionZ), f * directTmp.Z, 5f * dt));
            float travel = animator.DeltaPosition.Length();
            if (float.IsFinite(travel)) p.SetPosition(p.SceneObject.Position + travel * FlatUnit(directTmp));
            float rate = MathF.Abs(animator.GetFloat(str_directionX)) > 0.7f ? p.m_ability.GetCurrentSpeedRunAnim() : 1f;
            if (float.IsFinite(rate)) animator.SetFloat(str_speed, rate);
        }
        SwingActionTool.FaceShotDirection(p);
        CheckUpBodyReadySwing(animator);
    }

    /// <summary>Starts the upper-body preparation once per visit when the character stands or runs straight forward.</summary>
    public virtual void CheckUpBodyReadySwing(Animator animator)
    {
        if (isPlayUpBodyReadySwing || m_player == null) return;
        float x = animator.GetFloat(str_directionX), z = animator.GetFloat(str_directionZ);
        if (!((MathF.Abs(x) <= 0.5f && z == 0f) || (x == 0f && z == 1f))) return;
        isPlayUpBodyReadySwing = true;
        m_player.SetLayerMaskWeight(1f);
        animator.Play(MatchAnimatorController.NoneUp, 1, 0f);
        if (animator.GetFloat(str_readyMoveAction) == 0f)
        {
            if (readyActionID == 0) animator.SetTrigger(str_upBodyReadyRight);
            else if (readyActionID == 1) animator.SetTrigger(str_upBodyReadyLeft);
        }
    }

    // ---- the swing command -----------------------------------------------------------------------

    /// <summary>
    /// Once a swing is armed: where the character will stand, whether the ball can still be reached,
    /// when the stroke starts (0.35 s before the hit), and the swing command.
    /// </summary>
    public virtual void CheckSendSwingMessage(Animator animator, float now)
    {
        var p = m_player!;
        var brain = actorAI;
        var ball = Ball;
        if (brain == null || ball == null) return;
        if (IsTeleportSwing) return;
        if (TakeUpSwingRecord()) return;
        if (ball.currentHitInfo?.i_hitCount == 1 && !brain.isBaseLinePlayer) return;
        if (!brain.isReadyForSendSwing || brain.isSendCancelSwing || brain.CheckSendSwingeShortFromNow(now)) return;
        var bus = StateMoves.Bus;
        if (brain.currentStateKey == AIStateKey.Player_RunAfterHitTennis) bus?.SendMessage_CancelSwing(p.playerID);
        var flight = ball.tennisPhysicsSim?.ballPhysiscSimInfo;
        if (p.controlType == enum_controlType.netWork || (flight != null && flight.tennisAreaType != Enum_TennisAreaType.In)) return;
        var skill = brain.skillType;
        if (brain.CheckPlayerTeleportSwing(skill)) return;
        if (skill == Enum_SkillType.SkillPlayerTeleport) brain.skillType = skill = Enum_SkillType.SkillNormal;
        if (brain.CheckGravityToTennisSwing(skill, readyActionID)) return;
        if (skill == Enum_SkillType.SkillGravityToTennis) brain.skillType = skill = Enum_SkillType.SkillNormal;
        if (brain.preHitPoint is not { } point) return;

        var decision = SwingDecision.Decide(p, brain, point, readyActionID, now, ball.currentShotOutTennisInfo?.SkillType ?? Enum_SkillType.SkillNormal,
            flight, p.World.Time.TimeScale, animator.Speed);
        p.ResetMovePointSimple();
        p.SetMovePointSimplePos(decision.SwingPosition);
        var hitPoint = decision.HitPoint;
        brain.SetPreHitPoint(hitPoint);
        int action = SwingActionTool.GetSwingAction(p, p.go_movePointSimple, readyActionID, brain.swingType, brain.skillType, hitPoint, brain, now, out bool diving);
        var state = decision.IsMiss ? Enum_readyGetTennis.Miss : decision.RunTime > 0f ? Enum_readyGetTennis.RunHit : Enum_readyGetTennis.ReadyToHit;
        bus?.SendMessage_SwingTennis(p.playerID, state, brain.swingType, brain.skillType, hitPoint.index, readyActionID, action,
            p.go_movePointSimple?.Position ?? decision.SwingPosition, hitPoint.vec3_pos, hitPoint.vec3_velocity, hitPoint.f_timeToPoint,
            ball.i_hitByPlayerCount + 1, hitPoint.hitGroundCount, decision.SwingStart, diving);
        brain.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
    }
}

/// <summary>
/// The long run-ready approach ("RunRightReadyForSwingLong", "RunLeftReadyForSwingLong" and the short
/// ones): the run to the command's move target takes a fixed number of frames at 60 per second, at a
/// constant velocity, without animation parameters.
/// </summary>
public sealed class StateAnimMoveReadySwingEX : StateAnimMoveReadySwing
{
    public int i_moveFrame = 35;
    public float f_moveTime;
    public Vector3 vecMoveVelocity;

    public override void Configure(MatchStateData data)
    {
        base.Configure(data);
        i_moveFrame = data.MoveFrame;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (m_player == null || actorAI == null || i_moveFrame <= 0) return;
        float t = i_moveFrame / 60f;
        var d = actorAI.vec3RspMoveTarget - m_player.SceneObject.Position;
        d.Y = 0f;
        vecMoveVelocity = IsFinite(d) ? d / t : Vector3.Zero;
        f_moveTime = Now(animator) + t;
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var p = m_player!;
        if (actorAI?.skillType == Enum_SkillType.SkillGravityToTennis || Now(animator) >= f_moveTime) return;
        p.SetPosition(p.SceneObject.Position + vecMoveVelocity * Time(animator));
    }
}

/// <summary>
/// The smash approach ("SmashReady"): runs to the command's move target with the run blend set directly,
/// and blends into the overhead stance once the ball is within 1 m sideways.
/// </summary>
public sealed class StateAnimMoveReadySwingSmash : StateAnimMoveReadySwing
{
    public Vector3 vec3ForAnim;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        f_targetReadyMoveAction = 0f;
        vec3ForAnim = Vector3.Zero;
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var p = m_player!;
        var brain = actorAI;
        float dt = Time(animator);
        var last = p.vec3_lastInputMoveDirection;
        if (!IsFinite(last) || last.LengthSquared() < 1e-10f)
        {
            p.SetAnimDirectionX(0f);
            p.SetAnimDirectionZ(0f);
            f_distanceTmp = 0f;
        }
        else if (brain != null && Vector3.DistanceSquared(p.SceneObject.Position with { Y = 0f }, brain.vec3RspMoveTarget with { Y = 0f }) > 0.04f)
        {
            directTmp = FlatUnit(last);
            vec3ForAnim = directTmp.X < -0.75f ? new Vector3(-1f, 0f, 0f) : directTmp;
            float f = Facing;
            p.SetAnimDirectionX(f * vec3ForAnim.X);
            p.SetAnimDirectionZ(f * vec3ForAnim.Z);
            float travel = animator.DeltaPosition.Length();
            if (float.IsFinite(travel)) p.SetPosition(p.SceneObject.Position + travel * directTmp);
            float rate = p.m_ability.GetCurrentSpeedRunAnim();
            if (float.IsFinite(rate)) animator.SetFloat(str_speed, rate);
        }
        else
        {
            p.SetAnimDirectionX(0f);
            p.SetAnimDirectionZ(0f);
        }
        if (brain?.preHitPoint is { } hp && MathF.Abs(hp.vec3_pos.X - p.SceneObject.Position.X) < 1f) f_targetReadyMoveAction = 1f;
        animator.SetFloat(str_readyMoveAction, MathUtil.MoveTowards(animator.GetFloat(str_readyMoveAction), f_targetReadyMoveAction, 2f * dt));
    }
}
