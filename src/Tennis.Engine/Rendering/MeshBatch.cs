using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tennis.Engine;

/// <summary>
/// Triangles of many meshes, transformed to world space on the CPU and drawn with one draw call from a
/// dynamic vertex buffer that grows as needed. Colours go per vertex.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    private Vector3[] _positions = new Vector3[4096];
    private Vector3[] _normals = new Vector3[4096];
    private RlColor[] _colors = new RlColor[4096];
    // Two GPU meshes used in turn, so filling this frame's never waits for the last frame's draw.
    private readonly Mesh[] _meshes = new Mesh[2];
    private readonly int[] _capacities = new int[2];
    private int _turn;

    public int VertexCount { get; private set; }

    public void Clear() => VertexCount = 0;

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

    /// <summary>Adds triangles (three vertices each) moved by <paramref name="world"/>, all in one colour.</summary>
    public void Add(Vector3[] positions, Vector3[] normals, in Matrix4x4 world, RlColor color)
    {
        int n = positions.Length;
        Ensure(VertexCount + n);
        Write(VertexCount, positions, normals, world, color);
        VertexCount += n;
    }

    /// <summary>Writes triangles moved by <paramref name="world"/> over the vertices from <paramref name="at"/> on (within the batch).</summary>
    public void Write(int at, Vector3[] positions, Vector3[] normals, in Matrix4x4 world, RlColor color)
    {
        int n = positions.Length;
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // Every mesh is drawn through one mirror (determinant −1); a transform that mirrors once more
        // would turn its triangles inside out, so their order is reversed to keep the outside in front.
        bool reverse = world.GetDeterminant() > 0f;
        for (int i = 0; i < n; i++)
        {
            int src = reverse ? i - i % 3 + (2 - i % 3) : i;
            _positions[at + i] = Vector3.Transform(positions[src], world);
            _normals[at + i] = Vector3.TransformNormal(normals[src], normalMatrix);
            _colors[at + i] = color;
        }
    }

    /// <summary>Makes room for <paramref name="count"/> vertices and sets the batch to that many.</summary>
    public void Resize(int count)
    {
        Ensure(count);
        VertexCount = count;
    }

    private void Ensure(int count)
    {
        if (count <= _positions.Length) return;
        int size = _positions.Length;
        while (size < count) size *= 2;
        Array.Resize(ref _positions, size);
        Array.Resize(ref _normals, size);
        Array.Resize(ref _colors, size);
    }

    /// <summary>The mesh last uploaded, to draw again while the batch has not changed.</summary>
    public Mesh Uploaded { get; private set; }

    /// <summary>Copies the batch into its GPU buffers and returns the mesh to draw (its vertex count is the batch's).</summary>
    public Mesh Upload()
    {
        _turn ^= 1;
        ref var mesh = ref _meshes[_turn];
        if (_capacities[_turn] < VertexCount)
        {
            if (_capacities[_turn] > 0) Raylib.UnloadMesh(mesh);
            int capacity = Math.Max(_positions.Length, VertexCount);
            _capacities[_turn] = capacity;
            mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            Raylib.UploadMesh(ref mesh, true);
        }
        fixed (Vector3* p = _positions) Raylib.UpdateMeshBuffer(mesh, 0, p, VertexCount * sizeof(Vector3), 0);
        fixed (Vector3* p = _normals) Raylib.UpdateMeshBuffer(mesh, 2, p, VertexCount * sizeof(Vector3), 0);
        fixed (RlColor* p = _colors) Raylib.UpdateMeshBuffer(mesh, 3, p, VertexCount * sizeof(RlColor), 0);
        var draw = mesh;
        draw.VertexCount = VertexCount;
        draw.TriangleCount = VertexCount / 3;
        Uploaded = draw;
        return draw;
    }

    public void Dispose()
    {
        for (int i = 0; i < 2; i++)
        {
            if (_capacities[i] > 0) Raylib.UnloadMesh(_meshes[i]);
            _capacities[i] = 0;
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

    public static (Vector3[] Positions, Vector3[] Normals) Of(PrimitiveShape shape)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        switch (shape)
        {
            case PrimitiveShape.Box: Box(p, n); break;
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

    private static void Box(List<Vector3> p, List<Vector3> n)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            foreach (float sign in new[] { 1f, -1f })
            {
                var normal = axis * sign;
                var u = axis == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(normal, u);
                var c = normal * 0.5f;
                u *= 0.5f;
                v *= 0.5f;
                Quad(p, n, c - u - v, c + u - v, c + u + v, c - u + v, normal);
            }
    }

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
