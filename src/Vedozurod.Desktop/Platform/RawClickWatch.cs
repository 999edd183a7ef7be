using System.Runtime.InteropServices;

namespace Vedozurod.Desktop;

/// <summary>
/// Counts the primary button's presses and releases as the X server reports them, on a connection
/// of our own. The window library keeps only the button's state per frame, so a click that goes
/// down and up between two frames (a touchpad tap, a quick finger on a touch screen) never shows
/// there; the server's raw button events still have it. Where there is no X display, or no XInput 2,
/// this counts nothing and the window library's state is all there is.
/// </summary>
internal sealed unsafe class RawClickWatch : IDisposable
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    private const int XEventSize = 192; // sizeof(XEvent) on 64-bit

    private IntPtr _display;
    private readonly IntPtr _event;
    private readonly int _opcode;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int> _next;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int> _getData;
    private readonly delegate* unmanaged<IntPtr, IntPtr, void> _freeData;
    private readonly delegate* unmanaged<IntPtr, int> _close;

    private RawClickWatch(IntPtr display, int opcode, IntPtr x11)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(XEventSize);
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _next = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getData = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeData = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Presses and releases of the primary button since the last <see cref="Poll"/>.</summary>
    public int Presses { get; private set; }
    public int Releases { get; private set; }

    /// <summary>Null when the display cannot report raw button events; nothing is logged, the game works without.</summary>
    public static RawClickWatch? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<IntPtr, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            var display = open(null);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError;
            // From 2.1 on, raw events come while another client holds the pointer grabbed, as it does
            // between a press on its window and the release.
            int major = 2, minor = 2;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                if (query(display, name, &opcode, &firstEvent, &firstError) == 0 || version(display, &major, &minor) != 0 || (major == 2 && minor < 1))
                {
                    close(display);
                    return null;
                }
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            select(display, root(display), &mask, 1);
            flush(display);
            return new RawClickWatch(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server sent since the last call, without waiting.</summary>
    public void Poll()
    {
        Presses = Releases = 0;
        if (_display == IntPtr.Zero) return;
        while (_pending(_display) > 0)
        {
            _next(_display, _event);
            var cookie = (Cookie*)_event;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (cookie->EvType != XIRawButtonPress && cookie->EvType != XIRawButtonRelease) continue;
            if (_getData(_display, _event) == 0) continue;
            var raw = (RawEvent*)cookie->Data;
            if (raw->Detail == 1)
            {
                if (cookie->EvType == XIRawButtonPress) Presses++;
                else Releases++;
            }
            _freeData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _close(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // XGenericEventCookie
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public void* Data;
    }

    // The head of XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }
}
