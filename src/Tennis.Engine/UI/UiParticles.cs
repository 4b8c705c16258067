using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// A particle effect drawn in the UI (sparks around a tile that pops in): each <see cref="Emit"/> releases
/// a burst from the rectangle's centre in directions all around (drawn from the world's seeded random),
/// at <see cref="Speed"/> units a second, falling with <see cref="Gravity"/> units/s² and fading from
/// <see cref="StartColor"/> to <see cref="EndColor"/> over <see cref="Lifetime"/>, each a square
/// <see cref="Size"/> units wide that shrinks to half that. Positions are in the object's own units, so the
/// burst scales and moves with its parent. Runs on scaled time: a paused game holds the sparks still.
/// </summary>
public sealed class UiParticles : Graphic
{
    public struct Spark
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
    }

    private readonly List<Spark> _sparks = new();

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 180f;
    public float Gravity { get; set; } = 220f;
    public float Size { get; set; } = 10f;

    public UiParticles() => RaycastTarget = false;

    public int SparkCount => _sparks.Count;

    public ListView<Spark> Sparks => new(_sparks);

    /// <summary>Releases <paramref name="count"/> sparks at once.</summary>
    public void Emit(int count)
    {
        var random = World.Random;
        var centre = Rect.LocalRect.Center;
        for (int i = 0; i < count; i++)
        {
            float a = random.Range(0f, MathF.PI * 2f);
            float speed = Speed * random.Range(0.5f, 1f);
            _sparks.Add(new Spark { Position = centre, Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed });
        }
    }

    public void Clear() => _sparks.Clear();

    protected internal override void OnDisable() => Clear();

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        for (int i = _sparks.Count - 1; i >= 0; i--)
        {
            var s = _sparks[i];
            s.Age += dt;
            if (s.Age >= Lifetime)
            {
                _sparks.RemoveAt(i);
                continue;
            }
            s.Velocity.Y -= Gravity * dt;
            s.Position += s.Velocity * dt;
            _sparks[i] = s;
        }
    }

    public override void Draw(UiDrawList list)
    {
        if (_sparks.Count == 0) return;
        float alpha = DrawColor.A;
        foreach (var s in _sparks)
        {
            float t = Lifetime > 0f ? s.Age / Lifetime : 1f;
            var c = Color.Lerp(StartColor, EndColor, t);
            float size = Size * (1f - 0.5f * t);
            list.Fill(new Rect(s.Position.X - size / 2f, s.Position.Y - size / 2f, size, size), c with { A = c.A * alpha });
        }
    }
}
