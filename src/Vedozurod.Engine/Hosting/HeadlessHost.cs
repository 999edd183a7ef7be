using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// Runs scenes without a window: a fixed frame duration, scripted touches, a silent audio device
/// that records what was played. Tests and benchmarks step real frames through it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Action<GameRuntime> defineScenes, int seed = 1, float frameSeconds = 1f / 60f,
                        string? preferencesPath = null, IClock? clock = null, bool makeCurrent = true)
    {
        Audio = new RecordingAudioDevice();
        Shell = new RecordingShell();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = seed, PreferencesPath = preferencesPath, AudioDevice = Audio, Shell = Shell,
            Device = new DeviceInfo("headless", "headless", "Desktop"), Clock = clock,
        });
        FrameSeconds = frameSeconds;
        Runtime.Input.ScreenSize = ScreenSize;
        if (makeCurrent) Runtime.MakeCurrent();
        defineScenes(Runtime);
    }

    public GameRuntime Runtime { get; }
    public RecordingAudioDevice Audio { get; }
    public RecordingShell Shell { get; }
    public float FrameSeconds { get; set; }
    public Vector2 ScreenSize { get; } = new(540, 960);
    public Vector2 ScreenCenter => ScreenSize / 2f;

    // Each call makes this host's runtime the caller's current one, so what the caller reads next is this game's.
    public void LoadScene(int index)
    {
        Runtime.MakeCurrent();
        Runtime.Scenes.LoadImmediately(index);
    }

    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameSeconds);
    }

    /// <summary>Runs whole frames for at least the given game time.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds or the time is up; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A finger down and up in one place over two frames (a tap).</summary>
    public void Tap(Vector2? at = null) => Swipe(at ?? ScreenCenter, at ?? ScreenCenter);

    /// <summary>A finger that goes down at <paramref name="from"/> and lifts at <paramref name="to"/>, over three frames.</summary>
    public void Swipe(Vector2 from, Vector2 to)
    {
        Runtime.Input.QueueTouch(new Touch(0, from, TouchPhase.Began));
        Runtime.Input.QueuePointer(from, true);
        Step();
        Runtime.Input.QueueTouch(new Touch(0, (from + to) / 2f, TouchPhase.Moved));
        Runtime.Input.QueuePointer((from + to) / 2f, true);
        Step();
        Runtime.Input.QueueTouch(new Touch(0, to, TouchPhase.Ended));
        Runtime.Input.QueuePointer(to, false);
        Step();
    }

    public void Swipe(SwipeDirection direction, float pixels = 150f)
    {
        var d = direction switch
        {
            SwipeDirection.Left => new Vector2(-pixels, 0),
            SwipeDirection.Right => new Vector2(pixels, 0),
            SwipeDirection.Up => new Vector2(0, pixels),
            _ => new Vector2(0, -pixels),
        };
        Swipe(ScreenCenter, ScreenCenter + d);
    }

    /// <summary>Presses and releases the pointer on a UI point given in screen pixels (origin bottom-left).</summary>
    public void Click(Vector2 screenPoint)
    {
        Runtime.Input.QueuePointer(screenPoint, true);
        Runtime.Input.QueueTouch(new Touch(0, screenPoint, TouchPhase.Began));
        Step();
        Runtime.Input.QueuePointer(screenPoint, false);
        Runtime.Input.QueueTouch(new Touch(0, screenPoint, TouchPhase.Ended));
        Step();
    }
}

public enum SwipeDirection { Left, Right, Up, Down }
