using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Adds finished runs to the players' records on the server, each exactly once. It outlives scene
/// loads, so a run is not lost when the player leaves the end screen early, and it works through
/// its runs one at a time, oldest first, retrying after failures.
/// Each run gets a random number when it ends and is sent to the server's run add with it, again
/// and again until an answer comes: the server does the adding and adds a number once, so another
/// device of the same player recording runs meanwhile loses nothing, and a lost answer counts nothing twice.
/// A server from before the run add answers 404; then the run's new values are fixed once, from the
/// larger of what this device knows and the record just read, and written as they are until the
/// server holds them (a reply lost after the server stored them is caught by reading the record
/// again before the next attempt). A run whose values were fixed that way stays on that path.
/// </summary>
public sealed class KosuKaydedici : Component
{
    public static readonly RuntimeSlot<KosuKaydedici> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static KosuKaydedici? instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    private static readonly RuntimeSlot<KosuKaydedici> OfRuntime = new();

    /// <summary>The client this recorder writes through; the game's own when not set.</summary>
    public BackendClient? client;

    /// <summary>Seconds before the first retry; doubled per failure up to <see cref="EnUzunBekleme"/>.</summary>
    public float ilkBekleme = 1f;
    public float EnUzunBekleme = 30f;

    private readonly List<BekleyenKosu> _bekleyen = new();
    private readonly Dictionary<string, (int Toplam, int Rekor)> _bilinen = new();
    private bool _istekte;
    private float _sonrakiDeneme;
    private int _hatalar;
    private string _sonGiris = "";

    /// <summary>Stored preference that keeps the runs not yet on the server across application starts.</summary>
    public const string BekleyenKey = "BekleyenKosular";

    private sealed class BekleyenKosu
    {
        public string Ad { get; set; } = "";
        public int Puan { get; set; }
        public string Sure { get; set; } = "";
        /// <summary>The run's number for the server's run add (32 hex digits); empty for runs on the read-then-write path.</summary>
        public string KosuNo { get; set; } = "";
        /// <summary>A run add was sent and no answer said whether it was added: only a run add may follow, never the old path.</summary>
        public bool EklemeBelirsiz { get; set; }
        public bool Hedefli { get; set; }
        public int HedefToplam { get; set; }
        public int HedefRekor { get; set; }
    }

    /// <summary>Runs not yet held by the server (for the menu and for tests).</summary>
    public int BekleyenSayisi => _bekleyen.Count;

    /// <summary>Runs of one player not yet held by the server.</summary>
    public int BekleyenOf(string ad)
    {
        int n = 0;
        foreach (var run in _bekleyen) if (run.Ad == ad) n++;
        return n;
    }

    /// <summary>The recorder of this game, made on first use and kept across scene loads.</summary>
    public static KosuKaydedici Of(GameRuntime runtime)
    {
        if (Find(runtime) is { } current) return current;
        var holder = new GameObject(runtime, "KosuKaydedici");
        holder.KeepAcrossSceneLoads();
        var made = holder.AddComponent<KosuKaydedici>();
        OfRuntime.Set(runtime, made);
        instance = made;
        made.Yukle();
        return made;
    }

    /// <summary>The recorder of this game if one was made.</summary>
    public static KosuKaydedici? Find(GameRuntime runtime) =>
        OfRuntime.Of(runtime) is { } found && !found.GameObject.IsDestroyed ? found : null;

    private static string YeniKosuNo() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    /// <summary>Makes the recorder at a start of the game when an earlier one left runs unwritten.</summary>
    public static void BekleyenVarsaBaslat(GameRuntime runtime)
    {
        if (runtime.Prefs.GetString(BekleyenKey).Length > 0) Of(runtime);
    }

    /// <summary>Writes the waiting runs into the stored preferences (also after the store was cleared at logout).</summary>
    public void Sakla()
    {
        Prefs.SetString(BekleyenKey, _bekleyen.Count == 0 ? "" : JsonSerializer.Serialize(_bekleyen));
    }

    private void Yukle()
    {
        var stored = Prefs.GetString(BekleyenKey);
        if (stored.Length == 0) return;
        try
        {
            var runs = JsonSerializer.Deserialize<List<BekleyenKosu>>(stored);
            if (runs == null) return;
            foreach (var run in runs)
            {
                if (run == null || run.Ad.Length == 0 || run.Puan < 0) continue;
                // Stored by an older game: a run whose values were not fixed yet was never written, so it can be added.
                if (run.KosuNo.Length == 0 && !run.Hedefli) run.KosuNo = YeniKosuNo();
                _bekleyen.Add(run);
            }
            Log.Info($"Yazılmamış koşular yüklendi: {_bekleyen.Count.ToString(CultureInfo.InvariantCulture)}");
        }
        catch (JsonException e)
        {
            Log.Error("Yazılmamış koşular okunamadı: " + e.Message);
        }
    }

