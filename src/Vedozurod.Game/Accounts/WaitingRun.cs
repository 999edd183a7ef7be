using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace Vedozurod.Game;

/// <summary>
/// A finished run not yet held by the server. The JSON names are the ones games in use already
/// stored under <see cref="WaitingRunStore.PrefsKey"/>, so they never change.
/// </summary>
internal sealed class WaitingRun
{
    /// <summary>The player, lower case.</summary>
    [JsonPropertyName("Ad")]
    public string Player { get; set; } = "";

    [JsonPropertyName("Puan")]
    public int Score { get; set; }

    /// <summary>The timer text the run ended with.</summary>
    [JsonPropertyName("Sure")]
    public string TimerText { get; set; } = "";

    /// <summary>The run's number for the server's run add (32 hex digits); empty for runs on the read-then-write path.</summary>
    [JsonPropertyName("KosuNo")]
    public string RunNumber { get; set; } = "";

    /// <summary>A run add was sent and no answer said whether it was added: only a run add may follow, never the old path.</summary>
    [JsonPropertyName("EklemeBelirsiz")]
    public bool AddOutcomeUnknown { get; set; }

    /// <summary>The run's new record values were fixed (read-then-write path) and are written as they are.</summary>
    [JsonPropertyName("Hedefli")]
    public bool HasTarget { get; set; }

    [JsonPropertyName("HedefToplam")]
    public int TargetTotal { get; set; }

    [JsonPropertyName("HedefRekor")]
    public int TargetBest { get; set; }

    /// <summary>The run's ticket: its credential in place of the player's token, so it is added whoever is logged in later. Empty
    /// for a run without one (it waits for its player's login).</summary>
    [JsonPropertyName("Bilet")]
    public string Ticket { get; set; } = "";

    /// <summary>
    /// The number of the account logged in when the run ended (0 when the device did not know it): a run without a ticket
    /// goes with a later login's token, and the server refuses it when that name's account is no longer this one.
    /// </summary>
    [JsonPropertyName("HesapNo")]
    public long Account { get; set; }

    /// <summary>The run's recording, until the server holds it; null when there is none or it went.</summary>
    [JsonPropertyName("Kayit")]
    public byte[]? Recording { get; set; }

    [JsonPropertyName("BitisKaresi")]
    public int EndFrame { get; set; } = -1;

    /// <summary>What the end card shows of the server's check of this run's recording; not stored.</summary>
    [JsonIgnore]
    public RunCheck? Check { get; set; }

    /// <summary>The server added the run; only its recording still waits.</summary>
    [JsonPropertyName("Eklendi")]
    public bool Added { get; set; }

    public static string NewRunNumber() => RandomNumberGenerator.GetHexString(32, lowercase: true);
}
