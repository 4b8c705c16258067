using Tennis.Engine;

namespace Tennis.Game.Match.Flow;

// The skill shot's presentation: the cut-scene pause and the slow motion after a knocked-out racket.
public partial class MatchManager
{
    /// <summary>What the cut-scene switches on the court (characters, meters, ball); set by the character rig.</summary>
    public ISkillCutSceneStage? SkillStage { get; set; }

    /// <summary>The cut-scene running now, when one is.</summary>
    public Routine? SkillCutScene { get; private set; }

    /// <summary>
    /// Starts the skill cut-scene of <paramref name="player"/>: after <paramref name="delay"/> real seconds the
    /// match freezes for <paramref name="continueDelay"/> seconds while the close-up plays. Null without a stage.
    /// </summary>
    public Routine? ShowSuperSkillShootEffect(IMatchCharacter player, float delay, float continueDelay)
    {
        if (SkillStage == null) return null;
        SkillCutScene = World.Routines.Start(timeManager.ShowSuperSkillShootEffect(player, delay, continueDelay, SkillStage), this);
        return SkillCutScene;
    }

    /// <summary>After <paramref name="delay"/> seconds of real time the time scale returns to 1.</summary>
    public Routine RestartGametTime(float delay) => World.Routines.Start(timeManager.RestartGametTime(delay), this);
}
