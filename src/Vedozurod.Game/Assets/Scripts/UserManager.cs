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
    public static UserManager? instance;

    public string kosuSuresi = "";
    public int toplamPuan;
    public int enYuksekPuan;
    public string tolvarenSiralama = "";
    public RankManager? rankManager;
    public string duyuruAdi = "";
    public string duyuruAciklama = "";
    public string duyuruTarih = "";

    private string _bekleyenSiralama = "0. Sıradasın";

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

    private static BackendClient? Client => GameBackend.Client;

    private string Temizle(string text)
        => (CanvasManager.instance?.RemoveInvisibleCharacters(text ?? "") ?? EntryText.RemoveInvisibleCharacters(text ?? ""))
            .ToLower(CultureInfo.CurrentCulture);

    private static string KayitAdiMetni() => CanvasManager.instance?.kayitKullaniciAdi?.Text ?? "";

    private string SaklananAd() => Prefs.GetString("KullaniciAdi").ToLower(CultureInfo.CurrentCulture);

    public void UserRegister()
    {
        var client = Client;
        if (client == null)
        {
            SunucuYok();
            return;
        }
        var ad = Temizle(KayitAdiMetni());
        client.ReadOne(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = ad }, (_, varMi) =>
        {
            if (varMi)
            {
                Popup("Vedozurod Kayıt", "Bu Kullanıcı Adı Alınmış", "Tamam");
                return;
            }
            var canvas = CanvasManager.instance;
            var hesap = new Kullanicilar
            {
                TelNo = Temizle(canvas?.kayitTel?.Text ?? ""),
                Eposta = Temizle(canvas?.kayitEposta?.Text ?? ""),
                KullaniciAdi = Temizle(KayitAdiMetni()),
                Sifre = EntryText.CleanPassword(canvas?.RemoveInvisibleCharacters(canvas.kayitSifre?.Text ?? "") ?? ""),
                id = client.ServiceAccountId,
            };
            client.Write(Endpoints.userLogin_firstLogin, hesap, yazildi =>
            {
                if (yazildi)
                {
                    Log.Info("Written! Record ID: " + client.LastWrittenId.ToString(CultureInfo.InvariantCulture));
                    RecordRegister();
                    Popup("Vedozurod Kayıt", "Kayıt İşleminiz Başarılı", "Tamam");
                    Prefs.SetInt("OtoGiris", 1);
                    Prefs.SetString("KullaniciAdi", Temizle(KayitAdiMetni()));
                    // A new player starts from the same zeros the server holds.
                    kosuSuresi = "0 saniye";
                    toplamPuan = 0;
                    enYuksekPuan = 0;
                }
                else
                {
                    Prefs.SetInt("OtoGiris", 0);
                    Popup("Vedozurod Kayıt", "Kayıt İşleminiz Başarısız", "Tekrar Dene");
                    Log.Error("Writing failed");
                }
            });
        });
    }

    public void RecordRegister()
    {
        var client = Client;
        if (client == null) return;
        var device = Runtime.Device;
        var rekor = new Siralama
        {
            id = client.ServiceAccountId,
            kadi = Temizle(KayitAdiMetni()),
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
        if (!GirisYapildiMi()) return;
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
            kosuSuresi = row.kosuSuresi;
            toplamPuan = row.toplamPuan;
            enYuksekPuan = row.puanRekoru;
            tolvarenSiralama = SiralamaBilgileriCekme();
        });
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
            Log.Info($"Olay kaydı bekliyor: {_eventBaslik}");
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
        rankManager?.SiralamaDegerleriAta();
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
