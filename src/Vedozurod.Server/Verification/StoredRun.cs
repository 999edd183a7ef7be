namespace Vedozurod.Server.Verification;

/// <summary>A recorded run as the organisers see it.</summary>
public sealed record StoredRun(long Id, string Kadi, int Puan, string KosuSuresi, int BitisKaresi, string Durum, string Neden,
                               string Alinma, int KareSayisi);

/// <summary>A player's sum of verified gold.</summary>
public sealed record VerifiedTotal(string Kadi, long ToplamPuan, int PuanRekoru, int Kosular);
