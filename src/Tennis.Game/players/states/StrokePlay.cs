using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;

namespace Tennis.Game.Players.States;

/// <summary>A match character's numbers as the landing choice reads them.</summary>
public sealed class MatchStrokeHitter(MatchPlayerController player, Func<string, MatchPlayerController?> find, bool isBeginner) : IStrokeHitter
{
    private MatchPlayerAbility A => player.m_ability;

    internal MatchPlayerController Player => player;
    internal bool IsBeginner => isBeginner;

    public bool IsBeginnerLocalPlayer => isBeginner && player.controlType == enum_controlType.localByPlayer;
    public float ShotFaceZ => player.vec3_shotFaceDirection.Z;
    public Vector3 Position => player.SceneObject.Position;
    public int RecordHandAbility(bool isRevert) => isRevert ? player.m_playerInfo.currentBackHand : player.m_playerInfo.currentForhand;
    public int GetHandAbility(bool isRevert) => A.GetHandAbility(isRevert);

    public float GetGradientRadom(NetMessage_ShotOutTennis? lastShot, float power, bool isRevert, float minValue, float maxValue)
    {
        IncomingShot? incoming = lastShot == null ? null
            : new IncomingShot(lastShot.FOrigPower, find(lastShot.PlayerID)?.m_playerInfo.currentForhand ?? player.m_playerInfo.currentForhand);
        return A.GetGradientRadom(incoming, power, isRevert, minValue, maxValue);
    }

    public float ReceiveServeFaultRate(bool r) => r ? A.f_unforcedFaultRate_receiveServeBackhand : A.f_unforcedFaultRate_receiveServeForehand;
    public float HardReceiveFaultRate(bool r) => A.GetUnforceFaultRateyHardReceive(r);
    public float VeryHardReceiveFaultRate(bool r) => A.GetUnforceFaultRateVeryHardReceive(r);
    public float BadTimingVolleyFaultRate(bool r) => r ? A.f_badTimeVolleyUnforceFailedRateBackhand : A.f_badTimeVolleyUnforceFailedRateForehand;
    public float BadTimingHardShotFaultRate(bool r) => r ? A.f_badTimeHardShotUnforceFailedRateBackhand : A.f_badTimeHardShotUnforceFailedRateForehand;
    public float HardShotTimeRate(bool r) => r ? A.f_backHandRateForHardShot : A.f_foreHandRateForHardShot;
    public float VeryHardShotTimeRate(bool r) => r ? A.f_backHandRateForVeryHardShot : A.f_foreHandRateForVeryHardShot;
    public float LobTime(bool r) => r ? A.f_maxBackHandTimeLob : A.f_maxForeHandTimeLob;
    public float CurrentStamina => A.f_CurrentStamina;
    public float MaxStaminaFull => A.f_maxStaminaFull;
    public float f_maxTimeFlat => A.f_maxTimeFlat;
    public float f_minTimeFlat1 => A.f_minTimeFlat1;
    public float f_minTimeFlat2 => A.f_minTimeFlat2;
    public float f_maxTimeSlide => A.f_maxTimeSlide;
    public float f_minTimeSlide => A.f_minTimeSlide;
    public float f_maxTimeSlideService => A.f_maxTimeSlideService;
    public float f_minTimeSlideService => A.f_minTimeSlideService;
}

/// <summary>
/// What the serve and stroke behaviours of one device work with: the match, its bus and ball, the
/// characters' applier and the landing choice.
/// </summary>
public sealed class StrokePlayContext
{
    public StrokePlayContext(IMatchCommandHost host, MatchNetWorkManager bus, CharacterActionApplier applier, StrokeLandingChooser chooser,
        Func<Match.Ball.Tennis?> ball, ShotCourt court)
    {
        Host = host;
        Bus = bus;
        Applier = applier;
        Chooser = chooser;
        Ball = ball;
        Court = court;
        ContactOf = (_, skill, level, miss) => SwingActionTool.CheckIsBreakShot(true, skill, level, miss, Ball()?.currentShotOutTennisInfo);
    }

