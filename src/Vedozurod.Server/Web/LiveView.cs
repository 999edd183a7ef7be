using System.Text.Json.Serialization;
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Web;

/// <summary>One row as the public pages see it: the name and the scores, nothing else of the player.</summary>
public sealed record LiveRow(
    [property: JsonPropertyName("sira")] int Rank,
    [property: JsonPropertyName("kadi")] string Name,
    [property: JsonPropertyName("toplamPuan")] int Total,
    [property: JsonPropertyName("puanRekoru")] int Best,
    [property: JsonPropertyName("kosuSuresi")] string Duration,
    [property: JsonPropertyName("dogrulandi")] bool Verified = false,
    [property: JsonPropertyName("odulDisi")] bool NotEligible = false)
{
    /// <summary>The real name, for the organisers' console.</summary>
    public static LiveRow Of(Placed p) => new(p.Rank, p.Entry.Name, p.Entry.Total, p.Entry.Best, p.Entry.Duration, NotEligible: p.Entry.Marks.NotEligible);

    /// <summary>
    /// For a public screen: the name as <see cref="PublicNames"/> shows it, with the mark that the player's best run was
    /// played again on the server and matched, and the mark of an account out of the prizes.
    /// </summary>
    public static LiveRow Public(Placed p, IReadOnlyDictionary<string, int> verifiedBest, bool anonymousScreen) =>
        Of(p) with
        {
            Name = PublicNames.Shown(p.Entry.Name, p.Entry.Marks, anonymousScreen),
            Verified = p.Entry.Best > 0 && verifiedBest.TryGetValue(p.Entry.Name, out var b) && b >= p.Entry.Best,
        };
}

/// <summary>The winners of a prize moment as the live page shows them for a while after it, with the tie-break it used.</summary>
public sealed record LivePrize(
    [property: JsonPropertyName("baslik")] string Title,
    [property: JsonPropertyName("kural")] string TieBreak,
    [property: JsonPropertyName("kazananlar")] List<LiveWinner> Winners);

public sealed record LiveWinner(
    [property: JsonPropertyName("sira")] int Rank,
    [property: JsonPropertyName("kadi")] string Name,
    [property: JsonPropertyName("toplamPuan")] int Total);

public sealed record LiveAnnouncement(
    [property: JsonPropertyName("baslik")] string Title,
    [property: JsonPropertyName("aciklama")] string Text,
    [property: JsonPropertyName("tarih")] string Date);

/// <summary>What the screen shows: the top of the ranking, the counts and the latest announcement.</summary>
public sealed record LiveView(
    [property: JsonPropertyName("ilk")] List<LiveRow> Top,
    [property: JsonPropertyName("oyuncular")] int Players,
    [property: JsonPropertyName("bugunkuKosular")] long RunsToday,
    [property: JsonPropertyName("duyuru")] LiveAnnouncement? Announcement,
    [property: JsonPropertyName("odul")] LivePrize? Prize = null);

/// <summary>The compact read: the top N and, when asked for, one player's place.</summary>
public sealed record CompactRanking(
    [property: JsonPropertyName("ilk")] List<LiveRow> Top,
    [property: JsonPropertyName("oyuncular")] int Players,
    [property: JsonPropertyName("oyuncu")] LiveRow? Player);
