using System.Diagnostics;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>Opens an address with the system's opener, passing it as one argument, never through a shell.</summary>
internal sealed class DesktopShell : SystemShell
{
    protected override bool Open(Uri uri, DevLog log)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            var process = Process.Start(start);
            log.Info($"Address opened: {uri}");
            if (process == null) return true;
            // The opener may find nothing to open with (no browser on a stand) only after it started.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                int code = process.ExitCode;
                process.Dispose();
                if (code != 0) ReportFailure(uri.AbsoluteUri);
            };
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Address could not be opened: {uri} ({e.GetType().Name})");
            return false;
        }
    }
}

/// <summary>The wall clock, for the texts that show a date.</summary>
internal sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}
