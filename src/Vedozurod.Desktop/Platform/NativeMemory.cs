using System.Runtime.InteropServices;

namespace Vedozurod.Desktop;

/// <summary>
/// How the C library under the window hands memory back. Over the first ten minutes the resident memory climbed in
/// steps of about 3.6 MB that were free memory kept in glibc's per-thread heaps, not anything alive: by default glibc
/// raises its threshold for giving a large block its own mapping each time one is freed, so large blocks freed later stay
/// in the heap of whichever thread made them. A fixed threshold gives every large block back when it is freed.
/// </summary>
internal static partial class NativeMemory
{
    // glibc's parameter number (malloc.h).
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
