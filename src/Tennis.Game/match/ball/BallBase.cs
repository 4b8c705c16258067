using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Match.Flow;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// Base of the visible ball and of the shadow ball: the ball's object, its body (linear drag 0.3 per
/// second), its sphere collider, the match clock and the ball state.
/// </summary>
public abstract class BallBase : Component
{
    public const float BodyDrag = 0.3f;

    public SceneObject m_transform => SceneObject;

    /// <summary>The ball's body; moved kinematically along a path or stepped freely by <see cref="PhysicsScene.Step"/>.</summary>
    public DynamicBody m_rigidBody = new(Vector3.Zero, 0.068f) { Drag = BodyDrag };

    public SphereCollider m_collider { get; } = new(Vector3.Zero, 0.102f) { IsTrigger = true, Name = "Tennis", Tag = "Tennis" };

    /// <summary>The match clock; null outside a match, when the world's scaled time stands in for it.</summary>
    public TimeManager? timeManager { get; private set; }

    public Enum_TennisState currentTennisState { get; private set; }

    public void SetTimeManager(TimeManager? manager) => timeManager = manager;

    /// <summary>Match time now.</summary>
    public float MatchTime => timeManager?.f_realTimeElapseForMatch ?? (float)Time.Time;

    public virtual void SetTennisState(Enum_TennisState state) => currentTennisState = state;

    protected override void Awake()
    {
        m_rigidBody.Position = SceneObject.Position;
        m_rigidBody.Rotation = Quaternion.Identity;
        m_collider.Centre = SceneObject.Position;
    }
}

/// <summary>
/// The shadow ball: the invisible twin that precomputes every flight of the visible ball in the court's
/// second physics scene (<see cref="TennisPhysicsSim"/>), and mirrors its state.
/// </summary>
public sealed class TennisShadowBall : BallBase
{
    public TennisPhysicsSim? Sim { get; private set; }

    public Tennis? origTennis { get; private set; }

    public void SetTennis(Tennis ball) => origTennis = ball;

    public void SetSim(TennisPhysicsSim sim) => Sim = sim;
}
