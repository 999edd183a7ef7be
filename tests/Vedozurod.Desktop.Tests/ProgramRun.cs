/*
 * Runs the built program in a child process and returns its exit code with its printed text. Tests
 * call RequireDisplay first, then Start, which hands over to StartOn with no display of its own.
 * The caller's folder serves as working directory and data folder, so runs that share it also
 * share what the program stores there.
 */
using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

/// <summary>Starts the built game program as a player would and collects what it printed.</summary>
internal static class ProgramRun
{
    /// <summary>Skips without a screen, except under CI, where a missing screen is a failure.</summary>
    public static void RequireDisplay()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // DISPLAY matters only where X is used; Windows and macOS count as having a screen.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                       || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        if (display) return;
        Assert.False(ci, "CI=true but there is no DISPLAY: run the tests under xvfb-run.");
        Skip.If(true, "No DISPLAY: run under xvfb-run to start the real window (this test fails instead when CI=true).");
    }

    public static (int Exit, string Output) Start(string dataHome, params string[] args) => StartOn(null, dataHome, args);

    /// <summary>On another X display than the tests' own.</summary>
    public static (int Exit, string Output) StartOn(string? display, string dataHome, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vedozurod.Desktop.dll");
        Assert.True(File.Exists(dll), $"the built program is not next to the tests: {dll}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataHome,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keep the player's stored preferences out of it.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        start.Environment["LOCALAPPDATA"] = dataHome;
        // With null the child inherits the DISPLAY of the tests.
        if (display != null) start.Environment["DISPLAY"] = display;

        using var process = Process.Start(start)!;
        // Both streams are read while the program runs: a pipe that nobody empties fills up and
        // would block the program until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Children of the program may hold the pipes open too; the reads below only finish
            // once the whole tree is gone.
            process.Kill(entireProcessTree: true);
            return (-1, "the program did not end within 90 s\n" + stdout.Result + stderr.Result);
        }
        // Standard error comes after all of standard output, so the order of lines across the two
        // is lost.
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
