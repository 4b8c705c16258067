using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Replay;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.Ai;

/// <summary>The brain's stroke choice and its skills: what the ready states and the stroke chooser ask of it.</summary>
public sealed partial class AIPlayerBase
{
    // Made with the brain, so the first stroke of a match makes nothing; its draw is made when the brain
    // first asks for it, at the same point of the random sequence as ever.
    private readonly AIStrokeChooser _strokeChooser = new();
    private bool _strokeChooserDrawn;

    /// <summary>The brain's stroke chooser (its draws come from the world's random source).</summary>
    public AIStrokeChooser StrokeChooser
    {
        get
        {
            if (!_strokeChooserDrawn)
            {
                _strokeChooserDrawn = true;
                _strokeChooser.Draw(Random);
            }
            return _strokeChooser;
        }
    }

    private MatchPlayerAbility? Ability => m_player?.m_ability;

    private MatchBall? CurrentBall => Manager?.CurrentBall ?? World.GetService<Pitch>()?.currentTennis;

    private float BallNow => CurrentBall?.MatchTime ?? Now;

    /// <summary>
    /// The stroke choice starts over: the brain calls this as it enters its ready-swing state. A local
    /// human's control window shows the buttons of the coming stroke: smash or volley buttons for a ball
    /// taken before it bounces, the stroke buttons otherwise.
    /// </summary>
    public void EnterStrokeChoice()
    {
        StrokeChooser.Enter(this);
        if (m_player is not { controlType: enum_controlType.localByPlayer } p || preHitPoint is not { } point) return;
        string window = GameSettings.IsJoyStickControl ? MatchCommandWindows.Joystick : MatchCommandWindows.TouchScreen;
        if (point.hitGroundCount == 0)
        {
            bool smash = p.m_animator?.GetInteger(AnimParamKey.str_readyAction) == 40;
            UIManager.SendMessageToWindow(window, smash ? WndMessaeID.UIJoystick_RefreshSmashButton : WndMessaeID.UIJoystick_RefreshVolleyButton, p);
        }
        else UIManager.SendMessageToWindow(window, WndMessaeID.UIJoystick_RefreshShotButton, p, false);
    }

    /// <summary>
    /// One frame of the stroke choice: after the press delay the stroke is armed on this brain and the
    /// stick direction set. The brain calls this every frame of its ready-swing state.
    /// </summary>
    public void UpdateStrokeChoice() => StrokeChooser.FrameUpdate(BuildStrokeSituation(), this, Random);

    private readonly StrokeSituation _situation = new();

    /// <summary>The moment as the stroke chooser reads it, from the live match (the brain's one situation, refilled).</summary>
    public StrokeSituation BuildStrokeSituation()
    {
        var m = Manager;
        var ball = CurrentBall;
        var prefs = GamePreferences.Instance;
        var opp = ourTeam?.opponentTeam;
        var oppBase = opp?.GetBaseLinePlayer() ?? opp?.aiPlayer1;
        var mate = Teammate;
        var last = ball?.currentShotOutTennisInfo;
        var settle = m?.scoreManager.currentMatchSettleInfo;
        // One situation per brain, filled again each frame: the choice runs every frame of an approach.
        var sit = _situation;
        sit.Difficulty = Difficulty;
        sit.IsDoubles = ourTeam?.Is2V2 == true;
        sit.Now = BallNow;
        sit.Position = Position;
        sit.FacingZ = FacingZ;
        sit.IsBaseLinePlayer = ourTeam?.GetBaseLinePlayer() is not { } b || b == this;
        sit.IsUpLinePlayer = ourTeam?.GetUpLinePlayer() == this;
        sit.IsAI = (Character?.controlType ?? m_player?.controlType) == enum_controlType.ai;
        sit.ReadyAction = m_player?.m_animator?.GetInteger(AnimParamKey.str_readyAction) ?? 0;
        sit.IsTouristStopAI = m?.isTouristStopAI == true;
        sit.IsTourist = m?.IsTourist == true;
        sit.IsFirstTutorialMatch = settle?.MatchTypeOffline == MatchTypeOffline.TutorialFirstMatch;
        sit.Point = preHitPoint;
        sit.FlightIsIn = ball?.tennisPhysicsSim?.ballPhysiscSimInfo.tennisAreaType is null or Enum_TennisAreaType.In;
        sit.LastShot = last;
        sit.LastHitterPosition = (ball?.currentHitInfo?.currentHitPlayer as IReplayCharacter)?.Root.Position;
        sit.OppBaseLine = oppBase?.Position;
        sit.OppUpLine = opp?.GetUpLinePlayer()?.Position;
        sit.OppSlot1 = opp?.aiPlayer1?.Position;
        sit.StrokeSkill = SkillForSwing is { } s ? new SkillStroke(s.Type, s.Skill) : null;
        sit.SuperShot = SkillForSupperShoot is { } ss ? new SkillStroke(ss.Type, ss.Skill) : null;
        sit.CanSkillSwing = CheckCanSkillSwing();
        sit.CanSuperShot = CheckCurrentIsCanSuperShoot();
        sit.PartnerTakesBall = mate?.m_player?.m_networkInfo.swingInfo is GameNetMessage_Swing ms && ms.i_hitCount > (ball?.i_hitByPlayerCount ?? 0)
            && mate.m_player.m_networkInfo.hitTennisInfo is not GameNetMessage_ShotOutTennis { Shot.IsMiss: true };
        sit.HasSwingCommand = m_player?.m_networkInfo.swingInfo != null;
        sit.InSideMaxX = World.GetService<Pitch>()?.f_inSideMaxX ?? CourtLayout.SinglesHalfWidth;
        sit.AlwaysLob = prefs.isAIalwaysLob;
        sit.ForceSkillShoot = prefs.isForceSkillShoot;
        return sit;
    }

