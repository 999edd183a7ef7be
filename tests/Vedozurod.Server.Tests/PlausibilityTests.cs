/*
 * Tests of how the server bounds gold, driven over HTTP against a running TestServer and then
 * checked in its store. Most tests take the same path: seed or register a player, move a
 * TestClock, send writes through Rise or Save, and compare the status with what Allowance and
 * PerSecond permit. Rise covers the two ways a score can grow, the record update and the run add,
 * so one scenario can run on both; Save sends a record update with absolute figures. Because time
 * moves only when a test advances its clock, the order of Advance calls and writes decides the
 * expected answers. Refused writes are read back from the store, where they must be kept and
 * counted.
 */
using System.Net;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>A total rises no faster than runs earn gold; what is refused is kept for the organisers; durations read as the timer writes them.</summary>
public class PlausibilityTests
{
    /// <summary>
    /// The figures the expected answers are computed from; no test here passes other settings, so
    /// they have to agree with the server's defaults. A run of d seconds may bring at most
    /// Allowance + PerSecond * d, for example 530 for one second and 2000 for fifty.
    /// </summary>
    private const int PerSecond = 30, Allowance = 500;

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ATotalRisingFasterThanRunsEarnIsRefusedAndListedForTheOrganisers(string backend)
    {
        // The clock stands still until it is advanced, so the writes before the first Advance
        // happen at one instant and can only use the starting allowance.
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        using var game = await server.LoggedInPlayer();
        Assert.True(await game.Register("hizli", "parola12"));
        using var http = await ApiSurfaceTests.SessionClient(server);
        // This player is registered through the game client, so the token comes from there and not
        // from Seed.TokenOf, which Save's other callers use.
        var token = game.StoredToken;

        // The largest int must be refused like any other excess, and 501 shows the limit is exact.
        // Neither may use up anything: the 400 that follows still fits in the full 500.
        Assert.Equal(HttpStatusCode.Conflict, await Save(http, token, "00:05 Saniye", int.MaxValue, 10));
        Assert.Equal(HttpStatusCode.Conflict, await Save(http, token, "00:05 Saniye", Allowance + 1, 10));
        Assert.Equal(HttpStatusCode.OK, await Save(http, token, "00:40 Saniye", 400, 150));

        // A minute later the total may have risen by what was left of the allowance and a minute's worth.
        clock.Advance(TimeSpan.FromSeconds(60));
        // 400 stored, 100 left of the allowance and 1800 for sixty seconds make 2300. One more is
        // refused and exactly 2300 is accepted, and the refusal in between must not lower what is
        // left.
        var most = 400 + (Allowance - 400) + PerSecond * 60;
        Assert.Equal(HttpStatusCode.Conflict, await Save(http, token, "00:59 Saniye", most + 1, 150));
        Assert.Equal(HttpStatusCode.OK, await Save(http, token, "00:59 Saniye", most, 150));
        Assert.Equal(most, (await game.Record("hizli")).Row!.toplamPuan);

        var output = new StringWriter();
        // The organisers' command runs against the server's own database: its Storage settings are
        // handed on as command-line options, and settings without a value are left out because
        // they cannot be written as one.
        Assert.Equal(0, await OrganiserTool.RunAsync(["reddedilenler", .. server.Settings.Where(s => s.Key.StartsWith("Storage:") && s.Value != null)
            .Select(s => $"--{s.Key}={s.Value}")], output, new StringWriter()));
        var lines = output.ToString().TrimEnd('\n').Split('\n');
        // The two refusals of the first minute are one row, with the later one's values.
        Assert.Equal(3, lines.Length);
        // The refusals are listed newest first after a first line that is not checked. The row
        // carries what was asked (2301, best 150, the duration) and then what was stored at that
        // moment (400 and 150), so an organiser can compare the two.
        Assert.Contains($"\thizli\t{most + 1}\t150\t00:59 Saniye\t400\t150\t", lines[1]);
        Assert.Contains("in 60 s", lines[1]);
        Assert.Contains($"\thizli\t{Allowance + 1}\t10\t", lines[2]);
        // The same order and grouping read from the store: one refusal after the minute, two
        // before it.
        Assert.Equal([1, 2], (await server.Store.ReadRefusedUpdatesAsync(10, default)).Select(r => r.Count));
    }

