using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// What one start of the application remembers across its scene loads and forgets when it ends:
/// whether the consent and login panels were already put in front of the player, and a request from
/// the end card to open the registration.
/// </summary>
[NotOwnedByScene]
public sealed class AppSession
{
    private static readonly RuntimeSlot<AppSession> All = new();

    public static AppSession Of(GameRuntime runtime) => All.GetOrAdd(runtime, static _ => new AppSession());

    /// <summary>Level the run scene starts on.</summary>
    public int StartLevel = 1;
    /// <summary>
    /// The course seed the run scene lays each level's obstacles and gold out from (<see cref="LevelHazards"/>); null: the
    /// one fixed layout runs had before the course of the day, which recordings without a course replay on.
    /// </summary>
    public int? Course;

    public bool ConsentShown;
    public bool LoginShown;
    /// <summary>The next menu opens the registration panel (a guest tapped "Kayıt Ol" on the end card).</summary>
    public bool OpenRegistration;

    /// <summary>Running on the festival stand (--kiosk): idle timeouts and the attract run.</summary>
    public bool Kiosk;
    /// <summary>An attract run plays; the next real input returns to the menu.</summary>
    public bool AttractActive;
    /// <summary>The host plays the attract run with input of its own and ends it on a visitor's input itself.</summary>
    public bool AttractDrivenByHost;

    /// <summary>A new visitor at the stand gets the panels again.</summary>
    public void ForgetShownPanels()
    {
        ConsentShown = false;
        LoginShown = false;
    }
}
