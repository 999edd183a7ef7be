using System.Text;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Xunit.Abstractions;

namespace Vedozurod.Game.Tests;

/// <summary>
/// One account playing on two festival stands at once: two games, each with its own outbox, stored
/// preferences, client and proxy, writing to the same real server. Every run of both reaches the record once.
/// </summary>
public class TwoDeviceTests(ITestOutputHelper output)
{
    private const string Player = "ortak";

    [Fact]
    public async Task ARunOfTheOtherDeviceWrittenBetweenThisOnesStepsIsNotLost()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true);
        await using var b = await SecondDevice.StartAsync(f);
        LogInA(f);
        f.OpenMenu();

        // Device A's answers come late, so device B's run is written while A's is under way.
        f.Proxy!.Plan = (_, _) => new Fault(AnswerDelayMs: 700);
        f.EndRun(gold: 7, seconds: 2.5f);
        b.Outbox.Queue(Player, 11, "00:11 Saniye");
        Assert.True(Pump(f, b, () => Idle(f) && b.Outbox.WaitingCount == 0), "both recorded");

        var (row, _) = await f.RecordOf(Player);
        Assert.Equal((18, 11), (row!.toplamPuan, row.puanRekoru));
        // The player at stand A sees both runs in the menu.
        f.Host.LoadScene(MenuScene.Index);
        Assert.True(Pump(f, b, () => f.User.toplamPuan == 18 && f.User.enYuksekPuan == 11), $"menu shows {f.User.toplamPuan}/{f.User.enYuksekPuan}");
    }

    [Theory]
    [InlineData(5, 24)]
    [InlineData(17, 24)]
    public async Task InterleavedRunsOnTwoDevicesWithSlowAndLostAnswersAddUpToEveryRunOnce(int seed, int runs)
    {
        await using var f = await MenuFixture.StartAsync(proxied: true, timeout: TimeSpan.FromSeconds(3));
        await using var b = await SecondDevice.StartAsync(f, TimeSpan.FromSeconds(3));
        LogInA(f);
        f.OpenMenu();
        var rng = new Random(seed);
        var faults = new Random(seed * 31);
        var lossy = true;
        Fault Weather(string method, string path)
        {
            lock (faults)
            {
                if (!lossy) return default;
                // Writes are hit hardest: that is where a run can be lost or doubled.
                var p = Fault.IsRecordWrite(method, path) || path.EndsWith("find", StringComparison.Ordinal) ? 0.3 : 0.1;
                return new Fault(DelayMs: faults.Next(0, 150), AnswerDelayMs: faults.Next(0, 500),
                    DropRequest: faults.NextDouble() < p / 2, DropAnswer: faults.NextDouble() < p);
            }
        }
        f.Proxy!.Plan = Weather;
        b.Proxy.Plan = Weather;

        int total = 0, best = 0;
        var story = new StringBuilder($"seed {seed}:");
        for (int i = 0; i < runs; i++)
        {
            int gold = rng.Next(0, 60);
            total += gold;
            best = Math.Max(best, gold);
            if (rng.Next(2) == 0)
            {
                story.Append($" A{gold}");
                f.EndRun(gold, 0f);
                InGameCanvas.instance!.LevelAnamenu();
            }
            else
            {
                story.Append($" B{gold}");
                b.Outbox.Queue(Player, gold, "00:20 Saniye");
            }
            Pump(f, b, () => false, frames: rng.Next(5, 60));
            var (now, _) = await f.RecordOf(Player);
            Assert.True(now!.toplamPuan <= total && now.puanRekoru <= best, $"server {now.toplamPuan}/{now.puanRekoru}, played {total}/{best}; {story}");
        }

        lossy = false;
        Assert.True(Pump(f, b, () => Idle(f) && b.Outbox.WaitingCount == 0), $"every run written; {story}");
        var (row, _) = await f.RecordOf(Player);
        Assert.True((row!.toplamPuan, row.puanRekoru) == (total, best), $"server {row.toplamPuan}/{row.puanRekoru}, played {total}/{best}; {story}");
        output.WriteLine($"{story}\nplayed {total}/{best}; A {f.Proxy.Seen.Count} requests, {f.Proxy.Dropped} cut; B {b.Proxy.Seen.Count} requests, {b.Proxy.Dropped} cut");
    }

    private static void LogInA(MenuFixture f)
    {
        f.SeedPlayer(Player, 0).GetAwaiter().GetResult();
        f.Prefs.SetInt("OtoGiris", 1);
        f.Prefs.SetString("KullaniciAdi", Player);
        f.Prefs.SetString(GameBackend.TokenKey, "t-" + Player);
        f.Client.PlayerToken = "t-" + Player;
    }

    private static bool Idle(MenuFixture f) => RunOutbox.Find(f.Runtime) is not { } k || k.WaitingCount == 0;

    // Both games step, with a little real time per frame so that answers arrive while they run.
    private static bool Pump(MenuFixture f, SecondDevice b, Func<bool> done, int frames = 3000)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            f.Host.Step();
            b.Host.Step();
            Thread.Sleep(5);
        }
        return done();
    }

    /// <summary>
    /// The second stand: a game of its own with no scene loaded (its menu would take the first game's
    /// singletons), its outbox writing through its own client and proxy, logged in as the same player.
    /// </summary>
    private sealed class SecondDevice : IAsyncDisposable
    {
        private SecondDevice(HeadlessHost host, BackendClient client, FlakyProxy proxy, RunOutbox outbox)
        {
            Host = host;
            Client = client;
            Proxy = proxy;
            Outbox = outbox;
        }

        public HeadlessHost Host { get; }
        public BackendClient Client { get; }
        public FlakyProxy Proxy { get; }
        public RunOutbox Outbox { get; }

        public static async Task<SecondDevice> StartAsync(MenuFixture f, TimeSpan? timeout = null)
        {
            var proxy = await FlakyProxy.StartAsync(f.Server.BaseAddress);
            var host = new HeadlessHost(GameSetup.DefineScenes, preferencesPath: Path.Combine(f.Folder, "prefs-b.json"));
            var server = f.Server.ClientSettings;
            var client = new BackendClient(new BackendSettings
            {
                BaseAddress = proxy.BaseAddress,
                ApplicationId = server.ApplicationId,
                ServiceUserName = server.ServiceUserName,
                ServicePassword = server.ServicePassword,
                Timeout = timeout ?? TimeSpan.FromSeconds(20),
            }, host.Runtime.MainThread.Post, (kind, line) => { if (kind == BackendLogKind.Error) host.Runtime.Log.Error(line); else host.Runtime.Log.Info(line); });
            // Another login of the same player: a token of its own.
            await f.LoginsElsewhere(Player, 1);
            client.PlayerToken = $"baska-{Player}-0";
            bool? loggedIn = null;
            client.LoginAsServiceAccount(ok => loggedIn = ok);
            for (int i = 0; i < 2000 && loggedIn == null; i++)
            {
                host.Step();
                Thread.Sleep(5);
            }
            Assert.True(loggedIn, "second device's service login");
            host.Runtime.Prefs.SetInt("OtoGiris", 1);
            host.Runtime.Prefs.SetString("KullaniciAdi", Player);
            var outbox = RunOutbox.Of(host.Runtime);
            outbox.Client = client;
            return new SecondDevice(host, client, proxy, outbox);
        }

        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await Proxy.DisposeAsync();
        }
    }
}
