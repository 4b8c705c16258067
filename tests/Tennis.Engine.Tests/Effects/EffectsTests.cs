/*
 * Checks the visual effects by ticking a bare world by hand and reading back trail points,
 * particles and object poses, with nothing drawn. Trails and particles change as world time
 * advances, so those tests set up the component, tick, then compare counts and values with the
 * elapsed time. Morph weights pose their objects as soon as a weight is set and need no tick.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Engine.Effects;

namespace Tennis.Engine.Tests.Effects;

public class EffectsTests
{
    [Fact]
    public void A_trail_records_its_object_while_emitting_and_drops_points_older_than_its_time()
    {
        var world = new World();
        var o = world.CreateObject("Ball");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.1f;
        // White throughout, with alpha falling from 1 to 0 over the trail, so alpha alone tells a
        // point's age.
        trail.Gradient = new ColorGradient(new[] { new GradientColorKey(Color.White, 0f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        for (int i = 0; i < 10; i++)
        {
            o.Position = new Vector3(i * 0.1f, 1f, 0f);
            world.Tick(0.02f);
        }
        // With 0.02 s between points and a life of 0.1 s, about five or six remain; the range
        // allows for rounding at the age limit. The newest sits at the last position set, 9 * 0.1.
        Assert.InRange(trail.Points.Count, 5, 7);
        Assert.Equal(0.9f, trail.Points[^1].Position.X, 4);
        double now = world.Time.ScaledTime;
        Assert.Equal(1f, trail.ColorAt(now, trail.Points[^1]).A, 3);
        // The oldest point is near the end of its life: at an age of 0.08 s out of 0.1 s its alpha
        // is about 0.2.
        Assert.True(trail.ColorAt(now, trail.Points[0]).A < 0.3f);

        trail.Emitting = false;
        // Turning emission off leaves the existing points to age out, and 0.2 s is twice their
        // life.
        for (int i = 0; i < 10; i++) world.Tick(0.02f);
        Assert.Empty(trail.Points);

        trail.Emitting = true;
        world.Tick(0.02f);
        trail.Clear();
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void Particles_leave_upward_at_their_speed_fall_and_die_after_their_lifetime()
    {
        var world = new World(new SeededRandom(7));
        var o = world.CreateObject("Spark");
        o.Position = new Vector3(0, 1f, 0);
        var pe = o.AddComponent<ParticleEmitter>();
        pe.Lifetime = 0.3f;
        pe.Speed = 2f;
        pe.Emit(20);
        Assert.Equal(20, pe.ParticleCount);
        // Each start speed lies between half of Speed and the whole of it, here 1 to 2, with a
        // small margin for float rounding.
        Assert.All(pe.Particles, p => Assert.True(p.Velocity.Y > 0f && p.Velocity.Length() <= 2.0001f && p.Velocity.Length() >= 0.999f));

        world.Tick(0.1f);
        Assert.Equal(20, pe.ParticleCount);
        Assert.All(pe.Particles, p => Assert.True(p.Position.Y > 1f));
        // A gravity of 30 takes 3 from the upward velocity in a 0.1 s tick, more than the greatest
        // start speed of 2, so each particle must now be falling.
        pe.Gravity = 30f;
        world.Tick(0.1f);
        Assert.All(pe.Particles, p => Assert.True(p.Velocity.Y < 0f));
        // Brings the total to 0.5 s, past the 0.3 s lifetime.
        for (int i = 0; i < 3; i++) world.Tick(0.1f);
        Assert.Equal(0, pe.ParticleCount);
    }

    [Fact]
    public void An_emitting_emitter_releases_its_rate_per_second_and_the_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            var world = new World(new SeededRandom(11));
            var pe = world.CreateObject("Dust").AddComponent<ParticleEmitter>();
            // Longer than the whole run, so no particle dies and the count equals the number
            // released.
            pe.Lifetime = 5f;
            pe.Rate = 20f;
            pe.Emitting = true;
            // One second at 20 a second gives 20, or 19 if rounding leaves the last one just
            // short.
            for (int i = 0; i < 50; i++) world.Tick(0.02f);
            Assert.InRange(pe.ParticleCount, 19, 20);
            pe.Emitting = false;
            world.Tick(0.02f);
            Assert.InRange(pe.ParticleCount, 19, 20);
            return pe.Particles.Select(p => p.Velocity).ToArray();
        }
        // Each run builds its own world from the same seed, and the velocities are compared one by
        // one in order.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Morph_weights_pose_their_bound_objects_between_the_two_ends()
    {
        var world = new World();
        var face = world.CreateObject("FaceMesh");
        var morph = face.AddComponent<MorphWeights>();
        morph.BlendShapeCount = 26;
        var lid = world.CreateObject("Lid", face);
        lid.LocalPosition = new Vector3(0, 1f, 0);
        lid.LocalScale = new Vector3(1f, 0.1f, 1f);
        // The object's pose at binding is the end for weight 0; the position and scale given here
        // are the end for weight 100.
        morph.Bind(24, lid, new Vector3(0, 0f, 0), new Vector3(1f, 1f, 1f));

        // Half way: height goes from 1 to 0 and gives 0.5, scale from 0.1 to 1 and gives 0.55.
        morph.SetBlendShapeWeight(24, 50f);
        Assert.Equal(50f, morph.GetBlendShapeWeight(24));
        Assert.Equal(0.5f, lid.LocalPosition.Y, 5);
        Assert.Equal(0.55f, lid.LocalScale.Y, 5);
        morph.SetBlendShapeWeight(24, 0f);
        // Compared exactly: weight 0 must restore the bound pose with no drift from the earlier
        // change.
        Assert.Equal(new Vector3(1f, 0.1f, 1f), lid.LocalScale);

        // Index 40 is beyond the 26 shapes; the write is ignored without an exception and the read
        // gives 0.
        morph.SetBlendShapeWeight(40, 10f);
        Assert.Equal(0f, morph.GetBlendShapeWeight(40));
    }
}