    // ---- skills ----

    /// <summary>The strokes the character's skill mark opens, as the swing-action choice and the smash approach read them.</summary>
    public void CopySkillFlags()
    {
        if (Ability is not { } a) return;
        isOpenDivingSave = a.isOpenDivingSave;
        isOpenSuperSmash = a.isOpenSuperSmash;
        isOpenDropVoley = a.isOpenDropVoley;
        isOpenClaySlideStroke = a.isOpenClaySlideStroke;
    }

    public override bool CheckCurrentIsCanSuperShoot() => Ability?.CheckCurrentIsCanSuperShoot() == true;

    public override bool CheckCanSkillSwing() => Ability?.CheckCanSkillSwing() == true;

    public override (Enum_SwingType Type, Enum_SkillType Skill)? SkillForSwing =>
        Ability?.skillForSwing1 is { } row ? ((Enum_SwingType)row.SwingType, (Enum_SkillType)row.ID) : null;

    public override (Enum_SwingType Type, Enum_SkillType Skill)? SkillForSupperShoot =>
        Ability?.skillForSupperShoot is { } row ? ((Enum_SwingType)row.SwingType, (Enum_SkillType)row.ID) : null;

    /// <summary>The backward chase of a ball that has flown over the character (it sends its own approach).</summary>
    public override bool CheckChaseTennisBack(MatchBall ball, float now) =>
        m_player != null && ChaseChecks.CheckChaseTennisBack(this, m_player, ball, Manager?.Bus ?? MatchNetWorkManager.Instance, ourTeam?.Is2V2 == true,
            m_player.vec3_lastInputMoveDirection, now);

    /// <summary>The forward chase of a short ball (it sends its own approach).</summary>
    public bool CheckChaseTennisForefowd() =>
        m_player != null && ChaseChecks.CheckChaseTennisForefowd(this, m_player, CurrentBall, Manager?.Bus ?? MatchNetWorkManager.Instance, ourTeam?.Is2V2 == true);

    public override bool CheckGravityToTennisSwing(Enum_SkillType skill, int readyActionId) =>
        m_player != null && SkillStrokes.CheckGravityToTennisSwing(this, m_player, CurrentBall, Manager?.Bus ?? MatchNetWorkManager.Instance, BallNow, skill, readyActionId);

    public override bool CheckPlayerTeleportSwing(Enum_SkillType skill) =>
        m_player != null && SkillStrokes.CheckPlayerTeleportSwing(this, m_player, CurrentBall, Manager?.Bus ?? MatchNetWorkManager.Instance, BallNow, skill);
}
