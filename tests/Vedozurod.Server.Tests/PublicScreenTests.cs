/*
 * Checks what name and order the public sees against what the organisers see. The usual path is to
 * seed players, mark them through the console, wait until the live read or the live stream has
 * caught up, and compare shown names, ranks and prize winners; the console has to keep giving real
 * names. Other tests cover prize moments set for a later time, including one left half done by a
 * stopped server, the festival's time zone, and the names registration refuses. Boards and
 * scheduled moments are updated in the background, so reads are repeated until ready, while a
 * TestClock decides what time the server believes it is.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Server.Ranking;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Web;

namespace Vedozurod.Server.Tests;

/// <summary>Names on public screens, accounts out of the prizes, the prize list's tie-break and its scheduled moment.</summary>
public class PublicScreenTests
{
    [Theory]
    [InlineData("ayşe nur", false, false, null, false, "ayşe nur")]
    [InlineData("ayşe nur", false, true, null, false, "A. N.")]
    [InlineData("ılgın işık", false, false, null, true, "I. İ.")]
    [InlineData("çağrı_42", false, false, null, false, "Ç. 4.", true)]
    [InlineData("=ucuncu", true, true, null, false, "U.")]
    [InlineData("...", false, true, null, false, "?")]
    [InlineData("bir iki üç dört", false, true, null, false, "B. İ. Ü.")]
    // A neutral name stands in place of the name whatever else holds; a mark out of the prizes changes no name.
    [InlineData("küfürlü ad", false, true, "Oyuncu 4821", true, "Oyuncu 4821", true)]
    [InlineData("görevli", true, false, null, false, "görevli")]
    public void OneRuleGivesTheNameAPublicScreenShows(string name, bool notEligible, bool hidden, string? replacement, bool refused, string shown,
        bool anonymous = false) =>
        Assert.Equal(shown, PublicNames.Shown(name, new PublicMarks(notEligible, hidden, replacement, refused), anonymous));

    private static async Task<JsonElement> LiveAsync(TestServer server, string query = "")
    {
        // The read goes out without an app id or session, as a visitor's phone would send it. The
        // query is appended to an existing parameter, so it has to begin with "&".
        using var http = server.RawClient(withAppId: false);
        return JsonSerializer.Deserialize<JsonElement>(await http.GetStringAsync("canli/siralama?ilk=20" + query));
    }

    // The board follows the database within a moment: wait until the live read shows what is asked.
    private static Task<JsonElement> LiveWhenAsync(TestServer server, Func<JsonElement, bool> ready) => LiveWhenAsync(server, "", ready);

    private static async Task<JsonElement> LiveWhenAsync(TestServer server, string query, Func<JsonElement, bool> ready)
    {
        JsonElement live = default;
        // Gives up after 100 reads with 30 ms between them and returns the last one even if it was
        // never ready, so the caller's own assertions report what was wrong.
        for (var i = 0; i < 100 && !ready(live = await LiveAsync(server, query)); i++) await Task.Delay(30);
        return live;
    }

    /// <summary>
    /// Keyed by the shown name, so two players shown alike would throw here; the test data must
    /// keep its initials distinct.
    /// </summary>
    private static Dictionary<string, (int Rank, bool NotEligible)> Rows(JsonElement live) =>
        live.GetProperty("ilk").EnumerateArray().ToDictionary(r => r.GetProperty("kadi").GetString()!,
            r => (r.GetProperty("sira").GetInt32(), r.GetProperty("odulDisi").GetBoolean()));

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheConsolesMarksReachTheLivePageAndThePrizeListAndAScheduledMomentFreezesItsWinnersForTheScreen(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        using var http = await ApiSurfaceTests.SessionClient(server);
        // Equal totals: "ikinci" registered first and has the higher best run (the board's order), "birinci" reached 500 first.
        foreach (var (name, total) in new[] { ("ikinci", 100), ("birinci", 500), ("gizli ad", 300), ("kotu", 250), ("gorevli", 900) })
        {
            // The best run is capped at 50, so "birinci" has 50 and can later be passed by the 60
            // of "ikinci" at equal totals.
            await Seed.Player(server.Store, name, total, Math.Min(total, 50));
            // The gap gives each player a different time of reaching their total, which the prize
            // list's tie-break depends on.
            clock.Advance(TimeSpan.FromSeconds(20));
        }
        // This player refuses to have the full name shown, so the public sees initials without any
        // mark from the console. No record is saved, which puts the player last.
        await PersonalDataTests.RegisterAsync(http, new Kullanicilar { KullaniciAdi = "cekingen", Sifre = "sifre-123", iletisimIzni = false, tamAdIzni = false });
        using (var game = await server.LoggedInPlayer(Seed.TokenOf("ikinci")))
        {
            // The wait makes "ikinci" reach 500 clearly after "birinci" and leaves room for the
            // rise of 400 under the gold bound.
            clock.Advance(TimeSpan.FromMinutes(5));
            Assert.True(await game.SaveRecord("ikinci", "00:20 Saniye", 500, 60));
        }
        using var console = await ConsoleClient.SignInAsync(server);
        Assert.Equal(HttpStatusCode.OK, (await console.PostAsync("oyuncular/gizli ad/isaret", new { adGizli = true })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await console.PostAsync("oyuncular/kotu/isaret", new { yerineAd = "Festival Dostu" })).StatusCode);
        // The mark is set with the name in capitals, and still has to reach "gorevli".
        Assert.Equal(HttpStatusCode.OK, (await console.PostAsync("oyuncular/GOREVLI/isaret", new { odulDisi = true })).StatusCode);
        // A replacement name is held to the block list too, and a body that sets no mark is
        // refused. Neither may disturb the mark "kotu" already has, which the later checks still
        // expect.
        foreach (var (body, status) in new (object, HttpStatusCode)[]
        {
            (new { yerineAd = "amk" }, HttpStatusCode.BadRequest),
            (new { }, HttpStatusCode.BadRequest),
        })
        {
            Assert.Equal(status, (await console.PostAsync("oyuncular/kotu/isaret", body)).StatusCode);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await console.PostAsync("oyuncular/yok-boyle/isaret", new { odulDisi = true })).StatusCode);

        // Waits for all three marks together, since a read in between could show some of them and
        // not the others.
        var live = Rows(await LiveWhenAsync(server, l => l.ValueKind != JsonValueKind.Undefined && Rows(l).ContainsKey("Festival Dostu") && Rows(l).ContainsKey("G. A.")
            && Rows(l)["gorevli"].NotEligible));
        // The account out of the prizes keeps its place at the top with 900 and is only flagged.
        // Of the two with 500, "ikinci" is first here because this board orders equal totals by
        // best run.
        Assert.Equal(new[] { "gorevli", "ikinci", "birinci", "G. A.", "Festival Dostu", "C." }, live.OrderBy(r => r.Value.Rank).Select(r => r.Key));
        Assert.Equal(["gorevli"], live.Where(r => r.Value.NotEligible).Select(r => r.Key));
        // The lookup by the real name answers under the public one.
        Assert.Equal("Festival Dostu", (await LiveAsync(server, "&kadi=KOTU")).GetProperty("oyuncu").GetProperty("kadi").GetString());

        // The prize list: the account out of the prizes left out, the equal totals in the order they were reached, real names.
        var prizes = (await console.GetAsync("siralama?ilk=10")).EnumerateArray().Select(r => (r.GetProperty("sira").GetInt32(), r.GetProperty("kadi").GetString())).ToList();
        Assert.Equal([(1, "birinci"), (2, "ikinci"), (3, "gizli ad"), (4, "kotu"), (5, "cekingen")], prizes);
        // The export follows the prize list, so index 1, the row after the heading, must be its
        // first winner and the excluded account must not appear.
        var csv = await console.GetTextAsync("siralama.csv");
        Assert.DoesNotContain("gorevli", csv);
        Assert.Contains("\"birinci\",500", csv.Split("\r\n")[1]);
        var marked = (await console.GetAsync("isaretliler")).EnumerateArray().Select(m => (m.GetProperty("kadi").GetString(), m.GetProperty("ekranda").GetString())).ToList();
        // Shows the real name beside the public one. A mark out of the prizes alone leaves the
        // name as it is.
        Assert.Equal([("gizli ad", "G. A."), ("gorevli", "gorevli"), ("kotu", "Festival Dostu")], marked);

        // A moment scheduled for a time: refused in the past, frozen by itself once the time comes, shown on the screen.
        var local = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), server.Services.GetRequiredService<Hosting.FestivalDay>().Zone);
        Assert.Equal(HttpStatusCode.BadRequest,
            (await console.PostAsync("odul", new { baslik = "Dün", ilk = 3, zaman = local.AddMinutes(-1).ToString("yyyy-MM-ddTHH:mm") })).StatusCode);
        // Accepted means only that the moment is planned; nothing is frozen and no card is shown
        // until its time has come.
        Assert.Equal(HttpStatusCode.Accepted,
            (await console.PostAsync("odul", new { baslik = "Akşam ödülleri", ilk = 3, zaman = local.AddMinutes(2).ToString("yyyy-MM-ddTHH:mm:ss") })).StatusCode);
        var feed = server.Services.GetRequiredService<LiveFeed>();
        Assert.Null(feed.View().Prize);
        // Three minutes pass the planned two. Moving the clock only makes the moment due; freezing
        // it is the server's own background work.
        clock.Advance(TimeSpan.FromMinutes(3));
        var stream = feed.Subscribe("test")!;
        LivePrize? card = null;
        // That work runs in real time, so it is polled for up to about five seconds and not
        // expected at once.
        for (var i = 0; i < 200 && (card = feed.View().Prize) == null; i++) await Task.Delay(25);
        // The subscription is given back under the same key it was taken with.
        feed.Unsubscribe(stream, "test");
        Assert.NotNull(card);
        Assert.Equal(("Akşam ödülleri", PrizeList.TieBreak), (card!.Title, card.TieBreak));
        // The screen's winners follow the prize rules for who and in what order, but the naming
        // rules for how: "gorevli" is left out, "birinci" comes before "ikinci", and the third
        // stands as initials.
        Assert.Equal(["birinci", "ikinci", "G. A."], card.Winners.Select(w => w.Name));
        var scheduled = await console.GetAsync("odul/planli");
        // A number above zero ties the planned entry to the moment that was frozen from it.
        Assert.True(scheduled[0].GetProperty("anNo").GetInt64() > 0);
        Assert.Contains("planlanmıştı", (await console.GetAsync("islemler")).ToString());
        // The card leaves the screen after its time.
        clock.Advance(TimeSpan.FromMinutes(11));
        // No polling is needed, because the view itself must leave out a card whose time is over.
        Assert.Null(feed.View().Prize);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AScheduledMomentAServerDiedWhileFreezingIsFrozenOnceAfterTheRestart(string backend)
    {
        // Both servers are given this one clock, so time carries on across the restart.
        var clock = new TestClock();
        var first = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(first.Store, "birinci", 500, 50);
        using (var console = await ConsoleClient.SignInAsync(first))
        {
            var local = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), first.Services.GetRequiredService<Hosting.FestivalDay>().Zone);
            Assert.Equal(HttpStatusCode.Accepted,
                (await console.PostAsync("odul", new { baslik = "Gece ödülü", ilk = 3, zaman = local.AddMinutes(2).ToString("yyyy-MM-ddTHH:mm:ss") })).StatusCode);
        }
        // The server takes the moment and stops before it is frozen (killed, or its machine restarted).
        var web = first.Services.GetRequiredService<WebStore>();
        // Claiming straight through the store leaves the state of a server that took the moment
        // and went no further. The clock still stands two minutes before the planned time, so the
        // first server has nothing due that could freeze it in the meantime.
        Assert.NotEqual(0, await web.ClaimScheduledPrizeAsync(Assert.Single(await web.ReadScheduledPrizesAsync(default)).Id, default));
        await first.StopAsync();

        // The same settings and folder give the second server the database with the claimed but
        // unfinished moment.
        await using var server = await TestServer.StartAsync(first.Settings, first.Folder, first.DropDatabase, clock);
        clock.Advance(TimeSpan.FromMinutes(12));
        using var again = await ConsoleClient.SignInAsync(server);
        JsonElement scheduled = default;
        // The number stays at zero or below until the moment is frozen, so a value above zero ends
        // the wait. The last answer is kept for the failure message.
        for (var i = 0; i < 200 && (scheduled = (await again.GetAsync("odul/planli"))[0]).GetProperty("anNo").GetInt64() <= 0; i++) await Task.Delay(25);
        Assert.True(scheduled.GetProperty("anNo").GetInt64() > 0, scheduled.ToString());
        var moments = await server.Services.GetRequiredService<WebStore>().ReadPrizeMomentsAsync(default);
        // Exactly one moment may exist: none would mean the claim blocked it for good, two that it
        // was frozen twice.
        Assert.Equal(["birinci"], Assert.Single(moments).Winners.Select(w => w.Name));
    }

    // Each player's total is their own, so a row of any board is known by it whatever name it shows.
    private static readonly (string Name, int Total, string Shown, string Anonymous, bool NotEligible)[] Shown =
    [
        ("acik ad", 500, "acik ad", "A. A.", false),
        ("gizli ad", 400, "G. A.", "G. A.", false),
        ("kotu", 300, "Festival Dostu", "Festival Dostu", false),
        ("cekingen", 200, "C.", "C.", false),
        ("gorevli", 100, "gorevli", "G.", true),
    ];

    /// <summary>
    /// Runs once with the ordinary screen and once with the anonymous one. The setting changes only
    /// the expected public names; the console checks at the end are the same for both.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EveryPublicBoardTheLookupAndTheWinnersCardShowANameTheSameWayWhileTheConsoleSeesItReal(bool anonymous)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?> { ["Web:AnonymousScreen"] = anonymous ? "true" : "false" });
        var runs = server.Services.GetRequiredService<Verification.RunStore>();
        foreach (var (name, total, _, _, _) in Shown)
        {
            // Only "cekingen" withholds the full name, so hiding by consent is tested apart from
            // hiding by a console mark.
            var consent = name == "cekingen" ? new Consent("1", FullNameShown: false, Contact: false) : Consent.Before;
            // The account is stored with the digest of its token, which is what lets the two
            // writes below pass as this player's.
            Assert.NotNull(await server.Store.RegisterAsync(new NewAccount(1, name, "", "", Seed.Hash, Security.Tokens.Digest(Seed.TokenOf(name))) { Consent = consent }, default));
            Assert.True(await server.Store.UpdateRecordAsync(new Siralama { kadi = name, kosuSuresi = "00:30 Saniye", toplamPuan = total, puanRekoru = total / 10 },
                RecordFields.All, Security.Tokens.Digest(Seed.TokenOf(name)), default));
            // Each player gets a record and a verified run, because all five are expected on each
            // board in Boards.All. A fifth of the total keeps the runs in the same order as the
            // totals.
            Assert.NotNull(await runs.AddAsync(name, total / 5, "00:30 Saniye", 10, 10, [1], KosuDurumu.Dogrulandi, "",
                Security.Tokens.Digest(Seed.TokenOf(name)), default));
        }
        using var console = await ConsoleClient.SignInAsync(server);
        foreach (var (path, body) in new (string, object)[]
        {
            ("gizli ad", new { adGizli = true }), ("kotu", new { yerineAd = "Festival Dostu" }), ("gorevli", new { odulDisi = true }),
        })
        {
            Assert.Equal(HttpStatusCode.OK, (await console.PostAsync($"oyuncular/{path}/isaret", body)).StatusCode);
        }
        // Without a time the moment is frozen at once and the answer is Created. It comes after
        // the marks so that "gorevli" is already out of the prizes.
        Assert.Equal(HttpStatusCode.Created, (await console.PostAsync("odul", new { baslik = "Akşam ödülleri", ilk = 5 })).StatusCode);

        // Name and prize flag are joined into one text, so a single comparison catches a wrong
        // name as well as a lost or stray flag.
        var expected = Shown.ToDictionary(p => p.Total, p => $"{(anonymous ? p.Anonymous : p.Shown)}{(p.NotEligible ? " (ödül dışı)" : "")}");
        // A row need not carry the flag at all; a missing one counts as not flagged.
        static string Row(JsonElement r) => r.GetProperty("kadi").GetString() + (r.TryGetProperty("odulDisi", out var n) && n.GetBoolean() ? " (ödül dışı)" : "");
        static Dictionary<int, string> ByTotal(JsonElement rows) => rows.EnumerateArray().ToDictionary(r => r.GetProperty("toplamPuan").GetInt32(), Row);
        // The board's name is put in front and rows are sorted by total, so a failure says which
        // board differs and order plays no part.
        static string Text(string board, Dictionary<int, string> rows) => board + ": " + string.Join(", ", rows.OrderBy(e => e.Key).Select(e => $"{e.Key} {e.Value}"));

        // The phone's read of each board, its rows and the row of a player looked up by the real name in other letters.
        foreach (var board in Boards.All)
        {
            // Ready means all five rows are there and the entries for 300 and 100, the last two
            // players marked, already show their marks. Without this wait a read could still hold
            // the names from before.
            var live = await LiveWhenAsync(server, $"&tablo={board}", l => ByTotal(l.GetProperty("ilk")).Count == Shown.Length
                && ByTotal(l.GetProperty("ilk")).Values.Contains(expected[300]) && ByTotal(l.GetProperty("ilk")).Values.Contains(expected[100]));
            Assert.Equal(Text(board, expected), Text(board, ByTotal(live.GetProperty("ilk"))));
            foreach (var p in Shown)
            {
                // Capitals made without Turkish rules turn "gizli ad" into "GIZLI AD" with a plain
                // I, and the lookup still has to find it. The answer must be under the public name
                // even though the real one was asked for.
                var mine = (await LiveAsync(server, $"&tablo={board}&kadi={Uri.EscapeDataString(p.Name.ToUpperInvariant())}")).GetProperty("oyuncu");
                Assert.Equal((board, expected[p.Total]), (board, Row(mine)));
            }
        }

        // The screen's stream: the three boards, the top it has always sent, and the winners card without the account out of the prizes.
        var view = await StreamViewAsync(server, v => v.GetProperty("odul").ValueKind == JsonValueKind.Object
            && Boards.All.All(b => ByTotal(v.GetProperty("tablolar").GetProperty(b)).Count == Shown.Length));
        foreach (var board in Boards.All)
        {
            Assert.Equal(Text(board, expected), Text(board, ByTotal(view.GetProperty("tablolar").GetProperty(board))));
        }
        Assert.Equal(expected.OrderBy(e => e.Key), ByTotal(view.GetProperty("ilk")).OrderBy(e => e.Key));
        // The winners are the same rows without the total of 100, which is the account out of the
        // prizes. They were frozen from real names, so the naming rule must also be applied when
        // the card is sent.
        Assert.Equal(expected.Where(e => e.Key != 100).OrderBy(e => e.Key), ByTotal(view.GetProperty("odul").GetProperty("kazananlar")).OrderBy(e => e.Key));

        // The console: real names, in the prize list and in the frozen moment.
        var real = Shown.Where(p => !p.NotEligible).Select(p => p.Name).ToList();
        // Both lists are compared in order as well as by name.
        Assert.Equal(real, (await console.GetAsync("siralama")).EnumerateArray().Select(r => r.GetProperty("kadi").GetString()));
        Assert.Equal(real, (await console.GetAsync("odul"))[0].GetProperty("kazananlar").EnumerateArray().Select(r => r.GetProperty("kadi").GetString()));
    }

    // Reads the live stream over HTTP until a view satisfies ready (or 10 s pass): the last view read.
    private static async Task<JsonElement> StreamViewAsync(TestServer server, Func<JsonElement, bool> ready)
    {
        using var http = server.RawClient(withAppId: false);
        // One limit covers connecting and reading, as the stream does not end by itself and an
        // unmet condition would otherwise hang the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Returning at the headers is necessary here: waiting for the whole body of an open stream
        // would never finish.
        using var response = await http.GetAsync("canli/olaylar", HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(timeout.Token));
        JsonElement last = default;
        // Running out of time is not a failure in itself: the last view read is returned and the
        // caller's comparison shows what was missing.
        try
        {
            while (await reader.ReadLineAsync(timeout.Token) is { } line)
            {
                // Event streams also carry blank and other lines; only the data lines hold a view,
                // each a complete JSON text.
                if (!line.StartsWith("data: ", StringComparison.Ordinal)) continue;
                // The clone keeps the element usable apart from the document it was parsed from.
                last = JsonDocument.Parse(line["data: ".Length..]).RootElement.Clone();
                if (ready(last)) break;
            }
        }
        catch (OperationCanceledException)
        {
        }
        // Fails only if no view arrived at all, which would leave the caller nothing to read.
        Assert.NotEqual(JsonValueKind.Undefined, last.ValueKind);
        return last;
    }

    [SkippableFact]
    public async Task TheConsoleReadsAndShowsTimesOnTheFestivalsClockOnAServerThatKeepsUtc()
    {
        // 12:00 UTC is 15:00 at the festival.
        var clock = new TestClock { Zone = TimeZoneInfo.Utc };
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?> { [Hosting.FestivalDay.Setting] = "Europe/Istanbul" }, clock);
        using var console = await ConsoleClient.SignInAsync(server);
        var me = await console.GetAsync("ben");
        Assert.Equal(("Europe/Istanbul", "Europe/Istanbul, UTC+03:00"), (me.GetProperty("saatDilimi").GetString(), me.GetProperty("saatDilimiAdi").GetString()));

        // 14:59 has passed at the festival though not in UTC; 20:00 there is 17:00 UTC.
        Assert.Equal(HttpStatusCode.BadRequest, (await console.PostAsync("odul", new { baslik = "Öğlen", ilk = 3, zaman = "2026-06-01T14:59" })).StatusCode);
        var made = await console.PostAsync("odul", new { baslik = "Akşam ödülleri", ilk = 3, zaman = "2026-06-01T20:00" });
        Assert.Equal(HttpStatusCode.Accepted, made.StatusCode);
        Assert.Equal("01.06.2026 20:00:00", JsonSerializer.Deserialize<JsonElement>(await made.Content.ReadAsStringAsync()).GetProperty("zaman").GetString());
        var web = server.Services.GetRequiredService<WebStore>();
        // Stored in UTC while the answers show 20:00, so the conversion happens on the way in and
        // again on the way out.
        Assert.Equal(GameDatabase.Stamp(new DateTimeOffset(2026, 6, 1, 17, 0, 0, TimeSpan.Zero)), Assert.Single(await web.ReadScheduledPrizesAsync(default)).Time);
        Assert.Equal("01.06.2026 20:00:00", (await console.GetAsync("odul/planli"))[0].GetProperty("zaman").GetString());
        Assert.Contains("01.06.2026 20:00:00", (await console.GetAsync("islemler?tur=islemler"))[0].GetProperty("ayrinti").GetString());

        // Retention's last run at 21:30 UTC was past midnight at the festival.
        await web.WriteStateAsync(Hosting.Retention.LastRunKey, $"{GameDatabase.Stamp(new DateTimeOffset(2026, 6, 1, 21, 30, 0, TimeSpan.Zero))} 30 2", default);
        Assert.Equal("02.06.2026 00:30:00", (await console.GetAsync("saklama")).GetProperty("sonCalisma").GetString());
        // So is an announcement's date when none is given.
        clock.Set(new DateTimeOffset(2026, 6, 1, 22, 0, 0, TimeSpan.Zero));
        var posted = await console.PostAsync("duyurular", new { baslik = "Gece koşusu" });
        Assert.Equal("2 Haziran 2026", JsonSerializer.Deserialize<JsonElement>(await posted.Content.ReadAsStringAsync()).GetProperty("tarih").GetString());
    }

    [SkippableFact]
    public async Task AnAnonymousScreenShowsEveryNameAsInitialsWhileTheConsoleSeesTheRealOnes()
    {
        // No player is marked or has withheld consent here, so the initials can come from the
        // setting alone.
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?> { ["Web:AnonymousScreen"] = "true" });
        await Seed.Player(server.Store, "ayşe nur", 50, 50);
        await Seed.Player(server.Store, "mert", 40, 40);
        // Waits for both players to reach the board, since a read too early would show fewer rows.
        var live = await LiveWhenAsync(server, l => l.GetProperty("ilk").GetArrayLength() == 2);
        Assert.Equal(["A. N.", "M."], live.GetProperty("ilk").EnumerateArray().Select(r => r.GetProperty("kadi").GetString()));
        using var console = await ConsoleClient.SignInAsync(server);
        Assert.Equal(["ayşe nur", "mert"], (await console.GetAsync("siralama")).EnumerateArray().Select(r => r.GetProperty("kadi").GetString()));
    }

    [SkippableFact]
    public async Task RegistrationRefusesNamesOnTheBlockListAndItsLookAlikesAndFollowsTheOrganisersOwnList()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = await ApiSurfaceTests.SessionClient(server);
        // The refused names hide a listed word behind capitals, full-width letters, dots, an
        // ending or other words around it. The accepted ones guard against matching too much:
        // "amkara" begins with the letters of a listed word and must still pass.
        var cases = new (string Name, bool Refused)[]
        {
            ("amk", true), ("AMK", true), ("Ａｍｋ", true), ("a.m.k", true), ("orospu çocuğu", true), ("kahpeler", true), ("bu bir pİÇ", true),
            ("ahmet", false), ("amkara", false), ("sıkıcı", false), ("göktürk", false), ("ibrahim", false),
        };
        foreach (var (name, refused) in cases)
        {
            await PersonalDataTests.RegisterAsync(http, new Kullanicilar { KullaniciAdi = name, Sifre = "sifre-123" },
                refused ? HttpStatusCode.BadRequest : HttpStatusCode.Created);
        }
        // The organisers' own list in the data folder takes the shipped one's place as soon as it is there.
        await File.WriteAllTextAsync(Path.Combine(server.Folder, Api.BlockedNames.FileName), "# festival\nkotuad\nyasak*\n");
        // "amk" passing shows that the shipped list is replaced and not added to. The name is
        // still free because its earlier registration was refused.
        foreach (var (name, status) in new[] { ("kotuad", HttpStatusCode.BadRequest), ("yasakli", HttpStatusCode.BadRequest), ("amk", HttpStatusCode.Created) })
        {
            await PersonalDataTests.RegisterAsync(http, new Kullanicilar { KullaniciAdi = name, Sifre = "sifre-123" }, status);
        }
    }
}
