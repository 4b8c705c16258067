using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;
using Tennis.Game.Players.States;

namespace Tennis.Game.Players.Ai;

/// <summary>
/// The brain of one match character. Every character has one whoever drives it: its states run each
/// frame for a computer character, and for a human's character while the brain has taken it over
/// (auto-chase, rest break). It steers its character to its move target at the character's run speed and
/// plays the ball through the serve and stroke it chooses.
/// </summary>
public sealed partial class AIPlayerBase : PlayerBrainBase
{
    public AIPlayerBase()
    {
        Machine = new AIEntity(this, () => ourTeam?.Manager?.isStopTranslate == true);
        Machine.AddStateMachine(AIStateKey.None, new AIPlayer_NoAI());
        Machine.AddStateMachine(AIStateKey.Player_ServiceReceive, new AIPlayer_ServiceReceive());
        Machine.AddStateMachine(AIStateKey.Player_DoublesWait, new AIPlayer_ServiceReceive());
        Machine.AddStateMachine(AIStateKey.Player_Service, new AIPlayer_Service());
        Machine.AddStateMachine(AIStateKey.Player_ReceiveMove, new AIPlayer_ReceiveMove());
        Machine.AddStateMachine(AIStateKey.Player_ReadySwingMove, new AIPlayer_ReadySwingMove());
        Machine.AddStateMachine(AIStateKey.Player_2V2RunForTeamate, new AIPlayer_2V2RunForTeamate());
        Machine.AddStateMachine(AIStateKey.Player_RunAfterHitTennis, new AIPlayer_RunAfterHitTennis());
        Machine.AddStateMachine(AIStateKey.Player_DeathBallNormal, new AIPlayer_NoAI());
        Machine.AddStateMachine(AIStateKey.Player_DeathBallDejecte, new AIPlayer_NoAI());
        Machine.AddStateMachine(AIStateKey.Player_DeathBallCelebrate, new AIPlayer_NoAI());
        Machine.AddStateMachine(AIStateKey.Player_HaveRest, new AIPlayer_HaveRest());
    }

    public AIEntity Machine { get; }
    public AITeamBase? ourTeam { get; private set; }
    public ICommandCharacter? Character { get; private set; }
    public MatchPlayerController? Controller => m_player;

    /// <summary>The toss of this point was sent.</summary>
    public bool isSendToss;

    /// <summary>The best release time the meter stored for the serve, and the planned release.</summary>
    public float f_timeBestSwing, f_nextSwingTime;

    /// <summary>The serve walk range along the baseline.</summary>
    public float fServiceMoveMinX, fServiceMoveMaxX;

    /// <summary>Where the brain steers its character, and from when.</summary>
    public Vector3 vec3MoveTarget;
    public float f_moveStartTime;

    /// <summary>The last animation state the dead-ball states asked for ("Normal", "Dejecte", "Celebrate").</summary>
    public string? lastDeadBallAnim;

    public void Bind(IMatchCharacter character, MatchPlayerController? controller)
    {
        Character = character as ICommandCharacter;
        m_player = controller;
        if (Character != null) isRedTeam = Character.isRedTeam;
        vec3MoveTarget = Position;
        CopySkillFlags();
    }

    public void SetOurTeam(AITeamBase team)
    {
        ourTeam = team;
        isRedTeam = team.isRedTeam;
    }

    public string PlayerID => Character?.PlayerID ?? m_player?.playerID ?? "";
    public AIPlayerBase? Teammate => teammate as AIPlayerBase;
    public Vector3 Position => SceneObject.Position;
    public float FacingZ => m_player != null ? MathF.Sign(m_player.vec3_shotFaceDirection.Z) is 0 ? 1f : MathF.Sign(m_player.vec3_shotFaceDirection.Z) : isRedTeam ? 1f : -1f;
    public bool FacesPositiveZ => FacingZ > 0f;
    public ActionName ActionName => m_player?.currentActionName ?? ActionName.Move;
    public MatchManager? Manager => ourTeam?.Manager;
    public float Now => ourTeam?.Now ?? 0f;
    public IRandomSource Random => World.Random;
    public MatchDifficulty Difficulty => ourTeam?.currentDifficulty ?? MatchDifficulty.Normal;

    /// <summary>The brain steers the character: a computer character, or a human's it has taken over.</summary>
    public bool IsAIDriven => isForceControlByAI || (Character?.controlType ?? m_player?.controlType) == enum_controlType.ai;

    public void TranslateState(AIStateKey key, object?[]? datas) => Machine.TranslateState(key, datas);

    public override void EnterState(AIStateKey key)
    {
        base.EnterState(key);
        Machine.TranslateState(key, null);
    }

