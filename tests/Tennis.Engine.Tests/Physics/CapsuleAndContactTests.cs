/*
 * Checks capsule geometry on its own, then the collision and trigger events of a rigid body
 * falling in a ticked world. The geometry tests compare distances worked out by hand. The body
 * tests share Drop, which builds a ground plane, a trigger capsule in the fall path and lists that
 * collect the tags of whatever the body enters; the tests then choose the body settings and tick.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Physics;

public class CapsuleAndContactTests
{
    [Theory]
    [InlineData(0f, 1f, 2f, 1.5f)]     // beside the middle of the segment
    [InlineData(0f, 3f, 0f, 0.5f)]     // above the upper end
    [InlineData(0f, -1f, 0f, 1f)]      // below the lower end
    [InlineData(0.25f, 1f, 0f, -0.25f)] // inside
    public void Capsule_distance_is_to_the_segment_less_the_radius(float x, float y, float z, float expected)
    {
        // The segment runs from y = 0.5 to y = 2. A point at y = 3 is 1 from the upper end, less
        // the radius 0.5 gives 0.5; a point 0.25 from the axis gives 0.25 - 0.5 = -0.25, negative
        // because it is inside.
        var c = new CapsuleCollider(new Vector3(0, 0.5f, 0), new Vector3(0, 2f, 0), 0.5f);
        Assert.Equal(expected, c.SignedDistance(new Vector3(x, y, z), out _), 4);
    }

    [Fact]
    public void A_standing_capsule_spans_its_height_and_a_swept_sphere_stops_on_its_surface()
    {
        var c = CapsuleCollider.Standing(Matrix4x4.CreateTranslation(1f, 0f, 0f), new Vector3(0, 1.08f, 0.31f), 1.05f, 2.74f);
        // Half the height is 1.37, and the radius 1.05 of that is the round cap. The segment ends
        // therefore lie 0.32 below and above the centre at 1.08, at 0.76 and 1.40.
        Assert.Equal(1.08f - (1.37f - 1.05f), c.PointA.Y, 4);
        Assert.Equal(1.08f + (1.37f - 1.05f), c.PointB.Y, 4);
        Assert.Equal(1f, c.PointA.X, 4);

        var scene = new PhysicsScene();
        scene.Add(c, "Player");
        Assert.True(scene.SphereCast(new Vector3(6f, 1.08f, 0.31f), 0.1f, -Vector3.UnitX, 10f, scene.GetMask("Player"), out var hit));
        // The gap along x is 5; taking off the capsule radius 1.05 and the sphere radius 0.1
        // leaves 3.85.
        Assert.Equal(6f - 1f - 1.05f - 0.1f, hit.Distance, 2);
        Assert.False(scene.SphereCast(new Vector3(6f, 5f, 0.31f), 0.1f, -Vector3.UnitX, 10f, ~0, out _));
    }

    /// <summary>
    /// The body is left kinematic, so a test that wants it to fall must clear IsKinematic before
    /// ticking.
    /// </summary>
    private static (World World, RigidBody Body, List<string> Contacts, List<string> Triggers) Drop(Vector3 from)
    {
        var world = new World();
        var scene = new PhysicsScene();
        scene.Add(PlaneCollider.Through(Vector3.Zero, Vector3.UnitY), "Ground");
        var zone = scene.Add(new CapsuleCollider(new Vector3(0, 0.8f, 0), new Vector3(0, 1.2f, 0), 0.3f), "Player");
        zone.IsTrigger = true;
        world.SetService(scene);
        var o = world.CreateObject("Racket");
        o.Position = from;
        var body = o.AddComponent<RigidBody>();
        var contacts = new List<string>();
        var triggers = new List<string>();
        body.CollisionEntered += c => contacts.Add(c.OtherTag);
        body.TriggerEntered += c => triggers.Add(c.OtherTag);
        return (world, body, contacts, triggers);
    }

    [Fact]
    public void A_falling_body_reports_the_ground_once_while_it_rests_on_it_and_the_trigger_it_passes()
    {
        var (world, body, contacts, triggers) = Drop(new Vector3(0, 2f, 0));
        body.IsKinematic = false;
        body.Restitution = 0f;
        for (int i = 0; i < 150; i++) world.Tick(0.02f);

        // 150 ticks are 3 seconds, long enough to land and rest. Resting contact must not be
        // reported again on later ticks, so one entry is expected.
        Assert.Equal(new[] { "Ground" }, contacts);
        Assert.Equal(new[] { "Player" }, triggers);
        Assert.Equal(body.Radius, body.SceneObject.Position.Y, 2);
    }

    [Fact]
    public void A_bouncing_body_reports_each_new_touch_of_the_ground()
    {
        var (world, body, contacts, _) = Drop(new Vector3(0, 3f, 0));
        body.IsKinematic = false;
        body.Restitution = 0.6f;
        for (int i = 0; i < 300; i++) world.Tick(0.02f);
        // Each bounce breaks the contact, so landing again counts as a new entry.
        Assert.True(contacts.Count >= 2, $"{contacts.Count} contacts");
        Assert.All(contacts, t => Assert.Equal("Ground", t));
    }

    [Fact]
    public void A_kinematic_body_stays_where_it_is_and_reports_nothing()
    {
        var (world, body, contacts, _) = Drop(new Vector3(0, 0.05f, 0));
        for (int i = 0; i < 20; i++) world.Tick(0.02f);
        Assert.Empty(contacts);
        Assert.Equal(0.05f, body.SceneObject.Position.Y, 5);
    }
}
