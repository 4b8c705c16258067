/*
 * Carries out character-action commands by calling the character, its brain, its meter HUD, the
 * host's clock and score, and the ball. Characters are registered through Add under their player
 * ID, and the Apply methods look them up there; an unknown ID ends the action with a warning,
 * except in ApplyShotOut, which still updates the score and the ball. ApplySwing records the swing
 * that ApplyShotOut may later use to start a late animation. Times are compared in the host
 * clock's match time. Hit points are indexes into the ball's current simulated path, so an index
 * loses its meaning once a new flight is simulated.
 */
using System.Globalization;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Engine.Effects;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;

namespace Tennis.Game.Players.States;

/// <summary>
/// What the character-action commands do to the match characters of one device. The same code runs for
/// the commands this device issues, for the ones relayed from the other devices and for record playback,
/// so a character driven elsewhere plays the same animation states, shows the same meter values and hands
/// the ball the same strokes.
/// </summary>
public sealed class CharacterActionApplier : ICharacterActionApplier, IServeRowSource
{
    private readonly IMatchCommandHost _host;
    /// <summary>
    /// Asked again at each use instead of being stored, because the ball may not exist; the code
    /// that calls it accepts null.
    /// </summary>
    private readonly Func<Match.Ball.Tennis?> _ball;
    private readonly IRandomSource _random;
    private readonly Dictionary<string, MatchPlayerController> _players = new(StringComparer.Ordinal);
    /// <summary>
    /// Can hold fewer entries than _players, since Add stores a HUD only when it is given one. Code
    /// that reads it has to cope with a character without a meter.
    /// </summary>
    private readonly Dictionary<string, HUDPlayerEX> _huds = new(StringComparer.Ordinal);
    // Room for every character of a doubles match, made now: the match's first toss makes none.
    private readonly HashSet<string> _tossSent = new(4, StringComparer.Ordinal);

    public CharacterActionApplier(IMatchCommandHost host, Func<Match.Ball.Tennis?> ball, IRandomSource random)
    {
        _host = host;
        _ball = ball;
        _random = random;
    }

    /// <summary>The court's timing window of a rally stroke in seconds.</summary>
    public float HitTimeRange { get; set; } = 1f;

    /// <summary>The court's surface (clay swaps in the slide strokes of characters who have them).</summary>
    public bool isClayCourt { get; set; }

    /// <summary>Characters who slide their strokes on clay.</summary>
    public Func<MatchPlayerController, bool> IsClaySlider { get; set; } = _ => false;

    public IReadOnlyDictionary<string, MatchPlayerController> Players => _players;

    /// <summary>The players, walked without an enumerator object.</summary>
    public Dictionary<string, MatchPlayerController>.ValueCollection Controllers => _players.Values;

    /// <summary>
    /// Adding an ID again replaces its character, but a null hud leaves an earlier HUD for that ID
    /// in place.
    /// </summary>
    public void Add(MatchPlayerController player, HUDPlayerEX? hud)
    {
        _players[player.playerID] = player;
        if (hud != null) _huds[player.playerID] = hud;
    }

    public HUDPlayerEX? HudOf(string playerId) => _huds.GetValueOrDefault(playerId);

    /// <summary>
    /// The lookup for applied commands, which logs an unknown ID. The sending hooks and ServeRow
    /// query the dictionary themselves and stay silent.
    /// </summary>
    private MatchPlayerController? Find(string id)
    {
        if (_players.TryGetValue(id, out var p)) return p;
        Log.Warn($"character action for '{id}', which has no character on this device");
        return null;
    }

    private float Now => _host.Clock.f_realTimeElapseForMatch;

    /// <summary>
    /// True for a character played on this device without the joystick scheme. ApplySwing uses it
    /// to leave out the power display, and the hit-time display receives it as a flag.
    /// </summary>
    private bool IsLocalTouch(MatchPlayerController p) => p.controlType == enum_controlType.localByPlayer && !_host.IsJoyStickControl;

    /// <summary>
    /// Returns null when there is no ball, no simulation or no point at that index, so an outdated
    /// index does not throw. Index 0 is a valid point here, although ApplyMove reads 0 as "no hit
    /// point".
    /// </summary>
    private SimplePhysicSimPoint? PathPoint(int index)
    {
        var list = _ball()?.tennisPhysicsSim?.ballPhysiscSimInfo.listSimPoint;
        return list != null && index >= 0 && index < list.Count ? list[index] : null;
    }

