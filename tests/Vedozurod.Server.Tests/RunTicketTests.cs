/*
 * Drives the life of a run ticket over HTTP: it is issued to a player, a recording is bound to it,
 * the end of the run is announced, and the recording is uploaded or the gold added. Uploads are
 * judged in the background, so tests poll the stored run with Settled before they look at its
 * state and reason. A TestClock supplies the time between the steps, which lets a run of minutes
 * be tested at once; the order of Advance calls and requests is therefore part of each test. The
 * remaining tests cover runs sent without a ticket, copied recordings and databases left by an
 * older server.
 */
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
    /// <summary>
    /// Issuing needs the player's own token; the calls made through WithTicket afterwards carry the
    /// ticket's text and are given no player token.
    /// </summary>
    private static Task<KosuBileti> TicketFor(HttpClient http, string player) => RunTickets.IssueAsync(http, player, Seed.TokenOf(player));

    private static Task<HttpResponseMessage> WithTicket(HttpClient http, string path, object body, string ticket) => RunTickets.SendAsync(http, path, body, ticket);

    // The genuine recording as the ticket's run: its mark in the setup, arrived in the first frame; the server's seed made the recorded one.
    private static Task<byte[]> AsTicketsRun(TestServer server, RunTape tape, string ticket, int arrival = 0) =>
        RunTickets.BindAsync(Dialect(server), tape.Recording, ticket, arrival);

    /// <summary>
    /// Only works while the server's store is a SqlGameStore; another store makes the cast throw.
    /// </summary>
    internal static Storage.SqlDialect Dialect(TestServer server) => ((Storage.SqlGameStore)server.Store).Dialect;

    /// <summary>
    /// Waits until a run has left the state Bekliyor, looking every 50 ms up to 400 times, about 20
    /// seconds. After that it returns the row as it is, still waiting, so the caller's check on the
    /// state fails instead of the test hanging. The id must exist, since a null row throws.
    /// </summary>
    internal static async Task<StoredRun> Settled(TestServer server, long id)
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
        // The yardstick for the cases below: how many seconds the recording itself says passed up
        // to its end frame.
        double recorded = RunTickets.SecondsToEnd(tape.Recording, tape.EndFrame);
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
            // Moved before the ticket is issued, so these ten minutes separate the cases and count
            // towards no run's time.
            clock.Advance(TimeSpan.FromMinutes(10));
            var ticket = await TicketFor(http, "ayse");
            var recording = await AsTicketsRun(server, tape, ticket.Bilet);
            // Only this step lies between the ticket and the end message, so it is exactly the
            // real time being judged. Without an end message the recorded length passes all the
            // same, which leaves the missing message as the only difference.
            clock.Advance(TimeSpan.FromSeconds(passed ?? recorded));
            if (passed != null)
            {
                using var ended = await WithTicket(http, RunEndpoints.kosuAPi_kosubitti, new { }, ticket.Bilet);
                Assert.Equal(HttpStatusCode.NoContent, ended.StatusCode);
            }
            // The upload follows the end by three seconds, and this delay must not count as
            // playing time. In the case that is 4 seconds short, even the time up to the upload is
            // 1 second less than the frames need.
            clock.Advance(TimeSpan.FromSeconds(3));
            using var upload = await WithTicket(http, RunEndpoints.kosuAPi_kosukayit, VerificationTests.Claim(tape, recording), ticket.Bilet);
            Assert.True(code == upload.StatusCode, $"{name}: {upload.StatusCode} {await upload.Content.ReadAsStringAsync()}");
            if (code != HttpStatusCode.Accepted)
            {
                Assert.Contains(reason, await upload.Content.ReadAsStringAsync());
                continue;
            }
            // Accepted means only that the upload was taken; the verdict is in the stored row once
            // it has settled.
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
        // The order counts: ids[0] is the autoplay's run and ids[1] the scripted player's.
        foreach (var tape in new[] { Autoplay.Value, VerificationTests.Genuine.Value })
        {
            clock.Advance(TimeSpan.FromMinutes(10));
            var ticket = await TicketFor(http, "ayse");
            var recording = await AsTicketsRun(server, tape, ticket.Bilet);
            // Both runs end 0.4 seconds after their recorded length, the margin that passes as
            // played as recorded in the timing test, so neither can be held back for its pace.
            clock.Advance(TimeSpan.FromSeconds(RunTickets.SecondsToEnd(tape.Recording, tape.EndFrame) + 0.4));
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
        // Two separate reasons have to stand in the one text.
        Assert.Contains("aynı noktadan", bot.Supheli);
        Assert.Contains("engellere tepkiler", bot.Supheli);
        Assert.Equal("", person.Supheli);

        var (code, output, _) = await VerificationTests.Tool(server, "supheliler");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A heading and one run: the scripted player's run must be missing from the list, not
        // merely stand lower in it.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"{bot.Id}\tayse\t", lines[1]);
        Assert.Contains("aynı noktadan", lines[1]);
        (code, _, var error) = await VerificationTests.Tool(server, "supheliler", "0");
        // A count of 0 is refused with the usage text and exit code 1 instead of printing an empty
        // list.
        Assert.Equal(1, code);
        Assert.Contains("Kullanım", error);

        // A database from before the mark gains its column at start; its runs read as unmarked.
        await using (var c = await ((Storage.SqlGameStore)server.Store).Dialect.OpenAsync(default))
        await using (var cmd = Storage.Sql.Command(c, "ALTER TABLE \"Kosular\" DROP COLUMN \"supheli\""))
            await cmd.ExecuteNonQueryAsync();
        var runs = server.Services.GetRequiredService<RunStore>();
        // The start-up step is run by hand on the live database. It has to notice the missing
        // column and add it, or the two reads below would fail on it.
        await runs.InitializeAsync(default);
        // The same run that carried two reasons a moment ago: adding the column does not judge old
        // runs again.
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
        // Both tickets are issued before the clock moves on, so in the refusals below the time
        // passed is the same for either of them.
        var ayse = await TicketFor(http, "ayse");
        var mert = await TicketFor(http, "mert");
        var recording = await AsTicketsRun(server, tape, ayse.Bilet);
        // No end message is sent in this test, but time must pass: frames that need longer than
        // the ticket's age are refused with a conflict.
        clock.Advance(TimeSpan.FromMinutes(3));

        using var first = await WithTicket(http, RunEndpoints.kosuAPi_kosukayit, VerificationTests.Claim(tape, recording), ayse.Bilet);
        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        var id = (await first.Content.ReadFromJsonAsync<KosuKaydiCevap>())!.Id;
        // Bound to the same ticket but with the mark arriving one frame later, which makes it a
        // different recording and not a repeat of the first.
        var other = await AsTicketsRun(server, tape, ayse.Bilet, arrival: 1);
        // The code tells what did not match. Forbidden: the ticket is unknown or belongs to
        // someone other than the player named in the claim. Conflict: ticket and name agree, but
        // the ticket is used up or the recording does not carry its mark.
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
        // One row after seven uploads: the five refused ones stored nothing and the repeat found
        // its first row again.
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
        // Issued to the first ali and held back, to be tried once that account is gone.
        var unused = await TicketFor(http, "ali");
        clock.Advance(TimeSpan.FromSeconds(30));

        // Posts a run for ali on the given ticket. The number is chosen by the caller, so a test
        // can repeat it or change it on purpose.
        async Task<(HttpStatusCode, KosuEklemeCevap?)> Add(string ticketText, string number, int gold = 7)
        {
            using var response = await WithTicket(http, RunEndpoints.rekorAPi_kosuekle,
                new KosuEkleme { kadi = "ali", kosuNo = number, puan = gold, kosuSuresi = "00:20 Saniye" }, ticketText);
            return (response.StatusCode, response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<KosuEklemeCevap>(Wire.Json) : null);
        }
        // No player token at all: the ticket is the credential.
        var (code, added) = await Add(ticket.Bilet, new string('1', 32));
        // The new account starts at 0, so the total is this run's 7.
        Assert.Equal((HttpStatusCode.OK, true, 7), (code, added!.Eklendi, added.Row!.toplamPuan));
        (code, added) = await Add(ticket.Bilet, new string('1', 32));
        // Ticket and number are both known: OK, nothing added, and the total stays at 7 instead of
        // 14.
        Assert.Equal((HttpStatusCode.OK, false, 7), (code, added!.Eklendi, added.Row!.toplamPuan));
        (code, _) = await Add(ticket.Bilet, new string('2', 32));
        // A used ticket answers only for the number it was used with; a second number on it is a
        // conflict.
        Assert.Equal(HttpStatusCode.Conflict, code);

        // The organisers remove ali; a new ali registers. The old account's waiting run is not the new one's.
        Assert.True(await server.Store.RemovePlayerAsync("ali", default));
        await Seed.Player(server.Store, "ali");
        (code, _) = await Add(unused.Bilet, new string('3', 32));
        // The ticket was never used and the name exists again, so only the account behind the
        // ticket can be the reason for this refusal.
        Assert.Equal(HttpStatusCode.Forbidden, code);
        Assert.Equal(0, (await server.Store.FindRecordAsync("ali", default))!.toplamPuan);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ARunWithoutATicketNamingItsAccountIsRefusedForALaterAccountOfTheSameName(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "ali");
        using var http = await ApiSurfaceTests.SessionClient(server);
        // The ticket's answer names the account, as a login's does beside its token.
        var first = (await server.Store.FindAccountAsync("ali", default))!.Id;
        // Built by hand and not through TicketFor, because the test needs the response headers and
        // not only the ticket.
        using (var ask = new HttpRequestMessage(HttpMethod.Post, RunEndpoints.kosuAPi_kosubilet) { Content = JsonContent.Create(new KosuBiletIstegi { kadi = "ali" }, options: Wire.Json) })
        {
            ask.Headers.Add(Wire.PlayerTokenHeader, Seed.TokenOf("ali"));
            using var issued = await http.SendAsync(ask);
            Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(issued.Headers.GetValues(Wire.PlayerAccountHeader)));
        }

        // Adds a run by player token, naming the account that played it only when playedBy is not
        // null. Each call draws a new run number, so no add can be mistaken for a repeat of
        // another.
        async Task<HttpStatusCode> Add(string? playedBy, int gold)
        {
            using var request = ApiSurfaceTests.Json(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle, System.Text.Json.JsonSerializer.Serialize(
                new KosuEkleme { kadi = "ali", kosuNo = RunAddTests.NewNumber(), puan = gold, kosuSuresi = "00:20 Saniye" }, Wire.Json));
            request.Headers.Add(Wire.PlayerTokenHeader, Seed.TokenOf("ali"));
            if (playedBy != null) request.Headers.Add(Wire.PlayerAccountHeader, playedBy);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
        // Its own account, none named (older clients) or a header that names no number: added.
        foreach (var named in new[] { first.ToString(System.Globalization.CultureInfo.InvariantCulture), null, "", "-3", "x1" }) Assert.Equal(HttpStatusCode.OK, await Add(named, 1));
        // Five adds of 1 gold each, so none of the ways to name the account was quietly ignored.
        Assert.Equal(5, (await server.Store.FindRecordAsync("ali", default))!.toplamPuan);

        // The organisers remove ali; a new ali registers and logs in. The old account's run is not the new one's.
        Assert.True(await server.Store.RemovePlayerAsync("ali", default));
        // Seed.TokenOf depends on the name alone, so the new ali has the same token as the old
        // one. What tells the two accounts apart below is the account header.
        await Seed.Player(server.Store, "ali");
        var second = (await server.Store.FindAccountAsync("ali", default))!.Id;
        // Gone, not Forbidden: the token is accepted here, but the account that played the run no
        // longer exists.
        Assert.Equal(HttpStatusCode.Gone, await Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture), 7));
        Assert.Equal(0, (await server.Store.FindRecordAsync("ali", default))!.toplamPuan);
        // With its own number the new account can add at once, so the refusal above did not hit
        // the name as a whole.
        Assert.Equal(HttpStatusCode.OK, await Add(second.ToString(System.Globalization.CultureInfo.InvariantCulture), 2));
        Assert.Equal(2, (await server.Store.FindRecordAsync("ali", default))!.toplamPuan);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnUploadWithoutATicketSentAgainAfterItsAnswerWasLostIsStoredOnce(string backend)
    {
        var tape = VerificationTests.Genuine.Value;
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, null, clock);
        foreach (var name in new[] { "ayse", "mert" }) await Seed.Player(server.Store, name);
        using var http = await ApiSurfaceTests.SessionClient(server);
        // The time passes before the first upload, so that one and its repeat are sent at the same
        // moment of the test's clock.
        clock.Advance(TimeSpan.FromHours(1));

        // Sends the recording with the player's token and no ticket, and returns the id the server
        // gives the stored run.
        async Task<long> Upload(string player, byte[] recording)
        {
            using var request = VerificationTests.Upload(player, VerificationTests.Claim(tape, recording, kadi: player));
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
            return (await response.Content.ReadFromJsonAsync<KosuKaydiCevap>())!.Id;
        }
        var id = await Upload("ayse", tape.Recording);
        // With no ticket to tie the two together, the repeat is known by its player and its bytes:
        // the same id comes back and the count stays at 1.
        Assert.Equal(id, await Upload("ayse", tape.Recording));
        Assert.Equal(1, await VerificationTests.CountRuns(server));
        // The same bytes from another player are that player's copy, kept apart for the organisers.
        Assert.NotEqual(id, await Upload("mert", tape.Recording));
        Assert.Equal(2, await VerificationTests.CountRuns(server));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ACopiedRecordingNeverCountsInTheVerifiedTotals(string backend)
    {
        var tape = VerificationTests.Genuine.Value;
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Verification:Workers"] = "2" }, clock);
        foreach (var name in new[] { "ayse", "mert" }) await Seed.Player(server.Store, name);
        using var http = await ApiSurfaceTests.SessionClient(server);
        clock.Advance(TimeSpan.FromHours(1));
        var runs = server.Services.GetRequiredService<RunStore>();

        // The one honest run must be verified before the copying starts; the checks at the end
        // compare against exactly this run.
        var honest = await VerificationTests.TicketedUpload(server, http, clock, VerificationTests.Claim(tape));
        Assert.Equal(KosuDurumu.Dogrulandi, (await Settled(server, honest.Id)).Durum);
        // Two sources for a copy: the recording as the server stored it, and below the one it
        // hands out with the day's best run. The stored one already carries the mark of the honest
        // ticket.
        var played = (await runs.RecordingAsync(honest.Id, default))!;
        using var daysBest = await http.PostAsJsonAsync(RunEndpoints.kosuAPi_gununkosusu, new { });
        var served = (await daysBest.Content.ReadFromJsonAsync<FindReply<GununKosusu>>(Wire.Json))!.Row!.kayit!;

        // Each copy as an attacker would send it: on the old path without a ticket (still taken from older clients, never
        // counted), under a ticket as it is, or with its mark rewritten to the attacker's own ticket (the seed is not theirs).
        async Task<(HttpStatusCode Code, string State)> Copy(string player, byte[] recording, string how)
        {
            clock.Advance(TimeSpan.FromMinutes(5));
            var run = VerificationTests.Claim(tape, recording, kadi: player);
            HttpResponseMessage response;
            if (how == "without a ticket")
            {
                using var request = VerificationTests.Upload(player, run);
                response = await http.SendAsync(request);
            }
            else
            {
                var ticket = await TicketFor(http, player);
                // With keepSeed the recording keeps the seed it was played with and only the mark
                // becomes that of the new ticket. That leaves the seed as the sign that the run
                // was not played for this ticket.
                var sent = how == "under a ticket as it is" ? recording
                    : await RunTickets.BindAsync(Dialect(server), recording, ticket.Bilet, keepSeed: true, playedBefore: (clock.GetUtcNow(), tape.EndFrame));
                // Bound puts the bytes really sent into the claim, since the rewritten recording
                // differs from the one the claim was made with.
                response = await WithTicket(http, RunEndpoints.kosuAPi_kosukayit, RunTickets.Bound(run, sent), ticket.Bilet);
            }
            using (response)
            {
                if (response.StatusCode != HttpStatusCode.Accepted) return (response.StatusCode, "");
                return (response.StatusCode, (await Settled(server, (await response.Content.ReadFromJsonAsync<KosuKaydiCevap>())!.Id)).Durum);
            }
        }
        var copies = new (string Case, string Player, byte[] Recording)[]
        {
            ("another player's recording", "mert", played),
            ("the same recording twice", "ayse", played),
            ("the day's best as served, under another name", "mert", served),
        };
        // Three recordings sent in three ways make nine copies.
        foreach (var (name, player, recording) in copies)
        {
            foreach (var how in new[] { "without a ticket", "under a ticket as it is", "marked with one's own ticket" })
            {
                var (code, state) = await Copy(player, recording, how);
                // Both outcomes are fine, refused at once or stored for a later verdict. What no
                // copy may reach is the state Dogrulandi.
                Assert.True(code is HttpStatusCode.Conflict or HttpStatusCode.Accepted, $"{name}, {how}: {code}");
                Assert.True(state != KosuDurumu.Dogrulandi, $"{name}, {how}: {code} {state}");
            }
        }

        // Every verified figure still has the one honest run only.
        Assert.Equal([new VerifiedTotal("ayse", tape.Gold, tape.Gold, 1)], await runs.VerifiedTotalsAsync(10, default));
        var (toolCode, output, _) = await VerificationTests.Tool(server, "siralama", "--dogrulanmis");
        Assert.Equal(0, toolCode);
        // The first line is the heading, so it is skipped; the single line left shows that mert is
        // not listed with zero either.
        Assert.Equal([$"1\tayse\t{tape.Gold}\t{tape.Gold}\t1"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1));
        var marks = await server.Services.GetRequiredService<Web.VerifiedMarks>().BestAsync(["ayse", "mert"], default);
        // Both names were asked for, and the one without a verified run is left out of the result.
        Assert.Equal(new Dictionary<string, int> { ["ayse"] = tape.Gold }, marks);
        using var bestNow = await http.PostAsJsonAsync(RunEndpoints.kosuAPi_gununkosusu, new { });
        Assert.Equal("ayse", (await bestNow.Content.ReadFromJsonAsync<FindReply<GununKosusu>>(Wire.Json))!.Row!.kadi);
        // The old path's copies are kept for the organisers with the reason; mert's two are the same bytes, one upload sent again.
        Assert.Equal(2, await Count(server, $"\"neden\" = '{VerificationApi.Unticketed}'"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RunsAnOlderServerVerifiedWithoutATicketNoLongerCountAfterTheUpgrade(string backend)
    {
        // Stopped by hand and not disposed, because the second server goes on with its settings,
        // folder and database.
        var first = await TestServer.StartAsync(backend);
        await Seed.Player(first.Store, "mert");
        var runs = first.Services.GetRequiredService<RunStore>();
        // The store keeps the token as a digest, so the rows are written with the digest as well.
        var token = Tokens.Digest(Seed.TokenOf("mert"));
        // As an older server left them: a copy verified on the old path, and one still waiting for its check.
        await runs.AddAsync("mert", 900, "00:30 Saniye", 10, 10, [1], KosuDurumu.Dogrulandi, "", token, default);
        await runs.AddAsync("mert", 800, "00:30 Saniye", 10, 10, [1], KosuDurumu.Bekliyor, "", token, default);
        await first.StopAsync();

        // The change of the two rows happens at this start; the test itself does nothing more to
        // them.
        await using var server = await TestServer.StartAsync(first.Settings, first.Folder, first.DropDatabase);
        runs = server.Services.GetRequiredService<RunStore>();
        // The 900 gold row stood as Dogrulandi before the restart and must no longer be in the
        // totals.
        Assert.Empty(await runs.VerifiedTotalsAsync(10, default));
        Assert.Null(await runs.BestAsync(null, today: false, default));
        // The rows are kept and both end in the same state, but the reason still tells which of
        // them had counted before and which was only waiting.
        Assert.Equal(1, await Count(server, $"\"durum\" = '{KosuDurumu.KontrolEdilmedi}' AND \"neden\" = '{VerificationApi.UnticketedVerifiedBefore}'"));
        Assert.Equal(1, await Count(server, $"\"durum\" = '{KosuDurumu.KontrolEdilmedi}' AND \"neden\" = '{VerificationApi.Unticketed}'"));
    }

    /// <summary>
    /// The condition goes into the SQL text just as it is given, so callers write quoted column
    /// names and values themselves.
    /// </summary>
    private static async Task<long> Count(TestServer server, string where)
    {
        await using var c = await Dialect(server).OpenAsync(default);
        await using var cmd = Storage.Sql.Command(c, $"SELECT COUNT(*) FROM \"Kosular\" WHERE {where}");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}