    /// <summary>Queues a finished run of <paramref name="ad"/> (lower case) with its gold and the timer text.</summary>
    public void Kaydet(string ad, int puan, string sure)
    {
        _bekleyen.Add(new BekleyenKosu { Ad = ad, Puan = Math.Max(0, puan), Sure = sure ?? "", KosuNo = YeniKosuNo() });
        _sonrakiDeneme = 0f;
        _hatalar = 0;
        Sakla();
    }

    /// <summary>The highest total and best this device has had the server accept or is writing for the player.</summary>
    public (int Toplam, int Rekor) Bilinen(string ad)
    {
        var known = _bilinen.TryGetValue(ad, out var v) ? v : (0, 0);
        foreach (var run in _bekleyen)
        {
            if (run.Ad == ad && run.Hedefli) known = (Math.Max(known.Item1, run.HedefToplam), Math.Max(known.Item2, run.HedefRekor));
        }
        return known;
    }

    protected override void Update()
    {
        if (_bekleyen.Count == 0) return;
        // A new login may be the one whose runs are waiting: they go at once.
        var girisli = Prefs.GetString("KullaniciAdi");
        if (!ReferenceEquals(girisli, _sonGiris))
        {
            _sonGiris = girisli;
            _sonrakiDeneme = 0f;
            _hatalar = 0;
        }
        if (_istekte || Time.Time < _sonrakiDeneme) return;
        var run = Siradaki();
        if (run == null)
        {
            _sonrakiDeneme = Time.Time + 0.5f;
            return;
        }
        var backend = client ?? GameBackend.Client;
        if (backend == null)
        {
            Ertele();
            return;
        }
        _istekte = true;
        if (run.KosuNo.Length > 0 && !run.Hedefli) Ekle(backend, run);
        else Oku(backend, run);
    }

