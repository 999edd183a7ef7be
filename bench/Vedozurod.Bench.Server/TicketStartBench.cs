/*
 * Starts one local server and plays headless games against it, one after another, to time the
 * start of a run. RunAsync sets the shared answer variable before each case, and the TicketDelay
 * middleware reads it through a delegate at each ticket request, so one server serves every case.
 * Measure builds a new game per run, attaches a backend client only when it is given an address,
 * and lets Pace hold the frames to the wall clock. Cases and runs have to stay sequential: they
 * share that variable, one player account and the static InGameManager.Instance.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Bench;

/// <summary>
/// What asking for the run ticket costs the player at the start: a logged-in player's run in the headless game at the
/// window's pace (60 frames a second of wall time), the start panel read for half a second, BAŞLA, then a tap every few
/// frames until the runner moves. Prints the frames and wall time from BAŞLA to the first frame the runner moved, with
/// the ticket answered at once, late, never (the request hangs past the client's time-out) or cut (the server gone),
/// beside the same run with no server at all.
/// </summary>
public static class TicketStartBench
{
    private const float Frame = 1f / 60f;
    private const int PanelFrames = 30;
    private const string Player = "baslangic";
    private const string Token = "bench-start-token";

    /// <summary>
    /// RunAsync walks these values in declared order, so their order is also the order of the
    /// printed cases.
    /// </summary>
    private enum Answer { AtOnce, Late, Never, Cut }

    public static async Task RunAsync(int runs)
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-start-").FullName;
        var settings = new Dictionary<string, string?>
        {
            ["Storage:DataFolder"] = folder,
            ["App:Id"] = ServerBench.AppId,
            ["App:ServiceUserName"] = ServerBench.ServiceUser,
            ["App:ServicePassword"] = ServerBench.ServicePassword,
            ["Logging:LogLevel:Default"] = "Warning",
        };
        await ServerBench.UseDatabaseAsync(settings, folder, null, "start_", maxPool: 20);
        // Captured by the lambda given to TicketDelay, which sees later assignments; a copy passed
        // by value would freeze the first case.
        var answer = Answer.AtOnce;
        var app = ServerApp.Build([], b =>
        {
            // Port 0 lets the system pick a free port, so the address can be read from app.Urls
            // only after the start.
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Configuration.AddInMemoryCollection(settings);
            // In front of the server's own pipeline: the ticket request answered as the case wants.
            b.Services.AddSingleton<IStartupFilter>(new TicketDelay(() => answer));
        });
        try
        {
            await ServerApp.StartAsync(app, CancellationToken.None);
            // The store gets the digest of the token while the game's preferences get the token
            // itself, so the player counts as logged in without a password login.
            await app.Services.GetRequiredService<IGameStore>().RegisterAsync(
                new NewAccount(1, Player, "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest(Token)), default);
            var address = app.Urls.First().TrimEnd('/') + "/";
            // Needs Linux's /proc; the load goes beside the figures because wall times depend on
            // what else the machine is doing.
            Console.WriteLine($"start.load_average: {File.ReadAllText("/proc/loadavg").Trim()}");
            Print("no_server", Measure(null, runs, null));
            foreach (var a in Enum.GetValues<Answer>())
            {
                answer = a;
                Print(a switch { Answer.AtOnce => "ticket_at_once", Answer.Late => "ticket_late_2s", Answer.Never => "ticket_never", _ => "ticket_cut" },
                    Measure(address, runs, a));
            }
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Print(string name, (double Frames, double P50Ms, double MaxMs, int Seeded, int Runs) f) =>
        Console.WriteLine($"start.{name}: {f.Frames:F1} frames, {f.P50Ms:F0} ms p50, {f.MaxMs:F0} ms max from BAŞLA to the runner moving " +
            $"({f.Seeded}/{f.Runs} runs played the ticket's seed)");

    /// <summary>
    /// Needs at least one run, as Average throws on an empty list. A null address means no client,
    /// no login and no attached backend; answer only decides the pause after a late case.
    /// </summary>
    private static (double Frames, double P50Ms, double MaxMs, int Seeded, int Runs) Measure(string? address, int runs, Answer? answer)
    {
        var frames = new List<int>();
        var walls = new List<double>();
        int seeded = 0;
        for (int run = 0; run < runs; run++)
        {
            // The same seeds, 100, 101 and so on, return in every case, so the cases differ by the
            // ticket and not by the local seed.
            var host = new HeadlessHost(GameSetup.DefineScenes, seed: 100 + run, Frame);
            var runtime = host.Runtime;
            BackendClient? client = null;
            if (address != null)
            {
                // The 5 s time-out lies between the 2 s of a late answer and the 8 s of a hanging
                // one, so Late still gets its ticket and Never runs into the time-out.
                client = new BackendClient(new BackendSettings
                {
                    BaseAddress = address, ApplicationId = ServerBench.AppId,
                    ServiceUserName = ServerBench.ServiceUser, ServicePassword = ServerBench.ServicePassword,
                    Timeout = TimeSpan.FromSeconds(5),
                }, runtime.MainThread.Post);
                runtime.Prefs.SetInt("OtoGiris", 1);
                runtime.Prefs.SetString("KullaniciAdi", Player);
                runtime.Prefs.SetString(GameBackend.TokenKey, Token);
                GameBackend.Attach(client, runtime);
                bool? loggedIn = null;
                client.LoginAsServiceAccount(ok => loggedIn = ok);
                var wait = Stopwatch.StartNew();
                // The client posts its callbacks to the game's main thread, so the host has to
                // keep stepping for loggedIn to change. No answer within 30 s leaves it null,
                // which throws below just as a refusal does.
                while (loggedIn == null && wait.Elapsed < TimeSpan.FromSeconds(30))
                {
                    host.Step();
                    Thread.Sleep(5);
                }
                if (loggedIn != true) throw new InvalidOperationException("the service login failed");
            }
            RunRecorder.Live.Set(runtime, new RunRecorder(runtime));
            host.LoadScene(RunScene.Index);
            // Created after the scene has loaded, so loading does not put the first frames behind
            // schedule.
            var pace = new Pace();
            for (int i = 0; i < PanelFrames; i++) pace.Step(host);

            var start = FindButton(runtime, "BaslaDugmesi") ?? throw new InvalidOperationException("no BAŞLA on the start panel");
            start.OnClick.Invoke();
            var clicked = Stopwatch.GetTimestamp();
            var game = InGameManager.Instance!;
            var runner = game.splineFollower!.Transform;
            var from = runner.Position;
            var centre = runtime.Input.ScreenSize / 2f;
            int n = 0;
            // A squared distance of 1e-8 is 0.0001 units, enough to ignore rounding. The cap of
            // 600 frames, 10 s at this pace, ends a run that never moves; it then counts as 600.
            while (Vector3.DistanceSquared(runner.Position, from) < 1e-8f && n < 600)
            {
                // A tap every four frames, as a player taps until the run goes.
                if (n % 4 == 0) runtime.Input.QueueTouch(new Touch(0, centre, TouchPhase.Began));
                // Frames 0, 4, 8 press and frames 1, 5, 9 release, so each tap is held for one
                // frame.
                if (n % 4 == 1) runtime.Input.QueueTouch(new Touch(0, centre, TouchPhase.Ended));
                pace.Step(host);
                n++;
            }
            walls.Add(Stopwatch.GetElapsedTime(clicked).TotalMilliseconds);
            frames.Add(n);
            if (RunOutbox.Find(runtime)?.RunTicket.Seed == true) seeded++;
            if (answer is Answer.Late) Thread.Sleep(2500); // the late answer lands before the next run asks
            if (client != null) GameBackend.Detach(runtime);
            client?.Dispose();
        }
        walls.Sort();
        // The middle index takes the upper of two middle values: with 4 runs, the third smallest.
        return (frames.Average(), walls[walls.Count / 2], walls[^1], seeded, runs);
    }

    private static UIButton? FindButton(GameRuntime runtime, string prefix)
    {
        UIButton? found = null;
        runtime.Scenes.ForEachObject(go =>
        {
            // The first match wins; a matching object without a UIButton leaves found null, so the
            // search goes on.
            if (found == null && go.ActiveInHierarchy && go.Name.StartsWith(prefix, StringComparison.Ordinal)) found = go.GetComponent<UIButton>();
        });
        return found;
    }

    // One frame per 1/60 s of wall time, as the window runs, so answers arrive between frames as they would there.
    private sealed class Pace
    {
        private readonly long _begun = Stopwatch.GetTimestamp();
        private long _frames;

        public void Step(HeadlessHost host)
        {
            host.Step();
            _frames++;
            // Due times count from the beginning, not from the last frame, so delays do not add
            // up: frame 30 is due at 0.5 s, and after a slow frame the next ones run without
            // sleeping until they catch up.
            var due = _begun + (long)(_frames * Frame * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
        }
    }

    private sealed class TicketDelay(Func<Answer> answer) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Registered before next(app), so it runs ahead of the server's own middleware.
            // Requests for other paths, the service login among them, pass straight through.
            app.Use(async (context, then) =>
            {
                if (context.Request.Path.Value?.Contains(RunEndpoints.kosuAPi_kosubilet.TrimEnd('/'), StringComparison.Ordinal) == true)
                {
                    switch (answer())
                    {
                        case Answer.Late:
                            await Task.Delay(2000);
                            break;
                        case Answer.Never:
                            // The delay takes no cancellation token, so it lasts its 8 s even
                            // after the client gave up at 5 s.
                            await Task.Delay(TimeSpan.FromSeconds(8));
                            break;
                        case Answer.Cut:
                            // Drops the connection without a response, and the return keeps the
                            // request from the server's pipeline.
                            context.Abort();
                            return;
                    }
                }
                await then(context);
            });
            next(app);
        };
    }
}
