using System.Globalization;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The menu's line that says who is playing, with their total and best, and the account buttons
/// that fit: Giriş and Kayıt Ol for a guest, Çıkış for a player. The text is rebuilt only when
/// something it shows has changed.
/// </summary>
public sealed class AccountLine : Component
{
    public const string Misafir = "Misafir olarak oynuyorsun";

    public UIText? durumYazisi;
    public GameObject? girisDugmesi;
    public GameObject? kayitDugmesi;
    public GameObject? cikisDugmesi;
    /// <summary>The settings panel's own logout button.</summary>
    public GameObject? ayarlarCikisDugmesi;

    private bool _gosterildi;
    private bool _oyuncu;
    private string _ad = "";
    private int _toplam = -1;
    private int _rekor = -1;

    protected override void Update() => Yenile(zorla: false);

    /// <summary>Brings the line and the buttons up to date; without <paramref name="zorla"/> only when something changed.</summary>
    public void Yenile(bool zorla = true)
    {
        bool oyuncu = Prefs.GetInt("OtoGiris") == 1;
        string ad = oyuncu ? Prefs.GetString("KullaniciAdi") : "";
        var user = UserManager.instance;
        int toplam = oyuncu && user != null ? user.toplamPuan : 0;
        int rekor = oyuncu && user != null ? user.enYuksekPuan : 0;
        if (!zorla && _gosterildi && oyuncu == _oyuncu && ReferenceEquals(ad, _ad) && toplam == _toplam && rekor == _rekor) return;
        _gosterildi = true;
        _oyuncu = oyuncu;
        _ad = ad;
        _toplam = toplam;
        _rekor = rekor;
        if (durumYazisi != null)
        {
            durumYazisi.Text = oyuncu
                ? "Oyuncu: " + ad + "  ·  Toplam " + toplam.ToString(CultureInfo.InvariantCulture)
                    + "  ·  En iyi " + rekor.ToString(CultureInfo.InvariantCulture)
                : Misafir;
        }
        girisDugmesi?.SetActive(!oyuncu);
        kayitDugmesi?.SetActive(!oyuncu);
        cikisDugmesi?.SetActive(oyuncu);
        ayarlarCikisDugmesi?.SetActive(oyuncu);
    }
}
