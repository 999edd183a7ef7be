/*
 * Runs the same random inserts and removals on the tree and on a plain list, then compares them.
 * The list, sorted by the entries' own ordering, is the reference for count, position lookups in
 * both directions and walks.
 */
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Tests;

public class OrderStatisticTreeTests
{
    [Fact]
    public void PositionsAndWalksMatchASortedListThroughRandomInsertsAndRemovals()
    {
        var tree = new OrderStatisticTree<RankEntry>();
        var model = new List<RankEntry>();
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var random = new Random(99);
        long order = 0;
        for (var op = 0; op < 4000; op++)
        {
            if (model.Count > 0 && random.Next(3) == 0)
            {
                var gone = model[random.Next(model.Count)];
                Assert.True(tree.Remove(gone));
                model.Remove(gone);
                // A second removal of the same entry must report that nothing was found.
                Assert.False(tree.Remove(gone));
            }
            else
            {
                // Few distinct scores, so the tie-breaks decide most places.
                var e = new RankEntry(++order, "p" + order, "", random.Next(5), random.Next(3));
                tree.Add(e);
                model.Add(e);
            }
            // Sorting and comparing everything is slow, so it happens on every 97th step, starting
            // with the first.
            if (op % 97 != 0) continue;
            model.Sort();
            Assert.Equal(model.Count, tree.Count);
            for (var i = 0; i < model.Count; i++)
            {
                Assert.Same(model[i], tree.At(i));
                Assert.Equal(i, tree.IndexOf(model[i]));
            }
            var start = model.Count == 0 ? 0 : random.Next(model.Count);
            var walked = new List<RankEntry>();
            tree.Walk(start, 7, ref walked, static (RankEntry e, ref List<RankEntry> l) => l.Add(e));
            // Near the end fewer than seven entries remain, and the walk must stop there as Take
            // does.
            Assert.Equal(model.Skip(start).Take(7), walked);
        }
    }
}
