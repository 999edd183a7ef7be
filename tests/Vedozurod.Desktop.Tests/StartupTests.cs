using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

/// <summary>Starts that cannot open a window, and starts that end at once, finish with a clean exit instead of a crash.</summary>
public class StartupTests
{
    [SkippableTheory]
    [InlineData("no-glx", "GLX")]
    [InlineData("no-server", "Ekrana bağlanılamadı")]
    public void AStartWithoutAUsableScreenEndsWithOneLogLineAndExitCodeOne(string screen, string reason)
    {
        ProgramRun.RequireDisplay();
        var work = Directory.CreateTempSubdirectory("vedozurod-start-");
        using var xvfb = screen == "no-glx" ? VirtualScreen.Start("-extension", "GLX") : null;
        try
        {
            // A display number no server here listens on.
            string display = xvfb?.Display ?? ":65533";
            var (exit, output) = ProgramRun.StartOn(display, work.FullName, "--quit-after", "1");

            Assert.True(exit == 1, $"exit code {exit}\n{output}");
            var errors = output.Split('\n').Where(l => l.StartsWith("HATA  Pencere açılamadı", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 1, output);
            Assert.Contains(reason, errors[0]);
            Assert.DoesNotContain("Unhandled exception", output);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void QuittingAfterTheFirstFrameWhileTheServerStartsEndsCleanly()
    {
        ProgramRun.RequireDisplay();
        for (int i = 0; i < 3; i++)
        {
            var work = Directory.CreateTempSubdirectory("vedozurod-quit-");
            try
            {
                var (exit, output) = ProgramRun.Start(work.FullName, "--quit-after", "0");
                Assert.True(exit == 0, $"exit code {exit}\n{output}");
                Assert.DoesNotContain("Unhandled exception", output);
                Assert.Contains("average fps:", output);
            }
            finally
            {
                try { work.Delete(recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>An X server of the test's own, on a free display number it picks itself.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process _process;

        private VirtualScreen(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        public static VirtualScreen Start(params string[] extra)
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd 1: the server writes the number it chose to its standard output once it listens.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            foreach (var a in extra) start.ArgumentList.Add(a);
            Process process;
            try { process = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
                Assert.False(ci, "Xvfb is not installed (tools/setup-machine installs it)");
                Skip.If(true, "Xvfb is not installed");
                throw;
            }
            process.StandardError.ReadToEndAsync();
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                process.Kill();
                throw new InvalidOperationException("Xvfb did not report its display");
            }
            return new VirtualScreen(process, ":" + line.Result.Trim());
        }

        public void Dispose()
        {
            try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
