using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>The menu's panels, consent, sound and links, in the real menu scene.</summary>
public class MenuPanelTests
{
    [Fact]
    public async Task AFirstStartAsksForConsentWithTheSoundOnAndNoNewsMarkerWithNothingAnnounced()
    {
        await using var f = await MenuFixture.StartAsync();
        f.OpenMenu();
        f.Host.Run(0.5f);
        var c = f.Canvas;
        Assert.True(c.kvkk!.ActiveSelf);
        Assert.Equal(Vector3.One, c.kvkk.Transform.LocalScale);
        Assert.False(c.FirstDuyuru!.ActiveSelf, "the server has no announcement");
        Assert.Equal("Sesi Kapat", c.sesText!.Text);
        Assert.False(c.sesKapatIcon!.ActiveSelf);
        Assert.Contains("Game:Start", DesignEvents.For(f.Runtime).Sent);

        c.KVKKKapat();
        f.Host.Run(0.5f);
        Assert.False(c.kvkk.ActiveSelf);
        f.OpenMenu();
        Assert.False(f.Canvas.kvkk!.ActiveSelf, "asked once per start of the application, not after every run");
        AppSession.Of(f.Runtime).ForgetShownPanels(); // as the next start of the application
        f.OpenMenu();
        Assert.True(f.Canvas.kvkk!.ActiveSelf, "closing without consent asks again at the next start");

        f.Canvas.KVKKMetni();
        f.Canvas.puanla();
        Assert.Equal([MenuLinks.ConsentPage, MenuLinks.StorePage], f.Host.Shell.Opened.Select(u => u.ToString()));
        f.Canvas.KVKKTamam();
        f.OpenMenu();
        Assert.False(f.Canvas.kvkk!.ActiveSelf);
        Assert.Equal(4, DesignEvents.For(f.Runtime).Sent.Count(e => e == "Game:Start")); // one per menu load
    }

    [Theory]
    [InlineData("KvkkTamam")]
    [InlineData("KvkkKapat")]
    public async Task OnAFreshDeviceTheConsentComesFirstAndTheLoginPanelAfterIt(string answer)
    {
        await using var f = await MenuFixture.StartAsync();
        f.OpenMenu(); // the service login is done: a guest would be offered the login panel now
        f.Host.Run(0.5f);
        var c = f.Canvas;
        Assert.Equal([c.kvkk!], c.panels.Open);
        Assert.False(c.GirisPanel!.ActiveSelf);

        f.Host.Click(f.Runtime.Ui.ScreenPointOf(f.Runtime.Scenes.Find(answer)!));
        f.Host.Run(0.5f);
        Assert.False(c.kvkk!.ActiveSelf);
        Assert.Equal([c.GirisPanel], c.panels.Open);
        Assert.Equal(Vector3.One * c.GirisPaneliScale, c.GirisPanel.Transform.LocalScale);
    }

    [Fact]
    public async Task TheSoundButtonTogglesTheStoredSettingTheCaptionAndTheMusic()
    {
        await using var f = await MenuFixture.StartAsync();
        f.OpenMenu();
        var music = AudioManager.Of(f.Host.Runtime)!.backgroundMusic!;
        Assert.True(music.IsPlaying);

        f.Canvas.sesDegis();
        Assert.Equal((1, "Sesi Aç", true, false), (f.Prefs.GetInt("AudioOpen"), f.Canvas.sesText!.Text, f.Canvas.sesKapatIcon!.ActiveSelf, music.IsPlaying));
        f.OpenMenu();
        Assert.Equal("Sesi Aç", f.Canvas.sesText!.Text);
        f.Canvas.sesDegis();
        Assert.Equal((0, "Sesi Kapat", false, true), (f.Prefs.GetInt("AudioOpen"), f.Canvas.sesText.Text, f.Canvas.sesKapatIcon!.ActiveSelf, music.IsPlaying));
    }

