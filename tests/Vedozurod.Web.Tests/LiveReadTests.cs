/*
 * Tests the plain HTTP reads behind the live page: the JSON ranking with its verified marks, a
 * player's own place by name, and the address and QR code meant for phones. Each test starts a
 * server, seeds it and reads the JSON directly, without a browser. Most use the test server, which
 * listens on this machine only; the test of what the local network may reach starts the game's
 * embedded server instead. HasLocalNetworkAddress tells tests whether this machine can play that
 * part at all.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Verification;

namespace Vedozurod.Web.Tests;

/// <summary>What the live page reads besides its stream: the plain ranking read, one's own place, the address for phones.</summary>
public class LiveReadTests
{
    [Fact]
    public async Task TheReadMarksTheSameBestRunsAsVerifiedAsTheScreen()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var runs = server.Services.GetRequiredService<RunStore>();
        // The best run verified; a verified run below the best (the best itself was not); a run that did not match.
        foreach (var (name, total, best, run, state) in new[]
        {
            ("dogrulanan", 300, 120, 120, KosuDurumu.Dogrulandi),
            ("eski-dogrulanan", 200, 200, 150, KosuDurumu.Dogrulandi),
            ("uyusmayan", 100, 50, 50, KosuDurumu.Uyusmazlik),
        })
        {
            await Seed.Player(server.Store, name, total, best);
            Assert.NotNull(await runs.AddAsync(name, run, "01:00 Saniye", 10, 10, [1], state, "", Tokens.Digest(Seed.TokenOf(name)), default));
        }
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };

        // The stream's first view and the plain read are held against the same expected marks, so
        // the two cannot drift apart unnoticed.
        var screen = await LiveStreamTests.FirstView(http);
        var read = await http.GetFromJsonAsync<JsonElement>("canli/siralama?ilk=3&kadi=DOGRULANAN");

        bool[] expected = [true, false, false];
        Assert.Equal(expected, Marks(screen.GetProperty("ilk")));
        Assert.Equal(expected, Marks(read.GetProperty("ilk")));
        Assert.True(read.GetProperty("oyuncu").GetProperty("dogrulandi").GetBoolean());
    }

    public static TheoryData<string, string> StoredForms => new()
    {
        // What the game stores for "ĞÜŞIÖÇİ" on a device in Turkish, in English, and without a language.
        { "tr-TR", "ğüşıöçi" },
        { "en-US", "ğüşiöçi" },
        { "invariant", "ğüşiöçİ" },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public async Task APlayerFindsTheirPlaceInAnyLetterCaseWhateverTheirDeviceStored(string device, string stored)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        await Seed.Player(server.Store, "birinci", total: 500);
        await Seed.Player(server.Store, stored, total: 100);
        await Seed.Player(server.Store, "ucuncu", total: 50);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };

        // Each spelling is tried against each stored form, the last with blanks around it. The
        // stored player has 100 points between 500 and 50, so the place must be 2, and the name
        // must come back as stored, not as typed.
        foreach (var typed in new[] { "ĞÜŞIÖÇİ", "ğüşıöçi", "ğüşiöçi", "ĞüŞiÖçI", "  ğüşıöçİ " })
        {
            var read = await http.GetFromJsonAsync<JsonElement>("canli/siralama?ilk=1&kadi=" + Uri.EscapeDataString(typed));
            Assert.True(read.TryGetProperty("oyuncu", out var me) && me.ValueKind == JsonValueKind.Object, $"{device}: '{typed}' not found");
            Assert.Equal((2, stored), (me.GetProperty("sira").GetInt32(), me.GetProperty("kadi").GetString()));
        }
        // One letter short of the name: the lookup matches whole names, so this finds nobody.
        var other = await http.GetFromJsonAsync<JsonElement>("canli/siralama?ilk=1&kadi=" + Uri.EscapeDataString("ğüşıöç"));
        Assert.Equal(JsonValueKind.Null, other.GetProperty("oyuncu").ValueKind);
    }

    [SkippableFact]
    public async Task TheGamesOwnServerGivesPhonesTheMachinesLocalAddressAndShowsThemOnlyTheLivePage()
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-embedded-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(folder, default, shareLivePage: true);
            using var local = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
            var address = (await local.GetFromJsonAsync<JsonElement>("canli/adres")).GetProperty("adres").GetString();
            // Skips only if the machine really has no such address. If it has one and the server
            // still gave none, the type check below fails the test.
            Skip.If(address == null && !HasLocalNetworkAddress(), "this machine has no address on a local network");

            var phone = new Uri(Assert.IsType<string>(address));
            Assert.False(IPAddress.IsLoopback(IPAddress.Parse(phone.Host)), address);
            Assert.Equal((new Uri(server.BaseAddress).Port, "/canli"), (phone.Port, phone.AbsolutePath));
            Assert.Equal(HttpStatusCode.OK, (await local.GetAsync("canli/qr.svg")).StatusCode);

            // From the local network (this machine's own address is not loopback): the page and what it reads, nothing else.
            using var lan = new HttpClient { BaseAddress = phone };
            // The leading slash resolves each path from the root, replacing the /canli that the
            // base address ends in.
            foreach (var path in new[] { "/canli", "/", "/statik/canli.js", "/canli/siralama?ilk=3", "/canli/qr.svg", "/canli/adres" })
            {
                Assert.True(HttpStatusCode.OK == (await lan.GetAsync(path)).StatusCode, path);
            }
            foreach (var path in new[] { "/health", "/yonetim", "/openapi/v1.json", "/" + Wire.SessionPath })
            {
                Assert.True(HttpStatusCode.NotFound == (await lan.GetAsync(path)).StatusCode, path);
            }
            // The credentials are the valid ones that work locally a few lines on, so 404 here
            // depends on where the request comes from, not on who sends it.
            using var login = await lan.PostAsJsonAsync("/" + Wire.SessionPath, new SessionRequest
            {
                UserName = server.ClientSettings.ServiceUserName, Password = server.ClientSettings.ServicePassword,
            });
            Assert.Equal(HttpStatusCode.NotFound, login.StatusCode);
            // The game on this machine is served as before.
            using var game = new TestPlayer(server.ClientSettings);
            Assert.True(await game.ServiceLogin(server.ClientSettings.ServiceUserName, server.ClientSettings.ServicePassword));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("", "", null)]
    [InlineData("", "festival.example:8080", "http://festival.example:8080/canli")]
    [InlineData("https://festival.example/canli", "", "https://festival.example/canli")]
    [InlineData("https://festival.example/canli", "10.0.0.5:5000", "https://festival.example/canli")]
    public async Task AServerOnlyThisMachineReachesGivesNoAddressRatherThanOneNoPhoneOpens(string publicAddress, string host, string? expected)
    {
        // The test server listens on 127.0.0.1 only.
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?> { ["Web:PublicAddress"] = publicAddress });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        if (host.Length > 0) http.DefaultRequestHeaders.Host = host;

        var address = (await http.GetFromJsonAsync<JsonElement>("canli/adres")).GetProperty("adres");

        Assert.Equal(expected, address.ValueKind == JsonValueKind.Null ? null : address.GetString());
        // The QR code exists exactly when there is an address to put in it.
        Assert.Equal(expected == null ? HttpStatusCode.NotFound : HttpStatusCode.OK, (await http.GetAsync("canli/qr.svg")).StatusCode);
    }

    internal static bool HasLocalNetworkAddress() => NetworkInterface.GetAllNetworkInterfaces()
        .Where(n => n.OperationalStatus == OperationalStatus.Up)
        .SelectMany(n => n.GetIPProperties().UnicastAddresses)
        .Any(u => u.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(u.Address) && u.Address.GetAddressBytes()[0] != 169);

    /// <summary>
    /// Keeps the rows' order, so position 0 is the mark of the first rank.
    /// </summary>
    private static bool[] Marks(JsonElement rows) => rows.EnumerateArray().Select(r => r.GetProperty("dogrulandi").GetBoolean()).ToArray();
}
