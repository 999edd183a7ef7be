/*
 * Sends hand-written HTTP requests to a server started on SQLite for each test case, and checks
 * the status, the media type and what the reply's text contains or leaves out. Two helpers carry
 * most of the tests: SessionClient logs in with the service account and leaves the bearer token on
 * the client, and Json builds one request from a method, a path and a body. The test about missing
 * credentials takes raw clients instead, so that it can add the application id and the token one
 * at a time. The backup test borrows both helpers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>What the server answers to requests the game never makes, over plain HTTP.</summary>
public class ApiSurfaceTests
{
    /// <summary>
    /// Each row is method, path, body and expected status. The 400 rows send a known path a body it
    /// must refuse: broken JSON, JSON that is no object ("[]", "null"), a property in the wrong
    /// letter case ("Kadi"), a number past the int range (3000000000 is above 2147483647), a lone
    /// surrogate, or a text that is too long. The 405 rows keep a known path and change the method;
    /// the 404 rows use a path or suffix that is not served.
    /// </summary>
    public static TheoryData<string, string, string, int> BadRequests => new()
    {
        { "POST", "siralama/siraapi/query", "{", 400 },
        { "POST", "siralama/siraapi/query", """{"toplamPuan":"12"}""", 400 },
        { "POST", "siralama/siraapi/query", """{"bilinmeyen":1}""", 400 },
        { "POST", "siralama/siraapi/query", """{"Kadi":"x"}""", 400 },
        { "POST", "siralama/siraapi/query", "[]", 400 },
        { "POST", "siralama/siraapi/query", "null", 400 },
        { "POST", "siralama/siraapi/query", "", 400 },
        { "POST", "rekorAPi/rekorislemleri/find", """{"kadi":null}""", 400 },
        { "POST", "rekorAPi/rekorislemleri/find", """{"toplamPuan":3000000000}""", 400 },
        { "POST", "rekorAPi/rekorislemleri/find", """{"kadi":"\ud800"}""", 400 },
        { "POST", "rekorAPi/rekorislemleri/find", """{"kadi":"a\u0000b"}""", 400 },
        { "POST", "rekorAPi/rekorislemleri/find", "{\"kadi\":\"" + new string('a', 65) + "\"}", 400 },
        { "PATCH", "rekorAPi/rekorislemleri/", """{"row":null,"fields":[]}""", 400 },
        { "PATCH", "rekorAPi/rekorislemleri/", """{"row":{"kadi":"a","toplamPuan":-5},"fields":[]}""", 400 },
        { "PATCH", "rekorAPi/rekorislemleri/", """{"row":{"kadi":"a"},"fields":["a","b","c","d","e","f","g","h","i"]}""", 400 },
        { "POST", "userLogin/firstLogin/", """{"KullaniciAdi":"","Sifre":"x"}""", 400 },
        { "POST", "userLogin/firstLogin/", """{"KullaniciAdi":"x","Sifre":""}""", 400 },
        { "POST", "eventApi/eventTrigger/", "{\"kAdi\":\"a\",\"eventIcerik\":\"" + new string('x', 2001) + "\"}", 400 },
        { "GET", "siralama/siraapi/query", "", 405 },
        { "DELETE", "rekorAPi/rekorislemleri/", "", 405 },
        { "POST", "duyuruoku/duyurudinlemeapi/", "{}", 404 },
        { "POST", "eventApi/eventTrigger/query", "{}", 404 },
        { "POST", "userLogin/firstLogin/find", "{}", 404 },
        { "POST", "rekorAPi/rekorislemleri/query", "{}", 404 },
        { "POST", "nowhere/at/all", "{}", 404 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadOrUnknownRequestsGetA4xxWithAReasonAndNeverAStackTrace(string method, string path, string body, int expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = await SessionClient(server);

        // The GET and DELETE rows go out with no content at all, since Json attaches none for
        // those methods.
        using var response = await http.SendAsync(Json(new HttpMethod(method), path, body));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(expected, (int)response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        // Lines of a .NET stack trace begin with three spaces and "at", so finding this text would
        // mean exception details had reached the caller.
        Assert.DoesNotContain("   at ", text);
        // Only a 400 has to explain itself; for 404 and 405 the problem media type is enough.
        // GetProperty throws when "detail" is absent, so a missing reason fails the test just as a
        // blank one does.
        if (expected == 400)
        {
            Assert.False(string.IsNullOrWhiteSpace(JsonDocument.Parse(text).RootElement.GetProperty("detail").GetString()));
        }
    }

    [Fact]
    public async Task WrongMediaTypeAndOversizedBodiesAreRefused()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = await SessionClient(server);

        // The body is well-formed JSON, which leaves the text/plain label as the reason for the
        // refusal.
        using var plain = await http.PostAsync("siralama/siraapi/query", new StringContent("{}", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, plain.StatusCode);

        // Each "a" is one byte in UTF-8 and the JSON around them adds 11, so the body is 11 bytes
        // over the limit. It must be refused for its size with 413, not with the 400 that an
        // overlong name gets.
        var huge = "{\"kadi\":\"" + new string('a', ServerApp.MaxBodyBytes) + "\"}";
        using var big = await http.SendAsync(Json(HttpMethod.Post, "rekorAPi/rekorislemleri/find", huge));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
    }

    [Fact]
    public async Task EveryRequestNeedsTheApplicationIdAndTableRequestsAServiceSession()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var anonymous = server.RawClient(withAppId: false);
        using var withId = server.RawClient();

        // The user name and password are right here, so the 401 can only come from the missing
        // application id.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.SendAsync(Json(HttpMethod.Post, "session",
            $$"""{"userName":"{{TestServer.ServiceUser}}","password":"{{TestServer.ServicePassword}}"}"""))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.SendAsync(Json(HttpMethod.Post, "siralama/siraapi/query", "{}"))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await withId.SendAsync(Json(HttpMethod.Post, "siralama/siraapi/query", "{}"))).StatusCode);
        // A default header goes out with every later request of this client. The next call
        // therefore has a valid application id and an unknown token, which must count no more than
        // having no token.
        withId.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "made-up");
        Assert.Equal(HttpStatusCode.Unauthorized, (await withId.SendAsync(Json(HttpMethod.Post, "siralama/siraapi/query", "{}"))).StatusCode);

        // Health is the exception to the rule above: it answers a client that has neither
        // application id nor session.
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task TheApiDocumentDescribesTheEndpointPathsAndTheWireFormat()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = server.RawClient(withAppId: false);

        var doc = await http.GetStringAsync("openapi/v1.json");

        // The search includes the quotes around the path, so "/rekorAPi/rekorislemleri" has to be
        // there as a whole and is not satisfied by the longer "/rekorAPi/rekorislemleri/find".
        foreach (var path in new[] { "/siralama/siraapi/query", "/rekorAPi/rekorislemleri/find", "/rekorAPi/rekorislemleri", "/userLogin/firstLogin", "/userLogin/firstLogin/query", "/eventApi/eventTrigger", "/duyuruoku/duyurudinlemeapi/query", "/rekorAPi/kosuekle", "/session" })
        {
            Assert.Contains($"\"{path}\"", doc);
        }
        Assert.Contains("X-Player-Token", doc);
        Assert.Contains("toplamPuan", doc);
    }

    [Fact]
    public async Task TheRankingOnTheWireCarriesNoDeviceOrContactData()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using (var game = await server.LoggedInPlayer())
        {
            Assert.True(await game.Register("gizem", "g1"));
        }
        using var http = await SessionClient(server);

        foreach (var path in new[] { "siralama/siraapi/query", "rekorAPi/rekorislemleri/find" })
        {
            var text = await (await http.SendAsync(Json(HttpMethod.Post, path, """{"kadi":"gizem"}"""))).Content.ReadAsStringAsync();
            // Finding the name first proves that the row came back; without this, an error reply
            // or an empty list would pass the checks below.
            Assert.Contains("gizem", text);
            Assert.DoesNotContain("Telefon", text);
            Assert.DoesNotContain("Model X", text);
            Assert.DoesNotContain("Handheld", text);
        }
    }

    /// <summary>
    /// Returns a client whose default headers carry the bearer token of a fresh service login, so
    /// that callers can go straight to the table endpoints. The caller owns the client and disposes
    /// it.
    /// </summary>
    internal static async Task<HttpClient> SessionClient(TestServer server)
    {
        var http = server.RawClient();
        using var login = await http.SendAsync(Json(HttpMethod.Post, "session",
            $$"""{"userName":"{{TestServer.ServiceUser}}","password":"{{TestServer.ServicePassword}}"}"""));
        var session = JsonSerializer.Deserialize<SessionReply>(await login.Content.ReadAsStringAsync())!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.AccessToken);
        return http;
    }

    /// <summary>
    /// Builds a new message on each call because HttpClient refuses to send the same
    /// HttpRequestMessage twice. The body is ignored for GET and DELETE.
    /// </summary>
    internal static HttpRequestMessage Json(HttpMethod method, string path, string body) => new(method, path)
    {
        Content = method == HttpMethod.Get || method == HttpMethod.Delete ? null : new StringContent(body, Encoding.UTF8, "application/json"),
    };
}
