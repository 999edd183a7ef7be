using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Server.Ranking;
using Vedozurod.Server.Verification;

namespace Vedozurod.Server.Bench;

/// <summary>
/// The boards in memory, in this process: each board's read (its top 20 and one player's place), and what one change
/// costs: the board and the blocks the game's full reply needs again, and one change kept in one ordered board or in five.
/// </summary>
internal static class BoardFigures
{
    /// <summary>The boards the phone's compact read is measured on ("" is its default, the total).</summary>
    public static readonly string[] CompactBoards = ["", "rekor", "bugun"];

    private const int Reads = 200_000;
    private const int Changes = 5_000;

    public static async Task RunAsync(string name, IServiceProvider services, int players, Func<int, string> player, Func<int, string> token)
    {
        var board = services.GetRequiredService<RankingBoard>();
        var day = services.GetRequiredService<DayBoard>();
        var runs = services.GetRequiredService<RunStore>();

        // Today's board: a verified run of every tenth player.
        var dayRuns = Math.Max(1, players / 10);
        var seeding = Stopwatch.StartNew();
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < dayRuns)
            {
                var p = i * 10 % players;
                await runs.AddAsync(player(p), (int)(i * 7919L % 500), "00:30 Saniye", 10, 10, BitConverter.GetBytes(i), KosuDurumu.Dogrulandi, "", token(p), default);
            }
        })));
        while (day.Top(0, null).Players < dayRuns && seeding.Elapsed < TimeSpan.FromMinutes(2)) await Task.Delay(50);
        Console.WriteLine($"{name}.boards.today_seed: {dayRuns} runs, {seeding.Elapsed.TotalSeconds:F1} s");

        var random = new Random(7);
        var names = Enumerable.Range(0, 1024).Select(_ => player(random.Next(players))).ToArray();
        var dayNames = Enumerable.Range(0, 1024).Select(_ => player(random.Next(dayRuns) * 10 % players)).ToArray();
        Report(name + ".boards.read.toplam", Reads, i => board.Top(20, names[i & 1023]));
        Report(name + ".boards.read.rekor", Reads, i => board.Top(20, names[i & 1023], byBest: true));
        Report(name + ".boards.read.bugun", Reads, i => day.Top(20, dayNames[i & 1023]));

        // A run's worth of gold for one player, and what the full reply then needs again.
        List<RankEntry> originals = board.All();
        var now = originals.ToArray();
        var since = board.ChangedBlocks(256, -1).Revision;
        Report(name + ".boards.change_and_reply_blocks", Changes, i =>
        {
            var k = random.Next(now.Length);
            var e = now[k];
            var moved = new RankEntry(e.Order, e.Name, e.Duration, e.Total + 5, e.Best);
            board.Apply(new Dictionary<string, RankEntry?>(1) { [e.Name] = moved });
            now[k] = moved;
            since = board.ChangedBlocks(256, since).Revision;
        });
        board.Apply(originals.ToDictionary(e => e.Name, e => (RankEntry?)e));

        // One change kept in one ordered board, or in five (each with its own order of the same players).
        foreach (var count in new[] { 1, 5 })
        {
            var trees = Enumerable.Range(0, count).Select(_ => new OrderStatisticTree<RankEntry>()).ToArray();
            var current = originals.ToArray();
            foreach (var t in trees) foreach (var e in current) t.Add(e);
            Report($"{name}.boards.change_kept_in_{count}", Changes, i =>
            {
                var k = random.Next(current.Length);
                var e = current[k];
                var moved = new RankEntry(e.Order, e.Name, e.Duration, e.Total + 5, e.Best);
                foreach (var t in trees)
                {
                    t.Remove(e);
                    t.Add(moved);
                    t.IndexOf(moved);
                }
                current[k] = moved;
            });
        }
    }

    private static void Report(string label, int times, Action<int> work)
    {
        for (var i = 0; i < Math.Min(times, 1000); i++) work(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < times; i++) work(i);
        watch.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)times;
        Console.WriteLine($"{label}: {watch.Elapsed.TotalMilliseconds * 1000 / times:F2} µs ({bytes:F0} B allocated each)");
    }
}
