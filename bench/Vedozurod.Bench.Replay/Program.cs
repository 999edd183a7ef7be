using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Verification;
using Vedozurod.Testing;

// Recorded runs, printed one figure a line ("name: value unit"):
//   recording size per minute of play; replay speed as multiples of real time on one core, each replay in a fresh runtime;
//   the server's verifiers, 1, 2, 4 and 8 at once in this process (--workers-only stops after them);
//   every run replayed and compared (--runs N, 500 by default); the server's verification queue
//   with 32 concurrent submitters on SQLite; an honest upload's wait with and without a flood (--flood N uploads
//   of one player, --flood-players N players at once).
int runs = ArgInt("--runs", 500);
int submitters = ArgInt("--submitters", 32);
// Each upload has its own run ticket, asked for before the round; a player keeps only so many unused ones.
int perSubmitter = Math.Min(ArgInt("--per-submitter", 8), RunTicketStore.UnusedKeptPerPlayer - 2);

var made = Stopwatch.StartNew();
var tapes = new List<RunTape>(runs);
for (int batch = 0; tapes.Count < runs; batch++)
    tapes.AddRange(ScriptedRuns.Play(seed: 7000 + batch, runs: Math.Min(4, runs - tapes.Count)));
Console.WriteLine($"runs recorded: {tapes.Count} runs ({made.Elapsed.TotalSeconds:F1} s to play them live)");

double playedSeconds = 0;
long bytes = 0;
double worstPerMinute = 0;
foreach (var t in tapes)
{
    Assert(RecordingCodec.TryRead(t.Recording, out var r, out _));
    playedSeconds += r!.Seconds;
    bytes += t.Recording.Length;
    if (r.Seconds >= 20) worstPerMinute = Math.Max(worstPerMinute, t.Recording.Length / (r.Seconds / 60));
}
Console.WriteLine($"play recorded: {playedSeconds / 60:F1} minutes");
Console.WriteLine($"recording size: {bytes / (playedSeconds / 60) / 1024:F2} KB per minute");
Console.WriteLine($"recording size, largest (runs of 20 s or more): {worstPerMinute / 1024:F2} KB per minute");

// Warm the replay path, then time every run on this one thread.
RunReplay.Play(tapes[0].Recording);
int exact = 0, ended = 0;
var timer = Stopwatch.StartNew();
foreach (var t in tapes)
{
    var o = RunReplay.Play(t.Recording);
    if (o.Error == null && o.Gold == t.Gold && o.TimeText == t.TimeText && o.EndFrame == t.EndFrame && o.Frames == t.Frames) exact++;
    if (o.EndFrame >= 0) ended++;
}
double replaySeconds = timer.Elapsed.TotalSeconds;
Console.WriteLine($"replays exact: {exact} of {tapes.Count} runs ({ended} ended in a crash)");
Console.WriteLine($"replay speed: {playedSeconds / replaySeconds:F0} x real time per core (a fresh runtime each)");
Console.WriteLine($"replay cost: {replaySeconds * 1000 / tapes.Count:F1} ms per run");

// The same, split into building the run scene and stepping the recorded frames.
double loadSeconds = 0, stepSeconds = 0;
long frames = 0;
foreach (var t in tapes)
{
    RecordingCodec.TryRead(t.Recording, out var r, out _);
    RunSetup.TryRead(r!.Setup, out var setup);
    long t0 = Stopwatch.GetTimestamp();
    var host = new Vedozurod.Engine.HeadlessHost(GameSetup.DefineScenes);
    var source = RunReplay.Start(host.Runtime, r, setup);
    long t1 = Stopwatch.GetTimestamp();
    while (source.Step(host.Runtime)) frames++;
    loadSeconds += Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
    stepSeconds += Stopwatch.GetElapsedTime(t1).TotalSeconds;
}
Console.WriteLine($"replay scene build: {loadSeconds * 1000 / tapes.Count:F1} ms per run");
Console.WriteLine($"replay frame cost: {stepSeconds * 1e6 / frames:F1} us per frame");
Console.WriteLine($"replay speed, frames only: {playedSeconds / stepSeconds:F0} x real time per core");

// The server's verifiers without the server: 1, 2, 4 and 8 in this process, each on its own thread, taking the next run
// as the queue's workers do. A verifier is made and warmed once (a queue worker's lifetime is the server's).
WorkerScaling(tapes, playedSeconds);
if (args.Contains("--workers-only")) return exact == tapes.Count ? 0 : 1;

