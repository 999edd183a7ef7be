/*
 * Times record updates from the moment before they are sent until each open event stream reads
 * them, and weighs the memory the streams take. RunAsync calls Drive with one stream, then with
 * many, and last holds bare sockets for a figure with less client memory in it. Drive opens the
 * streams, starts a Read loop for each, and publishes each update through the static marker, round
 * and send time, which the loops compare with incoming lines. Because that state is static, only
 * one Drive may run at a time.
 */
using System.Diagnostics;
using System.Net;

namespace Vedozurod.Server.Bench;

/// <summary>
/// The live screen's events stream: how long a record update takes to reach an open stream, with one
/// stream and with many held open by the one server. Client and server share this process and its cores.
/// </summary>
public static class LiveBench
{
    private const int Updates = 10;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Written by Drive in the order marker, round, send time, all before the request goes out. A
    /// reader takes the round first and then the marker, so a reader that sees a new round also
    /// sees its marker.
    /// </summary>
    private static volatile string? _marker;
    private static long _sentAt;
    private static int _round;

    /// <param name="whileFull">Run while the many streams are open, which fills the server's stream caps (the bench sets them to that many).</param>
    public static async Task RunAsync(string name, string baseAddress, HttpClient api, BenchOptions options,
        Func<int, int, HttpRequestMessage> update, Func<int> maxTotal, Func<Task>? whileFull = null)
    {
        // Each stream keeps a connection busy for as long as it is open, so a connection limit
        // would leave the later ones waiting.
        using var streams = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            AutomaticDecompression = DecompressionMethods.None,
        })
        { BaseAddress = new Uri(baseAddress), Timeout = Timeout.InfiniteTimeSpan };

        // This pass updates players 1 to 10 and the next one 11 to 20, so no player is updated
        // twice.
        var one = await Drive(streams, api, 1, update, maxTotal, player: 0);
        Print(name + ".live.one_stream", one, 1);
        var many = await Drive(streams, api, options.Streams, update, maxTotal, player: Updates, async open =>
        {
            await Full(name + ".live.streams_full", streams, open);
            if (whileFull != null) await whileFull();
        });
        Print(name + ".live.streams", many, options.Streams);
        await RawStreams(name + ".live.raw_streams", new Uri(baseAddress), options.Streams);
    }

    // Streams held by bare sockets that read their answer's head and then nothing: the client's share is a socket each,
    // so the growth is the server's (its kernel buffers are not counted).
    private static async Task RawStreams(string name, Uri address, int count)
    {
        // Taken before the first socket opens, so the growth read later covers what the open
        // streams hold.
        long heap = Heap();
        var sockets = new List<System.Net.Sockets.Socket>(count);
        var request = System.Text.Encoding.ASCII.GetBytes($"GET /canli/olaylar HTTP/1.1\r\nHost: {address.Authority}\r\n\r\n");
        var head = new byte[512];
        int ok = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                // Listed before connecting, so the finally block also disposes a socket whose
                // connect failed.
                sockets.Add(s);
                await s.ConnectAsync(address.Host, address.Port);
                await s.SendAsync(request);
                var n = await s.ReceiveAsync(head);
                // In "HTTP/1.1 200" the status code starts at index 9, so a '2' there means the
                // stream was accepted; more than 12 bytes means the whole code has arrived.
                if (n > 12 && head[9] == (byte)'2') ok++;
            }
            await Task.Delay(2000);
            Console.WriteLine($"{name}.open: {ok} streams (of {count})");
            // Managed only: the resident size still carries what the streams before these freed.
            Console.WriteLine($"{name}.memory_per_stream: {(Heap() - heap) / 1024.0 / Math.Max(1, ok):F1} KiB managed (the server's, readers that stopped reading)");
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    /// <summary>
    /// Delays are in milliseconds, over all streams and updates together; Missed counts pairs of
    /// stream and update.
    /// </summary>
    private sealed record Result(int Open, List<double> Delays, int Missed);

    private static void Print(string name, Result r, int wanted)
    {
        r.Delays.Sort();
        Console.WriteLine($"{name}.open: {r.Open} streams (of {wanted})");
        if (r.Delays.Count > 0)
        {
            Console.WriteLine($"{name}.delay_p50: {Pick(r.Delays, 0.5):F1} ms");
            Console.WriteLine($"{name}.delay_p99: {Pick(r.Delays, 0.99):F1} ms");
            Console.WriteLine($"{name}.delay_max: {r.Delays[^1]:F1} ms");
        }
        Console.WriteLine($"{name}.missed: {r.Missed} deliveries later than {Patience.TotalSeconds:F0} s or never");
    }

    /// <summary>
    /// Needs a sorted list that is not empty. With 10 delays, 0.5 picks index 5 and 0.99 picks
    /// index 9; the Min keeps a q of 1 inside the list.
    /// </summary>
    private static double Pick(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    // Memory of the process per stream (this process holds both ends: the client's share is its reader and its buffers),
    // and what one stream more gets.
    private static async Task Full(string name, HttpClient streams, int open)
    {
        Console.WriteLine($"{name}.memory_per_stream: {(Resident() - _residentBefore) / 1024.0 / Math.Max(1, open):F1} KiB resident, " +
            $"{(Heap() - _heapBefore) / 1024.0 / Math.Max(1, open):F1} KiB managed (server and client in one process)");
        using var extra = await streams.GetAsync("canli/olaylar", HttpCompletionOption.ResponseHeadersRead);
        Console.WriteLine($"{name}.one_more: {(int)extra.StatusCode} (Retry-After {extra.Headers.RetryAfter?.Delta?.TotalSeconds ?? -1:F0} s)");
    }

    /// <summary>
    /// Set by Drive before it opens the streams, and only when it is given a whileOpen callback;
    /// Full subtracts them while the streams are still open.
    /// </summary>
    private static long _residentBefore, _heapBefore;

    /// <summary>
    /// The second collection frees what the finalizers of the first one let go, so that garbage is
    /// not counted as stream memory.
    /// </summary>
    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static long Resident()
    {
        Heap();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static async Task<Result> Drive(HttpClient streams, HttpClient api, int count, Func<int, int, HttpRequestMessage> update,
        Func<int> maxTotal, int player, Func<int, Task>? whileOpen = null)
    {
        if (whileOpen != null)
        {
            _residentBefore = Resident();
            _heapBefore = Heap();
        }
        using var stop = new CancellationTokenSource();
        // One row per round, with row 0 unused so that u is the index, and one slot per stream, so
        // readers store delays without a lock.
        var delays = new double[Updates + 1][];
        for (var u = 0; u <= Updates; u++) delays[u] = new double[count];
        var seen = new int[Updates + 1];
        var open = 0;
        var readers = new List<Task>(count);
        // Clears what the previous Drive left, or new readers could take its last round for a
        // current one.
        _marker = null;
        _round = 0;

        // Opened a few hundred at a time, as screens and phones would come and go, not all in one instant.
        for (var start = 0; start < count; start += 250)
        {
            // The query is lazy: WhenAll below starts the requests of this batch and waits for
            // them before the next batch begins. 5000 streams make 20 batches.
            var batch = Enumerable.Range(start, Math.Min(250, count - start)).Select(async i =>
            {
                var response = await streams.GetAsync("canli/olaylar", HttpCompletionOption.ResponseHeadersRead, stop.Token);
                // A refused stream is left out of open, so the rounds below neither wait for it
                // nor count it as missed.
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    response.Dispose();
                    return null;
                }
                Interlocked.Increment(ref open);
                var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
                return (Task?)Task.Run(() => Read(reader, response, i, delays, seen, stop.Token));
            });
            foreach (var t in await Task.WhenAll(batch))
            {
                if (t != null) readers.Add(t);
            }
        }

        if (whileOpen != null) await whileOpen(open);
        var missed = 0;
        for (var u = 1; u <= Updates; u++)
        {
            // Going 1000 above maxTotal gives the update a total that earlier lines should not
            // carry. The comma closing the marker keeps 1500 from matching 15000.
            var total = maxTotal() + 1000;
            _marker = $"\"toplamPuan\":{total},";
            Volatile.Write(ref _round, u);
            Volatile.Write(ref _sentAt, Stopwatch.GetTimestamp());
            using (var response = await api.SendAsync(update(player + u, total)))
            {
                if (!response.IsSuccessStatusCode)
                {
                    throw new InvalidOperationException($"record update refused: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                }
            }
            // Patience runs from the update's answer, while delays run from before it was sent, so
            // a delay can exceed five seconds without being a miss.
            var deadline = Stopwatch.GetTimestamp() + (long)(Patience.TotalSeconds * Stopwatch.Frequency);
            while (Volatile.Read(ref seen[u]) < open && Stopwatch.GetTimestamp() < deadline)
            {
                await Task.Delay(5);
            }
            // A line that arrives during the pause below still records its delay, though it has
            // already been counted as missed here.
            missed += open - Volatile.Read(ref seen[u]);
            await Task.Delay(300);
        }
        stop.Cancel();
        // The empty continuation completes however the readers ended, so a failed reader does not
        // throw away the figures.
        await Task.WhenAll(readers).ContinueWith(_ => { });
        var all = new List<double>(open * Updates);
        for (var u = 1; u <= Updates; u++)
        {
            // Zero marks a slot no reader filled. Read stores at least 0.001 ms so that a real
            // delivery is never taken for one.
            all.AddRange(delays[u].Where(d => d > 0));
        }
        return new Result(open, all, missed);
    }

    private static async Task Read(StreamReader reader, HttpResponseMessage response, int index, double[][] delays, int[] seen, CancellationToken ct)
    {
        using (response)
        using (reader)
        {
            // Last round this stream has reported: a second line with the same marker must not
            // raise seen again, or Drive would stop waiting too early.
            var last = 0;
            try
            {
                while (await reader.ReadLineAsync(ct) is { } line)
                {
                    var round = Volatile.Read(ref _round);
                    var marker = _marker;
                    if (round > last && marker != null && line.StartsWith("data:", StringComparison.Ordinal) && line.Contains(marker, StringComparison.Ordinal))
                    {
                        delays[round][index] = Math.Max(0.001, Stopwatch.GetElapsedTime(Volatile.Read(ref _sentAt)).TotalMilliseconds);
                        Interlocked.Increment(ref seen[round]);
                        last = round;
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
            {
            }
        }
    }
}
