using Vedozurod.Backend;

namespace Vedozurod.Server.Hosting;

/// <summary>
/// The server hosted inside the desktop program when no server address is configured: a free port, SQLite in the given
/// data folder, settings generated once per installation. The game talks to it on loopback; other machines on the local
/// network (visitors' phones, from the live page's QR code) reach only the live page.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, string baseAddress, BackendSettings clientSettings)
    {
        _app = app;
        BaseAddress = baseAddress;
        ClientSettings = clientSettings;
    }

    /// <summary>http://127.0.0.1:PORT/</summary>
    public string BaseAddress { get; }

    /// <summary>What the game's backend client needs to talk to this server.</summary>
    public BackendSettings ClientSettings { get; }

    /// <param name="shareLivePage">
    /// Also listen on the local network, where other machines (phones scanning the screen's QR code) reach the
    /// live page and nothing else. Off by default: a player's own game is then reachable from this machine only.
    /// </param>
    /// <param name="extra">Settings over the embedded ones (tests whose game runs ahead of the wall clock).</param>
    public static async Task<EmbeddedServer> StartAsync(string dataFolder, CancellationToken ct, bool shareLivePage = false,
                                                       IReadOnlyDictionary<string, string?>? extra = null)
    {
        var folder = Path.GetFullPath(dataFolder);
        var settings = InstallationSettings.LoadOrCreate(folder);
        var app = ServerApp.Build([], b =>
        {
            b.WebHost.UseUrls(shareLivePage ? "http://0.0.0.0:0" : "http://127.0.0.1:0");
            b.Services.AddSingleton<IHostLifetime, HostedLifetime>();
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Storage:Provider"] = "sqlite",
                ["Storage:DataFolder"] = folder,
                ["Storage:SqlitePath"] = Path.Combine(folder, "vedozurod.db"),
                ["App:Id"] = settings.ApplicationId,
                ["App:SharedKey1"] = settings.SharedKey1,
                ["App:SharedKey2"] = settings.SharedKey2,
                ["App:ServiceUserName"] = settings.ServiceUserName,
                ["App:ServicePassword"] = settings.ServicePassword,
                ["Web:OtherMachinesSeeOnlyTheLivePage"] = "true", // kept when only loopback is bound, should that change
                ["Logging:LogLevel:Default"] = "Warning",
            });
            if (extra != null) b.Configuration.AddInMemoryCollection(extra);
        });
        try
        {
            await ServerApp.StartAsync(app, ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = $"http://127.0.0.1:{new Uri(app.Urls.First()).Port}/";
        return new EmbeddedServer(app, address, settings.ToClientSettings(address));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