// The queue's workers without the server, all at once in this process.
int workers = new VerificationOptions().ResolveWorkers();
var verifiers = Enumerable.Range(0, workers).Select(i => new RunVerifier()).ToArray();
Parallel.For(0, workers, w => verifiers[w].Verify(tapes[w % tapes.Count].Recording, new RunClaim(0, "", 0)));  // warm up
var parallel = Stopwatch.StartNew();
int next = -1;
Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
{
    for (int i; (i = Interlocked.Increment(ref next)) < tapes.Count;)
    {
        var t = tapes[i];
        verifiers[w].Verify(t.Recording, new RunClaim(t.Gold, t.TimeText, t.EndFrame));
    }
});
Console.WriteLine($"replay on {workers} workers at once: {tapes.Count / parallel.Elapsed.TotalSeconds:F0} runs/s, {playedSeconds / parallel.Elapsed.TotalSeconds:F0} x real time, on the server's verifiers");
if (File.Exists("/proc/loadavg"))
    Console.WriteLine($"machine load while measuring: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (1-minute average, {Environment.ProcessorCount} cores)");

await QueueBench(tapes, submitters, perSubmitter);
await FloodBench.RunAsync(tapes, ArgInt("--flood", 600), ArgInt("--flood-players", 64));
return exact == tapes.Count ? 0 : 1;

static void WorkerScaling(List<RunTape> tapes, double playedSeconds)
{
    Console.WriteLine($"garbage collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, {System.Runtime.GCSettings.LatencyMode}, "
                      + $"dynamic adaptation {AppContext.GetData("System.GC.DynamicAdaptationMode") ?? "default"}");
    if (File.Exists("/proc/loadavg"))
        Console.WriteLine($"machine load before the workers: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (1-minute average, {Environment.ProcessorCount} cores)");
    // A worker of a running server has met every start level: each verifier first plays a run of each.
    var warm = tapes.GroupBy(t =>
    {
        RecordingCodec.TryRead(t.Recording, out var r, out _);
        RunSetup.TryRead(r!.Setup, out var setup);
        return setup.StartLevel;
    }).Select(g => g.First()).ToList();
    double single = 0;
    foreach (int count in new[] { 1, 2, 4, 8 })
    {
        if (count > Environment.ProcessorCount) break;
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var verifiers = Enumerable.Range(0, count).Select(_ => new RunVerifier()).ToArray();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count }, w =>
        {
            foreach (var t in warm.Concat(warm)) verifiers[w].Check(t.Recording, new RunClaim(0, "", 0));
        });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        int next = -1, verified = 0;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, count).Select(w => new Thread(() =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < tapes.Count;)
            {
                var t = tapes[i];
                if (verifiers[w].Check(t.Recording, new RunClaim(t.Gold, t.TimeText, t.EndFrame)).State == KosuDurumu.Dogrulandi)
                    Interlocked.Increment(ref verified);
            }
        })).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        double seconds = clock.Elapsed.TotalSeconds;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        int collected0 = GC.CollectionCount(0) - gen0, collected2 = GC.CollectionCount(2) - gen2;
        double all = playedSeconds / seconds;
        if (count == 1) single = all;
        // What the verifiers hold between runs (their games), once the garbage is gone.
        double keptMb = (GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / (double)count / (1024 * 1024);
        GC.KeepAlive(verifiers);
        Console.WriteLine($"replay workers {count}: {all:F0} x real time in all, {all / count:F0} x per worker, "
                          + $"{all / (single * count):F2} of linear, {bytes / (double)tapes.Count / 1024:F0} KB allocated per replay, "
                          + $"{collected0} gen-0 and {collected2} gen-2 collections, {keptMb:F1} MB kept per worker, {verified} of {tapes.Count} verified");
    }
    if (File.Exists("/proc/loadavg"))
        Console.WriteLine($"machine load after the workers: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (1-minute average, {Environment.ProcessorCount} cores)");
}

