namespace Vedozurod.Engine;

/// <summary>
/// The frame loop's clock at one instant. A replay starts from the same values as its recording,
/// so absolute times (tweens, delayed calls) round exactly as they did live.
/// </summary>
public readonly record struct ClockState(double Time, float DeltaTime, float FixedAccumulator, long FrameCount,
                                         double UnscaledTime, float UnscaledDeltaTime);
