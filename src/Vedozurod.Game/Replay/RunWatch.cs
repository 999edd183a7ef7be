using System.Globalization;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Looks at the run from outside after every frame, the same way live and in a replay: the frame in
/// which the run ended, and the HUD's gold and time texts that the record update reports.
/// </summary>
public sealed class RunWatch(GameRuntime runtime)
{
    /// <summary>Frame (from the recording's start) in which the run ended; -1 while it goes on.</summary>
    public int EndFrame { get; private set; } = -1;

    public void Reset() => EndFrame = -1;

    public void AfterFrame(int frame)
    {
        if (EndFrame < 0 && InGameManager.PerRuntime.Of(runtime) is { gameover: true }) EndFrame = frame;
    }

    public static string GoldTextOf(GameRuntime runtime) => InGameCanvas.PerRuntime.Of(runtime)?.gold?.Text ?? "0";
    public static string TimeTextOf(GameRuntime runtime) => InGameCanvas.PerRuntime.Of(runtime)?.timerText?.Text ?? "";

    public static int GoldOf(GameRuntime runtime) =>
        int.TryParse(GoldTextOf(runtime), NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) ? g : -1;
}
