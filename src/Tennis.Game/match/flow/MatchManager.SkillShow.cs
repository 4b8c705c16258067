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
        SkillCutScene = CutScenes.Start((timeManager, player, delay, continueDelay, SkillStage), ReadyCutScene);
        return SkillCutScene;
    }

    /// <summary>After <paramref name="delay"/> seconds of real time the time scale returns to 1.</summary>
    public void RestartGametTime(float delay) => TimeScaleRestarts.Start(delay);

    // The cut-scenes' and the slow motion's steps, run again at every skill shot (a new body only while another
    // runs), made when the manager wakes so a match's first skill shot makes nothing either.
    private KeptRoutines<TimeManager.SkillCutSceneSteps>? _cutScenes;
    private DelayedCalls? _timeScaleRestarts;

    // The readying of a cut-scene's body: a lambda's delegate is made at its first use, here as the manager wakes.
    private Action<TimeManager.SkillCutSceneSteps, (TimeManager Clock, IMatchCharacter Player, float Delay, float Length, ISkillCutSceneStage Stage)>? _readyCutScene;

    private Action<TimeManager.SkillCutSceneSteps, (TimeManager Clock, IMatchCharacter Player, float Delay, float Length, ISkillCutSceneStage Stage)> ReadyCutScene =>
        _readyCutScene ??= static (steps, s) => steps.Ready(s.Clock, s.Player, s.Delay, s.Length, s.Stage);

    private KeptRoutines<TimeManager.SkillCutSceneSteps> CutScenes => _cutScenes ??= new(this, static () => new TimeManager.SkillCutSceneSteps());
    private DelayedCalls TimeScaleRestarts => _timeScaleRestarts ??= new(this, () => timeManager.RestartTimeScale(), realTime: true);

    private void MakeSkillShowRoutines()
    {
        _ = CutScenes;
        _ = ReadyCutScene;
        _ = TimeScaleRestarts;
    }
}