    public IMatchCommandHost Host { get; }
    public MatchNetWorkManager Bus { get; }
    public CharacterActionApplier Applier { get; }
    public StrokeLandingChooser Chooser { get; }
    public Func<Match.Ball.Tennis?> Ball { get; }
    public ShotCourt Court { get; }

    /// <summary>The local user is a beginner (timing errors count one band less for the local player).</summary>
    public bool isBeginner { get; set; }

    /// <summary>
    /// The stick direction a character aims its stroke with: its brain's (the computer's choice, or the
    /// human's stick as the stroke states took it), x across and y along the court.
    /// </summary>
    public Func<MatchPlayerController, Vector2> StickOf { get; set; } = BrainStick;

    public static Vector2 BrainStick(MatchPlayerController p) =>
        p.GetComponent<PlayerBrainBase>() is { } brain ? new Vector2(brain.vec3JoyDirection.X, brain.vec3JoyDirection.Z) : Vector2.Zero;

    /// <summary>How the racket meets the ball: by the stroke's skill, timing and the incoming shot.</summary>
    public Func<MatchPlayerController, Enum_SkillType, int, bool, ContactBallType> ContactOf { get; set; }

    /// <summary>The court of the match (serve count).</summary>
    public Func<Match.Court.Pitch?> Pitch { get; set; } = () => Match.Court.Pitch.Instance;

    public float Now => Host.Clock.f_realTimeElapseForMatch;

    /// <summary>Two of a kind kept for one character, taken in turn.</summary>
    private sealed class InTurns<T> where T : class
    {
        private T? _a, _b;
        private bool _takeB;

        public T Next(Func<T?, StrokePlayContext, MatchPlayerController, T> clearedOrNew, StrokePlayContext ctx, MatchPlayerController player)
        {
            _takeB = !_takeB;
            return _takeB ? _b = clearedOrNew(_b, ctx, player) : _a = clearedOrNew(_a, ctx, player);
        }

        public void MakeBoth(Func<T?, StrokePlayContext, MatchPlayerController, T> clearedOrNew, StrokePlayContext ctx, MatchPlayerController player)
        {
            _a ??= clearedOrNew(null, ctx, player);
            _b ??= clearedOrNew(null, ctx, player);
        }
    }

    private readonly Dictionary<MatchPlayerController, (InTurns<StrokeActionSteps> Strokes, InTurns<ServeActionSteps> Serves)> _steps = new();

    /// <summary>
    /// Cleared steps for a new stroke of <paramref name="player"/>. Each character has two, taken in turn: a
    /// stroke entered while the last one is still leaving never clears the steps that one still reads.
    /// </summary>
    public StrokeActionSteps NextSteps(MatchPlayerController player) => Kept(player).Strokes.Next(StrokeActionSteps.For, this, player);

    /// <summary>Cleared steps for a new serve of <paramref name="player"/>, two a character taken in turn as the stroke steps are.</summary>
    public ServeActionSteps NextServeSteps(MatchPlayerController player) => Kept(player).Serves.Next(ServeActionSteps.For, this, player);

    /// <summary>Makes every character's stroke and serve steps and hitter now (before a serve), so no serve or stroke of the match makes them.</summary>
    public void MakeSteps()
    {
        foreach (var p in Applier.Controllers)
        {
            Kept(p);
            // The landing choice's view of the character too, which its first stroke would make.
            HitterOf(p);
        }
    }