    public override void TransDatas(Vector3 moveTarget)
    {
        // Handed every frame of an approach: one array and one boxed target, rewritten in place.
        System.Runtime.CompilerServices.Unsafe.Unbox<Vector3>(_moveTargetData[0]!) = moveTarget;
        Machine.TransDatas(_moveTargetData);
    }

    private readonly object?[] _moveTargetData = { Vector3.Zero };

    public void ResetStamina() => m_player?.m_ability.ResetStamina();

    /// <summary>Stands still in a dead-ball state and asks for its pose (kept for the animation graph).</summary>
    public void EnterDeadBall(AIStateKey key, string anim)
    {
        TranslateState(key, null);
        lastDeadBallAnim = anim;
    }

    /// <summary>Steers to <paramref name="target"/> from <paramref name="start"/> on.</summary>
    public void SetMoveTarget(Vector3 target, float start = float.NegativeInfinity)
    {
        vec3MoveTarget = target with { Y = 0f };
        f_moveStartTime = start;
    }

    public void StandStill() => SetMoveTarget(Position);

    public void PlaceAt(Vector3 p)
    {
        if (m_player != null) m_player.SetPosition(p);
        else SceneObject.Position = p;
        StandStill();
    }

    protected override void Update()
    {
        currentStateKey = Machine.currentStateKey;
        // A held brain (a guided practice step) neither moves nor acts.
        if (isStopAILogic) return;
        // A human's character: its own states read the controller (the serve walk tosses, the strokes aim).
        if (!IsAIDriven) return;
        Machine.FrameUpdate();
        Steer(Time.DeltaTime);
    }

    /// <summary>How close to its move target a character played through its graph stops (the run clips do not stop on the spot).</summary>
    public const float ArriveDistance = 0.15f;

    /// <summary>
    /// The character plays through its graph's behaviours in a real match: the brain only steers it by a
    /// direction, and serves and strikes through the character-action commands.
    /// </summary>
    public bool PlaysThroughStates => m_player?.m_animator != null && World.GetService<StrokePlayContext>() != null;

    /// <summary>The character's overhead meter, when the match gave it one.</summary>
    public HUDPlayerEX? Hud => World.GetService<StrokePlayContext>()?.Applier.HudOf(PlayerID);

    /// <summary>Runs toward the move target at the character's run speed (through its graph: sets the direction the move state runs along).</summary>
    public void Steer(float dt)
    {
        if (PlaysThroughStates)
        {
            var to = vec3MoveTarget - Position;
            to.Y = 0f;
            float dist = to.Length();
            vec3AIPreMoveDirection = Now < f_moveStartTime || !(dist > ArriveDistance) ? Vector3.Zero : to / dist;
            return;
        }
        if (Now < f_moveStartTime) return;
        var at = Position;
        var d = vec3MoveTarget - at;
        d.Y = 0f;
        float len = d.Length();
        if (len < 1e-3f) { vec3AIPreMoveDirection = Vector3.Zero; return; }
        float speed = m_player?.m_ability.GetCurrentSpeedRun() ?? 5f;
        if (!(speed > 0f)) return;
        float step = MathF.Min(len, speed * dt);
        vec3AIPreMoveDirection = d / len;
        var next = at + vec3AIPreMoveDirection * step;
        if (m_player != null) m_player.SetPosition(next);
        else SceneObject.Position = next;
    }

    /// <summary>
    /// Doubles, from the second stroke of a rally on: as this character's shot goes out, its partner runs to
    /// cover, to the half away from the hit (half the serve offset across) at the depth of its row.
    /// </summary>
    public override void OnOwnShotOut(NetMessage_ShotOutTennis shot)
    {
        if (Manager == null || ourTeam?.Is2V2 != true || Teammate is not { } mate || shot.IHitByPlayerCount < 2) return;
        // The order is kept and filled again (its state reads it as it enters), as the side's own orders are.
        System.Runtime.CompilerServices.Unsafe.Unbox<Vector3>(_coverOrder[0]!) = CoverTarget(mate, CommonTool.ToVector3(shot.Vec3HitPos).X);
        mate.TranslateState(AIStateKey.Player_2V2RunForTeamate, _coverOrder);
    }

    private readonly object?[] _coverOrder = { Vector3.Zero };

    /// <summary>Where the hitter's partner covers for a shot hit at <paramref name="hitX"/>.</summary>
    public Vector3 CoverTarget(AIPlayerBase mate, float hitX)
    {
        var c = ConstValue.Instance;
        bool isBase = ourTeam?.GetBaseLinePlayer() == mate;
        (float lo, float hi) = isBase ? (c.f_servicePlayerPosZ + 0.5f, c.f_servicePlayerPosZ + 1f) : (c.f_ReceiveServicePosShortZ - 0.5f, c.f_ReceiveServicePosShortZ + 0.5f);
        float z = -(Math.Clamp(MathF.Abs(mate.Position.Z), lo, hi) * mate.FacingZ);
        return new Vector3(c.f_servicePlayerPosX * (hitX > 0f ? -0.5f : 0.5f), 0f, z);
    }

