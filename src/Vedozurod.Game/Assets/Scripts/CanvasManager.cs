using System.Numerics;
using System.Text.RegularExpressions;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The main menu's panels: the one message popup every flow reports through, the login,
/// registration, records and settings panels, consent, sound, rating, logout, announcement, prize.
/// </summary>
public sealed partial class CanvasManager : Component
{
    public static readonly RuntimeSlot<CanvasManager> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static CanvasManager? instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    // Giris Bilgileri
    public UIText? kullaniciAdi;
    public UIInputField? sifre;
    /// <summary>The field the login name is typed into; <see cref="kullaniciAdi"/> mirrors it.</summary>
    public UIInputField? kullaniciAdiGirdi;

    // Giris Kayit Bilgileri
    public UIText? kayitKullaniciAdi;
    public UIInputField? kayitSifre;
    public UIInputField? kayitEposta;
    public UIInputField? kayitTel;
    /// <summary>The field the registration name is typed into; <see cref="kayitKullaniciAdi"/> mirrors it.</summary>
    public UIInputField? kayitKullaniciAdiGirdi;

    // Popup Bilgileri
    public UIText? PopupBaslik;
    public UIText? PopupBilgi;
    public UIText? PopupButonBilgi;
    public UIButton? PopupButton;
    public GameObject? PopupPanel;
    public float PopupPanelScale = 1.25f;

    // Panel Bilgileri
    public GameObject? AyarlarPanel;
    public float AyarlarPaneliScale = 0.5625f;
    public GameObject? KayitPanel;
    public float KayitPaneliScale = 1.2f;
    public GameObject? GirisPanel;
    public float GirisPaneliScale = 1.2f;
    public GameObject? YuksekPuanPaneli;
    public float YuksekPuanPaneliScale = 1f;
    public GameObject? FirstDuyuru;
    public GameObject? OdulPopup;
    public float OdulPaneliScale = 1f;
    public string androidURL = MenuLinks.StorePage;
    public string kvkkUrl = MenuLinks.StorePage;
    public UIText? sesText;
    public GameObject? sesKapatIcon;
    public GameObject? kvkk;

    /// <summary>The open panels in the order opened, over the dimmed backdrop.</summary>
    public readonly PanelStack panels = new();

    private Action<string>? _adresAcilamadi;
    // Panels the menu opens by itself while the consent is up wait for its answer instead of covering it.
    private bool _girisOnaydanSonra, _kayitOnaydanSonra;
    // A registration sent to the consent goes on once it is approved, without a second press.
    private bool _registrationAwaitsConsent;

    protected override void Awake()
    {
        instance = this;
        _adresAcilamadi = AdresGoster;
        Runtime.Shell.OpenFailed += _adresAcilamadi;
    }

    protected override void OnDestroy() => Runtime.Shell.OpenFailed -= _adresAcilamadi;

    protected override void Start()
    {
        AudioManager.Of(Runtime)?.ApplyVolumes();
        if (Prefs.GetInt("AudioOpen") != 0) SesGoster(false);
        else SesGoster(true);
        RefreshNewsBadge();
        // Asked once per start of the application, not again after every run.
        var session = AppSession.Of(Runtime);
        if (Prefs.GetInt("KVKK") == 0 && !session.ConsentShown)
        {
            session.ConsentShown = true;
            KVKKAc();
        }
        if (session.OpenRegistration)
        {
            session.OpenRegistration = false;
            session.LoginShown = true; // the guest came to register, not to be asked to log in
            if (OnayAcik) _kayitOnaydanSonra = true;
            else KayitPanelAcKapat(true);
        }
        // A login the server ended while the player was in a run is told here.
        if (SessionEnd.TakePending(Runtime, out var baslik, out var bilgi))
        {
            SetPopupInfo(baslik, bilgi, "Tamam", PopupKapat);
            PopupAc();
        }
    }

