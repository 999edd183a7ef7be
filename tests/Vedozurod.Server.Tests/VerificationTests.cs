/*
 * Checks how the server judges uploaded runs: which are refused at the door, which are stored, and
 * what verdict the workers reach by replaying them. The tests start from a scripted run, wrap it
 * in a claim with Claim, alter it with Edit, WithTicks or Patch, and send it with TicketedUpload
 * or with Upload and Status. Verdicts arrive after the upload is answered, so tests poll RunStore
 * until the state leaves Bekliyor. Time is a TestClock that tests move by hand, because the server
 * weighs a run's length against the time that has passed for its player.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Verification;
using Vedozurod.Testing;

namespace Vedozurod.Server.Tests;

public class VerificationTests
{
    /// <summary>
    /// Played once, on first use, and shared by the tests, so its bytes must not be changed in
    /// place. The filter asks for gold and an end frame above zero because the tests compare the
    /// gold and cut the recording at the end frame; if no tape qualifies, First throws.
    /// </summary>
    internal static readonly Lazy<RunTape> Genuine = new(() => ScriptedRuns.Play(seed: 41, runs: 4).First(t => t.Gold > 0 && t.EndFrame > 0));

    /// <summary>
    /// With the defaults this is the honest claim. `extraGold` raises the claimed points and leaves
    /// the recording alone, so claim and replay disagree; `recording` does the reverse and keeps
    /// the claim while swapping the bytes.
    /// </summary>
    internal static KosuKaydi Claim(RunTape t, byte[]? recording = null, int extraGold = 0, string kadi = "ayse") => new()
    {
        kadi = kadi, puan = t.Gold + extraGold, kosuSuresi = t.TimeText, bitisKaresi = t.EndFrame, kayit = recording ?? t.Recording,
    };

    /// <summary>
    /// Decodes, changes and encodes again, so the result is a well-formed recording and gets past
    /// the format checks to the rules behind them. Patch is the opposite: it damages the raw bytes.
    /// </summary>
    internal static byte[] Edit(byte[] data, Func<InputRecording, InputRecording> change)
    {
        Assert.True(RecordingCodec.TryRead(data, out var r, out var reason), reason);
        return RecordingCodec.Write(change(r!));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AGenuineRunIsVerifiedAndEditedOnesAreCaught(string backend)
    {
        var tape = Genuine.Value;
        Assert.True(tape.EndFrame > 0);
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Verification:Workers"] = "2" }, clock);
        await Seed.Player(server.Store, "ayse");
        using var game = await server.LoggedInPlayer(Seed.TokenOf("ayse"));
        using var http = await ApiSurfaceTests.SessionClient(server);

        // The genuine run must stay first: the code below takes ids[0] as the verified run, and
        // the other three as mismatches.
        var uploads = new (string Case, KosuKaydi Run, string Expected)[]
        {
            ("genuine", Claim(tape), KosuDurumu.Dogrulandi),
            ("gold added to the claim", Claim(tape, extraGold: 25), KosuDurumu.Uyusmazlik),
            ("crash cut off", Claim(tape, Edit(tape.Recording, r => new InputRecording
            {
                Seed = r.Seed, Setup = r.Setup, Clock = r.Clock, StartInput = r.StartInput,
                FrameTicks = r.FrameTicks[..tape.EndFrame], Inputs = r.Inputs.Where(i => i.Frame < tape.EndFrame).ToArray(),
            })), KosuDurumu.Uyusmazlik),
            ("frames shortened", Claim(tape, Edit(tape.Recording, r => new InputRecording
            {
                Seed = r.Seed, Setup = r.Setup, Clock = r.Clock, StartInput = r.StartInput,
                FrameTicks = r.FrameTicks.Select(t => (ushort)(t * 9 / 10)).ToArray(), Inputs = r.Inputs,
            })), KosuDurumu.Uyusmazlik),
        };
        var ids = new List<(string Case, long Id, string Expected)>();
        foreach (var (name, run, expected) in uploads)
        {
            // Each upload comes a run's length after the one before, as from a player who plays them.
            clock.Advance(TimeSpan.FromMinutes(2));
            // The helper itself fails the test unless the answer is 202, so all four runs, edited
            // ones included, get as far as being stored.
            var answer = await TicketedUpload(server, http, clock, run);
            // Even an edited run is answered with Bekliyor: the upload is accepted first and the
            // verdict comes later from a worker.
            Assert.True(KosuDurumu.Bekliyor == answer.Durum, $"{name}: {answer.Durum} ({answer.Neden})");
            ids.Add((name, answer.Id, expected));
        }

        var runs = server.Services.GetRequiredService<RunStore>();
        // The bytes the server holds for the genuine run, against which both the client's download
        // and the file written by the tool are compared below.
        var played = await runs.RecordingAsync(ids[0].Id, default);
        foreach (var (name, id, expected) in ids)
        {
            StoredRun? row = null;
            // Waits up to 300 × 50 ms, about 15 seconds, for a verdict. If none comes, the loop
            // ends with the row still at Bekliyor and the next assertion reports it.
            for (int i = 0; i < 300 && (row = await runs.FindAsync(id, default))!.Durum == KosuDurumu.Bekliyor; i++) await Task.Delay(50);
            Assert.True(expected == row!.Durum, $"{name}: {row.Durum} ({row.Neden})");
        }
        Assert.Equal(3, (await runs.MismatchesAsync(default)).Count);

        // The state the end card reads: the player's own runs only.
        foreach (var (name, id, expected) in ids)
        {
            var state = await game.Loop.Call<KosuKaydiCevap?>(done => game.Client.ReadRunState(id, done));
            Assert.True(state?.Durum == expected, $"{name}: {state?.Durum}");
        }
        await Seed.Player(server.Store, "baska");
        using (var other = await server.LoggedInPlayer(Seed.TokenOf("baska")))
        {
            // Another player asking for this id gets a 404, as for a run that does not exist, and
            // the client turns that into null.
            Assert.Null(await other.Loop.Call<KosuKaydiCevap?>(done => other.Client.ReadRunState(ids[0].Id, done)));
            Assert.Contains(other.Loop.Log, l => l.Text.Contains("404"));
        }

        var best = await game.Loop.Call<GununKosusu?>(done => game.Client.ReadDaysBestRun(done));
        // The claim with 25 extra gold names a higher score, so seeing the plain tape.Gold here
        // shows that the unverified claim did not win.
        Assert.Equal(("ayse", tape.Gold), (best!.kadi, best.puan));
        Assert.Equal(played, best.kayit);

        // The organisers' view: only the verified run counts, the three edits are listed, the run can be written out.
        var (code, output, _) = await Tool(server, "siralama", "--dogrulanmis");
        Assert.Equal(0, code);
        Assert.Contains($"1\tayse\t{tape.Gold}\t{tape.Gold}\t1", output);
        (code, output, _) = await Tool(server, "uyusmazliklar");
        Assert.Equal(4, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("bildirilen", output);
        var file = Path.Combine(Path.GetTempPath(), $"kosu-{Guid.NewGuid():N}.vzk");
        (code, _, _) = await Tool(server, "kosu-yaz", "ayse", file);
        Assert.Equal(0, code);
        Assert.Equal(played, await File.ReadAllBytesAsync(file));
        File.Delete(file);
        (code, _, var error) = await Tool(server, "kosu-yaz", "kimse", file);
        // The file was deleted just above, so finding it again would mean that the tool had
        // created it for a player without a verified run.
        Assert.Equal((1, false), (code, File.Exists(file)));
        Assert.Contains("doğrulanmış koşusu yok", error);
    }

    /// <summary>
    /// Runs played on a course of the day, uploaded on 1 June (the server's clock): the day's course and the day before's (a run
    /// loaded before midnight) replay and are verified; a course of another day replays just as exactly but is a mismatch.
    /// </summary>
    [Fact]
    public async Task ARunIsVerifiedOnlyOnTheCourseOfItsTicketsDay()
    {
        // The server's day is 1 June: that day's course and the one before are accepted, and 20
        // May stands for a course too old to claim.
        var cases = new (DateOnly Day, string Expected)[]
        {
            (new DateOnly(2026, 6, 1), KosuDurumu.Dogrulandi),
            (new DateOnly(2026, 5, 31), KosuDurumu.Dogrulandi),
            (new DateOnly(2026, 5, 20), KosuDurumu.Uyusmazlik),
        };
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?> { ["Verification:Workers"] = "2" }, clock);
        await Seed.Player(server.Store, "ayse");
        using var http = await ApiSurfaceTests.SessionClient(server);
        var runs = server.Services.GetRequiredService<RunStore>();
        foreach (var (day, expected) in cases)
        {
            var tape = ScriptedRuns.Play(seed: 43, runs: 3, maxRunSeconds: 40f, courseDay: day).First(t => t.EndFrame > 0);
            // Guards the premise of the test: the tape must decode, its setup must parse (TryRead
            // gives null when nothing is wrong) and it must carry the course seed of the chosen
            // day. Otherwise a verdict below would say nothing about days.
            Assert.True(RecordingCodec.TryRead(tape.Recording, out var r, out _) && RunSetup.TryRead(r!.Setup, out var setup) == null && setup.Course == CourseOfDay.SeedOf(day));
            clock.Advance(TimeSpan.FromMinutes(2));
            var answer = await TicketedUpload(server, http, clock, Claim(tape));
            StoredRun? row = null;
            for (int i = 0; i < 300 && (row = await runs.FindAsync(answer.Id, default))!.Durum == KosuDurumu.Bekliyor; i++) await Task.Delay(50);
            Assert.True(expected == row!.Durum, $"{day}: {row.Durum} ({row.Neden})");
            // The reason is compared too, so a mismatch caused by a replay that drifts cannot pass
            // for the refusal of a foreign course.
            if (expected == KosuDurumu.Uyusmazlik) Assert.Equal(VerificationApi.OtherCourse, row.Neden);
        }
    }

    /// <summary>The run uploaded under a fresh ticket of its player, as played in real time up to now; the accepted answer.</summary>
    internal static async Task<KosuKaydiCevap> TicketedUpload(TestServer server, HttpClient http, TimeProvider clock, KosuKaydi run)
    {
        // The ticket is made through the server's own database dialect, and the player token comes
        // from the run's `kadi`, so that player has to be seeded beforehand.
        using var response = await RunTickets.UploadAsync(http, RunTicketTests.Dialect(server), clock, Seed.TokenOf(run.kadi), run);
        Assert.True(HttpStatusCode.Accepted == response.StatusCode, $"{response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<KosuKaydiCevap>())!;
    }

    internal static async Task<(int Code, string Output, string Error)> Tool(TestServer server, params string[] args)
    {
        // Hands the tool the storage settings of this server as options such as
        // --Storage:Provider=sqlite, so it opens the same database. Other settings are left out,
        // and so are null values, which would otherwise turn into empty options.
        var settings = server.Settings.Where(s => s.Key.StartsWith("Storage:") && s.Value != null).Select(s => $"--{s.Key}={s.Value}");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await Vedozurod.Server.Cli.OrganiserTool.RunAsync([.. args, .. settings], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task UnreadableRecordingsGetA400WithAReasonAndAStrangerA403(string backend)
    {
        var tape = Genuine.Value;
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(server.Store, "ayse");
        // Right after seeding, a run of this length would be refused with a 409 for lack of
        // elapsed time; ten minutes rule that out, which leaves the content of the recording as
        // the cause.
        clock.Advance(TimeSpan.FromMinutes(10));
        using var http = server.RawClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", await SessionToken(http));

        // Each case breaks the bytes in another way. XOR with 0x40 is certain to change the byte
        // it is applied to, and index 4 is where the format keeps its version, so the last case is
        // intact apart from a version one too high.
        var bad = new (string Case, byte[] Data)[]
        {
            ("garbage", Enumerable.Range(0, 300).Select(i => (byte)(i * 31 + 7)).ToArray()),
            ("cut short", tape.Recording[..(tape.Recording.Length / 2)]),
            ("one byte flipped", Patch(tape.Recording, tape.Recording.Length - 3, (byte)(tape.Recording[^3] ^ 0x40))),
            ("empty", []),
            // A format this server cannot read is not stored: nothing could ever check it.
            ("a later version", Patch(tape.Recording, 4, RecordingCodec.Version + 1)),
        };
        foreach (var (name, data) in bad)
        {
            using var request = Upload("ayse", Claim(tape, data));
            using var response = await http.SendAsync(request);
            Assert.True(HttpStatusCode.BadRequest == response.StatusCode, name);
            Assert.Contains("kayit", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(0, await CountRuns(server));

        // The service login succeeds with any stored token, so this player has a valid session and
        // it is the player token that earns the 403.
        using var stranger = await server.LoggedInPlayer("not-a-token");
        Assert.Null(await stranger.Loop.Call<KosuKaydiCevap?>(done => stranger.Client.SubmitRun(Claim(tape), done)));
        Assert.Contains(stranger.Loop.Log, l => l.Text.Contains("403"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RecordingsThatCannotBeTheClaimedRunAreRefusedBeforeTheyAreStored(string backend)
    {
        var tape = Genuine.Value;
        var clock = new TestClock();
        // The limit of 6 fits the uploads after the clock moves an hour: three impossible runs,
        // two accepted and one conflict make six, and the seventh gets the 429. Refused uploads
        // count as well, so adding a case here means raising the number.
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Verification:UploadsPerPlayerPerMinute"] = "6" }, clock);
        await Seed.Player(server.Store, "ayse");
        using var http = await ApiSurfaceTests.SessionClient(server);

        // Straight after the login that gave the device its token, no run of half a minute can have been played.
        Assert.Equal(HttpStatusCode.Conflict, await Status(http, "ayse", Claim(tape)));
        clock.Advance(TimeSpan.FromHours(1));
        // The first case adds 100,000 frames without adding any time. The second adds 36,000
        // frames of 40 ticks, which its name puts at ten minutes, or 60 frames a second. The third
        // leaves the recording alone and claims five minutes.
        var impossible = new (string Case, KosuKaydi Run)[]
        {
            ("frames that take no time", Claim(tape, Edit(tape.Recording, r => WithTicks(r, [.. r.FrameTicks, .. new ushort[100_000]])))),
            ("ten minutes standing on after the end", Claim(tape, Edit(tape.Recording, r => WithTicks(r, [.. r.FrameTicks, .. Enumerable.Repeat((ushort)40, 36_000)])))),
            ("a run longer than its recording", new KosuKaydi { kadi = "ayse", puan = tape.Gold, kosuSuresi = "05:00 Saniye", bitisKaresi = tape.EndFrame, kayit = tape.Recording }),
        };
        foreach (var (name, run) in impossible) Assert.True(HttpStatusCode.Conflict == await Status(http, "ayse", run), name);
        Assert.Equal(0, await CountRuns(server));

        // The run as played goes in; the same upload again (its answer lost) is that run, another run at once cannot have
        // been played since, and a seventh try in the minute is one too many.
        Assert.Equal(HttpStatusCode.Accepted, await Status(http, "ayse", Claim(tape)));
        // Accepted twice but stored once: the count of 1 at the end shows that the repeat was
        // matched to the first upload.
        Assert.Equal(HttpStatusCode.Accepted, await Status(http, "ayse", Claim(tape)));
        // One more frame of 40 ticks is enough to make this a different recording, and the clock
        // has not moved since the accepted run, so there was no time to play it.
        Assert.Equal(HttpStatusCode.Conflict, await Status(http, "ayse", Claim(tape, Edit(tape.Recording, r => WithTicks(r, [.. r.FrameTicks, 40])))));
        // Sent by hand because Status returns just the code, and the Retry-After header is needed
        // here.
        using var request = Upload("ayse", Claim(tape));
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        Assert.NotNull(response.Headers.RetryAfter);
        Assert.Equal(1, await CountRuns(server));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task OnePlayersFloodWaitsBehindAnotherPlayersRun(string backend)
    {
        var tape = Genuine.Value;
        var clock = new TestClock();
        // One worker makes the order of play observable, and a queue of 6 is smaller than the
        // eight flood runs, so some of them must overflow.
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?>
        {
            ["Verification:Workers"] = "1",
            ["Verification:QueueCapacity"] = "6",
        }, clock);
        await Seed.Player(server.Store, "mert");
        await Seed.Player(server.Store, "ayse");
        using var http = await ApiSurfaceTests.SessionClient(server);

        // The heaviest runs the rules let in, each after long enough for its device to have played it, so each
        // takes the worker far longer than an upload takes the server.
        var heavy = Edit(tape.Recording, r => WithTicks(r, [.. r.FrameTicks, .. Enumerable.Repeat((ushort)40, 15_000)]));
        var flood = new List<long>();
        for (int i = 0; i < 8; i++)
        {
            clock.Advance(TimeSpan.FromMinutes(5));
            flood.Add((await TicketedUpload(server, http, clock, Claim(tape, heavy, kadi: "mert"))).Id);
        }
        var honest = (await TicketedUpload(server, http, clock, Claim(tape))).Id;

        var runs = server.Services.GetRequiredService<RunStore>();
        StoredRun? row = null;
        // Waits up to 1000 × 20 ms, about 20 seconds, and polls more often than the other tests
        // because the flood must be looked at soon after the honest run is done.
        for (int i = 0; i < 1000 && (row = await runs.FindAsync(honest, default))!.Durum == KosuDurumu.Bekliyor; i++) await Task.Delay(20);
        var floodStates = new List<StoredRun>();
        // Read at once, before any assertion, since the worker goes on with the flood meanwhile
        // and each finished run lowers the number still waiting.
        foreach (var id in flood) floodStates.Add((await runs.FindAsync(id, default))!);
        Assert.True(row!.Durum == KosuDurumu.Dogrulandi, $"{row.Durum} ({row.Neden})");
        // Played right after the flood's run in hand, before the rest of the flood.
        Assert.True(floodStates.Count(r => r.Durum == KosuDurumu.Bekliyor) >= 3, string.Join(", ", floodStates.Select(r => r.Durum)));
        // The flood's own overflow is what the full queue set aside.
        Assert.Contains(floodStates, r => r.Neden == "kuyruk dolu");
    }

    /// <summary>
    /// Inputs stay as they are, so callers append frames rather than remove them: an input's frame
    /// number must still exist in the new tick list.
    /// </summary>
    private static InputRecording WithTicks(InputRecording r, ushort[] ticks) => new()
    {
        Seed = r.Seed, Setup = r.Setup, Clock = r.Clock, StartInput = r.StartInput, FrameTicks = ticks, Inputs = r.Inputs,
    };

    /// <summary>
    /// The token belongs to `player`, not to the name inside the run. No ticket is attached, unlike
    /// in TicketedUpload. A request message can be sent once, so each try needs a new one, which
    /// the caller disposes.
    /// </summary>
    internal static HttpRequestMessage Upload(string player, KosuKaydi run)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, RunEndpoints.kosuAPi_kosukayit) { Content = JsonContent.Create(run, options: Wire.Json) };
        request.Headers.Add(Wire.PlayerTokenHeader, Seed.TokenOf(player));
        return request;
    }

    internal static async Task<HttpStatusCode> Status(HttpClient http, string player, KosuKaydi run)
    {
        using var request = Upload(player, run);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Counts rows in the table itself, whatever their state, so a refused upload that had still
    /// left a row would show up. The cast means that it works with SQL-backed stores.
    /// </summary>
    internal static async Task<long> CountRuns(TestServer server)
    {
        await using var c = await ((Storage.SqlGameStore)server.Store).Dialect.OpenAsync(default);
        await using var cmd = Storage.Sql.Command(c, "SELECT COUNT(*) FROM \"Kosular\"");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>
    /// Fetches the service account's access token for use as a Bearer header. The client passed in
    /// needs this server as its base address, because the session path is relative.
    /// </summary>
    private static async Task<string> SessionToken(HttpClient http)
    {
        using var response = await http.PostAsJsonAsync(Wire.SessionPath, new SessionRequest { UserName = TestServer.ServiceUser, Password = TestServer.ServicePassword });
        return (await response.Content.ReadFromJsonAsync<SessionReply>())!.AccessToken;
    }

    private static byte[] Patch(byte[] data, int at, byte value)
    {
        // Works on a copy because the array usually belongs to the shared Genuine tape, and
        // writing into it would spoil the other tests.
        var copy = (byte[])data.Clone();
        copy[at] = value;
        return copy;
    }
}
