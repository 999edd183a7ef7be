using Microsoft.Data.Sqlite;
using Npgsql;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class RankingReadWithoutDatabaseTests
{
    // The board is kept current by the server's own writes and the version poll, so a read asks the database nothing:
    // with the database out of reach, reads over HTTP still answer at once and with the rows written before.
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RankingReadsAnswerWhileTheDatabaseIsOutOfReach(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        foreach (var (name, total) in new[] { ("ada", 30), ("bora", 20), ("cem", 10) })
        {
            await Seed.Player(server.Store, name, total: total, best: 1);
        }
        using var game = await server.LoggedInPlayer(Seed.TokenOf("cem"));
        Assert.True(await game.SaveRecord("cem", "00:10 Saniye", 40, 1));
        var expected = (await game.Ranking()).Select(r => r.kadi).ToList();
        Assert.Equal(["cem", "ada", "bora"], expected);

        var release = await TakeAwayAsync(server, backend);
        Task? direct = null;
        try
        {
            // Out of reach for real: the store's own read of the table does not answer while it lasts.
            direct = server.Store.ReadRankingAsync(default);
            var first = await Task.WhenAny(direct, Task.Delay(TimeSpan.FromMilliseconds(700)));
            Assert.False(first == direct && direct.IsCompletedSuccessfully, "the store still reached the database");
            for (var i = 0; i < 5; i++)
            {
                var read = game.Ranking();
                Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(3))));
                Assert.Equal(expected, (await read).Select(r => r.kadi));
            }
        }
        finally
        {
            await release();
            if (direct != null) await direct.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    // PostgreSQL: another connection locks the ranking's tables. SQLite: the folder is moved away once no pooled
    // connection is left, so every open fails.
    private static async Task<Func<Task>> TakeAwayAsync(TestServer server, string backend)
    {
        if (backend == Backends.Postgres)
        {
            var pg = new NpgsqlConnection(server.Settings["Storage:PostgresConnection"]);
            await pg.OpenAsync();
            await using var begin = new NpgsqlCommand("BEGIN; LOCK TABLE \"Surum\", \"Siralama\" IN ACCESS EXCLUSIVE MODE", pg);
            await begin.ExecuteNonQueryAsync();
            return async () => await pg.DisposeAsync();
        }
        var folder = Path.GetDirectoryName(server.Settings["Storage:SqlitePath"])!;
        var away = folder + "-away";
        SqliteConnection.ClearAllPools();
        Directory.Move(folder, away);
        return () =>
        {
            Directory.Move(away, folder);
            return Task.CompletedTask;
        };
    }
}
