using System.Runtime.InteropServices;

namespace Vedozurod.Desktop;

/// <summary>
/// Our own connection to the X display, opened before the window library connects and held until
/// its window is up. An X server that loses its last client resets and refuses connections for a
/// moment; closing a test connection just before the window library connects was what made that
/// library fail to open the display on an otherwise idle virtual screen.
/// </summary>
internal sealed unsafe class DisplayHold : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);

    private IntPtr _display;
    private readonly delegate* unmanaged<IntPtr, int> _close;

    private DisplayHold(IntPtr display, delegate* unmanaged<IntPtr, int> close)
    {
        _display = display;
        _close = close;
    }

    /// <summary>How many connection attempts it took (1 when the display answered at once).</summary>
    public int Attempts { get; private init; } = 1;

    /// <summary>
    /// Null with the reason for the log when no window can be opened. Where there is no X display to
    /// hold (another system, or a Wayland session) this returns a hold that holds nothing.
    /// </summary>
    public static DisplayHold? Open(out string reason)
    {
        reason = "";
        var nothing = new DisplayHold(IntPtr.Zero, null);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return nothing;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && string.IsNullOrEmpty(name)) return nothing;
        if (string.IsNullOrEmpty(name))
        {
            reason = "No display (DISPLAY is empty); on a machine without a screen, start it under xvfb-run";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "X library (libX11) not found";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            NativeLibrary.Free(x11);
            return nothing;
        }
        var open = (delegate* unmanaged<byte*, IntPtr>)openExport;
        var close = (delegate* unmanaged<IntPtr, int>)closeExport;
        NativeLibrary.TryGetExport(x11, "XQueryExtension", out var queryExport);
        var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)queryExport;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int attempt = 1; ; attempt++)
        {
            var display = open(null);
            if (display != IntPtr.Zero)
            {
                // Without GLX the window library fails to make its window and then crashes using it.
                if (query != null && !HasGlx(display, query))
                {
                    close(display);
                    reason = $"The display has no OpenGL (GLX) support (DISPLAY={name})";
                    return null;
                }
                return new DisplayHold(display, close) { Attempts = attempt };
            }
            if (waited.Elapsed >= Patience)
            {
                NativeLibrary.Free(x11);
                reason = $"Could not connect to the display (DISPLAY={name}, {attempt} attempts)";
                return null;
            }
            Thread.Sleep(Pause);
        }
    }

    private static bool HasGlx(IntPtr display, delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> query)
    {
        int opcode, eventBase, errorBase;
        fixed (byte* glx = "GLX\0"u8) return query(display, glx, &opcode, &eventBase, &errorBase) != 0;
    }

    public void Dispose()
    {
        // The library stays loaded: the window library uses it too.
        if (_display != IntPtr.Zero) _close(_display);
        _display = IntPtr.Zero;
    }
}
