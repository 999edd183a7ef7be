namespace Vedozurod.Server.Stands;

/// <summary>The stands' services and the routes stands call (the console's are on its own group).</summary>
public static class StandSetup
{
    public static void AddServices(IServiceCollection services)
    {
        services.AddOptions<StandOptions>().BindConfiguration(StandOptions.Section);
        services.AddSingleton<StandStore>();
    }

    public static Task InitializeAsync(IServiceProvider services, CancellationToken ct) =>
        services.GetRequiredService<StandStore>().InitializeAsync(ct);

    public static void Map(IEndpointRouteBuilder app) => StandApi.Map(app);
}
