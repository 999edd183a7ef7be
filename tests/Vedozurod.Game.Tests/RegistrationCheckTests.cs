/*
 * Checks the registration form from field rules through consent to what the server stores. Where
 * the point is that nothing is sent, the fixture runs behind a proxy and the tests search the
 * requests it has seen for the registration paths. Where the point is what arrives, they read the
 * account back from the store or look at the server's answer. Consent is steered through the KVKK
 * preference, whose value at the moment of opening the menu and of registering matters separately.
 */
using Vedozurod.Backend;

namespace Vedozurod.Game.Tests;

/// <summary>Registration says which field is wrong, and sends nothing without consent, against the real server.</summary>
public class RegistrationCheckTests
{
    /// <summary>
    /// Each row spoils a single field, so the popup can only be about that one. Several sit at a
    /// limit: 65 characters against 64, and 7 against 8 for the password. "555-1234" has enough
    /// digits and fails on the hyphen alone. The zero-width space is not white space to .NET, so a
    /// plain trim or white-space test would let that name through.
    /// </summary>
    private static readonly (string Name, string Password, string Email, string Phone, string Reason)[] Refused =
    [
        ("", "parola123", "a@b.co", "5551234567", "Kullanıcı adı boş olamaz."),
        ("\u200B\t", "parola123", "a@b.co", "5551234567", "Kullanıcı adı boş olamaz."),
        ("   ", "parola123", "a@b.co", "5551234567", "Kullanıcı adı boş olamaz."),
        (new string('a', 65), "parola123", "a@b.co", "5551234567", "Kullanıcı adı en fazla 64 karakter olabilir."),
        ("ayse", "", "a@b.co", "5551234567", "Şifre boş olamaz."),
        ("ayse", "1", "a@b.co", "5551234567", "Şifre en az 8 karakter olmalıdır."),
        ("ayse", "1234567", "a@b.co", "5551234567", "Şifre en az 8 karakter olmalıdır."),
        ("ayse", "parola123", "", "5551234567", "E-posta adresi boş olamaz."),
        ("ayse", "parola123", "abc", "5551234567", "E-posta adresi geçerli değil (örnek: ad@alanadi.com)."),
        ("ayse", "parola123", "a@b", "5551234567", "E-posta adresi geçerli değil (örnek: ad@alanadi.com)."),
        ("ayse", "parola123", "a b@c.com", "5551234567", "E-posta adresi geçerli değil (örnek: ad@alanadi.com)."),
        ("ayse", "parola123", "a@b.co", "", "Telefon numarası boş olamaz."),
        ("ayse", "parola123", "a@b.co", "telefon", "Telefon numarası yalnızca rakamlardan oluşmalıdır; başta + olabilir."),
        ("ayse", "parola123", "a@b.co", "555-1234", "Telefon numarası yalnızca rakamlardan oluşmalıdır; başta + olabilir."),
        ("ayse", "parola123", "a@b.co", "12345", "Telefon numarası en az 7 rakam olmalıdır."),
        ("ayse", "parola123", "a@b.co", new string('5', 40), "Telefon numarası en fazla 15 rakam olabilir."),
    ];

