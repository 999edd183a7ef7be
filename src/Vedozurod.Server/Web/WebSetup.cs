/*
 * Wires the web side into the host in steps: AddServices runs before the container is built, and
 * InitializeAsync needs the built one and must finish before WebStore's tables are queried.
 */
namespace Vedozurod.Server.Web;

/// <summary>The live screen and the organisers' console: their services, and their routes.</summary>
public static class WebSetup
{
    public static void AddServices(IServiceCollection services)
    {
        services.AddOptions<WebOptions>().BindConfiguration(WebOptions.Section);
        services.AddSingleton<SignInLimit>();
        services.AddSingleton<WebAssets>();
        services.AddSingleton<WebStore>();
        services.AddSingleton<QrImage>();
        services.AddSingleton<VerifiedMarks>();
        services.AddSingleton<PhoneAddress>();
        services.AddSingleton<OrganiserAuth>();
        // Bound to the same section as WebOptions, so the two classes share one set of
        // configuration keys.
        services.AddOptions<StreamCapOptions>().BindConfiguration(WebOptions.Section);
        services.AddSingleton<StreamCaps>();
        services.AddSingleton<LiveFeed>();
        // Resolves the singleton, so the instance the host starts is the one injected elsewhere;
        // AddHostedService<LiveFeed>() would create a second.
        services.AddHostedService(sp => sp.GetRequiredService<LiveFeed>());
        services.AddSingleton<PrizeScheduler>();
        services.AddHostedService(sp => sp.GetRequiredService<PrizeScheduler>());
    }

    public static Task InitializeAsync(IServiceProvider services, CancellationToken ct) =>
        services.GetRequiredService<WebStore>().InitializeAsync(ct);

    public static void Map(IEndpointRouteBuilder app)
    {
        LiveApi.Map(app);
        ConsoleApi.Map(app);
    }
}
