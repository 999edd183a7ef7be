/*
 * Runs a server in this process on a temporary database and loads it phase by phase, printing a
 * rate and latencies for each. RunAsync seeds the players first, then measures the store alone, an
 * empty endpoint and the write routes, and, unless only writes are wanted, logins beside quiet
 * traffic. The phases share the player counter and the per-player totals, so later ones go on from
 * the scores the earlier ones reached. Load sends requests through ServerBench, Cpu charges
 * processor time to writes, and HashTime and HashCapacity give the password-hashing rates that
 * logins are compared with.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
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

/// <summary>
/// Durable writes and logins: the write routes against the empty endpoint with the durability they had, and a login flood
/// beside a few players reading the ranking and writing records, whose latency it must leave alone.
/// </summary>
public static class WriteBench
{
    /// <summary>
    /// Without a leading slash, since it is resolved against the client's base address; the route
    /// mapping adds the slash.
    /// </summary>
    private const string EmptyPath = "bench/empty";
    private const int Players = 2_000;
    private const int LoginAccounts = 64;
    private const int Iterations = Hosting.LimitOptions.PasswordHasherFloor;
    private const int Quiet = 4;

    /// <summary>
    /// A null postgres selects the local file database. With writesOnly the method returns before
    /// the login phases, and the finally block still tears everything down.
    /// </summary>
    public static async Task RunAsync(string name, string? postgres, int concurrency, double seconds, bool writesOnly = false)
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-bench-").FullName;
        var settings = ServerBench.UnlimitedSettings(folder);
        var schema = await ServerBench.UseDatabaseAsync(settings, folder, postgres, "benchw_", maxPool: 200);
        var app = ServerApp.Build([], b =>
        {
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Configuration.AddInMemoryCollection(settings);
        });
        app.MapPost("/" + EmptyPath, () => Results.Ok());
        try
        {
            await ServerApp.StartAsync(app, CancellationToken.None);
            var baseAddress = app.Urls.First().TrimEnd('/') + "/";
            // The concrete type is needed for Describe and for the Database that Grouped reads.
            var store = (SqlGameStore)app.Services.GetRequiredService<IGameStore>();
            // The folder name is random, so it is masked to keep the output comparable from run to
            // run.
            Console.WriteLine($"{name}.storage: {store.Describe().Replace(folder, "<temp>")}");
            Console.WriteLine($"{name}.durability: {await DurabilityAsync(postgres, folder)}");

            var accounts = app.Services.GetRequiredService<AccountService>();
            await SeedAsync(store, accounts);
            using var http = await ServerBench.SessionClient(baseAddress, concurrency * 2);
            // The last total sent for each player. Updates carry an absolute total, not a
            // difference, so each one adds 5 here and sends the result; a repeated total would
            // leave nothing new to write.
            var totals = new int[Players];
            var next = -1;
            // Starts at -1 so that the first player is 0, then goes round all of them, which
            // spreads the writes over different rows. The uint cast keeps the index from going
            // negative once the counter overflows: 2147483647 gives player 1647, and the next
            // value, -2147483648, is read as 2147483648 and gives 1648.
            int NextPlayer() => (int)((uint)Interlocked.Increment(ref next) % Players);
            // Random is not thread-safe, so each thread has its own, seeded with its thread id to
            // keep the sequences apart.
            var random = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));

            HttpRequestMessage Update()
            {
                var p = NextPlayer();
                var body = JsonSerializer.Serialize(new UpdateRequest<Siralama>
                {
                    Row = new Siralama { kadi = Player(p), toplamPuan = Interlocked.Add(ref totals[p], 5) }, Fields = ["toplamPuan"],
                }, Wire.Json);
                return WithToken(ServerBench.Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, body), p);
            }
            HttpRequestMessage Ranking()
            {
                var r = ServerBench.Json(HttpMethod.Post, Endpoints.siralama_siraapi + Wire.QuerySuffix, "{}");
                r.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
                return r;
            }
            HttpRequestMessage Login()
            {
                // Name and password use the same k as in SeedAsync, so these are logins with the
                // right password and cost a full check.
                var k = random.Value!.Next(LoginAccounts);
                return ServerBench.Json(HttpMethod.Post, Endpoints.userLogin_firstLogin + Wire.QuerySuffix,
                    JsonSerializer.Serialize(new Kullanicilar { KullaniciAdi = "giris" + k, Sifre = "parola" + k }, Wire.Json));
            }

            var duration = TimeSpan.FromSeconds(seconds);
            // The store alone, without HTTP: where a write's time goes.
            var storeWrites = 0L;
            var storeEnd = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            var storeStart = Stopwatch.GetTimestamp();
            var storeCpu = Cpu.Now();
            await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
            {
                // The deadline is checked before a write, not during it, so the last writes end a
                // little after it. The rate is therefore divided by the time really elapsed and
                // not by seconds.
                while (Stopwatch.GetTimestamp() < storeEnd)
                {
                    var p = NextPlayer();
                    // Called directly, the store takes the token's digest; over HTTP the same
                    // player sends the token itself.
                    await store.ApplyRecordUpdateAsync(new Siralama { kadi = Player(p), toplamPuan = Interlocked.Add(ref totals[p], 5) }, RecordFields.ToplamPuan,
                        Tokens.Digest(Token(p)), default, new ScoreBound(1_000_000_000, 1_000_000_000));
                    Interlocked.Increment(ref storeWrites);
                }
            })));
            Console.WriteLine($"{name}.store_update.rps: {storeWrites / Stopwatch.GetElapsedTime(storeStart).TotalSeconds:F0} writes/s (the store called directly, {concurrency} callers)");
            Cpu.Print(name + ".store_update", storeCpu, storeWrites);
            // Warm-up: the result is dropped, so first-call compilation and connection set-up stay
            // out of the empty endpoint's figures, which the write routes are divided by.
            await Load.DriveAsync(http, concurrency, TimeSpan.FromSeconds(3), () => new HttpRequestMessage(HttpMethod.Post, EmptyPath));
            var empty = Load.Print(name + ".empty", await Load.DriveAsync(http, concurrency, duration, () => new HttpRequestMessage(HttpMethod.Post, EmptyPath)));
            // Read here and again after the three write phases, so the difference covers updates,
            // runs and events but not the seeding or the direct store calls.
            var before = Grouped(store);
            var updateCpu = Cpu.Now();
            var update = Load.Print(name + ".update", await Load.DriveAsync(http, concurrency, duration, Update));
            // Turns the rate back into a number of writes: 5000 req/s over 10 s gives 50000. It is
            // close but not exact, as the rate was taken over the elapsed time.
            Cpu.Print(name + ".update", updateCpu, (long)(update.Rps * duration.TotalSeconds));
            var run = Load.Print(name + ".run_add", await Load.DriveAsync(http, concurrency, duration, () =>
            {
                var p = NextPlayer();
                // The run's 5 points are added to the local total too, so later updates, which
                // send absolute totals, count on from there.
                Interlocked.Add(ref totals[p], 5);
                // A fresh random number of 32 hex digits makes each post a new run and not a
                // repeat of an earlier one.
                var body = JsonSerializer.Serialize(new KosuEkleme
                {
                    kadi = Player(p), kosuNo = System.Security.Cryptography.RandomNumberGenerator.GetHexString(32, lowercase: true), puan = 5, kosuSuresi = "01:02 Saniye",
                }, Wire.Json);
                return WithToken(ServerBench.Json(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle, body), p);
            }));
            var evt = Load.Print(name + ".event", await Load.DriveAsync(http, concurrency, duration, () =>
            {
                var p = random.Value!.Next(Players);
                var body = JsonSerializer.Serialize(new Events { kAdi = Player(p), eventBaslik = "Oyun Bitti", eventIcerik = "Oyun Bitiş Ekranı Açıldı" }, Wire.Json);
                return WithToken(ServerBench.Json(HttpMethod.Post, Endpoints.eventApi_eventTrigger, body), p);
            }));
            foreach (var f in new[] { update, run, evt })
            {
                // 0.25 means the route reaches a quarter of the rate of an endpoint that does
                // nothing, so HTTP's own cost is in both figures.
                Console.WriteLine($"{f.Name}.rps_vs_empty: {f.Rps / empty.Rps:G3} ratio");
            }
            // Skipped unless both readings exist.
            if (Grouped(store) is { } after && before is { } start)
            {
                var groups = after.Groups - start.Groups;
                Console.WriteLine($"{name}.writes.grouped_transactions: {groups}");
                // 900 writes in 100 groups print 9.0; no groups print 0 instead of dividing by
                // zero. The largest group is shown as it stands at the end, since a maximum cannot
                // be subtracted.
                Console.WriteLine($"{name}.writes.per_group: {(groups == 0 ? 0 : (after.Writes - start.Writes) / (double)groups):F1} writes (largest {after.Largest})");
            }
            if (writesOnly)
            {
                return;
            }

            // Logins: the ideal is every core hashing all the time.
            var hashMs = HashTime();
            // Each core does 1000 / hashMs checks a second: 8 cores at 100 ms make 80 logins/s.
            var ideal = Environment.ProcessorCount * 1000 / hashMs;
            Console.WriteLine($"{name}.login.hash_time: {hashMs:F1} ms ({Iterations} iterations)");
            Console.WriteLine($"{name}.login.ideal: {ideal:F0} logins/s ({Environment.ProcessorCount} cores)");
            // A few players at once, alone and then beside the flood.
            var rankingAlone = Load.Print(name + ".quiet.ranking", await Load.DriveAsync(http, Quiet, duration, Ranking));
            var updateAlone = Load.Print(name + ".quiet.update", await Load.DriveAsync(http, Quiet, duration, Update));
            // The reference again at the hash threads' priority, just before and just after the flood: on a loaded machine a
            // lowered thread gets less of a core than the one timed above, and the load moves from minute to minute.
            var loweredBefore = HashTime(lowered: true);
            // The three loads are started without awaiting, so they run side by side for the same
            // duration; awaiting each in turn here would measure them one after another.
            var flood = Load.DriveAsync(http, concurrency, duration, Login);
            var rankingDuring = Load.DriveAsync(http, Quiet, duration, Ranking);
            var updateDuring = Load.DriveAsync(http, Quiet, duration, Update);
            var logins = Load.Print(name + ".login_flood.login", await flood);
            var r = Load.Print(name + ".login_flood.ranking", await rankingDuring);
            var u = Load.Print(name + ".login_flood.update", await updateDuring);
            var loweredAfter = HashTime(lowered: true);
            // The mean of both timings stands for the flood's own minutes: 110 ms and 130 ms give
            // 120 ms, and 8 cores then make about 67 logins/s.
            var sameMinutes = Environment.ProcessorCount * 1000 / ((loweredBefore + loweredAfter) / 2);
            Console.WriteLine($"{name}.login.hash_time_lowered: {loweredBefore:F1} ms before the flood, {loweredAfter:F1} ms after (one thread at the hash threads' priority)");
            Console.WriteLine($"{name}.login.ideal_same_minutes: {sameMinutes:F0} logins/s");
            Console.WriteLine($"{name}.login_flood.login_vs_ideal: {logins.Rps / ideal:G3} ratio");
            Console.WriteLine($"{name}.login_flood.login_vs_ideal_same_minutes: {logins.Rps / sameMinutes:G3} ratio");
            // What the machine gives one thread a core in these minutes, not one thread alone: every core hashing at once
            // at that priority, without HTTP or the database.
            var capacity = HashCapacity(duration);
            Console.WriteLine($"{name}.login.hash_capacity: {capacity:F0} checks/s ({Environment.ProcessorCount} threads at the hash threads' priority, no HTTP)");
            Console.WriteLine($"{name}.login_flood.login_vs_hash_capacity: {logins.Rps / capacity:G3} ratio");
            // Near 1 means the flood left the quiet players alone; 3 means they waited three times
            // as long.
            Console.WriteLine($"{name}.login_flood.ranking_p50_vs_quiet: {r.P50 / rankingAlone.P50:G3} ratio");
            Console.WriteLine($"{name}.login_flood.ranking_p99_vs_quiet: {r.P99 / rankingAlone.P99:G3} ratio");
            Console.WriteLine($"{name}.login_flood.update_p50_vs_quiet: {u.P50 / updateAlone.P50:G3} ratio");
            Console.WriteLine($"{name}.login_flood.update_p99_vs_quiet: {u.P99 / updateAlone.P99:G3} ratio");
        }
        finally
        {
            await ServerBench.TearDownAsync(app, postgres, schema, folder);
        }
    }

    /// <summary>
    /// Seeding and requests both derive names and tokens from the index, so a change to Player or
    /// Token applies to both sides at once.
    /// </summary>
    private static string Player(int i) => "yazan" + i;

    private static string Token(int i) => "write-token-" + i;

    private static HttpRequestMessage WithToken(HttpRequestMessage r, int player)
    {
        r.Headers.Add(Wire.PlayerTokenHeader, Token(player));
        return r;
    }

    // The counters exist only in builds that group writes; an older build prints none.
    private static (long Groups, long Writes, int Largest)? Grouped(SqlGameStore store) =>
        typeof(GameDatabase).GetProperty("Grouped")?.GetValue(store.Database) is ValueTuple<long, long, int> t ? t : null;

    /// <summary>
    /// Puts the durability beside the rates, as a write rate means little without knowing what a
    /// commit waits for. For the local database the settings are fixed text and only the file
    /// system is looked up; PostgreSQL is asked.
    /// </summary>
    private static async Task<string> DurabilityAsync(string? postgres, string folder)
    {
        if (postgres == null)
        {
            var fs = new DriveInfo(folder).DriveFormat;
            return $"synchronous=FULL, WAL (a sync at every commit), file system {fs}";
        }
        await using var c = new NpgsqlConnection(postgres);
        await c.OpenAsync();
        async Task<string> Show(string setting)
        {
            // SHOW takes a name and not a parameter, hence the concatenation; the names are the
            // literals below. The calls are awaited one by one because they share a connection,
            // which runs one command at a time.
            await using var cmd = new NpgsqlCommand("SHOW " + setting, c);
            return Convert.ToString(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture)!;
        }
        return $"fsync={await Show("fsync")}, synchronous_commit={await Show("synchronous_commit")}, wal_sync_method={await Show("wal_sync_method")}";
    }

    /// <summary>
    /// Players who only send tokens go straight into the store with a fixed password string, which
    /// saves hashing 2000 passwords. The login accounts go through AccountService, so that their
    /// stored passwords can be checked by real logins.
    /// </summary>
    private static async Task SeedAsync(IGameStore store, AccountService accounts)
    {
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            int i;
            // Sixteen workers draw from one counter, so each index is registered once; a worker
            // stops when it draws 2000 or more.
            while ((i = Interlocked.Increment(ref next)) < Players)
            {
                await store.RegisterAsync(new NewAccount(1, Player(i), "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest(Token(i))), default);
            }
        })));
        await Task.WhenAll(Enumerable.Range(0, LoginAccounts).Select(k =>
            accounts.RegisterAsync(new Kullanicilar { KullaniciAdi = "giris" + k, Sifre = "parola" + k }, default)));
    }

    // One thread of its own, the median of a few checks; lowered: at the priority the hash threads run at.
    private static double HashTime(bool lowered = false)
    {
        var hasher = new PasswordHasher(Iterations);
        // The stored hash is made before the timed thread starts, so only checks are timed.
        return HashTime(hasher, hasher.Hash("parola0"), lowered);
    }

    /// <summary>
    /// The median of a few checks on one thread of its own: the time a core takes when nothing else runs, turbo included;
    /// lowered: at the priority the hash threads run at.
    /// </summary>
    internal static double HashTime(PasswordHasher hasher, string stored, bool lowered = false)
    {
        var median = 0.0;
        // LowerPriority acts on the thread that calls it, so a thread of its own keeps the lowered
        // priority away from the caller and from pool threads. Join returns only when median has
        // been written.
        var thread = new Thread(() =>
        {
            if (lowered)
            {
                PasswordHasher.LowerPriority();
            }
            var times = new List<double>();
            for (var i = 0; i < 9; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                hasher.Verify("parola0", stored, out _);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            // The fifth smallest of nine, so a slow first check or a single interruption does not
            // move it.
            median = times[times.Count / 2];
        });
        thread.Start();
        thread.Join();
        return median;
    }

    /// <summary>
    /// CPU time of this process (the server and its clients) and of the PostgreSQL processes on this machine, per write: less
    /// moved by the machine's other load than a rate is.
    /// </summary>
    private static class Cpu
    {
        /// <summary>
        /// Own covers all threads of this process, so the load clients' work is counted together
        /// with the server's.
        /// </summary>
        public static (TimeSpan Own, double Database) Now() => (Process.GetCurrentProcess().TotalProcessorTime, DatabaseSeconds());

        public static void Print(string name, (TimeSpan Own, double Database) start, long writes)
        {
            var (own, database) = Now();
            if (writes <= 0)
            {
                return;
            }
            // 2 s of processor time over 50000 writes print as 40 us.
            Console.WriteLine($"{name}.cpu_per_write: {(own - start.Own).TotalMicroseconds / writes:F0} us this process, " +
                $"{(database - start.Database) * 1e6 / writes:F0} us local PostgreSQL processes");
        }

        // utime + stime of every process named postgres; 0 where /proc is not there.
        private static double DatabaseSeconds()
        {
            if (!Directory.Exists("/proc"))
            {
                return 0;
            }
            long ticks = 0;
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                // Processes can end between the listing and the read, and many directories under
                // /proc belong to no process; such entries are skipped and the sum goes on.
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // The process name stands in parentheses and may itself hold spaces or
                    // brackets, so fields are counted from the last closing one.
                    var close = stat.LastIndexOf(')');
                    if (close < 0 || !stat.AsSpan(0, close).Contains("(postgres", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    var fields = stat[(close + 2)..].Split(' ');
                    // The split begins at the state, the third field of the stat line, so utime,
                    // field 14, is at index 11 and stime, field 15, at index 12.
                    ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
                {
                }
            }
            // Linux reports these times in ticks of 1/100 s on common systems: 250 ticks are 2.5
            // s.
            return ticks / 100.0;
        }
    }

    /// <summary>
    /// One lowered thread per core checks the same hash until the deadline. A check under way at
    /// that moment is finished and counted, so the sum is divided by the real elapsed time.
    /// </summary>
    private static double HashCapacity(TimeSpan duration)
    {
        var hasher = new PasswordHasher(Iterations);
        var stored = hasher.Hash("parola0");
        var checks = 0L;
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var threads = Enumerable.Range(0, Environment.ProcessorCount).Select(i => new Thread(() =>
        {
            PasswordHasher.LowerPriority();
            while (Stopwatch.GetTimestamp() < end)
            {
                hasher.Verify("parola0", stored, out _);
                // The threads share the counter, and a plain increment would lose counts.
                Interlocked.Increment(ref checks);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return checks / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Latencies are in milliseconds; RunAsync keeps these records to form its ratios.
    /// </summary>
    private sealed record Figures(string Name, double Rps, double P50, double P99);

    private static class Load
    {
        public static Figures Print(string name, (List<double> Latencies, long Errors, TimeSpan Elapsed) run)
        {
            var (latencies, errors, elapsed) = run;
            // Percentile expects ascending order; the sort changes the caller's list in place.
            latencies.Sort();
            var f = new Figures(name, latencies.Count / elapsed.TotalSeconds, Percentile(latencies, 0.5), Percentile(latencies, 0.99));
            Console.WriteLine($"{name}.rps: {f.Rps:F0} req/s");
            Console.WriteLine($"{name}.p50: {f.P50:F2} ms");
            Console.WriteLine($"{name}.p99: {f.P99:F2} ms");
            if (errors > 0)
            {
                Console.WriteLine($"{name}.errors: {errors} requests");
            }
            return f;
        }

        public static Task<(List<double> Latencies, long Errors, TimeSpan Elapsed)> DriveAsync(HttpClient http, int concurrency, TimeSpan duration,
            Func<HttpRequestMessage> request) => ServerBench.Drive(http, concurrency, duration, request);

        private static double Percentile(List<double> sorted, double q) => ServerBench.Percentile(sorted, q);
    }
}
