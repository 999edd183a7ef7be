using Raylib_cs;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Desktop;

/// <summary>
/// The festival stand (--kiosk): full screen, no way out but the organisers' chord Ctrl+Shift+Q
/// (Esc, the window's close and Alt+F4 do nothing). The stand's idle rules are the game's
/// (<see cref="KioskWatch"/>); when the menu has reset for the next visitor it starts the window's
/// attract show, which ends at a visitor's first input.
/// </summary>
internal sealed class KioskHost
{
    private readonly AttractMode _attract;

    public KioskHost(GameRuntime runtime, AttractMode attract, DevLog log)
    {
        _attract = attract;
        KioskMode.Enable(runtime);
        AppSession.Of(runtime).AttractDrivenByHost = true;
        KioskMode.StartAttract.Set(runtime, rt =>
        {
            _attract.Start(rt);
            return true;
        });
        if (!Raylib.IsWindowFullscreen()) WindowControls.ToggleFullscreen();
        log.Info("Kiosk mode: Ctrl+Shift+Q quits");
        // The organisers may replace the consent text the stand shows; it is read at each opening.
        var consent = Path.Combine(BackendStart.DataFolder(), ConsentText.FileName);
        KioskMode.ConsentTextFile.Set(runtime, consent);
        log.Info(File.Exists(consent)
            ? $"Stand consent text: {consent}"
            : $"Stand consent text: the one shipped with the game ({consent} does not exist)");
    }

    public static bool QuitAsked()
        => (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
           && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
           && Raylib.IsKeyPressed(KeyboardKey.Q);

    /// <summary>Before each of the menu's own frames: the show a visitor ended is over for the stand too.</summary>
    public void AfterPoll(GameRuntime runtime)
    {
        var session = AppSession.Of(runtime);
        if (session.AttractActive && !_attract.Active) session.AttractActive = false;
    }
}
