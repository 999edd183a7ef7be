using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Web;

/// <summary>The boards as the public pages read them, so the screen's stream and the phone's read agree.</summary>
internal static class BoardReads
{
    /// <summary>
    /// The first <paramref name="count"/> rows of a board under their public names, with the ✓ of
    /// <paramref name="verifiedBest"/> on the record boards.
    /// </summary>
    public static List<LiveRow> Top(string board, int count, RankingBoard ranking, DayBoard day, IReadOnlyDictionary<string, int> verifiedBest,
        bool anonymousScreen)
    {
        if (board == Boards.Today)
        {
            return day.Top(count, null).Top.Select(p => LiveRow.PublicToday(p.Rank, p.Entry, ranking.Find(p.Entry.Name), anonymousScreen)).ToList();
        }
        return ranking.Top(count, null, byBest: board == Boards.Best).Top.Select(p => LiveRow.Public(p, verifiedBest, anonymousScreen)).ToList();
    }

    /// <summary>The names on the record boards' tops, whose verified best runs the ✓ needs.</summary>
    public static List<string> RecordNames(int count, RankingBoard ranking) =>
        ranking.Top(count, null).Top.Concat(ranking.Top(count, null, byBest: true).Top).Select(p => p.Entry.Name).Distinct().ToList();

    /// <summary>The places of the player whose record row is named <paramref name="name"/> exactly.</summary>
    public static PlayerPlaces Places(string name, RankingBoard ranking, DayBoard day)
    {
        var record = ranking.PlacesOf(name);
        var (_, today, players) = day.Top(0, name);
        return new PlayerPlaces(record?.Total, record?.Best, today?.Rank, today?.Entry.Score, today?.Entry.Verified ?? false, players);
    }
}
