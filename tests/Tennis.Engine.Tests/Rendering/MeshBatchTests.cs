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
        foreach (var part in new[] { "update", "fixed steps", "draw", "present", "frame" }) Assert.Contains(part, report);
        Assert.Equal(0.0, new FrameStats().PercentileMs(FrameStats.Draw, 0.5));
    }
}
