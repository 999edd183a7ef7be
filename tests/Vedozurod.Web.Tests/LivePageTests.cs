/*
 * Opens the live ranking page in a real browser at screen and phone sizes and checks what people
 * would see there. Each test starts its own server and fills it with players; most then wait in
 * ShownInOrder until the expected rows are up before they look closer. One test has a game client
 * write a record and watches the open page follow, one measures the layout with the Measure script
 * run inside the page, and others try the name lookup and the QR code. Name and ShownInOrder are
 * internal because ShownInOrder also serves the tests of the turning boards.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;
using Vedozurod.Server.Verification;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

[Collection(BrowserCollection.Name)]
public class LivePageTests(Browser browser)
{
    /// <summary>
    /// Real markup on purpose: put into the page as HTML, it would create b and img elements, which
    /// the test looks for.
    /// </summary>
    private const string Markup = "<b>kalın</b><img src=x>";

    [SkippableFact]
    public async Task TheScreenShowsTheTop20InOrderNamesAsTextAndMovesAPlayerUpAfterTheGameUpdatesItsRecord()
    {
        Browser.Require();
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        for (var i = 0; i < 25; i++)
        {
            // Rank follows i: player 00 leads with 1000, the name with markup is fourth with 970,
            // and player 24 is last with 760, outside the top 20.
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
        // One board chosen (the total, until the console chooses): no dots of turning boards.
        await Assertions.Expect(page.Locator("#tablo-adi")).ToHaveTextAsync("Toplam Puan");
        await Assertions.Expect(page.Locator("#tablo-noktalari")).ToBeHiddenAsync();
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-yatay.png") });

        // The game's own client writes the record; the open page follows without a reload.
        // A run's worth of gold (the server refuses a total that rises faster than runs earn).
        Assert.True(await game.SaveRecord(Name(24), "02:30 Saniye", 1200, 400));
        // The page gets the change by itself, so this waits up to five seconds for it. The reads
        // after it rely on the new order being up.
        await Assertions.Expect(page.Locator("#liste li[data-sira='1'] .ad")).ToHaveTextAsync(Name(24), new() { Timeout = 5000 });
        expected = (await game.Ranking()).Take(20).Select(r => r.kadi).ToList();
        Assert.Equal(expected, await ShownInOrder(page, 20));
        // The page groups thousands the Turkish way, with a dot.
        Assert.Equal("1.200", await page.Locator("#liste li[data-sira='1'] .puan").TextContentAsync());
        // Rows move rather than being rebuilt: the player who was first is the same element, one place down.
        Assert.Equal("2", await page.Locator($"#liste li[data-ad='{Name(0)}']").GetAttributeAsync("data-sira"));

        await page.SetViewportSizeAsync(1080, 1920);
        // Gives the rows time to settle in the new layout before the picture is taken.
        await page.WaitForTimeoutAsync(800);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-dikey.png") });
    }

    /// <summary>
    /// A landscape screen, one with twice its pixels each way, and a portrait one. The limits below
    /// are fractions of the size, so they grow with it.
    /// </summary>
    [SkippableTheory]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1080, 1920)]
    public async Task OnAScreenEveryRowOfTheTop20CanBeReadAcrossTheRoomLongNamesIncluded(int width, int height)
    {
        Browser.Require();
        // With an address for phones, so that the QR code takes its room too.
        await using var server = await TestServer.StartAsync(Backends.Sqlite,
            new Dictionary<string, string?> { ["Web:PublicAddress"] = "https://festival.example/canli" });
        var runs = server.Services.GetRequiredService<RunStore>();
        for (var i = 0; i < 25; i++)
        {
            // The first five players take the names as they are; later ones get their number in
            // front, so player 8 is 8ayşe. The number stands first so that the cut to 64
            // characters below cannot remove it and make two names equal.
            var name = (i < LongNames.Length ? "" : i.ToString()) + LongNames[i % LongNames.Length];
            // Totals stay at six digits, down to 750,630 for the last player, and best runs at
            // five, down to 76,551. Each row therefore has wide numbers as well as, often, a long
            // name.
            await Seed.Player(server.Store, name[..Math.Min(name.Length, 64)], total: 987_654 - i * 9_876, best: 99_999 - i * 977, duration: $"{10 + i}:{i:00} Saniye");
        }
        // A long name whose best run was verified keeps its ✓ in sight.
        var verified = LongNames[0][..Math.Min(LongNames[0].Length, 64)];
        await runs.AddAsync(verified, 99_999, "10:00 Saniye", 10, 10, [1], Backend.KosuDurumu.Dogrulandi, "", Tokens.Digest(Seed.TokenOf(verified)), default);
        var page = await browser.OpenAsync(server.BaseAddress, width, height);
        await ShownInOrder(page, 20);
        await Assertions.Expect(page.Locator("#liste li.dogrulandi")).ToHaveCountAsync(1);
        await Assertions.Expect(page.Locator("#qr")).ToBeVisibleAsync();
        await page.WaitForTimeoutAsync(800); // the rows' entrance
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath($"canli-{width}x{height}.png") });

        // The script returns one JSON string, so the measurements of the whole page come from a
        // single moment.
        var m = JsonDocument.Parse(await page.EvaluateAsync<string>(Measure)).RootElement;
        var shorter = Math.Min(width, height);
        var rows = m.GetProperty("rows").EnumerateArray().ToList();
        Assert.Equal(20, rows.Count);
        foreach (var row in rows)
        {
            var rank = row.GetProperty("rank").GetString();
            // A row of the top 20: at least a 30th of the screen's height, its text a 30th of the shorter side (the height, on a landscape screen).
            Assert.True(row.GetProperty("height").GetDouble() >= height / 30.0 - 0.5, $"row {rank} is {row.GetProperty("height")} px high");
            Assert.True(row.GetProperty("font").GetDouble() >= shorter / 30.0, $"row {rank}'s text is {row.GetProperty("font")} px");
            Assert.True(row.GetProperty("top").GetDouble() >= 0 && row.GetProperty("bottom").GetDouble() <= height, $"row {rank} is off the screen");
            // The columns stand in order, none over the next, and no number is cut.
            var cells = row.GetProperty("cells").EnumerateArray().ToList();
            // Compares each cell with its right neighbour, so the last one has no turn here; it is
            // held against the row's own right edge below.
            for (var c = 0; c + 1 < cells.Count; c++)
            {
                Assert.True(cells[c].GetProperty("right").GetDouble() <= cells[c + 1].GetProperty("left").GetDouble() + 0.5, $"row {rank}: column {c} runs into the next");
            }
            // The name is left out because it may be cut short; a shortened number would read as a
            // different number.
            Assert.All(cells.Where(c => c.GetProperty("name").GetString() != "ad"), c => Assert.True(c.GetProperty("whole").GetBoolean(), $"row {rank}: {c.GetProperty("name")} is cut"));
            Assert.True(row.GetProperty("rowRight").GetDouble() >= cells[^1].GetProperty("right").GetDouble() - 0.5, $"row {rank} runs out of its panel");
        }
        // The longest names are cut short; the verified one's ✓ is still there after it.
        Assert.Contains(rows, r => r.GetProperty("nameCut").GetBoolean());
        // Single also fails if more or fewer than one row carries the mark. The room for it must
        // be at least half the text size, so 18 px for text of 36 px.
        var mark = rows.Single(r => r.GetProperty("verified").GetBoolean());
        Assert.True(mark.GetProperty("markRoom").GetDouble() >= mark.GetProperty("font").GetDouble() * 0.5, "the ✓ of a long name is cut off");
        // Nothing else leaves the screen either: no scrolling on a screen.
        Assert.True(m.GetProperty("scrollWidth").GetDouble() <= width, "wider than the screen");
        foreach (var box in m.GetProperty("boxes").EnumerateArray())
        {
            Assert.True(box.GetProperty("bottom").GetDouble() <= height && box.GetProperty("right").GetDouble() <= width, $"{box.GetProperty("name")} is off the screen");
        }
    }

    /// <summary>
    /// The first three are long enough to be cut, with Turkish letters, the wide w and capitals
    /// with spaces; the last two are of ordinary length, so that both kinds stand in one list.
    /// </summary>
    private static readonly string[] LongNames =
    [
        "şükrüoğluçağlayanüstündağgöçmenoğullarıkılıçarslanbüyükşehirlioğlu",
        "wwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww",
        "ĞÜŞİÖÇ ĞÜŞİÖÇ ĞÜŞİÖÇ ĞÜŞİÖÇ ĞÜŞİÖÇ ĞÜŞİÖÇ ĞÜŞİÖÇ ĞÜŞİÖÇ ĞÜŞİÖ",
        "ayşe",
        "mehmet_1999",
    ];

    /// <summary>
    /// Runs in the page and measures each row that is not marked gidiyor, then the larger boxes
    /// around the list. A text counts as cut when its content is wider than its box by more than
    /// one pixel, as the browser rounds both widths. markRoom is the gap between the end of the
    /// name's text and the end of its cell, where the ✓ has to fit. A selector that finds nothing
    /// makes the script throw, so renaming a class in the page means changing it here as well.
    /// </summary>
    private const string Measure = """
        () => {
          const box = (el) => el.getBoundingClientRect();
          const rows = [...document.querySelectorAll('#liste li:not(.gidiyor)')].map(li => {
            const ad = li.querySelector('.ad'), text = li.querySelector('.ad .metin');
            return {
              rank: li.dataset.sira, top: box(li).top, bottom: box(li).bottom, height: box(li).height, rowRight: box(li).right,
              font: parseFloat(getComputedStyle(ad).fontSize),
              cells: ['sira', 'ad', 'puan', 'rekor', 'sure'].map(n => {
                const e = li.querySelector('.' + n);
                return { name: n, left: box(e).left, right: box(e).right, whole: e.scrollWidth <= e.clientWidth + 1 };
              }),
              nameCut: text.scrollWidth > text.clientWidth + 1,
              verified: li.classList.contains('dogrulandi'),
              markRoom: box(ad).right - box(text).right,
            };
          });
          const boxes = ['.ust', '.tablo', '.aciklama', '.duyuru', '.ara', '.qr'].map(s => ({ name: s, bottom: box(document.querySelector(s)).bottom, right: box(document.querySelector(s)).right }));
          return JSON.stringify({ rows, boxes, scrollWidth: document.documentElement.scrollWidth });
        }
        """;

    [SkippableFact]
    public async Task OnAPhoneAPlayerFindsTheirOwnRankByNameInAnyLetterCase()
    {
        Browser.Require();
        await using var server = await TestServer.StartAsync(Backends.Sqlite,
            new Dictionary<string, string?> { ["Web:PublicAddress"] = "https://festival.example/canli" });
        for (var i = 0; i < 40; i++)
        {
            // Totals run from 4000 down to 3610, so the player added next, with 5, comes 41st.
            await Seed.Player(server.Store, Name(i), total: 4000 - i * 10, best: 10);
        }
        // "ĞÜŞIÖÇİ" as a phone set to English stored it.
        await Seed.Player(server.Store, "ğüşiöçi", total: 5);
        var page = await browser.OpenAsync(server.BaseAddress, 390, 844, phone: true);
        await ShownInOrder(page, 20);

        // Players count from 0, so OYUNCU37 is 38th. The other two spellings differ in case and in
        // dotted or dotless i, yet both must find the one stored name.
        foreach (var (typed, place) in new[] { ("OYUNCU37", "38. sıradasın"), ("ĞÜŞIÖÇİ", "41. sıradasın"), ("ğüşıöçi", "41. sıradasın") })
        {
            await page.FillAsync("#ara-ad", typed);
            await page.ClickAsync("#ara-formu button");
            await Assertions.Expect(page.Locator("#ara-sonuc")).ToContainTextAsync(place);
        }
        Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), "the phone page is wider than the phone");
        // Compares the lowest edges: a row that ends below its panel would be hidden even though
        // it is in the document.
        Assert.True(await page.EvaluateAsync<bool>(
            "[...document.querySelectorAll('#liste li')].every(li => li.getBoundingClientRect().bottom <= document.querySelector('.tablo').getBoundingClientRect().bottom)"),
            "rows of the top 20 are cut off by their panel");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Browser.ShotPath("canli-telefon.png") });

        await page.FillAsync("#ara-ad", "kimse");
        await page.ClickAsync("#ara-formu button");
        await Assertions.Expect(page.Locator("#ara-sonuc")).ToContainTextAsync("bulunamadı");
        // The QR code is an image the page's own policy lets it load, of the address phones are to use.
        await Assertions.Expect(page.Locator("#adres")).ToHaveTextAsync("https://festival.example/canli");
        await Assertions.Expect(page.Locator("#qr")).ToBeVisibleAsync();
        // An image that failed to load can also count as complete, but its natural width is 0, so
        // both conditions are needed.
        Assert.True(await page.Locator("#qr").EvaluateAsync<bool>("img => img.complete && img.naturalWidth > 0"));
    }

    [SkippableFact]
    public async Task OnTheGamesOwnServerTheQrCodeCarriesTheMachinesAddressOnTheLocalNetwork()
    {
        Browser.Require();
        // Without such an address there is nothing for the code to carry, so the test is skipped
        // rather than failed.
        Skip.IfNot(LiveReadTests.HasLocalNetworkAddress(), "this machine has no address on a local network");
        var folder = Directory.CreateTempSubdirectory("vedozurod-embedded-").FullName;
        // The server is disposed when the try block ends, before finally deletes the folder it was
        // started on.
        try
        {
            await using var server = await EmbeddedServer.StartAsync(folder, default, shareLivePage: true);
            var page = await browser.OpenAsync(server.BaseAddress + "canli", 1920, 1080);

            await Assertions.Expect(page.Locator("#qr")).ToBeVisibleAsync();
            var shown = new Uri((await page.Locator("#adres").TextContentAsync())!);
            // IPAddress.Parse throws on a host name, so this also requires a numeric address, and
            // not one that a phone would take for itself.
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

    /// <summary>
    /// Two digits at least, so 7 gives oyuncu07 and names up to 99 have the same length.
    /// </summary>
    internal static string Name(int i) => $"oyuncu{i:00}";

    /// <summary>The names on the screen by their rank, once the expected number of rows is there.</summary>
    internal static async Task<List<string>> ShownInOrder(IPage page, int rows)
    {
        // Waits until the count is right, leaving out rows marked gidiyor. It waits for the number
        // of rows only, so a caller expecting a new order has to wait for that first.
        await Assertions.Expect(page.Locator("#liste li:not(.gidiyor)")).ToHaveCountAsync(rows);
        var shown = await page.Locator("#liste li:not(.gidiyor)").EvaluateAllAsync<string[][]>(
            "rows => rows.map(r => [r.dataset.sira, r.querySelector('.ad').textContent])");
        // Sorts by the rank each row states, not by its place in the document, and as numbers: as
        // text, 10 would come before 2.
        return shown.OrderBy(r => int.Parse(r[0])).Select(r => r[1]).ToList();
    }
}
