using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.States;

/// <summary>
/// What a skill shot does to the characters of a match: the cut-scene's stage (aura, meter, court
/// background, frozen animations and ball) and the hitter's reaction to a skill contact — the racket
/// knocked out of the hand with slow motion, the explosion and thunder reactions, the blocked power shot.
/// </summary>
public sealed class SkillShowOnCourt : ISkillCutSceneStage
{
    /// <summary>The game's time scale while a knocked-out racket flies, and the real seconds it lasts.</summary>
    public const float DropRacketTimeScale = 0.2f;
    public const float DropRacketSlowSeconds = 0.6f;

    /// <summary>The timing verdict row a blocked power shot shows.</summary>
    public const int BlockVerdictIndex = 6;

    private readonly World _world;
    private readonly MatchManager _manager;
    private readonly MatchStatesRig _rig;

    private SkillShowOnCourt(World world, MatchManager manager, MatchStatesRig rig)
    {
        _world = world;
        _manager = manager;
        _rig = rig;
    }

    public static SkillShowOnCourt Install(World world, MatchManager manager, MatchStatesRig rig)
    {
        var show = new SkillShowOnCourt(world, manager, rig);
        manager.SkillStage = show;
        manager.ShotLaunched += show.OnShotLaunched;
        return show;
    }

    private MatchPlayerController? Controller(string playerId) => _rig.Applier?.Players.GetValueOrDefault(playerId);

    // ---- the cut-scene's stage ----

    public void SetIsOpenSkillEffect(IMatchCharacter player, bool open) => Controller(player.PlayerID)?.SetIsOpenSkillEffect(open);

    public void HideShootPower(IMatchCharacter player, float seconds) => _rig.Applier?.HudOf(player.PlayerID)?.HideShootPower(seconds);

    public void SetHideBGForSkill(bool hide) => _world.GetService<Pitch>()?.SetHideBGForSkill(hide);

    public void SetIsStopAllAnimator(bool stop)
    {
        // By index: the list is read through its interface, whose enumerator would be boxed.
        var characters = _rig.Characters;
        for (int i = 0; i < characters.Count; i++)
            if (characters[i].m_animator is { } animator) animator.Speed = stop ? 0f : 1f;
    }

    public void SetBallStopMove(bool stop) => _manager.CurrentBall?.SetIsStopMove(stop);

    public void PlayMagicShootSound(IMatchCharacter player) =>
        SoundsManager.PlayOnShot(Controller(player.PlayerID)?.SceneObject, TimeManager.MagicShootSound, 1f);

    // ---- the hitter's reaction to a skill contact ----

    private void OnShotLaunched(NetMessage_ShotOutTennis c)
    {
        if (Controller(c.PlayerID) is not { } p) return;
        var row = (p.m_networkInfo.swingInfo as GameNetMessage_Swing)?.currentSwingInfo;
        bool skill = c.SkillType != Enum_SkillType.SkillNormal;
        switch (c.MContactBallType)
        {
            case ContactBallType.DropRacket:
                KnockOutRacket(p, row, CommonTool.ToVector3(c.Vec3Velocity));
                break;
            case ContactBallType.Boom:
                if (!string.IsNullOrEmpty(row?.BoomActionName)) p.PlaySwingAnim(row.BoomActionName, _manager.Clock.f_realTimeElapseForMatch);
                break;
            case ContactBallType.Block when !skill:
                _rig.Applier?.HudOf(p.playerID)?.ShowSwingTimeDesciption(BlockVerdictIndex);
                break;
            case ContactBallType.Thunder when !skill:
                if (_manager.CurrentBall?.Effects.ThunderOnPlayer is { } crackle) p.ThunderShark(crackle);
                break;
        }
    }

    /// <summary>
    /// The racket flies out of the hand along the shot (0.65 of its horizontal speed, 5 m/s up), spinning about
    /// the vertical away from the hitting side; the game runs at a fifth of its speed for 0.6 s of real time.
    /// </summary>
    private void KnockOutRacket(MatchPlayerController p, SwingInfomation? row, Vector3 shotVelocity)
    {
        if (!string.IsNullOrEmpty(row?.BreakActionName)) p.PlaySwingAnim(row.BreakActionName, _manager.Clock.f_realTimeElapseForMatch);
        var velocity = new Vector3(shotVelocity.X, 0f, shotVelocity.Z) * 0.65f + new Vector3(0f, 5f, 0f);
        float face = p.vec3_shotFaceDirection.Z;
        bool backhand = row?.IsRevert == 1;
        bool negative = backhand ? face > 0f : face < 0f;
        var spin = new Vector3(0f, negative ? -200f : 200f, 0f);
        p.DropRacket(velocity, spin);
        CommonTool.SetTimeScale(_world, DropRacketTimeScale);
        _manager.RestartGametTime(DropRacketSlowSeconds);
    }
}
