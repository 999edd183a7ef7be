namespace Vedozurod.Engine;

/// <summary>The game clock. Advanced only by the frame loop, never read from the wall clock.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>
    /// Game seconds since the runtime started, at the start of the current frame (or physics step), summed
    /// in double: a float sum of frame durations runs several percent fast after hours of frames.
    /// </summary>
    public double PreciseTime { get; internal set; }
    /// <summary><see cref="PreciseTime"/> as a float, for components that measure short spans.</summary>
    public float Time => (float)PreciseTime;
    /// <summary>Game duration of the current frame (the host's duration × <see cref="TimeScale"/>); inside a physics step, the step's duration.</summary>
    public float DeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public long FrameCount { get; internal set; }
    /// <summary>Frames per second the host should aim for; -1 = the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Physics steps dropped because a frame held more than the step cap.</summary>
    public long DroppedFixedSteps { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// How fast game time runs against the host's frames: the run's clock, physics, delayed calls,
    /// routines and tweens all read game time. 0 freezes the world (a paused frame advances nothing
    /// but the components that run while paused). A scene load sets it back to 1.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool Paused => _timeScale == 0f;

    /// <summary>Host seconds since the runtime started, paused frames included (for pause screens and countdowns).</summary>
    public double PreciseUnscaledTime { get; internal set; }
    public float UnscaledTime => (float)PreciseUnscaledTime;
    public float UnscaledDeltaTime { get; internal set; }
}
