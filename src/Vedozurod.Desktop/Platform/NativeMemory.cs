using System.Runtime.InteropServices;

namespace Vedozurod.Desktop;

/// <summary>
/// How the C library under the window hands out memory. By default glibc raises its threshold for serving large blocks
/// with their own mapping each time such a block is freed, so the graphics driver's and the database's frame-sized
/// buffers, made now and then on one thread or another, end up kept in that thread's heap once freed: the resident memory
/// climbed by about 3.6 MB steps over the first ten minutes. A fixed threshold gives every large block back when it is freed.
/// </summary>
internal static partial class NativeMemory
{
    // glibc's parameter numbers (malloc.h).
    private const int MmapThreshold = -3;
    private const int LargeBlock = 128 * 1024;

    /// <summary>Applies the setting on glibc; elsewhere (another C library, another system) nothing changes.</summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(MmapThreshold, LargeBlock) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
