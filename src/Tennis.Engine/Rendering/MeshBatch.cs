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
    private Mesh _mesh;
    private int _capacity;

    public int VertexCount { get; private set; }

    public void Clear() => VertexCount = 0;

    /// <summary>Adds triangles (three vertices each) moved by <paramref name="world"/>, all in one colour.</summary>
    public void Add(Vector3[] positions, Vector3[] normals, in Matrix4x4 world, RlColor color)
    {
        int n = positions.Length;
        Ensure(VertexCount + n);
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int at = VertexCount;
        for (int i = 0; i < n; i++)
        {
            _positions[at + i] = Vector3.Transform(positions[i], world);
            _normals[at + i] = Vector3.TransformNormal(normals[i], normalMatrix);
            _colors[at + i] = color;
        }
        VertexCount += n;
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

    /// <summary>Copies the batch into its GPU buffers and returns the mesh to draw (its vertex count is the batch's).</summary>
    public Mesh Upload()
    {
        if (_capacity < VertexCount)
        {
            if (_capacity > 0) Raylib.UnloadMesh(_mesh);
            _capacity = Math.Max(_positions.Length, VertexCount);
            _mesh = new Mesh { VertexCount = _capacity, TriangleCount = _capacity / 3 };
            _mesh.AllocVertices();
            _mesh.AllocNormals();
            _mesh.AllocColors();
            Raylib.UploadMesh(ref _mesh, true);
        }
        fixed (Vector3* p = _positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, VertexCount * sizeof(Vector3), 0);
        fixed (Vector3* p = _normals) Raylib.UpdateMeshBuffer(_mesh, 2, p, VertexCount * sizeof(Vector3), 0);
        fixed (RlColor* p = _colors) Raylib.UpdateMeshBuffer(_mesh, 3, p, VertexCount * sizeof(RlColor), 0);
        var draw = _mesh;
        draw.VertexCount = VertexCount;
        draw.TriangleCount = VertexCount / 3;
        return draw;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0;
    }
}

/// <summary>
/// The unit primitives as plain triangle lists, kept light for software rendering: box 1x1x1, sphere of
/// diameter 1, cylinder (and capsule) 1 wide and 2 tall centred on the object, plane 1x1 facing +y.
/// </summary>
internal static class PrimitiveTriangles
{
    public const int SphereRings = 8;
    public const int SphereSlices = 12;
    public const int CylinderSlices = 12;

    public static (Vector3[] Positions, Vector3[] Normals) Of(PrimitiveShape shape)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        switch (shape)
        {
            case PrimitiveShape.Box: Box(p, n); break;
            case PrimitiveShape.Sphere: Sphere(p, n); break;
            case PrimitiveShape.Plane: Quad(p, n, new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY); break;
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
                if (r > 0) Tri(p, n, a * 0.5f, b * 0.5f, d * 0.5f, a, b, d);
                if (r < SphereRings - 1) Tri(p, n, b * 0.5f, c * 0.5f, d * 0.5f, b, c, d);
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
            Tri(p, n, r0 * 0.5f - top, r1 * 0.5f - top, r1 * 0.5f + top, r0, r1, r1);
            Tri(p, n, r0 * 0.5f - top, r1 * 0.5f + top, r0 * 0.5f + top, r0, r1, r0);
            Tri(p, n, top, r0 * 0.5f + top, r1 * 0.5f + top, top, top, top);
            Tri(p, n, -top, r1 * 0.5f - top, r0 * 0.5f - top, -top, -top, -top);
        }
    }
}