    // Esc or a gamepad's B closes what is on top, as its own close control would.
    protected override void Update()
    {
        if (Input.Pressed(InputButton.Back)) UstPaneliKapat();
    }

    /// <summary>Closes the top panel of the stack; the popup answers with its own button.</summary>
    public void UstPaneliKapat()
    {
        var top = panels.Top;
        if (top == null) return;
        if (ReferenceEquals(top, PopupPanel)) PopupButton?.OnClick.Invoke();
        else if (ReferenceEquals(top, kvkk)) KVKKKapat();
        else if (ReferenceEquals(top, AyarlarPanel)) AyarlarPopupAcKapat(false);
        else if (ReferenceEquals(top, GirisPanel)) GirisPanelAcKapat(false);
        else if (ReferenceEquals(top, KayitPanel)) KayitPanelAcKapat(false);
        else if (ReferenceEquals(top, YuksekPuanPaneli)) YuksekPuanPanelAcKapat(false);
        else if (ReferenceEquals(top, OdulPopup)) OdulPopupKapat();
        else if (GetComponent<StandLinks>() is { } stand && stand.Owns(top)) stand.Close(top);
    }

    /// <summary>The login panel the menu opens by itself for a guest: once per start of the application.</summary>
    public void GirisPaneliKendiligindenAc()
    {
        var session = AppSession.Of(Runtime);
        if (session.LoginShown) return;
        session.LoginShown = true;
        if (OnayAcik) _girisOnaydanSonra = true;
        else GirisPanelAcKapat(true);
    }

    private bool OnayAcik => kvkk != null && kvkk.ActiveSelf && panels.Contains(kvkk);

    public void SetPopupInfo(string baslik, string bilgi, string butonBilgi, Action butonFonksiyonu)
    {
        if (PopupBaslik != null) PopupBaslik.Text = baslik ?? "";
        if (PopupBilgi != null) PopupBilgi.Text = bilgi ?? "";
        if (PopupButonBilgi != null) PopupButonBilgi.Text = butonBilgi ?? "";
        if (PopupButton == null) return;
        PopupButton.OnClick.RemoveAllListeners();
        if (butonFonksiyonu != null) PopupButton.OnClick.AddListener(butonFonksiyonu);
    }

    public void PopupAc() => PanelAc(PopupPanel, PopupPanelScale);

    public void PopupKapat()
    {
        if (Prefs.GetInt("OtoGiris") == 1)
        {
            KayitPanelAcKapat(false);
            GirisPanelAcKapat(false);
        }
        PanelKapat(PopupPanel, 0.15f);
    }

    public void AyarlarPopupAcKapat(bool isOpen) => AcKapat(AyarlarPanel, isOpen, AyarlarPaneliScale, 0.15f);
    public void GirisPanelAcKapat(bool isOpen)
    {
        if (!isOpen) GirisAlanlariniTemizle(login: true, kayit: false);
        AcKapat(GirisPanel, isOpen, GirisPaneliScale, 0.1f);
    }

    public void KayitPanelAcKapat(bool isOpen)
    {
        if (!isOpen) GirisAlanlariniTemizle(login: false, kayit: true);
        AcKapat(KayitPanel, isOpen, KayitPaneliScale, 0.1f);
    }

    /// <summary>Empties the login and registration fields, so the next visitor sees nobody's details.</summary>
    public void GirisAlanlariniTemizle() => GirisAlanlariniTemizle(login: true, kayit: true);

    private void GirisAlanlariniTemizle(bool login, bool kayit)
    {
        if (login)
        {
            Bosalt(kullaniciAdiGirdi);
            Bosalt(sifre);
            if (kullaniciAdi != null) kullaniciAdi.Text = "";
        }
        if (kayit)
        {
            Bosalt(kayitKullaniciAdiGirdi);
            Bosalt(kayitSifre);
            Bosalt(kayitEposta);
            Bosalt(kayitTel);
            if (kayitKullaniciAdi != null) kayitKullaniciAdi.Text = "";
            KayitPanel?.GetComponent<RegistrationChoices>()?.Reset();
        }
    }