    [Fact]
    public async Task ThePopupRunsOnlyTheLastActionAndPopsInAgainWhenReopened()
    {
        await using var f = await MenuFixture.StartAsync();
        f.OpenMenu();
        var c = f.Canvas;
        int first = 0, second = 0;
        c.SetPopupInfo("A", "a", "Tamam", () => first++);
        c.SetPopupInfo("B", "b", "Tekrar Dene", () => second++);
        c.PopupAc();
        f.Host.Run(0.5f);
        Assert.Equal(new Vector3(c.PopupPanelScale), c.PopupPanel!.Transform.LocalScale);
        f.Host.Click(f.Runtime.Ui.ScreenPointOf(c.PopupButton!.GameObject));
        Assert.Equal((0, 1), (first, second));
        c.PopupAc();
        Assert.Equal(Vector3.Zero, c.PopupPanel.Transform.LocalScale);
        c.PopupKapat();
        f.Host.Run(0.3f);
        Assert.False(c.PopupPanel.ActiveSelf);
    }

    [Fact]
    public async Task AGuestSeesTheTopTenAndTheAnnouncementWelcomesThem()
    {
        await using var f = await MenuFixture.StartAsync();
        for (int i = 1; i <= 12; i++) await f.SeedPlayer("oyuncu" + i, i * 10);
        f.OpenMenu();
        f.Canvas.YuksekPuanPanelAcKapat(true);
        var rank = f.Canvas.YuksekPuanPaneli!.GetComponent<RankManager>()!;
        Assert.True(f.WaitFor(() => rank.top1Nickname!.Text == "oyuncu12"), "top ten read for a guest");
        Assert.Equal(("oyuncu3", "30"), (rank.top10Nickname!.Text, rank.top10Score!.Text));
        Assert.Equal(("-", "Giriş yapınca görünür"), (rank.toplamPuanTxt!.Text, rank.tolvarenSiralamasiTxt!.Text));
        Assert.True(f.Canvas.YuksekPuanPaneli.ActiveSelf);
        Assert.False(f.PopupOpen);
        f.Canvas.YuksekPuanPanelAcKapat(false);
        f.Host.Run(0.3f);
        Assert.False(f.Canvas.YuksekPuanPaneli.ActiveSelf);

        f.Canvas.DuyuruMesajVar();
        Assert.Equal(("Duyuru", "Velmor Lunesi Tolvarenına Hoşgeldiniz."), (f.Canvas.PopupBaslik!.Text, f.PopupText));
        Assert.False(f.Canvas.FirstDuyuru!.ActiveSelf);
        f.OpenMenu();
        Assert.False(f.Canvas.FirstDuyuru!.ActiveSelf);
    }

