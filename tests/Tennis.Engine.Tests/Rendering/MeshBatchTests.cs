/*
 * Tests the drawing side without a window: triangle batches, view culling, frame timing statistics
 * and the registry of drawable components. The batch tests rebuild the expected triangles from
 * PrimitiveTriangles and compare them with what Triangles reads back through a batch's pages and
 * indices. Transforms there end with RaylibRenderer.Mirror, as the batch holds mirrored positions,
 * so winding is part of what is compared. The statistics tests feed known frame times, and the
 * registry tests watch which renderers a World reports as enabled, disabled or moved.
 */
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
        // The corners come unindexed, three to a triangle, with one normal for each corner.
        var (p, n) = PrimitiveTriangles.Of(shape);
        Assert.Equal(0, p.Length % 3);
        Assert.Equal(p.Length, n.Length);
        for (int i = 0; i < p.Length; i += 3)
        {
            var face = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            // Triangles with almost no area, as can occur where corners meet at a pole, have no
            // usable direction and are skipped.
            if (face.LengthSquared() < 1e-12f) continue;
            var centre = (p[i] + p[i + 1] + p[i + 2]) / 3f;
            // The shapes are convex and centred on the origin, so a triangle's centre doubles as
            // an outward direction. A face normal with a negative dot product against it would
            // point inward.
            Assert.True(Vector3.Dot(face, centre) > 0f, $"{shape} triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, n[i] + n[i + 1] + n[i + 2]) > 0f, $"{shape} triangle {i / 3} normals disagree");
        }
        Assert.All(p, v => Assert.True(v.Length() <= MeshBatch.PrimitiveRadius, $"{v} outside the bounding radius"));
    }

    // The triangles a batch draws, corner by corner, read back through its pages' indices.
    private static List<(Vector3 A, Vector3 B, Vector3 C)> Triangles(MeshBatch batch)
    {
        var result = new List<(Vector3, Vector3, Vector3)>();
        var positions = batch.Positions;
        var indices = batch.Indices;
        foreach (var page in batch.Pages)
        {
            // A page must hold something and must not exceed what its short indices can address.
            Assert.InRange(page.VertexCount, 1, MeshBatch.PageVertices);
            for (int i = page.IndexStart; i < page.IndexStart + page.IndexCount; i += 3)
            {
                Assert.All(new[] { indices[i], indices[i + 1], indices[i + 2] }, k => Assert.InRange(k, 0, page.VertexCount - 1));
                // Indices count from the start of their own page, so the page's VertexStart has to
                // be added to reach the batch-wide position. Reading without it would give right
                // results for the first page alone.
                result.Add((positions[page.VertexStart + indices[i]], positions[page.VertexStart + indices[i + 1]], positions[page.VertexStart + indices[i + 2]]));
            }
        }
        return result;
    }

    /// <summary>
    /// Builds the reference list straight from the unindexed shape, in the order in which the batch
    /// is expected to draw it.
    /// </summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C)> Expected(PrimitiveShape shape, Matrix4x4 world, BoxFaces hidden = BoxFaces.None)
    {
        var (p, _) = PrimitiveTriangles.Of(shape, hidden);
        // Mirroring flips winding. Ordinary objects reach the batch with one mirroring and a
        // negative determinant, and keep their corner order. One more mirroring makes the
        // determinant positive, and the corners are then reversed so that both kinds end up wound
        // alike.
        bool reverse = world.GetDeterminant() > 0f;
        var result = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < p.Length; i += 3)
        {
            var (a, b, c) = (Vector3.Transform(p[i], world), Vector3.Transform(p[i + 1], world), Vector3.Transform(p[i + 2], world));
            result.Add(reverse ? (c, b, a) : (a, b, c));
        }
        return result;
    }

    /// <summary>
    /// Triangle order counts as well as shape: entry i is compared with entry i. The three
    /// rotations of the corners are accepted, but a reversed triangle fails even though its corners
    /// are the same.
    /// </summary>
    private static void SameTriangles(List<(Vector3 A, Vector3 B, Vector3 C)> expected, List<(Vector3 A, Vector3 B, Vector3 C)> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            // A triangle may start at another corner; its winding must be the same.
            var e = expected[i];
            var a = actual[i];
            bool same = (Near(e.A, a.A) && Near(e.B, a.B) && Near(e.C, a.C)) || (Near(e.A, a.B) && Near(e.B, a.C) && Near(e.C, a.A)) || (Near(e.A, a.C) && Near(e.B, a.A) && Near(e.C, a.B));
            Assert.True(same, $"triangle {i}: expected {e}, drawn {a}");
        }
    }

    /// <summary>
    /// Allows for rounding, since expected and drawn corners may be transformed by different
    /// arithmetic.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Theory]
    [InlineData(PrimitiveShape.Box, 24)]
    [InlineData(PrimitiveShape.Sphere, 70)]
    [InlineData(PrimitiveShape.Cylinder, 64)]
    [InlineData(PrimitiveShape.Plane, 4)]
    public void Indexed_primitives_draw_the_same_triangles_from_shared_corners(PrimitiveShape shape, int mostVertices)
    {
        var mesh = PrimitiveMesh.Of(shape);
        // The limit shows that corners are shared: a box has 12 triangles and so 36 loose corners,
        // but needs no more than 4 for each of its 6 faces, 24 in all.
        Assert.InRange(mesh.Positions.Length, 3, mostVertices);
        var batch = new MeshBatch();
        // Uneven scale, a turn and a shift together, so that a wrong matrix order or a dropped
        // part would move the corners.
        var world = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        batch.Add(mesh, world * RaylibRenderer.Mirror, default);
        SameTriangles(Expected(shape, world * RaylibRenderer.Mirror), Triangles(batch));
        // A transform that mirrors once more keeps the outsides wound the same way as the rest.
        var mirrored = Matrix4x4.CreateScale(-1f, 1f, 1f) * world * RaylibRenderer.Mirror;
        var again = new MeshBatch();
        again.Add(mesh, mirrored, default);
        SameTriangles(Expected(shape, mirrored), Triangles(again));
    }

    [Fact]
    public void A_batch_past_the_reach_of_short_indices_goes_on_over_more_pages_and_rewrites_in_place()
    {
        // The mesh is a sphere despite the variable's name; its many vertices fill pages with
        // fewer members than a box would.
        var box = PrimitiveMesh.Of(PrimitiveShape.Sphere);
        var batch = new MeshBatch();
        var slots = new List<MeshBatch.Slot>();
        var expected = new List<(Vector3, Vector3, Vector3)>();
        // The division gives the whole members that fit on one page. Twice that number plus 7
        // fills two pages and starts a third, which the page count below confirms.
        int count = MeshBatch.PageVertices / box.Positions.Length * 2 + 7;
        for (int i = 0; i < count; i++)
        {
            var world = Matrix4x4.CreateTranslation(i * 0.5f, 0f, 0f) * RaylibRenderer.Mirror;
            slots.Add(batch.Add(box, world, default));
            expected.AddRange(Expected(PrimitiveShape.Sphere, world));
        }
        Assert.Equal(3, batch.PageCount);
        SameTriangles(expected, Triangles(batch));

        // One member moved (and mirrored) is written over where it was; the others stay.
        var moved = Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 5f, 0f) * RaylibRenderer.Mirror;
        // The third member from the end falls among the 7 on the last page, so the rewrite must
        // respect a page offset other than zero.
        int which = count - 3;
        batch.Write(slots[which], box, moved, default);
        int per = box.Indices.Length / 3;
        expected.RemoveRange(which * per, per);
        // Members draw in the order they were added, each with the same number of triangles, so
        // member number which starts at which * per. Replacing just that run also proves that its
        // neighbours were not touched.
        expected.InsertRange(which * per, Expected(PrimitiveShape.Sphere, moved));
        SameTriangles(expected, Triangles(batch));

        // Written with the order it has kept, a member turns its triangles only when its mirroring changes.
        bool reversed = MeshBatch.Reverses(moved);
        foreach (var world in new[] { Matrix4x4.CreateTranslation(1f, 2f, 3f) * RaylibRenderer.Mirror, Matrix4x4.CreateTranslation(1f, 2f, 4f) * RaylibRenderer.Mirror, moved })
        {
            batch.Write(slots[which], box, world, default, ref reversed);
            // The ref argument must come back describing the new transform, because the next Write
            // compares against it.
            Assert.Equal(MeshBatch.Reverses(world), reversed);
            expected.RemoveRange(which * per, per);
            expected.InsertRange(which * per, Expected(PrimitiveShape.Sphere, world));
            SameTriangles(expected, Triangles(batch));
        }
    }

    [Theory]
    [InlineData(BoxFaces.None, 6)]
    [InlineData(BoxFaces.Bottom, 5)]
    [InlineData(BoxFaces.Back | BoxFaces.Bottom, 4)]
    [InlineData(BoxFaces.Right | BoxFaces.Left | BoxFaces.Top | BoxFaces.Bottom | BoxFaces.Front | BoxFaces.Back, 0)]
    public void A_box_leaves_out_exactly_its_hidden_faces(BoxFaces hidden, int faces)
    {
        var (p, n) = PrimitiveTriangles.Of(PrimitiveShape.Box, hidden);
        // Each face left is two triangles, six loose corners: hiding two of the six faces leaves 4
        // * 6 = 24.
        Assert.Equal(faces * 6, p.Length);
        var normals = n.Distinct().ToList();
        // Pairs each face flag with its outward normal, so the test catches the wrong face being
        // dropped as well as a wrong count.
        foreach (var (face, normal) in new[] { (BoxFaces.Right, Vector3.UnitX), (BoxFaces.Left, -Vector3.UnitX), (BoxFaces.Top, Vector3.UnitY), (BoxFaces.Bottom, -Vector3.UnitY), (BoxFaces.Front, Vector3.UnitZ), (BoxFaces.Back, -Vector3.UnitZ) })
            Assert.Equal((hidden & face) == 0, normals.Contains(normal));
        // Other shapes draw whole whatever is asked.
        Assert.Equal(PrimitiveMesh.Of(PrimitiveShape.Sphere).Indices.Length, PrimitiveMesh.Of(PrimitiveShape.Sphere, hidden).Indices.Length);
    }

    [Fact]
    public void The_cut_for_a_settled_camera_keeps_the_outsides_facing_it_inside_its_view()
    {
        var cam = new World().CreateObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 40f;
        var o = cam.SceneObject;
        o.Position = new Vector3(0f, 0f, -10f);
        var vp = RaylibRenderer.ViewProjection(o.Position, o.Forward, o.Up, cam, 1280, 720);
        // The batch holds positions with z negated by the mirror, so the eye must be given in that
        // same space.
        var eye = new Vector3(o.Position.X, o.Position.Y, -o.Position.Z);
        var source = new MeshBatch();
        var boxes = new[]
        {
            Matrix4x4.CreateTranslation(0f, 0f, 0f),            // straight ahead
            Matrix4x4.CreateTranslation(60f, 0f, 0f),           // far off to the side: nothing
            Matrix4x4.CreateTranslation(0f, 0f, -20f),          // behind the camera: nothing
            Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(2f, 0f, 0f), // mirrored, ahead
        };
        foreach (var b in boxes) source.Add(PrimitiveMesh.Of(PrimitiveShape.Box), b * RaylibRenderer.Mirror, default);
        // A floor under the camera, reaching behind it: seen, but past the near plane.
        source.Add(PrimitiveMesh.Of(PrimitiveShape.Plane), Matrix4x4.CreateScale(100f) * Matrix4x4.CreateTranslation(0f, -1f, 0f) * RaylibRenderer.Mirror, default);
        var seen = new MeshBatch();
        // Deliberately tiny and passed by ref, so the cut has to cope with a working array shorter
        // than the source needs.
        int[] remap = new int[1];
        var crossing = new MeshBatch();
        // Splits the visible triangles in two: whole ones go to seen, while those reaching past
        // the near plane go to crossing.
        seen.CopySeen(source, eye, vp, crossing, ref remap);

        var kept = Triangles(seen);
        // Straight ahead a box shows its near face only; the one off to the right its near and left faces.
        Assert.Equal(2 + 4, kept.Count);
        // Three visible faces with four shared corners each. Vertices used only by dropped
        // triangles are not copied along.
        Assert.Equal(3 * 4, seen.VertexCount);
        // After mirroring, the cross product of a drawn triangle points into its solid, so a
        // triangle facing the eye gives a negative value here.
        foreach (var (a, b, c) in kept)
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) < 0f, "a triangle turned away from the eye was kept");
        // Every kept triangle is one of the source's.
        var all = Triangles(source);
        Assert.All(kept, t => Assert.Contains(all, s => Near(s.A, t.A) && Near(s.B, t.B) && Near(s.C, t.C)));
        // The floor's two triangles are drawn apart, from vertices of their own.
        var across = Triangles(crossing);
        Assert.Equal(2, across.Count);
        Assert.All(across, t => Assert.Equal(-1f, t.A.Y, 4));
        // Two triangles with three corners each, where the shared plane mesh would need just four.
        Assert.Equal(6, crossing.VertexCount);
    }

    [Fact]
    public void Cuts_made_in_a_shared_room_match_cuts_made_in_their_own_and_a_new_cameras_cut_allocates_nothing()
    {
        // Every camera's cut is made in the renderer's room and only uploaded: a camera first shown
        // mid-match (the rest break's) makes no room of its own.
        var cam = new World().CreateObject("Cam").AddComponent<Camera>();
        var o = cam.SceneObject;
        o.Position = new Vector3(0f, 3f, -12f);
        var vp = RaylibRenderer.ViewProjection(o.Position, o.Forward, o.Up, cam, 480, 260);
        var eye = new Vector3(o.Position.X, o.Position.Y, -o.Position.Z);
        var source = new MeshBatch();
        // More than one batch's first room holds: a stand of boxes and a floor reaching behind the camera.
        for (int x = -20; x <= 20; x++)
            for (int z = 0; z < 20; z++)
                source.Add(PrimitiveMesh.Of(PrimitiveShape.Sphere), Matrix4x4.CreateTranslation(x * 1.5f, 0.5f, z * 1.5f) * RaylibRenderer.Mirror, default);
        source.Add(PrimitiveMesh.Of(PrimitiveShape.Plane), Matrix4x4.CreateScale(100f) * Matrix4x4.CreateTranslation(0f, 0f, 0f) * RaylibRenderer.Mirror, default);
        int[] remap = new int[1];
        var (own, ownCrossing) = (new MeshBatch(), new MeshBatch());
        own.CopySeen(source, eye, vp, ownCrossing, ref remap);
        // Guards the setup: the scene must outgrow a batch's first room and must have crossing
        // triangles, or the comparison below would prove little.
        Assert.True(own.VertexCount > 4096 && ownCrossing.VertexCount > 0, $"{own.VertexCount} seen, {ownCrossing.VertexCount} crossing");

        var (room, crossingRoom) = (new MeshBatch(), new MeshBatch());
        // Lends the shared buffers to a pair of batches, makes the cut, and takes the buffers
        // back. The second trade is essential: without it the next camera's cut would find no
        // grown room to work in and would have to allocate.
        void Cut(MeshBatch seen, MeshBatch crossing)
        {
            seen.TradeRoom(room);
            crossing.TradeRoom(crossingRoom);
            seen.CopySeen(source, eye, vp, crossing, ref remap);
            seen.TradeRoom(room);
            crossing.TradeRoom(crossingRoom);
        }
        var (first, firstCrossing) = (new MeshBatch(lent: true), new MeshBatch(lent: true));
        // This first cut is not measured. It lets the shared rooms grow to the size this view
        // needs, so that later cuts can reuse them.
        Cut(first, firstCrossing);
        // A background collection that another test started makes this thread's byte counter jump by up to an
        // allocation block though nothing was allocated here: a cut that a collector pause ran across is made again.
        MeshBatch next = first, nextCrossing = firstCrossing;
        long allocated = 0;
        bool clean = false;
        for (int attempt = 0; attempt < 5 && !clean; attempt++)
        {
            (next, nextCrossing) = (new MeshBatch(lent: true), new MeshBatch(lent: true));
            // Read before the byte counter and compared after it, so a collector pause anywhere
            // around the measured cut marks that attempt as unusable.
            var pause = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Cut(next, nextCrossing);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            clean = GC.GetTotalPauseDuration() == pause;
        }
        Assert.True(clean, "a collector pause ran across every one of five cuts");
        Assert.Equal(0, allocated);

        // The page tables are compared while the room is lent to neither batch, so a lent batch
        // must keep its own pages after giving the buffers back.
        Assert.Equal(own.Pages.ToArray(), next.Pages.ToArray());
        Assert.Equal(ownCrossing.Pages.ToArray(), nextCrossing.Pages.ToArray());
        // Lent the room again, the last cut reads as the one made in its own room.
        next.TradeRoom(room);
        nextCrossing.TradeRoom(crossingRoom);
        // Compared exactly, without the tolerance used elsewhere: the same cut in different
        // buffers must give identical numbers. The shared room still holds this cut because no
        // other was made after it.
        Assert.Equal(Triangles(own), Triangles(next));
        Assert.Equal(Triangles(ownCrossing), Triangles(nextCrossing));
    }

    /// <summary>
    /// The plane lies flat at y = 0, so the outward test used for closed shapes would give zero for
    /// it. The sign of the normal's y is checked instead.
    /// </summary>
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
        // The camera stands at z = -10, so a depth in the data is 10 more as seen from it: z = 900
        // lies 910 ahead. The mirror comes last to match the space of the view projection.
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, y, z) * RaylibRenderer.Mirror;
        Assert.Equal(visible, MeshBatch.InView(world, vp));
    }
}

