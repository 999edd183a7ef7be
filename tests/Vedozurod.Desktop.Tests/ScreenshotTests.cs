/*
 * Runs the real program twice through ProgramRun, each time in a temporary folder of its own, and
 * judges it from outside by exit code, printed output and files left behind. One test leaves the
 * program at its start screen and inspects the picture it saves; the other starts a run with
 * autoplay and reads only the log. Both quit by themselves through --quit-after, so a run that
 * ends early or crashes shows up in the exit code.
 */
using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

/// <summary>Starts the real program in a window, lets it take a screenshot and checks the picture has a scene in it.</summary>
public class ScreenshotTests
{
    [SkippableFact]
    public void TheProgramOpensAWindowDrawsTheSceneAndWritesAScreenshot()
    {
        ProgramRun.RequireDisplay();

        var work = Directory.CreateTempSubdirectory("vedozurod-shot-");
        try
        {
            var shot = Path.Combine(work.FullName, "shot.png");
            // The picture is asked for at 2 and the quit at 8, so the file is written well before
            // the program ends.
            var (exit, output) = ProgramRun.Start(work.FullName, "--screenshot", shot, "--at", "2", "--quit-after", "8");

            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            Assert.Contains("average fps:", output);
            Assert.Contains("Embedded server ready", output); // the game brought its own server up
            Assert.True(File.Exists(Path.Combine(work.FullName, "Vedozurod", "sunucu", "vedozurod.db")), output);
            Assert.True(File.Exists(shot), $"no screenshot written\n{output}");

            var image = PngImage.Read(shot);
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // Counts pixels per colour. Of the 540 × 960 = 518,400 pixels, one colour must stay
            // below 466,560, and at least 64 colours must occur; a blank window fails both.
            var counts = new Dictionary<int, int>();
            foreach (var p in image.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
            int commonest = counts.Values.Max();
            Assert.True(counts.Count >= 64, $"only {counts.Count} distinct colours: the picture is close to blank");
            Assert.True(commonest < image.Pixels.Length * 0.9, $"one colour covers {100.0 * commonest / image.Pixels.Length:0}% of the picture");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void AutoplayStartsARunInTheWindowAndPlaysItWithoutErrors()
    {
        ProgramRun.RequireDisplay();

        var work = Directory.CreateTempSubdirectory("vedozurod-play-");
        try
        {
            var (exit, output) = ProgramRun.Start(work.FullName, "--scene", "1", "--autoplay", "--quit-after", "8");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            Assert.Contains("Scene loaded: Oyun (1)", output);
            Assert.Contains("gecis 1", output); // the runner got going and reached the first gate
            // A missing audio device is the one error let through, so the test can pass on a
            // machine without sound.
            var errors = output.Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("No audio device")).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