    private (InTurns<StrokeActionSteps> Strokes, InTurns<ServeActionSteps> Serves) Kept(MatchPlayerController player)
    {
        if (_steps.TryGetValue(player, out var kept)) return kept;
        // The first serve or stroke of the match makes every character's steps, so none is made later in it.
        foreach (var p in Applier.Players.Values)
        {
            if (_steps.ContainsKey(p)) continue;
            var made = (Strokes: new InTurns<StrokeActionSteps>(), Serves: new InTurns<ServeActionSteps>());
            made.Strokes.MakeBoth(StrokeActionSteps.For, this, p);
            made.Serves.MakeBoth(ServeActionSteps.For, this, p);
            _steps[p] = made;
        }
        if (!_steps.TryGetValue(player, out kept)) _steps[player] = kept = (new(), new());
        return kept;
    }

    /// <summary>Online and relayed: the hit command leads by the measured lag.</summary>
    public bool IsRelayedOnline => Host.IsOnlineGame && !Host.IsOnlineControlByAI;

    /// <summary>After a launch: the hitter's side runs after its shot, the other side moves to receive.</summary>
    public void OnLaunched(MatchPlayerController hitter)
    {
        if (Host.Players.GetValueOrDefault(hitter.playerID) is not { } me) return;
        Host.EnterSideState(me.isRedTeam, Match.AIStateKey.Team_RunAfterHitTennis, hitter.playerID);
        Host.EnterSideState(!me.isRedTeam, Match.AIStateKey.Team_ReceiveMove, null);
    }

    public static bool Controls(MatchPlayerController p) => p.controlType is enum_controlType.ai or enum_controlType.localByPlayer;

    public IStrokeHitter HitterOf(MatchPlayerController p)
    {
        foreach (var h in _hitters)
            if (h.Player == p && h.IsBeginner == isBeginner) return h;
        var made = new MatchStrokeHitter(p, _findPlayer ??= id => Applier.Players.GetValueOrDefault(id), isBeginner);
        _hitters.Add(made);
        return made;
    }

    // One hitter per character (it holds no state of a shot), made with its steps before the first serve.
    private readonly List<MatchStrokeHitter> _hitters = new();
    private Func<string, MatchPlayerController?>? _findPlayer;
}

/// <summary>The skill cut-scene of a serve (0.4 s after the toss, 0.5 s long) and of a stroke (at once, 1 s long).</summary>
public static class SkillCutScene
{
    public const float ServeDelay = 0.4f;
    public const float ServeLength = 0.5f;
    public const float StrokeLength = 1f;

    /// <summary>Starts the match manager's cut-scene for the character; nothing outside a match.</summary>
    public static void Start(MatchPlayerController p, float delay, float length)
    {
        if (p.World.GetService<Match.Flow.MatchManager>() is not { } manager || manager.FindPlayer(p.playerID) is not { } me) return;
        manager.ShowSuperSkillShootEffect(me, delay, length);
    }
}

/// <summary>
/// The serve action of one serve: the toss at the toss time, the serve-hit command 0.4 s before contact on
/// the server's device, and the launch at contact on every device once the serve-hit command is there.
/// </summary>
public sealed class ServeActionSteps
{
    private readonly StrokePlayContext _ctx;
    private readonly MatchPlayerController _p;

    public ServeActionSteps(StrokePlayContext ctx, MatchPlayerController player)
    {
        _ctx = ctx;
        _p = player;
    }

    /// <summary>
    /// The steps for another serve of the same character in the same match: <paramref name="kept"/> cleared
    /// back to new when it serves the same context and character, else new steps (a serve makes no object).
    /// </summary>
    public static ServeActionSteps For(ServeActionSteps? kept, StrokePlayContext ctx, MatchPlayerController player)
    {
        if (kept == null || kept._ctx != ctx || kept._p != player) return new ServeActionSteps(ctx, player);
        kept.f_tossTime = kept.f_shotOutTime = kept.f_sendHitTennisTime = kept.f_animSpeed = 0f;
        kept.isToss = kept.isShootOut = kept.isSendHitOutMessage = false;
        kept.hitServicePoint = null;
        kept.serveSwingType = default;
        kept.vec3TossVelocity = kept.vec3_preHitPoint = default;
        kept.PowerOf = kept.TouchPower = null;
        return kept;
    }