    [Fact]
    public async Task AWrongFieldIsNamedInThePopupAndNothingIsSent()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true);
        f.OpenMenu();
        foreach (var (name, password, email, phone, reason) in Refused)
        {
            f.Register(name, password, email, phone);
            f.ExpectPopup(reason);
            Assert.Equal("Vedozurod Kayıt", f.Canvas.PopupBaslik!.Text);
        }
        // Looked at once after all rows, so a request caused by any of them fails the test. The
        // filter by path is needed because opening the menu may cause traffic of its own.
        Assert.DoesNotContain(f.Proxy!.Seen, r => r.Path.StartsWith(Endpoints.userLogin_firstLogin, StringComparison.Ordinal)
            || r.Path.StartsWith(Endpoints.rekorAPi_rekorislemleri, StringComparison.Ordinal));
        Assert.Equal(0, f.Prefs.GetInt("OtoGiris"));
    }

    [Fact]
    public async Task WithoutConsentNothingIsSentAndApprovingTheConsentCarriesOnWithTheRegistration()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true);
        f.Prefs.SetInt("KVKK", 1); // consent not asked at start, so the panel is closed when registering
        f.OpenMenu();
        // Taken back once the menu is open, so the registration itself is what finds the consent
        // missing.
        f.Prefs.SetInt("KVKK", 0);
        f.Canvas.KayitPanelAcKapat(true);
        // Searches the proxy's list afresh on each call, so the same check can be repeated as the
        // test goes on.
        bool Sent() => f.Proxy!.Seen.Any(r => r.Path.StartsWith(Endpoints.userLogin_firstLogin, StringComparison.Ordinal)
            || r.Path.StartsWith(Endpoints.rekorAPi_rekorislemleri, StringComparison.Ordinal));
        void Press(string button)
        {
            // Clicks at the button's place on the screen instead of calling its handler, so the
            // button has to be reachable by a real press.
            f.Host.Click(f.Runtime.Ui.ScreenPointOf(f.Runtime.Scenes.Find(button)!));
            f.Host.Run(0.5f);
        }

        f.Register("Ayşe", "parola123", "Ayse@Festival.example", "+905551234567", consent: false);
        f.Host.Run(0.5f);
        Assert.True(f.Canvas.kvkk!.ActiveSelf, "consent panel opens");
        Press("KvkkKapat");
        Assert.False(f.Canvas.kvkk.ActiveSelf);
        Assert.False(Sent(), "declined: nothing sent");
        Assert.Same(f.Canvas.KayitPanel, f.Canvas.panels.Top); // the form is still there to send

        f.Register("Ayşe", "parola123", "Ayse@Festival.example", "+905551234567", consent: false);
        f.Host.Run(0.5f);
        Assert.False(Sent());
        // Approving must carry on with the registration that was held back; the test doesn't send
        // the form again.
        Press("KvkkTamam");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");
        // Registered as "Ayşe" but looked up as "ayşe", so the record must be found whatever the
        // case of the first letter.
        Assert.True((await f.RecordOf("ayşe")).Found);
        // Two attempts were made, one declined and one approved, and only the approved one may
        // have led to a request.
        Assert.Single(f.Proxy!.Seen, r => r.Path.StartsWith(Endpoints.userLogin_firstLogin, StringComparison.Ordinal));

        // Consent asked again later (the next start, from a fresh visitor) sends nothing by itself.
        f.Canvas.CikisYap();
        f.ExpectPopup("çıkış İşleminiz Yapılmıştır");
        // Marks the end of the earlier traffic, so that the Skip below judges only requests made
        // after consent was asked again.
        int seen = f.Proxy.Seen.Count;
        f.Canvas.KVKKAc();
        f.Host.Run(0.5f);
        Press("KvkkTamam");
        f.Host.Run(0.5f);
        Assert.DoesNotContain(f.Proxy.Seen.Skip(seen), r => r.Path.StartsWith(Endpoints.userLogin_firstLogin, StringComparison.Ordinal));
    }

    [Fact]
    public async Task EmailAndPhoneAreAskedForOnlyWithTheContactApprovalAndTheChoicesReachTheServerWithTheConsentVersion()
    {
        await using var f = await MenuFixture.StartAsync();
        f.OpenMenu();
        f.Canvas.KayitPanelAcKapat(true);
        f.Host.Run(0.5f);
        var email = f.Canvas.kayitEposta!.GameObject;
        var note = f.Runtime.Scenes.Find("IletisimNotu")!;
        void Press(string button)
        {
            f.Host.Click(f.Runtime.Ui.ScreenPointOf(f.Runtime.Scenes.Find(button)!));
            f.Host.Run(0.3f);
        }
        string Caption(string button) => f.Runtime.Scenes.Find(button)!.GetComponentInChildren<Engine.UIText>(true)!.Text;

        // Nothing chosen for a new visitor: no contact, initials on public screens, no e-mail or phone asked for.
        Assert.Equal((false, true), (email.ActiveInHierarchy, note.ActiveInHierarchy));
        Assert.Equal((RegistrationChoices.ContactOff, RegistrationChoices.FullNameOff), (Caption("IletisimSecimi"), Caption("TamAdSecimi")));
        Press("IletisimSecimi");
        Assert.Equal((true, false, RegistrationChoices.ContactOn), (email.ActiveInHierarchy, note.ActiveInHierarchy, Caption("IletisimSecimi")));
        // Typed while the field is showing and then hidden by the next press without being
        // emptied. The leftover text is what makes the empty Eposta in the store a real proof that
        // hidden input isn't sent.
        f.Canvas.kayitEposta.Text = "deniz@festival.example";
        Press("IletisimSecimi");
        Press("TamAdSecimi");
        Assert.False(email.ActiveInHierarchy);
        Assert.Equal(RegistrationChoices.FullNameOn, Caption("TamAdSecimi"));

        // Sent without contact: the typed e-mail goes nowhere.
        f.Prefs.SetInt("KVKK", 1);
        // The fields are filled and UserRegister is called directly, so the choices pressed above
        // go out as they stand.
        f.Canvas.kayitKullaniciAdiGirdi!.Text = f.Canvas.kayitKullaniciAdi!.Text = "deniz";
        f.Canvas.kayitSifre!.Text = "parola123";
        f.User.UserRegister();
        f.ExpectPopup("Kayıt İşleminiz Başarılı");
        await using var store = f.OpenStore();
        var account = (await store.ExportPlayerAsync("deniz", default))["tablolar"]!["Kullanicilar"]![0]!;
        // Contact off is stored as 0 with empty e-mail and phone, and full name on as 1; the two
        // choices are independent of each other.
        Assert.Equal(("", "", 0L, 1L), ((string)account["Eposta"]!, (string)account["TelNo"]!, (long)account["iletisimOnayi"]!, (long)account["tamAdIzni"]!));
        // The version is computed from the consent text, so the stored account can be matched to
        // the wording that was agreed to.
        Assert.Equal(ConsentText.Version(ConsentText.Default), (string)account["onayMetni"]!);

        // The next visitor starts from nothing chosen again.
        f.Canvas.GirisAlanlariniTemizle();
        Assert.Equal((RegistrationChoices.ContactOff, RegistrationChoices.FullNameOff), (Caption("IletisimSecimi"), Caption("TamAdSecimi")));
    }

    [Fact]
    public async Task ANameTheServerTakesForOneAlreadyUsedIsRefusedWithThatReason()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedPlayer("deniz", 10);
        f.OpenMenu();
        // A dotless i looks the same on the festival screen; the server counts it as the same name.
        f.Register("Denız", "parola123");
        f.ExpectPopup("Bu Kullanıcı Adı Alınmış");
        Assert.Equal(0, f.Prefs.GetInt("OtoGiris"));
        // 409 is HTTP Conflict. The log entry shows that the write was really tried and turned
        // down by the server, which the popup text alone would not tell.
        Assert.True(f.Runtime.Log.Contains("Writing failed: 409"), "the server's refusal, not the name check before it");
    }
}
