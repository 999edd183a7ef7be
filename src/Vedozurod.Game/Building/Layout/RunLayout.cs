using System.Numerics;
using static Vedozurod.Game.UiAnchor;

namespace Vedozurod.Game;

// The run's overlay, one table per part. Positions are offsets from the anchor in canvas pixels
// (540 × 960, y up). On the chase camera's picture the road ahead of the runner fills the middle and
// the top; under the runner's feet (about 340 px up) lies only road already run over.

/// <summary>The start panel's lines between the subtitle and BAŞLA.</summary>
public static class StartPanelLayout
{
    /// <summary>The moves for the device last pressed with, and the run's aim.</summary>
    public static readonly UiPlace Help = new(Middle, new(0, 40), new(480, 150), 24);
    /// <summary>Over BAŞLA: after it, the first swipe or key starts the run.</summary>
    public static readonly UiPlace StartLine = new(Bottom, new(0, 322), new(480, 44), 24);
}

/// <summary>The line on the road after BAŞLA, until the run starts; low under the runner like the hints.</summary>
public static class StartPromptLayout
{
    public static readonly UiPlace Panel = new(Bottom, new(0, 190), new(510, 84));
    public const float CornerRadius = 28f;
    /// <summary>One line across the panel.</summary>
    public static readonly UiPlace Text = new(Middle, Vector2.Zero, new(490, 70), 28);
}

/// <summary>The first-run hint: its arrows over its line, low on the screen so the obstacle stays in sight.</summary>
public static class HintLayout
{
    public static readonly UiPlace Panel = new(Bottom, new(0, 190), new(460, 170));
    public const float CornerRadius = 28f;
    public static readonly UiPlace Arrows = new(Top, new(0, -42), new(440, 64), 60);
    /// <summary>Room for two lines: the keys of a keyboard or a gamepad take more words than a swipe.</summary>
    public static readonly UiPlace Line = new(Bottom, new(0, 46), new(440, 80), 32);
}

/// <summary>
/// The resume countdown: with the pause card gone and the screen no longer dimmed, "Hazır ol" and the
/// count sit at the bottom, below the runner's feet, so nothing of the road ahead is hidden.
/// </summary>
public static class CountdownLayout
{
    /// <summary>Clear of the hint panel above it, should the pause have come during a hint.</summary>
    public static readonly UiPlace Badge = new(Bottom, new(0, 56), new(300, 96));
    public const float CornerRadius = 30f;
    public static readonly UiPlace Caption = new(Left, new(100, 0), new(180, 60), 34);
    public static readonly UiPlace Count = new(Right, new(-55, 0), new(100, 96), 80);
}

/// <summary>The stand's line under the end card: how long until the stand goes back to the menu.</summary>
public static class EndCardLayout
{
    public static readonly UiPlace ReturnLine = new(Bottom, new(0, 154), new(460, 40), 22);
}
