/*
 * Starts an Xvfb process, learns its display from what it prints and hands that to tests as
 * Display, in the form the DISPLAY variable takes. The caller owns the instance and must dispose
 * it after the program using the screen has ended, because disposing kills the server.
 */
using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

/// <summary>An X server of the test's own, on a free display number it picks itself.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _process;

    private VirtualScreen(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    public static VirtualScreen Start(params string[] extra) => Sized("640x480x24", extra);

    public static VirtualScreen Sized(string screen, params string[] extra)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server writes the number it chose to its standard output once it listens.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            Assert.False(ci, "Xvfb is not installed (tools/setup-machine installs it)");
            // Skip.If throws here, so the throw below only shows the compiler that process is
            // assigned after the catch.
            Skip.If(true, "Xvfb is not installed");
            throw;
        }
        // Keeps standard error drained; a full pipe would block the server.
        process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        // The line is null when the server exits without printing a number, so that fails here
        // like a timeout.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        // A printed 99 becomes ":99".
        return new VirtualScreen(process, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
