using Raylib_cs;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Desktop;

/// <summary>
/// Plays a recorded run in the window with the HUD, at the recorded pace times <c>speed</c>. The
/// recorded frames are stepped exactly; only the last one of a window frame is drawn. The window's
/// own input is not fed in; a key or a click does nothing to the run.
/// </summary>
internal static class ReplayMode
{
    /// <summary>Reads the file; null and a logged reason when it is not a run recording of this build.</summary>
    public static InputRecording? Load(string path, DevLog log, out RunSetup setup)
    {
        setup = default;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Recording could not be read: {path} ({e.Message})");
            return null;
        }
        if (!RecordingCodec.TryRead(data, out var recording, out var reason))
        {
            log.Error($"Recording could not be read: {path}: {reason}");
            return null;
        }
        var why = RunSetup.TryRead(recording!.Setup, out setup);
        if (why == null && setup.Build != RunSetup.CurrentBuild) log.Error("Warning: " + RunReplay.OtherBuild + "; the run may play out differently");
        if (why != null) { log.Error($"Recording could not be read: {path}: {why}"); return null; }
        return recording;
    }

    /// <summary>Loads the run scene as the recording began; the caller then calls <see cref="Advance"/> once a window frame.</summary>
    public static ReplaySource Start(GameRuntime runtime, InputRecording recording, RunSetup setup)
        => RunReplay.Start(runtime, recording, setup);

    /// <summary>
    /// Steps as many recorded frames as fit in <paramref name="windowSeconds"/> × speed of recorded time
    /// (at least one, so every window frame draws once); only the last is drawn. False once the
    /// recording is over; the last frame then stays on screen.
    /// </summary>
    public static bool Advance(GameRuntime runtime, ReplaySource source, IFrameRenderer renderer, ref double owed, float windowSeconds, float speed)
    {
        runtime.Renderer = renderer;
        if (source.Finished)
        {
            runtime.Frame(0f);
            return false;
        }
        var ticks = source.Recording.FrameTicks;
        owed += windowSeconds * speed;
        int n = 0;
        double sum = 0;
        for (int f = source.Frame; f < ticks.Length; f++)
        {
            double t = InputRecording.TickSeconds(ticks[f]);
            if (n > 0 && sum + t > owed) break;
            sum += t;
            n++;
        }
        owed = Math.Max(0, owed - sum);
        runtime.Renderer = null;
        for (int i = 0; i < n; i++)
        {
            if (i == n - 1) runtime.Renderer = renderer;
            source.Step(runtime);
        }
        runtime.Renderer = renderer;
        return true;
    }

    /// <summary>A key, a click, a touch or a gamepad button this window frame.</summary>
    public static bool AnyInput()
    {
        if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right)) return true;
        if (Raylib.GetTouchPointCount() > 0) return true;
        return Raylib.IsGamepadAvailable(0) && Raylib.GetGamepadButtonPressed() != 0;
    }
}
