namespace Vedozurod.Server.Verification;

/// <summary>Settings of the run check ("Verification" section).</summary>
public sealed class VerificationOptions
{
    public const string Section = "Verification";

    /// <summary>Runs waiting at most; when full, a newcomer takes the place of the last upload of the player with the most waiting.</summary>
    public int QueueCapacity { get; set; } = 512;
    /// <summary>Runs played at once; 0 means half the processors.</summary>
    public int Workers { get; set; }
    /// <summary>Uploads a player may make in a minute; more are answered 429.</summary>
    public int UploadsPerPlayerPerMinute { get; set; } = 12;
    /// <summary>Frames a recording may hold per second of the time its frames cover (a 240 Hz display's rate with room).</summary>
    public int MaxFrameRate { get; set; } = 300;
    /// <summary>Time a recording may cover beyond its run's time: the start panel, pauses and the end screen.</summary>
    public int SecondsBesideTheRun { get; set; } = 300;
    /// <summary>
    /// How far a recording's time may exceed the real time since its device's previous upload (or its login): the previous
    /// upload's way to the server, a clock's step. Runs played faster than real time (tests, benchmarks) need more.
    /// </summary>
    public int RealTimeSlackSeconds { get; set; } = 15;

    /// <summary>
    /// A ticket's run: how much longer the real time from the ticket's issue to the run's end message may be than the
    /// recording's time over the same span (the ticket's way back and the end message's way in, a stall of the network),
    /// before the run is flagged as played slower than it records.
    /// </summary>
    public double EndMessageSlackSeconds { get; set; } = 5;
    /// <summary>Beyond <see cref="EndMessageSlackSeconds"/>, the share of the run's recorded time the real time may exceed it by.</summary>
    public double SlowPlayShare { get; set; } = 0.1;
    /// <summary>How much more time a ticket's recording may hold than passed between the ticket and its end message (clock rounding).</summary>
    public double RecordedAheadSlackSeconds { get; set; } = 1;

    public int ResolveWorkers() => Workers > 0 ? Math.Min(Workers, 64) : Math.Max(1, Environment.ProcessorCount / 2);
}
