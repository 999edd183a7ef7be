/*
 * Plays the festival stand headless and checks its idle clocks, the end card's countdown, the
 * reset between visitors, the attract run and the panels that replace outside links. Stand or
 * StandMenu builds a host, with the kiosk mode switched on before a scene loads; the test then
 * steps simulated time and reads back scene, preferences and panels. Several tests repeat their
 * steps with the mode off, as a control. The managers are reached through static instances, so
 * they must be read again after a scene load.
 */
using System.Numerics;
using System.Text;
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>The festival stand: idle screens go back to the menu, an idle menu resets for the next visitor and plays the attract run.</summary>
public class KioskTests
{
    /// <summary>
    /// Consent is stored as given beforehand, so the menu does not open with its consent panel;
    /// StandMenu leaves this out to get that panel.
    /// </summary>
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
            // 15 s, a tap, then 15 s more is 30 s since the end of the run but only 15 since the
            // tap, so the run scene must still be there. The last 6 s bring it to 21, past the
            // limit of 20.
            host.Run(15f);
            host.Tap(); // someone is still there
            host.Run(15f);
            Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);
            host.Run(6f);
            Assert.Equal(kiosk ? MenuScene.Name : RunScene.Name, host.Runtime.Scenes.Current.Name);
        }
    }

    [Fact]
    public void TheStandsEndCardShowsTheSecondsLeftBeforeTheMenu()
    {
        static string Line(int seconds) => $"{seconds} saniye sonra ana menüye dönülecek";
        foreach (bool kiosk in new[] { true, false })
        {
            var host = Stand(kiosk);
            host.LoadScene(RunScene.Index);
            host.Step();
            InGameManager.Instance!.start = true;
            InGameManager.Instance.EndGame();
            host.FrameSeconds = 0.1f;
            // Taken while the run scene is loaded, since the text goes with that scene; Watch
            // therefore asks IsDestroyed before it reads the object.
            var line = host.Runtime.Scenes.Find("MenuyeDonus")!.GetComponent<UIText>()!;
            var seen = new List<string>();
            // Keeps a text only when it differs from the last one kept, so a number that stays up
            // for ten frames counts once. Returning true ends the wait early, when the run scene
            // has gone.
            void Watch(float seconds) => host.RunUntil(() =>
            {
                if (line.GameObject.IsDestroyed || host.Runtime.Scenes.Current.Name != RunScene.Name) return true;
                if (line.GameObject.ActiveInHierarchy && (seen.Count == 0 || seen[^1] != line.Text)) seen.Add(line.Text);
                return false;
            }, seconds);
            Watch(5f);
            host.Tap(); // someone is still there: the count starts again
            Watch(KioskMode.RunIdleSeconds + 1f);
            if (!kiosk)
            {
                Assert.Empty(seen);
                Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);
                continue;
            }
            Assert.Equal(MenuScene.Name, host.Runtime.Scenes.Current.Name);
            var count = Enumerable.Range(1, 20).Reverse().Select(Line).ToArray();
            // 20 down to 16 or 15 before the tap, then 20 down to 1.
            Assert.Equal(count.Take(5), seen.Take(5));
            Assert.Equal(count, seen.Skip(seen.Count - 20));
            // The 5 s before the tap show 5 or 6 numbers, depending on where the last frame falls,
            // and the new count adds 20.
            Assert.InRange(seen.Count, 25, 26);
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
        // If the clock counted from the last input, the 40 s already spent would send the card
        // away at once; 19 s later it must still be up, and at 20.5 s gone.
        host.Run(KioskMode.RunIdleSeconds - 1f);
        Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);
        host.Run(1.5f);
        Assert.Equal(MenuScene.Name, host.Runtime.Scenes.Current.Name);
    }

    [Fact]
    public void AShortSoakOfTheStandKeepsObjectsRenderersAndPoolsFlatWithoutAnError()
    {
        var soak = new Vedozurod.Bench.Kiosk.KioskSoak(seed: 5);
        // Ten cycles first, so that what is created once and kept, such as pooled objects, is in
        // place before the first measurement.
        for (int i = 0; i < 10; i++) soak.Cycle();
        var before = soak.Measure();
        for (int i = 0; i < 20; i++) soak.Cycle();
        var after = soak.Measure();
        Assert.Equal(0, after.Errors);
        // Scene objects must match exactly after 20 more cycles; each pool may grow by up to 4 in
        // total, which a leak of one per cycle would exceed.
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
        // A zero scale stops scaled time, so the return only happens if idle time is counted from
        // unscaled frame time. The scale must also be restored, or the menu would come up paused.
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
        // A visitor's traces are laid down in several places: login preferences, a read
        // announcement, and an open form with text in it. The volume belongs to the stand and has
        // to outlive the reset.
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
        // The old reference points into the discarded menu, so the fields and panels below are
        // read from the new one.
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
    public void AGuestsBestOnTheStandIsTheVisitorsOwnAndTheNextVisitorStartsFromNothing()
    {
        foreach (bool kiosk in new[] { true, false })
        {
            var host = Stand(kiosk);
            host.FrameSeconds = 0.1f;
            // The first 40 beats nothing, so it is a record; 20 after it is not. On the stand the
            // reset wipes the 40, so the next 20 is a record with best 20; elsewhere the 40 still
            // stands.
            Assert.True(GuestRun(host, 40).IsRecord);
            Assert.False(GuestRun(host, 20).IsRecord); // the same visitor
            // Off the stand nobody resets the menu; on it the visitor leaves and the menu resets for the next.
            host.LoadScene(MenuScene.Index);
            host.Run(KioskMode.MenuIdleSeconds + 1f);
            host.Tap();
            var next = GuestRun(host, 20);
            Assert.Equal((kiosk, kiosk ? 20 : 40), (next.IsRecord, next.Best));
            Assert.Equal(kiosk ? "Bu cihazdaki en iyin: 20 Puan" : "Bu cihazdaki en iyin: 40 Puan", next.BestText!.Text);
        }
    }

    /// <summary>
    /// Plays a guest run in short: a fresh run scene, the gold added directly, then the end and one
    /// frame. The card belongs to the scene loaded here, so read it before the next call loads
    /// another.
    /// </summary>
    private static EndCard GuestRun(HeadlessHost host, int gold)
    {
        host.LoadScene(RunScene.Index);
        host.Step();
        InGameCanvas.instance!.GoldTextArttir(gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        InGameManager.Instance!.EndGame();
        host.Step();
        return InGameCanvas.instance.endCard!;
    }

    [Fact]
    public void TheAttractRunStartsThroughTheHookAndAnyInputReturnsToTheMenuAtOnce()
    {
        var host = Stand();
        int started = 0;
        // The hook stands in for the real attract run: it counts its calls and loads the run scene
        // itself, so the count of 1 below shows it was asked once, not on each idle frame.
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

    // A stand's menu on a first start, the consent panel up, the organisers' text file set (not yet written).
    private static (HeadlessHost Host, CanvasManager Canvas, StandLinks Links, string File) StandMenu(bool kiosk = true)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        if (kiosk) KioskMode.Enable(host.Runtime);
        // A new name per call keeps tests that run side by side from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"vedozurod-kvkk-{Guid.NewGuid():N}.txt");
        KioskMode.ConsentTextFile.Set(host.Runtime, file);
        host.LoadScene(MenuScene.Index);
        host.Step();
        host.Run(0.5f);
        var canvas = CanvasManager.instance!;
        return (host, canvas, canvas.GetComponent<StandLinks>()!, file);
    }

    /// <summary>
    /// Clicks at the control's screen position rather than calling its handler, then gives the UI
    /// half a second to respond. The control must exist in the current scene.
    /// </summary>
    private static void Press(HeadlessHost host, string control)
    {
        host.Click(host.Runtime.Ui.ScreenPointOf(host.Runtime.Scenes.Find(control)!));
        host.Run(0.5f);
    }

    private static void PressKey(HeadlessHost host, Key key)
    {
        host.Runtime.Input.QueueKey(key, true);
        host.Step();
        host.Runtime.Input.QueueKey(key, false);
        host.Run(0.5f);
    }

    [Fact]
    public void OnTheStandMetniOkuShowsTheOrganisersTextInAPanelThatScrollsAndOpensNothing()
    {
        var (host, canvas, links, file) = StandMenu();
        try
        {
            var lines = Enumerable.Range(1, 120).Select(i => $"{i}. madde: festival verileri böyle işlenir.");
            // The byte order mark, the Windows line ends and the last line break must all be gone
            // in the panel, whose text is compared with the lines joined by plain newlines.
            File.WriteAllText(file, "\uFEFF" + string.Join("\r\n", lines) + "\r\n");
            Assert.Same(canvas.kvkk, canvas.panels.Top);
            Press(host, "KvkkMetniOku");

            Assert.Empty(host.Shell.Opened);
            Assert.False(canvas.PopupPanel!.ActiveSelf, "no address popup on the stand");
            Assert.Same(links.ConsentReader, canvas.panels.Top);
            Assert.Equal(string.Join("\n", lines), links.ConsentReaderText!.Text);

            // The wheel over the text, a drag and the down key read on; the close button keeps the focus.
            var view = links.ConsentReaderView!;
            var window = host.Runtime.Ui.ScreenPointOf(view.GameObject);
            host.Runtime.Input.QueuePointer(window, false);
            host.Runtime.Input.QueueWheel(-2f);
            host.Step();
            Assert.Equal(2 * view.WheelStep, view.Offset);
            host.Swipe(window, window + new Vector2(0, 100));
            Assert.True(view.Offset > 2 * view.WheelStep + 50f, $"dragged to {view.Offset}");
            float dragged = view.Offset;
            // Focus sits on a button here, where Down could move it elsewhere; the key must scroll
            // the text and leave the focus alone.
            host.Runtime.Ui.MoveNavigationFocus(host.Runtime.Scenes.Find("ConsentReaderClose")!.GetComponent<UIButton>());
            PressKey(host, Engine.Key.Down);
            Assert.Equal(dragged + view.KeyStep, view.Offset, 0.01f);
            Assert.Same(host.Runtime.Scenes.Find("ConsentReaderClose")!.GetComponent<UIButton>(), host.Runtime.Ui.NavigationFocus);

            // Esc goes back to the consent, which still waits for its answer.
            PressKey(host, Engine.Key.Escape);
            Assert.False(links.ConsentReader!.ActiveSelf);
            Assert.Same(canvas.kvkk, canvas.panels.Top);

            // A replaced file shows at the next opening, from its top; without a file the shipped text shows.
            File.WriteAllText(file, "Yeni metin: ğüşıöç");
            // The text was scrolled when the panel closed, so an offset of 0 shows that opening
            // starts over, and the new words show that the file is read again.
            Press(host, "KvkkMetniOku");
            Assert.Equal(("Yeni metin: ğüşıöç", 0f), (links.ConsentReaderText.Text, view.Offset));
            Press(host, "ConsentReaderClose");
            File.Delete(file);
            Press(host, "KvkkMetniOku");
            Assert.Equal(ConsentText.Default, links.ConsentReaderText.Text);
            Assert.StartsWith("KİŞİSEL VERİLERİN KORUNMASI", ConsentText.Default);
            Assert.Empty(host.Shell.Opened);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void OnTheStandTheRatingLinkIsACodeForThePhoneAndTheSettingsConsentButtonReadsTheText()
    {
        var (host, canvas, links, _) = StandMenu();
        // The consent panel is up on a first start and is closed first, so that the settings are
        // the panel to return to.
        canvas.KVKKKapat();
        host.Run(0.5f);
        canvas.AyarlarPopupAcKapat(true);
        host.Run(0.5f);
        Press(host, "PuanlaDugmesi");

        Assert.Empty(host.Shell.Opened);
        Assert.Same(links.LinkPanel, canvas.panels.Top);
        Assert.Equal(("Bizi Puanla", canvas.androidURL, canvas.androidURL), (links.LinkTitle!.Text, links.LinkCode!.Text, links.LinkAddress!.Text));
        var code = links.LinkCode.Code!;
        Assert.Equal(QrErrorCorrection.Medium, code.ErrorCorrection);
        Press(host, "LinkCodeClose");
        Assert.Same(canvas.AyarlarPanel, canvas.panels.Top);

        Press(host, "KvkkMetniDugmesi");
        Assert.Same(links.ConsentReader, canvas.panels.Top);
        // Nothing was written to the path StandMenu set, so the shipped text is the expected one.
        Assert.Equal(ConsentText.Default, links.ConsentReaderText!.Text);
        Assert.Empty(host.Shell.Opened);
    }

    [Fact]
    public void OffTheStandTheLinksStillOpenWithTheSystemAndTheStandsPanelsStayShut()
    {
        var (host, canvas, links, _) = StandMenu(kiosk: false);
        Press(host, "KvkkMetniOku");
        canvas.puanla();
        host.Run(0.5f);
        Assert.Equal([canvas.kvkkUrl, canvas.androidURL], host.Shell.Opened.Select(u => u.ToString()));
        Assert.False(links.ConsentReader!.ActiveSelf || links.LinkPanel!.ActiveSelf);
    }

    /// <summary>
    /// In the first case the line ends become plain newlines, the tab four spaces, and the blanks
    /// at line ends and the empty last lines are dropped.
    /// </summary>
    public static IEnumerable<object[]> ConsentFiles()
    {
        // What is in the file, what the panel shows (null: the shipped text), whether the log says why.
        yield return [Encoding.UTF8.GetBytes("Satır 1\r\n\tSatır 2  \r\n\r\n"), "Satır 1\n    Satır 2", false];
        yield return [new byte[] { 0x4b, 0x56, 0xfe, 0xff, 0xc3 }, null!, true];                 // not UTF-8 (a Windows code page)
        yield return [Encoding.UTF8.GetBytes(" \r\n\t\n"), null!, true];                            // nothing to read
        yield return [Encoding.UTF8.GetBytes("a\u0000b\u0007c"), "abc", false];                    // control characters dropped
        // One byte over the limit is the smallest size that must be refused.
        yield return [new byte[ConsentText.MaxBytes + 1], null!, true];                           // surely the wrong file
    }

    [Theory]
    [MemberData(nameof(ConsentFiles))]
    public void AnOrganisersFileThatCannotBeShownFallsBackToTheShippedTextAndSaysWhy(byte[] content, string? shown, bool logged)
    {
        var file = Path.Combine(Path.GetTempPath(), $"vedozurod-kvkk-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllBytes(file, content);
            var log = new DevLog();
            Assert.Equal(shown ?? ConsentText.Default, ConsentText.Load(file, log));
            Assert.Equal(logged, log.Snapshot().Any(l => l.Kind == LogKind.Error && l.Text.Contains(file, StringComparison.Ordinal)));
            Assert.Equal(content, File.ReadAllBytes(file)); // the organisers' file is only read
        }
        finally { File.Delete(file); }
        var quiet = new DevLog();
        // A folder or no path at all counts as no file: the shipped text comes back and nothing is
        // logged.
        Assert.Equal(ConsentText.Default, ConsentText.Load(Path.GetTempPath(), quiet)); // a folder, not a file
        Assert.Equal(ConsentText.Default, ConsentText.Load(null, quiet));
        Assert.Empty(quiet.Snapshot());
    }
}
