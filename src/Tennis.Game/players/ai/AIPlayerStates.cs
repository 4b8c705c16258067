using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.States;
using Tennis.Game.Ui;

namespace Tennis.Game.Players.Ai;

/// <summary>Where the characters stand for a serve (f is +1 for a side facing +z, -1 otherwise).</summary>
public static class ServeSpots
{
    /// <summary>The server's spot: (left ? -1 : 1) x f x the serve offset (wider in doubles), f_servicePlayerPosZ behind the net.</summary>
    public static Vector3 Server(bool facesPositiveZ, bool isLeftSide, bool doubles)
    {
        float f = facesPositiveZ ? 1f : -1f;
        var c = ConstValue.Instance;
        return new Vector3((isLeftSide ? -1f : 1f) * f * (doubles ? c.f_serviceDoublePlayerPosX : c.f_servicePlayerPosX), 0f, -f * c.f_servicePlayerPosZ);
    }

    /// <summary>The receiver's spot: diagonally opposite the server, f x (left ? -3 : 3) across, 13 m behind the net.</summary>
    public static Vector3 Receiver(bool facesPositiveZ, bool serverIsLeftSide)
    {
        float f = facesPositiveZ ? 1f : -1f;
        var c = ConstValue.Instance;
        return new Vector3(f * (serverIsLeftSide ? -c.f_ReceiveServicePosX : c.f_ReceiveServicePosX), 0f, -f * c.f_ReceiveServicePosLongZ);
    }

    /// <summary>A doubles partner's spot near the net, on the other half from its baseline player: f x (left ? 2 : -2), 5 m from the net.</summary>
    public static Vector3 NetPartner(bool facesPositiveZ, bool isLeftSide)
    {
        float f = facesPositiveZ ? 1f : -1f;
        var c = ConstValue.Instance;
        return new Vector3(f * (isLeftSide ? c.f_ReceiveServiceDoubleUpLinePosX : -c.f_ReceiveServiceDoubleUpLinePosX), 0f, -f * c.f_ReceiveServicePosShortZ);
    }
}

/// <summary>The character serves: it stands at its spot, tosses after 3 s, releases at its planned time and aims the serve.</summary>
public sealed class AIPlayer_Service : AIPlayer_MachineBase
{
    /// <summary>Seconds from the toss to the serve's best contact.</summary>
    public const float TossToContact = 1.0f;

