using Raylib_cs;

namespace Tennis.Engine;

/// <summary>
/// A batch of the library's immediate-mode drawing (lines, quads, text) with buffers of its own. The
/// software GL driver waits for every drawing so far to be rasterized before it overwrites a buffer the
/// frame already drew from, so a part of the frame that flushes its drawing more than once gets one
/// buffer per flush: drawn in turn, none of them is written twice in a frame.
/// </summary>
internal sealed unsafe class VertexBatch : IDisposable
{
    private RenderBatch* _batch;

    /// <param name="buffers">Buffers used in turn, one per flush; at least the flushes a frame makes.</param>
    /// <param name="quads">Room in each buffer, in quads (four vertices).</param>
    public VertexBatch(int buffers, int quads)
    {
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(buffers, quads);
    }

    /// <summary>Draws what the current batch holds and makes this one current.</summary>
    public void Begin() => Rlgl.SetRenderBatchActive(_batch);

    /// <summary>Draws what this batch holds and makes the library's own batch current again.</summary>
    public static void End() => Rlgl.SetRenderBatchActive(null);

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
    }
}
