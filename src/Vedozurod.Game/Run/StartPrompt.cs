using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// How to start: the start panel names the moves for the device last pressed with, and once BAŞLA
/// has closed it, a line on the road says how to start until the first swipe or key does. It only
/// shows; the run starts as it always did.
/// </summary>
public sealed class StartPrompt : Component
{
    public GameObject? StartPanel;
    public UIText? Help;
    /// <summary>The line on the road, shown while the run waits for its first move.</summary>
    public GameObject? RoadPanel;

    private InputDevice _shownFor;
    private bool _helpShown;

    /// <summary>The run waits for its first swipe or key: BAŞLA pressed, the runner still standing.</summary>
    public bool Waiting
    {
        get
        {
            var game = InGameManager.Instance;
            return StartPanel != null && !StartPanel.ActiveSelf && game != null && !game.start && !game.gameover;
        }
    }

    protected override void Start() => ShowHelp();

    protected override void Update()
    {
        if (!_helpShown || Input.LastDevice != _shownFor) ShowHelp();
        bool waiting = Waiting;
        if (RoadPanel != null && RoadPanel.ActiveSelf != waiting) RoadPanel.SetActive(waiting);
    }

    private void ShowHelp()
    {
        _shownFor = Input.LastDevice;
        _helpShown = true;
        if (Help != null) Help.Text = ControlTexts.StartHelp(_shownFor);
    }
}
