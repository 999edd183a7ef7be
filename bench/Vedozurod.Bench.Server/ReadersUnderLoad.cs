using System.Diagnostics;

namespace Vedozurod.Server.Bench;

/// <summary>
/// Ranking readers alone and with a load beside them, in short slices taken in turn (alone, loaded, loaded, alone, ...),
/// so a machine whose other work comes and goes shifts both figures alike and their ratio stays comparable between runs.
/// </summary>
internal static class ReadersUnderLoad
{
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(500);

    public sealed record Result(double AloneRps, double AloneP50, double LoadedRps, double LoadedP50, double LoadedP99, double LoadRate,
        double AloneCpuPerRead, double LoadedCpuPerRequest)
    {
        public double Ratio => LoadedRps / AloneRps;
    }

    /// <summary>
    /// <paramref name="load"/> runs for the slice it is given and returns how many operations it did; the readers run
    /// <paramref name="read"/> from <paramref name="readers"/> clients in every slice.
    /// </summary>
    public static async Task<Result> RunAsync(HttpClient http, int readers, double seconds, Func<HttpRequestMessage> read,
        Func<TimeSpan, Task<long>> load)
    {
        // A loaded slice first, unmeasured: the load's first requests warm what they use.
        await Task.WhenAll(ServerBench.Drive(http, readers, Slice, read), load(Slice));
        var pairs = Math.Max(2, (int)Math.Round(seconds / (2 * Slice.TotalSeconds)));
        var alone = new List<double>();
        var loaded = new List<double>();
        TimeSpan aloneTime = default, loadedTime = default, aloneCpu = default, loadedCpu = default;
        long loadOps = 0;
        for (var i = 0; i < pairs * 2; i++)
        {
            // ABBA: a drift over the run weighs on both halves alike.
            var withLoad = (i % 4) is 1 or 2;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            if (withLoad)
            {
                var loading = load(Slice);
                var (lat, _, elapsed) = await ServerBench.Drive(http, readers, Slice, read);
                loadOps += await loading;
                loaded.AddRange(lat);
                loadedTime += elapsed;
                loadedCpu += Process.GetCurrentProcess().TotalProcessorTime - cpu;
            }
            else
            {
                var (lat, _, elapsed) = await ServerBench.Drive(http, readers, Slice, read);
                alone.AddRange(lat);
                aloneTime += elapsed;
                aloneCpu += Process.GetCurrentProcess().TotalProcessorTime - cpu;
            }
        }
        alone.Sort();
        loaded.Sort();
        return new Result(alone.Count / aloneTime.TotalSeconds, ServerBench.Percentile(alone, 0.5),
            loaded.Count / loadedTime.TotalSeconds, ServerBench.Percentile(loaded, 0.5), ServerBench.Percentile(loaded, 0.99),
            loadOps / loadedTime.TotalSeconds,
            aloneCpu.TotalMilliseconds * 1000 / Math.Max(1, alone.Count), loadedCpu.TotalMilliseconds * 1000 / Math.Max(1, loaded.Count + loadOps));
    }

    public static void Print(string name, string loadName, Result r)
    {
        Console.WriteLine($"{name}.alone.rps: {r.AloneRps:F0} req/s");
        Console.WriteLine($"{name}.alone.p50: {r.AloneP50:F2} ms");
        Console.WriteLine($"{name}.alone.cpu_per_read: {r.AloneCpuPerRead:F0} µs");
        Console.WriteLine($"{name}.rps: {r.LoadedRps:F0} req/s");
        Console.WriteLine($"{name}.p50: {r.LoadedP50:F2} ms");
        Console.WriteLine($"{name}.p99: {r.LoadedP99:F2} ms");
        Console.WriteLine($"{name}.{loadName}: {r.LoadRate:F0} /s");
        Console.WriteLine($"{name}.cpu_per_request: {r.LoadedCpuPerRequest:F0} µs");
        Console.WriteLine($"{name}.reads_vs_alone: {r.Ratio:G3} ratio");
    }
}
