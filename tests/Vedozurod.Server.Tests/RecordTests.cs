/*
 * Checks the record, ranking and announcement endpoints from a client's side: a test starts its
 * own server, puts rows straight into its store, logs a client in and calls the API. Results are
 * read back through the same client, or from the store where the API is what is being doubted. The
 * two tests about field lists run on SQLite alone, the others on what Backends.All supplies. Tests
 * share no server or rows, so each one adds what it later reads.
 */
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class RecordTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RankingOrdersByTotalThenBestThenRegistrationAndShowsOnlyTheGamesFields(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Fifty players; the one under test lands at 37.
        for (var i = 0; i < 50; i++)
        {
            // The totals run 1000, 990 and so on down to 510, so ben at i = 36 holds 640 with 36
            // larger totals ahead and takes place 37. The last total stays above 500, which keeps
            // these players out of the tie made next.
            var name = i == 36 ? "ben" : $"oyuncu{i:00}";
            await Seed.Player(server.Store, name, total: 1000 - i * 10, best: 5);
        }
        // esit-b registers before esit-a, so a tie broken by name would swap them and fail. esit-c
        // registers last yet must lead, through its best of 9 against 7.
        await Seed.Player(server.Store, "esit-b", total: 500, best: 7);
        await Seed.Player(server.Store, "esit-a", total: 500, best: 7);
        await Seed.Player(server.Store, "esit-c", total: 500, best: 9);

        using var game = await server.LoggedInPlayer();
        var ranking = await game.Ranking();

        // Fifty from the loop and the three tied ones; the client's own login adds no row.
        Assert.Equal(53, ranking.Count);
        Assert.Equal(37, ranking.FindIndex(r => r.kadi == "ben") + 1);
        Assert.Equal(["oyuncu00", "oyuncu01", "oyuncu02"], ranking.Take(3).Select(r => r.kadi));
        // Equal totals go best run first, then registration order.
        Assert.Equal(["esit-c", "esit-b", "esit-a"], ranking.Where(r => r.toplamPuan == 500).Select(r => r.kadi));
        Assert.All(ranking, r => Assert.Equal((0, "", "", ""), (r.id, r.telefonAdi, r.telefonModel, r.cihazTuru)));
    }

    /// <summary>
    /// The name given twice counts like a single one: best goes to 30 while total and duration keep
    /// 40 and 01:00.
    /// </summary>
    public static TheoryData<string[], string, int, int> FieldLists => new()
    {
        // fields sent, then the row's duration, total, best afterwards (sent: "00:30 Saniye", 50, 30; before: "01:00 Saniye", 40, 25)
        { [], "00:30 Saniye", 50, 30 },
        { ["kosuSuresi"], "00:30 Saniye", 40, 25 },
        { ["toplamPuan", "puanRekoru"], "01:00 Saniye", 50, 30 },
        { ["puanRekoru", "puanRekoru"], "01:00 Saniye", 40, 30 },
    };

    [SkippableTheory]
    [MemberData(nameof(FieldLists))]
    public async Task AnUpdateWritesOnlyTheListedFieldsAndAnEmptyListMeansAllThree(string[] fields, string duration, int total, int best)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        await Seed.Player(server.Store, "oyuncu", 40, 25, "01:00 Saniye");
        using var game = await server.LoggedInPlayer(Seed.TokenOf("oyuncu"));

        // kadi and telefonAdi are filled in too but stand in none of the lists; what is written
        // follows the names in fields, not which properties hold a value.
        Assert.True(await game.Update(Endpoints.rekorAPi_rekorislemleri,
            new Siralama { kadi = "oyuncu", kosuSuresi = "00:30 Saniye", toplamPuan = 50, puanRekoru = 30, telefonAdi = "değişmez" }, fields));

        var row = (await game.Record("oyuncu")).Row!;
        Assert.Equal((duration, total, best), (row.kosuSuresi, row.toplamPuan, row.puanRekoru));
    }

    /// <summary>
    /// Field names are matched with their case: KosuSuresi is refused although kosuSuresi is one of
    /// the three allowed names.
    /// </summary>
    [SkippableTheory]
    [InlineData("telefonAdi")]
    [InlineData("kadi")]
    [InlineData("id")]
    [InlineData("KosuSuresi")]
    public async Task AnUpdateOfAFieldTheEndpointDoesNotAllowFailsAndChangesNothing(string field)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        await Seed.Player(server.Store, "oyuncu", 40, 25, "01:00 Saniye");
        using var game = await server.LoggedInPlayer(Seed.TokenOf("oyuncu"));

        // toplamPuan is allowed by itself, but beside a refused name it must not be written
        // either: the row keeps 40 and does not take the 1.
        Assert.False(await game.Update(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = "oyuncu", toplamPuan = 1 }, field, "toplamPuan"));
        Assert.Equal(40, (await game.Record("oyuncu")).Row!.toplamPuan);
        // False alone could also come from a bad login or a missing row; the logged error shows
        // that the field was the reason.
        Assert.Contains(game.Loop.Log, l => l.Kind == BackendLogKind.Error && l.Text.Contains("cannot be updated"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AZeroGoldRunAndAnEqualBestRunAreAcceptedAsSent(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "oyuncu", 40, 25, "01:00 Saniye");
        using var game = await server.LoggedInPlayer(Seed.TokenOf("oyuncu"));

        // The game adds the run to its values; the server answers true also when nothing but the duration changed.
        Assert.True(await game.SaveRecord("oyuncu", "00:05 Saniye", 40, 25));
        Assert.Equal(("00:05 Saniye", 40, 25), Values((await game.Record("oyuncu")).Row!));
        // The very same values once more: an update that changes no column still has to report
        // true.
        Assert.True(await game.SaveRecord("oyuncu", "00:05 Saniye", 40, 25));
        // A run of 25 gold on top of 40 makes 65, and its 25 only equals the stored best, which is
        // no ground for refusal.
        Assert.True(await game.SaveRecord("oyuncu", "00:50 Saniye", 65, 25));
        Assert.Equal(("00:50 Saniye", 65, 25), Values((await game.Record("oyuncu")).Row!));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ARemovedPlayerIsGoneFromReadsAndRankingAndItsTokenIsVoid(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "kalan", 10);
        await Seed.Player(server.Store, "giden", 20);
        // The login comes before the removal, so the calls further down show what happens to a
        // client that already held a session and a token.
        using var game = await server.LoggedInPlayer(Seed.TokenOf("giden"));
        Assert.Equal(["giden", "kalan"], (await game.Ranking()).Select(r => r.kadi));

        Assert.True(await server.Store.RemovePlayerAsync("giden", default));

        // A player who does not exist is an ordinary answer, has false and a null row, not an
        // exception.
        var (row, has) = await game.Record("giden");
        Assert.False(has);
        Assert.Null(row);
        Assert.Equal(["kalan"], (await game.Ranking()).Select(r => r.kadi));
        Assert.False(await game.SaveRecord("giden", "00:01 Saniye", 30, 10));
        Assert.False(await game.Event("giden"));
        Assert.False(await game.Login("giden", "x"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnnouncementsComeNewestFirstAndCannotBeWrittenThroughTheApi(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var game = await server.LoggedInPlayer();
        Assert.Empty(await game.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular()));

        await server.Store.AddAnnouncementAsync(new Duyurular { duyuruAdi = "Eski", duyuruAciklama = "a", tarih = "1 Mayıs" }, default);
        await server.Store.AddAnnouncementAsync(new Duyurular { duyuruAdi = "Yeni", duyuruAciklama = "b", tarih = "2 Mayıs" }, default);

        var rows = await game.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular());
        Assert.Equal(["Yeni", "Eski"], rows.Select(r => r.duyuruAdi));
        Assert.Equal(("b", "2 Mayıs"), (rows[0].duyuruAciklama, rows[0].tarih));

        Assert.False(await game.Write(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular { duyuruAdi = "Sahte" }));
        Assert.False(await game.Update(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular { id = rows[0].id, duyuruAdi = "Sahte" }));
        Assert.Empty(await game.Read(Endpoints.eventApi_eventTrigger, new Events()));
        Assert.Empty(await game.Read(Endpoints.rekorAPi_rekorislemleri, new Siralama()));
        // Counted in the store and not through the API, so a row that slipped in could not be
        // hidden by what the endpoint shows.
        Assert.Equal(2, (await server.Store.ReadAnnouncementsAsync(default)).Count);
    }

    /// <summary>
    /// The order is duration, total, best; the expected tuples in the tests must be written the
    /// same way.
    /// </summary>
    private static (string, int, int) Values(Siralama r) => (r.kosuSuresi, r.toplamPuan, r.puanRekoru);
}
