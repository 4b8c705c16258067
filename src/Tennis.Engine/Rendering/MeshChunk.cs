using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Mesh renderers merged into one mesh, drawn with one draw call. Its vertices are transformed when
/// a member joins, leaves or changes, and only then uploaded: a chunk of things that do not move costs
/// nothing a frame. A member that changes is rewritten in place.
/// </summary>
internal sealed class MeshChunk : IDisposable
{
    private readonly MeshBatch _batch = new();
    private readonly List<MeshRenderer> _members = new();
    private readonly Dictionary<PrimitiveShape, (Vector3[] Positions, Vector3[] Normals)> _triangles;
    private bool _rebuild, _upload;

    public MeshChunk(Dictionary<PrimitiveShape, (Vector3[] Positions, Vector3[] Normals)> triangles, bool moving)
    {
        _triangles = triangles;
        Moving = moving;
    }

    /// <summary>Whether this chunk holds what moves (rewritten often) or what stands still.</summary>
    public bool Moving { get; }

    public int VertexCount => _batch.VertexCount;

    public IReadOnlyList<MeshRenderer> Members => _members;

    public void Add(MeshRenderer m)
    {
        m.Chunk = this;
        m.ChunkShape = m.Shape;
        _members.Add(m);
        _rebuild = true;
    }

    public void Remove(MeshRenderer m)
    {
        _members.Remove(m);
        m.Chunk = null;
        _rebuild = true;
    }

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

    /// <summary>Rewrites one member's vertices where they are (its shape is the one it joined with).</summary>
    public void Refresh(MeshRenderer m)
    {
        if (_rebuild) return;
        Write(m, m.ChunkOffset);
        _upload = true;
    }

    /// <summary>Brings the GPU copy up to date; false when the chunk is empty.</summary>
    public bool Prepare()
    {
        if (_rebuild)
        {
            int count = 0;
            foreach (var m in _members) count += _triangles[m.Shape].Positions.Length;
            _batch.Resize(count);
            int at = 0;
            foreach (var m in _members)
            {
                m.ChunkOffset = at;
                m.ChunkShape = m.Shape;
                at += Write(m, at);
            }
            _rebuild = false;
            _upload = true;
        }
        if (_batch.VertexCount == 0) return false;
        if (_upload)
        {
            _batch.Upload();
            _upload = false;
        }
        return true;
    }

    /// <summary>The mesh to draw, as last prepared.</summary>
    public Raylib_cs.Mesh Mesh => _batch.Uploaded;

    private int Write(MeshRenderer m, int at)
    {
        var (positions, normals) = _triangles[m.Shape];
        var world = m.MeshOffset * m.SceneObject.LocalToWorld * RaylibRenderer.Mirror;
        _batch.Write(at, positions, normals, world, RaylibRenderer.ToRl(m.Color));
        return positions.Length;
    }

    public void Dispose() => _batch.Dispose();
}
