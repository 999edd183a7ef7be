using System.Diagnostics;
using System.Text;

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
        var work = Directory.CreateTempSubdirectory("vedozurod-signal-");
        try
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = work.FullName,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vedozurod.Desktop.dll"));
            start.Environment["XDG_DATA_HOME"] = work.FullName;
            var output = new StringBuilder();
            var serverUp = new TaskCompletionSource();
            using var game = new Process { StartInfo = start };
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.Contains("Gömülü sunucu hazır", StringComparison.Ordinal)) serverUp.TrySetResult();
            };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            game.Start();
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                Assert.True(serverUp.Task.Wait(TimeSpan.FromSeconds(60)), $"the embedded server did not start\n{output}");
                using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString()]))
                {
                    kill.WaitForExit();
                    Assert.Equal(0, kill.ExitCode);
                }
                bool ended = game.WaitForExit(TimeSpan.FromSeconds(30));
                Assert.True(ended, $"the game went on after signal {signal}\n{output}");
                game.WaitForExit(); // the rest of its output
                Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output}");
                Assert.Contains("Kapatma isteği alındı", output.ToString());
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
