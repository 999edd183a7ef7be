namespace Vedozurod.Engine;

/// <summary>What a recording holds, without its frames and events: enough to judge what playing it would cost.</summary>
public readonly record struct RecordingShape(int[] Setup, int Frames, long Ticks, int Inputs)
{
    /// <summary>Time the frames cover.</summary>
    public double Seconds => Ticks / (double)InputRecording.TicksPerSecond;
}
