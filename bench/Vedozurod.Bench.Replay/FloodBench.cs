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

/// <summary>
/// An honest player's upload and how long it waits for its check: on an idle server, while one player floods the
/// server with padded copies of a real run as fast as eight connections go, and while many players each send the
/// heaviest run the rules let through; every upload under its own run ticket, as only those can count. The server runs with its default settings; its clock is an hour ahead of the
/// accounts, as if everyone had logged in an hour ago.
/// </summary>
internal static class FloodBench
{
    private sealed class AheadClock : TimeProvider
    {
        public TimeSpan Ahead;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
    }

    // Verification:SecondsBesideTheRun as the server has it by default.
    private const int SecondsBesideTheRun = 300;

    public static async Task RunAsync(List<RunTape> tapes, int floodUploads, int floodPlayers)
    {
        var tape = tapes.Where(t => t.EndFrame > 0).MaxBy(t => t.Frames)!;
        RecordingCodec.TryRead(tape.Recording, out var r, out _);
        // As the issue found it: the real run padded to the most frames a recording may hold.
        var padded = RecordingCodec.Write(With(r!, [.. r!.FrameTicks, .. new ushort[InputRecorder.MaxFrames - r.FrameCount]]));
        // The heaviest the rules let through: the run, then the end screen standing for the time beside the run a recording may hold.
        var heaviest = RecordingCodec.Write(With(r, [.. r.FrameTicks, .. Enumerable.Repeat((ushort)40, 60 * (SecondsBesideTheRun - 5))]));

        var folder = Directory.CreateTempSubdirectory("vedozurod-bench-").FullName;
        var clock = new AheadClock();
        var app = ServerApp.Build([], b =>
        {
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Storage:DataFolder"] = folder, ["Storage:Provider"] = "sqlite", ["Storage:SqlitePath"] = Path.Combine(folder, "v.db"),
                ["App:Id"] = "B3nch", ["App:ServiceUserName"] = "servis01", ["App:ServicePassword"] = "Gizli123", ["App:ServiceAccountId"] = "7",
                ["Logging:LogLevel:Default"] = "Warning",
            });
            b.Services.AddSingleton<TimeProvider>(clock);
        });
        try
        {
            await ServerApp.StartAsync(app, CancellationToken.None);
            var store = app.Services.GetRequiredService<IGameStore>();
            var names = new List<string> { "saldirgan" };
            names.AddRange(Enumerable.Range(0, floodPlayers).Select(i => $"kalabalik{i}"));
            names.AddRange(Enumerable.Range(0, 3).Select(i => $"durust{i}"));
            foreach (var n in names)
                await store.RegisterAsync(new NewAccount(1, n, "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest("anahtar-" + n)), default);
            clock.Ahead = TimeSpan.FromHours(1);
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/") };
            http.DefaultRequestHeaders.Add(Wire.AppIdHeader, "B3nch");
            using (var login = await http.PostAsJsonAsync(Wire.SessionPath, new SessionRequest { UserName = "servis01", Password = "Gizli123" }))
                http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (await login.Content.ReadFromJsonAsync<SessionReply>())!.AccessToken);
            var runs = app.Services.GetRequiredService<RunStore>();
            var dialect = ((SqlGameStore)store).Dialect;
            var queue = app.Services.GetRequiredService<VerificationQueue>();

            Console.WriteLine($"flood honest run: {tape.Frames} frames, \"{tape.TimeText}\"; padded {InputRecorder.MaxFrames} frames ({padded.Length} bytes), heaviest allowed {heaviest.Length} bytes, {r.FrameCount + 60 * (SecondsBesideTheRun - 5)} frames");
            var idle = await HonestWait(http, dialect, clock, runs, "durust0", tape);
            Console.WriteLine($"flood honest wait, idle server: {idle:F2} s");

            // One player, eight connections, as many padded uploads as they can send.
            var statuses = new Dictionary<int, int>();
            var sending = Stopwatch.StartNew();
            int next = 0;
            var flooding = Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
            {
                while (Interlocked.Increment(ref next) <= floodUploads)
                {
                    int code = await Send(http, dialect, clock, "saldirgan", padded, tape);
                    lock (statuses) statuses[code] = statuses.GetValueOrDefault(code) + 1;
                }
            }));
            await Task.Delay(500);
            var during = await HonestWait(http, dialect, clock, runs, "durust1", tape);
            await flooding;
            Console.WriteLine($"flood one player: {floodUploads} padded uploads in {sending.Elapsed.TotalSeconds:F1} s, answers {string.Join(", ", statuses.OrderBy(p => p.Key).Select(p => $"{p.Key}: {p.Value}"))}, {queue.Waiting} waiting after");
            Console.WriteLine($"flood honest wait, during one player's flood: {during:F2} s");
            await Drain(queue);

            // Many players at once, each with the heaviest run the rules let in.
            var crowd = Enumerable.Range(0, floodPlayers).Select(i => Send(http, dialect, clock, $"kalabalik{i}", heaviest, tape)).ToList();
            await Task.WhenAll(crowd);
            int accepted = crowd.Count(c => c.Result == 202);
            var crowdWait = await HonestWait(http, dialect, clock, runs, "durust2", tape);
            Console.WriteLine($"flood many players: {floodPlayers} players, {accepted} heaviest runs accepted ({queue.Waiting} still waiting when the honest run was checked)");
            Console.WriteLine($"flood honest wait, during {floodPlayers} players' heaviest runs: {crowdWait:F2} s ({new VerificationOptions().ResolveWorkers()} workers)");
            await Drain(queue);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static InputRecording With(InputRecording r, ushort[] ticks) => new()
    {
        Seed = r.Seed, Setup = r.Setup, Clock = r.Clock, StartInput = r.StartInput, FrameTicks = ticks, Inputs = r.Inputs,
    };

    private static async Task<int> Send(HttpClient http, SqlDialect dialect, TimeProvider clock, string player, byte[] recording, RunTape tape)
    {
        var run = new KosuKaydi { kadi = player, puan = tape.Gold, kosuSuresi = tape.TimeText, bitisKaresi = tape.EndFrame, kayit = recording };
        using var response = await RunTickets.UploadAsync(http, dialect, clock, "anahtar-" + player, run);
        return (int)response.StatusCode;
    }

    // From the upload (its ticket asked for and its end told before) to its state leaving "waiting".
    private static async Task<double> HonestWait(HttpClient http, SqlDialect dialect, TimeProvider clock, RunStore runs, string player, RunTape tape)
    {
        var run = new KosuKaydi { kadi = player, puan = tape.Gold, kosuSuresi = tape.TimeText, bitisKaresi = tape.EndFrame, kayit = tape.Recording };
        var ticket = await RunTickets.IssueAsync(http, player, "anahtar-" + player);
        var bound = RunTickets.Bound(run, await RunTickets.BindAsync(dialect, tape.Recording, ticket.Bilet, playedBefore: (clock.GetUtcNow(), tape.EndFrame)));
        var sent = Stopwatch.StartNew();
        using var response = await RunTickets.SendAsync(http, RunEndpoints.kosuAPi_kosukayit, bound, ticket.Bilet);
        var answer = await response.Content.ReadFromJsonAsync<KosuKaydiCevap>();
        if (answer == null || answer.Durum != KosuDurumu.Bekliyor)
        {
            Console.WriteLine($"flood honest upload of {player} was not queued: {(int)response.StatusCode} {answer?.Durum} {answer?.Neden}");
            return double.NaN;
        }
        StoredRun? row;
        while ((row = await runs.FindAsync(answer.Id, default))!.Durum == KosuDurumu.Bekliyor && sent.Elapsed.TotalMinutes < 10) await Task.Delay(10);
        if (row.Durum != KosuDurumu.Dogrulandi) Console.WriteLine($"flood honest upload of {player}: {row.Durum} ({row.Neden})");
        return sent.Elapsed.TotalSeconds;
    }

    private static async Task Drain(VerificationQueue queue)
    {
        var waited = Stopwatch.StartNew();
        while (queue.Waiting > 0 && waited.Elapsed.TotalMinutes < 10) await Task.Delay(50);
        await Task.Delay(200);
    }
}