    public float f_tossTime, f_shotOutTime, f_sendHitTennisTime, f_animSpeed;
    public bool isToss, isShootOut, isSendHitOutMessage;
    public SimplePhysicSimPoint? hitServicePoint;
    public Enum_SwingType serveSwingType;
    public Vector3 vec3TossVelocity, vec3_preHitPoint;

    /// <summary>The serve power when released by the meter (or a script, or the touch swipe).</summary>
    public Func<float>? PowerOf { get; set; }

    /// <summary>A touch serve: its power is the swipe's, and its timing level follows from that power.</summary>
    public Func<float>? TouchPower { get; set; }

    private GameNetMessage_ServeThrowTennis? Toss => _p.m_networkInfo.throwTennisForServe as GameNetMessage_ServeThrowTennis;

    public bool Enter()
    {
        if (Toss is not { } toss)
        {
            Log.Warn($"{_p.playerID}: serve action without a toss command");
            return false;
        }
        serveSwingType = toss.serveSwingType;
        _p.m_networkInfo.SetHitTennisInfo(null);
        isToss = isShootOut = isSendHitOutMessage = false;
        f_tossTime = toss.f_tossTime;
        f_shotOutTime = toss.f_hitTime;
        f_sendHitTennisTime = f_shotOutTime - ShotComputation.ServeSendLead;
        var local = toss.currentServiceInfo?.LocalHitPoint;
        vec3_preHitPoint = Vector3.Transform(local == null ? new Vector3(0.3f, 2.75f, 0.4f) : new Vector3(local.x, local.y, local.z), _p.SceneObject.LocalToWorld);
        float now = _ctx.Now;
        float tossLead = (toss.currentServiceInfo?.StartTossFrame ?? 24) / 60f;
        f_animSpeed = now > f_tossTime ? 5f : tossLead / (f_tossTime - now);
        if (now > f_tossTime) Log.Info($"已经过了抛球时间:  tossTime:  {f_tossTime}  currentTime: {now}");
        _p.m_animator?.SetFloat(Animation.AnimParamKey.str_speedAnim, f_animSpeed);
        return true;
    }

    public void Update()
    {
        CheckToss();
        CheckShootOut();
        CheckSendHitOutMessage();
    }

    private void CheckToss()
    {
        float now = _ctx.Now;
        if (isToss || !(now > f_tossTime) || _ctx.Ball() is not { } ball) return;
        isToss = true;
        ball.SetIsStopMove(false);
        ball.Gravity = new Vector3(0f, -9f, 0f);
        float left = f_shotOutTime - now;
        if (left <= 0f) Log.Info($"已经过了击球球时间:  f_shotOutTime:  {f_shotOutTime}  currentTime: {now}");
        vec3TossVelocity = LaunchVelocity.GetLaunchVelocity(_ctx.Court.Flight, ball.SceneObject.Position, vec3_preHitPoint, ball.Gravity, MathF.Max(left, 1f / 60f));
        ball.Toss(vec3TossVelocity);
        if (Toss is { skillType: not Enum_SkillType.SkillNormal }) SkillCutScene.Start(_p, SkillCutScene.ServeDelay, SkillCutScene.ServeLength);
        hitServicePoint = ball.tennisPhysicsSim?.GetNearPointByTime(f_shotOutTime);
        f_sendHitTennisTime = f_shotOutTime - ShotComputation.ServeSendLead;
    }

