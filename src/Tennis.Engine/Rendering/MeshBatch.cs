using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tennis.Engine;

/// <summary>
/// Many meshes transformed to world space on the CPU and drawn with few draw calls from dynamic vertex
/// and index buffers that grow as needed. Colours go per vertex. Vertices are shared between the
/// triangles of a mesh (the software driver shades each vertex an indexed draw names once), so the
/// batch is cut into pages of at most <see cref="PageVertices"/> vertices, one draw call each, as
/// 16-bit indices reach no further.
/// </summary>
internal sealed unsafe class MeshBatch : IPagedMesh, IDisposable
{
    /// <summary>The vertices one page (one draw call) holds at most.</summary>
    public const int PageVertices = 65535;

    /// <summary>Where a mesh was written: its first vertex and index, and the first vertex of its page.</summary>
    public readonly record struct Slot(int Vertex, int Index, int PageStart);

    /// <summary>A run of vertices and indices drawn with one draw call; indices count from its first vertex.</summary>
    public struct Page
    {
        public int VertexStart, VertexCount, IndexStart, IndexCount;
    }

    private Vector3[] _positions, _normals;
    private RlColor[] _colors;
    private ushort[] _indices;
    private Page[] _pages = new Page[1];
    private int _pageCount;
    private readonly PageMeshes _gpu = new();

    /// <summary>A batch with room for 4096 vertices; <paramref name="lent"/>: with none, for one that fills with lent room (see <see cref="TradeRoom"/>).</summary>
    public MeshBatch(bool lent = false)
    {
        int vertices = lent ? 0 : 4096;
        _positions = new Vector3[vertices];
        _normals = new Vector3[vertices];
        _colors = new RlColor[vertices];
        _indices = new ushort[2 * vertices];
    }

    /// <summary>
    /// Trades the CPU copy's room with <paramref name="other"/> (counts, pages and GPU meshes stay each
    /// batch's own). A batch filled and uploaded in one go borrows a kept batch's room and gives it back
    /// after the upload: many such batches then share one room, grown once. While it is given back its
    /// vertices and indices are not to be read; its pages and uploaded meshes stay good to draw.
    /// </summary>
    public void TradeRoom(MeshBatch other)
    {
        (_positions, other._positions) = (other._positions, _positions);
        (_normals, other._normals) = (other._normals, _normals);
        (_colors, other._colors) = (other._colors, _colors);
        (_indices, other._indices) = (other._indices, _indices);
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int PageCount => _pageCount;
    public ReadOnlySpan<Page> Pages => _pages.AsSpan(0, _pageCount);
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = IndexCount = _pageCount = 0;
    }

    /// <summary>Radius around the object's origin that holds every unit primitive (the cylinder's rims, √1.25).</summary>
    public const float PrimitiveRadius = 1.12f;

