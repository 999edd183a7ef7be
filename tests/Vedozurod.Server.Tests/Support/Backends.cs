using Npgsql;

namespace Vedozurod.Server.Tests.Support;

/// <summary>
/// The databases the behaviour tests run on. PostgreSQL comes from VEDOZUROD_TEST_PG (a connection
/// string); without it those cases are skipped, except under CI=true, where a missing or unreachable
/// PostgreSQL fails them so that CI cannot pass by skipping.
/// </summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string EnvironmentVariable = "VEDOZUROD_TEST_PG";

    public static TheoryData<string> All => new() { Sqlite, Postgres };

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } s ? s : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips a PostgreSQL case that cannot run here; fails it under CI.</summary>
    public static void Require(string backend)
    {
        if (backend != Postgres)
        {
            return;
        }
        if (PostgresConnection == null)
        {
            Assert.False(InCi, $"CI=true but {EnvironmentVariable} is not set: the PostgreSQL tests must run in CI");
            Skip.If(true, $"{EnvironmentVariable} is not set");
        }
    }

    /// <summary>A fresh schema in the test database; dropped again by the returned action.</summary>
    public static async Task<(string Connection, Func<Task> Drop)> NewPostgresSchemaAsync()
    {
        var baseConnection = PostgresConnection ?? throw new InvalidOperationException(EnvironmentVariable + " is not set");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(baseConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Tests run side by side: a small pool each keeps them under the server's connection limit.
        var b = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, MaxPoolSize = 5 };
        return (b.ConnectionString, async () =>
        {
            await using var c = new NpgsqlConnection(baseConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        });
    }
}
