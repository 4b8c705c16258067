using Tennis.Engine;
using Tennis.Engine.Effects;

namespace Tennis.Game.Players.Character;

/// <summary>The sweat of a tired character: every particle effect below it, played and stopped together.</summary>
public sealed class SweatEffect : Component
{
    public const string AssetPath = "ToBundle/prefab/SweatEffect.prefab";

    public bool isPlaying;
    public List<ParticleEmitter> particles = new();

    protected override void Awake() => particles = SceneObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true).ToList();

    protected override void Start() => Stop();

    /// <summary>
    /// Whether a running character starts sweating: its brain is not resting, its stamina is below 10
    /// and its sweat is not already playing.
    /// </summary>
    public static bool CheckIsPlaySweat(MatchPlayerController player, bool brainIsResting) =>
        !brainIsResting && player.m_ability.IsTiredForSweat && player.sweatEffect is { isPlaying: false };

    public void Play()
    {
        isPlaying = true;
        foreach (var p in particles) p.Emitting = true;
    }

    public void Stop()
    {
        isPlaying = false;
        foreach (var p in particles) p.Emitting = false;
    }
}
