using System.Numerics;

namespace Tennis.Engine.Effects;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
}

/// <summary>
/// A simple particle effect (sweat drops, dust, sparks): particles leave the object's world position in
/// random directions of the upper half-space (drawn from the world's seeded random) at
/// <see cref="Speed"/>, fall with <see cref="Gravity"/> (m/s², downward) and fade from
/// <see cref="StartColor"/> to <see cref="EndColor"/> over <see cref="Lifetime"/> seconds, drawn as
/// small camera-facing squares <see cref="Size"/> wide. While <see cref="Emitting"/>, <see cref="Rate"/>
/// new particles appear per second; <see cref="Emit"/> releases a burst at once.
/// </summary>
public sealed class ParticleEmitter : Component
{
    // Room for a few bursts from the start: a list that grows at a rally's first effects is garbage then.
    private readonly List<Particle> _particles = new(BurstRoom);
    private float _pending;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float Lifetime
    {
        get => _lifetime;
        set
        {
            _lifetime = value;
            Reserve();
        }
    }

    private float _lifetime = 0.5f;
    public float Speed { get; set; } = 1f;
    public float Size { get; set; } = 0.05f;
    public float Gravity { get; set; }

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float Rate
    {
        get => _rate;
        set
        {
            _rate = value;
            Reserve();
        }
    }

    private float _rate;

    // Most particles a steady stream keeps alive at once, bursts aside.
    private const int MostReserved = 4096;

    /// <summary>
    /// Makes room, when the effect is set up, for what its stream keeps alive (rate times lifetime) and a
    /// few bursts, so an effect that streams through a rally never grows its list then.
    /// </summary>
    private void Reserve()
    {
        float steady = _rate * _lifetime;
        if (!float.IsFinite(steady) || steady <= 0f) return;
        int room = (int)MathF.Min(MathF.Ceiling(steady) + 1f, MostReserved) + BurstRoom;
        if (_particles.Capacity < room) _particles.Capacity = room;
    }

    private const int BurstRoom = 32;

    public bool Emitting { get; set; }

    public int ParticleCount => _particles.Count;

    public ListView<Particle> Particles => new(_particles);

    /// <summary>The colour of a particle of the given age.</summary>
    public Color ColorAt(float age) => Color.Lerp(StartColor, EndColor, Lifetime > 0f ? age / Lifetime : 1f);

    /// <summary>Releases <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        var random = World.Random;
        var at = SceneObject.Position;
        for (int i = 0; i < count; i++)
        {
            var dir = new Vector3(random.Range(-1f, 1f), random.Range(0.2f, 1f), random.Range(-1f, 1f));
            float len = dir.Length();
            dir = len > 1e-5f ? dir / len : Vector3.UnitY;
            float speed = Speed * random.Range(0.5f, 1f);
            _particles.Add(new Particle { Position = at, Velocity = dir * speed, Age = 0f });
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _particles.Clear();
        _pending = 0f;
    }

    protected internal override void OnDisable() => Clear();

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!Emitting || Rate <= 0f)
        {
            _pending = 0f;
            return;
        }
        _pending += Rate * dt;
        int n = (int)_pending;
        if (n <= 0) return;
        _pending -= n;
        Emit(n);
    }
}
