namespace Vedozurod.Server.Stands;

/// <summary>Settings of the stands the organisers pair.</summary>
public sealed class StandOptions
{
    public const string Section = "Stands";

    /// <summary>
    /// True for a festival with prizes: the console's ranking, its CSV and the prize moments count only runs played on a
    /// paired stand. False (the default): every client's runs count, as without stands.
    /// </summary>
    public bool OnlyPairedStandsCount { get; set; }
    /// <summary>A stand whose last heartbeat is older than this shows as offline.</summary>
    public TimeSpan OfflineAfter { get; set; } = TimeSpan.FromMinutes(2);
    /// <summary>How long a pairing code stays valid, and how long an approved one waits for its stand.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>Codes waiting at once; more requests are answered 503 until some expire.</summary>
    public int WaitingCodes { get; set; } = 200;
}
