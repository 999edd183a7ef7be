namespace Vedozurod.Server.Hosting;

/// <summary>
/// Where a server without Storage:DataFolder keeps its SQLite database and installation settings. The game's
/// embedded server, the standalone server and the organisers' tool take the same folder, so the tool reads
/// what the game wrote.
/// </summary>
public static class DataFolders
{
    public const string DatabaseFileName = "vedozurod.db";

    /// <summary>The folder the game's embedded server has always used.</summary>
    public const string ServerFolderName = "sunucu";

    /// <summary>Where the standalone server and the tool went before they shared the game's folder.</summary>
    public const string EarlierFolderName = "server";

    /// <summary>The game's folder in the user's application data (~/.local/share/Vedozurod on Linux).</summary>
    public static string Root() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vedozurod");

    /// <summary>
    /// The server's folder under <paramref name="root"/> (the game's folder when null): "sunucu", unless only the
    /// earlier "server" folder holds data, which an installation from before keeps using.
    /// </summary>
    public static string Resolve(string? root = null)
    {
        root ??= Root();
        var current = Path.Combine(root, ServerFolderName);
        var earlier = Path.Combine(root, EarlierFolderName);
        return !HoldsData(current) && HoldsData(earlier) ? earlier : current;
    }

    /// <summary>The database of the folder <see cref="Resolve"/> did not choose, when there is one: data the chosen folder does not show.</summary>
    public static string? OtherDatabase(string? root = null)
    {
        root ??= Root();
        var chosen = Resolve(root);
        var other = Path.Combine(root, Path.GetFileName(chosen) == ServerFolderName ? EarlierFolderName : ServerFolderName, DatabaseFileName);
        return File.Exists(other) ? other : null;
    }

    /// <summary>The folder <see cref="Resolve"/> did not choose, when it holds data too (a database, or settings that clients may hold).</summary>
    public static string? OtherFolderWithData(string? root = null)
    {
        root ??= Root();
        var chosen = Resolve(root);
        var other = Path.Combine(root, Path.GetFileName(chosen) == ServerFolderName ? EarlierFolderName : ServerFolderName);
        return HoldsData(other) ? other : null;
    }

    /// <summary>A database or installation settings: a folder a server has used.</summary>
    public static bool HoldsData(string folder) =>
        File.Exists(Path.Combine(folder, DatabaseFileName)) || File.Exists(Path.Combine(folder, InstallationSettings.FileName));
}
