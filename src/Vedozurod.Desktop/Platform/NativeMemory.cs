using System.Runtime.InteropServices;

namespace Vedozurod.Desktop;

/// <summary>
/// How the C library under the window hands memory back. Over the first ten minutes the resident memory climbed in
/// steps of about 3.6 MB that were free memory kept in glibc's per-thread heaps, not anything alive: by default glibc
/// raises its threshold for giving large blocks their own mapping each time one is freed, and it returns what smaller
/// blocks leave free only from the top of a heap. A fixed threshold gives every large block back when it is freed, and
/// a trim once a minute gives back the free pages inside the heaps.
/// </summary>
internal static partial class NativeMemory
{
    // glibc's parameter number (malloc.h).
    private const int MmapThreshold = -3;
    private const int LargeBlock = 128 * 1024;
    private static readonly TimeSpan TrimEvery = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Applies both on glibc and returns the timer that trims (dispose it to stop); null elsewhere (another C library,
    /// another system), where nothing changes.
    /// </summary>
    public static IDisposable? GiveBackFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (mallopt(MmapThreshold, LargeBlock) != 1) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        // On the thread pool: the trim takes each heap's lock in turn, never the frame thread's time.
        return new Timer(static _ => malloc_trim(0), null, TrimEvery, TrimEvery);
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
