using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Security;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Verification;
using Vedozurod.Testing;

namespace Vedozurod.Server.Tests;

/// <summary>Run tickets over real HTTP: a run bound to the account it was issued to, added once, its recording counted once and timed.</summary>
public class RunTicketTests
{
    private static async Task<KosuBileti> TicketFor(HttpClient http, string player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, RunEndpoints.kosuAPi_kosubilet)
        {
            Content = JsonContent.Create(new KosuBiletIstegi { kadi = player }, options: Wire.Json),
        };
        request.Headers.Add(Wire.PlayerTokenHeader, Seed.TokenOf(player));
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<KosuBileti>())!;
    }

    private static async Task<HttpResponseMessage> WithTicket(HttpClient http, string path, object body, string ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, body.GetType(), options: Wire.Json) };
        request.Headers.Add(Wire.RunTicketHeader, ticket);
        return await http.SendAsync(request);
    }

    // The genuine recording as the ticket's run: its mark in the setup, arrived in the first frame; the server's seed made the recorded one.
    private static async Task<byte[]> AsTicketsRun(TestServer server, RunTape tape, string ticket, int arrival = 0)
    {
        Assert.True(RecordingCodec.TryRead(tape.Recording, out var r, out var why), why);
        await using (var c = await ((Storage.SqlGameStore)server.Store).Dialect.OpenAsync(default))
        await using (var cmd = Storage.Sql.Command(c, "UPDATE \"KosuBiletleri\" SET \"tohum\" = @seed WHERE \"ozet\" = @digest",
            ("seed", r!.Seed), ("digest", Tokens.Digest(ticket))))
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        var setup = new int[RunSetup.SetupValues + RunTicketMark.Values];
        r.Setup.CopyTo(setup, 0);
        RunTicketMark.Of(ticket, arrival).WriteTo(setup.AsSpan(RunSetup.SetupValues));
        return RecordingCodec.Write(new InputRecording
        {
            Seed = r.Seed, Setup = setup, Clock = r.Clock, StartInput = r.StartInput, FrameTicks = r.FrameTicks, Inputs = r.Inputs,
        });
    }

    private static double SecondsToEnd(RunTape tape)
    {
        Assert.True(RecordingCodec.TryRead(tape.Recording, out var r, out _));
        return r!.FrameTicks.Take(tape.EndFrame + 1).Skip(1).Sum(t => (double)t) / InputRecording.TicksPerSecond;
    }

    private static async Task<StoredRun> Settled(TestServer server, long id)
    {
        var runs = server.Services.GetRequiredService<RunStore>();
        StoredRun? row = null;
        for (int i = 0; i < 400 && (row = await runs.FindAsync(id, default))!.Durum == KosuDurumu.Bekliyor; i++) await Task.Delay(50);
        return row!;
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheRealTimeBetweenTicketAndEndJudgesTheRecordedTime(string backend)
    {
        var tape = VerificationTests.Genuine.Value;
        double recorded = SecondsToEnd(tape);
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Verification:Workers"] = "2" }, clock);
        await Seed.Player(server.Store, "ayse");
        using var http = await ApiSurfaceTests.SessionClient(server);

        // Real seconds from the ticket to the end message, and what becomes of the upload.
        var cases = new (string Case, double? Passed, HttpStatusCode Code, string State, string Reason)[]
        {
            ("played as recorded", recorded + 0.4, HttpStatusCode.Accepted, KosuDurumu.Dogrulandi, ""),
            ("played at half speed", recorded * 2, HttpStatusCode.Accepted, KosuDurumu.Uyusmazlik, "yavaş"),
            ("frame by frame", recorded * 20, HttpStatusCode.Accepted, KosuDurumu.Uyusmazlik, "yavaş"),
            ("frames beyond the time that passed", recorded - 4, HttpStatusCode.Conflict, "", "geçen süreden uzun"),
            ("the end never heard", null, HttpStatusCode.Accepted, KosuDurumu.KontrolEdilmedi, "bitişi"),
        };
        foreach (var (name, passed, code, state, reason) in cases)
        {
            clock.Advance(TimeSpan.FromMinutes(10));
            var ticket = await TicketFor(http, "ayse");
            var recording = await AsTicketsRun(server, tape, ticket.Bilet);
            clock.Advance(TimeSpan.FromSeconds(passed ?? recorded));
            if (passed != null)
            {
                using var ended = await WithTicket(http, RunEndpoints.kosuAPi_kosubitti, new { }, ticket.Bilet);
                Assert.Equal(HttpStatusCode.NoContent, ended.StatusCode);
            }
            clock.Advance(TimeSpan.FromSeconds(3));
            using var upload = await WithTicket(http, RunEndpoints.kosuAPi_kosukayit, VerificationTests.Claim(tape, recording), ticket.Bilet);
            Assert.True(code == upload.StatusCode, $"{name}: {upload.StatusCode} {await upload.Content.ReadAsStringAsync()}");
            if (code != HttpStatusCode.Accepted)
            {
                Assert.Contains(reason, await upload.Content.ReadAsStringAsync());
                continue;
            }
            var row = await Settled(server, (await upload.Content.ReadFromJsonAsync<KosuKaydiCevap>())!.Id);
            Assert.True(state == row.Durum && row.Neden.Contains(reason), $"{name}: {row.Durum} ({row.Neden})");
        }
    }

    // The desktop's autoplay, long enough to judge: its own run beside a scripted player's.
    private static readonly Lazy<RunTape> Autoplay = new(() => AutoplayRuns.Play(seed: 3, runs: 1, carelessAfter: 60f, startLevel: 2)[0]);

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheAutoplaysRunIsVerifiedAndMarkedSuspectWithItsReasonAndAScriptedPlayersIsNot(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Verification:Workers"] = "2" }, clock);
        await Seed.Player(server.Store, "ayse");
        using var http = await ApiSurfaceTests.SessionClient(server);
        var ids = new List<long>();
        foreach (var tape in new[] { Autoplay.Value, VerificationTests.Genuine.Value })
        {
            clock.Advance(TimeSpan.FromMinutes(10));
            var ticket = await TicketFor(http, "ayse");
            var recording = await AsTicketsRun(server, tape, ticket.Bilet);
            clock.Advance(TimeSpan.FromSeconds(SecondsToEnd(tape) + 0.4));
            using (var ended = await WithTicket(http, RunEndpoints.kosuAPi_kosubitti, new { }, ticket.Bilet))
                Assert.Equal(HttpStatusCode.NoContent, ended.StatusCode);
            using var upload = await WithTicket(http, RunEndpoints.kosuAPi_kosukayit, VerificationTests.Claim(tape, recording), ticket.Bilet);
            Assert.Equal(HttpStatusCode.Accepted, upload.StatusCode);
            ids.Add((await upload.Content.ReadFromJsonAsync<KosuKaydiCevap>())!.Id);
        }
        var bot = await Settled(server, ids[0]);
        var person = await Settled(server, ids[1]);
        // Marked, never refused: the replay still decides the state.
        Assert.Equal((KosuDurumu.Dogrulandi, KosuDurumu.Dogrulandi), (bot.Durum, person.Durum));
        Assert.Contains("aynı noktadan", bot.Supheli);
        Assert.Equal("", person.Supheli);

        var (code, output, _) = await VerificationTests.Tool(server, "supheliler");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"{bot.Id}\tayse\t", lines[1]);
        Assert.Contains("aynı noktadan", lines[1]);
        (code, _, var error) = await VerificationTests.Tool(server, "supheliler", "0");
        Assert.Equal(1, code);
        Assert.Contains("Kullanım", error);

        // A database from before the mark gains its column at start; its runs read as unmarked.
        await using (var c = await ((Storage.SqlGameStore)server.Store).Dialect.OpenAsync(default))
        await using (var cmd = Storage.Sql.Command(c, "ALTER TABLE \"Kosular\" DROP COLUMN \"supheli\""))
            await cmd.ExecuteNonQueryAsync();
        var runs = server.Services.GetRequiredService<RunStore>();
        await runs.InitializeAsync(default);
        Assert.Equal("", (await runs.FindAsync(bot.Id, default))!.Supheli);
        Assert.Empty(await runs.SuspectsAsync(10, default));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ATicketTakesOneRecordingOfItsOwnPlayer(string backend)
    {
        var tape = VerificationTests.Genuine.Value;
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Verification:Workers"] = "1" }, clock);
        await Seed.Player(server.Store, "ayse");
        await Seed.Player(server.Store, "mert");
        using var http = await ApiSurfaceTests.SessionClient(server);
        clock.Advance(TimeSpan.FromMinutes(5));
        var ayse = await TicketFor(http, "ayse");
        var mert = await TicketFor(http, "mert");
        var recording = await AsTicketsRun(server, tape, ayse.Bilet);
        clock.Advance(TimeSpan.FromMinutes(3));

        using var first = await WithTicket(http, RunEndpoints.kosuAPi_kosukayit, VerificationTests.Claim(tape, recording), ayse.Bilet);
        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        var id = (await first.Content.ReadFromJsonAsync<KosuKaydiCevap>())!.Id;
        var other = await AsTicketsRun(server, tape, ayse.Bilet, arrival: 1);
        var refused = new (string Case, object Run, string Ticket, HttpStatusCode Code)[]
        {
            ("another recording on a used ticket", VerificationTests.Claim(tape, other), ayse.Bilet, HttpStatusCode.Conflict),
            ("the run under another player's ticket", VerificationTests.Claim(tape, recording), mert.Bilet, HttpStatusCode.Forbidden),
            ("another player's run under one's own ticket", VerificationTests.Claim(tape, recording, kadi: "mert"), mert.Bilet, HttpStatusCode.Conflict),
            ("a recording without the ticket's mark", VerificationTests.Claim(tape, kadi: "mert"), mert.Bilet, HttpStatusCode.Conflict),
            ("a ticket nobody issued", VerificationTests.Claim(tape, recording), new string('a', 32), HttpStatusCode.Forbidden),
        };
        foreach (var (name, run, ticket, code) in refused)
        {
            using var response = await WithTicket(http, RunEndpoints.kosuAPi_kosukayit, run, ticket);
            Assert.True(code == response.StatusCode, $"{name}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
        // The same upload again (its answer lost) is the same run.
        using var again = await WithTicket(http, RunEndpoints.kosuAPi_kosukayit, VerificationTests.Claim(tape, recording), ayse.Bilet);
        Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
        Assert.Equal(id, (await again.Content.ReadFromJsonAsync<KosuKaydiCevap>())!.Id);
        Assert.Equal(1, await VerificationTests.CountRuns(server));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ATicketAddsOneRunToTheAccountItWasIssuedToAndNoLaterOneOfTheSameName(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, null, clock);
        await Seed.Player(server.Store, "ali");
        using var http = await ApiSurfaceTests.SessionClient(server);
        var ticket = await TicketFor(http, "ali");
        var unused = await TicketFor(http, "ali");
        clock.Advance(TimeSpan.FromSeconds(30));

        async Task<(HttpStatusCode, KosuEklemeCevap?)> Add(string ticketText, string number, int gold = 7)
        {
            using var response = await WithTicket(http, RunEndpoints.rekorAPi_kosuekle,
                new KosuEkleme { kadi = "ali", kosuNo = number, puan = gold, kosuSuresi = "00:20 Saniye" }, ticketText);
            return (response.StatusCode, response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<KosuEklemeCevap>(Wire.Json) : null);
        }
        // No player token at all: the ticket is the credential.
        var (code, added) = await Add(ticket.Bilet, new string('1', 32));
        Assert.Equal((HttpStatusCode.OK, true, 7), (code, added!.Eklendi, added.Row!.toplamPuan));
        (code, added) = await Add(ticket.Bilet, new string('1', 32));
        Assert.Equal((HttpStatusCode.OK, false, 7), (code, added!.Eklendi, added.Row!.toplamPuan));
        (code, _) = await Add(ticket.Bilet, new string('2', 32));
        Assert.Equal(HttpStatusCode.Conflict, code);

        // The organisers remove ali; a new ali registers. The old account's waiting run is not the new one's.
        Assert.True(await server.Store.RemovePlayerAsync("ali", default));
        await Seed.Player(server.Store, "ali");
        (code, _) = await Add(unused.Bilet, new string('3', 32));
        Assert.Equal(HttpStatusCode.Forbidden, code);
        Assert.Equal(0, (await server.Store.FindRecordAsync("ali", default))!.toplamPuan);
    }
}
