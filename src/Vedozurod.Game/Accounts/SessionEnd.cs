using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Ends the player's login on this device when the server refused their token, and tells them why:
/// at once on the menu, or at the next menu start when it happened during a run.
/// </summary>
public static class SessionEnd
{
    public const string Title = "Oturum Sona Erdi";
    public const string OtherDeviceMessage = "Hesabınıza başka bir cihazdan giriş yapıldığı için bu cihazdaki oturumunuz kapatıldı. Lütfen tekrar giriş yapınız.";
    public const string EndedMessage = "Bu cihazdaki oturumunuz sona erdi. Lütfen tekrar giriş yapınız.";

    // A login ended while no menu was open: its message waits for the next menu of that game.
    private static readonly RuntimeSlot<string> Pending = new();

    public static void TokenRefused(GameRuntime runtime, string reason)
    {
        var prefs = runtime.Prefs;
        if (prefs.GetInt("OtoGiris") != 1) return;
        runtime.Log.Info("Login ended by the server: " + reason);
        // The stored login goes; consent, sound and the chosen runner stay.
        prefs.SetInt("OtoGiris", 0);
        prefs.SetString("KullaniciAdi", "");
        prefs.SetString(GameBackend.TokenKey, "");
        if (UserManager.PerRuntime.Of(runtime) is { } user) user.DegerleriSifirla();
        var message = reason == Wire.AuthPlayerTokenReplaced ? OtherDeviceMessage : EndedMessage;
        var canvas = CanvasManager.PerRuntime.Of(runtime);
        if (canvas == null || canvas.GameObject.IsDestroyed)
        {
            Pending.Set(runtime, message);
            return;
        }
        Pending.Set(runtime, null);
        canvas.GirisPanelAcKapat(true);
        canvas.SetPopupInfo(Title, message, "Tamam", canvas.PopupKapat);
        canvas.PopupAc();
    }

    /// <summary>The message of a login ended while no menu was open, once.</summary>
    public static bool TakePending(GameRuntime runtime, out string title, out string message)
    {
        title = Title;
        message = Pending.Of(runtime) ?? "";
        Pending.Set(runtime, null);
        return message.Length > 0;
    }
}
