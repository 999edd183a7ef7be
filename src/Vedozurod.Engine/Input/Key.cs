namespace Vedozurod.Engine;

/// <summary>The keyboard keys the game reacts to; hosts map their own key codes onto these.</summary>
public enum Key
{
    Up, Down, Left, Right, W, A, S, D, Space, Enter, Escape, P, Tab, Backspace,
}

/// <summary>A gamepad's buttons by position (A is the bottom face button, B the right one).</summary>
public enum GamepadButton
{
    DpadUp, DpadDown, DpadLeft, DpadRight, A, B, X, Y, Start, Select, LeftShoulder, RightShoulder,
}
