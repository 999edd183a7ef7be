using System.Text.Json.Serialization;
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Web;

/// <summary>One row as the public pages see it: the name and the scores, nothing else of the player.</summary>
public sealed record LiveRow(
    [property: JsonPropertyName("sira")] int Rank,
    [property: JsonPropertyName("kadi")] string Name,
    [property: JsonPropertyName("toplamPuan")] int Total,
    [property: JsonPropertyName("puanRekoru")] int Best,
    [property: JsonPropertyName("kosuSuresi")] string Duration)
{
    public static LiveRow Of(Placed p) => new(p.Rank, p.Entry.Name, p.Entry.Total, p.Entry.Best, p.Entry.Duration);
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
