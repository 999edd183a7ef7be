using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Game.Tests;

/// <summary>A run bound to the account that played it, with the real menu, the real server over HTTP and dropped answers between.</summary>
public class RunTicketFlowTests
{
    private static bool IsRunWrite(string path) =>
        Fault.IsRunAdd(path) || path.StartsWith(RunEndpoints.kosuAPi_kosukayit, StringComparison.Ordinal);

    // A run that gets its ticket at the start panel and ends while the server takes no run adds or uploads.
    private static void PlayDuringAnOutage(MenuFixture f, int gold)
    {
        f.Proxy!.Plan = (_, path) => IsRunWrite(path) ? new Fault(DropRequest: true) : default;
        f.Host.LoadScene(RunScene.Index);
        Assert.True(f.WaitFor(() => RunOutbox.Find(f.Runtime) is { RunTicket.Ticket: true }), "the run's ticket came during the start panel");
        Assert.True(RunOutbox.Find(f.Runtime)!.RunTicket.Seed, "the ticket came before the runner moved: the run plays its seed");
        InGameCanvas.instance!.GoldTextArttir(gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        InGameManager.Instance!.EndGame();
        f.Host.Run(2.5f);
        Assert.True(f.WaitFor(() => f.Runtime.Log.Contains("Run record not written")), "the run waits");
        Assert.Equal(1, RunOutbox.Find(f.Runtime)!.WaitingCount);
    }

    public static TheoryData<string> WaysTheLoginEnds => new() { "logout", "kiosk reset", "store cleared and game restarted" };

    [Theory]
    [MemberData(nameof(WaysTheLoginEnds))]
    public async Task ARunWaitingWhenItsLoginEndsReachesItsAccountWithItsRecording(string how)
    {
        // The outage drops the run's requests, which fail at once: the client keeps the time-out a busy machine's
        // first service login and password check need.
        await using var f = await MenuFixture.StartAsync(proxied: true);
        f.AttachRecorder();
        await f.SignedIn("deniz", 10, tokenStored: true);
        f.OpenMenu();
        PlayDuringAnOutage(f, gold: 6);

        switch (how)
        {
            case "logout":
                f.Host.LoadScene(MenuScene.Index);
                f.Host.Step();
                f.Canvas.CikisYap();
                break;
            case "kiosk reset":
                // What the stand's 2-minute reset does: the token is revoked and the visitor's keys go.
                f.Client.PlayerLogout();
                f.Client.PlayerToken = "";
                f.Prefs.SetInt("OtoGiris", 0);
                f.Prefs.SetString("KullaniciAdi", "");
                f.Prefs.SetString(GameBackend.TokenKey, "");
                f.Host.LoadScene(MenuScene.Index);
                break;
            default:
                f.Prefs.DeleteAll();
                f.RestartGame();
                f.OpenMenu();
                break;
        }
        f.Host.Run(0.5f);
        f.Proxy!.Plan = (_, _) => default;

        Assert.True(f.WaitFor(() => RunOutbox.Find(f.Runtime) is { WaitingCount: 0, RecordingsWaiting: 0 }), "the run and its recording went");
        Assert.Equal(0, f.Prefs.GetInt("OtoGiris"));
        var (row, _) = await f.RecordOf("deniz");
        Assert.Equal(16, row!.toplamPuan);
        // The recording went with the run's ticket, after the outage, without any player's token.
        Assert.Contains(f.Proxy.Seen, r => r.Path.StartsWith(RunEndpoints.kosuAPi_kosukayit, StringComparison.Ordinal) && r.PlayerToken.Length == 0);
    }

    [Fact]
    public async Task ARemovedPlayersWaitingRunIsNeverAddedToTheNextAccountOfTheSameName()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true); // dropped requests fail at once; logins keep their time
        f.AttachRecorder();
        await f.SignedIn("ali", 0, tokenStored: true);
        f.OpenMenu();
        PlayDuringAnOutage(f, gold: 7);

