namespace Vedozurod.Engine;

public enum LogKind { Info, Error }

public readonly record struct LogLine(LogKind Kind, string Text);

/// <summary>The development log: plain lines of two kinds, never shown to the player.</summary>
public sealed class DevLog
{
    // A ring of the latest lines, allocated once: logging during a run allocates nothing.
    private readonly LogLine[] _ring;
    private int _next, _count;
    private readonly object _gate = new();

    public DevLog(int capacity = 4096) => _ring = new LogLine[Math.Max(16, capacity)];

    /// <summary>Where lines go besides the in-memory ring; the hosts print them.</summary>
    public Action<LogLine>? Sink { get; set; }

    public void Info(string text) => Write(new LogLine(LogKind.Info, text));
    public void Error(string text) => Write(new LogLine(LogKind.Error, text));

    private void Write(LogLine line)
    {
        lock (_gate)
        {
            _ring[_next] = line;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
        Sink?.Invoke(line);
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Snapshot()
    {
        lock (_gate)
        {
            var copy = new LogLine[_count];
            int first = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++) copy[i] = _ring[(first + i) % _ring.Length];
            return copy;
        }
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in Snapshot()) if (l.Text == text) n++;
        return n;
    }

    public bool Contains(string fragment)
    {
        foreach (var l in Snapshot()) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lock (_gate) { _next = 0; _count = 0; Array.Clear(_ring); } }

    public static string Format(LogLine l) => (l.Kind == LogKind.Error ? "ERROR " : "INFO  ") + l.Text;
}