/// <summary>
/// Checks frame statistics fed in seconds and read in milliseconds. Add takes the update,
/// fixed-step, draw and present times in that order, and the first WarmUpFrames calls leave no
/// trace in the results.
/// </summary>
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
        // Nearest rank picks a real sample instead of interpolating: 0.95 * 20 = 19, so the 19th
        // smallest of 1 to 20 ms is the answer.
        Assert.Equal(19.0, stats.PercentileMs(FrameStats.Update, 0.95), 6);
        // A frame is the sum of its parts: the 10th smallest update of 10 ms plus the steady 2, 3
        // and 4 ms.
        Assert.Equal(19.0, stats.PercentileMs(FrameStats.Frame, 0.5), 6);
        Assert.Equal(2.0, stats.PercentileMs(FrameStats.Fixed, 0.95), 6);
        var report = stats.Report();
        foreach (var part in new[] { "update", "fixed steps", "draw", "overlays", "present", "frame", "cpu", "allocated" }) Assert.Contains(part, report);
        // With no samples a percentile is zero rather than an error, so a report can be made at
        // any time.
        Assert.Equal(0.0, new FrameStats().PercentileMs(FrameStats.Draw, 0.5));
    }

    [Fact]
    public void The_cpu_part_is_the_frame_less_present_and_allocations_count_after_the_warm_up()
    {
        var stats = new FrameStats(expectedFrames: 4) { WarmUpFrames = 1 };
        stats.Add(0.001, 0, 0.002, 0.010, allocatedBytes: 999);
        stats.Add(0.001, 0.001, 0.002, 0.010, allocatedBytes: 0);
        stats.Add(0.001, 0.001, 0.002, 0.010, allocatedBytes: 48, overlays: 0.0005);
        // The cpu part is 1 + 1 + 2 = 4 ms, and the 10 ms of present make the frame 14. With two
        // counted frames, 0.5 selects the smaller sample and 0.95 the larger.
        Assert.Equal(4.0, stats.PercentileMs(FrameStats.Cpu, 0.5), 6);
        Assert.Equal(0.5, stats.PercentileMs(FrameStats.Overlays, 0.95), 6);
        Assert.Equal(14.0, stats.PercentileMs(FrameStats.Frame, 0.5), 6);
        // The 999 bytes fall in the warm-up and are left out. Of the two counted frames one
        // allocated, 48 bytes.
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
        // The four counted frames last 16.6, 25, 17 and 3 ms, so two exceed the bound. Without
        // present the second drops to 15 ms, leaving the 17 ms one as the sole cpu overrun.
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
        // A host without a window still fills in every part of a frame, with zero for present.
        Assert.Equal(0.0, host.Stats.PercentileMs(FrameStats.Present, 0.95));
    }
}

