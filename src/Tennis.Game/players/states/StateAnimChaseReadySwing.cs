using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Court;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;
using static Tennis.Game.Players.Animation.AnimParamKey;

namespace Tennis.Game.Players.States;

/// <summary>
/// Running back after a ball that has flown over or past the character ("RunBackChase", ready action 30):
/// the run to the approach's move target at the speed that ends it 0.3 s before the ball gets there,
/// pushing the aim further along the path each time the character arrives while the ball keeps going.
/// It ends in a stroke, or in a cancel once the ball has bounced twice or the path runs out.
/// </summary>
public sealed class StateAnimChaseBackReadySwing : StateAnimMoveReadySwing
{
    public const int ReadyAction = 30;

    /// <summary>The stroke of a backward chase starts this long before its point's time.</summary>
    public const float ChaseSwingLead = 0.34f;

    /// <summary>Match time by which the run must end (the aimed point's time − 0.3 s), and its speed.</summary>
    public float f_timeToMoveTarget, moveSpeed;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (IsReplayPlaying || m_player == null || actorAI is not { } brain) return;
        float now = Now(animator);
        var to = brain.vec3RspMoveTarget - m_player.SceneObject.Position;
        to.Y = 0f;
        float c = to.Length();
        directTmp = FlatUnit(to);
        brain.vec3AIPreMoveDirection = directTmp;
        f_timeToMoveTarget = (brain.prePreHitPoint?.f_timeToPoint ?? now) - 0.3f;
        float d = f_timeToMoveTarget - now;
        if (d > 0f) moveSpeed = c / d;
        Log.Info($"StateAnimChaseBackReadySwing {m_player.playerID}: speed {moveSpeed} distance {c} now {now} run ends {f_timeToMoveTarget}");
    }

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var p = m_player!;
        var brain = actorAI;
        var ball = Ball;
        float now = Now(animator);
        StartStrokeWhenDue(now);
        if (SwingRecord != null || brain == null || ball == null) return;
        var bus = StateMoves.Bus;
        if (ball.i_hitGroundCount > 1) Cancel(p, brain);
        else if (Vector3.DistanceSquared(p.SceneObject.Position with { Y = 0f }, brain.vec3RspMoveTarget with { Y = 0f }) < 0.09f
                 && brain.prePreHitPoint is { } aimed && !brain.isSendCancelSwing)
        {
            Log.Info("到达目标:" + aimed.vec3_pos + " ball " + ball.SceneObject.Position);
            var path = ball.tennisPhysicsSim?.ballPhysiscSimInfo.listSimPoint;
            int next = Math.Max(aimed.index + 4, (ball.currentSimPoint?.index ?? 0) + 40);
            if (path == null || next >= path.Count || path[next].hitGroundCount >= 2)
            {
                Log.Info($"{p.playerID}: the backward chase has no later point to run to; cancelled");
                Cancel(p, brain);
            }
            else
            {
                var at = path[next].vec3_pos;
                var target = new Vector3(at.X >= p.SceneObject.Position.X ? at.X - 0.6f : at.X + 0.6f, 0f, Facing > 0f ? at.Z + 1f : at.Z - 1f);
                bus?.SendMessage_ToReadySwingMove(p.playerID, ReadyAction, next, target, true);
                GameTool.ShowTestPoint(p.World, "ChaseBack", at, new Color(0.3f, 0.3f, 1f, 1f), 2f, 0.2f);
            }
        }
        CheckSendSwingMessage(animator, now);
    }

    private static void Cancel(MatchPlayerController p, PlayerBrainBase brain)
    {
        if (brain.isSendCancelSwing || p.controlType == enum_controlType.netWork) return;
        brain.SetIsSendCancelSwing(true);
        StateMoves.Bus?.SendMessage_CancelSwing(p.playerID);
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        RunStep(animator, m_player!, directTmp, Facing, Now(animator) < f_timeToMoveTarget ? moveSpeed : 0f);
    }

    /// <summary>A chase's move step: the run blend turns toward the direction (5 per second) and the character runs at the speed, without root motion.</summary>
    internal static void RunStep(Animator animator, MatchPlayerController p, Vector3 direction, float facing, float speed)
    {
        float dt = animator.World.Time.DeltaTime;
        p.SetAnimDirectionX(MathUtil.MoveTowards(animator.GetFloat(str_directionX), facing * direction.X, 5f * dt));
        p.SetAnimDirectionZ(MathUtil.MoveTowards(animator.GetFloat(str_directionZ), facing * direction.Z, 5f * dt));
        if (speed != 0f && float.IsFinite(speed)) p.SetPosition(p.SceneObject.Position + speed * direction * dt);
    }

    /// <summary>The swing of the chase: at the approach's move target, the stroke starting 0.34 s before the point; never a miss.</summary>
    public override void CheckSendSwingMessage(Animator animator, float now)
    {
        var p = m_player!;
        var brain = actorAI;
        var ball = Ball;
        if (brain == null || ball == null) return;
        Log.Debug($"{p.playerID} chase back: ready {brain.isReadyForSendSwing} cancel {brain.isSendCancelSwing} state {SwingRecord?.hitState}");
        if (brain.CheckSendSwingeShortFromNow(now) || !brain.isReadyForSendSwing || brain.isSendCancelSwing) return;
        if (SwingPoint(p, brain, ball, fromApproachPoint: true) is not { } point) return;
        var bus = StateMoves.Bus;
        p.ResetMovePointSimple();
        int action = SwingActionTool.GetSwingAction(p, p.go_movePointSimple, ReadyAction, brain.swingType, brain.skillType, point, brain, now, out bool diving);
        Log.Info($"{p.playerID} chase back swing action {action}");
        bus?.SendMessage_SwingTennis(p.playerID, Enum_readyGetTennis.ReadyToHit, brain.swingType, brain.skillType, point.index, ReadyAction, action,
            brain.vec3RspMoveTarget, point.vec3_pos, point.vec3_velocity, point.f_timeToPoint, ball.i_hitByPlayerCount + 1, point.hitGroundCount,
            f_timeToMoveTarget - 0.04f, diving);
        brain.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
    }

    /// <summary>
    /// The checks before a chase's swing command: a recovering brain cancels first; nothing for a network
    /// character or a flight that is not in; the teleport and gravity skills may take the swing over. The
    /// point to hit, or none.
    /// </summary>
    internal static SimplePhysicSimPoint? SwingPoint(MatchPlayerController p, PlayerBrainBase brain, MatchBall ball, bool fromApproachPoint)
    {
        if (brain.currentStateKey == AIStateKey.Player_RunAfterHitTennis) StateMoves.Bus?.SendMessage_CancelSwing(p.playerID);
        if (p.controlType == enum_controlType.netWork) return null;
        if (fromApproachPoint) brain.SetPreHitPoint(brain.prePreHitPoint);
        var flight = ball.tennisPhysicsSim?.ballPhysiscSimInfo;
        if (flight != null && flight.tennisAreaType != Enum_TennisAreaType.In) return null;
        return SkillsTookSwing(brain) ? null : brain.preHitPoint;
    }

    /// <summary>The teleport and gravity skills (from a chase: ready action −1) may take the swing over.</summary>
    private static bool SkillsTookSwing(PlayerBrainBase brain)
    {
        var skill = brain.skillType;
        if (brain.CheckPlayerTeleportSwing(skill)) return true;
        if (skill == Enum_SkillType.SkillPlayerTeleport) brain.skillType = skill = Enum_SkillType.SkillNormal;
        if (brain.CheckGravityToTennisSwing(skill, -1)) return true;
        if (skill == Enum_SkillType.SkillGravityToTennis) brain.skillType = Enum_SkillType.SkillNormal;
        return false;
    }
}

