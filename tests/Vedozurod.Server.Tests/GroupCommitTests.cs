using Microsoft.Data.Sqlite;
using Npgsql;
using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Writes that queue behind a commit go in one transaction; each caller still gets its own answer.</summary>
public class GroupCommitTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task EveryWriteOfAGroupGetsItsOwnAnswerAndOneFailureSpoilsNoOther(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var store = (SqlGameStore)server.Store;
        var db = store.Database;
        await Seed.Player(store, "birinci", total: 10);
        await Seed.Player(store, "ikinci", total: 10);
        var announced = new List<(long Version, string[] Names)>();
        db.RankingChanged += (version, touched) =>
        {
            lock (announced) announced.Add((version, touched.Select(t => t.Name).ToArray()));
        };
        var groupsBefore = db.Grouped.Groups;

        // Every committer waits inside a write, so everything below queues and goes in groups once they are let go.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var blockers = Enumerable.Range(0, db.Dialect.WriteCommitters)
            .Select(_ => db.WriteAsync(async (c, tx, ranking) => { await release.Task; return 0; }, default)).ToList();
        await Task.Delay(100);

        var announcements = Enumerable.Range(0, 20)
            .Select(i => store.AddAnnouncementAsync(new Duyurular { duyuruAdi = "duyuru" + i, duyuruAciklama = "", tarih = "" }, default)).ToList();
        var failing = db.WriteAsync<int>(async (c, tx, ranking) =>
        {
            await Sql.ExecuteAsync(default, c, "INSERT INTO \"Duyurular\" (\"duyuruAdi\", \"duyuruAciklama\", \"tarih\") VALUES ('zehir', '', '')", tx);
            ranking.Touch(new RankingTouch("birinci"));
            throw new InvalidOperationException("bozuk");
        }, default);
        // A name taken fails inside the database, after the first of its inserts.
        var taken = store.RegisterAsync(new NewAccount(1, "birinci", "", "", Seed.Hash, Tokens.Digest("baska")), default);
        using var gaveUp = new CancellationTokenSource();
        var cancelled = store.AddAnnouncementAsync(new Duyurular { duyuruAdi = "vazgecildi", duyuruAciklama = "", tarih = "" }, gaveUp.Token);
        gaveUp.Cancel();
        var updates = new[] { "birinci", "ikinci" }.Select(name => store.ApplyRecordUpdateAsync(new Siralama { kadi = name, toplamPuan = 20 },
            RecordFields.ToplamPuan, Tokens.Digest(Seed.TokenOf(name)), default)).ToList();
        var refused = store.ApplyRecordUpdateAsync(new Siralama { kadi = "ikinci", toplamPuan = 5 }, RecordFields.ToplamPuan,
            Tokens.Digest(Seed.TokenOf("ikinci")), default);

        release.SetResult();
        await Task.WhenAll(blockers);

        var ids = await Task.WhenAll(announcements);
        Assert.Equal(20, ids.Distinct().Count());
        Assert.Equal("bozuk", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Null(await taken);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        Assert.All(await Task.WhenAll(updates), u => Assert.Equal(RecordUpdateResult.Updated, u.Result));
        Assert.Equal(RecordUpdateResult.ScoreRefused, (await refused).Result);

        var stored = (await store.ReadAnnouncementsAsync(default)).Select(a => a.duyuruAdi).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "duyuru" + i).ToHashSet(), stored);
        Assert.Equal((20, 20), ((await store.FindRecordAsync("birinci", default))!.toplamPuan, (await store.FindRecordAsync("ikinci", default))!.toplamPuan));
        Assert.NotNull(await store.FindAccountAsync("birinci", default));
        Assert.True(db.Grouped.Groups > groupsBefore);

        // Each change announced once, under versions that follow one another, and nothing of the write that failed.
        lock (announced)
        {
            Assert.Equal(["birinci", "ikinci"], announced.SelectMany(a => a.Names).Order());
            var versions = announced.Select(a => a.Version).Order().ToList();
            Assert.Equal(Enumerable.Range((int)versions[0], versions.Count).Select(v => (long)v), versions);
        }
    }

    // Other servers hear of every committed change with the players it touched, once, in notices that each hold the changes
    // committed while the one before was sent.
    [SkippableFact]
    public async Task EveryCommittedRankingChangeIsNoticedOnceWithItsVersionAndNames()
    {
        await using var server = await TestServer.StartAsync(Backends.Postgres);
        var store = (SqlGameStore)server.Store;
        var db = store.Database;
        var names = Enumerable.Range(0, 12).Select(i => "oyuncu" + i).ToArray();
        foreach (var n in names)
        {
            await Seed.Player(store, n, total: 10);
        }
        var announced = new List<(long Version, string[] Names)>();
        db.RankingChanged += (version, touched) =>
        {
            lock (announced) announced.Add((version, touched.Select(t => t.Name).Order().ToArray()));
        };
        await using var listener = (NpgsqlConnection)await db.Dialect.OpenAsync(default);
        var notices = new List<string>();
        listener.Notification += (_, e) => notices.Add(e.Payload);
        await using (var listen = new NpgsqlCommand($"LISTEN {await ((PostgresDialect)db.Dialect).NoticeChannelAsync(listener, default)}", listener))
        {
            await listen.ExecuteNonQueryAsync();
        }
        // The seeding's own notices may still be on their way.
        var seeded = await db.ReadRankingVersionAsync(default);

        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var blockers = Enumerable.Range(0, db.Dialect.WriteCommitters)
            .Select(_ => db.WriteAsync(async (c, tx, ranking) => { await release.Task; return 0; }, default)).ToList();
        await Task.Delay(100);
        // The same player twice in a group is named once.
        var updates = names.Append(names[0]).Select((n, i) => store.ApplyRecordUpdateAsync(new Siralama { kadi = n, toplamPuan = 20 + i },
            RecordFields.ToplamPuan, Tokens.Digest(Seed.TokenOf(n)), default)).ToList();
        release.SetResult();
        await Task.WhenAll(blockers);
        Assert.All(await Task.WhenAll(updates), u => Assert.Equal(RecordUpdateResult.Updated, u.Result));

        List<(long Version, string[] Names)> expected;
        lock (announced) expected = announced.OrderBy(a => a.Version).Select(a => (a.Version, a.Names.Distinct().ToArray())).ToList();
        Assert.True(expected.Count < updates.Count, $"{expected.Count} transactions for {updates.Count} updates");
        var heard = new List<(long Version, string[] Names)>();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (heard.Count < expected.Count)
        {
            await listener.WaitAsync(patience.Token);
            heard = notices.SelectMany(Vedozurod.Server.Ranking.RankingNotices.Read).Where(n => n.Version > seeded).ToList();
        }
        while (await listener.WaitAsync(TimeSpan.FromMilliseconds(300)))
        {
        }
        heard = notices.SelectMany(Vedozurod.Server.Ranking.RankingNotices.Read).Where(n => n.Version > seeded).OrderBy(n => n.Version).ToList();
        Assert.Equal(expected.Select(e => e.Version), heard.Select(h => h.Version));
        Assert.Equal(expected.Select(e => string.Join(",", e.Names)), heard.Select(h => string.Join(",", h.Names.Order())));
        Assert.True(notices.Count(n => Vedozurod.Server.Ranking.RankingNotices.Read(n).Any(c => c.Version > seeded)) <= expected.Count);
    }

    // SQLite's writes share one connection that keeps its statements prepared; none of them may stay open between writes,
    // or the log could never be copied back into the database file and would grow without end. A refused update (which reads
    // the row) and a run add are among them.
    [Fact]
    public async Task TheKeptWriterLeavesNothingOpenBetweenWrites()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var store = (SqlGameStore)server.Store;
        await Seed.Player(store, "birinci", total: 10);
        var digest = Tokens.Digest(Seed.TokenOf("birinci"));
        for (var i = 1; i <= 50; i++)
        {
            Assert.Equal(RecordUpdateResult.Updated, (await store.ApplyRecordUpdateAsync(new Siralama { kadi = "birinci", toplamPuan = 10 + i },
                RecordFields.ToplamPuan, digest, default)).Result);
            Assert.Equal(RecordUpdateResult.ScoreRefused, (await store.ApplyRecordUpdateAsync(new Siralama { kadi = "birinci", toplamPuan = 1 },
                RecordFields.ToplamPuan, digest, default)).Result);
        }
        await store.AddRunAsync("birinci", "kosu-1", 5, "01:02 Saniye", digest, null, default);

        await using var other = new SqliteConnection($"Data Source={server.Settings["Storage:SqlitePath"]}");
        await other.OpenAsync();
        await using var checkpoint = other.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        await using var r = await checkpoint.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        Assert.Equal((0L, 0L), (r.GetInt64(0), r.GetInt64(1)));
        Assert.Equal(65, (await store.FindRecordAsync("birinci", default))!.toplamPuan);
    }

    // The settings are made once per database connection and kept while the pool holds it: every open, fresh or pooled,
    // whichever connection it gets, must still have full sync (durability) and the busy wait.
    [Fact]
    public async Task EveryOpenedConnectionHasFullSyncAndTheBusyWait()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vedozurod-pragma-{Guid.NewGuid():N}.db");
        var dialect = new SqliteDialect(path);
        try
        {
            for (var round = 0; round < 3; round++)
            {
                // Several at once, so the pool makes new ones beside those it hands back.
                var open = new List<System.Data.Common.DbConnection>();
                for (var i = 0; i < 4; i++) open.Add(await dialect.OpenAsync(default));
                foreach (var c in open)
                {
                    await using var cmd = c.CreateCommand();
                    cmd.CommandText = "PRAGMA synchronous";
                    Assert.Equal(2L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
                    cmd.CommandText = "PRAGMA busy_timeout";
                    Assert.Equal(10000L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
                }
                foreach (var c in open) await c.DisposeAsync();
                if (round == 1) SqliteConnection.ClearAllPools();
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        }
    }

    // PostgreSQL commits many groups at once, so two can deadlock; the one it picks is rolled back whole and is run again,
    // not answered with the deadlock. Here another session takes the rows in the other order.
    [SkippableFact]
    public async Task AWriteChosenToEndADeadlockIsRunAgain()
    {
        await using var server = await TestServer.StartAsync(Backends.Postgres);
        var store = (SqlGameStore)server.Store;
        var db = store.Database;
        await Seed.Player(store, "birinci", total: 10);
        await Seed.Player(store, "ikinci", total: 10);
        const string touch = "UPDATE \"Siralama\" SET \"kosuSuresi\" = \"kosuSuresi\" WHERE \"kadi\" = @n";

        await using var other = await db.Dialect.OpenAsync(default);
        await using var otherTx = await other.BeginTransactionAsync();
        await Sql.ExecuteAsync(default, other, touch, otherTx, ("n", "ikinci"));
        var firstRowTaken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var attempts = 0;
        var write = db.WriteAsync(async (c, tx, ranking) =>
        {
            attempts++;
            await Sql.ExecuteAsync(default, c, touch, tx, ("n", "birinci"));
            firstRowTaken.TrySetResult();
            await Sql.ExecuteAsync(default, c, touch, tx, ("n", "ikinci"));
            return attempts;
        }, default);
        await firstRowTaken.Task;
        await Task.Delay(200); // the write waits first, so its deadlock check comes first and it is the one rolled back
        var otherSide = Sql.ExecuteAsync(default, other, touch, otherTx, ("n", "birinci"));
        await otherSide;
        await otherTx.CommitAsync();

        Assert.Equal(2, await write);
    }
}
