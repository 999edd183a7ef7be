using System.Text.Json.Serialization;

namespace Vedozurod.Backend;

/// <summary>
/// A finished run as the client reports it: the recording and the gold, run time text and end frame
/// the run showed. The server plays the recording again and compares.
/// </summary>
public sealed class KosuKaydi
{
    /// <summary>The player's user name; the request needs that name's token.</summary>
    public string kadi = "";
    /// <summary>The run's gold.</summary>
    public int puan;
    /// <summary>The run time text of the HUD, as the record update sends it.</summary>
    public string kosuSuresi = "";
    /// <summary>Frame of the recording in which the run ended; -1 when it had not ended.</summary>
    public int bitisKaresi = -1;
    /// <summary>The recording in its binary form (base64 on the wire).</summary>
    public byte[] kayit = [];
}

/// <summary>Answer to a run upload: the run's number and its state.</summary>
public sealed class KosuKaydiCevap
{
    /// <summary>The run's number on the server.</summary>
    [JsonPropertyName("id")] public long Id { get; set; }
    /// <summary><see cref="KosuDurumu"/>: waiting for its check, or already not checked.</summary>
    [JsonPropertyName("durum")] public string Durum { get; set; } = "";
    /// <summary>Why it is not checked, when it is not.</summary>
    [JsonPropertyName("neden")] public string Neden { get; set; } = "";
}

/// <summary>Asks for the state of an upload, by the number its answer gave.</summary>
public sealed class KosuDurumSorgusu
{
    /// <summary>The run's number, as <see cref="KosuKaydiCevap.Id"/> gave it.</summary>
    [JsonPropertyName("id")] public long Id { get; set; }
}

/// <summary>The day's best verified run, for the attract screen.</summary>
public sealed class GununKosusu
{
    /// <summary>Whose run it is.</summary>
    public string kadi = "";
    /// <summary>The run's gold.</summary>
    public int puan;
    /// <summary>The run time text.</summary>
    public string kosuSuresi = "";
    /// <summary>The recording, to play in the window.</summary>
    public byte[] kayit = [];
}

/// <summary>A player's place on today's board: their best counted run of the festival's day.</summary>
public sealed class BugunkuSira
{
    /// <summary>1-based place; 0 when the player has no run counted today.</summary>
    [JsonPropertyName("sira")] public int Sira { get; set; }
    /// <summary>Players on today's board.</summary>
    [JsonPropertyName("oyuncular")] public int Oyuncular { get; set; }
    /// <summary>The gold of the run that holds the place.</summary>
    [JsonPropertyName("puan")] public int Puan { get; set; }
    /// <summary>That run was played again on the server and matched.</summary>
    [JsonPropertyName("dogrulandi")] public bool Dogrulandi { get; set; }
}

/// <summary>States of a recorded run.</summary>
public static class KosuDurumu
{
    /// <summary>In the queue, not played yet.</summary>
    public const string Bekliyor = "bekliyor";
    /// <summary>The replay showed what the client claimed.</summary>
    public const string Dogrulandi = "dogrulandi";
    /// <summary>The replay showed something else; kept for the organisers.</summary>
    public const string Uyusmazlik = "uyusmazlik";
    /// <summary>Not played: the queue was full, or the recording is of another build of the game.</summary>
    public const string KontrolEdilmedi = "kontrol-edilmedi";
}
