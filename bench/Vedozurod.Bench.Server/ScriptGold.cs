/*
 * Measures how much gold a client can draw from a server started in this process, once on SQLite
 * and again on PostgreSQL when a connection string is given. RunAsync prints the honest bound and
 * calls RunOnAsync for each database, which builds the server, opens one session client and
 * registers a fresh player for each pairing of path and connection count. DriveAsync then sends
 * from that many workers, which share the highest total seen but each search for their own rise.
 * ServerBench supplies the database, the client and the teardown, and the teardown runs even when
 * a drive fails.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Bench;

/// <summary>
/// A player with a script against the gold bound, with the server's own limits: as fast as it can, on one connection and
/// on eight, it raises its total through the record update and through the run add, sending a larger rise after each
/// one taken and a smaller one after each refused. Prints the gold a second it gets beside the honest bound.
/// </summary>
public static class ScriptGold
{
    public static async Task RunAsync(double seconds, string? postgres)
    {
        // The settings handed to the server in RunOnAsync name no limit, so the defaults read here
        // are the bound to compare against. Adding a Limits entry there would make this printed
        // line untrue.
        var limits = new LimitOptions();
        Console.WriteLine($"script.honest_bound: {limits.MaxGoldPerSecond} gold/s (and {limits.GoldAllowance} gold at once)");
        await RunOnAsync("sqlite", null, seconds);
        if (postgres is { Length: > 0 })
        {
            await RunOnAsync("postgresql", postgres, seconds);
        }
        else
        {
            Console.WriteLine("postgresql: skipped (set VEDOZUROD_BENCH_PG or VEDOZUROD_TEST_PG to a connection string)");
        }
    }

    private static async Task RunOnAsync(string name, string? postgres, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-script-").FullName;
        string? schema = null;
        var settings = new Dictionary<string, string?>
        {
            ["Storage:DataFolder"] = folder,
            ["App:Id"] = ServerBench.AppId,
            ["App:ServiceUserName"] = ServerBench.ServiceUser,
            ["App:ServicePassword"] = ServerBench.ServicePassword,
            ["Logging:LogLevel:Default"] = "Warning",
        };
        // This also writes the storage keys into settings, so it has to come before the server is
        // built from them.
        schema = await ServerBench.UseDatabaseAsync(settings, folder, postgres, "script_", maxPool: 50);
        var app = ServerApp.Build([], b =>
        {
            // Port 0 lets the system pick a free port, so the address can only be read from
            // app.Urls once the server has started.
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Configuration.AddInMemoryCollection(settings);
        });
        try
        {
            await ServerApp.StartAsync(app, CancellationToken.None);
            var store = app.Services.GetRequiredService<IGameStore>();
            using var http = await ServerBench.SessionClient(app.Urls.First().TrimEnd('/') + "/", concurrency: 8);
            var player = 0;
            foreach (var path in new[] { "update", "run_add" })
            {
                foreach (var connections in new[] { 1, 8 })
                {
                    // Each pairing gets its own player, betik0 to betik3, so gold or allowance
                    // used by one drive does not weigh on the next.
                    var kadi = "betik" + player++;
                    var token = "script-token-" + kadi;
                    // The store receives only the digest of the token, while DriveAsync sends the
                    // token itself in the header, so both must come from the same string.
                    await store.RegisterAsync(new NewAccount(1, kadi, "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest(token)), default);
                    var (taken, steady, sent, refused) = await DriveAsync(http, path, kadi, token, connections, TimeSpan.FromSeconds(seconds));
                    var label = $"{name}.script.{path}.{connections}_connection{(connections == 1 ? "" : "s")}";
                    Console.WriteLine($"{label}.gold_per_s: {taken / seconds:F0} gold/s over {seconds:F0} s");
                    Console.WriteLine($"{label}.steady_gold_per_s: {steady:F0} gold/s (second half)");
                    Console.WriteLine($"{label}.requests: {sent} sent, {refused} refused");
                }
            }
        }
        finally
        {
            await ServerBench.TearDownAsync(app, postgres, schema, folder);
        }
    }

    /// <summary>
    /// Returns the highest total reached, the gold a second over the second half, and the counts of
    /// sent and refused requests. Failed sends are not caught: an exception ends its worker and
    /// comes out of the final wait. A request begun before the end is still finished and counted.
    /// </summary>
    private static async Task<(long Taken, double Steady, long Sent, long Refused)> DriveAsync(HttpClient http, string path, string kadi, string token,
        int connections, TimeSpan duration)
    {
        long total = 0, sent = 0, refused = 0, takenLate = 0;
        var start = Stopwatch.GetTimestamp();
        var half = start + (long)(duration.TotalSeconds / 2 * Stopwatch.Frequency);
        var end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            // Each worker keeps its own step, doubled after a success and halved after a refusal,
            // between 1 and 1,000,000. For example 500 and 1,000 taken, then 2,000 refused, makes
            // the next try 1,000.
            long step = 500;
            while (Stopwatch.GetTimestamp() < end)
            {
                var rise = (int)Math.Min(step, 1_000_000);
                HttpRequestMessage request;
                long target = 0;
                if (path == "update")
                {
                    // The update sends an absolute total, so the rise is added to the highest
                    // total known. The cap keeps the later cast to int from overflowing.
                    target = Math.Min(int.MaxValue, Interlocked.Read(ref total) + rise);
                    request = ServerBench.Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, JsonSerializer.Serialize(new UpdateRequest<Siralama>
                    {
                        Row = new Siralama { kadi = kadi, kosuSuresi = "00:01 Saniye", toplamPuan = (int)target, puanRekoru = 0 },
                        Fields = ["toplamPuan", "kosuSuresi"],
                    }, Wire.Json));
                }
                else
                {
                    // Here the rise itself is sent, under a new random run number each time, so
                    // that no request counts as a repeat of an earlier run.
                    request = ServerBench.Json(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle, JsonSerializer.Serialize(new KosuEkleme
                    {
                        kadi = kadi, kosuNo = RandomNumberGenerator.GetHexString(32, lowercase: true), puan = rise, kosuSuresi = "00:01 Saniye",
                    }, Wire.Json));
                }
                request.Headers.Add(Wire.PlayerTokenHeader, token);
                using (request)
                using (var response = await http.SendAsync(request))
                {
                    Interlocked.Increment(ref sent);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        long gained;
                        if (path == "update")
                        {
                            long seen, next;
                            do
                            {
                                // Replies can arrive out of order across workers, so the shared
                                // total only moves up: the swap is retried until no other worker
                                // changed it in between.
                                seen = Interlocked.Read(ref total);
                                next = Math.Max(seen, target);
                            } while (Interlocked.CompareExchange(ref total, next, seen) != seen);
                            // Only the advance counts. If two workers both read 1,000 and both
                            // have 1,500 accepted, the first gains 500 and the second 0.
                            gained = next - seen;
                        }
                        else
                        {
                            var reply = JsonSerializer.Deserialize<KosuEklemeCevap>(await response.Content.ReadAsByteArrayAsync(), Wire.Json)!;
                            long seen, next;
                            do
                            {
                                seen = Interlocked.Read(ref total);
                                next = Math.Max(seen, reply.Row!.toplamPuan);
                            } while (Interlocked.CompareExchange(ref total, next, seen) != seen);
                            // Runs add up on the server rather than overlap, so the whole rise is
                            // counted, whatever this reply did to the shared total.
                            gained = rise;
                        }
                        // Judged by when the reply is handled, not when the request was sent, so
                        // gold taken at once at the start stays out of the steady figure.
                        if (Stopwatch.GetTimestamp() >= half)
                        {
                            Interlocked.Add(ref takenLate, gained);
                        }
                        step = Math.Min(step * 2, 1_000_000);
                    }
                    else
                    {
                        // Any status other than 200 counts as a refusal and lowers the step,
                        // whatever its cause.
                        Interlocked.Increment(ref refused);
                        step = Math.Max(1, step / 2);
                    }
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        return (Interlocked.Read(ref total), takenLate / (duration.TotalSeconds / 2), sent, refused);
    }
}
