/*
 * Exercises the limits on logins by name, by address and by the queue for password hashing,
 * through raw HTTP requests where status and Retry-After matter. A wrong password is still
 * answered with 200 and an empty list, so OK here means the attempt was let through, not that
 * anyone logged in. The forwarded address header lets one test client stand in for several
 * addresses when its own address is configured as a trusted proxy.
 */
using System.Net;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class RateLimitTests
{
    [Fact]
    public async Task LoginsOfOneNameAreLimitedWith429AndRetryAfterAndTheGameSeesAnOrdinaryFailure()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?> { ["Limits:LoginsPerName"] = "3" });
        await Seed.Player(server.Store, "hedef");
        using var http = await ApiSurfaceTests.SessionClient(server);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Login("hedef", "tahmin" + i))).StatusCode);
        }
        // The fourth attempt on the name is the first one past the limit of three.
        using var refused = await http.SendAsync(Login("hedef", "tahmin9"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        // Another name is not held up; the game's own login of the limited name reads as "no such account".
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Login("baska", "x"))).StatusCode);
        using var game = await server.LoggedInPlayer();
        Assert.False(await game.Login("hedef", "tahmin10"));
        Assert.False(await game.RegisterAccount("hedef", "x"));
        // The client returns a plain false for a refusal, so only its log shows that a 429 was
        // behind it.
        Assert.Contains(game.Loop.Log, l => l.Kind == BackendLogKind.Error && l.Text.Contains("429"));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 6)]
    public async Task LoginsFromOneAddressAreLimitedAndAForwardedAddressCountsOnlyBehindATrustedProxy(bool trustProxy, int accepted)
    {
        var settings = new Dictionary<string, string?> { ["Limits:LoginsPerAddress"] = "3" };
        if (trustProxy)
        {
            // The test client connects from this address, so trusting it makes the forwarded
            // header count.
            settings["Limits:TrustedProxies:0"] = "127.0.0.1";
        }
        await using var server = await TestServer.StartAsync(Backends.Sqlite, settings);
        using var http = await ApiSurfaceTests.SessionClient(server);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
        {
            // A different name each time keeps the per-name count out of the result.
            var request = Login("ad" + i, "x");
            request.Headers.Add("X-Forwarded-For", i < 3 ? "203.0.113.1" : "203.0.113.2");
            statuses.Add((await http.SendAsync(request)).StatusCode);
        }

        // Untrusted, all six requests count against the one connecting address and three pass;
        // trusted, they split into three for each forwarded address and all six pass.
        Assert.Equal(accepted, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task FailedLoginsElsewhereNeverLockThePlayerOutAndRetryAfterIsTheTimeLeft(string backend)
    {
        // Time moves only through Advance, which allows the exact Retry-After values below.
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?>
        {
            ["Limits:LoginsPerName"] = "3",
            ["Limits:TrustedProxies:0"] = "127.0.0.1",
        }, clock);
        using (var registering = await server.LoggedInPlayer())
        {
            Assert.True(await registering.Register("hedef", "dogruparola"));
        }
        using var http = await ApiSurfaceTests.SessionClient(server);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(From("203.0.113.66", Login("hedef", "tahmin" + i)))).StatusCode);
        }
        // Even the right password is refused from an address that has used up its three attempts
        // on this name.
        using (var refused = await http.SendAsync(From("203.0.113.66", Login("hedef", "dogruparola"))))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(60), refused.Headers.RetryAfter?.Delta);
        }
        clock.Advance(TimeSpan.FromSeconds(25));
        using (var later = await http.SendAsync(From("203.0.113.66", Login("hedef", "tahmin9"))))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, later.StatusCode);
            // 60 less the 25 seconds passed. The refused attempt in between did not start the wait
            // again.
            Assert.Equal(TimeSpan.FromSeconds(35), later.Headers.RetryAfter?.Delta);
        }

        // The player, from another address, logs in at once, even after a typo of its own.
        Assert.Equal("[]", await (await http.SendAsync(From("198.51.100.5", Login("hedef", "yazimhatasi")))).Content.ReadAsStringAsync());
        // Second attempt from this address, after the typo, so still within its own three; the
        // failures from the other address are not counted here.
        using var own = await http.SendAsync(From("198.51.100.5", Login("hedef", "dogruparola")));
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        Assert.Contains("hedef", await own.Content.ReadAsStringAsync());

        // Brings the total to 61 seconds, just past the 60-second wait.
        clock.Advance(TimeSpan.FromSeconds(36));
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(From("203.0.113.66", Login("hedef", "tahmin10")))).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AFloodOfLoginsPastTheHashQueueIsAnswered503AtOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?>
        {
            ["Limits:HashConcurrency"] = "1",
            ["Limits:HashQueue"] = "2",
        });
        using var http = await ApiSurfaceTests.SessionClient(server);

        // With one hash running and two waiting, 24 simultaneous logins overflow the queue. How
        // many get through depends on timing, so the checks ask for at least one of each answer,
        // and no other status. The names all differ, which keeps the per-name limit out of it.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(async i =>
        {
            using var response = await http.SendAsync(Login("kimse" + i, "parola" + i));
            return (response.StatusCode, response.Headers.RetryAfter?.Delta);
        }));

        Assert.All(answers, a => Assert.True(a.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, a.StatusCode.ToString()));
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.OK);
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.ServiceUnavailable);
        Assert.All(answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable), a => Assert.Equal(TimeSpan.FromSeconds(1), a.Delta));
    }

    /// <summary>
    /// Adds the header to the given message and returns that same message. An HttpRequestMessage
    /// can be sent only once, so every attempt needs a new one.
    /// </summary>
    private static HttpRequestMessage From(string address, HttpRequestMessage request)
    {
        request.Headers.Add("X-Forwarded-For", address);
        return request;
    }

    /// <summary>
    /// Name and password go into the JSON unescaped, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private static HttpRequestMessage Login(string name, string password) =>
        ApiSurfaceTests.Json(HttpMethod.Post, "userLogin/firstLogin/query", $$"""{"KullaniciAdi":"{{name}}","Sifre":"{{password}}"}""");
}
