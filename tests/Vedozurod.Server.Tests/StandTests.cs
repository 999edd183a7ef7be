/*
 * Plays the whole life of a stand against a server started for each test: a code is requested, an
 * organiser approves it in the console, the stand collects its credential, then sends heartbeats
 * and runs until it is unpaired. The device side goes through the private helpers, which run each
 * client call on the player's game loop. The organiser side goes through ConsoleClient, where what
 * the server stored is read back. As no test pairs more than one stand, Single can pick the list's
 * only entry. The theories run on both databases, the wire checks on SQLite alone.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Stands the organisers pair by the code they show, watch by their heartbeats and unpair; the runs each stand played.</summary>
public class StandTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AStandPairedByItsCodeHoldsItsOwnCredentialShowsOnlineUntilItsBeatsStopAndUnpairedIsRefused(string backend)
    {
        // Time moves only through Advance, so the online limit can be tested to the second. The
        // clock starts at 12:00 UTC on 1 June 2026, which puts the beat's last run at 11:59 one
        // minute back.
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        using var console = await ConsoleClient.SignInAsync(server);
        using var stand = await server.LoggedInPlayer();

        // The reply holds two values with separate uses: Code is what the organiser types, Request
        // is what the stand itself sends to ask how its pairing stands.
        var code = await Call<StandPairingReply?>(stand, d => stand.Client.RequestStandPairing(new StandPairingRequest { Build = "b1" }, d));
        Assert.Matches("^[0-9]{6}$", code!.Code);
        Assert.Equal(StandWire.Waiting, (await Collect(stand, code.Request))!.State);
        // A code nobody shows, and a code in another form than the stand shows it.
        Assert.Equal(HttpStatusCode.NotFound, (await console.PostAsync("stantlar", new { kod = Other(code.Code), ad = "Yanlış" })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await console.PostAsync("stantlar", new { kod = "12", ad = "Kısa" })).StatusCode);
        // None of the refusals uses the code up: the approval that follows still finds it.
        Assert.Equal(HttpStatusCode.BadRequest, (await console.PostAsync("stantlar", new { kod = code.Code, ad = "  " })).StatusCode);

        // A space in the middle is accepted, so 123456 may be typed as "123 456".
        var paired = await console.PostAsync("stantlar", new { kod = code.Code[..3] + " " + code.Code[3..], ad = "Kordon Standı" });
        Assert.Equal(HttpStatusCode.Created, paired.StatusCode);
        // Approved once: the same code again finds nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await console.PostAsync("stantlar", new { kod = code.Code, ad = "İkinci" })).StatusCode);
        var state = await Collect(stand, code.Request);
        Assert.Equal((StandWire.Paired, "Kordon Standı"), (state!.State, state.Name));
        Assert.True(state.Credential.Length >= 40);
        // The credential is handed out once.
        Assert.Equal((StandWire.Gone, ""), ((await Collect(stand, code.Request))!.State, (await Collect(stand, code.Request))!.Credential));

        // Approval alone is not enough: until the client carries the credential in StandToken, its
        // beats are answered as unpaired.
        Assert.Equal(StandHeartbeatOutcome.Unpaired, (await Beat(stand, new StandHeartbeat())).Outcome);
        stand.Client.StandToken = state.Credential;
        // Each field has a value of its own so that a mix-up would show when the console reads it
        // back. The frame rate of 59.6 comes back as the whole number 60.
        var beat = new StandHeartbeat { Build = "b1", WaitingRuns = 3, LastRun = "2026-06-01T11:59:00.0000000+00:00", FrameRate = 59.6, Detail = "otomatik" };
        Assert.Equal((StandHeartbeatOutcome.Known, "Kordon Standı"), await Beat(stand, beat));

        var shown = Single(await console.GetAsync("stantlar"));
        Assert.Equal(("Kordon Standı", true, true, "b1", 3, 60, "otomatik"), (shown.GetProperty("ad").GetString(), shown.GetProperty("eslesik").GetBoolean(),
            shown.GetProperty("cevrimici").GetBoolean(), shown.GetProperty("surum").GetString(), shown.GetProperty("bekleyenKosu").GetInt32(),
            shown.GetProperty("fps").GetInt32(), shown.GetProperty("detay").GetString()));
        // Only the date and time are compared, so the test does not depend on how the fraction and
        // offset are written.
        Assert.StartsWith("2026-06-01T11:59:00", shown.GetProperty("sonKosu").GetString());

        // Two minutes without a beat is online still; a moment more is offline, and the next beat is online again.
        clock.Advance(TimeSpan.FromMinutes(2));
        // Exactly 120 seconds after the last beat still counts as online, 121 seconds does not.
        // Reading the list must not itself renew the stand, or the second check would fail.
        Assert.True(Single(await console.GetAsync("stantlar")).GetProperty("cevrimici").GetBoolean());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(Single(await console.GetAsync("stantlar")).GetProperty("cevrimici").GetBoolean());
        await Beat(stand, beat);
        Assert.True(Single(await console.GetAsync("stantlar")).GetProperty("cevrimici").GetBoolean());

        // The number comes from the list read earlier; unpairing a second time by the same number
        // finds nothing.
        var no = shown.GetProperty("no").GetInt64();
        Assert.Equal(HttpStatusCode.NoContent, (await console.DeleteAsync("stantlar/" + no)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await console.DeleteAsync("stantlar/" + no)).StatusCode);
        // The client still sends its old credential, which the server must now refuse.
        Assert.Equal(StandHeartbeatOutcome.Unpaired, (await Beat(stand, beat)).Outcome);
        // Unpairing leaves the stand in the list, or Single would fail here. The last beat was
        // sent at this same clock time, so offline comes from the unpairing and not from silence.
        shown = Single(await console.GetAsync("stantlar"));
        Assert.False(shown.GetProperty("eslesik").GetBoolean() || shown.GetProperty("cevrimici").GetBoolean());
        var log = (await console.GetAsync("islemler")).EnumerateArray().Select(a => a.GetProperty("islem").GetString()).ToList();
        Assert.Contains("stant eşleştirdi", log);
        Assert.Contains("stant eşleşmesini kaldırdı", log);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task WithOnlyPairedStandsCountingThePrizeListsHoldRunsOfStandsWhilePairedAndOfTheAccountThatPlayedThem(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Stands:OnlyPairedStandsCount"] = "true" });
        using var console = await ConsoleClient.SignInAsync(server);
        await Seed.Player(server.Store, "kordon");
        await Seed.Player(server.Store, "evde");
        await Seed.Player(server.Store, "ali");
        using var stand = await PairedStand(server, console, "Kordon Standı");
        // This device is logged in like the stand but never gets a credential, so its runs are the
        // ones the prize lists must leave out.
        using var home = await server.LoggedInPlayer();

        await AddRun(stand, "kordon", 40);
        await AddRun(stand, "ali", 25);
        await AddRun(home, "evde", 500);
        await AddRun(home, "kordon", 300);
        // The board counts every run; the prize lists only the stand's.
        Assert.Equal(340, (await server.Store.FindRecordAsync("kordon", default))!.toplamPuan);
        Assert.Equal(["kordon 40/40", "ali 25/25"], Rows(await console.GetAsync("siralama?ilk=10")));

        // Ali is removed and someone registers the name again: the old account's stand runs are not the new one's.
        Assert.Equal(HttpStatusCode.NoContent, (await console.DeleteAsync("oyuncular/ali")).StatusCode);
        await Seed.Player(server.Store, "ali");
        // With the old account's 25 still counted, ali would show 30/25 instead of 5/5.
        await AddRun(stand, "ali", 5);
        Assert.Equal(["kordon 40/40", "ali 5/5"], Rows(await console.GetAsync("siralama?ilk=10")));

        // Unpaired, the stand's later runs no longer count; the earlier ones still do.
        var no = Single(await console.GetAsync("stantlar")).GetProperty("no").GetInt64();
        Assert.Equal(HttpStatusCode.NoContent, (await console.DeleteAsync("stantlar/" + no)).StatusCode);
        // The device keeps sending its old credential. The run is still accepted, as AddRun
        // checks, but kordon stays at 40 instead of rising to 100.
        await AddRun(stand, "kordon", 60);
        Assert.Equal(["kordon 40/40", "ali 5/5"], Rows(await console.GetAsync("siralama?ilk=10")));
        // Three runs counted on the stand while paired; the removed player's went with the rest of their data.
        Assert.Equal(2, Single(await console.GetAsync("stantlar")).GetProperty("sayilanKosu").GetInt32());

        // The byte order mark is cut off so that the first line compares equal, and dropping empty
        // entries removes the piece after a closing line break. The durations are the fixed text
        // AddRun sends.
        var csv = (await console.GetTextAsync("siralama.csv")).TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["sira,kadi,toplamPuan,puanRekoru,kosuSuresi", "1,\"kordon\",40,40,\"00:10 Saniye\"", "2,\"ali\",5,5,\"00:10 Saniye\""], csv);
        // A prize draw of the first one must follow the same rule as the ranking: kordon wins with
        // 40, not with the 340 on the board.
        var moment = await console.PostAsync("odul", new { baslik = "Günün ödülleri", ilk = 1 });
        var winners = (await moment.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("kazananlar");
        Assert.Equal(("kordon", 40), (winners[0].GetProperty("kadi").GetString(), winners[0].GetProperty("toplamPuan").GetInt32()));
        Assert.Equal(1, winners.GetArrayLength());
    }

    // Of equal totals the one that reached it first leads; a later run that brought no gold reaches nothing.
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task WithOnlyPairedStandsCountingARunWithoutGoldDoesNotMoveAPlayerBehindOnEqualTotals(string backend)
    {
        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, new Dictionary<string, string?> { ["Stands:OnlyPairedStandsCount"] = "true" }, clock);
        using var console = await ConsoleClient.SignInAsync(server);
        await Seed.Player(server.Store, "birinci");
        await Seed.Player(server.Store, "ikinci");
        using var stand = await PairedStand(server, console, "Kordon Standı");
        // The runs fall at 12:01, 12:02 and 12:03. If the time of the latest run decided, the run
        // without gold would put birinci at 12:03, behind ikinci at 12:02.
        foreach (var (name, gold) in new[] { ("birinci", 50), ("ikinci", 50), ("birinci", 0) })
        {
            clock.Advance(TimeSpan.FromMinutes(1));
            await AddRun(stand, name, gold);
        }
        Assert.Equal(["birinci 50/50", "ikinci 50/50"], Rows(await console.GetAsync("siralama?ilk=10")));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ByDefaultEveryClientsRunsMakeThePrizeListsAndARunRepeatedFromAStandIsNotedOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var console = await ConsoleClient.SignInAsync(server);
        await Seed.Player(server.Store, "kordon");
        await Seed.Player(server.Store, "evde");
        using var stand = await PairedStand(server, console, "Kordon Standı");
        using var home = await server.LoggedInPlayer();
        // The returned number is sent again with the same gold, as a client would after losing the
        // answer. The total must stay 40 rather than 80, and the stand's count 1.
        var number = await AddRun(stand, "kordon", 40);
        await AddRun(stand, "kordon", 40, number);
        await AddRun(home, "evde", 70);
        Assert.Equal(["evde 70/70", "kordon 40/40"], Rows(await console.GetAsync("siralama?ilk=10")));
        Assert.Equal(1, Single(await console.GetAsync("stantlar")).GetProperty("sayilanKosu").GetInt32());
    }

    [SkippableFact]
    public async Task WhatAStandSendsIsCheckedAndAnUnknownCredentialIsNamedAsUnpaired()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, new Dictionary<string, string?> { ["Stands:WaitingCodes"] = "2" });
        // Plain HTTP is used because the bodies below could not all be built from the typed
        // requests.
        using var http = await ApiSurfaceTests.SessionClient(server);
        // Each body breaks one thing: a number where text belongs, an unknown field, an empty
        // request, a negative count, a last run that is no date, a frame rate out of range, and
        // text that is not JSON.
        foreach (var (path, body) in new (string, string)[]
        {
            (StandWire.PairingPath, """{"surum":1}"""),
            (StandWire.PairingPath, """{"surum":"b","fazla":1}"""),
            (StandWire.PairingStatePath, """{"istek":""}"""),
            (StandWire.HeartbeatPath, """{"surum":"b","bekleyenKosu":-1,"sonKosu":"","fps":60,"detay":""}"""),
            (StandWire.HeartbeatPath, """{"surum":"b","bekleyenKosu":0,"sonKosu":"dün","fps":60,"detay":""}"""),
            (StandWire.HeartbeatPath, """{"surum":"b","bekleyenKosu":0,"sonKosu":"","fps":1e9,"detay":""}"""),
            (StandWire.HeartbeatPath, "{" + new string('x', 300)),
        })
        {
            var reply = await http.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            // The message names the path and body, as the status alone would not tell which case
            // failed.
            Assert.True(reply.StatusCode == HttpStatusCode.BadRequest, $"{path} {body}: {reply.StatusCode}");
        }
        // Set as a default header, the unknown credential goes out with the later requests too;
        // asking for a code must work in spite of it.
        http.DefaultRequestHeaders.Add(StandWire.CredentialHeader, "nobody-has-this");
        var unknown = await http.PostAsJsonAsync(StandWire.HeartbeatPath, new StandHeartbeat(), Wire.Json);
        Assert.Equal(HttpStatusCode.Forbidden, unknown.StatusCode);
        Assert.Equal(StandWire.AuthStandUnpaired, unknown.Headers.GetValues(Wire.AuthProblemHeader).Single());
        // A secret nobody was given is simply gone; codes beyond the cap wait for room.
        var gone = await http.PostAsJsonAsync(StandWire.PairingStatePath, new StandPairingCheck { Request = "x" }, Wire.Json);
        Assert.Equal(StandWire.Gone, (await gone.Content.ReadFromJsonAsync<StandPairingState>(Wire.Json))!.State);
        // The cap is two for this server. Both requests succeed, so the malformed pairing requests
        // above took up no room; the third is turned away with 503.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(StandWire.PairingPath, new StandPairingRequest(), Wire.Json)).StatusCode);
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.PostAsJsonAsync(StandWire.PairingPath, new StandPairingRequest(), Wire.Json)).StatusCode);
    }

    /// <summary>
    /// Takes a new device through the whole pairing and leaves its client holding the credential.
    /// The caller owns the returned player and disposes it.
    /// </summary>
    private static async Task<TestPlayer> PairedStand(TestServer server, ConsoleClient console, string name)
    {
        var stand = await server.LoggedInPlayer();
        var code = await Call<StandPairingReply?>(stand, d => stand.Client.RequestStandPairing(new StandPairingRequest(), d));
        Assert.Equal(HttpStatusCode.Created, (await console.PostAsync("stantlar", new { kod = code!.Code, ad = name })).StatusCode);
        // Collecting must come after the approval, since before it the state is only Waiting. It
        // also uses up the single handing out, so a caller cannot collect the credential again.
        stand.Client.StandToken = (await Collect(stand, code.Request))!.Credential;
        return stand;
    }

    /// <summary>
    /// Sends one run as the named player and returns its number, so that a caller can repeat the
    /// same run. The player must have been seeded, because the token is derived from the name.
    /// </summary>
    private static async Task<string> AddRun(TestPlayer device, string name, int gold, string? number = null)
    {
        number ??= Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // Only the player changes here; the stand's credential stays, so one stand can send runs
        // of several players in turn.
        device.Client.PlayerToken = Seed.TokenOf(name);
        var result = await Call<KosuEklemeSonucu>(device, d => device.Client.AddRun(new KosuEkleme { kadi = name, kosuNo = number, puan = gold, kosuSuresi = "00:10 Saniye" }, d));
        // A repeated run passes as well as a new one, so callers tell them apart by totals and
        // counts.
        Assert.True(result.Durum is KosuEklemeDurumu.Eklendi or KosuEklemeDurumu.ZatenEklenmisti, result.Durum + " " + result.Neden);
        return number;
    }

    private static Task<StandPairingState?> Collect(TestPlayer stand, string request) =>
        Call<StandPairingState?>(stand, d => stand.Client.ReadStandPairing(new StandPairingCheck { Request = request }, d));

    /// <summary>
    /// The client answers with two arguments while the loop takes one value, so they are packed
    /// into a tuple.
    /// </summary>
    private static Task<(StandHeartbeatOutcome Outcome, string Name)> Beat(TestPlayer stand, StandHeartbeat beat) =>
        Call<(StandHeartbeatOutcome, string)>(stand, d => stand.Client.SendStandHeartbeat(beat, (o, n) => d((o, n))));

    /// <summary>
    /// The loop also checks that the callback came exactly once and through its queue, so each
    /// client call in these tests is held to that.
    /// </summary>
    private static Task<T> Call<T>(TestPlayer p, Action<Action<T>> start) => p.Loop.Call(start);

    private static JsonElement Single(JsonElement list) => Assert.Single(list.GetProperty("stantlar").EnumerateArray().ToList());

    /// <summary>
    /// Keeps the server's order, which is part of what is tested. A row reads name, total/best:
    /// "kordon 40/40".
    /// </summary>
    private static List<string> Rows(JsonElement ranking) =>
        ranking.EnumerateArray().Select(r => $"{r.GetProperty("kadi").GetString()} {r.GetProperty("toplamPuan").GetInt32()}/{r.GetProperty("puanRekoru").GetInt32()}").ToList();

    /// <summary>
    /// Gives a valid code that differs from the one shown: 000041 becomes 000042, and 999999 wraps
    /// to 000000. D6 keeps the leading zeros, without which the form would be wrong and the answer
    /// 400 instead of 404.
    /// </summary>
    private static string Other(string code) => ((int.Parse(code) + 1) % 1_000_000).ToString("D6");
}
