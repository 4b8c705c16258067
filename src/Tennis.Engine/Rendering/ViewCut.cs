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
    public void Cut(MeshBatch source, in Matrix4x4 viewProjection, int width, int height, float near, ref Vector4[] screen, ref ushort[] room)
    {
        int vertices = source.VertexCount;
        if (screen.Length < vertices) screen = new Vector4[Math.Max(vertices, screen.Length * 2)];
        if (room.Length < source.IndexCount) room = new ushort[Math.Max(source.IndexCount, room.Length * 2)];
        var into = _indices = room;
        if (_pages.Length < source.PageCount) _pages = new MeshBatch.Page[source.PageCount];
        Project(source.Positions, viewProjection, width, height, near, screen);

        // Each corner is held as (x, y, -x, -y), so one minimum over a triangle's corners gives its lower
        // bounds and its upper bounds negated, and one rounding up gives the first pixel centre at or past
        // each lower bound and the last at or before each upper bound (negated).
        var margin = Vector128.Create(Margin);
        // The screen's first pixel centres, and its last negated.
        var clamp = Vector128.Create(0f, 0f, 1f - width, 1f - height);
        // Beyond these bounds the corners' rounding grows with their distance: no facing test there.
        var far = Vector128.Create(-width, -height, -2f * width, -2f * height);
        var indices = source.Indices;
        var at = screen.AsSpan(0, vertices);
        int n = 0;
        _pageCount = 0;
        foreach (var page in source.Pages)
        {
            int start = n;
            int first = page.VertexStart;
            for (int t = page.IndexStart, end = page.IndexStart + page.IndexCount; t < end; t += 3)
            {
                int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
                var a = at[first + ia].AsVector128();
                var b = at[first + ib].AsVector128();
                var c = at[first + ic].AsVector128();
                // A corner before the near plane: kept for the driver to clip.
                if (!float.IsNaN(a.GetElement(0) + b.GetElement(0) + c.GetElement(0)))
                {
                    // Native minimum: a corner before the near plane (NaN) was caught above.
                    var bounds = Vector128.MinNative(a, Vector128.MinNative(b, c));
                    // Pixel centres lie on whole numbers here (see Project); none between the bounds, or none
                    // on the screen, draws nothing.
                    var span = Vector128.MaxNative(Vector128.Ceiling(bounds - margin), clamp);
                    var gap = span + Vector128.Shuffle(span, Vector128.Create(2, 3, 0, 1));
                    if ((Vector128.GreaterThan(gap, Vector128<float>.Zero).ExtractMostSignificantBits() & 3) != 0) continue;
                    // Counter-clockwise on the screen (y up) is the side the renderer culls. Moving each corner
                    // by the margin changes twice the area by at most the margin times the perimeter.
                    if (Vector128.GreaterThanAll(bounds, far))
                    {
                        float abX = b.GetElement(0) - a.GetElement(0), abY = b.GetElement(1) - a.GetElement(1);
                        float acX = c.GetElement(0) - a.GetElement(0), acY = c.GetElement(1) - a.GetElement(1);
                        float sizeX = -bounds.GetElement(2) - bounds.GetElement(0), sizeY = -bounds.GetElement(3) - bounds.GetElement(1);
                        if (abX * acY - acX * abY > Margin * 2f * (sizeX + sizeY)) continue;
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

    // Each vertex in pixels from the view's lower left pixel centre (so the centres lie on whole numbers),
    // as (x, y, -x, -y); NaN for one nearer than the near plane.
    private static void Project(ReadOnlySpan<Vector3> positions, in Matrix4x4 vp, int width, int height, float near, Vector4[] screen)
    {
        var half = Vector128.Create(width * 0.5f, height * 0.5f, width * -0.5f, height * -0.5f);
        var offset = Vector128.Create(width * 0.5f - 0.5f, height * 0.5f - 0.5f, 0.5f - width * 0.5f, 0.5f - height * 0.5f);
        var nan = Vector128.Create(float.NaN);
        var xyxy = Vector128.Create(0, 1, 0, 1);
        float minW = MathF.Max(near, 1e-4f);
        var into = screen.AsSpan(0, positions.Length);
        for (int i = 0; i < into.Length; i++)
        {
            var c = Vector4.Transform(positions[i], vp);
            into[i] = (c.W >= minW ? Vector128.Shuffle(c.AsVector128(), xyxy) / Vector128.Create(c.W) * half + offset : nan).AsVector4();
        }
    }

    /// <summary>Uploads the kept triangles with <paramref name="source"/>'s vertices (the batch last cut, its room not written since).</summary>
    public void Upload(MeshBatch source) => source.UploadWith(_gpu, Pages, _indices);

    /// <summary>Page <paramref name="page"/>'s mesh as last uploaded (no triangles when none of the page was kept).</summary>
    public Mesh PageMesh(int page) => _gpu.For(page, _pages[page]);

    public void Dispose() => _gpu.Dispose();
}
