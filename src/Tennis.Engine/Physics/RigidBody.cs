using System.Numerics;

namespace Tennis.Engine;

/// <summary>One contact of a body: the collider it touched and that collider's tag ("Ground", "Nets", ...).</summary>
public readonly record struct ContactInfo(Collider Other)
{
    public string OtherTag => Other.Tag;
}

/// <summary>
/// A simple dynamic body on a scene object: while not kinematic, every physics step moves the object by a
/// <see cref="DynamicBody"/> step among the colliders of <see cref="Scene"/> (the world's
/// <see cref="PhysicsScene"/> service unless set), turning it by the angular velocity. A solid collider
/// touched in a step that was not touched in the step before raises <see cref="CollisionEntered"/>;
/// a trigger the body comes to overlap raises <see cref="TriggerEntered"/>. A kinematic body follows its
/// object and reports nothing.
/// </summary>
public sealed class RigidBody : Component
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Room for a crowded step from the start: the lists and sets are not grown in play (an empty set
    // would make its tables at the body's first contact).
    private readonly List<Collider> _contacts = new(16);
    private readonly HashSet<Collider> _touching = new(16);
    // The triggers the body is inside, and the set the next step fills: swapped each step, none made.
    private HashSet<Collider> _inside = new(16), _nowInside = new(16);
    private readonly List<Collider> _overlaps = new(16);

    public PhysicsScene? Scene { get; set; }

    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; } = true;
    public Vector3 Gravity { get; set; } = DefaultGravity;

    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Radius of the sphere the body is stepped as.</summary>
    public float Radius { get; set; } = 0.1f;

    public float Drag { get; set; }
    public float Restitution { get; set; } = 0.3f;
    public float Friction { get; set; } = 0.6f;
    public int ContactMask { get; set; } = ~0;

    public event Action<ContactInfo>? CollisionEntered;
    public event Action<ContactInfo>? TriggerEntered;

    private PhysicsScene? ActiveScene => Scene ?? World.GetService<PhysicsScene>();

    protected internal override void FixedUpdate()
    {
        var scene = ActiveScene;
        if (IsKinematic || scene == null)
        {
            _touching.Clear();
            _inside.Clear();
            return;
        }
        var o = SceneObject;
        var body = new DynamicBody(o.Position, Radius)
        {
            Velocity = Velocity,
            AngularVelocity = AngularVelocity,
            Rotation = o.Rotation,
            Drag = Drag,
            Restitution = Restitution,
            Friction = Friction,
            ContactMask = ContactMask,
        };
        _contacts.Clear();
        scene.Step(ref body, UseGravity ? Gravity : Vector3.Zero, Time.FixedDeltaTime, _contacts);
        o.Position = body.Position;
        o.Rotation = body.Rotation;
        Velocity = body.Velocity;
        // Touching the ground slows the spin the way rolling friction would.
        AngularVelocity = _contacts.Count > 0 ? body.AngularVelocity * 0.9f : body.AngularVelocity;

        foreach (var c in _contacts)
            if (!_touching.Contains(c)) CollisionEntered?.Invoke(new ContactInfo(c));
        _touching.Clear();
        foreach (var c in _contacts) _touching.Add(c);

        _overlaps.Clear();
        scene.OverlapSphere(body.Position, Radius, ContactMask, _overlaps);
        var nowInside = _nowInside;
        nowInside.Clear();
        foreach (var c in _overlaps)
        {
            if (!c.IsTrigger) continue;
            nowInside.Add(c);
            if (!_inside.Contains(c)) TriggerEntered?.Invoke(new ContactInfo(c));
        }
        _nowInside = _inside;
        _inside = nowInside;
    }
}