/// <summary>
/// Checks the registry that tells a drawing host what to draw: lists of enabled components by kind,
/// plus the meshes changed since the last generation. It hangs on the world and stays absent until
/// Attach is called.
/// </summary>
public class RenderRegistryTests
{
    /// <summary>
    /// Filler component with a Start of its own, used to give the world parts that need starting.
    /// </summary>
    private sealed class Prop : Component
    {
        public int Starts;
        protected internal override void Start() => Starts++;
    }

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
        // A second Attach returns the registry already there, so several callers can ask for it
        // without splitting the tracking.
        Assert.Same(drawn, RenderRegistry.Attach(world));
        Assert.Contains(early, drawn.Meshes);
        Assert.Contains(cam, drawn.Cameras);

        var late = Mesh(world, "late");
        var line = world.CreateObject("line").AddComponent<LineRenderer>();
        Assert.Contains(late, drawn.Meshes);
        Assert.Contains(line, drawn.Lines);

        // Three different ways to stop being drawn: the object is deactivated, the component
        // disabled, the object destroyed. Each must take effect at once, as no tick runs before
        // the checks.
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
        // Creating the objects already queued changes, so the slate is cleared first. The flags on
        // the renderers are lowered here by the test itself, so that the next move can raise them
        // again.
        drawn.EndGeneration();
        line.Moved = false;
        foreach (var m in new[] { a, b, still }) m.Queued = false;