    [Fact]
    public void WhatIsTypedIsDrawnOnlyInsideItsFieldAndTheFormsStillReadIt()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.Runtime.Prefs.SetInt("KVKK", 1);
        host.LoadScene(MenuScene.Index);
        host.Step();
        var canvas = CanvasManager.instance!;
        foreach (var (open, field, label, typed) in new (Action, UIInputField, UIText, string)[]
        {
            (() => canvas.GirisPanelAcKapat(true), canvas.kullaniciAdiGirdi!, canvas.kullaniciAdi!, "deniz"),
            (() => canvas.KayitPanelAcKapat(true), canvas.kayitKullaniciAdiGirdi!, canvas.kayitKullaniciAdi!, "ayşe"),
        })
        {
            open();
            host.Run(0.5f);
            host.Click(host.Runtime.Ui.ScreenPointOf(field.GameObject));
            host.Runtime.Input.QueueText(typed);
            host.Step();
            Assert.Equal((typed, typed), (field.DisplayText, label.Text));
            var drawn = new List<string>();
            foreach (var item in host.Runtime.Ui.BuildDrawList())
                if (item.Element is UIText t && t.Text.Contains(typed, StringComparison.Ordinal)) drawn.Add(t.GameObject.Name);
            Assert.Empty(drawn);
            canvas.UstPaneliKapat();
            host.Run(0.5f);
        }
    }

    [Fact]
    public void AFullFieldSaysHowMuchItTakesRightUnderItOverNoOtherControl()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.Runtime.Prefs.SetInt("KVKK", 1);
        host.LoadScene(MenuScene.Index);
        host.Step();
        var canvas = CanvasManager.instance!;
        foreach (var (open, panel, fields) in new (Action, GameObject, UIInputField[])[]
        {
            (() => canvas.GirisPanelAcKapat(true), canvas.GirisPanel!, [canvas.kullaniciAdiGirdi!, canvas.sifre!]),
            // With the contact approval, so that e-mail and phone are on the form.
            (() => { canvas.KayitPanelAcKapat(true); canvas.KayitPanel!.GetComponent<RegistrationChoices>()!.ToggleContact(); }, canvas.KayitPanel!,
                [canvas.kayitKullaniciAdiGirdi!, canvas.kayitSifre!, canvas.kayitEposta!, canvas.kayitTel!]),
        })
        {
            open();
            host.Run(0.5f);
            var note = panel.GetComponent<FieldLimitNote>()!.Note!;
            foreach (var field in fields)
            {
                host.Click(host.Runtime.Ui.ScreenPointOf(field.GameObject));
                host.Runtime.Input.QueueText(new string('ş', 63));
                host.Step();
                Assert.False(note.GameObject.ActiveSelf, "one letter still fits");
                host.Runtime.Input.QueueText("ğü");
                host.Step();
                Assert.Equal(64, field.Text.Length);
                Assert.True(note.GameObject.ActiveSelf, field.GameObject.Name);
                Assert.Equal("En fazla 64 karakter yazabilirsin.", note.Text);

                var boxes = new List<(GameObject Owner, Vector2 Min, Vector2 Max)>();
                foreach (var item in host.Runtime.Ui.BuildDrawList())
                    if (item.Element is UIImage or UIText && Within(item.Element.GameObject, panel))
                    {
                        var (min, max) = item.CanvasBounds();
                        boxes.Add((item.Element.GameObject, min, max));
                    }
                var n = boxes.Single(b => b.Owner == note.GameObject);
                var f = boxes.First(b => b.Owner == field.GameObject);
                var whole = boxes.First(b => b.Owner == panel);
                Assert.InRange(f.Min.Y - n.Max.Y, 0f, 8f); // right under its field
                Assert.True(n.Min.X >= whole.Min.X && n.Max.X <= whole.Max.X && n.Min.Y >= whole.Min.Y, "inside the panel");
                foreach (var other in boxes)
                {
                    if (other.Owner == panel || other.Owner == note.GameObject || other.Owner.GetComponent<UIImage>() == null) continue;
                    bool overlaps = n.Min.X < other.Max.X && other.Min.X < n.Max.X && n.Min.Y < other.Max.Y && other.Min.Y < n.Max.Y;
                    Assert.False(overlaps, $"the note covers {other.Owner.Name}");
                }

                host.Runtime.Input.QueueBackspace();
                host.Step();
                Assert.False(note.GameObject.ActiveSelf, "room again");
                host.Runtime.Input.QueueText("x");
                host.Step();
            }
            canvas.UstPaneliKapat();
            host.Run(0.5f);
        }
    }

    private static bool Within(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    [Theory]
    [InlineData("a\u200Bb\tc\n", "abc")]
    [InlineData("Şehir Ödülü", "Şehir Ödülü")]
    [InlineData("", "")]
    [InlineData("\uFEFFx\u00AD\u007F\u009Fy", "xy")]
    [InlineData("a\uD83C\uDF89b", "a\uD83C\uDF89b")]
    public void InvisibleCharactersAreRemovedAndNothingElse(string input, string expected)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.LoadScene(MenuScene.Index);
        Assert.Equal(expected, CanvasManager.instance!.RemoveInvisibleCharacters(input));
    }
}
