using System.Net;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>A record only moves the way runs move it: the total and the best never go down, and the best never passes the total.</summary>
public class ScoreRuleTests
{
    // Stored before each case: total 40, best 25. Fields sent, total, best; whether the update is taken.
    public static TheoryData<string, string[], int, int, bool> Cases => new()
    {
        { Backends.Sqlite, [], 30, 25, false },
        { Backends.Sqlite, [], 40, 20, false },
        { Backends.Sqlite, [], 50, 60, false },
        { Backends.Sqlite, ["toplamPuan"], 20, 0, false },
        { Backends.Sqlite, ["puanRekoru"], 0, 41, false },
        { Backends.Sqlite, ["toplamPuan", "puanRekoru"], 0, 0, false },
        { Backends.Sqlite, [], 40, 25, true },
        { Backends.Sqlite, [], 65, 25, true },
        { Backends.Sqlite, ["puanRekoru"], 0, 40, true },
        { Backends.Sqlite, ["kosuSuresi"], 0, 0, true },
        { Backends.Postgres, [], 30, 25, false },
        { Backends.Postgres, [], 50, 60, false },
        { Backends.Postgres, ["puanRekoru"], 0, 41, false },
        { Backends.Postgres, [], 65, 30, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task AnUpdateThatWouldLowerAScoreOrLiftTheBestPastTheTotalIsAnOrdinaryRefusal(string backend, string[] fields, int total, int best, bool taken)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "oyuncu", 40, 25, "01:00 Saniye");
        using var http = await ApiSurfaceTests.SessionClient(server);

        var body = JsonSerializer.Serialize(new UpdateRequest<Siralama>
        {
            Row = new Siralama { kadi = "oyuncu", kosuSuresi = "00:30 Saniye", toplamPuan = total, puanRekoru = best },
            Fields = [.. fields],
        }, Wire.Json);
        using var request = ApiSurfaceTests.Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri, body);
        request.Headers.Add(Wire.PlayerTokenHeader, Seed.TokenOf("oyuncu"));
        using var response = await http.SendAsync(request);

        var row = (await server.Store.FindRecordAsync("oyuncu", default))!;
        if (taken)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return;
        }
        // Not a credential problem: no X-Auth-Problem, so the game keeps the player logged in.
        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        Assert.False(response.Headers.Contains(Wire.AuthProblemHeader));
        Assert.Contains("puan", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("detail").GetString(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(("01:00 Saniye", 40, 25), (row.kosuSuresi, row.toplamPuan, row.puanRekoru));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheGameSeesARefusedScoreAsFalseAndKeepsItsToken(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "oyuncu", 40, 25);
        using var game = await server.LoggedInPlayer(Seed.TokenOf("oyuncu"));

        // What a client that lost its values would send: this run's gold as the total.
        Assert.False(await game.SaveRecord("oyuncu", "00:12 Saniye", 7, 7));
        Assert.Equal(Seed.TokenOf("oyuncu"), game.StoredToken);
        Assert.True(await game.SaveRecord("oyuncu", "00:12 Saniye", 47, 25));
        Assert.Equal(47, (await game.Record("oyuncu")).Row!.toplamPuan);
    }
}
