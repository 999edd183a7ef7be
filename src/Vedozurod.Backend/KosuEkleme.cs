using System.Text.Json.Serialization;

namespace Vedozurod.Backend;

/// <summary>
/// One finished run to add to a player's record (<see cref="RunEndpoints.rekorAPi_kosuekle"/>). The server adds
/// <see cref="puan"/> to the total and raises the best to it, once per <see cref="kosuNo"/>: a repeat of the same
/// number changes nothing, so a retry after a lost answer is safe.
/// </summary>
public sealed class KosuEkleme
{
    /// <summary>The player's user name; the request needs that name's token.</summary>
    public string kadi = "";
    /// <summary>The run's number, made once by the client when the run ended: 32 hex digits (128 random bits).</summary>
    public string kosuNo = "";
    /// <summary>The run's gold.</summary>
    public int puan;
    /// <summary>The run time text of the HUD.</summary>
    public string kosuSuresi = "";
}

/// <summary>Answer to a run added: the record as it is now, and whether this request was the one that added it.</summary>
public sealed class KosuEklemeCevap
{
    /// <summary>False when the run's number had been added before: nothing changed.</summary>
    [JsonPropertyName("eklendi")] public bool Eklendi { get; set; }
    /// <summary>The player's record after the run (kadi, kosuSuresi, toplamPuan, puanRekoru).</summary>
    [JsonPropertyName("row")] public Siralama? Row { get; set; }
}
