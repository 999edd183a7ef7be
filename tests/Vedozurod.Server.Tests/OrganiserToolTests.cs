/*
 * Runs the organisers' command line, OrganiserTool, against real databases and checks its exit
 * code, its two output streams and what the game reads afterwards. Tests of the commands start a
 * TestServer, seed it through its store and hand the server's own Storage settings to the tool, so
 * both work on one database. Tests of how the tool finds or refuses a database pass their own
 * path, or start the tool as a child process with a private data folder. The exit codes asserted
 * are 0 for done, 1 for a usage error or an unknown name or id, and 2 when no database could be
 * used.
 */
using System.Diagnostics;
using Vedozurod.Backend;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>The organisers' commands, run against the database of a live server.</summary>
public class OrganiserToolTests
{
    /// <summary>
    /// Adds one announcement with a date and one without, then reads them through the endpoint the
    /// game uses. The removal takes its id from that same answer, so the tool and the game must
    /// agree on ids as well as on the rows.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnnouncementsAddedAndRemovedByTheToolAreWhatTheGameReads(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var game = await server.LoggedInPlayer();

        Assert.Equal(0, (await Run(server, "duyuru-ekle", "Hoş geldiniz", "Festival başladı", "1 Haziran 2026")).Code);
        // Without a date: the festival's date (Istanbul by default), not the machine's; read on both sides in case a midnight falls between.
        static string FestivalDate() => TimeZoneInfo.ConvertTime(DateTimeOffset.UtcNow, CourseOfDay.ZoneOrDefault(null))
            .ToString("d MMMM yyyy", System.Globalization.CultureInfo.GetCultureInfo("tr-TR"));
        var before = FestivalDate();
        Assert.Equal(0, (await Run(server, "duyuru-ekle", "Ödül", "Saat 18:00'de")).Code);
        var after = FestivalDate();
        var rows = await game.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular());
        // The newest comes first: "Ödül" was added second. The date check below and the removal
        // both use rows[0], so they depend on this order.
        Assert.Equal(["Ödül", "Hoş geldiniz"], rows.Select(r => r.duyuruAdi));
        Assert.Contains(rows[0].tarih, new[] { before, after });

        var listed = await Run(server, "duyuru-listele");
        Assert.Contains("Festival başladı", listed.Output);

        Assert.Equal(0, (await Run(server, "duyuru-sil", rows[0].id.ToString())).Code);
        Assert.Equal(["Hoş geldiniz"], (await game.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular())).Select(r => r.duyuruAdi));
        // No row holds this id, and the tool reports that with 1 instead of passing it off as a
        // removal.
        Assert.Equal(1, (await Run(server, "duyuru-sil", "999")).Code);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RemovingAPlayerTakesItOutOfTheServersCachedRankingWithinTheVersionPollAndLogsItOut(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "birinci", 30);
        await Seed.Player(server.Store, "ikinci", 20);
        using var game = await server.LoggedInPlayer(Seed.TokenOf("birinci"));
        // This read matters beyond its assertion: it makes the server load the ranking while
        // "birinci" is still there. Without it the loop below could be answered by a first load
        // made after the removal, and a stale cache would go unnoticed.
        Assert.Equal(["birinci", "ikinci"], (await game.Ranking()).Select(r => r.kadi));

        var removed = await Run(server, "oyuncu-sil", "birinci");

        Assert.Equal(0, removed.Code);
        // The tool is another process as far as the server knows: its version poll finds the change (0.5 s, then 0.1 s grace).
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Ten seconds is only a ceiling over the roughly 0.6 s expected. When it runs out the loop
        // ends quietly, and the assertion after it fails with the names still listed.
        while ((await game.Ranking()).Count != 1 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(20);
        }
        Assert.Equal(["ikinci"], (await game.Ranking()).Select(r => r.kadi));
        Assert.False((await game.Record("birinci")).HasData);
        // The session was opened with the removed player's token, so a refused event shows that
        // the token stopped working along with the account.
        Assert.False(await game.Event("birinci"));
        // A second removal finds nobody and ends with 1.
        Assert.Equal(1, (await Run(server, "oyuncu-sil", "birinci")).Code);
    }

    [Fact]
    public async Task TheTopOfTheRankingAndItsCsvExportFollowTheRankingOrder()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        // Seeded lowest score first, so that the expected order (50, 20, 10) can't come from the
        // order of insertion. The two players seeded without a duration are exported with "0
        // saniye".
        await Seed.Player(server.Store, "ucuncu", 10, 10, "00:10 Saniye");
        await Seed.Player(server.Store, "=HYPERLINK(\"x\")", 50, 40);
        await Seed.Player(server.Store, "ikinci, virgüllü", 20, 5);

        var top = await Run(server, "siralama", "2");
        var lines = top.Output.Trim().Split('\n');
        // A heading and the two rows asked for make three lines, so lines[1] is the first player.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("1\t=HYPERLINK", lines[1]);
        Assert.StartsWith("2\tikinci, virgüllü\t20", lines[2]);

        var file = Path.Combine(server.Folder, "siralama.csv");
        Assert.Equal(0, (await Run(server, "siralama-csv", file)).Code);
        // Splitting on "\r\n" also pins the line ending: with bare "\n" the whole file would come
        // back as one element and the comparison would fail.
        var csv = (await File.ReadAllTextAsync(file)).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // Names are quoted and inner quotes doubled, so the comma in "ikinci, virgüllü" doesn't
        // open a new column. A name starting with "=" also gets a leading apostrophe, which keeps
        // a spreadsheet from running it as a formula: =HYPERLINK("x") becomes
        // "'=HYPERLINK(""x"")". The tab-separated listing above prints the same name without the
        // apostrophe.
        Assert.Equal(
        [
            "sira,kadi,toplamPuan,puanRekoru,kosuSuresi",
            "1,\"'=HYPERLINK(\"\"x\"\")\",50,40,\"0 saniye\"",
            "2,\"ikinci, virgüllü\",20,5,\"0 saniye\"",
            "3,\"ucuncu\",10,10,\"00:10 Saniye\"",
        ], csv);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheToolTakesAStaffAccountOutOfThePrizeCsvExportsAPlayerAndDeletesThemWhole(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // The store is given the digest of the token, not the token itself. The record update
        // below has to present the same digest to be accepted as this player's.
        Assert.NotNull(await server.Store.RegisterAsync(new Storage.NewAccount(1, "gorevli", "gorevli@ornek.com", "05550000000", Seed.Hash,
            Security.Tokens.Digest(Seed.TokenOf("gorevli"))), default));
        Assert.True(await server.Store.UpdateRecordAsync(new Siralama { kadi = "gorevli", kosuSuresi = "0 saniye", toplamPuan = 90, puanRekoru = 90 },
            Storage.RecordFields.All, Security.Tokens.Digest(Seed.TokenOf("gorevli")), default));
        await Seed.Player(server.Store, "oyuncu", 40, 40);

        Assert.Equal(0, (await Run(server, "odul-disi", "GOREVLI")).Code);
        Assert.DoesNotContain("gorevli", (await Run(server, "siralama-csv")).Output);
        Assert.Equal(0, (await Run(server, "odule-uygun", "gorevli")).Code);
        // Without a file name the CSV goes to standard output. The player is back in first place
        // with 90 points, so the exclusion had hidden the score and not removed it.
        Assert.Contains("1,\"gorevli\",90", (await Run(server, "siralama-csv")).Output);
        Assert.Equal(1, (await Run(server, "odul-disi", "kimse")).Code);

        var file = Path.Combine(server.Folder, "gorevli.json");
        Assert.Equal(0, (await Run(server, "oyuncu-disa-aktar", "gorevli", file)).Code);
        // The export is one JSON object whose "tablolar" maps a table's name to an array of its
        // rows, each row keyed by column name.
        var export = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(file)).RootElement.GetProperty("tablolar");
        Assert.Equal("gorevli@ornek.com", export.GetProperty("Kullanicilar")[0].GetProperty("Eposta").GetString());
        Assert.Equal(90, export.GetProperty("Siralama")[0].GetProperty("toplamPuan").GetInt32());
        // Typed as the player's name is found everywhere else (any letter case): a deletion request is never "not found" for a held name.
        Assert.Equal(0, (await Run(server, "oyuncu-sil", "GOREVLI")).Code);
        // After the deletion there is nothing to export, and the tool says so with 1 instead of
        // writing an empty export.
        Assert.Equal(1, (await Run(server, "oyuncu-disa-aktar", "gorevli")).Code);
        Assert.NotNull(await server.Store.FindRecordAsync("oyuncu", default));
    }

    /// <summary>
    /// Each case gives the expected exit code, then the arguments: a count that is no number, a
    /// count of zero, a title without its text, an id that is no number, and a missing name. Run
    /// adds the --Storage options after them, so "oyuncu-sil" failing also shows that an option
    /// isn't taken for the missing name.
    /// </summary>
    [Theory]
    [InlineData(0, "yardim")]
    [InlineData(1, "siralama", "sıfır")]
    [InlineData(1, "siralama", "0")]
    [InlineData(1, "duyuru-ekle", "yalnız başlık")]
    [InlineData(1, "duyuru-sil", "bir")]
    [InlineData(1, "oyuncu-sil")]
    public async Task HelpAndUsageErrorsAreToldInTurkish(int code, params string[] args)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);

        var result = await Run(server, args);

        Assert.Equal(code, result.Code);
        // Help is an answer and goes to the output stream; a usage error goes to the error stream.
        Assert.Contains(code == 0 ? "Komutlar:" : "Kullanım:", code == 0 ? result.Output : result.Error);
    }

    [Fact]
    public async Task EveryCommandTheHelpListsIsTakenAsACommandRatherThanStartingTheServer()
    {
        var output = new StringWriter();
        Assert.Equal(0, await OrganiserTool.RunAsync(["yardim"], output, new StringWriter()));
        // Takes the command names out of the help text: lines after "Komutlar:" that start with
        // exactly two spaces, a name of small letters and hyphens, and white space. A line "
        // siralama ..." gives "siralama"; lines of any other shape are passed over.
        var listed = output.ToString().Split('\n')
            .SkipWhile(l => !l.StartsWith("Komutlar:", StringComparison.Ordinal)).Skip(1)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "^  ([a-z][a-z-]+)\\s"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().ToList();

        // Assert.All passes on an empty list, so this known name proves that the parsing above
        // still finds commands when the help's layout changes.
        Assert.Contains("reddedilenler", listed);
        Assert.All(listed, c => Assert.True(OrganiserTool.IsCommand(c), $"\"{c}\" would start the server"));
    }

    [SkippableFact]
    public async Task WithoutSettingsTheToolOpensTheDatabaseTheGamesEmbeddedServerWroteAndNamesIt()
    {
        // The user's data folder is the one thing both take from the environment: a folder of the test's own stands in for it.
        Skip.IfNot(OperatingSystem.IsLinux(), "XDG_DATA_HOME names the user's data folder on Linux only");
        var home = Directory.CreateTempSubdirectory("vedozurod-home-").FullName;
        try
        {
            // The tool gets no path in this test. It has to arrive at this folder by itself, from
            // XDG_DATA_HOME alone, which RunProcess sets to home.
            var root = Path.Combine(home, "Vedozurod");
            var database = Path.Combine(root, "sunucu", "vedozurod.db");

            // Before the game ever ran there is nothing to read, and the tool does not make something up.
            var before = await RunProcess(home, "siralama");
            Assert.Equal(2, before.Code);
            Assert.Contains("Veritabanı bulunamadı: " + database, before.Error);
            Assert.Contains(OrganiserTool.CreateFlag, before.Error);
            Assert.False(Directory.Exists(root), string.Join(", ", Directory.Exists(root) ? Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories) : []));

            // The game starts its server where the game's host starts it, and a player plays.
            await using (var server = await EmbeddedServer.StartAsync(DataFolders.Resolve(root), default))
            {
                using var game = new TestPlayer(server.ClientSettings);
                Assert.True(await game.ServiceLogin(server.ClientSettings.ServiceUserName, server.ClientSettings.ServicePassword));
                Assert.True(await game.Register("ğüşıöçi", "parola12"));
                Assert.True(await game.SaveRecord("ğüşıöçi", "01:10 Saniye", 120, 120));
            }

            // The embedded server was disposed at the end of the block above, so the tool reads
            // what the game left on disk and not a database still in use.
            var listed = await RunProcess(home, "siralama");
            Assert.Equal(0, listed.Code);
            // The database is named on the first line of the error stream, which leaves standard
            // output to the ranking itself.
            Assert.Equal("Veritabanı: SQLite " + database, listed.Error.Split('\n')[0].TrimEnd('\r'));
            Assert.Contains("1\tğüşıöçi\t120\t120\t01:10 Saniye", listed.Output);
            var earlier = Path.Combine(root, DataFolders.EarlierFolderName);
            Assert.False(Directory.Exists(earlier), "the tool made a second database");

            // The empty database an earlier tool made in its own folder is named, and the game's is still the one read.
            Assert.Equal(0, (await RunProcess(home, "siralama", "--Storage:DataFolder=" + earlier, OrganiserTool.CreateFlag)).Code);
            // Two databases exist now. The player's name in the listing is what tells them apart,
            // since the one just created has no players.
            listed = await RunProcess(home, "siralama");
            Assert.StartsWith("Veritabanı: SQLite " + database, listed.Error);
            Assert.Contains($"Not: {Path.Combine(earlier, "vedozurod.db")} de var", listed.Error);
            Assert.Contains("ğüşıöçi", listed.Output);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public async Task TheToolRefusesADatabaseThatIsNotThereOrEmptyUnlessAskedToCreateOne()
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-tool-").FullName;
        try
        {
            // The folder is missing as well as the file, so a tool that prepared the folder before
            // refusing would be caught by the check after the loop.
            var path = Path.Combine(folder, "yazim-hatasi", "vedozurod.db");
            var setting = "--Storage:SqlitePath=" + path;

            // One command reads and one writes; neither may create anything. "siralama" would turn
            // down "Başlık" as a count with 1, so expecting 2 also means that the missing database
            // is reported before the arguments are judged.
            foreach (var command in new[] { "siralama", "duyuru-ekle" })
            {
                var refused = await Run([command, "Başlık", "Metin", setting]);
                Assert.Equal(2, refused.Code);
                Assert.Contains(path, refused.Error);
                Assert.Equal("", refused.Output);
            }
            Assert.False(Directory.Exists(Path.GetDirectoryName(path)));

            var created = await Run(["duyuru-ekle", "Başlık", "Metin", setting, OrganiserTool.CreateFlag]);
            Assert.Equal(0, created.Code);
            Assert.StartsWith("Veritabanı: SQLite " + path, created.Error);
            // No create flag this time: it is needed for the first run only, and the announcement
            // written in that run is found again.
            var listed = await Run(["duyuru-listele", setting]);
            Assert.Equal(0, listed.Code);
            Assert.Contains("Başlık", listed.Output);

            // A file that lost its data is not a new database either: one line, no stack, the file left as it was.
            var empty = Path.Combine(folder, "bos.db");
            await File.WriteAllBytesAsync(empty, []);
            // The create flag is given and still the file is refused: it allows making a missing
            // database, not filling a file of zero bytes. The text " at " would betray a .NET
            // stack trace in the message.
            var damaged = await Run(["siralama", "--Storage:SqlitePath=" + empty, OrganiserTool.CreateFlag]);
            Assert.Equal(2, damaged.Code);
            Assert.Contains("Veritabanına ulaşılamadı", damaged.Error);
            Assert.DoesNotContain(" at ", damaged.Error);
            Assert.Equal(0, new FileInfo(empty).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first value lists the files to create under the root, separated by spaces; then come the
    /// folder expected to be chosen and the database expected to be named beside it, or null. The
    /// last case shows that a settings file alone counts as the game's data and outweighs an
    /// earlier database.
    /// </summary>
    [Theory]
    [InlineData("", "sunucu", null)]
    [InlineData("sunucu/vedozurod.db", "sunucu", null)]
    // An installation whose standalone server or tool kept its data in the earlier folder still finds it there.
    [InlineData("server/vedozurod.db", "server", null)]
    [InlineData("server/server-settings.json", "server", null)]
    // The game's data wins; the earlier database is named, not hidden.
    [InlineData("sunucu/vedozurod.db server/vedozurod.db", "sunucu", "server/vedozurod.db")]
    [InlineData("sunucu/server-settings.json server/vedozurod.db", "sunucu", "server/vedozurod.db")]
    public void TheDefaultDataFolderIsTheGamesUnlessOnlyTheEarlierFolderHoldsData(string files, string chosen, string? other)
    {
        var root = Directory.CreateTempSubdirectory("vedozurod-root-").FullName;
        try
        {
            foreach (var file in files.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
                // One letter is enough, since the choice rests on which files exist and not on
                // their being readable databases.
                File.WriteAllText(Path.Combine(root, file), "x");
            }

            Assert.Equal(Path.Combine(root, chosen), DataFolders.Resolve(root));
            Assert.Equal(other == null ? null : Path.Combine(root, other), DataFolders.OtherDatabase(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Runs the tool inside the test process with exactly the arguments given. The caller must name
    /// the storage itself, or the tool would look in the real user's data folder.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OrganiserTool.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    // The tool as organisers run it, in a process whose user data folder is the given one.
    private static async Task<(int Code, string Output, string Error)> RunProcess(string dataHome, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server's assembly serves as the tool too; the command that follows decides which one
        // runs. ArgumentList hands over each argument whole, so paths and titles with spaces need
        // no quoting.
        info.ArgumentList.Add(typeof(ServerApp).Assembly.Location);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["XDG_DATA_HOME"] = dataHome;
        // Settings inherited from the machine running the tests could point the tool at another
        // database. ToList copies the matching keys first, so the loop doesn't walk the collection
        // it is removing from.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("VEDOZUROD_", StringComparison.Ordinal)).ToList())
        {
            info.Environment.Remove(key);
        }
        using var process = Process.Start(info)!;
        // Both reads begin before the wait. A child that fills a pipe nobody reads stops writing
        // and doesn't exit, and the wait would then run into its time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(patience.Token);
        return (process.ExitCode, await output, await error);
    }

    private static async Task<(int Code, string Output, string Error)> Run(TestServer server, params string[] args)
    {
        // Turns the server's storage settings into options such as --Storage:SqlitePath=..., which
        // is what puts the tool on the server's database. Null values are left out, because they
        // would arrive as settings with an empty text.
        var settings = server.Settings.Where(s => s.Key.StartsWith("Storage:") && s.Value != null).Select(s => $"--{s.Key}={s.Value}");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OrganiserTool.RunAsync([.. args, .. settings], output, error);
        return (code, output.ToString(), error.ToString());
    }
}