static async Task QueueBench(List<RunTape> tapes, int submitters, int perSubmitter)
{
    var folder = Directory.CreateTempSubdirectory("vedozurod-bench-").FullName;
    var settings = new Dictionary<string, string?>
    {
        ["Storage:DataFolder"] = folder, ["Storage:Provider"] = "sqlite", ["Storage:SqlitePath"] = Path.Combine(folder, "v.db"),
        ["App:Id"] = "B3nch", ["App:ServiceUserName"] = "servis01", ["App:ServicePassword"] = "Gizli123", ["App:ServiceAccountId"] = "7",
        ["Logging:LogLevel:Default"] = "Warning", ["Verification:QueueCapacity"] = "4096",
        // The queue's own pace: these submitters send runs far faster than anyone plays them, which the upload rules refuse.
        ["Verification:RealTimeSlackSeconds"] = "86400", ["Verification:UploadsPerPlayerPerMinute"] = "1000000",
    };
    var app = ServerApp.Build([], b =>
    {
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Configuration.AddInMemoryCollection(settings);
    });
    try
    {
        await ServerApp.StartAsync(app, CancellationToken.None);
        var store = app.Services.GetRequiredService<IGameStore>();
        for (int i = 0; i < submitters; i++)
            await store.RegisterAsync(new NewAccount(1, $"oyuncu{i}", "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest($"anahtar-{i}")), default);
        var http = new HttpClient { BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/") };
        http.DefaultRequestHeaders.Add(Wire.AppIdHeader, "B3nch");
        using (var login = await http.PostAsJsonAsync(Wire.SessionPath, new SessionRequest { UserName = "servis01", Password = "Gizli123" }))
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (await login.Content.ReadFromJsonAsync<SessionReply>())!.AccessToken);

        var queue = app.Services.GetRequiredService<VerificationQueue>();
        // A first round warms each worker's own copy of the game (its code is compiled per copy).
        await Round(http, ((SqlGameStore)store).Dialect, queue, tapes, submitters, 2);
        var (total, submitted, done, refused, latencies) = await Round(http, ((SqlGameStore)store).Dialect, queue, tapes, submitters, perSubmitter);
        var runStore = app.Services.GetRequiredService<RunStore>();
        int mismatches = (await runStore.MismatchesAsync(default)).Count;
        Console.WriteLine($"queue submitters: {submitters} clients, {perSubmitter} runs each, {Environment.ProcessorCount} cores, {new VerificationOptions().ResolveWorkers()} workers");
        Console.WriteLine($"queue uploads: {total / submitted:F0} runs/s accepted (p50 {latencies[latencies.Count / 2]:F1} ms, p99 {latencies[(int)(latencies.Count * 0.99)]:F1} ms, {refused} refused)");
        Console.WriteLine($"queue verified: {total / done:F1} runs/s until the last was checked ({mismatches} mismatches)");
        Console.WriteLine($"queue verified: {total * tapes.Average(t => t.Frames / 60.0) / done:F0} seconds of play per second");
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

// Every submitter sends its runs one after another; the clock stops when the queue has checked them all.
static async Task<(int Total, double Submitted, double Done, int Refused, List<double> Latencies)> Round(HttpClient http, SqlDialect dialect,
    VerificationQueue queue, List<RunTape> tapes, int submitters, int perSubmitter)
{
    long before = queue.Checked;
    int refused = 0;
    var latencies = new List<double>();
    // The tickets and their runs' ends are the game's business during play: made before the clock starts.
    var uploads = new (KosuKaydi Run, string Ticket)[submitters, perSubmitter];
    for (int s = 0; s < submitters; s++)
    {
        for (int k = 0; k < perSubmitter; k++)
        {
            var t = tapes[(s * perSubmitter + k) % tapes.Count];
            var ticket = await RunTickets.IssueAsync(http, $"oyuncu{s}", $"anahtar-{s}");
            var bound = await RunTickets.BindAsync(dialect, t.Recording, ticket.Bilet, playedBefore: (DateTimeOffset.UtcNow, t.EndFrame));
            uploads[s, k] = (new KosuKaydi { kadi = $"oyuncu{s}", puan = t.Gold, kosuSuresi = t.TimeText, bitisKaresi = t.EndFrame, kayit = bound }, ticket.Bilet);
        }
    }
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, submitters).Select(async s =>
    {
        for (int k = 0; k < perSubmitter; k++)
        {
            var (run, ticket) = uploads[s, k];
            using var request = new HttpRequestMessage(HttpMethod.Post, RunEndpoints.kosuAPi_kosukayit) { Content = JsonContent.Create(run, options: Wire.Json) };
            request.Headers.Add(Wire.RunTicketHeader, ticket);
            var sent = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(request);
            lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            if (!response.IsSuccessStatusCode) Interlocked.Increment(ref refused);
        }
    }));
    double submitted = clock.Elapsed.TotalSeconds;
    int total = submitters * perSubmitter - refused;
    while (queue.Checked - before < total && clock.Elapsed.TotalSeconds < 600) await Task.Delay(10);
    latencies.Sort();
    return (total, submitted, clock.Elapsed.TotalSeconds, refused, latencies);
}

int ArgInt(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static void Assert(bool ok)
{
    if (!ok) throw new InvalidOperationException("a recording did not read back");
}
