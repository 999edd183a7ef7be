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
    [property: JsonPropertyName("dogrulandi")] bool Verified = false)
{
    public static LiveRow Of(Placed p) => new(p.Rank, p.Entry.Name, p.Entry.Total, p.Entry.Best, p.Entry.Duration);

    /// <summary>With the mark that the player's best run was played again on the server and matched.</summary>
    public static LiveRow Of(Placed p, IReadOnlyDictionary<string, int> verifiedBest) =>
        Of(p) with { Verified = p.Entry.Best > 0 && verifiedBest.TryGetValue(p.Entry.Name, out var b) && b >= p.Entry.Best };
}

public sealed record LiveAnnouncement(
    [property: JsonPropertyName("baslik")] string Title,
    [property: JsonPropertyName("aciklama")] string Text,
    [property: JsonPropertyName("tarih")] string Date);

/// <summary>What the screen shows: the top of the ranking, the counts and the latest announcement.</summary>
public sealed record LiveView(
    [property: JsonPropertyName("ilk")] List<LiveRow> Top,
    [property: JsonPropertyName("oyuncular")] int Players,
    [property: JsonPropertyName("bugunkuKosular")] long RunsToday,
    [property: JsonPropertyName("duyuru")] LiveAnnouncement? Announcement);

/// <summary>The compact read: the top N and, when asked for, one player's place.</summary>
public sealed record CompactRanking(
    [property: JsonPropertyName("ilk")] List<LiveRow> Top,
    [property: JsonPropertyName("oyuncular")] int Players,
    [property: JsonPropertyName("oyuncu")] LiveRow? Player);
