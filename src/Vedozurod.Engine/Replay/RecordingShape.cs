namespace Vedozurod.Engine;

/// <summary>What a recording holds, without its frames and events: enough to judge what playing it would cost.</summary>
/// <param name="SpanTicks">Ticks of the frames in the span the measure was asked for (all frames when none was).</param>
public readonly record struct RecordingShape(int[] Setup, int Frames, long Ticks, int Inputs, int Seed = 0, long SpanTicks = 0)
{
    /// <summary>Time the frames cover.</summary>
    public double Seconds => Ticks / (double)InputRecording.TicksPerSecond;

    /// <summary>Time the frames of the asked span cover.</summary>
    public double SpanSeconds => SpanTicks / (double)InputRecording.TicksPerSecond;
}
