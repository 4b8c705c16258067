/*
 * Applies each character command to the character that its player id resolves to, through the
 * lookup given to the constructor, which is the only state held here. The Apply methods write to
 * the character and its network records first, then to its brain and animator where these exist.
 * Ball points arrive as indices into the current ball's simulated path, so PointOf must resolve
 * them on this device. ApplySwing does the most: it picks the animation row, writes it back into
 * the command and decides whether anything plays now. BindMoves works in the other direction and
 * turns a character's move requests into bus messages.
 */
using System.Globalization;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using static Tennis.Game.Players.Animation.AnimatorStateName;

namespace Tennis.Game.Players.States;

/// <summary>
/// What the character-action commands do to a match character, on the device that issues them, on every
/// device that receives them and in record playback: a move stores the commanded direction (and puts a
/// remote character where its device had it), a move to the hit point plays the ready state of its ready
/// action and gives the brain its point and move target, a swing keeps the stroke record, takes its hit
/// point and starts the ready or stroke animation, a cancel leaves the ready state. The serve toss and the
/// shot keep their records on the character; their timing and launch belong to the serve and stroke states.
/// </summary>
public class MatchCharacterActions : ICharacterActionApplier
{
    private readonly Func<string, MatchPlayerController?> _find;

    public MatchCharacterActions(Func<string, MatchPlayerController?> find) => _find = find;

    /// <summary>Routes a character's move requests to the bus as movement commands.</summary>
    public static void BindMoves(MatchPlayerController player, MatchNetWorkManager bus) =>
        player.sendMoveCommand = (p, direction, index) =>
        {
            // A NaN or infinite direction is dropped here, before it can be sent to the bus.
            if (!StateAnimUpdateBase.IsFinite(direction)) return;
            bus.SendMessage_Move(p.playerID, p.SceneObject.Position, direction, index);
        };

    /// <summary>
    /// Logs a warning for an unknown id and returns null, on which callers leave without effect.
    /// ApplyShotOut and OnSwingSending use _find directly and so stay silent.
    /// </summary>
    private MatchPlayerController? Find(string id)
    {
        var p = _find(id);
        if (p == null) Log.Warn($"no match character '{id}'");
        return p;
    }

    private static PlayerBrainBase? BrainOf(MatchPlayerController p) => p.GetComponent<PlayerBrainBase>();

    /// <summary>
    /// Uses the current ball's match time, or the world's time while there is no pitch or ball.
    /// </summary>
    private static float Now(MatchPlayerController p) => Pitch.Instance?.currentTennis?.MatchTime ?? (float)p.World.Time.Time;

    /// <summary>
    /// Gives null when there is no pitch, ball or simulation, or when the index is outside the
    /// path. Index 0 is a valid point here.
    /// </summary>
    private static SimplePhysicSimPoint? PointOf(int index)
    {
        var list = Pitch.Instance?.currentTennis?.tennisPhysicsSim?.ballPhysiscSimInfo.listSimPoint;
        return list != null && index >= 0 && index < list.Count ? list[index] : null;
    }

    public virtual void ApplyMove(GameNetMessage_Move c)
    {
        if (Find(c.PlayerId) is not { } p) return;
        // A direction that is not finite is stored as zero.
        var dir = StateAnimUpdateBase.IsFinite(c.vec3Direction) ? c.vec3Direction : Vector3.Zero;
        p.SetInputMoveDirection(dir);
        // Zero means the command carries no point, so the id already stored is kept.
        if (c.iPreHitTennisPointID != 0) p.SetPreHitTennisPointID(c.iPreHitTennisPointID);
        if (!c.isOnlineSend && StateAnimUpdateBase.IsFinite(c.vec3CurrentPos)) p.SetPosition(c.vec3CurrentPos);
    }

    /// <summary>The ready state of a ready action and whether it continues at the normalised time of the state it leaves.</summary>
    public static (string State, bool Continue) ReadyStateOf(int readyActionId) => readyActionId switch
    {
        0 => (str_foreReady, true),
        1 => (str_revertReady, true),
        10 => (str_runRightReadyForSwingShort, false),
        11 => (str_runLeftReadyForSwingShort, false),
        20 => (str_runRightReadyForSwingLong, false),
        21 => (str_runLeftReadyForSwingLong, false),
        30 => (str_runBackChase, false),
        40 => (str_smashReady, true),
        50 => (str_runFrontChase, true),
        _ => (str_foreReady, false),
    };

    public virtual void ApplyToReadySwingMove(GameNetMessage_ToReadySwingMove c)
    {
        if (Find(c.PlayerId) is not { } p) return;
        var a = p.m_animator;
        // A continued move leaves the running animation alone, but the brain below still gets the
        // new point and target.
        if (!c.isContinueReadySwingMove && a != null)
        {
            // Read before Play changes the state. The whole part counts finished loops, so 3.25
            // continues at 0.25 for action 0, while action 10 starts at 0.
            float t0 = a.GetCurrentStateInfo(0).NormalizedTime;
            var (state, cont) = ReadyStateOf(c.readyActionID);
            a.SetInteger(AnimParamKey.str_readyAction, c.readyActionID);
            float frac = t0 - MathF.Floor(t0);
            a.Play(state, 0, cont && float.IsFinite(frac) ? frac : 0f);
        }
        if (BrainOf(p) is { } brain)
        {
            brain.SetPrePreHitPoint(PointOf(c.preHitTennisIndex));
            brain.SetAIRspMoveTarget(c.moveTarget);
        }
    }

