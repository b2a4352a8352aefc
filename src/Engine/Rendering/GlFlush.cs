using System.Runtime.InteropServices;

namespace Holdout.Engine.Rendering;

/// <summary>
/// glFlush, which Raylib does not expose. A software rasteriser starts on the draws queued so far only
/// when they are flushed; flushing after each large part of a frame lets its threads fill pixels while
/// this thread still prepares the next part, instead of all of it waiting for the buffer swap.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    public static void Flush()
    {
        if (flush is not null) flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
