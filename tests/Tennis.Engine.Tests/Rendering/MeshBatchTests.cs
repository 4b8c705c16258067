using System.Numerics;

namespace Tennis.Engine.Tests.Rendering;

public class MeshBatchTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    public void Closed_primitives_wind_every_triangle_outward(PrimitiveShape shape)
    {
        var (p, n) = PrimitiveTriangles.Of(shape);
        Assert.Equal(0, p.Length % 3);
        Assert.Equal(p.Length, n.Length);
        for (int i = 0; i < p.Length; i += 3)
        {
            var face = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            if (face.LengthSquared() < 1e-12f) continue;
            var centre = (p[i] + p[i + 1] + p[i + 2]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"{shape} triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, n[i] + n[i + 1] + n[i + 2]) > 0f, $"{shape} triangle {i / 3} normals disagree");
        }
        Assert.All(p, v => Assert.True(v.Length() <= MeshBatch.PrimitiveRadius, $"{v} outside the bounding radius"));
    }

    [Fact]
    public void The_plane_faces_up()
    {
        var (p, _) = PrimitiveTriangles.Of(PrimitiveShape.Plane);
        for (int i = 0; i < p.Length; i += 3)
            Assert.True(Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]).Y > 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]     // ahead
    [InlineData(0f, 0f, -20f, 1f, false)]   // behind the camera
    [InlineData(40f, 0f, 10f, 1f, false)]   // far off to the side
    [InlineData(9f, 0f, 10f, 4f, true)]     // a big box reaching into the view from the side
    [InlineData(0f, 0f, 900f, 1f, false)]   // beyond the far clip
    public void Only_primitives_wholly_outside_the_view_are_culled(float x, float y, float z, float size, bool visible)
    {
        var cam = new World().CreateObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.SceneObject.Position = new Vector3(0f, 0f, -10f);
        var o = cam.SceneObject;
        var vp = RaylibRenderer.ViewProjection(o.Position, o.Forward, o.Up, cam, 1280, 720);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, y, z) * RaylibRenderer.Mirror;
        Assert.Equal(visible, MeshBatch.InView(world, vp));
    }
}

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_are_nearest_rank_per_part_after_the_warm_up()
    {
        var stats = new FrameStats { WarmUpFrames = 2 };
        stats.Add(1, 1, 1, 1);
        stats.Add(1, 1, 1, 1);
        for (int i = 1; i <= 20; i++) stats.Add(i / 1000.0, 0.002, 0.003, 0.004);
        Assert.Equal(20, stats.Count);
        Assert.Equal(10.0, stats.PercentileMs(FrameStats.Update, 0.5), 6);
        Assert.Equal(19.0, stats.PercentileMs(FrameStats.Update, 0.95), 6);
        Assert.Equal(19.0, stats.PercentileMs(FrameStats.Frame, 0.5), 6);
        Assert.Equal(2.0, stats.PercentileMs(FrameStats.Fixed, 0.95), 6);
        var report = stats.Report();
        foreach (var part in new[] { "update", "fixed steps", "draw", "present", "frame", "cpu", "allocated" }) Assert.Contains(part, report);
        Assert.Equal(0.0, new FrameStats().PercentileMs(FrameStats.Draw, 0.5));
    }

    [Fact]
    public void The_cpu_part_is_the_frame_less_present_and_allocations_count_after_the_warm_up()
    {
        var stats = new FrameStats(expectedFrames: 4) { WarmUpFrames = 1 };
        stats.Add(0.001, 0, 0.002, 0.010, allocatedBytes: 999);
        stats.Add(0.001, 0.001, 0.002, 0.010, allocatedBytes: 0);
        stats.Add(0.001, 0.001, 0.002, 0.010, allocatedBytes: 48);
        Assert.Equal(4.0, stats.PercentileMs(FrameStats.Cpu, 0.5), 6);
        Assert.Equal(14.0, stats.PercentileMs(FrameStats.Frame, 0.5), 6);
        Assert.Equal(48, stats.AllocatedBytes);
        Assert.Equal(1, stats.AllocatingFrames);
    }

    [Fact]
    public void Frames_over_the_sixty_hertz_bound_are_counted_for_the_frame_and_its_cpu_part_after_the_warm_up()
    {
        var stats = new FrameStats { WarmUpFrames = 1 };
        stats.Add(0.030, 0, 0, 0);          // warm-up: not counted
        stats.Add(0.0166, 0, 0, 0);         // just under the bound
        stats.Add(0.010, 0, 0.005, 0.010);  // over only with the present
        stats.Add(0.010, 0.004, 0.003, 0);  // cpu over
        stats.Add(0.001, 0, 0.001, 0.001);
        Assert.Equal(2, stats.CountOverMs(FrameStats.Frame, FrameStats.SixtyHzMs));
        Assert.Equal(1, stats.CountOverMs(FrameStats.Cpu, FrameStats.SixtyHzMs));
        Assert.Contains("frames over 16.7 ms: 2 of 4; cpu part (frame less present) over 16.7 ms: 1", stats.Report());
    }

    [Fact]
    public void A_headless_host_with_stats_records_every_frame()
    {
        var host = new HeadlessHost(new World()) { Stats = new FrameStats { WarmUpFrames = 0 } };
        host.Step(5);
        Assert.Equal(5, host.Stats.Count);
        Assert.Equal(0.0, host.Stats.PercentileMs(FrameStats.Present, 0.95));
    }
}