    // Steps of one player from a fresh account, on the server's clock: seconds waited, gold the run brings, its duration, answer.
    // The allowance is spent by every rise and fills at the per-second rate; a run brings no more than its own duration
    // earns; and its duration fits in the time since the player's previous runs.
    public static readonly (int Wait, int Gold, string Duration, HttpStatusCode Expected, string Why)[] Steps =
    [
        (0, Allowance, "00:01 Saniye", HttpStatusCode.OK, "the allowance at once"),
        (0, 1, "00:01 Saniye", HttpStatusCode.Conflict, "the allowance is spent"),
        (10, PerSecond * 10, "00:10 Saniye", HttpStatusCode.OK, "ten seconds filled it by 300"),
        (0, 1, "00:01 Saniye", HttpStatusCode.Conflict, "and that is spent too"),
        (20, PerSecond * 20 + 1, "00:20 Saniye", HttpStatusCode.Conflict, "twenty seconds fill it by 600, not 601"),
        (0, PerSecond * 20, "00:20 Saniye", HttpStatusCode.OK, "600 it is"),
        (3600, 1000, "00:01 Saniye", HttpStatusCode.Conflict, "after an hour away a run of one second still brings at most 530"),
        (0, 1000, "00:17 Saniye", HttpStatusCode.OK, "a run of 17 s may bring 1010"),
        (0, 100, "59:59 Saniye", HttpStatusCode.Conflict, "a run of an hour does not fit in the time since the previous runs"),
        (60, 100, "59:59 Saniye", HttpStatusCode.OK, "a minute later it does"),
        (0, 0, "00:30 Saniye", HttpStatusCode.Conflict, "and then nothing is left, even for a run without gold"),
        (30, 0, "00:30 Saniye", HttpStatusCode.OK, "until its time has passed"),
    ];

    /// <summary>
    /// Each scenario using this runs four times, on both databases and through both endpoints, so
    /// the two write paths cannot drift apart in what they accept.
    /// </summary>
    public static TheoryData<string, string> BothPaths => new()
    {
        { Backends.Sqlite, "update" }, { Backends.Sqlite, "run_add" }, { Backends.Postgres, "update" }, { Backends.Postgres, "run_add" },
    };

    [SkippableTheory]
    [MemberData(nameof(BothPaths))]
    public async Task TheGoldBoundIsOnGoldOverTimeOnBothPaths(string backend, string path)
    {
        // The steps build on each other: what one step spends or leaves is the starting point of
        // the next, so they run in order on one server and one player, and changing one step can
        // change the answers expected after it.
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(server.Store, "betik");
        using var http = await ApiSurfaceTests.SessionClient(server);
        // The test keeps its own idea of the stored row. It moves only on an accepted step, since
        // the record update sends an absolute total and the next request must start from what the
        // server really holds.
        int total = 0, best = 0;
        foreach (var (wait, gold, duration, expected, why) in Steps)
        {
            clock.Advance(TimeSpan.FromSeconds(wait));
            // The best sent never falls below the one already reached, so a step is judged on its
            // gold and duration and not on a lowered best.
            var (status, text) = await Rise(http, path, "betik", total, Math.Max(best, gold), gold, duration);
            Assert.True(expected == status, $"{why}: {status} {text}");
            if (status == HttpStatusCode.OK)
            {
                (total, best) = (total + gold, Math.Max(best, gold));
            }
        }
        var row = await server.Store.FindRecordAsync("betik", default);
        // The accepted steps add up to 500 + 300 + 600 + 1000 + 100 + 0 = 2500, with 1000 as the
        // best run. The run add never sends a best, so on that path the server has to have worked
        // it out from the runs.
        Assert.Equal((total, best), (row!.toplamPuan, row.puanRekoru));
        // The counts are summed, not the rows, because refusals close in time share a row. Six of
        // the twelve steps are refused.
        Assert.Equal(Steps.Count(s => s.Expected != HttpStatusCode.OK), (await server.Store.ReadRefusedUpdatesAsync(100, default)).Sum(r => r.Count));
    }

    [SkippableTheory]
    [MemberData(nameof(BothPaths))]
    public async Task ABestRunIsBoundByItsOwnDuration(string backend, string path)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(server.Store, "rekorcu", 5000, 100, "00:10 Saniye");
        using var http = await ApiSurfaceTests.SessionClient(server);
        // With an hour gone the rise of the total is not what stops the first attempt, which
        // leaves the run's duration as the reason.
        clock.Advance(TimeSpan.FromHours(1));

