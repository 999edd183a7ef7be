using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The festival stand's timings and its attract hook. The host switches the stand on for a runtime
/// (<see cref="AppSession.Kiosk"/>); <see cref="KioskWatch"/> in each scene does the rest.
/// </summary>
public static class KioskMode
{
    /// <summary>An end card, a start panel or a paused run left alone this long goes back to the menu.</summary>
    public const float RunIdleSeconds = 20f;
    /// <summary>A menu left alone this long logs the last player out, empties every field and plays the attract run.</summary>
    public const float MenuIdleSeconds = 120f;

    /// <summary>
    /// Starts the attract run over the freshly reset menu and says whether it did; the desktop sets it
    /// to its attract show (the day's best verified run, or a run that plays itself). Without it the
    /// menu shows its own "Oynamak için dokun" cover.
    /// </summary>
    public static readonly RuntimeSlot<Func<GameRuntime, bool>> StartAttract = new();

    /// <summary>
    /// The organisers' consent text (<see cref="ConsentText.FileName"/> in the data folder); the desktop
    /// sets it. Without it the stand shows the text shipped with the game.
    /// </summary>
    public static readonly RuntimeSlot<string> ConsentTextFile = new();

    public static void Enable(GameRuntime runtime) => AppSession.Of(runtime).Kiosk = true;

    /// <summary>A visitor's input during the attract run: straight back to the menu.</summary>
    public static void EndAttract(GameRuntime runtime)
    {
        var session = AppSession.Of(runtime);
        if (!session.AttractActive) return;
        session.AttractActive = false;
        runtime.Scenes.LoadScene(MenuScene.Index);
    }

    /// <summary>Anything a visitor did this frame: a touch, the pointer, a key, a gamepad, typing.</summary>
    public static bool AnyInput(InputState input)
    {
        foreach (ref readonly var e in input.FrameEvents)
            if (e.Kind is not (InputEventKind.Resize or InputEventKind.Focus)) return true;
        return false;
    }
}
