using System.Text;
using Xunit.Abstractions;

namespace Vedozurod.Game.Tests;

/// <summary>
/// Random play against the real server through a proxy that delays and cuts requests and answers,
/// with server restarts in between, checked against a model of what each player's total and best
/// must be: no run that ended while logged in is lost, none is counted twice.
/// </summary>
public class AccountPropertyTests(ITestOutputHelper output)
{
    private static readonly (string Name, string Password)[] Players = [("oyuncu1", "parola11"), ("oyuncu2", "parola22")];

    private enum Weather { Clear, Slow, Lossy }

    [Theory]
    [InlineData(11, 40)]
    [InlineData(29, 40)]
    public async Task RandomPlayWithRestartsAndLostAnswersNeverLosesOrDoublesARun(int seed, int steps)
    {
        await using var f = await MenuFixture.StartAsync(proxied: true, timeout: TimeSpan.FromSeconds(4));
        foreach (var (name, password) in Players) await f.SeedAccount(name, password);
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
                    _ => default,
                };
            }
        };
        var expected = Players.ToDictionary(p => p.Name, _ => (Total: 0, Best: 0));
        string? player = null;
        var story = new StringBuilder($"seed {seed}:");
        f.Prefs.SetInt("KVKK", 1);
        f.OpenMenu(waitForServer: false);

        for (int step = 0; step < steps; step++)
        {
            var roll = rng.Next(100);
            if (roll < 15)
            {
                var w = rng.Next(10);
                weather = w < 5 ? Weather.Lossy : w < 8 ? Weather.Slow : Weather.Clear;
                story.Append($" [{weather}]");
            }
            else if (roll < 25)
            {
                var endSessions = rng.Next(2) == 0;
                story.Append(endSessions ? " restart-expired" : " restart");
                await f.RestartServerAsync(endSessions);
            }
            else if (roll < 33)
            {
                story.Append(" menu");
                f.Host.LoadScene(MenuScene.Index);
                Frames(f, rng.Next(1, 40));
            }
            else if (roll < 50 && (player == null || roll < 40))
            {
                if (player == null)
                {
                    var (name, password) = Players[rng.Next(Players.Length)];
                    if (TryLogIn(f, name, password)) player = name;
                    story.Append(player == null ? $" login-{name}-failed" : $" login-{name}");
                }
                else
                {
                    OnMenu(f);
                    f.Canvas.CikisYap();
                    f.Prefs.SetInt("KVKK", 1);
                    f.Canvas.PopupButton!.OnClick.Invoke();
                    story.Append(" logout");
                    player = null;
                }
            }
            else
            {
                int gold = rng.Next(0, 60);
                var press = rng.Next(4);
                float at = (float)(rng.NextDouble() * 3.0);
                story.Append($" run{gold}{"-xma"[press]}@{at:0.0}");
                Assert.True(player == null ? f.Prefs.GetInt("OtoGiris") == 0 : f.Prefs.GetString("KullaniciAdi") == player, story.ToString());
                f.EndRun(gold, 0f);
                Frames(f, (int)(at * 60));
                if (press == 1) InGameCanvas.instance!.LevelAnamenu();
                if (press == 2) InGameCanvas.instance!.LevelRestart();
                if (press == 3) { InGameCanvas.instance!.LevelAnamenu(); InGameCanvas.instance!.LevelRestart(); }
                Frames(f, 3);
                if (player != null)
                {
                    var (t, b) = expected[player];
                    expected[player] = (t + gold, Math.Max(b, gold));
                }
            }
            // Never more on the server than was played.
            foreach (var (name, _) in Players)
            {
                var (row, _) = await f.RecordOf(name);
                Assert.True(row!.toplamPuan <= expected[name].Total && row.puanRekoru <= expected[name].Best,
                    $"{name}: server {row.toplamPuan}/{row.puanRekoru}, played {expected[name]}; {story}");
            }
        }

        // Calm network: every player logs in once more, so runs waiting for their login are written too.
        weather = Weather.Clear;
        foreach (var (name, password) in Players)
        {
            if (player != name)
            {
                if (player != null)
                {
                    OnMenu(f);
                    f.Canvas.CikisYap();
                    f.Canvas.PopupButton!.OnClick.Invoke();
                    player = null;
                }
                Assert.True(TryLogIn(f, name, password), $"final login {name}; {story}");
                player = name;
            }
            Assert.True(WaitForRecorderOf(f, name), $"runs of {name} written; {story}");
            var (row, _) = await f.RecordOf(name);
            Assert.True((row!.toplamPuan, row.puanRekoru) == expected[name],
                $"{name}: server {row.toplamPuan}/{row.puanRekoru}, played {expected[name]}; {story}");
            // A fresh menu shows the player what the model says they have.
            f.Host.LoadScene(MenuScene.Index);
            Assert.True(f.WaitFor(() => f.User.toplamPuan == expected[name].Total && f.User.enYuksekPuan == expected[name].Best), $"menu total of {name}: {f.User.toplamPuan}; {story}");
        }
        output.WriteLine($"{story}\nplayed {string.Join(", ", expected)}; {f.Proxy.Seen.Count} requests, {f.Proxy.Dropped} cut");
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
