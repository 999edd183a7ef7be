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

    public int ResolveWorkers() => Workers > 0 ? Math.Min(Workers, 64) : Math.Max(1, Environment.ProcessorCount / 2);
}
