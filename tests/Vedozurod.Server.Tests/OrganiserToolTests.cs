using Vedozurod.Backend;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>The organisers' commands, run against the database of a live server.</summary>
public class OrganiserToolTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnnouncementsAddedAndRemovedByTheToolAreWhatTheGameReads(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var game = await server.LoggedInPlayer();

        Assert.Equal(0, (await Run(server, "duyuru-ekle", "Hoş geldiniz", "Festival başladı", "1 Haziran 2026")).Code);
        Assert.Equal(0, (await Run(server, "duyuru-ekle", "Ödül", "Saat 18:00'de")).Code);
        var rows = await game.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular());
        Assert.Equal(["Ödül", "Hoş geldiniz"], rows.Select(r => r.duyuruAdi));
        Assert.NotEqual("", rows[0].tarih);

        var listed = await Run(server, "duyuru-listele");
        Assert.Contains("Festival başladı", listed.Output);

        Assert.Equal(0, (await Run(server, "duyuru-sil", rows[0].id.ToString())).Code);
        Assert.Equal(["Hoş geldiniz"], (await game.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular())).Select(r => r.duyuruAdi));
        Assert.Equal(1, (await Run(server, "duyuru-sil", "999")).Code);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RemovingAPlayerTakesItOutOfTheServersCachedRankingAndLogsItOut(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Seed.Player(server.Store, "birinci", 30);
        await Seed.Player(server.Store, "ikinci", 20);
        using var game = await server.LoggedInPlayer(Seed.TokenOf("birinci"));
        Assert.Equal(["birinci", "ikinci"], (await game.Ranking()).Select(r => r.kadi));

        var removed = await Run(server, "oyuncu-sil", "birinci");

        Assert.Equal(0, removed.Code);
        Assert.Equal(["ikinci"], (await game.Ranking()).Select(r => r.kadi));
        Assert.False((await game.Record("birinci")).HasData);
        Assert.False(await game.Event("birinci"));
        Assert.Equal(1, (await Run(server, "oyuncu-sil", "birinci")).Code);
    }

    [Fact]
    public async Task TheTopOfTheRankingAndItsCsvExportFollowTheRankingOrder()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        await Seed.Player(server.Store, "ucuncu", 10, 10, "00:10 Saniye");
        await Seed.Player(server.Store, "=HYPERLINK(\"x\")", 50, 40);
        await Seed.Player(server.Store, "ikinci, virgüllü", 20, 5);

        var top = await Run(server, "siralama", "2");
        var lines = top.Output.Trim().Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("1\t=HYPERLINK", lines[1]);
        Assert.StartsWith("2\tikinci, virgüllü\t20", lines[2]);

        var file = Path.Combine(server.Folder, "siralama.csv");
        Assert.Equal(0, (await Run(server, "siralama-csv", file)).Code);
        var csv = (await File.ReadAllTextAsync(file)).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
        [
            "sira,kadi,toplamPuan,puanRekoru,kosuSuresi",
            "1,\"'=HYPERLINK(\"\"x\"\")\",50,40,\"0 saniye\"",
            "2,\"ikinci, virgüllü\",20,5,\"0 saniye\"",
            "3,\"ucuncu\",10,10,\"00:10 Saniye\"",
        ], csv);
    }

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
        Assert.Contains(code == 0 ? "Komutlar:" : "Kullanım:", code == 0 ? result.Output : result.Error);
    }

    [Fact]
    public async Task EveryCommandTheHelpListsIsTakenAsACommandRatherThanStartingTheServer()
    {
        var output = new StringWriter();
        Assert.Equal(0, await OrganiserTool.RunAsync(["yardim"], output, new StringWriter()));
        var listed = output.ToString().Split('\n')
            .SkipWhile(l => !l.StartsWith("Komutlar:", StringComparison.Ordinal)).Skip(1)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "^  ([a-z][a-z-]+)\\s"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().ToList();

        Assert.Contains("reddedilenler", listed);
        Assert.All(listed, c => Assert.True(OrganiserTool.IsCommand(c), $"\"{c}\" would start the server"));
    }

    private static async Task<(int Code, string Output, string Error)> Run(TestServer server, params string[] args)
    {
        var settings = server.Settings.Where(s => s.Key.StartsWith("Storage:") && s.Value != null).Select(s => $"--{s.Key}={s.Value}");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OrganiserTool.RunAsync([.. args, .. settings], output, error);
        return (code, output.ToString(), error.ToString());
    }
}
