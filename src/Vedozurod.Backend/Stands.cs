using System.Text.Json.Serialization;

namespace Vedozurod.Backend;

/// <summary>
/// What a stand and the server say to each other: a stand without a credential asks for a pairing code, shows it and
/// asks after it until an organiser approved it in the console; then it holds its own credential, sends it with every
/// request (<see cref="CredentialHeader"/>, so each run says which stand played it) and a heartbeat every
/// <see cref="HeartbeatSeconds"/> seconds.
/// </summary>
public static class StandWire
{
    /// <summary>POST <see cref="StandPairingRequest"/> → <see cref="StandPairingReply"/>: a new code for this stand.</summary>
    public const string PairingPath = "stant/eslesme";
    /// <summary>POST <see cref="StandPairingCheck"/> → <see cref="StandPairingState"/>: whether the code was approved; the credential once.</summary>
    public const string PairingStatePath = "stant/eslesme/durum";
    /// <summary>POST <see cref="StandHeartbeat"/> with the stand's credential → <see cref="StandHeartbeatReply"/>.</summary>
    public const string HeartbeatPath = "stant/nabiz";

    /// <summary>Header carrying a paired stand's credential on every request it makes.</summary>
    public const string CredentialHeader = "X-Stand-Token";
    /// <summary>Named in <see cref="Wire.AuthProblemHeader"/> when the credential is unknown or its stand was unpaired.</summary>
    public const string AuthStandUnpaired = "stand-unpaired";

    /// <summary>Seconds between a paired stand's heartbeats.</summary>
    public const int HeartbeatSeconds = 30;

    /// <summary>States of <see cref="StandPairingState.State"/>.</summary>
    public const string Waiting = "bekliyor", Paired = "eslesti", Gone = "gecersiz";
}

/// <summary>A stand's request for a pairing code.</summary>
public sealed class StandPairingRequest
{
    /// <summary>The stand's game build.</summary>
    [JsonPropertyName("surum")] public string Build { get; set; } = "";
}

/// <summary>A new pairing code.</summary>
public sealed class StandPairingReply
{
    /// <summary>The short code the stand shows and the organiser types.</summary>
    [JsonPropertyName("kod")] public string Code { get; set; } = "";
    /// <summary>The stand's own secret for asking after the code; never shown.</summary>
    [JsonPropertyName("istek")] public string Request { get; set; } = "";
    /// <summary>Seconds the code stays valid.</summary>
    [JsonPropertyName("saniye")] public int Seconds { get; set; }
}

/// <summary>A stand asking after its code.</summary>
public sealed class StandPairingCheck
{
    /// <summary>The secret <see cref="StandPairingReply.Request"/> gave.</summary>
    [JsonPropertyName("istek")] public string Request { get; set; } = "";
}

/// <summary>Where a pairing code stands.</summary>
public sealed class StandPairingState
{
    /// <summary><see cref="StandWire.Waiting"/>, <see cref="StandWire.Paired"/> or <see cref="StandWire.Gone"/> (expired or delivered before).</summary>
    [JsonPropertyName("durum")] public string State { get; set; } = "";
    /// <summary>The stand's credential, in the one answer that says it was paired.</summary>
    [JsonPropertyName("anahtar")] public string Credential { get; set; } = "";
    /// <summary>The name the organiser gave the stand.</summary>
    [JsonPropertyName("ad")] public string Name { get; set; } = "";
}

/// <summary>What a paired stand tells the console every <see cref="StandWire.HeartbeatSeconds"/> seconds.</summary>
public sealed class StandHeartbeat
{
    /// <summary>The stand's game build.</summary>
    [JsonPropertyName("surum")] public string Build { get; set; } = "";
    /// <summary>Runs the stand holds that the server has not added yet.</summary>
    [JsonPropertyName("bekleyenKosu")] public int WaitingRuns { get; set; }
    /// <summary>When the stand's last run ended (UTC, ISO 8601), guests' too; "" before the first.</summary>
    [JsonPropertyName("sonKosu")] public string LastRun { get; set; } = "";
    /// <summary>Frames per second since the previous heartbeat.</summary>
    [JsonPropertyName("fps")] public double FrameRate { get; set; }
    /// <summary>The renderer's detail level as the stand names it.</summary>
    [JsonPropertyName("detay")] public string Detail { get; set; } = "";
}

/// <summary>The server's answer to a heartbeat.</summary>
public sealed class StandHeartbeatReply
{
    /// <summary>The name the organiser gave the stand.</summary>
    [JsonPropertyName("ad")] public string Name { get; set; } = "";
}

/// <summary>How a heartbeat ended: the server knows the stand (its name), has unpaired it, or did not answer.</summary>
public enum StandHeartbeatOutcome
{
    /// <summary>The server knows the stand.</summary>
    Known,
    /// <summary>The credential is unknown or its stand was unpaired: pair again.</summary>
    Unpaired,
    /// <summary>No usable answer.</summary>
    Failed,
}
