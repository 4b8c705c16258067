/*
 * Drives a character between strokes. The update callbacks turn AI, stick or touch input into a
 * direction for StateMoves.Move, and MoveStep then reads the controller's last input direction to
 * set the run blend, stamina and position. MoveStep ends with the hit-point search, which picks a
 * smash candidate or a flight marker and sends the run-up command over the bus. A swing asked for
 * in this state goes through SendSwingAction instead, which sends the swing command itself. Both
 * routes share the brain's isSendReadySwingMoveMessage flag: while it is set, GetHitPrePoint finds
 * nothing. The start-move variant replaces the move step but keeps the search.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using static Tennis.Game.Players.Animation.AnimParamKey;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.States;

/// <summary>
/// Rally movement ("Move"): turns the character's last commanded direction into the run blend and the
/// displacement of the run clips, inserts a start-move state for a sideways start from standstill,
/// recovers or spends stamina, and each frame looks along the incoming ball's flight for a point to run
/// to (the hit-point search) or, on a swing request before any approach, sends the swing at once.
/// </summary>
public class StateAnimMove : StateAnimUpdateBase
{
    /// <summary>How fast the character turns to its shot facing while standing (degrees per second).</summary>
    public const float StandTurnSpeed = 2000f;

    /// <summary>
    /// Frame time multiplied by the animator's speed, so the blends and the serve-wait walk slow
    /// down or speed up with the clips. Stamina uses the unscaled step instead.
    /// </summary>
    public float deltaTime;
    public float f_speedAnimTmp;
    /// <summary>
    /// Smash candidate picked during this visit. While it is set, the search sends no ordinary
    /// approach.
    /// </summary>
    public SimplePhysicSimPoint? smashPoint;
    public bool isSetStopMove;
    public bool isFinishCheckChaseBackBall;
    /// <summary>
    /// Result of the last marker search that ran to its end, null if nothing fitted. The early
    /// exits of GetHitPrePoint leave the previous value in place.
    /// </summary>
    public TennisPoint? tpTmp;

    // Room for the flight markers near a character from the start: a list grown mid-rally is garbage.
    // Room for every marker of the pool: a search never grows it in a match.
    private readonly List<TennisPoint> _found = new(TennisManager.PointPoolSize);

    // ---- callbacks -------------------------------------------------------------------------------

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        isFinishCheckChaseBackBall = false;
        if (IsReplayPlaying || m_player == null) return;
        m_player.StopUpBodyReadySwing(0.05f);
        smashPoint = null;
        // Must be cleared before RegistButton below: a button already held sends a swing at once,
        // and with the flag still set GetHitPrePoint would return null and turn that swing into a
        // miss.
        if (actorAI != null) actorAI.isSendReadySwingMoveMessage = false;
        // For the stick scheme this reads buttons already held; for touch it installs the swipe
        // handler, which OnJoyStickUpdate does not do again.
        RegistButton(animator);
        if (TouchInput is { } touch) touch.SetIsCanMove(true);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // A trigger that was set but not consumed would stay pending and could insert a start-move
        // on a later visit.
        animator.ResetTrigger(str_startMove);
        TouchInput?.SetIsCanMove(false);
    }

    /// <summary>The touch controller of a local human in the touch scheme, else none.</summary>
    protected IStateControllerInput? TouchInput =>
        m_player?.controlType == enum_controlType.localByPlayer && actorAI?.controllerInput is { IsJoyStickControl: false } touch ? touch : null;

    public override void OnAIUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null || actorAI == null) return;
        StateMoves.Move(m_player, actorAI.vec3AIPreMoveDirection);
        CheckAISwing(animator);
    }

    public override void OnJoyStickUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_player == null || actorAI?.controllerInput is not { } input) return;
        // Under auto chasing with the brain in control, the AI's direction replaces the player's,
        // and the return comes before RegistButton, so held buttons start no swing here.
        if (GameSettings.IsAutoChasing && actorAI.isForceControlByAI)
        {
            StateMoves.Move(m_player, actorAI.vec3AIPreMoveDirection);
            return;
        }
        if (input.IsJoyStickControl)
        {
            // Stick up maps to world +Z, and a reverted camera flips both axes: (0.6, 0.8) gives
            // (0.6, 0, 0.8), or (-0.6, 0, -0.8) when reverted.
            var stick = input.vec2Direction;
            var d = new Vector3(stick.X, 0f, stick.Y);
            if (input.isRevertCamera) d = -d;
            StateMoves.Move(m_player, d);
            RegistButton(animator);
            return;
        }
        // Touch gives a place to run to rather than a direction. Within 0.3 m of it (0.09 is the
        // square) the direction becomes zero, so the character does not jitter back and forth over
        // the target.
        var to = input.vec3MoveTarget - m_player.SceneObject.Position;
        to.Y = 0f;
        StateMoves.Move(m_player, to.LengthSquared() < 0.09f ? Vector3.Zero : FlatUnit(to));
    }

    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => MoveStep(animator);

    // ---- the move step ---------------------------------------------------------------------------

    private bool IsWaitingForServe => actorAI?.currentStateKey is AIStateKey.Player_ServiceReceive or AIStateKey.Player_DoublesWait;

    protected void MoveStep(Animator animator)
    {
        var p = m_player!;
        float dt = Time(animator);
        deltaTime = dt * animator.Speed;
        // Zeroed before the direction is read below, so a stopped brain takes effect in this same
        // frame.
        if (actorAI?.isStopAILogic == true) p.SetInputMoveDirection(Vector3.Zero);
        var last = p.vec3_lastInputMoveDirection;
        // A NaN or infinite direction counts as no input, which keeps it out of the blend
        // parameters and the position.
        if (!IsFinite(last)) last = Vector3.Zero;

        if (last.LengthSquared() < 1e-10f && !isSetStopMove)
        {
            isSetStopMove = true;
            animator.SetFloat(str_moveAction, IsWaitingForServe ? p.m_playerInfo.receiveStyle : 0f);
            animator.SetFloat(str_directionX, 0f);
            animator.SetFloat(str_directionZ, 0f);
            // The limit is per call: with a 1/60 s step and animator speed 1 the character turns
            // at most about 33 degrees.
            TurnToward(p, p.vec3_shotFaceDirection, StandTurnSpeed * dt * animator.Speed);
            p.m_ability.AddStaminaForIdle(dt);
            p.sweatEffect?.Stop();
        }
        else
        {
            isSetStopMove = false;
            f_speedAnimTmp = p.m_ability.GetCurrentSpeedRunAnim();
            if (float.IsFinite(f_speedAnimTmp)) animator.SetFloat(str_speed, f_speedAnimTmp);
            directTmp = FlatUnit(last);
            float f = Facing;
            if (!IsWaitingForServe)
            {
                // Has to run before the two blend writes below, because it recognises a standstill
                // by both parameters being exactly 0.
                CheckStartMove(animator, f);
                // Multiplying by Facing turns the world direction into the character's own frame.
                // The blend heads for a magnitude of 2 at 8 per second, so a straight run builds
                // up from 0 in 0.25 s.
                animator.SetFloat(str_directionX, MathUtil.MoveTowards(animator.GetFloat(str_directionX), 2f * f * directTmp.X, 8f * deltaTime));
                animator.SetFloat(str_directionZ, MathUtil.MoveTowards(animator.GetFloat(str_directionZ), 2f * f * directTmp.Z, 8f * deltaTime));
                // Only the length of the clip's root travel is used: the clip sets how far the
                // character goes, the input sets which way.
                float travel = animator.DeltaPosition.Length();
                if (float.IsFinite(travel) && directTmp != Vector3.Zero) p.SetPosition(p.SceneObject.Position + travel * directTmp);
                p.m_ability.ReduceStamina(dt);
                if (SwingActionTool.CheckIsPlaySweat(p, actorAI)) p.sweatEffect?.Play();
            }
            else
            {
                // While waiting for a serve the blend goes to at most 1, at 5 per second, and the
                // position advances at a fixed 1.5 m/s instead of by clip travel. This shuffle
                // also recovers stamina rather than spending it.
                animator.SetFloat(str_directionX, MathUtil.MoveTowards(animator.GetFloat(str_directionX), f * directTmp.X, 5f * deltaTime));
                animator.SetFloat(str_directionZ, MathUtil.MoveTowards(animator.GetFloat(str_directionZ), f * directTmp.Z, 5f * deltaTime));
                if (directTmp != Vector3.Zero) p.SetPosition(p.SceneObject.Position + directTmp * 1.5f * deltaTime);
                p.m_ability.AddStaminaForIdle(dt);
            }
        }
        CheckGetHitTennisPoints(animator, directTmp);
    }

    /// <summary>A sideways start from standstill (no approach sent yet, the run blend at rest) inserts a start-move state.</summary>
    private void CheckStartMove(Animator animator, float f)
    {
        if (actorAI?.isSendReadySwingMoveMessage == true) return;
        if (animator.GetFloat(str_directionX) != 0f || animator.GetFloat(str_directionZ) != 0f) return;
        float d = directTmp.X;
        // Sideways means an X part above 0.75, roughly 49 degrees or more off the Z axis. Action 0
        // is a start to the character's own left and 1 to its right, the reverse of SideOf's
        // numbering. With positive Facing, direction (-0.8, 0, 0.6) gives 0; with negative Facing
        // it gives 1.
        if ((d < -0.75f && f > 0f) || (d > 0.75f && f < 0f))
        {
            animator.SetTrigger(str_startMove);
            animator.SetInteger(str_startMoveAction, 0);
        }
        else if ((d < -0.75f && f < 0f) || (d > 0.75f && f > 0f))
        {
            animator.SetTrigger(str_startMove);
            animator.SetInteger(str_startMoveAction, 1);
        }
    }

    /// <summary>Turns the character toward <paramref name="facing"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static void TurnToward(MatchPlayerController p, Vector3 facing, float maxDegrees)
    {
        facing.Y = 0f;
        // A facing with no horizontal part, or a non-finite one, leaves the rotation as it is;
        // normalizing it would yield NaN.
        if (facing.LengthSquared() < 1e-8f || !IsFinite(facing)) return;
        var target = MathUtil.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
        var from = p.SceneObject.Rotation;
        // A quaternion and its negation are the same rotation, so the absolute value gives the
        // shorter angle. Above 0.999999 less than about 0.17 degrees remain and the turn is
        // skipped.
        float dot = MathF.Abs(Quaternion.Dot(from, target));
        if (dot > 0.999999f) return;
        float angle = 2f * MathF.Acos(Math.Min(1f, dot)) * MathUtil.Rad2Deg;
        // The slerp fraction is the share of the remaining angle allowed now: 90 degrees left with
        // a limit of 30 turns one third of the way. The division is reached only when the angle
        // exceeds the limit.
        p.SceneObject.Rotation = angle <= maxDegrees ? target : Quaternion.Slerp(from, target, maxDegrees / angle);
    }

    // ---- hit-point search ------------------------------------------------------------------------

    /// <summary>The markers of the current flight inside a sphere of <paramref name="radius"/> 1.5 m above the character.</summary>
    protected List<TennisPoint> Overlap(float radius)
    {
        // One list is reused for every search, so a result is valid only until the next call.
        // Without a TennisManager it comes back empty.
        _found.Clear();
        TennisManager.Instance?.OverlapTennisPoints(m_player!.SceneObject.Position + new Vector3(0f, 1.5f, 0f), radius, _found);
        return _found;
    }

    /// <summary>Ball on the character's left (1) or right (0) as the character faces.</summary>
    protected int SideOf(float x)
    {
        float dx = x - m_player!.SceneObject.Position.X;
        float f = Facing;
        // A ball exactly in line counts as right (0). With positive Facing and the character at x
        // = 2, a ball at x = 1 gives 1.
        return (dx < 0f && f > 0f) || (dx > 0f && f < 0f) ? 1 : 0;
    }

    /// <summary>The marker nearest in z to the reference z that can be reached (one bounce at most, below smash height or close sideways).</summary>
    public TennisPoint? GetHitPrePoint(float radius, Vector3 moveDirection)
    {
        var p = m_player;
        var brain = actorAI;
        if (p == null || brain == null) return null;
        if (brain.currentStateKey is not (AIStateKey.Player_2V2RunForTeamate or AIStateKey.Player_ReceiveMove)) return null;
        if (brain.isSendReadySwingMoveMessage) return null;
        if (p.controlType is not (enum_controlType.ai or enum_controlType.localByPlayer)) return null;
        var c = ConstValue.Instance;
        var me = p.SceneObject.Position;
        // Running along Z shifts the reference half a metre that way, favouring markers ahead. At
        // z = -10 with direction Z 0.8 the reference is -9.5, so a marker at -9.3 (0.2 away) beats
        // one at -9.8 (0.3 away).
        float refZ = me.Z + (moveDirection.Z > 0.5f ? 0.5f : moveDirection.Z < -0.5f ? -0.5f : 0f);
        float best = 1000f;
        TennisPoint? found = null;
        foreach (var tp in Overlap(radius))
        {
            var sp = tp.simplePhysicSim!;
            float dz = MathF.Abs(sp.vec3_pos.Z - refZ);
            // Written as a negated comparison so that a NaN distance is rejected too. On equal
            // distances the marker found first stays.
            if (!(dz < best) || sp.hitGroundCount > 1) continue;
            float y = sp.vec3_pos.Y;
            if (y < c.f_maxPosYNormalHit || (y < c.f_maxPosYSmash && MathF.Abs(sp.vec3_pos.X - me.X) < 1f))
            {
                best = dz;
                found = tp;
            }
        }
        tpTmp = found;
        if (found != null)
            Tennis.Game.Match.GameTool.ShowTestPoint(p.World, " prePoint", found.simplePhysicSim!.vec3_pos, new Color(0f, 1f, 1f), 1f, 0.3f);
        return found;
    }

    /// <summary>Whether the character can run to the smash candidate in time (a point far sideways needs 0.4 s spare).</summary>
    public bool CheckCanRunToSmashPoint(SimplePhysicSimPoint point, float now)
    {
        var p = m_player!;
        float f = Facing;
        var pre = new Vector3(point.vec3_pos.X - 0.3f * f, 0f, point.vec3_pos.Z - 0.4f * f);
        var me = p.SceneObject.Position;
        float distance = Vector3.Distance(pre, me);
        float timeLeft = point.f_timeToPoint - now;
        float speed = p.m_ability.GetCurrentSpeedRun();
        if (!(speed > 0f) || !float.IsFinite(distance)) return false;
        // Running time plus a fixed 1 s reserve. For 6 m at 5 m/s that is 2.2 s; with 2.5 s left
        // the point is accepted when it lies within 2 m sideways, but refused beyond that, where
        // 0.3 s spare is less than 0.4.
        float need = distance / speed + 1f;
        if (MathF.Abs(point.vec3_pos.X - me.X) > 2f && timeLeft - need < 0.4f) return false;
        return need < timeLeft;
    }

    /// <summary>The first smash candidate of the flight the character can reach; none when the flight allows no smash.</summary>
    public SimplePhysicSimPoint? CheckGetSmashPoint(BallPhysiscSimInfo? record, float now)
    {
        if (record == null || !record.isCanSmash) return null;
        bool super = actorAI?.isOpenSuperSmash == true;
        var me = m_player!.SceneObject.Position;
        // On the stack: asked at every incoming shot.
        ReadOnlySpan<(int Index, bool Super, int Rank)> order =
        [
            (record.indexSuperSmash1, true, 1), (record.indexNormalSmash1, false, 1),
            (record.indexSuperSmash2, true, 2), (record.indexNormalSmash2, false, 2),
            (record.indexSuperSmash3, true, 3), (record.indexNormalSmash3, false, 3),
        ];
        foreach (var (index, isSuper, rank) in order)
        {
            // An index of 0 or below, or past the end of the list, is no candidate. At each rank
            // the super smash is tried before the normal one, and only when the brain has it open.
            if (index <= 0 || index >= record.listSimPoint.Count || (isSuper && !super)) continue;
            var point = record.listSimPoint[index];
            // Later candidates count only when the character stands farther from z = 0 than the
            // point: at z = -10 a point at -8 qualifies, at z = -6 it does not.
            if (rank > 1 && !(MathF.Abs(me.Z) > MathF.Abs(point.vec3_pos.Z))) continue;
            if (CheckCanRunToSmashPoint(point, now)) return point;
        }
        return null;
    }

    /// <summary>The per-frame search along the incoming flight; sends the approach once a point can be reached.</summary>
    public void CheckGetHitTennisPoints(Animator animator, Vector3 moveDirection)
    {
        var p = m_player;
        var brain = actorAI;
        var ball = Ball;
        if (p == null || brain == null || ball == null) return;
        if (ball.currentTennisState != Enum_TennisState.ShotNormal || p.controlType == enum_controlType.netWork) return;
        float now = Now(animator);
        if (brain.isSendReadySwingMoveMessage && brain.currentStateKey != AIStateKey.Player_ReceiveMove) return;
        if (brain.CheckSendSwingeShortFromNow(now)) return;
        if (brain.isStopAILogic) return;
        var record = ball.tennisPhysicsSim?.ballPhysiscSimInfo;
        if (record != null && record.tennisAreaType != Enum_TennisAreaType.In) return;
        if (brain.currentStateKey == AIStateKey.Player_2V2RunForTeamate) return;
        if (brain.teammate?.m_player?.m_networkInfo.hitTennisInfo is GameNetMessage_ShotOutTennis mate && !mate.Shot.IsMiss)
        {
            // In doubles the ball is left alone if the own side hit it last, or if the teammate's
            // recorded shot is not older than the ball's hit count: shot 4 with count 4 stops the
            // search, with count 5 it goes on.
            if (brain.IsOwnSide(ball.currentHitInfo?.currentHitPlayer) || mate.Shot.IHitByPlayerCount >= ball.i_hitByPlayerCount) return;
        }
        if (ball.i_hitGroundCount > 1) return;
        var bus = StateMoves.Bus;
        float f = Facing;

        if (!brain.isHaveCheckGetSmashPoint && smashPoint == null)
        {
            // Marked before the check, so a flight without a reachable smash is not examined again
            // each frame. The mark lives on the brain and therefore outlasts this state's visit.
            brain.isHaveCheckGetSmashPoint = true;
            smashPoint = CheckGetSmashPoint(record, now);
            if (smashPoint != null)
            {
                var sp = smashPoint.vec3_pos;
                var target = f > 0f ? new Vector3(sp.X - 0.3f, 0f, sp.Z + 0.4f) : new Vector3(sp.X + 0.3f, 0f, sp.Z - 0.4f);
                bus?.SendMessage_ToReadySwingMove(p.playerID, 40, smashPoint.index, target, false);
            }
        }
        if (isFinishCheckChaseBackBall || smashPoint != null) return;

        bool hidden = ball.currentShotOutTennisInfo?.SkillType == Enum_SkillType.SkillHideTennis;
        // A hidden ball narrows the search from 3.5 m to 1.5 m.
        var tp = GetHitPrePoint(hidden ? 1.5f : 3.5f, moveDirection);
        if (tp?.simplePhysicSim is not { } point) return;
        var me = p.SceneObject.Position;
        int side = SideOf(point.vec3_pos.X);
        int ready = side;
        float sideways = MathF.Abs(point.vec3_pos.X - me.X);
        if (!GamePreferences.Instance.isCloseReadyRun && MathF.Abs(me.Z) > ConstValue.Instance.f_serviceMaxZ
            && point.f_timeToPoint - now > 1f && sideways > 2.8f && sideways < 3.1f)
            ready += 20;
        bool left = side == 1;
        // Stands 1 m beside the point, so the ball stays on the side just chosen, and half a metre
        // behind it. With positive Facing, a ball on the left at x = 2 gives x = 3.
        float x = (left && f > 0f) || (!left && f < 0f) ? point.vec3_pos.X + 1f : point.vec3_pos.X - 1f;
        var moveTarget = new Vector3(x, 0f, f > 0f ? point.vec3_pos.Z - 0.5f : point.vec3_pos.Z + 0.5f);
        if (brain.CheckCanRunToTheTargetForStroke(moveTarget, point, now) || !brain.CheckChaseTennisBack(ball, now))
        {
            bus?.SendMessage_ToReadySwingMove(p.playerID, ready, point.index, moveTarget, false);
            // Set right after sending, so the next frame does not send a second approach. The
            // ready-swing state clears it in Init.
            brain.isSendReadySwingMoveMessage = true;
        }
    }

    // ---- swing from the move state ---------------------------------------------------------------

    /// <summary>Swing buttons of a local human: the first held stroke button, else the skill button with the super shot ready.</summary>
    public void RegistButton(Animator animator)
    {
        if (m_player?.controlType != enum_controlType.localByPlayer || actorAI?.controllerInput is not { } input) return;
        if (!input.IsJoyStickControl)
        {
            RegistSwipe(animator, input);
            return;
        }
        if (StateMoves.FirstHeldStrokeButton(input) is var held and >= 0)
        {
            SendSwingAction(animator, StateMoves.StrokeOfButton(held), Enum_SkillType.SkillNormal);
            return;
        }
        if (input.IsPressed(4) && actorAI.CheckCurrentIsCanSuperShoot() && actorAI.SkillForSwing is { } skill)
            SendSwingAction(animator, skill.Type, skill.Skill);
    }

    // The swipe handler's closure lives here, so entering the state as the AI makes none.
    private void RegistSwipe(Animator animator, IStateControllerInput input)
    {
        var p = m_player!;
        var brain = actorAI!;
        // Runs later, when the swipe ends: the swing and skill types are read at that moment,
        // while the player and brain are those captured at registration.
        input.SetSwipeEndHandler((swipe, _) =>
        {
            StrokeAim.FreezeArrow(p, brain);
            SendSwingAction(animator, input.swingType, input.skillType);
            StrokeAim.PlaceTouchAim(p, input, swipe);
        });
    }

    /// <summary>The AI's armed swing goes out from the move state.</summary>
    public void CheckAISwing(Animator animator)
    {
        // An early return in SendSwingAction can leave the swing armed, so the request is tried
        // again on the next AI update; a sent swing disarms it.
        if (actorAI is { isReadyForSendSwing: true } brain) SendSwingAction(animator, brain.swingType, brain.skillType);
    }

    /// <summary>
    /// A swing asked for before any approach: toward the reachable point the search finds within 6 m, as a
    /// run to it when time allows, or as a miss.
    /// </summary>
    public void SendSwingAction(Animator animator, Enum_SwingType swingType, Enum_SkillType skillId)
    {
        var p = m_player;
        var brain = actorAI;
        var ball = Ball;
        if (p == null || brain == null || ball == null) return;
        float now = Now(animator);
        if (brain.CheckSendSwingeShortFromNow(now) || brain.isCurrentSwingAction) return;
        if (brain.currentStateKey is not (AIStateKey.Player_ReceiveMove or AIStateKey.Player_ServiceReceive)) return;
        if (ball.currentHitInfo is not { } hit) return;
        var record = ball.tennisPhysicsSim?.ballPhysiscSimInfo;
        if (hit.i_hitCount == 1 && !brain.isBaseLinePlayer) return;
        if (record != null && record.tennisAreaType != Enum_TennisAreaType.In) return;

        brain.skillType = skillId;
        if (brain.CheckPlayerTeleportSwing(skillId)) return;
        // When the brain's check does not take over the special skill, the request carries on as a
        // normal stroke. The gravity skill below is handled the same way.
        if (skillId == Enum_SkillType.SkillPlayerTeleport) skillId = Enum_SkillType.SkillNormal;
        if (brain.CheckGravityToTennisSwing(skillId, -1)) return;
        if (skillId == Enum_SkillType.SkillGravityToTennis) skillId = Enum_SkillType.SkillNormal;
        brain.SetReadyForSendSwing(true, swingType, Enum_SkillType.SkillNormal);

        var bus = StateMoves.Bus;
        var tp = GetHitPrePoint(6f, FlatUnit(p.vec3_lastInputMoveDirection));
        if (tp?.simplePhysicSim is { } point)
        {
            var me = p.SceneObject.Position;
            var flat = point.vec3_pos - me;
            flat.Y = 0f;
            float d = flat.Length();
            float reach = ConstValue.Instance.f_maxCanHitX + (brain.isOpenDivingSave ? 0.5f : 0f);
            // Out of reach on the ground plane, or less than 0.2 s before the ball arrives, counts
            // as a miss. Diving save adds 0.5 m of reach.
            bool miss = d > reach || point.f_timeToPoint < now + 0.2f;
            int ready = SideOf(point.vec3_pos.X);
            p.ResetMovePointSimple();
            float start = now;
            if (!miss && point.f_timeToPoint - now > 0.35f)
            {
                // The last 0.35 s belong to the stroke, the same lead as SwingLead in the
                // ready-swing state; the time before it is for running. With 1.05 s left, 5 m/s
                // and a point 2 m away, 3.5 m could be run but the move stops 0.5 m short, at 1.5
                // m, and the stroke starts in 0.7 s.
                float timeForMove = point.f_timeToPoint - now - 0.35f;
                start = point.f_timeToPoint - 0.35f;
                float speed = p.m_ability.GetCurrentSpeedRun();
                float moveDistance = MathF.Min(float.IsFinite(speed) ? speed * timeForMove : 0f, d - 0.5f);
                p.SetMovePointSimplePos(me + FlatUnit(flat) * moveDistance);
            }
            int action = SwingActionTool.GetSwingAction(p, p.go_movePointSimple, ready, brain.swingType, brain.skillType, point, brain, now, out bool diving);
            var at = p.go_movePointSimple?.Position ?? me;
            // The hit count sent is that of the coming stroke, one above the ball's.
            // StartStrokeWhenDue cancels a record whose count has fallen below the ball's.
            bus?.SendMessage_SwingTennis(p.playerID, miss ? Enum_readyGetTennis.Miss : Enum_readyGetTennis.RunHit, brain.swingType, brain.skillType,
                point.index, ready, action, at, point.vec3_pos, point.vec3_velocity, point.f_timeToPoint, ball.i_hitByPlayerCount + 1,
                point.hitGroundCount, start, diving);
        }
        else
        {
            // With no marker to aim at, the miss is played at once toward the ball's present side,
            // with point index 0, which PointOf treats as no point.
            if (ball.currentTennisState != Enum_TennisState.ShotNormal) return;
            int ready = SideOf(ball.SceneObject.Position.X);
            int action = SwingActionTool.GetSwingActionForMiss(p, ready, brain.swingType);
            var at = p.go_movePointSimple?.Position ?? p.SceneObject.Position;
            bus?.SendMessage_SwingTennis(p.playerID, Enum_readyGetTennis.Miss, brain.swingType, brain.skillType, 0, ready, action, at,
                ball.SceneObject.Position, Vector3.Zero, now, 0, 0, now, false);
        }
        brain.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
        brain.isSendReadySwingMoveMessage = true;
    }
}

/// <summary>
/// The short start of a sideways run from standstill ("IdleToRunLeft", "IdleToRunRight"): the move
/// state's work with the clip's own root travel (its own direction) instead of the input direction.
/// </summary>
public sealed class StateAnimStartMove : StateAnimMove
{
    public override void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var p = m_player!;
        float dt = Time(animator);
        var last = p.vec3_lastInputMoveDirection;
        directTmp = FlatUnit(IsFinite(last) ? last : Vector3.Zero);
        float f = Facing;
        // Builds the run blend up during the start clip, so that Move finds it off zero afterwards
        // and CheckStartMove does not insert another start.
        animator.SetFloat(str_directionX, MathUtil.MoveTowards(animator.GetFloat(str_directionX), 2f * f * directTmp.X, 8f * dt));
        animator.SetFloat(str_directionZ, MathUtil.MoveTowards(animator.GetFloat(str_directionZ), 2f * f * directTmp.Z, 8f * dt));
        // Position follows the clip's own root travel here, not the input direction; that
        // direction still feeds the blend and the search below.
        OnMoveByAnim(animator);
        CheckGetHitTennisPoints(animator, directTmp);
    }
}
