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

    [Theory]
    [InlineData("Host=db;Database=spiel", 128)]
    [InlineData("Host=db;Database=spiel;Max Auto Prepare=0", 0)]
    [InlineData("Host=db;Database=spiel;maxautoprepare=7", 7)]
    [InlineData("Host=db;Database=spiel;MAX AUTO PREPARE=12", 12)]
    public void StatementsArePreparedUnlessTheConnectionStringSaysOtherwise(string given, int prepared)
    {
        var made = new NpgsqlConnectionStringBuilder(Storage.PostgresDialect.WithPreparedStatements(given));
        Assert.Equal((prepared, "db", "spiel"), (made.MaxAutoPrepare, made.Host, made.Database));
    }

    // The write transactions take a share of the pool the connection string sets, so the server opens no more connections
    // in all than before.
    [Theory]
    [InlineData("Host=db", 32)]
    [InlineData("Host=db;Maximum Pool Size=10", 5)]
    [InlineData("Host=db;Maximum Pool Size=1;Minimum Pool Size=1", 1)]
    public async Task WritesTakeAtMostHalfTheConnectionPool(string given, int committers)
    {
        await using var dialect = new Storage.PostgresDialect(given);
        Assert.Equal(committers, dialect.WriteCommitters);
    }
}
