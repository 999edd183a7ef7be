using System.Globalization;

namespace Vedozurod.Desktop.Tests;

/// <summary>The window program's resident memory over a few minutes of runs that crash and restart by themselves.</summary>
public sealed class ResidentMemoryTests
{
    [SkippableFact]
    public void ResidentMemoryStaysFlatAfterTheFirstMinuteOfRestartingRuns()
    {
        ProgramRun.RequireDisplay();
        using var screen = VirtualScreen.Sized("1280x1024x24");
        var work = Directory.CreateTempSubdirectory("vedozurod-resident-");
        try
        {
            const int seconds = 300;
            // Started as tools/play starts it: one malloc heap for all threads, which only the environment can set.
            using var game = WatchedProgram.Start(screen.Display, work.FullName, new Dictionary<string, string> { ["MALLOC_ARENA_MAX"] = "1" },
                                                  "--scene", "1", "--level", "2", "--autoplay", "--crash-after", "4", "--detail", "high",
                                                  "--quit-after", seconds.ToString(CultureInfo.InvariantCulture));
            Assert.True(game.WaitForLine("Scene loaded: Oyun", TimeSpan.FromSeconds(60)), game.Output);
            var started = DateTime.UtcNow;
            var samples = new List<(double Minute, double Megabytes)>();
            while (!game.Process.HasExited && DateTime.UtcNow - started < TimeSpan.FromSeconds(seconds + 60))
            {
                Thread.Sleep(TimeSpan.FromSeconds(10));
                var rss = ResidentKilobytes(game.Process.Id);
                if (rss > 0) samples.Add(((DateTime.UtcNow - started).TotalMinutes, rss / 1024.0));
            }
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
            Assert.Equal(0, game.Process.ExitCode);
            // Medians, so a passing spike (a buffer held for a moment) is not taken for growth.
            var early = samples.Where(s => s.Minute is >= 1 and < 2).Select(s => s.Megabytes).ToList();
            var late = samples.Where(s => s.Minute >= 4).Select(s => s.Megabytes).ToList();
            Assert.True(early.Count >= 4 && late.Count >= 4, $"{early.Count} and {late.Count} samples");
            // Free memory kept in glibc's per-thread heaps grew about 4 MB by minute 4 and 8 by minute 7.
            var growth = Median(late) - Median(early);
            var trace = string.Join(" ", samples.Select(s => s.Megabytes.ToString("0.0", CultureInfo.InvariantCulture)));
            Assert.True(growth <= 2, $"resident memory grew {growth:0.0} MB from minute 1 to the last minute: {trace}");
            Assert.DoesNotContain(game.Output.Split('\n'), l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("No audio device", StringComparison.Ordinal));
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }

    private static long ResidentKilobytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }
}
