using System.Diagnostics;
using System.Globalization;

namespace Vedozurod.Desktop.Tests;

/// <summary>The stand in the real window: its links open nothing, the consent text scrolls in the game, the rating address is a code a phone reads.</summary>
public class StandLinkTests
{
    // The kiosk fills a 1280 × 1024 screen: the 540 × 960 canvas at 1024/960 around the screen's centre.
    private const float Scale = 1024f / 960f;

    private static (int X, int Y) OnScreen(float canvasX, float canvasY)
        => ((int)MathF.Round(640 + canvasX * Scale), (int)MathF.Round(512 - canvasY * Scale));

    private static void Require()
    {
        ProgramRun.RequireDisplay();
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (QuickClickTests.HaveXdotool()) return;
        Assert.False(ci, "xdotool is missing: tools/setup-machine installs it");
        Skip.If(true, "xdotool is not installed");
    }

    /// <summary>Starts the stand on a screen of its own, does the steps once the menu is up, and returns the screenshot and the output.</summary>
    private static (PngImage Shot, string ShotPath, string Output) Stand(string work, params (string Action, float X, float Y)[] steps)
    {
        using var screen = VirtualScreen.Sized("1280x1024x24");
        string d = screen.Display, shot = Path.Combine(work, "stand.png");
        using var game = WatchedProgram.Start(d, work, "--kiosk", "--screenshot", shot, "--at", "13", "--quit-after", "14");
        Assert.True(game.WaitForLine("Kiosk mode", TimeSpan.FromSeconds(60)), game.Output);
        Thread.Sleep(3000); // the consent panel has grown in
        foreach (var (action, x, y) in steps)
        {
            var (sx, sy) = OnScreen(x, y);
            QuickClickTests.Xdotool(d, "mousemove", sx.ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            switch (action)
            {
                case "click": QuickClickTests.Xdotool(d, "click", "1"); break;
                case "wheel down": QuickClickTests.Xdotool(d, "click", "--repeat", "3", "--delay", "80", "5"); break;
                case "escape": QuickClickTests.Xdotool(d, "key", "Escape"); break;
            }
            Thread.Sleep(1200);
        }
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the stand did not quit");
        Assert.True(File.Exists(shot), game.Output);
        return (PngImage.Read(shot), shot, game.Output);
    }

    [SkippableFact]
    public void MetniOkuShowsTheOrganisersTextInTheGameAndTheWheelScrollsIt()
    {
        Require();
        var work = Directory.CreateTempSubdirectory("vedozurod-stand-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(work.FullName, "Vedozurod"));
            string file = Path.Combine(folder.FullName, "kvkk.txt");
            File.WriteAllLines(file, Enumerable.Range(1, 150).Select(i => $"{i}. Stantta okunan kişisel veri metni, satır {i}."));
            var (shot, _, output) = Stand(work.FullName, ("click", 0, -80), ("wheel down", 0, 0));

            Assert.Contains($"Stand consent text: {file}", output);
            Assert.DoesNotContain("Address opened", output);
            // The scroll bar along the text's right edge: its thumb has left the top of the track.
            int x = OnScreen(221, 0).X;
            var rows = Enumerable.Range(OnScreen(0, 330).Y, OnScreen(0, -310).Y - OnScreen(0, 330).Y)
                .Where(y => Near(shot.Pixels[y * shot.Width + x], 0x5b2a86)).ToList();
            Assert.True(rows.Count > 20, "no scroll bar beside the text");
            Assert.InRange(rows[0] - OnScreen(0, 330).Y, 15, 400);
        }
        finally { Cleanup(work); }
    }

    [SkippableFact]
    public void BiziPuanlaShowsACodeThatAPhoneReadsAsTheRatingAddress()
    {
        Require();
        var work = Directory.CreateTempSubdirectory("vedozurod-stand-");
        try
        {
            // Past the consent and the login panel that follows it, into the settings: its button sits at the
            // top right of the portrait frame (at most 3:4, so 720 canvas units wide here), not of the screen.
            var (_, path, output) = Stand(work.FullName, ("click", 0, -230), ("escape", 0, 0), ("click", 360 - 75, 480 - 38), ("click", 0, -276 * 0.5625f));
            Assert.DoesNotContain("Address opened", output);
            Assert.Equal("https://festival.example/vedozurod/puanla", Zbar(path));
        }
        finally { Cleanup(work); }
    }

    private static bool Near(int rgb, int expected)
        => Math.Abs((rgb >> 16 & 255) - (expected >> 16 & 255)) < 12 && Math.Abs((rgb >> 8 & 255) - (expected >> 8 & 255)) < 12 && Math.Abs((rgb & 255) - (expected & 255)) < 12;

    private static string Zbar(string file)
    {
        var start = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--raw", "-q", "-Sdisable", "-Sqrcode.enable", file }) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("zbarimg is missing: tools/setup-machine installs zbar-tools", e); }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(30_000), "zbarimg did not finish");
            Assert.True(process.ExitCode == 0, $"no code in the screenshot (exit {process.ExitCode}): {errors.GetAwaiter().GetResult()}");
            return output.GetAwaiter().GetResult().TrimEnd('\n');
        }
    }

    private static void Cleanup(DirectoryInfo work)
    {
        try { work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
