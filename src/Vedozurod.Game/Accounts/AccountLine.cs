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
    public const string GuestLine = "Misafir olarak oynuyorsun";

    public UIText? StatusText;
    public GameObject? LoginButton;
    public GameObject? RegisterButton;
    public GameObject? LogoutButton;
    /// <summary>The settings panel's own logout button.</summary>
    public GameObject? SettingsLogoutButton;

    private bool _shown;
    private bool _loggedIn;
    private string _name = "";
    private int _total = -1;
    private int _best = -1;

    protected override void Update() => Refresh(force: false);

    /// <summary>Brings the line and the buttons up to date; without <paramref name="force"/> only when something changed.</summary>
    public void Refresh(bool force = true)
    {
        bool loggedIn = Prefs.GetInt("OtoGiris") == 1;
        string name = loggedIn ? Prefs.GetString("KullaniciAdi") : "";
        var user = UserManager.instance;
        int total = loggedIn && user != null ? user.toplamPuan : 0;
        int best = loggedIn && user != null ? user.enYuksekPuan : 0;
        if (!force && _shown && loggedIn == _loggedIn && ReferenceEquals(name, _name) && total == _total && best == _best) return;
        _shown = true;
        _loggedIn = loggedIn;
        _name = name;
        _total = total;
        _best = best;
        if (StatusText != null)
        {
            StatusText.Text = loggedIn
                ? "Oyuncu: " + name + "  ·  Toplam " + total.ToString(CultureInfo.InvariantCulture)
                    + "  ·  En iyi " + best.ToString(CultureInfo.InvariantCulture)
                : GuestLine;
        }
        LoginButton?.SetActive(!loggedIn);
        RegisterButton?.SetActive(!loggedIn);
        LogoutButton?.SetActive(loggedIn);
        SettingsLogoutButton?.SetActive(loggedIn);
    }
}
