using System.Diagnostics;
using System.Text.RegularExpressions;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

/// <summary>The server as its own process (the build's Vedozurod.Server.dll), on a loopback port it picks itself.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ServerDll());
        info.ArgumentList.Add("--urls=http://127.0.0.1:0");
        info.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        info.ArgumentList.Add("--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information");
        foreach (var (k, v) in settings) info.ArgumentList.Add($"--{k}={v}");
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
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
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server ended: " + string.Join('\n', log)));
        try
        {
            return new ServerProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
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

    // The server project's own build output, of the same configuration as this test's.
    private static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = here.Parent!.Name;
        for (var d = here; d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "src", "Vedozurod.Server", "bin", configuration, "net10.0", "Vedozurod.Server.dll");
            if (File.Exists(Path.Combine(d.FullName, "Vedozurod.slnx")) && File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("Vedozurod.Server.dll of the " + configuration + " build not found above " + here.FullName);
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
