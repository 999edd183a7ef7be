using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Pauses a run that is under way: Esc or P, a gamepad's Start, the pause button, or the window
/// losing the focus freeze game time (the engine's time scale goes to 0, so the run's clock,
/// tweens, delayed calls and physics all stand still) and show "Duraklatıldı" with Devam and
/// Ana Menü. Devam counts 3-2-1 on host time before game time runs again. Runs while paused.
/// </summary>
public sealed class PauseMenu : Component
{
    public const float CountdownSeconds = 3f;
    private static readonly string[] Counts = { "1", "2", "3" };

    public GameObject? panel;
    public GameObject? buttons;
    public UIText? title;
    public UIText? countdown;
    public UIButton? continueButton;
    public UIButton? menuButton;
    public GameObject? pauseButton;

    /// <summary>0 = running, 1 = paused with the buttons, 2 = counting down to the run.</summary>
    public int state;
    public float countdownLeft;
    /// <summary>0 = Devam, 1 = Ana Menü: the button keyboard and gamepad focus is on, which Enter or A presses.</summary>
    public int selected;
    private float _scaleBefore = 1f;

    protected override bool UpdatesWhilePaused => true;

    protected override void Update()
    {
        var game = InGameManager.Instance;
        bool running = game != null && game.start && !game.gameover;
        if (pauseButton != null && pauseButton.ActiveSelf != (running && state == 0)) pauseButton.SetActive(running && state == 0);
        bool asked = Input.Pressed(InputButton.Pause) || Input.FocusLost;
        switch (state)
        {
            case 0:
                if (running && asked) Pause();
                break;
            case 1:
                // The UI's own focus moves between the two buttons and presses them; this only follows it.
                if (Runtime.Ui.NavigationFocus is UIButton focused && (focused == continueButton || focused == menuButton))
                {
                    int now = focused == menuButton ? 1 : 0;
                    if (now != selected) Select(now);
                }
                if (Input.Pressed(InputButton.Back) || Input.Pressed(InputButton.Pause)) Continue();
                break;
            default:
                if (asked) { Pause(); break; }
                countdownLeft -= Time.UnscaledDeltaTime;
                if (countdownLeft <= 0f) Resume();
                else if (countdown != null) countdown.Text = Counts[Math.Clamp((int)countdownLeft, 0, 2)];
                break;
        }
    }

    /// <summary>Freezes the run and shows the pause screen. Also the pause button's handler.</summary>
    public void Pause()
    {
        if (state == 0) _scaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        state = 1;
        Time.TimeScale = 0f;
        panel?.SetActive(true);
        buttons?.SetActive(true);
        countdown?.GameObject.SetActive(false);
        if (title != null) title.Text = "Duraklatıldı";
        Select(0);
        Runtime.Ui.MoveNavigationFocus(continueButton);
        Log.Info("oyun duraklatildi");
    }

    /// <summary>Starts the 3-2-1 count; the run moves again when it ends.</summary>
    public void Continue()
    {
        if (state != 1) return;
        state = 2;
        countdownLeft = CountdownSeconds;
        buttons?.SetActive(false);
        if (title != null) title.Text = "Hazır ol";
        if (countdown != null)
        {
            countdown.Text = Counts[2];
            countdown.GameObject.SetActive(true);
        }
    }

    /// <summary>Leaves the paused run for the menu; the run is not finished, so nothing is recorded.</summary>
    public void BackToMenu()
    {
        if (state != 1) return;
        state = 0;
        Time.TimeScale = 1f;
        Scenes.LoadScene(0);
    }

    private void Resume()
    {
        state = 0;
        panel?.SetActive(false);
        Time.TimeScale = _scaleBefore;
        Log.Info("oyun devam ediyor");
    }

    private void Select(int index)
    {
        selected = index;
        if (continueButton != null) continueButton.NormalTint = index == 0 ? Color.White : Dim;
        if (menuButton != null) menuButton.NormalTint = index == 1 ? Color.White : Dim;
    }

    private static readonly Color Dim = new(170, 170, 170);
}
