using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Takes the window library's own log lines. While the window opens its warnings are kept, so a
/// failure can name its cause in our log; afterwards only its errors are shown. With a handler in
/// place the library also no longer ends the process by itself on a fatal line.
/// </summary>
internal static unsafe class NativeLog
{
    private const int MaxKept = 16;
    private static readonly List<string> Kept = new();
    private static bool _keeping;
    private static bool _noFormatter;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    public static void BeginKeeping() { lock (Kept) { Kept.Clear(); _keeping = true; } }

    /// <summary>The warnings since <see cref="BeginKeeping"/>, the window library's ones first.</summary>
    public static string EndKeeping()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        lock (Kept)
        {
            _keeping = false;
            var glfw = Kept.Where(l => l.StartsWith("GLFW", StringComparison.Ordinal)).ToList();
            return string.Join("; ", glfw.Count > 0 ? glfw : Kept.Take(3));
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string line = Format(format, args);
            lock (Kept)
            {
                if (_keeping)
                {
                    if (Kept.Count < MaxKept) Kept.Add(line);
                    return;
                }
            }
            if (level >= (int)TraceLogLevel.Error) Console.WriteLine(DevLog.Format(new LogLine(LogKind.Error, $"Graphics: {line}")));
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (!_noFormatter && !OperatingSystem.IsWindows())
        {
            try
            {
                byte* buffer = stackalloc byte[512];
                int n = vsnprintf(buffer, 512, format, args);
                if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noFormatter = true;
            }
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