    /// <summary>
    /// Whether a primitive drawn with <paramref name="world"/> can show in the view of <paramref name="viewProjection"/>:
    /// false only when its bounding sphere lies wholly outside one of the frustum's planes.
    /// </summary>
    public static bool InView(in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        var centre = world.Translation;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float r = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))) * PrimitiveRadius;
        var m = viewProjection;
        // Clip-space planes (row-vector convention: clip = p * M): w ± x, w ± y, w ± z.
        Span<Vector4> planes = stackalloc Vector4[6];
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = cw + cx; planes[1] = cw - cx;
        planes[2] = cw + cy; planes[3] = cw - cy;
        planes[4] = cw + cz; planes[5] = cw - cz;
        foreach (var pl in planes)
        {
            float len = new Vector3(pl.X, pl.Y, pl.Z).Length();
            if (len < 1e-9f) continue;
            float d = (pl.X * centre.X + pl.Y * centre.Y + pl.Z * centre.Z + pl.W) / len;
            if (d < -r) return false;
        }
        return true;
    }

    /// <summary>Adds a mesh moved by <paramref name="world"/>, all in one colour, and says where it went.</summary>
    public Slot Add(PrimitiveMesh mesh, in Matrix4x4 world, RlColor color)
    {
        int nv = mesh.Positions.Length, ni = mesh.Indices.Length;
        if (_pageCount == 0 || _pages[_pageCount - 1].VertexCount + nv > PageVertices)
        {
            if (_pageCount == _pages.Length) Array.Resize(ref _pages, _pageCount * 2);
            _pages[_pageCount++] = new Page { VertexStart = VertexCount, IndexStart = IndexCount };
        }
        ref var page = ref _pages[_pageCount - 1];
        Ensure(VertexCount + nv, IndexCount + ni);
        var slot = new Slot(VertexCount, IndexCount, page.VertexStart);
        page.VertexCount += nv;
        page.IndexCount += ni;
        VertexCount += nv;
        IndexCount += ni;
        Write(slot, mesh, world, color);
        return slot;
    }

    /// <summary>Writes a mesh moved by <paramref name="world"/> over the one added at <paramref name="slot"/> (the same mesh).</summary>
    public void Write(in Slot slot, PrimitiveMesh mesh, in Matrix4x4 world, RlColor color)
    {
        WriteVertices(slot, mesh, world, color);
        WriteIndices(slot, mesh, Reverses(world));
    }

    /// <summary>
    /// As <see cref="Write(in Slot, PrimitiveMesh, in Matrix4x4, RlColor)"/>, the indices only when their order
    /// changes: <paramref name="reversed"/> is how they were written (see <see cref="Reverses"/>), and is updated.
    /// </summary>
    public void Write(in Slot slot, PrimitiveMesh mesh, in Matrix4x4 world, RlColor color, ref bool reversed)
    {
        WriteVertices(slot, mesh, world, color);
        bool reverse = Reverses(world);
        if (reverse == reversed) return;
        WriteIndices(slot, mesh, reverse);
        reversed = reverse;
    }

    /// <summary>
    /// Whether a mesh drawn with <paramref name="world"/> has its triangles' order reversed. Every mesh is
    /// drawn through one mirror (determinant −1); a transform that mirrors once more would turn its
    /// triangles inside out, so their order is reversed to keep the outside in front.
    /// </summary>
    public static bool Reverses(in Matrix4x4 world) => world.GetDeterminant() > 0f;

    private void WriteVertices(in Slot slot, PrimitiveMesh mesh, in Matrix4x4 world, RlColor color)
    {
        // The matrices as locals and the rooms as spans, so the loop keeps them in registers.
        var m = world;
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = mesh.Positions;
        var normals = mesh.Normals.AsSpan(0, positions.Length);
        var intoPositions = _positions.AsSpan(slot.Vertex, positions.Length);
        var intoNormals = _normals.AsSpan(slot.Vertex, positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            intoPositions[i] = Vector3.Transform(positions[i], m);
            intoNormals[i] = Vector3.TransformNormal(normals[i], normalMatrix);
        }
        _colors.AsSpan(slot.Vertex, positions.Length).Fill(color);
    }

    private void WriteIndices(in Slot slot, PrimitiveMesh mesh, bool reverse)
    {
        var indices = mesh.Indices;
        int first = slot.Vertex - slot.PageStart;
        for (int i = 0; i < indices.Length; i++)
        {
            int src = reverse ? i - i % 3 + (2 - i % 3) : i;
            _indices[slot.Index + i] = (ushort)(first + indices[src]);
        }
    }

    /// <summary>
    /// Fills this batch with the triangles of <paramref name="source"/> that an eye at <paramref name="eye"/>
    /// sees the drawn side of and that reach into <paramref name="viewProjection"/>'s view, with only the
    /// vertices they use. Drawn with the outsides' faces culled, as every batch is, it gives the same
    /// picture from there as the whole source does. The triangles that reach past the near or far plane
    /// go to <paramref name="crossing"/> instead: the software driver sends a whole draw through its slow
    /// clipping path when one of its triangles needs clipping, so those few are drawn apart.
    /// <paramref name="remap"/> is scratch room, grown as needed.
    /// </summary>
    public void CopySeen(MeshBatch source, Vector3 eye, in Matrix4x4 viewProjection, MeshBatch crossing, ref int[] remap)
    {
        Clear();
        crossing.Clear();
        if (remap.Length < source.VertexCount) remap = new int[Math.Max(source.VertexCount, remap.Length * 2)];
        var vp = viewProjection;
        foreach (var page in source.Pages)
        {
            Array.Fill(remap, -1, 0, page.VertexCount);
            for (int t = page.IndexStart; t < page.IndexStart + page.IndexCount; t += 3)
            {
                int ia = source._indices[t], ib = source._indices[t + 1], ic = source._indices[t + 2];
                var a = source._positions[page.VertexStart + ia];
                var b = source._positions[page.VertexStart + ib];
                var c = source._positions[page.VertexStart + ic];
                // Outsides are wound clockwise seen from outside in the drawing frame (see the renderer).
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) >= 0f) continue;
                var ca = Vector4.Transform(new Vector4(a, 1f), vp);
                var cb = Vector4.Transform(new Vector4(b, 1f), vp);
                var cc = Vector4.Transform(new Vector4(c, 1f), vp);
                if (OutsideOnePlane(ca, cb, cc)) continue;
                // Depth in this projection runs from 0 at the near plane to w at the far one.
                if (ca.Z < 0f || cb.Z < 0f || cc.Z < 0f || ca.Z > ca.W || cb.Z > cb.W || cc.Z > cc.W)
                {
                    crossing.AddTriangle(source, page.VertexStart, ia, ib, ic);
                    continue;
                }
                if (_pageCount == 0 || _pages[_pageCount - 1].VertexCount + 3 > PageVertices)
                {
                    if (_pageCount == _pages.Length) Array.Resize(ref _pages, _pageCount * 2);
                    _pages[_pageCount++] = new Page { VertexStart = VertexCount, IndexStart = IndexCount };
                    // Vertices already copied belong to the page before.
                    Array.Fill(remap, -1, 0, page.VertexCount);
                }
                ref var into = ref _pages[_pageCount - 1];
                Ensure(VertexCount + 3, IndexCount + 3);
                _indices[IndexCount++] = Take(source, page.VertexStart, ia, ref into, remap);
                _indices[IndexCount++] = Take(source, page.VertexStart, ib, ref into, remap);
                _indices[IndexCount++] = Take(source, page.VertexStart, ic, ref into, remap);
                into.IndexCount += 3;
            }
        }
    }

    // Appends one triangle of another batch with vertices of its own.
    private void AddTriangle(MeshBatch source, int sourceStart, int ia, int ib, int ic)
    {
        if (_pageCount == 0 || _pages[_pageCount - 1].VertexCount + 3 > PageVertices)
        {
            if (_pageCount == _pages.Length) Array.Resize(ref _pages, _pageCount * 2);
            _pages[_pageCount++] = new Page { VertexStart = VertexCount, IndexStart = IndexCount };
        }
        ref var into = ref _pages[_pageCount - 1];
        Ensure(VertexCount + 3, IndexCount + 3);
        foreach (int k in stackalloc[] { ia, ib, ic })
        {
            _positions[VertexCount] = source._positions[sourceStart + k];
            _normals[VertexCount] = source._normals[sourceStart + k];
            _colors[VertexCount] = source._colors[sourceStart + k];
            _indices[IndexCount++] = (ushort)(VertexCount - into.VertexStart);
            VertexCount++;
            into.VertexCount++;
        }
        into.IndexCount += 3;
    }

    private ushort Take(MeshBatch source, int sourceStart, int index, ref Page into, int[] remap)
    {
        if (remap[index] < 0)
        {
            int v = VertexCount++;
            _positions[v] = source._positions[sourceStart + index];
            _normals[v] = source._normals[sourceStart + index];
            _colors[v] = source._colors[sourceStart + index];
            remap[index] = v - into.VertexStart;
            into.VertexCount++;
        }
        return (ushort)remap[index];
    }

    // Whether all three corners (in clip space) lie beyond the same plane of the view.
    private static bool OutsideOnePlane(Vector4 a, Vector4 b, Vector4 c)
    {
        // A little room at the sides, so a view a hair wider than reckoned loses nothing at its edges.
        const float Side = 1.02f;
        return (a.X < -a.W * Side && b.X < -b.W * Side && c.X < -c.W * Side) || (a.X > a.W * Side && b.X > b.W * Side && c.X > c.W * Side)
        || (a.Y < -a.W * Side && b.Y < -b.W * Side && c.Y < -c.W * Side) || (a.Y > a.W * Side && b.Y > b.W * Side && c.Y > c.W * Side)
        || (a.Z < -a.W && b.Z < -b.W && c.Z < -c.W) || (a.Z > a.W && b.Z > b.W && c.Z > c.W);
    }

    /// <summary>Keeps the CPU copy's room for <paramref name="vertices"/> and <paramref name="indices"/> by the rule of <see cref="Rooms"/>.</summary>
    public void KeepRoomFor(int vertices, int indices)
    {
        if (Rooms.Short(_positions.Length, vertices) || Rooms.Short(_indices.Length, indices)) Ensure(2 * vertices, 2 * indices);
    }

    private void Ensure(int vertices, int indices)
    {
        if (vertices > _positions.Length)
        {
            int size = Math.Max(1024, _positions.Length);
            while (size < vertices) size *= 2;
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _colors, size);
        }
        if (indices > _indices.Length)
        {
            int size = Math.Max(1536, _indices.Length);
            while (size < indices) size *= 2;
            Array.Resize(ref _indices, size);
        }
    }

    /// <summary>Copies the batch into its GPU buffers; <see cref="PageMesh"/> then gives each page's mesh to draw.</summary>
    public void Upload() => _gpu.Upload(Pages, _positions, _normals, _colors, _indices);

    /// <summary>Page <paramref name="page"/>'s mesh as last uploaded, with its own vertex and triangle counts.</summary>
    public Mesh PageMesh(int page) => _gpu.For(page, _pages[page]);

    /// <summary>
    /// Uploads this batch's vertices with other triangles through them (<paramref name="pages"/> with
    /// <paramref name="indices"/>, the vertex runs this batch's own) into <paramref name="into"/>.
    /// </summary>
    public void UploadWith(PageMeshes into, ReadOnlySpan<Page> pages, ushort[] indices) => into.Upload(pages, _positions, _normals, _colors, indices);

    public void Dispose() => _gpu.Dispose();
}

