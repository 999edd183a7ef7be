/*
 * Starts test servers and checks over HTTP how service sessions behave: whether a bearer token is
 * still accepted, what a refusal says, and which sessions are dropped once a cap is reached. The
 * tests get a token from OpenSession and spend it on the ranking query, whose status code is the
 * verdict. Expiry is driven by a TestClock handed to the server, so no test has to wait for it.
 * The backend is a parameter, so the same rules are checked for whatever Backends.All supplies.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Service sessions live in the database: shared by servers on one database, kept over a restart, capped, and told apart when refused.</summary>
public class SessionTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ASessionMadeOnOneServerWorksOnAnotherAndAfterARestart(string backend)
    {
        // The other two servers get this one's Settings and Folder, so the three share one
        // database. The session is opened here only, and this server keeps running until the store
        // lookups at the end.
        await using var first = await TestServer.StartAsync(backend);
        using var toFirst = first.RawClient();
        var session = await OpenSession(toFirst);

        // A second server on the same database, as behind a load balancer without sticky sessions.
        var second = await TestServer.StartAsync(first.Settings, first.Folder, drop: null);
        using (var toSecond = second.RawClient())
        {
            Assert.Equal(HttpStatusCode.OK, await Ranking(toSecond, session));
        }
        await second.StopAsync();
        var restarted = await TestServer.StartAsync(first.Settings, first.Folder, drop: null);
        using (var toRestarted = restarted.RawClient())
        {
            Assert.Equal(HttpStatusCode.OK, await Ranking(toRestarted, session));
        }
        await restarted.StopAsync();

        // Kept by digest only.
        Assert.NotNull(await first.Store.FindSessionAsync(Tokens.Digest(session), default));
        // If the token were stored as sent, this lookup would find a row and the one by digest
        // would not.
        Assert.Null(await first.Store.FindSessionAsync(session, default));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnExpiredOrUnknownSessionIsA401ThatNamesTheSession(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        using var http = server.RawClient();
        var session = await OpenSession(http);
        Assert.Equal(HttpStatusCode.OK, await Ranking(http, session));

        // One second past twelve hours: the token that just gave a 200 must now be refused.
        clock.Advance(TimeSpan.FromHours(12) + TimeSpan.FromSeconds(1));
        // Expired, never issued and missing: Send leaves the Authorization header out for the
        // empty string, so the last request carries none. The three must get the same problem
        // value.
        foreach (var bearer in new[] { session, "made-up", "" })
        {
            using var response = await Send(http, bearer);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal(Wire.AuthSessionExpired, response.Headers.GetValues(Wire.AuthProblemHeader).Single());
        }
        // A wrong application id is not a session problem: logging in again would not help.
        using (var stranger = server.RawClient(withAppId: false))
        {
            // The session sent here is the expired one, yet the problem header must be absent: the
            // application id is judged ahead of the session.
            using var response = await Send(stranger, session);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.False(response.Headers.Contains(Wire.AuthProblemHeader));
        }
        // The game's answer to that: a new service login, which works at once.
        using var game = await server.LoggedInPlayer();
        Assert.Empty(await game.Ranking());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task SessionsAreCappedPerAddressAndInAllAndTheOldestGoFirst(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?>
        {
            ["Limits:SessionsKeptPerAddress"] = "3",
            ["Limits:SessionsKeptTotal"] = "5",
            ["Limits:SessionCheckRemembered"] = "00:00:00",
            ["Limits:TrustedProxies:0"] = "127.0.0.1",
        });
        using var http = server.RawClient();

        var oneAddress = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            oneAddress.Add(await OpenSession(http, "203.0.113.7"));
        }
        // Four opened from one address with a cap of three: the first is dropped and the later
        // three stay. Task.WhenAll keeps the order of its input, so the answers line up with the
        // order of opening.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK],
            await Task.WhenAll(oneAddress.Select(s => Ranking(http, s))));

        var manyAddresses = new List<string>();
        // One session per address never reaches the cap of three, so only the total cap can act
        // here. Three older sessions are still live, and these five make eight, so the three older
        // ones must go.
        for (var i = 0; i < 5; i++)
        {
            manyAddresses.Add(await OpenSession(http, $"198.51.100.{i + 1}"));
        }
        // Eight were opened in all and five are kept: the newest five.
        var kept = await Task.WhenAll(oneAddress.Concat(manyAddresses).Select(s => Ranking(http, s)));
        Assert.Equal(5, kept.Count(k => k == HttpStatusCode.OK));
        Assert.All(kept.TakeLast(5), k => Assert.Equal(HttpStatusCode.OK, k));
    }

    /// <summary>
    /// Returns the token as the client would send it, not its digest. A refused login fails the
    /// calling test here. The credentials go into the JSON unescaped, so they must hold no quotes
    /// or backslashes.
    /// </summary>
    internal static async Task<string> OpenSession(HttpClient http, string? forwardedFor = null)
    {
        using var request = ApiSurfaceTests.Json(HttpMethod.Post, Wire.SessionPath,
            $$"""{"userName":"{{TestServer.ServiceUser}}","password":"{{TestServer.ServicePassword}}"}""");
        if (forwardedFor != null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonSerializer.Deserialize<SessionReply>(await response.Content.ReadAsStringAsync())!.AccessToken;
    }

    private static async Task<HttpStatusCode> Ranking(HttpClient http, string session)
    {
        using var response = await Send(http, session);
        return response.StatusCode;
    }

    /// <summary>
    /// An empty session means no Authorization header at all, not an empty bearer. The caller owns
    /// the response and disposes it.
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient http, string session)
    {
        var request = ApiSurfaceTests.Json(HttpMethod.Post, "siralama/siraapi/query", "{}");
        if (session.Length > 0)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        }
        return http.SendAsync(request);
    }
}