    private static void Bosalt(UIInputField? field)
    {
        if (field != null) field.Text = "";
    }

    public void YuksekPuanPanelAcKapat(bool isOpen)
    {
        // Guests see the top ten too; their own lines say how to get on it.
        if (Prefs.GetInt("OtoGiris") <= 0 && isOpen && YuksekPuanPaneli?.GetComponent<RankManager>() is { } rank)
        {
            rank.MisafirGoster();
            AcKapat(YuksekPuanPaneli, true, YuksekPuanPaneliScale, 0.1f);
            return;
        }
        AcKapat(YuksekPuanPaneli, isOpen, YuksekPuanPaneliScale, 0.1f);
    }

    public void KVKKAc()
    {
        if (kvkk == null) return;
        Runtime.Tweens.Kill(kvkk.Transform);
        kvkk.SetActive(true);
        panels.Push(kvkk);
        kvkk.Transform.ScaleTo(Vector3.One, 0.35f).SetEase(Ease.OutSine);
    }

    /// <summary>Opens the consent for a registration held back by it; approving it sends the registration.</summary>
    public void AskConsentForRegistration()
    {
        if (kvkk == null) return;
        _registrationAwaitsConsent = true;
        KVKKAc();
    }

    public void KVKKKapat()
    {
        _registrationAwaitsConsent = false;
        if (kvkk == null) return;
        var panel = kvkk;
        panels.Remove(panel);
        panel.Transform.ScaleTo(Vector3.Zero, 0.35f).SetEase(Ease.OutSine).OnComplete(() => panel.SetActive(false));
        if (_kayitOnaydanSonra) KayitPanelAcKapat(true);
        else if (_girisOnaydanSonra && Prefs.GetInt("OtoGiris") != 1) GirisPanelAcKapat(true);
        _kayitOnaydanSonra = _girisOnaydanSonra = false;
    }

    public void KVKKTamam()
    {
        Prefs.SetInt("KVKK", 1);
        bool register = _registrationAwaitsConsent;
        KVKKKapat();
        if (register) UserManager.instance?.UserRegister();
    }

    // The stand opens nothing over the game: the text is read in the game, an address shown as a QR code.
    public void KVKKMetni()
    {
        if (StandLinks.OnStand(Runtime) is { } stand) stand.ShowConsentText();
        else AdresAc(kvkkUrl);
    }

    public void puanla()
    {
        if (StandLinks.OnStand(Runtime) is { } stand) stand.ShowLink("Bizi Puanla", androidURL);
        else AdresAc(androidURL);
    }

    // A machine that cannot open the address still shows it, to type on a phone.
    private void AdresAc(string url)
    {
        if (Runtime.Shell.OpenUrl(url, Log)) return;
        AdresGoster(url);
    }

    private void AdresGoster(string url)
    {
        if (GameObject.IsDestroyed) return;
        SetPopupInfo("Bağlantı", "Adres açılamadı. Şu adresi tarayıcında açabilirsin:\n" + url, "Tamam", PopupKapat);
        PopupAc();
    }

    public void sesDegis()
    {
        Prefs.SetInt("AudioOpen", Prefs.GetInt("AudioOpen") == 0 ? 1 : 0);
        if (Prefs.GetInt("AudioOpen") != 0)
        {
            SesGoster(false);
            AudioManager.Of(Runtime)?.StopBackgroundMusic();
        }
        else
        {
            SesGoster(true);
            AudioManager.Of(Runtime)?.PlayBackgroundMusic();
        }
    }

