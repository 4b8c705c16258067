/*
 * Exercises what a world offers around its objects: scene loading, singletons, templates,
 * transforms and lookup by path. Scene loads are driven by stepping a headless host, since they
 * advance with frames, while templates, transforms and lookups answer at once on a bare World.
 * Manager.Instance depends on which world is current, so the test with two worlds has to keep its
 * steps in order. Expected errors are read from a log capture opened before the failing call.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

public class SceneAndObjectTests
{
    [Fact]
    public void Only_one_scene_load_runs_at_a_time_and_queued_loads_follow_in_order()
    {
        var host = new HeadlessHost(new World());
        var world = host.World;
        var built = new List<(string, long)>();
        // A builder runs during the load, not at registration; it notes the scene's name and the
        // frame count, so that the test can see the order and that no two scenes were built in the
        // same frame.
        foreach (var n in new[] { "a", "b", "c" })
            world.Scenes.Register(n, s => built.Add((s.Name, world.Time.FrameCount)));

        var a = world.Scenes.LoadAsync("a");
        var b = world.Scenes.LoadAsync("b");
        var c = world.Scenes.LoadAsync("c");
        var progress = new List<float>();
        while (!c.IsDone)
        {
            host.Step();
            progress.Add(a.Progress);
            Assert.False(b.IsDone && !a.IsDone);
        }
        Assert.Equal(new[] { "a", "b", "c" }, built.Select(x => x.Item1));
        Assert.True(built[0].Item2 < built[1].Item2 && built[1].Item2 < built[2].Item2);
        Assert.Equal("c", world.Scenes.Active.Name);
        Assert.Equal(1f, a.Progress);
        // Pairs each reading with the next one, so progress may stand still but not fall.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
    }

    [Fact]
    public void A_load_waits_at_ninety_percent_until_activation_is_allowed_and_an_unknown_scene_fails_at_once()
    {
        var host = new HeadlessHost(new World());
        var world = host.World;
        world.Scenes.Register("a", _ => { });
        var op = world.Scenes.LoadAsync("a");
        op.AllowSceneActivation = false;
        // Twenty frames are enough for the load to get as far as it can without activation; a
        // single one after the permission finishes it.
        host.Step(20);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);

        using var log = Log.Capture();
        bool told = false;
        // An unknown name is logged and failed inside this call, so the capture has to be open
        // already, and no frame is stepped.
        var bad = world.Scenes.LoadAsync("nope");
        Assert.True(bad.IsDone && bad.Failed);
        bad.Completed += _ => told = true;
        Assert.True(log.Contains("nope", LogLevel.Error));
        Assert.False(told); // completed before the handler was attached: IsDone tells the caller
    }

    private sealed class Manager : SingletonComponent<Manager>
    {
        public bool Woke;
        /// <summary>
        /// Sets a mark that stays false on a duplicate: the second manager is destroyed without
        /// OnAwake being called.
        /// </summary>
        protected override void OnAwake() => Woke = true;
    }

    [Fact]
    public void The_first_singleton_stays_and_a_later_one_is_destroyed()
    {
        var host = new HeadlessHost(new World());
        var first = host.World.CreateObject("m1").AddComponent<Manager>();
        var second = host.World.CreateObject("m2").AddComponent<Manager>();
        host.Step();
        Assert.Same(first, Manager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(second.Woke);
        host.World.Destroy(first.SceneObject);
        Assert.Null(Manager.Instance);
    }

    [Fact]
    public void Each_world_has_its_own_singleton_and_Instance_is_the_one_of_the_world_being_run()
    {
        var a = new HeadlessHost(new World());
        var mA = a.World.CreateObject("m").AddComponent<Manager>();
        var b = new HeadlessHost(new World());
        var mB = b.World.CreateObject("m").AddComponent<Manager>();
        Assert.True(mA.Woke && mB.Woke);
        Assert.Same(mB, Manager.Instance);
        a.Step();
        Assert.Same(mA, Manager.Instance);
        Assert.Same(mB, Manager.InstanceIn(b.World));
        // Enter makes b the current world just for this statement; disposing of it brings a back,
        // as the next line checks.
        using (b.World.Enter()) Assert.Same(mB, Manager.Instance);
        Assert.Same(mA, Manager.Instance);
    }

    [Fact]
    public void Templates_build_fresh_objects_and_a_missing_one_logs_and_returns_null()
    {
        var world = new World();
        world.Templates.Register("ToBundle/Prefabs/Thing.prefab", (w, parent) =>
        {
            var o = w.CreateObject("Thing", parent);
            w.CreateObject("Child", o);
            return o;
        });
        var parent = world.CreateObject("root");
        // Registered with the .prefab ending, asked for without it here and with it below: both
        // reach the same builder.
        var a = world.Templates.Instantiate("ToBundle/Prefabs/Thing", parent);
        var b = world.Templates.Instantiate("ToBundle/Prefabs/Thing.prefab");
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Same(parent, a!.Parent);
        Assert.NotNull(world.Find("root/Thing/Child"));
        using var log = Log.Capture();
        Assert.Null(world.Templates.Instantiate("ToBundle/Prefabs/Nothing"));
        Assert.True(log.Contains("Nothing", LogLevel.Error));
    }

    [Fact]
    public void World_transforms_compose_through_parents_and_reparenting_keeps_the_world_pose()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c", parent);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local (0, 0, 1) is scaled to (0, 0, 2), turned by 90 degrees about y to (2, 0, 0) and
        // moved by the parent's (1, 2, 3), which gives (3, 2, 3).
        AssertClose(new Vector3(3, 2, 3), child.Position); // +z turned to +x, doubled
        AssertClose(new Vector3(1, 0, 0), child.Forward);

        child.SetParent(null);
        AssertClose(new Vector3(3, 2, 3), child.Position);
        // Without a parent the local scale has to carry the 2 that came from it, or the child
        // would shrink to half.
        AssertClose(new Vector3(2, 2, 2), child.LocalScale);
        AssertClose(new Vector3(1, 0, 0), child.Forward);
    }

    [Fact]
    public void The_kept_local_matrix_follows_every_kind_of_transform_change_and_the_world_counts_only_real_changes()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.LocalScale = new Vector3(3f);
        var o = world.CreateObject("o", parent);
        // The changes run in turn on one object, each from where the last left it: leaving the
        // parent takes the local scale from 1 to 3, and joining it again takes it back to 1.
        var changes = new (string What, Action Change)[]
        {
            // Keeping the world pose sets the local scale from the parent's; at the parent's origin, nothing else changes.
            ("parent left, world pose kept", () => o.SetParent(null)),
            ("parent taken, world pose kept", () => o.SetParent(parent)),
            ("local position", () => o.LocalPosition = new Vector3(1, 2, 3)),
            ("local rotation", () => o.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f)),
            ("local scale", () => o.LocalScale = new Vector3(2, 1, 0.5f)),
            ("world position", () => o.Position = new Vector3(-1, 0, 4)),
            ("world rotation", () => o.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f)),
        };
        foreach (var (what, change) in changes)
        {
            // Reading the matrix first gets it computed and kept, so that the change below has
            // something to put out of date; without this a missed refresh could go unseen.
            _ = o.LocalMatrix;
            long before = world.TransformChanges;
            change();
            Assert.True(world.TransformChanges > before, what);
            // Row vector order: scale, then rotation, then translation, with the parent's matrix
            // multiplied on the right.
            var fresh = Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);
            Assert.True(fresh == o.LocalMatrix, $"{what}: the local matrix is out of date");
            Assert.True(fresh * (o.Parent?.LocalToWorld ?? Matrix4x4.Identity) == o.LocalToWorld, $"{what}: the world matrix is out of date");
        }

        long settled = world.TransformChanges;
        o.LocalPosition = o.LocalPosition;
        o.LocalScale = o.LocalScale;
        Assert.Equal(settled, world.TransformChanges);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 135f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        var q1 = MathUtil.Euler(x, y, z);
        var q2 = MathUtil.Euler(back);
        // A quaternion and its negative are the same rotation, hence the absolute value. Rotations
        // are compared because the angles may come back different: 270 and -90 degrees are the
        // same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        var world = new World();
        var root = world.CreateObject("Canvas");
        var a = world.CreateObject("A", root);
        var b = world.CreateObject("B", root);
        world.CreateObject("Leaf", b);
        Assert.NotNull(world.Find("Canvas/B/Leaf"));
        Assert.Null(world.Find("Canvas/A/Leaf"));
        a.SetAsLastSibling();
        Assert.Equal(new[] { "B", "A" }, root.Children.Select(c => c.Name));
        b.SetActive(false);
        // Switching B off is enough to hide Leaf from the lookup, though Leaf itself was left on.
        Assert.Null(world.Find("Canvas/B/Leaf"));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