    // ---- sending hooks ----

    public void OnSwingSending(string playerId, float matchTime)
    {
        Log.Debug($"{playerId} swing sent at {matchTime}");
        if (_players.TryGetValue(playerId, out var p)) BrainOf(p)?.OnSwingSending(matchTime);
    }

    private static PlayerBrainBase? BrainOf(MatchPlayerController p) => p.GetComponent<PlayerBrainBase>();

    public void OnServeTossSending(string playerId) => _tossSent.Add(playerId);

    public bool HasSentToss(string playerId) => _tossSent.Contains(playerId);

    /// <summary>A new serve: every character may toss again.</summary>
    public void ResetServe() => _tossSent.Clear();

    /// <summary>
    /// The row is found by a key made from the character's service style and the kind of serve. An
    /// unknown player gives null.
    /// </summary>
    public ServiceInfomation? ServeRow(string playerId, Enum_SwingType serveKind) =>
        _players.TryGetValue(playerId, out var p)
            ? ExcelAssetsManager.GetServiceAnimInfo(MatchNetWorkManager.ServeRowKey(p.m_playerInfo.serviceStyle, serveKind))
            : null;

    // ---- the actions ----

    public void ApplyMove(string playerId, Vector3 position, Vector3 direction, bool isOnlineSend, int hitTennisPointID)
    {
        if (Find(playerId) is not { } p) return;
        p.SetInputMoveDirection(direction);
        // Zero means the command names no hit point, so the one set earlier stays. Clearing it is
        // done by ApplyCancelSwing, which sets 0 directly.
        if (hitTennisPointID != 0) p.SetPreHitTennisPointID(hitTennisPointID);
        if (!isOnlineSend) p.SetPosition(position);
    }

    public void ApplyToReadySwingMove(string playerId, int readyActionID, int preHitIndex, Vector3 moveTarget, bool isContinueMove)
    {
        if (Find(playerId) is not { } p) return;
        if (p.controlType == enum_controlType.localByPlayer) _host.OnTouristMeReadySwing();
        var animator = p.m_animator;
        // Has to be read before Play below switches the state, or the old stance's progress would
        // be lost.
        float t0 = animator?.GetCurrentStateInfo(0).NormalizedTime ?? 0f;
        if (!isContinueMove && animator != null)
        {
            string state = Schema.MatchPayloads.ReadyActionStance(readyActionID);
            // These stances take over the progress of the current state, and the others start from
            // the beginning. With the current state at 0.6, action 40 starts at 0.6 and action 2
            // at 0.
            bool continues = readyActionID is 0 or 1 or 40 or 50;
            animator.SetInteger(AnimParamKey.str_readyAction, readyActionID);
            animator.Play(state, 0, continues ? t0 : 0f);
        }
        if (BrainOf(p) is { } brain)
        {
            // The brain receives null when the index is off the path, which replaces its previous
            // point; the meter below is left alone in that case.
            brain.SetPrePreHitPoint(PathPoint(preHitIndex));
            brain.SetAIRspMoveTarget(moveTarget);
        }
        if (PathPoint(preHitIndex) is { } point && HudOf(playerId) is { } hud)
        {
            AimMeter(p, hud, point);
            hud.ShowHitTime(true, IsLocalTouch(p));
        }
    }

    /// <summary>The meter aims at a new hit point; a computer's planned release keeps its offset from the best time.</summary>
    private void AimMeter(MatchPlayerController p, HUDPlayerEX hud, SimplePhysicSimPoint point)
    {
        // Kept before SetTimeToHit changes it, because the brain needs both the old and the new
        // best time to shift its planned release. An unchanged time sends no notice.
        float oldBest = hud.f_timeBestSwing;
        hud.SetTimeToHit(point.f_timeToPoint, HitTimeRange);
        if (hud.f_timeBestSwing != oldBest) BrainOf(p)?.OnMeterBestTimeMoved(oldBest, hud.f_timeBestSwing);
    }

