/*
 * Plays an organiser's whole session in a real browser, from a failed sign-in to signing out,
 * against a server started for the test. A game client logged in as one of the players runs
 * alongside it, so what the console does is checked from the game's side too. The steps build on
 * each other: the deletion shortens the ranking that the CSV and the prizes then show, and the
 * action log read near the end must hold what went before. After each click the test waits for the
 * page's own message or list before it asks the server, since a click returns before the request
 * it starts is done.
 */
using Microsoft.Playwright;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

[Collection(BrowserCollection.Name)]
public class ConsoleTests(Browser browser)
{
    [SkippableFact]
    public async Task AnOrganiserSignsInPostsWhatTheGameReadsRemovesAPlayerDownloadsTheCsvFreezesThePrizesAndSeesItAllLogged()
    {
        Browser.Require();
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        await Seed.Player(server.Store, "birinci", 300, 50);
        await Seed.Player(server.Store, "ikinci", 200, 40);
        // The leading = is there for the CSV: a spreadsheet would take such a cell for a formula.
        await Seed.Player(server.Store, "=ucuncu", 100, 30);
        var tool = await Organiser.AddAsync(server);
        Assert.True(tool.Code == 0, tool.Error);
        using var game = await server.LoggedInPlayer(Seed.TokenOf("ikinci"));
        // A score that would go down is refused, and the console lists it.
        Assert.False(await game.SaveRecord("ikinci", "00:05 Saniye", 150, 40));

        // The console sends a visitor without a sign-in to the sign-in page.
        var page = await browser.OpenAsync(server.BaseAddress + "yonetim", 1440, 1000);
        Assert.EndsWith("/yonetim/giris", page.Url);
        await page.FillAsync("#ad", Organiser.Name);
        await page.FillAsync("#parola", "yanlis-parola");
        await page.ClickAsync("#giris-dugmesi");
        await Assertions.Expect(page.Locator("#hata")).ToHaveTextAsync("Kullanıcı adı veya parola yanlış.");
        await page.FillAsync("#parola", Organiser.Password);
        await page.ClickAsync("#giris-dugmesi");
        await page.WaitForURLAsync("**/yonetim");
        await Assertions.Expect(page.Locator("#kim")).ToHaveTextAsync(Organiser.Name);
        await Assertions.Expect(page.Locator("#siralama-listesi tr")).ToHaveCountAsync(3);

        await page.FillAsync("#duyuru-baslik", "Ödül töreni");
        await page.FillAsync("#duyuru-aciklama", "Saat 18:00'de sahnede.");
        await page.ClickAsync("#duyuru-formu button");
        await Assertions.Expect(page.Locator("#mesaj")).ToContainTextAsync("Duyuru yayınlandı");
        var announcements = await game.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular());
        Assert.Equal("Ödül töreni", announcements[0].duyuruAdi);
        Assert.Equal("Saat 18:00'de sahnede.", announcements[0].duyuruAciklama);

        await page.FillAsync("#oyuncu-ad", "ikinci");
        await page.ClickAsync("#oyuncu-formu button");
        await Assertions.Expect(page.Locator("#mesaj")).ToContainTextAsync("silindi");
        Assert.False((await game.Record("ikinci")).HasData);
        // 250 is above the old total of 200, so this is not the falling score refused earlier: a
        // removed player cannot write itself back through a session that is still open.
        Assert.False(await game.SaveRecord("ikinci", "00:10 Saniye", 250, 50));
        await Assertions.Expect(page.Locator("#siralama-listesi tr")).ToHaveCountAsync(2);

        // The wait for the download is set up before the click, so a fast one is not missed.
        // PathAsync returns once the file is complete.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#csv"));
        var csv = await File.ReadAllTextAsync(await download.PathAsync());
        // With ikinci gone, =ucuncu moves up to second. Its name gets an apostrophe in front,
        // which keeps a spreadsheet from running it as a formula.
        Assert.Equal(["sira,kadi,toplamPuan,puanRekoru,kosuSuresi", "1,\"birinci\",300,50,\"0 saniye\"", "2,\"'=ucuncu\",100,30,\"0 saniye\""],
            csv.TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries));

        await page.FillAsync("#odul-n", "2");
        await page.ClickAsync("#odul-formu button");
        await Assertions.Expect(page.Locator("#odul-listesi li")).ToHaveTextAsync(["1. birinci — 300 puan (rekor 50)", "2. =ucuncu — 100 puan (rekor 30)"]);
        await Assertions.Expect(page.Locator("#reddedilen-listesi")).ToContainTextAsync("ikinci");
        await Assertions.Expect(page.Locator("#uyusmazlik-listesi")).ToContainTextAsync("Kayıt yok.");
        await Assertions.Expect(page.Locator("#supheli-listesi")).ToContainTextAsync("Kayıt yok.");

        // Loads the log afresh, so that it holds the actions just taken.
        await page.ReloadAsync();
        var log = page.Locator("#islem-listesi");
        foreach (var action in new[] { "giriş reddedildi", "giriş", "duyuru ekledi", "oyuncu sildi", "sıralama CSV indirdi", "ödül anı dondurdu", "hesap oluşturuldu" })
        {
            await Assertions.Expect(log).ToContainTextAsync(action);
        }
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("yonetim.png"), FullPage = true });

        await page.ClickAsync("#cikis");
        await page.WaitForURLAsync("**/yonetim/giris");
        // The context's request client shares the browser's cookies, so 401 shows that nothing the
        // browser still holds opens the console.
        var after = await page.Context.APIRequest.GetAsync(server.BaseAddress + "yonetim/api/ben");
        Assert.Equal(401, after.Status);
    }
}