    public bool isMove, isSendMessageSwing;
    public float f_sendMessageThrowTennis;
    public GameNetMessage_ReadyServe? serve;
    private long _serveSerial;
    public Enum_SwingType serveType;
    public Enum_SkillType serveSkill;

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        serve = data is { Length: > 0 } && data[0] is GameNetMessage_ReadyServe s ? s : P.Manager?.currentServiceInfo;
        _serveSerial = serve?.Serial ?? 0;
        P.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
        serveSkill = Enum_SkillType.SkillNormal;
        isReleased = false;
        P.Hud?.SetShowHUD(true);
        if (serve != null) P.PlaceAt(ServeSpots.Server(P.FacesPositiveZ, serve.isLeftSide, P.ourTeam?.Is2V2 == true));
        // A new serve through the graph: no toss, serve or stroke record of the last point is left, and the ball is in the server's hand.
        if (P.PlaysThroughStates && P.m_player != null) MatchStatesRig.Of(P.World)?.OnNewServe(P.m_player);
        P.StandStill();
        isMove = true;
        isSendMessageSwing = false;
        P.isSendToss = false;
        InitServiceMoveDistance();
    }

    public void InitServiceMoveDistance()
    {
        float side = ConstValue.Instance.f_1On1SideX;
        bool leftSpot = serve?.isLeftSide == true;
        if ((leftSpot && P.FacesPositiveZ) || (!leftSpot && !P.FacesPositiveZ)) (P.fServiceMoveMinX, P.fServiceMoveMaxX) = (-side, -0.4f);
        else (P.fServiceMoveMinX, P.fServiceMoveMaxX) = (0.4f, side);
    }

    public void SetTossTime(float t) => f_sendMessageThrowTennis = t;

    /// <summary>The serve's release was made (the meter's arrow stays where it was let go).</summary>
    public bool isReleased;

    public override void FrameUpdate()
    {
        float now = P.Now;
        if (P.PlaysThroughStates && P.isSendToss)
        {
            // The computer lets go at its planned time; the serve state sends the hit with the meter's reading.
            if (now >= P.f_nextSwingTime) isReleased = true;
            if (isReleased) P.Hud?.SetIsStopHitTime(true);
            return;
        }
        if (isMove)
        {
            if (MathF.Abs(P.vec3MoveTarget.X - P.Position.X) < 0.1f)
            {
                isMove = false;
                f_sendMessageThrowTennis = now + 3f;
                P.StandStill();
            }
            return;
        }
        if (P.isSendToss) CheckSendSwingMessage();
        else CheckSendThrowMessage();
    }

    /// <summary>The toss: a plain serve by a draw (half flat, three in ten slice, two in ten kick).</summary>
    public void CheckSendThrowMessage()
    {
        var m = P.Manager;
        float now = P.Now;
        if (m == null || serve == null || m.currentServiceInfo?.Serial != _serveSerial || !m.Bus.isPointInPlay || !m.HasBallScoreHook) return;
        if (now <= f_sendMessageThrowTennis) return;
        (serveType, serveSkill) = ChooseServe(P.Random.Range(0, 100), m.IsTourist, P.m_player?.m_ability);
        if (P.PlaysThroughStates)
        {
            TossThroughCommands(m, Aim());
            P.GetAIServiceRealeaseTime(P.m_player?.m_ability.f_serviceTimeRange ?? 0.5f);
            return;
        }
        P.isSendToss = true;
        P.f_timeBestSwing = now + TossToContact;
        P.GetAIServiceRealeaseTime(m.World.GetService<Pitch>()?.f_hitTimeRange ?? 1f);
    }

    /// <summary>Where the serve is aimed: cross-court, a random width of the box, half a metre inside the service line.</summary>
    public Vector3 Aim()
    {
        var c = ConstValue.Instance;
        float x = P.Random.Range(0f, c.f_1On1SideX);
        float f = P.FacesPositiveZ ? 1f : -1f;
        return new Vector3(x * (P.Position.X > 0 ? -1f : 1f), 0f, (c.f_serviceMaxZ - 0.5f) * f);
    }

    /// <summary>
    /// The toss through the serve command: the serve target is set, the toss goes out and the character's
    /// graph plays the serve; the meter's best release comes with the applied toss.
    /// </summary>
    public void TossThroughCommands(MatchManager m, Vector3 aim)
    {
        P.m_player?.SetPreTennisOnGroundPos(aim);
        P.isSendToss = true;
        m.Bus.SendMessage_ServiceTossTennis(P.PlayerID, P.m_player?.m_playerInfo.serviceStyle ?? 1, serveType, serveSkill);
        P.f_timeBestSwing = P.Hud is { } hud ? hud.f_timeBestSwing : P.Now + 0.7f;
    }

    public static Enum_SwingType ChooseServe(int u) => u < 50 ? Enum_SwingType.ServiceFlat : u <= 79 ? Enum_SwingType.ServiceSlice : Enum_SwingType.ServiceKick;

    /// <summary>The serve skill row key that makes a skill serve the power serve.</summary>
    public const string PowerServeSkillMark = "33554432";

    /// <summary>
    /// The serve a computer tosses for the draw <paramref name="u"/> (0..99): in guided practice with a stored
    /// super shot the power serve; with its serve skill usable, a skill serve three times in ten (seven in ten
    /// with more than one stored super shot), the power serve for the power-serve skill and a plain flat serve
    /// for any other; otherwise a plain serve by the draw.
    /// </summary>
    public static (Enum_SwingType Type, Enum_SkillType Skill) ChooseServe(int u, bool isTourist, MatchPlayerAbility? ability)
    {
        if (isTourist && ability is { currentSupperShootCount: >= 1 }) return (Enum_SwingType.ServiceFlat, Enum_SkillType.SkillServePower1);
        if (ability != null && ability.CheckCanSkillServe() && (u < 30 || (ability.currentSupperShootCount > 1 && u < 70)))
            return (Enum_SwingType.ServiceFlat, ability.skillForServe?.SkillKey == PowerServeSkillMark ? Enum_SkillType.SkillServePower1 : Enum_SkillType.SkillNormal);
        return (ChooseServe(u), Enum_SkillType.SkillNormal);
    }

    /// <summary>The release at the planned time: the serve flies to its aim, scattered by how far off the best time it was released.</summary>
    public void CheckSendSwingMessage()
    {
        if (isSendMessageSwing || P.Now <= P.f_nextSwingTime) return;
        isSendMessageSwing = true;
        var c = ConstValue.Instance;
        float x = P.Random.Range(0f, c.f_1On1SideX);
        float f = P.FacesPositiveZ ? 1f : -1f;
        var aim = new Vector3(x * (P.Position.X > 0 ? -1f : 1f), 0f, (c.f_serviceMaxZ - 0.5f) * f);
        P.m_player?.SetPreTennisOnGroundPos(aim);
        float range = P.Manager?.World.GetService<Pitch>()?.f_hitTimeRange ?? 1f;
        int bands = (int)MathF.Round(MathF.Abs(P.f_nextSwingTime - P.f_timeBestSwing) / (range / 5f));
        AIShots.Serve(P, aim, serveType, bands);
    }
}

