using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// At each menu start: the service login, then the remembered player is confirmed or the login
/// panel opens. The login panel's button runs the manual login through <see cref="FirstLogin"/>.
/// </summary>
public sealed class AutoLogin : Component
{
    public static readonly RuntimeSlot<AutoLogin> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static AutoLogin? Instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    public bool loginCheck;
    public bool loginLoading;
    public string k_adi_giris_public = "";
    public string sifre_giris_public = "";

    /// <summary>How long the menu waits for the host to connect the client before giving up.</summary>
    public float sunucuBeklemeSuresi = 15f;

    private float _beklenen;

    protected override void Start()
    {
        Instance = this;
        loginLoading = false;
        RunOutbox.StartIfRunsWait(Runtime);
        ServerBaglan();
    }

    // The desktop starts its server beside the window, so the client may arrive a little later.
    private void ServerBaglan()
    {
        var client = GameBackend.Client;
        if (client == null)
        {
            if (_beklenen < sunucuBeklemeSuresi)
            {
                _beklenen += 0.25f;
                Invoke(nameof(ServerBaglan), 0.25f);
                return;
            }
            Log.Error("Servere Bağlanamadı !!");
            Popup("Servere Hatası", "Servere Bağlanamadı.", "Tamam");
            return;
        }
        client.DebugLogging = true;
        try
        {
            client.LoginAsServiceAccount(ServisGirisi);
        }
        catch (Exception e)
        {
            Popup("Servere Hatası", "Servere Bağlanamadı. " + e.Message, "Tamam");
        }
    }

    private void ServisGirisi(bool ok)
    {
        if (GameObject.IsDestroyed) return;
        if (!ok)
        {
            Prefs.SetInt("ServerStatus", 0);
            Log.Error("Servere Bağlanamadı !!");
            Popup("Servere Hatası", "Servere Bağlanamadı.", "Tamam");
            return;
        }
        Log.Info("Servere Bağlandı");
        Prefs.SetInt("ServerStatus", 1);
        loginCheck = true;
        if (Prefs.GetInt("OtoGiris") != 1)
        {
            CanvasManager.instance?.GirisPaneliKendiligindenAc();
            return;
        }
        var ad = EntryText.CleanUserName(Prefs.GetString("KullaniciAdi"));
        GameBackend.Client?.ReadOne(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = ad }, OyuncuDenetlendi);
    }

    private void OyuncuDenetlendi(Siralama? row, bool varMi)
    {
        if (GameObject.IsDestroyed) return;
        if (varMi)
        {
            var kayitli = Prefs.GetString("KullaniciAdi");
            Log.Info(kayitli);
            var user = UserManager.instance;
            user?.RekorBilgileriCekme();
            user?.DuyuruApi();
            user?.RecordEvents(kayitli, "Oyun Başladi", "Oyun Giriş Ekranı Açıldı", DateText.Now(Runtime.Clock));
            return;
        }
        Prefs.DeleteAll();
        if (GameBackend.Client != null) GameBackend.Client.PlayerToken = "";
        // The service login stands: the panel it opens must log the next player in at once.
        CanvasManager.instance?.GirisPaneliKendiligindenAc();
    }

    public void FirstLogin()
    {
        var canvas = CanvasManager.instance;
        // The name comes from the field itself: the label beside it only mirrors what was typed.
        k_adi_giris_public = canvas?.kullaniciAdiGirdi?.Text ?? canvas?.kullaniciAdi?.Text ?? "";
        sifre_giris_public = canvas?.sifre?.Text ?? "";
        if (Prefs.GetInt("OtoGiris") == 1)
        {
            Popup("Vedozurod Giriş", "Zaten giriş yaptınız. Başka bir hesap için önce çıkış yapınız.", "Tamam");
            return;
        }
        if (loginCheck && !loginLoading)
        {
            loginLoading = true;
            Invoke(nameof(login), 0.1f);
        }
    }

    public void login()
    {
        var client = GameBackend.Client;
        var canvas = CanvasManager.instance;
        if (client == null || canvas == null)
        {
            loginLoading = false;
            return;
        }
        var ad = EntryText.CleanUserName(canvas.RemoveInvisibleCharacters(k_adi_giris_public));
        // Cleaned exactly as registration stored it, so a password typed with capitals still matches.
        var parola = EntryText.CleanPassword(canvas.RemoveInvisibleCharacters(sifre_giris_public));
        var prefs = Prefs;
        client.Read(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = ad, Sifre = parola }, rows =>
        {
            loginLoading = false;
            var menuLive = !GameObject.IsDestroyed;
            if (rows.Count > 0)
            {
                Log.Info("Manuel Giriş Başarili");
                // The server has made the login: it holds even if the player already left the menu.
                prefs.SetInt("OtoGiris", 1);
                // The name as the server keeps it: typed on a device of another culture it may differ in ı and i.
                var kayitli = rows[0].KullaniciAdi;
                prefs.SetString("KullaniciAdi", kayitli.Length > 0 ? kayitli : ad);
                var user = UserManager.instance;
                user?.DegerleriSifirla();
                if (!menuLive) return;
                Popup("Vedozurod Giriş", "Giriş İşleminiz Başarılı", "Tamam");
                CanvasManager.instance?.GirisAlanlariniTemizle();
                // The first run adds to these values, so they must be the server's, not zeros.
                user?.RekorBilgileriCekme();
                user?.DuyuruApi();
                return;
            }
            Log.Info("Manuel Giriş Başarisiz");
            // A failed attempt leaves an existing login as it was.
            if (prefs.GetInt("OtoGiris") != 1) prefs.SetInt("OtoGiris", 0);
            if (menuLive) Popup("Vedozurod Giriş", "Giriş İşleminiz Başarısız", "Tekrar Dene");
        });
    }

    private static void Popup(string baslik, string bilgi, string buton)
    {
        var canvas = CanvasManager.instance;
        if (canvas == null) return;
        canvas.SetPopupInfo(baslik, bilgi, buton, canvas.PopupKapat);
        canvas.PopupAc();
    }
}
