using System.Globalization;

namespace Vedozurod.Game;

/// <summary>
/// Looks at the run from outside after every frame, the same way live and in a replay: the frame in
/// which the run ended, and the HUD's gold and time texts that the record update reports.
/// </summary>
public sealed class RunWatch
{
    /// <summary>Frame (from the recording's start) in which the run ended; -1 while it goes on.</summary>
    public int EndFrame { get; private set; } = -1;

    public void Reset() => EndFrame = -1;

    public void AfterFrame(int frame)
    {
        if (EndFrame < 0 && InGameManager.Instance is { gameover: true }) EndFrame = frame;
    }

    public static string GoldText => InGameCanvas.instance?.gold?.Text ?? "0";
    public static string TimeText => InGameCanvas.instance?.timerText?.Text ?? "";

    public static int Gold => int.TryParse(GoldText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) ? g : -1;
}