/// <summary>The receiver waits for the serve and shifts sideways against the server; the partners stand at the net.</summary>
public sealed class AIPlayer_ServiceReceive : AIPlayer_MachineBase
{
    public bool isReceivePlayer;
    public ICommandCharacter? servicePlayer;
    public float f_nextUpdateMoveTargetTime;
    public Vector3 vec3PreMoveTarget;

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        if (!TryDatum<GameNetMessage_ReadyServe>(data, 0, out var serve)) return;
        P.isHaveCheckGetSmashPoint = false;
        P.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
        P.Hud?.SetShowHUD(true);
        servicePlayer = serve.servicePlayer;
        isReceivePlayer = serve.receivePlayer.PlayerID == P.PlayerID;
        f_nextUpdateMoveTargetTime = P.Now + P.Random.Range(0.2f, 0.3f);
        // The receive stance: the receiver deep on the serve's diagonal, a doubles partner (of the server or of
        // the receiver) near the net on the other half.
        if (P.m_player != null)
        {
            P.m_player.PlayAnim_ReceiveServiceIdle(serve);
            P.StandStill();
        }
        else P.PlaceAt(isReceivePlayer ? ServeSpots.Receiver(P.FacesPositiveZ, serve.isLeftSide) : ServeSpots.NetPartner(P.FacesPositiveZ, serve.isLeftSide));
    }

    public override void FrameUpdate()
    {
        if (!isReceivePlayer || servicePlayer is not Match.Replay.IReplayCharacter server)
        {
            P.StandStill();
            return;
        }
        float now = P.Now;
        if (now <= f_nextUpdateMoveTargetTime) return;
        f_nextUpdateMoveTargetTime = now + P.Random.Range(0.2f, 0.3f);
        var c = ConstValue.Instance;
        float sx = server.Root.Position.X;
        float x = Math.Clamp(c.f_ReceiveServicePosX - (c.f_servicePlayerPosX - MathF.Abs(sx)), 0.1f, 3.5f);
        vec3PreMoveTarget = new Vector3(x * (sx > 0 ? -1f : 1f), 0f, P.Position.Z);
        float tx = MathF.Abs(vec3PreMoveTarget.X), ox = MathF.Abs(P.Position.X);
        if (tx >= ox + 0.5f || tx <= ox - 0.5f) P.SetMoveTarget(vec3PreMoveTarget);
        else P.StandStill();
    }
}

/// <summary>
/// The character runs to return a ball: to the hit point its side chose, or, when that one cannot be
/// reached in time, to the first later point of the flight it can reach (running back under a ball over
/// its head, or forward to a short one). At the hit time it strikes the ball when it is there.
/// </summary>
public class AIPlayer_ReceiveMove : AIPlayer_MachineBase
{
    public SimplePhysicSimPoint? hitPoint;
    public NetMessage_ShotOutTennis? incoming;
    public bool isSwung;

