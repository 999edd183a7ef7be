using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>The festival stand: idle screens go back to the menu, an idle menu resets for the next visitor and plays the attract run.</summary>
public class KioskTests
{
    private static HeadlessHost Stand(bool kiosk = true)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        if (kiosk) KioskMode.Enable(host.Runtime);
        host.Runtime.Prefs.SetInt("KVKK", 1);
        return host;
    }

    [Fact]
    public void AnEndCardLeftAloneFor20SecondsReturnsToTheMenuAndInputRestartsTheClock()
    {
        foreach (bool kiosk in new[] { true, false })
        {
            var host = Stand(kiosk);
            host.LoadScene(RunScene.Index);
            host.Step();
            InGameManager.Instance!.start = true;
            InGameManager.Instance.EndGame();
            host.FrameSeconds = 0.1f;
            host.Run(15f);
            host.Tap(); // someone is still there
            host.Run(15f);
            Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);
            host.Run(6f);
            Assert.Equal(kiosk ? MenuScene.Name : RunScene.Name, host.Runtime.Scenes.Current.Name);
        }
    }

    [Fact]
    public void ARunPlayedWithoutTouchingStillGetsItsFull20SecondsOfEndCard()
    {
        var host = Stand();
        host.LoadScene(RunScene.Index);
        host.Step();
        InGameManager.Instance!.start = true;
        host.FrameSeconds = 0.1f;
        host.Run(40f); // a long stretch with no input before the crash
        InGameManager.Instance.EndGame();
        host.Run(KioskMode.RunIdleSeconds - 1f);
        Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);
        host.Run(1.5f);
        Assert.Equal(MenuScene.Name, host.Runtime.Scenes.Current.Name);
    }

    [Fact]
    public void AShortSoakOfTheStandKeepsObjectsRenderersAndPoolsFlatWithoutAnError()
    {
        var soak = new Vedozurod.Bench.Kiosk.KioskSoak(seed: 5);
        for (int i = 0; i < 10; i++) soak.Cycle();
        var before = soak.Measure();
        for (int i = 0; i < 20; i++) soak.Cycle();
        var after = soak.Measure();
        Assert.Equal(0, after.Errors);
        Assert.Equal((before.Objects, before.Renderers, before.Colliders, before.Canvases), (after.Objects, after.Renderers, after.Colliders, after.Canvases));
        Assert.True(after.PooledTweens <= before.PooledTweens + 4 && after.PooledRoutines <= before.PooledRoutines + 4,
            $"pools {before.PooledTweens}/{before.PooledRoutines} → {after.PooledTweens}/{after.PooledRoutines}");
    }

    [Fact]
    public void APausedRunLeftAloneReturnsToTheMenuWithTheClockRunning()
    {
        var host = Stand();
        host.LoadScene(RunScene.Index);
        host.Step();
        InGameManager.Instance!.start = true;
        host.Runtime.Time.TimeScale = 0f;
        host.FrameSeconds = 0.1f;
        host.Run(KioskMode.RunIdleSeconds + 0.5f);
        Assert.Equal(MenuScene.Name, host.Runtime.Scenes.Current.Name);
        Assert.False(host.Runtime.Time.Paused);
    }

    [Fact]
    public void AnIdleMenuLogsThePlayerOutEmptiesTheFieldsKeepsTheStandsSettingsAndShowsTheAttractCover()
    {
        var host = Stand();
        host.Runtime.Prefs.SetInt("OtoGiris", 1);
        host.Runtime.Prefs.SetString("KullaniciAdi", "deniz");
        host.Runtime.Prefs.SetString(UserManager.OpenedAnnouncementKey, "read by deniz");
        PlayerSettings.Of(host.Runtime).MusicVolume = 3;
        host.LoadScene(MenuScene.Index);
        host.Step();
        var canvas = CanvasManager.instance!;
        canvas.KayitPanelAcKapat(true);
        canvas.kayitEposta!.Text = "deniz@festival.example";
        host.FrameSeconds = 0.1f;
        host.Run(KioskMode.MenuIdleSeconds - 1f);
        Assert.Same(canvas, CanvasManager.instance);

        host.Run(1.5f);
        Assert.NotSame(canvas, CanvasManager.instance); // a fresh menu
        canvas = CanvasManager.instance!;
        Assert.Equal(0, host.Runtime.Prefs.GetInt("OtoGiris"));
        Assert.Equal("", host.Runtime.Prefs.GetString("KullaniciAdi"));
        Assert.Equal("", host.Runtime.Prefs.GetString(UserManager.OpenedAnnouncementKey)); // the next visitor's news is new to them
        Assert.Equal(3, PlayerSettings.Of(host.Runtime).MusicVolume);
        Assert.Equal("", canvas.kayitEposta!.Text);
        Assert.False(canvas.KayitPanel!.ActiveSelf);
        var cover = host.Runtime.Scenes.Find("OynamakIcinDokun")!;
        Assert.True(cover.ActiveInHierarchy);
        Assert.True(canvas.kvkk!.ActiveSelf, "the next visitor is asked for consent");

        host.Tap();
        Assert.False(cover.ActiveInHierarchy);
        Assert.False(AppSession.Of(host.Runtime).AttractActive);
    }

    [Fact]
    public void TheAttractRunStartsThroughTheHookAndAnyInputReturnsToTheMenuAtOnce()
    {
        var host = Stand();
        int started = 0;
        KioskMode.StartAttract.Set(host.Runtime, rt => { started++; rt.Scenes.LoadScene(RunScene.Index); return true; });
        host.LoadScene(MenuScene.Index);
        host.Step();
        host.FrameSeconds = 0.1f;
        host.Run(KioskMode.MenuIdleSeconds + 0.5f);
        Assert.Equal((1, RunScene.Name), (started, host.Runtime.Scenes.Current.Name));
        Assert.True(host.Runtime.Scenes.Find("OynamakIcinDokun")!.ActiveInHierarchy);
        host.Run(KioskMode.RunIdleSeconds + 5f); // the attract run is not an idle end card
        Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);

        host.Runtime.Input.QueueKey(Key.Space, true);
        host.Step(2);
        Assert.Equal(MenuScene.Name, host.Runtime.Scenes.Current.Name);
    }
}
