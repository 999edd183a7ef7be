using Microsoft.Playwright;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

[Collection(BrowserCollection.Name)]
public class LivePageTests(Browser browser)
{
    private const string Markup = "<b>kalın</b><img src=x>";

    [SkippableFact]
    public async Task TheScreenShowsTheTop20InOrderNamesAsTextAndMovesAPlayerUpAfterTheGameUpdatesItsRecord()
    {
        Browser.Require();
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        for (var i = 0; i < 25; i++)
        {
            await Seed.Player(server.Store, i == 3 ? Markup : Name(i), total: 1000 - i * 10, best: 40 + i, duration: $"01:{i:00} Saniye");
        }
        using var game = await server.LoggedInPlayer(Seed.TokenOf(Name(24)));
        var page = await browser.OpenAsync(server.BaseAddress + "canli", 1920, 1080);

        var expected = (await game.Ranking()).Take(20).Select(r => r.kadi).ToList();
        Assert.Equal(expected, await ShownInOrder(page, 20));
        // The name with markup is shown as the characters it has; nothing of it became an element.
        Assert.Equal(0, await page.Locator("#liste b, #liste img").CountAsync());
        Assert.Contains(Markup, await page.Locator("#liste .ad").AllTextContentsAsync());
        Assert.Equal("25", await page.Locator("#oyuncular").TextContentAsync());
        // Opened on this machine, of a server no other machine reaches: no QR code that no phone could open.
        await Assertions.Expect(page.Locator("#adres")).ToHaveTextAsync("Telefonlar için bu ekranın adresi ayarlanmadı.");
        await Assertions.Expect(page.Locator("#qr")).ToBeHiddenAsync();
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-yatay.png") });

        // The game's own client writes the record; the open page follows without a reload.
        // A run's worth of gold (the server refuses a total that rises faster than runs earn).
        Assert.True(await game.SaveRecord(Name(24), "02:30 Saniye", 1200, 400));
        await Assertions.Expect(page.Locator("#liste li[data-sira='1'] .ad")).ToHaveTextAsync(Name(24), new() { Timeout = 5000 });
        expected = (await game.Ranking()).Take(20).Select(r => r.kadi).ToList();
        Assert.Equal(expected, await ShownInOrder(page, 20));
        Assert.Equal("1.200", await page.Locator("#liste li[data-sira='1'] .puan").TextContentAsync());
        // Rows move rather than being rebuilt: the player who was first is the same element, one place down.
        Assert.Equal("2", await page.Locator($"#liste li[data-ad='{Name(0)}']").GetAttributeAsync("data-sira"));

        await page.SetViewportSizeAsync(1080, 1920);
        await page.WaitForTimeoutAsync(800);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-dikey.png") });
    }

    [SkippableFact]
    public async Task OnAPhoneAPlayerFindsTheirOwnRankByNameInAnyLetterCase()
    {
        Browser.Require();
        await using var server = await TestServer.StartAsync(Backends.Sqlite,
            new Dictionary<string, string?> { ["Web:PublicAddress"] = "https://festival.example/canli" });
        for (var i = 0; i < 40; i++)
        {
            await Seed.Player(server.Store, Name(i), total: 4000 - i * 10, best: 10);
        }
        // "ĞÜŞIÖÇİ" as a phone set to English stored it.
        await Seed.Player(server.Store, "ğüşiöçi", total: 5);
        var page = await browser.OpenAsync(server.BaseAddress, 390, 844, phone: true);
        await ShownInOrder(page, 20);

        foreach (var (typed, place) in new[] { ("OYUNCU37", "38. sıradasın"), ("ĞÜŞIÖÇİ", "41. sıradasın"), ("ğüşıöçi", "41. sıradasın") })
        {
            await page.FillAsync("#ara-ad", typed);
            await page.ClickAsync("#ara-formu button");
            await Assertions.Expect(page.Locator("#ara-sonuc")).ToContainTextAsync(place);
        }
        Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), "the phone page is wider than the phone");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-telefon.png") });

        await page.FillAsync("#ara-ad", "kimse");
        await page.ClickAsync("#ara-formu button");
        await Assertions.Expect(page.Locator("#ara-sonuc")).ToContainTextAsync("bulunamadı");
        // The QR code is an image the page's own policy lets it load, of the address phones are to use.
        await Assertions.Expect(page.Locator("#adres")).ToHaveTextAsync("https://festival.example/canli");
        await Assertions.Expect(page.Locator("#qr")).ToBeVisibleAsync();
        Assert.True(await page.Locator("#qr").EvaluateAsync<bool>("img => img.complete && img.naturalWidth > 0"));
    }

    [SkippableFact]
    public async Task OnTheGamesOwnServerTheQrCodeCarriesTheMachinesAddressOnTheLocalNetwork()
    {
        Browser.Require();
        Skip.IfNot(LiveReadTests.HasLocalNetworkAddress(), "this machine has no address on a local network");
        var folder = Directory.CreateTempSubdirectory("vedozurod-embedded-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(folder, default);
            var page = await browser.OpenAsync(server.BaseAddress + "canli", 1920, 1080);

            await Assertions.Expect(page.Locator("#qr")).ToBeVisibleAsync();
            var shown = new Uri((await page.Locator("#adres").TextContentAsync())!);
            Assert.False(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(shown.Host)), shown.ToString());
            Assert.Equal(new Uri(server.BaseAddress).Port, shown.Port);
            Assert.True(await page.Locator("#qr").EvaluateAsync<bool>("img => img.complete && img.naturalWidth > 0"));
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-oyunun-sunucusu.png") });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    internal static string Name(int i) => $"oyuncu{i:00}";

    /// <summary>The names on the screen by their rank, once the expected number of rows is there.</summary>
    internal static async Task<List<string>> ShownInOrder(IPage page, int rows)
    {
        await Assertions.Expect(page.Locator("#liste li:not(.gidiyor)")).ToHaveCountAsync(rows);
        var shown = await page.Locator("#liste li:not(.gidiyor)").EvaluateAllAsync<string[][]>(
            "rows => rows.map(r => [r.dataset.sira, r.querySelector('.ad').textContent])");
        return shown.OrderBy(r => int.Parse(r[0])).Select(r => r[1]).ToList();
    }
}