    private void CheckSendHitOutMessage()
    {
        if (isSendHitOutMessage || !isToss || !StrokePlayContext.Controls(_p) || !(_ctx.Now > f_sendHitTennisTime)) return;
        isSendHitOutMessage = true;
        if (Toss is not { } toss) return;
        var hud = _ctx.Applier.HudOf(_p.playerID);
        float power = PowerOf?.Invoke() ?? TouchPower?.Invoke() ?? hud?.StopService() ?? 1f;
        var contact = hitServicePoint?.vec3_pos ?? vec3_preHitPoint;
        float hitTime = hitServicePoint?.f_timeToPoint ?? f_shotOutTime;
        if (_p.controlType == enum_controlType.localByPlayer && hud != null)
        {
            var pitch = _ctx.Pitch();
            float kmh = hud.ShowServiceServeSpeed(hud.GetHitTimeFromAngle(), _p.m_ability.f_currentMinServiceSpeed, _p.m_ability.f_currentMaxServiceSpeed,
                pitch?.IsShowKMH() ?? true, !_ctx.Host.IsJoyStickControl);
            pitch?.SetServiceSpeed((int)kmh);
        }
        _ctx.Pitch()?.AddServiceCount();
        var target = _p.vec3_preTennisOnGround;
        int level = TouchPower != null ? HUDPlayerEX.GetServiceLevelFromTouchScreen(power) : hud?.GetHitLevelFromHud() ?? 2;
        _ctx.Bus.SendMessage_ServiceHitTennis(new ServeHitRequest(_p.playerID, _p.m_ability, serveSwingType, toss.skillType, contact,
            target, _p.m_ability.GetServiceRondomDelta(_p.World.Random), hitTime, power,
            0f, level, _p.m_ability.f_CurrentStamina, _p.m_ability.f_CurrentStaminaFull),
            _ctx.Pitch()?.i_currentServiceCount ?? 1);
    }

    private void CheckShootOut()
    {
        if (isShootOut || !(_ctx.Now > f_shotOutTime)) return;
        if (_p.m_networkInfo.hitTennisInfo is not GameNetMessage_ShotOutTennis shot) return;
        _p.m_animator?.SetFloat(Animation.AnimParamKey.str_speedAnim, 1f);
        isShootOut = true;
        if (shot.Shot.SkillType != Enum_SkillType.SkillNormal) _ctx.Pitch()?.SetHideBGForSkill(false);
        if (_p.controlType != enum_controlType.localByPlayer)
            _ctx.Pitch()?.SetServiceSpeed((int)(CommonTool.ToVector3(shot.Shot.Vec3Velocity).Length() * 3.6f));
        _ctx.Ball()?.ShootOutNormal(shot.Shot, shot.LocalCurve);
        _ctx.OnLaunched(_p);
        _ctx.Applier.HudOf(_p.playerID)?.HideShootPower(0.65f);
    }
}

/// <summary>
/// One rally stroke: timed so the contact frame meets the ball at the planned hit time; the hit command
/// goes out on the hitter's device ahead of contact (0.2 s, online the lag kept within 0.2..0.5 s); at the
/// hit time every device launches the ball from the applied shot. A shot that has not arrived within the
/// longest lead plus one second after the hit time counts as a miss and the rally goes on.
/// </summary>
public sealed class StrokeActionSteps
{
    /// <summary>How long past the hit time a stroke waits for its shot before it counts as a miss.</summary>
    public const float MissingShotWait = 0.5f + 1f;

    public const float MissAnimSpeed = 1.2f;

    private readonly StrokePlayContext _ctx;
    private readonly MatchPlayerController _p;

    public StrokeActionSteps(StrokePlayContext ctx, MatchPlayerController player)
    {
        _ctx = ctx;
        _p = player;
    }

    /// <summary>
    /// The steps for another stroke of the same character in the same match: <paramref name="kept"/> cleared
    /// back to new when it serves the same context and character, else new steps (a stroke makes no object).
    /// </summary>
    public static StrokeActionSteps For(StrokeActionSteps? kept, StrokePlayContext ctx, MatchPlayerController player)
    {
        if (kept == null || kept._ctx != ctx || kept._p != player) return new StrokeActionSteps(ctx, player);
        kept.f_shotOutTime = kept.f_sendHitTennisTime = kept.f_animSpeed = 0f;
        kept.isShootOut = kept.isMiss = kept.isRevertHand = false;
        kept.isGivenUp = false;
        kept.BallAtContact = null;
        kept.LaunchedShot = null;
        kept.ContactSpeed = 0f;
        kept.isCheckThunderAction = false;
        kept.f_checkThunderTime = 0f;
        return kept;
    }

