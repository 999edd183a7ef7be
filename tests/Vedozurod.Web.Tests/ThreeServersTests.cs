/*
 * Runs three server processes on one PostgreSQL schema and checks that they act as one. Players
 * are seeded straight into the database, the game then writes through the first server, a browser
 * page on the third must move by itself, and the second must give the same ranking over HTTP.
 * Nothing but the shared settings ties the servers together in the test.
 */
using System.Net.Http.Json;
using Microsoft.Playwright;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Web;

namespace Vedozurod.Web.Tests;

[Collection(BrowserCollection.Name)]
public class ThreeServersTests(Browser browser)
{
    [SkippableFact]
    public async Task ThreeServerProcessesOnOnePostgresqlShowOneRankingAndAWriteThroughOneMovesThePageOfAnother()
    {
        Browser.Require();
        Backends.Require(Backends.Postgres);
        // The schema comes with its own drop function, which the finally block calls even when an
        // assertion fails.
        var (connection, drop) = await Backends.NewPostgresSchemaAsync();
        var servers = new List<ServerProcess>();
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["Storage:Provider"] = "postgresql",
                ["Storage:PostgresConnection"] = connection,
                ["Storage:DataFolder"] = Directory.CreateTempSubdirectory("vedozurod-uc-").FullName,
                ["App:Id"] = TestServer.AppId,
                ["App:ServiceUserName"] = TestServer.ServiceUser,
                ["App:ServicePassword"] = TestServer.ServicePassword,
            };
            servers.AddRange(await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ServerProcess.StartAsync(settings))));
            var (a, b, c) = (servers[0], servers[1], servers[2]);

            // Players written straight into the database, as the organisers' tool would: no server is told.
            await using (var store = StoreFactory.Create(new StorageOptions { Provider = "postgresql", PostgresConnection = connection }, TimeProvider.System))
            {
                // Totals fall by 10 from 2200 for player 0 to 1990 for player 21, so rank follows
                // the index. With 22 players, the last two stay outside the 20 the page is checked
                // for.
                for (var i = 0; i < 22; i++)
                {
                    await Seed.Player(store, LivePageTests.Name(i), total: 2200 - i * 10, best: 50);
                }
            }
            var page = await browser.OpenAsync(c.BaseAddress, 1920, 1080);
            Assert.Equal(Enumerable.Range(0, 20).Select(LivePageTests.Name), await LivePageTests.ShownInOrder(page, 20));

            // The game writes through the first server; the page on the third follows, and the second answers the same.
            using var game = new TestPlayer(a.ClientSettings(), Seed.TokenOf(LivePageTests.Name(21)));
            Assert.True(await game.ServiceLogin());
            // A run's worth of gold takes the last player to the top (the server refuses a total that rises faster than runs earn).
            Assert.True(await game.SaveRecord(LivePageTests.Name(21), "03:00 Saniye", 2300, 800));
            // The page is not reloaded, so the new leader has to reach it within three seconds
            // through the third server.
            await Assertions.Expect(page.Locator("#liste li[data-sira='1'] .ad")).ToHaveTextAsync(LivePageTests.Name(21), new() { Timeout = 3000 });

            using var http = new HttpClient { BaseAddress = new Uri(b.BaseAddress) };
            var compact = await http.GetFromJsonAsync<CompactRanking>($"canli/siralama?ilk=3&kadi={LivePageTests.Name(21)}");
            // Player 21 leads with 2300, then come 0 with 2200 and 1 with 2190.
            Assert.Equal([LivePageTests.Name(21), LivePageTests.Name(0), LivePageTests.Name(1)], compact!.Top.Select(r => r.Name));
            Assert.Equal(1, compact.Player!.Rank);
            // The game's own ranking call is checked on the second server too, beside the compact
            // one.
            using var onB = new TestPlayer(b.ClientSettings());
            Assert.True(await onB.ServiceLogin());
            Assert.Equal(LivePageTests.Name(21), (await onB.Ranking())[0].kadi);
        }
        finally
        {
            // The servers stop before the schema goes, since they work on it while they run.
            foreach (var s in servers) await s.DisposeAsync();
            await drop();
        }
    }
}
