/*
 * Follows a player's personal data through registration, export, deletion and timed erasure on a
 * live TestServer. The tests act through the HTTP endpoints, the stores and the organisers'
 * console, then read the tables directly, because an answer from the server can't show what stayed
 * behind in the database. WalkAsync does this for the whole schema, by searching rows for the
 * player's values. The retention tests drive a TestClock, so that days pass without waiting, while
 * waits for background work use real time.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using System.Net.Http.Json;
using System.Text;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>A player's data as the law asks: exported whole, deleted whole, contact kept no longer than set, consent recorded.</summary>
public class PersonalDataTests
{
    /// <summary>
    /// These values are also what WalkAsync searches for, so they must not occur in rows that
    /// belong to anyone else. A name contained in another player's name would count that player's
    /// rows as left over.
    /// </summary>
    private const string Name = "silinecek-oyuncu";
    private const string Email = "silinecek@ornek.com.tr";
    private const string Phone = "05551112233";
    /// <summary>
    /// Shared by the other accounts registered through RegisterAsync here, so it can't serve as a
    /// search value for one player.
    /// </summary>
    private const string Password = "gizli-sifre-1";

    /// <summary>
    /// Registers an account and returns the player's token from the reply header, or an empty
    /// string when the reply is a refusal the caller expected. It overwrites the id of the account
    /// passed in with the service account's.
    /// </summary>
    internal static async Task<string> RegisterAsync(HttpClient http, Kullanicilar account, HttpStatusCode expected = HttpStatusCode.Created)
    {
        account.id = TestServer.ServiceAccountId;
        using var reply = await http.PostAsync(Endpoints.userLogin_firstLogin, JsonContent.Create(account, options: Wire.Json));
        // Asserted as a condition instead of with Assert.Equal, so that a failure shows the
        // server's own explanation from the reply body.
        Assert.True(expected == reply.StatusCode, $"{account.KullaniciAdi}: {reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        return reply.IsSuccessStatusCode ? reply.Headers.GetValues(Wire.PlayerTokenHeader).Single() : "";
    }

    /// <summary>
    /// Uses the same address as registration; the query suffix makes it a login. The name is
    /// checked in the body first, so a login that found nobody fails there and not on a missing
    /// header.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string name, string password)
    {
        using var reply = await http.PostAsync(Endpoints.userLogin_firstLogin + Wire.QuerySuffix,
            JsonContent.Create(new Kullanicilar { KullaniciAdi = name, Sifre = password }, options: Wire.Json));
        Assert.Contains(name, await reply.Content.ReadAsStringAsync());
        return reply.Headers.GetValues(Wire.PlayerTokenHeader).Single();
    }

    /// <summary>Every table of the schema as it is now: its rows, and how many of them hold one of the needles anywhere.</summary>
    private static async Task<Dictionary<string, (int Rows, int Holding)>> WalkAsync(TestServer server, params string[] needles)
    {
        var dialect = RunTicketTests.Dialect(server);
        await using var c = await dialect.OpenAsync(default);
        var found = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        // The list of tables is read from the database on each call, so a table added to the
        // schema later is searched without a change here.
        foreach (var table in await PersonalData.TablesAsync(c, default))
        {
            await using var cmd = c.CreateCommand();
            // A table name can't be sent as a parameter, so it is put into the text in quotes,
            // which also preserves its capital letters on PostgreSQL.
            cmd.CommandText = $"SELECT * FROM \"{table}\"";
            await using var r = await cmd.ExecuteReaderAsync();
            int rows = 0, holding = 0;
            while (await r.ReadAsync())
            {
                rows++;
                var text = new StringBuilder();
                for (var i = 0; i < r.FieldCount; i++)
                {
                    // Bytes are read as UTF-8, so a name inside a stored blob is found too. The
                    // separator after each column keeps a match from spanning two of them: "ab"
                    // next to "c" must not count as "abc".
                    text.Append(r.IsDBNull(i) ? "" : r.GetValue(i) is byte[] b ? Encoding.UTF8.GetString(b) : Convert.ToString(r.GetValue(i))).Append('\u0001');
                }
                var row = text.ToString();
                // A row counts once however many needles it holds, so holding can't exceed rows.
                if (needles.Any(n => row.Contains(n, StringComparison.OrdinalIgnoreCase))) holding++;
            }
            found[table] = (rows, holding);
        }
        return found;
    }

    /// <summary>
    /// The player fills every table a player can reach: registration, logins enough to drop old tokens, a run under a ticket
    /// with its recording and end, an event, a refused update, a stand's run, a prize moment, the organisers' marks and a
    /// refused console sign-in under the player's name. A second player stays.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ADeletedPlayerLeavesNoRowWithTheirNameOrDataInAnyTableAndTheExportHeldEveryRowItRemoved(string backend)
    {
        var tape = VerificationTests.Genuine.Value;
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Verification:Workers"] = "1" });
        using var http = await ApiSurfaceTests.SessionClient(server);
        var token = "";
        await RegisterAsync(http, new Kullanicilar
        {
            KullaniciAdi = Name, Sifre = Password, Eposta = Email, TelNo = Phone, kvkkSurumu = "kvkk-3f2a", iletisimIzni = true, tamAdIzni = false,
        });
        await RegisterAsync(http, new Kullanicilar { KullaniciAdi = "kalan", Sifre = Password, Eposta = "kalan@ornek.com", TelNo = "05550000000" });
        // The token is overwritten each time because only the last one is sure to be valid: the
        // earlier ones may have been dropped by the logins after them.
        for (var i = 0; i < 11; i++)
        {
            token = await LoginAsync(http, Name, Password);
        }

        // Accepted means that the run is stored and its check comes later, which is why the test
        // waits for it to settle before looking at the tables.
        using (var upload = await RunTickets.UploadAsync(http, RunTicketTests.Dialect(server), TimeProvider.System, token,
            VerificationTests.Claim(tape, kadi: Name)))
        {
            Assert.True(HttpStatusCode.Accepted == upload.StatusCode, await upload.Content.ReadAsStringAsync());
        }
        using (var add = new HttpRequestMessage(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle)
        {
            Content = JsonContent.Create(new KosuEkleme { kadi = Name, kosuNo = new string('a', 32), puan = 40, kosuSuresi = "00:30 Saniye" }, options: Wire.Json),
        })
        {
            add.Headers.Add(Wire.PlayerTokenHeader, token);
            using var added = await http.SendAsync(add);
            Assert.True(HttpStatusCode.OK == added.StatusCode, await added.Content.ReadAsStringAsync());
        }
        // The event must succeed and the one-point record must be refused. The refusal is wanted,
        // so that what the server keeps about refused updates is there to be deleted.
        using (var game = await server.LoggedInPlayer(token))
        {
            Assert.True(await game.Event(Name));
            Assert.False(await game.SaveRecord(Name, "00:05 Saniye", 1, 1));
        }
        await using (var c = await RunTicketTests.Dialect(server).OpenAsync(default))
        {
            // A stand's run, as the stand endpoints keep it.
            await using var cmd = Sql.Command(c, """
                INSERT INTO "StantKosulari" ("kadi", "kosuNo", "stantNo", "puan", "zaman") VALUES (@k, 'b', 1, 40, '2026-06-01T12:00:00.0000000+00:00')
                """, ("k", Name));
            await cmd.ExecuteNonQueryAsync();
        }
        using var console = await ConsoleClient.SignInAsync(server);
        // The prize moment has to come before the marks: a player already marked odulDisi would be
        // left out of the winners, and the winners' table would hold no row of theirs.
        Assert.Equal(HttpStatusCode.Created, (await console.PostAsync("odul", new { baslik = "Günün ödülleri", ilk = 3 })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await console.PostAsync($"oyuncular/{Name}/isaret", new { odulDisi = true, adGizli = true })).StatusCode);
        // A second request for the neutral name, so that the log receives this action as well as
        // the two from the request above. They are looked for at the end.
        Assert.Equal(HttpStatusCode.OK, (await console.PostAsync($"oyuncular/{Name}/isaret", new { notrAd = true })).StatusCode);
        using (var stranger = server.RawClient())
        {
            (await stranger.PostAsJsonAsync("yonetim/api/giris", new { ad = Name, parola = "bilmiyorum-123" })).Dispose();
        }
        // The run's check may still be on its way; the deletion must hold against it too.
        await RunTicketTests.Settled(server, await LatestRunAsync(server));

        // The key form of the name is searched for too, since a row may hold only that and not the
        // name as it was typed.
        string[] needles = [Name, Email, Phone, PlayerNames.Key(Name)];
        var before = await WalkAsync(server, needles);
        // The fixture reaches every table the deletion knows of and the organisers' log, and no other table holds the player.
        Assert.Equal(PersonalData.PlayerRows.Select(t => t.Table).Append("DuzenleyiciIslemleri").Order(),
            before.Where(t => t.Value.Holding > 0).Select(t => t.Key).Order());

        var export = await console.GetAsync($"oyuncular/{Name}/veriler");
        // Counted again because the export writes its own row to the organisers' log. Taken
        // between export and deletion, the numbers differ from the last walk only by what the
        // deletion did.
        var counted = await WalkAsync(server, needles);
        using (var deleted = await console.DeleteAsync("oyuncular/" + Name))
        {
            Assert.Equal(HttpStatusCode.NoContent, deleted.StatusCode);
        }
        var after = await WalkAsync(server, needles);

        Assert.Empty(after.Where(t => t.Value.Holding > 0).Select(t => $"{t.Key}: {t.Value.Holding} rows"));
        var tables = export.GetProperty("tablolar");
        foreach (var (table, (rows, _)) in counted)
        {
            // A table that held 12 rows and now holds 1 lost 11, and the export must have listed
            // 11. The organisers' log gains a row from the deletion, which gives -1, and untouched
            // tables give 0; both are skipped.
            var removed = rows - after[table].Rows;
            if (removed <= 0) continue;
            Assert.True(tables.TryGetProperty(table, out var exported), $"{table}: {removed} rows deleted, none exported");
            // Equality works both ways: a deleted row missing from the export fails, and so does
            // an exported row that was not deleted.
            Assert.Equal(removed, exported.GetArrayLength());
        }
        Assert.Contains(Email, tables.GetProperty("Kullanicilar").ToString());
        // The consent version sent as kvkkSurumu is kept in the column onayMetni.
        Assert.Equal("kvkk-3f2a", tables.GetProperty("Kullanicilar")[0].GetProperty("onayMetni").GetString());
        // The other player keeps everything; the log keeps the actions without the name.
        Assert.NotNull(await server.Store.FindRecordAsync("kalan", default));
        await LoginAsync(http, "kalan", Password);
        // Two rows more than at the first walk: one for the export and one for the deletion. The
        // player's earlier log rows are therefore still there, only without the name.
        Assert.Equal(before["DuzenleyiciIslemleri"].Rows + 2, after["DuzenleyiciIslemleri"].Rows);
        var log = (await console.GetAsync("islemler")).ToString();
        foreach (var action in new[] { "oyuncu sildi", "ödül dışı bıraktı", "adı gizledi", "adı değiştirdi", "oyuncu verilerini indirdi" })
        {
            Assert.Contains(action, log);
        }
        // The ranking is also held in memory, where a walk through the tables can't see it.
        Assert.Null(server.Services.GetRequiredService<Ranking.RankingBoard>().Find(Name));
        Assert.Equal(HttpStatusCode.NotFound, (await console.DeleteAsync("oyuncular/" + Name)).StatusCode);
    }

    /// <summary>
    /// Gives the id of the run uploaded last, taking it to be the highest. Call it after an upload:
    /// over an empty table MAX has no number to return.
    /// </summary>
    private static async Task<long> LatestRunAsync(TestServer server)
    {
        await using var c = await RunTicketTests.Dialect(server).OpenAsync(default);
        return Convert.ToInt64(await Sql.ScalarAsync(default, c, "SELECT MAX(\"id\") FROM \"Kosular\""));
    }

    // On PostgreSQL writers run beside a deletion: an upload that checked the player's token before the deletion committed
    // must not land after the deletion went through its table. The deletion is held on a later table by another session.
    [SkippableFact]
    public async Task AnUploadBesideADeletionLeavesNoRowOfTheDeletedPlayer()
    {
        await using var server = await TestServer.StartAsync(Backends.Postgres);
        await Seed.Player(server.Store, "silinen", 40, 40);
        await Seed.Player(server.Store, "kalan", 10, 10);
        var web = server.Services.GetRequiredService<Web.WebStore>();
        // Gives "silinen" a row among the prize winners. The lock taken below needs it, because
        // FOR UPDATE over no rows would hold nobody up.
        await web.AddPrizeMomentAsync("ayse", "Öğle", [new Web.PrizeWinner(1, "silinen", 40, 40, "0 saniye")], default);
        var runs = server.Services.GetRequiredService<Verification.RunStore>();
        var dialect = RunTicketTests.Dialect(server);

        await using var holder = (Npgsql.NpgsqlConnection)await dialect.OpenAsync(default);
        await using var held = await holder.BeginTransactionAsync();
        // The open transaction keeps this row locked. The deletion goes through its earlier tables
        // and then stops here, with its work not yet committed.
        await Sql.ExecuteAsync(default, holder, "SELECT * FROM \"OdulKazananlari\" WHERE \"kadi\" = 'silinen' FOR UPDATE", held);
        // Not awaited on purpose: it can't finish before the holder lets go, and the holder is
        // this same test.
        var deletion = server.Store.RemovePlayerAsync("silinen", default);
        // The sessions the holder keeps waiting: the deletion.
        async Task<long> Waiting()
        {
            // Opens its own connection, since the holder's is tied up in the transaction.
            // PostgreSQL itself reports which sessions are blocked by the holder's process.
            await using var c = await dialect.OpenAsync(default);
            return Convert.ToInt64(await Sql.ScalarAsync(default, c,
                "SELECT COUNT(*) FROM pg_stat_activity WHERE @holder = ANY(pg_blocking_pids(pid))", ("holder", holder.ProcessID)));
        }
        // Waits about two seconds at most for the deletion to reach the lock. The assertion that
        // follows is needed: if nothing were blocked, the upload would not overlap the deletion
        // and the test would prove nothing.
        for (var i = 0; i < 200 && await Waiting() == 0; i++) await Task.Delay(10);
        Assert.Equal(1, await Waiting());
        var upload = runs.AddAsync("silinen", 5, "00:05 Saniye", 10, 10, [9, 9, 9], Backend.KosuDurumu.KontrolEdilmedi, "", Security.Tokens.Digest(Seed.TokenOf("silinen")), default);
        // The upload may finish at once or be left waiting behind the deletion, and both are fine.
        // Half a second gives it time to get as far as it can before the lock is released.
        await Task.WhenAny(upload, Task.Delay(500));
        // Rolling back releases the lock and leaves the row as it was, so the deletion can go on
        // and remove it.
        await held.RollbackAsync();

        Assert.True(await deletion);
        // Null means that the run was not stored. The export after it confirms that no table has a
        // row of the player left, while the other player's record remains.
        Assert.Null(await upload);
        Assert.Empty((System.Text.Json.Nodes.JsonObject)(await ((SqlGameStore)server.Store).ExportPlayerAsync("silinen", default))["tablolar"]!);
        Assert.NotNull(await server.Store.FindRecordAsync("kalan", default));
    }

    // Settings an organiser may mistype: days beyond any date keep everything, an interval of nothing or less is an hour.
    [Theory]
    [InlineData("100000000", "00:00:00", 0)]
    [InlineData("2147483647", "-01:00:00", 0)]
    [InlineData("30", "00:00:00", 1)]
    public async Task RetentionSettingsOutOfRangeNeitherFailNorSpin(string days, string every, int erased)
    {
        // A hundred million days is some 270,000 years, far past the last year a .NET date can
        // hold, so the cut-off can't be worked out by plain subtraction. Such a setting must erase
        // nothing, while 30 days must erase the one account that is 40 days old.
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?>
        {
            ["Saklama:Gun"] = days,
            ["Saklama:Aralik"] = every,
        }, clock);
        using var http = await ApiSurfaceTests.SessionClient(server);
        await RegisterAsync(http, new Kullanicilar { KullaniciAdi = "eski", Sifre = Password, Eposta = "eski@ornek.com", TelNo = "05550000003" });
        clock.Advance(TimeSpan.FromDays(40));
        var retention = server.Services.GetRequiredService<Retention>();
        // Holds for an interval of zero and for minus one hour alike. Used as they stand, they
        // would leave the schedule no pause between runs.
        Assert.Equal(TimeSpan.FromHours(1), retention.Every);
        Assert.Equal(erased, await retention.RunOnceAsync(default));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RetentionErasesContactTheSetDaysAfterTheLastRunByItselfAndKeepsTheScores(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?>
        {
            ["Saklama:Gun"] = "30",
            ["Saklama:Aralik"] = "00:00:00.100",
        }, clock);
        using var http = await ApiSurfaceTests.SessionClient(server);
        var early = await RegisterAsync(http, new Kullanicilar { KullaniciAdi = "erken", Sifre = Password, Eposta = "erken@ornek.com", TelNo = "05550000001" });
        var late = await RegisterAsync(http, new Kullanicilar { KullaniciAdi = "gec", Sifre = Password, Eposta = "gec@ornek.com", TelNo = "05550000002" });
        var web = server.Services.GetRequiredService<Web.WebStore>();

        // Plays one run as the player. The clock moves on by the 30 seconds the run claims, and
        // the total sent is the stored total plus the new gold: for "erken" 0 + 20 = 20.
        async Task Run(string name, string token, int gold)
        {
            using var game = await server.LoggedInPlayer(token);
            clock.Advance(TimeSpan.FromSeconds(30));
            Assert.True(await game.SaveRecord(name, "00:30 Saniye", (await game.Record(name)).Row!.toplamPuan + gold, gold));
        }
        // Joins address and phone number with a bar, so erased contact reads "|". That also shows
        // the columns become empty texts and not NULL, which would have made the whole expression
        // NULL.
        async Task<string> ContactOf(string name)
        {
            await using var c = await RunTicketTests.Dialect(server).OpenAsync(default);
            return (string)(await Sql.ScalarAsync(default, c, "SELECT \"Eposta\" || '|' || \"TelNo\" FROM \"Kullanicilar\" WHERE \"KullaniciAdi\" = @n", ("n", name)))!;
        }
        // Moves the clock on by the given number of days, counted from now and not from the start,
        // then waits until retention has run at the new time.
        async Task AtDay(double days)
        {
            // Read before the clock moves. Read afterwards, it could already be the stamp of a run
            // at the new time, and the loop would wait in vain for it to change.
            var last = await web.ReadStateAsync(Retention.LastRunKey, default);
            clock.Advance(TimeSpan.FromDays(days));
            // The schedule runs it by itself: wait for a run that saw the new time.
            for (var i = 0; i < 200 && await web.ReadStateAsync(Retention.LastRunKey, default) == last; i++) await Task.Delay(25);
            // The stamp alone may not mean that the erasing is finished, so a little more time is
            // left, longer than two intervals of 100 ms.
            await Task.Delay(250);
        }

        await Run("erken", early, 20);
        await AtDay(20);
        await Run("gec", late, 30);
        // The clock now stands 29.9 days after the run of "erken", just inside the 30 days.
        // Another 0.2 makes it 30.1 and the contact goes, while "gec", who played on day 20, is at
        // 10.1 and keeps theirs. The last step of 20.2 takes "gec" to 30.3.
        await AtDay(9.9);
        Assert.Equal("erken@ornek.com|05550000001", await ContactOf("erken"));
        await AtDay(0.2);
        Assert.Equal("|", await ContactOf("erken"));
        Assert.Equal("gec@ornek.com|05550000002", await ContactOf("gec"));
        // Only the contact is erased: the record is still found under the name with its 20 points.
        Assert.Equal(20, (await server.Store.FindRecordAsync("erken", default))!.toplamPuan);
        await AtDay(20.2);
        Assert.Equal("|", await ContactOf("gec"));
        using var console = await ConsoleClient.SignInAsync(server);
        var status = await console.GetAsync("saklama");
        Assert.Equal(30, status.GetProperty("gun").GetInt32());
        Assert.NotEqual("", status.GetProperty("sonCalisma").GetString());
        // Still under their names, still logging in.
        using var later = await ApiSurfaceTests.SessionClient(server);
        await LoginAsync(later, "erken", Password);
    }

    [SkippableFact]
    public async Task ContactForPrizesIsItsOwnApprovalAndConsentIsKeptWithItsVersionAndTime()
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, clock: clock);
        using var http = await ApiSurfaceTests.SessionClient(server);
        // Each case holds what the game sends and what the database must then hold. The same
        // address and number are sent each time and the registrations must still succeed, so
        // contact details need not be unique to one account.
        var cases = new (string Name, bool? Contact, bool? FullName, string? Version, string Stored, long FullNameColumn)[]
        {
            ("iletisimli", true, true, "v1", "a@ornek.com|05551234567", 1),
            // Without contact nothing of it is kept, even when a game sends it.
            ("iletisimsiz", false, false, "v1", "|", 0),
            // A game from before the separate approvals: the one consent of then.
            ("eski-oyun", null, null, null, "a@ornek.com|05551234567", 1),
        };
        foreach (var (name, contact, fullName, version, _, _) in cases)
        {
            await RegisterAsync(http, new Kullanicilar
            {
                KullaniciAdi = name, Sifre = Password, Eposta = "a@ornek.com", TelNo = "05551234567", iletisimIzni = contact, tamAdIzni = fullName, kvkkSurumu = version,
            });
        }
        await using var c = await RunTicketTests.Dialect(server).OpenAsync(default);
        foreach (var (name, _, _, version, stored, fullNameColumn) in cases)
        {
            await using var cmd = Sql.Command(c, """
                SELECT "Eposta" || '|' || "TelNo", "tamAdIzni", "onayMetni", "onayZamani" FROM "Kullanicilar" WHERE "KullaniciAdi" = @n
                """, ("n", name));
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            // A version that was not sent is stored as an empty text, and the approval for the
            // full name as 1 or 0.
            Assert.Equal((stored, fullNameColumn, version ?? ""), (r.GetString(0), r.GetInt64(1), r.GetString(2)));
            // The clock is not moved in this test, so the stamp can be compared exactly. The time
            // is kept even for the older game that sent no version.
            Assert.Equal(GameDatabase.Stamp(clock.GetUtcNow()), r.GetString(3));
        }
        // The answer to a login carries none of the new fields, so an older game reads it as before.
        using var login = await http.PostAsync(Endpoints.userLogin_firstLogin + Wire.QuerySuffix,
            JsonContent.Create(new Kullanicilar { KullaniciAdi = "iletisimli", Sifre = Password }, options: Wire.Json));
        // The raw text is searched instead of a parsed object, so a field present with a null
        // value would be caught as well.
        var body = await login.Content.ReadAsStringAsync();
        Assert.DoesNotContain("kvkkSurumu", body);
        Assert.DoesNotContain("iletisimIzni", body);
        Assert.DoesNotContain("tamAdIzni", body);
    }
}
