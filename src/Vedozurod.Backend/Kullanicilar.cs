using System.Text.Json.Serialization;

namespace Vedozurod.Backend;

/// <summary>One registered account.</summary>
public sealed class Kullanicilar
{
    /// <summary>Service account id at registration (in answers: the account's row id).</summary>
    public int id;
    /// <summary>E-mail address. Always blank in answers.</summary>
    public string Eposta = "";
    /// <summary>User name, same form as <see cref="Siralama.kadi"/>.</summary>
    public string KullaniciAdi = "";
    /// <summary>Password; the server keeps only a salted hash. Always blank in answers.</summary>
    public string Sifre = "";
    /// <summary>Telephone number. Always blank in answers.</summary>
    public string TelNo = "";

    // Sent with a registration only and never in answers, so a game that does not know them reads answers as before.
    /// <summary>Registration: the version of the consent text the player approved (a digest of the text shown).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? kvkkSurumu;
    /// <summary>Registration: the player approved being contacted for prizes; only then are e-mail and phone kept.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public bool? iletisimIzni;
    /// <summary>Registration: the player's name may show in full on public screens (otherwise its initials).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public bool? tamAdIzni;
}