public class RenderRegistryTests
{
    private static (World World, RenderRegistry Drawn) Tracked()
    {
        var world = new World();
        return (world, RenderRegistry.Attach(world));
    }

    private static MeshRenderer Mesh(World world, string name, SceneObject? parent = null) =>
        world.CreateObject(name, parent).AddComponent<MeshRenderer>();

    [Fact]
    public void It_takes_in_what_was_enabled_before_it_and_follows_enabling_from_then_on()
    {
        var world = new World();
        var early = Mesh(world, "early");
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        var drawn = RenderRegistry.Attach(world);
        Assert.Same(drawn, RenderRegistry.Attach(world));
        Assert.Contains(early, drawn.Meshes);
        Assert.Contains(cam, drawn.Cameras);

        var late = Mesh(world, "late");
        var line = world.CreateObject("line").AddComponent<LineRenderer>();
        Assert.Contains(late, drawn.Meshes);
        Assert.Contains(line, drawn.Lines);

        late.SceneObject.SetActive(false);
        early.Enabled = false;
        world.Destroy(line.SceneObject);
        Assert.DoesNotContain(late, drawn.Meshes);
        Assert.DoesNotContain(early, drawn.Meshes);
        Assert.DoesNotContain(line, drawn.Lines);
        late.SceneObject.SetActive(true);
        Assert.Contains(late, drawn.Meshes);
    }

    [Fact]
    public void A_move_touches_the_renderers_at_and_below_the_object_once_and_no_others()
    {
        var (world, drawn) = Tracked();
        var root = world.CreateObject("root");
        var a = Mesh(world, "a", root);
        var b = Mesh(world, "b", a.SceneObject);
        var still = Mesh(world, "still");
        var line = world.CreateObject("line", b.SceneObject).AddComponent<LineRenderer>();
        drawn.EndGeneration();
        line.Moved = false;
        foreach (var m in new[] { a, b, still }) m.Queued = false;

        root.LocalPosition = new Vector3(1, 0, 0);
        a.SceneObject.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        b.SceneObject.LocalScale = new Vector3(2);
        Assert.Equal(new[] { a, b }, drawn.Changed);
        Assert.True(line.Moved);

        drawn.EndGeneration();
        a.Queued = b.Queued = false;
        root.LocalPosition = new Vector3(1, 0, 0); // the same place: no move
        still.Color = still.Color;                 // the same colour: no change
        Assert.Empty(drawn.Changed);

        still.Color = new Color(1, 0, 0);
        still.SceneObject.Layer = 3;
        b.SceneObject.SetParent(still.SceneObject);
        Assert.Equal(new[] { still, b }, drawn.Changed);
    }

    [Fact]
    public void A_world_without_a_drawing_host_tracks_nothing()
    {
        var world = new World();
        var m = Mesh(world, "m");
        m.SceneObject.Position = new Vector3(3, 0, 0);
        m.Color = new Color(0, 1, 0);
        Assert.Null(world.Render);
        Assert.False(m.Queued);
    }
}
