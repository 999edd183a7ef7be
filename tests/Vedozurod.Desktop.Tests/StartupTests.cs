/*
 * Checks the exit code and log of starts that have no time to become a normal session. The theory
 * points the program at a display that lacks GLX or does not answer, and expects exit code 1 with
 * a single error line naming the cause. The other test has a working display but quits at once,
 * and expects exit code 0 and the closing fps line.
 */
using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

/// <summary>Starts that cannot open a window, and starts that end at once, finish with a clean exit instead of a crash.</summary>
public class StartupTests
{
    [SkippableTheory]
    [InlineData("no-glx", "GLX")]
    [InlineData("no-server", "Could not connect to the display")]
    public void AStartWithoutAUsableScreenEndsWithOneLogLineAndExitCodeOne(string screen, string reason)
    {
        ProgramRun.RequireDisplay();
        var work = Directory.CreateTempSubdirectory("vedozurod-start-");
        // Only the no-glx case needs a server; using accepts the null of the other case. It is
        // disposed after the finally block, so the server outlives the program run.
        using var xvfb = screen == "no-glx" ? VirtualScreen.Start("-extension", "GLX") : null;
        try
        {
            // A display number no server here listens on.
            string display = xvfb?.Display ?? ":65533";
            var (exit, output) = ProgramRun.StartOn(display, work.FullName, "--quit-after", "1");

            Assert.True(exit == 1, $"exit code {exit}\n{output}");
            // Exactly one such line may appear: a second would mean the failure was reported
            // twice, none that it went unexplained.
            var errors = output.Split('\n').Where(l => l.StartsWith("ERROR Window could not open", StringComparison.Ordinal)).ToList();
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
        // Three rounds, since a clash between quitting and server start depends on timing; each
        // gets a fresh folder and so no data from the round before.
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
}
