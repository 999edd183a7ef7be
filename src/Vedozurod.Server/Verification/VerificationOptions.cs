namespace Vedozurod.Server.Verification;

/// <summary>Settings of the run check ("Verification" section).</summary>
public sealed class VerificationOptions
{
    public const string Section = "Verification";

    /// <summary>Runs waiting at most; an upload beyond it is stored as not checked.</summary>
    public int QueueCapacity { get; set; } = 512;
    /// <summary>Runs played at once; 0 means half the processors.</summary>
    public int Workers { get; set; }

    public int ResolveWorkers() => Workers > 0 ? Math.Min(Workers, 64) : Math.Max(1, Environment.ProcessorCount / 2);
}
