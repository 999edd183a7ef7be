using Raylib_cs;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Desktop;

/// <summary>
/// The festival stand (--kiosk): full screen, no way out but the organisers' chord Ctrl+Shift+Q
/// (Esc, the window's close and Alt+F4 do nothing), and the attract run played by the autopilot
/// until a visitor's own input, which returns to the menu at once.
/// </summary>
internal sealed class KioskHost
{
    private readonly AutoPilot _pilot;

    public KioskHost(GameRuntime runtime, int seed, DevLog log)
    {
        _pilot = new AutoPilot(seed);
        KioskMode.Enable(runtime);
        AppSession.Of(runtime).AttractDrivenByHost = true;
        KioskMode.StartAttract = rt =>
        {
            rt.Scenes.LoadScene(RunScene.Index);
            return true;
        };
        if (!Raylib.IsWindowFullscreen()) WindowControls.ToggleFullscreen();
        log.Info("Stant kipi: çıkmak için Ctrl+Shift+Q");
    }

    public static bool QuitAsked()
        => (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
           && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
           && Raylib.IsKeyPressed(KeyboardKey.Q);

    /// <summary>After the window's input is queued and before the frame: a visitor's input ends the attract run, else the pilot plays it.</summary>
    public void AfterPoll(GameRuntime runtime)
    {
        if (!AppSession.Of(runtime).AttractActive) return;
        if (runtime.Input.QueuedCount > 0) KioskMode.EndAttract(runtime);
        else _pilot.Drive(runtime);
    }
}
