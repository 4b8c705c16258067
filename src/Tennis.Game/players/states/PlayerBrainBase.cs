using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.States;

/// <summary>
/// The part of a character's brain the animation states read and write: the virtual input (move
/// direction, stick direction, the armed swing and its kind), the hit points of the incoming ball, the
/// move target of the approach and the per-ball marks. The character brain derives from it and fills
/// the hooks; without a brain the defaults keep a character standing and never swinging by itself.
/// A scripted brain (tests, demo scenes) sets the fields directly.
/// </summary>
public class PlayerBrainBase : Component
{
    /// <summary>How long after a swing command another one is refused (seconds of match time).</summary>
    public const float SwingResendGuard = 0.5f;

    public MatchPlayerController? m_player;

    /// <summary>The brain's current state.</summary>
    public AIStateKey currentStateKey = AIStateKey.Player_ReceiveMove;

    /// <summary>A move-to-hit-point or swing command was sent for the current ball.</summary>
    public bool isSendReadySwingMoveMessage;

    /// <summary>The brain holds the character still (no commands from the move state).</summary>
    public bool isStopAILogic;

    /// <summary>The smash approach was tried for this ball (cleared by the receive states).</summary>
    public bool isHaveCheckGetSmashPoint;

    /// <summary>A stroke state plays.</summary>
    public bool isCurrentSwingAction;

    /// <summary>A swing is armed: the next swing step sends it with <see cref="swingType"/> and <see cref="skillType"/>.</summary>
    public bool isReadyForSendSwing { get; private set; }

    public Enum_SwingType swingType { get; private set; } = Enum_SwingType.Flat;
    public Enum_SkillType skillType { get; set; } = Enum_SkillType.SkillNormal;

    /// <summary>A cancel-swing command was sent for the current approach.</summary>
    public bool isSendCancelSwing { get; private set; }

    /// <summary>The online automatic serve of a human counts down (switched off once the toss is sent).</summary>
    public bool isOpenAutoService;

    /// <summary>The brain runs a human's character to the ball (auto-chase).</summary>
    public bool isForceControlByAI;

    /// <summary>The point the approach command aimed at, and the point the character will hit.</summary>
    public SimplePhysicSimPoint? prePreHitPoint, preHitPoint;

    /// <summary>Where the approach command sent the character.</summary>
    public Vector3 vec3RspMoveTarget;

    /// <summary>The move direction the brain wants (world frame).</summary>
    public Vector3 vec3AIPreMoveDirection;

    /// <summary>The stick direction the aim follows.</summary>
    public Vector3 vec3JoyDirection;

    /// <summary>Match time of the last swing command (a long time ago at the start).</summary>
    public float f_lastSendSwingTime = float.NegativeInfinity;

    /// <summary>This character is its side's baseline player (the one who answers a serve).</summary>
    public bool isBaseLinePlayer = true;

    /// <summary>The human's controller, when a local human drives the character through one.</summary>
    public IStateControllerInput? controllerInput;

    /// <summary>The side the character plays for (red: from negative z).</summary>
    public bool isRedTeam = true;

    /// <summary>The doubles partner's brain; null in singles.</summary>
    public PlayerBrainBase? teammate;

    /// <summary>Whether <paramref name="c"/> plays on this character's side.</summary>
    public virtual bool IsOwnSide(IMatchCharacter? c) => c?.Side != null && c.Side.isRedTeam == isRedTeam;

    /// <summary>Skill flags the swing-action ids and the smash approach read.</summary>
    public bool isOpenDivingSave, isOpenSuperSmash, isOpenDropVoley, isOpenClaySlideStroke;

    /// <summary>Arms (or disarms) a swing; arming again while armed changes nothing.</summary>
    public virtual void SetReadyForSendSwing(bool ready, Enum_SwingType type, Enum_SkillType skill)
    {
        if (ready && isReadyForSendSwing) return;
        isReadyForSendSwing = ready;
        swingType = type;
        skillType = skill;
    }

    public void SetIsSendCancelSwing(bool sent) => isSendCancelSwing = sent;

    public void SetJoyDirection(Vector3 direction) => vec3JoyDirection = direction;

    public void SetPrePreHitPoint(SimplePhysicSimPoint? p) => prePreHitPoint = p;

    public void SetPreHitPoint(SimplePhysicSimPoint? p) => preHitPoint = p;

    public void SetAIRspMoveTarget(Vector3 target) => vec3RspMoveTarget = target;

    public void SetCurrentInSwingAction(bool on) => isCurrentSwingAction = on;

    /// <summary>A swing command went out less than half a second ago.</summary>
    public bool CheckSendSwingeShortFromNow(float now) => now - f_lastSendSwingTime < SwingResendGuard;

    /// <summary>Called as a swing command for this character is sent.</summary>
    public virtual void OnSwingSending(float now) => f_lastSendSwingTime = now;

    /// <summary>Enters a brain state; the character brain runs its entry work.</summary>
    public virtual void EnterState(AIStateKey key) => currentStateKey = key;

