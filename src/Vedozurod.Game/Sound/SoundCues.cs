using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// What the music and the cues follow, read once a frame (also paused) from what the game shows; it
/// changes nothing the game computes, so a replay is the same with sound or without. Menu: the menu
/// theme, the stand's calm theme when idle or under the attract show. Run: the level's theme, layers
/// with speed and power-ups, a cross-fade as a new level begins, a cut and a sting at the crash, the
/// end card's cue, the pause and the countdown's beeps, the power-ups' start and last seconds.
/// </summary>
public sealed class SoundCues(AudioManager manager)
{
    private const float BaseSpeed = 14f;
    private static readonly float[] EndingTicks = { 2f, 1.5f, 1f, 0.5f };

    private InGameManager? _game;
    private PauseMenu? _pause;
    private int _level = 1, _pauseState, _count;
    private bool _crashed, _endShown, _recordShown, _popupShown;
    private readonly float[] _remaining = new float[3];
    private float _idle;
    private long _presses = -1;
    private Component? _focus;

    private GameRuntime Runtime => manager.Runtime;

    public void EnterLevel(int level)
    {
        if (level < 1 || level > 4 || _crashed) return;
        _level = level;
        manager.Music?.Play(ThemeLibrary.ForLevel(level));
    }

    public void Update()
    {
        var game = InGameManager.Instance;
        if (game != null && (game.GameObject.IsDestroyed || game.Runtime != Runtime)) game = null;
        if (game != null) Run(game);
        else Menu();
        Ui();
    }

    private void Menu()
    {
        _game = null;
        if (KioskMode.AnyInput(Runtime.Input)) _idle = 0f;
        else _idle += Runtime.Time.UnscaledDeltaTime;
        MenuMusic();
    }

    /// <summary>The menu's theme, or the stand's calm one at its level when idle or under the attract show.</summary>
    public void MenuMusic()
    {
        var music = manager.Music;
        var stand = StandSound.Of(Runtime);
        bool attract = manager.AttractShow || AppSession.Of(Runtime).AttractActive;
        bool idle = _idle >= stand.IdleAfterSeconds;
        if (music == null) return;
        music.SetLayers(0f, 0f);
        music.Play(attract || idle ? MusicTheme.Attract : MusicTheme.Menu);
        music.Level = attract ? stand.AttractLevel : idle ? stand.IdleLevel : 1f;
    }

    private void Run(InGameManager game)
    {
        var music = manager.Music;
        if (game != _game)
        {
            // A new run (or "Tekrar Oyna"): its start level's theme, nothing carried over.
            _game = game;
            _pause = Runtime.Scenes.Find("DuraklatmaKatmani")?.GetComponent<PauseMenu>();
            _level = Math.Clamp(RunScene.StartLevelOf(Runtime), 1, 4);
            _crashed = _endShown = _recordShown = false;
            _pauseState = 0;
            Array.Clear(_remaining);
            music?.Play(ThemeLibrary.ForLevel(_level));
        }
        if (music != null)
        {
            music.Level = 1f;
            if (!_crashed) music.Play(ThemeLibrary.ForLevel(_level));
        }
        var icons = PowerUpIcons.Instance;
        if (!game.gameover)
        {
            float speed = game.splineFollower?.FollowSpeed ?? BaseSpeed;
            // The level steps only: a burst or the car lifts the speed for a moment, the power layer covers those.
            if (icons != null && icons.IsOn(PowerUpKind.Speed)) speed -= 7f;
            if (game.touchController is { isCarMode: true }) speed -= 10f;
            float power = icons != null && (icons.IsOn(PowerUpKind.Magnet) || icons.IsOn(PowerUpKind.Car) || icons.IsOn(PowerUpKind.Speed)) ? 1f : 0f;
            music?.SetLayers(game.start ? Math.Clamp((speed - BaseSpeed + 1f) / 4f, 0f, 1f) : 0f, power);
        }
        if (game.gameover && !_crashed)
        {
            _crashed = true;
            music?.Cut();
            manager.Play(GameSound.CrashSting, 0.9f);
            manager.Play(CrashSound(CrashCause.Instance?.LastObstacle));
        }
        PowerUps(game, icons);
        Pause();
        EndCard();
    }

    private static GameSound CrashSound(EnemyTrigger? obstacle)
    {
        var kind = obstacle?.GetComponent<ObstacleKind>();
        return kind?.Kind switch
        {
            ObstacleModels.Kind.Bus => GameSound.CrashBus,
            ObstacleModels.Kind.Barrier or ObstacleModels.Kind.Cart => GameSound.CrashMetal,
            _ => GameSound.CrashWood,
        };
    }

    private void PowerUps(InGameManager game, PowerUpIcons? icons)
    {
        if (icons == null) return;
        for (int k = 0; k < 3; k++)
        {
            float before = _remaining[k], now = icons.Remaining((PowerUpKind)k);
            _remaining[k] = now;
            if (now > before + 0.05f && before <= 0f)
                manager.Play(k switch { 0 => GameSound.SpeedStart, 1 => GameSound.MagnetStart, _ => GameSound.CarStart });
            else if (now > 0f)
            {
                foreach (float t in EndingTicks)
                    if (before > t && now <= t) manager.Play(GameSound.PowerEnding, t <= 1f ? 1f : 0.75f);
            }
            else if (before > 0f && !game.gameover) manager.Play(GameSound.PowerOver);
        }
    }

    private void Pause()
    {
        if (_pause == null) return;
        int state = _pause.State;
        if (state == 1 && _pauseState != 1) manager.Play(GameSound.Pause);
        if (state == 2)
        {
            int count = (int)MathF.Ceiling(_pause.CountdownLeft);
            if (_pauseState != 2 || count < _count) manager.Play(GameSound.Count);
            _count = count;
        }
        if (state == 0 && _pauseState == 2) manager.Play(GameSound.Go);
        _pauseState = state;
    }

    private void EndCard()
    {
        var card = InGameCanvas.instance?.endCard;
        if (card == null) return;
        bool shown = card.GameObject.ActiveInHierarchy;
        if (shown && !_endShown) manager.Play(GameSound.EndCard, 0.8f);
        _endShown = shown;
        bool record = shown && card.NewRecordBadge != null && card.NewRecordBadge.ActiveInHierarchy;
        if (record && !_recordShown) manager.Play(GameSound.NewRecord);
        _recordShown = record;
    }

    private void Ui()
    {
        var ui = Runtime.Ui;
        bool pressed = _presses >= 0 && ui.Presses != _presses;
        if (pressed) manager.Play(GameSound.UiPress, 0.8f);
        _presses = ui.Presses;
        var focus = ui.NavigationFocus;
        if (focus != _focus && focus != null && ui.ShowsNavigationFocus && !pressed) manager.Play(GameSound.UiFocus, 0.7f);
        _focus = focus;
        if (Runtime.Input.Pressed(InputButton.Back)) manager.Play(GameSound.UiBack, 0.8f);
        var message = CanvasManager.instance?.panels.Message;
        bool popup = message != null && !message.IsDestroyed && message.ActiveInHierarchy;
        if (popup && !_popupShown) manager.Play(GameSound.UiPopup);
        _popupShown = popup;
    }
}
