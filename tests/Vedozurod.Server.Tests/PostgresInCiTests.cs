using Npgsql;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class PostgresInCiTests
{
    /// <summary>Says plainly why CI failed when its PostgreSQL is missing; skipped where no PostgreSQL is configured.</summary>
    [SkippableFact]
    public async Task PostgreSQLIsReachableWhereverItIsConfiguredAndAlwaysInCI()
    {
        Backends.Require(Backends.Postgres);
        await using var c = new NpgsqlConnection(Backends.PostgresConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT 1", c);
        Assert.Equal(1, await cmd.ExecuteScalarAsync());
    }
}
