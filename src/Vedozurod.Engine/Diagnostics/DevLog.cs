namespace Vedozurod.Engine;

public enum LogKind { Info, Error }

public readonly record struct LogLine(LogKind Kind, string Text);

/// <summary>The development log: plain lines of two kinds, never shown to the player.</summary>
public sealed class DevLog
{
    private readonly List<LogLine> _recent = new();
    private readonly object _gate = new();

    /// <summary>Where lines go besides the in-memory list; the hosts print them.</summary>
    public Action<LogLine>? Sink { get; set; }
    /// <summary>Lines kept in memory for tests and diagnostics (oldest dropped past the cap).</summary>
    public int Capacity { get; set; } = 10_000;

    public void Info(string text) => Write(new LogLine(LogKind.Info, text));
    public void Error(string text) => Write(new LogLine(LogKind.Error, text));

    private void Write(LogLine line)
    {
        lock (_gate)
        {
            if (_recent.Count >= Capacity) _recent.RemoveAt(0);
            _recent.Add(line);
        }
        Sink?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Snapshot()
    {
        lock (_gate) return _recent.ToArray();
    }

    public int Count(string text)
    {
        int n = 0;
        lock (_gate) foreach (var l in _recent) if (l.Text == text) n++;
        return n;
    }

    public bool Contains(string fragment)
    {
        lock (_gate) foreach (var l in _recent) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lock (_gate) _recent.Clear(); }

    public static string Format(LogLine l) => (l.Kind == LogKind.Error ? "HATA  " : "BILGI ") + l.Text;
}