        // A best of 2000 needs a run of at least 50 s.
        var (status, text) = await Rise(http, path, "rekorcu", 5000, 2000, 2000, "00:01 Saniye");
        // One second allows 500 + 30 = 530, far below 2000. Fifty seconds allow 500 + 1500,
        // exactly 2000, so the second attempt sits on the boundary.
        Assert.True(status == HttpStatusCode.Conflict, text);
        Assert.Contains("one run of 1 s", text);
        (status, text) = await Rise(http, path, "rekorcu", 5000, 2000, 2000, "00:50 Saniye");
        Assert.True(status == HttpStatusCode.OK, text);
        // Only the record update carries a best of its own. Gold is 0 here, so the total stays at
        // 7000 and the best of 2600 is the sole thing to refuse.
        if (path == "update")
        {
            // The record update may raise the best alone, and the same holds.
            clock.Advance(TimeSpan.FromHours(1));
            (status, text) = await Rise(http, path, "rekorcu", 7000, 2600, 0, "00:01 Saniye");
            Assert.True(status == HttpStatusCode.Conflict, text);
            Assert.Contains("puanRekoru 2600", text);
        }
        // Both paths must end with the same row, which for the record update also shows that the
        // refused best of 2600 left nothing behind.
        var row = await server.Store.FindRecordAsync("rekorcu", default);
        Assert.Equal((7000, 2000), (row!.toplamPuan, row.puanRekoru));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RunsSentAllAtOnceShareOneAllowance(string backend)
    {
        // The clock is never advanced, so nothing refills while the requests race and the number
        // accepted does not depend on how fast they are handled.
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(server.Store, "sekiz");
        var clients = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ApiSurfaceTests.SessionClient(server)));
        try
        {
            // Forty runs of 50 gold ask for 2000 in all, five on each of eight connections. Each
            // alone is well within its own bound of 560, so only the shared allowance can refuse
            // one. The zeros for total and best are not sent on this path.
            var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Rise(clients[i % 8], "run_add", "sekiz", 0, 0, 50, "00:02 Saniye")));
            // Exactly ten fit in 500. More would mean two requests had both counted the same part
            // of the allowance; fewer would mean a refused run had spent some.
            Assert.Equal(Allowance / 50, answers.Count(a => a.Status == HttpStatusCode.OK));
            Assert.Equal(Allowance, (await server.Store.FindRecordAsync("sekiz", default))!.toplamPuan);
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RefusalsInALoopAreOneRowAMinuteWithTheirCount(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(server.Store, "dongu", 1000, 100);
        await Seed.Player(server.Store, "baska", 1000, 100);
        var clients = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ApiSurfaceTests.SessionClient(server)));
        try
        {
            // A total that goes down, and runs beyond the bound, on eight connections at once.
            var sends = Enumerable.Range(0, 80).Select(i => i % 2 == 0
                ? Rise(clients[i % 8], "update", "dongu", 0, 100, 10, "00:01 Saniye")
                : Rise(clients[i % 8], "run_add", "dongu", 1000, 100, 100_000, "00:01 Saniye"));
            // Even numbers send a total of 10 against the stored 1000, odd ones a run of 100000
            // gold where one second allows 530, so all eighty are refused, for two different
            // reasons and on two paths.
            Assert.All(await Task.WhenAll(sends), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
            // Another player's refusal in the same minute must get its own row and must not be
            // added to the count of "dongu".
            await Rise(clients[0], "update", "baska", 0, 100, 10, "00:01 Saniye");
            // Just over a minute later the next refusal of the same player has to open a new row.
            clock.Advance(TimeSpan.FromSeconds(61));
            await Rise(clients[0], "update", "dongu", 0, 100, 10, "00:01 Saniye");
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
        var rows = await server.Store.ReadRefusedUpdatesAsync(100, default);
        // Newest first: the late refusal, the other player's, and the eighty as one row. A count
        // below 80 would mean simultaneous refusals had overwritten each other.
        Assert.Equal([("dongu", 1), ("baska", 1), ("dongu", 80)], rows.Select(r => (r.Name, r.Count)));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheRunDurationMustReadAsTheTimerWritesIt(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(server.Store, "sureli", 10, 5);
        using var http = await ApiSurfaceTests.SessionClient(server);

        // Total and best are sent as seeded, so nothing rises and the duration alone decides. A
        // form the timer does not write gives BadRequest, which sets it apart from the Conflict of
        // an implausible score. Minutes stop at 59, both parts need two digits and the capital S
        // counts, while "0 saniye" is accepted as it stands.
        foreach (var (duration, expected) in new[]
                 {
                     ("1 dakika", HttpStatusCode.BadRequest), ("60:00 Saniye", HttpStatusCode.BadRequest), ("0:05 Saniye", HttpStatusCode.BadRequest),
                     ("00:05 saniye", HttpStatusCode.BadRequest), ("", HttpStatusCode.BadRequest),
                     ("00:05 Saniye", HttpStatusCode.OK), ("59:59 Saniye", HttpStatusCode.OK), ("0 saniye", HttpStatusCode.OK),
                 })
        {
            // An hour apart: each duration fits in the time since the previous run.
            clock.Advance(TimeSpan.FromHours(1));
            Assert.True(expected == await Save(http, Seed.TokenOf("sureli"), duration, 10, 5, "sureli"), duration);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ADatabaseFromBeforeTheBoundGetsItsColumnAndKeepsItsScores(string backend)
    {
        var first = await TestServer.StartAsync(backend);
        await Seed.Player(first.Store, "eski", 9000, 300);
        // The first server has to be stopped before its table is changed, and it is not disposed,
        // because the second one starts on the same settings and folder and is given its
        // DropDatabase.
        await first.StopAsync();
        await using (var c = SmallFaultTests.Open(first))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Dropping the column leaves a table as it was before the bound, with the seeded
            // player still in it; the next start has to add the column again.
            cmd.CommandText = "ALTER TABLE \"Siralama\" DROP COLUMN \"sonGuncelleme\"";
            await cmd.ExecuteNonQueryAsync();
        }

        await using var server = await TestServer.StartAsync(first.Settings, first.Folder, first.DropDatabase);
        using var http = await ApiSurfaceTests.SessionClient(server);
        // The previous update is not known: the first one is taken, and the bound holds from then on.
        Assert.Equal(HttpStatusCode.OK, await Save(http, Seed.TokenOf("eski"), "00:40 Saniye", 9100, 300, "eski"));
        // The rise of 800 is a full allowance plus ten seconds' worth. No test clock is passed
        // here, so those ten seconds are the margin for the time that goes by between the two
        // requests.
        Assert.Equal(HttpStatusCode.Conflict, await Save(http, Seed.TokenOf("eski"), "00:40 Saniye", 9100 + Allowance + PerSecond * 10, 300, "eski"));
        Assert.Equal(9100, (await server.Store.FindRecordAsync("eski", default))!.toplamPuan);
    }

    /// <summary>One run's rise by the record update (the new total and best) or by the run add (its gold).</summary>
    private static async Task<(HttpStatusCode Status, string Text)> Rise(HttpClient http, string path, string name, int total, int best, int gold, string duration)
    {
        // The record update sends the new total, so gold is added to the total the caller believes
        // is stored. The run add sends the gold alone and leaves total and best unused, and the
        // server does the adding.
        using var request = path == "update"
            ? ApiSurfaceTests.Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, JsonSerializer.Serialize(new UpdateRequest<Siralama>
            {
                Row = new Siralama { kadi = name, kosuSuresi = duration, toplamPuan = total + gold, puanRekoru = best },
            }, Wire.Json))
            : ApiSurfaceTests.Json(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle,
                JsonSerializer.Serialize(new KosuEkleme { kadi = name, kosuNo = RunAddTests.NewNumber(), puan = gold, kosuSuresi = duration }, Wire.Json));
        // The token goes on the request and not on the client, so one session client can write for
        // several players. It is the seeded one, so the player must have been made with
        // Seed.Player.
        request.Headers.Add(Wire.PlayerTokenHeader, Seed.TokenOf(name));
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends total and best exactly as given, unlike Rise, which adds gold to a total. The token is
    /// a parameter because registered and seeded players get theirs in different ways; it has to
    /// belong to the named player.
    /// </summary>
    private static async Task<HttpStatusCode> Save(HttpClient http, string token, string duration, int total, int best, string name = "hizli")
    {
        using var request = ApiSurfaceTests.Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, JsonSerializer.Serialize(new UpdateRequest<Siralama>
        {
            Row = new Siralama { kadi = name, kosuSuresi = duration, toplamPuan = total, puanRekoru = best },
        }, Wire.Json));
        request.Headers.Add(Wire.PlayerTokenHeader, token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }
}