    public float f_shotOutTime, f_sendHitTennisTime, f_animSpeed;
    public bool isShootOut, isMiss, isRevertHand;

    /// <summary>The shot stayed away past its wait: the stroke was given up as a miss.</summary>
    public bool isGivenUp { get; private set; }

    /// <summary>The ball's position just before this stroke launched it.</summary>
    public Vector3? BallAtContact { get; private set; }

    /// <summary>The shot this stroke launched, and the ball's speed along its flight when it did.</summary>
    public NetMessage_ShotOutTennis? LaunchedShot { get; private set; }
    public float ContactSpeed { get; private set; }

    private GameNetMessage_Swing? Swing => _p.m_networkInfo.swingInfo as GameNetMessage_Swing;
    private HUDPlayerEX? Hud => _ctx.Applier.HudOf(_p.playerID);

    private void SetAnimSpeed(float s)
    {
        f_animSpeed = s;
        _p.m_animator?.SetFloat(Animation.AnimParamKey.str_speedAnim, s);
    }

    public void Enter()
    {
        _p.SetIsSendHitOutMessage(false);
        _p.SetInputMoveDirection(Vector3.Zero);
        isShootOut = isMiss = isGivenUp = false;
        BallAtContact = null;
        var swing = Swing;
        if (swing == null || swing.hitState == Enum_readyGetTennis.Miss)
        {
            Hud?.HideShootPower(0.65f);
            SetAnimSpeed(MissAnimSpeed);
            isMiss = true;
            return;
        }
        var row = swing.currentSwingInfo;
        isRevertHand = row?.IsRevert == 1;
        f_shotOutTime = swing.f_hitTime;
        f_sendHitTennisTime = f_shotOutTime - ShotComputation.StrokeSendLead(_ctx.IsRelayedOnline, _ctx.Host.Clock.l_lastLag);
        float now = _ctx.Now;
        float toContact = f_shotOutTime - now;
        float speed = toContact > 0f ? (row?.HitBallFrame ?? 20) / 60f / toContact : float.PositiveInfinity;
        if (speed is >= 0.2f and <= 5f) SetAnimSpeed(speed);
        else if (_p.controlType == enum_controlType.netWork) SetAnimSpeed(Math.Clamp(speed, 0.2f, 6f));
        else
        {
            SetAnimSpeed(MissAnimSpeed);
            isMiss = true;
            Log.Info($"{_p.playerID}  通知别人我miss了:  {now}");
            if (StrokePlayContext.Controls(_p)) SendHit(ContactBallType.Shoot, true, 0, new StrokeBallLandingPointInfo(), 0f, 0f);
        }
        if (swing.skillType != Enum_SkillType.SkillNormal) isMiss = false;
        CheckShootOut();
        if (swing.skillType != Enum_SkillType.SkillNormal && _p.currentSkillSwingInfo?.skillEffectTime == 0)
            SkillCutScene.Start(_p, 0f, SkillCutScene.StrokeLength);
    }

    public void Update()
    {
        CheckSendSwingMessage();
        CheckShootOut();
        CheckThunderAction();
    }

    /// <summary>A thunder contact: the character reels 0.1 s after the launch.</summary>
    public bool isCheckThunderAction;
    public float f_checkThunderTime;

    private void CheckThunderAction()
    {
        if (!isCheckThunderAction || !(_ctx.Now > f_checkThunderTime)) return;
        isCheckThunderAction = false;
        _p.PlaySwingAnim("ThunderHit1", _ctx.Now);
    }

