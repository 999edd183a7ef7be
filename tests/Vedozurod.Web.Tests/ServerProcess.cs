/*
 * Starts the server as a child process and hands it out only once it is listening. StartAsync
 * passes the settings as command-line arguments, reads the server's output for the address it
 * reports, and fails if the process ends or stays silent too long. ClientSettings then gives a
 * game client what it needs to reach that address, and disposing kills the process. The path
 * helpers find the checkout and the build output, and other test classes use them too.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

/// <summary>The server as its own process (the build's Vedozurod.Server.dll, or a published executable), on a loopback port it picks itself.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    /// <summary>
    /// Ends in a slash, so relative paths such as "canli" can be appended directly.
    /// </summary>
    public string BaseAddress { get; }

    /// <param name="executable">A published server to start itself; without it, <c>dotnet</c> runs the build's dll.</param>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings, string? executable = null)
    {
        var info = new ProcessStartInfo(executable ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (executable == null) info.ArgumentList.Add(ServerDll());
        // Port 0 lets the system pick a free port; the real number is known only from the log.
        info.ArgumentList.Add("--urls=http://127.0.0.1:0");
        info.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        // The "Now listening on" line comes from this category at Information level. Under the
        // Warning default it would be missing and the start would run into its timeout.
        info.ArgumentList.Add("--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information");
        foreach (var (k, v) in settings) info.ArgumentList.Add($"--{k}={v}");
        var process = Process.Start(info) ?? throw new InvalidOperationException(info.FileName + " did not start");
        // Keeps the awaiting code from running inside the output handler that completes the task.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value + "/");
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Exited is raised only with this on. An early end then fails the start at once instead of
        // after 60 seconds.
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server ended: " + string.Join('\n', log)));
        try
        {
            return new ServerProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            // No ServerProcess reaches the caller on this path, so nobody else could stop the
            // child.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            throw;
        }
    }

    public BackendSettings ClientSettings() => new()
    {
        BaseAddress = BaseAddress,
        ApplicationId = TestServer.AppId,
        ServiceUserName = TestServer.ServiceUser,
        ServicePassword = TestServer.ServicePassword,
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>The configuration this test was built in; the server's build output is of the same one.</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>The checkout this test was built from.</summary>
    public static string RepositoryRoot()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Climbs from the test's output folder to the first folder holding the solution file.
        for (var d = here; d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Vedozurod.slnx"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("Vedozurod.slnx not found above " + here.FullName);
    }

    // The server project's own build output, of the same configuration as this test's.
    private static string ServerDll()
    {
        var dll = Path.Combine(RepositoryRoot(), "src", "Vedozurod.Server", "bin", Configuration, "net10.0", "Vedozurod.Server.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Vedozurod.Server.dll of the " + Configuration + " build not found", dll);
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill only asks for the end; waiting lets callers delete the server's files
            // afterwards.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
