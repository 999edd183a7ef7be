/*
 * Checks how the server answers bad input and bad surroundings: refused character sets, malformed
 * bodies, too many events, simultaneous registrations, a database that cannot be used and a table
 * that disappears. Most cases talk over HTTP to a TestServer in which players are seeded when
 * needed; the registration case calls the store directly. The damaged database case instead
 * prepares a folder and launches the server as a process of its own, because the exit code and the
 * printed lines are what it judges. Event, Open, MakeDamaged and RunServerProcess build the
 * requests, connections, files and processes for the tests.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Small faults of the server: character sets, the words of a 400, event floods, registration order, damaged files, health.</summary>
public class SmallFaultTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ABodyInAnUnknownOrOtherCharacterSetIsA415WithAReason(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var http = await ApiSurfaceTests.SessionClient(server);

        // The bytes sent are the same UTF-8 "{}" in the three cases, so the declared charset alone
        // decides. A charset that .NET knows, utf-16, is refused just like an invented one, and
        // the capitals in "UTF-8" must not matter.
        foreach (var (charset, expected) in new[] { ("bilinmeyen", HttpStatusCode.UnsupportedMediaType), ("utf-16", HttpStatusCode.UnsupportedMediaType), ("UTF-8", HttpStatusCode.OK) })
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{}"));
            content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=" + charset);
            using var response = await http.PostAsync("siralama/siraapi/query", content);
            var text = await response.Content.ReadAsStringAsync();
            Assert.Equal(expected, response.StatusCode);
            // Lines of a .NET stack trace begin with this text, so a dumped exception would be
            // caught here.
            Assert.DoesNotContain("   at ", text);
        }
    }

    /// <summary>
    /// Backend, path, body, and a word the refusal must contain. 3000000000 is a well-formed number
    /// but lies above the int maximum of 2147483647, so it must be reported against its field like
    /// a wrong type. Where no field can be blamed, as with "{" or an empty body, the word is "JSON"
    /// or "body".
    /// </summary>
    public static TheoryData<string, string, string, string> Bodies => new()
    {
        { Backends.Sqlite, "siralama/siraapi/query", """{"toplamPuan":"12"}""", "toplamPuan" },
        { Backends.Sqlite, "siralama/siraapi/query", """{"toplamPuan":3000000000}""", "toplamPuan" },
        { Backends.Sqlite, "siralama/siraapi/query", """{"bilinmeyen":1}""", "bilinmeyen" },
        { Backends.Sqlite, "rekorAPi/rekorislemleri/find", """{"kadi":null}""", "kadi" },
        { Backends.Sqlite, "rekorAPi/rekorislemleri/find", "{", "JSON" },
        { Backends.Sqlite, "rekorAPi/rekorislemleri/find", "", "body" },
        { Backends.Sqlite, "rekorAPi/rekorislemleri/find", "[]", "JSON" },
        { Backends.Postgres, "siralama/siraapi/query", """{"toplamPuan":"12"}""", "toplamPuan" },
        { Backends.Postgres, "rekorAPi/rekorislemleri/find", "", "body" },
    };

    [SkippableTheory]
    [MemberData(nameof(Bodies))]
    public async Task A400NamesTheFieldAndTheReasonAndNothingOfTheServersCode(string backend, string path, string body, string named)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var http = await ApiSurfaceTests.SessionClient(server);

        using var response = await http.SendAsync(ApiSurfaceTests.Json(HttpMethod.Post, path, body));
        var detail = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("detail").GetString()!;

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(named, detail);
        // System.Text.Json's own message for a bad number reads like "could not be converted to
        // System.Int32. Path: $.toplamPuan | LineNumber: 0 | BytePositionInLine: 17". It names the
        // field but would fail on several of these words, so passing that message through is not
        // enough.
        foreach (var leak in new[] { "System.", "Vedozurod", "parameter", "Siralama filter", "LineNumber", "BytePosition", "Int32", ".NET" })
        {
            Assert.DoesNotContain(leak, detail);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task EventsAreCappedPerPlayerPerMinuteAndOthersCannotUseUpAPlayersMinute(string backend)
    {
        // The clock moves only where the test advances it, which makes the exact Retry-After below
        // predictable.
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Limits:EventsPerPlayer"] = "3" }, clock);
        await Seed.Player(server.Store, "yazan");
        await Seed.Player(server.Store, "diger");
        using var http = await ApiSurfaceTests.SessionClient(server);

        // Forged events for the player are refused and do not count against it.
        for (var i = 0; i < 5; i++)
        {
            // Five forged events are more than the cap of three, so if they counted, the first
            // genuine event below would already get a 429.
            Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(Event("yazan", "sahte"))).StatusCode);
        }
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.Created, (await http.SendAsync(Event("yazan", Seed.TokenOf("yazan")))).StatusCode);
        }
        clock.Advance(TimeSpan.FromSeconds(20));
        using (var refused = await http.SendAsync(Event("yazan", Seed.TokenOf("yazan"))))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // The minute began with the accepted events and 20 seconds have passed, so 60 - 20 =
            // 40 seconds remain.
            Assert.Equal(TimeSpan.FromSeconds(40), refused.Headers.RetryAfter?.Delta);
        }
        Assert.Equal(HttpStatusCode.Created, (await http.SendAsync(Event("diger", Seed.TokenOf("diger")))).StatusCode);
        // 20 + 41 = 61 seconds since the first accepted event, just past the minute, so the player
        // may write again.
        clock.Advance(TimeSpan.FromSeconds(41));
        Assert.Equal(HttpStatusCode.Created, (await http.SendAsync(Event("yazan", Seed.TokenOf("yazan")))).StatusCode);

        // An oversized stream of events is capped by bytes too.
        var big = new string('x', 2000);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++)
        {
            statuses.Add((await http.SendAsync(Event("diger", Seed.TokenOf("diger"), big))).StatusCode);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task EqualScoresRankInRegistrationOrderEvenWhenPlayersRegisterAtOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Starts at -1 because Interlocked.Increment returns the new value: the first worker gets
        // 0. The sixteen workers share the counter, so each number from 0 to 599 is registered
        // once, and a worker stops at its first number of 600 or more.
        var next = -1;
        var ids = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < 600)
            {
                var name = "esit" + i;
                // A null answer would throw here and fail the test through Task.WhenAll, so ids
                // holds an entry for each of the 600 names by the time the ranking is read.
                ids[name] = (await server.Store.RegisterAsync(new NewAccount(1, name, "", "", Seed.Hash, Tokens.Digest(Seed.TokenOf(name))), default))!.Value;
            }
        })));

        // Every score is 0: the database's ranking is the registration order, which is the order of the account ids answered.
        var ranking = (await server.Store.ReadRankingAsync(default)).Select(r => r.kadi).ToList();
        // Compares whole sequences, so a missing name fails as surely as two neighbours that
        // changed places.
        Assert.Equal(ids.OrderBy(p => p.Value).Select(p => p.Key), ranking);
    }

    /// <summary>
    /// The SQLite words choose a branch of MakeDamaged, with "truncated" taking its default.
    /// "unreachable" is only a label: for PostgreSQL the connection string does the damage.
    /// </summary>
    public static TheoryData<string, string> DamagedStarts => new()
    {
        { Backends.Sqlite, "empty" },
        { Backends.Sqlite, "garbage" },
        { Backends.Sqlite, "truncated" },
        { Backends.Postgres, "unreachable" },
    };

    [SkippableTheory]
    [MemberData(nameof(DamagedStarts))]
    public async Task ADatabaseThatCannotBeUsedStopsTheStartWithOneClearLineAndANonZeroExit(string backend, string damage)
    {
        Backends.Require(backend);
        var folder = Directory.CreateTempSubdirectory("vedozurod-damaged-").FullName;
        try
        {
            var path = Path.Combine(folder, "vedozurod.db");
            var settings = new List<string> { "--Storage:DataFolder=" + folder };
            if (backend == Backends.Postgres)
            {
                settings.Add("--Storage:Provider=postgresql");
                // Nothing is expected to listen on port 1, and Timeout=3 limits the connection
                // attempt to seconds, well inside the minute that RunServerProcess allows.
                settings.Add("--Storage:PostgresConnection=Host=127.0.0.1;Port=1;Username=x;Database=x;Timeout=3");
            }
            else
            {
                settings.Add("--Storage:SqlitePath=" + path);
                await MakeDamaged(path, damage);
            }
            // Read after the damage is done and before the server starts. A missing file counts as
            // empty, so in the PostgreSQL case the final comparison also fails if the server
            // leaves data at this path.
            var before = File.Exists(path) ? await File.ReadAllBytesAsync(path) : [];

            var (code, lines) = await RunServerProcess(settings);

            Assert.NotEqual(0, code);
            // Assert.Single demands exactly one matching line, so a message printed twice, say to
            // both output and error, fails too.
            var said = Assert.Single(lines, l => l.Contains("database cannot be used"));
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled exception"));
            Assert.Contains(backend == Backends.Postgres ? "PostgreSQL" : path, said);
            // Nothing was written over what is left of the data.
            Assert.Equal(before, File.Exists(path) ? await File.ReadAllBytesAsync(path) : []);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task HealthIsUnhealthyWhenTheTablesServingNeedsCannotBeRead(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var http = server.RawClient(withAppId: false);
        // The healthy answer comes first so that the later 503 can only come from the dropped
        // table. It also means a health result remembered from this call would fail the test.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);

        await using (var c = Open(server))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE \"Duyurular\"";
            await cmd.ExecuteNonQueryAsync();
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("health")).StatusCode);
    }

    /// <summary>
    /// The connection is returned unopened, and the caller opens and disposes it. Pooling is off
    /// for SQLite so that disposing really closes the file instead of keeping a handle on it.
    /// </summary>
    internal static DbConnection Open(TestServer server) => server.Settings["Storage:Provider"] == "postgresql"
        ? new NpgsqlConnection(server.Settings["Storage:PostgresConnection"])
        : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.Settings["Storage:SqlitePath"], Pooling = false }.ToString());

    private static async Task MakeDamaged(string path, string damage)
    {
        switch (damage)
        {
            case "empty":
                // SQLite itself takes a file of zero bytes for a new database, so the refusal has
                // to come from the server's own check.
                await File.WriteAllBytesAsync(path, []);
                break;
            case "garbage":
                // A fixed pattern, the same on every run: 0, 31, 62 and so on, wrapping at 251. It
                // does not begin with the text that opens a SQLite file, so the file cannot pass
                // for a database.
                await File.WriteAllBytesAsync(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 % 251)).ToArray());
                break;
            default:
                // A real database with players, cut short as a full disk or a bad copy would leave it.
                await using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
                {
                    await c.OpenAsync();
                    await using var cmd = c.CreateCommand();
                    // 2000 rows of 500 characters make about a million bytes. "Sonra" is created
                    // after them, so its data lies near the end of the file, in the half that is
                    // cut off, while the file header and the table list at the start survive.
                    cmd.CommandText = """
                        CREATE TABLE "Dolgu" ("x" TEXT);
                        WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 2000) INSERT INTO "Dolgu" SELECT printf('%0500d', i) FROM n;
                        CREATE TABLE "Sonra" ("y" TEXT);
                        INSERT INTO "Sonra" VALUES ('z');
                        """;
                    await cmd.ExecuteNonQueryAsync();
                }
                // The connection must be disposed by now, with pooling off, or the file could
                // still be held open while it is rewritten.
                var bytes = await File.ReadAllBytesAsync(path);
                await File.WriteAllBytesAsync(path, bytes[..(bytes.Length / 2)]);
                break;
        }
    }

    /// <summary>
    /// Runs the server's assembly under dotnet and returns its exit code with the lines of both
    /// output streams mixed. It is meant for starts that must fail: a server that keeps running
    /// fails the test after 60 seconds.
    /// </summary>
    private static async Task<(int Code, List<string> Lines)> RunServerProcess(List<string> settings)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(ServerApp).Assembly.Location);
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        info.ArgumentList.Add("--urls=http://127.0.0.1:0");
        info.ArgumentList.Add("--App:Id=" + TestServer.AppId);
        info.ArgumentList.Add("--App:ServiceUserName=" + TestServer.ServiceUser);
        info.ArgumentList.Add("--App:ServicePassword=" + TestServer.ServicePassword);
        foreach (var s in settings)
        {
            info.ArgumentList.Add(s);
        }
        using var process = Process.Start(info)!;
        var lines = new List<string>();
        // The two handlers can run at the same time on different threads, hence the lock. A null
        // Data marks the end of a stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        // Both streams are read from the start, since a child whose pipe fills up would block and
        // never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the server started on a database it cannot use: " + string.Join("\n", lines));
        }
        // The overload without a timeout also waits until the redirected output has been handled,
        // so the last lines are in the list before it is returned.
        process.WaitForExit();
        return (process.ExitCode, lines);
    }

    /// <summary>
    /// Builds a new message per call because HttpClient refuses to send the same one twice. The
    /// name goes in the body and the token in a header, so a test can pair a player with a token
    /// that is not theirs.
    /// </summary>
    private static HttpRequestMessage Event(string name, string token, string text = "Oyunda Koşma Başladı")
    {
        var request = ApiSurfaceTests.Json(HttpMethod.Post, Endpoints.eventApi_eventTrigger,
            JsonSerializer.Serialize(new Events { kAdi = name, eventBaslik = "Oyun Başladi", eventIcerik = text, eventTarih = "1 Ocak 2026 10:00" }, Wire.Json));
        request.Headers.Add(Wire.PlayerTokenHeader, token);
        return request;
    }
}