    /// <summary>
    /// Edits the command as it goes: the swing type, the animation row and, for a gravity pull, the
    /// hit point index. The order matters, as later steps read these changed values.
    /// </summary>
    public void ApplySwing(GameNetMessage_Swing c)
    {
        if (Find(c.PlayerId) is not { } p) return;
        var row = c.currentSwingInfo;
        if (row == null) Log.Error("actionID:" + c.actionID.ToString(CultureInfo.InvariantCulture));
        // A normal stroke sets null, which clears the skill of an earlier swing. The cut-scene
        // check below reads this value, so it must be set first.
        p.SetCurrentSKillSwingInfo(c.skillType == Enum_SkillType.SkillNormal ? null : ExcelAssetsManager.GetSKillInfoByID((int)c.skillType));
        p.m_animator?.SetInteger(AnimParamKey.str_readyAction, c.readyActionID);

        if (c.skillType == Enum_SkillType.SkillPlayerTeleport)
        {
            // The teleport: its effect plays where the character stands, and the approach to the swing spot is applied here only.
            ShowBoundSkillEffect(p, false);
            ApplyToReadySwingMove(c.PlayerId, c.readyActionID, c.i_preHitTennisPointID, c.vec3_posForPlayerSwing, false);
        }
        if (c.skillType == Enum_SkillType.SkillGravityToTennis)
        {
            ShowBoundSkillEffect(p, true);
            SoundsManager.PlayOnShot(p.SceneObject, GravitySkillSound, 0.5f);
            // Must run before the path lookups below: it can replace the ball's flight and write a
            // new hit point index into the command.
            PullBallToContact(p, c);
        }
        if (c.skillType != Enum_SkillType.SkillNormal && p.currentSkillSwingInfo?.skillEffectTime == 1)
            SkillCutScene.Start(p, 0f, SkillCutScene.StrokeLength);

        // The row's own type wins over the one sent, except for the practice machine or a missing
        // row. It is settled before SetSwingInfo so that the recorded swing carries the final
        // type.
        c.swingType = p.isPracticeMachine || row == null ? c.swingType : (Enum_SwingType)row.ActionType;
        p.m_networkInfo.SetSwingInfo(c, Now);
        // The practice machine's swing is only recorded from here on: no brain, meter, movement or
        // animation step follows for it.
        if (p.isPracticeMachine) return;

        BrainOf(p)?.SetPreHitPoint(PathPoint(c.i_preHitTennisPointID));
        var hud = HudOf(c.PlayerId);
        // Aims the meter only while its rotation is still exactly 0, so a meter that has already
        // turned is not reset by the swing.
        if (PathPoint(c.i_preHitTennisPointID) is { } point && hud != null && hud.GetHitTimeImgRotateZ() == 0f)
            AimMeter(p, hud, point);
        p.SetPreHitTennisPointID(c.i_preHitTennisPointID);
        if (hud != null && !IsLocalTouch(p)) hud.ShowShootPower(p.m_ability.f_shootPowerSpeed);

        var toSpot = c.vec3_posForPlayerSwing - p.SceneObject.Position;
        toSpot.Y = 0f;
        // Height is dropped, so the direction lies flat: an offset of (3, 0.2, 4) gives (0.6, 0,
        // 0.8). The length check avoids normalizing a zero vector, which would give NaN.
        p.SetInputMoveDirection(toSpot.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(toSpot));

        if (row != null)
        {
            // The replacements chain: the clay check below looks at the one-handed row if that was
            // taken. A replacement ID without a row keeps the current row.
            if (row.OneHandBackHandAction != 0 && p.m_ability.isOneHandBackHand
                && ExcelAssetsManager.GetSwingAnimInfo(row.OneHandBackHandAction) is { } oneHand)
                row = oneHand;
            if (isClayCourt && IsClaySlider(p) && row.ClayActionID != 0
                && ExcelAssetsManager.GetSwingAnimInfo(row.ClayActionID) is { } clay)
                row = clay;
            c.currentSwingInfo = row;
        }
        else Log.Error("没有这个动作:" + c.actionID.ToString(CultureInfo.InvariantCulture));

        // A swing ends the state that ApplyMagicBulletMove started, on the clock and on this
        // character's trail.
        if (_host.Clock.isMagicBulletMove)
        {
            _host.Clock.SetIsMagicBulletMove(false);
            p.SetBodyTrailEnable(false);
        }

        if (c.hitState != Enum_readyGetTennis.Miss)
        {
            if (row == null)
            {
                Log.Error("p.m_networkInfo.swingInfo.currentSwingInfo==null" + c.actionID.ToString(CultureInfo.InvariantCulture));
                return;
            }
            // Ready actions up to 8 only take the ready pose here, and not again if it is already
            // playing. Higher ones start the swing if its start time has come: with a start of
            // 12.4 at time 12.1, nothing plays yet.
            if (c.readyActionID <= 8)
            {
                if (p.currentActionName != ActionName.MoveReadySwing)
                    p.m_animator?.Play(c.readyActionID == 1 ? "RevertReady" : "ForeReady", 0, 0f);
            }
            else if (c.f_startSwingTime <= Now) p.PlaySwingAnim(row.ActionName, Now);
        }
        else
        {
            if (row != null) p.PlaySwingAnim(row.ActionName, Now);
            // The partner takes the ball the swinger will miss, when it can still meet it later in the flight.
            if (BrainOf(p)?.teammate is { m_player: { } mate } partner && _ball()?.tennisPhysicsSim is { } sim)
            {
                // The partner takes over only at a later point that is still ahead in time. If the
                // swinger's index is 30 and the partner's is 42, due at 8.5, the partner takes it
                // at time 8.1 but not at 8.6.
                var later = sim.GetBestPreHitPointByZ(mate.SceneObject.Position.Z, Now);
                if (later.index > c.i_preHitTennisPointID && later.f_timeToPoint > Now) partner.TakeOverBall(later);
            }
        }
    }