    /// <summary>The partner missed: this character runs to return the ball at the later point.</summary>
    public override void TakeOverBall(SimplePhysicSimPoint point)
    {
        _takeOverOrder[0] = point;
        TranslateState(AIStateKey.Player_ReceiveMove, _takeOverOrder);
    }

    // The take-over order, one array written again in place, as the side's orders are: the state reads it
    // as it enters and keeps nothing of it.
    private readonly object?[] _takeOverOrder = new object?[1];

    /// <summary>Whether the character gets to <paramref name="target"/> before the ball reaches <paramref name="point"/>.</summary>
    public override bool CheckCanRunToTheTargetForStroke(Vector3 target, SimplePhysicSimPoint point, float now)
    {
        float speed = m_player?.m_ability.GetCurrentSpeedRun() ?? 5f;
        if (!(speed > 0f) || !float.IsFinite(speed)) return false;
        var d = target - Position;
        d.Y = 0f;
        return point.f_timeToPoint - now - (d.Length() / speed + 0.4f) > 0f;
    }

    /// <summary>Arms the stroke once the character's graph runs its approach to the ball (a computer character only).</summary>
    public void ArmStrokeWhenReady()
    {
        if (Character?.controlType is not enum_controlType.ai || m_player == null || m_player.currentActionName != ActionName.MoveReadySwing)
        {
            _inStrokeChoice = false;
            return;
        }
        if (isReadyForSendSwing || m_player.m_networkInfo.swingInfo != null) return;
        // The stroke chooser picks the kind and the aim once its press delay has passed.
        if (!_inStrokeChoice)
        {
            _inStrokeChoice = true;
            EnterStrokeChoice();
        }
        UpdateStrokeChoice();
    }

    private bool _inStrokeChoice;

    /// <summary>Time of the hit point the stroke release was last planned for.</summary>
    public float f_preHitPointTime = float.NaN;

    /// <summary>The incoming shot the release was planned for, and the ball's shot serial then (a new ball is planned afresh).</summary>
    private object? _plannedShot;
    private long _plannedShotSerial;

    private bool PlannedForCurrentShot => ReferenceEquals(_plannedShot, CurrentBall?.currentShotOutTennisInfo)
        && _plannedShotSerial == (CurrentBall?.shotSerial ?? 0);

    /// <summary>The court's timing window of a rally stroke (seconds).</summary>
    public float HitTimeRange => World.GetService<StrokePlayContext>()?.Applier.HitTimeRange ?? 1f;

