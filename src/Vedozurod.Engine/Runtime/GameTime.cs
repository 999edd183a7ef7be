namespace Vedozurod.Engine;

/// <summary>The game clock. Advanced only by the frame loop, never read from the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Seconds since the runtime started, at the start of the current frame (or physics step).</summary>
    public float Time { get; internal set; }
    /// <summary>Duration of the current frame; inside a physics step, the step's duration.</summary>
    public float DeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public long FrameCount { get; internal set; }
    /// <summary>Frames per second the host should aim for; -1 = the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Physics steps dropped because a frame held more than the step cap.</summary>
    public long DroppedFixedSteps { get; internal set; }
    public bool InFixedStep { get; internal set; }
}