    /// <summary>How far from the ball the racket still reaches it (horizontal, metres).</summary>
    public const float Reach = 1.3f;

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        isSwung = false;
        hitPoint = null;
        P.isHaveCheckGetSmashPoint = false;
        P.f_lastSendSwingTime = 0f;
        P.m_player?.m_ability.CheckShowSkillSwingShoot();
        // Auto-chase: the brain runs the local human's character to the ball; the human still plays the stroke.
        if (GameSettings.IsAutoChasing && P.Character?.controlType == enum_controlType.localByPlayer) P.isForceControlByAI = true;
        var ball = P.Manager?.CurrentBall;
        incoming = ball?.currentShotOutTennisInfo;
        var record = ball?.tennisPhysicsSim?.ballPhysiscSimInfo;
        // The ready state switches here without a point (it hands its move target over later): nothing to plan.
        if (data is not { Length: > 0 } || data[0] == null) return;
        if (record == null || !TryDatum<SimplePhysicSimPoint>(data, 0, out var p)) return;
        p = InRecord(record, p);
        P.isSendReadySwingMoveMessage = false;
        AimAndPlan(p);
        if (P.isStopAILogic) return;
        // A ball flying out or into the net is left alone.
        if (record.tennisAreaType != Enum_TennisAreaType.In) { P.StandStill(); return; }
        float now = P.Now;
        // A ball that vanishes in flight: the character guesses a side line to run to.
        if (incoming?.SkillType == Enum_SkillType.SkillHideTennis)
        {
            float maxX = P.World.GetService<Pitch>()?.f_inSideMaxX ?? CourtLayout.SinglesHalfWidth;
            P.SetMoveTarget(new Vector3((P.Random.Range(0, 2) == 0 ? -1f : 1f) * maxX, 0f, P.Position.Z));
            return;
        }
        var picked = RePickForHeight(P, ball!, p, now);
        if (!P.PlaysThroughStates) picked = picked != null ? ChooseHitPoint(P, record, picked, now) : null;
        if (picked == null) { if (!P.PlaysThroughStates) P.StandStill(); return; }
        if (!ReferenceEquals(picked, p)) AimAndPlan(picked);
        hitPoint = picked;
        P.SetPreHitPoint(picked);
        P.SetMoveTarget(StandFor(P, picked.vec3_pos));
        ShowMovePath(P);
    }

    /// <summary>The local human running by itself (no auto-chase) sees the suggested move target and the arrows to it.</summary>
    public static void ShowMovePath(AIPlayerBase p)
    {
        if (GameSettings.IsAutoChasing || p.m_player is not { controlType: enum_controlType.localByPlayer } c) return;
        if (Hud.LocalHumanHuds.Of(c.World).MovePathOf(c) is not { } path) return;
        path.SetStartShowPath();
        path.ShowMoveTarget(p.vec3MoveTarget);
    }

    /// <summary>The meter aims at the point (shown for all but the local human) and a computer plans its release.</summary>
    private void AimAndPlan(SimplePhysicSimPoint p)
    {
        if (P.Hud is { } hud)
        {
            if (P.Character?.controlType != enum_controlType.localByPlayer) hud.ShowHitTime(true, false);
            hud.SetTimeToHit(p.f_timeToPoint, P.HitTimeRange);
        }
        if (P.Character?.controlType == enum_controlType.ai) P.GetAISwingRealeseTime(p.f_timeToPoint);
    }

    /// <summary>The record's own point with the index and time of <paramref name="p"/>, else <paramref name="p"/> itself.</summary>
    public static SimplePhysicSimPoint InRecord(BallPhysiscSimInfo record, SimplePhysicSimPoint p) =>
        p.index >= 0 && p.index < record.listSimPoint.Count && record.listSimPoint[p.index].f_timeToPoint == p.f_timeToPoint ? record.listSimPoint[p.index] : p;

    /// <summary>
    /// The hit point re-picked for the stroke's height: near the net the volley point, a ball above smash
    /// height the smash point, otherwise the point itself; none when the re-picked point does not exist.
    /// </summary>
    public static SimplePhysicSimPoint? RePickForHeight(AIPlayerBase P, Match.Ball.Tennis ball, SimplePhysicSimPoint p, float now)
    {
        var sim = ball.tennisPhysicsSim;
        var c = ConstValue.Instance;
        float speed = P.m_player?.m_ability.GetCurrentSpeedRun() ?? 5f;
        if (sim == null) return p;
        if (MathF.Abs(P.Position.Z) < c.f_ReceiveServicePosShortZ + 1f) return sim.GetFitPosYForVolley(P.Position, speed, now, p);
        if (p.vec3_pos.Y > c.f_maxPosYSmash) return sim.GetFitPosYForSmash(P.Position, speed, now, p);
        return p;
    }

    /// <summary>
    /// Where the character runs to hit a ball at <paramref name="ball"/>: 1 m short of it along the line from
    /// the character to a spot half a metre behind the ball (behind as the character faces).
    /// </summary>
    public static Vector3 StandFor(AIPlayerBase p, Vector3 ball)
    {
        var a = ball - 0.5f * new Vector3(0f, 0f, p.FacingZ);
        var d = a - p.Position;
        d.Y = 0f;
        var dir = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        return new Vector3(ball.X, 0f, ball.Z) - dir;
    }

    /// <summary>The side's hit point when it is reachable, else the first reachable strikable point after it (the chase), else none.</summary>
    public static SimplePhysicSimPoint? ChooseHitPoint(AIPlayerBase p, BallPhysiscSimInfo record, SimplePhysicSimPoint chosen, float now)
    {
        bool Strikable(SimplePhysicSimPoint q) =>
            q.f_timeToPoint > now + 0.05f && q.hitGroundCount <= 1 && q.vec3_pos.Y is > 0.25f and < 2.8f
            && q.vec3_pos.Z * p.FacingZ < 0f && MathF.Abs(q.vec3_pos.Z) > 0.8f;
        if (chosen.f_timeToPoint > now && Strikable(chosen) && p.CheckCanRunToTheTargetForStroke(StandFor(p, chosen.vec3_pos), chosen, now))
            return chosen;
        foreach (var q in record.listSimPoint)
            if (Strikable(q) && p.CheckCanRunToTheTargetForStroke(StandFor(p, q.vec3_pos), q, now)) return q;
        return null;
    }

    public override void FrameUpdate()
    {
        // Through the graph the move state finds the ball and runs the approach; the brain arms the stroke.
        if (P.PlaysThroughStates)
        {
            // A ball that vanished in flight is answered with a plain flat stroke once it shows again.
            if (P.Character?.controlType == enum_controlType.ai && incoming?.SkillType == Enum_SkillType.SkillHideTennis
                && P.Manager?.CurrentBall is { IsTennisShow: true })
                P.SetReadyForSendSwing(true, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
            P.ArmStrokeWhenReady();
            return;
        }
        if (hitPoint == null || isSwung) return;
        var m = P.Manager;
        var ball = m?.CurrentBall;
        if (ball == null || !ReferenceEquals(ball.currentShotOutTennisInfo, incoming)) { hitPoint = null; return; }
        float now = P.Now;
        if (now < hitPoint.f_timeToPoint - 0.5f * MathF.Max(P.Time.DeltaTime, 1f / 120f)) return;
        isSwung = true;
        var at = ball.SceneObject.Position;
        var d = at - P.Position;
        d.Y = 0f;
        if (d.Length() > Reach) return;
        // Only a computer character strikes by itself; a chasing human's character waits for its buttons.
        if (P.Character?.controlType is not enum_controlType.ai) return;
        AIShots.Stroke(P, at, ball);
    }
}