    public void SetNextSwingTime(float t)
    {
        Log.Debug($"{PlayerID}SetNextSwingTime:{t.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        f_nextSwingTime = t;
    }

    /// <summary>The hit point was re-picked: the planned release keeps its offset from the meter's best time.</summary>
    public void GetAIFinalReleaseTime(float oldBest, float newBest, float oldNext) => SetNextSwingTime(newBest - oldBest + oldNext);

    public override void OnMeterBestTimeMoved(float oldBest, float newBest)
    {
        f_timeBestSwing = newBest;
        if ((Character?.controlType ?? m_player?.controlType) == enum_controlType.ai) GetAIFinalReleaseTime(oldBest, newBest, f_nextSwingTime);
    }

    /// <summary>
    /// Lets go of the armed stroke at the planned time, while the meter's arrow still runs. A ball the
    /// brain never planned a release for (it reached the character without a receive state) is planned now.
    /// </summary>
    public override void CheckAIReleasSwingButton()
    {
        if (Hud is not { } hud || preHitPoint == null || hud.isStopHitTime) return;
        if (!PlannedForCurrentShot && float.IsFinite(hud.f_timeBeHit))
            GetAISwingRealeseTime(hud.f_timeBeHit);
        if (Now >= f_nextSwingTime) SetReleaseSwingButton();
    }

    /// <summary>
    /// Plans the release of a stroke whose hit point the ball reaches at <paramref name="timeToPoint"/> off the meter's best time, by the side's
    /// difficulty and by whether the ball comes short (less than 0.7 s to the hit, 0.7 to 0.8 s after a
    /// serve). A point with the time planned last is not planned again.
    /// </summary>
    public void GetAISwingRealeseTime(float timeToPoint)
    {
        if (timeToPoint == f_preHitPointTime && PlannedForCurrentShot) return;
        f_preHitPointTime = timeToPoint;
        _plannedShot = CurrentBall?.currentShotOutTennisInfo;
        _plannedShotSerial = CurrentBall?.shotSerial ?? 0;
        var hud = Hud;
        if (hud != null) f_timeBestSwing = hud.f_timeBestSwing;
        float range = hud?.f_timeHitRange ?? HitTimeRange;
        bool afterServe = _plannedShot is NetMessage_ShotOutTennis s && GameTool.CheckSwingTypeIsService(s.SwingType);
        var m = Manager;
        var plan = PlanStrokeRelease(Difficulty, f_timeBestSwing, range, timeToPoint - Now, afterServe,
            m?.IsTourist == true, m?.scoreManager.currentMatchSettleInfo?.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch, Random);
        SetNextSwingTime(plan.Time);
    }

    /// <summary>A planned stroke release, whether the ball came short and the timing bands it is off (negative: early).</summary>
    public readonly record struct StrokeRelease(float Time, bool IsShort, int Bands);

    /// <summary>
    /// The stroke timing table: perfect (the best time), one timing band off (late two times in three) or two
    /// bands off (late seven times in eight), with one band a fifth of the window give or take 0.06 s.
    /// </summary>
    public static StrokeRelease PlanStrokeRelease(MatchDifficulty difficulty, float best, float range, float timeToHit, bool afterServe,
        bool isTourist, bool isFirstTutorialMatch, IRandomSource random)
    {
        float limit = afterServe ? random.Range(0.7f, 0.8f) : 0.7f;
        bool isShort = timeToHit < limit;
        float c = range / 5f + random.Range(-0.06f, 0.06f);
        int b = random.Range(0, 20);
        int OneBand() => random.Range(0, 3) == 0 ? -1 : 1;
        int TwoBands() => random.Range(0, 8) == 0 ? -2 : 2;
        int bands = (difficulty, isShort) switch
        {
            (MatchDifficulty.Easy, _) => b <= 1 ? (isFirstTutorialMatch ? OneBand() : 0) : b <= 16 ? OneBand() : TwoBands(),
            (MatchDifficulty.Normal, false) => b <= 5 ? 0 : b <= 17 ? OneBand() : TwoBands(),
            (MatchDifficulty.Normal, true) => b <= 2 ? 0 : b <= 15 ? OneBand() : TwoBands(),
            (MatchDifficulty.Hard, false) => b <= 17 ? 0 : OneBand(),
            (MatchDifficulty.Hard, true) => b <= 13 ? 0 : b <= 16 ? OneBand() : TwoBands(),
            (MatchDifficulty.VeryHard, false) => b <= 18 ? 0 : OneBand(),
            (MatchDifficulty.VeryHard, true) => b <= 12 ? 0 : b <= 17 ? OneBand() : TwoBands(),
            _ => 0,
        };
        return isTourist ? new StrokeRelease(best + 0.15f, isShort, 0) : new StrokeRelease(best + bands * c, isShort, bands);
    }

    /// <summary>
    /// Plans the serve release from the meter's best time by difficulty: 0, 1 or 2 timing bands off.
    /// </summary>
    public float GetAIServiceRealeaseTime(float range)
    {
        float best = f_timeBestSwing;
        float c = range / 5f + Random.Range(-0.05f, 0.05f);
        int a = Random.Range(0, 20);
        float OneBand() => Random.Range(0, 3) == 0 ? best - c : best + c;
        float TwoBands() => Random.Range(0, 8) == 0 ? best - 2f * c : best + 2f * c;
        float t = Difficulty switch
        {
            MatchDifficulty.Easy => TwoBands(),
            MatchDifficulty.Normal => a <= 6 ? best : a <= 18 ? OneBand() : TwoBands(),
            MatchDifficulty.Hard => a <= 17 ? best : OneBand(),
            _ => best,
        };
        if (Manager?.IsTourist == true) t = best + c;
        f_nextSwingTime = t;
        return t;
    }
}

/// <summary>Base of the character states.</summary>
public abstract class AIPlayer_MachineBase : AIMachineBase
{
    public AIPlayerBase? aiPlayer;

    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        aiPlayer = aiEntity.Owner as AIPlayerBase;
        if (aiPlayer != null) aiPlayer.isForceControlByAI = false;
    }

    public virtual void CheckNewMovePosition() { }

    protected AIPlayerBase P => aiPlayer!;
}

/// <summary>No AI activity (a dead ball, the replay): the character stands and its overhead display is hidden until the next serve.</summary>
public sealed class AIPlayer_NoAI : AIPlayer_MachineBase
{
    public override void Enter(AIStateKey key, AIEntity aiEntity, object?[]? data)
    {
        base.Enter(key, aiEntity, data);
        P.StandStill();
        if (P.Manager != null) P.Hud?.SetShowHUD(false);
    }
}
