/*
 * Draws the ball's trail and its contact and bounce bursts from quads that Awake creates once, so
 * a burst reuses quads instead of adding objects. Each LateUpdate records where Follow is, lays
 * the trail quads at evenly spaced past times by interpolating between the recorded frames, then
 * ages and moves the burst quads. PlayContact and PlayBounce write into one ring of particle
 * slots, and a slot's age decides whether UpdateParticles touches it. Awake must run before a
 * burst or a trail switch, since both reach into the quad arrays.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// The ball's trail and particles drawn with camera-facing quads: the trail follows the ball's positions of
/// the last <see cref="TrailTime"/> seconds, narrowing and fading along the gradient; a burst throws a few
/// quads that fall and fade. Everything it draws lives under its own object, in world space.
/// </summary>
public sealed class BallBillboardEffects : Component, IBallEffects
{
    public const int TrailQuads = 18;
    public const int ParticleCount = 24;

    /// <summary>
    /// Oldest sample first, in order of time; TrySample relies on that order.
    /// </summary>
    private readonly List<(Vector3 Position, double Time)> _history = new();
    private readonly Billboard[] _trail = new Billboard[TrailQuads];
    private readonly Billboard[] _particles = new Billboard[ParticleCount];
    private readonly Vector3[] _velocity = new Vector3[ParticleCount];
    /// <summary>
    /// Seconds since the slot was thrown; at or above ParticleLifetime the slot is idle.
    /// </summary>
    private readonly float[] _age = new float[ParticleCount];
    private readonly Color[] _particleColor = new Color[ParticleCount];
    private int _nextParticle;
    private ColorGradient _gradient = new();
    private bool _trailOn;

    /// <summary>The object whose position the trail follows.</summary>
    public SceneObject? Follow { get; set; }

    public float TrailTime { get; set; } = 0.3f;
    public float TrailWidth { get; set; } = 0.11f;
    public float ParticleLifetime { get; set; } = 0.45f;
    public float ParticleGravity { get; set; } = 6f;

    public bool TrailEnabled => _trailOn;

    protected override void Awake()
    {
        for (int i = 0; i < TrailQuads; i++)
        {
            var o = World.CreateObject("TrailQuad", SceneObject);
            _trail[i] = o.AddComponent<Billboard>();
            o.SetActive(false);
        }
        for (int i = 0; i < ParticleCount; i++)
        {
            var o = World.CreateObject("Particle", SceneObject);
            _particles[i] = o.AddComponent<Billboard>();
            // Marks the slot idle from the start; the default of 0 would make UpdateParticles
            // treat it as a live quad.
            _age[i] = float.MaxValue;
            o.SetActive(false);
        }
    }

    public void SetTrailEnabled(bool on)
    {
        _trailOn = on;
        // Forgetting the old samples keeps a trail switched on again from stretching back to where
        // the ball was before.
        _history.Clear();
        foreach (var q in _trail) q.SceneObject.SetActive(false);
    }

    public void SetTrailGradient(ColorGradient gradient) => _gradient = gradient ?? new ColorGradient();

    public void PlayContact(Vector3 position, Vector3 facing)
    {
        // The quads fly back against the facing; a facing near zero cannot be normalised, so they
        // go straight up instead.
        var back = facing.LengthSquared() > 1e-8f ? -Vector3.Normalize(facing) : Vector3.UnitY;
        Burst(position, back, 10, 4f, new Color(1f, 0.95f, 0.6f));
    }

    public void PlayBounce(Vector3 position) => Burst(position with { Y = 0.05f }, Vector3.UnitY, 6, 1.5f, new Color(0.9f, 0.88f, 0.8f, 0.9f));

    private void Burst(Vector3 at, Vector3 direction, int count, float speed, Color color)
    {
        var random = World.Random;
        for (int k = 0; k < count; k++)
        {
            int i = _nextParticle;
            // Slots are reused in ring order: a third contact of 10 quads within one lifetime
            // overwrites the 6 oldest of the 24.
            _nextParticle = (_nextParticle + 1) % ParticleCount;
            var spread = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * 0.6f;
            var dir = direction + spread;
            // The spread can be as long as about 1.04, enough to cancel a unit direction, and
            // normalising a zero vector would give NaN.
            if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
            _velocity[i] = Vector3.Normalize(dir) * speed * random.Range(0.5f, 1f);
            _age[i] = 0f;
            _particleColor[i] = color;
            var o = _particles[i].SceneObject;
            o.Position = at;
            o.SetActive(true);
        }
    }

    protected override void LateUpdate()
    {
        UpdateTrail();
        UpdateParticles(Time.DeltaTime);
    }

    private void UpdateTrail()
    {
        if (!_trailOn || Follow == null) return;
        double now = Time.Time;
        // The trimming after this drops the first sample once the second is itself older than
        // TrailTime, so one sample at or beyond the tail's age remains and the last quad can still
        // be interpolated.
        _history.Add((Follow.Position, now));
        while (_history.Count > 2 && now - _history[1].Time > TrailTime) _history.RemoveAt(0);
        for (int i = 0; i < TrailQuads; i++)
        {
            // Runs from 0 at the ball to 1 at the tail: quad 17 shows the position 0.3 s ago and
            // is 0.15 of the full width, 0.0165.
            float f = i / (float)(TrailQuads - 1);
            var q = _trail[i];
            // Just after switching on, the history is shorter than the trail, so the quads that
            // reach back before it stay hidden.
            if (!TrySample(now - f * TrailTime, out var p))
            {
                q.SceneObject.SetActive(false);
                continue;
            }
            q.SceneObject.SetActive(true);
            q.SceneObject.Position = p;
            float w = TrailWidth * (1f - 0.85f * f);
            q.Size = new Vector2(w, w);
            q.Color = _gradient.Evaluate(f);
        }
    }

    // The position the ball had at time t, between the recorded frames; false before the first one.
    private bool TrySample(double t, out Vector3 p)
    {
        p = default;
        if (_history.Count == 0 || t < _history[0].Time - 1e-6) return false;
        // Searches from the newest pair backwards and stops at the first pair whose older sample
        // is not later than t.
        for (int i = _history.Count - 1; i > 0; i--)
        {
            var (b, tb) = _history[i];
            var (a, ta) = _history[i - 1];
            if (t < ta) continue;
            // Two samples with the same time would divide by zero; the newer one is taken then.
            float u = tb - ta > 1e-9 ? (float)((t - ta) / (tb - ta)) : 1f;
            p = Vector3.Lerp(a, b, Math.Clamp(u, 0f, 1f));
            return true;
        }
        // Reached with a single sample, or when t falls within the small tolerance before the
        // first one.
        p = _history[0].Position;
        return true;
    }

    private void UpdateParticles(float dt)
    {
        for (int i = 0; i < ParticleCount; i++)
        {
            if (_age[i] >= ParticleLifetime) continue;
            _age[i] += dt;
            var o = _particles[i].SceneObject;
            if (_age[i] >= ParticleLifetime)
            {
                o.SetActive(false);
                continue;
            }
            // Velocity changes before the position does, so gravity already counts in this frame's
            // move.
            _velocity[i] += new Vector3(0f, -ParticleGravity * dt, 0f);
            o.Position += _velocity[i] * dt;
            // Falls from 1 to 0 over the lifetime: at half of it the quad is 0.08 wide with half
            // its alpha.
            float life = 1f - _age[i] / ParticleLifetime;
            _particles[i].Size = new Vector2(0.06f + 0.04f * life);
            _particles[i].Color = _particleColor[i].WithAlpha(_particleColor[i].A * life);
        }
    }
}
