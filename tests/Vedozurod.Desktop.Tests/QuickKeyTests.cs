using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

public class QuickKeyTests
{
    private static void Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
    }

    private static string WindowOn(string display)
    {
        var start = new ProcessStartInfo("xdotool", ["search", "--name", "^Vedozurod$"]) { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        string found = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit(5000);
        return found.Split('\n')[0];
    }

    [SkippableFact]
    public void BackspacesThatGoDownAndUpBetweenTwoFramesEachDeleteALetter()
    {
        ProgramRun.RequireDisplay();
        try { Xdotool(":0", "version"); }
        catch (System.ComponentModel.Win32Exception)
        {
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            Assert.False(ci, "xdotool is missing: tools/setup-machine installs it");
            Skip.If(true, "xdotool is not installed");
        }

        using var screen = VirtualScreen.Sized("800x1000x24");
        string d = screen.Display;
        var work = Directory.CreateTempSubdirectory("vedozurod-keys-");
        try
        {
            string shot = Path.Combine(work.FullName, "shot.png");
            // Late enough for the typing below on a busy machine; the screenshot counts from the window's start.
            using var game = WatchedProgram.Start(d, work.FullName, "--screenshot", shot, "--at", "30", "--quit-after", "31");
            Assert.True(game.WaitForLine("Servere Bağlandı", TimeSpan.FromSeconds(60)), $"the game did not reach its server\n{game.Output}");
            Thread.Sleep(2000); // a first start asks for consent first: let it grow in
            string window = WindowOn(d);
            Assert.True(window.Length > 0, "no window");
            Xdotool(d, "windowfocus", "--sync", window);
            Xdotool(d, "mousemove", "--window", window, "270", "635");
            Thread.Sleep(150);
            Xdotool(d, "click", "1"); // "Onaylıyorum"; the login panel opens after it
            Thread.Sleep(1500);
            Xdotool(d, "mousemove", "--window", window, "270", "366");
            Thread.Sleep(150);
            Xdotool(d, "click", "1"); // the name field
            Thread.Sleep(500);
            Xdotool(d, "type", "--delay", "80", "wwwwwwwwww");
            Thread.Sleep(300);
            // xdotool sends a key's press and release back to back, often inside one frame.
            for (int i = 0; i < 10; i++)
            {
                Xdotool(d, "key", "BackSpace");
                Thread.Sleep(200);
            }
            Xdotool(d, "type", "i"); // shows that the typing reached the field
            Thread.Sleep(200);
            Xdotool(d, "key", "Tab"); // on to the password: the name field's text cursor goes with the keyboard
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not quit\n{game.Output}");
            Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}\n{game.Output}");
            Assert.True(File.Exists(shot), $"no screenshot\n{game.Output}");
            // The name field shows the "i" alone (about 50 dark pixels), narrower than any "w" (over 100).
            var image = PngImage.Read(shot);
            int ink = 0;
            for (int y = 340; y < 395; y++)
                for (int x = 70; x < 470; x++)
                {
                    int p = image.Pixels[y * image.Width + x];
                    if (((p >> 16) & 0xff) + ((p >> 8) & 0xff) + (p & 0xff) < 450) ink++;
                }
            Assert.True(ink > 0, "nothing in the name field: the typing did not reach it");
            Assert.True(ink < 100, $"more than an \"i\" in the name field ({ink} dark pixels): some backspaces were lost");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
