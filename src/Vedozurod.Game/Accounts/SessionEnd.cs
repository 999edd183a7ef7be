using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Ends the player's login on this device when the server refused their token, and tells them why:
/// at once on the menu, or at the next menu start when it happened during a run.
/// </summary>
public static class SessionEnd
{
    public const string Baslik = "Oturum Sona Erdi";
    public const string BaskaCihaz = "Hesabınıza başka bir cihazdan giriş yapıldığı için bu cihazdaki oturumunuz kapatıldı. Lütfen tekrar giriş yapınız.";
    public const string SonaErdi = "Bu cihazdaki oturumunuz sona erdi. Lütfen tekrar giriş yapınız.";

    // A login ended while no menu was open: its message waits for the next menu of that game.
    private static readonly RuntimeSlot<string> Bekleyen = new();

    public static void TokenReddedildi(GameRuntime runtime, string reason)
    {
        var prefs = runtime.Prefs;
        if (prefs.GetInt("OtoGiris") != 1) return;
        runtime.Log.Info("Login ended by the server: " + reason);
        // The stored login goes; consent, sound and the chosen runner stay.
        prefs.SetInt("OtoGiris", 0);
        prefs.SetString("KullaniciAdi", "");
        prefs.SetString(GameBackend.TokenKey, "");
        if (UserManager.PerRuntime.Of(runtime) is { } user) user.DegerleriSifirla();
        var bilgi = reason == Wire.AuthPlayerTokenReplaced ? BaskaCihaz : SonaErdi;
        var canvas = CanvasManager.PerRuntime.Of(runtime);
        if (canvas == null || canvas.GameObject.IsDestroyed)
        {
            Bekleyen.Set(runtime, bilgi);
            return;
        }
        Bekleyen.Set(runtime, null);
        canvas.GirisPanelAcKapat(true);
        canvas.SetPopupInfo(Baslik, bilgi, "Tamam", canvas.PopupKapat);
        canvas.PopupAc();
    }

    /// <summary>The message of a login ended while no menu was open, once.</summary>
    public static bool BekleyenUyari(GameRuntime runtime, out string baslik, out string bilgi)
    {
        baslik = Baslik;
        bilgi = Bekleyen.Of(runtime) ?? "";
        Bekleyen.Set(runtime, null);
        return bilgi.Length > 0;
    }
}
