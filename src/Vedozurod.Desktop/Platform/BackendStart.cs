using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Hosting;

namespace Vedozurod.Desktop;

/// <summary>
/// Connects the game to its server without holding up the window: a configured server when a
/// client settings file exists (VEDOZUROD_CLIENT_SETTINGS, or client.json in the data folder),
/// otherwise the embedded server with SQLite in the server's data folder, the one the organisers' tool opens.
/// </summary>
internal sealed class BackendStart : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private Task<EmbeddedServer?>? _embedded;
    private BackendClient? _client;
    private GameRuntime? _runtime;

    public static string DataFolder() => DataFolders.Root();

    public void Begin(GameRuntime runtime, DevLog log)
    {
        _runtime = runtime;
        var configured = ConfiguredSettings(log);
        if (configured != null)
        {
            Connect(configured, runtime, log, "Using the configured server");
            return;
        }
        _embedded = Task.Run(async () =>
        {
            try
            {
                // Phones reach this machine's live page only when its player asks for that.
                bool share = Environment.GetEnvironmentVariable("VEDOZUROD_SHARE_LIVE_PAGE") == "1";
                var server = await EmbeddedServer.StartAsync(DataFolders.Resolve(), _stop.Token, share);
                runtime.MainThread.Post(() => Connect(server.ClientSettings, runtime, log, "Embedded server ready"));
                return server;
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return null; // the window closed before the server was up: nothing to report
            }
            catch (Exception e)
            {
                log.Error($"Embedded server could not start: {e.GetType().Name}: {e.Message}");
                return null;
            }
        });
    }

    private void Connect(BackendSettings settings, GameRuntime runtime, DevLog log, string what)
    {
        try
        {
            _client = new BackendClient(settings, runtime.MainThread.Post,
                (kind, line) => { if (kind == BackendLogKind.Error) log.Error(line); else log.Info(line); });
            GameBackend.Attach(_client, runtime);
            log.Info(what);
        }
        catch (ArgumentException e)
        {
            log.Error($"Server settings are invalid: {e.Message}");
        }
    }

    private static BackendSettings? ConfiguredSettings(DevLog log)
    {
        var path = Environment.GetEnvironmentVariable("VEDOZUROD_CLIENT_SETTINGS");
        if (string.IsNullOrEmpty(path)) path = Path.Combine(DataFolder(), "client.json");
        if (!File.Exists(path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path));
            if (s != null && s.BaseAddress.Length > 0) return s;
            log.Error($"Client settings file has no server address: {Path.GetFileName(path)}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Client settings file could not be read: {e.GetType().Name}");
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        if (_runtime != null) GameBackend.Detach(_runtime);
        _client?.Dispose();
        _stop.Cancel();
        if (_embedded != null && await _embedded is { } server) await server.DisposeAsync();
        _stop.Dispose();
    }
}
