namespace Vedozurod.Engine;

/// <summary>
/// What a frame loop needs to play a stretch of frames again exactly: the shared random generator's
/// seed, the host's setup values (opaque to the engine), the clock at the start, the input state at
/// the start as events, every frame's duration in ticks and every input event with its frame.
/// </summary>
public sealed class InputRecording
{
    /// <summary>Frame durations are whole ticks of this many per second; the live loop runs on the same ticks.</summary>
    public const int TicksPerSecond = 2400;

    public int Seed { get; init; }
    public int[] Setup { get; init; } = [];
    public ClockState Clock { get; init; }
    /// <summary>Events that bring a fresh input state to where the live one stood (screen, pointer, held keys).</summary>
    public InputEvent[] StartInput { get; init; } = [];
    public ushort[] FrameTicks { get; init; } = [];
    public RecordedInput[] Inputs { get; init; } = [];

    public int FrameCount => FrameTicks.Length;

    /// <summary>Game time the frames cover, in ticks.</summary>
    public long TotalTicks
    {
        get
        {
            long sum = 0;
            foreach (var t in FrameTicks) sum += t;
            return sum;
        }
    }

    public double Seconds => TotalTicks / (double)TicksPerSecond;

    public static float TickSeconds(int ticks) => ticks / (float)TicksPerSecond;
}
