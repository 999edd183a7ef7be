using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The end card's figures beside the run's gold: the player's best, their rank when logged in and
/// "Yeni rekor!" when this run beat the best; for a guest, the best on this device, a line that the
/// run is not saved and a button that takes them to the registration.
/// </summary>
public sealed class EndCard : Component
{
    /// <summary>A guest's best run on this device; a key of our own beside the game's.</summary>
    public const string DeviceBestKey = "Cihaz.EnIyiKosu";

    public UIText? enIyiText;
    public UIText? siraText;
    public GameObject? yeniRekor;
    public GameObject? misafirKutusu;

    /// <summary>The figures shown, for the stand's log and the tests.</summary>
    public int Score { get; private set; }
    public int Best { get; private set; }
    public bool IsRecord { get; private set; }

    private int _totalAfter, _bestAfter;

    /// <summary>Fills the card for a run that ended with <paramref name="score"/>; runs once, as the card opens.</summary>
    public void Goster(int score)
    {
        Score = score;
        var user = UserManager.instance;
        bool loggedIn = Prefs.GetInt("OtoGiris") == 1 && user != null;
        int before = loggedIn ? user!.enYuksekPuan : Prefs.GetInt(DeviceBestKey);
        // A first run with no gold is no record.
        IsRecord = score > before;
        Best = Math.Max(before, score);
        if (!loggedIn && IsRecord) Prefs.SetInt(DeviceBestKey, Best);

        yeniRekor?.SetActive(IsRecord);
        misafirKutusu?.SetActive(!loggedIn);
        if (enIyiText != null)
            enIyiText.Text = (loggedIn ? "En iyin: " : "Bu cihazdaki en iyin: ") + Best.ToString(CultureInfo.InvariantCulture) + " Puan";
        if (siraText == null) return;
        siraText.GameObject.SetActive(loggedIn);
        if (!loggedIn) return;
        siraText.Text = "Sıralaman: …";
        _totalAfter = user!.toplamPuan + score;
        _bestAfter = Best;
        // The rank with this run counted, whether or not the server has taken the update yet.
        GameBackend.Client?.Read(Endpoints.siralama_siraapi, new Siralama(), SiraGeldi);
    }

    private void SiraGeldi(List<Siralama> rows)
    {
        if (siraText == null || GameObject.IsDestroyed) return;
        var culture = CultureInfo.CurrentCulture;
        var me = Prefs.GetString("KullaniciAdi").ToLower(culture);
        int ahead = 0;
        foreach (var r in rows)
        {
            if ((r.kadi ?? "").ToLower(culture) == me) continue;
            if (r.toplamPuan > _totalAfter || (r.toplamPuan == _totalAfter && r.puanRekoru > _bestAfter)) ahead++;
        }
        siraText.Text = "Sıralaman: " + (ahead + 1).ToString(CultureInfo.InvariantCulture) + ".";
    }

    /// <summary>The guest's one tap: back to the menu with the registration open.</summary>
    public void KayitOl()
    {
        AppSession.Of(Runtime).OpenRegistration = true;
        Scenes.LoadScene(0);
    }
}
