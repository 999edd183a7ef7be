namespace Vedozurod.Engine;

/// <summary>Draws a frame; the desktop host implements it, the headless host has none.</summary>
public interface IFrameRenderer
{
    void Draw(GameRuntime runtime);
}

/// <summary>
/// Everything one running game owns: scenes, clock, input, physics, tweens, audio, preferences, log.
/// <see cref="Frame"/> is the frame loop.
/// </summary>
public sealed partial class GameRuntime
{
    /// <summary>At most this many physics steps per frame; the rest of a long frame is dropped and counted.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private float _fixedAccumulator;
    private bool _audioHeld;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new DevLog();
        Time = new GameTime();
        Random = new SharedRandom(options.Seed);
        Prefs = new Preferences(Log, options.PreferencesPath);
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        MainThread = new MainThreadQueue();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        Ui = new UiSystem(this);
        Audio = options.AudioDevice ?? new RecordingAudioDevice();
        Shell = options.Shell ?? new RecordingShell();
        Shell.Post = MainThread.Post;
        Device = options.Device ?? DeviceInfo.FromEnvironment();
        Clock = options.Clock ?? new FixedClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local));
    }

    public DevLog Log { get; }
    public GameTime Time { get; }
    public SharedRandom Random { get; }
    public Preferences Prefs { get; }
    public InputState Input { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    public CoroutineRunner Coroutines { get; }
    public MainThreadQueue MainThread { get; }
    public PhysicsWorld Physics { get; }
    public TweenManager Tweens { get; }
    public UiSystem Ui { get; }
    public RenderWorld Render { get; } = new();
    public IAudioDevice Audio { get; }
    public SystemShell Shell { get; }
    public DeviceInfo Device { get; }
    /// <summary>Local date and time for texts such as event stamps; hosts give the real clock.</summary>
    public IClock Clock { get; }
    public IFrameRenderer? Renderer { get; set; }
    /// <summary>When set and recording, every frame's duration and committed input go into it.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>The clock as it stands between frames; a recording starts from it.</summary>
    public ClockState CaptureClock() => new(Time.PreciseTime, Time.DeltaTime, _fixedAccumulator, Time.FrameCount, Time.PreciseUnscaledTime, Time.UnscaledDeltaTime);

    /// <summary>Puts the clock where a recording started, before its first frame is played again.</summary>
    public void RestoreClock(ClockState clock)
    {
        Time.PreciseTime = clock.Time;
        Time.DeltaTime = clock.DeltaTime;
        _fixedAccumulator = clock.FixedAccumulator;
        Time.FrameCount = clock.FrameCount;
        Time.PreciseUnscaledTime = clock.UnscaledTime;
        Time.UnscaledDeltaTime = clock.UnscaledDeltaTime;
    }

    /// <summary>
    /// One frame, in this order:
    /// 0. a recorder, when one records, rounds the duration to whole ticks and notes it;
    /// 1. commit the input queued by the host (the recorder notes what was committed), and let the UI react to it (clicks, typing);
    /// 2. physics steps for the accumulated time (at most <see cref="MaxFixedStepsPerFrame"/>), each running
    ///    FixedUpdate and then the trigger contacts that began in that step;
    /// 3. Start of newly live components, then Update;
    /// 4. due delayed calls, resumed routines and work posted to the main thread;
    /// 5. tweens; 6. LateUpdate; 7. draw; 8. end-of-frame routines;
    /// 9. removals and a requested scene load.
    /// Game time advances by the host's duration × <see cref="GameTime.TimeScale"/>. A frame that starts
    /// with the time scale at 0 is a paused frame: input, the UI, Starts, the components that update while
    /// paused, posted work, drawing and a scene load run; physics, delayed calls, routines, tweens and every
    /// other component wait, so a paused frame changes nothing a run computes. The sounds playing as the
    /// pause begins are held with it and go on when game time runs again.
    /// </summary>
    public void Frame(float deltaSeconds)
    {
        using var running = Enter();
        if (!(deltaSeconds >= 0f) || float.IsInfinity(deltaSeconds)) deltaSeconds = 0f;
        var recorder = Recorder;
        if (recorder is { IsRecording: true }) deltaSeconds = recorder.TakeFrame(deltaSeconds);
        if (recorder is { IsRecording: false }) recorder = null;
        Time.FrameCount++;
        Time.PreciseUnscaledTime += deltaSeconds;
        Time.UnscaledDeltaTime = deltaSeconds;
        bool paused = Time.Paused;
        float scaled = paused ? 0f : deltaSeconds * Time.TimeScale;
        if (paused != _audioHeld)
        {
            _audioHeld = paused;
            Audio.SetPaused(paused);
        }
        double frameStart = Time.PreciseTime;

        Input.BeginFrame(textEntry: Ui.Focused != null, recorder);
        Ui.ProcessInput();

        Lifecycle.RunPendingStarts();
        if (paused)
        {
            Time.DeltaTime = 0f;
            Lifecycle.RunPausedUpdates();
            MainThread.Drain(Log);
            Audio.Update(deltaSeconds);
            Lifecycle.RunPausedLateUpdates();
            Renderer?.Draw(this);
            Scenes.ProcessEndOfFrame();
            return;
        }

        _fixedAccumulator += scaled;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-6f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                long dropped = (long)(_fixedAccumulator / fixedDt);
                Time.DroppedFixedSteps += dropped;
                _fixedAccumulator -= dropped * fixedDt;
                if (_fixedAccumulator < 0f) _fixedAccumulator = 0f;
                break;
            }
            _fixedAccumulator -= fixedDt;
            Time.InFixedStep = true;
            Time.DeltaTime = fixedDt;
            Lifecycle.RunFixedUpdates();
            Physics.Step();
            Time.InFixedStep = false;
            steps++;
        }

        Time.PreciseTime = frameStart + scaled;
        Time.DeltaTime = scaled;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();

        Scheduler.RunDue();
        Coroutines.ResumeFrame();
        MainThread.Drain(Log);
        Audio.Update(deltaSeconds);

        Tweens.Update();
        Lifecycle.RunLateUpdates();

        Renderer?.Draw(this);

        Coroutines.ResumeEndOfFrame();
        Scenes.ProcessEndOfFrame();
    }
}

public sealed class RuntimeOptions
{
    public int? Seed { get; init; }
    public string? PreferencesPath { get; init; }
    public DevLog? Log { get; init; }
    public IAudioDevice? AudioDevice { get; init; }
    public SystemShell? Shell { get; init; }
    public DeviceInfo? Device { get; init; }
    public IClock? Clock { get; init; }
}
