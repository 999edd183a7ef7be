/*
 * Runs one database through the whole bench and holds the helpers other benches borrow for
 * settings, sessions, load and cleanup. RunAsync prepares the database, starts the server on
 * loopback, seeds players straight through the store, times the ranking in process, and only then
 * sends HTTP requests. Each scenario is a function that builds one request; Measure warms it up
 * and times it through Drive, whose workers call it concurrently. The scenarios share the totals
 * array and the player counter, which must stay in step with the store because a lower total is
 * refused. A ranking-only run takes a shorter list and leaves out the live screen.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Vedozurod.Backend;
using Vedozurod.Server.Api;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Bench;

/// <summary>One database's run: seed the players, then measure each request kind against the empty endpoint.</summary>
public static class ServerBench
{
    /// <summary>
    /// The server's settings and SessionClient both take the application id and service account
    /// from these constants, so the two sides cannot drift apart.
    /// </summary>
    internal const string AppId = "B3nc";
    internal const string ServiceUser = "benchsvc";
    internal const string ServicePassword = "benchpw1";
    /// <summary>
    /// Seeding creates accounts giris0 to giris31 and the login scenario picks among the same
    /// range, so both must use this count.
    /// </summary>
    private const int LoginAccounts = 32;
    private const string EmptyPath = "bench/empty";
    /// <summary>
    /// Updates that send the whole row repeat this value, so puanRekoru stays as seeded while the
    /// total rises.
    /// </summary>
    private const int SeedBest = 400;

    /// <summary>
    /// Kept for the process, not the database, so only the first scenario of the first run gets the
    /// long warm-up. It is unguarded because scenarios run one after another.
    /// </summary>
    private static bool _warmedUp;

    /// <summary>
    /// Rps, P50 and P99 come from successful requests only, the last two in milliseconds; Errors
    /// leaves out the warm-up.
    /// </summary>
    private sealed record Figures(string Name, double Rps, double P50, double P99, long Errors);

    public static async Task RunAsync(string name, string? postgres, BenchOptions options)
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-bench-").FullName;
        string? schema = null;
        // The live screen's figures move a player to the top in one update (the gold allowance is lifted too).
        var settings = UnlimitedSettings(folder);
        // The many streams fill the caps exactly, so the game's routes are measured with the caps full.
        settings["Web:StreamsTotal"] = options.Streams.ToString(System.Globalization.CultureInfo.InvariantCulture);
        settings["Web:StreamsPerAddress"] = options.Streams.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Adds the storage keys to settings, so it must precede the server's build. The schema
        // name is kept outside the try block for the teardown to drop.
        schema = await UseDatabaseAsync(settings, folder, postgres, "bench_", maxPool: 200);

        var app = ServerApp.Build([], b =>
        {
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Configuration.AddInMemoryCollection(settings);
        });
        // The cheapest request through the same middleware (application id, session check, routing).
        app.MapPost("/" + EmptyPath, () => Results.Ok());
        try
        {
            await ServerApp.StartAsync(app, CancellationToken.None);
            // The port is known only after the start. Exactly one trailing slash is kept because
            // PageDelayBench appends its path directly to this string.
            var baseAddress = app.Urls.First().TrimEnd('/') + "/";
            var store = app.Services.GetRequiredService<IGameStore>();
            // The temporary folder's random name is cut out, so the printed line does not differ
            // between runs.
            Console.WriteLine($"{name}.storage: {((SqlGameStore)store).Describe().Replace(folder, "<temp>")}");

            var seeding = Stopwatch.StartNew();
            await SeedAsync(store, app.Services.GetRequiredService<AccountService>(), options.Players);
            Console.WriteLine($"{name}.seed: {seeding.Elapsed.TotalSeconds:F1} s");
            // Needs the seeded players, and runs before any HTTP load so nothing else competes
            // with its timings.
            await MeasureRebuild(name, store, app.Services.GetRequiredService<RankingCache>());
            await BoardFigures.RunAsync(name, app.Services, options.Players, Player, i => Tokens.Digest(Token(i)));
            var rankingOnly = options.Only == "ranking";

            using var http = await SessionClient(baseAddress, options.Concurrency);
            // Request functions run on many pool threads and Random is not thread-safe, so each
            // thread gets its own, seeded by its id.
            var random = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));
            // Updates walk the players round-robin and add a run's gold, as the game does: a score that went down would be refused.
            var next = -1;
            var totals = new int[options.Players];
            for (var i = 0; i < totals.Length; i++)
            {
                // MeasureRebuild has left players 0 to 6 one gold above these values in the store,
                // which the first rise of 5 still passes.
                totals[i] = SeedTotal(i);
            }
            // The counter starts at -1, so the first player is 0. The unsigned cast keeps the
            // index valid after the counter overflows: int.MinValue becomes 2,147,483,648, which
            // for 1,000 players gives 648. Taking players in turn also keeps two updates of one
            // player apart, since an older total arriving late would be refused.
            int NextPlayer() => (int)((uint)Interlocked.Increment(ref next) % (uint)options.Players);
            // Measured first because it takes the long warm-up and because every ratio below
            // divides by it.
            var empty = await Measure(name + ".empty", http, options, () => new HttpRequestMessage(HttpMethod.Post, EmptyPath));
            var all = new List<Figures> { empty };
            // Both branches await their scenarios one at a time, so no two compete for the server.
            // Their order matters for the totals, which carry over from one scenario to the next.
            if (rankingOnly)
            {
                all.Add(await Measure(name + ".ranking", http, options, () =>
                {
                    var r = Json(HttpMethod.Post, Endpoints.siralama_siraapi + Wire.QuerySuffix, "{}");
                    // The client does not unpack replies, so asking for gzip measures the packed
                    // answer without charging decompression to the figure.
                    r.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
                    return r;
                }));
                all.Add(await Measure(name + ".run_add", http, options, () =>
                {
                    var p = NextPlayer();
                    // The run adds 5 on the server, and the array follows so that a later update,
                    // which sends an absolute total, does not fall below the stored one.
                    Interlocked.Add(ref totals[p], 5);
                    var body = JsonSerializer.Serialize(new KosuEkleme
                    {
                        kadi = Player(p), kosuNo = System.Security.Cryptography.RandomNumberGenerator.GetHexString(32, lowercase: true), puan = 5, kosuSuresi = "01:02 Saniye",
                    }, Wire.Json);
                    return WithToken(Json(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle, body), p);
                }));
                foreach (var board in BoardFigures.CompactBoards)
                {
                    all.Add(await Measure(name + ".compact" + (board.Length > 0 ? "." + board : ""), http, options, () =>
                        new HttpRequestMessage(HttpMethod.Get, "canli/siralama?ilk=10" + (board.Length > 0 ? "&tablo=" + board : "") + "&kadi=" + Player(random.Value!.Next(options.Players)))));
                }
            }
            else all.AddRange(
            [
                await Measure(name + ".ranking", http, options, () =>
                {
                    var r = Json(HttpMethod.Post, Endpoints.siralama_siraapi + Wire.QuerySuffix, "{}");
                    r.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
                    return r;
                }),
                await Measure(name + ".update", http, options, () =>
                {
                    var p = NextPlayer();
                    // Interlocked.Add returns the raised total, so the value sent and the value
                    // remembered are the same even with many workers.
                    var body = JsonSerializer.Serialize(new UpdateRequest<Siralama>
                    {
                        Row = new Siralama { kadi = Player(p), kosuSuresi = "01:02 Saniye", toplamPuan = Interlocked.Add(ref totals[p], 5), puanRekoru = SeedBest },
                    }, Wire.Json);
                    return WithToken(Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, body), p);
                }),
                await Measure(name + ".run_add", http, options, () =>
                {
                    // A new run number each time: a run the server adds, not a repeat it only looks up.
                    var p = NextPlayer();
                    Interlocked.Add(ref totals[p], 5);
                    var body = JsonSerializer.Serialize(new KosuEkleme
                    {
                        kadi = Player(p), kosuNo = System.Security.Cryptography.RandomNumberGenerator.GetHexString(32, lowercase: true), puan = 5, kosuSuresi = "01:02 Saniye",
                    }, Wire.Json);
                    return WithToken(Json(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle, body), p);
                }),
                await Measure(name + ".ranking_after_updates", http, options, () =>
                {
                    // Every fourth request changes the ranking, so most reads find the cache just invalidated.
                    if (random.Value!.Next(4) == 0)
                    {
                        var p = NextPlayer();
                        // Fields names only the total, so the other columns of this nearly empty
                        // row are not part of the update.
                        var body = JsonSerializer.Serialize(new UpdateRequest<Siralama> { Row = new Siralama { kadi = Player(p), toplamPuan = Interlocked.Add(ref totals[p], 5) }, Fields = ["toplamPuan"] }, Wire.Json);
                        return WithToken(Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, body), p);
                    }
                    var r = Json(HttpMethod.Post, Endpoints.siralama_siraapi + Wire.QuerySuffix, "{}");
                    r.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
                    return r;
                }),
                await Measure(name + ".event", http, options, () =>
                {
                    // Events carry no total, so any player will do and the round-robin counter is
                    // left alone.
                    var p = random.Value!.Next(options.Players);
                    var body = JsonSerializer.Serialize(new Events { kAdi = Player(p), eventBaslik = "Oyun Bitti", eventIcerik = "Oyun Bitiş Ekranı Açıldı", eventTarih = "23 Aralık 2026 Çarşamba 10:00" }, Wire.Json);
                    return WithToken(Json(HttpMethod.Post, Endpoints.eventApi_eventTrigger, body), p);
                }),
                await Measure(name + ".login", http, options, () =>
                {
                    var k = random.Value!.Next(LoginAccounts);
                    return Json(HttpMethod.Post, Endpoints.userLogin_firstLogin + Wire.QuerySuffix,
                        JsonSerializer.Serialize(new Kullanicilar { KullaniciAdi = "giris" + k, Sifre = "parola" + k }, Wire.Json));
                }),
                // The page's and the phone's read: the top ten and one player's place, from memory.
                await Measure(name + ".compact", http, options, () =>
                    new HttpRequestMessage(HttpMethod.Get, "canli/siralama?ilk=10&kadi=" + Player(random.Value!.Next(options.Players)))),
            ]);
            // Skips the empty endpoint itself. With 20,000 req/s for empty and 5,000 for a
            // scenario, the rate ratio is 0.25; a median of 2 ms against 0.5 ms gives 4.
            foreach (var f in all.Skip(1))
            {
                Console.WriteLine($"{f.Name}.rps_vs_empty: {f.Rps / empty.Rps:G3} ratio");
                Console.WriteLine($"{f.Name}.p50_vs_empty: {f.P50 / empty.P50:G4} ratio");
            }

            // Readers and writers as separate clients: three quarters of the clients read the ranking while a quarter
            // write records, so the read figure shows what changes cost the readers, not how long a write waits for the disk.
            HttpRequestMessage Read()
            {
                var r = Json(HttpMethod.Post, Endpoints.siralama_siraapi + Wire.QuerySuffix, "{}");
                r.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
                return r;
            }
            HttpRequestMessage Write()
            {
                var p = NextPlayer();
                var body = JsonSerializer.Serialize(new UpdateRequest<Siralama> { Row = new Siralama { kadi = Player(p), toplamPuan = Interlocked.Add(ref totals[p], 5) }, Fields = ["toplamPuan"] }, Wire.Json);
                return WithToken(Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, body), p);
            }
            // 64 clients split into 48 readers and 16 writers. With a single client both sides
            // still get one, as neither part may be empty.
            var readers = Math.Max(1, options.Concurrency * 3 / 4);
            var writers = Math.Max(1, options.Concurrency - readers);
            // The time is doubled because the slices are shared equally between readers alone and
            // readers under load. The load reports its successful requests only, so failed writes
            // do not raise the write rate.
            var underWrites = await ReadersUnderLoad.RunAsync(http, readers, options.Seconds * 2, Read,
                async slice => (await Drive(http, writers, slice, Write)).Latencies.Count);
            ReadersUnderLoad.Print(name + ".ranking_readers_while_writing", "writes_rps", underWrites);
            if (rankingOnly)
            {
                // Where the readers' time goes: the same clients writing what the ranking does not hold (the game's events,
                // durable writes too), and the board changing as often as under the writers with no request behind it.
                HttpRequestMessage Event()
                {
                    var p = random.Value!.Next(options.Players);
                    var body = JsonSerializer.Serialize(new Events { kAdi = Player(p), eventBaslik = "Oyun Bitti", eventIcerik = "Oyun Bitiş Ekranı Açıldı", eventTarih = "23 Aralık 2026 Çarşamba 10:00" }, Wire.Json);
                    return WithToken(Json(HttpMethod.Post, Endpoints.eventApi_eventTrigger, body), p);
                }
                ReadersUnderLoad.Print(name + ".ranking_readers_while_events", "events_rps", await ReadersUnderLoad.RunAsync(http, readers, options.Seconds * 2, Read,
                    async slice => (await Drive(http, writers, slice, Event)).Latencies.Count));
                // Changes the board inside the process at the rate the writers just reached, so
                // this must come after underWrites; the gap between the two results is what the
                // write requests themselves cost.
                var changes = new BoardChanges(app.Services.GetRequiredService<Vedozurod.Server.Ranking.RankingBoard>());
                ReadersUnderLoad.Print(name + ".ranking_readers_while_board_changes", "changes_per_s", await ReadersUnderLoad.RunAsync(http, readers, options.Seconds * 2, Read,
                    slice => changes.RunAsync(underWrites.LoadRate, slice)));
                // Leaves through the finally block, so the server and database are still removed.
                return;
            }

            // Records the new total before the request is sent, so the next totals.Max() already
            // includes it and the following caller aims higher.
            HttpRequestMessage ToTop(int p, int total)
            {
                Interlocked.Exchange(ref totals[p], total);
                var body = JsonSerializer.Serialize(new UpdateRequest<Siralama> { Row = new Siralama { kadi = Player(p), toplamPuan = total }, Fields = ["toplamPuan"] }, Wire.Json);
                return WithToken(Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, body), p);
            }
            await LiveBench.RunAsync(name, baseAddress, http, options, ToTop, () => totals.Max(),
                () => Measure(name + ".ranking_with_streams_full", http, options, Read));
            await PageDelayBench.RunAsync(name, baseAddress, http, ToTop, () => totals.Max());
        }
        finally
        {
            // Runs after success, an early return or an exception, so a failed scenario leaves no
            // schema or folder behind.
            await ServerBench.TearDownAsync(app, postgres, schema, folder);
        }
    }

    private static string Player(int i) => "oyuncu" + i;

    // Spread over the table and repeatable; every update adds a run's gold from here.
    private static int SeedTotal(int i) => 1_000 + (int)(i * 7919L % 99_000);

    /// <summary>
    /// Derived from the index, so seeding and every later request agree on a player's token without
    /// a table of them.
    /// </summary>
    private static string Token(int i) => "bench-token-" + i;

    /// <summary>
    /// Sixteen workers draw indexes from one shared counter, so each player is seeded once. They
    /// finish before the login accounts are hashed.
    /// </summary>
    private static async Task SeedAsync(IGameStore store, AccountService accounts, int players)
    {
        var next = -1;
        var workers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < players)
            {
                var digest = Tokens.Digest(Token(i));
                // Registration stores the digest that the following update presents, so the two
                // calls must stay in this order for each player.
                await store.RegisterAsync(new NewAccount(1, Player(i), "", "", "pbkdf2-sha512$1$AA==$AA==", digest), default);
                await store.UpdateRecordAsync(new Siralama { kadi = Player(i), kosuSuresi = "00:30 Saniye", toplamPuan = SeedTotal(i), puanRekoru = SeedBest },
                    RecordFields.All, digest, default);
            }
        }));
        await Task.WhenAll(workers);
        // Real accounts with real password hashes for the login figures.
        await Task.WhenAll(Enumerable.Range(0, LoginAccounts).Select(k =>
            accounts.RegisterAsync(new Kullanicilar { KullaniciAdi = "giris" + k, Sifre = "parola" + k }, default)));
    }

    // What one change costs the next ranking read: the table read, the reply written and packed.
    private static async Task MeasureRebuild(string name, IGameStore store, RankingCache cache)
    {
        // Seven rounds, each timing a plain table read and then the first cached read after a
        // change. The result is the median, index 3 of the seven sorted values, so one slow round
        // does not move it.
        var reads = new List<double>();
        var rebuilds = new List<double>();
        RankingCache.Snapshot? snapshot = null;
        for (var i = 0; i < 7; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await store.ReadRankingAsync(default);
            reads.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // The extra gold makes this a real change, so the cache must build its reply again.
            // The clock restarts afterwards to keep the write out of the rebuild figure.
            await store.UpdateRecordAsync(new Siralama { kadi = Player(i), toplamPuan = SeedTotal(i) + 1 }, RecordFields.ToplamPuan, Tokens.Digest(Token(i)), default);
            start = Stopwatch.GetTimestamp();
            snapshot = await cache.GetAsync(default);
            rebuilds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        reads.Sort();
        rebuilds.Sort();
        // The sizes come from the last round's snapshot.
        Console.WriteLine($"{name}.ranking.reply_size: {snapshot!.JsonLength / 1024.0:F0} KiB");
        Console.WriteLine($"{name}.ranking.reply_size_gzip: {snapshot.GzipLength / 1024.0:F0} KiB");
        Console.WriteLine($"{name}.ranking.table_read: {reads[3]:F1} ms");
        Console.WriteLine($"{name}.ranking.rebuild: {rebuilds[3]:F1} ms");
    }

    /// <summary>
    /// Drives the scenario twice and keeps only the second result. Later warm-ups last half the
    /// measured time but at most 2 s: a 10 s scenario warms for 2 s, a 3 s one for 1.5 s.
    /// </summary>
    private static async Task<Figures> Measure(string name, HttpClient http, BenchOptions options, Func<HttpRequestMessage> request)
    {
        // The first scenario of the process also warms the JIT and the thread pool, which otherwise flatter the later ones.
        var warmUp = _warmedUp ? Math.Min(2, options.Seconds / 2) : 5;
        _warmedUp = true;
        await Drive(http, options.Concurrency, TimeSpan.FromSeconds(warmUp), request);
        var (latencies, errors, elapsed) = await Drive(http, options.Concurrency, TimeSpan.FromSeconds(options.Seconds), request);
        // Percentile picks by position, so the list has to be sorted first.
        latencies.Sort();
        // Divides by the time really taken, since requests still running at the deadline are
        // waited for and counted.
        var rps = latencies.Count / elapsed.TotalSeconds;
        var p50 = Percentile(latencies, 0.50);
        var p99 = Percentile(latencies, 0.99);
        Console.WriteLine($"{name}.rps: {rps:F0} req/s");
        Console.WriteLine($"{name}.p50: {p50:F2} ms");
        Console.WriteLine($"{name}.p99: {p99:F2} ms");
        if (errors > 0)
        {
            Console.WriteLine($"{name}.errors: {errors} requests");
        }
        return new Figures(name, rps, p50, p99, errors);
    }

    /// <summary>
    /// Requests from <paramref name="concurrency"/> clients for the duration: the successful ones' latencies, the errors, the
    /// time taken. With a <paramref name="pace"/>, each client sends once a pace at most, the clients spread over it.
    /// </summary>
    internal static async Task<(List<double> Latencies, long Errors, TimeSpan Elapsed)> Drive(HttpClient http, int concurrency, TimeSpan duration,
        Func<HttpRequestMessage> request, TimeSpan? pace = null)
    {
        var started = Stopwatch.GetTimestamp();
        var deadline = started + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        // A period of 0 means no pacing: each client sends again as soon as its last reply is in.
        var period = pace is { } p ? (long)(p.TotalSeconds * Stopwatch.Frequency) : 0;
        long errors = 0;
        var workers = Enumerable.Range(0, concurrency).Select(c => Task.Run(async () =>
        {
            // Each worker fills its own list, so recording a latency needs no lock; the lists are
            // joined at the end.
            var mine = new List<double>(4096);
            // Spreads the first sends over one period: with 4 clients and a pace of 1 s they fall
            // at 0, 0.25, 0.5 and 0.75 s.
            var due = started + period * c / concurrency;
            while (Stopwatch.GetTimestamp() < deadline)
            {
                if (period > 0)
                {
                    var wait = due - Stopwatch.GetTimestamp();
                    if (wait > 0)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    }
                    // The next due time is at least now, so a client held up by a slow reply does
                    // not build up a backlog of missed sends.
                    due = Math.Max(due + period, Stopwatch.GetTimestamp());
                }
                // A message cannot be sent twice, so each pass builds a new one. It is built
                // before the clock starts, which keeps serialisation out of the latency.
                using var message = request();
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    // Waits for the whole body, so the latency covers the full reply and not just
                    // its headers.
                    using var response = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead);
                    await response.Content.ReadAsByteArrayAsync();
                    if (response.IsSuccessStatusCode)
                    {
                        mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                    else
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
                catch (HttpRequestException)
                {
                    // A failed connection is counted and the worker goes on. Other exceptions,
                    // such as the cancellation raised on a client timeout, are not caught and end
                    // the whole drive.
                    Interlocked.Increment(ref errors);
                }
            }
            return mine;
        })).ToArray();
        // The joined list is in worker order, not sorted, so callers sort it before asking for
        // percentiles.
        var all = (await Task.WhenAll(workers)).SelectMany(l => l).ToList();
        return (all, errors, Stopwatch.GetElapsedTime(started));
    }

    /// <summary>Settings that lift every limit a bench's clients would hit, beside its data folder.</summary>
    internal static Dictionary<string, string?> UnlimitedSettings(string folder) => new()
    {
        ["Storage:DataFolder"] = folder,
        ["App:Id"] = AppId,
        ["App:ServiceUserName"] = ServiceUser,
        ["App:ServicePassword"] = ServicePassword,
        ["Limits:LoginsPerAddress"] = "1000000000",
        ["Limits:LoginsPerName"] = "1000000000",
        ["Limits:SessionsPerAddress"] = "1000000000",
        ["Limits:EventsPerPlayer"] = "1000000000",
        ["Limits:EventBytesPerPlayer"] = "1000000000",
        ["Limits:HashQueue"] = "1000000",
        ["Limits:GoldAllowance"] = "1000000000",
        ["Logging:LogLevel:Default"] = "Warning",
    };

    /// <summary>
    /// Expects ascending values and takes one of them without interpolating: with 200 values, 0.99
    /// picks index 198. The cap keeps a q of 1 inside the list, and an empty list gives NaN instead
    /// of throwing.
    /// </summary>
    internal static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>Stops the bench's server and removes its database: the schema on PostgreSQL, the folder in any case.</summary>
    internal static async Task TearDownAsync(WebApplication app, string? postgres, string? schema, string folder)
    {
        // The server is stopped and disposed first, so it no longer uses the database when the
        // schema and the folder are removed.
        await app.StopAsync();
        await app.DisposeAsync();
        if (postgres != null && schema != null)
        {
            await Sql(postgres, $"DROP SCHEMA \"{schema}\" CASCADE");
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Points the settings at a fresh database: a schema of its own on PostgreSQL (its name returned), else SQLite in the folder.</summary>
    internal static async Task<string?> UseDatabaseAsync(Dictionary<string, string?> settings, string folder, string? postgres, string schemaPrefix, int maxPool)
    {
        if (postgres == null)
        {
            settings["Storage:Provider"] = "sqlite";
            settings["Storage:SqlitePath"] = Path.Combine(folder, "vedozurod.db");
            return null;
        }
        // The random part keeps runs on the same PostgreSQL server out of each other's tables.
        var schema = schemaPrefix + Guid.NewGuid().ToString("N");
        await Sql(postgres, $"CREATE SCHEMA \"{schema}\"");
        settings["Storage:Provider"] = "postgresql";
        // The search path makes unqualified table names land in the new schema, so the caller's
        // connection string needs no change.
        settings["Storage:PostgresConnection"] = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = maxPool }.ConnectionString;
        return schema;
    }

    /// <summary>
    /// Returns a client already signed in to the service account, and throws if the login is not
    /// accepted. The caller owns it and must dispose it.
    /// </summary>
    internal static async Task<HttpClient> SessionClient(string baseAddress, int concurrency)
    {
        // The connection cap equals the client count, so a full set of workers can each hold a
        // connection.
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, AutomaticDecompression = DecompressionMethods.None })
        {
            BaseAddress = new Uri(baseAddress),
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Set before the login, because the session request passes the application id check too;
        // the bearer token can only follow once the reply is read.
        http.DefaultRequestHeaders.Add(Wire.AppIdHeader, AppId);
        using var login = await http.SendAsync(Json(HttpMethod.Post, Wire.SessionPath,
            JsonSerializer.Serialize(new SessionRequest { UserName = ServiceUser, Password = ServicePassword }, Wire.Json)));
        login.EnsureSuccessStatusCode();
        var session = JsonSerializer.Deserialize<SessionReply>(await login.Content.ReadAsByteArrayAsync(), Wire.Json)!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.AccessToken);
        return http;
    }

    internal static HttpRequestMessage Json(HttpMethod method, string path, string body) =>
        new(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    /// <summary>
    /// The player must be the one named in the body, as the token has to match that account.
    /// </summary>
    private static HttpRequestMessage WithToken(HttpRequestMessage r, int player)
    {
        r.Headers.Add(Wire.PlayerTokenHeader, Token(player));
        return r;
    }

    /// <summary>
    /// Opens its own connection and runs the text as it stands. Schema names cannot be passed as
    /// parameters, so callers build them from a fixed prefix and a generated id.
    /// </summary>
    internal static async Task Sql(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
