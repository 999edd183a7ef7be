using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

/// <summary>Ctrl+C in the terminal and a stop from the system end the game and its embedded server.</summary>
public class QuitSignalTests
{
    [SkippableTheory]
    [InlineData("INT")]  // Ctrl+C where `bash tools/play` was started
    [InlineData("TERM")] // the system's stop
    public void ASignalEndsTheGameOnceItsServerIsUp(string signal)
    {
        ProgramRun.RequireDisplay();
        Skip.If(OperatingSystem.IsWindows(), "no POSIX signals");
        // A shell without job control starts its background commands with Ctrl+C ignored, and the game inherits that as
        // any program does: nobody at a terminal can send it one then.
        Skip.If(signal == "INT" && Ignored(2), "SIGINT is ignored in this process (started in the background by a shell without job control)");
        var work = Directory.CreateTempSubdirectory("vedozurod-signal-");
        try
        {
            using var game = WatchedProgram.Start(null, work.FullName);
            Assert.True(game.WaitForLine("Embedded server ready", TimeSpan.FromSeconds(60)), $"the embedded server did not start\n{game.Output}");
            using (var kill = Process.Start("kill", ["-" + signal, game.Process.Id.ToString()]))
            {
                kill.WaitForExit();
                Assert.Equal(0, kill.ExitCode);
            }
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"the game went on after SIG{signal}\n{game.Output}");
            Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}\n{game.Output}");
            Assert.Contains("Quit requested", game.Output);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    // The signal's bit in the mask of ignored signals this process was started with.
    private static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }
}
