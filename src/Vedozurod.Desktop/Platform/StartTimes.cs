using System.Diagnostics;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Where a start's time goes, up to the first frame shown: one log line with the time since the
/// process began and each step's share (the runtime's own start before Main, the window and its GL
/// context, the renderer's set-up, the first scene's load, the first frame).
/// </summary>
internal sealed class StartTimes
{
    private readonly double _beforeMain;
    private readonly long _mainAt = Stopwatch.GetTimestamp();
    private long _last;
    private readonly List<(string Step, double Ms)> _steps = new(6);
    private bool _done;

    public StartTimes()
    {
        _last = _mainAt;
        try { _beforeMain = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { _beforeMain = 0; }
    }

    public void Mark(string step)
    {
        if (_done) return;
        long now = Stopwatch.GetTimestamp();
        _steps.Add((step, Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds));
        _last = now;
    }

    public void FirstFrame(DevLog log)
    {
        if (_done) return;
        Mark("first frame");
        _done = true;
        double total = _beforeMain + Stopwatch.GetElapsedTime(_mainAt).TotalMilliseconds;
        var parts = string.Join(", ", _steps.Select(s => $"{s.Step} {s.Ms:0}"));
        log.Info($"First frame {total:0} ms after the process started: runtime {_beforeMain:0}, {parts} (ms)");
    }
}