/// <summary>Geometry uploaded as pages, one draw call each.</summary>
internal interface IPagedMesh
{
    int PageCount { get; }

    /// <summary>Page <paramref name="page"/>'s mesh as last uploaded, with its own vertex and triangle counts.</summary>
    Mesh PageMesh(int page);
}

/// <summary>
/// The GPU meshes of a batch's pages, two for each page used in turn, so filling this frame's never waits
/// for the last frame's draw. Each grows when a page outgrows it.
/// </summary>
internal sealed unsafe class PageMeshes : IDisposable
{
    private Mesh[] _meshes = new Mesh[2];
    private int[] _vertexRoom = new int[2], _indexRoom = new int[2];
    private int _turn, _uploadedTurn;

    /// <summary>Copies each page's run of vertices and indices into its mesh for this turn (pages with no triangles are left out).</summary>
    public void Upload(ReadOnlySpan<MeshBatch.Page> pages, Vector3[] positions, Vector3[] normals, RlColor[] colors, ushort[] indices)
    {
        _turn ^= 1;
        if (_meshes.Length < 2 * pages.Length)
        {
            Array.Resize(ref _meshes, 2 * pages.Length);
            Array.Resize(ref _vertexRoom, 2 * pages.Length);
            Array.Resize(ref _indexRoom, 2 * pages.Length);
        }
        for (int p = 0; p < pages.Length; p++)
        {
            var page = pages[p];
            if (page.IndexCount == 0) continue;
            int k = 2 * p + _turn;
            ref var mesh = ref _meshes[k];
            if (_vertexRoom[k] < page.VertexCount || _indexRoom[k] < page.IndexCount)
            {
                if (_vertexRoom[k] > 0) Raylib.UnloadMesh(mesh);
                int vertices = Math.Min(MeshBatch.PageVertices, Math.Max(_vertexRoom[k] * 2, Math.Max(1024, page.VertexCount)));
                int indexRoom = Math.Max(_indexRoom[k] * 2, Math.Max(1536, page.IndexCount));
                indexRoom += (3 - indexRoom % 3) % 3;
                _vertexRoom[k] = vertices;
                _indexRoom[k] = indexRoom;
                mesh = new Mesh { VertexCount = vertices, TriangleCount = indexRoom / 3 };
                mesh.AllocVertices();
                mesh.AllocNormals();
                mesh.AllocColors();
                mesh.AllocIndices();
                Raylib.UploadMesh(ref mesh, true);
            }
            fixed (Vector3* v = &positions[page.VertexStart]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, v, page.VertexCount * sizeof(Vector3), 0);
            fixed (Vector3* n = &normals[page.VertexStart]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, n, page.VertexCount * sizeof(Vector3), 0);
            fixed (RlColor* c = &colors[page.VertexStart]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, c, page.VertexCount * sizeof(RlColor), 0);
            fixed (ushort* i = &indices[page.IndexStart]) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, i, page.IndexCount * sizeof(ushort), 0);
        }
        _uploadedTurn = _turn;
    }

    /// <summary>Page <paramref name="page"/>'s mesh as last uploaded, with the counts of <paramref name="counts"/>.</summary>
    public Mesh For(int page, in MeshBatch.Page counts)
    {
        var draw = _meshes[2 * page + _uploadedTurn];
        draw.VertexCount = counts.VertexCount;
        draw.TriangleCount = counts.IndexCount / 3;
        return draw;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (_vertexRoom[i] > 0) Raylib.UnloadMesh(_meshes[i]);
            _vertexRoom[i] = _indexRoom[i] = 0;
        }
    }
}