/// <summary>
/// Running forward to a short ball ("RunFrontChase", ready action 50) at the fixed chase speed of 6 m/s,
/// whatever the character's stamina and abilities; the swing spot assumes that speed for the whole time left.
/// </summary>
public sealed class StateAnimChaseForewardReadySwing : StateAnimMoveReadySwing
{
    public const int ReadyAction = 50;

    public float f_timeToMoveTarget, moveSpeed;
    public Vector3 direction;

    private readonly List<TennisPoint> _found = new(TennisManager.PointPoolSize);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (IsReplayPlaying || m_player == null || actorAI is not { } brain) return;
        float now = Now(animator);
        direction = brain.vec3RspMoveTarget - m_player.SceneObject.Position;
        direction.Y = 0f;
        m_player.SetInputMoveDirection(direction);
        directTmp = FlatUnit(direction);
        brain.vec3AIPreMoveDirection = directTmp;
        f_timeToMoveTarget = (brain.prePreHitPoint?.f_timeToPoint ?? now) - 0.3f;
        moveSpeed = m_player.m_ability.GetChaseSpeedRun();
        Log.Info($"StateAnimChaseForewardReadySwing {m_player.playerID}: speed {moveSpeed} run ends {f_timeToMoveTarget}");
    }

    public override void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var p = m_player!;
        float now = Now(animator);
        if (isAddStamina) p.m_ability.AddStaminaForReadySwing(Time(animator));
        if (IsTeleportSwing)
        {
            StateMoves.Move(p, Vector3.Zero);
            return;
        }
        StartStrokeWhenDue(now);
        UpdateApproach(animator, now);
    }

    /// <summary>The re-picked point (else the approach's), 1 m back toward the character.</summary>
    protected override Vector3 ApproachMoveTarget(SimplePhysicSimPoint approachPoint, SimplePhysicSimPoint? repicked)
    {
        var at = (repicked ?? approachPoint).vec3_pos with { Y = 0f };
        return at + FlatUnit(m_player!.SceneObject.Position - at);
    }

    /// <summary>The earliest strikable point within 1.5 m in z that is not behind the character; the approach's point otherwise.</summary>
    public override SimplePhysicSimPoint? CheckGetHitTennisPoints(SimplePhysicSimPoint? oldPoint, Vector3 moveDirection, float now)
    {
        var brain = actorAI!;
        var p = m_player!;
        var c = ConstValue.Instance;
        if (brain.CheckSendSwingeShortFromNow(now) || brain.isSendCancelSwing)
        {
            Log.Debug($"{p.playerID} forward chase: no re-pick (recent swing or cancel)");
            return brain.CheckSendSwingeShortFromNow(now) ? brain.preHitPoint : null;
        }
        if (oldPoint != null && (moveDirection.Z == 0f || oldPoint.vec3_pos.Y >= c.f_maxPosYNormalHit)) return oldPoint;
        _found.Clear();
        TennisManager.Instance?.OverlapTennisPoints(p.SceneObject.Position + new Vector3(0f, 1.5f, 0f), 3f, _found);
        if (_found.Count == 0) return brain.prePreHitPoint;
        var me = p.SceneObject.Position;
        SimplePhysicSimPoint? best = null;
        foreach (var tp in _found)
        {
            if (tp.simplePhysicSim is not { } sp) continue;
            var at = sp.vec3_pos;
            float a = at.Z - me.Z;
            if (MathF.Abs(a) > 1.5f || sp.hitGroundCount > 1 || at.Y < 0.2f) continue;
            if (!(a == 0f || MathF.Abs(at.Z) <= MathF.Abs(me.Z))) continue;
            bool height = at.Y < c.f_maxPosYNormalHit
                || (MathF.Abs(at.X - me.X) < 1f && MathF.Abs(at.Z) < c.f_maxCanSmashZ && at.Y < c.f_maxPosYSmash)
                || (at.Y < c.f_maxPosYSuperSmash && brain.isOpenSuperSmash);
            if (height && (best == null || Math.Abs(sp.index) < Math.Abs(best.index))) best = sp;
        }
        return best ?? brain.prePreHitPoint;
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var p = m_player!;
        var last = p.vec3_lastInputMoveDirection;
        if (!IsFinite(last) || last.LengthSquared() < 1e-10f)
        {
            p.SetAnimDirectionX(0f);
            p.SetAnimDirectionZ(0f);
            f_distanceTmp = 0f;
            return;
        }
        directTmp = FlatUnit(last);
        StateAnimChaseBackReadySwing.RunStep(animator, p, directTmp, Facing, moveSpeed);
    }

    /// <summary>The swing of the forward chase: the spot the 6 m/s run reaches by 0.35 s before the point, a miss when the ball is then out of reach.</summary>
    public override void CheckSendSwingMessage(Animator animator, float now)
    {
        var p = m_player!;
        var brain = actorAI;
        var ball = Ball;
        if (brain == null || ball == null) return;
        // The swing record's spot is taken up before the resend guard: a stroke chosen at once must not
        // leave the chasing character standing for the guard's half second.
        if (TakeUpSwingRecord()) return;
        if (brain.CheckSendSwingeShortFromNow(now)) return;
        if (ball.currentHitInfo?.i_hitCount == 1 && !brain.isBaseLinePlayer) return;
        if (!brain.isReadyForSendSwing || brain.isSendCancelSwing) return;
        if (StateAnimChaseBackReadySwing.SwingPoint(p, brain, ball, fromApproachPoint: false) is not { } point) return;
        var bus = StateMoves.Bus;

        var c = ConstValue.Instance;
        float reach = c.f_maxCanHitX + (brain.isOpenDivingSave ? 0.5f : 0f);
        float t = point.f_timeToPoint - now;
        p.ResetMovePointSimple();
        float f = Facing;
        var wanted = new Vector3(point.vec3_pos.X + (f >= 0f ? 0.3f : -0.3f), 0f, point.vec3_pos.Z - f);
        float run = MathF.Max(t - SwingLead, 0f);
        float r = run * moveSpeed;
        var me = p.SceneObject.Position with { Y = 0f };
        var toWanted = wanted - me;
        float h = toWanted.Length();
        Vector3 swingAt;
        if (h > r)
        {
            swingAt = me + toWanted / h * r;
            Log.Info("距离太远跑不到击球点 preMoveTarget");
        }
        else if (h < 0.2f)
        {
            swingAt = me;
            Log.Info("距离够近不用移动了 preMoveTarget");
        }
        else swingAt = wanted;
        p.SetMovePointSimplePos(swingAt);
        var marker = p.go_movePointSimple?.Position ?? swingAt;
        var gap = point.vec3_pos - marker;
        gap.Y = 0f;
        float d = gap.Length();
        bool miss = d > reach || t < 0.15f;
        if (miss && d < 3f && p.World.Time.TimeScale < 1f && animator.Speed != 1f && t > 0.01f) miss = false;
        int action = SwingActionTool.GetSwingAction(p, p.go_movePointSimple, ReadyAction, brain.swingType, brain.skillType, point, brain, now, out bool diving);
        var state = miss ? Enum_readyGetTennis.Miss : run > 0f ? Enum_readyGetTennis.RunHit : Enum_readyGetTennis.ReadyToHit;
        bus?.SendMessage_SwingTennis(p.playerID, state, brain.swingType, brain.skillType, point.index, ReadyAction, action,
            marker, point.vec3_pos, point.vec3_velocity, point.f_timeToPoint, ball.i_hitByPlayerCount + 1, point.hitGroundCount,
            point.f_timeToPoint - SwingLead, diving);
        brain.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
    }
}
