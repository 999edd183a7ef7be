/*
 * Follows one stand through the organisers' page in a real browser, with the server and the stand
 * running as processes of their own. The server and the organiser tool get the same settings, so
 * the account the tool adds to the SQLite file is the one the page then logs in with. The stand's
 * process yields a pairing code, which the test types into the form, and from there the page's
 * table row is the witness. The steps build on each other: pairing, online, offline after the
 * process stops, then unpairing.
 */
using Microsoft.Playwright;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

[Collection(BrowserCollection.Name)]
public class StandsPageTests(Browser browser)
{
    [SkippableFact]
    public async Task AnOrganiserPairsAStandByItsCodeSeesItOnlineThenOfflineOnceItsProcessStopsAndUnpairsIt()
    {
        // Asked for before the folder and the processes exist, so a test that ends here has
        // nothing to stop.
        Browser.Require();
        StandProcess.Require();
        var folder = Directory.CreateTempSubdirectory("vedozurod-stantlar-").FullName;
        var settings = new Dictionary<string, string>
        {
            ["Storage:Provider"] = "sqlite",
            ["Storage:DataFolder"] = folder,
            ["Storage:SqlitePath"] = Path.Combine(folder, "vedozurod.db"),
            ["App:Id"] = TestServer.AppId,
            ["App:ServiceUserName"] = TestServer.ServiceUser,
            ["App:ServicePassword"] = TestServer.ServicePassword,
            // The two minutes of a festival, shortened: the stand's heartbeat still comes every 30 s.
            ["Stands:OfflineAfter"] = "00:00:04",
        };
        await using var server = await ServerProcess.StartAsync(settings);
        // Each setting becomes a switch, such as --Stands:OfflineAfter=00:00:04. The password
        // arrives as a line of input, hence the newline, and exit code 0 is required before going
        // on.
        var tool = await OrganiserTool.RunAsync(["duzenleyici-ekle", Organiser.Name, .. settings.Select(s => $"--{s.Key}={s.Value}")],
            new StringWriter(), new StringWriter(), new StringReader(Organiser.Password + "\n"));
        Assert.Equal(0, tool);
        // Declared after the server, so it is disposed first, while the server is still up.
        await using var stand = StandProcess.Start(server.ClientSettings(), "--kiosk");
        var code = await stand.PairingCodeAsync();

        var page = await browser.OpenAsync(server.BaseAddress + "yonetim/stantlar", 1440, 900);
        await page.FillAsync("#ad", Organiser.Name);
        await page.FillAsync("#parola", Organiser.Password);
        await page.ClickAsync("#giris-dugmesi");
        await page.WaitForURLAsync("**/yonetim");
        await page.ClickAsync("#stantlar-baglantisi");
        await page.WaitForURLAsync("**/yonetim/stantlar");
        await Assertions.Expect(page.Locator("#stant-listesi")).ToContainTextAsync("Henüz eşleşik stant yok.");
        await Assertions.Expect(page.Locator("#sayim-kurali")).ToHaveTextAsync("Ödül listelerinde her istemcinin koşuları sayılır.");

        // Typed in two groups, ABCDEF as "ABC DEF", so the form has to accept a code with a space
        // in it.
        await page.FillAsync("#stant-kod", code[..3] + " " + code[3..]);
        await page.FillAsync("#stant-ad", "Kordon Standı");
        await page.ClickAsync("#eslestir-formu button");
        await Assertions.Expect(page.Locator("#mesaj")).ToHaveTextAsync("“Kordon Standı” eşleştirildi.");
        // A locator looks the row up again at each use, so it survives the page redrawing its
        // table. First is enough because the list was empty before this pairing.
        var row = page.Locator("#stant-listesi tr").First;
        await Assertions.Expect(row.Locator("td").Nth(1)).ToHaveTextAsync("Kordon Standı");
        // The stand collects its credential within 5 s and beats at once; the page follows every 5 s.
        await Assertions.Expect(row.Locator(".durum")).ToHaveTextAsync("Çevrimiçi", new() { Timeout = 30_000 });
        await Assertions.Expect(row.Locator("td").Nth(4)).ToHaveTextAsync(new System.Text.RegularExpressions.Regex("^[0-9a-f]{8}$"));
        await Assertions.Expect(row.Locator("td").Nth(5)).ToHaveTextAsync("0");
        // This assertion reads the cell once, without retrying; the waits above make sure the row
        // is filled by then.
        Assert.Matches(@"^\d+$", await row.Locator("td").Nth(7).TextContentAsync());
        await Assertions.Expect(row.Locator("td").Nth(8)).ToHaveTextAsync(new System.Text.RegularExpressions.Regex("^(otomatik|düşük|yüksek)"));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("stantlar-cevrimici.png"), FullPage = true });

        await stand.StopAsync();
        await Assertions.Expect(row.Locator(".durum")).ToHaveTextAsync("Çevrimdışı", new() { Timeout = 20_000 });
        // The browser reports a computed colour in rgb form, so #c62828 in a stylesheet reads as
        // this text.
        Assert.Equal("rgb(198, 40, 40)", await row.Locator(".durum").EvaluateAsync<string>("e => getComputedStyle(e).color"));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("stantlar-cevrimdisi.png"), FullPage = true });

        await row.Locator("button.tehlike").ClickAsync();
        await Assertions.Expect(page.Locator("#mesaj")).ToContainTextAsync("eşleşmesi kaldırıldı");
        await Assertions.Expect(row.Locator(".durum")).ToHaveTextAsync("Eşleşmesi kaldırıldı");
        // An unpaired stand keeps its row but offers no button.
        await Assertions.Expect(row.Locator("button")).ToHaveCountAsync(0);
        // A fresh load shows that the state comes back from the server and not just from the
        // script of the open page.
        await page.ReloadAsync();
        await Assertions.Expect(page.Locator("#stant-listesi tr").First.Locator(".durum")).ToHaveTextAsync("Eşleşmesi kaldırıldı");
    }
}
