namespace Vedozurod.Backend;

/// <summary>How a run added (<see cref="BackendClient.AddRun"/>) ended, as far as the client could tell.</summary>
public enum KosuEklemeDurumu
{
    /// <summary>The server added the run now.</summary>
    Eklendi,
    /// <summary>The server had added this run's number before: nothing changed.</summary>
    ZatenEklenmisti,
    /// <summary>The server does not know the operation (404: a server from before it); the run is not added.</summary>
    SunucuBilmiyor,
    /// <summary>The server refused it (4xx other than 404); <see cref="KosuEklemeSonucu.Neden"/> says why.</summary>
    Reddedildi,
    /// <summary>No answer (connection, time-out, 5xx): the run may or may not have been added.</summary>
    Basarisiz,
}

/// <summary>The outcome of a run added, with the record afterwards when the server answered it.</summary>
public sealed record KosuEklemeSonucu(KosuEklemeDurumu Durum, Siralama? Kayit = null, int Status = 0, string Neden = "");
