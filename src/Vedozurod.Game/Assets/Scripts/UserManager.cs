using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The logged-in player's account state and its server work: registration, the record values,
/// their update after a run, the activity log, the ranking and the announcement. Made by the menu
/// scene and kept alive into the run scene; the next menu replaces it with a fresh one.
/// </summary>
public sealed class UserManager : Component
{
    public static readonly RuntimeSlot<UserManager> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static UserManager? instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    public string kosuSuresi = "";
    public int toplamPuan;
    public int enYuksekPuan;
    public string tolvarenSiralama = "";
    public RankManager? rankManager;
    public string duyuruAdi = "";
    public string duyuruAciklama = "";
    public string duyuruTarih = "";

    /// <summary>Stored: a digest of the announcement this device opened last, so only a newer one shows the "!".</summary>
    public const string OpenedAnnouncementKey = "Duyuru.Acilan";

    private string _bekleyenSiralama = "0. Sıradasın";
    private int _yuklemeDenemesi;

    /// <summary>The player the values above belong to ("" until they are loaded or set for someone).</summary>
    public string DegerlerinSahibi { get; private set; } = "";

    protected override void Awake()
    {
        // The one the previous menu left behind for its run makes room for this fresh one.
        var previous = instance;
        if (previous != null && previous != this && previous.Runtime == Runtime && !previous.GameObject.IsDestroyed)
            previous.GameObject.Destroy();
        instance = this;
        GameObject.KeepAcrossSceneLoads();
    }

    public bool GirisYapildiMi() => Prefs.GetInt("OtoGiris") > 0;

    /// <summary>True once the server's announcement was loaded for the logged-in player.</summary>
    public bool HasAnnouncement => duyuruAdi.Length > 0 || duyuruAciklama.Length > 0;

