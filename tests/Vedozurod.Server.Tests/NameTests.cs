using System.Net;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Names are cleaned by the game's rule on the server too; look-alikes are one name; lengths count characters as seen.</summary>
public class NameTests
{
    private const string Family = "👩‍👩‍👧"; // one character on screen, eight code units

    public static TheoryData<string, string, HttpStatusCode> Registrations => new()
    {
        { Backends.Sqlite, "satir\r\nsahte\t1", HttpStatusCode.BadRequest },
        { Backends.Sqlite, "renk\u001b[31m", HttpStatusCode.BadRequest },
        { Backends.Sqlite, "   ", HttpStatusCode.BadRequest },
        { Backends.Sqlite, " \u200B ", HttpStatusCode.BadRequest },
        { Backends.Sqlite, string.Concat(Enumerable.Repeat(Family, 64)), HttpStatusCode.Created },
        { Backends.Sqlite, string.Concat(Enumerable.Repeat("e\u0301", 64)), HttpStatusCode.Created },
        { Backends.Sqlite, string.Concat(Enumerable.Repeat(Family, 65)), HttpStatusCode.BadRequest },
        // Noncharacters are not text: normalising a name with one in it used to fail the request.
        { Backends.Sqlite, "ad\uFFFE", HttpStatusCode.BadRequest },
        { Backends.Sqlite, "ad\uFDD0", HttpStatusCode.BadRequest },
        { Backends.Sqlite, "ad\U0010FFFF", HttpStatusCode.BadRequest },
        { Backends.Postgres, "ad\uFFFE", HttpStatusCode.BadRequest },
        { Backends.Postgres, "satir\nsahte", HttpStatusCode.BadRequest },
        { Backends.Postgres, "   ", HttpStatusCode.BadRequest },
        { Backends.Postgres, string.Concat(Enumerable.Repeat(Family, 64)), HttpStatusCode.Created },
    };

    [SkippableTheory]
    [MemberData(nameof(Registrations))]
    public async Task ControlCharactersAndBlankNamesAreRefusedAndLengthCountsCharacters(string backend, string name, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var http = await ApiSurfaceTests.SessionClient(server);

        using var response = await Register(http, name);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.BadRequest)
        {
            Assert.Contains("KullaniciAdi", await response.Content.ReadAsStringAsync());
            Assert.Empty(await server.Store.ReadRankingAsync(default));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task NamesThatCleanToTheSameTextAreOneNameAndTheEarlierKeepsIt(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var http = await ApiSurfaceTests.SessionClient(server);
        using (var first = await Register(http, "deniz"))
        {
            Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        }

        // A zero-width space, capitals, a Turkish device's dotless ı, full-width letters: all the same name to a player.
        // Spaces before, after or doubled inside are not seen either.
        foreach (var lookAlike in new[] { "deniz\u200B", "\u2066deniz", "DENIZ", "DENİZ", "denız", "ｄｅｎｉｚ", "deniz ", " deniz", "deniz\u00A0", "\u3000deniz" })
        {
            using var response = await Register(http, lookAlike);
            Assert.True(HttpStatusCode.Conflict == response.StatusCode, $"{lookAlike}: {response.StatusCode}");
        }
        Assert.Equal(["deniz"], (await server.Store.ReadRankingAsync(default)).Select(r => r.kadi));

        // What reaches the server uncleaned is cleaned as the game cleans it: the row is found under the game's form.
        using var game = await server.LoggedInPlayer();
        Assert.True(await game.Login("Deniz\u200B", "parola12"));
        Assert.True((await game.Record("deniz")).HasData);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnOlderDatabaseGetsTheSameKeysAtStartAndTheEarlierAccountKeepsTheName(string backend)
    {
        var first = await TestServer.StartAsync(backend);
        await Seed.Player(first.Store, "ali", 10);
        await Seed.Player(first.Store, "bos", 20);
        await Seed.Player(first.Store, "ayse", 30);
        await first.StopAsync();
        // As an older server left them: "ali " came after "ali" and got a key of its own; a name with U+FFFE got none.
        await using (var c = SmallFaultTests.Open(first))
        {
            await c.OpenAsync();
            foreach (var table in new[] { ("Kullanicilar", "KullaniciAdi"), ("Siralama", "kadi"), ("OyuncuAnahtarlari", "kadi"), ("AdAnahtarlari", "kadi") })
            {
                await Execute(c, $"UPDATE \"{table.Item1}\" SET \"{table.Item2}\" = 'ali ' WHERE \"{table.Item2}\" = 'bos'");
                await Execute(c, $"UPDATE \"{table.Item1}\" SET \"{table.Item2}\" = 'ay\uFFFEse' WHERE \"{table.Item2}\" = 'ayse'");
            }
            await Execute(c, "UPDATE \"AdAnahtarlari\" SET \"anahtar\" = 'ali ' WHERE \"kadi\" = 'ali '");
            await Execute(c, "DELETE FROM \"AdAnahtarlari\" WHERE \"kadi\" = 'ay\uFFFEse'");
        }

        await using var server = await TestServer.StartAsync(first.Settings, first.Folder, first.DropDatabase);
        using var http = await ApiSurfaceTests.SessionClient(server);
        foreach (var lookAlike in new[] { " ali", "ali  ", "ayse" })
        {
            using var response = await Register(http, lookAlike);
            Assert.True(HttpStatusCode.Conflict == response.StatusCode, $"'{lookAlike}': {response.StatusCode}");
        }
        // Both older accounts are still there with their records.
        Assert.Equal([("ay\uFFFEse", 30), ("ali ", 20), ("ali", 10)], (await server.Store.ReadRankingAsync(default)).Select(r => (r.kadi, r.toplamPuan)));
        // The next start finds every key as the rule gives it and changes nothing.
        await server.StopAsync();
        await using var again = await TestServer.StartAsync(first.Settings, first.Folder, null);
        using var http2 = await ApiSurfaceTests.SessionClient(again);
        using (var response = await Register(http2, "ali\u00A0"))
        {
            Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        }
    }

    private static async Task Execute(System.Data.Common.DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task TheOrganisersListingPrintsOneLinePerPlayerWhateverTheNameHolds()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        // As an older server would have stored them.
        await Seed.Player(server.Store, "sahte\r\n1\tkral\t999999", 20);
        await Seed.Player(server.Store, "renk\u001b[2J\u202Etsil", 10);

        var output = new StringWriter();
        Assert.Equal(0, await OrganiserTool.RunAsync(["siralama", .. Settings(server)], output, new StringWriter()));

        var lines = output.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Equal("1\tsahte\\r\\n1\\tkral\\t999999\t20\t0\t0 saniye", lines[1]);
        Assert.Equal("2\trenk\\u001B[2J\\u202Etsil\t10\t0\t0 saniye", lines[2]);
    }

    private static Task<HttpResponseMessage> Register(HttpClient http, string name) =>
        http.SendAsync(ApiSurfaceTests.Json(HttpMethod.Post, Endpoints.userLogin_firstLogin,
            JsonSerializer.Serialize(new Kullanicilar { KullaniciAdi = name, Sifre = "parola12", Eposta = "a@b.c", TelNo = "555" }, Wire.Json)));

    private static IEnumerable<string> Settings(TestServer server) =>
        server.Settings.Where(s => s.Key.StartsWith("Storage:") && s.Value != null).Select(s => $"--{s.Key}={s.Value}");
}
