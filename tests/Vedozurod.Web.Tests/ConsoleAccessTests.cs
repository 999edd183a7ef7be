/*
 * Starts a real server on SQLite and drives the organisers' console with plain HTTP clients, no
 * browser. Three callers share that one server: a visitor with nothing, a client holding the
 * game's credentials, and a signed-in organiser. The first two are sent at each listed route and
 * must be refused, then the organiser shows what a change needs beyond a session. The order
 * counts: the organiser's sign-in uses up one of the few allowed per address, so the block that
 * fills the limit has to come last.
 */
using System.Net;
using System.Net.Http.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

/// <summary>What the console refuses, over plain HTTP.</summary>
public class ConsoleAccessTests
{
    /// <summary>
    /// Kept by hand, so a console route missing here is not tried, and a path answering two methods
    /// needs an entry for each. The DELETE of birinci names the player the test seeds: a request
    /// let through would remove a real record.
    /// </summary>
    private static readonly (HttpMethod Method, string Path)[] Routes =
    [
        (HttpMethod.Get, "yonetim/api/ben"), (HttpMethod.Get, "yonetim/api/duyurular"), (HttpMethod.Get, "yonetim/api/siralama"),
        (HttpMethod.Get, "yonetim/api/siralama.csv"), (HttpMethod.Get, "yonetim/api/islemler"), (HttpMethod.Get, "yonetim/api/odul"),
        (HttpMethod.Get, "yonetim/api/reddedilenler"), (HttpMethod.Get, "yonetim/api/uyusmazliklar"), (HttpMethod.Get, "yonetim/api/supheliler"),
        (HttpMethod.Post, "yonetim/api/cikis"),
        (HttpMethod.Post, "yonetim/api/duyurular"), (HttpMethod.Delete, "yonetim/api/duyurular/1"), (HttpMethod.Delete, "yonetim/api/oyuncular/birinci"),
        (HttpMethod.Post, "yonetim/api/odul"),
    ];

    [Fact]
    public async Task EveryConsoleRouteRefusesAVisitorTheGamesCredentialsAndAChangeWithoutTheFormKey()
    {
        // The limit and the loop at the end belong together: 1 good sign-in and 3 wrong ones make
        // 4, so the fifth attempt is the one refused.
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?> { ["Web:SignInsPerAddress"] = "4" });
        await Seed.Player(server.Store, "birinci", 10, 5);
        Assert.Equal(0, (await Organiser.AddAsync(server)).Code);
        using var game = await server.LoggedInPlayer(Seed.TokenOf("birinci"));

        // HttpClient follows redirects by default and would report the sign-in page's own status;
        // with that off, the redirect and its target can be checked.
        using var visitor = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(server.BaseAddress) };
        var page = await visitor.GetAsync("yonetim");
        Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        Assert.Equal("/yonetim/giris", page.Headers.Location?.OriginalString);

        // The game's application id, its service session and a player's token open nothing here.
        using var asGame = server.RawClient();
        var session = await asGame.PostAsJsonAsync(Wire.SessionPath, new SessionRequest { UserName = TestServer.ServiceUser, Password = TestServer.ServicePassword }, Wire.Json);
        asGame.DefaultRequestHeaders.Authorization = new("Bearer", (await session.Content.ReadFromJsonAsync<SessionReply>(Wire.Json))!.AccessToken);
        asGame.DefaultRequestHeaders.Add(Wire.PlayerTokenHeader, Seed.TokenOf("birinci"));
        foreach (var (method, path) in Routes)
        {
            foreach (var client in new[] { visitor, asGame })
            {
                // Methods other than GET carry an empty JSON object, so a refusal cannot be put
                // down to a missing body. The message is built anew for each client because an
                // HttpRequestMessage can be sent only once.
                using var r = await client.SendAsync(new HttpRequestMessage(method, path) { Content = method == HttpMethod.Get ? null : JsonContent.Create(new { }) });
                Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, $"{method} {path}: {r.StatusCode}");
            }
        }
        // The loop sent a DELETE for this very player twice; the record still being there shows
        // that the refusals also left the data alone.
        Assert.True((await game.Record("birinci")).HasData);

        // Signed in, a change still needs the session's form key, and comes from our own origin.
        var cookies = new CookieContainer();
        // The cookie container carries the session from the sign-in to the later requests. The
        // form key comes in the reply's body instead, so a caller has to add it to each change
        // itself.
        using var organiser = new HttpClient(new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = new Uri(server.BaseAddress) };
        var signIn = await organiser.PostAsJsonAsync("yonetim/api/giris", new { ad = Organiser.Name, parola = Organiser.Password });
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
        var key = (await signIn.Content.ReadFromJsonAsync<Dictionary<string, string>>())!["anahtar"];
        Assert.Equal(HttpStatusCode.OK, (await organiser.GetAsync("yonetim/api/duyurular")).StatusCode);
        var post = new { baslik = "Deneme", aciklama = "", tarih = "" };
        // The session cookie alone was enough for the read above, but the same cookie without the
        // key gets 403 rather than 401: the caller is known, the change is not accepted.
        Assert.Equal(HttpStatusCode.Forbidden, (await organiser.PostAsJsonAsync("yonetim/api/duyurular", post)).StatusCode);
        using (var foreign = new HttpRequestMessage(HttpMethod.Post, "yonetim/api/duyurular") { Content = JsonContent.Create(post) })
        {
            // The key is right here, so the foreign Origin is the only thing left to refuse.
            foreign.Headers.Add("X-Yonetim-Anahtari", key);
            foreign.Headers.Add("Origin", "https://baska.example");
            Assert.Equal(HttpStatusCode.Forbidden, (await organiser.SendAsync(foreign)).StatusCode);
        }
        using (var own = new HttpRequestMessage(HttpMethod.Post, "yonetim/api/duyurular") { Content = JsonContent.Create(post) })
        {
            // No Origin header is set, and the key is the one difference from the first refused
            // attempt.
            own.Headers.Add("X-Yonetim-Anahtari", key);
            Assert.Equal(HttpStatusCode.Created, (await organiser.SendAsync(own)).StatusCode);
        }
        // Exactly one announcement, though three were posted: the two answered with 403 stored
        // nothing.
        Assert.Equal(["Deneme"], (await game.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular())).Select(d => d.duyuruAdi));

        // Sign-ins are limited per address: one went through above, three wrong ones fill the window.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await visitor.PostAsJsonAsync("yonetim/api/giris", new { ad = Organiser.Name, parola = "yanlis" + i })).StatusCode);
        }
        // The right password this time, so 429 shows that a full window turns away even a valid
        // sign-in.
        var limited = await visitor.PostAsJsonAsync("yonetim/api/giris", new { ad = Organiser.Name, parola = Organiser.Password });
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);
        Assert.NotNull(limited.Headers.RetryAfter);
    }
}
