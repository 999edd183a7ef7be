/*
 * Tests the endpoint to which a client posts one finished run, with a run number, its gold and its
 * duration, and which answers with the record after the add. Requests are built by Request and
 * sent by Add over a plain HTTP session; the effect is then checked in the reply and in the store.
 * The rules under test are that a number counts once however often it arrives, that gold may not
 * exceed an allowance plus a rate per second, and that a refusal leaves no trace in the record.
 * Tests that depend on elapsed time pass a TestClock to the server and move it themselves.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>The server adds runs to a record itself, once per run number, within the same bound and checks as the record update.</summary>
public class RunAddTests
{
    /// <summary>
    /// The bound as the server is expected to apply it: 500 gold at once plus 30 for each second
    /// passed. After 10 seconds that is 500 + 30 * 10 = 800. Both numbers must agree with the
    /// server's own, or the expected refusals below no longer sit on the edge.
    /// </summary>
    private const int PerSecond = 30, Allowance = 500;

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ARunNumberSentAgainCountsOnceAndAnotherNumberWithTheSameValuesCountsAgain(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "iki", 100, 40, "01:00 Saniye");
        using var http = await ApiSurfaceTests.SessionClient(server);
        // Kept in a variable because the repeats must carry this very number; the later runs each
        // draw a new one.
        var first = NewNumber();

        var (status, reply) = await Add(http, "iki", first, 30, "00:20 Saniye");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(reply!.Eklendi);
        // 100 + 30 makes 130. The best stays 40 because 30 is lower, while the duration is that of
        // the latest run, not of the best one.
        Assert.Equal((130, 40, "00:20 Saniye"), (reply.Row!.toplamPuan, reply.Row.puanRekoru, reply.Row.kosuSuresi));

        // The answer was lost and the client sends it again, also in capitals: nothing changes, and it hears the record.
        foreach (var again in new[] { first, first.ToUpperInvariant() })
        {
            (status, reply) = await Add(http, "iki", again, 30, "00:20 Saniye");
            // A repeat is answered with OK like the first send; only Eklendi tells the two apart,
            // so a client that lost the answer need not treat it as an error.
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.False(reply!.Eklendi);
            Assert.Equal((130, 40), (reply.Row!.toplamPuan, reply.Row.puanRekoru));
        }

        // Another run that happened to earn the same is another run.
        (status, reply) = await Add(http, "iki", NewNumber(), 30, "00:20 Saniye");
        Assert.True(status == HttpStatusCode.OK && reply!.Eklendi);
        (status, reply) = await Add(http, "iki", NewNumber(), 55, "00:41 Saniye");
        // 130 + 30 + 55 = 215, and 55 now beats the old best of 40.
        Assert.Equal((215, 55), (reply!.Row!.toplamPuan, reply.Row.puanRekoru));
        Assert.Equal((215, 55, "00:41 Saniye"), Shown(await server.Store.FindRecordAsync("iki", default)));
        // The ranking the screens read follows the adds.
        using var game = await server.LoggedInPlayer();
        Assert.Contains(await game.Ranking(), r => r.kadi == "iki" && r.toplamPuan == 215);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RunsOfTwoDevicesAndTheirRepeatsSentAllAtOnceAreEachAddedExactlyOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "kalabalik");
        using var a = await ApiSurfaceTests.SessionClient(server);
        using var b = await ApiSurfaceTests.SessionClient(server);
        // Gold 1 to 24 sums to 300, which fits in the allowance of 500 however little time passes,
        // so no send can be refused for the bound. Different amounts also make a lost or doubled
        // run show in the sum.
        var runs = Enumerable.Range(1, 24).Select(i => (Number: NewNumber(), Gold: i)).ToList();

        // Every run goes three times, from both devices, all in flight together.
        var sends = runs.SelectMany(r => new[] { (a, r), (b, r), (a, r) }).Select(x => Add(x.Item1, "kalabalik", x.r.Number, x.r.Gold, "00:10 Saniye"));
        // The query above is lazy: WhenAll is what enumerates it and so starts all 72 requests
        // without waiting for one another.
        var answers = await Task.WhenAll(sends);

        Assert.All(answers, x => Assert.Equal(HttpStatusCode.OK, x.Status));
        // Of the three sends of a number exactly one may claim the add, whichever arrives first,
        // so 24 of the 72 answers say so.
        Assert.Equal(runs.Count, answers.Count(x => x.Reply!.Eklendi));
        var row = await server.Store.FindRecordAsync("kalabalik", default);
        Assert.Equal((runs.Sum(r => r.Gold), 24), (row!.toplamPuan, row.puanRekoru));
    }

    // Each case: player name sent, token, number, gold, duration, expected status and a word the reason must hold.
    public static TheoryData<string, string, string, string, int, string, HttpStatusCode, string> Refusals
    {
        // The first value of a case is the backend. Each case spoils one thing in an otherwise
        // good request for ana, so the reason in the answer can only come from that one thing.
        get
        {
            var d = new TheoryData<string, string, string, string, int, string, HttpStatusCode, string>();
            // 32 hex digits in mixed case; the bad numbers below differ from it by one digit too
            // few or by a letter outside hex.
            var good = "0123456789abcdef0123456789ABCDEF";
            foreach (var backend in new[] { Backends.Sqlite, Backends.Postgres })
            {
                d.Add(backend, "", "kendi", good, 5, "00:05 Saniye", HttpStatusCode.BadRequest, "kadi");
                d.Add(backend, "ana", "kendi", "", 5, "00:05 Saniye", HttpStatusCode.BadRequest, "kosuNo");
                // Only 31 digits.
                d.Add(backend, "ana", "kendi", "0123456789abcdef0123456789abcde", 5, "00:05 Saniye", HttpStatusCode.BadRequest, "kosuNo");
                // The length is right, but the last character is a g.
                d.Add(backend, "ana", "kendi", "0123456789abcdef0123456789abcdeg", 5, "00:05 Saniye", HttpStatusCode.BadRequest, "kosuNo");
                d.Add(backend, "ana", "kendi", good, -1, "00:05 Saniye", HttpStatusCode.BadRequest, "puan");
                d.Add(backend, "ana", "kendi", good, 5, "5 saniye", HttpStatusCode.BadRequest, "kosuSuresi");
                d.Add(backend, "ana", "kendi", good, 5, "", HttpStatusCode.BadRequest, "kosuSuresi");
                d.Add(backend, "ana", "yok", good, 5, "00:05 Saniye", HttpStatusCode.Forbidden, "token is missing");
                // A real token, but baska's, sent with ana's name: the token has to belong to the
                // named player.
                d.Add(backend, "ana", "baskasi", good, 5, "00:05 Saniye", HttpStatusCode.Forbidden, "no registered player");
                d.Add(backend, "hic", "kendi", good, 5, "00:05 Saniye", HttpStatusCode.Forbidden, "no registered player");
                // One more than the allowance, 501, while the test's clock stands still and time
                // adds nothing.
                d.Add(backend, "ana", "kendi", good, Allowance + 1, "00:05 Saniye", HttpStatusCode.Conflict, "runs earn at most 500");
            }
            return d;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task BadInputAWrongTokenAndGoldBeyondTheBoundAreRefusedAndChangeNothing(string backend, string name, string token,
        string number, int gold, string duration, HttpStatusCode expected, string reason)
    {
        // A clock of its own keeps the elapsed time at zero; with real time a slow start would
        // raise the bound and let the 501 gold through.
        await using var server = await TestServer.StartAsync(backend, clock: new TestClock());
        await Seed.Player(server.Store, "ana", 10, 10, "00:10 Saniye");
        await Seed.Player(server.Store, "baska");
        using var http = await ApiSurfaceTests.SessionClient(server);

        // The cases hold only a word for the token, which is turned into a real one here. A word
        // that is not listed, such as yok, gives null, and Request then leaves the header out.
        using var request = Request(name, number, gold, duration, token switch
        {
            "kendi" => Seed.TokenOf("ana"),
            "baskasi" => Seed.TokenOf("baska"),
            _ => null,
        });
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        // Written as True with a message so that a failing case shows the server's text, not just
        // two status codes.
        Assert.True(expected == response.StatusCode, $"{response.StatusCode}: {text}");
        Assert.Contains(reason, text);
        Assert.Equal((10, 10, "00:10 Saniye"), Shown(await server.Store.FindRecordAsync("ana", default)));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ARunRefusedByTheBoundIsListedAndTheSameNumberIsAddedOnceTimeAllows(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(server.Store, "sabirli", 100, 50, "00:30 Saniye");
        using var http = await ApiSurfaceTests.SessionClient(server);
        var number = NewNumber();
        // 500 + 30 * 10 = 800, exactly what is allowed ten seconds after the start and too much
        // before that.
        var gold = Allowance + PerSecond * 10;

        Assert.Equal(HttpStatusCode.Conflict, (await Add(http, "sabirli", number, gold, "00:40 Saniye")).Status);
        var refused = Assert.Single(await server.Store.ReadRefusedUpdatesAsync(10, default));
        // The refusal keeps what the record would have become, total 900 and best 800, beside what
        // it still holds, 100 and 50.
        Assert.Equal(("sabirli", 100 + gold, gold, 100, 50), (refused.Name, refused.Total, refused.Best, refused.StoredTotal, refused.StoredBest));
        Assert.Contains("toplamPuan would rise by 800 in 0 s; runs earn at most 500", refused.Reason);
        // 100 + int.MaxValue does not fit in an int. The server must refuse it as a sum that would
        // pass the limit, not let it wrap to a negative total, and it lists int.MaxValue as the
        // total.
        Assert.Equal(HttpStatusCode.Conflict, (await Add(http, "sabirli", NewNumber(), int.MaxValue, "00:40 Saniye")).Status);
        // Within the same minute: the same row, counted twice, with the later refusal's values.
        refused = Assert.Single(await server.Store.ReadRefusedUpdatesAsync(10, default));
        Assert.Contains("would pass", refused.Reason);
        Assert.Equal((2, int.MaxValue), (refused.Count, refused.Total));

        // The client tries the same run again later; a refusal kept nothing, so it is added now, and once.
        clock.Advance(TimeSpan.FromSeconds(10));
        var (status, reply) = await Add(http, "sabirli", number, gold, "00:40 Saniye");
        Assert.True(status == HttpStatusCode.OK && reply!.Eklendi, status.ToString());
        (status, reply) = await Add(http, "sabirli", number, gold, "00:40 Saniye");
        Assert.True(status == HttpStatusCode.OK && !reply!.Eklendi);
        Assert.Equal((100 + gold, gold), (reply.Row!.toplamPuan, reply.Row.puanRekoru));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ADatabaseFromBeforeTheRunAddGetsItsTableAndRunNumbersAreKeptThirtyDays(string backend)
    {
        // Both servers get this clock, so time goes on across the restart.
        var clock = new TestClock();
        var first = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(first.Store, "eski", 70, 20, "00:30 Saniye");
        await first.StopAsync();
        // Run after the first server has stopped and before the second starts, so it is the second
        // one's start that has to create the table again. The name is quoted because PostgreSQL
        // folds unquoted names to lower case.
        await Execute(first, "DROP TABLE \"EklenenKosular\"");

        // The second server takes over the first one's settings, folder and DropDatabase, which is
        // why the first is only stopped and not disposed here.
        await using var server = await TestServer.StartAsync(first.Settings, first.Folder, first.DropDatabase, clock);
        var number = NewNumber();
        Assert.True(await AddAfterLogin(server, number));

        // Service sessions do not last days: each step logs in again.
        clock.Advance(TimeSpan.FromDays(29));
        // At 29 days the number is still known, so the repeat adds nothing and the table keeps its
        // one row.
        Assert.False(await AddAfterLogin(server, number));
        Assert.Equal(1L, await Count(server));
        // A month later the number is gone at the player's next run, so the table does not grow without end.
        clock.Advance(TimeSpan.FromDays(2));
        // Now 31 days after the first run. The new number goes in and the old one goes out, so the
        // count stays at 1 instead of reaching 2.
        Assert.True(await AddAfterLogin(server, NewNumber()));
        Assert.Equal(1L, await Count(server));
        // 70 + 5 + 5: the repeat on day 29 is not in the total, and dropping the old number takes
        // no gold away.
        Assert.Equal(80, (await server.Store.FindRecordAsync("eski", default))!.toplamPuan);
    }

    /// <summary>
    /// Sends 5 gold for eski and tells whether it was added. The status is checked here, so false
    /// means a known number and never a refused request.
    /// </summary>
    private static async Task<bool> AddAfterLogin(TestServer server, string number)
    {
        using var http = await ApiSurfaceTests.SessionClient(server);
        var (status, reply) = await Add(http, "eski", number, 5, "00:09 Saniye");
        Assert.True(status == HttpStatusCode.OK, status.ToString());
        return reply!.Eklendi;
    }

    /// <summary>
    /// 32 lowercase hex digits, the form the endpoint accepts. The ticket tests use it as well.
    /// </summary>
    internal static string NewNumber() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    /// <summary>
    /// The order is total, best, duration. A missing row throws here and so fails the test.
    /// </summary>
    private static (int, int, string) Shown(Siralama? row) => (row!.toplamPuan, row.puanRekoru, row.kosuSuresi);

    private static HttpRequestMessage Request(string name, string number, int gold, string duration, string? token)
    {
        var request = ApiSurfaceTests.Json(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle,
            JsonSerializer.Serialize(new KosuEkleme { kadi = name, kosuNo = number, puan = gold, kosuSuresi = duration }, Wire.Json));
        // Null leaves the header out altogether, which is how a request without a token is made.
        if (token != null)
        {
            request.Headers.Add(Wire.PlayerTokenHeader, token);
        }
        return request;
    }

    /// <summary>
    /// Signs with the token of the named player. Reply is null for any status that is not a
    /// success, so callers look at the status before they use it.
    /// </summary>
    private static async Task<(HttpStatusCode Status, KosuEklemeCevap? Reply)> Add(HttpClient http, string name, string number, int gold, string duration)
    {
        using var request = Request(name, number, gold, duration, Seed.TokenOf(name));
        using var response = await http.SendAsync(request);
        return (response.StatusCode, response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<KosuEklemeCevap>(Wire.Json) : null);
    }

    private static async Task Execute(TestServer server, string sql)
    {
        await using var c = SmallFaultTests.Open(server);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The conversion takes whatever integer type the provider returns for COUNT.
    /// </summary>
    private static async Task<long> Count(TestServer server)
    {
        await using var c = SmallFaultTests.Open(server);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM \"EklenenKosular\"";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}