        // The organisers remove ali; someone registers "ali" again and logs in on this stand.
        await using (var store = f.OpenStore())
        {
            Assert.True(await store.RemovePlayerAsync("ali", default));
            Assert.NotNull(await store.RegisterAsync(new NewAccount(1, "ali", "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest("t-ali-2")), default));
        }
        f.Client.PlayerToken = "t-ali-2";
        f.Prefs.SetString(GameBackend.TokenKey, "t-ali-2");
        f.Host.LoadScene(MenuScene.Index);
        f.Proxy!.Plan = (_, _) => default;

        Assert.True(f.WaitFor(() => RunOutbox.Find(f.Runtime) is { WaitingCount: 0 }), "the run is settled");
        var (row, _) = await f.RecordOf("ali");
        Assert.Equal(0, row!.toplamPuan);
        Assert.True(f.Runtime.Log.Contains("refused for good"));
    }

    // An organiser removes ali, the name is registered again, and the stand, logged in as the new ali, reaches the server.
    private static async Task RegisterAliAgainAndReachTheServer(MenuFixture f)
    {
        await using (var store = f.OpenStore())
        {
            Assert.True(await store.RemovePlayerAsync("ali", default));
            Assert.NotNull(await store.RegisterAsync(new NewAccount(1, "ali", "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest("t-ali-2")), default));
        }
        f.Client.PlayerToken = "t-ali-2";
        f.Prefs.SetString(GameBackend.TokenKey, "t-ali-2");
        f.Host.LoadScene(MenuScene.Index);
        f.Proxy!.Plan = (_, _) => default;
    }

    // A run without a ticket (neither its own nor a spare reached the server) waits for a login of its name; it names the
    // account that played it, learnt at the login, and the server refuses it for the next account of that name.
    [Fact]
    public async Task ARunWaitingWithoutAnyTicketIsNeverAddedToTheNextAccountOfTheSameName()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true); // dropped requests fail at once; logins keep their time
        f.AttachRecorder();
        await f.SeedAccount("ali", "parola11");
        f.OpenMenu();
        // From the login on, the server takes no ticket request and no run: the run ends with no ticket of any kind.
        f.Proxy!.Plan = (_, path) => IsRunWrite(path) || path.StartsWith(RunEndpoints.kosuAPi_kosubilet, StringComparison.Ordinal) ? new Fault(DropRequest: true) : default;
        f.LogIn("ali", "parola11");
        Assert.NotEqual("", f.Prefs.GetString(GameBackend.AccountKey));
        f.EndRun(7, 2.5f);
        Assert.True(f.WaitFor(() => f.Runtime.Log.Contains("Run record not written")), "the run waits");
        Assert.Equal(1, RunOutbox.Find(f.Runtime)!.WaitingWithoutTicketFor("ali"));

        await RegisterAliAgainAndReachTheServer(f);

        Assert.True(f.WaitFor(() => RunOutbox.Find(f.Runtime) is { WaitingCount: 0 }), "the run is settled");
        var (row, _) = await f.RecordOf("ali");
        Assert.Equal(0, row!.toplamPuan);
        Assert.True(f.Runtime.Log.Contains("refused for good"));
        // The refusal is not the new login's: it stays.
        Assert.Equal("t-ali-2", f.Client.PlayerToken);
    }

    // The run reached the record, its recording waited (no ticket: it goes with the login's token); the player was removed
    // and a new account of the name logged in before it went. The recording is the old account's, never the new one's.
    [Fact]
    public async Task ARecordingWaitingWithoutATicketIsNeverStoredForTheNextAccountOfTheSameName()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true); // dropped requests fail at once; logins keep their time
        f.AttachRecorder();
        await f.SeedAccount("ali", "parola11");
        f.OpenMenu();
        f.Proxy!.Plan = (_, path) => path.StartsWith(RunEndpoints.kosuAPi_kosukayit, StringComparison.Ordinal)
            || path.StartsWith(RunEndpoints.kosuAPi_kosubilet, StringComparison.Ordinal) ? new Fault(DropRequest: true) : default;
        f.LogIn("ali", "parola11");
        f.EndRun(7, 2.5f);
        Assert.True(f.WaitFor(() => f.Runtime.Log.Contains("recording not sent")), "the recording waits");
        Assert.Equal((0, 1), (RunOutbox.Find(f.Runtime)!.WaitingCount, RunOutbox.Find(f.Runtime)!.RecordingsWaiting));
        Assert.Equal(7, (await f.RecordOf("ali")).Row!.toplamPuan);

        await RegisterAliAgainAndReachTheServer(f);

        Assert.True(f.WaitFor(() => RunOutbox.Find(f.Runtime) is { RecordingsWaiting: 0 }), "the recording is settled");
        await using (var store = f.OpenStore())
        {
            var held = (System.Text.Json.Nodes.JsonObject)(await store.ExportPlayerAsync("ali", default))["tablolar"]!;
            Assert.False(held.ContainsKey("Kosular"), held.ToJsonString());
        }
        Assert.Equal("t-ali-2", f.Client.PlayerToken);
    }
}
