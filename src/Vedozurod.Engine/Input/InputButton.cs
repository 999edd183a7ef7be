namespace Vedozurod.Engine;

/// <summary>
/// What a key, a gamepad button or the stick means to the game. Several sources feed one button and
/// one source may feed several (the A button is both <see cref="Confirm"/> and <see cref="Jump"/>);
/// each screen reads only the buttons it cares about.
/// </summary>
public enum InputButton
{
    Up, Down, Left, Right, Confirm, Back, Pause, Tab, Jump, Slide,
}
