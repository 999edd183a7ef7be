using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Which way a lane hint sends the runner: either side, or the one side that is clear.</summary>
public enum LaneSide { Either, Left, Right }

/// <summary>
/// How the run's texts name the moves: swipes for a finger or the mouse, keys for the keyboard, the
/// stick and buttons for a gamepad, after the device the player last pressed with.
/// </summary>
public static class ControlTexts
{
    /// <summary>After BAŞLA the run waits for the first swipe or key.</summary>
    public const string StartLine = "Başlamak için kaydır ya da bir tuşa bas";

    private const string Goal = "\nAltınları topla, otobüse ve ağaçlara çarpma!";

    public static string StartHelp(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "← → ya da A D: şerit değiştir\n↑, W ya da Boşluk: zıpla · ↓ ya da S: kay" + Goal,
        InputDevice.Gamepad => "Sol çubuk ya da yön tuşları: şerit değiştir\nA ya da yukarı: zıpla · B ya da aşağı: kay" + Goal,
        _ => "Kaydır: şerit değiştir, zıpla, kay." + Goal,
    };

    // Per device: either side, left, right, jump, slide.
    private static readonly string[] TouchHints = { "Sağa ya da sola kaydır", "Sola kaydır", "Sağa kaydır", "Zıplamak için yukarı kaydır", "Kaymak için aşağı kaydır" };
    private static readonly string[] KeyHints = { "Şerit değiştir: ← → ya da A D", "Sola geç: ← ya da A", "Sağa geç: → ya da D", "Zıplamak için ↑, W ya da Boşluk", "Kaymak için ↓ ya da S" };
    private static readonly string[] PadHints = { "Şerit değiştir: çubuk ya da yön tuşları", "Sola geç: çubuk ya da yön tuşu", "Sağa geç: çubuk ya da yön tuşu", "Zıplamak için A ya da yukarı", "Kaymak için B ya da aşağı" };
    private static readonly string[] HintArrows = { "←   →", "←", "→", "↑", "↓" };

    public static string Hint(InputDevice device, ObstacleMove move, LaneSide side)
    {
        var texts = device switch { InputDevice.Keyboard => KeyHints, InputDevice.Gamepad => PadHints, _ => TouchHints };
        return texts[Index(move, side)];
    }

    public static string Arrows(ObstacleMove move, LaneSide side) => HintArrows[Index(move, side)];

    private static int Index(ObstacleMove move, LaneSide side) => move switch
    {
        ObstacleMove.Lane => (int)side,
        ObstacleMove.Jump => 3,
        _ => 4,
    };
}
