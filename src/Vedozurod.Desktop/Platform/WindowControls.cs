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
    // The worst of those two frames by kind of change (from scene, to scene), the first of each kind apart from later ones.
    private readonly SceneChanges _changes = new();
    private int _sceneBefore = -1, _changeFramesLeft;
    // The frames that built a scene ahead (a step at each one's end), and the slowest of them.
    private readonly GameRuntime _runtime;
    private bool _aheadInFrame;
    private int _aheadFrames;
    private double _aheadWorst;
    // What the window's thread allocated over each frame once the first minute has passed (the first run
    // meets its first times), frames that load a scene apart.
    private const double AllocationsFromSeconds = 60;
    private readonly long _startedAt = Stopwatch.GetTimestamp();
    private long _allocatedAt, _allocated, _largestAllocation;
    private int _allocationFrames, _allocatingFrames;

    public WindowControls(SceneRenderer renderer, GameRuntime runtime, HostOptions options, DevLog log)
    {
        _renderer = renderer;
        _runtime = runtime;
        _log = log;
        _stats = options.Stats ? new FrameStats() : null;
        runtime.Scenes.Loading += index =>
        {
            _changes.Begin(_sceneBefore, index);
            bool start = _sceneBefore < 0;
            _sceneBefore = index;
            _changeFramesLeft = 2;
            // The start's load is a change of its own; the figures below count the loads after it.
            if (start) return;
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
            bool aroundLoad = _loadFramesLeft > 0;
            if (_changeFramesLeft > 0)
            {
                _changeFramesLeft--;
                _changes.Frame(frameMs);
            }
            else if (_aheadInFrame)
            {
                _aheadFrames++;
                _aheadWorst = Math.Max(_aheadWorst, frameMs);
            }
            if (_loadFramesLeft > 0)
            {
                _loadFramesLeft--;
                if (_loadFramesLeft == 0) _mergedAtLoads += _renderer.StaticCellsMerged - _mergedBeforeLoad;
                if (_loadFrames.Count < _loadFrames.Capacity) _loadFrames.Add(frameMs);
            }
            if (_stats != null)
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                if (_allocatedAt != 0 && !aroundLoad && Stopwatch.GetElapsedTime(_startedAt, now).TotalSeconds >= AllocationsFromSeconds)
                {
                    long bytes = allocated - _allocatedAt;
                    _allocated += bytes;
                    _allocationFrames++;
                    if (bytes > 0) _allocatingFrames++;
                    _largestAllocation = Math.Max(_largestAllocation, bytes);
                }
                _allocatedAt = allocated;
                double cpuMs = Stopwatch.GetElapsedTime(_frameStart, _renderer.PresentStartedAt).TotalMilliseconds;
                _stats.Add(frameMs, cpuMs, _renderer.DrawCalls, _renderer.Vertices);
            }
        }
        _frameStart = now;
        _aheadInFrame = _runtime.Scenes.BuildingAhead;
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
        foreach (var line in _changes.Lines()) Console.WriteLine(line);
        if (_aheadFrames > 0)
            Console.WriteLine(string.Create(c, $"stats frames building a scene ahead: {_aheadFrames}, slowest {_aheadWorst:0.00} ms"));
        if (_allocationFrames > 0)
            Console.WriteLine(string.Create(c, $"stats window thread allocated after {AllocationsFromSeconds:0} s: {_allocated / (double)_allocationFrames:0.0} bytes per frame, {_allocatingFrames} of {_allocationFrames} frames, largest {_largestAllocation} bytes (loads apart)"));
        Console.WriteLine($"stats scenery cells merged: {_renderer.StaticCellsMerged}, taken back: {_renderer.StaticCellsReused}, merged at {_loads} scene changes: {_mergedAtLoads}");
    }
}
