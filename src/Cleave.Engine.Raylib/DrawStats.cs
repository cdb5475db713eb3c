using System.Runtime.InteropServices;

namespace Cleave.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// What one frame sent to the GPU: its draw calls (meshes, and each group of raylib's immediate-mode batch: sky,
/// shadows, glows, sprites, trails, particles, the overlay and its text), their triangles, and its uploads (a mesh's
/// buffers made, a dynamic buffer rewritten, a texture made). Main thread only.
/// </summary>
internal sealed class DrawStats
{
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int Uploads { get; private set; }

    public void BeginFrame() => DrawCalls = Triangles = Uploads = 0;

    public void CountDraw(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    public void CountUploads(int uploads) => Uploads += uploads;

    public override string ToString() => $"drawn: {DrawCalls} draw calls, {Triangles} triangles, {Uploads} uploads";
}

/// <summary>
/// raylib's immediate-mode batch, made and set active here so that its draw groups can be counted: every place that
/// ends a group list (an explicit flush, a change of blend mode, the 3D mode's begin and end, the frame's end) goes
/// through <see cref="Flush"/>, which counts the groups with vertices, then draws them. It holds far more quads than a
/// frame draws, so raylib never flushes it on its own for want of room.
/// </summary>
internal sealed unsafe class ImmediateBatch : IDisposable
{
    private const int Quads = 1 << 16;
    private readonly RenderBatch* _batch;
    private readonly DrawStats _stats;

    public ImmediateBatch(DrawStats stats)
    {
        _stats = stats;
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, Quads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Counts the pending groups and draws them.</summary>
    public void Flush()
    {
        for (int i = 0; i < _batch->DrawCounter; i++)
        {
            var draw = _batch->Draws[i];
            if (draw.VertexCount <= 0) continue;
            int triangles = draw.Mode switch
            {
                DrawMode.Quads => draw.VertexCount / 2,
                DrawMode.Triangles => draw.VertexCount / 3,
                _ => 0,
            };
            _stats.CountDraw(triangles);
        }
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
    }
}