    /// <summary>
    /// Whether the character reaches <paramref name="target"/> before <paramref name="point"/>: the time left
    /// minus (the distance / run speed + 0.4 s) is above 0. A run speed that is no positive number reaches nothing.
    /// </summary>
    public virtual bool CheckCanRunToTheTargetForStroke(Vector3 target, SimplePhysicSimPoint point, float now)
    {
        if (m_player == null) return false;
        float speed = m_player.m_ability.GetCurrentSpeedRun();
        if (!(speed > 0f) || !float.IsFinite(speed)) return false;
        var d = target - m_player.SceneObject.Position;
        d.Y = 0f;
        return point.f_timeToPoint - now - (d.Length() / speed + 0.4f) > 0f;
    }

    /// <summary>The backward chase: true when it takes over the ball (it sends its own approach).</summary>
    public virtual bool CheckChaseTennisBack(MatchBall ball, float now) => false;

    /// <summary>The ready state hands its move target to the current brain state.</summary>
    public virtual void TransDatas(Vector3 moveTarget) { }

    /// <summary>The AI's release of an armed swing at its planned time (timing meter).</summary>
    public virtual void CheckAIReleasSwingButton() { }

    /// <summary>A swing button was let go (or the brain's planned release came): the meter's arrow freezes and its power bar stops.</summary>
    public virtual void SetReleaseSwingButton()
    {
        if (m_player == null || StrokeAim.HudOf(m_player) is not { } hud) return;
        hud.SetIsStopHitTime(true);
        hud.StopShootPower();
    }

    /// <summary>The meter was aimed at a re-picked hit point and its best release time moved.</summary>
    public virtual void OnMeterBestTimeMoved(float oldBest, float newBest) { }

    /// <summary>This character's shot went out (not a miss): a doubles partner covers the gap.</summary>
    public virtual void OnOwnShotOut(NetMessage_ShotOutTennis shot) { }

    /// <summary>The partner's swing will miss the ball: this character returns it at <paramref name="point"/>.</summary>
    public virtual void TakeOverBall(SimplePhysicSimPoint point) { }

    /// <summary>The teleport skill takes the swing over; true when it did.</summary>
    public virtual bool CheckPlayerTeleportSwing(Enum_SkillType skill) => false;

    /// <summary>The gravity skill takes the swing over; true when it did.</summary>
    public virtual bool CheckGravityToTennisSwing(Enum_SkillType skill, int readyActionId) => false;

    /// <summary>The super shot may be fired now.</summary>
    public virtual bool CheckCurrentIsCanSuperShoot() => false;

    /// <summary>The stroke skill may be used now.</summary>
    public virtual bool CheckCanSkillSwing() => false;

    /// <summary>The stroke skill's swing kind and id, or none.</summary>
    public virtual (Enum_SwingType Type, Enum_SkillType Skill)? SkillForSwing => null;

    /// <summary>The super shot's swing kind and id, or none.</summary>
    public virtual (Enum_SwingType Type, Enum_SkillType Skill)? SkillForSupperShoot => null;
}

/// <summary>
/// A human's controller as the animation states read it: the stick, the action buttons 0 to 6 and their
/// releases, the touch target. The input layer implements it.
/// </summary>
public interface IStateControllerInput
{
    /// <summary>Stick and buttons (true), or touch swipes and taps.</summary>
    bool IsJoyStickControl { get; }

    /// <summary>The stick, x to the right and y forward, each -1..1.</summary>
    Vector2 vec2Direction { get; }

    /// <summary>The button was pressed (its press started) and is held.</summary>
    bool IsPressed(int button);

    /// <summary>One-shot handler of the button's release; a new one replaces the old.</summary>
    void SetReleaseHandler(int button, Action? onRelease);

    /// <summary>Touch scheme: where the finger sends the character (world frame).</summary>
    Vector3 vec3MoveTarget { get; }

    /// <summary>The match camera looks from the other side: the stick is negated.</summary>
    bool isRevertCamera { get; }

    /// <summary>Touch scheme: whether a touch on the court moves the character.</summary>
    void SetIsCanMove(bool canMove);

    /// <summary>Touch scheme: the handler of a swipe's end (swipe vector, duration), replacing the previous one.</summary>
    void SetSwipeEndHandler(Action<Vector2, float>? onSwipeEnd);

    /// <summary>Touch scheme: the stroke and skill the swipe chose.</summary>
    Enum_SwingType swingType { get; }
    Enum_SkillType skillType { get; }

    /// <summary>Touch scheme: the shot button chosen last (0..3 the strokes or, serving, 0..2 the serves; 4 the skill; 6 the super shot).</summary>
    int currentChoiceID => 0;

    /// <summary>Touch scheme: the power 0..1 of the last swipe (by its speed).</summary>
    float GetShotPower() => 1f;

    /// <summary>Touch scheme: the raw court point a swipe aims at.</summary>
    Vector3 GetShotTargetByTouchMove(Vector2 swipe) => Vector3.Zero;

    /// <summary>Touch scheme: places the aim marker for a stroke swipe (the point corrected for the stroke, sized by the timing level).</summary>
    void ShowTouchShotAim(MatchPlayerController player, Vector2 swipe, int timingLevel, Enum_SwingType swing, Enum_SkillType skill) { }
}
