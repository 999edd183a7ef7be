/*
 * Drives login, logout, registration and announcements through MenuFixture, which steps a headless
 * menu against a running server with its own database. Each test seeds the store, opens the menu,
 * acts through Canvas, Login or the fixture's helpers, and waits with WaitFor or ExpectPopup,
 * because answers only take effect as frames are stepped. Results are checked both in what the
 * menu shows and in what the device keeps: OtoGiris and KullaniciAdi in the preferences, and the
 * client's player token.
 */
namespace Vedozurod.Game.Tests;

/// <summary>What the menu shows and keeps about the account, against the real server over HTTP.</summary>
public class MenuAccountTests
{
    private static AccountLine Strip(MenuFixture f) => f.Canvas.GetComponent<AccountLine>()!;

    /// <summary>
    /// A guest sees login and register, a logged-in player sees both logout buttons. Comparing one
    /// tuple makes a failure show the state of all four at once.
    /// </summary>
    private static void AssertGuestButtons(MenuFixture f, bool guest)
    {
        var strip = Strip(f);
        Assert.Equal((guest, guest, !guest, !guest),
            (strip.LoginButton!.ActiveSelf, strip.RegisterButton!.ActiveSelf, strip.LogoutButton!.ActiveSelf, strip.SettingsLogoutButton!.ActiveSelf));
    }

    [Fact]
    public async Task ACorrectedPasswordLogsInAfterAWrongOneAndTheMenuThenShowsThePlayer()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedAccount("deniz", "parola77", total: 40);
        f.OpenMenu();
        f.Host.Step();
        Assert.Equal(AccountLine.GuestLine, Strip(f).StatusText!.Text);
        AssertGuestButtons(f, guest: true);

        // Typed with a capital although the account is "deniz"; the name kept after success is the
        // lower-case one.
        f.TypeLogin("Deniz", "yanlis11");
        f.Login.FirstLogin();
        f.ExpectPopup("Giriş İşleminiz Başarısız");
        // The player corrects only the password; the name stays as typed.
        f.Canvas.sifre!.Text = "parola77";
        f.Login.FirstLogin();
        f.ExpectPopup("Giriş İşleminiz Başarılı");
        Assert.Equal((1, "deniz"), (f.Prefs.GetInt("OtoGiris"), f.Prefs.GetString("KullaniciAdi")));

        // SeedAccount writes its total as the best score too, hence 40 twice. The record comes in
        // an answer of its own, so the line is waited for.
        Assert.True(f.WaitFor(() => Strip(f).StatusText!.Text == "Oyuncu: deniz  ·  Toplam 40  ·  En iyi 40"), Strip(f).StatusText!.Text);
        AssertGuestButtons(f, guest: false);

