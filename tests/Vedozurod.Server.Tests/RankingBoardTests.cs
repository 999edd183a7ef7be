using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Tests;

public class RankingBoardTests
{
    /// <summary>
    /// The full reply keeps its blocks between changes and asks only for the ones that changed: put together that way,
    /// after updates, registrations and removals, one revision or many (beyond what is remembered too), it is the board.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(ChangedPlaces.Kept + 3)]
    public void BlocksKeptFromEarlierRevisionsAndTheChangedOnesAreTheWholeBoard(int changesBetweenReads)
    {
        const int size = 8;
        var board = new RankingBoard();
        var random = new Random(changesBetweenReads);
        var rows = new Dictionary<string, RankEntry>();
        long order = 0;
        for (var i = 0; i < 120; i++)
        {
            var e = new RankEntry(++order, "p" + order, "", random.Next(40), random.Next(10));
            rows[e.Name] = e;
        }
        board.ReplaceAll(rows.Values);
        var kept = new List<RankEntry[]>();
        long since = -1;
        var moved = 0;
        for (var read = 0; read < 60; read++)
        {
            for (var c = 0; c < changesBetweenReads; c++)
            {
                var roll = random.Next(10);
                var name = rows.Keys.ElementAt(random.Next(rows.Count));
                RankEntry? next = roll switch
                {
                    0 => null,
                    // Small steps up and down, so most moves stay within a block or two.
                    < 9 => new RankEntry(rows[name].Order, name, "", Math.Max(0, rows[name].Total + random.Next(-2, 4)), rows[name].Best),
                    _ => new RankEntry(++order, "p" + order, "", random.Next(40), random.Next(10)),
                };
                var key = next?.Name ?? name;
                if (next == null) rows.Remove(key);
                else rows[key] = next;
                board.Apply(new Dictionary<string, RankEntry?> { [key] = next });
            }
            var (revision, count, first, changed) = board.ChangedBlocks(size, since);
            since = revision;
            var blocks = (count + size - 1) / size;
            if (kept.Count > blocks) kept.RemoveRange(blocks, kept.Count - blocks);
            while (kept.Count < blocks) kept.Add([]);
            for (var i = 0; i < changed.Length; i++) kept[first + i] = changed[i];
            moved += changed.Length;

            var expected = rows.Values.Order().ToList();
            Assert.Equal(expected, kept.SelectMany(b => b));
            Assert.Equal(board.Blocks(size).Blocks.SelectMany(b => b), kept.SelectMany(b => b));
        }
        // A single small move asks for a few blocks, not the board.
        if (changesBetweenReads == 1) Assert.True(moved < 60 * 15 / 2, $"{moved} blocks asked for");
    }

    [Fact]
    public void TheBestRunBoardOrdersByBestThenTotalThenRegistrationAndPlacesFollowBothBoards()
    {
        var board = new RankingBoard();
        board.ReplaceAll([new(1, "a", "", 100, 10), new(2, "b", "", 50, 30), new(3, "c", "", 70, 30), new(4, "d", "", 70, 30)]);
        Assert.Equal(["a", "c", "d", "b"], board.Top(10, null).Top.Select(p => p.Entry.Name));
        Assert.Equal(["c", "d", "b", "a"], board.Top(10, null, byBest: true).Top.Select(p => p.Entry.Name));
        Assert.Equal((4, 3), board.PlacesOf("b"));
        board.Apply(new Dictionary<string, RankEntry?> { ["b"] = new(2, "b", "", 120, 31) });
        Assert.Equal((1, 1), board.PlacesOf("b"));
        Assert.Null(board.PlacesOf("nobody"));
    }
}