    public const string GravitySkillSound = "ToBundle/Sounds/skillGravityToTennis.ogg";

    /// <summary>The skill effect bound to the character plays at its feet (turned flat on the ground for the gravity pull).</summary>
    private static void ShowBoundSkillEffect(MatchPlayerController p, bool gravity)
    {
        var effect = p.m_ability.ps_skillForSwingBindOnPlayer;
        if (effect == null)
        {
            if (gravity) Log.Error("p.m_ability.ps_skillForSwingBindOnPlayer==null");
            return;
        }
        // Detached first, so the effect stays where it is placed below instead of following the
        // character.
        effect.SetParent(null);
        effect.SetActive(true);
        if (effect.GetComponent<ParticleEmitter>() is { } emitter) emitter.Emitting = true;
        if (gravity) effect.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, -MathF.PI / 2f, 0f);
        effect.Position = p.SceneObject.Position;
    }

    // The court a gravity pull is solved on, kept while the ball's court and gravity stay.
    private ShotCourt? _pullCourt;

    /// <summary>The gravity-pull skill: the ball is drawn along a 25 m curve to the contact point (or put there when the time is up).</summary>
    private void PullBallToContact(MatchPlayerController p, GameNetMessage_Swing c)
    {
        var ball = _ball();
        if (ball?.tennisPhysicsSim is not { } sim) return;
        // Time left until contact. A hit time of 20.5 at 20.0 leaves 0.5 s to curve the ball in;
        // at 20.5 or later the ball is put on the contact point and its simulated path stays as it
        // was.
        float dt = c.f_hitTime - Now;
        if (dt <= 0f)
        {
            ball.SetPosition(c.vec3_HitPos);
            return;
        }
        var b = ball.SceneObject.Position;
        var g = ball.Gravity;
        // Rebuilt only when the simulation's court, the gravity or the constants differ from the
        // kept ones.
        if (_pullCourt is not { } court || court.Flight != sim.Court || court.Gravity != g || court.Values != ConstValue.Instance)
            _pullCourt = court = new ShotCourt(sim.Court, g, 1f, 0f, ConstValue.Instance);
        var curve = ShotComputation.GravityPullNumbers(court, b, c.vec3_HitPos, g, dt, p.vec3_shotFaceDirection.Z, p.SceneObject.Position.X);
        // The pull never travels: the flight takes the curve's numbers, and no text of it is made.
        Schema.SkillPathRecords.CurveText(curve, withText: false, out bool local);
        sim.SimlatePath(new FlightLaunch
        {
            SwingType = c.swingType,
            SkillType = Enum_SkillType.SkillGravityToTennis,
            SkillParam = "",
            Curve = local ? CurveFlightParams.Of(curve) : null,
            Position = b,
            Velocity = curve.Velocity,
            Gravity = g,
            LaunchTime = Now,
            LaunchTimeOnline = Now,
        });
        // The new flight has its own points, so the old index no longer fits. The point found for
        // the hit time is written into the command for ApplySwing to use.
        if (Match.GameTool.GetClostPointByTime(sim.ballPhysiscSimInfo, c.f_hitTime) is { } point) c.i_preHitTennisPointID = point.index;
        else Log.Warn("gravity pull: the new flight has no point after the hit time below smash height; the contact point stays");
    }

    public void ApplyShotOut(GameNetMessage_ShotOutTennis c)
    {
        var shot = c.Shot;
        var p = Find(c.PlayerId);
        var hud = HudOf(c.PlayerId);
        if (p != null)
        {
            p.m_networkInfo.SetHitTennisInfo(c);
            hud?.SetShootPowerAndHitTimeForNetPlayer(shot.FOrigPower, shot.IHitBallTimeLevel, _random);
            // A skill stroke spends a stored super shot; every stroke but the ball machine's fills the gauge.
            if (shot.SkillType != Enum_SkillType.SkillNormal) p.m_ability.ReduceSupperShootCount();
            if (!p.isPracticeMachine) p.m_ability.AddSkillValue(shot.FAddShootPowerDelta);
        }
        if (p?.isPracticeMachine != true) hud?.onCallBackStrokeTimeLevel?.Invoke(shot.IHitBallTimeLevel);
        var actor = _host.Players.GetValueOrDefault(c.PlayerId);
        if (shot.SkillType != Enum_SkillType.SkillNormal) _host.Score.AddSkillStrokesAmmount(actor);
        if (shot.IHitBallTimeLevel == 2) _host.Score.AddPefectStrokes(actor);
        // The three counts are independent: a skill stroke at level 2 with power 1 adds to each of
        // them.
        if (shot.FOrigPower >= 1f) _host.Score.AddMaxPowerStrokes(actor);
        bool serve = Match.GameTool.CheckSwingTypeIsService(shot.SwingType);
        if (hud != null && shot.MContactBallType != ContactBallType.Block && !serve) hud.ShowSwingTimeDesciption(shot.IHitBallTimeLevel);

        if (p != null && !p.isPracticeMachine && p.currentActionName is not (ActionName.Service or ActionName.Swing))
        {
            // The shot came before the character began its stroke. If the hit time is still ahead,
            // the animation recorded by ApplySwing starts now; otherwise it is too late and only a
            // log line is written.
            if (shot.FHitTime > Now && p.m_networkInfo.swingInfo is GameNetMessage_Swing { currentSwingInfo: { } row })
                p.PlaySwingAnim(row.ActionName, Now);
            else if (!shot.IsMiss) Log.Info($"{c.PlayerId}: shot arrived after its stroke could start");
        }
        if (p != null && !shot.IsMiss) BrainOf(p)?.OnOwnShotOut(shot);
        if (shot.FOrigPower >= 1f) hud?.PlayPowerfullEffect();
        // A miss is not handed to the ball, so the ball gets no new hit from it.
        if (!shot.IsMiss) _ball()?.SetPreHitInfo(shot);
    }

    public void ApplyServeToss(GameNetMessage_ServeThrowTennis c)
    {
        if (Find(c.PlayerId) is not { } p) return;
        p.m_networkInfo.SetServiceInfo(c);
        if (c.currentServiceInfo is { } row) p.PlaySwingAnim(row.ActionName, Now);
        p.m_networkInfo.SetThrowTennisForServe(c);
        // The serve meter is shown only in the joystick scheme. Its hit time is 0.7 s after the
        // toss is applied, so a toss at 30.0 aims at 30.7.
        if (_host.IsJoyStickControl && HudOf(c.PlayerId) is { } hud)
        {
            hud.ShowStartService(0.4f);
            hud.SetTimeToHitForService(Now + 0.7f, p.m_ability.f_serviceTimeRange);
        }
    }

    public void ApplyCancelSwing(string playerId)
    {
        if (Find(playerId) is not { } p) return;
        Log.Info($"{playerId}取消接球");
        // Zero removes the planned hit point; the steps below also tell the brain, hide the power
        // display and withdraw the readiness to send a swing.
        p.SetPreHitTennisPointID(0);
        BrainOf(p)?.SetIsSendCancelSwing(true);
        HudOf(playerId)?.HideShootPower(0.65f);
        p.m_animator?.SetTrigger(AnimParamKey.str_cancelSwing);
        BrainOf(p)?.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
    }

    public void ApplyMagicBulletMove(GameNetMessage_MagicBulletTimeMove c)
    {
        if (Find(c.PlayerId) is not { } p) return;
        // The clock gets the match time carried by the command, not this device's current time.
        _host.Clock.SetIsMagicBulletMove(true, null, c.f_matchTime);
        p.SetBodyTrailEnable(true);
    }
}
