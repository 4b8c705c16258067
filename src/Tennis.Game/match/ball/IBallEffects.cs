using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Match.Ball;

/// <summary>The trail and the particle bursts of the visible ball.</summary>
public interface IBallEffects
{
    /// <summary>Switches the trail on or off; either way what it had drawn is cleared.</summary>
    void SetTrailEnabled(bool on);

    /// <summary>The trail's colour over its length, from the ball (0) to its tail (1).</summary>
    void SetTrailGradient(ColorGradient gradient);

    /// <summary>A burst at a racket contact, thrown back against <paramref name="facing"/>.</summary>
    void PlayContact(Vector3 position, Vector3 facing);

    /// <summary>A small puff where the ball meets the ground.</summary>
    void PlayBounce(Vector3 position);

    /// <summary>Switches one of the skill effects that fly with the ball.</summary>
    void SetSkillEffect(BallSkillEffect effect, bool on);

    public bool IsSkillEffectOn(BallSkillEffect effect);

    /// <summary>A one-off burst of a skill contact at the ball, thrown back against <paramref name="facing"/>.</summary>
    void PlayBurst(BallBurst burst, Vector3 position, Vector3 facing);

    /// <summary>The crackle a thunder shot leaves on the character it hits; null when there is none.</summary>
    SceneObject? ThunderOnPlayer { get; }

    /// <summary>The turning arrows a change-direction shot shows where it bounces; null when there are none.</summary>
    SkillChangeDirectionEffect? ps_skillChangeDirectionEffect { get; }

    /// <summary>The mark a bounce-high shot shows where it bounces; null when there is none.</summary>
    SkillEffectHitGround? ps_skillBounceHighEffect { get; }
}

/// <summary>The skill effects that fly with the ball while a skill shot is in the air.</summary>
public enum BallSkillEffect
{
    SuperPower,
    SliceZero,
    SnakeCurve,
    HitNet,
    HitNetBoom,
    Thunder,
    Boom,
}

/// <summary>One-off bursts of skill contacts.</summary>
public enum BallBurst
{
    BreakRacket,
    BlockSuperShoot,
    ThunderBoom,
    BoomExplosion,
    HideTennis,
}

/// <summary>Effects that show nothing (no effects asked for, or none available).</summary>
public sealed class NoBallEffects : IBallEffects
{
    public static readonly NoBallEffects Instance = new();

    public void SetTrailEnabled(bool on) { }
    public void SetTrailGradient(ColorGradient gradient) { }
    public void PlayContact(Vector3 position, Vector3 facing) { }
    public void PlayBounce(Vector3 position) { }
    public void SetSkillEffect(BallSkillEffect effect, bool on) { }
    public bool IsSkillEffectOn(BallSkillEffect effect) => false;
    public void PlayBurst(BallBurst burst, Vector3 position, Vector3 facing) { }
    public SceneObject? ThunderOnPlayer => null;
    public SkillChangeDirectionEffect? ps_skillChangeDirectionEffect => null;
    public SkillEffectHitGround? ps_skillBounceHighEffect => null;
}
