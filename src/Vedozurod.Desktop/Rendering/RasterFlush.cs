using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vedozurod.Desktop;

/// <summary>
/// Hands what was drawn so far to the GL driver's rasterizer before the frame is complete. A
/// software renderer shades a frame's triangles on the calling thread and fills pixels on worker
/// threads only once the work is flushed; flushing after the clear and again after the scenery lets
/// the workers fill while this thread still sends the rest, instead of all of it waiting for the swap.
/// </summary>
internal static unsafe class RasterFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    /// <summary>Sends the window library's queued shapes and flushes; nothing when the entry point is missing.</summary>
    public static void Now()
    {
        if (!_looked) Find();
        Rlgl.DrawRenderBatchActive();
        if (_flush != null) _flush();
    }

    // The window library loads its GL entry points into exported pointers; the flush is one of them.
    private static void Find()
    {
        _looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot)) return;
        _flush = *(delegate* unmanaged<void>*)slot;
    }
}
