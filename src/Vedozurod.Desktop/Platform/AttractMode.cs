using System.Numerics;
using Raylib_cs;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Desktop;

/// <summary>
/// The festival screen's attract mode: after <see cref="IdleSeconds"/> on the menu without input, the
/// window shows the day's best verified run (handed out by the server) or, without one, a run that
/// plays itself, with "Oynamak için dokun" over it. A recorded run plays without its pauses; neither
/// run shows the pause screen, the countdown, the first-run hints or an end card's record and
/// registration (<see cref="WatchedRun"/>). Any touch, click, key or gamepad button goes back to
/// the menu at once. The show runs in a runtime of its own, silent, with preferences in memory and no
/// account, so nothing it plays reaches the player's records; the menu waits untouched meanwhile.
/// </summary>
internal sealed class AttractMode(DevLog log, float idleSeconds)
{
    public const string Caption = "Oynamak için dokun";

    private GameRuntime? _show;
    private SceneRenderer? _renderer;
    private WatchedReplay? _replay;
    private AutoPilot? _pilot;
    private GununKosusu? _best;
    private bool _asked, _swallow;
    private float _idle, _over;

    /// <summary>A recording to show instead of the server's best (a kiosk's chosen run).</summary>
    public GununKosusu? FixedRun { get; set; }

    /// <summary>Seconds without input on the menu before the show starts; 0 turns it off.</summary>
    public float IdleSeconds { get; set; } = idleSeconds;
    public bool Active => _show != null;

    /// <summary>The show's next drawn frame also goes to this image file.</summary>
    public void CaptureTo(string path)
    {
        if (_renderer != null) _renderer.CaptureTo = path;
    }

    /// <summary>
    /// One window frame. False: the caller runs the menu's frame as usual. True: the show (or the
    /// release of the input that ended it) had this frame.
    /// </summary>
    public bool Frame(GameRuntime menu, float dt)
    {
        if (_swallow)
        {
            // The touch that ended the show must not also press a menu button.
            if (AnyHeld()) { Raylib.BeginDrawing(); Raylib.EndDrawing(); return true; }
            _swallow = false;
        }
        if (_show == null)
        {
            Watch(menu, dt);
            return false;
        }
        if (ReplayMode.AnyInput())
        {
            Stop();
            _swallow = true;
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            return true;
        }
        Step(dt);
        return true;
    }

    /// <summary>Starts the show now (a kiosk may call it without waiting).</summary>
    public void Start(GameRuntime menu)
    {
        Stop();
        _show = new GameRuntime(new RuntimeOptions { Log = new DevLog(), AudioDevice = new RecordingAudioDevice() });
        _renderer = new SceneRenderer(log);
        _show.Renderer = _renderer;
        GameSetup.DefineScenes(_show);
        _show.Input.Queue(InputEvent.ForResize(menu.Input.ScreenSize));
        _show.Frame(0f);
        _over = 0;
        InputRecording? recording = null;
        RunSetup setup = default;
        if ((FixedRun ?? _best) is { } best && RecordingCodec.TryRead(best.kayit, out recording, out _) && RunSetup.TryRead(recording!.Setup, out setup) == null
            && setup.Build == RunSetup.CurrentBuild)
        {
            _replay = new WatchedReplay(_show, recording, setup, forAudience: true);
            log.Info(FixedRun != null ? "Attract show: the chosen run recording" : $"Attract show: the day's best verified run ({best.kadi}, {best.puan} gold)");
        }
        else
        {
            WatchedRun.Mark(_show).ForAudience = true;
            _show.Scenes.LoadImmediately(RunScene.Index);
            _pilot = new AutoPilot(Environment.TickCount);
            log.Info("Attract show: a run that plays itself");
        }
        AddCaption(_show);
    }

    public void Stop()
    {
        if (_show == null) return;
        _renderer?.Dispose();
        _show = null;
        _renderer = null;
        _replay = null;
        _pilot = null;
        _idle = 0;
        _asked = false;
    }

    private void Watch(GameRuntime menu, float dt)
    {
        if (IdleSeconds <= 0 || menu.Scenes.Current.BuildIndex != MenuScene.Index || menu.Input.FrameEvents.Length > 0)
        {
            _idle = 0;
            return;
        }
        _idle += dt;
        // Ask for the day's best a little before it is needed; the answer comes through the menu's frames.
        if (!_asked && _idle >= IdleSeconds * 0.5f && GameBackend.Of(menu) is { IsLoggedIn: true } client)
        {
            _asked = true;
            client.ReadDaysBestRun(run => _best = run);
        }
        if (_idle >= IdleSeconds) Start(menu);
    }

    private void Step(float dt)
    {
        var show = _show!;
        if (_replay != null)
        {
            if (!_replay.Advance(_renderer, dt, 1f) && (_over += dt) > 4f)
            {
                Stop();
                _idle = IdleSeconds; // straight into the next showing
            }
            return;
        }
        _pilot!.Drive(show);
        show.Frame(dt);
    }

    private static void AddCaption(GameRuntime show)
    {
        var canvas = UiKit.Canvas(show, "GosteriYazisi", sortOrder: 100);
        var panel = UiKit.Panel(show, "GosteriZemini", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(470, 96), UiKit.Ink, 24f);
        UiKit.Text(show, "OynamakIcinDokun", panel.Transform, Caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 90), 44f, UiKit.Gold);
    }

    private static bool AnyHeld() =>
        Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.GetTouchPointCount() > 0;
}
