using System.Numerics;
using System.Runtime.Intrinsics;
using Raylib_cs;

namespace Tennis.Engine;

/// <summary>
/// The triangles of a batch that can colour a pixel in one camera's view, drawn through the batch's own
/// vertices. The software driver's cost is mostly per triangle and vertex handed to it, whether or not a
/// triangle covers anything, and what moves is mostly small parts far off (a player's eyes and nose are a
/// pixel or two, a hundred triangles each): left out are the triangles that hold no pixel centre and
/// those plainly turned away from the eye (whose outsides face away: the renderer culls those anyway).
/// Neither could have drawn a fragment, so the picture is the same. Each test leaves a margin far beyond
/// the driver's rounding; a triangle with a corner nearer than the near plane, or reaching far out of
/// the view, is kept as it is and left to the driver's clipping.
/// </summary>
internal sealed class ViewCut : IPagedMesh, IDisposable
{
    /// <summary>How far (in pixels) a triangle's bounds may miss a pixel centre and still be kept.</summary>
    public const float Margin = 1f / 16f;

    private MeshBatch.Page[] _pages = new MeshBatch.Page[1];
    private int _pageCount;
    // The room the last cut was made in: lent by the caller, good until the next cut made there.
    private ushort[] _indices = [];
    private readonly PageMeshes _gpu = new();

    public int PageCount => _pageCount;
    public ReadOnlySpan<MeshBatch.Page> Pages => _pages.AsSpan(0, _pageCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);
    public int IndexCount { get; private set; }

    /// <summary>
    /// Keeps the triangles of <paramref name="source"/> that can show in a <paramref name="width"/> by
    /// <paramref name="height"/> pixel view of <paramref name="viewProjection"/> whose near plane is at
    /// <paramref name="near"/>. Their indices are written into <paramref name="room"/>, where they are read
    /// by <see cref="Upload"/> (so cameras can share one room: each uploads its cut before the next is made);
    /// <paramref name="screen"/> is scratch room. Both grow as needed.
    /// </summary>
    public void Cut(MeshBatch source, in Matrix4x4 viewProjection, int width, int height, float near, ref Vector2[] screen, ref ushort[] room)
    {
        int vertices = source.VertexCount;
        if (screen.Length < vertices) screen = new Vector2[Math.Max(vertices, screen.Length * 2)];
        if (room.Length < source.IndexCount) room = new ushort[Math.Max(source.IndexCount, room.Length * 2)];
        var into = _indices = room;
        if (_pages.Length < source.PageCount) _pages = new MeshBatch.Page[source.PageCount];
        Project(source.Positions, viewProjection, width, height, near, screen);

        // Native minimum and maximum: a corner before the near plane (NaN) is caught first.
        var first = Vector2.Zero;
        var last = new Vector2(width - 1, height - 1);
        var margin = new Vector2(Margin);
        // Beyond these bounds the corners' rounding grows with their distance: no facing test there.
        var farLow = new Vector2(-width, -height);
        var farHigh = new Vector2(2f * width, 2f * height);
        var indices = source.Indices;
        int n = 0;
        _pageCount = 0;
        foreach (var page in source.Pages)
        {
            int start = n;
            var at = screen.AsSpan(page.VertexStart, page.VertexCount);
            for (int t = page.IndexStart, end = page.IndexStart + page.IndexCount; t < end; t += 3)
            {
                int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
                var a = at[ia];
                var b = at[ib];
                var c = at[ic];
                // A corner before the near plane: kept for the driver to clip.
                if (!float.IsNaN(a.X + b.X + c.X))
                {
                    var low = Vector2.MinNative(a, Vector2.MinNative(b, c));
                    var high = Vector2.MaxNative(a, Vector2.MaxNative(b, c));
                    // Pixel centres lie on whole numbers here (see Project); none between the bounds, or none
                    // on the screen, draws nothing.
                    var from = Vector2.MaxNative(Ceiling(low - margin), first);
                    var to = Vector2.MinNative(Floor(high + margin), last);
                    if (to.X < from.X || to.Y < from.Y) continue;
                    // Counter-clockwise on the screen (y up) is the side the renderer culls. Moving each corner
                    // by the margin changes twice the area by at most the margin times the perimeter.
                    if (low.X > farLow.X && low.Y > farLow.Y && high.X < farHigh.X && high.Y < farHigh.Y)
                    {
                        var ab = b - a;
                        var ac = c - a;
                        var size = high - low;
                        if (ab.X * ac.Y - ac.X * ab.Y > Margin * 2f * (size.X + size.Y)) continue;
                    }
                }
                into[n++] = (ushort)ia;
                into[n++] = (ushort)ib;
                into[n++] = (ushort)ic;
            }
            _pages[_pageCount++] = new MeshBatch.Page { VertexStart = page.VertexStart, VertexCount = page.VertexCount, IndexStart = start, IndexCount = n - start };
        }
        IndexCount = n;
    }

    // Each vertex in pixels from the view's lower left pixel centre (so the centres lie on whole numbers);
    // NaN for one nearer than the near plane.
    private static void Project(ReadOnlySpan<Vector3> positions, in Matrix4x4 vp, int width, int height, float near, Vector2[] screen)
    {
        var half = new Vector2(width * 0.5f, height * 0.5f);
        var offset = half - new Vector2(0.5f);
        float minW = MathF.Max(near, 1e-4f);
        for (int i = 0; i < positions.Length; i++)
        {
            var c = Vector4.Transform(positions[i], vp);
            screen[i] = c.W >= minW ? new Vector2(c.X, c.Y) / c.W * half + offset : new Vector2(float.NaN);
        }
    }

    private static Vector2 Ceiling(Vector2 v) => Vector128.Ceiling(v.AsVector128()).AsVector2();

    private static Vector2 Floor(Vector2 v) => Vector128.Floor(v.AsVector128()).AsVector2();

    /// <summary>Uploads the kept triangles with <paramref name="source"/>'s vertices (the batch last cut, its room not written since).</summary>
    public void Upload(MeshBatch source) => source.UploadWith(_gpu, Pages, _indices);

    /// <summary>Page <paramref name="page"/>'s mesh as last uploaded (no triangles when none of the page was kept).</summary>
    public Mesh PageMesh(int page) => _gpu.For(page, _pages[page]);

    public void Dispose() => _gpu.Dispose();
}
