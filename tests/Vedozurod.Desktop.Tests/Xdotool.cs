using System.Diagnostics;

namespace Vedozurod.Desktop.Tests;

/// <summary>Acts on an X display as a person or a window manager would: focus, keys, clicks.</summary>
internal static class Xdotool
{
    /// <summary>False (the test skipped) without xdotool, except under CI, where it is a failure.</summary>
    public static bool Available()
    {
        try
        {
            Run(":0", "version");
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            Assert.False(ci, "xdotool is missing: tools/setup-machine installs it");
            Skip.If(true, "xdotool is not installed");
            return false;
        }
    }

    public static string Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output.Trim();
    }

    /// <summary>The game's window on the display; empty when there is none.</summary>
    public static string WindowOn(string display) => Run(display, "search", "--name", "^Vedozurod$").Split('\n')[0];

    /// <summary>The root window: giving it the focus takes the focus from every window.</summary>
    public static string Root(string display) => Run(display, "search", "--maxdepth", "0", "").Split('\n')[0];
}
