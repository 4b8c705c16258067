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
}

/// <summary>Effects that show nothing (no effects asked for, or none available).</summary>
public sealed class NoBallEffects : IBallEffects
{
    public static readonly NoBallEffects Instance = new();

    public void SetTrailEnabled(bool on) { }
    public void SetTrailGradient(ColorGradient gradient) { }
    public void PlayContact(Vector3 position, Vector3 facing) { }
    public void PlayBounce(Vector3 position) { }
}
