/*
 * Compares ViewCut, which picks the triangles of a mesh batch worth drawing for one view, with a
 * slow check of each triangle on its own. Scene builds a repeatable batch from a seed, the test
 * cuts it and gathers the surviving triangles in a set, and Draws then decides which source
 * triangles had to survive. The cut may keep some triangles too many, within a limit, but may not
 * lose one that draws.
 */
using System.Numerics;

namespace Tennis.Engine.Tests.Rendering;

public class ViewCutTests
{
    // Small parts far off (a pixel or less), parts of a few pixels, big ones, mirrored ones, one partly off
    // the screen, and a floor reaching behind the camera (corners before the near plane).
    private static MeshBatch Scene(int seed)
    {
        var random = new Random(seed);
        var batch = new MeshBatch();
        var shapes = new[] { PrimitiveShape.Sphere, PrimitiveShape.Box, PrimitiveShape.Cylinder };
        for (int i = 0; i < 300; i++)
        {
            float distance = 4f + (float)random.NextDouble() * 40f;
            var at = new Vector3(((float)random.NextDouble() - 0.5f) * distance * 1.3f, ((float)random.NextDouble() - 0.5f) * distance * 0.8f, distance);
            // Sizes go by i % 3: 0.01 to 0.06, 0.05 to 0.35, or 0.05 to 2.05. The shape is chosen
            // by the same remainder, so the spheres are the tiny ones and the cylinders the big
            // ones.
            float size = i % 3 == 0 ? 0.01f + (float)random.NextDouble() * 0.05f : 0.05f + (float)random.NextDouble() * (i % 3 == 1 ? 0.3f : 2f);
            // A scale negated on all three axes reverses the winding, which tests that the drawn
            // side is judged after the transform.
            var scale = new Vector3(size * (0.3f + (float)random.NextDouble()), size * (0.3f + (float)random.NextDouble()), size) * (i % 7 == 0 ? -1f : 1f);
            var turn = Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 1f));
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
            batch.Add(PrimitiveMesh.Of(shapes[i % shapes.Length]), world * RaylibRenderer.Mirror, default);
        }
        batch.Add(PrimitiveMesh.Of(PrimitiveShape.Plane), Matrix4x4.CreateScale(100f) * Matrix4x4.CreateTranslation(0f, -1f, 0f) * RaylibRenderer.Mirror, default);
        return batch;
    }

    [Theory]
    [InlineData(1, 320, 240)]
    [InlineData(2, 1280, 720)]
    [InlineData(3, 317, 211)]
    public void The_cut_keeps_every_triangle_that_covers_a_pixel_centre_with_its_drawn_side(int seed, int width, int height)
    {
        var cam = new World().CreateObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 50f;
        var o = cam.SceneObject;
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f);
        var vp = RaylibRenderer.ViewProjection(o.Position, o.Forward, o.Up, cam, width, height);
        var source = Scene(seed);
        var cut = new ViewCut();
        var screen = new Vector4[1];
        var room = new ushort[1];
        cut.Cut(source, vp, width, height, cam.NearClip, ref screen, ref room);

        // A triangle is known by its page and its three indices in order, so the cut must keep the
        // corner order too.
        var kept = new HashSet<(int Page, int A, int B, int C)>();
        var pages = cut.Pages;
        for (int p = 0; p < pages.Length; p++)
            for (int t = pages[p].IndexStart; t < pages[p].IndexStart + pages[p].IndexCount; t += 3)
                kept.Add((p, cut.Indices[t], cut.Indices[t + 1], cut.Indices[t + 2]));

        int drawing = 0, all = 0, nearCorners = 0;
        var positions = source.Positions;
        var indices = source.Indices;
        for (int p = 0; p < source.Pages.Length; p++)
        {
            var page = source.Pages[p];
            // The indices count from the page's first vertex, so kept ones stay valid only while
            // the vertex ranges match the source.
            Assert.Equal((page.VertexStart, page.VertexCount), (pages[p].VertexStart, pages[p].VertexCount));
            for (int t = page.IndexStart; t < page.IndexStart + page.IndexCount; t += 3)
            {
                all++;
                var key = (p, (int)indices[t], (int)indices[t + 1], (int)indices[t + 2]);
                var corners = new[] { positions[page.VertexStart + key.Item2], positions[page.VertexStart + key.Item3], positions[page.VertexStart + key.Item4] };
                var clip = corners.Select(c => Vector4.Transform(c, vp)).ToArray();
                // Dividing by a W near or below zero gives no usable screen position, so these
                // triangles must be kept without asking Draws.
                if (clip.Any(c => c.W < cam.NearClip))
                {
                    nearCorners++;
                    Assert.Contains(key, kept);
                    continue;
                }
                if (!Draws(clip, width, height)) continue;
                drawing++;
                Assert.True(kept.Contains(key), $"a triangle covering a pixel centre was left out: page {p}, {key}");
            }
        }
        Assert.True(nearCorners > 0, "the floor reaches behind the camera");
        // What draws nothing is mostly left out: the cut is worth its cost.
        Assert.InRange(kept.Count, drawing, drawing + (all - drawing) / 3);
    }

    // Whether a triangle (clip space, every corner past the near plane) shows its drawn side and covers
    // a pixel centre, worked out in doubles: the drawn side is clockwise on the screen (y up).
    private static bool Draws(Vector4[] clip, int width, int height)
    {
        var s = clip.Select(c => ((c.X / (double)c.W + 1) * width / 2, (c.Y / (double)c.W + 1) * height / 2)).ToArray();
        // Twice the signed area: (0,0), (0,2), (2,0) runs clockwise and gives -4. Zero is an
        // edge-on triangle, which draws nothing.
        double area = (s[1].Item1 - s[0].Item1) * (s[2].Item2 - s[0].Item2) - (s[2].Item1 - s[0].Item1) * (s[1].Item2 - s[0].Item2);
        if (area >= 0) return false;
        // A triangle wholly off the screen leaves the start above the end, for example 330 to 319,
        // and the loops do not run.
        int x0 = Math.Max(0, (int)Math.Floor(s.Min(v => v.Item1))), x1 = Math.Min(width - 1, (int)Math.Ceiling(s.Max(v => v.Item1)));
        int y0 = Math.Max(0, (int)Math.Floor(s.Min(v => v.Item2))), y1 = Math.Min(height - 1, (int)Math.Ceiling(s.Max(v => v.Item2)));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                // Inside a clockwise triangle: on the right of (or on) every edge.
                bool inside = true;
                for (int k = 0; k < 3 && inside; k++)
                {
                    var (ax, ay) = s[k];
                    var (bx, by) = s[(k + 1) % 3];
                    // The same cross product as the area, with the pixel centre as third point; a
                    // centre exactly on an edge counts as covered.
                    inside = (bx - ax) * (py - ay) - (by - ay) * (px - ax) <= 0;
                }
                if (inside) return true;
            }
        return false;
    }
}
