/*
 * Checks which reason a refused player token is given and what makes a token stop working: a
 * logout, ten newer logins, or the removal of the player. Each test obtains real tokens through
 * registration or login, invalidates some, and then hands them to AssertRefused, which tries three
 * kinds of write and reads the reason from the response header. Update and WithToken build the
 * requests, with the session in the client and the player token added per request.
 */
using System.Net;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>A refused player token says why (revoked or replaced by newer logins); logout revokes the token it carries.</summary>
public class PlayerTokenTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task LogoutRevokesTheTokenAndLaterWritesWithItSayPlayerRevoked(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var game = await server.LoggedInPlayer();
        Assert.True(await game.Register("cikan", "parola12"));
        var token = game.StoredToken;
        using var http = await ApiSurfaceTests.SessionClient(server);

        // Without the header there is nothing to revoke, so logout answers BadRequest and its text
        // names the header that is missing.
        using (var noToken = await http.SendAsync(ApiSurfaceTests.Json(HttpMethod.Post, Wire.PlayerLogoutPath, "{}")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, noToken.StatusCode);
            Assert.Contains(Wire.PlayerTokenHeader, await noToken.Content.ReadAsStringAsync());
        }
        for (var i = 0; i < 2; i++)
        {
            // A second logout of the same token answers the same: it is gone either way.
            using var logout = WithToken(ApiSurfaceTests.Json(HttpMethod.Post, Wire.PlayerLogoutPath, "{}"), token);
            Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(logout)).StatusCode);
        }

        await AssertRefused(http, "cikan", token, Wire.AuthPlayerTokenRevoked);
        // The game client still holds the revoked token and must report the save as failed.
        Assert.False(await game.SaveRecord("cikan", "00:10 Saniye", 5, 5));
        // AssertRefused also tried to write an event; a refusal that still stored it would show up
        // here.
        Assert.Equal(0, await server.Store.CountEventsAsync(default));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheEleventhLoginElsewhereTellsTheOldestDeviceItWasReplaced(string backend)
    {
        // One registration and ten logins under one name come close together, so the login limit
        // is raised to keep it from refusing them.
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Limits:LoginsPerName"] = "100" });
        using var first = await server.LoggedInPlayer();
        Assert.True(await first.Register("gezgin", "parola12"));
        var oldest = first.StoredToken;
        using var http = await ApiSurfaceTests.SessionClient(server);

        var newer = new List<string>();
        // With the token from registration these make eleven, one more than a player keeps, so
        // exactly the oldest gives way.
        for (var i = 0; i < 10; i++)
        {
            using var login = await http.SendAsync(ApiSurfaceTests.Json(HttpMethod.Post, "userLogin/firstLogin/query",
                """{"KullaniciAdi":"gezgin","Sifre":"parola12"}"""));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            newer.Add(login.Headers.GetValues(Wire.PlayerTokenHeader).Single());
        }

        await AssertRefused(http, "gezgin", oldest, Wire.AuthPlayerTokenReplaced);
        // A token that never existed gets the plain reason; only one pushed out by newer logins is
        // called replaced.
        await AssertRefused(http, "gezgin", "never-issued", Wire.AuthPlayerTokenRevoked);
        // The ten newer tokens must all still work. They send the same total of 1, so after the
        // first there is no further rise to be judged.
        foreach (var token in newer)
        {
            using var update = WithToken(Update("gezgin", 1), token);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(update)).StatusCode);
        }

        // A removed player's devices are told their token is void, not that someone else logged in.
        Assert.True(await server.Store.RemovePlayerAsync("gezgin", default));
        // This token was called replaced a moment ago. Once the player is gone, that reason must
        // no longer be given.
        await AssertRefused(http, "gezgin", oldest, Wire.AuthPlayerTokenRevoked);
        await AssertRefused(http, "gezgin", newer[^1], Wire.AuthPlayerTokenRevoked);
    }

    /// <summary>Update, event and device write all give 403 with the credential named.</summary>
    private static async Task AssertRefused(HttpClient http, string name, string token, string problem)
    {
        var requests = new[]
        {
            Update(name, 1_000),
            ApiSurfaceTests.Json(HttpMethod.Post, Endpoints.eventApi_eventTrigger, JsonSerializer.Serialize(new Events { kAdi = name, eventBaslik = "Oyun Bitti" }, Wire.Json)),
            ApiSurfaceTests.Json(HttpMethod.Post, Endpoints.rekorAPi_rekorislemleri, JsonSerializer.Serialize(new Siralama { kadi = name }, Wire.Json)),
        };
        // The three requests cover three separate write endpoints, so a token check missing from
        // one of them fails here.
        foreach (var request in requests)
        {
            using var response = await http.SendAsync(WithToken(request, token));
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.Equal(problem, response.Headers.GetValues(Wire.AuthProblemHeader).Single());
        }
    }

    /// <summary>
    /// Fields names only the total, so the duration and the best, which are not set here, are not
    /// part of the update.
    /// </summary>
    private static HttpRequestMessage Update(string name, int total) => ApiSurfaceTests.Json(HttpMethod.Patch, Endpoints.rekorAPi_rekorislemleri,
        JsonSerializer.Serialize(new UpdateRequest<Siralama> { Row = new Siralama { kadi = name, toplamPuan = total }, Fields = ["toplamPuan"] }, Wire.Json));

    private static HttpRequestMessage WithToken(HttpRequestMessage request, string token)
    {
        // Add appends to a header that is already there, so this must be used once per request.
        request.Headers.Add(Wire.PlayerTokenHeader, token);
        return request;
    }
}
