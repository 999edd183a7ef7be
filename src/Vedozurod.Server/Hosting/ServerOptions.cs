namespace Vedozurod.Server.Hosting;

/// <summary>Where the tables live.</summary>
public sealed class StorageOptions
{
    public const string Section = "Storage";

    /// <summary>"sqlite" (default) or "postgresql".</summary>
    public string Provider { get; set; } = "sqlite";
    /// <summary>SQLite database file; default: vedozurod.db in the data folder.</summary>
    public string SqlitePath { get; set; } = "";
    /// <summary>PostgreSQL connection string.</summary>
    public string PostgresConnection { get; set; } = "";
    /// <summary>Folder for the SQLite file and the generated installation settings; default: the game's server folder (<see cref="DataFolders"/>).</summary>
    public string DataFolder { get; set; } = "";

    public bool IsPostgres => string.Equals(Provider, "postgresql", StringComparison.OrdinalIgnoreCase)
        || string.Equals(Provider, "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>A SQLite database in the default folder: neither the folder nor the file is set.</summary>
    public bool IsDefaultSqlite => !IsPostgres && DataFolder.Length == 0 && SqlitePath.Length == 0;

    public string ResolveDataFolder() => DataFolder.Length > 0 ? DataFolder : DataFolders.Resolve();

    public string ResolveSqlitePath() => SqlitePath.Length > 0 ? SqlitePath : Path.Combine(ResolveDataFolder(), DataFolders.DatabaseFileName);
}

/// <summary>What identifies the game and its service account. Empty values are taken from the installation settings file.</summary>
public sealed class AppOptions
{
    public const string Section = "App";

    public string Id { get; set; } = "";
    /// <summary>First shared key. Not used by the server: TLS protects the exchange.</summary>
    public string SharedKey1 { get; set; } = "";
    /// <summary>Second shared key. Not used by the server either.</summary>
    public string SharedKey2 { get; set; } = "";
    public string ServiceUserName { get; set; } = "";
    public string ServicePassword { get; set; } = "";
    public int ServiceAccountId { get; set; } = 1;
    /// <summary>Lifetime of a service session.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(12);
}

/// <summary>Rate limits for the login-type requests, and the proxies whose forwarded address is trusted.</summary>
public sealed class LimitOptions
{
    public const string Section = "Limits";

    /// <summary>Manual logins and registrations per client address per window.</summary>
    public int LoginsPerAddress { get; set; } = 60;
    /// <summary>Failed manual logins of one user name from one address per window; others, and the right password elsewhere, are not held up.</summary>
    public int LoginsPerName { get; set; } = 10;
    /// <summary>Password hashes computed at once; 0: one a processor.</summary>
    public int HashConcurrency { get; set; }
    /// <summary>Logins and registrations that may wait for a hash; more are answered 503 at once rather than late.</summary>
    public int HashQueue { get; set; } = 32;
    /// <summary>Console sign-ins that may wait for their own password check (one at a time), apart from the players'.</summary>
    public int ConsoleHashQueue { get; set; } = 8;
    /// <summary>
    /// The most gold a run takes per second, with margin. The densest level (rows 23 m apart) holds 11 coins a row
    /// and a 20-gold chest every 12 rows: 0.5 gold a metre. The run starts at 14 m/s and gains 1 m/s at each
    /// entrance of levels 2 to 4; with the car (+10) a run near 50 m/s, some 15 minutes in, takes 25 gold a second.
    /// </summary>
    public int MaxGoldPerSecond { get; set; } = 30;
    /// <summary>Gold an update may add beyond that: rounding to whole seconds, a delayed update, clocks of several servers.</summary>
    public int GoldAllowance { get; set; } = 500;
    /// <summary>Events one player may write per minute, and their bytes.</summary>
    public int EventsPerPlayer { get; set; } = 120;
    public int EventBytesPerPlayer { get; set; } = 64 * 1024;
    /// <summary>Service logins per client address per window (one per menu start).</summary>
    public int SessionsPerAddress { get; set; } = 300;
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Live service sessions kept per client address; the oldest go first (their clients log in again).</summary>
    public int SessionsKeptPerAddress { get; set; } = 1000;
    /// <summary>Live service sessions kept in all.</summary>
    public int SessionsKeptTotal { get; set; } = 200_000;
    /// <summary>How long a server trusts a session it has checked before asking the database again.</summary>
    public TimeSpan SessionCheckRemembered { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>Addresses of reverse proxies allowed to set X-Forwarded-For; none by default.</summary>
    public string[] TrustedProxies { get; set; } = [];
    /// <summary>PBKDF2 iterations for new password hashes; values below the floor are raised to it.</summary>
    public int PasswordIterations { get; set; } = PasswordHasherFloor;

    public const int PasswordHasherFloor = 210_000;
}
