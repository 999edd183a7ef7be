using System.Diagnostics;
using System.Text;

namespace Vedozurod.Desktop.Tests;

/// <summary>The built game program, started for a test that acts on it while it runs and reads its output as it comes.</summary>
internal sealed class WatchedProgram : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly List<(string Text, TaskCompletionSource Seen)> _waits = new();

    private WatchedProgram(Process process) => Process = process;

    public Process Process { get; }

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>With the stored preferences and the embedded server's data in dataHome; on display when given.</summary>
    public static WatchedProgram Start(string? display, string dataHome, params string[] args) =>
        Start(display, dataHome, new Dictionary<string, string>(), args);

    /// <summary>As above, with more variables in its environment.</summary>
    public static WatchedProgram Start(string? display, string dataHome, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataHome,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vedozurod.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        start.Environment["LOCALAPPDATA"] = dataHome;
        if (display != null) start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var program = new WatchedProgram(new Process { StartInfo = start });
        program.Process.OutputDataReceived += (_, e) => program.Take(e.Data);
        program.Process.ErrorDataReceived += (_, e) => program.Take(e.Data);
        program.Process.Start();
        program.Process.BeginOutputReadLine();
        program.Process.BeginErrorReadLine();
        return program;
    }

    /// <summary>True once a line holding text has been printed.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        TaskCompletionSource seen;
        lock (_output)
        {
            if (_output.ToString().Contains(text, StringComparison.Ordinal)) return true;
            seen = new TaskCompletionSource();
            _waits.Add((text, seen));
        }
        return seen.Task.Wait(timeout);
    }

    /// <summary>True when the program ended within the time; its output is complete then.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout)) return false;
        Process.WaitForExit();
        return true;
    }

    private void Take(string? line)
    {
        if (line == null) return;
        lock (_output)
        {
            _output.AppendLine(line);
            foreach (var (text, seen) in _waits)
                if (line.Contains(text, StringComparison.Ordinal)) seen.TrySetResult();
        }
    }

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
