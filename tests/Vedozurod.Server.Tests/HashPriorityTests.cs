using System.Globalization;
using Vedozurod.Server.Security;

namespace Vedozurod.Server.Tests;

public class HashPriorityTests
{
    // The short slice is what lets a request thread take a core from a hash within a tenth of a millisecond; a system call
    // that silently failed would leave every request that wakes behind a hash waiting out the default slice again.
    [SkippableFact]
    public async Task HashThreadsRunAtNicenessTenWithATenthOfAMillisecondSliceAndStillAnswer()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Directory.Exists("/proc/self/task"));
        using var hasher = new PasswordHasher(0, concurrency: 2);
        var stored = hasher.Hash("parola");

        var answers = await Task.WhenAll(hasher.VerifyAsync("parola", stored, default), hasher.VerifyAsync("yanlis", stored, default),
            hasher.VerifyAsync("parola", null, default));

        Assert.Equal([(true, false), (false, false), (false, false)], answers);
        // Other tests' hashers run in this process too: every hash thread counts, and there are at least this one's two.
        // A hash thread that another test's hasher has only just started is named before it lowers itself: read again
        // for a moment until every one has, so only a thread that stays at the default priority fails.
        var threads = HashThreads();
        for (var i = 0; i < 40 && threads.Any(t => t.GetValueOrDefault("prio") != 130); i++)
        {
            await Task.Delay(50);
            threads = HashThreads();
        }
        Assert.True(threads.Count >= 2, $"{threads.Count} hash threads");
        // Kernels from 6.12 keep a slice per thread; an older one shows none or its own.
        var slices = Environment.OSVersion.Version >= new Version(6, 12) && threads[0].ContainsKey("se.slice");
        Assert.All(threads, t =>
        {
            Assert.Equal(0, t["policy"]);
            Assert.Equal(130, t["prio"]);
            if (slices)
            {
                Assert.Equal(100_000, t["se.slice"]);
            }
        });
    }

    private static List<Dictionary<string, long>> HashThreads() =>
        Directory.EnumerateDirectories("/proc/self/task").Select(Scheduling).OfType<Dictionary<string, long>>().ToList();

    // The scheduling lines of a hash thread; null for any other thread or one that has ended.
    private static Dictionary<string, long>? Scheduling(string task)
    {
        try
        {
            if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("hash ", StringComparison.Ordinal))
            {
                return null;
            }
            var values = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var line in File.ReadAllLines(Path.Combine(task, "sched")))
            {
                var colon = line.IndexOf(':');
                if (colon > 0 && long.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                {
                    values[line[..colon].Trim()] = value;
                }
            }
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
