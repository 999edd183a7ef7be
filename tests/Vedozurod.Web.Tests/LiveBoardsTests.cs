/*
 * Checks that the console can set the public screen to turn through its boards, and that each
 * board then shows its own order. The test seeds players and today's runs, has an organiser choose
 * turning boards on one browser page, then follows the live page on another, board by board. What
 * the screen shows is compared with the server's JSON ranking, read by a plain client, so the
 * orders are not written out here. The data stays still once seeded, which is what lets the two be
 * compared.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Verification;
using Vedozurod.Server.Web;

namespace Vedozurod.Web.Tests;

[Collection(BrowserCollection.Name)]
public class LiveBoardsTests(Browser browser)
{
    [SkippableTheory]
    [InlineData(1920, 1080, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(390, 844, true)]
    public async Task TheConsoleTurnsTheScreenThroughTheBoardsAndEachShowsItsOwnOrder(int width, int height, bool phone)
    {
        Browser.Require();
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var runs = server.Services.GetRequiredService<RunStore>();
        // Totals fall and best runs rise down the list, so the total and the best-run boards are in opposite orders.
        for (var i = 0; i < 24; i++)
        {
            // Totals go from 9,000 down to 2,100 and best runs from 200 up to 430. The top 20 by
            // total are thus players 00 to 19, and by best run 23 down to 04.
            await Seed.Player(server.Store, Name(i), total: 9_000 - i * 300, best: 200 + i * 10, duration: $"01:{i:00} Saniye");
        }
        // Today: every third player's run waits for its check (no ✓), a mismatch never counts.
        for (var i = 0; i < 14; i++)
        {
            // The mismatch is tested first: i = 6 and 13 are mismatches, then 2, 5, 8 and 11 wait
            // and the other eight are verified. That leaves the 12 players asserted for today's
            // board.
            var state = i % 7 == 6 ? KosuDurumu.Uyusmazlik : i % 3 == 2 ? KosuDurumu.Bekliyor : KosuDurumu.Dogrulandi;
            // i * 5 % 24 gives 14 different players, since 5 and 24 share no factor, so nobody has
            // two runs today. The score works out as 100 + ((i * 37) % 11) * 20: i = 1 gives 180,
            // and the scores stay between 100 and 300.
            await runs.AddAsync(Name(i * 5 % 24), 100 + i * 37 % 11 * 20, $"00:{20 + i} Saniye", 10, 10, [1, (byte)i], state, "",
                Tokens.Digest(Seed.TokenOf(Name(i * 5 % 24))), default);
        }
        Assert.True((await Organiser.AddAsync(server)).Code == 0);

        // The organiser chooses turning boards, six seconds each.
        var console = await browser.OpenAsync(server.BaseAddress + "yonetim", 1440, 1000);
        await console.FillAsync("#ad", Organiser.Name);
        await console.FillAsync("#parola", Organiser.Password);
        await console.ClickAsync("#giris-dugmesi");
        await console.WaitForURLAsync("**/yonetim");
        await console.SelectOptionAsync("#gosterim-tablo", "donen");
        await console.FillAsync("#gosterim-saniye", "6");
        await console.ClickAsync("#gosterim-formu button");
        await Assertions.Expect(console.Locator("#mesaj")).ToContainTextAsync("6 saniyede bir");
        // After a reload the form can only show what the server kept, not what was typed before.
        await console.ReloadAsync();
        await Assertions.Expect(console.Locator("#gosterim-tablo")).ToHaveValueAsync("donen");
        await Assertions.Expect(console.Locator("#islem-listesi")).ToContainTextAsync("canlı ekranı ayarladı");

        using var http = server.RawClient();
        var page = await browser.OpenAsync(server.BaseAddress + "canli", width, height, phone);
        // Turning: a dot per board, the one up now lit.
        await Assertions.Expect(page.Locator("#tablo-noktalari")).ToBeVisibleAsync();
        // Needs an entry for each board in Boards.All, or the lookup in the loop throws. Today's
        // title is only its beginning, as more text follows it.
        var titles = new Dictionary<string, string> { ["toplam"] = "Toplam Puan", ["rekor"] = "En İyi Koşu", ["bugun"] = "Bugün · " };
        foreach (var board in Boards.All)
        {
            // Each board stays up for six seconds, so 15 seconds leave room for two whole turns.
            // The checks below then have to finish before the page turns on.
            await Assertions.Expect(page.Locator($"body[data-tablo='{board}']")).ToHaveCountAsync(1, new() { Timeout = 15_000 });
            await Assertions.Expect(page.Locator("#tablo-adi")).ToContainTextAsync(titles[board]);
            var expected = (await http.GetFromJsonAsync<CompactRanking>($"canli/siralama?tablo={board}&ilk=20"))!.Top;
            Assert.Equal(expected.Select(r => r.Name), await LivePageTests.ShownInOrder(page, expected.Count));
            // The ✓ follows the board: on today's, the day's run was checked.
            await Assertions.Expect(page.Locator("#liste li.dogrulandi:not(.gidiyor)")).ToHaveCountAsync(expected.Count(r => r.Verified));
            var first = expected[0];
            // The large number on a row depends on the board: the total, the best run, or the
            // score of today's run, which is only there on today's board.
            var shown = board switch { "toplam" => first.Total, "rekor" => first.Best, _ => first.RunScore!.Value };
            // Turkish grouping puts a dot between thousands, so 9000 must read 9.000.
            Assert.Equal(shown.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("tr-TR")),
                await page.Locator("#liste li[data-sira='1'] .puan").TextContentAsync());
            await page.WaitForTimeoutAsync(800); // the rows' entrance
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath($"canli-tablo-{board}-{width}x{height}.png") });
        }
        // Today's board leaves out the mismatched runs and keeps the waiting ones without the mark.
        var today = (await http.GetFromJsonAsync<CompactRanking>("canli/siralama?tablo=bugun&ilk=20"))!;
        Assert.Equal(12, today.Players);
        Assert.Contains(today.Top, r => !r.Verified);

        // The lookup names the player's place on every board.
        await page.FillAsync("#ara-ad", Name(5).ToUpperInvariant());
        await page.ClickAsync("#ara-formu button");
        var places = (await http.GetFromJsonAsync<CompactRanking>("canli/siralama?ilk=1&kadi=" + Name(5)))!.Places!;
        await Assertions.Expect(page.Locator("#ara-sonuc")).ToContainTextAsync($"En iyi koşu: {places.Best}. · Bugün: {places.Today}.");
    }

    private static string Name(int i) => "oyuncu" + i.ToString("00");
}
