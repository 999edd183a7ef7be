using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Pauses a run that is under way: Esc or P, a gamepad's Start, the pause button, or the window
/// losing the focus freeze game time (the engine's time scale goes to 0, so the run's clock,
/// tweens, delayed calls and physics all stand still) and show "Duraklatıldı" with Devam and
/// Ana Menü. Devam counts 3-2-1 on host time before game time runs again; meanwhile the card and
/// the dimming go and the count stands below the runner, so the road ahead shows in full. Runs
/// while paused.
/// </summary>
public sealed class PauseMenu : Component
{
    public const float CountdownSeconds = 3f;
    private static readonly string[] Counts = { "1", "2", "3" };

    public GameObject? Panel;
    /// <summary>The panel's dimming of the whole screen, on while paused, off for the countdown.</summary>
    public UIImage? Shade;
    public GameObject? Card;
    public GameObject? CountdownBadge;
    public GameObject? Buttons;
    public UIText? Title;
    public UIText? Countdown;
    public UIButton? ContinueButton;
    public UIButton? MenuButton;
    public GameObject? PauseButton;

    /// <summary>0 = running, 1 = paused with the buttons, 2 = counting down to the run.</summary>
    public int State;
    public float CountdownLeft;
    /// <summary>0 = Devam, 1 = Ana Menü: the button keyboard and gamepad focus is on, which Enter or A presses.</summary>
    public int Selected;
    private float _scaleBefore = 1f;

    protected override bool UpdatesWhilePaused => true;

    protected override void Update()
    {
        var game = InGameManager.Instance;
        bool running = game != null && game.start && !game.gameover;
        if (PauseButton != null && PauseButton.ActiveSelf != (running && State == 0)) PauseButton.SetActive(running && State == 0);
        bool asked = Input.Pressed(InputButton.Pause) || Input.FocusLost;
        switch (State)
        {
            case 0:
                if (running && asked) Pause();
                break;
            case 1:
                // The UI's own focus moves between the two buttons and presses them; this only follows it.
                if (Runtime.Ui.NavigationFocus is UIButton focused && (focused == ContinueButton || focused == MenuButton))
                {
                    int now = focused == MenuButton ? 1 : 0;
                    if (now != Selected) Select(now);
                }
                if (Input.Pressed(InputButton.Back) || Input.Pressed(InputButton.Pause)) Continue();
                break;
            default:
                if (asked) { Pause(); break; }
                CountdownLeft -= Time.UnscaledDeltaTime;
                if (CountdownLeft <= 0f) Resume();
                else if (Countdown != null) Countdown.Text = Counts[Math.Clamp((int)CountdownLeft, 0, 2)];
                break;
        }
    }

    /// <summary>Freezes the run and shows the pause screen. Also the pause button's handler.</summary>
    public void Pause()
    {
        if (State == 0) _scaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        State = 1;
        Time.TimeScale = 0f;
        Panel?.SetActive(true);
        if (Shade != null) Shade.Enabled = true;
        Card?.SetActive(true);
        Buttons?.SetActive(true);
        CountdownBadge?.SetActive(false);
        if (Title != null) Title.Text = "Duraklatıldı";
        Select(0);
        Runtime.Ui.MoveNavigationFocus(ContinueButton);
        Log.Info("run paused");
    }

    /// <summary>Starts the 3-2-1 count; the run moves again when it ends.</summary>
    public void Continue()
    {
        if (State != 1) return;
        State = 2;
        CountdownLeft = CountdownSeconds;
        Buttons?.SetActive(false);
        Card?.SetActive(false);
        if (Shade != null) Shade.Enabled = false;
        if (Countdown != null) Countdown.Text = Counts[2];
        CountdownBadge?.SetActive(true);
    }

    /// <summary>Leaves the paused run for the menu; the run is not finished, so nothing is recorded.</summary>
    public void BackToMenu()
    {
        if (State != 1) return;
        State = 0;
        Time.TimeScale = 1f;
        Scenes.LoadScene(0);
    }

    private void Resume()
    {
        State = 0;
        Panel?.SetActive(false);
        Time.TimeScale = _scaleBefore;
        Log.Info("run resumed");
    }

    private void Select(int index)
    {
        Selected = index;
        if (ContinueButton != null) ContinueButton.NormalTint = index == 0 ? Color.White : Dim;
        if (MenuButton != null) MenuButton.NormalTint = index == 1 ? Color.White : Dim;
    }

    private static readonly Color Dim = new(170, 170, 170);
}
