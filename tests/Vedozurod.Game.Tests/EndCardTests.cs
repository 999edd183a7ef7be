using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>The end card's figures: best, rank and record for a player, the device's best and the way to register for a guest.</summary>
public class EndCardTests
{
    private static EndCard EndRun(HeadlessHost host, int gold)
    {
        host.LoadScene(RunScene.Index);
        host.Step();
        InGameCanvas.instance!.GoldTextArttir(gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        InGameManager.Instance!.EndGame();
        host.Step();
        return InGameCanvas.instance.endCard!;
    }

    [Fact]
    public async Task ALoggedInPlayerSeesTheirBestTheirRankWithThisRunAndANewRecordOnce()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedPlayer("birinci", 100);
        await f.SeedPlayer("ikinci", 50);
        await f.SeedPlayer("ucuncu", 5);
        f.OpenMenu();
        f.Register("deniz", "parola12");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");

        var card = EndRun(f.Host, 60);
        Assert.Equal((60, 60, true), (card.Score, card.Best, card.IsRecord));
        Assert.True(card.NewRecordBadge!.ActiveSelf);
        Assert.False(card.GuestBox!.ActiveSelf);
        Assert.Equal("En iyin: 60 Puan", card.BestText!.Text);
        Assert.True(f.WaitFor(() => card.RankText!.Text == "Sıralaman: 2."), card.RankText!.Text);
        Assert.True(f.WaitFor(() => f.User.enYuksekPuan == 60), "the record update still runs");

        card = EndRun(f.Host, 50);
        Assert.Equal((50, 60, false), (card.Score, card.Best, card.IsRecord));
        Assert.False(card.NewRecordBadge!.ActiveSelf);
        Assert.True(f.WaitFor(() => card.RankText!.Text == "Sıralaman: 1."), card.RankText!.Text); // 110 in total now
        Assert.Equal(0, f.Prefs.GetInt(EndCard.DeviceBestKey));

        // A run that began before the account's values arrived: the server's record gives the best.
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 110), "the second update");
        f.User.DegerleriSifirla();
        card = EndRun(f.Host, 5);
        Assert.True(f.WaitFor(() => card.BestText!.Text == "En iyin: 60 Puan"), card.BestText!.Text);
        Assert.False(card.IsRecord);
        Assert.True(f.WaitFor(() => card.RankText!.Text == "Sıralaman: 1."), card.RankText!.Text);
    }

    [Fact]
    public void AReplaysEndCardOnAFreshDeviceClaimsNoRecordOffersNoRegistrationAndStoresNothing()
    {
        // A guest's first run: live, it was a record on that device, learned hints and showed "Kayıt Ol".
        var tape = Vedozurod.Testing.ScriptedRuns.Play(seed: 7400, runs: 1, maxRunSeconds: 60f)[0];
        Assert.True(tape.EndFrame >= 0 && tape.Gold > 0, $"the fixture's run should end with gold: {tape.Gold}, end frame {tape.EndFrame}");
        Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out var reason), reason);
        Assert.Null(RunSetup.TryRead(recording!.Setup, out var setup));

        var host = new HeadlessHost(GameSetup.DefineScenes, makeCurrent: false);
        var rt = host.Runtime;
        var source = RunReplay.Start(rt, recording, setup);
        while (source.Step(rt)) { }

        var card = InGameCanvas.PerRuntime.Of(rt)!.endCard!;
        Assert.True(card.GameObject.ActiveInHierarchy, "the recording ends before the end card opens");
        Assert.Equal((tape.Gold, false), (card.Score, card.IsRecord));
        Assert.False(card.NewRecordBadge!.ActiveInHierarchy);
        Assert.False(card.GuestBox!.ActiveInHierarchy);
        Assert.False(rt.Scenes.Find("KayitOlDugmesi")!.ActiveInHierarchy);
        Assert.Equal("", card.BestText!.Text);
        Assert.False(rt.Prefs.HasKey(EndCard.DeviceBestKey));
        Assert.Equal(setup.Hints, rt.Prefs.GetInt(FirstRunHints.PrefKey));
    }

    [Fact]
    public void TheAttractShowsRunThatPlaysItselfEndsOnTheGoldAloneToo()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        WatchedRun.Mark(host.Runtime).ForAudience = true;
        var card = EndRun(host, 35);
        Assert.Equal((35, false), (card.Score, card.IsRecord));
        Assert.False(card.NewRecordBadge!.ActiveInHierarchy || card.GuestBox!.ActiveInHierarchy);
        Assert.False(host.Runtime.Prefs.HasKey(EndCard.DeviceBestKey));
    }

    [Fact]
    public async Task OnAnExactTieTheRankIsTheBoardsWhereTheEarlierRegistrationIsAhead()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedPlayer("onceki", 60);
        f.OpenMenu();
        f.Register("deniz", "parola12");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");

        var card = EndRun(f.Host, 60); // 60 in total, 60 best: as "onceki", who registered first
        Assert.True(f.WaitFor(() => card.RankText!.Text is not "Sıralaman: …"), card.RankText!.Text);
        Assert.Equal("Sıralaman: 2.", card.RankText!.Text);
        List<Vedozurod.Backend.Siralama>? board = null;
        f.Client.Read(Vedozurod.Backend.Endpoints.siralama_siraapi, new Vedozurod.Backend.Siralama(), rows => board = rows);
        Assert.True(f.WaitFor(() => board != null), "the board");
        Assert.Equal(["onceki", "deniz"], board!.Select(r => r.kadi)); // what the board shows
    }

    [Fact]
    public async Task TheCardFollowsTheServersCheckOfTheRunFromCheckingToVerifiedAndNamesTodaysPlace()
    {
        await using var f = await MenuFixture.StartAsync();
        var rt = f.Runtime;
        var recorder = new RunRecorder(rt);
        RunRecorder.Live.Set(rt, recorder);
        // The run goes at the pace of the clock: the server holds a ticket's run to the real time it took. Each frame waits
        // for its moment on a stopwatch, so a busy machine's slower frames do not add up to a run played slowly.
        var clock = new System.Diagnostics.Stopwatch();
        long stepped = 0;
        void Step(int frames)
        {
            clock.Start();
            for (int i = 0; i < frames; i++)
            {
                f.Host.Step();
                recorder.AfterFrame();
                var ahead = TimeSpan.FromSeconds(++stepped / 60.0) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        f.OpenMenu();
        f.Register("deniz", "parola12");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");

        // A short run straight ahead on level 2, which has obstacles at once: well within the time since the login.
        RunScene.SetStartLevel(rt, 2);
        rt.Scenes.LoadScene(RunScene.Index);
        Step(2);
        // The run's ticket comes during the start panel, so the run plays the server's seed and is checked.
        Assert.True(f.WaitFor(() => RunOutbox.Find(rt) is { RunTicket.Ticket: true }), "the run's ticket");
        var at = rt.Ui.ScreenPointOf(rt.Scenes.Find("BaslaPaneli")!.GetComponentInChildren<UIButton>()!.GameObject);
        rt.Input.QueuePointer(at, true); Step(1);
        rt.Input.QueuePointer(at, false); Step(30);
        rt.Input.QueueKey(Key.Up, true); Step(1);
        rt.Input.QueueKey(Key.Up, false); Step(1);
        for (int i = 0; i < 60 * 60 && InGameManager.Instance is { gameover: false }; i++) Step(1);
        var card = InGameCanvas.instance!.endCard!;
        Assert.True(card.CheckText!.GameObject.ActiveInHierarchy);
        Assert.Equal(RunCheck.Checking, card.CheckText.Text);

        var seen = new List<string>();
        Assert.True(f.WaitFor(() =>
        {
            recorder.AfterFrame();
            if (seen.Count == 0 || seen[^1] != card.CheckText.Text) seen.Add(card.CheckText.Text);
            return card.CheckText.Text.StartsWith(RunCheck.Verified, StringComparison.Ordinal) && card.CheckText.Text != RunCheck.Verified;
        }), "the check settles and names today's place: " + string.Join(" | ", seen));
        // The only run today: first on today's board, named while it is checked (unverified runs show there) and after.
        Assert.Equal(RunCheck.Checking, seen[0]);
        Assert.Equal(RunCheck.Verified + RunCheck.TodayLine(1), seen[^1]);
        Assert.All(seen[..^1], s => Assert.StartsWith(RunCheck.Checking, s));
    }

    [Fact]
    public void AGuestSeesTheBestOnThisDeviceThatTheRunIsNotSavedAndOneTapToRegister()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.Runtime.Prefs.SetInt("KVKK", 1);
        var card = EndRun(host, 0);
        Assert.Equal((0, false), (card.Best, card.IsRecord)); // nothing gathered is no record
        card = EndRun(host, 35);
        Assert.Equal((35, true), (card.Best, card.IsRecord));
        card = EndRun(host, 12);
        Assert.Equal((12, 35, false), (card.Score, card.Best, card.IsRecord));
        Assert.Equal("Bu cihazdaki en iyin: 35 Puan", card.BestText!.Text);
        Assert.True(card.GuestBox!.ActiveInHierarchy);
        Assert.False(card.RankText!.GameObject.ActiveSelf);
        Assert.False(card.CheckText!.GameObject.ActiveSelf); // a guest's run is not sent
        Assert.Equal(35, host.Runtime.Prefs.GetInt(EndCard.DeviceBestKey));

        host.Run(2f); // the card has scaled in
        var register = host.Runtime.Scenes.Find("KayitOlDugmesi")!;
        host.Click(host.Runtime.Ui.ScreenPointOf(register));
        host.Step();
        Assert.Equal(MenuScene.Name, host.Runtime.Scenes.Current.Name);
        host.Run(0.5f);
        var canvas = CanvasManager.instance!;
        Assert.True(canvas.KayitPanel!.ActiveSelf);
        Assert.Same(canvas.KayitPanel, canvas.panels.Top);
    }
}
