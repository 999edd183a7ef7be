/*
 * Runs the organisers' backup command in-process while eight players keep adding runs over HTTP,
 * then starts a second server on the copy and compares totals. Every answer is stamped on one
 * shared stopwatch, and the moment read just before the command starts divides the answers that
 * must be in the copy from those that may be. The order matters: writers first, then the backup,
 * then stopping the writers, and only then reading the final totals. On Postgres the test ends
 * early, after checking that the command refuses.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>The organisers' online backup: taken while players write, it holds every write answered before it began.</summary>
public class BackupTests
{
    private const int Players = 8;

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ABackupTakenUnderLoadRestoresEveryAcknowledgedWriteBeforeIt(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Limits:GoldAllowance"] = "1000000" });
        var backup = Path.Combine(server.Folder, "yedek", "vedozurod-yedek.db");
        if (backend == Backends.Postgres)
        {
            // On Postgres the command has to fail with code 1, point to pg_dump and leave no file
            // behind.
            var (code, _, error) = await Tool(server, "yedekle", backup);
            Assert.Equal(1, code);
            Assert.Contains("pg_dump", error);
            Assert.False(File.Exists(backup));
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
        for (var i = 0; i < Players; i++)
        {
            await Seed.Player(server.Store, "yedek" + i);
        }

        // Each player adds runs as fast as the server answers; every answer is kept with the moment it arrived.
        using var stop = new CancellationTokenSource();
        // Started before the writers, so their stamps and the start of the backup are on the same
        // scale.
        var clock = Stopwatch.StartNew();
        var answered = 0;
        // A writer waits for each answer before sending its next run, so its list is in time
        // order. Player i earns 1 + i points a run.
        var writers = Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
        {
            using var http = await ApiSurfaceTests.SessionClient(server);
            var acknowledged = new List<(long At, int Total)>();
            while (!stop.IsCancellationRequested)
            {
                using var request = ApiSurfaceTests.Json(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle, JsonSerializer.Serialize(new KosuEkleme
                {
                    kadi = "yedek" + i, kosuNo = RunAddTests.NewNumber(), puan = 1 + i, kosuSuresi = "00:00 Saniye",
                }, Wire.Json));
                request.Headers.Add(Wire.PlayerTokenHeader, Seed.TokenOf("yedek" + i));
                using var response = await http.SendAsync(request);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                var reply = await response.Content.ReadFromJsonAsync<KosuEklemeCevap>(Wire.Json);
                // Stamped after the reply has been read, so a stamp below the start of the backup
                // means that the write was fully answered by then.
                acknowledged.Add((clock.ElapsedTicks, reply!.Row!.toplamPuan));
                // Counts players rather than answers: each writer adds one, at its first answer,
                // so the total reaches Players once all of them are writing.
                if (acknowledged.Count == 1) Interlocked.Increment(ref answered);
            }
            return acknowledged;
        })).ToArray();

        // Every player has had a write answered (a busy machine may take longer than the usual few hundred ms), then a little more.
        while (Volatile.Read(ref answered) < Players && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
        await Task.Delay(200);
        var began = clock.ElapsedTicks;
        var (backedUp, output, _) = await Tool(server, "yedekle", backup);
        await Task.Delay(200);
        await stop.CancelAsync();
        // Awaiting the writers also brings out a failed assertion from inside their loops.
        var answers = await Task.WhenAll(writers);
        // Checked only once the writers have ended; failing any earlier would leave their loops
        // running while the server is disposed.
        Assert.True(backedUp == 0, output);

        // One file, with no log beside it, that a server starts on.
        Assert.False(File.Exists(backup + "-wal"));
        var folder = Directory.CreateTempSubdirectory("vedozurod-restored-").FullName;
        var settings = new Dictionary<string, string?>(server.Settings) { ["Storage:SqlitePath"] = backup, ["Storage:DataFolder"] = folder };
        await using var restored = await TestServer.StartAsync(settings, folder, null);
        var rows = (await restored.Store.ReadRankingAsync(default)).ToDictionary(r => r.kadi, r => r.toplamPuan);
        // Read after the last writer stopped, so these totals are the most the copy could hold.
        var final = (await server.Store.ReadRankingAsync(default)).ToDictionary(r => r.kadi, r => r.toplamPuan);
        for (var i = 0; i < Players; i++)
        {
            // With answers of 3, 6 and 9 before the backup and a final total of 15, the copy must
            // hold between 9 and 15. More than 9 is fine, as a write can be stored before the copy
            // is made and answered after it began. A player with no earlier answer yields 0 and
            // fails the next line with a message, where Max on an empty list would throw.
            var before = answers[i].Where(a => a.At < began).Select(a => a.Total).DefaultIfEmpty(0).Max();
            Assert.True(before > 0, "the players were writing before the backup");
            Assert.InRange(rows["yedek" + i], before, final["yedek" + i]);
        }
        Assert.True(answers.Sum(a => a.Count(x => x.At > began)) > 0, "and went on while it was taken");

        // A second backup to the same file is refused rather than overwriting the first.
        var (again, _, refusal) = await Tool(server, "yedekle", backup);
        Assert.Equal(1, again);
        Assert.Contains("exists", refusal);
    }

    /// <summary>
    /// Calls the organiser tool with the arguments plus the server's own storage settings as
    /// --key=value options, so that it works on the same database. Settings without a value are
    /// left out.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Tool(TestServer server, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OrganiserTool.RunAsync([.. args, .. server.Settings.Where(s => s.Key.StartsWith("Storage:") && s.Value != null)
            .Select(s => $"--{s.Key}={s.Value}")], output, error);
        return (code, output.ToString(), error.ToString());
    }
}
