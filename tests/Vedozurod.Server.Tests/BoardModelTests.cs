/*
 * Drives a server through a seeded random mix of new runs, changed check results, record updates
 * and clock moves, and mirrors each in plain lists. After each step Check works out the expected
 * boards from those lists with LINQ and polls the live ranking until it agrees or time runs out.
 * The test clock is shared by the server, the second store and the model, so a run's local day is
 * the same for all of them. A separate test follows one player's place today through the game
 * client.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net.Http.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Verification;
using Vedozurod.Server.Web;

namespace Vedozurod.Server.Tests;

/// <summary>
/// Runs from several stands, checked, left waiting or mismatched, over days of a festival in a zone with clock changes;
/// today's board, the best-run board and a player's places are checked against a model after every few steps.
/// </summary>
public class BoardModelTests
{
    // A zone with daylight saving: these are its local midnights around both changes (23 and 25 hour days).
    private const string Zone = "Europe/Berlin";
    /// <summary>
    /// In UTC these are 00:00 on 29 and 30 March, then on 25 and 26 October. The first pair is 23
    /// hours apart because the offset goes from +1 to +2 between them, the second 25 hours because
    /// it goes back. Keep them in ascending order: the test walks through them with an index that
    /// only moves forward.
    /// </summary>
    private static readonly DateTimeOffset[] Midnights =
    [
        DateTimeOffset.Parse("2026-03-28T23:00:00Z"), DateTimeOffset.Parse("2026-03-29T22:00:00Z"),
        DateTimeOffset.Parse("2026-10-24T22:00:00Z"), DateTimeOffset.Parse("2026-10-25T23:00:00Z"),
    ];

    /// <summary>
    /// The checked state is listed twice, so a random pick gives it two times in five.
    /// </summary>
    private static readonly string[] States = [KosuDurumu.Dogrulandi, KosuDurumu.Dogrulandi, KosuDurumu.Bekliyor, KosuDurumu.KontrolEdilmedi, KosuDurumu.Uyusmazlik];

    /// <summary>
    /// The model's copy of a stored run. Id is the one the store returned and settles ties; State
    /// can change because a check may finish later.
    /// </summary>
    private sealed record Run(long Id, string Name, int Score, DateTimeOffset At, string Duration)
    {
        public string State { get; set; } = "";
    }

    /// <summary>
    /// The model's copy of a player's record row. Order is the position in which the player was
    /// seeded, the last tie-break of the best-run board. Adding a run leaves Total and Best alone;
    /// only the record update below changes them.
    /// </summary>
    private sealed record Record(string Name, long Order)
    {
        public int Total { get; set; }
        public int Best { get; set; }
    }

    public static TheoryData<string, bool> Cases => new() { { Backends.Sqlite, true }, { Backends.Sqlite, false }, { Backends.Postgres, true }, { Backends.Postgres, false } };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task BoardsMatchTheModelAcrossDaysStandsAndClockChanges(string backend, bool showUnverified)
    {
        Backends.Require(backend);
        var clock = new TestClock();
        clock.Set(DateTimeOffset.Parse("2026-03-28T20:00:00Z"));
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?>
        {
            [FestivalDay.Setting] = Zone,
            ["Festival:ShowUnverifiedToday"] = showUnverified ? "true" : "false",
            ["Festival:TodayRereadSeconds"] = "1",
        }, clock);
        var zone = TimeZoneInfo.FindSystemTimeZoneById(Zone);
        // The seed depends only on the case, so a failing case plays out the same way again. A
        // string's hash code would not do here, as .NET changes it from process to process.
        var random = new Random(backend.Length * 31 + (showUnverified ? 1 : 0));

        // Stands 0 and 1 upload through this server; stand 2 through another process on the same database, which this
        // server only learns of from the database.
        var here = server.Services.GetRequiredService<RunStore>();
        await using var otherStore = StoreFactory.Create(new StorageOptions
        {
            Provider = server.Settings["Storage:Provider"]!,
            SqlitePath = server.Settings.GetValueOrDefault("Storage:SqlitePath") ?? "",
            PostgresConnection = server.Settings.GetValueOrDefault("Storage:PostgresConnection") ?? "",
        }, clock);
        var there = new RunStore(otherStore.Dialect, clock);
        RunStore StoreOf(int stand) => stand == 2 ? there : here;
        static string StandToken(int stand, string name) => Tokens.Digest($"stand{stand}-{name}");

        var records = new Dictionary<string, Record>();
        for (var i = 0; i < 10; i++)
        {
            var name = "oyuncu" + i;
            await Seed.Player(server.Store, name);
            records[name] = new Record(name, i);
            // Gives each player one token per stand beside the one from seeding, so that a run can
            // be added under the stand it comes from.
            for (var s = 0; s < 3; s++) await server.Store.AddPlayerTokenAsync(name, StandToken(s, name), default);
        }
        var runs = new List<Run>();
        using var http = server.RawClient();

        async Task AddRun(string name)
        {
            var stand = random.Next(3);
            // Scores are multiples of 5 from 0 to 55. With so few values among ten players ties
            // are common, which puts the tie-break rules to work.
            var score = random.Next(0, 12) * 5;
            var duration = $"00:{random.Next(10, 60)} Saniye";
            var state = States[random.Next(States.Length)];
            var id = await StoreOf(stand).AddAsync(name, score, duration, 100, 100, [1, 2, 3], state, "", StandToken(stand, name), default);
            Assert.NotNull(id);
            // The clock moves only between operations, so the time noted here equals the one the
            // store had while adding the run.
            runs.Add(new Run(id.Value, name, score, clock.GetUtcNow(), duration) { State = state });
        }

        var midnight = 0;
        for (var step = 0; step < 24; step++)
        {
            if (step == 12) clock.Set(DateTimeOffset.Parse("2026-10-24T19:00:00Z"));
            // Every few steps, runs just before and at a local midnight.
            if (step % 3 == 2 && midnight < Midnights.Length && Midnights[midnight] > clock.GetUtcNow())
            {
                // One second before midnight still belongs to the old day, and its board is
                // checked there. The run added at midnight itself must then open the new day.
                clock.Set(Midnights[midnight] - TimeSpan.FromSeconds(1));
                await AddRun("oyuncu" + random.Next(10));
                await Check(clock.GetUtcNow());
                clock.Set(Midnights[midnight++]);
                await AddRun("oyuncu" + random.Next(10));
            }
            for (var op = 0; op < 8; op++)
            {
                // Out of 100, 50 rolls add a run, 25 change a check result, 15 update a record and
                // 10 move the clock. While there are no runs yet, a roll from 50 to 74 falls
                // through to the record update.
                var roll = random.Next(100);
                var name = "oyuncu" + random.Next(10);
                if (roll < 50)
                {
                    await AddRun(name);
                }
                else if (roll < 75 && runs.Count > 0)
                {
                    // A check finishing, on this server or the other.
                    var run = runs[random.Next(runs.Count)];
                    // Any state may follow any other, also for a run of an earlier day, so a run
                    // can enter or leave a board long after it was added.
                    run.State = States[random.Next(States.Length)];
                    await StoreOf(random.Next(3)).SetStateAsync(run.Id, run.State, "", default);
                }
                else if (roll < 90)
                {
                    var r = records[name];
                    var total = r.Total + random.Next(0, 4) * 10;
                    // Neither value ever falls, and the best never passes the total: from total 10
                    // and best 5, drawing 0 and 10 gives min(10, 15) = 10.
                    var best = Math.Min(total, r.Best + random.Next(0, 3) * 5);
                    Assert.True(await server.Store.UpdateRecordAsync(new Siralama { kadi = name, kosuSuresi = "00:30 Saniye", toplamPuan = total, puanRekoru = best },
                        RecordFields.All, Tokens.Digest(Seed.TokenOf(name)), default));
                    (r.Total, r.Best) = (total, best);
                }
                else
                {
                    // Up to the next midnight the steps below stop at, not past it.
                    var by = TimeSpan.FromMinutes(random.Next(20, 400));
                    // At 21:00 UTC with midnight at 23:00, a draw of 300 minutes is cut to 119,
                    // which leaves the clock at 22:59. Without the cut the clock could pass a
                    // midnight, and the step that stops there would never take it.
                    if (midnight < Midnights.Length && Midnights[midnight] > clock.GetUtcNow())
                        by = TimeSpan.FromTicks(Math.Min(by.Ticks, (Midnights[midnight] - clock.GetUtcNow() - TimeSpan.FromMinutes(1)).Ticks));
                    clock.Advance(by);
                }
            }
            await Check(clock.GetUtcNow());
        }
        // Proves that the run stopped at all four midnights; one that the clock had passed would
        // leave the index short.
        Assert.Equal(Midnights.Length, midnight);
        Assert.Contains(runs, r => r.State == KosuDurumu.Dogrulandi);

        async Task Check(DateTimeOffset now)
        {
            var date = TimeZoneInfo.ConvertTime(now, zone).Date;
            // Checked runs count in both settings, waiting and unchecked ones only when the
            // setting shows them, and mismatched ones in neither.
            bool Counts(Run r) => r.State == KosuDurumu.Dogrulandi || showUnverified && r.State is KosuDurumu.Bekliyor or KosuDurumu.KontrolEdilmedi;
            // Keeps one run per player: the highest score, then a checked run before an unchecked
            // one, then the lower id. Players are then ordered by score and by the id of the kept
            // run. If one has 40 points waiting as id 4 and checked as id 9, id 9 is kept, and
            // another player's 40 with id 7 ranks above it. Tied players still get different
            // ranks.
            var today = runs.Where(r => TimeZoneInfo.ConvertTime(r.At, zone).Date == date && Counts(r))
                .GroupBy(r => r.Name)
                .Select(g => g.OrderByDescending(r => r.Score).ThenByDescending(r => r.State == KosuDurumu.Dogrulandi).ThenBy(r => r.Id).First())
                .OrderByDescending(r => r.Score).ThenBy(r => r.Id)
                .Select((r, i) => $"{i + 1} {r.Name} {r.Score} {(r.State == KosuDurumu.Dogrulandi ? "✓" : "-")} {r.Duration}")
                .ToList();
            // All ten players are on this board, even with a best of 0; ties go to the higher
            // total, then to the player seeded first.
            var best = records.Values.OrderByDescending(r => r.Best).ThenByDescending(r => r.Total).ThenBy(r => r.Order)
                .Select((r, i) => $"{i + 1} {r.Name} {r.Best} {r.Total}").ToList();

            List<string> shownToday = [], shownBest = [];
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Changes made here show at once; the other process's runs within a second, its checks within the reread.
            while (waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                var t = await http.GetFromJsonAsync<CompactRanking>("canli/siralama?tablo=bugun&ilk=100");
                shownToday = t!.Top.Select(r => $"{r.Rank} {r.Name} {r.RunScore} {(r.Verified ? "✓" : "-")} {r.Duration}").ToList();
                var b = await http.GetFromJsonAsync<CompactRanking>("canli/siralama?tablo=rekor&ilk=100");
                shownBest = b!.Top.Select(r => $"{r.Rank} {r.Name} {r.Best} {r.Total}").ToList();
                // Both boards must agree in the same pass. The loop draws no random numbers, so
                // the length of the wait does not alter the steps that follow.
                if (shownToday.SequenceEqual(today) && shownBest.SequenceEqual(best)) break;
                await Task.Delay(50);
            }
            Assert.Equal(today, shownToday);
            Assert.Equal(best, shownBest);

            // One player's places, in any letter case, agree with the boards.
            var who = "oyuncu" + random.Next(10);
            // Only one row is asked for, yet the places must be right for a player far below it.
            var places = (await http.GetFromJsonAsync<CompactRanking>("canli/siralama?ilk=1&kadi=" + who.ToUpperInvariant()))!.Places!;
            Assert.Equal(best.FindIndex(l => l.Split(' ')[1] == who) + 1, places.Best);
            var onToday = today.FindIndex(l => l.Split(' ')[1] == who);
            // A player without a counting run today has no place, given as null and not as 0.
            Assert.Equal(onToday < 0 ? null : onToday + 1, places.Today);
            Assert.Equal(today.Count, places.PlayersToday);
        }
    }

    [Fact]
    public async Task TheGameReadsThePlayersPlaceTodayWithItsTokenAndARunJustCheckedIsInIt()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var runs = server.Services.GetRequiredService<RunStore>();
        foreach (var name in new[] { "ayse", "deniz" }) await Seed.Player(server.Store, name);
        await runs.AddAsync("ayse", 300, "00:40 Saniye", 10, 10, [1], KosuDurumu.Dogrulandi, "", Tokens.Digest(Seed.TokenOf("ayse")), default);
        using var game = await server.LoggedInPlayer(Seed.TokenOf("deniz"));
        // Turns the client's callback into an awaitable tuple, with null when the client gets no
        // answer.
        async Task<(int, int, int, bool)?> Read() =>
            await game.Loop.Call<BugunkuSira?>(done => game.Client.ReadTodayPlace(done)) is { } p ? (p.Sira, p.Oyuncular, p.Puan, p.Dogrulandi) : null;

        // Only ayse has a run so far, so deniz gets place 0 among 1 player.
        Assert.Equal((0, 1, 0, false), await Read());
        // Read again for the answer: a run stored and checked a moment ago counts, with no wait for the board's loop.
        var id = await runs.AddAsync("deniz", 400, "00:50 Saniye", 10, 10, [2], KosuDurumu.Bekliyor, "", Tokens.Digest(Seed.TokenOf("deniz")), default);
        // The waiting run counts at once: 400 beats 300, which makes deniz first of 2, though not
        // yet verified.
        Assert.Equal((1, 2, 400, false), await Read());
        // A mismatch takes the run off the board, so the answer goes back to what it was before.
        await runs.SetStateAsync(id!.Value, KosuDurumu.Uyusmazlik, "", default);
        Assert.Equal((0, 1, 0, false), await Read());

        // Without a player's token there is no answer.
        game.Client.PlayerToken = "";
        Assert.Null(await Read());
    }
}
