using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Holdout.Engine.Rendering;

/// <summary>
/// The Linux sound library prints dozens of lines to the terminal when a machine has no sound card.
/// The engine reports that case itself in one line, so the library's own messages are dropped.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool done;

    public static void Apply()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set;
        setHandler(&Ignore);
    }

    // The library's handler is variadic; ignoring the arguments is safe because the caller cleans the stack.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
