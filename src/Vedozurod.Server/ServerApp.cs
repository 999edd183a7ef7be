/*
 * Assembles and runs the game server's web host. Build layers the configuration, lets the caller
 * adjust the builder, registers the services, then maps middleware and routes; it opens no port.
 * The result goes either to StartAsync, which returns once the server listens, or to RunAsync,
 * which waits for shutdown and turns a storage failure into an exit code. Both prepare the tables
 * before the host starts, because the hosted services registered here begin at that moment. One
 * IGameStore singleton lies underneath, and its GameDatabase is shared with services such as
 * StandStore that run their own SQL.
 */
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Api;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Ranking;
using Vedozurod.Server.Security;
using Vedozurod.Server.Stands;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Verification;
using Vedozurod.Server.Web;

namespace Vedozurod.Server;

/// <summary>Builds the game's server: services by feature, then one route group per endpoint path.</summary>
public static class ServerApp
{
    /// <summary>
    /// 262,144 bytes, given to Kestrel as the limit for the whole server, so it holds on each route
    /// without a check in the handlers.
    /// </summary>
    public const int MaxBodyBytes = 256 * 1024;

    /// <summary>
    /// Published as the description of the OpenAPI document. Nothing checks it against the routes,
    /// so a change to a path, field or status has to be repeated here.
    /// </summary>
    private const string WireDescription =
        "JSON over HTTP(S), UTF-8, record fields under their exact names. Every request carries X-App-Id; table requests also " +
        "'Authorization: Bearer <token>' from POST /session. Per endpoint path P: POST P+'query' (filter → rows), POST P+'find' " +
        "(filter → {found,row}), POST P (record → 201 {id}), PATCH P ({row,fields} → {changed}). POST rekorAPi/kosuekle/ ({kadi,kosuNo,puan,kosuSuresi} → {eklendi,row}) adds one run " +
        "to the record once per kosuNo. Record updates and events need the " +
        "player's token in X-Player-Token, which a successful manual login or registration returns in the same header; " +
        "POST /player/logout revokes it. A refused credential is named in X-Auth-Problem: 401 'session' (log in again), " +
        "403 'player-revoked' or 'player-replaced' (newer logins of the name took the token's place). A score that a run " +
        "could not produce is a 409 without that header. Errors are ProblemDetails with a reason; 429 and 503 carry Retry-After.";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customize = null)
    {
        // The content root is the program's own folder, so content files are found whatever the
        // working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        ServerConfiguration.AddSources(builder.Configuration, args);
        // Runs before AddServices, which reads the proxy list from the configuration at once and
        // keeps a TimeProvider already registered; a later call could change neither.
        customize?.Invoke(builder);
        AddServices(builder);
        var app = builder.Build();
        MapApp(app);
        return app;
    }

    /// <summary>Creates the schema if needed, then starts listening.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct)
    {
        // The store comes first, and the host last: its background services may use the tables as
        // soon as it starts. RunAsync repeats these three steps, so a new one belongs in both.
        // Here a failure simply reaches the caller.
        await app.Services.GetRequiredService<IGameStore>().InitializeAsync(ct);
        await WebSetup.InitializeAsync(app.Services, ct);
        await StandSetup.InitializeAsync(app.Services, ct);
        await app.StartAsync(ct);
    }

    /// <summary>Runs until stopped; 0, or 2 after one clear line on standard error when the database cannot be used.</summary>
    public static async Task<int> RunAsync(WebApplication app)
    {
        SqlGameStore store;
        try
        {
            // Resolved inside the try because the first request for the store runs its factory,
            // which can already fail.
            store = (SqlGameStore)app.Services.GetRequiredService<IGameStore>();
            await store.InitializeAsync(CancellationToken.None);
            await WebSetup.InitializeAsync(app.Services, CancellationToken.None);
            await StandSetup.InitializeAsync(app.Services, CancellationToken.None);
        }
        catch (Exception e) when (e is StorageStartException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Line breaks in the message become spaces, so the report stays a single line.
            await Console.Error.WriteLineAsync("Vedozurod.Server: the database cannot be used: " + e.Message.ReplaceLineEndings(" "));
            return 2;
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vedozurod.Server");
        log.LogInformation("Storage: {Store}", store.Describe());
        var storage = app.Services.GetRequiredService<IOptions<StorageOptions>>().Value;
        // Only a folder chosen by default is questioned; with Storage:DataFolder set, no other
        // folder is looked for.
        if (storage.DataFolder.Length == 0 && DataFolders.OtherFolderWithData() is { } other)
        {
            log.LogWarning("Data folder: {Chosen}; {Other} holds data too (a database or installation settings): set Storage:DataFolder to serve that one",
                storage.ResolveDataFolder(), other);
        }
        if (string.IsNullOrEmpty(app.Configuration["App:Id"]))
        {
            log.LogInformation("Application id and service account: {File}", Path.Combine(storage.ResolveDataFolder(), InstallationSettings.FileName));
        }
        // Outside the try above, so a failure to listen, such as a port in use, is thrown and not
        // reported as a database problem.
        await app.RunAsync();
        return 0;
    }

    private static void AddServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddOptions<StorageOptions>().BindConfiguration(StorageOptions.Section);
        services.AddOptions<LimitOptions>().BindConfiguration(LimitOptions.Section);
        // Options are bound, then post-configured, then validated, so the check sees the values
        // after CompleteApp has worked on them. ValidateOnStart raises a failure at host start at
        // the latest, not at some later first use.
        services.AddOptions<AppOptions>().BindConfiguration(AppOptions.Section)
            .PostConfigure<IOptions<StorageOptions>>((app, storage) => ServerConfiguration.CompleteApp(app, storage.Value))
            .Validate(a => a.Id.Length > 0 && a.ServiceUserName.Length > 0 && a.ServicePassword.Length > 0,
                "App:Id, App:ServiceUserName and App:ServicePassword must all be set (or all left empty to use the installation settings)")
            .ValidateOnStart();

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.AddServerHeader = false;
        });
        services.ConfigureHttpJsonOptions(o => Wire.Apply(o.SerializerOptions));
        // Without this, outside development a body that cannot be bound gets a bare 400; throwing
        // sends it through the exception handler like other errors.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.AddProblemDetails();
        services.AddExceptionHandler<ProblemExceptionHandler>();

        var proxies = builder.Configuration.GetSection(LimitOptions.Section).Get<LimitOptions>()?.TrustedProxies ?? [];
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework trusts loopback by default. Clearing both lists leaves only the
            // configured addresses.
            o.KnownIPNetworks.Clear();
            o.KnownProxies.Clear();
            foreach (var p in proxies.Where(p => !string.IsNullOrWhiteSpace(p)))
            {
                // This callback runs when the options are first read, which MapApp does, so a
                // malformed address makes Build throw before anything listens.
                o.KnownProxies.Add(System.Net.IPAddress.TryParse(p, out var ip) ? ip
                    : throw new InvalidOperationException($"Limits:TrustedProxies holds '{p}', which is not an IP address"));
            }
        });

        // TryAdd yields to a clock that customize registered, which lets a caller control session
        // and code expiry.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IGameStore>(sp => StoreFactory.Create(sp.GetRequiredService<IOptions<StorageOptions>>().Value, sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vedozurod.Server.Storage")));
        // Exposes the database inside the one store, not a second one. The cast, made in RunAsync
        // too, means a replacement IGameStore must be a SqlGameStore.
        services.AddSingleton(sp => ((SqlGameStore)sp.GetRequiredService<IGameStore>()).Database);
        services.AddSingleton(sp =>
        {
            var limits = sp.GetRequiredService<IOptions<LimitOptions>>().Value;
            return new PasswordHasher(limits.PasswordIterations, limits.HashConcurrency, limits.HashQueue, limits.ConsoleHashQueue);
        });
        // Must stay a singleton: the sessions it remembers live in a field of the instance, and a
        // new instance per request would ask the database each time.
        services.AddSingleton<SessionStore>();
        services.AddSingleton<RateLimits>();
        services.AddSingleton<RankingBoard>();
        services.AddSingleton<RankingSync>();
        // Hands the host the singleton registered above; AddHostedService with only the type would
        // create a second instance, apart from the one other services receive.
        services.AddHostedService(sp => sp.GetRequiredService<RankingSync>());
        services.AddSingleton<RankingCache>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<BlockedNames>();
        services.AddOptions<RetentionOptions>().BindConfiguration(RetentionOptions.Section);
        services.AddSingleton<Retention>();
        services.AddHostedService(sp => sp.GetRequiredService<Retention>());
        services.AddRunVerification();
        services.AddSingleton<FestivalDay>();
        // After the verification queue, which makes the runs' table.
        services.AddSingleton<DayBoard>();
        services.AddHostedService(sp => sp.GetRequiredService<DayBoard>());
        WebSetup.AddServices(services);
        StandSetup.AddServices(services);
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        services.AddOpenApi(o => o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Info.Title = "Vedozurod game server";
            doc.Info.Description = WireDescription;
            return Task.CompletedTask;
        }));
    }

    private static void MapApp(WebApplication app)
    {
        // Middleware runs in the order added, so the error handling comes first in order to cover
        // failures in everything below it.
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        // With no known proxy or network, the forwarded-headers middleware would accept the
        // headers from any sender, so it is left out then. It precedes the checks below so that
        // they see the client's address and not the proxy's.
        if (app.Services.GetRequiredService<IOptions<ForwardedHeadersOptions>>().Value.KnownProxies.Count > 0)
        {
            app.UseForwardedHeaders();
        }
        app.UseMiddleware<LocalNetworkGate>();
        app.UseMiddleware<WebHeaders>();
        app.UseMiddleware<AccessCheck>();
        app.UseMiddleware<CharsetCheck>();
        // Without an explicit call, WebApplication puts routing at the start of the pipeline.
        // Placed here, the middleware above runs before an endpoint is chosen and cannot rely on
        // endpoint metadata.
        app.UseRouting();

        app.MapHealthChecks("/health");
        app.MapOpenApi();
        SessionApi.Map(app);
        RankingApi.Map(app);
        RecordApi.Map(app);
        RunAddApi.Map(app);
        AccountApi.Map(app);
        EventApi.Map(app);
        AnnouncementApi.Map(app);
        VerificationApi.Map(app);
        RunTicketApi.Map(app);
        CourseOfDayApi.Map(app);
        LogoutApi.Map(app);
        WebSetup.Map(app);
        StandSetup.Map(app);
    }
}
