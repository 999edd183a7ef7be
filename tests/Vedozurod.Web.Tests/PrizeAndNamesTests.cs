/*
 * Drives the organiser console and the public live page in a browser against one server whose
 * clock the test holds. Players are seeded and an organiser account is added first, then the
 * console excludes one player from prizes, hides another's name and schedules a prize moment.
 * Moving the clock past that moment must bring up the winners card on the page already open, on
 * the same page turned to portrait, and on a phone opened later. AssertCardFitsAsync measures the
 * card at each of the three sizes.
 */
using Microsoft.Playwright;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

/// <summary>The organisers keep staff out of the prizes, hide a name and schedule a prize moment; the live page follows.</summary>
[Collection(BrowserCollection.Name)]
public class PrizeAndNamesTests(Browser browser)
{
    [SkippableFact]
    public async Task TheConsoleMarksAPlayerNotEligibleHidesANameAndSchedulesAPrizeMomentWhoseWinnersTheLivePageShowsOnEveryScreen()
    {
        Browser.Require();
        // The server runs on this clock, so the scheduled moment comes due when the test advances
        // it, with no real minutes spent waiting.
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, clock: clock);
        // Five different totals in falling order fix the ranking without a tie. Taking out the
        // second (800) must leave 900, 700 and 600 as the three winners.
        foreach (var (name, total) in new[] { ("ayşe yılmaz", 900), ("görevli test", 800), ("mert", 700), ("kaba ad", 600), ("cem", 500) })
        {
            await Seed.Player(server.Store, name, total, 60);
        }
        Assert.Equal(0, (await Organiser.AddAsync(server)).Code);

        var console = await browser.OpenAsync(server.BaseAddress + "yonetim", 1440, 1000);
        await console.FillAsync("#ad", Organiser.Name);
        await console.FillAsync("#parola", Organiser.Password);
        await console.ClickAsync("#giris-dugmesi");
        await console.WaitForURLAsync("**/yonetim");
        await Assertions.Expect(console.Locator("#siralama-listesi tr")).ToHaveCountAsync(5);
        // The times below are the festival's: the page names its zone.
        await Assertions.Expect(console.Locator("#saat-dilimi")).ToHaveTextAsync("Saatler: Europe/Istanbul, UTC+03:00");

        await console.FillAsync("#isaret-ad", "görevli test");
        await console.ClickAsync("#odul-disi");
        await Assertions.Expect(console.Locator("#mesaj")).ToContainTextAsync("ödül dışı bırakıldı");
        // The excluded player leaves the console's ranking, 5 rows to 4, but stays on the live
        // page with a mark, as checked further down.
        await Assertions.Expect(console.Locator("#siralama-listesi tr")).ToHaveCountAsync(4);
        await Assertions.Expect(console.Locator("#siralama-listesi")).Not.ToContainTextAsync("görevli test");
        await console.FillAsync("#isaret-ad", "kaba ad");
        await console.ClickAsync("#ad-gizle");
        await Assertions.Expect(console.Locator("#mesaj")).ToContainTextAsync("Ekranda: K. A.");
        // Two rows: the player kept out of the prizes and the one whose name is hidden.
        await Assertions.Expect(console.Locator("#isaretli-listesi tr")).ToHaveCountAsync(2);
        await Assertions.Expect(console.Locator("#isaretli-listesi")).ToContainTextAsync("K. A.");

