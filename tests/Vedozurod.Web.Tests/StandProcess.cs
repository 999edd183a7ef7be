/*
 * Runs the game under xvfb-run as a child process and collects what it prints. Start writes the
 * client settings into a fresh temporary folder, points the game at it through environment
 * variables and begins reading both output streams. Heard receives each line, keeps it for Log and
 * completes the task behind PairingCodeAsync when a line carries the code. Disposing stops the
 * process before deleting the folder.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

/// <summary>
/// The game program as a festival stand runs it (--kiosk), on a virtual screen of its own, with its data folder in a
/// temporary folder and a client settings file that names the given server.
/// </summary>
public sealed partial class StandProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource<string> _code = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Filled from the handlers of both output streams, which may run at the same time, so each
    /// access takes the lock on it.
    /// </summary>
    private readonly List<string> _log = [];

    private StandProcess(Process process, string folder)
    {
        _process = process;
        Folder = folder;
    }

    public string Folder { get; }

    public static void Require()
    {
        if (File.Exists("/usr/bin/xvfb-run")) return;
        // A missing tool fails the test in CI, where a skip could go unnoticed; elsewhere the test
        // is skipped.
        Assert.False(Backends.InCi, "CI=true but xvfb-run is missing: tools/setup-machine installs it");
        Skip.If(true, "xvfb-run is missing");
    }

    public static StandProcess Start(BackendSettings server, params string[] args)
    {
        Require();
        var folder = Directory.CreateTempSubdirectory("vedozurod-stand-").FullName;
        var settings = Path.Combine(folder, "client.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(server));
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        // "-a" picks a free display number, so stands can run side by side, and "-s" passes the
        // screen size to the X server. The caller's args come after the dll and so reach the game;
        // a switch such as --kiosk has to be among them.
        foreach (var a in (string[])["-a", "-s", "-screen 0 1280x1024x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", GameDll(), .. args])
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["XDG_DATA_HOME"] = folder;
        info.Environment["LOCALAPPDATA"] = folder;
        info.Environment["VEDOZUROD_CLIENT_SETTINGS"] = settings;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the stand did not start");
        var stand = new StandProcess(process, folder);
        process.OutputDataReceived += (_, e) => stand.Heard(e.Data);
        process.ErrorDataReceived += (_, e) => stand.Heard(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return stand;
    }

    /// <summary>The code the stand shows, as its log names it.</summary>
    public Task<string> PairingCodeAsync() => _code.Task.WaitAsync(TimeSpan.FromSeconds(90));

    public string Log
    {
        get { lock (_log) return string.Join('\n', _log); }
    }

    private void Heard(string? line)
    {
        // A null line marks the end of a stream.
        if (line == null) return;
        lock (_log) _log.Add(line);
        // Only the first code is kept; a later one shows in Log but not in PairingCodeAsync.
        if (CodeLine().Match(line) is { Success: true } m) _code.TrySetResult(m.Groups[1].Value);
    }

    private static string GameDll()
    {
        var dll = Path.Combine(ServerProcess.RepositoryRoot(), "src", "Vedozurod.Desktop", "bin", ServerProcess.Configuration, "net10.0", "Vedozurod.Desktop.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Vedozurod.Desktop.dll of the " + ServerProcess.Configuration + " build not found", dll);
    }

    [GeneratedRegex(@"Stand pairing code: (\d{6})")]
    private static partial Regex CodeLine();

    /// <summary>Stops the stand as pulling its plug would: no goodbye to the server.</summary>
    public async Task StopAsync()
    {
        // Makes a second call harmless: a test may stop the stand itself, and DisposeAsync calls
        // this again.
        if (_process.HasExited) return;
        // The process held here is xvfb-run; the game and the X server run beneath it, so the
        // whole tree has to go.
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _process.Dispose();
        // Leftover files that cannot be deleted do not fail the test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
