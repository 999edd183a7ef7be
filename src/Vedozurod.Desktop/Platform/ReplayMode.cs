using Raylib_cs;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Desktop;

/// <summary>
/// Reads run recordings for the window's replays (<c>--replay</c>, the attract show), which play
/// through <see cref="WatchedReplay"/>: the recorded frames exactly, a pause passed over, one drawing
/// per window frame. The window's own input and focus are not fed in; a key or a click does nothing
/// to the run, it only leaves.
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

    /// <summary>A key, a click, a touch or a gamepad button this window frame.</summary>
    public static bool AnyInput()
    {
        if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right)) return true;
        if (Raylib.GetTouchPointCount() > 0) return true;
        return Raylib.IsGamepadAvailable(0) && Raylib.GetGamepadButtonPressed() != 0;
    }
}
