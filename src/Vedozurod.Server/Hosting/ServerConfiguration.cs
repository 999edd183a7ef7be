namespace Vedozurod.Server.Hosting;

/// <summary>The settings sources shared by the server and the organisers' tool: appsettings, VEDOZUROD_ environment, command line.</summary>
public static class ServerConfiguration
{
    public const string EnvironmentPrefix = "VEDOZUROD_";

    public static void AddSources(IConfigurationBuilder config, string[] args)
    {
        config.AddEnvironmentVariables(EnvironmentPrefix);
        // Command line last, so it wins over the environment.
        config.AddCommandLine(args);
    }

    public static IConfiguration ForTool(string[] args)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true);
        AddSources(config, args);
        return config.Build();
    }

    /// <summary>Fills an empty application id and service account from the installation settings of the data folder.</summary>
    public static void CompleteApp(AppOptions app, StorageOptions storage)
    {
        if (app.Id.Length == 0 && app.ServiceUserName.Length == 0 && app.ServicePassword.Length == 0)
        {
            InstallationSettings.LoadOrCreate(storage.ResolveDataFolder()).ApplyTo(app);
        }
    }
}
