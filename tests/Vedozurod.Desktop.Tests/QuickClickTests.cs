using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

public class QuickClickTests
{
    internal static string Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output.Trim();
    }

    internal static bool HaveXdotool()
    {
        try { Xdotool(":0", "version"); return true; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [SkippableFact]
    public void ClicksThatGoDownAndUpBetweenTwoFramesStillPressButtonsAndStartTheRun()
    {
        ProgramRun.RequireDisplay();
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!HaveXdotool())
        {
            Assert.False(ci, "xdotool is missing: tools/setup-machine installs it");
            Skip.If(true, "xdotool is not installed");
        }

        // A screen of its own: other tests' windows open at the same place and take the focus.
        using var screen = VirtualScreen.Sized("800x1000x24");
        string d = screen.Display;
        var work = Directory.CreateTempSubdirectory("vedozurod-click-");
        try
        {
            var game = Task.Run(() => ProgramRun.StartOn(d, work.FullName, "--scene", "1", "--quit-after", "16"));
            string window = "";
            for (int i = 0; i < 100 && window.Length == 0 && !game.IsCompleted; i++)
            {
                Thread.Sleep(100);
                window = Xdotool(d, "search", "--name", "^Vedozurod$").Split('\n')[0];
            }
            Assert.True(window.Length > 0, "no window appeared");
            Thread.Sleep(3500); // the scene and its start panel are up
            Xdotool(d, "windowfocus", "--sync", window);
            // xdotool sends a click's press and release back to back: far inside one frame.
            foreach (var (x, y, after) in new[] { (270, 740, 1200), (270, 480, 1500), (250, 50, 500) })
            {
                Xdotool(d, "mousemove", "--window", window, x.ToString(), y.ToString());
                Thread.Sleep(150);
                Xdotool(d, "click", "1");
                Thread.Sleep(after);
            }
            var (exit, output) = game.Result;
            Assert.True(exit == 0, $"exit code {exit}\n{output}");
            // The pause button shows only once the run is going: the first two clicks did their work too.
            Assert.Contains("run paused", output);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
