using System.Diagnostics;
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Bench;

/// <summary>A run's gold added to random players straight on the board, at a set rate: what a change costs with no request behind it.</summary>
internal sealed class BoardChanges(RankingBoard board)
{
    private readonly Random _random = new(3);
    private RankEntry[]? _rows;

    public async Task<long> RunAsync(double perSecond, TimeSpan duration)
    {
        var rows = _rows ??= board.All().ToArray();
        var start = Stopwatch.GetTimestamp();
        var ticksPerChange = Stopwatch.Frequency / Math.Max(1, perSecond);
        long done = 0;
        while (Stopwatch.GetElapsedTime(start) < duration)
        {
            var k = _random.Next(rows.Length);
            var e = rows[k];
            var moved = new RankEntry(e.Order, e.Name, e.Duration, e.Total + 5, e.Best, e.Marks);
            board.Apply(new Dictionary<string, RankEntry?>(1) { [e.Name] = moved });
            rows[k] = moved;
            done++;
            var wait = start + (long)(done * ticksPerChange) - Stopwatch.GetTimestamp();
            if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
        }
        return done;
    }
}
