using Npgsql;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class PostgresInCiTests
{
    /// <summary>Says plainly why CI failed when its PostgreSQL is missing; skipped where no PostgreSQL is configured.</summary>
    [SkippableFact]
    public async Task PostgreSQL_is_reachable_wherever_it_is_configured_and_always_in_CI()
    {
        Backends.Require(Backends.Postgres);
        await using var c = new NpgsqlConnection(Backends.PostgresConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT 1", c);
        Assert.Equal(1, await cmd.ExecuteScalarAsync());
    }
}