    private void SendHit(ContactBallType contact, bool miss, int level, StrokeBallLandingPointInfo landing, float power, float added)
    {
        var swing = Swing!;
        var strike = swing.PlannedStrike();
        var start = swing.vec3_HitPos;
        float distance = MathF.Sqrt((landing.vec3LandingPoint.X - start.X) * (landing.vec3LandingPoint.X - start.X) + (landing.vec3LandingPoint.Z - start.Z) * (landing.vec3LandingPoint.Z - start.Z));
        var stroke = new StrokeSwing(swing.swingType, swing.skillType, start, swing.f_hitTime, swing.currentSwingInfo?.ShotDifficulty ?? 0);
        float time = miss ? 1f : _ctx.Chooser.GetShotToGroudTime(landing, contact, _ctx.HitterOf(_p), isRevertHand, stroke, Math.Clamp(power, 0.6f, 1f), start, distance) * _ctx.Court.BallTimeRate;
        var ball = _ctx.Ball();
        bool partner = false;
        if (!miss && _ctx.Host.Players.Count > 2 && ball?.nextPreHitInfo is { IsMiss: false } pending
            && _ctx.Applier.Players.GetValueOrDefault(pending.PlayerID) is { } other && other.playerID != _p.playerID
            && _ctx.Host.Players.GetValueOrDefault(other.playerID)?.isRedTeam == _ctx.Host.Players.GetValueOrDefault(_p.playerID)?.isRedTeam)
            partner = true;
        _ctx.Bus.SendMessage_HitTennis(new RallyStrokeInput(_p.playerID, _p.isPracticeMachine, _p.vec3_shotFaceDirection.Z,
            _p.m_ability.f_CurrentStamina, _p.m_ability.f_CurrentStaminaFull, contact, miss, level, isRevertHand, strike, landing, time,
            f_shotOutTime, power, added, 0f, partner, _ctx.Pitch()?.i_currentServiceCount ?? 0,
            (ball?.i_hitByPlayerCount ?? 0) + 1, 0UL));
    }

    private void CheckSendSwingMessage()
    {
        if (!StrokePlayContext.Controls(_p)) return;
        var hud = Hud;
        if (isMiss)
        {
            hud?.StopShootPower();
            return;
        }
        if (_p.isSendHitOutMessage || Swing is not { } swing || _ctx.Now < f_sendHitTennisTime) return;
        if (hud?.onCallBackSwing is { } hook)
        {
            f_sendHitTennisTime += 0.05f;
            hook();
            return;
        }
        _p.SetIsSendHitOutMessage(true);
        var ball = _ctx.Ball();
        bool miss = false;
        if (ball?.currentHitInfo?.currentHitPlayer is { } last && _ctx.Applier.Players.GetValueOrDefault(last.PlayerID) is { isPracticeMachine: false } lastP
            && lastP != _p && _ctx.Host.Players.GetValueOrDefault(lastP.playerID)?.isRedTeam == _ctx.Host.Players.GetValueOrDefault(_p.playerID)?.isRedTeam)
            miss = true;
        int level = hud?.GetHitLevelFromHud() ?? 2;
        var input = _p.GetComponent<PlayerBrainBase>()?.controllerInput;
        if (StrokeAim.AimsByMarker(_p, input) && StrokeAim.MarkerOf(_p) is { } marker)
        {
            // The aim marker decides: its spot and its size; power from the bar (stick) or the swipe (touch).
            float shot = input!.IsJoyStickControl ? hud?.StopShootPower() ?? 0.8f : input.GetShotPower();
            hud?.SetIsStopHitTime(true);
            var touchContact = _ctx.ContactOf(_p, swing.skillType, level, miss);
            var aimed = new StrokeSwing(swing.swingType, swing.skillType, swing.vec3_HitPos, swing.f_hitTime, swing.currentSwingInfo?.ShotDifficulty ?? 0);
            var atMarker = _ctx.Chooser.GetTouchScreenLandingPoint(marker.GetTargetPos(), marker.GetRadiumShotTarget(), aimed);
            _p.SetPreTennisOnGroundPos(atMarker.vec3LandingPoint);
            SendHit(touchContact, miss, level, atMarker, shot, _p.m_ability.GetAddPowerDeltaValue(swing.skillType, shot));
            return;
        }
        float power = hud?.StopShootPower() ?? 0.8f;
        float added = _p.m_ability.GetAddPowerDeltaValue(swing.skillType, power);
        hud?.SetIsStopHitTime(true);
        switch (swing.skillType)
        {
            case Enum_SkillType.SkillNormal: break;
            case Enum_SkillType.SkillGravityToTennis or Enum_SkillType.SkillPlayerTeleport:
                power = 1f;
                level = 2;
                break;
            case Enum_SkillType.SkillSliceZero1:
                level = level == 0 ? 1 : level == 4 ? 3 : level;
                break;
            default:
                power = Math.Clamp(power, 0.75f, 1f);
                level = level == 0 ? 1 : level == 4 ? 3 : level;
                break;
        }
        var contact = _ctx.ContactOf(_p, swing.skillType, level, miss);
        var stick = _ctx.StickOf(_p);
        float face = _p.vec3_shotFaceDirection.Z;
        var stroke = new StrokeSwing(swing.swingType, swing.skillType, swing.vec3_HitPos, swing.f_hitTime, swing.currentSwingInfo?.ShotDifficulty ?? 0);
        var landing = _ctx.Chooser.GetJoystickShootLandingPoint(ball?.currentShotOutTennisInfo, contact, _ctx.HitterOf(_p), stroke,
            face * stick.X, face * stick.Y, power, isRevertHand, level);
        _p.SetPreTennisOnGroundPos(landing.vec3LandingPoint);
        SendHit(contact, miss, level, landing, power, added);
    }

