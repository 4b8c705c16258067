using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Mesh renderers merged into one mesh, drawn with one draw call a page. Its vertices are transformed
/// when a member joins, leaves or changes, and only then uploaded: a chunk of things that do not move
/// costs nothing a frame. A member that changes is rewritten in place.
/// </summary>
internal sealed class MeshChunk : IDisposable
{
    private readonly MeshBatch _batch = new();
    private readonly List<MeshRenderer> _members = new();
    private readonly PrimitiveMeshes _meshes;
    private bool _rebuild, _upload;

    public MeshChunk(PrimitiveMeshes meshes, bool moving)
    {
        _meshes = meshes;
        Moving = moving;
    }

    /// <summary>Whether this chunk holds what moves (rewritten often) or what stands still.</summary>
    public bool Moving { get; }

    public int VertexCount => _batch.VertexCount;

    /// <summary>Counts the rebuilds: what was copied from the chunk is out of date when this has changed.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<MeshRenderer> Members => _members;

    /// <summary>The merged geometry as last prepared.</summary>
    public MeshBatch Batch => _batch;

    public void Add(MeshRenderer m)
    {
        m.Chunk = this;
        m.ChunkMesh = _meshes.For(m);
        _members.Add(m);
        _rebuild = true;
    }

    public void Remove(MeshRenderer m)
    {
        _members.Remove(m);
        m.Chunk = null;
        _rebuild = true;
    }

    /// <summary>Keeps room for <paramref name="renderers"/> members and the CPU copy of <paramref name="vertices"/> and <paramref name="indices"/> (see <see cref="Rooms"/>).</summary>
    public void KeepRoomFor(int renderers, int vertices, int indices)
    {
        Rooms.Keep(_members, renderers);
        _batch.KeepRoomFor(vertices, indices);
    }

    /// <summary>Whether <paramref name="m"/> can be rewritten where it is: it still has the geometry it joined with.</summary>
    public bool Fits(MeshRenderer m) => m.Chunk == this && m.ChunkMesh == _meshes.For(m);

    /// <summary>Moves out every member unchanged for <paramref name="draws"/> drawings into <paramref name="into"/>.</summary>
    public void TakeQuiet(int draws, List<MeshRenderer> into)
    {
        int before = into.Count;
        foreach (var m in _members)
        {
            if (++m.QuietDraws < draws) continue;
            m.Chunk = null;
            into.Add(m);
        }
        if (into.Count == before) return;
        _members.RemoveAll(static m => m.Chunk == null);
        _rebuild = true;
    }

    /// <summary>Rewrites one member's vertices where they are (its geometry is the one it joined with).</summary>
    public void Refresh(MeshRenderer m)
    {
        if (_rebuild) return;
        _batch.Write(m.ChunkSlot, m.ChunkMesh!, WorldOf(m), RaylibRenderer.ToRl(m.Color), ref m.ChunkReversed);
        _upload = true;
    }

    /// <summary>Brings the merged geometry up to date, and its GPU copy unless <paramref name="toGpu"/> is false; false when the chunk is empty.</summary>
    public bool Prepare(bool toGpu = true)
    {
        if (_rebuild)
        {
            _parent = null;
            _batch.Clear();
            foreach (var m in _members)
            {
                m.ChunkMesh = _meshes.For(m);
                var world = WorldOf(m);
                m.ChunkSlot = _batch.Add(m.ChunkMesh, world, RaylibRenderer.ToRl(m.Color));
                m.ChunkReversed = MeshBatch.Reverses(world);
            }
            _rebuild = false;
            _upload = true;
            _parent = null;
            Generation++;
        }
        if (_batch.VertexCount == 0) return false;
        if (_upload && toGpu)
        {
            _batch.Upload();
            _upload = false;
        }
        return true;
    }

    // The parent's world transform of the member last written: the pieces of one model share their parent,
    // whose chain up to the root is then multiplied out once. Good only while nothing moves (one drawing's
    // changes, one rebuild), so it is forgotten at the start of each.
    private SceneObject? _parent;
    private Matrix4x4 _parentWorld;

    /// <summary>Starts taking one drawing's changes (see <see cref="Refresh"/>).</summary>
    public void BeginChanges() => _parent = null;

    private Matrix4x4 WorldOf(MeshRenderer m)
    {
        var o = m.SceneObject;
        var parent = o.Parent;
        Matrix4x4 toWorld;
        if (parent == null) toWorld = o.LocalMatrix;
        else
        {
            if (!ReferenceEquals(parent, _parent))
            {
                _parent = parent;
                _parentWorld = parent.LocalToWorld;
            }
            // As the object's LocalToWorld multiplies it out.
            toWorld = o.LocalMatrix * _parentWorld;
        }
        return m.MeshOffset * toWorld * RaylibRenderer.Mirror;
    }

    public void Dispose() => _batch.Dispose();
}

/// <summary>The unit primitives' indexed geometry, made once for each shape and set of hidden faces.</summary>
internal sealed class PrimitiveMeshes
{
    private const int FaceSets = 64;
    private readonly PrimitiveMesh?[] _made = new PrimitiveMesh?[(int)PrimitiveShape.Plane * FaceSets + FaceSets];

    public PrimitiveMesh For(MeshRenderer m) => For(m.Shape, m.HiddenFaces);

    public PrimitiveMesh For(PrimitiveShape shape, BoxFaces hidden)
    {
        if (shape != PrimitiveShape.Box) hidden = BoxFaces.None;
        int k = (int)shape * FaceSets + ((int)hidden & (FaceSets - 1));
        return _made[k] ??= PrimitiveMesh.Of(shape, hidden);
    }
}
