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
    /// <summary>On today's board: the gold of the player's best run of the day (the board's order); absent elsewhere.</summary>
    [JsonPropertyName("kosuPuani")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? RunScore { get; init; }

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

    /// <summary>
    /// A row of today's board for a public screen, with the player's record beside the day's run; ✓ when that run was
    /// verified. The name as <see cref="PublicNames"/> shows it, with the mark of an account out of the prizes.
    /// </summary>
    public static LiveRow PublicToday(int rank, DayEntry day, RankEntry? record, bool anonymousScreen) =>
        new(rank, PublicNames.Shown(day.Name, record?.Marks ?? default, anonymousScreen), record?.Total ?? 0, record?.Best ?? 0,
            day.Duration, day.Verified, record?.Marks.NotEligible ?? false) { RunScore = day.Score };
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

/// <summary>The boards a screen can show, by the names the page and the console use.</summary>
public static class Boards
{
    public const string Total = "toplam";
    public const string Best = "rekor";
    public const string Today = "bugun";
    /// <summary>Not a board: the screen turns through all of them.</summary>
    public const string Rotate = "donen";

    public static readonly string[] All = [Total, Best, Today];

    public static bool IsBoard(string? name) => name is Total or Best or Today;

    public static bool IsChoice(string? name) => IsBoard(name) || name == Rotate;
}

/// <summary>Which board the screens show (or <see cref="Boards.Rotate"/>) and, when turning, the seconds per board.</summary>
public sealed record LiveDisplay(
    [property: JsonPropertyName("tablo")] string Board,
    [property: JsonPropertyName("saniye")] int Seconds)
{
    public const int MinSeconds = 3;
    public const int MaxSeconds = 600;
    public static readonly LiveDisplay Default = new(Boards.Total, 15);
}

/// <summary>The top of each board; the day's board names its festival date and how many played that day.</summary>
public sealed record LiveBoards(
    [property: JsonPropertyName("toplam")] List<LiveRow> Total,
    [property: JsonPropertyName("rekor")] List<LiveRow> Best,
    [property: JsonPropertyName("bugun")] List<LiveRow> Today,
    [property: JsonPropertyName("gun")] string Date,
    [property: JsonPropertyName("bugunOyuncular")] int PlayersToday);

/// <summary>What the screen shows: the top of the ranking (and of every board), the counts and the latest announcement.</summary>
public sealed record LiveView(
    [property: JsonPropertyName("ilk")] List<LiveRow> Top,
    [property: JsonPropertyName("oyuncular")] int Players,
    [property: JsonPropertyName("bugunkuKosular")] long RunsToday,
    [property: JsonPropertyName("duyuru")] LiveAnnouncement? Announcement,
    [property: JsonPropertyName("odul")] LivePrize? Prize = null,
    [property: JsonPropertyName("tablolar")] LiveBoards? Boards = null,
    [property: JsonPropertyName("gosterim")] LiveDisplay? Display = null);

/// <summary>One player's 1-based place on each board; null where they are not on it (no run counted today).</summary>
public sealed record PlayerPlaces(
    [property: JsonPropertyName("toplam")] int? Total,
    [property: JsonPropertyName("rekor")] int? Best,
    [property: JsonPropertyName("bugun")] int? Today,
    [property: JsonPropertyName("bugunPuan")] int? TodayScore,
    [property: JsonPropertyName("bugunDogrulandi")] bool TodayVerified,
    [property: JsonPropertyName("bugunOyuncular")] int PlayersToday);

/// <summary>The compact read: the top N and, when asked for, one player's place.</summary>
public sealed record CompactRanking(
    [property: JsonPropertyName("ilk")] List<LiveRow> Top,
    [property: JsonPropertyName("oyuncular")] int Players,
    [property: JsonPropertyName("oyuncu")] LiveRow? Player,
    [property: JsonPropertyName("yerler")] PlayerPlaces? Places = null);