        f.Canvas.CikisYap();
        f.Host.Step();
        Assert.Equal(AccountLine.GuestLine, Strip(f).StatusText!.Text);
        AssertGuestButtons(f, guest: true);
    }

    [Fact]
    public async Task WhenTheRememberedPlayerIsGoneTheLoginPanelLogsTheNextOneInAtOnce()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedAccount("deniz", "parola77");
        // Must be stored before OpenMenu, since the automatic login runs when the menu loads. No
        // account named "silinen" was seeded, so that login finds nobody.
        f.Prefs.SetInt("OtoGiris", 1);
        f.Prefs.SetString("KullaniciAdi", "silinen"); // removed by the organisers since
        f.OpenMenu();
        // The wait matters: a manual login is refused while the device still counts as logged in.
        Assert.True(f.WaitFor(() => f.Prefs.GetInt("OtoGiris") != 1), "the device forgets the removed player");
        f.LogIn("deniz", "parola77");
        Assert.Equal("deniz", f.Prefs.GetString("KullaniciAdi"));
    }

    [Fact]
    public async Task AFailedAttemptWhileLoggedInLeavesTheLoginAsItWas()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedAccount("deniz", "parola77", total: 5);
        await f.SeedAccount("ece", "parola88");
        f.OpenMenu();
        f.LogIn("deniz", "parola77");
        // Kept to prove at the end that the failed attempts did not replace the token.
        var token = f.Client.PlayerToken;

        // The button is refused outright, and a login that fails on the server changes nothing either.
        f.TypeLogin("ece", "parola88");
        f.Login.FirstLogin();
        Assert.True(f.PopupOpen && f.PopupText.StartsWith("Zaten giriş yaptınız", StringComparison.Ordinal), f.PopupText);
        // Filling the public fields and calling login() goes around the refusal in FirstLogin, so
        // the wrong password really reaches the server and its failure path is exercised.
        f.Login.k_adi_giris_public = "ece";
        f.Login.sifre_giris_public = "yanlis00";
        f.Login.login();
        Assert.True(f.WaitFor(() => f.PopupText == "Giriş İşleminiz Başarısız"));
        // Registering is refused before anything is sent: it would switch the account.
        f.Register("yeni", "parola99", "yeni@festival.example", "5551112233");
        Assert.StartsWith("Zaten giriş yaptınız", f.PopupText);
        f.Host.Run(1f);

        Assert.Equal((1, "deniz", token), (f.Prefs.GetInt("OtoGiris"), f.Prefs.GetString("KullaniciAdi"), f.Client.PlayerToken));
        // Looks in the server's store, because the refusal popup alone would not prove that no
        // account was created.
        Assert.False((await f.RecordOf("yeni")).Found);
        // The 5 points seeded for deniz show that the loaded record is still that player's.
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 5));
    }

    [Fact]
    public async Task NoFieldKeepsTheLastVisitorsDetailsAfterLogoutSuccessOrClosingAPanel()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedAccount("deniz", "parola77");
        f.OpenMenu();
        // The order matters: the three login fields come first and the five registration fields
        // after them, and the slices below rely on it.
        string[] Fields() =>
        [
            f.Canvas.kullaniciAdiGirdi!.Text, f.Canvas.kullaniciAdi!.Text, f.Canvas.sifre!.Text,
            f.Canvas.kayitKullaniciAdiGirdi!.Text, f.Canvas.kayitKullaniciAdi!.Text, f.Canvas.kayitSifre!.Text,
            f.Canvas.kayitEposta!.Text, f.Canvas.kayitTel!.Text,
        ];
        // Needed before a closing or logout check, since the previous check left the fields empty
        // and would make the next one pass for nothing.
        void Fill()
        {
            f.TypeLogin("biri", "gizli123");
            f.Canvas.kayitKullaniciAdiGirdi!.Text = f.Canvas.kayitKullaniciAdi!.Text = "biri";
            f.Canvas.kayitSifre!.Text = "gizli123";
            f.Canvas.kayitEposta!.Text = "biri@ornek.com";
            f.Canvas.kayitTel!.Text = "5551234567";
        }
        var empty = new string[8];
        Array.Fill(empty, "");

        // Closing each panel empties its own fields.
        Fill();
        f.Canvas.GirisPanelAcKapat(false);
        // Only the login fields are compared, as the registration form is still filled at this
        // point.
        Assert.Equal(empty[..3], Fields()[..3]);
        f.Canvas.KayitPanelAcKapat(false);
        Assert.Equal(empty, Fields());

        // A successful login.
        f.LogIn("deniz", "parola77");
        Assert.Equal(empty, Fields());

        // Logout.
        Fill();
        // Also clears the way for the registration below, which is refused while someone is logged
        // in.
        f.Canvas.CikisYap();
        Assert.Equal(empty, Fields());

        // A successful registration.
        f.Register("zeynep", "parola55", "zeynep@ornek.com", "+905551234567");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");
        Assert.Equal(empty, Fields());
    }

    [Fact]
    public async Task AfterRegistrationTheRecordsPanelAndTheAnnouncementAreLoaded()
    {
        await using var f = await MenuFixture.StartAsync();
        // With 90 points this player stays ahead of the newcomer's 0, which gives the expected
        // second place.
        await f.SeedPlayer("birinci", 90);
        await f.AddAnnouncement("Konser", "Meydanda saat 20:00", "1 Haziran");
        f.OpenMenu();
        f.Register("Zeynep", "parola55");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");

        var rank = f.User.rankManager!;
        Assert.True(f.WaitFor(() => rank.tolvarenSiralamasiTxt!.Text == "2. Sıradasın"), rank.tolvarenSiralamasiTxt!.Text);
        Assert.Equal(("0 saniye", "0 Puan", "0 Puan"), (rank.kosuSuresiRekoruTxt!.Text, rank.toplamPuanTxt!.Text, rank.PuanRekoruTxt!.Text));
        Assert.Equal(("birinci", "zeynep"), (rank.top1Nickname!.Text, rank.top2Nickname!.Text));

        // The announcement is loaded in the background; opening the popup before it arrives would
        // show the welcome text instead.
        Assert.True(f.WaitFor(() => f.User.duyuruAdi == "Konser"));
        f.Canvas.DuyuruMesajVar();
        // The popup body is the text, a space and the date. An empty date adds no trailing space,
        // as the last announcement test shows with "Cumartesi final".
        Assert.Equal(("Konser", "Meydanda saat 20:00 1 Haziran"), (f.Canvas.PopupBaslik!.Text, f.PopupText));
    }

    [Fact]
    public async Task TheAnnouncementPopupIsNeverBlank()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedAccount("deniz", "parola77");
        f.OpenMenu();
        f.LogIn("deniz", "parola77");
        // The server has no announcement: the welcome is shown instead of an empty popup.
        f.Host.Run(1f);
        f.Canvas.DuyuruMesajVar();
        Assert.Equal(("Duyuru", "Velmor Lunesi Tolvarenına Hoşgeldiniz."), (f.Canvas.PopupBaslik!.Text, f.PopupText));

        // After a manual login the announcement is loaded as the automatic login loads it.
        await f.AddAnnouncement("Yarış", "Cumartesi final", "");
        // A fresh login is what loads the new announcement, so the player has to leave first.
        f.Canvas.CikisYap();
        f.LogIn("deniz", "parola77");
        Assert.True(f.WaitFor(() => f.User.duyuruAdi == "Yarış"));
        f.Canvas.DuyuruMesajVar();
        Assert.Equal(("Yarış", "Cumartesi final"), (f.Canvas.PopupBaslik!.Text, f.PopupText));
    }
}
