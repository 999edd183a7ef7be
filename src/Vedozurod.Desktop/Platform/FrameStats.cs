using System.Globalization;

namespace Vedozurod.Desktop;

/// <summary>
/// Per-frame figures for --stats, kept in arrays made up front so that taking them allocates nothing:
/// the whole frame (wall time, present included), the frame's CPU time up to the present, and the
/// 3D scene's draw calls and vertices.
/// </summary>
internal sealed class FrameStats
{
    private const int Capacity = 1 << 18;
    private readonly float[] _frame = new float[Capacity];
    private readonly float[] _cpu = new float[Capacity];
    private readonly int[] _calls = new int[Capacity];
    private readonly int[] _vertices = new int[Capacity];
    private int _count;
    private TimeSpan _processCpuAtSkip;
    private int _countAtSkip = -1;

    private static int Skip(int count) => Math.Min(count / 10, 30);

    public void Add(double frameMs, double cpuMs, int drawCalls, int vertices)
    {
        if (_count == Capacity) return;
        // The process's CPU time over all its threads (the software renderer's included) from the
        // end of the warm-up: what a frame costs the machine, whatever else it is running.
        if (_count == 30)
        {
            _processCpuAtSkip = Environment.CpuUsage.TotalTime;
            _countAtSkip = _count;
        }
        _frame[_count] = (float)frameMs;
        _cpu[_count] = (float)cpuMs;
        _calls[_count] = drawCalls;
        _vertices[_count] = vertices;
        _count++;
    }

    public IEnumerable<string> Lines()
    {
        // The first frames load the scene and build caches; they are not what a player sees for long.
        int skip = Skip(_count);
        int n = _count - skip;
        if (n <= 0) yield break;
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"stats frames: {n}");
        foreach (var (name, data) in new[] { ("frame", _frame), ("frame cpu", _cpu) })
        {
            var sorted = data.AsSpan(skip, n).ToArray();
            Array.Sort(sorted);
            yield return string.Create(c, $"stats {name} ms: p50 {sorted[n / 2]:0.00} p99 {sorted[Math.Min(n - 1, (int)(n * 0.99))]:0.00} max {sorted[^1]:0.00}");
        }
        if (_countAtSkip >= 0 && _count > _countAtSkip)
        {
            double perFrame = (Environment.CpuUsage.TotalTime - _processCpuAtSkip).TotalMilliseconds / (_count - _countAtSkip);
            yield return string.Create(c, $"stats process cpu per frame ms: {perFrame:0.00}");
        }
        yield return string.Create(c, $"stats draw calls: mean {Mean(_calls, skip, n):0.0} max {Max(_calls, skip, n)}");
        yield return string.Create(c, $"stats vertices: mean {Mean(_vertices, skip, n):0} max {Max(_vertices, skip, n)}");
    }

    private static double Mean(int[] a, int from, int n)
    {
        double sum = 0;
        for (int i = from; i < from + n; i++) sum += a[i];
        return sum / n;
    }

    private static int Max(int[] a, int from, int n)
    {
        int m = 0;
        for (int i = from; i < from + n; i++) m = Math.Max(m, a[i]);
        return m;
    }
}