    public virtual void ApplySwing(GameNetMessage_Swing c)
    {
        if (Find(c.PlayerId) is not { } p) return;
        float now = Now(p);
        var row = c.currentSwingInfo;
        // A missing row is only logged here: the record, hit point and direction are still set,
        // and the animation is skipped further down.
        if (row == null) Log.Error("actionID:" + c.actionID);
        // A normal stroke clears the skill row left by an earlier swing; for other types the enum
        // value is the skill's id.
        p.SetCurrentSKillSwingInfo(c.skillType == Enum_SkillType.SkillNormal ? null : ExcelAssetsManager.GetSKillInfoByID((int)c.skillType));
        p.m_animator?.SetInteger(AnimParamKey.str_readyAction, c.readyActionID);
        // The row's own type replaces the one sent, and must do so before SetSwingInfo receives
        // the command.
        if (!p.isPracticeMachine && row != null) c.swingType = (Enum_SwingType)row.ActionType;
        p.m_networkInfo.SetSwingInfo(c, now);
        // A practice machine needs only the record and the ready parameter, so the hit point,
        // movement and animation steps are passed over.
        if (p.isPracticeMachine) return;

        var brain = BrainOf(p);
        brain?.SetPreHitPoint(PointOf(c.i_preHitTennisPointID));
        p.SetPreHitTennisPointID(c.i_preHitTennisPointID);
        // Steers the character from where it stands now towards the commanded swing position.
        p.SetInputMoveDirection(StateAnimUpdateBase.FlatUnit(c.vec3_posForPlayerSwing - p.SceneObject.Position));

        if (row != null)
        {
            // Two replacements in sequence: the one-handed backhand first, then the clay slide,
            // whose id is read from the row chosen so far. A one-handed variant with its own
            // ClayActionID can thus end on its clay row. When a lookup finds nothing, the current
            // row stays.
            if (row.OneHandBackHandAction != 0 && p.m_ability.isOneHandBackHand
                && ExcelAssetsManager.GetSwingAnimInfo(row.OneHandBackHandAction.ToString(CultureInfo.InvariantCulture)) is { } one)
                row = one;
            if (Pitch.Instance?.currentCourtType == CourtType.CourtClay && brain?.isOpenClaySlideStroke == true && row.ClayActionID != 0
                && ExcelAssetsManager.GetSwingAnimInfo(row.ClayActionID.ToString(CultureInfo.InvariantCulture)) is { } clay)
                row = clay;
            // The playing code below reads the row from the command, so the chosen variant must be
            // stored there.
            c.currentSwingInfo = row;
        }
        else Log.Error("没有这个动作:" + c.actionID);

        var a = p.m_animator;
        if (a == null) return;
        if (c.hitState != Enum_readyGetTennis.Miss)
        {
            if (c.currentSwingInfo == null)
            {
                Log.Error("p.m_networkInfo.swingInfo.currentSwingInfo==null" + c.actionID);
                return;
            }
            // Ids up to 8 enter a ready state, unless the character is already in MoveReadySwing,
            // which would restart. Higher ids begin the stroke only if its start time has come:
            // with a start of 12.4 it plays at 12.5, and at 12.3 nothing is started here.
            if (c.readyActionID <= 8)
            {
                if (p.currentActionName != ActionName.MoveReadySwing) a.Play(c.readyActionID == 1 ? str_revertReady : str_foreReady, 0, 0f);
            }
            else if (c.f_startSwingTime <= now) StrokeStart.Play(p, c.currentSwingInfo, c.f_hitTime, now);
        }
        else if (c.currentSwingInfo != null)
        {
            // A miss plays its swing at once, without checking the start time.
            p.PlaySwingAnim(c.currentSwingInfo.ActionName, now);
        }
    }

    public virtual void ApplyCancelSwing(GameNetMessage_CancelSwing c)
    {
        if (Find(c.PlayerId) is not { } p) return;
        Log.Info(p.playerID + "取消接球");
        // Zero clears the stored point; ApplyMove ignores a zero, so it cannot do this.
        p.SetPreHitTennisPointID(0);
        var brain = BrainOf(p);
        brain?.SetIsSendCancelSwing(true);
        p.m_animator?.SetTrigger(AnimParamKey.str_cancelSwing);
        brain?.SetReadyForSendSwing(false, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
        // Cancelling during slow motion restores normal time, animator speed and the body trail
        // together. At a scale of 1 or more these are left untouched.
        if (p.World.Time.TimeScale < 1f)
        {
            CommonTool.SetTimeScale(p.World, 1f);
            if (p.m_animator != null) p.m_animator.Speed = 1f;
            p.SetBodyTrailEnable(false);
        }
    }

    public virtual void ApplyShotOut(GameNetMessage_ShotOutTennis c)
    {
        if (_find(c.PlayerId) is { } p) p.m_networkInfo.SetHitTennisInfo(c);
    }

    public virtual void ApplyServeToss(GameNetMessage_ServeThrowTennis c)
    {
        if (Find(c.PlayerId) is not { } p) return;
        // Both records are set even when the command has no service row; only the animation
        // depends on it.
        p.m_networkInfo.SetServiceInfo(c);
        if (c.currentServiceInfo != null) p.PlaySwingAnim(c.currentServiceInfo.ActionName, Now(p));
        p.m_networkInfo.SetThrowTennisForServe(c);
    }

    public virtual void ApplyMagicBulletMove(GameNetMessage_MagicBulletTimeMove c) => Log.Info($"magic-bullet move of {c.PlayerId} at {c.f_matchTime}");

    public virtual void OnSwingSending(string playerId, float matchTime)
    {
        if (_find(playerId) is { } p) BrainOf(p)?.OnSwingSending(matchTime);
    }

    public virtual void OnServeTossSending(string playerId) { }

    /// <summary>
    /// No tosses are recorded in this class, so the answer is false for any id.
    /// </summary>
    public virtual bool HasSentToss(string playerId) => false;
}
