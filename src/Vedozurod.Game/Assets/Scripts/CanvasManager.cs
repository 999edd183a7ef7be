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
    public static CanvasManager? instance;

    // Giris Bilgileri
    public UIText? kullaniciAdi;
    public UIInputField? sifre;

    // Giris Kayit Bilgileri
    public UIText? kayitKullaniciAdi;
    public UIInputField? kayitSifre;
    public UIInputField? kayitEposta;
    public UIInputField? kayitTel;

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

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        AudioManager.Instance?.ApplyVolumes();
        if (Prefs.GetInt("AudioOpen") != 0) SesGoster(false);
        else SesGoster(true);
        FirstDuyuru?.SetActive(Prefs.GetInt("FirstDuyuru") == 0);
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
            KayitPanelAcKapat(true);
        }
    }

    /// <summary>The login panel the menu opens by itself for a guest: once per start of the application.</summary>
    public void GirisPaneliKendiligindenAc()
    {
        var session = AppSession.Of(Runtime);
        if (session.LoginShown) return;
        session.LoginShown = true;
        GirisPanelAcKapat(true);
    }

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
    public void GirisPanelAcKapat(bool isOpen) => AcKapat(GirisPanel, isOpen, GirisPaneliScale, 0.1f);
    public void KayitPanelAcKapat(bool isOpen) => AcKapat(KayitPanel, isOpen, KayitPaneliScale, 0.1f);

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

    public void KVKKKapat()
    {
        if (kvkk == null) return;
        var panel = kvkk;
        panels.Remove(panel);
        panel.Transform.ScaleTo(Vector3.Zero, 0.35f).SetEase(Ease.OutSine).OnComplete(() => panel.SetActive(false));
    }

    public void KVKKTamam()
    {
        Prefs.SetInt("KVKK", 1);
        KVKKKapat();
    }

    public void KVKKMetni() => AdresAc(kvkkUrl);

    public void puanla() => AdresAc(androidURL);

    // A stand without a browser still gets the address, to type on a phone.
    private void AdresAc(string url)
    {
        if (Runtime.Shell.OpenUrl(url, Log)) return;
        SetPopupInfo("Bağlantı", "Adres açılamadı. Şu adresi tarayıcında açabilirsin:\n" + url, "Tamam", PopupKapat);
        PopupAc();
    }

    public void sesDegis()
    {
        Prefs.SetInt("AudioOpen", Prefs.GetInt("AudioOpen") == 0 ? 1 : 0);
        if (Prefs.GetInt("AudioOpen") != 0)
        {
            SesGoster(false);
            AudioManager.Instance?.StopBackgroundMusic();
        }
        else
        {
            SesGoster(true);
            AudioManager.Instance?.PlayBackgroundMusic();
        }
    }

    public void CikisYap()
    {
        Prefs.DeleteAll();
        // Whoever comes next is a new player: consent and login are asked again.
        AppSession.Of(Runtime).ForgetShownPanels();
        AudioManager.Instance?.ApplyVolumes(); // the volumes went back to their defaults with the store
        // The store held the player's token; the client must not keep sending it either.
        if (GameBackend.Client != null) GameBackend.Client.PlayerToken = "";
        SetPopupInfo("Uyarı", "çıkış İşleminiz Yapılmıştır", "Tamam", PopupKapat);
        PopupAc();
    }

    public void DuyuruMesajVar()
    {
        string baslik, bilgi;
        if (Prefs.GetInt("OtoGiris") <= 0)
        {
            baslik = "Duyuru";
            bilgi = "Velmor Lunesi Tolvarenına Hoşgeldiniz.";
        }
        else
        {
            var user = UserManager.instance;
            baslik = user?.duyuruAdi ?? "";
            bilgi = (user?.duyuruAciklama ?? "") + " " + (user?.duyuruTarih ?? "");
        }
        SetPopupInfo(baslik, bilgi, "Tamam", PopupKapat);
        PopupAc();
        Prefs.SetInt("FirstDuyuru", 1);
        FirstDuyuru?.SetActive(false);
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

    private void PanelAc(GameObject? panel, float scale)
    {
        if (panel == null) return;
        // A close still running would switch the panel off under the player's eyes.
        Runtime.Tweens.Kill(panel.Transform);
        panel.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(true);
        panels.Push(panel);
        panel.Transform.ScaleTo(new Vector3(scale), 0.35f).SetEase(Ease.OutSine);
    }

    private void PanelKapat(GameObject? panel, float seconds)
    {
        if (panel == null) return;
        if (!panel.ActiveSelf) return; // closing a closed panel is nothing to animate
        panels.Remove(panel);
        panel.Transform.ScaleTo(Vector3.Zero, seconds).SetEase(Ease.Linear).OnComplete(() => panel.SetActive(false));
    }
}
