using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Match.Ball;

/// <summary>A dark disc on the ground under the ball, smaller and fainter the higher the ball flies: it shows how high the ball is.</summary>
public sealed class BallGroundShadow : Component
{
    public SceneObject? Ball { get; set; }
    public float Size { get; set; } = 0.16f;

    private MeshRenderer? _renderer;

    protected override void Awake()
    {
        _renderer = SceneObject.AddComponent<MeshRenderer>();
        _renderer.Shape = PrimitiveShape.Cylinder;
        _renderer.Lit = false;
    }

    protected override void LateUpdate()
    {
        if (Ball == null || _renderer == null) return;
        var p = Ball.Position;
        float h = MathF.Max(0f, p.Y);
        float s = Size * (1f + 0.08f * h);
        SceneObject.Position = new Vector3(p.X, 0.006f, p.Z);
        SceneObject.LocalScale = new Vector3(s, 0.001f, s);
        _renderer.Color = new Color(0.05f, 0.06f, 0.05f, Math.Clamp(0.75f - 0.07f * h, 0.2f, 0.75f));
    }
}