        root.LocalPosition = new Vector3(1, 0, 0);
        a.SceneObject.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        b.SceneObject.LocalScale = new Vector3(2);
        // Both meshes are touched by more than one of the three moves but appear once each, in the
        // order first reached. Lines are marked through their own Moved flag and not through this
        // list.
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
        // The colour and the layer both change the same mesh, which still gives one entry.
        // Reparenting b queues it because its world placement now follows another parent, while a
        // is left out.
        Assert.Equal(new[] { still, b }, drawn.Changed);
    }

    /// <summary>
    /// Drawn parts made hidden as a scene is built (a HUD's bars, an effect's stream), made before or after the
    /// drawing host came: showing them all for the first time in play, and hiding them, allocates nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Drawn_parts_made_hidden_show_and_hide_the_first_time_without_allocating(bool attachFirst)
    {
        var host = new HeadlessHost(new World(), 1f / 60f);
        var world = host.World;
        if (attachFirst) RenderRegistry.Attach(world);
        // A scene's other parts, started: the world's lists of parts to start have room for more than the hidden ones.
        for (int i = 0; i < 100; i++) world.CreateObject("prop" + i).AddComponent<Prop>();
        host.Step();
        var hidden = world.CreateObject("hidden");
        // Deactivated before the children are added, so none of them has been enabled when the
        // measurement starts.
        hidden.SetActive(false);
        for (int i = 0; i < 40; i++) world.CreateObject("bar" + i, hidden).AddComponent<Billboard>();
        for (int i = 0; i < 20; i++) Mesh(world, "part" + i, hidden);
        world.CreateObject("stream", hidden).AddComponent<Tennis.Engine.Effects.ParticleEmitter>();
        world.CreateObject("shown").AddComponent<Billboard>();
        // When the registry was attached at the start this returns the same one. Otherwise it
        // arrives now, after the hidden parts were made, and must be ready for parts that are not
        // yet enabled.
        var drawn = RenderRegistry.Attach(world);
        host.Step();
        // One of each shown and hidden first: what a thread makes once for any show is made.
        var few = world.CreateObject("few");
        world.CreateObject("bar", few).AddComponent<Billboard>();
        Mesh(world, "part", few);
        world.CreateObject("stream", few).AddComponent<Tennis.Engine.Effects.ParticleEmitter>();
        few.SetActive(false);
        few.SetActive(true);

        // The first showing and the hiding are measured together, so any list that still had to
        // grow for these 61 parts would be counted.
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            hidden.SetActive(true);
            hidden.SetActive(false);
        }));
        hidden.SetActive(true);
        // 40 hidden bars, the one shown from the start and the one under few make 42. Meshes are
        // 20 + 1 and emitters 1 + 1, few having been left active.
        Assert.Equal(42, drawn.Billboards.Count);
        Assert.Equal(21, drawn.Meshes.Count);
        Assert.Equal(2, drawn.Emitters.Count);
    }

    [Fact]
    public void A_world_without_a_drawing_host_tracks_nothing()
    {
        var world = new World();
        var m = Mesh(world, "m");
        m.SceneObject.Position = new Vector3(3, 0, 0);
        m.Color = new Color(0, 1, 0);
        // Without Attach there is no registry, so moving or recolouring a mesh does not even raise
        // its Queued flag.
        Assert.Null(world.Render);
        Assert.False(m.Queued);
    }
}
