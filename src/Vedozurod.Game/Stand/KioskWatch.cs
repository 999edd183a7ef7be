using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The stand's idle clock, one per scene; it does nothing unless the stand is on. In the run an end
/// card, a start panel or a paused run left alone for <see cref="KioskMode.RunIdleSeconds"/> goes back
/// to the menu. On the menu, <see cref="KioskMode.MenuIdleSeconds"/> alone log the last player out,
/// empty every field and start the attract run; during it any input returns to the menu at once.
/// Idle time is host time, so a paused run still counts.
/// </summary>
public sealed class KioskWatch : Component
{
    public bool IsMenu;
    /// <summary>"Oynamak için dokun" over whatever plays by itself.</summary>
    public GameObject? AttractCover;

    /// <summary>Seconds without input so far.</summary>
    public float Idle;
    /// <summary>While a run screen waits on the stand: the seconds left before it goes back to the menu.</summary>
    public float? SecondsToMenu { get; private set; }
    private bool _wasWaiting;

    protected override bool UpdatesWhilePaused => true;

    protected override void Start() => ShowCover(AppSession.Of(Runtime));

    // A host that plays the attract run draws its own caption over it.
    private void ShowCover(AppSession session)
    {
        bool want = session.Kiosk && session.AttractActive && !session.AttractDrivenByHost;
        if (AttractCover != null && AttractCover.ActiveSelf != want) AttractCover.SetActive(want);
    }

    protected override void Update()
    {
        SecondsToMenu = null;
        var session = AppSession.Of(Runtime);
        if (!session.Kiosk) return;
        ShowCover(session);
        if (session.AttractActive && session.AttractDrivenByHost) { Idle = 0f; return; }
        if (KioskMode.AnyInput(Input))
        {
            Idle = 0f;
            if (session.AttractActive) EndAttract(session);
            return;
        }
        Idle += Time.UnscaledDeltaTime;
        if (session.AttractActive) return;
        if (IsMenu)
        {
            if (Idle >= KioskMode.MenuIdleSeconds) ResetForNextVisitor(session);
        }
        else if (!Waiting()) _wasWaiting = false;
        else if (!_wasWaiting)
        {
            // The wait begins now: a run played without touching for a while is not an idle end card.
            _wasWaiting = true;
            Idle = 0f;
        }
        else if (Idle >= KioskMode.RunIdleSeconds)
        {
            Log.Info("Stand: an idle run screen went back to the menu");
            Idle = 0f;
            Time.TimeScale = 1f; // a paused run left for the menu must not leave the clock stopped
            Scenes.LoadScene(MenuScene.Index);
        }
        else SecondsToMenu = KioskMode.RunIdleSeconds - Idle;
    }

    // The run waits for a visitor: before the start, on the end card, or paused.
    private static bool Waiting()
    {
        var game = InGameManager.Instance;
        return game == null || !game.start || game.gameover || game.Runtime.Time.Paused;
    }

    private void ResetForNextVisitor(AppSession session)
    {
        Idle = 0f;
        Log.Info("Stand: the menu was idle; player logged out, fields emptied");
        var client = GameBackend.Client;
        if (Prefs.GetInt("OtoGiris") == 1) client?.PlayerLogout();
        if (client != null) client.PlayerToken = "";
        // Only the visitor's own keys: the stand's sound and volume settings stay.
        Prefs.SetInt("OtoGiris", 0);
        Prefs.SetString("KullaniciAdi", "");
        Prefs.SetString(GameBackend.TokenKey, "");
        Prefs.SetInt("KVKK", 0);
        Prefs.SetInt("Characters", 0);
        Prefs.SetString(UserManager.OpenedAnnouncementKey, ""); // the next visitor has read nothing yet
        Prefs.SetInt(EndCard.DeviceBestKey, 0); // a guest's best and "Yeni rekor!" are the visitor's own
        session.ForgetShownPanels();
        session.AttractActive = true;
        // A fresh menu: every field empty, every panel closed. The attract run plays over it, or
        // without one the menu's own cover asks for a touch.
        Scenes.LoadScene(MenuScene.Index);
        KioskMode.StartAttract.Of(Runtime)?.Invoke(Runtime);
    }

    private void EndAttract(AppSession session)
    {
        session.AttractActive = false;
        ShowCover(session);
        if (!IsMenu) Scenes.LoadScene(MenuScene.Index);
    }
}
