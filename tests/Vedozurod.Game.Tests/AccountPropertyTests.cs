using System.Text;
using Xunit.Abstractions;

namespace Vedozurod.Game.Tests;

/// <summary>
/// Random play against the real server through a proxy that delays, cuts and for a while refuses requests and answers,
/// with server restarts, logouts with runs waiting, the stand's reset, the store cleared, and players removed and
/// registered again under the same name, across minutes of game time; checked against a model of what each account's
/// total and best must be: no run is lost, counted twice or given to another account (a removed account's runs go to
/// nobody), and every waiting recording reaches the server once it can be reached.
/// VEDOZUROD_ACCOUNT_SEEDS=N plays N more seeds of 120 steps; the suite keeps to two.
/// </summary>
public class AccountPropertyTests(ITestOutputHelper output)
{
    private static readonly (string Name, string Password)[] Players = [("oyuncu1", "parola11"), ("oyuncu2", "parola22")];

    private enum Weather { Clear, Slow, Lossy, Down }

    public static TheoryData<int, int> Seeds()
    {
        var seeds = new TheoryData<int, int> { { 11, 60 }, { 29, 60 } };
        int more = int.TryParse(Environment.GetEnvironmentVariable("VEDOZUROD_ACCOUNT_SEEDS"), out var n) && n > 0 ? n : 0;
        for (int i = 0; i < more; i++) seeds.Add(1000 + i * 37, 120);
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public async Task RandomPlayWithOutagesResetsAndReregistrationsNeverLosesDoublesOrMovesARun(int seed, int steps)
    {
        // The headless game runs ahead of the wall clock (a restarted run may play on through a login's frames or an idle
        // stretch): the server takes its recordings as holding no more time than passed, since the ticket and since the
        // device's login or last upload. Timing runs is not what this test is about.
        await using var f = await MenuFixture.StartAsync(proxied: true, timeout: TimeSpan.FromSeconds(4),
            serverSettings: new Dictionary<string, string?>
            {
                ["Verification:RecordedAheadSlackSeconds"] = "100000",
                ["Verification:RealTimeSlackSeconds"] = "100000",
            });
        foreach (var (name, password) in Players) await f.SeedAccount(name, password);
        f.AttachRecorder();
        var rng = new Random(seed);
        var faults = new Random(seed * 7919);
        var weather = Weather.Clear;
        f.Proxy!.Plan = (_, _) =>
        {
            lock (faults)
            {
                return weather switch
                {
                    Weather.Slow => new Fault(DelayMs: faults.Next(0, 300), AnswerDelayMs: faults.Next(0, 500)),
                    Weather.Lossy => new Fault(AnswerDelayMs: faults.Next(0, 200), DropRequest: faults.NextDouble() < 0.2, DropAnswer: faults.NextDouble() < 0.2),
                    Weather.Down => new Fault(DropRequest: true),
                    _ => default,
                };
            }
        };
        // Per account as it is now: what its runs add up to, how many it played, and when it was registered (its recordings are the later ones).
        var expected = Players.ToDictionary(p => p.Name, _ => (Total: 0, Best: 0));
        var played = Players.ToDictionary(p => p.Name, _ => 0);
        var registered = Players.ToDictionary(p => p.Name, _ => "");
        string? player = null;
        var story = new StringBuilder($"seed {seed}:");
        // A run begun by the end card's restart plays on by itself; when it ends, it is its player's run like any other.
        InGameManager? restarted = null;
        string? restartedBy = null;
        void SettleRestarted()
        {
            if (restarted == null) return;
            if (restarted.gameover)
            {
                if (restartedBy != null) played[restartedBy]++;
                story.Append(" (restarted-run-ended)");
                restarted = null;
            }
            else if (restarted.GameObject.IsDestroyed) restarted = null;
        }
        float gameSeconds = 0;
        f.Prefs.SetInt("KVKK", 1);
        f.OpenMenu(waitForServer: false);

        void LogOut()
        {
            OnMenu(f);
            f.Canvas.CikisYap();
            f.Prefs.SetInt("KVKK", 1);
            f.Canvas.PopupButton!.OnClick.Invoke();
            player = null;
        }

        for (int step = 0; step < steps; step++)
        {
            SettleRestarted();
            var roll = rng.Next(100);
            if (roll < 14)
            {
                var w = rng.Next(12);
                weather = w < 4 ? Weather.Lossy : w < 7 ? Weather.Slow : w < 9 ? Weather.Down : Weather.Clear;
                story.Append($" [{weather}]");
            }
            else if (roll < 20)
            {
                var endSessions = rng.Next(2) == 0;
                story.Append(endSessions ? " restart-expired" : " restart");
                await f.RestartServerAsync(endSessions);
            }
            else if (roll < 25)
            {
                story.Append(" menu");
                f.Host.LoadScene(MenuScene.Index);
                Frames(f, rng.Next(1, 40));
            }
            else if (roll < 31)
            {
                // Time on the stand with nobody at it: the outbox's retries wait it out in game time.
                float idle = rng.Next(5, 45);
                story.Append($" idle{idle:0}");
                f.Host.Run(idle);
                gameSeconds += idle;
                Frames(f, 20);
            }
            else if (roll < 35)
            {
                // The stand's reset: the visitor's token revoked and their keys gone, whatever still waits.
                story.Append(" kiosk-reset");
                f.Client.PlayerLogout();
                f.Client.PlayerToken = "";
                f.Prefs.SetInt("OtoGiris", 0);
                f.Prefs.SetString("KullaniciAdi", "");
                f.Prefs.SetString(GameBackend.TokenKey, "");
                f.Host.LoadScene(MenuScene.Index);
                Frames(f, 5);
                player = null;
            }
            else if (roll < 38)
            {
                story.Append(" store-cleared");
                f.Prefs.DeleteAll();
                f.RestartGame();
                f.AttachRecorder();
                f.Prefs.SetInt("KVKK", 1);
                f.OpenMenu(waitForServer: false);
                player = null;
            }
            else if (roll < 41)
            {
                // The organisers remove a player and someone registers the same name again: a new account from nothing.
                var (name, password) = Players[rng.Next(Players.Length)];
                if (player == name) LogOut();
                story.Append($" removed-{name}");
                await using (var store = f.OpenStore())
                    Assert.True(await store.RemovePlayerAsync(name, default), story.ToString());
                registered[name] = DateTimeOffset.UtcNow.ToString("O");
                await f.SeedAccount(name, password);
                expected[name] = (0, 0);
                played[name] = 0;
            }
            else if (roll < 55 && (player == null || roll < 48))
            {
                if (player == null)
                {
                    var (name, password) = Players[rng.Next(Players.Length)];
                    if (TryLogIn(f, name, password)) player = name;
                    story.Append(player == null ? $" login-{name}-failed" : $" login-{name}");
                }
                else
                {
                    LogOut();
                    story.Append(" logout");
                }
            }
            else
            {
                int gold = rng.Next(0, 60);
                var press = rng.Next(4);
                float at = (float)(rng.NextDouble() * 3.0);
                // Frames of the start panel: the run's ticket may or may not be there when it moves.
                int panel = rng.Next(0, 30);
                story.Append($" run{gold}{"-xma"[press]}@{at:0.0}/{panel}");
                Assert.True(player == null ? f.Prefs.GetInt("OtoGiris") == 0 : f.Prefs.GetString("KullaniciAdi") == player, story.ToString());
                // The scene loaded again keeps its objects: the next run may be played by the restarted run's own manager.
                restarted = null;
                f.Host.LoadScene(RunScene.Index);
                Frames(f, 1 + panel);
                InGameCanvas.instance!.GoldTextArttir(gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
                InGameManager.Instance!.EndGame();
                Frames(f, (int)(at * 60));
                if (press == 1) InGameCanvas.instance!.LevelAnamenu();
                if (press == 2) InGameCanvas.instance!.LevelRestart();
                if (press == 3) { InGameCanvas.instance!.LevelAnamenu(); InGameCanvas.instance!.LevelRestart(); }
                Frames(f, 3);
                if (press >= 2)
                {
                    (restarted, restartedBy) = (InGameManager.Instance, player);
                    Assert.False(restarted!.gameover, story.ToString());
                }
                if (player != null)
                {
                    var (t, b) = expected[player];
                    expected[player] = (t + gold, Math.Max(b, gold));
                    played[player]++;
                }
            }
            // Never more on the server than each account played.
            foreach (var (name, _) in Players)
            {
                var (row, _) = await f.RecordOf(name);
                Assert.True(row!.toplamPuan <= expected[name].Total && row.puanRekoru <= expected[name].Best,
                    $"{name}: server {row.toplamPuan}/{row.puanRekoru}, played {expected[name]}; {story}");
            }
        }

        SettleRestarted();
        // Calm network: every player logs in once more, so runs waiting for their login are written too.
        weather = Weather.Clear;
        foreach (var (name, password) in Players)
        {
            if (player != name)
            {
                if (player != null) LogOut();
                Assert.True(TryLogIn(f, name, password), $"final login {name}; {story}");
                player = name;
            }
            Assert.True(WaitForRecorderOf(f, name), $"runs of {name} written; {story}");
            // A recording without a ticket goes with its player's login only: let this login's go before the next.
            f.WaitFor(() => RunOutbox.Find(f.Runtime) is not { RecordingsWaiting: > 0 });
        }
        Assert.True(f.WaitFor(() => RunOutbox.Find(f.Runtime) is not { } o || o is { WaitingCount: 0, RecordingsWaiting: 0 }),
            $"every waiting run and recording went: {RunOutbox.Find(f.Runtime)?.WaitingCount} runs, {RunOutbox.Find(f.Runtime)?.RecordingsWaiting} recordings; {story}");
        foreach (var (name, _) in Players)
        {
            var (row, _) = await f.RecordOf(name);
            Assert.True((row!.toplamPuan, row.puanRekoru) == expected[name],
                $"{name}: server {row.toplamPuan}/{row.puanRekoru}, played {expected[name]}; {story}");
            // Each run of this account reached the server with its recording, once: retries after lost answers store nothing twice.
            var (stored, distinct) = await RecordingsOf(f, name, registered[name]);
            Assert.True(played[name] == stored && stored == distinct,
                $"{name}: {stored} recordings stored ({distinct} different), {played[name]} runs played; {story}\n" +
                string.Join("\n", f.Runtime.Log.Snapshot().Select(l => l.Text).Where(t => t.Contains("ecording") || t.Contains("Run ") || t.Contains("ticket"))));
        }
        // A fresh menu shows the last player what the model says they have.
        f.Host.LoadScene(MenuScene.Index);
        Assert.True(f.WaitFor(() => f.User.toplamPuan == expected[player!].Total && f.User.enYuksekPuan == expected[player!].Best),
            $"menu total of {player}: {f.User.toplamPuan}; {story}");
        output.WriteLine($"{story}\nplayed {string.Join(", ", expected)} in {gameSeconds:0} s of idle game time; {f.Proxy.Seen.Count} requests, {f.Proxy.Dropped} cut");
    }

    // The recordings the server keeps for the name since then, and how many of them differ.
    private static async Task<(long Stored, long Distinct)> RecordingsOf(MenuFixture f, string name, string since)
    {
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(f.Folder, "vedozurod.db") + ";Pooling=False");
        await db.OpenAsync();
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*), COUNT(DISTINCT \"kayit\") FROM \"Kosular\" WHERE \"kadi\" = $n AND \"alinma\" > $since";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$since", since);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    // Frames with a little real time each, so answers arrive while the game runs.
    private static void Frames(MenuFixture f, int n)
    {
        for (int i = 0; i < n; i++)
        {
            f.Host.Step();
            Thread.Sleep(2);
        }
    }

    private static void OnMenu(MenuFixture f)
    {
        if (CanvasManager.instance is { } c && !c.GameObject.IsDestroyed && AutoLogin.Instance is { } a && !a.GameObject.IsDestroyed) return;
        f.Host.LoadScene(MenuScene.Index);
        f.Host.Step();
    }

    // The menu's manual login, as often as a lost service login needs a fresh menu; true when the game said it succeeded.
    private static bool TryLogIn(MenuFixture f, string name, string password)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            OnMenu(f);
            if (!f.WaitFor(() => f.Login.loginCheck || f.PopupText.StartsWith("Servere Bağlanamadı", StringComparison.Ordinal)) || !f.Login.loginCheck)
            {
                f.Host.LoadScene(MenuScene.Index);
                f.Host.Step();
                continue;
            }
            f.TypeLogin(name, password);
            f.Login.FirstLogin();
            Assert.True(f.WaitFor(() => !f.Login.loginLoading && f.PopupText.StartsWith("Giriş İşleminiz", StringComparison.Ordinal)), f.PopupText);
            var ok = f.PopupText == "Giriş İşleminiz Başarılı";
            f.Canvas.PopupButton!.OnClick.Invoke();
            f.Host.Step();
            Assert.Equal(ok ? 1 : 0, f.Prefs.GetInt("OtoGiris"));
            if (ok) return true;
        }
        return false;
    }

    private static bool WaitForRecorderOf(MenuFixture f, string name)
        => f.WaitFor(() => RunOutbox.Find(f.Runtime) is not { } k || k.WaitingFor(name) == 0);
}
