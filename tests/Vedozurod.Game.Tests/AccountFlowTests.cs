/*
 * Plays the menu and run scenes without a screen and checks what is left behind in the popup text,
 * the panels, the saved preferences, the log and the stored records. Each test starts its own
 * MenuFixture, so no accounts or preferences pass from one to the next. Server answers arrive
 * later, so a test acts first and then waits with WaitFor or ExpectPopup before it asserts on the
 * outcome. Preferences and accounts a menu start depends on are put in place before OpenMenu.
 */
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Game.Tests;

/// <summary>Registration, automatic and manual login and the recorded run, against the real server.</summary>
public class AccountFlowTests
{
    [Fact]
    public async Task RegistrationThenTheNextMenuLogsInByItselfAndARunIsRecorded()
    {
        await using var f = await MenuFixture.StartAsync();
        f.OpenMenu();
        f.Canvas.KVKKTamam(); // a fresh device asks for consent first; the login panel follows it
        Assert.True(f.WaitFor(() => f.Canvas.GirisPanel!.ActiveSelf), "login panel opens for nobody remembered");

        f.Canvas.KayitPanelAcKapat(true);
        // The typed name has a capital and a trailing zero-width space, yet the preferences and
        // the record are expected under plain "ayşe": the name is normalised before it is stored.
        f.Register("Ayşe\u200B", "Parola123");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");
        Assert.Equal((1, "ayşe"), (f.Prefs.GetInt("OtoGiris"), f.Prefs.GetString("KullaniciAdi")));
        Assert.NotEqual("", f.Prefs.GetString(GameBackend.TokenKey));
        Assert.True(f.WaitFor(() => !f.Canvas.KayitPanel!.ActiveSelf && !f.Canvas.GirisPanel!.ActiveSelf), "panels close behind the message");
        var (row, found) = await f.RecordOf("ayşe");
        Assert.True(found);
        Assert.Equal(("0 saniye", 0, 0), (row!.kosuSuresi, row.toplamPuan, row.puanRekoru));

        // Next menu start: the remembered player is confirmed and the start event written.
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.Runtime.Log.Contains("Record with kosuSuresi ayşe read: 0 saniye")));
        Assert.False(f.Canvas.GirisPanel!.ActiveSelf);
        Assert.True(f.WaitFor(() => f.Runtime.Log.Contains("EVENT Written!")));

        f.Host.LoadScene(RunScene.Index);
        f.Host.Step();
        Assert.Same(f.User, UserManager.instance);
        // The record starts at 0, so a run with 7 gold must give a total of 0 + 7 = 7 and a best
        // of 7.
        InGameCanvas.instance!.GoldTextArttir("7");
        InGameManager.Instance!.EndGame();
        Assert.True(f.WaitFor(() => f.Runtime.Log.Contains("updated!")), "record update after the end screen");
        (row, _) = await f.RecordOf("ayşe");
        Assert.Equal((7, 7), (row!.toplamPuan, row.puanRekoru));
        Assert.EndsWith("Saniye", row.kosuSuresi);
        // The menu start already logged one such line, so a count of two needs another one since
        // then.
        Assert.True(f.WaitFor(() => f.Runtime.Log.Snapshot().Count(l => l.Text.StartsWith("EVENT Written!", StringComparison.Ordinal)) >= 2));
        Assert.True(await f.EventCount() >= 2);
    }

    [Fact]
    public async Task ManualLoginWithCapitalsInThePasswordWorksAndLoadsTheRecordValues()
    {
        await using var f = await MenuFixture.StartAsync();
        // Only the hash of lower-case "parola7" is stored, so the login below passes only if the
        // capitals and the zero-width space are removed from the typed password before it is
        // compared.
        await SeedWithPassword(f, "deniz", "parola7", 40);
        f.OpenMenu();

        f.TypeLogin("Deniz", "PaRoLa7\u200B");
        f.Login.FirstLogin();
        f.Login.FirstLogin(); // a second press while the first is pending starts nothing
        f.ExpectPopup("Giriş İşleminiz Başarılı");
        // A count of exactly one shows that the second press did not lead to a second login.
        Assert.Equal(1, f.Runtime.Log.Count("Manuel Giriş Başarili"));
        Assert.Equal((1, "deniz"), (f.Prefs.GetInt("OtoGiris"), f.Prefs.GetString("KullaniciAdi")));
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 40), "record values loaded, so the first run adds to them");
        Assert.NotEqual("", f.Client.PlayerToken);
    }

    /// <summary>
    /// The cases are a wrong password for an existing name, an unknown name with a password that
    /// exists, empty fields, and characters that leave nothing visible. The same popup is expected
    /// for each.
    /// </summary>
    [Theory]
    [InlineData("deniz", "yanlis")]
    [InlineData("kimse", "parola7")]
    [InlineData("", "")]
    [InlineData("\u0000\t", "\u200B")]
    public async Task AWrongLoginShowsTheFailurePopup(string name, string password)
    {
        await using var f = await MenuFixture.StartAsync();
        await SeedWithPassword(f, "deniz", "parola7", 0);
        f.OpenMenu();
        f.TypeLogin(name, password);
        f.Login.FirstLogin();
        Assert.True(f.WaitFor(() => f.PopupOpen && f.PopupText == "Giriş İşleminiz Başarısız"));
        Assert.Equal("Tekrar Dene", f.Canvas.PopupButonBilgi!.Text);
        // A failed login must not leave the player remembered, and loginLoading must be down again
        // or the retry would be taken for a press during a pending login.
        Assert.Equal((0, false), (f.Prefs.GetInt("OtoGiris"), f.Login.loginLoading));
    }

    [Fact]
    public async Task TheLoginButtonDoesNothingBeforeTheServiceLoginHasAnswered()
    {
        await using var f = await MenuFixture.StartAsync();
        // Without the wait, loginCheck is not yet set when the button is pressed; the press keeps
        // the typed name but starts no login.
        f.OpenMenu(waitForServer: false);
        f.TypeLogin("deniz", "parola7");
        f.Login.FirstLogin();
        Assert.False(f.Login.loginLoading);
        Assert.Equal("deniz", f.Login.k_adi_giris_public);
    }

    [Fact]
    public async Task ARememberedPlayerWithoutARecordIsLoggedOutAndSeesTheLoginPanel()
    {
        await using var f = await MenuFixture.StartAsync();
        // The preferences claim a remembered player that was never registered. Consent is set as
        // already given, so its later absence shows that the logout removed it too.
        f.Prefs.SetInt("OtoGiris", 1);
        f.Prefs.SetString("KullaniciAdi", "kimse");
        f.Prefs.SetInt("KVKK", 1);
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.Canvas.GirisPanel!.ActiveSelf));
        Assert.True(f.Login.loginCheck); // the service login holds, so the panel's Giriş works at once
        Assert.False(f.Prefs.HasKey("KVKK"));
        Assert.False(f.Prefs.HasKey("OtoGiris"));
    }

    [Fact]
    public async Task LogoutClearsTheStoreAndTheClientsPlayerToken()
    {
        await using var f = await MenuFixture.StartAsync();
        f.OpenMenu();
        f.Register("mert", "sifre123");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");
        // Planted by hand so that the loop below also proves that a key other than the login's own
        // is cleared.
        f.Prefs.SetInt("Characters", 1);
        Assert.NotEqual("", f.Client.PlayerToken);

        f.Canvas.CikisYap();
        Assert.Equal(("Uyarı", "çıkış İşleminiz Yapılmıştır"), (f.Canvas.PopupBaslik!.Text, f.PopupText));
        foreach (var key in new[] { "OtoGiris", "KullaniciAdi", "Characters", GameBackend.TokenKey })
            Assert.False(f.Prefs.HasKey(key), key);
        // The client holds the token apart from the preferences, so clearing the store alone would
        // leave it in use.
        Assert.Equal("", f.Client.PlayerToken);

        f.OpenMenu();
        // LoginShown is already true while the panel is still inactive: the login has been called
        // for, and closing the consent is what brings it up.
        Assert.True(f.WaitFor(() => f.Canvas.kvkk!.ActiveSelf && AppSession.Of(f.Runtime).LoginShown), "a first start again");
        Assert.False(f.Canvas.GirisPanel!.ActiveSelf); // it waits for the consent's answer
        f.Canvas.KVKKKapat();
        Assert.True(f.Canvas.GirisPanel.ActiveSelf);
    }

    /// <summary>
    /// Writes the account straight into the database file in the fixture's folder, without the
    /// game's registration, so the device remembers nobody. The total also serves as the best run:
    /// 40 gives 40 for both.
    /// </summary>
    private static async Task SeedWithPassword(MenuFixture f, string name, string password, int total)
    {
        await using var store = StoreFactory.Create(new StorageOptions
        {
            Provider = "sqlite", DataFolder = f.Folder, SqlitePath = Path.Combine(f.Folder, "vedozurod.db"),
        }, TimeProvider.System);
        // The account has to exist before its record can be updated, and both calls carry the
        // digest of the same token.
        Assert.NotNull(await store.RegisterAsync(new NewAccount(1, name, "", "", PasswordHasher.Hash(password, 1000), Tokens.Digest("t-" + name)), default));
        Assert.True(await store.UpdateRecordAsync(new Backend.Siralama { kadi = name, kosuSuresi = "00:12 Saniye", toplamPuan = total, puanRekoru = total },
            RecordFields.All, Tokens.Digest("t-" + name), default));
    }
}