        // The form takes wall time in the festival's zone, so the clock is converted before
        // formatting. The format drops the seconds: at 10:00:40 the typed time is 10:02, between
        // one and two minutes ahead, and the later advance of three minutes reaches 10:03:40, past
        // it.
        var at = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), server.Services.GetRequiredService<FestivalDay>().Zone).AddMinutes(2);
        await console.FillAsync("#odul-baslik", "Akşam ödülleri");
        await console.FillAsync("#odul-n", "3");
        await console.FillAsync("#odul-zaman", at.ToString("yyyy-MM-ddTHH:mm"));
        await console.ClickAsync("#odul-formu button");
        await Assertions.Expect(console.Locator("#mesaj")).ToContainTextAsync("planlandı");
        await Assertions.Expect(console.Locator("#planli-listesi")).ToContainTextAsync("bekliyor");
        await Assertions.Expect(console.Locator("#odul")).ToContainTextAsync("Eşit puanda o puana önce ulaşan önde.");
        await Assertions.Expect(console.Locator("#saklama-durumu")).ToContainTextAsync("Saklama süresi ayarlanmamış");
        await console.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("yonetim-odul-ad.png"), FullPage = true });

        var live = await browser.OpenAsync(server.BaseAddress + "canli", 1920, 1080);
        // All five are still listed in order of total; the hidden name appears only as its
        // initials.
        await Assertions.Expect(live.Locator("#liste .ad")).ToHaveTextAsync(["ayşe yılmaz", "görevli test", "mert", "K. A.", "cem"]);
        await Assertions.Expect(live.Locator("#liste li.odul-disi")).ToHaveCountAsync(1);
        await Assertions.Expect(live.Locator("#liste li.odul-disi .ad")).ToHaveTextAsync("görevli test");
        // The moment is still to come here, so a card already visible would mean it was frozen too
        // early.
        await Assertions.Expect(live.Locator("#kazananlar")).ToBeHiddenAsync();

        // The time comes: the moment freezes by itself and its winners card goes to the open page.
        clock.Advance(TimeSpan.FromMinutes(3));
        var card = live.Locator("#kazananlar");
        // These ten seconds are real time: the server has to notice the advanced clock, freeze the
        // moment and push it to the page, which is not reloaded.
        await Assertions.Expect(card).ToBeVisibleAsync(new() { Timeout = 10_000 });
        await Assertions.Expect(live.Locator("#kazanan-baslik")).ToHaveTextAsync("Akşam ödülleri");
        await Assertions.Expect(live.Locator("#kazanan-listesi .metin")).ToHaveTextAsync(["ayşe yılmaz", "mert", "K. A."]);
        await Assertions.Expect(live.Locator("#kazanan-kural")).ToHaveTextAsync("Eşit puanda o puana önce ulaşan önde.");
        await live.WaitForTimeoutAsync(800);
        await live.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-kazananlar-1920x1080.png") });
        await AssertCardFitsAsync(live);

        // The same page is resized without a reload, so the card must adapt to portrait while it
        // is showing.
        await live.SetViewportSizeAsync(1080, 1920);
        await live.WaitForTimeoutAsync(800);
        await live.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-kazananlar-1080x1920.png") });
        await AssertCardFitsAsync(live);

        // This page opens after the freeze, so the card has to come with what a new screen is
        // given, not only with the push to open ones.
        var phone = await browser.OpenAsync(server.BaseAddress + "canli", 390, 844, phone: true);
        await Assertions.Expect(phone.Locator("#kazanan-listesi .metin")).ToHaveTextAsync(["ayşe yılmaz", "mert", "K. A."]);
        // With a one-item list it is enough that one of the names on the page contains the text.
        await Assertions.Expect(phone.Locator("#liste .ad")).ToContainTextAsync(["K. A."]);
        await phone.WaitForTimeoutAsync(800);
        await phone.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-kazananlar-telefon.png") });
        await AssertCardFitsAsync(phone);

        // The console lists the moment as frozen by its schedule.
        await console.ReloadAsync();
        await Assertions.Expect(console.Locator("#planli-listesi")).ToContainTextAsync("donduruldu");
        // The console shows the hidden name in full, where the public pages show K. A.
        await Assertions.Expect(console.Locator("#odul-listesi li")).ToHaveTextAsync(
            ["1. ayşe yılmaz — 900 puan (rekor 60)", "2. mert — 700 puan (rekor 60)", "3. kaba ad — 600 puan (rekor 60)"]);
    }

    // The card lies wholly on the screen and no winner's name runs past it.
    private static async Task AssertCardFitsAsync(IPage page)
    {
        // A name is cut when its content is wider than its box. Both widths are whole numbers, so
        // one pixel is allowed for rounding: 301 in a box of 300 passes, 302 fails. An empty list
        // would pass too, so callers check the winners' names first.
        var fits = await page.EvaluateAsync<bool>("""
            () => {
              const r = document.getElementById('kazananlar').getBoundingClientRect();
              const names = [...document.querySelectorAll('#kazanan-listesi .metin')];
              return r.left >= 0 && r.top >= 0 && r.right <= innerWidth && r.bottom <= innerHeight
                && names.every(n => n.scrollWidth <= n.clientWidth + 1);
            }
            """);
        Assert.True(fits, "the winners card runs off the screen or cuts a name");
    }
}