/// <summary>
/// The unit primitives as plain triangle lists, wound counter-clockwise seen from outside (so back faces
/// can be culled), kept light for software rendering: box 1x1x1, sphere of
/// diameter 1, cylinder (and capsule) 1 wide and 2 tall centred on the object, plane 1x1 facing +y.
/// </summary>
internal static class PrimitiveTriangles
{
    public const int SphereRings = 6;
    public const int SphereSlices = 10;
    public const int CylinderSlices = 10;

    public static (Vector3[] Positions, Vector3[] Normals) Of(PrimitiveShape shape, BoxFaces hidden = BoxFaces.None)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        switch (shape)
        {
            case PrimitiveShape.Box: Box(p, n, hidden); break;
            case PrimitiveShape.Sphere: Sphere(p, n); break;
            case PrimitiveShape.Plane: Quad(p, n, new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY); break;
            default: Cylinder(p, n); break;
        }
        return (p.ToArray(), n.ToArray());
    }

    private static void Tri(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        p.Add(a); p.Add(b); p.Add(c);
        n.Add(na); n.Add(nb); n.Add(nc);
    }

    private static void Quad(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        Tri(p, n, a, b, c, normal, normal, normal);
        Tri(p, n, a, c, d, normal, normal, normal);
    }

    private static void Box(List<Vector3> p, List<Vector3> n, BoxFaces hidden)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            foreach (float sign in new[] { 1f, -1f })
            {
                if ((hidden & BoxFace(axis, sign)) != 0) continue;
                var normal = axis * sign;
                var u = axis == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(normal, u);
                var c = normal * 0.5f;
                u *= 0.5f;
                v *= 0.5f;
                Quad(p, n, c - u - v, c + u - v, c + u + v, c - u + v, normal);
            }
    }

    private static BoxFaces BoxFace(Vector3 axis, float sign) =>
        axis == Vector3.UnitX ? (sign > 0 ? BoxFaces.Right : BoxFaces.Left)
        : axis == Vector3.UnitY ? (sign > 0 ? BoxFaces.Top : BoxFaces.Bottom)
        : sign > 0 ? BoxFaces.Front : BoxFaces.Back;

    private static Vector3 OnSphere(int ring, int slice)
    {
        float theta = MathF.PI * ring / SphereRings;
        float phi = 2f * MathF.PI * slice / SphereSlices;
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }

    private static void Sphere(List<Vector3> p, List<Vector3> n)
    {
        for (int r = 0; r < SphereRings; r++)
            for (int s = 0; s < SphereSlices; s++)
            {
                var a = OnSphere(r, s);
                var b = OnSphere(r + 1, s);
                var c = OnSphere(r + 1, s + 1);
                var d = OnSphere(r, s + 1);
                if (r > 0) Tri(p, n, a * 0.5f, d * 0.5f, b * 0.5f, a, d, b);
                if (r < SphereRings - 1) Tri(p, n, b * 0.5f, d * 0.5f, c * 0.5f, b, d, c);
            }
    }

    private static void Cylinder(List<Vector3> p, List<Vector3> n)
    {
        for (int s = 0; s < CylinderSlices; s++)
        {
            float a0 = 2f * MathF.PI * s / CylinderSlices, a1 = 2f * MathF.PI * (s + 1) / CylinderSlices;
            var r0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var r1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var top = Vector3.UnitY;
            Tri(p, n, r0 * 0.5f - top, r1 * 0.5f + top, r1 * 0.5f - top, r0, r1, r1);
            Tri(p, n, r0 * 0.5f - top, r0 * 0.5f + top, r1 * 0.5f + top, r0, r0, r1);
            Tri(p, n, top, r1 * 0.5f + top, r0 * 0.5f + top, top, top, top);
            Tri(p, n, -top, r0 * 0.5f - top, r1 * 0.5f - top, -top, -top, -top);
        }
    }
}

/// <summary>
/// A unit primitive as shared vertices and the triangles through them (three indices each, wound as
/// <see cref="PrimitiveTriangles"/> winds them): corners where faces meet at an edge stay apart, so
/// each face keeps its own normal.
/// </summary>
internal sealed class PrimitiveMesh
{
    private PrimitiveMesh(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }

    public static PrimitiveMesh Of(PrimitiveShape shape, BoxFaces hidden = BoxFaces.None)
    {
        var (p, n) = PrimitiveTriangles.Of(shape, shape == PrimitiveShape.Box ? hidden : BoxFaces.None);
        var at = new Dictionary<(Vector3, Vector3), ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new ushort[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            if (!at.TryGetValue((p[i], n[i]), out var k))
            {
                k = (ushort)positions.Count;
                at[(p[i], n[i])] = k;
                positions.Add(p[i]);
                normals.Add(n[i]);
            }
            indices[i] = k;
        }
        return new PrimitiveMesh(positions.ToArray(), normals.ToArray(), indices);
    }
}
