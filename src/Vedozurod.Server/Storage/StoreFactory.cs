/*
 * Chooses the dialect from the storage options and builds the store on it; the SQLite dialect only
 * resolves its path here, so a damaged file shows first in InitializeAsync.
 */
using Vedozurod.Server.Hosting;

namespace Vedozurod.Server.Storage;

public static class StoreFactory
{
    public static SqlGameStore Create(StorageOptions options, TimeProvider time, ILogger? log = null)
    {
        if (options.IsPostgres)
        {
            if (options.PostgresConnection.Length == 0)
            {
                throw new InvalidOperationException("Storage:PostgresConnection is required when Storage:Provider is postgresql");
            }
            return new SqlGameStore(new PostgresDialect(options.PostgresConnection, log), time, log);
        }
        // Case does not matter, but a misspelt provider stops here instead of quietly starting on
        // SQLite.
        if (!string.Equals(options.Provider, "sqlite", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"Storage:Provider '{options.Provider}' is not known (sqlite or postgresql)");
        }
        return new SqlGameStore(new SqliteDialect(options.ResolveSqlitePath()), time, log);
    }
}