    public void CikisYap()
    {
        // The server is asked to revoke the token; the logout itself never waits for it.
        var client = GameBackend.Client;
        client?.PlayerLogout();
        Prefs.DeleteAll();
        // Runs still on their way stay for their player's next login.
        if (RunOutbox.Find(Runtime) is { } outbox) outbox.Save();
        // Whoever comes next is a new player: consent and login are asked again.
        AppSession.Of(Runtime).ForgetShownPanels();
        AudioManager.Of(Runtime)?.ApplyVolumes(); // the volumes went back to their defaults with the store
        if (client != null) client.PlayerToken = "";
        GirisAlanlariniTemizle();
        UserManager.instance?.DegerleriSifirla();
        SetPopupInfo("Uyarı", "çıkış İşleminiz Yapılmıştır", "Tamam", PopupKapat);
        PopupAc();
    }

    public void DuyuruMesajVar()
    {
        string baslik = "Duyuru", bilgi = "Velmor Lunesi Tolvarenına Hoşgeldiniz.";
        var user = UserManager.instance;
        // Only an announcement that was loaded is shown; otherwise the welcome, never an empty popup.
        if (Prefs.GetInt("OtoGiris") > 0 && user != null && user.HasAnnouncement)
        {
            baslik = user.duyuruAdi;
            bilgi = user.duyuruTarih.Length > 0 ? user.duyuruAciklama + " " + user.duyuruTarih : user.duyuruAciklama;
            Prefs.SetString(UserManager.OpenedAnnouncementKey, user.AnnouncementDigest());
        }
        SetPopupInfo(baslik, bilgi, "Tamam", PopupKapat);
        PopupAc();
        Prefs.SetInt("FirstDuyuru", 1);
        FirstDuyuru?.SetActive(false);
    }

    /// <summary>
    /// The "!" on Duyuru shows only while the player has an announcement loaded that this device
    /// has not opened yet: not on a first start with nothing announced, not for a guest (who is
    /// shown the welcome), not again for one already read.
    /// </summary>
    public void RefreshNewsBadge()
    {
        if (FirstDuyuru == null || GameObject.IsDestroyed) return;
        var user = UserManager.instance;
        bool unread = Prefs.GetInt("OtoGiris") > 0 && user != null && user.HasAnnouncement
            && Prefs.GetString(UserManager.OpenedAnnouncementKey) != user.AnnouncementDigest();
        FirstDuyuru.SetActive(unread);
    }

    public void TolvarenOdulleriGoster() => PanelAc(OdulPopup, OdulPaneliScale);

    /// <summary>The prize popup's own close button.</summary>
    public void OdulPopupKapat() => PanelKapat(OdulPopup, 0.1f);

    public string RemoveInvisibleCharacters(string input)
        => string.IsNullOrEmpty(input) ? "" : Invisible().Replace(input, "");

    [GeneratedRegex(@"[\p{Cf}\p{Cc}]")]
    private static partial Regex Invisible();

    // The caption names what the button will do next.
    private void SesGoster(bool sesAcik)
    {
        sesKapatIcon?.SetActive(!sesAcik);
        if (sesText != null) sesText.Text = sesAcik ? "Sesi Kapat" : "Sesi Aç";
    }

    private void AcKapat(GameObject? panel, bool isOpen, float scale, float closeSeconds)
    {
        if (isOpen) PanelAc(panel, scale);
        else PanelKapat(panel, closeSeconds);
    }

    internal void PanelAc(GameObject? panel, float scale)
    {
        if (panel == null) return;
        // A close still running would switch the panel off under the player's eyes.
        Runtime.Tweens.Kill(panel.Transform);
        panel.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(true);
        panels.Push(panel);
        panel.Transform.ScaleTo(new Vector3(scale), 0.35f).SetEase(Ease.OutSine);
    }

    internal void PanelKapat(GameObject? panel, float seconds)
    {
        if (panel == null) return;
        if (!panel.ActiveSelf) return; // closing a closed panel is nothing to animate
        panels.Remove(panel);
        panel.Transform.ScaleTo(Vector3.Zero, seconds).SetEase(Ease.Linear).OnComplete(() => panel.SetActive(false));
    }
}
