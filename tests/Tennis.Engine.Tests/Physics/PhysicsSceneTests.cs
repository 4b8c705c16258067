/*
 * Checks the physics scene's layer table, overlap queries and body stepping. Most stepping tests
 * advance a DynamicBody by hand at 0.02 seconds, passing it by ref so that Step updates its
 * position, velocity and rotation in place. Expected values come from the same motion model
 * written out in the test, or from simple products of speed and time, so a change to the
 * integration order or the contact response shows up here.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Physics;

public class PhysicsSceneTests
{
    [Fact]
    public void Layers_are_named_once_and_masks_skip_unknown_names()
    {
        var scene = new PhysicsScene();
        int nets = scene.LayerIndex("Nets");
        Assert.Equal(nets, scene.LayerIndex("Nets"));
        Assert.Equal(0, scene.LayerIndex("Default"));
        Assert.Equal(-1, scene.FindLayer("Ground"));
        Assert.Equal(1 << nets, scene.GetMask("Nets", "Ground"));
        // There are 32 layers. Default and Nets take 0 and 1, so L0 gets 2 and L29 gets 31. Names
        // asked for after that find no free place and fall back to layer 0.
        for (int i = 0; i < 40; i++) scene.LayerIndex("L" + i);
        Assert.Equal("L29", scene.LayerName(31));
        Assert.Equal(0, scene.LayerIndex("OneTooMany"));
    }

    [Fact]
    public void Overlap_finds_touching_colliders_on_the_mask_triggers_included()
    {
        var scene = new PhysicsScene();
        var marker = scene.Add(new SphereCollider(new Vector3(1f, 1f, 0f), 0.1f), "TennisPoint");
        marker.IsTrigger = true;
        scene.Add(new SphereCollider(new Vector3(5f, 1f, 0f), 0.1f), "TennisPoint");
        scene.Add(PlaneCollider.Through(Vector3.Zero, Vector3.UnitY), "Ground");
        var found = new List<Collider>();

        // The centres are 0.3 apart and the radii sum to 0.3, so bare touching counts as an
        // overlap. At 0.31, two lines below, it no longer does.
        Assert.Equal(1, scene.OverlapSphere(new Vector3(1f, 1.3f, 0f), 0.2f, scene.GetMask("TennisPoint"), found));
        Assert.Same(marker, found[0]);
        Assert.Equal(0, scene.OverlapSphere(new Vector3(1f, 1.31f, 0f), 0.2f, scene.GetMask("TennisPoint"), new List<Collider>()));
        // With radius 1 the query reaches the marker, 0.8 away, and the ground, 0.2 below. The
        // sphere at x = 5 is out of reach.
        Assert.Equal(2, scene.OverlapSphere(new Vector3(1f, 0.2f, 0f), 1f, ~0, new List<Collider>()));
    }

    [Fact]
    public void Free_flight_is_the_plain_step_model_bit_for_bit()
    {
        var scene = new PhysicsScene();
        var body = new DynamicBody(new Vector3(0f, 1f, -10f), 0.07f) { Drag = 0.3f, Velocity = new Vector3(1f, 5f, 20f) };
        var g = new Vector3(0f, -9.81f, 0f);
        const float dt = 0.02f;
        // The share of velocity kept per step: 1 - 0.3 * 0.02 = 0.994.
        float b = 1f - 0.3f * dt;
        var p = body.Position;
        var v = body.Velocity;
        for (int i = 0; i < 100; i++)
        {
            scene.Step(ref body, g, dt);
            // Gravity is added first, then drag scales the sum, and the position moves by the new
            // velocity. The comparison is exact, so even an algebraically equal rearrangement in
            // Step could fail through rounding.
            v = new Vector3(b * (v.X + g.X * dt), b * (v.Y + g.Y * dt), b * (v.Z + g.Z * dt));
            p = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z + v.Z * dt);
            Assert.Equal(v, body.Velocity);
            Assert.Equal(p, body.Position);
        }
    }

    [Fact]
    public void A_ball_bounces_with_restitution_slows_by_friction_and_comes_to_rest_on_the_ground()
    {
        var scene = new PhysicsScene();
        var ground = scene.Add(PlaneCollider.Through(Vector3.Zero, Vector3.UnitY), "Ground");
        var body = new DynamicBody(new Vector3(0f, 2f, 0f), 0.07f) { Restitution = 0.5f, Friction = 0.3f, Velocity = new Vector3(3f, 0f, 0f) };
        var g = new Vector3(0f, -9.81f, 0f);
        var contacts = new List<Collider>();
        float fallSpeed = 0f, firstRebound = 0f, vxBefore = 0f, vxAfter = 0f;
        for (int i = 0; i < 400; i++)
        {
            // Step overwrites the velocity, so the speed before impact has to be saved on every
            // pass; it is not known beforehand which step will touch.
            var before = body.Velocity;
            contacts.Clear();
            scene.Step(ref body, g, 0.02f, contacts);
            if (contacts.Count > 0 && firstRebound == 0f)
            {
                // Gravity acts within the step before the contact is resolved, so the impact speed
                // is the saved speed plus one step of gravity.
                fallSpeed = -(before.Y + g.Y * 0.02f);
                firstRebound = body.Velocity.Y;
                vxBefore = before.X;
                vxAfter = body.Velocity.X;
                Assert.Same(ground, contacts[0]);
            }
            Assert.True(body.Position.Y > -0.3f);
        }
        Assert.Equal(0.5f * fallSpeed, firstRebound, 4);
        // The normal velocity changes by (1 + 0.5) times the impact speed, and friction removes
        // 0.3 of that change from the sliding speed. An impact at roughly 6 takes about 2.8 off
        // the initial 3.
        Assert.Equal(vxBefore - 0.3f * 1.5f * fallSpeed, vxAfter, 4);
        Assert.Equal(0.07f, body.Position.Y, 3);
        Assert.Equal(0f, body.Velocity.X, 3);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.2f);
    }

    [Fact]
    public void Triggers_and_masked_out_layers_never_push_the_body()
    {
        var scene = new PhysicsScene();
        var wall = scene.Add(PlaneCollider.Through(new Vector3(0f, 0f, 1f), -Vector3.UnitZ), "Nets");
        var trigger = scene.Add(PlaneCollider.Through(new Vector3(0f, 0f, 1f), -Vector3.UnitZ), "Wall");
        trigger.IsTrigger = true;
        var body = new DynamicBody(Vector3.Zero, 0.07f) { Velocity = new Vector3(0f, 0f, 10f), ContactMask = ~scene.GetMask("Nets") };
        for (int i = 0; i < 20; i++) scene.Step(ref body, Vector3.Zero, 0.02f);
        // 20 steps of 0.02 at speed 10 cover 4 units, straight through both planes at z = 1: one
        // is masked out, the other is a trigger.
        Assert.Equal(4f, body.Position.Z, 4);

        // The second body keeps the default mask, so the Nets plane now stops it, and restitution
        // 1 turns the speed from 10 to -10.
        body = new DynamicBody(Vector3.Zero, 0.07f) { Velocity = new Vector3(0f, 0f, 10f), Restitution = 1f };
        for (int i = 0; i < 20; i++) scene.Step(ref body, Vector3.Zero, 0.02f);
        Assert.True(body.Position.Z < 1f);
        Assert.Equal(-10f, body.Velocity.Z, 4);
        Assert.NotNull(wall);
    }

    [Fact]
    public void Spin_turns_the_body()
    {
        var scene = new PhysicsScene();
        var body = new DynamicBody(Vector3.Zero, 0.07f) { AngularVelocity = new Vector3(0f, MathF.PI, 0f) };
        // 25 steps are half a second, a quarter turn at pi radians per second, which carries +Z
        // onto +X.
        for (int i = 0; i < 25; i++) scene.Step(ref body, Vector3.Zero, 0.02f);
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        Assert.Equal(1f, forward.X, 4);
    }
}
