/*
 * Measures how near a login flood gets to the machine's raw password checking rate, and how much
 * it slows other players. RunAsync starts a server in this process, seeds it and warms it up. Each
 * round then runs the paced players alone, the raw checks, flood and players together, the raw
 * checks again and the players alone again; the halves around the flood are combined into its
 * baseline. Wakes is a separate measurement without a server, in which hashing threads and
 * sleeping threads follow a shared mode number.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Server.Api;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Bench;

/// <summary>
/// A login flood against the password checks this process makes a second with one thread a core and no HTTP, measured just
/// before and just after it, and the latency of a few players reading the ranking and the announcements and writing records,
/// beside the flood and without it. Each round prints its own figures, so a machine whose load moves shows it.
/// </summary>
public static class LoginBench
{
    private const int Players = 2_000;
    private const int LoginAccounts = 64;
    /// <summary>
    /// Clients per route. At one request per 10 ms each, four of them send at most 400 requests a
    /// second on a route; the three routes together need the 12 connections given to the playing
    /// client.
    /// </summary>
    private const int Quiet = 4;
    // Each player sends a request this often (or at once when the last one took longer): a steady few hundred a second per
    // route that leaves the cores to the logins, rather than clients that take every core they can.
    private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(10);

    public static async Task RunAsync(int concurrency, double seconds, int rounds)
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-bench-").FullName;
        var settings = ServerBench.UnlimitedSettings(folder);
        await ServerBench.UseDatabaseAsync(settings, folder, null, "benchl_", maxPool: 200);
        var app = ServerApp.Build([], b =>
        {
            // Port 0 lets the system pick a free port, so the address can be read from app.Urls
            // only after the start.
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Configuration.AddInMemoryCollection(settings);
        });
        try
        {
            await ServerApp.StartAsync(app, CancellationToken.None);
            var baseAddress = app.Urls.First().TrimEnd('/') + "/";
            var store = app.Services.GetRequiredService<IGameStore>();
            var hasher = app.Services.GetRequiredService<PasswordHasher>();
            await SeedAsync(store, app.Services.GetRequiredService<AccountService>());
            // The flood and the players on connections of their own, so neither waits for the other's connections.
            using var flooding = await ServerBench.SessionClient(baseAddress, concurrency);
            using var playing = await ServerBench.SessionClient(baseAddress, Quiet * 3);
            // Running total of each player; Update adds 5 atomically, so every write for a player
            // carries a new, higher value even when clients overlap.
            var totals = new int[Players];
            var next = -1;
            // Random is not thread-safe and the login clients run in parallel, so each thread has
            // its own.
            var random = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));

            HttpRequestMessage Update()
            {
                // Takes the players in turn. The cast to uint keeps the index valid when the
                // counter overflows: int.MaxValue gives 1647 and the negative value after it gives
                // 1648.
                var p = (int)((uint)Interlocked.Increment(ref next) % Players);
                var body = JsonSerializer.Serialize(new UpdateRequest<Siralama>
                {
                    Row = new Siralama { kadi = Player(p), toplamPuan = Interlocked.Add(ref totals[p], 5) }, Fields = ["toplamPuan"],
                }, Wire.Json);
                var r = ServerBench.Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, body);
                r.Headers.Add(Wire.PlayerTokenHeader, Token(p));
                return r;
            }
            HttpRequestMessage Ranking()
            {
                var r = ServerBench.Json(HttpMethod.Post, Endpoints.siralama_siraapi + Wire.QuerySuffix, "{}");
                r.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
                return r;
            }
            HttpRequestMessage Announcements() => ServerBench.Json(HttpMethod.Post, Endpoints.duyuruoku_duyurudinlemeapi + Wire.QuerySuffix, "{}");
            HttpRequestMessage Login()
            {
                // Name and password must follow the pattern SeedAsync registers, or the flood
                // would measure refused logins.
                var k = random.Value!.Next(LoginAccounts);
                return ServerBench.Json(HttpMethod.Post, Endpoints.userLogin_firstLogin + Wire.QuerySuffix,
                    JsonSerializer.Serialize(new Kullanicilar { KullaniciAdi = "giris" + k, Sifre = "parola" + k }, Wire.Json));
            }
            // The order matters: results are matched to routes by index, in the quiet phases as
            // well as under the flood.
            var routes = new (string Name, Func<HttpRequestMessage> Request)[] { ("ranking", Ranking), ("announcements", Announcements), ("update", Update) };
            Task<(List<double> Latencies, long Errors, TimeSpan Elapsed)[]> Playing(TimeSpan d) => Task.WhenAll(routes.Select(r => Paced(playing, Quiet, d, r.Request)));

            var duration = TimeSpan.FromSeconds(seconds);
            // A hash of "parola0", the password Capacity checks, so the raw rate is that of
            // successful checks.
            var stored = hasher.Hash("parola0");
            // Warm: the JIT, the connections, the hash threads.
            await Task.WhenAll(ServerBench.Drive(flooding, concurrency, TimeSpan.FromSeconds(2), Login), Playing(TimeSpan.FromSeconds(2)));

            var single = WriteBench.HashTime(hasher, stored);
            Console.WriteLine($"login.hash_time: {single:F1} ms (one thread alone, {hasher.Iterations} iterations)");
            // Checks a second if every core kept the speed of one thread alone: 8 cores at 40 ms a
            // check give 200.
            Console.WriteLine($"login.ideal_single_thread: {Environment.ProcessorCount * 1000 / single:F0} logins/s ({Environment.ProcessorCount} cores / that time)");
            var summary = new Dictionary<string, List<double>>(StringComparer.Ordinal);
            void Note(string key, double value) => (summary.TryGetValue(key, out var l) ? l : summary[key] = []).Add(value);
            for (var round = 1; round <= rounds; round++)
            {
                var name = $"round{round}";
                Console.WriteLine($"{name}.load_average: {LoadAverage()}");
                // The players alone half before the flood and half after, so a load that moves meanwhile moves both sides.
                var quietCpu = Process.GetCurrentProcess().TotalProcessorTime;
                var quietBefore = await Playing(duration / 2);
                quietCpu = Process.GetCurrentProcess().TotalProcessorTime - quietCpu;
                var before = Capacity(hasher, stored, duration / 2);
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                // Not awaited yet, so that the players run at the same time as the flood on the
                // next line.
                var during = Playing(duration);
                var flood = Figures.Of("login", await ServerBench.Drive(flooding, concurrency, duration, Login));
                var busy = (await during).Select((run, i) => Figures.Of(routes[i].Name, run)).ToArray();
                // Example: if the players use 2 s of CPU in the quiet half and the flood phase
                // uses 44 s for 400 logins, a login costs (44 - 4) / 400 s, or 100 ms. The flood's
                // own client work is included, since it runs in this process.
                var cpuPerLogin = (Process.GetCurrentProcess().TotalProcessorTime - cpu - quietCpu * 2).TotalMilliseconds / (flood.Rps * duration.TotalSeconds);
                var after = Capacity(hasher, stored, duration / 2);
                var quietAfter = await Playing(duration / 2);
                // Joins the two quiet halves route by route before taking percentiles; the elapsed
                // times add up too, so 1000 and 1200 requests in 5 s each give 220 a second.
                var quiet = quietBefore.Zip(quietAfter, (b, a) => Figures.Of("", ([.. b.Latencies, .. a.Latencies], b.Errors + a.Errors, b.Elapsed + a.Elapsed))).ToArray();
                var capacity = (before + after) / 2;
                Console.WriteLine($"{name}.capacity: {capacity:F0} checks/s ({before:F0} before, {after:F0} after; {Environment.ProcessorCount} threads of this process at normal priority, no HTTP)");
                // 180 checks a second at 40 ms on 8 cores give 0.9: a tenth is lost when all cores
                // hash together.
                Console.WriteLine($"{name}.capacity_vs_ideal_single_thread: {capacity * single / (Environment.ProcessorCount * 1000):F3} ratio (what running on every core at once costs)");
                Console.WriteLine($"{name}.login.rps: {flood.Rps:F0} logins/s ({concurrency} clients; p50 {flood.P50:F1} ms, p99 {flood.P99:F1} ms{flood.ErrorText})");
                Console.WriteLine($"{name}.login.vs_capacity: {flood.Rps / capacity:F3} ratio");
                Note("login.vs_capacity", flood.Rps / capacity);
                Console.WriteLine($"{name}.login.vs_ideal_single_thread: {flood.Rps * single / (Environment.ProcessorCount * 1000):F3} ratio");
                Console.WriteLine($"{name}.login.cpu_per_login: {cpuPerLogin:F1} ms (this process during the flood less the players' own in the quiet phase, {quietCpu.TotalMilliseconds / (duration.TotalSeconds / 2) / 1000:F2} cores; one check alone {single:F1} ms)");
                for (var i = 0; i < routes.Length; i++)
                {
                    var (q, f) = (quiet[i], busy[i]);
                    Console.WriteLine($"{name}.{f.Name}: quiet p50 {q.P50:F2} p99 {q.P99:F2} ms, flood p50 {f.P50:F2} p99 {f.P99:F2} ms; " +
                        $"p50 x{f.P50 / q.P50:F2}, p99 x{f.P99 / q.P99:F2} ({q.Rps:F0} / {f.Rps:F0} req/s{q.ErrorText}{f.ErrorText})");
                    Note(f.Name + ".p50_flood_vs_quiet", f.P50 / q.P50);
                    Note(f.Name + ".p99_flood_vs_quiet", f.P99 / q.P99);
                }
            }
            foreach (var (key, values) in summary)
            {
                // Sorted for the median and the range. With an even number of rounds the upper of
                // the two middle values is taken: the third of four.
                values.Sort();
                Console.WriteLine($"all_rounds.{key}: median {values[values.Count / 2]:F2}, {values[0]:F2}-{values[^1]:F2} ({values.Count} rounds)");
            }
            Console.WriteLine($"login.load_average: {LoadAverage()}");
        }
        finally
        {
            // Runs after a failure too, so the server and its temporary folder do not outlast the
            // bench.
            await ServerBench.TearDownAsync(app, null, null, folder);
        }
    }

    /// <summary>
    /// How late a thread at normal priority wakes from a 1 ms sleep (then works 50 us, as a small request does) while
    /// every core hashes: at the hash threads' priority, at normal priority (as a hash run on a request thread would), and
    /// with no hash at all, in 1.5 s windows in a shuffled order so the machine's drifting load falls on all three alike.
    /// </summary>
    public static void Wakes(double seconds, int sleepers = 8)
    {
        // The position in this array is the mode number, which also indexes hashes, windows and
        // late. Mode 0 has no hash threads of its own; the others just idle.
        string[] modes = ["no hashes", "hash threads' priority", "normal priority"];
        var current = 0;
        var stop = false;
        var hashes = new long[modes.Length];
        var windows = new double[modes.Length];
        var late = modes.Select(_ => new List<double>()).ToArray();
        using var hasher = new PasswordHasher(0);
        var stored = hasher.Hash("parola0");
        var threads = new List<Thread>();
        // One set of hash threads a priority, so no thread has to raise its priority again.
        foreach (var mode in new[] { 1, 2 })
        {
            for (var i = 0; i < Environment.ProcessorCount; i++)
            {
                threads.Add(new Thread(() =>
                {
                    if (mode == 1)
                    {
                        PasswordHasher.LowerPriority();
                    }
                    while (!Volatile.Read(ref stop))
                    {
                        // Threads of the other modes stay alive but sleep in steps of 5 ms, so
                        // they barely load the cores in a window that is not theirs.
                        if (Volatile.Read(ref current) != mode)
                        {
                            Thread.Sleep(5);
                            continue;
                        }
                        hasher.Verify("parola0", stored, out _);
                        // A check that ends after the window changed is not counted, since part of
                        // it ran in another mode's time.
                        if (Volatile.Read(ref current) == mode)
                        {
                            Interlocked.Increment(ref hashes[mode]);
                        }
                    }
                }) { IsBackground = true });
            }
        }
        for (var i = 0; i < sleepers; i++)
        {
            threads.Add(new Thread(() =>
            {
                var mine = modes.Select(_ => new List<double>()).ToArray();
                while (!Volatile.Read(ref stop))
                {
                    var mode = Volatile.Read(ref current);
                    var t0 = Stopwatch.GetTimestamp();
                    Thread.Sleep(1);
                    // Time beyond the 1 ms asked for: a sleep that took 1.3 ms is 0.3 ms late.
                    var over = Stopwatch.GetElapsedTime(t0).TotalMilliseconds - 1;
                    var work = Stopwatch.GetTimestamp();
                    while (Stopwatch.GetElapsedTime(work).TotalMicroseconds < 50)
                    {
                    }
                    // A sample that spans a change of window belongs to no single mode and is
                    // dropped.
                    if (Volatile.Read(ref current) == mode)
                    {
                        mine[mode].Add(over);
                    }
                }
                // Samples stay in private lists until the end, so the sleepers do not wait on each
                // other's lock while being measured.
                lock (late)
                {
                    for (var m = 0; m < modes.Length; m++)
                    {
                        late[m].AddRange(mine[m]);
                    }
                }
            }) { IsBackground = true });
        }
        Console.WriteLine($"wakes.load_average: {LoadAverage()}");
        threads.ForEach(t => t.Start());
        var random = new Random(1);
        var clock = Stopwatch.StartNew();
        // Tested only between full sets of three windows, so every mode gets equal time. A set
        // takes 4.5 s: asking for 10 s runs three sets, about 13.5 s.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // A random key per mode shuffles the set; the fixed seed repeats the same orders on
            // each run.
            foreach (var mode in Enumerable.Range(0, modes.Length).OrderBy(_ => random.Next()))
            {
                Volatile.Write(ref current, mode);
                var window = Stopwatch.StartNew();
                Thread.Sleep(1500);
                windows[mode] += window.Elapsed.TotalSeconds;
            }
        }
        Volatile.Write(ref stop, true);
        // The sleepers hand over their samples as they exit, so late may be read only after all
        // threads have joined.
        threads.ForEach(t => t.Join());
        for (var m = 0; m < modes.Length; m++)
        {
            var l = late[m];
            l.Sort();
            Console.WriteLine($"wakes.{m}: {modes[m]}: {hashes[m] / windows[m]:F1} checks/s; late p50 {ServerBench.Percentile(l, 0.5):F3}, p90 {ServerBench.Percentile(l, 0.9):F3}, " +
                $"p99 {ServerBench.Percentile(l, 0.99):F3}, p99.9 {ServerBench.Percentile(l, 0.999):F3} ms ({l.Count} wakes)");
        }
        Console.WriteLine($"wakes.load_average: {LoadAverage()}");
    }

    /// <summary>
    /// The file is Linux's; where it does not exist the figure reads "unknown".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    private static string Player(int i) => "yazan" + i;

    private static string Token(int i) => "login-bench-token-" + i;

    private static async Task SeedAsync(IGameStore store, AccountService accounts)
    {
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            int i;
            // The shared counter gives each index to exactly one of the 16 workers, and each stops
            // at its first index past the end.
            while ((i = Interlocked.Increment(ref next)) < Players)
            {
                // These players never log in here, so one constant hash serves them all and
                // seeding skips 2,000 real hashes. Token(i) has to be the same text that Update
                // sends.
                await store.RegisterAsync(new NewAccount(1, Player(i), "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest(Token(i))), default);
            }
        })));
        for (var i = 0; i < 5; i++)
        {
            await store.AddAnnouncementAsync(new Duyurular { duyuruAdi = "Duyuru " + i, duyuruAciklama = "Festival alanında yarış saat " + (18 + i), tarih = "25.12" }, default);
        }
        // The login accounts go through the real registration, because the flood checks their
        // passwords.
        await Task.WhenAll(Enumerable.Range(0, LoginAccounts).Select(k =>
            accounts.RegisterAsync(new Kullanicilar { KullaniciAdi = "giris" + k, Sifre = "parola" + k }, default)));
    }


    // One thread a core checking at once in this process: the ceiling the server's checks can reach in these minutes.
    private static double Capacity(PasswordHasher hasher, string stored, TimeSpan duration)
    {
        var checks = 0L;
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var threads = Enumerable.Range(0, Environment.ProcessorCount).Select(i => new Thread(() =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                hasher.Verify("parola0", stored, out _);
                Interlocked.Increment(ref checks);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // A check begun before the end still finishes and counts, so the rate divides by the time
        // measured after the joins, not by the duration asked for.
        return checks / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Like <see cref="ServerBench.Drive"/>, but each client sends once a <see cref="Pace"/> at most.</summary>
    private static Task<(List<double> Latencies, long Errors, TimeSpan Elapsed)> Paced(HttpClient http, int clients, TimeSpan duration, Func<HttpRequestMessage> request) =>
        ServerBench.Drive(http, clients, duration, request, Pace);

    private sealed record Figures(string Name, double Rps, double P50, double P99, long Errors)
    {
        public string ErrorText => Errors > 0 ? $", {Errors} errors" : "";

        /// <summary>
        /// Sorts the caller's list in place, as Percentile is given sorted values; the rate counts
        /// recorded latencies only, and errors are kept apart.
        /// </summary>
        public static Figures Of(string name, (List<double> Latencies, long Errors, TimeSpan Elapsed) run)
        {
            run.Latencies.Sort();
            return new Figures(name, run.Latencies.Count / run.Elapsed.TotalSeconds,
                ServerBench.Percentile(run.Latencies, 0.5), ServerBench.Percentile(run.Latencies, 0.99), run.Errors);
        }
    }
}
