/*
 * Runs the whole server inside the test process, so tests can reach it over HTTP and also look
 * into its store and services. The first StartAsync makes a temporary folder and, for PostgreSQL,
 * a schema, builds the settings and passes them to the second, which builds and starts the app and
 * wraps it. ClientSettings, NewPlayer and RawClient then hand out clients that match the constants
 * the server was configured with. StopAsync ends the server alone, while DisposeAsync also removes
 * the database and the folder.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Tests.Support;

/// <summary>The real server on a loopback port with a database of its own (a temporary SQLite file, or a fresh PostgreSQL schema).</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AppId = "T3st";
    public const string ServiceUser = "servis01";
    public const string ServicePassword = "Gizli123";
    public const int ServiceAccountId = 7;

    private readonly WebApplication _app;
    private readonly string _folder;
    private readonly Func<Task>? _drop;
    private bool _stopped;

    private TestServer(WebApplication app, string folder, Func<Task>? drop, Dictionary<string, string?> settings)
    {
        _app = app;
        _folder = folder;
        _drop = drop;
        Settings = settings;
        // The app must already be running: the bound port is known after the start. Trimming and
        // then adding the slash leaves exactly one, so relative paths resolve under this address.
        BaseAddress = app.Urls.First().TrimEnd('/') + "/";
        Store = app.Services.GetRequiredService<IGameStore>();
    }

    public string BaseAddress { get; }

    public IGameStore Store { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>The settings it was started with, so a test can start a second server (or the tool) on the same database.</summary>
    public Dictionary<string, string?> Settings { get; }

    public static async Task<TestServer> StartAsync(string backend, IDictionary<string, string?>? extra = null, TimeProvider? clock = null)
    {
        // Comes before the folder and the schema are made, so a backend that is turned down here
        // leaves nothing behind.
        Backends.Require(backend);
        var folder = Directory.CreateTempSubdirectory("vedozurod-test-").FullName;
        Func<Task>? drop = null;
        var settings = new Dictionary<string, string?>
        {
            ["Storage:DataFolder"] = folder,
            ["App:Id"] = AppId,
            ["App:ServiceUserName"] = ServiceUser,
            ["App:ServicePassword"] = ServicePassword,
            ["App:ServiceAccountId"] = ServiceAccountId.ToString(),
            ["Logging:LogLevel:Default"] = "Warning",
        };
        if (backend == Backends.Postgres)
        {
            var (connection, dropSchema) = await Backends.NewPostgresSchemaAsync();
            drop = dropSchema;
            settings["Storage:Provider"] = "postgresql";
            settings["Storage:PostgresConnection"] = connection;
        }
        else
        {
            settings["Storage:Provider"] = "sqlite";
            settings["Storage:SqlitePath"] = Path.Combine(folder, "vedozurod.db");
        }
        // Applied last, so a test's own value replaces a default with the same key, for example
        // another "App:Id".
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>())
        {
            settings[k] = v;
        }
        return await StartAsync(settings, folder, drop, clock);
    }

    /// <summary>Starts another server on the same database (after this one was disposed, or beside it).</summary>
    public static async Task<TestServer> StartAsync(Dictionary<string, string?> settings, string folder, Func<Task>? drop, TimeProvider? clock = null)
    {
        var app = ServerApp.Build([], b =>
        {
            // Port 0 lets the system pick a free port, so several servers can run side by side.
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Configuration.AddInMemoryCollection(settings);
            if (clock != null)
            {
                // With no clock given, nothing is registered here and the server's own choice of
                // TimeProvider stands.
                b.Services.AddSingleton(clock);
            }
        });
        await ServerApp.StartAsync(app, CancellationToken.None);
        return new TestServer(app, folder, drop, settings);
    }

    public BackendSettings ClientSettings(TimeSpan? timeout = null) => new()
    {
        BaseAddress = BaseAddress,
        ApplicationId = AppId,
        ServiceUserName = ServiceUser,
        ServicePassword = ServicePassword,
        Timeout = timeout ?? TimeSpan.FromSeconds(10),
    };

    public TestPlayer NewPlayer(string storedToken = "") => new(ClientSettings(), storedToken);

    /// <summary>A copy of the game that has done its service login.</summary>
    public async Task<TestPlayer> LoggedInPlayer(string storedToken = "")
    {
        var p = NewPlayer(storedToken);
        // A failed login fails the test here, rather than later as a puzzling refusal. The caller
        // owns the returned player and disposes it.
        Assert.True(await p.ServiceLogin());
        return p;
    }

    public HttpClient RawClient(bool withAppId = true)
    {
        var http = new HttpClient { BaseAddress = new Uri(BaseAddress) };
        if (withAppId)
        {
            http.DefaultRequestHeaders.Add(Wire.AppIdHeader, AppId);
        }
        return http;
    }

    /// <summary>Stops the server but keeps its database, for a restart.</summary>
    public async Task StopAsync()
    {
        // Makes a second call harmless: a test may stop the server itself and still leave it to
        // `await using`, whose DisposeAsync calls this again.
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public string Folder => _folder;

    public Func<Task>? DropDatabase => _drop;

    public async ValueTask DisposeAsync()
    {
        // The server has to stop first, since it may still hold the database that is dropped and
        // the files that are deleted below. A server started on the same settings and folder loses
        // its data at this point too.
        await StopAsync();
        if (_drop != null)
        {
            await _drop();
        }
        // A file still held open makes the delete throw an IOException; that leaves a temporary
        // folder behind but does not fail a test that has passed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
