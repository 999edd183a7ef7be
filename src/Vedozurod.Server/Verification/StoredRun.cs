namespace Vedozurod.Server.Verification;

/// <summary>A recorded run as the organisers see it.</summary>
public sealed record StoredRun(long Id, string Kadi, int Puan, string KosuSuresi, int BitisKaresi, string Durum, string Neden,
                               string Alinma, int KareSayisi, string Supheli = "")
{
    /// <summary>Marked for the organisers: its moves look made by no person (<see cref="Supheli"/> says why).</summary>
    public bool IsSuspect => Supheli.Length > 0;
}

/// <summary>A player's sum of verified gold.</summary>
public sealed record VerifiedTotal(string Kadi, long ToplamPuan, int PuanRekoru, int Kosular);
