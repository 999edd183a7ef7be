/*
 * Starts the server as a child process, streams events and record totals into it from 16 writers,
 * kills it in the middle and starts it again on the same database. The writers note a write only
 * once the client reports success, and those notes are compared with what the restarted server and
 * the database itself hold. StartServerProcess finds the address by reading the child's output,
 * and the same captured output tells the test when grouped commits have begun.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>
/// The server as a separate process, killed with SIGKILL while writes stream in, many at once so that they are committed in
/// groups: every acknowledged write must be there after a restart.
/// </summary>
public partial class CrashSafetyTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task EveryAcknowledgedWriteSurvivesAKillOfTheServerProcess(string backend)
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGKILL is a Unix signal");
        Backends.Require(backend);
        var folder = Directory.CreateTempSubdirectory("vedozurod-crash-").FullName;
        // Stays null for SQLite, whose database lies in the folder; for PostgreSQL it removes the
        // schema made for this run.
        Func<Task>? drop = null;
        var settings = new List<string>
        {
            "--App:Id=" + TestServer.AppId,
            "--App:ServiceUserName=" + TestServer.ServiceUser,
            "--App:ServicePassword=" + TestServer.ServicePassword,
            "--Storage:DataFolder=" + folder,
            // The writers stream far more events than a player writes.
            "--Limits:EventsPerPlayer=100000000",
            "--Limits:EventBytesPerPlayer=1000000000",
        };
        string connection;
        if (backend == Backends.Postgres)
        {
            (connection, drop) = await Backends.NewPostgresSchemaAsync();
            settings.Add("--Storage:Provider=postgresql");
            settings.Add("--Storage:PostgresConnection=" + connection);
        }
        else
        {
            connection = Path.Combine(folder, "vedozurod.db");
            settings.Add("--Storage:SqlitePath=" + connection);
        }

        try
        {
            var (process, address, output) = await StartServerProcess(settings);
            var acknowledgedEvents = new ConcurrentBag<string>();
            // Only writer 0 sets this, and its totals only rise, so a volatile write is enough and
            // no compare is needed.
            var highestAcknowledgedTotal = 0;
            using (var client = Client(address))
            {
                Assert.True(await Ask<bool>(done => client.Login(TestServer.ServiceUser, TestServer.ServicePassword, done)));
                Assert.True(await Ask<bool>(done => client.Write(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = "dayanikli", Sifre = "d" }, done)));

                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
                {
                    for (var i = 0; !stop.IsCancellationRequested; i++)
                    {
                        // Writer and round make each text unique, for example 3-17, so a lost
                        // event can be told from any other.
                        var text = $"{w}-{i}";
                        if (await Ask<bool>(done => client.Write(Endpoints.eventApi_eventTrigger, new Events { kAdi = "dayanikli", eventIcerik = text }, done)))
                        {
                            acknowledgedEvents.Add(text);
                        }
                        // For writer 0, the one that sends it, the total is simply its round
                        // number and grows with each update.
                        var total = w * 1_000_000 + i;
                        if (w == 0 && await Ask<bool>(done => client.Update(Endpoints.rekorAPi_rekorislemleri,
                                new Siralama { kadi = "dayanikli", toplamPuan = total }, ["toplamPuan"], done)))
                        {
                            Volatile.Write(ref highestAcknowledgedTotal, total);
                        }
                    }
                })).ToArray();

                // The kill must land among grouped commits: the server says when the first group went in.
                var waited = Stopwatch.StartNew();
                // Both conditions are needed: enough acknowledged events to make a loss visible,
                // and the server's own log line about grouped commits. The limit of 60 seconds
                // turns a server that never groups into a failure instead of an endless wait.
                while (acknowledgedEvents.Count < 300 || !output.Any(l => l.Contains("committed in groups", StringComparison.Ordinal)))
                {
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"no grouped commit after {acknowledgedEvents.Count} acknowledged events");
                    await Task.Delay(5);
                }
                // The kill comes before the stop signal, so the writers are still sending when the
                // process dies. Calls cut off by it answer false and are not noted. Awaiting the
                // writers afterwards makes the notes final before they are compared.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                stop.Cancel();
                await Task.WhenAll(writers);
            }

            // A new server process on the same database starts and serves.
            var (restarted, newAddress, _) = await StartServerProcess(settings);
            try
            {
                using var client = Client(newAddress);
                Assert.True(await Ask<bool>(done => client.Login(TestServer.ServiceUser, TestServer.ServicePassword, done)));
                var row = await Ask<Siralama?>(done => client.ReadOne<Siralama>(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = "dayanikli" }, (r, _) => done(r)));
                // The stored total may be higher than the noted one: an update can be committed
                // just before the kill without its answer reaching the client.
                Assert.True(row!.toplamPuan >= highestAcknowledgedTotal);
            }
            finally
            {
                // The second process must be gone before the folder is deleted.
                restarted.Kill(entireProcessTree: true);
                await restarted.WaitForExitAsync();
            }

            var stored = await StoredEventTexts(backend, connection);
            // Compared in one direction only: stored events that were never acknowledged are
            // allowed, acknowledged ones that are not stored are losses.
            var missing = acknowledgedEvents.Where(e => !stored.Contains(e)).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {acknowledgedEvents.Count} acknowledged events were lost");
        }
        finally
        {
            if (drop != null)
            {
                await drop();
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The last argument runs each callback at once on the thread that posts it, as there is no
    /// game loop here to hand it to.
    /// </summary>
    private static BackendClient Client(string address) => new(new BackendSettings
    {
        BaseAddress = address,
        ApplicationId = TestServer.AppId,
        ServiceUserName = TestServer.ServiceUser,
        ServicePassword = TestServer.ServicePassword,
        Timeout = TimeSpan.FromSeconds(5),
    }, action => action());

    // Many writers at once here, so the answer is taken straight from the posting thread.
    private static Task<T> Ask<T>(Action<Action<T>> start)
    {
        // Continuations run elsewhere, so a writer does not carry on inside the client's callback.
        // SetResult throws on a second call, so the client must answer each request exactly once.
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(answer.SetResult);
        return answer.Task;
    }

    private static async Task<(Process Process, string Address, ConcurrentQueue<string> Output)> StartServerProcess(List<string> settings)
    {
        var dll = typeof(ServerApp).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls=http://127.0.0.1:0");
        info.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        // The default level hides information lines, but two are needed: the hosting one announces
        // the address, and the storage one reports the first grouped commit.
        info.ArgumentList.Add("--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information");
        info.ArgumentList.Add("--Logging:LogLevel:Vedozurod.Server.Storage=Information");
        foreach (var s in settings)
        {
            info.ArgumentList.Add(s);
        }
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new ConcurrentQueue<string>();
        // Called for both output streams, possibly at the same time, hence the concurrent queue
        // and TrySetResult. A null line marks the end of a stream.
        void OnLine(string? line)
        {
            if (line == null)
            {
                return;
            }
            output.Enqueue(line);
            var m = ListeningLine().Match(line);
            if (m.Success)
            {
                listening.TrySetResult(m.Groups[1].Value + "/");
            }
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        // Both streams are read for the whole life of the process; a full pipe that nobody empties
        // would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Whichever comes first decides: the address was announced, the process ended early, or 30
        // seconds passed. The last two fail the test with the output collected so far.
        var started = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != listening.Task)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            Assert.Fail("server process did not start: " + string.Join("\n", output));
        }
        return (process, await listening.Task, output);
    }

    private static async Task<HashSet<string>> StoredEventTexts(string backend, string connection)
    {
        // Pooling is off for SQLite so that closing the connection also releases the file, which
        // lies in the folder deleted afterwards.
        await using DbConnection c = backend == Backends.Postgres
            ? new NpgsqlConnection(connection)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = connection, Pooling = false }.ToString());
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // The quotes keep the mixed-case names, which PostgreSQL would otherwise fold to lower
        // case.
        cmd.CommandText = "SELECT \"eventIcerik\" FROM \"Events\"";
        await using var r = await cmd.ExecuteReaderAsync();
        var texts = new HashSet<string>();
        while (await r.ReadAsync())
        {
            texts.Add(r.GetString(0));
        }
        return texts;
    }

    /// <summary>
    /// The server was asked for port 0, so the real port is known only from this line. The first
    /// group holds the address without a final slash, which the caller adds.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
