/*
 * Checks how the server limits, queues and records sign-ins to the organisers' console. The tests
 * trust the loopback address as a proxy, so an X-Forwarded-For header lets one test process appear
 * as many visitors. Organisers are created through the command-line tool on the server's own
 * storage, then sign-ins go over HTTP through SignInRequest, and player logins through
 * LoginRequest. A test clock stands in for real waiting where delays are measured, and the audit
 * list is read back through the signed-in client.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Console sign-ins against guesses from many addresses, and beside players' logins.</summary>
public class ConsoleSignInTests
{
    private const string Password = "festival-parola-1";

    private static Dictionary<string, string?> BehindAProxy(params (string, string)[] more)
    {
        var settings = new Dictionary<string, string?> { ["Limits:TrustedProxies:0"] = "127.0.0.1" };
        foreach (var (k, v) in more)
        {
            settings[k] = v;
        }
        return settings;
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task GuessesOnOneAccountFromManyAddressesWaitLongerEachTimeButNeverMoreThanAMinute(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, BehindAProxy(), clock);
        await AddOrganiser(server, "duzen");
        await AddOrganiser(server, "ikinci");
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        var address = 0;
        async Task<HttpResponseMessage> SignIn(string name, string password) =>
            await http.SendAsync(SignInRequest(name, password, $"10.0.{address / 250}.{++address % 250 + 1}"));

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("duzen", "yanlis" + i)).StatusCode);
        }
        // From here each failure makes the name wait, twice as long as the one before, up to a minute.
        var waits = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // The other casing must count as the same account, or changing case would escape the
            // wait.
            var refused = await SignIn("DUZEN", "yanlis");
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            var wait = (int)refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds;
            waits.Add(wait);
            // Moving the clock by exactly the announced wait must be enough: the next guess is
            // checked again and gets 401 instead of 429.
            clock.Advance(TimeSpan.FromSeconds(wait));
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("duzen", "yanlis")).StatusCode);
        }
        // Each round sends two requests but doubles the wait once, so the refused one does not
        // count as a failure. After 32 the next doubling would be 64, which the limit cuts to 60.
        Assert.Equal([1, 2, 4, 8, 16, 32, 60, 60, 60, 60], waits);

        // Another organiser is not held up; the one guessed at waits out the last delay and is in.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("ikinci", Password)).StatusCode);
        // While the delay runs even the right password is refused; the loop's last failure started
        // another 60 seconds.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn("duzen", Password)).StatusCode);
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.OK, (await SignIn("duzen", Password)).StatusCode);
        // The successful sign-in leaves no wait behind, so a new failure is answered 401 and not
        // 429.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("duzen", "yanlis")).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AFloodOfConsoleSignInsDoesNotTurnPlayersAway(string backend)
    {
        // Two hashes at a time and six waiting are far fewer than the flood needs. The login
        // limits are raised because oyuncu0 is both the target of 30 wrong logins and one of the
        // six players who must get in; a low limit per name would refuse that player for another
        // reason.
        await using var server = await TestServer.StartAsync(backend, BehindAProxy(("Limits:HashConcurrency", "2"), ("Limits:HashQueue", "6"),
            ("Limits:LoginsPerName", "1000"), ("Limits:LoginsPerAddress", "1000")));
        using (var game = await server.LoggedInPlayer())
        {
            for (var i = 0; i < 6; i++)
            {
                Assert.True(await game.Register("oyuncu" + i, "parola12"));
            }
        }
        using var console = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        using var players = await ApiSurfaceTests.SessionClient(server);

        // 200 addresses each try the console once, and one address sends a burst of wrong player logins, all at once;
        // six players, each from their own stand, log in meanwhile.
        var flood = Enumerable.Range(0, 200).Select(i => console.SendAsync(SignInRequest("duzen" + i, "yanlis-parola", $"10.1.{i / 250}.{i % 250 + 1}")))
            .Concat(Enumerable.Range(0, 30).Select(_ => players.SendAsync(LoginRequest("oyuncu0", "yanlis12", "10.2.0.1"))))
            .ToList();
        // ToList matters here and on the flood: Select is lazy, and without it no request would be
        // sent until the list was awaited. The flood is started first, so the players arrive while
        // it is under way.
        var logins = Enumerable.Range(0, 6).Select(i => players.SendAsync(LoginRequest("oyuncu" + i, "parola12", $"10.3.0.{i + 1}"))).ToList();

        var answered = await Task.WhenAll(logins);
        foreach (var response in answered)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The login answers with a list, so status 200 alone does not prove it; the player's
            // row must be there.
            Assert.Single((await response.Content.ReadFromJsonAsync<List<Kullanicilar>>(Wire.Json))!);
        }
        var floodAnswers = await Task.WhenAll(flood);
        // The flood was bounded: some were turned away at once rather than all queued.
        Assert.Contains(floodAnswers, r => r.StatusCode == HttpStatusCode.ServiceUnavailable);
        // Being turned away with 503 is the one server error allowed; a 500 would mean the load
        // broke something.
        Assert.DoesNotContain(floodAnswers, r => (int)r.StatusCode >= 500 && r.StatusCode != HttpStatusCode.ServiceUnavailable);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RefusedSignInsAreCleanedCountedInOneEntryAndFilteredApartFromActions(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, BehindAProxy());
        await AddOrganiser(server, "duzen");
        using var organiser = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        using var signIn = await organiser.SendAsync(SignInRequest("duzen", Password, "10.9.0.1"));
        // The key from the sign-in reply goes into a header on the write below. The audit reads
        // send no such header and rely on using the same client that signed in.
        var key = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("anahtar").GetString()!;
        using (var add = new HttpRequestMessage(HttpMethod.Post, "yonetim/api/duyurular") { Content = JsonContent.Create(new { baslik = "Duyuru", aciklama = "" }) })
        {
            add.Headers.Add("X-Yonetim-Anahtari", key);
            Assert.Equal(HttpStatusCode.Created, (await organiser.SendAsync(add)).StatusCode);
        }

        // Names as anyone may type them, each tried three times from addresses of their own.
        var typed = new[] { "sahte\r\n2026-01-01 giriş duzen", "\u202Etersine\u200F", "<b>kalin</b>", string.Concat(Enumerable.Repeat("e\u0301\u0302\u0303\u0304\u0305\u0306\u0307", 64)) };
        using var visitor = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        var address = 0;
        foreach (var name in typed)
        {
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(HttpStatusCode.Unauthorized, (await visitor.SendAsync(SignInRequest(name, "yanlis-parola", $"10.8.0.{++address}"))).StatusCode);
            }
        }

        var refused = await Audit(organiser, "reddedilen-girisler");
        // Twelve refusals make four entries, one for each name, each with a count of 3.
        Assert.Equal(typed.Length, refused.Count);
        Assert.All(refused, e => Assert.Equal((3, "giriş reddedildi"), (e.GetProperty("sayi").GetInt32(), e.GetProperty("islem").GetString())));
        var names = refused.Select(e => e.GetProperty("duzenleyici").GetString()!).ToList();
        // The name built from combining marks is 64 times 8, or 512 characters, and must be cut to
        // at most 65. Control characters and invisible format characters, such as the direction
        // marks, must be gone.
        Assert.All(names, n => Assert.True(n.Length <= 65 && !n.Any(ch => char.IsControl(ch) || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format), n));
        // The line break became a single space, so a typed name cannot fake a second entry on a
        // line of its own.
        Assert.Contains("sahte 2026-01-01 giriş duzen", names);
        // Markup is kept as typed rather than stripped from the record.
        Assert.Contains("<b>kalin</b>", names);
        // The newest entry comes first: the account was created before the announcement was added.
        Assert.Equal(["duyuru ekledi", "hesap oluşturuldu"], (await Audit(organiser, "islemler")).Select(e => e.GetProperty("islem").GetString()));
        Assert.Equal(["giriş"], (await Audit(organiser, "girisler")).Select(e => e.GetProperty("islem").GetString()));
        // Four refused names, two actions and one sign-in make seven.
        Assert.Equal(typed.Length + 3, (await Audit(organiser, "hepsi")).Count);
    }

    private static async Task<List<JsonElement>> Audit(HttpClient organiser, string kind) =>
        (await organiser.GetFromJsonAsync<List<JsonElement>>("yonetim/api/islemler?tur=" + kind))!;

    private static HttpRequestMessage SignInRequest(string name, string password, string address)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "yonetim/api/giris") { Content = JsonContent.Create(new { ad = name, parola = password }) };
        request.Headers.Add("X-Forwarded-For", address);
        return request;
    }

    /// <summary>
    /// Builds the body with the wire's JSON options, as the player endpoints expect, and carries a
    /// forwarded address like the console's request.
    /// </summary>
    private static HttpRequestMessage LoginRequest(string name, string password, string address)
    {
        var request = ApiSurfaceTests.Json(HttpMethod.Post, Endpoints.userLogin_firstLogin + Wire.QuerySuffix,
            JsonSerializer.Serialize(new Kullanicilar { KullaniciAdi = name, Sifre = password }, Wire.Json));
        request.Headers.Add("X-Forwarded-For", address);
        return request;
    }

    /// <summary>
    /// Runs the command-line tool in this process. Passing on the server's Storage settings makes
    /// it open the same database, and the password is read as a line from the input, hence the
    /// newline. Exit code 0 means the account was created.
    /// </summary>
    private static async Task AddOrganiser(TestServer server, string name)
    {
        var settings = server.Settings.Where(s => s.Key.StartsWith("Storage:") && s.Value != null).Select(s => $"--{s.Key}={s.Value}");
        Assert.Equal(0, await OrganiserTool.RunAsync(["duzenleyici-ekle", name, .. settings], new StringWriter(), new StringWriter(), new StringReader(Password + "\n")));
    }
}
