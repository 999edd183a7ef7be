using System.Net;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>A total rises no faster than runs earn gold; what is refused is kept for the organisers; durations read as the timer writes them.</summary>
public class PlausibilityTests
{
    private const int PerSecond = 30, Allowance = 500;

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ATotalRisingFasterThanRunsEarnIsRefusedAndListedForTheOrganisers(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        using var game = await server.LoggedInPlayer();
        Assert.True(await game.Register("hizli", "parola12"));
        using var http = await ApiSurfaceTests.SessionClient(server);
        var token = game.StoredToken;

        Assert.Equal(HttpStatusCode.Conflict, await Save(http, token, "00:05 Saniye", int.MaxValue, 10));
        Assert.Equal(HttpStatusCode.Conflict, await Save(http, token, "00:05 Saniye", Allowance + 1, 10));
        Assert.Equal(HttpStatusCode.OK, await Save(http, token, "00:40 Saniye", 400, 150));

        // A minute later a run may have added at most the allowance and a minute's worth.
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.Conflict, await Save(http, token, "00:59 Saniye", 400 + Allowance + PerSecond * 60 + 1, 150));
        Assert.Equal(HttpStatusCode.OK, await Save(http, token, "00:59 Saniye", 400 + Allowance + PerSecond * 60, 150));
        Assert.Equal(400 + Allowance + PerSecond * 60, (await game.Record("hizli")).Row!.toplamPuan);

        var output = new StringWriter();
        Assert.Equal(0, await OrganiserTool.RunAsync(["reddedilenler", .. server.Settings.Where(s => s.Key.StartsWith("Storage:") && s.Value != null)
            .Select(s => $"--{s.Key}={s.Value}")], output, new StringWriter()));
        var lines = output.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Contains("\thizli\t2701\t150\t00:59 Saniye\t400\t150\t", lines[1]);
        Assert.Contains("in 60 s", lines[1]);
        Assert.Contains($"\thizli\t{int.MaxValue}\t", lines[3]);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheRunDurationMustReadAsTheTimerWritesIt(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "sureli", 10, 5);
        using var http = await ApiSurfaceTests.SessionClient(server);

        foreach (var (duration, expected) in new[]
                 {
                     ("1 dakika", HttpStatusCode.BadRequest), ("60:00 Saniye", HttpStatusCode.BadRequest), ("0:05 Saniye", HttpStatusCode.BadRequest),
                     ("00:05 saniye", HttpStatusCode.BadRequest), ("", HttpStatusCode.BadRequest),
                     ("00:05 Saniye", HttpStatusCode.OK), ("59:59 Saniye", HttpStatusCode.OK), ("0 saniye", HttpStatusCode.OK),
                 })
        {
            Assert.True(expected == await Save(http, Seed.TokenOf("sureli"), duration, 10, 5, "sureli"), duration);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ADatabaseFromBeforeTheBoundGetsItsColumnAndKeepsItsScores(string backend)
    {
        var first = await TestServer.StartAsync(backend);
        await Seed.Player(first.Store, "eski", 9000, 300);
        await first.StopAsync();
        await using (var c = SmallFaultTests.Open(first))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "ALTER TABLE \"Siralama\" DROP COLUMN \"sonGuncelleme\"";
            await cmd.ExecuteNonQueryAsync();
        }

        await using var server = await TestServer.StartAsync(first.Settings, first.Folder, first.DropDatabase);
        using var http = await ApiSurfaceTests.SessionClient(server);
        // The previous update is not known: the first one is taken, and the bound holds from then on.
        Assert.Equal(HttpStatusCode.OK, await Save(http, Seed.TokenOf("eski"), "00:40 Saniye", 9100, 300, "eski"));
        Assert.Equal(HttpStatusCode.Conflict, await Save(http, Seed.TokenOf("eski"), "00:40 Saniye", 9100 + Allowance + 1, 300, "eski"));
        Assert.Equal(9100, (await server.Store.FindRecordAsync("eski", default))!.toplamPuan);
    }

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
