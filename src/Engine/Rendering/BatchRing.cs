using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Replaces Raylib's immediate-mode batch (one vertex buffer) by a ring of buffers. The software
/// rasteriser waits for every queued draw to finish before it lets a buffer still in use be rewritten,
/// so with one buffer each batch flush after the first in a frame (the sky, the particles, every
/// clipped panel of the interface) stalled the frame until all drawn before it was rasterised.
/// </summary>
internal static unsafe class BatchRing
{
    /// <summary>More than the flushes of a frame, so no buffer is rewritten while the frame can still read it.</summary>
    public const int Buffers = 48;
    /// <summary>Quads per buffer; a fuller batch flushes into the next buffer.</summary>
    public const int Quads = 2048;

    private static RenderBatch* batch;

    public static void Install()
    {
        if (batch is not null) return;
        batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(Buffers, Quads);
        Rlgl.SetRenderBatchActive(batch);
    }

    /// <summary>Hands Raylib its own batch back and frees the ring (before the window's context goes).</summary>
    public static void Uninstall()
    {
        if (batch is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
        batch = null;
    }
}
