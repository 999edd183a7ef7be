using System.Runtime.InteropServices;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Opens the window and its GL context so that a failure ends in one log line instead of a crash.
/// The window library goes on after a failed platform start and sets up its renderer through GL
/// entry points that were never loaded; every entry point is therefore first pointed at a harmless
/// stand-in, which a successful start replaces with the real ones.
/// </summary>
internal static unsafe class WindowStart
{
    private const int Attempts = 3;
    private static readonly IntPtr VersionText = Marshal.StringToHGlobalAnsi("3.3");

    /// <summary>True when a window with a working GL context is open; otherwise the reason is logged.</summary>
    public static bool Open(int width, int height, ConfigFlags flags, DevLog log)
    {
        using var hold = DisplayHold.Open(out var why);
        if (hold == null)
        {
            log.Error($"Window could not open: {why}. The game is closing");
            return false;
        }
        NativeLog.Install();
        string cause = "";
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            Rlgl.LoadExtensions((void*)(delegate* unmanaged<sbyte*, IntPtr>)&StandIn);
            NativeLog.BeginKeeping();
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, "Vedozurod");
            cause = NativeLog.EndKeeping();
            if (Ready())
            {
                if (attempt > 1 || hold.Attempts > 1)
                    log.Info($"Window opened on attempt {hold.Attempts + attempt - 1}");
                return true;
            }
            if (attempt < Attempts) Thread.Sleep(200);
        }
        log.Error($"Window could not open ({Attempts} attempts): {(cause.Length > 0 ? cause : "no graphics context")}. The game is closing");
        return false;
    }

    /// <summary>A window, and a GL context that really made the renderer's default texture and shader.</summary>
    private static bool Ready()
        => Raylib.IsWindowReady() && Raylib.GetWindowHandle() != null
           && Rlgl.GetTextureIdDefault() != 0 && Rlgl.GetShaderIdDefault() != 0;

    [UnmanagedCallersOnly]
    private static IntPtr StandIn(sbyte* name)
    {
        bool isGetString = MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)name).StartsWith("glGetString"u8);
        return isGetString ? (IntPtr)(delegate* unmanaged<IntPtr>)&Text : (IntPtr)(delegate* unmanaged<IntPtr>)&Zero;
    }

    [UnmanagedCallersOnly]
    private static IntPtr Zero() => IntPtr.Zero;

    [UnmanagedCallersOnly]
    private static IntPtr Text() => VersionText;
}