    private void Oku(BackendClient backend, BekleyenKosu run) =>
        backend.ReadOne(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = run.Ad },
            (row, found) => KayitOkundu(backend, run, row, found), () => Basarisiz(run, "okunamadı"));

    private void Ekle(BackendClient backend, BekleyenKosu run)
    {
        var istek = new KosuEkleme { kadi = run.Ad, kosuNo = run.KosuNo, puan = run.Puan, kosuSuresi = run.Sure };
        backend.AddRun(istek, sonuc =>
        {
            switch (sonuc.Durum)
            {
                case KosuEklemeDurumu.Eklendi:
                case KosuEklemeDurumu.ZatenEklenmisti:
                    Eklendi(backend, run, sonuc.Kayit!);
                    break;
                case KosuEklemeDurumu.SunucuBilmiyor when !run.EklemeBelirsiz:
                    Log.Info("Sunucu koşu eklemeyi bilmiyor; rekor okunup yazılacak");
                    Oku(backend, run);
                    break;
                case KosuEklemeDurumu.SunucuBilmiyor:
                    // An earlier attempt may have reached a newer server (servers being replaced one by one):
                    // the old path would add it again, so this run waits for a server that knows the run add.
                    Basarisiz(run, "eklenemedi (sunucu koşu eklemeyi bilmiyor)");
                    break;
                case KosuEklemeDurumu.Reddedildi:
                    Basarisiz(run, $"reddedildi ({sonuc.Status.ToString(CultureInfo.InvariantCulture)} {sonuc.Neden})");
                    break;
                default:
                    if (!run.EklemeBelirsiz)
                    {
                        run.EklemeBelirsiz = true;
                        Sakla();
                    }
                    Basarisiz(run, "yazılamadı");
                    break;
            }
        });
    }

    // The server added the run (now, or at an attempt whose answer was lost): its record is the truth.
    private void Eklendi(BackendClient backend, BekleyenKosu run, Siralama row)
    {
        Log.Info("Record with ID " + backend.ServiceAccountId.ToString(CultureInfo.InvariantCulture) + " updated!");
        run.HedefToplam = row.toplamPuan;
        run.HedefRekor = row.puanRekoru;
        var user = KendiKullanicisi();
        user?.KosuEklendi(run.Ad, row.toplamPuan, row.puanRekoru, row.kosuSuresi);
        OyunBitti(backend, user, run, row.toplamPuan);
        Tamam(run);
    }

    // The menu's account manager of this game; another game in the same process has its own.
    private UserManager? KendiKullanicisi() => UserManager.instance is { } u && u.Runtime == Runtime && !u.GameObject.IsDestroyed ? u : null;

    private void OyunBitti(BackendClient backend, UserManager? user, BekleyenKosu run, int toplam)
    {
        var summary = "Oyun Bitiş Ekranı BilgileriBu Tur Puan= " + run.Puan.ToString(CultureInfo.InvariantCulture)
            + " toplamPuan= " + toplam.ToString(CultureInfo.InvariantCulture) + " koşu süresi= " + run.Sure;
        var olay = new Events { kAdi = Prefs.GetString("KullaniciAdi"), eventBaslik = "Oyun Bitti", eventIcerik = summary, eventTarih = DateText.Now(Runtime.Clock) };
        if (user != null) user.RecordEvents(olay.kAdi, olay.eventBaslik, olay.eventIcerik, olay.eventTarih);
        else backend.Write(Endpoints.eventApi_eventTrigger, olay, _ => { }); // a run started without the menu has no account manager
    }

    // Only the logged-in player's runs can be written (the server wants their token); others wait for their login.
    private BekleyenKosu? Siradaki()
    {
        if (Prefs.GetInt("OtoGiris") != 1) return null;
        var ad = Prefs.GetString("KullaniciAdi").ToLower(CultureInfo.CurrentCulture);
        foreach (var run in _bekleyen)
        {
            if (run.Ad == ad) return run;
        }
        return null;
    }

    private void KayitOkundu(BackendClient backend, BekleyenKosu run, Siralama? row, bool found)
    {
        if (!found || row == null)
        {
            _istekte = false;
            Kaldir(run.Ad);
            if (Prefs.GetInt("OtoGiris") == 1 && Prefs.GetString("KullaniciAdi").ToLower(CultureInfo.CurrentCulture) == run.Ad)
            {
                // The player no longer exists on the server: this device forgets the login.
                Log.Info("Rekor bulunamadı, oturum kapatıldı: " + run.Ad);
                Prefs.DeleteAll();
                backend.PlayerToken = "";
                KendiKullanicisi()?.DegerleriSifirla();
            }
            return;
        }
        if (run.Hedefli)
        {
            if (row.toplamPuan >= run.HedefToplam && row.puanRekoru >= run.HedefRekor && row.kosuSuresi == run.Sure)
            {
                Tamam(run);
                return;
            }
        }
        else
        {
            var known = Bilinen(run.Ad);
            int toplam = Math.Max(known.Toplam, row.toplamPuan), rekor = Math.Max(known.Rekor, row.puanRekoru);
            var user = KendiKullanicisi();
            if (user != null && user.DegerlerinSahibi == run.Ad)
            {
                toplam = Math.Max(toplam, user.toplamPuan);
                rekor = Math.Max(rekor, user.enYuksekPuan);
            }
            run.HedefToplam = (int)Math.Min(int.MaxValue, (long)toplam + run.Puan);
            run.HedefRekor = Math.Max(rekor, run.Puan);
            run.Hedefli = true;
            Sakla();
            user?.KosuEklendi(run.Ad, run.HedefToplam, run.HedefRekor, run.Sure);
            OyunBitti(backend, user, run, run.HedefToplam);
        }
        var rekorSatiri = new Siralama { kadi = run.Ad, kosuSuresi = run.Sure, toplamPuan = run.HedefToplam, puanRekoru = run.HedefRekor };
        backend.Update(Endpoints.rekorAPi_rekorislemleri, rekorSatiri, [], ok =>
        {
            if (ok)
            {
                Log.Info("Record with ID " + backend.ServiceAccountId.ToString(CultureInfo.InvariantCulture) + " updated!");
                Tamam(run);
            }
            else
            {
                Basarisiz(run, "yazılamadı");
            }
        });
    }

    private void Tamam(BekleyenKosu run)
    {
        _istekte = false;
        _hatalar = 0;
        _sonrakiDeneme = 0f;
        _bekleyen.Remove(run);
        Sakla();
        var known = _bilinen.TryGetValue(run.Ad, out var v) ? v : (0, 0);
        _bilinen[run.Ad] = (Math.Max(known.Item1, run.HedefToplam), Math.Max(known.Item2, run.HedefRekor));
    }

    private void Basarisiz(BekleyenKosu run, string neden)
    {
        _istekte = false;
        Log.Error($"Koşu kaydı {neden}, yeniden denenecek: {run.Ad} {run.Puan.ToString(CultureInfo.InvariantCulture)} puan");
        Ertele();
    }

    private void Ertele()
    {
        float wait = MathF.Min(EnUzunBekleme, ilkBekleme * MathF.Pow(2f, Math.Min(_hatalar, 10)));
        _hatalar++;
        _sonrakiDeneme = Time.Time + wait;
    }

    private void Kaldir(string ad)
    {
        _bekleyen.RemoveAll(r => r.Ad == ad);
        Sakla();
    }
}