    /// <summary>Tells one announcement from another across starts: the same title, text and date give the same digest.</summary>
    public string AnnouncementDigest()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(duyuruAdi + "\n" + duyuruAciklama + "\n" + duyuruTarih);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes), 0, 16);
    }

    private static BackendClient? Client => GameBackend.Client;

    private static string Gorunmezsiz(string text)
        => CanvasManager.instance?.RemoveInvisibleCharacters(text ?? "") ?? EntryText.RemoveInvisibleCharacters(text ?? "");

    private static string Temizle(string text) => EntryText.CleanUserName(Gorunmezsiz(text));

    // An address or a number is not Turkish text: the invariant rule keeps "INFO@" as "info@" on every device.
    private static string IletisimTemizle(string text) => Gorunmezsiz(text).ToLowerInvariant();

    private static string KayitAdiMetni() => CanvasManager.instance?.kayitKullaniciAdi?.Text ?? "";

    private string SaklananAd() => EntryText.CleanUserName(Prefs.GetString("KullaniciAdi"));

    public void UserRegister()
    {
        var canvas = CanvasManager.instance;
        if (GirisYapildiMi())
        {
            // Registering here would silently switch this device to another account.
            Popup("Vedozurod Kayıt", "Zaten giriş yaptınız. Yeni bir hesap için önce çıkış yapınız.", "Tamam");
            return;
        }
        var ad = Temizle(KayitAdiMetni());
        var sifre = EntryText.CleanPassword(canvas?.RemoveInvisibleCharacters(canvas.kayitSifre?.Text ?? "") ?? "");
        // Contact for prizes is its own approval: without it e-mail and phone are neither asked for nor sent.
        var secimler = canvas?.KayitPanel?.GetComponent<RegistrationChoices>();
        bool iletisim = secimler?.Contact ?? true;
        var eposta = iletisim ? IletisimTemizle(canvas?.kayitEposta?.Text ?? "") : "";
        var tel = iletisim ? IletisimTemizle(canvas?.kayitTel?.Text ?? "") : "";
        var neden = RegistrationChecks.Problem(ad, sifre, eposta, tel, iletisim);
        if (neden != null)
        {
            Popup("Vedozurod Kayıt", neden, "Tamam");
            return;
        }
        if (Prefs.GetInt("KVKK") != 1)
        {
            // Personal data is sent only after the consent was approved; approving it sends this.
            canvas?.AskConsentForRegistration();
            return;
        }
        var client = Client;
        if (client == null)
        {
            SunucuYok();
            return;
        }
        client.ReadOne(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = ad }, (_, varMi) =>
        {
            if (varMi)
            {
                Popup("Vedozurod Kayıt", "Bu Kullanıcı Adı Alınmış", "Tamam");
                return;
            }
            if (GirisYapildiMi()) return;
            var hesap = new Kullanicilar
            {
                TelNo = tel, Eposta = eposta, KullaniciAdi = ad, Sifre = sifre, id = client.ServiceAccountId,
                // The consent text the player approved, by its digest, and the two choices apart from playing.
                kvkkSurumu = ConsentText.Version(ConsentText.Load(KioskMode.ConsentTextFile.Of(Runtime), Log)),
                iletisimIzni = iletisim,
                tamAdIzni = secimler?.FullName ?? true,
            };
            client.Write(Endpoints.userLogin_firstLogin, hesap, yazildi =>
            {
                if (yazildi)
                {
                    Log.Info("Written! Record ID: " + client.LastWrittenId.ToString(CultureInfo.InvariantCulture));
                    RecordRegister(ad);
                    Popup("Vedozurod Kayıt", "Kayıt İşleminiz Başarılı", "Tamam");
                    Prefs.SetInt("OtoGiris", 1);
                    Prefs.SetString("KullaniciAdi", ad);
                    // A new player starts from the same zeros the server holds.
                    DegerleriSifirla();
                    DegerlerinSahibi = ad;
                    kosuSuresi = "0 saniye";
                    CanvasManager.instance?.GirisAlanlariniTemizle();
                    // The records panel and the announcement, as a manual login loads them.
                    RekorBilgileriCekme();
                    DuyuruApi();
                }
                else
                {
                    // A refused registration leaves whoever was logged in as they were.
                    Popup("Vedozurod Kayıt", "Kayıt İşleminiz Başarısız", "Tekrar Dene");
                    Log.Error("Writing failed");
                }
            }, (status, reason) =>
            {
                Log.Error("Writing failed: " + status.ToString(CultureInfo.InvariantCulture) + " " + reason);
                Popup("Vedozurod Kayıt", RegistrationChecks.ServerRefusal(status, reason), "Tamam");
            });
        });
    }

    public void RecordRegister() => RecordRegister(Temizle(KayitAdiMetni()));

    private void RecordRegister(string ad)
    {
        var client = Client;
        if (client == null) return;
        var device = Runtime.Device;
        var rekor = new Siralama
        {
            id = client.ServiceAccountId,
            kadi = ad,
            kosuSuresi = "0 saniye",
            toplamPuan = 0,
            puanRekoru = 0,
            telefonAdi = device.DeviceName,
            telefonModel = device.DeviceModel,
            cihazTuru = device.DeviceType,
        };
        client.Write(Endpoints.rekorAPi_rekorislemleri, rekor, yazildi =>
        {
            var no = client.LastWrittenId.ToString(CultureInfo.InvariantCulture);
            Log.Info("Written! Record ID: " + no + (yazildi ? " Rekor sistemine kayit tamam" : " Rekor sistemine kayit basarisiz"));
        });
    }

    public void RekorBilgileriCekme()
    {
        _yuklemeDenemesi = 0;
        RekorYukle();
    }

    // A lost answer is asked again a few times, so the menu does not show zeros for a whole visit.
    private void RekorYukle()
    {
        if (!GirisYapildiMi() || GameObject.IsDestroyed) return;
        var client = Client;
        if (client == null) return;
        var ad = SaklananAd();
        client.ReadOne(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = ad }, (row, varMi) =>
        {
            if (!varMi || row == null)
            {
                Log.Info("NO DATA!");
                return;
            }
            Log.Info("Record with kosuSuresi " + ad + " read: " + row.kosuSuresi);
            if (!GirisYapildiMi() || SaklananAd() != ad) return;
            // Runs this device is still writing count too, so the menu never shows less than was played.
            var known = RunOutbox.Find(Runtime) is { } k ? k.Known(ad) : (0, 0);
            bool sameOwner = DegerlerinSahibi == ad;
            if (!sameOwner || row.toplamPuan >= toplamPuan) kosuSuresi = row.kosuSuresi;
            toplamPuan = Math.Max(Math.Max(row.toplamPuan, known.Item1), sameOwner ? toplamPuan : 0);
            enYuksekPuan = Math.Max(Math.Max(row.puanRekoru, known.Item2), sameOwner ? enYuksekPuan : 0);
            DegerlerinSahibi = ad;
            tolvarenSiralama = SiralamaBilgileriCekme();
        }, () =>
        {
            if (++_yuklemeDenemesi <= 5 && !GameObject.IsDestroyed) Invoke(nameof(RekorYukle), 1f);
        });
    }

    /// <summary>A run of <paramref name="ad"/> was added to the record: the values shown follow it.</summary>
    public void KosuEklendi(string ad, int toplam, int rekor, string sure)
    {
        if (DegerlerinSahibi.Length == 0 && GirisYapildiMi() && SaklananAd() == ad) DegerlerinSahibi = ad;
        if (DegerlerinSahibi != ad) return;
        toplamPuan = Math.Max(toplamPuan, toplam);
        enYuksekPuan = Math.Max(enYuksekPuan, rekor);
        kosuSuresi = sure;
    }

    /// <summary>Forgets the record values, the rank and the announcement (logout, another player, a refused login).</summary>
    public void DegerleriSifirla()
    {
        DegerlerinSahibi = "";
        kosuSuresi = "";
        toplamPuan = 0;
        enYuksekPuan = 0;
        tolvarenSiralama = "";
        duyuruAdi = "";
        duyuruAciklama = "";
        duyuruTarih = "";
        CanvasManager.instance?.RefreshNewsBadge();
    }

    public void RecordYenileme()
    {
        if (!GirisYapildiMi()) return;
        var client = Client;
        if (client == null) return;
        var rekor = new Siralama { kadi = SaklananAd(), kosuSuresi = kosuSuresi, toplamPuan = toplamPuan, puanRekoru = enYuksekPuan };
        client.Update(Endpoints.rekorAPi_rekorislemleri, rekor, [], ok =>
        {
            if (ok) Log.Info("Record with ID " + client.ServiceAccountId.ToString(CultureInfo.InvariantCulture) + " updated!");
            else Log.Error("ERROR!");
        });
    }

    public void RecordEvents(string _kAdi, string _eventBaslik, string _eventIcerik, string _eventTarih)
    {
        var client = Client;
        if (client == null)
        {
            // No server yet: the event is only noted in the log.
            Log.Info($"Event record waiting: {_eventBaslik}");
            return;
        }
        var olay = new Events { kAdi = _kAdi ?? "", eventBaslik = _eventBaslik ?? "", eventIcerik = _eventIcerik ?? "", eventTarih = _eventTarih ?? "" };
        client.Write(Endpoints.eventApi_eventTrigger, olay, yazildi =>
        {
            var no = client.LastWrittenId.ToString(CultureInfo.InvariantCulture);
            Log.Info("EVENT Written! Record ID: " + no + (yazildi ? " Rekor sistemine kayit tamam" : " Rekor sistemine kayit basarisiz"));
        });
    }

    public string SiralamaBilgileriCekme()
    {
        _bekleyenSiralama = "0. Sıradasın";
        if (!GirisYapildiMi()) return _bekleyenSiralama;
        var client = Client;
        if (client == null) return _bekleyenSiralama;
        client.Read(Endpoints.siralama_siraapi, new Siralama(), SiralamaGeldi);
        return _bekleyenSiralama;
    }

    private void SiralamaGeldi(List<Siralama> rows)
    {
        var culture = CultureInfo.CurrentCulture;
        var ben = Prefs.GetString("KullaniciAdi").ToLower(culture);
        for (int i = 0; i < rows.Count; i++)
        {
            int p = i + 1;
            var row = rows[i];
            if (p <= 10) rankManager?.Top10Atama(row.kadi, row.toplamPuan.ToString(CultureInfo.InvariantCulture), p);
            if ((row.kadi ?? "").ToLower(culture) == ben)
            {
                Log.Info("SIRALAMANIZ: " + p.ToString(CultureInfo.InvariantCulture));
                _bekleyenSiralama = p.ToString(CultureInfo.InvariantCulture) + ". Sıradasın";
                tolvarenSiralama = _bekleyenSiralama;
            }
        }
        // A login that ended while the ranking was on its way gets no "log in" popup over its own message.
        if (GirisYapildiMi()) rankManager?.SiralamaDegerleriAta();
    }

    public void DuyuruApi()
    {
        var client = Client;
        if (client == null) return;
        client.Read(Endpoints.duyuruoku_duyurudinlemeapi, new Duyurular(), rows =>
        {
            if (rows.Count == 0) return;
            duyuruAdi = rows[0].duyuruAdi;
            duyuruAciklama = rows[0].duyuruAciklama;
            duyuruTarih = rows[0].tarih;
            CanvasManager.instance?.RefreshNewsBadge();
        });
    }

    private static void Popup(string baslik, string bilgi, string buton)
    {
        var canvas = CanvasManager.instance;
        if (canvas == null) return;
        canvas.SetPopupInfo(baslik, bilgi, buton, canvas.PopupKapat);
        canvas.PopupAc();
    }

    private static void SunucuYok() => Popup("Servere Hatası", "Servere Bağlanamadı.", "Tamam");
}