/// <summary>The character moves with the racket prepared: the same return, with the move target the approach hands over.</summary>
public sealed class AIPlayer_ReadySwingMove : AIPlayer_ReceiveMove
{
    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        if (data is { Length: > 0 } && data[0] is Vector3 target)
        {
            P.SetMoveTarget(target);
            return;
        }
        base.ReEnter(aiEntity, data);
    }
}

/// <summary>Doubles: the partner who does not return runs to cover the gap, and holds the spot where it arrives.</summary>
public sealed class AIPlayer_2V2RunForTeamate : AIPlayer_MachineBase
{
    /// <summary>Closer than this (squared metres) the character has arrived.</summary>
    public const float ArrivedSquared = 0.04f;

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        P.m_player?.m_ability.CheckShowSkillSwingShoot();
        ReEnter(aiEntity, data);
    }

    /// <summary>A new cover order while covering: the character runs to the new spot.</summary>
    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        if (TryDatum<Vector3>(data, 0, out var target)) P.SetMoveTarget(target);
    }

    public override void FrameUpdate()
    {
        var d = P.vec3MoveTarget - P.Position;
        d.Y = 0f;
        if (d.LengthSquared() < ArrivedSquared) P.StandStill();
    }
}

/// <summary>
/// The recovery run after the own side's shot. An immediate run goes to the recovery position and stops
/// within 0.2 m of it; a delayed one holds the spot the character had on entry until its start time, and
/// from then on runs to the recovery position once the character is more than 0.2 m off that spot.
/// </summary>
public sealed class AIPlayer_RunAfterHitTennis : AIPlayer_MachineBase
{
    public Vector3 vec3MoveTarget;
    public float f_startRunTime;

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        ReEnter(aiEntity, data);
    }

    /// <summary>A new recovery order while recovering (the partner's shot): the new position and start time hold.</summary>
    public override void ReEnter(AIEntity aiEntity, object?[]? data)
    {
        if (!TryDatum<Vector3>(data, 0, out var target) || !TryDatum<float>(data, 1, out float start)) return;
        vec3MoveTarget = target;
        f_startRunTime = start;
        if (start <= P.Now) P.SetMoveTarget(target);
        else P.StandStill();
    }

    public override void FrameUpdate()
    {
        if (P.Now < f_startRunTime) return;
        var d = P.vec3MoveTarget - P.Position;
        d.Y = 0f;
        if (d.LengthSquared() < AIPlayer_2V2RunForTeamate.ArrivedSquared) P.StandStill();
        else P.SetMoveTarget(vec3MoveTarget);
    }
}

