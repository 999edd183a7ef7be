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

    public WindowControls(SceneRenderer renderer, GameRuntime runtime, HostOptions options, DevLog log)
    {
        _renderer = renderer;
        _log = log;
        _stats = options.Stats ? new FrameStats() : null;
        if (options.Detail is { } forced) runtime.Prefs.SetInt(DetailLevel.PreferenceKey, (int)forced);
        var setting = DetailLevel.FromPreferences(runtime.Prefs);
        renderer.Detail.Use(setting);
        if (setting != DetailSetting.Auto)
            log.Info(setting == DetailSetting.Low ? "Ayrıntı ayarı: düşük" : "Ayrıntı ayarı: yüksek");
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
    }
}
