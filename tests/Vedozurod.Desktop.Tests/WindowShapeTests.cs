namespace Vedozurod.Desktop.Tests;

/// <summary>The run in a landscape window, and the detail setting kept between starts.</summary>
public class WindowShapeTests
{
    [SkippableFact]
    public void ALandscapeWindowShowsTheRunInAPortraitFrameBetweenBarsAndKeepsAForcedDetailSetting()
    {
        ProgramRun.RequireDisplay();
        var work = Directory.CreateTempSubdirectory("vedozurod-shape-");
        try
        {
            var shot = Path.Combine(work.FullName, "wide.png");
            var (exit, output) = ProgramRun.Start(work.FullName, "--scene", "1", "--width", "1920", "--height", "1080",
                "--detail", "low", "--screenshot", shot, "--at", "2", "--quit-after", "3");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            Assert.Contains("Detail setting: low", output);

            var image = PngImage.Read(shot);
            Assert.Equal((1920, 1080), (image.Width, image.Height));
            // The frame is 810 wide in the middle; the bars beside it are one colour from top to bottom,
            // the HUD's gold and time being in the frame's corners.
            var bar = Column(image, 300);
            foreach (var x in new[] { 100, 300, 1620, 1800 })
            {
                var column = Column(image, x);
                Assert.True(column.Distinct().Count() == 1, $"the side bar is not one colour at x = {x}");
                Assert.Equal(bar[0], column[0]);
            }
            Assert.True(Column(image, 960).Distinct().Count() > 8, "the middle of the window has no scene in it");

            // No option this time: the stored setting holds.
            (exit, output) = ProgramRun.Start(work.FullName, "--quit-after", "0.5");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            Assert.Contains("Detail setting: low", output);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void ALandscapeWindowKeepsTheMenusCornersInThePortraitFrame()
    {
        ProgramRun.RequireDisplay();
        var work = Directory.CreateTempSubdirectory("vedozurod-shape-");
        try
        {
            var shot = Path.Combine(work.FullName, "menu.png");
            var (exit, output) = ProgramRun.Start(work.FullName, "--width", "1920", "--height", "1080",
                "--screenshot", shot, "--at", "2", "--quit-after", "3");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            var image = PngImage.Read(shot);
            // Where the window's corners are: Ödüller, Ayarlar and ">" stand at the frame's instead.
            foreach (var x in new[] { 80, 1840, 1880 })
                Assert.True(Column(image, x).Distinct().Count() == 1, $"something of the menu on the bar at x = {x}");
            Assert.Equal(Column(image, 80)[0], Column(image, 1840)[0]);
            Assert.True(Column(image, 640).Distinct().Count() > 2, "the frame's left part is empty");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static int[] Column(PngImage image, int x)
    {
        var column = new int[image.Height];
        for (int y = 0; y < column.Length; y++) column[y] = image.Pixels[y * image.Width + x];
        return column;
    }
}

/// <summary>"Tekrar Oyna" in the window: the scenery merged for the first run is taken back, not merged again.</summary>
public class RestartTests
{
    [SkippableFact]
    public void ARestartTakesBackTheMergedSceneryInsteadOfMergingItAgain()
    {
        ProgramRun.RequireDisplay();
        var work = Directory.CreateTempSubdirectory("vedozurod-restart-");
        try
        {
            var (exit, output) = ProgramRun.Start(work.FullName, "--scene", "1", "--level", "2", "--autoplay", "--crash-after", "1",
                "--detail", "high", "--stats", "--quit-after", "16");
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            var line = output.Split('\n').Single(l => l.StartsWith("stats scenery cells merged:", StringComparison.Ordinal));
            // "merged: M, taken back: R, merged at N scene changes: K"
            var numbers = System.Text.RegularExpressions.Regex.Matches(line, "[0-9]+").Select(m => int.Parse(m.Value)).ToArray();
            int merged = numbers[0], loads = numbers[2], mergedAtLoads = numbers[3];
            Assert.True(loads >= 1, $"no restart happened\n{output}");
            Assert.True(mergedAtLoads * 4 < merged, line); // the first run's merge dwarfs what restarts needed
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
