using System.Text.Json.Serialization;

namespace Vedozurod.Backend;

/// <summary>Asks for a run ticket at a run's start (<see cref="RunEndpoints.kosuAPi_kosubilet"/>, with the player's token).</summary>
public sealed class KosuBiletIstegi
{
    /// <summary>The player's user name; the request needs that name's token.</summary>
    public string kadi = "";
}

/// <summary>
/// A run ticket: the server issued it to one account for one run. Sent in <see cref="Wire.RunTicketHeader"/>, its run is
/// added once and its recording counted once, without the player's token, so a run waiting on a device reaches the
/// account it was played by whoever is logged in later, and never a later account of the same name.
/// </summary>
public sealed class KosuBileti
{
    /// <summary>The ticket (32 hex digits); a secret of the device that holds it, never in a recording.</summary>
    [JsonPropertyName("bilet")] public string Bilet { get; set; } = "";
    /// <summary>The seed the run plays when the ticket arrives before the run moves.</summary>
    [JsonPropertyName("tohum")] public int Tohum { get; set; }
    /// <summary>The server's time at issue, in Unix milliseconds.</summary>
    [JsonPropertyName("sunucuZamani")] public long SunucuZamani { get; set; }
}