    private void CheckShootOut()
    {
        if (isMiss)
        {
            Hud?.HideShootPower(0.65f);
            if (f_animSpeed != MissAnimSpeed) SetAnimSpeed(MissAnimSpeed);
            return;
        }
        float now = _ctx.Now;
        if (now < f_shotOutTime || isShootOut) return;
        if (_p.m_networkInfo.hitTennisInfo is GameNetMessage_ShotOutTennis shot && shot.Shot.FHitTime == f_shotOutTime)
        {
            Hud?.HideShootPower(0.65f);
            isShootOut = true;
            SetAnimSpeed(1f);
            if (shot.Shot.IsMiss) return;
            if (shot.Shot.SkillType != Enum_SkillType.SkillNormal) _ctx.Pitch()?.SetHideBGForSkill(false);
            _p.m_ability.SetStamina(shot.Shot.FStaminaAfterShot, shot.Shot.FStaminaFullAfterShot);
            if (shot.Shot.MContactBallType == ContactBallType.Thunder)
            {
                isCheckThunderAction = true;
                f_checkThunderTime = now + 0.1f;
            }
            var ball = _ctx.Ball();
            BallAtContact = ball?.SceneObject.Position;
            ContactSpeed = ball?.currentSimPoint?.vec3_velocity.Length() ?? 0f;
            LaunchedShot = shot.Shot;
            ball?.ShootOutNormal(shot.Shot, shot.LocalCurve);
            _ctx.OnLaunched(_p);
            return;
        }
        if (now >= f_shotOutTime + MissingShotWait)
        {
            Log.Warn($"{_p.playerID}: no shot {MissingShotWait} s after the hit time {f_shotOutTime}; the stroke counts as a miss");
            isMiss = isGivenUp = true;
            SetAnimSpeed(MissAnimSpeed);
            if (_ctx.Host.Players.GetValueOrDefault(_p.playerID) is { } me) _ctx.Ball()?.OnEventMissShot?.Invoke(me);
            return;
        }
        if (f_animSpeed != 0.01f)
            Log.Error($"还没收到击球消息{_p.playerID} isSendHitOutMessage:  {_p.isSendHitOutMessage}  f_shotOutTime:  {f_shotOutTime}  当前时间:{now}");
        SetAnimSpeed(0.01f);
    }
}