/// <summary>
/// The rest break. A computer drinks 1.5 to 2 s in (from the drink table, when its stamina calls for it) and
/// is ready 2 s later; a local human has 10 s, counted down on the match window, before the brain declares
/// it ready (the window's ready button ends it sooner). A network character's own device decides.
/// </summary>
public sealed class AIPlayer_HaveRest : AIPlayer_MachineBase
{
    /// <summary>Seconds a local human has before the brain declares it ready.</summary>
    public const float HumanCountdown = 10f;

    public float f_drinkTime, f_readyTime, f_endCoutDown, f_countDown;

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        float now = P.Now;
        P.Character?.SetDrinked(false);
        P.Character?.SetReadyForRest(false);
        f_drinkTime = now + P.Random.Range(1.5f, 2f);
        f_readyTime = f_drinkTime + 2f;
        f_endCoutDown = now + HumanCountdown;
        f_countDown = HumanCountdown;
        P.isForceControlByAI = true;
        P.StandStill();
    }

    public override void Exit(AIEntity aiEntity, object?[]? data) => P.isForceControlByAI = false;

    public override void FrameUpdate()
    {
        var m = P.Manager;
        var c = P.Character;
        if (m == null || c == null) return;
        // The rest scene seats the characters: the brain leaves each where it is put (no run back to the court).
        P.StandStill();
        float now = P.Now;
        switch (c.controlType)
        {
            case enum_controlType.localByPlayer:
                if (c.isReadyedForRest) return;
                f_countDown = MathF.Max(0f, f_endCoutDown - now);
                if (f_countDown <= 0f)
                {
                    m.Windows?.SendMessageToWindow(MatchCommandWindows.Match, WndMessaeID.UIMatch_CloseRestReadyButton);
                    m.Bus.SendSystemMessage_ReadyForRest(c);
                }
                m.Windows?.SendMessageToWindow(MatchCommandWindows.Match, WndMessaeID.UIMatch_RestCountdown, f_countDown);
                break;
            case enum_controlType.ai:
                if (!c.isDrinked && now > f_drinkTime)
                {
                    int? drink = ChooseDrink(c.f_CurrentStaminaFull, c.f_maxStaminaFull, m.DrinkStaminas, P.Difficulty, P.Random);
                    if (drink is { } id) m.Bus.SendSystemMessage_Drink(c, id);
                    // A drink that was not taken (or not needed) still counts as this rest's drink.
                    c.SetDrinked(true);
                }
                if (!c.isReadyedForRest && now > f_readyTime) m.Bus.SendSystemMessage_ReadyForRest(c);
                break;
        }
    }

    /// <summary>
    /// The drink a computer takes: none when its stamina ceiling is within the smallest drink of the most;
    /// else by difficulty and how low the ceiling is against the drinks' amounts.
    /// </summary>
    public static int? ChooseDrink(float full, float max, IReadOnlyList<float> st, MatchDifficulty difficulty, IRandomSource random)
    {
        if (st.Count < 2 || !(full < max - st[0])) return null;
        return difficulty switch
        {
            MatchDifficulty.Hard or MatchDifficulty.VeryHard => full < st[0] ? 2 : full < st[1] ? 1 : random.Range(0, 2),
            MatchDifficulty.Normal => full < st[0] ? random.Range(1, 3) : random.Range(0, 3),
            MatchDifficulty.Easy => random.Range(0, 2),
            _ => 0,
        };
    }
}
