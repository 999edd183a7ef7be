using System.Diagnostics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// What the host does around each frame besides the game: F11 for full screen, the detail level
/// that follows the frame rate, and the --stats figures.
/// </summary>
internal sealed class WindowControls
{
    private readonly SceneRenderer _renderer;
    private readonly DevLog _log;
    private readonly FrameStats? _stats;
    private long _frameStart;
    // The frame a scene load ends, and the one after it (which merges what the new scene brought).
    private int _loadFramesLeft;
    private readonly List<double> _loadFrames = new(64);
    private int _mergedBeforeLoad, _mergedAtLoads, _loads;

    public WindowControls(SceneRenderer renderer, GameRuntime runtime, HostOptions options, DevLog log)
    {
        _renderer = renderer;
        _log = log;
        _stats = options.Stats ? new FrameStats() : null;
        runtime.Scenes.Loading += _ =>
        {
            _loadFramesLeft = 2;
            _loads++;
            _mergedBeforeLoad = _renderer.StaticCellsMerged;
        };
        if (options.Detail is { } forced) runtime.Prefs.SetInt(DetailLevel.PreferenceKey, (int)forced);
        var setting = DetailLevel.FromPreferences(runtime.Prefs);
        renderer.Detail.Use(setting);
        if (setting != DetailSetting.Auto)
            log.Info(setting == DetailSetting.Low ? "Detail setting: low" : "Detail setting: high");
    }

    /// <summary>Full screen without changing the display's mode, and back to the window it was.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void BeforeFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frameStart != 0)
        {
            double frameMs = Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
            _renderer.Detail.Observe((float)(frameMs / 1000.0), _log);
            if (_loadFramesLeft > 0)
            {
                _loadFramesLeft--;
                if (_loadFramesLeft == 0) _mergedAtLoads += _renderer.StaticCellsMerged - _mergedBeforeLoad;
                if (_loadFrames.Count < _loadFrames.Capacity) _loadFrames.Add(frameMs);
            }
            if (_stats != null)
            {
                double cpuMs = Stopwatch.GetElapsedTime(_frameStart, _renderer.PresentStartedAt).TotalMilliseconds;
                _stats.Add(frameMs, cpuMs, _renderer.DrawCalls, _renderer.Vertices);
            }
        }
        _frameStart = now;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    public void End()
    {
        if (_stats == null) return;
        foreach (var line in _stats.Lines()) Console.WriteLine(line);
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var changes = _loadFrames;
        if (changes.Count > 0)
            Console.WriteLine(string.Create(c, $"stats scene change frames ms: max {changes.Max():0.00} over {changes.Count / 2} loads ({string.Join(" ", changes.Select(f => f.ToString("0.0", c)))})"));
        Console.WriteLine($"stats scenery cells merged: {_renderer.StaticCellsMerged}, taken back: {_renderer.StaticCellsReused}, merged at {_loads} scene changes: {_mergedAtLoads}");
    }
}
