namespace Vedozurod.Game.Tests;

/// <summary>The end of a run reaches the player's record once, against the real server over HTTP.</summary>
public class RunRecordTests
{
    [Fact]
    public async Task OynaAtOnceWithSlowAnswersAddsTheRunToTheStoredTotals()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true);
        await f.SignedIn("deniz", 40, tokenStored: true);
        f.Proxy!.Plan = (_, _) => new Fault(AnswerDelayMs: 400);

        // OYNA on the menu's first frame: neither the service login nor the record read has answered.
        f.OpenMenu(waitForServer: false);
        Assert.Equal(0, f.User.toplamPuan);
        f.EndRun(gold: 7, seconds: 2.5f);
        Assert.True(f.WaitForRecorder(), "run recorded");

        var (row, _) = await f.RecordOf("deniz");
        Assert.Equal((47, 40), (row!.toplamPuan, row.puanRekoru));
        f.Host.LoadScene(MenuScene.Index);
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 47), $"menu shows the new total, saw {f.User.toplamPuan}");
    }

    public static TheoryData<string, float> Presses => new()
    {
        { "menu", 0.1f },       // while the end screen waits to grow
        { "again", 0.1f },
        { "menu", 1.7f },       // while it grows
        { "again", 1.7f },
        { "menu", 2.5f },       // after it has grown: the update has already been started
        { "again", 2.5f },
        { "twice", 0.3f },      // both buttons before the scene changes
        { "none", 3f },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public async Task ARunIsRecordedExactlyOnceWhateverIsPressedOnTheEndScreenAndWhen(string press, float at)
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SignedIn("ece", 10);
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 10));

        f.EndRun(gold: 5, seconds: at);
        var hud = InGameCanvas.instance!;
        switch (press)
        {
            case "menu": hud.LevelAnamenu(); break;
            case "again": hud.LevelRestart(); break;
            case "twice": hud.LevelAnamenu(); hud.LevelRestart(); break;
        }
        f.Host.Run(3f);
        Assert.True(f.WaitForRecorder(), "recorder idle");
        f.Host.Run(1f);
        var (row, _) = await f.RecordOf("ece");
        Assert.Equal((15, 10), (row!.toplamPuan, row.puanRekoru));
        Assert.Equal(1, f.Runtime.Log.Snapshot().Count(l => l.Text.StartsWith("Record with ID", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task WhenTheServiceSessionIsGoneTheGameLogsInAgainAndTheRunIsStillRecorded()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true);
        await f.SignedIn("ali", 3);
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 3));

        // The server comes back without the service session (as after its expiry).
        await f.RestartServerAsync(endSessions: true);
        f.EndRun(gold: 4, seconds: 2.5f);
        Assert.True(f.WaitForRecorder(), "run recorded");
        var (row, _) = await f.RecordOf("ali");
        Assert.Equal((7, 4), (row!.toplamPuan, row.puanRekoru));
        // Whichever request met the gone session first says so (the end event may have), once its own answer is in.
        Assert.True(f.WaitFor(() => f.Runtime.Log.Contains("Service session gone; logging in again")), string.Join("\n", f.Runtime.Log.Snapshot().Select(l => l.Text)));
        Assert.Equal(2, f.Proxy!.Seen.Count(r => r.Path == Backend.Wire.SessionPath && r.Method == "POST"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // a server from before the run add: the game reads the record and writes the new values
    public async Task ACutAnswerToTheUpdateNeitherLosesTheRunNorCountsItTwice(bool olderServer)
    {
        await using var f = await MenuFixture.StartAsync(proxied: true, timeout: TimeSpan.FromSeconds(2));
        await f.SignedIn("can", 20);
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 20));

        // The first update reaches the server, its answer does not; the first read after it is lost too.
        int updates = 0, finds = 0;
        f.Proxy!.Plan = (method, path) =>
            olderServer && Fault.IsRunAdd(path) ? new Fault(NotFound: true)
            : Fault.IsRecordWrite(method, path) ? new Fault(DropAnswer: Interlocked.Increment(ref updates) == 1)
            : path.EndsWith("find", StringComparison.Ordinal) ? new Fault(DropRequest: Interlocked.Increment(ref finds) == 2)
            : default;
        f.EndRun(gold: 6, seconds: 2.5f);
        Assert.True(f.WaitForRecorder(), "run recorded");
        var (row, _) = await f.RecordOf("can");
        Assert.Equal((26, 20), (row!.toplamPuan, row.puanRekoru));
        Assert.True(f.Proxy.Dropped >= (olderServer ? 2 : 1));
        Assert.Equal(olderServer, f.Proxy.Seen.Any(r => r.Method == "PATCH"));

        // The next run adds to the stored value, not to what the lost answer left behind.
        f.EndRun(gold: 30, seconds: 2.5f);
        Assert.True(f.WaitForRecorder());
        (row, _) = await f.RecordOf("can");
        Assert.Equal((56, 30), (row!.toplamPuan, row.puanRekoru));
    }

    [Fact]
    public async Task ARunAddWithoutAnAnswerIsNotWrittenTheOldWayWhenTheNextServerIsAnOlderOne()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true, timeout: TimeSpan.FromSeconds(2));
        await f.SignedIn("ilke", 10);
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 10));

        // The add reaches the server and its answer is lost; then, as while servers are replaced one by one,
        // the next attempts meet a server from before the run add.
        int adds = 0;
        f.Proxy!.Plan = (_, path) => !Fault.IsRunAdd(path) ? default
            : Interlocked.Increment(ref adds) == 1 ? new Fault(DropAnswer: true) : new Fault(NotFound: true);
        f.EndRun(gold: 8, seconds: 2.5f);
        Assert.True(f.WaitFor(() => adds >= 3), "tried again");
        Assert.DoesNotContain(f.Proxy.Seen, r => r.Method == "PATCH");
        Assert.Equal(1, RunOutbox.Find(f.Runtime)!.WaitingCount);

        f.Proxy.Plan = (_, _) => default;
        Assert.True(f.WaitForRecorder(), "run recorded once a newer server answers");
        var (row, _) = await f.RecordOf("ilke");
        Assert.Equal((18, 10), (row!.toplamPuan, row.puanRekoru));
    }

    [Fact]
    public async Task RunsAnOlderGameLeftWaitingAreEachWrittenOnce()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true);
        await f.SignedIn("eda", 30);
        // Stored by a game from before run numbers: a run whose new values it had fixed (its write may have reached
        // the server), and one it had not come to. The first must end the old way; the second can be added.
        f.Prefs.SetString(WaitingRunStore.PrefsKey, """
            [{"Ad":"eda","Puan":5,"Sure":"00:05 Saniye","Hedefli":true,"HedefToplam":35,"HedefRekor":30},
             {"Ad":"eda","Puan":40,"Sure":"00:40 Saniye","Hedefli":false,"HedefToplam":0,"HedefRekor":0}]
            """);

        f.OpenMenu();
        Assert.True(f.WaitForRecorder(), "both written");
        var (row, _) = await f.RecordOf("eda");
        Assert.Equal((75, 40), (row!.toplamPuan, row.puanRekoru));
        Assert.Equal(1, f.Proxy!.Seen.Count(r => r.Method == "PATCH"));
        Assert.Equal(1, f.Proxy.Seen.Count(r => Fault.IsRunAdd(r.Path)));
    }

    [Fact]
    public async Task ARunTheServerHasNotTakenSurvivesARestartOfTheGameAndIsWrittenOnceAfter()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true, timeout: TimeSpan.FromSeconds(2));
        await f.SignedIn("arda", 12, tokenStored: true);
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 12));

        // Every update is lost (the last one after the server stored it), and the game is closed.
        f.Proxy!.Plan = (method, path) => Fault.IsRecordWrite(method, path) ? new Fault(DropRequest: true) : default;
        f.EndRun(gold: 9, seconds: 2.5f);
        Assert.True(f.WaitFor(() => f.Runtime.Log.Contains("Run record not written")));
        f.Proxy.Plan = (method, path) => Fault.IsRecordWrite(method, path) ? new Fault(DropAnswer: true) : default;
        f.Host.Run(3f);
        f.RestartGame();
        f.Proxy.Plan = (_, _) => default;

        f.OpenMenu();
        Assert.True(f.WaitForRecorder(), "the stored run is written after the new start");
        var (row, _) = await f.RecordOf("arda");
        Assert.Equal((21, 12), (row!.toplamPuan, row.puanRekoru));
        Assert.Equal("", f.Prefs.GetString(WaitingRunStore.PrefsKey));
    }
}
