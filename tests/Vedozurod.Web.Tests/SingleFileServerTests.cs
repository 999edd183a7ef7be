using System.Diagnostics;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Server.Verification;
using Vedozurod.Testing;

namespace Vedozurod.Web.Tests;

/// <summary>The server as organisers ship it: one executable, the game inside it, checking uploaded runs.</summary>
public class SingleFileServerTests
{
    [Fact]
    public async Task ASingleFileServerVerifiesARecordedRunAndCatchesAClaimWithWrongGold()
    {
        var work = Directory.CreateTempSubdirectory("vedozurod-single-").FullName;
        try
        {
            var published = Path.Combine(work, "server");
            var publishing = Publish(published);
            var playing = Task.Run(() => ScriptedRuns.Play(seed: 41, runs: 4).First(t => t.Gold > 0 && t.EndFrame > 0));
            await Task.WhenAll(publishing, playing);
            var tape = await playing;

            var executable = Path.Combine(published, OperatingSystem.IsWindows() ? "Vedozurod.Server.exe" : "Vedozurod.Server");
            var files = Directory.GetFiles(published).Select(Path.GetFileName).Order().ToList();
            Assert.True(File.Exists(executable), "no server executable among " + string.Join(", ", files));
            // The game and the engine travel inside the executable: nothing of ours, nor any other assembly, beside it.
            Assert.DoesNotContain(files, f => f!.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));

            var data = Path.Combine(work, "data");
            Directory.CreateDirectory(data);
            var database = Path.Combine(data, "vedozurod.db");
            var settings = new Dictionary<string, string>
            {
                ["Storage:Provider"] = "sqlite",
                ["Storage:SqlitePath"] = database,
                ["Storage:DataFolder"] = data,
                ["App:Id"] = TestServer.AppId,
                ["App:ServiceUserName"] = TestServer.ServiceUser,
                ["App:ServicePassword"] = TestServer.ServicePassword,
                ["App:ServiceAccountId"] = TestServer.ServiceAccountId.ToString(),
                ["Verification:Workers"] = "2",
                // The run here was played headless in a moment, faster than the real time it claims.
                ["Verification:RealTimeSlackSeconds"] = "3600",
            };
            await using var server = await ServerProcess.StartAsync(settings, executable);

            using var game = new TestPlayer(server.ClientSettings());
            Assert.True(await game.ServiceLogin());
            Assert.True(await game.Register("ayse", "parola12"));
            Assert.True(await game.Login("ayse", "parola12"));
            using var http = new HttpClient { BaseAddress = new Uri(server.ClientSettings().BaseAddress) };
            http.DefaultRequestHeaders.Add(Wire.AppIdHeader, TestServer.AppId);
            using (var login = await http.PostAsJsonAsync(Wire.SessionPath, new SessionRequest { UserName = TestServer.ServiceUser, Password = TestServer.ServicePassword }))
                http.DefaultRequestHeaders.Authorization = new("Bearer", (await login.Content.ReadFromJsonAsync<SessionReply>())!.AccessToken);
            await using var store = StoreFactory.Create(new StorageOptions { Provider = "sqlite", SqlitePath = database }, TimeProvider.System);

            // The mismatch names the gold the replay counted, so the game really played inside the executable.
            var uploads = new (string Case, int Gold, string Expected, string Reason)[]
            {
                ("as played", tape.Gold, KosuDurumu.Dogrulandi, ""),
                ("gold added to the claim", tape.Gold + 25, KosuDurumu.Uyusmazlik, $"altın {tape.Gold}, bildirilen {tape.Gold + 25}"),
            };
            var ids = new List<(string Case, long Id, string Expected, string Reason)>();
            foreach (var (name, gold, expected, reason) in uploads)
            {
                var run = new KosuKaydi { kadi = "ayse", puan = gold, kosuSuresi = tape.TimeText, bitisKaresi = tape.EndFrame, kayit = tape.Recording };
                // Under a run ticket, as the game uploads a run it began online: only such a run can count as verified.
                using var response = await RunTickets.UploadAsync(http, store.Dialect, TimeProvider.System, game.StoredToken, run);
                var answer = await response.Content.ReadFromJsonAsync<KosuKaydiCevap>();
                Assert.True(answer != null, $"{name}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                // Waiting means the server took the recording as one of its own game build: it is played, not set aside.
                Assert.True(answer.Durum == KosuDurumu.Bekliyor, $"{name}: {answer.Durum} ({answer.Neden})");
                ids.Add((name, answer.Id, expected, reason));
            }

            // The states as the server process wrote them into its database.
            var runs = new RunStore(store.Dialect, TimeProvider.System);
            foreach (var (name, id, expected, reason) in ids)
            {
                StoredRun? row = null;
                for (int i = 0; i < 600 && (row = await runs.FindAsync(id, default))!.Durum == KosuDurumu.Bekliyor; i++) await Task.Delay(50);
                Assert.True(expected == row!.Durum && reason == row.Neden, $"{name}: {row.Durum} ({row.Neden})");
            }

            // The verified run is the day's best the attract screen plays, recording and all.
            var best = await game.Loop.Call<GununKosusu?>(done => game.Client.ReadDaysBestRun(done));
            Assert.Equal(("ayse", tape.Gold), (best!.kadi, best.puan));
            Assert.Equal(await runs.RecordingAsync(ids[0].Id, default), best.kayit);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    // The organisers' publish, of the configuration this test was built in: a recording carries the build
    // of the game that made it, and the recordings here are made by this test's own copy of the game.
    // The libraries are taken as built (no rebuild), so the executable holds the very same game assemblies.
    // The single-file analyzer stays off: it alone would fetch the linker and both runtime packs (about
    // 180 MB) for a bundle whose contents are the same without it, and this must run without a download.
    private static async Task Publish(string output)
    {
        var project = Path.Combine(ServerProcess.RepositoryRoot(), "src", "Vedozurod.Server", "Vedozurod.Server.csproj");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "publish", project, "-c", ServerProcess.Configuration, "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false",
                     "-p:PublishSingleFile=true", "-p:EnableSingleFileAnalyzer=false", "--no-dependencies", "-nodeReuse:false", "-nologo",
                     "-o", output,
                 })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("dotnet publish took over 5 minutes: " + await stdout);
        }
        Assert.True(process.ExitCode == 0, $"dotnet publish failed ({process.ExitCode}):\n{await stdout}\n{await stderr}");
    }
}
