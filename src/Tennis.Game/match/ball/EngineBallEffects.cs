using System.Numerics;
using Tennis.Engine;
using Tennis.Engine.Effects;

namespace Tennis.Game.Match.Ball;

/// <summary>The ball's trail and particles through the engine's trail and particle components.</summary>
public sealed class EngineBallEffects : IBallEffects
{
    private readonly TrailRenderer _trail;
    private readonly ParticleEmitter _hit;
    private readonly ParticleEmitter _bounce;

    public EngineBallEffects(TrailRenderer trail, ParticleEmitter hit, ParticleEmitter bounce)
    {
        _trail = trail;
        _hit = hit;
        _bounce = bounce;
    }

    /// <summary>A trail on the ball and two emitters parked under the ground until they burst.</summary>
    public static EngineBallEffects AddTo(World world, SceneObject ball)
    {
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.Width = 0.05f;
        trail.Emitting = false;
        var hit = world.CreateObject("HitBallEffect").AddComponent<ParticleEmitter>();
        hit.StartColor = new Color(1f, 0.95f, 0.6f);
        hit.EndColor = new Color(1f, 0.95f, 0.6f, 0f);
        hit.Lifetime = 0.45f;
        hit.Speed = 4f;
        hit.Size = 0.06f;
        hit.Gravity = 6f;
        var bounce = world.CreateObject("BounceEffect").AddComponent<ParticleEmitter>();
        bounce.StartColor = new Color(0.9f, 0.88f, 0.8f, 0.9f);
        bounce.EndColor = new Color(0.9f, 0.88f, 0.8f, 0f);
        bounce.Lifetime = 0.4f;
        bounce.Speed = 1.5f;
        bounce.Size = 0.05f;
        bounce.Gravity = 6f;
        hit.SceneObject.Position = bounce.SceneObject.Position = new Vector3(0f, -5f, 0f);
        return new EngineBallEffects(trail, hit, bounce);
    }

    /// <summary>The ball's trail.</summary>
    public TrailRenderer Trail => _trail;

    public bool TrailEnabled => _trail.Emitting;

    public void SetTrailEnabled(bool on)
    {
        _trail.Emitting = on;
        _trail.Clear();
    }

    public void SetTrailGradient(ColorGradient gradient) => _trail.Gradient = gradient;

    public void PlayContact(Vector3 position, Vector3 facing)
    {
        var o = _hit.SceneObject;
        o.Position = position;
        if (facing.LengthSquared() > 1e-8f) o.LookAt(position - facing);
        _hit.Emit(10);
    }

    public void PlayBounce(Vector3 position)
    {
        _bounce.SceneObject.Position = position with { Y = 0.05f };
        _bounce.Emit(6);
    }
}
