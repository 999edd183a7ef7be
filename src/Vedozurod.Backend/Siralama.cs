namespace Vedozurod.Backend;

/// <summary>One registered player's run record; the ranking is built from these rows.</summary>
public sealed class Siralama
{
    /// <summary>Service account id at registration; never used to find a row.</summary>
    public int id;
    /// <summary>User name, lower case, invisible characters removed; the key of the row.</summary>
    public string kadi = "";
    /// <summary>Duration text of the latest run.</summary>
    public string kosuSuresi = "";
    /// <summary>Sum of the gold of all recorded runs.</summary>
    public int toplamPuan;
    /// <summary>Most gold collected in one run.</summary>
    public int puanRekoru;
    /// <summary>Device name at registration. Never sent back by the server.</summary>
    public string telefonAdi = "";
    /// <summary>Device model at registration. Never sent back by the server.</summary>
    public string telefonModel = "";
    /// <summary>Device type at registration. Never sent back by the server.</summary>
    public string cihazTuru = "";
}
